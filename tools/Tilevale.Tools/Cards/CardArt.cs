/*
 * Paints collectible cards into bitmaps, describes the round set icons as sprites, and encodes
 * bitmaps as PNG. RenderCard works from back to front: frame, corner gems, backdrop, the card's
 * own picture, then the stars. Pictures are drawn in a space of 100 by 100 units, so both the card
 * and the icon scale them and move the point (50, 50) to their own centre. The seed affects only
 * the backdrop's light spots.
 */
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Cards;

/// <summary>Draws a card (grade frame, set backdrop, picture, grade stars) and a set's round icon.</summary>
internal static class CardArt
{
    public const int Width = 160, Height = 208, IconSize = 112;

    /// <summary>Frame colour of grades 1 to 5: wood, silver, blue, purple, gold.</summary>
    public static readonly string[] GradeColors = ["#B7875A", "#AEBBC9", "#4FA3E3", "#A66BE0", "#F4C542"];

    /// <summary>
    /// The picture area, 136 by 156 pixels. The 40 pixels left below it hold the row of stars.
    /// </summary>
    private static readonly SKRect Window = new(12, 12, Width - 12, Height - 40);

    /// <summary>
    /// The caller owns the returned bitmap and has to dispose it; only the canvas is released here.
    /// </summary>
    public static SKBitmap RenderCard(CardSetDef set, CardDef card, int grade, int seed)
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var frame = Ink.Hex(GradeColors[grade - 1]);

        using (var outer = Ink.RRect(3, 3, Width - 3, Height - 3, 14))
        {
            using (var edge = Ink.Stroke(Ink.Darker(frame, 0.55f), 5)) c.DrawPath(outer, edge);
            using var fill = Ink.Vertical(outer.Bounds, Ink.Lighter(frame, 0.45f), frame, Ink.Darker(frame, 0.2f));
            c.DrawPath(outer, fill);
        }
        // Only the two highest grades get corner gems: small white ones for 4, larger red ones for
        // 5.
        if (grade >= 4)
        {
            var gem = grade == 5 ? Ink.Hex("#E53935") : Ink.Hex("#FFFFFF");
            foreach (var (x, y) in new[] { (9f, 9f), (Width - 9f, 9f), (9f, Height - 9f), (Width - 9f, Height - 9f) })
            {
                using var g = Ink.Circle(x, y, grade == 5 ? 4.5f : 3f);
                Ink.Blob(c, g, gem, 1.2f);
            }
        }

        Backdrop(c, Window, set, seed, 9);
        using (var win = Ink.RRect(Window.Left, Window.Top, Window.Right, Window.Bottom, 9))
        {
            c.Save();
            // Keeps a picture that reaches past its space inside the rounded window. The restore
            // below ends the clip and the scaling, so the rim is drawn in card pixels and over the
            // picture's edge.
            c.ClipPath(win, SKClipOperation.Intersect, true);
            const float scale = 1.28f;
            // The window's centre is (80, 90) and half the picture is 64 pixels, so the picture
            // spans x 16 to 144 and y 26 to 154.
            c.Translate(Window.MidX - 50 * scale, Window.MidY - 50 * scale);
            c.Scale(scale);
            card.Draw(new Pen(c));
            c.Restore();
            using var rim = Ink.Stroke(Ink.Darker(frame, 0.4f), 2.5f);
            c.DrawPath(win, rim);
        }

        // Centres the row for any grade: five stars start at 80 - 4 * 19 / 2 = 42 and end at 118,
        // while a single star sits at 80.
        float step = 19, x0 = Width / 2f - (grade - 1) * step / 2f, sy = Height - 21;
        var starColor = grade == 5 ? Ink.Hex("#FFF8E1") : Ink.Hex("#FFD54F");
        for (int i = 0; i < grade; i++)
        {
            using var star = Ink.Star(x0 + i * step, sy, 5, 9, 4);
            Ink.Blob(c, star, starColor, 1.5f);
        }
        c.Flush();
        return bmp;
    }

    /// <summary>The set's icon: a round badge in the set colour with its first card's picture.</summary>
    public static SpriteDef Icon(CardSetDef set) => new(set.PicName, IconSize, IconSize, c =>
    {
        var col = Ink.Hex(set.Background);
        using (var ring = Ink.Circle(IconSize / 2f, IconSize / 2f, IconSize / 2f - 4))
        {
            using (var edge = Ink.Stroke(Ink.Darker(col, 0.6f), 6)) c.DrawPath(ring, edge);
            using var white = Ink.Fill(SKColors.White);
            c.DrawPath(ring, white);
        }
        var inner = new SKRect(10, 10, IconSize - 10, IconSize - 10);
        // Radius 46 inside the white circle of radius 52 leaves a white ring 6 pixels wide.
        using var disc = Ink.Circle(IconSize / 2f, IconSize / 2f, inner.Width / 2);
        c.Save();
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        using (var bg = Ink.Vertical(inner, Ink.Lighter(col, 0.3f), col)) c.DrawPath(disc, bg);
        // 92 / 100 * 0.95 = 0.874, so the picture is about 87 pixels wide. Its corners still fall
        // outside the disc and are clipped.
        float scale = inner.Width / 100f * 0.95f;
        c.Translate(IconSize / 2f - 50 * scale, IconSize / 2f - 50 * scale);
        c.Scale(scale);
        set.Cards[0].Draw(new Pen(c));
        c.Restore();
    });

    private static void Backdrop(SKCanvas c, SKRect r, CardSetDef set, int seed, float radius)
    {
        var col = Ink.Hex(set.Background);
        using var win = Ink.RRect(r.Left, r.Top, r.Right, r.Bottom, radius);
        using (var fill = Ink.Vertical(r, Ink.Lighter(col, 0.35f), col, Ink.Darker(col, 0.08f))) c.DrawPath(win, fill);
        c.Save();
        c.ClipPath(win, SKClipOperation.Intersect, true);
        // The same seed gives the same spots. Each spot takes three numbers in the order x, y,
        // radius, so adding or reordering calls changes the backdrop of existing cards.
        var rng = new Ink.Rng((uint)(seed * 7919 + 17));
        using var spot = Ink.Fill(new SKColor(255, 255, 255, 46));
        for (int i = 0; i < 7; i++)
            c.DrawCircle(r.Left + rng.Range(0, r.Width), r.Top + rng.Range(0, r.Height), rng.Range(6, 20), spot);
        using var glow = Ink.Radial(new SKPoint(r.MidX, r.MidY), r.Width * 0.55f, new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0));
        c.DrawRect(r, glow);
        c.Restore();
    }

    /// <summary>PNG bytes with the art tool's fixed encoder settings (the same bytes every run).</summary>
    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels() ?? throw new InvalidOperationException("bitmap has no pixels");
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed");
        // Copies the bytes out, because the encoded data is released when the method returns.
        return data.ToArray();
    }
}
