/*
 * Builds the offer, holiday-sale and piggy-bank windows, the small offer page and the three side
 * icons as node trees in code. Each builder creates a root with its driving component, adds the
 * pictures, labels and buttons, and stores those the component needs in its fields. Register ties
 * a window's name to its builder and to an action that sets up data and opens it, while
 * FillHomeColumns adds the icons to an existing column. Window builders return the window's root
 * node; the page and icon builders return the component. The page and icons leave here at zero
 * scale, so a caller sees nothing until they are scaled up.
 */
using Tilevale.Flow;
using Tilevale.Live.Windows;

namespace Tilevale.Shop;

/// <summary>The layouts of the offer, holiday-sale and piggy-bank windows and of their side icons.</summary>
public static class OfferWindows
{
    private static readonly Color Dark = new(0x3A, 0x24, 0x18);
    private static readonly Color Red = new(0xC0, 0x30, 0x20);
    private static readonly Color Faded = new(0x90, 0x80, 0x70);

    /// <summary>
    /// Each action loads the shop table first, then sets whatever record or logic state its window
    /// needs, and opens the window last, so the window never opens ahead of its data.
    /// </summary>
    public static void Register(UIScreenRegistry r)
    {
        r.Register(UIName.OfferUI, BuildOfferUI, _ =>
        {
            SampleTable();
            // The product is chosen in the logic before the window opens; the Open call below
            // carries only the window's name.
            Logics.Get<OfferLogic>().OpenOffer("saleOffer3", false);
            UIHelp.Open(UIName.OfferUI);
        });
        r.Register(UIName.HolidayOfferUI, BuildHolidayOfferUI, _ =>
        {
            SampleTable();
            UIHelp.Open(UIName.HolidayOfferUI);
        });
        r.Register(UIName.PiggyBankUI, BuildPiggyBankUI, _ =>
        {
            SampleTable();
            var player = Records.Get<PlayerData>();
            // Lifts only a player at or below the bank's level limit; a higher level is kept. It
            // comes before InitData, so the logic is set up with the raised level.
            if (player.Level <= GameConfig.PiggyBank.LevelLimit) player.Level = 20;
            Logics.Get<PiggyBankLogic>().InitData();
            // A floor, not a fixed amount: 250 becomes 900 and 1200 stays. Placed after InitData,
            // it holds whatever balance that call leaves.
            if (player.BankCash < 900) player.BankCash = 900;
            UIHelp.Open(UIName.PiggyBankUI);
        });
    }

    /// <summary>The gallery samples' products: the shipped table, loaded as the start-up loads it.</summary>
    private static void SampleTable() => ShopScreens.EnsureShopTable();

    /// <summary>Puts the shop's icons into the home screen's side-icon columns (the right one).</summary>
    public static void FillHomeColumns(IReadOnlyList<Node> columns)
    {
        // With no columns the index from the end below would throw, so nothing is built.
        if (columns.Count == 0) return;
        var column = columns[^1];
        // The three calls append to the same column, so their order is the order of the icons
        // among its children.
        BuildPiggyIcon(column, isCollect: false);
        BuildOfferIcon(column);
        BuildHolidayIcon(column);
    }

    /// <summary>
    /// UITheme.Label returns a node, so the Label component is fetched from it to set the text and
    /// to give callers something they can store. With no text argument the label starts empty, for
    /// the window's own code to fill.
    /// </summary>
    private static Label Text(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, Color color, string text = "", bool display = false)
    {
        var l = UITheme.Label(name, parent, size, pos, fontSize, color, display).GetComponent<Label>()!;
        l.Text = text;
        return l;
    }

    /// <summary>A row of item icons under <paramref name="parent"/>; its first child is the template.</summary>
    private static (Node parent, Node item) ItemRow(Node parent, Vector2 pos, float width)
    {
        var row = WindowKit.Strip("Items", parent, new Vector2(width, 150), pos, 16);
        var item = UITheme.Box("Item", row, new Vector2(130, 150), Vector2.Zero);
        var icon = item.AddComponent<IconItem>();
        icon.Bg = UITheme.Picture("Bg", item, new Vector2(124, 124), new Vector2(0, 14), UITheme.SlotSprite);
        // The icon has no sprite and the count no text yet; both are reached through the
        // IconItem's fields once the reward is known.
        icon.Icon = UITheme.Picture("Icon", item, new Vector2(100, 100), new Vector2(0, 14), null);
        icon.CountText = UITheme.Outlined(UITheme.Label("Count", item, new Vector2(130, 44), new Vector2(0, -56), 36, Color.White, display: true), Dark, 3);
        return (row, item);
    }

    /// <summary>The card layout the offer window and the offer page share.</summary>
    private static void OfferCardBody(OfferCard card, Node panel, float scale)
    {
        // Every size, position and font size is written for the full window and multiplied by the
        // scale. At 0.55 the gift's 220 becomes 121 and its offset (-280, 170) becomes (-154,
        // 93.5). A new element must be multiplied too, or it will sit wrongly on the small page.
        // Outline widths are not scaled.
        var gift = UITheme.Picture("Gift", panel, new Vector2(220, 220) * scale, new Vector2(-280, 170) * scale, "shop/offer_gift");
        // The gift's node doubles as the card's start point, so moving the picture moves that
        // point as well.
        card.StartPoint = gift.Node;
        var coins = UITheme.Picture("Coin", panel, new Vector2(90, 90) * scale, new Vector2(-60, 200) * scale, "common/coin");
        card.RewardNum = UITheme.Outlined(UITheme.Label("RewardNum", panel, new Vector2(360, 100) * scale, new Vector2(170, 200) * scale, 80 * scale, Color.White, display: true), Dark, 4);
        // Left alignment keeps the number beside the coin however many digits it has: at scale 1
        // the box starts at 170 - 180 = -10, and the coin ends at -60 + 45 = -15.
        card.RewardNum.Alignment = TextAnchor.MiddleLeft;
        _ = coins;
        card.MorePanel = UITheme.Picture("More", panel, new Vector2(170, 76) * scale, new Vector2(280, 100) * scale, "ui/button_orange").Node;
        card.MoreText = Text(card.MorePanel, "Text", new Vector2(160, 64) * scale, Vector2.Zero, 40 * scale, Color.White, display: true);
        // The wording is fixed here, so the card receives the node rather than the label.
        card.Ads = Text(panel, "NoAds", new Vector2(260, 50) * scale, new Vector2(-280, 40) * scale, 34 * scale, Red, UITheme.Term("Code/No ads", "+ no ads")).Node;
        var (items, item) = ItemRow(panel, new Vector2(0, -40) * scale, 820 * scale);
        // ItemRow gives its items fixed sizes, so they are shrunk through the row's own scale: at
        // 0.55 an item 130 wide shows as 71.5.
        items.LocalScale = new Vector2(scale);
        card.ItemParent = items;
        card.Item = item;
        card.OldPrice = Text(panel, "OldPrice", new Vector2(260, 50) * scale, new Vector2(-200, -170) * scale, 38 * scale, Faded);
        // Being a child of the old price, the strike line moves and hides with it.
        UITheme.Picture("Strike", card.OldPrice.Node, new Vector2(130, 4) * scale, Vector2.Zero, "ui/white", Faded);
        card.ShowTime = Text(panel, "ShowTime", new Vector2(300, 50) * scale, new Vector2(200, -170) * scale, 38 * scale, UITheme.Body);
        UITheme.Picture("Clock", panel, new Vector2(44, 44) * scale, new Vector2(30, -170) * scale, "common/clock_badge");
        card.BuyThisBtn = UITheme.Button("BuyThisBtn", panel, new Vector2(380, 140) * scale, new Vector2(0, -290) * scale);
        // The price is written into the button's own caption. A button built without a caption
        // would throw here.
        card.Price = card.BuyThisBtn.buttonTxt!.GetComponent<Label>();
    }

    public static Node BuildOfferUI()
    {
        // The window's own title stays empty because the ribbon carries one of two captions, built
        // below.
        var panel = WindowKit.Window<OfferUI>(UIName.OfferUI, new Vector2(920, 900), "", out var ui, "ui/ribbon_red");
        var title = panel.Find("Ribbon/Title")!;
        // Both captions are stretched over the same ribbon and both start active, so the window's
        // code has to leave just one of them showing.
        var limited = UITheme.Stretch(new Node("LimitedSaleTitleObj", title.Parent!));
        Text(limited, "Text", new Vector2(600, 110), new Vector2(0, 8), 60, Color.White, UITheme.Term("Code/LIMITED OFFER", "LIMITED OFFER"), display: true);
        UITheme.Outlined(limited.Find("Text")!, UITheme.TitleOutline, 4);
        var discount = UITheme.Stretch(new Node("DiscountPackTitleObj", title.Parent!));
        Text(discount, "Text", new Vector2(600, 110), new Vector2(0, 8), 60, Color.White, UITheme.Term("Code/DISCOUNT PACK", "DISCOUNT PACK"), display: true);
        UITheme.Outlined(discount.Find("Text")!, UITheme.TitleOutline, 4);
        ui.LimitedSaleTitleObj = limited;
        ui.DiscountPackTitleObj = discount;
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(410, 390));
        // OfferUI is passed as an OfferCard, as OfferBar is below, so a change to the shared body
        // alters both layouts.
        OfferCardBody(ui, panel, 1);
        return panel.Parent!;
    }

    /// <summary>The offer page of the bottom strip: a small card, hidden until the strip shows it.</summary>
    public static OfferBar BuildOfferBar(Node parent)
    {
        var panel = UITheme.Panel("OfferBar", parent, new Vector2(860, 420), Vector2.Zero);
        var bar = panel.AddComponent<OfferBar>();
        bar.TitleText = UITheme.Outlined(UITheme.Label("TitleText", panel, new Vector2(600, 60), new Vector2(0, 172), 42, Color.White, display: true), UITheme.TitleOutline, 3);
        // At 0.55 the lowest element, the buy button, is centred at -159.5 with a half height of
        // 38.5. It ends at -198, just inside the panel's lower edge at -210.
        OfferCardBody(bar, panel, 0.55f);
        // Zero scale hides the page but leaves its node active, so the active flag does not tell
        // whether it is on view.
        panel.LocalScale = Vector2.Zero;
        return bar;
    }

    public static Node BuildHolidayOfferUI()
    {
        // This sale has a single fixed title, so it goes straight into the ribbon. The body
        // repeats much of the offer card's arrangement with HolidayOfferUI's own fields, so edits
        // to OfferCardBody do not reach this window.
        var panel = WindowKit.Window<HolidayOfferUI>(UIName.HolidayOfferUI, new Vector2(920, 940), UITheme.Term("Code/HOLIDAY SALE", "HOLIDAY SALE"), out var ui, "ui/ribbon_red");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(410, 410));
        UITheme.Picture("Gift", panel, new Vector2(240, 240), new Vector2(-280, 200), "shop/holiday_gift");
        UITheme.Picture("Coin", panel, new Vector2(90, 90), new Vector2(-60, 220), "common/coin");
        ui.cashText = UITheme.Outlined(UITheme.Label("CashText", panel, new Vector2(360, 100), new Vector2(170, 220), 80, Color.White, display: true), Dark, 4);
        ui.cashText.Alignment = TextAnchor.MiddleLeft;
        ui.moreNode = UITheme.Picture("More", panel, new Vector2(170, 76), new Vector2(280, 120), "ui/button_orange").Node;
        ui.moreText = Text(ui.moreNode, "Text", new Vector2(160, 64), Vector2.Zero, 40, Color.White, display: true);
        var (items, item) = ItemRow(panel, new Vector2(0, -20), 820);
        ui.ItemParent = items;
        ui.Item = item;
        ui.oldPriceText = Text(panel, "OldPrice", new Vector2(260, 50), new Vector2(-200, -160), 38, Faded);
        UITheme.Picture("Strike", ui.oldPriceText.Node, new Vector2(130, 4), Vector2.Zero, "ui/white", Faded);
        // The clock and the time share one box, so hiding that node hides both. Their offsets are
        // relative to it: the clock lands at 200 - 150 = 50 across the panel.
        ui.timeNode = UITheme.Box("Time", panel, new Vector2(360, 60), new Vector2(200, -160));
        UITheme.Picture("Clock", ui.timeNode, new Vector2(44, 44), new Vector2(-150, 0), "common/clock_badge");
        ui.timeText = Text(ui.timeNode, "Text", new Vector2(300, 50), new Vector2(20, 0), 38, UITheme.Body);
        ui.buyBtn = UITheme.Button("BuyBtn", panel, new Vector2(380, 140), new Vector2(0, -300));
        ui.priceText = ui.buyBtn.buttonTxt!.GetComponent<Label>();
        return panel.Parent!;
    }

    public static Node BuildPiggyBankUI()
    {
        var panel = WindowKit.Window<PiggyBankUI>(UIName.PiggyBankUI, new Vector2(920, 1000), "", out var ui, "ui/ribbon_purple");
        // The ribbon's label is kept in a field as well as filled here, so the window can still
        // change its title later.
        ui.titleText = panel.Find("Ribbon/Title")!.GetComponent<Label>();
        ui.titleText!.Text = UITheme.Term("Code/PIGGY BANK", "PIGGY BANK");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(410, 440));
        ui.piggyRoot = UITheme.Box("PiggyRoot", panel, new Vector2(360, 300), new Vector2(0, 210));
        // The three pictures lie on top of each other in tier order, so list index 0 holds piggy_1
        // and index 2 holds piggy_3. All start active.
        for (int t = 1; t <= 3; t++)
            ui.piggyIcons.Add(UITheme.Picture("Piggy" + t, ui.piggyRoot, new Vector2(340, 290), Vector2.Zero, "shop/piggy_" + t).Node);
        ui.tabNode = UITheme.Picture("Tab", panel, new Vector2(170, 80), new Vector2(300, 310), "ui/button_orange").Node;
        ui.tabText = Text(ui.tabNode, "Text", new Vector2(150, 66), Vector2.Zero, 44, Color.White, display: true);
        ui.cashNode = UITheme.Box("Cash", panel, new Vector2(400, 80), new Vector2(0, 30));
        ui.cashIcon = UITheme.Picture("Icon", ui.cashNode, new Vector2(70, 70), new Vector2(-120, 0), "common/coin").Node;
        ui.cashText = UITheme.Outlined(UITheme.Label("CashText", ui.cashNode, new Vector2(260, 76), new Vector2(50, 0), 62, Color.White, display: true), Dark, 4);
        // Placed exactly where the cash box is, as its alternative: the two would overlap if both
        // were shown.
        ui.cashFullNode = Text(panel, "Full", new Vector2(400, 80), new Vector2(0, 30), 60, Red, UITheme.Term("Code/FULL", "FULL"), display: true).Node;
        var back = UITheme.Picture("Bar", panel, new Vector2(720, 56), new Vector2(0, -60), "ui/progress_bg");
        var fill = UITheme.Picture("Fill", back.Node, new Vector2(704, 40), Vector2.Zero, "ui/progress_fill_pink");
        // A filled image is drawn only in part along its width, so progress changes the fill and
        // not the picture's size of 704.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        ui.progressBar = fill;
        // The mark starts at the middle of the bar, whose ends are at -360 and 360. Its text is a
        // child, so moving the mark carries the number along.
        ui.limitNode = UITheme.Picture("Limit", back.Node, new Vector2(8, 70), Vector2.Zero, "ui/white", Dark).Node;
        ui.limitText = Text(ui.limitNode, "Text", new Vector2(140, 44), new Vector2(0, 56), 34, UITheme.Body);
        ui.maxText = Text(back.Node, "Max", new Vector2(140, 44), new Vector2(360, -50), 34, UITheme.Body);
        ui.describeText = Text(panel, "Desc", new Vector2(780, 150), new Vector2(0, -200), 38, UITheme.Body);
        ui.describeText.Wrap = true;
        ui.buyBtn = UITheme.Button("BuyBtn", panel, new Vector2(380, 140), new Vector2(0, -360));
        ui.priceText = ui.buyBtn.buttonTxt!.GetComponent<Label>();
        // Same size and position as the buy button, so it covers the button exactly while it is
        // shown. It has its own price label because the button's caption lies underneath.
        ui.disableNode = UITheme.Picture("Disable", panel, new Vector2(380, 140), new Vector2(0, -360), "ui/button_grey").Node;
        ui.disablePriceText = UITheme.Outlined(UITheme.Label("Text", ui.disableNode, new Vector2(340, 104), new Vector2(0, 4), 52, Color.White, display: true), Dark, 4);
        return panel.Parent!;
    }

    // ---- side icons ----

    private static Node IconRoot(string name, Node parent)
    {
        var root = UITheme.Box(name, parent, new Vector2(190, 200), Vector2.Zero);
        // The transparent image gives the icon a graphic over its full 190 by 200 area without
        // drawing anything.
        root.AddComponent<Image>().Color = Color.Transparent;
        return root;
    }

    private static Label IconCaption(Node root, string name, Vector2 pos) =>
        UITheme.Outlined(UITheme.Label(name, root, new Vector2(190, 48), pos, 32, Color.White, display: true), Dark, 3);

    public static OfferWidget BuildOfferIcon(Node parent)
    {
        var root = IconRoot("OfferIcon", parent);
        var w = root.AddComponent<OfferWidget>();
        w.iconWidget = root.AddComponent<IconWidget>();
        w.ThisBtn = root.AddComponent<OrvButton>();
        w.ThisBtn.oneClick = false;
        w.ShopItem = UITheme.Picture("ShopItem", root, new Vector2(150, 150), new Vector2(0, 20), "shop/offer_gift").Node;
        // The countdown and the "Only once" caption occupy the same spot inside the badge. The
        // badge's widget receives both nodes, so it can switch between them.
        var badge = UITheme.Box("Badge", root, new Vector2(190, 48), new Vector2(0, -72));
        w.bWidget = badge.AddComponent<BeginnerOfferLimitedWidget>();
        var countDown = UITheme.Box("CountDown", badge, new Vector2(190, 48), Vector2.Zero);
        w.ShowLastTime = IconCaption(countDown, "Time", Vector2.Zero);
        var once = UITheme.Box("Once", badge, new Vector2(190, 48), Vector2.Zero);
        IconCaption(once, "Text", Vector2.Zero).Text = UITheme.Term("Code/Only once", "Only once");
        w.bWidget.countDown = countDown;
        w.bWidget.once = once;
        // The icon starts invisible although its node is active; its scale must be raised before
        // it can be seen.
        root.LocalScale = Vector2.Zero;
        return w;
    }

    public static HolidaySaleWidget BuildHolidayIcon(Node parent)
    {
        var root = IconRoot("HolidaySaleIcon", parent);
        var w = root.AddComponent<HolidaySaleWidget>();
        w.iconWidget = root.AddComponent<IconWidget>();
        w.btn = root.AddComponent<OrvButton>();
        w.btn.oneClick = false;
        UITheme.Picture("Gift", root, new Vector2(150, 150), new Vector2(0, 20), "shop/holiday_gift");
        // Only the countdown is used here, so the caption hangs directly on the root with no badge
        // between.
        w.timeText = IconCaption(root, "Time", new Vector2(0, -72));
        root.LocalScale = Vector2.Zero;
        return w;
    }

    /// <summary>The pig icon: one button per tier, the coin counter beside it and its animator states.</summary>
    public static PiggyBankWidget BuildPiggyIcon(Node parent, bool isCollect)
    {
        var root = IconRoot("PiggyBankIcon", parent);
        var w = root.AddComponent<PiggyBankWidget>();
        w.isCollect = isCollect;
        w.iconWidget = root.AddComponent<IconWidget>();
        var pigs = UITheme.Box("Pigs", root, new Vector2(170, 150), new Vector2(0, 20));
        // Unlike the other icons, the root gets no button: each tier's picture carries its own,
        // stacked in one place. Index 0 of the list is tier 1, and a hidden tier takes its button
        // with it.
        for (int t = 1; t <= 3; t++)
        {
            var pig = UITheme.Picture("Piggy" + t, pigs, new Vector2(170, 145), Vector2.Zero, "shop/piggy_" + t);
            pig.RaycastTarget = true;
            var b = pig.Node.AddComponent<OrvButton>();
            b.oneClick = false;
            w.piggyBtnObjs.Add(pig.Node);
        }
        w.cashBar = UITheme.Picture("CashBar", root, new Vector2(180, 50), new Vector2(0, -72), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Coin", w.cashBar, new Vector2(40, 40), new Vector2(-66, 0), "common/coin");
        w.cashBarText = UITheme.Outlined(UITheme.Label("Text", w.cashBar, new Vector2(120, 44), new Vector2(18, 0), 32, Color.White, display: true), Dark, 3);
        // Both fields refer to the same label, so text written through one replaces text written
        // through the other.
        w.piggyCashText = w.cashBarText;
        // The animator sits on the pigs' box and not on the root. Its clips therefore leave alone
        // the root scale that hides the icon, and the cash bar does not wobble with the pig.
        var anim = pigs.AddComponent<Animator>();
        // Pops in from a fifth of full size, overshoots to 1.1 at 0.25 s and settles at 1 by 0.4
        // s.
        anim.AddState(PiggyBankWidget.AppearState, new AnimationClip(PiggyBankWidget.AppearState)
            .Scale("", (0f, new Vector2(0.2f)), (0.25f, new Vector2(1.1f)), (0.4f, Vector2.One)));
        // Squashes wide and low, then stretches narrow and tall, and ends at normal scale after
        // one second.
        anim.AddState(PiggyBankWidget.CollectState, new AnimationClip(PiggyBankWidget.CollectState)
            .Scale("", (0f, Vector2.One), (0.3f, new Vector2(1.15f, 0.9f)), (0.6f, new Vector2(0.95f, 1.08f)), (1.0f, Vector2.One)));
        // Rocks by turning only, ending upright; this clip does not touch the scale.
        anim.AddState(PiggyBankWidget.CollectFullState, new AnimationClip(PiggyBankWidget.CollectFullState)
            .Rotation("", (0f, 0f), (0.15f, -8f), (0.3f, 8f), (0.45f, -6f), (0.6f, 0f)));
        // Holds scale 1 for a moment, which puts the pig back to normal size if the pulse below is
        // left halfway.
        anim.AddState(PiggyBankWidget.NormalState, new AnimationClip(PiggyBankWidget.NormalState)
            .Scale("", (0f, Vector2.One), (0.1f, Vector2.One)));
        // The one looping clip. It begins and ends at scale 1 with its peak of 1.06 in the middle,
        // so the repeat shows no jump.
        anim.AddState(PiggyBankWidget.FullState, new AnimationClip(PiggyBankWidget.FullState, loop: true)
            .Scale("", (0f, Vector2.One), (0.5f, new Vector2(1.06f)), (1f, Vector2.One)));
        w.piggyAnim = anim;
        root.LocalScale = Vector2.Zero;
        return w;
    }
}
