using System.Globalization;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;
using Tilevale.UI;

namespace Tilevale.Board;

/// <summary>The state a booster button shows.</summary>
public enum PROP_STATUS
{
    /// <summary>The tutorial does not show this booster yet: the button is hidden.</summary>
    LOCK = 0,
    /// <summary>The player has stock: the count.</summary>
    NORMAL = 1,
    /// <summary>The running level is the booster's guide level: "free".</summary>
    GUIDE_FREE = 2,
    /// <summary>The booster's unlimited period runs and its free use in this level is open: the countdown.</summary>
    UNLIMITED_FREE = 3,
    /// <summary>No stock: the coin price.</summary>
    NOT_ENOUGH = 4,
    /// <summary>No stock, bought in the purchase window: a "+" badge.</summary>
    NOT_ENOUGH_POP_BUY = 5,
}

/// <summary>
/// One booster button: works out its state from the booster rules (tutorial, guide level, unlimited period,
/// stock, the purchase-window setting) and shows the matching parts; idles with a jump every 15 s.
/// </summary>
public sealed class HintItem : Component
{
    public InventoryItemType Type;
    public Label[] ShowPrice = [];
    public Label? ShowNum;
    public Node? addIcon;
    public Animator? anim;
    public Node? FreeObj, BottomObj, UnlimitedObj, PriceObj, NumObj;
    public OrvButton? btn;
    public Action<HintItem>? clickAction;
    public Node? particle;
    public PROP_STATUS status;
    public UnlimitedItemTimeWidget? timeWidget;
    /// <summary>Keeps the button hidden (the extra slot once taken).</summary>
    public bool needHide;
    private OrvTimer? timer;

    public const float ShinySeconds = 15f;

    protected override void Awake()
    {
        if (timeWidget != null) timeWidget.type = PlayerData.getUnlimitedType(Type);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => timer?.Cancel();

    public void onClick() => clickAction?.Invoke(this);

    /// <summary>Works the state out afresh and redraws.</summary>
    public void Refresh()
    {
        timeWidget?.UpdateCountdown();
        var guide = LogicMng.Instance.GuideLogic;
        if (!guide.CanShowItemButton(Type)) status = PROP_STATUS.LOCK;
        else if (guide.isGuideLevelByItemType(Type)) status = PROP_STATUS.GUIDE_FREE;
        else if (timeWidget is { status: CountdownStatus.Go })
        {
            status = PROP_STATUS.UNLIMITED_FREE;
            timeWidget.statusAction = _ => Refresh();
        }
        else if (DataMng.Instance.PlayerData.getItemNum(Type) < 1)
            status = GameConfig.IsPopWhenBuyHint ? PROP_STATUS.NOT_ENOUGH_POP_BUY : PROP_STATUS.NOT_ENOUGH;
        else status = PROP_STATUS.NORMAL;
        UpdateView();
    }

    public void Use() => Refresh();

    /// <summary>Addstorage and undo can be switched off for the whole game; every other booster is always there.</summary>
    public static bool IsUnlock(InventoryItemType type) => type switch
    {
        InventoryItemType.Addstorage => GameConfig.IsAddStorageOpen,
        InventoryItemType.Undo => GameConfig.IsUndoOpen,
        _ => true,
    };

    public bool IsShown => status != PROP_STATUS.LOCK && !needHide && IsUnlock(Type);

    private void UpdateView()
    {
        Log.Info("<color=green>HintItem-->UpdateView</color> " + status + " " + Type + " " + timeWidget?.type + " " + timeWidget?.status);
        bool shown = IsShown;
        if (Node.ActiveSelf != shown) Node.SetActive(shown);
        bool num = status is PROP_STATUS.NORMAL or PROP_STATUS.NOT_ENOUGH_POP_BUY;
        NumObj?.SetActive(num);
        ShowNum?.Node.SetActive(status == PROP_STATUS.NORMAL);
        if (ShowNum != null && status == PROP_STATUS.NORMAL)
            ShowNum.Text = DataMng.Instance.PlayerData.getItemNum(Type).ToString(CultureInfo.InvariantCulture);
        addIcon?.SetActive(status == PROP_STATUS.NOT_ENOUGH_POP_BUY);
        FreeObj?.SetActive(status == PROP_STATUS.GUIDE_FREE);
        BottomObj?.SetActive(status is PROP_STATUS.UNLIMITED_FREE or PROP_STATUS.NOT_ENOUGH);
        UnlimitedObj?.SetActive(status == PROP_STATUS.UNLIMITED_FREE);
        PriceObj?.SetActive(status == PROP_STATUS.NOT_ENOUGH);
        if (status == PROP_STATUS.NOT_ENOUGH)
        {
            string price = LogicMng.Instance.HintLogic.GetOriginalPrice(Type, 0).ToString(CultureInfo.InvariantCulture);
            foreach (var t in ShowPrice) t.Text = price;
        }
        if (shown) StartShiny();
    }

    /// <summary>The idle jump: every 15 s without input, when the game says this booster helps most.</summary>
    public void StartShiny()
    {
        if (anim == null) return;
        if (timer != null)
        {
            timer.Restart();
            return;
        }
        timer = OrvTimer.RegisterOnceTime(ShinySeconds, Jump);
    }

    private void Jump()
    {
        if (anim != null && Flow.GameCtrl.Instance.checkMaxItemHint(Type)) anim.Play("itemJump");
        timer?.Restart();
    }

    public void ResetShiny() => timer?.Restart();
}

/// <summary>How an unlimited period stands.</summary>
public enum CountdownStatus
{
    None = 0,
    NotReady = 1,
    Go = 2,
    Over = 3,
}

/// <summary>The countdown of a booster's unlimited period: shown while it runs, ticked each second.</summary>
public sealed class UnlimitedItemTimeWidget : Component
{
    public Node[] nodes = [];
    public Label? TimeText;
    public InventoryItemType type;
    public bool isAutoHide = true;
    public bool isAutoRestart;
    public Action<CountdownStatus>? statusAction;
    public CountdownStatus status = CountdownStatus.None;
    private readonly OrvEventHandle onTick;
    private bool listening;

    public UnlimitedItemTimeWidget()
    {
        onTick = _ => UpdateCountdown();
    }

    protected override void OnEnable()
    {
        UpdateCountdown();
        Listen(true);
    }

    protected override void OnDisable() => Listen(false);

    private void Listen(bool on)
    {
        if (on == listening) return;
        listening = on;
        if (on) OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, onTick);
        else OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, onTick);
    }

    public void UpdateCountdown()
    {
        var old = status;
        var hints = LogicMng.Instance.HintLogic;
        if (hints.canUnlimitedItemUsedInGame(type))
        {
            status = CountdownStatus.Go;
            ShowView(hints.getUnlimitedItemSeconds(type));
        }
        else
        {
            if (status == CountdownStatus.Go) status = CountdownStatus.Over;
            ShowView(-1);
            if (!isAutoRestart) Listen(false);
        }
        if (status != old) statusAction?.Invoke(status);
    }

    private void ShowView(int seconds)
    {
        bool show = status == CountdownStatus.Go || (status == CountdownStatus.Over && !isAutoHide);
        foreach (var n in nodes) n.SetActive(show);
        if (!show) return;
        if (TimeText != null)
            TimeText.Text = seconds < 0 ? "Finished" : seconds >= 3600
                ? $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}"
                : $"{seconds / 60}:{seconds % 60:00}";
    }
}
