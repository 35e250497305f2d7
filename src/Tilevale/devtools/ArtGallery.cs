using static Tilevale.Engine.UI.Widgets.WidgetKit;

namespace Tilevale.DevTools;

/// <summary>
/// The art contact sheet ("--screen ArtGallery"): every sprite of the game's atlases on pages picked by a tab
/// row — tile faces on their plates at full and half size with the shadow and states, the common icons, the UI
/// chrome at source size and its 9-slice sprites stretched, the rank avatars and frames, the backgrounds, and
/// samples of the game and display fonts. Each page scrolls when its content is taller than the canvas.
/// </summary>
public static partial class ArtGallery
{
    public const string ScreenName = "ArtGallery";

    public static readonly Color BackColor = new(40, 35, 64);
    public static readonly Color HeaderColor = new(28, 24, 46);
    public static readonly Color TitleColor = new(255, 214, 90);
    public static readonly Color CaptionColor = new(214, 206, 236);
    public static readonly Color SectionColor = new(255, 226, 150);
    public static readonly Color CellColor = new(56, 50, 88);

    public const float HeaderHeight = 118, TabRowHeight = 84, Margin = 12;

    /// <summary>Page titles in tab order; the first is shown at start.</summary>
    public static readonly string[] PageNames = ["Tiles", "Icons", "UI", "9-slice", "Avatars", "Scenes", "Fonts"];

    /// <summary>Builds the gallery under a new root canvas; sprites come from <paramref name="store"/>
    /// (the game's store when null). A missing atlas shows a note on its page instead of its sprites.</summary>
    public static Node Build(EngineLoop loop, AssetStore? store = null, int page = 0)
    {
        store ??= AssetStore.Default;
        var root = loop.Scene.CreateRoot(ScreenName);
        root.AddComponent<Canvas>();
        root.SizeDelta = loop.ScreenSize;
        var back = Stretch(new Node("Back", root));
        back.AddComponent<Image>().Color = BackColor;

        var atlases = new Atlases(store);
        BuildHeader(root, atlases);

        var pages = new Node[PageNames.Length];
        var body = Stretch(new Node("Pages", root), top: HeaderHeight + TabRowHeight + 6);
        for (int i = 0; i < PageNames.Length; i++)
            pages[i] = Page(body, PageNames[i]);
        BuildTiles(pages[0], atlases);
        BuildIcons(pages[1], atlases);
        BuildUi(pages[2], atlases);
        BuildSliced(pages[3], atlases);
        BuildRank(pages[4], atlases);
        BuildScenes(pages[5], atlases);
        BuildFonts(pages[6], atlases);

        BuildTabs(root, atlases, pages);
        ShowPage(root, Math.Clamp(page, 0, PageNames.Length - 1));
        return root;
    }

    /// <summary>Shows page <paramref name="index"/> (its tab lit) and hides the others.</summary>
    public static void ShowPage(Node gallery, int index)
    {
        for (int i = 0; i < PageNames.Length; i++)
        {
            gallery.Find("Pages/" + PageNames[i])?.SetActive(i == index);
            var tab = gallery.Find("Tabs/" + PageNames[i]);
            if (tab == null) continue;
            var img = tab.GetComponent<Image>();
            var sprites = tab.GetComponent<TabLook>();
            if (img != null && sprites != null) img.Sprite = i == index ? sprites.On : sprites.Off;
            var label = tab.Find("Label")?.GetComponent<Label>();
            if (label != null) label.Color = i == index ? new Color(92, 56, 120) : new Color(84, 70, 118);
            tab.LocalScale = new Vector2(1f, i == index ? 1f : 0.94f);
        }
    }

    /// <summary>The lit and unlit sprites of a tab.</summary>
    public sealed class TabLook : Component
    {
        public Sprite? On { get; set; }
        public Sprite? Off { get; set; }
    }

    // frame ------------------------------------------------------------------------------------------------

    private static void BuildHeader(Node root, Atlases atlases)
    {
        var header = Place(new Node("Header", root), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight));
        header.AddComponent<Image>().Color = HeaderColor;
        var title = AddLabel(header, "Title", "Tilevale Art Gallery", 60, TitleColor, TextAnchor.MiddleLeft, display: true);
        title.OutlineWidth = 3; title.OutlineColor = new Color(90, 50, 20);
        Place(title.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-2 * 28, 66));
        var counts = AddLabel(header, "Counts", atlases.Summary(), 24, CaptionColor, TextAnchor.MiddleLeft);
        Place(counts.Node, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(-2 * 28, 34));
        // One line: a longer summary (atlases missing) shrinks rather than run out of the header.
        counts.Wrap = false; counts.BestFit = true; counts.MinSize = 12; counts.MaxSize = 24;
        var coin = atlases.Sprite("common", "coin");
        if (coin != null)
        {
            var badge = Place(new Node("Coin", header), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(88, 88));
            var bi = badge.AddComponent<Image>(); bi.Sprite = coin; bi.PreserveAspect = true;
        }
    }

    private static void BuildTabs(Node root, Atlases atlases, Node[] pages)
    {
        var row = Place(new Node("Tabs", root), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            new Vector2(0, -HeaderHeight - 6), new Vector2(-2 * Margin, TabRowHeight));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 4; h.ChildControlWidth = true; h.ChildControlHeight = true; h.ChildForceExpandWidth = true; h.ChildForceExpandHeight = true;
        h.ChildAlignment = TextAnchor.LowerCenter;
        var on = atlases.Sprite("ui", "tab_on");
        var off = atlases.Sprite("ui", "tab_off");
        for (int i = 0; i < PageNames.Length; i++)
        {
            int index = i;
            var tab = new Node(PageNames[i], row) { Pivot = new Vector2(0.5f, 0) };
            var img = tab.AddComponent<Image>();
            img.Sprite = off; img.Type = ImageType.Sliced;
            if (off == null) img.Color = CellColor;
            var look = tab.AddComponent<TabLook>(); look.On = on; look.Off = off;
            var label = AddLabel(tab, "Label", PageNames[i], 30, Color.White, TextAnchor.MiddleCenter, display: true);
            Stretch(label.Node, top: 4);
            label.BestFit = true; label.MinSize = 16; label.MaxSize = 30; label.Wrap = false;
            var b = tab.AddComponent<Button>();
            b.Transition = ButtonTransition.None;
            b.OnClick.AddListener(() => ShowPage(root, index));
        }
    }

    /// <summary>A page: a scroll view over the body whose content stacks sections from the top.</summary>
    private static Node Page(Node body, string name)
    {
        var view = Stretch(new Node(name, body));
        view.AddComponent<RectMask>();
        var hit = view.AddComponent<Image>(); hit.Color = Color.Transparent;
        var content = Place(new Node("Content", view), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-2 * Margin, 0));
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10; v.ChildControlHeight = false; v.ChildControlWidth = true; v.ChildForceExpandWidth = true;
        v.Padding = new Padding(0, 0, 0, 24);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var sr = view.AddComponent<ScrollRect>();
        sr.Content = content; sr.Vertical = true; sr.Horizontal = false;
        return content;
    }

    // helpers ----------------------------------------------------------------------------------------------

    /// <summary>The gallery's atlases, each loaded once; a missing one is noted (the store logs it).</summary>
    private sealed class Atlases(AssetStore store)
    {
        private readonly Dictionary<string, SpriteAtlas?> _loaded = new(StringComparer.Ordinal);

        public static readonly string[] Names = ["tiles", "common", "ui", "rank", "GameBg", "theme_show", "theme_icon"];

        public SpriteAtlas? Get(string name)
        {
            if (!_loaded.TryGetValue(name, out var a)) _loaded[name] = a = store.LoadAtlas(name);
            return a;
        }

        public Sprite? Sprite(string atlas, string name) => Get(atlas)?.GetSprite(name);

        /// <summary>The atlas's sprites in the order its sheet lists them (the art tools group them by kind).</summary>
        public IReadOnlyList<Sprite> InOrder(string atlas) => Get(atlas)?.Sprites.ToList() ?? [];

        public string Summary()
        {
            var parts = Names.Select(n => Get(n) is { } a ? $"{n} {a.Count}" : $"{n} missing");
            return string.Join("  ·  ", parts) + "  sprites";
        }
    }

    private static Image AddImage(Node parent, string name, Sprite? sprite, Vector2 size, Vector2 topLeft)
    {
        var n = Place(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), size);
        var img = n.AddComponent<Image>();
        img.Sprite = sprite; img.RaycastTarget = false;
        return img;
    }

    /// <summary>Fills the parent, less the given insets.</summary>
    private static Node Stretch(Node n, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        n.SetAnchors(Vector2.Zero, Vector2.One);
        n.Pivot = new Vector2(0.5f);
        n.OffsetMin = new Vector2(left, bottom);
        n.OffsetMax = new Vector2(-right, -top);
        return n;
    }
}
