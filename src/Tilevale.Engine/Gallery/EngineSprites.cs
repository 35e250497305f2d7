/*
 * Paints the engine's built-in shapes into one shared 160×64 image and cuts it into named sprites.
 * The first read of any sprite builds the atlas, and later reads reuse it. Each shape function
 * returns a coverage from 0 to 1, which becomes the alpha of a white pixel.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;

namespace Tilevale.Engine.Gallery;

/// <summary>A small atlas drawn in code for the engine's own screens: white, a rounded 9-slice panel,
/// a disc, a ring and a soft dot.</summary>
public static class EngineSprites
{
    public const string AtlasName = "engine";
    private static SpriteAtlas? s_atlas;

    public static SpriteAtlas Atlas => s_atlas ??= Make();
    public static Sprite White => Atlas.GetSprite("white")!;
    public static Sprite Panel => Atlas.GetSprite("panel")!;
    public static Sprite Disc => Atlas.GetSprite("disc")!;
    public static Sprite Ring => Atlas.GetSprite("ring")!;
    public static Sprite Dot => Atlas.GetSprite("dot")!;

    private static SpriteAtlas Make()
    {
        var img = new PixelImage(160, 64, null, AtlasName);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) img.SetPixel(x, y, Color.White);
        // The 18-pixel border set for this sprite exceeds the corner radius of 16, so stretching
        // the middle leaves the curves undistorted.
        Shape(img, 8, 0, 48, 48, (px, py) => RoundRect(px, py, 48, 48, 16));
        Shape(img, 56, 0, 48, 48, (px, py) => DiscCover(px, py, 24, 24, 23.5f));
        // The lesser of the outer disc and the inverted inner disc leaves a band from radius 17 to
        // 23.5.
        Shape(img, 104, 0, 48, 48, (px, py) => MathF.Min(DiscCover(px, py, 24, 24, 23.5f), 1f - DiscCover(px, py, 24, 24, 17f)));
        Shape(img, 0, 48, 16, 16, (px, py) =>
        {
            float d = Vector2.Distance(new Vector2(px, py), new Vector2(8, 8)) / 8f;
            // Squaring gives a soft falloff: 4 pixels from the centre, d is 0.5 and the alpha
            // 0.25.
            return Math.Clamp(1f - d, 0f, 1f) * Math.Clamp(1f - d, 0f, 1f);
        });
        var atlas = new SpriteAtlas(AtlasName, img);
        // Names must match the getters' strings, and rectangles the areas painted above.
        atlas.Add("white", new Rectangle(0, 0, 8, 8), new SpriteBorder(2, 2, 2, 2));
        atlas.Add("panel", new Rectangle(8, 0, 48, 48), new SpriteBorder(18, 18, 18, 18));
        atlas.Add("disc", new Rectangle(56, 0, 48, 48));
        atlas.Add("ring", new Rectangle(104, 0, 48, 48));
        atlas.Add("dot", new Rectangle(0, 48, 16, 16));
        return atlas;
    }

    private static void Shape(PixelImage img, int ox, int oy, int w, int h, Func<float, float, float> coverage)
    {
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // 4x supersampling for smooth edges
            float a = 0;
            // Samples sit at 0.25 and 0.75 on both axes; two full hits of four give alpha 127.
            for (int s = 0; s < 4; s++) a += Math.Clamp(coverage(x + 0.25f + (s % 2) * 0.5f, y + 0.25f + (s / 2) * 0.5f), 0f, 1f);
            img.SetPixel(ox + x, oy + y, new Color(255, 255, 255, (int)(a / 4 * 255)));
        }
    }

    /// <summary>
    /// The edge fades over one pixel: for r = 23.5, distance 23 gives 1, 23.5 gives 0.5 and 24
    /// gives 0.
    /// </summary>
    private static float DiscCover(float x, float y, float cx, float cy, float r) =>
        Math.Clamp(r - Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) + 0.5f, 0f, 1f);

    private static float RoundRect(float x, float y, float w, float h, float r)
    {
        // Both are zero inside the rectangle inset by r, so only corners measure a diagonal
        // distance.
        float qx = MathF.Max(MathF.Abs(x - w / 2) - (w / 2 - r), 0), qy = MathF.Max(MathF.Abs(y - h / 2) - (h / 2 - r), 0);
        float d = MathF.Sqrt(qx * qx + qy * qy) - r;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }
}
