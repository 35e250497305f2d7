using Tilevale.Analytics;

namespace Tilevale.App;

/// <summary>
/// The game's track context: the player record, statistics, the level table and the screen stack answer
/// from the live records on every call. The running-level fields are kept here in memory; the game flow
/// sets them when a level is chosen and the track helper brackets each level.
/// </summary>
/// <remarks>
/// The running level's statistics record comes from the level statistics collector: <see cref="RunningLevelStat"/>
/// answers none before the run's first level start. The items used in the running game come from
/// the booster rules (<c>HintLogic</c>) and level rows from the level provider (<c>ChapterLogic</c>), which
/// maps the ids beyond the Level table through the endless table.
/// </remarks>
public sealed class GameTrackContext : ITrackContext
{
    public LevelKind PlayType { get; set; }
    public LevelKind PlayingType { get; set; }
    public int PlayLevelId { get; set; }
    public int PlayerLevelInGame { get; set; }

    /// <summary>The running level's statistics record; null before the first level start.</summary>
    public Func<LevelStatInfo?> RunningLevelStat { get; set; } = () => LogicMng.Instance.LevelStatLogic.GetCurLevelStatInfo();

    /// <summary>Whether the running game has used the unlimited item of this type.</summary>
    public Func<InventoryItemType, bool> UnlimitedItemUsedInGame { get; set; } = type => LogicMng.Instance.HintLogic.isUnlimitedItemUsedInGame(type);

    /// <summary>The level row the level provider plays for an id; null when there is none.</summary>
    public Func<int, LevelElement?> LevelElementOf { get; set; } = id => LogicMng.Instance.ChapterLogic.GetLevelElement(id);

    private static PlayerData Player => DataMng.Instance.PlayerData;

    public int PlayerLevel => Player.Level;
    public int Cash => Player.Cash;
    public int Life => Player.Life;
    public IReadOnlyDictionary<InventoryItemType, int> ItemDict => Player.ItemDict;
    public int UnlimitedLifeLeftSeconds => Player.Lives.getUnlimitedLifeLeft();
    public int GetUnlimitedItemLeftSeconds(InventoryItemType type) => Player.getUnlimitedItemLeftSeconds(type);

    /// <summary>Whole seconds left of the double-score bonus saved in the shared record; 0 once it has ended.</summary>
    public int DoubleScoreLeftSeconds
    {
        get
        {
            var end = DataMng.Instance.OtherData.DoubleScoreTime;
            var now = SaveClock.Now;
            if (end <= now) return 0;
            double s = (end - now).TotalSeconds;
            return s >= int.MaxValue ? int.MaxValue : (int)s;
        }
    }

    public bool IsUnlimitedItemUsedInGame(InventoryItemType type) => UnlimitedItemUsedInGame(type);

    public int LevelReplayStartNum => DataMng.Instance.StatData.LevelReplayStartNum;

    public int? LevelStartTimes => RunningLevelStat()?.StartTimes;

    public int GetLevelStatInventoryNum(InventoryItemType type)
    {
        var stat = RunningLevelStat();
        return stat != null && stat.InventoryNumDic.TryGetValue(type, out var n) ? n : 0;
    }

    public (string Step1Content, string Step2Content)? GetLevelContent(int levelId)
    {
        var row = LevelElementOf(levelId);
        return row == null ? null : (row.Step1Content, row.Step2Content);
    }

    public bool IsScreenOpen(string uiName) => UIManager.Instance?.GetUIByName(uiName) != null;

    /// <summary>The Level table row of <paramref name="levelId"/>; null before the tables are loaded or when absent.</summary>
    public static LevelElement? LevelTableRow(int levelId)
    {
        if (!GameTable.tableDic.TryGetValue(typeof(LevelTable), out var table)) return null;
        return ((LevelTable)table).GetElement(levelId);
    }

    /// <summary>
    /// Puts the game's context in force, unless it already is (a restart in place keeps the running-level
    /// fields, like the rest of the static state). The running-level fields of the context it replaces carry over.
    /// </summary>
    public static GameTrackContext Install()
    {
        var previous = TrackHelper.Context;
        if (previous is GameTrackContext current) return current;
        var ctx = new GameTrackContext
        {
            PlayType = previous.PlayType,
            PlayingType = previous.PlayingType,
            PlayLevelId = previous.PlayLevelId,
            PlayerLevelInGame = previous.PlayerLevelInGame,
        };
        TrackHelper.Context = ctx;
        return ctx;
    }
}
