using System.Runtime.CompilerServices;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Animation;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A running animation. Starts on the loop's next tween update after it is made; the start value is read
/// when its delay is over. Loops: 1 by default, -1 endless; the delay is waited once. A tween whose
/// target (a node or component) is destroyed dies quietly: no callbacks, its completion task finishes.
/// </summary>
public abstract class Tween
{
    internal TweenRunner? Runner;
    internal Sequence? ParentSequence;
    private TaskCompletionSource? _completion;
    private double _elapsed;          // since start, delay included
    private int _loopIndex;
    private protected bool Started;
    private protected float DurationValue;

    public object? Target { get; private set; }
    public float Duration => DurationValue;
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused && Started;
    /// <summary>Seconds played, the delay included.</summary>
    public double Elapsed => _elapsed;
    public int CompletedLoops => _loopIndex;

    /// <summary>Length of all loops without the delay; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : DurationValue * Loops;

    private Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    internal void SetTargetCore(object? target) => Target = target;
    internal void SetEaseCore(Ease ease) => Ease = ease;
    internal void SetDelayCore(float seconds) => Delay = Math.Max(0, seconds);
    internal void SetLoopsCore(int loops, LoopType type)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = type;
        ParentSequence?.Recalculate();
    }
    internal void SetUpdateCore(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;
    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;
    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AwaitCompletion()
    {
        if (!IsActive) return Task.CompletedTask;
        return (_completion ??= new TaskCompletionSource()).Task;
    }

    public TaskAwaiter GetAwaiter() => AwaitCompletion().GetAwaiter();

    /// <summary>Stops the tween. complete: first jump to the end (the last loop's end; for endless loops the
    /// end of the current one) and run OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (ParentSequence != null) { ParentSequence.Kill(complete); return; }
        if (complete) CompleteNow();
        Finish(quiet: false);
    }

    /// <summary>Jumps to the end and completes (same as Kill(true)).</summary>
    public void Complete() => Kill(true);

    internal bool TargetIsDead => Target switch
    {
        Node n => !n.Alive,
        Component c => !Component.IsAlive(c),
        _ => false,
    };

    internal bool HasTarget(object target) => ReferenceEquals(Target, target);

    internal void KillQuietly() => Finish(quiet: true);

    private void Finish(bool quiet)
    {
        if (!IsActive) return;
        IsActive = false;
        OnFinished(quiet);
        if (!quiet) Invoke(_onKill, "OnKill");
        _completion?.TrySetResult();
    }

    private protected virtual void OnFinished(bool quiet) { }

    private void CompleteNow()
    {
        if (IsComplete) return;
        EnsureStarted();
        float end;
        if (Loops < 0) { _loopIndex = Math.Max(_loopIndex, 0); end = DurationValue * (_loopIndex + 1); }
        else end = FullDuration;
        ApplyAt(end);
        IsComplete = true;
        Invoke(_onComplete, "OnComplete");
    }

    private void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Startup();
        Invoke(_onStart, "OnStart");
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once finished.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || IsPaused) return;
        _elapsed += dt;
        GotoElapsed(_elapsed, true);
    }

    /// <summary>Moves to <paramref name="elapsed"/> seconds from the start (delay included).</summary>
    internal void GotoElapsed(double elapsed, bool autoKill)
    {
        _elapsed = elapsed;
        if (elapsed < Delay)
        {
            if (Started) ApplyAt(0);
            return;
        }
        EnsureStarted();
        if (!IsActive) return;
        double t = elapsed - Delay;
        double full = FullDuration;
        if (t >= full)
        {
            ApplyAt((float)full);
            if (!IsActive) return;
            int lastLoop = Loops - 1;
            while (_loopIndex < lastLoop) { _loopIndex++; Invoke(_onStepComplete, "OnStepComplete"); }
            Invoke(_onUpdate, "OnUpdate");
            if (!IsComplete)
            {
                _loopIndex = Loops;
                Invoke(_onStepComplete, "OnStepComplete");
                IsComplete = true;
                Invoke(_onComplete, "OnComplete");
            }
            if (autoKill) Finish(quiet: false);
            return;
        }
        IsComplete = false;
        int loop = DurationValue > 0 ? (int)(t / DurationValue) : 0;
        if (loop < _loopIndex) _loopIndex = loop;
        ApplyAt((float)t);
        if (!IsActive) return;
        while (_loopIndex < loop) { _loopIndex++; Invoke(_onStepComplete, "OnStepComplete"); }
        Invoke(_onUpdate, "OnUpdate");
    }

    /// <summary>Applies the state at <paramref name="t"/> seconds into the loops (no delay).</summary>
    private void ApplyAt(float t)
    {
        float d = DurationValue;
        float progress;
        if (d <= 0f) progress = (LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0) ? 0f : 1f;
        else
        {
            int loop = (int)(t / d);
            float local = t - loop * d;
            bool atEnd = Loops > 0 && t >= d * Loops - 1e-6f;
            if (atEnd) { loop = Loops - 1; local = d; }
            else if (local < 0) local = 0;
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1) local = d - local;
            progress = local / d;
        }
        try { Evaluate(progress); }
        catch (Exception e) { EngineLoop.ReportException(e, Target as Component, "tween"); KillQuietly(); }
    }

    /// <summary>Reads the start values (when the delay is over).</summary>
    private protected abstract void Startup();
    /// <summary>Applies the value at <paramref name="progress"/> (0..1 of one loop, before easing).</summary>
    private protected abstract void Evaluate(float progress);

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { EngineLoop.ReportException(e, Target as Component, "tween " + what); }
    }

    internal void ResetPlayhead()
    {
        _elapsed = 0; _loopIndex = 0; IsComplete = false;
    }
}

/// <summary>Fluent settings; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetCore(target); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease); return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }
    /// <summary>loops: count, -1 endless; the delay is waited once.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(loops, type); return t; }
    /// <summary>true: runs on unscaled time (keeps moving at time scale 0).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.SetUpdateCore(ignoreTimeScale); return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.AddOnStart(a); return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.AddOnUpdate(a); return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.AddOnComplete(a); return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.AddOnKill(a); return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.AddOnStepComplete(a); return t; }
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private readonly T _end;
    private bool _fromSet;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter; _setter = setter; _end = end; _lerp = lerp;
        DurationValue = Math.Max(0, duration);
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="from"/> instead of the value read at start.</summary>
    public Tweener<T> From(T from) { _start = from; _fromSet = true; return this; }

    private protected override void Startup() { if (!_fromSet) _start = _getter(); }

    private protected override void Evaluate(float progress) =>
        _setter(_lerp(_start, _end, Easing.Evaluate(Ease, progress)));
}
