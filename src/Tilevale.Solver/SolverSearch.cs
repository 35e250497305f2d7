namespace Tilevale.Solver;

/// <summary>
/// The solver's search on a <see cref="SolverBoard"/>: depth first over the tiles that can be tapped now, for
/// the shortest sequence of taps that puts three tiles of one type into the bar while the bar never holds more
/// than <see cref="MaxBarTileNum"/> tiles; then the choice of the answer (the first tap of that
/// sequence, or a stack tile chosen by three scores). Only the stack tops present at the start take part.
/// One object serves one search.
/// </summary>
/// <remarks>
/// The search keeps the board's lists and their order changes exactly (a tile put back goes to the end of its
/// list), as the order decides ties. What it does not repeat is work whose result cannot change during the
/// search: per-tile facts are read once, membership of the board list is a flag, and the lists of tappable
/// tiles live in buffers reused per depth. The two lists are linked through per-tile arrays, so taking a tile
/// out and putting it back at the end costs no copying of the rest. The inner loop keeps to plain arrays and
/// does its moves in place: the tools run it millions of times per level. Where no tap can complete a triple
/// within the best sequence or the bar's room, the taps are not tried one by one: only their traces are left
/// (the lists' new order, the nodes counted), so the search visits, finds and counts exactly what it did.
/// </remarks>
public sealed class SolverSearch
{
    /// <summary>Most tiles the virtual bar may hold (also when the real bar has its extra slot).</summary>
    public const int MaxBarTileNum = 7;

    /// <summary>Tiles of one type that match.</summary>
    public const int RemoveNum = 3;

    /// <summary>The step count that means no sequence was found.</summary>
    public const int MaxStepNum = 10000;

    private readonly SolverBoard _b;
    private readonly int[] _kind;        // dense type number per tile
    private readonly int[] _barKinds;    // dense type numbers of the bar snapshot
    private readonly int _kinds;

    // The board list (up) and the stack list (down) in their order, linked through per-tile arrays.
    private readonly int[] _upNext, _upPrev, _downNext, _downPrev;
    private int _upFirst = -1, _upLast = -1, _downFirst = -1, _downLast = -1;

    private readonly bool[] _isStack;
    private readonly byte[] _stackClass;  // of a stack tile: 1 tappable with tiles beneath, 2 tappable and last, 0 neither
    private readonly long[] _orderKey;    // larger first: the size of the overlapped-tile list, then the layer
    private readonly int[] _blockers;     // covering tiles of each tile that are still in the board list
    private readonly int[][] _covers;     // the tiles each tile covers (the reverse of the cover lists)
    private readonly int[] _kindCount;   // tiles of each kind in the virtual bar
    private int _tripleKinds;            // kinds with three or more tiles in the virtual bar
    private int _pairKinds, _singleKinds; // kinds with exactly two, exactly one tile in the virtual bar
    private int _barCount;
    private readonly int[] _taps;
    private int _tapCount;

    private readonly int[][] _buffers;    // the tappable tiles per depth
    private readonly int _bufferSize;

    private readonly long _nodeBudget;
    private long _nodes;
    private bool _budgetHit;
    private int _bestStep = MaxStepNum;

    /// <summary>Taps of the best sequence; <see cref="MaxStepNum"/> when none was found.</summary>
    public int BestStep => _bestStep;

    /// <summary>The taps of the best sequence, in order.</summary>
    public List<int> BestTaps { get; } = new();

    /// <summary>Search nodes visited.</summary>
    public long Nodes => _nodes;

    /// <summary>The node budget ran out before the search was complete; the answer rests on what was found.</summary>
    public bool BudgetHit => _budgetHit;

    /// <param name="nodeBudget">Most search nodes to visit; 0 or less searches without limit.</param>
    public SolverSearch(SolverBoard board, long nodeBudget = 0)
    {
        _b = board;
        _nodeBudget = nodeBudget;
        int n = board.Count;
        var map = new Dictionary<int, int>(32);
        int Dense(int type)
        {
            if (!map.TryGetValue(type, out int k)) map[type] = k = map.Count;
            return k;
        }
        _kind = new int[n];
        for (int i = 0; i < n; i++) _kind[i] = Dense(board.Type[i]);
        _barKinds = board.BarTypes.Select(Dense).ToArray();
        _kinds = map.Count;

        _upNext = new int[n];
        _upPrev = new int[n];
        _downNext = new int[n];
        _downPrev = new int[n];
        var inUp = new bool[n];
        foreach (int t in board.UpTiles)
        {
            inUp[t] = true;
            Append(_upNext, _upPrev, ref _upFirst, ref _upLast, t);
        }
        _isStack = new bool[n];
        _stackClass = new byte[n];
        foreach (int t in board.DownTiles)
        {
            _isStack[t] = true;
            Append(_downNext, _downPrev, ref _downFirst, ref _downLast, t);
            if (board.Up[t].Length == 0) _stackClass[t] = board.DownCount[t] > 0 ? (byte)1 : (byte)2;
        }
        int minLayer = n == 0 ? 0 : board.Layer.Min();
        long layers = n == 0 ? 1 : (long)board.Layer.Max() - minLayer + 1;
        _orderKey = new long[n];
        for (int t = 0; t < n; t++) _orderKey[t] = board.DownCount[t] * layers + (board.Layer[t] - minLayer);

        // The reverse of the cover lists, each in the order of the tiles it names.
        var coverCount = new int[n];
        _blockers = new int[n];
        for (int t = 0; t < n; t++)
            foreach (int u in board.Up[t])
            {
                coverCount[u]++;
                if (inUp[u]) _blockers[t]++;
            }
        _covers = new int[n][];
        for (int u = 0; u < n; u++) _covers[u] = coverCount[u] == 0 ? Array.Empty<int>() : new int[coverCount[u]];
        Array.Clear(coverCount);
        for (int t = 0; t < n; t++)
            foreach (int u in board.Up[t]) _covers[u][coverCount[u]++] = t;
        _kindCount = new int[_kinds];
        foreach (int k in _barKinds) AddToBar(k);
        _barCount = _barKinds.Length;
        _taps = new int[MaxBarTileNum + 2];

        // Made when the search first reaches the depth: most searches end well short of the deepest.
        _buffers = new int[MaxBarTileNum + 2][];
        _bufferSize = board.UpTiles.Length + board.DownTiles.Length;
    }

    private static void Append(int[] next, int[] prev, ref int first, ref int last, int tile)
    {
        prev[tile] = last;
        next[tile] = -1;
        if (last >= 0) next[last] = tile;
        else first = tile;
        last = tile;
    }

    /// <summary>True when the board has no board tile and no stack tile left.</summary>
    public bool IsFinish() => _b.UpTiles.Length + _b.DownTiles.Length == 0;

    /// <summary>The search and the choice: the tile to tap next, or -1 when the solver gives up.</summary>
    public int Solve(int expectedBarTileNum)
    {
        BackTrace(0);
        // A bar snapshot that already held a triple gives a sequence without taps: nothing to answer with it.
        if (BestStep != MaxStepNum && BestTaps.Count > 0)
        {
            int first = BestTaps[0];
            if (IsStack(first) || BestStep + _barCount + 1 > expectedBarTileNum || IsDownTilesAllCanClick())
                return first;
            return SelectBestDownTile();
        }
        if (_barCount + 1 >= MaxBarTileNum) return -1;
        return SelectBestDownTile();
    }

    private bool IsStack(int tile) => _isStack[tile];

    private void BackTrace(int step)
    {
        if (_budgetHit) return;
        long nodes = ++_nodes;
        if (_nodeBudget > 0 && nodes > _nodeBudget)
        {
            _budgetHit = true;
            return;
        }
        if (_tripleKinds > 0)
        {
            RecordBestSolution(step);
            return;
        }
        if (step >= _bestStep || _barCount >= MaxBarTileNum) return;

        int[] tappable = _buffers[step] ??= new int[_bufferSize];
        int count = GetCanClickTiles(tappable);
        // Every tap adds one tile to one kind, so a triple is at least as many taps away as its nearest kind lacks.
        // When that is past the best sequence or the bar's room, no tap from here can complete one: each would
        // come straight back. What those taps leave is only the new order of the lists (each tile back at the end
        // of its own) and the count of nodes, which is all this does.
        int need = _pairKinds > 0 ? 1 : _singleKinds > 0 ? 2 : RemoveNum;
        if (step + need > _bestStep || _barCount + need > MaxBarTileNum)
        {
            for (int i = 0; i < count; i++)
                if (!ComeStraightBack(tappable[i])) return;
            return;
        }
        int[] kind = _kind, kindCount = _kindCount, blockers = _blockers, taps = _taps;
        bool[] isStack = _isStack;
        for (int i = 0; i < count; i++)
        {
            int tile = tappable[i];
            int k = kind[tile];
            // A tap that completes no triple, with no step or no room left after it, comes straight back: only
            // its traces are left, as above.
            if (kindCount[k] != RemoveNum - 1 && (step + 1 >= _bestStep || _barCount + 1 >= MaxBarTileNum))
            {
                if (!ComeStraightBack(tile)) return;
                continue;
            }
            bool stack = isStack[tile];
            int prev, next;
            // to the bar: out of its list (the neighbours close up), onto the virtual bar
            if (stack)
            {
                prev = _downPrev[tile];
                next = _downNext[tile];
                if (prev >= 0) _downNext[prev] = next;
                else _downFirst = next;
                if (next >= 0) _downPrev[next] = prev;
                else _downLast = prev;
            }
            else
            {
                prev = _upPrev[tile];
                next = _upNext[tile];
                if (prev >= 0) _upNext[prev] = next;
                else _upFirst = next;
                if (next >= 0) _upPrev[next] = prev;
                else _upLast = prev;
                foreach (int c in _covers[tile]) blockers[c]--;
            }
            taps[_tapCount++] = tile;
            // AddToBar, written out: this loop runs millions of times
            switch (++kindCount[k])
            {
                case 1: _singleKinds++; break;
                case 2: _singleKinds--; _pairKinds++; break;
                case RemoveNum: _pairKinds--; _tripleKinds++; break;
            }
            _barCount++;

            BackTrace(step + 1);

            // back from the bar: off the virtual bar, to the end of its list
            _tapCount--;
            switch (kindCount[k]--)
            {
                case 1: _singleKinds--; break;
                case 2: _pairKinds--; _singleKinds++; break;
                case RemoveNum: _tripleKinds--; _pairKinds++; break;
            }
            _barCount--;
            if (stack)
            {
                _downPrev[tile] = _downLast;
                _downNext[tile] = -1;
                if (_downLast >= 0) _downNext[_downLast] = tile;
                else _downFirst = tile;
                _downLast = tile;
            }
            else
            {
                _upPrev[tile] = _upLast;
                _upNext[tile] = -1;
                if (_upLast >= 0) _upNext[_upLast] = tile;
                else _upFirst = tile;
                _upLast = tile;
                foreach (int c in _covers[tile]) blockers[c]++;
            }
            if (_budgetHit) return;
        }
    }

    /// <summary>
    /// What a tap that comes straight back leaves: the tile back at the end of its list, and one node visited.
    /// False when that node passes the budget (the search stops, as it would have in the tap).
    /// </summary>
    /// <remarks>The move is written out here, as in the search's loop: this runs for most nodes.</remarks>
    private bool ComeStraightBack(int tile)
    {
        bool stack = _isStack[tile];
        int last = stack ? _downLast : _upLast;
        if (last != tile)
        {
            // not the last, so the list's last stays where it is until the tile goes after it
            int[] next = stack ? _downNext : _upNext, prev = stack ? _downPrev : _upPrev;
            int before = prev[tile], after = next[tile];
            if (before >= 0) next[before] = after;
            else if (stack) _downFirst = after;
            else _upFirst = after;
            prev[after] = before;
            prev[tile] = last;
            next[tile] = -1;
            next[last] = tile;
            if (stack) _downLast = tile;
            else _upLast = tile;
        }
        if (++_nodes <= _nodeBudget || _nodeBudget <= 0) return true;
        _budgetHit = true;
        return false;
    }

    private void AddToBar(int kind)
    {
        switch (++_kindCount[kind])
        {
            case 1: _singleKinds++; break;
            case 2: _singleKinds--; _pairKinds++; break;
            case RemoveNum: _pairKinds--; _tripleKinds++; break;
        }
    }

    private void RecordBestSolution(int step)
    {
        if (step > _bestStep) return;
        if (step == _bestStep && IsFirstTouchSame()) return;
        _bestStep = step;
        BestTaps.Clear();
        for (int i = 0; i < _tapCount; i++) BestTaps.Add(_taps[i]);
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
    /// Fills <paramref name="result"/> from the start and returns how many.
    /// </summary>
    private int GetCanClickTiles(int[] result)
    {
        byte[] stackClass = _stackClass;
        int[] downNext = _downNext, upNext = _upNext, blockers = _blockers;
        int count = 0;
        for (int t = _downFirst; t >= 0; t = downNext[t])
            if (stackClass[t] == 1) result[count++] = t;
        int second = count;
        for (int t = _downFirst; t >= 0; t = downNext[t])
            if (stackClass[t] == 2) result[count++] = t;
        for (int t = _upFirst; t >= 0; t = upNext[t])
            if (blockers[t] == 0) result[count++] = t;
        // Stable insertion sort of the second group: larger key first.
        long[] key = _orderKey;
        for (int i = second + 1; i < count; i++)
        {
            int x = result[i];
            long kx = key[x];
            int j = i - 1;
            while (j >= second && kx > key[result[j]])
            {
                result[j + 1] = result[j];
                j--;
            }
            result[j + 1] = x;
        }
        return count;
    }

    private bool IsDownTilesAllCanClick()
    {
        for (int t = _downFirst; t >= 0; t = _downNext[t])
            if (_b.DownCount[t] > 0) return false;
        return true;
    }

    private int SelectBestDownTile()
    {
        var buffer = new int[_b.UpTiles.Length + _b.DownTiles.Length];
        var tappable = new List<int>(buffer.Take(GetCanClickTiles(buffer)));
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

        int room = MaxBarTileNum - _barCount;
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
        for (int t = _upFirst; t >= 0; t = _upNext[t])
            if (_kind[t] == kind && _b.StepNum(t) <= stepNum) n++;
        return n;
    }
}
