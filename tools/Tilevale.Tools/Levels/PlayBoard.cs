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
/// The play rules the greedy measure simulates: take a free tile into the collection bar; three of a kind in the bar
/// clear; a bar that fills all its slots without a clear loses.
/// </summary>
public sealed class PlayState
{
    public const int BarSlots = 7;

    private readonly PlayBoard _board;
    private readonly int[] _coveredBy;
    private readonly bool[] _taken;
    private readonly int[] _inBar;

    public PlayState(PlayBoard board)
    {
        _board = board;
        _coveredBy = (int[])board.CoveredBy.Clone();
        _taken = new bool[board.Count];
        _inBar = new int[board.KindCount];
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
        _taken[tile] = false;
    }

    /// <summary>Tiles that become free when this tile is taken.</summary>
    public int FreedBy(int tile)
    {
        int n = 0;
        foreach (int c in _board.Covers[tile])
            if (_coveredBy[c] == 1) n++;
        return n;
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
