/*
 * Pins single rules of SolverSearch on small hand-made boards. B collects tiles, stacks and a bar,
 * and Build turns them into a SolverBoard; a tile's number is its place in the order of creation,
 * shared by board and stack tiles. Tests that need only the chosen tile use the Solve helper,
 * while the others keep the SolverSearch to read BestStep, BestTaps, Nodes or BudgetHit after its
 * Solve.
 */
using Tilevale.Levelgen;
using Tilevale.Solver;

namespace Tilevale.Tests.LevelGen;

public class SolverSearchTests
{
    /// <summary>A hand-made board: tiles with type, layer, covering tiles and overlapped-tile count.</summary>
    private sealed class B
    {
        private readonly List<(int type, int layer, int[] up, int down)> _tiles = new();
        public readonly List<int> Up = new();
        public readonly List<int> Down = new();
        public int[] Bar = Array.Empty<int>();

        /// <summary>
        /// Covers are given by number and resolved only in the built board, so they may name tiles
        /// added later. The overlap count is taken as passed, not worked out from the covers.
        /// </summary>
        public int Board(int type, int layer = 0, int[]? coveredBy = null, int overlaps = 0)
        {
            _tiles.Add((type, layer, coveredBy ?? Array.Empty<int>(), overlaps));
            Up.Add(_tiles.Count - 1);
            return _tiles.Count - 1;
        }

        /// <summary>A stack bottom to top; returns the tile numbers (the last is the open top).</summary>
        public int[] Stack(params int[] types)
        {
            var ids = new int[types.Length];
            for (int i = 0; i < types.Length; i++)
            {
                // The number is fixed before the tile is added, so the tile above is always ids[i]
                // + 1.
                ids[i] = _tiles.Count;
                // the tile above covers it; it overlaps the one beneath
                _tiles.Add((types[i], i, i + 1 < types.Length ? new[] { ids[i] + 1 } : Array.Empty<int>(), i > 0 ? 1 : 0));
                Down.Add(ids[i]);
            }
            return ids;
        }

        public SolverBoard Build() => new(
            _tiles.Select(t => t.type).ToArray(), _tiles.Select(t => t.layer).ToArray(), _tiles.Select(t => t.up).ToArray(),
            _tiles.Select(t => t.down).ToArray(), Up.ToArray(), Down.ToArray(), Bar);
    }

    private static int Solve(B b, int expected = 6) => new SolverSearch(b.Build()).Solve(expected);

    /// <summary>
    /// One tap completes the pair, and with no stack on the board there is nothing to dig first.
    /// </summary>
    [Fact]
    public void A_pair_in_the_bar_and_one_free_tile_of_its_type_gives_that_tile()
    {
        var b = new B { Bar = new[] { 1, 1 } };
        b.Board(2);
        int a = b.Board(1);
        var s = new SolverSearch(b.Build());
        Assert.Equal(a, s.Solve(6));
        Assert.Equal(1, s.BestStep);
    }

    /// <summary>
    /// The match needs 1 tap, and 1 + 2 in the bar + 1 = 4 is within 6, so the open stack tile is
    /// dug before it is played.
    /// </summary>
    [Fact]
    public void With_room_in_the_bar_and_a_deep_stack_the_stack_top_is_dug_first()
    {
        var b = new B { Bar = new[] { 1, 1 } };
        b.Board(1);
        var stack = b.Stack(3, 4);
        Assert.Equal(stack[1], Solve(b));
        // a fuller bar (expected 3: 1 tap + 2 bar + 1 > 3) plays the match at once
        Assert.Equal(0, Solve(b, expected: 3));
    }

    /// <summary>
    /// Any tap fills the seventh slot without a triple, and with six tiles held no stack top is
    /// offered either.
    /// </summary>
    [Fact]
    public void Six_different_unmatched_tiles_leave_no_answer()
    {
        var b = new B { Bar = new[] { 1, 2, 3, 4, 5, 6 } };
        b.Board(7);
        b.Stack(8, 9);
        Assert.Equal(-1, Solve(b));
    }

    /// <summary>
    /// The triple is looked for before the full bar ends the branch, so the seventh tile may
    /// complete it.
    /// </summary>
    [Fact]
    public void Six_unmatched_with_a_pair_may_fill_the_seventh_slot_to_complete_it()
    {
        var b = new B { Bar = new[] { 1, 1, 2, 3, 4, 5 } };
        b.Board(6);
        int a = b.Board(1);
        Assert.Equal(a, Solve(b));
    }

    /// <summary>
    /// The open stack tile and the board tile each finish the triple in one tap, so either answer
    /// is accepted; the covered bottom must not appear in the sequence.
    /// </summary>
    [Fact]
    public void A_hidden_stack_tile_never_takes_part()
    {
        var b = new B { Bar = new[] { 1, 1 } };
        var stack = b.Stack(1, 1);
        int board = b.Board(1);
        var s = new SolverSearch(b.Build());
        int answer = s.Solve(6);
        Assert.Contains(answer, new[] { stack[1], board });
        Assert.DoesNotContain(stack[0], s.BestTaps);
    }

    /// <summary>
    /// All types differ, so no triple exists and the choice falls to the stack tops. Each scores
    /// the same on every tie-break, which leaves list order.
    /// </summary>
    [Fact]
    public void Equal_stack_tops_go_to_the_first_in_the_board_list()
    {
        var b = new B();
        var first = b.Stack(5, 1);
        b.Stack(6, 2);
        Assert.Equal(first[1], Solve(b));
    }

    /// <summary>
    /// With five in the bar a tap is still possible, so the -1 comes from having no stack top to
    /// fall back on. BestStep then keeps its starting value.
    /// </summary>
    [Fact]
    public void An_unwinnable_bar_is_reported_as_no_answer()
    {
        // five different unmatched tiles and two single free tiles of other types: no triple within seven slots
        var b = new B { Bar = new[] { 1, 2, 3, 4, 5 } };
        b.Board(6);
        b.Board(7);
        var s = new SolverSearch(b.Build());
        Assert.Equal(-1, s.Solve(6));
        Assert.Equal(Solution.MaxStepNum, s.BestStep);
    }

    /// <summary>
    /// The cover is tile 0 and the tile of type 9 is tile 1, so the sequence is 0, then 1.
    /// </summary>
    [Fact]
    public void A_covered_tile_is_freed_in_the_search_when_its_cover_is_tapped()
    {
        // 1 covers 0: the triple needs the cover first
        var b = new B { Bar = new[] { 9, 9 } };
        var cover = b.Board(2, layer: 1);
        b.Board(9, coveredBy: new[] { cover });
        var s = new SolverSearch(b.Build());
        Assert.Equal(cover, s.Solve(6));
        Assert.Equal(2, s.BestStep);
    }

    [Fact]
    public void Of_two_shortest_sequences_the_one_whose_first_tap_is_in_the_triple_wins()
    {
        // bar A; free A, A, and B. Shortest: 2 taps (A, A). Any first tap found that is not A is replaced.
        var b = new B { Bar = new[] { 1 } };
        b.Board(2);
        int a1 = b.Board(1);
        b.Board(1);
        var s = new SolverSearch(b.Build());
        // The search first finds three taps starting with tile 0, then a1 with the other tile in
        // two. The reverse pair is equally long but does not replace it: one in the bar plus two
        // taps already make three of the first tap's type.
        s.Solve(6);
        Assert.Equal(2, s.BestStep);
        Assert.Equal(1, b.Build().Type[s.BestTaps[0]]);
        Assert.Equal(a1, s.BestTaps[0]);
    }

    /// <summary>
    /// A tile counts itself, so a free one gives 1, and a shared cover counts once: 1 + 2 + 1 = 4.
    /// </summary>
    [Fact]
    public void Step_numbers_count_every_tile_above()
    {
        // t0 free; t1 under t2 under t3 (chain of 3); t4 under t5 and t6, which share cover t7: 4
        var b = new B();
        b.Board(1);
        b.Board(1, 0, new[] { 2 });
        b.Board(1, 1, new[] { 3 });
        b.Board(1, 2);
        b.Board(1, 0, new[] { 5, 6 });
        b.Board(1, 1, new[] { 7 });
        b.Board(1, 1, new[] { 7 });
        b.Board(1, 2);
        var board = b.Build();
        Assert.Equal(new[] { 1, 3, 4 }, new[] { board.StepNum(0), board.StepNum(1), board.StepNum(4) });
    }

    [Fact]
    public void A_node_budget_stops_the_search_and_says_so()
    {
        var b = new B();
        // Three free tiles of each of five types, enough for the search to pass ten nodes.
        for (int i = 0; i < 15; i++) b.Board(i % 5);
        var unlimited = new SolverSearch(b.Build());
        unlimited.Solve(6);
        Assert.False(unlimited.BudgetHit);
        var limited = new SolverSearch(b.Build(), nodeBudget: 10);
        limited.Solve(6);
        Assert.True(limited.BudgetHit);
        // The node that goes over the budget is itself counted, hence 11 for a budget of 10.
        Assert.True(limited.Nodes <= 11);
    }

    /// <summary>
    /// The triple is found at the root with zero taps, so there is no first tap to play and the
    /// stack top is chosen instead.
    /// </summary>
    [Fact]
    public void A_bar_snapshot_that_already_holds_a_triple_is_answered_without_a_sequence()
    {
        var b = new B { Bar = new[] { 1, 1, 1 } };
        var stack = b.Stack(2, 3);
        Assert.Equal(stack[1], Solve(b));
    }

    [Fact]
    public void An_empty_board_is_finished()
    {
        Assert.True(new SolverSearch(new B().Build()).IsFinish());
    }
}
