/*
 * Builds, in code, the node trees of the season pass and endless treasure screens, their dialogs,
 * two side icons and a banner, and hands the screens' builders to a registry along with sample
 * data for a gallery. A builder makes the nodes, then stores the ones its screen class needs in
 * that class's fields; live texts, counts and states are left to the screen. The sample methods
 * write into the shared player and pass records and the logic singletons, and they must run before
 * the screen is opened, because the opened screen works from that state. The plain dialogs share
 * one frame, DialogRoot, and builders with more content add to the panel it returns. The icons and
 * the banner are built at scale zero.
 */
using Tilevale.Flow;
using Tilevale.Live.Periods;
using Tilevale.Rewards;

namespace Tilevale.Shop;

/// <summary>The layouts of the season pass's and the endless treasure's screens and side icons, with their gallery
/// samples.</summary>
public static class PassLayouts
{
    /// <summary>
    /// Outline colour that Caption puts round white text, so that it stays readable on pictures and
    /// coloured bars.
    /// </summary>
    private static readonly Color Dark = new(0x3A, 0x24, 0x18);
    private static readonly Color GoldText = new(0x8A, 0x55, 0x10);

    /// <summary>
    /// Pairs a screen name with its builder and, where the screen needs state, a callback that
    /// prepares that state and then opens it. RegisterPage entries instead make a sample stack from
    /// the loop, open one or more screens and return the stack's node.
    /// </summary>
    public static void Register(UIScreenRegistry r)
    {
        RegisterPages(r);
        r.Register(UIName.GoldenPassProgressUI, BuildProgress, _ =>
        {
            // The pass really stands at step 5 with 4 keys, but the shown snapshot says step 3
            // with 2, so opening the screen has a climb of two steps to play.
            SamplePass(step: 5, score: 4, shownStep: 3, shownScore: 2, bought: false);
            // The source is set on the instance that Open returns, so it can only be set after
            // opening. The type test skips it when Open gives back anything else.
            if (UIHelp.Open(UIName.GoldenPassProgressUI) is GoldenPassProgressUI ui) ui.from = Framework.TrackEvents.OpenGoldenPassUIFrom.MainIcon;
        });
        r.RegisterPage("GoldenPassBank", loop =>
        {
            var stack = UIFramework.SampleStack(loop);
            // Both steps are -1, so the pass stands on its last step with nothing to climb. The
            // bank holds 1250 while the shown bonus is 1150, which leaves only the bank with
            // something to count up.
            SamplePass(step: -1, score: 6, shownStep: -1, shownScore: 6, bought: true, bank: 1250);
            UIHelp.Open(UIName.GoldenPassProgressUI);
            return stack.Node;
        });
        r.RegisterPage("GoldenPassBuy", loop =>
        {
            var stack = UIFramework.SampleStack(loop);
            SamplePass(step: 2, score: 1, shownStep: 2, shownScore: 1, bought: false);
            // The progress screen is opened first so that the buy screen comes on top of it;
            // swapping the two calls would change which one is in front.
            UIHelp.Open(UIName.GoldenPassProgressUI);
            if (UIHelp.Open(UIName.GoldenPassBuyUI) is GoldenPassBuyUI buy) buy.trackOpenFrom(Framework.TrackEvents.OpenGoldenPassUIFrom.MainIcon);
            return stack.Node;
        });
        r.Register(UIName.GoldenPassStartUI, BuildStart,
            _ =>
            {
                // Step and score are 0 both in the record and in the shown snapshot, which is the
                // state of a pass just started.
                SamplePass(step: 0, score: 0, shownStep: 0, shownScore: 0, bought: false);
                UIHelp.Open(UIName.GoldenPassStartUI);
            });
        // Texts go in twice, as a term that starts with "Code/" and as the plain text after it.
        // Change both together, or the term no longer matches its text.
        r.Register(UIName.GoldenPassBuyCompletedUI, () => Dialog<GoldenPassBuyCompletedUI>(UIName.GoldenPassBuyCompletedUI, "Code/GOLDEN PASS", "GOLDEN PASS",
            "Code/The golden rewards are yours! Lives are full and refill faster.", "The golden rewards are yours! Lives are full and refill faster.", "Code/OK", "OK"));
        r.Register(UIName.GoldenPassFinishUI, BuildFinish, _ =>
        {
            // A bought pass at step 4 with a bank of 300, so the shown bonus is 200.
            SamplePass(step: 4, score: 0, shownStep: 4, shownScore: 0, bought: true, bank: 300);
            UIHelp.Open(UIName.GoldenPassFinishUI);
        });
        r.Register(UIName.GoldenPassBonusRewardUI, BuildBonusReward);
        r.Register(UIName.GoldenPassRewardUI, BuildReward, _ =>
        {
            // The pass is not bought here, and step 4 is enough for SamplePass to mark one free
            // claim bit as set.
            SamplePass(step: 4, score: 0, shownStep: 4, shownScore: 0, bought: false);
            // The list is worked out from the records SamplePass has just written and is stored on
            // the logic before opening. Moved above SamplePass it would reflect the earlier state,
            // and moved below Open the screen would already be up without it.
            Logics.Get<GoldenPassLogic>().showRewardsList = Logics.Get<GoldenPassLogic>().Claims.getResultStepRewards(false);
            UIHelp.Open(UIName.GoldenPassRewardUI);
        });
        r.Register(UIName.GoldenPassHelpUI, () => Dialog<GoldenPassHelpUI>(UIName.GoldenPassHelpUI, "Code/HOW TO PLAY", "HOW TO PLAY",
            "Code/Every won level gives a key. Keys reach new stages with free rewards, and golden rewards with the Golden Pass. After the last stage every 10 keys save coins in the Bonus Bank, paid to Golden Pass holders when the event ends.",
            "Every won level gives a key. Keys reach new stages with free rewards, and golden rewards with the Golden Pass. After the last stage every 10 keys save coins in the Bonus Bank, paid to Golden Pass holders when the event ends.",
            "Code/OK", "OK"));
        r.Register(UIName.EndlessTreasureUI, BuildTreasure, _ =>
        {
            SampleTreasure();
            if (UIHelp.Open(UIName.EndlessTreasureUI) is EndlessTreasureUI ui) ui.trackOpenFrom(Framework.TrackEvents.OpenEndlessTreasureFrom.MainIcon);
        });
    }

    /// <summary>Gallery pages: the home screen with both icons, and a treasure card being claimed.</summary>
    private static void RegisterPages(UIScreenRegistry r)
    {
        r.RegisterPage("GoldenPassHome", loop =>
        {
            var stack = UIFramework.SampleStack(loop);
            // Real and shown values are equal, so the home icon has no progress to replay. Both
            // samples run before the main screen opens, so the pass and the treasure are both set
            // up by then.
            SamplePass(step: 3, score: 5, shownStep: 3, shownScore: 5, bought: false);
            SampleTreasure();
            UIHelp.Open(UIName.MainUI);
            return stack.Node;
        });
        r.RegisterPage("EndlessTreasureClaim", loop =>
        {
            var stack = UIFramework.SampleStack(loop);
            SampleTreasure();
            // The claim has to wait for the screen, but the page must return its node at once, so
            // the task is started and not awaited.
            if (UIHelp.Open(UIName.EndlessTreasureUI) is EndlessTreasureUI ui) _ = ClaimWhenOpen(ui);
            return stack.Node;
        });
    }

    /// <summary>
    /// Acts as a tap on the current card. It waits until the screen reports that it can be clicked,
    /// and reads the current treasure ID only after that wait, so the ID is the one in force at the
    /// moment of the click.
    /// </summary>
    private static async Task ClaimWhenOpen(EndlessTreasureUI ui)
    {
        await Engine.Animation.Waits.Until(() => ui.CanClick);
        ui.OnTreasureItemclick(Logics.Get<EndlessTreasureLogic>().GetCurTreasureID());
    }

    // ---- samples ----

    private static void EnsureTable<T>(Func<string, T> create, string name) where T : TableBase
    {
        // Tables are looked up by their type, so a table already loaded is kept and repeated
        // sample calls do not load it again. The name is used both to create the table and in the
        // warning logged when it cannot be read.
        if (GameTable.tableDic.ContainsKey(typeof(T))) return;
        SampleTables.Load([create(name)], _ => Engine.Log.Warn("<color=yellow>PassLayouts-->EnsureTable</color> " + name + " is not readable here"));
    }

    /// <summary>A running period at the given progress (step -1: every step reached); the shown values are the
    /// screens' snapshot, so a lower one replays the climb.</summary>
    private static void SamplePass(int step, int score, int shownStep, int shownScore, bool bought, int bank = 0)
    {
        // The tables are ensured before the logic is initialised and before the highest step is
        // asked for further down; keep them first.
        ShopScreens.EnsureShopTable();
        EnsureTable(n => new GoldenPassTable(n), "GoldenPass");
        EnsureTable(n => new GoldenPassBankTable(n), "GoldenPassBank");
        var player = Records.Get<PlayerData>();
        // Only a player below the unlock level is lifted, and the change stays in the shared
        // record. If the unlock level is ever set above 40, this number has to rise with it.
        if (player.Level < GameConfig.GoldenPass.UnlockLevel) player.Level = 40;
        var pass = Logics.Get<GoldenPassLogic>();
        pass.Init();
        // The result is dropped, so the call matters here only for what it does inside the logic.
        _ = pass.GetActivityInfo();
        var d = Records.Get<PassData>();
        // A negative highest step is turned into 0, so that a step of -1 can never store a
        // negative step in the record.
        int max = Math.Max(0, pass.Steps.getMaxStep());
        // With a highest step of 30, for example, a step of -1 stores 30 and a step of 5 stores 5.
        // Values above the highest step are not cut down.
        d.Step = step < 0 ? max : step;
        d.Score = score;
        d.BonusCash = bank;
        d.passTicket = bought;
        d.PassRewardsClaimStatus = bought ? 1 : 0;
        // The claim states are written as bits. From step 2 on, bit 1 of the free state is set, so
        // those samples show a mix of claimed and unclaimed; at step 0 nothing is set.
        d.RewardsClaimStatus = d.Step >= 2 ? 0b10 : 0;
        d.PopStart = true;
        // Runs once the record is filled, so it sees the sample progress. The shown values are
        // assigned after it, so nothing it does to them can replace the snapshot wanted here.
        pass.initGame();
        pass.uiStep = shownStep < 0 ? max : shownStep;
        pass.uiScore = shownScore;
        // Starts the shown bonus 100 below the real one, but never below 0: a bank of 1250 gives
        // 1150, and the default bank of 0 gives 0.
        pass.uiBonus = Math.Max(0, bank - 100);
    }

    /// <summary>
    /// Prepares the treasure chain in the same order as the pass: tables, player level, logic, then
    /// the period. The level of a player already at the unlock level or above is left as it is.
    /// </summary>
    private static void SampleTreasure()
    {
        ShopScreens.EnsureShopTable();
        EnsureTable(n => new EndlessTreasureTable(n), "EndlessTreasure");
        var player = Records.Get<PlayerData>();
        if (player.Level < GameConfig.EndlessTreasure.UnlockLevel) player.Level = 30;
        var chain = Logics.Get<EndlessTreasureLogic>();
        chain.Init();
        // The period is the treasure week worked out from the current time, and its start and end
        // are handed to the chain before the current treasure is asked for.
        var w = TreasureWeek.Of(DateTimeUtil.Now);
        chain.InitActivityInfoData(w.Start, w.End);
        // Only a current ID below 0 is passed to ClaimFree, and just once; an ID of 0 or more
        // leaves the chain where it stands.
        if (chain.GetCurTreasureID() < 0) chain.ClaimFree(chain.GetCurTreasureID());
    }

    // ---- shared pieces ----

    private static Label Text(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, Color? color = null, bool display = false) =>
        UITheme.Label(name, parent, size, pos, fontSize, color ?? UITheme.Body, display).GetComponent<Label>()!;

    /// <summary>
    /// White display text with an outline 3 wide, used on pictures and bars, where the plain body
    /// text of Text would be hard to read.
    /// </summary>
    private static Label Caption(Node parent, string name, Vector2 size, Vector2 pos, float fontSize) =>
        UITheme.Outlined(UITheme.Label(name, parent, size, pos, fontSize, Color.White, display: true), Dark, 3);

    /// <summary>
    /// Returns the fill and not the background, because the screens change FillAmount on it.
    /// Callers that want to add something to the whole bar go through the fill's parent.
    /// </summary>
    private static Image Bar(Node parent, string name, Vector2 size, Vector2 pos, string fill = "ui/progress_fill_gold")
    {
        var back = UITheme.Picture(name, parent, size, pos, "ui/progress_bg");
        // The fill is 12 smaller both ways and centred, which leaves a rim of 6 on each side: a
        // bar of 620 by 60 gets a fill of 608 by 48.
        var f = UITheme.Picture("Fill", back.Node, size - new Vector2(12, 12), Vector2.Zero, fill);
        f.Type = ImageType.Filled;
        f.FillMethod = FillMethod.Horizontal;
        // Starts empty, so a new bar shows no progress until its screen sets the amount.
        f.FillAmount = 0;
        return f;
    }

    /// <summary>
    /// An invisible image over the whole screen, switched off at first. While its screen has it
    /// switched on, it lies over the content to catch touches.
    /// </summary>
    private static Node Blocker(Node root)
    {
        var block = UITheme.Stretch(new Node("TouchBlock", root));
        var img = block.AddComponent<Image>();
        img.Color = Color.Transparent;
        block.SetActive(false);
        return block;
    }

    /// <summary>
    /// The frame shared by the pass dialogs: dimmed background, panel, ribbon, ticket, description,
    /// close and OK buttons. It sets the two buttons on the dialog class and returns the panel too,
    /// so that builders can add their own content.
    /// </summary>
    private static (Node root, T ui, Node panel) DialogRoot<T>(string name, string titleTerm, string title, string bodyTerm, string body,
        string okTerm, string ok, Vector2? size = null) where T : GoldenPassDialog, new()
    {
        var (root, ui) = UITheme.Screen<T>(name);
        UITheme.Dim(root);
        // Positions are measured from the panel's edges, so another size keeps the layout. At the
        // default height of 820 the description is centred at y -40 and the OK button at -290; at
        // 1300 they are at 200 and -530.
        var s = size ?? new Vector2(880, 820);
        var panel = UITheme.Panel("Panel", root, s, Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(760, 170), new Vector2(0, s.Y / 2 - 20)).GetComponent<Label>()!.Text = UITheme.Term(titleTerm, title);
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(s.X / 2 - 50, s.Y / 2 - 50));
        UITheme.Picture("Ticket", panel, new Vector2(260, 190), new Vector2(0, s.Y / 2 - 250), "pass/ticket");
        var desc = Text(panel, "Desc", new Vector2(s.X - 120, 220), new Vector2(0, s.Y / 2 - 450), 40);
        desc.Wrap = true;
        desc.Text = UITheme.Term(bodyTerm, body);
        ui.okBtn = UITheme.Button("OkBtn", panel, new Vector2(360, 140), new Vector2(0, -s.Y / 2 + 120));
        ui.okBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term(okTerm, ok);
        // The panel is given by its node name, so this string has to match the name used when the
        // panel was created above.
        UITheme.OpenClose(root, "Panel");
        return (root, ui, panel);
    }

    /// <summary>
    /// For dialogs with fixed text and no fields beyond the two buttons; only the root is needed,
    /// as nothing more is added.
    /// </summary>
    private static Node Dialog<T>(string name, string titleTerm, string title, string bodyTerm, string body, string okTerm, string ok)
        where T : GoldenPassDialog, new() => DialogRoot<T>(name, titleTerm, title, bodyTerm, body, okTerm, ok).root;

    // ---- the progress screen ----

    public static Node BuildProgress()
    {
        // Builds the screen from top to bottom: title and time, pass header, key bar, ladder,
        // bonus bank, then the layers over the panel. Nodes meant for opposite states are both
        // left active here, so the screen has to choose between them.
        var (root, ui) = UITheme.Screen<GoldenPassProgressUI>(UIName.GoldenPassProgressUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(1040, 1800), new Vector2(0, -20));
        UITheme.Ribbon(panel, new Vector2(820, 170), new Vector2(0, 880), "Title").GetComponent<Label>()!.Text =
            UITheme.Term("Code/GOLDEN PASS", "GOLDEN PASS");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(470, 850));
        var help = UITheme.Button("HelpBtn", panel, new Vector2(96, 96), new Vector2(-470, 850), "Text", "ui/button_blue");
        help.buttonTxt!.GetComponent<Label>()!.Text = "?";
        ui.helpBtn = help;

        ui.timeNode = UITheme.Picture("Time", panel, new Vector2(360, 64), new Vector2(0, 770), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Clock", ui.timeNode, new Vector2(50, 50), new Vector2(-150, 0), "common/clock_badge");
        ui.timeText = Caption(ui.timeNode, "Text", new Vector2(280, 56), new Vector2(20, 0), 36);

        // Header: with the pass a thank-you, without it the buy button.
        ui.passNode = UITheme.Box("PassNode", panel, new Vector2(960, 150), new Vector2(0, 640));
        UITheme.Picture("Ticket", ui.passNode, new Vector2(170, 124), new Vector2(-360, 0), "pass/ticket");
        Text(ui.passNode, "Text", new Vector2(700, 110), new Vector2(90, 0), 42, GoldText).Text =
            UITheme.Term("Code/Golden Pass active: golden rewards unlocked!", "Golden Pass active: golden rewards unlocked!");
        // Takes the same place and size as the thank-you header, so only one of the two may be
        // visible at a time.
        ui.noPassNode = UITheme.Box("NoPassNode", panel, new Vector2(960, 150), new Vector2(0, 640));
        UITheme.Picture("Ticket", ui.noPassNode, new Vector2(170, 124), new Vector2(-360, 0), "pass/ticket");
        var noPassText = Text(ui.noPassNode, "Text", new Vector2(430, 130), new Vector2(-40, 0), 36);
        noPassText.Wrap = true;
        noPassText.Text = UITheme.Term("Code/Activate the Golden Pass for golden rewards!", "Activate the Golden Pass for golden rewards!");
        ui.passActiveBtn = UITheme.Button("BuyBtn", ui.noPassNode, new Vector2(290, 120), new Vector2(320, 0), "Text", "ui/button_yellow", new Color(0x9A, 0x5A, 0x10));
        ui.passActiveBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/ACTIVATE", "ACTIVATE");

        // The bar toward the next step, with its circle.
        var barNode = UITheme.Box("FillBar", panel, new Vector2(900, 110), new Vector2(0, 500));
        var bar = barNode.AddComponent<GoldenPassFillBar>();
        UITheme.Picture("Key", barNode, new Vector2(90, 90), new Vector2(-400, 0), "pass/key");
        bar.fillMask = Bar(barNode, "Bar", new Vector2(620, 60), new Vector2(-20, 0));
        // The caption is hung on the bar's background, beside the fill and not inside it, so it is
        // centred on the whole bar.
        bar.fillText = Caption(bar.fillMask.Node.Parent!, "Text", new Vector2(300, 50), Vector2.Zero, 36);
        bar.stepNode = UITheme.Picture("Step", barNode, new Vector2(110, 110), new Vector2(370, 0), "pass/step_badge").Node;
        bar.stepText = Caption(bar.stepNode, "Text", new Vector2(80, 70), new Vector2(0, 2), 50);
        // Shares its place with the step badge: the bar ends either in the next step or in the
        // bank, so one of them has to be hidden.
        bar.bonusBankNode = UITheme.Picture("Bank", barNode, new Vector2(120, 106), new Vector2(370, 0), "pass/bank").Node;
        bar.bonusCash = Caption(bar.bonusBankNode, "Text", new Vector2(110, 50), new Vector2(0, -40), 34);
        ui.fillBar = bar;

        Caption(panel, "FreeTitle", new Vector2(300, 60), new Vector2(-250, 405), 40).Text = UITheme.Term("Code/FREE", "FREE");
        Caption(panel, "PassTitle", new Vector2(300, 60), new Vector2(250, 405), 40).Text = UITheme.Term("Code/GOLDEN", "GOLDEN");

        // The ladder.
        var viewport = UITheme.Box("Ladder", panel, new Vector2(980, 920), new Vector2(0, -100));
        // The list also puts a ScrollRect on the viewport, which is why it can be fetched from
        // there two lines down.
        var list = UITheme.VerticalList<UIScrollView>(viewport);
        var content = list.content!;
        ui.scroll = viewport.GetComponent<ScrollRect>();
        // The row template stays outside the ladder; the list makes its few views from it.
        list.Item = BuildRow(new Node("RowTemplate"));
        ui.ScrollView = list;
        // Both markers are children of the scrolled content, so they move along with the rows they
        // point at.
        ui.bg = Marker(content, "Bg", glow: true);
        ui.lines = Marker(content, "Lines", glow: false);

        // The bonus bank.
        var bankNode = UITheme.Picture("BonusBank", panel, new Vector2(960, 250), new Vector2(0, -730), "ui/panel_orange").Node;
        var bank = bankNode.AddComponent<GoldenPassBonusBank>();
        UITheme.Picture("Jar", bankNode, new Vector2(180, 160), new Vector2(-360, 10), "pass/bank");
        bank.lockNode = UITheme.Picture("Lock", bankNode, new Vector2(70, 80), new Vector2(-300, -50), "common/lock").Node;
        Caption(bankNode, "Title", new Vector2(500, 60), new Vector2(80, 80), 44).Text = UITheme.Term("Code/BONUS BANK", "BONUS BANK");
        bank.activeNode = UITheme.Box("Active", bankNode, new Vector2(640, 80), new Vector2(80, 10));
        bank.fillMask = Bar(bank.activeNode, "Bar", new Vector2(600, 56), Vector2.Zero);
        bank.fillText = Caption(bank.fillMask.Node.Parent!, "Text", new Vector2(300, 48), Vector2.Zero, 34);
        // Lies on the same spot as the Active node that holds the bank's bar, so the two are
        // alternatives.
        bank.notActiveNode = UITheme.Box("NotActive", bankNode, new Vector2(640, 80), new Vector2(80, 10));
        UITheme.Picture("Coin", bank.notActiveNode, new Vector2(64, 64), new Vector2(-260, 0), "common/coin");
        bank.desText = Text(bankNode, "Des", new Vector2(640, 90), new Vector2(80, -70), 30, Color.White);
        bank.desText.Wrap = true;
        var bankImg = bankNode.GetComponent<Image>()!;
        // The whole bank plate serves as a button, and its picture must accept raycasts for taps
        // to reach it.
        bankImg.RaycastTarget = true;
        ui.bonusBtn = bankNode.AddComponent<OrvButton>();
        ui.bonusBtn.oneClick = false;
        ui.bonusBank = bank;

        // A full-screen invisible button for closing the reward tip by a tap elsewhere. It is
        // created after the panel and before the tip, so it covers the panel but not the tip; keep
        // that order. It starts switched off, as does the tip.
        var closer = UITheme.Stretch(new Node("TipCloser", root));
        closer.AddComponent<Image>().Color = Color.Transparent;
        ui.tipCloser = closer.AddComponent<OrvButton>();
        ui.tipCloser.oneClick = false;
        closer.SetActive(false);
        ui.boxTip = StockScreens.BuildRankItemsTip(root);
        ui.boxTip.Node.SetActive(false);
        ui.touchBlock = Blocker(root);
        UITheme.OpenClose(root, "Panel");
        // Comes last, when the tree is complete, since it is given the root and works on what has
        // been built under it.
        UITheme.RestAsOnePicture(root);
        return root;
    }

    /// <summary>A next-step marker: a soft gold glow the size of a row, or a gold line across its top with an arrow.</summary>
    private static GoldenPassProgressLines Marker(Node content, string name, bool glow)
    {
        var n = UITheme.Box(name, content, new Vector2(960, GoldenPassProgressUI.RowHeight), Vector2.Zero);
        // Anchored to the top centre like the ladder rows, so that a marker and a row with the
        // same position line up.
        n.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var m = n.AddComponent<GoldenPassProgressLines>();
        // Hidden through its alpha and not by being switched off, so the node stays active for the
        // states added on the next line.
        n.AddComponent<CanvasGroup>().Alpha = 0;
        m.linesAnim = GoldenPassProgressLines.AddStates(n);
        if (glow) UITheme.Picture("Glow", n, new Vector2(970, GoldenPassProgressUI.RowHeight - 10), Vector2.Zero, "ui/white", new Color(255, 214, 90, 70));
        else
        {
            // The line is 8 high, so a centre 4 below the row's top edge puts its upper side
            // exactly on that edge. The arrow is centred on the same height at the left end.
            UITheme.Picture("Line", n, new Vector2(960, 8), new Vector2(0, GoldenPassProgressUI.RowHeight / 2 - 4), "ui/progress_fill_gold");
            UITheme.Picture("Arrow", n, new Vector2(56, 56), new Vector2(-470, GoldenPassProgressUI.RowHeight / 2 - 4), "common/arrow");
        }
        return m;
    }

    /// <summary>One ladder row: free plate left, paid plate right, the step badge and track between.</summary>
    private static GoldenPassProgressItem BuildRow(Node parent)
    {
        var row = UITheme.Box("Row", parent, new Vector2(960, GoldenPassProgressUI.RowHeight), Vector2.Zero);
        row.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var item = row.AddComponent<GoldenPassProgressItem>();
        // The rail is exactly as tall as the row, so the rails of rows stacked without gaps join
        // into one track.
        var rail = UITheme.Picture("Rail", row, new Vector2(40, GoldenPassProgressUI.RowHeight), Vector2.Zero, "pass/rail_off");
        rail.RaycastTarget = true;
        item.fillBtn = rail.Node.AddComponent<OrvButton>();
        item.fillBtn.oneClick = false;
        var fill = UITheme.Picture("Fill", row, new Vector2(40, GoldenPassProgressUI.RowHeight), Vector2.Zero, "pass/rail_on");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = 1;
        item.fillMask = fill;
        // Added after the rail and its fill so that it lies over the track. It is 110 wide, while
        // the plates leave 100 between them (each 400 wide, centred at 250 left and right), so it
        // overlaps each plate by 5.
        var badge = UITheme.Picture("Badge", row, new Vector2(110, 110), Vector2.Zero, "pass/step_badge");
        item.orderText = Caption(badge.Node, "Text", new Vector2(80, 70), new Vector2(0, 2), 48);
        item.rewardItem = BuildSide(row, "Free", new Vector2(-250, 0), "pass/row_free");
        item.passRewardItem = BuildSide(row, "Paid", new Vector2(250, 0), "pass/row_paid");
        return item;
    }

    /// <summary>
    /// Makes one reward plate of a row. The plate itself is a button, the reward icon is shown in
    /// every state, and four overlays of the plate's size hold what differs between states.
    /// </summary>
    private static RewardStatusIconItem BuildSide(Node row, string name, Vector2 pos, string plate)
    {
        var img = UITheme.Picture(name, row, new Vector2(400, 270), pos, plate);
        img.RaycastTarget = true;
        var side = img.Node.AddComponent<RewardStatusIconItem>();
        side.itemBtn = img.Node.AddComponent<OrvButton>();
        side.itemBtn.oneClick = false;
        side.rewardItem = StockScreens.RewardIcon("Icon", img.Node, new Vector2(130, 130), new Vector2(-70, 30), InventoryItemType.Cash);
        var locked = UITheme.Box("Lock", img.Node, new Vector2(400, 270), Vector2.Zero);
        UITheme.Picture("Icon", locked, new Vector2(70, 80), new Vector2(110, 40), "common/lock");
        var notActive = UITheme.Box("NotActive", img.Node, new Vector2(400, 270), Vector2.Zero);
        UITheme.Picture("Shade", notActive, new Vector2(380, 250), Vector2.Zero, null, new Color(40, 30, 60, 70));
        var active = UITheme.Box("Active", img.Node, new Vector2(400, 270), Vector2.Zero);
        side.claimBtn = UITheme.Button("ClaimBtn", active, new Vector2(190, 90), new Vector2(90, -70), "Text");
        side.claimBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/CLAIM", "CLAIM");
        var got = UITheme.Box("Got", img.Node, new Vector2(400, 270), Vector2.Zero);
        UITheme.Picture("Shade", got, new Vector2(380, 250), Vector2.Zero, null, new Color(255, 255, 255, 90));
        UITheme.Picture("Check", got, new Vector2(90, 90), new Vector2(110, -50), "pass/check");
        // The order is locked, not active, active, got. The overlays are picked out by their place
        // in this list, so a change of order has to be matched in RewardStatusIconItem.
        side.statusNodes = [locked, notActive, active, got];
        // Called last because the buttons, the icon and the overlays must be assigned before they
        // can be wired.
        side.Wire();
        return side;
    }

    /// <summary>
    /// The shared dialog with a countdown added. The time plate at y -140 reaches down to -172,
    /// which keeps it clear of the OK button, whose top is at -220.
    /// </summary>
    private static Node BuildStart()
    {
        var (root, ui, panel) = DialogRoot<GoldenPassStartUI>(UIName.GoldenPassStartUI, "Code/GOLDEN PASS", "GOLDEN PASS",
            "Code/Win levels to collect keys and climb the Golden Pass!", "Win levels to collect keys and climb the Golden Pass!", "Code/GO", "GO");
        ui.timeNode = UITheme.Picture("Time", panel, new Vector2(360, 64), new Vector2(0, -140), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Clock", ui.timeNode, new Vector2(50, 50), new Vector2(-150, 0), "common/clock_badge");
        ui.timeText = Caption(ui.timeNode, "Text", new Vector2(280, 56), new Vector2(20, 0), 36);
        return root;
    }

    // ---- finish and payout ----

    private static Node BuildFinish()
    {
        var (root, ui, panel) = DialogRoot<GoldenPassFinishUI>(UIName.GoldenPassFinishUI, "Code/GOLDEN PASS", "GOLDEN PASS",
            "Code/The Golden Pass has ended!", "The Golden Pass has ended!", "Code/CLAIM", "CLAIM");
        // A group on the root lets the screen fade the dialog and its dimmed background as one.
        ui.root = root.AddComponent<CanvasGroup>();
        var pass = Text(panel, "PassDes", new Vector2(760, 100), new Vector2(0, -160), 34);
        pass.Wrap = true;
        pass.Text = UITheme.Term("Code/Collect every reward you reached and the coins of your Bonus Bank.", "Collect every reward you reached and the coins of your Bonus Bank.");
        ui.passDes = pass.Node;
        // Same place as the text for pass holders above; the screen keeps the one that fits and
        // hides the other.
        var noPass = Text(panel, "NoPassDes", new Vector2(760, 100), new Vector2(0, -160), 34);
        noPass.Wrap = true;
        noPass.Text = UITheme.Term("Code/Collect every free reward you reached.", "Collect every free reward you reached.");
        ui.noPassDes = noPass.Node;
        return root;
    }

    private static Node BuildBonusReward()
    {
        var (root, ui, panel) = DialogRoot<GoldenPassBonusRewardUI>(UIName.GoldenPassBonusRewardUI, "Code/BONUS BANK", "BONUS BANK",
            "Code/Your Bonus Bank is paid out!", "Your Bonus Bank is paid out!", "Code/COLLECT", "COLLECT");
        ui.root = root.AddComponent<CanvasGroup>();
        UITheme.Picture("Coin", panel, new Vector2(90, 90), new Vector2(-90, -170), "common/coin");
        // Made without Caption because the larger amount, size 64, takes an outline of 4 where
        // Caption gives 3. The text is left for the screen to set.
        ui.cashText = UITheme.Outlined(UITheme.Label("Cash", panel, new Vector2(260, 90), new Vector2(70, -170), 64, Color.White, display: true), Dark, 4);
        return root;
    }

    private static Node BuildReward()
    {
        var (root, ui, panel) = DialogRoot<GoldenPassRewardUI>(UIName.GoldenPassRewardUI, "Code/REWARDS", "REWARDS",
            "Code/Rewards you reached in the Golden Pass", "Rewards you reached in the Golden Pass", "Code/COLLECT", "COLLECT", new Vector2(900, 1300));
        ui.root = root.AddComponent<CanvasGroup>();
        // Gives three lines of three icons. The lines are centred at y 40, -150 and -340, and a
        // fourth would land at -530, right on the OK button.
        for (int line = 0; line < 3; line++)
        {
            var row = UITheme.Box("Line" + line, panel, new Vector2(800, 190), new Vector2(0, 40 - 190 * line));
            ui.rewardLines.Add(row);
            // The icons go into one flat list, line by line, so icon i of a line has index 3 *
            // line + i: the last icon of the second line is 5. Lines are kept in a list of their
            // own, so that whole lines can be handled too.
            for (int i = 0; i < 3; i++)
                ui.rewardList.Add(StockScreens.RewardIcon("Reward" + i, row, new Vector2(130, 130), new Vector2(-250 + 250 * i, 10), InventoryItemType.Cash));
        }
        return root;
    }

    // ---- endless treasure ----

    public static Node BuildTreasure()
    {
        var (root, ui) = UITheme.Screen<EndlessTreasureUI>(UIName.EndlessTreasureUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(1040, 1040), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(860, 170), new Vector2(0, 500)).GetComponent<Label>()!.Text =
            UITheme.Term("Code/ENDLESS TREASURE", "ENDLESS TREASURE");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(470, 470));
        var time = UITheme.Picture("Time", panel, new Vector2(360, 64), new Vector2(0, 380), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Clock", time, new Vector2(50, 50), new Vector2(-150, 0), "common/clock_badge");
        ui.clockText = Caption(time, "Text", new Vector2(280, 56), new Vector2(20, 0), 36);
        Text(panel, "Hint", new Vector2(900, 60), new Vector2(0, 300), 34).Text =
            UITheme.Term("Code/Claim each offer to unlock the next one!", "Claim each offer to unlock the next one!");
        // Seven slots read in two rows, the current step first; the last holds the step six ahead, the card just
        // taken comes back there.
        var strip = UITheme.Box("Strip", panel, new Vector2(980, 760), new Vector2(0, -110));
        // Cards are added in slot order, so an index in ui.items is also a slot number. Slot 0
        // sits at (-360, 190), slot 3 at (360, 190), slot 4 at (-240, -195) and slot 6 at (240,
        // -195). An eighth slot would be centred at x 480 and stick out of the 980 wide strip, so
        // more slots need new positions.
        for (int k = 0; k < TreasureSlots; k++) ui.items.Add(BuildCard(strip, k, TreasureSlotAt(k)));
        // Created before the tip so that the tip lies over it and stays tappable, while a tap
        // anywhere else reaches this button.
        var closer = UITheme.Stretch(new Node("TipCloser", root));
        closer.AddComponent<Image>().Color = Color.Transparent;
        ui.tipCloser = closer.AddComponent<OrvButton>();
        ui.tipCloser.oneClick = false;
        closer.SetActive(false);
        ui.rankItemsTip = StockScreens.BuildRankItemsTip(root);
        ui.rankItemsTip.Node.SetActive(false);
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>The slots of the treasure strip.</summary>
    public const int TreasureSlots = 7;

    /// <summary>Where slot <paramref name="k"/> sits: four on the upper row, three on the lower.</summary>
    public static Vector2 TreasureSlotAt(int k) => k < 4 ? new Vector2(-360 + 240 * k, 190) : new Vector2(-240 + 240 * (k - 4), -195);

    /// <summary>
    /// The slot node only marks the place; the card is a child at its centre and carries the
    /// component, so the card can be moved or scaled without losing the slot's position.
    /// </summary>
    private static EndlessTreasureItem BuildCard(Node strip, int k, Vector2 at)
    {
        var size = new Vector2(220, 360);
        var slot = UITheme.Box("Slot" + k, strip, size, at);
        var cardImg = UITheme.Picture("Card", slot, size, Vector2.Zero, "pass/card");
        var card = cardImg.Node.AddComponent<EndlessTreasureItem>();
        // Covers the normal card at the same size and is added before the contents, so it changes
        // the background without hiding the rewards.
        card.yellowBg = UITheme.Picture("Current", cardImg.Node, size, Vector2.Zero, "pass/card_current");
        // Up to four goods, two to a row, centred on the card.
        card.rewardNode = UITheme.Box("Rewards", cardImg.Node, new Vector2(190, 180), new Vector2(0, 40));
        // The grid places the icons, which is why they are created at position zero. Two cells of
        // 80 with a gap of 12 take 172, which fits the box of 190 by 180 both ways.
        var grid = card.rewardNode.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(80, 80);
        grid.Spacing = new Vector2(12, 12);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 4; i++)
            card.rewardItems.Add(StockScreens.RewardIcon("Reward" + i, card.rewardNode, new Vector2(80, 80), Vector2.Zero, InventoryItemType.Cash));
        // Centred on the same point as the reward grid: a card shows either its goods or a closed
        // box, whose button opens the tip.
        card.boxImage = UITheme.Picture("Box", cardImg.Node, new Vector2(160, 140), new Vector2(0, 40), "common/box5");
        card.boxImage.RaycastTarget = true;
        card.tipsBtn = card.boxImage.Node.AddComponent<OrvButton>();
        card.tipsBtn.oneClick = false;
        Caption(card.boxImage.Node, "Info", new Vector2(50, 50), new Vector2(62, -52), 36).Text = "?";
        // The button is made without a text of its own, because the free label and the price are
        // two captions on the same spot and the screen shows the one that applies.
        card.btn = UITheme.Button("Btn", cardImg.Node, new Vector2(184, 84), new Vector2(0, -122), null);
        card.btnImage = card.btn.Node.GetComponent<Image>();
        card.freeText = Caption(card.btn.Node, "Free", new Vector2(170, 60), new Vector2(0, 4), 38);
        card.freeText.Text = UITheme.Term("Code/FREE", "FREE");
        card.buyText = Caption(card.btn.Node, "Price", new Vector2(170, 60), new Vector2(0, 4), 34);
        card.lockNode = UITheme.Picture("Lock", cardImg.Node, new Vector2(48, 56), new Vector2(78, 150), "common/lock").Node;
        card.idText = Caption(cardImg.Node, "Text", new Vector2(80, 40), new Vector2(-64, 150), 24);
        // The ID caption exists but is hidden from the start, so it is not seen unless something
        // switches it on.
        card.idText.Node.SetActive(false);
        return card;
    }

    // ---- side icons ----

    private static Node IconRoot(string name, Node parent)
    {
        // The transparent image gives the icon a touch area of 190 by 200, larger than the
        // pictures on it.
        var root = UITheme.Box(name, parent, new Vector2(190, 200), Vector2.Zero);
        root.AddComponent<Image>().Color = Color.Transparent;
        return root;
    }

    /// <summary>A pass side icon on its transparent root, with its column's slot and its button.</summary>
    private static T SideIcon<T>(string name, Node parent, bool isLevelClear) where T : PassSideIcon, new()
    {
        var root = IconRoot(name, parent);
        var w = root.AddComponent<T>();
        // The flag is only handed to the widget; the layout is the same for both values.
        w.isLevelClear = isLevelClear;
        w.iconWidget = root.AddComponent<IconWidget>();
        w.btn = root.AddComponent<OrvButton>();
        w.btn.oneClick = false;
        return w;
    }

    /// <summary>
    /// Builds the pass icon from back to front: key ring, ticket, time or stage text, the key that
    /// pops up on collecting, and the red counter.
    /// </summary>
    public static GoldenPassWidget BuildPassIcon(Node parent, bool isLevelClear)
    {
        var w = SideIcon<GoldenPassWidget>("GoldenPassIcon", parent, isLevelClear);
        var root = w.Node;
        // The keys toward the next step sweep round the ticket, clockwise from the top.
        var ring = UITheme.Picture("FillBg", root, new Vector2(168, 168), new Vector2(0, 22), "common/clock_badge", new Color(0x3A, 0x2A, 0x5C)).Node;
        var fill = UITheme.Picture("Fill", ring, new Vector2(168, 168), Vector2.Zero, "common/clock_badge", new Color(0xFF, 0xC8, 0x30));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 0;
        fill.FillClockwise = true;
        fill.FillAmount = 0;
        w.fill = fill;
        var ticket = UITheme.Picture("Ticket", root, new Vector2(140, 102), new Vector2(0, 22), "pass/ticket").Node;
        // A full turn of keys knocks the ticket.
        w.anim = ticket.AddComponent<Animator>().AddState(GoldenPassWidget.HitState,
            new AnimationClip(GoldenPassWidget.HitState).Scale("", (0f, 1f), (0.12f, 1.25f), (0.3f, 0.95f), (0.4f, 1f)));
        w.timeNode = UITheme.Box("Time", root, new Vector2(190, 48), new Vector2(0, -76));
        w.time = Caption(w.timeNode, "Text", new Vector2(190, 48), Vector2.Zero, 30);
        // Takes the place of the countdown, so it starts hidden; whoever shows it should hide the
        // time node.
        w.openTextNode = UITheme.Box("Open", root, new Vector2(190, 48), new Vector2(0, -76));
        Caption(w.openTextNode, "Text", new Vector2(190, 48), Vector2.Zero, 30).Text = UITheme.Term("Code/New stage!", "New stage!");
        w.openTextNode.SetActive(false);
        var key = UITheme.Picture("KeyCollect", root, new Vector2(100, 100), new Vector2(0, 40), "pass/key").Node;
        w.doubleAnim = key.AddComponent<CanvasGroup>();
        w.doubleAnim.Alpha = 0;
        // Both clips start and end at alpha 0, matching the group's starting value, so the key
        // disappears by itself. The single one lasts 0.5 seconds with one swell, the double one
        // 0.7 seconds with two, peaking at 1.5 and 1.4.
        w.doubleAnimator = key.AddComponent<Animator>()
            .AddState(GoldenPassWidget.CollectState, new AnimationClip(GoldenPassWidget.CollectState)
                .Alpha("", (0f, 0f), (0.08f, 1f), (0.35f, 1f), (0.5f, 0f)).Scale("", (0f, 0.6f), (0.2f, 1.2f), (0.5f, 1.2f)))
            .AddState(GoldenPassWidget.DoubleCollectState, new AnimationClip(GoldenPassWidget.DoubleCollectState)
                .Alpha("", (0f, 0f), (0.08f, 1f), (0.5f, 1f), (0.7f, 0f)).Scale("", (0f, 0.6f), (0.2f, 1.5f), (0.35f, 1.2f), (0.5f, 1.4f), (0.7f, 1.4f)));
        w.doubleText = Caption(key, "Text", new Vector2(120, 56), new Vector2(0, -40), 44);
        w.redPoint = UITheme.Picture("RedPoint", root, new Vector2(56, 56), new Vector2(70, 80), "common/red_dot").Node;
        w.redCount = Caption(w.redPoint, "Text", new Vector2(50, 44), new Vector2(0, 2), 30);
        // Nothing can be seen of a new icon until its scale is raised, so an icon whose event is
        // not running does not flash up first.
        root.LocalScale = Vector2.Zero;
        return w;
    }

    /// <summary>
    /// A simpler icon than the pass's: a chest with one caption, whose text the widget sets, and no
    /// ring or counter. It starts at scale zero as well.
    /// </summary>
    public static EndlessTreasureWidget BuildTreasureIcon(Node parent, bool isLevelClear)
    {
        var w = SideIcon<EndlessTreasureWidget>("EndlessTreasureIcon", parent, isLevelClear);
        var root = w.Node;
        UITheme.Picture("Chest", root, new Vector2(150, 130), new Vector2(0, 24), "common/box8");
        w.text = Caption(root, "Time", new Vector2(190, 48), new Vector2(0, -72), 30);
        root.LocalScale = Vector2.Zero;
        return w;
    }

    /// <summary>The pass's banner page of the bottom strip: ticket, pitch, countdown and the buy button.</summary>
    public static GoldenPassBottomWidget BuildPassBanner(Node parent)
    {
        var panel = UITheme.Panel("GoldenPassBanner", parent, new Vector2(860, 420), Vector2.Zero, "ui/panel_orange");
        // The component sits on the panel itself, so the scale set at the end hides the whole
        // banner until it is raised.
        var w = panel.AddComponent<GoldenPassBottomWidget>();
        Caption(panel, "Title", new Vector2(600, 70), new Vector2(0, 160), 48).Text = UITheme.Term("Code/GOLDEN PASS", "GOLDEN PASS");
        UITheme.Picture("Ticket", panel, new Vector2(240, 176), new Vector2(-250, 20), "pass/ticket");
        var pitch = Text(panel, "Pitch", new Vector2(460, 150), new Vector2(140, 40), 36, Color.White);
        pitch.Wrap = true;
        pitch.Text = UITheme.Term("Code/Golden rewards, 10 lives and faster refills!", "Golden rewards, 10 lives and faster refills!");
        w.timeText = Caption(panel, "Time", new Vector2(300, 50), new Vector2(-250, -110), 32);
        w.btn = UITheme.Button("BuyBtn", panel, new Vector2(330, 120), new Vector2(170, -120), "Text", "ui/button_yellow", new Color(0x9A, 0x5A, 0x10));
        w.btn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/ACTIVATE", "ACTIVATE");
        panel.LocalScale = Vector2.Zero;
        return w;
    }

    /// <summary>Puts the pass's and the treasure's icons into the home screen's side-icon columns (the right one).</summary>
    public static void FillHomeColumns(IReadOnlyList<Node> columns)
    {
        // With no columns there is nowhere to put the icons, so nothing is built. With one column,
        // that one is used; with two, the second.
        if (columns.Count == 0) return;
        var column = columns[^1];
        // The pass icon is added first and so comes before the treasure icon in the column.
        // Existing icons are not looked for, so a second call on the same columns adds a second
        // pair.
        BuildPassIcon(column, isLevelClear: false);
        BuildTreasureIcon(column, isLevelClear: false);
    }
}
