/*
 * Launches the whole test game and checks how the tracker hub comes up. The start order is read
 * from the log, while the outcome is read from the hub, from the further service's status and from
 * GameStart. Tests set the service's answer or the store before LaunchAndStart, since the launch
 * is what acts on them. The store setting belongs to the shared DeploymentSettings, so Dispose
 * puts it back for later tests.
 */
using Tilevale.Analytics;
using Tilevale.Analytics.Upltv;
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Tests.AppShell;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The hub's start-up: tracker order, the wait on the further service, its time-out and failures, the store gate.</summary>
public sealed class TrackMngTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    /// <summary>
    /// Null until a test changes the store, which tells Dispose whether there is anything to
    /// restore.
    /// </summary>
    private (DeploymentSettings Settings, string Store)? _restoreStore;

    public void Dispose()
    {
        if (_restoreStore is var (settings, store)) settings.StoreBuild = store;
        _env.Dispose();
    }

    private void UseStore(string store)
    {
        var settings = DeploymentSettings.Current;
        // Only the first call saves the value, so a second UseStore in one test would not
        // overwrite the store to go back to.
        _restoreStore ??= (settings, settings.StoreBuild);
        settings.StoreBuild = store;
    }

    /// <summary>
    /// Gives the position of the first log line holding the fragment, or -1 when there is none. The
    /// list is locked so that it does not change during the search.
    /// </summary>
    private int LineIndex(string fragment)
    {
        lock (_env.Lines) return _env.Lines.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void The_trackers_start_in_their_fixed_order_and_attribution_gets_the_further_services_id()
    {
        _env.LaunchAndStart();

        // Each tracker's start is an info line: the order is read from the log.
        string[] order = ["firebaseTracker", "firebasePropertyTracker", "firebaseCrashlyticsTracker", "fbTracker",
            "taPropertyTracker", "taEventTracker"];
        var at = order.Select(n => LineIndex("TrackMng-->Init " + n)).ToList();
        // This must be checked besides the order: a missing first tracker would give -1, and a
        // list such as -1, 5, 8 still counts as sorted.
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
        Assert.True(LineIndex("TrackMng-->Init UpltvTracker") > at[^1]);
        // The open id goes to the attribution service as its customer user id, never to the log.
        Assert.True(_env.LogHolds("TrackMng-->Init UpltvTracker InitSuccess True 13 [redacted]"));
        lock (_env.Lines) Assert.DoesNotContain(_env.Lines, l => l.Contains("local-open-id", StringComparison.Ordinal));

        var hub = TrackMng.Instance;
        Assert.True(hub.IsInit);
        Assert.True(hub.IsSDKStarted);
        Assert.True(hub.appsFlyerTracker.IsStarted);
        Assert.Equal("local-open-id", hub.appsFlyerTracker.CustomerUserId);
        Assert.Equal(TrackSDKStatus.InitSuccess, UpltvTracker.initStatus);
        Assert.True(_env.LogHolds("GameStart-->Start blockCount 0"));
    }

    /// <summary>
    /// A throwing service ends in the same status as a silent one, InitTimeout; only a reported
    /// failure gives InitFail.
    /// </summary>
    [Theory]
    [InlineData(FurtherAnalyticsAnswer.Never, TrackSDKStatus.InitTimeout)]
    [InlineData(FurtherAnalyticsAnswer.Fail, TrackSDKStatus.InitFail)]
    [InlineData(FurtherAnalyticsAnswer.Throw, TrackSDKStatus.InitTimeout)]
    public void A_further_service_that_fails_or_never_answers_does_not_hold_the_start_up(FurtherAnalyticsAnswer answer, TrackSDKStatus status)
    {
        FurtherAnalyticsService.Current.Answer = answer;

        _env.LaunchAndStart();

        Assert.True(GameStart.IsStarted);
        Assert.Equal(status, UpltvTracker.initStatus);
        // A count left above zero would mean that the start-up is still being held by the service.
        Assert.Equal(0, GameStart.blockCount);
        // No open id: the attribution service starts without a customer user id.
        Assert.Equal("", TrackMng.Instance.appsFlyerTracker.CustomerUserId);
        Assert.True(TrackMng.Instance.appsFlyerTracker.IsStarted);
        if (answer == FurtherAnalyticsAnswer.Throw) Assert.True(_env.LogHolds("TrackMng-->Init upltvTracker failed"));
    }

    [Fact]
    public void The_Amazon_build_skips_the_further_service_and_gives_attribution_the_player_id()
    {
        UseStore("Amazon");

        _env.LaunchAndStart();

        // The status stays None and no start line is logged, so the service was never begun, as
        // opposed to begun and failed.
        Assert.Equal(TrackSDKStatus.None, UpltvTracker.initStatus);
        Assert.False(_env.LogHolds("TrackMng-->Init UpltvTracker"));
        Assert.Equal(_env.Data.PlayerData.Id, TrackMng.Instance.appsFlyerTracker.CustomerUserId);
        // Without this check the equality above would also hold if both ids were empty.
        Assert.NotEqual("", TrackMng.Instance.appsFlyerTracker.CustomerUserId);
    }

    [Fact]
    public void A_restart_in_place_runs_the_sequence_again_on_the_same_hub()
    {
        _env.LaunchAndStart();
        var hub = TrackMng.Instance;
        // The changed answer makes the second run visible: the status would stay at the first
        // launch's InitSuccess if the sequence did not run again.
        FurtherAnalyticsService.Current.Answer = FurtherAnalyticsAnswer.Never;

        _env.LaunchAndStart();

        Assert.Same(hub, TrackMng.Instance);
        Assert.Equal(TrackSDKStatus.InitTimeout, UpltvTracker.initStatus);
        Assert.Equal(0, GameStart.blockCount);
    }
}
