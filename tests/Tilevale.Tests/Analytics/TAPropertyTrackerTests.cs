/*
 * Runs the property tracker against an in-memory sink and checks what it sends about the player.
 * Each test triggers start, open or conversion records, then reads the sink by line kind: user_set
 * for the profile, user_set_once for attribution, and the daily_stat line for the day's report.
 * The constructor puts the sink in place before it starts the trackers and the collectors, so
 * lines are captured from the first event on. The tests share the fake clock and the saved
 * statistics, and move or fill them by hand between launches.
 */
using Tilevale.Analytics;
using Tilevale.Analytics.TA;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The event-analytics profile: identity, the snapshot at start, the daily report, attribution once per install.</summary>
public sealed class TAPropertyTrackerTests : IDisposable
{
    private static readonly DateTime Install = new(2024, 3, 10, 8, 0, 0, DateTimeKind.Utc);
    private readonly TestGame _env = TestGame.Start(t => t.At(Install).Frames().DebugClock().Logs(LogLines.Stripped).Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public TAPropertyTrackerTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        // The saved first access equals the fake clock's start, so the player's age is zero at the
        // first launch and grows only when a test moves the clock.
        _env.Data.PlayerData.FirstAccessTime = new DateTime(2024, 3, 10, 8, 0, 0);
        TrackMng.Instance.taPropertyTracker.Init();
        TrackMng.Instance.taEventTracker.Init();
        _env.InitCollectors();
    }

    public void Dispose() => _env.Dispose();

    private IEnumerable<AnalyticsLine> Daily => _sink.Lines.Where(l => l.Name == "daily_stat");

    [Fact]
    public void The_first_start_sets_identity_and_profile_and_reports_no_day()
    {
        new PlayerInitTrackEvent().Trigger();
        new AppOpenTrackEvent().Trigger();

        Assert.Equal(_env.Data.PlayerData.Id, EventAnalyticsService.Current.DistinctId);
        var sets = _sink.Lines.Where(l => l.Kind == "user_set").ToList();
        Assert.Equal(2, sets.Count);
        Assert.Equal("install_version", sets[0].Properties[0].Key);
        Assert.Equal(["version", "last_game_start_time", "user_id"], sets[1].Properties.Take(3).Select(p => p.Key));
        // Has looks for the key itself: on this fresh player these properties must be left out,
        // not sent with an empty value.
        Assert.False(sets[1].Has("first_pay_time"));
        Assert.False(sets[1].Has("country_code"));
        Assert.False(sets[1].Has("is_advertiser_id"));
        Assert.Equal("Tilevale", sets[1]["app"]);
        Assert.Empty(Daily);
        Assert.Equal(1, _env.Stat.DSActivityDays);
        // The common properties are installed once, at the first of the two.
        Assert.True(EventAnalyticsService.Current.AppEndAutoTrack);
    }

    [Fact]
    public void A_launch_in_a_new_day_counted_from_the_install_reports_and_resets_the_daily_counters()
    {
        new AppOpenTrackEvent().Trigger();
        _env.Stat.DSDPlayNum = 4;
        _env.Stat.DSDCashGet = 30;

        // Thirty hours after the install is one whole day and six hours, which gives lifetime_days
        // 1.
        _env.UtcNow = Install.AddHours(30);
        new AppOpenTrackEvent().Trigger();

        var report = Assert.Single(Daily);
        Assert.Equal(1, report["lifetime_days"]);
        Assert.Equal(0, report["active_days"]);
        Assert.Equal(4, report["daily_play_num"]);
        Assert.Equal(30, report["daily_property_get"]);
        Assert.True(report.Has("total_cash_get"));
        // The report above still holds 4 and 30, so the counters are read into it before they go
        // back to zero.
        Assert.Equal((0, 0, 2), (_env.Stat.DSDPlayNum, _env.Stat.DSDCashGet, _env.Stat.DSActivityDays));

        // Two more hours make 32 since the install, still one whole day, so this launch adds
        // neither a report nor an activity day.
        _env.MoveClockOn(2 * 3600);
        new AppOpenTrackEvent().Trigger();
        Assert.Single(Daily);
        Assert.Equal(2, _env.Stat.DSActivityDays);
    }

    [Fact]
    public void Conversion_data_waits_for_the_identity_and_is_reported_once_per_install()
    {
        const string json = """{"af_status":"Non-organic","media_source":"net","campaign":"c1","is_fb":false}""";
        new ConversionDataTrackEvent { Data = json }.Trigger();
        // The flag is already set while nothing has been sent, so it marks the data as taken, not
        // as delivered.
        Assert.True(TrackMng.Instance.taPropertyTracker.localData.IsLogConversionData);
        _env.Step();
        Assert.DoesNotContain(_sink.Lines, l => l.Kind == "user_set_once");

        new AppOpenTrackEvent().Trigger();
        _env.Step();
        // This second record differs from the first, so the assertions on the stored JSON and on
        // af_is_organic show that the first one is kept.
        new ConversionDataTrackEvent { Data = """{"af_status":"Organic"}""" }.Trigger();
        _env.Step();

        var once = Assert.Single(_sink.Lines, l => l.Kind == "user_set_once");
        Assert.Equal(["channel", "platform", "af_conversion_data", "af_is_organic", "af_media_source", "af_campaign", "af_is_fb", "is_debug"],
            once.Properties.Select(p => p.Key));
        Assert.Equal(false, once["af_is_organic"]);
        Assert.Equal(json, once["af_conversion_data"]);
    }
}
