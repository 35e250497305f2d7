using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "shop" atlas: the piggy bank of each tier, the offer gift and the holiday gift.</summary>
internal static class ShopArt
{
    /// <summary>Body colours of the piggy bank by tier.</summary>
    private static readonly string[] PigColours = ["#F6A0B8", "#8FC8F5", "#F5C84A"];

    public static List<SpriteDef> Sprites()
    {
        var s = new List<SpriteDef>();
        for (int t = 1; t <= PigColours.Length; t++)
        {
            var colour = Hex(PigColours[t - 1]);
            s.Add(SpriteDef.Design($"piggy_{t}", 200, 170, c => Pig(c, colour)));
        }
        s.Add(SpriteDef.Design("offer_gift", 160, 160, c => Gift(c, Hex("#E8463C"), Hex("#FFD94A"))));
        s.Add(SpriteDef.Design("holiday_gift", 160, 160, c => Gift(c, Hex("#2FA65A"), Hex("#F4F4F4"))));
        return s;
    }

    /// <summary>A round pig side on: body, snout, ear, legs, eye and a coin slot on its back.</summary>
    private static void Pig(SKCanvas c, SKColor body)
    {
        var dark = Darker(body, 0.35f);
        foreach (float x in new[] { 30f, 44f, 60f, 74f })
        {
            using var leg = RRect(x - 6, 70, x + 6, 90, 4);
            Blob(c, leg, Darker(body, 0.12f), 3, false);
        }
        using (var torso = Oval(12, 24, 88, 82)) Blob(c, torso, body, 4);
        using (var ear = Poly(62, 30, 74, 12, 80, 34)) Blob(c, ear, Darker(body, 0.08f), 3, false);
        using (var snout = Oval(78, 44, 96, 64)) Blob(c, snout, Lighter(body, 0.15f), 3, false);
        using (var nostril = Fill(dark))
        {
            c.DrawCircle(84, 54, 2.2f, nostril);
            c.DrawCircle(90, 54, 2.2f, nostril);
            c.DrawCircle(70, 42, 3.2f, nostril);
        }
        using (var slot = RRect(36, 26, 56, 31, 2)) Blob(c, slot, dark, 0, false);
        Line(c, dark, 3, 12, 50, 5, 44, 8, 38);
    }

    /// <summary>A wrapped present with a bow.</summary>
    private static void Gift(SKCanvas c, SKColor box, SKColor ribbon)
    {
        using (var lid = RRect(12, 34, 88, 50, 4)) Blob(c, lid, Lighter(box, 0.1f), 4);
        using (var body = RRect(18, 48, 82, 92, 4)) Blob(c, body, box, 4);
        using (var band = RRect(44, 34, 56, 92, 1)) Blob(c, band, ribbon, 0, false);
        using (var left = Oval(24, 14, 50, 36)) Blob(c, left, ribbon, 3, false);
        using (var right = Oval(50, 14, 76, 36)) Blob(c, right, ribbon, 3, false);
        using (var knot = Circle(50, 32, 7)) Blob(c, knot, Darker(ribbon, 0.15f), 3, false);
    }
}
