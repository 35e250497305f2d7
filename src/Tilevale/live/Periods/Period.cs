namespace Tilevale.Live.Periods;

/// <summary>
/// One saved window of a live event: its first and last instant (both belong to it) as local date-times, the way
/// the event records keep them, and the server's period number (−1 when none is known).
/// </summary>
public readonly record struct Period(DateTime Start, DateTime End, int Times)
{
    /// <summary>A window of a server reply, in local time.</summary>
    public static Period Of(ActivityInfo window) =>
        new(DateTimeUtil.GetLocalDateTime(window.beginTime), DateTimeUtil.GetLocalDateTime(window.endTime), window.times);

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1:O}..{2:O}", Times, Start, End);
}
