/*
 * Paints three icons from vector shapes laid out on a 100 x 100 grid. Sprites only pairs names and
 * pixel sizes with painters; drawing happens when SpriteDef.Render invokes the delegate that
 * Design wrapped with a scale. Within a painter later shapes cover earlier ones, so the order of
 * statements is the layering.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The free rewards' own icons (atlas "rewards"): the daily-puzzle calendar, the mail envelope and the gift.</summary>
internal static class RewardIcons
{
    /// <summary>
    /// Builds a new list on each call. At 128 pixels the scale is 1.28, so design point 50 lands on
    /// pixel 64.
    /// </summary>
    public static List<SpriteDef> Sprites() =>
    [
        SpriteDef.Design("calendar", 128, 128, Calendar),
        SpriteDef.Design("mail", 128, 128, Mail),
        SpriteDef.Design("gift", 128, 128, Gift),
    ];

    /// <summary>
    /// Takes four edges, not a width and height. The caller owns the returned path and has to
    /// dispose it.
    /// </summary>
    private static SKPath Rounded(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRoundRect(new SKRect(l, t, r, b), radius));
        return p;
    }

    /// <summary>A desk calendar: a red binding band over a white page with a grid of days, one day ticked.</summary>
    private static void Calendar(SKCanvas c)
    {
        using (var page = Rounded(10, 16, 90, 92, 12)) Blob(c, page, Hex("#FFF8EC"));
        using (var band = Rounded(10, 16, 90, 40, 12)) Blob(c, band, Hex("#E8443A"), 0);
        using (var ring = Fill(Hex("#5A3E2B")))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(28, 8, 36, 26), 4), ring);
            c.DrawRoundRect(new SKRoundRect(new SKRect(64, 8, 72, 26), 4), ring);
        }
        // Cells are 10 x 9 at steps of 16 and 13, so the last one spans x 68 to 78 and y 74 to 83,
        // still inside the page.
        using (var day = Fill(Hex("#C9B8A4")))
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 4; col++)
                    c.DrawRoundRect(new SKRoundRect(new SKRect(20 + col * 16, 48 + row * 13, 30 + col * 16, 57 + row * 13), 2), day);
        // Centred on the cell in column 2, row 1 (x 52 to 62, y 61 to 70); move it together with
        // the grid.
        using (var done = Fill(Hex("#3FB44A"))) c.DrawCircle(57, 65, 9, done);
        using var tick = Stroke(SKColors.White, 3.5f);
        using var path = new SKPath();
        path.MoveTo(52, 65);
        path.LineTo(56, 69);
        path.LineTo(62, 60);
        c.DrawPath(path, tick);
    }

    /// <summary>A closed envelope with a red seal.</summary>
    private static void Mail(SKCanvas c)
    {
        using (var body = Rounded(8, 24, 92, 80, 10)) Blob(c, body, Hex("#F4F0E6"));
        using (var flap = new SKPath())
        {
            flap.MoveTo(12, 28);
            flap.LineTo(50, 58);
            flap.LineTo(88, 28);
            using var line = Stroke(Hex("#8E7A66"), 4);
            c.DrawPath(flap, line);
        }
        // Painted last so that it hides the flap's tip at (50, 58).
        using var seal = Circle(50, 56, 10);
        Blob(c, seal, Hex("#E8443A"), 3);
    }

    /// <summary>A wrapped present with a ribbon and a bow.</summary>
    private static void Gift(SKCanvas c)
    {
        using (var box = Rounded(14, 42, 86, 90, 8)) Blob(c, box, Hex("#8A5AD6"));
        // The lid overlaps the top 6 units of the box, so no gap opens between them.
        using (var lid = Rounded(10, 32, 90, 48, 6)) Blob(c, lid, Hex("#A37BE8"));
        using (var ribbon = Fill(Hex("#FFD24A")))
        {
            c.DrawRect(new SKRect(44, 32, 56, 90), ribbon);
            c.DrawOval(new SKRect(26, 16, 50, 34), ribbon);
            c.DrawOval(new SKRect(50, 16, 74, 34), ribbon);
        }
    }
}
