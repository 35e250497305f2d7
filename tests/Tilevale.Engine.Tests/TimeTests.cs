/*
 * Checks the loop's clocks, its fixed steps and its seeded random numbers by stepping the headless
 * host, whose frames last 1/60 s.
 */
using Tilevale.Engine.Scene;
using Tilevale.Engine.Time;

namespace Tilevale.Engine.Tests;

public class TimeTests : HostTest
{
    [Fact]
    public void ClocksFollowTimeScaleAndTheWallClock()
    {
        Host.Step(30);
        Assert.Equal(30, Host.Time.FrameCount);
        Assert.Equal(0.5, Host.Time.Time, 4);
        Host.Time.TimeScale = 0.5f;
        // Scaled time gains 60 × 1/120 = 0.5 s and reaches 1.0, while unscaled time gains a full
        // second and reaches 1.5.
        Host.Step(60);
        Assert.Equal(1.0, Host.Time.Time, 4);
        Assert.Equal(1.5, Host.Time.UnscaledTime, 4);
        Assert.Equal(1f / 120, Host.Time.DeltaTime, 5);
        Assert.Equal(1f / 60, Host.Time.UnscaledDeltaTime, 5);
        Host.Clock.Advance(10);                        // real time moves without frames (the window was asleep)
        Assert.Equal(11.5, Host.Time.RealtimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.Time.TimeScale = -1);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndLongFramesAreCut()
    {
        var r = new Node("r", Root).AddComponent<Recorder>();
        Host.Step(60);
        // One second gives 49 or 50 fixed steps, about 0.02 s each; the range leaves room for
        // rounding at the last one.
        Assert.InRange(r.FixedUpdates, 49, 50);
        Host.Time.TimeScale = 0;
        int before = r.FixedUpdates;
        Host.Step(30);
        Assert.Equal(before, r.FixedUpdates);
        Host.Time.TimeScale = 1;
        Host.Loop.Tick(5f);                            // a stall: the frame counts as at most a third of a second
        Assert.Equal(Host.Time.MaximumDeltaTime, Host.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void SeededRandomRepeats()
    {
        var a = new EngineRandom(7);
        var b = new EngineRandom(7);
        // Equal seeds must give equal runs, since replaying a seed depends on it.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 5).Select(_ => b.Range(0, 100)));
        // Equal bounds are allowed and give that bound.
        Assert.Equal(3, a.Range(3, 3));
        Assert.Equal(12345, Host.Loop.Random.Seed);
    }
}
