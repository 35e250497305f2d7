/*
 * Builds the balloon window and the event's icon as node trees in code, and stores the nodes in
 * the fields of the components that drive them. BuildBalloon makes the fixed parts, which are the
 * sky, the scroll area and the header, and gives the window a factory delegate that calls
 * BuildTree. That returns the tree's fixed nodes, the avatar and further delegates, which add
 * trunk pieces, level nodes and branches on demand. BuildIcon is a separate entry point. The
 * animation clips find nodes by path, so node names here must stay in step with BalloonClips.
 */
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>The balloon window, its tree parts and the event's icon (1080×1920 design, origin at the centre, y up).</summary>
public static class BalloonScreenBuilder
{
    private static readonly Color DarkOutline = new(0x3A, 0x22, 0x10);
    private static readonly Color Sky = new(0x8C, 0xD4, 0xF5);

    /// <summary>
    /// BuildBalloon is handed over as a delegate and not called here. The sample action ignores its
    /// argument, because Sample opens the window itself.
    /// </summary>
    public static void Register(UIScreenRegistry registry) =>
        registry.Register(UIName.BalloonUI, BuildBalloon, _ => Sample());

    /// <summary>A joined period with three balloons, nine nodes climbed and the window last shown at node 6.</summary>
    private static void Sample()
    {
        var logic = Logics.Get<BalloonLogic>();
        StreakSamples.EnsureTables();
        // Raises the level to 60 if it is lower and leaves a higher level alone.
        if (Records.Get<PlayerData>().Level < 60) Records.Get<PlayerData>().Level = 60;
        var now = DateTimeUtil.Now;
        long Ms(DateTime t) => DateTimeUtil.GetTimeStamp(t);
        // The first period began a day ago and ends in five days, so now lies inside it. The
        // second starts a day after that end, which leaves a one-day gap between them.
        logic.initActivityInfo(new ActivityInfo { times = 8, beginTime = Ms(now.AddDays(-1)), endTime = Ms(now.AddDays(5)) },
            new ActivityInfo { times = 9, beginTime = Ms(now.AddDays(6)), endTime = Ms(now.AddDays(12)) });
        // Join runs only in the Ready state, and the climb is applied only if Join returns true.
        // Running the sample again on a joined period therefore adds no second climb, but the
        // window still opens.
        if (logic.activity.status == GActivityStatus.Ready && logic.Join()) StreakSamples.Climbed(logic, 9, 6);
        UIHelp.Open(UIName.BalloonUI);
    }

    private static Label Bold(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text)
    {
        // The outline grows with the font but is never thinner than 2: size 58 gives about 4.1,
        // while size 28 or less gives 2.
        var l = UITheme.Outlined(UITheme.Label(name, parent, size, pos, fontSize, Color.White, display: true), DarkOutline, Math.Max(2, fontSize / 14));
        l.Text = text;
        return l;
    }

    public static Node BuildBalloon()
    {
        var (root, ui) = UITheme.Screen<BalloonUI>(UIName.BalloonUI);
        var sky = UITheme.Stretch(new Node("Sky", root)).AddComponent<Image>();
        sky.Sprite = UITheme.Sprite("ui/white");
        sky.Color = Sky;
        var view = UITheme.Stretch(new Node("ScrollView", root));
        // Pulls the stretched view's top edge down by 250, the height of the Top header, so the
        // two meet without overlapping. Change both numbers together.
        view.OffsetMax = new Vector2(0, -250);
        view.AddComponent<RectMask>();
        var viewSky = view.AddComponent<Image>();
        viewSky.Sprite = UITheme.Sprite("ui/white");
        viewSky.Color = Sky;
        // Clouds is a sibling of Content and not its child, so scrolling the tree does not carry
        // the clouds along.
        var clouds = UITheme.Stretch(new Node("Clouds", view));
        var drift = clouds.AddComponent<BalloonCloud>();
        drift.speed = 12;
        drift.obj1 = UITheme.Picture("Cloud1", clouds, new Vector2(360, 180), new Vector2(-300, 420), "streak/cloud").Node;
        drift.obj2 = UITheme.Picture("Cloud2", clouds, new Vector2(300, 150), new Vector2(360, 80), "streak/cloud").Node;
        var content = new Node("Content", view);
        // Content spans the view's width and is pinned to its bottom edge, with its pivot there
        // too. A change of height therefore extends it upwards and leaves the foot of the tree in
        // place.
        content.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, 2000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        ui.scrollRect = scroll;
        ui.scrollContentTransform = content;
        // The array counts from zero and the sprites from one, so box number b is at index b - 1
        // and box12 is at index 11.
        ui.boxImg = Enumerable.Range(1, 12).Select(b => UITheme.Sprite("common/box" + b)).ToArray();
        // The lambda keeps hold of content, so the window can ask for a tree without knowing where
        // it goes. Each call adds a new Tree node and removes no earlier one.
        ui.treeFactory = window => BuildTree(window, content);

        var top = UITheme.Box("Top", root, new Vector2(1080, 250), Vector2.Zero);
        top.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // The header is 250 high and hangs from the top edge, so its centre sits half of that,
        // 125, below the edge.
        top.AnchoredPosition = new Vector2(0, -125);
        UITheme.Picture("TitleBg", top, new Vector2(860, 170), new Vector2(0, -10), UITheme.RibbonSprite);
        ui.titleCommon = UITheme.Box("TitleCommon", top, new Vector2(800, 150), new Vector2(0, 0));
        Bold(ui.titleCommon, "Title", new Vector2(760, 90), new Vector2(0, 10), 58, UITheme.Term("Code/Win Streak", "Win Streak"));
        // This hint and title3Hp take the same spot and are both built active. The choice between
        // them is left to the code that holds the two fields.
        ui.title1Hp = Bold(top, "Title1Hp", new Vector2(800, 50), new Vector2(0, -90), 34,
            UITheme.Term("Code/Win levels to climb! Losing pops your balloon.", "Win levels to climb! Losing pops your balloon.")).Node;
        ui.title3Hp = Bold(top, "Title3Hp", new Vector2(800, 50), new Vector2(0, -90), 34,
            UITheme.Term("Code/Win levels to climb! Each lost level pops a balloon.", "Win levels to climb! Each lost level pops a balloon.")).Node;
        var unlock = UITheme.Box("TitleUnlock", top, new Vector2(800, 150), Vector2.Zero);
        ui.titleUnlock = unlock;
        ui.titleUnlockText = Bold(unlock, "Text", new Vector2(760, 90), new Vector2(0, 10), 46, "");
        // The unlock title covers the same area as TitleCommon, so it starts hidden. Its text is
        // empty until something writes to titleUnlockText.
        unlock.SetActive(false);
        ui.closeButton = UITheme.CloseButton(top, new Vector2(450, 10));
        ui.popTip = StockScreens.BuildPopTip(root);
        // The name passed here is that of the scroll node created above, so rename them together.
        UITheme.OpenClose(root, "ScrollView", backdropPath: null);
        return root;
    }

    /// <summary>A new tree under the scroll content: ground, trunk root, branches, nodes, cloud, final chest, avatar.</summary>
    private static BalloonTreeParts BuildTree(BalloonUI ui, Node content)
    {
        var tree = new Node("Tree", content);
        // Bottom-centre anchors, a bottom pivot and zero size make the middle of the content's
        // lower edge the origin for everything in the tree, with heights counted upwards.
        tree.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        tree.Pivot = new Vector2(0.5f, 0);
        tree.SizeDelta = Vector2.Zero;
        tree.AnchoredPosition = Vector2.Zero;

        var ground = UITheme.Picture("Ground", tree, new Vector2(1700, 460), new Vector2(0, 150), "streak/ground").Node;
        var trunk = UITheme.Box("TreeRoot", tree, new Vector2(10, 10), new Vector2(0, 200));
        // Branches and level nodes share one origin, so equal local heights line up. The offset is
        // read once, when the tree is built, so a later change to bottomLevelOffset does not move
        // these roots.
        var branches = UITheme.Box("BranchRoot", tree, new Vector2(10, 10), new Vector2(0, ui.bottomLevelOffset));
        var levels = UITheme.Box("LevelNodeRoot", tree, new Vector2(10, 10), new Vector2(0, ui.bottomLevelOffset));
        // The cloud and the final chest start at the tree's origin, because the number of trunk
        // pieces, and so the height of the tree, is not known here.
        var cloud = UITheme.Picture("CloudTop", tree, new Vector2(700, 350), Vector2.Zero, "streak/cloud").Node;
        var finalRoot = UITheme.Box("FinalBox", tree, new Vector2(280, 240), Vector2.Zero);
        var finalBox = UITheme.Picture("Box", finalRoot, new Vector2(280, 240), Vector2.Zero, "common/box12");
        finalBox.RaycastTarget = true;
        // The button sits on the picture's own node, which is why the picture is made a raycast
        // target. No listener is added here; the button is passed on in finalBoxButton.
        var finalBtn = finalBox.Node.AddComponent<OrvButton>();
        finalBtn.oneClick = false;
        var pop1 = UITheme.Box("Pop1", finalRoot, new Vector2(10, 10), new Vector2(0, -140));
        var pop2 = UITheme.Box("Pop2", finalRoot, new Vector2(10, 10), new Vector2(0, -110));

        // The make delegates create one new piece under the given parent per call, so the caller
        // decides how many there are. The heights belong to the picture sizes: bottomTop is 410
        // for a 420 picture and centerTop 590 for a 600 one, so a piece placed at that height
        // overlaps the one below by 10. Resize a picture and its number must follow.
        return new BalloonTreeParts
        {
            treeRoot = tree,
            trunkRoot = trunk,
            levelNodeRoot = levels,
            branchRoot = branches,
            ground = ground,
            cloudTop = cloud,
            finalBoxPop1 = pop1,
            finalBoxPop2 = pop2,
            finalBox = finalBox,
            finalBoxButton = finalBtn,
            balloonNode = BuildAvatar(tree),
            makeBottom = p => Segment(p, "Bottom", "streak/tree_bottom", new Vector2(300, 420)),
            makeCenter = p => Segment(p, "Center", "streak/tree_center", new Vector2(160, 600)),
            makeTop = p => Segment(p, "Top", "streak/tree_top", new Vector2(560, 520)),
            makeLevelNode = LevelNode,
            makeBranch = Branch,
            topHeight = 520,
            bottomTop = 410,
            centerTop = 590,
            centerBottom = 0,
            topBottom = 0,
        };
    }

    /// <summary>A trunk segment whose origin is its lower edge.</summary>
    private static Node Segment(Node parent, string name, string sprite, Vector2 size)
    {
        var holder = UITheme.Box(name, parent, new Vector2(10, 10), Vector2.Zero);
        // Pictures are placed by their centre, so lifting one by half its height puts its lower
        // edge on the holder's origin: a height of 600 gives a centre at 300 and a span from 0 to
        // 600.
        UITheme.Picture("Picture", holder, size, new Vector2(0, size.Y / 2), sprite);
        return holder;
    }

    /// <summary>
    /// Builds the unfinished and finished looks on the same spot, each with its own label. A level
    /// number has to be written to both labels to be right in either state; the "1" is only a
    /// starting text.
    /// </summary>
    private static BalloonLevelNode LevelNode(Node parent)
    {
        var n = UITheme.Box("LevelNode", parent, new Vector2(120, 120), Vector2.Zero);
        var node = n.AddComponent<BalloonLevelNode>();
        node.unfinishObj = UITheme.Picture("Unfinish", n, new Vector2(120, 120), Vector2.Zero, "streak/node_off").Node;
        node.finishObj = UITheme.Picture("Finish", n, new Vector2(120, 120), Vector2.Zero, "streak/node_on").Node;
        node.levelText1 = Bold(node.unfinishObj, "Level", new Vector2(110, 80), new Vector2(0, 2), 52, "1");
        node.levelText2 = Bold(node.finishObj, "Level", new Vector2(110, 80), new Vector2(0, 2), 52, "1");
        return node;
    }

    /// <summary>
    /// Builds an arm with a chest near its right end. The arm is 320 wide and centred at -40, so it
    /// reaches from -200 to 120, and the chest is centred at 150, just past its tip.
    /// </summary>
    private static BalloonTreeBranch Branch(Node parent)
    {
        var n = UITheme.Box("Branch", parent, new Vector2(10, 10), Vector2.Zero);
        UITheme.Picture("Arm", n, new Vector2(320, 140), new Vector2(-40, 0), "streak/branch");
        var chest = UITheme.Box("Chest", n, new Vector2(230, 200), new Vector2(150, 90));
        var branch = n.AddComponent<BalloonTreeBranch>();
        branch.boxImage = UITheme.Picture("BoxImage", chest, new Vector2(230, 200), Vector2.Zero, "common/box1");
        branch.boxImage.RaycastTarget = true;
        branch.button = branch.boxImage.Node.AddComponent<OrvButton>();
        branch.button.oneClick = false;
        // The click goes to the branch component on the parent node, so the branch must exist
        // before the button is wired.
        branch.button.AddListener(branch.OnButtonClicked);
        var clear = UITheme.Box("Clear", chest, new Vector2(230, 200), Vector2.Zero);
        // The cleared look is a chest at alpha 120 of 255, a little under half opaque, with a star
        // over it. It uses box1 whatever sprite boxImage is given later.
        UITheme.Picture("Open", clear, new Vector2(200, 170), Vector2.Zero, "common/box1", new Color(255, 255, 255, 120));
        UITheme.Picture("Tick", clear, new Vector2(90, 90), new Vector2(60, 50), "common/star");
        branch.boxClearObject = clear;
        branch.popPos = UITheme.Box("PopPos", chest, new Vector2(10, 10), new Vector2(-120, 0));
        return branch;
    }

    /// <summary>The avatar in its frame under one or three balloons, with the burst sparks and its animator.</summary>
    private static BalloonNode BuildAvatar(Node tree)
    {
        var n = UITheme.Box("BalloonNode", tree, new Vector2(200, 200), Vector2.Zero);
        var node = n.AddComponent<BalloonNode>();
        var body = UITheme.Box("Body", n, new Vector2(200, 200), Vector2.Zero);
        node.ropeHp1 = UITheme.Picture("Rope1", body, new Vector2(30, 200), new Vector2(0, 180), "streak/rope1").Node;
        node.ropeHp3 = UITheme.Picture("Rope3", body, new Vector2(170, 200), new Vector2(0, 180), "streak/rope3").Node;
        var balls = UITheme.Box("Balls", body, new Vector2(10, 10), Vector2.Zero);
        // The first balloon has a wrapper of its own because the clips treat the two levels
        // separately: the one-balloon burst scales Ball1Node, while regrowth scales Ball1 inside
        // it.
        node.ball1Node = UITheme.Box("Ball1Node", balls, new Vector2(10, 10), Vector2.Zero);
        // SinglePos is the centred place for a lone balloon and ball1Pos the left place in a group
        // of three. The balloon is built at the latter.
        node.SinglePos = new Vector2(0, 330);
        node.ball1Pos = new Vector2(-85, 310);
        node.ball1 = UITheme.Picture("Ball1", node.ball1Node, new Vector2(130, 174), node.ball1Pos, "streak/balloon_red").Node;
        node.ball2 = UITheme.Picture("Ball2", balls, new Vector2(130, 174), new Vector2(0, 350), "streak/balloon_yellow").Node;
        node.ball3 = UITheme.Picture("Ball3", balls, new Vector2(130, 174), new Vector2(85, 310), "streak/balloon_blue").Node;
        var frame = UITheme.Picture("Frame", body, new Vector2(190, 190), Vector2.Zero, "rank/avatar_frame");
        node.avatar = UITheme.Picture("Avatar", frame.Node, new Vector2(160, 160), Vector2.Zero, "rank/avatar1");
        // The sparks hang under Body and not under Balls or a balloon, so hiding a balloon does
        // not hide its spark. Their positions repeat those of the three balloons and must move
        // with them.
        node.particle1Node = UITheme.Box("Particle1Node", body, new Vector2(10, 10), Vector2.Zero);
        node.particle1 = UITheme.Picture("Particle1", node.particle1Node, new Vector2(160, 160), new Vector2(-85, 310), "streak/spark").Node;
        node.particle2 = UITheme.Picture("Particle2", body, new Vector2(160, 160), new Vector2(0, 350), "streak/spark").Node;
        node.particle3 = UITheme.Picture("Particle3", body, new Vector2(160, 160), new Vector2(85, 310), "streak/spark").Node;
        foreach (var p in new[] { node.particle1, node.particle2, node.particle3 }) p.SetActive(false);
        // The clips refer to paths such as Body/Balls/Ball2 below this node, so they are added
        // once the whole subtree exists.
        node.animator = BalloonClips(n);
        return node;
    }

    /// <summary>The avatar node's states: balloon idles, bursts and regrowth on layer 1, the avatar on layer 2.</summary>
    private static Animator BalloonClips(Node n)
    {
        // Layer 1 drives Body and the balloons and layer 2 only Body/Frame, so an avatar state and
        // a balloon state can play together without writing to the same node.
        var a = n.AddComponent<Animator>();
        AnimationClip C(string name) => new(name);
        a.AddState("ballnode_idle1", C("ballnode_idle1").Rotation("Body/Balls", (0f, 0f), (0.05f, 0f)), layer: 1);
        a.AddState("ballnode_idle3", C("ballnode_idle3").Rotation("Body/Balls", (0f, 0f), (0.05f, 0f)), layer: 1);
        a.AddState("ballnode_idle3hp1", C("ballnode_idle3hp1").Rotation("Body/Balls", (0f, 0f), (0.05f, 0f)), layer: 1);
        // A squash, a stretch at the 60-unit peak, then back to normal size and place at 0.4 s.
        // Frame and balloons are children of Body, so they jump as one.
        a.AddState("ballnode_jump", C("ballnode_jump").Scale("Body", (0f, new Vector2(1.1f, 0.85f)), (0.2f, new Vector2(0.95f, 1.1f)), (0.4f, Vector2.One))
            .Position("Body", (0f, Vector2.Zero), (0.2f, new Vector2(0, 60)), (0.4f, Vector2.Zero)), layer: 1);
        // This state switches off the wrapper Ball1Node, while the three-balloon one below
        // switches off Ball1 itself. The generate states hold only scale tracks and turn neither
        // back on.
        a.AddState("ballnode_hp1Empty", C("ballnode_hp1Empty").Active("Body/Balls/Ball1Node", (0f, false)), layer: 1);
        a.AddState("ballnode_hp3Empty", C("ballnode_hp3Empty").Active("Body/Balls/Ball1Node/Ball1", (0f, false)).Active("Body/Balls/Ball2", (0f, false))
            .Active("Body/Balls/Ball3", (0f, false)), layer: 1);
        a.AddState("ballnode_generate1", C("ballnode_generate1").Scale("Body/Balls/Ball1Node/Ball1", (0f, 0.1f), (0.3f, 1.1f), (0.45f, 1f)), layer: 1);
        // The repeated 0.1 keys hold a balloon small until its turn: the first grows from 0 s, the
        // second from 0.1 s and the third from 0.2 s, ending at 0.45, 0.55 and 0.65 s.
        a.AddState("ballnode_generate3", C("ballnode_generate3").Scale("Body/Balls/Ball1Node/Ball1", (0f, 0.1f), (0.3f, 1.1f), (0.45f, 1f))
            .Scale("Body/Balls/Ball2", (0f, 0.1f), (0.1f, 0.1f), (0.4f, 1.1f), (0.55f, 1f)).Scale("Body/Balls/Ball3", (0f, 0.1f), (0.2f, 0.1f), (0.5f, 1.1f), (0.65f, 1f)), layer: 1);
        // The balloon swells for 0.15 s, then is hidden at the moment its spark is called for. End
        // follows 0.35 s later, which leaves the spark time to be seen.
        a.AddState("ballnode_hp1Explode", C("ballnode_hp1Explode").Scale("Body/Balls/Ball1Node", (0f, 1f), (0.15f, 1.25f))
            .AddEvent(0.15f, "HideBalloon1").AddEvent(0.15f, "PlayParticle1").AddEvent(0.5f, "End"), layer: 1);
        // A lost balloon is the last one of those shown: the third, then the second, then the first.
        foreach (var (name, balls) in new[]
                 {
                     ("ballnode_hp3Explode1", new[] { 3 }), ("ballnode_hp3Explode2", new[] { 2 }), ("ballnode_hp3Explode3", new[] { 1 }),
                     ("ballnode_hp3Explode12", new[] { 3, 2 }), ("ballnode_hp3Explode123", new[] { 3, 2, 1 }), ("ballnode_hp3Explode23", new[] { 2, 1 }),
                 })
        {
            // Digits in the state name count the losses, while the array lists balloons: Explode23
            // is the second and third loss, which burst balloons 2 and 1.
            var clip = C(name);
            // Bursts start at 0.1 s and follow 0.25 s apart. For Explode12, balloon 3 goes at 0.1
            // and balloon 2 at 0.35, t ends at 0.6 and End fires at 0.8. End thus comes 0.45 s
            // after the last burst, however many there are.
            float t = 0.1f;
            foreach (int b in balls)
            {
                clip.AddEvent(t, "HideBalloon" + b).AddEvent(t, "PlayParticle" + b);
                t += 0.25f;
            }
            clip.AddEvent(t + 0.2f, "End");
            a.AddState(name, clip, layer: 1);
        }
        // Every burst clip raises End, so a handler is registered for it here; this one does
        // nothing.
        a.On("End", () => { });
        a.AddState("ballnode_avatarIdle", C("ballnode_avatarIdle").Scale("Body/Frame", (0f, 1f), (0.05f, 1f)), layer: 2);
        // Holds the frame at scale 0, and the avatar picture vanishes with it as its child. The
        // generate state starts from the same 0, so going from one to the other does not jump.
        a.AddState("ballnode_avatarhide", C("ballnode_avatarhide").Scale("Body/Frame", (0f, 0f), (0.05f, 0f)), layer: 2);
        a.AddState("ballnode_avatarGenerate", C("ballnode_avatarGenerate").Scale("Body/Frame", (0f, 0f), (0.4f, 1.15f), (0.6f, 1f)), layer: 2);
        return a;
    }

    // ---- the icon ----

    /// <summary>The icon: the balloons over the node reached and the countdown; hidden (scale 0) until the event shows.</summary>
    public static BalloonIconWidget BuildIcon(Node parent, bool isInMain)
    {
        var root = UITheme.Box("BalloonIcon", parent, new Vector2(190, 220), Vector2.Zero);
        var hit = root.AddComponent<Image>();
        // An invisible image over the whole 190×220 root gives the button an area to be hit beyond
        // the drawn pictures.
        hit.Color = Color.Transparent;
        var widget = root.AddComponent<BalloonIconWidget>();
        widget.isInMain = isInMain;
        widget.btn1 = root.AddComponent<OrvButton>();
        widget.btn1.oneClick = false;
        widget.iconWidget = root.AddComponent<IconWidget>();
        var one = UITheme.Box("Node1Hp", root, new Vector2(190, 150), new Vector2(0, 40));
        UITheme.Picture("Ball", one, new Vector2(96, 128), Vector2.Zero, "streak/balloon_red");
        widget.node1Hp = one;
        var three = UITheme.Box("Node3Hp", root, new Vector2(190, 150), new Vector2(0, 40));
        // The list runs from left to right, so index 0 is the first balloon. Code that goes
        // through hp3ImgList by index depends on this order.
        widget.hp3ImgList.Add(UITheme.Picture("Ball1", three, new Vector2(80, 106), new Vector2(-48, -4), "streak/balloon_red").Node);
        widget.hp3ImgList.Add(UITheme.Picture("Ball2", three, new Vector2(80, 106), new Vector2(0, 14), "streak/balloon_yellow").Node);
        widget.hp3ImgList.Add(UITheme.Picture("Ball3", three, new Vector2(80, 106), new Vector2(48, -4), "streak/balloon_blue").Node);
        widget.node3Hp = three;
        var rank = UITheme.Picture("RankNode", root, new Vector2(110, 110), new Vector2(0, -20), "streak/node_on").Node;
        widget.rankNode = rank;
        widget.rankText = Bold(rank, "RankText", new Vector2(100, 70), new Vector2(0, 2), 48, "0");
        var time = UITheme.Picture("Time", root, new Vector2(190, 50), new Vector2(0, -90), UITheme.DarkPanelSprite).Node;
        widget.rankCountdownText = Bold(time, "Countdown", new Vector2(180, 46), Vector2.Zero, 30, "");
        widget.noNetworkNode = UITheme.Picture("NoNetwork", root, new Vector2(56, 56), new Vector2(70, 80), "common/red_dot").Node;
        var glow = UITheme.Picture("CollectGlow", root, new Vector2(200, 200), new Vector2(0, 20), "streak/spark");
        var anim = glow.Node.AddComponent<Animator>();
        // The empty path means the glow node itself, which carries the animator. The state takes
        // its name from the widget's constant, so the widget and this clip cannot drift apart.
        anim.AddState(BalloonIconWidget.CollectState, new AnimationClip(BalloonIconWidget.CollectState)
            .Scale("", (0f, new Vector2(0.4f)), (0.25f, new Vector2(1.2f)), (0.45f, Vector2.One)));
        widget.collectAnimator = anim;
        glow.Node.SetActive(false);
        // The root is hidden by scale and stays active, unlike the glow. Showing the icon
        // therefore means restoring its scale, and SetActive alone would leave it invisible.
        root.LocalScale = Vector2.Zero;
        return widget;
    }
}
