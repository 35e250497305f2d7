namespace Tilevale.Live.Windows;

/// <summary>The colours the live events' windows share.</summary>
public static class WindowColors
{
    /// <summary>Body text: the theme's brown.</summary>
    public static readonly Color Brown = UITheme.Body;

    /// <summary>The dark brown outline of display texts.</summary>
    public static readonly Color DarkOutline = new(0x3A, 0x22, 0x10);

    /// <summary>Text that stands out: a reward, a place that wins one.</summary>
    public static readonly Color Orange = new(0xB8, 0x5A, 0x10);
}
