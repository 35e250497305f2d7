namespace Tilevale.Framework;

/// <summary>Base of every parameter object sent on the named-event bus.</summary>
public class BaseEventParams
{
}

/// <summary>A named-event handler; the parameter may be absent.</summary>
public delegate void OrvEventHandle(BaseEventParams? param);

/// <summary>
/// In-process publish and subscribe by event name. Handlers run synchronously on the sender's thread, in
/// registration order, over the list as it stood when the send began. Main thread only, no lock.
/// </summary>
public sealed class OrvEventManager
{
    /// <summary>The run's bus, created on first use.</summary>
    public static OrvEventManager Instance => GameContext.Current.Get(() => new OrvEventManager());

    internal OrvEventManager() { }

    // Handlers per name. Lists are replaced, never changed in place, so a running send keeps its snapshot
    // without copying on every send.
    private readonly Dictionary<string, OrvEventHandle[]> eventCallback = new(StringComparer.Ordinal);

    /// <summary>Appends the handler to the name's list; the same handler may be registered more than once.</summary>
    public void RegisterEventMessage(string eventName, OrvEventHandle handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        eventCallback[eventName] = eventCallback.TryGetValue(eventName, out var list) ? [.. list, handler] : [handler];
    }

    /// <summary>Removes the last registration equal to the handler (same target and method).</summary>
    public void UnRegisterEventMessage(string eventName, OrvEventHandle handler)
    {
        if (eventName == null || handler == null || !eventCallback.TryGetValue(eventName, out var list)) return;
        int at = Array.LastIndexOf(list, handler);
        if (at < 0)
        {
            if (list.Length == 0) eventCallback.Remove(eventName);
            return;
        }
        if (list.Length == 1)
        {
            eventCallback.Remove(eventName);
            return;
        }
        var next = new OrvEventHandle[list.Length - 1];
        Array.Copy(list, 0, next, 0, at);
        Array.Copy(list, at + 1, next, at, list.Length - at - 1);
        eventCallback[eventName] = next;
    }

    /// <summary>
    /// Calls every handler of the name with the parameter before returning. Changes made by handlers during
    /// the walk apply to later sends only; an exception from a handler stops the walk and reaches the sender.
    /// </summary>
    public void SendEventMessage(string eventName, BaseEventParams? param = null)
    {
        if (eventName == null || !eventCallback.TryGetValue(eventName, out var list)) return;
        if (list.Length == 0)
        {
            eventCallback.Remove(eventName);
            return;
        }
        foreach (var handler in list) handler(param);
    }

    /// <summary>Removes every name and handler (game restart, level-check scene).</summary>
    public void UnRegisterAllEventMessage() => eventCallback.Clear();

    /// <summary>Number of registrations of a name (diagnostics and tests).</summary>
    public int HandlerCount(string eventName) =>
        eventName != null && eventCallback.TryGetValue(eventName, out var list) ? list.Length : 0;
}
