/*
 * Tests a timed event's status record, its status evaluation and its periods without waiting for
 * real time. A frame driver moves a fake clock at 60 steps a second, so countdowns run and periods
 * open or end as a test steps frames. ProbeActivity and ProbeData take the place of a real event:
 * a test sets the race period, the reward flag and the activity period on them, calls updateStatus
 * and reads the resulting status. xUnit builds the class anew for each test, so each one has its
 * own game, clock and log capture.
 */
using Tilevale.Data;
using Tilevale.Events;
using Tilevale.Framework;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Time;
using Xunit;

namespace Tilevale.Tests.Events;

/// <summary>A checker event over test periods; <see cref="closed"/> plays the remote switch.</summary>
internal sealed class ProbeActivity : GActivityBase
{
    public bool closed;
    public bool appear = true;
    public Func<Task<bool>> request = () => Task.FromResult(true);
    public int readyCalls;

    public override void initActivity(GActivityType t, GActivityDataBase d) => initDefaultActivity(t, d);
    public override Task<bool> requestInfos() => request();
    public override Task<bool> joinRace() => Task.FromResult(true);
    public override Task<bool> finishRace() => Task.FromResult(true);
    public override Task<bool> readyRace() { readyCalls++; return Task.FromResult(true); }
    public override bool checkActivityClosed(GActivityStatus candidate) => closed;
    public override bool checkAppear() => appear;
    public override bool checkUnlock() => true;
}

/// <summary>
/// Load and SetData do nothing, so the record holds its starting values plus what a test writes,
/// with no stored or server data mixed in.
/// </summary>
internal sealed class ProbeData : GActivityDataBase
{
    public override string GetName() => "ProbeData";
    public override void Load() { }
    public override void SetData(System.Text.Json.Nodes.JsonObject payload) { }
}

/// <summary>The status record's countdown, the checker walk and the periods, on a fake frame clock.</summary>
public sealed class EventCoreTests : IDisposable
{
    private static readonly DateTime Start = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    private readonly TestGame _game = TestGame.Start(t => t.At(Start).Frames(awaitInFrames: false).DebugClock());
    private FrameDriver _frames => _game.Frames!;
    private readonly LogLines _logs = new((level, line) => level + " " + line);
    private List<string> _log => _logs.Lines;

    public void Dispose()
    {
        _logs.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Turns seconds into whole frames, so 0.5 becomes 30 steps; rounding keeps an inexact product
    /// from losing a frame in the cast to int.
    /// </summary>
    private void Seconds(double s) => _frames.Steps((int)Math.Round(s * 60));

    // ---- the status record ----

    [Fact]
    public void ACountdownOfTenFallsLinearlyAndCallsBackAboutElevenSecondsLater()
    {
        var a = new GActivity(GActivityType.CarRace, GActivityStatus.None);
        var calls = new List<(double at, float left)>();
        a.timeOverAction = () => calls.Add((_frames.Now, a.leftTime));
        a.updateStatus(GActivityStatus.Ready, 10);
        // The samples are taken at 0.5, 1.5 and 2.5 s, half a second away from the record's
        // one-second drops, so a frame more or less can't change what they read.
        Seconds(0.5);
        Assert.Equal(10f, a.leftTime);
        Seconds(1);
        // A duration of ten falls in eleven equal drops: after the first, 10 * 10 / 11 is about
        // 9.09, after the second 10 * 9 / 11 is about 8.18, and the eleventh ends it.
        Assert.Equal(10f * 10 / 11, a.leftTime, 2);
        Seconds(1);
        Assert.Equal(10f * 9 / 11, a.leftTime, 2);
        Seconds(8);
        Assert.Empty(calls);
        Seconds(1);
        // The pair is recorded inside the callback, so -1 there shows that leftTime is already
        // reset when the owner hears. The upper bound of 11.05 allows about three frames of
        // lateness.
        var (at, left) = Assert.Single(calls);
        Assert.InRange(at, 11, 11.05);
        Assert.Equal(-1f, left);
        Assert.Equal(-1f, a.leftTime);
    }

    [Fact]
    public void DurationsZeroAndMinusOne_AndTwoCallsInARow()
    {
        var a = new GActivity(GActivityType.CarRace, GActivityStatus.None);
        int over = 0;
        a.timeOverAction = () => over++;

        // 0: the owner hears at once, before the call returns.
        a.updateStatus(GActivityStatus.Ready, 0);
        Assert.Equal(1, over);
        Assert.Equal(-1f, a.leftTime);

        // −1 stops a running countdown for good.
        a.updateStatus(GActivityStatus.Go, 5);
        // The status is Go before and after, so a call that changes no status still replaces the
        // countdown. Twenty seconds is well past the six or so that the five-second countdown
        // would have needed.
        a.updateStatus(GActivityStatus.Go, -1);
        Seconds(20);
        Assert.Equal(1, over);
        Assert.Equal(-1f, a.leftTime);

        // Two in a row: only the second countdown can fire.
        a.updateStatus(GActivityStatus.Go, 2);
        a.updateStatus(GActivityStatus.Go, 6);
        // With the extra second a countdown takes, the two-second one would have fired at about 3
        // s and the six-second one fires at about 7 s; looking at 4 s and at 8 s tells them apart.
        Seconds(4);
        Assert.Equal(1, over);
        Seconds(4);
        Assert.Equal(2, over);
        Seconds(20);
        Assert.Equal(2, over);
    }

    [Fact]
    public void ListenersHearOnlyRealChanges_SeeTheNewValues_AndAFailingOneIsLogged()
    {
        var a = new GActivity(GActivityType.SkyRace, GActivityStatus.None);
        var heard = new List<string>();
        Action listener = () => heard.Add(a.status + " " + a.leftTime);
        a.addListener(listener);
        a.addListener(listener);
        a.updateStatus(GActivityStatus.Ready, 30);
        // Ready again is no change of status, so no listener is called, yet leftTime still becomes
        // 40.
        a.updateStatus(GActivityStatus.Ready, 40);
        Assert.Equal(new[] { "Ready 30", "Ready 30" }, heard);
        Assert.Equal(40f, a.leftTime);

        // Removing a newly made delegate of the same method removes one occurrence.
        a.delListener(listener);
        a.updateStatus(GActivityStatus.Go, 3);
        Assert.Equal(3, heard.Count);

        a.addListener(() => throw new InvalidOperationException("broken screen"));
        // The exception from the listener just added does not reach this caller: it goes to the
        // error log and the new status stands.
        a.updateStatus(GActivityStatus.Over, 2);
        Assert.Equal(GActivityStatus.Over, a.status);
        Assert.Contains(_log, l => l.StartsWith("Error") && l.Contains("broken screen"));
    }

    // ---- the checker base ----

    private (ProbeActivity probe, ProbeData data) Probe(GActivityType type = GActivityType.CarRace)
    {
        // No status is evaluated while the probe is built, so a test can set periods first and
        // then call updateStatus. Building it also enters it in the module registry under its
        // type, where a second probe of the same type does not displace the first.
        var data = new ProbeData();
        var probe = new ProbeActivity();
        probe.initActivity(type, data);
        probe.registerAllStatus();
        return (probe, data);
    }

    private DateTime Local(double secondsFromNow) => DateTimeUtil.Now.AddSeconds(secondsFromNow);

    /// <summary>
    /// A pending race outranks an open activity period: the same open period gives Ready on its
    /// own, Go beside a running race and Result beside a finished one.
    /// </summary>
    public static TheoryData<string, GActivityStatus> Walks => new()
    {
        // race period, reward taken, activity period → status
        { "race in, pending; activity in", GActivityStatus.Go },
        { "race over, pending; activity in", GActivityStatus.Result },
        { "race in, taken; same period", GActivityStatus.Finish },
        { "no race; activity in", GActivityStatus.Ready },
        { "no race; activity later", GActivityStatus.NotReady },
        { "no race; activity over", GActivityStatus.Over },
        { "nothing", GActivityStatus.None },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void TheFirstCheckerThatHoldsWins(string setup, GActivityStatus expected)
    {
        var (probe, data) = Probe();
        var now = new GActivityTime(Local(-60), Local(60), 4);
        switch (setup)
        {
            case "race in, pending; activity in": data.raceTime = now; data.gotReward = false; probe.activityTime = now; break;
            case "race over, pending; activity in": data.raceTime = new GActivityTime(Local(-90), Local(-30), 3); data.gotReward = false; probe.activityTime = now; break;
            // The activity period is a separate object with the race's bounds and number 4, so
            // reaching Finish does not rest on both being one instance.
            case "race in, taken; same period": data.raceTime = now; data.gotReward = true; probe.activityTime = new GActivityTime(Local(-60), Local(60), 4); break;
            case "no race; activity in": probe.activityTime = now; break;
            case "no race; activity later": probe.activityTime = new GActivityTime(Local(30), Local(90), 5); break;
            case "no race; activity over": probe.activityTime = new GActivityTime(Local(-90), Local(-30), 3); break;
        }
        probe.updateStatus();
        Assert.Equal(expected, probe.status);

        // The remote switch turns whatever was found into Over.
        var (closed, closedData) = Probe(GActivityType.SkyRace);
        // The same inputs go to a second probe with the switch on. The row that gave None ends as
        // Over too, and the period found is dropped, which leaves statusTime null.
        closedData.raceTime = data.raceTime;
        closedData.gotReward = data.gotReward;
        closed.activityTime = probe.activityTime;
        closed.closed = true;
        closed.updateStatus();
        Assert.Equal(GActivityStatus.Over, closed.status);
        Assert.Null(closed.statusTime);
    }

    [Fact]
    public void AtTheEndInstantBothInAndOverHold_ResultOrFinishByTheReward()
    {
        var (probe, data) = Probe();
        // The clock stands still until a frame is stepped, so this period is read exactly at its
        // end. There the finished race wins over the running one: a pending reward gives Result,
        // not Go.
        var end = DateTimeUtil.Now;
        data.raceTime = new GActivityTime(end.AddMinutes(-5), end, 2);
        Assert.True(data.raceTime.IsIn());
        Assert.True(data.raceTime.IsOver());
        data.gotReward = false;
        probe.updateStatus();
        Assert.Equal(GActivityStatus.Result, probe.status);
        var (other, otherData) = Probe(GActivityType.SunRush);
        // gotReward keeps its starting value here, which is evaluated like a reward already taken.
        otherData.raceTime = data.raceTime;
        other.updateStatus();
        Assert.Equal(GActivityStatus.Finish, other.status);
    }

    [Fact]
    public void TheLeftTimeCountsToTheStatusPeriod_AndPastHalfASecondReEvaluates()
    {
        var (probe, _) = Probe();
        probe.activityTime = new GActivityTime(Local(-10), Local(10), 1);
        probe.updateStatus();
        Assert.Equal(GActivityStatus.Ready, probe.status);
        Assert.Equal(10, probe.getLeftTime());

        // The same status again keeps the old boundary.
        probe.setStatus(GActivityStatus.Ready, new GActivityTime(Local(-10), Local(100), 1));
        Assert.Equal(10, probe.getLeftTime());

        Seconds(10.5);
        Assert.Equal(0, probe.getLeftTime());
        Assert.Equal(GActivityStatus.Ready, probe.status);
        // At 10.5 s the period is half a second past its end and still reads 0. Another 0.1 s
        // makes that 0.6, which reads as -1, and the status moves to Over with no updateStatus
        // call from the test.
        _frames.Step(0.1);
        Assert.Equal(-1, probe.getLeftTime());
        Assert.Equal(GActivityStatus.Over, probe.status);
    }

    [Fact]
    public void EnteringOverFetchesWhenNoStoredPeriodIsOpen()
    {
        var (probe, _) = Probe();
        int requests = 0;
        probe.request = () => { requests++; return Task.FromResult(false); };
        Assert.False(probe.checkEnableActivityTime());
        probe.activityTime = new GActivityTime(Local(-20), Local(-10), 1);
        probe.updateStatus();
        Assert.Equal(GActivityStatus.Over, probe.status);
        Assert.Equal(1, requests);

        // With a stored period still open it evaluates again instead.
        var (other, otherData) = Probe(GActivityType.SunRush);
        other.request = () => { requests++; return Task.FromResult(false); };
        otherData.timeList.Add(new GActivityTime(Local(-5), Local(50), 2));
        other.activityTime = new GActivityTime(Local(-20), Local(-10), 1);
        other.updateStatus();
        // Both probes share the counter, so a count of 1 means the second made no request. The
        // open stored period spares the fetch, but the status still comes out as Over.
        Assert.Equal(1, requests);
        Assert.Equal(GActivityStatus.Over, other.status);
    }

    [Fact]
    public void TheRegistryKeepsTheFirstModuleOfAKind_AndLogsAnAbsentOne()
    {
        var (first, _) = Probe(GActivityType.Balloon);
        var (second, _) = Probe(GActivityType.Balloon);
        GActivityModules.RegisterModule(null);
        Assert.Same(first, GActivityModules.GetModule(GActivityType.Balloon));
        Assert.NotSame(second, GActivityModules.GetModule(GActivityType.Balloon));
        Assert.Equal(new[] { GActivityType.Balloon }, GActivityModules.GetAllModulesKeys());
        Assert.Contains(_log, l => l.StartsWith("Error") && l.Contains("RegisterModule null"));
    }

    [Fact]
    public async Task ServerWindowsBecomePeriods_AndAReplyWithoutOneKeepsTheStoredPeriods()
    {
        var (probe, data) = Probe();
        data.timeList.Add(new GActivityTime(Local(0), Local(10), 1));
        long t = DateTimeUtil.GetCurrentMillisecondsInUTC();
        // An empty reply and a call that throws both end in false, and neither touches the period
        // already stored.
        Assert.False(await probe.defaultC2SRequestInfos(() => Task.FromResult<BothActivitiesInfo?>(new BothActivitiesInfo())));
        Assert.False(await probe.defaultC2SRequestInfos(() => Task.FromException<BothActivitiesInfo?>(new IOException("down"))));
        Assert.Single(data.timeList);

        var next = new ActivityInfo { times = 8, beginTime = t + 3_600_000, endTime = t + 7_200_000 };
        // currentActivity is null in this reply, so a next window alone is enough to succeed. Its
        // period replaces the stored one instead of joining it.
        Assert.True(await probe.defaultC2SRequestInfos(() => Task.FromResult<BothActivitiesInfo?>(new BothActivitiesInfo { nextActivity = next })));
        var only = Assert.Single(data.timeList);
        Assert.Equal(8, only.times);
        Assert.Equal(3600, (only.startTime - DateTimeUtil.Now).TotalSeconds, 0);
    }

    // ---- periods across a daylight-saving change ----

    [Fact]
    public void APeriodAcrossTheSpringChangeCountsRealSeconds()
    {
        DateTimeUtil.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        // Saturday 2024-03-30 12:00 in Berlin (11:00 UTC); clocks go forward on Sunday at 02:00.
        _frames.Clock.UtcNow = new DateTime(2024, 3, 30, 11, 0, 0, DateTimeKind.Utc);
        _frames.Step();
        var now = DateTimeUtil.Now;
        Assert.Equal(12, now.Hour);
        // Local is read in DateTimeUtil.TimeZone, set to Berlin above, so the expected seconds do
        // not depend on the machine's own zone.
        var end = new DateTime(2024, 3, 31, 23, 59, 59, DateTimeKind.Local);
        var period = new GActivityTime(now, end, 1);
        // 35:59:59 on the wall, 34:59:59 in real time.
        Assert.Equal(34 * 3600 + 59 * 60 + 59, period.GetLeftTime(), 0);
        Assert.True(period.IsIn());

        // Autumn: the wall clock repeats an hour; the period still counts real time.
        _frames.Clock.UtcNow = new DateTime(2024, 10, 26, 10, 0, 0, DateTimeKind.Utc); // Saturday 12:00 CEST
        _frames.Step();
        var autumn = new GActivityTime(DateTimeUtil.Now, new DateTime(2024, 10, 27, 23, 59, 59, DateTimeKind.Local), 2);
        // 35:59:59 on the wall plus the repeated hour gives 36:59:59, which is 133199 seconds.
        Assert.Equal(36 * 3600 + 59 * 60 + 59, autumn.GetLeftTime(), 0);
    }
}
