/*
 * Wraps an SKCanvas so that a card picture can be written as a list of short calls with plain
 * numbers and hex colours. The shape methods build a path and pass it either to Blob, for a body
 * with an outline, or to Flat, for a bare fill; faces, leaves and petals are composed from these.
 * The canvas is the only state, so what is drawn later covers what was drawn earlier. Methods that
 * turn or clip the canvas save it first and restore it afterwards, which leaves the coordinates
 * unchanged for the next call.
 */
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Cards;

/// <summary>Short drawing calls for the card pictures, in a 100 x 100 design space, in the art tool's house style
/// (gradient bodies with a dark outline and a soft gloss).</summary>
internal sealed class Pen(SKCanvas canvas)
{
    public const string Ink0 = "#2B1B2E";

    /// <summary>
    /// For paths that no method here can stroke; a caller that changes the matrix or clip through
    /// it must restore them itself.
    /// </summary>
    public SKCanvas C => canvas;

    public void Blob(SKPath p, string col, float outline = 2f, bool gloss = true) => Ink.Blob(canvas, p, Ink.Hex(col), outline, gloss);
    public void Circle(float x, float y, float r, string col, float outline = 2f) => Blob(Ink.Circle(x, y, r), col, outline);
    public void Oval(float l, float t, float r, float b, string col, float outline = 2f) => Blob(Ink.Oval(l, t, r, b), col, outline);
    public void Box(float l, float t, float r, float b, float rad, string col, float outline = 2f) => Blob(Ink.RRect(l, t, r, b, rad), col, outline);
    public void Poly(string col, params float[] xy) => Blob(Ink.Poly(xy), col);

    public void Flat(SKPath p, string col)
    {
        using var f = Ink.Fill(Ink.Hex(col));
        canvas.DrawPath(p, f);
    }

    public void Dot(float x, float y, float r, string col) => Flat(Ink.Circle(x, y, r), col);
    public void FlatOval(float l, float t, float r, float b, string col) => Flat(Ink.Oval(l, t, r, b), col);
    public void FlatBox(float l, float t, float r, float b, float rad, string col) => Flat(Ink.RRect(l, t, r, b, rad), col);
    public void FlatPoly(string col, params float[] xy) => Flat(Ink.Poly(xy), col);

    public void Line(string col, float w, params float[] xy) => Ink.Line(canvas, Ink.Hex(col), w, xy);

    /// <summary>A thick polyline with a dark edge (stems, handles, legs).</summary>
    public void Stem(string col, float w, params float[] xy)
    {
        using var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        // Needs at least one point before this; the i + 1 test skips an odd last number instead of
        // reading past the array.
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        Ink.OutlinedStroke(canvas, p, Ink.Hex(col), w, 1.5f);
    }

    /// <summary>A quadratic curve stroke, outlined when <paramref name="outlined"/>.</summary>
    public void Curve(string col, float w, float x0, float y0, float cx, float cy, float x1, float y1, bool outlined = false)
    {
        using var p = new SKPath();
        p.MoveTo(x0, y0);
        p.QuadTo(cx, cy, x1, y1);
        if (outlined) Ink.OutlinedStroke(canvas, p, Ink.Hex(col), w, 1.5f);
        else { using var s = Ink.Stroke(Ink.Hex(col), w); canvas.DrawPath(p, s); }
    }

    /// <summary>
    /// Both highlights sit up and to the left of their pupils, as if lit from one side. Passing the
    /// same x twice gives the single eye of a side view.
    /// </summary>
    public void Eyes(float x1, float x2, float y, float r = 3.2f)
    {
        foreach (float x in new[] { x1, x2 })
        {
            Dot(x, y, r, Ink0);
            Dot(x - r * 0.35f, y - r * 0.38f, r * 0.36f, "#FFFFFF");
        }
    }

    /// <summary>Eyes with white balls, for dark faces.</summary>
    public void BigEyes(float x1, float x2, float y, float r = 5f)
    {
        foreach (float x in new[] { x1, x2 })
        {
            Circle(x, y, r, "#FFFFFF", 1f);
            Dot(x, y + r * 0.15f, r * 0.55f, Ink0);
            Dot(x - r * 0.2f, y - r * 0.1f, r * 0.18f, "#FFFFFF");
        }
    }

    /// <summary>
    /// A quadratic curve rises only halfway to its control point: with w = 6 the control lies 5.4
    /// below the ends and the mouth dips 2.7.
    /// </summary>
    public void Smile(float x, float y, float w, string col = Ink0, float width = 2f) => Curve(col, width, x - w, y, x, y + w * 0.9f, x + w, y);

    public void Cheeks(float x1, float x2, float y, float r = 4f)
    {
        FlatOval(x1 - r, y - r * 0.6f, x1 + r, y + r * 0.6f, "#66FF6F91");
        FlatOval(x2 - r, y - r * 0.6f, x2 + r, y + r * 0.6f, "#66FF6F91");
    }

    /// <summary>A leaf from (x, y) pointing at the angle in degrees, <paramref name="len"/> long.</summary>
    public void Leaf(float x, float y, float len, float angleDeg, string col = "#4CAF50")
    {
        // The leaf is built along the x axis and the canvas is turned instead. Y grows downwards,
        // so positive angles turn clockwise and -90 points straight up.
        canvas.Save();
        canvas.RotateDegrees(angleDeg, x, y);
        using var p = new SKPath();
        p.MoveTo(x, y);
        p.QuadTo(x + len * 0.5f, y - len * 0.32f, x + len, y);
        p.QuadTo(x + len * 0.5f, y + len * 0.32f, x, y);
        p.Close();
        Blob(p, col, 1.5f, false);
        Ink.Line(canvas, Ink.Darker(Ink.Hex(col), 0.3f), 1f, x + 2, y, x + len * 0.8f, y);
        canvas.Restore();
    }

    /// <summary>Petals round a centre: <paramref name="n"/> ovals of the given length and width.</summary>
    public void Petals(float cx, float cy, int n, float len, float width, string col, float start = 0f)
    {
        // Petals are drawn upright from the centre, then turned; 12 petals stand 30 degrees apart.
        // They meet at the centre, where a disc drawn afterwards can hide the join.
        for (int i = 0; i < n; i++)
        {
            canvas.Save();
            canvas.RotateDegrees(start + i * 360f / n, cx, cy);
            Oval(cx - width / 2, cy - len, cx + width / 2, cy, col, 1.5f);
            canvas.Restore();
        }
    }

    /// <summary>Runs <paramref name="draw"/> clipped to <paramref name="clip"/>.</summary>
    public void Clipped(SKPath clip, Action draw)
    {
        canvas.Save();
        canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        draw();
        canvas.Restore();
    }

    /// <summary>Runs <paramref name="draw"/> rotated about (x, y).</summary>
    public void Rotated(float deg, float x, float y, Action draw)
    {
        canvas.Save();
        canvas.RotateDegrees(deg, x, y);
        draw();
        canvas.Restore();
    }

    public static SKPath Path(Action<SKPath> build)
    {
        var p = new SKPath();
        build(p);
        return p;
    }
}
