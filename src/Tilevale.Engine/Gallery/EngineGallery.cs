/*
 * Builds two ready-made screens in a loop's scene: a gallery of widgets and a crowd of moving
 * sprites with labels. Each Build makes a root canvas, fills it and returns the root node; from
 * then on the loop's Tick drives it. The gallery stacks four titled panels between a header and a
 * footer, with private helpers that create the nodes and anchor them. The stress screen puts one
 * Mover on its root, and that component places all the sprites again in each update.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Particles;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using static Tilevale.Engine.UI.Widgets.WidgetKit;

namespace Tilevale.Engine.Gallery;

/// <summary>
/// Every engine widget on one screen ("EngineGallery"): images in each mode, texts with markup, best fit,
/// wrapping and outline, buttons, a slider, an input field, a scroll list, a grid, particles and animators.
/// </summary>
public static class EngineGallery
{
    public const string ScreenName = "EngineGallery";

    public static readonly Color HeaderColor = new(52, 152, 219);
    public static readonly Color PanelColor = new(58, 70, 104);
    /// <summary>
    /// The same colour is written by hand as #ffd54a in several markup strings, and the Radial
    /// sample uses it for its fill, so a change here has to be carried over to those strings.
    /// </summary>
    public static readonly Color TitleColor = new(255, 213, 74);

    /// <summary>Builds the gallery under a new root canvas in the loop's scene.</summary>
    public static Node Build(EngineLoop loop)
    {
        var root = loop.Scene.CreateRoot(ScreenName);
        root.AddComponent<Canvas>();
        // Gives the tree a size before the first frame. On each tick the loop's DriveRootCanvases
        // sets an active root canvas back to ScreenSize if it differs, so a size set here by hand
        // would not last.
        root.SizeDelta = loop.ScreenSize;

        // header
        var header = Box(root, "Header", 0, 150, HeaderColor, stretch: true);
        var title = AddLabel(header, "Title", "Engine Gallery", 72, Color.White, TextAnchor.MiddleCenter, display: true);
        title.OutlineWidth = 3; title.OutlineColor = new Color(20, 60, 110);
        Fill(title.Node);

        // The numbers are top and height, measured down from the top of the screen, with 20
        // between neighbours: Images ends at 170 + 300 = 470 and Texts starts at 490. The footer
        // ends at 1750 + 170 = 1920, the loop's default screen height, so making one section
        // taller means moving those below it.
        BuildImages(Section(root, "Images", 170, 300));
        BuildTexts(Section(root, "Texts", 490, 310));
        BuildControls(Section(root, "Controls", 820, 330));
        BuildLists(Section(root, "Lists", 1170, 560));

        var footer = Box(root, "Footer", 1750, 170, new Color(28, 34, 52), stretch: true);
        var foot = AddLabel(footer, "Caption", "Tilevale engine  ·  <color=#ffd54a>widgets</color>  ·  2/5 pages", 36, new Color(190, 200, 220), TextAnchor.MiddleCenter);
        Fill(foot.Node);
        return root;
    }

    // sections ---------------------------------------------------------------------------------------

    private static void BuildImages(Node panel)
    {
        // The anchors span the panel's width, so the -60 is taken off that width. On a 1080 wide
        // screen the panel is 1000 and the row 940; six cells of 146 with five gaps of 10 need
        // 926, so a seventh would not fit.
        var row = Place(panel, "Row", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(-60, 210));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10; h.ChildAlignment = TextAnchor.MiddleCenter; h.ChildControlWidth = false; h.ChildControlHeight = false;
        Cell(row, "Simple", i => { i.Sprite = EngineSprites.Disc; i.Color = new Color(255, 140, 60); });
        Cell(row, "Sliced", i => { i.Sprite = EngineSprites.Panel; i.Type = ImageType.Sliced; i.Color = new Color(90, 200, 120); i.Node.SizeDelta = new Vector2(140, 90); });
        // The size may be set after Bar because the track and fill that Bar adds are anchored to
        // the image's corners and follow its size.
        Cell(row, "Fill H", i => { Bar(i, FillMethod.Horizontal, 0.65f, new Color(80, 170, 255)); i.Node.SizeDelta = new Vector2(140, 40); });
        Cell(row, "Fill V", i => { Bar(i, FillMethod.Vertical, 0.4f, new Color(200, 110, 255)); i.Node.SizeDelta = new Vector2(50, 130); });
        // The sprite has to be set before Bar, which copies it to the track and the fill and takes
        // the white one if none is set.
        Cell(row, "Radial", i => { i.Sprite = EngineSprites.Disc; Bar(i, FillMethod.Radial360, 0.7f, TitleColor); i.Node.SizeDelta = new Vector2(120, 120); });
        Cell(row, "Aspect", i => { i.Sprite = EngineSprites.Ring; i.PreserveAspect = true; i.Color = new Color(255, 110, 140); i.Node.SizeDelta = new Vector2(140, 100); });
    }

    private static void BuildTexts(Node panel)
    {
        var markup = AddLabel(panel, "Markup", "<color=#ffd54a>Gold 2/5</color>  <b>bold</b>  <size=28>small</size>  <color=lime>green</color>  <color=#6fc3ff><link=help>a link</link></color>",
            40, Color.White, TextAnchor.MiddleLeft);
        Place(markup.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(-60, 56));

        var fitBox = Box(panel, "FitBox", 0, 0, new Color(40, 48, 74));
        Place(fitBox, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -140), new Vector2(420, 70));
        var fit = AddLabel(fitBox, "BestFit", "Best fit shrinks this long line to its box", 40, new Color(255, 230, 180), TextAnchor.MiddleCenter);
        // With wrapping off the line cannot break, so the font size, between 12 and 40, is what
        // has to give.
        fit.BestFit = true; fit.MinSize = 12; fit.MaxSize = 40; fit.Wrap = false;
        Fill(fit.Node, 8);

        var outline = AddLabel(panel, "Outline", "Outlined", 56, Color.White, TextAnchor.MiddleCenter, display: true);
        outline.OutlineWidth = 4; outline.OutlineColor = new Color(200, 60, 60);
        Place(outline.Node, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -140), new Vector2(480, 70));

        // The doubled backslash puts a backslash and the letter n into the string, not a line
        // break; turning them into a new line is left to the label, which is what this sample
        // shows.
        var para = AddLabel(panel, "Wrapped", "Wrapped text flows onto new lines inside its rect.\\nAn escaped line break starts a fresh line, and long sentences wrap at the edge.",
            28, new Color(200, 210, 230), TextAnchor.UpperLeft);
        Place(para.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -222), new Vector2(-60, 80));
    }

    private static void BuildControls(Node panel)
    {
        // Three buttons of 260 with two gaps of 24 take 828 of the row's 940.
        var row = Place(panel, "Buttons", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(-60, 100));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 24; h.ChildAlignment = TextAnchor.MiddleCenter; h.ChildControlHeight = false; h.ChildControlWidth = false;
        MakeButton(row, "Play", new Color(76, 187, 90), true);
        MakeButton(row, "Shop", new Color(66, 135, 245), true);
        MakeButton(row, "Locked", new Color(120, 120, 130), false);

        // slider
        var slider = Place(panel, "Slider", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -200), new Vector2(520, 40));
        var bg = slider.AddComponent<Image>(); bg.Sprite = EngineSprites.Panel; bg.Type = ImageType.Sliced; bg.Color = new Color(30, 36, 56); bg.BorderScale = 0.9f;
        // Spans the slider less 8 each way, which leaves a rim of 4 of the background on each
        // side: 520 by 40 becomes 512 by 32.
        var area = Place(slider, "FillArea", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-8, -8));
        var fill = new Node("Fill", area);
        var fi = fill.AddComponent<Image>(); fi.Sprite = EngineSprites.Panel; fi.Type = ImageType.Sliced; fi.Color = new Color(80, 200, 140); fi.BorderScale = 0.8f;
        // Created after the fill, so as the later sibling it is drawn over it.
        var handle = new Node("Handle", area) { SizeDelta = new Vector2(56, 16) };
        var hi = handle.AddComponent<Image>(); hi.Sprite = EngineSprites.Disc; hi.Color = Color.White; hi.PreserveAspect = true;
        var s = slider.AddComponent<Slider>();
        s.FillRect = fill; s.HandleRect = handle; s.MinValue = 0; s.MaxValue = 100; s.WholeNumbers = true;
        var value = AddLabel(panel, "SliderValue", "", 34, Color.White, TextAnchor.MiddleLeft);
        Place(value.Node, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(580, -196), new Vector2(200, 48));
        // Added before Value is set below, so that the change to 70 can reach the label, which
        // starts empty, and write "Volume 70".
        s.OnValueChanged.AddListener(v => value.Text = $"Volume {v:0}");
        s.Value = 70;

        // input field
        var field = Place(panel, "Input", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(-80, 56));
        var fbg = field.AddComponent<Image>(); fbg.Sprite = EngineSprites.Panel; fbg.Type = ImageType.Sliced; fbg.Color = new Color(236, 240, 248); fbg.BorderScale = 0.7f;
        var ft = AddLabel(field, "Text", "", 32, new Color(30, 36, 56), TextAnchor.MiddleLeft);
        // The typed text and the placeholder get the same inset of 18, so they start at the same
        // spot.
        Fill(ft.Node, 18);
        var ph = AddLabel(field, "Placeholder", "Type your name…", 32, new Color(130, 140, 160), TextAnchor.MiddleLeft);
        Fill(ph.Node, 18);
        var input = field.AddComponent<InputField>();
        input.TextComponent = ft; input.Placeholder = ph; input.CharacterLimit = 24;
    }

    private static void BuildLists(Node panel)
    {
        // scroll list
        var view = Place(panel, "Scroll", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -70), new Vector2(500, 460));
        var vbg = view.AddComponent<Image>(); vbg.Color = new Color(30, 36, 56);
        view.AddComponent<RectMask>();
        // Anchored to the top edge with height 0; the fitter below gives it its height from the
        // rows, and it grows downwards from there.
        var content = Place(view, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8; v.Padding = new Padding(10, 10, 10, 10); v.ChildControlHeight = false; v.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The rows need 14 * 64 + 13 * 8 + 20 of padding = 1020 in a view 460 high, so there is
        // something to scroll. With six rows (444) the list would fit and the sample would show
        // nothing.
        for (int i = 0; i < 14; i++)
        {
            // The width of 0 is left to the layout group to expand, while the height of 64 is the
            // row's own, since the group does not control heights.
            var rowNode = new Node("Row" + i, content) { SizeDelta = new Vector2(0, 64) };
            var ri = rowNode.AddComponent<Image>(); ri.Sprite = EngineSprites.Panel; ri.Type = ImageType.Sliced; ri.BorderScale = 0.6f;
            ri.Color = i % 2 == 0 ? new Color(72, 86, 128) : new Color(64, 76, 114);
            var lab = AddLabel(rowNode, "Label", $"Row {i + 1}  <color=#ffd54a>{(i + 1) * 25} coins</color>", 30, Color.White, TextAnchor.MiddleLeft);
            Fill(lab.Node, 20);
        }
        var sr = view.AddComponent<ScrollRect>();
        sr.Content = content; sr.Vertical = true; sr.Horizontal = false;

        // grid of tiles
        var grid = Place(panel, "Grid", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -70), new Vector2(460, 300));
        var g = grid.AddComponent<GridLayoutGroup>();
        // Three columns take 3 * 130 + 2 * 20 = 430 of the grid's 460.
        g.CellSize = new Vector2(130, 86); g.Spacing = new Vector2(20, 20); g.Constraint = GridConstraint.FixedColumnCount; g.ConstraintCount = 3;
        g.ChildAlignment = TextAnchor.UpperCenter;
        // The number of colours sets the number of tiles. Nine fill three rows, 3 * 86 + 2 * 20 =
        // 298 of the 300 high grid; a tenth would open a fourth row and reach 404, down over the
        // sparkles and the badge.
        Color[] tiles = [new(239, 83, 80), new(255, 167, 38), new(255, 238, 88), new(102, 187, 106), new(66, 165, 245), new(171, 71, 188), new(236, 64, 122), new(38, 198, 218), new(141, 110, 99)];
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = new Node("Tile" + i, grid);
            var ti = t.AddComponent<Image>(); ti.Sprite = EngineSprites.Panel; ti.Type = ImageType.Sliced; ti.Color = tiles[i]; ti.BorderScale = 0.8f;
        }

        // particles and an animated badge
        var fx = Place(panel, "Sparkles", new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f), new Vector2(-260, 90), new Vector2(10, 10));
        var em = fx.AddComponent<ParticleEmitter>();
        em.Sprite = EngineSprites.Dot; em.Rate = 40; em.Additive = true; em.Speed = new ValueRange(60, 160); em.Life = new ValueRange(0.6f, 1.4f);
        em.Size = new ValueRange(18, 34); em.EndSizeScale = 0.3f; em.Gravity = new Vector2(0, -60); em.Shape = EmitterShape.Circle; em.ShapeSize = new Vector2(30, 30);
        // The last colour has alpha 0, so a particle has faded by the end of its life instead of
        // popping out.
        em.ColorOverLife = [(0f, new Color(255, 240, 150)), (0.5f, new Color(255, 150, 60)), (1f, new Color(255, 60, 60, 0))];
        em.Bursts = [new Burst(0f, 30)];

        var badge = Place(panel, "Badge", new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f), new Vector2(-100, 90), new Vector2(120, 120));
        var bi = badge.AddComponent<Image>(); bi.Sprite = EngineSprites.Disc; bi.Color = new Color(255, 90, 110);
        var bl = AddLabel(badge, "Count", "<b>7</b>", 56, Color.White, TextAnchor.MiddleCenter, display: true);
        Fill(bl.Node);
        // The stock states are added first because Play looks for one of them by name.
        badge.AddComponent<Animator>().AddStockStates().Play(StockClips.PulseName);
    }

    // helpers ------------------------------------------------------------------------------------------

    private static Node Section(Node root, string title, float top, float height)
    {
        // Y grows upwards from the anchored top edge, so a distance down the screen is passed as a
        // negative offset.
        var panel = Place(root, title, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-80, height));
        var img = panel.AddComponent<Image>();
        img.Sprite = EngineSprites.Panel; img.Type = ImageType.Sliced; img.Color = PanelColor;
        // The title takes the strip from 10 to 60 below the panel's top, which is why the sections
        // place their first content at -70.
        var t = AddLabel(panel, "Title", title, 38, TitleColor, TextAnchor.MiddleLeft, display: true);
        Place(t.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-60, 50));
        return panel;
    }

    /// <summary>
    /// Top and height count just for a stretched box, which spans its parent's width as a flat
    /// rectangle. Without stretch they are ignored and the node has no placement yet, so the caller
    /// must place it, as BuildTexts does with FitBox.
    /// </summary>
    private static Node Box(Node parent, string name, float top, float height, Color color, bool stretch = false)
    {
        var n = stretch
            ? Place(parent, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, height))
            : new Node(name, parent);
        var i = n.AddComponent<Image>();
        i.Color = color;
        if (!stretch) { i.Sprite = EngineSprites.Panel; i.Type = ImageType.Sliced; i.BorderScale = 0.6f; }
        return n;
    }

    /// <summary>
    /// The picture is made with a default size of 140 by 140 before setup runs, so setup may set
    /// the sprite and also resize the image's node.
    /// </summary>
    private static void Cell(Node row, string caption, Action<Image> setup)
    {
        var cell = new Node(caption, row) { SizeDelta = new Vector2(146, 200) };
        // The pivot is the picture's middle, 75 below the cell's top, so pictures of different
        // heights stay centred on one line. At 140 high it spans 5 to 145, clear of the caption in
        // the bottom 40 of the 200 high cell.
        var pic = Place(cell, "Image", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -75), new Vector2(140, 140));
        var img = pic.AddComponent<Image>();
        setup(img);
        var lab = AddLabel(cell, "Caption", caption, 28, new Color(200, 210, 230), TextAnchor.MiddleCenter);
        Place(lab.Node, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 40));
    }

    /// <summary>
    /// Turns the image into an invisible holder with two children: a dark track showing the whole
    /// shape and, over it, a fill showing the given share of it. To change the amount later, set it
    /// on the "Fill" child, since the holder itself draws nothing.
    /// </summary>
    private static void Bar(Image i, FillMethod method, float amount, Color color)
    {
        i.Sprite ??= EngineSprites.White;
        i.Type = ImageType.Filled; i.FillMethod = method; i.FillAmount = amount; i.Color = color;
        // a dim track behind the fill
        var track = new Node("Track", i.Node);
        Fill(track);
        // Siblings are drawn in order, so the track must come before the fill node created below
        // or it would cover it.
        track.SetAsFirstSibling();
        var ti = track.AddComponent<Image>();
        ti.Sprite = i.Sprite; ti.Color = new Color(30, 36, 56);
        ti.Node.LocalScale = Vector2.One;
        // draw the track under the fill: move the fill to a child drawn after it
        var fillNode = new Node("Fill", i.Node);
        Fill(fillNode);
        var f = fillNode.AddComponent<Image>();
        f.Sprite = i.Sprite; f.Type = ImageType.Filled; f.FillMethod = method; f.FillAmount = amount; f.Color = color;
        // A node is drawn before its children, so a fill on the holder would lie hidden under the
        // track. The holder is made transparent and the child shows the colour instead.
        i.Color = Color.Transparent;
        i.Type = ImageType.Simple;
        // A radial bar gets a round track even if the caller chose another sprite for the fill.
        if (method == FillMethod.Radial360) { ti.Sprite = EngineSprites.Disc; }
    }

    private static void MakeButton(Node row, string text, Color color, bool interactable)
    {
        var n = new Node(text + "Btn", row) { SizeDelta = new Vector2(260, 96) };
        var img = n.AddComponent<Image>(); img.Sprite = EngineSprites.Panel; img.Type = ImageType.Sliced; img.Color = color;
        var lab = AddLabel(n, "Label", $"<b>{text}</b>", 40, Color.White, TextAnchor.MiddleCenter, display: true);
        lab.OutlineWidth = 2; lab.OutlineColor = new Color(0, 0, 0, 90);
        Fill(lab.Node);
        var b = n.AddComponent<Button>();
        b.Interactable = interactable;
        // Half the colour plus 40 pulls it towards grey: the Locked button's (120, 120, 130)
        // becomes (100, 100, 105). The sum stays within a byte, at most 127 + 40 = 167.
        if (!interactable) img.Color = new Color(color.R / 2 + 40, color.G / 2 + 40, color.B / 2 + 40);
        // Captured by the listener, so each button keeps its own count for as long as it lives.
        // After two clicks the label reads "Play 2".
        int clicks = 0;
        b.OnClick.AddListener(() => { clicks++; lab.Text = $"<b>{text} {clicks}</b>"; });
    }

    /// <summary>
    /// Stretches the node over its parent, with the inset taken off left and right but not top or
    /// bottom: an inset of 18 makes it 36 narrower and leaves the height alone. The anchors go
    /// first because the offsets are measured from them.
    /// </summary>
    private static void Fill(Node n, float inset = 0)
    {
        n.SetAnchors(Vector2.Zero, Vector2.One);
        n.OffsetMin = new Vector2(inset, 0);
        n.OffsetMax = new Vector2(-inset, 0);
    }
}

/// <summary>"EngineSprites": 1,000 sprites moving every frame and 50 labels (frame time checks).</summary>
public static class SpriteStress
{
    public const string ScreenName = "EngineSprites";

    /// <summary>
    /// A count of zero leaves that kind out. Labels are added after the sprites and so are drawn
    /// over them.
    /// </summary>
    public static Node Build(EngineLoop loop, int sprites = 1000, int labels = 50)
    {
        var root = loop.Scene.CreateRoot(ScreenName);
        root.AddComponent<Canvas>();
        root.SizeDelta = loop.ScreenSize;
        var mover = root.AddComponent<Mover>();
        // The fixed seed gives the same colours, centres and phases on each run, so frame times
        // can be compared. Each sprite draws six numbers in a set order; adding or moving a draw
        // changes the sprites that follow.
        var rnd = new System.Random(7);
        for (int i = 0; i < sprites; i++)
        {
            var n = new Node("S" + i, root) { SizeDelta = new Vector2(48, 48) };
            var img = n.AddComponent<Image>();
            // The three sprites take turns, so neighbours in the drawing order differ; 1000
            // sprites make 334 discs, 333 rings and 333 panels.
            img.Sprite = i % 3 == 0 ? EngineSprites.Disc : i % 3 == 1 ? EngineSprites.Ring : EngineSprites.Panel;
            img.Color = new Color(rnd.Next(80, 256), rnd.Next(80, 256), rnd.Next(80, 256));
            mover.Items.Add((n, new Vector2(rnd.Next(-500, 500), rnd.Next(-900, 900)), (float)rnd.NextDouble() * 6f));
        }
        for (int i = 0; i < labels; i++)
        {
            // Five columns 190 apart and rows 180 apart, going down; the whole-number division
            // gives the row. Label 7 is in column 2, row 1, at (0, 720). The default 50 fill ten
            // rows, down to -720.
            var n = new Node("L" + i, root) { SizeDelta = new Vector2(300, 50), AnchoredPosition = new Vector2(-380 + (i % 5) * 190, 900 - (i / 5) * 180) };
            var l = n.AddComponent<Label>();
            l.Text = $"Label <color=#ffd54a>{i}</color>"; l.FontSize = 30;
        }
        return root;
    }

    /// <summary>Moves its items on circles every frame.</summary>
    public sealed class Mover : Component
    {
        /// <summary>
        /// Filled by Build before the first update. The list must not be changed while Update walks
        /// it, or the enumeration throws.
        /// </summary>
        public List<(Node Node, Vector2 Center, float Phase)> Items { get; set; } = new();

        protected override void Update()
        {
            // Positions come from the clock itself and are not added up frame by frame, so a slow
            // or skipped frame causes no drift. Off a scene the time is 0 and the items rest at
            // their starting points.
            float t = (float)(Node.Scene?.Loop.Time.Time ?? 0);
            foreach (var (n, c, p) in Items)
            {
                // A circle of radius 60 at 2 radians a second, so one turn takes about 3.14
                // seconds. The phase, from 0 up to 6, spreads the items round their circles; at
                // time 0 a phase of 0 puts the item 60 to the right of its centre.
                n.AnchoredPosition = c + new Vector2(MathF.Cos(t * 2 + p), MathF.Sin(t * 2 + p)) * 60;
                n.LocalRotation = t * 90 + p * 10;
            }
        }
    }
}
