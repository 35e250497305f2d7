using System.Runtime.CompilerServices;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Animation;

/// <summary>Runs one kind of component of a loop in a frame phase (animators, particle emitters): each
/// registers itself once; destroyed ones drop out.</summary>
internal sealed class PhaseDriver<T> where T : Component
{
    private static readonly ConditionalWeakTable<EngineLoop, PhaseDriver<T>> s_drivers = new();
    private readonly List<T> _items = new();
    private readonly HashSet<T> _set = new();
    private readonly Action<T, EngineLoop> _tick;

    private PhaseDriver(Action<T, EngineLoop> tick) { _tick = tick; }

    public static PhaseDriver<T> For(EngineLoop loop, FramePhase phase, Action<T, EngineLoop> tick)
    {
        // The look-up comes first: the factory is a closure, made only for a loop's first driver.
        return s_drivers.TryGetValue(loop, out var found) ? found : Create(loop, phase, tick);
    }

    private static PhaseDriver<T> Create(EngineLoop loop, FramePhase phase, Action<T, EngineLoop> tick) => s_drivers.GetValue(loop, l =>
    {
        var d = new PhaseDriver<T>(tick);
        l.AddHook(phase, d.Run);
        return d;
    });

    public void Add(T item) { if (_set.Add(item)) _items.Add(item); }

    private void Run(EngineLoop loop)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (!c.Alive) { _set.Remove(c); _items.RemoveAt(i--); continue; }
            if (c.IsActiveAndEnabled) _tick(c, loop);
        }
    }
}
