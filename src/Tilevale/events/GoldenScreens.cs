/*
 * Builds and drives the golden-tile event's screens, which carry a coffee face and a cake face in
 * the same layout. GoldenScreens makes the node trees and puts the nodes into the public fields of
 * the window and row classes; Register hands its builders to the screen registry. The windows hold
 * no progress of their own: initView reads the shared GoldenLogic and shows one face. For the
 * ladder, CoffeeProgressUI turns step rows into CCProgressRewardItemData, gives them to the scroll
 * view, then hooks its tip handler onto the resulting row items.
 */
using Tilevale.Flow;
using Tilevale.Live.Windows;
using static Tilevale.Live.Windows.WindowColors;

namespace Tilevale.Events;

/// <summary>The golden-tile event's start window: what to collect for the next reward and the grand prize.</summary>
public sealed class CoffeeTimeUI : EventWindow
{
    /// <summary>
    /// The node fields are filled by GoldenScreens.BuildCoffeeTime; initView checks the single ones
    /// for null, so a layout may leave them out.
    /// </summary>
    public CollectRewardBarWidget? activityBar;
    public Node? playNode, continueNode;
    public Label? descText, coinsText, coinsCakeText;
    /// <summary>
    /// Nodes that belong to one face. Both sets exist at once, in the same places, and initView
    /// switches one on and the other off.
    /// </summary>
    public List<Node> coffeeArray = new(), cakeArray = new();
    public OrvButton? okBtn;
    public Action? okAction;
    /// <summary>
    /// Index 0 is the coffee text, index 1 the cake text. The two empty entries keep both indexes
    /// valid until Prepare has run.
    /// </summary>
    public string[] descString = ["", ""];

    private static GoldenLogic Logic => Logics.Get<GoldenLogic>();
    protected override GActivity Activity => Logic.activity;

    protected override void Awake()
    {
        base.Awake();
        Wire(okBtn, onOkBtnClick);
    }

    /// <summary>
    /// Loads the translated sentences with "v1" still in them; initView puts the number in, so a
    /// translation has to keep that mark.
    /// </summary>
    protected override void Prepare()
    {
        descString =
        [
            GoldenScreens.Text("Code/Collect v1 Coffee Cups to win the reward! Complete all steps to win the Grand Prize!",
                "Collect v1 Coffee Cups to win the reward! Complete all steps to win the Grand Prize!"),
            GoldenScreens.Text("Code/Collect v1 Cakes to win the reward! Complete all steps to win the Grand Prize!",
                "Collect v1 Cakes to win the reward! Complete all steps to win the Grand Prize!"),
        ];
    }

    public override void initView()
    {
        var d = Logic.data;
        if (d.popStart)
        {
            // The start window counts as shown for the period from here on.
            d.popStart = false;
            // Saved only when the flag really changed, so opening the window again in the same
            // period writes nothing.
            d.Save();
        }
        // Any type other than CoffeeTime gets the cake face and the cake text.
        bool coffee = Logic.activity.type == GActivityType.CoffeeTime;
        foreach (var n in coffeeArray) n.SetActive(coffee);
        foreach (var n in cakeArray) n.SetActive(!coffee);
        // rewardStep counts the steps already paid, so the text asks for the one after it: with 3
        // steps paid, the count of step 4 replaces "v1".
        if (descText != null)
            descText.Text = descString[coffee ? 0 : 1].Replace("v1", Logic.getStepRewardCount(d.rewardStep + 1).ToString(CultureInfo.InvariantCulture));
        string coins = Logic.getMaxStepRewardCoins().ToString(CultureInfo.InvariantCulture);
        if (coinsText != null) coinsText.Text = coins;
        // BuildCoffeeTime points both fields at one label, so there this writes the same text
        // again; a layout with separate labels gets both filled.
        if (coinsCakeText != null) coinsCakeText.Text = coins;
        // The two hints lie on the same spot, so exactly one of them may be visible.
        bool fresh = Logic.checkIsNewTimes();
        playNode?.SetActive(fresh);
        continueNode?.SetActive(!fresh);
        activityBar?.initView();
    }

    /// <summary>
    /// OK goes through the same path as the close button, so a change to closing affects both.
    /// </summary>
    public void onOkBtnClick() => onCloseBtnClick();
}

/// <summary>The state of a step in a reward ladder.</summary>
public enum RewardStatus
{
    /// <summary>
    /// The numbers are used as indexes into orderBgSprite by setState, so a new or moved value
    /// needs the sprite array in BuildRow changed with it.
    /// </summary>
    Lock = 0,
    NotActive = 1,
    Active = 2,
    Got = 3,
}

/// <summary>One step of the progress window's ladder.</summary>
public sealed class CCProgressRewardItemData : SVData
{
    public RewardStatus state;
    /// <summary>
    /// Counted from 1 at the lowest step, whatever ids the table uses.
    /// </summary>
    public int order;
    public BoxType boxType;
    /// <summary>
    /// Stays empty when the step's reward could not be read; such a row draws no new reward and
    /// opens no tip.
    /// </summary>
    public List<RewardData> rewardList = new();
    /// <summary>
    /// True for the highest step, which has nothing above it to be joined to.
    /// </summary>
    public bool isLast;
}

/// <summary>A row of the progress window: the step's number, its reward (item or chest) and its state.</summary>
public sealed class CCProgressRewardItem : SVItem
{
    public OrvButton? itemBtn;
    public RewardIconItem? reward;
    /// <summary>
    /// Chest pictures, with box type n at index n - 1.
    /// </summary>
    public Sprite?[] rewardBox = [];
    public Node? lockNode, activeNode, gotNode;
    public Image? orderBg;
    public Label? orderText;
    public Node? connectLine;
    public Node? popPos1, popPos2;
    /// <summary>
    /// One badge picture per RewardStatus value, in the order of the enum.
    /// </summary>
    public Sprite?[] orderBgSprite = [];
    /// <summary>
    /// The step now shown; the window reads it back in showBoxTips when the row is tapped.
    /// </summary>
    public CCProgressRewardItemData? data;
    /// <summary>
    /// Set by the progress window's WireRows once the row exists. Until then a tap does nothing.
    /// </summary>
    public Action<CCProgressRewardItem>? itemAction;

    /// <summary>
    /// Data of another type, or null, is ignored and the row keeps what it showed before.
    /// </summary>
    public override void UpdateData(SVData data)
    {
        if (data is CCProgressRewardItemData d) Init(d);
    }

    /// <summary>
    /// The order matters: setReward reads the box type from the data field, and it skips a reward
    /// node that setState has switched off.
    /// </summary>
    public void Init(CCProgressRewardItemData d)
    {
        data = d;
        if (orderText != null) orderText.Text = d.order.ToString(CultureInfo.InvariantCulture);
        connectLine?.SetActive(!d.isLast);
        setState(d.state);
        setReward(d.rewardList);
        addListeners();
    }

    public void setState(RewardStatus state)
    {
        int s = (int)state;
        // A state without a sprite leaves the badge as it is; this covers the empty default array.
        if (orderBg != null && s >= 0 && s < orderBgSprite.Length) orderBg.Sprite = orderBgSprite[s];
        lockNode?.SetActive(state == RewardStatus.Lock);
        activeNode?.SetActive(state == RewardStatus.Active);
        gotNode?.SetActive(state == RewardStatus.Got);
        // A collected step hides its reward to make room for the "Collected" label. The node is
        // set in both directions, so a row given another step shows its reward again.
        reward?.Node.SetActive(state != RewardStatus.Got);
    }

    public void setReward(List<RewardData> list)
    {
        // Covers collected steps, whose reward node is off by now, and steps whose reward could
        // not be read.
        if (reward == null || !reward.Node.ActiveSelf || list.Count == 0) return;
        if (list.Count == 1)
        {
            reward.updateIconByType(list[0].type);
            reward.updateCount(list[0].count);
            reward.setTextNode(true);
        }
        else
        {
            // More than one reward is drawn as a chest. Box type 3 takes index 2, "common/box3";
            // the clamp sends 0 to the first picture and a type above the array's length to the
            // last.
            if (rewardBox.Length > 0)
                UIWidgets.SetSprite(reward.icon, rewardBox[Math.Clamp((int)(data?.boxType ?? BoxType.none) - 1, 0, rewardBox.Length - 1)]);
            // A chest holds several amounts, so no single count is shown.
            reward.setTextNode(false);
        }
    }

    public void addListeners()
    {
        if (itemBtn == null) return;
        // Init runs again whenever the row gets new data. Without clearing first, one tap would
        // call the handler once per Init.
        itemBtn.RemoveAllListeners();
        itemBtn.AddListener(onBtnClick);
    }

    public void onBtnClick() => itemAction?.Invoke(this);
}

/// <summary>The golden-tile event's progress window: the bar above the ladder of every step of the period.</summary>
public sealed class CoffeeProgressUI : EventWindow
{
    public CollectRewardBarWidget? activityBar;
    public ScrollRect? ScrollRect;
    public UIScrollView? ScrollView;
    public PopTip? popBoxTip;
    public List<Node> coffeeArray = new(), cakeArray = new();
    /// <summary>
    /// Dividing height for the double-score tips: a reward above it uses the down tip, otherwise
    /// the up tip. lockTipCtrlPos does the same for the lock tips.
    /// </summary>
    public Node? doubleTipCtrlPos;
    public DoubleItemTip? downDoubleTip, upDoubleTip;
    public Node? lockTipCtrlPos;
    public DoubleItemTip? downLockTip, upLockTip;
    /// <summary>
    /// Labels of both lock tips, added by LockTip while the window is built; initView writes the
    /// face's sentence into them.
    /// </summary>
    public List<Label> lockText = new();
    /// <summary>
    /// Index 0 is the coffee sentence, index 1 the cake sentence.
    /// </summary>
    public string[] stringArray = ["", ""];
    public OrvButton? okBtn;
    public Action? okAction;

    private static GoldenLogic Logic => Logics.Get<GoldenLogic>();
    protected override GActivity Activity => Logic.activity;

    /// <summary>The rows of the last refresh, highest step first.</summary>
    public List<CCProgressRewardItemData> Rows { get; private set; } = new();

    protected override void Awake()
    {
        base.Awake();
        Wire(okBtn, onOkBtnClick);
        // Rows the scroll view fills later need their tap handler too, so WireRows is hooked here
        // as well as called by initScrollView.
        if (ScrollView != null) ScrollView.ItemsFilled = WireRows;
    }

    protected override void Update()
    {
        // A new press clears the open tips. showBoxTips never moves a tip that is already active,
        // so without this a tap on another row would leave the old tip in place.
        if (Node.Scene?.Loop.Input.PointerPressedThisFrame == true) hideBoxTips();
    }

    protected override void Prepare()
    {
        stringArray =
        [
            GoldenScreens.Text("Code/Collect more Coffee Cups to unlock this stage!", "Collect more Coffee Cups to unlock this stage!"),
            GoldenScreens.Text("Code/Collect more Cakes to unlock this stage!", "Collect more Cakes to unlock this stage!"),
        ];
    }

    /// <summary>
    /// Shows one face, then rebuilds the ladder from the current progress, and ends with no tip
    /// open.
    /// </summary>
    public override void initView()
    {
        bool coffee = Logic.activity.type == GActivityType.CoffeeTime;
        foreach (var n in coffeeArray) n.SetActive(coffee);
        foreach (var n in cakeArray) n.SetActive(!coffee);
        foreach (var l in lockText) l.Text = stringArray[Logic.activity.type == GActivityType.CakeMadness ? 1 : 0];
        activityBar?.initView();
        initScrollView();
        hideBoxTips();
    }

    public void initScrollView()
    {
        // Refreshes the bar here too, so a caller that runs only this method still gets a bar that
        // agrees with the ladder.
        activityBar?.initView();
        var rows = Logic.getStepElementsActivity();
        int minId = Logic.getActivityRewardStepMinId();
        int steps = Logic.getActivityRewardMaxStep();
        // The number of steps already paid; it decides the states below and the scroll position.
        int cStep = Logic.data.rewardStep;
        var records = new List<CCProgressRewardItemData>();
        foreach (var row in rows)
        {
            // Turns the table id into a step number from 1: with a lowest id of 101, row 103 is
            // step 3.
            int order = row.Id - minId + 1;
            // With ids from 101 and 5 steps, row 105 is the last, as 106 equals 101 + 5. With 3
            // steps paid, steps 1 to 3 are Got, step 4 is Active and step 5 is Lock.
            var d = new CCProgressRewardItemData
            {
                order = order,
                isLast = row.Id + 1 == minId + steps,
                state = order <= cStep ? RewardStatus.Got : order == cStep + 1 ? RewardStatus.Active : RewardStatus.Lock,
            };
            // One unreadable reward must not empty the whole ladder. An ArgumentException is
            // logged with the step number; other exceptions still leave the method.
            try
            {
                d.boxType = InventoryHelper.GetBoxType(row.BoxType);
                d.rewardList = InventoryHelper.GetRewardList(row.RewardType, row.RewardNum);
            }
            catch (ArgumentException e)
            {
                Log.Error("<color=red>CoffeeProgressUI-->initScrollView</color> step " + order + " has a broken reward", e);
            }
            // Added even after a failed reward, so the ladder has no gap and the indexes used for
            // scrolling still count that step.
            records.Add(d);
        }
        // Highest step first, so the ladder climbs upwards and the connecting lines, which rise
        // from each badge, point at the next step.
        records.Sort((a, b) => b.order.CompareTo(a.order));
        // Set before the scroll view check, so Rows is up to date even without a view.
        Rows = records;
        if (ScrollView == null) return;
        ScrollView.InitData(records.Cast<SVData?>().ToList(), 0);
        WireRows();
        int index = records.FindIndex(r => r.order == cStep + 1);
        // Aims two rows before the active step, so the coming rewards show above it. With 10 steps
        // and 3 paid, step 4 is at index 6 and the offset is that of index 4.
        ScrollView.SetContentOffsetY(ScrollView.GetIndexOffset(index - 2, 0));
    }

    /// <summary>
    /// Assigns the handler instead of adding it, so running this repeatedly over the same rows
    /// still gives one call per tap.
    /// </summary>
    private void WireRows()
    {
        if (ScrollView == null) return;
        foreach (var item in ScrollView.ItemsList)
        {
            item.Node.SetActive(true);
            if (item is CCProgressRewardItem row) row.itemAction = showBoxTips;
        }
    }

    /// <summary>
    /// Picks a tip by the reward: several rewards list the chest's contents, a single double-score
    /// reward gets its explanation, and another single reward gets the lock hint. A row without
    /// data or rewards opens nothing.
    /// </summary>
    public void showBoxTips(CCProgressRewardItem item)
    {
        var d = item.data;
        if (d == null || d.rewardList.Count == 0) return;
        // Tips point at the reward icon, or at the row itself if it has no icon.
        var pos = item.reward?.Node.WorldPosition ?? item.Node.WorldPosition;
        if (d.rewardList.Count > 1)
        {
            // A chest shows its contents in any state. The two anchors come from the row and fall
            // back to the icon's position.
            if (popBoxTip != null && !popBoxTip.Node.ActiveSelf)
                popBoxTip.showPopTipAtPos(item.popPos1?.WorldPosition ?? pos, item.popPos2?.WorldPosition ?? pos, "", d.rewardList);
            return;
        }
        Node? ctrl;
        DoubleItemTip? down, up;
        if (d.rewardList[0].type == InventoryItemType.DoubleScore)
        {
            (ctrl, down, up) = (doubleTipCtrlPos, downDoubleTip, upDoubleTip);
        }
        else
        {
            // An ordinary single reward has something to explain only while its step is locked.
            if (item.lockNode is not { ActiveSelf: true }) return;
            (ctrl, down, up) = (lockTipCtrlPos, downLockTip, upLockTip);
        }
        // Y grows upwards, so a reward in the upper part gets the tip whose bubble hangs below it,
        // and one in the lower part gets the bubble above. Without a control node the up tip is
        // used.
        var tip = ctrl != null && pos.Y > ctrl.WorldPosition.Y ? down : up;
        if (tip != null && !tip.Node.ActiveSelf) tip.showItemsTips(pos);
    }

    public void hideBoxTips()
    {
        // The chest tip is closed through its own method, while the other four are simply switched
        // off.
        if (popBoxTip is { } p && p.Node.ActiveSelf) p.hidePopTip();
        foreach (var t in new[] { upDoubleTip, downDoubleTip, upLockTip, downLockTip })
            if (t != null && t.Node.ActiveSelf) t.Node.SetActive(false);
    }

    /// <summary>
    /// Does nothing while clicks are blocked, which includes the time after closing has begun, or
    /// when no action was given.
    /// </summary>
    public void onOkBtnClick()
    {
        if (canClick && okAction != null) okAction();
    }

    /// <summary>
    /// Clicks are blocked before the close starts, so a second press cannot start another. The task
    /// is not awaited, and the action is dropped so that it cannot run from this window afterwards.
    /// </summary>
    public override void onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        _ = Close();
        okAction = null;
    }
}

/// <summary>The developer preview of the golden-tile step reward's layout.</summary>
public sealed class RewardInfoUI : BaseUI
{
    public CanvasGroup? panelCanvasGroup;
    public OrvButton? closeBtn;

    public override void Init(object? data)
    {
        base.Init(data);
        // Listeners are cleared first, so repeated Init calls leave one handler on the button.
        closeBtn?.RemoveAllListeners();
        closeBtn?.AddListener(showNewReward);
        // showNewReward leaves the panel at alpha 0, so it has to be made visible again on each
        // Init.
        if (panelCanvasGroup != null) panelCanvasGroup.Alpha = 1;
    }

    public void showNewReward()
    {
        if (panelCanvasGroup != null) panelCanvasGroup.Alpha = 0;
        if (!canClick) return;
        Log.Info($"<color=green>RewardInfoUI-->showNewReward</color> {-1}");
        _ = Close();
    }
}

/// <summary>The popup entry of the golden-tile start window.</summary>
public sealed class CoffeeTimePopUpUI : PopUpUI
{
    public CoffeeTimePopUpUI() : base(PopUpUIType.CoffeeTimeUI) { }

    /// <summary>
    /// Whether to show and how to open are both left to GoldenLogic; this class only links those
    /// answers to the popup type.
    /// </summary>
    public override bool IsNeedToShow() => Logics.Get<GoldenLogic>().IsNeedToShow();

    public override void Show() => Logics.Get<GoldenLogic>().Show();
}

/// <summary>The golden-tile event's bar, reward panel and windows (1080×1920 design, origin at the centre, y up).</summary>
public static class GoldenScreens
{
    private static readonly Color Cream = new(255, 246, 226);

    /// <summary>A translated text with its "\n" escapes as line breaks.</summary>
    public static string Text(string term, string english) => UITheme.Term(term, english).Replace("\\n", "\n");

    /// <summary>
    /// The two event windows are registered with a sample opener that sets up a running period
    /// first; the reward layout needs no event state and has a builder alone.
    /// </summary>
    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.CoffeeTimeUI, BuildCoffeeTime, _ => Sample(UIName.CoffeeTimeUI));
        registry.Register(UIName.CoffeeProgressUI, BuildCoffeeProgress, _ => Sample(UIName.CoffeeProgressUI));
        registry.Register(UIName.RewardInfoUI, BuildRewardInfo);
    }

    /// <summary>A running cake period with three steps paid and a few points towards the fourth (in memory only).</summary>
    private static void Sample(string screen)
    {
        var logic = Logics.Get<GoldenLogic>();
        // The tables are ensured before the reward groups are set up from GoldenLogic, and the
        // period comes after both.
        StreakSamples.EnsureTables();
        logic.initRewardGroupData();
        // Raises a lower level to 60 and leaves a higher one alone. This changes the shared player
        // record, not a copy.
        if (Records.Get<PlayerData>().Level < 60) Records.Get<PlayerData>().Level = 60;
        var now = Framework.DateTimeUtil.Now;
        long Ms(DateTime t) => Framework.DateTimeUtil.GetTimeStamp(t);
        // The current period began 2 days ago and ends in 3 days and 5 hours; the next runs from
        // day 4 to day 11, so the two do not overlap.
        logic.initActivityInfo(new ActivityInfo { times = 7, beginTime = Ms(now.AddDays(-2)), endTime = Ms(now.AddDays(3).AddHours(5)) },
            new ActivityInfo { times = 8, beginTime = Ms(now.AddDays(4)), endTime = Ms(now.AddDays(11)) });
        // Set after initActivityInfo so that the setup cannot overwrite it. The ladder then shows
        // steps 1 to 3 as collected and step 4 as active; the start window keeps the progress the
        // setup left.
        if (screen == UIName.CoffeeProgressUI)
        {
            logic.data.rewardStep = 3;
            logic.data.score = 12;
        }
        UIHelp.Open(screen);
    }

    /// <summary>
    /// The function divides the size by 14 but never goes under 2: size 42 gives 3, size 14 gives
    /// 2.
    /// </summary>
    private static readonly WindowKit Kit = new(Brown, DarkOutline, size => Math.Max(2, size / 14));

    /// <summary>
    /// Index 0 holds "common/box1" and index 11 "common/box12", which is why users of the array
    /// subtract 1 from the box type.
    /// </summary>
    private static Sprite?[] BoxSprites() => Enumerable.Range(1, 12).Select(b => UITheme.Sprite("common/box" + b)).ToArray();

    /// <summary>
    /// Gives the node one clip per state, each growing from normal size to the peak at half its
    /// length and back. A peak of 1.3 over 0.35 is reached at 0.175; a peak of 1 makes a resting
    /// state.
    /// </summary>
    private static Animator Pulse(Node node, params (string state, float peak, float length)[] states)
    {
        var anim = node.AddComponent<Animator>();
        foreach (var (state, peak, length) in states)
            anim.AddState(state, new AnimationClip(state).Scale("", (0f, Vector2.One), (length / 2, new Vector2(peak)), (length, Vector2.One)));
        return anim;
    }

    // ---- the bar ----

    /// <summary>The bar on the Home page, under its wordmark (hidden until the event shows).</summary>
    public static void BuildHomeBar(HomePageBuild home)
    {
        var bar = BuildBar(home.Layout, new Vector2(0, 380), home.PageNode, 620);
        // Hidden by scale, so the node itself stays active.
        bar.Node.LocalScale = Vector2.Zero;
        home.Page.parts.Add(bar);
    }

    /// <summary>
    /// The bar: the face badge, the fill with "points/target", the next step's reward and the countdown. With
    /// <paramref name="panelParent"/> it gets a reward panel there (the screen's top layer) and animates.
    /// </summary>
    public static CollectRewardBarWidget BuildBar(Node parent, Vector2 pos, Node? panelParent, float width = 820)
    {
        var root = UITheme.Box("ActivityBar", parent, new Vector2(width, 170), pos);
        var bar = root.AddComponent<CollectRewardBarWidget>();
        // The component sits on the outer node and the pictures on this inner one, so rootNode can
        // be hidden without switching off the node that carries the widget.
        var visible = UITheme.Box("Root", root, new Vector2(width, 170), Vector2.Zero);
        bar.rootNode = visible;
        var plate = UITheme.Picture("Plate", visible, new Vector2(width, 150), Vector2.Zero, UITheme.DarkPanelSprite);
        plate.RaycastTarget = true;
        bar.barBtn = plate.Node.AddComponent<OrvButton>();
        bar.barBtn.oneClick = false;
        // Positions count from the centre, so this is the left edge: -410 at the default width of
        // 820.
        float left = -width / 2;
        var badge = UITheme.Picture("IconType", visible, new Vector2(150, 150), new Vector2(left + 70, 6), "streak/coffee_badge");
        bar.iconType = badge;
        // Coffee first, cake second, as in the other two-face arrays here.
        bar.sprites = [UITheme.Sprite("streak/coffee_badge"), UITheme.Sprite("streak/cake_badge")];
        bar.icon = badge;
        bar.ctrlPoint = UITheme.Box("CtrlPoint", visible, new Vector2(10, 10), new Vector2(left + 200, 420)) ;
        // Keeps 330 free for the badge and the reward slot. At width 820 the bar is 490 wide and
        // runs from -250 to 240, while the slot starts at 265.
        float barW = width - 330;
        var back = UITheme.Picture("Bar", visible, new Vector2(barW, 60), new Vector2(left + 160 + barW / 2, 12), "ui/progress_bg");
        var fill = UITheme.Picture("Fill", back.Node, new Vector2(barW - 20, 42), Vector2.Zero, "ui/progress_fill_gold");
        // A filled image is uncovered from one side instead of being resized, so the ends of the
        // picture are not squeezed at low progress.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        bar.progressBarImg = fill;
        bar.progressTxt = Kit.Bold(back.Node, "ProgressTxt", new Vector2(300, 50), new Vector2(0, 2), 40, "0/10");
        var time = UITheme.Box("TimeNode", visible, new Vector2(barW, 44), new Vector2(left + 160 + barW / 2, -44));
        bar.timeNode = time;
        UITheme.Picture("Clock", time, new Vector2(40, 40), new Vector2(-barW / 2 + 24, 0), "common/clock_badge");
        bar.timeText = Kit.Bold(time, "TimeText", new Vector2(barW - 60, 44), new Vector2(20, 0), 32, "");
        bar.timeText.Alignment = TextAnchor.MiddleLeft;

        var rewardNode = UITheme.Box("RewardNode", visible, new Vector2(130, 130), new Vector2(width / 2 - 80, 8));
        bar.rewardNode = rewardNode;
        var slot = UITheme.Picture("Slot", rewardNode, new Vector2(130, 130), Vector2.Zero, UITheme.SlotSprite, Cream);
        slot.RaycastTarget = true;
        bar.rewardBoxBtn = slot.Node.AddComponent<OrvButton>();
        bar.rewardBoxBtn.oneClick = false;
        bar.reward = StockScreens.RewardIcon("Reward", rewardNode, new Vector2(100, 100), new Vector2(0, 8), InventoryItemType.Cash);
        bar.rewardBox = BoxSprites();
        // The state names are the widget's own constants, so the clips and the code that plays
        // them cannot drift apart.
        bar.changeAnim = Pulse(rewardNode, (CollectRewardBarWidget.RewardChange, 1.3f, 0.35f), (CollectRewardBarWidget.RewardChange2, 1.2f, 0.3f),
            (CollectRewardBarWidget.RewardChangeIdle, 1f, 0.05f));
        bar.popTransform = UITheme.Box("PopPos", rewardNode, new Vector2(10, 10), new Vector2(-200, -80));

        // A chest's contents rise from the reward slot one by one.
        var rise = WindowKit.Strip("BoxRewards", visible, new Vector2(520, 130), new Vector2(width / 2 - 300, 150), 8, TextAnchor.MiddleRight);
        bar.boxRewardsNode = rise;
        for (int i = 0; i < 4; i++)
        {
            var item = StockScreens.RewardIcon("Item" + i, rise, new Vector2(96, 96), Vector2.Zero, InventoryItemType.Cash);
            // Each icon has its own animator, which lets the icons start at different moments; the
            // clip grows past full size to 1.2 and settles at 1.
            item.Node.AddComponent<Animator>().AddState(CollectRewardBarWidget.BoxRewardUp, new AnimationClip(CollectRewardBarWidget.BoxRewardUp)
                .Scale("", (0f, new Vector2(0.2f)), (0.15f, new Vector2(1.2f)), (0.3f, Vector2.One)));
            bar.boxRewardsArray.Add(item);
        }
        rise.SetActive(false);
        bar.rewardTip = StockScreens.BuildPopTip(visible);
        // A step that pays double-score time explains it with the events that then score double.
        bar.doubleTip = DoubleScoreScreens.BuildTip(visible, "DoubleTip", Vector2.Zero);
        // The event windows pass null and get a bar without a reward panel; the Home page passes
        // its page node.
        if (panelParent != null) bar.goldenReward = BuildRewardPanel(panelParent);
        return bar;
    }

    /// <summary>The reward panel over the whole screen (kept hidden until a reward moment).</summary>
    public static GoldenReward BuildRewardPanel(Node screenRoot)
    {
        var root = UITheme.Stretch(new Node("GoldenReward", screenRoot));
        var panel = root.AddComponent<GoldenReward>();
        // Two full-screen layers with their own CanvasGroup, so the dark one for steps and the
        // lighter one for collecting can fade separately.
        var stepLayer = UITheme.Stretch(new Node("StepLayer", root));
        var dim = stepLayer.AddComponent<Image>();
        dim.Sprite = UITheme.Sprite("ui/white");
        dim.Color = new Color(12, 8, 30, 220);
        panel.panelCanvasGroup = stepLayer.AddComponent<CanvasGroup>();
        var collectLayer = UITheme.Stretch(new Node("CollectLayer", root));
        var light = collectLayer.AddComponent<Image>();
        light.Sprite = UITheme.Sprite("ui/white");
        light.Color = new Color(12, 8, 30, 90);
        // The light layer must not catch taps meant for what lies under it.
        light.RaycastTarget = false;
        panel.collectPanelCanvasGroup = collectLayer.AddComponent<CanvasGroup>();

        var collect = UITheme.Box("CollectNode", root, new Vector2(200, 200), Vector2.Zero);
        panel.collectNode = collect;
        var iconGroup = UITheme.Box("IconGroup", collect, new Vector2(200, 200), Vector2.Zero);
        panel.collectIcon = UITheme.Picture("CollectIcon", iconGroup, new Vector2(110, 110), new Vector2(0, 20), "streak/coffee_badge");
        panel.collectText = Kit.Bold(iconGroup, "CollectText", new Vector2(200, 60), new Vector2(0, -50), 44, "+0");
        panel.doubleCollectText = Kit.Bold(iconGroup, "DoubleCollectText", new Vector2(200, 60), new Vector2(0, -50), 44, "+0", new Color(255, 220, 80));
        // The clips find the two texts by name under this node, so the names "CollectText" and
        // "DoubleCollectText" must match those given above.
        var doubleAnim = iconGroup.AddComponent<Animator>();
        doubleAnim.AddState(GoldenReward.BarScoreIdle, new AnimationClip(GoldenReward.BarScoreIdle)
            .Alpha("CollectText", (0f, 1f)).Alpha("DoubleCollectText", (0f, 0f)));
        // The plain amount fades into the doubled one during the first 0.2, then the doubled one
        // swells to 1.4 at 0.35 and is back to normal at 0.5.
        doubleAnim.AddState(GoldenReward.BarScoreX2, new AnimationClip(GoldenReward.BarScoreX2)
            .Alpha("CollectText", (0f, 1f), (0.2f, 0f)).Alpha("DoubleCollectText", (0f, 0f), (0.2f, 1f))
            .Scale("DoubleCollectText", (0.2f, Vector2.One), (0.35f, new Vector2(1.4f)), (0.5f, Vector2.One)));
        panel.doubleAnim = doubleAnim;
        // Both amounts lie on the same spot, so the doubled one starts invisible until a clip
        // brings it in.
        panel.doubleCollectText.Node.AddComponent<CanvasGroup>().Alpha = 0;
        panel.collectText.Node.AddComponent<CanvasGroup>();

        var single = UITheme.Box("RewardNode", root, new Vector2(160, 160), Vector2.Zero);
        panel.rewardNode = single;
        panel.reward = StockScreens.RewardIcon("Reward", single, new Vector2(120, 120), Vector2.Zero, InventoryItemType.Cash);
        panel.rewardCtrlPos = UITheme.Box("RewardCtrlPos", root, new Vector2(10, 10), new Vector2(300, 300));

        var merged = WindowKit.Strip("RewardsNode", root, new Vector2(900, 200), Vector2.Zero, 24);
        panel.rewardsNode = merged;
        panel.rewardArray.Add(StockScreens.RewardIcon("Item", merged, new Vector2(130, 130), Vector2.Zero, InventoryItemType.Cash));

        var boxGroup = UITheme.Box("RewardBoxNode", root, new Vector2(700, 700), Vector2.Zero);
        panel.rewardBoxNode = boxGroup;
        var closed = UITheme.Box("Closed", boxGroup, new Vector2(300, 260), Vector2.Zero);
        panel.rewardBoxIcon = UITheme.Picture("RewardBoxIcon", closed, new Vector2(300, 260), Vector2.Zero, "common/box3");
        // The opened chest sits 120 below the centre, which leaves room for the reward slots above
        // it.
        var open = UITheme.Picture("RewardBoxImage", boxGroup, new Vector2(300, 260), new Vector2(0, -120), "common/box3");
        panel.rewardBoxImage = open;
        var slots = UITheme.Box("Slots", boxGroup, new Vector2(700, 320), new Vector2(0, 150));
        // The animator is on the common parent, so all six slots grow together.
        var openAnim = slots.AddComponent<Animator>();
        for (int i = 0; i < 6; i++)
        {
            // Three columns and two rows, using whole-number division: slot 4 is column 1, row 1,
            // at x 0 and y -90.
            var pos = new Vector2(-230 + (i % 3) * 230, 80 - (i / 3) * 170);
            panel.rewardBoxList.Add(StockScreens.RewardIcon("Slot" + i, slots, new Vector2(120, 120), pos, InventoryItemType.Cash));
        }
        // The three states move alike; they differ in name so that each name the panel may play
        // exists.
        foreach (var state in new[] { GoldenReward.OpenBox, GoldenReward.OpenBox4, GoldenReward.OpenBox6 })
            openAnim.AddState(state, new AnimationClip(state).Scale("", (0f, new Vector2(0.2f)), (0.25f, new Vector2(1.1f)), (0.4f, Vector2.One)));
        panel.rewardBoxAnim = openAnim;
        panel.rewardBox = BoxSprites();

        var btnNode = UITheme.Stretch(new Node("BtnNode", root));
        panel.btnNode = btnNode;
        var tap = btnNode.AddComponent<Image>();
        // The image is invisible but gives the button an area to hit, which here is the whole
        // screen.
        tap.Color = Color.Transparent;
        panel.closeBtn = btnNode.AddComponent<OrvButton>();
        panel.closeBtn.oneClick = false;
        Kit.Bold(btnNode, "TapText", new Vector2(800, 80), new Vector2(0, -420), 46, UITheme.Term("Code/Tap to continue", "Tap to continue"));

        var mainAnim = root.AddComponent<Animator>();
        // These clips address children by path from the panel's root, such as "BtnNode/TapText";
        // renaming or moving such a node means changing its path here.
        mainAnim.AddState(GoldenReward.CollectGold, new AnimationClip(GoldenReward.CollectGold).Scale("CollectNode", (0f, new Vector2(1.1f)), (0.2f, new Vector2(0.8f))));
        mainAnim.AddState(GoldenReward.CollectReward, new AnimationClip(GoldenReward.CollectReward).Scale("BtnNode/TapText", (0f, new Vector2(0.6f)), (0.25f, Vector2.One)));
        mainAnim.AddState(GoldenReward.ChangeReward, new AnimationClip(GoldenReward.ChangeReward).Alpha("CollectLayer", (0f, 1f), (0.2f, 0f)));
        panel.anim = mainAnim;
        // Switched off last, once the children and clips are in place.
        root.SetActive(false);
        return panel;
    }

    // ---- the windows ----

    /// <summary>The two faces' decorations: a coffee one and a cake one at the same place.</summary>
    private static void Faces(Node panel, Vector2 pos, float size, List<Node> coffee, List<Node> cake, Label title)
    {
        // Builds both faces on top of each other and sorts them into the two lists; the window's
        // initView then hides one set.
        var c = UITheme.Picture("Coffee", panel, new Vector2(size), pos, "streak/coffee_icon").Node;
        var k = UITheme.Picture("Cake", panel, new Vector2(size), pos, "streak/cake_icon").Node;
        // Each face gets its own title, with the size and place of the window's title label, which
        // must therefore have a parent.
        var ct = UITheme.Outlined(UITheme.Label("CoffeeTitle", title.Node.Parent!, title.Node.SizeDelta, title.Node.AnchoredPosition, 60, Color.White, display: true), UITheme.TitleOutline, 4);
        ct.Text = UITheme.Term("Code/Coffee Time", "Coffee Time");
        var kt = UITheme.Outlined(UITheme.Label("CakeTitle", title.Node.Parent!, title.Node.SizeDelta, title.Node.AnchoredPosition, 60, Color.White, display: true), UITheme.TitleOutline, 4);
        kt.Text = UITheme.Term("Code/Cake Madness", "Cake Madness");
        // Emptied so that the common title does not show through the face's own one.
        title.Text = "";
        coffee.AddRange([c, ct.Node]);
        cake.AddRange([k, kt.Node]);
    }

    public static Node BuildCoffeeTime()
    {
        var panel = WindowKit.Window<CoffeeTimeUI>(UIName.CoffeeTimeUI, new Vector2(900, 1180), out var ui, out var title);
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 530));
        Faces(panel, new Vector2(0, 300), 300, ui.coffeeArray, ui.cakeArray, title);
        ui.descText = Kit.Text(panel, "DescText", new Vector2(780, 170), new Vector2(0, 70), 40, "");
        ui.descText.Alignment = TextAnchor.MiddleCenter;

        var prize = UITheme.Picture("Prize", panel, new Vector2(560, 110), new Vector2(0, -70), UITheme.DarkPanelSprite).Node;
        var caption = Kit.Bold(prize, "Caption", new Vector2(320, 60), new Vector2(-90, 0), 38, UITheme.Term("Code/Grand Prize", "Grand Prize"));
        caption.Alignment = TextAnchor.MiddleCenter;
        UITheme.Picture("Coin", prize, new Vector2(70, 70), new Vector2(110, 0), "common/coin");
        ui.coinsText = Kit.Bold(prize, "CoinsText", new Vector2(140, 60), new Vector2(200, 0), 42, "0", new Color(255, 220, 80));
        // The prize looks the same on both faces, so one label serves both fields.
        ui.coinsCakeText = ui.coinsText;

        ui.activityBar = BuildBar(panel, new Vector2(0, -220), null, 800);
        // Same place as the continue hint below; initView shows one of them.
        ui.playNode = Kit.Text(panel, "PlayNode", new Vector2(760, 60), new Vector2(0, -340), 36,
            UITheme.Term("Code/A new round has begun: take the collect tiles in your levels!", "A new round has begun: take the collect tiles in your levels!")).Node;
        ui.continueNode = Kit.Text(panel, "ContinueNode", new Vector2(760, 60), new Vector2(0, -340), 36,
            UITheme.Term("Code/Keep winning levels to fill the bar!", "Keep winning levels to fill the bar!")).Node;
        foreach (var n in new[] { ui.playNode, ui.continueNode }) n.GetComponent<Label>()!.Alignment = TextAnchor.MiddleCenter;
        var ok = UITheme.Button("OkBtn", panel, new Vector2(460, 140), new Vector2(0, -470), sprite: "ui/button_green");
        ok.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/OK", "OK");
        ui.okBtn = ok;
        // The builder works inside the panel, but the registry needs the whole screen, which is
        // the panel's parent.
        return panel.Parent!;
    }

    public static Node BuildCoffeeProgress()
    {
        var panel = WindowKit.Window<CoffeeProgressUI>(UIName.CoffeeProgressUI, new Vector2(940, 1560), out var ui, out var title);
        var root = panel.Parent!;
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(420, 720));
        Faces(panel, new Vector2(-350, -640), 130, ui.coffeeArray, ui.cakeArray, title);
        ui.activityBar = BuildBar(panel, new Vector2(40, 560), null, 760);

        var view = UITheme.Box("ScrollView", panel, new Vector2(860, 1000), new Vector2(0, -30));
        var list = UITheme.VerticalList<UIScrollView>(view);
        // A row without a parent, used by the list as the pattern for its items.
        list.Item = BuildRow();
        list.headSpace = 10;
        list.tailSpace = 10;
        ui.ScrollView = list;
        ui.ScrollRect = view.GetComponent<ScrollRect>();
        // The tips are children of the screen root, not of the list, so they can reach beyond the
        // scroll area.
        ui.popBoxTip = StockScreens.BuildPopTip(root);
        // At the panel's centre, so rewards in the upper half open the down tip and those in the
        // lower half the up tip.
        ui.doubleTipCtrlPos = UITheme.Box("DoubleTipCtrlPos", panel, new Vector2(10, 10), new Vector2(0, 0));
        ui.lockTipCtrlPos = UITheme.Box("LockTipCtrlPos", panel, new Vector2(10, 10), new Vector2(0, 0));
        // The up tip's bubble sits 130 above the point it is shown at, the down tip's 130 below.
        // Swapping the signs would undo the choice made in showBoxTips.
        ui.upLockTip = LockTip(root, "UpLockTip", 130, ui.lockText);
        ui.downLockTip = LockTip(root, "DownLockTip", -130, ui.lockText);
        ui.upDoubleTip = DoubleTip(root, "UpDoubleTip", 130);
        ui.downDoubleTip = DoubleTip(root, "DownDoubleTip", -130);

        var ok = UITheme.Button("OkBtn", panel, new Vector2(460, 140), new Vector2(0, -640), sprite: "ui/button_green");
        ok.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/Info", "Info");
        ui.okBtn = ok;
        return root;
    }

    private static DoubleItemTip LockTip(Node root, string name, float dy, List<Label> texts)
    {
        // A small anchor node that is moved to the reward; the bubble hangs from it at the offset
        // dy.
        var node = UITheme.Box(name, root, new Vector2(10, 10), Vector2.Zero);
        var tip = node.AddComponent<DoubleItemTip>();
        var bubble = UITheme.Picture("Bubble", node, new Vector2(560, 130), new Vector2(0, dy), UITheme.DarkPanelSprite).Node;
        var text = UITheme.Label("Text", bubble, new Vector2(520, 110), Vector2.Zero, 34, Color.White).GetComponent<Label>()!;
        text.Wrap = true;
        text.Alignment = TextAnchor.MiddleCenter;
        texts.Add(text);
        // Has to start hidden, because showBoxTips opens only a tip that is not active.
        node.SetActive(false);
        return tip;
    }

    /// <summary>The tip of the events that score double, shared with the other screens that show one.</summary>
    private static DoubleItemTip DoubleTip(Node root, string name, float dy) => DoubleScoreScreens.BuildTip(root, name, new Vector2(0, dy));

    private static CCProgressRewardItem BuildRow()
    {
        var row = new Node("StepRow") { SizeDelta = new Vector2(860, 200) };
        var item = row.AddComponent<CCProgressRewardItem>();
        // Runs from the row's centre to 148 above it, which is where the badge of a row 200 higher
        // begins (200 - 52). Made before the badge, so the badge covers its lower end.
        item.connectLine = UITheme.Picture("ConnectLine", row, new Vector2(16, 148), new Vector2(-300, 74), "ui/white", new Color(0xD9, 0xB8, 0x80)).Node;
        var order = UITheme.Picture("OrderBg", row, new Vector2(104, 104), new Vector2(-300, 0), "streak/node_off");
        item.orderBg = order;
        // In the order of RewardStatus: Lock and NotActive look off, Active and Got look on.
        item.orderBgSprite = [UITheme.Sprite("streak/node_off"), UITheme.Sprite("streak/node_off"), UITheme.Sprite("streak/node_on"), UITheme.Sprite("streak/node_on")];
        item.orderText = Kit.Bold(order.Node, "OrderText", new Vector2(100, 70), new Vector2(0, 2), 46, "1");
        var card = UITheme.Picture("Card", row, new Vector2(560, 180), new Vector2(80, 0), UITheme.SlotSprite, Cream);
        card.RaycastTarget = true;
        item.itemBtn = card.Node.AddComponent<OrvButton>();
        item.itemBtn.oneClick = false;
        // 24 larger than the card both ways, so a rim of 12 shows around it on the active step.
        item.activeNode = UITheme.Picture("ActiveNode", row, new Vector2(584, 204), new Vector2(80, 0), UITheme.SlotSprite, new Color(255, 210, 80, 200)).Node;
        // Takes the card's place in the child order and so goes behind it; in front, it would
        // cover the reward.
        item.activeNode.SetSiblingIndex(card.Node.GetSiblingIndex());
        item.reward = StockScreens.RewardIcon("Reward", card.Node, new Vector2(120, 120), new Vector2(0, 12), InventoryItemType.Cash);
        item.rewardBox = BoxSprites();
        item.lockNode = UITheme.Picture("LockNode", card.Node, new Vector2(60, 72), new Vector2(230, 50), "common/lock").Node;
        // A plain box over the card that holds the "Collected" label; setState shows it while the
        // reward icon is hidden.
        item.gotNode = UITheme.Box("GotNode", card.Node, new Vector2(560, 180), Vector2.Zero);
        Kit.Bold(item.gotNode, "Got", new Vector2(400, 80), Vector2.Zero, 48, UITheme.Term("Code/Collected", "Collected"), new Color(0x8E, 0xE0, 0x6A));
        item.popPos1 = UITheme.Box("PopPos1", card.Node, new Vector2(10, 10), new Vector2(0, 60));
        item.popPos2 = UITheme.Box("PopPos2", card.Node, new Vector2(10, 10), new Vector2(0, 60));
        return item;
    }

    public static Node BuildRewardInfo()
    {
        var (root, ui) = UITheme.Screen<RewardInfoUI>(UIName.RewardInfoUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(800, 700), Vector2.Zero);
        // RewardInfoUI shows and hides the panel through this group's alpha.
        ui.panelCanvasGroup = panel.AddComponent<CanvasGroup>();
        UITheme.Picture("Box", panel, new Vector2(300, 260), new Vector2(0, 120), "common/box8");
        var slots = WindowKit.Strip("Slots", panel, new Vector2(700, 160), new Vector2(0, -120), 20);
        // Fixed amounts for the preview: 140 for cash and 1 for the other two.
        foreach (var kind in new[] { InventoryItemType.Cash, InventoryItemType.Shuffle, InventoryItemType.Grid })
            StockScreens.RewardIcon(kind.ToString(), slots, new Vector2(110, 110), Vector2.Zero, kind).updateCount(kind == InventoryItemType.Cash ? 140 : 1);
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(360, 310));
        // The name has to match that of the panel created above.
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}
