/*
 * Checks that NTPLocalTime keeps game time steady when the device clock is changed, across pauses,
 * relaunches and reboots, and after a time server measurement. Game time is device time minus
 * timeOffset, in seconds; the offset follows from saved anchors: a device timestamp, an uptime and
 * the offset at that moment. Tests move the device clock through driver.Clock and the uptime
 * through _uptime: moving both is time passing, moving only the first is a changed clock. Launch
 * starts another run over the same record file. The constructor sets static hooks, which Dispose
 * resets.
 */
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.Orvane.NativeSDK;
using Tilevale.Tests.Framework;

namespace Tilevale.Tests.Time;

public sealed class TrustedClockTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private static readonly DateTime Start = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    private readonly TestSettings _settings = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-clock-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Seconds since boot as the clock sees them. The lambda given to SystemUptime.Source reads
    /// this field at the time of the query, so a test moves the uptime by assigning it; a value
    /// below the last anchor counts as a reboot.
    /// </summary>
    private long _uptime = 5000;

    public TrustedClockTests()
    {
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = TestSettings.StorageKey;
        SystemUptime.Source = () => _uptime;
        // A fixed +8 zone without daylight saving gives the same local dates on any machine:
        // Start, 12:00 UTC, is 20:00 local.
        DateTimeUtil.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");
        DateTimeUtil.IsDebug = false;
    }

    public void Dispose()
    {
        SystemUptime.Source = null;
        DateTimeUtil.TimeZone = null!;
        DateTimeUtil.IsDebug = false;
        StorageHelp.StorageKey = null!;
        DataFolder.Override(null);
        _settings.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _run.Dispose();
    }

    private static long Unix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>A new launch of the game: a new loop with the device clock at <paramref name="utc"/>.</summary>
    private static (FrameDriver driver, NTPLocalTime clock) Launch(DateTime utc)
    {
        // The driver comes first, so that Instance gives a clock belonging to the new loop. The
        // previous run gets no quit or pause here, so two launches in a row act out a crash; a
        // test that wants a clean end calls SessionEnd or OnApplicationQuit itself.
        var driver = new FrameDriver(utc);
        return (driver, NTPLocalTime.Instance);
    }

    private string RecordFile => Path.Combine(_dir, "NTPLocalTimeData.dat");

    /// <summary>
    /// The new offset is the old one plus the device clock's advance minus the uptime's advance.
    /// The second row gives 7 + 86,500 - 100 = 86,407 and the third 3600 + 0 - 100 = 3500. An
    /// uptime that went back cannot be compared, so the last row drops the 3600 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 1100, 50, 150, 0, 0)]          // clock and uptime moved together
    [InlineData(1000, 1100 + 86_400, 50, 150, 7, 86_407)] // clock set a day forward
    [InlineData(1000, 1000, 50, 150, 3600, 3500)]    // clock set back by the time that passed
    [InlineData(1000, 2000, 500, 100, 3600, 0)]      // uptime went back: the device restarted
    public void The_offset_rule(long ts1, long ts2, long up1, long up2, long off1, long expected) =>
        Assert.Equal(expected, NTPLocalTime.calculateOffset(ts1, ts2, up1, up2, off1));

    [Fact]
    public void First_launch_trusts_the_device_clock()
    {
        var (_, clock) = Launch(Start);
        Assert.Equal(Unix(Start), clock.data.LastTimestamp);
        Assert.Equal(5000, clock.data.LastUptime);
        Assert.Equal(0, clock.data.LastOffset);
        Assert.Equal(0, clock.timeOffset);
        Assert.Equal(Start, clock.UtcNow());
        Assert.Equal(DateTimeKind.Local, clock.Now().Kind);
        Assert.Equal(new DateTime(2024, 3, 10, 20, 0, 0), DateTime.SpecifyKind(clock.Now(), DateTimeKind.Unspecified));
        // The first anchors are saved as soon as they are taken, not only at a clean quit.
        Assert.True(File.Exists(RecordFile));
    }

    [Theory]
    [InlineData(3 * 3600)]
    [InlineData(-3 * 3600)]
    [InlineData(6)]
    public void Moving_the_device_clock_while_running_does_not_move_now(int seconds)
    {
        var (driver, clock) = Launch(Start);
        driver.Steps(60);
        var before = clock.UtcNow();

        driver.Clock.UtcNow = driver.Clock.UtcNow.AddSeconds(seconds);
        // No step has run since the change, so the jump has to be noticed by the read itself and
        // not by the next frame.
        Assert.Equal(before, clock.UtcNow());
        driver.Steps(120);
        _uptime += 2;
        Assert.InRange((clock.UtcNow() - before).TotalSeconds, 1.999, 2.001);
        Assert.Equal(seconds, clock.timeOffset);

        // The new anchors are on disk already: a crash now does not bring the moved clock back.
        _uptime += 10;
        var (_, next) = Launch(driver.Clock.UtcNow.AddSeconds(10));
        Assert.Equal(seconds, next.timeOffset);
    }

    [Fact]
    public void Time_passing_is_not_taken_for_a_jump()
    {
        var (driver, clock) = Launch(Start);
        var before = clock.UtcNow();
        // Frames: the device clock moves with the engine's monotonic clock (the uptime is not asked).
        driver.Steps(10, 1.0);
        _uptime += 10;
        // The frames and the uptime report the same ten seconds, which must count once, not twice.
        Assert.Equal(before.AddSeconds(10), clock.UtcNow());
        // A suspend: the device clock and the uptime move on together while the engine's clock stands.
        driver.Clock.UtcNow = driver.Clock.UtcNow.AddHours(2);
        _uptime += 7200;
        Assert.Equal(before.AddSeconds(10 + 7200), clock.UtcNow());
        Assert.Equal(0, clock.timeOffset);
    }

    [Fact]
    public void Moving_the_clock_forward_with_the_game_open_refills_nothing()
    {
        // 22:00 local: three hours on is the next day.
        var start = new DateTime(2024, 3, 10, 14, 0, 0, DateTimeKind.Utc);
        var (driver, clock) = Launch(start);
        // The player data lives in a static instance; forgetting it here makes it start anew under
        // this test's clock, and forgetting it again in the finally block keeps it out of other
        // tests.
        Tilevale.App.DataMng.ForgetInstance();
        try
        {
            var player = Tilevale.App.DataMng.Instance.PlayerData;
            // Spent lives and a running 30-minute item give the jump something to change: three
            // hours would use up the item's 1800 seconds. The check for more than 29 * 60 leaves a
            // minute for the frames that run.
            player.Lives.delLife(3);
            player.addUnlimitedItem(Tilevale.Data.InventoryItemType.UnlimitedHint, 30);
            int lives = player.Lives.getCurrentLife();
            var today = DateTimeUtil.Now;

            driver.Clock.UtcNow = driver.Clock.UtcNow.AddHours(3);
            driver.Steps(5);
            Assert.Equal(lives, player.Lives.getCurrentLife());
            Assert.True(player.getUnlimitedItemLeftSeconds(Tilevale.Data.InventoryItemType.Hint) > 29 * 60);
            Assert.Equal(0, DateTimeUtil.CalcDiffDay(today, DateTimeUtil.Now));
            Assert.Equal(3 * 3600, clock.timeOffset);
        }
        finally
        {
            Tilevale.App.DataMng.ForgetInstance();
        }
    }

    [Fact]
    public void Anchors_taken_after_a_reboot_survive_a_crash()
    {
        var (_, first) = Launch(Start);
        _uptime = 100_000;
        first.SessionEnd(); // anchors of a long-running device

        _uptime = 40; // rebooted; this start takes new anchors ... and then the game crashes
        var (_, second) = Launch(Start.AddHours(1));
        Assert.Equal(0, second.timeOffset);

        // Against the second launch's anchors the uptime moved 100 and the device clock 86,500,
        // which gives 86,400. Had those anchors not been saved, 140 would be compared with 100,000
        // and read as another reboot, and the moved clock would be accepted with offset 0.
        _uptime = 140; // 100 s later, with the device clock moved a day on
        var (_, third) = Launch(Start.AddHours(1).AddSeconds(100 + 86_400));
        Assert.Equal(86_400, third.timeOffset);
    }

    [Fact]
    public void A_measurement_is_saved_at_once()
    {
        using var server = new SntpResponder(req => SntpResponder.Reply(req, (uint)(Unix(Start) - 600 + NetworkTime.SecondsFrom1900To1970)));
        using var settings = new TestSettings($"\"ntpHost\": \"127.0.0.1\", \"ntpPort\": {server.Port}");
        var (driver, clock) = Launch(Start);
        var task = clock.UpdateTimeOffsetFromNTP();
        // The reply travels in real time while frames are stepped, and frames move the device
        // clock. The tiny step keeps that clock close to Start, so the measured offset comes out
        // at exactly 600.
        driver.RunUntil(() => task.IsCompleted, step: 0.0001);
        Assert.Equal(600, clock.timeOffset);

        // No quit: the next launch still knows the measured offset.
        _uptime += 1;
        var (_, next) = Launch(Start.AddSeconds(1));
        Assert.Equal(600, next.timeOffset);
    }

    [Fact]
    public void Losing_focus_pauses_and_getting_it_back_resumes_the_clock()
    {
        Tilevale.Engine.Host.AppLifecycle.Reset();
        var (driver, clock) = Launch(Start);
        var heard = new List<string>();
        Tilevale.Engine.Host.AppLifecycle.FocusChanged += f => heard.Add("focus " + f);
        Tilevale.Engine.Host.AppLifecycle.PauseChanged += p => heard.Add("pause " + p);
        Tilevale.Engine.Host.AppLifecycle.PauseChanged += driver.Loop.NotifyPause;
        try
        {
            var before = clock.UtcNow();
            // Launch has already written the record, so it is removed first; its return then
            // proves that the pause saved it.
            File.Delete(RecordFile);
            Tilevale.Engine.Host.AppLifecycle.RaiseFocus(false);
            Assert.True(File.Exists(RecordFile), "pausing saves the anchors");
            driver.Clock.UtcNow = driver.Clock.UtcNow.AddDays(1).AddSeconds(30);
            _uptime += 30;
            Tilevale.Engine.Host.AppLifecycle.RaiseFocus(true);
            Assert.Equal(before.AddSeconds(30), clock.UtcNow());
            // On the way back the pause handlers run before the focus handlers, so a FocusChanged
            // listener already finds the clock corrected.
            Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, heard);
        }
        finally
        {
            Tilevale.Engine.Host.AppLifecycle.Reset();
        }
    }

    [Fact]
    public void A_measurement_with_the_device_an_hour_ahead_moves_now_back_an_hour()
    {
        using var server = new SntpResponder(req => SntpResponder.Reply(req, (uint)(Unix(Start) - 3600 + NetworkTime.SecondsFrom1900To1970)));
        using var settings = new TestSettings($"\"ntpHost\": \"127.0.0.1\", \"ntpPort\": {server.Port}");
        var (driver, clock) = Launch(Start);
        var task = clock.UpdateTimeOffsetFromNTP();
        driver.RunUntil(() => task.IsCompleted, step: 0.0001);

        Assert.Equal(3600, clock.data.LastOffset);
        Assert.Equal(3600, clock.timeOffset);
        // The frames spent waiting moved the device clock a little, so the comparison starts from
        // its present value and not from Start.
        var device = driver.Clock.UtcNow;
        Assert.Equal(device.AddHours(-1), clock.UtcNow());
        Assert.Equal(DateTimeUtil.ToLocal(device).AddHours(-1), clock.Now());
        Assert.Equal(device.AddHours(-1), DateTimeUtil.UtcNow);
    }

    [Fact]
    public void A_failed_measurement_keeps_the_carried_offset()
    {
        using var settings = new TestSettings("\"ntpHost\": \"\"");
        var (driver, clock) = Launch(Start);
        // UpdateOffset takes the trusted Unix time and records how far the device is ahead of it,
        // here 120 s. The assignment below puts that into timeOffset, the value UtcNow subtracts.
        // The task must then complete without replacing it.
        clock.UpdateOffset(Unix(Start) - 120);
        clock.timeOffset = clock.getOffset();
        var task = clock.UpdateTimeOffsetFromNTP();
        driver.RunUntil(() => task.IsCompleted);
        Assert.Equal(120, clock.timeOffset);
    }

    [Fact]
    public void Moving_the_device_clock_while_paused_does_not_move_now()
    {
        var (driver, clock) = Launch(Start);
        clock.UpdateOffset(Unix(Start) - 30); // trusted time 30 s behind the device
        clock.timeOffset = clock.getOffset();
        var trustedBefore = clock.UtcNow();

        clock.OnApplicationPause(true);
        // The device moves 86,410 s and the uptime 10, so the excess of 86,400 joins the 30
        // already carried, and game time moves on by 10 s only.
        driver.Clock.UtcNow = driver.Clock.UtcNow.AddSeconds(86_400 + 10);
        _uptime += 10;
        clock.OnApplicationPause(false);

        Assert.Equal(86_400 + 30, clock.timeOffset);
        Assert.Equal(trustedBefore.AddSeconds(10), clock.UtcNow());
    }

    [Fact]
    public void The_offset_carries_into_the_next_launch()
    {
        var (_, first) = Launch(Start);
        first.UpdateOffset(Unix(Start) - 3600);
        // This test leaves timeOffset alone after UpdateOffset, so what the next launch receives
        // is the recorded offset. Both clocks then move 100 s, which leaves it at 3600.
        first.OnApplicationQuit();
        Assert.True(File.Exists(RecordFile));

        _uptime += 100;
        var (_, second) = Launch(Start.AddSeconds(100));
        Assert.NotSame(first, second);
        Assert.Equal(3600, second.timeOffset);
        Assert.Equal(Start.AddSeconds(100 - 3600), second.UtcNow());
    }

    [Fact]
    public void A_resume_without_a_readable_record_keeps_the_anchors_in_memory()
    {
        var (_, clock) = Launch(Start);
        clock.UpdateOffset(Unix(Start) - 3600);
        clock.timeOffset = clock.getOffset();

        clock.OnApplicationPause(true);
        // The pause has just saved a good record; spoiling it makes the resume fall back on the
        // anchors held in memory. No time passes between them, so 3600 stays. The second round
        // does the same with no file at all.
        File.WriteAllText(RecordFile, "not a record");
        clock.OnApplicationPause(false);
        Assert.Equal(3600, clock.timeOffset);

        clock.OnApplicationPause(true);
        File.Delete(RecordFile);
        clock.OnApplicationPause(false);
        Assert.Equal(3600, clock.timeOffset);
    }

    [Fact]
    public void A_reboot_since_the_last_launch_trusts_the_device_clock_again()
    {
        var (_, first) = Launch(Start);
        first.UpdateOffset(Unix(Start) - 3600);
        first.SessionEnd();

        _uptime = 40; // restarted
        var later = Start.AddHours(5);
        // With 40 below the saved 5000, the uptime cannot confirm the five hours, so this start
        // replaces the timestamp, uptime and offset together instead of carrying the 3600.
        var (_, second) = Launch(later);
        Assert.Equal(0, second.timeOffset);
        Assert.Equal(40, second.data.LastUptime);
        Assert.Equal(Unix(later), second.data.LastTimestamp);
        Assert.Equal(0, second.data.LastOffset);
        Assert.Equal(later, second.UtcNow());
    }

    [Fact]
    public void Unknown_uptime_trusts_the_device_clock_and_saves_nothing()
    {
        var (_, first) = Launch(Start);
        first.UpdateOffset(Unix(Start) - 3600);
        first.SessionEnd();
        File.Delete(RecordFile);

        // A source value of -1 means that the uptime is unknown. Anchors without an uptime could
        // not be compared at a later launch, so SessionEnd writes no record, although an offset
        // still works in memory.
        _uptime = -1;
        var (_, clock) = Launch(Start);
        Assert.Equal(0, clock.timeOffset);
        clock.UpdateOffset(Unix(Start) - 50);
        clock.timeOffset = clock.getOffset();
        Assert.Equal(50, clock.timeOffset); // a measurement still holds for this period
        clock.SessionEnd();
        Assert.False(File.Exists(RecordFile));
    }

    [Fact]
    public void A_failing_uptime_query_is_logged_and_keeps_the_offset()
    {
        var (_, clock) = Launch(Start);
        File.Delete(RecordFile);
        clock.timeOffset = 77;
        // SessionStart has to catch this exception, log it and leave the 77 alone, and SessionEnd
        // must not write a record when it cannot read the uptime.
        SystemUptime.Source = () => throw new InvalidOperationException("no clock");
        using var log = Log.Capture();
        clock.SessionStart();
        clock.SessionEnd();
        Assert.Equal(77, clock.timeOffset);
        Assert.True(log.Contains("NTPLocalTime-->SessionStart"));
        Assert.False(File.Exists(RecordFile));
    }

    [Fact]
    public void A_destroyed_clock_is_replaced_on_next_use()
    {
        var (_, clock) = Launch(Start);
        clock.Node.Destroy();
        var again = NTPLocalTime.Instance;
        Assert.NotSame(clock, again);
        Assert.Equal(NTPLocalTime.ObjectName, again.Name);
    }

    [Fact]
    public void The_clock_survives_scene_loads_and_hears_pause_and_quit()
    {
        var (driver, clock) = Launch(Start);
        driver.Loop.Scene.Load(s => s.CreateRoot("Home"));
        Assert.Same(clock, NTPLocalTime.Instance);
        driver.Loop.NotifyPause(true);
        Assert.True(File.Exists(RecordFile));
        File.Delete(RecordFile);
        driver.Loop.NotifyQuit();
        Assert.True(File.Exists(RecordFile));
    }

    [Fact]
    public void Debug_builds_read_the_device_clock_directly()
    {
        var (driver, clock) = Launch(Start);
        clock.timeOffset = 3600;
        DateTimeUtil.IsDebug = true;
        Assert.Equal(Start, DateTimeUtil.UtcNow);
        driver.Clock.UtcNow = Start.AddDays(3);
        Assert.Equal(Start.AddDays(3), DateTimeUtil.UtcNow);
        DateTimeUtil.IsDebug = false;
        // Out of debug mode the 3600 is subtracted again from the same device time. The three days
        // moved while debug was on do not enter the offset.
        Assert.Equal(Start.AddDays(3).AddHours(-1), DateTimeUtil.UtcNow);
    }

    [Fact]
    public void Offsets_of_several_years_are_exact_to_the_second()
    {
        var (_, clock) = Launch(Start);
        // This is 157,680,017 s. A float is exact only up to 16,777,216 and would lose the 17, and
        // the same offset in milliseconds no longer fits an int, so the arithmetic has to stay in
        // long or ticks.
        clock.timeOffset = 5L * 365 * 86_400 + 17;
        Assert.Equal(Start.AddSeconds(-clock.timeOffset), clock.UtcNow());
        Assert.Equal(DateTimeUtil.GetTimeStamp(Start) - clock.timeOffset * 1000, DateTimeUtil.GetCurrentMillisecondsInUTC());
    }

    [Fact]
    public void The_native_uptime_is_the_boot_time_clock_in_whole_seconds()
    {
        long up = SystemUptime.NativeUptime();
        if (!OperatingSystem.IsLinux()) { Assert.Equal(-1, up); return; }
        // NativeUptime does not go through Source, which would answer 5000 here. The first number
        // in /proc/uptime is the seconds since boot with a decimal point, hence the invariant
        // culture; the margin of 2 covers dropped fractions and the time between the two reads.
        var proc = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(up, (long)proc - 2, (long)proc + 2);
    }
}
