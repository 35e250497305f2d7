using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>The race rooms of the sun rush and the sky race: joins, score reports and the room's rows.</summary>
internal sealed class RoomRoutes(GameRules rules) : RouteGroup(rules)
{

    public override void AddTo(RouteTable table)
    {
        table.Add("SunRushActivity/joinRoom", JoinSunRush);
        table.Add("SunRushActivity/updateRoomScore", c => SunRushRoom(c, Count(c.Request, "score")));
        table.Add("SunRushActivity/getRoomScore", c => SunRushRoom(c, null));
        table.Add("SkyRaceActivity/joinRoom", JoinSkyRace);
        table.Add("SkyRaceActivity/updateRoomScore", c => SkyRaceRoom(c, Count(c.Request, "score")));
        table.Add("SkyRaceActivity/getRoomScore", c => SkyRaceRoom(c, null));
    }

    private async Task<JsonNode?> JoinSunRush(RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        int level = Count(r, "level");
        var s = schedules.Get(EventFamilies.SunRush);
        var w = s.Current(now);
        if (w == null || !FamilySchedule.IsRunning(w, now)) return Of(new JoinInfo { joined = false });
        if (!await MayJoin(EventFamilies.SunRush, s, playerId, level, now, await store.FindSeat(EventFamilies.SunRush, w.times, playerId) != null))
            return Of(new JoinInfo { joined = false });
        // One join per window: a second join (a retry) finds the seat of the first and answers the same room.
        var view = await store.SeatAndReport(EventFamilies.SunRush, w.times, 0, playerId,
            new SeatPlace(0, 0, 0, GameRules.RoomSize, now, w.endTime, Apart: SeatsApart), null, now);
        if (view == null) return Of(new JoinInfo { joined = false });
        return Of(new JoinInfo { times = w.times, beginTime = view.Group.BeginTime, endTime = view.Group.EndTime, joined = true });
    }

    private async Task<JsonNode?> SunRushRoom(RequestContext c, int? score)
    {
        var (_, now, playerId) = Caller(c);
        var rows = await RoomRows(EventFamilies.SunRush, playerId, now, score);
        return Of(rows?.rows ?? Array.Empty<PlayerScore>());
    }

    private async Task<JsonNode?> JoinSkyRace(RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        int level = Count(r, "level");
        int target = Math.Max(1, Count(r, "target"));
        var s = schedules.Get(EventFamilies.SkyRace);
        var w = s.Current(now);
        if (w == null || !FamilySchedule.IsRunning(w, now)) return null;
        var seat = await store.FindSeat(EventFamilies.SkyRace, w.times, playerId);
        // A player may race again in the same window once the last race is over; a retried join finds the
        // race it made and changes nothing.
        bool over = seat != null && RaceOver(seat, s, now);
        if (!await MayJoin(EventFamilies.SkyRace, s, playerId, level, now, seat != null && !over)) return null;
        int race = seat == null ? 0 : over ? seat.Self.Race + 1 : seat.Self.Race;
        var view = await store.SeatAndReport(EventFamilies.SkyRace, w.times, race, playerId,
            new SeatPlace(0, 0, target, GameRules.RoomSize, now, w.endTime, Apart: SeatsApart), null, now);
        return view == null ? null : Of(w);
    }

    /// <summary>A join may seat the player when it finds the seat it made before, or when the server's record of
    /// the player's level (after this report of it) reaches the family's unlock level.</summary>
    private async Task<bool> MayJoin(string family, FamilySchedule s, string playerId, int level, long now, bool seated)
    {
        var fair = FairPlay.For(family, s);
        int known = await store.ReportLevel(playerId, level, fair.LevelMs, now);
        return seated || known >= fair.UnlockLevel;
    }

    private bool RaceOver(GroupView seat, FamilySchedule s, long now)
    {
        var g = seat.Group;
        if (now >= g.EndTime || (g.Target > 0 && seat.Self.Score >= g.Target)) return true;
        var rows = RoomRanking(EventFamilies.SkyRace, g, seat.Players, s, now);
        return g.Target > 0 && rows.Count(x => x.score >= g.Target) >= 3;
    }

    private async Task<JsonNode?> SkyRaceRoom(RequestContext c, int? score)
    {
        var (_, now, playerId) = Caller(c);
        var found = await RoomRows(EventFamilies.SkyRace, playerId, now, score);
        if (found == null) return null;
        var rows = found.Value.rows;
        return Of(new PlayerScoreRank
        {
            playerScores = rows,
            rank = Array.FindIndex(rows, x => x.playerId == playerId) + 1,
            counted = score == null || found.Value.counted,
        });
    }

    /// <summary>The rows of the player's latest room in the current window (or the window before it, whose
    /// result is still being read), after applying the report while the race runs; null without a room.</summary>
    private async Task<(PlayerScore[] rows, GroupRow group, bool counted)?> RoomRows(string family, string playerId, long now, int? score)
    {
        var s = schedules.Get(family);
        GroupView? view = null;
        var current = s.Current(now);
        if (current != null) view = await store.FindSeat(family, current.times, playerId);
        if (view == null && current != null && current.times > 1 && s.ByTimes(current.times - 1) is { } previous
            && now < previous.endTime + s.ServedAfterEnd(previous))
            view = await store.FindSeat(family, previous.times, playerId);
        if (view == null) return null;
        var g = view.Group;
        bool counted = score is int && now >= g.BeginTime && now < g.EndTime;
        if (counted)
        {
            view = await store.SeatAndReport(family, g.Times, view.Self.Race, playerId, null,
                FairPlay.For(family, s).Report(score!.Value, ScoreMode.Monotonic, g.Target, s.MaxScoreStep), now) ?? view;
        }
        return (RoomRanking(family, view.Group, view.Players, s, now), view.Group, counted);
    }

    internal PlayerScore[] RoomRanking(string family, GroupRow g, IReadOnlyList<SeatRow> players, FamilySchedule s, long now) =>
        players.Select(p => new PlayerScore { playerId = p.PlayerId, score = p.Score, time = Seconds(p.Updated, g) })
            .Concat(Rules.RobotsOf(family, g, players.Count, s, now)
                .Select(b => new PlayerScore { playerId = b.PlayerId, score = b.Score, time = Seconds(b.UpdateTimestamp, g) }))
            .OrderByDescending(x => x.score).ThenBy(x => x.time).ThenBy(x => x.playerId, StringComparer.Ordinal)
            .ToArray();

    private static int Seconds(long stamp, GroupRow g) => (int)Math.Clamp((stamp - g.BeginTime) / 1000, 0, int.MaxValue);
}
