/*
 * Paints the scenic themes in code and offers each one in four forms: home picture, gameplay
 * picture, preview card and round icon. All forms call the same Theme.Paint, which draws in a
 * fixed space of W by H; the smaller ones scale the canvas first. Each painter covers the whole
 * canvas with Sky, then adds layers from far to near. Random positions come from an Rng with a
 * fixed seed and are taken in call order, so adding, removing or moving one draw changes what
 * follows it in that picture.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>
/// The background themes: for each theme a home-screen picture ("main_") and a calmer gameplay picture ("bg_")
/// in the "GameBg" atlas of full-screen pictures (drawn small: they are soft and scale up well), a preview
/// card in "theme_show" and a round icon in "theme_icon".
/// </summary>
internal static class Backgrounds
{
    /// <summary>
    /// The painters also hold fixed heights made for 640, such as ground at 560 or 600, so a change
    /// of H means going through them as well.
    /// </summary>
    public const int W = 360, H = 640;
    public const int PreviewW = 200, PreviewH = 356, IconSize = 128;

    /// <summary>A theme's key (its sprite names' stem) and its painter; the flag asks for the gameplay picture.</summary>
    internal sealed record Theme(string Key, Action<SKCanvas, bool> Paint);

    /// <summary>
    /// The flag changes just the seed: home and gameplay pictures share colours and shapes but
    /// differ in where things lie. Keys must be unique, because the atlas builder refuses a
    /// repeated sprite name.
    /// </summary>
    public static readonly Theme[] Themes =
    [
        new("wildflowers", (c, g) => Wildflowers(c, g ? 17u : 11u)),
        new("ocean", (c, g) => Bubbles(c, "#3FA8E8", "#0F4A8A", g ? 27u : 21u)),
        new("sunset", (c, g) => Hills(c, "#FF9A6A", "#FFE2A0", ["#E86A8A", "#B84A8A", "#7A3A7A"], g ? 37u : 31u)),
        new("night", (c, g) => Night(c, g ? 47u : 41u)),
        new("candy", (c, g) => Candy(c, g ? 57u : 51u)),
        new("forest", (c, g) => Forest(c, g ? 67u : 61u)),
        new("desert", (c, g) => Desert(c, g ? 77u : 71u)),
        new("winter", (c, g) => Winter(c, g ? 87u : 81u)),
    ];

    /// <summary>The "GameBg" pictures: main_ and bg_ of every theme.</summary>
    public static List<SpriteDef> Sprites()
    {
        var list = new List<SpriteDef>();
        foreach (var t in Themes)
        {
            list.Add(new("main_" + t.Key, W, H, c => t.Paint(c, false)));
            // The wash goes on after the scene, and to this form alone; the home picture, the card
            // and the icon keep full colour.
            list.Add(new("bg_" + t.Key, W, H, c => { t.Paint(c, true); Veil(c); }));
        }
        return list;
    }

    /// <summary>The "theme_show" previews: the home picture on a rounded card.</summary>
    public static List<SpriteDef> Previews() =>
        Themes.Select(t => new SpriteDef("show_" + t.Key, PreviewW, PreviewH, c =>
        {
            using var clip = RRect(0, 0, PreviewW, PreviewH, 22);
            // Set before Save, so this clip outlasts the Restore and also rounds off the rim.
            c.ClipPath(clip, antialias: true);
            c.Save();
            // 200 / 360 and 356 / 640 are both about 0.556, so the picture keeps its proportions.
            c.Scale(PreviewW / (float)W, PreviewH / (float)H);
            t.Paint(c, false);
            // Back to card units, or the rim would be scaled down with the picture.
            c.Restore();
            using var rim = Stroke(new SKColor(255, 255, 255, 200), 6);
            c.DrawRoundRect(new SKRect(3, 3, PreviewW - 3, PreviewH - 3), 20, 20, rim);
        })).ToList();

    /// <summary>The "theme_icon" icons: the lower half of the home picture in a white ring.</summary>
    public static List<SpriteDef> ThemeIcons() =>
        Themes.Select(t => new SpriteDef("icon_" + t.Key, IconSize, IconSize, c =>
        {
            float r = IconSize / 2f;
            // The clip radius is 60 and the ring drawn later covers 55.5 to 62.5, which hides the
            // cut edge of the picture.
            using (var clip = Circle(r, r, r - 4)) 
            {
                c.Save();
                c.ClipPath(clip, antialias: true);
                float s = IconSize / 300f;
                c.Scale(s);
                // The move comes after the scale, so it counts in picture units: the square from
                // (30, 300) to (330, 600) fills the icon, and picture point (180, 450) lands on
                // its centre at 64, 64.
                c.Translate(-30, -300);
                t.Paint(c, false);
                c.Restore();
            }
            using var ring = Stroke(Hex("#FFFFFF"), 7);
            c.DrawCircle(r, r, r - 5, ring);
            using var edge = Stroke(new SKColor(60, 40, 90, 160), 2);
            c.DrawCircle(r, r, r - 1.5f, edge);
        })).ToList();

    /// <summary>The gameplay pictures sit behind the board: a light wash keeps the tiles readable.</summary>
    private static void Veil(SKCanvas c)
    {
        // White at alpha 40, then 90, then 40 again: the wash is strongest away from the top and
        // bottom edges.
        using var p = Vertical(new SKRect(0, 0, W, H), new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 40));
        c.DrawRect(0, 0, W, H, p);
    }

    private static void Sky(SKCanvas c, string top, string bottom)
    {
        using var p = Vertical(new SKRect(0, 0, W, H), Hex(top), Hex(bottom));
        c.DrawRect(0, 0, W, H, p);
    }

    /// <summary>
    /// Draws sky, five clouds and one ridge per colour in layers, the first colour farthest away.
    /// Ridges start at 380, 460 and 540 for three layers, and each is filled down to the bottom
    /// edge, so a nearer one covers the one behind.
    /// </summary>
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
            // Two sine waves of different length keep the ridge from looking regular. Together
            // they swing at most 30 up or down, which is why the gradient below starts at baseY -
            // 30. Steps of 8 end exactly on W, as 360 = 45 * 8.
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
        // Each ray leans to the right and widens from 40 at the top to 80 at the bottom.
        for (int i = 0; i < 4; i++) { float x = rng.Range(0, W); using var r = Poly(x, 0, x + 40, 0, x + 140, H, x + 60, H); c.DrawPath(r, ray); }
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, H), r = rng.Range(3, 14);
            using var s = Stroke(new SKColor(255, 255, 255, (byte)rng.Range(40, 110)), 2); c.DrawCircle(x, y, r, s);
        }
        // The sand is drawn after the bubbles and hides those that fall low in the picture. Its
        // top edge moves between 570 and 590, inside the gradient that starts at 560.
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
            // The alpha is drawn before the position and radius; stars stop at 520, above the
            // hill, whose crest stays between 540 and 580.
            using var st = Fill(new SKColor(255, 255, 230, (byte)rng.Range(80, 230)));
            c.DrawCircle(rng.Range(0, W), rng.Range(0, 520), rng.Range(0.6f, 2.2f), st);
        }
        using var glow = Radial(new SKPoint(270, 110), 90, new SKColor(255, 250, 200, 90), new SKColor(255, 250, 200, 0)); c.DrawCircle(270, 110, 90, glow);
        // Cutting a smaller circle, shifted up and to the right, out of the full disc leaves a
        // crescent.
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
        // Stripes shift 300 to the right on their way down, so the count starts below zero to fill
        // the lower left: stripe -6 starts at x = -288 but reaches the bottom at 12.
        for (int i = -8; i < 16; i++) { using var s = Poly(i * 48, 0, i * 48 + 24, 0, i * 48 + 24 + 300, H, i * 48 + 300, H); c.DrawPath(s, stripe); }
        var cols = new[] { "#FF8AC0", "#8AD8FF", "#FFE07A", "#B8F08A", "#D0A8FF" };
        for (int i = 0; i < 24; i++)
        {
            using var dot = Fill(Hex(cols[i % cols.Length]).WithAlpha(150));
            c.DrawCircle(rng.Range(0, W), rng.Range(0, H), rng.Range(6, 18), dot);
        }
    }

    private static void Wildflowers(SKCanvas c, uint seed)
    {
        Hills(c, "#8FD8FF", "#DDF6FF", ["#9BDD6A", "#6CC650", "#4AAE44"], seed);
        // A seed of its own separates the flowers from the draws inside Hills: 11 gives 77 and 17
        // gives 119.
        var rng = new Rng(seed * 7);
        var petals = new[] { "#FF7AA8", "#FFE066", "#FFFFFF", "#B58CFF", "#FF9A4A" };
        for (int i = 0; i < 70; i++)
        {
            // Flowers lower in the picture look nearer: the factor y / 520 goes from about 0.9 at
            // 470 to 1.22 at 634.
            float x = rng.Range(0, W), y = rng.Range(470, H - 6), s = rng.Range(2.5f, 5.5f) * (y / 520f);
            using var petal = Fill(Hex(petals[i % petals.Length]));
            for (int k = 0; k < 5; k++)
            {
                double a = k * Math.PI * 2 / 5;
                c.DrawCircle(x + (float)Math.Cos(a) * s, y + (float)Math.Sin(a) * s, s * 0.75f, petal);
            }
            using var heart = Fill(Hex("#FFB830"));
            c.DrawCircle(x, y, s * 0.55f, heart);
        }
    }

    /// <summary>
    /// Draws one tree standing on baseY: a trunk, then three triangles from the top down, each
    /// wider and darker than the one before. Without a snow colour the caps are left out.
    /// </summary>
    private static void Pine(SKCanvas c, float x, float baseY, float h, SKColor colour, SKColor? snow = null)
    {
        using var trunk = Fill(Darker(Hex("#8A5A3A"), 0.2f));
        c.DrawRect(x - h * 0.05f, baseY - h * 0.12f, h * 0.1f, h * 0.14f, trunk);
        for (int k = 0; k < 3; k++)
        {
            // For h = 100 the tiers run from 100 to 42, 74 to 26 and 48 to 10 above baseY, with
            // half widths 20, 28 and 36. They overlap, and a later tier covers the foot of the one
            // above it.
            float top = baseY - h + k * h * 0.26f, bottom = baseY - h * 0.1f - (2 - k) * h * 0.16f, half = h * (0.2f + k * 0.08f);
            using var tier = Poly(x, top, x + half, bottom, x - half, bottom);
            using var f = Fill(Lighter(colour, 0.08f * (2 - k)));
            c.DrawPath(tier, f);
            if (snow is { } s)
            {
                // Width and height are both cut to 0.45 of the tier, so the cap's sides follow the
                // tier's slopes.
                using var cap = Poly(x, top, x + half * 0.45f, top + (bottom - top) * 0.45f, x - half * 0.45f, top + (bottom - top) * 0.45f);
                using var sf = Fill(s);
                c.DrawPath(cap, sf);
            }
        }
    }

    private static void Forest(SKCanvas c, uint seed)
    {
        Sky(c, "#A8E0D0", "#F0F8E0");
        var rng = new Rng(seed);
        using var sun = Radial(new SKPoint(80, 130), 110, new SKColor(255, 250, 210, 200), new SKColor(255, 250, 210, 0));
        c.DrawCircle(80, 130, 110, sun);
        // Colour, ground line and tree height for each row, far to near; nearer rows are darker,
        // lower and taller.
        var rows = new[] { ("#7FB89A", 360f, 90f), ("#4F9A72", 450f, 130f), ("#2F7A52", 560f, 170f) };
        foreach (var (colour, baseY, h) in rows)
        {
            using var ground = Fill(Hex(colour));
            c.DrawRect(0, baseY - 4, W, H - baseY + 4, ground);
            // The gap to the next tree is 0.32 to 0.5 of the row's height, so tall rows are spaced
            // wider. Starting near the left edge and going on to W + 30 lets trees be cut by the
            // border instead of leaving a gap there. The step is drawn after each tree, in between
            // the trees' own random values.
            for (float x = rng.Range(-20, 10); x < W + 30; x += rng.Range(h * 0.32f, h * 0.5f))
                Pine(c, x, baseY + rng.Range(-6, 8), h * rng.Range(0.8f, 1.15f), Hex(colour));
        }
        using var moss = Vertical(new SKRect(0, 600, W, H), Hex("#3E8A4A"), Hex("#2A6A38"));
        c.DrawRect(0, 600, W, 40, moss);
    }

    private static void Desert(SKCanvas c, uint seed)
    {
        Sky(c, "#FFB870", "#FFF0C0");
        var rng = new Rng(seed);
        using var glow = Radial(new SKPoint(250, 200), 120, new SKColor(255, 255, 230, 220), new SKColor(255, 240, 200, 0));
        c.DrawCircle(250, 200, 120, glow);
        using (var disc = Fill(Hex("#FFF6D8"))) c.DrawCircle(250, 200, 44, disc);
        var dunes = new[] { "#F0B868", "#E49A50", "#D07E3C" };
        for (int l = 0; l < dunes.Length; l++)
        {
            float baseY = 400 + l * 75;
            using var dune = new SKPath();
            dune.MoveTo(0, H); dune.LineTo(0, baseY);
            float phase = rng.Range(0, 6.28f);
            // A single wave of height 30 makes these dunes smoother than the ridges in Hills; the
            // gradient again starts at the highest possible crest.
            for (int x = 0; x <= W; x += 8) dune.LineTo(x, baseY + (float)Math.Sin(x / 90.0 + phase) * 30);
            dune.LineTo(W, H); dune.Close();
            using var f = Vertical(new SKRect(0, baseY - 30, W, H), Lighter(Hex(dunes[l]), 0.2f), Hex(dunes[l]));
            c.DrawPath(dune, f);
        }
        using var cactus = Fill(Hex("#4E9A52"));
        for (int i = 0; i < 3; i++)
        {
            // One cactus for each 130 units, moved by up to 20, so the three stay apart.
            float x = 50 + i * 130 + rng.Range(-20, 20), y = 560 + rng.Range(-10, 30), h = rng.Range(50, 80);
            using var body = RRect(x - 8, y - h, x + 8, y, 8);
            c.DrawPath(body, cactus);
            using var arm1 = RRect(x - 24, y - h * 0.7f, x - 14, y - h * 0.35f, 5);
            using var arm2 = RRect(x + 14, y - h * 0.85f, x + 24, y - h * 0.5f, 5);
            c.DrawPath(arm1, cactus); c.DrawPath(arm2, cactus);
            // These two bars join the arms to the body, each near the lower end of its arm.
            c.DrawRect(x - 24, y - h * 0.4f, 16, 7, cactus);
            c.DrawRect(x + 8, y - h * 0.55f, 16, 7, cactus);
        }
    }

    private static void Winter(SKCanvas c, uint seed)
    {
        Sky(c, "#9CC8F0", "#E8F4FF");
        var rng = new Rng(seed);
        var snowColour = Hex("#FFFFFF");
        for (int l = 0; l < 3; l++)
        {
            float baseY = 420 + l * 70;
            using var hill = new SKPath();
            hill.MoveTo(0, H); hill.LineTo(0, baseY);
            float phase = rng.Range(0, 6.28f);
            for (int x = 0; x <= W; x += 8) hill.LineTo(x, baseY + (float)Math.Sin(x / 70.0 + phase) * 18);
            hill.LineTo(W, H); hill.Close();
            // The hills go from white at the crest to a tint below; l / 2f is 0, 0.5 and 1 for the
            // three hills.
            using var f = Vertical(new SKRect(0, baseY - 20, W, H), Hex("#FFFFFF"), Mix(Hex("#DCEBFA"), Hex("#B8D4F0"), l / 2f));
            c.DrawPath(hill, f);
            // Pines are planted right after their own hill, so a nearer hill is painted over them.
            // Their feet are 10 to 30 below baseY and so never above the crest line, which swings
            // by 18, by more than 8; each nearer hill adds 20 to their height.
            for (int i = 0; i < 4; i++)
                Pine(c, rng.Range(0, W), baseY + rng.Range(10, 30), rng.Range(50, 80) + l * 20, Hex("#3A7A6A"), snowColour);
        }
        // Snowflakes come last, so they fall in front of hills and trees alike.
        for (int i = 0; i < 80; i++)
        {
            using var flake = Fill(new SKColor(255, 255, 255, (byte)rng.Range(120, 240)));
            c.DrawCircle(rng.Range(0, W), rng.Range(0, H), rng.Range(1, 3.2f), flake);
        }
    }
}
