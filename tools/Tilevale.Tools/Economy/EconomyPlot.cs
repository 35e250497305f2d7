/*
 * Draws an 1800 by 800 chart of an EconomyModel on an in-memory SkiaSharp bitmap and hands the
 * result to Png.Write. Two vertical scales share the plot area: the left one serves the bars and
 * the two prices, the right one the running total. Later drawing covers earlier drawing, so the
 * order matters: grid, bars, total line, price lines, captions. No state is kept between calls.
 */
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Economy;

/// <summary>
/// The coin plot: coins earned per chapter (bars: chest and rooms) and the running total a player who spends
/// nothing would hold (line), with the price of a continue and of the cheapest booster marked.
/// </summary>
public static class EconomyPlot
{
    public static void Write(EconomyModel model, string path, string fontPath)
    {
        const int W = 1800, H = 800, left = 100, right = 100, top = 80, bottom = 90;
        using var bitmap = new SKBitmap(W, H);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var typeface = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var font = new SKFont(typeface, 22);
        using var small = new SKFont(typeface, 16);
        using var ink = new SKPaint { Color = new SKColor(0x2A, 0x1E, 0x36), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(0xE4, 0xE0, 0xEA), StrokeWidth = 1, IsAntialias = true };
        using var chest = new SKPaint { Color = new SKColor(0xF2, 0xB1, 0x1E) };
        using var rooms = new SKPaint { Color = new SKColor(0x4A, 0x6C, 0xFF) };
        using var total = new SKPaint { Color = new SKColor(0x14, 0xB8, 0x5A), StrokeWidth = 3, IsStroke = true, IsAntialias = true };
        using var totalInk = new SKPaint { Color = new SKColor(0x14, 0xB8, 0x5A), IsAntialias = true };
        using var mark = new SKPaint { Color = new SKColor(0xE0, 0x3A, 0x3A), StrokeWidth = 2, IsAntialias = true, PathEffect = SKPathEffect.CreateDash([10, 8], 0) };

        var chapters = model.Chapters;
        int n = chapters.Count;
        // The left axis reaches past 1.5 times the continue price, so that line stays inside the
        // plot even when chapters earn little: a price of 900 and a best chapter of 600 give 900 *
        // 1.5 * 1.1 = 1485. Max throws on an empty list, so the model needs at least one chapter.
        double maxBar = Math.Max(model.ContinueCost * 1.5, chapters.Max(c => c.Earned)) * 1.1;
        double maxTotal = chapters.Max(c => c.Cumulative) * 1.1;
        float slot = (W - left - right) / (float)n;
        // Pixel rows grow downwards, so 0 lands on row 710 and maxBar on row 80.
        float Y(double v) => top + (float)(1 - v / maxBar) * (H - top - bottom);
        float YTotal(double v) => top + (float)(1 - v / maxTotal) * (H - top - bottom);

        // The largest power of ten not above half the axis: 1485 / 2 = 742.5 gives 100, so grid
        // lines run from 0 to 1400.
        int step = (int)Math.Pow(10, Math.Floor(Math.Log10(maxBar / 2)));
        for (int v = 0; v <= maxBar; v += step)
        {
            canvas.DrawLine(left, Y(v), W - right, Y(v), grid);
            canvas.DrawText(v.ToString(), left - 12, Y(v) + 7, SKTextAlign.Right, small, ink);
        }
        int totalStep = (int)Math.Pow(10, Math.Floor(Math.Log10(maxTotal / 2)));
        for (int v = 0; v <= maxTotal; v += totalStep)
            canvas.DrawText(v.ToString(), W - right + 12, YTotal(v) + 7, SKTextAlign.Left, small, totalInk);

        for (int i = 0; i < n; i++)
        {
            var c = chapters[i];
            float x = left + i * slot + slot * 0.15f, w = slot * 0.7f;
            canvas.DrawRect(x, Y(c.Chest), w, Y(0) - Y(c.Chest), chest);
            // Earned includes the chest, so the room part is stacked from the top of the chest
            // part up to Earned.
            canvas.DrawRect(x, Y(c.Earned), w, Y(c.Chest) - Y(c.Earned), rooms);
            // Past 40 chapters a slot is under 40 pixels wide, so only multiples of five are
            // labelled.
            if (n <= 40 || c.Chapter % 5 == 0)
                canvas.DrawText(c.Chapter.ToString(), x + w / 2, H - bottom + 26, SKTextAlign.Center, small, ink);
        }
        using (var p = new SKPath())
        {
            for (int i = 0; i < n; i++)
            {
                // The middle of the slot is also the middle of its bar (0.15 + 0.7 / 2 = 0.5).
                float x = left + i * slot + slot / 2;
                if (i == 0) p.MoveTo(x, YTotal(chapters[i].Cumulative));
                else p.LineTo(x, YTotal(chapters[i].Cumulative));
            }
            canvas.DrawPath(p, total);
        }
        // Prices are compared with a chapter's income, so they use the left scale, not that of the
        // total.
        foreach (var (cost, what) in new[] { (model.ContinueCost, "a continue"), (model.CheapestBooster, "cheapest booster") })
        {
            canvas.DrawLine(left, Y(cost), W - right, Y(cost), mark);
            canvas.DrawText(what + " (" + cost + ")", left + 8, Y(cost) - 8, SKTextAlign.Left, small, ink);
        }
        canvas.DrawText("Tilevale coins per chapter for a player who does not pay: chapter chest (gold) and room rewards (blue), left axis",
            left, 30, SKTextAlign.Left, font, ink);
        canvas.DrawText("coins held if none are spent (green), right axis; dashed: the price of a continue and of the cheapest booster",
            left, 56, SKTextAlign.Left, small, ink);
        canvas.DrawText("chapter (10 levels)", W / 2f, H - 24, SKTextAlign.Center, font, ink);
        canvas.Flush();
        Png.Write(bitmap, path);
    }
}
