/*
 * Defines the room furniture as a table from kind name to FurKind, whose Draw delegate paints the
 * piece with vector shapes. To draw one, code builds a Fur over a canvas with materials in the
 * order of the kind's Slots, then calls Draw with that Fur and the picture's width and height. The
 * delegates paint back to front, so the order of calls decides what hides what. Shapes passed to
 * Fur.Part take the style's material, while details drawn straight on the canvas keep fixed
 * colours and must handle the ghost look themselves. The table is built once, when the class is
 * first used.
 */
using SkiaSharp;
using Tilevale.Tools.Art;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Rooms;

internal enum Anchor { Floor, Rug, Wall, Ceiling }

/// <summary>Drawing context of one furniture look: the canvas, the style's materials by slot and the unbought mode.</summary>
internal sealed class Fur(SKCanvas c, Mat[] mats, bool ghost, uint seed)
{
    public SKCanvas C { get; } = c;
    public bool Ghost { get; } = ghost;

    /// <summary>Paints the path with the material of the slot and disposes it.</summary>
    public void Part(SKPath p, int slot)
    {
        // A slot past the end falls back to the last material, but the seed still follows the
        // requested slot: with two materials, slot 2 paints with material 1 and adds 1954 to the
        // seed where slot 1 adds 977. The array must hold at least one material.
        MatPainter.Paint(C, p, mats[Math.Min(slot, mats.Length - 1)], Ghost, seed + (uint)slot * 977u);
        // Part takes ownership of the path, so a caller that still needs the shape must pass a
        // copy.
        p.Dispose();
    }

    /// <summary>
    /// A soft ellipse on the floor, left out of the ghost look. Call it before the parts, or it
    /// darkens them.
    /// </summary>
    public void Shadow(float cx, float y, float rx, float ry)
    {
        if (Ghost) return;
        using var p = Radial(new SKPoint(cx, y), rx, new SKColor(30, 20, 20, 70), new SKColor(30, 20, 20, 0));
        C.Save();
        // The gradient is circular, so the canvas is squashed about the shadow's centre instead:
        // the sofa's rx of 120 and ry of 8 give a vertical scale of 1/15. rx must not be zero.
        // Save and Restore keep the scale from reaching later parts.
        C.Scale(1, ry / rx, cx, y);
        C.DrawCircle(cx, y, rx, p);
        C.Restore();
    }

    /// <summary>A detail line (drawer gaps, seams) in the outline colour; a soft white line on the unbought look.</summary>
    public void Seam(float x0, float y0, float x1, float y1, float width = 2f)
    {
        using var p = Stroke(Ghost ? new SKColor(255, 255, 255, 150) : new SKColor(40, 25, 20, 120), width);
        C.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>
    /// A plain dot that bypasses the materials, so handles drawn this way look alike in every
    /// style.
    /// </summary>
    public void Knob(float x, float y, float r = 3.5f)
    {
        using var p = Fill(Ghost ? new SKColor(255, 255, 255, 170) : Hex("#6b5a3a"));
        C.DrawCircle(x, y, r, p);
    }
}

/// <summary>A kind of furniture: its picture size (pixels, drawn at half the room's units), where it stands, the
/// material family of each slot and its drawing.</summary>
internal sealed record FurKind(string Name, int W, int H, Anchor Anchor, Mat[][] Slots, Action<Fur, float, float> Draw);

internal static class FurnitureArt
{
    /// <summary>
    /// In the delegates below, lower-case w and h are the picture size, while these upper-case
    /// names are material families; a kind's Slots array lists one family per slot, in the order
    /// its Part calls number them.
    /// </summary>
    private static readonly Mat[] W = Palette.Woods, M = Palette.Metals, F = Palette.Fabrics, P = Palette.Paints,
        C = Palette.Ceramics, L = Palette.Leaves, S = Palette.Stones, K = Palette.Wickers;

    /// <summary>
    /// Must stay below the palette fields: static initialisers run in textual order, and
    /// ToDictionary runs Build at once, so the Slots arrays would otherwise capture null families.
    /// Two kinds with one name would make ToDictionary throw and the class unusable.
    /// </summary>
    public static readonly Dictionary<string, FurKind> Kinds = Build().ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>
    /// Coordinates have their origin at the top left with y growing downwards. They mix fixed
    /// pixels with fractions of w and h, so a drawing keeps its proportions only near the size
    /// declared beside it; after changing W or H, check that the parts still meet.
    /// </summary>
    private static IEnumerable<FurKind> Build()
    {
        yield return new("sofa", 250, 140, Anchor.Floor, [F, W], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 6, w * 0.48f, 8);
            f.Part(RRect(8, h - 22, 20, h - 2, 3), 1);
            f.Part(RRect(w - 20, h - 22, w - 8, h - 2, 3), 1);
            // Back, seat, then arms. At height 140 the back ends at y 86.8 and the seat starts at
            // 70, so the seat hides the joint, and the arms then cover both ends of the seat.
            f.Part(RRect(18, 12, w - 18, h * 0.62f, 22), 0);
            f.Part(RRect(22, h * 0.5f, w - 22, h - 18, 10), 0);
            f.Part(RRect(2, h * 0.36f, 40, h - 16, 16), 0);
            f.Part(RRect(w - 40, h * 0.36f, w - 2, h - 16, 16), 0);
            // Splits the seat into two cushions, from y 72.8 to 120, just inside the seat's own 70
            // to 122.
            f.Seam(w / 2, h * 0.52f, w / 2, h - 20);
        });
        yield return new("armchair", 140, 140, Anchor.Floor, [F, W], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 6, w * 0.45f, 7);
            f.Part(RRect(16, h - 22, 26, h - 2, 3), 1);
            f.Part(RRect(w - 26, h - 22, w - 16, h - 2, 3), 1);
            // The same layering as the sofa: the back reaches y 89.6, the seat covers it from 70,
            // and the arms go on last.
            f.Part(RRect(18, 8, w - 18, h * 0.64f, 26), 0);
            f.Part(RRect(20, h * 0.5f, w - 20, h - 18, 10), 0);
            f.Part(RRect(2, h * 0.38f, 32, h - 16, 14), 0);
            f.Part(RRect(w - 32, h * 0.38f, w - 2, h - 16, 14), 0);
        });
        yield return new("coffeetable", 180, 80, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 6);
            f.Part(RRect(18, 18, 28, h - 2, 3), 1);
            f.Part(RRect(w - 28, 18, w - 18, h - 2, 3), 1);
            // The low shelf, y 49.6 to 56, starts at x 24 and so overlaps the legs, which end at
            // 28. The table top is painted last and hides the leg tops.
            f.Part(RRect(24, h * 0.62f, w - 24, h * 0.7f, 2), 0);
            f.Part(RRect(4, 8, w - 4, 24, 6), 0);
        });
        yield return new("rug", 320, 80, Anchor.Rug, [F], (f, w, h) =>
        {
            f.Part(Oval(4, 6, w - 4, h - 6), 0);
            // The inner oval uses slot 0 again and so gets the same material and seed as the outer
            // one; it spans x 51.2 to 268.8 of 320.
            f.Part(Oval(w * 0.16f, h * 0.22f, w * 0.84f, h * 0.78f), 0);
        });
        yield return new("floorlamp", 80, 240, Anchor.Floor, [F, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 26, 5);
            f.Part(RRect(w / 2 - 3, 60, w / 2 + 3, h - 10, 2), 1);
            f.Part(Oval(w / 2 - 24, h - 16, w / 2 + 24, h - 2), 1);
            // The shade widens from 36 pixels at the top to 72 at the bottom and, painted last,
            // hides the pole's upper end at y 60.
            f.Part(Poly(w / 2 - 18, 6, w / 2 + 18, 6, w - 4, 70, 4, 70), 0);
        });
        yield return new("tablelamp", 70, 100, Anchor.Floor, [F, C], (f, w, h) =>
        {
            // The base starts at y 44 and the shade ends at 48, so the shade covers the joint.
            // This kind paints no floor shadow.
            f.Part(Oval(w / 2 - 18, 44, w / 2 + 18, h - 4), 1);
            f.Part(Poly(w / 2 - 16, 4, w / 2 + 16, 4, w - 4, 48, 4, 48), 0);
        });
        yield return new("bookshelf", 170, 250, Anchor.Floor, [W, F], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.45f, 6);
            f.Part(RRect(2, 2, w - 2, h - 2, 4), 0);
            // A constant seed in each call, independent of the Fur's seed, so the row of books
            // does not vary with the look.
            var rng = new Rng(11);
            for (int shelf = 0; shelf < 4; shelf++)
            {
                // With height 250 the shelves are 56.5 apart: the first opening runs from y 12 to
                // 60.5 and the next from 68.5 to 117. The 8 pixels between them take the 7-pixel
                // board painted after the books.
                float top = 12 + shelf * (h - 24) / 4f, bottom = top + (h - 24) / 4f - 8;
                using (var back = Fill(f.Ghost ? new SKColor(255, 255, 255, 40) : new SKColor(40, 25, 18, 150))) f.C.DrawRect(new SKRect(12, top, w - 12, bottom), back);
                float x = 14;
                // The last book starts left of x 146 and is at most 16 wide, so it ends before
                // 162, still on the frame, which reaches 168.
                while (x < w - 24)
                {
                    // Width, height and material are drawn from one random sequence, so adding,
                    // removing or reordering a draw changes the books that follow.
                    float bw = rng.Range(9, 16), bh = (bottom - top) * rng.Range(0.62f, 0.95f);
                    // The cast binds before the remainder, giving slot 1 or 2. Slots lists two
                    // families, so with two materials slot 2 falls back to the fabric of slot 1
                    // but with another seed.
                    f.Part(RRect(x, bottom - bh, x + bw, bottom, 1.5f), 1 + (int)(rng.Next() * 2) % 2);
                    x += bw + 1.5f;
                }
                f.Part(RRect(8, bottom, w - 8, bottom + 7, 1), 0);
            }
        });
        yield return new("plant", 100, 170, Anchor.Floor, [C, L], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 30, 5);
            for (int i = 0; i < 7; i++)
            {
                // Seven leaves fan out from -160 to -22 degrees in steps of 23. Negative angles
                // point up because y grows downwards, so the middle leaf, at -91, sits highest,
                // centred near y 27.
                double a = (-160 + i * 23) * Math.PI / 180;
                float cx = w / 2 + (float)Math.Cos(a) * 30, cy = h * 0.42f + (float)Math.Sin(a) * 44;
                f.Part(Oval(cx - 14, cy - 24, cx + 14, cy + 24), 1);
            }
            // Fills the hollow in the middle of the fan down to y 105.4, exactly where the pot
            // begins; the rim painted last covers that line.
            f.Part(Oval(w / 2 - 22, h * 0.26f, w / 2 + 22, h * 0.62f), 1);
            f.Part(Poly(w / 2 - 30, h * 0.62f, w / 2 + 30, h * 0.62f, w / 2 + 22, h - 4, w / 2 - 22, h - 4), 0);
            f.Part(RRect(w / 2 - 33, h * 0.6f, w / 2 + 33, h * 0.68f, 3), 0);
        });
        yield return new("painting", 130, 100, Anchor.Wall, [W, P], (f, w, h) =>
        {
            f.Part(RRect(2, 2, w - 2, h - 2, 3), 0);
            f.Part(RRect(12, 12, w - 12, h - 12, 1), 1);
            // The landscape uses fixed colours, so it is the same in every style, and the ghost
            // look keeps just the frame and the blank panel. Its corners at 12 pixels match the
            // panel's inset.
            if (!f.Ghost)
            {
                using var hill = Fill(new SKColor(70, 120, 70, 170));
                using var sun = Fill(new SKColor(255, 230, 140, 220));
                f.C.DrawCircle(w * 0.7f, h * 0.38f, 9, sun);
                using var path = Poly(12, h - 12, 12, h * 0.62f, w * 0.35f, h * 0.45f, w * 0.62f, h * 0.66f, w - 12, h * 0.55f, w - 12, h - 12);
                f.C.DrawPath(path, hill);
            }
        });
        yield return new("curtains", 230, 250, Anchor.Wall, [F, M], (f, w, h) =>
        {
            f.Part(RRect(0, 6, w, 16, 5), 1);
            // Pinched at 55% of the height: 62 pixels wide at the rail, 46 at the waist and 68 at
            // the hem. The second polygon mirrors it through w, so change both together.
            f.Part(Poly(8, 14, 70, 14, 56, h * 0.55f, 72, h - 4, 4, h - 4, 10, h * 0.55f), 0);
            f.Part(Poly(w - 70, 14, w - 8, 14, w - 10, h * 0.55f, w - 4, h - 4, w - 72, h - 4, w - 56, h * 0.55f), 0);
            // The ties span y 130 to 145 around the waist at 137.5 and are painted over the cloth.
            f.Part(RRect(46, h * 0.52f, 70, h * 0.58f, 3), 1);
            f.Part(RRect(w - 70, h * 0.52f, w - 46, h * 0.58f, 3), 1);
        });
        yield return new("clock", 80, 80, Anchor.Wall, [W, P], (f, w, h) =>
        {
            // The radii come from w alone, 37 and 28 here, so the round face needs a picture about
            // as high as it is wide.
            f.Part(Circle(w / 2, h / 2, w / 2 - 3), 0);
            f.Part(Circle(w / 2, h / 2, w / 2 - 12), 1);
            f.Seam(w / 2, h / 2, w / 2, h / 2 - 20, 3);
            f.Seam(w / 2, h / 2, w / 2 + 14, h / 2 + 4, 3);
        });
        yield return new("sidetable", 90, 100, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 36, 5);
            f.Part(RRect(12, 20, 20, h - 2, 2), 0);
            f.Part(RRect(w - 20, 20, w - 12, h - 2, 2), 0);
            f.Part(RRect(10, 24, w - 10, 52, 3), 0);
            // Centred on the drawer front painted just before it, which runs from y 24 to 52.
            f.Knob(w / 2, 38);
            f.Part(RRect(2, 10, w - 2, 24, 5), 0);
        });
        yield return new("sideboard", 220, 120, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 6);
            f.Part(RRect(14, h - 18, 22, h - 2, 2), 1);
            f.Part(RRect(w - 22, h - 18, w - 14, h - 2, 2), 1);
            f.Part(RRect(4, 8, w - 4, h - 16, 6), 0);
            // The 212-pixel body is cut into three doors with seams at x 74.7 and 145.3; the knobs
            // sit at the door centres, 39.3, 110 and 180.7.
            for (int i = 1; i < 3; i++) f.Seam(4 + i * (w - 8) / 3f, 14, 4 + i * (w - 8) / 3f, h - 22);
            for (int i = 0; i < 3; i++) f.Knob(4 + (i + 0.5f) * (w - 8) / 3f, h * 0.45f);
        });
        yield return new("fireplace", 220, 210, Anchor.Floor, [S, M], (f, w, h) =>
        {
            f.Part(RRect(4, 24, w - 4, h - 2, 4), 0);
            f.Part(RRect(0, 12, w, 30, 4), 0);
            using (var hole = Fill(f.Ghost ? new SKColor(255, 255, 255, 40) : Hex("#2b1d18"))) f.C.DrawRoundRect(new SKRect(44, 70, w - 44, h - 2), 40, 40, hole);
            // The fire is left out of the ghost look, while the dark opening stays as a faint
            // white area. The flames stand on h - 10, and the grate painted afterwards covers
            // their foot.
            if (!f.Ghost)
            {
                using var fire = Vertical(new SKRect(70, 110, w - 70, h - 10), Hex("#ffe27a"), Hex("#ff8a2a"), Hex("#d9391c"));
                using var flame = Poly(74, h - 10, 90, 130, 104, 160, w / 2, 106, w - 104, 160, w - 90, 130, w - 74, h - 10);
                f.C.DrawPath(flame, fire);
            }
            f.Part(RRect(52, h - 22, w - 52, h - 10, 3), 1);
        });
        yield return new("bed", 290, 170, Anchor.Floor, [W, F], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 5, w * 0.48f, 7);
            f.Part(RRect(6, 4, 60, h - 2, 10), 0);
            f.Part(RRect(w - 30, h * 0.45f, w - 8, h - 2, 6), 0);
            // Mattress, cover, then pillow: they start at y 85, 105.4 and 61.2, so the pillow has
            // to come last to rest on the mattress.
            f.Part(RRect(30, h * 0.5f, w - 16, h - 26, 8), 1);
            f.Part(RRect(26, h * 0.62f, w - 14, h - 14, 8), 1);
            f.Part(RRect(56, h * 0.36f, 120, h * 0.58f, 14), 1);
        });
        yield return new("nightstand", 90, 100, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 36, 5);
            f.Part(RRect(6, 8, w - 6, h - 6, 5), 0);
            // Divides the front into two drawers at y 50, with a knob in each at 32 and 72.
            f.Seam(8, h * 0.5f, w - 8, h * 0.5f);
            f.Knob(w / 2, h * 0.32f);
            f.Knob(w / 2, h * 0.72f);
        });
        yield return new("wardrobe", 180, 270, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 6);
            f.Part(RRect(4, 14, w - 4, h - 10, 5), 0);
            f.Part(RRect(0, 4, w, 20, 4), 0);
            f.Seam(w / 2, 24, w / 2, h - 16);
            f.Part(RRect(w / 2 - 12, h * 0.45f, w / 2 - 7, h * 0.58f, 2), 1);
            f.Part(RRect(w / 2 + 7, h * 0.45f, w / 2 + 12, h * 0.58f, 2), 1);
            // The feet start 2 pixels above the body's lower edge, so no gap shows between them.
            f.Part(RRect(14, h - 12, 26, h - 2, 2), 0);
            f.Part(RRect(w - 26, h - 12, w - 14, h - 2, 2), 0);
        });
        yield return new("mirror", 100, 150, Anchor.Wall, [W, M], (f, w, h) =>
        {
            f.Part(Oval(2, 2, w - 2, h - 2), 0);
            f.Part(Oval(12, 12, w - 12, h - 12), 1);
        });
        yield return new("bathtub", 270, 140, Anchor.Floor, [C, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 6);
            f.Part(RRect(34, h - 20, 50, h - 2, 4), 1);
            f.Part(RRect(w - 50, h - 20, w - 34, h - 2, 4), 1);
            f.Part(RRect(w - 40, 4, w - 30, 40, 3), 1);
            // The tub hides the lower end of the tap and the tops of the feet, and the rim from y
            // 30 to 46 then covers the tap's end at y 40.
            f.Part(RRect(8, 34, w - 8, h - 14, 34), 0);
            f.Part(RRect(2, 30, w - 2, 46, 8), 0);
        });
        yield return new("vanity", 150, 170, Anchor.Floor, [W, C], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.45f, 5);
            f.Part(RRect(8, 50, w - 8, h - 4, 5), 0);
            f.Seam(w / 2, 60, w / 2, h - 10);
            f.Knob(w / 2 - 10, h * 0.62f);
            f.Knob(w / 2 + 10, h * 0.62f);
            f.Part(Oval(w / 2 - 40, 30, w / 2 + 40, 56), 1);
            // The tap is an upright standing in the basin, from y 6 to 36, plus a spout reaching
            // from x 71 to 93; both use the basin's slot.
            f.Part(RRect(w / 2 - 4, 6, w / 2 + 4, 36, 3), 1);
            f.Part(RRect(w / 2 - 4, 6, w / 2 + 18, 13, 3), 1);
        });
        yield return new("counter", 270, 140, Anchor.Floor, [W, S], (f, w, h) =>
        {
            f.Part(RRect(6, 22, w - 6, h - 4, 4), 0);
            // Three doors of 86 pixels with seams at x 92 and 178; the 28-pixel handles are
            // centred on the doors at 49, 135 and 221.
            for (int i = 1; i < 3; i++) f.Seam(6 + i * (w - 12) / 3f, 28, 6 + i * (w - 12) / 3f, h - 10);
            for (int i = 0; i < 3; i++) f.Part(RRect(6 + (i + 0.5f) * (w - 12) / 3f - 14, 36, 6 + (i + 0.5f) * (w - 12) / 3f + 14, 42, 2), 1);
            f.Part(RRect(0, 8, w, 24, 4), 1);
        });
        yield return new("stove", 140, 160, Anchor.Floor, [P, M], (f, w, h) =>
        {
            f.Part(RRect(4, 20, w - 4, h - 4, 6), 0);
            f.Part(RRect(18, 56, w - 18, h - 18, 5), 1);
            f.Part(RRect(26, 64, w - 26, h - 30, 4), 1);
            f.Part(RRect(0, 10, w, 24, 4), 1);
            // Four knobs spread evenly from x 24 to 116, in the strip between the hob's edge at y
            // 24 and the oven door at 56.
            for (int i = 0; i < 4; i++) f.Knob(24 + i * (w - 48) / 3f, 38, 5);
        });
        yield return new("fridge", 130, 260, Anchor.Floor, [P, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.45f, 5);
            f.Part(RRect(4, 4, w - 4, h - 4, 16), 0);
            // The door split at y 88.4 must stay between the handles, which run from 30 to 70
            // above it and from 104 to 150.8 below.
            f.Seam(6, h * 0.34f, w - 6, h * 0.34f, 3);
            f.Part(RRect(w - 24, 30, w - 16, 70, 3), 1);
            f.Part(RRect(w - 24, h * 0.4f, w - 16, h * 0.58f, 3), 1);
        });
        yield return new("diningtable", 240, 110, Anchor.Floor, [W, F], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 6);
            f.Part(RRect(20, 20, 32, h - 2, 3), 0);
            f.Part(RRect(w - 32, 20, w - 20, h - 2, 3), 0);
            // The cloth is painted over the legs but before the table top, so just its part from y
            // 22 to 44 shows, as if hanging from the edge.
            f.Part(Poly(30, 12, w - 30, 12, w - 40, 44, 40, 44), 1);
            f.Part(RRect(2, 6, w - 2, 22, 5), 0);
        });
        yield return new("chair", 90, 150, Anchor.Floor, [W, F], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 36, 5);
            f.Part(RRect(14, 4, 24, h - 2, 3), 0);
            f.Part(RRect(w - 24, 4, w - 14, h - 2, 3), 0);
            f.Part(RRect(14, 10, w - 14, h * 0.42f, 8), 1);
            f.Part(RRect(8, h * 0.56f, w - 8, h * 0.66f, 4), 1);
        });
        yield return new("stool", 70, 100, Anchor.Floor, [W, F], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 28, 4);
            f.Part(Poly(12, 20, 20, 20, 14, h - 2, 6, h - 2), 0);
            f.Part(Poly(w - 20, 20, w - 12, 20, w - 6, h - 2, w - 14, h - 2), 0);
            // The rail at y 70 starts and ends inside the splayed legs, which at that height span
            // about x 8 to 16 on the left and the mirrored range on the right.
            f.Seam(12, h * 0.7f, w - 12, h * 0.7f, 3);
            f.Part(RRect(2, 6, w - 2, 24, 9), 1);
        });
        yield return new("pendant", 100, 220, Anchor.Ceiling, [M, P], (f, w, h) =>
        {
            f.Seam(w / 2, 0, w / 2, h - 70, 2.5f);
            // The glow goes under the dome, which then covers its upper half and leaves light
            // below the rim; the bulb comes last, half in front of the dome.
            if (!f.Ghost)
            {
                using var glow = Radial(new SKPoint(w / 2, h - 14), 46, new SKColor(255, 236, 170, 170), new SKColor(255, 236, 170, 0));
                f.C.DrawCircle(w / 2, h - 14, 46, glow);
            }
            // Part already disposes the path, so the using's second Dispose does nothing.
            using (var dome = new SKPath())
            {
                dome.MoveTo(6, h - 20);
                dome.CubicTo(6, h - 80, w - 6, h - 80, w - 6, h - 20);
                dome.Close();
                f.Part(dome, 0);
            }
            f.Part(Circle(w / 2, h - 18, 9), 1);
        });
        yield return new("wallshelf", 210, 90, Anchor.Wall, [W, C], (f, w, h) =>
        {
            f.Part(RRect(4, h - 20, w - 4, h - 10, 2), 0);
            f.Part(Poly(20, h - 10, 34, h - 10, 20, h + 0, 20, h), 0);
            for (int i = 0; i < 4; i++)
            {
                // Four jars at x 20, 66, 112 and 158, alternately 34 and 50 high, standing on the
                // shelf's top edge at y 70. Each lid overlaps its jar's top.
                float x = 20 + i * 46, jh = 34 + (i % 2) * 16;
                f.Part(RRect(x, h - 20 - jh, x + 32, h - 20, 6), 1);
                f.Part(RRect(x + 4, h - 26 - jh, x + 28, h - 16 - jh, 3), 0);
            }
        });
        yield return new("planter", 240, 100, Anchor.Floor, [W, L], (f, w, h) =>
        {
            for (int i = 0; i < 6; i++)
            {
                float cx = 30 + i * (w - 60) / 5f;
                f.Part(Circle(cx, 36, 22), 1);
            }
            var flowerCols = new[] { "#f26d7d", "#ffd166", "#ffffff", "#b28dff" };
            if (!f.Ghost)
                for (int i = 0; i < 9; i++)
                {
                    // Colours repeat every four flowers and heights every three, at y 24, 32 and
                    // 40. The flowers go over the leaves but stay above the box edge at 48, and
                    // the ghost look omits them.
                    using var fl = Fill(Hex(flowerCols[i % 4]));
                    f.C.DrawCircle(22 + i * (w - 44) / 8f, 24 + (i % 3) * 8, 6, fl);
                }
            f.Part(RRect(4, 48, w - 4, h - 4, 6), 0);
            f.Seam(6, 70, w - 6, 70);
        });
        yield return new("bench", 240, 110, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 5);
            f.Part(RRect(14, 50, 24, h - 2, 3), 1);
            f.Part(RRect(w - 24, 50, w - 14, h - 2, 3), 1);
            f.Part(RRect(6, 6, w - 6, 20, 4), 0);
            f.Part(RRect(6, 24, w - 6, 38, 4), 0);
            f.Part(RRect(2, 54, w - 2, 68, 4), 0);
        });
        yield return new("parasol", 220, 280, Anchor.Floor, [F, W], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 50, 6);
            f.Part(RRect(w / 2 - 4, 60, w / 2 + 4, h - 8, 2), 1);
            f.Part(Oval(w / 2 - 30, h - 14, w / 2 + 30, h - 2), 1);
            using var canopy = new SKPath();
            canopy.MoveTo(4, 84);
            canopy.QuadTo(w / 2, -30, w - 4, 84);
            // Returns along the hem from right to left in five scallops of 42.4 pixels; the loop
            // counts down because the path has just reached the right end. The first scallop ends
            // at x 173.6 and the last at 4, where the canopy began, and each rises to y 77 at its
            // middle.
            for (int i = 4; i >= 0; i--) canopy.QuadTo(4 + (i + 0.5f) * (w - 8) / 5f, 70, 4 + i * (w - 8) / 5f, 84);
            canopy.Close();
            f.Part(canopy, 0);
        });
        yield return new("lounger", 230, 110, Anchor.Floor, [F, W], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 5);
            f.Part(Poly(20, h - 2, 30, h - 2, 60, 60, 50, 60), 1);
            f.Part(Poly(w - 30, h - 2, w - 20, h - 2, w - 50, 60, w - 60, 60), 1);
            f.Part(Poly(4, 16, 26, 6, 80, 60, w - 6, 60, w - 6, 76, 66, 76), 0);
        });
        yield return new("barrel", 100, 120, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 40, 5);
            using (var body = new SKPath())
            {
                body.MoveTo(14, 8);
                body.LineTo(w - 14, 8);
                // The control point lies outside the picture, but a quadratic curve goes just
                // halfway towards it: the side bulges from x 86 to 95. The left side mirrors this,
                // reaching 5.
                body.QuadTo(w + 4, h / 2, w - 14, h - 6);
                body.LineTo(14, h - 6);
                body.QuadTo(-4, h / 2, 14, 8);
                body.Close();
                f.Part(body, 0);
            }
            f.Part(RRect(6, 26, w - 6, 34, 2), 1);
            f.Part(RRect(6, h - 36, w - 6, h - 28, 2), 1);
        });
        yield return new("desk", 240, 130, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 6);
            f.Part(RRect(w - 86, 22, w - 10, h - 2, 4), 0);
            f.Seam(w - 84, 56, w - 12, 56);
            f.Seam(w - 84, 90, w - 12, 90);
            // The knobs sit near the middle of the three drawers, which the seams at y 56 and 90
            // divide.
            f.Knob(w - 48, 40);
            f.Knob(w - 48, 73);
            f.Knob(w - 48, 108);
            f.Part(RRect(14, 22, 24, h - 2, 3), 0);
            f.Part(RRect(0, 8, w, 24, 4), 0);
            f.Part(RRect(30, -2 + 0, 74, 10, 2), 1);
        });
        yield return new("piano", 250, 180, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 6);
            f.Part(RRect(6, 4, w - 6, h - 40, 6), 0);
            f.Part(RRect(0, h - 76, w, h - 56, 3), 0);
            if (!f.Ghost)
            {
                using var white = Fill(Hex("#fbf7ee"));
                using var black = Fill(Hex("#1d1b1a"));
                f.C.DrawRect(new SKRect(10, h - 76, w - 10, h - 64), white);
                // Key numbers start at 1 for x 14 and rise by one per 9 pixels. Leaving out
                // remainders 2 and 6 of 7 gives the alternating groups of two and three: after the
                // first key, 2 is skipped, 3 to 5 are drawn, 6 is skipped, 7 and 8 are drawn.
                for (float x = 14; x < w - 14; x += 9) if (((int)(x / 9)) % 7 is not (2 or 6)) f.C.DrawRect(new SKRect(x + 5, h - 76, x + 9, h - 69), black);
            }
            f.Part(RRect(14, h - 56, 24, h - 2, 3), 0);
            f.Part(RRect(w - 24, h - 56, w - 14, h - 2, 3), 0);
            f.Part(RRect(w / 2 - 30, h - 24, w / 2 + 30, h - 16, 2), 1);
        });
        yield return new("easel", 130, 220, Anchor.Floor, [W, P], (f, w, h) =>
        {
            f.Part(Poly(w / 2 - 4, 4, w / 2 + 4, 4, w - 12, h - 2, w - 22, h - 2), 0);
            f.Part(Poly(w / 2 - 4, 4, w / 2 + 4, 4, 22, h - 2, 12, h - 2), 0);
            f.Part(RRect(14, 24, w - 14, 120, 3), 1);
            if (!f.Ghost)
            {
                using var a = Fill(Hex("#e07a5f"));
                using var b = Fill(Hex("#3d8bd4"));
                f.C.DrawCircle(w / 2 - 14, 64, 16, a);
                f.C.DrawRect(new SKRect(w / 2, 70, w / 2 + 30, 104), b);
            }
            // The ledge is painted last so that it covers the canvas's lower edge at y 120.
            f.Part(RRect(8, 118, w - 8, 128, 2), 0);
        });
        yield return new("trunk", 160, 100, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, w * 0.46f, 5);
            f.Part(RRect(4, 34, w - 4, h - 4, 5), 0);
            using (var lid = new SKPath())
            {
                lid.MoveTo(4, 38);
                // The lid's curve peaks at y 19, halfway to its control point, and its flat edge
                // at 38 overlaps the box, which starts at 34.
                lid.QuadTo(w / 2, 0, w - 4, 38);
                lid.Close();
                f.Part(lid, 0);
            }
            f.Part(RRect(24, 24, 34, h - 4, 2), 1);
            f.Part(RRect(w - 34, 24, w - 24, h - 4, 2), 1);
            f.Part(RRect(w / 2 - 9, 34, w / 2 + 9, 52, 3), 1);
        });
        yield return new("chandelier", 200, 160, Anchor.Ceiling, [M, C], (f, w, h) =>
        {
            f.Seam(w / 2, 0, w / 2, 60, 3);
            // The arms are an open line rather than a filled shape, so they are stroked directly
            // with a fixed colour and need their own ghost colour.
            using (var arms = new SKPath())
            {
                arms.MoveTo(14, 80);
                arms.QuadTo(w / 2, 150, w - 14, 80);
                f.C.DrawPath(arms, Stroke(f.Ghost ? new SKColor(255, 255, 255, 200) : Hex("#8a6d2f"), 5));
            }
            f.Part(Oval(w / 2 - 18, 54, w / 2 + 18, 124), 0);
            for (int i = 0; i < 5; i++)
            {
                // Half a sine wave sets the candles along a sagging line: feet at y 80, 98.4, 106,
                // 98.4 and 80 for x 14 to 186.
                float x = 14 + i * (w - 28) / 4f, y = 80 + (float)Math.Sin(i * Math.PI / 4) * 26;
                f.Part(RRect(x - 6, y - 30, x + 6, y, 3), 1);
                if (!f.Ghost)
                {
                    using var flame = Radial(new SKPoint(x, y - 38), 12, new SKColor(255, 230, 140, 230), new SKColor(255, 200, 90, 0));
                    f.C.DrawCircle(x, y - 38, 12, flame);
                }
            }
        });
        yield return new("cakecase", 250, 140, Anchor.Floor, [W, C], (f, w, h) =>
        {
            f.Part(RRect(4, 60, w - 4, h - 4, 5), 0);
            f.Part(RRect(10, 10, w - 10, 64, 6), 1);
            if (!f.Ghost)
            {
                // The tint goes on before the cakes, so it colours the case behind them and not
                // the cakes themselves.
                using var glass = Fill(new SKColor(210, 236, 245, 110));
                f.C.DrawRoundRect(new SKRect(10, 10, w - 10, 64), 6, 6, glass);
                string[] cakes = ["#f7b7c8", "#7a4a2b", "#fff3c4", "#c5e3a5"];
                for (int i = 0; i < 4; i++)
                {
                    using var cake = Fill(Hex(cakes[i]));
                    // Cakes 40 wide stand 50.5 apart, starting at x 24; the cream from y 30 to 38
                    // is painted afterwards to cover the cake's top edge at 34.
                    float x = 24 + i * (w - 48) / 4f;
                    f.C.DrawRoundRect(new SKRect(x, 34, x + 40, 60), 6, 6, cake);
                    using var cream = Fill(Hex("#fffaf2"));
                    f.C.DrawRoundRect(new SKRect(x, 30, x + 40, 38), 4, 4, cream);
                }
            }
            f.Seam(10, 92, w - 10, 92);
        });
        yield return new("globe", 100, 150, Anchor.Floor, [W, P], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 34, 5);
            f.Part(Poly(w / 2 - 6, 90, w / 2 + 6, 90, w / 2 + 30, h - 4, w / 2 - 30, h - 4), 0);
            f.Part(Circle(w / 2, 50, 40), 1);
            if (!f.Ghost)
            {
                using var land = Fill(new SKColor(90, 150, 80, 200));
                f.C.DrawOval(new SKRect(w / 2 - 24, 30, w / 2 + 4, 52), land);
                f.C.DrawOval(new SKRect(w / 2 + 2, 56, w / 2 + 26, 78), land);
            }
            using var ring = Stroke(f.Ghost ? new SKColor(255, 255, 255, 200) : Hex("#a47b3c"), 4);
            // Skia measures angles clockwise from the right, so the ring starts just past the
            // bottom, passes the left and the top, and stops at 350 degrees, leaving the lower
            // right open.
            f.C.DrawArc(new SKRect(w / 2 - 46, 4, w / 2 + 46, 96), 100, 250, false, ring);
        });
        yield return new("tree", 240, 320, Anchor.Floor, [W, L], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 6, 70, 8);
            f.Part(Poly(w / 2 - 14, h * 0.5f, w / 2 + 14, h * 0.5f, w / 2 + 22, h - 4, w / 2 - 22, h - 4), 0);
            // The crown covers the trunk's top: the two side circles overlap by 12 pixels in the
            // middle, and the larger one fills the notch above them.
            f.Part(Circle(w / 2 - 50, h * 0.42f, 56), 1);
            f.Part(Circle(w / 2 + 50, h * 0.42f, 56), 1);
            f.Part(Circle(w / 2, h * 0.26f, 72), 1);
        });
        yield return new("fountain", 200, 200, Anchor.Floor, [S, P], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 6, 90, 8);
            f.Part(Oval(6, h - 70, w - 6, h - 4), 0);
            f.Part(RRect(w / 2 - 12, 60, w / 2 + 12, h - 40, 4), 0);
            f.Part(Oval(w / 2 - 50, 50, w / 2 + 50, 80), 0);
            if (!f.Ghost)
            {
                using var water = Stroke(new SKColor(120, 190, 235, 200), 5);
                // The two jets mirror each other: the left arc covers 200 to 320 degrees and the
                // right one 220 to 340, so a change to one needs the mirrored change in the other.
                f.C.DrawArc(new SKRect(w / 2 - 60, 10, w / 2, 120), 200, 120, false, water);
                f.C.DrawArc(new SKRect(w / 2, 10, w / 2 + 60, 120), 220, 120, false, water);
                using var pool = Fill(new SKColor(120, 190, 235, 200));
                f.C.DrawOval(new SKRect(20, h - 62, w - 20, h - 36), pool);
            }
        });
        yield return new("fence", 320, 110, Anchor.Floor, [W, M], (f, w, h) =>
        {
            f.Part(RRect(0, 34, w, 46, 2), 0);
            f.Part(RRect(0, 74, w, 86, 2), 0);
            for (int i = 0; i < 9; i++)
            {
                // Nine pickets 36.25 pixels apart; the last spans x 296 to 314, leaving the same
                // 6-pixel margin as on the left. They go over the rails.
                float x = 6 + i * (w - 30) / 8f;
                f.Part(Poly(x, 14, x + 9, 2, x + 18, 14, x + 18, h - 2, x, h - 2), 0);
            }
        });
        yield return new("surfboard", 70, 250, Anchor.Floor, [P, F], (f, w, h) =>
        {
            f.Part(Oval(4, 2, w - 4, h - 2), 0);
            f.Part(RRect(w / 2 - 4, 14, w / 2 + 4, h - 14, 4), 1);
        });
        yield return new("lifebuoy", 110, 110, Anchor.Wall, [P, F], (f, w, h) =>
        {
            using var ring = new SKPath();
            ring.AddCircle(w / 2, h / 2, w / 2 - 4);
            ring.AddCircle(w / 2, h / 2, w / 2 - 26);
            // Even-odd filling turns the inner circle, radius 29, into a hole in the outer one,
            // radius 51.
            ring.FillType = SKPathFillType.EvenOdd;
            // Part disposes what it is given, so it gets a copy while the using keeps ownership of
            // the first path.
            f.Part(new SKPath(ring), 0);
            for (int i = 0; i < 4; i++)
            {
                f.C.Save();
                // The band is defined once at the top, y 3 to 27, just wider than the ring's 4 to
                // 26, and turned to 45, 135, 225 and 315 degrees. Save and Restore stop the turns
                // from adding up.
                f.C.RotateDegrees(45 + i * 90, w / 2, h / 2);
                f.Part(RRect(w / 2 - 8, 3, w / 2 + 8, 27, 2), 1);
                f.C.Restore();
            }
        });
        yield return new("crate", 120, 100, Anchor.Floor, [W, L], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 50, 5);
            // The round shapes reach down to y 40, and the crate's front from 28 hides their lower
            // part, so they seem to lie inside.
            for (int i = 0; i < 5; i++) f.Part(Circle(20 + i * 20, 26, 14), 1);
            f.Part(RRect(4, 28, w - 4, h - 4, 3), 0);
            f.Seam(6, h * 0.6f, w - 6, h * 0.6f);
        });
        yield return new("telescope", 160, 220, Anchor.Floor, [M, W], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 50, 6);
            f.Part(Poly(w / 2 - 3, 120, w / 2 + 3, 120, w / 2 + 46, h - 4, w / 2 + 38, h - 4), 1);
            f.Part(Poly(w / 2 - 3, 120, w / 2 + 3, 120, w / 2 - 38, h - 4, w / 2 - 46, h - 4), 1);
            f.Part(RRect(w / 2 - 3, 120, w / 2 + 3, h - 4, 2), 1);
            f.C.Save();
            // A negative angle turns anticlockwise on screen and lifts the right end. The pivot at
            // y 110 is the tube's mid-height, and the tube is painted after the tripod to cover
            // its apex at 120.
            f.C.RotateDegrees(-32, w / 2, 110);
            f.Part(RRect(w / 2 - 70, 96, w / 2 + 60, 124, 10), 0);
            f.Part(RRect(w / 2 + 50, 92, w / 2 + 70, 128, 5), 0);
            f.C.Restore();
        });
        yield return new("sewing", 130, 100, Anchor.Floor, [P, M], (f, w, h) =>
        {
            f.Part(RRect(4, h - 24, w - 4, h - 4, 4), 1);
            f.Part(RRect(w - 40, 10, w - 12, h - 24, 8), 0);
            // The arm overlaps the upright at the right, both in slot 0, and the needle holder
            // hangs from the arm's lower edge at y 34.
            f.Part(RRect(14, 10, w - 12, 34, 10), 0);
            f.Part(RRect(18, 34, 30, 56, 3), 1);
            f.Part(Circle(w - 26, 22, 7), 1);
        });
        yield return new("toybox", 150, 110, Anchor.Floor, [P, W], (f, w, h) =>
        {
            f.Shadow(w / 2, h - 4, 60, 5);
            // The toys are painted before the box, so its front from y 38 hides their lower parts;
            // the ghost look shows an empty box.
            if (!f.Ghost)
            {
                using var ball = Fill(Hex("#e84a5f"));
                f.C.DrawCircle(40, 30, 20, ball);
                using var bear = Fill(Hex("#b5835a"));
                f.C.DrawCircle(100, 26, 18, bear);
                f.C.DrawCircle(86, 10, 7, bear);
                f.C.DrawCircle(114, 10, 7, bear);
            }
            f.Part(RRect(4, 38, w - 4, h - 4, 6), 0);
            f.Part(RRect(10, 52, w - 10, 62, 3), 1);
        });
    }
}
