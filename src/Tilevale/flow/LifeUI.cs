using Tilevale.Board;


namespace Tilevale.Flow;

/// <summary>
/// The lives window: a full refill for coins, one life for a rewarded video, or close. Whoever opens it gives it
/// its closing action through <see cref="Show"/>; the action runs once, when the window closes, and is cleared.
/// </summary>
public sealed class LifeUI : BaseUI
{
    public Node? coinNode, rvNode;
    public OrvButton? rvBtn, okBtn, closeBtn;
    public Label? titleText, countDownText, countText, exchangePriceText, exchangeLifeText;

    public string noLifeDesc = "No More Lives", moreLifeDesc = "Get More Lives";
    /// <summary>Run once when the window closes, then cleared.</summary>
    public Action? closeAction;
    public bool isClosing;
    public RewardedAdFrom from = RewardedAdFrom.Life;

    private static PlayerData Player => Records.Get<PlayerData>();

    /// <summary>Opens the window with the action its close runs (none when null): every opener sets it.</summary>
    public static LifeUI? Show(Action? onClose)
    {
        if (UIHelp.Open(UIName.LifeUI) is not LifeUI ui) return null;
        ui.closeAction = onClose;
        return ui;
    }

    protected override void Awake()
    {
        base.Awake();
        Bind(closeBtn, () => CloseWindow());
        Bind(okBtn, OnRefill);
        Bind(rvBtn, () => _ = OnVideo());
    }

    private static void Bind(OrvButton? b, Action a)
    {
        if (b == null) return;
        b.RemoveAllListeners();
        b.AddListener(a);
    }

    public override void Init(object? data)
    {
        noLifeDesc = UITheme.Term("Code/No More Lives", "No More Lives");
        moreLifeDesc = UITheme.Term("Code/Get More Lives", "Get More Lives");
        from = RewardedAdFrom.Life;
        // An earlier opening's action never runs for this one: the opener sets its own after opening.
        closeAction = null;
        base.Init(data);
        isClosing = false;
        bool full = FillView();
        RewardedVideo.RecordShown(from);
        // At the cap there is nothing to buy: the window closes itself once its opener has set the closing action.
        if (full) _ = CloseWhenFull();
    }

    private async Task CloseWhenFull()
    {
        try
        {
            await Waits.NextFrame();
            if (!isClosing && UIManager.Instance?.GetUIByName(UIName.LifeUI) == this) CloseWindow();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LifeUI-->Init</color> close at the cap failed", e);
        }
    }

    /// <summary>Fills the texts once per opening; true when the lives are at the cap.</summary>
    private bool FillView()
    {
        var player = Player;
        var ctrl = GameCtrl.Instance;
        rvNode?.SetActive(Play.Ads.checkRVAdLevel(from));
        int count = player.Lives.getCurrentLife();
        int cap = player.Lives.getCurrentEnergyMax();
        if (exchangeLifeText != null) exchangeLifeText.Text = "+" + cap.ToString(CultureInfo.InvariantCulture);
        if (exchangePriceText != null) exchangePriceText.Text = ctrl.getExchangeFullLifePrice().ToString(CultureInfo.InvariantCulture);
        if (titleText != null) titleText.Text = count < 1 ? noLifeDesc : moreLifeDesc;
        return ShowCount();
    }

    /// <summary>The count and the time to the next life (or "FULL"); true when the lives are at the cap.</summary>
    private bool ShowCount()
    {
        var player = Player;
        int count = player.Lives.getCurrentLife();
        if (countText != null) countText.Text = count.ToString(CultureInfo.InvariantCulture);
        bool full = count >= player.Lives.getCurrentEnergyMax();
        if (countDownText != null)
            countDownText.Text = full ? UITheme.Term("Code/FULL", "FULL") : Logics.Get<TimerLogic>().formatCountdown(Logics.Get<TimerLogic>().getRecoverLifeTime());
        return full;
    }

    private float _tick;

    /// <summary>The countdown runs while the window is open, in step with the home screen's lives counter.</summary>
    protected override void Update()
    {
        _tick += Node.Scene?.Loop.Time.DeltaTime ?? 0;
        if (_tick < 0.25f) return;
        _tick = 0;
        ShowCount();
    }

    public void OnRefill()
    {
        if (!canClick) return;
        var ctrl = GameCtrl.Instance;
        if (ctrl.checkCanExchangeFullLife())
        {
            ctrl.exchangeFullLife();
            UIHelp.UpdateLogicCashToDisplay();
            CloseWindow();
            return;
        }
        new CashNotEnoughTrackEvent { TypeIsDC = ctrl.isInDC() }.Trigger();
        Play.Shop.OpenShop(OpenShopUIFrom.Energy, 0, ctrl.getExchangeFullLifePrice() - Player.Cash);
    }

    private async Task OnVideo()
    {
        try
        {
            if (!canClick) return;
            // The life is saved with the video's count.
            if (await RewardedVideo.Watch(from, GameCtrl.Instance.rvAddLife)) CloseWindow();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LifeUI-->OnVideo</color> failed", e);
        }
    }

    /// <summary>Runs the closing action once and closes.</summary>
    public void CloseWindow()
    {
        if (isClosing) return;
        isClosing = true;
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
        _ = Close();
    }
}
