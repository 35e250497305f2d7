using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Tests.Tables;
using Xunit;

namespace Tilevale.Tests.AppShell;

/// <summary>Starts the real game in a virtual X server: a first start, then a later start in the same folder.
/// Each run claims a display of its own, so a window test of another project running at the same time does
/// not race for the same one.</summary>
public class WindowStartTests
{
    private static async Task<(int Exit, string Output)> RunGame(string dataDir, string shot)
    {
        var run = await WindowRun.RunGameAsync(new[] { "--frames", "150", "--data-dir", dataDir }, shot);
        return (run.ExitCode, run.TimedOut ? "timed out: " + run.Output : run.Output);
    }

    [Fact]
    public async Task TheGameStartsInTheWindow_IntoTheFirstLevelThenTheHomeScreen()
    {
        string? xvfb = WindowRun.XvfbRun;
        if (xvfb == null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") == null, "xvfb-run is missing under CI (.ci/run installs it)");
            throw Xunit.Sdk.SkipException.ForSkip("xvfb-run is not installed; the window test needs it (apt install xvfb)");
        }
        string exe = WindowRun.GameDll();
        Assert.True(File.Exists(exe), $"build the game first: {exe}");

        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        string first = Path.Combine(dir.Path, "first.png"), later = Path.Combine(dir.Path, "later.png");

        var (exit, output) = await RunGame(data, first);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("app open", output);
        Assert.Contains("no level can start yet", output);
        AssertNear(StandInScreens.LevelBackground, PixelImage.Load(first).GetPixel(20, 20));

        (exit, output) = await RunGame(data, later);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("MainUI Open", output);
        AssertNear(StandInScreens.HomeBackground, PixelImage.Load(later).GetPixel(20, 20));
    }

    private static void AssertNear(Color want, Color got, int tolerance = 6)
    {
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"expected about {want}, got {got}");
    }
}
