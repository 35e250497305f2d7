/*
 * Plays small hand-written boards through BoardHarness and checks what the solver, the down-tile
 * rule, the automatic player and the statistics make of them. A flat tile is written
 * layer^x^y^type, and a stack x^y^types^direction with its bottom tile first. Tests that need
 * statistics connect them to the board with WirePickReports and Begin before the first pick,
 * because both count picks as they happen. AIConfig is one static instance, so the classes that
 * depend on it forget it before and after each test.
 */
using Tilevale.Board;
using Tilevale.Levelgen;
using Tilevale.Tests.Board;

namespace Tilevale.Tests.LevelGen;

/// <summary>The solver, the down-tile rule and the statistics on the real board.</summary>
public class LiveBoardTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    /// <summary>
    /// A test sets IsAdjust and Difficulty on the shared instance, so each one starts from a fresh
    /// configuration.
    /// </summary>
    public LiveBoardTests() => AIConfig.ForgetInstance();

    public void Dispose()
    {
        AIConfig.ForgetInstance();
        _run.Dispose();
    }

    private static MatchTile Tile(BoardHarness h, int x, int y, int layer = 0) => h.At(x, y, layer);

    /// <summary>
    /// Asserts that the pick was accepted, so a refused tap fails here and not later as a puzzling
    /// bar or count.
    /// </summary>
    private static void Pick(BoardHarness h, MatchTile t) => Assert.True(InstantPick.Pick(t));

    [Fact]
    public void With_a_pair_in_the_bar_the_solver_names_the_third_tile()
    {
        using var h = new BoardHarness();
        h.Begin(BoardHarness.Row(1, 1, 2, 1, 2, 2));
        Pick(h, h.RowTile(0));
        Pick(h, h.RowTile(1));
        // Tiles 0 and 1 put two of type 1 in the bar, and the only type 1 left in the row is tile
        // 3, so a single tap completes the triple.
        var answer = new AISolver(h.Board).Solve(6);
        Assert.Same(h.RowTile(3), answer!.MatchTile);
    }

    [Fact]
    public void A_covered_third_tile_is_reached_through_its_cover()
    {
        using var h = new BoardHarness();
        // A A free; the third A at (4,0) under a C; two free C and three free B elsewhere
        h.Begin("0^0^0^1&0^2^0^1&0^4^0^1&1^4^0^3&0^8^0^3&0^10^0^3&0^12^0^2&0^14^0^2&0^0^4^2");
        var a1 = Tile(h, 0, 0);
        var a2 = Tile(h, 2, 0);
        Pick(h, a1);
        Pick(h, a2);
        var solver = new AISolver(h.Board);
        var answer = solver.Solve(6);
        Assert.Same(Tile(h, 4, 0, 1), answer!.MatchTile);
        // Two taps: the cover, then the A below it. Clearing B or C instead would take three, so
        // the expected first tap is the cover and not a free tile.
        Assert.Equal(2, solver.bestSolution.Step);
    }

    [Fact]
    public void Six_different_tiles_in_the_bar_and_no_completing_tap_is_reported_unwinnable()
    {
        using var h = new BoardHarness();
        h.Begin(BoardHarness.Row(1, 2, 3, 4, 5, 6, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6));
        // Each of the six types now has one tile in the bar and two on the board, so no single tap
        // can complete a triple.
        for (int i = 0; i < 6; i++) Pick(h, h.RowTile(i));
        Assert.Null(new AISolver(h.Board).Solve(6));
    }

    [Fact]
    public void The_automatic_player_clears_a_two_layer_board()
    {
        using var h = new BoardHarness();
        // Nine flat tiles and a stack of three make twelve, three of each of the four types, so a
        // full clear takes exactly twelve taps.
        h.Begin("0^0^0^1&0^2^0^2&0^4^0^3&1^1^0^3&1^3^0^1&0^0^2^2&0^2^2^3&0^4^2^1&1^1^2^2|8^0^4%4%4^1");
        var stat = new LevelStat();
        AutoPlayRunner.WirePickReports(h.Board, stat);
        stat.Begin(h.Board);
        var run = AIAutoPlayer.FinishLevel(h.Board, 6);
        Assert.True(run.Solved);
        Assert.Equal(12, run.Taps);
        Assert.Equal(Tilevale.Board.PKGameResult.Win, Assert.Single(h.Results));
        // The statistics count picks through the board's reports, independently of the runner's
        // own tap count, so both must arrive at twelve.
        Assert.Equal(12, stat.stepNum);
    }

    [Fact]
    public void A_solver_search_visits_nodes_and_can_be_budgeted()
    {
        using var h = new BoardHarness();
        h.Begin(BoardHarness.Row(1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2, 3, 4, 5));
        var full = new AISolver(h.Board);
        full.Solve(6);
        // The budget of 5 is below what the full search of the same board visits, so this search
        // has to stop early and say so in BudgetHit.
        var cut = new AISolver(h.Board) { NodeBudget = 5 };
        cut.Solve(6);
        Assert.False(full.BudgetHit);
        Assert.True(cut.BudgetHit);
        Assert.True(full.Nodes > cut.Nodes);
    }

    [Fact]
    public void Step_numbers_follow_the_board_cover_lists()
    {
        using var h = new BoardHarness();
        // (0,0) under (0,0) layer 1 under (0,0) layer 2
        h.Begin("0^0^0^1&1^0^0^1&2^0^0^1&0^6^0^2&0^8^0^2&0^10^0^2");
        // The step number is the tile itself plus the tiles that lie over it: 1 + 2 for the bottom
        // of the three, 1 for the top.
        Assert.Equal(3, AICommon.CalcStepNum(Tile(h, 0, 0)));
        Assert.Equal(1, AICommon.CalcStepNum(Tile(h, 0, 0, 2)));
    }

    // Two free Y, two free X, one free T; stacks [X, T] and [Y, T]. After picking both Y, the first stack's top
    // uncovers its hidden X: X costs 3 taps, Y (two in the bar) costs 1.
    private const string Stacks = "0^0^0^2&0^2^0^2&0^4^0^1&0^6^0^1&0^8^0^3|0^6^1%3^1&4^6^2%3^1";

    /// <summary>
    /// Builds the board and picks both Y, so the bar holds a pair before the stack is touched. The
    /// caller owns the returned harness and must dispose it. The bottoms are found by X and Layer
    /// because their types are what the rule may change.
    /// </summary>
    private static (BoardHarness h, MatchTile s1Bottom, MatchTile s2Bottom, MatchTile s1Top) StackBoard()
    {
        var h = new BoardHarness();
        h.Begin(Stacks);
        var stat = new LevelStat();
        AutoPlayRunner.WirePickReports(h.Board, stat);
        stat.Begin(h.Board);
        Pick(h, Tile(h, 0, 0));
        Pick(h, Tile(h, 2, 0));
        var down = h.Board.DownTiles;
        return (h, down.First(t => t.X == 0 && t.Layer == 0), down.First(t => t.X == 4 && t.Layer == 0), down.First(t => t.X == 0 && t.Layer == 1));
    }

    [Theory]
    [InlineData(0f, true, true)]    // the cheapest type: the bar's pair type is revealed
    [InlineData(1f, true, false)]   // the dearest: the tile keeps its own type
    [InlineData(0f, false, false)]  // adjustment off: evaluated, never changed
    public void The_uncovered_stack_tile_shows_the_type_the_difficulty_picks(float difficulty, bool adjust, bool swapped)
    {
        var (h, s1Bottom, s2Bottom, s1Top) = StackBoard();
        using (h)
        {
            int x = s1Bottom.Type, y = s2Bottom.Type;
            Assert.NotEqual(x, y);
            // The rule only chooses a type for a tile that has not shown one yet, so a bottom
            // already shown would make the cases below meaningless.
            Assert.False(s1Bottom.hasShowType);
            AIConfig.Instance.IsAdjust = adjust;
            AIConfig.Instance.Difficulty = difficulty;
            // Tapping the top uncovers s1Bottom and runs the rule, so both settings must be in
            // place before this pick.
            Pick(h, s1Top);
            // A change is an exchange: s1Bottom takes Y and s2Bottom takes X in return, so the
            // number of tiles of each type on the board stays the same and it can still be cleared
            // in triples.
            Assert.Equal(swapped ? (y, x) : (x, y), (s1Bottom.Type, s2Bottom.Type));
        }
    }

    /// <summary>
    /// The index is the floor of count × difficulty, held within 0 to count - 1. Difficulty 1.5
    /// with 3 types gives 4.5, floor 4, held to 2; -0.2 gives -0.6, floor -1, held to 0.
    /// </summary>
    public static TheoryData<int, float, int> Ranks => new()
    {
        { 4, 0.6f, 2 },   // floor(2.4)
        { 5, 0.7f, 3 },   // floor(3.5) in single precision
        { 10, 0.7f, 7 },  // 10 × 0.7f rounds to 7 in single precision (6.9999998 in double)
        { 3, 1.5f, 2 },   // above 1: the dearest
        { 3, -0.2f, 0 },  // below 0: the cheapest
    };

    [Theory]
    [MemberData(nameof(Ranks))]
    public void The_rank_is_taken_in_single_precision(int count, float difficulty, int index) =>
        Assert.Equal(index, DownTileRuleStep.IndexFor(count, difficulty));

    [Fact]
    public void Burden_counts_the_unmatched_bar_tiles_at_each_pick()
    {
        using var h = new BoardHarness();
        h.Begin(BoardHarness.Row(1, 2, 3, 1, 1, 2, 2, 3, 3));
        var stat = new LevelStat();
        AutoPlayRunner.WirePickReports(h.Board, stat);
        stat.Begin(h.Board);
        // Before the first pick there is nothing to average, and the ratio is NaN instead of 0, so
        // a caller must not compare it blindly.
        Assert.True(float.IsNaN(stat.BurdenRatio));
        for (int i = 0; i < 3; i++) Pick(h, h.RowTile(i));
        Assert.Equal(2f, stat.BurdenRatio);      // 1, 2, 3
        Pick(h, h.RowTile(3));                   // 1 1 2 3 → 4
        Pick(h, h.RowTile(4));                   // completes the 1s: 2 3 left → 2
        Assert.Equal((6 + 4 + 2) / 5f, stat.BurdenRatio);
        Assert.Equal(5 / 9f, stat.FinishRate);
        Assert.Equal(9, stat.r1!.totalNum);
    }

    [Fact]
    public void Picks_past_step_1_count_towards_step_2()
    {
        // Filled in by hand without a board, since RecordStep needs only the two totals to tell
        // which step a pick belongs to.
        var stat = new LevelStat
        {
            r1 = new AnalysisResult { totalNum = 30, upTileNum = 30 },
            r2 = new AnalysisResult { totalNum = 24, upTileNum = 24 },
        };
        for (int i = 0; i < 30; i++) stat.RecordStep();
        Assert.Equal(0, stat.burdenNum2);
        // Pick 31 is the first beyond the 30 tiles of step 1, so the finish rate restarts against
        // step 2: (31 - 30) / 24.
        stat.RecordStep();
        Assert.Equal(1f / 24, stat.FinishRate);
    }

    [Fact]
    public void The_analysis_prints_rounded_shares_per_step()
    {
        using var h = new BoardHarness();
        // Twelve flat tiles in two rows of six, with types 1 to 4 in runs of three. The two stacks
        // add six tiles of types 5 and 6, which gives 18 tiles and 6 types; 12 / 18 rounds to 67%
        // and 6 / 18 to 33%.
        var tiles = string.Join("&", Enumerable.Range(0, 12).Select(i => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{1 + i / 3}"));
        h.Begin(tiles + "|0^8^5%5%5^1&4^8^6%6%6^1");
        var (a, b) = LevelAnalysis.Analyse(h.Board);
        // The board has no second step, so there is no second result.
        Assert.Null(b);
        Assert.StartsWith("S1 total:18\tupTile:12(67%)\tdownTile:6(33%)\ttype:6\t", a!.Format("S1"));
    }
}

/// <summary>
/// Checks two parts of the down-tile rule on DownTileRuleStep itself: the cost it gives a type, and
/// the cases where it stops before choosing one.
/// </summary>
public class DownTileCostTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public DownTileCostTests() => AIConfig.ForgetInstance();

    public void Dispose()
    {
        AIConfig.ForgetInstance();
        _run.Dispose();
    }

    [Fact]
    public void A_pair_in_the_bar_costs_one_and_three_free_tiles_cost_three()
    {
        using var h = new BoardHarness();
        // two A to pick, three free B, a stack [A, C] with a C on top and two more C
        h.Begin("0^0^0^1&0^2^0^1&0^4^0^2&0^6^0^2&0^8^0^2&0^10^0^3&0^12^0^3|0^6^1%3^1");
        Assert.True(InstantPick.Pick(h.At(0, 0)));
        Assert.True(InstantPick.Pick(h.At(2, 0)));
        var top = h.Board.DownTiles.Single(t => t.Layer == 1);
        // The cost depends on the clicked tile, on Prepare and on the hidden tiles, so the test
        // sets them up in this order before asking for it.
        var step = new DownTileRuleStep(h.Board) { clickTile = top };
        step.Prepare();
        step.hiddenTiles = step.GetHiddenTiles();
        // The types are read from the tiles and not copied from the board text, so the test does
        // not depend on the two using the same numbers.
        int a = h.At(0, 6).Type, b = h.At(4, 0).Type;
        // The result counts the taps needed besides the uncovered tile itself, one less than the
        // cost. With two A in the bar, the uncovered tile would complete the triple, hence 0.
        Assert.Equal(0, step.CalcRemoveStepNumByType(a));   // need 0 → cost 1
        Assert.Equal(2, step.CalcRemoveStepNumByType(b));   // need 2, three free → cost 3
    }

    [Fact]
    public void The_last_tile_of_a_stack_and_an_already_shown_tile_run_no_selection()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&0^2^0^1|0^6^1^1&4^6^2%2%2^1");
        // Adjustment is on, so what stops the rule below is the state of the tiles and not the
        // setting.
        AIConfig.Instance.IsAdjust = true;
        AIConfig.Instance.Difficulty = 0;
        var single = h.Board.DownTiles.Single(t => t.X == 0);
        var step = new DownTileRuleStep(h.Board);
        step.Execute(single, 0);
        // Nothing lies under a stack of one, so there is no next tile to choose a type for.
        Assert.Null(step.nextTile);
        var top = h.Board.DownTiles.Single(t => t.X == 4 && t.Layer == 2);
        var middle = h.Board.DownTiles.Single(t => t.X == 4 && t.Layer == 1);
        // Precondition of the second half: the tile under the top has already shown its type, so
        // it may no longer change.
        Assert.True(middle.hasShowType);
        var step2 = new DownTileRuleStep(h.Board);
        step2.Execute(top, 0);
        Assert.Same(middle, step2.nextTile);
        Assert.Empty(step2.hiddenTiles);   // stopped before the selection
    }
}

/// <summary>
/// Needs no fixture, because the formatting and the finish rate are computed from the arguments
/// alone.
/// </summary>
public class AutoPlayerLineTests
{
    [Fact]
    public void Batch_lines_carry_level_difficulty_and_both_settings()
    {
        // The first tuple is the result at bar size 5, the second at 6, each as won, finish rate,
        // burden ratio. A won run prints its burden, here 1.234 as 1.23, and a lost run its finish
        // rate, here 0.425 as 42%. The trailing space and tab belong to the line.
        string line = AIAutoPlayer.BatchLine(501, 0.6f, (true, 0f, 1.234f), (false, 0.425f, 0f));
        Assert.Equal("AIAutoPlay level:501\tDifficulty:0.6\t5:1 burdenRatio: 1.23\t6:0 42% \t", line);
        Assert.Equal("AIAutoPlay level:7\t6:1 burdenRatio: 1.5", AIAutoPlayer.PrintLine(7, 6, true, 0, 1.5f));
        Assert.Equal("AIAutoPlay level:7\t6:0 50% ", AIAutoPlayer.PrintLine(7, 6, false, 0.5f, 0));
    }

    [Theory]
    [InlineData(10, 60, 45, 10f / 60)]
    [InlineData(70, 60, 45, 10f / 45)]
    [InlineData(70, 60, 0, 70f / 60)]
    public void The_finish_rate_follows_the_step_in_play(int taps, int step1, int step2, float rate)
    {
        var r1 = new AnalysisResult { totalNum = step1 };
        var r2 = step2 == 0 ? null : new AnalysisResult { totalNum = step2 };
        Assert.Equal(rate, AIAutoPlayer.FinishRateOf(taps, r1, r2));
    }
}
