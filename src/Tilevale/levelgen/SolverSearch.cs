namespace Tilevale.Levelgen;

/// <summary>
/// The solver's search on a <see cref="SolverBoard"/>: depth first over the tiles that can be tapped now, for
/// the shortest sequence of taps that puts three tiles of one type into the bar while the bar never holds more
/// than <see cref="AICommon.MaxBarTileNum"/> tiles; then the choice of the answer (the first tap of that
/// sequence, or a stack tile chosen by three scores). Only the stack tops present at the start take part.
/// One object serves one search.
/// </summary>
/// <remarks>
/// The search keeps the board's lists and their order changes exactly (a tile put back goes to the end of its
/// list), as the order decides ties. What it does not repeat is work whose result cannot change during the
/// search: per-tile facts are read once, membership of the board list is a flag, and the lists of tappable
/// tiles live in buffers reused per depth. The two lists are linked through per-tile arrays, so taking a tile
/// out and putting it back at the end costs no copying of the rest.
/// </remarks>
public sealed class SolverSearch
{
    private readonly SolverBoard _b;
    private readonly int[] _kind;        // dense type number per tile
    private readonly int[] _barKinds;    // dense type numbers of the bar snapshot
    private readonly int _kinds;

    private readonly TileOrder _up;
    private readonly TileOrder _down;
    private readonly bool[] _inUp;
    private readonly bool[] _isStack;
    private readonly int[] _blockers;     // covering tiles of each tile that are still in the board list
    private readonly int[][] _covers;     // the tiles each tile covers (the reverse of the cover lists)
    private readonly int[] _kindCount;   // tiles of each kind in the virtual bar
    private int _tripleKinds;            // kinds with three or more tiles in the virtual bar
    private int _barCount;
    private readonly List<int> _taps = new();

    private readonly List<int>[] _buffers;
    private readonly List<int> _sortScratch = new();

    private readonly long _nodeBudget;

    /// <summary>Taps of the best sequence; <see cref="Solution.MaxStepNum"/> when none was found.</summary>
    public int BestStep { get; private set; } = Solution.MaxStepNum;

    /// <summary>The taps of the best sequence, in order.</summary>
    public List<int> BestTaps { get; private set; } = new();

    /// <summary>Search nodes visited.</summary>
    public long Nodes { get; private set; }

    /// <summary>The node budget ran out before the search was complete; the answer rests on what was found.</summary>
    public bool BudgetHit { get; private set; }

    /// <param name="nodeBudget">Most search nodes to visit; 0 or less searches without limit.</param>
    public SolverSearch(SolverBoard board, long nodeBudget = 0)
    {
        _b = board;
        _nodeBudget = nodeBudget;
        var map = new Dictionary<int, int>();
        int Dense(int type)
        {
            if (!map.TryGetValue(type, out int k)) map[type] = k = map.Count;
            return k;
        }
        _kind = new int[board.Count];
        for (int i = 0; i < board.Count; i++) _kind[i] = Dense(board.Type[i]);
        _barKinds = board.BarTypes.Select(Dense).ToArray();
        _kinds = map.Count;

        _up = new TileOrder(board.Count, board.UpTiles);
        _down = new TileOrder(board.Count, board.DownTiles);
        _inUp = new bool[board.Count];
        foreach (int t in board.UpTiles) _inUp[t] = true;
        _isStack = new bool[board.Count];
        foreach (int t in board.DownTiles) _isStack[t] = true;
        var covers = new List<int>[board.Count];
        _blockers = new int[board.Count];
        for (int t = 0; t < board.Count; t++)
            foreach (int u in board.Up[t])
            {
                (covers[u] ??= new List<int>()).Add(t);
                if (_inUp[u]) _blockers[t]++;
            }
        _covers = covers.Select(c => c?.ToArray() ?? Array.Empty<int>()).ToArray();
        _kindCount = new int[_kinds];
        foreach (int k in _barKinds) AddKind(k);
        _barCount = _barKinds.Length;

        _buffers = new List<int>[AICommon.MaxBarTileNum + 2];
        for (int i = 0; i < _buffers.Length; i++) _buffers[i] = new List<int>();
    }

    private void AddKind(int k)
    {
        if (++_kindCount[k] == AICommon.RemoveNum) _tripleKinds++;
    }

    private void RemoveKind(int k)
    {
        if (_kindCount[k]-- == AICommon.RemoveNum) _tripleKinds--;
    }

    /// <summary>True when the board has no board tile and no stack tile left.</summary>
    public bool IsFinish() => _b.UpTiles.Length + _b.DownTiles.Length == 0;

    /// <summary>The search and the choice: the tile to tap next, or -1 when the solver gives up.</summary>
    public int Solve(int expectedBarTileNum)
    {
        BackTrace(0);
        // A bar snapshot that already held a triple gives a sequence without taps: nothing to answer with it.
        if (BestStep != Solution.MaxStepNum && BestTaps.Count > 0)
        {
            int first = BestTaps[0];
            if (IsStack(first) || BestStep + _barCount + 1 > expectedBarTileNum || IsDownTilesAllCanClick())
                return first;
            return SelectBestDownTile();
        }
        if (_barCount + 1 >= AICommon.MaxBarTileNum) return -1;
        return SelectBestDownTile();
    }

    private bool IsStack(int tile) => _isStack[tile];

    private void BackTrace(int step)
    {
        if (BudgetHit) return;
        Nodes++;
        if (_nodeBudget > 0 && Nodes > _nodeBudget)
        {
            BudgetHit = true;
            return;
        }
        if (_tripleKinds > 0)
        {
            RecordBestSolution(step);
            return;
        }
        if (step >= BestStep || _barCount >= AICommon.MaxBarTileNum) return;

        var tappable = _buffers[step];
        GetCanClickTiles(tappable);
        for (int i = 0; i < tappable.Count; i++)
        {
            int tile = tappable[i];
            MoveToBar(tile);
            BackTrace(step + 1);
            MoveBackFromBar(tile);
            if (BudgetHit) return;
        }
    }

    private void RecordBestSolution(int step)
    {
        if (step > BestStep) return;
        if (step == BestStep && IsFirstTouchSame()) return;
        BestStep = step;
        BestTaps.Clear();
        BestTaps.AddRange(_taps);
    }

    // The recorded sequence's first tap belongs to the triple it completes.
    private bool IsFirstTouchSame()
    {
        if (BestTaps.Count == 0) return false;
        int k = _kind[BestTaps[0]];
        int n = 0;
        foreach (int b in _barKinds)
            if (b == k) n++;
        foreach (int t in BestTaps)
            if (_kind[t] == k) n++;
        return n > 2;
    }

    /// <summary>
    /// The tappable tiles, in the solver's order: stack tops with tiles beneath; then stacks' last tiles and free
    /// board tiles, by the size of their overlapped-tile list (largest first), then layer (highest first).
    /// </summary>
    private void GetCanClickTiles(List<int> result)
    {
        result.Clear();
        var downCount = _b.DownCount;
        var up = _b.Up;
        var second = _sortScratch;
        second.Clear();
        for (int t = _down.First; t >= 0; t = _down.Next(t))
        {
            if (up[t].Length != 0) continue;
            if (downCount[t] > 0) result.Add(t);
            else second.Add(t);
        }
        for (int t = _up.First; t >= 0; t = _up.Next(t))
            if (_blockers[t] == 0) second.Add(t);
        // Stable insertion sort: DownCount descending, then Layer descending.
        for (int i = 1; i < second.Count; i++)
        {
            int x = second[i];
            int j = i - 1;
            while (j >= 0 && Before(x, second[j]))
            {
                second[j + 1] = second[j];
                j--;
            }
            second[j + 1] = x;
        }
        result.AddRange(second);
    }

    private bool Before(int a, int b)
    {
        int da = _b.DownCount[a], db = _b.DownCount[b];
        if (da != db) return da > db;
        return _b.Layer[a] > _b.Layer[b];
    }

    private void MoveToBar(int tile)
    {
        if (_isStack[tile]) _down.Remove(tile);
        else
        {
            _up.Remove(tile);
            _inUp[tile] = false;
            foreach (int c in _covers[tile]) _blockers[c]--;
        }
        _taps.Add(tile);
        AddKind(_kind[tile]);
        _barCount++;
    }

    private void MoveBackFromBar(int tile)
    {
        _taps.RemoveAt(_taps.Count - 1);
        RemoveKind(_kind[tile]);
        _barCount--;
        if (_isStack[tile]) _down.Add(tile);
        else
        {
            _up.Add(tile);
            _inUp[tile] = true;
            foreach (int c in _covers[tile]) _blockers[c]++;
        }
    }

    private bool IsDownTilesAllCanClick()
    {
        for (int t = _down.First; t >= 0; t = _down.Next(t))
            if (_b.DownCount[t] > 0) return false;
        return true;
    }

    private int SelectBestDownTile()
    {
        var tappable = new List<int>();
        GetCanClickTiles(tappable);
        var candidates = tappable.Where(t => _isStack[t] && _b.DownCount[t] > 0).ToList();
        if (candidates.Count == 0) return -1;

        var kept = KeepBest(candidates, t =>
        {
            int k = _kind[t];
            return _barKinds.Count(b => b == k) + candidates.Count(c => _kind[c] == k);
        });
        if (kept.Count == 1) return kept[0];

        kept = KeepBest(kept, t => tappable.Count(c => _kind[c] == _kind[t]));
        if (kept.Count == 1) return kept[0];

        int room = AICommon.MaxBarTileNum - _barCount;
        return KeepBest(kept, t => CountTypeNum(_kind[t], room))[0];
    }

    private static List<int> KeepBest(List<int> items, Func<int, int> score)
    {
        var scores = items.Select(score).ToList();
        int best = scores.Max();
        var kept = new List<int>();
        for (int i = 0; i < items.Count; i++)
            if (scores[i] == best) kept.Add(items[i]);
        return kept;
    }

    /// <summary>Board tiles of the kind that can be reached within stepNum taps.</summary>
    private int CountTypeNum(int kind, int stepNum)
    {
        int n = 0;
        for (int t = _up.First; t >= 0; t = _up.Next(t))
            if (_kind[t] == kind && _b.StepNum(t) <= stepNum) n++;
        return n;
    }
}

/// <summary>
/// An ordered set of tile numbers as a doubly linked list over per-tile arrays: the order of a list of tiles
/// where one is taken out from anywhere and put back at the end, each in constant time.
/// </summary>
internal sealed class TileOrder
{
    private readonly int[] _next;
    private readonly int[] _prev;
    private int _last = -1;

    public TileOrder(int tileCount, IEnumerable<int> tiles)
    {
        _next = new int[tileCount];
        _prev = new int[tileCount];
        foreach (int t in tiles) Add(t);
    }

    /// <summary>The first tile, or -1 when empty.</summary>
    public int First { get; private set; } = -1;

    /// <summary>The tile after <paramref name="tile"/>, or -1 at the end.</summary>
    public int Next(int tile) => _next[tile];

    /// <summary>Puts the tile (not in the list) at the end.</summary>
    public void Add(int tile)
    {
        _prev[tile] = _last;
        _next[tile] = -1;
        if (_last >= 0) _next[_last] = tile;
        else First = tile;
        _last = tile;
    }

    /// <summary>Takes the tile (in the list) out.</summary>
    public void Remove(int tile)
    {
        int p = _prev[tile], n = _next[tile];
        if (p >= 0) _next[p] = n;
        else First = n;
        if (n >= 0) _prev[n] = p;
        else _last = p;
    }
}
