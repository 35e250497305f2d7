using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Assets;

/// <summary>9-slice borders in pixels.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>A region of a texture: an atlas entry or a whole image. Pixel rect with y down.</summary>
public sealed class Sprite
{
    public Sprite(string name, PixelImage texture, Rectangle rect, SpriteBorder border = default, Vector2? pivot = null, SpriteAtlas? atlas = null)
    {
        Name = name; Texture = texture; Rect = rect; Border = border; Pivot = pivot ?? new Vector2(0.5f); Atlas = atlas;
    }

    /// <summary>A sprite covering a whole image.</summary>
    public static Sprite FromImage(PixelImage image, string? name = null, SpriteBorder border = default) =>
        new(name ?? image.Name, image, new Rectangle(0, 0, image.Width, image.Height), border);

    public string Name { get; }
    public PixelImage Texture { get; }
    public Rectangle Rect { get; }
    public SpriteBorder Border { get; }
    public Vector2 Pivot { get; }
    public SpriteAtlas? Atlas { get; }
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Alpha (0..1) at a point given in 0..1 of the sprite with v up (v = 0 at the bottom).</summary>
    public float AlphaAt(float u, float v)
    {
        if (Rect.Width <= 0 || Rect.Height <= 0) return 0f;
        int x = Rect.X + Math.Clamp((int)(u * Rect.Width), 0, Rect.Width - 1);
        int y = Rect.Y + Math.Clamp((int)((1f - v) * Rect.Height), 0, Rect.Height - 1);
        return Texture.AlphaAt(x, y) / 255f;
    }

    public override string ToString() => Atlas != null ? $"Sprite({Atlas.Name}/{Name})" : $"Sprite({Name})";
}
