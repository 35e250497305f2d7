/*
 * Drives the events manager against a local game server and checks which kinds get a window, how
 * often the server is asked and what state is left after a failure or while offline. The server
 * fixture is shared by the class, while the constructor gives each test its own game, records and
 * manager. Some tests swap entries of the manager's fetches table for delegates they control,
 * which stages slow or failing fetches without the network. Others hand fixed dates to PassWeek
 * and TreasureWeek and check the weekly windows computed from them.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Events;
using Tilevale.Framework;
using Tilevale.Server;
using Tilevale.Shop;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Network;
using Xunit;

namespace Tilevale.Tests.Events;

/// <summary>The events manager against the local game server: one fetch per kind, the offline gate, failures.</summary>
public sealed class EventsManagerTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly LocalServerFixture _fx;
    private readonly TestGame _game;
    private SaveDataFixture _save => _game.Save;
    private readonly LogLines _logs;
    private List<string> _log => _logs.Lines;
    private readonly GActivityManagerLogic _manager;
    private readonly Tilevale.Tests.Time.FrameDriver _frames;

    public EventsManagerTests(LocalServerFixture fx)
    {
        _fx = fx;
        // The races reckon with the game's clock: put it at the server's time.
        _game = TestGame.Start(t => t.Server(fx).Online().Frames(awaitInFrames: false, firstFrame: true).DebugClock(keepZone: true)
            .RemoteConfig("{\"IsSkyAndSunOpen2\": true}"));
        _frames = _game.Frames!;
        _save.Data.PlayerData.Level = 100;
        LogicMng.Instance.TenWinLogic.Init();
        LogicMng.Instance.CarRaceLogic.Init();
        LogicMng.Instance.SkyRaceLogic.Init();
        LogicMng.Instance.SunRushLogic.Init();
        LogicMng.Instance.GoldenLogic.Init();
        LogicMng.Instance.BalloonLogic.Init();
        _manager = new GActivityManagerLogic();
        _logs = LogLines.WithLevel();
    }

    public void Dispose()
    {
        _logs.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// These kinds get their windows from the server. TenWin and GoldenPass are not among them, as
    /// they succeed with no request at all, and neither is CakeMadness, which shares its fetch with
    /// CoffeeTime.
    /// </summary>
    private static readonly GActivityType[] ServerKinds =
    [
        GActivityType.Rank, GActivityType.SunRush, GActivityType.SkyRace, GActivityType.CarRace, GActivityType.CoffeeTime,
        GActivityType.LeagueRank, GActivityType.PKActivity, GActivityType.Balloon,
    ];

    private static ActivityInfo Stamps(DateTime begin, DateTime end) =>
        new() { beginTime = DateTimeUtil.GetTimeStamp(begin), endTime = DateTimeUtil.GetTimeStamp(end) };

    [Fact]
    public async Task EveryKindGetsItsWindowsFromTheServer_OnceEach()
    {
        foreach (var kind in ServerKinds)
            Assert.True(await _manager.initActivityInfo(kind), kind + " got no window");
        Assert.True(await _manager.initActivityInfo(GActivityType.TenWin));
        Assert.True(await _manager.initActivityInfo(GActivityType.GoldenPass));
        // Closed by its remote default, and no window of its own.
        Assert.False(await _manager.initActivityInfo(GActivityType.EndlessTreasure));
        Assert.False(await _manager.initActivityInfo(GActivityType.Default));
        Assert.False(await _manager.initActivityInfo(GActivityType.HolidaySale));

        foreach (var kind in ServerKinds)
        {
            // Each kind has two marks: inited says that its window has arrived, network that a
            // fetch is under way. After an awaited success the first must be set and the second
            // cleared.
            Assert.True(_manager.getActivityInfoInited(kind));
            Assert.False(_manager.getActivityInfoNetwork(kind));
            // The golden-tile and balloon events are checked below.
            if (kind is GActivityType.CoffeeTime or GActivityType.Balloon) continue;
            // The races and the head-to-head event keep their windows in their own records; the other kinds here.
            var w = kind switch
            {
                GActivityType.CarRace => Stamps(_save.Data.CarRaceData.startTime, _save.Data.CarRaceData.endTime),
                GActivityType.SkyRace => Stamps(_save.Data.OtherData.skyRaceData.startTime, _save.Data.OtherData.skyRaceData.endTime),
                GActivityType.SunRush => Stamps(_save.Data.OtherData.sunRushData.startTime, _save.Data.OtherData.sunRushData.endTime),
                GActivityType.PKActivity => Stamps(_save.Data.PKActivityData.BeginTime, _save.Data.PKActivityData.EndTime),
                _ => _manager.serverWindows[kind].currentActivity!,
            };
            // The window is half-open: its begin counts as inside, its end as outside. Records
            // hold DateTime values, so Stamps turns them into timestamps that compare with the
            // server's now.
            Assert.True(w.beginTime <= _fx.Now && _fx.Now < w.endTime, kind + " window does not hold the server's now");
        }
        // The golden-tile and balloon events keep their windows in their own records.
        var serverNow = DateTimeUtil.GetLocalDateTime(_fx.Now);
        var golden = _save.Data.OtherData.goldenData;
        var balloon = _save.Data.BalloonData;
        foreach (var (start, end) in new[] { (golden.startTime, golden.endTime), (balloon.startTime, balloon.endTime) })
        {
            Assert.True(start <= serverNow && serverNow < end, "the event's window does not hold the server's now");
        }
        // One face fetched is both faces fetched.
        Assert.True(_manager.checkActivityInfoInited(GActivityType.CakeMadness));
        // The get methods read the mark of the very kind asked, while the check methods take both
        // golden faces together. The fetch ran under CoffeeTime, so CakeMadness has no mark of its
        // own.
        Assert.False(_manager.getActivityInfoInited(GActivityType.CakeMadness));
        Assert.Equal(GActivityStatus.Ready, LogicMng.Instance.TenWinLogic.status);

        // A second round asks the server for nothing more.
        int before = _fx.Server.Requests.All().Count;
        _manager.InitActivityInfo();
        // InitActivityInfo is not awaited, so the delay gives a request it might have started time
        // to reach the server before the counts are compared.
        await Task.Delay(200);
        Assert.Equal(before, _fx.Server.Requests.All().Count);
        foreach (var route in new[] { "CarRaceActivity/getBothActivitiesInfo", "BalloonActivity/getBothActivitiesInfo",
                     "CoffeeCakeActivity/getBothActivitiesInfo", "SunRushActivity/getMoreActivitiesInfo" })
            Assert.Single(_fx.Server.Requests.ForRoute(route));
    }

    [Fact]
    public async Task OneFetchPerKindInFlight_BothGoldenFacesShareIt()
    {
        // The fetch stays open until SetResult below, which keeps the kind in flight while the
        // other calls are made.
        var pending = new TaskCompletionSource<bool>();
        int calls = 0;
        _manager.fetches[GActivityType.CoffeeTime] = () => { calls++; return pending.Task; };
        _manager.fetches[GActivityType.CakeMadness] = _manager.fetches[GActivityType.CoffeeTime];
        var first = _manager.initActivityInfo(GActivityType.CoffeeTime);
        Assert.True(_manager.getActivityInfoNetwork(GActivityType.CoffeeTime));
        // A call made during the fetch comes back false at once; it neither waits for the running
        // fetch nor starts another.
        Assert.False(await _manager.initActivityInfo(GActivityType.CakeMadness));
        Assert.False(await _manager.initActivityInfo(GActivityType.CoffeeTime));
        Assert.Equal(1, calls);
        Assert.False(_manager.getActivityInfoNetwork(GActivityType.CakeMadness));

        pending.SetResult(true);
        // The caller that started the fetch is the one that gets its result; by then the in-flight
        // mark is gone for both faces.
        Assert.True(await first);
        Assert.False(_manager.checkActivityInfoNetwork(GActivityType.CakeMadness));
        Assert.True(_manager.getActivityInfoInited(GActivityType.CoffeeTime));
    }

    [Fact]
    public async Task AFailedFetchClearsItsMark_IsLogged_AndIsTriedAgainNextTime()
    {
        int calls = 0;
        // The first call faults and later ones succeed, so one table entry plays both the failure
        // and the recovery.
        _manager.fetches[GActivityType.CarRace] = () =>
        {
            calls++;
            return calls == 1 ? Task.FromException<bool>(new InvalidOperationException("broken fetch")) : Task.FromResult(true);
        };
        Assert.False(await _manager.initActivityInfo(GActivityType.CarRace));
        // If this mark stayed set, the second attempt below would be refused as already in flight
        // and the kind could not be fetched again.
        Assert.False(_manager.getActivityInfoNetwork(GActivityType.CarRace));
        Assert.False(_manager.getActivityInfoInited(GActivityType.CarRace));
        Assert.Contains(_log, l => l.StartsWith("Error") && l.Contains("CarRace") && l.Contains("broken fetch"));

        Assert.True(await _manager.initActivityInfo(GActivityType.CarRace));
        Assert.Equal(2, calls);
        Assert.True(_manager.getActivityInfoInited(GActivityType.CarRace));
    }

    [Fact]
    public async Task AServerThatTimesOutOrFailsLeavesTheKindUnfetched()
    {
        // The short time-out ends before the five-second delay does, so CarRace fails by time-out
        // and Balloon by status 500. Both come back as false, with no exception for the caller to
        // handle.
        GameContext.Current.Set(_fx.FastTimeoutClient());
        _fx.Server.Faults.Set("CarRaceActivity/getBothActivitiesInfo", FaultKind.Delay, delay: TimeSpan.FromSeconds(5));
        _fx.Server.Faults.Set("BalloonActivity/getBothActivitiesInfo", FaultKind.Http500);
        Assert.False(await _manager.initActivityInfo(GActivityType.CarRace));
        Assert.False(await _manager.initActivityInfo(GActivityType.Balloon));
        foreach (var kind in new[] { GActivityType.CarRace, GActivityType.Balloon })
        {
            Assert.False(_manager.getActivityInfoNetwork(kind));
            Assert.False(_manager.getActivityInfoInited(kind));
        }
        Assert.Contains(_log, l => l.StartsWith("Warn") && l.Contains("initActivityInfo") && l.Contains("Balloon got no windows"));

        // Asked again once the server is well, by a client with real time-outs (a loaded machine can take longer
        // than the fast client's).
        _fx.Server.Faults.ClearAll();
        GameContext.Current.Set(_fx.Client());
        Assert.True(await _manager.initActivityInfo(GActivityType.Balloon));
    }

    [Fact]
    public async Task OfflineOnlyTheTenWinAndTheSeasonPassAreAsked()
    {
        _game.Online = false;
        int asked = 0;
        // The swapped-in fetches would answer true, so the false results below come from the
        // offline gate and not from a failed request.
        foreach (var kind in ServerKinds.Append(GActivityType.EndlessTreasure))
            _manager.fetches[kind] = () => { asked++; return Task.FromResult(true); };
        foreach (var kind in ServerKinds)
        {
            Assert.False(await _manager.initActivityInfo(kind));
            // A refused call leaves no in-flight mark behind, which would otherwise block the kind
            // once the network is back.
            Assert.False(_manager.getActivityInfoNetwork(kind));
        }
        Assert.Equal(0, asked);
        Assert.True(await _manager.initActivityInfo(GActivityType.TenWin));
        Assert.True(await _manager.initActivityInfo(GActivityType.GoldenPass));
        Assert.Empty(_fx.Server.Requests.All());
    }

    // ---- the weekly windows ----

    private static DateTime Utc(int y, int m, int d, int h = 0) => new(y, m, d, h, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// After the name come now, the weekday in force, the weekday recorded before and the expected
    /// start. With the weekday unchanged the window holds now; with a changed one it starts at the
    /// first new anchor still to come. For weekday 2, Wednesday the 13th is past Tuesday the 12th
    /// at 04:00 and so gets the 19th, while Monday the 11th still gets the 12th.
    /// </summary>
    public static TheoryData<string, DateTime, int, int, DateTime> PassWeeks => new()
    {
        // Saturday 2024-03-16 12:00 with weekday 5 unchanged: from the Friday before.
        { "Saturday", Utc(2024, 3, 16, 12), 5, 5, Utc(2024, 3, 15, 4) },
        // Thursday: the window that ends at the coming Friday 04:00.
        { "Thursday", Utc(2024, 3, 14, 12), 5, 5, Utc(2024, 3, 8, 4) },
        // Friday exactly at the anchor belongs to the new week.
        { "Friday anchor", Utc(2024, 3, 15, 4), 5, 5, Utc(2024, 3, 15, 4) },
        // Weekday changed from 5 to 2, now Wednesday: next Tuesday 04:00.
        { "changed", Utc(2024, 3, 13, 12), 2, 5, Utc(2024, 3, 19, 4) },
        // Changed, now before the anchor: the anchor itself.
        { "changed, early", Utc(2024, 3, 11, 12), 2, 5, Utc(2024, 3, 12, 4) },
        // Across Europe's spring change the UTC week is still 7 × 24 hours.
        { "spring", Utc(2024, 3, 30, 12), 5, 5, Utc(2024, 3, 29, 4) },
    };

    [Theory]
    [MemberData(nameof(PassWeeks))]
    public void TheSeasonPassWeekIsAnchoredOnItsWeekdayAtFourUtc(string name, DateTime now, int weekday, int recorded, DateTime start)
    {
        var w = PassWeek.Of(now, weekday, recorded, 6);
        Assert.True(start == w.Start, name + ": " + w);
        Assert.Equal(TimeSpan.FromDays(7), w.End - w.Start);
        Assert.Equal(DateTimeKind.Utc, w.Start.Kind);
        // The window's number is one above the number passed in, so 6 gives 7; -1 gives 1 and not
        // 0.
        Assert.Equal(7, w.Times);
        Assert.Equal(1, PassWeek.Of(now, weekday, recorded, -1).Times);
    }

    [Fact]
    public async Task TheStoredPassWindowIsKeptWhileItLasts()
    {
        _game.UseDebugClock(keepZone: true);
        var pass = _save.Data.PassData;
        pass.Times = 3;
        pass.NextTimes = 3;
        pass.CDayOfWeek = 5;
        var now = DateTimeUtil.UtcNow;
        pass.StartTime = now.AddDays(-2);
        pass.EndTime = now.AddDays(1);
        Assert.True(await _manager.InitGoldenPassInfo());
        Assert.Equal(now.AddDays(1), pass.EndTime);
        Assert.Equal(3, pass.NextTimes);

        // One second past the end is enough to begin a new period, and NextTimes goes from the
        // stored 3 to 4.
        pass.EndTime = now.AddSeconds(-1);
        Assert.True(await _manager.InitGoldenPassInfo());
        Assert.Equal(4, pass.NextTimes);

        // Level 36 is refused, where the constructor's level 100 was let through.
        _save.Data.PlayerData.Level = 36;
        Assert.False(await _manager.InitGoldenPassInfo());
    }

    /// <summary>
    /// A week runs from Sunday 00:00 to the next Sunday 23:59:59, eight calendar days less a
    /// second, so neighbouring weeks share a Sunday. On such a day the earlier week is chosen: 17
    /// March gives the week from the 10th, because Sunday counts as day 7.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime, DateTime> TreasureWeeks => new()
    {
        { "Monday", new(2024, 3, 11, 10, 0, 0), new(2024, 3, 10, 0, 0, 0), new(2024, 3, 17, 23, 59, 59) },
        { "Sunday", new(2024, 3, 17, 10, 0, 0), new(2024, 3, 10, 0, 0, 0), new(2024, 3, 17, 23, 59, 59) },
        { "Wednesday", new(2024, 3, 13, 23, 30, 0), new(2024, 3, 10, 0, 0, 0), new(2024, 3, 17, 23, 59, 59) },
        // The week of Europe's spring change: still from Sunday 00:00 to Sunday 23:59:59 on the wall.
        { "spring", new(2024, 3, 25, 10, 0, 0), new(2024, 3, 24, 0, 0, 0), new(2024, 3, 31, 23, 59, 59) },
    };

    [Theory]
    [MemberData(nameof(TreasureWeeks))]
    public void TheEndlessTreasureWeekRunsInLocalTime(string name, DateTime now, DateTime start, DateTime end)
    {
        // The table's dates carry no kind; SpecifyKind marks them as local without moving the
        // clock. The comparison below looks at ticks alone, so it checks wall time and not the
        // kind.
        var w = TreasureWeek.Of(DateTime.SpecifyKind(now, DateTimeKind.Local));
        Assert.True(start == w.Start && end == w.End, name + ": " + w);
    }

    [Fact]
    public void TheTreasureWeekOfTheSpringChangeLastsAnHourLessInRealTime()
    {
        DateTimeUtil.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        var w = TreasureWeek.Of(new DateTime(2024, 3, 25, 10, 0, 0, DateTimeKind.Local));
        // Both ends go to UTC before the subtraction, because the wall-clock difference of 8 days
        // less a second would miss the skipped hour. The real length is 7 days 22:59:59.
        var real = DateTimeUtil.ToUtc(w.End) - DateTimeUtil.ToUtc(w.Start);
        Assert.Equal(TimeSpan.FromDays(8) - TimeSpan.FromHours(1) - TimeSpan.FromSeconds(1), real);
    }

    [Fact]
    public void WeekdaysCountMondayOneToSundaySeven()
    {
        // Enum.GetValues goes by numeric value and DayOfWeek starts with Sunday at 0, so the 7
        // stands first.
        Assert.Equal(new[] { 7, 1, 2, 3, 4, 5, 6 }, Enum.GetValues<DayOfWeek>().Select(TreasureWeek.GetDayOfWeek));
    }
}
