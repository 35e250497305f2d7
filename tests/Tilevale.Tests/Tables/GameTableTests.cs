/*
 * Loads the game's data tables from texts held in memory and checks their order, overrides,
 * reloads, isolation between runs and errors. A TableTestKit serves the texts through the hooks of
 * TableSources, and GameTable.Init or ForceInit then reads and parses each registered table in
 * turn. Tests that need a special case change the texts before serving them, or swap a hook before
 * the load. The tables and hooks belong to the current game run, which is why the class holds a
 * GameRunFixture for each test.
 */
using Tilevale.Framework;
using Tilevale.Data.Tables;
using Tilevale.Engine;

namespace Tilevale.Tests.Tables;

public class GameTableTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public async Task LoadsEveryShippedTableInRegistrationOrder()
    {
        using var kit = new TableTestKit();
        kit.Serve(TableTestKit.ShippedPlainTexts());
        await GameTable.ForceInit("Table");
        Assert.True(GameTable.IsInit);
        Assert.Null(GameTable.LoadError);
        // tableList keeps the order of loading, so comparing the names in sequence also proves
        // that no table was skipped or loaded twice.
        Assert.Equal(GameTable.Registrations.Select(r => r.Name), GameTable.tableList.Select(t => t.tableName));
        Assert.Equal(35, GameTable.tableDic.Count);
        Assert.NotEmpty(GameTable.GetTable<CardProbabilityTable>().GetAllElement());
        Assert.Equal("DailyRewardUI", GameTable.GetTable<PopupOrderTable>().GetAllElement()[0].Name);
        Assert.Empty(kit.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void RegistersTheThirtyFiveTablesInTheirFixedLoadOrder()
    {
        // Written out by hand instead of taken from the code, so that a moved, added or dropped
        // registration shows up here. The order matters because a failed load leaves the tables
        // before the broken one in place and the later ones missing.
        string[] order =
        {
            "IapShop", "Item", "DailyBonus", "DCLevel", "EndlessTreasure", "InviteGift", "Level", "InfinityLevel",
            "CashRewardAdjust", "PopupOrder", "UserType", "Guide", "Theme", "RankReward", "GoldenTile", "PKReviveCost",
            "PKLevelDiff", "PKRankReward", "NickName", "GoldenPass", "GoldenPassBank", "RoomGroup", "Room", "Furniture",
            "Daily7Rewards", "Tile", "LeagueReward", "ComeBackReward", "LeagueRank", "CarRaceReward", "CarRaceRankExp",
            "BalloonReward", "Card", "CardSet", "CardProbability",
        };
        Assert.Equal(order, GameTable.Registrations.Select(r => r.Name));
        foreach (var (name, create) in GameTable.Registrations)
        {
            var table = create(name);
            // Ties each file name to its classes: "Item" must create an ItemTable whose rows are
            // ItemElement.
            Assert.Equal(name + "Table", table.GetType().Name);
            Assert.Equal(name + "Element", table.ElementType.Name);
            Assert.Equal(name, table.tableName);
        }
    }

    [Fact]
    public async Task GroupFolderOverridesFileByFileWithGroupZeroAsFallback()
    {
        using var kit = new TableTestKit();
        var texts = TableTestKit.ShippedPlainTexts();
        // Only Tile has a file for group 2, so it alone is overridden while the other tables must
        // fall back to group 0.
        texts["Table/2/Tile"] = "Id\tUnlockLevel\tColorId\n77\t1\t1\n";
        kit.Serve(texts);
        TableSources.TableGroup = () => 2;
        await GameTable.ForceInit("Table");
        // The single row 77 shows that the group's file replaces the one of group 0 and is not
        // merged with it.
        Assert.Equal(new[] { 77 }, GameTable.GetTable<TileTable>().GetAllElement().Select(t => t.Id));
        Assert.True(GameTable.GetTable<ItemTable>().GetAllElement().Count > 1);
    }

    [Fact]
    public async Task ReloadReadsTheNewLocationAndParsesAfresh()
    {
        using var kit = new TableTestKit();
        kit.Serve(new Dictionary<string, string>
        {
            ["Table/0/Tile"] = "Id\tUnlockLevel\tColorId\n1\t1\t1\n2\t1\t1\n",
            ["Other/0/TileB"] = "Id\tUnlockLevel\tColorId\n9\t4\t4\n",
        });
        // Init on a single table takes its folder from here; the full load, which would set it, is
        // not run in this test.
        GameTable.bundleName = "Table";
        var tile = new TileTable("Tile");
        await tile.Init();
        var before = tile.GetAllElement();
        await tile.Reload("Other", "TileB");
        Assert.Equal(("Other", "TileB"), (tile.bundleName, tile.tableName));
        Assert.Equal(new[] { 9 }, tile.GetAllElement().Select(e => e.Id));
        // Reload must build a new list: one that a caller already holds is not the one handed out
        // afterwards.
        Assert.NotSame(before, tile.GetAllElement());
        // Id 1 existed only in the first file, so finding it would mean that old rows survived the
        // reload.
        Assert.False(tile.HaveElement(1));
    }

    [Fact]
    public async Task SecondInitLoadsNothingAndForceInitRebuilds()
    {
        using var kit = new TableTestKit();
        kit.Serve(TableTestKit.ShippedPlainTexts());
        await GameTable.Init("Table");
        var items = GameTable.GetTable<ItemTable>();
        int reads = 0;
        // The reader is captured before it is replaced; the counting wrapper would otherwise call
        // itself without end.
        var inner = TableSources.ReadText;
        TableSources.ReadText = p => { reads++; return inner(p); };
        await GameTable.Init("Table");
        Assert.Equal(0, reads);
        Assert.Same(items, GameTable.GetTable<ItemTable>());
        await GameTable.ForceInit("Table");
        // One read for each of the 35 tables: the run is in group 0, so there is no group file to
        // try first.
        Assert.Equal(35, reads);
        Assert.NotSame(items, GameTable.GetTable<ItemTable>());
    }

    [Fact]
    public async Task ARunKeepsItsTablesAndSourcesToItselfWhileAnotherRunLoadsItsOwn()
    {
        using var kit = new TableTestKit();
        kit.Serve(TableTestKit.ShippedPlainTexts());
        await GameTable.ForceInit("Table");
        // These references are compared at the end to show that the other run left this one
        // untouched.
        var items = GameTable.GetTable<ItemTable>();
        var read = TableSources.ReadText;

        // another game (a test running beside this one) begins its own run in its own flow
        var other = await Task.Run(() =>
        {
            // Begins a separate run inside the task's own flow; the writes below must then reach
            // that run and not the one that awaits it.
            GameContext.Begin();
            // Taken before anything is written, to show that the new run starts empty and inherits
            // neither the loaded tables nor the kit's hooks.
            var fresh = (GameTable.IsInit, GameTable.tableDic.Count, GameTable.bundleName,
                SameReader: TableSources.ReadText == read, KitTerms: TableSources.TermExists("no_such_term"));
            TableSources.TermExists = _ => false;
            var tile = new TileTable("Tile");
            tile.CreateTableFromPlainText("Id\tUnlockLevel\tColorId\n9\t4\t4\n");
            GameTable.tableDic[typeof(TileTable)] = tile;
            GameTable.isInit = true;
            return (fresh, Tiles: GameTable.tableDic.Count);
        });

        // Not loaded, no tables, no folder, another reader, and a term check that does not accept
        // the made-up term as the kit's does.
        Assert.Equal((false, 0, "", false, false), other.fresh);
        Assert.Equal(1, other.Tiles);
        Assert.True(GameTable.IsInit);
        Assert.Equal(35, GameTable.tableDic.Count);
        Assert.Same(items, GameTable.GetTable<ItemTable>());
        Assert.Same(read, TableSources.ReadText);
        // The other run set its term check to refuse everything, yet the kit's check is still in
        // force here.
        Assert.True(TableSources.TermExists("no_such_term"));
    }

    [Fact]
    public async Task BrokenTableStopsTheLoadThereWithAClearError()
    {
        using var kit = new TableTestKit();
        var texts = TableTestKit.ShippedPlainTexts();
        var levelLines = texts["Table/0/Level"].Split('\n');
        var row2 = levelLines[2].Split('\t');
        // Columns are counted from 0, so this is the tenth cell; a word where a number is expected
        // makes the parse fail.
        row2[9] = "six";
        levelLines[2] = string.Join('\t', row2);
        texts["Table/0/Level"] = string.Join('\n', levelLines);
        kit.Serve(texts);
        var e = await Assert.ThrowsAsync<TableLoadException>(() => GameTable.ForceInit("Table"));
        Assert.Equal(("Level", 2, 9, "DownTileDiff"), (e.TableName, e.Row, e.Column, e.ColumnName));
        Assert.False(GameTable.IsInit);
        // The exception is both thrown to the caller and kept, so later code can still ask why the
        // load failed.
        Assert.Same(e, GameTable.LoadError);
        // DCLevel is registered before Level and stays usable, while InfinityLevel comes right
        // after it and was never reached.
        Assert.NotNull(GameTable.GetTable<DCLevelTable>());
        Assert.Throws<InvalidOperationException>(() => GameTable.GetTable<InfinityLevelTable>());
        Assert.Contains(kit.LinesAt(LogLevel.Error), l => l.Contains("table Level, row 2 (line 3), column 9 (DownTileDiff)"));
    }

    [Fact]
    public async Task MissingFileInGroupZeroFailsNamingTheTable()
    {
        using var kit = new TableTestKit();
        var texts = TableTestKit.ShippedPlainTexts();
        texts.Remove("Table/0/Item");
        kit.Serve(texts);
        var e = await Assert.ThrowsAsync<TableLoadException>(() => GameTable.ForceInit("Table"));
        Assert.Equal("Item", e.TableName);
        // Item is second in the load order, so only IapShop had been loaded when the file was
        // missed.
        Assert.Single(GameTable.tableDic);
    }

    [Fact]
    public async Task TranslationCheckLogsEachMissingTermAndKeepsLoading()
    {
        using var kit = new TableTestKit();
        kit.Serve(TableTestKit.ShippedPlainTexts());
        // Just these two terms are reported as missing; unlike a broken cell, that is logged and
        // does not stop the load.
        TableSources.TermExists = term => term != "guide_hint" && term != "card_2";
        await GameTable.ForceInit("Table");
        Assert.True(GameTable.IsInit);
        // The lines follow the load order, in which Guide comes before Card.
        Assert.Equal(new[] { "Not Translate Guide Desc guide_hint", "Not Translate Card CardName card_2" }, kit.LinesAt(LogLevel.Error));
        // a term without a text reads as the term itself
        TableSources.Translate = term => term == "guide_hint" ? term : LocalizationUtil.TranslateTable(term);
        Assert.Equal("guide_hint", GameTable.GetTable<GuideTable>().GetElement(5)!.Desc);
    }

    [Fact]
    public void DefaultFileSourceStaysInsideItsFolder()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "Table", "0"));
        File.WriteAllText(Path.Combine(dir.Path, "Table", "0", "Tile.txt"), "x");
        // The path is given without an extension; the reader adds ".txt" itself.
        Assert.Equal("x", TableSources.ReadUnder(dir.Path, "Table/0/Tile"));
        Assert.Null(TableSources.ReadUnder(dir.Path, "Table/0/Item"));
        File.WriteAllText(Path.Combine(dir.Path, "Outside.txt"), "y");
        // Outside.txt does exist, so the null comes from refusing to leave the folder and not from
        // a missing file.
        Assert.Null(TableSources.ReadUnder(Path.Combine(dir.Path, "Table"), "../Outside"));
        // A rooted path is refused even when it points into the folder, to a file that the
        // relative path above can read.
        Assert.Null(TableSources.ReadUnder(dir.Path, Path.Combine(dir.Path, "Table/0/Tile")));
    }
}
