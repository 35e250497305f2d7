using Tilevale.Flow;
using Tilevale.Platform;
using Tilevale.Shop;
using static Tilevale.Analytics.Upltv.UpltvReport;

namespace Tilevale.Analytics.Upltv;

/// <summary>
/// The further analytics service's reports of the selling screens: which was opened and from where ("T0C"), a quick
/// close ("T0C1"), the length of the whole shop visit ("T0C3" to "T0C5", the once-per-install marks "T_PPA" and
/// "T_PPB"), item clicks ("T0D") and the purchase that followed ("T0E" and its marks), and the purchase's store receipt.
/// </summary>
public sealed class UpltvShopReports
{
    /// <summary>One selling-screen family: when its screen was last opened (ms since 1970 UTC, 0 = never) and the parameters of that opening.</summary>
    public sealed class ShopFamily
    {
        public long OpenTime;
        public Dictionary<string, string>? Params;
    }

    /// <summary>Start of the shop visit running (trusted clock), <see cref="DateTime.MinValue"/> when none runs; shared by every family.</summary>
    public DateTime openShopTime = DateTime.MinValue;

    public readonly ShopFamily shop = new(), limitedSale = new(), removeAd = new(), simpleShop = new(), piggyBank = new(),
        goldenPass = new(), endlessTreasure = new();

    /// <summary>The held parameters of the family whose item was clicked last.</summary>
    public Dictionary<string, string>? buySuccParams;

    /// <summary>The offer banner opens the limited sale; this tracker logs its own text for a record of another class.</summary>
    private static readonly TrackRow<string> OfferBanner =
        TrackRow.Of(TrackEventType.OpenOfferBanner, "OpenOfferBannerTrackEvent Error Type:", (OpenOfferBannerTrackEvent r) => r.From.ToString());

    /// <summary>The selling screens this service follows, with the family each one's openings are held in.</summary>
    private IEnumerable<(SalesScreen Screen, ShopFamily Family)> Screens() =>
    [
        (SalesScreens.Shop, shop), (SalesScreens.LimitedSale, limitedSale), (SalesScreens.RemoveAd, removeAd),
        (SalesScreens.SimpleShop, simpleShop), (SalesScreens.PiggyBank, piggyBank), (SalesScreens.GoldenPass, goldenPass),
        (SalesScreens.EndlessTreasure, endlessTreasure),
    ];

    /// <summary>The listeners of the selling screens: each screen's opening, closing and clicks, and the offer banner.</summary>
    internal IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
    [
        .. Screens().SelectMany(s => new[]
        {
            s.Screen.Open.Listener(from => LogOpenUI(from, "", s.Family)),
            s.Screen.Close.Listener(_ => LogCloseUI(s.Family)),
            s.Screen.Click.Listener(name => LogClickItem(s.Family, name ?? "")),
        }),
        OfferBanner.Listener(from => LogOpenUI(from, "", limitedSale)),
    ];

    /// <summary>An opening: starts the shop visit unless one runs, sends "T0C" and holds its parameters and time for the family.</summary>
    public void LogOpenUI(string? from, string screenName, ShopFamily family)
    {
        if (openShopTime == DateTime.MinValue) openShopTime = DateTimeUtil.Now;
        var (m, g) = LevelContext();
        var p = WithPlayer();
        p["M"] = m;
        p["G_IN"] = GameCtrl.Instance.isGaming ? "1" : "0";
        p["G"] = g;
        p["S_ENTRANCE"] = from ?? "";
        Send("T0C", p);
        family.OpenTime = DateTimeUtil.GetCurrentMillisecondsInUTC();
        family.Params = Copy(p);
    }

    /// <summary>A closing: ends the shop visit (its marks and band), and a close within 5 s of the family's opening sends "T0C1".</summary>
    public void LogCloseUI(ShopFamily family)
    {
        if (openShopTime != DateTime.MinValue)
        {
            int visit = (int)(DateTimeUtil.Now - openShopTime).TotalSeconds;
            openShopTime = DateTime.MinValue;
            LogShopVisit(visit);
        }
        else openShopTime = DateTime.MinValue;

        double elapsed = (DateTimeUtil.GetCurrentMillisecondsInUTC() - family.OpenTime) / 1000d;
        double seconds = Math.Round(elapsed, MidpointRounding.ToEven);
        if (seconds <= 5)
        {
            var p = Copy(family.Params);
            p["T"] = seconds.ToString("0", CultureInfo.InvariantCulture);
            Send("T0C1", p);
        }
    }

    /// <summary>The longest visit so far makes "T_PPA" (15 s) and "T_PPB" (30 s) once per install; every visit of 15 s or more has its band.</summary>
    private void LogShopVisit(int visit)
    {
        var stat = Records.Get<StatData>();
        int longest = stat.SecOnShopUI;
        if (visit > longest)
        {
            if (visit >= 15 && longest <= 14) SendShopMark("T_PPA");
            if (visit >= 30 && longest <= 29) SendShopMark("T_PPB");
            stat.SecOnShopUI = visit;
            stat.Save();
        }
        if (visit >= 15)
        {
            string band = (Math.Min(visit / 15, 3) * 15) switch
            {
                15 => "T0C3",
                30 => "T0C4",
                _ => "T0C5",
            };
            Send(band);
        }
    }

    /// <summary>A shop-time mark goes to this service, the attribution service and the product-analytics service.</summary>
    private static void SendShopMark(string name)
    {
        Send(name);
        AttributionService.Current.sendEvent(name, []);
        FirebaseSDK.Instance.Analytics.LogEvent(name);
    }

    public void LogClickItem(ShopFamily family, string name)
    {
        var p = Copy(family.Params);
        p["S_ITEM"] = name;
        Send("T0D", p);
        buySuccParams = family.Params;
    }

    internal void OnIAPBuySucc(TrackEvent e)
    {
        if (!Is(e, "onIAPBuySucc Error Type:", out IAPBuySuccTrackEvent r)) return;
        UpltvLedger.LogGet("iap", r.Name ?? "", r);
        int rewardCash = r.Rewards.TryGetValue(ItemKind.Cash, out int c) ? c : 0;
        LogIapBuySucc(r.Name ?? "", rewardCash, r.TransactionId ?? "", r.ProductId ?? "", r.Price);
    }

    /// <summary>"T0E" built on the last clicked family's parameters, then the first-payment, spending, price and price-band marks.</summary>
    public void LogIapBuySucc(string name, int rewardCash, string transactionId, string productId, float price)
    {
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(name);
        var stat = Records.Get<StatData>();
        int cash = Records.Get<PlayerData>().Cash;
        int levels = TrackHelper.CalcTotalRegularLevelNum();
        bool first = stat.PayNum == 1;
        string priceText = TrackMilestones.PriceText(price);

        var p = Copy(buySuccParams);
        p["S_ITEM"] = name;
        p["S_ID"] = productId;
        p["S_ORDERID"] = transactionId;
        p["S_DOLLAR"] = priceText;
        p["S_A1"] = Dec(cash);
        p["F"] = first ? "1" : "0";
        p["A1"] = Dec((long)cash - rewardCash);
        p["A2"] = "0";
        p["B"] = Dec(levels);
        Send("T0E", p);

        // The spending mark is read at the shop table's price of the product.
        TrackMilestones.SendPurchaseMarks(price, first, row != null && TrackMilestones.CrossesSpendingMark(stat.Dollar, row.Price), n => Send(n),
            priceEvent => Log.Info($"<color=green>UpltvTracker-->LogIapBuySucc af_price_</color> {priceEvent}"));
    }

    internal void OnIAPReceipt(TrackEvent e)
    {
        if (!Is(e, "OnIAPReceipt Error Type:", out IAPReceiptTrackEvent r)) return;
        LogReceipt(r.Receipt);
    }

    /// <summary>The store receipt to the service: the purchase JSON and its signature (Google Play), the payload (Apple store).</summary>
    public void LogReceipt(string? receipt)
    {
        var store = Util.GetIapProvider();
        if (store is not (IapProvider.GP or IapProvider.Apple) || string.IsNullOrEmpty(receipt)) return;
        try
        {
            if (JsonUtil.CastText(JsonUtil.ParseObject(receipt)["Payload"]) is not { } payload) return;
            if (store == IapProvider.Apple)
            {
                Service.ReportAppleReceipt(PlayerId, payload, false);
                return;
            }
            var inner = JsonUtil.ParseObject(payload);
            if (JsonUtil.CastText(inner["json"]) is { } json && JsonUtil.CastText(inner["signature"]) is { } signature)
                Service.ReportGooglePlayReceipt(PlayerId, json, signature);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidCastException)
        {
            // The receipt itself is never written to the log.
            Log.Warn("<color=yellow>UpltvTracker-->LogReceipt</color> unreadable receipt, not reported: " + e.GetType().Name);
        }
    }
}
