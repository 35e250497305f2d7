using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Art;
using Tilevale.Tests.Tables;
using Tilevale.UI;

namespace Tilevale.Tests.Online;

/// <summary>The confirmation window in the real window: the green level arrow and the red coin arrow where its
/// sample (local level ahead, coins behind the cloud copy) puts them.</summary>
public class CloudSaveWindowTests
{
    [ArtWindowFact]
    public async Task TheConfirmationShowsAGreenLevelArrowAndARedCoinArrow()
    {
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "confirm.png");
        var run = await WindowRun.RunGameAsync(["--screen", UIName.SaveLoadConfirmUI, "--frames", "60", "--data-dir", dir.Path], shot);
        Assert.True(run.Succeeded, run.Describe());
        var image = run.LoadScreenshot();
        // Design positions (1080x1920, centre origin): level arrow near (170, 40), coin arrow near (170, -80).
        Assert.True(Any(image, 170, 40, c => c.G > c.R + 40 && c.G > c.B + 40), "no green arrow beside the level");
        Assert.True(Any(image, 170, -80, c => c.R > c.G + 60 && c.R > c.B + 60), "no red arrow beside the coins");
        Assert.False(Any(image, -170, 40, c => c.G > c.R + 40 && c.G > c.B + 40), "a green mark where none belongs");
    }

    /// <summary>Whether a pixel within 40 design units of the design point matches.</summary>
    private static bool Any(PixelImage image, float x, float y, Func<Microsoft.Xna.Framework.Color, bool> match)
    {
        float sx = image.Width / 1080f, sy = image.Height / 1920f;
        int cx = (int)((540 + x) * sx), cy = (int)((960 - y) * sy);
        for (int dy = -(int)(40 * sy); dy <= 40 * sy; dy++)
        for (int dx = -(int)(40 * sx); dx <= 40 * sx; dx++)
            if (match(image.GetPixel(Math.Clamp(cx + dx, 0, image.Width - 1), Math.Clamp(cy + dy, 0, image.Height - 1))))
                return true;
        return false;
    }
}
