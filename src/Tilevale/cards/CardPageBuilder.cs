/*
 * Assembles the card album in code as a tree of nodes under the home screen's page, and stores the
 * parts that need later changes in fields of CardPage, CardSetItem and WildCardReward. Build runs
 * first and calls the private builders for the list row, its two cells and the reward panel, then
 * hooks up the shop opener. Filling with album data comes later, through Shown, which finds the
 * built page from the home screen and calls its InitView. SortOrderChanged and OpenCardShop also
 * act on a page that already exists. The class keeps no mutable state of its own, so the page
 * object carries everything between these calls.
 */
using Tilevale.Flow;

namespace Tilevale.Cards;

/// <summary>Builds the album page into the home screen's Card page and wires it to the home screen.</summary>
public static class CardPageBuilder
{
    /// <summary>
    /// The vertical layout is worked out against this height, with positions measured from the
    /// centre. The header (330 high at y 595) spans 430 to 760, and the viewport (1180 high at y
    /// -180) spans -770 to 410. That leaves 20 units between them and both inside the page's ±785,
    /// so changing one height means shifting the others.
    /// </summary>
    public const float Width = 1080, Height = 1570;
    private static readonly Vector2 CellSize = new(500, 330);
    /// <summary>
    /// With cells 330 high, this leaves 30 units between the cells of neighbouring rows.
    /// </summary>
    private const float RowHeight = 360;

    private static readonly string[] NameBackgrounds = ["ui/ribbon_blue", "ui/ribbon_red", "ui/ribbon_purple"];

    /// <summary>Builds the page under <paramref name="page"/>; the home screen's opening initialises it.</summary>
    public static CardPage Build(Node page, MainUI ui)
    {
        var box = UITheme.Box("CardLayout", page, new Vector2(Width, Height), Vector2.Zero);
        // Both anchors sit at the centre, so the box keeps its fixed size in the middle of the
        // page instead of stretching with it.
        box.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var p = box.AddComponent<CardPage>();

        // The header: title, album counter, shop and help.
        var header = UITheme.Picture("Header", box, new Vector2(1040, 330), new Vector2(0, 595), UITheme.PanelSprite).Node;
        UITheme.Ribbon(header, new Vector2(560, 130), new Vector2(-220, 112)).GetComponent<Label>()!.Text = UITheme.Term("Code/CARD ALBUM", "CARD ALBUM");
        var albums = UITheme.Picture("AlbumsBtn", header, new Vector2(210, 90), new Vector2(-400, 8), UITheme.DarkPanelSprite);
        p.albumsButton = TapOn(albums.Node);
        UITheme.Picture("Icon", albums.Node, new Vector2(80, 80), new Vector2(-62, 0), "common/item_card_pack3");
        p.albumsText = CardArt.Text("Count", albums.Node, new Vector2(120, 60), new Vector2(36, 0), 40, Color.White, null);
        p.albumsPopTransform = UITheme.Box("AlbumsPop", albums.Node, new Vector2(10, 10), new Vector2(0, -50));
        var shop = UITheme.Button("ShopBtn", header, new Vector2(240, 120), new Vector2(260, 108), sprite: "ui/button_orange", outline: new Color(0x9A, 0x52, 0x10));
        shop.oneClick = false;
        shop.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/SHOP", "SHOP");
        // The label is narrowed to 150 and moved right, so it spans about x -45 to 105 and leaves
        // the left side of the button to the pack picture centred at -76.
        shop.buttonTxt.AnchoredPosition = new Vector2(30, 4);
        shop.buttonTxt.SizeDelta = new Vector2(150, 80);
        UITheme.Picture("Pack", shop.Node, new Vector2(90, 90), new Vector2(-76, 4), CardArt.PackSprite(0));
        p.shopButton = shop;
        // Same size and position as the active shop button, so the two are meant to swap in place.
        // This method makes no choice between them; the page receives both, and moving one means
        // moving the other.
        var shopOff = UITheme.Button("ShopBtnDisable", header, new Vector2(240, 120), new Vector2(260, 108), sprite: "ui/button_grey", outline: new Color(0x5A, 0x5A, 0x5A));
        shopOff.oneClick = false;
        shopOff.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/SHOP", "SHOP");
        p.shopButtonDisable = shopOff;
        var help = UITheme.Button("InfoBtn", header, new Vector2(100, 100), new Vector2(450, 108), sprite: "ui/button_blue");
        help.oneClick = false;
        help.buttonTxt!.GetComponent<Label>()!.Text = "?";
        p.info = help;

        // The token bar toward the next wild card, and the wild-card counter.
        var bar = UITheme.Picture("WildProgress", header, new Vector2(640, 110), new Vector2(-60, -80), UITheme.DarkPanelSprite).Node;
        // Three tap targets are nested here: the whole bar, the token on its left end and the info
        // mark on its right. Each gets its own Button and its own field on the page.
        p.wildButtonProgress = TapOn(bar);
        var token = UITheme.Picture("TokenBtn", bar, new Vector2(120, 120), new Vector2(-300, 0), CardArt.TokenSprite);
        p.tokenButton = TapOn(token.Node);
        var (track, fill) = CardArt.Bar("Bar", bar, new Vector2(420, 64), new Vector2(0, 0), "ui/progress_fill_gold");
        p.wildProgressRect = fill;
        // The text hangs on the track rather than on the fill, so its place does not depend on how
        // much of the bar is filled.
        p.wildProgressText = CardArt.Text("Text", track, new Vector2(300, 52), new Vector2(0, 2), 40, Color.White, CardArt.Ink);
        var tokenInfo = UITheme.Picture("TokenInfo", bar, new Vector2(64, 64), new Vector2(270, 0), "ui/button_blue");
        CardArt.Text("Text", tokenInfo.Node, new Vector2(50, 50), new Vector2(0, 2), 40, Color.White, UITheme.TitleOutline).Text = "i";
        p.tokenButton1 = TapOn(tokenInfo.Node);
        p.wildCardWidget = CardScreens.WildWidget(header, new Vector2(380, -80), 150, true);
        // The header at rest is one picture too, remade when a count or the token bar changes.
        header.AddComponent<CachedLayer>();

        // The set list: rows of two cells in a masked, scrolled viewport.
        var viewport = UITheme.Box("Viewport", box, new Vector2(1060, 1180), new Vector2(0, -180));
        var list = UITheme.VerticalList<UIScrollView>(viewport);
        // The sets at rest are one picture, remade when the list scrolls or a cell changes.
        viewport.AddComponent<CachedLayer>();
        list.headSpace = 10;
        list.tailSpace = 20;
        // One row, built without a parent, is handed to the list as its item. Changes to a row's
        // look therefore belong in BuildRow and BuildCell.
        list.Item = BuildRow();
        p.scrollView = list;

        // The range starts at 1 while the array starts at 0, so picture box1 is at index 0 and
        // box12 at index 11. BuildCell fills its own list in the same order, so keep the two in
        // step.
        p.boxImg = Enumerable.Range(1, 12).Select(b => UITheme.Sprite("common/box" + b)).ToArray();
        p.nameBgSpriteList = NameBackgrounds.Select(UITheme.Sprite).ToArray();

        // Over everything: the flying wild card, the tips and the reward panel with its own canvas.
        var fly = CardArt.WildCard("WildCardFly", box, new Vector2(110, 110), Vector2.Zero);
        p.flyTemplate = fly.AddComponent<WildCardFly>();
        fly.SetActive(false);
        p.itemsTip = StockScreens.BuildPopTip(box);
        p.albumsPopTip = StockScreens.BuildPopTip(box);
        var rewardLayer = UITheme.Stretch(new Node("RewardCanvas", box));
        // The layer has a canvas of its own so that its order can be set apart from the rest of
        // the page, as Shown and SortOrderChanged do through canvasOrder. The raycaster goes with
        // it so that the collect button on this canvas can receive taps.
        p.rewardCanvas = rewardLayer.AddComponent<Canvas>();
        rewardLayer.AddComponent<GraphicRaycaster>();
        p.wildReward = BuildReward(rewardLayer);

        // Without a home screen the page is still built in full, but onShopClicked is left unset
        // here.
        if (ui != null) Wire(p, ui);
        return p;
    }

    /// <summary>
    /// Makes a plain node tappable: its graphic, if it has one, is first made a raycast target so
    /// that taps can hit it, then a Button is added and returned for the caller to store.
    /// </summary>
    private static Button TapOn(Node n)
    {
        var g = n.GetComponent<Graphic>();
        if (g != null) g.RaycastTarget = true;
        return n.AddComponent<Button>();
    }

    private static CardSetRowSVItem BuildRow()
    {
        var row = new Node("SetRow") { SizeDelta = new Vector2(1040, RowHeight) };
        var item = row.AddComponent<CardSetRowSVItem>();
        // The offsets come to (0 - 0.5) * 520 = -260 and (1 - 0.5) * 520 = 260. With cells 500
        // wide, that leaves 20 units between them and 10 at each end of the 1040 row. The left
        // cell goes into the list first, so list order matches reading order.
        for (int k = 0; k < 2; k++) item.setItemList.Add(BuildCell(row, "Set" + k, new Vector2((k - 0.5f) * 520, 0)));
        return item;
    }

    /// <summary>
    /// Builds one set's cell with the parts for all its states present at once: unlocked with
    /// progress, claim button or finish ribbon, and locked. No state is picked here; CardSetItem
    /// gets the references and animators to do so. Creation order matters, because later children
    /// draw over earlier ones.
    /// </summary>
    private static CardSetItem BuildCell(Node parent, string name, Vector2 pos)
    {
        var cell = UITheme.Picture(name, parent, CellSize, pos, UITheme.PanelSprite).Node;
        var c = cell.AddComponent<CardSetItem>();
        c.selfButton = TapOn(cell);
        c.colorImg = UITheme.Picture("NameBg", cell, new Vector2(480, 96), new Vector2(0, 130), "ui/ribbon_blue");
        c.titleName = CardArt.Text("Title", c.colorImg.Node, new Vector2(340, 60), new Vector2(0, 8), 40, Color.White, UITheme.TitleOutline);
        var iconBack = UITheme.Picture("IconBack", cell, new Vector2(190, 190), new Vector2(-130, -20), UITheme.SlotSprite, new Color(255, 236, 205));
        c.icon = UITheme.Picture("Icon", iconBack.Node, new Vector2(170, 170), Vector2.Zero, null);
        c.icon.PreserveAspect = true;
        var box = UITheme.Picture("Box", cell, new Vector2(150, 132), new Vector2(140, 10), "common/box6");
        c.boxImg = box;
        c.boxButton = TapOn(box.Node);
        c.boxSpriteList = Enumerable.Range(1, 12).Select(b => UITheme.Sprite("common/box" + b)).ToArray();
        // Two small empty nodes near the top and bottom edges of the box give a tip a point to
        // attach to on either side.
        c.popTopTrans = UITheme.Box("PopTop", box.Node, new Vector2(10, 10), new Vector2(0, 60));
        c.popBottomTrans = UITheme.Box("PopBottom", box.Node, new Vector2(10, 10), new Vector2(0, -60));

        // Same size and centre as the cell, so positions inside it read as cell positions. The
        // progress bar, claim button and finish ribbon all sit at (120, -110) and share that one
        // spot.
        var unlock = UITheme.Box("Unlock", cell, CellSize, Vector2.Zero);
        c.unlockObj = unlock;
        var progress = UITheme.Box("Progress", unlock, new Vector2(240, 60), new Vector2(120, -110));
        var (track, fill) = CardArt.Bar("Bar", progress, new Vector2(230, 52), Vector2.Zero);
        c.progressRect = fill;
        c.progressText = CardArt.Text("Text", track, new Vector2(200, 44), new Vector2(0, 2), 36, Color.White, CardArt.Ink);
        c.progressAnimator = progress.AddComponent<Animator>()
            .AddState("ShowIdle", new AnimationClip("ShowIdle").Scale("", (0f, 1f)))
            .AddState("HideIdle", new AnimationClip("HideIdle").Scale("", (0f, 0f)))
            .AddState("Hide", new AnimationClip("Hide").Scale("", (0f, 1f), (0.2f, 0f)));
        var claim = UITheme.Button("RewardBtn", unlock, new Vector2(230, 90), new Vector2(120, -110));
        claim.oneClick = false;
        claim.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/CLAIM", "CLAIM");
        c.rewardButton = claim;
        // It pulses all the time: drawn over the list's picture, not in it.
        CachedLayer.Lift(claim.Node, true);
        // The looping pulse starts and ends at scale 1, so it repeats without a jump. Show
        // overshoots to 1.15 and settles at 1 after 0.35 seconds, the scale at which ShowIdle
        // begins.
        c.rewardBtnAnimator = claim.Node.AddComponent<Animator>()
            .AddState("ShowIdle", new AnimationClip("ShowIdle", loop: true).Scale("", (0f, 1f), (0.5f, 1.06f), (1f, 1f)))
            .AddState("HideIdle", new AnimationClip("HideIdle").Scale("", (0f, 0f)))
            .AddState("Show", new AnimationClip("Show").Scale("", (0f, 0f), (0.25f, 1.15f), (0.35f, 1f)));
        var finish = UITheme.Picture("Finish", unlock, new Vector2(250, 80), new Vector2(120, -110), "ui/ribbon_purple").Node;
        finish.LocalRotation = 6;
        CardArt.Text("Text", finish, new Vector2(200, 50), new Vector2(0, 6), 34, Color.White, new Color(0x4A, 0x2A, 0x7C)).Text = UITheme.Term("Code/COMPLETE", "COMPLETE");
        c.finishObj = finish;

        // Covers the whole cell and is created after the unlocked content, so it lies on top. Its
        // alpha of 0xD8 (216 of 255) lets that content show faintly through.
        var locked = UITheme.Picture("Lock", cell, CellSize, Vector2.Zero, UITheme.PanelSprite, new Color(0x50, 0x48, 0x66, 0xD8)).Node;
        UITheme.Picture("LockIcon", locked, new Vector2(110, 110), new Vector2(0, 40), "common/lock");
        c.unlockTipText = CardArt.Text("Text", locked, new Vector2(440, 60), new Vector2(0, -70), 38, Color.White, CardArt.Ink);
        CardArt.Text("Name", locked, new Vector2(420, 60), new Vector2(0, 130), 38, new Color(0xE0, 0xDA, 0xF0), CardArt.Ink);
        c.lockObj = locked;

        // Created after the lock cover, so the badge stays visible on a locked cell too. It
        // reaches 10 units past the cell's right edge and 20 past its top.
        var badge = UITheme.Picture("NewBadge", cell, new Vector2(70, 70), new Vector2(225, 150), "ui/panel_red").Node;
        c.tipText = CardArt.Text("Text", badge, new Vector2(56, 56), new Vector2(0, 2), 36, Color.White, new Color(0x8C, 0x1E, 0x1E));
        c.cardNewTipAnimator = badge.AddComponent<Animator>()
            .AddState("CardNewTipHide", new AnimationClip("CardNewTipHide").Scale("", (0f, 0f)))
            .AddState("CardNewTipIdle", new AnimationClip("CardNewTipIdle").Scale("", (0f, 1f)))
            .AddState("CardNewTipAppear", new AnimationClip("CardNewTipAppear").Scale("", (0f, 0f), (0.2f, 1.25f), (0.3f, 1f)));
        c.addCardParticle = CardArt.Sparkles("AddCard", cell, new Vector2(-130, -20), 70, 18);
        var shake = new AnimationClip("CardSetShake")
            .Rotation("", (0f, 0f), (0.06f, -4f), (0.12f, 4f), (0.18f, -3f), (0.24f, 2f), (0.3f, 0f))
            .Scale("", (0f, 1f), (0.12f, 1.06f), (0.3f, 1f));
        // This event falls at the peak of the scale curve, 1.06 at 0.12 seconds, and the second
        // one falls where both curves come to rest. The events carry names as strings, so the
        // compiler will not catch a renamed handler.
        shake.AddEvent(0.12f, "OnCountChanged");
        shake.AddEvent(0.3f, "OnCountChangedFinish");
        // Runs a little past the last event at 0.3 seconds, so that event lies inside the clip and
        // not on its very end.
        shake.Length = 0.35f;
        c.animator = cell.AddComponent<Animator>().AddState("CardSetShake", shake);
        return c;
    }

    private static WildCardReward BuildReward(Node layer)
    {
        var panel = UITheme.Stretch(new Node("WildReward", layer));
        var r = panel.AddComponent<WildCardReward>();
        var dim = UITheme.Stretch(new Node("Backdrop", panel)).AddComponent<Image>();
        dim.Color = new Color(0x0C, 0x10, 0x24, 0xF0);
        // The group is on the backdrop node and not on the panel, so fading it leaves the title,
        // cards and button at full strength.
        r.panelCanvasGroup = dim.Node.AddComponent<CanvasGroup>();
        var title = CardArt.Text("Title", panel, new Vector2(900, 120), new Vector2(0, 420), 80, Color.White, UITheme.TitleOutline);
        title.Text = UITheme.Term("Code/WILD CARD!", "WILD CARD!");
        // Both clips address the child node by the name "Title", so it has to match the name given
        // to the text above.
        r.anim = panel.AddComponent<Animator>()
            .AddState("Hide", new AnimationClip("Hide").Scale("Title", (0f, 0f)))
            .AddState("CollectReward", new AnimationClip("CollectReward").Scale("Title", (0f, 0f), (0.25f, 1.2f), (0.35f, 1f)));
        var space = UITheme.Box("Space", panel, new Vector2(10, 10), Vector2.Zero);
        var reward = CardArt.WildCard("RewardNode", space, new Vector2(120, 120), Vector2.Zero);
        r.rewardNode = reward;
        r.wildCardAnim1 = reward.AddComponent<Animator>().AddState("Shake", Shake());
        r.rewardText = CardArt.Text("Count", panel, new Vector2(300, 110), new Vector2(0, -250), 90, CardArt.Gold, CardArt.Ink);
        // Starts at the same place and size as the first card but hidden, so it can be brought in
        // from there. Each card has its own animator and its own clip from Shake, so they can play
        // independently.
        var fresh = CardArt.WildCard("NewWildCard", space, new Vector2(120, 120), Vector2.Zero);
        r.newWildCardTrans = fresh;
        r.wildCardAnim2 = fresh.AddComponent<Animator>().AddState("Shake", Shake());
        fresh.SetActive(false);
        // Neither effect destroys itself, because the panel keeps references to both.
        r.moveToCenterParticle = CardArt.Sparkles("CenterGlow", space, Vector2.Zero, 180, 30, autoDestroy: false);
        r.explodeParticle = CardArt.Sparkles("Explode", space, Vector2.Zero, 60, 20, autoDestroy: false);
        r.rewardCtrlPosRight1 = UITheme.Box("CtrlRight1", panel, new Vector2(10, 10), new Vector2(320, 200));
        r.rewardCtrlPosLeft = UITheme.Box("CtrlLeft", panel, new Vector2(10, 10), new Vector2(-250, 450));
        r.rewardCtrlPosRight2 = UITheme.Box("CtrlRight2", panel, new Vector2(10, 10), new Vector2(300, 350));
        var btn = UITheme.Box("BtnNode", panel, new Vector2(480, 160), new Vector2(0, -420));
        r.btnNode = btn;
        r.closeBtn = UITheme.Button("CollectBtn", btn, new Vector2(460, 150), Vector2.Zero);
        r.closeBtn.oneClick = false;
        r.closeBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/COLLECT", "COLLECT");
        // Switched off last, once everything is attached, so the page starts without the panel
        // showing.
        panel.SetActive(false);
        return r;
    }

    private static AnimationClip Shake()
    {
        // The swings shrink from 10 degrees to 4 and end at 0 exactly at the clip's length,
        // leaving the card upright.
        var clip = new AnimationClip("Shake").Rotation("", (0f, 0f), (0.08f, -10f), (0.16f, 10f), (0.24f, -6f), (0.32f, 4f), (0.4f, 0f));
        clip.Length = 0.4f;
        return clip;
    }

    /// <summary>Hooks the page to the home screen: its card-shop opener and the canvas order of the reward panel.</summary>
    private static void Wire(CardPage page, MainUI ui)
    {
        page.onShopClicked = () => OpenCardShop(page);
        // The home screen keeps the reward panel's canvas order (its "UISortOrderUpdate" handler).
        // The rows are built when the page is first shown (Shown), not with the home screen's tree: the home
        // screen is built before it is placed, and the album reads its tables and pictures only when seen.
    }

    /// <summary>
    /// Called by the home screen each time it comes to the Card page: the first time in an opening the page is
    /// filled from the start, later visits refresh it in place.
    /// </summary>
    public static void Shown(MainUI ui, bool firstInOpening)
    {
        // A missing panel makes the comparison false, as does a list too short to hold the Card
        // page, so both give null and the visit is skipped. Passing true includes inactive nodes
        // in the search.
        var page = ui.pagesPanel?.pageList.Count > MainUI.CardIndex ? ui.pagesPanel.pageList[MainUI.CardIndex].GetComponentInChildren<CardPage>(true) : null;
        if (page == null) return;
        // A home screen at order 5 gives 6, and one without a canvas counts as 0 and gives 1. This
        // is set before InitView, so the page is filled with its order already in place.
        page.canvasOrder = (ui.Node.GetComponent<Canvas>()?.SortOrder ?? 0) + 1;
        if (!firstInOpening) CardPage.StartSilentPass();
        page.InitView(firstInOpening);
    }

    /// <summary>The album's reward layer draws just above the home screen.</summary>
    public static void SortOrderChanged(MainUI ui)
    {
        var card = ui.pagesPanel?.pageList.Count > MainUI.CardIndex ? ui.pagesPanel.pageList[MainUI.CardIndex].GetComponentInChildren<CardPage>(true) : null;
        if (card != null) card.canvasOrder = (ui.Node.GetComponent<Canvas>()?.SortOrder ?? 0) + 1;
    }

    /// <summary>Opens the shop at the card-pack row; when that shop closes, the album comes back as it was.</summary>
    public static void OpenCardShop(CardPage page)
    {
        if (!Util.IsInternetReachable()) return;
        // When the shop does not open, the method leaves before registering, so no handler stays
        // behind waiting for a close that will not come.
        if (Logics.The<IShopOpener>().OpenAtCardPacks(OpenShopUIFrom.BuyCardPack, showLives: false) == null) return;
        // Declared before the lambda is assigned because the lambda refers to itself in order to
        // unregister. It is registered after the assignment, so the variable is set by the time an
        // event arrives.
        OrvEventHandle? handler = null;
        handler = p =>
        {
            // Closing some other screen is ignored and the handler stays registered until the shop
            // itself closes.
            if (p is not FinishCloseUIEvent { CloseUIName: UIName.ShopUI }) return;
            // Unregistering comes before the page check, so the handler is removed even if the
            // page was destroyed while the shop was open.
            OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.FinishCloseUI, handler!);
            if (page.Alive) page.ReopenPreviousPage();
        };
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.FinishCloseUI, handler);
    }
}
