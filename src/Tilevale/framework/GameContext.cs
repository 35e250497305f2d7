namespace Tilevale.Framework;

/// <summary>
/// One run of the game: owns every service and every piece of run-wide state the game has (the logic and record
/// registries, the level controller, the screen stack, both event buses, the clocks, the network, downloads,
/// resources, bundles, the platform services ...), one object of each type, made on first use. The start-up
/// builds one and hangs it off the engine loop; a test builds its own, so two games never share anything and
/// nothing needs resetting. A class keeps its run-wide state in a small holder class reached through
/// <see cref="Get{T}()"/>, and the names the rest of the game uses stay as forwarding accessors
/// (<c>LogicMng.Instance => GameContext.Current.Logic</c>). A new feature adds its service here, never a static.
/// </summary>
public sealed class GameContext : IDisposable
{
    // The context of this flow: set where a run begins (the start-up, a test's constructor), it follows the
    // run's awaits, its worker threads and timers, and never reaches a run that another test started.
    private static readonly AsyncLocal<GameContext?> s_flow = new();

    private object?[] _slots = new object?[64];
    private readonly object _gate = new();
    private bool _disposed;

    /// <summary>Which run this is, for logs (numbers only grow, one per context made in the process).</summary>
    public int Id { get; } = Interlocked.Increment(ref s_made);
    private static int s_made;

    /// <summary>
    /// The context of the running game: the one of this flow, else the one hung off this flow's engine loop.
    /// Nothing begins one by itself: the start-up, a tool's entry point or a test fixture begins the run, and code
    /// that reaches for the game with neither fails here rather than playing on a blank run of its own.
    /// </summary>
    public static GameContext Current => Running ?? throw new InvalidOperationException(
        "no game run is current: the start-up, a tool's entry point or a test fixture begins one with GameContext.Begin()");

    /// <summary>The running context, without beginning one.</summary>
    public static GameContext? Running => s_flow.Value ?? EngineLoop.Own?.Services.Find<GameContext>();

    /// <summary>Begins a new run: a fresh context, made current for the rest of the calling flow.</summary>
    public static GameContext Begin()
    {
        var context = new GameContext();
        context.MakeCurrent();
        return context;
    }

    /// <summary>Makes this context the current one for the rest of the calling flow.</summary>
    public void MakeCurrent() => s_flow.Value = this;

    /// <summary>Runs <paramref name="action"/> with this context current, then puts back the flow's own (a
    /// fixture's clean-up, which may run in a flow other than the one the run began in).</summary>
    public void Within(Action action)
    {
        var before = s_flow.Value;
        s_flow.Value = this;
        try { action(); }
        finally { s_flow.Value = before; }
    }

    /// <summary>The engine loop this run draws with, once attached.</summary>
    public EngineLoop? Loop { get; private set; }

    /// <summary>Hangs this context off <paramref name="loop"/>, so whatever runs in the loop's frames finds it.</summary>
    public void AttachTo(EngineLoop loop)
    {
        Loop = loop;
        loop.Services.Set(this);
    }

    /// <summary>The run's one <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new() => Find<T>() ?? Add(new T());

    /// <summary>The run's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<T> create) where T : class => Find<T>() ?? Add(create());

    /// <summary>
    /// The run's <typeparamref name="T"/>, a service the base layers call and a feature answers: made on first use
    /// by what the start-up wiring provides for it (see <see cref="Provide{T}"/>). Fails with the type's name when
    /// nothing provides it.
    /// </summary>
    public T Require<T>() where T : class
    {
        if (Find<T>() is { } made) return made;
        Func<GameContext, object>? make;
        lock (s_providers) s_providers.TryGetValue(typeof(T), out make);
        if (make == null) throw new InvalidOperationException("GameContext: nothing provides " + typeof(T).Name + " (the start-up wiring registers it)");
        return Add((T)make(this));
    }

    /// <summary>
    /// Says how a run makes its <typeparamref name="T"/>: the start-up wiring names, once for the process, which
    /// feature answers each service the base layers call. Every run makes its own from it.
    /// </summary>
    public static void Provide<T>(Func<GameContext, T> make) where T : class
    {
        lock (s_providers) s_providers[typeof(T)] = c => make(c);
    }

    // The wiring's table of services: filled once at start-up, the same for every run.
    private static readonly Dictionary<Type, Func<GameContext, object>> s_providers = new();

    /// <summary>The run's <typeparamref name="T"/> when it has been made, else null.</summary>
    public T? Find<T>() where T : class
    {
        var slots = _slots;
        int i = Slot<T>.Index;
        return i < slots.Length ? slots[i] as T : null;
    }

    /// <summary>Puts <paramref name="value"/> in as the run's <typeparamref name="T"/> (null forgets it, so the
    /// next <see cref="Get{T}()"/> makes a new one).</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (_gate)
        {
            int i = Slot<T>.Index;
            if (i >= _slots.Length)
            {
                var grown = new object?[Math.Max(i + 1, _slots.Length * 2)];
                Array.Copy(_slots, grown, _slots.Length);
                _slots = grown;
            }
            _slots[i] = value;
        }
    }

    // A constructor that reached the context for its own type (a registry that publishes itself before loading)
    // has put itself in already: that one wins, so there is never a second.
    private T Add<T>(T made) where T : class
    {
        lock (_gate)
        {
            if (Find<T>() is { } first) return first;
            Set(made);
            return made;
        }
    }

    /// <summary>Ends the run: disposes the services that hold something outside the process's memory (threads,
    /// sockets, files), newest first. The context stays readable.</summary>
    public void Dispose()
    {
        object?[] slots;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            slots = (object?[])_slots.Clone();
        }
        for (int i = slots.Length - 1; i >= 0; i--)
        {
            if (slots[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Error($"<color=red>GameContext-->Dispose</color> {d.GetType().Name} failed", e); }
        }
    }

    // One slot number per type, handed out on first use; numbers only grow.
    private static int s_slots = -1;

    private static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref s_slots);
    }
}
