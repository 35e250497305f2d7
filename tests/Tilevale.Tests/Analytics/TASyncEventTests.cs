/*
 * Checks the install and sync events as the sink receives them, name and properties in exact
 * order. A test triggers records and compares the Tracked lines, which flatten each track entry to
 * one string. The second test sends records whose class does not match their type and checks the
 * logged error and the number of lines that still went out.
 */
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The event-analytics install and cloud-sync events in the in-memory sink.</summary>
public sealed class TASyncEventTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public TASyncEventTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        _env.Data.PlayerData.Level = 2;
        TrackMng.Instance.taEventTracker.Init();
        _env.InitCollectors();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Gives "name key=value key=value" in the properties' own order. The invariant culture keeps
    /// values the same on every machine, and TrimEnd drops the space left after a name without
    /// properties.
    /// </summary>
    private IEnumerable<string> Tracked => _sink.Lines.Where(l => l.Kind == "track").Select(l =>
        (l.Name + " " + string.Join(" ", l.Properties.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))).TrimEnd());

    [Fact]
    public void Install_and_sync_events_carry_their_exact_properties_after_the_common_ones_are_installed()
    {
        // The install event comes first because it installs the common properties: version and
        // level_id then close both sync lines.
        new PlayerInitTrackEvent().Trigger();
        new SyncSaveTrackEvent { IsSucc = false, SyncAccountType = SocialType.Apple }.Trigger();
        new SyncLoadTrackEvent { IsSucc = true, SyncAccountType = SocialType.Facebook }.Trigger();

        Assert.Equal([
            "app_install version=85 level_id=2",
            "sync_save is_succ=False sync_account_type=Apple version=85 level_id=2",
            "sync_load is_succ=True sync_account_type=Facebook version=85 level_id=2",
        ], Tracked);
    }

    /// <summary>
    /// The last value is the number of track lines expected despite the error: the install listener
    /// sends one before it checks the class, the sync listeners none.
    /// </summary>
    [Theory]
    [InlineData(TrackEventType.SyncSave, "OnSyncSave Error Type:SyncSave", 0)]
    [InlineData(TrackEventType.SyncLoad, "OnSyncLoad Error Type:SyncLoad", 0)]
    [InlineData(TrackEventType.PlayerInit, "OnPlayerInit Error Type:PlayerInit", 1)]
    public void A_record_of_the_wrong_class_is_logged_and_sends_only_what_went_before_the_check(string type, string error, int sent)
    {
        new StrayTrackEvent(type).Trigger();

        Assert.Contains(error, _env.Errors);
        Assert.Equal(sent, Tracked.Count());
    }
}
