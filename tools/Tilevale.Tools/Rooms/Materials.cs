/*
 * Describes surfaces as immutable Mat records and paints them onto Skia paths. Palette holds
 * shared, ready-made lists of them, built once through the Mat factories. MatPainter.Paint takes
 * one Mat and a path, lays down a gradient body, clips to the path, hands the bounding box to the
 * texture helper chosen by Kind, then lifts the clip and strokes the edge. The helpers draw over
 * the whole box, so they depend on that clip to keep marks inside the shape.
 */
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Rooms;

/// <summary>
/// The kind selects both the body gradient and the texture in MatPainter.Paint. A member without a
/// case in its switch would still get a body and an outline, but no texture.
/// </summary>
internal enum MatKind { Wood, Paint, Metal, Fabric, Glass, Stone, Leaf, Wicker, Ceramic }

/// <summary>
/// Only fabrics reach the code that reads this; a value without its own case in Print is drawn like
/// Plain.
/// </summary>
internal enum Pattern { Plain, Stripes, Checks, Dots, Floral }

/// <summary>A surface: what it is made of, its colour and, for fabrics, its print.</summary>
internal sealed record Mat(MatKind Kind, SKColor Color, Pattern Pattern = Pattern.Plain, SKColor Accent = default)
{
    public static Mat Wood(string hex) => new(MatKind.Wood, Ink.Hex(hex));
    public static Mat Paint(string hex) => new(MatKind.Paint, Ink.Hex(hex));
    public static Mat Metal(string hex) => new(MatKind.Metal, Ink.Hex(hex));
    /// <summary>
    /// Accent is parsed even for a plain fabric, whose print never uses it, so it must be a string
    /// Ink.Hex accepts.
    /// </summary>
    public static Mat Fabric(string hex, Pattern p = Pattern.Plain, string accent = "#ffffff") => new(MatKind.Fabric, Ink.Hex(hex), p, Ink.Hex(accent));
    public static Mat Glass => new(MatKind.Glass, Ink.Hex("#bfe3f2"));
    public static Mat Stone(string hex) => new(MatKind.Stone, Ink.Hex(hex));
    public static Mat Leaf(string hex) => new(MatKind.Leaf, Ink.Hex(hex));
    public static Mat Wicker(string hex) => new(MatKind.Wicker, Ink.Hex(hex));
    public static Mat Ceramic(string hex) => new(MatKind.Ceramic, Ink.Hex(hex));
}

/// <summary>The materials a style may use, by family, each with a readable name for the review sheet.</summary>
internal static class Palette
{
    /// <summary>
    /// Three entries are Paint, so they get the gloss highlight instead of wood grain. As with the
    /// other lists, readonly fixes the array but not its slots, and a write to one would be seen by
    /// every user.
    /// </summary>
    public static readonly Mat[] Woods =
    [
        Mat.Wood("#c8955c"), Mat.Wood("#7a4a2b"), Mat.Wood("#a0522d"), Mat.Wood("#e3c59a"),
        Mat.Wood("#4a3326"), Mat.Paint("#f3efe6"), Mat.Paint("#5b7f95"), Mat.Paint("#8a9a6b"),
    ];

    public static readonly Mat[] Metals =
    [
        Mat.Metal("#c9a54a"), Mat.Metal("#b8c2cc"), Mat.Metal("#b87346"), Mat.Metal("#3b3f46"),
    ];

    public static readonly Mat[] Fabrics =
    [
        Mat.Fabric("#2f8f8a"), Mat.Fabric("#e0a526", Pattern.Stripes, "#fff4d6"), Mat.Fabric("#c9566b", Pattern.Floral, "#ffe0e6"),
        Mat.Fabric("#2e4a7d", Pattern.Dots, "#dfe8ff"), Mat.Fabric("#8aa57a", Pattern.Checks, "#eef5e6"), Mat.Fabric("#e46f4f"),
        Mat.Fabric("#7b4f8f", Pattern.Stripes, "#ead9f2"), Mat.Fabric("#d9c7a8", Pattern.Checks, "#9b7b55"),
        Mat.Fabric("#3f6b4f", Pattern.Floral, "#f2e6b8"), Mat.Fabric("#b2323a", Pattern.Checks, "#f5e9e0"),
    ];

    public static readonly Mat[] Paints =
    [
        Mat.Paint("#e8eef0"), Mat.Paint("#6fa8a0"), Mat.Paint("#f0c75e"), Mat.Paint("#d7716b"),
        Mat.Paint("#4f6d8f"), Mat.Paint("#a5c46e"), Mat.Paint("#f2a6b5"), Mat.Paint("#353c44"),
    ];

    public static readonly Mat[] Ceramics =
    [
        Mat.Ceramic("#f5f1ea"), Mat.Ceramic("#7fb3d5"), Mat.Ceramic("#e8a87c"), Mat.Ceramic("#6d8f5e"), Mat.Ceramic("#d4c14b"),
    ];

    public static readonly Mat[] Leaves = [Mat.Leaf("#4f9a4a"), Mat.Leaf("#6bb34e"), Mat.Leaf("#3c7d5a"), Mat.Leaf("#86a83e")];

    public static readonly Mat[] Stones = [Mat.Stone("#c8c2b8"), Mat.Stone("#e9e4dc"), Mat.Stone("#8c8f94"), Mat.Stone("#b9a48a")];

    public static readonly Mat[] Wickers = [Mat.Wicker("#c99a5b"), Mat.Wicker("#8a6136"), Mat.Wicker("#e6d1a3")];
}

/// <summary>Fills paths with a material: shaded body, the material's texture inside, a dark outline.</summary>
internal static class MatPainter
{
    /// <summary>
    /// With ghost set, the result is a translucent white silhouette, and both the material and the
    /// seed are ignored.
    /// </summary>
    public static void Paint(SKCanvas c, SKPath path, Mat m, bool ghost, uint seed)
    {
        if (ghost)
        {
            using var gf = Ink.Fill(new SKColor(255, 255, 255, 72));
            c.DrawPath(path, gf);
            using var gs = Ink.Stroke(new SKColor(255, 255, 255, 215), 2.6f);
            c.DrawPath(path, gs);
            return;
        }
        var b = path.Bounds;
        var col = m.Color;
        // Metal is shaded from side to side with a bright streak, while the rest go through
        // Ink.Vertical with lighter, base and darker tones. Fabric gets a weaker highlight, 0.12
        // against 0.22, so it looks more matt.
        using (var f = m.Kind == MatKind.Metal
                   ? Horizontal(b, Ink.Darker(col, 0.25f), Ink.Lighter(col, 0.45f), col, Ink.Darker(col, 0.3f))
                   : Ink.Vertical(b, Ink.Lighter(col, m.Kind == MatKind.Fabric ? 0.12f : 0.22f), col, Ink.Darker(col, 0.14f)))
            c.DrawPath(path, f);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        // Mixing the bounds into the seed gives shapes of different position or width different
        // marks under one seed, while identical input repeats. Left 10, top 20 and width 100 add
        // 310 + 340 + 700 = 1350. Moving a shape can therefore change its texture.
        var rng = new Ink.Rng(seed ^ (uint)(b.Left * 31 + b.Top * 17 + b.Width * 7));
        switch (m.Kind)
        {
            case MatKind.Wood: Grain(c, b, col, rng); break;
            case MatKind.Metal: Shine(c, b, 70); break;
            case MatKind.Fabric: Print(c, b, m); break;
            case MatKind.Glass: Shine(c, b, 120); break;
            case MatKind.Stone: Veins(c, b, col, rng); break;
            case MatKind.Leaf: Leaves(c, b, col, rng); break;
            case MatKind.Wicker: Weave(c, b, col); break;
            case MatKind.Ceramic:
            case MatKind.Paint: Gloss(c, b); break;
        }
        // The clip must go before the outline is drawn, or the outer half of the 2.2 stroke would
        // be cut away.
        c.Restore();
        using var o = Ink.Stroke(Ink.Darker(col, 0.6f), 2.2f);
        c.DrawPath(path, o);
    }

    /// <summary>
    /// Null positions space the colours evenly: with four colours over x 0 to 90, they sit at 0,
    /// 30, 60 and 90. The caller disposes the paint.
    /// </summary>
    private static SKPaint Horizontal(SKRect r, params SKColor[] colors) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.MidY), new SKPoint(r.Right, r.MidY), colors, null, SKShaderTileMode.Clamp),
    };

    private static void Grain(SKCanvas c, SKRect b, SKColor col, Ink.Rng rng)
    {
        using var p = Ink.Stroke(Ink.Darker(col, 0.35f).WithAlpha(85), 1.2f);
        // Grain follows the long side: a 100 by 140 box gets vertical lines, a 100 by 120 box
        // horizontal ones.
        bool tall = b.Height > b.Width * 1.3f;
        float step = 7f;
        if (tall)
            for (float x = b.Left + 3; x < b.Right; x += step)
            {
                using var path = new SKPath();
                path.MoveTo(x, b.Top);
                float wob = rng.Range(-2f, 2f);
                path.CubicTo(x + wob, b.Top + b.Height * 0.3f, x - wob, b.Top + b.Height * 0.7f, x + rng.Range(-1.5f, 1.5f), b.Bottom);
                c.DrawPath(path, p);
            }
        else
            for (float y = b.Top + 3; y < b.Bottom; y += step)
            {
                using var path = new SKPath();
                path.MoveTo(b.Left, y);
                float wob = rng.Range(-2f, 2f);
                path.CubicTo(b.Left + b.Width * 0.3f, y + wob, b.Left + b.Width * 0.7f, y - wob, b.Right, y + rng.Range(-1.5f, 1.5f));
                c.DrawPath(path, p);
            }
        if (rng.Next() < 0.7f)
        {
            using var knot = Ink.Stroke(Ink.Darker(col, 0.4f).WithAlpha(90), 1.2f);
            float kx = b.Left + b.Width * rng.Range(0.2f, 0.8f), ky = b.Top + b.Height * rng.Range(0.2f, 0.8f);
            c.DrawOval(new SKRect(kx - 4, ky - 2, kx + 4, ky + 2), knot);
        }
    }

    private static void Shine(SKCanvas c, SKRect b, byte alpha)
    {
        using var p = Ink.Fill(new SKColor(255, 255, 255, alpha));
        // The band leans, its top starting at 25% of the width and its bottom at 5%. At width 100
        // it covers 25 to 37 above and 5 to 17 below; at width 20 the minimum of 4 replaces 2.4.
        float w = Math.Max(4, b.Width * 0.12f);
        using var band = Ink.Poly(b.Left + b.Width * 0.25f, b.Top, b.Left + b.Width * 0.25f + w, b.Top,
            b.Left + b.Width * 0.05f + w, b.Bottom, b.Left + b.Width * 0.05f, b.Bottom);
        c.DrawPath(band, p);
    }

    private static void Gloss(SKCanvas c, SKRect b)
    {
        using var g = Ink.Fill(new SKColor(255, 255, 255, 60));
        c.DrawOval(new SKRect(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.06f, b.Left + b.Width * 0.5f, b.Top + b.Height * 0.3f), g);
    }

    private static void Print(SKCanvas c, SKRect b, Mat m)
    {
        var a = m.Accent.WithAlpha(150);
        switch (m.Pattern)
        {
            case Pattern.Stripes:
                using (var p = Ink.Fill(a))
                    for (float x = b.Left + 2; x < b.Right; x += 14) c.DrawRect(new SKRect(x, b.Top, x + 5, b.Bottom), p);
                break;
            case Pattern.Checks:
                using (var p = Ink.Fill(a.WithAlpha(90)))
                {
                    // Columns and rows are translucent and overlap, so crossings take the accent
                    // twice. That yields three tones: bare cloth, single band and darker crossing.
                    for (float x = b.Left; x < b.Right; x += 16) c.DrawRect(new SKRect(x, b.Top, x + 8, b.Bottom), p);
                    for (float y = b.Top; y < b.Bottom; y += 16) c.DrawRect(new SKRect(b.Left, y, b.Right, y + 8), p);
                }
                break;
            case Pattern.Dots:
                using (var p = Ink.Fill(a))
                    for (float y = b.Top + 5, row = 0; y < b.Bottom; y += 11, row++)
                        for (float x = b.Left + 5 + (row % 2) * 6; x < b.Right; x += 12) c.DrawCircle(x, y, 2.2f, p);
                break;
            case Pattern.Floral:
                using (var petal = Ink.Fill(a))
                using (var heart = Ink.Fill(Ink.Hex("#f2c14e")))
                    for (float y = b.Top + 9, row = 0; y < b.Bottom + 6; y += 20, row++)
                        for (float x = b.Left + 9 + (row % 2) * 10; x < b.Right + 6; x += 20)
                        {
                            for (int k = 0; k < 5; k++)
                            {
                                double ang = k * Math.PI * 2 / 5;
                                c.DrawCircle(x + (float)Math.Cos(ang) * 3.4f, y + (float)Math.Sin(ang) * 3.4f, 2.6f, petal);
                            }
                            c.DrawCircle(x, y, 1.8f, heart);
                        }
                break;
            default:
                using (var p = Ink.Stroke(Ink.Darker(m.Color, 0.2f).WithAlpha(40), 1f))
                    for (float y = b.Top + 4; y < b.Bottom; y += 6) c.DrawLine(b.Left, y, b.Right, y, p);
                break;
        }
    }

    private static void Veins(SKCanvas c, SKRect b, SKColor col, Ink.Rng rng)
    {
        using var p = Ink.Stroke(Ink.Darker(col, 0.3f).WithAlpha(80), 1.1f);
        for (int i = 0; i < 4; i++)
        {
            using var path = new SKPath();
            float y = b.Top + b.Height * rng.Next();
            path.MoveTo(b.Left, y);
            // Offsets are in absolute units and do not scale with the box, so veins on a small
            // shape may leave it and be clipped.
            path.CubicTo(b.MidX, y + rng.Range(-12, 12), b.MidX, y + rng.Range(-12, 12), b.Right, y + rng.Range(-10, 10));
            c.DrawPath(path, p);
        }
    }

    private static void Leaves(SKCanvas c, SKRect b, SKColor col, Ink.Rng rng)
    {
        using var dark = Ink.Fill(Ink.Darker(col, 0.25f).WithAlpha(150));
        using var light = Ink.Fill(Ink.Lighter(col, 0.3f).WithAlpha(150));
        // The count grows with area, plus a minimum of four: 100 by 80 gives 50 + 4 = 54 ovals.
        for (int i = 0; i < (int)(b.Width * b.Height / 160) + 4; i++)
        {
            float x = b.Left + b.Width * rng.Next(), y = b.Top + b.Height * rng.Next();
            c.DrawOval(new SKRect(x - 6, y - 3, x + 6, y + 3), i % 2 == 0 ? dark : light);
        }
    }

    private static void Weave(SKCanvas c, SKRect b, SKColor col)
    {
        using var p = Ink.Stroke(Ink.Darker(col, 0.35f).WithAlpha(110), 1.3f);
        // Each diagonal moves sideways by the full height, so starting at minus the height is
        // needed to cover the left corners. A 40 by 24 box runs d from -24 to 32, giving eight
        // crossed pairs.
        for (float d = -b.Height; d < b.Width; d += 8)
        {
            c.DrawLine(b.Left + d, b.Top, b.Left + d + b.Height, b.Bottom, p);
            c.DrawLine(b.Left + d + b.Height, b.Top, b.Left + d, b.Bottom, p);
        }
    }
}
