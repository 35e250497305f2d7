using Tilevale.Cards;
using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>The background themes' screens: the new-theme window and the home screen's theme page.</summary>
public static class ThemeScreens
{
    private static readonly Color Dark = new(0x3A, 0x22, 0x12);
    private static readonly Color GreenOutline = new(0x2E, 0x6B, 0x1E);

    public const float CellW = 320, CellH = 590, RowH = 620, PreviewW = 276, PreviewH = 491;

    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.NewThemeUI, BuildNewTheme, _ => UIHelp.Open(new NewThemeUIOpenParamsEvent(2)));
    }

    /// <summary>The window host's samples on the real game: the home screen turned to the theme page, and the
    /// new-theme window over it.</summary>
    public static void RegisterWindowScreens(Func<EngineLoop, Node> buildGame)
    {
        Engine.Host.ScreenRegistry.Register("ThemePage", loop => With(buildGame(loop), MainUI.ThemeIndex, false));
        Engine.Host.ScreenRegistry.Register(UIName.NewThemeUI, loop => With(buildGame(loop), MainUI.ThemeIndex, true));
        Engine.Host.ScreenRegistry.Register("RoomPage", loop => With(buildGame(loop), MainUI.RoomIndex, false));
        // A player with stars to spend: the Home page shows its decorate button, the Decor page the slid Play button.
        Engine.Host.ScreenRegistry.Register("HomePage", loop => With(buildGame(loop), MainUI.HomeIndex, false, stars: 5));
        Engine.Host.ScreenRegistry.Register("DecorPage", loop => With(buildGame(loop), MainUI.DecorIndex, false, stars: 5));
    }

    private static Node With(Node root, int page, bool announce, int stars = 0)
    {
        root.AddComponent(new HomePageSampleLauncher { page = page, newTheme = announce, stars = stars });
        return root;
    }

    // ---- the new-theme window --------------------------------------------------------------------------

    public static Node BuildNewTheme()
    {
        var (root, ui) = UITheme.Screen<NewThemeUI>(UIName.NewThemeUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(860, 1180), new Vector2(0, 20));
        var title = UITheme.Ribbon(panel, new Vector2(800, 170), new Vector2(0, 580)).GetComponent<Label>()!;
        title.Text = UITheme.Term("Code/New theme", "New theme!");
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(380, 540));
        var frame = UITheme.Picture("Frame", panel, new Vector2(PreviewW * 1.25f + 28, PreviewH * 1.25f + 28), new Vector2(0, 40), "ui/frame_inner");
        ui.ThemeImage = UITheme.Picture("ThemeImage", frame.Node, new Vector2(PreviewW * 1.25f, PreviewH * 1.25f), Vector2.Zero, null);
        ui.NameText = UITheme.Outlined(UITheme.Label("NameText", panel, new Vector2(700, 90), new Vector2(0, -355), 64, Color.White, display: true), Dark, 4);
        ui.OkBtn = UITheme.Button("OkBtn", panel, new Vector2(460, 160), new Vector2(0, -480));
        ui.OkBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/Use it", "Use it");
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    // ---- the theme page ----------------------------------------------------------------------------------

    /// <summary>Builds the theme page into the home screen's page node.</summary>
    public static ThemePage BuildPage(Node page)
    {
        var themePage = page.AddComponent<ThemePage>();
        var list = PageSwipePass.TitledPageList(page, "Code/Themes", "Themes");
        list.Item = BuildRow();
        list.headSpace = 30;
        list.tailSpace = 20;
        themePage.scrollView = list;
        return themePage;
    }

    private static ThemeRowSVItem BuildRow()
    {
        var row = new Node("ThemeRow") { SizeDelta = new Vector2(1040, RowH) };
        var view = row.AddComponent<ThemeRowSVItem>();
        for (int k = 0; k < 3; k++) view.themeItemList.Add(BuildItem(row, new Vector2((k - 1) * (CellW + 24), 0), k));
        return view;
    }

    private static ThemeItem BuildItem(Node row, Vector2 pos, int slot)
    {
        var cell = UITheme.Box("Theme" + slot, row, new Vector2(CellW, CellH), pos);
        var item = cell.AddComponent<ThemeItem>();
        var card = UITheme.Picture("Card", cell, new Vector2(CellW, CellH), Vector2.Zero, UITheme.PanelSprite);
        card.RaycastTarget = true;
        item.selectBtn = card.Node.AddComponent<OrvButton>();
        item.selectBtn.oneClick = false;
        item.image = UITheme.Picture("Preview", card.Node, new Vector2(PreviewW, PreviewH), new Vector2(0, 32), null);

        var unlocked = UITheme.Box("Unlocked", card.Node, new Vector2(CellW, 80), new Vector2(0, -250));
        item.unlockNode = unlocked;
        item.nameText = UITheme.Label("NameText", unlocked, new Vector2(CellW - 30, 60), Vector2.Zero, 40, UITheme.Body, display: true).GetComponent<Label>();

        var locked = UITheme.Box("Locked", card.Node, new Vector2(CellW, CellH), Vector2.Zero);
        item.lockNode = locked;
        UITheme.Picture("Veil", locked, new Vector2(PreviewW, PreviewH), new Vector2(0, 32), "ui/white", new Color(20, 16, 40, 150));
        UITheme.Picture("Lock", locked, new Vector2(130, 130), new Vector2(0, 60), "common/lock");
        var plate = UITheme.Picture("Plate", locked, new Vector2(CellW - 40, 70), new Vector2(0, -250), UITheme.DarkPanelSprite).Node;
        item.unlockLevelText = UITheme.Label("UnlockLevelText", plate, new Vector2(CellW - 70, 56), new Vector2(0, 2), 38, Color.White, display: true).GetComponent<Label>();

        // The current theme: a green frame round the card and a badge on its top edge.
        var selected = UITheme.Box("Selected", cell, new Vector2(CellW, CellH), Vector2.Zero);
        item.selected = selected;
        var green = new Color(0x5C, 0xC8, 0x3C);
        const float t = 12;
        UITheme.Picture("Top", selected, new Vector2(CellW + 2 * t, t), new Vector2(0, CellH / 2 + t / 2), "ui/white", green);
        UITheme.Picture("Bottom", selected, new Vector2(CellW + 2 * t, t), new Vector2(0, -CellH / 2 - t / 2), "ui/white", green);
        UITheme.Picture("Left", selected, new Vector2(t, CellH), new Vector2(-CellW / 2 - t / 2, 0), "ui/white", green);
        UITheme.Picture("Right", selected, new Vector2(t, CellH), new Vector2(CellW / 2 + t / 2, 0), "ui/white", green);
        var badge = UITheme.Picture("InUse", selected, new Vector2(200, 64), new Vector2(0, CellH / 2), "ui/button_green");
        UITheme.Outlined(UITheme.Label("Text", badge.Node, new Vector2(170, 50), new Vector2(0, 3), 34, Color.White, display: true), GreenOutline, 3)
            .Text = UITheme.Term("Code/In use", "In use");
        return item;
    }
}

/// <summary>The window host's sample: once the game has started, turns the home screen to a page (and may
/// announce a new theme over it).</summary>
public sealed class HomePageSampleLauncher : Component
{
    public int page = MainUI.ThemeIndex;
    public bool newTheme;
    /// <summary>Stars to give the player in memory (0: none).</summary>
    public int stars;
    private int _step;

    protected override void Update()
    {
        if (_step > 1 || !SampleStart.HomeReady(out var ui)) return;
        if (_step == 0)
        {
            // in memory only: a player some way into the game, so some themes are owned and some are not
            var player = Records.Get<PlayerData>();
            if (player.Level < 40) player.Level = 40;
            Records.Get<CardData>().hasPop = true; // such a player has seen the album's unlock notice
            if (page == MainUI.RoomIndex) FinishedRoomsBefore(4);
            if (stars > 0)
            {
                Records.Get<DecorData>().Star = Math.Max(Records.Get<DecorData>().Star, stars);
                UIHelp.UpdateLogicStarToDisplay();
            }
            if (ui.GetUIByName(UIName.MainUI) is MainUI home)
            {
                // The Decor page is reached by a swipe from Home, as a player reaches it: the Play button slides along.
                if (page == MainUI.DecorIndex && !(home.CanClick && home.mainPage?.canClick == true && ui.GetTopUIName() == UIName.MainUI)) return;
                home.DelaySetPage(page);
            }
            else UIHelp.Open(new UIOpenEventParams(UIName.MainUI, (page == MainUI.DecorIndex ? MainUI.HomeIndex : page) + 1, "", "", null, null));
            if (page == MainUI.DecorIndex && ui.GetUIByName(UIName.MainUI) is MainUI opened && opened.currentIndex != page) return;
            _step = 1;
            return;
        }
        if (ui.GetTopUIName() != UIName.MainUI) return;
        _step = 2;
        Log.Info($"<color=green>HomePageSampleLauncher</color> page {page}");
        if (newTheme) UIHelp.Open(new NewThemeUIOpenParamsEvent(Logics.Get<ThemeLogic>().GetNextThemeElementDataByLevel(1)?.Id ?? 1));
    }

    /// <summary>In memory only: the next rooms in unlock order become finished rooms listed before the current
    /// one, each photographed as the room list shows them.</summary>
    private static void FinishedRoomsBefore(int count)
    {
        var decor = Records.Get<DecorData>();
        if (decor.UnlockedRooms == null || decor.RoomDic == null || decor.UnlockedRooms.Count != 1) return;
        if (!GameTable.IsInit) return;
        var logic = Logics.Get<DecorLogic>();
        var rooms = GameTable.GetTable<RoomTable>().GetAllElement().OrderBy(r => r.UnlockOrder).Where(r => !decor.RoomDic.ContainsKey(r.Id))
            .Where(r => logic.IsLocalHasRoomBundle(r.Id)).Take(count).ToList();
        int at = 0;
        foreach (var row in rooms)
        {
            decor.UnlockedRooms.Insert(at++, row.Id);
            decor.RoomDic[row.Id] = string.Concat(RoomGallery.FurnishedStatus(row)
                .Select(kv => $"{DecorData.OrderChar(kv.Key)}{DecorData.OrderChar(kv.Value)}"));
            _ = RoomPhotoManager.Capture(row);
        }
    }
}
