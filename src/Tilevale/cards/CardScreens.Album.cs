/*
 * Builds the node trees of the set screen, the wild-card use screen and the shop's card-pack row,
 * and fills in the fields of the components that run them. BuildCardSet uses CardPlace both for
 * its nine grid places and for the enlarged card. BuildWildCardUse hands its list a row from
 * BuildMissingRow, which gets its card from BuildMissingCard; row height, grid cell and card all
 * start from MissingSize, so they change together. BuildShopCardRow makes its three packs first
 * and their tips from BuildShopTip afterwards. Child order matters in these trees, because nodes
 * added later are drawn over earlier ones. Node names matter too where clips and OpenClose are
 * given them.
 */
using Tilevale.Flow;

namespace Tilevale.Cards;

public static partial class CardScreens
{
    /// <summary>
    /// Size of one grid place. BuildCardSet spaces places 305 across and 390 down, so 270 by 370
    /// leaves gaps of 35 and 20; a larger size needs a larger spacing there.
    /// </summary>
    private static readonly Vector2 PlaceSize = new(270, 370);

    // ---- set screen ----

    /// <summary>A card place: the owned face (frame by grade, picture, stars, name) and the missing face (a
    /// locked frame with "?" and the name), with its tap targets and tip anchors.</summary>
    private static CardNodeInfo CardPlace(Node parent, string name, Vector2 size, Vector2 pos, bool buttons)
    {
        var n = UITheme.Box(name, parent, size, pos);
        var info = n.AddComponent<CardNodeInfo>();
        // The faces and frames go under this inner box, while the NEW ribbon and tip anchors hang
        // on the outer node, so moving or scaling the inner box leaves those alone.
        var card = UITheme.Box("Card", n, size, Vector2.Zero);
        info.cardNode = card;
        // The sprite lists go to the component along with a single image per frame, so a grade is
        // shown by swapping a sprite. CardFace works differently and builds one frame node per
        // grade.
        info.unlockBgList = CardArt.FrameSprites();
        info.lockBgList = CardArt.LockSprites();
        info.imgFrameHold = UITheme.Picture("FrameHold", card, size, Vector2.Zero, CardArt.GradeFrames[0]);
        info.imgFrameUnHold = UITheme.Picture("FrameUnHold", card, size, Vector2.Zero, UITheme.DarkPanelSprite);
        // Sizes and offsets here are mostly fractions of the place size, so the same code serves
        // both uses: a 270 by 370 place gets art of 226.8 by 222, and the 560 by 770 enlarged card
        // gets 470.4 by 462.
        var artSize = new Vector2(size.X * 0.84f, size.Y * 0.6f);
        var hold = UITheme.Box("HoldFace", card, size, Vector2.Zero);
        info.holdFace = hold;
        var art = UITheme.Picture("Art", hold, artSize, new Vector2(0, size.Y * 0.1f), UITheme.SlotSprite, CardArt.Cream);
        // No sprite is given yet. The picture is inset by 7 on each side of the art slot, and the
        // placeholder below has the same size, so one covers the place of the other.
        info.cardImage = UITheme.Picture("Picture", art.Node, artSize - new Vector2(14), Vector2.Zero, null);
        info.cardImage.PreserveAspect = true;
        info.loadingNode = CardArt.Placeholder(art.Node, artSize - new Vector2(14));
        info.stars = CardArt.Stars(hold, "Stars", new Vector2(0, -size.Y * 0.25f), size.Y * 0.085f, 1);
        info.title1 = CardArt.Text("Name", hold, new Vector2(size.X - 24, size.Y * 0.13f), new Vector2(0, -size.Y * 0.38f), size.Y * 0.085f, Color.White, CardArt.Ink);
        var un = UITheme.Box("UnholdFace", card, size, Vector2.Zero);
        // Both faces lie at the same position and neither is switched off here, so whoever fills
        // the place has to show one and hide the other through holdFace and unholdFace.
        info.unholdFace = un;
        UITheme.Picture("Slot", un, artSize, new Vector2(0, size.Y * 0.1f), UITheme.SlotSprite, new Color(0x4A, 0x44, 0x5C));
        CardArt.Text("Mark", un, artSize * 0.8f, new Vector2(0, size.Y * 0.12f), size.Y * 0.3f, new Color(0x9A, 0x94, 0xA8), new Color(0x2E, 0x2A, 0x3A));
        // The lookup relies on the node name given on the line before; renaming only one of them
        // makes Find miss and this line fail.
        un.Find("Mark")!.GetComponent<Label>()!.Text = "?";
        UITheme.Picture("Lock", un, new Vector2(size.X * 0.24f), new Vector2(size.X * 0.3f, -size.Y * 0.12f), "common/lock");
        info.title2 = CardArt.Text("Name", un, new Vector2(size.X - 24, size.Y * 0.13f), new Vector2(0, -size.Y * 0.38f), size.Y * 0.085f, new Color(0xD8, 0xD2, 0xE8), new Color(0x2E, 0x2A, 0x3A));
        var tip = UITheme.Picture("NewTip", n, new Vector2(size.X * 0.5f, size.Y * 0.13f), new Vector2(size.X * 0.32f, size.Y * 0.47f), "ui/ribbon_red").Node;
        tip.LocalRotation = -12;
        CardArt.Text("Text", tip, new Vector2(size.X * 0.42f, size.Y * 0.1f), new Vector2(0, 2), size.Y * 0.07f, Color.White, new Color(0x8C, 0x1E, 0x1E)).Text = UITheme.Term("Code/NEW", "NEW");
        info.newTip = tip;
        // The grid places pass true. The enlarged card passes false, so its two button fields are
        // not assigned here and must not be counted on.
        if (buttons)
        {
            info.holdCardButton = Tap(hold);
            info.unholdCardButton = Tap(un);
        }
        // Anchor points for bubbles above and below the card, inside its edges: at a height of 370
        // they sit 155.4 from the centre, while the edge is at 185.
        info.wildChargePos1 = UITheme.Box("TipTop", n, new Vector2(10, 10), new Vector2(0, size.Y * 0.42f));
        info.wildChargePos2 = UITheme.Box("TipBottom", n, new Vector2(10, 10), new Vector2(0, -size.Y * 0.42f));
        // The clip is given the name of the inner box made above, so rename both together.
        info.animator = n.AddComponent<Animator>().AddState("Get", CardArt.GetClip("Card"));
        return info;
    }

    /// <summary>
    /// Builds the set screen in drawing order: dim layer, main panel, enlarged card, then tips, so
    /// that the enlarged card covers the panel and a bubble can show over either. Text, cards and
    /// rewards that depend on the chosen set are left for CardSetUI to fill through the fields
    /// assigned here.
    /// </summary>
    public static Node BuildCardSet()
    {
        var (root, ui) = UITheme.Screen<CardSetUI>(UIName.CardSetUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(1020, 1640), new Vector2(0, 0));
        ui.title = UITheme.Ribbon(panel, new Vector2(860, 170), new Vector2(0, 790)).GetComponent<Label>();
        ui.closeButton = UITheme.CloseButton(panel, new Vector2(450, 760));
        var grid = UITheme.Box("Cards", panel, new Vector2(960, 1200), new Vector2(0, 110));
        for (int i = 0; i < 9; i++)
        {
            // Places run left to right, then top to bottom, and ui.cards keeps that order. Index 0
            // lands at (-305, 390), index 5 at (305, 0) and index 8 at (305, -390). The integer
            // division i / 3 picks the row.
            var pos = new Vector2((i % 3 - 1) * 305, 390 - (i / 3) * 390);
            ui.cards.Add(CardPlace(grid, "Card" + i, PlaceSize, pos, true));
        }

        // The reward bar: the set's rewards with the chest, or the claimed mark.
        var bar = UITheme.Picture("RewardBar", panel, new Vector2(900, 200), new Vector2(0, -560), UITheme.SlotSprite, new Color(255, 236, 205)).Node;
        ui.rewardBarButton = bar.AddComponent<OrvButton>();
        ui.rewardBarButton.oneClick = false;
        // Tap would add a plain Button, but this field needs an OrvButton, so the image is made to
        // catch taps by hand.
        bar.GetComponent<Image>()!.RaycastTarget = true;
        // This node and CompleteNode fill the same area of the bar, and both are left on here;
        // they are meant to be shown in turn through ui.rewardNode and ui.completeNode.
        var reward = UITheme.Box("RewardNode", bar, new Vector2(900, 200), Vector2.Zero);
        UITheme.Picture("Chest", reward, new Vector2(170, 150), new Vector2(-350, 0), "common/box6");
        Body(reward, "Text", new Vector2(300, 140), new Vector2(-110, 0), UITheme.Term("Code/Complete the set to win:", "Complete the set to win:"), 36);
        ui.rewardNode = reward;
        var complete = UITheme.Box("CompleteNode", bar, new Vector2(900, 200), Vector2.Zero);
        CardArt.Text("Text", complete, new Vector2(500, 90), new Vector2(-150, 0), 50, CardArt.Gold, CardArt.Ink).Text = UITheme.Term("Code/SET COMPLETE", "SET COMPLETE");
        ui.completeNode = complete;
        var tipHolder = UITheme.Box("Rewards", bar, new Vector2(360, 160), new Vector2(240, 0));
        // A reward tip is reused as a fixed list inside the bar. Its background is made fully
        // transparent and its node is switched on, so only the items show, without a bubble around
        // them.
        ui.itemsTip = StockScreens.BuildRankItemsTip(tipHolder);
        ui.itemsTip.Node.GetComponent<Image>()!.Color = new Color(255, 255, 255, 0);
        ui.itemsTip.Node.SetActive(true);
        // Half of the bar's height of 200 is 100, so this anchor lies on the bar's top edge.
        ui.rewardBarPopTransform = UITheme.Box("PopAt", bar, new Vector2(10, 10), new Vector2(0, 100));

        var shop = UITheme.Box("ShopObject", panel, new Vector2(600, 150), new Vector2(0, -730));
        ui.shopButton = TextButton("ShopBtn", shop, new Vector2(520, 140), Vector2.Zero, "Code/GET MORE CARDS", "GET MORE CARDS", "ui/button_orange", new Color(0x9A, 0x52, 0x10));
        ui.shopObject = shop;

        // The enlarged card over a dim layer; a tap anywhere closes it.
        var detail = UITheme.Stretch(new Node("Detail", root));
        // The dim layer is a child of its own beside the card, so the clips below can fade it
        // while they scale only the card. It also carries the close button, which therefore covers
        // the whole screen.
        var ddim = UITheme.Stretch(new Node("Dim", detail)).AddComponent<Image>();
        ddim.Color = new Color(0x0C, 0x10, 0x24, 0xD0);
        ui.detailCloseButton = ddim.Node.AddComponent<OrvButton>();
        ui.detailCloseButton.oneClick = false;
        ui.detailCloseButton.Transition = ButtonTransition.None;
        CardArt.Rays(detail, Vector2.Zero, 1300, new Color(255, 240, 200, 22));
        ui.detailNode = CardPlace(detail, "DetailCard", new Vector2(560, 770), Vector2.Zero, false);
        // The clips find their targets by the names "DetailCard" and "Dim". Open overshoots to
        // 1.08 at 0.25 and settles at 1 by 0.35; Close brings scale and alpha to 0 by 0.3. Neither
        // clip has a track that switches the node off, so that is a separate step for the code
        // that plays them.
        ui.detailAnimator = detail.AddComponent<Animator>()
            .AddState("Open", new AnimationClip("Open").Scale("DetailCard", (0f, 0.2f), (0.25f, 1.08f), (0.35f, 1f)).Alpha("Dim", (0f, 0f), (0.2f, 1f)))
            .AddState("Close", new AnimationClip("Close").Scale("DetailCard", (0f, 1f), (0.3f, 0f)).Alpha("Dim", (0f, 1f), (0.3f, 0f)));
        // Switched off last, once its children and animator are in place, so the screen starts
        // without the enlarged card.
        detail.SetActive(false);

        var tips = UITheme.Stretch(new Node("Tips", root));
        ui.popTipReward = TextTip(tips, "Code/Collect all 9 cards of this set to win its reward!", "Collect all 9 cards of this set to win its reward!");
        ui.popTipNoWild = TextTip(tips, "Code/You need a Wild Card to get this card. Find it in card packs!", "You need a Wild Card to get this card. Find it in card packs!");
        var withWild = TextTip(tips, "Code/Use a Wild Card to get this card?", "Use a Wild Card to get this card?");
        // The button is a child of the bubble's content, so it moves, shows and hides with the
        // bubble.
        var use = UITheme.Button("UseBtn", withWild.content!, new Vector2(300, 110), Vector2.Zero);
        use.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/USE", "USE");
        use.oneClick = false;
        UITheme.Picture("Wild", use.Node, new Vector2(70, 70), new Vector2(-110, 0), CardArt.WildCardSprite);
        withWild.Node.AddComponent<WildCardDirectUse>().useButton = use;
        // A tap on the use button must reach it: the bubble hides on release only outside its content.
        withWild.hideInArea = false;
        ui.popTipWithWild = withWild;
        // The second argument is the name of the panel node, so the two strings must stay the
        // same.
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    // ---- wild-card use ----

    public static Node BuildWildCardUse()
    {
        var (root, ui) = UITheme.Screen<WildCardUseUI>(UIName.WildCardUseUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(1020, 1700), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(860, 170), new Vector2(0, 820)).GetComponent<Label>()!.Text = UITheme.Term("Code/USE WILD CARDS", "USE WILD CARDS");
        ui.closeButton = UITheme.CloseButton(panel, new Vector2(450, 790));
        // Passing false leaves the counter without a button, so here it only shows the count.
        ui.wildCardWidget = WildWidget(panel, new Vector2(-360, 660), 130, false);
        Body(panel, "Hint", new Vector2(560, 110), new Vector2(40, 660), UITheme.Term("Code/Pick the cards you want.", "Pick the cards you want."), 40);
        var info = UITheme.Button("InfoBtn", panel, new Vector2(100, 100), new Vector2(400, 660), sprite: "ui/button_blue");
        info.buttonTxt!.GetComponent<Label>()!.Text = "?";
        ui.infoButton = info;

        var viewport = UITheme.Box("Viewport", panel, new Vector2(960, 1160), new Vector2(0, 0));
        var list = UITheme.VerticalList<UIFlexibleHeightScrollView>(viewport);
        // The list gets one row built without a parent, to serve as the pattern for its rows.
        list.Item = BuildMissingRow();
        ui.scrollView = list;
        // Entry i is the height of a row with i + 1 lines: 450, 750 and 1050. Three lines of three
        // cards hold the nine cards of a set, and the tallest row still fits the viewport's height
        // of 1160.
        ui.heightList = [RowHeight(1), RowHeight(2), RowHeight(3)];

        ui.useButton = TextButton("UseBtn", panel, new Vector2(480, 150), new Vector2(0, -740), "Code/USE", "USE");
        // The grey twin has the same size, place and caption as the button above. Both are left on
        // here, so the screen's code has to show just one of them.
        ui.useGrayButton = TextButton("UseGrayBtn", panel, new Vector2(480, 150), new Vector2(0, -740), "Code/USE", "USE", "ui/button_grey", new Color(0x5A, 0x5A, 0x5A));
        var tips = UITheme.Stretch(new Node("Tips", root));
        ui.popTip = TextTip(tips, "Code/Pick this card to complete the set!", "Pick this card to complete the set!");
        ui.boxTip = StockScreens.BuildRankItemsTip(tips);
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>
    /// Shared by RowHeight, the grid's cells and the card itself. Changing it in one place keeps
    /// the heights given to the list in step with what the grid lays out.
    /// </summary>
    private static readonly Vector2 MissingSize = new(200, 274);

    /// <summary>Height of a row with <paramref name="lines"/> lines of up to three cards.</summary>
    private static float RowHeight(int lines) => 130 + lines * (MissingSize.Y + 26) + 20;

    /// <summary>
    /// Builds the list's row: a header ribbon with title, count and chest, and below it a grid
    /// holding one missing card as the pattern. Everything is hung from the top edge, so a row with
    /// more lines grows downwards and its header stays put.
    /// </summary>
    private static MissingCardNodeItem BuildMissingRow()
    {
        // A row's view is the height of its tallest case; the list places each row by its own height.
        var row = new Node("MissingRow") { SizeDelta = new Vector2(940, RowHeight(1)) };
        row.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        row.Pivot = new Vector2(0.5f, 1);
        var item = row.AddComponent<MissingCardNodeItem>();
        var head = UITheme.Picture("Head", row, new Vector2(920, 110), Vector2.Zero, UITheme.RibbonSprite).Node;
        head.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // The ribbon is 110 high and centred at -62, so it covers -7 to -117 and ends just above
        // the cards, which start at -130.
        head.AnchoredPosition = new Vector2(0, -62);
        item.titleText = CardArt.Text("Title", head, new Vector2(520, 70), new Vector2(-80, 6), 46, Color.White, UITheme.TitleOutline);
        item.collectText = CardArt.Text("Collect", head, new Vector2(160, 70), new Vector2(260, 6), 42, Color.White, UITheme.TitleOutline);
        var box = UITheme.Picture("Box", head, new Vector2(110, 96), new Vector2(400, 10), "common/box6");
        item.boxImg = box;
        item.boxButton = Tap(box.Node);
        item.boxPopPos = UITheme.Box("BoxPop", head, new Vector2(10, 10), new Vector2(160, -70));
        var cards = UITheme.Box("Cards", row, new Vector2(900, 300), Vector2.Zero);
        cards.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        cards.Pivot = new Vector2(0.5f, 1);
        // This offset is the same 130 that RowHeight starts with; if the header changes, change
        // both.
        cards.AnchoredPosition = new Vector2(0, -130);
        var grid = cards.AddComponent<GridLayoutGroup>();
        grid.CellSize = MissingSize;
        grid.Spacing = new Vector2(40, 26);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // RowHeight counts on three cards to a line. Seven cards make three lines, which take 3 *
        // 274 + 2 * 26 = 874 below the header, within the 1050 of RowHeight(3).
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        item.missingCard = BuildMissingCard(cards);
        return item;
    }

    /// <summary>
    /// Makes a smaller version of the owned face in CardPlace, with a check mark in place of the
    /// missing face. The button sits on the frame's image, which spans the whole card, so a tap
    /// anywhere on the card can pick it.
    /// </summary>
    private static MissingCard BuildMissingCard(Node parent)
    {
        var size = MissingSize;
        var n = UITheme.Box("MissingCard", parent, size, Vector2.Zero);
        var m = n.AddComponent<MissingCard>();
        m.unlockBgList = CardArt.FrameSprites();
        m.imgFrame = UITheme.Picture("Frame", n, size, Vector2.Zero, CardArt.GradeFrames[0]);
        m.imgFrame.RaycastTarget = true;
        m.button = m.imgFrame.Node.AddComponent<Button>();
        var artSize = new Vector2(size.X * 0.84f, size.Y * 0.6f);
        var art = UITheme.Picture("Art", n, artSize, new Vector2(0, size.Y * 0.1f), UITheme.SlotSprite, CardArt.Cream);
        m.cardImg = UITheme.Picture("Picture", art.Node, artSize - new Vector2(12), Vector2.Zero, null);
        m.cardImg.PreserveAspect = true;
        m.loadingNode = CardArt.Placeholder(art.Node, artSize - new Vector2(12));
        m.stars = CardArt.Stars(n, "Stars", new Vector2(0, -size.Y * 0.25f), size.Y * 0.085f, 1);
        m.title = CardArt.Text("Name", n, new Vector2(size.X - 20, size.Y * 0.13f), new Vector2(0, -size.Y * 0.38f), size.Y * 0.085f, Color.White, CardArt.Ink);
        var check = UITheme.Picture("Check", n, new Vector2(110, 110), new Vector2(0, size.Y * 0.1f), "ui/button_green").Node;
        CardArt.Text("Mark", check, new Vector2(90, 90), new Vector2(0, 4), 70, Color.White, UITheme.ButtonOutline).Text = "✓";
        m.checkObj = check;
        // A card starts unpicked; checkObj is the handle for showing the mark.
        check.SetActive(false);
        // The three anchors lie exactly on the card's edges: 100 to the right and 137 up or down
        // from its centre. They let a bubble be placed on a side that has room.
        m.rightPopPos = UITheme.Box("PopRight", n, new Vector2(10, 10), new Vector2(size.X / 2, 0));
        m.topPopPos = UITheme.Box("PopTop", n, new Vector2(10, 10), new Vector2(0, size.Y / 2));
        m.bottomPopPos = UITheme.Box("PopBottom", n, new Vector2(10, 10), new Vector2(0, -size.Y / 2));
        return m;
    }

    // ---- shop row ----

    /// <summary>The shop's card-pack row: three packs with their card counts and coin prices.</summary>
    public static CardShopItem BuildShopCardRow(Node parent)
    {
        var row = UITheme.Picture("shopCardItem", parent, new Vector2(980, 520), Vector2.Zero, UITheme.PanelSprite).Node;
        var item = row.AddComponent<CardShopItem>();
        UITheme.Ribbon(row, new Vector2(640, 120), new Vector2(0, 205)).GetComponent<Label>()!.Text = UITheme.Term("Code/CARD PACKS", "CARD PACKS");
        var buys = new List<Button>();
        var infos = new List<Button>();
        var prices = new List<Label>();
        // The loop reads entries 0 to 2, so the config must hold at least three counts; a shorter
        // list would fail here.
        var counts = GameConfig.Card.ShopPackCount;
        var tips = new List<(CardShopWidget widget, int count)>();
        for (int i = 0; i < 3; i++)
        {
            // Names count from 1 while sprites and counts use the index from 0. The slots are 300
            // wide and 315 apart, which leaves a gap of 15.
            var slot = UITheme.Picture("Pack" + (i + 1), row, new Vector2(300, 380), new Vector2((i - 1) * 315, -50), UITheme.SlotSprite, new Color(255, 236, 205)).Node;
            UITheme.Picture("Icon", slot, new Vector2(180, 180), new Vector2(0, 70), CardArt.PackSprite(i));
            // The text is translated first and v1 replaced afterwards, so each translation must
            // keep the mark v1. A count of 5 turns "v1 cards" into "5 cards"; the invariant
            // culture keeps the digits the same in every language.
            CardArt.Text("Count", slot, new Vector2(260, 56), new Vector2(0, -40), 40, UITheme.Body, null).Text =
                UITheme.Term("Code/v1 cards", "v1 cards").Replace("v1", counts[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
            var buy = UITheme.Button("BuyBtn", slot, new Vector2(250, 110), new Vector2(0, -130), captionName: null);
            buy.oneClick = false;
            UITheme.Picture("Coin", buy.Node, new Vector2(70, 70), new Vector2(-70, 4), "common/coin");
            // The label is created without text. Its price is filled in later through
            // priceTextList.
            var price = CardArt.Text("Price", buy.Node, new Vector2(140, 70), new Vector2(30, 4), 48, Color.White, UITheme.ButtonOutline);
            prices.Add(price);
            buys.Add(buy);
            var infoBtn = UITheme.Picture("InfoBtn", slot, new Vector2(64, 64), new Vector2(110, 150), "ui/button_blue").Node;
            CardArt.Text("Text", infoBtn, new Vector2(50, 50), new Vector2(0, 2), 40, Color.White, UITheme.TitleOutline).Text = "i";
            var widget = infoBtn.AddComponent<CardShopWidget>();
            widget.tipButton = Tap(infoBtn);
            infos.Add(widget.tipButton);
            widget.popTopPos = UITheme.Box("PopTop", infoBtn, new Vector2(10, 10), new Vector2(0, 40));
            widget.popBottomPos = UITheme.Box("PopBottom", infoBtn, new Vector2(10, 10), new Vector2(0, -40));
            // The widget is kept with its count until the slots are finished, because its tip is
            // built in the second loop.
            tips.Add((widget, counts[i]));
        }
        // The info tips come after every pack, so a tip is drawn over the packs beside it.
        var tipLayer = UITheme.Box("Tips", row, new Vector2(10, 10), Vector2.Zero);
        for (int i = 0; i < tips.Count; i++)
        {
            var tip = BuildShopTip(tipLayer, tips[i].count);
            // The last pack's info button sits near the right edge: its bubble leans left to stay on the screen.
            if (i == tips.Count - 1) tip.upParam.contentXOffset = tip.downParam.contentXOffset = LastPackTipLean;
            // Ties each info button to its own tip. Up to this point the widget has a button and
            // two anchors but nothing to show.
            tips[i].widget.popTip = tip;
        }
        // The three arrays share one order, so index i means the same pack in each; an item added
        // to one list must be added to all three.
        item.buyButtonList = buys.ToArray();
        item.infoButtonList = infos.ToArray();
        item.priceTextList = prices.ToArray();
        return item;
    }

    /// <summary>How far the last pack's info bubble is moved left of its button (design units).</summary>
    public const float LastPackTipLean = -130;

    /// <summary>
    /// Builds one hidden info bubble. The arrow is a plain square turned by 45 degrees so that a
    /// corner points out, and the content box is added after it, so it is drawn over the part of
    /// the arrow it overlaps. BuildShopCardRow then adjusts the last one and hands each to its
    /// widget.
    /// </summary>
    private static CardShopPopTip BuildShopTip(Node parent, int count)
    {
        var n = UITheme.Box("PopTip", parent, new Vector2(10, 10), Vector2.Zero);
        var tip = n.AddComponent<CardShopPopTip>();
        var arrow = UITheme.Picture("Arrow", n, new Vector2(40, 40), new Vector2(0, 20), "ui/white", StockScreens.DarkPanelFill).Node;
        arrow.LocalRotation = 45;
        tip.arrow = arrow;
        tip.content = UITheme.Picture("Content", n, new Vector2(420, 140), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        Body(tip.content, "Text", new Vector2(380, 110), Vector2.Zero,
            UITheme.Term("Code/v1 cards of the sets you have unlocked. Higher grades are rarer.", "v1 cards of the sets you have unlocked. Higher grades are rarer.")
                .Replace("v1", count.ToString(System.Globalization.CultureInfo.InvariantCulture)), 32, Color.White);
        n.SetActive(false);
        return tip;
    }
}
