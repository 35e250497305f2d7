/*
 * Builds the sprite list of player portraits and the two frames that go round them. Sprites turns
 * each number into an animal, a fur colour and a backdrop, and stores a painter that runs later,
 * when the atlas is built. Avatar paints one portrait from back to front, so the order of its
 * steps decides what covers what. Both frames share Frame; the golden one adds its ornaments on
 * top.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "rank" atlas: avatar1 .. avatar28 (seven animal friends in four colourings) and golden_frame.</summary>
internal static class Avatars
{
    /// <summary>
    /// Seven kinds times four furs. A 29th avatar would ask for a fifth fur in the Cat row and run
    /// past the end of the array.
    /// </summary>
    public const int Count = 28;
    /// <summary>
    /// The order matters twice: it gives each avatar number its animal and picks the row of Furs.
    /// </summary>
    private enum Kind { Cat, Bear, Bunny, Fox, Frog, Owl, Panda }

    private static readonly string[] Backs = ["#8FD3FF", "#FFD36E", "#B6E88A", "#F7A8D0", "#C8B4FF", "#FFB38A", "#7FE0D2"];
    /// <summary>
    /// One row per Kind, in the enum's order; the column is the variant, 0 to 3.
    /// </summary>
    private static readonly string[][] Furs =
    [
        ["#F5A64A", "#9AA3B0", "#3A3440", "#FFF4E6"],
        ["#A8704A", "#E8C08A", "#6A4A3A", "#F2F2F2"],
        ["#FFFFFF", "#D8C0A8", "#9A9AA8", "#FFD0E0"],
        ["#F07A2A", "#C8502A", "#E8B070", "#9A6AC8"],
        ["#6CCB4A", "#3CB8A0", "#B8D83A", "#E8C03A"],
        ["#A87A5A", "#7A8AA8", "#D8A05A", "#8A6AB0"],
        ["#FFFFFF", "#FFE8F0", "#E8F4FF", "#FFF6D8"],
    ];

    public static List<SpriteDef> Sprites()
    {
        var s = new List<SpriteDef>();
        for (int n = 1; n <= Count; n++)
        {
            // Numbers run through the seven kinds before the fur changes: avatar10 has (10 - 1) %
            // 7 = 2, a Bunny, and 9 / 7 = 1, its second fur. The values are declared inside the
            // loop so that each stored painter keeps its own.
            var kind = (Kind)((n - 1) % 7);
            int variant = (n - 1) / 7;
            // Stepping by 3 through seven colours gives each kind a different backdrop, the same
            // in all four furs: avatar1 and avatar8 both land on index 3.
            var back = Hex(Backs[(n * 3) % Backs.Length]);
            var fur = Hex(Furs[(int)kind][variant]);
            s.Add(SpriteDef.Design($"avatar{n}", 128, 128, c => Avatar(c, kind, fur, back)));
        }
        s.Add(SpriteDef.Design("golden_frame", 144, 144, GoldenFrame));
        s.Add(SpriteDef.Design("avatar_frame", 144, 144, c => Frame(c, Hex("#FFFFFF"), Hex("#8A7AA8"))));
        return s;
    }

    /// <summary>
    /// Paints in coordinates of about 0 to 100, whatever the sprite's pixel size, with the face
    /// mirrored about x = 50.
    /// </summary>
    private static void Avatar(SKCanvas c, Kind kind, SKColor fur, SKColor back)
    {
        var tile = new SKRect(2, 2, 98, 98);
        using (var b = Vertical(tile, Lighter(back, 0.3f), back)) c.DrawRoundRect(tile, 20, 20, b);
        c.Save();
        using var clip = new SKPath(); clip.AddRoundRect(tile, 20, 20);
        // The clip cuts the shoulders, which reach down to 124, along the rounded tile.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        var dark = Darker(fur, 0.55f);
        var inner = Lighter(fur, 0.5f);
        // shoulders
        using (var body = Oval(18, 80, 82, 124)) Blob(c, body, Darker(fur, 0.08f), 3, false);
        // Ears come before the head, which then hides their lower ends. The Frog has no case: its
        // eye bumps are drawn after the head instead.
        switch (kind)
        {
            case Kind.Cat:
                foreach (var s in new[] { -1f, 1f }) { using var e = Poly(50 + s * 34, 44, 50 + s * 30, 10, 50 + s * 10, 28); Blob(c, e, fur, 3, false); }
                break;
            case Kind.Bear: case Kind.Panda:
                foreach (var s in new[] { -1f, 1f }) { using var e = Circle(50 + s * 26, 26, 12); Blob(c, e, kind == Kind.Panda ? Hex("#2E2A36") : fur, 3, false); }
                break;
            case Kind.Bunny:
                foreach (var s in new[] { -1f, 1f })
                {
                    using var e = Oval(50 + s * 16 - 8, 2, 50 + s * 16 + 8, 44); Blob(c, e, fur, 3, false);
                    using var ei = Fill(Hex("#FFB6C8")); c.DrawOval(50 + s * 16, 24, 3.5f, 14, ei);
                }
                break;
            case Kind.Fox:
                foreach (var s in new[] { -1f, 1f }) { using var e = Poly(50 + s * 36, 46, 50 + s * 34, 8, 50 + s * 12, 26); Blob(c, e, fur, 3, false); }
                break;
            case Kind.Owl:
                foreach (var s in new[] { -1f, 1f }) { using var e = Poly(50 + s * 30, 36, 50 + s * 34, 16, 50 + s * 14, 28); Blob(c, e, fur, 3, false); }
                break;
        }
        using var head = kind == Kind.Frog ? Oval(16, 34, 84, 86) : Oval(20, 24, 80, 86);
        Blob(c, head, fur, 3.5f, true);
        using var eyeW = Fill(SKColors.White); using var eyeK = Fill(Hex("#2A2436")); using var spark = Fill(SKColors.White);
        // The Frog's eyes sit at the top edge of its head, which starts at y = 34.
        float ey = kind == Kind.Frog ? 34 : 52;
        if (kind == Kind.Frog)
            foreach (var s in new[] { -1f, 1f }) { using var e = Circle(50 + s * 17, ey, 12); Blob(c, e, fur, 3, false); }
        if (kind == Kind.Owl || kind == Kind.Frog)
            foreach (var s in new[] { -1f, 1f }) { c.DrawCircle(50 + s * 15, ey, kind == Kind.Owl ? 11 : 8, eyeW); }
        if (kind == Kind.Panda)
            foreach (var s in new[] { -1f, 1f }) { using var p = Fill(Hex("#2E2A36")); c.DrawOval(50 + s * 14, ey + 1, 8, 10, p); }
        foreach (var s in new[] { -1f, 1f })
        {
            c.DrawCircle(50 + s * 14, ey, 5, eyeK);
            // The offset is not mirrored, so both eyes catch the light on the same side.
            c.DrawCircle(50 + s * 14 + 1.5f, ey - 1.5f, 1.6f, spark);
        }
        using var cheek = Fill(new SKColor(255, 120, 140, 90));
        c.DrawCircle(30, 66, 6, cheek); c.DrawCircle(70, 66, 6, cheek);
        if (kind is Kind.Fox or Kind.Cat or Kind.Bear or Kind.Panda)
        {
            using var muzzle = Fill(kind == Kind.Panda ? SKColors.White : inner); c.DrawOval(50, 68, 12, 9, muzzle);
        }
        if (kind == Kind.Owl) { using var beak = Poly(45, 60, 55, 60, 50, 70); Blob(c, beak, Hex("#FFB02E"), 2, false); }
        else { using var nose = Fill(dark); c.DrawOval(50, 63, 4, 3, nose); }
        // Angles run clockwise from the right, so 20 to 160 degrees passes through the bottom and
        // makes a smile.
        using var mouth = Stroke(dark, 2.5f); c.DrawArc(new SKRect(42, 62, 58, 74), 20, 140, false, mouth);
        c.Restore();
    }

    private static void Frame(SKCanvas c, SKColor color, SKColor edge)
    {
        using var outer = RRect(3, 3, 97, 97, 22); using var hole = RRect(12, 12, 88, 88, 16);
        using var ring = Minus(outer, hole);
        // The edge is stroked first; the fill then covers its inner half and leaves about 2 units
        // showing on each side of the ring.
        using (var o = Stroke(edge, 4)) c.DrawPath(ring, o);
        using (var f = Vertical(ring.Bounds, Lighter(color, 0.2f), color)) c.DrawPath(ring, f);
    }

    private static void GoldenFrame(SKCanvas c)
    {
        Frame(c, Hex("#FFC928"), Hex("#A8640A"));
        using var shine = Stroke(new SKColor(255, 255, 230, 200), 2); c.DrawRoundRect(new SKRect(7, 7, 93, 93), 19, 19, shine);
        foreach (var (x, y) in new[] { (8f, 8f), (92f, 8f), (8f, 92f), (92f, 92f) })
        {
            using var gem = Poly(x, y - 7, x + 7, y, x, y + 7, x - 7, y); Blob(c, gem, Hex("#FF4A6A"), 2, false);
        }
        using var crown = Poly(34, 12, 34, -2, 42, 5, 50, -4, 58, 5, 66, -2, 66, 12);
        c.Save(); c.Translate(0, 2); Blob(c, crown, Hex("#FFD84D"), 2, false); c.Restore();
    }
}
