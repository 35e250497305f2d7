/*
 * Builds the account and cloud-save windows in code and registers each under its UIName, together
 * with a callback that opens it. Register passes the builders as delegates, so a window's nodes
 * are made only when its builder is called. Each builder starts from Window, which makes the root,
 * the panel and the typed screen, then stores the labels and buttons it adds in that screen's
 * fields and returns the root. No click listeners are attached here. Several callbacks first write
 * made-up values into the shared AccountLogic, CloudSaveLogic and OtherData, so running one
 * changes the state the rest of the game uses.
 */
using System.Text.Json.Nodes;

namespace Tilevale.Online;

/// <summary>The account and cloud-save windows, each with a gallery sample.</summary>
public static class OnlineScreens
{
    /// <summary>
    /// Marks the destructive steps: the warning title and the text of the second delete window.
    /// </summary>
    private static readonly Color Red = new(0xD8, 0x3A, 0x2E);
    /// <summary>
    /// Shared by the comparison cards and the confirm window's summary, so both look alike.
    /// </summary>
    private static readonly Color CardTint = new(0xF4, 0xEE, 0xE2);

    /// <summary>
    /// Passes the same registry on to three other registrars before adding the windows built here.
    /// A builder must take no arguments, and the callbacks ignore the one they receive.
    /// </summary>
    public static void Register(UIScreenRegistry r)
    {
        Platform.LocalAccountUI.Register(r);
        TrackingScreens.Register(r);
        NotificationScreens.Register(r);
        r.Register(UIName.SaveLoadUI, BuildSaveLoad, _ =>
        {
            // Must come before the open call: while signed out, openSaveLoadUI leads to the
            // sign-in window instead of the save menu.
            SampleSignIn();
            Logics.Get<CloudSaveLogic>().openSaveLoadUI();
        });
        r.Register(UIName.CloudDataSelectUI, BuildCloudDataSelect, _ =>
        {
            // The device leads on level (42 against 37) but trails on coins (1250 against 2300),
            // so neither side is plainly the better save.
            SampleSummaries(localLv: 42, localCoins: 1250, cloudLv: 37, cloudCoins: 2300);
            // The summaries have to be in CloudSaveLogic before this runs. If Open returns null or
            // another window type, the pattern fails and initSaveView is skipped.
            if (UIHelp.Open(UIName.CloudDataSelectUI) is CloudDataSelectUI ui) ui.initSaveView();
        });
        r.Register(UIName.SaveLoadConfirmUI, BuildSaveLoadConfirm, _ =>
        {
            // Level and coins differ in opposite directions here, which suits a window with a
            // separate pair of arrows for each.
            SampleSummaries(localLv: 42, localCoins: 1250, cloudLv: 37, cloudCoins: 2300);
            if (UIHelp.Open(UIName.SaveLoadConfirmUI) is SaveLoadConfirmUI ui) ui.initSaveView();
        });
        r.Register(UIName.SaveLoadWarnUI, BuildSaveLoadWarn, _ =>
        {
            // Here the device is behind on both counts, level 12 against 37 and coins 300 against
            // 2300.
            SampleSummaries(localLv: 12, localCoins: 300, cloudLv: 37, cloudCoins: 2300);
            // The sample passes an empty action and null, so it supplies no work of its own for
            // the window to run.
            if (UIHelp.Open(UIName.SaveLoadWarnUI) is SaveLoadWarnUI ui) ui.initView(true, () => { }, null);
        });
        // The real flow: signed out, Save & Load opens the sign-in window first, then the save menu.
        r.Register(UIName.SignInUI, BuildSignIn, _ => Logics.Get<CloudSaveLogic>().openSaveLoadUI());
        // No account is seeded, because the builder already gives this window its fixed text.
        r.Register(UIName.NoSignInUI, BuildNoSignIn, _ => UIHelp.Open(UIName.NoSignInUI));
        // The lambda binds the name and the step, since BuildDeleteConfirm takes two arguments and
        // a builder is called with none.
        r.Register(UIName.DeleteSaveConfirmUI, () => BuildDeleteConfirm(UIName.DeleteSaveConfirmUI, false), _ =>
        {
            SampleSignIn();
            Logics.Get<CloudSaveLogic>().openDeleteSaveUI();
        });
        r.Register(UIName.DeleteSaveConfirmUI2, () => BuildDeleteConfirm(UIName.DeleteSaveConfirmUI2, true), _ =>
        {
            SampleSignIn();
            Logics.Get<CloudSaveLogic>().openDeleteConfirm(1);
        });
    }

    // ---- samples ----

    private static void SampleSignIn()
    {
        // Reuses the registered AccountLogic or adds one. An existing account is overwritten in
        // place, and nothing here puts the earlier values back.
        var account = Logics.GetOrAdd(() => new AccountLogic());
        account.socialId = "local-sample";
        account.socialType = SocialType.Facebook;
        Records.Get<OtherData>().FacebookAccountName = "Robin";
    }

    /// <summary>
    /// Signs in first, then replaces both the local and the cloud summary, so values left by an
    /// earlier sample do not linger.
    /// </summary>
    private static void SampleSummaries(int localLv, int localCoins, int cloudLv, int cloudCoins)
    {
        SampleSignIn();
        var cloud = Logics.Get<CloudSaveLogic>();
        var now = DateTimeUtil.Now;
        cloud.localData = new SyncSocialAllData { socialId = "local-sample", socialType = 1, data = "{}", displayData = Summary(localLv, localCoins, now) };
        // The cloud copy is dated three days and two hours earlier: noon on the 10th gives 10:00
        // on the 7th. The socialId is the one SampleSignIn sets, so both saves belong to the
        // sample account.
        cloud.cloudData = new SyncSocialAllData { socialId = "local-sample", socialType = 1, data = "{}", displayData = Summary(cloudLv, cloudCoins, now.AddDays(-3).AddHours(-2)) };
    }

    /// <summary>
    /// The keys come from CloudSaveLogic's constants, so writer and reader cannot drift apart. The
    /// time is stored as formatted text, level and coins as numbers.
    /// </summary>
    private static string Summary(int lv, int coins, DateTime time) => JsonUtil.Text(new JsonObject
    {
        [CloudSaveLogic.SAVECLOUD_C_VERSION] = AppConfig.Version,
        [CloudSaveLogic.SAVECLOUD_TIME] = CloudSaveLogic.FormatTime(time),
        [CloudSaveLogic.SAVECLOUD_LV] = lv,
        [CloudSaveLogic.SAVECLOUD_COINS] = coins,
    });

    // ---- layouts ----

    private static Label Text(string name, Node parent, Vector2 size, Vector2 pos, float fontSize, string text = "", Color? color = null)
    {
        var l = UITheme.Label(name, parent, size, pos, fontSize, color).GetComponent<Label>()!;
        l.Text = text;
        return l;
    }

    private static OrvButton Button(string name, Node parent, Vector2 size, Vector2 pos, string caption, string sprite = "ui/button_green")
    {
        // The outline follows the sprite: dark red for red, dark blue for blue. Any other sprite,
        // the default green included, passes null and leaves the choice to UITheme.
        var b = UITheme.Button(name, parent, size, pos, sprite: sprite,
            outline: sprite == "ui/button_red" ? new Color(0x8A, 0x1E, 0x16) : sprite == "ui/button_blue" ? new Color(0x1E, 0x3E, 0x7A) : null);
        b.buttonTxt!.GetComponent<Label>()!.Text = caption;
        return b;
    }

    /// <summary>
    /// Common start of the windows here. T is the screen component, handed back through ui so that
    /// the builder can fill its fields.
    /// </summary>
    private static Node Window<T>(string name, Vector2 size, string title, out T ui, out Node panel) where T : BaseUI, new()
    {
        var (root, screen) = UITheme.Screen<T>(name);
        ui = screen;
        UITheme.Dim(root);
        // The builders pass this node name to UITheme.OpenClose as text, so a rename has to be
        // made in both places.
        panel = UITheme.Panel("Panel", root, size, Vector2.Zero);
        // The ribbon stays 80 narrower than the panel, up to 800: a panel 860 wide gets 780, one
        // 1000 wide gets 800. Its centre lies 20 below the top edge, so a height of 1000 gives y =
        // 480.
        UITheme.Ribbon(panel, new Vector2(Math.Min(size.X - 80, 800), 160), new Vector2(0, size.Y / 2 - 20)).GetComponent<Label>()!.Text = title;
        return root;
    }

    /// <summary>An arrow that points up (green) or down (red).</summary>
    private static Node Arrow(string name, Node parent, Vector2 pos, bool up)
    {
        return UITheme.Picture(name, parent, new Vector2(84, 84), pos, up ? "cloud/arrow_up_green" : "cloud/arrow_down_red").Node;
    }

    public static Node BuildSaveLoad()
    {
        var root = Window<SaveLoadUI>(UIName.SaveLoadUI, new Vector2(900, 1000), UITheme.Term("Code/Save & Load", "Save & Load"), out var ui, out var panel);
        // Shares its position with appleNode below. Both are created visible, so one must be
        // hidden or the two texts overlap.
        ui.facebookNode = Text("FacebookNode", panel, new Vector2(760, 70), new Vector2(0, 320), 40, "Signed in with a local profile").Node;
        ui.appleNode = Text("AppleNode", panel, new Vector2(760, 70), new Vector2(0, 320), 40, "Signed in with Apple").Node;
        ui.accountText = Text("AccountName", panel, new Vector2(760, 80), new Vector2(0, 240), 52, "", UITheme.Body);
        ui.saveBtn = Button("SaveBtn", panel, new Vector2(520, 140), new Vector2(0, 70), UITheme.Term("Code/Save", "Save"));
        ui.loadBtn = Button("LoadBtn", panel, new Vector2(520, 140), new Vector2(0, -100), UITheme.Term("Code/Load", "Load"), "ui/button_blue");
        ui.signOutBtn = Button("SignOutBtn", panel, new Vector2(400, 120), new Vector2(0, -300), "Sign out", "ui/button_red");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 450));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>One side of the comparison: a card with the title, time, level and coins.</summary>
    private static Node SummaryCard(string name, Node parent, Vector2 pos, string title, out Label time, out Label lv, out Label coins)
    {
        var card = UITheme.Picture(name, parent, new Vector2(380, 500), pos, UITheme.PanelSprite, CardTint).Node;
        Text("Title", card, new Vector2(340, 70), new Vector2(0, 190), 44, title);
        // Holds everything except the title, so the figures can be hidden as one while the card
        // keeps its heading. BuildCloudDataSelect finds this node by name.
        var content = new Node("Content", card);
        content.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        time = Text("TimeText", content, new Vector2(340, 60), new Vector2(0, 90), 34);
        lv = Text("LvText", content, new Vector2(340, 90), new Vector2(0, -10), 60);
        UITheme.Picture("CoinIcon", content, new Vector2(72, 72), new Vector2(-90, -130), "common/coin");
        coins = Text("CoinText", content, new Vector2(220, 80), new Vector2(40, -130), 50);
        return card;
    }

    public static Node BuildCloudDataSelect()
    {
        var root = Window<CloudDataSelectUI>(UIName.CloudDataSelectUI, new Vector2(1000, 1000), UITheme.Term("Code/Save & Load", "Save & Load"), out var ui, out var panel);
        // The returned card is dropped because only the cloud side has a state without data.
        SummaryCard("Local", panel, new Vector2(-250, 60), "This device", out var lt, out var ll, out var lc);
        (ui.localTimeText, ui.localLvText, ui.localCoinText) = (lt, ll, lc);
        var cloudCard = SummaryCard("Cloud", panel, new Vector2(250, 60), "Cloud", out var ct, out var cl, out var cc);
        (ui.cloudTimeText, ui.cloudLvText, ui.cloudCoinText) = (ct, cl, cc);
        ui.cloudDataNode = cloudCard.Find("Content");
        // Placed on the card rather than inside Content, so hiding Content does not hide this
        // message too.
        ui.cloudNoDataNode = Text("NoData", cloudCard, new Vector2(320, 200), new Vector2(0, -20), 42, "No cloud save yet").Node;
        ui.arrow = new Node("Arrow", panel);
        ui.arrow.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // Midway between the cards: centred at -250 and 250 and 380 wide, they leave a gap from
        // -60 to 60, which the 110 wide picture just fits.
        ui.arrow.AnchoredPosition = new Vector2(0, 60);
        // The arrow points from the side that is kept to the side it replaces: right (to the cloud) when saving.
        UITheme.Picture("Image", ui.arrow, new Vector2(110, 110), Vector2.Zero, "common/arrow");
        // Occupies the same spot as LoadBtn, so only one of the two should be visible at a time.
        ui.saveBtn = Button("SaveBtn", panel, new Vector2(480, 140), new Vector2(0, -340), UITheme.Term("Code/Save", "Save"));
        ui.loadBtn = Button("LoadBtn", panel, new Vector2(480, 140), new Vector2(0, -340), UITheme.Term("Code/Load", "Load"), "ui/button_blue");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(450, 450));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    public static Node BuildSaveLoadConfirm()
    {
        var root = Window<SaveLoadConfirmUI>(UIName.SaveLoadConfirmUI, new Vector2(900, 1000), UITheme.Term("Code/Save & Load", "Save & Load"), out var ui, out var panel);
        // Keeps the panel's own Image so the screen can reach the background later.
        ui.panelBg = panel.GetComponent<Image>();
        ui.contentText = Text("ContentText", panel, new Vector2(780, 120), new Vector2(0, 300), 48);
        var card = UITheme.Picture("Summary", panel, new Vector2(600, 380), new Vector2(0, 20), UITheme.PanelSprite, CardTint).Node;
        ui.timeText = Text("TimeText", card, new Vector2(540, 60), new Vector2(0, 120), 36);
        ui.lvText = Text("LvText", card, new Vector2(300, 90), new Vector2(-40, 20), 62);
        // The red and green arrows overlap exactly, here and in the coin row, so each row should
        // show one at most.
        ui.redArrow = Arrow("RedArrow", card, new Vector2(170, 20), false);
        ui.greenArrow = Arrow("GreenArrow", card, new Vector2(170, 20), true);
        UITheme.Picture("CoinIcon", card, new Vector2(72, 72), new Vector2(-150, -100), "common/coin");
        ui.coinText = Text("CoinText", card, new Vector2(260, 80), new Vector2(-10, -100), 52);
        ui.coinRedArrow = Arrow("CoinRedArrow", card, new Vector2(170, -100), false);
        ui.coinGreenArrow = Arrow("CoinGreenArrow", card, new Vector2(170, -100), true);
        // The caption starts empty. The label is exposed as okBtnText on the next line so that it
        // can be set for the action being confirmed.
        ui.okBtn = Button("OkBtn", panel, new Vector2(340, 140), new Vector2(190, -330), "");
        ui.okBtnText = ui.okBtn.buttonTxt!.GetComponent<Label>();
        ui.cancelBtn = Button("CancelBtn", panel, new Vector2(340, 140), new Vector2(-190, -330), "Cancel", "ui/button_red");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 450));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    public static Node BuildSaveLoadWarn()
    {
        var root = Window<SaveLoadWarnUI>(UIName.SaveLoadWarnUI, new Vector2(900, 900), WarnTexts.Title, out var ui, out var panel);
        ui.titleText = Text("TitleText", panel, new Vector2(780, 90), new Vector2(0, 260), 54, "", Red);
        ui.descText = Text("DescText", panel, new Vector2(780, 340), new Vector2(0, 20), 42);
        
        // Keeping is the green button on the left and replacing the red one on the right, so the
        // colour marks the choice that overwrites a save.
        ui.keepBtn = Button("KeepBtn", panel, new Vector2(340, 140), new Vector2(-190, -300), WarnTexts.Keep);
        ui.replaceBtn = Button("ReplaceBtn", panel, new Vector2(340, 140), new Vector2(190, -300), WarnTexts.Replace, "ui/button_red");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 400));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    public static Node BuildSignIn()
    {
        var root = Window<SignInUI>(UIName.SignInUI, new Vector2(900, 800), UITheme.Term("Code/SignIn", "Sign In"), out var ui, out var panel);
        Text("Desc", panel, new Vector2(760, 140), new Vector2(0, 200), 42, "Sign in to keep your progress safe in the cloud and play it on another device.");
        // Captioned as a local profile despite the field's name, in line with the text of
        // facebookNode in the save window.
        ui.facebookBtn = Button("FacebookBtn", panel, new Vector2(620, 140), new Vector2(0, 10), "Local profile", "ui/button_blue");
        ui.appleBtn = Button("AppleBtn", panel, new Vector2(620, 140), new Vector2(0, -170), "Sign in with Apple");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 350));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    public static Node BuildNoSignIn()
    {
        var root = Window<NoSignInUI>(UIName.NoSignInUI, new Vector2(860, 700), UITheme.Term("Code/Delete Account", "Delete Account"), out var ui, out var panel);
        Text("Desc", panel, new Vector2(740, 300), new Vector2(0, 80), 40, UITheme.Term("Code/Sign in to delete the copy of your saved game kept on the server.",
            "Sign in to delete the copy of your saved game kept on the server. Your progress on this device is not deleted here."));
        ui.okBtn = Button("OkBtn", panel, new Vector2(340, 140), new Vector2(0, -200), "OK");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(380, 300));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>
    /// Serves both delete steps. The second gets a taller panel, a larger text area and red text;
    /// the name must be the UIName it is registered under.
    /// </summary>
    public static Node BuildDeleteConfirm(string name, bool second)
    {
        var root = Window<DeleteSaveConfirmUI>(name, new Vector2(900, second ? 900 : 760), UITheme.Term("Code/Delete Account", "Delete Account"), out var ui, out var panel);
        ui.desc = Text("Desc", panel, new Vector2(780, second ? 420 : 280), new Vector2(0, second ? 60 : 60), 42, "", second ? Red : null);
        // Keeps the buttons 60 above the panel's bottom edge in both sizes: with height 900 the
        // edge is at -450 and a 140 high button at -320 ends at -390; with 760 the values are -380
        // and -320.
        float y = second ? -320 : -250;
        // A second way out beside the corner button, held in its own field, so both need a
        // listener.
        ui.closeBtn2 = Button("CancelBtn", panel, new Vector2(340, 140), new Vector2(-190, y), "Cancel");
        ui.okBtn = Button("OkBtn", panel, new Vector2(340, 140), new Vector2(190, y), "Delete", "ui/button_red");
        // The height follows the panel, leaving the button's centre 50 below the top edge in
        // either size (450 - 400 and 380 - 330).
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, second ? 400 : 330));
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}
