namespace Tilevale.Analytics;

/// <summary>
/// How a tracker reads one event type: the record class it expects, the error logged when a record of another class
/// comes under that type (none when null), and what it takes from the record.
/// </summary>
public sealed class TrackRow<TValue>
{
    public delegate bool Reader(TrackEvent e, string? error, out TValue value);

    private readonly Reader _read;

    internal TrackRow(string eventType, string? error, Reader read)
    {
        EventType = eventType;
        Error = error;
        _read = read;
    }

    public string EventType { get; }

    public string? Error { get; }

    /// <summary>The same row, logging nothing for a record of another class.</summary>
    public TrackRow<TValue> Quiet() => new(EventType, null, _read);

    /// <summary>What the row takes from <paramref name="e"/>; false (the error logged) when it is not of the row's class.</summary>
    public bool TryRead(TrackEvent e, out TValue value) => _read(e, Error, out value);

    /// <summary>The listener of the row: what it reads from each record of its class handed to <paramref name="report"/>.</summary>
    public (string Type, Action<TrackEvent> Listener) Listener(Action<TValue> report) =>
        (EventType, e =>
        {
            if (TryRead(e, out var value)) report(value);
        });
}

public static class TrackRow
{
    /// <summary>A row of records of <typeparamref name="TRecord"/> under <paramref name="eventType"/>, read by <paramref name="read"/>.</summary>
    public static TrackRow<TValue> Of<TRecord, TValue>(string eventType, string? error, Func<TRecord, TValue> read) where TRecord : TrackEvent =>
        new(eventType, error, (TrackEvent e, string? err, out TValue value) =>
        {
            if (TrackListeners.Is(e, err, out TRecord record))
            {
                value = read(record);
                return true;
            }
            value = default!;
            return false;
        });
}
