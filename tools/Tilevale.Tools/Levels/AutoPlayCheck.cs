using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.Levelgen;

namespace Tilevale.Tools.Levels;

/// <summary>
/// The levels tool's win check: the game's own automatic player plays the level as the level provider gives
/// it (its tile-type pools, stacks and the step the game plays), on a headless board with the normal bar.
/// A level the automatic player loses is not shipped.
/// </summary>
public static class AutoPlayCheck
{
    public const string LevelHeader = "Id\tStep1Content\tStep1Seed\tStep1ShapeId\tStep2Content\tStep2Seed\tStep2ShapeId\tStep2AdInterval\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\tQuietfitId\tPaidDownTileDiff\n";
    public const string EndlessHeader = "Id\tStep1Idx\tStep2Idx\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\n";
    public const string DailyHeader = "Id\tTime\tContent\tSeed\n";

    /// <summary>A table of the given kind read from plain TSV text.</summary>
    public static T Table<T>(string text, Func<string, T> create, string name) where T : TableBase
    {
        var table = create(name);
        table.CreateTableFromPlainText(Tilevale.Data.Tables.TablePacker.Normalise(text));
        return table;
    }

    public static LevelTable Levels(string text) => Table(text, n => new LevelTable(n), "Level");
    public static InfinityLevelTable Endless(string text) => Table(text, n => new InfinityLevelTable(n), "InfinityLevel");
    public static TileTable Tiles(string text) => Table(text, n => new TileTable(n), "Tile");
    public static DCLevelTable Daily(string text) => Table(text, n => new DCLevelTable(n), "DCLevel");

    /// <summary>Builds what the parallel plays share; call once on the calling thread before playing.</summary>
    public static void Prepare() => AutoPlayRunner.Prepare();

    /// <summary>One play of a level of the tables, by the level provider.</summary>
    public static AutoPlayResult Play(AutoPlayLevel level, AutoPlayTables tables) => AutoPlayRunner.Play(level, new AutoPlaySettings(), tables);

    /// <summary>One play of a one-step layout (a versus level) typed from the pools at the given level.</summary>
    public static AutoPlayResult PlayStep(int id, string content, int poolLevel, TileTable tiles)
    {
        var pools = new ChapterLogic();
        pools.UseTables(null, null, tiles);
        return AutoPlayRunner.Play(new AutoPlayLevel(AutoPlayKind.Daily, id), new AutoPlaySettings(), () =>
        {
            var data = new MatchLevelData { ID = id, Chapter = 1, Level = id };
            data.Step1.SetValue(content, poolLevel, pools);
            return data;
        });
    }

    /// <summary>What went wrong with a play, or null when it was won.</summary>
    public static string? Problem(AutoPlayResult r) => r.Won
        ? null
        : $"lost by the automatic player after {r.Taps} taps ({r.FinishRate * 100:F0}% of the step)" + (r.Error != null ? $": {r.Error}" : "");
}
