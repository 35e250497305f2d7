using System.Globalization;
using System.Text.RegularExpressions;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Board;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

/// <summary>
/// The league's ranking page (over the still screens under it) and the versus screen in play rest as one opaque
/// picture, as the home does: a frame shows that picture and little drawn over it, and the last frame looks as
/// when every graphic is drawn afresh in list order.
/// Each screen is a class (a collection) of its own, so the two window runs go side by side.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Longest)]
public class RestingScreensWindowTests
{
    /// <summary>The page's figures start once it is up (the ranking scrolled to its place).</summary>
    [Fact]
    public Task TheLeagueRankingAtRestIsOnePictureAndLooksAsDrawnAfresh() => AtRestIsOnePictureAndLooksAsDrawnAfresh("LeagueRanking", 400);

    /// <summary>A run of the screen with its figures, over the frames after the screen said it is up.</summary>
    internal static async Task AtRestIsOnePictureAndLooksAsDrawnAfresh(string screen, int frames)
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "cached.png"), direct = Path.Combine(dir.Path, "direct.png");
        var run = await WindowRun.RunGameAsync(
            ["--screen", screen, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", "--direct-screenshot", direct,
             "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());

        var stats = Regex.Match(run.Output, @"draw-stats: .* pictures=(\d+);");
        Assert.True(stats.Success, run.Describe());
        Assert.Equal(1, int.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture));
        // Blended over the picture: the banner's edge, the time bar's fill, a flying tile; not a list or a board.
        var fill = Regex.Match(run.Output, @"fill-stats: .* blended=([0-9.]+)");
        Assert.True(fill.Success, run.Describe());
        Assert.True(double.Parse(fill.Groups[1].Value, CultureInfo.InvariantCulture) <= 0.1, fill.Value);

        // Outlined texts come out of the text atlas a few edge pixels apart from their outlines drawn afresh; a
        // part missing or drawn over another would be tens of thousands.
        var diff = BoardLookWindowTests.Compare(PixelImage.Load(direct), run.LoadScreenshot(), 0f, 1f);
        Assert.True(diff.MeanDifference <= 0.5, diff.ToString());
        Assert.True(diff.FarOff <= diff.Compared / 250, diff.ToString());
    }
}

/// <summary>The versus screen in play rests as one opaque picture (see <see cref="RestingScreensWindowTests"/>).</summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Longest)]
public class RestingVersusWindowTests
{
    /// <summary>The run's figures start once the match is on after the opening, and the run is long enough to
    /// play a few moves.</summary>
    [Fact]
    public Task TheVersusScreenInPlayAtRestIsOnePictureAndLooksAsDrawnAfresh() =>
        RestingScreensWindowTests.AtRestIsOnePictureAndLooksAsDrawnAfresh("PKGameUI", 700);
}
