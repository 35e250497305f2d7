using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Framework;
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

/// <summary>
/// The further analytics service's tracker. Its initialisation ends by the service's answer or, 2 seconds
/// after it started without one, by a time-out; the hub waits for either.
/// </summary>
public class UpltvTracker
{
    public const float InitTimeoutSeconds = 2f;

    private sealed class RunState
    {
        public TrackSDKStatus InitStatus;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The service's initialisation state for this run.</summary>
    public static TrackSDKStatus initStatus { get => Run.InitStatus; set => Run.InitStatus = value; }

    public void Init()
    {
        RegisterEvents();
        initStatus = TrackSDKStatus.Initing;
        var run = Run;
        // The time-out runs whatever the service does, a service that throws included.
        _ = TimeOut(run);
        FurtherAnalyticsService.Current.Init(ok =>
        {
            if (run.InitStatus != TrackSDKStatus.Initing) return;
            run.InitStatus = ok ? TrackSDKStatus.InitSuccess : TrackSDKStatus.InitFail;
        });
    }

    private static async Task TimeOut(RunState run)
    {
        await Waits.RealSeconds(InitTimeoutSeconds);
        if (run.InitStatus != TrackSDKStatus.Initing) return;
        run.InitStatus = TrackSDKStatus.InitTimeout;
        Log.Warn("<color=yellow>UpltvTracker-->Init</color> no answer in " + InitTimeoutSeconds + " s");
    }

    // stand-in: further analytics events
    public void RegisterEvents()
    {
    }

    /// <summary>The service's open id; null when it gives none.</summary>
    public static string? getOpenId() => FurtherAnalyticsService.Current.GetOpenId();

    // stand-in: further analytics attribution id
    /// <summary>Hands the attribution service's device id to the further service.</summary>
    public void setAFId()
    {
    }
}
