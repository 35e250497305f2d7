using System.Text;
using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>
/// The automatic player: plays a level by itself with the board solver, one solver per tap. The instant run
/// (<see cref="FinishLevel"/>) plays the open board to its end without animation; the batch lines report
/// each result the way the developer tools log them.
/// </summary>
public sealed partial class AIAutoPlayer
{
    /// <summary>The stop flag of the paced loop.</summary>
    public bool isCancel;

    public void Cancel() => isCancel = true;

    /// <summary>What one instant run did.</summary>
    public readonly record struct RunResult(bool Solved, float FinishRate, int Taps, long Nodes, bool BudgetHit);

    /// <summary>
    /// Plays the board to its end within one call: asks a new solver for every tap and taps through the board's
    /// instant pick. Solved when the board runs out of tiles; otherwise the share of the step in play that was
    /// tapped when the solver gave up (or the bar filled).
    /// </summary>
    public static RunResult FinishLevel(BaseTileRegion board, int expectedBarTileNum, long nodeBudget = 0, Func<bool>? lost = null)
    {
        int taps = 0;
        long nodes = 0;
        bool budgetHit = false;
        AnalysisResult? r1 = null, r2 = null;
        bool analysed = false;
        while (true)
        {
            var solver = new AISolver(board) { NodeBudget = nodeBudget };
            if (solver.IsFinish()) return new RunResult(true, 0, taps, nodes, budgetHit);
            if (lost != null && lost()) break;
            if (!analysed)
            {
                (r1, r2) = LevelAnalysis.Analyse(board);
                analysed = true;
            }
            var answer = solver.Solve(expectedBarTileNum);
            nodes += solver.Nodes;
            budgetHit |= solver.BudgetHit;
            if (answer == null)
            {
                Log.Info("!!!Could not find solution");
                break;
            }
            taps++;
            InstantPick.Pick(answer.MatchTile);
        }
        return new RunResult(false, FinishRateOf(taps, r1, r2), taps, nodes, budgetHit);
    }

    /// <summary>The finish rate of a failed run, by the same rule as the level statistics.</summary>
    public static float FinishRateOf(int taps, AnalysisResult? r1, AnalysisResult? r2)
    {
        int t1 = r1?.totalNum ?? 0;
        if (r2 != null && taps > t1) return (float)(taps - t1) / r2.totalNum;
        return t1 == 0 ? 0f : (float)taps / t1;
    }

    /// <summary>The part of a batch line for one bar-fill setting: "5:1 burdenRatio: 1.23" or "5:0 42% ".</summary>
    public static string ResultPart(int setting, bool solved, float finishRate, float burdenRatio, bool fixedDecimals)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{setting}:").Append(solved ? "1" : "0").Append(' ');
        if (solved)
            sb.Append("burdenRatio: ").Append(fixedDecimals
                ? burdenRatio.ToString("F2", CultureInfo.InvariantCulture)
                : burdenRatio.ToString(CultureInfo.InvariantCulture));
        else
            sb.Append(Math.Round(finishRate * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture)).Append("% ");
        return sb.ToString();
    }

    /// <summary>The batch test's line of one level: the level, the difficulty, then the results for settings 5 and 6.</summary>
    public static string BatchLine(int level, float difficulty, (bool solved, float finishRate, float burdenRatio) at5, (bool solved, float finishRate, float burdenRatio) at6)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"AIAutoPlay level:{level}\t");
        sb.Append(CultureInfo.InvariantCulture, $"Difficulty:{difficulty}\t");
        sb.Append(ResultPart(5, at5.solved, at5.finishRate, at5.burdenRatio, true)).Append('\t');
        sb.Append(ResultPart(6, at6.solved, at6.finishRate, at6.burdenRatio, true)).Append('\t');
        return sb.ToString();
    }

    /// <summary>The printed run's line.</summary>
    public static string PrintLine(int levelId, int expectedBarTileNum, bool solved, float finishRate, float burdenRatio) =>
        string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0}\t{1}:", levelId, expectedBarTileNum) +
        ResultPart(expectedBarTileNum, solved, finishRate, burdenRatio, false)[(expectedBarTileNum.ToString(CultureInfo.InvariantCulture).Length + 1)..];

    /// <summary>The header line of the batch test.</summary>
    public static string BatchHeader(AIConfig holder) => holder.IsAdjust
        ? string.Format(CultureInfo.InvariantCulture, "AIAutoPlay Difficulty:{0} IsAdjustHalf:{1}--------", holder.Difficulty, holder.IsAdjustHalf)
        : "AIAutoPlay 原始关卡（不调节难度）-------------------------------";
}
