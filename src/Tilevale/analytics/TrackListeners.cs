using Tilevale.Engine;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Analytics;

/// <summary>What every tracker does alike: register its listeners with Low priority in its fixed order, and check a record's class.</summary>
public static class TrackListeners
{
    /// <summary>One Low listener per event type, in the order given; a listener already registered keeps its place.</summary>
    public static void RegisterLow(IEnumerable<(string Type, Action<TrackEvent> Listener)> listeners)
    {
        var bus = TrackEventMng.Instance;
        foreach (var (type, listener) in listeners)
            bus.AddEventListener(type, listener, TrackEventMng.Priority.Low);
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
