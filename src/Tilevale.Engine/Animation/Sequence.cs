using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Animation;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> places after everything so far,
/// <see cref="Join"/> at the start of the last appended item, <see cref="Insert"/> at a time.
/// A tween added to a sequence is run by the sequence only and is no longer found by its target (kill or
/// query the sequence, or give the sequence a target). Sequences ease Linear by default.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public double LastLocal = double.NaN;
    }

    private readonly List<Item> _items = new();
    private float _lastAppendAt;
    private float _end;            // end of appended content (intervals included)
    private float _prevTime = -1f;

    public Sequence() { SetEaseCore(Ease.Linear); }

    public int ItemCount => _items.Count;

    public Sequence Append(Tween t)
    {
        float at = _end;
        Insert(at, t);
        _lastAppendAt = at;
        return this;
    }

    public Sequence Join(Tween t) => Insert(_lastAppendAt, t);

    public Sequence Insert(float at, Tween t)
    {
        if (t == this) throw new ArgumentException("a sequence cannot contain itself");
        if (Started) throw new InvalidOperationException("cannot add to a sequence that has started");
        if (t.ParentSequence != null) throw new InvalidOperationException("the tween already belongs to a sequence");
        t.Runner?.Detach(t);
        t.ParentSequence = this;
        _items.Add(new Item { At = Math.Max(0, at), Tween = t });
        _end = Math.Max(_end, Math.Max(0, at) + ChildLength(t));
        Recalculate();
        return this;
    }

    /// <summary>Leaves <paramref name="seconds"/> (0 or more) empty after everything so far. To start something
    /// before the end of what came before, insert it at its time.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckInterval(seconds);
        _lastAppendAt = _end;
        _end += seconds;
        Recalculate();
        return this;
    }

    /// <summary>Shifts everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckInterval(seconds);
        foreach (var i in _items) i.At += seconds;
        _end += seconds;
        _lastAppendAt += seconds;
        Recalculate();
        return this;
    }

    private static void CheckInterval(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a sequence interval is a finite length of 0 or more seconds");
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_end, callback);
    public Sequence JoinCallback(Action callback) => InsertCallback(_lastAppendAt, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        _items.Add(new Item { At = Math.Max(0, at), Callback = callback });
        _end = Math.Max(_end, Math.Max(0, at));
        Recalculate();
        return this;
    }

    private static float ChildLength(Tween t) => t.Delay + (t.Loops < 0 ? t.Duration : t.FullDuration);

    internal void Recalculate()
    {
        float end = _end;
        foreach (var i in _items)
            if (i.Tween != null) end = Math.Max(end, i.At + ChildLength(i.Tween));
        _end = end;
        DurationValue = end;
    }

    private protected override void Startup() { }

    private protected override void Evaluate(float progress)
    {
        float time = Easing.Evaluate(Ease, progress) * DurationValue;
        if (time < _prevTime && LoopType == LoopType.Restart && _prevTime >= 0)
        {
            // wrapped into the next loop: finish the old one, then start over
            MoveTo(DurationValue);
            _prevTime = -1f;
            foreach (var i in _items) i.LastLocal = double.NaN;
            foreach (var i in _items) i.Tween?.ResetPlayhead();
        }
        MoveTo(time);
    }

    private void MoveTo(float time)
    {
        float prev = _prevTime;
        // At the end every item has run to its own end, also one whose start plus length rounds to a little more
        // than the sequence's length.
        bool atEnd = time >= DurationValue;
        for (int k = 0; k < _items.Count && IsActive; k++)
        {
            var item = _items[k];
            if (item.Callback != null)
            {
                bool crossed = time >= prev ? item.At > prev && (item.At <= time || atEnd) : item.At <= prev && item.At > time;
                if (crossed)
                {
                    try { item.Callback(); }
                    catch (Exception e) { EngineLoop.ReportException(e, null, "sequence callback"); }
                }
                continue;
            }
            var t = item.Tween!;
            if (!t.IsActive) continue;
            if (t.TargetIsDead) { t.KillQuietly(); continue; }
            double local = time - item.At;
            double length = ChildLength(t);
            if (local < 0 && double.IsNaN(item.LastLocal) && !atEnd) continue;   // not reached yet
            double clamped = atEnd ? length : Math.Clamp(local, 0, length);
            if (clamped == item.LastLocal) continue;
            item.LastLocal = clamped;
            t.GotoElapsed(clamped, autoKill: false);
        }
        _prevTime = time;
    }

    private protected override void OnFinished(bool quiet)
    {
        foreach (var i in _items) i.Tween?.KillQuietly();
    }
}

/// <summary>Moves along a Catmull-Rom curve through the waypoints at constant speed (10 samples a segment).</summary>
public sealed class PathTween : Tween
{
    public const int Resolution = 10;
    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2[] _waypoints;
    private Vector2[] _points = Array.Empty<Vector2>();
    private float[] _lengths = Array.Empty<float>();   // cumulative, per sample
    private Vector2[] _samples = Array.Empty<Vector2>();

    internal PathTween(Func<Vector2> getter, Action<Vector2> setter, IReadOnlyList<Vector2> waypoints, float duration)
    {
        _getter = getter; _setter = setter;
        _waypoints = waypoints.ToArray();
        DurationValue = Math.Max(0, duration);
    }

    public float Length => _lengths.Length == 0 ? 0 : _lengths[^1];

    private protected override void Startup()
    {
        _points = new Vector2[_waypoints.Length + 1];
        _points[0] = _getter();
        Array.Copy(_waypoints, 0, _points, 1, _waypoints.Length);
        int segments = _points.Length - 1;
        int n = Math.Max(1, segments * Resolution) + 1;
        _samples = new Vector2[n];
        _lengths = new float[n];
        _samples[0] = _points[0];
        for (int s = 1; s < n; s++)
        {
            float u = segments == 0 ? 1 : (float)s / (n - 1) * segments;
            _samples[s] = PointAt(u);
            _lengths[s] = _lengths[s - 1] + Vector2.Distance(_samples[s - 1], _samples[s]);
        }
    }

    /// <summary>Point at curve parameter u in 0..segments.</summary>
    private Vector2 PointAt(float u)
    {
        int segments = _points.Length - 1;
        if (segments <= 0) return _points[0];
        int i = Math.Min((int)u, segments - 1);
        float t = u - i;
        Vector2 p1 = _points[i], p2 = _points[i + 1];
        Vector2 p0 = i > 0 ? _points[i - 1] : 2 * p1 - p2;
        Vector2 p3 = i + 2 < _points.Length ? _points[i + 2] : 2 * p2 - p1;
        return Vector2.CatmullRom(p0, p1, p2, p3, t);
    }

    private protected override void Evaluate(float progress)
    {
        if (_samples.Length == 0) return;
        float target = Easing.Evaluate(Ease, progress) * Length;
        if (target <= 0 || Length <= 0) { _setter(target <= 0 ? _samples[0] : _samples[^1]); return; }
        if (target >= Length) { _setter(_samples[^1]); return; }
        int idx = Array.BinarySearch(_lengths, target);
        if (idx >= 0) { _setter(_samples[idx]); return; }
        int hi = ~idx, lo = hi - 1;
        float span = _lengths[hi] - _lengths[lo];
        float f = span <= 0 ? 0 : (target - _lengths[lo]) / span;
        _setter(Vector2.Lerp(_samples[lo], _samples[hi], f));
    }
}
