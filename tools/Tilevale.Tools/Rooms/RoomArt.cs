/*
 * Paints the room pictures that are not furniture, from the colours and kinds in a RoomDef.
 * Background works from back to front: sky and hills or wall and window, then the floor, the trim
 * and a dark vignette. One random generator, seeded from the room's name, passes through those
 * steps, so their order and the number of values each takes decide what the later ones draw.
 * Light, BuyButton and Icon use no random values. The picture methods hand back a bitmap that the
 * caller disposes, and Hash also serves the planning code as a source of repeatable choices.
 */
using SkiaSharp;
using Tilevale.Tools.Art;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Rooms;

/// <summary>The room pictures besides furniture: the background, the light glow, the buy button and style icons.</summary>
internal static class RoomArt
{
    /// <summary>
    /// Sizes in picture pixels, with y running down and the wall meeting the floor at 600. Window,
    /// hills and wall panels use fixed numbers, so changing these constants does not move them. The
    /// room template doubles the sizes, giving 1440 by 1920 units.
    /// </summary>
    public const int BgW = 720, BgH = 960, FloorTop = 600;

    public static SKBitmap Background(RoomDef r)
    {
        var bmp = new SKBitmap(BgW, BgH, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        // The seed comes from the name alone: renaming a room changes its random details, while
        // changing its colours does not.
        var rng = new Rng(Hash(r.Name));
        if (r.Wall == WallKind.Sky) Outdoors(c, r, rng);
        else
        {
            Wall(c, r, rng);
            if (r.WindowX > 0) Window(c, r.WindowX);
        }
        // The floor must follow Outdoors, whose hills reach down to y 760; painting from FloorTop
        // downwards covers all but their tops.
        Floor(c, r, rng);
        if (r.Wall != WallKind.Sky)
        {
            // The skirting spans y 586 to 604 and so overlaps the floor by four pixels, which is
            // why it is drawn after it. Outdoor rooms get neither skirting nor cornice.
            using var skirting = Vertical(new SKRect(0, FloorTop - 14, BgW, FloorTop + 4), Lighter(Hex(r.WallAccent), 0.5f), Hex(r.WallAccent), Darker(Hex(r.WallAccent), 0.3f));
            c.DrawRect(new SKRect(0, FloorTop - 14, BgW, FloorTop + 4), skirting);
            using var cornice = Vertical(new SKRect(0, 0, BgW, 34), Darker(Hex(r.WallColor), 0.25f), Darker(Hex(r.WallColor), 0.08f));
            c.DrawRect(new SKRect(0, 0, BgW, 34), cornice);
        }
        // a soft vignette keeps the eye on the middle of the room
        using var vignette = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(BgW / 2f, BgH * 0.55f), BgH * 0.75f,
                [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(20, 10, 30, 70)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp),
        };
        // Drawn last so that it tints wall and floor alike. The gradient is centred at (360, 528)
        // with radius 720 and stays clear up to 0.6 of that, 432 pixels, before it darkens towards
        // the corners.
        c.DrawRect(new SKRect(0, 0, BgW, BgH), vignette);
        return bmp;
    }

    /// <summary>
    /// Lays a gradient first and then the pattern of the wall kind over it. Only Brick and Stone
    /// take random values, one per block, so a change to their block counts also shifts what a
    /// Stone floor, Grass or Sand draws afterwards.
    /// </summary>
    private static void Wall(SKCanvas c, RoomDef r, Rng rng)
    {
        var wall = Hex(r.WallColor);
        var accent = Hex(r.WallAccent);
        var area = new SKRect(0, 0, BgW, FloorTop);
        using (var f = Vertical(area, Lighter(wall, 0.1f), wall, Darker(wall, 0.08f))) c.DrawRect(area, f);
        using var a = Fill(accent);
        using var line = Stroke(Darker(accent, 0.2f), 2);
        switch (r.Wall)
        {
            case WallKind.Stripes:
                for (int x = 0; x < BgW; x += 48) c.DrawRect(new SKRect(x, 0, x + 20, FloorTop), a);
                break;
            case WallKind.Dots:
                // Odd rows start 18 pixels further right, half the 36-pixel pitch, so the dots are
                // staggered.
                for (int y = 40, row = 0; y < FloorTop; y += 36, row++)
                    for (int x = 18 + (row % 2) * 18; x < BgW; x += 36) c.DrawCircle(x, y, 5, a);
                break;
            case WallKind.Planks:
                for (int x = 0; x < BgW; x += 60)
                {
                    c.DrawLine(x, 0, x, FloorTop, line);
                    using var knot = Fill(Darker(wall, 0.15f));
                    // The knot's height is worked out from x instead of the random generator: at x
                    // = 60, 420 % 380 is 40, so the knot starts at y 160.
                    c.DrawOval(new SKRect(x + 22, 120 + (x * 7) % 380, x + 30, 126 + (x * 7) % 380), knot);
                }
                break;
            case WallKind.Brick:
                for (int y = 0, row = 0; y < FloorTop; y += 30, row++)
                    for (int x = -(row % 2) * 36; x < BgW; x += 72)
                    {
                        var shade = Mix(wall, accent, rng.Next());
                        using var b = Fill(shade);
                        c.DrawRoundRect(new SKRect(x + 2, y + 2, x + 70, y + 28), 3, 3, b);
                    }
                break;
            case WallKind.Tiles:
                for (int y = 0; y < FloorTop; y += 40) c.DrawLine(0, y, BgW, y, line);
                for (int x = 0; x < BgW; x += 40) c.DrawLine(x, 0, x, FloorTop, line);
                break;
            case WallKind.Stone:
                for (int y = 0, row = 0; y < FloorTop; y += 50, row++)
                    for (int x = -(row % 2) * 50; x < BgW; x += 100)
                    {
                        var shade = Mix(wall, accent, rng.Next());
                        using var b = Fill(shade);
                        c.DrawRoundRect(new SKRect(x + 3, y + 3, x + 97, y + 47), 10, 10, b);
                    }
                break;
            // Plain walls end up here, as would a new kind without a case of its own; Sky does
            // not, because Background sends it to Outdoors. The panels start at x 30, 200, 370 and
            // 540.
            default:
                using (var panel = Stroke(accent, 3))
                    for (int x = 30; x < BgW - 60; x += 170) c.DrawRoundRect(new SKRect(x, 380, x + 140, 560), 6, 6, panel);
                break;
        }
    }

    private static void Window(SKCanvas c, int cx)
    {
        var frame = new SKRect(cx - 100, 170, cx + 100, 420);
        // The clip keeps the hill, which is wider and lower than the frame, inside the glass. It
        // must be undone before the frame is stroked, since half of that 12-pixel line lies
        // outside the rectangle.
        c.Save();
        c.ClipRect(frame);
        using (var sky = Vertical(frame, Hex("#9fd3f2"), Hex("#d9f0fb"))) c.DrawRect(frame, sky);
        using (var hill = Fill(Hex("#9bcf7a"))) c.DrawOval(new SKRect(frame.Left - 40, 360, frame.Right + 60, 480), hill);
        using (var cloud = Fill(new SKColor(255, 255, 255, 220)))
        {
            c.DrawOval(new SKRect(cx - 70, 210, cx - 10, 236), cloud);
            c.DrawOval(new SKRect(cx - 50, 198, cx + 10, 230), cloud);
        }
        c.Restore();
        using var wood = Stroke(Hex("#f4f1ea"), 12);
        c.DrawRect(frame, wood);
        using var bar = Stroke(Hex("#f4f1ea"), 7);
        c.DrawLine(cx, frame.Top, cx, frame.Bottom, bar);
        c.DrawLine(frame.Left, frame.MidY, frame.Right, frame.MidY, bar);
        using var sill = Vertical(new SKRect(cx - 116, 420, cx + 116, 436), Hex("#ffffff"), Hex("#d9d2c4"));
        c.DrawRoundRect(new SKRect(cx - 116, 420, cx + 116, 436), 4, 4, sill);
    }

    /// <summary>
    /// WallColor is the top of the sky here and WallAccent the horizon. The sun at (580, 150) has a
    /// counterpart in Light, so the two need to move together.
    /// </summary>
    private static void Outdoors(SKCanvas c, RoomDef r, Rng rng)
    {
        var area = new SKRect(0, 0, BgW, FloorTop);
        using (var sky = Vertical(area, Hex(r.WallColor), Hex(r.WallAccent))) c.DrawRect(area, sky);
        using (var sun = Radial(new SKPoint(580, 150), 90, new SKColor(255, 244, 200, 255), new SKColor(255, 244, 200, 0))) c.DrawCircle(580, 150, 90, sun);
        using (var cloud = Fill(new SKColor(255, 255, 255, 230)))
            for (int i = 0; i < 4; i++)
            {
                // Clouds start from x 60, 230, 400 and 570 and are shifted by a random amount, so
                // they vary without bunching up. Each takes two values, x before y.
                float x = 60 + i * 170 + rng.Range(-20, 20), y = 120 + rng.Range(0, 160);
                c.DrawOval(new SKRect(x, y, x + 90, y + 30), cloud);
                c.DrawOval(new SKRect(x + 20, y - 16, x + 70, y + 20), cloud);
            }
        using (var far = Fill(Hex("#a9cf96"))) c.DrawOval(new SKRect(-200, 480, 500, 760), far);
        using (var far2 = Fill(Hex("#93c184"))) c.DrawOval(new SKRect(250, 500, 980, 760), far2);
    }

    private static void Floor(SKCanvas c, RoomDef r, Rng rng)
    {
        var col = Hex(r.FloorColor);
        var accent = Hex(r.FloorAccent);
        var area = new SKRect(0, FloorTop, BgW, BgH);
        using (var f = Vertical(area, Darker(col, 0.12f), col, Lighter(col, 0.08f))) c.DrawRect(area, f);
        var vp = new SKPoint(BgW / 2f, 300);
        // Gives the place across at depth y of a floor line that meets the bottom edge at x0,
        // drawn towards the vanishing point (360, 300). With x0 = 720 it returns 720 at y 960, but
        // 360 + 360 * 300 / 660, about 524, at y 600.
        float X(float x0, float y) => vp.X + (x0 - vp.X) * (y - vp.Y) / (BgH - vp.Y);
        using var line = Stroke(Darker(accent, 0.1f).WithAlpha(170), 2);
        switch (r.Floor)
        {
            case FloorKind.Planks:
            case FloorKind.Deck:
            {
                // The range runs far past the picture because lines close in towards the back: x0
                // = -900 lands near -213 at FloorTop, still left of the edge.
                for (float x0 = -900; x0 <= BgW + 900; x0 += 70) c.DrawLine(X(x0, FloorTop), FloorTop, x0, BgH, line);
                if (r.Floor == FloorKind.Planks)
                    for (float y = FloorTop + 18, k = 0; y < BgH; y += 14 + k * 3, k++)
                        for (float x0 = -900 + (k % 3) * 23; x0 < BgW + 900; x0 += 210)
                            c.DrawLine(X(x0, y), y, X(x0 + 70, y), y, line);
                break;
            }
            case FloorKind.Checker:
            case FloorKind.Tiles:
            case FloorKind.Stone:
            {
                var ys = new List<float>();
                // Rows grow by nine pixels each to suggest depth: 600, 624, 657, 699, 750, 810,
                // 879, 957. The step uses k before it is raised.
                for (float y = FloorTop, k = 0; y < BgH + 80; y += 24 + k * 9, k++) ys.Add(y);
                using var dark = Fill(accent.WithAlpha(r.Floor == FloorKind.Checker ? (byte)255 : (byte)60));
                for (int i = 0; i + 1 < ys.Count; i++)
                    for (int j = -14; j < 14; j++)
                    {
                        float x0 = BgW / 2f + j * 80, x1 = x0 + 80;
                        // Testing the remainder against 0 works for negative j too, where C# can
                        // return -1. The conditions short-circuit, so a random value is taken only
                        // for Stone; Tiles fill nothing and show outlines alone.
                        bool on = r.Floor == FloorKind.Checker ? (i + j) % 2 == 0 : r.Floor == FloorKind.Stone && rng.Next() < 0.4f;
                        using var tile = Poly(X(x0, ys[i]), ys[i], X(x1, ys[i]), ys[i], X(x1, ys[i + 1]), ys[i + 1], X(x0, ys[i + 1]), ys[i + 1]);
                        if (on) c.DrawPath(tile, dark);
                        if (r.Floor != FloorKind.Checker) c.DrawPath(tile, line);
                    }
                break;
            }
            case FloorKind.Carpet:
            {
                using var pile = Stroke(accent.WithAlpha(120), 1.5f);
                for (float y = FloorTop + 8; y < BgH; y += 10) c.DrawLine(0, y, BgW, y, pile);
                break;
            }
            case FloorKind.Grass:
            {
                using var tuft = Stroke(Darker(col, 0.25f), 2);
                for (int i = 0; i < 260; i++)
                {
                    // The range starts ten pixels below the horizon because blades rise up to nine
                    // pixels and would otherwise stick out over the wall.
                    float x = rng.Range(0, BgW), y = rng.Range(FloorTop + 10, BgH);
                    c.DrawLine(x, y, x - 3, y - 8, tuft);
                    c.DrawLine(x, y, x + 3, y - 9, tuft);
                }
                break;
            }
            case FloorKind.Sand:
            {
                using var grain = Fill(accent.WithAlpha(160));
                for (int i = 0; i < 500; i++) c.DrawCircle(rng.Range(0, BgW), rng.Range(FloorTop, BgH), 1.4f, grain);
                break;
            }
        }
    }

    /// <summary>The room's light: a warm glow from the window (or the sun outdoors), drawn small and stretched.</summary>
    public static SKBitmap Light(RoomDef r)
    {
        var bmp = new SKBitmap(180, 240, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // Coordinates are a quarter of the background's. A window at 360 gives (90, 72), which is
        // (360, 288) there, close to the window's middle; without a window (145, 38) stands for
        // (580, 152), the sun's place.
        float cx = r.WindowX > 0 ? r.WindowX / 4f : 145, cy = r.WindowX > 0 ? 72 : 38;
        using var glow = Radial(new SKPoint(cx, cy), 120, new SKColor(255, 246, 214, 92), new SKColor(255, 240, 200, 30), new SKColor(255, 240, 200, 0));
        c.DrawCircle(cx, cy, 120, glow);
        using var beam = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cy), new SKPoint(cx - 30, 240),
                [new SKColor(255, 248, 220, 60), new SKColor(255, 248, 220, 0)], null, SKShaderTileMode.Clamp),
        };
        using var path = Poly(cx - 22, cy, cx + 22, cy, cx + 10, 240, cx - 90, 240);
        c.DrawPath(path, beam);
        return bmp;
    }

    /// <summary>The round buy button: a gold star on a white disc.</summary>
    public static SKBitmap BuyButton()
    {
        var bmp = new SKBitmap(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        using (var shadow = Fill(new SKColor(40, 20, 10, 70))) c.DrawCircle(32, 34, 29, shadow);
        using (var disc = Vertical(new SKRect(4, 3, 60, 59), Hex("#ffffff"), Hex("#e9f3ff"))) c.DrawCircle(32, 31, 28, disc);
        // A stroke of 4 on radius 26 covers 24 to 28, so the ring ends flush with the disc's edge.
        using (var ring = Stroke(Hex("#3d9a5f"), 4)) c.DrawCircle(32, 31, 26, ring);
        using var star = Star(32, 32, 5, 17, 7.5f);
        Blob(c, star, Hex("#ffc93c"), 2f);
        return bmp;
    }

    /// <summary>A style icon: the look scaled into a rounded tile.</summary>
    public static SKBitmap Icon(SKBitmap look)
    {
        const int size = 88;
        var bmp = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        using (var tile = Vertical(new SKRect(2, 2, size - 2, size - 2), Hex("#fffaf0"), Hex("#f1e4cc"))) c.DrawRoundRect(new SKRect(2, 2, size - 2, size - 2), 18, 18, tile);
        using (var edge = Stroke(Hex("#d8c29c"), 3)) c.DrawRoundRect(new SKRect(2, 2, size - 2, size - 2), 18, 18, edge);
        // The smaller ratio keeps the proportions and fits the look into 72 pixels, eight short of
        // each side. A look of 144 by 72 gives 0.5, so 72 by 36; one smaller than 72 both ways is
        // enlarged.
        float k = Math.Min(72f / look.Width, 72f / look.Height);
        float w = look.Width * k, h = look.Height * k;
        using var paint = new SKPaint { IsAntialias = true };
        using var img = SKImage.FromBitmap(look);
        c.DrawImage(img, new SKRect((size - w) / 2, (size - h) / 2, (size + w) / 2, (size + h) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        return bmp;
    }

    /// <summary>A stable 32-bit hash of a text (FNV-1a), for per-room choices that never change between runs.</summary>
    public static uint Hash(string s)
    {
        uint h = 2166136261;
        // Mixes in whole UTF-16 characters and relies on uint multiplication wrapping round.
        // string.GetHashCode would not do, as .NET varies it from one process to the next.
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }
}
