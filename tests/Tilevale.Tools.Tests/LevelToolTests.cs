using Tilevale.Tools.Levels;
using Tilevale.Tools.Tables;

namespace Tilevale.Tools.Tests;

public class LevelToolTests : IDisposable
{
    private readonly ToolRun _run = new();

    public void Dispose() => _run.Dispose();

    private static string Tables => Path.Combine(RepoArt.Root, "content", "tables");

    /// <summary>Board tiles "layer^x^y^label" side by side on one layer.</summary>
    private static string Flat(params int[] labels) => string.Join('&', labels.Select((l, i) => $"0^{2 * i}^0^{l}"));

    public static TheoryData<string, int, string> BrokenSteps => new()
    {
        { Flat(1, 1, 1, 2, 2), 5, "multiples of three: 2 x2" },
        { Flat(1, 1, 1, 2, 2, 2, 3, 3, 3), 1, "3 distinct labels but the level's tile pool offers 2" },
        { Flat(1, 1, 1) + "|2^1^2%2%2^0", 5, "the stack at 2,1 overlaps the board tile at 2,0" },
        { Flat(1, 1, 1) + "|0^6^2%2%2^0&1^6^3%3%3^0", 5, "overlaps another stack" },
        { "0^0^0^1&0^1^x^1", 5, "must be layer^x^y^type" },
        { "", 5, "the layout is empty" },
    };

    // two kinds to start, six more from level 5
    private static readonly Tilevale.Board.ChapterLogic Pools = LevelCheck.Pools(
        "Id\tUnlockLevel\tColorId\n" + string.Join("\n", Enumerable.Range(1, 8).Select(i => $"{i}\t{(i <= 2 ? 1 : 5)}\t{i % 3}")) + "\n");

    [Theory]
    [MemberData(nameof(BrokenSteps))]
    public void CheckNamesWhatIsWrongWithAStep(string content, int poolLevel, string message)
    {
        var problem = LevelCheck.CheckStep(new CheckedStep("x", content, poolLevel), Pools);
        Assert.NotNull(problem);
        Assert.Contains(message, problem);
    }

    [Fact]
    public void CheckReadsStepsWithTheGamesReaderAndPassesASoundOne()
    {
        Assert.Null(LevelCheck.CheckStep(new CheckedStep("x", Flat(1, 1, 1, 2, 2, 2) + "|0^4^3%3%3^0", 5), Pools));
        // the game's reader gives the labels real tile types: the step the solver sees holds types, not labels
        var read = new Tilevale.Board.LevelStep();
        read.SetValue(Flat(9, 9, 9, 4, 4, 4), 5, Pools);
        var step = LevelCheck.FromGame(read);
        Assert.Equal(2, step.Kinds);
        Assert.All(step.AllLabels, t => Assert.InRange(t, 0, 7));
    }

    [Fact]
    public void CheckCommandFailsNamingTheBrokenLevels()
    {
        using var dir = new TempDir();
        string root = dir.Path, tables = Path.Combine(root, "content", "tables", "0");
        string[] cells;
        Directory.CreateDirectory(tables);
        foreach (var f in Directory.GetFiles(Path.Combine(Tables, "0"), "*.tsv")) File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
        // The first chapter, a few daily and versus levels and one endless row over the chapter's levels: the command
        // checks them as it checks every shipped level (that every shipped level passes is the shipped check's).
        KeepRows(Path.Combine(tables, "Level.tsv"), 10);
        KeepRows(Path.Combine(tables, "DCLevel.tsv"), 3);
        KeepRows(Path.Combine(tables, "PKLevelDiff.tsv"), 2);
        var endless = File.ReadAllLines(Path.Combine(tables, "InfinityLevel.tsv"));
        cells = endless[1].Split('\t');
        (cells[1], cells[2]) = ("9", "10");
        File.WriteAllLines(Path.Combine(tables, "InfinityLevel.tsv"), [endless[0], string.Join('\t', cells)]);
        var lines = File.ReadAllLines(Path.Combine(tables, "Level.tsv"));
        cells = lines[5].Split('\t');
        cells[4] = LostStack; // level 5, step 2 (the step the game plays): lost whatever the player does
        lines[5] = string.Join('\t', cells);
        File.WriteAllLines(Path.Combine(tables, "Level.tsv"), lines);
        var dc = File.ReadAllLines(Path.Combine(tables, "DCLevel.tsv"));
        cells = dc[2].Split('\t');
        cells[2] = Flat(1, 1, 1, 2);
        dc[2] = string.Join('\t', cells);
        File.WriteAllLines(Path.Combine(tables, "DCLevel.tsv"), dc);

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(1, LevelsCommand.RunCheck(root, output, errors));
        Assert.Contains("error: Level 5: lost by the automatic player", errors.ToString());
        Assert.Contains("error: DCLevel 2: tile counts must be multiples of three: 2 x1", errors.ToString());
        Assert.Contains("2 problem(s)", errors.ToString());
    }

    /// <summary>Keeps the header and the first <paramref name="rows"/> rows of a table source.</summary>
    private static void KeepRows(string file, int rows) => File.WriteAllLines(file, File.ReadAllLines(file).Take(1 + rows));

    /// <summary>One stack whose top seven tiles are seven different kinds: the bar fills before any triple.</summary>
    private const string LostStack = "|0^0^1%1%2%2%3%3%4%4%5%5%6%6%7%7%1%2%3%4%5%6%7^0";

    private static readonly Tilevale.Data.Tables.TileTable PoolTiles = AutoPlayCheck.Tiles(
        "Id\tUnlockLevel\tColorId\n" + string.Join("\n", Enumerable.Range(1, 8).Select(i => $"{i}\t{(i <= 2 ? 1 : 5)}\t{i % 3}")) + "\n");

    private static Tilevale.Levelgen.AutoPlayTables OneLevel(int id, string step1, string step2) => new(
        AutoPlayCheck.Levels(AutoPlayCheck.LevelHeader + $"{id}\t{step1}\t\t1\t{step2}\t\t1\t0\t2-3\t0.8\t3\ttv0001\t0\n"), null, PoolTiles, null);

    [Fact]
    public void WinCheckIsTheAutomaticPlayerOnTheLevelTheProviderGives()
    {
        AutoPlayCheck.Prepare();
        var covered = "0^0^0^1&0^2^0^2&0^4^0^3&0^6^0^1&1^1^0^2&1^3^0^3&1^5^0^1&0^0^2^2&0^2^2^3|3^6^4%5%5%5%4%4^2";
        var won = AutoPlayCheck.Play(new Tilevale.Levelgen.AutoPlayLevel(Tilevale.Levelgen.AutoPlayKind.Regular, 6), OneLevel(6, Flat(1, 1, 1), covered));
        Assert.True(won.Won, AutoPlayCheck.Problem(won));
        Assert.Equal(15, won.Taps);
        Assert.Null(AutoPlayCheck.Problem(won));
        // the game plays a level's second step alone: a lost first step does not lose the level, a lost second one does
        Assert.True(AutoPlayCheck.Play(new Tilevale.Levelgen.AutoPlayLevel(Tilevale.Levelgen.AutoPlayKind.Regular, 6), OneLevel(6, LostStack, covered)).Won);
        var lost = AutoPlayCheck.Play(new Tilevale.Levelgen.AutoPlayLevel(Tilevale.Levelgen.AutoPlayKind.Regular, 6), OneLevel(6, covered, LostStack));
        Assert.False(lost.Won);
        Assert.Contains("lost by the automatic player", AutoPlayCheck.Problem(lost));
        // one-step layouts (versus levels) are played alone
        Assert.True(AutoPlayCheck.PlayStep(1, covered, 5, PoolTiles).Won);
        Assert.False(AutoPlayCheck.PlayStep(1, LostStack, 5, PoolTiles).Won);
    }

    private const string Covered = "0^0^0^1&0^2^0^2&0^4^0^3&0^6^0^1&1^1^0^2&1^3^0^3&1^5^0^1&0^0^2^2&0^2^2^3|3^6^4%5%5%5%4%4^2";

    /// <summary>Level rows of the regular table: each (id, step 1, step 2, step 2's seed).</summary>
    private static Tilevale.Levelgen.AutoPlayTables Rows(params (int Id, string Step1, string Step2, string Seed)[] rows) => new(
        AutoPlayCheck.Levels(AutoPlayCheck.LevelHeader + string.Concat(rows.Select(r => $"{r.Id}\t{r.Step1}\t\t1\t{r.Step2}\t{r.Seed}\t1\t0\t2-3\t0.8\t3\ttv0001\t0\n"))),
        null, PoolTiles, null);

    private static Tilevale.Levelgen.AutoPlayLevel Regular(int id) => new(Tilevale.Levelgen.AutoPlayKind.Regular, id);

    private static string KeyOf(Tilevale.Levelgen.AutoPlayLevel level, Tilevale.Levelgen.AutoPlayTables tables) =>
        AutoPlayCheck.PlayKey(level, new Tilevale.Levelgen.AutoPlaySettings(), Tilevale.Levelgen.AutoPlayRunner.ReadLevel(level, tables)!);

    [Fact]
    public void APlayIsKeyedByWhatTheGamePlays_AndTheSameLevelReadFromOtherTablesIsPlayedOnce()
    {
        AutoPlayCheck.Prepare();
        var level = Regular(6);
        var alone = Rows((6, Flat(1, 1, 1), Covered, ""));
        string key = KeyOf(level, alone);
        // what the level provider does not put into the level leaves the play as it is: a seed, other rows
        Assert.Equal(key, KeyOf(level, Rows((6, Flat(1, 1, 1), Covered, "4711"))));
        Assert.Equal(key, KeyOf(level, Rows((5, Covered, Flat(2, 2, 2), ""), (6, Flat(1, 1, 1), Covered, ""), (7, Covered, Covered, ""))));
        // a step's labels are only names: the pool gives the types, so other names for the same tiles are the same play
        Assert.Equal(key, KeyOf(level, Rows((6, Flat(2, 2, 2), Covered, ""))));
        // any other step, tile type, stack, kind or id (the board's seed) is another play
        string[] others =
        [
            KeyOf(level, Rows((6, Flat(1, 1, 1, 2, 2, 2), Covered, ""))),
            KeyOf(level, Rows((6, Flat(1, 1, 1), Covered.Replace("3^6^4%5%5%5%4%4^2", "3^6^4%5%5%5%4%4^1"), ""))),
            KeyOf(level, Rows((6, Flat(1, 1, 1), Covered.Replace("0^6^0^1&1^1^0^2", "0^6^0^2&1^1^0^1"), ""))),
            KeyOf(Regular(7), Rows((7, Flat(1, 1, 1), Covered, ""))),
            KeyOf(new Tilevale.Levelgen.AutoPlayLevel(Tilevale.Levelgen.AutoPlayKind.Endless, 6), alone),
        ];
        Assert.All(others, k => Assert.NotEqual(key, k));
        Assert.Equal(others.Length, others.Distinct().Count());
        // the second reading of the same level takes the first play's outcome instead of playing it again
        var first = AutoPlayCheck.Play(level, alone);
        Assert.True(first.Won, AutoPlayCheck.Problem(first));
        Assert.Same(first, AutoPlayCheck.Play(level, Rows((5, Covered, Flat(2, 2, 2), ""), (6, Flat(1, 1, 1), Covered, "4711"))));
        Assert.NotSame(first, AutoPlayCheck.Play(Regular(7), Rows((7, Flat(1, 1, 1), Covered, ""))));
    }

    [Fact]
    public void BarCountsUnmatchedTilesAndFillsAtSevenSlots()
    {
        var board = new PlayBoard(StepLayout.Parse(Flat(1, 2, 3, 1, 1, 4, 5, 6, 7, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7)));
        var state = new PlayState(board);
        Assert.True(state.Take(0) && state.Take(1) && state.Take(2));
        Assert.Equal(3, state.BarCount);
        Assert.True(state.Take(3));
        Assert.True(state.Take(4)); // the third of kind 1 clears
        Assert.Equal(2, state.BarCount);
        Assert.True(state.Take(5) && state.Take(6) && state.Take(7) && state.Take(8));
        Assert.Equal(6, state.BarCount);
        Assert.False(state.Take(9)); // seven unmatched tiles: the bar is full
        state.Untake(9);
        Assert.Equal(6, state.BarCount);
        foreach (int t in new[] { 8, 7, 6, 5 }) state.Untake(t);
        state.Untake(4); // undoing the clear puts the pair back
        Assert.Equal(4, state.BarCount);
    }

    [Fact]
    public void BuilderDealsKindsInThreesWithinTheFigureAndStacksBeside()
    {
        var desc = StepDesc.Parse("pyramid 60 L4 K7 S2x4");
        var step = StepBuilder.Build(desc, 42);
        Assert.Equal(60, step.TileCount);
        Assert.Equal(7, step.Kinds);
        Assert.Equal(2, step.Stacks.Count);
        Assert.All(step.AllLabels.GroupBy(l => l), g => Assert.Equal(0, g.Count() % 3));
        Assert.All(step.Stacks, s => Assert.DoesNotContain(step.Tiles, t => StepLayout.Overlaps(t.X, t.Y, s.X, s.Y)));
        Assert.Equal(step.Format(), StepBuilder.Build(desc, 42).Format());
        Assert.Equal(step.Format(), StepLayout.Parse(step.Format()).Format());
    }

    [Theory]
    [InlineData("level 1: blob 12 L2 K2", "line 1: unknown shape \"blob\"")]
    [InlineData("tiles 8@1\nlevel 2: grid 12 L2 K2", "levels must run 1 to 1 without gaps")]
    [InlineData("chapter 2 | step1 15-27", "line 1:")]
    public void PlanErrorsNameTheLine(string text, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => LevelPlan.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ShippedSeasonPassIsTheBuildOfItsDescription() =>
        Assert.Equal(PassTableBuilder.Build(File.ReadAllText(Path.Combine(Tables, "GoldenPass.txt"))),
            File.ReadAllText(Path.Combine(Tables, "0", "GoldenPass.tsv")));

    [Fact]
    public void PassTableRampsRewardsAndAddsUpSharedSteps()
    {
        var tsv = PassTableBuilder.Build("steps 3\ngroups 1 50\nkeys 10-30 +50%\nfree 0 * 1: Cash 20-60\nfree 0 * 3: Cash 100, Hint 1 | box2\npass 1 * 1: Hint 1\n");
        var rows = tsv.TrimEnd('\n').Split('\n').Skip(1).Select(l => l.Split('\t')).ToList();
        Assert.Equal(2 * 2 * 2 * 3, rows.Count); // time-item sets x tracks x level groups x steps
        Assert.Contains(rows, r => r[1] == "3" && r[3] == "1" && r[4] == "0" && r[6] == "Cash|Hint" && r[7] == "160|1" && r[8] == "box2");
        Assert.Contains(rows, r => r[1] == "2" && r[3] == "50" && r[2] == "30"); // 20 * 1.5
        var e = Assert.Throws<FormatException>(() => PassTableBuilder.Build("steps 2\ngroups 1\nkeys 5\nfree 0 * 2: Cash 10\n"));
        Assert.Contains("step 1 of the free track", e.Message);
    }
}
