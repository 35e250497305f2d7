/*
 * Runs the golden-tile and balloon events against a local server: GActivityManagerLogic fetches
 * the windows of each event, and the two logics store them and derive their status from them.
 * xUnit builds a new instance for each test but shares one LocalServerFixture between them, so the
 * constructor sets the server clock and the game afresh, and changes to faults or schedules are
 * undone within the test. MoveTo carries server time and frame time forward together, while
 * WaitFor steps frames until a reply that the test cannot await has been taken in.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Events;
using Tilevale.Framework;
using Tilevale.Protocol;
using Tilevale.Server;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Network;
using Tilevale.Tests.Time;
using Xunit;

namespace Tilevale.Tests.Events;

/// <summary>The golden-tile and balloon events against the local game server: whole periods on a moved server
/// clock, and the server's faults.</summary>
public sealed class GoldenServerTests : IClassFixture<LocalServerFixture>, IDisposable
{
    /// <summary>
    /// Milliseconds, the unit of Anchor, _fx.Now and the begin and end times in ActivityInfo, so
    /// they can be added directly.
    /// </summary>
    private const long Day = 24L * 3600 * 1000;
    private const long Anchor = 1704067200000; // window 1 of every family begins here and lasts 7 days

    private readonly LocalServerFixture _fx;
    private readonly TestGame _game;
    private SaveDataFixture _save => _game.Save;
    private FrameDriver _frames => _game.Frames!;
    private readonly GoldenLogic _golden;
    private readonly BalloonLogic _balloon;

    public GoldenServerTests(LocalServerFixture fx)
    {
        _fx = fx;
        // Three hours into window 1, so a period is already running when a test first asks for it.
        fx.Now = Anchor + 3 * 3600 * 1000;
        _game = TestGame.Start(t => t.Server(fx).Frames(awaitInFrames: false, firstFrame: true)
            .DebugClock(TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin")).Online());
        // CloudRemoteConfig is static, so values applied elsewhere would still hold here; Dispose
        // resets it again for later tests.
        CloudRemoteConfig.Reset();
        // Has to be above 40, or the golden-tile event is not fetched.
        _save.Data.PlayerData.Level = 60;
        _golden = new GoldenLogic { rowSource = TestGame.SmallLadder };
        _balloon = new BalloonLogic { rowSource = () => [TestGame.BalloonRow(1, 3, "Cash", "50", "box1")] };
        // The manager is reached through LogicMng and its results show up in the logics registered
        // there, so both must be in place before a test calls initActivityInfo.
        LogicMng.Instance.GoldenLogic = _golden;
        LogicMng.Instance.BalloonLogic = _balloon;
        _golden.Init();
        _balloon.Init();
    }

    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        _game.Dispose();
    }

    private GActivityManagerLogic Manager => LogicMng.Instance.GActivityManagerLogic;

    /// <summary>Moves both clocks: the server's and the device's (the countdowns run on with the frames).</summary>
    private void MoveTo(long serverMs)
    {
        // The distance is taken before Now is overwritten. From three hours into window 1 to five
        // seconds past its end is 594,005 s, which makes 9,900 steps of 60 and a last one of 5. A
        // target that is not later than Now runs no frame.
        double seconds = (serverMs - _fx.Now) / 1000.0;
        // Set ahead of the frames, so a request they trigger meets a server that is already at the
        // target time.
        _fx.Now = serverMs;
        while (seconds > 0)
        {
            double step = Math.Min(seconds, 60);
            _frames.Step(step);
            seconds -= step;
        }
    }

    private static string Route(string family) => family + "/getBothActivitiesInfo";

    [Fact]
    public async Task BothEventsRunAWholePeriodAndStepIntoTheNext()
    {
        Assert.True(await Manager.initActivityInfo(GActivityType.CoffeeTime));
        Assert.True(await Manager.initActivityInfo(GActivityType.Balloon));
        // Period 1 is odd: the cake face; the balloon waits for a join.
        Assert.Equal((GActivityStatus.Go, GActivityType.CakeMadness, 1), (_golden.activity.status, _golden.activity.type, _golden.data.times));
        Assert.Equal(GActivityStatus.Ready, _balloon.activity.status);
        Assert.True(_balloon.Join());

        // A won level: enter, reset the level's count, collect, bank with addGoldenToPlayer, then
        // leave. Leaving without banking would drop the points.
        _golden.setIsInGame(true);
        _golden.initGame();
        // The first ladder step takes 10 points, so 12 pay step 1 and leave a score of 2.
        for (int i = 0; i < 12; i++) _golden.gameGetGolden(1);
        _golden.addGoldenToPlayer();
        _golden.setIsInGame(false);
        Assert.Equal((2, 1), (_golden.data.score, _golden.data.rewardStep));
        _balloon.initGame();
        _balloon.UpdatePassTime();
        _balloon.UpdateGameScoreAdd();
        _balloon.SetQuitGame();
        Assert.Equal(1, _save.Data.BalloonData.score);

        // The server's clock (and the device's) run to just after the end of window 1: the countdowns end, the
        // saved next windows take over without a server call.
        int before = _fx.Server.Requests.All().Count;
        // Two days of margin are not needed: five seconds past the end is enough, because the next
        // window is already saved. Period 2 is even, hence the coffee face, and both scores start
        // again from 0.
        MoveTo(Anchor + 7 * Day + 5000);
        Assert.Equal(before, _fx.Server.Requests.All().Count);
        Assert.Equal((GActivityStatus.Go, GActivityType.CoffeeTime, 2), (_golden.activity.status, _golden.activity.type, _golden.data.times));
        Assert.Equal((0, 0), (_golden.data.score, _golden.data.rewardStep));
        Assert.Equal(GActivityStatus.Ready, _balloon.activity.status);
        Assert.Equal(2, _save.Data.BalloonData.times);
        Assert.Equal(0, _save.Data.BalloonData.score);

        // Past window 2 as well: the saved next window is over, so both ask the server again.
        MoveTo(Anchor + 14 * Day + 5000);
        // Here the frames start the requests themselves, so there is no task to await and the
        // saved numbers are polled instead.
        await WaitFor(() => _golden.data.times == 3 && _save.Data.BalloonData.nextTimes == 3);
        Assert.Equal((GActivityStatus.Go, GActivityType.CakeMadness), (_golden.activity.status, _golden.activity.type));
        Assert.NotEmpty(_fx.Server.Requests.ForRoute(Route("CoffeeCakeActivity")));
    }

    private async Task WaitFor(Func<bool> done)
    {
        // At most 200 rounds, each with 10 ms of real time for the reply to arrive and one frame
        // for the game to go on. The assert after the loop evaluates the condition once more, so
        // running out of rounds fails the test.
        for (int i = 0; i < 200 && !done(); i++)
        {
            await Task.Delay(10);
            _frames.Step();
        }
        Assert.True(done());
    }

    public static TheoryData<FaultKind> Faults => new()
    {
        FaultKind.Http500, FaultKind.NotBase64, FaultKind.WrongKey, FaultKind.MissingResult, FaultKind.NullResult,
        FaultKind.MissingMembers,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AFaultyReplyChangesNothing_AndTheEventStaysHidden(FaultKind kind)
    {
        _fx.Server.Faults.Set(Route("CoffeeCakeActivity"), kind);
        _fx.Server.Faults.Set(Route("BalloonActivity"), kind);
        // A fault comes back as false rather than as an exception, and the status stays None.
        Assert.False(await Manager.initActivityInfo(GActivityType.CoffeeTime));
        Assert.False(await Manager.initActivityInfo(GActivityType.Balloon));
        Assert.Equal(GActivityStatus.None, _golden.activity.status);
        Assert.Equal(GActivityStatus.None, _balloon.activity.status);
        // A nextTimes of -1 and a startTime of MinValue mark records that no reply has filled, so
        // these two lines show that nothing was stored.
        Assert.Equal(-1, _save.Data.OtherData.goldenData.nextTimes);
        Assert.Equal(DateTime.MinValue, _save.Data.BalloonData.startTime);
        Assert.False(_golden.isGoldenBlockActive());
        Assert.False(_balloon.IsIconShow());

        // The next opportunity, with the server mended, brings the event.
        _fx.Server.Faults.ClearAll();
        // The same logic objects are asked again: a failed attempt does not block a later one.
        Assert.True(await Manager.initActivityInfo(GActivityType.CoffeeTime));
        Assert.True(await Manager.initActivityInfo(GActivityType.Balloon));
        Assert.True(_golden.isGoldenBlockActive());
        Assert.True(_balloon.IsIconShow());
    }

    [Fact]
    public async Task AnOfflineStartKeepsTheEventsHidden_AndAFailedJoinChangesNothing()
    {
        _game.Online = false;
        Assert.False(await Manager.initActivityInfo(GActivityType.CoffeeTime));
        Assert.False(await Manager.initActivityInfo(GActivityType.Balloon));
        // Offline, the call fails before anything is sent, so the server has seen no request at
        // all.
        Assert.Empty(_fx.Server.Requests.All());
        Assert.Equal(GActivityStatus.None, _golden.activity.status);
        Assert.Equal(GActivityStatus.None, _balloon.activity.status);

        _game.Online = true;
        Assert.True(await Manager.initActivityInfo(GActivityType.Balloon));
        _game.Online = false;
        // The record is compared as JSON text, which catches a change in any serialized member and
        // not just in the score or the join state.
        var saved = JsonUtil.ToJson(_save.Data.BalloonData);
        Assert.False(_balloon.Join());
        Assert.Equal(saved, JsonUtil.ToJson(_save.Data.BalloonData));
        Assert.Equal(GActivityStatus.Ready, _balloon.activity.status);
    }

    [Fact]
    public async Task AtLevel40TheGoldenTileEventIsNotFetched()
    {
        _save.Data.PlayerData.Level = 40;
        Assert.False(await Manager.initActivityInfo(GActivityType.CoffeeTime));
        Assert.Empty(_fx.Server.Requests.ForRoute(Route("CoffeeCakeActivity")));
        // 41 is the first level that fetches; at 40 no request even leaves the game.
        _save.Data.PlayerData.Level = 41;
        Assert.True(await Manager.initActivityInfo(GActivityType.CoffeeTime));
    }
    [Fact]
    public async Task AReplyWithoutANextWindowKeepsTheSavedWindowsAndStillEvaluatesThem()
    {
        // Saved windows of a running period whose next window is the same one (the step to it was taken), so both
        // events ask the server, which knows no window after the current one.
        var now = DateTimeUtil.GetLocalDateTime(_fx.Now);
        var (start, end) = (now.AddHours(-2), now.AddDays(2));
        var golden = _save.Data.OtherData.goldenData;
        (golden.startTime, golden.endTime, golden.nStartTime, golden.nEndTime, golden.nextTimes) = (start, end, start, end, 4);
        var balloon = _save.Data.BalloonData;
        (balloon.startTime, balloon.endTime, balloon.nStartTime, balloon.nEndTime, balloon.nextTimes) = (start, end, start, end, 4);
        // Number and times differ from the saved ones on purpose. Period 9 is odd and would show
        // the cake face, so storing this window by mistake would break the checks on both the
        // times and the type.
        var only = new ActivityInfo { times = 9, beginTime = _fx.Now - 3600 * 1000, endTime = _fx.Now + Day };
        foreach (var family in new[] { EventFamilies.GoldenTile, EventFamilies.Balloon })
            _fx.Server.Schedules.Change(family, s => s.Windows = [only]);
        try
        {
            Assert.True(await Manager.initActivityInfo(GActivityType.CoffeeTime));
            Assert.True(await Manager.initActivityInfo(GActivityType.Balloon));
            Assert.NotEmpty(_fx.Server.Requests.ForRoute(Route(EventFamilies.GoldenTile)));
            Assert.NotEmpty(_fx.Server.Requests.ForRoute(Route(EventFamilies.Balloon)));
            // The fetch counts as done even though the reply gave nothing to store.
            Assert.True(Manager.getActivityInfoInited(GActivityType.CoffeeTime));
            // The saved windows stand as they were; the period they hold runs.
            Assert.Equal((start, end, start, 4), (golden.startTime, golden.endTime, golden.nStartTime, golden.nextTimes));
            Assert.Equal((start, end, start, 4), (balloon.startTime, balloon.endTime, balloon.nStartTime, balloon.nextTimes));
            // The saved number 4 is even, which gives the coffee face.
            Assert.Equal((GActivityStatus.Go, GActivityType.CoffeeTime), (_golden.activity.status, _golden.activity.type));
            Assert.Equal(GActivityStatus.Ready, _balloon.activity.status);
        }
        finally
        {
            // The schedule belongs to the shared fixture, so the single window is taken out even
            // when an assert above fails.
            foreach (var family in new[] { EventFamilies.GoldenTile, EventFamilies.Balloon })
                _fx.Server.Schedules.Change(family, s => s.Windows = []);
        }
    }
}
