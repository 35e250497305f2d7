/*
 * Drives tweens and sequences through the headless host frame by frame and checks values,
 * callbacks and lifetimes. The usual path is to start a tween on the shared node _n, step the
 * host, then compare the node with the value worked out for that time. A frame is 1/60 s, so 30
 * steps are half a second, and most expected numbers follow from that. Linear easing is set
 * wherever a value is read midway, because only then is it a plain proportion of the time.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Tests;

public class TweenTests : HostTest
{
    private readonly Node _n;

    public TweenTests() { _n = new Node("n", Root); }

    /// <summary>
    /// The midpoints follow from the curves: InQuad gives 0.5² = 0.25, InExpo 2^-5 = 0.03125, and
    /// each Out form is one minus its In form, so OutBack is 1 + 0.0876975. The Back curves leave
    /// the range 0 to 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void EasesHitTheirEndsAndKnownMidpoints(Ease ease, float atHalf)
    {
        // The ends must be met to five decimals, which a bare 2^(10(t - 1)) would miss at 0, where
        // it is about 0.001.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void TweenFollowsTimeAndCompletesOnceAtTheEnd()
    {
        int completes = 0, updates = 0;
        var t = _n.TweenLocalMoveX(100, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnUpdate(() => updates++);
        Host.Step(30);
        Assert.Equal(50, _n.LocalPosition.X, 2);
        Assert.True(Tweens.IsTweening(_n));
        Host.Step(30);
        Assert.Equal(100, _n.LocalPosition.X, 3);
        Assert.Equal(1, completes);
        // The frame that completes the tween also reports an update, so 60 frames give 60 and not
        // 59.
        Assert.Equal(60, updates);
        Assert.False(t.IsActive);
        Assert.False(Tweens.IsTweening(_n));
    }

    /// <summary>
    /// The delay ends at frame 30, and 15 frames later the tween is halfway from -10 to 10, at 0; a
    /// start value read at creation would give 5. The next 30 frames finish the first loop and
    /// reach the middle of the second, 0 again, which a repeated delay would prevent. Fifteen more
    /// end it at 10.
    /// </summary>
    [Fact]
    public void DelayWaitsOnceAndStartValueIsReadWhenItEnds()
    {
        _n.TweenAnchorPosY(10, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2);
        Host.Step(15);
        _n.AnchoredPosition = new Vector2(0, -10);      // moved during the delay: the tween starts from here
        Host.Step(15 + 15);
        Assert.Equal(0, _n.AnchoredPosition.Y, 2);
        Host.Step(30);                                   // second loop restarts without a new delay
        Assert.Equal(0, _n.AnchoredPosition.Y, 2);
        Host.Step(15);
        Assert.Equal(10, _n.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void YoyoComesBackAndEndlessLoopsRunUntilKilled()
    {
        int steps = 0;
        var yoyo = _n.TweenScale(2f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        Host.Step(30);
        Assert.Equal(2f, _n.LocalScale.X, 3);
        Host.Step(30);
        Assert.Equal(1f, _n.LocalScale.X, 3);
        // Each direction counts as a loop, so out and back make two step completions.
        Assert.Equal(2, steps);
        Assert.False(yoyo.IsActive);

        var endless = _n.TweenRotate(90, 0.25f).SetEase(Ease.Linear).SetLoops(-1);
        // 600 frames are 10 s, or 40 turns of 0.25 s, and the tween is still active.
        Host.Step(600);
        Assert.True(endless.IsActive);
        endless.Kill();
        Assert.False(Tweens.IsTweening(_n));
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledTweensButNotUnscaledOnes()
    {
        var a = new Node("a", Root);
        _n.TweenLocalMoveX(100, 0.5f);
        // SetUpdate(true) puts this tween on unscaled time, so it finishes its 30 frames while the
        // other stays at its start.
        a.TweenLocalMoveX(100, 0.5f).SetUpdate(true);
        Host.Time.TimeScale = 0;
        Host.Step(30);
        Assert.Equal(0, _n.LocalPosition.X);
        Assert.Equal(100, a.LocalPosition.X, 3);
    }

    [Fact]
    public void ATweenInsertedToEndWithTheSequenceCompletesEvenWhenItsEndRoundsPastIt()
    {
        // 0.3 + (1.2 - 0.6) is a hair above 0.9 in single precision: the inserted tween's end rounds to the
        // sequence's 1.5 s, and the sequence's last step still lands short of it.
        float a = 1.2f, b = 0.6f;
        float at = 0.3f + (a - b);
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(_n.TweenLocalMoveX(100, a))
            .Insert(at, _n.TweenLocalMoveY(50, b).OnComplete(() => log.Add("tween")))
            .InsertCallback(at + b, () => log.Add("callback"))
            .OnComplete(() => log.Add("sequence"));
        Assert.Equal(1.5f, seq.Duration);
        Host.StepSeconds(2);
        // The tween, the callback and the sequence all finish at 1.5 s, so the log also pins their
        // order: the child's completion first, the sequence's own last.
        Assert.Equal(new[] { "tween", "callback", "sequence" }, log);
        Assert.Equal(50, _n.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The tiny negative shows that there is no tolerance below zero. NaN needs its own row because
    /// a test such as "seconds &lt; 0" is false for it.
    /// </summary>
    public static TheoryData<float> BadIntervals => new() { -0.3f, -1e-6f, float.NaN, float.PositiveInfinity };

    [Theory]
    [MemberData(nameof(BadIntervals))]
    public void ASequenceIntervalThatIsNegativeOrNotALengthIsAnError(float seconds)
    {
        var seq = Tweens.Sequence().Append(_n.TweenLocalMoveX(100, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.AppendInterval(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.PrependInterval(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.DelayedCall(seconds, () => { }));
        // Nothing was added: the sequence still lasts its one tween.
        Assert.Equal(1f, seq.Duration);
        // Zero is a valid length and leaves the duration as it was.
        seq.AppendInterval(0);
        Assert.Equal(1f, seq.Duration);
    }

    /// <summary>
    /// The timeline in seconds: the move runs 0 to 1 with the joined move beside it from 0 to 0.5,
    /// "mid" falls at 1, the scale runs 1 to 1.5, and the interval lasts to 2, where "end" falls.
    /// The inserted callback takes its time from the sequence's start, so 0.25 s is frame 15
    /// although it was added last.
    /// </summary>
    [Fact]
    public void SequenceAppendJoinInsertIntervalAndCallbacks()
    {
        var b = new Node("b", Root);
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(_n.TweenLocalMoveX(100, 1f).SetEase(Ease.Linear))
            .Join(b.TweenLocalMoveY(50, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("mid@" + Host.Time.FrameCount))
            .Append(_n.TweenScale(2, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end@" + Host.Time.FrameCount))
            .InsertCallback(0.25f, () => log.Add("quarter@" + Host.Time.FrameCount))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2f, seq.Duration);
        Host.Step(30);
        Assert.Equal(50, _n.LocalPosition.X, 2);
        Assert.Equal(50, b.LocalPosition.Y, 2);
        Host.Step(45);
        Assert.Equal(100, _n.LocalPosition.X, 2);
        // Frame 75 is 1.25 s, halfway through the scale from 1 to 2.
        Assert.Equal(1.5f, _n.LocalScale.X, 2);
        Host.Step(45);
        Assert.Equal(new[] { "quarter@15", "mid@60", "end@120", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void SequenceWithRestartLoopsReplaysChildrenFromTheirStart()
    {
        int calls = 0;
        var seq = Tweens.Sequence().Append(_n.TweenLocalMoveX(100, 0.5f).SetEase(Ease.Linear)).AppendCallback(() => calls++).SetLoops(2);
        // 45 frames are one pass of 30 and half of the next, so the node has gone back to 0 and
        // come to 50, and the callback at the end of the pass has run once.
        Host.Step(45);
        Assert.Equal(50, _n.LocalPosition.X, 2);
        Assert.Equal(1, calls);
        Host.Step(15);
        Assert.Equal(100, _n.LocalPosition.X, 2);
        Assert.Equal(2, calls);
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillWithOrWithoutCompleting(bool complete)
    {
        bool completed = false, killed = false;
        var t = _n.TweenLocalMoveX(100, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true).OnKill(() => killed = true);
        Host.Step(30);
        t.Kill(complete);
        Host.Step(30);
        // Killed at half time, the node stays at 50; killed with completion, it jumps to 100 and
        // OnComplete runs.
        Assert.Equal(complete ? 100 : 50, _n.LocalPosition.X, 2);
        Assert.Equal(complete, completed);
        Assert.True(killed);
        // A kill ends the wait either way, so code awaiting the tween is not left hanging.
        Assert.True(t.AwaitCompletion().IsCompleted);
    }

    [Fact]
    public void KillByTargetMatchesTopLevelTweensOnly()
    {
        var other = new Node("o", Root);
        var seq = Tweens.Sequence().Append(other.TweenScale(3, 1)).Append(_n.TweenScale(3, 1));
        var own = _n.TweenRotate(45, 1);
        var flight = Tweens.Sequence().Append(_n.TweenLocalMoveX(10, 1)).SetTarget(other);
        Host.Step(10);
        // Only the rotation counts. The other tweens of _n are nested, one in a sequence without a
        // target and one in a sequence whose target is the other node.
        Assert.Equal(1, Tweens.Kill(_n, complete: true));
        Assert.False(own.IsActive);
        Assert.Equal(45, _n.LocalRotation, 3);
        Assert.True(seq.IsActive);                       // nested tweens belong to their sequence
        Assert.True(Tweens.IsTweening(other));
        // This matches flight by the target set on the sequence, not by the node its child moves.
        Assert.Equal(1, Tweens.Kill(other));
        Assert.False(flight.IsActive);
        Assert.False(Tweens.IsTweening(_n));
    }

    [Fact]
    public void TweenOfADestroyedTargetDiesQuietly()
    {
        bool completed = false;
        var g = new Node("g", Root).AddComponent<Box>();
        var t = g.TweenFade(0, 1f).OnComplete(() => completed = true);
        var move = _n.TweenLocalMoveX(100, 1f);
        var survivor = new Node("s", Root);
        bool seqDone = false;
        // One child loses its node and the other keeps it, to show that a dead child does not take
        // the sequence down.
        Tweens.Sequence().Append(_n.TweenScale(2, 0.5f)).Join(survivor.TweenScale(2, 0.5f)).OnComplete(() => seqDone = true);
        Host.Step(10);
        g.Node.Destroy();
        _n.Destroy();
        Host.Step(70);                   // no exception from the headless host
        Assert.False(completed);
        Assert.False(t.IsActive);
        Assert.True(move.AwaitCompletion().IsCompleted);
        Assert.True(seqDone);            // the sequence drops the dead child and goes on
        Assert.Equal(2, survivor.LocalScale.X, 3);
    }

    [Fact]
    public void AwaitingATweenResumesInTheFrameItCompletes()
    {
        int at = -1;
        async Task Flow() { await _n.TweenScale(0.5f, 0.25f); at = Host.Time.FrameCount; }
        var task = Host.Start(Flow);
        Host.Step(20);
        // 0.25 s is 15 frames. The continuation must run inside that frame, as a later resume
        // would read a higher FrameCount.
        Assert.Equal(15, at);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void FadesColourFillAndValueTweens()
    {
        var g = new Node("g", Root).AddComponent<Box>();
        var group = g.Node.AddComponent<CanvasGroup>();
        var fill = g.Node.AddComponent<Fill>();
        float seen = -1;
        g.TweenFade(0, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0.2f, 0.5f);
        fill.TweenFill(1, 0.5f);
        // The fade and this tween both write g.Color, and both end at alpha 0, so the final alpha
        // does not depend on which writes last.
        g.TweenColor(new Color(255, 0, 0, 0), 0.5f);
        Tweens.Value(10, 20, 0.5f, v => seen = v).SetEase(Ease.Linear);
        Host.Step(15);
        Assert.Equal(15, seen, 2);
        Host.Step(15);
        Assert.Equal(0, g.Color.A);
        Assert.Equal(255, g.Color.R);
        Assert.Equal(0.2f, group.Alpha, 3);
        Assert.Equal(1f, fill.FillAmount, 3);
        Assert.Equal(20, seen, 3);
    }

    [Fact]
    public void PathPassesThroughWaypointsAndEndsOnTheLast()
    {
        // The path starts from the node's place when it begins, so the position is set first.
        _n.WorldPosition = new Vector2(100, 100);
        var wps = new[] { new Vector2(300, 300), new Vector2(500, 100) };
        var path = _n.TweenPath(wps, 1f).SetEase(Ease.Linear);
        Host.Step(30);
        RectTransformTests.AssertNear(new Vector2(300, 300), _n.WorldPosition, 12f);   // symmetric path: halfway is the middle point
        Host.Step(30);
        RectTransformTests.AssertNear(new Vector2(500, 100), _n.WorldPosition);
        // Each leg is 200√2 ≈ 282.84 long, 565.69 for both.
        Assert.True(path.Length > 565);                                               // longer than the straight legs' chord sum
    }

    /// <summary>
    /// The least a fill tween needs: a component with a FillAmount, here starting at 0.
    /// </summary>
    private sealed class Fill : Component, IFillable
    {
        public float FillAmount { get; set; }
    }
}
