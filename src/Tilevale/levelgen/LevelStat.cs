using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>The tile counts of one step: board tiles, stack tiles and tiles per type.</summary>
public sealed class AnalysisResult
{
    public int upTileNum;
    public int downTileNum;
    public int totalNum;

    /// <summary>Tiles per type; keys in order of first occurrence over the board tiles, then the stack tiles.</summary>
    public Dictionary<int, int> type2Num = new();

    /// <summary>Logs the counts with the board and stack shares in whole percent (halves to even).</summary>
    public void Print(string info) => Log.Info(Format(info));

    public string Format(string info)
    {
        static int Percent(int part, int total) => (int)MathF.Round((float)((float)(part * 100) / total), MidpointRounding.ToEven);
        return string.Format(CultureInfo.InvariantCulture, "{0} total:{1}\tupTile:{2}({3}%)\tdownTile:{4}({5}%)\ttype:{6}\t{7}",
            info, totalNum, upTileNum, Percent(upTileNum, totalNum), downTileNum, Percent(downTileNum, totalNum), type2Num.Count,
            JsonUtil.ToJson(type2Num, indented: true));
    }
}

/// <summary>Counts the tiles of the open level per step.</summary>
public static class LevelAnalysis
{
    /// <summary>Step 1 from the board's current lists, step 2 from its waiting lists; a step without tiles gives null.</summary>
    public static (AnalysisResult? step1, AnalysisResult? step2) Analyse(BaseTileRegion board) =>
        (AnalysisResultSubLevel(board.UpTiles, board.DownTiles), AnalysisResultSubLevel(board.UpTiles2, board.DownTiles2));

    public static AnalysisResult? AnalysisResultSubLevel(List<MatchTile> upTiles, List<MatchTile> downTiles)
    {
        if (upTiles.Count == 0 && downTiles.Count == 0) return null;
        var r = new AnalysisResult { upTileNum = upTiles.Count, downTileNum = downTiles.Count, totalNum = upTiles.Count + downTiles.Count };
        foreach (var t in upTiles.Concat(downTiles)) r.type2Num[t.Type] = r.type2Num.GetValueOrDefault(t.Type) + 1;
        return r;
    }

    /// <summary>Logs both steps' counts.</summary>
    public static void PrintAnalysis(BaseTileRegion? board)
    {
        if (board == null)
        {
            Log.Info("LevelAnalysis PrintAnalysis not in GameUI");
            return;
        }
        var (a, b) = Analyse(board);
        a?.Print("LevelAnalysis SubLevel1:");
        b?.Print("LevelAnalysis SubLevel2:");
    }
}

/// <summary>
/// Statistics of one play: picks and how full the bar was at each pick. The burden ratio (average unmatched bar
/// tiles per pick during the step in play) measures how hard a play was.
/// </summary>
public sealed class LevelStat
{
    public int stepNum;
    public int burdenNum1;
    public int burdenNum2;
    public AnalysisResult? r1;
    public AnalysisResult? r2;

    private BaseTileRegion? _board;

    /// <summary>Starts the statistics of a new level on its freshly built board.</summary>
    public void Begin(BaseTileRegion board)
    {
        _board = board;
        (r1, r2) = LevelAnalysis.Analyse(board);
        stepNum = 0;
        burdenNum1 = 0;
        burdenNum2 = 0;
    }

    private int Step1Total => r1?.totalNum ?? 0;

    private bool InStep2 => r2 != null && stepNum > Step1Total;

    /// <summary>One pick, just after the bar took the tile in.</summary>
    public void RecordStep()
    {
        stepNum++;
        int n = _board == null ? 0 : AIHelp.GetBarTiles(_board.bottomRegion).Count;
        if (stepNum > Step1Total) burdenNum2 += n;
        else burdenNum1 += n;
    }

    /// <summary>Share of the step in play already picked.</summary>
    public float FinishRate => InStep2
        ? (float)(stepNum - Step1Total) / r2!.totalNum
        : (float)stepNum / Step1Total;

    /// <summary>Share of the step's stack tiles already taken.</summary>
    public float DownFinishRate => _board == null ? 0f : DownFinishRateOn(_board);

    public float DownFinishRateOn(BaseTileRegion board)
    {
        var r = InStep2 ? r2! : r1;
        if (r == null) return 0f;
        return 1f - (float)board.DownTiles.Count / r.downTileNum;
    }

    /// <summary>Average unmatched bar tiles per pick of step 1 (its picks so far; all of them once step 2 runs).</summary>
    public float Step1BurdenRatio => (float)burdenNum1 / Math.Min(stepNum, Step1Total);

    /// <summary>Average unmatched bar tiles per pick during the step in play (0 ÷ 0, not a number, before the first pick).</summary>
    public float BurdenRatio => InStep2
        ? (float)burdenNum2 / (stepNum - Step1Total)
        : (float)burdenNum1 / stepNum;
}
