using Tilevale.Platform;
using P = System.Collections.Generic.KeyValuePair<string, object>;
using S = Tilevale.Platform.ProductAnalyticsService;

namespace Tilevale.Analytics.Firebase;

/// <summary>
/// Turns ten kinds of track events into the product-analytics service's events: screen views, the session start,
/// app opens with their launch milestones, level up, start and end with the level funnel, purchases with the goods
/// they brought and their marks, advertisement milestones and ad revenue. Listens with Low priority, after the
/// statistics collectors have counted the same event; every call goes through the service's gate. Registers
/// nothing on the Amazon build.
/// </summary>
public class FirebaseTracker : EventTracker
{
    /// <summary>The analytics side of the gate; null on the Amazon build.</summary>
    public FirebaseSDKAnalytics? FBSDKA;

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.Screen, OnScreen),
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.LevelUp, OnLevelUp),
            (TrackEventType.LevelStart, OnLevelStart),
            (TrackEventType.LevelSucc, OnLevelFinish),
            (TrackEventType.IAPBuySucc, OnIAPBuySucc),
            (TrackEventType.InterstitialAd, OnInterstitialAd),
            (TrackEventType.RewardedAdReward, OnRewardedAdReward),
            (TrackEventType.AppInit, OnAppInit),
            (TrackEventType.AdRevenuePaid, OnAdRevenuePaid),
        ];

    public void Init()
    {
        if (Util.GetIapProvider() == IapProvider.Amazon) return;
        FBSDKA = FirebaseSDK.Instance.Analytics;
        RegisterEvents();
    }

    private FirebaseSDKAnalytics A => FBSDKA ?? FirebaseSDK.Instance.Analytics;

    private void OnScreen(TrackEvent e)
    {
        if (!Is(e, "OnScreen Error Type:", out ScreenTrackEvent r)) return;
        LogScreen(r.Name ?? "");
    }

    public void LogScreen(string screen)
    {
        string name = TrackHelper.ChangeUI2ScreenName(screen);
        Log.Debug($"ScreenName: {name}");
        A.SetCurrentScreen(name, name);
    }

    private void OnAppInit(TrackEvent e) => LogAppInit();

    /// <summary>The session start: the service's app-open event, then "session_start".</summary>
    public void LogAppInit()
    {
        A.LogEvent(S.EventAppOpen);
        A.LogEvent("session_start");
    }

    private void OnAppOpen(TrackEvent e) => LogAppOpen();

    public void LogAppOpen()
    {
        A.LogEvent("login");
        if (TrackMilestones.LaunchMilestones.TryGetValue(Records.Get<StatData>().AppOpenNum, out var name)) A.LogEvent(name);
    }

    private void OnLevelUp(TrackEvent e) => LogLevelUp();

    public void LogLevelUp() => A.LogEvent(S.EventLevelUp, [new P(S.ParameterLevel, (long)Records.Get<PlayerData>().Level)]);

    /// <summary>A new list: the given parameters, then the running level, its name, its kind and its digest.</summary>
    public static List<P> AddLevelInfo(IEnumerable<P> parameters)
    {
        var list = new List<P>(parameters)
        {
            new(S.ParameterLevel, (long)TrackHelper.GetRunningPuzzleLevel()),
            new(S.ParameterLevelName, TrackHelper.GetRunningPuzzleLevelName()),
            new("type", TrackHelper.GetPlayLevelKind().ToString()),
            new("levelMd5", TrackHelper.GetRunningPuzzleMd5()),
        };
        return list;
    }

    private void OnLevelStart(TrackEvent e) => LogLevelStart();

    public void LogLevelStart() => A.LogEvent(S.EventLevelStart, AddLevelInfo([]));

    // Registered for wins only, so every level end sent is a success.
    private void OnLevelFinish(TrackEvent e) => LogLevelFinish();

    public void LogLevelFinish()
    {
        A.LogEvent(S.EventLevelEnd, AddLevelInfo([new P(S.ParameterSuccess, 1L)]));
        LogLevelFinishStringEvent();
    }

    /// <summary>The funnel step and the level-complete event of a first win of a regular level.</summary>
    public void LogLevelFinishStringEvent()
    {
        if (TrackHelper.GetPlayLevelKind() != LevelKind.Regular || TrackHelper.IsRegularReplay()) return;
        int level = TrackHelper.GetRunningPuzzleLevel();
        if (TrackMilestones.LevelFunnel.TryGetValue(level, out var step)) A.LogEvent(step);
        if (level is >= 1 and <= 20 or 50 or 100)
            A.LogEvent(string.Format(CultureInfo.InvariantCulture, "gfb_level{0}_complete", level));
    }

    private void OnIAPBuySucc(TrackEvent e)
    {
        if (!Is(e, "onIAPBuySucc Error Type:", out IAPBuySuccTrackEvent r)) return;
        LogGet("iap", r.Name ?? "", r);
        A.LogEvent("purchase");
        var stat = Records.Get<StatData>();
        TrackMilestones.SendPurchaseMarks(r.Price, stat.PayNum == 1, TrackMilestones.CrossesSpendingMark(stat.Dollar, r.Price), name => A.LogEvent(name),
            priceEvent => Log.Debug($"<color=green>FirebaseTracker-->OnIAPBuySucc af_price_</color> {priceEvent}"));
    }

    /// <summary>The goods a purchase brought: coins whatever their count, other kinds from one up, in the record's order.</summary>
    public void LogGet(string type, string name, TrackEventWithRewardsBase se) =>
        LedgerEntry.Split(se, cash => LogEarnVirtualCurrency(type, name, cash), (kind, count) => LogEarnVirtualItem(kind, type, count));

    public void LogEarnVirtualCurrency(string type, string param, int cash)
    {
        long after = type == "iap" ? (long)Records.Get<PlayerData>().Cash + cash : Records.Get<PlayerData>().Cash;
        A.LogEvent(S.EventEarnVirtualCurrency, [
            new P(S.ParameterVirtualCurrencyName, "cash"),
            new P(S.ParameterValue, (long)cash),
            new P("type", type),
            new P("param", param),
            new P(S.ParameterLevel, (long)Records.Get<PlayerData>().Level),
            new P("afterCash", after),
            new P("playingLevel", (long)TrackHelper.GetRunningPuzzleLevel()),
        ]);
    }

    public void LogEarnVirtualItem(ItemKind kind, string type, int num)
    {
        long held = TrackHelper.GetItemNumByKind(kind);
        A.LogEvent(S.EventEarnVirtualCurrency, [
            new P(S.ParameterItemName, type),
            new P(S.ParameterValue, (long)num),
            new P("type", type),
            new P(S.ParameterLevel, (long)Records.Get<PlayerData>().Level),
            new P("afterNum", type == "iap" ? held + num : held),
            new P("playingLevel", (long)TrackHelper.GetRunningPuzzleLevel()),
        ]);
    }

    /// <summary>Nothing in the game calls it.</summary>
    public void LogSpendVirtualCurrency(string type, string param, int cash) =>
        A.LogEvent(S.EventSpendVirtualCurrency, [
            new P(S.ParameterVirtualCurrencyName, "cash"), new P(S.ParameterValue, (long)cash), new P("type", type), new P("param", param),
        ]);

    /// <summary>Nothing in the game raises the record.</summary>
    public void LogRemoteConfigFetch(RemoteConfigFetchTrackEvent r) =>
        A.LogEvent("RemoteConfigFetch", [new P("IsSucc", r.IsSucc ? 1L : 0L), new P("Timeout", (double)r.Timeout), new P("ActualTime", (double)r.ActualTime)]);

    private void OnInterstitialAd(TrackEvent e)
    {
        if (!Is(e, "OnInterstitialAd Error Type:", out InterstitialAdTrackEvent r)) return;
        if (r.IsShow) LogTotalAdNum();
    }

    private void OnRewardedAdReward(TrackEvent e)
    {
        if (!Is(e, "onRewardedAdReward Error Type:", out RewardedAdRewardTrackEvent _)) return;
        LogTotalAdNum();
    }

    public void LogTotalAdNum()
    {
        var stat = Records.Get<StatData>();
        if (TrackMilestones.AdMilestones.TryGetValue(stat.FinishRewardedAdNum + stat.ShowInterstitialAdNum, out var name)) A.LogEvent(name);
    }

    private void OnAdRevenuePaid(TrackEvent e)
    {
        if (!Is(e, "OnAdRevenuePaid Error Type:", out AdRevenuePaidTrackEvent r)) return;
        var info = r.AdInfo ?? new Dictionary<string, object?>();
        switch (r.AdTrackType)
        {
            case TrackEventType.MaxAdRevenuePaid:
                LogMaxAdRevenuePaid(info);
                break;
            case TrackEventType.ISAdRevenuePaid:
                LogISAdRevenuePaid(info);
                break;
        }
    }

    public void LogMaxAdRevenuePaid(IReadOnlyDictionary<string, object?> adInfo) =>
        A.LogEvent("ad_impression", [
            new P("ad_platform", "max"), new P("currency", "USD"), new P("value", Revenue(adInfo, "ad_max_revenue")),
        ]);

    public void LogISAdRevenuePaid(IReadOnlyDictionary<string, object?> adInfo) =>
        A.LogEvent("ad_impression", [
            new P("ad_platform", "ironSource"),
            new P("ad_source", Text(adInfo, "ad_network")),
            new P("ad_unit_name", Text(adInfo, "ad_instance_name")),
            new P("ad_format", Text(adInfo, "ad_unit")),
            new P("currency", "USD"),
            new P("value", Revenue(adInfo, "ad_revenue")),
        ]);

    private static string Text(IReadOnlyDictionary<string, object?> info, string key) =>
        info.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>The revenue under <paramref name="key"/>; an empty entry counts as 0, an unreadable one is logged and counts as 0.</summary>
    public static double Revenue(IReadOnlyDictionary<string, object?> info, string key)
    {
        if (!info.TryGetValue(key, out var v) || v == null || v is string { Length: 0 }) return 0;
        try
        {
            return v is string s ? double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture) : Convert.ToDouble(v, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            Log.Error("<color=red>FirebaseTracker-->OnAdRevenuePaid</color> unreadable revenue under " + key + ", 0 sent", ex);
            return 0;
        }
    }
}
