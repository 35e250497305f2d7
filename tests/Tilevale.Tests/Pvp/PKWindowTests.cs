using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;
using static Tilevale.Tests.ShotPixels;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pvp;

/// <summary>The versus screen in the real window under a virtual X server: the whole game starts, a match is matched and played.</summary>
public class PKWindowTests
{
    [Fact]
    public async Task A_versus_match_plays_in_the_window_with_both_boards_framed()
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "versus.png");
        var run = await WindowRun.RunGameAsync(["--screen", "PKGameUI", "--frames", "1300", "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());
        Assert.Contains("PKGameCtrl-->updateState Preparing -> Go", run.Output);
        Assert.Contains("OnSelectCard", run.Output);

        // Both boards' frames show at their outer edges (left: the player's blue, right: the opponent's red).
        var image = run.LoadScreenshot();
        // The frames' coloured band lies 16 design units inside each side's outer edge (x = 272 + 260 - 16):
        // the player's side is framed blue, the opponent's red.
        var self = Pixel(image, 0.5f - 516f / 1080f, 0.52f);
        var other = Pixel(image, 0.5f + 516f / 1080f, 0.52f);
        Assert.True(self.B > self.R + 60, $"the player's board frame is not blue: {self}");
        Assert.True(other.R > other.B + 60, $"the opponent's board frame is not red: {other}");
    }
}
