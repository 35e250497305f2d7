namespace Tilevale.Live.Periods;

/// <summary>
/// The clock of the windowed events that reckon on UTC instants: the saved records keep local date-times, and a
/// daylight-saving change inside a window moves none of its boundaries.
/// </summary>
public static class PeriodClock
{
    /// <summary>The UTC instant of a saved local date-time; a never-set time (the earliest one) stays the earliest.</summary>
    public static DateTime Utc(DateTime local) => local == DateTime.MinValue ? DateTime.MinValue : DateTimeUtil.ToUtc(local);

    /// <summary>Seconds from now to the saved local date-time; negative after it.</summary>
    public static float Seconds(DateTime toLocal) => (float)(Utc(toLocal) - DateTimeUtil.UtcNow).TotalSeconds;

    /// <summary>The UTC instant <paramref name="now"/> lies between the two saved local date-times (both belong).</summary>
    public static bool Within(DateTime from, DateTime now, DateTime to) => Utc(from) <= now && now <= Utc(to);
}
