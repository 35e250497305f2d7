using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "pass" atlas: the season pass's key, ticket, ladder badge and rail, bonus bank, and the endless
/// treasure's step cards.</summary>
internal static class PassArt
{
    private static readonly SKColor Gold = Hex("#F5C84A");
    private static readonly SKColor Blue = Hex("#5B8DEF");

    public static List<SpriteDef> Sprites() =>
    [
        SpriteDef.Design("key", 120, 120, Key),
        SpriteDef.Design("ticket", 220, 160, Ticket),
        SpriteDef.Design("step_badge", 110, 110, c => Badge(c, Hex("#FFE6A0"), Gold)),
        SpriteDef.Design("step_badge_off", 110, 110, c => Badge(c, Hex("#E4E0EE"), Hex("#A8A2BC"))),
        SpriteDef.Design("rail_on", 40, 100, c => Rail(c, Gold)),
        SpriteDef.Design("rail_off", 40, 100, c => Rail(c, Hex("#CFC8DC"))),
        SpriteDef.Design("bank", 180, 160, Bank),
        SpriteDef.Design("row_free", 200, 200, c => Plate(c, Hex("#E9F1FF"), Blue)) with { Border = [40, 40, 40, 40] },
        SpriteDef.Design("row_paid", 200, 200, c => Plate(c, Hex("#FFF3D2"), Gold)) with { Border = [40, 40, 40, 40] },
        SpriteDef.Design("card", 200, 260, c => Card(c, Hex("#FFF6E4"), Hex("#E8A23C"))) with { Border = [50, 50, 50, 50] },
        SpriteDef.Design("card_current", 200, 260, c => Card(c, Hex("#FFF1B8"), Hex("#F08A24"))) with { Border = [50, 50, 50, 50] },
        SpriteDef.Design("check", 90, 90, Check),
    ];

    /// <summary>A golden key lying across: ring, shaft and two teeth.</summary>
    private static void Key(SKCanvas c)
    {
        var dark = Darker(Gold, 0.4f);
        using (var ring = Minus(Circle(30, 50, 20), Circle(30, 50, 9))) Blob(c, ring, Gold, 4);
        using (var shaft = RRect(46, 44, 92, 56, 4)) Blob(c, shaft, Gold, 4);
        using (var t1 = RRect(70, 54, 78, 70, 2)) Blob(c, t1, Gold, 3, false);
        using (var t2 = RRect(82, 54, 90, 66, 2)) Blob(c, t2, Gold, 3, false);
        using var shine = Fill(Alpha(SKColors.White, 150));
        c.DrawCircle(22, 40, 4, shine);
        Line(c, dark, 2, 52, 50, 88, 50);
    }

    /// <summary>The pass ticket: a gold card with notched sides and a crown.</summary>
    private static void Ticket(SKCanvas c)
    {
        using (var body = Minus(Minus(RRect(6, 14, 94, 86, 10), Circle(6, 50, 9)), Circle(94, 50, 9))) Blob(c, body, Gold, 4);
        using (var inner = RRect(18, 24, 82, 76, 6)) Blob(c, inner, Lighter(Gold, 0.35f), 0, false);
        using (var crown = Poly(30, 62, 32, 36, 42, 48, 50, 30, 58, 48, 68, 36, 70, 62)) Blob(c, crown, Hex("#E8463C"), 3, false);
        using var gem = Fill(Hex("#FFF4B0"));
        c.DrawCircle(50, 52, 4, gem);
    }

    /// <summary>A round badge that carries the step number.</summary>
    private static void Badge(SKCanvas c, SKColor face, SKColor rim)
    {
        using (var outer = Circle(50, 50, 44)) Blob(c, outer, rim, 4);
        using (var inner = Circle(50, 50, 34)) Blob(c, inner, face, 0);
    }

    /// <summary>One segment of the ladder's track.</summary>
    private static void Rail(SKCanvas c, SKColor colour)
    {
        using var bar = RRect(22, 0, 78, 100, 10);
        Blob(c, bar, colour, 3, false);
    }

    /// <summary>The bonus bank: a stout coin jar with a slot and coins showing.</summary>
    private static void Bank(SKCanvas c)
    {
        var glass = Hex("#BFE3F5");
        using (var jar = RRect(14, 24, 86, 94, 18)) Blob(c, jar, glass, 4);
        using (var coins = RRect(20, 58, 80, 90, 12)) Blob(c, coins, Gold, 0, false);
        using (var lid = RRect(22, 12, 78, 28, 6)) Blob(c, lid, Hex("#8A5A3C"), 4, false);
        using (var slot = RRect(38, 16, 62, 21, 2)) Blob(c, slot, Hex("#3A2418"), 0, false);
        using var rim = Stroke(Darker(Gold, 0.3f), 2);
        foreach (float x in new[] { 34f, 50f, 66f }) c.DrawCircle(x, 70, 7, rim);
    }

    /// <summary>A sliced plate of one ladder side.</summary>
    private static void Plate(SKCanvas c, SKColor face, SKColor rim)
    {
        using var p = RRect(4, 4, 96, 96, 18);
        Blob(c, p, rim, 0, false);
        using var inner = RRect(10, 10, 90, 90, 14);
        Blob(c, inner, face, 0, false);
    }

    /// <summary>A sliced step card of the treasure strip.</summary>
    private static void Card(SKCanvas c, SKColor face, SKColor rim)
    {
        using var p = RRect(4, 4, 96, 96, 20);
        Blob(c, p, rim, 4, false);
        using var inner = RRect(12, 12, 88, 88, 14);
        Blob(c, inner, face, 0, false);
    }

    /// <summary>The claimed mark: a green disc with a tick.</summary>
    private static void Check(SKCanvas c)
    {
        using (var disc = Circle(50, 50, 42)) Blob(c, disc, Hex("#4CB85C"), 4);
        Line(c, SKColors.White, 12, 28, 52, 44, 68, 72, 34);
    }
}
