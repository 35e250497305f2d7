namespace Tilevale.UI;

/// <summary>
/// Shared look of every screen: colours, fonts, 9-slice panels and buttons from the ui atlas, and the stock
/// open and close clips (the panel pops in over a fading backdrop).
/// </summary>
public static class UITheme
{
    public static readonly Color Backdrop = new(0x0C, 0x10, 0x24, 0xB4);
    public static readonly Color Title = Color.White;
    public static readonly Color TitleOutline = new(0x2A, 0x4A, 0x8C);
    public static readonly Color Body = new(0x5A, 0x3E, 0x2B);
    public static readonly Color ButtonText = Color.White;
    public static readonly Color ButtonOutline = new(0x2E, 0x6B, 0x1E);
    public static readonly Color ToastText = Color.White;
    public static readonly Color CountText = RewardIconItem.CountRed;

    public const string PanelSprite = "ui/panel_cream";
    public const string DarkPanelSprite = "ui/panel_dark";
    public const string RibbonSprite = "ui/ribbon_blue";
    public const string CloseSprite = "ui/btn_close";
    public const string SlotSprite = "ui/frame_inner";
    public const string TilePlateSprite = "tiles/plate_normal";

    /// <summary>A sprite "atlas/name" of the art (null, logged, when missing).</summary>
    public static Sprite? Sprite(string path) => OrvResManager.Instance.LoadSprite(path);

    /// <summary>The countdown text: "1d 3h" style from one day on (the marks localised, no blanks), else "hh:mm:ss"
    /// with the hours left out when 0.</summary>
    public static string Countdown(int seconds)
    {
        string text = DisplayUtil.GetSecondsToSting(seconds);
        text = text.Replace("d", Term("Code/d", "d")).Replace("h", Term("Code/h", "h"));
        return text.Replace(" ", "");
    }

    /// <summary>The translation of an interface term; <paramref name="english"/> until the term is translated.</summary>
    public static string Term(string term, string english)
    {
        string text = LocalizationUtil.Source.TryTranslate(term, out var t) ? LocalizationUtil.TranslateCode(t) : english;
        ShownTerms.Remember(text, term, english);
        return text;
    }

    public static GameFont? BodyFont => Fonts.Default;
    public static GameFont? DisplayFont => Fonts.Display;

    public static Node Stretch(Node n)
    {
        n.SetAnchors(Vector2.Zero, Vector2.One);
        n.SizeDelta = Vector2.Zero;
        n.AnchoredPosition = Vector2.Zero;
        return n;
    }

    /// <summary>
    /// A list scrolled up and down inside <paramref name="viewport"/>: the viewport masks it, a content node
    /// hangs from its top edge, a vertical scroll rect moves it and <typeparamref name="T"/> fills it with rows.
    /// </summary>
    public static T VerticalList<T>(Node viewport) where T : UIScrollView, new()
    {
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = Color.Transparent;
        var content = new Node("Content", viewport);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        var list = viewport.AddComponent<T>();
        list.viewport = viewport;
        list.content = content;
        list.ExtraItemCount = 1;
        return list;
    }

    /// <summary>A home page's title ribbon, centred at the page's top edge.</summary>
    public static Label PageTitle(Node page, string term, string english)
    {
        var title = Ribbon(page, new Vector2(720, 160), Vector2.Zero).GetComponent<Label>()!;
        var ribbon = title.Node.Parent!;
        ribbon.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        ribbon.AnchoredPosition = new Vector2(0, -90);
        title.Text = Term(term, english);
        return title;
    }

    public static Node Box(string name, Node parent, Vector2 size, Vector2 pos) =>
        new(name, parent) { SizeDelta = size, AnchoredPosition = pos };

    /// <summary>An image; 9-sliced when the sprite has borders.</summary>
    public static Image Picture(string name, Node parent, Vector2 size, Vector2 pos, string? sprite, Color? color = null)
    {
        var img = Box(name, parent, size, pos).AddComponent<Image>();
        img.Sprite = sprite == null ? null : Sprite(sprite);
        if (img.Sprite != null && !img.Sprite.Border.IsZero) img.Type = ImageType.Sliced;
        img.Color = color ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The full-screen dim layer behind a box; it takes the taps so nothing below is hit.</summary>
    public static Node Dim(Node root)
    {
        var n = Stretch(new Node("Backdrop", root));
        n.AddComponent<Image>().Color = Backdrop;
        n.AddComponent<CanvasGroup>();
        return n;
    }

    /// <summary>
    /// Keeps what a window screen shows at rest (its dim, the panel and everything built on the screen after the dim)
    /// as one picture, remade when a count, a row or a countdown changes; while the window opens, scrolls or plays
    /// its effects it changes frame after frame and is drawn directly. Call it once the screen is built.
    /// </summary>
    public static CachedLayer RestAsOnePicture(Node root)
    {
        var dim = root.Find("Backdrop") ?? throw new InvalidOperationException(root.Name + " has no dim");
        var still = dim.GetComponent<CachedLayer>() ?? dim.AddComponent<CachedLayer>();
        int at = dim.GetSiblingIndex();
        foreach (var node in root.Children.ToList())
            if (node.GetSiblingIndex() > at) still.Join(node);
        return still;
    }

    /// <summary>A cream panel with its own canvas group (the open and close clips fade and scale it).</summary>
    public static Node Panel(string name, Node parent, Vector2 size, Vector2 pos, string sprite = PanelSprite)
    {
        var n = Picture(name, parent, size, pos, sprite).Node;
        n.AddComponent<CanvasGroup>();
        return n;
    }

    public static Node Label(string name, Node parent, Vector2 size, Vector2 pos, float fontSize = 44, Color? color = null, bool display = false)
    {
        var n = Box(name, parent, size, pos);
        var l = n.AddComponent<Label>();
        l.Font = display ? DisplayFont : BodyFont;
        l.FontSize = fontSize;
        l.MaxSize = fontSize;
        l.MinSize = MathF.Max(12, fontSize * 0.5f);
        l.BestFit = true;
        l.Color = color ?? Body;
        l.RaycastTarget = false;
        return n;
    }

    public static Label Outlined(Node labelNode, Color outline, float width = 3)
    {
        var l = labelNode.GetComponent<Label>()!;
        l.OutlineColor = outline;
        l.OutlineWidth = width;
        return l;
    }

    /// <summary>A 9-slice button with a white, outlined caption.</summary>
    public static OrvButton Button(string name, Node parent, Vector2 size, Vector2 pos, string? captionName = "Text",
        string sprite = "ui/button_green", Color? outline = null)
    {
        var img = Picture(name, parent, size, pos, sprite);
        img.RaycastTarget = true;
        var b = img.Node.AddComponent<OrvButton>();
        b.oneClick = false;
        if (captionName != null)
        {
            b.buttonTxt = Label(captionName, img.Node, size - new Vector2(40, 36), new Vector2(0, 4), 52, ButtonText, display: true);
            Outlined(b.buttonTxt, outline ?? ButtonOutline, 4);
        }
        return b;
    }

    public static OrvButton CloseButton(Node parent, Vector2 pos)
    {
        var img = Picture("CloseBtn", parent, new Vector2(96, 96), pos, CloseSprite);
        img.RaycastTarget = true;
        var b = img.Node.AddComponent<OrvButton>();
        b.oneClick = false;
        return b;
    }

    /// <summary>A ribbon with a title on it.</summary>
    public static Node Ribbon(Node parent, Vector2 size, Vector2 pos, string labelName = "Title")
    {
        var ribbon = Picture("Ribbon", parent, size, pos, RibbonSprite).Node;
        var title = Label(labelName, ribbon, size - new Vector2(160, 50), new Vector2(0, 8), 60, Title, display: true);
        Outlined(title, TitleOutline, 4);
        return title;
    }

    /// <summary>A screen root with its canvas, raycaster and screen component.</summary>
    public static (Node root, T ui) Screen<T>(string name) where T : BaseUI, new()
    {
        var root = new Node(name);
        root.SetAnchors(Vector2.Zero, Vector2.One);
        root.SizeDelta = Vector2.Zero;
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var ui = root.AddComponent<T>();
        return (root, ui);
    }

    /// <summary>The shared "Open" and "Close" states: the backdrop fades while the panel at
    /// <paramref name="panelPath"/> pops in and out (the stock pop clips, on the panel). With
    /// <paramref name="openedEvent"/>, the "Open" clip fires that event as the panel has come in.</summary>
    public static Animator OpenClose(Node root, string panelPath, string? backdropPath = "Backdrop", string? openedEvent = null)
    {
        var open = new AnimationClip("Open");
        var close = new AnimationClip("Close");
        Retarget(StockClips.PopIn(), open, panelPath);
        Retarget(StockClips.PopOut(), close, panelPath);
        if (backdropPath != null)
        {
            open.Alpha(backdropPath, (0f, 0f), (0.2f, 1f));
            close.Alpha(backdropPath, (0f, 1f), (0.2f, 0f));
        }
        open.Length = StockClips.PopIn().Length;
        close.Length = StockClips.PopOut().Length;
        if (openedEvent != null) open.AddEvent(open.Length, openedEvent);
        return root.AddComponent<Animator>().AddState("Open", open).AddState("Close", close);
    }

    // The stock clips act on their animator's own node; the screens play them on a child panel.
    private static void Retarget(AnimationClip stock, AnimationClip into, string path)
    {
        foreach (var t in stock.Tracks)
        {
            if (t is ClipTrack<Vector2> v && t.Property == TrackProperty.Scale)
                into.Scale(path, v.Keys.Select(k => (k.Time, k.Value)).ToArray());
            else if (t is ClipTrack<float> f && t.Property == TrackProperty.Alpha)
                into.Alpha(path, f.Keys.Select(k => (k.Time, k.Value)).ToArray());
        }
    }

    /// <summary>A full-screen background picture, drawn first.</summary>
    public static Image Background(Node root, string sprite)
    {
        var back = UITheme.Stretch(new Node("Background", root)).AddComponent<Image>();
        back.Sprite = UITheme.Sprite(sprite);
        back.RaycastTarget = false;
        return back;
    }

    /// <summary>A tile: the plate with a face on it, <paramref name="size"/> wide.</summary>
    public static Node TilePlate(string name, Node parent, float size, Vector2 pos, string face)
    {
        var plate = UITheme.Picture(name, parent, new Vector2(size, size * 130f / 132f), pos, TilePlateSprite).Node;
        // The plate's face area sits a little above its centre (the lower edge is the tile's side).
        UITheme.Picture("Face", plate, new Vector2(size * 0.7f), new Vector2(0, size * 0.03f), face);
        return plate;
    }

    /// <summary>The game's name in the display face, white with a dark outline over a soft drop shadow.</summary>
    public static void Wordmark(Node parent, Vector2 pos, float size)
    {
        var shade = new Color(0x3A, 0x1A, 0x40, 0x90);
        var box = new Vector2(size * 5.3f, size * 1.16f);
        UITheme.Outlined(UITheme.Label("NameShadow", parent, box, pos + new Vector2(size * 0.03f, -size * 0.053f), size, shade, display: true),
            shade, size / 19).Text = "Tilevale";
        UITheme.Outlined(UITheme.Label("Name", parent, box, pos, size, Color.White, display: true), UITheme.TitleOutline, size / 19).Text = "Tilevale";
    }
}

/// <summary>
/// The interface terms the screens were built with, by the text they showed, so a change of language can put every
/// such text into the new language on the screens already built (open or parked): a label still showing the text a
/// term gave shows the term's new translation. Texts filled in by code (amounts, names, formatted lines) are the
/// screens' own to refresh.
/// </summary>
public static class ShownTerms
{
    private sealed class RunState
    {
        public readonly Dictionary<string, (string Term, string English)> ByText = new(StringComparer.Ordinal);
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static void Remember(string text, string term, string english)
    {
        if (string.IsNullOrEmpty(text)) return;
        var run = Run;
        lock (run.ByText) run.ByText[text] = (term, english);
    }

    /// <summary>Puts every label under <paramref name="root"/> (active or not) that shows a remembered term's text into
    /// the language now in force; returns how many changed.</summary>
    public static int Retranslate(Node root)
    {
        var run = Run;
        var labels = new List<Label>();
        Collect(root, labels);
        int changed = 0;
        lock (run.ByText)
        {
            var before = run.ByText.ToList();
            foreach (var label in labels)
            {
                if (!run.ByText.TryGetValue(label.Text, out var known)) continue;
                string now = LocalizationUtil.Source.TryTranslate(known.Term, out var t) ? LocalizationUtil.TranslateCode(t) : known.English;
                if (now == label.Text) continue;
                label.Text = now;
                changed++;
            }
            foreach (var (_, (term, english)) in before)
            {
                string now = LocalizationUtil.Source.TryTranslate(term, out var t) ? LocalizationUtil.TranslateCode(t) : english;
                if (now.Length > 0) run.ByText[now] = (term, english);
            }
        }
        return changed;
    }

    private static void Collect(Node n, List<Label> labels)
    {
        if (n.GetComponent<Label>() is { } l) labels.Add(l);
        foreach (var c in n.Children) Collect(c, labels);
    }
}
