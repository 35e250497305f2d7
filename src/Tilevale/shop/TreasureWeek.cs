using Tilevale.Live.Periods;

namespace Tilevale.Shop;

/// <summary>The endless treasure's week, in local time of the trusted clock (a daylight-saving change inside it
/// moves neither end on the wall).</summary>
public static class TreasureWeek
{
    /// <summary>The week of <paramref name="localNow"/>: from the Sunday before this Monday-to-Sunday week to this
    /// week's Sunday 23:59:59.</summary>
    public static Period Of(DateTime localNow)
    {
        int n = GetDayOfWeek(localNow.DayOfWeek);
        var start = GetStartTime(localNow, n);
        var end = GetEndTime(localNow, GameConfig.EndlessTreasure.DayOfWeek + GameConfig.EndlessTreasure.Days - n);
        return new Period(start, end, -1);
    }

    /// <summary>Monday 1 … Saturday 6, Sunday 7.</summary>
    public static int GetDayOfWeek(DayOfWeek day) => day == DayOfWeek.Sunday ? 7 : (int)day;

    /// <summary>00:00:00 of the day, minus min(its weekday number, <paramref name="dayCount"/>) days.</summary>
    public static DateTime GetStartTime(DateTime dateTime, int dayCount) =>
        DateTime.SpecifyKind(dateTime.Date, dateTime.Kind).AddDays(-Math.Min(GetDayOfWeek(dateTime.DayOfWeek), dayCount));

    /// <summary>23:59:59 of the day, plus min(days to the coming Sunday, <paramref name="dayCount"/>) days.</summary>
    public static DateTime GetEndTime(DateTime dateTime, int dayCount)
    {
        int weekday = GetDayOfWeek(dateTime.DayOfWeek);
        int toSunday = weekday == 7 ? 0 : 7 - weekday;
        var endOfDay = DateTime.SpecifyKind(dateTime.Date, dateTime.Kind).AddDays(1).AddSeconds(-1);
        return endOfDay.AddDays(Math.Min(toSunday, dayCount));
    }
}
