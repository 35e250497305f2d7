namespace Tilevale.Tests.Time;

/// <summary>
/// Every test loop lets a test's flows finish after its last frame: xunit waits for every continuation posted
/// through the context it wraps (the loop's, when a test's game left it current), so one left in the loop's queue
/// would keep the whole run waiting.
/// </summary>
public sealed class FrameDriverTests
{
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(60);

    /// <summary>Every loop a test steps: the frame driver and the headless host (the screens' and the game's).</summary>
    public static TheoryData<string> Loops => new() { "frame driver", "headless host" };

    private static (Tilevale.Engine.Time.FrameSynchronizationContext Context, Action Step, IDisposable? Done) Loop(string kind)
    {
        if (kind == "frame driver")
        {
            var driver = new FrameDriver(idleLimit: Idle);
            return (driver.Loop.Context, () => driver.Step(), null);
        }
        var host = new Tilevale.Engine.Testing.HeadlessHost(idleLimit: Idle);
        return (host.Loop.Context, () => host.Step(), host);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void AContinuationPostedAfterTheLastFrameStillRuns_WhileSteppedFramesRunThemThemselves(string kind)
    {
        var (context, step, done) = Loop(kind);
        using var _ = done;

        // while the test steps frames, its continuations run in the frames, on the stepping thread
        int? ranOn = null;
        context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null);
        step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        // a reply that comes after the last frame: no frame will run it, the loop's idle runner does
        using var ran = new ManualResetEventSlim();
        Task.Run(() => context.Post(_ => ran.Set(), null));
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)), "a continuation posted after the last frame never ran");
        Assert.Equal(0, context.Pending);
    }

    [Fact]
    public void AContinuationStillRuns_WhenNothingButItsContextHoldsTheDriver()
    {
        // A test that drops its driver while a reply is still on its way: collections come before the reply,
        // as they do in a release build, where nothing keeps the driver alive past its last use.
        var context = DroppedDriverContext();
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var ran = new ManualResetEventSlim();
        Task.Run(() => context.Post(_ => ran.Set(), null));
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)), "a continuation posted after the driver was dropped never ran");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Tilevale.Engine.Time.FrameSynchronizationContext DroppedDriverContext()
    {
        var driver = new FrameDriver(idleLimit: Idle);
        driver.Step();
        return driver.Loop.Context;
    }

    [Fact]
    public void WhatATestWaitsForInItsFramesIsNotRunBeforeTheFrame()
    {
        var driver = new FrameDriver(idleLimit: TimeSpan.FromMinutes(5));
        bool ran = false;
        driver.Loop.Context.Post(_ => ran = true, null);
        Thread.Sleep(Idle * 3);
        Assert.False(ran);
        driver.Step();
        Assert.True(ran);
    }
}
