using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Time;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Testing;

/// <summary>
/// Runs the engine without a window: frames of exactly 1/60 s, a fake wall clock that moves with them and a
/// seeded engine random. While the host lives its loop's synchronization context is current on the creating
/// thread, so flows started from a test resume in <see cref="Step"/>; what is left waiting once the test stops
/// stepping runs after an idle limit (<see cref="IdleContinuations"/>). Exceptions caught by the loop fail the
/// step unless <see cref="ThrowOnErrors"/> is off.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    private readonly SynchronizationContext? _previousContext;
    private readonly IdleContinuations _idle;
    private bool _disposed;

    public HeadlessHost(int seed = 12345, Vector2? screenSize = null, DateTime? utcStart = null, TimeSpan? idleLimit = null)
    {
        Clock = new FakeWallClock(utcStart);
        Loop = new EngineLoop(Clock, seed, screenSize);
        _idle = new IdleContinuations(Loop, idleLimit);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
        Driver = new UiDriver(this);
    }

    public FakeWallClock Clock { get; }
    public EngineLoop Loop { get; }
    public GameScene Scene => Loop.Scene;
    public EngineTime Time => Loop.Time;
    public UiDriver Driver { get; }
    public bool ThrowOnErrors { get; set; } = true;

    /// <summary>Starts an async flow with the loop's context current, so its awaits resume inside
    /// <see cref="Step"/> on this thread. Start flows from tests this way: the test framework installs its own
    /// context, which would resume them on other threads.</summary>
    public Task Start(Func<Task> flow)
    {
        UseLoopContext();
        Loop.MakeCurrent();
        return flow();
    }

    public Task<T> Start<T>(Func<Task<T>> flow)
    {
        UseLoopContext();
        Loop.MakeCurrent();
        return flow();
    }

    private void UseLoopContext()
    {
        if (SynchronizationContext.Current != Loop.Context) SynchronizationContext.SetSynchronizationContext(Loop.Context);
    }

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s. Leaves the loop's context current on this thread.</summary>
    public void Step(int frames = 1)
    {
        UseLoopContext();
        for (int i = 0; i < frames; i++)
        {
            _idle.Step(() =>
            {
                Loop.MakeCurrent();
                Clock.Advance(FrameSeconds);
                Loop.Tick(FrameSeconds);
            });
            if (ThrowOnErrors && Loop.Errors.Count > 0)
            {
                var errors = Loop.TakeErrors();
                throw errors.Count == 1
                    ? new InvalidOperationException("the engine caught an exception: " + errors[0].Message, errors[0])
                    : new AggregateException("the engine caught exceptions", errors);
            }
        }
    }

    /// <summary>Runs enough frames to cover <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-6)));

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 3600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition still false after {maxFrames} frames");
    }

    /// <summary>Steps until the task finishes and returns its result (rethrowing its exception).</summary>
    public void Run(Task task, int maxFrames = 3600)
    {
        RunUntil(() => task.IsCompleted, maxFrames);
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Task<T> task, int maxFrames = 3600)
    {
        RunUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A root node with a canvas (it spans the screen).</summary>
    public Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var root = Scene.CreateRoot(name);
        var c = root.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        root.SizeDelta = Loop.ScreenSize;
        root.AnchoredPosition = Loop.ScreenSize * 0.5f;
        root.SetAnchors(Vector2.Zero, Vector2.Zero);
        return c;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scene.Clear();
        // The test's flow may go on after this host: nothing in it may find this loop as its own.
        Loop.Release();
        if (SynchronizationContext.Current == Loop.Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
