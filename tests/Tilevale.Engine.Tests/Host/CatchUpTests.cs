using Tilevale.Engine.Host;

namespace Tilevale.Engine.Tests.Host;

/// <summary>When a fixed-step window drops MonoGame's catch-up updates, so that the next thing it does is draw.</summary>
public class CatchUpTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1.0 / 60.0);

    // Each case: a fixed time step, frames drawn so far, how long the update took; whether the catch-up is dropped.
    public static TheoryData<string, bool, int, double, bool> Cases => new()
    {
        { "a late frame of a running game is followed by a draw", true, 120, 40, true },
        { "an update in time leaves the fixed step to its rhythm", true, 120, 10, false },
        // The window took a quarter of a second to come up: caught up, the start-up would run several of its steps
        // before the player saw anything.
        { "before the first draw, even a quick update is followed by one", true, 0, 10, true },
        { "an unpaced window has no catch-up to drop", false, 0, 40, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ALateOrFirstFrameIsDrawnBeforeAnyCatchUp(string why, bool fixedStep, int framesDrawn, double updateMs, bool drops) =>
        Assert.True(drops == DesktopGame.DropsCatchUp(fixedStep, framesDrawn, TimeSpan.FromMilliseconds(updateMs), Step), why);
}
