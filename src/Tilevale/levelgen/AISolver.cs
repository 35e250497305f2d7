using Tilevale.Board;
using Tilevale.Solver;

namespace Tilevale.Levelgen;

/// <summary>Where a tile was for the solver when its snapshot was taken.</summary>
public enum TilePos
{
    Up = 0,
    Down = 1,
    Bar = 2,
}

/// <summary>One board tile as the solver sees it.</summary>
public sealed class AIMatchTileWrap
{
    public readonly MatchTile MatchTile;
    public bool IsSelected;
    public TilePos TilePos;

    public AIMatchTileWrap(MatchTile matchTile)
    {
        MatchTile = matchTile;
        TilePos = TilePos.Up;
        IsSelected = false;
    }

    public AIMatchTileWrap(MatchTile matchTile, TilePos pos) : this(matchTile) => TilePos = pos;
}

/// <summary>Snapshots of the board for the solver and the statistics.</summary>
public static class AIHelp
{
    /// <summary>The board tiles of the step in play, in the board's order (visible ones only when the holder says so).</summary>
    public static List<AIMatchTileWrap> GetUpTiles(BaseTileRegion board)
    {
        bool onlyBright = AIConfig.Instance.IsOnlySeeBrightTile;
        var list = new List<AIMatchTileWrap>(board.UpTiles.Count);
        foreach (var t in board.UpTiles)
            if (!onlyBright || t.CanBeSeen()) list.Add(new AIMatchTileWrap(t, TilePos.Up));
        return list;
    }

    /// <summary>The stack tiles of the step in play, in the board's order.</summary>
    public static List<AIMatchTileWrap> GetDownTiles(BaseTileRegion board)
    {
        var list = new List<AIMatchTileWrap>(board.DownTiles.Count);
        foreach (var t in board.DownTiles) list.Add(new AIMatchTileWrap(t, TilePos.Down));
        return list;
    }

    /// <summary>True when the board has a board tile (a visible one when the holder says so) or a stack tile left:
    /// what <see cref="GetUpTiles"/> and <see cref="GetDownTiles"/> would find, without making their lists.</summary>
    public static bool HasTilesLeft(BaseTileRegion board)
    {
        if (board.DownTiles.Count > 0) return true;
        bool onlyBright = AIConfig.Instance.IsOnlySeeBrightTile;
        foreach (var t in board.UpTiles)
            if (!onlyBright || t.CanBeSeen()) return true;
        return false;
    }

    /// <summary>The bar's unmatched tiles in bar order: a type with three tiles in the bar (a leaving triple) is left out.</summary>
    public static List<AIMatchTileWrap> GetBarTiles(BottomRegion? bar)
    {
        if (bar == null) return new List<AIMatchTileWrap>();
        var counts = new Dictionary<int, int>();
        foreach (var t in bar.MatchTileList) counts[t.Type] = counts.GetValueOrDefault(t.Type) + 1;
        var list = new List<AIMatchTileWrap>();
        foreach (var t in bar.MatchTileList)
            if (counts[t.Type] < AICommon.RemoveNum) list.Add(new AIMatchTileWrap(t, TilePos.Bar));
        return list;
    }
}

/// <summary>The best sequence of taps a solver has found.</summary>
public sealed partial class Solution
{
    public int Step = MaxStepNum;
    public List<AIMatchTileWrap> TouchTiles = new();
    public readonly List<AIMatchTileWrap> barTiles;

    public Solution(List<AIMatchTileWrap> barTiles) => this.barTiles = barTiles;

    public bool IsFindSolution() => Step != MaxStepNum;

    /// <summary>The first tap belongs to the triple the sequence completes.</summary>
    public bool IsFirstTouchSame()
    {
        if (TouchTiles.Count == 0) return false;
        int type = TouchTiles[0].MatchTile.Type;
        int n = barTiles.Count(w => w.TilePos == TilePos.Bar && w.MatchTile.Type == type) + TouchTiles.Count(w => w.MatchTile.Type == type);
        return n > 2;
    }

    public void Print() =>
        Log.Info($"{(string.Format(CultureInfo.InvariantCulture, "Step: {0} TouchTiles:", Step))}{JsonUtil.ToJson(TouchTiles.Select(t => t.MatchTile.Type), indented: true)}");
}

/// <summary>
/// The board solver: reads the live board (never changes it) and names the next tile to tap. The search runs on
/// a snapshot of the board (<see cref="SolverBoard"/>), with the board's lists in their order; one solver serves
/// one call.
/// </summary>
public sealed class AISolver
{
    private readonly BaseTileRegion _board;
    public List<AIMatchTileWrap> upTiles = new();
    public List<AIMatchTileWrap> downTiles = new();
    public List<AIMatchTileWrap> barTiles = new();
    public Solution bestSolution;

    /// <summary>Most search nodes for one call; 0 searches without limit.</summary>
    public long NodeBudget;

    /// <summary>Search nodes visited by the last <see cref="Solve"/>.</summary>
    public long Nodes { get; private set; }

    /// <summary>The last <see cref="Solve"/> stopped at the node budget.</summary>
    public bool BudgetHit { get; private set; }

    public AISolver(BaseTileRegion board)
    {
        _board = board;
        bestSolution = new Solution(barTiles);
    }

    /// <summary>True when no board tile and no stack tile is left.</summary>
    public bool IsFinish() => !AIHelp.HasTilesLeft(_board);

    /// <summary>The tile to tap next, or null when the solver gives up.</summary>
    public AIMatchTileWrap? Solve(int expectedBarTileNum)
    {
        upTiles = AIHelp.GetUpTiles(_board);
        downTiles = AIHelp.GetDownTiles(_board);
        barTiles = AIHelp.GetBarTiles(_board.bottomRegion);
        bestSolution = new Solution(barTiles);

        var snapshot = Snapshot(out var tiles, out var wraps);
        var search = new SolverSearch(snapshot, NodeBudget);
        int answer = search.Solve(expectedBarTileNum);
        Nodes = search.Nodes;
        BudgetHit = search.BudgetHit;
        if (BudgetHit)
            Log.Warn("<color=yellow>AISolver-->Solve</color> node budget " + NodeBudget + " hit; the answer rests on a partial search");
        if (search.BestStep != Solution.MaxStepNum)
        {
            bestSolution.Step = search.BestStep;
            bestSolution.TouchTiles = search.BestTaps.Select(i => wraps[i]!).ToList();
        }
        return answer < 0 ? null : wraps[answer];
    }

    // Numbers every tile the search can reach (the step's tiles and all their covering tiles).
    private SolverBoard Snapshot(out List<MatchTile> tiles, out AIMatchTileWrap?[] wraps)
    {
        // Sized for the tiles in play; their covering tiles not yet in play add a few more.
        int inPlay = upTiles.Count + downTiles.Count;
        var index = new Dictionary<MatchTile, int>(2 * inPlay, ReferenceEqualityComparer.Instance);
        tiles = new List<MatchTile>(2 * inPlay);
        var list = tiles;
        int Id(MatchTile t)
        {
            if (!index.TryGetValue(t, out int i))
            {
                i = list.Count;
                index[t] = i;
                list.Add(t);
            }
            return i;
        }
        foreach (var w in upTiles) Id(w.MatchTile);
        foreach (var w in downTiles) Id(w.MatchTile);
        for (int i = 0; i < tiles.Count; i++)
            foreach (var u in tiles[i].UpList) Id(u);

        int n = tiles.Count;
        var type = new int[n];
        var layer = new int[n];
        var up = new int[n][];
        var down = new int[n];
        for (int i = 0; i < n; i++)
        {
            var t = tiles[i];
            type[i] = t.Type;
            layer[i] = t.Layer;
            var covering = t.UpList;
            var ids = covering.Count == 0 ? Array.Empty<int>() : new int[covering.Count];
            for (int c = 0; c < ids.Length; c++) ids[c] = index[covering[c]];
            up[i] = ids;
            down[i] = t.DownList.Count;
        }
        wraps = new AIMatchTileWrap?[n];
        foreach (var w in upTiles) wraps[index[w.MatchTile]] = w;
        foreach (var w in downTiles) wraps[index[w.MatchTile]] = w;
        var upIds = new int[upTiles.Count];
        for (int i = 0; i < upIds.Length; i++) upIds[i] = index[upTiles[i].MatchTile];
        var downIds = new int[downTiles.Count];
        for (int i = 0; i < downIds.Length; i++) downIds[i] = index[downTiles[i].MatchTile];
        var barTypes = new int[barTiles.Count];
        for (int i = 0; i < barTypes.Length; i++) barTypes[i] = barTiles[i].MatchTile.Type;
        return new SolverBoard(type, layer, up, down, upIds, downIds, barTypes);
    }

    /// <summary>Developer probe: the step number and path size of the first board tile at (0, 0).</summary>
    public void Test()
    {
        var tile = AIHelp.GetUpTiles(_board).FirstOrDefault(w => w.MatchTile.X == 0 && w.MatchTile.Y == 0);
        if (tile == null) return;
        Log.Info($"stepNum:{AICommon.CalcStepNum(tile.MatchTile)}");
        Log.Info($"pathTilesNum:{AICommon.CalcPathTiles(tile.MatchTile).Count}");
    }
}
