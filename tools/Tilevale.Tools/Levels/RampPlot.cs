/*
 * Draws one fixed-size chart of a whole level list into an in-memory bitmap and hands it to
 * Png.Write. The local functions X, Y and YWin map list index, burden and win rate to pixels, and
 * each drawing step goes through them. Painting order sets what stays visible: bands, grid and
 * labels first, then the win curve, the burden curve and its dots.
 */
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Levels;

/// <summary>The ramp plot: burden ratio by level, chapter bands, breathers marked, the greedy win rate below.</summary>
public static class RampPlot
{
    public static void Write(IReadOnlyList<BuiltLevel> levels, string path, string fontPath)
    {
        const int W = 1800, H = 800, left = 90, right = 30, top = 60, bottom = 90;
        using var bitmap = new SKBitmap(W, H);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var typeface = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var font = new SKFont(typeface, 22);
        using var small = new SKFont(typeface, 16);
        using var ink = new SKPaint { Color = new SKColor(0x2A, 0x1E, 0x36), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(0xE4, 0xE0, 0xEA), StrokeWidth = 1, IsAntialias = true };
        using var band = new SKPaint { Color = new SKColor(0xF6, 0xF3, 0xFA) };
        using var line = new SKPaint { Color = new SKColor(0x4A, 0x6C, 0xFF), StrokeWidth = 3, IsStroke = true, IsAntialias = true };
        using var dot = new SKPaint { Color = new SKColor(0x4A, 0x6C, 0xFF), IsAntialias = true };
        using var breather = new SKPaint { Color = new SKColor(0x14, 0xB8, 0x5A), IsAntialias = true };
        using var win = new SKPaint { Color = new SKColor(0xFF, 0x8C, 0x1A, 0xB0), StrokeWidth = 2, IsStroke = true, IsAntialias = true };

        int n = levels.Count;
        // The half unit keeps the curve off the top edge: a peak of 3.2 gives a scale of 4, 3.6
        // gives 5. An empty list throws here, in Max.
        double maxBurden = Math.Ceiling(levels.Max(l => l.Burden) + 0.5);
        // Math.Max keeps a single level from dividing by zero; it lands on the left margin. With
        // 11 levels the points are 168 pixels apart.
        float X(int i) => left + (float)i / Math.Max(1, n - 1) * (W - left - right);
        float Y(double b) => top + (float)(1 - b / maxBurden) * (H - top - bottom);
        // Win rates are fractions from 0 to 1 stretched over the same plot height, so the grid
        // numbers do not apply to them.
        float YWin(double w) => top + (float)(1 - w) * (H - top - bottom);

        // A chapter is ten consecutive list entries; Math.Min cuts a short last one at the final
        // level.
        for (int c = 0; c * 10 < n; c++)
            if (c % 2 == 0) canvas.DrawRect(X(c * 10) - 4, top, X(Math.Min(n - 1, c * 10 + 9)) - X(c * 10) + 8, H - top - bottom, band);
        for (int b = 0; b <= maxBurden; b++)
        {
            canvas.DrawLine(left, Y(b), W - right, Y(b), grid);
            canvas.DrawText(b.ToString(), left - 12, Y(b) + 7, SKTextAlign.Right, font, ink);
        }
        for (int c = 0; c * 10 < n; c++)
            canvas.DrawText((c + 1).ToString(), (X(c * 10) + X(Math.Min(n - 1, c * 10 + 9))) / 2, H - bottom + 28, SKTextAlign.Center, small, ink);

        using (var winPath = new SKPath())
        {
            for (int i = 0; i < n; i++)
                if (i == 0) winPath.MoveTo(X(i), YWin(levels[i].GreedyWinRate));
                else winPath.LineTo(X(i), YWin(levels[i].GreedyWinRate));
            canvas.DrawPath(winPath, win);
        }
        using (var p = new SKPath())
        {
            for (int i = 0; i < n; i++)
                if (i == 0) p.MoveTo(X(i), Y(levels[i].Burden));
                else p.LineTo(X(i), Y(levels[i].Burden));
            canvas.DrawPath(p, line);
        }
        for (int i = 0; i < n; i++)
        {
            // Picks Ids 4, 8, 14, 18 and so on. This goes by Id while the bands go by list index,
            // so they line up only when Ids run consecutively from 1.
            bool easy = (levels[i].Id - 1) % 10 is 3 or 7;
            canvas.DrawCircle(X(i), Y(levels[i].Burden), easy ? 5 : 3.5f, easy ? breather : dot);
        }
        canvas.DrawText("Tilevale level ramp: burden ratio by level (blue; green dots are breathers), greedy win rate (orange, 0-100%)", left, 36, SKTextAlign.Left, font, ink);
        canvas.DrawText("chapter", W / 2f, H - 24, SKTextAlign.Center, font, ink);
        canvas.Flush();
        Png.Write(bitmap, path);
    }
}
