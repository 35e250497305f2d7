/*
 * Checks DateTimeUtil's calendar arithmetic and its conversions between local time and UTC
 * milliseconds. The constructor puts a fixed UTC+8 zone in force before each test, so the results
 * do not depend on the machine's own zone. Tests about daylight saving switch to the Central zone
 * themselves, and Dispose clears the setting again. The expected values are plain literals that
 * can be worked out by hand from the zone offsets.
 */
using Tilevale.Framework;

namespace Tilevale.Tests.Time;

public sealed class DateTimeUtilTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    /// <summary>
    /// Has no daylight saving rule, so local time is UTC plus eight hours on any date.
    /// </summary>
    private static readonly TimeZoneInfo Plus8 = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    /// <summary>UTC+1 in winter, UTC+2 from the last Sunday of March 02:00 to the last Sunday of October 03:00.</summary>
    private static readonly TimeZoneInfo Central = TimeZoneInfo.CreateCustomTimeZone("Test Central", TimeSpan.FromHours(1), "Test Central", "Test Central", "Test Summer",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    public DateTimeUtilTests() => DateTimeUtil.TimeZone = Plus8;

    public void Dispose()
    {
        DateTimeUtil.TimeZone = null!;
        _run.Dispose();
    }

    /// <summary>
    /// The strings carry no zone, so the result has kind Unspecified; a date without a time means
    /// midnight. The invariant culture keeps parsing the same on every machine.
    /// </summary>
    private static DateTime D(string s) => DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Elapsed time does not matter, just the dates: two minutes across midnight count as 1, and 23
    /// h 59 min within one day as 0. The last row spans 364.5 days but 365 midnights. A reversed
    /// pair gives a negative count.
    /// </summary>
    [Theory]
    [InlineData("2023-03-01 23:59", "2023-03-02 00:01", 1)]
    [InlineData("2023-03-02 00:01", "2023-03-01 23:59", -1)]
    [InlineData("2023-03-01 00:00", "2023-03-01 23:59", 0)]
    [InlineData("2020-12-20 12:00", "2020-12-21 00:00", 1)]
    [InlineData("2019-01-01 18:00", "2020-01-01 06:00", 365)]
    public void CalcDiffDay_counts_midnights(string begin, string end, int days) =>
        Assert.Equal(days, DateTimeUtil.CalcDiffDay(D(begin), D(end)));

    /// <summary>
    /// The day of the month is ignored: 31 January to 1 February is 1 month, and 1 May back to 31
    /// March is -2 although little more than one month lies between.
    /// </summary>
    [Theory]
    [InlineData("2023-01-31", "2023-02-01", 1)]
    [InlineData("2022-12-15", "2023-01-15", 1)]
    [InlineData("2023-05-01", "2023-03-31", -2)]
    public void CalcDiffMonth_counts_calendar_months(string begin, string end, int months) =>
        Assert.Equal(months, DateTimeUtil.CalcDiffMonth(D(begin), D(end)));

    /// <summary>
    /// A day past the end is cut to the month's last day, 28 or 29 in February depending on the
    /// year. Day 0 is not raised to 1: it gives the last day of the month before, 31 January here.
    /// The time of day is kept.
    /// </summary>
    [Theory]
    [InlineData("2023-02-10 15:30", 31, "2023-02-28 15:30")]
    [InlineData("2024-02-10 15:30", 31, "2024-02-29 15:30")]
    [InlineData("2023-02-10 15:30", 0, "2023-01-31 15:30")]
    [InlineData("2023-02-10 15:30", 1, "2023-02-01 15:30")]
    public void SetDay_stays_in_the_month(string dt, int day, string expected) =>
        Assert.Equal(D(expected), DateTimeUtil.SetDay(D(dt), day));

    [Fact]
    public void Timestamps_are_milliseconds_since_1970_of_the_UTC_instant()
    {
        Assert.Equal(1_704_067_200_999L, DateTimeUtil.GetTimeStamp(new DateTime(2024, 1, 1, 0, 0, 0, 999, DateTimeKind.Utc)));
        Assert.Equal(0L, DateTimeUtil.GetTimeStamp(DateTime.UnixEpoch));
        // A millisecond is 10,000 ticks, so this instant is -1.0001 ms. The fraction is cut
        // towards zero, giving -1; rounding down would give -2.
        Assert.Equal(-1L, DateTimeUtil.GetTimeStamp(DateTime.UnixEpoch.AddTicks(-10_001)));
        var local = new DateTime(2024, 1, 1, 8, 0, 0, DateTimeKind.Local); // 00:00Z in UTC+8
        Assert.Equal(1_704_067_200_000L, DateTimeUtil.GetTimeStamp(local));
        // A time of unspecified kind is read in the configured zone, just like a local one.
        Assert.Equal(1_704_067_200_000L, DateTimeUtil.GetTimeStamp(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)));
        Assert.Equal(29, DateTimeUtil.GetDaysInMonth(D("2024-02-03")));
    }

    [Fact]
    public void GetLocalDateTime_uses_the_zone_offset_of_the_instant_itself()
    {
        Assert.Equal(D("1970-01-01 08:00"), DateTimeUtil.GetLocalDateTime(0));
        Assert.Equal(DateTimeKind.Local, DateTimeUtil.GetLocalDateTime(0).Kind);

        // Central is at UTC+2 in July and UTC+1 in January. One offset used for both dates would
        // bring one of the two round trips back an hour off; noon in summer is therefore 10:00
        // UTC.
        DateTimeUtil.TimeZone = Central;
        var summer = new DateTime(2024, 7, 1, 12, 0, 0, DateTimeKind.Local);
        var winter = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(summer, DateTimeUtil.GetLocalDateTime(DateTimeUtil.GetTimeStamp(summer)));
        Assert.Equal(winter, DateTimeUtil.GetLocalDateTime(DateTimeUtil.GetTimeStamp(winter)));
        Assert.Equal(new DateTime(2024, 7, 1, 10, 0, 0, DateTimeKind.Utc), DateTimeUtil.ToUtc(summer));
    }

    /// <summary>
    /// The second and fourth rows lie one millisecond beyond the years 1 to 9999 that DateTime can
    /// hold; the long extremes would also overflow if scaled to ticks before a range check. For the
    /// last valid stamps just the kind is checked, because at the upper one adding eight hours
    /// would pass DateTime.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, false)]
    [InlineData(253_402_300_800_000L, false)]
    [InlineData(long.MinValue, true)]
    [InlineData(-62_135_596_800_001L, true)]
    public void A_timestamp_outside_the_calendar_is_logged_and_clamped(long stamp, bool first)
    {
        using var log = Tilevale.Engine.Log.Capture();
        var local = DateTimeUtil.GetLocalDateTime(stamp);
        Assert.Equal(first ? DateTime.MinValue : DateTime.MaxValue, DateTime.SpecifyKind(local, DateTimeKind.Unspecified));
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.True(log.Contains("timestamp out of range"));
        // The last stamps inside the calendar still convert.
        Assert.Equal(DateTimeKind.Local, DateTimeUtil.GetLocalDateTime(first ? -62_135_596_800_000L : 253_402_300_799_999L).Kind);
    }

    /// <summary>
    /// Both times are read with the base offset of one hour, 02:30 - 1 h = 01:30 UTC. In the March
    /// gap that instant shows on the clock as 03:30; in October the earlier 02:30, still in summer
    /// time, would have been 00:30 UTC.
    /// </summary>
    [Fact]
    public void Daylight_saving_gaps_and_repeats_convert_without_failing()
    {
        DateTimeUtil.TimeZone = Central;
        // 2024-03-31 02:30 does not exist: read with the winter offset.
        Assert.Equal(new DateTime(2024, 3, 31, 1, 30, 0, DateTimeKind.Utc), DateTimeUtil.ToUtc(new DateTime(2024, 3, 31, 2, 30, 0, DateTimeKind.Local)));
        // 2024-10-27 02:30 occurs twice: read as winter time.
        Assert.Equal(new DateTime(2024, 10, 27, 1, 30, 0, DateTimeKind.Utc), DateTimeUtil.ToUtc(new DateTime(2024, 10, 27, 2, 30, 0, DateTimeKind.Local)));
    }

    [Fact]
    public void Seconds_are_the_milliseconds_without_their_last_three_digits()
    {
        DateTimeUtil.IsDebug = true;
        try
        {
            // Creating the driver is enough to supply the time; no frame is stepped, so its fake
            // clock stands still between the reads below.
            _ = new FrameDriver(new DateTime(2024, 5, 5, 5, 5, 5, 678, DateTimeKind.Utc));
            long ms = DateTimeUtil.GetCurrentMillisecondsInUTC();
            // The clock ends in 678 ms, which rounding would carry into the next second; the
            // division drops it.
            Assert.Equal(ms / 1000, DateTimeUtil.GetCurrentSecondsInUTC());
            Assert.Equal(678, ms % 1000);
            Assert.Equal(new DateTime(2024, 5, 5, 13, 5, 5, 678), DateTime.SpecifyKind(DateTimeUtil.Now, DateTimeKind.Unspecified));
        }
        finally { DateTimeUtil.IsDebug = false; }
    }
}
