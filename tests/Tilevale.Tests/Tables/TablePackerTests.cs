/*
 * Runs the table packer over copies of the real table sources, to show that it accepts them as
 * they are and rejects them once one thing is broken. Each test makes a SourceCopy, may change one
 * file through Edit, then calls TablePacker.Pack, TablePacker.Validate or TablePackCommand.Run and
 * looks at the problems or the files written. The line numbers and ids in the cases refer to rows
 * of the actual sources, so editing those sources can mean that cases here have to change too.
 * Packed files are read back with the game's own table classes, which ties the packer to the
 * loader.
 */
using Tilevale.Data.Tables;

namespace Tilevale.Tests.Tables;

[Tilevale.Tests.Shared.StartsFirst]
public class TablePackerTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>A copy of the shipped sources in a temp folder, ready to be broken one way.</summary>
    private sealed class SourceCopy : IDisposable
    {
        private readonly TempDir _dir = new();
        /// <summary>
        /// Root and Out sit side by side in the temp folder, so output is never picked up as a
        /// source. Out is not created here, which lets a test tell whether the packer wrote
        /// anything.
        /// </summary>
        public string Root => Path.Combine(_dir.Path, "tables");
        public string Out => Path.Combine(_dir.Path, "Table");

        public SourceCopy()
        {
            foreach (var f in Directory.GetFiles(RepoPaths.TableSources, "*.tsv", SearchOption.AllDirectories))
            {
                // Keeps the path below the source folder, because the first folder is the group
                // number: 0/Tile.tsv stays 0/Tile.tsv.
                var target = Path.Combine(Root, Path.GetRelativePath(RepoPaths.TableSources, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
        }

        public string PathOf(string table, int group = 0) => Path.Combine(Root, group.ToString(), table + ".tsv");

        /// <summary>
        /// Writes the changed text to the given group. When that group has no file of its own the
        /// text starts from group 0, so editing Level in group 1 can create 1/Level.tsv.
        /// </summary>
        public void Edit(string table, Func<string, string> change, int group = 0)
        {
            string src = File.Exists(PathOf(table, group)) ? File.ReadAllText(PathOf(table, group)) : File.ReadAllText(PathOf(table));
            string changed = change(src);
            // Guards against a change that matches nothing, such as a Replace whose text is no
            // longer in the source. The case would then test an unbroken file.
            Assert.NotEqual(src, changed);
            Directory.CreateDirectory(Path.GetDirectoryName(PathOf(table, group))!);
            File.WriteAllText(PathOf(table, group), changed);
        }

        public void Dispose() => _dir.Dispose();
    }

    private static string ReplaceLine(string text, int line, Func<string, string> change)
    {
        var lines = text.Split('\n');
        lines[line - 1] = change(lines[line - 1]);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Here the column counts from 0 while the line counts from 1: SetCell(s, 2, 1, "1x") alters
    /// UnlockLevel in the first data row of Tile. A column past the end of the row throws.
    /// </summary>
    private static string SetCell(string text, int line, int column, string value) =>
        ReplaceLine(text, line, l => { var c = l.Split('\t'); c[column] = value; return string.Join('\t', c); });

    public static TheoryData<string, int, Func<string, string>, string, int, string, string> Rejections => new()
    {
        // table, group, change, file, line, column, message part
        { "Tile", 0, s => ReplaceLine(s, 3, l => l[..l.LastIndexOf('\t')]), "0/Tile.tsv", 3, "ColorId", "short row" },
        { "Tile", 0, s => SetCell(s, 2, 1, "1x"), "0/Tile.tsv", 2, "UnlockLevel", "not an integer" },
        { "Level", 0, s => SetCell(s, 2, 9, "0,5"), "0/Level.tsv", 2, "DownTileDiff", "not a decimal" },
        { "Room", 0, s => SetCell(s, 3, 2, "3|"), "0/Room.tsv", 3, "Mutex", "empty list piece" },
        { "RankReward", 0, s => SetCell(s, 2, 3, "Cash|"), "0/RankReward.tsv", 2, "RewardType", "empty list piece" },
        { "Tile", 0, s => s + "3\t1\t1\n", "0/Tile.tsv", 47, "Id", "duplicate key 3 (first on line 4)" },
        { "Tile", 0, s => ReplaceLine(s, 3, l => "\n" + l), "0/Tile.tsv", 3, "", "blank line" },
        { "Tile", 0, s => s.Replace("ColorId", "Colour"), "0/Tile.tsv", 1, "", "header must be exactly: Id UnlockLevel ColorId" },
        { "Tile", 0, s => ReplaceLine(s, 2, l => l + "\textra"), "0/Tile.tsv", 2, "", "row has 4 cells" },
        { "RankReward", 0, s => SetCell(s, 2, 3, "Cash|Gems"), "0/RankReward.tsv", 2, "RewardType", "unknown item name \"Gems\"" },
        { "RankReward", 0, s => SetCell(s, 2, 4, "300"), "0/RankReward.tsv", 2, "RewardNum", "1 count(s) for 4 reward type(s)" },
        { "Item", 0, s => SetCell(s, 4, 1, "hint"), "0/Item.tsv", 4, "Name", "unknown item name \"hint\"" },
        { "RankReward", 0, s => SetCell(s, 2, 5, "box13"), "0/RankReward.tsv", 2, "BoxType", "unknown chest name \"box13\"" },
        { "CardSet", 0, s => SetCell(s, 2, 6, ""), "0/CardSet.tsv", 2, "BoxType", "every card set names a chest" },
        { "PopupOrder", 0, s => SetCell(s, 3, 0, "TrackingUI"), "0/PopupOrder.tsv", 3, "Name", "unknown popup name \"TrackingUI\"" },
        { "InfinityLevel", 0, s => SetCell(s, 2, 2, "999"), "0/InfinityLevel.tsv", 2, "Step2Idx", "999 is not a Level id" },
        { "Furniture", 0, s => SetCell(s, 2, 1, "99"), "0/Furniture.tsv", 2, "Belongs", "99 is not a Room id" },
        { "Card", 0, s => SetCell(s, 2, 3, "99"), "0/Card.tsv", 2, "GroupId", "99 is not a CardSet id" },
        { "EndlessTreasure", 0, s => SetCell(s, 3, 2, "EndlessTreasure1"), "0/EndlessTreasure.tsv", 3, "IapShopId", "not an IapShop product name" },
        { "IapShop", 0, s => s.Replace("\tnoAd\t", "\tnoAds\t"), "0/IapShop.tsv", 0, "Name", "product \"noAd\" named by a setting" },
        { "IapShop", 0, s => SetCell(s, 51, 3, "1"), "0/IapShop.tsv", 51, "Type", "\"piggyBank\" is sold from its own window, not as an offer: type 1" },
        { "IapShop", 0, s => SetCell(s, 55, 3, "2"), "0/IapShop.tsv", 55, "Type", "\"endlessTreasure2\" is sold from its own window, not as an offer: type 2" },
        { "IapShop", 0, s => SetCell(s, 47, 3, "2"), "0/IapShop.tsv", 47, "Type", "\"goldenPass1\" is sold from its own window" },
        { "DCLevel", 0, s => SetCell(s, 61, 0, "99"), "0/DCLevel.tsv", 61, "Id", "ids must run 1 to 60 without gaps" },
        { "Theme", 0, s => SetCell(s, 2, 0, "0"), "0/Theme.tsv", 2, "Id", "ids must run 1 to 8" },
        { "Level", 0, s => SetCell(s, 3, 0, "999"), "0/Level.tsv", 4, "Id", "level ids must run 1 to 200 without gaps (found 3 at position 2)" },
        { "Level", 0, s => SetCell(s, 3, 1, "0^0^0^1&0^1^0^1"), "0/Level.tsv", 3, "Step1Content", "multiples of three: 1 x2" },
        { "Level", 0, s => SetCell(s, 2, 4, "0^0^0^1&0^1^0"), "0/Level.tsv", 2, "Step2Content", "must be layer^x^y^type" },
        { "DCLevel", 0, s => SetCell(s, 3, 3, "30|501,30"), "0/DCLevel.tsv", 3, "Seed", "seed pair \"30\"" },
        // seed lists: what the seed tools write, pairs of plain digits, nothing more
        { "Level", 0, s => SetCell(s, 2, 2, "15|30953,"), "0/Level.tsv", 2, "Step1Seed", "seed list \"15|30953,\" has an empty pair (a \",\" at its start or end, or two in a row)" },
        { "Level", 0, s => SetCell(s, 3, 5, "15|30953, 14|5007"), "0/Level.tsv", 3, "Step2Seed", "seed list \"15|30953, 14|5007\" holds a blank" },
        { "Level", 0, s => SetCell(s, 4, 5, "15|+30953"), "0/Level.tsv", 4, "Step2Seed", "seed pair \"15|+30953\" has a sign" },
        { "DCLevel", 0, s => SetCell(s, 5, 3, "-9|501"), "0/DCLevel.tsv", 5, "Seed", "seed pair \"-9|501\" has a sign" },
        { "Level", 0, s => SetCell(s, 5, 2, "15|3x"), "0/Level.tsv", 5, "Step1Seed", "seed pair \"15|3x\" must be two integers joined by \"|\"" },
        { "Level", 0, s => SetCell(s, 6, 2, "15|99999999999"), "0/Level.tsv", 6, "Step1Seed", "seed pair \"15|99999999999\" must be two integers" },
        { "Level", 0, s => SetCell(s, 7, 5, "2|501"), "0/Level.tsv", 7, "Step2Seed", "seed pair \"2|501\" has bar size 2; the generator needs at least 3" },
        { "Level", 0, s => SetCell(s, 2, 8, "5-2"), "0/Level.tsv", 2, "Step2FailureNum", "low-high" },
        { "Daily7Rewards", 0, s => ReplaceLine(s, 4, _ => "99\t9\t0\tCash\t1"), "0/Daily7Rewards.tsv", 0, "Days", "day 3 of IsTimeItemOpen 0 has no row" },
        { "GoldenTile", 0, s => SetCell(s, 9, 0, "109"), "0/GoldenTile.tsv", 9, "Id", "must be consecutive (106 then 109)" },
        { "CardProbability", 0, s => SetCell(s, 3, 2, "4"), "0/CardProbability.tsv", 0, "ExpStarNum", "pack kind 1 must run 1, 2, 3" },
        { "CarRaceRankExp", 0, s => SetCell(s, 3, 3, "-5"), "0/CarRaceRankExp.tsv", 3, "Weight", "weight -5 is negative" },
        { "CardProbability", 0, s => string.Join('\n', s.Split('\n').Where((_, i) => i is < 6 or > 10)), "0/CardProbability.tsv", 0, "Weight", "pack kind 2 has no rows" },
        { "CardProbability", 0, s => Enumerable.Range(12, 5).Aggregate(s, (t, line) => SetCell(t, line, 3, "0")), "0/CardProbability.tsv", 0, "Weight", "pack kind 3 has no rows with a positive weight" },
        { "CarRaceReward", 0, s => SetCell(s, 2, 6, "0"), "0/CarRaceReward.tsv", 0, "Rank", "stage 1 has no row for rank 1 with FirstReward 1" },
        { "Tile", 0, s => s.Replace("\n", "\r\n").Replace("4\t1\t", "4\r1\t"), "0/Tile.tsv", 0, "", "stray carriage return" },
        // a group file is checked against the group-0 tables it is combined with
        { "InfinityLevel", 1, s => SetCell(s, 2, 1, "999"), "1/InfinityLevel.tsv", 2, "Step1Idx", "999 is not a Level id" },
        { "Level", 1, s => string.Join('\n', s.Split('\n').Where((_, i) => i != 118)), "0/InfinityLevel.tsv", 2, "Step2Idx", "118 is not a Level id (checked with group 1)" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void RejectsABrokenSourceNamingFileLineAndColumn(string table, int group, Func<string, string> change,
        string file, int line, string column, string message)
    {
        using var kit = new TableTestKit();
        using var src = new SourceCopy();
        src.Edit(table, change, group);
        var result = TablePacker.Pack(src.Root, src.Out, TableTestKit.Key, TableTestKit.Iv);
        Assert.False(result.Ok);
        // One problem has to match in file, line, column and message together. Others may stand
        // beside it, since a single edit can break more than one rule.
        Assert.Contains(result.Problems, p => p.File == file && p.Line == line && p.Column == column && p.Message.Contains(message));
        // One problem stops the whole pack before the output folder is even created, so a
        // half-written set of tables cannot result.
        Assert.False(Directory.Exists(src.Out));
    }

    [Fact]
    public void EveryShippedSourceRoundTripsThroughPackAndLoad()
    {
        using var kit = new TableTestKit();
        using var src = new SourceCopy();
        var result = TablePacker.Pack(src.Root, src.Out, TableTestKit.Key, TableTestKit.Iv);
        // Passing the problems as the message makes a failure here list what is wrong with the
        // sources.
        Assert.True(result.Ok, string.Join("\n", result.Problems));
        foreach (var (name, create) in GameTable.Registrations)
        {
            var source = File.ReadAllText(src.PathOf(name));
            var packed = File.ReadAllText(Path.Combine(src.Out, "0", name + ".txt"));
            // Unpacking gives the normalised source, not the raw one, so line endings may differ
            // from the file on disk.
            Assert.Equal(TablePacker.Normalise(source), TablePacker.Unpack(packed, TableTestKit.Key, TableTestKit.Iv));

            var loaded = create(name);
            loaded.CreateTable(packed);
            // The final line break is trimmed first, as the split would otherwise add an empty
            // last line that tableData does not have. Skip(1) leaves out the header on both sides.
            var lines = TablePacker.Normalise(source).TrimEnd('\n').Split('\n').Skip(1).ToList();
            // Compares the keys row by row, then the cells joined by tabs again, so a lost, moved
            // or altered cell shows up even where the key is right.
            Assert.Equal(lines.Select(l => loaded.ReadRowKey(l.Split('\t'))), loaded.tableData.Skip(1).Select(loaded.ReadRowKey));
            Assert.Equal(lines, loaded.tableData.Skip(1).Select(c => string.Join('\t', c)));
        }
    }

    [Fact]
    public void NormalisesLineBreaksAndRepacksOnlyWhatChangedRemovingStaleFiles()
    {
        using var kit = new TableTestKit();
        using var src = new SourceCopy();
        Assert.True(TablePacker.Pack(src.Root, src.Out, TableTestKit.Key, TableTestKit.Iv).Ok);
        string before = File.ReadAllText(Path.Combine(src.Out, "0", "Tile.txt"));
        // This file has no source behind it, so the next pack has to delete it.
        File.WriteAllText(Path.Combine(src.Out, "0", "Removed.txt"), "old");

        // Adds a byte order mark, CR LF breaks and blank lines at the end. Normalising removes all
        // three, so the content is equal to before and no file is written. Blank lines are
        // accepted only at the end; one between rows is a problem.
        src.Edit("Tile", s => "\uFEFF" + s.Replace("\n", "\r\n") + "\r\n\r\n");
        var again = TablePacker.Pack(src.Root, src.Out, TableTestKit.Key, TableTestKit.Iv);
        Assert.True(again.Ok, string.Join("\n", again.Problems));
        Assert.Equal(0, again.FilesWritten);
        Assert.Equal(before, File.ReadAllText(Path.Combine(src.Out, "0", "Tile.txt")));
        Assert.False(File.Exists(Path.Combine(src.Out, "0", "Removed.txt")));

        // Cuts the blank lines off first, because the new row would otherwise follow a blank line
        // and be rejected. It ends without a line break, and ColorId 3 below shows that its last
        // cell still arrives whole.
        src.Edit("Tile", s => s.TrimEnd('\r', '\n', '\uFEFF') + "\r\n99\t40\t3");
        // Only Tile differs now, so exactly one file is rewritten.
        Assert.Equal(1, TablePacker.Pack(src.Root, src.Out, TableTestKit.Key, TableTestKit.Iv).FilesWritten);
        var tile = new TileTable("Tile");
        tile.CreateTable(File.ReadAllText(Path.Combine(src.Out, "0", "Tile.txt")));
        Assert.Equal(3, tile.GetElement(99)!.ColorId);
    }

    /// <summary>
    /// "Tiles" is not the name of a table, and "01" is refused for its leading zero although it
    /// would parse as a number.
    /// </summary>
    [Theory]
    [InlineData("0/Tiles.tsv", "not a known table source")]
    [InlineData("01/Tile.tsv", "must be named by a non-negative decimal number")]
    public void RejectsFilesAndFoldersItDoesNotKnow(string relative, string message)
    {
        using var kit = new TableTestKit();
        using var src = new SourceCopy();
        var path = Path.Combine(src.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The content is a valid Tile table, so the name or the folder is what must cause the
        // problem.
        File.Copy(src.PathOf("Tile"), path);
        // Validate needs only the source folder, as it takes neither a key nor an output path.
        var result = TablePacker.Validate(src.Root);
        Assert.Contains(result.Problems, p => p.Message.Contains(message));
    }

    [Fact]
    public void CommandReportsProblemsAndExitCodes()
    {
        using var kit = new TableTestKit();
        using var src = new SourceCopy();
        src.Edit("Tile", s => SetCell(s, 2, 2, "z"));
        var output = new StringWriter();
        var errors = new StringWriter();
        // Exit code 1 means that the sources have problems, and 2 that the arguments were not
        // understood. With --check the source folder is enough.
        Assert.Equal(1, TablePackCommand.Run(new[] { "--check", src.Root }, output, errors));
        // The message joins file, line, column name and the offending text. Column index 2 in the
        // edit is ColorId.
        Assert.Contains("error: 0/Tile.tsv line 2, column ColorId: \"z\" is not an integer", errors.ToString());
        Assert.Equal(2, TablePackCommand.Run(new[] { "--bogus" }, output, errors));
    }
}
