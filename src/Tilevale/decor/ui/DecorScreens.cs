/*
 * Creates the decoration flow's screens and makes them known to the screen registry. Register ties
 * each UIName to a builder and, for three of them, to a sample that opens the screen with
 * something to show. A builder gets a root node and a screen component from UITheme.Screen, adds
 * the nodes, stores those the component needs in its fields and returns the root. Button clicks
 * are left to the components, which receive the buttons through those fields. Later nodes lie over
 * earlier ones, so dimming and tap areas are created first.
 */
namespace Tilevale.Decor;

/// <summary>
/// The screens of the decoration flow, built in code on the 1080 x 1920 design canvas: the guide overlay, the
/// tap-to-continue overlay, the new-room screen, the older-room replay, the star-shortage window and the star
/// overlay over the star bar.
/// </summary>
public static class DecorScreens
{
    private static readonly Color Brown = UITheme.Body;
    private static readonly Color DarkOutline = new(0x3A, 0x22, 0x10);
    private static readonly Color Gold = new(0xFF, 0xD8, 0x4A);

    /// <summary>
    /// Only the guide's sample uses the UIManager it is given, because it has to place a target on
    /// the screen; the other two ignore it.
    /// </summary>
    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.DecorGuideUI, BuildGuide, ShowGuideSample);
        registry.Register(UIName.DecorTapContinueUI, BuildTapContinue);
        registry.Register(UIName.DecorNewRoomUI, BuildNewRoom, _ => ShowNewRoomSample());
        registry.Register(UIName.DecorDisplayUI, BuildDisplay, _ => ShowDisplaySample());
        registry.Register(UIName.DecorInsufficientUI, BuildInsufficient);
        registry.Register(UIName.FlyStarUI, BuildFlyStar);
        DecorGallery.Register(registry);
    }

    // ---- samples for the gallery -----------------------------------------------------------------------------

    /// <summary>The guide circling a sample button in the lower half of the screen.</summary>
    private static void ShowGuideSample(UIManager mgr)
    {
        // The guide has to point at a real node, so a button is made first, under the same root
        // the screens are shown in.
        var target = UITheme.Button("SampleTarget", mgr.ShowUIRoot!, new Vector2(160, 160), new Vector2(-200, -350), captionName: null, sprite: "ui/button_yellow");
        UITheme.Picture("Icon", target.Node, new Vector2(100, 100), Vector2.Zero, "common/star");
        var ui = UIHelp.Open(UIName.DecorGuideUI) as DecorGuideUI;
        // The target was only just created, so the guide waits until after layout to read where it
        // is. If the open call did not give a DecorGuideUI, nothing happens.
        UIFramework.AfterLayout(() => ui?.ShowCircle(target.Node, UITheme.Term("Code/Tap here to decorate your room!", "Tap here to decorate your room!"), Vector2.Zero, 110));
    }

    /// <summary>
    /// No room is involved here, so the header's words also stand in the room name's line, which
    /// the builder leaves empty.
    /// </summary>
    private static void ShowNewRoomSample()
    {
        var ui = UIHelp.Open(UIName.DecorNewRoomUI) as DecorNewRoomUI;
        ui?.SetRoomTitle(UITheme.Term("Code/New Room!", "New Room!"));
    }

    private static void ShowDisplaySample()
    {
        var ui = UIHelp.Open(UIName.DecorDisplayUI) as DecorDisplayUI;
        var logic = Logics.Get<DecorLogic>();
        // Shows the player's current room. The room is looked up only when the callback runs, and
        // not at all if the screen did not open as a DecorDisplayUI.
        UIFramework.AfterLayout(() => ui?.ShowRoom(logic.GetRoomElement(logic.curRoomID)));
    }

    // ---- builders ----------------------------------------------------------------------------------------------

    /// <summary>The star overlay: a star flies onto the decoration's star bar, whose number then counts up.</summary>
    /// <summary>Where the star counter the stars fly to sits (from the screen's centre).</summary>
    public static readonly Vector2 StarBarPos = new(380, 740);

    /// <summary>
    /// Builds the star bar, the star on it, an empty centred node for the flight and a light over
    /// the star. The bar is 300 wide at x = 380, so it ends at 530, 10 units inside the right edge
    /// of the 1080 canvas.
    /// </summary>
    public static Node BuildFlyStar()
    {
        var (root, ui) = UITheme.Screen<FlyStarUI>(UIName.FlyStarUI);
        ui.IsPlaySound = false;
        // A row under the top bars' coin counter, at the right: clear of the coins and the menu button above it and
        // of the level-clear window's ribbon below.
        var bar = UITheme.Picture("StarBar", root, new Vector2(300, 90), StarBarPos, UITheme.DarkPanelSprite).Node;
        var w = bar.AddComponent<DecorStarWidget>();
        w.starTxt = UITheme.Label("StarTxt", bar, new Vector2(180, 70), new Vector2(30, 0), 48, Color.White, display: true);
        ui.starWidget = w;
        ui.starObj = UITheme.Picture("Star", bar, new Vector2(100, 100), new Vector2(-130, 0), "common/star").Node;
        ui.animNode = UITheme.Box("Anim", root, new Vector2(120, 120), Vector2.Zero);
        var light = UITheme.Box("StarLight", bar, new Vector2(160, 160), new Vector2(-120, 0));
        var glow = light.AddComponent<Image>();
        glow.Sprite = UITheme.Sprite("common/star");
        // Alpha 0 keeps the light unseen until its clip plays. The clip ends at alpha 0 too, so
        // the light disappears again by itself.
        glow.Color = new Color(255, 240, 160, 0);
        ui.StarLightAnimator = light.AddComponent<Animator>()
            .AddState("starlight", new AnimationClip("starlight")
                .Scale("", (0f, 0.6f), (0.25f, 1.3f), (0.6f, 1f))
                .Alpha("", (0f, 0.9f), (0.6f, 0f)));
        // Disabled so that the light does not flash as soon as the screen is built.
        ui.StarLightAnimator.Enabled = false;
        return root;
    }

    /// <summary>
    /// Arrow and text box are left at the centre, since their places depend on the target: callers
    /// such as DecorHome and DecorPage pass it through ShowRect or ShowCircle.
    /// </summary>
    public static Node BuildGuide()
    {
        var (root, ui) = UITheme.Screen<DecorGuideUI>(UIName.DecorGuideUI);
        ui.IsPlaySound = false;
        // The dimming panel covers the whole screen and takes the touches, so taps reach the
        // GuidePassClickEvent on the same node before anything underneath.
        var panel = UITheme.Stretch(new Node("Panel", root)).AddComponent<Image>();
        panel.Color = new Color(0, 0, 0, 170);
        panel.RaycastTarget = true;
        ui.Panel = panel;
        ui.passer = panel.Node.AddComponent<GuidePassClickEvent>();

        var arrow = UITheme.Box("Arrow", root, new Vector2(120, 120), Vector2.Zero);
        // The outer box stays unrotated and only the picture inside is turned, so code that moves
        // or turns either one starts from a known rest position.
        ui.Arrow = arrow;
        var arrowImg = UITheme.Picture("ArrowImage", arrow, new Vector2(110, 110), Vector2.Zero, "common/arrow", Gold);
        arrowImg.Node.LocalRotation = -90; // the picture points right; the arrow points down at rest
        ui.ArrowImage = arrowImg.Node;

        var box = UITheme.Picture("TextBG", root, new Vector2(880, 190), Vector2.Zero, UITheme.PanelSprite).Node;
        ui.textBG = box;
        var text = UITheme.Label("Text", box, new Vector2(800, 150), Vector2.Zero, 46, Brown).GetComponent<Label>()!;
        text.Wrap = true;
        text.Alignment = TextAnchor.MiddleCenter;
        ui.text = text;
        return root;
    }

    /// <summary>
    /// DecorPage opens this screen when each piece of a room is unlocked and a further room exists,
    /// and sets the manager's CheckNextRoom as its close action.
    /// </summary>
    public static Node BuildTapContinue()
    {
        var (root, ui) = UITheme.Screen<DecorTapContinueUI>(UIName.DecorTapContinueUI);
        ui.IsPlaySound = false;
        // The tap area comes first and fills the screen, so the ribbon and the pill are drawn over
        // it.
        var mask = UITheme.Stretch(new Node("MaskBtn", root)).AddComponent<Image>();
        mask.Color = Color.Transparent;
        ui.maskBtn = TapArea(mask);

        var top = UITheme.Box("Top", root, new Vector2(1080, 200), Vector2.Zero);
        // The ribbon hangs from the top edge and the pill below stands on the bottom edge, so on a
        // taller screen they move apart and leave the room between them in view.
        top.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        top.AnchoredPosition = new Vector2(0, -300);
        var ribbon = UITheme.Ribbon(top, new Vector2(820, 170), Vector2.Zero);
        ribbon.GetComponent<Label>()!.Text = UITheme.Term("Code/Room complete!", "Room complete!");

        var bottom = UITheme.Box("Bottom", root, new Vector2(1080, 160), Vector2.Zero);
        bottom.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bottom.AnchoredPosition = new Vector2(0, 330);
        var pill = UITheme.Picture("Pill", bottom, new Vector2(640, 120), Vector2.Zero, UITheme.DarkPanelSprite, new Color(255, 255, 255, 210)).Node;
        var txt = UITheme.Outlined(UITheme.Label("TapText", pill, new Vector2(580, 90), new Vector2(0, 2), 56, Color.White, display: true), DarkOutline, 4);
        txt.Text = UITheme.Term("Code/Tap to continue", "Tap to continue");
        // The pill is handed over instead of the label, so whatever is done to it carries the text
        // along.
        ui.txtTrans = pill;
        return root;
    }

    /// <summary>
    /// Builds a full-screen cover with a title and a shine, all animated from the "Anim" node. Clip
    /// paths such as "Cover/Title" are counted from that node, so renaming or moving a node means
    /// changing the clips as well.
    /// </summary>
    public static Node BuildNewRoom()
    {
        var (root, ui) = UITheme.Screen<DecorNewRoomUI>(UIName.DecorNewRoomUI);
        ui.IsPlaySound = false;
        var anim = UITheme.Stretch(new Node("Anim", root));
        var cover = UITheme.Stretch(new Node("Cover", anim));
        var coverImg = cover.AddComponent<Image>();
        coverImg.Color = new Color(0x2A, 0x3A, 0x6C);
        cover.AddComponent<CanvasGroup>();
        ui.maskBtn = TapArea(coverImg);
        var shine = UITheme.Picture("Shine", cover, new Vector2(900, 900), new Vector2(0, 120), "common/star", new Color(255, 230, 140, 60));
        shine.Node.AddComponent<CanvasGroup>();

        var title = UITheme.Box("Title", cover, new Vector2(1000, 400), new Vector2(0, 120));
        title.AddComponent<CanvasGroup>();
        UITheme.Outlined(UITheme.Label("Header", title, new Vector2(960, 170), new Vector2(0, 70), 120, Gold, display: true), DarkOutline, 7)
            .Text = UITheme.Term("Code/New Room!", "New Room!");
        ui.roomTitle = UITheme.Outlined(UITheme.Label("RoomName", title, new Vector2(900, 100), new Vector2(0, -80), 64, Color.White, display: true), DarkOutline, 4);

        // Only the cover appears in this clip: the title is held at scale 0 and the shine at alpha
        // 0, because otherwise both would be visible at their built size and colour while the
        // cover fades in.
        var fadeIn = new AnimationClip(DecorNewRoomUI.FadeInState)
            .Alpha("Cover", (0f, 0f), (0.45f, 1f))
            .Scale("Cover/Title", (0f, 0f), (0.45f, 0f))
            .Alpha("Cover/Shine", (0f, 0f), (0.45f, 0f));
        fadeIn.Length = 0.45f;
        // Begins with the values the fade-in ends on, so the change of state does not show. The
        // title overshoots to 1.15 at 0.35 seconds, settles at 1 by 0.5, holds until 1.3 and grows
        // to 1.2 while the cover fades out. The title has no alpha track of its own: it fades with
        // the cover, its parent.
        var show = new AnimationClip(DecorNewRoomUI.ShowState)
            .Alpha("Cover", (0f, 1f), (1.3f, 1f), (1.8f, 0f))
            .Scale("Cover/Title", (0f, 0f), (0.35f, 1.15f), (0.5f, 1f), (1.3f, 1f), (1.8f, 1.2f))
            .Alpha("Cover/Shine", (0f, 0f), (0.4f, 1f), (1.3f, 1f), (1.8f, 0f))
            .Rotation("Cover/Shine", (0f, 0f), (1.8f, 40f));
        show.Length = 1.8f;
        // The sound falls on the title's largest size at 0.35 seconds; move both together. The
        // event name must match the one given to On below.
        show.AddEvent(0.35f, "PlaySound");
        ui.animator = anim.AddComponent<Animator>().AddState(fadeIn.Name, fadeIn).AddState(show.Name, show);
        ui.animator.On("PlaySound", () => UISound.PlaySound("decor_newroom", 0.02f));
        return root;
    }

    /// <summary>Makes <paramref name="image"/> a plain tap area: it takes the taps, each one, without a look of its own.</summary>
    private static OrvButton TapArea(Image image)
    {
        image.RaycastTarget = true;
        var button = image.Node.AddComponent<OrvButton>();
        button.oneClick = false;
        button.Transition = ButtonTransition.None;
        return button;
    }

    /// <summary>
    /// Builds the frame in which a room is replayed. Its parts are all children of "Frame", so they
    /// move with it.
    /// </summary>
    public static Node BuildDisplay()
    {
        var (root, ui) = UITheme.Screen<DecorDisplayUI>(UIName.DecorDisplayUI);
        ui.maskBtn = TapArea(UITheme.Dim(root).GetComponent<Image>()!);
        var frame = UITheme.Picture("Frame", root, new Vector2(1040, 1420), new Vector2(0, 20), UITheme.SlotSprite, new Color(255, 236, 205)).Node;
        frame.AddComponent<CanvasGroup>();
        // The room area is 40 units smaller than the frame each way, leaving a border of 20, and
        // its mask cuts off whatever part of the room reaches past it.
        var holder = UITheme.Box("RoomRoot", frame, new Vector2(1000, 1380), Vector2.Zero);
        holder.AddComponent<RectMask>();
        ui.roomRoot = holder;
        // Covers exactly the room area and lies over it. It has no picture and is fully
        // transparent, so it changes nothing until the screen uses it.
        var stars = UITheme.Picture("MaskImage", frame, new Vector2(1000, 1380), Vector2.Zero, null, Color.Transparent);
        ui.maskImage = stars;
        // The frame's top edge is 710 above its centre, so a ribbon at 720 straddles that edge. It
        // belongs to the frame and not to the masked room area, which would cut it off.
        ui.title = UITheme.Ribbon(frame, new Vector2(760, 160), new Vector2(0, 720)).GetComponent<Label>();
        ui.closeBtn = UITheme.CloseButton(frame, new Vector2(470, 680));
        // The node is passed by name, so this text must change along with the name given to the
        // frame above.
        UITheme.OpenClose(root, "Frame");
        return root;
    }

    /// <summary>
    /// Builds the window shown when stars run short. Its texts are fixed and set here; the play and
    /// close buttons and the tap area behind the panel are only handed to the component.
    /// </summary>
    public static Node BuildInsufficient()
    {
        var (root, ui) = UITheme.Screen<DecorInsufficientUI>(UIName.DecorInsufficientUI);
        ui.maskBtn = TapArea(UITheme.Dim(root).GetComponent<Image>()!);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 820), new Vector2(0, 40));
        var title = UITheme.Ribbon(panel, new Vector2(820, 170), new Vector2(0, 400));
        title.GetComponent<Label>()!.Text = UITheme.Term("Code/Not enough stars", "Not enough stars");
        // The glow is the same star picture, larger, faint and turned by 18 degrees, so its points
        // show between those of the star drawn over it.
        var glow = UITheme.Picture("Glow", panel, new Vector2(330, 330), new Vector2(0, 150), "common/star", new Color(255, 240, 170, 90));
        glow.Node.LocalRotation = 18;
        UITheme.Picture("Star", panel, new Vector2(240, 240), new Vector2(0, 150), "common/star");
        var text = UITheme.Label("Text", panel, new Vector2(760, 190), new Vector2(0, -100), 48, Brown).GetComponent<Label>()!;
        text.Wrap = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Text = UITheme.Term("Code/Win levels to earn stars and decorate your room!", "Win levels to earn stars and decorate your room!");
        ui.playBtn = UITheme.Button("PlayBtn", panel, new Vector2(460, 150), new Vector2(0, -300));
        ui.playBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/Play", "Play");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 370));
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}
