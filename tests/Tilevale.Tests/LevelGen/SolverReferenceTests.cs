/*
 * Checks SolverSearch against Reference, a slow, direct version of the same rules. RandomBoard
 * makes a board from a seed, so a failure can be repeated from the seed in its message. Both
 * solvers get the same board; Reference.Solve first runs the recursive Back, which fills BestStep
 * and BestTaps, then either plays the first tap of that sequence or lets Best choose a stack top.
 * Back works on mutable lists and keeps its best result between calls, so each Reference serves
 * one Solve.
 */
using Tilevale.Levelgen;
using Tilevale.Solver;

namespace Tilevale.Tests.LevelGen;

/// <summary>
/// The solver's search against a plain transcription of its rules (lists of tiles, the tappable list built
/// afresh at every node by scanning the covering tiles, stable sorts with LINQ), on many random boards: both must
/// name the same tap and the same best sequence.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public class SolverReferenceTests
{
    private sealed class Reference
    {
        private readonly SolverBoard _b;
        /// <summary>
        /// Tiles still on the board. Their order is part of the result: ties in Tappable and Best
        /// go to the earlier tile.
        /// </summary>
        private readonly List<int> _up, _down;
        /// <summary>
        /// Tiles from the starting bar carry tile -1 and bar true, so the taps can be filtered out
        /// later.
        /// </summary>
        private readonly List<(int tile, bool bar, int type)> _bar = new();
        private readonly HashSet<int> _stack;
        public int BestStep = Solution.MaxStepNum;
        public List<int> BestTaps = new();

        public Reference(SolverBoard b)
        {
            _b = b;
            _up = b.UpTiles.ToList();
            _down = b.DownTiles.ToList();
            _stack = b.DownTiles.ToHashSet();
            foreach (int t in b.BarTypes) _bar.Add((-1, true, t));
        }

        private List<int> Tappable()
        {
            // Open stack tiles that still overlap others come first, in list order. Up is read as
            // it was built, so a stack tile with a cover stays out even after that cover is
            // tapped.
            var first = _down.Where(t => _b.Up[t].Length == 0 && _b.DownCount[t] > 0).ToList();
            // The rest are lone stack tiles and board tiles whose covers have all left _up. The
            // LINQ sorts are stable, so equal overlap count and layer keep list order.
            var second = _down.Where(t => _b.Up[t].Length == 0 && _b.DownCount[t] == 0)
                .Concat(_up.Where(t => !_b.Up[t].Any(u => _up.Contains(u))))
                .OrderByDescending(t => _b.DownCount[t]).ThenByDescending(t => _b.Layer[t]).ToList();
            return first.Concat(second).ToList();
        }

        private bool Found() => _bar.GroupBy(x => x.type).Any(g => g.Count() >= 3);

        /// <summary>Search nodes visited: one per call of the search.</summary>
        public long Nodes;

        private void Back(int step)
        {
            // Counted before any cut-off, so a node that returns at once counts too.
            Nodes++;
            if (Found())
            {
                var taps = _bar.Where(x => !x.bar).Select(x => x.tile).ToList();
                if (step > BestStep) return;
                // An equally long sequence replaces the best one unless the best one's first tap
                // already belongs to its triple.
                if (step == BestStep && FirstSame()) return;
                BestStep = step;
                BestTaps = taps;
                return;
            }
            // Tested after Found, so a tile that fills the last slot and completes a triple still
            // counts as a win.
            if (step >= BestStep || _bar.Count >= AICommon.MaxBarTileNum) return;
            foreach (int t in Tappable())
            {
                if (_stack.Contains(t)) _down.Remove(t); else _up.Remove(t);
                _bar.Add((t, false, _b.Type[t]));
                Back(step + 1);
                _bar.RemoveAt(_bar.Count - 1);
                // Undo puts the tile at the end of its list, not back in its old place, so the
                // order changes as the search goes on. Tappable returned a copy, which keeps the
                // loop unaffected.
                if (_stack.Contains(t)) _down.Add(t); else _up.Add(t);
            }
        }

        private bool FirstSame()
        {
            // Without taps there is no first tile to look up.
            if (BestTaps.Count == 0) return false;
            int type = _b.Type[BestTaps[0]];
            return _b.BarTypes.Count(x => x == type) + BestTaps.Count(t => _b.Type[t] == type) > 2;
        }

        public int Solve(int expected)
        {
            Back(0);
            int barCount = _b.BarTypes.Length;
            if (BestStep != Solution.MaxStepNum && BestTaps.Count > 0)
            {
                int first = BestTaps[0];
                // The first tap is played when it is a stack tile, when taps + bar + 1 exceeds
                // expected, or when no stack is left to dig. With 1 tap, 2 in the bar and expected
                // 6, 4 is not above 6, so Best digs instead.
                if (_stack.Contains(first) || BestStep + barCount + 1 > expected || _down.All(t => _b.DownCount[t] == 0)) return first;
                return Best();
            }
            return barCount + 1 >= AICommon.MaxBarTileNum ? -1 : Best();
        }

        private int Best()
        {
            var tappable = Tappable();
            var cands = tappable.Where(t => _stack.Contains(t) && _b.DownCount[t] > 0).ToList();
            if (cands.Count == 0) return -1;
            List<int> Keep(List<int> list, Func<int, int> score)
            {
                // Max throws on an empty list; the cands check above and the fact that a maximum
                // always keeps one tile prevent that.
                int max = list.Max(score);
                return list.Where(t => score(t) == max).ToList();
            }
            var k = Keep(cands, t => _b.BarTypes.Count(x => x == _b.Type[t]) + cands.Count(c => _b.Type[c] == _b.Type[t]));
            if (k.Count == 1) return k[0];
            k = Keep(k, t => tappable.Count(c => _b.Type[c] == _b.Type[t]));
            if (k.Count == 1) return k[0];
            int room = AICommon.MaxBarTileNum - _b.BarTypes.Length;
            // Last tie-break: board tiles of the same type reachable within the free slots; after
            // that, the first in list order wins.
            return Keep(k, t => _up.Count(u => _b.Type[u] == _b.Type[t] && _b.StepNum(u) <= room))[0];
        }
    }

    /// <summary>A random board: tiles on three layers of a small grid, covers by overlap, a few stacks, a bar.</summary>
    private static SolverBoard RandomBoard(int seed)
    {
        var rnd = new System.Random(seed);
        int types = rnd.Next(3, 7);
        var pos = new List<(int x, int y, int layer)>();
        for (int layer = 0; layer < 3; layer++)
            for (int i = 0; i < 9 - 2 * layer; i++)
                pos.Add((rnd.Next(0, 8), rnd.Next(0, 6), layer));
        int n = pos.Count;
        var type = new List<int>();
        var layerList = new List<int>();
        var up = new List<int[]>();
        var down = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            type.Add(rnd.Next(types));
            layerList.Add(p.layer);
            bool Overlap(int j) => j != i && Math.Abs(pos[j].x - p.x) <= 1 && Math.Abs(pos[j].y - p.y) <= 1;
            // Only strictly higher layers cover, while tiles on the same layer count as overlapped
            // below.
            up.Add(Enumerable.Range(0, n).Where(j => Overlap(j) && pos[j].layer > p.layer).ToArray());
            down.Add(Enumerable.Range(0, n).Count(j => Overlap(j) && pos[j].layer <= p.layer));
        }
        // Taken before stacks are added: layers of 9, 7 and 5 tiles give numbers 0 to 20, and
        // stack tiles start at 21.
        var upTiles = Enumerable.Range(0, n).ToList();
        var downTiles = new List<int>();
        int stacks = rnd.Next(0, 3);
        for (int s = 0; s < stacks; s++)
        {
            int h = rnd.Next(1, 4);
            for (int k = 0; k < h; k++)
            {
                int id = type.Count;
                type.Add(rnd.Next(types));
                layerList.Add(k);
                up.Add(k + 1 < h ? new[] { id + 1 } : Array.Empty<int>());
                down.Add(k);
                downTiles.Add(id);
            }
        }
        // the bar snapshot holds unmatched tiles only: at most two of a type
        var bar = Enumerable.Range(0, rnd.Next(0, 6)).Select(_ => rnd.Next(types)).GroupBy(t => t).SelectMany(g => g.Take(2)).ToArray();
        return new SolverBoard(type.ToArray(), layerList.ToArray(), up.ToArray(), down.ToArray(), upTiles.ToArray(), downTiles.ToArray(), bar);
    }

    [Fact]
    public void The_search_names_the_same_tap_and_sequence_as_the_plain_rules()
    {
        for (int seed = 1; seed <= 300; seed++)
        {
            var board = RandomBoard(seed);
            // Two limits exercise both outcomes of the choice between the first tap and digging.
            foreach (int expected in new[] { 5, 6 })
            {
                var fast = new SolverSearch(board);
                int a = fast.Solve(expected);
                var plain = new Reference(board);
                int b = plain.Solve(expected);
                Assert.True(a == b, $"seed {seed}, expected {expected}: {a} vs {b}");
                Assert.Equal(plain.BestStep, fast.BestStep);
                Assert.Equal(plain.BestTaps, fast.BestTaps);
                // the same search, node for node: whatever it skips, it visits as the plain rules do
                Assert.Equal(plain.Nodes, fast.Nodes);
            }
        }
    }
}
