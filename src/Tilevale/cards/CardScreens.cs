/*
 * Registers the card screens and gallery pages, and builds the pack-opening, token, unlock,
 * wild-card info and help screens. Register hands each builder to the registry; a builder makes a
 * root and its UI component with UITheme.Screen, adds nodes in drawing order, stores the ones the
 * component needs in its fields, and returns the root. Builders set up layout, fixed texts and
 * clips, while changing content is left to the components. Tap, TextButton, Body, TextTip and
 * WildWidget are the small parts the screens share. The pack-opening screen is the most involved:
 * FanLayout supplies its card places, and BuildFanCard, through CardFace, the card that is dealt
 * onto them.
 */
namespace Tilevale.Cards;

/// <summary>
/// Builds the card album's screens (1080×1920 design, origin at the centre, y up) and registers them with
/// gallery samples, so each opens by name with cards to show.
/// </summary>
public static partial class CardScreens
{
    /// <summary>The gallery page of the album page on its own (the home screen opened on its Card page).</summary>
    public const string AlbumPage = "CardAlbum";

    /// <summary>The gallery page of the album page as collected tokens charge wild cards.</summary>
    public const string ChargePage = "CardAlbumCharge";

    /// <summary>Gallery pages of the album's tips: the album counter's, and a card pack's info in the shop.</summary>
    public const string AlbumTipPage = "CardAlbumTip", PackTipPage = "CardPackTip";

    /// <summary>
    /// Ties each screen name to its builder, passed as a method and not called here. The optional
    /// third argument opens the screen with sample data for the gallery; the unlock notice and the
    /// help screen show only fixed content and go without one. RegisterPage adds gallery pages that
    /// have no builder of their own here.
    /// </summary>
    public static void Register(UIScreenRegistry r)
    {
        r.Register(UIName.CardGetUI, BuildCardGet, _ => CardSamples.OpenPack(2));
        r.Register(UIName.CardShardGetUI, BuildCardShardGet, _ => CardSamples.Shards());
        r.Register(UIName.CardSetUI, BuildCardSet, _ => CardSamples.SetScreen());
        r.Register(UIName.CardUI, BuildCardUnlock);
        r.Register(UIName.WildCardUI, BuildWildCardInfo, _ => CardSamples.WithAlbum(() => UIHelp.Open(UIName.WildCardUI)));
        r.Register(UIName.WildCardUseUI, BuildWildCardUse, _ => CardSamples.UseScreen());
        r.Register(UIName.WildCardTokenUI, BuildWildCardToken, _ => CardSamples.WithAlbum(() => UIHelp.Open(UIName.WildCardTokenUI)));
        r.Register(UIName.WildCardHelpUI, BuildWildCardHelp);
        r.RegisterPage(AlbumPage, CardSamples.AlbumPage);
        r.RegisterPage(ChargePage, CardSamples.ChargePage);
        r.RegisterPage(AlbumTipPage, CardSamples.AlbumTipPage);
        r.RegisterPage(PackTipPage, CardSamples.PackTipPage);
    }

    // ---- shared parts ----

    /// <summary>The parts of a card face the screens' components point at.</summary>
    public sealed class Face
    {
        /// <summary>
        /// The null! defaults only quiet the null checks. CardFace assigns each of these fields
        /// before it returns, so a Face created any other way has to be filled by its creator.
        /// </summary>
        public Node Root = null!;
        public Node Body = null!;
        /// <summary>
        /// One frame per grade in grade order: index 0 is the node named Frame1.
        /// </summary>
        public List<Image> Frames = new();
        public Image Art = null!;
        public Image Icon = null!;
        public Node Loading = null!;
        public Label Name = null!;
        public Node Stars = null!;
        public Node NewTip = null!;
    }

    /// <summary>A card face: one frame per grade (only one shown), the picture with its "?" placeholder, the
    /// grade stars, the name and a NEW ribbon.</summary>
    public static Face CardFace(Node parent, string name, Vector2 size, Vector2 pos)
    {
        var f = new Face { Root = UITheme.Box(name, parent, size, pos) };
        // The frames, art, stars and name go under Body, while the NEW ribbon hangs on Root, so
        // hiding or scaling Body leaves the ribbon alone.
        f.Body = UITheme.Box("Body", f.Root, size, Vector2.Zero);
        for (int g = 0; g < CardArt.GradeCount; g++)
        {
            var frame = UITheme.Picture("Frame" + (g + 1), f.Body, size, Vector2.Zero, CardArt.GradeFrames[g]);
            // The frames lie on top of each other, so exactly one should be on. To change the
            // grade, switch off the old frame as well as switching on the new one.
            frame.Node.SetActive(g == 0);
            f.Frames.Add(frame);
        }
        // The width comes to 0.84 of the card, the same share as in CardPlace. A card of 240 by
        // 330 gets art of 201.6 by 198, and the icon inside it is 14 smaller both ways.
        var artSize = new Vector2(size.X - size.X * 0.16f, size.Y * 0.6f);
        f.Art = UITheme.Picture("Art", f.Body, artSize, new Vector2(0, size.Y * 0.1f), UITheme.SlotSprite, CardArt.Cream);
        f.Icon = UITheme.Picture("Icon", f.Art.Node, artSize - new Vector2(14), Vector2.Zero, null);
        f.Icon.PreserveAspect = true;
        // The placeholder has the icon's size and place, to fill the slot while the icon has no
        // sprite.
        f.Loading = CardArt.Placeholder(f.Art.Node, artSize - new Vector2(14));
        f.Stars = CardArt.Stars(f.Body, "Stars", new Vector2(0, -size.Y * 0.25f), size.Y * 0.085f, 1);
        f.Name = CardArt.Text("Name", f.Body, new Vector2(size.X - 24, size.Y * 0.13f), new Vector2(0, -size.Y * 0.38f), size.Y * 0.085f, Color.White, CardArt.Ink);
        var tip = UITheme.Picture("NewTip", f.Root, new Vector2(size.X * 0.5f, size.Y * 0.13f), new Vector2(size.X * 0.32f, size.Y * 0.47f), "ui/ribbon_red").Node;
        tip.LocalRotation = -12;
        CardArt.Text("Text", tip, new Vector2(size.X * 0.42f, size.Y * 0.1f), new Vector2(0, 2), size.Y * 0.07f, Color.White, new Color(0x8C, 0x1E, 0x1E)).Text =
            UITheme.Term("Code/NEW", "NEW");
        f.NewTip = tip;
        // The ribbon starts hidden, so a card counts as already known until its NewTip is switched
        // on.
        tip.SetActive(false);
        return f;
    }

    /// <summary>The back of a card: the purple frame with the album's star emblem.</summary>
    public static Node CardBack(Node parent, Vector2 size)
    {
        var back = UITheme.Picture("Back", parent, size, Vector2.Zero, "ui/panel_purple").Node;
        // Taking 30 off both sizes leaves a purple rim of 15 on each side.
        UITheme.Picture("Inner", back, size - new Vector2(30), Vector2.Zero, UITheme.SlotSprite, new Color(0x7E, 0x56, 0xC8));
        UITheme.Picture("Glow", back, new Vector2(size.X * 0.8f), Vector2.Zero, "common/star", new Color(255, 255, 255, 60));
        UITheme.Picture("Emblem", back, new Vector2(size.X * 0.5f), Vector2.Zero, "common/star");
        // The back is made at the parent's centre without any turn; the caller moves and rotates
        // the returned node, as BuildCardUnlock does.
        return back;
    }

    /// <summary>
    /// Makes a node tappable. A button needs a graphic to receive taps, so an existing one is set
    /// to catch them, and a bare box gets an invisible image of its own size. A Button is added on
    /// each call, so call this once per node.
    /// </summary>
    private static Button Tap(Node n)
    {
        var g = n.GetComponent<Graphic>();
        if (g != null) g.RaycastTarget = true;
        else n.AddComponent<Image>().Color = Color.Transparent;
        return n.AddComponent<Button>();
    }

    /// <summary>
    /// Makes a button and then sets its caption from a key and its English text. The keys in this
    /// class are "Code/" followed by the same English words, so editing the English alone leaves
    /// the two out of step.
    /// </summary>
    private static OrvButton TextButton(string name, Node parent, Vector2 size, Vector2 pos, string term, string english, string sprite = "ui/button_green", Color? outline = null)
    {
        var b = UITheme.Button(name, parent, size, pos, sprite: sprite, outline: outline);
        b.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term(term, english);
        return b;
    }

    /// <summary>
    /// Makes a centred label that wraps within its size. The colour is nullable because a default
    /// argument must be a constant, and UITheme.Body is read at run time when none is given.
    /// </summary>
    private static Label Body(Node parent, string name, Vector2 size, Vector2 pos, string text, float fontSize = 42, Color? color = null)
    {
        var l = UITheme.Label(name, parent, size, pos, fontSize, color ?? UITheme.Body).GetComponent<Label>()!;
        l.Wrap = true;
        l.Alignment = TextAnchor.MiddleCenter;
        l.Text = text;
        return l;
    }

    /// <summary>The wild-card counter: the card with a red count badge and a sparkle on additions.</summary>
    public static WildCardWidget WildWidget(Node parent, Vector2 pos, float size, bool clickable)
    {
        var box = CardArt.WildCard("WildCardWidget", parent, new Vector2(size, size), pos);
        var w = box.AddComponent<WildCardWidget>();
        // Needs the child "Icon" that CardArt.WildCard is expected to make. With clickable false
        // the button field is not assigned here.
        if (clickable) w.button = Tap(box.Find("Icon")!);
        // The badge scales with the counter: at size 130 it is 59.8 wide and sits 46.8 right of
        // and above the centre, over the card's upper right corner.
        var badge = UITheme.Picture("Count", box, new Vector2(size * 0.46f), new Vector2(size * 0.36f, size * 0.36f), "ui/panel_red").Node;
        w.countNode = badge;
        w.countText = CardArt.Text("Text", badge, new Vector2(size * 0.4f), new Vector2(0, 2), size * 0.26f, Color.White, new Color(0x8C, 0x1E, 0x1E));
        // The sparkle must survive its first run, because the count can go up more than once while
        // the counter is on screen.
        w.particle = CardArt.Sparkles("Particle", box, Vector2.Zero, size * 0.5f, 16, autoDestroy: false);
        return w;
    }

    /// <summary>
    /// Turns the general tip into one that shows only text. The reward nodes are hidden first and
    /// their references cleared afterwards; the other way round there would be nothing left to
    /// hide. With the fields null, later code cannot fill or show them by way of the tip.
    /// </summary>
    private static PopTip TextTip(Node parent, string term, string english)
    {
        var tip = StockScreens.BuildPopTip(parent);
        tip.text!.GetComponent<Label>()!.Text = UITheme.Term(term, english);
        tip.text.GetComponent<Label>()!.Wrap = true;
        tip.text.SizeDelta = new Vector2(520, 100);
        tip.rewardRoot!.SetActive(false);
        tip.rewardRoot2!.SetActive(false);
        tip.rewardRoot = null;
        tip.rewardRoot2 = null;
        return tip;
    }

    // ---- pack opening ----

    public static Node BuildCardGet()
    {
        var (root, ui) = UITheme.Screen<CardGetUI>(UIName.CardGetUI);
        var dim = UITheme.Dim(root);
        dim.GetComponent<Image>()!.Color = new Color(0x10, 0x0C, 0x24, 0xE0);
        CardArt.Rays(root, new Vector2(0, 80), 1500, new Color(255, 240, 200, 18));
        // A transparent image over the whole screen gives the button its tap area. It is added
        // before the pack and the cards, so those are drawn over it.
        ui.CloseBtn = UITheme.Stretch(new Node("CloseBtn", root)).AddComponent<Image>().Node.AddComponent<OrvButton>();
        ui.CloseBtn.GetComponent<Image>()!.Color = Color.Transparent;
        ui.CloseBtn.oneClick = false;
        ui.CloseBtn.Transition = ButtonTransition.None;

        // The pack: its picture per pack index, popping in, shaking and bursting open.
        var pack = UITheme.Box("CardPackageAnim", root, new Vector2(520, 520), new Vector2(0, 80));
        // The three pictures share one place, and the list index is the pack index. None is hidden
        // here, so the opening code has to leave on only the one for the opened pack.
        for (int i = 0; i < 3; i++)
        {
            var pic = UITheme.Picture("Pack" + (i + 1), pack, new Vector2(460, 460), Vector2.Zero, CardArt.PackSprite(i)).Node;
            ui.cardPackObjList.Add(pic);
        }
        // Starts with alpha 0, and the clip below finds it by its name.
        UITheme.Picture("Flash", pack, new Vector2(700, 700), Vector2.Zero, "common/star", new Color(255, 250, 220, 0));
        // The pack pops in until 0.4, rocks by 8 degrees to either side until 0.9, then swells to
        // 1.5 and fades out by 1.2. The flash peaks at 1.05, just as the pack starts to fade,
        // which hides the change. The scale keys at 0.4 and 0.9 are equal to hold the size during
        // the rocking.
        var open = new AnimationClip(CardGetUI.PackState)
            .Scale("", (0f, 0f), (0.25f, 1.12f), (0.4f, 1f), (0.9f, 1f), (1.05f, 1.08f), (1.2f, 1.5f))
            .Rotation("", (0.4f, 0f), (0.5f, -8f), (0.6f, 8f), (0.7f, -8f), (0.8f, 8f), (0.9f, 0f))
            .Alpha("", (0f, 1f), (1.05f, 1f), (1.2f, 0f))
            .Alpha("Flash", (0f, 0f), (0.9f, 0f), (1.05f, 1f), (1.2f, 0f));
        // Equal to the time of the last key; a key added after 1.2 needs a longer length too.
        open.Length = 1.2f;
        // CardGetUI.PackState names both the clip and the state, so the screen's code can play it
        // by the same constant.
        ui.CardPackageAnim = pack.AddComponent<Animator>().AddState(CardGetUI.PackState, open);
        // The group lets the clip's alpha on this node fade the pictures inside it together.
        pack.AddComponent<CanvasGroup>();

        var start = UITheme.Box("StartNode", root, new Vector2(900, 170), new Vector2(0, 660));
        UITheme.Ribbon(start, new Vector2(820, 170), Vector2.Zero).GetComponent<Label>()!.Text = UITheme.Term("Code/NEW CARDS", "NEW CARDS");
        ui.StartNode = start;

        // The fan: layouts for 1 to 8 cards, and the card template.
        var itemRoot = UITheme.Box("CardItemRoot", root, new Vector2(1080, 1100), new Vector2(0, 40));
        ui.CardItemRoot = itemRoot;
        var fan = itemRoot.AddComponent<RewardItemsPosWidget>();
        ui.rewardItemsPosWidget = fan;
        var group = UITheme.Box("Layouts", itemRoot, new Vector2(1080, 1100), Vector2.Zero).AddComponent<RewardPosGroup>();
        // Entry n - 1 of posGroupList holds the places for n cards. There is no entry for 0 cards
        // or for more than 8, so raise this limit and the one for claimTextPosList together.
        for (int n = 1; n <= 8; n++)
        {
            var holder = UITheme.Box("Fan" + n, group.Node, new Vector2(1080, 1100), Vector2.Zero);
            // Each place is stored as a small box whose position and scale are those a card should
            // take, so the fan can be read from the nodes without calling FanLayout again.
            foreach (var (p, s) in FanLayout(n))
                UITheme.Box("Slot", holder, new Vector2(10, 10), p).LocalScale = new Vector2(s);
            group.posGroupList.Add(holder);
        }
        fan.group = group;
        fan.root = UITheme.Box("Cards", itemRoot, new Vector2(1080, 1100), Vector2.Zero);
        // The pattern card is kept outside the "Cards" node, so it is not counted among the dealt
        // ones.
        fan.itemPrefab = BuildFanCard(itemRoot);

        // The set panel that slides in from the left.
        var panel = UITheme.Picture("CardCollectionNode", root, new Vector2(600, 190), Vector2.Zero, UITheme.PanelSprite).Node;
        // Anchor and pivot both lie on the left edge, so x = 0 puts the panel flush with the side
        // of the screen, and x = -600, its own width, puts it just out of sight.
        panel.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        panel.Pivot = new Vector2(0, 0.5f);
        panel.AnchoredPosition = new Vector2(0, 700);
        var iconBack = UITheme.Picture("IconBack", panel, new Vector2(150, 150), new Vector2(-205, 0), UITheme.SlotSprite, new Color(255, 236, 205));
        ui.CardSetIcon = UITheme.Picture("CardSetIcon", iconBack.Node, new Vector2(130, 130), Vector2.Zero, "common/item_card_pack1");
        ui.CardSetIcon.PreserveAspect = true;
        ui.CardSetName = CardArt.Text("CardSetName", panel, new Vector2(380, 60), new Vector2(80, 40), 44, UITheme.Body, null);
        var (_, fill) = CardArt.Bar("Progress", panel, new Vector2(380, 54), new Vector2(80, -35));
        ui.CardSetProgress = fill;
        // The text is attached to the bar around the fill and not to the fill itself, so it stays
        // centred and keeps its size as the fill changes.
        ui.CardSetProgressTxt = CardArt.Text("ProgressText", fill.Parent!, new Vector2(300, 44), new Vector2(0, 2), 36, Color.White, CardArt.Ink);
        ui.cardSetParticle = CardArt.Sparkles("CardSetParticle", panel, new Vector2(-205, 0), 80, 24);
        ui.CardCollectionNode = panel;

        // The tap text, placed by the number of cards.
        var text = UITheme.Box("TextNode", root, new Vector2(1080, 200), Vector2.Zero);
        ui.TextNode = text.AddComponent<CanvasGroup>();
        var claim = CardArt.Text("TapToContinue", text, new Vector2(800, 80), new Vector2(0, -640), 50, Color.White, UITheme.TitleOutline);
        claim.Text = UITheme.Term("Code/Tap to continue", "Tap to continue");
        // Played at once, so the text is already pulsing whenever the group around it becomes
        // visible.
        claim.Node.AddComponent<Animator>().AddState(StockClips.PulseName, StockClips.Pulse(1.2f, 0.05f)).Play(StockClips.PulseName);
        ui.claimTextTransform = claim.Node;
        // Index n - 1 again belongs to n cards. One to four cards put the text at -560, five to
        // eight at -700; the split at four is the same as in FanLayout, whose second row needs the
        // room.
        for (int n = 1; n <= 8; n++) ui.claimTextPosList.Add(new Vector2(0, n <= 4 ? -560 : -700));
        return root;
    }

    /// <summary>Card places of a fan of <paramref name="n"/> cards: one row up to four, two rows above that.</summary>
    public static List<(Vector2 pos, float scale)> FanLayout(int n)
    {
        // Zero or a negative n takes the first branch, skips its loop and gives an empty list.
        var list = new List<(Vector2, float)>();
        if (n <= 4)
        {
            // Fewer cards are shown larger, and the step grows with the scale so the gaps keep
            // their proportion. Four cards at 0.95 are 266 apart and reach x = 399; with half a
            // card of 114 that is 513, inside the screen's half width of 540.
            float scale = n <= 2 ? 1.25f : n == 3 ? 1.1f : 0.95f;
            float step = 280 * scale;
            for (int i = 0; i < n; i++)
            {
                // Centres the row on 0. For two cards the step is 350, giving -175 and 175; the
                // division must be by 2f, as a whole-number division would turn (2 - 1) / 2 into 0
                // and push the row to the right.
                float x = (i - (n - 1) / 2f) * step;
                // A gentle arc: the outer cards sit lower and turn outwards.
                list.Add((new Vector2(x, -MathF.Abs(x) * 0.08f), scale));
            }
            return list;
        }
        // Rounds up, so an odd card goes to the upper row: five cards split into three and two,
        // seven into four and three. Four to a row is as wide as fits: nine cards would put five
        // in the upper row, reaching x = 500 plus half a card of 102, past the edge at 540.
        int top = (n + 1) / 2;
        for (int i = 0; i < n; i++)
        {
            bool upper = i < top;
            // Restarts the count in the lower row and takes that row's own length, so each row is
            // centred by itself. For five cards the upper row is at -250, 0 and 250 and the lower
            // one at -125 and 125.
            int k = upper ? i : i - top, count = upper ? top : n - top;
            list.Add((new Vector2((k - (count - 1) / 2f) * 250, upper ? 230 : -200), 0.85f));
        }
        return list;
    }

    /// <summary>
    /// Builds the card that the fan uses as its pattern: a face from CardFace, plus a flash, a ring
    /// of shards and a token gain, which start hidden. They all sit under CardRoot, so it can be
    /// moved or scaled as one without touching the view's own place in the fan.
    /// </summary>
    private static Node BuildFanCard(Node parent)
    {
        var view = UITheme.Box("CardView", parent, new Vector2(240, 330), Vector2.Zero);
        var item = view.AddComponent<CardGetItem>();
        var cardRoot = UITheme.Box("CardRoot", view, new Vector2(240, 330), Vector2.Zero);
        item.CardRootNode = cardRoot;
        var face = CardFace(cardRoot, "Face", new Vector2(240, 330), Vector2.Zero);
        // Makes a new list of the frame nodes in the same grade order, since this component works
        // with nodes and not images.
        item.BgList = face.Frames.Select(f => f.Node).ToList();
        item.Icon = face.Icon;
        item.loadingNode = face.Loading;
        item.CardName = face.Name;
        item.IsNew = face.NewTip;
        item.Stars = face.Stars;
        var flash = UITheme.Picture("FlashEffect", cardRoot, new Vector2(420, 420), Vector2.Zero, "common/star", new Color(255, 250, 210, 200)).Node;
        flash.AddComponent<Animator>().AddState("Flash", new AnimationClip("Flash").Scale("", (0f, 0.3f), (0.3f, 1.2f)).Alpha("", (0f, 1f), (0.3f, 0f)));
        // Switching the node on is all it takes to run the flash, and it has to go off and on
        // again to repeat. State is set before the node is switched off below, so it is ready when
        // the flash is next shown.
        flash.AddComponent<PlayOnEnable>().State = "Flash";
        flash.SetActive(false);
        item.FlashEffect = flash;
        // The shard layout: eight pieces around the card, each with its own turn and size.
        var shards = UITheme.Box("ShardAnim", cardRoot, new Vector2(240, 330), Vector2.Zero);
        for (int i = 0; i < 8; i++)
        {
            // The pieces stand 45 degrees apart on an upright oval, 70 wide and 90 high from the
            // centre: piece 0 is at (70, 0) and piece 2 at (0, 90).
            var piece = UITheme.Box("Shard" + i, shards, new Vector2(60, 60), new Vector2(MathF.Cos(i * MathF.Tau / 8) * 70, MathF.Sin(i * MathF.Tau / 8) * 90));
            // Gives uneven turns between -45 and 44 without random numbers, so each build looks
            // the same: pieces 0 to 3 get -45, -8, 29 and -24.
            piece.LocalRotation = i * 37 % 90 - 45;
            // The sizes repeat as 0.8, 1 and 1.2.
            piece.LocalScale = new Vector2(0.8f + (i % 3) * 0.2f);
        }
        item.ShardAnim = shards.AddComponent<Animator>();
        shards.SetActive(false);
        var gain = CardArt.Text("ShardNum", cardRoot, new Vector2(200, 70), new Vector2(0, -200), 50, CardArt.Gold, CardArt.Ink);
        item.ShardNum = gain;
        gain.Node.SetActive(false);
        // The pattern stays off so that it does not appear as an extra card.
        view.SetActive(false);
        return view;
    }

    // ---- token flight ----

    public static Node BuildCardShardGet()
    {
        var (root, ui) = UITheme.Screen<CardShardGetUI>(UIName.CardShardGetUI);
        ui.IsPlaySound = false;
        var counter = UITheme.Picture("TokenCounter", root, new Vector2(330, 110), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        // Anchored to the top right corner so it keeps its distance from there on any screen
        // shape. With a width of 330 and a centre at -200, its right edge is 35 from the side.
        counter.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        counter.AnchoredPosition = new Vector2(-200, -130);
        var icon = UITheme.Picture("Icon", counter, new Vector2(110, 110), new Vector2(-130, 0), CardArt.TokenSprite).Node;
        // The flying tokens' goal is the counter's icon node itself, so moving the counter moves
        // the goal with it.
        ui.EndPos = icon;
        ui.CurrentShardText = CardArt.Text("Count", counter, new Vector2(200, 80), new Vector2(30, 0), 56, Color.White, CardArt.Ink);
        var gain = UITheme.Box("Gain", counter, new Vector2(200, 80), new Vector2(20, -100));
        ui.GetShardText = CardArt.Text("Text", gain, new Vector2(200, 80), Vector2.Zero, 52, CardArt.Gold, CardArt.Ink);
        // The text grows to 1.3 and settles at 1 while it drops from -80 to -100. The last
        // position key repeats the place given to the Gain box, so change both together or the
        // text will rest somewhere else after playing.
        ui.ShardTextAni = gain.AddComponent<Animator>().AddState(CardShardGetUI.GainState,
            new AnimationClip(CardShardGetUI.GainState).Scale("", (0f, 0.4f), (0.15f, 1.3f), (0.3f, 1f)).Position("", (0f, new Vector2(20, -80)), (0.3f, new Vector2(20, -100))));
        // Added after the counter, so the tokens are drawn over it as they arrive.
        ui.ShardItemRoot = UITheme.Stretch(new Node("Shards", root));
        ui.ShardItem = UITheme.Picture("Shard", ui.ShardItemRoot, new Vector2(64, 64), Vector2.Zero, CardArt.TokenSprite).Node;
        // The one token here is a pattern and stays hidden.
        ui.ShardItem.SetActive(false);
        ui.MoveEffect = UITheme.Box("MoveEffect", root, new Vector2(10, 10), Vector2.Zero);
        return root;
    }

    // ---- unlock notice ----

    public static Node BuildCardUnlock()
    {
        var (root, ui) = UITheme.Screen<CardUI>(UIName.CardUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 1080), new Vector2(0, 20));
        UITheme.Ribbon(panel, new Vector2(800, 170), new Vector2(0, 520)).GetComponent<Label>()!.Text = UITheme.Term("Code/CARD ALBUM", "CARD ALBUM");
        CardArt.Rays(panel, new Vector2(0, 170), 700, new Color(255, 220, 140, 40));
        for (int i = 0; i < 3; i++)
        {
            var card = CardBack(panel, new Vector2(220, 300));
            // The outer cards stand 190 to either side at a height of 170 and lean outwards by 14
            // degrees, the left one at +14 and the right one at -14; the middle one is upright and
            // 30 higher.
            card.AnchoredPosition = new Vector2((i - 1) * 190, 170 + (i == 1 ? 30 : 0));
            card.LocalRotation = (1 - i) * 14;
            if (i == 1) card.SetAsLastSibling();
        }
        UITheme.Picture("Pack", panel, new Vector2(220, 220), new Vector2(250, 20), CardArt.PackSprite(2));
        Body(panel, "Text", new Vector2(760, 230), new Vector2(0, -190),
            UITheme.Term("Code/The card album is open! Win card packs, collect every card of a set and claim its reward.",
                "The card album is open! Win card packs, collect every card of a set and claim its reward."), 44);
        // The only button this builder makes, so the notice leads on to the album and offers no
        // close button of its own.
        ui.onShowCard = TextButton("ShowCardBtn", panel, new Vector2(480, 150), new Vector2(0, -420), "Code/GO TO ALBUM", "GO TO ALBUM");
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    // ---- wild-card info, token and help ----

    public static Node BuildWildCardInfo()
    {
        var (root, ui) = UITheme.Screen<WildCardUI>(UIName.WildCardUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 1000), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(800, 170), new Vector2(0, 480)).GetComponent<Label>()!.Text = UITheme.Term("Code/WILD CARD", "WILD CARD");
        ui.closeButton = UITheme.CloseButton(panel, new Vector2(410, 440));
        CardArt.Rays(panel, new Vector2(0, 200), 560, new Color(255, 220, 140, 40));
        ui.cardWidget = WildWidget(panel, new Vector2(0, 200), 260, false);
        Body(panel, "Text", new Vector2(780, 220), new Vector2(0, -110),
            UITheme.Term("Code/A Wild Card becomes any card you are missing. Spend it on the card of your choice.",
                "A Wild Card becomes any card you are missing. Spend it on the card of your choice."));
        var tip = UITheme.Box("Tip", panel, new Vector2(760, 80), new Vector2(0, -250));
        // The group lets the hint fade apart from the rest of the panel.
        ui.tipGroup = tip.AddComponent<CanvasGroup>();
        Body(tip, "Text", new Vector2(760, 80), Vector2.Zero, UITheme.Term("Code/Collect tokens from duplicate cards to charge one.", "Collect tokens from duplicate cards to charge one."), 36);
        ui.continueButton = TextButton("ContinueBtn", panel, new Vector2(460, 150), new Vector2(0, -380), "Code/USE", "USE");
        // Same place and caption as the button above, and both start on; the screen's code picks
        // which one shows, as with the pair on the wild-card use screen.
        ui.continueGrayButton = TextButton("ContinueGrayBtn", panel, new Vector2(460, 150), new Vector2(0, -380), "Code/USE", "USE", "ui/button_grey", new Color(0x5A, 0x5A, 0x5A));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>
    /// Builds the explanation of tokens: a token, an arrow and a wild card in a row, the rule in
    /// words, and a progress bar. Only the bar's fill and its text are handed to the component, so
    /// the rest of the panel stays fixed.
    /// </summary>
    public static Node BuildWildCardToken()
    {
        var (root, ui) = UITheme.Screen<WildCardTokenUI>(UIName.WildCardTokenUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 900), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(800, 170), new Vector2(0, 430)).GetComponent<Label>()!.Text = UITheme.Term("Code/TOKENS", "TOKENS");
        ui.closeButton = UITheme.CloseButton(panel, new Vector2(410, 390));
        UITheme.Picture("Token", panel, new Vector2(220, 220), new Vector2(-190, 170), CardArt.TokenSprite);
        CardArt.Text("Arrow", panel, new Vector2(120, 120), new Vector2(0, 170), 90, CardArt.Gold, CardArt.Ink).Text = ">";
        CardArt.WildCard("Wild", panel, new Vector2(220, 220), new Vector2(190, 170));
        // The 200 is plain text, in the key as well as the English, and appears again in the help
        // screen. If the price of a charge changes, these texts and their translations must be
        // changed by hand.
        Body(panel, "Text", new Vector2(780, 160), new Vector2(0, -30),
            UITheme.Term("Code/Every duplicate card turns into tokens. 200 tokens charge one Wild Card.",
                "Every duplicate card turns into tokens. 200 tokens charge one Wild Card."));
        var (_, fill) = CardArt.Bar("Progress", panel, new Vector2(700, 80), new Vector2(0, -220), "ui/progress_fill_gold");
        ui.wildProgressRect = fill;
        // Attached to the bar and not to the fill, so that the number stays in place as the fill
        // changes.
        ui.wildProgressText = CardArt.Text("ProgressText", fill.Parent!, new Vector2(500, 60), new Vector2(0, 2), 44, Color.White, CardArt.Ink);
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>
    /// Builds the help page from a table of icon, text key and English text, one row for each step
    /// in reading order. The OK button is the only part handed to the component.
    /// </summary>
    public static Node BuildWildCardHelp()
    {
        var (root, ui) = UITheme.Screen<WildCardHelpUI>(UIName.WildCardHelpUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(940, 1400), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(820, 170), new Vector2(0, 680)).GetComponent<Label>()!.Text = UITheme.Term("Code/HOW IT WORKS", "HOW IT WORKS");
        var steps = new (string icon, string term, string english)[]
        {
            (CardArt.PackSprite(1), "Code/Win card packs in levels and rewards, or buy them in the shop.", "Win card packs in levels and rewards, or buy them in the shop."),
            ("common/box6", "Code/Collect every card of a set to claim the set's reward.", "Collect every card of a set to claim the set's reward."),
            (CardArt.TokenSprite, "Code/Duplicate cards turn into tokens; 200 tokens charge a Wild Card.", "Duplicate cards turn into tokens; 200 tokens charge a Wild Card."),
            (CardArt.WildCardSprite, "Code/Spend a Wild Card on any card you are missing.", "Spend a Wild Card on any card you are missing."),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            // Rows are 250 high and 270 apart, at 440, 170, -100 and -370. The last one ends at
            // -495, above the button's top edge at -535; a fifth row would land at -640, on the
            // button, so the panel would need a new layout first.
            var row = UITheme.Picture("Step" + i, panel, new Vector2(840, 250), new Vector2(0, 440 - i * 270), UITheme.SlotSprite, new Color(255, 236, 205)).Node;
            UITheme.Picture("Icon", row, new Vector2(180, 180), new Vector2(-310, 0), steps[i].icon);
            Body(row, "Text", new Vector2(560, 210), new Vector2(100, 0), UITheme.Term(steps[i].term, steps[i].english), 40);
        }
        ui.okBtn = TextButton("OkBtn", panel, new Vector2(420, 150), new Vector2(0, -610), "Code/OK", "OK");
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}

/// <summary>Plays an animator state each time its object is shown.</summary>
public sealed class PlayOnEnable : Component
{
    /// <summary>
    /// Must name a state of the Animator on the same node. Set it before the node is switched on,
    /// because it is read at that moment.
    /// </summary>
    public string State = "";

    /// <summary>
    /// Looks the animator up on each showing, so it may be added after this component; without one,
    /// nothing happens.
    /// </summary>
    protected override void OnEnable() => Node.GetComponent<Animator>()?.Play(State);
}
