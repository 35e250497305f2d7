using Tilevale.Platform;

namespace Tilevale.Analytics.TA;

/// <summary>
/// Turns track events into the event-analytics service's events (through <see cref="TAHelp"/>). Listens with
/// Low priority, after the statistics collectors have counted the same event. Keeps its state in memory only;
/// it lives with the hub, so an in-game restart keeps it and only registers the listeners again. The events are
/// classes by job (levels, payments, the ledger, ads, the timed competitions).
/// </summary>
public class TAEventTracker : EventTracker
{
    public bool isSetSuperProp;
    public bool isOrganic;

    /// <summary>The events by job; the listeners below hand each record to its job's reports.</summary>
    public readonly TALevelReports LevelReports = new();
    public readonly TAPaymentReports PaymentReports = new();
    public readonly TALedger Ledger = new();

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.LevelUp, OnLevelUp),
            .. SharedListeners.Levels(LevelReports),
            .. SharedListeners.LevelSpendings(Ledger),
            TALedger.TimeoutContinue.Listener(TALedger.Spend),
            (TrackEventType.IAPBuySucc, PaymentReports.OnIAPBuySucc),
            .. FeatureGrants(),
            (TrackEventType.InterstitialAd, TAAdReports.OnInterstitialAd),
            (TrackEventType.AdRevenuePaid, TAAdReports.OnAdRevenuePaid),
            .. PaymentReports.Listeners(),
            (TrackEventType.SyncSave, OnSyncSave),
            (TrackEventType.SyncLoad, OnSyncLoad),
            (TrackEventType.BattlePassBuy, TAActivityReports.OnBattlePassBuy),
            (TrackEventType.BattlePassUnlock, TAActivityReports.OnBattlePassUnlock),
            (TrackEventType.DecorFurnitureColor, LevelReports.OnFurnitureColor),
            (TrackEventType.RemoteConfigFetchDone, OnRemoteConfigFetchDone),
            (TrackEventType.ActivityStart, TAActivityReports.OnActivityStart),
            (TrackEventType.ActivityFinish, TAActivityReports.OnActivityFinish),
            (TrackEventType.PKLevelStart, LevelReports.OnPKLevelStart),
            (TrackEventType.PKLevelResult, LevelReports.OnPKLevelEnd),
            (TrackEventType.PKJoinRank, TAActivityReports.OnPKJoinRank),
            (TrackEventType.PKActivityEnd, TAActivityReports.OnPKActivityFinish),
            (TrackEventType.CarRaceFinish, TAActivityReports.OnCarRaceFinish),
            (TrackEventType.BalloonFinish, TAActivityReports.OnBalloonFinish),
            .. SharedListeners.LiveEventLedger(Ledger),
            TALedger.CardPackBuy.Listener(TALedger.Spend),
            TALedger.Life.Listener(TALedger.Grant),
        ];

    public void Init()
    {
        if (!AppConfig.TAIsLog) return;
        isOrganic = Records.Get<OtherData>().IsOrganic;
        RegisterEvents();
    }

    /// <summary>Installs the common properties once per process, and switches on the automatic app-end event.</summary>
    public void SetSuperProp()
    {
        if (isSetSuperProp) return;
        isSetSuperProp = true;
        UpdateSuperProp();
        if (TAHelp.IsValidEvent("ta_app_end")) EventAnalyticsService.Current.EnableAppEndAutoTrack();
    }

    /// <summary>A new snapshot of the common properties (version, A/B groups, player level) for the service.</summary>
    public static void UpdateSuperProp()
    {
        var groups = FirebaseSDK.Instance.GetABTestGroups();
        var prop = new DynamicSuperProp { Version = AppConfig.Version, ABTests = groups, LevelId = TrackHelper.GetPlayerLevel() };
        EventAnalyticsService.Current.SetDynamicSuperProperties(prop.GetDynamicSuperProperties);
        if (!Log.VerboseEnabled) return;
        Log.Verbose("TAEventTracker SetSuperProp abTestGroups: " + string.Join(",", groups));
        Log.Verbose(string.Format(CultureInfo.InvariantCulture, "<color=red>TAHelp Track LevelId OnLevelUp Set: {0}</color>", prop.LevelId));
    }

    private void OnAppOpen(TrackEvent e)
    {
        SetSuperProp();
        dailyStatTrack();
    }

    /// <summary>Sends "daily_stat" when the user-property tracker has a daily report due.</summary>
    public void dailyStatTrack()
    {
        if (TAPropertyTracker.GetPlayerDailyProperties() is { } daily) TAHelp.Track("daily_stat", daily);
    }

    public void LogAppInstall() => TAHelp.Track("app_install", new Dictionary<string, object?>());

    private void OnPlayerInit(TrackEvent e)
    {
        SetSuperProp();
        LogAppInstall();
        if (!Is(e, "OnPlayerInit Error Type:", out PlayerInitTrackEvent _)) return;
        TALedger.LogGet("init", "", (PlayerInitTrackEvent)e);
    }

    private void OnSyncSave(TrackEvent e)
    {
        if (!Is(e, "OnSyncSave Error Type:", out SyncSaveTrackEvent save)) return;
        TAHelp.Track("sync_save", new Dictionary<string, object?> { ["is_succ"] = save.IsSucc, ["sync_account_type"] = save.SyncAccountType.ToString() });
    }

    private void OnSyncLoad(TrackEvent e)
    {
        if (!Is(e, "OnSyncLoad Error Type:", out SyncLoadTrackEvent load)) return;
        TAHelp.Track("sync_load", new Dictionary<string, object?> { ["is_succ"] = load.IsSucc, ["sync_account_type"] = load.SyncAccountType.ToString() });
    }

    private void OnLevelUp(TrackEvent e)
    {
    }

    private void OnRemoteConfigFetchDone(TrackEvent e)
    {
        bool organic = Records.Get<OtherData>().IsOrganic;
        if (organic == isOrganic) return;
        isOrganic = organic;
        UpdateSuperProp();
    }

    /// <summary>The listeners of the features' grants, in the shared order; the first grant, the rewarded video and the pass do more.</summary>
    private IEnumerable<(string Type, Action<TrackEvent> Listener)> FeatureGrants() =>
        LedgerRows.FeatureGrants.Select(row => row.EventType switch
        {
            TrackEventType.PlayerInit => (row.EventType, OnPlayerInit),
            TrackEventType.RewardedAdReward => (row.EventType, TAAdReports.OnRewardedAdReward),
            TrackEventType.BattlePassReward => Listen(row, TAActivityReports.OnBattlePassReward),
            TrackEventType.DailyReward => Listen(TALedger.Daily, TALedger.Grant),
            TrackEventType.EndlessTreasureReward => Listen(TALedger.EndlessTreasure, TALedger.Grant),
            TrackEventType.ComeBackReward => Listen(row.Quiet(), TALedger.Grant),
            TrackEventType.LeagueRankReward => Listen(TALedger.LeagueRank, TALedger.Grant),
            _ => Listen(row, TALedger.Grant),
        });
}
