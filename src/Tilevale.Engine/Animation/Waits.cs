namespace Tilevale.Engine.Animation;

/// <summary>
/// Awaitable waits on the frame loop of the current <see cref="EngineLoop"/>. Awaited on the main thread
/// they resume there: the loop's <see cref="Time.FrameSynchronizationContext"/> runs the continuations in
/// the routines phase. Timed waits started in frame N are first checked in frame N+1.
/// </summary>
public static class Waits
{
    private static WaitScheduler S => (EngineLoop.Current ?? throw new InvalidOperationException("no current engine loop")).Awaits;

    /// <summary>Completes in the next frame's routines phase.</summary>
    public static Task NextFrame() => S.NextFrame();
    /// <summary>Completes after layout at the end of this frame (the next one when already there).</summary>
    public static Task EndOfFrame() => S.EndOfFrame();
    /// <summary>Scaled game seconds; stands still while the time scale is 0.</summary>
    public static Task Seconds(float seconds) => S.Seconds(seconds);
    /// <summary>Real seconds, whatever the time scale.</summary>
    public static Task RealSeconds(float seconds) => S.RealSeconds(seconds);
    /// <summary>Completes once <paramref name="predicate"/> is true; tested at once, then once per frame.</summary>
    public static Task Until(Func<bool> predicate) => S.Until(predicate);
    public static Task While(Func<bool> predicate) => S.Until(() => !predicate());
    /// <summary>Completes after <paramref name="frames"/> frames.</summary>
    public static Task Frames(int frames) => S.Frames(frames);
}

/// <summary>The awaitable waits of one loop.</summary>
public sealed class WaitScheduler
{
    private enum Kind { Frame, GameSeconds, RealSeconds, Until, EndOfFrame }

    private struct Pending
    {
        public TaskCompletionSource Tcs;
        public Kind Kind;
        public double Until;
        public int Frame;
        public Func<bool>? Predicate;
    }

    private readonly EngineLoop _loop;
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _endOfFrame = new();

    internal WaitScheduler(EngineLoop loop) { _loop = loop; }

    public int Count => _pending.Count + _endOfFrame.Count;

    private Task Add(Kind kind, double until, int frame, Func<bool>? predicate = null)
    {
        var tcs = new TaskCompletionSource();
        var p = new Pending { Tcs = tcs, Kind = kind, Until = until, Frame = frame, Predicate = predicate };
        if (kind == Kind.EndOfFrame) _endOfFrame.Add(p); else _pending.Add(p);
        return tcs.Task;
    }

    private int NextFrameNumber => _loop.Time.FrameCount + 1;

    public Task NextFrame() => Add(Kind.Frame, 0, NextFrameNumber);

    public Task Frames(int frames) => frames <= 0 ? Task.CompletedTask : Add(Kind.Frame, 0, _loop.Time.FrameCount + frames);

    public Task EndOfFrame() =>
        Add(Kind.EndOfFrame, 0, _loop.InEndOfFrame || !_loop.InTick ? NextFrameNumber : _loop.Time.FrameCount);

    public Task Seconds(float seconds) => Add(Kind.GameSeconds, _loop.Time.Time + Math.Max(0, seconds), NextFrameNumber);

    public Task RealSeconds(float seconds) =>
        Add(Kind.RealSeconds, _loop.Time.RealtimeSinceStartup + Math.Max(0, seconds), NextFrameNumber);

    public Task Until(Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        try
        {
            if (predicate()) return Task.CompletedTask;
        }
        catch (Exception e) { return Task.FromException(e); }
        return Add(Kind.Until, 0, NextFrameNumber, predicate);
    }

    internal void RunFrame() => Run(_pending);
    internal void RunEndOfFrame() => Run(_endOfFrame);

    private void Run(List<Pending> list)
    {
        int n = list.Count;
        if (n == 0) return;
        var time = _loop.Time;
        int frame = time.FrameCount;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var p = list[i];
            if (p.Tcs == null || frame < p.Frame) continue;
            bool done;
            Exception? error = null;
            switch (p.Kind)
            {
                case Kind.GameSeconds: done = time.Time >= p.Until - 1e-9; break;
                case Kind.RealSeconds: done = time.RealtimeSinceStartup >= p.Until - 1e-9; break;
                case Kind.Until:
                    try { done = p.Predicate!(); }
                    catch (Exception e) { error = e; done = true; }
                    break;
                default: done = true; break;
            }
            if (!done) continue;
            list[i] = default;
            any = true;
            if (error != null) p.Tcs.TrySetException(error); else p.Tcs.TrySetResult();
        }
        if (any) list.RemoveAll(static p => p.Tcs == null);
    }
}
