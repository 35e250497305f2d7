/*
 * Builds the list of sprites for the tile atlas, where each entry pairs a name and pixel size with
 * a delegate that paints it. Sprites only assembles the list, and the small painting methods below
 * it do the drawing on the canvas their delegate receives. Plates, shadows and glows use pixel
 * coordinates taken from the size constants. Faces and flags use a design space of roughly 0 to
 * 100 units and go through SpriteDef.Design. Pivots tie the layers together: plate, shadow and
 * glow all place the centre of the plate's top face on their pivot, so they line up when drawn at
 * one point.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "tiles" atlas: faces tile_00.., plates, shadow, golden flag and mask, golden and collect faces, states.</summary>
internal static class TileSheet
{
    /// <summary>
    /// TopH is the height of the plate's upper face. The remaining 12 pixels up to PlateH show its
    /// side and the soft shadow at its foot.
    /// </summary>
    public const int PlateW = 132, PlateH = 130, TopH = 118, FaceSize = 104;
    /// <summary>How far the drop shadow falls right and down, and its darkness (the board drew it as the shadow
    /// shape tinted black at 105 of 255).</summary>
    public const int DropX = 6, DropY = 9;
    /// <summary>
    /// The plain shadow's alpha of 125 scaled by the tint of 105: 125 * 105 / 255 = 51.47, rounded
    /// to 51.
    /// </summary>
    private static readonly SKColor DropColor = new(0, 0, 0, (byte)Math.Round(125 * 105 / 255.0));
    // The plate's pivot sits at the centre of its top face, so a face drawn at the same point is centred on it.
    private static readonly float[] PlatePivot = [0.5f, TopH / 2f / PlateH];
    /// <summary>
    /// The drop sprites grow only to the right and down, so the pivot must stay on the same pixel,
    /// (66, 59), as for the plain plate. As fractions of the larger 138 by 139 canvas that is about
    /// 0.478 and 0.424. With PlatePivot the plate would shift against its face.
    /// </summary>
    private static readonly float[] DropPivot = [0.5f * PlateW / (PlateW + DropX), TopH / 2f / (PlateH + DropY)];

    /// <summary>
    /// The number is the face's index in TileFaces.All, padded to two digits: 7 gives tile_07.
    /// Reordering that list therefore changes which picture a name stands for.
    /// </summary>
    public static string FaceName(int i) => $"tile_{i:00}";

    public static List<SpriteDef> Sprites()
    {
        var list = new List<SpriteDef>();
        for (int i = 0; i < TileFaces.All.Length; i++)
        {
            // A fresh local on each pass, so each delegate keeps its own face even when it runs
            // after the loop has ended.
            var f = TileFaces.All[i];
            list.Add(SpriteDef.Design(FaceName(i), FaceSize, FaceSize, c => { Inset(c); f.Draw(c, Hex(f.Color)); }));
        }
        list.Add(new SpriteDef("plate_normal", PlateW, PlateH, c => Plate(c, Hex("#FFF8E8"), Hex("#F1DFC0"), Hex("#8C6A4A"))) { Pivot = PlatePivot });
        list.Add(new SpriteDef("plate_golden", PlateW, PlateH, c => Plate(c, Hex("#FFF3B8"), Hex("#FFD45A"), Hex("#B87A12"))) { Pivot = PlatePivot });
        // Has the plate's size and pivot, so it lies exactly under a plate at the same point and
        // shows only when it is moved.
        list.Add(new SpriteDef("tile_shadow", PlateW, PlateH, c => ShadowShape(c, new SKColor(30, 20, 40, 125))) { Pivot = PlatePivot });
        // The board's plates carry their drop shadow: one quad per plate instead of a shadow quad under it.
        list.Add(new SpriteDef("plate_normal_drop", PlateW + DropX, PlateH + DropY,
            c => Dropped(c, () => Plate(c, Hex("#FFF8E8"), Hex("#F1DFC0"), Hex("#8C6A4A")))) { Pivot = DropPivot });
        list.Add(new SpriteDef("plate_golden_drop", PlateW + DropX, PlateH + DropY,
            c => Dropped(c, () => Plate(c, Hex("#FFF3B8"), Hex("#FFD45A"), Hex("#B87A12")))) { Pivot = DropPivot });
        // The 16 extra pixels are a margin of 8 on each side. The plate's top centre (66, 59)
        // becomes (74, 67) here, which gives the pivot 0.5 and 67 / 146. A change to the margin
        // must also be made in the pivot and in Glow.
        list.Add(new SpriteDef("tile_select", PlateW + 16, PlateH + 16, c => Glow(c, Hex("#FFE24A"))) { Pivot = [0.5f, (TopH / 2f + 8) / (PlateH + 16)] });
        list.Add(new SpriteDef("tile_hint", PlateW + 16, PlateH + 16, c => Glow(c, Hex("#5CF08A"))) { Pivot = [0.5f, (TopH / 2f + 8) / (PlateH + 16)] });
        list.Add(SpriteDef.Design("golden_flag", 48, 56, c => Flag(c, Hex("#FFC83A"))));
        // Same size and outline as golden_flag, but one flat translucent colour, so it can be laid
        // exactly over the flag.
        list.Add(SpriteDef.Design("golden_mask", 48, 56, c => Flag(c, new SKColor(60, 50, 70, 170), plain: true)));
        list.Add(SpriteDef.Design("golden_face", FaceSize, FaceSize, c => { Inset(c); Sun(c); }));
        // The collect tiles of the golden-tile event are golden: the coffee or cake on a gold disc with sparkles,
        // so they stand out from every other face on the cream plate.
        list.Add(SpriteDef.Design("collect_coffee", FaceSize, FaceSize, c => { Inset(c); GoldenBack(c); Coffee(c); Sparkles(c); }));
        list.Add(SpriteDef.Design("collect_cake", FaceSize, FaceSize, c => { Inset(c); GoldenBack(c); Cake(c); Sparkles(c); }));
        return list;
    }

    private static void ShadowShape(SKCanvas c, SKColor color)
    {
        using var p = Fill(color);
        c.DrawRoundRect(new SKRect(2, 2, PlateW - 2, PlateH - 2), 20, 20, p);
    }

    /// <summary>The shadow shape moved by the drop offset, then the plate over it.</summary>
    private static void Dropped(SKCanvas c, Action plate)
    {
        // The offset applies to the shadow alone. Without the restore the plate would move with it
        // and hide it again. The moved shape ends at (136, 137), inside the 138 by 139 canvas.
        c.Save();
        c.Translate(DropX, DropY);
        ShadowShape(c, DropColor);
        c.Restore();
        plate();
    }

    // Faces keep a margin for their outline.
    private static void Inset(SKCanvas c) { c.Translate(6, 6); c.Scale(0.88f, 0.88f); }

    /// <summary>
    /// Paints from the back forward: soft shadow, side, top face, outline, highlight. The side is a
    /// full rounded rectangle down to y = 128, and the face covers it down to 118, so just the
    /// lowest 10 pixels are left as the visible thickness.
    /// </summary>
    private static void Plate(SKCanvas c, SKColor top, SKColor bottom, SKColor edge)
    {
        using (var shadow = Fill(new SKColor(40, 25, 20, 60))) c.DrawRoundRect(new SKRect(3, 8, PlateW - 1, PlateH), 20, 20, shadow);
        // The gradient runs from y = 88 to 128, so the visible band from 118 down lies in its last
        // quarter, close to the pure edge colour. The rectangle has no width because only its top
        // and bottom matter to a vertical gradient.
        using (var side = Vertical(new SKRect(0, TopH - 30, 0, PlateH - 2), Lighter(edge, 0.25f), edge))
            c.DrawRoundRect(new SKRect(2, 10, PlateW - 2, PlateH - 2), 20, 20, side);
        var face = new SKRect(2, 2, PlateW - 2, TopH);
        using (var f = Vertical(face, top, bottom)) c.DrawRoundRect(face, 20, 20, f);
        using (var rim = Stroke(Darker(edge, 0.1f), 2.5f)) c.DrawRoundRect(new SKRect(3, 3, PlateW - 3, PlateH - 3), 19, 19, rim);
        using (var hl = Stroke(new SKColor(255, 255, 255, 170), 3)) c.DrawRoundRect(new SKRect(7, 6, PlateW - 7, TopH - 4), 16, 16, hl);
    }

    private static void Glow(SKCanvas c, SKColor color)
    {
        // Stacks four outlines from wide and faint to narrow and strong, each one pixel further
        // in. The first is 10 wide at alpha 60, the last 4 wide at alpha 210. The widest reaches
        // to one pixel from the canvas edge, so a thicker stroke would be cut off.
        for (int i = 0; i < 4; i++)
        {
            using var s = Stroke(color.WithAlpha((byte)(60 + i * 50)), 10 - i * 2);
            c.DrawRoundRect(new SKRect(6 + i, 6 + i, PlateW + 10 - i, PlateH + 10 - i), 22, 22, s);
        }
    }

    private static void Flag(SKCanvas c, SKColor color, bool plain = false)
    {
        using var p = Poly(10, 4, 90, 4, 90, 96, 50, 78, 10, 96);
        // The plain form stops at the silhouette: no outline and no star.
        if (plain) { using var f = Fill(color); c.DrawPath(p, f); return; }
        Blob(c, p, color, 4, false);
        using var star = Star(50, 40, 5, 26, 11);
        Blob(c, star, Hex("#FFF6C8"), 2.5f, false);
    }

    public static void Sun(SKCanvas c)
    {
        using var rays = Star(50, 50, 12, 48, 34, -90);
        // The stroke goes first and the fill covers its inner half, which leaves an outline of 3
        // units outside the rays.
        using (var o = Stroke(Hex("#C9640E"), 6)) c.DrawPath(rays, o);
        using (var f = Radial(new SKPoint(50, 50), 48, Hex("#FFE46B"), Hex("#FF9F1C"))) c.DrawPath(rays, f);
        using var disc = Circle(50, 50, 30); Blob(c, disc, Hex("#FFC928"), 3.5f);
        using var eye = Fill(Hex("#7A3B0C"));
        c.DrawOval(40, 46, 3.5f, 5, eye); c.DrawOval(60, 46, 3.5f, 5, eye);
        // Skia measures angles clockwise from the right, so 20 to 160 degrees passes through the
        // bottom of the oval and gives a smile.
        using var smile = Stroke(Hex("#7A3B0C"), 3.5f); c.DrawArc(new SKRect(38, 46, 62, 66), 20, 140, false, smile);
        using var cheek = Fill(new SKColor(255, 110, 80, 110)); c.DrawCircle(34, 58, 5, cheek); c.DrawCircle(66, 58, 5, cheek);
    }

    /// <summary>The gold disc behind a collect face: a warm gradient with a darker rim and a bright ring.</summary>
    private static void GoldenBack(SKCanvas c)
    {
        // The glow reaches 3 units beyond the rim of radius 49, and its outer colour has alpha 0,
        // so it fades out without an edge.
        using (var glow = Radial(new SKPoint(50, 50), 52, Hex("#FFF6B0"), Hex("#FFD23A").WithAlpha(0)))
            c.DrawCircle(50, 50, 52, glow);
        using (var rim = Fill(Hex("#B8780C"))) c.DrawCircle(50, 50, 49, rim);
        // Radius 45 on a rim of 49 leaves 4 units of dark edge. The gradient's centre lies up and
        // left of the disc's, which puts the bright spot there.
        using (var disc = Radial(new SKPoint(42, 38), 50, Hex("#FFF1A0"), Hex("#FFC21E"), Hex("#E89A08"))) c.DrawCircle(50, 50, 45, disc);
        using var ring = Stroke(new SKColor(255, 250, 210, 200), 3);
        c.DrawCircle(50, 50, 40, ring);
    }

    /// <summary>Three white-gold sparkles over a collect face.</summary>
    private static void Sparkles(SKCanvas c)
    {
        // Centre and outer radius of each sparkle. The inner radius is 0.3 of the outer, for
        // example 2.7 for 9, which makes thin four-pointed stars.
        foreach (var (x, y, r) in new[] { (16f, 18f, 9f), (86f, 24f, 7f), (84f, 78f, 6f) })
        {
            using var spark = Star(x, y, 4, r, r * 0.3f, 0);
            using (var o = Stroke(Hex("#B8780C"), 2)) c.DrawPath(spark, o);
            using (var f = Fill(Hex("#FFFDF0"))) c.DrawPath(spark, f);
        }
    }

    public static void Coffee(SKCanvas c)
    {
        var cup = Hex("#F4F0EA");
        using var saucer = Oval(8, 78, 92, 94); Blob(c, saucer, Hex("#D6D1CA"), 3.5f, false);
        // The handle is a whole ring drawn before the body, which then hides its left part.
        // Stroking it 12 wide in dark and 6 wide in the cup colour leaves a 3 unit outline on both
        // sides.
        using var handle = new SKPath(); handle.AddCircle(76, 54, 12);
        using (var o = Stroke(Darker(cup, 0.6f), 12)) c.DrawPath(handle, o);
        using (var f = Stroke(cup, 6)) c.DrawPath(handle, f);
        using var body = new SKPath();
        body.MoveTo(18, 36); body.LineTo(82, 36); body.CubicTo(82, 70, 70, 86, 50, 86); body.CubicTo(30, 86, 18, 70, 18, 36); body.Close();
        Blob(c, body, cup);
        using var coffee = Oval(20, 31, 80, 43); Blob(c, coffee, Hex("#6A3B1F"), 2.5f, false);
        using var band = Stroke(Hex("#E0587A"), 5); c.DrawArc(new SKRect(22, 30, 78, 70), 20, 140, false, band);
        using var steam = Stroke(new SKColor(200, 190, 200, 220), 4);
        foreach (var x in new[] { 38f, 54f })
        {
            using var s = new SKPath(); s.MoveTo(x, 26); s.CubicTo(x - 8, 18, x + 8, 12, x, 4); c.DrawPath(s, steam);
        }
    }

    public static void Cake(SKCanvas c)
    {
        using var plate = Oval(6, 80, 94, 94); Blob(c, plate, Hex("#E7E3F0"), 3, false);
        // The slice is built from overlapping layers, so order matters: side, jam stripe, top,
        // cream over the seam, berry on the tip.
        using var side = Poly(14, 52, 86, 40, 86, 84, 14, 84); Blob(c, side, Hex("#F6D29A"), 3.5f, false);
        using var jam = Poly(14, 64, 86, 58, 86, 66, 14, 72); using (var j = Fill(Hex("#E84A6A"))) c.DrawPath(jam, j);
        using var top = new SKPath();
        top.MoveTo(14, 52); top.LineTo(60, 22); top.LineTo(86, 40); top.LineTo(14, 52); top.Close();
        Blob(c, top, Hex("#FFF0F4"), 3.5f, false);
        // The upper edge runs along the lower edge of the top, and the curves below it form the
        // drips. It has the top's colour and only a fill, so the two read as one piece.
        using var cream = new SKPath();
        cream.MoveTo(14, 52); cream.LineTo(86, 40); cream.LineTo(86, 48); cream.QuadTo(80, 54, 74, 48); cream.QuadTo(66, 58, 58, 50);
        cream.QuadTo(48, 60, 40, 52); cream.QuadTo(30, 62, 22, 54); cream.QuadTo(16, 58, 14, 56); cream.Close();
        using (var cr = Fill(Hex("#FFF0F4"))) c.DrawPath(cream, cr);
        using var berry = Circle(58, 20, 9); Blob(c, berry, Hex("#E0203C"), 3);
        Line(c, Hex("#3C9A2E"), 3, 58, 12, 63, 6);
    }
}
