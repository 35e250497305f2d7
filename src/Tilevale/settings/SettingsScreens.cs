/*
 * Builds the node trees of the settings, pause, language, help, update and profile windows and
 * wires their widgets into the window components. Register hands the registry a builder for each
 * window, and for some also an action that opens it as a sample. A window builder gets its root,
 * dimmed backdrop, panel and ribbon title from Window, then adds widgets to the panel and stores
 * them in the fields of the returned component, so that component is fully wired when the root is
 * returned. Small helpers make the labels, buttons, switches and arrows. The only shared state is
 * read-only: two colours, a row step and the help page table.
 */
using Tilevale.Events;
using Tilevale.Leaderboards;

namespace Tilevale.Settings;

/// <summary>The settings and pause window, the language list, the help pages, the update prompt and the
/// profile editor (1080×1920 design, origin at the centre, y up), each with a gallery sample.</summary>
public static class SettingsScreens
{
    private static readonly Color Outline = new(0x1E, 0x3E, 0x7A);
    private static readonly Color RowTint = new(0xEC, 0xE2, 0xD0);

    /// <summary>
    /// The builders are passed as delegates and not run here, so a window's texts and language list
    /// are read when its builder is called. The optional third argument is the sample opener;
    /// windows without one rely on the registry's default.
    /// </summary>
    public static void Register(UIScreenRegistry r)
    {
        // The settings and pause windows share one builder and differ only in their name and in
        // the MenuOpenFrom value they are opened with. A change in BuildMenu therefore affects
        // both.
        r.Register(UIName.MenuUI, () => BuildMenu(UIName.MenuUI), _ => UIHelp.Open(new MenuUIOpenEventParams(UIName.MenuUI, MenuOpenFrom.Home)));
        r.Register(UIName.PauseUI, () => BuildMenu(UIName.PauseUI), _ => UIHelp.Open(new MenuUIOpenEventParams(UIName.PauseUI, MenuOpenFrom.RegularGame)));
        r.Register(UIName.LanguageUI, BuildLanguage);
        r.Register(UIName.HelpUI, BuildHelp);
        r.Register(UIName.UpdateAppUI, BuildUpdateApp);
        r.Register(UIName.EditProfileUI, BuildEditProfile, _ =>
        {
            // This sample writes a name and an avatar index into the player's AvatarData record
            // before opening the window, so running it changes the current profile data.
            var avatar = Records.Get<AvatarData>();
            avatar.AvatarName = "Robin";
            avatar.AvatarIndex = 5;
            UIHelp.Open(UIName.EditProfileUI);
        });
    }

    // ---- pieces ----

    private static Label Text(string name, Node parent, Vector2 size, Vector2 pos, float fontSize, string text = "", Color? color = null)
    {
        // A null colour leaves the choice to UITheme. The text is set after creation because
        // UITheme.Label takes only the node's layout and style.
        var l = UITheme.Label(name, parent, size, pos, fontSize, color).GetComponent<Label>()!;
        l.Text = text;
        return l;
    }

    /// <summary>
    /// Makes a themed button with a caption and an outline matched to its sprite. A fontSize of 0
    /// or less keeps the size UITheme gave the caption.
    /// </summary>
    private static OrvButton Button(string name, Node parent, Vector2 size, Vector2 pos, string caption, string sprite = "ui/button_green", float fontSize = 0)
    {
        // Each coloured sprite gets a dark outline of its own hue; green and unknown sprites give
        // null, which leaves the outline to UITheme. A new button colour needs a case here to get
        // a matching outline.
        Color? outline = sprite switch
        {
            "ui/button_red" => new Color(0x8A, 0x1E, 0x16),
            "ui/button_blue" => Outline,
            "ui/button_orange" => new Color(0x9A, 0x4A, 0x0A),
            "ui/button_grey" => new Color(0x4A, 0x4A, 0x52),
            _ => null,
        };
        var b = UITheme.Button(name, parent, size, pos, sprite: sprite, outline: outline);
        var label = b.buttonTxt!.GetComponent<Label>()!;
        label.Text = caption;
        // Both sizes are set together, so the caption's upper size bound never stays at the
        // theme's value while the font size differs from it.
        if (fontSize > 0) label.FontSize = label.MaxSize = fontSize;
        return b;
    }

    /// <summary>
    /// Makes the common frame of a window: a root with the component T, a dimmed backdrop, a
    /// centred panel of the given size and a ribbon title. Callers place their widgets relative to
    /// the panel's centre and fill the fields of ui; the title label is handed out for windows that
    /// change their title later.
    /// </summary>
    private static Node Window<T>(string name, Vector2 size, string title, out T ui, out Node panel, out Label titleLabel) where T : BaseUI, new()
    {
        var (root, screen) = UITheme.Screen<T>(name);
        ui = screen;
        UITheme.Dim(root);
        panel = UITheme.Panel("Panel", root, size, Vector2.Zero);
        // The ribbon leaves 40 units free on each side of the panel but is never wider than 800: a
        // 900 wide panel gives min(820, 800) = 800, an 860 wide one gives 780. Its centre lies 20
        // below the panel's top edge, so it sticks out above it.
        titleLabel = UITheme.Ribbon(panel, new Vector2(Math.Min(size.X - 80, 800), 160), new Vector2(0, size.Y / 2 - 20)).GetComponent<Label>()!;
        titleLabel.Text = title;
        // The name refers to the panel node created above; renaming one means renaming the other.
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>An on/off switch: grey track off, green track on, the cream knob slides between the two ends.</summary>
    public static Switch BuildSwitch(string name, Node parent, Vector2 pos)
    {
        // The track is 170 wide and the knob 70, so with its centre at 43 the knob's edge reaches
        // 78 of the 85 to the track's end, leaving a margin of 7. Changing one of these sizes
        // means recomputing the two end positions.
        var size = new Vector2(170, 84);
        var root = UITheme.Box(name, parent, size, pos);
        // The image is transparent and draws nothing; it gives the switch's root a graphic
        // covering the whole track.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var sw = root.AddComponent<Switch>();
        sw.CloseBG = UITheme.Picture("CloseBG", root, size, Vector2.Zero, "ui/button_grey").Node;
        sw.OpenBG = UITheme.Picture("OpenBG", root, size, Vector2.Zero, "ui/button_green").Node;
        // Empty nodes that only mark the knob's two resting places, so the Switch component can
        // read them instead of holding coordinates.
        sw.ClosePos = UITheme.Box("ClosePos", root, Vector2.Zero, new Vector2(-43, 2));
        sw.OpenPos = UITheme.Box("OpenPos", root, Vector2.Zero, new Vector2(43, 2));
        // The knob starts at the same point as ClosePos, so the switch is laid out as off until
        // its component sets a state.
        sw.IconObj = UITheme.Picture("Knob", root, new Vector2(70, 70), new Vector2(-43, 2), "ui/panel_cream").Node;
        // Each word sits on the side the knob leaves free: OFF on the right while the knob is
        // left, ON on the left while it is right.
        sw.CloseIcon = Text("Off", root, new Vector2(70, 50), new Vector2(40, 2), 30, "OFF", Color.White).Node;
        sw.OpenIcon = Text("On", root, new Vector2(70, 50), new Vector2(-40, 2), 30, "ON", Color.White).Node;
        return sw;
    }

    /// <summary>A row of the switch panel: its name on the left, the switch on the right.</summary>
    private static Switch SwitchRow(Node panel, string name, string term, string english, float y)
    {
        // In the 720 wide row the name covers x from -340 to 80 and the switch from 155 to 325, so
        // a long translation has 75 units before it meets the switch.
        var row = UITheme.Picture(name + "Row", panel, new Vector2(720, 104), new Vector2(0, y), UITheme.SlotSprite, RowTint).Node;
        Text("Name", row, new Vector2(420, 70), new Vector2(-130, 0), 46, UITheme.Term(term, english)).Alignment = TextAnchor.MiddleLeft;
        return BuildSwitch(name, row, new Vector2(240, 0));
    }

    // ---- settings and pause ----

    public static Node BuildMenu(string name)
    {
        // The name decides whether this becomes the settings or the pause window; the layout is
        // the same, and parts meant for only one of them are built in both.
        var root = Window<MenuUI>(name, new Vector2(900, 1560), UITheme.Term("Code/SETTINGS", "SETTINGS"), out var ui, out var panel, out var title);
        ui.TextTitle = title;
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(400, 720));

        // Two switch panels; the build shows one (the Apple one has the vibration switch).
        var ios = UITheme.Box("IosBg", panel, new Vector2(760, 460), new Vector2(0, 420));
        // Four rows of height 104 at steps of 115 leave gaps of 11 and span 222 to -227, just
        // inside the 460 high box. A fifth row would not fit without a smaller step.
        ui.MusicSwitch = SwitchRow(ios, "MusicSwitch", "Code/Music", "Music", 170);
        ui.SoundSwitch = SwitchRow(ios, "SoundSwitch", "Code/Sound", "Sound", 55);
        ui.VibrateSwitch = SwitchRow(ios, "VibrateSwitch", "Code/Vibration", "Vibration", -60);
        ui.NotificationSwitch = SwitchRow(ios, "NotificationSwitch", "Code/Notifications", "Notifications", -175);
        ui.IosBg = ios;
        // Lies at the same place and size as the other switch box, so only one of the two may be
        // visible. Its three switches go into separate Android fields, because both sets exist at
        // once.
        var android = UITheme.Box("AndroidBg", panel, new Vector2(760, 460), new Vector2(0, 420));
        ui.MusicSwitchAndroid = SwitchRow(android, "MusicSwitchAndroid", "Code/Music", "Music", 130);
        ui.SoundSwitchAndroid = SwitchRow(android, "SoundSwitchAndroid", "Code/Sound", "Sound", 0);
        ui.NotificationSwitchAndroid = SwitchRow(android, "NotificationSwitchAndroid", "Code/Notifications", "Notifications", -130);
        ui.AndroidBg = android;

        // Shared by the four buttons of the grid and by the two buttons of the home row; at x -195
        // and 195 a width of 360 leaves a gap of 30 between the columns.
        var size = new Vector2(360, 130);
        ui.LanguageBtn = Button("LanguageBtn", panel, size, new Vector2(-195, 110), UITheme.Term("Code/Language", "Language"), "ui/button_blue", 46);
        ui.MailBtn = Button("MailBtn", panel, size, new Vector2(195, 110), UITheme.Term("Code/Mail", "Mail"), "ui/button_blue", 46);
        ui.HelpBtn = Button("HelpBtn", panel, size, new Vector2(-195, -40), UITheme.Term("Code/Feedback", "Feedback"), "ui/button_blue", 46);
        ui.SaveLoadBtn = Button("SaveLoadBtn", panel, size, new Vector2(195, -40), UITheme.Term("Code/Save & Load", "Save & Load"), "ui/button_blue", 46);

        // The restore row and the home row below occupy the same spot at y -200, so MenuUI has to
        // show one and hide the other.
        var restore = UITheme.Box("RestoreObj", panel, new Vector2(760, 140), new Vector2(0, -200));
        ui.RestoreObj = restore;
        ui.RestoreBtn = Button("RestoreBtn", restore, new Vector2(480, 130), Vector2.Zero, UITheme.Term("Code/Restore purchases", "Restore purchases"), "ui/button_orange", 44);

        var home = UITheme.Box("HomeObj", panel, new Vector2(760, 140), new Vector2(0, -200));
        ui.HomeObj = home;
        ui.HomeBtn = Button("HomeBtn", home, size, new Vector2(-195, 0), UITheme.Term("Code/Leave level", "Leave level"), "ui/button_red", 46);
        ui.resumeBtn = Button("ResumeBtn", home, size, new Vector2(195, 0), UITheme.Term("Code/Continue", "Continue"), "ui/button_green", 46);

        // The player id: a tap copies it, a short pop says so.
        var idBox = UITheme.Picture("PlayerIdBtn", panel, new Vector2(760, 110), new Vector2(0, -370), UITheme.SlotSprite, RowTint);
        // Set explicitly so that the picture takes the taps for the button added to the same node.
        idBox.RaycastTarget = true;
        ui.playerIdBtn = idBox.Node.AddComponent<OrvButton>();
        ui.playerIdBtn.oneClick = false;
        ui.playerIdText = Text("PlayerIdText", idBox.Node, new Vector2(720, 90), Vector2.Zero, 34);
        var copied = Text("Copied", idBox.Node, new Vector2(300, 60), new Vector2(0, 80), 38, UITheme.Term("Code/Copied!", "Copied!"), Color.White);
        UITheme.Outlined(copied.Node, Outline, 3);
        // Keeps the pop invisible until the copy clip runs; the clip also ends at alpha 0, so it
        // is hidden again afterwards.
        copied.Node.AddComponent<CanvasGroup>().Alpha = 0;
        ui.copyAnim = idBox.Node.AddComponent<Animator>();
        // The clip finds its target by the node name "Copied", below the node holding the
        // animator. It fades and grows in over 0.15 s, stays until 0.9 s and is gone at 1.2 s.
        ui.copyAnim.AddState(MenuUI.CopyState, new AnimationClip(MenuUI.CopyState)
            .Alpha("Copied", (0f, 0f), (0.15f, 1f), (0.9f, 1f), (1.2f, 0f))
            .Scale("Copied", (0f, new Vector2(0.6f)), (0.15f, Vector2.One), (1.2f, Vector2.One)));

        // Version, privacy policy, delete the saved game.
        var vp = UITheme.Box("VersionPrivacy", panel, new Vector2(800, 200), new Vector2(0, -560));
        var version = vp.AddComponent<VersionPrivacy>();
        // The x position comes from VersionPrivacy rather than a number here, so the component and
        // this layout agree on where the text stands beside the policy button.
        version.versionText = Text("VersionText", vp, new Vector2(300, 60), new Vector2(VersionPrivacy.VersionBesidePolicyX, 40), 34);
        version.privacyPolicyBtn = Button("PrivacyPolicyBtn", vp, new Vector2(330, 100), new Vector2(190, 40), UITheme.Term("Code/Privacy Policy", "Privacy Policy"), "ui/button_grey", 36);
        version.deleteSaveBtn = Button("DeleteSaveBtn", vp, new Vector2(420, 90), new Vector2(0, -70), UITheme.Term("Code/Delete cloud save", "Delete cloud save"), "ui/button_red", 34);
        return root;
    }

    // ---- language and help ----

    public static Node BuildLanguage()
    {
        // Only languages that ship their texts are offered, each under its own name, in two columns.
        var table = LocalizationUtil.Source as TableLocalization;
        // Without a table source, the current language is the only one offered, so the list still
        // has one entry.
        var names = table != null ? table.Languages.ToList() : [LocalizationUtil.GetLanguageName()];
        // Rounds up, so an odd count puts the extra name in the left column: 5 names give 3 rows,
        // with 3 names left and 2 right.
        int rows = (names.Count + 1) / 2;
        // The panel grows with the rows but never below 560: one row would need 500 and gets 560,
        // three rows give 740.
        float height = Math.Max(560, 380 + LanguageRowStep * rows);
        var root = Window<LanguageUI>(UIName.LanguageUI, new Vector2(900, height), UITheme.Term("Code/LANGUAGE", "LANGUAGE"), out var ui, out var panel, out _);
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, height / 2 - 60));
        // One star serves the whole list; the rows hold only an empty SelectNode as a place for
        // it.
        var mark = UITheme.Picture("SelectFlag", panel, new Vector2(56, 56), Vector2.Zero, "common/star").Node;
        ui.selectFlag = mark;
        for (int i = 0; i < names.Count; i++)
        {
            // Down the left column first, then the right one.
            int column = i / rows, line = i % rows;
            var at = new Vector2(column == 0 ? -200 : 200, height / 2 - 240 - line * LanguageRowStep);
            var row = UITheme.Picture("Language" + i, panel, new Vector2(380, 104), at, UITheme.SlotSprite, RowTint);
            row.RaycastTarget = true;
            var item = row.Node.AddComponent<LanguageItem>();
            item.languageName = names[i];
            // Falls back to the plain language name when there is no table or it has no shown
            // name. The item keeps the plain name as its key either way.
            var label = Text("Name", row.Node, new Vector2(270, 80), new Vector2(-30, 0), 40, table?.ShownName(names[i]) ?? names[i]);
            // Lets long names shrink to size 24 rather than run out of the 270 wide label.
            label.BestFit = true;
            label.MinSize = 24;
            label.MaxSize = 40;
            item.selectNode = UITheme.Box("SelectNode", row.Node, Vector2.Zero, new Vector2(150, 0));
            var button = row.Node.AddComponent<OrvButton>();
            button.oneClick = false;
            item.button = button;
            // clickAction is read at the moment of the click, so it can be assigned after the
            // window is built; a click before that does nothing. The item is declared inside the
            // loop, so each button keeps its own.
            button.AddListener(() => item.clickAction?.Invoke());
            ui.list.Add(item);
        }
        return root;
    }

    /// <summary>The height of a language row with the gap below it.</summary>
    private const float LanguageRowStep = 120;

    /// <summary>
    /// One entry per help page, in page order. Title and text must begin with the five characters
    /// "Code/", because BuildHelp cuts them off to get the English fallback.
    /// </summary>
    private static readonly (string Title, string Text, string Picture)[] HelpPages =
    [
        ("Code/Tap a tile", "Code/Tap a tile that nothing covers: it moves into the bar below the board.", "common/hand"),
        ("Code/Match three", "Code/Three tiles of a kind in the bar are cleared. Keep the bar from filling up!", "common/star"),
        ("Code/Use boosters", "Code/Hint, magnet, shuffle, undo and the extra slot help when you are stuck.", "common/item_hint"),
    ];

    /// <summary>
    /// Builds one page per HelpPages entry, so adding a page needs only a new entry there: the
    /// strip, the page list and the page total all follow the table's length.
    /// </summary>
    public static Node BuildHelp()
    {
        var root = Window<HelpUI>(UIName.HelpUI, new Vector2(900, 1200), UITheme.Term("Code/HOW TO PLAY", "HOW TO PLAY"), out var ui, out var panel, out _);
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(400, 540));
        var view = UITheme.Box("Pages", panel, new Vector2(760, 820), new Vector2(0, 0));
        // Returns the pages in index order together with the content node holding them; 760 is the
        // width of the view and must change with it.
        ui.pageView = PageStrip.Build(view, 760, HelpPages.Length, i => "Page" + i, out var content, out var pages);
        ui.scrollViewH = view.AddComponent<UIScrollViewH>();
        ui.scrollViewH.viewport = view;
        ui.scrollViewH.content = content;
        ui.PageParnet = content;
        for (int i = 0; i < HelpPages.Length; i++)
        {
            var page = pages[i];
            var w = page.AddComponent<HelpPageWidget>();
            var (term, text, picture) = HelpPages[i];
            w.ContentImage = UITheme.Picture("ContentImage", page, new Vector2(300, 300), new Vector2(0, 180), picture);
            // The full term is the lookup key and the rest after "Code/" is the English text:
            // "Code/Match three" gives "Match three".
            w.Title = Text("Title", page, new Vector2(700, 80), new Vector2(0, -40), 56, UITheme.Term(term, term[5..]));
            w.Description = Text("Description", page, new Vector2(660, 240), new Vector2(0, -220), 40, UITheme.Term(text, text[5..]));
            w.Description.Wrap = true;
            ui.PageList.Add(w);
        }
        ui.TotalPageNumber = HelpPages.Length;
        ui.LeftBtn = Arrow("LeftBtn", panel, new Vector2(-375, 0), flip: true);
        ui.RightBtn = Arrow("RightBtn", panel, new Vector2(375, 0), flip: false);
        var dots = UITheme.Box("Points", panel, new Vector2(400, 50), new Vector2(0, -480));
        var h = dots.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 24; h.ChildControlWidth = false; h.ChildControlHeight = false; h.ChildAlignment = TextAnchor.MiddleCenter;
        // Only one dot is made here; HelpUI receives it as PointItem together with its layout
        // parent. Its green Select child is what DotSign uses to mark the current page.
        var dot = UITheme.Picture("Point", dots, new Vector2(36, 36), Vector2.Zero, "ui/white", new Color(0xB8, 0xA8, 0x90)).Node;
        dot.AddComponent<DotSign>().selectNode = UITheme.Picture("Select", dot, new Vector2(36, 36), Vector2.Zero, "ui/white", new Color(0x3C, 0x8C, 0x2E)).Node;
        ui.PointParnet = dots;
        ui.PointItem = dot;
        return root;
    }

    /// <summary>
    /// Makes a page arrow from the single arrow picture; the left one is the same picture mirrored
    /// by a horizontal scale of -1.
    /// </summary>
    private static OrvButton Arrow(string name, Node parent, Vector2 pos, bool flip)
    {
        var img = UITheme.Picture(name, parent, new Vector2(110, 110), pos, "common/arrow");
        img.RaycastTarget = true;
        if (flip) img.Node.LocalScale = new Vector2(-1, 1);
        var b = img.Node.AddComponent<OrvButton>();
        b.oneClick = false;
        return b;
    }

    // ---- update prompt ----

    public static Node BuildUpdateApp()
    {
        var root = Window<UpdateAppUI>(UIName.UpdateAppUI, new Vector2(860, 820), UITheme.Term("Code/NEW VERSION", "NEW VERSION"), out var ui, out var panel, out _);
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(380, 350));
        var info = Text("Info", panel, new Vector2(720, 300), new Vector2(0, 60), 46,
            UITheme.Term("Code/A new version of Tilevale is ready. Update now for the newest levels!", "A new version of Tilevale is ready. Update now for the newest levels!"));
        // The sentence is too long for one line at size 46 in a 720 wide label, so it has to wrap.
        info.Wrap = true;
        ui.UpdateBtn = Button("UpdateBtn", panel, new Vector2(460, 150), new Vector2(0, -250), UITheme.Term("Code/Update", "Update"));
        return root;
    }

    // ---- profile editor ----

    public static Node BuildEditProfile()
    {
        var root = Window<EditProfileUI>(UIName.EditProfileUI, new Vector2(900, 1180), UITheme.Term("Code/Profile", "Profile"), out var ui, out var panel, out _);
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(400, 530));
        var box = UITheme.Picture("InputName", panel, new Vector2(600, 110), new Vector2(-60, 370), UITheme.SlotSprite);
        box.RaycastTarget = true;
        var input = box.Node.AddComponent<InputField>();
        // The typed text and the placeholder below share the same box and position, so they should
        // be resized together.
        input.TextComponent = Text("Text", box.Node, new Vector2(560, 80), Vector2.Zero, 48);
        var hint = Text("Placeholder", box.Node, new Vector2(560, 80), Vector2.Zero, 44, UITheme.Term("Code/Your name", "Your name"), new Color(0xA0, 0x90, 0x80));
        input.Placeholder = hint;
        input.CharacterLimit = 0;
        ui.InputName = input;
        var random = UITheme.Button("RandomBtn", panel, new Vector2(130, 110), new Vector2(330, 370), captionName: "Text", sprite: "ui/button_blue");
        random.buttonTxt!.GetComponent<Label>()!.Text = "?";
        ui.RandomBtn = random;

        var group = UITheme.Box("AvatarGroup", panel, new Vector2(820, 500), new Vector2(0, 20));
        var grid = group.AddComponent<GridLayoutGroup>();
        // Seven cells of 108 with six gaps of 10 take 816 of the group's 820. Four rows take 474
        // of its 500, so up to 28 avatars fit; more would run below the group.
        grid.CellSize = new Vector2(108, 108);
        grid.Spacing = new Vector2(10, 14);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 7;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        ui.AvatarGroup = group;
        // Only one cell is built; EditProfileUI receives it as item, along with the number of
        // avatars.
        var cell = UITheme.Picture("Item", group, new Vector2(108, 108), Vector2.Zero, "rank/avatar_frame");
        cell.RaycastTarget = true;
        var select = cell.Node.AddComponent<AvatarSelectItem>();
        // The ring is 8 units wider than the cell on each side, which stays within the grid's gaps
        // of 10 and 14.
        var ring = UITheme.Picture("Select", cell.Node, new Vector2(124, 124), Vector2.Zero, "ui/frame_inner", new Color(0x4C, 0xC0, 0x3A));
        select.Icon = UITheme.Picture("Icon", cell.Node, new Vector2(90, 90), Vector2.Zero, "rank/avatar1");
        // A child of the ring, so showing or hiding Select takes the star with it.
        UITheme.Picture("Check", ring.Node, new Vector2(50, 50), new Vector2(38, -38), "common/star");
        select.Select = ring.Node;
        cell.Node.AddComponent<OrvButton>().oneClick = false;
        ui.item = cell.Node;
        ui.spriteCount = GameConfig.AvatarCount;
        ui.ConfirmBtn = Button("ConfirmBtn", panel, new Vector2(460, 150), new Vector2(0, -420), UITheme.Term("Code/OK", "OK"));
        return root;
    }
}
