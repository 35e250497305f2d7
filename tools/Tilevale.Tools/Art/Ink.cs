/*
 * Supplies the colours, paints and vector paths from which sprites are composed, and paints them
 * in one outlined, shaded look. A drawing typically builds a path with a factory such as Poly or
 * Union and hands it to Blob, which layers paints from Stroke, Vertical and Fill. Returned paths
 * and paints belong to the caller, who disposes them; the drawing methods leave a path passed in
 * untouched. The static methods share no state, while each Rng carries its own.
 */
using SkiaSharp;

namespace Tilevale.Tools.Art;

/// <summary>Drawing helpers shared by every sprite: colours, paths and the glossy cartoon fill.</summary>
internal static class Ink
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Interpolates each channel separately, from a at t 0 to b at t 1. Keep t within that range,
    /// since nothing clamps the result before the byte cast. Red 100 mixed towards 255 at 0.35 is
    /// 154.25, stored as 154.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// The target colour borrows its alpha from c, so shading leaves transparency unchanged.
    /// </summary>
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(20, 10, 30, c.Alpha), t);
    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Alpha(SKColor c, byte a) => c.WithAlpha(a);

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(SKRect r, params SKColor[] colors) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, null, SKShaderTileMode.Clamp),
    };

    /// <summary>The house style: gradient body, dark outline, soft gloss in the upper left.</summary>
    public static void Blob(SKCanvas c, SKPath path, SKColor color, float outline = 4f, bool gloss = true)
    {
        var b = path.Bounds;
        if (outline > 0)
        {
            // A stroke is centred on the path and the fill painted next covers its inner half, so
            // an outline of 4 needs a stroke 8 wide.
            using var o = Stroke(Darker(color, 0.55f), outline * 2);
            c.DrawPath(path, o);
        }
        using (var f = Vertical(b, Lighter(color, 0.35f), color, Darker(color, 0.18f)))
            c.DrawPath(path, f);
        if (gloss)
        {
            // The clip holds the gloss oval inside the shape; Restore lifts it so later drawing is
            // unaffected.
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            using var g = Fill(new SKColor(255, 255, 255, 80));
            c.DrawOval(new SKRect(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.06f, b.Left + b.Width * 0.55f, b.Top + b.Height * 0.36f), g);
            c.Restore();
        }
    }

    public static void Line(SKCanvas c, SKColor color, float width, params float[] xy)
    {
        using var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        // Coordinates are read as x, y pairs: a leftover odd value is ignored, but fewer than two
        // values fail on the indexing above.
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        using var s = Stroke(color, width);
        c.DrawPath(p, s);
    }

    /// <summary>A thick stroke with a dark edge, for thin shapes such as stems and anchors.</summary>
    public static void OutlinedStroke(SKCanvas c, SKPath p, SKColor color, float width, float outline = 4f)
    {
        using (var o = Stroke(Darker(color, 0.55f), width + outline * 2)) c.DrawPath(p, o);
        using (var f = Stroke(color, width)) c.DrawPath(p, f);
    }

    public static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    public static SKPath Oval(float l, float t, float r, float b) { var p = new SKPath(); p.AddOval(new SKRect(l, t, r, b)); return p; }
    public static SKPath RRect(float l, float t, float r, float b, float rad) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), rad, rad); return p; }

    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float rotationDeg = -90f)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Corners alternate between the outer and inner radius, 180 / points degrees apart.
            // Five points give steps of 36 degrees from -90, which is straight up because y grows
            // downwards.
            double a = (rotationDeg + i * 180.0 / points) * Math.PI / 180.0;
            float r = i % 2 == 0 ? outer : inner;
            float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    public static SKPath Heart(float cx, float cy, float size)
    {
        float s = size / 100f;
        var p = new SKPath();
        p.MoveTo(cx, cy + 38 * s);
        p.CubicTo(cx - 20 * s, cy + 22 * s, cx - 48 * s, cy + 4 * s, cx - 46 * s, cy - 18 * s);
        p.CubicTo(cx - 44 * s, cy - 40 * s, cx - 14 * s, cy - 46 * s, cx, cy - 22 * s);
        p.CubicTo(cx + 14 * s, cy - 46 * s, cx + 44 * s, cy - 40 * s, cx + 46 * s, cy - 18 * s);
        p.CubicTo(cx + 48 * s, cy + 4 * s, cx + 20 * s, cy + 22 * s, cx, cy + 38 * s);
        p.Close();
        return p;
    }

    public static SKPath Union(params SKPath[] parts)
    {
        // Starting from a copy keeps the result independent of the inputs, which the caller still
        // owns. At least one part is required.
        var acc = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            // A null result means the operation failed; the shape so far is then kept without that
            // part, and the reference check below stops it being disposed while still in use.
            var next = acc.Op(parts[i], SKPathOp.Union) ?? acc;
            if (!ReferenceEquals(next, acc)) acc.Dispose();
            acc = next;
        }
        return acc;
    }

    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    /// <summary>Deterministic pseudo-random numbers (a fixed LCG, independent of the runtime's Random).</summary>
    public sealed class Rng(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;
        public float Next()
        {
            // Relies on uint arithmetic wrapping at 32 bits. Dropping the low 8 bits leaves 24,
            // which a float holds exactly, so the result is at least 0 and below 1. Seed 1 first
            // gives about 0.236.
            _state = _state * 1664525u + 1013904223u;
            return (_state >> 8) / 16777216f;
        }
        public float Range(float a, float b) => a + (b - a) * Next();
    }
}
