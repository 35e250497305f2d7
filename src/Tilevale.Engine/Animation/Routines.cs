using System.Collections;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Animation;

/// <summary>Something a routine can yield to wait on. Built-in kinds are handled by the runner;
/// subclasses of <see cref="CustomWait"/> are asked <c>KeepWaiting</c> once per frame.</summary>
public abstract class Wait
{
    internal abstract WaitKind Kind { get; }
}

internal enum WaitKind { GameSeconds, RealSeconds, EndOfFrame, Custom }

/// <summary>Waits this many seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal override WaitKind Kind => WaitKind.GameSeconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal override WaitKind Kind => WaitKind.RealSeconds;
}

/// <summary>Resumes after layout at the end of the frame, just before rendering.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
    internal override WaitKind Kind => WaitKind.EndOfFrame;
}

/// <summary>A wait that asks <see cref="KeepWaiting"/> once per frame, first in the frame it is yielded.</summary>
public abstract class CustomWait : Wait
{
    public abstract bool KeepWaiting { get; }
    internal override WaitKind Kind => WaitKind.Custom;
}

public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => _predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new() { IsDone = true };

    private readonly List<IEnumerator> _stack = new(2);
    private WaitKind _waitKind;
    private bool _waiting;
    private double _until;
    private int _resumeFrame;
    private object? _waitOn;
    internal RoutineRunner? Runner;

    private Routine() { }

    internal Routine(IEnumerator body, Component? owner, RoutineRunner runner)
    {
        _stack.Add(body);
        Owner = owner;
        Runner = runner;
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner?._routines?.Remove(this);
    }

    internal bool WaitsForEndOfFrame => _waiting && _waitKind == WaitKind.EndOfFrame;

    /// <summary>Runs the routine when its wait is over. endOfFrame: the end-of-frame pass.</summary>
    internal void Step(EngineLoop loop, bool endOfFrame)
    {
        if (IsDone) return;
        var time = loop.Time;
        if (_waiting)
        {
            if (endOfFrame != (_waitKind == WaitKind.EndOfFrame)) return;
            if (time.FrameCount < _resumeFrame) return;
            switch (_waitKind)
            {
                case WaitKind.GameSeconds: if (time.Time < _until) return; break;
                case WaitKind.RealSeconds: if (time.RealtimeSinceStartup < _until) return; break;
                case WaitKind.Custom:
                    if (_waitOn is CustomWait cw && Keep(cw)) return;
                    if (_waitOn is Routine r && !r.IsDone) return;
                    if (_waitOn is Task t && !t.IsCompleted) return;
                    break;
            }
            _waiting = false;
            _waitOn = null;
        }
        else if (endOfFrame) return;
        Advance(loop);
    }

    private bool Keep(CustomWait cw)
    {
        try { return cw.KeepWaiting; }
        catch (Exception e) { EngineLoop.ReportException(e, Owner, "routine wait"); Stop(); return true; }
    }

    /// <summary>Moves the routine on until it yields something that has to wait.</summary>
    internal void Advance(EngineLoop loop)
    {
        var time = loop.Time;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLoop.ReportException(e, Owner, "routine");
                Stop();
                return;
            }
            if (IsDone) return;
            if (!more) { _stack.RemoveAt(_stack.Count - 1); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    Park(WaitKind.GameSeconds, double.NegativeInfinity, time.FrameCount + 1, null);
                    return;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    Park(WaitKind.Custom, 0, 0, other);
                    return;
                case Task task:
                    if (task.IsCompleted) continue;
                    Park(WaitKind.Custom, 0, 0, task);
                    return;
                case CustomWait cw:
                    if (!Keep(cw)) continue;          // checked first in the frame it is yielded
                    Park(WaitKind.Custom, 0, 0, cw);
                    return;
                case WaitForSeconds ws:
                    Park(WaitKind.GameSeconds, time.Time + ws.Seconds, time.FrameCount + 1, null);
                    return;
                case WaitForSecondsRealtime wr:
                    Park(WaitKind.RealSeconds, time.RealtimeSinceStartup + wr.Seconds, time.FrameCount + 1, null);
                    return;
                case WaitForEndOfFrame:
                    Park(WaitKind.EndOfFrame, 0, loop.InEndOfFrame ? time.FrameCount + 1 : time.FrameCount, null);
                    return;
                default:
                    Park(WaitKind.GameSeconds, double.NegativeInfinity, time.FrameCount + 1, null);
                    return;
            }
        }
        Stop();
    }

    private void Park(WaitKind kind, double until, int resumeFrame, object? on)
    {
        _waiting = true;
        _waitKind = kind;
        _until = until;
        _resumeFrame = resumeFrame;
        _waitOn = on;
    }
}

/// <summary>Runs every routine of a loop once per frame, in start order.</summary>
public sealed class RoutineRunner
{
    private readonly EngineLoop _loop;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(EngineLoop loop) { _loop = loop; }

    public int Count => _routines.Count;

    /// <summary>Starts a routine (owned by a component, or by nobody) and runs it to its first wait.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var r = new Routine(body, owner, this);
        if (owner != null) (owner._routines ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        r.Advance(_loop);
        return r;
    }

    public void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    internal void Run(bool endOfFrame)
    {
        int n = _routines.Count;
        bool removed = false;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            r.Step(_loop, endOfFrame);
            removed |= r.IsDone;
        }
        if (removed) _routines.RemoveAll(static r => r.IsDone);
    }
}
