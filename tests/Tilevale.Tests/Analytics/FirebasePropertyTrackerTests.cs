/*
 * Checks which user properties reach the product-analytics service and when. The constructor opens
 * the analytics gate, initialises the property tracker and the collectors, and empties the sink;
 * the tests then trigger events or change settings and read the properties in the order they were
 * set.
 */
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The product-analytics user properties, as the service receives them through the gate.</summary>
public sealed class FirebasePropertyTrackerTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public FirebasePropertyTrackerTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.ProductAnalytics, _sink);
        _ = FirebaseSDK.Init();
        _env.Step();
        TrackMng.Instance.firebasePropertyTracker.Init();
        _env.InitCollectors();
        // Starting the SDK has already set install properties such as InstallVersion and Version.
        // They are cleared so that the tests see only what the tracker sets.
        _sink.Clear();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Steps the loop first, because calls pass through the gate and may still be waiting, then
    /// keeps the user properties and leaves out other kinds of line.
    /// </summary>
    private List<string> Set()
    {
        _env.Step();
        return _sink.Lines.Where(l => l.Kind == "user_property").Select(l => l.Name + "=" + l["value"]).ToList();
    }

    [Fact]
    public void A_new_install_sets_the_whole_set_after_the_install_properties()
    {
        // Gives the player a level before the event that sends the whole set; the counters and
        // flags show their values for a new install.
        _env.Data.PlayerData.Level = 1;
        new PlayerInitTrackEvent().Trigger();

        Assert.Equal([
            "Level=1", "IsBought=False", "IsRemoveAd=False", "IsRated=False", "IsNotification=True", "Dollar=0",
            "ShowInterstitialAdNum=0", "FinishRewardedAdNum=0", "LevelReplayStartNum=0", "LevelReplayFinishNum=0",
            "HintNum=0", "GridNum=0", "ShuffleNum=0", "UndoNum=0", "AddStorageNum=0",
        ], Set());
    }

    [Fact]
    public void Changes_set_their_property_and_an_unchanged_flag_sets_nothing()
    {
        for (int i = 0; i < 3; i++) new InventoryTrackEvent { Kind = ItemKind.Hint }.Trigger();
        new InterstitialAdTrackEvent { IsShow = false }.Trigger();
        new InterstitialAdTrackEvent { IsShow = true }.Trigger();
        var settings = _env.Data.SettingData;
        // Notification starts as true, so false and then true are two changes, and the second true
        // is none.
        settings.Notification = false;
        settings.Notification = true;
        settings.Notification = true;
        _env.Data.PlayerData.Level = 13;
        new LevelUpTrackEvent().Trigger();
        // Has the type of the rated event but not its class: an error is logged and no IsRated
        // line appears.
        new StrayTrackEvent(TrackEventType.SetRated).Trigger();

        Assert.Equal(["HintNum=1", "HintNum=2", "HintNum=3", "ShowInterstitialAdNum=1", "IsNotification=False", "IsNotification=True", "Level=13"], Set());
        Assert.Equal(["OnSetRated Error Type:SetRated"], _env.Errors);
    }
}
