#if DEBUG
using Microsoft.Xna.Framework.Input;
using Tilevale.Board;
using Tilevale.Decor;
using Tilevale.Flow;
using Tilevale.Leaderboards;
using Tilevale.Levelgen;
using Tilevale.Races;
using Tilevale.Shop;
using RectangleF = System.Drawing.RectangleF;
using static Tilevale.DevTools.DevGui;

namespace Tilevale.DevTools;

/// <summary>
/// The developer overlay (debug builds, created by <see cref="StartGM"/>): a "GM" button that opens the draggable
/// cheat window (coins, level, stars, rooms, ad removal, the activity multiplier, the shop list, made-up tournament
/// scores, the app icon and the decoration records), a button that adds one batch of activity points, and the
/// key shortcuts. Key G shows or hides the whole overlay. Its labels are the developers' own and not localised.
/// </summary>
public sealed class GMTools : Component
{
    public const string ObjectName = "GMTools";
    public const int SortOrder = 30000;
    public const int FontSize = 40;
    public const float ButtonHeight = 50;

    /// <summary>What the overlay keeps for its run (see <see cref="GameContext"/>): the flag survives a restart in place.</summary>
    private sealed class RunState
    {
        public bool isOpenDebug = true;
        public GMTools? Instance;
        public string AppIcon = "";
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The overlay (buttons, window and keys other than G) is active.</summary>
    public static bool isOpenDebug { get => Run.isOpenDebug; set => Run.isOpenDebug = value; }

    /// <summary>The overlay of this run, when one was created.</summary>
    public static GMTools? Instance => Run.Instance is { } g && IsAlive(g) ? g : null;

    /// <summary>The home-screen icon last asked for ("" the default); the desktop has no alternate icons.</summary>
    public static string AppIcon => Run.AppIcon;

    public bool IsShowShop;
    public Vector2 scrollPosition;
    public readonly AIAutoPlayer aiAutoPlayer = new();
    public bool isOpenGMWindow;
    /// <summary>Window position and size, x and y from the screen's top-left corner, y down.</summary>
    public RectangleF rect = new(200, 500, 1000, 1500);
    public string? cash, star, level, roomidx, removeAd, activityScoreMulti;
    public string playerNum = "50";
    public string scoreNum = "10";

    private Node? overlay, window, gmPage, shopPage, shopContent;
    private ScrollRect? shopScroll;
    private readonly Dictionary<string, InputField> fields = new(StringComparer.Ordinal);

    /// <summary>Creates the overlay in a debug build (debug mode on); elsewhere does nothing.</summary>
    public static GMTools? StartGM()
    {
        if (!AppConfig.debugMode) return null;
        if (Instance is { } existing) return existing;
        var scene = GameContext.Current.Loop?.Scene;
        if (scene == null) return null;
        var root = scene.CreateRoot(ObjectName);
        scene.KeepAcrossLoads(root);
        var gm = root.AddComponent<GMTools>();
        Run.Instance = gm;
        return gm;
    }

    protected override void Awake() => Build();

    // ---- A1: keys, every frame

    protected override void Update()
    {
        var input = Node.Scene?.Loop.Input;
        if (input == null) return;
        // Typing in any text field (the cheat window's or the game's own) is typing, not a shortcut.
        bool typing = input.IsTyping || fields.Values.Any(f => f.IsFocused);
        if (!typing && input.WasKeyReleased(Keys.G)) isOpenDebug = !isOpenDebug;
        Refresh();
        if (!isOpenDebug || typing) return;
        Keys[] order = [Keys.M, Keys.D, Keys.E, Keys.Q, Keys.W, Keys.B, Keys.F, Keys.H, Keys.U, Keys.T, Keys.A, Keys.S];
        foreach (var key in order)
        {
            if (!input.WasKeyReleased(key)) continue;
            OnKey(key);
            break;
        }
        RefillFields();
    }

    private void OnKey(Keys key)
    {
        switch (key)
        {
            case Keys.D:
                UIHelp.Open(new UIOpenEventParams(UIName.DCGameUI, 1, DateTimeUtil.Now.Date.ToString("yyyyMMdd", CultureInfo.InvariantCulture), "", null, null));
                break;
            case Keys.E: UIHelp.Open(UIName.RewardInfoUI); break;
            case Keys.Q: UIHelp.Open(UIName.GuideUI); break;
            case Keys.W: UIHelp.Close(UIName.GuideUI); break;
            case Keys.F: _ = FinishLevel(); break;
            case Keys.H: aiAutoPlayer.Play(); break;
            case Keys.U: aiAutoPlayer.Cancel(); break;
            case Keys.T: AIAutoPlayer.Test(); break;
            case Keys.A: LevelAnalysis.PrintAnalysis(GameUIHelper.GetGameUI()?.tileRegion); break;
            case Keys.S: AddActivityScore(); break;
            // M and B are stops: they end the key handling of the frame with no effect.
        }
    }

    // ---- data

    public void GetAllData()
    {
        cash = Records.Get<PlayerData>().Cash.ToString(CultureInfo.InvariantCulture);
        level = Records.Get<PlayerData>().Level.ToString(CultureInfo.InvariantCulture);
        star = Records.Get<DecorData>().Star.ToString(CultureInfo.InvariantCulture);
        roomidx = (Records.Get<DecorData>().UnlockedRooms?.Count ?? 0).ToString(CultureInfo.InvariantCulture);
        removeAd = Records.Get<PlayerData>().IsRemoveAd ? "1" : "0";
        PushFields();
    }

    private static bool Whole(string? s, out int n) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    /// <summary>A field that is not a whole number springs back to the live value (the coin field is never refilled).</summary>
    private void RefillFields()
    {
        if (!isOpenGMWindow || IsShowShop) return;
        PullFields();
        if (!Whole(level, out _)) level = Records.Get<PlayerData>().Level.ToString(CultureInfo.InvariantCulture);
        if (!Whole(star, out _)) star = Records.Get<DecorData>().Star.ToString(CultureInfo.InvariantCulture);
        if (!Whole(roomidx, out _)) roomidx = (Records.Get<DecorData>().UnlockedRooms?.Count ?? 0).ToString(CultureInfo.InvariantCulture);
        if (!Whole(removeAd, out _)) removeAd = Records.Get<PlayerData>().IsRemoveAd ? "1" : "0";
        if (!Whole(activityScoreMulti, out _)) activityScoreMulti = GameCtrl.Instance.activityScoreMulti.ToString(CultureInfo.InvariantCulture);
        PushFields();
    }

    /// <summary>A5: writes the fields to the records; a coin field that is not a whole number changes nothing.</summary>
    public void SaveData()
    {
        PullFields();
        if (!Whole(cash, out int c))
        {
            DebugOptions.LogError("SaveData: the coin field is not a whole number, nothing saved");
            return;
        }
        Records.Get<PlayerData>().Cash = c;
        UIHelp.UpdateLogicCashToDisplay();
        if (Whole(level, out int l)) Records.Get<PlayerData>().Level = l;
        if (Whole(star, out int s)) Records.Get<DecorData>().Star = s;
        UIHelp.UpdateLogicStarToDisplay();
        if (Whole(removeAd, out int r)) Records.Get<PlayerData>().IsRemoveAd = r > 0;
        _ = FinishLevel();
        if (Whole(roomidx, out int rooms) && rooms != (Records.Get<DecorData>().UnlockedRooms?.Count ?? 0)) Logics.Get<DecorLogic>().Developer.UnlockToRoomIDX(rooms);
        Records.Get<PlayerData>().Save();
        Records.Get<DecorData>().Save();
        if (Whole(activityScoreMulti, out int m)) GameCtrl.Instance.activityScoreMulti = m;
    }

    /// <summary>Kept for the key F and the buttons that call it; finishes nothing.</summary>
    public Task FinishLevel() => Task.CompletedTask;

    public void AddActivityScore()
    {
        Logics.Get<RankLogic>().AddRankScore(1);
        Logics.Get<SunRushLogic>().gameGetScore(3);
        Logics.Get<SunRushLogic>().UpdateGameScoreAdd();
        Logics.Get<SkyRaceLogic>().UpdateGameScoreAdd();
    }

    public Task AddAndOtherUpdateScore(int num) => ScoreExercises.AddAndOtherUpdateScore(num, maxScore: 199, pause: false, raceTimes: false, followLeague: false);

    public Task AddAndUpdateMyScore(int score) => ScoreExercises.SendMyScore(score);

    // ---- A2 to A4: drawing

    private void Refresh()
    {
        if (overlay == null) return;
        overlay.SetActive(AppConfig.debugMode && isOpenDebug);
        window!.SetActive(isOpenGMWindow);
        gmPage!.SetActive(!IsShowShop);
        shopPage!.SetActive(IsShowShop);
        if (shopScroll != null && shopContent != null) scrollPosition = new Vector2(0, shopContent.AnchoredPosition.Y);
        window.AnchoredPosition = new Vector2(rect.X, -rect.Y);
    }

    /// <summary>The "GM" button: opens or shuts the window and reloads the fields from the records.</summary>
    public void OnGMButton()
    {
        isOpenGMWindow = !isOpenGMWindow;
        GetAllData();
        Refresh();
    }

    private void Build()
    {
        var size = ScreenLayer(Node, SortOrder);

        overlay = UITheme.Stretch(new Node("Overlay", Node));
        var gm = GuiButton(overlay, "GMBtn", "GM", new RectangleF(size.X * 0.1f, size.Y * 0.1f, size.X * 0.1f, size.Y * 0.1f), OnGMButton);
        gm.Node.GetComponentInChildren<Label>()!.FontSize = FontSize;
        GuiButton(overlay, "ActivityBtn", "活动\n+分", new RectangleF(size.X * 0.3f, size.Y * 0.1f, size.X * 0.1f, size.Y * 0.1f), AddActivityScore);

        window = GuiBox(overlay, "GMWindow", new RectangleF(rect.X, rect.Y, rect.Width, rect.Height), WindowColor);
        window.AddComponent<WindowDrag>().Owner = this;
        GuiLabel(window, "Title", "GM", new RectangleF(0, 0, rect.Width, 50), TextAnchor.MiddleCenter);
        gmPage = Place(new Node("GMPage", window), new RectangleF(10, 60, rect.Width - 20, rect.Height - 70));
        shopPage = Place(new Node("ShopPage", window), new RectangleF(10, 60, rect.Width - 20, rect.Height - 70));
        BuildGMPage(gmPage);
        BuildShopPage(shopPage);
        Refresh();
    }

    private void BuildGMPage(Node page)
    {
        float y = 0, w = rect.Width - 20;
        float half = w / 2;
        void Pair(string label1, string field1, string? label2, string? field2)
        {
            GuiLabel(page, "L_" + field1, label1, new RectangleF(0, y, half * 0.45f, ButtonHeight));
            Field(page, field1, new RectangleF(half * 0.45f, y, half * 0.5f, ButtonHeight));
            if (label2 != null)
            {
                GuiLabel(page, "L_" + field2, label2, new RectangleF(half, y, half * 0.45f, ButtonHeight));
                Field(page, field2!, new RectangleF(half + half * 0.45f, y, half * 0.5f, ButtonHeight));
            }
            y += ButtonHeight + 10;
        }
        void Row(string name, string text, Action act, float gap = 50)
        {
            GuiButton(page, name, text, new RectangleF(0, y, w, ButtonHeight), act);
            y += ButtonHeight + gap;
        }
        Pair("金币数量:", nameof(cash), "关卡存档id:", nameof(level));
        Pair("星星数量:", nameof(star), "房间序号:", nameof(roomidx));
        y += 50;
        Row("SaveBtn", "保存", SaveData);
        Row("FinishBtn", "完成关卡", () => _ = FinishLevel());
        GuiLabel(page, "L_removeAd", "RemoveAd:", new RectangleF(0, y, w * 0.45f, ButtonHeight));
        Field(page, nameof(removeAd), new RectangleF(w * 0.45f, y, w * 0.5f, ButtonHeight));
        y += ButtonHeight + 10;
        GuiLabel(page, "L_activityScoreMulti", "ActivityScoreMulti:", new RectangleF(0, y, w * 0.45f, ButtonHeight));
        Field(page, nameof(activityScoreMulti), new RectangleF(w * 0.45f, y, w * 0.5f, ButtonHeight));
        y += ButtonHeight + 100;
        Row("ShopListBtn", "进入商店列表", () => IsShowShop = true);
        Field(page, nameof(playerNum), new RectangleF(0, y, w * 0.3f, ButtonHeight));
        GuiButton(page, "AddPlayersBtn", "AddRankActivityPlayerScores", new RectangleF(w * 0.32f, y, w * 0.68f, ButtonHeight), () =>
        {
            PullFields();
            if (Whole(playerNum, out int n) && n >= 1) _ = AddAndOtherUpdateScore(n);
        });
        y += ButtonHeight + 50;
        Field(page, nameof(scoreNum), new RectangleF(0, y, w * 0.3f, ButtonHeight));
        GuiButton(page, "MyScoreBtn", "AddRankActivityMyScore", new RectangleF(w * 0.32f, y, w * 0.68f, ButtonHeight), () =>
        {
            PullFields();
            if (Whole(scoreNum, out int n) && n >= 1) _ = AddAndUpdateMyScore(n);
        });
        y += ButtonHeight + 50;
        GuiButton(page, "IconDefaultBtn", "IconDefault", new RectangleF(0, y, half - 5, ButtonHeight), () => SetAppIcon(""));
        GuiButton(page, "IconAIcon1Btn", "IconAIcon1", new RectangleF(half + 5, y, half - 5, ButtonHeight), () => SetAppIcon("AIcon1"));
        y += ButtonHeight + 50;
        GuiButton(page, "ClearDecorBtn", "清除家装记录(重启生效)", new RectangleF(0, y, half - 5, ButtonHeight), () => Logics.Get<DecorLogic>().Developer.ClearData());
        GuiButton(page, "LogDecorBtn", "打印家装记录", new RectangleF(half + 5, y, half - 5, ButtonHeight), () => Logics.Get<DecorLogic>().Developer.LogOrder());
    }

    /// <summary>The desktop has no alternate home-screen icons: the choice is remembered and logged.</summary>
    private static void SetAppIcon(string name)
    {
        Run.AppIcon = name;
        DebugOptions.LogMsg("app icon: " + (name.Length == 0 ? "default" : name) + " (no alternate icons on this platform)");
    }

    private void BuildShopPage(Node page)
    {
        float w = rect.Width - 20;
        GuiButton(page, "BackBtn", "返回默认工具", new RectangleF(0, 0, w, ButtonHeight), () => IsShowShop = false);
        var viewport = Place(new Node("Viewport", page), new RectangleF(0, ButtonHeight + 20, w, rect.Height - 70 - ButtonHeight - 20));
        viewport.AddComponent<Image>().Color = new Color(0, 0, 0, 60);
        viewport.AddComponent<RectMask>();
        shopContent = new Node("Content", viewport);
        shopContent.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        shopContent.Pivot = new Vector2(0.5f, 1);
        shopScroll = viewport.AddComponent<ScrollRect>();
        shopScroll.Content = shopContent;
        shopScroll.Viewport = viewport;
        shopScroll.Horizontal = false;
        shopScroll.Vertical = true;
        float y = 0;
        List<Data.Tables.IapShopElement> rows;
        try
        {
            rows = Logics.Get<IAPLogic>().getAllIapShopElementByGroup();
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or KeyNotFoundException)
        {
            Log.Error("<color=red>GMTools-->DrawShopWindow</color> no shop table", e);
            rows = new();
        }
        foreach (var row in rows)
        {
            string name = row.Name ?? "";
            GuiButton(shopContent, "Buy_" + name, "价格 : " + row.Price.ToString(CultureInfo.InvariantCulture), new RectangleF(0, y, w - 90, 80),
                () => _ = IAPSDK.Instance.Buy(name));
            y += 80 + 20;
            GuiLabel(shopContent, "IAP_" + name, "IAP : " + name, new RectangleF(0, y, w - 90, 80)).FontSize = 50;
            y += 80 + 30;
        }
        shopContent.SizeDelta = new Vector2(0, y);
    }

    // ---- the fields

    private void Field(Node parent, string name, RectangleF r)
    {
        var box = GuiBox(parent, "F_" + name, r, FieldColor);
        box.GetComponent<Image>()!.RaycastTarget = true;
        var text = GuiLabel(box, "Text", "", new RectangleF(8, 0, r.Width - 16, r.Height), TextAnchor.MiddleLeft);
        var field = box.AddComponent<InputField>();
        field.TextComponent = text;
        fields[name] = field;
    }

    private string? Get(string name) => fields.TryGetValue(name, out var f) ? f.Text : null;

    private void Set(string name, string? value)
    {
        if (fields.TryGetValue(name, out var f) && !f.IsFocused && f.Text != (value ?? "")) f.Text = value ?? "";
    }

    private void PullFields()
    {
        cash = Get(nameof(cash)) ?? cash;
        level = Get(nameof(level)) ?? level;
        star = Get(nameof(star)) ?? star;
        roomidx = Get(nameof(roomidx)) ?? roomidx;
        removeAd = Get(nameof(removeAd)) ?? removeAd;
        activityScoreMulti = Get(nameof(activityScoreMulti)) ?? activityScoreMulti;
        playerNum = Get(nameof(playerNum)) ?? playerNum;
        scoreNum = Get(nameof(scoreNum)) ?? scoreNum;
    }

    private void PushFields()
    {
        Set(nameof(cash), cash);
        Set(nameof(level), level);
        Set(nameof(star), star);
        Set(nameof(roomidx), roomidx);
        Set(nameof(removeAd), removeAd);
        Set(nameof(activityScoreMulti), activityScoreMulti);
        Set(nameof(playerNum), playerNum);
        Set(nameof(scoreNum), scoreNum);
    }

    /// <summary>Sets a field as if typed (tests and the window sample).</summary>
    public void Type(string name, string value)
    {
        if (fields.TryGetValue(name, out var f)) f.Text = value;
        PullFields();
    }

    /// <summary>Drags the cheat window by any point of its content (not the shop list).</summary>
    private sealed class WindowDrag : Component, IBeginDragHandler, IDragHandler
    {
        public GMTools? Owner;

        public void OnBeginDrag(PointerEventData e)
        {
        }

        public void OnDrag(PointerEventData e)
        {
            if (Owner == null || Owner.IsShowShop) return;
            Owner.rect = new RectangleF(Owner.rect.X + e.Delta.X, Owner.rect.Y - e.Delta.Y, Owner.rect.Width, Owner.rect.Height);
            Owner.Refresh();
        }
    }
}
#endif
