#if DEBUG
using System.Text;
using Tilevale.Board;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Rewards;
using RectangleF = System.Drawing.RectangleF;
using static Tilevale.DevTools.DevGui;

namespace Tilevale.DevTools.LevelCheck;

/// <summary>The collect-tile report of every level: how many golden-event collect tiles step 2 of each level would receive.</summary>
public static class CollectTileReport
{
    public const string FileName = "coffeeAndCake.txt";

    /// <summary>
    /// The report text: a header line, then "id\tcount" pairs, five to a line (pairs apart by two tabs), two line
    /// separators and the sum and average. A level without a row is left out but still counts in the average.
    /// </summary>
    public static string Build(ChapterLogic chapters)
    {
        int last = chapters.GetNormalTableLastLevel(), loop = chapters.GetInfinityTableLastLevel();
        Log.Info($"<color=green>CheckLevelDataUI-->checkGolden </color> {last} {loop}");
        int count = last + loop;
        var text = new StringBuilder("Level\tcount\n");
        float sum = 0;
        for (int levelId = 1; levelId <= count; levelId++)
        {
            var row = chapters.GetLevelElement(levelId);
            if (row == null) continue;
            int n;
            try
            {
                var data = new MatchLevelData { ID = levelId, Level = levelId, Chapter = 1, quietfitId = row.QuietfitId ?? "" };
                data.Step1.SetValue(row.Step1Content ?? "", levelId, chapters);
                data.Step2.SetValue(row.Step2Content ?? "", levelId, chapters);
                data.Step2.spawnCollectTile(levelId, levelId, chapters);
                n = chapters.getLevelStepTotalCollectTypeCount(data.Step2);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                Log.Error("<color=red>CheckLevelDataUI-->checkGolden</color> level " + levelId + " cannot be read: " + e.Message);
                continue;
            }
            text.Append(levelId.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(n.ToString(CultureInfo.InvariantCulture));
            text.Append(levelId % 5 == 0 ? "\n" : "\t\t");
            sum += n;
        }
        text.Append(Environment.NewLine).Append(Environment.NewLine);
        text.Append(string.Format(CultureInfo.InvariantCulture, "Sum:{0}\tAverage:{1}\n", sum, count == 0 ? 0f : sum / count));
        return text.ToString();
    }

    /// <summary>Writes the report to <paramref name="path"/> (UTF-8 with a byte-order mark), replacing an earlier file.</summary>
    public static void Write(string path, string text)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(path, text, new UTF8Encoding(true));
        Log.Info($"<color=green>CheckLevelDataUI-->checkGolden</color> report written to {path}");
    }
}

/// <summary>
/// The level-check screen: a board with the game's own board and bar, buttons to load a level by number, step to
/// the previous or next level, switch between the two steps and load typed step content, and the level's
/// reference screenshot. On its first frame it writes the collect-tile report to the path given at launch.
/// </summary>
public sealed class CheckLevelDataUI : BaseUI
{
    public Label? LevelText;
    public TileRegion? tileRegion;
    public BottomRegion? bottomRegion;
    public Node? TopTransform, BottomTransform, ButtonContainer;
    public Button? SettingBtn, ShuffleBtn, HintBtn, MagnetBtn, ShopBtn, lBtn, rBtn, loadBtn, customBtn, switchBtn;
    public bool isFinishing, isAnim;
    public MatchLevelData? levelData;
    public Node? goldenNode;
    public Label? goldenText;
    public int levelId = 1;
    public bool isDc;
    public int step;
    public Image? levelScreen;
    public InputField? customContent, levelField;
    public bool isDcDefault;

    private bool checkedGolden;

    /// <summary>The last report written (the window sample and the tests read it).</summary>
    public string? Report { get; private set; }

    public override void Init(object? data)
    {
        base.Init(data);
        if (data is int id) levelId = id;
        // The number field shows the level the load button will load.
        if (levelField != null) levelField.Text = levelId.ToString(CultureInfo.InvariantCulture);
        tileRegion?.Init();
    }

    protected override void Start()
    {
        base.Start();
        if (!checkedGolden)
        {
            checkedGolden = true;
            checkGolden();
        }
    }

    protected override void Update()
    {
        var loop = Node.Scene?.Loop;
        var ctrl = GameCtrl.Instance;
        if (loop != null && ctrl.isGaming && !ctrl.isPause) ctrl.currentTime += loop.Time.DeltaTime;
    }

    public override void OnResume()
    {
        base.OnResume();
        isFinishing = isAnim = false;
    }

    /// <summary>A2: the report, to the launch's path (the scene runs only with one).</summary>
    public void checkGolden()
    {
        Report = CollectTileReport.Build(Logics.Get<ChapterLogic>());
        if (LevelCheckLaunch.Current is { } launch) CollectTileReport.Write(launch.ReportPath, Report);
        else Log.Error("<color=red>CheckLevelDataUI-->checkGolden</color> no report path given (--level-check REPORT): nothing written");
    }

    public void onLoadLevel()
    {
        if (levelField != null && int.TryParse(levelField.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) levelId = id;
        loadLevel();
    }

    public void onLoadPreLevel()
    {
        levelId--;
        loadLevel();
    }

    public void onLoadNextLevel()
    {
        levelId++;
        loadLevel();
    }

    public void onSwitchStep()
    {
        step = 1 - step;
        loadStep(step);
    }

    public void onCustomClick() => loadCustomLevel();

    private MatchLevelData? Fetch()
    {
        tileRegion?.Clear();
        bottomRegion?.Clear();
        try
        {
            var data = isDc ? Logics.Get<DCLogic>().GetMatchLevelData(levelId) : Logics.Get<ChapterLogic>().GetMatchLevelData(levelId);
            GameCtrl.Instance.matchLevelData = data;
            return levelData = data;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error("<color=red>CheckLevelDataUI-->loadLevel</color> level " + levelId + " cannot be read: " + e.Message);
            return levelData = null;
        }
    }

    public void loadLevel()
    {
        var data = Fetch();
        if (levelField != null) levelField.Text = levelId.ToString(CultureInfo.InvariantCulture);
        Log.Info($"<color=green>CheckLevelDataUI-->loadLevel</color> {levelId} {(isDc ? "True" : "False")}");
        if (data == null)
        {
            Log.Info("<color=green>CheckLevelDataUI-->loadLevel isNull");
            ShowLabel();
            return;
        }
        UpdateInfo();
        _ = begin();
        loadStep(0);
    }

    public void loadCustomLevel()
    {
        var data = Fetch();
        Log.Info($"<color=green>CheckLevelDataUI-->loadCustomLevel</color> {levelId} {step}");
        if (data == null)
        {
            Log.Info("<color=green>CheckLevelDataUI-->loadCustomLevel isNull");
            return;
        }
        try
        {
            var custom = new LevelStep();
            custom.SetValue(customContent?.Text ?? "", data.Level);
            if (step == 0) data.Step1 = custom;
            else data.Step2 = custom;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error("<color=red>CheckLevelDataUI-->loadCustomLevel</color> the typed step content is not valid: " + e.Message);
            return;
        }
        UpdateInfo();
        _ = begin();
        loadStep(step);
    }

    public void loadStep(int s)
    {
        step = s;
        if (tileRegion != null) tileRegion.Node.TweenLocalMoveX(-(Node.LocalRect.Width * s), 0.5f);
        loadLevelScreen();
    }

    /// <summary>The reference screenshot: "id_step.png" in the step folder, or "id.png" in the daily folder for ids with a hyphen.</summary>
    public string? ScreenshotPath()
    {
        if (levelData == null || string.IsNullOrEmpty(levelData.quietfitId) || CheckStart.instance is not { } start) return null;
        string id = levelData.quietfitId;
        // Only a plain file name is looked up; an id that would leave the folder shows nothing.
        if (id.IndexOfAny(['/', '\\']) >= 0 || id.Contains("..", StringComparison.Ordinal)) return null;
        string @base = DataFolder.Path + "/" + ".." + "/" + ".." + "/";
        return id.Contains('-') ? @base + start.screenDcPath + "/" + id + ".png" : @base + start.screenPath + "/" + id + "_" + (step + 1) + ".png";
    }

    public void loadLevelScreen()
    {
        if (levelScreen == null) return;
        levelScreen.Node.SetActive(false);
        string? path = ScreenshotPath();
        if (path == null) return;
        Log.Info($"<color=green>loadLevelScreen--></color> {path}");
        if (!path.Contains(".jpg") && !path.Contains(".png")) return;
        bool exists = File.Exists(path);
        Log.Info($"<color=green>loadLevelScreen--></color> {path} {(exists ? "True" : "False")}");
        if (!exists) return;
        try
        {
            levelScreen.Sprite = Sprite.FromImage(PixelImage.Decode(File.ReadAllBytes(path), Path.GetFileName(path)), Path.GetFileName(path));
            levelScreen.Node.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>loadLevelScreen--></color> " + path + " unreadable", e);
        }
    }

    public void UpdateInfo()
    {
        if (levelData == null) return;
        goldenNode?.SetActive(levelData.goldenTotalCount > 0);
        if (goldenText != null)
            goldenText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Logics.Get<GoldenLogic>().gameScore, levelData.goldenTotalCount);
    }

    private void ShowLabel()
    {
        if (LevelText == null) return;
        string format = UITheme.Term("Code/Level {0}", "Level {0}").Replace("\\n", "\n");
        LevelText.Text = string.Format(CultureInfo.InvariantCulture, format, levelData?.Level ?? levelId) + (levelData == null ? " (no level)" : "");
    }

    /// <summary>A7: the label, the board and the bar; clicks are allowed once the board is laid out.</summary>
    public async Task begin()
    {
        if (levelData == null) return;
        ShowLabel();
        isAnim = true;
        isFinishing = false;
        setGameCanClick(false);
        UISound.PlaySound("level_start");
        tileRegion?.Begin(levelData);
        bottomRegion?.Begin();
        await (Node.Scene?.Loop.Awaits.NextFrame() ?? Task.CompletedTask);
        isAnim = false;
        setGameCanClick(true);
    }

    public void setGameCanClick(bool b) => GameCtrl.Instance.canClick = b;

    /// <summary>Boosters come from the player's real saved stock.</summary>
    private static bool CanUse(InventoryItemType item) => Logics.Get<HintLogic>().CanUseItem(item);

    private static void Used(InventoryItemType item) => Logics.Get<HintLogic>().UseItem(item);

    public void OnHint()
    {
        if (!GameCtrl.Instance.canClick || bottomRegion == null) return;
        bool test = GameCtrl.Instance.IsTest;
        if (!test && !CanUse(InventoryItemType.Hint))
        {
            OpenShop(OpenShopUIFrom.HintWithoutCash);
            return;
        }
        if (bottomRegion.Hint())
        {
            if (!test) Used(InventoryItemType.Hint);
            UISound.PlaySound("hint");
            OrvEventManager.Instance.SendEventMessage(OrvEventName.PressHint);
        }
    }

    public void OnMagnet()
    {
        if (!GameCtrl.Instance.canClick || bottomRegion == null) return;
        if (!CanUse(InventoryItemType.Grid))
        {
            OpenShop(OpenShopUIFrom.MagnetWithoutCash);
            return;
        }
        if (bottomRegion.Magnet())
        {
            Used(InventoryItemType.Grid);
            OrvEventManager.Instance.SendEventMessage(OrvEventName.PressGrid);
        }
    }

    public void OnShuffle()
    {
        if (!GameCtrl.Instance.canClick || tileRegion == null) return;
        if (!CanUse(InventoryItemType.Shuffle))
        {
            OpenShop(OpenShopUIFrom.ShuffleWithoutCash);
            return;
        }
        if (tileRegion.Shuffle(-1))
        {
            Used(InventoryItemType.Shuffle);
            // The board's end-of-shuffle callback is not registered here: clicks stay off until the next load.
            setGameCanClick(false);
            OrvEventManager.Instance.SendEventMessage(OrvEventName.PressShuffle);
        }
    }

    public void OnSetting()
    {
        if (GameCtrl.Instance.canClick) UIHelp.Open(new Settings.MenuUIOpenEventParams(UIName.PauseUI, Settings.MenuOpenFrom.RegularGame));
    }

    public void OnShop()
    {
        if (GameCtrl.Instance.canClick) OpenShop(OpenShopUIFrom.GameButton);
    }

    /// <summary>The shop with the list it shows now, reported as opened from <paramref name="from"/>.</summary>
    private static void OpenShop(OpenShopUIFrom from) => Logics.Get<Shop.ShopLogic>().OpenShopUIFromWithListType(from, -1, 0);

    // ---- layout

    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<CheckLevelDataUI>(UIName.CheckLevelDataUI);
        UITheme.Stretch(new Node("Back", root)).AddComponent<Image>().Color = new Color(38, 64, 92);
        var size = new Vector2(1080, 1920);

        var top = GuiBox(root, "Top", new RectangleF(0, 0, size.X, 200), new Color(20, 30, 44, 230));
        ui.TopTransform = top;
        ui.LevelText = GuiLabel(top, "LevelText", "Level", new RectangleF(30, 20, 600, 90));
        ui.LevelText.FontSize = 60;
        ui.LevelText.MaxSize = 60;
        ui.goldenNode = GuiBox(top, "Golden", new RectangleF(30, 120, 300, 60), new Color(0, 0, 0, 0));
        ui.goldenText = GuiLabel(ui.goldenNode, "GoldenText", "0/0", new RectangleF(0, 0, 300, 60));
        ui.SettingBtn = GuiButton(top, "SettingBtn", "Menu", new RectangleF(650, 20, 150, 70), ui.OnSetting);
        ui.ShopBtn = GuiButton(top, "ShopBtn", "Shop", new RectangleF(650, 110, 150, 70), ui.OnShop);
        var shot = GuiBox(top, "LevelScreen", new RectangleF(830, 10, 240, 180), Color.White);
        ui.levelScreen = shot.GetComponent<Image>();
        ui.levelScreen!.PreserveAspect = true;
        shot.SetActive(false);

        var field = UITheme.Stretch(new Node("Field", root));
        field.OffsetMin = new Vector2(30, 520);
        field.OffsetMax = new Vector2(-30, -220);
        ui.bottomRegion = BottomRegion.Create(root, 7);
        ui.bottomRegion.Node.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        ui.bottomRegion.Node.AnchoredPosition = new Vector2(0, 430);
        ui.tileRegion = BaseTileRegion.Create<TileRegion>(field, ui.bottomRegion, new Vector2(1020, 1180));

        var buttons = GuiBox(root, "Buttons", new RectangleF(0, size.Y - 320, size.X, 320), new Color(20, 30, 44, 230));
        ui.ButtonContainer = buttons;
        ui.BottomTransform = buttons;
        ui.lBtn = GuiButton(buttons, "PreBtn", "<", new RectangleF(20, 20, 110, 80), ui.onLoadPreLevel);
        var levelBox = GuiBox(buttons, "LevelId", new RectangleF(140, 20, 200, 80), FieldColor);
        levelBox.GetComponent<Image>()!.RaycastTarget = true;
        var levelLabel = GuiLabel(levelBox, "Text", "1", new RectangleF(10, 0, 180, 80), TextAnchor.MiddleCenter);
        ui.levelField = levelBox.AddComponent<InputField>();
        ui.levelField.TextComponent = levelLabel;
        ui.levelField.ContentType = InputContentType.IntegerNumber;
        ui.rBtn = GuiButton(buttons, "NextBtn", ">", new RectangleF(350, 20, 110, 80), ui.onLoadNextLevel);
        ui.loadBtn = GuiButton(buttons, "LoadBtn", "加载关卡", new RectangleF(470, 20, 260, 80), ui.onLoadLevel);
        ui.switchBtn = GuiButton(buttons, "SwitchBtn", "切换步骤", new RectangleF(740, 20, 320, 80), ui.onSwitchStep);
        var customBox = GuiBox(buttons, "CustomContent", new RectangleF(20, 120, 760, 80), FieldColor);
        customBox.GetComponent<Image>()!.RaycastTarget = true;
        var customLabel = GuiLabel(customBox, "Text", "", new RectangleF(10, 0, 740, 80));
        ui.customContent = customBox.AddComponent<InputField>();
        ui.customContent.TextComponent = customLabel;
        ui.customBtn = GuiButton(buttons, "CustomBtn", "自定义", new RectangleF(790, 120, 270, 80), ui.onCustomClick);
        ui.HintBtn = GuiButton(buttons, "HintBtn", "Hint", new RectangleF(20, 220, 330, 80), ui.OnHint);
        ui.MagnetBtn = GuiButton(buttons, "MagnetBtn", "Magnet", new RectangleF(370, 220, 330, 80), ui.OnMagnet);
        ui.ShuffleBtn = GuiButton(buttons, "ShuffleBtn", "Shuffle", new RectangleF(720, 220, 340, 80), ui.OnShuffle);
        return root;
    }
}
#endif
