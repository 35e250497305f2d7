using Tilevale.Engine.Assets;

namespace Tilevale.Engine.Tests.Widgets;

/// <summary>A font for measuring: the repository's game font, else the system DejaVu face.</summary>
public static class TestFonts
{
    private static GameFont? s_font;

    public static GameFont Font => s_font ??= Fonts.Default ?? throw new InvalidOperationException("no font file found (art/fonts/game.ttf or DejaVuSans)");
}
