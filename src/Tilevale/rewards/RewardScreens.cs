/*
 * Builds the reward screens' node trees and wires the nodes into the UI classes, which hold the
 * behaviour. Register ties a screen name to its builder and, for some, to a gallery sample that
 * prepares records or logic and then opens the screen. Builders mostly start from Window, which
 * returns the inner panel, add their content to it and return panel.Parent, the screen's root.
 * BuildCalendar, BuildRewardPanel and SideIcon are shared between screens. Names given to nodes
 * and animation states are looked up elsewhere by string, so they have to stay in step with their
 * users.
 */
using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>
/// The screens of the free rewards, built in code on the 1080 x 1920 design canvas: the daily-challenge calendar,
/// the daily reward's gift boxes, the mail, the come-back and update gifts and the daily-challenge popups, and
/// the calendar's icon on the home screen.
/// </summary>
public static partial class RewardScreens
{
    private static readonly Color Brown = UITheme.Body;
    private static readonly Color DarkOutline = new(0x3A, 0x22, 0x10);
    private static readonly Color OrangeOutline = new(0x9A, 0x4A, 0x10);
    private static readonly Color BlueOutline = new(0x1E, 0x3C, 0x7A);

    /// <summary>Where the bar's fill and marker run, per segment up to each chest and after the last (x: start, y: end).</summary>
    public static readonly float[] ChestAt = [0.25f, 0.6f, 1f];
    /// <summary>
    /// Length of the progress fill in canvas units. Chest and marker positions are a fraction of it
    /// minus half of it, because x = 0 is the bar's middle: 0.25 gives 190 - 380 = -190.
    /// </summary>
    public const float BarWidth = 760;

    /// <summary>
    /// Gives each name its builder and, where there is one, a sample for the gallery. Builders that
    /// need type arguments or a flag are wrapped in lambdas.
    /// </summary>
    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.DailyPage, BuildDailyPage, _ => ShowCalendarSample());
        registry.Register(UIName.DCCalendarUI, BuildDCCalendarUI, _ => ShowCalendarWindowSample());
        registry.Register(UIName.DailyRewardUI, BuildDailyReward, _ => ShowDailyRewardSample());
        registry.Register(UIName.CompensateUI, BuildCompensate, _ => ShowMailSample());
        registry.Register(UIName.ComeBackRewardUI, BuildComeBack, _ => ShowComeBackSample());
        registry.Register(UIName.UpdateAppRewardUI, BuildUpdateReward);
        registry.Register(UIName.DCUnlockUI, () => BuildDCPopup<DCUnlockUI>(UIName.DCUnlockUI, false));
        registry.Register(UIName.DCRecommendUI, () => BuildDCPopup<DCRecommendUI>(UIName.DCRecommendUI, true));
        registry.Register(UIName.RateUI, BuildRate);
        registry.Register(UIName.RateCashUI, () => BuildRateCash<RateCashUI>(UIName.RateCashUI, false));
        registry.Register(UIName.RateRewardUI, () => BuildRateCash<RateRewardUI>(UIName.RateRewardUI, true));
        registry.Register(UIName.InvitedRewardUI, BuildInvitedReward);
        registry.Register(UIName.InviteGiftUI, BuildInviteGift, _ => ShowInviteSample());
        registry.Register(UIName.Daily7DaysRewardUI, BuildSevenDays, _ => ShowSevenDaysSample());
    }

    // ---- shared pieces ----

    private static Node Window<T>(string name, Vector2 size, string title, out T ui, out Label titleLabel) where T : BaseUI, new()
    {
        // Creates the root, the dimming layer, the panel and its title ribbon. The caller gets the
        // panel to add content to and must return its parent as the screen.
        var (root, screen) = UITheme.Screen<T>(name);
        ui = screen;
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, size, new Vector2(0, 20));
        // The ribbon stays 30 inside the panel on both sides but is at most 820 wide, so the 880
        // and 1000 panels both get 820. Its centre lies 10 below the panel's top edge.
        titleLabel = UITheme.Ribbon(panel, new Vector2(Math.Min(size.X - 60, 820), 170), new Vector2(0, size.Y / 2 - 10)).GetComponent<Label>()!;
        titleLabel.Text = title;
        // Refers to the panel by the name it was given above; rename both together.
        UITheme.OpenClose(root, "Panel");
        return panel;
    }

    private static Label Text(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text, Color? color = null)
    {
        // Without a colour the text takes the body brown. It wraps within the given size, which
        // suits sentences; Bold is for short captions and numbers.
        var l = UITheme.Label(name, parent, size, pos, fontSize, color ?? Brown).GetComponent<Label>()!;
        l.Wrap = true;
        l.Alignment = TextAnchor.MiddleCenter;
        l.Text = text;
        return l;
    }

    private static Label Bold(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text, Color color, Color outline)
    {
        // The outline grows with the font, at one fourteenth of its size but no less than 2: size
        // 70 gets 5, and sizes up to 28 get 2.
        var l = UITheme.Outlined(UITheme.Label(name, parent, size, pos, fontSize, color, display: true), outline, Math.Max(2, fontSize / 14));
        l.Alignment = TextAnchor.MiddleCenter;
        l.Text = text;
        return l;
    }

    private static OrvButton Btn(string name, Node parent, Vector2 size, Vector2 pos, string caption, string sprite = "ui/button_green", Color? outline = null)
    {
        var b = UITheme.Button(name, parent, size, pos, sprite: sprite, outline: outline);
        // Relies on UITheme.Button making a caption label. Buttons that bring their own content
        // pass captionName: null to UITheme.Button directly instead of coming through here.
        b.buttonTxt!.GetComponent<Label>()!.Text = caption;
        return b;
    }

    private static string T(string term, string english) => UITheme.Term(term, english);

    /// <summary>The gallery opens a screen without the start-up: its samples load the shipped tables themselves.</summary>
    private static void EnsureTables()
    {
        try
        {
            // Blocks until the tables are loaded, so samples can stay synchronous. GetResult
            // throws the TableLoadException itself, not wrapped in an AggregateException, which is
            // why the catch below matches it.
            if (!GameTable.IsInit) GameTable.Init(GameTable.TableFolder).GetAwaiter().GetResult();
        }
        catch (TableLoadException e)
        {
            // Without the table files the sample shows what an empty table gives.
            Tilevale.Engine.Log.Warn("<color=yellow>RewardScreens-->EnsureTables</color> no tables for the sample: " + e.Message);
        }
        // Runs after a failed load too, so the logics are set up before the sample opens its
        // window.
        Logics.Get<DailyRewardLogic>().InitData();
        Logics.Get<ComeBackRewardLogic>().initTableData();
    }

    // ---- the calendar ----

    public static Node BuildDailyPage()
    {
        var panel = BuildCalendar<DailyPage, TimeMode_DCCalendarDayWidget, TimeMode_DCRewardWidget>(UIName.DailyPage, out var ui, out var body, chestsOnBar: false);
        ui.closeButton = UITheme.CloseButton(panel, new Vector2(450, 740));
        // The calendar's content is one node beside the lock view, so the page can swap the two by
        // switching whole nodes while the title and close button stay.
        ui.unlockNode = body;

        // Below the unlock level the calendar gives way to the lock view.
        var locked = UITheme.Box("Lock", panel, new Vector2(900, 600), new Vector2(0, 0));
        UITheme.Picture("LockIcon", locked, new Vector2(220, 220), new Vector2(0, 120), "common/lock");
        ui.lockText = Text(locked, "LockText", new Vector2(820, 160), new Vector2(0, -100), 54, "");
        ui.lockNode = locked;
        ui.lockBtnNode = UITheme.Box("LockBtn", panel, new Vector2(10, 10), new Vector2(0, -600));
        // Must follow BuildCalendar, which makes both the chests and the cover. A chest needs the
        // cover's node to put it up for its coin preview.
        foreach (var c in ui.DCRewardWidgets) c.CoverBtn = ui.CoverBtn!.Node;
        return panel.Parent!;
    }

    /// <summary>
    /// The calendar both daily-challenge screens share: the month and its arrows, the 42 cells, the bar of finished
    /// days with its three chests (on the bar's own width when <paramref name="chestsOnBar"/>, else along the page),
    /// the bottom buttons with the solved stamp, and the cover a chest's coin preview puts over the screen.
    /// </summary>
    internal static Node BuildCalendar<TPage, TCell, TChest>(string name, out TPage ui, out Node body, bool chestsOnBar)
        where TPage : DailyPage, new() where TCell : TimeMode_DCCalendarDayWidget, new() where TChest : TimeMode_DCRewardWidget, new()
    {
        // The type parameters let each screen bring its own page, cell and chest classes while the
        // layout and wiring stay the same. The constraints guarantee the fields filled in below.
        var panel = Window<TPage>(name, new Vector2(1000, 1560), T("Code/Daily Puzzle", "Daily Puzzle"), out ui, out _);
        body = UITheme.Box("Unlock", panel, new Vector2(1000, 1400), new Vector2(0, -60));
        ui.PrevMonthBtn = Btn("PrevMonthBtn", body, new Vector2(110, 100), new Vector2(-380, 620), "<", "ui/button_blue", BlueOutline);
        ui.NextMonthBtn = Btn("NextMonthBtn", body, new Vector2(110, 100), new Vector2(380, 620), ">", "ui/button_blue", BlueOutline);
        ui.TextMonth = Bold(body, "TextMonth", new Vector2(560, 90), new Vector2(0, 620), 60, "", Color.White, BlueOutline);
        // Weeks start on Sunday. The columns are 128 apart around the middle one, so x runs from
        // -384 to 384.
        string[] week = ["S", "M", "T", "W", "T", "F", "S"];
        for (int i = 0; i < 7; i++) Bold(body, "Week" + i, new Vector2(110, 60), new Vector2((i - 3) * 128, 540), 40, week[i], new Color(0xF4, 0xE6, 0xC8), DarkOutline);

        ui.CalendarObj = UITheme.Box("CalendarObj", body, new Vector2(900, 600), new Vector2(0, 200));
        // One hidden template cell, not the month itself; the page makes its 42 cells from it.
        ui.DayPrefab = BuildDayCell<TCell>(body);

        // The month's finished days on a bar, with its three chests along it.
        var bar = UITheme.Picture("Bar", body, new Vector2(BarWidth + 20, 56), new Vector2(0, -250), "ui/progress_bg").Node;
        var fill = UITheme.Picture("Fill", bar, new Vector2(BarWidth, 40), Vector2.Zero, "ui/progress_fill_gold");
        // A filled image shows part of itself by its fill amount, so progress changes neither its
        // size nor its position.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        ui.ProgressBar = fill;
        float prev = 0;
        // One round more than there are chests: the extra entry is for progress beyond the last
        // chest. Both lists get four entries, which must stay parallel because they describe the
        // same segments as fractions and as x positions.
        for (int i = 0; i <= ChestAt.Length; i++)
        {
            float at = i < ChestAt.Length ? ChestAt[i] : 1;
            // Leaves 0.03 of the bar (22.8 units) free on either side of a chest, so the fill and
            // marker stop short of it. The segments become 0 to 0.22, 0.28 to 0.57 and 0.63 to
            // 0.97.
            float start = i == 0 ? 0 : prev + 0.03f, end = i < ChestAt.Length ? at - 0.03f : 1;
            // Past the last chest the bar is full. Without this line the start would be 1.03,
            // beyond the bar's end.
            if (i == ChestAt.Length) start = end = 1;
            ui.stepFillList.Add(new Vector2(start, end));
            // The same segment as x positions around the bar's middle: 0 to 0.22 becomes -380 to
            // -212.8.
            ui.stepPosXList.Add(new Vector2(start * BarWidth - BarWidth / 2, end * BarWidth - BarWidth / 2));
            prev = at;
        }
        var marker = UITheme.Picture("CompleteObj", bar, new Vector2(70, 70), Vector2.Zero, "common/star").Node;
        ui.CompleteObj = marker;
        var badge = UITheme.Picture("DayBadge", marker, new Vector2(200, 64), new Vector2(0, -100), UITheme.DarkPanelSprite).Node;
        ui.CompleteDayTxt = Bold(badge, "CompleteDayTxt", new Vector2(180, 54), Vector2.Zero, 38, "", Color.White, DarkOutline);
        // Chooses the chests' parent, not their place: the box lies at y -150 with its chests at
        // 0, while directly on the body they lie at -150 themselves.
        var chests = chestsOnBar ? UITheme.Box("Chests", body, new Vector2(BarWidth, 150), new Vector2(0, -150)) : body;
        float chestY = chestsOnBar ? 0 : -150;
        for (int i = 0; i < ChestAt.Length; i++) ui.DCRewardWidgets.Add(BuildChest<TChest>(chests, i, new Vector2(ChestAt[i] * BarWidth - BarWidth / 2, chestY)));

        // The bottom button: play, buy a past day, or (finished) the stamp and a regular level instead.
        ui.PlayBtn = Btn("PlayBtn", body, new Vector2(520, 150), new Vector2(0, -520), T("Code/Play", "Play"));
        // The play, price and back-to-normal buttons share one position, so the page has to show
        // one at a time.
        var (expire, price) = PriceBtn(body, new Vector2(560, 150), new Vector2(0, -520));
        ui.PlayExpireBtn = expire;
        ui.ExpireCashTxt = price;
        ui.BackToNormalBtn = Btn("BackToNormalBtn", body, new Vector2(560, 150), new Vector2(0, -520), T("Code/Play Level", "Play Level"), "ui/button_blue", BlueOutline);
        var solved = UITheme.Picture("SolvedObj", body, new Vector2(300, 110), new Vector2(300, -400), "ui/panel_red").Node;
        solved.LocalRotation = -12;
        Bold(solved, "Text", new Vector2(270, 90), Vector2.Zero, 52, T("Code/SOLVED", "SOLVED"), Color.White, new Color(0x7A, 0x1E, 0x1E));
        // The stamp drops from double size to 0.9 and settles at 1 within 0.35 seconds. The
        // animator sits on the stamp, so its text scales along.
        solved.AddComponent<Animator>().AddState("SolveAppear", new AnimationClip("SolveAppear").Scale("", (0f, 2f), (0.25f, 0.9f), (0.35f, 1f)));
        ui.SolvedObj = solved;

        // The cover that a chest's coin preview puts over the page: a tap anywhere dismisses it.
        var cover = UITheme.Stretch(new Node("CoverBtn", panel.Parent!));
        var coverImg = cover.AddComponent<Image>();
        coverImg.Color = Color.Transparent;
        coverImg.RaycastTarget = true;
        ui.CoverBtn = cover.AddComponent<OrvButton>();
        ui.CoverBtn.oneClick = false;
        // Starts inactive; left active, it would take the taps meant for the calendar below it.
        cover.SetActive(false);
        // Returns the panel rather than the root, because both callers still add a close button
        // and more to it.
        return panel;
    }

    private static (OrvButton button, Label price) PriceBtn(Node parent, Vector2 size, Vector2 pos)
    {
        // Has no standard caption, because the button carries a word, a coin and a price side by
        // side.
        var b = UITheme.Button("PlayExpireBtn", parent, size, pos, captionName: null, sprite: "ui/button_orange");
        // Offsets are shares of the button's width, so the row scales with it: at 560 the word is
        // centred at -112, the coin at 78.4 and the price at 179.2.
        Bold(b.Node, "Text", new Vector2(size.X * 0.5f, size.Y - 40), new Vector2(-size.X * 0.2f, 4), 52, T("Code/Play", "Play"), Color.White, OrangeOutline);
        UITheme.Picture("Coin", b.Node, new Vector2(70, 70), new Vector2(size.X * 0.14f, 4), "common/coin");
        // The 80 is placeholder text; the label is returned so that the page can write the real
        // price.
        var price = Bold(b.Node, "Price", new Vector2(size.X * 0.26f, size.Y - 40), new Vector2(size.X * 0.32f, 4), 50, "80", Color.White, OrangeOutline);
        return (b, price);
    }

    /// <summary>
    /// Indexed by CalendarDayType: BuildDayCell compares the position with its values to decide
    /// which background gets the lock or the coin. The star strip reads the same table, so a
    /// reordering changes both.
    /// </summary>
    private static readonly (string Sprite, Color Tint)[] DayLooks =
    [
        ("ui/panel_dark", new Color(0x9A, 0x90, 0x88)),   // past, missed
        ("ui/panel_blue", Color.White),                    // past, bought
        ("ui/panel_green", Color.White),                   // finished
        ("ui/panel_orange", Color.White),                  // today
        ("ui/panel_cream", new Color(0xD8, 0xD0, 0xC4)),   // future, locked
    ];

    private static Node BuildDayCell<TCell>(Node parent) where TCell : TimeMode_DCCalendarDayWidget, new()
    {
        var cell = UITheme.Box("DayPrefab", parent, new Vector2(118, 92), Vector2.Zero);
        // The frame added next is 132 x 106 against a background of 114 x 88, which leaves a rim
        // of 9 units on each side. It has to be added before the backgrounds to stay behind them.
        cell.AddComponent<CanvasGroup>();
        // The selection frame lies behind the day's background, showing as a gold rim around it.
        var frame = UITheme.Picture("SelectFrame", cell, new Vector2(132, 106), Vector2.Zero, "ui/white", new Color(0xFF, 0xC8, 0x20));
        // An invisible image over the whole cell receives the taps, so the cell reacts wherever it
        // is touched, whichever background is showing.
        var hit = cell.AddComponent<Image>();
        hit.Color = Color.Transparent;
        hit.RaycastTarget = true;
        var w = cell.AddComponent<TCell>();
        w.SelfButton = cell.AddComponent<OrvButton>();
        w.SelfButton.oneClick = false;
        for (int i = 0; i < DayLooks.Length; i++)
        {
            var bg = UITheme.Picture("Bg" + i, cell, new Vector2(114, 88), Vector2.Zero, DayLooks[i].Sprite, DayLooks[i].Tint).Node;
            // The lock and the coin are children of their background, so they appear and vanish
            // with it and need no switching of their own.
            if (i == (int)CalendarDayType.Future) UITheme.Picture("Lock", bg, new Vector2(34, 34), new Vector2(36, -24), "common/lock");
            if (i == (int)CalendarDayType.PastUnfinished) UITheme.Picture("Coin", bg, new Vector2(30, 30), new Vector2(38, -26), "common/coin");
            // Added in DayLooks order, so a background's index in BgList is its day type.
            w.BgList.Add(bg);
        }
        // One label above the backgrounds serves them all here, while the star strip puts a label
        // on each background.
        w.DayTxts.Add(Bold(cell, "DayTxt", new Vector2(90, 60), new Vector2(0, 6), 44, "1", Color.White, DarkOutline));
        w.FinishIcon = UITheme.Picture("FinishIcon", cell, new Vector2(46, 46), new Vector2(36, -24), "common/star").Node;
        w.SelectFrameObj = frame.Node;
        // The template itself stays hidden; cells made from it have to be activated.
        cell.SetActive(false);
        return cell;
    }

    private static TChest BuildChest<TChest>(Node parent, int index, Vector2 pos) where TChest : TimeMode_DCRewardWidget, new()
    {
        var chest = UITheme.Box("Chest" + index, parent, new Vector2(150, 150), pos);
        var w = chest.AddComponent<TChest>();
        // The glow is added first and so lies behind the box. It belongs to the chest node, which
        // keeps it out of the box's scaling and fading.
        w.EffectObj = UITheme.Picture("Glow", chest, new Vector2(160, 160), Vector2.Zero, "ui/panel_orange", new Color(0xFF, 0xE8, 0x60, 0x80)).Node;
        // The pictures step by two: chests 0, 1 and 2 use box3, box5 and box7.
        var box = UITheme.Picture("Box", chest, new Vector2(130, 130), Vector2.Zero, "common/box" + (3 + index * 2));
        box.RaycastTarget = true;
        // The box picture is the button, so the preview, glow and star number around it don't take
        // the tap.
        w.ClaimBtn = box.Node.AddComponent<OrvButton>();
        w.ClaimBtn.oneClick = false;
        // The animator is on the box, so it leaves the numbers alone. ReadyToClaim pulses in a
        // loop until another state plays. Open ends at scale 0.7 and alpha 0.45, exactly the
        // values OpenStatus holds, so a chest shown as already opened looks the same as one that
        // has just finished opening.
        w.animator = box.Node.AddComponent<Animator>()
            .AddState("ClosedStatus", new AnimationClip("ClosedStatus").Scale("", (0f, 1f)).Alpha("", (0f, 0.85f)))
            .AddState("ReadyToClaim", new AnimationClip("ReadyToClaim", loop: true).Scale("", (0f, 1f), (0.4f, 1.12f), (0.8f, 1f)).Alpha("", (0f, 1f)))
            .AddState("Open", new AnimationClip("Open").Scale("", (0f, 1.2f), (0.3f, 0.7f)).Alpha("", (0f, 1f), (0.3f, 0.45f)))
            .AddState("OpenStatus", new AnimationClip("OpenStatus").Scale("", (0f, 0.7f)).Alpha("", (0f, 0.45f)));
        // The coin preview lies 100 above the chest's middle and the required number of days 140
        // below it, clear of the 130-unit box.
        var cash = UITheme.Picture("RewardCashObj", chest, new Vector2(170, 60), new Vector2(0, 100), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Coin", cash, new Vector2(50, 50), new Vector2(-50, 0), "common/coin");
        w.RewardCashObj = cash;
        w.RewardCashTxt = Bold(cash, "RewardCashTxt", new Vector2(100, 50), new Vector2(24, 0), 38, "100", Color.White, DarkOutline);
        w.StarNumTxt = Bold(chest, "StarNumTxt", new Vector2(90, 50), new Vector2(0, -140), 40, "5", Color.White, DarkOutline);
        return w;
    }

    /// <summary>The gallery's calendar: this month with finished, bought and missed days, a chest to claim.</summary>
    private static void ShowCalendarSample()
    {
        FillSampleMonth();
        UIHelp.Open(UIName.DailyPage);
    }

    /// <summary>This month of the gallery's calendars: finished, bought and missed days, a player who may play them.</summary>
    private static void FillSampleMonth()
    {
        EnsureTables();
        var player = Records.Get<PlayerData>();
        // Raises the level to at least 30 and the cash to at least 500 but keeps higher values, so
        // a sample doesn't take anything from an existing record.
        player.Level = Math.Max(player.Level, 30);
        player.Cash = Math.Max(player.Cash, 500);
        var today = DateTimeUtil.Now.Date;
        // Runs from the first of the month to yesterday and leaves today untouched; on the first
        // it does nothing.
        for (var d = DateTimeUtil.SetDay(today, 1); d < today; d = d.AddDays(1))
        {
            string key = DCLogic.DayKey(d);
            // Multiples of 5 are tested first, so day 15 is bought, not missed. Days 1, 2, 4, 7
            // and 8 count as finished, and 3, 6, 9 and 12 get no entry, which makes them missed.
            if (d.Day % 5 == 0) Records.Get<DCData>().setBuy(key);
            else if (d.Day % 3 != 0) Records.Get<DCData>().SetLevel(key, 1);
        }
    }

    // ---- the daily reward ----

    public static Node BuildDailyReward()
    {
        // Uses Screen directly instead of Window, because the gifts stand on the dimmed background
        // without a panel behind them.
        var (root, ui) = UITheme.Screen<DailyRewardUI>(UIName.DailyRewardUI);
        UITheme.Dim(root);
        // Holds the whole choosing stage in one node, separate from the reward panel, so the
        // screen can switch from one stage to the other.
        var choose = UITheme.Box("ChoosePanel", root, new Vector2(1080, 900), new Vector2(0, 60));
        ui.ChoosePanel = choose;
        var ribbon = UITheme.Ribbon(choose, new Vector2(820, 170), new Vector2(0, 380)).GetComponent<Label>()!;
        ribbon.Text = T("Code/Daily Reward", "Daily Reward");
        Bold(choose, "Hint", new Vector2(900, 80), new Vector2(0, 240), 52, T("Code/Choose a gift!", "Choose a gift!"), Color.White, DarkOutline);
        var gifts = UITheme.Box("Gifts", choose, new Vector2(1000, 320), new Vector2(0, -20));
        string[] boxes = ["common/box2", "common/box5", "common/box8"];
        for (int i = 0; i < 3; i++)
        {
            var img = UITheme.Picture("Gift" + i, gifts, new Vector2(260, 260), new Vector2((i - 1) * 300, 0), boxes[i]);
            img.RaycastTarget = true;
            // The canvas group lets a gift fade as a whole.
            img.Node.AddComponent<CanvasGroup>();
            var b = img.Node.AddComponent<OrvButton>();
            b.oneClick = false;
            // The wobble gets slower from left to right: gift 0 is still again at 0.45 seconds,
            // gift 2 at 1.35. The last key at 1.6 gives the three clips the same length, so their
            // loops stay in step.
            img.Node.AddComponent<Animator>().AddState("meirijianglidonghua", new AnimationClip("meirijianglidonghua", loop: true)
                .Rotation("", (0f, 0f), (0.15f * (i + 1), -6f), (0.3f * (i + 1), 6f), (0.45f * (i + 1), 0f), (1.6f, 0f)));
            // Added from left to right, so the index in GiftBtn is the gift's position.
            ui.GiftBtn.Add(b);
        }
        ui.CenterPoint = UITheme.Box("CenterPoint", choose, new Vector2(10, 10), new Vector2(0, -20));
        var effect = UITheme.Picture("OpenBoxEffect", choose, new Vector2(520, 520), new Vector2(0, -20), "ui/white", new Color(0xFF, 0xF0, 0x90, 0x70)).Node;
        // Moved to the back of the choosing stage, because it was added after the gifts and would
        // otherwise cover them.
        effect.SetAsFirstSibling();
        ui.OpenBoxEffect = effect;

        // A child of the root, not of the choosing stage, so it remains when that stage is hidden,
        // and added later so that it lies on top.
        ui.rewardPanel = BuildRewardPanel(root);
        UITheme.OpenClose(root, "ChoosePanel");
        return root;
    }

    /// <summary>The panel of today's reward over a daily screen: the rewards, the double mark and its two buttons.</summary>
    private static DailyRewardPanel BuildRewardPanel(Node root)
    {
        // Shared by the daily-gift and seven-day screens. The DailyRewardPanel component sits on
        // the panel node itself, so switching its Node shows or hides the whole panel.
        var panelNode = UITheme.Panel("RewardPanel", root, new Vector2(880, 820), new Vector2(0, 40));
        var panel = panelNode.AddComponent<DailyRewardPanel>();
        UITheme.Ribbon(panelNode, new Vector2(820, 170), new Vector2(0, 400)).GetComponent<Label>()!.Text = T("Code/Today's Reward", "Today's Reward");
        panel.rewardsRoot = UITheme.Box("Rewards", panelNode, new Vector2(800, 300), new Vector2(0, 100));
        // Kept as a node, since the mark is switched on and off and its text stays "x2".
        panel.textEffect = Bold(panelNode, "Double", new Vector2(300, 90), new Vector2(0, -80), 70, "x2", new Color(0xFF, 0xD8, 0x4A), DarkOutline).Node;
        panel.CollectBtn = Btn("CollectBtn", panelNode, new Vector2(460, 140), new Vector2(0, -195), T("Code/Collect", "Collect"));
        // Both buttons stay within the panel (its lower edge at -410).
        panel.WtachVideoToGet = Btn("WatchVideoBtn", panelNode, new Vector2(560, 120), new Vector2(0, -335), T("Code/Double it with a video", "Double it with a video"), "ui/button_orange", OrangeOutline);
        return panel;
    }

    private static void ShowDailyRewardSample()
    {
        EnsureTables();
        var player = Records.Get<PlayerData>();
        // Lifts a new player to level 20 for the sample; a higher level stays.
        player.Level = Math.Max(player.Level, 20);
        UIHelp.Open(UIName.DailyRewardUI);
    }

    // ---- mail ----

    public static Node BuildCompensate()
    {
        var panel = Window<CompensateUI>(UIName.CompensateUI, new Vector2(880, 980), T("Code/MAIL", "MAIL"), out var ui, out var title);
        // The mail's own heading, empty until the window fills it from the mail being shown. The
        // ribbon above keeps the fixed word MAIL.
        ui.titleText = Bold(panel, "TitleText", new Vector2(780, 80), new Vector2(0, 300), 54, "", new Color(0x8A, 0x3A, 0x1A), new Color(0xFF, 0xF0, 0xD8));
        ui.descText = Text(panel, "DescText", new Vector2(760, 200), new Vector2(0, 160), 42, "");
        var slot = UITheme.Picture("RewardBack", panel, new Vector2(780, 280), new Vector2(0, -90), UITheme.SlotSprite, new Color(0xF6, 0xE2, 0xC0)).Node;
        ui.rewardRoot = UITheme.Box("RewardRoot", slot, new Vector2(760, 200), new Vector2(0, 20));
        // Made without a caption because two captions follow in the same spot: one for the last
        // mail, one for when another waits. The window has to show one of them, or they overlap.
        ui.okBtn = UITheme.Button("OkBtn", panel, new Vector2(480, 140), new Vector2(0, -340), captionName: null);
        ui.claimObj = Bold(ui.okBtn.Node, "Claim", new Vector2(420, 100), new Vector2(0, 4), 56, T("Code/Claim", "Claim"), Color.White, UITheme.ButtonOutline).Node;
        ui.claimAndNextObj = Bold(ui.okBtn.Node, "ClaimAndNext", new Vector2(420, 100), new Vector2(0, 4), 50, T("Code/Claim & Next", "Claim & Next"), Color.White, UITheme.ButtonOutline).Node;
        return panel.Parent!;
    }

    private static void ShowMailSample()
    {
        var logic = Logics.Get<CompensationLogic>();
        // Replaces the pending mails with a single made-up one, so nothing is fetched and the
        // window has no next mail to offer.
        logic.compensationList.Clear();
        logic.compensationList.Add(new CompensationData
        {
            id = 1,
            title = "Sorry for the wait!",
            desc = "The server was down for a while last night. Here is a small thank-you for your patience.",
            reward = [new RewardData(InventoryItemType.Cash, 200), new RewardData(InventoryItemType.Hint, 2), new RewardData(InventoryItemType.Shuffle, 1)],
        });
        logic.ShowNextCompensation();
    }

    // ---- come-back and update gifts ----

    public static Node BuildComeBack()
    {
        var panel = Window<ComeBackRewardUI>(UIName.ComeBackRewardUI, new Vector2(880, 860), T("Code/Welcome Back!", "Welcome Back!"), out var ui, out _);
        // Looked up, not added: the panel must already carry its canvas group when Window returns.
        ui.root = panel.GetComponent<CanvasGroup>();
        Text(panel, "Info", new Vector2(760, 120), new Vector2(0, 220), 44, T("Code/We missed you! Here is a gift.", "We missed you! Here is a gift."));
        ui.rewardRoot = UITheme.Box("RewardRoot", panel, new Vector2(760, 300), new Vector2(0, 20));
        ui.okBtn = Btn("OkBtn", panel, new Vector2(460, 140), new Vector2(0, -300), T("Code/Collect", "Collect"));
        return panel.Parent!;
    }

    private static void ShowComeBackSample()
    {
        var logic = Logics.Get<ComeBackRewardLogic>();
        // Empties and refills the logic's own list, so the window shows these three goods instead
        // of gifts worked out from days away.
        logic.rewards.Clear();
        logic.rewards.AddRange([new RewardData(InventoryItemType.Cash, 250), new RewardData(InventoryItemType.Hint, 1), new RewardData(InventoryItemType.Shuffle, 1)]);
        logic.Show();
    }

    public static Node BuildUpdateReward()
    {
        var panel = Window<UpdateAppRewardUI>(UIName.UpdateAppRewardUI, new Vector2(880, 860), T("Code/Thank You!", "Thank You!"), out var ui, out _);
        // Left empty here; the window writes the text, while rewardNode is the empty box for its
        // goods.
        ui.ContentTxt = Text(panel, "ContentTxt", new Vector2(760, 200), new Vector2(0, 200), 44, "");
        ui.rewardNode = UITheme.Box("RewardNode", panel, new Vector2(760, 240), new Vector2(0, -20));
        ui.CollectBtn = Btn("CollectBtn", panel, new Vector2(460, 140), new Vector2(0, -300), T("Code/Collect", "Collect"));
        return panel.Parent!;
    }

    // ---- daily-challenge popups ----

    private static Node BuildDCPopup<TUI>(string name, bool withClose) where TUI : DCUnlockUI, new()
    {
        // The constraint to DCUnlockUI is what makes GoBtn and CloseBtn available for both popups,
        // so DCRecommendUI has to stay derived from it.
        var panel = Window<TUI>(name, new Vector2(880, 760), T("Code/Daily Puzzle", "Daily Puzzle"), out var ui, out _);
        UITheme.Picture("Icon", panel, new Vector2(200, 200), new Vector2(0, 150), "rewards/calendar");
        // The flag decides two things together: with a close button the text invites to today's
        // puzzle, without one it announces the unlocking, and Go is the one button offered.
        Text(panel, "Info", new Vector2(760, 160), new Vector2(0, -40), 46, withClose
            ? T("Code/Today's puzzle is waiting for you!", "Today's puzzle is waiting for you!")
            : T("Code/Daily Puzzle is open! A new puzzle every day.", "Daily Puzzle is open! A new puzzle every day."));
        ui.GoBtn = Btn("GoBtn", panel, new Vector2(420, 140), new Vector2(0, -250), T("Code/Go", "Go"));
        if (withClose) ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(400, 340));
        return panel.Parent!;
    }

    // ---- the home icon ----

    /// <summary>The calendar's side icon, added at the end of a home column.</summary>
    public static DailyIconWidget AddHomeIcon(Node column)
    {
        var icon = SideIcon(column, "DailyIcon", "rewards/calendar", T("Code/Daily", "Daily"), out var button);
        var w = icon.AddComponent<DailyIconWidget>();
        w.button = button;
        w.iconWidget = icon.AddComponent<IconWidget>();
        // Placed at the icon's upper right. The widget gets the node so that it can switch the
        // dot.
        w.redPoint = UITheme.Picture("RedPoint", icon, new Vector2(50, 50), new Vector2(64, 64), "common/red_dot").Node;
        return w;
    }

    /// <summary>The mail box's side icon: it fetches the mail (the settings menu's mail button does the same).</summary>
    public static Node AddMailIcon(Node column)
    {
        var icon = SideIcon(column, "MailIcon", "rewards/mail", T("Code/Mail", "Mail"), out var button);
        // The click starts the fetch without waiting for it; the discarded task means this
        // listener neither sees the result nor reports a failure.
        button.OnClick.AddListener(() => _ = Logics.Get<CompensationLogic>().GetCompensations());
        var badge = icon.AddComponent<MailIconWidget>();
        badge.redPoint = UITheme.Picture("RedPoint", icon, new Vector2(50, 50), new Vector2(64, 64), "common/red_dot").Node;
        // Hidden until MailIconWidget turns it on, so a new icon doesn't announce mail.
        badge.redPoint.SetActive(false);
        return icon;
    }

    /// <summary>A home column's round icon: its picture, a button that takes every click, and its name below.</summary>
    private static Node SideIcon(Node column, string name, string sprite, string label, out OrvButton button)
    {
        var icon = UITheme.Picture(name, column, new Vector2(180, 180), Vector2.Zero, sprite);
        // The picture must be a raycast target for the button on the same node to get taps.
        icon.RaycastTarget = true;
        button = icon.Node.AddComponent<OrvButton>();
        button.oneClick = false;
        // The name is a child of the icon and overlaps its lower edge: its centre is at -78, the
        // edge at -90.
        Bold(icon.Node, "Name", new Vector2(190, 50), new Vector2(0, -78), 34, label, Color.White, DarkOutline);
        return icon.Node;
    }

    // ---- rate-us, the invitee gift and the seven-day strip ----

    public static Node BuildRate()
    {
        var panel = Window<RateUI>(UIName.RateUI, new Vector2(880, 760), T("Code/Rate Us", "Rate Us"), out var ui, out _);
        Text(panel, "Info", new Vector2(760, 140), new Vector2(0, 180), 44, T("Code/Do you enjoy Tilevale? Tell us!", "Do you enjoy Tilevale? Tell us!"));
        var row = UITheme.Box("RateStarsParentObj", panel, new Vector2(760, 140), new Vector2(0, 10));
        // Counts from 1 so that i can serve as StarId. The stars must be added in this order,
        // because RateUI lights them by list index: a tap on star 3 lights the first three.
        for (int i = 1; i <= 5; i++)
        {
            var dim = UITheme.Picture("Star" + i, row, new Vector2(120, 120), new Vector2((i - 3) * 140, 0), "common/star", new Color(0x9A, 0x90, 0x88));
            dim.RaycastTarget = true;
            var w = dim.Node.AddComponent<RateStarWidget>();
            w.StarId = i;
            w.StarButton = dim.Node.AddComponent<OrvButton>();
            w.StarButton.oneClick = false;
            // The bright star covers the dim one as its child. Switching it off uncovers the dim
            // star, which stays visible and goes on taking taps.
            w.BrightStarObj = UITheme.Picture("Bright", dim.Node, new Vector2(120, 120), Vector2.Zero, "common/star").Node;
            ui.stars.Add(w);
        }
        ui.RateBtn = Btn("RateBtn", panel, new Vector2(420, 140), new Vector2(0, -230), T("Code/Rate", "Rate"));
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(400, 340));
        return panel.Parent!;
    }

    /// <summary>
    /// One layout serves the offer and the payout; the flag changes the main button's name and
    /// caption.
    /// </summary>
    private static Node BuildRateCash<TUI>(string name, bool reward) where TUI : BaseUI, new()
    {
        var panel = Window<TUI>(name, new Vector2(880, 760), T("Code/Rate Us", "Rate Us"), out var ui, out _);
        UITheme.Picture("Coin", panel, new Vector2(160, 160), new Vector2(-80, 120), "common/coin");
        // "+300" is a placeholder that both windows overwrite in Init.
        var cash = Bold(panel, "RateCashTxt", new Vector2(260, 110), new Vector2(100, 120), 70, "+300", Color.White, DarkOutline);
        var close = UITheme.CloseButton(panel, new Vector2(400, 340));
        var go = Btn(reward ? "CollectBtn" : "RateBtn", panel, new Vector2(420, 140), new Vector2(0, -230), reward ? T("Code/Collect", "Collect") : T("Code/Rate", "Rate"));
        // BaseUI has no such fields, so the type tests pick the class whose fields get the
        // widgets. Another window type built here would need its own line, or its buttons would
        // stay unassigned.
        if (ui is RateCashUI r) (r.RateCashTxt, r.CloseBtn, r.RateBtn) = (cash, close, go);
        if (ui is RateRewardUI g) (g.RateCashTxt, g.CloseBtn, g.CollectBtn) = (cash, close, go);
        return panel.Parent!;
    }

    public static Node BuildInvitedReward()
    {
        var panel = Window<InvitedRewardUI>(UIName.InvitedRewardUI, new Vector2(880, 760), T("Code/Welcome!", "Welcome!"), out var ui, out _);
        Text(panel, "Info", new Vector2(760, 120), new Vector2(0, 200), 44, T("Code/A gift from your friend's invitation.", "A gift from your friend's invitation."));
        UITheme.Picture("Coin", panel, new Vector2(150, 150), new Vector2(-80, 30), "common/coin");
        // The 100 is a placeholder; Init writes the real count, and the coin flight starts from
        // this label.
        ui.text = Bold(panel, "Text", new Vector2(240, 100), new Vector2(90, 30), 70, "100", Color.White, DarkOutline);
        ui.okBtn = Btn("OkBtn", panel, new Vector2(420, 140), new Vector2(0, -230), T("Code/Collect", "Collect"));
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 340));
        return panel.Parent!;
    }

    public static Node BuildSevenDays()
    {
        var (root, ui) = UITheme.Screen<Daily7DaysRewardUI>(UIName.Daily7DaysRewardUI);
        UITheme.Dim(root);
        var days = UITheme.Panel("Panel", root, new Vector2(960, 1000), new Vector2(0, 40));
        // The panel is also daysPanel, which Daily7DaysRewardUI hides when it changes to the
        // reward.
        ui.daysPanel = days;
        UITheme.Ribbon(days, new Vector2(820, 170), new Vector2(0, 490)).GetComponent<Label>()!.Text = T("Code/Daily Reward", "Daily Reward");
        for (int i = 0; i < 7; i++)
        {
            // Days 1 to 6 fill two rows of three at y 250 and -20; day 7 lies alone below at
            // double width. For i = 4, i % 3 - 1 is 0 and i / 3 is 1, which gives (0, -20).
            var pos = i < 6 ? new Vector2((i % 3 - 1) * 290, 250 - (i / 3) * 270) : new Vector2(0, -290);
            // The cell's own picture is transparent; the visible look comes from the status
            // backgrounds added below.
            var cell = UITheme.Picture("Day" + i, days, new Vector2(i < 6 ? 270 : 560, 250), pos, "ui/panel_blue", Color.Transparent).Node;
            var item = cell.AddComponent<Reward7daysItem>();
            item.dayText = Bold(cell, "DayText", new Vector2(240, 56), new Vector2(0, 90), 40, "Day " + (i + 1), Color.White, BlueOutline);
            item.rewardRoot = UITheme.Box("Reward", cell, new Vector2(240, 120), new Vector2(0, -10));
            // Must follow the order of RewardStatus, since updateStatus uses the state's number as
            // an index into statusNodes.
            foreach (var (look, n) in new[] { ("ui/panel_dark", "Lock"), ("ui/panel_blue", "NotActive"), ("ui/panel_orange", "Active"), ("ui/panel_green", "Got") })
            {
                var node = UITheme.Picture(n, cell, new Vector2(i < 6 ? 266 : 556, 246), Vector2.Zero, look).Node;
                // Sent to the back because the label and the reward already exist and would be
                // covered. This changes the drawing order, not the order in statusNodes.
                node.SetAsFirstSibling();
                item.statusNodes.Add(node);
            }
            // The list position is the day within the cycle, which updateView uses for both the
            // state and the reward.
            ui.rewardItemList.Add(item);
        }
        ui.CollectBtn = Btn("CollectBtn", days, new Vector2(460, 140), new Vector2(0, -500), T("Code/Collect", "Collect"));

        // A sibling of the days panel, so hiding the days leaves it visible. Init hides it first
        // and onCollect brings it up.
        ui.rewardPanel = BuildRewardPanel(root);
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    private static void ShowSevenDaysSample()
    {
        // Loads the tables before opening, because Init asks the logic for today's reward straight
        // away.
        EnsureTables();
        UIHelp.Open(UIName.Daily7DaysRewardUI);
    }
}
