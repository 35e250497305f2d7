/*
 * Holds the table of tile motifs, where an entry joins a name, a base colour and a painter that
 * composes Ink helpers on a 100 x 100 canvas space. The table is built once, when the class is
 * initialised, but the painters run only when a caller invokes Draw, and that caller has to supply
 * the scaling and the colour. Shapes are layered from back to front, so reordering statements
 * changes what is hidden. Painters that rotate, mirror or clip the canvas pair Save with Restore
 * and hand it back with the state they found.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The tile faces: each kind has its own colour and silhouette, drawn in a 100 x 100 space.</summary>
internal static class TileFaces
{
    /// <summary>
    /// Color is a hex string, whereas Draw takes a parsed colour as its own argument. Nothing here
    /// ties the two together, so the caller converts and passes it, and may pass another shade.
    /// </summary>
    public sealed record Face(string Motif, string Color, Action<SKCanvas, SKColor> Draw);

    /// <summary>
    /// Shared by LeafAt, the strawberry's top, the carrot's greens and the tulip's stem and leaf,
    /// so a change here shows on several tiles.
    /// </summary>
    private static readonly SKColor Leaf = Hex("#5CB83A");
    private static readonly SKColor Stem = Hex("#7A4A24");
    /// <summary>
    /// Used for the mushroom's stem and dots, the lollipop stick and the mitten's cuff.
    /// </summary>
    private static readonly SKColor Cream = Hex("#FFF4DC");
    /// <summary>
    /// Dark colour for small details: the watermelon's seeds and the fish's pupil.
    /// </summary>
    private static readonly SKColor Ink0 = Hex("#2A1E36");

    /// <summary>
    /// Inside the lambdas, k is the colour handed to Draw. Shades made with Lighter and Darker
    /// follow it, while parts given a fixed hex colour stay the same whatever k is.
    /// </summary>
    public static readonly Face[] All =
    [
        new("apple", "#E8322E", (c, k) =>
        {
            // The stalk goes down first so that the fruit, whose top notch is at y 30, covers its
            // lower end.
            Line(c, Stem, 6, 50, 32, 54, 12);
            using var p = new SKPath();
            // The two halves mirror each other about x 50 (30 pairs with 70, 13 with 87), so edit
            // control points in pairs to keep the apple even.
            p.MoveTo(50, 30); p.CubicTo(30, 16, 8, 30, 13, 56); p.CubicTo(17, 80, 36, 93, 50, 86);
            p.CubicTo(64, 93, 83, 80, 87, 56); p.CubicTo(92, 30, 70, 16, 50, 30); p.Close();
            Blob(c, p, k);
            // Turning by -25 degrees about (66, 18) brings the leaf's left end to about (51.5,
            // 24.8), right on the stalk.
            LeafAt(c, 66, 18, 16, 8, -25);
        }),
        new("orange", "#FF8C1A", (c, k) =>
        {
            using var p = Circle(50, 55, 36); Blob(c, p, k);
            using var d = Fill(Darker(k, 0.25f));
            foreach (var (x, y) in new[] { (36f, 50f), (62f, 46f), (56f, 68f), (40f, 70f), (70f, 62f) }) c.DrawCircle(x, y, 1.8f, d);
            LeafAt(c, 60, 17, 16, 8, -20);
            // Drawn after the fruit, whose top is at y 19, so the stalk's lower end at 21 overlaps
            // it by 2 units.
            Line(c, Stem, 5, 50, 21, 50, 14);
        }),
        new("lemon", "#FFE133", (c, k) =>
        {
            using var p = new SKPath();
            p.MoveTo(8, 60); p.CubicTo(18, 22, 72, 14, 92, 40); p.CubicTo(84, 82, 26, 92, 8, 60); p.Close();
            Blob(c, p, k);
            Line(c, Lighter(k, 0.6f), 3, 30, 48, 50, 38);
        }),
        new("pear", "#A6D64A", (c, k) =>
        {
            Line(c, Stem, 6, 50, 22, 47, 8);
            using var p = new SKPath();
            // The outline is symmetrical about x 50; the bottom curves are mirrored copies of each
            // other.
            p.MoveTo(50, 18); p.CubicTo(62, 18, 62, 36, 68, 46); p.CubicTo(84, 62, 80, 92, 50, 92);
            p.CubicTo(20, 92, 16, 62, 32, 46); p.CubicTo(38, 36, 38, 18, 50, 18); p.Close();
            Blob(c, p, k);
        }),
        new("grapes", "#7B3FC4", (c, k) =>
        {
            Line(c, Stem, 6, 50, 26, 50, 8);
            LeafAt(c, 66, 16, 18, 9, -10);
            // Pairs of grape count and row height, ten grapes in all. Rows are painted from top to
            // bottom, so a lower row overlaps the one above.
            var rows = new[] { (4, 34f), (3, 50f), (2, 65f), (1, 79f) };
            foreach (var (n, y) in rows)
                for (int i = 0; i < n; i++)
                {
                    // Centres a row of n on x 50 with a step of 19: for n = 4 the centres are
                    // 21.5, 40.5, 59.5 and 78.5. The diameter is 21, so neighbours overlap by 2
                    // and leave no holes.
                    using var g = Circle(50 - (n - 1) * 9.5f + i * 19, y, 10.5f);
                    Blob(c, g, k, 3);
                }
        }),
        new("cherries", "#B3123E", (c, k) =>
        {
            using var s = new SKPath();
            // Two separate contours that end at the same point, (58, 12), where the leaf is
            // attached. Their lower ends lie inside the cherries, which are painted later and hide
            // them.
            s.MoveTo(30, 66); s.QuadTo(38, 30, 58, 12); s.MoveTo(70, 62); s.QuadTo(64, 32, 58, 12);
            OutlinedStroke(c, s, Hex("#4E8A2A"), 4, 2);
            LeafAt(c, 70, 14, 16, 7, 15);
            using var a = Circle(30, 72, 17); Blob(c, a, k);
            using var b = Circle(70, 68, 17); Blob(c, b, k);
        }),
        new("strawberry", "#FF4868", (c, k) =>
        {
            using var p = new SKPath();
            p.MoveTo(50, 92); p.CubicTo(22, 76, 10, 44, 22, 30); p.CubicTo(34, 20, 66, 20, 78, 30);
            p.CubicTo(90, 44, 78, 76, 50, 92); p.Close();
            Blob(c, p, k);
            using var seed = Fill(Hex("#FFE9A0"));
            foreach (var (x, y) in new[] { (34f, 40f), (50f, 38f), (66f, 40f), (40f, 54f), (58f, 54f), (48f, 68f), (30f, 52f), (70f, 52f) })
                c.DrawOval(x, y, 1.8f, 2.8f, seed);
            // Painted after the seeds so that the leafy top lies over the fruit's upper edge.
            using var top = Star(50, 24, 5, 18, 7);
            Blob(c, top, Leaf, 2.5f, false);
        }),
        new("watermelon", "#F23B4C", (c, k) =>
        {
            // The sweep from 0 to 180 degrees is the lower half of the oval, since y points down,
            // and Close adds the flat cut. The three ovals are all centred on y 37, so their cuts
            // line up while the bottoms step through 90, 83 and 79 to show rind, white and flesh.
            using var rind = new SKPath(); rind.AddArc(new SKRect(6, -16, 94, 74 + 16), 0, 180); rind.Close();
            Blob(c, rind, Hex("#3DA33A"), 4, false);
            using var white = new SKPath(); white.AddArc(new SKRect(13, -9, 87, 83), 0, 180); white.Close();
            using (var w = Fill(Hex("#E9F7C8"))) c.DrawPath(white, w);
            using var red = new SKPath(); red.AddArc(new SKRect(17, -5, 83, 79), 0, 180); red.Close();
            Blob(c, red, k, 0);
            using var seed = Fill(Ink0);
            foreach (var (x, y) in new[] { (34f, 48f), (50f, 56f), (66f, 48f), (42f, 64f), (58f, 64f) }) c.DrawOval(x, y, 2.2f, 3.4f, seed);
        }),
        new("carrot", "#FF7A1F", (c, k) =>
        {
            // The carrot is drawn upright and tilted as a whole, so the coordinates below can stay
            // vertical.
            c.Save(); c.RotateDegrees(28, 50, 50);
            foreach (var a in new[] { -28f, 0f, 28f })
            {
                // Fans the three leaves about their base at (50, 28). The inner Save and Restore
                // keep one leaf's angle from adding to the next, and the root painted afterwards
                // hides the base.
                c.Save(); c.RotateDegrees(a, 50, 28);
                using var l = Oval(44, 4, 56, 30); Blob(c, l, Leaf, 2.5f, false);
                c.Restore();
            }
            using var p = new SKPath();
            p.MoveTo(30, 32); p.QuadTo(50, 22, 70, 32); p.LineTo(53, 94); p.QuadTo(50, 98, 47, 94); p.Close();
            Blob(c, p, k);
            foreach (var y in new[] { 46f, 60f, 74f }) Line(c, Darker(k, 0.3f), 2.5f, 42, y, 52, y + 2);
            c.Restore();
        }),
        new("mushroom", "#A8552B", (c, k) =>
        {
            // The stem starts at y 46, behind the cap, whose lower edge curves up to y 53 in the
            // middle.
            using var stem = RRect(36, 46, 64, 90, 10); Blob(c, stem, Cream, 4, false);
            using var cap = new SKPath();
            cap.MoveTo(8, 58); cap.CubicTo(8, 12, 92, 12, 92, 58); cap.QuadTo(50, 48, 8, 58); cap.Close();
            Blob(c, cap, k);
            using var dot = Fill(Cream);
            c.DrawCircle(32, 36, 6, dot); c.DrawCircle(56, 28, 5, dot); c.DrawCircle(72, 44, 4.5f, dot); c.DrawCircle(48, 46, 3.5f, dot);
        }),
        new("diamond", "#3FC2F5", (c, k) =>
        {
            using var p = Poly(20, 36, 34, 18, 66, 18, 80, 36, 50, 88);
            Blob(c, p, k);
            var e = Lighter(k, 0.55f);
            // Facet lines reuse the outline's corners, so they have to move with it. The V stops
            // at y 86, 2 units short of the tip.
            Line(c, e, 2.5f, 20, 36, 80, 36); Line(c, e, 2.5f, 40, 36, 50, 86, 60, 36);
            Line(c, e, 2.5f, 34, 18, 40, 36, 50, 18, 60, 36, 66, 18);
        }),
        new("emerald", "#14B85A", (c, k) =>
        {
            using var p = Poly(36, 14, 64, 14, 80, 30, 80, 70, 64, 86, 36, 86, 20, 70, 20, 30);
            Blob(c, p, k);
            // A smaller octagon for the flat top of the stone, with its corners in the same order
            // as the outer one.
            using var inner = Poly(42, 28, 58, 28, 66, 36, 66, 64, 58, 72, 42, 72, 34, 64, 34, 36);
            using var f = Fill(Lighter(k, 0.3f)); c.DrawPath(inner, f);
            var e = Darker(k, 0.25f);
            // Joins just four of the eight corner pairs, two at the top and two at the bottom.
            Line(c, e, 2, 36, 14, 42, 28); Line(c, e, 2, 64, 14, 58, 28); Line(c, e, 2, 80, 70, 66, 64); Line(c, e, 2, 20, 70, 34, 64);
        }),
        new("heart_gem", "#F0408E", (c, k) =>
        {
            using var p = Heart(50, 52, 84); Blob(c, p, k);
            var e = Lighter(k, 0.5f);
            Line(c, e, 2.5f, 50, 34, 50, 82); Line(c, e, 2.5f, 18, 38, 50, 56, 82, 38);
        }),
        new("crystal", "#B45CD6", (c, k) =>
        {
            using var p = Poly(50, 8, 76, 26, 76, 74, 50, 92, 24, 74, 24, 26);
            Blob(c, p, k);
            var e = Lighter(k, 0.45f);
            // The side corners reused here are those of the outline, while the chevrons meet the
            // centre line at y 40 and 60.
            Line(c, e, 2.5f, 50, 8, 50, 92); Line(c, e, 2.5f, 24, 26, 50, 40, 76, 26); Line(c, e, 2.5f, 24, 74, 50, 60, 76, 74);
        }),
        new("topaz", "#FFAE0F", (c, k) =>
        {
            using var p = Poly(50, 12, 90, 82, 10, 82);
            Blob(c, p, k);
            using var inner = Poly(50, 38, 68, 70, 32, 70);
            using var f = Fill(Lighter(k, 0.4f)); c.DrawPath(inner, f);
            var e = Darker(k, 0.2f);
            // Links each outer corner to the matching corner of the inner triangle, which makes
            // three sloping faces.
            Line(c, e, 2, 50, 12, 50, 38); Line(c, e, 2, 90, 82, 68, 70); Line(c, e, 2, 10, 82, 32, 70);
        }),
        new("leaf", "#3E9E3A", (c, k) =>
        {
            using var p = new SKPath();
            p.MoveTo(16, 84); p.CubicTo(12, 40, 44, 12, 88, 12); p.CubicTo(90, 56, 60, 88, 16, 84); p.Close();
            Blob(c, p, k);
            var v = Lighter(k, 0.45f);
            // The midrib begins at (12, 90), outside the leaf's corner at (16, 84), so its end
            // doubles as a short stalk.
            Line(c, v, 3, 12, 90, 72, 28);
            // The side veins start at (34, 66) and (46, 54), which lie close to the midrib; moving
            // the midrib leaves them detached.
            Line(c, v, 2, 34, 66, 30, 46); Line(c, v, 2, 46, 54, 44, 32); Line(c, v, 2, 34, 66, 54, 68); Line(c, v, 2, 46, 54, 66, 56);
        }),
        new("clover", "#21A58E", (c, k) =>
        {
            using var s = new SKPath(); s.MoveTo(50, 52); s.QuadTo(58, 76, 70, 92);
            OutlinedStroke(c, s, Darker(k, 0.1f), 5, 3);
            for (int i = 0; i < 4; i++)
            {
                // Turns the canvas to 45, 135, 225 and 315 degrees, so one heart drawn above the
                // centre becomes four diagonal leaflets. Restore is needed within the loop or the
                // angles would add up.
                c.Save(); c.RotateDegrees(45 + i * 90, 50, 50);
                using var h = Heart(50, 30, 44);
                Blob(c, h, k, 3);
                c.Restore();
            }
        }),
        new("flower", "#FF8FC0", (c, k) =>
        {
            for (int i = 0; i < 5; i++)
            {
                // Starts at the top and goes round in steps of 72 degrees: petal 0 is centred on
                // (50, 27). Centres are about 27 apart and radii are 17, so neighbours overlap.
                double a = (-90 + i * 72) * Math.PI / 180;
                using var petal = Circle(50 + (float)Math.Cos(a) * 23, 50 + (float)Math.Sin(a) * 23, 17);
                Blob(c, petal, k, 3.5f);
            }
            // The petals reach to 6 units from the centre; this disc of radius 13 covers their
            // inner ends and is therefore painted last.
            using var mid = Circle(50, 50, 13); Blob(c, mid, Hex("#FFD23C"), 3);
        }),
        new("tulip", "#D62AE0", (c, k) =>
        {
            // The stem begins at y 66, above the flower's base at y 70, so the flower painted
            // later leaves no gap.
            using var s = new SKPath(); s.MoveTo(50, 66); s.LineTo(50, 94);
            OutlinedStroke(c, s, Leaf, 5, 3);
            using var lf = new SKPath(); lf.MoveTo(50, 92); lf.CubicTo(30, 88, 24, 74, 24, 66); lf.CubicTo(38, 70, 46, 78, 50, 92); lf.Close();
            Blob(c, lf, Leaf, 3, false);
            using var p = new SKPath();
            // Traces the three petal tips at y 22, 14 and 22 with dips at 36, then closes the cup
            // with two mirrored curves.
            p.MoveTo(24, 22); p.LineTo(37, 36); p.LineTo(50, 14); p.LineTo(63, 36); p.LineTo(76, 22);
            p.CubicTo(82, 56, 68, 70, 50, 70); p.CubicTo(32, 70, 18, 56, 24, 22); p.Close();
            Blob(c, p, k);
        }),
        new("acorn", "#A9774E", (c, k) =>
        {
            using var nut = new SKPath();
            nut.MoveTo(26, 46); nut.CubicTo(26, 72, 40, 88, 50, 94); nut.CubicTo(60, 88, 74, 72, 74, 46); nut.Close();
            Blob(c, nut, k);
            Line(c, Stem, 6, 50, 28, 54, 10);
            using var cap = new SKPath();
            // The cap's lower edge sags to y 53 and so covers the nut's straight top at y 46.
            cap.MoveTo(18, 50); cap.CubicTo(18, 22, 82, 22, 82, 50); cap.QuadTo(50, 56, 18, 50); cap.Close();
            Blob(c, cap, Hex("#6B4423"), 4, false);
            var h = Hex("#8C5E36");
            Line(c, h, 2, 32, 30, 44, 50); Line(c, h, 2, 48, 26, 60, 50); Line(c, h, 2, 64, 28, 74, 46);
            // Mirror images of the three lines above about x 50; together they cross into a
            // lattice on the cap.
            Line(c, h, 2, 68, 30, 56, 50); Line(c, h, 2, 52, 26, 40, 50); Line(c, h, 2, 36, 30, 26, 46);
        }),
        new("scallop", "#FFA98A", (c, k) =>
        {
            using var ears = Poly(38, 78, 62, 78, 66, 92, 34, 92); Blob(c, ears, Darker(k, 0.1f), 3, false);
            using var p = new SKPath();
            p.MoveTo(50, 84); p.LineTo(12, 50); p.CubicTo(8, 16, 92, 16, 88, 50); p.Close();
            Blob(c, p, k);
            var r = Darker(k, 0.3f);
            // The ribs spread from one point just above the shell's base. Their ends drop by 0.4
            // for each unit away from the middle to follow the rim: x 42 ends at y 33.2, x 18 at
            // 42.8.
            foreach (var x in new[] { 18f, 30f, 42f, 58f, 70f, 82f }) Line(c, r, 2.5f, 50, 82, x, x < 50 ? 30 + (50 - x) * 0.4f : 30 + (x - 50) * 0.4f);
        }),
        new("snail_shell", "#D9A55F", (c, k) =>
        {
            using var p = Circle(50, 50, 38); Blob(c, p, k);
            using var spiral = new SKPath();
            // Joins 121 points into a smooth curve. The angle runs to 5 pi, or two and a half
            // turns, and the radius grows from 2 to about 34.2, which stays inside the shell's 38.
            for (int i = 0; i <= 120; i++)
            {
                double t = i / 120.0 * Math.PI * 5;
                float r = (float)(2 + t * 2.05);
                float x = 50 + (float)Math.Cos(t) * r, y = 50 + (float)Math.Sin(t) * r;
                // The first point has to open the contour; starting with LineTo would add a line
                // from the origin.
                if (i == 0) spiral.MoveTo(x, y); else spiral.LineTo(x, y);
            }
            using var s = Stroke(Darker(k, 0.45f), 4); c.DrawPath(spiral, s);
        }),
        new("starfish", "#FF6A45", (c, k) =>
        {
            using var p = Star(50, 52, 5, 42, 12, -72);
            // Strokes are centred on the outline, so 20 reaches 10 units out and the 12 painted
            // over it reaches 6, which leaves a dark rim of 4 and fattens the thin arms.
            using (var round = Stroke(Darker(k, 0.55f), 20)) c.DrawPath(p, round);
            using (var round2 = Stroke(k, 12)) c.DrawPath(p, round2);
            Blob(c, p, k, 0);
            using var dot = Fill(Lighter(k, 0.55f));
            c.DrawCircle(50, 52, 4, dot);
            for (int i = 0; i < 5; i++)
            {
                // Uses the same -72 that is passed to Star, so the dots run along the arms at 17
                // and 28 units from the centre. Change both angles together.
                double a = (-72 + i * 72) * Math.PI / 180;
                c.DrawCircle(50 + (float)Math.Cos(a) * 17, 52 + (float)Math.Sin(a) * 17, 2.6f, dot);
                c.DrawCircle(50 + (float)Math.Cos(a) * 28, 52 + (float)Math.Sin(a) * 28, 2f, dot);
            }
        }),
        new("fish", "#1FB5C8", (c, k) =>
        {
            // Painted before the body, which reaches x 72 and so hides the tail's point at x 62.
            using var tail = Poly(62, 52, 92, 28, 86, 52, 92, 76);
            Blob(c, tail, Darker(k, 0.1f), 3.5f, false);
            using var body = new SKPath();
            body.MoveTo(8, 52); body.CubicTo(20, 22, 58, 20, 72, 52); body.CubicTo(58, 84, 20, 82, 8, 52); body.Close();
            Blob(c, body, k);
            using var eye = Fill(SKColors.White); c.DrawCircle(24, 46, 6, eye);
            using var pupil = Fill(Ink0); c.DrawCircle(25, 46, 3.2f, pupil);
            Line(c, Darker(k, 0.35f), 3, 40, 36, 44, 52, 40, 68);
        }),
        new("drop", "#2A7FE0", (c, k) =>
        {
            using var p = new SKPath();
            p.MoveTo(50, 6); p.CubicTo(60, 28, 82, 46, 82, 64); p.CubicTo(82, 84, 66, 94, 50, 94);
            p.CubicTo(34, 94, 18, 84, 18, 64); p.CubicTo(18, 46, 40, 28, 50, 6); p.Close();
            Blob(c, p, k);
            // Angles run clockwise from the right, so 100 to 170 degrees is the lower left part of
            // the oval, where the highlight follows the drop's edge.
            using var s = Stroke(Lighter(k, 0.6f), 4); c.DrawArc(new SKRect(30, 50, 60, 82), 100, 70, false, s);
        }),
        new("snowflake", "#9ADCF8", (c, k) =>
        {
            // Gathers all arms and twigs into one path so that the dark stroke is complete before
            // the light one starts. Stroking arm by arm would lay dark edges across arms already
            // painted.
            using var p = new SKPath();
            for (int i = 0; i < 6; i++)
            {
                double a = (i * 60 - 90) * Math.PI / 180;
                float cx = (float)Math.Cos(a), sy = (float)Math.Sin(a);
                p.MoveTo(50, 50); p.LineTo(50 + cx * 40, 50 + sy * 40);
                // Each pair is a distance along the arm and a twig length, so the twigs get
                // shorter toward the tip.
                foreach (var (d, l) in new[] { (22f, 12f), (32f, 8f) })
                {
                    foreach (var side in new[] { -1, 1 })
                    {
                        // Twigs leave the arm at 45 degrees to either side. For the upright arm at
                        // distance 22, side 1 runs from (50, 28) to about (58.5, 19.5).
                        double b = a + side * Math.PI / 4;
                        p.MoveTo(50 + cx * d, 50 + sy * d);
                        p.LineTo(50 + cx * d + (float)Math.Cos(b) * l, 50 + sy * d + (float)Math.Sin(b) * l);
                    }
                }
            }
            // Widths 13 and 6 leave a rim of 3.5 units around the light lines.
            using (var o = Stroke(Hex("#2B6CA8"), 13)) c.DrawPath(p, o);
            using (var f = Stroke(k, 6)) c.DrawPath(p, f);
            using var mid = Circle(50, 50, 8); Blob(c, mid, Lighter(k, 0.4f), 0, false);
        }),
        new("flame", "#FF5224", (c, k) =>
        {
            using var p = new SKPath();
            p.MoveTo(52, 4); p.CubicTo(62, 26, 86, 40, 82, 66); p.CubicTo(80, 86, 66, 96, 50, 96);
            p.CubicTo(32, 96, 18, 84, 18, 64); p.CubicTo(18, 48, 30, 40, 34, 26); p.CubicTo(42, 36, 44, 42, 46, 48);
            p.CubicTo(52, 34, 56, 20, 52, 4); p.Close();
            Blob(c, p, k, 4, false);
            // The inner flame keeps its fixed yellow and lies wholly over the outer one, so it has
            // to come second.
            using var q = new SKPath();
            q.MoveTo(50, 46); q.CubicTo(58, 58, 68, 66, 66, 78); q.CubicTo(64, 88, 56, 92, 50, 92);
            q.CubicTo(42, 92, 34, 86, 34, 76); q.CubicTo(34, 64, 46, 58, 50, 46); q.Close();
            Blob(c, q, Hex("#FFD33A"), 0, false);
        }),
        new("cloud", "#EEF3FA", (c, k) =>
        {
            using var a = Circle(30, 60, 18); using var b = Circle(52, 44, 24); using var d = Circle(74, 58, 18); using var e = RRect(14, 56, 90, 78, 11);
            // The union drops the edges where the circles and the bar overlap, so the stroke below
            // follows only the outer contour.
            using var p = Union(a, b, d, e);
            // Goes under the fill, which hides the inner half of the stroke and leaves 4 of its 8
            // units visible.
            using (var o = Stroke(Hex("#5C7BA6"), 8)) c.DrawPath(p, o);
            // The gradient takes its extent from the merged shape's bounds, and k is only its
            // middle colour, between white and a fixed blue-grey.
            using (var f = Vertical(p.Bounds, SKColors.White, k, Hex("#C9D8EA"))) c.DrawPath(p, f);
        }),
        new("lightning", "#FFE81F", (c, k) =>
        {
            using var p = Poly(60, 4, 20, 56, 45, 56, 34, 96, 82, 38, 56, 38, 70, 4);
            // The shape painted next covers the inner half of this stroke, so 4 units show as the
            // outline.
            using (var o = Stroke(Hex("#C2570C"), 8)) c.DrawPath(p, o);
            Blob(c, p, k, 0);
        }),
        new("moon", "#C2A8F0", (c, k) =>
        {
            using var a = Circle(48, 50, 40); using var b = Circle(66, 38, 32);
            // Cutting a circle placed to the upper right leaves a crescent that is thickest at the
            // lower left. The craters have to stay outside the cutting circle, or they would float
            // in the gap.
            using var p = Minus(a, b);
            Blob(c, p, k);
            using var crater = Fill(Darker(k, 0.15f));
            c.DrawCircle(30, 64, 5, crater); c.DrawCircle(44, 78, 3.5f, crater);
        }),
        new("star", "#FFC21A", (c, k) =>
        {
            using var p = Star(50, 54, 5, 46, 21);
            // Widths 14 and 6 reach 7 and 3 units outward: the star grows by 3 and gets a dark rim
            // of 4 around that.
            using (var o = Stroke(Darker(k, 0.55f), 14)) c.DrawPath(p, o);
            using (var r = Stroke(k, 6)) c.DrawPath(p, r);
            Blob(c, p, k, 0);
        }),
        new("planet", "#5866C8", (c, k) =>
        {
            var ringColor = Hex("#FFC78A");
            using var ring = Stroke(ringColor, 7); using var ringO = Stroke(Darker(ringColor, 0.5f), 12);
            // One oval serves both halves of the ring, so they join up at its left and right ends.
            var rr = new SKRect(6, 40, 94, 66);
            c.Save(); c.RotateDegrees(-18, 50, 50);
            // The arc from 180 to 360 degrees is the upper half and goes behind the planet; within
            // each half the wide dark stroke has to precede the narrow light one.
            c.DrawArc(rr, 180, 180, false, ringO); c.DrawArc(rr, 180, 180, false, ring);
            c.Restore();
            using var p = Circle(50, 50, 28); Blob(c, p, k);
            // The rotation is set again because Restore dropped it before the planet was painted.
            // It has to equal the first one, or the two halves of the ring would not meet.
            c.Save(); c.RotateDegrees(-18, 50, 50);
            c.DrawArc(rr, 0, 180, false, ringO); c.DrawArc(rr, 0, 180, false, ring);
            c.Restore();
        }),
        new("bell", "#8EC8F5", (c, k) =>
        {
            // The knob and the clapper are painted first and partly hidden by the bell, which
            // spans y 16 to 78.
            using var knob = Circle(50, 14, 7); Blob(c, knob, Darker(k, 0.2f), 3, false);
            using var clap = Circle(50, 84, 9); Blob(c, clap, Hex("#F5B82E"), 3, false);
            using var p = new SKPath();
            p.MoveTo(50, 16); p.CubicTo(28, 16, 26, 36, 26, 50); p.LineTo(26, 64); p.LineTo(14, 78);
            p.LineTo(86, 78); p.LineTo(74, 64); p.LineTo(74, 50); p.CubicTo(74, 36, 72, 16, 50, 16); p.Close();
            Blob(c, p, k);
            Line(c, Darker(k, 0.3f), 3, 24, 68, 76, 68);
        }),
        new("key", "#8597A6", (c, k) =>
        {
            // The key is laid out level, with bow, shaft and teeth on plain axes, and then tilted
            // as one piece.
            c.Save(); c.RotateDegrees(-40, 50, 50);
            using var shaft = Poly(40, 44, 92, 44, 92, 56, 40, 56);
            // The teeth begin at y 56, the lower edge of the shaft, so that the union joins them
            // to it.
            using var t1 = Poly(74, 56, 84, 56, 84, 70, 74, 70);
            using var t2 = Poly(60, 56, 68, 56, 68, 66, 60, 66);
            using var ring = Circle(26, 50, 20); using var hole = Circle(26, 50, 8);
            using var body = Union(shaft, t1, t2, ring);
            // The hole is cut after the union. It ends at x 34 and the shaft starts at 40, so only
            // the bow is pierced.
            using var p = Minus(body, hole);
            Blob(c, p, k);
            c.Restore();
        }),
        new("crown", "#FFD84D", (c, k) =>
        {
            using var p = Poly(12, 78, 10, 32, 32, 52, 50, 20, 68, 52, 90, 32, 88, 78);
            Blob(c, p, k);
            // The band overlaps the crown's base and hides its lower edge at y 78.
            using var band = RRect(12, 70, 88, 84, 4); Blob(c, band, Darker(k, 0.1f), 3, false);
            using var tip = Fill(Hex("#FFF2B0"));
            // The balls are centred 2 units above the outline's three points and cover them; they
            // have to move with those points.
            foreach (var (x, y) in new[] { (10f, 30f), (50f, 18f), (90f, 30f) }) { using var b = Circle(x, y, 5.5f); Blob(c, b, k, 3, false); }
            using var g1 = Circle(50, 56, 7); Blob(c, g1, Hex("#E8323C"), 2.5f, false);
            using var g2 = Circle(28, 66, 4.5f); Blob(c, g2, Hex("#2E8BEA"), 2, false);
            using var g3 = Circle(72, 66, 4.5f); Blob(c, g3, Hex("#2E8BEA"), 2, false);
        }),
        new("anchor", "#23338F", (c, k) =>
        {
            // The anchor is a set of lines, not a filled shape: ring, shank, crossbar, curved arms
            // and two barbs share a path so that they can be stroked together.
            using var p = new SKPath();
            p.AddCircle(50, 18, 8);
            p.MoveTo(50, 26); p.LineTo(50, 88);
            p.MoveTo(32, 38); p.LineTo(68, 38);
            p.MoveTo(16, 60); p.QuadTo(22, 88, 50, 88); p.QuadTo(78, 88, 84, 60);
            p.MoveTo(10, 66); p.LineTo(16, 58); p.LineTo(24, 64);
            p.MoveTo(90, 66); p.LineTo(84, 58); p.LineTo(76, 64);
            // At width 17 the stroke reaches 8.5 units inward, past the ring's radius of 8, and
            // fills its centre with the dark colour. The 9 wide stroke then leaves a dark spot of
            // radius 3.5 there and a rim of 4 elsewhere.
            using (var o = Stroke(Hex("#0E1440"), 17)) c.DrawPath(p, o);
            using (var f = Stroke(k, 9)) c.DrawPath(p, f);
            using (var h = Stroke(Lighter(k, 0.35f), 3)) { c.DrawLine(48, 34, 48, 70, h); }
        }),
        new("umbrella", "#B8C82A", (c, k) =>
        {
            // The shaft starts at y 46, behind the canopy, and its two curves form the hook at the
            // bottom.
            using var h = new SKPath(); h.MoveTo(50, 46); h.LineTo(50, 82); h.QuadTo(50, 92, 41, 92); h.QuadTo(33, 92, 33, 84);
            OutlinedStroke(c, h, Hex("#7A4A24"), 5, 3);
            using var p = new SKPath();
            // After the dome the path returns from right to left in six scallops. Each begins
            // where the last one ended, so changing an end point alters two of them.
            p.MoveTo(6, 52); p.CubicTo(8, 18, 92, 18, 94, 52); p.QuadTo(86, 44, 78, 52); p.QuadTo(70, 44, 64, 52);
            p.QuadTo(57, 44, 50, 52); p.QuadTo(43, 44, 36, 52); p.QuadTo(30, 44, 22, 52); p.QuadTo(14, 44, 6, 52); p.Close();
            Blob(c, p, k);
            var r = Darker(k, 0.3f);
            Line(c, r, 2.5f, 50, 22, 50, 50); Line(c, r, 2.5f, 50, 22, 30, 50); Line(c, r, 2.5f, 50, 22, 70, 50);
            using var tip = Circle(50, 18, 4); Blob(c, tip, r, 2, false);
        }),
        new("butterfly", "#4A6CFF", (c, k) =>
        {
            foreach (var s in new[] { -1f, 1f })
            {
                // Mirrors about x 50 when s is -1: the spot at x 28 lands on 72. With s = 1 the
                // three calls cancel out, so the wings are described once, for the left side.
                c.Save(); c.Translate(50, 50); c.Scale(s, 1); c.Translate(-50, -50);
                // Tilts the upper wing about its own area; restoring before the lower wing keeps
                // the two angles independent but leaves the mirroring in force.
                c.Save(); c.RotateDegrees(-20, 30, 34);
                using var up = Oval(8, 14, 50, 54); Blob(c, up, k, 3.5f);
                c.Restore();
                c.Save(); c.RotateDegrees(20, 34, 70);
                using var lo = Oval(18, 54, 48, 86); Blob(c, lo, Hex("#FF9F2E"), 3.5f, false);
                c.Restore();
                using var spot = Fill(new SKColor(255, 255, 255, 200)); c.DrawCircle(28, 34, 5, spot);
                c.Restore();
            }
            // The body comes after both passes of the loop and covers the inner ends of the wings
            // around x 50.
            using var body = RRect(45, 24, 55, 84, 5); Blob(c, body, Hex("#3B2A40"), 2, false);
            Line(c, Hex("#3B2A40"), 2.5f, 48, 26, 40, 10); Line(c, Hex("#3B2A40"), 2.5f, 52, 26, 60, 10);
        }),
        new("candy", "#3FE0A0", (c, k) =>
        {
            // The wrapper ends reach in to x 30 and 70, under the sweet that spans 24 to 76, so
            // they look tucked in.
            using var l = Poly(30, 50, 8, 32, 12, 50, 8, 68); Blob(c, l, Darker(k, 0.05f), 3, false);
            using var r = Poly(70, 50, 92, 32, 88, 50, 92, 68); Blob(c, r, Darker(k, 0.05f), 3, false);
            using var p = Oval(24, 32, 76, 68); Blob(c, p, k);
            // Keeps the stripes within the sweet. Restore lifts the clip as well, so leaving it
            // out would cut off whatever is drawn later.
            c.Save(); c.ClipPath(p, SKClipOperation.Intersect, true);
            using var s = Stroke(new SKColor(255, 255, 255, 200), 6);
            // Six slanted stripes start at x 10, 26, 42, 58, 74 and 90. Both ends lie outside the
            // oval's 32 to 68 in height, so no stripe end shows.
            for (int x = 10; x < 96; x += 16) c.DrawLine(x, 76, x + 24, 24, s);
            c.Restore();
        }),
        new("lollipop", "#E83DB0", (c, k) =>
        {
            using var stick = RRect(46, 64, 54, 96, 4); Blob(c, stick, Cream, 3, false);
            using var p = Circle(50, 40, 32); Blob(c, p, k, 4, false);
            using var spiral = new SKPath();
            for (int i = 0; i <= 100; i++)
            {
                // The angle reaches 4.5 pi, two and a quarter turns, and the radius grows from 0
                // to about 29.7, just inside the disc's 32. A larger factor would carry the swirl
                // past the edge.
                double t = i / 100.0 * Math.PI * 4.5;
                float rad = (float)(t * 2.1);
                float x = 50 + (float)Math.Cos(t) * rad, y = 40 + (float)Math.Sin(t) * rad;
                if (i == 0) spiral.MoveTo(x, y); else spiral.LineTo(x, y);
            }
            using var sw = Stroke(new SKColor(255, 255, 255, 230), 6); c.DrawPath(spiral, sw);
        }),
        new("ice_cream", "#FFB3D1", (c, k) =>
        {
            var coneC = Hex("#E3A45A");
            using var cone = Poly(28, 50, 72, 50, 50, 96); Blob(c, cone, coneC, 3.5f, false);
            // Trims the waffle lines to the cone, because the loop draws them well beyond its
            // sides.
            c.Save(); c.ClipPath(cone, SKClipOperation.Intersect, true);
            using var w = Stroke(Darker(coneC, 0.3f), 2);
            // Each of the ten passes adds one line falling to the right and one falling to the
            // left, 10 units apart. Starting at -40 makes the slanted lines cover the whole cone.
            for (int i = -40; i < 60; i += 10) { c.DrawLine(i, 50, i + 50, 100, w); c.DrawLine(i + 50, 50, i, 100, w); }
            c.Restore();
            using var scoop = new SKPath();
            // The lower edge is a row of drips that starts at y 54, below the cone's top at 50, so
            // the joint is hidden.
            scoop.MoveTo(22, 54); scoop.CubicTo(14, 20, 86, 20, 78, 54); scoop.QuadTo(70, 60, 64, 54); scoop.QuadTo(56, 64, 48, 54);
            scoop.QuadTo(38, 62, 32, 54); scoop.QuadTo(28, 58, 22, 54); scoop.Close();
            Blob(c, scoop, k);
            using var ch = Circle(52, 20, 7); Blob(c, ch, Hex("#D8203A"), 3, false);
        }),
        new("donut", "#6E4430", (c, k) =>
        {
            using var outer = Circle(50, 50, 40); using var hole = Circle(50, 50, 13);
            using var dough = Minus(outer, hole);
            Blob(c, dough, Hex("#F2B766"), 4, false);
            using var ic = new SKPath();
            for (int i = 0; i <= 48; i++)
            {
                double a = i / 48.0 * Math.PI * 2;
                // Eight waves of 3 units make the icing's edge run between radius 31 and 37, which
                // keeps it within the dough's 40. With 48 steps a wave gets six points.
                float r = 34 + (float)Math.Sin(a * 8) * 3;
                float x = 50 + (float)Math.Cos(a) * r, y = 50 + (float)Math.Sin(a) * r;
                if (i == 0) ic.MoveTo(x, y); else ic.LineTo(x, y);
            }
            ic.Close();
            // Cuts a wider hole than the dough's 13, so a ring of dough 4 units wide shows around
            // the middle.
            using var icing = Minus(ic, Circle(50, 50, 17));
            Blob(c, icing, k, 0);
            var cols = new[] { "#FFE14D", "#FF6FA8", "#6FD6FF", "#9BE36F", "#FFFFFF" };
            for (int i = 0; i < 12; i++)
            {
                double a = i / 12.0 * Math.PI * 2 + 0.3;
                // Alternates between an inner and an outer circle so that the twelve sprinkles, 30
                // degrees apart, look scattered.
                float r = i % 2 == 0 ? 24 : 30;
                // Turns the canvas about the sprinkle's own centre, so i * 47 changes its slant
                // but not its place.
                c.Save(); c.RotateDegrees(i * 47, 50 + (float)Math.Cos(a) * r, 50 + (float)Math.Sin(a) * r);
                using var sp = Fill(Hex(cols[i % cols.Length]));
                c.DrawRoundRect(new SKRect(47 + (float)Math.Cos(a) * r, 49 + (float)Math.Sin(a) * r, 53 + (float)Math.Cos(a) * r, 51.5f + (float)Math.Sin(a) * r), 1, 1, sp);
                c.Restore();
            }
        }),
        new("music_note", "#3D3F58", (c, k) =>
        {
            using var beam = Poly(38, 16, 84, 6, 84, 20, 38, 30);
            using var s1 = Poly(34, 24, 40, 24, 40, 76, 34, 76);
            using var s2 = Poly(78, 12, 84, 12, 84, 68, 78, 68);
            using var h1 = Oval(12, 68, 40, 88);
            // Tilts the note head about its own centre, (26, 78), and writes the result to a new
            // path. Turning the canvas would not do, since Union needs the tilted geometry next to
            // the upright stems.
            using var h1r = new SKPath(); h1.Transform(SKMatrix.CreateRotationDegrees(-20, 26, 78), h1r);
            using var h2r = new SKPath(); using (var h2 = Oval(56, 60, 84, 80)) h2.Transform(SKMatrix.CreateRotationDegrees(-20, 70, 70), h2r);
            // Overlapping stems, beam and heads become one outline, with no inner edges where they
            // cross.
            using var p = Union(beam, s1, s2, h1r, h2r);
            Blob(c, p, k);
        }),
        new("paw", "#8A5A3C", (c, k) =>
        {
            using var pad = new SKPath();
            pad.MoveTo(50, 48); pad.CubicTo(70, 48, 84, 70, 78, 82); pad.CubicTo(72, 94, 60, 86, 50, 86);
            pad.CubicTo(40, 86, 28, 94, 22, 82); pad.CubicTo(16, 70, 30, 48, 50, 48); pad.Close();
            Blob(c, pad, k);
            // Toes come in mirrored pairs about x 50, with opposite angles so that they lean
            // outward; position and angle should be edited in pairs.
            foreach (var (x, y, a) in new[] { (18f, 44f, -20f), (36f, 24f, -8f), (64f, 24f, 8f), (82f, 44f, 20f) })
            {
                c.Save(); c.RotateDegrees(a, x, y);
                using var toe = Oval(x - 9, y - 12, x + 9, y + 12); Blob(c, toe, k, 3.5f);
                c.Restore();
            }
        }),
        new("mitten", "#E5463A", (c, k) =>
        {
            // The hand ends at y 76, 2 units below the cuff's top edge, and is painted over it so
            // that no gap shows.
            using var cuff = RRect(22, 74, 70, 94, 6); Blob(c, cuff, Cream, 3.5f, false);
            using var p = new SKPath();
            p.MoveTo(26, 76); p.LineTo(24, 34); p.CubicTo(24, 8, 66, 8, 68, 34); p.LineTo(70, 50);
            // Forms the thumb, leaving the hand at (70, 50) and rejoining its lower edge at (70,
            // 76).
            p.CubicTo(78, 38, 92, 44, 86, 58); p.LineTo(70, 76); p.Close();
            Blob(c, p, k);
            using var dot = Fill(new SKColor(255, 255, 255, 210));
            c.DrawCircle(38, 40, 4, dot); c.DrawCircle(54, 52, 4, dot); c.DrawCircle(40, 62, 4, dot); c.DrawCircle(56, 30, 3.5f, dot);
        }),
    ];

    /// <summary>
    /// Draws a leaf centred on (x, y), where w is half the length. A quadratic curve reaches half
    /// its control offset, so the thickness is 1.6 * h: w 16 and h 8 give a leaf 32 long and 12.8
    /// thick. A negative deg lifts the right end.
    /// </summary>
    private static void LeafAt(SKCanvas c, float x, float y, float w, float h, float deg)
    {
        c.Save(); c.RotateDegrees(deg, x, y);
        using var p = new SKPath();
        p.MoveTo(x - w, y); p.QuadTo(x, y - h * 1.6f, x + w, y); p.QuadTo(x, y + h * 1.6f, x - w, y); p.Close();
        Blob(c, p, Leaf, 2.5f, false);
        // The vein covers 70 percent of the length, so it stops short of both tips.
        Line(c, Lighter(Leaf, 0.4f), 1.5f, x - w * 0.7f, y, x + w * 0.7f, y);
        c.Restore();
    }
}
