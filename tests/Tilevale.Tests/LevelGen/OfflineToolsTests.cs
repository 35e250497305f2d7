/*
 * Runs the seed tools against in-memory tables and a temporary data folder. The usual path is that
 * a sweep tool regenerates a level for many bar sizes and seeds, plays each candidate and appends
 * the passing ones as a line, which a picking tool reads back to select five. Contexts hold their
 * appends until FlushAppends, so a test flushes before it reads a file. The data folder is static
 * state, set in the constructor and cleared on dispose.
 */
using Tilevale.Levelgen;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.LevelGen;

/// <summary>
/// The offline tools on headless contexts over three hand-made levels: 1 is won at once, 2 can never be won
/// (its second step is a stack whose top eight tiles all differ, so the bar fills before any triple) and 3
/// cannot be read.
/// </summary>
public class OfflineToolsTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    /// <summary>
    /// Two rows of three equal tiles. Taken in order they leave 1, 2, 0, 1, 2, 0 tiles in the bar,
    /// an average burden of exactly 1.00, which several tests expect.
    /// </summary>
    public const string Winnable = "0^0^0^1&0^2^0^1&0^4^0^1&0^0^2^2&0^2^2^2&0^4^2^2";
    /// <summary>
    /// The leading bar leaves the flat part empty, so the single stack dictates the order of taps.
    /// It holds 24 tiles, three of each of eight types, so the count alone does not make it
    /// impossible.
    /// </summary>
    public static readonly string Unwinnable = "|0^0^" + string.Join("%", Enumerable.Range(0, 3).SelectMany(_ => Enumerable.Range(1, 8)).Reverse()) + "^1";

    /// <summary>
    /// Builds the level, daily, endless and tile texts in the order LGTableSource takes them. Seed
    /// cells stay empty, the daily table has one row with the winnable board, and the endless table
    /// has only its header.
    /// </summary>
    public static LGTableSource Tables(params (int id, string step1, string step2)[] levels)
    {
        const string header = "Id\tStep1Content\tStep1Seed\tStep1ShapeId\tStep2Content\tStep2Seed\tStep2ShapeId\tStep2AdInterval\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\tQuietfitId\tPaidDownTileDiff\n";
        string rows = string.Concat(levels.Select(l => $"{l.id}\t{l.step1}\t\t0\t{l.step2}\t\t0\t0\t1-3\t0.5\t3\tq\t0\n"));
        string tiles = "Id\tUnlockLevel\tColorId\n" + string.Concat(Enumerable.Range(1, 20).Select(i => $"{i}\t1\t{i % 3}\n"));
        return new LGTableSource(header + rows, "Id\tTime\tContent\tSeed\n1\t120\t" + Winnable + "\t\n",
            "Id\tStep1Idx\tStep2Idx\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\n", tiles);
    }

    /// <summary>
    /// Must stay below Unwinnable: static fields are initialised in textual order, and above it
    /// level 2 would silently get an empty second step.
    /// </summary>
    private static readonly LGTableSource Three = Tables((1, Winnable, ""), (2, Winnable, Unwinnable), (3, "0^0^0^x&0^2^0^1&0^4^0^1", ""));

    private readonly TempDir _data = new();

    public OfflineToolsTests()
    {
        AIConfig.ForgetInstance();
        AutoPlayRunner.Prepare();
        LGHelp.UseFolder(_data.Path);
    }

    public void Dispose()
    {
        // The tools let go of the folder before it is deleted two lines further down.
        LGHelp.UseFolder(null);
        AIConfig.ForgetInstance();
        _data.Dispose();
        _run.Dispose();
    }

    [Fact]
    public async Task The_probe_solves_a_winnable_level_at_5_and_6_and_logs_one_line()
    {
        var ctx = new LGHeadlessContext(Three, 1);
        var (ok, ratio) = await LevelGeneratorRegular.CanSolved(ctx, 1);
        Assert.True(ok);
        // One ratio for each bar size, 5 and 6, both equal to the board's average burden of 1.
        Assert.Equal("5:1.00|6:1.00", ratio.ToString());
        Assert.Equal(["AIAutoPlay level:1\t5:1 burdenRatio: 1.00\t6:1 burdenRatio: 1.00\t"], ctx.LogLines);
        Assert.Equal(6, ctx.ExpectedBarTileNum);
        Assert.Equal(0, ctx.MalformedPlays);
    }

    [Fact]
    public async Task The_probe_fails_an_unwinnable_level_at_both_sizes_with_the_share_reached()
    {
        // The context is made with 1 but probes level 2: the level comes from the call, not from
        // the constructor.
        var ctx = new LGHeadlessContext(Three, 1);
        var (ok, ratio) = await LevelGeneratorRegular.CanSolved(ctx, 2);
        Assert.False(ok);
        // A lost run has no usable burden and is recorded as -1; how far it got appears only as a
        // percentage in the log line.
        Assert.Equal("5:-1.00|6:-1.00", ratio.ToString());
        Assert.Matches(@"^AIAutoPlay level:2\t5:0 \d+% \t6:0 \d+% \t$", Assert.Single(ctx.LogLines));
        Assert.Equal(0, ctx.MalformedPlays);
    }

    [Fact]
    public async Task A_malformed_level_is_counted_apart_from_a_lost_one()
    {
        var ctx = new LGHeadlessContext(Three, 1);
        var (ok, _) = await LevelGeneratorRegular.CanSolved(ctx, 3);
        Assert.False(ok);
        // The probe plays at two bar sizes and the board text fails to parse at each, hence 2. The
        // tests above expect 0, so a lost level never counts as malformed.
        Assert.Equal(2, ctx.MalformedPlays);
        Assert.Contains("0^0^0^x", ctx.LastError);
    }

    // Candidates k = 0..6 have bar size 8 + k, seed 100 + k and these averages.
    private static readonly float[] Averages = [1.0f, 2.0f, 1.5f, 2.5f, 3.0f, 3.5f, 2.25f];

    /// <summary>
    /// Builds a sweep line through the record's own ToString, so writer and reader share one
    /// format, line end included. Both bar sizes get the same ratio, so a candidate's average is
    /// exactly the number given.
    /// </summary>
    private static string SweepLine(int levelId, string content, float[] averages, int seedBase = 100) =>
        new FinalRegularResult2
        {
            LevelId = levelId,
            Content = content,
            BarMaxNumSeeds = averages.Select((a, k) => new RegularResultItem { BarMaxNum = 8 + k, Seed = seedBase + k, Content56BurdenRatio = new() { BurdenRatio5 = a, BurdenRatio6 = a } }).ToList(),
        }.ToString();

    /// <summary>
    /// Returns the third column, the picked pairs written as bar size, a vertical bar and the seed.
    /// Single throws if the level has no line or more than one, and the tab in the prefix keeps
    /// level 1 from matching level 10.
    /// </summary>
    private string Picked(string file, int levelId) =>
        File.ReadAllLines(Path.Combine(_data.Path, file)).Single(l => l.StartsWith(levelId + "\t", StringComparison.Ordinal)).Split('\t')[2];

    /// <summary>
    /// The second line for level 2 holds only seed 900, so that seed would show up in the result if
    /// the wrong line were used. For the list nearest 2.7 the distances are 0.2, 0.3, 0.45, 0.7 and
    /// 0.8, which gives the order 2.5, 3.0, 2.25, 2.0, 3.5.
    /// </summary>
    [Fact]
    public async Task Picking_takes_the_easiest_the_nearest_the_level_and_the_nearest_2_7_from_the_first_line_of_a_level()
    {
        // the file was swept twice for level 2; the first line counts
        LGHelp.AppendToFile(SweepLine(1, "x", Averages) + SweepLine(2, Unwinnable, Averages) + SweepLine(2, Unwinnable, [9f], seedBase: 900), LGRegular2AllSeed.FileName);
        var all = LGRegularToLevel2.LoadAllSeeds();
        foreach (int level in new[] { 1, 2 })
        {
            var pick = new LGRegularToLevel2(new LGHeadlessContext(Three, level));
            var record = LGRegularToLevel2.FirstOf(all, level)!;
            await pick.ToLevelEasy(record);
            // Besides the record, this needs the burden of the level as it stands: a won level
            // gets the candidates nearest to its own ratio, while a lost one has no ratio to
            // compare with and gets the hardest.
            await pick.ToLevel(record, isLevel2: true);
            ((LGHeadlessContext)pick.Context).FlushAppends();
        }

        // averages 1.0, 1.5, 2.0, 2.25, 2.5
        Assert.Equal("8|100,10|102,9|101,14|106,11|103", Picked("regular_my_6_10_result.tsv", 2));
        // the winnable level plays at 1.0: 1.0, 1.5, 2.0, 2.25, 2.5
        Assert.Equal("8|100,10|102,9|101,14|106,11|103", Picked("regular_2_quietfit.tsv", 1));
        // the unwinnable level: the five hardest, in sorted order
        Assert.Equal("9|101,14|106,11|103,12|104,13|105", Picked("regular_2_quietfit.tsv", 2));
        // nearest 2.7: 2.5, 3.0, 2.25, 2.0, 3.5
        Assert.Equal("11|103,12|104,14|106,9|101,13|105", Picked("regular_2_autoadjust.tsv", 2));
        // the picked line names the level's current step text
        Assert.StartsWith("2\t" + Unwinnable + "\t", File.ReadAllLines(Path.Combine(_data.Path, "regular_2_quietfit.tsv"))[1]);
    }

    [Fact]
    public async Task A_record_with_fewer_than_five_candidates_gives_them_all_and_none_gives_an_empty_list()
    {
        // Two candidates with averages 2 and 1 come out sorted, so seed 101 precedes seed 100. A
        // record without candidates still writes a line, otherwise Picked would throw instead of
        // returning an empty text.
        LGHelp.AppendToFile(SweepLine(1, "x", [2f, 1f]) + SweepLine(2, "x", []), LGRegular2AllSeed.FileName);
        var all = LGRegularToLevel2.LoadAllSeeds();
        var ctx = new LGHeadlessContext(Three, 1);
        await new LGRegularToLevel2(ctx).ToLevelEasy(all[0]);
        await new LGRegularToLevel2(ctx).ToLevelEasy(all[1]);
        ctx.FlushAppends();
        Assert.Equal("9|101,8|100", Picked("regular_my_6_10_result.tsv", 1));
        Assert.Equal("", Picked("regular_my_6_10_result.tsv", 2));
    }

    [Fact]
    public async Task A_sweep_keeps_the_passing_seeds_of_the_swept_step_alone_and_leaves_the_rows_as_they_were()
    {
        var ctx = new LGHeadlessContext(Tables((1, Winnable, Winnable), (2, Winnable, Unwinnable)), 5);
        // Sizes run downwards from BeginNum to EndNum, both included, with two candidates each, so
        // a level gets four: 9, 9, 8, 8.
        await new LGRegular2AllSeed(ctx) { Step = 2, BeginNum = 9, EndNum = 8, CandidatesPerSize = 2 }.SweepAndWrite(1);
        // step 1 varied, the unwinnable step 2 kept: nothing can pass
        await new LGRegular2AllSeed(ctx) { Step = 1, BeginNum = 9, EndNum = 8, CandidatesPerSize = 2 }.SweepAndWrite(2);
        ctx.FlushAppends();
        // The swept step decides the file, and each file has exactly one line. Level 2 has one
        // too, though nothing passed.
        var step2 = FinalRegularResult2.Parse(Assert.Single(LGHelp.LoadLines(LGRegular2AllSeed.FileName)));
        var step1 = FinalRegularResult2.Parse(Assert.Single(LGHelp.LoadLines(LGRegular2AllSeed.Step1FileName)));
        Assert.Equal((1, Winnable), (step2.LevelId, step2.Content));
        Assert.Equal([9, 9, 8, 8], step2.BarMaxNumSeeds.Select(i => i.BarMaxNum));
        Assert.Equal((2, Winnable), (step1.LevelId, step1.Content));
        Assert.Empty(step1.BarMaxNumSeeds);
        Assert.Equal((Winnable, Unwinnable), ctx.ReadContents(2));
        // Two levels × four candidates × two bar sizes, 5 and 6. A candidate lost at 5 is still
        // played at 6.
        Assert.Equal(16, ctx.Plays);
        Assert.Contains("AIAutoPlay level:2 BarMaxNum:8-----", ctx.LogLines);
        Assert.Equal("LG levelId:2 validRegularResults.Count:0", ctx.LogLines[^1]);
        Assert.Equal("50%", ctx.Progress);

        // each kept seed regenerates a step 2 that is won, and leaves step 1 as made
        foreach (var item in step2.BarMaxNumSeeds)
        {
            // A seed reproduces its board only together with the bar size it was found with, so
            // the size is set before regenerating. The -1 stands in the place of the step 1 seed,
            // which is not used because step1 is false.
            ctx.BarMaxNum = item.BarMaxNum;
            var g = ctx.Regenerate(1, -1, item.Seed, step1: false);
            Assert.True((await ctx.TestLevel(1)).Solved);
            Assert.Equal((Winnable, item.Seed), (g.content1, g.seed2));
        }
    }

    [Fact]
    public void The_data_folder_is_appended_to_and_a_second_tool_is_refused_while_the_first_holds_it()
    {
        LGHelp.AppendToFile("a\n", "sub/dir/f.tsv");
        LGHelp.AppendToFile("b\n", "sub/dir/f.tsv");
        Assert.Equal("a\nb\n", LGHelp.LoadFile("sub/dir/f.tsv"));
        Assert.Throws<FileNotFoundException>(() => LGHelp.LoadFile("missing.tsv"));

        // The lock belongs to the folder, not to the tool name, so a different name is refused as
        // well, and the message says which tool did not start.
        using (LGHelp.Lock("first"))
        {
            var e = Assert.Throws<LGFolderBusyException>(() => LGHelp.Lock("second"));
            Assert.Contains(_data.Path, e.Message);
            Assert.Contains("\"second\" did not start", e.Message);
            // a run started from a developer command is refused the same way and plays nothing
            Assert.Equal(0, SweepLevel1().Plays);
        }
        // One candidate at bar sizes 5 and 6, now that the lock is free. Taking the lock once more
        // below shows that the sweep released its own.
        Assert.Equal(2, SweepLevel1().Plays);
        using (LGHelp.Lock("third"))
        {
        }

        // GeneratorAllSeed does not throw when the folder is busy, so the number of plays is what
        // tells a refused run from a real one.
        static LGHeadlessContext SweepLevel1()
        {
            var ctx = new LGHeadlessContext(Three, 1);
            new LGRegular2AllSeed(ctx) { FirstLevel = 1, LastLevel = 1, BeginNum = 8, CandidatesPerSize = 1 }.GeneratorAllSeed(-1, -1);
            return ctx;
        }
    }

    [Fact]
    public async Task The_test_run_plays_twenty_candidates_of_level_1_with_one_step_1_seed()
    {
        var ctx = new LGHeadlessContext(Tables((1, Winnable, Winnable)), 3);
        await new LevelGeneratorTest(ctx).TestLevel(1);
        // Twenty candidate lines and a closing separator. The step 1 seed and the bar size are the
        // same in each line, so only step 2 varies.
        Assert.Equal(21, ctx.LogLines.Count);
        Assert.All(ctx.LogLines.Take(20), l => Assert.StartsWith("AIAutoPlay level:1 seed:39737 BarMaxNum:17\t1 burdenRatio: ", l));
        Assert.Equal("AIAutoPlay------------------------------", ctx.LogLines[^1]);
        Assert.Equal(17, ctx.BarMaxNum);
    }

    [Fact]
    public async Task The_daily_seed_pass_keeps_hard_enough_candidates_and_ends_a_level_when_it_has_enough()
    {
        var ctx = new LGHeadlessContext(Three, 2);
        // Low limits keep the run short: MaxSweeps ends it after one pass over the bar sizes,
        // which is the 92 plays expected below.
        var dc = new LevelGeneratorDC(ctx) { MinBurdenRatio = 1f, ItemsWanted = 3, MaxSweeps = 1 };
        await dc.GeneratorDCLevel2(1);
        ctx.FlushAppends();
        var line = DCResult2.Parse(LGHelp.LoadLines(LevelGeneratorDC.SeedFileName).Single());
        Assert.Equal(1, line.LevelId);
        Assert.Equal(92, ctx.Plays);
        Assert.InRange(line.Items.Count, 3, 92);
        Assert.All(line.Items, i => Assert.True(i.BurdenRatio >= 1f));
        // At most one candidate is kept for each bar size, so no size appears twice in the line.
        Assert.Equal(line.Items.Count, line.Items.Select(i => i.BarMaxNum).Distinct().Count());
        Assert.Equal(Winnable, ctx.ReadDCContent(1));
        Assert.Equal("98%", ctx.Progress);
        Assert.Matches(@"^AIAutoPlay level:1 seed:\d+ BarMaxNum:9\t1 burdenRatio: [\d.]+$", ctx.LogLines[0]);
    }
}

/// <summary>
/// Checks the generator that rewrites a level's text in a fixed tile order, reading the level from
/// the table registry.
/// </summary>
public class FixedOrderTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_fixed_order_writes_layer_0_first_then_rows_then_columns_and_keeps_the_stacks_in_their_order()
    {
        using var t = new LevelTablesFixture();
        // The tiles are listed out of order on purpose: layer 1 before layer 0, and (4,0) before
        // (0,0).
        t.Levels((1, "1^1^1^1&1^3^1^1&1^5^1^1&0^4^0^2&0^0^2^2&0^0^0^2|9^0^3%3%3^1&2^9^4%4%4^2", "", "", ""));
        string text = new LevelGeneratorFixOrder().FixOrder2(1);
        var board = text.Split('|')[0].Split('&').Select(x => x.Split('^')).ToList();
        // Sorted by layer, then y, then x, so (4,0) comes before (0,2) within layer 0. Only
        // positions are compared, not types.
        Assert.Equal(["0 0 0", "0 4 0", "0 0 2", "1 1 1", "1 3 1", "1 5 1"], board.Select(f => $"{f[0]} {f[1]} {f[2]}"));
        var stacks = text.Split('|')[1].Split('&').Select(x => x.Split('^')).ToList();
        // The stack at x 9 stays ahead of the one at x 2: stacks are not sorted, and the last
        // field, their direction, is kept.
        Assert.Equal(["9 0 1", "2 9 2"], stacks.Select(f => $"{f[0]} {f[1]} {f[3]}"));
        Assert.Equal(3, stacks[0][2].Split('%').Length);
    }
}
