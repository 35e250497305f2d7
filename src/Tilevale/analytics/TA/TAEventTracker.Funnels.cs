using Tilevale.Platform;
using Tilevale.Shop;

namespace Tilevale.Analytics.TA;

// The purchase funnel (a sales screen opens, a product is clicked, the store confirms) and the daily-reward funnel.
// Each screen keeps its last opening, so the later steps carry the earlier step's identifier and properties.
public partial class TAEventTracker
{
    /// <summary>A new funnel identifier from 1000000 to 9999999 (the engine's shared generator).</summary>
    private static int NewTrackId() =>
        EngineLoop.Current?.Random.Range(1000000, 10000000) ?? System.Random.Shared.Next(1000000, 10000000);

    /// <summary>Sends "payment_open" for the screen <paramref name="ui"/> and keeps its properties in <paramref name="store"/>.</summary>
    public void LogOpenUI(string from, string ui, ref Dictionary<string, object?>? store)
    {
        object? id;
        object? origin;
        if (from == nameof(OpenShopUIFrom.SimpleShopUI))
        {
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
        store = new Dictionary<string, object?>(p);
    }

    /// <summary>Sends "payment_click" with the screen's kept opening and the product, and keeps it for the purchase.</summary>
    public void LogClickItem(Dictionary<string, object?>? store, string? name)
    {
        var p = store != null ? new Dictionary<string, object?>(store) : new Dictionary<string, object?>();
        p.Remove("product_name");
        p["product_name"] = name;
        TAHelp.Track("payment_click", p);
        buySuccParams = p;
    }

    private void OnIAPBuySucc(TrackEvent e)
    {
        if (!Is(e, "onIAPBuySucc Error Type:", out IAPBuySuccTrackEvent buy)) return;
        LogIapBuySucc(buy.Name ?? "", buy.TransactionId ?? "", buy.Price);
        LogGet("iap", buy.Name, buy);
    }

    /// <summary>Sends "payment_succ": the purchase, led by the matching click's properties when the last click was this product.</summary>
    public void LogIapBuySucc(string name, string transactionId, float price)
    {
        bool firstPay = price > 0 && Records.Get<StatData>().Dollar == price;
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
            var info = IAPSDK.Instance.GetSubscriptionInfo(name);
            p["original_transaction_id"] = iap.OriginalTransactionId;
            p["subscription_num"] = iap.SubscriptionNum;
            p["is_free_trial"] = info?.IsFreeTrial == StoreFlag.True;
            p["is_introductory"] = info?.IsIntroductoryPricePeriod == StoreFlag.True;
        }
        bool match = buySuccParams != null && buySuccParams.GetValueOrDefault("product_name") as string == name
            && (!subscription || iap.OriginalTransactionId == transactionId);
        if (match) p = Merge(buySuccParams!, p);
        if (buySuccParams == null) p = Merge(p, LevelContext());
        TAHelp.Track("payment_succ", p);
    }

    private void OnDailyRewardOpen(TrackEvent e)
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
        dailyRewardParams = new Dictionary<string, object?>(p);
    }

    private void OnDailyRewardRVClick(TrackEvent e)
    {
        if (!Is(e, "OnDailyRewardRVClick Error Type:", out DailyRewardRVClickTrackEvent _)) return;
        TAHelp.Track("daily_reward_rv_click", new Dictionary<string, object?>(dailyRewardParams ?? new()));
    }
}
