using System.Text.RegularExpressions;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Leaderboards;

/// <summary>The league page of 50 rows in the real window: the home under it stands still as one picture, so the
/// page draws only itself, and the home's dimmed edges still show beside it.</summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Longest)]
public class LeaguePageWindowTests
{
    [Fact]
    public async Task TheScrollingPageDrawsOnlyItself_OverAStillPictureOfTheHome()
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "page.png");
        // The page opens a couple of hundred frames in (later on a busy machine), after the start and the join; the
        // frame figures and the run's frames count from the frame the page scrolls, so they are the page's alone
        // however long the join took.
        const int frames = 400;
        var run = await WindowRun.RunGameAsync(
            ["--screen", "LeagueRows50", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-stats", "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());
        Assert.Contains("FrozenBackdrop the screens under LeagueRankUI stand still", run.Output);
        // Counted from the page on: the run's frames after the page scrolled, all of them (counted from the start,
        // the first ten would be left out).
        var counted = Regex.Match(run.Output, @"frame-stats: frames=(\d+)");
        Assert.True(counted.Success, run.Describe());
        Assert.InRange(int.Parse(counted.Groups[1].Value), frames - 2, frames + 1);

        // Home and page drawn together took 48 GL draws a frame; the page alone takes about 16.
        var stats = Regex.Match(run.Output, @"draw-stats: median per frame: gl-draws=(\d+)");
        Assert.True(stats.Success, run.Describe());
        Assert.True(int.Parse(stats.Groups[1].Value) <= 25, stats.Value);

        // The dimmed strip left of the panel still shows the home (many colours), not a flat fill.
        var image = run.LoadScreenshot();
        var colours = new HashSet<uint>();
        for (int y = image.Height / 5; y < image.Height * 4 / 5; y++)
        for (int x = 0; x < image.Width / 60; x++)
            colours.Add(image.GetPixel(x, y).PackedValue);
        Assert.True(colours.Count > 8, colours.Count + " colours in the left edge");
    }
}
