/*
 * Tests how the tracker starts, how it takes in measure and conversion data, and how it treats
 * records of the wrong class. A memory sink stands in for the further analytics output, and the
 * service's answer is delayed by a chosen number of frames, so a test can look at the status
 * before and after it. Tracker and service are reached through their current instances, while the
 * status and the thresholds are static on UpltvTracker. SinkText turns sink lines into comparable
 * text and is used by the shop tests as well.
 */
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.Analytics.Upltv;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>How a sink line reads in the tests: the name, then each key=value in the order sent.</summary>
internal static class SinkText
{
    /// <summary>
    /// The invariant culture keeps a price as 4.99 on a machine that writes decimals with a comma.
    /// A null value prints as nothing after the equals sign, and Trim drops the space left behind a
    /// name without properties, so such a line reads just T_PPA.
    /// </summary>
    public static string Of(AnalyticsLine l) =>
        (l.Name + " " + string.Join(" ", l.Properties.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))).Trim();

    /// <summary>The event lines of a sink as text.</summary>
    public static List<string> Events(MemoryAnalyticsSink sink) => sink.Lines.Where(l => l.Kind == "event").Select(Of).ToList();
}

/// <summary>The further analytics tracker's frame: its initialisation and time-out, measure data, conversion data and registration.</summary>
public sealed class UpltvTrackerTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    /// <summary>
    /// The sink goes in before a test calls Tracker.Init, so lines sent during initialisation are
    /// caught too.
    /// </summary>
    public UpltvTrackerTests() => AnalyticsOutputs.Current.Use(AnalyticsOutputs.Further, _sink);

    public void Dispose() => _env.Dispose();

    private static UpltvTracker Tracker => TrackMng.Instance.upltvTracker;

    private static FurtherAnalyticsService Service => FurtherAnalyticsService.Current;

    /// <summary>
    /// The delay is in frames, the two looks are in seconds after Init. With 180 frames the answer
    /// is still missing at 2.2 s, which gives InitTimeout, and has come by 3.2 s. The measure data
    /// is requested once in both rows.
    /// </summary>
    [Theory]
    // An answer within the time-out stays; a late one still moves the status on and asks for the measure data then.
    [InlineData(30, 1.0, TrackSDKStatus.InitSuccess, 2.5, TrackSDKStatus.InitSuccess)]
    [InlineData(180, 2.2, TrackSDKStatus.InitTimeout, 3.2, TrackSDKStatus.InitSuccess)]
    public void The_status_follows_the_services_answer_and_the_time_out(int answerFrames, double firstLook, TrackSDKStatus first, double secondLook, TrackSDKStatus second)
    {
        Service.AnswerAfterFrames = answerFrames;
        Tracker.Init();
        Assert.Equal(TrackSDKStatus.Initing, UpltvTracker.initStatus);

        _env.RunFrames(firstLook);
        Assert.Equal(first, UpltvTracker.initStatus);
        // RunFrames continues from the first look, so only the difference is run: 3.2 - 2.2 leaves
        // 1 more second.
        _env.RunFrames(secondLook - firstLook);
        Assert.Equal(second, UpltvTracker.initStatus);
        Assert.Equal(1, Service.MeasureRequests);
        // The number of distinct event types listened to is pinned, so adding or dropping a
        // listener must change it here.
        Assert.Equal(85, Tracker.ListenedTypes.Distinct().Count());
    }

    [Fact]
    public void The_Amazon_build_fails_at_once_without_asking_the_service()
    {
        // The store is set before Init, which is where the tracker decides whether to ask the
        // service.
        DeploymentSettings.Current.StoreBuild = "Amazon";
        Tracker.Init();
        _env.RunFrames(0.1);

        Assert.Equal(TrackSDKStatus.InitFail, UpltvTracker.initStatus);
        Assert.Empty(_sink.Lines);
    }

    /// <summary>
    /// The rows expect the thresholds to start at 8, 15 and 32. An unknown key such as other is
    /// passed over without an error, and a number may come as a string, like "3". In the third row
    /// T0Q_L is already replaced when "many" fails; the error ends the reading, so T0Q_H keeps 32
    /// although 40 was sent.
    /// </summary>
    [Theory]
    [InlineData("{\"measures\":{\"gameProgressMeasure\":{\"T0Q_M\":20,\"other\":5}}}", 8, 20, 32, false, "T0Q_M 20")]
    [InlineData("{\"measures\":{}}", 8, 15, 32, false, null)]
    [InlineData("{\"measures\":{\"gameProgressMeasure\":{\"T0Q_L\":\"3\",\"T0Q_M\":\"many\",\"T0Q_H\":40}}}", 3, 15, 32, true, "T0Q_L 3")]
    [InlineData("not json", 8, 15, 32, true, null)]
    public void Measure_data_replaces_the_named_thresholds(string msg, int low, int mid, int high, bool error, string? line)
    {
        Tracker.onMeasureSuccess(msg);

        Assert.Equal([low, mid, high], UpltvTracker.T0QCVDic.Values);
        Assert.Equal(error, _env.Errors.Count > 0);
        Assert.Equal(line == null ? 0 : 1, _env.Lines.Count(l => l.EndsWith("onMeasureSuccess " + line, StringComparison.Ordinal)));
    }

    /// <summary>
    /// A Non-organic status becomes the tag paid. The tag has to be saved first, then announced,
    /// and the remote configuration then holds it and fetches once more.
    /// </summary>
    [Fact]
    public void Conversion_data_becomes_the_saved_user_tag_and_the_remote_configuration_is_fetched_again()
    {
        var remote = LogicMng.Instance.CloudRemoteLogic;
        remote.Init();
        Tracker.Init();
        _env.RunFrames(0.1);
        string? savedWhenHeard = null;
        TrackEventMng.Instance.AddEventListener(TrackEventType.UpltvUserTag, _ =>
        {
            // Reading the disk inside the listener catches the state at the moment of the
            // announcement; a check after the event could not tell whether the save came first.
            var onDisk = new OtherData();
            DataMng.Load(ref onDisk);
            savedWhenHeard = onDisk.UpltvUserTag;
        }, TrackEventMng.Priority.High);
        // Counted after both Init calls, so that only fetches caused by the conversion data make a
        // difference.
        int fetches = CloudRemoteConfig.FetchCount;

        new ConversionDataTrackEvent { Data = "{\"af_status\":\"Non-organic\",\"campaign\":\"spring\"}" }.Trigger();
        _env.RunFrames(0.1);

        Assert.Equal("paid", _env.Data.OtherData.UpltvUserTag);
        Assert.Equal("paid", savedWhenHeard);
        Assert.Equal("paid", remote.upltvUserTag);
        Assert.Equal(fetches + 1, CloudRemoteConfig.FetchCount);

        // Garbled data: the service fails, the tag stays and nothing is fetched.
        new ConversionDataTrackEvent { Data = "{garbled" }.Trigger();
        _env.RunFrames(0.1);
        Assert.Equal("paid", _env.Data.OtherData.UpltvUserTag);
        Assert.Equal(fetches + 1, CloudRemoteConfig.FetchCount);
        Assert.Contains(_env.Lines, l => l.StartsWith("===> onConversionDataFail Callback at: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_attribution_id_is_logged_with_length_0_and_not_passed()
    {
        Tracker.setAFId();

        Assert.Contains(_env.Lines, l => l.StartsWith("UpltvTracker-->setAFId True 0", StringComparison.Ordinal));
        Assert.Equal("", Service.AttributionId);
        Assert.Empty(_sink.Lines);
    }

    /// <summary>
    /// The type of a StrayTrackEvent claims one kind of record while its class is another, so the
    /// listener cannot read the fields it expects. The PropBuy listener stays silent, the other two
    /// log an error.
    /// </summary>
    [Fact]
    public void A_record_of_another_class_sends_nothing_and_logs_its_listeners_text()
    {
        Tracker.Init();
        _sink.Clear();

        new StrayTrackEvent(TrackEventType.PropBuy).Trigger();
        // Checked before the next two records, so an error here can only come from PropBuy.
        Assert.Empty(_env.Errors);
        new StrayTrackEvent(TrackEventType.LeagueRankReward).Trigger();
        new StrayTrackEvent(TrackEventType.OpenOfferBanner).Trigger();

        Assert.Empty(SinkText.Events(_sink));
        // The two texts are built differently, the second with TrackEvent after the name, and both
        // are compared letter by letter.
        Assert.Equal(["LeagueRankReward Error Type:LeagueRankReward", "OpenOfferBannerTrackEvent Error Type:OpenOfferBanner"], _env.Errors);
    }
}
