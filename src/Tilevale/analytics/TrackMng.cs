using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Framework;
using Tilevale.App;

namespace Tilevale.Analytics;

/// <summary>
/// The analytics hub: starts every analytics tracker. It holds one start-up blocker from <see cref="Init"/>
/// until its trackers are initialised, lowered on every exit. This build has no trackers yet, so the
/// blocker is lowered on the next frame.
/// </summary>
public static class TrackMng
{
    /// <summary>What the hub keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool IsInit;
        public bool IsSDKStarted;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static bool IsInit => Run.IsInit;

    /// <summary>True once the attribution service's reporting was started.</summary>
    public static bool IsSDKStarted => Run.IsSDKStarted;

    /// <summary>Raises the start-up blocker before returning and initialises the trackers in the background.</summary>
    public static void Init()
    {
        var run = Run;
        _ = GameStart.HoldBlockWhile(() => InitTrackers(run), "TrackMng-->Init");
    }

    // stand-in: analytics trackers
    private static async Task InitTrackers(RunState run)
    {
        await Waits.NextFrame();
        run.IsInit = true;
    }

    // stand-in: attribution service
    /// <summary>Starts the attribution service's reporting (none in this build).</summary>
    public static void StartSDK()
    {
        Run.IsSDKStarted = true;
        Log.Info("<color=green>TrackMng-->StartSDK</color> no attribution service in this build");
    }
}
