namespace Tilevale.UI;

/// <summary>
/// The coin bar: shows the displayed coin count <see cref="FlyCashUI.CurDisplayCash"/>, redraws on
/// "UpdateCashBar" (except the coin overlay's own bars, which only count up), and counts up over 0.5 s.
/// </summary>
public class CashBarWidget : Component
{
    public Node? ShopBtn;
    public Node? CashTxt;
    public Node? SaleObj;
    public Node? AddObj;
    public Node? CoinObj;
    public bool IsInFlyCashUI;

    private int cash = -1;
    /// <summary>Length of a count-up, seconds (the star bar counts the same way).</summary>
    public const float CountUpSeconds = 0.5f;

    private int from, to;
    private float runningTime;
    /// <summary>The running count-up; null when none runs.</summary>
    private TaskCompletionSource? countUp;
    private readonly OrvEventHandle onUpdateCashBar;

    public CashBarWidget()
    {
        onUpdateCashBar = _ => UpdateInfo();
    }

    /// <summary>The number the bar shows now.</summary>
    public int ShownCash => cash;

    protected override void OnInstantiated(Component original)
    {
        countUp = null;
    }

    protected override void OnEnable()
    {
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UpdateCashBar, onUpdateCashBar);
        UpdateInfo();
    }

    protected override void OnDisable()
    {
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UpdateCashBar, onUpdateCashBar);
        if (countUp != null) FinishCountUp();
    }

    /// <summary>Shows the displayed coin count; the overlay's bars are left to their count-up.</summary>
    public void UpdateInfo()
    {
        if (IsInFlyCashUI) return;
        ShowCash(FlyCashUI.CurDisplayCash);
    }

    public void ShowCash(int value)
    {
        if (cash == value) return;
        cash = value;
        // Only a changed number is written, so the text is built at most once per shown value.
        UIWidgets.SetText(CashTxt, UIUtil.Number(value)); // "1,340", as every coin count
    }

    /// <summary>Counts the shown number from <paramref name="from"/> up to <paramref name="to"/> in 0.5 s.</summary>
    public Task AddCash(int from, int to)
    {
        this.from = from;
        this.to = to;
        runningTime = 0;
        countUp?.TrySetResult();
        countUp = new TaskCompletionSource();
        return countUp.Task;
    }

    protected override void Update()
    {
        if (countUp != null)
        {
            runningTime += Node.Scene!.Loop.Time.DeltaTime;
            bool last = runningTime > CountUpSeconds;
            ShowCash(CountUpValue(from, to, runningTime, CountUpSeconds));
            if (last) FinishCountUp();
        }
        UpdateSale();
    }

    private void FinishCountUp()
    {
        var done = countUp;
        countUp = null;
        done?.TrySetResult();
    }

    /// <summary>The count-up value after <paramref name="elapsed"/> seconds: linear, rounded half to even,
    /// never above <paramref name="to"/>.</summary>
    public static int CountUpValue(int from, int to, float elapsed, float duration)
    {
        float value = from + elapsed * ((to - from) / duration);
        return Math.Min(to, (int)MathF.Round(value, MidpointRounding.ToEven));
    }

    /// <summary>The sale badge shows while an offer runs, the plus sign while none does.</summary>
    public void UpdateSale()
    {
        if (SaleObj == null || !StartupState.Current.IsStarted) return;
        bool sale = GameContext.Current.Require<IOfferState>().isInOffer();
        if (SaleObj.ActiveSelf != sale) SaleObj.SetActive(sale);
        if (AddObj != null && AddObj.ActiveSelf == sale) AddObj.SetActive(!sale);
    }

    public void OnOpenShop() => UIHelp.Open(UIName.ShopUI);
}
