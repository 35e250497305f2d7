using Tilevale.Analytics.AppsFlyer;
using Tilevale.Analytics.Facebook;
using Tilevale.Analytics.Firebase;
using Tilevale.Analytics.TA;
using Tilevale.Analytics.Upltv;
using Tilevale.Platform;

namespace Tilevale.Analytics;

/// <summary>
/// The analytics hub: owns the per-service trackers and initialises them in a fixed order during start-up,
/// holding one start-up blocker until the further analytics service has answered (or timed out) and the
/// attribution service has its customer user id. Every tracker registers its listeners with Low priority,
/// so the statistics collectors (High) have counted an event before any tracker reads it. One per run.
/// </summary>
public sealed class TrackMng
{
    public readonly FirebaseTracker firebaseTracker;
    public readonly FirebasePropertyTracker firebasePropertyTracker;
    public readonly FirebaseCrashlyticsTracker firebaseCrashlyticsTracker;
    public readonly FBTracker fbTracker;
    public readonly AppsFlyerTracker appsFlyerTracker;
    public readonly TAPropertyTracker taPropertyTracker;
    public readonly TAEventTracker taEventTracker;
    public readonly UpltvTracker upltvTracker;

    public TrackMng()
    {
        firebaseTracker = new FirebaseTracker();
        firebasePropertyTracker = new FirebasePropertyTracker();
        firebaseCrashlyticsTracker = new FirebaseCrashlyticsTracker();
        fbTracker = new FBTracker();
        appsFlyerTracker = new AppsFlyerTracker();
        taPropertyTracker = new TAPropertyTracker();
        taEventTracker = new TAEventTracker();
        upltvTracker = new UpltvTracker();
    }

    /// <summary>The run's hub (see <see cref="GameContext"/>).</summary>
    public static TrackMng Instance => GameContext.Current.Get(() => new TrackMng());

    /// <summary>True once a start-up sequence of the hub has run to its end (tests and the debug panel).</summary>
    public bool IsInit { get; private set; }

    /// <summary>True once the attribution service's reporting was started.</summary>
    public bool IsSDKStarted { get; private set; }

    public static void initStart() => StartupState.Current.AddBlock();

    public static void initDone() => StartupState.Current.RemoveBlock();

    /// <summary>
    /// Raises the start-up blocker, initialises the trackers and returns at the first wait; the blocker comes down
    /// when the sequence ends, on every path. A tracker that fails is logged and the sequence goes on.
    /// </summary>
    public void Init()
    {
        initStart();
        _ = RunInit();
    }

    private async Task RunInit()
    {
        try
        {
            _ = TAHelp.FetchCountryCode();
            Step("firebaseTracker", firebaseTracker.Init);
            Step("firebasePropertyTracker", firebasePropertyTracker.Init);
            Step("firebaseCrashlyticsTracker", firebaseCrashlyticsTracker.Init);
            Step("fbTracker", fbTracker.Init);
            Step("taPropertyTracker", taPropertyTracker.Init);
            Step("taEventTracker", taEventTracker.Init);

            string playerId = Records.Get<PlayerData>().Id ?? "";
            if (Util.GetIapProvider() == IapProvider.Amazon)
            {
                Guard("appsFlyerTracker", () => appsFlyerTracker.Init(playerId));
                return;
            }

            Log.Info("<color=green>TrackMng-->Init UpltvTracker</color>");
            Guard("upltvTracker", upltvTracker.Init);
            Log.Info($"<color=green>TrackMng-->Init UpltvTracker</color> {UpltvTracker.initStatus}");

            if (UpltvTracker.initStatus == TrackSDKStatus.Initing)
                await AsyncHelp.WaitUntil(() => UpltvTracker.initStatus is TrackSDKStatus.InitSuccess or TrackSDKStatus.InitFail or TrackSDKStatus.InitTimeout);

            string? openId = UpltvTracker.getOpenId();
            string id = openId ?? "";
            // The open id becomes the attribution service's customer user id: the log says whether there is one
            // and its length, never the id.
            Log.Info($"<color=green>TrackMng-->Init UpltvTracker</color> {UpltvTracker.initStatus} {(openId != null ? "True" : "False")} {id.Length} {(id.Length == 0 ? "" : AnalyticsPrivacy.Masked)}");
            Guard("appsFlyerTracker", () => appsFlyerTracker.Init(id));
            Guard("upltvTracker.setAFId", upltvTracker.setAFId);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>TrackMng-->Init</color> failed", e);
        }
        finally
        {
            IsInit = true;
            initDone();
        }
    }

    private static void Step(string name, Action init)
    {
        Guard(name, init);
        Log.Info($"<color=green>TrackMng-->Init {name}</color>");
    }

    /// <summary>Runs one tracker's call; a failure is logged and the sequence goes on without that tracker.</summary>
    private static void Guard(string name, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>TrackMng-->Init</color> " + name + " failed", e);
        }
    }

    /// <summary>Starts the attribution service's reporting; from then on it may deliver conversion data.</summary>
    public void StartSDK()
    {
        IsSDKStarted = true;
        Guard("appsFlyerTracker.startSDK", appsFlyerTracker.startSDK);
    }
}
