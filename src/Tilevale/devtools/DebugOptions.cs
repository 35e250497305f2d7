#if DEBUG
using System.Reflection;
using Tilevale.Cards;
using Tilevale.Decor;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Platform;
using Tilevale.Pvp;
using Tilevale.Races;
using Tilevale.Shop;

namespace Tilevale.DevTools;

/// <summary>A row of the debug panel: its group, its label, its place in the group and the step of its number buttons.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class DebugOptionAttribute(string category, string label) : Attribute
{
    public string Category { get; } = category;
    public string Label { get; } = label;
    /// <summary>Place in the category (ascending); int.MaxValue: none given.</summary>
    public int Sort { get; init; } = int.MaxValue;
    /// <summary>Step of the number buttons; 0: the panel's default (1).</summary>
    public int Step { get; init; }
}

public enum PlayerSortRanges { PlayerLevel = 0, PlayerGold = 1, ItemTypeAndNum = 2, SetItem = 3 }
public enum RoomSortRanges { StarCount = 0, RoomId = 1 }
public enum MediationSortRanges { Debugger = 0, BannerDebugger = 1 }

/// <summary>One row of the options object: a property (toggle, number or choice) or a button.</summary>
public sealed record DebugOptionRow(DebugOptionAttribute Option, PropertyInfo? Property, MethodInfo? Method)
{
    public string Name => Property?.Name ?? Method!.Name;
    public bool IsButton => Method != null;
    public Type? ValueType => Property?.PropertyType;
}

/// <summary>
/// The cheat options of the debug panel (debug builds): every public property with a <see cref="DebugOptionAttribute"/>
/// is an editable row, every such method a button. The values it holds itself (scores, counts, the multiplier)
/// are memory only; the rows on saved records save them as noted.
/// </summary>
public sealed class DebugOptions
{
    private bool showIDs;
    private int goldenPassScoreMulti = 10;
    private int pkActivityPlayerNum;
    private int pkActivityScore;
    private int gmPKplayTime = -1;
    private InventoryItemType _setItemType = InventoryItemType.None;
    private int _setItemCount = 1;
    private int rankPlayerNum = 50;
    private int rankScore = 10;

    /// <summary>The registered options of this run (see <see cref="GameContext"/>).</summary>
    public static DebugOptions? Current => GameContext.Current.Find<DebugOptions>();

    /// <summary>Creates the run's options and registers them (start-up, every build that carries them).</summary>
    public static DebugOptions Register()
    {
        var options = Current ?? new DebugOptions();
        GameContext.Current.Set(options);
        return options;
    }

    public static void LogMsg(string s) => Log.Info($"<color=yellow>[GM] {s}</color>");

    public static void LogError(string s) => Log.Error("[GM] " + s);

    // ---- Activity

    [DebugOption("Activity", "Endless-ID显示")]
    public bool EndlessTreasureShowIDS
    {
        get => showIDs;
        set
        {
            showIDs = value;
            if (UIManager.Instance?.GetTopUIName() == UIName.EndlessTreasureUI
                && UIManager.Instance.GetUIByName(UIName.EndlessTreasureUI) is Shop.EndlessTreasureUI treasure)
                treasure.ShowIDS(value);
        }
    }

    [DebugOption("Activity", "CarRace 得分")]
    public int CarRaceScore { get => Logics.Get<CarRaceLogic>().gameScore; set => Logics.Get<CarRaceLogic>().gameScore = value; }

    [DebugOption("Activity", "CarRace 基准时间")]
    public int CarRaceBaseTime { get => Logics.Get<CarRaceLogic>().BASE_TIME; set => Logics.Get<CarRaceLogic>().BASE_TIME = value; }

    [DebugOption("Activity", "CarRace 时间下限")]
    public int CarRaceMinTime { get => Logics.Get<CarRaceLogic>().MIN_BASE_TIME; set => Logics.Get<CarRaceLogic>().MIN_BASE_TIME = value; }

    [DebugOption("Activity", "CarRace 时间上限")]
    public int CarRaceMaxTime { get => Logics.Get<CarRaceLogic>().MAX_BASE_TIME; set => Logics.Get<CarRaceLogic>().MAX_BASE_TIME = value; }

    [DebugOption("Activity", "Balloon 过关得分")]
    public int BalloonScore { get => Logics.Get<BalloonLogic>().SCORE; set => Logics.Get<BalloonLogic>().SCORE = value; }

    [DebugOption("Activity", "Balloon 基准过关次数")]
    public int BalloonBaseLevelCount { get => Logics.Get<BalloonLogic>().BASE_LEVEL_COUNT; set => Logics.Get<BalloonLogic>().BASE_LEVEL_COUNT = value; }

    [DebugOption("Activity", "Balloon 过关统计加分")]
    public int BalloonPassLevelAddCount { get => Logics.Get<BalloonLogic>().PASS_ADD_COUNT; set => Logics.Get<BalloonLogic>().PASS_ADD_COUNT = value; }

    [DebugOption("Activity", "Card token cache")]
    public int TokenCache { get => Records.Get<CardData>().TokenCollectCacheNum; set => Records.Get<CardData>().TokenCollectCacheNum = value; }

    // ---- CakeCoffee

    [DebugOption("CakeCoffee", "游戏获得分数(过关生效)", Sort = 0)]
    public int GameScore { get => Logics.Get<GoldenLogic>().gameScore; set => Logics.Get<GoldenLogic>().gameScore = value; }

    // ---- 基础

    [DebugOption("基础", "FPS")]
    public bool ShowFPS { get => AppConfig.debugMode && GMTools.isOpenDebug && AppConfig.showFPS; set => AppConfig.showFPS = value; }

    /// <summary>Info and debug lines in this game's log ("--debug InfoLog=false" switches them off once the game is up).</summary>
    [DebugOption("基础", "Info 日志")]
    public bool InfoLog { get => Log.InfoEnabled; set => Log.InfoEnabled = value; }

    /// <summary>The cheat window open or shut (with "--gm", so a start argument can show it).</summary>
    [DebugOption("基础", "GM 窗口")]
    public bool GMWindow
    {
        get => GMTools.Instance?.isOpenGMWindow ?? false;
        set
        {
            var gm = GMTools.StartGM();
            if (gm != null && gm.isOpenGMWindow != value) gm.OnGMButton();
        }
    }

    /// <summary>The cheat window's shop list in place of its fields.</summary>
    [DebugOption("基础", "GM 商店列表")]
    public bool GMShopList
    {
        get => GMTools.Instance?.IsShowShop ?? false;
        set
        {
            if (GMTools.Instance is { } gm) gm.IsShowShop = value;
        }
    }

    // ---- GoldenPass

    [DebugOption("GoldenPass", "分数倍率", Sort = 0)]
    public int GoldenPassScoreMulti { get => goldenPassScoreMulti; set => goldenPassScoreMulti = value; }

    [DebugOption("GoldenPass", "增加分数", Sort = 1)]
    public void AddGoldenPassScore()
    {
        // Only this press's pass score is added, never keys the running level has collected.
        var pass = Logics.Get<GoldenPassLogic>();
        pass.gameScore = 0;
        var ctrl = GameCtrl.Instance;
        int before = ctrl.activityScoreMulti;
        ctrl.activityScoreMulti = goldenPassScoreMulti;
        try
        {
            pass.UpdateGameScoreAdd();
        }
        finally
        {
            ctrl.activityScoreMulti = before;
        }
    }

    // ---- 对战活动

    [DebugOption("对战活动", "指定总共游玩次数", Step = 1)]
    public int PKLevel { get => Records.Get<PKActivityData>().TotalPlayCount; set => Records.Get<PKActivityData>().TotalPlayCount = Math.Abs(value); }

    [DebugOption("对战活动", "PKActivity分数", Sort = 2)]
    public int PKActivityScore { get => pkActivityScore; set => pkActivityScore = value; }

    [DebugOption("对战活动", "发送分数给服务器", Sort = 3)]
    public void C2SUpdatePKScore() => ScoreExercises.AddAndUpdatePKMyScore(pkActivityScore);

    [DebugOption("对战活动", "PKActivity人数", Sort = 4)]
    public int PKActivityPlayerNum { get => pkActivityPlayerNum; set => pkActivityPlayerNum = value; }

    [DebugOption("对战活动", "发送增加人数服务器", Sort = 5)]
    public void C2SUpdatePKOthers() => _ = ScoreExercises.AddAndOtherUpdatePKScore(pkActivityPlayerNum);

    [DebugOption("对战活动", "设置连胜等级", Sort = 6)]
    public int PKWinStreakLevel { get => Records.Get<PKActivityData>().WinningStreakLevel; set => Records.Get<PKActivityData>().WinningStreakLevel = value; }

    [DebugOption("对战活动", "修改机器人对战活动播放时间", Sort = 12)]
    public int GMPKplayTime { get => gmPKplayTime; set => gmPKplayTime = value; }

    [DebugOption("对战活动", "输出对战信息", Sort = 12)]
    public void LogSomeVal() => Pvp.PKGameCtrl.Instance.LogSomeVal();

    // ---- Player 信息

    [DebugOption("Player 信息", "Level", Sort = (int)PlayerSortRanges.PlayerLevel, Step = 1)]
    public int PlayerLevel
    {
        get => Records.Get<PlayerData>().Level;
        set
        {
            Records.Get<PlayerData>().Level = Math.Max(1, value);
            Records.Get<PlayerData>().Save();
        }
    }

    [DebugOption("Player 信息", "金币", Sort = (int)PlayerSortRanges.PlayerGold, Step = 1)]
    public int PlayerGold
    {
        get => Records.Get<PlayerData>().Cash;
        set
        {
            Records.Get<PlayerData>().Cash = Math.Max(0, value);
            Records.Get<PlayerData>().Save();
            UIHelp.UpdateLogicCashToDisplay();
        }
    }

    [DebugOption("Player 信息", "去广告等级", Step = 1)]
    public int NoAdGrade
    {
        get => Records.Get<OtherData>().noAdGrade;
        set
        {
            Records.Get<OtherData>().noAdGrade = value;
            Records.Get<OtherData>().RemoveAdTipTime = DateTimeUtil.Now;
            Records.Get<OtherData>().Save();
        }
    }

    [DebugOption("Player 信息", "道具类型", Sort = (int)PlayerSortRanges.ItemTypeAndNum, Step = 1)]
    public InventoryItemType SetItemType
    {
        get => _setItemType;
        set
        {
            _setItemType = value;
            _setItemCount = CurrentCount(value);
        }
    }

    [DebugOption("Player 信息", "道具数量", Sort = (int)PlayerSortRanges.ItemTypeAndNum, Step = 1)]
    public int SetItemCount { get => _setItemCount; set => _setItemCount = value; }

    [DebugOption("Player 信息", "设置道具", Sort = (int)PlayerSortRanges.SetItem)]
    public void SetPlayerItem()
    {
        var player = Records.Get<PlayerData>();
        if (_setItemType == InventoryItemType.RemoveAd)
        {
            player.IsRemoveAd = _setItemCount > 0;
            player.Save();
            return;
        }
        player.SetItemNum(_setItemType, _setItemCount);
        player.Save();
    }

    [DebugOption("Player 信息", "一键过关(P)", Sort = (int)PlayerSortRanges.SetItem)]
    public void PassGame()
    {
        switch (GameUtils.PlayType)
        {
            case LevelKind.Regular:
            case LevelKind.DC:
                if (GameCtrl.Instance.isGaming) _ = GameCtrl.Instance.finish(0);
                break;
            case LevelKind.PK:
                Pvp.PKGameCtrl.Instance.SomeBodyWin(true);
                break;
        }
    }

    /// <summary>The player's holding of <paramref name="type"/> as the count row shows it.</summary>
    private static int CurrentCount(InventoryItemType type)
    {
        var p = Records.Get<PlayerData>();
        return type switch
        {
            InventoryItemType.Life => p.Life,
            InventoryItemType.UnlimitedLife => p.Lives.getUnlimitedLifeLeft(),
            InventoryItemType.Cash => p.Cash,
            InventoryItemType.RemoveAd => p.IsRemoveAd ? 1 : 0,
            _ when PlayerData.isUnlimitedTimeType(type) => p.getUnlimitedItemLeftSeconds(type),
            _ => p.ItemDict.GetValueOrDefault(type),
        };
    }

    // ---- Rank

    [DebugOption("Rank", "增加Rank人数", Sort = 0)]
    public int RankPlayerNum { get => rankPlayerNum; set => rankPlayerNum = value; }

    [DebugOption("Rank", "发送增加人数服务器", Sort = 1)]
    public void C2SUpdateOthers() => _ = ScoreExercises.AddAndOtherUpdateScore(rankPlayerNum);

    [DebugOption("Rank", "设置Rank分数", Sort = 2)]
    public int RankScore { get => rankScore; set => rankScore = value; }

    [DebugOption("Rank", "发送分数服务器", Sort = 3)]
    public void C2SUpdateScore() => ScoreExercises.AddAndUpdateMyScore(rankScore);

    // ---- Room 信息

    [DebugOption("Room 信息", "星星数量", Sort = (int)RoomSortRanges.StarCount, Step = 1)]
    public int StarCount
    {
        get => Records.Get<DecorData>().Star;
        set
        {
            Records.Get<DecorData>().Star = value;
            Records.Get<DecorData>().Save();
        }
    }

    [DebugOption("Room 信息", "房间序号", Sort = (int)RoomSortRanges.RoomId, Step = 1)]
    public int RoomId
    {
        get => Records.Get<DecorData>().UnlockedRooms?.Count ?? 0;
        set
        {
            var decor = Records.Get<DecorData>();
            decor.UnlockedRooms ??= new List<int>();
            if (value != decor.UnlockedRooms.Count) Logics.Get<DecorLogic>().Developer.UnlockToRoomIDX(value);
            decor.Save();
        }
    }

    // ---- TenWin

    [DebugOption("TenWin", "TenWin分数", Sort = 0)]
    public int TenWinScore
    {
        get => Records.Get<TenWinData>().Streak;
        set
        {
            Records.Get<TenWinData>().Streak = Math.Clamp(value, 0, GameConfig.TenWin.Streak);
            Records.Get<TenWinData>().Save();
        }
    }

    // ---- Ad

    [DebugOption("Ad", "MediationDebugger", Sort = (int)MediationSortRanges.Debugger)]
    public void LaunchDebugger() => AdMng.Instance.ShowDebugger();

    [DebugOption("Ad", "MediationBannerDebugger", Sort = (int)MediationSortRanges.BannerDebugger)]
    public void LaunchBannerDebugger() => AdMng.Instance.ShowBannerDebugger();

    // ---- the rows as the panel and the command line see them

    /// <summary>Every row, by category in first-seen order, then by sort key, then in declaration order.</summary>
    // A cache, not state: the rows are read from this class's own attributes, the same for every run and never
    // changed, so the reflection runs once per process rather than at each lookup.
    public static IReadOnlyList<DebugOptionRow> Rows { get; } = BuildRows();

    private static List<DebugOptionRow> BuildRows()
    {
        var rows = new List<DebugOptionRow>();
        foreach (var m in typeof(DebugOptions).GetMembers(BindingFlags.Public | BindingFlags.Instance).OrderBy(m => m is PropertyInfo pi ? pi.GetMethod?.MetadataToken ?? 0 : m.MetadataToken))
        {
            if (m.GetCustomAttribute<DebugOptionAttribute>() is not { } a) continue;
            if (m is PropertyInfo p) rows.Add(new DebugOptionRow(a, p, null));
            else if (m is MethodInfo mi && mi.GetParameters().Length == 0) rows.Add(new DebugOptionRow(a, null, mi));
        }
        var categories = rows.Select(r => r.Option.Category).Distinct().ToList();
        return rows.Select((r, i) => (r, i)).OrderBy(x => categories.IndexOf(x.r.Option.Category)).ThenBy(x => x.r.Option.Sort).ThenBy(x => x.i)
            .Select(x => x.r).ToList();
    }

    /// <summary>The row named by its member name (any case) or its label; null when there is none.</summary>
    public static DebugOptionRow? Find(string name) =>
        Rows.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase))
        ?? Rows.FirstOrDefault(r => r.Option.Label == name);

    /// <summary>The row's value as text (a button has none).</summary>
    public string? Read(DebugOptionRow row) =>
        row.Property?.GetValue(this) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Sets a row from text (true/false or 1/0 for a toggle, a whole number, an enumeration member's name or
    /// number) or presses a button (its value must be empty or "press"); false with a reason when the text
    /// does not fit the row.
    /// </summary>
    public bool Apply(DebugOptionRow row, string value, out string? why)
    {
        why = null;
        if (row.Method != null)
        {
            if (value.Length > 0 && value != "press")
            {
                why = row.Name + " is a button: give no value or \"press\"";
                return false;
            }
            row.Method.Invoke(this, null);
            return true;
        }
        if (!TryParse(row.ValueType!, value, out object? parsed))
        {
            why = row.Name + " takes " + Describe(row.ValueType!) + ", not \"" + value + "\"";
            return false;
        }
        row.Property!.SetValue(this, parsed);
        return true;
    }

    internal static bool TryParse(Type type, string text, out object? value)
    {
        value = null;
        if (type == typeof(bool))
        {
            if (text is "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase)) value = true;
            else if (text is "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase)) value = false;
        }
        else if (type == typeof(int))
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out int n)) value = n;
        }
        else if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: true, out object? e) && Enum.IsDefined(type, e!))
        {
            value = e;
        }
        return value != null;
    }

    private static string Describe(Type t) =>
        t == typeof(bool) ? "true or false" : t == typeof(int) ? "a whole number" : "one of " + string.Join(", ", Enum.GetNames(t));
}
#endif
