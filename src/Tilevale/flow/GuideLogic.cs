
namespace Tilevale.Flow;

/// <summary>
/// The tutorial: tracks of steps from the "Guide" table, started by their level (or, for the magnet and undo, by
/// the bar), shown on the guide overlay and saved step by step in <see cref="OtherData.GuideSteps"/>. It also
/// tells the booster buttons whether they are shown yet and whether the booster is free on this level.
/// </summary>
public class GuideLogic
{
    /// <summary>The running track; <see cref="GuideType.Invalid"/> when none.</summary>
    public GuideType curType = GuideType.Invalid;

    /// <summary>Tools and tests: treat this booster's guide level as the level being played, whatever the table says.</summary>
    public InventoryItemType? GuideLevelItem { get; set; }

    /// <summary>The guide rows the logic reads; the shipped "Guide" table by default.</summary>
    public Func<IReadOnlyList<GuideElement>> rows = ShippedRows;

    public GuideLogic()
    {
    }

    private static IReadOnlyList<GuideElement> ShippedRows()
    {
        try
        {
            return GameTable.GetTable<GuideTable>().GetAllElement();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GuideLogic-->rows</color> the Guide table is not loaded", e);
            return Array.Empty<GuideElement>();
        }
    }

    private static OtherData Other => Records.Get<OtherData>();

    public void Init()
    {
        var steps = Other.GuideSteps;
        while (steps.Count < (int)GuideType.Num) steps.Add(0);
        Other.Save();
        var bus = OrvEventManager.Instance;
        (string, OrvEventHandle)[] handlers =
        [
            (OrvEventName.LevelGuideStart, OnLevelGuideStart),
            (OrvEventName.LevelGridGuide, OnLevelGridGuide),
            (OrvEventName.LevelUndoGuide, OnLevelUndoGuide),
            (OrvEventName.LevelStep2Guide, OnLevelStep2Guide),
            (OrvEventName.TouchToy, OnFinishEvent),
            (OrvEventName.PressHint, OnFinishEvent),
            (OrvEventName.PressGrid, OnFinishEvent),
            (OrvEventName.PressShuffle, OnFinishEvent),
            (OrvEventName.PressUndo, OnFinishEvent),
            (OrvEventName.PressAddStorage, OnFinishEvent),
        ];
        foreach (var (name, handler) in handlers)
        {
            bus.UnRegisterEventMessage(name, handler);
            bus.RegisterEventMessage(name, handler);
        }
    }

    // ---- events ----

    private void OnLevelGuideStart(BaseEventParams? _)
    {
        int level = GameUtils.PlayLevelId;
        if (IsRegular && (level == GetGuideLevel(GuideType.ExtraGrid) || level == GetGuideLevel(GuideType.Undo)))
        {
            SetEntry(GuideType.ExtraGrid, 0);
            return;
        }
        Check();
    }

    private void OnLevelGridGuide(BaseEventParams? _)
    {
        if (curType != GuideType.ExtraGrid) Check();
    }

    private void OnLevelUndoGuide(BaseEventParams? _)
    {
        if (curType != GuideType.Undo && GameConfig.IsUndoOpen) Check();
    }

    private void OnLevelStep2Guide(BaseEventParams? _) => CheckLevelStep(1);

    private void OnFinishEvent(BaseEventParams? _) => FinishCurAndNext();

    // ---- queries ----

    private static bool IsRegular => GameUtils.PlayType == LevelKind.Regular;

    private int Entry(GuideType t)
    {
        var steps = Other.GuideSteps;
        int i = (int)t;
        return i >= 0 && i < steps.Count ? steps[i] : 0;
    }

    private void SetEntry(GuideType t, int value)
    {
        var steps = Other.GuideSteps;
        while (steps.Count < (int)GuideType.Num) steps.Add(0);
        steps[(int)t] = value;
        Other.Save();
    }

    /// <summary>The largest step of a track; 0 for a track without rows.</summary>
    public int LastStep(GuideType t)
    {
        int max = 0;
        foreach (var r in rows()) if (r.Type == (int)t && r.Step > max) max = r.Step;
        return max;
    }

    public bool IsGuideFinished(GuideType t) => Entry(t) > LastStep(t);

    /// <summary>The guide level of a track: the level of its first row; -1 for a track without rows.</summary>
    public int GetGuideLevel(GuideType t)
    {
        foreach (var r in rows()) if (r.Type == (int)t) return r.LevelId;
        return -1;
    }

    public bool isGuidingByGuideType(GuideType type) => curType != GuideType.Invalid && curType == type;

    /// <summary>Whether a tap on a board tile ends the step shown now: every tap while the first level's track
    /// runs, and the tap a pointing step of another track (the golden tiles' second step) asks for.</summary>
    public bool EndsStepOnTileTap()
    {
        if (curType == GuideType.Invalid || IsGuideFinished(curType)) return false;
        if (curType == GuideType.Freshman) return true;
        int k = Entry(curType);
        foreach (var r in rows())
            if (r.Type == (int)curType && r.Step == k) return r.GuideUIType == (int)GuideUIType.FindWord;
        return false;
    }

    public bool isGuiding()
    {
        if (curType != GuideType.Invalid) return true;
        if (!IsRegular) return false;
        int level = GameUtils.PlayLevelId;
        foreach (var r in rows())
            if (r.LevelId != -1 && r.LevelId == level && !IsGuideFinished((GuideType)r.Type)) return true;
        return false;
    }

    public static GuideType GetGuideTypeByItemType(InventoryItemType type) => type switch
    {
        InventoryItemType.Hint => GuideType.Hint,
        InventoryItemType.Grid => GuideType.ExtraGrid,
        InventoryItemType.Shuffle => GuideType.Shuffle,
        InventoryItemType.Undo => GuideType.Undo,
        InventoryItemType.Addstorage => GuideType.AddStorage,
        _ => GuideType.Invalid,
    };

    /// <summary>Whether the booster's button is shown: from its guide level on.</summary>
    public bool CanShowItemButton(InventoryItemType type)
    {
        if (!GameConfig.IsGuide || GuideLevelItem == type) return true;
        var t = GetGuideTypeByItemType(type);
        if (t == GuideType.Invalid) return true;
        int g = GetGuideLevel(t);
        if (Records.Get<PlayerData>().Level < g) return false;
        return !IsRegular || GameUtils.PlayLevelId >= g;
    }

    /// <summary>The level being played is the booster's guide level: the booster is free there.</summary>
    public bool isGuideLevelByItemType(InventoryItemType type)
    {
        if (GuideLevelItem != null) return GuideLevelItem == type;
        if (!GameConfig.IsGuide || !IsRegular) return false;
        var t = GetGuideTypeByItemType(type);
        return t != GuideType.Invalid && GetGuideLevel(t) == GameUtils.PlayLevelId;
    }

    // ---- starting ----

    /// <summary>At a level's start: starts the track triggered by this level, else the golden-tile check.</summary>
    public void Check()
    {
        if (!GameConfig.IsGuide || !IsRegular) return;
        int level = GameUtils.PlayLevelId;
        var row = rows().FirstOrDefault(r => r.TriggerType == 1 && r.LevelId == level);
        bool started = row != null && checkGuide((GuideType)row.Type);
        if (!started) CheckLevelStep(0);
    }

    public bool checkGuide(GuideType t)
    {
        if (t == GuideType.AddStorage && !GameConfig.IsAddStorageOpen) return false;
        if (t == GuideType.Freshman)
        {
            restartGuide(t);
            return true;
        }
        if (IsGuideFinished(t)) return false;
        if (t == GuideType.GoldenLevel)
        {
            Other.GuideGoldenLevel = GameUtils.PlayLevelId;
            Other.Save();
        }
        resumeStep(t);
        return true;
    }

    public void CheckLevelStep(int s)
    {
        if (!GameConfig.IsGuide || !IsRegular) return;
        if (!(s == 1 || (s == 0 && GameConfig.IsOnlyLevel2))) return;
        if ((GameCtrl.Instance.matchLevelData?.collectTotalCount ?? 0) > 0) checkGuide(GuideType.GoldenLevel);
    }

    public void restartGuide(GuideType t)
    {
        SetEntry(t, 1);
        curType = t;
        step(t);
    }

    public void resumeStep(GuideType t)
    {
        var steps = Other.GuideSteps;
        while (steps.Count < (int)GuideType.Num) steps.Add(0);
        if (steps[(int)t] < 1) steps[(int)t] = 1;
        Other.Save();
        curType = t;
        step(t);
    }

    public void step(GuideType t)
    {
        int k = Entry(t);
        Log.Info($"type:{(int)t} guideStep:{k}");
        var ui = UIManager.Instance?.GetUIByName(UIName.GuideUI) as GuideUI ?? UIHelp.Open(UIName.GuideUI) as GuideUI;
        ui?.PlayStep(t, k);
    }

    // ---- ending ----

    public void FinishCurAndNext()
    {
        finishCurStep();
        nextCurStep();
    }

    public void finishCurStep()
    {
        if (curType == GuideType.Invalid || IsGuideFinished(curType)) return;
        var t = curType;
        int k = Entry(t), m = LastStep(t);
        var steps = Other.GuideSteps;
        steps[(int)t] += 1;
        // The first level's last step ends only with the tap that completes a match.
        if (k == m && t == GuideType.Freshman && MatchedInBar() <= 2) steps[(int)t] -= 1;
        Other.Save();
        bool isClose = IsGuideFinished(t);
        (UIManager.Instance?.GetUIByName(UIName.GuideUI) as GuideUI)?.FinishStep(t, k, isClose);
        if (isClose) curType = GuideType.Invalid;
    }

    private static int MatchedInBar() => GameCtrl.Instance.tileRegion?.bottomRegion?.matchedTileList.Count ?? 0;

    public void nextCurStep()
    {
        if (curType != GuideType.Invalid && !IsGuideFinished(curType)) step(curType);
    }
}

/// <summary>Tutorial tracks; the value is the track's index in <see cref="OtherData.GuideSteps"/>.</summary>
public enum GuideType
{
    Invalid = -1,
    Freshman = 0,
    Hint = 1,
    Shuffle = 2,
    ExtraGrid = 3,
    GoldenLevel = 4,
    Deco = 5,
    Undo = 6,
    AddStorage = 7,
    Num = 8,
}
