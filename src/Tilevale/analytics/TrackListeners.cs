namespace Tilevale.Analytics;

/// <summary>What every tracker does alike: register its listeners in its fixed order, and check a record's class.</summary>
public static class TrackListeners
{
    /// <summary>One listener per event type, in the order given; a listener already registered keeps its place.</summary>
    public static void Register(IEnumerable<(string Type, Action<TrackEvent> Listener)> listeners, TrackEventMng.Priority priority)
    {
        var bus = TrackEventMng.Instance;
        foreach (var (type, listener) in listeners)
            bus.AddEventListener(type, listener, priority);
    }

    /// <summary>True when the record is a <typeparamref name="T"/> (or derived); otherwise logs <paramref name="error"/> followed by its type, unless null.</summary>
    public static bool Is<T>(TrackEvent e, string? error, out T record) where T : TrackEvent
    {
        if (e is T r)
        {
            record = r;
            return true;
        }
        if (error != null) Log.Error(error + e.Type);
        record = null!;
        return false;
    }
}
