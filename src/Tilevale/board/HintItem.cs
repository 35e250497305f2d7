
/*
 * Draws the booster buttons of the board and the countdown of their unlimited periods, taking
 * rules, stock and prices from HintLogic, the level guide and PlayerData. HintItem.Refresh updates
 * its time widget first, picks one status from the result, and UpdateView then switches the child
 * objects to match. While a period runs, the widget listens to the one-second UI event and calls
 * back into Refresh when its own status changes, so the button redraws when the period ends.
 * Nothing is charged here: a click only goes to clickAction, and the button needs a Refresh once
 * stock or configuration has changed.
 */
namespace Tilevale.Board;

/// <summary>The state a booster button shows.</summary>
public enum PROP_STATUS
{
    LOCK = 0,
    NORMAL = 1,
    GUIDE_FREE = 2,
    UNLIMITED_FREE = 3,
    /// <summary>
    /// Means stock below 1, not a lack of coins: Refresh never looks at the player's cash.
    /// </summary>
    NOT_ENOUGH = 4,
    NOT_ENOUGH_POP_BUY = 5,
}

/// <summary>State of an unlimited period's countdown.</summary>
public enum CountdownStatus
{
    None = 0,
    NotReady = 1,
    Go = 2,
    Over = 3,
}

/// <summary>A booster button: stock, guide-level free use, unlimited period, price or "buy", and an idle jump.</summary>
public class HintItem : Component
{
    public InventoryItemType Type;
    public Node?[] ShowPrice = Array.Empty<Node?>();
    public Node? ShowNum;
    public Node? addIcon;
    public Node? shine;
    public Animator? anim;
    public Node? FreeObj, BottomObj, UnlimitedObj, PriceObj, NumObj;
    public OrvButton? btn;
    public Action<HintItem>? clickAction;
    public Node? particle;
    public PROP_STATUS status;
    public UnlimitedItemTimeWidget? timeWidget;
    /// <summary>
    /// Setting this redraws nothing by itself; the scale follows at the next Refresh.
    /// </summary>
    public bool needHide;
    public OrvTimer? timer;

    private static HintLogic Rules => Logics.Get<HintLogic>();
    private static ILevelGuide Guide => Play.Guide;

    protected override void Awake()
    {
        // The widget must know its kind before Refresh asks it for the countdown, or it would
        // query the default type.
        if (timeWidget != null) timeWidget.type = PlayerData.getUnlimitedType(Type);
        btn?.AddListener(onClick);
    }

    protected override void OnEnable() => Refresh();

    public void onClick() => clickAction?.Invoke(this);

    /// <summary>Recomputes the state and redraws the button.</summary>
    public void Refresh()
    {
        // Must come first, since the unlimited branch below reads the widget's status and would
        // otherwise act on the previous one.
        timeWidget?.UpdateCountdown();
        if (!Guide.CanShowItemButton(Type)) status = PROP_STATUS.LOCK;
        else if (Guide.isGuideLevelByItemType(Type)) status = PROP_STATUS.GUIDE_FREE;
        else if (timeWidget != null && timeWidget.status == CountdownStatus.Go)
        {
            status = PROP_STATUS.UNLIMITED_FREE;
            // Assigned rather than added, so repeated refreshes leave a single callback.
            timeWidget.statusAction = _ => Refresh();
        }
        else if (Records.Get<PlayerData>().getItemNum(Type) < 1)
            status = GameConfig.IsPopWhenBuyHint ? PROP_STATUS.NOT_ENOUGH_POP_BUY : PROP_STATUS.NOT_ENOUGH;
        else status = PROP_STATUS.NORMAL;
        UpdateView();
    }

    /// <summary>
    /// Takes nothing from stock; call it after HintLogic.UseItem, or the button keeps the old
    /// count.
    /// </summary>
    public void Use() => Refresh();

    /// <summary>Whether the booster is switched on in this build and configuration.</summary>
    public static bool IsUnlock(InventoryItemType type) => type switch
    {
        InventoryItemType.Addstorage => GameConfig.IsAddStorageOpen,
        InventoryItemType.Undo => GameConfig.IsUndoOpen,
        _ => true,
    };

    /// <summary>True when the button is shown.</summary>
    public bool IsShown => status != PROP_STATUS.LOCK && !needHide && IsUnlock(Type);

    private void UpdateView()
    {
        Log.Info($"<color=green>HintItem-->UpdateView</color> {status} {Type} {timeWidget?.type} {timeWidget?.status}");
        bool shown = IsShown;
        // Hiding is done by scale, so the node stays active and a later Refresh can bring it back.
        Node.LocalScale = shown ? Microsoft.Xna.Framework.Vector2.One : Microsoft.Xna.Framework.Vector2.Zero;
        FreeObj?.SetActive(status == PROP_STATUS.GUIDE_FREE);
        BottomObj?.SetActive(status is PROP_STATUS.UNLIMITED_FREE or PROP_STATUS.NOT_ENOUGH);
        UnlimitedObj?.SetActive(status == PROP_STATUS.UNLIMITED_FREE);
        PriceObj?.SetActive(status == PROP_STATUS.NOT_ENOUGH);
        // NumObj is on in both states: with stock it frames the count, without stock the add icon.
        NumObj?.SetActive(status is PROP_STATUS.NORMAL or PROP_STATUS.NOT_ENOUGH_POP_BUY);
        addIcon?.SetActive(status == PROP_STATUS.NOT_ENOUGH_POP_BUY);
        ShowNum?.SetActive(status == PROP_STATUS.NORMAL);
        if (status == PROP_STATUS.NORMAL)
            UIWidgets.SetText(ShowNum, Records.Get<PlayerData>().getItemNum(Type).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (status == PROP_STATUS.NOT_ENOUGH)
            foreach (var p in ShowPrice) UIWidgets.SetText(p, Rules.GetOriginalPrice(Type, 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (shown) StartShiny();
    }

    /// <summary>Starts (or restarts) the idle jump, every 15 s without input.</summary>
    public void StartShiny()
    {
        // One of the two is enough to start the timer, but Jump animates only through anim.
        if (shine == null && anim == null) return;
        if (timer != null)
        {
            // Each redraw of a shown button lands here once the timer exists, so the 15 s wait
            // begins again instead of a second timer being registered.
            timer.Restart();
            return;
        }
        timer = OrvTimer.RegisterOnceTime(15f, Jump);
    }

    private void Jump()
    {
        if (anim != null && Play.Session.checkMaxItemHint(Type)) anim.Play("itemJump");
        // Rearms the one-shot timer even when no jump was played, so the check is repeated 15 s
        // later.
        timer?.Restart();
    }

    public void ResetShiny() => timer?.Restart();
}

/// <summary>The countdown of a booster's unlimited period on its button, ticking with the screen stack's second.</summary>
public class UnlimitedItemTimeWidget : Component
{
    public Node?[] nodes = Array.Empty<Node?>();
    public Node? TimeText;
    public InventoryItemType type;
    public bool isAutoHide = true;
    /// <summary>
    /// When true, the widget keeps listening after a period ends, so a new one is noticed on a
    /// later tick.
    /// </summary>
    public bool isAutoRestart;
    public Action<CountdownStatus>? statusAction;
    public CountdownStatus status = CountdownStatus.None;
    private bool _listening;

    protected override void OnEnable()
    {
        UpdateCountdown();
        // Listening starts after the update because UpdateCountdown may stop it; an idle widget
        // without isAutoRestart therefore unsubscribes on its first tick.
        Listen(true);
    }

    protected override void OnDisable() => Listen(false);

    private void OnTick(BaseEventParams? p) => UpdateCountdown();

    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTick);
        else OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTick);
    }

    public void UpdateCountdown()
    {
        var old = status;
        var rules = Logics.Get<HintLogic>();
        if (rules.canUnlimitedItemUsedInGame(type))
        {
            status = CountdownStatus.Go;
            Show(rules.getUnlimitedItemSeconds(type));
        }
        else
        {
            // Only a period seen running can end; from None the status stays None. Taking the free
            // use also ends it: with 600 s left, the next update gives Over.
            if (status == CountdownStatus.Go) status = CountdownStatus.Over;
            Show(-1);
            if (!isAutoRestart) Listen(false);
        }
        // The new status is already stored, so when the callback leads back here through Refresh,
        // old equals status and the recursion stops.
        if (status != old) statusAction?.Invoke(status);
    }

    /// <summary>
    /// Reads status, so set that first; a negative number of seconds means no time is left to show.
    /// </summary>
    private void Show(int seconds)
    {
        bool visible = status switch
        {
            CountdownStatus.Go => true,
            CountdownStatus.Over => !isAutoHide,
            _ => false,
        };
        foreach (var n in nodes) n?.SetActive(visible);
        Node.LocalScale = visible ? Microsoft.Xna.Framework.Vector2.One : Microsoft.Xna.Framework.Vector2.Zero;
        if (visible) UIWidgets.SetText(TimeText, seconds < 0 ? "Finished" : UITheme.Countdown(seconds));
        if (Node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Parent);
    }
}

/// <summary>Original and current booster price side by side.</summary>
public class HintCheaperWidget : Component
{
    public InventoryItemType type;
    public Node? OriginalTxt, CurrentTxt, DeltaTxt;

    protected override void OnEnable()
    {
        var rules = Logics.Get<HintLogic>();
        int original = rules.GetOriginalPrice(type, 0), current = rules.GetHintPrice(type, 0);
        UIWidgets.SetText(OriginalTxt, original.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UIWidgets.SetText(CurrentTxt, current.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Current minus original, so a cheaper price would read negative; GetHintPrice returns
        // GetOriginalPrice, which makes the difference 0.
        UIWidgets.SetText(DeltaTxt, (current - original).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
