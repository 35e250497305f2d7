namespace Tilevale.Analytics;

/// <summary>
/// Base of the service trackers and the statistics collectors: one table of the event types a tracker hears with
/// their listeners, built once and registered in its order, and the class check every listener makes. Trackers
/// listen with Low priority, after the collectors (High) have counted the same record. A tracker gives only its
/// table and what it sends to its service.
/// </summary>
public abstract class EventTracker
{
    private (string Type, Action<TrackEvent> Listener)[]? _table;

    /// <summary>The tracker's listeners in registration order.</summary>
    protected abstract IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners();

    // Built once, so a second registration finds the same delegates and adds nothing.
    private (string Type, Action<TrackEvent> Listener)[] Table => _table ??= Listeners().ToArray();

    /// <summary>The event types the tracker listens to, in registration order.</summary>
    public IEnumerable<string> ListenedTypes => Table.Select(l => l.Type);

    /// <summary>Low for a service tracker; a statistics collector (<see cref="StatCollector"/>) listens High, ahead of every tracker.</summary>
    protected virtual TrackEventMng.Priority Priority => TrackEventMng.Priority.Low;

    /// <summary>One listener per table row, in the tracker's fixed order; a second call adds nothing.</summary>
    public void RegisterEvents() => TrackListeners.Register(Table, Priority);

    /// <summary>True when the record is a <typeparamref name="T"/>; otherwise logs <paramref name="error"/> and its type, unless null.</summary>
    protected static bool Is<T>(TrackEvent e, string? error, out T record) where T : TrackEvent => TrackListeners.Is(e, error, out record);

    /// <summary>The listener of a row: what it reads from each record of its class handed to <paramref name="report"/>.</summary>
    protected static (string Type, Action<TrackEvent> Listener) Listen<TValue>(TrackRow<TValue> row, Action<TValue> report) =>
        row.Listener(report);
}

/// <summary>Base of the statistics collectors: they listen High, so every tracker finds a record already counted.</summary>
public abstract class StatCollector : EventTracker
{
    protected sealed override TrackEventMng.Priority Priority => TrackEventMng.Priority.High;
}
