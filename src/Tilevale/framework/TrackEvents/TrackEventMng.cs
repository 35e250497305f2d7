namespace Tilevale.Framework.TrackEvents;

/// <summary>
/// The track-event bus: listeners per event-type name (exact, case-sensitive), called in list order.
/// High-priority listeners go to the front (the last registered runs first), low ones to the back.
/// Dispatch walks a snapshot of the list, so listeners may add or remove listeners while being called;
/// such a change takes effect from the next record on. Main thread only; no lock.
/// </summary>
public sealed class TrackEventMng
{
    public enum Priority
    {
        Low = 0,
        High = 1,
    }

    private sealed class ListenerList
    {
        public readonly List<Action<TrackEvent>> Items = new();
        private Action<TrackEvent>[]? _snapshot;

        public Action<TrackEvent>[] Snapshot() => _snapshot ??= Items.ToArray();

        public void Changed() => _snapshot = null;
    }

    private readonly Dictionary<string, ListenerList> listenerList = new(StringComparer.Ordinal);

    private TrackEventMng()
    {
    }

    /// <summary>The run's bus, created on first use.</summary>
    public static TrackEventMng Instance => GameContext.Current.Get(() => new TrackEventMng());

    /// <summary>
    /// Registers <paramref name="listener"/> for <paramref name="type"/>. A listener already registered
    /// for that type (same method on the same object) keeps its first place, whatever the new priority.
    /// </summary>
    public void AddEventListener(string type, Action<TrackEvent> listener, Priority priority = Priority.Low)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(listener);
        if (!listenerList.TryGetValue(type, out var list))
        {
            list = new ListenerList();
            listenerList[type] = list;
        }

        if (list.Items.Contains(listener))
            return;
        if (priority == Priority.High)
            list.Items.Insert(0, listener);
        else
            list.Items.Add(listener);
        list.Changed();
    }

    /// <summary>Removes the listener's entry for <paramref name="type"/>; the (possibly empty) list stays.</summary>
    public void RemoveEventListener(string type, Action<TrackEvent> listener)
    {
        if (type == null || listener == null)
            return;
        if (listenerList.TryGetValue(type, out var list) && list.Items.Remove(listener))
            list.Changed();
    }

    /// <summary>Forgets every listener of every type (restart of the game).</summary>
    public void RemoveAllEventListener() => listenerList.Clear();

    /// <summary>
    /// Calls every listener registered for <c>e.Type</c>. False when the type never had a listener list;
    /// true otherwise, also when its list is empty. A listener's error stops the remaining listeners of
    /// this record and reaches the caller.
    /// </summary>
    public bool DispatchEvent(TrackEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!listenerList.TryGetValue(e.Type, out var list))
        {
            if (Log.VerboseEnabled)
                Log.Verbose("<color=yellow>TrackEventMng-->DispatchEvent</color> no listener for " + e.Type);
            return false;
        }

        foreach (var listener in list.Snapshot())
            listener(e);
        return true;
    }

    /// <summary>How many listeners are registered for <paramref name="type"/> (tools and tests).</summary>
    public int ListenerCount(string type) =>
        listenerList.TryGetValue(type, out var list) ? list.Items.Count : 0;
}
