/*
 * Checks how a table turns its text into rows, and what callers see when the text is bad or a key
 * is missing. Most tests open a TableTestKit, which supplies the cipher key and collects log
 * lines, then load a small table through Load or straight from plain text and query it.
 * CreateTable takes enciphered text, while CreateTableFromPlainText starts after that step. Later
 * tests call the static cell parsers of ElementBase directly, since the rules for lists, vectors
 * and decimals are easier to pin there than through whole tables.
 */
using Microsoft.Xna.Framework;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Tests.Tables;

public class TableLoaderTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private const string TileHeader = "Id\tUnlockLevel\tColorId\n";

    /// <summary>
    /// Goes through the enciphered entry point, so deciphering is covered too, and hands back the
    /// same instance to allow loading in one expression.
    /// </summary>
    private static T Load<T>(T table, string plain) where T : TableBase
    {
        table.CreateTable(TableTestKit.Encipher(plain));
        return table;
    }

    [Fact]
    public void ReadsRowsSkipsHeaderAndDigestsTheSplitText()
    {
        using var kit = new TableTestKit();
        // One row ends in CR LF and the other in LF alone, so both line breaks are split in the
        // same text.
        string plain = TileHeader + "1\t1\t2\r\n2\t5\t3\n";
        var t = Load(new TileTable("Tile"), plain);
        Assert.Equal(new[] { 1, 2 }, t.GetAllElement().Select(e => e.Id));
        Assert.Equal(5, t.GetElement(2)!.UnlockLevel);
        // tableData keeps the header at index 0, so two data rows make three entries, and the
        // final line break adds none.
        Assert.Equal(3, t.tableData.Count);
        // The digest is taken over the split lines joined by a plain LF, without the CR and
        // without the final break, so it does not depend on the line endings.
        Assert.Equal(SecurityUtil.CalcMD5(TileHeader + "1\t1\t2\n2\t5\t3"), t.MD5);
    }

    [Theory]
    [InlineData("1\t2\t34")]
    [InlineData("1\t2\t34\n")]
    public void TheLastCellKeepsItsLastCharacterWithOrWithoutAFinalLineBreak(string rows)
    {
        using var kit = new TableTestKit();
        // A two-digit last cell shows a lost character: cutting one off at the end of the text
        // would read 3 instead of 34.
        var t = Load(new TileTable("Tile"), TileHeader + rows);
        Assert.Equal(34, t.GetElement(1)!.ColorId);
        Assert.Single(t.GetAllElement());
    }

    [Fact]
    public void LoneCarriageReturnAndSpacesStayInTheCell()
    {
        using var kit = new TableTestKit();
        // A CR counts as part of a line break only directly before LF. The one inside "a\rb" is
        // cell text, and the leading space is not trimmed.
        var t = Load(new ItemTable("Item"), "Id\tName\tIcon\n1\t Cash\ta\rb\n");
        Assert.Equal(" Cash", t.GetElement(1)!.Name);
        Assert.Equal("a\rb", t.GetElement(1)!.Icon);
    }

    [Fact]
    public void DuplicateKeyTakesTheLastRowAtTheFirstPosition()
    {
        using var kit = new TableTestKit();
        // The keys come in the order 5, 3, 5. The second 5 replaces the values of the first but
        // keeps its place, so the list is 5, 3 and the first entry holds 9.
        var t = Load(new TileTable("Tile"), TileHeader + "5\t1\t1\n3\t1\t1\n5\t9\t9\n");
        var all = t.GetAllElement();
        Assert.Equal(new[] { 5, 3 }, all.Select(e => e.Id));
        Assert.Equal(9, all[0].UnlockLevel);
    }

    [Fact]
    public void EmptyKeyAndNumberCellsReadZeroAndEmptyListsAreEmpty()
    {
        using var kit = new TableTestKit();
        // Two tabs make three empty cells, so this is a full row with key 0 and not a blank line.
        var tiles = Load(new TileTable("Tile"), TileHeader + "\t\t\n");
        Assert.True(tiles.HaveElement(0));
        Assert.Equal(0, tiles.GetElement(0)!.UnlockLevel);

        var users = Load(new UserTypeTable("UserType"), "Id\tDailyBonusRatio\tChapterBonusRatio\n1\t\t0.5|2\n");
        Assert.Empty(users.GetElement(1)!.DailyBonusRatio);
        Assert.Equal(new[] { 0.5f, 2f }, users.GetElement(1)!.ChapterBonusRatio);

        var popups = Load(new PopupOrderTable("PopupOrder"),
            "Name\tMainOrder\tLevelStartOrder\tNextLevelOrder\tLevelClearOrder\tForegroundOrder\tEat\n\t1\t0\t0\t0\t0\t0\n");
        // For a table with a text key the empty cell is a key in its own right and can be looked
        // up.
        Assert.True(popups.HaveElement(""));
        Assert.Equal(1, popups.GetElement("")!.MainOrder);
    }

    /// <summary>
    /// Rows count the header as 0 and columns start at 0. A list cell "2|" fails because nothing
    /// follows the bar. The blank line in the fourth case is one empty cell: its key reads as 0, so
    /// the first missing cell is column 1, UnlockLevel. Spaces are not trimmed from numbers, so "
    /// 1" fails at Id.
    /// </summary>
    public static TheoryData<string, string, int, int, string> BadRows => new()
    {
        // table, plain text, row, column, column name
        { "Room", "Id\tPriority\tMutex\ttitle\tRemote\tRoomName\tRoomAssetPath\tLightAssetPath\tUnlockOrder\tRewardType\tRewardNum\n1\t1\t2|\tt\t0\tr\ta\tl\t1\tCash\t1\n", 1, 2, "Mutex" },
        { "Tile", TileHeader + "1\t1\t1\n2\tx\t1\n", 2, 1, "UnlockLevel" },
        { "Tile", TileHeader + "1\t1\n", 1, 2, "ColorId" },
        { "Tile", TileHeader + "1\t1\t1\n\n2\t1\t1\n", 2, 1, "UnlockLevel" },
        { "Tile", TileHeader + "1.5\t1\t1\n", 1, 0, "Id" },
        { "Tile", TileHeader + " 1\t1\t1\n", 1, 0, "Id" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void BadRowFailsTheLoadNamingTableRowAndColumn(string table, string plain, int row, int column, string columnName)
    {
        using var kit = new TableTestKit();
        var t = GameTable.Registrations.Single(r => r.Name == table).Create(table);
        var e = Assert.Throws<TableLoadException>(() => t.CreateTable(TableTestKit.Encipher(plain)));
        Assert.Equal((table, row, column, columnName), (e.TableName, e.Row, e.Column, e.ColumnName));
        Assert.Contains($"table {table}, row {row}", e.Message);
        Assert.Contains($"column {column} ({columnName})", e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    public void UndecipherableOrEmptyTextFails(string plainOrGarbage)
    {
        using var kit = new TableTestKit();
        // An attribute cannot call Encipher, so "" stands for the enciphered empty text. That
        // checks the empty content itself, not an empty input string.
        string text = plainOrGarbage.Length == 0 ? TableTestKit.Encipher("") : plainOrGarbage;
        var e = Assert.Throws<TableLoadException>(() => new TileTable("Tile").CreateTable(text));
        Assert.Equal("Tile", e.TableName);
        // This text is well-formed cipher text made with another key, which must end in the same
        // exception type as garbage does.
        var wrongKey = SecurityUtil.Encrypt(TileHeader, new string('w', 32), TableTestKit.Iv);
        Assert.Throws<TableLoadException>(() => new TileTable("Tile").CreateTable(wrongKey));
    }

    [Fact]
    public void SharedListIsBuiltOnceAndKeepsCallerReordering()
    {
        using var kit = new TableTestKit();
        var t = Load(new TileTable("Tile"), TileHeader + "1\t1\t1\n2\t1\t1\n3\t1\t1\n");
        var list = t.GetAllElement();
        // Sorts the table's own list in place. The next two checks depend on that: the same object
        // comes back, still in the caller's order 3, 2, 1.
        list.Sort((a, b) => b.Id.CompareTo(a.Id));
        Assert.Same(list, t.GetAllElement());
        Assert.Equal(3, t.GetAllElement()[0].Id);
        // A new load drops the shared list, so the reordering is lost and the file order is back.
        t.CreateTableFromPlainText(TileHeader + "1\t1\t1\n2\t1\t1\n");
        Assert.NotSame(list, t.GetAllElement());
        Assert.Equal(1, t.GetAllElement()[0].Id);
    }

    [Fact]
    public void MissingKeyWarnsOnceNamingTableAndKeyWhileHaveElementIsSilent()
    {
        using var kit = new TableTestKit();
        // Builds a text of the header alone from the schema, which gives a table that loads with
        // no rows.
        var t = Load(new LevelTable("Level"), string.Join('\t', TableSchema.Columns(typeof(LevelElement)).Select(c => c.Name)) + "\n");
        Assert.False(t.HaveElement(501));
        // Has to come before GetElement, which logs the warning that HaveElement must not cause.
        Assert.Empty(kit.LinesAt(LogLevel.Warn));
        Assert.Null(t.GetElement(501));
        Assert.Equal(new[] { "Level表格中找不到主key为 501 的Element" }, kit.LinesAt(LogLevel.Warn));
    }

    /// <summary>
    /// The column field holds the raw term and the property of a different spelling gives the
    /// translation. Each message ends in a space because the term is appended to it.
    /// </summary>
    public static TheoryData<string, string, string, string> TranslatedColumns => new()
    {
        // table, term column, translated property, error message
        { "Guide", "desc", "Desc", "Not Translate Guide Desc " },
        { "IapShop", "title", "Title", "Not Translate IapShop Title " },
        { "Theme", "theme_title", "Theme_title", "Not Translate Theme Theme_title " },
        { "NickName", "nickName", "NickName", "Not Translate NickName NickName " },
        { "RoomGroup", "title", "Title", "Not Translate RoomGroup Title " },
        { "Room", "title", "Title", "Not Translate Room Title " },
        { "Card", "cardName", "CardName", "Not Translate Card CardName " },
        { "CardSet", "cardSetName", "CardSetName", "Not Translate CardSet CardSetName " },
    };

    [Theory]
    [MemberData(nameof(TranslatedColumns))]
    public void TranslatedColumnsCheckTheirTermAndTranslateUnderTheTablePrefix(string table, string column, string property, string message)
    {
        using var kit = new TableTestKit();
        // Only this one term is unknown. The sample cells of the other columns count as existing
        // terms, so a single error must come from the column under test.
        TableSources.TermExists = term => term != "no_such_term";
        TableSources.Translate = term => "T:" + term;
        var t = GameTable.Registrations.Single(r => r.Name == table).Create(table);
        var prop = t.ElementType.GetProperty(property)!;

        t.CreateTableFromPlainText(TableColumnsTests.SamplePlainText(table, column, "no_such_term"));
        t.CheckTranslateString();
        Assert.Equal(new[] { message + "no_such_term" }, kit.LinesAt(LogLevel.Error));
        var row = t.CreateRowObject(t.tableData[1]);
        Assert.Equal("T:no_such_term", prop.GetValue(row));

        // Clears the first error so that the empty term is judged alone. It must log nothing and
        // read as "", where passing it to Translate would give "T:".
        kit.Lines.Clear();
        t.CreateTableFromPlainText(TableColumnsTests.SamplePlainText(table, column, ""));
        t.CheckTranslateString();
        Assert.Empty(kit.Lines);
        Assert.Equal("", prop.GetValue(t.CreateRowObject(t.tableData[1])));
    }

    [Fact]
    public void TablesWithoutTermsCheckNothing()
    {
        using var kit = new TableTestKit();
        // No term exists here, so a table outside the translated list would log an error if it
        // checked a column at all.
        TableSources.TermExists = _ => false;
        var translated = TranslatedColumns.Select(r => (string)r[0]).ToHashSet();
        foreach (var (name, create) in GameTable.Registrations.Where(r => !translated.Contains(r.Name)))
        {
            var t = create(name);
            t.CreateTableFromPlainText(TableColumnsTests.SamplePlainText(name));
            t.CheckTranslateString();
        }
        Assert.Empty(kit.Lines);
    }

    [Fact]
    public void OnInitRunsOnceAfterTheNextParse()
    {
        using var kit = new TableTestKit();
        var t = new TileTable("Tile");
        int calls = 0;
        // The table passes itself to the handler. Two loads follow but the count stays at 1, so a
        // handler has to be added again for each load it should follow.
        t.OnInit += table => { Assert.Same(t, table); calls++; };
        t.OnError += (_, _) => { };
        Load(t, TileHeader + "1\t1\t1\n");
        Load(t, TileHeader + "1\t1\t1\n");
        Assert.Equal(1, calls);
        Assert.False(t.HasPendingCallbacks);
    }

    [Fact]
    public void CellParsersFollowTheListAndVectorConventions()
    {
        // Too few parts give the zero vector and surplus parts are ignored, but an empty part
        // still throws, as in "1|2|" below.
        Assert.Equal(Vector3.Zero, ElementBase.CreateVector3("1|2"));
        Assert.Equal(new Vector3(1, 2, 3), ElementBase.CreateVector3("1|2|3|4"));
        Assert.Equal(new Vector2(-4, 5), ElementBase.CreateVector2("-4|5"));
        Assert.Equal(Vector4.Zero, ElementBase.CreateVector4(""));
        // The outer list splits on "||" and the inner one on "|". In "a|||b" the first two bars
        // separate, leaving "|b", which becomes "" and "b". Text lists keep such empty pieces,
        // while number lists reject them.
        Assert.Equal(new[] { new[] { 1, 2 }, new[] { 3 } }, ElementBase.CreateIntArray2("1|2||3"));
        Assert.Equal(new[] { new[] { "a" }, new[] { "", "b" } }, ElementBase.CreateStringArray2("a|||b"));
        Assert.Equal(new[] { "a", "", "b" }, ElementBase.CreateStringArray("a||b"));
        Assert.Empty(ElementBase.CreateStringArray(""));
        Assert.Equal(new[] { 0.25f, -1f }, ElementBase.CreateFloatArray("0.25|-1"));
        foreach (var bad in new[] { "1|", "|1", "1||2", "a", "1,5" })
            Assert.Throws<FormatException>(() => ElementBase.CreateIntArray(bad));
        Assert.Throws<FormatException>(() => ElementBase.CreateIntArray2("1||"));
        Assert.Throws<FormatException>(() => ElementBase.CreateVector3("1|2|"));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e40")]
    [InlineData("0,5")]
    [InlineData(" 1")]
    public void DecimalCellsAcceptOnlyFiniteInvariantNumbers(string bad)
    {
        // 1e40 is beyond the float range of about 3.4e38 and would otherwise turn into infinity.
        // The second check puts the same text behind a valid piece, so lists follow the same rule.
        Assert.Throws<FormatException>(() => ElementBase.ParseFloat(bad));
        Assert.Throws<FormatException>(() => ElementBase.CreateFloatArray("1|" + bad));
    }

    [Theory]
    [InlineData("-0.25", -0.25f)]
    [InlineData("+3", 3f)]
    [InlineData("1.5e2", 150f)]
    [InlineData("", 0f)]
    public void DecimalCellsReadInvariantNumbers(string cell, float expected) =>
        Assert.Equal(expected, ElementBase.ParseFloat(cell));

    /// <summary>
    /// Supplies only the abstract members and leaves Reset and ParseTable to the base class.
    /// CreateRowObject throws, so the test would also fail if the base parse tried to build a row.
    /// </summary>
    private sealed class BareTable : TableBase
    {
        public BareTable() : base("Bare") { }
        public override Type ElementType => typeof(ElementBase);
        public override ElementBase CreateRowObject(string[] cells) => throw new NotSupportedException();
        public override object ReadRowKey(string[] cells) => cells[0];
    }

    [Fact]
    public void BaseResetAndParseLogThatTheyNeedAnOverride()
    {
        using var kit = new TableTestKit();
        new BareTable().CreateTableFromPlainText("Id\n1\n");
        // Both calls log an error and return, and the order shows that the reset comes before the
        // parse.
        Assert.Equal(new[] { "Reset Need override!", "ParseTable Need override!" }, kit.LinesAt(LogLevel.Error));
    }
}
