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
    private Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private Dictionary<int, Layer> _layers = new();
    // Layers in ascending index order (layers are only ever added); a step walks a copy so handlers can add layers.
    private List<Layer> _ordered = new();
    private Layer[] _stepBuffer = [];
    private bool _stepping;
    private Dictionary<string, Action<ClipEvent>> _handlers = new(StringComparer.Ordinal);

    private sealed class State(string name, AnimationClip clip, int layer)
    {
        public readonly string Name = name;
        public readonly AnimationClip Clip = clip;
        public readonly int Layer = layer;
    }

    private sealed class Layer(int index)
    {
        public readonly int Index = index;
        public State? Current;
        public float Time;
        public bool Started;
        public bool Finished;

        public Layer Copy() => (Layer)MemberwiseClone();
    }

    public float Speed { get; set; } = 1f;
    /// <summary>Uses unscaled time (plays while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    protected internal override void OnInstantiated(Component original)
    {
        _handlers = new Dictionary<string, Action<ClipEvent>>(StringComparer.Ordinal);
        // The copy plays on its own: its own states and layers, starting where the original stood.
        _states = new Dictionary<string, State>(_states, StringComparer.Ordinal);
        var layers = _ordered;
        _layers = new Dictionary<int, Layer>();
        _ordered = new List<Layer>(layers.Count);
        foreach (var l in layers) { var c = l.Copy(); _layers[c.Index] = c; _ordered.Add(c); }
        _stepBuffer = [];
        _stepping = false;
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
        if (!_layers.TryGetValue(s.Layer, out var layer)) layer = AddLayer(s.Layer);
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
    public void Evaluate()
    {
        for (int i = 0; i < _ordered.Count; i++) ApplyTracks(_ordered[i]);
    }

    /// <summary>Advances every layer by <paramref name="dt"/> seconds (what the frame does).</summary>
    public void Step(float dt)
    {
        int n = _ordered.Count;
        if (n == 0) return;
        // Walk a copy: an event handler may add a layer or step again.
        bool outer = !_stepping;
        var layers = outer && _stepBuffer.Length >= n ? _stepBuffer : new Layer[n];
        if (outer) { _stepBuffer = layers; _stepping = true; }
        _ordered.CopyTo(0, layers, 0, n);
        try
        {
            for (int i = 0; i < n; i++) Advance(layers[i], dt * Speed);
        }
        finally
        {
            if (outer) { _stepping = false; Array.Clear(layers, 0, n); }
        }
    }

    private Layer AddLayer(int index)
    {
        var layer = new Layer(index);
        _layers[index] = layer;
        int at = 0;
        while (at < _ordered.Count && _ordered[at].Index < index) at++;
        _ordered.Insert(at, layer);
        return layer;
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
        var tracks = l.Current.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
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
