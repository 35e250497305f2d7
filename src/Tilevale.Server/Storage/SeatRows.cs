using System.Data.Common;
using static Tilevale.Server.Storage.SqlStore;

namespace Tilevale.Server.Storage;

/// <summary>Seats and groups: a seat read with its group, and the seating of a player in a lane of groups (or apart from a crowd of one source).</summary>
internal sealed class SeatRows(SqlStore db)
{
    // A group's row never changes once made (only its member count, which is not part of it): read it once.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int), GroupRow> groupRows = new();
    private const int MaxCachedGroups = 100_000;

    public async Task<GroupView?> FindSeat(string family, int times, string playerId)
    {
        await using var c = await db.Open();
        var seat = await db.Reports.ReadGroupOf(c, family, times, null, playerId);
        if (seat == null) return null;
        var group = await ReadGroup(c, null, family, times, seat.Value.groupId);
        return new GroupView(group, seat.Value.players, seat.Value.self);
    }

    public async Task<IReadOnlyList<SeatRow>> GroupPlayers(string family, int times, int groupId)
    {
        await using var c = await db.Open();
        return await ReadPlayers(c, null, family, times, groupId);
    }

    // Seating in a transaction of its own, as short as it can be. The lane of the league and target is held
    // while it runs: within a lane one join at a time picks, fills, closes and makes groups, so a lane never has
    // two groups with room but for a player who sits in the open one already (an earlier race). Whether it made a
    // new group, and the group the player was seated in (0: seated meanwhile, by a retry on another process, and
    // left as is), with the group as the seating read it whole (null: to be read after).
    public async Task<(bool made, int groupId, SeatedRead? read)> DefaultSeat(DbConnection c, string family, int times, int race, string playerId,
        SeatPlace place, SeatStart start, long now)
    {
        var (made, groupId) = await db.Write(c, async tx =>
        {
            int lane = await db.TakeLane(c, tx, family, times, place.League, place.Target);
            return await SeatInLane(c, tx, lane, family, times, race, playerId, place, start, now);
        });
        return (made, groupId, null);
    }

    /// <summary>With <paramref name="lane"/> held by <paramref name="tx"/>: seats the player in the lane's open group,
    /// else makes the lane's next group, and commits (rolls back when the player was seated meanwhile). Whether it
    /// made a new group, and the group (0 when rolled back).</summary>
    public async Task<(bool made, int groupId)> SeatInLane(DbConnection c, DbTransaction tx, int lane, string family, int times, int race, string playerId,
        SeatPlace place, SeatStart start, long now)
    {
        int groupId, size;
        long members;
        bool made = false;
        if (await db.SeatInOpenGroup(c, tx, family, times, lane, race, playerId, place, start, now) is var (open, openSize, counted))
        {
            if (counted is not long n)
            {
                await tx.RollbackAsync();
                return (false, 0);
            }
            (groupId, size, members) = (open, openSize, n);
        }
        else
        {
            (groupId, size) = await MakeGroup(c, tx, family, times, lane, place);
            made = true;
            if (await SeatIn(c, tx, family, times, groupId, race, playerId, start, now) is not long n)
            {
                await tx.RollbackAsync();
                return (false, 0);
            }
            members = n;
        }
        if (members >= size)
            await Exec(c, tx, "UPDATE event_groups SET is_open = 0 WHERE family = @f AND times = @t AND group_id = @g",
                ("f", family), ("t", times), ("g", groupId));
        await tx.CommitAsync();
        if (made) db.GroupMade(family, times, groupId);
        return (made, groupId);
    }

    /// <summary>
    /// The score after a report and the seat's new credit mark: a rise is bounded by the step and by what the
    /// levels that fit in the time since the mark can earn (the mark moves on by the levels it used); kept
    /// monotonic or floored at 0, capped at the target.
    /// </summary>
    public static (int score, long creditFrom) NextScore(int current, ScoreReport r, long creditFrom, long now)
    {
        long step = Math.Max(0, r.MaxStep);
        long rise = step;
        long levels = r.LevelMs > 0 ? Math.Max(0, (now - creditFrom) / r.LevelMs) : long.MaxValue;
        if (r.OneLevelPerReport) levels = Math.Min(levels, 1);
        if (r.PerWin > 0 && levels != long.MaxValue) rise = Math.Min(rise, levels * r.PerWin);
        long value = r.Value;
        long next = r.Mode == ScoreMode.Monotonic
            ? Math.Max(current, Math.Min(value, current + rise))
            : Math.Max(0, Math.Clamp(value, current - step, current + rise));
        if (r.Cap > 0) next = Math.Min(next, Math.Max(current, r.Cap));
        int score = (int)Math.Clamp(next, 0, int.MaxValue);
        long used = score > current && r.PerWin > 0 ? (score - current + r.PerWin - 1L) / r.PerWin : 0;
        long mark = r.LevelMs > 0 ? creditFrom + used * r.LevelMs : creditFrom;
        return (score, mark);
    }

    /// <summary>The joining player's source (its registration's address and time) when another player of it (same
    /// address, or registered within the burst) has a seat in the window already; null otherwise, or for a player
    /// with no registration (an id of before), whose join is seated as any other.</summary>
    internal async Task<(string address, long registered)?> SourceSeated(DbConnection c, string family, int times, string playerId, SeatsApart apart)
    {
        await using var cmd = Command(c, null,
            """
            SELECT me.address, me.registered,
              CASE WHEN EXISTS (
                SELECT 1 FROM player_keys k JOIN seats s ON s.family = @f AND s.player_id = k.player_id AND s.times = @t
                WHERE k.address = me.address AND k.player_id <> me.player_id)
              OR EXISTS (
                SELECT 1 FROM player_keys k JOIN seats s ON s.family = @f AND s.player_id = k.player_id AND s.times = @t
                WHERE k.registered >= me.registered - @b AND k.registered <= me.registered + @b AND k.player_id <> me.player_id)
              THEN 1 ELSE 0 END
            FROM player_keys me WHERE me.player_id = @p
            """,
            ("f", family), ("t", times), ("p", playerId), ("b", Math.Max(0, apart.BurstMs)));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync() || L(r, 2) == 0) return null;
        return (r.GetString(0), L(r, 1));
    }

    // Groups of the league and target with room where the player's address, and its registration burst, would
    // each hold at most half of the seats with the player in: the oldest first.
    private const string OpenGroupsApart =
        """
        SELECT g.group_id, g.size FROM event_groups g
        WHERE g.family = @f AND g.times = @t AND g.league = @l AND g.target = @g AND g.is_open = 1
          AND NOT EXISTS (SELECT 1 FROM seats s WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id AND s.player_id = @p)
          AND 2 * (1 + (SELECT COUNT(*) FROM seats s JOIN player_keys k ON k.player_id = s.player_id
                        WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id AND k.address = @a)) <= g.size
          AND 2 * (1 + (SELECT COUNT(*) FROM seats s JOIN player_keys k ON k.player_id = s.player_id
                        WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id AND k.registered >= @r0 AND k.registered <= @r1)) <= g.size
        ORDER BY g.group_id LIMIT 8
        """;

    /// <summary>
    /// Seats a player whose source has seats in the window already, in a transaction with its lane held: in the
    /// oldest group with room that its source would not hold mostly, else in a new group of the lane. The count
    /// rises only while below the size (joins seated by other paths meanwhile are not overfilled).
    /// </summary>
    internal async Task<(bool made, int groupId, SeatedRead? read)> SeatApart(DbConnection c, string family, int times, int race, string playerId,
        SeatPlace place, SeatStart start, (string address, long registered) source, SeatsApart apart, long now)
    {
        var (made, groupId) = await db.Write(c, async tx =>
        {
            int lane = await db.TakeLane(c, tx, family, times, place.League, place.Target);
            var candidates = new List<(int id, int size)>();
            await using (var cmd = Command(c, tx, OpenGroupsApart, ("f", family), ("t", times), ("l", place.League), ("g", place.Target), ("p", playerId),
                ("a", source.address), ("r0", source.registered - Math.Max(0, apart.BurstMs)), ("r1", source.registered + Math.Max(0, apart.BurstMs))))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) candidates.Add((I(r, 0), I(r, 1)));
            bool madeHere = false;
            long? members = null;
            int chosen = 0, size = 0;
            foreach (var (id, groupSize) in candidates)
            {
                members = await CountIn(c, tx, family, times, id, groupSize);
                if (members != null)
                {
                    (chosen, size) = (id, groupSize);
                    break;
                }
            }
            if (members == null)
            {
                (chosen, size) = await MakeGroup(c, tx, family, times, lane, place);
                madeHere = true;
                members = await CountIn(c, tx, family, times, chosen, size);
            }
            if (members == null || await Exec(c, tx, NewSeat, ("f", family), ("t", times), ("r", race), ("p", playerId), ("gid", chosen), ("now", now),
                    ("cr", start.Credit), ("s0", start.Score), ("rep0", start.Reported)) == 0)
            {
                // Seated meanwhile (a retry on another process): nothing of this join is kept.
                await tx.RollbackAsync();
                return (false, 0);
            }
            if (members >= size)
                await Exec(c, tx, "UPDATE event_groups SET is_open = 0 WHERE family = @f AND times = @t AND group_id = @g",
                    ("f", family), ("t", times), ("g", chosen));
            await tx.CommitAsync();
            return (madeHere, chosen);
        });
        if (made) db.GroupMade(family, times, groupId);
        return (made, groupId, null);
    }

    // One more member of the group while it has room: the count after it, or null when it is full.
    private static async Task<long?> CountIn(DbConnection c, DbTransaction tx, string family, int times, int groupId, int size) =>
        await Scalar(c, tx,
            "UPDATE group_counts SET members = members + 1 WHERE family = @f AND times = @t AND group_id = @g AND members < @s RETURNING members",
            ("f", family), ("t", times), ("g", groupId), ("s", (long)size)) is { } v and not DBNull ? Convert.ToInt64(v) : null;

    // The lane's oldest group with room that the player (an earlier race) is not in.
    private const string OpenGroupOfLane =
        """
        SELECT g.group_id, g.size FROM event_groups g
        WHERE g.family = @f AND g.times = @t AND g.league = @l AND g.target = @g AND g.lane = @lane AND g.is_open = 1
          AND NOT EXISTS (SELECT 1 FROM seats s WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id AND s.player_id = @p)
        ORDER BY g.group_id LIMIT 1
        """;

    private const string NewSeat =
        """
        INSERT INTO seats (family, times, race, player_id, group_id, score, reported, updated, credit_from)
        VALUES (@f, @t, @r, @p, @gid, @s0, @rep0, @now, @cr) ON CONFLICT DO NOTHING
        """;

    /// <summary>
    /// Seats the player in the lane's open group (run after the lane is taken, in statements of their own, so they
    /// see what the lane's last holder committed). Null: the lane has no group with room for the player; else the
    /// group, its size and its member count after the seat (null: the player was seated meanwhile, nothing done).
    /// </summary>
    public async Task<(int groupId, int size, long? members)?> DefaultSeatInOpenGroup(DbConnection c, DbTransaction tx,
        string family, int times, int lane, int race, string playerId, SeatPlace place, SeatStart start, long now)
    {
        int groupId, size;
        await using (var cmd = Command(c, tx, OpenGroupOfLane,
            ("f", family), ("t", times), ("l", place.League), ("g", place.Target), ("lane", lane), ("p", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return null;
            (groupId, size) = (I(r, 0), I(r, 1));
        }
        return (groupId, size, await SeatIn(c, tx, family, times, groupId, race, playerId, start, now));
    }

    // The member count after the seat, or null when the player was seated meanwhile.
    private async Task<long?> SeatIn(DbConnection c, DbTransaction tx, string family, int times, int groupId, int race, string playerId, SeatStart start, long now)
    {
        if (await Exec(c, tx, NewSeat, ("f", family), ("t", times), ("r", race), ("p", playerId), ("gid", groupId), ("now", now),
                ("cr", start.Credit), ("s0", start.Score), ("rep0", start.Reported)) == 0)
            return null;
        return Convert.ToInt64(await Scalar(c, tx,
            "UPDATE group_counts SET members = members + 1 WHERE family = @f AND times = @t AND group_id = @g RETURNING members",
            ("f", family), ("t", times), ("g", groupId)));
    }

    private async Task<(int id, int size)> MakeGroup(DbConnection c, DbTransaction tx, string family, int times, int lane, SeatPlace place)
    {
        object? next = await Scalar(c, tx,
            """
            INSERT INTO window_group_ids (family, times, last_id) VALUES (@f, @t, 1)
            ON CONFLICT (family, times) DO UPDATE SET last_id = window_group_ids.last_id + 1 RETURNING last_id
            """,
            ("f", family), ("t", times));
        int id = Convert.ToInt32(next);
        int size = Math.Max(1, place.Size);
        await Exec(c, tx,
            """
            INSERT INTO event_groups (family, times, group_id, league, grp_level, begin_time, end_time, size, target, is_open, lane)
            VALUES (@f, @t, @id, @l, @lv, @b, @e, @s, @g, 1, @lane)
            """,
            ("f", family), ("t", times), ("id", id), ("l", place.League), ("lv", place.Level), ("b", place.BeginTime), ("e", place.EndTime),
            ("s", size), ("g", place.Target), ("lane", lane));
        await Exec(c, tx, "INSERT INTO group_counts (family, times, group_id, members) VALUES (@f, @t, @id, 0)",
            ("f", family), ("t", times), ("id", id));
        return (id, size);
    }

    public async Task<int?> LastSeatTimes(string family, string playerId, int beforeTimes)
    {
        await using var c = await db.Open();
        object? v = await Scalar(c, null, "SELECT MAX(times) FROM seats WHERE family = @f AND player_id = @p AND times < @t",
            ("f", family), ("p", playerId), ("t", beforeTimes));
        return v is null or DBNull ? null : Convert.ToInt32(v);
    }

    internal async Task<GroupRow> ReadGroup(DbConnection c, DbTransaction? tx, string family, int times, int groupId)
    {
        if (groupRows.TryGetValue((family, times, groupId), out var known)) return known;
        var row = await ReadGroupRow(c, tx, family, times, groupId);
        if (groupRows.Count >= MaxCachedGroups) groupRows.Clear();
        groupRows[(family, times, groupId)] = row;
        return row;
    }

    internal async Task<GroupRow> ReadGroupRow(DbConnection c, DbTransaction? tx, string family, int times, int groupId)
    {
        await using var cmd = Command(c, tx,
            "SELECT league, grp_level, begin_time, end_time, size, target FROM event_groups WHERE family = @f AND times = @t AND group_id = @g",
            ("f", family), ("t", times), ("g", groupId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) throw new StoreException($"seat of group {groupId} without its group");
        return new GroupRow(family, times, groupId, I(r, 0), I(r, 1), L(r, 2), L(r, 3), I(r, 4), I(r, 5));
    }

    internal async Task<IReadOnlyList<SeatRow>> ReadPlayers(DbConnection c, DbTransaction? tx, string family, int times, int groupId)
    {
        await using var cmd = Command(c, tx,
            "SELECT player_id, race, score, reported, updated FROM seats WHERE family = @f AND times = @t AND group_id = @g",
            ("f", family), ("t", times), ("g", groupId));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<SeatRow>();
        while (await r.ReadAsync()) list.Add(new SeatRow(r.GetString(0), I(r, 1), I(r, 2), I(r, 3), L(r, 4)));
        return list;
    }
}
