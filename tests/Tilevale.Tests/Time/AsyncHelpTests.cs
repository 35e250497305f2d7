/*
 * Checks AsyncHelp's waits and the MainThreadHandler queue on a FrameDriver loop with a fake
 * clock, so most waits are measured in game time the tests step themselves. The waiting tests
 * start their flow through Run, which calls it inside one stepped frame and hands back its task;
 * they then step more frames and look at the task's state. Frames run on the test's own thread, so
 * between steps a flow stands still and its task can be checked without a race.
 */
using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Tests.Time;

/// <summary>
/// xunit builds a new instance for each test case, so the run and the driver below are not shared
/// between cases.
/// </summary>
public sealed class AsyncHelpTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private readonly FrameDriver _driver = new();

    /// <summary>
    /// An animator without a clock: Play switches State at once, and the state stays until a test
    /// changes it.
    /// </summary>
    private sealed class FakeAnimator : IAnimatorPlayer
    {
        public readonly Dictionary<string, float> Lengths = new() { ["Open"] = 1f };
        public string? State;
        public float Speed { get; set; } = 1f;
        public readonly List<string> Played = new();

        public void Play(string stateName) { Played.Add(stateName); State = stateName; }
        /// <summary>
        /// The start position goes into the record, so "Open@0" (restarted from the beginning) can
        /// be told from plain "Open". The layer is ignored.
        /// </summary>
        public void Play(string stateName, int layer, float normalizedTime) { Played.Add($"{stateName}@{normalizedTime}"); State = stateName; }
        public string? CurrentStateName(int layer) => State;
        /// <summary>
        /// Gives the length without applying Speed, so any division by the speed has to come from
        /// the code under test. A state missing from Lengths has length 0.
        /// </summary>
        public float CurrentStateLength(int layer) => State != null && Lengths.TryGetValue(State, out var l) ? l : 0f;
    }

    /// <summary>Starts <paramref name="flow"/> inside a frame (as game flows start) and returns its task.</summary>
    private Task Run(Func<Task> flow)
    {
        Task? task = null;
        // The hook fires in each frame while it is registered; ??= starts the flow once. A flow
        // that throws before returning a task would leave task null.
        var hook = _driver.Loop.AddHook(FramePhase.Layout, _ => task ??= flow());
        _driver.Step();
        hook.Dispose();
        return task!;
    }

    /// <summary>
    /// The eight steps at scale 0 add 2 s of clock time, twice the delay, yet nothing may complete.
    /// At scale 1, three steps give 0.75 s, still short, and the fourth reaches 1 s.
    /// </summary>
    [Fact]
    public void Delay_counts_game_time_and_stands_still_at_time_scale_zero()
    {
        var task = Run(() => AsyncHelp.Delay(1f));
        _driver.Loop.Time.TimeScale = 0;
        _driver.Steps(8, 0.25);
        Assert.False(task.IsCompleted);
        _driver.Loop.Time.TimeScale = 1;
        _driver.Steps(3, 0.25);
        Assert.False(task.IsCompleted);
        _driver.Step(0.25);
        Assert.True(task.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Even a zero delay does not complete in the frame that asked for it; one more frame is
    /// needed.
    /// </summary>
    [Fact]
    public void Delay_of_zero_completes_at_the_next_check()
    {
        var task = Run(() => AsyncHelp.Delay(0));
        Assert.False(task.IsCompleted);
        _driver.Step();
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void WaitUntil_is_tested_in_the_calling_frame_then_once_per_frame()
    {
        int checks = 0;
        var already = Run(() => AsyncHelp.WaitUntil(() => { checks++; return true; }));
        Assert.True(already.IsCompleted);
        Assert.Equal(1, checks);

        bool flag = false;
        int later = 0;
        var task = Run(() => AsyncHelp.WaitUntil(() => { later++; return flag; }));
        _driver.Steps(3);
        // One check in the calling frame plus one in each of the three steps makes 4. A second
        // check within the calling frame would give 5.
        Assert.Equal(4, later);
        flag = true;
        _driver.Step();
        Assert.True(task.IsCompleted);
    }

    /// <summary>
    /// The predicate already throws at the check in the calling frame. The exception must end up in
    /// the task, wrapped in its AggregateException, and not escape from the call.
    /// </summary>
    [Fact]
    public void A_failing_predicate_fails_the_task()
    {
        var task = Run(() => AsyncHelp.WaitUntil(() => throw new InvalidOperationException("bad")));
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }

    /// <summary>
    /// The state "Open" lasts 1 s: speed 1 waits 1 s, speed 2 waits 1 / 2 = 0.5 s, and speed 0
    /// waits nothing instead of dividing by zero into an endless wait. The reset flag selects which
    /// Play overload is called.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 1.0)]
    [InlineData(2f, false, 0.5)]
    [InlineData(0f, true, 0.0)]
    public void PlayAnim_waits_the_state_length_over_the_speed(float speed, bool reset, double expected)
    {
        var animator = new FakeAnimator { Speed = speed };
        double started = 0;
        var task = Run(() => { started = _driver.Loop.Time.Time; return AsyncHelp.PlayAnim(animator, "Open", reset); });
        _driver.RunUntil(() => task.IsCompleted, step: 0.05);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(reset ? "Open@0" : "Open", animator.Played.Single());
        double waited = _driver.Loop.Time.Time - started;
        Assert.InRange(waited, expected, expected + 0.2); // two frame ends plus one frame of slack
    }

    [Fact]
    public void PlayAnim_of_a_state_the_animator_left_waits_nothing()
    {
        var animator = new FakeAnimator();
        // The state changes right after the call, in the same frame, before PlayAnim can wait out
        // a length. The four steps add 0.2 s, well short of the 1 s of "Open", so completion shows
        // that length was not waited for.
        var task = Run(() => { var t = AsyncHelp.PlayAnim(animator, "Open", true); animator.State = "Idle"; return t; });
        _driver.Steps(4, 0.05);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void PlayAnim_on_the_engine_animator_waits_its_clip_length()
    {
        var node = _driver.Loop.Scene.CreateRoot("Anim");
        var animator = node.AddComponent<Tilevale.Engine.Animation.Animator>();
        var clip = new Tilevale.Engine.Animation.AnimationClip("Open") { Length = 0.5f };
        animator.AddState("Open", clip);
        double started = 0;
        var task = Run(() => { started = _driver.Loop.Time.Time; return AsyncHelp.PlayAnim(animator, "Open", true); });
        _driver.RunUntil(() => task.IsCompleted, step: 0.05);
        Assert.True(task.IsCompletedSuccessfully);
        // The clip's 0.5 s with the same 0.2 s of slack as the test on the fake animator.
        Assert.InRange(_driver.Loop.Time.Time - started, 0.5, 0.7);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_state_of_unbounded_length_counts_as_zero(float length)
    {
        var animator = new FakeAnimator();
        animator.Lengths["Open"] = length;
        // The assertion runs inside the flow, so a wrong length faults the task and is caught by
        // the success check below.
        var task = Run(async () => { animator.Play("Open"); Assert.Equal(0f, await AsyncHelp.GetStateLength(animator, "Open")); });
        _driver.Steps(4, 0.05);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_main_thread_queue_runs_actions_from_any_thread_in_order()
    {
        using var log = Log.Capture();
        // With no handler in the scene the action is dropped with a log line, not kept for later:
        // the steps below would otherwise run it and throw.
        MainThreadHandler.ExecuteOnMainThread(() => throw new InvalidOperationException("must not run"));
        Assert.True(log.Contains("MainThreadDispatcher not present in the scene."));

        _driver.Loop.Scene.CreateRoot("MainThread").AddComponent<MainThreadHandler>();
        _driver.Step();
        var ran = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() =>
        {
            MainThreadHandler.ExecuteOnMainThread(() => { ran.Add(1); Assert.Equal(mainThread, Environment.CurrentManagedThreadId); });
            MainThreadHandler.ExecuteOnMainThread(() => { ran.Add(2); MainThreadHandler.ExecuteOnMainThread(() => ran.Add(3)); });
        });
        worker.Start();
        // Joining first makes sure both actions are queued, so the empty list shows that queuing
        // runs nothing on the worker.
        worker.Join();
        Assert.Empty(ran);
        _driver.Step();
        // Action 3 is queued by action 2 while the queue is being emptied, and still runs in that
        // same frame.
        Assert.Equal(new[] { 1, 2, 3 }, ran);
    }
}
