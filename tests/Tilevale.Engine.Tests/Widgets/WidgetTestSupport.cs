using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

/// <summary>A font for measuring: the repository's game font, else the system DejaVu face.</summary>
public static class TestFonts
{
    private static GameFont? s_font;

    public static GameFont Font => s_font ??= Fonts.Default ?? throw new InvalidOperationException("no font file found (art/fonts/game.ttf or DejaVuSans)");
}

/// <summary>A 400×500 masked "View" with a scroll rect over a top-anchored "Content" of the given height.</summary>
public static class ScrollFixture
{
    public static (ScrollRect Scroll, Node Content) MakeList(Node root, float contentHeight)
    {
        var view = new Node("View", root) { SizeDelta = new Vector2(400, 500) };
        view.AddComponent<Box>();
        view.AddComponent<RectMask>();
        var content = new Node("Content", view) { Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, contentHeight) };
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.AnchoredPosition = Vector2.Zero;
        var s = view.AddComponent<ScrollRect>();
        s.Content = content;
        return (s, content);
    }
}
