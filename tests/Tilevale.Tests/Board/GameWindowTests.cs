using System.Text.RegularExpressions;
using Microsoft.Xna.Framework;
using Tilevale.Board;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;
using static Tilevale.Tests.ShotPixels;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

/// <summary>The gameplay screen in the real window under a virtual X server, played by synthetic taps.</summary>
public class GameWindowTests
{
    [Fact]
    public async Task ALevelIsPlayedInTheWindow_TilesLeaveTheBoardAndReachTheBar()
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "game.png");
        var run = await WindowRun.RunGameAsync(
            ["--level", "2", LevelLaunch.AutoPlayFlag, "--frames", "420", "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());

        var m = Regex.Match(run.Output, @"autoplay: taps (\d+), left the board (\d+), reached the bar (\d+)");
        Assert.True(m.Success, run.Describe());
        int taps = int.Parse(m.Groups[1].Value), left = int.Parse(m.Groups[2].Value), reached = int.Parse(m.Groups[3].Value);
        Assert.True(taps >= 10, run.Describe());
        Assert.True(left >= taps - 1, run.Describe());   // the last tap may still be on its way
        Assert.True(reached >= left - 5, run.Describe()); // the last few may still fly (the tapper keeps tapping as they go)
        Assert.Contains("AutoTapper level 2 won", run.Output);

        // The screen shows its background in the corners and the title ribbon at the top; the shot may catch
        // a level-end screen coming or going, whose backdrop dims the screen by up to its alpha (two of them while
        // one hands over to the next).
        var image = run.LoadScreenshot();
        // (The bottom corner lies right of the booster row, which rises through it as a level begins.)
        foreach (var (u, v) in new[] { (0.04f, 0.02f), (0.985f, 0.98f) })
            AssertShownPerhapsDimmed(SpritePixel(BoardScreens.Background, u, v), Pixel(image, u, v), 12);
        // (The ribbon's left part: the star bar of a won level's star flight may still show at its right.)
        AssertShownPerhapsDimmed(SpritePixel("ui/ribbon_purple", 0.5f, 0.5f), Pixel(image, 0.5f - 170f / 1080f, 0.5f - 836f / 1920f), 16);
    }

    private static void AssertShownPerhapsDimmed(Color want, Color got, int tolerance)
    {
        var dim = Tilevale.UI.UITheme.Backdrop;
        float one = dim.A / 255f;
        var dimmed = Color.Lerp(want, new Color(dim.R, dim.G, dim.B), 1 - (1 - one) * (1 - one));
        bool ok = Enumerable.Range(0, 41).Any(i => IsNear(Color.Lerp(want, dimmed, i / 40f), got, tolerance));
        Assert.True(ok, $"expected about {want} (or dimmed toward {dimmed}), got {got}");
    }
}
