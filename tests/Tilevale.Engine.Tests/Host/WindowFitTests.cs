using Microsoft.Xna.Framework;
using Tilevale.Engine.Host;

namespace Tilevale.Engine.Tests.Host;

/// <summary>The window opens in the design's shape, as large as the display it opens on allows.</summary>
public class WindowFitTests
{
    public static TheoryData<int, int, int, int> Displays() => new()
    {
        // A common laptop: 90% of 800 lines, not the 960 that ran off its bottom.
        { 1280, 800, 405, 720 },
        { 1920, 1080, 540, 960 },
        { 2560, 1440, 729, 1296 },
        // A portrait monitor is held by its height too; a narrow one by its width.
        { 1080, 1920, 972, 1728 },
        { 600, 1920, 540, 960 },
        // A tiny display still gets the smallest window; one that reports nothing the fallback.
        { 320, 240, 270, 480 },
        { 0, 0, 540, 960 },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void TheWindowKeepsTheDesignShapeWithinNinetyPercentOfTheDisplay(int displayW, int displayH, int w, int h)
    {
        var size = WindowFit.For(displayW, displayH);
        Assert.Equal(new Point(w, h), size);
        Assert.Equal(WindowFit.DesignWidth * size.Y, WindowFit.DesignHeight * size.X);
        if (displayH >= 600 && displayW >= 600)
        {
            Assert.True(size.Y <= displayH * WindowFit.DisplayShare && size.X <= displayW * WindowFit.DisplayShare, $"{size} on {displayW}x{displayH}");
        }
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1280, 800, 800f / 1920f, (1280 - 1080 * 800f / 1920f) / 2, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void AResizedWindowShowsTheWholeCanvasCentred(int w, int h, float scale, float x, float y)
    {
        var (s, off) = WindowFit.Letterbox(w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(x, off.X, 2);
        Assert.Equal(y, off.Y, 2);
    }
}
