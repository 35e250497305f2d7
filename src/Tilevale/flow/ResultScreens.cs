/*
 * Builds the node tree of each level-end window and hands its nodes to that window's screen
 * object, which decides at run time what to show. Register ties a UIName to a builder; the builder
 * calls Window for the dimmed root, panel and ribbon, fills the panel through small helpers such
 * as Text, Bold, Btn and PriceBtn, stores the nodes and labels the screen works with in its
 * fields, and returns the root. Several windows hold alternatives that lie in the same place, for
 * the screen to switch between. Node names are part of the contract, because animation clips and
 * Find address nodes by them. Feature parts and the offer strip come from LevelEndParts, so those
 * must be registered before a window is built.
 */
namespace Tilevale.Flow;

/// <summary>
/// The screens of a level's end, built in code on the 1080 x 1920 design canvas: level clear, out of space, out
/// of time, the fail, quit and retry windows and the lives window. Each is a cream panel over a dimmed level
/// with a ribbon title, popping in and out with the stock clips.
/// </summary>
public static class ResultScreens
{
    /// <summary>
    /// Hands over the builder methods themselves, not finished nodes. BuildLevelClear binds to the
    /// overload without parameters, which builds with the shared parts. The lives window is the one
    /// entry that also passes a show action, because showing it plainly with full lives would close
    /// it at once.
    /// </summary>
    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.LevelClearUI, BuildLevelClear);
        registry.Register(UIName.OutOfSpaceUI, BuildOutOfSpace);
        registry.Register(UIName.OutOfTimeUI, BuildOutOfTime);
        registry.Register(UIName.LevelFailUI, BuildLevelFail);
        registry.Register(UIName.LevelQuitUI, BuildLevelQuit);
        registry.Register(UIName.LevelRetryUI, BuildLevelRetry);
        registry.Register(UIName.LifeUI, BuildLife, _ => ShowLifeSample());
    }

    /// <summary>
    /// The gallery's lives window. At the cap the window closes itself at once, so it is shown as a player with
    /// one life gone sees it: in memory only, and put back as it was when the window closes.
    /// </summary>
    private static void ShowLifeSample()
    {
        var player = Records.Get<PlayerData>();
        // Both values are copied before anything is changed, so the closing callback below can
        // restore them even when the branch is skipped.
        var (life, lost) = (player.Life, player.LostLifeTime);
        if (player.Lives.getCurrentLife() >= player.Lives.getCurrentEnergyMax())
        {
            // With a cap of 5 this leaves 4 lives. The loss time is set to now along with it, so
            // the countdown to the next life starts from its full length and not from an old loss.
            player.Life = player.Lives.getCurrentEnergyMax() - 1;
            player.LostLifeTime = Data.SaveClock.Now;
        }
        // The callback writes both fields back together. Whatever the open window did to these two
        // fields is undone as well, so lives gained in the sample do not stay.
        LifeUI.Show(() => (player.Life, player.LostLifeTime) = (life, lost));
    }

    private static readonly Color Cream = new(255, 236, 205);
    /// <summary>
    /// Taken from the theme, unlike the fixed colours around it, so Text, which falls back to it,
    /// follows the theme's body colour.
    /// </summary>
    private static readonly Color Brown = UITheme.Body;
    private static readonly Color GoldText = new(0xFF, 0xD8, 0x4A);
    private static readonly Color DarkOutline = new(0x3A, 0x22, 0x10);
    /// <summary>
    /// The outline colours go with button sprites: red, blue and orange buttons take the one of
    /// their own colour, while green buttons use UITheme.ButtonOutline. This red also outlines the
    /// white figures drawn on hearts.
    /// </summary>
    private static readonly Color RedOutline = new(0x8A, 0x1E, 0x1E);
    private static readonly Color BlueOutline = new(0x1E, 0x3A, 0x7A);
    private static readonly Color OrangeOutline = new(0x9A, 0x4A, 0x0A);

    // ---- shared pieces -------------------------------------------------------------------------------------

    private static Node Window<T>(string name, Vector2 size, string title, string ribbon, out T ui, out Label titleLabel, float y = 40)
        where T : BaseUI, new()
    {
        // Creates the root together with its screen component. Callers get the panel back, since
        // they fill that, and reach the root through the panel's Parent.
        var (root, screen) = UITheme.Screen<T>(name);
        ui = screen;
        // The dim is added before the panel, so it lies behind it.
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, size, new Vector2(0, y));
        // The ribbon is 60 narrower than the panel but at most 820 wide: an 860 panel gets 800, a
        // 940 panel gets 820 and not 880. Positions count from the panel's centre, so size.Y / 2 -
        // 10 puts the ribbon's middle 10 below the top edge, at 600 for a panel 1220 high.
        titleLabel = UITheme.Ribbon(panel, new Vector2(Math.Min(size.X - 60, 820), 170), new Vector2(0, size.Y / 2 - 10)).GetComponent<Label>()!;
        // The ribbon's picture is on the label's parent node, so the sprite is swapped there. This
        // relies on UITheme.Ribbon returning the label's node and not the ribbon itself.
        titleLabel.Node.Parent!.GetComponent<Image>()!.Sprite = UITheme.Sprite(ribbon);
        titleLabel.Text = title;
        // The name must match the one given to the panel above, because the clips find their
        // target by it. This also leaves an Animator on the root, which the level-clear builder
        // adds its own states to.
        UITheme.OpenClose(root, "Panel");
        return panel;
    }

    /// <summary>
    /// Body text that wraps inside its box, for sentences and captions. Without a colour it takes
    /// the theme's brown.
    /// </summary>
    private static Label Text(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text, Color? color = null, bool display = false)
    {
        var l = UITheme.Label(name, parent, size, pos, fontSize, color ?? Brown, display).GetComponent<Label>()!;
        l.Wrap = true;
        l.Text = text;
        return l;
    }

    private static Label Bold(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text, Color color, Color outline)
    {
        // The outline grows with the type: size 140 gets 10, size 46 about 3.3. The floor of 2
        // takes over below size 28, where the division would give a thinner line.
        var l = UITheme.Outlined(UITheme.Label(name, parent, size, pos, fontSize, color, display: true), outline, Math.Max(2, fontSize / 14));
        l.Text = text;
        return l;
    }

    /// <summary>A button with a caption; the caption's label is returned through the button's text node.</summary>
    private static OrvButton Btn(string name, Node parent, Vector2 size, Vector2 pos, string caption, string sprite, Color outline)
    {
        var b = UITheme.Button(name, parent, size, pos, sprite: sprite, outline: outline);
        b.buttonTxt!.GetComponent<Label>()!.Text = caption;
        return b;
    }

    /// <summary>A coin button: caption on the left half, a coin and a price on the right.</summary>
    private static (OrvButton button, Label price) PriceBtn(string name, Node parent, Vector2 size, Vector2 pos, string caption, string sprite, Color outline)
    {
        // captionName is null so that the theme adds no centred caption; the caption is placed by
        // hand to leave room for the coin and the price.
        var b = UITheme.Button(name, parent, size, pos, captionName: null, sprite: sprite);
        var n = b.Node;
        // Offsets are shares of the button's width. At 600 wide the caption box is 330 wide around
        // -120, the coin stands at 102 and the price box is 156 wide around 204. The node name
        // "Text" is looked up by BuildLife, so renaming it breaks the lives window.
        Bold(n, "Text", new Vector2(size.X * 0.55f, size.Y - 40), new Vector2(-size.X * 0.2f, 4), 50, caption, Color.White, outline);
        UITheme.Picture("Coin", n, new Vector2(70, 70), new Vector2(size.X * 0.17f, 4), "common/coin");
        var price = Bold(n, "Price", new Vector2(size.X * 0.26f, size.Y - 40), new Vector2(size.X * 0.34f, 4), 46, "0", Color.White, outline);
        return (b, price);
    }

    /// <summary>A progress row: an icon in a round frame, a bar with its fill and a count on the bar.</summary>
    private static (Node row, Image fill, Label text, Image icon) ProgressRow(string name, Node parent, Vector2 pos, string icon, string fillSprite, string caption)
    {
        // The row is 760 wide: the icon frame covers -375 to -245 and the bar -210 to 350, which
        // leaves a gap of 35 between them. The caption shares the bar's centre at x 70 and sits
        // above it.
        var row = UITheme.Box(name, parent, new Vector2(760, 150), pos);
        var frame = UITheme.Picture("IconFrame", row, new Vector2(130, 130), new Vector2(-310, 0), UITheme.SlotSprite, Cream);
        var img = UITheme.Picture("Icon", frame.Node, new Vector2(104, 104), Vector2.Zero, icon);
        Text(row, "Caption", new Vector2(540, 50), new Vector2(70, 44), 36, caption);
        var back = UITheme.Picture("Bar", row, new Vector2(560, 62), new Vector2(70, -18), "ui/progress_bg");
        // The fill is 540 by 44 inside a bar of 560 by 62, leaving a rim of 10 at the sides and 9
        // above and below.
        var fill = UITheme.Picture("Fill", back.Node, new Vector2(540, 44), Vector2.Zero, fillSprite);
        // A filled image is cut off at its fill amount, so the screen shows progress by setting
        // that amount and the fill node keeps its full size. The count is added after it and so is
        // drawn on top.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var text = Bold(back.Node, "Text", new Vector2(300, 52), new Vector2(0, 2), 40, "0/10", Color.White, DarkOutline);
        return (row, fill, text, img);
    }

    // ---- level clear ---------------------------------------------------------------------------------------

    public static Node BuildLevelClear() => BuildLevelClear(LevelEndParts.Shared);

    /// <summary>Builds each registered part of <paramref name="layer"/> in turn; a part that fails to build is
    /// logged and left out.</summary>
    private static void BuildParts(LevelClearUI ui, LevelEndParts parts, LevelClearLayout layout, LevelClearLayer layer)
    {
        // Entries keep their registered order within a layer, and as later siblings draw over
        // earlier ones, that order also decides which part covers which.
        foreach (var entry in parts.ClearParts.Where(e => e.Layer == layer))
        {
            // The try is inside the loop, so one failing feature costs only its own part and the
            // player still gets a window with its ways on.
            try
            {
                // Build may return null when a feature has nothing to show; only real parts are
                // listed, and the later Built pass runs over that list.
                if (entry.Build(layout) is { } part) ui.parts.Add(part);
            }
            catch (Exception e)
            {
                Log.Error("<color=red>ResultScreens-->BuildLevelClear</color> part " + entry.Name + " failed to build", e);
            }
        }
    }

    /// <summary>The level-clear screen with the parts <paramref name="parts"/> registers.</summary>
    public static Node BuildLevelClear(LevelEndParts parts)
    {
        // The title starts empty because its label is first moved into one of the two title groups
        // below and gets its text there.
        var panel = Window<LevelClearUI>(UIName.LevelClearUI, new Vector2(940, 1220), "", UITheme.RibbonSprite, out var ui, out var title);
        var root = panel.Parent!;
        // The two title groups share the ribbon's place, each with a ribbon of its own: a group faded out (the
        // golden-tile bar in the regular title's place) leaves nothing of its title drawn around the bar.
        var ribbon = title.Node.Parent!;
        var ribbonImage = ribbon.GetComponent<Image>()!;
        // Sprite and type must be read before the image is destroyed, since both title groups draw
        // the ribbon anew from them.
        var (ribbonSprite, ribbonType) = (ribbonImage.Sprite, ribbonImage.Type);
        ribbonImage.Destroy();
        // Makes a group that covers the whole ribbon and carries its own copy of the ribbon
        // picture. The caller adds a CanvasGroup, so fading the group takes picture and text away
        // together. Raycasts are off so the picture does not catch taps.
        Node TitleGroup(string name)
        {
            var group = UITheme.Stretch(new Node(name, ribbon));
            var img = group.AddComponent<Image>();
            (img.Sprite, img.Type, img.RaycastTarget) = (ribbonSprite, ribbonType, false);
            return group;
        }
        var clearGroup = TitleGroup("LevelClearObj");
        ui.LevelClearObj = clearGroup.AddComponent<CanvasGroup>();
        // The ready-made label moves under the regular group; left on the ribbon it would stay
        // visible when that group fades. The other group gets a label of its own.
        title.Node.SetParent(clearGroup, false);
        title.Text = UITheme.Term("Code/LEVEL CLEAR!", "LEVEL CLEAR!");
        var winGroup = TitleGroup("WinObj");
        ui.WinObj = winGroup.AddComponent<CanvasGroup>();
        UITheme.Outlined(UITheme.Label("Title", winGroup, new Vector2(660, 120), new Vector2(0, 8), 60, Color.White, display: true), UITheme.TitleOutline, 4)
            .Text = UITheme.Term("Code/WELL DONE!", "WELL DONE!");
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(420, 560));

        // Event icons sit in the panel's top-left corner, beside the level's star.
        ui.iconRoot = UITheme.Box("Icons", panel, new Vector2(220, 240), new Vector2(-320, 410));
        // The scale shrinks all that is put into the box: its 220 by 240 is drawn as 187 by 204.
        ui.iconRoot.LocalScale = new Vector2(0.85f);
        // Read before any feature part is built, so it records the box's own place in the panel's
        // drawing order, whatever a part does later.
        ui.iconRootSiblingIndex = ui.iconRoot.GetSiblingIndex();
        // The features' icons in the window's corners and the screen's bottom, under the window's content.
        var layout = new LevelClearLayout(root, panel, ui.iconRoot);
        BuildParts(ui, parts, layout, LevelClearLayer.UnderContent);

        // Content is created after the parts of the lower layer, which puts it above them. Its
        // CanvasGroup fades the star and the rows as one; the buttons hang on the panel itself, so
        // they stay out of that fade.
        var content = UITheme.Stretch(new Node("Content", panel));
        ui.panelCanvasGroup = content.AddComponent<CanvasGroup>();

        // The level's star, above the rows.
        var starSlot = UITheme.Box("Star", content, new Vector2(240, 200), new Vector2(0, 415));
        UITheme.Picture("Glow", starSlot, new Vector2(230, 230), Vector2.Zero, "common/star", new Color(255, 240, 170, 90));
        ui.decorStar = UITheme.Picture("DecorStar", starSlot, new Vector2(170, 170), Vector2.Zero, "common/star").Node;
        Bold(starSlot, "Plus", new Vector2(120, 64), new Vector2(135, -40), 54, "+1", GoldText, DarkOutline);

        // NormalPart and DCPart below have the same size and place and are alternatives: chapter
        // and theme progress for a normal level, the calendar page for a daily challenge.
        var normal = UITheme.Box("NormalPart", content, new Vector2(900, 620), new Vector2(0, 30));
        ui.NormalPart = normal;
        // The rows are 150 high at 90 and -90, so they leave a gap of 30 between them. Having a
        // box of their own, they can be moved or hidden without touching the gift.
        var rows = UITheme.Box("Rows", normal, new Vector2(900, 360), new Vector2(0, 90));
        var level = ProgressRow("LevelProgress", rows, new Vector2(0, 90), "common/box4", "ui/progress_fill_green", UITheme.Term("Code/Chapter reward", "Chapter reward"));
        ui.progressNode = level.row;
        ui.LevelProgressBarImg = level.fill;
        ui.LevelProgressTxt = level.text;
        var theme = ProgressRow("ThemeProgress", rows, new Vector2(0, -90), "theme_icon/icon_ocean", "ui/progress_fill_gold", UITheme.Term("Code/Next theme", "Next theme"));
        ui.ThemeProgressNode = theme.row;
        ui.ThemeProgressBarImg = theme.fill;
        ui.ThemeProgressTxt = theme.text;
        ui.ThemeBgImage = theme.icon;

        // The chapter box: closed until a chapter's last level opens it.
        // Its coin count sits on the box's foot, clear of the video button below.
        var gift = UITheme.Box("Gift", normal, new Vector2(300, 300), new Vector2(0, -150));
        ui.GiftLight = UITheme.Picture("GiftLight", gift, new Vector2(320, 320), Vector2.Zero, "common/star", new Color(255, 236, 150, 120)).Node;
        var box = UITheme.Picture("Box", gift, new Vector2(200, 176), Vector2.Zero, "common/box7").Node;
        // The Animator is on the box alone, so the glow and the coin count, which are its
        // siblings, stay still while it bounces. The shake ends at 0.3 s and the scale at 0.45 s,
        // both back at rest, so the box is left neither tilted nor resized.
        ui.NormalGiftAnim = box.AddComponent<Animator>().AddState(LevelClearUI.StateBox, new AnimationClip(LevelClearUI.StateBox)
            .Scale("", (0f, 1f), (0.15f, 1.2f), (0.3f, 0.9f), (0.45f, 1f))
            .Rotation("", (0f, 0f), (0.1f, -8f), (0.2f, 8f), (0.3f, 0f)));
        ui.GiftReward = UITheme.Picture("GiftReward", gift, new Vector2(220, 84), new Vector2(0, -80), UITheme.DarkPanelSprite).Node;
        ui.RewardCoin = UITheme.Picture("RewardCoin", ui.GiftReward, new Vector2(72, 72), new Vector2(-60, 0), "common/coin").Node;
        ui.RewardCoinText = Bold(ui.GiftReward, "RewardCoinText", new Vector2(120, 60), new Vector2(30, 0), 46, "50", Color.White, DarkOutline);

        var dc = UITheme.Box("DCPart", content, new Vector2(900, 620), new Vector2(0, 30));
        ui.DCPart = dc;
        var calendar = UITheme.Picture("Calendar", dc, new Vector2(280, 280), new Vector2(0, 60), UITheme.SlotSprite, Cream).Node;
        UITheme.Picture("Top", calendar, new Vector2(280, 70), new Vector2(0, 105), "ui/panel_red");
        ui.DCDayText = Bold(calendar, "DCDayText", new Vector2(220, 160), new Vector2(0, -20), 140, "1", new Color(0xC0, 0x3A, 0x2A), Cream);
        Text(dc, "Note", new Vector2(760, 100), new Vector2(0, -190), 42, UITheme.Term("Code/Daily challenge complete!", "Daily challenge complete!"));
        // Starts hidden, so the normal part is what shows unless the screen switches over.
        dc.SetActive(false);

        // The ways on: the video above, continue and home below.
        var buttons = UITheme.Box("Buttons", panel, new Vector2(900, 340), new Vector2(0, -420));
        // Up and Down are boxes of their own because the opening clips scale them by path; the
        // buttons inside keep their own scale.
        ui.upBtnNode = UITheme.Box("Up", buttons, new Vector2(560, 140), new Vector2(0, 80));
        ui.downBtnNode = UITheme.Box("Down", buttons, new Vector2(560, 150), new Vector2(0, -80));
        var (rv, rvCash) = PriceBtn("RvBtn", ui.upBtnNode, new Vector2(520, 130), Vector2.Zero, UITheme.Term("Code/Watch", "Watch"), "ui/button_orange", OrangeOutline);
        ui.RvBtn = rv;
        ui.ShowRVCash = rvCash;
        // The same node as the video button, under a second field: hiding or moving one affects
        // the other.
        ui.StartRvCoin = rv.Node;
        // Continue and Home have the same size and place, and nothing here hides either, so the
        // screen has to choose which one shows. Home is added later and would cover Continue if
        // both were active.
        ui.ContinueBtn = Btn("ContinueBtn", ui.downBtnNode, new Vector2(520, 150), Vector2.Zero, UITheme.Term("Code/Continue", "Continue"), "ui/button_green", UITheme.ButtonOutline);
        ui.HomeBtn = Btn("HomeBtn", ui.downBtnNode, new Vector2(520, 150), Vector2.Zero, UITheme.Term("Code/Home", "Home"), "ui/button_blue", BlueOutline);

        // This is the Animator that Window set up through OpenClose. The states go on layer 1, so
        // they can run alongside the panel's own opening clip. Their paths start at the root, so
        // renaming Content, Star, Buttons, Up or Down would leave a clip without its target.
        var anim = root.GetComponent<Animator>()!;
        // First half of the two-step opening: the content fades in and the star pops, without
        // touching the buttons. The star settles at 0.5 s, the moment the event fires, so it takes
        // off from its resting size.
        anim.AddState(LevelClearUI.StateOpen1, new AnimationClip(LevelClearUI.StateOpen1)
            .Alpha("Panel/Content", (0f, 0f), (0.35f, 1f))
            .Scale("Panel/Content/Star", (0f, 0.3f), (0.35f, 1.15f), (0.5f, 1f))
            .AddEvent(0.5f, "FlyStar"), layer: 1);
        // Second half: the buttons pop from nothing past full size and back. The single alpha key
        // holds the content fully shown meanwhile.
        anim.AddState(LevelClearUI.StateOpen2, new AnimationClip(LevelClearUI.StateOpen2)
            .Alpha("Panel/Content", (0f, 1f))
            .Scale("Panel/Buttons/Up", (0f, 0f), (0.25f, 1.08f), (0.35f, 1f))
            .Scale("Panel/Buttons/Down", (0f, 0f), (0.25f, 1.08f), (0.35f, 1f)), layer: 1);
        // Both halves at once and faster: star and buttons start together and the whole is over in
        // 0.35 s. The event comes at 0.3 s, when the buttons have settled.
        anim.AddState(LevelClearUI.StateOpen3, new AnimationClip(LevelClearUI.StateOpen3)
            .Alpha("Panel/Content", (0f, 0f), (0.25f, 1f))
            .Scale("Panel/Content/Star", (0f, 0.3f), (0.25f, 1.15f), (0.35f, 1f))
            .Scale("Panel/Buttons/Up", (0f, 0f), (0.2f, 1.08f), (0.3f, 1f))
            .Scale("Panel/Buttons/Down", (0f, 0f), (0.2f, 1.08f), (0.3f, 1f))
            .AddEvent(0.3f, "FlyStar"), layer: 1);
        // The name must equal the one in the clips' AddEvent calls. The first and third opening
        // raise it, the second does not, so playing the first and then the second sends the star
        // off once.
        anim.On("FlyStar", ui.FlyStar);
        // The features' bars and panels over the window's content.
        BuildParts(ui, parts, layout, LevelClearLayer.OverContent);
        // A second pass, run when the window and the parts of both layers exist, so Built can rely
        // on nodes that were missing while its own part was being built. A part that throws here
        // is logged but stays in the list.
        foreach (var part in ui.parts)
        {
            try
            {
                part.Built(layout);
            }
            catch (Exception e)
            {
                Log.Error("<color=red>ResultScreens-->BuildLevelClear</color> part " + part.PartName + " failed to settle", e);
            }
        }
        // Comes last, when the base window and its feature parts are all in the tree.
        UITheme.RestAsOnePicture(root);
        return root;
    }

    // ---- out of space and out of time ---------------------------------------------------------------------

    public static Node BuildOutOfSpace()
    {
        var panel = Window<OutOfSpaceUI>(UIName.OutOfSpaceUI, new Vector2(920, 1080), UITheme.Term("Code/OUT OF SPACE", "OUT OF SPACE"),
            "ui/ribbon_red", out var ui, out _);
        var root = panel.Parent!;
        // The player's bar as it filled up: the screen draws its tiles into these slots when it opens.
        var bar = UITheme.Picture("FullBar", panel, new Vector2(800, 150), new Vector2(0, 300), UITheme.DarkPanelSprite).Node;
        ui.barView = bar;
        // Slot i stands at -330 + 110 * i: slot 0 at -330, slot 3 in the bar's middle. Plates are
        // 100 wide, so neighbours are 10 apart. The face has no sprite yet and keeps its
        // proportions whichever tile is put in.
        for (int i = 0; i < 8; i++)
        {
            var plate = UITheme.Picture("Slot" + i, bar, new Vector2(100, 98), new Vector2(-330 + 110 * i, 0), "tiles/plate_normal");
            var face = UITheme.Picture("Face", plate.Node, new Vector2(70, 70), new Vector2(0, 3), null);
            face.PreserveAspect = true;
            var locked = UITheme.Picture("Lock", plate.Node, new Vector2(100, 98), Vector2.Zero, UITheme.SlotSprite, new Color(40, 24, 14, 235)).Node;
            // Stretching ties the lock to its plate, so it follows the plate's size instead of the
            // one given above. As the plate's later child it covers the face.
            UITheme.Stretch(locked);
            UITheme.Picture("Icon", locked, new Vector2(56, 56), Vector2.Zero, "common/lock", new Color(255, 255, 255, 215));
            // The plates' nodes, pictures, faces and locks go into four lists in step: index i
            // means the same slot in each, so a change must add to all of them.
            ui.barSlots.Add(plate.Node);
            ui.barPlates.Add(plate);
            ui.barFaces.Add(face);
            ui.barLocks.Add(locked);
        }
        // Has to follow the loop, because it works on the slot lists filled there.
        ui.ShowBar(null);
        // The key holds a backslash and an n as two characters, while the fallback text holds a
        // real line break. The key must keep that form to match its entry.
        Text(panel, "Message", new Vector2(780, 130), new Vector2(0, 140), 42,
            UITheme.Term("Code/The bar is full!\\nContinue and tiles are cleared for you.", "The bar is full!\nContinue and tiles are cleared for you."));
        var life = UITheme.Picture("LifeNode", panel, new Vector2(620, 110), new Vector2(0, 10), UITheme.SlotSprite, Cream).Node;
        ui.lifeNode = life;
        UITheme.Picture("Heart", life, new Vector2(90, 90), new Vector2(-230, 0), "common/heart");
        Bold(life, "Minus", new Vector2(80, 60), new Vector2(-170, -28), 40, "-1", Color.White, RedOutline);
        Text(life, "Text", new Vector2(420, 80), new Vector2(60, 0), 38, UITheme.Term("Code/Giving up costs a life", "Giving up costs a life"));

        var (playOn, price) = PriceBtn("PlayOnBtn", panel, new Vector2(600, 150), new Vector2(0, -150), UITheme.Term("Code/Continue", "Continue"), "ui/button_green", UITheme.ButtonOutline);
        ui.PlayOnBtn = playOn;
        ui.TextCostCoin = price;
        // The video button and this row's Give up stand side by side, from -425 to -5 and from 5
        // to 425. GiveUpBtnBottom is the same choice centred from -210 to 210, for when no video
        // is offered, so it overlaps the pair and must not show with it.
        ui.RvBtn = Btn("RvBtn", panel, new Vector2(420, 130), new Vector2(-215, -320), UITheme.Term("Code/Free", "Free"), "ui/button_orange", OrangeOutline);
        UITheme.Picture("Video", ui.RvBtn.Node, new Vector2(64, 64), new Vector2(-150, 4), "common/item_hint");
        ui.GiveUpBtn = Btn("GiveUpBtn", panel, new Vector2(420, 130), new Vector2(215, -320), UITheme.Term("Code/Give up", "Give up"), "ui/button_red", RedOutline);
        ui.GiveUpBtnBottom = Btn("GiveUpBtnBottom", panel, new Vector2(420, 130), new Vector2(0, -320), UITheme.Term("Code/Give up", "Give up"), "ui/button_red", RedOutline);
        ui.ShopBtn = CoinsShop(panel, new Vector2(0, -450));
        // The strip is built on the root, not the panel, so it does not scale with the panel's
        // clips.
        ui.bottomPages = OfferStrip(root);
        return root;
    }

    /// <summary>The page strip under a level-end window, from the feature that offers one (none without).</summary>
    private static BottomPagesView? OfferStrip(Node root) => LevelEndParts.Shared.OfferStrip?.Invoke(root);

    /// <summary>The player's coins with a plus that opens the shop.</summary>
    private static OrvButton CoinsShop(Node parent, Vector2 pos)
    {
        var coins = UITheme.Picture("Coins", parent, new Vector2(300, 84), pos, UITheme.DarkPanelSprite).Node;
        var bar = coins.AddComponent<CashBarWidget>();
        bar.CoinObj = UITheme.Picture("Coin", coins, new Vector2(88, 88), new Vector2(-130, 0), "common/coin").Node;
        bar.CashTxt = UITheme.Label("CashTxt", coins, new Vector2(160, 64), new Vector2(0, 0), 44, Color.White, display: true);
        var shop = UITheme.Picture("ShopBtn", coins, new Vector2(70, 70), new Vector2(130, 0), "ui/button_green");
        // Set by hand because this button is made from a plain picture and not by UITheme.Button;
        // the picture has to take part in raycasts for taps to reach it.
        shop.RaycastTarget = true;
        // The widget gets the node and the caller gets the OrvButton on that same node, so both
        // deal with one button.
        bar.ShopBtn = shop.Node;
        bar.AddObj = UITheme.Label("Add", shop.Node, new Vector2(56, 56), new Vector2(0, 4), 52, Color.White, display: true);
        bar.AddObj.GetComponent<Label>()!.Text = "+";
        var b = shop.Node.AddComponent<OrvButton>();
        b.oneClick = false;
        return b;
    }

    public static Node BuildOutOfTime()
    {
        // A plainer window than out of space: one paid way on and one Give up, with no video, shop
        // or offer strip. The screen keeps the labels for added time and price, so both can be set
        // when it opens.
        var panel = Window<OutOfTimeUI>(UIName.OutOfTimeUI, new Vector2(900, 880), UITheme.Term("Code/OUT OF TIME", "OUT OF TIME"),
            "ui/ribbon_red", out var ui, out _);
        var clock = UITheme.Box("Clock", panel, new Vector2(300, 240), new Vector2(0, 200));
        UITheme.Picture("Icon", clock, new Vector2(210, 210), new Vector2(-40, 0), "common/clock_badge");
        ui.TextAddTime = Bold(clock, "TextAddTime", new Vector2(180, 100), new Vector2(110, -60), 80, "+10", GoldText, DarkOutline);
        Text(panel, "Message", new Vector2(760, 110), new Vector2(0, 20), 42,
            UITheme.Term("Code/Time is up!\\nGet more time to finish the level.", "Time is up!\nGet more time to finish the level."));
        var (add, price) = PriceBtn("AddTimeBtn", panel, new Vector2(600, 150), new Vector2(0, -150), UITheme.Term("Code/More time", "More time"), "ui/button_green", UITheme.ButtonOutline);
        ui.AddTimeBtn = add;
        ui.TextCostCoin = price;
        ui.GiveUpBtn = Btn("GiveUpBtn", panel, new Vector2(420, 130), new Vector2(0, -310), UITheme.Term("Code/Give up", "Give up"), "ui/button_red", RedOutline);
        return panel.Parent!;
    }

    // ---- fail, quit and retry ---------------------------------------------------------------------------

    /// <summary>The loss-warning strip: the last-chance panel, then the league streak panel.</summary>
    private static EnsureWidget Warnings(Node parent, Vector2 pos)
    {
        // The two panels below have the same size and place and are both built active; the widget
        // decides which one is seen.
        var strip = UITheme.Box("Ensure", parent, new Vector2(800, 420), pos);
        var widget = strip.AddComponent<EnsureWidget>();
        widget.anim = strip.AddComponent<EnsureAnimWidget>();

        var last = UITheme.Picture("LastChance", strip, new Vector2(780, 400), Vector2.Zero, UITheme.SlotSprite, Cream).Node;
        var items = last.AddComponent<LastChanceItemWidget>();
        items.descNode = Text(last, "Desc", new Vector2(700, 70), new Vector2(0, 150), 40, UITheme.Term("Code/If you give up you lose:", "If you give up you lose:")).Node;
        var row = UITheme.Box("Items", last, new Vector2(760, 220), new Vector2(0, -30));
        // The losses that apply are lined up in the middle, however many there are (a life alone included).
        var line = row.AddComponent<HorizontalLayoutGroup>();
        line.ChildAlignment = TextAnchor.MiddleCenter;
        // Child control is off so that items keep their 200 by 220. The spacing of -40 lets
        // neighbours overlap, one item every 160: three items take 3 * 200 - 2 * 40 = 520 and are
        // centred in the row.
        line.ChildControlWidth = false;
        line.ChildControlHeight = false;
        line.Spacing = -40;
        (LastChanceEnsureType type, string icon, string caption)[] kinds =
        [
            (LastChanceEnsureType.DC, "common/clock_badge", "Code/Today's challenge"),
            (LastChanceEnsureType.SunRush, "tiles/golden_face", "Code/Suns"),
            (LastChanceEnsureType.TenWin, "common/medal_1", "Code/Win streak"),
            // The balloon streak: the last balloon takes the climb with it, else one balloon goes.
            (LastChanceEnsureType.Balloon1, "streak/balloon_red", "Code/Balloon climb"),
            (LastChanceEnsureType.Balloon2, "streak/balloon_yellow", "Code/A balloon"),
            (LastChanceEnsureType.Balloon3, "streak/balloon_blue", "Code/A balloon"),
            (LastChanceEnsureType.CoffeeBlock, "tiles/collect_cake", "Code/Collected"),
        ];
        int k = 0;
        // Each kind becomes one item, in the table's order. The caption doubles as the term key,
        // and caption[5..] cuts off "Code/" to get the fallback: "Code/Suns" gives "Suns". A new
        // entry must therefore start with that prefix.
        foreach (var (type, icon, caption) in kinds)
        {
            // The step of 160 matches the layout group's, which sets the final places of the
            // active items by itself.
            var item = UITheme.Box(type.ToString(), row, new Vector2(200, 220), new Vector2(-240 + 160 * k++, 0));
            // Balloons are taller than wide, so they get 98 by 130; the square size would stretch
            // them sideways.
            var iconSize = icon.StartsWith("streak/balloon", StringComparison.Ordinal) ? new Vector2(98, 130) : new Vector2(130, 130);
            UITheme.Picture("Icon", item, iconSize, new Vector2(0, 30), icon);
            Text(item, "Caption", new Vector2(200, 60), new Vector2(0, -75), 30, UITheme.Term(caption, caption[5..]));
            // The two lists run in step: the item for tList[i] is nodeList[i].
            items.tList.Add(type);
            items.nodeList.Add(item);
            if (type == LastChanceEnsureType.DC) items.dcDateText = Bold(item, "Day", new Vector2(100, 70), new Vector2(0, 22), 56, "1", Color.White, DarkOutline);
            if (type == LastChanceEnsureType.TenWin) items.TenWinText = Bold(item, "Streak", new Vector2(140, 60), new Vector2(0, 22), 40, "0/10", Color.White, DarkOutline);
        }
        // Built after the kinds, so it ends the line. It is not in the lists, because a life is
        // not one of the listed kinds; the widget reaches it through lifeNode.
        var heart = UITheme.Box("LifeNode", row, new Vector2(200, 220), new Vector2(240, 0));
        UITheme.Picture("Heart", heart, new Vector2(140, 140), new Vector2(0, 30), "common/heart");
        Bold(heart, "Minus", new Vector2(100, 70), new Vector2(0, 32), 54, "-1", Color.White, RedOutline);
        Text(heart, "Caption", new Vector2(200, 60), new Vector2(0, -75), 30, UITheme.Term("Code/A life", "A life"));
        items.lifeNode = heart;
        // A child of the panel and not of the row, so the layout group does not line it up with
        // the losses.
        var unlimited = UITheme.Box("UnlimitedLifeNode", last, new Vector2(400, 260), new Vector2(0, -10));
        UITheme.Picture("Heart", unlimited, new Vector2(170, 170), new Vector2(0, 30), "common/item_unlimited_life");
        Text(unlimited, "Caption", new Vector2(400, 60), new Vector2(0, -95), 34, UITheme.Term("Code/Unlimited lives: giving up costs nothing", "Unlimited lives: giving up costs nothing"));
        items.unlimitedLifeNode = unlimited;

        var league = UITheme.Picture("LeagueRankStreak", strip, new Vector2(780, 400), Vector2.Zero, UITheme.SlotSprite, Cream).Node;
        UITheme.Picture("Medal", league, new Vector2(180, 180), new Vector2(0, 60), "common/league_gold");
        Text(league, "Text", new Vector2(700, 120), new Vector2(0, -110), 40, UITheme.Term("Code/You will lose your league win streak!", "You will lose your league win streak!"));

        // Status and panel are paired by position, so a new warning needs an entry in both lists.
        widget.sList.Add(EnsureStatus.LastChance);
        widget.nodeList.Add(last);
        widget.sList.Add(EnsureStatus.LeagueRankStreak);
        widget.nodeList.Add(league);
        return widget;
    }

    public static Node BuildLevelFail()
    {
        var panel = Window<LevelFailUI>(UIName.LevelFailUI, new Vector2(920, 1120), UITheme.Term("Code/LEVEL FAILED", "LEVEL FAILED"),
            "ui/ribbon_red", out var ui, out _);
        ui.widget = Warnings(panel, new Vector2(0, 180));
        var (ok, price) = PriceBtn("OkBtn", panel, new Vector2(600, 150), new Vector2(0, -170), UITheme.Term("Code/Continue", "Continue"), "ui/button_green", UITheme.ButtonOutline);
        ui.okBtn = ok;
        ui.playOnCostText = price;
        // Stands where OkBtn stands and replaces it when a free video is offered: the video from
        // -415 to -15 and a second paid button from 5 to 425. Each paid button has its own price
        // label, so both labels need the price. The box starts hidden, which leaves the single
        // button showing.
        var rvNode = UITheme.Box("RvNode", panel, new Vector2(880, 150), new Vector2(0, -170));
        ui.rvNode = rvNode;
        ui.rvBtn = Btn("RvBtn", rvNode, new Vector2(400, 140), new Vector2(-215, 0), UITheme.Term("Code/Free", "Free"), "ui/button_orange", OrangeOutline);
        var (ok2, price2) = PriceBtn("OkBtn2", rvNode, new Vector2(420, 140), new Vector2(215, 0), UITheme.Term("Code/Play on", "Play on"), "ui/button_green", UITheme.ButtonOutline);
        ui.okBtn2 = ok2;
        ui.playOnCostText2 = price2;
        rvNode.SetActive(false);
        // Here closeBtn is the Give up button; this window has no corner cross.
        ui.closeBtn = Btn("GiveUpBtn", panel, new Vector2(420, 130), new Vector2(0, -350), UITheme.Term("Code/Give up", "Give up"), "ui/button_red", RedOutline);
        ui.bottomPages = OfferStrip(panel.Parent!);
        return panel.Parent!;
    }

    public static Node BuildLevelQuit()
    {
        var panel = Window<LevelQuitUI>(UIName.LevelQuitUI, new Vector2(920, 1000), UITheme.Term("Code/QUIT LEVEL?", "QUIT LEVEL?"),
            UITheme.RibbonSprite, out var ui, out _);
        ui.widget = Warnings(panel, new Vector2(0, 130));
        // Unlike in the fail window, closeBtn is the corner cross here.
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(410, 430));
        ui.stayBtn = Btn("StayBtn", panel, new Vector2(380, 140), new Vector2(-205, -300), UITheme.Term("Code/Stay", "Stay"), "ui/button_green", UITheme.ButtonOutline);
        // okBtn confirms quitting, so it is red, while in the fail window okBtn is the green way
        // to play on. Code shared between the two must not treat them alike.
        ui.okBtn = Btn("OkBtn", panel, new Vector2(380, 140), new Vector2(205, -300), UITheme.Term("Code/Quit", "Quit"), "ui/button_red", RedOutline);
        return panel.Parent!;
    }

    public static Node BuildLevelRetry()
    {
        var panel = Window<LevelRetryUI>(UIName.LevelRetryUI, new Vector2(860, 820), "Level", "ui/ribbon_purple", out var ui, out var title);
        // The ribbon's label is kept so the screen can write the level into the title.
        ui.levelText = title;
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(380, 340));
        // Holds three notes in one place, each saying what a retry costs: a life, nothing while
        // lives are unlimited, or nothing for a daily challenge. All three are built active, so
        // the screen must leave just one on. Captions are 600 wide in a box of 400 and run past it
        // evenly, still within the 860 panel.
        var icons = UITheme.Box("Icons", panel, new Vector2(400, 300), new Vector2(0, 110));
        var life = UITheme.Box("LifeNode", icons, new Vector2(400, 300), Vector2.Zero);
        UITheme.Picture("Heart", life, new Vector2(220, 220), new Vector2(0, 30), "common/heart");
        Bold(life, "Minus", new Vector2(140, 90), new Vector2(0, 36), 72, "-1", Color.White, RedOutline);
        Text(life, "Caption", new Vector2(600, 60), new Vector2(0, -120), 38, UITheme.Term("Code/A retry costs a life", "A retry costs a life"));
        ui.tLifeNode = life;
        var noLife = UITheme.Box("NoLifeNode", icons, new Vector2(400, 300), Vector2.Zero);
        UITheme.Picture("Heart", noLife, new Vector2(220, 220), new Vector2(0, 30), "common/item_unlimited_life");
        Text(noLife, "Caption", new Vector2(600, 60), new Vector2(0, -120), 38, UITheme.Term("Code/Unlimited lives: retry for free", "Unlimited lives: retry for free"));
        ui.tNoLifeNode = noLife;
        var dc = UITheme.Box("DCNode", icons, new Vector2(400, 300), Vector2.Zero);
        var cal = UITheme.Picture("Calendar", dc, new Vector2(220, 220), new Vector2(0, 30), UITheme.SlotSprite, Cream).Node;
        UITheme.Picture("Top", cal, new Vector2(220, 56), new Vector2(0, 82), "ui/panel_red");
        ui.dateText = Bold(cal, "Day", new Vector2(180, 120), new Vector2(0, -16), 100, "1", new Color(0xC0, 0x3A, 0x2A), Cream);
        Text(dc, "Caption", new Vector2(600, 60), new Vector2(0, -120), 38, UITheme.Term("Code/Daily challenges cost no life", "Daily challenges cost no life"));
        ui.tDCNode = dc;
        ui.tryBtn = Btn("TryBtn", panel, new Vector2(480, 150), new Vector2(0, -230), UITheme.Term("Code/Retry", "Retry"), "ui/button_green", UITheme.ButtonOutline);
        return panel.Parent!;
    }

    // ---- lives --------------------------------------------------------------------------------------------

    public static Node BuildLife()
    {
        // The title label is handed to the screen as titleText, so the text given here can be
        // replaced when the window opens.
        var panel = Window<LifeUI>(UIName.LifeUI, new Vector2(880, 940), "Get More Lives", UITheme.RibbonSprite, out var ui, out var title);
        ui.titleText = title;
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(390, 400));
        var heart = UITheme.Box("Heart", panel, new Vector2(300, 280), new Vector2(0, 180));
        UITheme.Picture("Icon", heart, new Vector2(260, 240), Vector2.Zero, "common/heart");
        ui.countText = Bold(heart, "Count", new Vector2(200, 130), new Vector2(0, 6), 110, "0", Color.White, RedOutline);
        var timer = UITheme.Picture("Timer", panel, new Vector2(460, 80), new Vector2(0, 10), UITheme.DarkPanelSprite).Node;
        ui.countDownText = Bold(timer, "CountDown", new Vector2(420, 64), Vector2.Zero, 44, "00:00", Color.White, DarkOutline);
        // This price button sells lives: its caption is the number of lives and not a word. The
        // heart added next stands at -250, in the left end of the caption's box.
        var (ok, price) = PriceBtn("OkBtn", panel, new Vector2(620, 150), new Vector2(0, -140), "+8", "ui/button_green", UITheme.ButtonOutline);
        UITheme.Picture("Heart", ok.Node, new Vector2(64, 60), new Vector2(-250, 4), "common/heart");
        ui.okBtn = ok;
        // PriceBtn returns only the price label, so the caption is found by the node name "Text"
        // that it uses.
        ui.exchangeLifeText = ok.Node.Find("Text")!.GetComponent<Label>();
        ui.exchangePriceText = price;
        // The video button has a box of its own, so the screen can hide the whole offer through
        // rvNode without touching the button.
        var rv = UITheme.Box("RvNode", panel, new Vector2(620, 140), new Vector2(0, -300));
        ui.rvNode = rv;
        ui.rvBtn = Btn("RvBtn", rv, new Vector2(620, 130), Vector2.Zero, UITheme.Term("Code/+1 life for a video", "+1 life for a video"), "ui/button_orange", OrangeOutline);
        return panel.Parent!;
    }
}
