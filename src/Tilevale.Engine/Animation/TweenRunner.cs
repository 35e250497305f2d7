namespace Tilevale.Engine.Animation;

/// <summary>Updates the running tweens of one loop, once per frame after animators and particles.
/// A tween made during an update starts on the next one.</summary>
public sealed class TweenRunner
{
    private readonly EngineLoop _loop;
    private readonly List<Tween> _active = new();

    internal TweenRunner(EngineLoop loop) { _loop = loop; }

    public EngineLoop Loop => _loop;
    /// <summary>Running top-level tweens (a sequence counts once).</summary>
    public int Count => _active.Count;

    public T Add<T>(T tween) where T : Tween
    {
        if (tween.Runner != null || tween.ParentSequence != null) return tween;
        tween.Runner = this;
        _active.Add(tween);
        return tween;
    }

    internal void Detach(Tween t)
    {
        int i = _active.IndexOf(t);
        if (i >= 0) _active[i] = null!;
        t.Runner = null;
        _holes = true;
    }

    private bool _holes;

    internal void Update()
    {
        int n = _active.Count;
        if (n == 0) return;
        float scaled = _loop.Time.DeltaTime, unscaled = _loop.Time.UnscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t == null) continue;
            if (!t.IsActive) { _holes = true; continue; }
            if (t.TargetIsDead) { t.KillQuietly(); _holes = true; continue; }
            t.Advance(t.IgnoreTimeScale ? unscaled : scaled);
            if (!t.IsActive) _holes = true;
        }
        Compact();
    }

    private void Compact()
    {
        if (!_holes) return;
        _holes = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t == null || !t.IsActive) { if (t != null && t.Runner == this) t.Runner = null; continue; }
            _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Kills every running top-level tween whose target is <paramref name="target"/> (tweens inside a
    /// sequence belong to the sequence and are not matched). Returns how many were killed.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t == null || !t.IsActive || !t.HasTarget(target)) continue;
            t.Kill(complete);
            killed++;
        }
        _holes |= killed > 0;
        return killed;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t != null && t.IsActive && t.HasTarget(target)) return true;
        }
        return false;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _active.Count; i++) _active[i]?.Kill(complete);
        _holes = true;
        Compact();
    }
}
