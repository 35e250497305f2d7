namespace Tilevale.Framework.TrackEvents;

/// <summary>Kind of the level being played.</summary>
public enum LevelKind
{
    None = 0,
    Regular = 1,
    DC = 2,
    PK = 3,
}

/// <summary>
/// What the track helpers read from the rest of the game: the running level (game flow), the player record,
/// statistics, the level table and the screen stack. <see cref="TrackHelper.Context"/> holds the one in use;
/// the game wires its real records in at start-up.
/// </summary>
public interface ITrackContext
{
    // Running level (game flow).
    LevelKind PlayType { get; set; }
    LevelKind PlayingType { get; set; }
    int PlayLevelId { get; set; }
    int PlayerLevelInGame { get; set; }

    /// <summary>True when the running puzzle level lies below the player's level (so also for negative ids).</summary>
    bool IsRegularReplay() => TrackHelper.GetRunningPuzzleLevel() < PlayerLevel;

    // Player record.
    int PlayerLevel { get; }
    int Cash { get; }
    int Life { get; }

    /// <summary>Item counts of the player's inventory by type.</summary>
    IReadOnlyDictionary<InventoryItemType, int> ItemDict { get; }

    int UnlimitedLifeLeftSeconds { get; }
    int GetUnlimitedItemLeftSeconds(InventoryItemType type);
    int DoubleScoreLeftSeconds { get; }

    /// <summary>Whether the unlimited item of this type has been used in the running game (board).</summary>
    bool IsUnlimitedItemUsedInGame(InventoryItemType type);

    // Statistics.
    int LevelReplayStartNum { get; }

    /// <summary>Start count of the running level's statistics; null when no level statistics exist.</summary>
    int? LevelStartTimes { get; }

    /// <summary>Items of this type the running level has used; 0 when absent.</summary>
    int GetLevelStatInventoryNum(InventoryItemType type);

    // Level table.

    /// <summary>The two step contents of a level row, or null when the level provider has no such row.</summary>
    (string Step1Content, string Step2Content)? GetLevelContent(int levelId);

    // Screen stack.
    bool IsScreenOpen(string uiName);
}

/// <summary>
/// Context used until the start-up puts <c>GameTrackContext</c> (app/) in (and in tests): keeps the
/// running-level fields in memory and answers nothing else (no level, no items, no statistics, no screens).
/// </summary>
public class NullTrackContext : ITrackContext
{
    public LevelKind PlayType { get; set; }
    public LevelKind PlayingType { get; set; }
    public int PlayLevelId { get; set; }
    public int PlayerLevelInGame { get; set; }
    public int PlayerLevel => 0;
    public int Cash => 0;
    public int Life => 0;
    public IReadOnlyDictionary<InventoryItemType, int> ItemDict { get; } = new Dictionary<InventoryItemType, int>();
    public int UnlimitedLifeLeftSeconds => 0;
    public int GetUnlimitedItemLeftSeconds(InventoryItemType type) => 0;
    public int DoubleScoreLeftSeconds => 0;
    public bool IsUnlimitedItemUsedInGame(InventoryItemType type) => false;
    public int LevelReplayStartNum => 0;
    public int? LevelStartTimes => null;
    public int GetLevelStatInventoryNum(InventoryItemType type) => 0;
    public (string Step1Content, string Step2Content)? GetLevelContent(int levelId) => null;
    public bool IsScreenOpen(string uiName) => false;
}

/// <summary>Booster prices in coins; the analytics worth of an item is built on them.</summary>
public interface IBoosterPrices
{
    int HintCash { get; }
    int GridCash { get; }
    int ShuffleCash { get; }
    int UndoCash { get; }
    int AddStorageCash { get; }
}

/// <summary>The booster prices of the tunable settings, read on every call.</summary>
public sealed class GameConfigBoosterPrices : IBoosterPrices
{
    public int HintCash => GameConfig.HintCash;
    public int GridCash => GameConfig.GridCash;
    public int ShuffleCash => GameConfig.ShuffleCash;
    public int UndoCash => GameConfig.UndoCash;
    public int AddStorageCash => GameConfig.AddStorageCash;
}
