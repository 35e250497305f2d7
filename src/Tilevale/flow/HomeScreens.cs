namespace Tilevale.Flow;

/// <summary>Builds the home screen and the tutorial overlay (1080×1920 design, origin at the centre, y up).</summary>
public static class HomeScreens
{
    public const float TitleY = 846, TabBarY = -860, TabBarHeight = 200;

    private static readonly Color Shade = new(0x2A, 0x4A, 0x8C);
    private static readonly Color Dark = new(0x3A, 0x22, 0x12);

    /// <summary>The tab names and icons, in page order.</summary>
    public static readonly (string Name, string Term, string Icon)[] Tabs =
    [
        ("Room", "Code/Room", "common/box3"), ("Decor", "Code/Decor", "common/star"), ("Home", "Code/Home", "common/heart"),
        ("Theme", "Code/Theme", "common/medal_1"), ("Card", "Code/Card", "common/item_card_pack1"),
    ];

    public static Node BuildHome()
    {
        var (root, ui) = UITheme.Screen<MainUI>(UIName.MainUI);
        var parts = HomeParts.Current;
        var background = parts.Background?.Invoke(root);
        BuildFade(root, ui);
        BuildPages(root, ui, parts);
        BuildTitle(root, ui);
        BuildTabs(root, ui);
        // On the Home page what rests is kept as pictures, each remade when it changes: the background with its
        // shade (one opaque picture), the Home page's wordmark, side icons and level badge, the title bar (its
        // countdown's seconds) and the tab bar. The other pages, some with pictures of their own, are drawn between
        // them. The Play button pulses and the decorate button wobbles: they are drawn over the Home page's picture.
        var layout = ui.pagesPanel!.pageList[MainUI.HomeIndex].Find("Layout")!;
        foreach (var moving in new[] { "PlayMove", "PlayCaption", "DecorateBtn" }) CachedLayer.Lift(layout.Find(moving)!, true);
        // The Card page keeps the background, title bar and tab bar pictures as well: its album folds into them.
        var pictures = new List<(Node, Node?, bool)>();
        if (background != null) pictures.Add((background, root.Find("BgFade"), true));
        pictures.AddRange([(layout, null, false), (root.Find("Title")!, null, true), (root.Find("TabBar")!, null, true)]);
        HomePictures.Add(root, ui, [.. pictures]);
        BuildLifeReward(root, ui);
        // The side-icon columns end above the tab bar.
        if (ui.mainPage?.iconContainer is { } icons && root.Find("TabBar") is { } tabs) icons.guards.Add(tabs);
        return root;
    }

    /// <summary>The background's fade: a shade over the home picture, clear behind Home and Decor, half way behind
    /// Room and Card, deepest behind the theme list; swiping scrubs it between pages.</summary>
    private static void BuildFade(Node root, MainUI ui)
    {
        var shade = UITheme.Stretch(new Node("BgFade", root));
        var image = shade.AddComponent<Image>();
        image.Color = new Color(0x1E, 0x2A, 0x4A);
        image.RaycastTarget = false;
        shade.AddComponent<CanvasGroup>().Alpha = 0;
        ui.bgFadeAnimator = shade.AddComponent<Animator>().AddState(MainUI.FadeState, new AnimationClip(MainUI.FadeState).Alpha("", (0f, 0f), (1f, 0.55f)));
        ui.bgFadeAnimator.Enabled = false;
    }

    /// <summary>The icon that flies a life reward into the lives counter.</summary>
    private static void BuildLifeReward(Node root, MainUI ui)
    {
        ui.reward = StockScreens.RewardIcon("LifeReward", root, new Vector2(140, 140), Vector2.Zero, Data.InventoryItemType.UnlimitedLife);
        ui.reward.Node.SetActive(false);
    }

    private static void BuildPages(Node root, MainUI ui, HomeParts parts)
    {
        // The swiped area lies between the title bar and the tab bar.
        var pages = UITheme.Stretch(new Node("Pages", root));
        pages.OffsetMin = new Vector2(0, TabBarHeight);
        pages.OffsetMax = new Vector2(0, -150);
        var view = PageStrip.Build(pages, 1080, MainUI.PageCount, i => Tabs[i].Name + "Page", out _, out var pageList);
        var panel = pages.AddComponent<PagesPanelView>();
        panel.pageView = view;
        ui.pagesPanel = panel;
        panel.pageList.AddRange(pageList);
        // The pages the view does not show are neither laid out nor listed for drawing.
        var outOfView = pages.AddComponent<PagesOutOfView>();
        outOfView.view = pages;
        outOfView.pages = pageList;
        ui.mainPage = BuildMainPage(panel.pageList[MainUI.HomeIndex], parts);
        foreach (var page in parts.Pages) page.Build(panel.pageList[page.Index], ui);
    }

    private static MainPage BuildMainPage(Node page, HomeParts parts)
    {
        var main = page.AddComponent<MainPage>();
        // A centred box of the design's size: the Home page is laid out like a full screen.
        var box = UITheme.Box("Layout", page, new Vector2(1080, 1570), Vector2.Zero);
        box.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        UITheme.Wordmark(box, new Vector2(0, 560), 150);

        // Side-icon columns: the running events' icons stack in them, each shown while its event shows.
        var icons = box.AddComponent<IconWidgetContainer>();
        // Each column hangs from its top, so a column scaled to fit keeps its first icon in place.
        var left = UITheme.Box("LeftIcons", box, new Vector2(200, 900), new Vector2(-430, 490));
        var right = UITheme.Box("RightIcons", box, new Vector2(200, 900), new Vector2(430, 490));
        left.Pivot = right.Pivot = new Vector2(0.5f, 1);
        var v = left.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 12; v.ChildControlHeight = false; v.ChildControlWidth = false;
        var w = right.AddComponent<VerticalLayoutGroup>();
        w.Spacing = 12; w.ChildControlHeight = false; w.ChildControlWidth = false;
        icons.lists.Add(left);
        icons.lists.Add(right);
        icons.layout = left;
        main.iconContainer = icons;
        // The features' icons, bars and tiles, in the order the start-up wiring lists them.
        var build = new HomePageBuild(main, page, box, left, right, icons.lists);
        foreach (var part in parts.HomePageParts) part(build);

        // The Play button sits on its own root: the swipe towards Decor slides and shrinks the root, the
        // button's pulse scales the button inside it.
        // The mover above it takes the button out of the way (down, behind the tab bar) while a room is decorated.
        var playMove = UITheme.Box("PlayMove", box, new Vector2(560, 210), new Vector2(0, PlayY));
        main.playBtnMoveAnimator = playMove.AddComponent<Animator>()
            .AddState(MainPage.MoveInState, new AnimationClip(MainPage.MoveInState) { Length = PlayMoveSeconds }
                .Position("", (0f, new Vector2(0, PlayY - PlayDrop)), (PlayMoveSeconds, new Vector2(0, PlayY))))
            .AddState(MainPage.MoveOutState, new AnimationClip(MainPage.MoveOutState) { Length = PlayMoveSeconds }
                .Position("", (0f, new Vector2(0, PlayY)), (PlayMoveSeconds, new Vector2(0, PlayY - PlayDrop))));
        main.playBtnMoveAnimator.Enabled = false;
        var playRoot = UITheme.Box("PlayRoot", playMove, new Vector2(560, 210), Vector2.Zero);
        main.playBtnRoot = playRoot;
        var play = UITheme.Button("PlayBtn", playRoot, new Vector2(560, 210), Vector2.Zero, captionName: "LevelText");
        main.PlayBtn = play;
        main.levelText = play.buttonTxt!.GetComponent<Label>();
        play.buttonTxt.GetComponent<Label>()!.FontSize = 76;
        play.buttonTxt.GetComponent<Label>()!.MaxSize = 76;
        play.Node.AddComponent<Animator>().AddState(StockClips.PulseName, StockClips.Pulse(1.4f, 0.04f));
        play.Node.GetComponent<Animator>()!.Play(StockClips.PulseName);
        var caption = UITheme.Outlined(UITheme.Label("PlayCaption", box, new Vector2(400, 70), new Vector2(0, -650), 44, Color.White, display: true), Dark, 4);
        caption.Text = UITheme.Term("Code/Play", "Play");
        caption.Node.AddComponent<CanvasGroup>();
        // The bare level number sits on a plain round-cornered badge, not on a star: a star reads as the star count.
        var small = UITheme.Picture("LevelBadge", box, new Vector2(150, 110), new Vector2(0, -300), "ui/button_purple");
        small.Node.AddComponent<CanvasGroup>();
        main.smallLevelText = UITheme.Outlined(UITheme.Label("LevelNum", small.Node, new Vector2(120, 70), new Vector2(0, 4), 50, Color.White, display: true), Dark, 4);
        // At the slide's end (the Decor page) the button is half its size in the page's lower right corner,
        // without its caption and badge.
        main.btnAnimator = box.AddComponent<Animator>().AddState(MainPage.SlideState, new AnimationClip(MainPage.SlideState)
            .Scale("PlayMove/PlayRoot", (0f, 1f), (1f, 0.5f))
            .Alpha("PlayCaption", (0f, 1f), (0.4f, 0f))
            .Alpha("LevelBadge", (0f, 1f), (0.4f, 0f)));
        main.btnAnimator.Enabled = false;

        // The decorate button: shown while the stars can buy something in the room; it turns to the Decor page.
        var decorate = UITheme.Button("DecorateBtn", box, new Vector2(180, 180), new Vector2(-410, -330), captionName: null, sprite: "ui/button_yellow");
        UITheme.Picture("Icon", decorate.Node, new Vector2(120, 120), new Vector2(0, 14), "common/star");
        UITheme.Outlined(UITheme.Label("Text", decorate.Node, new Vector2(180, 50), new Vector2(0, -62), 36, Color.White, display: true), Dark, 3)
            .Text = UITheme.Term("Code/Decor", "Decor");
        main.decorateBtn = decorate;
        icons.guards.Add(decorate.Node);
        main.decorateBtnAnimator = decorate.Node.AddComponent<Animator>().AddState(MainPage.DecorateState, new AnimationClip(MainPage.DecorateState, loop: true)
            .Scale("", (0f, 1f), (0.25f, 1.15f), (0.5f, 0.95f), (0.75f, 1.08f), (1f, 1f))
            .Rotation("", (0f, 0f), (0.2f, -10f), (0.4f, 10f), (0.6f, 0f)));
        main.decorateBtnAnimator.Enabled = false;
        decorate.Node.SetActive(false);

        // The double-score badge with the time left, opposite the decorate button; its tip opens above it.
        var dbl = UITheme.Box("DoubleNode", box, new Vector2(190, 200), new Vector2(410, -330));
        var badge = UITheme.Picture("DoubleBtn", dbl, new Vector2(150, 150), new Vector2(0, 22), "common/item_double_score");
        badge.RaycastTarget = true;
        main.doubleBtn = badge.Node.AddComponent<OrvButton>();
        main.doubleBtn.oneClick = false;
        var strip = UITheme.Picture("TimeBg", dbl, new Vector2(190, 56), new Vector2(0, -62), UITheme.DarkPanelSprite).Node;
        main.doubleTimeText = UITheme.Label("DoubleTimeText", strip, new Vector2(180, 50), Vector2.Zero, 34, Color.White, display: true).GetComponent<Label>();
        main.doubleTimeText!.Alignment = TextAnchor.MiddleCenter;
        main.doubleTipPos = UITheme.Box("DoubleTipPos", dbl, new Vector2(10, 10), new Vector2(-150, 560));
        main.doubleNode = dbl;
        dbl.SetActive(false);
        // Last in the page, so the tip draws over the Play button and the icons.
        main.doubleTip = parts.DoubleTip?.Invoke(box);
        return main;
    }

    private const float PlayY = -520, PlayDrop = 520, PlayMoveSeconds = 0.25f;

    private static void BuildTitle(Node root, MainUI ui)
    {
        var top = UITheme.Box("Title", root, new Vector2(1080, 150), Vector2.Zero);
        top.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        top.AnchoredPosition = new Vector2(0, -84);
        ui.titleGroup = top;
        top.AddComponent<CanvasGroup>();
        ui.lives = LivesPill(top, new Vector2(-290, 0));
        ui.cashText = Pill(top, "Coins", new Vector2(60, 0), "common/coin");
        var counter = ui.cashText.Node.Parent!.AddComponent<CoinCounter>();
        counter.Coin = ui.cashText.Node.Parent.Find("Icon");
        counter.Number = ui.cashText.Node;
        var shop = UITheme.Button("ShopBtn", top, new Vector2(80, 80), new Vector2(198, 0), captionName: "Add");
        shop.buttonTxt!.GetComponent<Label>()!.Text = "+";
        ui.ShopBtn = shop;
        var menu = UITheme.Picture("SettingBtn", top, new Vector2(124, 124), new Vector2(452, 0), "ui/button_blue");
        menu.RaycastTarget = true;
        for (int i = 0; i < 3; i++)
            UITheme.Picture("Bar" + i, menu.Node, new Vector2(62, 11), new Vector2(0, 26 - 20 * i), "ui/white");
        var settings = menu.Node.AddComponent<OrvButton>();
        settings.oneClick = false;
        ui.SettingBtn = settings;
    }

    /// <summary>The lives counter: the count on the heart, the time to the next life (or "FULL") beside it, and a
    /// plus that opens the lives window while the count is below the cap.</summary>
    private static LifeWidget LivesPill(Node parent, Vector2 pos)
    {
        var pill = UITheme.Picture("Lives", parent, new Vector2(300, 86), pos, UITheme.DarkPanelSprite).Node;
        var heart = UITheme.Picture("Icon", pill, new Vector2(104, 104), new Vector2(-140, 0), "common/heart");
        var widget = pill.AddComponent<LifeWidget>();
        widget.icon = heart;
        widget.lifeIcon = UITheme.Sprite("common/heart");
        widget.unlimitedLifeIcon = UITheme.Sprite("common/item_unlimited_life");
        widget.countText = UITheme.Outlined(UITheme.Label("Count", heart.Node, new Vector2(80, 60), new Vector2(0, 2), 42, Color.White, display: true), Dark, 3);
        widget.countDownText = UITheme.Label("CountDown", pill, new Vector2(170, 64), new Vector2(8, 0), 38, Color.White, display: true).GetComponent<Label>();
        var add = UITheme.Picture("AddBtn", pill, new Vector2(70, 70), new Vector2(132, 0), "ui/button_green");
        add.RaycastTarget = true;
        UITheme.Label("Plus", add.Node, new Vector2(56, 56), new Vector2(0, 3), 48, Color.White, display: true).GetComponent<Label>()!.Text = "+";
        widget.addNode = add.Node;
        widget.addBtn = add.Node.AddComponent<OrvButton>();
        widget.addBtn.oneClick = false;
        return widget;
    }

    private static Label Pill(Node parent, string name, Vector2 pos, string icon)
    {
        var pill = UITheme.Picture(name, parent, new Vector2(260, 86), pos, UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Icon", pill, new Vector2(96, 96), new Vector2(-128, 0), icon);
        return UITheme.Label("Value", pill, new Vector2(170, 64), new Vector2(14, 0), 44, Color.White, display: true).GetComponent<Label>()!;
    }

    private static void BuildTabs(Node root, MainUI ui)
    {
        var bar = UITheme.Picture("TabBar", root, new Vector2(1080, TabBarHeight), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        bar.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bar.AnchoredPosition = new Vector2(0, TabBarHeight / 2);
        var group = bar.AddComponent<UIToggleGroup>();
        for (int i = 0; i < MainUI.PageCount; i++)
        {
            var (name, term, icon) = Tabs[i];
            var tab = UITheme.Picture(name + "Tab", bar, new Vector2(204, 180), new Vector2((i - 2) * 212, 0), null, Color.Transparent);
            tab.RaycastTarget = true;
            var toggle = tab.Node.AddComponent<UIToggle>();
            toggle.btn = tab.Node.AddComponent<OrvButton>();
            ((OrvButton)toggle.btn).oneClick = false;
            toggle.unselectedBgNode = UITheme.Picture("Off", tab.Node, new Vector2(196, 168), Vector2.Zero, "ui/tab_off").Node;
            toggle.selectedBgNode = UITheme.Picture("On", tab.Node, new Vector2(204, 188), new Vector2(0, 10), "ui/tab_on").Node;
            UITheme.Picture("Icon", tab.Node, new Vector2(96, 96), new Vector2(0, 22), icon);
            UITheme.Outlined(UITheme.Label("Name", tab.Node, new Vector2(180, 46), new Vector2(0, -52), 34, Color.White, display: true), Shade, 3)
                .Text = UITheme.Term(term, name);
            group.toggleList.Add(toggle);
        }
        ui.toggleGroup = group;
    }

    // ---- tutorial overlay ----

    public static Node BuildGuide()
    {
        var (root, ui) = UITheme.Screen<GuideUI>(UIName.GuideUI);
        ui.IsPlaySound = false;
        ui.canvasGroup = root.AddComponent<CanvasGroup>();
        var mask = UITheme.Stretch(new Node("MaskNode", root)).AddComponent<Image>();
        mask.Color = new Color(0, 0, 0, 150);
        mask.RaycastTarget = true;
        ui.MaskNode = mask;
        var maskBtn = mask.Node.AddComponent<Button>();
        maskBtn.Interactable = false;
        ui.MaskBtn = maskBtn;

        var panel = UITheme.Panel("NoButtonPanel", root, new Vector2(900, 250), Vector2.Zero);
        ui.NoButtonPanel = panel;
        ui.NoButtonTxt = Text(panel, new Vector2(820, 200), Vector2.Zero);

        var with = UITheme.Panel("WithButtonPanel", root, new Vector2(900, 380), new Vector2(0, -200));
        ui.WithButtonPanel = with;
        ui.WithButtonTxt = Text(with, new Vector2(820, 200), new Vector2(0, 60));
        var ok = UITheme.Button("OKBtn", with, new Vector2(300, 120), new Vector2(0, -110));
        ok.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/OK", "OK");
        ui.WithButtonOKBtn = ok;

        var hand = UITheme.Box("HandObj", root, new Vector2(150, 150), Vector2.Zero);
        ui.HandObj = hand;
        ui.HandImg = UITheme.Picture("HandImg", hand, new Vector2(150, 150), new Vector2(40, -50), "common/hand");
        ui.HandAnimator = hand.AddComponent<Animator>()
            .AddState("Click", new AnimationClip("Click", loop: true).Scale("", (0f, 1f), (0.3f, 0.82f), (0.6f, 1f), (1f, 1f)))
            .AddState("Empty", new AnimationClip("Empty").Scale("", (0f, 1f)));
        return root;
    }

    private static Label Text(Node parent, Vector2 size, Vector2 pos)
    {
        var label = UITheme.Label("Text", parent, size, pos, 46).GetComponent<Label>()!;
        label.Wrap = true;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }
}
