/*
 * Turns events from the selling screens and the daily reward into analytics events joined by a
 * track identifier. Listeners() pairs event types with callbacks: an opening goes through
 * LogOpenUI, which stores its properties in the screen's field, and a click goes through
 * LogClickItem, which copies that field and remembers the result in buySuccParams. LogIapBuySucc
 * later compares the bought product with that one remembered click. The steps build on each other
 * in the order open, click, purchase; a step whose predecessor is absent is still sent, with fewer
 * properties.
 */
using Tilevale.Platform;
using Tilevale.Shop;
using static Tilevale.Analytics.TA.TAReport;

namespace Tilevale.Analytics.TA;

/// <summary>
/// The event-analytics service's purchase funnel (a sales screen opens, a product is clicked, the store confirms) and
/// daily-reward funnel. Each screen keeps its last opening, so the later steps carry the earlier step's identifier
/// and properties.
/// </summary>
public sealed class TAPaymentReports
{
    /// <summary>
    /// The shop and the golden pass both write this field, so the later opening replaces the
    /// earlier one, and clicks on either screen read it. The listener lambdas use the field when
    /// the event arrives, not its value when Listeners() ran.
    /// </summary>
    public Dictionary<string, object?>? shopParams;
    /// <summary>
    /// Written by the limited-sale screen and by the offer banner, so a limited-sale click carries
    /// whichever opened last.
    /// </summary>
    public Dictionary<string, object?>? limitedSaleParams;
    public Dictionary<string, object?>? holidaySaleParams;
    public Dictionary<string, object?>? removeAdParams;
    /// <summary>
    /// Besides serving its own clicks, this opening supplies the identifier and origin to screens
    /// opened from the simple shop.
    /// </summary>
    public Dictionary<string, object?>? simpleShopParams;
    /// <summary>
    /// One slot for all screens: the next click replaces it, and a purchase leaves it in place.
    /// </summary>
    public Dictionary<string, object?>? buySuccParams;
    public Dictionary<string, object?>? dailyRewardParams;
    public Dictionary<string, object?>? piggyBankParams;
    public Dictionary<string, object?>? endlessTreasureParams;

    /// <summary>The listeners of the selling screens and the daily reward.</summary>
    internal IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
    [
        SalesScreens.Shop.Open.Listener(from => LogOpenUI(from, "ShopUI", ref shopParams)),
        SalesScreens.Shop.Click.Listener(name => LogClickItem(shopParams, name)),
        SalesScreens.SimpleShop.Open.Listener(from => LogOpenUI(from, "SimpleShopUI", ref simpleShopParams)),
        SalesScreens.SimpleShop.Click.Listener(name => LogClickItem(simpleShopParams, name)),
        SalesScreens.LimitedSale.Open.Listener(from => LogOpenUI(from, "LimitedSaleUI", ref limitedSaleParams)),
        SalesScreens.OfferBanner.Listener(from => LogOpenUI(from, "OutOfUI", ref limitedSaleParams)),
        SalesScreens.LimitedSale.Click.Listener(name => LogClickItem(limitedSaleParams, name)),
        SalesScreens.RemoveAd.Open.Listener(from => LogOpenUI(from, "RemoveAdUI", ref removeAdParams)),
        SalesScreens.RemoveAd.Click.Listener(name => LogClickItem(removeAdParams, name)),
        SalesScreens.HolidaySale.Open.Listener(from => LogOpenUI(from, "HolidayOfferUI", ref holidaySaleParams)),
        SalesScreens.HolidaySale.Click.Listener(name => LogClickItem(holidaySaleParams, name)),
        (TrackEventType.DailyRewardOpen, OnDailyRewardOpen),
        (TrackEventType.DailyRewardRVClick, OnDailyRewardRVClick),
        SalesScreens.PiggyBank.Open.Listener(from => LogOpenUI(from, "PiggyBankUI", ref piggyBankParams)),
        SalesScreens.PiggyBank.Click.Listener(name => LogClickItem(piggyBankParams, name)),
        SalesScreens.GoldenPass.Open.Listener(from => LogOpenUI(from, "GoldenPassBuyUI", ref shopParams)),
        SalesScreens.GoldenPass.Click.Listener(name => LogClickItem(shopParams, name)),
        SalesScreens.EndlessTreasure.Open.Listener(from => LogOpenUI(from, "EndlessTreasureUI", ref endlessTreasureParams)),
        SalesScreens.EndlessTreasure.Click.Listener(name => LogClickItem(endlessTreasureParams, name)),
    ];

    /// <summary>Sends "payment_open" for the screen <paramref name="ui"/> and keeps its properties in <paramref name="store"/>.</summary>
    public void LogOpenUI(string from, string ui, ref Dictionary<string, object?>? store)
    {
        object? id;
        object? origin;
        if (from == nameof(OpenShopUIFrom.SimpleShopUI))
        {
            // An opening that comes from the simple shop continues that funnel instead of starting
            // a new identifier. If the simple shop has no kept opening, the screen's own last one
            // serves; with neither, identifier and origin are both null.
            var source = simpleShopParams ?? store;
            id = source?.GetValueOrDefault("payment_track_id");
            origin = source?.GetValueOrDefault("from");
        }
        else
        {
            id = NewTrackId();
            origin = from;
        }
        if (ui == "GoldenPassBuyUI")
        {
            // The golden pass takes over the funnel of the shop that led to it. If the shop was
            // opened from "Home" with identifier 1234567, a golden pass opened from "Shop" is sent
            // with 1234567 and "Home", and the new identifier made above is dropped. Here store is
            // still the previous opening, as it is replaced only at the end.
            var inherit = (origin as string) switch
            {
                nameof(OpenGoldenPassUIFrom.SimpleShop) => simpleShopParams,
                nameof(OpenGoldenPassUIFrom.Shop) => store,
                _ => null,
            };
            if (inherit != null)
            {
                id = inherit.GetValueOrDefault("payment_track_id");
                origin = inherit.GetValueOrDefault("from");
            }
        }
        var p = new Dictionary<string, object?> { ["payment_track_id"] = id, ["ui"] = ui };
        foreach (var (k, v) in LevelContext()) p[k] = v;
        p["from"] = origin;
        TAHelp.Track("payment_open", p);
        // A separate copy, so that later changes to the dictionary handed to Track do not reach
        // the kept opening.
        store = new Dictionary<string, object?>(p);
    }

    /// <summary>Sends "payment_click" with the screen's kept opening and the product, and keeps it for the purchase.</summary>
    public void LogClickItem(Dictionary<string, object?>? store, string? name)
    {
        // Works on a copy, so the product name does not enter the kept opening and the next click
        // starts from the same properties. Without an opening the click carries the product name
        // alone.
        var p = store != null ? new Dictionary<string, object?>(store) : new Dictionary<string, object?>();
        p.Remove("product_name");
        p["product_name"] = name;
        TAHelp.Track("payment_click", p);
        buySuccParams = p;
    }

    /// <summary>
    /// The player statistics must have counted this purchase before this runs, because
    /// LogIapBuySucc compares the price with the total spent.
    /// </summary>
    internal void OnIAPBuySucc(TrackEvent e)
    {
        if (!Is(e, "onIAPBuySucc Error Type:", out IAPBuySuccTrackEvent buy)) return;
        LogIapBuySucc(buy.Name ?? "", buy.TransactionId ?? "", buy.Price);
        TALedger.LogGet("iap", buy.Name, buy);
    }

    /// <summary>Sends "payment_succ": the purchase, led by the matching click's properties when the last click was this product.</summary>
    public void LogIapBuySucc(string name, string transactionId, float price)
    {
        // The total spent equals this price only if nothing was paid before: 4.99 against a total
        // of 4.99 is a first payment, 4.99 against 9.98 is not. Free items are excluded by the
        // price test.
        bool firstPay = price > 0 && Records.Get<StatData>().Dollar == price;
        // A product without a shop row is sent with a null kind and treated as no subscription.
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(name);
        bool subscription = row?.Kind == "subscription";
        var iap = Records.Get<IAPData>();
        var p = new Dictionary<string, object?>
        {
            ["transaction_id"] = transactionId,
            ["product_name"] = name,
            ["price"] = price,
            ["is_first_pay"] = firstPay,
            ["kind"] = row?.Kind,
        };
        if (subscription)
        {
            // When the store gives no subscription info, both flags below are sent as false.
            var info = IAPSDK.Instance.GetSubscriptionInfo(name);
            p["original_transaction_id"] = iap.OriginalTransactionId;
            p["subscription_num"] = iap.SubscriptionNum;
            p["is_free_trial"] = info?.IsFreeTrial == StoreFlag.True;
            p["is_introductory"] = info?.IsIntroductoryPricePeriod == StoreFlag.True;
        }
        // A subscription must also be the original transaction, so a renewal with its own
        // transaction identifier is not credited to an old click.
        bool match = buySuccParams != null && buySuccParams.GetValueOrDefault("product_name") as string == name
            && (!subscription || iap.OriginalTransactionId == transactionId);
        // The click goes first and wins on shared keys; the only one LogClickItem itself adds is
        // product_name, which is equal here.
        if (match) p = Merge(buySuccParams!, p);
        // The current level is added only when no click has been kept at all; a kept click for
        // another product adds nothing.
        if (buySuccParams == null) p = Merge(p, LevelContext());
        TAHelp.Track("payment_succ", p);
    }

    internal void OnDailyRewardOpen(TrackEvent e)
    {
        if (!Is(e, "OnDailyRewardOpen Error Type:", out DailyRewardOpenTrackEvent open)) return;
        var p = new Dictionary<string, object?>
        {
            ["daily_reward_track_id"] = NewTrackId(),
            ["level_id"] = TrackHelper.GetPlayerLevel(),
            ["is_have_rv_double_button"] = open.IsHaveRVDoubleButton,
            ["daily_bonus_id"] = open.DailyBonusId,
        };
        TAHelp.Track("daily_reward_open", p);
        // Kept so that the rewarded-video click repeats the same identifier; each opening replaces
        // the previous one.
        dailyRewardParams = new Dictionary<string, object?>(p);
    }

    internal void OnDailyRewardRVClick(TrackEvent e)
    {
        if (!Is(e, "OnDailyRewardRVClick Error Type:", out DailyRewardRVClickTrackEvent _)) return;
        // A click before any opening is sent with no properties.
        TAHelp.Track("daily_reward_rv_click", new Dictionary<string, object?>(dailyRewardParams ?? new()));
    }
}
