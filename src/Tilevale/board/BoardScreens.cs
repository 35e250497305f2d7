using System.Collections.Immutable;

namespace Tilevale.Board;

/// <summary>
/// The board's screens: the gameplay screen, built in code on the 1080 x 1920 design canvas. From the top: the
/// menu button, the level title and the coin counter, the golden-tile counter, the board over the whole middle,
/// the magnet area and the collection bar under it, and the row of five booster buttons at the bottom; and the
/// booster purchase window.
/// </summary>
public static class BoardScreens
{
    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.GameUI, BuildGameUI);
        registry.Register(UIName.PropBuyUI, PropBuyUI.Build, _ => UIHelp.Open(new PropBuyUIOpenEventParams(Data.InventoryItemType.Hint)));
        registry.Register(UIName.RotateHelp, RotateHelp.Build, _ => UIHelp.Open(UIName.RotateHelp));
    }

    public const string Background = "GameBg/bg_wildflowers";

    /// <summary>Design-space layout of the screen (y up, origin at the centre).</summary>
    public const float TopY = 836, SunY = 700, BoosterY = -790;

    /// <summary>The reference area of the board: the space between the title bar and the booster row.</summary>
    public static readonly Vector2 BoardAreaMin = new(30, 300), BoardAreaMax = new(-30, -268);

    /// <summary>Centre of the collection bar, its slot pitch and the height of its magnet row above it.</summary>
    public const float BarY = -548, SlotPitch = 134, MagnetRise = 182;

    /// <summary>The round help button: at the left end of the magnet row, clear of the board, the magnet
    /// stacks, the bar and the booster row.</summary>
    public static readonly Vector2 HelpButtonPos = new(-462, BarY + MagnetRise);

    /// <summary>The five booster kinds, left to right.</summary>
    public static readonly ImmutableArray<InventoryItemType> BoosterOrder =
        [InventoryItemType.Undo, InventoryItemType.Grid, InventoryItemType.Shuffle, InventoryItemType.Hint, InventoryItemType.Addstorage];

    private static readonly Color Gold = new(0xFF, 0xD8, 0x4A);
    private static readonly Color DarkOutline = new(0x24, 0x2A, 0x5C);

    public static Node BuildGameUI()
    {
        var (root, ui) = UITheme.Screen<GameUI>(UIName.GameUI);
        var background = Play.Background.Add(root, isMainBg: false);

        var field = UITheme.Stretch(new Node("Field", root));
        field.AddComponent<CanvasGroup>();
        var board = BuildBoard(field, ui);
        // The background and the tiles at rest are one picture, remade only when they change; flying tiles,
        // the bar and the rest of the screen are drawn over it.
        board.Node.AddComponent<CachedLayer>().Join(background);
        BuildStepPoint(field, board);
        BuildHelpButton(field, ui);
        BuildTop(root, ui, board);
        BuildBoosters(root, ui);
        // The title bar and the booster row rest too: drawn into the board's picture while nothing between
        // touches them (see Renderer), remade when a count or the title changes.
        root.Find("Top")!.AddComponent<CachedLayer>();
        root.Find("Boosters")!.AddComponent<CachedLayer>();

        // Flying tiles travel above the board and the bar; suns and collect icons above everything.
        board.MoveArea = UITheme.Stretch(new Node("MoveArea", root));
        var fly = UITheme.Stretch(new Node("FlySunRoot", root));
        board.flySunRoot = fly;
        var sun = UITheme.Picture("GoldenSun", fly, new Vector2(96, 96), Vector2.Zero, "tiles/golden_face").Node;
        sun.SetActive(false);
        board.goldenSunTemplate = sun;
        var collect = UITheme.Box("CollectIcon", fly, new Vector2(110, 110), Vector2.Zero);
        var icon = collect.AddComponent<IconItem>();
        icon.Icon = UITheme.Picture("Icon", collect, new Vector2(96, 96), Vector2.Zero, "tiles/collect_cake");
        icon.CountText = UITheme.Outlined(UITheme.Label("Count", collect, new Vector2(140, 60), new Vector2(0, -70), 48, Color.White, display: true), DarkOutline, 4);
        collect.SetActive(false);
        board.collectTemplate = icon;

        BuildAdNotice(root, ui);
        AddScreenStates(root);
        return root;
    }

    private static void BuildTop(Node root, GameUI ui, TileRegion board)
    {
        var top = UITheme.Box("Top", root, new Vector2(1080, 240), new Vector2(0, TopY));

        var menu = UITheme.Picture("SettingBtn", top, new Vector2(124, 124), new Vector2(-452, 0), "ui/button_blue");
        menu.RaycastTarget = true;
        for (int i = 0; i < 3; i++)
            UITheme.Picture("Bar" + i, menu.Node, new Vector2(62, 11), new Vector2(0, 22 - 20 * i + 4), "ui/white");
        ui.SettingBtn = Button(menu.Node);

        // Share: a picture of the puzzle with the store link.
        var share = UITheme.Picture("ShareBtn", top, new Vector2(96, 96), new Vector2(-330, 0), "ui/button_green");
        share.RaycastTarget = true;
        UITheme.Picture("Arrow", share.Node, new Vector2(54, 54), new Vector2(0, 4), "common/arrow").Node.LocalRotation = 90;
        ui.ShareBtn = Button(share.Node);
        ui.ShareBtn.AddListener(ui.OnShare);

        var ribbon = UITheme.Picture("Title", top, new Vector2(450, 150), new Vector2(-46, 0), "ui/ribbon_purple").Node;
        ui.LevelText = UITheme.Outlined(UITheme.Label("LevelText", ribbon, new Vector2(340, 90), new Vector2(0, 10), 60, Color.White, display: true),
            new Color(0x4A, 0x1E, 0x7A), 4);
        ui.LevelText.Text = "Level";

        var coins = UITheme.Picture("Coins", top, new Vector2(248, 86), new Vector2(370, 0), UITheme.DarkPanelSprite).Node;
        var bar = coins.AddComponent<CashBarWidget>();
        bar.CoinObj = UITheme.Picture("Coin", coins, new Vector2(92, 92), new Vector2(-118, 0), "common/coin").Node;
        bar.CashTxt = UITheme.Label("CashTxt", coins, new Vector2(136, 64), new Vector2(-2, 0), 44, Color.White, display: true);
        var shop = UITheme.Picture("ShopBtn", coins, new Vector2(70, 70), new Vector2(118, 0), "ui/button_green");
        shop.RaycastTarget = true;
        bar.ShopBtn = shop.Node;
        bar.AddObj = UITheme.Label("Add", shop.Node, new Vector2(56, 56), new Vector2(0, 4), 52, Color.White, display: true);
        bar.AddObj.GetComponent<Label>()!.Text = "+";
        ui.ShopBtn = Button(shop.Node);
        ui.cashBar = bar;

        var sunNode = UITheme.Picture("Sun", root, new Vector2(236, 84), new Vector2(0, SunY), UITheme.DarkPanelSprite).Node;
        var light = UITheme.Picture("SunLight", sunNode, new Vector2(150, 150), new Vector2(-74, 0), "tiles/golden_face", new Color(255, 240, 150, 0));
        light.Node.AddComponent<Animator>().AddState("glow", new AnimationClip("glow")
            .Scale("", (0f, 0.7f), (0.2f, 1.25f), (0.5f, 1f))
            .Alpha("", (0f, 0.85f), (0.5f, 0f)));
        board.sunCollectLight = light.Node;
        board.sunCollectNode = UITheme.Picture("SunIcon", sunNode, new Vector2(78, 78), new Vector2(-74, 0), "tiles/golden_face").Node;
        ui.sunText = UITheme.Outlined(UITheme.Label("SunText", sunNode, new Vector2(130, 60), new Vector2(30, 0), 44, Gold, display: true), DarkOutline, 3);
        ui.sunNode = sunNode;
        sunNode.SetActive(false); // shown by a level with golden tiles once its board is laid
    }

    /// <summary>The board over the reference area (both stretched alike: the board's scaling moves its lower
    /// edge above the bar), then the two bars.</summary>
    private static TileRegion BuildBoard(Node field, GameUI ui)
    {
        var area = UITheme.Stretch(new Node("BoardArea", field));
        area.OffsetMin = BoardAreaMin;
        area.OffsetMax = BoardAreaMax;
        var node = UITheme.Stretch(new Node("TileRegion", field));
        node.OffsetMin = BoardAreaMin;
        node.OffsetMax = BoardAreaMax;
        var board = node.AddComponent<TileRegion>();
        board.rectArea = area;
        board.BackgroundRegion = UITheme.Box("BackgroundRegion", node, new Vector2(10, 10), Vector2.Zero);
        ui.tileRegion = board;
        ui.bottomRegionSmall = BuildBar(field, "BottomRegionSmall", 7);
        ui.bottomRegionBig = BuildBar(field, "BottomRegionBig", 8);
        return board;
    }

    /// <summary>The scale of a gameplay bar of <paramref name="slots"/> slots (the same on every level).</summary>
    public static float BarScale(int slots) => BaseTileRegion.FullScale * 7f / slots;

    /// <summary>A bar of <paramref name="slots"/> slots on a tray, with five magnet stacks above it.</summary>
    private static BottomRegion BuildBar(Node parent, string name, int slots)
    {
        var bar = UITheme.Box(name, parent, new Vector2(SlotPitch * slots + 40, 190), new Vector2(0, BarY));
        var view = bar.AddComponent<BottomRegion>();
        // The bar keeps its own size whatever the board's scale: a big board shrinks, its tray and slots do not.
        // It is as large as beside a board at full scale, an 8-slot bar as wide as a 7-slot one.
        view.notScale = true;
        bar.LocalScale = new Vector2(BarScale(slots));
        // The tray, its wells and the tiles resting in them are a picture of their own, remade when a tile lands
        // or leaves; at rest it is drawn into the board's picture.
        bar.AddComponent<CachedLayer>();
        UITheme.Picture("TrayShadow", bar, new Vector2(SlotPitch * slots + 44, 186), new Vector2(0, -10), UITheme.DarkPanelSprite, new Color(0, 0, 0, 90));
        UITheme.Picture("Tray", bar, new Vector2(SlotPitch * slots + 40, 182), Vector2.Zero, "ui/panel_orange");
        UITheme.Picture("TrayInner", bar, new Vector2(SlotPitch * slots + 8, 154), new Vector2(0, 2), UITheme.DarkPanelSprite, new Color(110, 70, 40, 255));
        for (int i = 0; i < slots; i++)
        {
            float x = (i - (slots - 1) * 0.5f) * SlotPitch;
            UITheme.Picture("Well" + i, bar, new Vector2(126, 124), new Vector2(x, 2), UITheme.SlotSprite, new Color(255, 255, 255, 36));
            // Past the seventh slot the well is shut until the extra slot opens it (drawn under any tile).
            Node? locked = null;
            if (i >= 7)
            {
                locked = UITheme.Picture("SlotLock" + i, bar, new Vector2(126, 124), new Vector2(x, 2), UITheme.SlotSprite, new Color(40, 24, 14, 235)).Node;
                UITheme.Picture("Lock", locked, new Vector2(70, 70), new Vector2(0, 2), "common/lock", new Color(255, 255, 255, 215));
            }
            view.slotLocks.Add(locked);
            view.CardList.Add(UITheme.Box("Slot" + i, bar, new Vector2(132, 130), new Vector2(x, 4)));
        }
        view.RefreshSlotLocks();
        float[] mx = [-SlotPitch * 2.2f, 0, SlotPitch * 2.2f, -SlotPitch * 4.4f, SlotPitch * 4.4f];
        for (int g = 0; g < mx.Length; g++)
        {
            // Only the tiles a magnet holds are drawn there: an empty stack shows nothing above the tray.
            var anchor = UITheme.Box("Magnet" + g, bar, new Vector2(132, 130), new Vector2(mx[g], MagnetRise));
            view.MagnetCardList.Add(anchor);
        }
        return view;
    }

    /// <summary>Where the step indicator sits: under the coin counter, above the board's area.</summary>
    public static readonly Vector2 StepPointPos = new(370, 748);

    /// <summary>
    /// The step indicator of a two-step level: two numbered dots joined by a line. "level1" lights the first
    /// dot; "progress" runs the line across and lights the second as the board slides to its second step.
    /// </summary>
    private static void BuildStepPoint(Node field, BaseTileRegion board)
    {
        var pill = UITheme.Picture("StepPoint", field, new Vector2(212, 62), StepPointPos, UITheme.DarkPanelSprite, new Color(255, 255, 255, 225)).Node;
        var line = UITheme.Picture("Line", pill, new Vector2(76, 12), Vector2.Zero, "ui/white", new Color(0x2A, 0x2E, 0x52));
        var fill = UITheme.Picture("Fill", line.Node, new Vector2(76, 12), Vector2.Zero, "ui/white", Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        Color lit = Color.White, dim = new(0x6A, 0x6E, 0x8A);
        for (int i = 1; i <= 2; i++)
        {
            var dot = UITheme.Picture("Dot" + i, pill, new Vector2(50, 50), new Vector2(i == 1 ? -66 : 66, 0), "ui/button_yellow", dim);
            UITheme.Outlined(UITheme.Label("Num", dot.Node, new Vector2(40, 40), new Vector2(0, 2), 32, Color.White, display: true), DarkOutline, 3)
                .Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        board.stepPointAnim = pill.AddComponent<Animator>()
            .AddState(BaseTileRegion.StepPointLevel1, new AnimationClip(BaseTileRegion.StepPointLevel1)
                .Color("Dot1", (0f, lit))
                .Scale("Dot1", (0f, 1f))
                .Color("Dot2", (0f, dim))
                .Scale("Dot2", (0f, 1f))
                .Fill("Line/Fill", (0f, 0f)))
            .AddState(BaseTileRegion.StepPointProgress, new AnimationClip(BaseTileRegion.StepPointProgress)
                .Color("Dot1", (0f, lit))
                .Fill("Line/Fill", (0f, 0f), (0.4f, 1f))
                .Color("Dot2", (0f, dim), (0.4f, dim), (0.45f, lit))
                .Scale("Dot2", (0f, 1f), (0.4f, 1f), (0.55f, 1.3f), (0.7f, 1f)));
    }

    /// <summary>The rotate-help button: a round blue button with a question mark; it opens the help overlay.</summary>
    private static void BuildHelpButton(Node field, GameUI ui)
    {
        // The button sprite sliced to just its corners is a disc; scaled up to a comfortable tap size.
        var disc = UITheme.Picture("RotateHelpBtn", field, new Vector2(72, 72), HelpButtonPos, "ui/button_blue");
        disc.Node.LocalScale = new Vector2(1.45f);
        disc.RaycastTarget = true;
        UITheme.Outlined(UITheme.Label("Mark", disc.Node, new Vector2(60, 60), new Vector2(0, 3), 50, Color.White, display: true), DarkOutline, 3)
            .Text = "?";
        ui.RotateHelpBtn = Button(disc.Node);
        ui.RotateHelpBtn.AddListener(ui.OnRotateHelp);
        disc.Node.AddComponent<CachedLayer>();
    }

    private static void BuildBoosters(Node root, GameUI ui)
    {
        var row = UITheme.Box("Boosters", root, new Vector2(1080, 260), new Vector2(0, BoosterY));
        ui.ButtonContainer = row;
        for (int i = 0; i < BoosterOrder.Length; i++)
        {
            var kind = BoosterOrder[i];
            var pos = new Vector2((i - 2) * 206, 0);
            // The slot stays when the button is hidden: a locked booster shows its lock there.
            var slot = UITheme.Picture("Slot" + kind, row, new Vector2(176, 176), pos, UITheme.DarkPanelSprite, new Color(255, 255, 255, 150)).Node;
            UITheme.Picture("Lock", slot, new Vector2(84, 84), new Vector2(0, 4), "common/lock", new Color(255, 255, 255, 200));
            var view = BoosterButton(row, kind, pos);
            switch (kind)
            {
                case InventoryItemType.Hint: (ui.HintItem, ui.HintBtn) = (view, view.btn); break;
                case InventoryItemType.Grid: (ui.Magnet, ui.MagnetBtn) = (view, view.btn); break;
                case InventoryItemType.Shuffle: (ui.Shuffle, ui.ShuffleBtn) = (view, view.btn); break;
                case InventoryItemType.Undo: (ui.Undo, ui.UndoBtn) = (view, view.btn); break;
                case InventoryItemType.Addstorage: (ui.AddStorage, ui.AddStorageBtn) = (view, view.btn); break;
            }
        }
    }

    /// <summary>One booster button: its plate and icon, the count badge, the price, free and unlimited strips.</summary>
    public static HintItem BoosterButton(Node parent, InventoryItemType kind, Vector2 pos)
    {
        var plate = UITheme.Picture(kind + "Btn", parent, new Vector2(176, 176), pos, "ui/button_yellow");
        plate.RaycastTarget = true;
        var item = plate.Node.AddComponent<HintItem>();
        item.Type = kind;
        item.btn = Button(plate.Node);
        UITheme.Picture("Icon", plate.Node, new Vector2(124, 124), new Vector2(0, 8), StockScreens.IconSpriteName(kind));

        item.NumObj = UITheme.Picture("Num", plate.Node, new Vector2(66, 66), new Vector2(66, 66), "ui/button_red").Node;
        item.ShowNum = UITheme.Label("Count", item.NumObj, new Vector2(56, 50), new Vector2(0, 2), 40, Color.White, display: true);
        UITheme.Outlined(item.ShowNum, new Color(0x7A, 0x10, 0x10), 3);
        item.addIcon = UITheme.Label("Add", item.NumObj, new Vector2(56, 56), new Vector2(0, 3), 50, Color.White, display: true);
        item.addIcon.GetComponent<Label>()!.Text = "+";

        item.BottomObj = UITheme.Picture("Bottom", plate.Node, new Vector2(160, 54), new Vector2(0, -82), UITheme.DarkPanelSprite).Node;
        item.PriceObj = UITheme.Box("Price", item.BottomObj, new Vector2(150, 50), Vector2.Zero);
        UITheme.Picture("Coin", item.PriceObj, new Vector2(48, 48), new Vector2(-46, 0), "common/coin");
        // Every part of a booster button is drawn white-tinted: the disabled look greys them and enabling
        // brings them back to white.
        item.ShowPrice = [UITheme.Label("Text", item.PriceObj, new Vector2(90, 44), new Vector2(22, 0), 36, Color.White, display: true)];
        item.UnlimitedObj = UITheme.Box("Unlimited", item.BottomObj, new Vector2(150, 50), Vector2.Zero);
        UITheme.Picture("Clock", item.UnlimitedObj, new Vector2(44, 44), new Vector2(-52, 0), "common/clock_badge");
        var time = item.UnlimitedObj.AddComponent<UnlimitedItemTimeWidget>();
        time.TimeText = UITheme.Label("Time", item.UnlimitedObj, new Vector2(100, 44), new Vector2(18, 0), 30, Color.White, display: true);
        item.timeWidget = time;

        item.FreeObj = UITheme.Picture("Free", plate.Node, new Vector2(150, 58), new Vector2(0, -80), "ui/ribbon_red").Node;
        UITheme.Outlined(UITheme.Label("Text", item.FreeObj, new Vector2(110, 44), new Vector2(0, 4), 34, Color.White, display: true), new Color(0x80, 0x10, 0x10), 3)
            .Text = UITheme.Term("Code/Free", "FREE");

        var glow = UITheme.Picture("Particle", plate.Node, new Vector2(220, 220), Vector2.Zero, "tiles/tile_hint");
        glow.Node.SetActive(false);
        item.particle = glow.Node;
        item.anim = plate.Node.AddComponent<Animator>()
            .AddState("itemIdle", new AnimationClip("itemIdle").Scale("", (0f, 1f), (0.01f, 1f)))
            .AddState("itemDisappear", new AnimationClip("itemDisappear").Scale("", (0f, 1f), (0.12f, 1.15f), (0.4f, 0f)))
            .AddState("itemJump", new AnimationClip("itemJump")
                .Scale("", (0f, 1f), (0.12f, 1.12f), (0.24f, 0.96f), (0.36f, 1.04f), (0.5f, 1f)));
        plate.Node.AddComponent<ButtonExtension>();
        return item;
    }

    private static void BuildAdNotice(Node root, GameUI ui)
    {
        var notice = UITheme.Picture("AdIsComing", root, new Vector2(560, 110), new Vector2(0, 520), UITheme.DarkPanelSprite, new Color(255, 255, 255, 235)).Node;
        notice.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UITheme.Label("Text", notice, new Vector2(500, 80), Vector2.Zero, 42, Color.White).GetComponent<Label>()!.Text =
            UITheme.Term("Code/An ad is coming...", "An ad is coming...");
        ui.animAdIsComming = notice.AddComponent<Animator>().AddState("tip_appear", new AnimationClip("tip_appear")
            .Alpha("", (0f, 0f), (0.25f, 1f), (1.25f, 1f), (1.5f, 0f))
            .Scale("", (0f, 0.8f), (0.25f, 1f)));
    }

    /// <summary>The screen's states: "Empty" before a level, "Begin" as it comes in, "Clear" as it goes.</summary>
    private static void AddScreenStates(Node root)
    {
        const float begin = 0.5f;
        root.AddComponent<Animator>()
            .AddState("Empty", new AnimationClip("Empty")
                .Alpha("Field", (0f, 0f))
                .Position("Boosters", (0f, new Vector2(0, BoosterY - 300))))
            .AddState("Begin", new AnimationClip("Begin")
                .Alpha("Field", (0f, 0f), (begin * 0.6f, 1f))
                .Position("Boosters", (0f, new Vector2(0, BoosterY - 300)), (begin * 0.4f, new Vector2(0, BoosterY - 300)), (begin, new Vector2(0, BoosterY))))
            .AddState("Clear", new AnimationClip("Clear")
                .Alpha("Field", (0f, 1f), (0.3f, 0f)));
    }

    private static OrvButton Button(Node n)
    {
        var b = n.AddComponent<OrvButton>();
        b.oneClick = false;
        return b;
    }
}
