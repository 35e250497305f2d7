using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>The group rankings of the tournament, the league and the head-to-head: score reports and the group's rows.</summary>
internal sealed class GroupRoutes(GameRules rules) : RouteGroup(rules)
{

    public override void AddTo(RouteTable table)
    {
        table.AddRecordingNonce("Activity/updateScore", c => UpdateGroupScore(EventFamilies.Tournament, c));
        table.Add("Activity/getGroupRankInfo", c => GroupRows(EventFamilies.Tournament, c));
        table.AddRecordingNonce("LeagueActivity/updateScore", c => UpdateGroupScore(EventFamilies.League, c));
        table.Add("LeagueActivity/getGroupRankInfo", c => GroupRows(EventFamilies.League, c));
        table.AddRecordingNonce("PKActivity/updatePKActivityScore", c => UpdateGroupScore(EventFamilies.HeadToHead, c));
        table.Add("PKActivity/getPKActivityGroupRankInfo", c => GroupRows(EventFamilies.HeadToHead, c));
    }

    private async Task<JsonNode?> UpdateGroupScore(string family, RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        int times = Count(r, "times");
        // The level, when the report carries one, feeds the server's own record of it; the league tier the
        // client sends is read and never used.
        int? level = family == EventFamilies.League ? Count(r, "level") : OptCount(r, "level");
        if (family == EventFamilies.League) Count(r, "league");
        int score = Count(r, "score");
        var s = schedules.Get(family);
        var fair = FairPlay.For(family, s);
        var window = s.ByTimes(times);
        if (window == null) return null;
        bool counted = FamilySchedule.IsRunning(window, now);
        if (!counted) return GroupScoreReply(family, await store.FindSeat(family, times, playerId), s, playerId, counted, now);
        // Head-to-head scores may fall, never below 0.
        var mode = family == EventFamilies.HeadToHead ? ScoreMode.Free : ScoreMode.Monotonic;
        var report = fair.Report(score, mode, 0, s.MaxScoreStep);
        // A seated player's report is one call; only the first report of a window goes on to join.
        var outcome = await store.ReportScore(family, times, 0, playerId, report, level is int l ? new LevelReport(l, fair.LevelMs) : null, now,
            TakeNonce(c));
        var view = outcome.View;
        if (view == null)
        {
            // A first report joins: only from the family's unlock level by the server's record.
            int known = outcome.Level;
            if (known < fair.UnlockLevel) return null;
            int tier = family == EventFamilies.League ? await LeagueTier(playerId, times, s, now) : 0;
            // The first report follows a won level: one level's worth counts from the start.
            var place = new SeatPlace(tier, known, 0, s.GroupSize, window.beginTime, window.endTime, now - fair.LevelMs, SeatsApart);
            view = await store.JoinAndReport(family, times, 0, playerId, place, report, now);
        }
        return GroupScoreReply(family, view, s, playerId, counted, now);
    }

    private JsonNode? GroupScoreReply(string family, GroupView? view, FamilySchedule s, string playerId, bool counted, long now)
    {
        if (view == null) return null;
        var rows = GroupRanking(family, view.Group, view.Players, s, now);
        var mine = rows.First(x => x.playerId == playerId);
        if (family == EventFamilies.Tournament) return Of(new UpdateScoreResult { groupId = view.Group.GroupId, myRank = mine.rank, counted = counted });
        return Of(new UpdateLeagueScoreResult
        {
            myRank = mine,
            groupInfo = new GroupInfo { groupId = view.Group.GroupId, league = view.Group.League, level = view.Group.Level },
            counted = counted,
        });
    }

    /// <summary>The player's league tier by the server's own record: where the last settled period left it (the
    /// lowest for a player new to the league; a period not yet over keeps its tier).</summary>
    private async Task<int> LeagueTier(string playerId, int times, FamilySchedule s, long now)
    {
        if (await store.LastSeatTimes(EventFamilies.League, playerId, times) is not int last) return FairPlay.LowestTier;
        var seat = await store.FindSeat(EventFamilies.League, last, playerId);
        if (seat == null) return FairPlay.LowestTier;
        var g = seat.Group;
        if (now < g.EndTime) return Math.Clamp(g.League, FairPlay.LowestTier, FairPlay.HighestTier);
        int rank = GroupRanking(EventFamilies.League, g, seat.Players, s, g.EndTime).First(x => x.playerId == playerId).rank;
        return FairPlay.NextTier(g.League, rank);
    }

    private async Task<JsonNode?> GroupRows(string family, RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        int times = Count(r, "times");
        var s = schedules.Get(family);
        var window = s.ByTimes(times);
        // A finished window's groups are served for one more window, then no longer.
        if (window == null || now >= window.endTime + s.ServedAfterEnd(window)) return Of(Array.Empty<GroupPlayerRankInfo>());
        var view = await store.FindSeat(family, times, playerId);
        return Of(view == null ? Array.Empty<GroupPlayerRankInfo>() : GroupRanking(family, view.Group, view.Players, s, now));
    }

    /// <summary>Players and robots, highest score first; equal scores by the earlier update, then by id.</summary>
    internal GroupPlayerRankInfo[] GroupRanking(string family, GroupRow g, IReadOnlyList<SeatRow> players, FamilySchedule s, long now)
    {
        var rows = players
            .Select(p => new GroupPlayerRankInfo { playerId = p.PlayerId, score = p.Score, updateTimestamp = p.Updated })
            .Concat(Rules.RobotsOf(family, g, players.Count, s, now)
                .Select(b => new GroupPlayerRankInfo { playerId = b.PlayerId, score = b.Score, updateTimestamp = b.UpdateTimestamp }))
            .OrderByDescending(x => x.score).ThenBy(x => x.updateTimestamp).ThenBy(x => x.playerId, StringComparer.Ordinal)
            .ToArray();
        for (int i = 0; i < rows.Length; i++) rows[i].rank = i + 1;
        return rows;
    }
}
