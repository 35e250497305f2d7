namespace Tilevale.Tools.Levels;

/// <summary>
/// The cover graph of one step for play: every tile (board tiles, then stack tiles bottom first) with its
/// kind, the tiles that cover it and the tiles it covers. A board tile is covered by every board tile of a
/// higher layer whose square overlaps it; a stack tile by the tile above it in its stack.
/// </summary>
public sealed class PlayBoard
{
    public int Count { get; }
    public int[] Kind { get; }
    public int KindCount { get; }
    /// <summary>Tiles each tile covers (the ones it frees when taken).</summary>
    public int[][] Covers { get; }
    /// <summary>Number of tiles covering each tile at the start.</summary>
    public int[] CoveredBy { get; }

    public PlayBoard(StepLayout step)
    {
        var kinds = new Dictionary<int, int>();
        var kind = new List<int>();
        var layer = new List<int>();
        var pos = new List<(int X, int Y)>();
        foreach (var t in step.Tiles)
        {
            kind.Add(KindOf(kinds, t.Label));
            layer.Add(t.Layer);
            pos.Add((t.X, t.Y));
        }
        int boardCount = kind.Count;
        var covers = new List<List<int>>();
        for (int i = 0; i < boardCount; i++) covers.Add(new List<int>());
        var coveredBy = new int[boardCount + step.Stacks.Sum(s => s.Labels.Count)];
        for (int a = 0; a < boardCount; a++)
            for (int b = 0; b < boardCount; b++)
                if (layer[b] > layer[a] && StepLayout.Overlaps(pos[a].X, pos[a].Y, pos[b].X, pos[b].Y))
                {
                    covers[b].Add(a);
                    coveredBy[a]++;
                }
        foreach (var s in step.Stacks)
            for (int i = 0; i < s.Labels.Count; i++)
            {
                int index = kind.Count;
                kind.Add(KindOf(kinds, s.Labels[i]));
                covers.Add(new List<int>());
                if (i > 0)
                {
                    covers[index].Add(index - 1);
                    coveredBy[index - 1]++;
                }
            }
        Count = kind.Count;
        Kind = kind.ToArray();
        KindCount = kinds.Count;
        Covers = covers.Select(c => c.ToArray()).ToArray();
        CoveredBy = coveredBy;
    }

    private static int KindOf(Dictionary<int, int> kinds, int label)
    {
        if (!kinds.TryGetValue(label, out int k)) kinds[label] = k = kinds.Count;
        return k;
    }
}

/// <summary>
/// The play rules the tools simulate: take a free tile into the collection bar; three of a kind in the bar
/// clear; a bar that fills all its slots without a clear loses.
/// </summary>
public sealed class PlayState
{
    public const int BarSlots = 7;

    private readonly PlayBoard _board;
    private readonly int[] _coveredBy;
    private readonly bool[] _taken;
    private readonly int[] _inBar;
    private readonly ulong[] _bits;

    public PlayState(PlayBoard board)
    {
        _board = board;
        _coveredBy = (int[])board.CoveredBy.Clone();
        _taken = new bool[board.Count];
        _inBar = new int[board.KindCount];
        _bits = new ulong[(board.Count + 63) / 64];
    }

    public int BarCount { get; private set; }
    public int TakenCount { get; private set; }
    public bool Won => TakenCount == _board.Count;
    public int InBar(int kind) => _inBar[kind];

    public bool IsFree(int tile) => !_taken[tile] && _coveredBy[tile] == 0;

    public void FreeTiles(List<int> into)
    {
        into.Clear();
        for (int i = 0; i < _board.Count; i++)
            if (IsFree(i)) into.Add(i);
    }

    /// <summary>Takes a free tile; returns false when the bar is then full without a clear (a loss).</summary>
    public bool Take(int tile)
    {
        _taken[tile] = true;
        _bits[tile >> 6] |= 1UL << (tile & 63);
        TakenCount++;
        foreach (int c in _board.Covers[tile]) _coveredBy[c]--;
        int k = _board.Kind[tile];
        if (++_inBar[k] == 3)
        {
            _inBar[k] = 0;
            BarCount -= 2;
        }
        else BarCount++;
        return BarCount < BarSlots;
    }

    /// <summary>Undoes <see cref="Take"/> of the same tile (the last one taken).</summary>
    public void Untake(int tile)
    {
        int k = _board.Kind[tile];
        if (_inBar[k] == 0)
        {
            _inBar[k] = 2;
            BarCount += 2;
        }
        else
        {
            _inBar[k]--;
            BarCount--;
        }
        foreach (int c in _board.Covers[tile]) _coveredBy[c]++;
        TakenCount--;
        _bits[tile >> 6] &= ~(1UL << (tile & 63));
        _taken[tile] = false;
    }

    /// <summary>The taken set; the bar follows from it (a kind's bar count is its taken count mod 3).</summary>
    public StateKey Key() => new(_bits);

    /// <summary>Tiles that become free when this tile is taken.</summary>
    public int FreedBy(int tile)
    {
        int n = 0;
        foreach (int c in _board.Covers[tile])
            if (_coveredBy[c] == 1) n++;
        return n;
    }
}

/// <summary>A hashable copy of a taken-tile bit set.</summary>
public readonly struct StateKey : IEquatable<StateKey>
{
    private readonly ulong[] _bits;
    private readonly int _hash;

    public StateKey(ulong[] bits)
    {
        _bits = (ulong[])bits.Clone();
        var h = new HashCode();
        foreach (ulong b in _bits) h.Add(b);
        _hash = h.ToHashCode();
    }

    public bool Equals(StateKey other) => _hash == other._hash && _bits.AsSpan().SequenceEqual(other._bits);
    public override bool Equals(object? obj) => obj is StateKey k && Equals(k);
    public override int GetHashCode() => _hash;
}

public enum SolveOutcome { Won, Lost, OutOfBudget }

public sealed record SolveResult(SolveOutcome Outcome, int Nodes, IReadOnlyList<int> Picks);

/// <summary>
/// Depth-first search for a win with the normal bar. Moves are tried in a good order (a tile that completes
/// a triple first, then tiles that pair with the bar, then tiles that free the most others) and every
/// losing taken-set is remembered, so a position reached twice is searched once.
/// </summary>
public static class Solver
{
    public const int DefaultBudget = 200_000;

    public static SolveResult Solve(StepLayout step, int nodeBudget = DefaultBudget) => Solve(new PlayBoard(step), nodeBudget);

    public static SolveResult Solve(PlayBoard board, int nodeBudget = DefaultBudget)
    {
        var state = new PlayState(board);
        var dead = new HashSet<StateKey>();
        var path = new List<int>();
        int nodes = 0;
        bool outOfBudget = false;

        bool Search()
        {
            if (state.Won) return true;
            if (++nodes > nodeBudget)
            {
                outOfBudget = true;
                return false;
            }
            var key = state.Key();
            if (dead.Contains(key)) return false;
            foreach (int tile in OrderedMoves(board, state))
            {
                bool alive = state.Take(tile);
                path.Add(tile);
                if (alive && Search()) return true;
                path.RemoveAt(path.Count - 1);
                state.Untake(tile);
                if (outOfBudget) return false;
            }
            dead.Add(key);
            return false;
        }

        bool won = Search();
        return new SolveResult(won ? SolveOutcome.Won : outOfBudget ? SolveOutcome.OutOfBudget : SolveOutcome.Lost, nodes, path.ToArray());
    }

    private static List<int> OrderedMoves(PlayBoard board, PlayState state)
    {
        var free = new List<int>();
        state.FreeTiles(free);
        // completing a triple empties two slots and loses nothing: one such move per kind is enough
        var completing = new List<int>();
        var seenKinds = new HashSet<int>();
        foreach (int t in free)
            if (state.InBar(board.Kind[t]) == 2 && seenKinds.Add(board.Kind[t])) completing.Add(t);
        if (completing.Count > 0)
        {
            completing.Sort((a, b) => state.FreedBy(b).CompareTo(state.FreedBy(a)));
            return completing;
        }
        var freeOfKind = new int[board.KindCount];
        foreach (int t in free) freeOfKind[board.Kind[t]]++;
        int Score(int t)
        {
            int k = board.Kind[t];
            int inBar = state.InBar(k);
            // a kind with a pair ready on the board costs nothing to start
            int pairReady = inBar + freeOfKind[k] >= 3 ? 1 : 0;
            return inBar * 100 + pairReady * 50 + state.FreedBy(t) * 10;
        }
        free.Sort((a, b) =>
        {
            int c = Score(b).CompareTo(Score(a));
            return c != 0 ? c : a.CompareTo(b);
        });
        return free;
    }
}

/// <summary>One play of the simple greedy player: its outcome and the bar burden of its picks.</summary>
public readonly record struct GreedyPlay(bool Won, int Picks, int Burden);

/// <summary>
/// A simple player without look-ahead, the measure of a level's difficulty: it completes a triple when it
/// can, else adds to a kind already in the bar, else takes any free tile, choosing at random among equals.
/// The burden of a pick is the number of unmatched tiles in the bar just after it.
/// </summary>
public static class GreedyPlayer
{
    public static GreedyPlay Play(PlayBoard board, int seed)
    {
        var rng = new Random(seed);
        var state = new PlayState(board);
        var free = new List<int>();
        var best = new List<int>();
        int picks = 0, burden = 0;
        while (!state.Won)
        {
            state.FreeTiles(free);
            if (free.Count == 0) return new GreedyPlay(false, picks, burden);
            int bestScore = -1;
            best.Clear();
            foreach (int t in free)
            {
                int s = state.InBar(board.Kind[t]);
                if (s > bestScore)
                {
                    bestScore = s;
                    best.Clear();
                }
                if (s == bestScore) best.Add(t);
            }
            bool alive = state.Take(best[rng.Next(best.Count)]);
            picks++;
            burden += state.BarCount;
            if (!alive) return new GreedyPlay(false, picks, burden);
        }
        return new GreedyPlay(true, picks, burden);
    }
}
