/*
 * Puts the versus event on the home screen and offers it through two popup entries, with
 * PKActivityLogic supplying the state and opening the windows. FillHomeColumns builds the icon's
 * nodes and fills the widget's fields. While enabled, the widget redraws through initView when the
 * activity changes, and refreshes just its time text on the countdown message. A tap goes through
 * OnClick, which asks the logic for the result or the event screen depending on the phase. The
 * popup classes forward their check and their opening to the same logic.
 */
using Tilevale.Flow;

namespace Tilevale.Pvp;

/// <summary>The event's icon among the home screen's event icons: countdown, red dot for a waiting free match, tap to open.</summary>
public sealed class PKActivityWidget : Component
{
    public Label? ShowLastTime;
    public OrvButton? ThisBtn;
    public Node? redDot;
    public IconWidget? iconWidget;
    public PKActivityLogic logic = null!;
    /// <summary>
    /// False from a tap until ShowActivityUI calls back, so repeated taps cannot ask for a second
    /// window.
    /// </summary>
    public bool isCanClick = true;

    protected override void Awake() => logic = Logics.Get<PKActivityLogic>();

    protected override void Start() => AddListeners();

    protected override void OnEnable()
    {
        logic ??= Logics.Get<PKActivityLogic>();
        initView();
        // OnDisable has to remove these same two handlers; otherwise a disabled icon would go on
        // redrawing.
        logic.AddActivityChangeListener(initView);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
    }

    protected override void OnDisable()
    {
        logic.RemoveActivityChangeListener(initView);
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
    }

    public void AddListeners()
    {
        if (ThisBtn == null) return;
        // Clearing first keeps a repeated call from making one tap run OnClick twice.
        ThisBtn.RemoveAllListeners();
        ThisBtn.AddListener(OnClick);
    }

    public void initView()
    {
        bool show = logic.IsStatusShow();
        bool unlocked = logic.IsUnlockEntry(-1);
        // The free chance is queried just while the event is shown; a hidden icon counts as having
        // none.
        bool free = show && logic.CanUseFreeEntryChance();
        Log.Info($"<color=green>PKActivityWidget-->initView</color> show {show} unlocked {unlocked} free {free}");
        // Hiding by scale leaves the node active, so the listeners from OnEnable stay registered
        // and a later activity change can bring the icon back. IgnoreLayout takes the hidden icon
        // out of the column's layout.
        Node.LocalScale = show ? Vector2.One : Vector2.Zero;
        (Node.GetComponent<LayoutElement>() ?? Node.AddComponent<LayoutElement>()).IgnoreLayout = !show;
        if (show)
        {
            // In the ready or result phase the dot stays off even if a free match is waiting.
            redDot?.SetActive(logic.isGo() && unlocked && free);
            setCountdownText();
        }
        doIconWidgetAction();
    }

    public void setCountdownText()
    {
        if (ShowLastTime == null) return;
        // Ready and Go both count down the remaining time; in a phase that is none of these three,
        // the previous text stays.
        if (logic.isGo() || logic.isReady()) ShowLastTime.Text = DisplayUtil.GetSecondsToSting(logic.getActivityLeftTime());
        else if (logic.isResult()) ShowLastTime.Text = UITheme.Term("Code/FINISHED", "FINISHED");
    }

    public void OnTimerUpdate(BaseEventParams? p) => setCountdownText();

    public void doIconWidgetAction()
    {
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }

    public void OnClick()
    {
        if (!isCanClick) return;
        isCanClick = false;
        if (!logic.isResult()) logic.ShowActivityUI(() => isCanClick = true);
        else
        {
            // This path takes no callback, so the click guard is released right after the call.
            logic.ShowResult();
            isCanClick = true;
        }
        // The event left Go meanwhile: nothing opened and no callback ran.
        if (!logic.isGo() && !logic.isResult()) isCanClick = true;
    }

    /// <summary>Puts the event's icon into the home screen's left side-icon column.</summary>
    public static void FillHomeColumns(IReadOnlyList<Node> columns)
    {
        if (columns.Count == 0) return;
        var root = UITheme.Box("PKActivityIcon", columns[0], new Vector2(190, 213), Vector2.Zero);
        root.AddComponent<Image>().Color = Color.Transparent;
        var widget = root.AddComponent<PKActivityWidget>();
        widget.ThisBtn = root.AddComponent<OrvButton>();
        widget.ThisBtn.oneClick = false;
        widget.iconWidget = root.AddComponent<IconWidget>();
        UITheme.Picture("Plate", root, new Vector2(160, 160), new Vector2(0, 26), UITheme.SlotSprite, new Color(255, 244, 220));
        UITheme.Picture("Icon", root, new Vector2(150, 120), new Vector2(0, 30), "pvp/vs_badge").PreserveAspect = true;
        var strip = UITheme.Picture("TimeBg", root, new Vector2(190, 52), new Vector2(0, -72), UITheme.DarkPanelSprite).Node;
        var text = UITheme.Outlined(UITheme.Label("Countdown", strip, new Vector2(176, 44), new Vector2(0, 2), 30, Color.White, display: true), new Color(0x2A, 0x1A, 0x40), 3);
        widget.ShowLastTime = text;
        widget.redDot = UITheme.Picture("RedDot", root, new Vector2(40, 40), new Vector2(-70, 90), "ui/button_red").Node;
        // Starts invisible; initView scales it up once the logic says the event is to be shown.
        root.LocalScale = Vector2.Zero;
    }
}

/// <summary>The popup entry that offers the event screen once per period and run.</summary>
public sealed class PKActivityStartPopUpUI : PopUpUI
{
    public PKActivityStartPopUpUI() : base(PopUpUIType.PKActivityStartUI) { }
    public override string GetUIName() => UIName.PKActivityUI;
    public override bool IsNeedToShow() => Logics.Get<PKActivityLogic>().IsNeedToShow();
    public override void Show() => Logics.Get<PKActivityLogic>().Show();
}

/// <summary>The popup entry that opens the ranking window when a joined period ended with its reward unpaid.</summary>
public sealed class PKActivityResultPopUpUI : PopUpUI
{
    public PKActivityResultPopUpUI() : base(PopUpUIType.PKActivityFinishUI) { }
    public override string GetUIName() => UIName.PKRankUI;
    public override bool IsNeedToShow() => Logics.Get<PKActivityLogic>().IsNeedResultToShow();
    public override void Show() => Logics.Get<PKActivityLogic>().ShowResult();
}
