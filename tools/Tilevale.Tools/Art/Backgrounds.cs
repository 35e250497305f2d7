using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "backgrounds" atlas: full-screen themes drawn small (they are soft and scale up well).</summary>
internal static class Backgrounds
{
    public const int W = 360, H = 640;

    public static List<SpriteDef> Sprites() =>
    [
        new("bg_meadow", W, H, c => Hills(c, "#8FD8FF", "#DDF6FF", ["#9BDD6A", "#6CC650", "#4AAE44"], 11)),
        new("bg_ocean", W, H, c => Bubbles(c, "#3FA8E8", "#0F4A8A", 21)),
        new("bg_sunset", W, H, c => Hills(c, "#FF9A6A", "#FFE2A0", ["#E86A8A", "#B84A8A", "#7A3A7A"], 31)),
        new("bg_night", W, H, c => Night(c, 41)),
        new("bg_candy", W, H, c => Candy(c, 51)),
    ];

    private static void Sky(SKCanvas c, string top, string bottom)
    {
        using var p = Vertical(new SKRect(0, 0, W, H), Hex(top), Hex(bottom));
        c.DrawRect(0, 0, W, H, p);
    }

    private static void Hills(SKCanvas c, string top, string bottom, string[] layers, uint seed)
    {
        Sky(c, top, bottom);
        var rng = new Rng(seed);
        using var cloud = Fill(new SKColor(255, 255, 255, 150));
        for (int i = 0; i < 5; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(40, 260), s = rng.Range(16, 30);
            c.DrawCircle(x, y, s, cloud); c.DrawCircle(x + s, y + 4, s * 0.8f, cloud); c.DrawCircle(x - s, y + 6, s * 0.7f, cloud);
        }
        for (int l = 0; l < layers.Length; l++)
        {
            float baseY = 380 + l * 80;
            using var hill = new SKPath();
            hill.MoveTo(0, H); hill.LineTo(0, baseY);
            float phase = rng.Range(0, 6.28f);
            for (int x = 0; x <= W; x += 8) hill.LineTo(x, baseY + (float)Math.Sin(x / 60.0 + phase) * 24 + (float)Math.Sin(x / 23.0 + phase * 2) * 6);
            hill.LineTo(W, H); hill.Close();
            using var f = Vertical(new SKRect(0, baseY - 30, W, H), Lighter(Hex(layers[l]), 0.15f), Hex(layers[l]));
            c.DrawPath(hill, f);
        }
    }

    private static void Bubbles(SKCanvas c, string top, string bottom, uint seed)
    {
        Sky(c, top, bottom);
        var rng = new Rng(seed);
        using var ray = Fill(new SKColor(255, 255, 255, 22));
        for (int i = 0; i < 4; i++) { float x = rng.Range(0, W); using var r = Poly(x, 0, x + 40, 0, x + 140, H, x + 60, H); c.DrawPath(r, ray); }
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, H), r = rng.Range(3, 14);
            using var s = Stroke(new SKColor(255, 255, 255, (byte)rng.Range(40, 110)), 2); c.DrawCircle(x, y, r, s);
        }
        using var sand = Vertical(new SKRect(0, 560, W, H), Hex("#F2D49A"), Hex("#D8B070"));
        using var dune = new SKPath(); dune.MoveTo(0, H); dune.LineTo(0, 580);
        for (int x = 0; x <= W; x += 8) dune.LineTo(x, 580 + (float)Math.Sin(x / 50.0) * 10);
        dune.LineTo(W, H); dune.Close(); c.DrawPath(dune, sand);
    }

    private static void Night(SKCanvas c, uint seed)
    {
        Sky(c, "#1A1A4A", "#5A3A8A");
        var rng = new Rng(seed);
        for (int i = 0; i < 90; i++)
        {
            using var st = Fill(new SKColor(255, 255, 230, (byte)rng.Range(80, 230)));
            c.DrawCircle(rng.Range(0, W), rng.Range(0, 520), rng.Range(0.6f, 2.2f), st);
        }
        using var glow = Radial(new SKPoint(270, 110), 90, new SKColor(255, 250, 200, 90), new SKColor(255, 250, 200, 0)); c.DrawCircle(270, 110, 90, glow);
        using var moon = Minus(Circle(270, 110, 38), Circle(288, 96, 32));
        using (var m = Fill(Hex("#FFF3B0"))) c.DrawPath(moon, m);
        using var hill = new SKPath(); hill.MoveTo(0, H); hill.LineTo(0, 560);
        for (int x = 0; x <= W; x += 8) hill.LineTo(x, 560 + (float)Math.Sin(x / 70.0 + 1) * 20);
        hill.LineTo(W, H); hill.Close();
        using (var h = Fill(Hex("#2A2258"))) c.DrawPath(hill, h);
    }

    private static void Candy(SKCanvas c, uint seed)
    {
        Sky(c, "#FFC4E0", "#FFE9C4");
        var rng = new Rng(seed);
        using var stripe = Fill(new SKColor(255, 255, 255, 50));
        for (int i = -8; i < 16; i++) { using var s = Poly(i * 48, 0, i * 48 + 24, 0, i * 48 + 24 + 300, H, i * 48 + 300, H); c.DrawPath(s, stripe); }
        var cols = new[] { "#FF8AC0", "#8AD8FF", "#FFE07A", "#B8F08A", "#D0A8FF" };
        for (int i = 0; i < 24; i++)
        {
            using var dot = Fill(Hex(cols[i % cols.Length]).WithAlpha(150));
            c.DrawCircle(rng.Range(0, W), rng.Range(0, H), rng.Range(6, 18), dot);
        }
    }
}
