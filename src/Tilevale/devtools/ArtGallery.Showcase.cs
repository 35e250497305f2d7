/*
 * Builds the composed samples: a mock dialog for the UI page and the text and button samples for
 * the fonts page. BuildUi calls BuildDialog with an area it has already sized, while BuildFonts
 * lays out its own sections through Section and TextLines. Dialog pieces go through Centered,
 * whose offsets run from centre to centre with y up, unlike AddImage, which measures down from the
 * top left. Siblings overlap in the order they are added, so that order matters. The buttons carry
 * no click listeners.
 */
using static Tilevale.Engine.UI.Widgets.WidgetKit;

namespace Tilevale.DevTools;

public static partial class ArtGallery
{
    // a dialog made of the chrome ----------------------------------------------------------------------------

    private static void BuildDialog(Node area, Atlases atlases)
    {
        Sprite? Ui(string n) => atlases.Sprite("ui", n);
        Sprite? Common(string n) => atlases.Sprite("common", n);

        var panel = Centered(area, "Panel", new Vector2(0, -30), new Vector2(760, 560));
        Sliced(panel, Ui("panel_cream"));
        var inner = Centered(panel, "Inner", new Vector2(0, 40), new Vector2(680, 300));
        Sliced(inner, Ui("frame_inner"));

        // The panel's top edge is at -30 + 280 = 250, so the ribbon's centre lies right on it. It
        // hangs from the area and not the panel, so moving the panel means moving the ribbon and
        // the close button as well.
        var ribbon = Centered(area, "Ribbon", new Vector2(0, 250), new Vector2(560, 100));
        Sliced(ribbon, Ui("ribbon_red"));
        var title = AddLabel(ribbon, "Title", "Level 12", 48, Color.White, TextAnchor.MiddleCenter, display: true);
        title.OutlineWidth = 3; title.OutlineColor = new Color(120, 24, 30);
        // The inset of 18 lifts the text 9 pixels above the ribbon's middle.
        Stretch(title.Node, bottom: 18);

        var close = Centered(area, "Close", new Vector2(350, 230), new Vector2(80, 80));
        close.AddComponent<Image>().Sprite = Ui("btn_close");

        // three stars, the middle one raised
        for (int i = 0; i < 3; i++)
        {
            // x runs -150, 0, 150. The middle star is 130 wide and the others 110, which leaves
            // 150 - 65 - 55 = 30 pixels between neighbours.
            var star = Centered(inner, "Star" + i, new Vector2((i - 1) * 150, i == 1 ? 70 : 50), new Vector2(i == 1 ? 130 : 110, i == 1 ? 130 : 110));
            star.AddComponent<Image>().Sprite = Common("star");
        }
        var bar = Centered(inner, "Progress", new Vector2(0, -60), new Vector2(560, 44));
        Sliced(bar, Ui("progress_bg"));
        // Filled to 70 percent: 0.7 x 560 = 392, less 8 for the end margins, is 384 wide. The
        // label's text is written separately, so change both together.
        var fill = Place(new Node("Fill", bar), new Vector2(0, 0), new Vector2(0.7f, 1), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(-8, -12));
        Sliced(fill, Ui("progress_fill_gold"));
        var pct = AddLabel(bar, "Label", "<b>70%</b>", 24, Color.White, TextAnchor.MiddleCenter);
        pct.OutlineWidth = 2; pct.OutlineColor = new Color(120, 80, 10);
        Stretch(pct.Node);

        var coin = Centered(inner, "Coin", new Vector2(-120, -122), new Vector2(64, 64));
        coin.AddComponent<Image>().Sprite = Common("coin");
        var amount = AddLabel(inner, "Coins", "<b>+1,250</b>", 40, new Color(120, 78, 20), TextAnchor.MiddleLeft);
        // The pivot is at the left edge, so the text starts at x = -76 whatever its length, 12
        // pixels past the coin's right edge at -88.
        Place(amount.Node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(-76, -122), new Vector2(300, 60));

        // Two buttons of 280 centred at -170 and 170 leave a gap of 60. Each is returned as a node
        // so that the dot and the hand can hang from it and follow it.
        var play = ChromeButton(panel, "Play", Ui("button_green"), new Vector2(-170, -200));
        var shop = ChromeButton(panel, "Shop", Ui("button_blue"), new Vector2(170, -200));
        var dot = Centered(shop, "RedDot", new Vector2(120, 36), new Vector2(36, 36));
        dot.AddComponent<Image>().Sprite = Common("red_dot");
        var hand = Centered(play, "Hand", new Vector2(110, -70), new Vector2(96, 112));
        hand.AddComponent<Image>().Sprite = Common("hand");
        hand.LocalRotation = 20;
    }

    private static Node ChromeButton(Node parent, string text, Sprite? sprite, Vector2 at)
    {
        var n = Centered(parent, text, at, new Vector2(280, 100));
        Sliced(n, sprite);
        var l = AddLabel(n, "Label", text, 44, Color.White, TextAnchor.MiddleCenter, display: true);
        l.OutlineWidth = 3; l.OutlineColor = new Color(0, 0, 0, 110);
        Stretch(l.Node, bottom: 8);
        n.AddComponent<Button>();
        return n;
    }

    /// <summary>
    /// Anchors and pivot are all at the middle, so a piece keeps its place relative to the parent's
    /// centre if the parent is resized.
    /// </summary>
    private static Node Centered(Node parent, string name, Vector2 at, Vector2 size) =>
        Place(new Node(name, parent), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, size);

    /// <summary>
    /// For sprites with a border: the corners keep their size while the middle stretches to the
    /// node.
    /// </summary>
    private static void Sliced(Node n, Sprite? sprite)
    {
        var img = n.AddComponent<Image>();
        img.Sprite = sprite; img.Type = ImageType.Sliced; img.RaycastTarget = false;
    }

    // fonts ------------------------------------------------------------------------------------------------

    private static void BuildFonts(Node page, Atlases atlases)
    {
        TextLines(page, "Game", "game.ttf: DejaVu Sans, with game_bold.ttf for <b>bold</b>", false,
        [
            (22, "The quick brown fox jumps over the lazy dog. 0123456789"),
            (30, "Level 128  ·  1,250 coins  ·  3/5 lives  ·  02:45:10"),
            (30, "<b>Bold: Claim rewards!</b>  <color=#7fe08a>+200</color>  <color=#ff8a80>−1 life</color>"),
            (44, "Tilevale <b>Tilevale</b>"),
            (64, "Aa Gg 0123 %+×"),
            (26, "àéîõü ÀÉÎÕÜ ß ñ ç  « quotes » “curly” — dash … ellipsis"),
        ]);
        TextLines(page, "Display", "display.ttf: Comfortaa Bold, for titles and buttons", true,
        [
            (28, "The quick brown fox jumps over the lazy dog. 0123456789"),
            (44, "Level Complete!  Chest  Shop"),
            (64, "Tilevale 2048"),
            (96, "Aa Gg 0123"),
        ]);

        var chrome = Section(page, "OnChrome", "Both fonts on the chrome", 1, 150, 0);
        var row = chrome.AddComponent<HorizontalLayoutGroup>();
        // The layout spaces the buttons but leaves their size alone: three of 300 with two gaps of
        // 24 take 948 pixels.
        row.Spacing = 24; row.ChildControlWidth = false; row.ChildControlHeight = false; row.ChildAlignment = TextAnchor.MiddleCenter;
        foreach (var (name, sprite) in new[] { ("Continue", "button_green"), ("Retry", "button_orange"), ("Quit", "button_red") })
        {
            var n = new Node(name, chrome) { SizeDelta = new Vector2(300, 110) };
            Sliced(n, atlases.Sprite("ui", sprite));
            var l = AddLabel(n, "Label", name, 46, Color.White, TextAnchor.MiddleCenter, display: true);
            l.OutlineWidth = 3; l.OutlineColor = new Color(0, 0, 0, 110);
            Stretch(l.Node, bottom: 8);
        }
    }

    /// <summary>A section of text lines in one font; line heights follow their sizes.</summary>
    private static void TextLines(Node page, string name, string title, bool display, IReadOnlyList<(float Size, string Text)> lines)
    {
        // The 28 is a margin of 14 above and below the text. Display sizes 28, 44, 64 and 96 give
        // line heights 37, 58, 84 and 125, so h = 304 + 28 = 332. The loop must use the same 1.3
        // factor and rounding, or the lines no longer match the backing.
        float h = lines.Sum(l => MathF.Ceiling(l.Size * 1.3f)) + 28;
        var area = Section(page, name, title, 1, h, 0);
        var bg = Stretch(new Node("Backing", area)).AddComponent<Image>();
        bg.Color = CellColor; bg.RaycastTarget = false;
        float y = 14;
        for (int i = 0; i < lines.Count; i++)
        {
            var (size, text) = lines[i];
            float lh = MathF.Ceiling(size * 1.3f);
            var l = AddLabel(area, "Line" + i, text, size, Color.White, TextAnchor.MiddleLeft, display);
            l.Wrap = false;
            // y counts down from the top and is negated because positions point up. The width of
            // -40 leaves 20 pixels at each side.
            Place(l.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(-40, lh));
            y += lh;
        }
    }
}
