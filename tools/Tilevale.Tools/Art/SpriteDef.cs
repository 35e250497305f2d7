using SkiaSharp;

namespace Tilevale.Tools.Art;

/// <summary>One sprite to draw: its size, 9-slice border (left, top, right, bottom), pivot and painter.</summary>
internal sealed record SpriteDef(string Name, int W, int H, Action<SKCanvas> Draw)
{
    public int[] Border { get; init; } = [0, 0, 0, 0];
    public float[]? Pivot { get; init; }

    /// <summary>A sprite painted in a 100 x 100 design space, scaled to its pixel size.</summary>
    public static SpriteDef Design(string name, int w, int h, Action<SKCanvas> draw) =>
        new(name, w, h, c => { c.Scale(w / 100f, h / 100f); draw(c); });

    public SKBitmap Render()
    {
        var info = new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bmp = new SKBitmap(info);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas);
        canvas.Flush();
        return bmp;
    }
}
