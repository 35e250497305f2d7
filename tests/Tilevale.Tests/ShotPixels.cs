using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests;

/// <summary>Colours read from window screenshots and from the art they should show, for the window tests.</summary>
internal static class ShotPixels
{
    private static readonly AssetStore Art = new(Path.Combine(RepoPaths.Root, "art"));

    /// <summary>The colour of a sprite at (u, v) of its picture, averaged over a few pixels (the window scales it).</summary>
    public static Color SpritePixel(string sprite, float u, float v)
    {
        var s = Art.LoadSprite(sprite) ?? throw new InvalidOperationException("no sprite " + sprite);
        return Average(s.Texture, s.Rect.X + u * s.Rect.Width, s.Rect.Y + v * s.Rect.Height);
    }

    /// <summary>The screenshot's colour at (u, v) of the window, from the top left.</summary>
    public static Color Pixel(PixelImage shot, float u, float v) => Average(shot, u * shot.Width, v * shot.Height);

    /// <summary>True when each channel of the two colours differs by at most <paramref name="tolerance"/>.</summary>
    public static bool IsNear(Color want, Color got, int tolerance) =>
        Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;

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
}
