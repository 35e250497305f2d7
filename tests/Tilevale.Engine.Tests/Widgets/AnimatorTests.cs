/*
 * Plays animation clips on a small node tree and checks events, looping, layers, disabling and
 * copying after a known number of frames. Make builds the tree for each test: an Animator on a box
 * node with one child that clips can address by name. A test then adds states, calls Play and
 * steps the host, and compares event counts, state names and the values the tracks wrote to the
 * nodes. Times turn into frames at 60 per second.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Tests.Widgets;

public class AnimatorTests : HostTest
{
    private (Animator Anim, Node Node, Node Child) Make()
    {
        var n = Build.BoxNode(Root, "Anim", new Vector2(100, 100));
        var child = Build.BoxNode(n, "Child", new Vector2(10, 10));
        return (n.AddComponent<Animator>(), n, child);
    }

    [Fact]
    public void EventsFireOnceAtTheirTime()
    {
        var (a, _, _) = Make();
        var clip = new AnimationClip("Open").AddEvent(0f, "start").AddEvent(0.5f, "mid").AddEvent(1f, "end");
        a.AddState("Open", clip);
        var fired = new List<(string, int)>();
        // Notes the frame of each event, so both the order and the moment can be checked.
        foreach (var name in new[] { "start", "mid", "end" }) a.On(name, () => fired.Add((name, Host.Time.FrameCount)));
        Host.Step();
        int playFrame = Host.Time.FrameCount;
        a.Play("Open");
        Host.Step(120);
        Assert.Equal(["start", "mid", "end"], fired.Select(f => f.Item1));
        // The event at time 0 must carry the number of the frame in which Play was called, before
        // the next step moves the count on.
        Assert.Equal(playFrame, fired[0].Item2);
        // 0.5 s at 60 fps: reached in the 30th frame after play
        Assert.InRange(fired[1].Item2 - playFrame, 29, 31);
        Assert.False(a.IsPlaying("Open"));
        // The state has ended, so playing it again starts from time 0. 70 frames cover its one
        // second and fire the three events again, 6 in all.
        a.Play("Open");
        Host.Step(70);
        Assert.Equal(6, fired.Count);
    }

    [Fact]
    public void LoopingStateFiresEachCycleAndTracksApplyOnChildPaths()
    {
        var (a, n, child) = Make();
        var clip = new AnimationClip("Spin", loop: true) { Length = 0.5f }
            .Rotation("Child", (0f, 0f), (0.5f, 180f)).AddEvent(0.25f, "tick");
        a.AddState("Spin", clip);
        int ticks = 0;
        a.On("tick", () => ticks++);
        a.Play("Spin");
        // One second is two cycles of 0.5 s, so the event at 0.25 s fires twice. At double speed
        // the next 60 frames hold four cycles, which brings the count to 6.
        Host.Step(60);
        Assert.Equal(2, ticks);
        Assert.True(a.IsPlaying(0));
        Assert.InRange(child.LocalRotation, 0f, 180f);
        a.Speed = 2f;
        Host.Step(60);
        Assert.Equal(6, ticks);
    }

    [Fact]
    public void StateLengthLayersDisableAndEvaluate()
    {
        var (a, n, child) = Make();
        var g = n.AddComponent<CanvasGroup>();
        a.AddStockStates();
        Assert.Equal(0.3f, a.StateLength(StockClips.PopInName), 3);
        Assert.Equal(0f, a.StateLength("missing"));
        // Sits on layer 2, so it runs beside the stock state on layer 0 and neither Play replaces
        // the other.
        a.AddState("Hide", new AnimationClip("Hide").Active("Child", (0f, true), (0.2f, false)), layer: 2);
        a.Play(StockClips.PopInName);
        a.Play("Hide");
        // No frame has been stepped since Play, so the clip's starting value must already have
        // been applied.
        Assert.Equal(0f, g.Alpha);
        // 30 frames are 0.5 s, longer than either clip. The end values hold, and CurrentState
        // still names the finished states.
        Host.Step(30);
        Assert.Equal(1f, g.Alpha, 3);
        Assert.Equal(Vector2.One, n.LocalScale);
        Assert.False(child.ActiveSelf);
        Assert.Equal(StockClips.PopInName, a.CurrentState(0));
        Assert.Equal("Hide", a.CurrentState(2));

        a.Play(StockClips.FadeOutName);
        // A disabled animator neither advances nor writes, so alpha stays at 1 for these frames.
        // Enabling it lets the fade run on to 0.
        a.Enabled = false;
        Host.Step(30);
        Assert.Equal(1f, g.Alpha, 3);
        a.Enabled = true;
        Host.Step(30);
        Assert.Equal(0f, g.Alpha, 3);
        // Changes the value from outside. Evaluate must write the state's end value over it
        // without a frame being stepped.
        g.Alpha = 0.5f;
        a.Evaluate();
        Assert.Equal(0f, g.Alpha, 3);
    }

    [Fact]
    public void CopyPlaysApartFromItsTemplate()
    {
        var (a, n, _) = Make();
        a.AddState("Spin", new AnimationClip("Spin", loop: true) { Length = 1f }.Rotation("", (0f, 0f), (1f, 360f)));
        a.Play("Spin");
        Host.Step(15);
        var copy = Node.Instantiate(a, Root);
        Assert.Equal("Spin", copy.CurrentState());
        // The copy takes over the playing state and its time, here 15 frames or 0.25 s in.
        Assert.Equal(a.StateTime(), copy.StateTime());
        copy.AddState("Other", new AnimationClip("Other") { Length = 1f }, layer: 1);
        copy.Play("Other");
        copy.Stop();
        // The template has now run 30 frames, about 0.5 s of its one-second loop. Adding, playing
        // and stopping on the copy must have left its states and time untouched.
        Host.Step(15);
        Assert.False(a.HasState("Other"));
        Assert.Null(a.CurrentState(1));
        Assert.Equal("Spin", a.CurrentState());
        Assert.InRange(a.StateTime(), 0.45f, 0.55f);
        Assert.Null(copy.CurrentState());
    }
}
