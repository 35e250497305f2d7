using Tilevale.Board;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;
using static Tilevale.Tests.ShotPixels;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>A fresh game's first run in the real window under a virtual X server, played by synthetic taps.</summary>
public class FirstRunWindowTests
{
    /// <summary>The stages the first run passes through, in order.</summary>
    private static readonly string[] Stages =
        ["loading screen", "tutorial started", "tutorial done", "level 1 won", "level clear", "home", "level 2 started"];

    [Fact]
    public async Task TheFirstRun_GoesThroughTheTutorialLevel_TheLevelClearScreen_AndHome_IntoLevelTwo()
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "first-run.png");
        // A fresh data folder: the game starts on its loading screen and goes into level 1 with the tutorial.
        var run = await WindowRun.RunGameAsync(
            [LevelLaunch.FirstRunPlayFlag, "--frames", "3000", "--data-dir", Path.Combine(dir.Path, "data")], shot,
            TimeSpan.FromMinutes(5));
        Assert.True(run.Succeeded, run.Describe());

        int at = -1;
        foreach (var stage in Stages)
        {
            int next = run.Output.IndexOf("first-run: " + stage + "\n", StringComparison.Ordinal);
            if (next < 0) next = run.Output.IndexOf("first-run: " + stage + "\r", StringComparison.Ordinal);
            Assert.True(next > at, $"\"first-run: {stage}\" missing or out of order\n{run.Describe()}");
            at = next;
        }
        Assert.DoesNotContain("level 1 lost", run.Output);

        // The run ends on the gameplay screen of level 2: its background shows in the corners.
        var image = run.LoadScreenshot();
        foreach (var (u, v) in new[] { (0.04f, 0.02f), (0.985f, 0.98f) })
            Assert.True(IsNear(SpritePixel(BoardScreens.Background, u, v), Pixel(image, u, v), 12),
                $"expected the gameplay background at ({u}, {v}), got {Pixel(image, u, v)}");
    }
}
