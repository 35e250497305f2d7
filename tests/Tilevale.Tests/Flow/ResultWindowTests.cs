/*
 * Plays the real game once per row of Screens and checks the finished run in two ways: by its log
 * lines and by two colours in its screenshot. The expected colours are read from the sprites under
 * the art folder and the actual ones from the screenshot, both through Average, and AssertNear
 * compares them. Each run gets its own temporary data directory, so no saved progress carries over
 * between rows.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>The result screens in the real window under a virtual X server, reached by playing into a level.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public class ResultWindowTests
{
    private static readonly AssetStore Art = new(Path.Combine(RepoPaths.Root, "art"));

    public static TheoryData<string, string, Vector2, string, Vector2, string> Screens() => new()
    {
        // screen, ribbon sprite and a point on it, a button sprite and a point on it (design units from the centre), what the log says
        { UIName.LevelClearUI, "ui/ribbon_blue", new Vector2(-300, 640), "ui/button_green", new Vector2(-215, -460), "level 10 ends into LevelclearUI" },
        { UIName.OutOfSpaceUI, "ui/ribbon_red", new Vector2(-300, 570), "ui/button_red", new Vector2(-170, -280), "level 3 ends into OutOfSpaceUI" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public async Task TheScreenOpensOverItsLevel_WithItsRibbonAndButtons(string screen, string ribbon, Vector2 onRibbon, string button, Vector2 onButton, string logged)
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "screen.png");
        var run = await WindowRun.RunGameAsync(["--screen", screen, "--frames", "600", "--data-dir", Path.Combine(dir.Path, "data")], shot);
        // Checked before the log and the image, so a run that failed reports its own description
        // rather than a missing line or screenshot.
        Assert.True(run.Succeeded, run.Describe());
        Assert.Contains(logged, run.Output);
        Assert.Contains("BaseUI - " + screen + " Open", run.Output);
        var image = run.LoadScreenshot();
        AssertNear(SpritePixel(ribbon), Pixel(image, onRibbon), 28);
        AssertNear(SpritePixel(button), Pixel(image, onButton), 28);
    }

    /// <summary>
    /// Samples the middle of the sprite's rectangle within its texture, so the sprite needs a plain
    /// colour there.
    /// </summary>
    private static Color SpritePixel(string sprite)
    {
        var s = Art.LoadSprite(sprite) ?? throw new InvalidOperationException("no sprite " + sprite);
        return Average(s.Texture, s.Rect.X + 0.5f * s.Rect.Width, s.Rect.Y + 0.5f * s.Rect.Height);
    }

    /// <summary>
    /// Design units start at the screen centre with y upwards, while image rows count down, hence
    /// the minus. On a 1080x1920 shot, (-300, 640) lands on pixel (240, 320); other sizes scale in
    /// proportion.
    /// </summary>
    private static Color Pixel(PixelImage shot, Vector2 design) =>
        Average(shot, (0.5f + design.X / 1080f) * shot.Width, (0.5f - design.Y / 1920f) * shot.Height);

    /// <summary>
    /// Averages a 3x3 block to soften single-pixel noise. Clamping repeats edge pixels, so n is 9
    /// even at a border.
    /// </summary>
    private static Color Average(PixelImage img, float x, float y)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            var c = img.GetPixel(Math.Clamp((int)x + dx, 0, img.Width - 1), Math.Clamp((int)y + dy, 0, img.Height - 1));
            r += c.R; g += c.G; b += c.B; n++;
        }
        return new Color(r / n, g / n, b / n);
    }

    private static void AssertNear(Color want, Color got, int tolerance)
    {
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"expected about {want}, got {got}");
    }
}
