using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>
/// The down-tile rule: when a stack tile is taken and uncovers a stack tile whose type the board has never
/// shown, it decides which type that tile shows, by the live difficulty: the hidden types are ranked by the
/// taps a triple of each would need, a low difficulty reveals a cheap type, a high one a dear type. With the
/// adjustment on it exchanges the types of the uncovered tile and a hidden tile of the chosen type.
/// </summary>
public class DownTileRule
{
    /// <summary>The rule for a stack tile being picked on the given board; it must still be on the board's lists.</summary>
    public void Execute(MatchTile clickTile, BaseTileRegion board, LevelStat? stat = null)
    {
        float difficulty = getDifficulty(board, stat);
        new DownTileRuleStep(board).Execute(clickTile, difficulty);
    }

    /// <summary>The live difficulty, with the half-step option's ±0.2 by the stack progress.</summary>
    public float getDifficulty(BaseTileRegion board, LevelStat? stat)
    {
        var holder = AIConfig.Instance;
        float d = holder.Difficulty;
        if (holder.IsAdjustHalf && stat != null)
        {
            float rate = stat.DownFinishRateOn(board);
            d = rate >= 0.5f ? (float)(d + 0.2f) : (float)(d - 0.2f);
        }
        return d;
    }
}

/// <summary>One evaluation of the down-tile rule.</summary>
public class DownTileRuleStep
{
    private readonly BaseTileRegion _board;
    public MatchTile? clickTile;
    public MatchTile? nextTile;
    public List<MatchTile> upTiles = new();
    public List<MatchTile> downTiles = new();
    public List<MatchTile> barTiles = new();
    public List<List<MatchTile>> magnetTiles = new();
    public List<MatchTile> hiddenTiles = new();

    public DownTileRuleStep(BaseTileRegion board) => _board = board;

    public void Execute(MatchTile clickTile, float difficulty)
    {
        Log.Info("----------DownTileRule Execute");
        this.clickTile = clickTile;
        if (clickTile.DownList.Count > 0) nextTile = clickTile.DownList[^1];
        if (nextTile == null || nextTile.hasShowType) return;
        Prepare();
        int selected = SelectAlgorithm(difficulty);
        Log.Info($"DownTileRule selectedType: {selected}");
        if (AIConfig.Instance.IsAdjust) SwapTileType(selected);
    }

    public void Prepare()
    {
        upTiles = _board.UpTiles;
        downTiles = _board.DownTiles;
        var bar = _board.bottomRegion;
        magnetTiles = bar?.MagnetTileList ?? new List<List<MatchTile>>();
        barTiles = bar == null ? new List<MatchTile>() : new List<MatchTile>(bar.MatchTileList);
        int type = clickTile!.Type;
        if (barTiles.Count(t => t.Type == type) >= AICommon.RemoveNum) barTiles.RemoveAll(t => t.Type == type);
        Log.Info($"DownTileRule clickTile Type: {type}");
        Log.Info($"DownTileRule bar Types: {JsonUtil.ToJson(barTiles.Select(t => t.Type))}");
    }

    /// <summary>The stack tiles still covered whose type the board has not shown.</summary>
    public List<MatchTile> GetHiddenTiles() => downTiles.Where(t => t.UpList.Count > 0 && !t.hasShowType).ToList();

    /// <summary>The type at the difficulty's rank among the hidden types ordered by their cost.</summary>
    public int SelectAlgorithm(float difficulty)
    {
        hiddenTiles = GetHiddenTiles();
        var unique = new List<int>();
        foreach (var t in hiddenTiles)
            if (!unique.Contains(t.Type)) unique.Add(t.Type);
        Log.Info($"DownTileRule UniqueTypes: {JsonUtil.ToJson(unique)}");
        var cost = new Dictionary<int, int>();
        foreach (int type in unique) cost[type] = CalcRemoveStepNumByType(type) + 1;
        Log.Info($"DownTileRule type2StepNum: {JsonUtil.ToJson(cost)}");
        var sorted = unique.OrderBy(t => cost[t]).ToList(); // stable
        return sorted[IndexFor(sorted.Count, difficulty)];
    }

    /// <summary>floor(count × difficulty) in single precision, kept within the list.</summary>
    public static int IndexFor(int count, float difficulty)
    {
        float product = (float)(count * difficulty);
        int index = (int)MathF.Floor(product);
        if (index >= count) index = count - 1;
        if (index < 0) index = 0;
        return index;
    }

    /// <summary>An estimate of the taps needed to complete a triple of the type, less one.</summary>
    public int CalcRemoveStepNumByType(int type)
    {
        int barNum = barTiles.Count(t => t.Type == type);
        int magnetNum = magnetTiles.Count(p => p.Count > 0 && p[^1].Type == type);
        int downCanClickNum = downTiles.Count(t => t.UpList.Count == 0 && t.Type == type);
        int upCanClickNum = upTiles.Count(t => t.UpList.Count == 0 && t.Type == type);
        int k = clickTile!.Type == type ? 1 : 0;
        int totalNum = upCanClickNum + downCanClickNum + magnetNum - k;
        Log.Info(CultureInfo.InvariantCulture, $"DownTileRule type:{type} barNum:{barNum} magnetNum:{magnetNum} downCanClickNum:{downCanClickNum - k} upCanClickNum:{upCanClickNum} totalNum:{totalNum}");
        int need = AICommon.RemoveNum - 1 - barNum;
        if (totalNum >= need) return need;

        var buried = new List<(MatchTile tile, int depth)>();
        foreach (var pile in magnetTiles)
            for (int p = 0; p < pile.Count - 1; p++)
                if (pile[p].Type == type) buried.Add((pile[p], pile.Count - p));
        foreach (var t in upTiles)
            if (t.UpList.Count > 0 && t.Type == type) buried.Add((t, AICommon.CalcStepNum(t)));
        buried = buried.OrderBy(b => b.depth).ToList(); // stable
        Log.Info($"DownTileRule sortedTile2StepNum: {JsonUtil.ToJson(buried.Select(b => b.depth))}");

        int missing = need - totalNum;
        int taps = totalNum;
        var dug = new HashSet<MatchTile>(ReferenceEqualityComparer.Instance);
        int j = 0;
        foreach (var (tile, _) in buried)
        {
            foreach (var p in AICommon.CalcPathTiles(tile))
                if (dug.Add(p)) taps++;
            j++;
            if (j == missing) return taps;
        }
        float estimate = (float)((float)(hiddenTiles.Count / 3f) * (missing - j));
        Log.Info($"DownTileRule hiddenNum:{hiddenTiles.Count}");
        return taps + (int)MathF.Round(estimate, MidpointRounding.ToEven);
    }

    /// <summary>Exchanges type and golden step between the uncovered tile and the first hidden tile of the type.</summary>
    public void SwapTileType(int selectedType)
    {
        if (nextTile == null || nextTile.Type == selectedType) return;
        var h = hiddenTiles.FirstOrDefault(t => t.Type == selectedType);
        if (h == null) return;
        int hType = h.Type, hGolden = h.goldenStep;
        h.SetImgType(nextTile.Type, nextTile.goldenStep);
        nextTile.SetImgType(hType, hGolden);
    }
}

/// <summary>The board-tile counterpart of the down-tile rule; it only observes.</summary>
public class UpTileRule
{
    public MatchTile? clickTile;
    public List<MatchTile> upTiles = new();
    public List<MatchTile> downTiles = new();

    /// <summary>Finds the tiles beneath the pick that would become visible without it; changes nothing.</summary>
    public List<MatchTile> Execute(MatchTile clickTile)
    {
        Log.Info("----------UpTileRule Execute");
        this.clickTile = clickTile;
        return clickTile.DownList.Where(t => !t.CanBeSeen() && t.CanBeSeenIfNotExist(clickTile)).ToList();
    }

    public void Prepare(BaseTileRegion board)
    {
        upTiles = board.UpTiles;
        downTiles = board.DownTiles;
    }
}
