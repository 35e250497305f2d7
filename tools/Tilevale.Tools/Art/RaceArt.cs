/*
 * Describes the race screens' sprites as a list of definitions, each pairing a name and size with
 * a painting callback. Sprites builds the list, and the private methods paint through Ink,
 * layering shapes from back to front, so the order of their calls decides what hides what. The
 * self and other variants, and the three medals, share a method and differ only in the colours
 * passed. Track and Plate feed the definitions that carry a Border, so their corner sizes and
 * those borders must be changed together.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "race" atlas: planes, cars, tracks, place medals, row plates, the finish flag, the sun and the stopwatch.</summary>
internal static class RaceArt
{
    public static List<SpriteDef> Sprites()
    {
        var s = new List<SpriteDef>
        {
            SpriteDef.Design("plane_self", 120, 84, c => Plane(c, Hex("#FF8A1C"), Hex("#FFE08A"))),
            SpriteDef.Design("plane_other", 120, 84, c => Plane(c, Hex("#3C8DEB"), Hex("#BFE2FF"))),
            SpriteDef.Design("car_self", 120, 84, c => Car(c, Hex("#FF8A1C"), Hex("#FFE08A"))),
            SpriteDef.Design("car_other", 120, 84, c => Car(c, Hex("#3C8DEB"), Hex("#BFE2FF"))),
            new SpriteDef("track", 64, 28, Track) { Border = [14, 13, 14, 13] },
            new SpriteDef("row_self", 96, 96, c => Plate(c, Hex("#FFD45A"))) { Border = [34, 34, 34, 34] },
            new SpriteDef("row_other", 96, 96, c => Plate(c, Hex("#CFE7FF"))) { Border = [34, 34, 34, 34] },
            SpriteDef.Design("badge_1", 96, 96, c => Medal(c, Hex("#FFD23A"))),
            SpriteDef.Design("badge_2", 96, 96, c => Medal(c, Hex("#D4DCE6"))),
            SpriteDef.Design("badge_3", 96, 96, c => Medal(c, Hex("#E49A5A"))),
            SpriteDef.Design("flag", 72, 96, Flag),
            SpriteDef.Design("sun", 96, 96, Sun),
            SpriteDef.Design("clock", 96, 96, Clock),
        };
        return s;
    }

    // A small cartoon plane flying right: body, wing, tail fin and a window strip.
    private static void Plane(SKCanvas c, SKColor body, SKColor light)
    {
        using (var tail = Poly(8, 22, 22, 22, 34, 46, 14, 46)) Blob(c, tail, Darker(body, 0.15f), 3, false);
        using (var hull = Oval(10, 38, 96, 66)) Blob(c, hull, body, 3.5f);
        // Painted after the hull so that the nose covers its front end; the wing and windows
        // follow for the same reason.
        using (var nose = Circle(90, 52, 12)) Blob(c, nose, Lighter(body, 0.15f), 3, false);
        using (var wing = Poly(40, 54, 70, 54, 52, 88, 34, 88)) Blob(c, wing, Darker(body, 0.2f), 3, false);
        // Window centres fall at x = 48, 58, 68 and 78, along the upper part of the hull.
        for (int i = 0; i < 4; i++)
            using (var w = Circle(48 + 10 * i, 47, 3.6f)) Blob(c, w, light, 1.5f, false);
        using var prop = Stroke(Darker(body, 0.6f), 4);
        // The propeller runs from y 36 to 68, so its middle is at 52, the height of the nose's
        // centre.
        c.DrawLine(100, 36, 100, 68, prop);
    }

    // A small cartoon racing car driving right: low body, cabin with two windows, spoiler and two wheels.
    private static void Car(SKCanvas c, SKColor body, SKColor light)
    {
        using (var spoiler = Poly(6, 30, 22, 30, 26, 44, 10, 44)) Blob(c, spoiler, Darker(body, 0.2f), 3, false);
        using (var cabin = RRect(34, 22, 82, 50, 14)) Blob(c, cabin, Lighter(body, 0.1f), 3.5f);
        // The hull overlaps the bottom 10 units of the cabin, hiding its lower edge. The windows
        // come later because they reach 2 units below the hull's top.
        using (var hull = RRect(8, 40, 112, 66, 12)) Blob(c, hull, body, 3.5f);
        using (var front = Poly(92, 40, 112, 48, 112, 60, 92, 60)) Blob(c, front, Lighter(body, 0.15f), 3, false);
        using (var back = RRect(40, 27, 56, 42, 5)) Blob(c, back, light, 2, false);
        using (var fore = RRect(60, 27, 76, 42, 5)) Blob(c, fore, light, 2, false);
        using (var stripe = Stroke(Lighter(body, 0.45f), 4)) c.DrawLine(16, 52, 100, 52, stripe);
        // Both wheels are centred on the hull's bottom edge at y = 66, so a tyre of radius 14
        // covers the body down from 52 and hangs to 80.
        foreach (float x in new[] { 32f, 90f })
        {
            using (var tyre = Circle(x, 66, 14)) Blob(c, tyre, Hex("#2A2438"), 3, false);
            using (var hub = Circle(x, 66, 6)) Blob(c, hub, Hex("#D4DCE6"), 2, false);
        }
    }

    private static void Track(SKCanvas c)
    {
        using (var e = Fill(Hex("#5B4A7A"))) c.DrawRoundRect(new SKRect(1, 1, 63, 27), 12, 12, e);
        // The face is inset by 3 on each side, and what stays visible of the darker shape beneath
        // forms the edge.
        using (var f = Vertical(new SKRect(4, 4, 60, 24), Hex("#8C7BB0"), Hex("#6E5C94"))) c.DrawRoundRect(new SKRect(4, 4, 60, 24), 9, 9, f);
        using var dash = Stroke(new SKColor(255, 255, 255, 150), 3);
        // Round caps add 1.5 to each end, so the dashes cover about 16.5 to 31.5 and 34.5 to 47.5,
        // clear of the outer 14 units at left and right.
        c.DrawLine(18, 14, 30, 14, dash);
        c.DrawLine(36, 14, 46, 14, dash);
    }

    private static void Plate(SKCanvas c, SKColor color)
    {
        using (var e = Fill(Darker(color, 0.4f))) c.DrawRoundRect(new SKRect(2, 2, 94, 92), 28, 28, e);
        // The body leaves 4 units of the dark base showing at the left, top and right but 6 at the
        // bottom, which gives the plate a thicker lower lip.
        var body = new SKRect(6, 6, 90, 86);
        using (var f = Vertical(body, Lighter(color, 0.35f), color)) c.DrawRoundRect(body, 24, 24, f);
        using var hl = Stroke(new SKColor(255, 255, 255, 120), 3);
        c.DrawRoundRect(new SKRect(10, 9, 86, 82), 20, 20, hl);
    }

    private static void Medal(SKCanvas c, SKColor metal)
    {
        // The ribbons mirror each other about x = 50 and go first, so that the disc, which reaches
        // down to y = 74, hides their upper ends.
        using (var left = Poly(30, 50, 44, 50, 36, 96, 22, 88)) Blob(c, left, Hex("#E8453C"), 3, false);
        using (var right = Poly(56, 50, 70, 50, 78, 88, 64, 96)) Blob(c, right, Hex("#3C8DEB"), 3, false);
        using (var disc = Circle(50, 40, 34)) Blob(c, disc, metal, 4);
        using (var star = Star(50, 40, 5, 18, 8)) Blob(c, star, Lighter(metal, 0.45f), 2, false);
    }

    private static void Flag(SKCanvas c)
    {
        Line(c, Hex("#4A3A2A"), 6, 12, 6, 12, 96);
        const int n = 4;
        // Cells are 19 by 16, starting at 16, 8, and are white where row + col is even. Four
        // columns and three rows end at 92 and 56, the corner used by the edge below, so a change
        // to n or the cell size must be carried there too.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < n; col++)
                using (var p = Fill((row + col) % 2 == 0 ? SKColors.White : Hex("#2A2438")))
                    c.DrawRect(new SKRect(16 + col * 19, 8 + row * 16, 35 + col * 19, 24 + row * 16), p);
        using var edge = Stroke(Hex("#2A2438"), 3);
        c.DrawRect(new SKRect(16, 8, 92, 56), edge);
    }

    private static void Sun(SKCanvas c)
    {
        using (var rays = Star(50, 50, 12, 48, 30)) Blob(c, rays, Hex("#FFB020"), 3, false);
        // With its outline the disc reaches a radius of 31.5, just past the rays' inner corners at
        // 30, so the rays appear to grow straight out of it.
        using (var disc = Circle(50, 50, 28)) Blob(c, disc, Hex("#FFE04A"), 3.5f);
        Line(c, Hex("#A0521A"), 4, 40, 44, 40, 50);
        Line(c, Hex("#A0521A"), 4, 60, 44, 60, 50);
        using var smile = new SKPath();
        smile.MoveTo(38, 58);
        // The control point pulls the curve without lying on it: with ends at 58 and the control
        // at 70, the mouth's lowest point is at y = 64.
        smile.QuadTo(50, 70, 62, 58);
        using var mouth = Stroke(Hex("#A0521A"), 4);
        c.DrawPath(smile, mouth);
    }

    private static void Clock(SKCanvas c)
    {
        using (var knob = RRect(42, 2, 58, 16, 4)) Blob(c, knob, Hex("#E8453C"), 3, false);
        // The face's top is at y = 16, where the knob ends, and its outline overlaps the knob by
        // 4, which joins the two.
        using (var face = Circle(50, 56, 40)) Blob(c, face, Hex("#F4F4F8"), 4);
        Line(c, Hex("#3A3452"), 6, 50, 56, 50, 32);
        Line(c, Hex("#E8453C"), 5, 50, 56, 68, 64);
        // Both hands start at 50, 56; the hub is drawn last to cover the joint.
        using var hub = Circle(50, 56, 5);
        Blob(c, hub, Hex("#3A3452"), 1, false);
    }
}
