using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.Live.Periods;
using Tilevale.Live.Ranking;
using Tilevale.Platform;
using Tilevale.Races;
using Tilevale.Server;
using Tilevale.Tests.Data;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Time;
using Xunit;

namespace Tilevale.Tests.Live;

/// <summary>
/// The period machine of every windowed event against the local game server: one table of the events, each case a
/// method. A whole reply is stored, a reply with some windows keeps the saved ones and still evaluates the status, an
/// empty or failed reply changes nothing and is logged, an ended window hands over to the saved next one (or asks
/// the server when none is left), and an event that shares a slot waits while another holds it.
/// Each case answers a completed task rather than returning nothing: after a test that returns nothing, xunit waits
/// for every continuation posted through the thread's context during it, and a reply the game asked for on its own
/// (the other room race's, say) can arrive after the last frame, into a loop nobody runs any more, so the test would
/// wait for good. The cases drive every frame they need themselves.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Longest)]
public sealed class PeriodMachineTests : IClassFixture<LocalServerFixture>, IDisposable
{
    /// <summary>One event as the cases see it: its route, how many windows it keeps, its machine, its status record,
    /// its own entry point, and, for an event that shares a slot, how another event takes and leaves the slot.</summary>
    private sealed record Rig(string Family, string Route, int Windows, Func<PeriodMachine> Periods, Func<GActivity> Activity,
        Func<Task<bool>> GetInfo, Action? Hold = null, Action? Free = null);

    private const long Hour = 3600 * 1000, Day = 24 * Hour;

    private readonly LocalServerFixture _fx;
    private readonly TestGame _game;
    private SaveDataFixture _save => _game.Save;
    private FrameDriver _frames => _game.Frames!;
    private readonly LogLines _logs;
    private List<string> _log => _logs.Lines;

    public PeriodMachineTests(LocalServerFixture fx)
    {
        // The tables are read under the keys in force before the server's are put in place.
        _fx = fx;
        _game = TestGame.Start(t => t.Tables().Server(fx).Frames(firstFrame: true).DebugClock().Online()
            .RemoteConfig("{\"IsSkyAndSunOpen2\": true}"));
        _save.Now = DateTimeUtil.Now;
        _save.Data.PlayerData.Level = 100;
        var logic = LogicMng.Instance;
        logic.BalloonLogic.Init();
        logic.GoldenLogic.Init();
        logic.CarRaceLogic.Init();
        logic.SkyRaceLogic.Init();
        logic.SunRushLogic.Init();
        logic.LeagueRankLogic.Init();
        logic.RankLogic.Init();
        logic.PKActivityLogic.Init();
        _logs = LogLines.WithLevel();
    }

    public void Dispose()
    {
        _logs.Dispose();
        foreach (var family in EventFamilies.All) _fx.Server.Schedules.Change(family, s => s.Windows = []);
        _game.Dispose();
    }

    private static LogicMng L => LogicMng.Instance;
    private static SkyRaceData SkyRecord => DataMng.Instance.OtherData.skyRaceData;
    private static SunRushData SunRecord => DataMng.Instance.OtherData.sunRushData;

    private static string Both(string family) => family + "/getBothActivitiesInfo";

    private Rig Of(string name) => name switch
    {
        "Balloon" => new(EventFamilies.Balloon, Both(EventFamilies.Balloon), 2, () => L.BalloonLogic.Periods, () => L.BalloonLogic.activity,
            () => L.BalloonLogic.GetActivityInfo()),
        "Golden" => new(EventFamilies.GoldenTile, Both(EventFamilies.GoldenTile), 2, () => L.GoldenLogic.Periods, () => L.GoldenLogic.activity,
            () => L.GoldenLogic.GetActivityInfo()),
        "CarRace" => new(EventFamilies.CarRace, Both(EventFamilies.CarRace), 2, () => L.CarRaceLogic.Periods, () => L.CarRaceLogic.activity,
            () => L.CarRaceLogic.GetActivityInfo()),
        "PK" => new(EventFamilies.HeadToHead, "PKActivity/getBothPKActivitiesInfo", 2, () => L.PKActivityLogic.Periods,
            () => L.PKActivityLogic.activity, () => L.PKActivityLogic.GetActivityInfo()),
        // The sun rush holds the room-race slot while its race runs; the sky race holds it with a race of its own
        // in a window that covers the sun rush's.
        "SkyRace" => new(EventFamilies.SkyRace, Both(EventFamilies.SkyRace), 2, () => L.SkyRaceLogic.Periods, () => L.SkyRaceLogic.activity,
            () => L.SkyRaceLogic.GetActivityInfo(),
            Hold: () => ChooseRoomRace(sunRace: true, skyRace: false), Free: () => ChooseRoomRace(sunRace: false, skyRace: true)),
        "SunRush" => new(EventFamilies.SunRush, "SunRushActivity/getMoreActivitiesInfo", 3, () => L.SunRushLogic.Periods,
            () => L.SunRushLogic.activity, () => L.SunRushLogic.GetActivityInfo(),
            Hold: () => ChooseRoomRace(sunRace: false, skyRace: true), Free: () => ChooseRoomRace(sunRace: false, skyRace: false)),
        "League" => new(EventFamilies.League, Both(EventFamilies.League), 2, () => L.LeagueRankLogic.Periods, () => L.LeagueRankLogic.activity,
            () => L.LeagueRankLogic.GetActivityInfo(),
            Hold: () => LeagueHelper.setRankActivityType(RankType.Rank), Free: () => LeagueHelper.setRankActivityType(RankType.League)),
        "Tournament" => new(EventFamilies.Tournament, Both(EventFamilies.Tournament), 2, () => L.RankLogic.Periods, () => L.RankLogic.activity,
            () => L.RankLogic.GetActivityInfo(),
            Hold: () => LeagueHelper.setRankActivityType(RankType.League), Free: () => LeagueHelper.setRankActivityType(RankType.Rank)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    public static TheoryData<string> Events => new() { "Balloon", "Golden", "CarRace", "PK", "SkyRace", "SunRush", "League", "Tournament" };

    /// <summary>The events whose hand-over is the machine's (the head-to-head event steps on by rules of its own).</summary>
    public static TheoryData<string> HandingOver => new() { "Balloon", "Golden", "CarRace", "SkyRace", "SunRush", "League", "Tournament" };

    public static TheoryData<string> SharingASlot => new() { "SkyRace", "SunRush", "League", "Tournament" };

    private void ChooseRoomRace(bool sunRace, bool skyRace)
    {
        var now = DateTimeUtil.Now;
        (SunRecord.raceStartTime, SunRecord.raceEndTime) = sunRace ? (now.AddHours(-1), now.AddHours(1)) : (DateTime.MinValue, DateTime.MinValue);
        SkyRecord.raceTime = skyRace ? now : DateTime.MinValue;
        SkyRaceSunRushHelper.setCurrentActivityType();
    }

    private T Run<T>(Task<T> task) => _frames.Await(task);

    private void Run(Task task) => _frames.RunUntil(() => task.IsCompleted);

    /// <summary>The event's status once its evaluation (which may wait for the other room race) has come back.</summary>
    private GActivityStatus Settled(Rig rig, Func<GActivityStatus, bool> done)
    {
        _frames.RunUntil(() => done(rig.Activity().status), 5);
        return rig.Activity().status;
    }

    /// <summary>Windows the server never gave: the current one ran an hour ago, each next one a day later.</summary>
    private ActivityInfo[] Known(int count, long firstBegin) =>
        Enumerable.Range(0, count)
            .Select(i => new ActivityInfo { times = 40 + i, beginTime = firstBegin + i * Day, endTime = firstBegin + (i + 1) * Day - Hour })
            .ToArray();

    private static (DateTime, DateTime)[] Spans(IEnumerable<Period> windows) => windows.Select(p => (p.Start, p.End)).ToArray();

    private static bool Warns(string line, string text) =>
        line.StartsWith("Warn", StringComparison.Ordinal) && line.Contains(text, StringComparison.Ordinal);

    private int Asked(Rig rig) => _fx.Server.Requests.ForRoute(rig.Route).Count();

    [Theory]
    [MemberData(nameof(Events))]
    public Task AWholeReplyIsStored_AndTheStatusIsEvaluated(string name)
    {
        var rig = Of(name);
        Assert.True(Run(rig.GetInfo()), name);
        var served = _fx.Server.Schedules.Get(rig.Family).From(_fx.Now).Take(rig.Windows).Select(Period.Of).ToArray();
        var saved = rig.Periods().Record.Saved();
        Assert.Equal(Spans(served), Spans(saved));
        Assert.Equal(served[^1].Times, saved[^1].Times);
        Assert.NotEqual(GActivityStatus.None, Settled(rig, s => s != GActivityStatus.None));

        // The saved windows serve the next time: the server is not asked again.
        int asked = Asked(rig);
        Assert.True(Run(rig.GetInfo()), name);
        Assert.Equal(asked, Asked(rig));
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public Task AReplyWithSomeWindowsKeepsTheSavedOnes_AndStillEvaluatesTheStatus(string name)
    {
        var rig = Of(name);
        rig.Periods().Record.Store(Known(rig.Windows, _fx.Now - Hour));
        var before = rig.Periods().Record.Saved();
        var only = new ActivityInfo { times = 9, beginTime = _fx.Now - 2 * Hour, endTime = _fx.Now + Day };
        _fx.Server.Schedules.Change(rig.Family, s => s.Windows = [only]);

        Assert.True(Run(rig.Periods().Fetch()), name);
        Assert.Equal(before, rig.Periods().Record.Saved());
        Assert.NotEqual(GActivityStatus.None, Settled(rig, s => s != GActivityStatus.None));
        Assert.Contains(_log, l => Warns(l, "the saved windows stay"));
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public Task AnEmptyReplyChangesNothing_AndIsLogged(string name)
    {
        var rig = Of(name);
        rig.Periods().Record.Store(Known(rig.Windows, _fx.Now + Hour));
        var before = rig.Periods().Record.Saved();
        var ended = new ActivityInfo { times = 1, beginTime = _fx.Now - 3 * Day, endTime = _fx.Now - Day };
        _fx.Server.Schedules.Change(rig.Family, s => s.Windows = [ended]);

        Assert.False(Run(rig.Periods().Fetch()), name);
        Assert.Equal(before, rig.Periods().Record.Saved());
        Assert.Equal(GActivityStatus.None, rig.Activity().status);
        Assert.Contains(_log, l => Warns(l, "-->C2SGetActivityInfo the reply holds no window"));
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public Task AFailedCallChangesNothing_AndIsLogged(string name)
    {
        var rig = Of(name);
        rig.Periods().Record.Store(Known(rig.Windows, _fx.Now + Hour));
        var before = rig.Periods().Record.Saved();
        _fx.Server.Faults.Set(rig.Route, FaultKind.Http500);

        Assert.False(Run(rig.GetInfo()), name);
        Assert.Equal(before, rig.Periods().Record.Saved());
        Assert.Equal(GActivityStatus.None, rig.Activity().status);
        Assert.Contains(_log, l => Warns(l, "-->C2SGetActivityInfo the call got no reply"));
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(HandingOver))]
    public Task AnEndedWindowHandsOverToTheSavedNextOne_WithoutAskingTheServer(string name)
    {
        var rig = Of(name);
        rig.Free?.Invoke();
        // The current window ended an hour ago; the next one runs.
        var windows = Known(rig.Windows, _fx.Now - Day);
        rig.Periods().Record.Store(windows);
        rig.Periods().Evaluate();
        // Over (or, for the tournament, paused: outside its period the remote choice of board is taken again).
        Assert.Contains(Settled(rig, s => s != GActivityStatus.None), new[] { GActivityStatus.Over, GActivityStatus.Pause });
        int asked = Asked(rig);

        rig.Periods().ToNext = true;
        Run(rig.Periods().Handover());
        var current = rig.Periods().Current;
        Assert.Equal(Period.Of(windows[1]), current with { Times = windows[1].times });
        // The status is evaluated on the new window.
        Assert.NotEqual(GActivityStatus.Over, Settled(rig, s => s != GActivityStatus.Over));
        Assert.Equal(asked, Asked(rig));
        Assert.True(rig.Periods().HasCurrentInfo);

        // A second hand-over without a new window reached is not taken.
        Run(rig.Periods().Handover());
        Assert.Equal(current, rig.Periods().Current);
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(HandingOver))]
    public Task AHandOverWithNoSavedWindowLeftAsksTheServer(string name)
    {
        var rig = Of(name);
        rig.Periods().Record.Store(Known(rig.Windows, _fx.Now - 10 * Day));
        int asked = Asked(rig);

        rig.Periods().ToNext = true;
        Run(rig.Periods().Handover());
        Assert.Equal(asked + 1, Asked(rig));
        var served = Period.Of(_fx.Server.Schedules.Get(rig.Family).Current(_fx.Now)!);
        Assert.Equal((served.Start, served.End), (rig.Periods().Current.Start, rig.Periods().Current.End));
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(SharingASlot))]
    public Task AnEventWaitsWhileAnotherHoldsTheSlot_AndDecidesAfreshWhenItIsFree(string name)
    {
        var rig = Of(name);
        Assert.True(Run(L.SkyRaceLogic.GetActivityInfo()));
        Assert.True(Run(L.SunRushLogic.GetActivityInfo()));
        Assert.True(Run(rig.GetInfo()), name);

        rig.Hold!();
        rig.Periods().Evaluate();
        Assert.Equal(GActivityStatus.Pause, Settled(rig, s => s == GActivityStatus.Pause));
        Assert.Equal(-1, rig.Activity().leftTime);

        rig.Free!();
        rig.Periods().Evaluate();
        Assert.NotEqual(GActivityStatus.Pause, Settled(rig, s => s is not (GActivityStatus.Pause or GActivityStatus.None)));
        return Task.CompletedTask;
    }

    /// <summary>The events whose status machine is the joined-race one: one race a window, Finish once collected.</summary>
    public static TheoryData<string, GActivityStatus, double, double, bool, GActivityStatus> JoinedRaceSteps => new()
    {
        // A race that runs now is raced; one that has ended waits to be collected.
        { "SunRush", GActivityStatus.Ready, -0.5, 1, false, GActivityStatus.Go },
        { "League", GActivityStatus.Ready, -0.5, 1, false, GActivityStatus.Go },
        { "SunRush", GActivityStatus.Go, -0.8, -0.2, false, GActivityStatus.Result },
        { "Tournament", GActivityStatus.Go, -0.8, -0.2, false, GActivityStatus.Result },
        // Collected: a race of the window waits in Finish to its end; an older one lets the player join again.
        { "SunRush", GActivityStatus.Result, -0.8, -0.2, true, GActivityStatus.Finish },
        { "League", GActivityStatus.Result, -0.8, -0.2, true, GActivityStatus.Finish },
        { "SunRush", GActivityStatus.Result, -30, -26, true, GActivityStatus.Ready },
        { "League", GActivityStatus.Result, -30, -26, true, GActivityStatus.Ready },
        // Collecting lets the remote choice of board be taken again: the tournament is not the one chosen here.
        { "Tournament", GActivityStatus.Result, -30, -26, true, GActivityStatus.Pause },
        // From Over into a running window: the sun rush enters only a window it has not raced in; a board enters
        // any.
        { "SunRush", GActivityStatus.Over, -0.8, -0.2, true, GActivityStatus.Over },
        { "League", GActivityStatus.Over, -0.8, -0.2, true, GActivityStatus.Ready },
        { "SunRush", GActivityStatus.Over, -30, -26, true, GActivityStatus.Ready },
        { "Tournament", GActivityStatus.Over, -30, -26, false, GActivityStatus.Result },
        // The first decision: the same rules from no status.
        { "SunRush", GActivityStatus.None, -0.8, -0.2, true, GActivityStatus.Finish },
        { "League", GActivityStatus.None, -0.8, -0.2, true, GActivityStatus.Finish },
        { "SunRush", GActivityStatus.None, -30, -26, true, GActivityStatus.Ready },
        { "Tournament", GActivityStatus.None, -0.5, 1, false, GActivityStatus.Go },
    };

    /// <summary>Puts the joined race at hours from now as the event's record keeps it.</summary>
    private static void PlaceRace(string name, DateTime start, DateTime end, bool collected)
    {
        if (name == "SunRush")
        {
            (SunRecord.raceStartTime, SunRecord.raceEndTime, SunRecord.gotReward) = (start, end, collected);
            return;
        }
        var record = GroupRecord.Of(name == "League" ? L.LeagueRankLogic.rankData : L.RankLogic.rankData);
        (record.RaceBeginTime, record.RaceEndTime, record.GotReward) = (start, end, collected);
    }

    [Theory]
    [MemberData(nameof(JoinedRaceSteps))]
    public Task TheJoinedRaceMachineStepsByTheRaceAndTheWindow(string name, GActivityStatus from, double raceStart, double raceEnd,
        bool collected, GActivityStatus expected)
    {
        var rig = Of(name);
        rig.Free!();
        // The window began an hour ago and runs for most of a day.
        rig.Periods().Record.Store(Known(rig.Windows, _fx.Now - Hour));
        var now = DateTimeUtil.Now;
        PlaceRace(name, now.AddHours(raceStart), now.AddHours(raceEnd), collected);
        rig.Activity().status = from;

        rig.Periods().Evaluate();
        Assert.Equal(expected, Settled(rig, s => s == expected));
        return Task.CompletedTask;
    }
}
