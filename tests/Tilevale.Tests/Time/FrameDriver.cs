using System.Diagnostics;
using Tilevale.Engine;
using Tilevale.Engine.Time;

namespace Tilevale.Tests.Time;

/// <summary>A headless engine loop on a fake wall clock: each step advances the clock, then runs one frame.</summary>
/// <remarks>
/// A test that leaves the loop's context current when its method starts hands that context to xunit, which wraps
/// it and, once a (non-async) test method returns, waits for every continuation posted through the wrapper to run.
/// Only frames run them here, so a reply that reaches a flow of the test after its last frame would keep the run
/// waiting for ever. When no frame has been stepped for <see cref="IdleLimit"/> and continuations wait, the driver
/// runs them itself (never during a step): a test's flows always finish, in frames while it steps them.
/// </remarks>
public sealed class FrameDriver
{
    public const float Frame = 1f / 60f;

    /// <summary>How long the driver waits without a step before it runs posted continuations itself.</summary>
    public static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(3);

    private readonly object _stepping = new();
    private readonly object _idleGate = new();
    private readonly TimeSpan _idleLimit;
    private long _lastStep = Stopwatch.GetTimestamp();
    private Timer? _idle;

    public FrameDriver(DateTime? utcStart = null, TimeSpan? idleLimit = null)
    {
        Clock = new FakeWallClock(utcStart ?? new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc));
        Loop = new EngineLoop(Clock);
        _idleLimit = idleLimit ?? IdleLimit;
        // The loop's context holds the driver (whoever can post to it can reach the driver), and the idle timer
        // runs only while something waits in it: the driver lives as long as a flow may post to it, and a driver
        // nothing can post to any more goes, with no timer left behind.
        Loop.Context.Posted = ArmIdle;
    }

    private void ArmIdle()
    {
        lock (_idleGate)
        {
            var period = _idleLimit / 3;
            _idle ??= new Timer(_ => RunIdle(), null, period, period);
        }
    }

    private void RunIdle()
    {
        lock (_idleGate)
        {
            // A post after this check arms a new timer (it enqueues before it calls ArmIdle).
            if (Loop.Context.Pending == 0)
            {
                _idle?.Dispose();
                _idle = null;
                return;
            }
        }
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastStep)) < _idleLimit) return;
        if (!Monitor.TryEnter(_stepping)) return;
        try
        {
            Loop.RunPosted();
        }
        finally
        {
            Monitor.Exit(_stepping);
        }
    }

    public FakeWallClock Clock { get; }
    public EngineLoop Loop { get; }

    public double Now => Loop.Time.RealtimeSinceStartup;

    public void Step(double seconds = Frame)
    {
        lock (_stepping)
        {
            Loop.MakeCurrent();
            Clock.Advance(seconds);
            Loop.Tick((float)seconds);
        }
        Volatile.Write(ref _lastStep, Stopwatch.GetTimestamp());
    }

    public void Steps(int frames, double seconds = Frame)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; work on other threads gets real time to finish.</summary>
    public int RunUntil(Func<bool> done, double maxRealSeconds = 10, double step = Frame)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > maxRealSeconds) throw new TimeoutException("condition not met in " + frames + " frames");
            Step(step);
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    public T Await<T>(Task<T> task, double maxRealSeconds = 10, double step = Frame)
    {
        RunUntil(() => task.IsCompleted, maxRealSeconds, step);
        return task.GetAwaiter().GetResult();
    }
}
