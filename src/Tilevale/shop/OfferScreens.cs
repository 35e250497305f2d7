using Tilevale.Board;
using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>
/// The card of the running offer, shared by the offer window and the offer page of the out-of-space and fail
/// screens: the pack's boosters, coins, extra-value badge, prices and countdown, and its buy button. The card
/// only reads the offer; the purchase grants through the purchase logic.
/// </summary>
public abstract class OfferCard : BaseUI
{
    public IapShopElement? Data;
    public Node? ItemParent;
    public Node? Item;
    public Label? RewardNum;
    public Node? Ads;
    public Node? MorePanel;
    public Label? MoreText;
    public Label? Price;
    public Label? OldPrice;
    public Label? ShowTime;
    public OrvButton? BuyThisBtn;
    public Node? StartPoint;

    protected static OfferLogic Offer => Logics.Get<OfferLogic>();

    /// <summary>The row of the saved offer product in the price group in force.</summary>
    protected static IapShopElement? OfferRow() =>
        Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(Records.Get<OtherData>().OfferIAPName);

    /// <summary>The row's boosters and timed items, in the order the cards show them, with counts above 0.</summary>
    public static List<(InventoryItemType type, int count)> ItemsOf(IapShopElement row)
    {
        var list = new List<(InventoryItemType, int)>();
        void Add(InventoryItemType t, int n) { if (n > 0) list.Add((t, n)); }
        Add(InventoryItemType.Grid, row.GridNum);
        Add(InventoryItemType.Hint, row.HintNum);
        Add(InventoryItemType.Shuffle, row.ShuffleNum);
        Add(InventoryItemType.Undo, row.UndoNum);
        Add(InventoryItemType.UnlimitedLife, row.UnlimitedLife);
        return list;
    }

    /// <summary>Each icon view gets its item's picture and count label.</summary>
    public static void FillItems(List<IconItem> views, List<(InventoryItemType type, int count)> items)
    {
        var hints = Logics.Get<HintLogic>();
        for (int i = 0; i < views.Count && i < items.Count; i++)
        {
            var (type, count) = items[i];
            views[i].setIcon(hints.GetElementIconSpriteByItemType(type) ?? UITheme.Sprite(FallbackIcon(type)));
            views[i].setCount(hints.GetElementIconCountStr(count, type));
        }
    }

    // The item table names each icon; without it (a sample) the item's own icon in the common atlas.
    private static string FallbackIcon(InventoryItemType type) => type switch
    {
        InventoryItemType.Grid => "common/item_grid",
        InventoryItemType.Shuffle => "common/item_shuffle",
        InventoryItemType.Undo => "common/item_undo",
        InventoryItemType.UnlimitedLife => "common/item_unlimited_life",
        _ => "common/item_hint",
    };

    public void SetData()
    {
        var row = Data;
        if (row == null) return;
        if (ItemParent != null)
        {
            var items = ItemsOf(row);
            var views = UIUtil.AddChildrenInLayoutGroup<IconItem>(ItemParent, Item, items.Count, false);
            FillItems(views, items);
        }
        Ads?.SetActive(!Records.Get<PlayerData>().IsRemoveAd && row.NoAd == 1);
        MorePanel?.SetActive(row.More != 0);
        if (MoreText != null && row.More != 0) MoreText.Text = row.More.ToString(CultureInfo.InvariantCulture) + "%";
        if (Price != null) Price.Text = ShopItemCtrl.PriceOf(row);
        if (OldPrice != null)
        {
            string old = GameLogic.GetOldPrice(row);
            OldPrice.Text = old;
            OldPrice.Node.SetActive(old.Length > 0);
        }
        if (RewardNum != null) RewardNum.Text = UIUtil.Number(row.CashNum);
        if (BuyThisBtn != null)
        {
            BuyThisBtn.Interactable = true;
            BuyThisBtn.RemoveAllListeners();
            BuyThisBtn.AddListener(() =>
            {
                new ClickLimitedSaleItemTrackEvent { Name = row.Name }.Trigger();
                _ = OnBuyProduct();
            });
        }
    }

    /// <summary>The countdown; an ended offer's button goes off and its text stays.</summary>
    public void UpdateInfo()
    {
        long left = Offer.getLeftTime();
        if (left < 0)
        {
            if (BuyThisBtn != null) BuyThisBtn.Interactable = false;
            return;
        }
        if (ShowTime == null) return;
        // An offer without an end shows that it comes only once instead of a countdown.
        ShowTime.Text = left > Offer.getDuration()
            ? ShopText.T("Code/Only once")
            : DisplayUtil.GetSecondsToSting(left / 1000);
    }

    public async Task OnBuyProduct()
    {
        var row = Data;
        if (row == null) return;
        try
        {
            if (!await Logics.Get<ShopLogic>().Buy(row.Name)) return;
            if (BuyThisBtn != null) BuyThisBtn.Interactable = false;
            if (row.CashNum > 0) await UIHelp.FlyCash(row.CashNum, true, CashBarType.NoPlusButton, StartPoint ?? Node, 8);
            AfterBought();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->OnBuyProduct</color> " + row.Name, e);
        }
    }

    /// <summary>What the card does once its pack was bought and the coins have flown.</summary>
    protected abstract void AfterBought();
}

/// <summary>The offer window: the running beginner or sale pack with its countdown.</summary>
public class OfferUI : OfferCard
{
    public OrvButton? CloseBtn;
    public Node? LimitedSaleTitleObj;
    public Node? DiscountPackTitleObj;
    public OrvTimer? timer;

    protected override void Awake()
    {
        base.Awake();
        CloseBtn?.AddListener(OnClose);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        InitLimitedSale();
    }

    public void InitLimitedSale()
    {
        if (!Util.IsInternetReachable())
        {
            UIHelp.Prompt(ShopText.T("Code/Please connect to the internet and try again."), ShopText.T("Code/NETWORK UNAVAILABLE"));
            _ = Close();
            return;
        }
        Data = OfferRow();
        SetData();
        LimitedSaleTitleObj?.SetActive(Data?.Type == 1);
        DiscountPackTitleObj?.SetActive(Data?.Type == 2);
        UpdateInfo();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateInfo();
        timer?.Cancel();
        timer = OrvTimer.RepeaterTime(1, UpdateInfo);
    }

    protected override void OnDisable()
    {
        timer?.Cancel();
        timer = null;
        base.OnDisable();
    }

    private void OnClose()
    {
        new CloseLimitedSaleUITrackEvent().Trigger();
        _ = Close();
    }

    protected override void AfterBought()
    {
        new CloseLimitedSaleUITrackEvent().Trigger();
        _ = Close();
    }
}

/// <summary>
/// The offer page of the bottom strip of the out-of-space and fail screens: shown while the revive offer
/// applies; a purchase there continues the level for free (<see cref="onBuyClicked"/>).
/// </summary>
public class OfferBar : OfferCard, IBottomPage
{
    public Label? TitleText;
    public Action? onBuyClicked;
    private CountdownTick _tick;

    bool IBottomPage.IsPage => Node.ActiveSelf && Node.LocalScale != Vector2.Zero;

    void IBottomPage.InitPage(Action onBuy, Action relayout)
    {
        initView();
        onBuyClicked = onBuy;
    }

    /// <summary>Shows the bar with the running offer, or hides it (scale 0) so the strip leaves it out.</summary>
    public void initView()
    {
        if (!Offer.checkReviveOffer())
        {
            Node.LocalScale = Vector2.Zero;
            if (Node.Parent != null) UIUtil2.Resize1Content(Node.Parent);
            return;
        }
        new OpenOfferBannerTrackEvent { From = OpenLimitedSaleUIFrom.OutOfSpace }.Trigger();
        Node.LocalScale = Vector2.One;
        if (Node.Parent != null) UIUtil2.Resize1Content(Node.Parent);
        Data = OfferRow();
        SetData();
        if (TitleText != null && Data != null) TitleText.Text = ShopItemCtrl.TitleOf(Data);
        UpdateInfo();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateInfo();
        _tick.Start(UpdateInfo);
    }

    protected override void OnDisable()
    {
        _tick.Stop();
        base.OnDisable();
    }

    protected override void AfterBought() => onBuyClicked?.Invoke();
}

/// <summary>The beginner badge of the offer icon: a countdown, or a once-only mark for an offer without an end.</summary>
public class BeginnerOfferLimitedWidget : Component
{
    public Node? countDown;
    public Node? once;

    protected override void OnEnable() => initView();

    protected override void Start() => initView();

    public void initView()
    {
        var offer = Logics.Get<OfferLogic>();
        if (offer.getType() != OfferType.Beginner) setIsLimited(true);
        else setIsLimited(offer.getDuration() >= offer.getLeftTime());
    }

    public void setIsLimited(bool limited)
    {
        countDown?.SetActive(limited);
        once?.SetActive(!limited);
    }
}

/// <summary>The base of the shop's side icons: shown at scale 1 or hidden at scale 0, reported to their column.</summary>
public abstract class ShopSideIcon : Component
{
    public IconWidget? iconWidget;

    public void doIconWidgetAction()
    {
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }

    protected void SetShown(bool shown)
    {
        Node.LocalScale = shown ? new Vector2(FlipSign, 1) : Vector2.Zero;
        if (Node.Parent != null) UIUtil2.Resize1Content(Node.Parent);
    }

    /// <summary>The sign of the placed horizontal scale (a mirrored icon stays mirrored).</summary>
    protected virtual float FlipSign => 1;

    /// <summary>The column takes its icons' reports from its own enabling on, which may come after this icon's.</summary>
    protected async Task ReportNextFrame()
    {
        try
        {
            await Waits.NextFrame();
            if (!Node.ActiveInHierarchy || iconWidget == null) return;
            if (iconWidget.iconDisplayWithIndex == null)
                for (var n = Node.Parent; n != null; n = n.Parent)
                    if (n.GetComponent<IconWidgetContainer>() is { } c) { c.init(); break; }
            doIconWidgetAction();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->OnEnable</color> failed", e);
        }
    }
}

/// <summary>The offer icon among the side icons, with the offer's countdown; a tap opens the offer window.</summary>
public class OfferWidget : ShopSideIcon
{
    public Label? ShowLastTime;
    public Node? ShopItem;
    public OrvButton? ThisBtn;
    public bool isInMainUI = true;
    public bool isCanClick = true;
    public BeginnerOfferLimitedWidget? bWidget;
    private CountdownTick _tick;

    private static OfferLogic Offer => Logics.Get<OfferLogic>();

    protected override void OnEnable()
    {
        initView();
        _tick.Start(setCountdownText);
        _ = ReportNextFrame();
    }

    protected override void OnDisable()
    {
        _tick.Stop();
    }

    protected override void Start()
    {
        if (ThisBtn == null) return;
        ThisBtn.RemoveAllListeners();
        ThisBtn.AddListener(OnClick);
    }

    public void initView()
    {
        bool active = Offer.isInOffer();
        ShopItem?.SetActive(active);
        if (!active || (GameCtrl.Instance.isInDC() && !isInMainUI)) SetShown(false);
        else
        {
            bWidget?.initView();
            SetShown(true);
            setCountdownText();
        }
        doIconWidgetAction();
    }

    public void setCountdownText()
    {
        bool shown = Node.LocalScale != Vector2.Zero;
        if (Offer.isInOffer() != shown) initView();
        long left = Offer.getLeftTime();
        if (left > 0 && ShowLastTime != null) ShowLastTime.Text = DisplayUtil.GetSecondsToSting(left / 1000);
    }

    public void OnClick()
    {
        if (!isCanClick) return;
        UIHelp.Open(new UIOpenEventParams(UIName.OfferUI, 0, "", "", null, null));
        bool home = UIManager.Instance?.GetStackUINames().Contains(UIName.MainUI) == true;
        new OpenLimitedSaleUITrackEvent { From = home ? OpenLimitedSaleUIFrom.MainButton : OpenLimitedSaleUIFrom.GameButton }.Trigger();
    }
}

/// <summary>The pop-up queue's entry of the offer window.</summary>
public sealed class OfferPopUpUI() : LogicPopUpUI(PopUpUIType.OfferUI,
    () => Logics.Get<OfferLogic>().IsNeedToShow(), () => Logics.Get<OfferLogic>().Show());
