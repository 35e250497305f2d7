using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Host;

/// <summary>
/// The window's size for the display it opens on: the design's portrait shape (1080×1920, 9:16), as tall as
/// <see cref="DisplayShare"/> of the display's usable height allows and no wider than that share of its width, so the
/// whole canvas (tab bar, banner, booster row) is on screen on a laptop as on a tall monitor. And the letterbox:
/// where the design canvas sits in a window of any size, once the player has resized it.
/// </summary>
public static class WindowFit
{
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;

    /// <summary>The share of the display's usable area the opening window may take.</summary>
    public const float DisplayShare = 0.9f;

    /// <summary>The window size when no display can be read (a 1080-line display's fit).</summary>
    public static readonly Point Fallback = new(540, 960);

    /// <summary>The smallest window opened: a canvas a quarter of the design's size still shows every text.</summary>
    public static readonly Point Smallest = new(DesignWidth / 4, DesignHeight / 4);

    /// <summary>The window for a display (its usable area) of <paramref name="displayWidth"/> × <paramref name="displayHeight"/>
    /// pixels; <see cref="Fallback"/> for a display that reports no size.</summary>
    public static Point For(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return Fallback;
        // Whole steps of 9×16 pixels keep the design's shape exactly, with no letterbox bars.
        int steps = (int)MathF.Floor(MathF.Min(displayHeight * DisplayShare / 16f, displayWidth * DisplayShare / 9f));
        steps = Math.Max(steps, Smallest.Y / 16);
        return new Point(steps * 9, steps * 16);
    }

    /// <summary>Scale and offset (window pixels) of the design canvas shown whole and centred in a window of that size.</summary>
    public static (float Scale, Vector2 Offset) Letterbox(int windowWidth, int windowHeight)
    {
        float s = MathF.Min(windowWidth / (float)DesignWidth, windowHeight / (float)DesignHeight);
        var off = new Vector2((windowWidth - DesignWidth * s) * 0.5f, (windowHeight - DesignHeight * s) * 0.5f);
        return (s, off);
    }
}
