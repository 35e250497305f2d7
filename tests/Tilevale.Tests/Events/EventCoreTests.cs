using Tilevale.Data;
using Tilevale.Events;
using Tilevale.Framework;
using Tilevale.Live.Periods;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Time;
using Xunit;

namespace Tilevale.Tests.Events;

/// <summary>The status record's countdown and the windows' clock, on a fake frame clock.</summary>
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

    private void Seconds(double s) => _frames.Steps((int)Math.Round(s * 60));

    // ---- the status record ----

    [Fact]
    public void ACountdownOfTenFallsLinearlyAndCallsBackAboutElevenSecondsLater()
    {
        var a = new GActivity(GActivityType.CarRace, GActivityStatus.None);
        var calls = new List<(double at, float left)>();
        a.timeOverAction = () => calls.Add((_frames.Now, a.leftTime));
        a.updateStatus(GActivityStatus.Ready, 10);
        Seconds(0.5);
        Assert.Equal(10f, a.leftTime);
        Seconds(1);
        Assert.Equal(10f * 10 / 11, a.leftTime, 2);
        Seconds(1);
        Assert.Equal(10f * 9 / 11, a.leftTime, 2);
        Seconds(8);
        Assert.Empty(calls);
        Seconds(1);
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
        a.updateStatus(GActivityStatus.Go, -1);
        Seconds(20);
        Assert.Equal(1, over);
        Assert.Equal(-1f, a.leftTime);

        // Two in a row: only the second countdown can fire.
        a.updateStatus(GActivityStatus.Go, 2);
        a.updateStatus(GActivityStatus.Go, 6);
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
        a.updateStatus(GActivityStatus.Ready, 40);
        Assert.Equal(new[] { "Ready 30", "Ready 30" }, heard);
        Assert.Equal(40f, a.leftTime);

        // Removing a newly made delegate of the same method removes one occurrence.
        a.delListener(listener);
        a.updateStatus(GActivityStatus.Go, 3);
        Assert.Equal(3, heard.Count);

        a.addListener(() => throw new InvalidOperationException("broken screen"));
        a.updateStatus(GActivityStatus.Over, 2);
        Assert.Equal(GActivityStatus.Over, a.status);
        Assert.Contains(_log, l => l.StartsWith("Error") && l.Contains("broken screen"));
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
        var end = new DateTime(2024, 3, 31, 23, 59, 59, DateTimeKind.Local);
        // 35:59:59 on the wall, 34:59:59 in real time.
        Assert.Equal(34 * 3600 + 59 * 60 + 59, PeriodClock.Seconds(end), 0);
        Assert.True(PeriodClock.Within(now, DateTimeUtil.UtcNow, end));

        // Autumn: the wall clock repeats an hour; the period still counts real time.
        _frames.Clock.UtcNow = new DateTime(2024, 10, 26, 10, 0, 0, DateTimeKind.Utc); // Saturday 12:00 CEST
        _frames.Step();
        var autumnEnd = new DateTime(2024, 10, 27, 23, 59, 59, DateTimeKind.Local);
        Assert.Equal(36 * 3600 + 59 * 60 + 59, PeriodClock.Seconds(autumnEnd), 0);
    }
}
