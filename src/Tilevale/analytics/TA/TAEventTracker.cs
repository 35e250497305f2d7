using Tilevale.Platform;

namespace Tilevale.Analytics.TA;

/// <summary>
/// Turns track events into the event-analytics service's events (through <see cref="TAHelp"/>). Listens with
/// Low priority, after the statistics collectors have counted the same event. Keeps its state in memory only;
/// it lives with the hub, so an in-game restart keeps it and only registers the listeners again.
/// </summary>
public partial class TAEventTracker : EventTracker
{
    public Dictionary<string, object?> onPKLevelStartProperties = new();
    public Dictionary<string, object?>? shopParams;
    public Dictionary<string, object?>? limitedSaleParams;
    public Dictionary<string, object?>? holidaySaleParams;
    public Dictionary<string, object?>? removeAdParams;
    public Dictionary<string, object?>? simpleShopParams;
    public Dictionary<string, object?>? buySuccParams;
    public Dictionary<string, object?>? dailyRewardParams;
    public Dictionary<string, object?>? piggyBankParams;
    public Dictionary<string, object?>? endlessTreasureParams;
    public bool isSetSuperProp;
    public bool isOrganic;
    public Dictionary<string, object?> levelStartProperties = new();

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.LevelUp, OnLevelUp),
            (TrackEventType.LevelStart, OnLevelStart),
            (TrackEventType.LevelSucc, OnLevelSucc),
            (TrackEventType.LevelFailTimeout, OnLevelFailTimeout),
            (TrackEventType.LevelFailOutOfCell, OnLevelFailOutOfCell),
            (TrackEventType.LevelQuit, OnLevelQuit),
            (TrackEventType.Inventory, OnInventory),
            Listen(DCPlayExpire, Spend),
            Listen(OutOfCellContinue, Spend),
            Listen(TimeoutContinue, Spend),
            Listen(LedgerRows.KeepStage, Spend),
            Listen(RefillEnergy, Spend),
            (TrackEventType.PropBuy, OnPropBuy),
            (TrackEventType.IAPBuySucc, OnIAPBuySucc),
            .. FeatureGrants(),
            (TrackEventType.InterstitialAd, OnInterstitialAd),
            (TrackEventType.AdRevenuePaid, OnAdRevenuePaid),
            Listen(SalesScreens.Shop.Open, from => LogOpenUI(from, "ShopUI", ref shopParams)),
            Listen(SalesScreens.Shop.Click, name => LogClickItem(shopParams, name)),
            Listen(SalesScreens.SimpleShop.Open, from => LogOpenUI(from, "SimpleShopUI", ref simpleShopParams)),
            Listen(SalesScreens.SimpleShop.Click, name => LogClickItem(simpleShopParams, name)),
            Listen(SalesScreens.LimitedSale.Open, from => LogOpenUI(from, "LimitedSaleUI", ref limitedSaleParams)),
            Listen(SalesScreens.OfferBanner, from => LogOpenUI(from, "OutOfUI", ref limitedSaleParams)),
            Listen(SalesScreens.LimitedSale.Click, name => LogClickItem(limitedSaleParams, name)),
            Listen(SalesScreens.RemoveAd.Open, from => LogOpenUI(from, "RemoveAdUI", ref removeAdParams)),
            Listen(SalesScreens.RemoveAd.Click, name => LogClickItem(removeAdParams, name)),
            Listen(SalesScreens.HolidaySale.Open, from => LogOpenUI(from, "HolidayOfferUI", ref holidaySaleParams)),
            Listen(SalesScreens.HolidaySale.Click, name => LogClickItem(holidaySaleParams, name)),
            (TrackEventType.DailyRewardOpen, OnDailyRewardOpen),
            (TrackEventType.DailyRewardRVClick, OnDailyRewardRVClick),
            Listen(SalesScreens.PiggyBank.Open, from => LogOpenUI(from, "PiggyBankUI", ref piggyBankParams)),
            Listen(SalesScreens.PiggyBank.Click, name => LogClickItem(piggyBankParams, name)),
            (TrackEventType.SyncSave, OnSyncSave),
            (TrackEventType.SyncLoad, OnSyncLoad),
            (TrackEventType.BattlePassBuy, OnBattlePassBuy),
            (TrackEventType.BattlePassUnlock, OnBattlePassUnlock),
            Listen(SalesScreens.GoldenPass.Open, from => LogOpenUI(from, "GoldenPassBuyUI", ref shopParams)),
            Listen(SalesScreens.GoldenPass.Click, name => LogClickItem(shopParams, name)),
            Listen(SalesScreens.EndlessTreasure.Open, from => LogOpenUI(from, "EndlessTreasureUI", ref endlessTreasureParams)),
            Listen(SalesScreens.EndlessTreasure.Click, name => LogClickItem(endlessTreasureParams, name)),
            (TrackEventType.DecorFurnitureColor, OnFurnitureColor),
            (TrackEventType.RemoteConfigFetchDone, OnRemoteConfigFetchDone),
            (TrackEventType.ActivityStart, OnActivityStart),
            (TrackEventType.ActivityFinish, OnActivityFinish),
            Listen(LedgerRows.PKRevive, Spend),
            Listen(LedgerRows.PKRank, Grant),
            Listen(LedgerRows.PKWin, Grant),
            Listen(LedgerRows.PKEntryFee, Spend),
            Listen(LedgerRows.PKStreakRevive, Spend),
            (TrackEventType.PKLevelStart, OnPKLevelStart),
            (TrackEventType.PKLevelResult, OnPKLevelEnd),
            (TrackEventType.PKJoinRank, OnPKJoinRank),
            (TrackEventType.PKActivityEnd, OnPKActivityFinish),
            Listen(LedgerRows.CarRace, Grant),
            (TrackEventType.CarRaceFinish, OnCarRaceFinish),
            Listen(Balloon, Grant),
            (TrackEventType.BalloonFinish, OnBalloonFinish),
            Listen(Card, Grant),
            Listen(CardPackBuy, Spend),
            Listen(Life, Grant),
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
    public void UpdateSuperProp()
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
        LogGet("init", "", (PlayerInitTrackEvent)e);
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

    /// <summary>Every entry of <paramref name="first"/>, then those of <paramref name="second"/> whose key is new.</summary>
    public static Dictionary<string, object?> Merge(Dictionary<string, object?> first, Dictionary<string, object?> second)
    {
        var result = new Dictionary<string, object?>(first.Count + second.Count);
        foreach (var (k, v) in first) result.Add(k, v);
        foreach (var (k, v) in second) result.TryAdd(k, v);
        return result;
    }

    /// <summary>"level_kind", "level_id" and "playing_level_id" of the moment.</summary>
    public static Dictionary<string, object?> LevelContext()
    {
        var p = new Dictionary<string, object?>(3);
        AddLevelContext(p);
        return p;
    }

    /// <summary>Sets the <see cref="LevelContext"/> properties on <paramref name="p"/>, in the same order.</summary>
    public static void AddLevelContext(Dictionary<string, object?> p)
    {
        p["level_kind"] = TrackHelper.GetPlayingLevelKind().ToString();
        p["level_id"] = TrackHelper.GetPlayerLevel();
        p["playing_level_id"] = TrackHelper.GetRunningPuzzleLevel();
    }
}
