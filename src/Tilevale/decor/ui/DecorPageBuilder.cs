/*
 * Assembles the decoration page's node tree and hands its parts to the components that run it.
 * DecorHome registers Build as the page's builder and PageShown as the call for page changes.
 * Build adds a DecorPage and a RoomManager, points each at the other, then lets BuildHud,
 * BuildWindow and BuildSelector create the remaining nodes and store them in those components'
 * fields. Parts created later lie over earlier ones, so the order of the calls is part of the
 * layout. PageShown then drives the result: at set-up it loads the room through the manager, and
 * afterwards it enters or leaves the page.
 */
using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>
/// Builds the decoration page of the home screen: the room scene filling the page (room, light, furniture
/// buttons, the idle-hint ring and the star effect), the page's star counter, room name and progress, the
/// "downloading" cover, and the style bar over the home screen's tab bar.
/// </summary>
public static class DecorPageBuilder
{
    private static readonly Color DarkOutline = new(0x3A, 0x22, 0x10);
    private static readonly Color Gold = new(0xFF, 0xD8, 0x4A);

    /// <summary>
    /// Returns the DecorPage with its fields filled but no room loaded: that waits for PageShown,
    /// which reaches the manager through the page's manager field. The style selector goes under
    /// the home screen's own node instead of the page, so it can cover the tab bar and is not cut
    /// off by the scene's mask.
    /// </summary>
    public static DecorPage Build(Node page, MainUI ui)
    {
        var decor = page.AddComponent<DecorPage>();

        var scene = UITheme.Stretch(new Node("DecorScene", page));
        // The room is wider than the page: it must not show on the neighbouring pages.
        scene.AddComponent<RectMask>();
        // A transparent image still takes touches, so the empty parts of the scene react as well
        // as the pieces.
        var back = scene.AddComponent<Image>();
        back.Color = Color.Transparent;
        back.RaycastTarget = true;
        var nest = scene.AddComponent<DecorSVNest>();
        nest.targetSV = ui.pagesPanel?.Node;
        var mgr = scene.AddComponent<RoomManager>();
        // The page and the manager need each other: DecorPage asks its manager for the current
        // room and its UI state, and falls back to RoomManager.Instance only while this field is
        // null.
        mgr.svNest = nest;
        mgr.decorPage = decor;
        decor.manager = mgr;
        // The room, its light and the buttons get boxes of the same size and centre, so one
        // position means the same spot in all three. Change the 1080 x 1570 size in all of them
        // together.
        mgr.RoomRoot = UITheme.Box("RoomRoot", scene, new Vector2(1080, 1570), Vector2.Zero);
        mgr.LightRoot = UITheme.Box("LightRoot", scene, new Vector2(1080, 1570), Vector2.Zero);
        // The room at rest and its light are one picture, remade when a piece changes; the light's drifting
        // motes (lifted out of it) and the buttons draw over it.
        mgr.RoomRoot.AddComponent<CachedLayer>().Join(mgr.LightRoot);
        // The light lies over the room: taps go through it to the pieces.
        mgr.LightRoot.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // Created after the room and the light but before BtnRoot, so while it is active this
        // invisible button catches taps meant for the room and leaves the furniture buttons above
        // it usable. It starts inactive, otherwise no piece could be tapped.
        var mask = UITheme.Stretch(new Node("MaskBtn", scene)).AddComponent<Image>();
        mask.Color = Color.Transparent;
        mask.RaycastTarget = true;
        mgr.maskBtn = mask.Node.AddComponent<OrvButton>();
        mgr.maskBtn.oneClick = false;
        mgr.maskBtn.Transition = ButtonTransition.None;
        mask.Node.SetActive(false);
        mgr.BtnRoot = UITheme.Box("BtnRoot", scene, new Vector2(1080, 1570), Vector2.Zero);
        // The ring is a child of BtnRoot, so it shares the buttons' coordinates and can be placed
        // on one of them directly.
        mgr.buttonCircle = BuildRing(mgr.BtnRoot);
        mgr.starsParticlePrefab = FurnitureStarsParticle.CreateTemplate(UITheme.Sprite("common/star"));

        // The cover is built after the HUD so that it lies over the star counter, the room name
        // and the hint while a room is downloading.
        BuildHud(page, decor);
        BuildWindow(page, decor);
        mgr.colorSelector = BuildSelector(ui.Node);
        return decor;
    }

    /// <summary>Called by the home screen whenever a page is shown (at its set-up with its first page).</summary>
    public static void PageShown(MainUI ui, int index)
    {
        // Until the page and its manager exist there is nothing to show or leave, so the call ends
        // quietly.
        var page = ui.pagesPanel?.pageList.ElementAtOrDefault(MainUI.DecorIndex)?.GetComponent<DecorPage>();
        if (page?.manager is not { } mgr) return;
        if (!ui.readyToPop)
        {
            // The home screen is being set up.
            page.isShown = false;
            // InitRoom has to come before initView, which reads the manager's current room to
            // choose between the room and the downloading cover. With isShown cleared above, a
            // home screen that opens on another page gets an outView that returns at once, sending
            // no leave event and leaving the room state alone.
            mgr.mainUI = ui;
            mgr.InitRoom();
        }
        // The end of a move onto the page runs its checks (MainUI.OnEndDrag), once the page stands still.
        if (index == MainUI.DecorIndex) page.initView();
        else page.outView();
    }

    // ---- pieces -------------------------------------------------------------------------------------------------

    private static Node BuildRing(Node parent)
    {
        // Draws the ring pixel by pixel instead of loading a picture. The picture's centre is (64,
        // 64), and 0.5 is added to measure from each pixel's middle.
        const int n = 128;
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f));
                // Strength is 1 at radius 54 and falls to 0 at 46 and 62, which stays inside the
                // 64-pixel half width, so the ring is not cut at the edges. Squaring it softens
                // the rim: at radius 58 a is 0.5 and the alpha is 63, not 127.
                float a = Math.Clamp(1 - Math.Abs(d - 54) / 8, 0, 1);
                img.SetPixel(x, y, new Color(255, 255, 255, (int)(255 * a * a)));
            }
        var ring = UITheme.Box("ButtonCircle", parent, new Vector2(190, 190), Vector2.Zero);
        var image = ring.AddComponent<Image>();
        image.Sprite = Sprite.FromImage(img, "decor_ring");
        // The pixels are white, so this tint alone decides the ring's colour.
        image.Color = Gold;
        image.RaycastTarget = false;
        // The ring grows from 0.85 to 1.15 while fading to 0.4, then returns. The first and last
        // keys are equal, so the 1.2 second loop repeats without a jump.
        var anim = ring.AddComponent<Animator>().AddState("jiazhuangxiaobaidian", new AnimationClip("jiazhuangxiaobaidian", loop: true)
            .Scale("", (0f, 0.85f), (0.6f, 1.15f), (1.2f, 0.85f))
            .Alpha("", (0f, 1f), (0.6f, 0.4f), (1.2f, 1f)));
        ring.AddComponent<CanvasGroup>();
        ring.AddComponent<DecorCircleAnim>().animator = anim;
        ring.SetActive(false);
        return ring;
    }

    /// <summary>
    /// Fills in the page's star counter, title, progress and hint fields. The texts stay empty
    /// here: DecorPage.RefreshHint writes them, and checks each field for null before using it.
    /// </summary>
    private static void BuildHud(Node page, DecorPage decor)
    {
        var top = UITheme.Box("Hud", page, new Vector2(1080, 200), Vector2.Zero);
        // Anchored to the middle of the page's top edge, so the HUD keeps its distance from the
        // top whatever the page's height.
        top.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        top.AnchoredPosition = new Vector2(0, -110);

        var starPill = UITheme.Picture("StarBar", top, new Vector2(230, 86), new Vector2(-380, 10), UITheme.DarkPanelSprite).Node;
        var widget = starPill.AddComponent<DecorStarWidget>();
        var icon = UITheme.Picture("Icon", starPill, new Vector2(100, 100), new Vector2(-100, 0), "common/star");
        icon.RaycastTarget = true;
        widget.iconBtn = icon.Node.AddComponent<OrvButton>();
        widget.iconBtn.oneClick = false;
        widget.starObj = icon.Node;
        widget.starTxt = UITheme.Label("StarTxt", starPill, new Vector2(140, 64), new Vector2(20, 0), 46, Color.White, display: true);
        decor.starWidget = widget;

        var plate = UITheme.Picture("TitlePlate", top, new Vector2(520, 150), new Vector2(120, 0), UITheme.PanelSprite).Node;
        decor.roomTitle = UITheme.Outlined(UITheme.Label("RoomTitle", plate, new Vector2(470, 60), new Vector2(0, 30), 46, Color.White, display: true), UITheme.TitleOutline, 4);
        var bar = UITheme.Picture("Progress", plate, new Vector2(360, 40), new Vector2(-30, -32), "ui/progress_bg").Node;
        var fill = UITheme.Picture("Fill", bar, new Vector2(352, 32), Vector2.Zero, "ui/progress_fill_gold");
        // A horizontal fill shows only the left share of the picture, and RefreshHint sets that
        // share to bought / total: 3 of 12 pieces give 0.25. The bar is 8 units larger each way,
        // which leaves a rim of 4 around the fill.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        decor.progressFill = fill;
        decor.progressText = UITheme.Outlined(UITheme.Label("ProgressText", plate, new Vector2(120, 44), new Vector2(195, -32), 34, Color.White, display: true), DarkOutline, 3);

        // RefreshHint hides the pill but moves the pill's parent, so the pill must stay a direct
        // child of this box. HintY is the resting height, to which the line returns when no style
        // is being picked.
        var hint = UITheme.Box("Hint", page, new Vector2(900, 80), Vector2.Zero);
        hint.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        hint.AnchoredPosition = new Vector2(0, HintY);
        var pill = UITheme.Picture("Pill", hint, new Vector2(860, 72), Vector2.Zero, UITheme.DarkPanelSprite, new Color(255, 255, 255, 200));
        decor.hintText = UITheme.Outlined(UITheme.Label("HintText", pill.Node, new Vector2(820, 60), new Vector2(0, 2), 40, Color.White, display: true), DarkOutline, 3);
        decor.hintPill = pill.Node;
    }

    /// <summary>Height of the hint line's centre over the page's bottom edge.</summary>
    public const float HintY = 44;

    /// <summary>
    /// Builds the cover hidden. DecorPage.ShowWindow turns it on and writes the text, and
    /// DecorPage.Update looks for the finished bundle only while this node is active. The shade
    /// takes touches, so nothing under the cover can be tapped.
    /// </summary>
    private static void BuildWindow(Node page, DecorPage decor)
    {
        var window = UITheme.Stretch(new Node("Window", page));
        var shade = window.AddComponent<Image>();
        shade.Color = new Color(0x10, 0x16, 0x30, 0xD8);
        shade.RaycastTarget = true;
        var panel = UITheme.Panel("Panel", window, new Vector2(860, 560), new Vector2(0, 60));
        var title = UITheme.Ribbon(panel, new Vector2(760, 150), new Vector2(0, 270));
        title.GetComponent<Label>()!.Text = UITheme.Term("Code/Downloading", "Downloading");
        var spinner = UITheme.Box("Spinner", panel, new Vector2(150, 150), new Vector2(0, 90));
        for (int i = 0; i < 8; i++)
        {
            // Eight stars stand 45 degrees apart on a circle of radius 56: star 2 sits at (0, 56).
            // Alpha climbs from 80 to 234 around the circle, so the turning is visible when
            // ShowWindow rotates the spinner.
            float a = MathHelper.TwoPi * i / 8;
            UITheme.Picture("Dot" + i, spinner, new Vector2(34, 34), new Vector2(MathF.Cos(a) * 56, MathF.Sin(a) * 56), "common/star",
                new Color(255, 200 + i * 6, 80, 80 + i * 22));
        }
        decor.windowSpinner = spinner;
        var text = UITheme.Label("Text", panel, new Vector2(760, 220), new Vector2(0, -140), 46, UITheme.Body).GetComponent<Label>()!;
        text.Wrap = true;
        text.Alignment = TextAnchor.MiddleCenter;
        decor.windowText = text;
        decor.window = window;
        window.SetActive(false);
    }

    /// <summary>
    /// Builds the style bar, hidden, and returns the selector with its buttons, items, price and
    /// guide parts filled in. No click is attached here; that is left to the selector.
    /// </summary>
    private static RoomFurColorSelector BuildSelector(Node home)
    {
        var holder = UITheme.Stretch(new Node("ColorSelector", home));
        var sel = holder.AddComponent<RoomFurColorSelector>();
        var bottom = UITheme.Picture("BottomNode", holder, new Vector2(1080, 330), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        bottom.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // With the pivot on its top edge, the bar's y is the height of that edge over the screen's
        // bottom. HiddenY and ShownY are therefore heights of the top edge, and RefreshHint relies
        // on this to keep the hint line above the bar.
        bottom.Pivot = new Vector2(0.5f, 1);
        bottom.AnchoredPosition = new Vector2(0, RoomFurColorSelector.HiddenY);
        bottom.GetComponent<Image>()!.RaycastTarget = true;
        sel.bottomNode = bottom;

        sel.cancleBtn = UITheme.Button("CancelBtn", bottom, new Vector2(130, 130), new Vector2(-455, -30), captionName: "X", sprite: "ui/button_red", outline: new Color(0x8A, 0x1E, 0x1E));
        sel.cancleBtn.buttonTxt!.GetComponent<Label>()!.Text = "✕";
        sel.sureBtn = UITheme.Button("SureBtn", bottom, new Vector2(130, 130), new Vector2(455, -30), captionName: "OK");
        sel.sureBtn.buttonTxt!.GetComponent<Label>()!.Text = "✓";

        var items = new List<FurColorItem>();
        // The items sit at x = -255, -85, 85 and 255. They are 150 wide, so there are gaps of 20
        // and the row is centred between the two buttons.
        for (int i = 0; i < 4; i++) items.Add(BuildItem(bottom, i, new Vector2(-255 + 170 * i, -30)));
        sel.furColorItems = items.ToArray();

        var price = UITheme.Picture("Unlock", bottom, new Vector2(230, 84), new Vector2(0, 112), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Star", price, new Vector2(84, 84), new Vector2(-70, 2), "common/star");
        sel.unlockNum = UITheme.Outlined(UITheme.Label("UnlockNum", price, new Vector2(120, 64), new Vector2(30, 0), 48, Color.White, display: true), DarkOutline, 3);
        sel.unlockGO = price;

        var guide = UITheme.Picture("GuideLabel", bottom, new Vector2(760, 100), new Vector2(0, 225), UITheme.PanelSprite).Node;
        sel.guideText = UITheme.Label("GuideText", guide, new Vector2(720, 80), Vector2.Zero, 42, UITheme.Body).GetComponent<Label>();
        guide.SetActive(false);
        sel.guideLabel = guide;
        // The outer box is what gets shown or hidden, while the picture inside carries the quarter
        // turn that makes it point down at the confirm button.
        var arrow = UITheme.Box("Arrow", bottom, new Vector2(100, 100), new Vector2(455, 110));
        var arrowImg = UITheme.Picture("ArrowImage", arrow, new Vector2(90, 90), new Vector2(0, -30), "common/arrow", Gold);
        arrowImg.Node.LocalRotation = -90;
        sel.arrowGO = arrow;
        sel.arrowRect = arrowImg.Node;
        arrow.SetActive(false);
        holder.SetActive(false);
        return sel;
    }

    /// <summary>
    /// Builds one style slot. The gold plate is created before the icon, so it lies behind it and
    /// shows as a glow around the frame, being 20 units larger.
    /// </summary>
    private static FurColorItem BuildItem(Node parent, int i, Vector2 pos)
    {
        var frame = UITheme.Picture("Item" + i, parent, new Vector2(150, 150), pos, UITheme.SlotSprite, new Color(255, 236, 205));
        frame.RaycastTarget = true;
        var item = frame.Node.AddComponent<FurColorItem>();
        var lit = UITheme.Picture("Selected", frame.Node, new Vector2(170, 170), Vector2.Zero, UITheme.SlotSprite, Gold).Node;
        lit.SetActive(false);
        item.image = UITheme.Picture("Icon", frame.Node, new Vector2(124, 124), Vector2.Zero, null);
        item.image.PreserveAspect = true;
        item.btn = frame.Node.AddComponent<OrvButton>();
        item.btn.oneClick = false;
        var flash = UITheme.Picture("Flash", frame.Node, new Vector2(150, 150), Vector2.Zero, "ui/white", Color.White);
        // The flash starts both transparent and inactive, so showing it takes both the node and
        // its alpha.
        flash.Alpha = 0;
        flash.Node.SetActive(false);
        item.flash = flash;
        var arrow = UITheme.Box("Arrow", frame.Node, new Vector2(80, 80), new Vector2(0, 130));
        item.arrowImage = UITheme.Picture("ArrowImage", arrow, new Vector2(76, 76), new Vector2(0, -30), "common/arrow", Gold);
        item.arrowImage.Node.LocalRotation = -90;
        arrow.SetActive(false);
        item.arrow = arrow;
        // The two clips fit together: selecting ends at scale 1.1, where unselecting begins. They
        // switch the gold plate by the node name "Selected", so renaming that node means changing
        // both clips. The animator starts disabled, leaving a new item at normal size.
        item.animator = frame.Node.AddComponent<Animator>()
            .AddState(FurColorItem.SelectedState, new AnimationClip(FurColorItem.SelectedState)
                .Scale("", (0f, 1f), (0.12f, 1.18f), (0.22f, 1.1f))
                .Active("Selected", (0f, true)))
            .AddState(FurColorItem.UnselectedState, new AnimationClip(FurColorItem.UnselectedState)
                .Scale("", (0f, 1.1f), (0.12f, 1f))
                .Active("Selected", (0f, false)));
        item.animator.Enabled = false;
        return item;
    }
}

