using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Animation;

/// <summary>
/// Plays clips on a node tree: named states on one or more layers; <see cref="Play"/> starts a state from
/// the beginning. Each frame (animator phase) the playing states advance by scaled time × speed, apply
/// their tracks (later layers over earlier ones) and deliver the events they passed, each once, to the
/// handlers bound with <see cref="On"/>. A non-looping state holds its last frame and is then finished.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Layer> _layers = new();
    private Dictionary<string, Action<ClipEvent>> _handlers = new(StringComparer.Ordinal);

    private sealed class State(string name, AnimationClip clip, int layer)
    {
        public readonly string Name = name;
        public readonly AnimationClip Clip = clip;
        public readonly int Layer = layer;
    }

    private sealed class Layer
    {
        public State? Current;
        public float Time;
        public bool Started;
        public bool Finished;
    }

    public float Speed { get; set; } = 1f;
    /// <summary>Uses unscaled time (plays while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    protected internal override void OnInstantiated(Component original)
    {
        _handlers = new Dictionary<string, Action<ClipEvent>>(StringComparer.Ordinal);
    }

    public Animator AddState(string name, AnimationClip clip, int layer = 0)
    {
        _states[name] = new State(name, clip, layer);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Length in seconds of a state's clip (0 for an unknown state).</summary>
    public float StateLength(string name) => _states.TryGetValue(name, out var s) ? s.Clip.Length : 0f;

    /// <summary>Binds (replaces) the handler of an event name.</summary>
    public void On(string eventName, Action<ClipEvent> handler) => _handlers[eventName] = handler;
    public void On(string eventName, Action handler) => _handlers[eventName] = _ => handler();
    public void Off(string eventName) => _handlers.Remove(eventName);

    /// <summary>Starts a state from its beginning on its layer; the first frame is applied at once.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var s))
        {
            Log.Warn($"<color=yellow>Animator-->Play</color> no state '{name}' on {Node.Name}");
            return;
        }
        if (!_layers.TryGetValue(s.Layer, out var layer)) _layers[s.Layer] = layer = new Layer();
        layer.Current = s; layer.Time = 0; layer.Started = false; layer.Finished = false;
        Attach();
        Advance(layer, 0);
    }

    public string? CurrentState(int layer = 0) => _layers.TryGetValue(layer, out var l) ? l.Current?.Name : null;
    public float StateTime(int layer = 0) => _layers.TryGetValue(layer, out var l) ? l.Time : 0;
    public bool IsPlaying(int layer = 0) => _layers.TryGetValue(layer, out var l) && l.Current != null && !l.Finished;
    public bool IsPlaying(string state) => _states.TryGetValue(state, out var s) && _layers.TryGetValue(s.Layer, out var l) && l.Current == s && !l.Finished;

    public void Stop(int layer = 0) { if (_layers.TryGetValue(layer, out var l)) l.Current = null; }

    /// <summary>Applies the current frame of every layer without advancing time.</summary>
    public void Evaluate() { foreach (var l in _layers.OrderBy(p => p.Key)) ApplyTracks(l.Value); }

    /// <summary>Advances every layer by <paramref name="dt"/> seconds (what the frame does).</summary>
    public void Step(float dt)
    {
        foreach (var key in _layers.Keys.OrderBy(k => k).ToList())
            if (_layers.TryGetValue(key, out var l)) Advance(l, dt * Speed);
    }

    private void Advance(Layer l, float dt)
    {
        var s = l.Current;
        if (s == null || l.Finished) return;
        var clip = s.Clip;
        float len = clip.Length;
        float from = l.Time, to = l.Time + MathF.Max(0, dt);
        bool first = !l.Started;
        l.Started = true;
        if (clip.Loop && len > 0)
        {
            // Events in (from, to], wrapping; the very first step includes time 0.
            float a = from, b = to;
            FireEvents(s, l, a, MathF.Min(b, len), first);
            while (b > len && l.Current == s)
            {
                b -= len; a = 0;
                FireEvents(s, l, a, MathF.Min(b, len), true);
            }
            if (l.Current != s) return;
            l.Time = b;
        }
        else
        {
            float end = MathF.Min(to, len);
            FireEvents(s, l, from, end, first);
            if (l.Current != s) return;
            l.Time = end;
            if (to >= len) l.Finished = true;
        }
        ApplyTracks(l);
    }

    private void FireEvents(State s, Layer l, float from, float to, bool includeFrom)
    {
        var evs = s.Clip.Events;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            bool hit = includeFrom ? e.Time >= from && e.Time <= to : e.Time > from && e.Time <= to;
            if (!hit) continue;
            if (_handlers.TryGetValue(e.Name, out var h))
            {
                try { h(e); }
                catch (Exception ex) { EngineLoop.ReportException(ex, this, "event " + e.Name); }
            }
            if (l.Current != s) return; // a handler switched states
        }
    }

    private void ApplyTracks(Layer l)
    {
        if (l.Current == null) return;
        foreach (var t in l.Current.Clip.Tracks)
        {
            var target = t.Path.Length == 0 ? Node : Node.Find(t.Path);
            if (target != null) t.Apply(target, l.Time);
        }
    }

    protected override void OnEnable() => Attach();

    private void Attach()
    {
        var loop = _node?.Scene?.Loop;
        if (loop != null) PhaseDriver<Animator>.For(loop, FramePhase.Animators, static (a, l) => a.Tick(l)).Add(this);
    }

    internal void Tick(EngineLoop loop)
    {
        if (!IsActiveAndEnabled) return;
        Step(UnscaledTime ? loop.Time.UnscaledDeltaTime : loop.Time.DeltaTime);
    }
}
