/*
 * Builds the node trees of the ten-win windows and the streak icon in code and registers the
 * windows by name. Register hands the builders to the screen registry and lets the golden and
 * balloon events add theirs; RegisterWindowScreens adds sample screens, each over a game built
 * when the screen is asked for. A window builder gets a panel and a ui object from Window, lays
 * out its content on the panel, stores what the window must drive in the ui's fields and returns
 * the panel's parent. No click handlers are attached here, only references.
 */
using Tilevale.Flow;
using Tilevale.Live.Windows;
using static Tilevale.Live.Windows.WindowColors;

namespace Tilevale.Events;

/// <summary>The live events' screens and home-screen icons (1080×1920 design, origin at the centre, y up).</summary>
public static class EventScreens
{

    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.TenWinStartUI, BuildTenWinStart, _ => StartSample());
        registry.Register(UIName.TenWinMaxUI, BuildTenWinMax);
        registry.Register(UIName.TenWinHelpUI, BuildTenWinHelp);
        GoldenScreens.Register(registry);
        BalloonScreenBuilder.Register(registry);
    }

    /// <summary>The start window of a player at level 85 with seven wins in a row (in memory only).</summary>
    private static void StartSample()
    {
        var logic = Logics.Get<TenWinLogic>();
        logic.EnsureInit();
        // Raises the level only when it is below 85, so a player already further on keeps their
        // own. Level and streak are both written before updateStatus, which has to see them before
        // ShowStart opens the window.
        if (Records.Get<PlayerData>().Level < 85) Records.Get<PlayerData>().Level = 85;
        logic.activityData.Streak = 7;
        logic.updateStatus();
        logic.ShowStart();
    }

    /// <summary>The window host's pages on the real game: the home screen of a player at level 85 with a streak,
    /// and the streak's start and maximum windows over it.</summary>
    public static void RegisterWindowScreens(Func<Tilevale.Engine.EngineLoop, Node> buildGame)
    {
        Tilevale.Engine.Host.ScreenRegistry.Register("TenWinHome", loop => With(buildGame(loop), 4, null));
        Tilevale.Engine.Host.ScreenRegistry.Register(UIName.TenWinStartUI, loop => With(buildGame(loop), 7, UIName.TenWinStartUI));
        Tilevale.Engine.Host.ScreenRegistry.Register(UIName.TenWinMaxUI, loop => With(buildGame(loop), 10, UIName.TenWinMaxUI));
        // The streak of 4 comes with a before of 3, one win less, so the sample has a step to
        // show; the other screens leave before at -1.
        Tilevale.Engine.Host.ScreenRegistry.Register("TenWinLevelClear", loop => With(buildGame(loop), 4, UIName.LevelClearUI, before: 3));
        // Each row gives the screen's name, the launcher's mode and its points. Names must differ,
        // but modes may repeat: GoldenLevelClear is used twice, with 7 and with 14 points. The
        // loop variables are new for each row, so every lambda keeps its own values.
        foreach (var (name, mode, points) in new[]
                 {
                     ("GoldenLevel", "GoldenLevel", 0), ("GoldenLevelPlayed", "GoldenLevelPlayed", 0), ("GoldenLevelClear", "GoldenLevelClear", 7), ("GoldenLevelClearStep", "GoldenLevelClear", 14),
                     ("GoldenProgress", "GoldenProgress", 0), ("BalloonClimb", "BalloonClimb", 0),
                 })
            Tilevale.Engine.Host.ScreenRegistry.Register(name, loop =>
            {
                var root = buildGame(loop);
                root.AddComponent(new StreakSampleLauncher { mode = mode, points = points });
                return root;
            });
    }

    private static Node With(Node root, int streak, string? window, int before = -1)
    {
        root.AddComponent(new TenWinSampleLauncher { streak = streak, window = window, before = before });
        return root;
    }

    /// <summary>Puts the events' icons into the home screen's side-icon columns (left, then right).</summary>
    public static void FillHomeColumns(IReadOnlyList<Node> columns)
    {
        // With no column nothing is built. With one column both icons share it; with two or more
        // the balloon icon goes to the second, and further columns are left alone.
        if (columns.Count == 0) return;
        BuildTenWinIcon(columns[0], isLevelClear: false);
        BalloonScreenBuilder.BuildIcon(columns[columns.Count > 1 ? 1 : 0], isInMain: true);
    }

    // ---- ten-win ----

    /// <summary>The streak icon: the "10 WINS" badge over a bar with "n/10"; hidden by scale 0 until its event shows.</summary>
    public static TenWinIconWidget BuildTenWinIcon(Node parent, bool isLevelClear)
    {
        var root = UITheme.Box("TenWinIcon", parent, new Vector2(190, 213), Vector2.Zero);
        // The transparent image covers the whole 190×213 box, so the button can be hit between the
        // badge and the bar as well as on them.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var widget = root.AddComponent<TenWinIconWidget>();
        widget.isLevelClear = isLevelClear;
        widget.btn = root.AddComponent<OrvButton>();
        widget.btn.oneClick = false;
        widget.iconWidget = root.AddComponent<IconWidget>();

        StreakBadge(root, 150, new Vector2(0, 30));
        var glow = UITheme.Picture("Glow", root, new Vector2(180, 180), new Vector2(0, 30), "common/star", new Color(255, 240, 150));
        // The glow starts fully transparent and its clip also ends at alpha 0, so it disappears
        // after a play without any reset.
        glow.Node.AddComponent<CanvasGroup>().Alpha = 0;
        var anim = glow.Node.AddComponent<Animator>();
        // The state and the clip share the widget's CollectState constant, so the widget can start
        // it by that name. The glow grows from 0.6 to 1.15 and settles at 1, while its alpha peaks
        // at 0.15 and is gone at 0.45, when the scaling ends.
        anim.AddState(TenWinIconWidget.CollectState, new AnimationClip(TenWinIconWidget.CollectState)
            .Scale("", (0f, new Vector2(0.6f)), (0.25f, new Vector2(1.15f)), (0.45f, Vector2.One))
            .Alpha("", (0f, 0f), (0.15f, 1f), (0.45f, 0f)));
        widget.doubleAnim = anim;

        var back = UITheme.Picture("Bar", root, new Vector2(180, 48), new Vector2(0, -72), "ui/progress_bg");
        var fill = UITheme.Picture("Fill", back.Node, new Vector2(170, 36), Vector2.Zero, "ui/progress_fill_orange");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = back.Node.AddComponent<FillProgressNode>();
        bar.progressBar = fill;
        // This bar runs from 0 to 1, unlike the start window's slider, which counts wins from 0 to
        // 10: four wins are 0.4 here and 4 there.
        bar.min = 0;
        bar.max = 1;
        widget.fillBar = bar;
        widget.fillText = UITheme.Outlined(UITheme.Label("FillText", back.Node, new Vector2(150, 40), new Vector2(0, 2), 32, Color.White, display: true), DarkOutline, 3);
        widget.fillText.Text = "0/10";
        // Scaling to zero hides the icon but leaves its node active, unlike SetActive(false).
        root.LocalScale = Vector2.Zero;
        return widget;
    }

    /// <summary>The streak's badge: "10" and "WINS" on an orange plate.</summary>
    private static Node StreakBadge(Node parent, float size, Vector2 pos)
    {
        var badge = UITheme.Picture("Badge", parent, new Vector2(size, size), pos, "ui/button_orange").Node;
        // Every size, offset, font and outline below is drawn for a 150 badge and multiplied by k.
        // The start window's 210 gives k = 1.4, so the "10" is set at 98 with an outline of 7.
        float k = size / 150;
        UITheme.Outlined(UITheme.Label("Ten", badge, new Vector2(120, 80) * k, new Vector2(0, 16) * k, 70 * k, Color.White, display: true), DarkOutline, 5 * k).Text = "10";
        UITheme.Outlined(UITheme.Label("Wins", badge, new Vector2(120, 40) * k, new Vector2(0, -36) * k, 30 * k, Color.White, display: true), DarkOutline, 3 * k).Text =
            UITheme.Term("Code/WINS", "WINS");
        return badge;
    }

    private static readonly WindowKit Kit = new(null, DarkOutline, _ => 3);

    /// <summary>
    /// Returns the panel that content goes on, not the window's outermost node, which is why the
    /// builders end with panel.Parent.
    /// </summary>
    private static Node Window<T>(string name, Vector2 size, string title, out T ui) where T : BaseUI, new() =>
        WindowKit.Window(name, size, title, out ui, "ui/ribbon_red", panelY: 40);

    /// <summary>
    /// A property, not a field, so the term is looked up at each build instead of once when the
    /// class is first used.
    /// </summary>
    private static string StreakTitle => UITheme.Term("Code/Ten Win Streak", "Ten Win Streak");

    /// <summary>
    /// Builds all the window's states on top of each other: beatText and maxText share one place,
    /// as do startText and okText, and unlockNode and lockNode. Only lockNode is switched off here;
    /// choosing among the rest is left to the window through the ui fields.
    /// </summary>
    public static Node BuildTenWinStart()
    {
        var panel = Window<TenWinStartUI>(UIName.TenWinStartUI, new Vector2(880, 1000), StreakTitle, out var ui);
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(390, 430));
        var help = UITheme.Button("HelpBtn", panel, new Vector2(96, 96), new Vector2(-390, 430), captionName: "Text", sprite: "ui/button_blue");
        // The "?" is written through buttonTxt, so this button needs a caption name. StartBtn
        // passes null instead, because its two captions are made separately below.
        help.buttonTxt!.GetComponent<Label>()!.Text = "?";
        ui.helpBtn = help;

        StreakBadge(panel, 210, new Vector2(0, 250));
        Kit.Text(panel, "Desc", new Vector2(760, 110), new Vector2(0, 80), 38,
            UITheme.Term("Code/Win levels in a row. At ten wins every level starts with an extra slot!",
                "Win levels in a row. At ten wins every level starts with an extra slot!"));

        // The streak towards ten, with a mark at each win.
        var track = UITheme.Picture("Slider", panel, new Vector2(700, 60), new Vector2(0, -40), "ui/progress_bg");
        var area = UITheme.Stretch(new Node("FillArea", track.Node));
        // Insets the fill by 8 on each side, so the 700×60 track leaves it 684×44.
        area.OffsetMin = new Vector2(8, 8);
        area.OffsetMax = new Vector2(-8, -8);
        var fill = UITheme.Stretch(new Node("Fill", area));
        fill.AddComponent<Image>().Sprite = UITheme.Sprite("ui/progress_fill_gold");
        var fillImage = fill.GetComponent<Image>()!;
        // Slicing keeps a sprite's borders unstretched, so it is chosen only for a loaded sprite
        // that has borders; otherwise the image keeps its default type.
        if (fillImage.Sprite != null && !fillImage.Sprite.Border.IsZero) fillImage.Type = ImageType.Sliced;
        fillImage.RaycastTarget = false;
        var slider = track.Node.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        // One unit is one win, so a streak of 7 fills seven tenths. The ten is a literal here, in
        // the mark loop and in the icon's text, so another streak length must be set in each.
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // The slider only displays the streak; players cannot drag it.
        slider.Interactable = false;
        ui.slider = slider;
        for (int i = 1; i <= 10; i++)
        {
            // Centres each number in its tenth of the track, which starts at -350 and has 70 per
            // win: mark 1 sits at -315 and mark 10 at 315.
            var mark = UITheme.Label("Mark" + i, panel, new Vector2(60, 40), new Vector2(-350 + 70 * i - 35, -100), 28);
            mark.GetComponent<Label>()!.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        ui.beatText = Kit.Text(panel, "BeatText", new Vector2(760, 110), new Vector2(0, -185), 40, "");
        ui.beatText.Color = Orange;
        ui.maxText = Kit.Text(panel, "MaxText", new Vector2(760, 110), new Vector2(0, -185), 40,
            UITheme.Term("Code/The Ten Streak Bonus is active: your next level has an extra slot!",
                "The Ten Streak Bonus is active: your next level has an extra slot!"));
        ui.maxText.Color = Orange;

        var unlock = UITheme.Box("UnlockNode", panel, new Vector2(560, 170), new Vector2(0, -360));
        ui.unlockNode = unlock;
        var start = UITheme.Button("StartBtn", unlock, new Vector2(500, 150), Vector2.Zero, captionName: null);
        ui.startBtn = start;
        var play = UITheme.Outlined(UITheme.Label("StartText", start.Node, new Vector2(440, 110), new Vector2(0, 4), 56, Color.White, display: true), UITheme.ButtonOutline, 4);
        play.Text = UITheme.Term("Code/Play", "Play");
        ui.startText = play.Node;
        var ok = UITheme.Outlined(UITheme.Label("OkText", start.Node, new Vector2(440, 110), new Vector2(0, 4), 56, Color.White, display: true), UITheme.ButtonOutline, 4);
        ok.Text = UITheme.Term("Code/OK", "OK");
        ui.okText = ok.Node;

        var locked = UITheme.Box("LockNode", panel, new Vector2(560, 170), new Vector2(0, -360));
        ui.lockNode = locked;
        // Only a picture despite its name: it gets no button component, and the ui receives just
        // its text.
        var lockBtn = UITheme.Picture("LockBtn", locked, new Vector2(500, 150), Vector2.Zero, "ui/button_grey");
        UITheme.Picture("Lock", lockBtn.Node, new Vector2(70, 70), new Vector2(-170, 4), "common/lock");
        ui.lockBtnText = UITheme.Outlined(UITheme.Label("LockBtnText", lockBtn.Node, new Vector2(330, 100), new Vector2(40, 4), 52, Color.White, display: true), DarkOutline, 4);
        locked.SetActive(false);
        return panel.Parent!;
    }

    public static Node BuildTenWinMax()
    {
        var panel = Window<TenWinMaxUI>(UIName.TenWinMaxUI, new Vector2(860, 860), StreakTitle, out var ui);
        StreakBadge(panel, 230, new Vector2(0, 190));
        var slot = UITheme.Picture("Slot", panel, new Vector2(150, 150), new Vector2(0, -40), UITheme.SlotSprite);
        UITheme.Picture("AddStorage", slot.Node, new Vector2(120, 120), Vector2.Zero, "common/item_addstorage");
        Kit.Text(panel, "Desc", new Vector2(760, 150), new Vector2(0, -190), 42,
            UITheme.Term("Code/Ten wins in a row! Your levels now start with an extra slot.",
                "Ten wins in a row! Your levels now start with an extra slot."));
        // The only control the ui receives here; everything else in this window is fixed once
        // built.
        ui.startBtn = WindowKit.Button("StartBtn", panel, new Vector2(460, 150), new Vector2(0, -330), UITheme.Term("Code/OK", "OK"));
        return panel.Parent!;
    }

    public static Node BuildTenWinHelp()
    {
        var panel = Window<TenWinHelpUI>(UIName.TenWinHelpUI, new Vector2(860, 900), StreakTitle, out var ui);
        string[] lines =
        [
            UITheme.Term("Code/Each level you win in a row counts towards the streak.", "Each level you win in a row counts towards the streak."),
            UITheme.Term("Code/With ten wins or more every level starts with an extra slot.", "With ten wins or more every level starts with an extra slot."),
            UITheme.Term("Code/Losing, leaving or restarting a level ends the streak.", "Losing, leaving or restarting a level ends the streak."),
        ];
        // Icons pair with lines by index and the loop counts lines, so a line added without an
        // icon throws.
        string[] icons = ["common/star", "common/item_addstorage", "common/heart"];
        for (int i = 0; i < lines.Length; i++)
        {
            // Rows sit at 220, 30 and -160, each 170 high with a gap of 20. A fourth would land at
            // -350, exactly on the OK button, so adding one means moving the layout.
            var row = UITheme.Box("Row" + i, panel, new Vector2(760, 170), new Vector2(0, 220 - 190 * i));
            var frame = UITheme.Picture("Frame", row, new Vector2(140, 140), new Vector2(-300, 0), UITheme.SlotSprite);
            UITheme.Picture("Icon", frame.Node, new Vector2(104, 104), Vector2.Zero, icons[i]);
            Kit.Text(row, "Text", new Vector2(560, 150), new Vector2(80, 0), 38, lines[i]);
        }
        ui.okBtn = WindowKit.Button("OkBtn", panel, new Vector2(460, 150), new Vector2(0, -350), UITheme.Term("Code/OK", "OK"));
        return panel.Parent!;
    }
}
