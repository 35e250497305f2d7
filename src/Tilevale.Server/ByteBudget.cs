namespace Tilevale.Server;

/// <summary>
/// The request bytes the server holds at once. A request takes its share before its body is read and gives it
/// back when it is answered; past the budget it is turned away (503 with a retry time), except that a lone
/// request is always let in, so a body larger than the whole budget still passes when the server is quiet.
/// Counts the bytes taken since the last trim, so the server gives memory back only after real traffic.
/// </summary>
public sealed class ByteBudget(long limit)
{
    private readonly object gate = new();
    private long inFlight;
    private long sinceTrim;

    public long Limit => limit;

    public long InFlight
    {
        get { lock (gate) return inFlight; }
    }

    /// <summary>Takes <paramref name="bytes"/>; false when that would pass the budget.</summary>
    public bool TryTake(long bytes)
    {
        lock (gate)
        {
            if (inFlight > 0 && inFlight + bytes > limit) return false;
            inFlight += bytes;
            sinceTrim += bytes;
            return true;
        }
    }

    public void Give(long bytes)
    {
        lock (gate) inFlight -= bytes;
    }

    /// <summary>True (once) when nothing is in flight and at least <paramref name="threshold"/> bytes came in since
    /// the last time it said so.</summary>
    public bool ShouldTrim(long threshold)
    {
        lock (gate)
        {
            if (inFlight > 0 || sinceTrim < threshold) return false;
            sinceTrim = 0;
            return true;
        }
    }
}
