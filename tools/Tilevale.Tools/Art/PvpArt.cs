using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>
/// The "pvp" atlas of the head-to-head screens: the matchmaking strip (the avatars one above the other, blurred
/// along the strip on the CPU, so the screen scrolls a ready-made picture with no shader), the VS badge, the
/// anonymous opponent, the streak ladder's step and glow, and the two board frames of the versus screen.
/// </summary>
internal static class PvpArt
{
    /// <summary>Avatars on the strip; the strip repeats, so its first and last rows join up.</summary>
    public const int StripAvatars = 8;
    public const int StripCell = 128;

    public static List<SpriteDef> Sprites() =>
    [
        new SpriteDef("avatar_strip_blur", StripCell, StripCell * StripAvatars, BlurredStrip),
        SpriteDef.Design("vs_badge", 200, 160, VsBadge),
        SpriteDef.Design("anonymous", 128, 128, Anonymous),
        new SpriteDef("ladder_step", 96, 64, c => Step(c, Hex("#6A5AA8"))) { Border = [24, 24, 24, 24] },
        new SpriteDef("ladder_glow", 96, 64, c => Step(c, Hex("#FFD23A"))) { Border = [24, 24, 24, 24] },
        new SpriteDef("board_self", 96, 96, c => Frame(c, Hex("#3C8DEB"))) { Border = [36, 36, 36, 36] },
        new SpriteDef("board_other", 96, 96, c => Frame(c, Hex("#E8503A"))) { Border = [36, 36, 36, 36] },
    ];

    /// <summary>Eight avatars stacked, then a vertical box blur three times over (close to a Gaussian), wrapping at the ends.</summary>
    private static void BlurredStrip(SKCanvas c)
    {
        var avatars = Avatars.Sprites().Take(StripAvatars).ToList();
        using var sharp = new SKBitmap(new SKImageInfo(StripCell, StripCell * StripAvatars, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var sc = new SKCanvas(sharp))
        {
            sc.Clear(SKColors.Transparent);
            for (int i = 0; i < avatars.Count; i++)
            {
                using var b = avatars[i].Render();
                sc.DrawBitmap(b, new SKRect(0, i * StripCell, StripCell, (i + 1) * StripCell));
            }
        }
        var blurred = BoxBlurVertical(sharp, 14);
        for (int pass = 1; pass < 3; pass++)
        {
            var next = BoxBlurVertical(blurred, 14);
            blurred.Dispose();
            blurred = next;
        }
        c.DrawBitmap(blurred, 0, 0);
        blurred.Dispose();
    }

    /// <summary>A running mean over 2r + 1 pixels down each column (premultiplied, so edges do not darken).</summary>
    private static SKBitmap BoxBlurVertical(SKBitmap src, int r)
    {
        int w = src.Width, h = src.Height;
        var dst = new SKBitmap(src.Info);
        var s = src.Pixels;
        var d = new SKColor[s.Length];
        int n = 2 * r + 1;
        for (int x = 0; x < w; x++)
        {
            long rs = 0, gs = 0, bs = 0, a = 0;
            for (int k = -r; k <= r; k++) Add(s[Wrap(k, h) * w + x], 1);
            for (int y = 0; y < h; y++)
            {
                d[y * w + x] = new SKColor((byte)(rs / n), (byte)(gs / n), (byte)(bs / n), (byte)(a / n));
                Add(s[Wrap(y - r, h) * w + x], -1);
                Add(s[Wrap(y + r + 1, h) * w + x], 1);
            }

            void Add(SKColor p, int sign)
            {
                rs += sign * p.Red;
                gs += sign * p.Green;
                bs += sign * p.Blue;
                a += sign * p.Alpha;
            }
        }
        dst.Pixels = d;
        return dst;
    }

    private static int Wrap(int y, int h) => ((y % h) + h) % h;

    private static void VsBadge(SKCanvas c)
    {
        using (var burst = Star(50, 50, 12, 48, 34)) Blob(c, burst, Hex("#FFB020"), 3.5f);
        using var font = new SKFont(SKTypeface.Default, 44) { Embolden = true };
        using var fill = Fill(Hex("#FFFFFF"));
        using var outline = Stroke(Hex("#7A2A10"), 7);
        c.DrawText("VS", 50, 66, SKTextAlign.Center, font, outline);
        c.DrawText("VS", 50, 66, SKTextAlign.Center, font, fill);
    }

    private static void Anonymous(SKCanvas c)
    {
        var tile = new SKRect(2, 2, 98, 98);
        using (var b = Vertical(tile, Hex("#B8BCD0"), Hex("#7A7E98"))) c.DrawRoundRect(tile, 20, 20, b);
        using (var head = Circle(50, 40, 20)) Blob(c, head, Hex("#5A5E78"), 0, false);
        using (var body = Oval(18, 66, 82, 120)) Blob(c, body, Hex("#5A5E78"), 0, false);
        using var font = new SKFont(SKTypeface.Default, 30) { Embolden = true };
        using var fill = Fill(Hex("#FFFFFF"));
        c.DrawText("?", 50, 51, SKTextAlign.Center, font, fill);
    }

    private static void Step(SKCanvas c, SKColor color)
    {
        using (var p = RRect(4, 4, 92, 60, 20)) Blob(c, p, color, 4);
    }

    private static void Frame(SKCanvas c, SKColor color)
    {
        using (var outer = RRect(3, 3, 93, 93, 30)) Blob(c, outer, color, 4, false);
        using (var inner = RRect(16, 16, 80, 80, 20)) Blob(c, inner, Hex("#2A2440"), 0, false);
    }
}
