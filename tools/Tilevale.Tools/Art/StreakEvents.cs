/*
 * Builds the sprite definitions for the event from painters that work in a 100 x 100 space, which
 * SpriteDef.Design stretches to the pixel size. Where width and height differ the stretch is
 * uneven, so a circle in the crown or cloud comes out as an ellipse. Colour variants share one
 * painter through lambdas that fix the colour, and the coffee and cake drawings come from
 * TileSheet. Nothing is drawn until SpriteDef.Render calls a painter.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>
/// The "streak" atlas of the golden-tile collect event and the balloon tree: the two collect icons (coffee and
/// cake), the trunk's bottom, middle and top segments, a branch, the ground, a cloud, the balloons and their
/// ropes, the level-node plates and a burst spark.
/// </summary>
internal static class StreakEvents
{
    /// <summary>
    /// Base for the trunk pieces and the branch; shades for grooves and edges are derived from it,
    /// so one change recolours the whole tree.
    /// </summary>
    private static readonly SKColor Bark = Hex("#8A5A34");
    private static readonly SKColor Leaf = Hex("#4FB548");

    /// <summary>
    /// The badge entries draw the disc first, then shift and shrink the canvas for the icon: design
    /// point (50, 50) moves to (0.7 * 50 + 15, 0.7 * 50 + 12) = (50, 47). The transform is not
    /// undone, so anything added after it would be shrunk too.
    /// </summary>
    public static List<SpriteDef> Sprites() =>
    [
        SpriteDef.Design("coffee_icon", 128, 128, TileSheet.Coffee),
        SpriteDef.Design("cake_icon", 128, 128, TileSheet.Cake),
        SpriteDef.Design("coffee_badge", 160, 160, c => { Badge(c, Hex("#F3D9B0")); c.Translate(15, 12); c.Scale(0.7f); TileSheet.Coffee(c); }),
        SpriteDef.Design("cake_badge", 160, 160, c => { Badge(c, Hex("#F9D0E0")); c.Translate(15, 12); c.Scale(0.7f); TileSheet.Cake(c); }),
        SpriteDef.Design("tree_bottom", 300, 420, TrunkBottom),
        SpriteDef.Design("tree_center", 160, 600, TrunkMiddle),
        SpriteDef.Design("tree_top", 560, 520, Crown),
        SpriteDef.Design("branch", 280, 120, Branch),
        SpriteDef.Design("ground", 1000, 320, Ground),
        SpriteDef.Design("cloud", 400, 200, Cloud),
        SpriteDef.Design("balloon_red", 96, 128, c => Balloon(c, Hex("#EE4B4B"))),
        SpriteDef.Design("balloon_yellow", 96, 128, c => Balloon(c, Hex("#F5C430"))),
        SpriteDef.Design("balloon_blue", 96, 128, c => Balloon(c, Hex("#3E8EEA"))),
        SpriteDef.Design("rope1", 40, 200, c => Line(c, Hex("#FFFFFF"), 6, 50, 0, 50, 100)),
        SpriteDef.Design("rope3", 200, 200, Ropes),
        SpriteDef.Design("node_on", 104, 104, c => Plate(c, Hex("#F5B82E"))),
        SpriteDef.Design("node_off", 104, 104, c => Plate(c, Hex("#B9C2CC"))),
        SpriteDef.Design("spark", 80, 80, Spark),
    ];

    private static void Badge(SKCanvas c, SKColor color)
    {
        using var p = Circle(50, 50, 44);
        Blob(c, p, color, 4);
    }

    private static void TrunkMiddle(SKCanvas c)
    {
        // Runs 2 units past the top and bottom of the sprite, so the canvas cuts the ends off.
        using var body = RRect(14, -2, 86, 102, 8);
        // With null positions the three colours are spaced evenly, which puts the light one at x
        // 50 and the dark ones at the sides, giving a rounded look.
        using (var f = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(14, 0), new SKPoint(86, 0),
                   [Darker(Bark, 0.25f), Lighter(Bark, 0.2f), Darker(Bark, 0.3f)], null, SKShaderTileMode.Clamp) })
            c.DrawPath(body, f);
        // Strokes the two sides only; a line across the top or bottom would show as a seam between
        // stacked segments. At 160 pixels wide, 5 units become 8 pixels.
        using (var e = Stroke(Darker(Bark, 0.55f), 5))
        {
            c.DrawLine(14, -2, 14, 102, e);
            c.DrawLine(86, -2, 86, 102, e);
        }
        // Bark grooves.
        foreach (var (x, y0, y1) in new[] { (34f, 8f, 40f), (62f, 30f, 62f), (44f, 66f, 94f), (70f, 80f, 100f), (30f, 52f, 70f) })
            Line(c, Darker(Bark, 0.4f), 3, x, y0, x + 3, (y0 + y1) / 2, x, y1);
    }

    private static void TrunkBottom(SKCanvas c)
    {
        using var body = new SKPath();
        // The top edge is 34 units of 300 pixels, or 102 pixels, against about 115 for the body of
        // TrunkMiddle. Changing either width or sprite size shifts how the two pieces meet.
        body.MoveTo(33, 0); body.LineTo(67, 0); body.CubicTo(66, 50, 70, 78, 98, 96); body.LineTo(2, 96); body.CubicTo(30, 78, 34, 50, 33, 0); body.Close();
        Blob(c, body, Bark, 3, false);
        foreach (var (x, y0) in new[] { (44f, 10f), (56f, 36f), (48f, 60f) })
            Line(c, Darker(Bark, 0.4f), 2.5f, x, y0, x + 2, y0 + 10, x, y0 + 20);
    }

    private static void Crown(SKCanvas c)
    {
        // Painted before the foliage, whose lowest puff reaches y 84, so only the last 16 units of
        // this stub stay visible.
        using var trunk = RRect(43, 60, 57, 100, 3);
        Blob(c, trunk, Bark, 2, false);
        var puffs = new (float x, float y, float r)[] { (50, 36, 30), (24, 50, 22), (76, 50, 22), (34, 24, 20), (66, 24, 20), (50, 60, 24), (14, 64, 12), (86, 64, 12) };
        // Merging the puffs gives Blob a single silhouette; painted one by one, they would show as
        // separate overlapping discs.
        using var crown = Union(puffs.Select(p => Circle(p.x, p.y, p.r)).ToArray());
        Blob(c, crown, Leaf, 2.5f);
        using var spots = Fill(Lighter(Leaf, 0.35f));
        foreach (var (x, y) in new[] { (30f, 40f), (60f, 30f), (70f, 56f), (42f, 62f) }) c.DrawCircle(x, y, 3.5f, spots);
    }

    private static void Branch(SKCanvas c)
    {
        using var arm = new SKPath();
        // Starts exactly on the left edge of the sprite, which is the end that meets the trunk.
        arm.MoveTo(0, 60); arm.CubicTo(30, 50, 60, 56, 96, 44);
        OutlinedStroke(c, arm, Bark, 10, 2.5f);
        using var leaf1 = Oval(60, 26, 86, 42); Blob(c, leaf1, Leaf, 2, false);
        using var leaf2 = Oval(30, 60, 52, 74); Blob(c, leaf2, Leaf, 2, false);
    }

    private static void Ground(SKCanvas c)
    {
        using var hill = new SKPath();
        hill.MoveTo(0, 30); hill.CubicTo(25, 10, 75, 10, 100, 30); hill.LineTo(100, 100); hill.LineTo(0, 100); hill.Close();
        Blob(c, hill, Hex("#6CC04A"), 1.5f, false);
        // Covers the lower part of the hill and shares its bottom corners, leaving a band of grass
        // above.
        using var soil = new SKPath();
        soil.MoveTo(0, 70); soil.CubicTo(30, 62, 70, 62, 100, 70); soil.LineTo(100, 100); soil.LineTo(0, 100); soil.Close();
        using (var f = Fill(Hex("#A8794A"))) c.DrawPath(soil, f);
        using var tuft = Stroke(Darker(Hex("#6CC04A"), 0.25f), 1.2f);
        // Twelve pairs of blades run from x 5 to 95.2, while i % 3 cycles the height through 34,
        // 40 and 46 to break up the row.
        for (int i = 0; i < 12; i++)
        {
            float x = 5 + i * 8.2f, y = 34 + (i % 3) * 6;
            c.DrawLine(x, y, x - 1.5f, y - 4, tuft);
            c.DrawLine(x + 2, y, x + 3, y - 4, tuft);
        }
    }

    private static void Cloud(SKCanvas c)
    {
        var puffs = new (float x, float y, float r)[] { (28, 60, 22), (50, 46, 30), (74, 58, 22), (88, 70, 12), (12, 72, 12) };
        // The rounded rectangle fills the gaps under the puffs and levels the base: its bottom,
        // 84, is also the lowest point any puff reaches.
        using var p = Union(puffs.Select(q => Circle(q.x, q.y, q.r)).Append(RRect(12, 56, 90, 84, 14)).ToArray());
        Blob(c, p, Hex("#F4F8FF"), 2, true);
    }

    private static void Balloon(SKCanvas c, SKColor color)
    {
        using var body = new SKPath();
        body.MoveTo(50, 4); body.CubicTo(86, 4, 92, 44, 72, 66); body.CubicTo(62, 78, 56, 82, 50, 84); body.CubicTo(44, 82, 38, 78, 28, 66);
        body.CubicTo(8, 44, 14, 4, 50, 4); body.Close();
        Blob(c, body, color, 3);
        // The tip at y 82 sits 2 units inside the body, which ends at 84, so knot and balloon stay
        // joined.
        using var knot = Poly(44, 90, 56, 90, 50, 82);
        using (var f = Fill(Darker(color, 0.2f))) c.DrawPath(knot, f);
        Line(c, new SKColor(255, 255, 255, 230), 2, 50, 90, 52, 100);
    }

    private static void Ropes(SKCanvas c)
    {
        var white = new SKColor(255, 255, 255, 235);
        // The three ropes meet at the bottom centre and fan out to x 14, 50 and 86 at the top
        // edge.
        Line(c, white, 3, 50, 100, 14, 0);
        Line(c, white, 3, 50, 100, 50, 0);
        Line(c, white, 3, 50, 100, 86, 0);
    }

    private static void Plate(SKCanvas c, SKColor color)
    {
        using var p = Circle(50, 50, 42);
        Blob(c, p, color, 4);
    }

    private static void Spark(SKCanvas c)
    {
        using var s = Star(50, 50, 8, 46, 16);
        // The gradient gets the same 46 as the star and ends on a colour with alpha 0, so the
        // points fade out instead of stopping at a hard edge.
        using (var f = Radial(new SKPoint(50, 50), 46, SKColors.White, Hex("#FFE27A"), new SKColor(255, 200, 80, 0))) c.DrawPath(s, f);
    }
}
