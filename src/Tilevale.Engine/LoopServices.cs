namespace Tilevale.Engine;

/// <summary>
/// Objects an application hangs off one <see cref="EngineLoop"/>, one per type: the game keeps its per-run
/// context here, so whatever runs inside the loop's frames finds it. Safe to read from any thread.
/// </summary>
public sealed class LoopServices
{
    private readonly Dictionary<Type, object> _items = new();

    public T? Find<T>() where T : class
    {
        lock (_items) return _items.TryGetValue(typeof(T), out var v) ? (T)v : null;
    }

    public void Set<T>(T? value) where T : class
    {
        lock (_items)
        {
            if (value == null) _items.Remove(typeof(T));
            else _items[typeof(T)] = value;
        }
    }
}
