using Tilevale.Engine.Time;

namespace Tilevale.Framework;

/// <summary>
/// The game's "now" and its calendar arithmetic: daily resets, event periods, countdowns, dated rewards.
/// "Now" is the trusted clock's in release builds and the device clock in debug builds. Conversions between
/// local and UTC use <see cref="TimeZone"/> (the device's zone unless a test pins another); a date-time of
/// local or unspecified kind is read as a time in that zone. Main thread only.
/// </summary>
public static class DateTimeUtil
{
    /// <summary>What the run keeps (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool IsDebug;
        public TimeZoneInfo? TimeZone;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Device clock instead of the trusted clock; set from the build constants at start-up.</summary>
    public static bool IsDebug { get => Run.IsDebug; set => Run.IsDebug = value; }

    /// <summary>The device's time zone; tests pin one. Null returns to the device's zone.</summary>
    public static TimeZoneInfo TimeZone
    {
        get => Run.TimeZone ?? TimeZoneInfo.Local;
        set => Run.TimeZone = value;
    }

    /// <summary>The device clock: the running engine's wall clock (tests fake it), else the machine's.</summary>
    public static IWallClock DeviceClock => EngineLoop.Current?.Time.Clock ?? SystemWallClock.Instance;

    public static DateTime Now => IsDebug ? ToLocal(DeviceClock.UtcNow) : NTPLocalTime.Instance.Now();

    public static DateTime UtcNow => IsDebug ? DeviceClock.UtcNow : NTPLocalTime.Instance.UtcNow();

    public static long GetCurrentMillisecondsInUTC() => GetTimeStamp(UtcNow);

    public static long GetCurrentSecondsInUTC() => GetCurrentMillisecondsInUTC() / 1000;

    /// <summary>Milliseconds from 1970-01-01T00:00:00Z to <paramref name="dateTime"/> taken as UTC, truncated toward zero.</summary>
    public static long GetTimeStamp(DateTime dateTime) => (ToUtc(dateTime) - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// The local date-time of a millisecond timestamp. The zone offset is the one in force at that instant
    /// (not at 1970), so <c>GetLocalDateTime(GetTimeStamp(x))</c> gives back a local x in every season. A stamp
    /// outside the calendar (a garbled server value) is logged and gives the first or last date-time.
    /// </summary>
    public static DateTime GetLocalDateTime(long timeStamp)
    {
        if (timeStamp < MinTimeStamp || timeStamp > MaxTimeStamp)
        {
            Log.Error("<color=red>DateTimeUtil-->GetLocalDateTime</color> timestamp out of range: " + timeStamp);
            return DateTime.SpecifyKind(timeStamp < 0 ? DateTime.MinValue : DateTime.MaxValue, DateTimeKind.Local);
        }
        return ToLocal(DateTime.UnixEpoch.AddMilliseconds(timeStamp));
    }

    private static readonly long MinTimeStamp = GetTimeStamp(DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc));
    private static readonly long MaxTimeStamp = GetTimeStamp(DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc));

    public static int GetDaysInMonth(DateTime date) => DateTime.DaysInMonth(date.Year, date.Month);

    private static readonly DateTime DayAnchor = new(2020, 12, 21, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Calendar days from begin's date to end's date (midnights passed); negative when end is earlier.</summary>
    public static int CalcDiffDay(DateTime begin, DateTime end)
    {
        double b = Math.Floor((begin - DayAnchor).TotalDays);
        double e = Math.Floor((end - DayAnchor).TotalDays);
        return (int)(e - b);
    }

    public static int CalcDiffMonth(DateTime begin, DateTime end) =>
        (end.Year - begin.Year) * 12 + end.Month - begin.Month;

    /// <summary>dt moved within its month to <paramref name="day"/> (at most the month's last day), same time of day;
    /// a day of 0 or less counts back from the first of the month.</summary>
    public static DateTime SetDay(DateTime dt, int day)
    {
        int last = GetDaysInMonth(dt);
        int target = last < day ? last : day;
        return dt.AddDays(target - dt.Day);
    }

    /// <summary>
    /// The UTC instant of a date-time. Local and unspecified values are read in <see cref="TimeZone"/>; a local
    /// time skipped by a daylight-saving change is read with the offset in force just before the change, and
    /// a local time that occurs twice is read as the standard-time one.
    /// </summary>
    public static DateTime ToUtc(DateTime dateTime)
    {
        if (dateTime.Kind == DateTimeKind.Utc) return dateTime;
        var zone = TimeZone;
        var wall = DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(wall))
        {
            var before = zone.GetUtcOffset(wall.AddHours(-6));
            return DateTime.SpecifyKind(wall - before, DateTimeKind.Utc);
        }
        return TimeZoneInfo.ConvertTimeToUtc(wall, zone);
    }

    /// <summary>The local date-time (local kind) in <see cref="TimeZone"/>; unspecified values are taken as UTC.</summary>
    public static DateTime ToLocal(DateTime dateTime)
    {
        if (dateTime.Kind == DateTimeKind.Local) return dateTime;
        var utc = DateTime.SpecifyKind(dateTime, DateTimeKind.Utc);
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZone), DateTimeKind.Local);
    }
}
