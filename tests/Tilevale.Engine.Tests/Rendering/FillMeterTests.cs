/*
 * Checks on plain draw commands the two answers a FillMeter gives: Measure's count of filled
 * screens, split into opaque and blended, and ModeOf's choice of how one quad is written. A theory
 * row carries only a scene's name and the expected result; the test's switch turns the name into
 * commands, so a new row needs its own arm or it falls into the last one. Meter gives each test a
 * fresh, mapped meter, and Quad and Solid build the input.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Tests.Rendering;

/// <summary>
/// What the renderer decides per command, without a device, on the window's mapping (the 1080 × 1920 design at
/// half size in a 540 × 960 target): how a quad is written and how much of the screen a frame fills.
/// </summary>
public class FillMeterTests
{
    /// <summary>
    /// The mapping halves design lengths, so the picture sizes below depend on it: 540 × 960 texels
    /// over the full 1080 × 1920 box is exactly one texel per target pixel.
    /// </summary>
    private static FillMeter Meter()
    {
        var m = new FillMeter();
        m.SetMapping(0.5f, Vector2.Zero, 1920, new Rectangle(0, 0, 540, 960));
        return m;
    }

    /// <summary>A quad over the design box (x0, y0)-(x1, y1) (y up).</summary>
    private static DrawCommand Quad(float x0, float y0, float x1, float y1, byte alpha = 255, PixelImage? image = null, Rectangle? source = null) => new()
    {
        Kind = DrawCommandKind.Quad,
        P0 = new Vector2(x0, y0), P1 = new Vector2(x0, y1), P2 = new Vector2(x1, y1), P3 = new Vector2(x1, y0),
        Color = new Color((byte)255, (byte)255, (byte)255, alpha),
        Resource = image,
        SourceRect = image == null ? default : source ?? new Rectangle(0, 0, image.Width, image.Height),
    };

    /// <summary>
    /// Four bytes a pixel with alpha last, so one alpha holds for the whole picture until a test
    /// changes a pixel.
    /// </summary>
    private static PixelImage Solid(int w, int h, byte alpha = 255)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 90; rgba[i + 1] = 160; rgba[i + 2] = 220; rgba[i + 3] = alpha; }
        return new PixelImage(w, h, rgba, "solid");
    }

    /// <summary>
    /// The half quad under a full opaque one adds nothing (1.0, not 1.5), while under a fading one
    /// it still counts: 0.5 + 1.0 = 1.5 in total. The small quad is a tenth of each side, 0.1 × 0.1
    /// = 0.01, and is counted as blended although its alpha is 255.
    /// </summary>
    public static TheoryData<string, double, double> Scenes => new()
    {
        // scene, opaque screens, blended screens
        { "full opaque quad", 1.0, 0 },
        { "full fading quad", 0, 1.0 },
        { "half opaque under a full fading", 0.5, 1.0 },
        { "half under a full opaque", 1.0, 0 },
        { "clipped to a quarter", 0.25, 0 },
        { "small opaque quad", 0, 0.01 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheFillOfAKnownSceneIsCountedInScreens_BlendedAndOpaqueApart(string scene, double opaque, double blended)
    {
        // The clip is half the width and half the height of its quad, so 0.5 × 0.5 = 0.25 of a
        // screen is left.
        DrawCommand[] cmds = scene switch
        {
            "full opaque quad" => [Quad(0, 0, 1080, 1920)],
            "full fading quad" => [Quad(0, 0, 1080, 1920, alpha: 128)],
            "half opaque under a full fading" => [Quad(0, 0, 1080, 960), Quad(0, 0, 1080, 1920, alpha: 128)],
            "half under a full opaque" => [Quad(0, 0, 1080, 960), Quad(0, 0, 1080, 1920)],
            "clipped to a quarter" => [Quad(0, 0, 1080, 1920) with { HasClip = true, Clip = new Rect(0, 0, 540, 960) }],
            _ => [Quad(0, 0, 108, 192)],
        };
        var fill = Meter().Measure(cmds, pictures: false);
        Assert.Equal(opaque, fill.Opaque, 3);
        Assert.Equal(blended, fill.Blended, 3);
        Assert.Equal(opaque + blended, fill.Total, 3);
    }

    public static TheoryData<string, QuadMode> Backdrops => new()
    {
        { "still, 1:1", QuadMode.OpaqueCopy },
        { "still, scaled", QuadMode.Opaque },
        { "fading", QuadMode.Blended },
        { "see-through pixel", QuadMode.Blended },
        { "scaled atlas region", QuadMode.Blended },
        { "plain colour", QuadMode.Opaque },
        { "off by half a pixel", QuadMode.Opaque },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void AStillOpaqueBackdropIsCopied_AFadingOneIsBlended(string backdrop, QuadMode mode)
    {
        var screen = Solid(540, 960);
        var holed = Solid(540, 960);
        // One clear texel among 540 × 960 is enough to make the whole quad blended.
        holed.SetPixel(10, 10, new Color(0, 0, 0, 0));
        // The last arm moves the quad by 1 design unit, half a target pixel, so texels no longer
        // meet pixels and the copy gives way to Opaque.
        var cmd = backdrop switch
        {
            "still, 1:1" => Quad(0, 0, 1080, 1920, image: screen),
            "still, scaled" => Quad(0, 0, 1080, 1920, image: Solid(360, 640)),
            "fading" => Quad(0, 0, 1080, 1920, alpha: 200, image: screen),
            "see-through pixel" => Quad(0, 0, 1080, 1920, image: holed),
            "scaled atlas region" => Quad(0, 0, 1080, 1920, image: Solid(400, 700), source: new Rectangle(10, 10, 360, 640)),
            "plain colour" => Quad(0, 0, 1080, 1920),
            _ => Quad(1, 0, 1081, 1920, image: screen),
        };
        Assert.Equal(mode, Meter().ModeOf(cmd));
    }
}
