/*
 * Shows the holiday sale to the player in two places: a side icon with a countdown, and the window
 * its tap opens. Both read status and remaining time from HolidaySaleLogic and keep no sale state
 * of their own. The window finds its catalogue row through the sale's product name for the price
 * group in force, and hands buying to ShopLogic. The icon redraws when its watch on the sale's
 * activity calls back, while the window refreshes its countdown by a one-second loop.
 */
using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>The holiday bundle's window: its coins and boosters, prices and the sale's countdown.</summary>
public class HolidayOfferUI : ShopWindow
{
    public Label? priceText;
    public Label? oldPriceText;
    public Node? moreNode;
    public Label? moreText;
    public Node? timeNode;
    public Label? timeText;
    public Node? ItemParent;
    public Node? Item;
    public Label? cashText;
    public IapShopElement? data;

    /// <summary>
    /// Number of the current countdown loop. Init and both ways of closing raise it, so an older
    /// loop finds its own number outdated: after a second Init the value is 2, and the loop started
    /// with 1 no longer matches.
    /// </summary>
    private int _timerRun;

    private static HolidaySaleLogic Sale => Logics.Get<HolidaySaleLogic>();

    protected override Task BuyClicked() => onBtnClick();

    protected override void CloseClicked() => onCloseBtnClick();

    public override void Init(object? openData)
    {
        base.Init(openData);
        _timerRun++;
        // Null when the price group in force has no row of that name; the price, bonus and item
        // views are then left untouched, though the countdown still runs.
        data = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(Sale.getIAPName());
        setCountdownText();
        if (data != null)
        {
            if (priceText != null) priceText.Text = ShopItemCtrl.PriceOf(data);
            if (oldPriceText != null) oldPriceText.Text = GameLogic.GetOldPrice(data);
            // A row with More at 0 hides the bonus badge; 40 shows it as "40%".
            moreNode?.SetActive(data.More > 0);
            if (moreText != null) moreText.Text = data.More.ToString(CultureInfo.InvariantCulture) + "%";
            if (cashText != null && data.CashNum > 0) cashText.Text = UIUtil.Number(data.CashNum);
            if (ItemParent != null)
            {
                var items = OfferCard.ItemsOf(data);
                var views = UIUtil.AddChildrenInLayoutGroup<IconItem>(ItemParent, Item, items.Count, false);
                OfferCard.FillItems(views, items);
            }
        }
        _ = timerUpdate(_timerRun);
    }

    /// <summary>Every second the countdown again, until the window initialises anew or closes.</summary>
    public Task timerUpdate(int run) => PassEffects.EverySecond(this, () => run == _timerRun, setCountdownText);

    public void setCountdownText()
    {
        bool go = Sale.activity.status == GActivityStatus.Go;
        timeNode?.SetActive(go);
        // The sale settles None and Over with −1 seconds, so the floor at 0 keeps a negative time
        // off the label.
        if (timeText != null) timeText.Text = DisplayUtil.GetSecondsToSting(Math.Max(0, Sale.getLeftTime()));
    }

    public async Task onBtnClick()
    {
        if (!canClick) return;
        new ClickHolidaySaleItemTrackEvent { Name = Sale.getIAPName() }.Trigger();
        bool closeReported = false;
        // Reached from both the success callback and the end of the handler; the flag lets only
        // the first call send the event, so a completed purchase is not reported as closed twice.
        void ReportClose()
        {
            if (closeReported) return;
            closeReported = true;
            new CloseHolidaySaleUITrackEvent().Trigger();
        }
        // Every press of buy is followed by the close record: after the coins have flown, or when the purchase
        // ends without them.
        await Purchase("HolidayOfferUI-->onBtnClick", () => Logics.Get<ShopLogic>().buyHolidaySale(), async () =>
        {
            if (data is { CashNum: > 0 })
            {
                bool home = UIManager.Instance?.GetStackUINames().Contains(UIName.MainUI) == true;
                await UIHelp.FlyCash(data.CashNum, true, home ? CashBarType.WithPlusButton : CashBarType.NoPlusButton, cashText?.Node ?? Node, 8);
            }
            ReportClose();
            // Raised before closing so that the countdown loop's condition fails from here on.
            _timerRun++;
            _ = Close();
        });
        ReportClose();
    }

    public void onCloseBtnClick()
    {
        if (!canClick) return;
        // Cleared first, so a second tap during closing neither reports nor closes again.
        canClick = false;
        new CloseHolidaySaleUITrackEvent().Trigger();
        _timerRun++;
        _ = Close();
    }
}

/// <summary>The holiday sale's side icon with its countdown; a tap opens the bundle's window.</summary>
public class HolidaySaleWidget : ShopSideIcon
{
    public Label? timeText;
    public OrvButton? btn;
    public bool isCanClick = true;
    public bool isInMain = true;
    private EventWatch _watch;

    private static HolidaySaleLogic Sale => Logics.Get<HolidaySaleLogic>();

    protected override void OnEnable()
    {
        if (btn != null)
        {
            // Enabling can happen repeatedly; clearing first keeps one tap from running OnClick
            // several times.
            btn.RemoveAllListeners();
            btn.AddListener(OnClick);
        }
        initView();
        _watch.Start(Sale.activity, initView, setCountdownText);
        _ = ReportNextFrame();
    }

    protected override void OnDisable()
    {
        _watch.Stop(initView);
    }

    public void initView()
    {
        // Being active takes the switch, the unlock level and status Go together. While isInDC
        // holds, only an icon with isInMain set stays visible.
        bool hidden = !Sale.checkActive() || (GameCtrl.Instance.isInDC() && !isInMain);
        SetShown(!hidden);
        if (!hidden) setCountdownText();
        doIconWidgetAction();
    }

    private void setCountdownText()
    {
        if (timeText != null) timeText.Text = DisplayUtil.GetSecondsToSting(Math.Max(0, Sale.getLeftTime()));
    }

    public void OnClick()
    {
        if (!isCanClick) return;
        UIHelp.Open(new UIOpenEventParams(UIName.HolidayOfferUI, 0, "", "", null, null));
        // MainUI anywhere in the window stack counts the tap as coming from the main button,
        // otherwise from the clear button.
        bool home = UIManager.Instance?.GetStackUINames().Contains(UIName.MainUI) == true;
        new OpenHolidaySaleUITrackEvent { From = home ? OpenHolidaySaleUIFrom.MainButton : OpenHolidaySaleUIFrom.ClearButton }.Trigger();
    }
}
