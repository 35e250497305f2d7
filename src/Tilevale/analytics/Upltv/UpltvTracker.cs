using System.Text.Json.Nodes;
using Tilevale.Flow;
using Tilevale.Platform;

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
/// so the statistics collectors have counted each event first. Its initialisation ends by the service's answer or,
/// 2 seconds after it started without one, by a time-out; the hub waits for either. The held maps and times
/// are memory only and start empty at every launch.
/// </summary>
public partial class UpltvTracker : EventTracker
{
    public const float InitTimeoutSeconds = 2f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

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

    private static FurtherAnalyticsService Service => FurtherAnalyticsService.Current;

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.ConversionData, OnConversionData),
            (TrackEventType.EnterForeground, OnEnterForeground),
            (TrackEventType.EnterBackground, OnEnterBackground),
            (TrackEventType.LevelStart, OnLevelStart),
            (TrackEventType.LevelSucc, OnLevelSucc),
            (TrackEventType.LevelFailTimeout, OnLevelFailTimeout),
            (TrackEventType.LevelFailOutOfCell, OnLevelFailOutOfCell),
            (TrackEventType.LevelQuit, OnLevelQuit),
            (TrackEventType.Inventory, OnInventory),
            Listen(DCPlayExpire, Spend),
            Listen(OutOfCellContinue, Spend),
            Listen(RefillEnergy, Spend),
            (TrackEventType.PropBuy, OnPropBuy),
            (TrackEventType.IAPBuySucc, OnIAPBuySucc),
            .. FeatureGrants(),
            (TrackEventType.InterstitialAd, OnInterstitialAd),
            (TrackEventType.BannerAd, OnBannerAd),
            (TrackEventType.IAPReceipt, OnIAPReceipt),
            Listen(SalesScreens.Shop.Open, from => LogOpenUI(from, "", shop)),
            Listen(SalesScreens.Shop.Close, _ => LogCloseUI(shop)),
            Listen(SalesScreens.Shop.Click, name => LogClickItem(shop, name ?? "")),
            Listen(SalesScreens.LimitedSale.Open, from => LogOpenUI(from, "", limitedSale)),
            Listen(OfferBanner, from => LogOpenUI(from, "", limitedSale)),
            Listen(SalesScreens.LimitedSale.Close, _ => LogCloseUI(limitedSale)),
            Listen(SalesScreens.LimitedSale.Click, name => LogClickItem(limitedSale, name ?? "")),
            Listen(SalesScreens.RemoveAd.Open, from => LogOpenUI(from, "", removeAd)),
            Listen(SalesScreens.RemoveAd.Close, _ => LogCloseUI(removeAd)),
            Listen(SalesScreens.RemoveAd.Click, name => LogClickItem(removeAd, name ?? "")),
            Listen(SalesScreens.SimpleShop.Open, from => LogOpenUI(from, "", simpleShop)),
            Listen(SalesScreens.SimpleShop.Close, _ => LogCloseUI(simpleShop)),
            Listen(SalesScreens.SimpleShop.Click, name => LogClickItem(simpleShop, name ?? "")),
            Listen(SalesScreens.PiggyBank.Open, from => LogOpenUI(from, "", piggyBank)),
            Listen(SalesScreens.PiggyBank.Click, name => LogClickItem(piggyBank, name ?? "")),
            Listen(SalesScreens.PiggyBank.Close, _ => LogCloseUI(piggyBank)),
            Listen(SalesScreens.GoldenPass.Open, from => LogOpenUI(from, "", goldenPass)),
            Listen(SalesScreens.GoldenPass.Click, name => LogClickItem(goldenPass, name ?? "")),
            Listen(SalesScreens.GoldenPass.Close, _ => LogCloseUI(goldenPass)),
            Listen(SalesScreens.EndlessTreasure.Open, from => LogOpenUI(from, "", endlessTreasure)),
            Listen(SalesScreens.EndlessTreasure.Click, name => LogClickItem(endlessTreasure, name ?? "")),
            Listen(SalesScreens.EndlessTreasure.Close, _ => LogCloseUI(endlessTreasure)),
            (TrackEventType.NewTheme, OnNewTheme),
            (TrackEventType.AppInit, OnAppInit),
            (TrackEventType.AppLoading, OnAppLoading),
            (TrackEventType.CashNotEnough, OnCashNotEnough),
            (TrackEventType.Life, OnLife),
            (TrackEventType.ClickMainUIItem, OnClickMainUIItem),
            (TrackEventType.BannerAdShow, OnBannerAdShow),
            (TrackEventType.RvAdDisplay, OnRvAdDisplay),
            (TrackEventType.RvAdRewardedClick, OnRvAdRewardedClick),
            (TrackEventType.RewardedAd, OnRvAdDisplayReward),
            (TrackEventType.ActivityProgress, OnActivityProgress),
            (TrackEventType.ActivityFinish, OnActivityFinish),
            (TrackEventType.ActivityStart, OnActivityStart),
            (TrackEventType.DecorFurnitureEnter, OnFurnitureEnter),
            (TrackEventType.DecorFurnitureLeave, OnFurnitureLeave),
            Listen(LedgerRows.PKRevive, Spend),
            Listen(LedgerRows.PKRank, entry => Grant(entry)),
            Listen(LedgerRows.PKWin, entry => Grant(entry)),
            Listen(LedgerRows.PKEntryFee, Spend),
            Listen(LedgerRows.PKStreakRevive, Spend),
            Listen(LedgerRows.CarRace, entry => Grant(entry)),
            Listen(LedgerRows.KeepStage, Spend),
            Listen(Balloon, entry => Grant(entry)),
            (TrackEventType.CardPackBuy, OnCardPackBuy),
            Listen(Card, entry => Grant(entry)),
            (TrackEventType.NewCardGet, OnNewCardGet),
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

    /// <summary>The service's user id, "" before it is initialised.</summary>
    public static string getUserId() => Service.GetUserId();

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

    /// <summary>Nothing reads the thresholds yet.</summary>
    public void LogT0QCV()
    {
    }

    // ---- conventions shared by every report ----

    private static string Dec(int value) => value.ToString(Inv);

    private static string Dec(long value) => value.ToString(Inv);

    private static string PlayerId => Records.Get<PlayerData>().Id ?? "";

    /// <summary>"M" and "G": the running level while one is played (a daily challenge by its date), else the player's level.</summary>
    private static (string M, string G) LevelContext()
    {
        if (GameCtrl.Instance.isGaming)
        {
            int level = TrackHelper.GetRunningPuzzleLevel();
            return level < 0
                ? ("DC", GameCtrl.Instance.DCDate.ToString("yyyyMMdd", Inv))
                : ("Regular", Dec(level));
        }
        return ("Regular", Dec(Records.Get<PlayerData>().Level));
    }

    /// <summary>A new map starting with "U".</summary>
    private static Dictionary<string, string> WithPlayer() => new() { ["U"] = PlayerId };

    /// <summary>A new map starting with "U", "M" and "G".</summary>
    private static Dictionary<string, string> WithLevelContext()
    {
        var (m, g) = LevelContext();
        return new Dictionary<string, string> { ["U"] = PlayerId, ["M"] = m, ["G"] = g };
    }

    /// <summary>A copy of a held map (empty when none is held), leaving out <paramref name="except"/>; the order stays.</summary>
    private static Dictionary<string, string> Copy(Dictionary<string, string>? held, string? except = null)
    {
        var copy = new Dictionary<string, string>();
        if (held == null) return copy;
        foreach (var (k, v) in held)
            if (k != except) copy[k] = v;
        return copy;
    }

    private static void Send(string name) => Service.LogKeyEvent(name);

    private static void Send(string name, Dictionary<string, string> parameters) => Service.LogEvent(name, parameters);

    /// <summary>Engine play time in seconds since the app started (0 without a running loop).</summary>
    private static float PlayTime => (float)(EngineLoop.Current?.Time.Time ?? 0);
}
