/*
 * Each sprite here is a name, a size and a drawing callback that builds a path and hands it to
 * Blob. Both arrows come from one upward path, so a change to UpArrow alters the pair.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "cloud" atlas of the cloud-save windows: the up and down arrows of the progress comparison and the cloud badge.</summary>
internal static class CloudArt
{
    public static List<SpriteDef> Sprites() =>
    [
        SpriteDef.Design("arrow_up_green", 64, 64, c => UpArrow(c, Hex("#4CC23A"))),
        SpriteDef.Design("arrow_down_red", 64, 64, c =>
        {
            c.Save();
            // The half turn is about the sprite's middle, so the tip at (32, 4) lands at (32, 60).
            c.RotateDegrees(180, 32, 32);
            UpArrow(c, Hex("#E8453A"));
            c.Restore();
        }),
        SpriteDef.Design("cloud", 120, 84, Cloud),
    ];

    private static void UpArrow(SKCanvas c, SKColor color)
    {
        using var p = Poly(32, 4, 60, 32, 44, 32, 44, 60, 20, 60, 20, 32, 4, 32);
        Blob(c, p, color, 3f);
    }

    private static void Cloud(SKCanvas c)
    {
        using var a = Circle(38, 50, 24);
        using var b = Circle(64, 36, 28);
        using var d = Circle(90, 52, 22);
        using var base_ = RRect(16, 46, 108, 76, 15);
        // Merged first, so Blob gets one silhouette instead of four overlapping shapes.
        using var p = Union(a, b, d, base_);
        Blob(c, p, Hex("#FFFFFF"));
    }
}
