using Tilevale.Live.Periods;

namespace Tilevale.Shop;

/// <summary>The season pass's week, in UTC: seven days from 04:00 on the remote weekday.</summary>
public static class PassWeek
{
    /// <summary>
    /// A new season-pass week (all UTC): anchored on weekday <paramref name="weekday"/> (Sunday 0) at 04:00 of the
    /// Sunday-to-Saturday week of now; the week now lies in, or, when the weekday changed since it was recorded,
    /// the first whole week after now.
    /// </summary>
    public static Period Of(DateTime utcNow, int weekday, int recordedWeekday, int nextTimes)
    {
        var now = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        var anchor = now.Date.AddDays(weekday - (int)now.DayOfWeek).AddHours(4);
        DateTime start;
        if (recordedWeekday == weekday) start = now < anchor ? anchor.AddDays(-7) : anchor;
        else start = now > anchor ? anchor.AddDays(7) : anchor;
        int times = nextTimes >= 0 ? nextTimes + 1 : 1;
        return new Period(start, start.AddDays(7), times);
    }
}
