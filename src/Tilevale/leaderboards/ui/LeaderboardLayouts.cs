/*
 * Builds the node trees of the leaderboards' pages, windows, rows and icons in code, and stores
 * the parts that the UI components drive in those components' fields. Register ties each screen
 * name to its builder. The two ranking pages go through RankScreen for the shell, BuildPage for
 * the common parts, their own additions, and finally CacheList, which has to see the finished
 * tree. The smaller windows start from Window, and the icons from IconRoot and RankAndCountdown.
 * Later siblings are drawn over earlier ones, so the order in which nodes are added is part of the
 * layout.
 */
using Tilevale.Flow;

namespace Tilevale.Leaderboards;

/// <summary>The leaderboards' screens, rows and icons (1080×1920 design, origin at the centre, y up).</summary>
public static class LeaderboardLayouts
{
    /// <summary>
    /// Rows stand 150 apart while their content is 140 high, which leaves a gap of 10 between
    /// neighbours in the list.
    /// </summary>
    public const float RowHeight = 150;
    private static readonly Color Ink = new(0x5A, 0x3E, 0x2B);
    private static readonly Color Gold = new(0xC8, 0x86, 0x10);
    private static readonly Color DarkOutline = new(0x3A, 0x22, 0x10);
    /// <summary>
    /// Indexed by tier number in the order of LeagueRankType, so "Silver" at 2 goes with tier 2.
    /// The names also serve as localisation keys through T.
    /// </summary>
    private static readonly string[] TierNames = ["Beginner", "Bronze", "Silver", "Gold", "Master"];

    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.LeagueRankUI, BuildLeagueRank);
        registry.Register(UIName.RankUI, BuildRank);
        // The windows need arguments, hence the lambdas. The type, the screen name and the flag
        // have to agree: the flag picks the title, the text and the shields or trophy.
        registry.Register(UIName.LeagueRankWindowUI, () => BuildWindow<LeagueRankWindowUI>(UIName.LeagueRankWindowUI, true));
        registry.Register(UIName.RankWindowUI, () => BuildWindow<RankWindowUI>(UIName.RankWindowUI, false));
        registry.Register(UIName.LeagueHelpUI, BuildHelp);
        registry.Register(UIName.RankResultUI, BuildResult);
    }

    // The interface terms here are the English texts themselves, under the "Code" group of the localisation.
    private const string TermGroup = "Code";

    /// <summary>
    /// T("Claim") looks up "Code/Claim" and passes "Claim" along as the English text. Rewording a
    /// text here therefore also changes its key, and the localisation has to follow.
    /// </summary>
    private static string T(string english) => UITheme.Term(TermGroup + "/" + english, english);

    private static Label Text(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text = "", Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = UITheme.Label(name, parent, size, pos, fontSize, color).GetComponent<Label>()!;
        l.Alignment = align;
        l.Text = text;
        return l;
    }

    /// <summary>
    /// The outline grows with the font at one twelfth of its size: 84 gives 7, 54 gives 4.5. The
    /// division is in floats, so small sizes keep their fraction.
    /// </summary>
    private static Label Bold(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text, Color fill, Color outline)
    {
        var l = UITheme.Outlined(UITheme.Label(name, parent, size, pos, fontSize, fill, display: true), outline, fontSize / 12);
        l.Text = text;
        return l;
    }

    // ---- rows ----

    /// <summary>One row: badge or number, avatar, name, score plate, the rank's reward and (league) the zone arrow.</summary>
    public static T BuildRow<T>(string name) where T : RankItemBase, new()
    {
        // The row is made without a parent. BuildPage then either hands it to the list as its item
        // or attaches it to the view as the pinned row, so both kinds share this one layout.
        var row = new Node(name) { SizeDelta = new Vector2(940, RowHeight) };
        var item = row.AddComponent<T>();
        var content = UITheme.Box("RankNode", row, new Vector2(940, RowHeight - 10), Vector2.Zero);
        item.rankNode = content;
        var bg = UITheme.Picture("ItemBg", content, new Vector2(940, RowHeight - 10), Vector2.Zero, "league/row_bg");
        bg.RaycastTarget = true;
        item.itemBg = bg;
        item.itemBtn = bg.Node.AddComponent<OrvButton>();
        item.itemBtn.oneClick = false;
        // Plain picture at index 0, the own row's at index 1; scoreSprite below keeps the same
        // order.
        item.bgSprite = [UITheme.Sprite("league/row_bg"), UITheme.Sprite("league/row_bg_self")];
        item.rankImg = UITheme.Picture("RankImg", content, new Vector2(100, 100), new Vector2(-395, 0), "league/rank1");
        // The badge for rank n sits at index n - 1. The badge and the rank number share one spot
        // at x = -395, so showing both would print one over the other.
        item.rankSprite = [UITheme.Sprite("league/rank1"), UITheme.Sprite("league/rank2"), UITheme.Sprite("league/rank3")];
        // Row texts go without outlines: a list of fifty scrolls at the home screen's pace.
        item.rankText = UITheme.Label("RankText", content, new Vector2(110, 80), new Vector2(-395, 0), 52, DarkOutline, display: true).GetComponent<Label>()!;
        var head = UITheme.Picture("HeadFrame", content, new Vector2(116, 116), new Vector2(-270, 0), "rank/avatar_frame");
        item.headImg = UITheme.Picture("HeadImg", head.Node, new Vector2(100, 100), Vector2.Zero, "rank/avatar1");
        item.goldenFrame = UITheme.Picture("GoldenFrame", head.Node, new Vector2(124, 124), Vector2.Zero, "rank/golden_frame");
        item.nameText = Text(content, "NameText", new Vector2(300, 70), new Vector2(-45, 0), 42, "", Ink, TextAnchor.MiddleLeft);
        // Lies exactly over NameText and differs only in colour; the row is readable with one of
        // the two shown.
        item.nameTextGolden = Text(content, "NameTextGolden", new Vector2(300, 70), new Vector2(-45, 0), 42, "", Gold, TextAnchor.MiddleLeft);
        item.scoreBg = UITheme.Picture("ScoreBg", content, new Vector2(170, 70), new Vector2(185, 0), "league/score_bg");
        item.scoreSprite = [UITheme.Sprite("league/score_bg"), UITheme.Sprite("league/score_bg_self")];
        item.scoreText = Text(item.scoreBg.Node, "ScoreText", new Vector2(150, 60), new Vector2(0, 2), 42, "0", Ink);
        var boxImg = UITheme.Picture("BoxBtn", content, new Vector2(100, 100), new Vector2(340, 0), "common/box1");
        boxImg.RaycastTarget = true;
        item.boxImg = boxImg;
        item.boxBtn = boxImg.Node.AddComponent<OrvButton>();
        item.boxBtn.oneClick = false;
        // Box pictures count from 1 and the list from 0, so box7 is at index 6.
        item.boxSprite = Enumerable.Range(1, 12).Select(b => UITheme.Sprite("common/box" + b)).ToList();
        // Coins take the same place as the reward box at x = 340, as alternatives: the row has
        // room for a box or a cash amount, not both.
        var cash = UITheme.Box("CashReward", content, new Vector2(130, 110), new Vector2(340, 0));
        item.cashReward = cash;
        UITheme.Picture("Coin", cash, new Vector2(70, 70), new Vector2(0, 14), "common/coin");
        item.cashText = UITheme.Label("CashText", cash, new Vector2(130, 44), new Vector2(0, -34), 34, DarkOutline, display: true).GetComponent<Label>()!;
        // Only the league's row type has these fields, so a tournament row ends up without arrows.
        // Both arrows share one place at the right edge, and PopTransform marks the top edge of
        // the reward box: the box is 100 high around y = 0, so its top is at 50.
        if (item is LeagueRankItem league)
        {
            league.popTransform = UITheme.Box("PopTransform", content, new Vector2(10, 10), new Vector2(340, 50));
            league.upArrow = UITheme.Picture("UpArrow", content, new Vector2(44, 44), new Vector2(438, 0), "league/arrow_up").Node;
            league.downArrow = UITheme.Picture("DownArrow", content, new Vector2(44, 44), new Vector2(438, 0), "league/arrow_down").Node;
        }
        return item;
    }

    // ---- ranking screens ----

    private static (Node root, Node panel) RankScreen<TUI>(string name, string title, out TUI ui) where TUI : BaseUI, new()
    {
        var (root, screen) = UITheme.Screen<TUI>(name);
        ui = screen;
        // The page leaves only thin edges of the screens under it in view: those stay a still picture.
        var backdrop = FrozenBackdrop.Add(root);
        // Added after the frozen backdrop and before the panel, so the dim darkens the still
        // picture but not the page itself.
        var dim = UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(1020, 1780), new Vector2(0, -20));
        // The still screens under the page, its dim, the panel and what stands on it above the list are one
        // opaque picture (remade when the countdown ticks); the list and what follows it are another.
        var still = backdrop.Node.AddComponent<CachedLayer>();
        still.Join(dim);
        still.Join(panel);
        // The panel's top edge is at 1780 / 2 = 890. Centred at 870 with a height of 170, the
        // ribbon reaches up to 955 and so overlaps the edge by 65.
        var ribbon = UITheme.Ribbon(panel, new Vector2(760, 170), new Vector2(0, 870)).GetComponent<Label>()!;
        ribbon.Text = title;
        // The panel is passed by its node name, so this string and the name given to UITheme.Panel
        // above must change together.
        UITheme.OpenClose(root, "Panel");
        return (root, panel);
    }

    /// <summary>The page's common parts: countdown panel, list, pinned row, claim button, loading and error views.</summary>
    private static void BuildPage<TItem>(RankPageBase page, Node panel) where TItem : RankItemBase, new()
    {
        // As large as the panel and centred on it, so positions mean the same on either node.
        var rankNode = UITheme.Box("RankNode", panel, new Vector2(1020, 1780), Vector2.Zero);
        page.rankNode = rankNode;
        var time = UITheme.Picture("TimeBg", rankNode, new Vector2(520, 90), new Vector2(0, 560), UITheme.SlotSprite);
        page.timeBgNode = time.Node;
        var clock = UITheme.Picture("Clock", time.Node, new Vector2(80, 80), new Vector2(-200, 0), "common/clock_badge");
        var tick = clock.Node.AddComponent<Animator>();
        // The empty path animates the clock's own node, while a name, as in the multiplier badge,
        // picks a child. The pulse starts and ends at full size, so it can be replayed without a
        // jump.
        tick.AddState("gameclock1", new AnimationClip("gameclock1").Scale("", (0f, Vector2.One), (0.15f, new Vector2(1.15f)), (0.3f, Vector2.One)));
        page.timeAnim = tick;
        page.countdownText = Text(time.Node, "CountdownText", new Vector2(360, 70), new Vector2(40, 0), 46, "", Ink);
        // Covers the strip from y = 440 to 640, and the countdown panel lies inside it at 515 to
        // 605. The two are meant for different states of the page and would overlap if both were
        // shown.
        page.resultBgNode = UITheme.Picture("ResultBg", rankNode, new Vector2(940, 200), new Vector2(0, 540), UITheme.SlotSprite).Node;

        var view = UITheme.Box("ScrollView", rankNode, new Vector2(960, 1140), Vector2.Zero);
        view.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // Measured from the bottom edge: 190 of free space plus half the view's height of 1140. In
        // panel coordinates the centre is -890 + 760 = -130, so the list runs from -700 to 440.
        // Its top meets the result strip, and its bottom stays 20 above the claim button, whose
        // top is at -720. A change of height needs the 570 changed too.
        view.AnchoredPosition = new Vector2(0, 190 + 570);
        var list = UITheme.VerticalList<UIScrollView>(view);
        list.headSpace = 6;
        list.tailSpace = 6;
        list.Item = BuildRow<TItem>("Row");
        page.ScrollView = list;
        page.ScrollRect = view.GetComponent<ScrollRect>();
        page.listBottom = 0;
        var pinned = BuildRow<TItem>("MyRankItem");
        // The pinned row hangs on the view itself and starts hidden. As a child of the view it
        // also belongs to the picture that CacheList makes of the list.
        pinned.Node.SetParent(view, false);
        pinned.Node.SetActive(false);
        page.MyRankItem = pinned;

        var claim = UITheme.Button("RewardBtn", rankNode, new Vector2(460, 140), new Vector2(0, -790));
        page.RewardBtn = claim;
        page.RewardText = claim.buttonTxt!.GetComponent<Label>();
        page.RewardText!.Text = T("Claim");
        // Hidden from the start, so the claim cannot be tapped before the page's code switches the
        // button on.
        claim.Node.SetActive(false);

        // The loading text hangs on the panel and not on rankNode, so it can stay in view while
        // rankNode is switched off. The error view below is a child of rankNode and disappears
        // with it.
        page.waitingNode = Text(panel, "Waiting", new Vector2(700, 100), new Vector2(0, 0), 50, T("Loading..."), Ink).Node;
        var error = UITheme.Picture("NetworkError", rankNode, new Vector2(820, 360), new Vector2(0, 0), UITheme.SlotSprite);
        Text(error.Node, "Text", new Vector2(760, 300), Vector2.Zero, 46,
            UITheme.Term("Code/The ranking could not be loaded. Please check your connection and try again.",
                "The ranking could not be loaded. Please check your connection and try again."), Ink).Wrap = true;
        page.networkErrorNode = error.Node;
        error.Node.SetActive(false);
        // Added after rankNode, so the tip is drawn over the rows it belongs to.
        page.boxTip = StockScreens.BuildPopTip(panel);
    }

    /// <summary>The list, the pinned row and everything drawn after them on the panel make one picture while the
    /// rows rest (a scroll draws them directly).</summary>
    private static void CacheList(RankPageBase page, Node panel)
    {
        // Relies on BuildPage having set ScrollRect and rankNode. Nodes added to the panel after
        // this call are not joined to the layer, which is why both page builders call it last.
        var view = page.ScrollRect!.Node;
        var layer = view.AddComponent<CachedLayer>();
        var after = false;
        // Walks the tree in drawing order. In rankNode the countdown and result strips come before
        // the view and are passed over; the claim button, the error view and the shields or trophy
        // come after it and join. From there on the panel's own later children, such as the
        // loading text and the close button, join as well. The loops run over copies of the child
        // lists, so a change to the children on the way does not break them.
        foreach (var node in panel.Children.ToList())
        {
            if (node == page.rankNode)
            {
                foreach (var part in node.Children.ToList())
                {
                    if (after) layer.Join(part);
                    // Set after the Join test, so the view does not join the layer it carries
                    // itself.
                    after |= part == view;
                }
                continue;
            }
            if (after) layer.Join(node);
        }
    }

    /// <summary>
    /// The league page is the common page plus the tier shields and a result strip that tells how
    /// the tier moves. BuildPage has to run first, because it fills the rankNode and resultBgNode
    /// used further down.
    /// </summary>
    public static Node BuildLeagueRank()
    {
        var (root, panel) = RankScreen<LeagueRankUI>(UIName.LeagueRankUI, T("League"), out var ui);
        var page = panel.AddComponent<LeagueRankPage>();
        ui.rankPage = page;
        BuildPage<LeagueRankItem>(page, panel);
        // The shield of the player's tier over the countdown.
        var tiers = TierShields(page.rankNode!, new Vector2(0, 735), 118);
        tiers.isAuto = true;
        tiers.isUpdateStatus = true;

        var result = page.resultBgNode!;
        var banner = Bold(result, "LeagueChange", new Vector2(620, 80), new Vector2(-130, 40), 54, "", Color.White, UITheme.TitleOutline);
        var change = banner.Node.AddComponent<Animator>();
        // One name serves as state, clip and event. Playing "leagueUp" fires its event at time 0,
        // and the handler writes "PROMOTED!" into the banner as it begins to grow, so whoever
        // plays the state need not set the text. Until then the banner is empty.
        foreach (var (state, text) in new[] { ("leagueUp", T("PROMOTED!")), ("leagueDown", T("RELEGATED")), ("leagueStay", T("STAYED")) })
        {
            var clip = new AnimationClip(state).Scale("", (0f, new Vector2(0.4f)), (0.25f, new Vector2(1.1f)), (0.4f, Vector2.One));
            clip.AddEvent(0, state);
            change.AddState(state, clip);
            string shown = text;
            change.On(state, () => banner.Text = shown);
        }
        page.leagueChangeAnim = change;
        page.nextLeagueWidget = TierShields(result, new Vector2(340, 14), 130);
        page.nextLeagueWidget.isAuto = false;
        // Same order as RankStatus: up 0, stay 1, down 2. The three texts and the top-league text
        // after them are stacked in one spot, so one of the four should be visible at a time.
        string[] des = [T("You move up a league!"), T("You stay in your league."), T("You move down a league.")];
        for (int i = 0; i < des.Length; i++)
            page.leagueDesArray.Add(Text(result, "Des" + i, new Vector2(620, 80), new Vector2(-130, -45), 40, des[i], Ink).Node);
        page.hightLeagueDes = Text(result, "HighDes", new Vector2(620, 80), new Vector2(-130, -45), 40, T("You are at the top league!"), Ink).Node;

        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(450, 830));
        var help = UITheme.Button("HelpBtn", panel, new Vector2(96, 96), new Vector2(-450, 830), captionName: "Text", sprite: "ui/button_blue");
        help.buttonTxt!.GetComponent<Label>()!.Text = "?";
        ui.helpBtn = help;
        CacheList(page, panel);
        return root;
    }

    /// <summary>
    /// The tournament page is the common page with a trophy in place of the shields, and a result
    /// strip showing the final rank on the left and its reward on the right.
    /// </summary>
    public static Node BuildRank()
    {
        var (root, panel) = RankScreen<RankUI>(UIName.RankUI, T("Tournament"), out var ui);
        var page = panel.AddComponent<RankPage>();
        ui.rankPage = page;
        BuildPage<RankItem>(page, panel);
        UITheme.Picture("Trophy", page.rankNode!, new Vector2(120, 120), new Vector2(0, 735), "league/trophy");
        var result = page.resultBgNode!;
        var clock = UITheme.Picture("ResultClock", result, new Vector2(90, 90), new Vector2(-400, 80), "common/clock_badge");
        page.resultAnim = clock.Node.AddComponent<Animator>();
        page.resultAnim.AddState("gameclock3", new AnimationClip("gameclock3").Scale("", (0f, Vector2.One), (0.2f, new Vector2(1.2f)), (0.4f, Vector2.One)));
        Text(result, "RankLabel", new Vector2(300, 60), new Vector2(-220, 80), 40, T("Your rank"), Ink);
        page.rankText = Bold(result, "RankText", new Vector2(200, 110), new Vector2(-220, -10), 84, "--", Color.White, DarkOutline);
        var reward = UITheme.Box("RewardContent", result, new Vector2(360, 260), new Vector2(220, 0));
        page.rewardContent = reward;
        var chest = UITheme.Picture("RewardBox", reward, new Vector2(200, 200), Vector2.Zero, "common/box7");
        chest.RaycastTarget = true;
        page.rewardBox = chest.Node;
        page.rewardboxImg = chest;
        page.boxBtn = chest.Node.AddComponent<OrvButton>();
        page.boxBtn.oneClick = false;
        // Here the order is 7, 6, 5, so index 0 is box7, the picture the chest starts with. This
        // differs from the rows' boxSprite, where the index is the box number less one.
        page.boxSprite = new[] { 7, 6, 5 }.Select(b => UITheme.Sprite("common/box" + b)).ToList();
        // Chest and coins fill the same square as alternatives. The reward text hangs on their
        // common parent, so it stays whichever of the two is hidden.
        var cash = UITheme.Box("RewardCash", reward, new Vector2(200, 200), Vector2.Zero);
        page.rewardCash = cash;
        UITheme.Picture("Coin", cash, new Vector2(120, 120), new Vector2(0, 20), "common/coin");
        page.rewardText = Bold(reward, "RewardText", new Vector2(260, 60), new Vector2(0, -110), 44, "--", Color.White, DarkOutline);
        // Stands where the reward content is but hangs on the result strip, so it can be shown
        // while the whole reward content is switched off.
        page.noneReward = Text(result, "NoneReward", new Vector2(360, 120), new Vector2(220, 0), 40, T("No reward this time"), Ink).Node;
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(450, 830));
        CacheList(page, panel);
        return root;
    }

    /// <summary>The five tier shields, one shown at a time.</summary>
    public static LeagueNodesWidget TierShields(Node parent, Vector2 pos, float size)
    {
        // The shield keeps a ratio of 1 to 1.1 and its name is placed in proportion. At size 200
        // the shield is 220 high with its bottom at -110, and the name is centred at -124, across
        // the lower edge.
        var box = UITheme.Box("LeagueNodes", parent, new Vector2(size, size * 1.1f), pos);
        var widget = box.AddComponent<LeagueNodesWidget>();
        // The node at index t is the shield of tier t. The loop count, TierNames and the tier
        // pictures have to grow together. Tier 0 alone starts active, so a single shield shows
        // before the widget picks another.
        for (int t = 0; t < 5; t++)
        {
            var shield = UITheme.Picture("Tier" + t, box, new Vector2(size, size * 1.1f), Vector2.Zero, "league/tier" + t).Node;
            Bold(shield, "Name", new Vector2(size * 1.6f, 44), new Vector2(0, -size * 0.62f), 34, T(TierNames[t]), Color.White, DarkOutline);
            widget.nodes.Add(shield);
            shield.SetActive(t == 0);
        }
        return widget;
    }

    // ---- windows ----

    private static Node Window<TUI>(string name, Vector2 size, string title, out TUI ui) where TUI : BaseUI, new()
    {
        var (root, screen) = UITheme.Screen<TUI>(name);
        ui = screen;
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, size, new Vector2(0, 40));
        // The ribbon stays 60 narrower than the window and at most 820 wide: a window of 880 gives
        // 820, one of 820 gives 760. Its centre lies 10 below the top edge, so a height of 1040
        // puts it at 510.
        var ribbon = UITheme.Ribbon(panel, new Vector2(Math.Min(size.X - 60, 820), 170), new Vector2(0, size.Y / 2 - 10)).GetComponent<Label>()!;
        ribbon.Text = title;
        UITheme.OpenClose(root, "Panel");
        // The panel is returned because callers put their content on it; they hand the screen's
        // root to the registry as panel.Parent.
        return panel;
    }

    /// <summary>
    /// One builder serves both start windows. The flag adds the help button and shields for the
    /// league, or the trophy for the tournament; helpBtn is set for the league only.
    /// </summary>
    public static Node BuildWindow<TUI>(string name, bool league) where TUI : RankWindowBase, new()
    {
        var panel = Window<TUI>(name, new Vector2(880, 1040), league ? T("League") : T("Tournament"), out var ui);
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(390, 450));
        if (league)
        {
            var help = UITheme.Button("HelpBtn", panel, new Vector2(96, 96), new Vector2(-390, 450), captionName: "Text", sprite: "ui/button_blue");
            help.buttonTxt!.GetComponent<Label>()!.Text = "?";
            ui.helpBtn = help;
            var shields = TierShields(panel, new Vector2(0, 240), 200);
            shields.isAuto = true;
        }
        else UITheme.Picture("Trophy", panel, new Vector2(220, 220), new Vector2(0, 240), "league/trophy");
        // The keys are written out here but have the same form T would make, "Code/" followed by
        // the English text, so key and text must be edited as a pair.
        Text(panel, "Desc", new Vector2(760, 160), new Vector2(0, 20), 40, league
            ? UITheme.Term("Code/Win levels to climb your group. The best players move up a league; the last ones move down.",
                "Win levels to climb your group. The best players move up a league; the last ones move down.")
            : UITheme.Term("Code/Win levels to climb your group and earn the prizes of your final rank.",
                "Win levels to climb your group and earn the prizes of your final rank."), Ink).Wrap = true;
        var time = UITheme.Picture("TimeBg", panel, new Vector2(460, 84), new Vector2(0, -130), UITheme.SlotSprite);
        UITheme.Picture("Clock", time.Node, new Vector2(72, 72), new Vector2(-180, 0), "common/clock_badge");
        ui.rankCountdownText = Text(time.Node, "CountdownText", new Vector2(320, 64), new Vector2(36, 0), 44, "", Ink);
        var unlock = UITheme.Box("UnlockNode", panel, new Vector2(560, 170), new Vector2(0, -360));
        ui.unlockNode = unlock;
        var go = UITheme.Button("GoBtn", unlock, new Vector2(480, 150), Vector2.Zero);
        go.buttonTxt!.GetComponent<Label>()!.Text = T("Go");
        ui.goBtn = go;
        // Takes the same rectangle as UnlockNode and starts hidden, so the window shows the Go
        // button until its code swaps the two. The grey plate is a plain picture without a button
        // component.
        var locked = UITheme.Box("LockNode", panel, new Vector2(560, 170), new Vector2(0, -360));
        ui.lockNode = locked;
        var lockBtn = UITheme.Picture("LockBtn", locked, new Vector2(480, 150), Vector2.Zero, "ui/button_grey");
        UITheme.Picture("Lock", lockBtn.Node, new Vector2(70, 70), new Vector2(-160, 4), "common/lock");
        ui.lockBtnText = Bold(lockBtn.Node, "LockBtnText", new Vector2(320, 100), new Vector2(40, 4), 52, "Level 15", Color.White, DarkOutline);
        locked.SetActive(false);
        return panel.Parent!;
    }

    public static Node BuildHelp()
    {
        var panel = Window<LeagueHelpUI>(UIName.LeagueHelpUI, new Vector2(880, 1100), T("League"), out var ui);
        // The multipliers named in the first line repeat those of the league's scoring, where the
        // first win counts once. They are plain text, so a change to the scoring has to be carried
        // over here by hand.
        string[] lines =
        [
            UITheme.Term("Code/Win levels to score. Wins in a row score more: x2, x4, x6, up to x10.", "Win levels to score. Wins in a row score more: x2, x4, x6, up to x10."),
            UITheme.Term("Code/The best of your group move up a league, the last move down.", "The best of your group move up a league, the last move down."),
            UITheme.Term("Code/Higher leagues pay bigger prizes at the end of the week.", "Higher leagues pay bigger prizes at the end of the week."),
        ];
        string[] icons = ["league/streak2", "league/arrow_up", "common/box6"];
        for (int i = 0; i < lines.Length; i++)
        {
            // Rows are centred at 260, 40 and -180, 20 apart. The last ends at -280 and the OK
            // button begins at -345, so a fourth row at -400 would land on the button. Each line
            // takes the icon of the same index, so both arrays need equal lengths.
            var row = UITheme.Box("Row" + i, panel, new Vector2(760, 200), new Vector2(0, 260 - 220 * i));
            UITheme.Picture("Icon", row, new Vector2(130, 130), new Vector2(-300, 0), icons[i]);
            Text(row, "Text", new Vector2(560, 180), new Vector2(80, 0), 38, lines[i], Ink).Wrap = true;
        }
        var ok = UITheme.Button("OkBtn", panel, new Vector2(460, 150), new Vector2(0, -420));
        ok.buttonTxt!.GetComponent<Label>()!.Text = T("OK");
        ui.okBtn = ok;
        return panel.Parent!;
    }

    /// <summary>
    /// A short window with a trophy and one button; it sets okBtn and no closeBtn.
    /// </summary>
    public static Node BuildResult()
    {
        var panel = Window<RankResultUI>(UIName.RankResultUI, new Vector2(820, 700), T("Tournament"), out var ui);
        UITheme.Picture("Trophy", panel, new Vector2(220, 220), new Vector2(0, 80), "league/trophy");
        var ok = UITheme.Button("OkBtn", panel, new Vector2(420, 140), new Vector2(0, -220));
        ok.buttonTxt!.GetComponent<Label>()!.Text = T("OK");
        ui.okBtn = ok;
        return panel.Parent!;
    }

    // ---- icons ----

    private static T IconRoot<T>(Node parent, string name) where T : RankIconBase, new()
    {
        var root = UITheme.Box(name, parent, new Vector2(190, 213), Vector2.Zero);
        var hit = root.AddComponent<Image>();
        // The image is transparent and fills the whole 190×213 box: it draws nothing, but gives
        // the button on this node an area larger than the visible pictures.
        hit.Color = Color.Transparent;
        var widget = root.AddComponent<T>();
        widget.btn = root.AddComponent<OrvButton>();
        widget.btn.oneClick = false;
        return widget;
    }

    /// <summary>
    /// Expects an empty icon root, as BuildLeagueIcon later finds the picture by the name "Icon".
    /// The shadow is added last and so covers everything made here once it is switched on.
    /// </summary>
    private static void RankAndCountdown(RankIconBase widget, Node root, string picture)
    {
        UITheme.Picture("Icon", root, new Vector2(150, 150), new Vector2(0, 30), picture);
        widget.starImg = UITheme.Picture("Star", root, new Vector2(64, 64), new Vector2(0, 22), "common/star").Node;
        widget.rankText = Bold(root, "RankText", new Vector2(110, 60), new Vector2(0, 22), 46, "", Color.White, DarkOutline);
        var time = UITheme.Picture("TimeBg", root, new Vector2(180, 48), new Vector2(0, -72), "ui/panel_dark");
        widget.rankCountdownText = Bold(time.Node, "CountdownText", new Vector2(170, 40), new Vector2(0, 2), 30, "", Color.White, DarkOutline);
        widget.shadowNode = UITheme.Picture("Shadow", root, new Vector2(190, 213), Vector2.Zero, "ui/white", new Color(0, 0, 0, 110)).Node;
        widget.shadowNode.SetActive(false);
    }

    /// <summary>The league's icon; on the level-clear screen it also carries the points won and the multiplier badge.</summary>
    public static LeagueIconWidget BuildLeagueIcon(Node parent, bool levelClear)
    {
        // The two uses fill different fields: the home icon gets an iconWidget, the level-clear
        // icon gets the collect nodes, the score text and the badge. Code that uses these fields
        // has to know which kind it holds.
        var widget = IconRoot<LeagueIconWidget>(parent, levelClear ? "LeagueClearIcon" : "LeagueIcon");
        var root = widget.Node;
        widget.notCollect = !levelClear;
        if (!levelClear) widget.iconWidget = root.AddComponent<IconWidget>();
        RankAndCountdown(widget, root, "league/tier0");
        // The home icon follows the saved tier's shield.
        var icon = root.Find("Icon")!;
        var shields = icon.AddComponent<LeagueNodesWidget>();
        for (int t = 0; t < 5; t++)
        {
            var s = UITheme.Picture("Tier" + t, icon, new Vector2(150, 165), Vector2.Zero, "league/tier" + t).Node;
            shields.nodes.Add(s);
        }
        // The first tier's picture would otherwise show behind the shields. It is made transparent
        // and not switched off, because the shields are its children and would vanish with it.
        icon.GetComponent<Image>()!.Color = Color.Transparent;
        // The star goes to the end and then the number goes behind it in the list. The order
        // becomes shadow, star, number, so both stay above the shadow and the number is readable
        // on the star.
        widget.starImg!.SetSiblingIndex(root.ChildCount - 1);
        widget.rankText!.Node.SetSiblingIndex(root.ChildCount - 1);
        if (levelClear)
        {
            var collect = UITheme.Box("CollectRoot", root, new Vector2(190, 213), Vector2.Zero);
            widget.collectRoot = collect;
            var item = UITheme.Box("ItemNode", collect, new Vector2(160, 70), new Vector2(0, 110));
            widget.itemNode = item;
            widget.scoreText = Bold(item, "ScoreText", new Vector2(160, 70), Vector2.Zero, 52, "+1", new Color(0xFF, 0xE0, 0x60), DarkOutline);
            var anim = item.AddComponent<Animator>();
            // The points pop up to 1.25 times their size, settle at 0.6 s while rising from 110 to
            // 120, then shrink and sink to 20, towards the star. The first position key equals the
            // node's own position, so the start does not jump.
            anim.AddState(LeagueIconWidget.CollectState, new AnimationClip(LeagueIconWidget.CollectState)
                .Scale("", (0f, new Vector2(0.4f)), (0.3f, new Vector2(1.25f)), (0.6f, Vector2.One), (1.25f, new Vector2(0.6f)))
                .Position("", (0f, new Vector2(0, 110)), (0.6f, new Vector2(0, 120)), (1.25f, new Vector2(0, 20))));
            widget.doubleAnim = anim;
            widget.multiWidget = BuildMultiBadge(collect, new Vector2(88, 80));
        }
        // Scale zero keeps the icon invisible although its node is active; it appears once
        // something raises the scale.
        root.LocalScale = Vector2.Zero;
        return widget;
    }

    /// <summary>The streak-multiplier badge: the flame with this level's multiplier, turning into the next one's.</summary>
    public static LeagueStreakMultiWidget BuildMultiBadge(Node parent, Vector2 pos)
    {
        var box = UITheme.Box("MultiWidget", parent, new Vector2(96, 96), pos);
        var widget = box.AddComponent<LeagueStreakMultiWidget>();
        var flame = UITheme.Picture("Flame", box, new Vector2(96, 96), Vector2.Zero, "league/streak1");
        widget.gameMulti = Bold(box, "GameMulti", new Vector2(90, 44), new Vector2(0, -14), 34, "x1", Color.White, DarkOutline);
        widget.currentMulti = Bold(box, "CurrentMulti", new Vector2(90, 44), new Vector2(0, -14), 34, "x2", Color.White, DarkOutline);
        // Both numbers lie in one spot on the flame. The next level's number starts at scale zero
        // so that it does not cover the current one.
        widget.currentMulti.Node.LocalScale = Vector2.Zero;
        var anim = box.AddComponent<Animator>();
        // Two equal keys hold the whole badge at scale zero, so this state hides it without
        // switching the node off.
        anim.AddState(LeagueStreakMultiWidget.Idle, new AnimationClip(LeagueStreakMultiWidget.Idle).Scale("", (0f, Vector2.Zero), (0.01f, Vector2.Zero)));
        anim.AddState(LeagueStreakMultiWidget.ShowState, new AnimationClip(LeagueStreakMultiWidget.ShowState)
            .Scale("", (0f, Vector2.Zero), (0.25f, new Vector2(1.2f)), (0.4f, Vector2.One)));
        // The old number shrinks to nothing by 0.2 s, and only then does the new one grow,
        // overshooting to 1.3 before it settles at 0.55 s. The paths are the names of the two
        // labels above, so renaming a label breaks the clip.
        anim.AddState(LeagueStreakMultiWidget.Up, new AnimationClip(LeagueStreakMultiWidget.Up)
            .Scale("GameMulti", (0f, Vector2.One), (0.2f, Vector2.Zero))
            .Scale("CurrentMulti", (0.2f, Vector2.Zero), (0.4f, new Vector2(1.3f)), (0.55f, Vector2.One)));
        // When the multiplier does not rise, the badge as a whole gives a short pulse and the
        // numbers are left as they are.
        anim.AddState(LeagueStreakMultiWidget.NotUp, new AnimationClip(LeagueStreakMultiWidget.NotUp)
            .Scale("", (0f, Vector2.One), (0.15f, new Vector2(1.1f)), (0.3f, Vector2.One)));
        widget.anim = anim;
        flame.RaycastTarget = false;
        return widget;
    }

    public static RankIconWidget BuildRankIcon(Node parent)
    {
        var widget = IconRoot<RankIconWidget>(parent, "RankIcon");
        widget.iconWidget = widget.Node.AddComponent<IconWidget>();
        RankAndCountdown(widget, widget.Node, "league/trophy");
        // Added after the common parts, so the red point lies over the shadow too; it starts
        // hidden.
        widget.redPoint = UITheme.Picture("RedPoint", widget.Node, new Vector2(44, 44), new Vector2(70, 90), "common/red_dot").Node;
        widget.redPoint.SetActive(false);
        widget.Node.LocalScale = Vector2.Zero;
        return widget;
    }

    public static RankLevelClearWidget BuildRankLevelClear(Node parent)
    {
        var widget = IconRoot<RankLevelClearWidget>(parent, "RankClearIcon");
        RankAndCountdown(widget, widget.Node, "league/trophy");
        var collect = UITheme.Box("CollectRoot", widget.Node, new Vector2(190, 213), Vector2.Zero);
        widget.collectRoot = collect;
        var item = UITheme.Box("ItemNode", collect, new Vector2(160, 70), new Vector2(0, 110));
        widget.itemNode = item;
        Bold(item, "ScoreText", new Vector2(160, 70), Vector2.Zero, 52, "+1", new Color(0xFF, 0xE0, 0x60), DarkOutline);
        var anim = item.AddComponent<Animator>();
        // Both states make the same move and differ in the last leg: after the peak at 0.3 s, the
        // shrinking lasts until 1.5 s, or until 2.4 s for the X2 state.
        foreach (var (state, length) in new[] { ("collecticonchuxian", 1.5f), ("collecticonchuxianX2", 2.4f) })
            anim.AddState(state, new AnimationClip(state)
                .Scale("", (0f, new Vector2(0.4f)), (0.3f, new Vector2(1.25f)), (length, new Vector2(0.6f)))
                .Position("", (0f, new Vector2(0, 110)), (length, new Vector2(0, 20))));
        widget.doubleAnim = anim;
        widget.Node.LocalScale = Vector2.Zero;
        return widget;
    }

    /// <summary>Puts both leaderboards' icons into the home screen's right column.</summary>
    public static void FillHomeColumns(IReadOnlyList<Node> columns)
    {
        // With no columns there is nowhere to put the icons, and columns[^1] would throw.
        // Otherwise the last column takes both, the league's icon before the tournament's.
        if (columns.Count == 0) return;
        var column = columns[^1];
        BuildLeagueIcon(column, levelClear: false);
        BuildRankIcon(column);
    }
}
