/*
 * Builds the node trees of the eight head-to-head screens and hands their parts to the screen
 * components. Register gives the registry a builder per screen name; a builder makes the window,
 * sets the component's fields, hides the parts that start switched off and returns the root.
 * AvatarView, CoinAmount, Ladder and Row make pieces used more than once. Animation clips find
 * nodes by path and raise events by name, so node names, clip paths and the handlers bound with On
 * have to change together. BuildGame ends by sorting the finished tree into cached layers, so its
 * nodes must be in place before that step.
 */
using Tilevale.Board;
using Tilevale.Events;
using Tilevale.Leaderboards;
using Tilevale.Live.Windows;

namespace Tilevale.Pvp;

/// <summary>The head-to-head screens, built in code on the 1080 x 1920 design canvas (origin at the centre, y up).</summary>
public static class PKScreens
{
    /// <summary>
    /// Static fields are initialised in the order they are written. Brown and DarkOutline are
    /// passed to the constructor of Kit, so they must stay above it; moved below, they would reach
    /// it as default colours.
    /// </summary>
    private static readonly Color Brown = new(0x5A, 0x3E, 0x2B);
    private static readonly Color DarkOutline = new(0x2A, 0x1A, 0x40);
    private static readonly Color Gold = new(0xFF, 0xD8, 0x4A);
    private static readonly Color Blue = new(0x3C, 0x8D, 0xEB);
    private static readonly Color Red = new(0xE8, 0x50, 0x3A);

    /// <summary>
    /// The builders are handed over uncalled, so registering makes no nodes. The loop variable is
    /// new in each round, so every gallery opener keeps the name of its own screen.
    /// </summary>
    public static void Register(UIScreenRegistry registry)
    {
        // Every screen with its gallery sample, but the leave and out-of-moves boxes, which have none.
        foreach (var (name, build, sampled) in new (string, Func<Node>, bool)[]
                 {
                     (UIName.PKActivityUI, BuildActivity, true), (UIName.PKGameUI, BuildGame, true), (UIName.PKGameResultUI, BuildResult, true),
                     (UIName.PKRankUI, BuildRank, true), (UIName.PKTryAgainMsgBoxUI, BuildTryAgain, true), (UIName.PKQuitMsgBoxUI, BuildQuit, false),
                     (UIName.PKDisconnectedMsgBoxUI, BuildDisconnected, true), (UIName.PKFailedMsgBoxUI, BuildFailed, false),
                 })
            registry.Register(name, build, sampled ? _ => PKSamples.Open(name) : null);
    }

    // ---- shared pieces ----

    private static readonly WindowKit Kit = new(Brown, DarkOutline, _ => 4);

    /// <summary>A coin and an amount on a dark strip; returns the amount's label.</summary>
    private static Label CoinAmount(Node parent, string name, Vector2 pos, string text, float width = 240)
    {
        // The coin is placed from the strip's left edge and the label takes what is left. At width
        // 240 the coin spans -110 to -38 and the amount -40 to 100. The label must stay a direct
        // child of the strip, because BuildResult reaches the strip through the label's parent.
        var strip = UITheme.Picture(name, parent, new Vector2(width, 84), pos, UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Coin", strip, new Vector2(72, 72), new Vector2(-width / 2 + 46, 0), "common/coin");
        return Kit.Bold(strip, "Amount", new Vector2(width - 100, 60), new Vector2(30, 2), 46, text, Gold);
    }

    /// <summary>A framed avatar (picture and name) of <paramref name="size"/>.</summary>
    private static T AvatarView<T>(Node parent, string name, float size, Vector2 pos, bool nick = true) where T : Avatar, new()
    {
        // The frame is 24 larger than the picture, 12 on each side, and carries the avatar
        // component. With size 220 the name plate is 340 wide and sits at -110 - 44 = -154, just
        // under the frame. Without nick the plate fields stay unset: Side fills them with a plate
        // of its own, and Row uses separate name labels.
        var frame = UITheme.Picture(name, parent, new Vector2(size + 24, size + 24), pos, "rank/avatar_frame");
        var avatar = frame.Node.AddComponent<T>();
        avatar.icon = UITheme.Picture("Icon", frame.Node, new Vector2(size, size), Vector2.Zero, "rank/avatar1");
        if (nick)
        {
            var plate = UITheme.Picture("Nick", frame.Node, new Vector2(size + 120, 60), new Vector2(0, -size / 2 - 44), UITheme.DarkPanelSprite).Node;
            avatar.nickObj = plate;
            avatar.nickTMP = Kit.Bold(plate, "Name", new Vector2(size + 100, 48), Vector2.Zero, 36, "");
        }
        return avatar;
    }

    // ---- the event screen ----

    /// <summary>Where the ranking's tip stands in the head-to-head window (from its centre).</summary>
    public static readonly Vector2 RankTipPos = new(90, -600);

    public static Node BuildActivity()
    {
        var panel = WindowKit.Window<PKActivityUI>(UIName.PKActivityUI, new Vector2(980, 1380), UITheme.Term("Code/Head to Head", "Head to Head"), out var ui);
        // Window returns the inner panel, while the registry needs the whole screen, so the
        // panel's parent is what goes back to the caller.
        var root = panel.Parent!;
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(430, 630));
        ui.rankBtn = WindowKit.Button("RankBtn", panel, new Vector2(220, 110), new Vector2(-330, -600), UITheme.Term("Code/Ranking", "Ranking"), "ui/button_blue");
        // The ranking's tip stands beside its button, in the bottom row: clear of the lock's text and of Play above.
        ui.rankTipAnchor = UITheme.Box("RankTipAnchor", panel, new Vector2(10, 10), RankTipPos);
        // At 560 x 130 the tip spans -190 to 370 across and -665 to -535 down. The ranking button
        // ends at -220 and Play's lower edge is at -350 - 90 - 75 = -515, so there are gaps of 30
        // and 20; a wider or higher tip would run into one of them.
        var tip = UITheme.Picture("RankTip", panel, new Vector2(560, 130), RankTipPos, UITheme.DarkPanelSprite).Node;
        ui.rankTip = tip.AddComponent<PopTip>();
        Kit.Text(tip, "Text", new Vector2(520, 110), Vector2.Zero, 34,
            UITheme.Term("Code/Win a match to join this round's ranking!", "Win a match to join this round's ranking!"), Color.White);
        tip.SetActive(false);

        Kit.Text(panel, "Intro", new Vector2(860, 110), new Vector2(0, 470), 38,
            UITheme.Term("Code/Beat a player on the same level before the time runs out!", "Beat a player on the same level before the time runs out!"));

        // The two sides: the player, the VS badge and the opponent's window.
        var self = AvatarView<Avatar>(panel, "SelfAvatar", 220, new Vector2(-250, 170));
        ui.selfAvatar = self;
        // A plain picture turned into a button: RaycastTarget is switched on so that it can take
        // the tap. It is a child of the avatar's frame and moves with it.
        var edit = UITheme.Picture("AvatarBtn", self.Node, new Vector2(70, 70), new Vector2(100, 100), "ui/button_yellow");
        edit.RaycastTarget = true;
        Kit.Bold(edit.Node, "Pen", new Vector2(60, 60), new Vector2(0, 2), 40, "✎");
        ui.avatarBtn = edit.Node.AddComponent<OrvButton>();
        UITheme.Picture("VS", panel, new Vector2(220, 176), new Vector2(0, 180), "pvp/vs_badge");
        ui.opponentAvatar = OpponentWindow(panel, new Vector2(250, 170));

        // Prize and entry.
        Kit.Text(panel, "PrizeLabel", new Vector2(360, 60), new Vector2(-200, -70), 40, UITheme.Term("Code/Winner gets", "Winner gets"));
        ui.coinText = CoinAmount(panel, "Prize", new Vector2(180, -70), "300");

        // BtnGroup, TextGroup and LockGroup stand on the same spot, (0, -350), one for each state
        // of the screen: ready to play, looking for a player, and locked. The last two are
        // switched off below, so the screen starts with the buttons; showing two at once would
        // draw them over each other.
        ui.btnGroup = UITheme.Box("BtnGroup", panel, new Vector2(900, 400), new Vector2(0, -350));
        ui.costNode = UITheme.Box("CostNode", ui.btnGroup, new Vector2(600, 90), new Vector2(0, 110));
        Kit.Text(ui.costNode, "Label", new Vector2(260, 60), new Vector2(-150, 0), 40, UITheme.Term("Code/Entry", "Entry"));
        ui.entryFeeText = CoinAmount(ui.costNode, "Fee", new Vector2(110, 0), "150", 220);
        // The ribbon lies on the same place as CostNode, (0, 110) in the group, so an entry is
        // shown either with its price or as free.
        ui.freeNode = UITheme.Picture("FreeNode", ui.btnGroup, new Vector2(330, 80), new Vector2(0, 110), "ui/ribbon_red").Node;
        Kit.Bold(ui.freeNode, "Text", new Vector2(280, 60), new Vector2(0, 4), 44, UITheme.Term("Code/Free entry", "FREE ENTRY"), null, new Color(0x80, 0x10, 0x10));
        ui.timeNode = UITheme.Box("TimeNode", ui.btnGroup, new Vector2(600, 60), new Vector2(0, 40));
        UITheme.Picture("Clock", ui.timeNode, new Vector2(52, 52), new Vector2(-170, 0), "common/clock_badge");
        Kit.Text(ui.timeNode, "FreeIn", new Vector2(200, 50), new Vector2(-40, 0), 32, UITheme.Term("Code/Free in", "Free in"));
        ui.freeTimeText = Kit.Text(ui.timeNode, "FreeTime", new Vector2(220, 50), new Vector2(140, 0), 34, "00:00:00");
        ui.playBtn = WindowKit.Button("PlayBtn", ui.btnGroup, new Vector2(440, 150), new Vector2(0, -90), UITheme.Term("Code/Play", "Play"));

        ui.textGroup = UITheme.Box("TextGroup", panel, new Vector2(900, 300), new Vector2(0, -350));
        Kit.Text(ui.textGroup, "Matching", new Vector2(700, 70), new Vector2(0, 60), 46, UITheme.Term("Code/Looking for a player...", "Looking for a player..."));
        ui.matchingText = Kit.Bold(ui.textGroup, "Counter", new Vector2(200, 110), new Vector2(0, -50), 90, "30", Color.White, Brown);
        ui.textGroup.SetActive(false);

        ui.lockGroup = UITheme.Box("LockGroup", panel, new Vector2(900, 300), new Vector2(0, -350));
        UITheme.Picture("Lock", ui.lockGroup, new Vector2(110, 110), new Vector2(0, 70), "common/lock");
        ui.lockingText = Kit.Text(ui.lockGroup, "LockText", new Vector2(760, 130), new Vector2(0, -60), 44, "");
        ui.lockGroup.SetActive(false);
        // Comes last, when the whole tree of the window stands.
        UITheme.RestAsOnePicture(root);
        return root;
    }

    /// <summary>The opponent's avatar: a masked window holding the placeholder, the blurred strip and the revealed picture.</summary>
    private static ScrollAvatar OpponentWindow(Node parent, Vector2 pos)
    {
        // The strip picture is eight windows high, 220 * 8 = 1760, and the second copy is set
        // exactly one strip height above the first, so that the pictures run on without a gap
        // while they scroll.
        const float size = 220;
        var frame = UITheme.Picture("OpponentAvatar", parent, new Vector2(size + 24, size + 24), pos, "rank/avatar_frame");
        var view = UITheme.Box("Window", frame.Node, new Vector2(size, size), Vector2.Zero);
        // Cuts the strips and the revealed picture to the window; without it the 1760 high strips
        // would cover the panel above and below.
        view.AddComponent<RectMask>();
        var avatar = frame.Node.AddComponent<ScrollAvatar>();
        var strip = UITheme.Box("Strip", view, new Vector2(size, size), Vector2.Zero);
        var scroller = strip.AddComponent<AvatarBlurScroller>();
        float h = size * 8;
        scroller.strips =
        [
            UITheme.Picture("StripA", strip, new Vector2(size, h), Vector2.Zero, "pvp/avatar_strip_blur"),
            UITheme.Picture("StripB", strip, new Vector2(size, h), new Vector2(0, h), "pvp/avatar_strip_blur"),
        ];
        // Puts the pivot in the middle of the lowest of the eight cells: 0.5 / 8 = 0.0625 of 1760
        // is 110, half a cell. A strip at position 0 therefore shows a whole cell in the window,
        // not the seam at the strip's middle.
        foreach (var s in scroller.strips) s.Node.Pivot = new Vector2(0.5f, 0.5f / 8);
        avatar.scrollAvatar = scroller;
        avatar.anounymousAvatar = UITheme.Picture("Anonymous", view, new Vector2(size, size), Vector2.Zero, "pvp/anonymous");
        // Waits one window height above the centre, outside the mask, so it cannot be seen until
        // it is moved down into the window.
        avatar.icon = UITheme.Picture("Icon", view, new Vector2(size, size), new Vector2(0, size), "rank/avatar1");
        // The plate hangs on the frame and not on the masked view, since it lies below the window
        // and would be cut away there.
        var plate = UITheme.Picture("Nick", frame.Node, new Vector2(size + 120, 60), new Vector2(0, -size / 2 - 44), UITheme.DarkPanelSprite).Node;
        avatar.nickObj = plate;
        avatar.nickTMP = Kit.Bold(plate, "Name", new Vector2(size + 100, 48), Vector2.Zero, 36, "");
        return avatar;
    }

    // ---- the versus screen ----

    /// <summary>Centre of each side's board and the size of its area.</summary>
    public static readonly Vector2 SideArea = new(520, 1060);
    /// <summary>
    /// With areas 520 wide, centres at 272 either way leave 24 between the two sides (12 to 12 from
    /// the middle) and 8 at each edge of the 1080 canvas, as 272 + 260 = 532. Vertically an area
    /// runs from -570 to 490.
    /// </summary>
    public const float SideX = 272, SideY = -40;

    public static Node BuildGame()
    {
        var (root, ui) = UITheme.Screen<PKGameUI>(UIName.PKGameUI);
        var background = UITheme.Background(root, BoardScreens.Background);
        var shade = UITheme.Picture("Shade", root, new Vector2(1080, 1920), Vector2.Zero, "ui/white", new Color(20, 16, 40, 90));
        // The shaded background stands still all match: one opaque picture, copied each frame.
        var still = background.Node.AddComponent<CachedLayer>();
        still.Join(shade.Node);

        // Top: close, the time bar and the line stating the seconds allowed.
        ui.closeBtn = UITheme.CloseButton(root, new Vector2(-470, 820));
        ui.IsShowBanner = false;
        var bar = UITheme.Picture("TimeBar", root, new Vector2(700, 56), new Vector2(40, 820), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Clock", bar, new Vector2(80, 80), new Vector2(-370, 0), "race/clock");
        // A Filled picture shows the share given by FillAmount, here along its width, so the bar
        // shrinks without being resized. It starts full at 1.
        var fill = UITheme.Picture("Fill", bar, new Vector2(660, 34), Vector2.Zero, "ui/white", Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1;
        ui.timeProgressBar = fill;
        ui.timeDescText = Kit.Bold(root, "TimeDesc", new Vector2(800, 56), new Vector2(40, 750), 38, "");

        var self = Side(root, "Self", -SideX, Blue, "pvp/board_self", isSelf: true);
        var other = Side(root, "Other", SideX, Red, "pvp/board_other", isSelf: false);
        ui.selfSlotPanel = self.panel;
        ui.otherSlotPanel = other.panel;
        ui.selfTileRegion = self.board;
        // The cast holds because Side adds an OperateTileRegion when isSelf is false; for the
        // player's side it adds a plain BaseTileRegion.
        ui.otherTileRegion = (OperateTileRegion)other.board;
        // Needs the region made above, as it also enters the icons in the region's lists.
        ui.otherTileRegion.otherUseHintItemAnim = OpponentEffect(other.area, ui.otherTileRegion);
        ui.maskInBattle = UITheme.Picture("MaskInBattle", other.area, new Vector2(260, 56), new Vector2(0, SideArea.Y / 2 + 4), UITheme.DarkPanelSprite).Node;
        Kit.Bold(ui.maskInBattle, "Text", new Vector2(240, 44), Vector2.Zero, 32, UITheme.Term("Code/Playing...", "Playing..."));

        // The player's boosters under the player's side.
        var boosters = UITheme.Box("Boosters", root, new Vector2(560, 200), new Vector2(-SideX, -720));
        // Three boosters at -180, 0 and 180 under the player's board, drawn at 0.9 of their size.
        // Board and booster bar refer to each other, and both links are set below, once the two
        // exist.
        var booster = boosters.AddComponent<GameBooster>();
        InventoryItemType[] kinds = [InventoryItemType.Undo, InventoryItemType.Shuffle, InventoryItemType.Hint];
        for (int i = 0; i < kinds.Length; i++)
        {
            var item = BoardScreens.BoosterButton(boosters, kinds[i], new Vector2((i - 1) * 180, 0));
            item.Node.LocalScale = new Vector2(0.9f);
            booster.boosters.Add(item);
        }
        self.board.booster = booster;
        booster.tileRegion = self.board;

        // The opponent's slot on the right of the bottom row: the record's boosters show in its effect instead.
        ui.keepPlayingAnim = Toast(root, "KeepPlaying", new Vector2(0, 560), UITheme.Term("Code/Keep playing, you can still win!", "Keep playing, you can still win!"), PKGameUI.StatePlay);
        ui.selfFailedAnim = Stamp(self.area, "SelfFailed", UITheme.Term("Code/Out of moves", "OUT OF MOVES"));
        ui.otherFailedAnim = Stamp(other.area, "OtherFailed", UITheme.Term("Code/Failed", "FAILED"));

        // Out of space: revive for coins or give up.
        var oos = UITheme.Picture("OutOfSpacePanel", root, new Vector2(520, 420), new Vector2(-SideX, 0), UITheme.PanelSprite).Node;
        oos.AddComponent<CanvasGroup>();
        Kit.Bold(oos, "Title", new Vector2(460, 70), new Vector2(0, 140), 48, UITheme.Term("Code/Out of space!", "Out of space!"), Color.White, Brown);
        ui.reviveBtn = UITheme.Button("ReviveBtn", oos, new Vector2(400, 120), new Vector2(0, 10), captionName: null);
        UITheme.Picture("Coin", ui.reviveBtn.Node, new Vector2(70, 70), new Vector2(-110, 4), "common/coin");
        ui.reviveCostText = Kit.Bold(ui.reviveBtn.Node, "Cost", new Vector2(200, 70), new Vector2(30, 4), 52, "250");
        ui.quitBtn = WindowKit.Button("QuitBtn", oos, new Vector2(320, 100), new Vector2(0, -130), UITheme.Term("Code/Give up", "Give up"), "ui/button_red");
        ui.selfOutOfSpacePanel = oos;
        ui.tipRoot = UITheme.Stretch(new Node("TipRoot", root));
        // A template for the tip, kept switched off. Its clip uses the empty path, which stands
        // for the node the Animator is on: the tip fades in within 0.15 s, holds until 1.2 s and
        // is gone at 1.5 s, having risen by 60. The CanvasGroup makes the fade cover the panel and
        // its text together.
        var tipTemplate = UITheme.Picture("CoinTip", ui.tipRoot, new Vector2(420, 80), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        Kit.Bold(tipTemplate, "Text", new Vector2(400, 60), Vector2.Zero, 34, UITheme.Term("Code/Not enough coins", "Not enough coins"));
        tipTemplate.AddComponent<PKHintItemCoinTip>();
        tipTemplate.AddComponent<Animator>().AddState("Show", new AnimationClip("Show")
            .Alpha("", (0f, 0f), (0.15f, 1f), (1.2f, 1f), (1.5f, 0f))
            .Position("", (0f, Vector2.Zero), (1.5f, new Vector2(0, 60))));
        tipTemplate.AddComponent<CanvasGroup>();
        tipTemplate.SetActive(false);
        ui.cantUseItemTip = tipTemplate;

        // The opening: the two large avatars meet, then move onto their panels; the countdown follows.
        var opening = UITheme.Stretch(new Node("Opening", root));
        // The opening is stretched over the whole screen and lies above the boards, so it must let
        // touches through; otherwise it would take the taps meant for what is beneath it.
        opening.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.selfAvatar = AvatarView<Avatar>(opening, "BigSelf", 240, new Vector2(-230, 120));
        ui.otherAvatar = AvatarView<Avatar>(opening, "BigOther", 240, new Vector2(230, 120));
        var vs = UITheme.Picture("VS", opening, new Vector2(260, 208), new Vector2(0, 120), "pvp/vs_badge").Node;
        // A child of the root and not of Opening, because the TimeCount clip looks for it under
        // the path CountDown from the root.
        ui.countDownText = Kit.Bold(root, "CountDown", new Vector2(600, 240), new Vector2(0, 120), 200, "", Gold, DarkOutline);
        AddOpening(root, vs);
        // Everything else that rests goes into the background's picture too. Drawn over it: the time bar's fill
        // (it shrinks every frame), the tiles flying from a board to its bar, the coin tips and the opening's
        // avatars and count. The layers are cut where a part changing on its own (a bar, a board's pressed tile,
        // the boosters fading in and out of reach) would otherwise share a layer, or a box, with parts at rest.
        RestInPictures(root, still, [self.board.Node, other.board.Node, ui.tipRoot, opening, ui.countDownText.Node],
            [self.panel.Node, other.area, ui.maskInBattle, boosters]);
        // These three lie inside parts that have just been given to layers: the fill in the time
        // bar, the move areas in the two sides. They are lifted after RestInPictures, so that what
        // changes from frame to frame is drawn over the resting pictures.
        foreach (var lifted in new[] { fill.Node, self.board.MoveArea!, other.board.MoveArea! }) CachedLayer.Lift(lifted, true);
        return root;
    }

    /// <summary>
    /// Gives what is drawn after <paramref name="first"/>'s part of the screen to cached layers: it joins
    /// <paramref name="first"/> up to the first of <paramref name="apart"/> (a board, which keeps its own layer of
    /// tiles, or a part drawn directly) or of <paramref name="starts"/>, and what follows each of those (or each of
    /// <paramref name="starts"/>) begins a new layer. Each layer is then one run of the draw list; at rest all of
    /// them are drawn into the background's opaque picture, and a change (a tile moved, a count, a panel shown)
    /// remakes it.
    /// </summary>
    private static void RestInPictures(Node root, CachedLayer first, Node[] apart, Node[] starts)
    {
        // Nodes are visited parent first and in child order, and current is shared by the whole
        // walk. On the player's side the area and its field join the first layer, TileRegion is
        // apart and ends it, BottomRegion opens a new one, and MoveArea and the stamp join that.
        // The slot panel is in starts, so it opens the next.
        CachedLayer? current = first;
        void Visit(Node node, CachedLayer? inherited)
        {
            // The walk does not go below an apart node, so its subtree stays out of these layers.
            // Clearing current makes the next node visited open a new layer, which keeps the
            // drawing order.
            if (Array.IndexOf(apart, node) >= 0)
            {
                current = null;
                return;
            }
            // Unlike an apart node, this one goes on: it opens the new layer itself and its
            // children are visited in turn.
            if (Array.IndexOf(starts, node) >= 0) current = null;
            var own = node.GetComponent<CachedLayer>()?.Root;
            if (own != null) inherited = own;
            // With no layer open, the node leads one, its own if it has it, otherwise a new one.
            // With a layer open, the node joins unless it already belongs to it through its
            // parent. The two differ after an apart node deeper down has cut the parent's layer:
            // later children then join the newer one.
            if (current == null) current = own ?? node.AddComponent<CachedLayer>();
            else if (inherited != current) current.Join(node);
            inherited = current;
            // Walks a copy of the child list, so that a change to the children during the visit
            // cannot upset the loop.
            foreach (var child in node.Children.ToList()) Visit(child, inherited);
        }
        foreach (var child in root.Children.ToList()) Visit(child, null);
    }

    /// <summary>"Ready" (2.2 s: the avatars meet, shake and fly to their panels, the boards begin) then "TimeCount"
    /// (5.133 s: 3, 2, 1, GO!, then play); 7.333 s in all.</summary>
    private static void AddOpening(Node root, Node vs)
    {
        // The paths are read from the root, where the Animator sits, so Opening and VS must keep
        // their names. The badge has faded at 1.7 s and is switched off at 1.8 s, before startGame
        // at 2.2 s. The tiles begin at 1.6 s, while the avatars are on their way.
        var ready = new AnimationClip("Ready")
            .Alpha("Opening/VS", (0f, 0f), (0.25f, 1f), (1.4f, 1f), (1.7f, 0f))
            .Scale("Opening/VS", (0f, 2f), (0.3f, 1f))
            .Active("Opening/VS", (0f, true), (1.8f, false))
            .AddEvent(0.35f, "ShakeAvatars")
            .AddEvent(1.2f, "MoveAvatars")
            .AddEvent(1.6f, "Anim2InitTileRegion")
            .AddEvent(2.2f, "startGame");
        // Set by hand to the time of the last event, as no animated value runs that far: the last
        // key, the switching off of the badge, is at 1.8 s.
        ready.Length = 2.2f;
        // Four beats one second apart. The text is set at 0.5, 1.5, 2.5 and 3.5 s, when the label
        // is at its largest, 1.6, and it shrinks back within 0.2 s. The arguments 0 to 3 number
        // the beats; SetCountDownText turns the number into what is shown.
        var count = new AnimationClip("TimeCount")
            .Scale("CountDown", (0f, 1f), (0.5f, 1.6f), (0.7f, 1f), (1.5f, 1.6f), (1.7f, 1f), (2.5f, 1.6f), (2.7f, 1f), (3.5f, 1.6f), (3.7f, 1f))
            .AddEvent(0.5f, "SetCountDownText", "0")
            .AddEvent(1.5f, "SetCountDownText", "1")
            .AddEvent(2.5f, "SetCountDownText", "2")
            .AddEvent(3.5f, "SetCountDownText", "3")
            .AddEvent(5.133f, "TimeReady2Start");
        count.Length = 5.133f;
        // Each clip is stored under a state name taken from PKGameUI, so the component starts it
        // by the same constant.
        var anim = root.AddComponent<Animator>().AddState(PKGameUI.StateReady, ready).AddState(PKGameUI.StateTimeCount, count);
        // The component is on the root because BuildGame made the root through UITheme.Screen. The
        // names bound below must equal the event names in the two clips, or an event would find no
        // handler.
        var ui = root.GetComponent<PKGameUI>()!;
        anim.On("ShakeAvatars", ui.ShakeAvatars);
        anim.On("MoveAvatars", ui.MoveAvatars);
        anim.On("Anim2InitTileRegion", ui.Anim2InitTileRegion);
        anim.On("startGame", () => _ = ui.startGame());
        // Event arguments are strings, so the beat is parsed back to a number, with the invariant
        // culture to keep the player's language out of it. A missing argument counts as 0.
        anim.On("SetCountDownText", e => ui.SetCountDownText(int.Parse(e.Argument ?? "0", System.Globalization.CultureInfo.InvariantCulture)));
        anim.On("TimeReady2Start", ui.TimeReady2Start);
    }

    /// <summary>One side: the slot panel with the small avatar, the framed board area, the board and its bar.</summary>
    private static (PKSlotPanel panel, BaseTileRegion board, Node area) Side(Node root, string name, float x, Color color, string frame, bool isSelf)
    {
        var area = UITheme.Picture(name + "Side", root, SideArea, new Vector2(x, SideY), frame).Node;
        // The slot panel stands above the board area: -40 + 530 + 70 = 560 is its centre, and with
        // a height of 130 its lower edge is at 495, 5 above the area's upper edge at 490.
        var panelNode = UITheme.Box(name + "SlotPanel", root, new Vector2(520, 130), new Vector2(x, SideY + SideArea.Y / 2 + 70));
        PKSlotPanel panel = isSelf ? panelNode.AddComponent<PKSelfSlotPanel>() : panelNode.AddComponent<PKOtherSlotPanel>();
        var avatar = AvatarView<Avatar>(panelNode, "Avatar", 90, new Vector2(-170, 0), nick: false);
        panel.avatar = avatar;
        // The plate lies beside the small avatar instead of below it, tinted in the side's colour
        // with alpha 220, so AvatarView is called without its own plate.
        avatar.nickObj = UITheme.Picture("Nick", panelNode, new Vector2(300, 56), new Vector2(60, 0), UITheme.DarkPanelSprite, new Color(color.R, color.G, color.B, (byte)220)).Node;
        avatar.nickTMP = Kit.Bold(avatar.nickObj, "Name", new Vector2(280, 46), Vector2.Zero, 34, "");
        panel.avatarCanvasGroup = avatar.Node.AddComponent<CanvasGroup>();

        var field = UITheme.Stretch(new Node("Field", area));
        var rect = UITheme.Stretch(new Node("BoardArea", field));
        // Keeps 150 free at the bottom for the slot bar and 24 at the other edges: of an area of
        // 520 x 1060, 472 x 886 are left for tiles. TileRegion gets the same offsets, so the board
        // node and the rectangle it measures by coincide.
        rect.OffsetMin = new Vector2(24, 150);
        rect.OffsetMax = new Vector2(-24, -24);
        var node = UITheme.Stretch(new Node("TileRegion", field));
        node.OffsetMin = rect.OffsetMin;
        node.OffsetMax = rect.OffsetMax;
        BaseTileRegion board = isSelf ? node.AddComponent<BaseTileRegion>() : node.AddComponent<OperateTileRegion>();
        board.rectArea = rect;
        board.BackgroundRegion = UITheme.Box("BackgroundRegion", node, new Vector2(10, 10), Vector2.Zero);
        // The bar's centre is 80 above the area's lower edge: -1060 / 2 + 80 = -450, inside the
        // 150 that BoardArea leaves free.
        board.bottomRegion = Bar(field, -SideArea.Y / 2 + 80);
        // Added to the area after the field, so tiles travelling in it are drawn over both the
        // board and the bar.
        board.MoveArea = UITheme.Stretch(new Node("MoveArea", area));
        // Must agree with the number of slots that Bar builds, which is also 7.
        board.SetTileCount(7);
        // The tiles at rest are one picture, remade when a tile leaves, lands or changes; flying tiles travel in
        // the move area over it.
        node.AddComponent<CachedLayer>();
        return (panel, board, area);
    }

    /// <summary>A 7-slot bar on a tray, drawn at half the gameplay screen's size.</summary>
    private static BottomRegion Bar(Node parent, float y)
    {
        const int slots = 7;
        float pitch = BoardScreens.SlotPitch;
        var bar = UITheme.Box("BottomRegion", parent, new Vector2(pitch * slots + 40, 190), new Vector2(0, y));
        var view = bar.AddComponent<BottomRegion>();
        UITheme.Picture("Tray", bar, new Vector2(pitch * slots + 40, 182), Vector2.Zero, "ui/panel_orange");
        UITheme.Picture("TrayInner", bar, new Vector2(pitch * slots + 8, 154), new Vector2(0, 2), UITheme.DarkPanelSprite, new Color(110, 70, 40, 255));
        // Slots are spread evenly about the middle: with seven, i - 3 pitches puts slot 0 at -3
        // pitches, slot 3 at 0 and slot 6 at 3. Drawing and logic both depend on CardList running
        // from left to right.
        for (int i = 0; i < slots; i++)
        {
            float sx = (i - (slots - 1) * 0.5f) * pitch;
            UITheme.Picture("Well" + i, bar, new Vector2(126, 124), new Vector2(sx, 2), UITheme.SlotSprite, new Color(255, 255, 255, 36));
            // One entry per slot, so that slotLocks and CardList have the same length and an index
            // fits both; null stands for a slot without a lock.
            view.slotLocks.Add(null);
            view.CardList.Add(UITheme.Box("Slot" + i, bar, new Vector2(132, 130), new Vector2(sx, 4)));
        }
        // Five places 1.5 pitches apart, from -3 to 3 pitches, so the outer two stand in line with
        // the first and last slot, raised by MagnetRise.
        for (int g = 0; g < 5; g++)
            view.MagnetCardList.Add(UITheme.Box("Magnet" + g, bar, new Vector2(132, 130), new Vector2((g - 2) * pitch * 1.5f, BoardScreens.MagnetRise)));
        return view;
    }

    /// <summary>What the opponent's booster or revive looks like on its board: the icon pops and fades.</summary>
    private static Animator OpponentEffect(Node area, OperateTileRegion board)
    {
        var fx = UITheme.Picture("OpponentItem", area, new Vector2(200, 200), new Vector2(0, 60), UITheme.DarkPanelSprite, new Color(255, 255, 255, 200)).Node;
        fx.AddComponent<CanvasGroup>();
        (EPKOperate kind, string icon)[] icons = [(EPKOperate.Hint, "Hint"), (EPKOperate.Shuffle, "Shuffle"), (EPKOperate.Undo, "Undo"), (EPKOperate.Revive, "Hint")];
        // nodesList and operateList are filled in the same round, so an index in one names the
        // same operation in the other; add to both or to neither. Revive has no icon of its own
        // here and shows the Hint one, which the switch below also gives for a name it does not
        // know.
        foreach (var (kind, icon) in icons)
        {
            var kindType = icon switch { "Shuffle" => InventoryItemType.Shuffle, "Undo" => InventoryItemType.Undo, _ => InventoryItemType.Hint };
            board.nodesList.Add(UITheme.Picture(kind.ToString(), fx, new Vector2(150, 150), Vector2.Zero, StockScreens.IconSpriteName(kindType)).Node);
            board.operateList.Add(kind);
        }
        // Both clips animate the holder itself, so whichever icon is switched on pops and fades
        // with it. Use is over after 0.9 s; Revive grows larger, to 1.3, and takes 1.2 s.
        return fx.AddComponent<Animator>()
            .AddState(OperateTileRegion.StateUse, new AnimationClip(OperateTileRegion.StateUse).Scale("", (0f, 0.4f), (0.2f, 1.15f), (0.35f, 1f), (0.9f, 1f)).Alpha("", (0f, 1f), (0.7f, 1f), (0.9f, 0f)))
            .AddState(OperateTileRegion.StateRevive, new AnimationClip(OperateTileRegion.StateRevive).Scale("", (0f, 0.4f), (0.25f, 1.3f), (0.45f, 1f), (1.2f, 1f)).Alpha("", (0f, 1f), (1f, 1f), (1.2f, 0f)));
    }

    /// <summary>
    /// Tilted by 8 degrees, the stamp comes down from 2.2 times its size to 0.9 and settles at 1
    /// after 0.35 s. The clip has no key that fades it out, so the word stays on the board when it
    /// ends.
    /// </summary>
    private static Animator Stamp(Node area, string name, string text)
    {
        var n = UITheme.Picture(name, area, new Vector2(440, 150), new Vector2(0, 80), "ui/ribbon_red").Node;
        n.LocalRotation = -8;
        Kit.Bold(n, "Text", new Vector2(380, 90), new Vector2(0, 6), 64, text, Color.White, new Color(0x70, 0x10, 0x10));
        n.AddComponent<CanvasGroup>();
        return n.AddComponent<Animator>().AddState(PKGameUI.StateFailed, new AnimationClip(PKGameUI.StateFailed)
            .Scale("", (0f, 2.2f), (0.25f, 0.9f), (0.35f, 1f), (0.8f, 1f))
            .Alpha("", (0f, 0f), (0.2f, 1f)));
    }

    /// <summary>
    /// BlocksRaycasts is off, so the boards can be tapped through the message. From 0.35 s on the
    /// scale rests at 1 until the key at 2.5 s; the alpha stays at 1, as the clip does not fade the
    /// message out.
    /// </summary>
    private static Animator Toast(Node root, string name, Vector2 pos, string text, string state)
    {
        var n = UITheme.Picture(name, root, new Vector2(760, 110), pos, UITheme.DarkPanelSprite, new Color(255, 255, 255, 235)).Node;
        Kit.Bold(n, "Text", new Vector2(720, 80), Vector2.Zero, 42, text, Gold);
        n.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        return n.AddComponent<Animator>().AddState(state, new AnimationClip(state)
            .Scale("", (0f, 0.7f), (0.25f, 1.05f), (0.35f, 1f), (2.5f, 1f))
            .Alpha("", (0f, 0f), (0.2f, 1f)));
    }

    // ---- the result screen ----

    public static Node BuildResult()
    {
        // The Animator on the root drives the panel, and its clips use paths such as Panel/Ribbon
        // and Panel/SelfCoins; a part renamed below has to be renamed in them as well.
        var (root, ui) = UITheme.Screen<PKGameResultUI>(UIName.PKGameResultUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(1000, 1200), new Vector2(0, 40));
        var title = UITheme.Ribbon(panel, new Vector2(820, 170), new Vector2(0, 590)).GetComponent<Label>()!;
        // Empty until the outcome clip sends its Title event, so no result is shown before it is
        // known.
        title.Text = "";
        string win = UITheme.Term("Code/You win!", "You win!"), lose = UITheme.Term("Code/You lose", "You lose"), draw = UITheme.Term("Code/It's a draw", "It's a draw");
        // These two boxes carry no picture or text; the wording the player sees comes from the
        // ribbon's label.
        ui.youFailedTitle = UITheme.Box("YouFailed", panel, Vector2.One, Vector2.Zero);
        ui.timeIsUpTitle = UITheme.Box("TimeIsUp", panel, Vector2.One, Vector2.Zero);
        UITheme.Picture("VS", panel, new Vector2(200, 160), new Vector2(0, 240), "pvp/vs_badge");

        // The anchors are at the same points as the avatars, (-250, 260) and (250, 260), and hold
        // these resting places even when an avatar itself is moved.
        ui.selfAvatarAnchor = UITheme.Box("SelfAnchor", panel, Vector2.One, new Vector2(-250, 260));
        ui.otherAvatarAnchor = UITheme.Box("OtherAnchor", panel, Vector2.One, new Vector2(250, 260));
        ui.selfAvatar = AvatarView<Avatar>(panel, "SelfAvatar", 220, new Vector2(-250, 260));
        ui.otherAvatar = AvatarView<Avatar>(panel, "OtherAvatar", 220, new Vector2(250, 260));
        ui.selfAvatarAnimator = AvatarStates(ui.selfAvatar.Node);
        ui.otherAvatarAnimator = AvatarStates(ui.otherAvatar.Node);

        (ui.selfLightAnimator, ui.selfIncreaseText, ui.selfReduceText) = ScoreLight(panel, "Self", new Vector2(-250, -10));
        (ui.otherLightAnimator, ui.otherIncreaseText, ui.otherReduceText) = ScoreLight(panel, "Other", new Vector2(250, -10));
        ui.selfCoinsText = CoinAmount(panel, "SelfCoins", new Vector2(-250, -150), "150", 260);
        ui.otherCoinsText = CoinAmount(panel, "OtherCoins", new Vector2(250, -150), "150", 260);
        ui.selfCoinTrans = ui.selfCoinsText.Node.Parent;
        // CoinAmount returns the label, so its parent is the whole strip. The group sits there
        // because the outcome clips fade Panel/SelfCoins and Panel/OtherCoins, coin and amount
        // together.
        ui.selfCoinsText.Node.Parent!.AddComponent<CanvasGroup>();
        ui.otherCoinsText.Node.Parent!.AddComponent<CanvasGroup>();
        // What the two rows of numbers are, between the two sides: the change of each side's event points, and
        // each side's stake of coins (the winner's grows to both stakes; a lost stake is greyed out).
        Kit.Text(panel, "PointsLabel", new Vector2(230, 90), new Vector2(0, -10), 34, UITheme.Term("Code/Points", "Points"));
        Kit.Text(panel, "StakeLabel", new Vector2(230, 90), new Vector2(0, -150), 34, UITheme.Term("Code/Stake", "Stake"));

        ui.continueBtn = UITheme.Button("ContinueBtn", panel, new Vector2(520, 150), new Vector2(0, -430), captionName: null);
        ui.tapBtnText = Kit.Bold(ui.continueBtn.Node, "Text", new Vector2(480, 100), new Vector2(0, 4), 50, "");

        var titlePath = "Panel/Ribbon/Title";
        const float LostStake = 0.4f;
        // coinsSelf says that the player takes the coins, coinsOther that the opponent does. For a
        // win (true, false) the opponent's strip goes to 0.4 and SetSelfWinCoinText comes at 0.6
        // s, when that fade ends; for a draw (false, false) both strips stay at 1 and no amount is
        // changed. The fades start from 1, so an earlier outcome leaves no trace.
        AnimationClip Outcome(string name, string text, bool coinsSelf, bool coinsOther)
        {
            var c = new AnimationClip(name).Scale("Panel/Ribbon", (0f, 0.6f), (0.3f, 1.08f), (0.45f, 1f), (1f, 1f));
            c.AddEvent(0.05f, "Title", text);
            // The side whose stake the other won has it greyed out; a draw keeps both.
            c.Alpha("Panel/SelfCoins", (0f, 1f), (0.6f, coinsOther ? LostStake : 1f));
            c.Alpha("Panel/OtherCoins", (0f, 1f), (0.6f, coinsSelf ? LostStake : 1f));
            if (coinsSelf) c.AddEvent(0.6f, "SetSelfWinCoinText");
            if (coinsOther) c.AddEvent(0.6f, "SetOtherWinCoinText");
            c.Length = 1f;
            return c;
        }
        // Draw and DrawLose play the same clip content, with the same title and no coins moved;
        // they are separate states so that the component can tell them apart by name.
        var anim = root.AddComponent<Animator>()
            .AddState("Open", StockClips.PopIn())
            .AddState("Close", StockClips.PopOut())
            .AddState(PKGameResultUI.StateWin, Outcome(PKGameResultUI.StateWin, win, true, false))
            .AddState(PKGameResultUI.StateLose, Outcome(PKGameResultUI.StateLose, lose, false, true))
            .AddState(PKGameResultUI.StateDraw, Outcome(PKGameResultUI.StateDraw, draw, false, false))
            .AddState(PKGameResultUI.StateDrawLose, Outcome(PKGameResultUI.StateDrawLose, draw, false, false))
            .AddState(PKGameResultUI.StateWinClaim, new AnimationClip(PKGameResultUI.StateWinClaim).Scale("Panel/ContinueBtn", (0f, 1f), (0.15f, 0.9f), (0.3f, 1f)));
        // The text travels as the event's argument, so one handler serves the titles of win, loss
        // and draw.
        anim.On("Title", e => title.Text = e.Argument ?? "");
        anim.On("SetSelfWinCoinText", ui.SetSelfWinCoinText);
        anim.On("SetOtherWinCoinText", ui.SetOtherWinCoinText);
        _ = titlePath;
        return root;
    }

    /// <summary>
    /// Idle has keys at time 0 alone and so puts scale and colour back at once. Win swells to 1.18
    /// and rests at 1.08; Lose shrinks to 0.9 and greys the picture. Icon is the child name that
    /// AvatarView gives, which is why these clips fit the avatars made there.
    /// </summary>
    private static Animator AvatarStates(Node n) => n.AddComponent<Animator>()
        .AddState(PKGameResultUI.StateIdle, new AnimationClip(PKGameResultUI.StateIdle).Scale("", (0f, 1f)).Color("Icon", (0f, Color.White)))
        .AddState(PKGameResultUI.StateWin, new AnimationClip(PKGameResultUI.StateWin).Scale("", (0f, 1f), (0.3f, 1.18f), (0.5f, 1.08f)).Color("Icon", (0f, Color.White)))
        .AddState(PKGameResultUI.StateLose, new AnimationClip(PKGameResultUI.StateLose).Scale("", (0f, 1f), (0.3f, 0.9f)).Color("Icon", (0f, Color.White), (0.3f, new Color(150, 150, 160))));

    private static (Animator, Label, Label) ScoreLight(Node panel, string name, Vector2 pos)
    {
        var light = UITheme.Picture(name + "Light", panel, new Vector2(260, 110), pos, UITheme.DarkPanelSprite).Node;
        var anim = light.AddComponent<Animator>().AddState("Show", new AnimationClip("Show").Scale("", (0f, 0.5f), (0.3f, 1f)));
        // The two labels lie on the same spot, so one of them has to be hidden whenever the other
        // is shown. The caller stores both, along with the Animator, in the fields of the side.
        var up = Kit.Bold(light, "Increase", new Vector2(240, 90), Vector2.Zero, 64, "+0", new Color(0x8A, 0xE0, 0x5A));
        var down = Kit.Bold(light, "Reduce", new Vector2(240, 90), Vector2.Zero, 64, "-1", new Color(0xFF, 0x7A, 0x6A));
        return (anim, up, down);
    }

    // ---- the ranking window ----

    public static Node BuildRank()
    {
        var panel = WindowKit.Window<PKRankUI>(UIName.PKRankUI, new Vector2(980, 1560), UITheme.Term("Code/Head to Head", "Head to Head"), out var ui);
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(430, 720));
        ui.streakLevBar = Ladder(panel, new Vector2(0, 560));
        ui.timeNode = UITheme.Box("TimeNode", panel, new Vector2(400, 70), new Vector2(0, 440));
        UITheme.Picture("Clock", ui.timeNode, new Vector2(64, 64), new Vector2(-150, 0), "race/clock");
        ui.countDownText = Kit.Bold(ui.timeNode, "CountDown", new Vector2(280, 56), new Vector2(30, 0), 40, "", Color.White, Brown);
        // ActiveNode, rewardNode and noRewardNode share one line at (0, 380). ShowRankView in
        // PKRankUI switches them so that a running period shows the first and a finished one shows
        // the second or the third, depending on the rank's reward.
        ui.activeNode = Kit.Text(panel, "Active", new Vector2(840, 60), new Vector2(0, 380), 34,
            UITheme.Term("Code/Win matches to climb the ranking!", "Win matches to climb the ranking!")).Node;
        ui.rewardNode = Kit.Text(panel, "RewardNote", new Vector2(840, 60), new Vector2(0, 380), 36, UITheme.Term("Code/Your rank earned a reward!", "Your rank earned a reward!")).Node;
        ui.noRewardNode = Kit.Text(panel, "NoRewardNote", new Vector2(840, 60), new Vector2(0, 380), 36, UITheme.Term("Code/No reward for this rank", "No reward for this rank")).Node;

        // The list panel: the viewport fills it, so raising the panel's bottom (the result view) shortens the list.
        var scrollPanel = UITheme.Box("ScrollPanel", panel, new Vector2(900, 900), new Vector2(0, -100));
        ui.scrollPanelRect = scrollPanel;
        ui.btnHeight = 130;
        var view = UITheme.Stretch(new Node("List", scrollPanel));
        var list = UITheme.VerticalList<UIScrollView>(view);
        list.headSpace = 4;
        list.tailSpace = 4;
        // The list's pattern row has no parent, so it is not itself drawn in the window. The
        // pinned row comes from the same method, which keeps the two alike in size and layout, and
        // it is added after the list, so it lies over it.
        list.Item = Row(null, "Row", 0);
        ui.ScrollView = list;
        ui.ScrollRect = view.GetComponent<ScrollRect>();
        ui.MyRankItem = Row(scrollPanel, "MyRankItem", 0);
        ui.MyRankItem.Node.SetActive(false);
        // Added last to the scroll panel, so it lies over the list and the pinned row. It starts
        // switched off, and CheckAnim hides it again when there is nothing to present.
        var maskNode = UITheme.Stretch(new Node("PKRankScrollMask", scrollPanel));
        maskNode.AddComponent<Image>().Color = Color.Transparent;
        ui.mask = maskNode.AddComponent<PKRankScrollMask>();
        ui.mask.viewPort = view;
        ui.mask.selfRect = maskNode;
        maskNode.SetActive(false);

        ui.waitingNode = Kit.Text(panel, "Waiting", new Vector2(600, 80), new Vector2(0, -100), 44, UITheme.Term("Code/Loading...", "Loading...")).Node;
        ui.btnNode = UITheme.Box("BtnNode", panel, new Vector2(600, 160), new Vector2(0, -660));
        ui.rewardBtn = WindowKit.Button("RewardBtn", ui.btnNode, new Vector2(440, 140), Vector2.Zero, UITheme.Term("Code/Collect", "Collect"));
        // The button's own caption is kept as a field, because InitBtnText changes it between the
        // words for collecting and for going on.
        ui.rewardBtnText = ui.rewardBtn.buttonTxt!.GetComponent<Label>();
        var tip = UITheme.Picture("RewardTip", panel, new Vector2(420, 160), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        ui.rewardBoxTip = tip.AddComponent<PopTip>();
        ui.rewardBoxTip.content = UITheme.Box("Content", tip, new Vector2(400, 140), Vector2.Zero);
        tip.SetActive(false);
        return panel.Parent!;
    }

    /// <summary>The ladder of five streak levels: a step per level, the current one glowing.</summary>
    private static PKStreakLevBar Ladder(Node parent, Vector2 pos)
    {
        var node = UITheme.Box("StreakLevBar", parent, new Vector2(860, 150), pos);
        var bar = node.AddComponent<PKStreakLevBar>();
        Kit.Text(node, "Label", new Vector2(860, 44), new Vector2(0, 54), 32, UITheme.Term("Code/Win streak", "Win streak"));
        var items = new List<PKSteakHighlightItem>();
        var lights = new List<Node>();
        // Five steps 168 apart, from -336 to 336; at 156 wide they leave gaps of 12 and fit into
        // the 860 of the bar.
        for (int i = 0; i < 5; i++)
        {
            var x = (i - 2) * 168f;
            var step = UITheme.Picture("Step" + (i + 1), node, new Vector2(156, 80), new Vector2(x, -20), "pvp/ladder_step").Node;
            var glow = UITheme.Picture("Glow", step, new Vector2(156, 80), Vector2.Zero, "pvp/ladder_glow").Node;
            var item = glow.AddComponent<PKSteakHighlightItem>();
            item.canvasGroup = glow.AddComponent<CanvasGroup>();
            items.Add(item);
            // VictoryScore is read by streak level, which counts from 1: step 0 shows entry 1 and
            // step 4 entry 5, so the table needs at least six entries, and entry 0 is not shown.
            Kit.Bold(step, "Score", new Vector2(140, 60), new Vector2(0, 2), 40, "+" + Framework.GameConfig.PK.VictoryScore[i + 1]);
            lights.Add(UITheme.Picture("Light", step, new Vector2(44, 44), new Vector2(0, 44), "streak/spark").Node);
        }
        // Both arrays run in step order, so an index means the same level in either: index 0 is
        // level 1.
        bar.items = items.ToArray();
        bar.lightTransforms = lights.ToArray();
        return bar;
    }

    /// <summary>One ranking row: rank, avatar, name, score with its light point, and the reward of the rank;
    /// its "Lose" state shows a loss over the score.</summary>
    private static PKRankItem Row(Node? parent, string name, float y)
    {
        // The parts stand at fixed places across the 880: rank -370, avatar -250, name -30, score
        // 190, reward 360. The height of 140 is also the fallback in PKRankUI's RowHeight, so
        // change the two together.
        var row = new Node(name, parent) { SizeDelta = new Vector2(880, 140), AnchoredPosition = new Vector2(0, y) };
        var item = row.AddComponent<PKRankItem>();
        item.childRoot = UITheme.Stretch(new Node("ChildRoot", row));
        var bg = UITheme.Picture("ItemBg", item.childRoot, new Vector2(880, 136), Vector2.Zero, "race/row_other");
        bg.RaycastTarget = true;
        item.itemBg = bg;
        item.itemBtn = bg.Node.AddComponent<OrvButton>();
        // The order matters, as the sprites are chosen by index: the look of another player's row
        // comes first, that of the own row second. The rank badges likewise go from first to third
        // place.
        item.bgSprite = [UITheme.Sprite("race/row_other"), UITheme.Sprite("race/row_self")];
        item.rankSprite = [UITheme.Sprite("race/badge_1"), UITheme.Sprite("race/badge_2"), UITheme.Sprite("race/badge_3")];
        // Box types start at 1, so type n is at index n - 1; getItemBoxSpriteBy in PKRankUI relies
        // on this order and clamps to the twelve loaded here.
        item.boxSprite = Enumerable.Range(1, 12).Select(i => UITheme.Sprite("common/box" + i)).ToArray();
        item.rankNode = UITheme.Box("RankNode", item.childRoot, new Vector2(100, 100), new Vector2(-370, 0));
        item.rankImg = UITheme.Picture("RankImg", item.rankNode, new Vector2(88, 88), Vector2.Zero, "race/badge_1");
        item.rankText = Kit.Bold(item.rankNode, "RankText", new Vector2(90, 70), Vector2.Zero, 52, "4", Brown, Color.White);
        var avatar = AvatarView<Avatar>(item.childRoot, "Avatar", 96, new Vector2(-250, 0), nick: false);
        item.avatar = avatar;
        item.goldenFrame = UITheme.Picture("GoldenFrame", avatar.Node, new Vector2(132, 132), Vector2.Zero, "rank/avatar_frame", Gold);
        item.goldenFrame.Node.SetActive(false);
        item.nameText = Kit.Text(item.childRoot, "Name", new Vector2(300, 60), new Vector2(-30, 0), 38, "");
        item.nameText.Wrap = false;
        // Lies exactly over the plain name and starts hidden, like the golden frame above. The row
        // shows one of the two names, so both need the same text area.
        item.nameTextGolden = Kit.Bold(item.childRoot, "NameGolden", new Vector2(300, 60), new Vector2(-30, 0), 38, "", Gold, Brown);
        item.nameTextGolden.Node.SetActive(false);
        item.scoreBg = UITheme.Picture("ScoreBg", item.childRoot, new Vector2(150, 70), new Vector2(190, 0), UITheme.DarkPanelSprite);
        // Both entries are the same sprite, so the score's background looks alike whichever index
        // is chosen; two are given to keep either index valid.
        item.scoreSprite = [UITheme.Sprite(UITheme.DarkPanelSprite), UITheme.Sprite(UITheme.DarkPanelSprite)];
        item.scoreText = Kit.Bold(item.scoreBg.Node, "Score", new Vector2(130, 56), Vector2.Zero, 42, "0", Gold);
        item.lightRectTrans = UITheme.Picture("LightPoint", item.scoreBg.Node, new Vector2(56, 56), new Vector2(-86, 0), "streak/spark").Node;
        var box = UITheme.Picture("BoxBtn", item.childRoot, new Vector2(100, 100), new Vector2(360, 0), "common/box1");
        box.RaycastTarget = true;
        item.boxImg = box;
        item.boxBtn = box.Node.AddComponent<OrvButton>();
        // Shares its place with the box button, since a rank's reward is shown either as a box or
        // as an amount of cash. PKRankUI also passes this node to FlyCash when a single cash
        // reward is collected.
        item.cashReward = UITheme.Box("CashReward", item.childRoot, new Vector2(120, 100), new Vector2(360, 0));
        UITheme.Picture("Coin", item.cashReward, new Vector2(64, 64), new Vector2(0, 12), "common/coin");
        item.cashText = Kit.Bold(item.cashReward, "Cash", new Vector2(120, 44), new Vector2(0, -34), 32, "");
        // Added last, so that the loss is drawn over the score; its node is at 190, the same place
        // as ScoreBg.
        item.loseAnimator = LoseAnim(item.childRoot);
        return item;
    }

    /// <summary>The loss over the score: a red flash on the score and a "-1" that drops and fades.</summary>
    private static Animator LoseAnim(Node parent)
    {
        var node = UITheme.Box("LoseAnim", parent, new Vector2(220, 120), new Vector2(190, 0));
        UITheme.Picture("Flash", node, new Vector2(170, 86), Vector2.Zero, UITheme.DarkPanelSprite, new Color(0xFF, 0x60, 0x50));
        var minus = Kit.Bold(node, "Minus", new Vector2(120, 60), new Vector2(0, 40), 46, "-1", new Color(0xFF, 0x7A, 0x6A), Brown);
        var anim = node.AddComponent<Animator>();
        // The Animator is on the LoseAnim node, so Flash and Minus are found as its direct
        // children. The flash rises to 0.45 and is gone at 0.9 s; meanwhile the -1 drops from 40
        // to -40 and starts to fade at 0.6 s.
        anim.AddState(PKRankItem.LoseState, new AnimationClip(PKRankItem.LoseState)
            .Alpha("Flash", (0f, 0f), (0.15f, 0.45f), (0.5f, 0.45f), (0.9f, 0f))
            .Scale("Flash", (0f, Vector2.One), (0.15f, new Vector2(1.12f)), (0.5f, Vector2.One))
            .Position("Minus", (0f, new Vector2(0, 40)), (0.9f, new Vector2(0, -40)))
            .Alpha("Minus", (0f, 0f), (0.1f, 1f), (0.6f, 1f), (0.9f, 0f)));
        // Hidden at rest; the node has to be switched on for the loss to be seen.
        node.SetActive(false);
        return anim;
    }

    // ---- the message boxes ----

    public static Node BuildTryAgain()
    {
        var panel = Kit.MessageBox<PKTryAgainMsgBoxUI>(UIName.PKTryAgainMsgBoxUI, new Vector2(940, 900), UITheme.Term("Code/Keep your streak?", "Keep your streak?"), new Vector2(820, 120), 230,
            UITheme.Term("Code/You lost the match. Keep your win streak level?", "You lost the match. Keep your win streak level?"), out var ui, out var close);
        ui.closeBtn = close;
        // The same ladder as in the ranking window, so the level at stake looks the same in both
        // places.
        ui.levBar = Ladder(panel, new Vector2(0, 40));
        ui.retryRvBtn = WindowKit.Button("RetryRvBtn", panel, new Vector2(360, 140), new Vector2(-200, -250), UITheme.Term("Code/Watch", "Watch"), "ui/button_blue");
        UITheme.Picture("Video", ui.retryRvBtn.Node, new Vector2(60, 60), new Vector2(-130, 4), "common/video");
        ui.retryCashBtn = UITheme.Button("RetryCashBtn", panel, new Vector2(360, 140), new Vector2(200, -250), captionName: null);
        UITheme.Picture("Coin", ui.retryCashBtn.Node, new Vector2(70, 70), new Vector2(-100, 4), "common/coin");
        ui.retryCashText = Kit.Bold(ui.retryCashBtn.Node, "Cost", new Vector2(180, 70), new Vector2(40, 4), 52, "");
        // This wide button spans -210 to 210 and would cover parts of the two above, which run
        // from -380 to -20 and from 20 to 380. The box therefore offers either the pair, a video
        // or coins, or this one button for coins.
        ui.retryOneCashBtn = UITheme.Button("RetryOneCashBtn", panel, new Vector2(420, 140), new Vector2(0, -250), captionName: null);
        UITheme.Picture("Coin", ui.retryOneCashBtn.Node, new Vector2(70, 70), new Vector2(-110, 4), "common/coin");
        ui.retryOneCashText = Kit.Bold(ui.retryOneCashBtn.Node, "Cost", new Vector2(200, 70), new Vector2(40, 4), 52, "");
        return panel.Parent!;
    }

    public static Node BuildQuit()
    {
        var panel = Kit.MessageBox<PKQuitMsgBoxUI>(UIName.PKQuitMsgBoxUI, new Vector2(900, 720), UITheme.Term("Code/Leave the match?", "Leave the match?"), new Vector2(780, 130), 130,
            UITheme.Term("Code/Leaving counts as a loss. You give up the prize:", "Leaving counts as a loss. You give up the prize:"), out var ui, out var close);
        ui.closeBtn = close;
        // At a width of 280 the strip has its coin at -94 and leaves 180 for the amount, enough
        // for a minus sign and several digits.
        ui.coinText = CoinAmount(panel, "Prize", new Vector2(0, -20), "-300", 280);
        ui.leaveBtn = WindowKit.Button("LeaveBtn", panel, new Vector2(400, 140), new Vector2(0, -210), UITheme.Term("Code/Leave", "Leave"), "ui/button_red");
        return panel.Parent!;
    }

    public static Node BuildDisconnected()
    {
        var panel = Kit.MessageBox<PKDisconnectedMsgBoxUI>(UIName.PKDisconnectedMsgBoxUI, new Vector2(900, 640), UITheme.Term("Code/No connection", "No connection"), new Vector2(780, 130), 100,
            UITheme.Term("Code/The match is paused until you are back online.", "The match is paused until you are back online."), out var ui, out var close);
        ui.closeBtn = close;
        // The label starts empty and belongs to the component, which gets the seconds left through
        // the open parameters.
        ui.timeCountText = Kit.Bold(panel, "TimeCount", new Vector2(760, 90), new Vector2(0, -90), 50, "", Gold, Brown);
        return panel.Parent!;
    }

    public static Node BuildFailed()
    {
        var panel = Kit.MessageBox<PKFailedMsgBoxUI>(UIName.PKFailedMsgBoxUI, new Vector2(900, 680), UITheme.Term("Code/Out of moves", "Out of moves"), new Vector2(780, 130), 120,
            UITheme.Term("Code/Watch your opponent finish, or leave now.", "Watch your opponent finish, or leave now."), out var ui, out var close);
        ui.closeBtn = close;
        // Two buttons of 360 at -200 and 200 leave 40 between them and fit well inside the 900 of
        // the panel; the blue one stays in the match, the red one leaves it.
        ui.keepWatchingBtn = WindowKit.Button("KeepWatchingBtn", panel, new Vector2(360, 140), new Vector2(-200, -160), UITheme.Term("Code/Watch", "Watch"), "ui/button_blue");
        ui.exitBtn = WindowKit.Button("ExitBtn", panel, new Vector2(360, 140), new Vector2(200, -160), UITheme.Term("Code/Leave", "Leave"), "ui/button_red");
        return panel.Parent!;
    }
}
