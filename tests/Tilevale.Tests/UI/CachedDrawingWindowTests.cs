using System.Text.RegularExpressions;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Board;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

/// <summary>
/// Screens drawn from cached pictures (outlined texts drawn once into the text atlas, the decoration page's
/// room as one picture, the home and its album page as one opaque picture each, graphics grouped by texture) look
/// as when every graphic is drawn afresh in list order: the window saves its last frame both ways.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Longest)]
public class CachedDrawingWindowTests
{
    [Theory]
    [InlineData("DecorPageFurnished")]
    public async Task AScreenLooksTheSameFromItsPicturesAsDrawnAfresh_ItsTextsTakeOneDrawEach(string screen)
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "cached.png"), direct = Path.Combine(dir.Path, "direct.png");
        var run = await WindowRun.RunGameAsync(
            ["--screen", screen, "--frames", "90", "--frame-stats", "--direct-screenshot", direct, "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());

        var stats = Regex.Match(run.Output, @"draw-stats: .* text-draws=(\d+) texts=(\d+) pictures=(\d+);");
        Assert.True(stats.Success, run.Describe());
        int draws = int.Parse(stats.Groups[1].Value), texts = int.Parse(stats.Groups[2].Value);
        Assert.True(texts > 10, run.Describe());
        // Outlines are no longer drawn eight times around: one draw a text (a text whose content changes every
        // frame, a timer say, may still draw its outline directly).
        Assert.True(draws <= texts + 9, $"{draws} text draws for {texts} texts");
        Assert.Equal(1, int.Parse(stats.Groups[3].Value));

        var diff = BoardLookWindowTests.Compare(PixelImage.Load(direct), run.LoadScreenshot(), 0f, 1f);
        Assert.True(diff.MeanDifference <= 0.5, diff.ToString());
        Assert.True(diff.FarOff <= diff.Compared / 1000, diff.ToString());
    }
    /// <summary>
    /// The home at rest is one opaque picture (the background with the Home page's layout, the title bar and the
    /// tab bar drawn into it) under the pulsing Play button, and so is its album page (the background, the album's
    /// header and set list, the title bar and the tab bar) under the pulsing claim buttons; each looks as when
    /// everything is drawn in list order.
    /// </summary>
    [Theory]
    [InlineData("MainUI")]
    [InlineData("CardAlbum")]
    public async Task TheHomeAtRestIsOnePictureAndLooksAsDrawnAfresh(string screen)
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "cached.png"), direct = Path.Combine(dir.Path, "direct.png");
        var run = await WindowRun.RunGameAsync(
            ["--screen", screen, "--frames", "90", "--frame-stats", "--direct-screenshot", direct, "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());

        var stats = Regex.Match(run.Output, @"draw-stats: .* pictures=(\d+);");
        Assert.True(stats.Success, run.Describe());
        Assert.Equal(1, int.Parse(stats.Groups[1].Value));
        var fill = Regex.Match(run.Output, @"fill-stats: .* blended=([0-9.]+) ");
        Assert.True(fill.Success, run.Describe());
        // Opaque: nothing is blended over the picture but the pulsing buttons.
        Assert.True(double.Parse(fill.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < 0.1, run.Describe());

        // The home's outlined texts (its wordmark's big letters most) come out of the text atlas a little apart
        // from their outlines drawn afresh: a few hundred edge pixels; a part missing or drawn over would be
        // tens of thousands.
        var diff = BoardLookWindowTests.Compare(PixelImage.Load(direct), run.LoadScreenshot(), 0f, 1f);
        Assert.True(diff.MeanDifference <= 0.5, diff.ToString());
        Assert.True(diff.FarOff <= diff.Compared / 250, diff.ToString());
    }
}
