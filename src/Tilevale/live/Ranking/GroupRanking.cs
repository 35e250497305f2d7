using System.Runtime.CompilerServices;

namespace Tilevale.Live.Ranking;

/// <summary>How a join through the first score report of a period came out.</summary>
public enum JoinOutcome
{
    /// <summary>The report failed: the player has not joined.</summary>
    Failed,
    /// <summary>The race of this period was joined already (two quick wins sent two joins).</summary>
    AlreadyJoined,
    /// <summary>The race is joined now and stored in the record.</summary>
    Joined,
}

/// <summary>
/// The group ranking of one event (the league, the tournament, the head-to-head): its saved record seen through
/// <see cref="GroupRecord"/>, the rows as the event fills them, the score-report queue, the join through the first
/// report and the claim of a finished race. The event keeps its own rules (points, the reply's meaning, the
/// reward table, what a claim moves on) and hands them in as data and delegates. Main thread only.
/// </summary>
public sealed class GroupRanking<TRow> where TRow : class, IGroupRow
{
    private readonly Func<Storage?> _record;
    private readonly Func<string> _ownId;
    private readonly RowFill<TRow> _fill;

    /// <param name="logName">The event's name in the log.</param>
    /// <param name="record">The event's saved record; null before the event has bound it.</param>
    /// <param name="ownId">The player's id.</param>
    public GroupRanking(string logName, Func<Storage?> record, Func<string> ownId, RowFill<TRow> fill)
    {
        LogName = logName;
        _record = record;
        _ownId = ownId;
        _fill = fill;
        Reports = new ScoreReportQueue(logName);
    }

    public string LogName { get; }

    public ScoreReportQueue Reports { get; }

    /// <summary>The record's view; throws before the event has bound its record.</summary>
    public GroupRecord Record => GroupRecord.Of(_record() ?? throw new InvalidOperationException(LogName + " has no record yet"));

    /// <summary>The saved rows, or none before the record is bound.</summary>
    public List<TRow>? Rows => _record() is { } record ? GroupRecord.Of(record).Rows<TRow>() : null;

    private List<TRow> SavedRows => Record.Rows<TRow>();

    // ---- rows ----

    /// <summary>Merges the received rows into the saved ones (see <see cref="GroupRows.Merge{TRow}"/>).</summary>
    public void Merge(List<GroupPlayerRankInfo> fresh) => GroupRows.Merge(SavedRows, fresh, _ownId(), _fill);

    /// <summary>Takes a received group: its entries merged into the saved rows, sorted by rank and saved. Nothing
    /// changes for an empty or missing list. The number of entries taken.</summary>
    public int Take(GroupPlayerRankInfo[]? fresh)
    {
        var list = fresh?.Where(r => r != null).ToList() ?? new List<GroupPlayerRankInfo>();
        if (list.Count == 0) return 0;
        Merge(list);
        GroupRows.SortByRank(SavedRows);
        Record.Save();
        return list.Count;
    }

    /// <summary>The player's row, or null (also before the record is bound).</summary>
    public TRow? Own() => GroupRows.Own(Rows, _ownId());

    /// <summary>The own row takes the saved score and the rows are renumbered by score; saved when changed.</summary>
    public void RerankWithScore()
    {
        if (GroupRows.RerankWithScore(SavedRows, _ownId(), Record.Score)) Record.Save();
    }

    /// <summary>The flagged own row takes the player's profile again; the record is saved.</summary>
    public void RefreshOwn(Action<TRow> profile)
    {
        if (GroupRows.Flagged(SavedRows) is { } own) profile(own);
        Record.Save();
    }

    // ---- joining through the first report ----

    /// <summary>
    /// Joins the current period through <paramref name="report"/>: the period as it stands before the report goes
    /// out becomes the race once the report is accepted. With <paramref name="once"/>, a race of that period
    /// joined already (and not claimed) stays as it is. <paramref name="mark"/> sets the event's own join marks
    /// before the record is saved.
    /// </summary>
    public async Task<JoinOutcome> Join(Func<PeriodMark, Task<bool>> report, bool once, Action? mark = null)
    {
        var period = Record.Mark();
        if (!await report(period)) return JoinOutcome.Failed;
        var record = Record;
        if (once && !record.GotReward && record.RaceTimes == period.Times) return JoinOutcome.AlreadyJoined;
        record.StoreRace(period);
        mark?.Invoke();
        record.Save();
        return JoinOutcome.Joined;
    }

    // ---- the claim of a finished race ----

    /// <summary>
    /// Runs the claim <paramref name="settle"/> when <paramref name="claimable"/>, its goods and records saved as one;
    /// else logs <paramref name="refused"/> and changes nothing. True when it ran.
    /// </summary>
    public bool Claim(bool claimable, string refused, Action settle, [CallerMemberName] string method = "")
    {
        if (!claimable)
        {
            Log.Warn("<color=yellow>" + LogName + "-->" + method + "</color> " + refused);
            return false;
        }
        return SaveBatch.Run(() =>
        {
            settle();
            return true;
        });
    }

    /// <summary>The reward box of a reward table's row; an empty box for a broken row (logged).</summary>
    public RewardBoxData RewardBox(int rowId, string[] types, int[] counts, string box, [CallerMemberName] string method = "")
    {
        try
        {
            return InventoryHelper.GetRewardBox(types, counts, box);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + LogName + "-->" + method + "</color> reward row " + rowId + " is broken", e);
            return new RewardBoxData();
        }
    }

}

/// <summary>The payment of a rank's reward, the same in every group ranking.</summary>
public static class RankRewards
{
    /// <summary>Pays <paramref name="rewards"/> to the player; the goods as the finish event lists them ("3*Cash, ").</summary>
    public static string Pay(PlayerData player, IEnumerable<RewardData> rewards)
    {
        string paid = "";
        foreach (var r in rewards)
        {
            player.addReward(r);
            paid += string.Format(CultureInfo.InvariantCulture, "{0}*{1}, ", r.count, r.type);
        }
        return paid;
    }
}
