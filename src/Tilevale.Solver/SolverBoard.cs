namespace Tilevale.Solver;

/// <summary>
/// A frozen copy of what the solver reads of a board: per tile its type, layer, the tiles covering it and the
/// size of its list of overlapped tiles; the board's lists of board tiles and stack tiles in play, in their
/// order; and the types of the unmatched tiles in the bar. Tiles are numbered 0 .. Count-1. Types are kept
/// as given; the search maps them to dense numbers itself.
/// </summary>
public sealed class SolverBoard
{
    public readonly int[] Type;
    public readonly int[] Layer;

    /// <summary>The tiles covering each tile (its cover list), as tile numbers.</summary>
    public readonly int[][] Up;

    /// <summary>The size of each tile's list of overlapped tiles on the same or a lower layer.</summary>
    public readonly int[] DownCount;

    /// <summary>Board tiles in play, in the board's order (already filtered when only visible tiles count).</summary>
    public readonly int[] UpTiles;

    /// <summary>Stack tiles in play, in the board's order.</summary>
    public readonly int[] DownTiles;

    /// <summary>Types of the unmatched bar tiles, in bar order.</summary>
    public readonly int[] BarTypes;

    public SolverBoard(int[] type, int[] layer, int[][] up, int[] downCount, int[] upTiles, int[] downTiles, int[] barTypes)
    {
        int n = type.Length;
        if (layer.Length != n || up.Length != n || downCount.Length != n)
            throw new ArgumentException("per-tile arrays must have one entry per tile");
        foreach (var list in up)
        foreach (int t in list)
            if ((uint)t >= (uint)n) throw new ArgumentException("a cover list names a tile outside the board");
        foreach (int t in upTiles.Concat(downTiles))
            if ((uint)t >= (uint)n) throw new ArgumentException("a tile list names a tile outside the board");
        Type = type;
        Layer = layer;
        Up = up;
        DownCount = downCount;
        UpTiles = upTiles;
        DownTiles = downTiles;
        BarTypes = barTypes;
    }

    public int Count => Type.Length;

    /// <summary>The tile and every tile covering it directly or through other covering tiles.</summary>
    public HashSet<int> PathTiles(int tile)
    {
        var result = new HashSet<int>();
        var frontier = new List<int> { tile };
        while (frontier.Count > 0)
        {
            var next = new List<int>();
            var seen = new HashSet<int>();
            foreach (int t in frontier)
            {
                result.Add(t);
                foreach (int u in Up[t])
                    if (seen.Add(u)) next.Add(u);
            }
            frontier = next;
        }
        return result;
    }

    /// <summary>Taps needed to take the tile when every tile above it is taken first.</summary>
    public int StepNum(int tile) => PathTiles(tile).Count;
}
