using Tilevale.Data.Tables;
using Tilevale.Framework;

namespace Tilevale.Levelgen;

/// <summary>Which levels a batch plays.</summary>
public enum AutoPlayKind
{
    Regular,
    Daily,
    Endless,
}

/// <summary>One level for the automatic player: its kind and id.</summary>
public readonly record struct AutoPlayLevel(AutoPlayKind Kind, int Id)
{
    public override string ToString() => Kind switch
    {
        AutoPlayKind.Daily => "daily " + Id,
        AutoPlayKind.Endless => "endless " + Id,
        _ => "level " + Id,
    };
}

/// <summary>Settings of a batch: the solver's bar-fill setting and an optional node budget per solver call.</summary>
public sealed class AutoPlaySettings
{
    public int ExpectedBarTileNum = 6;

    /// <summary>Most search nodes per solver call; 0 searches without limit (the faithful search).</summary>
    public long NodeBudget;
}

/// <summary>The outcome of one automatic play.</summary>
public sealed record AutoPlayResult(AutoPlayLevel Level, bool Won, int Taps, long Nodes, bool BudgetHit, TimeSpan Elapsed, float FinishRate, string? Error);

/// <summary>Runs the automatic player headless over levels, one board per level.</summary>
public static class AutoPlayRunner
{
    /// <summary>
    /// The levels of a kind within [from, to]: regular levels are the Level table's ids; endless levels are
    /// numbered after the table's last level, one per endless row; daily levels are the DCLevel ids.
    /// </summary>
    public static List<AutoPlayLevel> Levels(AutoPlayKind kind, int from, int to)
    {
        var ids = new List<int>();
        var chapter = LogicMng.Instance.ChapterLogic;
        switch (kind)
        {
            case AutoPlayKind.Regular:
                ids.AddRange(Ids<LevelTable, LevelElement>(e => e.Id));
                break;
            case AutoPlayKind.Endless:
                int last = chapter.GetNormalTableLastLevel();
                int count = chapter.GetInfinityTableLastLevel();
                ids.AddRange(Enumerable.Range(last + 1, Math.Max(0, count)));
                break;
            case AutoPlayKind.Daily:
                ids.AddRange(Ids<DCLevelTable, DCLevelElement>(e => e.Id));
                break;
        }
        return ids.Where(i => i >= from && i <= to).OrderBy(i => i).Select(i => new AutoPlayLevel(kind, i)).ToList();
    }

    private static IEnumerable<int> Ids<TTable, TRow>(Func<TRow, int> id) where TTable : IdTable<TRow> where TRow : ElementBase =>
        GameTable.tableDic.TryGetValue(typeof(TTable), out var t) ? ((TTable)t).GetAllElement().Select(id) : Enumerable.Empty<int>();

    /// <summary>Plays one level to its end with the solver.</summary>
    public static AutoPlayResult Play(AutoPlayLevel level, AutoPlaySettings settings) =>
        throw new NotSupportedException("levels are played on the board, which is merged next");
}
