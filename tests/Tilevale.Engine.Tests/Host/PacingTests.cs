using Tilevale.Engine.Host;

namespace Tilevale.Engine.Tests.Host;

/// <summary>When the window holds its frames to the target rate (a fixed time step).</summary>
public class PacingTests
{
    // Each case: frames drawn so far, --frame-stats, an unpaced run or stretch; whether frames are paced.
    public static TheoryData<string, int, bool, bool, bool> Cases => new()
    {
        { "a running game is paced", 120, false, false, true },
        // The window took a quarter of a second to come up: a fixed step would catch up on it with more of the
        // start-up, or wait out a step since the loop began, before the player saw anything.
        { "the first frame is not held back", 0, false, false, false },
        { "frame figures measure frames as fast as they go", 120, true, false, false },
        { "nor is an unpaced stretch held", 120, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FramesArePacedFromTheFirstDrawnOn(string why, int framesDrawn, bool frameStats, bool unpaced, bool paced) =>
        Assert.True(paced == DesktopGame.Paced(framesDrawn, frameStats, unpaced), why);
}
