namespace Tilevale.Live.Ranking;

/// <summary>One row of a group ranking as the core works on it: the server's entry, the own-row flag and the shown rank.</summary>
public interface IGroupRow
{
    GroupPlayerRankInfo? Entry { get; set; }
    bool IsOwn { get; set; }
    int ShownRank { get; set; }
}

/// <summary>How an event fills the rows of its ranking: a stranger's first row, the own row's profile, the shown rank.</summary>
public sealed class RowFill<TRow> where TRow : class, IGroupRow
{
    /// <summary>The row of a player first seen in the group (a made-up name and avatar).</summary>
    public required Func<TRow> Stranger { get; init; }

    /// <summary>Puts the player's own profile on the own row (at every merge).</summary>
    public required Action<TRow> Own { get; init; }

    /// <summary>The shown rank is the place in the server's list (else the server's rank).</summary>
    public bool RankByPlace { get; init; }

    /// <summary>Runs on each row once its rank is set (the league marks the row's tier move).</summary>
    public Action<TRow>? Placed { get; init; }
}

/// <summary>Where the pinned copy of the player's row stands while the list is scrolled.</summary>
public enum OwnRowPin
{
    /// <summary>The own row is in view: no pinned copy.</summary>
    None,
    Top,
    Bottom,
}

/// <summary>
/// The row work every group ranking shares: merging a server group into the stored rows (players who stay keep
/// their made-up names and avatars), the rank order, the local re-rank with the player's own score, the own row,
/// where its pinned copy stands, and whether the ranking shows a climb.
/// </summary>
public static class GroupRows
{
    /// <summary>
    /// Drops the rows of players who left, then takes every entry of <paramref name="fresh"/> in the server's order:
    /// a new player gets a stranger's row, the own row the player's profile.
    /// </summary>
    public static void Merge<TRow>(List<TRow> rows, IReadOnlyList<GroupPlayerRankInfo> fresh, string ownId, RowFill<TRow> fill)
        where TRow : class, IGroupRow
    {
        var ids = new HashSet<string?>(fresh.Select(f => f.playerId), StringComparer.Ordinal);
        rows.RemoveAll(r => r.Entry == null || !ids.Contains(r.Entry.playerId));
        for (int p = 0; p < fresh.Count; p++)
        {
            var entry = fresh[p];
            var row = rows.FirstOrDefault(r => r.Entry != null && r.Entry.playerId == entry.playerId);
            if (row == null)
            {
                row = fill.Stranger();
                rows.Add(row);
            }
            row.Entry = entry;
            row.IsOwn = entry.playerId == ownId;
            row.ShownRank = fill.RankByPlace ? p + 1 : entry.rank;
            fill.Placed?.Invoke(row);
            if (row.IsOwn) fill.Own(row);
        }
    }

    /// <summary>Ascending shown rank; equal ranks by the earlier server update first (stable otherwise).</summary>
    public static void SortByRank<TRow>(List<TRow> rows) where TRow : IGroupRow
    {
        var sorted = rows.OrderBy(r => r.ShownRank).ThenBy(r => r.Entry?.updateTimestamp ?? 0).ToList();
        rows.Clear();
        rows.AddRange(sorted);
    }

    /// <summary>The own row takes <paramref name="score"/>, the rows are sorted by score (highest first, stable)
    /// and renumbered from 1. False (nothing changed) without an own row.</summary>
    public static bool RerankWithScore<TRow>(List<TRow> rows, string ownId, int score) where TRow : class, IGroupRow
    {
        var mine = Own(rows, ownId);
        if (mine == null) return false;
        mine.Entry!.score = score;
        var sorted = rows.OrderByDescending(r => r.Entry?.score ?? 0).ToList();
        rows.Clear();
        rows.AddRange(sorted);
        for (int i = 0; i < rows.Count; i++) rows[i].ShownRank = i + 1;
        return true;
    }

    /// <summary>The player's row by id, or null.</summary>
    public static TRow? Own<TRow>(IEnumerable<TRow>? rows, string ownId) where TRow : class, IGroupRow =>
        rows?.FirstOrDefault(r => r.Entry != null && r.Entry.playerId == ownId);

    /// <summary>The row the last merge flagged as the player's, or null.</summary>
    public static TRow? Flagged<TRow>(IEnumerable<TRow>? rows) where TRow : class, IGroupRow => rows?.FirstOrDefault(r => r.IsOwn);

    /// <summary>
    /// Where the pinned copy of the own row stands: none while the row at <paramref name="ownIndex"/> lies strictly
    /// between the first and the last row index in view, at the top once the list is scrolled past it, else at the
    /// bottom.
    /// </summary>
    public static OwnRowPin Pin(int firstInView, int lastInView, int ownIndex)
    {
        if (firstInView < ownIndex && ownIndex < lastInView) return OwnRowPin.None;
        return firstInView >= ownIndex ? OwnRowPin.Top : OwnRowPin.Bottom;
    }

    /// <summary>A climb to show: the ranking showed a rank before and the player stands higher now.</summary>
    public static bool Climbed(int lastShownRank, int rank) => lastShownRank != 0 && rank < lastShownRank;
}
