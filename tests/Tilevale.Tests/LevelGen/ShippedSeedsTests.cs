/*
 * Loads the shipped table sources into the static registry and checks the seed cells in three
 * ways: as parsed lists, as boards regenerated in headless contexts and played by the automatic
 * player, and through a real level start. A seed cell is a list of pairs of bar size and seed, and
 * a pair gives its board back only when both are used. The registry and AIConfig are static, so
 * the constructor's changes to them are undone in Dispose.
 */
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.Tests.Tables;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.LevelGen;

/// <summary>
/// The seed cells the game ships (written by the offline seed tools): sound lists, variants the automatic
/// player wins, and the level start that regenerates from them once the remote switch allows it.
/// </summary>
public class ShippedSeedsTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    /// <summary>
    /// These three are read by field initialisers, before the constructor body loads the shipped
    /// tables over them, so they still hold the earlier state that Dispose puts back.
    /// </summary>
    private readonly List<TableBase> _list = GameTable.tableList;
    private readonly Dictionary<Type, TableBase> _dic = GameTable.tableDic;
    private readonly bool _init = GameTable.isInit;

    public ShippedSeedsTests()
    {
        AIConfig.ForgetInstance();
        SourceTables.Load(RepoPaths.TableSources);
        LevelBySeed.Reset();
        AutoPlayRunner.Prepare();
    }

    public void Dispose()
    {
        LevelBySeed.Reset();
        GameTable.tableList = _list;
        GameTable.tableDic = _dic;
        GameTable.isInit = _init;
        AIConfig.ForgetInstance();
        _run.Dispose();
    }

    /// <summary>
    /// Looks the table up at each use, so it follows whatever registry is current and needs the
    /// constructor's load to have run.
    /// </summary>
    private static List<LevelElement> Levels => GameTable.GetTable<LevelTable>().GetAllElement();

    [Fact]
    public void Every_regular_step_ships_five_pairs_every_daily_row_ships_seeds_and_every_list_is_sound()
    {
        foreach (var row in Levels)
        {
            Assert.Equal(5, LevelBySeed.ParseBarMaxNumSeedArrStr(row.Step1Seed).Count);
            // A level without a second step must have no seeds for it either.
            Assert.Equal(row.Step2Content.Length == 0 ? 0 : 5, LevelBySeed.ParseBarMaxNumSeedArrStr(row.Step2Seed).Count);
            Assert.Null(TableRules.SeedListError(row.Step1Seed));
            // An empty cell is correct for a one-step level, so it is not passed to the list
            // check.
            if (row.Step2Seed.Length > 0) Assert.Null(TableRules.SeedListError(row.Step2Seed));
        }
        var daily = GameTable.GetTable<DCLevelTable>().GetAllElement();
        Assert.NotEmpty(daily);
        // Every daily row ships at least one pair (the seed pass gave five to the rows it filled).
        Assert.All(daily, r =>
        {
            Assert.NotEmpty(LevelBySeed.ParseBarMaxNumSeedArrStr(r.Seed));
            Assert.Null(TableRules.SeedListError(r.Seed));
        });
    }

    public static TheoryData<int> SampleLevels => new() { 1, 57, 119, 181 };

    [Theory]
    [MemberData(nameof(SampleLevels))]
    public void Every_shipped_variant_of_a_sampled_level_is_won_by_the_automatic_player(int levelId)
    {
        var source = LGTableSource.FromFolder(RepoPaths.TableSources);
        var row = Levels.Single(r => r.Id == levelId);
        // Flattens both cells into one list of step and pair, so all variants of the level can be
        // played in parallel. A missing second step adds nothing.
        var variants = new[] { (1, row.Step1Seed), (2, row.Step2Seed) }
            .SelectMany(s => LevelBySeed.ParseBarMaxNumSeedArrStr(s.Item2).Select(p => (step: s.Item1, pair: p))).ToList();
        // Losses are collected from several threads and asserted once at the end, so a failure
        // names all losing pairs and not just the first.
        var lost = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(variants, v =>
        {
            // one variant step at a time: the other step stays as made
            var ctx = new LGHeadlessContext(source, levelId) { BarMaxNum = v.pair.BarMaxNum };
            // Both seed arguments get the same value, but the flags let only the step under test
            // use it.
            ctx.Regenerate(levelId, v.pair.Seed, v.pair.Seed, step1: v.step == 1, step2: v.step == 2);
            // Blocks on purpose: Parallel.ForEach does not await its body, so an async lambda
            // would let it return before the plays had finished. The probe demands a win at bar
            // sizes 5 and 6.
            var (solved, _) = LevelGeneratorRegular.CanSolved(ctx, levelId).GetAwaiter().GetResult();
            if (!solved) lost.Add($"step {v.step} pair {v.pair}: {ctx.LogLines[^1]}");
        });
        Assert.Empty(lost);
    }

    [Fact]
    public void The_shipped_daily_variants_of_a_few_rows_are_won()
    {
        var source = LGTableSource.FromFolder(RepoPaths.TableSources);
        var rows = GameTable.GetTable<DCLevelTable>().GetAllElement().Where(r => r.Seed.Length > 0).Take(3).ToList();
        Assert.NotEmpty(rows);
        Parallel.ForEach(rows.SelectMany(r => LevelBySeed.ParseBarMaxNumSeedArrStr(r.Seed).Select(p => (r.Id, p))).ToList(), v =>
        {
            // Each pair gets its own context, because the bar size and the regenerated row are
            // state of the context and the pairs run in parallel.
            var ctx = new LGHeadlessContext(source, v.Id) { BarMaxNum = v.p.BarMaxNum };
            ctx.RegenerateDC(v.Id, v.p.Seed);
            Assert.True(ctx.TestDCLevel(v.Id).GetAwaiter().GetResult().Solved, $"daily {v.Id} pair {v.p}");
        });
    }

    [Fact]
    public void With_the_remote_switch_off_a_level_start_plays_one_of_its_shipped_variants()
    {
        using var d = TestGame.Start(t => t.Difficulty());
        // Loaded after the game has started and before Init, so that the chapter logic is built on
        // the shipped rows.
        SourceTables.Load(RepoPaths.TableSources);
        LogicMng.Instance.ChapterLogic.Init(false);
        const int levelId = 57;
        var row = GameTable.GetTable<LevelTable>().GetElement(levelId)!;
        // ToHashSet makes the lazy query run here, so the expected boards are generated before any
        // level start. Starting from the table element and giving each pair's own size and seed
        // yields one possible step 1 text per pair.
        var step1Variants = LevelBySeed.ParseBarMaxNumSeedArrStr(row.Step1Seed).Select(p =>
        {
            LevelBySeed.GetLevelTableElement(levelId);
            return new LevelGenerator().GenerateStep1(levelId, p.BarMaxNum, p.Seed).content;
        }).ToHashSet();
        // Taken before the first start, because a start that regenerates writes the new text into
        // this same row.
        string made = row.Step1Content;

        // Without the key the level must keep its made text. This case has to come first, since
        // the next one changes the row.
        using (RemoteValues.Use("{}"))
        {
            d.PlayerLevel = levelId;
            d.Adaptor.OnRegularLevelStart(levelId);
            Assert.Equal(made, row.Step1Content);
        }
        // Only an explicit false allows regeneration. Which variant is chosen is left open, so the
        // test accepts any of them and separately makes sure that the made text is not among them;
        // otherwise an unchanged row could pass.
        using (RemoteValues.Use("{\"IsGameTileFixed\": false}"))
        {
            d.Adaptor.OnRegularLevelStart(levelId);
            Assert.Contains(row.Step1Content, step1Variants);
            Assert.DoesNotContain(made, step1Variants);
            Assert.NotNull(LogicMng.Instance.ChapterLogic.GetMatchLevelData(levelId));
        }
    }
}
