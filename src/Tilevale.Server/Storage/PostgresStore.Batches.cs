using System.Collections.Concurrent;
using System.Data.Common;
using Npgsql;

namespace Tilevale.Server.Storage;

// Joins of one lane on this process seated together: one statement (one change of the group's count) seats every
// join that came while the lane's last statement ran, so a busy lane's count row is changed a few times per group
// instead of once per join.
public sealed partial class PostgresStore
{
    private enum Together { Seated, NoRoom, Alone }

    private sealed class Waiting(string playerId, SeatStart start) : TurnQueue<Waiting>.Waiter
    {
        public string PlayerId { get; } = playerId;
        public SeatStart Start { get; } = start;
        public Together Outcome = Together.NoRoom;
        public int GroupId; // the group it was seated in (Seated)
        public SeatedRead? Read; // with it, when the statement that seated it read the group whole
    }

    // At most a group's worth: a batch is seated in one group, the rest go on alone.
    private const int MaxBatch = 30;
    private readonly ConcurrentDictionary<(string, int, int, int, int, int), TurnQueue<Waiting>> batches = new();

    /// <summary>
    /// Seats the player with the other joins of its lane that are waiting, in the lane's group with room or one of
    /// a lane no longer in use (see <see cref="SeatWhereRoom"/>). The first join to come runs the statement; those
    /// that come while it runs wait, and the first of them runs the next one. NoRoom: no such group had room for
    /// the player; Alone: the batch could not be seated as one (a player seated meanwhile), the player goes on alone.
    /// Seated comes with the group, and with its seats when the statement read them whole.
    /// </summary>
    private async Task<(Together outcome, int groupId, SeatedRead? read)> SeatTogether(DbConnection c, string family, int times, int lane, int inUse, int race, string playerId,
        SeatPlace place, SeatStart start, long now)
    {
        var key = (family, times, place.League, place.Target, race, lane);
        if (!batches.TryGetValue(key, out var q))
        {
            if (batches.Count >= MaxCountedBuckets) batches.Clear();
            q = batches.GetOrAdd(key, _ => new TurnQueue<Waiting>());
        }
        var me = new Waiting(playerId, start);
        if (!await q.WaitTurn(me)) return (me.Outcome, me.GroupId, me.Read);
        // This join's turn: it is first among those waiting.
        var batch = q.Take(me, MaxBatch);
        try
        {
            await SeatBatch(c, family, times, lane, inUse, firstLane, race, place, batch, now);
        }
        // The batch's one statement failed whole (a player it held seated meanwhile, or a lock cycle with a batch
        // of the other process that the database broke by failing this one): each join goes on alone.
        catch (PostgresException e) when (e.SqlState is UniqueViolation or DeadlockDetected)
        {
            foreach (var w in batch) w.Outcome = Together.Alone;
        }
        catch
        {
            foreach (var w in batch) w.Outcome = Together.Alone;
            throw;
        }
        finally
        {
            q.Pass(batch, me);
        }
        return (me.Outcome, me.GroupId, me.Read);
    }

    // A statement of a batch runs under one plan per connection, made once (and again when the tables' statistics
    // are refreshed), not a plan for each run's values: its rows are picked by key, so the values do not change the
    // plan, and planning it took longer than running it. It runs in a transaction of its own, begun and committed
    // in the same round trip.
    private static string OnePlan(string sql) => "BEGIN; SET LOCAL plan_cache_mode = force_generic_plan; " + sql + "; COMMIT";

    // The rows of the statement in a OnePlan command (the statements around it give none).
    private static async Task<DbDataReader> ReadOnePlan(DbCommand cmd)
    {
        var r = await cmd.ExecuteReaderAsync();
        while (r.FieldCount == 0 && await r.NextResultAsync()) { }
        return r;
    }

    // A OnePlan command that failed left its transaction open and failed: undone, nothing of it applied.
    private static Task Undo(DbConnection c) => Exec(c, null, "ROLLBACK");

    // One statement for the batch: the group's count is locked and read, raised by as many as fit, and the first
    // that many players (in the order they came) are seated; the batch that fills the group closes it. A player
    // seated already (an earlier try) is left out; one in the batch twice (a retry racing the first try) is seated once.
    // The same statement answers the joins: the group's row and its seats, those it found beside those it made. The
    // seats it found are whole only when as many as the count before the batch (a batch on the other process may
    // have seated more after this statement began and before it got the count); else each join reads them after.
    private static async Task SeatBatch(DbConnection c, string family, int times, int lane, int inUse, int first, int race, SeatPlace place,
        List<Waiting> batch, long now)
    {
        await using var cmd = Command(c, null, OnePlan(
            """
            WITH fresh AS (
              SELECT DISTINCT ON (u.player_id) u.player_id, u.score, u.reported, u.credit, u.n
              FROM unnest(@ps, @ss, @rs, @cs) WITH ORDINALITY AS u(player_id, score, reported, credit, n)
              WHERE NOT EXISTS (SELECT 1 FROM seats s WHERE s.family = @f AND s.times = @t AND s.race = @r AND s.player_id = u.player_id)
              ORDER BY u.player_id, u.n),
            j AS (SELECT fresh.*, row_number() OVER (ORDER BY fresh.n) AS k FROM fresh),
            open AS (
              SELECT g.group_id, g.size, g.league, g.grp_level, g.begin_time, g.end_time, g.target FROM event_groups g
              WHERE g.family = @f AND g.times = @t AND g.league = @l AND g.target = @g AND g.is_open = 1 AND (g.lane = @lane OR (g.lane + @lanes - @first) % @lanes >= @inuse)
              ORDER BY (g.lane + @shift) % @lanes, g.group_id LIMIT 1),
            room AS (
              SELECT n.group_id, n.members, open.size, open.league, open.grp_level, open.begin_time, open.end_time, open.target
              FROM group_counts n JOIN open ON n.group_id = open.group_id
              WHERE n.family = @f AND n.times = @t AND n.members < open.size
              FOR UPDATE OF n),
            granted AS (
              SELECT room.group_id, room.members AS before, room.size, room.league, room.grp_level, room.begin_time, room.end_time, room.target,
                LEAST((SELECT COUNT(*) FROM j), room.size - room.members) AS seats FROM room),
            counted AS (
              UPDATE group_counts n SET members = granted.before + granted.seats FROM granted
              WHERE n.family = @f AND n.times = @t AND n.group_id = granted.group_id AND granted.seats > 0),
            closed AS (
              UPDATE event_groups e SET is_open = 0 FROM granted
              WHERE e.family = @f AND e.times = @t AND e.group_id = granted.group_id AND granted.seats > 0 AND granted.before + granted.seats >= granted.size),
            made AS (
              INSERT INTO seats (family, times, race, player_id, group_id, score, reported, updated, credit_from)
              SELECT @f, @t, @r, j.player_id, granted.group_id, j.score, j.reported, @now, j.credit FROM j JOIN granted ON j.k <= granted.seats
              RETURNING player_id, race, score, reported, updated, credit_from, group_id)
            SELECT m.player_id, m.race, m.score, m.reported, m.updated, m.credit_from, m.group_id, 1 AS mine,
              g.before, g.league, g.grp_level, g.begin_time, g.end_time, g.size, g.target
            FROM made m CROSS JOIN granted g
            UNION ALL
            SELECT s.player_id, s.race, s.score, s.reported, s.updated, s.credit_from, s.group_id, 0 AS mine,
              g.before, g.league, g.grp_level, g.begin_time, g.end_time, g.size, g.target
            FROM granted g JOIN seats s ON s.family = @f AND s.times = @t AND s.group_id = g.group_id
            WHERE g.seats > 0
            """),
            ("f", family), ("t", times), ("l", place.League), ("g", place.Target), ("r", race), ("now", now),
            ("lane", (long)lane), ("inuse", (long)inUse), ("first", (long)first), ("shift", (long)(OpenGroupsPerLeague - lane)), ("lanes", (long)OpenGroupsPerLeague),
            ("ps", batch.Select(w => w.PlayerId).ToArray()), ("ss", batch.Select(w => (long)w.Start.Score).ToArray()),
            ("rs", batch.Select(w => (long)w.Start.Reported).ToArray()), ("cs", batch.Select(w => w.Start.Credit).ToArray()));
        var seated = new Dictionary<string, (int groupId, SeatRow row, long credit)>(StringComparer.Ordinal);
        var players = new List<SeatRow>();
        GroupRow? group = null;
        long found = 0, before = -1;
        try
        {
            await using var r = await ReadOnePlan(cmd);
            while (await r.ReadAsync())
            {
                var row = new SeatRow(r.GetString(0), I(r, 1), I(r, 2), I(r, 3), L(r, 4));
                players.Add(row);
                int groupId = I(r, 6);
                if (I(r, 7) == 1) seated[row.PlayerId] = (groupId, row, L(r, 5));
                else found++;
                before = L(r, 8);
                group ??= new GroupRow(family, times, groupId, I(r, 9), I(r, 10), L(r, 11), L(r, 12), I(r, 13), I(r, 14));
            }
        }
        catch (PostgresException)
        {
            await Undo(c);
            throw;
        }
        bool whole = found == before && group != null;
        if (!whole && group != null && seated.Count > 0)
        {
            // Committed as it ran: one read of the group now, for every join of the batch, has its seats whole.
            players = [];
            await using var read = Command(c, null,
                "SELECT player_id, race, score, reported, updated, credit_from, group_id FROM seats WHERE family = @f AND times = @t AND group_id = @g",
                ("f", family), ("t", times), ("g", group.GroupId));
            await using var r = await read.ExecuteReaderAsync();
            var mine = new Dictionary<string, (SeatRow row, long credit)>(StringComparer.Ordinal);
            while (await r.ReadAsync())
            {
                var row = new SeatRow(r.GetString(0), I(r, 1), I(r, 2), I(r, 3), L(r, 4));
                players.Add(row);
                if (row.Race == race && seated.ContainsKey(row.PlayerId)) mine[row.PlayerId] = (row, L(r, 5));
            }
            // Each seat the batch made is there (nothing takes a seat away); were one missing, its join reads on its own.
            whole = mine.Count == seated.Count;
            foreach (var (id, m) in mine) seated[id] = (group.GroupId, m.row, m.credit);
        }
        foreach (var w in batch)
        {
            if (seated.TryGetValue(w.PlayerId, out var mine))
            {
                w.Outcome = Together.Seated;
                w.GroupId = mine.groupId;
                w.Read = whole ? new SeatedRead(mine.groupId, players, mine.row, mine.credit, group) : null;
            }
            else
            {
                w.Outcome = Together.NoRoom;
                w.GroupId = 0;
                w.Read = null;
            }
        }
    }
}
