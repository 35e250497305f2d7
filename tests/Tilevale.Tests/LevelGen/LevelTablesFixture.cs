/*
 * Swaps the static table registry for a copy that a test fills with its own rows. The constructor
 * registers twenty tiles and empty endless and daily tables; Levels, Endless and Daily then turn
 * tuples into tab-separated rows, and Put parses and registers them, replacing the table of that
 * type. The registry is static state, so a test must dispose the fixture before other code relies
 * on the earlier tables.
 */
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.App;

namespace Tilevale.Tests.LevelGen;

/// <summary>
/// Puts hand-made Level, InfinityLevel, DCLevel and Tile tables in the table registry for the registry's chapter
/// logic; forgets the regeneration's kept texts; restores everything on dispose.
/// </summary>
internal sealed class LevelTablesFixture : IDisposable
{
    private const string LevelHeader =
        "Id\tStep1Content\tStep1Seed\tStep1ShapeId\tStep2Content\tStep2Seed\tStep2ShapeId\tStep2AdInterval\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\tQuietfitId\tPaidDownTileDiff";

    /// <summary>
    /// Holds the dictionary itself, taken before the constructor installs a copy, so Put never
    /// touches it and restoring is one assignment.
    /// </summary>
    private readonly Dictionary<Type, TableBase> _previous = GameTable.tableDic;

    public LevelTablesFixture()
    {
        GameTable.tableDic = new Dictionary<Type, TableBase>(_previous);
        LevelBySeed.Reset();
        Put(new TileTable("Tile"), "Id\tUnlockLevel\tColorId", Enumerable.Range(1, 20).Select(i => $"{i}\t1\t{i % 3}"));
        Endless();
        Daily();
    }

    private static void Put<T>(T table, string header, IEnumerable<string> rows) where T : TableBase
    {
        table.CreateTableFromPlainText(string.Join("\n", new[] { header }.Concat(rows)) + "\n");
        GameTable.tableDic[typeof(T)] = table;
        // Runs after registration so that Init finds the new table; a daily table does not trigger
        // it.
        if (table is TileTable or LevelTable or InfinityLevelTable) LogicMng.Instance.ChapterLogic.Init(false);
    }

    /// <summary>
    /// The cells must follow the column order of LevelHeader.
    /// </summary>
    public void Levels(params (int id, string step1, string seeds1, string step2, string seeds2)[] rows) =>
        Put(new LevelTable("Level"), LevelHeader, rows.Select(r => $"{r.id}\t{r.step1}\t{r.seeds1}\t0\t{r.step2}\t{r.seeds2}\t0\t0\t1-3\t0.5\t3\tq\t0"));

    public void Endless(params (int id, int step1Row, int step2Row)[] rows) =>
        Put(new InfinityLevelTable("InfinityLevel"), "Id\tStep1Idx\tStep2Idx\tStep2FailureNum\tDownTileDiff\tFailNumInLevel",
            rows.Select(r => $"{r.id}\t{r.step1Row}\t{r.step2Row}\t2-5\t0.7\t3"));

    public void Daily(params (int id, string content, string seeds)[] rows) =>
        Put(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed", rows.Select(r => $"{r.id}\t120\t{r.content}\t{r.seeds}"));

    public LevelElement Row(int id) => GameTable.GetTable<LevelTable>().GetElement(id)!;

    public void Dispose()
    {
        LevelBySeed.Reset();
        GameTable.tableDic = _previous;
        // Must follow the restored dictionary, or chapter logic would keep the test's rows.
        LogicMng.Instance.ChapterLogic.Init(false);
    }
}
