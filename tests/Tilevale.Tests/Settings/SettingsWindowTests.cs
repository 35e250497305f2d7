/*
 * Runs the game in a real window on the pause screen of a level, saves a screenshot and looks for
 * the two buttons by colour. The test passes design positions to Near, which turns them into
 * pixels of the screenshot.
 */
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Settings;
using Tilevale.Tests.Art;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Settings;

/// <summary>The pause window over a running level in the real window: the red way out and the green way back.</summary>
public class SettingsWindowTests
{
    [ArtWindowFact]
    public async Task ThePauseWindowOfALevelShowsLeaveAndContinue()
    {
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "pause.png");
        var run = await WindowRun.RunGameAsync(["--screen", SettingsSamples.LevelMenu, "--frames", "400", "--data-dir", dir.Path], shot);
        Assert.True(run.Succeeded, run.Describe());
        var image = run.LoadScreenshot();
        // Design positions (1080x1920, centre origin): leave level (-195, -200), continue (195, -200).
        Assert.True(Near(image, -195, -200, c => c.R > c.G + 60 && c.R > c.B + 60), "no red leave button");
        Assert.True(Near(image, 195, -200, c => c.G > c.R + 40 && c.G > c.B + 40), "no green continue button");
    }

    /// <summary>
    /// Design y points up and image y points down, hence the minus. At 1080x1920, (-195, -200)
    /// becomes pixel (345, 1160).
    /// </summary>
    private static bool Near(PixelImage image, float x, float y, Func<Microsoft.Xna.Framework.Color, bool> match)
    {
        float sx = image.Width / 1080f, sy = image.Height / 1920f;
        int cx = (int)((540 + x) * sx), cy = (int)((960 - y) * sy);
        for (int dy = -(int)(30 * sy); dy <= 30 * sy; dy++)
        for (int dx = -(int)(30 * sx); dx <= 30 * sx; dx++)
            if (match(image.GetPixel(Math.Clamp(cx + dx, 0, image.Width - 1), Math.Clamp(cy + dy, 0, image.Height - 1))))
                return true;
        // One matching pixel within about 30 design units is enough, so text or shading on a
        // button does not matter.
        return false;
    }
}
