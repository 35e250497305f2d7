using System.Globalization;
using Tilevale.App;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;

namespace Tilevale.Analytics.TA;

/// <summary>
/// Turns track events into the event-analytics service's events (through <see cref="TAHelp"/>). Listens with
/// Low priority, after the statistics collectors have counted the same event. Keeps its state in memory only;
/// it lives with the hub, so an in-game restart keeps it and only registers the listeners again.
/// </summary>
public partial class TAEventTracker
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

    private readonly Dictionary<string, Action<TrackEvent>> _listeners = new(StringComparer.Ordinal);

    public TAEventTracker()
    {
        _listeners[TrackEventType.AppOpen] = OnAppOpen;
        _listeners[TrackEventType.LevelUp] = OnLevelUp;
        _listeners[TrackEventType.LevelStart] = OnLevelStart;
        _listeners[TrackEventType.LevelSucc] = OnLevelSucc;
        _listeners[TrackEventType.LevelFailTimeout] = OnLevelFailTimeout;
        _listeners[TrackEventType.LevelFailOutOfCell] = OnLevelFailOutOfCell;
        _listeners[TrackEventType.LevelQuit] = OnLevelQuit;
        _listeners[TrackEventType.Inventory] = OnInventory;
        _listeners[TrackEventType.DCPlayExpire] = OnDCPlayExpire;
        _listeners[TrackEventType.OutOfCellContinue] = OnOutOfCellContinue;
        _listeners[TrackEventType.TimeoutContinue] = OnTimeoutContinue;
        _listeners[TrackEventType.RefillEnergy] = OnRefillEnergy;
        _listeners[TrackEventType.PropBuy] = OnPropBuy;
        _listeners[TrackEventType.PlayerInit] = OnPlayerInit;
        _listeners[TrackEventType.RewardedAdReward] = OnRewardedAdReward;
        _listeners[TrackEventType.InterstitialAd] = OnInterstitialAd;
        _listeners[TrackEventType.AdRevenuePaid] = OnAdRevenuePaid;
        _listeners[TrackEventType.SyncSave] = OnSyncSave;
        _listeners[TrackEventType.SyncLoad] = OnSyncLoad;
        _listeners[TrackEventType.RemoteConfigFetchDone] = OnRemoteConfigFetchDone;
    }

    public void Init()
    {
        if (!AppConfig.TAIsLog) return;
        isOrganic = DataMng.Instance.OtherData.IsOrganic;
        RegisterEvents();
    }

    // stand-in: event-analytics grants of the features, funnel, live-event and season-pass events
    /// <summary>One Low listener per event type, in the tracker's fixed order (the types built so far).</summary>
    public void RegisterEvents()
    {
        var bus = TrackEventMng.Instance;
        foreach (var (type, listener) in _listeners)
            bus.AddEventListener(type, listener, TrackEventMng.Priority.Low);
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
        if (e is not PlayerInitTrackEvent)
        {
            Log.Error("OnPlayerInit Error Type:" + e.Type);
            return;
        }
        LogGet("init", "", (PlayerInitTrackEvent)e);
    }

    private void OnSyncSave(TrackEvent e)
    {
        if (e is not SyncSaveTrackEvent save)
        {
            Log.Error("OnSyncSave Error Type:" + e.Type);
            return;
        }
        TAHelp.Track("sync_save", new Dictionary<string, object?> { ["is_succ"] = save.IsSucc, ["sync_account_type"] = save.SyncAccountType.ToString() });
    }

    private void OnSyncLoad(TrackEvent e)
    {
        if (e is not SyncLoadTrackEvent load)
        {
            Log.Error("OnSyncLoad Error Type:" + e.Type);
            return;
        }
        TAHelp.Track("sync_load", new Dictionary<string, object?> { ["is_succ"] = load.IsSucc, ["sync_account_type"] = load.SyncAccountType.ToString() });
    }

    private void OnLevelUp(TrackEvent e)
    {
    }

    private void OnRemoteConfigFetchDone(TrackEvent e)
    {
        bool organic = DataMng.Instance.OtherData.IsOrganic;
        if (organic == isOrganic) return;
        isOrganic = organic;
        UpdateSuperProp();
    }

    /// <summary>Every entry of <paramref name="first"/>, then those of <paramref name="second"/> whose key is new.</summary>
    public static Dictionary<string, object?> Merge(Dictionary<string, object?> first, Dictionary<string, object?> second)
    {
        var result = new Dictionary<string, object?>(first);
        foreach (var (k, v) in second) result.TryAdd(k, v);
        return result;
    }

    /// <summary>"level_kind", "level_id" and "playing_level_id" of the moment.</summary>
    public static Dictionary<string, object?> LevelContext() => new()
    {
        ["level_kind"] = TrackHelper.GetPlayingLevelKind().ToString(),
        ["level_id"] = TrackHelper.GetPlayerLevel(),
        ["playing_level_id"] = TrackHelper.GetRunningPuzzleLevel(),
    };
}
