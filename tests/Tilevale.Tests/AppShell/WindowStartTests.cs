using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.App.Loading;
using Tilevale.Tests.Tables;
using static Tilevale.Tests.ShotPixels;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.AppShell;

/// <summary>Starts the real game in a virtual X server: a glance at the loading screen, a first start, then a
/// later start in the same folder; each screenshot is checked against the art it should show. Each run claims
/// a display of its own, so a window test of another project running at the same time does not race for the
/// same one.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public class WindowStartTests
{
    private static async Task<(int Exit, string Output)> RunGame(string dataDir, string shot, int frames = 300)
    {
        var run = await WindowRun.RunGameAsync(new[] { "--frames", frames.ToString(), "--data-dir", dataDir }, shot);
        return (run.ExitCode, run.TimedOut ? "timed out: " + run.Output : run.Output);
    }

    [Fact]
    public async Task TheGameStartsInTheWindow_IntoTheFirstLevelThenTheHomeScreen()
    {
        WindowTest.SkipWithoutXvfb();
        string xvfb = WindowRun.XvfbRun!;
        string exe = WindowRun.GameDll();
        Assert.True(File.Exists(exe), $"build the game first: {exe}");

        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        string loading = Path.Combine(dir.Path, "loading.png"), first = Path.Combine(dir.Path, "first.png"), later = Path.Combine(dir.Path, "later.png");

        // The very first frame shows the whole loading screen (no black band where the window was still at its
        // first size): its background picture in both corners, with the bar's track below the logo.
        var (exit, output) = await RunGame(Path.Combine(dir.Path, "early"), loading, frames: 1);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        var shot = PixelImage.Load(loading);
        AssertShows(LoadingUI.BackgroundSprite, shot);
        // How far the bar has filled by then depends on how fast the machine starts: the point shows the empty
        // track, the gold fill, or the fill's soft edge between the two — but the bar is there.
        var onBar = Pixel(shot, 0.5f + 380f / 1080f, 0.5f + 600f / 1920f);
        Color track = SpritePixel("ui/progress_bg", 0.5f, 0.5f), gold = SpritePixel("ui/progress_fill_gold", 0.5f, 0.5f);
        Assert.True(Enumerable.Range(0, 21).Any(i => IsNear(Color.Lerp(track, gold, i / 20f), onBar, 24)),
            $"no loading bar at the bar's place: {onBar}");

        (exit, output) = await RunGame(data, first);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("app open", output);
        Assert.Contains("GameUI Open", output);
        shot = PixelImage.Load(first);
        AssertShows(Tilevale.Board.BoardScreens.Background, shot);

        (exit, output) = await RunGame(data, later);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("MainUI Open", output);
        shot = PixelImage.Load(later);
        AssertHome(shot);
    }

    /// <summary>The screen's background picture fills the window: two corners that nothing covers match it.</summary>
    private static void AssertShows(string background, PixelImage shot)
    {
        foreach (var (u, v) in new[] { (0.04f, 0.02f), (0.96f, 0.98f) })
            AssertNear(SpritePixel(background, u, v), Pixel(shot, u, v), 12);
    }

    /// <summary>The home screen: its background at the edges above the side-icon columns, the dark tab bar
    /// along the bottom.</summary>
    private static void AssertHome(PixelImage shot)
    {
        foreach (var (u, v) in new[] { (0.02f, 0.2f), (0.98f, 0.2f) })
            AssertNear(SpritePixel(FlowScreens.HomeBackground, u, v), Pixel(shot, u, v), 12);
        var bar = Pixel(shot, 0.5f, 0.995f);
        Assert.False(IsNear(SpritePixel(FlowScreens.HomeBackground, 0.5f, 0.995f), bar, 12), $"no tab bar: {bar}");
    }

    private static void AssertNear(Color want, Color got, int tolerance = 6)
    {
        bool ok = IsNear(want, got, tolerance);
        Assert.True(ok, $"expected about {want}, got {got}");
    }
}
