/*
 * Builds the notice, tip, waiting, coin flight and reward chest screens with their sprites and
 * texts, along with reward slots and two reward tips. Register passes the registry a builder for
 * each screen, for some also a callback that opens it with sample content, and two pages that show
 * the tips over a sample panel. Builders get their root and parts from UITheme and store the parts
 * in the fields of the component they serve. RewardIcon is the shared piece under both kinds of
 * slot and the rank tip. Node names matter, since animations find their targets by path.
 */
namespace Tilevale.UI;

/// <summary>The screens of the interface framework itself (notices, tips, waiting, the coin flight, reward chest) and the
/// builders of the reward views and tips other screens put in their trees.</summary>
public static class StockScreens
{
    /// <summary>Gallery pages of the two reward tips, each shown over a sample prize panel.</summary>
    public const string PopTipPage = "PopTip", RankItemsTipPage = "RankItemsTip";

    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.NoticeUI, BuildNotice, _ =>
            UIHelp.Prompt("Your progress is saved on this device.\nConnect to the internet to keep it safe in the cloud.", "NOTICE", null, "OK"));
        registry.Register(UIName.TipUI, BuildTip, _ => UIHelp.ShowTip("Not enough coins yet!"));
        registry.Register(UIName.WaitingUI, BuildWaiting);
        registry.Register(UIName.FlyCashUI, BuildFlyCash);
        registry.Register(UIName.BoxRewardUI, BuildBoxReward, _ =>
        {
            // The pattern match skips initView when Open yields null or a screen of another type.
            if (UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box) box.initView(1, UIFramework.SampleRewards(5), true);
        });
        registry.RegisterPage(PopTipPage, loop =>
        {
            // The tip is built on the stack's tips canvas, apart from the sample panel. Positions
            // are read inside the callback, not captured before it, because the chests have their
            // final places only after layout; chests[1] is the second chest, matching the text.
            var stack = UIFramework.SampleStack(loop);
            var chests = UIFramework.SamplePrizePanel(stack);
            var tip = BuildPopTip(stack.tipsCanvas!);
            // Tips are shown on a tap, once the screen is laid out; the sample waits for that too.
            UIFramework.AfterLayout(() => tip.showPopTipAtPos(chests[1].WorldPosition, chests[1].WorldPosition, "Prizes for 2nd place", UIFramework.SampleRewards(5)));
            return stack.Node;
        });
        registry.RegisterPage(RankItemsTipPage, loop =>
        {
            var stack = UIFramework.SampleStack(loop);
            var chests = UIFramework.SamplePrizePanel(stack);
            var tip = BuildRankItemsTip(stack.tipsCanvas!);
            UIFramework.AfterLayout(() => tip.showItemsTips(UIFramework.SampleRewards(4), chests[0].WorldPosition + new Vector2(40, 430)));
            return stack.Node;
        });
    }

    /// <summary>
    /// The message is a child of the Inner picture, not of the panel, so the two move together; 720
    /// by 260 inside 780 by 300 leaves 30 free at the sides and 20 above and below.
    /// </summary>
    public static Node BuildNotice()
    {
        var (root, ui) = UITheme.Screen<NoticeUI>(UIName.NoticeUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(880, 640), new Vector2(0, 40));
        ui.TitleMsg = UITheme.Ribbon(panel, new Vector2(760, 160), new Vector2(0, 320));
        var inner = UITheme.Picture("Inner", panel, new Vector2(780, 300), new Vector2(0, 40), UITheme.SlotSprite, new Color(255, 236, 205));
        ui.ShowMsg = UITheme.Label("Message", inner.Node, new Vector2(720, 260), Vector2.Zero, 44);
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(400, 280));
        ui.OkBtn = UITheme.Button("OkBtn", panel, new Vector2(420, 140), new Vector2(0, -220));
        ui.OkBtnText = ui.OkBtn.buttonTxt;
        // Must be given the name of the panel node created above; renaming just one of them breaks
        // the link between the animation and its target.
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    public static Node BuildTip()
    {
        var (root, ui) = UITheme.Screen<TipUI>(UIName.TipUI);
        var panel = UITheme.Picture("Panel", root, new Vector2(880, 150), new Vector2(0, 260), UITheme.DarkPanelSprite, new Color(255, 255, 255, 235)).Node;
        ui.ShowPanel = panel.AddComponent<CanvasGroup>();
        // Touches pass through the tip to the screen beneath, so showing one does not block play.
        ui.ShowPanel.BlocksRaycasts = false;
        ui.ShowMsgText = UITheme.Label("Message", panel, new Vector2(800, 110), Vector2.Zero, 46, UITheme.ToastText);
        return root;
    }

    public static Node BuildWaiting()
    {
        var (root, _) = UITheme.Screen<BaseUI>(UIName.WaitingUI);
        root.GetComponent<BaseUI>()!.IsPlaySound = false;
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(420, 380), Vector2.Zero, UITheme.DarkPanelSprite);
        var spinner = UITheme.Box("Spinner", panel, new Vector2(160, 160), new Vector2(0, 50));
        for (int i = 0; i < 8; i++)
        {
            // Eight dots sit 45 degrees apart on a circle of radius 62, their alpha rising from a
            // quarter to full. Dot 0 is at (62, 0) with alpha 63, dot 2 at about (0, 62) with 118,
            // and dot 7 has 255. The uneven alpha is what makes the turning visible, as equal dots
            // would look the same after every eighth of a turn.
            float a = MathHelper.TwoPi * i / 8;
            UITheme.Picture("Dot" + i, spinner, new Vector2(34, 34), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 62, "common/red_dot",
                new Color(255, 255, 255, (int)(255 * (0.25f + 0.75f * i / 7f))));
        }
        spinner.AddComponent<Spin>();
        UITheme.Label("Message", panel, new Vector2(360, 70), new Vector2(0, -110), 40, Color.White).GetComponent<Label>()!.Text =
            UITheme.Term("Code/Please wait...", "Please wait...");
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>
    /// Makes a coin bar with its icon and amount. The shop button and its marks exist only with
    /// plus; otherwise ShopBtn, AddObj and SaleObj are not assigned, so users of the widget must
    /// allow for that.
    /// </summary>
    private static CashBarWidget CashBar(string name, Node parent, Vector2 pos, bool plus)
    {
        var bar = UITheme.Picture(name, parent, new Vector2(330, 90), pos, UITheme.DarkPanelSprite).Node;
        var w = bar.AddComponent<CashBarWidget>();
        w.CoinObj = UITheme.Picture("Coin", bar, new Vector2(100, 100), new Vector2(-150, 0), "common/coin").Node;
        w.CashTxt = UITheme.Label("CashTxt", bar, new Vector2(180, 70), new Vector2(10, 0), 48, Color.White, display: true);
        if (plus)
        {
            var shop = UITheme.Picture("ShopBtn", bar, new Vector2(76, 76), new Vector2(140, 0), "ui/button_green");
            // This button is assembled from a plain picture instead of UITheme.Button, so the
            // raycast target, the OrvButton and the listener are set up by hand; without the
            // target a tap would not reach it.
            shop.RaycastTarget = true;
            w.ShopBtn = shop.Node;
            var shopBtn = shop.Node.AddComponent<OrvButton>();
            shopBtn.oneClick = false;
            shopBtn.AddListener(w.OnOpenShop);
            w.AddObj = UITheme.Label("Add", w.ShopBtn, new Vector2(60, 60), new Vector2(0, 4), 54, Color.White, display: true);
            w.AddObj.GetComponent<Label>()!.Text = "+";
            w.SaleObj = UITheme.Picture("Sale", w.ShopBtn, new Vector2(90, 44), new Vector2(0, 44), "ui/ribbon_red").Node;
            UITheme.Label("Text", w.SaleObj, new Vector2(80, 36), Vector2.Zero, 26, Color.White).GetComponent<Label>()!.Text = "SALE";
            w.SaleObj.SetActive(false);
        }
        return w;
    }

    /// <summary>
    /// Both bars are built at the same place and only the one with the shop button starts active,
    /// so switching between them means turning one off as the other goes on. CashObj also starts
    /// inactive, which keeps the loose coin unseen when the screen opens.
    /// </summary>
    public static Node BuildFlyCash()
    {
        var (root, ui) = UITheme.Screen<FlyCashUI>(UIName.FlyCashUI);
        ui.IsPlaySound = false;
        var top = new Node("Top", root);
        // Ties the bars to the middle of the top edge, so screen height does not change their
        // distance from it.
        top.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        top.SizeDelta = new Vector2(1080, 200);
        top.AnchoredPosition = new Vector2(0, -140);
        ui.WithPlusCashBar = CashBar("WithPlusCashBar", top, new Vector2(-300, 0), true);
        ui.NoPlusCashBar = CashBar("NoPlusCashBar", top, new Vector2(-300, 0), false);
        ui.NoPlusCashBar.Node.SetActive(false);
        ui.CashObj = UITheme.Picture("CashObj", root, new Vector2(72, 72), Vector2.Zero, "common/coin").Node;
        ui.CashObj.SetActive(false);
        return root;
    }

    /// <summary>Kinds a reward slot has a ready-made icon for.</summary>
    public static readonly InventoryItemType[] IconKinds =
        Enum.GetValues<InventoryItemType>().Where(t => t >= InventoryItemType.Cash).ToArray();

    /// <summary>The icon sprite of a reward kind ("common/item_" + the kind in snake case).</summary>
    public static string IconSpriteName(InventoryItemType kind)
    {
        // Each capital becomes an underscore and its lower-case letter, while other characters
        // pass unchanged: RemoveAd gives "common/item_remove_ad" and CardPack3 gives
        // "common/item_card_pack3". Renaming an enum member therefore changes which sprite is
        // looked up.
        var sb = new System.Text.StringBuilder("common/item");
        foreach (char c in kind.ToString())
        {
            if (char.IsUpper(c)) sb.Append('_').Append(char.ToLowerInvariant(c));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Icon pictures by kind from <see cref="InventoryItemType.Cash"/> (entry k is kind k + 2).</summary>
    public static Sprite?[] IconSprites() =>
        Enumerable.Range((int)InventoryItemType.Cash, (int)InventoryItemType.CardPack3 - 1)
            .Select(k => UITheme.Sprite(IconSpriteName((InventoryItemType)k))).ToArray();

    /// <summary>One reward icon with a count badge under it.</summary>
    public static RewardIconItem RewardIcon(string name, Node parent, Vector2 size, Vector2 pos, InventoryItemType kind)
    {
        var n = UITheme.Picture(name, parent, size, pos, IconSpriteName(kind)).Node;
        var icon = n.AddComponent<RewardIconItem>();
        icon.type = kind;
        icon.icon = n;
        // Each icon receives its own newly built array, so replacing an entry in one icon leaves
        // the others as they are.
        icon.iconArray = IconSprites();
        icon.removeAdSprite = UITheme.Sprite(IconSpriteName(InventoryItemType.RemoveAd));
        // The badge straddles the picture's lower edge: for a 140-high icon its centre is at −70 −
        // 6 = −76, and with a height of 56 it spans −48 to −104, covering the lowest 22 units of
        // the picture.
        var countBack = UITheme.Box("CountBack", n, new Vector2(size.X, 56), new Vector2(0, -size.Y / 2 - 6));
        icon.countText = UITheme.Label("Count", countBack, new Vector2(size.X + 20, 52), Vector2.Zero, 44, UITheme.CountText, display: true);
        UITheme.Outlined(icon.countText, Color.White, 4);
        return icon;
    }

    /// <summary>
    /// A slot has two views over the same area, the reward icons and the chests, with the chest
    /// view hidden at first. Within each view the pictures lie on one another and start inactive,
    /// so showing something takes both the right view and the right picture in it.
    /// </summary>
    public static RewardTypeNodeItem RewardSlot(string name, Node parent, Vector2 pos)
    {
        var slot = UITheme.Picture(name, parent, new Vector2(220, 240), pos, UITheme.SlotSprite, new Color(255, 240, 214)).Node;
        var item = slot.AddComponent<RewardTypeNodeItem>();
        item.rewardNode = UITheme.Box("Reward", slot, new Vector2(220, 240), Vector2.Zero);
        item.chestNode = UITheme.Box("Chest", slot, new Vector2(220, 240), Vector2.Zero);
        item.chestNode.SetActive(false);
        // Counts from 1 to match the sprite names, so chests[0] shows "common/box1" and chests[2]
        // shows "common/box3".
        for (int b = 1; b <= 3; b++)
        {
            var chest = UITheme.Picture("Chest" + b, item.chestNode, new Vector2(180, 158), Vector2.Zero, "common/box" + b).Node;
            chest.SetActive(false);
            item.chests.Add(chest);
        }
        foreach (var kind in IconKinds)
        {
            // One icon per kind, added in the order of IconKinds; each also records its kind in
            // type, so it can be found without relying on its index.
            var icon = RewardIcon(kind.ToString(), item.rewardNode, new Vector2(140, 140), new Vector2(0, 24), kind);
            icon.Node.SetActive(false);
            item.rewards.Add(icon);
        }
        return item;
    }

    /// <summary>
    /// Entry i is the English text for the term "Code/RANK_REWARD_" plus i + 1, and the loop in
    /// BuildBoxReward reads entries 0 to 2, so the array must keep at least three.
    /// </summary>
    private static readonly string[] RankTexts = ["You finished 1st!", "You finished 2nd!", "You finished 3rd!"];

    public static Node BuildBoxReward()
    {
        var (root, ui) = UITheme.Screen<BoxRewardUI>(UIName.BoxRewardUI);
        UITheme.Dim(root);
        var panel = UITheme.Box("Panel", root, new Vector2(1000, 1500), Vector2.Zero);
        panel.AddComponent<CanvasGroup>();
        var title = UITheme.Ribbon(panel, new Vector2(820, 170), new Vector2(0, 640));
        title.GetComponent<Label>()!.Text = UITheme.Term("Code/REWARDS", "REWARDS");
        // Hangs under the root rather than the panel, so moving or scaling the panel leaves this
        // starting point where it is.
        ui.jumpInitPos = UITheme.Box("JumpFrom", root, new Vector2(10, 10), new Vector2(0, -900));
        ui.rewardBoxMoveNode = UITheme.Box("BoxMove", panel, new Vector2(360, 315), new Vector2(0, 390));
        // The chest picture takes its sprite's own size (the rank views resize it), drawn at 2.25 times.
        ui.rewardBoxImg = UITheme.Box("BoxImg", ui.rewardBoxMoveNode, new Vector2(360, 315), Vector2.Zero);
        var chest = UITheme.Picture("Box", ui.rewardBoxImg, new Vector2(160, 140), Vector2.Zero, "common/box1");
        // Scales 160 by 140 up to 360 by 315, exactly the size of the BoxImg node around it.
        // Scaling instead of sizing keeps the enlargement when the picture takes on another
        // sprite's size.
        chest.Node.LocalScale = new Vector2(2.25f);
        ui.rewardBox = chest.Node;
        // Box b lands at index b − 1, so the twelve entries run from box1 at 0 to box12 at 11.
        ui.iconArray = Enumerable.Range(1, 12).Select(b => UITheme.Sprite("common/box" + b)).ToArray();
        var back = UITheme.Panel("RewardPanel", panel, new Vector2(900, 600), new Vector2(0, -210));
        ui.rewardNode = UITheme.Box("Rewards", back, new Vector2(900, 600), Vector2.Zero);
        for (int i = 0; i < 6; i++)
        {
            // Two rows of three, the first three slots on top: slot 5 gives 5 % 3 = 2, hence x =
            // −270 + 540 = 270 and y = −140. Slots of 220 by 240 leave gaps of 50 between columns
            // and 40 between rows. The names Reward0 to Reward5 are used again in the clip paths
            // below.
            var pos = new Vector2(-270 + (i % 3) * 270, i < 3 ? 140 : -140);
            var slot = RewardSlot("Reward" + i, ui.rewardNode, pos);
            slot.Node.LocalScale = Vector2.Zero; // the reward-show states pop them in
            // Inactive as well as scaled to zero, so unused slots stay out altogether, while an
            // activated one still shows nothing until its scale grows.
            slot.Node.SetActive(false);
            ui.rewardList.Add(slot);
        }
        for (int i = 0; i < 3; i++)
        {
            // The three rank texts lie at one position and start hidden; their order in
            // desTextArray is first, second, third, so index i belongs to rank i + 1.
            var t = UITheme.Label("Des" + i, panel, new Vector2(860, 80), new Vector2(0, 165), 48, Color.White, display: true);
            UITheme.Outlined(t, UITheme.TitleOutline, 3);
            t.GetComponent<Label>()!.Text = UITheme.Term("Code/RANK_REWARD_" + (i + 1), RankTexts[i]);
            t.SetActive(false);
            ui.desTextArray.Add(t);
        }
        ui.closeBtn = UITheme.Button("ClaimBtn", panel, new Vector2(440, 150), new Vector2(0, -630));
        ui.closeBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/CLAIM", "CLAIM");
        // The reward states are added to the same animator that opens and closes the panel, so
        // their clip paths start at the root's child "Panel".
        var anim = UITheme.OpenClose(root, "Panel");
        // The rewards pop up one after another once the chest has landed.
        foreach (var (state, count) in new[] { ("openBoxRewardShow4", 4), ("openBoxRewardShow", 5), ("openBoxRewardShow6", 6) })
        {
            var clip = new AnimationClip(state);
            for (int i = 0; i < 6; i++)
            {
                // Slot i stays at zero until 0.08 × i seconds, overshoots to 1.1 after another 0.2
                // and rests at 1 after 0.3. Slot 3 thus starts at 0.24, peaks at 0.44 and rests at
                // 0.54. For slot 0 the first two keys fall together at time 0 with the same value.
                float t0 = 0.08f * i;
                clip.Scale("Panel/RewardPanel/Rewards/Reward" + i, (0f, 0f), (t0, 0f), (t0 + 0.2f, 1.1f), (t0 + 0.3f, 1f));
            }
            // Ends when the last slot comes to rest: slot 5 starts at 0.4 and needs 0.3, giving
            // 0.7 seconds. The 5 is the last slot's index, so it changes with the slot count, and
            // the other two numbers follow the keys above.
            clip.Length = 0.08f * 5 + 0.3f;
            anim.AddState(state, clip);
        }
        ui.anim = anim;
        return root;
    }

    /// <summary>Fill colour of the dark panel, for pointers that join it.</summary>
    public static readonly Color DarkPanelFill = new(81, 76, 102);

    /// <summary>A small reward slot for the tips: one ready-made icon per kind with its count.</summary>
    public static RewardTypeNodeItem TipRewardSlot(string name, Node parent)
    {
        var slot = UITheme.Picture(name, parent, new Vector2(132, 144), Vector2.Zero, UITheme.SlotSprite, new Color(255, 240, 214)).Node;
        var item = slot.AddComponent<RewardTypeNodeItem>();
        item.rewardNode = UITheme.Box("Reward", slot, new Vector2(132, 144), Vector2.Zero);
        // Unlike in RewardSlot, no chest pictures are put in this node or in item.chests, so the
        // slot has only reward icons to show.
        item.chestNode = UITheme.Box("Chest", slot, new Vector2(132, 144), Vector2.Zero);
        item.chestNode.SetActive(false);
        foreach (var kind in IconKinds)
        {
            var icon = RewardIcon(kind.ToString(), item.rewardNode, new Vector2(88, 88), new Vector2(0, 18), kind);
            // RewardIcon's text size of 44 suits larger pictures; here it drops to 34, and the
            // badge moves from −50, its place for an 88-high icon, to −58.
            CountSize(icon, 34, 58);
            icon.Node.SetActive(false);
            item.rewards.Add(icon);
        }
        return item;
    }

    /// <summary>A layout group that places its children at their own sizes, and a fitter that sizes the node to them.</summary>
    private static void FitAround<T>(Node node, Padding padding, float spacing, TextAnchor align, bool fitHeight) where T : LinearLayoutGroup, new()
    {
        var g = node.AddComponent<T>();
        g.Padding = padding;
        g.Spacing = spacing;
        g.ChildAlignment = align;
        // With width and height control off, the group positions children but leaves their sizes
        // alone, so each child's own size decides how large the fitted node becomes.
        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        var fit = node.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        // Without fitHeight the node keeps the height it was created with, and only its width
        // follows the children.
        if (fitHeight) fit.VerticalFit = FitMode.PreferredSize;
    }

    /// <summary>
    /// Works on icons from RewardIcon, which guarantees the label and its CountBack parent. The
    /// badge is moved through that parent, so back and text shift together, and MaxSize is set
    /// along with FontSize so that the two agree.
    /// </summary>
    private static void CountSize(RewardIconItem icon, float size, float below)
    {
        var label = icon.countText!.GetComponent<Label>()!;
        label.FontSize = size;
        label.MaxSize = size;
        icon.countText.Parent!.AnchoredPosition = new Vector2(0, -below);
    }

    /// <summary>
    /// The 560 width is only a starting value, as the fitter replaces it: three slots of 132 with
    /// two gaps of 12 make 420.
    /// </summary>
    private static Node TipRow(string name, Node parent)
    {
        var row = UITheme.Box(name, parent, new Vector2(560, 144), Vector2.Zero);
        FitAround<HorizontalLayoutGroup>(row, default, 12, TextAnchor.MiddleCenter, true);
        return row;
    }

    /// <summary>
    /// The pop tip: a dark bubble with a text and up to two rows of reward slots above a pointer. The tip's
    /// own node sits on the tapped object; the four placements put the bubble above, below, left or right.
    /// </summary>
    public static PopTip BuildPopTip(Node parent)
    {
        var root = UITheme.Box("PopTip", parent, new Vector2(10, 10), Vector2.Zero);
        var tip = root.AddComponent<PopTip>();
        // The pointer is drawn first so the bubble covers its inner half.
        tip.arrow = UITheme.Box("Arrow", root, new Vector2(10, 10), Vector2.Zero);
        tip.thinNodes = UITheme.Box("Thin", tip.arrow, new Vector2(10, 10), Vector2.Zero);
        tip.thickNodes = UITheme.Box("Thick", tip.arrow, new Vector2(10, 10), Vector2.Zero);
        // Each pointer is two squares turned by 45 degrees, the edge made first so the fill lies
        // on top. The edge is 6 larger, which leaves a dark rim of 3 on each side. A 34 square
        // reaches about 24 from its centre to a corner, so with its centre at 44 the fill's outer
        // point lies about 20 from the tapped position.
        foreach (var (look, side) in new[] { (tip.thinNodes, 34f), (tip.thickNodes, 48f) })
        {
            var edge = UITheme.Picture("Edge", look, new Vector2(side + 6, side + 6), new Vector2(0, 44), "ui/white", new Color(41, 33, 59));
            edge.Node.LocalRotation = 45;
            var fill = UITheme.Picture("Fill", look, new Vector2(side, side), new Vector2(0, 44), "ui/white", DarkPanelFill);
            fill.Node.LocalRotation = 45;
        }
        // The two looks overlap, so only the thin one starts visible; switching means toggling
        // both nodes.
        tip.thickNodes.SetActive(false);
        var content = UITheme.Picture("Content", root, new Vector2(600, 200), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        // The fitter replaces the 600 by 200 given above, so the bubble grows and shrinks with its
        // text and rows.
        FitAround<VerticalLayoutGroup>(content, new Padding(32, 32, 26, 30), 14, TextAnchor.UpperCenter, true);
        tip.content = content;
        tip.text = UITheme.Label("Text", content, new Vector2(560, 56), Vector2.Zero, 40, Color.White);
        tip.text.GetComponent<Label>()!.Alignment = TextAnchor.MiddleCenter;
        tip.rewardRoot = TipRow("Rewards", content);
        tip.rewardRoot2 = TipRow("Rewards2", content);
        // The row template is the first slot of the first row; the helper reuses and copies it.
        tip.rewardItem = TipRewardSlot("Item", tip.rewardRoot).Node;
        // arrowEuler turns the pointer around the tip's node: 0 leaves it above, 180 puts it
        // below, 90 to the left and −90 to the right. The 44 in each placement equals the distance
        // of the pointer squares from the node, which is how the bubble covers just their inner
        // half; change these numbers together.
        tip.upParam = new TipParam { arrowEuler = 0, contentXOffset = 1, contentYOffset = 44 };
        tip.downParam = new TipParam { arrowEuler = 180, contentXOffset = -1, contentYOffset = 44 };
        tip.leftParam = new TipParam { arrowEuler = 90, contentXOffset = 44, contentYOffset = -1 };
        tip.rightParam = new TipParam { arrowEuler = -90, contentXOffset = 44, contentYOffset = 1 };
        root.SetActive(false);
        return tip;
    }

    /// <summary>The rank rewards tip: a dark strip of reward icons shown at a position.</summary>
    public static RankItemsTip BuildRankItemsTip(Node parent)
    {
        var back = UITheme.Picture("RankItemsTip", parent, new Vector2(560, 196), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        var tip = back.AddComponent<RankItemsTip>();
        FitAround<HorizontalLayoutGroup>(back, new Padding(30, 30, 18, 62), 18, TextAnchor.MiddleCenter, false);
        // The strip itself is the layout row, so icons placed in rewardRoot are its direct
        // children and widen it, while its height stays 196.
        tip.rewardRoot = back;
        var item = RewardIcon("Item", back, new Vector2(100, 100), Vector2.Zero, InventoryItemType.Cash);
        // With its centre 60 below the icon's, the 56-high badge reaches 88 down, 38 past the
        // lower edge of a 100-high picture; the strip's padding has to leave room for that.
        CountSize(item, 36, 60);
        tip.rewardItem = item.Node;
        back.SetActive(false);
        return tip;
    }

    /// <summary>Turns its node steadily (the waiting spinner).</summary>
    public sealed class Spin : Component
    {
        /// <summary>
        /// At 240 degrees a second a full turn takes 1.5 seconds; the negative sign makes it turn
        /// clockwise.
        /// </summary>
        public float DegreesPerSecond = -240;
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of frame rate, and the unscaled
        /// time keeps the spinner turning while game time is slowed or stopped.
        /// </summary>
        protected override void Update() => Node.LocalRotation += DegreesPerSecond * Node.Scene!.Loop.Time.UnscaledDeltaTime;
    }
}
