using Tilevale.Board;


namespace Tilevale.Levelgen;

/// <summary>
/// Regeneration of level steps from their table seeds. Each step's seed list is a small menu of (bar maximum,
/// seed) variants of the hand-made text; a start draws one and the generator writes the variant into the
/// table row, where the chapter logic reads it. Every regeneration starts from the hand-made texts, which are
/// kept the first time a row is touched in the run.
/// </summary>
public static class LevelBySeed
{
    // Hand-made texts per table row (both steps), taken before the row is first rewritten. Levels past the end
    // of the level table share rows; keeping the texts per row (not per level id) makes every layout depend on
    // its own seeds only, never on which level used the row earlier in the run.
    // The run's table rows are the run's own, and so are their kept texts (see GameContext).
    private sealed class RunState
    {
        public readonly Dictionary<LevelElement, (string step1, string step2)> rowContent = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<int, string> dcLevelId2StepContent = new();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    private static readonly object Gate = new();

    /// <summary>Forgets the kept texts (tests; the tables must be loaded afresh with them).</summary>
    internal static void Reset()
    {
        var run = Run;
        lock (Gate)
        {
            run.rowContent.Clear();
            run.dcLevelId2StepContent.Clear();
        }
    }

    /// <summary>The rows holding the level's step 1 and step 2 texts, with their hand-made texts put back.</summary>
    public static (LevelElement? row1, LevelElement? row2) GetLevelTableElement(int levelId)
    {
        var (row1, row2) = Logics.Get<ChapterLogic>().GetContentLevelElement(levelId);
        var rowContent = Run.rowContent;
        lock (Gate)
        {
            Restore(rowContent, row1);
            Restore(rowContent, row2);
        }
        return (row1, row2);
    }

    private static void Restore(Dictionary<LevelElement, (string step1, string step2)> rowContent, LevelElement? row)
    {
        if (row == null) return;
        if (rowContent.TryGetValue(row, out var kept))
        {
            row.Step1Content = kept.step1;
            row.Step2Content = kept.step2;
        }
        else
        {
            rowContent[row] = (row.Step1Content, row.Step2Content);
        }
    }

    /// <summary>
    /// Regenerates both steps of a regular level from a seed pair drawn from each step's list. A step without
    /// text or without readable pairs keeps its text.
    /// </summary>
    public static void RegularFixBySeed(int levelId)
    {
        var (row1, row2) = GetLevelTableElement(levelId);
        if (row1 == null || row2 == null)
        {
            Log.Error("<color=red>LevelBySeed-->RegularFixBySeed</color> level " + levelId + " has no rows");
            return;
        }
        if (!string.IsNullOrEmpty(row1.Step1Content))
        {
            var pair = Draw(row1.Step1Seed, levelId);
            if (pair != null) row1.Step1Content = new LevelGenerator().GenerateStep1(levelId, pair.BarMaxNum, pair.Seed).content;
        }
        if (string.IsNullOrEmpty(row2.Step2Content)) return;
        var pair2 = Draw(row2.Step2Seed, levelId);
        if (pair2 != null) row2.Step2Content = new LevelGenerator().GenerateStep2(levelId, pair2.BarMaxNum, pair2.Seed).content;
    }

    /// <summary>The daily row with its hand-made content put back.</summary>
    public static DCLevelElement? GetDCLevelTableElement(int levelId)
    {
        if (!GameTable.tableDic.TryGetValue(typeof(DCLevelTable), out var t)) return null;
        var table = (DCLevelTable)t;
        if (!table.HaveElement(levelId)) return null;
        var row = table.GetElement(levelId)!;
        var dcLevelId2StepContent = Run.dcLevelId2StepContent;
        lock (Gate)
        {
            if (dcLevelId2StepContent.TryGetValue(levelId, out string? kept)) row.Content = kept;
            else dcLevelId2StepContent[levelId] = row.Content;
        }
        return row;
    }

    /// <summary>Regenerates the daily level from a pair of its seed list; the difficulty argument has no influence.</summary>
    public static void DCFixByDiff(int levelId, int diff)
    {
        var row = GetDCLevelTableElement(levelId);
        if (row == null) return;
        var pair = Draw(row.Seed, levelId);
        if (pair == null) return;
        row.Content = new LevelGenerator().GenerateDCStep(levelId, pair.BarMaxNum, pair.Seed).content;
    }

    /// <summary>The pairs of a seed list; an empty text is an empty list.</summary>
    /// <exception cref="FormatException">A piece is not two integers joined by "|".</exception>
    public static List<LevelBarMaxNumSeed> ParseBarMaxNumSeedArrStr(string? str)
    {
        var list = new List<LevelBarMaxNumSeed>();
        if (string.IsNullOrEmpty(str)) return list;
        foreach (var piece in str.Split(',')) list.Add(LevelBarMaxNumSeed.Parse(piece));
        return list;
    }

    // One readable pair drawn with the engine's general random; unreadable pieces are logged and left out.
    private static LevelBarMaxNumSeed? Draw(string? seeds, int levelId)
    {
        var pairs = new List<LevelBarMaxNumSeed>();
        if (!string.IsNullOrEmpty(seeds))
            foreach (var piece in seeds.Split(','))
            {
                if (LevelBarMaxNumSeed.TryParse(piece, out var p) && p!.BarMaxNum >= AICommon.RemoveNum) pairs.Add(p);
                else Log.Error("<color=red>LevelBySeed-->RegularFixBySeed</color> level " + levelId + ": seed pair \"" + piece + "\" is not barMaxNum|seed; left out");
            }
        return pairs.Count == 0 ? null : pairs[EngineDraw.Range(0, pairs.Count)];
    }
}
