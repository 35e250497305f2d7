using System.Diagnostics;
using Tilevale.Engine;
using Tilevale.Engine.Testing;
using Tilevale.Engine.Time;

namespace Tilevale.Tests.Time;

/// <summary>A headless engine loop on a fake wall clock: each step advances the clock, then runs one frame.
/// Continuations left waiting when the test stops stepping are run after an idle limit (see
/// <see cref="IdleContinuations"/>).</summary>
public sealed class FrameDriver
{
    public const float Frame = 1f / 60f;

    /// <summary>How long the driver waits without a step before it runs posted continuations itself.</summary>
    public static readonly TimeSpan IdleLimit = IdleContinuations.DefaultLimit;

    private readonly IdleContinuations _idle;

    public FrameDriver(DateTime? utcStart = null, TimeSpan? idleLimit = null)
    {
        Clock = new FakeWallClock(utcStart ?? new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc));
        Loop = new EngineLoop(Clock);
        _idle = new IdleContinuations(Loop, idleLimit ?? IdleLimit);
    }

    public FakeWallClock Clock { get; }
    public EngineLoop Loop { get; }

    public double Now => Loop.Time.RealtimeSinceStartup;

    public void Step(double seconds = Frame) => _idle.Step(() =>
    {
        Loop.MakeCurrent();
        Clock.Advance(seconds);
        Loop.Tick((float)seconds);
    });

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
