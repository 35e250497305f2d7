using Tilevale.App;
using Tilevale.Data;

namespace Tilevale.Leaderboards;

/// <summary>
/// The row work both leaderboards share: merging a server group into the stored rows (names, avatars and frames of
/// players who stay are kept), the rank order, the local re-rank with the player's own score, and the own row.
/// </summary>
public static class RankRows
{
    /// <summary>
    /// Drops the rows of players who left, then takes every entry of <paramref name="fresh"/> in the server's order:
    /// a new player gets a random name, avatar and frame; the own row gets the player's profile. The shown rank is
    /// the server's rank (league) or the place in the array (tournament).
    /// </summary>
    public static void Merge(List<RankItemData> rows, IReadOnlyList<GroupPlayerRankInfo> fresh, RankType type, string ownId,
        bool rankFromServer, Func<int, RankStatus>? statusOf)
    {
        var ids = new HashSet<string?>(fresh.Select(f => f.playerId), StringComparer.Ordinal);
        rows.RemoveAll(r => r.RankInfo == null || !ids.Contains(r.RankInfo.playerId));
        var avatars = LogicMng.Instance.AvatarLogic;
        for (int p = 0; p < fresh.Count; p++)
        {
            var entry = fresh[p];
            var row = rows.FirstOrDefault(r => r.RankInfo != null && r.RankInfo.playerId == entry.playerId);
            if (row == null)
            {
                row = new RankItemData
                {
                    AvatarImageIndex = avatars.GetRandomAvatarIndex(null),
                    PlayerName = avatars.GetRandomNickName(null),
                    goldenFrame = avatars.GetRandomGoldenFrame(),
                    ActivityType = type,
                };
                rows.Add(row);
            }
            row.RankInfo = entry;
            row.isSelf = entry.playerId == ownId;
            if (rankFromServer)
            {
                row.PlayerRank = entry.rank;
                if (statusOf != null) row.status = statusOf(entry.rank);
            }
            else
            {
                row.PlayerRank = p + 1;
            }
            if (row.isSelf) FillOwnProfile(row);
        }
    }

    private static void FillOwnProfile(RankItemData row)
    {
        var avatars = LogicMng.Instance.AvatarLogic;
        row.PlayerName = avatars.getAvatarName();
        row.AvatarImageIndex = avatars.getAvatarIndex();
        row.goldenFrame = LogicMng.Instance.GoldenPassLogic.hasPass();
    }

    /// <summary>Ascending shown rank; equal ranks by the earlier server update first (stable otherwise).</summary>
    public static void SortByRank(List<RankItemData> rows)
    {
        var sorted = rows.OrderBy(r => r.PlayerRank).ThenBy(r => r.RankInfo?.updateTimestamp ?? 0).ToList();
        rows.Clear();
        rows.AddRange(sorted);
    }

    /// <summary>The own row takes <paramref name="score"/>, the rows are sorted by score (highest first, stable)
    /// and renumbered from 1. False (nothing changed) without an own row.</summary>
    public static bool RerankWithScore(List<RankItemData> rows, string ownId, int score)
    {
        var mine = Mine(rows, ownId);
        if (mine == null) return false;
        mine.RankInfo!.score = score;
        var sorted = rows.OrderByDescending(r => r.RankInfo?.score ?? 0).ToList();
        rows.Clear();
        rows.AddRange(sorted);
        for (int i = 0; i < rows.Count; i++) rows[i].PlayerRank = i + 1;
        return true;
    }

    public static RankItemData? Mine(List<RankItemData>? rows, string ownId) =>
        rows?.FirstOrDefault(r => r.RankInfo != null && r.RankInfo.playerId == ownId);

    public static void SetOwnGoldenFrame(List<RankItemData>? rows, string ownId)
    {
        var mine = Mine(rows, ownId);
        if (mine != null) mine.goldenFrame = LogicMng.Instance.GoldenPassLogic.hasPass();
    }

    public static void ResetGoldenFrames(List<RankItemData>? rows, string ownId)
    {
        if (rows == null) return;
        foreach (var row in rows)
            row.goldenFrame = row.RankInfo != null && row.RankInfo.playerId == ownId
                ? LogicMng.Instance.GoldenPassLogic.hasPass()
                : LogicMng.Instance.AvatarLogic.GetRandomGoldenFrame();
    }

    /// <summary>The first own row (by the flag of the last merge) takes the profile's name and avatar.</summary>
    public static void RefreshSelf(List<RankItemData>? rows)
    {
        var self = rows?.FirstOrDefault(r => r.isSelf);
        if (self == null) return;
        self.PlayerName = LogicMng.Instance.AvatarLogic.getAvatarName();
        self.AvatarImageIndex = LogicMng.Instance.AvatarLogic.getAvatarIndex();
    }
}

/// <summary>
/// One score report in flight per leaderboard. A report asked for while one is on its way is queued (one at most)
/// and sent when that one has ended, reading the record's total at that moment, so a later total is never lost
/// and replies come back in the order the reports went out. Main thread only.
/// </summary>
public sealed class ScoreReportQueue
{
    private Task<bool>? _inFlight;
    private Task<bool>? _queued;

    public bool Busy => _inFlight is { IsCompleted: false } || _queued is { IsCompleted: false };

    public Task<bool> Send(Func<Task<bool>> report)
    {
        if (_inFlight is not { IsCompleted: false }) return _inFlight = report();
        return _queued ??= After(_inFlight, report);
    }

    private async Task<bool> After(Task<bool> previous, Func<Task<bool>> report)
    {
        try
        {
            await previous;
        }
        catch
        {
            // The earlier report's caller sees its failure; this one still goes out.
        }
        _queued = null;
        // A report started meanwhile (the earlier one ended before this resumed) already reads the latest total.
        if (_inFlight is not { IsCompleted: false }) _inFlight = report();
        return await _inFlight;
    }
}
