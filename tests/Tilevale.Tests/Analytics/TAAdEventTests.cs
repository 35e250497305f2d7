/*
 * Checks how ad records turn into analytics lines. The constructor swaps a memory sink in for the
 * analytics output, starts the tracker and the collectors, and opens regular level 6. A test then
 * raises a record with Trigger(), the tracker's listener for its type runs, and the test compares
 * what reached the sink through Tracked. The store build is shared settings state, so a test that
 * changes it leaves the old value in _restoreStore for Dispose.
 */
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The event-analytics ad events in the in-memory sink: exact names, keys and order.</summary>
public sealed class TAAdEventTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();
    /// <summary>
    /// Stays null until a test changes the store build, and then holds the settings object together
    /// with its earlier value.
    /// </summary>
    private (DeploymentSettings Settings, string Store)? _restoreStore;

    public TAAdEventTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        TrackMng.Instance.taEventTracker.Init();
        _env.InitCollectors();
        _env.Choose(LevelKind.Regular, 6, playerLevel: 6);
        TrackHelper.StartLevel(LevelKind.Regular);
        // Raised after StartLevel has fixed level 6, so that the saved level and the level in play
        // differ and the expected lines show which of them an event reads.
        _env.Data.PlayerData.Level = 7;
    }

    public void Dispose()
    {
        // The positional pattern does not match null, so nothing is written back when no test
        // touched the store build.
        if (_restoreStore is var (settings, store)) settings.StoreBuild = store;
        _env.Dispose();
    }

    private List<string> Tracked => _sink.Lines.Where(l => l.Kind == "track").Select(l =>
        (l.Name + " " + string.Join(" ", l.Properties.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))).TrimEnd()).ToList();

    [Fact]
    public void Rewarded_and_shown_interstitial_ads_are_sent_and_an_unshown_one_is_not()
    {
        new RewardedAdRewardTrackEvent { From = RewardedAdFrom.DailyRewardDouble }.Trigger();
        new InterstitialAdTrackEvent { IsShow = false, From = InterstitialAdFrom.LevelSucc }.Trigger();
        new InterstitialAdTrackEvent { IsShow = true, From = InterstitialAdFrom.InLevel }.Trigger();

        // Inside the regular level, "level_id" is the level fixed at its start (6), not the saved one (7).
        Assert.Equal([
            "ad_rewarded level_id=6 playing_level_id=6 ad_rewarded_from=DailyRewardDouble",
            "ad_interstitial level_kind=Regular level_id=6 playing_level_id=6 ad_interstitial_from=InLevel",
        ], Tracked);
    }

    /// <summary>
    /// MaxAdRevenuePaid goes out for both stores and reports the saved level 7, while
    /// ISAdRevenuePaid reports the level in play, 6, and goes out for the Apple interstitial but
    /// not for a banner or for Amazon. An unknown kind sends nothing.
    /// </summary>
    [Theory]
    [InlineData("Apple", "MaxAdRevenuePaid", "banner", "ad_max_revenue level_kind=Regular level_id=7 playing_level_id=6 ad_max_ad_format=BANNER ad_max_revenue=0.0125 ad_unit=banner")]
    [InlineData("Amazon", "MaxAdRevenuePaid", "inter", "ad_max_revenue level_kind=Regular level_id=7 playing_level_id=6 ad_max_ad_format=BANNER ad_max_revenue=0.0125 ad_unit=inter")]
    [InlineData("Apple", "ISAdRevenuePaid", "inter", "ad_revenue level_kind=Regular level_id=6 playing_level_id=6 ad_max_ad_format=BANNER ad_max_revenue=0.0125 ad_unit=inter")]
    [InlineData("Apple", "ISAdRevenuePaid", "banner", null)]
    [InlineData("Amazon", "ISAdRevenuePaid", "inter", null)]
    [InlineData("Apple", "OtherRevenue", "inter", null)]
    public void Revenue_is_forwarded_whole_after_the_level_context_by_its_kinds_rules(string store, string kind, string unit, string? sent)
    {
        var settings = DeploymentSettings.Current;
        _restoreStore ??= (settings, settings.StoreBuild);
        settings.StoreBuild = store;

        new AdRevenuePaidTrackEvent
        {
            // The null ad_max_dsp_name is there to be dropped: it has no place in the expected
            // text, while the other three entries follow the level context in their own order.
            AdTrackType = kind,
            AdInfo = new() { ["ad_max_ad_format"] = "BANNER", ["ad_max_revenue"] = 0.0125, ["ad_max_dsp_name"] = null, ["ad_unit"] = unit },
        }.Trigger();

        Assert.Equal(sent == null ? [] : [sent], Tracked);
    }

    [Theory]
    [InlineData(TrackEventType.RewardedAdReward, "onRewardedAdReward Error Type:RewardedAdReward")]
    [InlineData(TrackEventType.InterstitialAd, "OnInterstitialAd Error Type:InterstitialAd")]
    [InlineData(TrackEventType.AdRevenuePaid, "OnAdRevenuePaid Error Type:AdRevenuePaid")]
    public void A_record_of_the_wrong_class_is_logged_and_sends_nothing(string type, string error)
    {
        // Listeners are chosen by the type string, so the stray record reaches the real handler
        // and fails there on its class.
        new StrayTrackEvent(type).Trigger();
        Assert.Contains(error, _env.Errors);
        Assert.Empty(Tracked);
    }
}
