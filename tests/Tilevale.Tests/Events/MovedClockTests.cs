/*
 * Moves the device clock under a running window and countdown and checks that game time advances
 * only with the frames. SystemUptime.Source is static, so it is set before the trusted clock
 * starts and cleared in Dispose.
 */
using Tilevale.Data;
using Tilevale.Events;
using Tilevale.Framework;
using Tilevale.Live.Periods;
using Tilevale.Framework.Orvane.NativeSDK;
using Tilevale.Tests.Time;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.Events;

/// <summary>A device clock moved while the game runs: the trusted clock re-measures, so windows and countdowns stay.</summary>
public sealed class MovedClockTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.First(() => SystemUptime.Source = () => 5000)
        .TrustedClock(TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin")).SaveClockFollowsGame());

    public void Dispose()
    {
        SystemUptime.Source = null;
        _game.Dispose();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-30)]
    public void MovingTheDeviceClockMovesNoWindowAndNoCountdown(int hours)
    {
        var frames = new FrameDriver(new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc));
        frames.Step();
        var now = DateTimeUtil.Now;
        // The window reaches from 10 s ago to 1,800 s ahead. Read from the raw device clock, +2
        // hours would land past its end and -30 hours before its start, so either jump would fail
        // the checks below.
        DateTime start = now.AddSeconds(-10), end = now.AddMinutes(30);
        Assert.True(PeriodClock.Within(start, DateTimeUtil.UtcNow, end));
        var record = new GActivity(GActivityType.SkyRace, GActivityStatus.None);
        int over = 0;
        record.timeOverAction = () => over++;
        record.updateStatus(GActivityStatus.Ready, PeriodClock.Seconds(end));

        frames.Clock.UtcNow = frames.Clock.UtcNow.AddHours(hours);
        // Sixty frames are about one second, the only time that may pass.
        frames.Steps(60);
        Assert.InRange((DateTimeUtil.Now - now).TotalSeconds, 0.5, 2);
        Assert.True(PeriodClock.Within(start, DateTimeUtil.UtcNow, end));
        Assert.InRange(PeriodClock.Seconds(end), 1795, 1800);
        Assert.Equal(0, over);
        Assert.InRange(record.leftTime, 1790, 1800);
    }
}
