using System.Globalization;
using System.Text.RegularExpressions;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

/// <summary>
/// What of the art stays on the card at the home: the event icons of big atlases go up as themselves, not as their
/// whole sheets, keeping no pixels of the sheets in memory, and the first level and room the start-up drew are released
/// once the home has stood a while.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public class ArtOnTheCardWindowTests
{
    [Fact]
    public async Task TheHomeKeepsOnTheCardOnlyTheArtItDraws()
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        var run = await WindowRun.RunGameAsync(
            ["--screen", "HomePage", "--frames", "900", "--frame-stats", "--data-dir", Path.Combine(dir.Path, "data")], Path.Combine(dir.Path, "home.png"));
        Assert.True(run.Succeeded, run.Describe());
        var art = Regex.Match(run.Output, @"art-stats: textures=(\d+) card=([0-9.]+)MB kept=([0-9.]+)MB");
        Assert.True(art.Success, run.Describe());
        double megabytes = double.Parse(art.Groups[2].Value, CultureInfo.InvariantCulture);
        // About 6 MB: the home's sheets (common, ui), its background and the icons. The event sheets whole would add
        // 15 MB, the first level's tiles and background and the room's pictures 8 MB.
        Assert.True(megabytes <= 10, art.Value);
        Assert.True(megabytes >= 2, art.Value); // the home's art is there
        // What the images still hold: the alpha of the sheets that went up whole (1.5 MB). The sheets in parts keep
        // none (their alpha would add 4 MB).
        Assert.True(double.Parse(art.Groups[3].Value, CultureInfo.InvariantCulture) <= 2.5, art.Value);
    }
}
