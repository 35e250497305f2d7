/*
 * Checks when awaited waits and enumerator routines resume, by stepping a headless host a known
 * number of frames and comparing frame numbers. WaitTests starts async flows through Host.Start,
 * or from a component's Update when the calling frame matters, and records the frame in which each
 * continuation runs. RoutineTests does the same for IEnumerator bodies started on a component. The
 * expected numbers rest on a step of 1/60 s and on a frame count that is 0 before the first Step.
 */
using System.Collections;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Tests;

public class WaitTests : HostTest
{
    private int Frame => Host.Time.FrameCount;

    /// <summary>Runs an async flow from inside a component's Update in the given frame.</summary>
    private sealed class FlowStarter : Component
    {
        /// <summary>
        /// Compared for equality with the frame count, so the flow starts in one frame only. Both
        /// fields must be set before that frame is stepped, as Flow is called without a null check.
        /// </summary>
        public int AtFrame;
        public Func<Task>? Flow;
        protected override void Update()
        {
            // The task is discarded, so Update returns at the flow's first pending await, and an
            // exception inside the flow would not reach the test.
            if (Node.Scene!.Loop.Time.FrameCount == AtFrame) _ = Flow!();
        }
    }

    [Fact]
    public void UntilAlreadyTrueResumesInTheCallingFrame()
    {
        int resumedAt = -1;
        var s = new Node("s", Root).AddComponent<FlowStarter>();
        s.AtFrame = 3;
        // The predicate holds at the call, so the code after the await runs within the same
        // Update, and frame 3 is recorded rather than 4.
        s.Flow = async () => { await Waits.Until(() => true); resumedAt = Frame; };
        Host.Step(3);
        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void UntilIsTestedOncePerFrameAndResumesInTheFrameItTurnsTrue()
    {
        bool flag = false;
        int resumedAt = -1, tests = 0;
        var flow = Run(async () => { await Waits.Until(() => { tests++; return flag; }); resumedAt = Frame; });
        Host.Step(4);
        Assert.Equal(5, tests);          // once at the call, then once in each of 4 frames
        // Frames 1 to 4 are over by now, so the next test of the predicate falls in frame 5, and
        // the flow resumes in that same frame.
        flag = true;
        Host.Step();
        Assert.Equal(5, resumedAt);
        Assert.True(flow.IsCompleted);
    }

    /// <summary>
    /// Half a second is 30 frames. The real wait ends at frame 30 although game time stands still,
    /// while the game wait gains nothing in frames 1 to 60 and needs 30 more once the scale is back
    /// at 1, which gives frame 90.
    /// </summary>
    [Fact]
    public void GameSecondsStopAtTimeScaleZeroAndRealSecondsDoNot()
    {
        int game = -1, real = -1;
        Run(async () => { await Waits.Seconds(0.5f); game = Frame; });
        Run(async () => { await Waits.RealSeconds(0.5f); real = Frame; });
        Host.Time.TimeScale = 0;
        Host.Step(60);
        Assert.Equal(-1, game);
        Assert.Equal(30, real);
        Host.Time.TimeScale = 1;
        Host.Step(30);
        Assert.Equal(90, game);
    }

    /// <summary>
    /// Unlike an Until that is already true, a zero delay does not complete inside the call: it is
    /// still pending before the first step and ends in frame 1.
    /// </summary>
    [Fact]
    public void DelayOfZeroCompletesAtTheNextCheck()
    {
        int at = -1;
        Run(async () => { await Waits.Seconds(0); at = Frame; });
        Assert.Equal(-1, at);
        Host.Step();
        Assert.Equal(1, at);
    }

    [Fact]
    public void NextFrameAndEndOfFrameKeepTheFrameOrder()
    {
        var order = new List<string>();
        // The hook shows where Layout falls in each frame: EndOfFrame must resume after it in the
        // same frame, and NextFrame before it in the following one.
        using var hook = Host.Loop.AddHook(FramePhase.Layout, _ => order.Add("layout" + Frame));
        var s = new Node("s", Root).AddComponent<FlowStarter>();
        s.AtFrame = 1;
        s.Flow = async () =>
        {
            order.Add("update" + Frame);
            await Waits.EndOfFrame();
            order.Add("end" + Frame);
            await Waits.NextFrame();
            order.Add("next" + Frame);
        };
        Host.Step(3);
        // The flow is finished after "next2", so frame 3 adds only its layout entry.
        Assert.Equal(new[] { "update1", "layout1", "end1", "next2", "layout2", "layout3" }, order);
    }

    /// <summary>
    /// Puts one marker in each part of the frame and compares the whole sequence. The hooks are
    /// added in another order than the expected one, so the sequence must come from the loop's
    /// phases and not from the order of registration.
    /// </summary>
    [Fact]
    public void FramePhasesRunInTheLoopsOrder()
    {
        var order = new List<string>();
        var n = new Node("n", Root);
        n.TweenLocalMoveX(10, 1f).OnUpdate(() => order.Add("tween"));
        Host.Loop.AddHook(FramePhase.BeforeInput, _ => order.Add("input"));
        Host.Loop.AddHook(FramePhase.Render, _ => order.Add("render"));
        Host.Loop.AddHook(FramePhase.Layout, _ => order.Add("layout"));
        Host.Loop.AddHook(FramePhase.Particles, _ => order.Add("particles"));
        var removeMe = Host.Loop.AddHook(FramePhase.Animators, _ => order.Add("animators"));
        var s = new Node("s", Root).AddComponent<FlowStarter>();
        s.AtFrame = 1;
        s.Flow = async () => { order.Add("update"); await Waits.EndOfFrame(); order.Add("end"); };
        Host.Step();
        Assert.Equal(new[] { "input", "update", "animators", "particles", "tween", "layout", "end", "render" }, order);
        // Disposing the handle takes the hook out. The list is cleared first, so that an entry
        // left from frame 1 cannot be mistaken for a new call.
        removeMe.Dispose();
        order.Clear();
        Host.Step();
        Assert.DoesNotContain("animators", order);
    }

    [Fact]
    public void ContinuationsRunOnTheMainThreadAndWorkersPostBack()
    {
        int main = Environment.CurrentManagedThreadId, resumedOn = -1, postedOn = -1;
        Run(async () => { await Waits.Seconds(0.1f); resumedOn = Environment.CurrentManagedThreadId; });
        var ctx = Host.Loop.Context;
        var worker = new Thread(() => ctx.Post(_ => postedOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Joining first proves that Post has already returned, so the -1 below shows that the
        // callback was queued and not run on the worker.
        worker.Join();
        Assert.Equal(-1, postedOn);
        // The wait of 0.1 s needs 6 frames, so 10 cover both it and the posted callback.
        Host.Step(10);
        Assert.Equal(main, resumedOn);
        Assert.Equal(main, postedOn);
    }

    /// <summary>A host's thread that owns its loop keeps on it the awaits of work started between ticks (a screen
    /// opened before the first frame): they resume inside the ticks, on that thread, however they are combined.</summary>
    [Fact]
    public void WorkStartedBetweenTicksOnTheOwnedThreadResumesOnIt()
    {
        // Locked at each use because a continuation that strayed from the owned thread would add
        // to the list from a second thread.
        var resumedOn = new List<int>();
        int owner = -1;
        // Carries an exception or failed assertion out of the thread, where it would otherwise go
        // unhandled and end the process. The test asserts on it after Join.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                owner = Environment.CurrentManagedThreadId;
                var loop = new EngineLoop(new Tilevale.Engine.Time.FakeWallClock(null));
                using (loop.OwnThread())
                {
                    async Task Opened()
                    {
                        // Joins two waits that end at different times: the end of the first tick,
                        // and 0.05 s, which is 3 ticks. The await on the combined task must still
                        // come back to the owner.
                        await Task.WhenAll(Waits.EndOfFrame(), Waits.Seconds(0.05f));
                        lock (resumedOn) resumedOn.Add(Environment.CurrentManagedThreadId);
                        await Waits.NextFrame();
                        lock (resumedOn) resumedOn.Add(Environment.CurrentManagedThreadId);
                    }
                    var flow = Opened();
                    for (int i = 0; i < 30; i++) loop.Tick(1f / 60f);
                    Assert.True(flow.IsCompletedSuccessfully);
                }
                // Leaving the using block must also take the loop's synchronization context off
                // the thread.
                Assert.Null(SynchronizationContext.Current);
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        // Two equal ids, one for each await in Opened.
        lock (resumedOn) Assert.Equal([owner, owner], resumedOn);
    }

    [Fact]
    public void FailingPredicateFaultsTheTask()
    {
        int n = 0;
        // The test at the call makes n 1 and returns false; the one in the first frame makes it 2
        // and throws. The exception ends up in the task, and Step itself returns normally.
        var t = Waits.Until(() => ++n > 1 ? throw new InvalidOperationException("bad") : false);
        Host.Step();
        Assert.True(t.IsFaulted);
    }

    private Task Run(Func<Task> flow) => Host.Start(flow);
}

/// <summary>
/// Runs enumerator bodies on a component that the constructor places under Root, so each test
/// begins at frame 0 with a fresh owner and an empty log.
/// </summary>
public class RoutineTests : HostTest
{
    private readonly Recorder _owner;
    private readonly List<string> _log = new();

    public RoutineTests() { _owner = new Node("owner", Root).AddComponent<Recorder>(); }

    private int Frame => Host.Time.FrameCount;

    /// <summary>
    /// Goes through the kinds of yield one after another: null, a timed wait, a condition that
    /// already holds, and a nested enumerator. Each log entry carries the frame in which the body
    /// got that far.
    /// </summary>
    private IEnumerator Body()
    {
        _log.Add("start" + Frame);
        yield return null;
        _log.Add("next" + Frame);
        yield return new WaitForSeconds(0.1f);
        _log.Add("seconds" + Frame);
        yield return new WaitUntil(() => true);
        _log.Add("until" + Frame);
        yield return Inner();
        _log.Add("after-inner" + Frame);
    }

    private IEnumerator Inner()
    {
        _log.Add("inner" + Frame);
        // Ends in the same frame, so "inner-end" carries the same number as "inner".
        yield return WaitForEndOfFrame.Instance;
        _log.Add("inner-end" + Frame);
    }

    [Fact]
    public void RoutineRunsToFirstYieldAtOnceThenFollowsItsWaits()
    {
        // Moves to frame 1, so the start is logged as "start1". The null yield then resumes in
        // frame 2, and 0.1 s is 6 frames more, which gives frame 8. The rest of the body needs no
        // further frame.
        Host.Step();
        var r = _owner.StartRoutine(Body());
        Assert.Equal(new[] { "start1" }, _log);
        Host.Step(10);
        Assert.Equal(new[] { "start1", "next2", "seconds8", "until8", "inner8", "inner-end8", "after-inner8" }, _log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void StopAndStopAllEndRoutines()
    {
        var frames = new List<int>();
        var a = _owner.StartRoutine(_owner.Ticker(frames));
        var b = _owner.StartRoutine(_owner.Ticker(frames));
        Host.Step();
        _owner.StopRoutine(a);
        Host.Step();
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        _owner.StopAllRoutines();
        Host.Step();
        // Both routines add 0 when started and 1 in the first step. Only b is left to add 2, and
        // nothing is added after StopAllRoutines.
        Assert.Equal(new[] { 0, 0, 1, 1, 2 }, frames);
    }

    [Fact]
    public void WaitForSecondsStopsAtTimeScaleZero()
    {
        bool done = false;
        IEnumerator Wait() { yield return new WaitForSeconds(0.2f); done = true; }
        _owner.StartRoutine(Wait());
        Host.Time.TimeScale = 0;
        // None of these 30 frames counts toward the wait. The 12 frames after the scale returns to
        // 1 make up the full 0.2 s.
        Host.Step(30);
        Assert.False(done);
        Host.Time.TimeScale = 1;
        Host.Step(12);
        Assert.True(done);
    }

    [Fact]
    public void RoutineOnInactiveNodeIsRefusedAndRoutineCanAwaitAnother()
    {
        var off = new Node("off", Root);
        var rec = off.AddComponent<Recorder>();
        off.SetActive(false);
        using var cap = Tilevale.Engine.Log.Capture();
        // A refused start still returns a routine, already done, so the caller gets an object and
        // not null.
        Assert.True(rec.StartRoutine(rec.Ticker(new List<int>())).IsDone);
        Assert.True(cap.Contains("refused"));

        // Two null yields make this end in the second step. Outer, which yields the routine
        // object, must resume in that same step and not one frame later.
        IEnumerator Short() { yield return null; yield return null; }
        var inner = _owner.StartRoutine(Short());
        bool after = false;
        IEnumerator Outer() { yield return inner; after = true; }
        _owner.StartRoutine(Outer());
        Host.Step();
        Assert.False(after);
        Host.Step();
        Assert.True(after);
    }
}
