using System.Text.Json.Nodes;
using Tilevale.Flow;
using Tilevale.Platform;
using Tilevale.Analytics.TA;
using static Tilevale.Analytics.Upltv.UpltvReport;

namespace Tilevale.Analytics.Upltv;

/// <summary>Initialisation state of the further analytics service.</summary>
public enum TrackSDKStatus
{
    None = 0,
    Initing = 1,
    InitSuccess = 2,
    InitFail = 3,
    InitTimeout = 4,
}

/// <summary>The further analytics tracker's saved record; loaded at start, never changed here, not in the cloud payload.</summary>
public class UpltvTrackerLocalData : Storage
{
    public int T0QCVTracked;

    public override string GetName() => nameof(UpltvTrackerLocalData);
}

/// <summary>
/// The further analytics service's tracker, the only object that talks to it: short coded funnel, economy and
/// app-lifecycle reports ("T01", "T0G", "T0Q12" ...) from 85 listeners of the track-event bus, all Low priority,
/// so the statistics collectors have counted each event first. The reports are classes by job (app, levels,
/// advertising, selling screens, live events, the ledger). Its initialisation ends by the service's answer or,
/// 2 seconds after it started without one, by a time-out; the hub waits for either. The held maps and times
/// are memory only and start empty at every launch.
/// </summary>
public class UpltvTracker : EventTracker
{
    public const float InitTimeoutSeconds = 2f;

    /// <summary>The class-wide state of the tracker, one per run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public TrackSDKStatus InitStatus;
        public string ProductId = "";
        public string ChannelId = "";

        /// <summary>Level-progress thresholds that the service's measure data may override, in this order.</summary>
        public readonly Dictionary<string, int> T0QCVDic = new() { ["T0Q_L"] = 8, ["T0Q_M"] = 15, ["T0Q_H"] = 32 };
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The service's initialisation state for this run; the hub polls it.</summary>
    public static TrackSDKStatus initStatus { get => Run.InitStatus; set => Run.InitStatus = value; }

    /// <summary>The product id sent at initialisation (a build setting per store).</summary>
    public static string PRODUCTID => Run.ProductId;

    /// <summary>The channel id sent at initialisation (a build setting).</summary>
    public static string CHANNELID => Run.ChannelId;

    public static Dictionary<string, int> T0QCVDic => Run.T0QCVDic;

    public UpltvTrackerLocalData localData = new();
    public float initTimeout = InitTimeoutSeconds;

    /// <summary>The reports by job; the listeners below hand each record to its job's reports.</summary>
    public readonly UpltvAppReports AppReports = new();
    public readonly UpltvLevelReports LevelReports = new();
    public readonly UpltvAdReports AdReports = new();
    public readonly UpltvShopReports ShopReports = new();
    public readonly UpltvLiveReports LiveReports = new();
    public readonly UpltvLedger Ledger = new();

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.AppOpen, AppReports.OnAppOpen),
            (TrackEventType.ConversionData, OnConversionData),
            (TrackEventType.EnterForeground, AppReports.OnEnterForeground),
            (TrackEventType.EnterBackground, AppReports.OnEnterBackground),
            .. SharedListeners.Levels(LevelReports),
            .. SharedListeners.LevelSpendings(Ledger),
            (TrackEventType.IAPBuySucc, ShopReports.OnIAPBuySucc),
            .. FeatureGrants(),
            (TrackEventType.InterstitialAd, AdReports.OnInterstitialAd),
            (TrackEventType.BannerAd, AdReports.OnBannerAd),
            (TrackEventType.IAPReceipt, ShopReports.OnIAPReceipt),
            .. ShopReports.Listeners(),
            (TrackEventType.NewTheme, AppReports.OnNewTheme),
            (TrackEventType.AppInit, AppReports.OnAppInit),
            (TrackEventType.AppLoading, AppReports.OnAppLoading),
            (TrackEventType.CashNotEnough, AppReports.OnCashNotEnough),
            (TrackEventType.Life, UpltvLedger.OnLife),
            (TrackEventType.ClickMainUIItem, AppReports.OnClickMainUIItem),
            (TrackEventType.BannerAdShow, UpltvAdReports.OnBannerAdShow),
            (TrackEventType.RvAdDisplay, AdReports.OnRvAdDisplay),
            (TrackEventType.RvAdRewardedClick, AdReports.OnRvAdRewardedClick),
            (TrackEventType.RewardedAd, AdReports.OnRvAdDisplayReward),
            (TrackEventType.ActivityProgress, LiveReports.OnActivityProgress),
            (TrackEventType.ActivityFinish, LiveReports.OnActivityFinish),
            (TrackEventType.ActivityStart, LiveReports.OnActivityStart),
            (TrackEventType.DecorFurnitureEnter, LiveReports.OnFurnitureEnter),
            (TrackEventType.DecorFurnitureLeave, LiveReports.OnFurnitureLeave),
            .. SharedListeners.LiveEventLedger(Ledger),
            (TrackEventType.CardPackBuy, UpltvLedger.OnCardPackBuy),
            (TrackEventType.NewCardGet, LiveReports.OnNewCardGet),
        ];

    /// <summary>
    /// Loads the record, asks the service to initialise and registers the listeners; returns at once, before the
    /// service answers. The listeners are registered even when the service library throws (the hub logs that).
    /// </summary>
    public void Init()
    {
        InitData();
        try
        {
            InitUpltv();
        }
        finally
        {
            RegisterEvents();
        }
    }

    public void InitData()
    {
        var data = new UpltvTrackerLocalData();
        StorageHelp.Load(ref data);
        localData = data;
    }

    public void InitUpltv()
    {
        var run = Run;
        string store = Util.GetIapProvider() switch
        {
            IapProvider.Apple => "Apple",
            IapProvider.GP => "GP",
            _ => "",
        };
        if (store.Length == 0)
        {
            run.InitStatus = TrackSDKStatus.InitFail;
            return;
        }
        var settings = DeploymentSettings.Current;
        run.ProductId = settings.GetExtraText("upltvProductId." + store);
        run.ChannelId = settings.GetExtra("upltvChannelId");
        run.InitStatus = TrackSDKStatus.Initing;
        // The time-out runs whatever the service does, a service that throws included.
        _ = TimeOut(run, initTimeout);
        Service.Init(run.ProductId, run.ChannelId, msg => onInitSuccess(run, msg), msg => onInitFail(run, msg));
    }

    private static async Task TimeOut(RunState run, float seconds)
    {
        await Waits.RealSeconds(seconds);
        if (run.InitStatus != TrackSDKStatus.Initing) return;
        run.InitStatus = TrackSDKStatus.InitTimeout;
        Log.Warn("<color=yellow>UpltvTracker-->InitUpltv</color> no answer in " + seconds.ToString(Inv) + " s");
    }

    // A late answer (after the time-out) still counts: the status can move from InitTimeout on.
    private void onInitSuccess(RunState run, string msg)
    {
        Log.Info("<color=green>UpltvTracker-->onInitSuccess</color>");
        run.InitStatus = TrackSDKStatus.InitSuccess;
        Service.RequestMeasureData(onMeasureSuccess, onMeasureFail);
    }

    private static void onInitFail(RunState run, string msg)
    {
        Log.Error("<color=red>UpltvTracker-->onInitFail</color> " + msg);
        run.InitStatus = TrackSDKStatus.InitFail;
    }

    /// <summary>Takes the level-progress thresholds that the measure data names; other members are ignored.</summary>
    public void onMeasureSuccess(string msg)
    {
        Log.Info($"<color=green>UpltvTracker-->onMeasureSuccess</color> {msg}");
        try
        {
            var root = JsonUtil.ParseObject(msg);
            if (root["measures"] is not JsonObject measures || measures["gameProgressMeasure"] is not JsonObject progress) return;
            var dic = T0QCVDic;
            foreach (var name in dic.Keys.ToList())
            {
                if (!progress.TryGetPropertyValue(name, out var token)) continue;
                dic[name] = JsonUtil.CastInt(token);
                Log.Info(Inv, $"<color=green>UpltvTracker-->onMeasureSuccess</color> {name} {dic[name]}");
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            Log.Error("<color=red>UpltvTracker-->onMeasureSuccess</color> unreadable measure data: " + msg, e);
        }
    }

    public void onMeasureFail(string msg) => Log.Warn("<color=yellow>UpltvTracker-->onMeasureFail</color> " + msg);

    /// <summary>The service's open id; null when it gives none.</summary>
    public static string? getOpenId() => Service.GetOpenId();

    /// <summary>Hands the attribution service's device id to the further service; an empty id is not passed.</summary>
    public void setAFId()
    {
        string? id = TrackMng.Instance.appsFlyerTracker.GetAppsFlyerId();
        string text = id ?? "";
        Log.Info(Inv, $"<color=green>UpltvTracker-->setAFId</color> {(id != null ? "True" : "False")} {text.Length} {text}");
        if (text.Length > 0) Service.SetAttributionId(text);
    }

    // Attribution conversion data goes to the service, whose answer is the player's user tag.
    private void OnConversionData(TrackEvent e)
    {
        if (!Is(e, "OnConversionData Error Type:", out ConversionDataTrackEvent record)) return;
        Service.RequestConversionData(record.Data ?? "", onConversionDataSuccess, onConversionDataFail);
    }

    /// <summary>Stores and saves the tag before its track event, so its listeners read the new one.</summary>
    public void onConversionDataSuccess(string result)
    {
        Log.Info($"===> onConversionDataSuccess Callback at: {result}");
        var other = Records.Get<OtherData>();
        other.UpltvUserTag = result ?? "";
        other.Save();
        new UpltvUserTagTrackEvent().Trigger();
    }

    public void onConversionDataFail(string result) => Log.Warn("===> onConversionDataFail Callback at: " + result);

    /// <summary>The listeners of the features' grants, in the shared order; the rewarded video and the pass do more.</summary>
    private IEnumerable<(string Type, Action<TrackEvent> Listener)> FeatureGrants() =>
        LedgerRows.FeatureGrants.Select(row => row == LedgerRows.RewardedAd ? Listen(row, OnRewardedAdReward)
            : row == LedgerRows.BattlePass ? Listen(row, OnBattlePassReward)
            : Listen(row, Ledger.Grant));

    private void OnRewardedAdReward(LedgerEntry entry)
    {
        if (UpltvLedger.TryGrant(entry)) UpltvAdReports.LogTotalAdNum();
    }

    private void OnBattlePassReward(LedgerEntry entry)
    {
        if (!UpltvLedger.TryGrant(entry)) return;
        // The event-analytics service hears this claim from its own tracker too, so it receives it twice.
        TAActivityReports.LogBattlePassClaim((BattlePassRewardTrackEvent)entry.Record, Records.Get<PlayerData>().Level);
    }
}
