/*
 * Builds the tables, step data and provider that board tests need without loading the game's full
 * content. The row builders turn tuples into tab-separated text under a header, `Table` has the
 * table parse that text, and `Provider` hands the parsed tables to a new `ChapterLogic`. `Shipped`
 * follows the same path with the repository's own table files.
 */
using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.Engine.Testing;

namespace Tilevale.Tests.Board;

/// <summary>Small tables and providers for the board tests.</summary>
internal static class BoardFixtures
{
    /// <summary>A table parsed from tab-separated lines (the first is the header).</summary>
    public static T Table<T>(T table, params string[] lines) where T : TableBase
    {
        // Lines are joined with a bare line feed and the last one is ended too, so callers pass
        // lines without endings.
        table.CreateTableFromPlainText(string.Join("\n", lines) + "\n");
        return table;
    }

    public static TileTable Tiles(params (int Id, int Unlock, int Color)[] rows) =>
        Table(new TileTable("Tile"), new[] { "Id\tUnlockLevel\tColorId" }.Concat(rows.Select(r => $"{r.Id}\t{r.Unlock}\t{r.Color}")).ToArray());

    /// <summary>Ids 1 to n, all unlocked at level 1, colours cycling over three.</summary>
    public static TileTable OpenTiles(int n) => Tiles(Enumerable.Range(1, n).Select(i => (i, 1, i % 3)).ToArray());

    /// <summary>
    /// Values follow the header by position, so a new column needs its cell at the same place in
    /// every row. Both seeds and Step2FailureNum stay empty; row 7 gets the QuietfitId "q7".
    /// </summary>
    public static LevelTable Levels(params (int Id, string Step1, string Step2)[] rows) =>
        Table(new LevelTable("Level"), new[] { "Id\tStep1Content\tStep1Seed\tStep1ShapeId\tStep2Content\tStep2Seed\tStep2ShapeId\tStep2AdInterval\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\tQuietfitId\tPaidDownTileDiff" }
            .Concat(rows.Select(r => $"{r.Id}\t{r.Step1}\t\t0\t{r.Step2}\t\t0\t0\t\t0.5\t3\tq{r.Id}\t0")).ToArray());

    public static InfinityLevelTable Endless(params (int Id, int Step1Idx, int Step2Idx)[] rows) =>
        Table(new InfinityLevelTable("InfinityLevel"), new[] { "Id\tStep1Idx\tStep2Idx\tStep2FailureNum\tDownTileDiff\tFailNumInLevel" }
            .Concat(rows.Select(r => $"{r.Id}\t{r.Step1Idx}\t{r.Step2Idx}\t2-5\t0.7\t3")).ToArray());

    public static ChapterLogic Provider(TileTable? tiles, LevelTable? levels = null, InfinityLevelTable? endless = null)
    {
        var c = new ChapterLogic();
        // The order differs from this method's own parameters: levels, endless, then tiles. Tables
        // left out are passed on as null.
        c.UseTables(levels, endless, tiles);
        return c;
    }

    public static string ShippedTable(string name) => File.ReadAllText(Path.Combine(WindowRun.RepoRoot(), "content", "tables", "0", name + ".tsv"));

    /// <summary>The provider on the shipped Level, InfinityLevel and Tile tables.</summary>
    public static ChapterLogic Shipped()
    {
        // Windows line ends and final newlines go first, so "a\r\nb\r\n" becomes two lines with no
        // blank row after them.
        static string[] L(string t) => t.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        return Provider(Table(new TileTable("Tile"), L(ShippedTable("Tile"))),
            Table(new LevelTable("Level"), L(ShippedTable("Level"))),
            Table(new InfinityLevelTable("InfinityLevel"), L(ShippedTable("InfinityLevel"))));
    }

    public static LevelStep Step(string text, int level, ChapterLogic pools)
    {
        var s = new LevelStep();
        s.SetValue(text, level, pools);
        return s;
    }
}
