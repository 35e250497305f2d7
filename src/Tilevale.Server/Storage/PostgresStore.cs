using System.Data.Common;
using System.Runtime.CompilerServices;
using Npgsql;

namespace Tilevale.Server.Storage;

/// <summary>
/// PostgreSQL storage, for one or more server processes on one database: a join keeps to one lane of its league
/// and target (more lanes in use as more joins are in flight), and the joins of a lane on a process seat and count
/// together in one statement that holds only while the group has room, answering with the group; making a lane's
/// next group is serialised with an advisory lock (held by one join of a process at a time, the others waiting in
/// the process); a score change holds only if its seat is still as read.
/// </summary>
public sealed partial class PostgresStore : SqlStore
{
    private const long SchemaLockKey = 0x54696C6576616C65; // "Tilevale"

    private readonly NpgsqlDataSource source;

    private PostgresStore(NpgsqlDataSource source) => this.source = source;

    public override string Engine => "postgresql";

    /// <summary>Connects and migrates; an unreachable database or a refused login is a <see cref="StoreException"/> naming
    /// host and database only (never the password).</summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        try
        {
            b = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException)
        {
            throw new StoreException("the PostgreSQL connection string is not valid");
        }
        string where = $"{b.Host}:{b.Port}/{b.Database}";
        // The same few statements run all the time: let the driver prepare them. No session state is kept
        // between uses of a pooled connection (the locks are per transaction, or let go before the connection is), so
        // it need not be reset.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        b.NoResetOnClose = true;
        var store = new PostgresStore(NpgsqlDataSource.Create(b.ConnectionString));
        try
        {
            await store.Migrate();
            return store;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            await store.DisposeAsync();
            string why = e is PostgresException pe ? pe.MessageText : e.GetType().Name;
            throw new StoreException($"the PostgreSQL database {where} cannot be used: {why}", e);
        }
        catch (StoreException)
        {
            await store.DisposeAsync();
            throw;
        }
    }

    protected internal override async Task<DbConnection> Open() => await source.OpenConnectionAsync();

    protected override async Task<DbTransaction> BeginWrite(DbConnection c) => await c.BeginTransactionAsync();

    /// <summary>Lanes per league and target on PostgreSQL: joins of one league fill this many groups side by side.</summary>
    public const int OpenGroupsPerLeague = 8;

    public override int Lanes => OpenGroupsPerLeague;

    private long[] LaneKeys(string family, int times, int league, int target)
    {
        var keys = new long[OpenGroupsPerLeague];
        for (int i = 0; i < keys.Length; i++) keys[i] = LaneKey(family, times, league, target, i);
        return keys;
    }

    private static long LaneKey(string family, int times, int league, int target, int lane) => StableKey($"{family}/{times}/{league}/{target}/{lane}");

    // The lowest free lane in one statement (the scan stops at the first lock it gets), or null when every lane is held.
    private static async Task<int?> TryLane(DbConnection c, DbTransaction tx, long[] keys)
    {
        object? free = await Scalar(c, tx,
            "SELECT k.lane - 1 FROM unnest(@keys) WITH ORDINALITY AS k(key, lane) WHERE pg_try_advisory_xact_lock(k.key) LIMIT 1",
            ("keys", keys));
        return free is null or DBNull ? null : Convert.ToInt32(free);
    }

    // The lowest free lane; when every lane is held, the join queues for one lane, picked in turn (spread over the
    // lanes). Only a join that holds a lane makes a group in it, and only when the lane has no group with room for
    // it, so a lane's groups fill one at a time.
    protected internal override async Task<int> TakeLane(DbConnection c, DbTransaction tx, string family, int times, int league, int target)
    {
        var keys = LaneKeys(family, times, league, target);
        if (await TryLane(c, tx, keys) is int free) return free;
        int lane = (int)((uint)Interlocked.Increment(ref queued) % OpenGroupsPerLeague);
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", keys[lane]));
        return lane;
    }

    private int queued, turn;

    // The lanes this process uses first, from this one on (the lanes in use on two processes overlap less, so their
    // joins change the same group's count less often): lanes are counted in use from it, the others are those no
    // longer in use.
    private readonly int firstLane = Random.Shared.Next(OpenGroupsPerLeague);

    // The lanes a join of this process is asking the database for (to give them their next group), by lane key.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, TaskCompletionSource> asked = new();

    // Turns a join waits for its lane's new group before it queues for whichever lane comes free.
    private const int LaneWaits = 20;

    // Joins of one league and target in flight on this process: each JoinsPerLane of them (rounded up) puts one
    // more lane in use, up to every lane, so a quiet league fills one group at a time and a busy one fills a
    // group per lane side by side.
    private const int JoinsPerLane = 4;
    private const int MaxCountedBuckets = 10_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int, int), StrongBox<int>> joining = new();

    /// <summary>Lanes in use with <paramref name="inFlight"/> joins of a league and target in flight (this one among them).</summary>
    private static int LanesInUse(int inFlight) => Math.Clamp((inFlight + JoinsPerLane - 1) / JoinsPerLane, 1, OpenGroupsPerLeague);

    // A join keeps to one lane of those in use (taken in turn): it seats in its lane's group with room, or in one of
    // a lane no longer in use (so groups left part-filled when the joins slowed down fill before new ones are made),
    // with the lane's other joins on this process, in one statement committed as it runs, with no lane taken. Only
    // when neither has room does it take its lane, to seat in the lane's group made meanwhile or make the lane's
    // next one. When its lane is held (being given its next group), it seats with another lane's joins, else waits
    // for its lane to be let go, holding nothing, and looks again.
    protected internal override async Task<(bool made, int groupId, SeatedRead? read)> Seat(DbConnection c, string family, int times, int race, string playerId,
        SeatPlace place, SeatStart start, long now)
    {
        var bucket = (family, times, place.League, place.Target);
        if (!joining.TryGetValue(bucket, out var count))
        {
            if (joining.Count >= MaxCountedBuckets) joining.Clear();
            count = joining.GetOrAdd(bucket, _ => new StrongBox<int>());
        }
        int inUse = LanesInUse(Interlocked.Increment(ref count.Value));
        try
        {
            int index = (int)((uint)Interlocked.Increment(ref turn) % inUse);
            int lane = (firstLane + index) % OpenGroupsPerLeague;
            long key = LaneKey(family, times, place.League, place.Target, lane);
            for (int wait = 0; wait < LaneWaits; wait++)
            {
                var (together, seatedIn, read) = await SeatTogether(c, family, times, lane, inUse, race, playerId, place, start, now);
                if (together == Together.Seated) return (false, seatedIn, read);
                if (together == Together.Alone && await SeatWhereRoom(c, null, family, times, lane, inUse, race, playerId, place, start, now) is (int alone, _, _))
                    return (false, alone, null);
                // One join of this process at a time asks for the lane; the others wait for its turn here (not in
                // the database) and then seat with the group it made.
                var asking = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var held = asked.GetOrAdd(key, asking);
                bool asks = held == asking;
                try
                {
                    // The lane is held by the session (no transaction open while it is asked for) and let go by
                    // the round trip that seats the join.
                    if (asks && Convert.ToBoolean(await Scalar(c, null, "SELECT pg_try_advisory_lock(@k)", ("k", key))))
                    {
                        if (await SeatOrMakeInLane(c, key, family, times, lane, race, playerId, place, start, now) is not (int groupId, bool made))
                            return (false, 0, null);
                        if (!made) return (false, groupId, null);
                        GroupMade(family, times, groupId);
                        // A group it made holds the player alone, and its row is the one the join put in.
                        var self = new SeatRow(playerId, race, start.Score, start.Reported, now);
                        var row = new GroupRow(family, times, groupId, place.League, place.Level, place.BeginTime, place.EndTime, Math.Max(1, place.Size), place.Target);
                        return (true, groupId, new SeatedRead(groupId, [self], self, start.Credit, row));
                    }
                    // The lane is being given its next group: meanwhile the join seats with the joins of another lane in use.
                    if (inUse > 1)
                    {
                        int other = (firstLane + (index + 1 + wait % (inUse - 1)) % inUse) % OpenGroupsPerLeague;
                        (together, seatedIn, read) = await SeatTogether(c, family, times, other, inUse, race, playerId, place, start, now);
                        if (together == Together.Seated) return (false, seatedIn, read);
                        if (together == Together.Alone && await SeatWhereRoom(c, null, family, times, other, inUse, race, playerId, place, start, now) is (int aside, _, _))
                            return (false, aside, null);
                    }
                    if (!asks)
                    {
                        await held.Task;
                        continue;
                    }
                    // A shared hold waits for the lane's holder and is let go in the same statement: every join waiting
                    // on the lane goes on at once when its new group is there.
                    await Scalar(c, null, "SELECT pg_advisory_lock_shared(@k), pg_advisory_unlock_shared(@k)", ("k", key));
                }
                finally
                {
                    if (asks)
                    {
                        asked.TryRemove(KeyValuePair.Create(key, asking));
                        asking.TrySetResult();
                    }
                }
            }
            return await base.Seat(c, family, times, race, playerId, place, start, now);
        }
        finally
        {
            Interlocked.Decrement(ref count.Value);
        }
    }

    // Under the lane: the lane's own group with room, else (null) the lane makes one.
    protected internal override Task<(int groupId, int size, long? members)?> SeatInOpenGroup(DbConnection c, DbTransaction tx,
        string family, int times, int lane, int race, string playerId, SeatPlace place, SeatStart start, long now) =>
        SeatWhereRoom(c, tx, family, times, lane, OpenGroupsPerLeague, race, playerId, place, start, now);

    private const string UniqueViolation = "23505";

    /// <summary>The database broke a lock cycle by failing this statement: nothing of it was applied.</summary>
    private const string DeadlockDetected = "40P01";

    /// <summary>
    /// With the lane held by this session (<paramref name="key"/>): seats the player in the lane's group with room,
    /// else makes the lane's next group with the player in it, in one statement of a transaction committed in the
    /// same round trip (so the window's group counter, changed by it, is held only while the database runs it), and
    /// lets the lane go once that is committed. The group and whether it was made; null: the player was seated
    /// meanwhile (nothing changed, the lane let go).
    /// </summary>
    private static async Task<(int groupId, bool made)?> SeatOrMakeInLane(DbConnection c, long key,
        string family, int times, int lane, int race, string playerId, SeatPlace place, SeatStart start, long now)
    {
        await using var cmd = Command(c, null,
            """
            BEGIN;
            WITH open AS (
              SELECT g.group_id, g.size FROM event_groups g
              WHERE g.family = @f AND g.times = @t AND g.league = @l AND g.target = @g AND g.lane = @lane AND g.is_open = 1
                AND NOT EXISTS (SELECT 1 FROM seats s WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id AND s.player_id = @p)
              ORDER BY g.group_id LIMIT 1),
            counted AS (
              UPDATE group_counts n SET members = n.members + 1 FROM open
              WHERE n.family = @f AND n.times = @t AND n.group_id = open.group_id AND n.members < open.size
              RETURNING n.group_id, n.members, open.size),
            made AS (
              INSERT INTO window_group_ids (family, times, last_id) SELECT @f, @t, 1 WHERE NOT EXISTS (SELECT 1 FROM counted)
              ON CONFLICT (family, times) DO UPDATE SET last_id = window_group_ids.last_id + 1
              RETURNING last_id AS group_id),
            grp AS (
              INSERT INTO event_groups (family, times, group_id, league, grp_level, begin_time, end_time, size, target, is_open, lane)
              SELECT @f, @t, made.group_id, @l, @lv, @b, @e, @size, @g, CASE WHEN @size > 1 THEN 1 ELSE 0 END, @lane FROM made),
            made_count AS (
              INSERT INTO group_counts (family, times, group_id, members) SELECT @f, @t, made.group_id, 1 FROM made),
            chosen AS (
              SELECT group_id, 0 AS made FROM counted UNION ALL SELECT group_id, 1 FROM made),
            seat AS (
              INSERT INTO seats (family, times, race, player_id, group_id, score, reported, updated, credit_from)
              SELECT @f, @t, @r, @p, chosen.group_id, @s0, @rep0, @now, @cr FROM chosen),
            closed AS (
              UPDATE event_groups e SET is_open = 0 FROM counted
              WHERE e.family = @f AND e.times = @t AND e.group_id = counted.group_id AND counted.members >= counted.size)
            SELECT group_id, made FROM chosen;
            COMMIT;
            SELECT pg_advisory_unlock(@k)
            """,
            ("f", family), ("t", times), ("l", place.League), ("g", place.Target), ("lane", lane), ("p", playerId), ("r", race),
            ("lv", place.Level), ("b", place.BeginTime), ("e", place.EndTime), ("size", (long)Math.Max(1, place.Size)),
            ("now", now), ("cr", start.Credit), ("s0", start.Score), ("rep0", start.Reported), ("k", key));
        try
        {
            (int, bool)? chosen = null;
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                do
                {
                    if (r.FieldCount == 2 && r.GetName(0) == "group_id" && await r.ReadAsync()) chosen = (I(r, 0), I(r, 1) == 1);
                }
                while (await r.NextResultAsync());
            }
            return chosen ?? throw new StoreException("a join under its lane neither seated nor made a group");
        }
        catch (PostgresException e)
        {
            // Nothing after the failed statement ran: the transaction is undone and the lane let go here.
            await Exec(c, null, "ROLLBACK; SELECT pg_advisory_unlock(@k)", ("k", key));
            if (e.SqlState == UniqueViolation) return null;
            throw;
        }
    }

    /// <summary>
    /// Seats the player in a group of the league and target that still has room, in one statement: the count
    /// rises only while it is below the size (checked again on the row as it is when its lock is got, so two
    /// joins at once never overfill a group), the seat goes in with it, and the group is closed by the join that
    /// fills it. The group is one of lane <paramref name="lane"/> if it has one with room, else one of the lanes
    /// this process no longer uses (<paramref name="inUse"/> of them from its first lane are in use), the lanes after
    /// <paramref name="lane"/> first. Null: none had room; else the
    /// group, its size and its count after the seat (null: the player was seated meanwhile, nothing done).
    /// </summary>
    private async Task<(int groupId, int size, long? members)?> SeatWhereRoom(DbConnection c, DbTransaction? tx,
        string family, int times, int lane, int inUse, int race, string playerId, SeatPlace place, SeatStart start, long now)
    {
        await using var cmd = Command(c, tx,
            """
            WITH open AS (
              SELECT g.group_id, g.size FROM event_groups g
              WHERE g.family = @f AND g.times = @t AND g.league = @l AND g.target = @g AND g.is_open = 1 AND (g.lane = @lane OR (g.lane + @lanes - @first) % @lanes >= @inuse)
                AND NOT EXISTS (SELECT 1 FROM seats s WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id AND s.player_id = @p)
              ORDER BY (g.lane + @shift) % @lanes, g.group_id LIMIT 1),
            counted AS (
              UPDATE group_counts n SET members = n.members + 1 FROM open
              WHERE n.family = @f AND n.times = @t AND n.group_id = open.group_id AND n.members < open.size
              RETURNING n.group_id, n.members, open.size),
            seat AS (
              INSERT INTO seats (family, times, race, player_id, group_id, score, reported, updated, credit_from)
              SELECT @f, @t, @r, @p, counted.group_id, @s0, @rep0, @now, @cr FROM counted),
            closed AS (
              UPDATE event_groups e SET is_open = 0 FROM counted
              WHERE e.family = @f AND e.times = @t AND e.group_id = counted.group_id AND counted.members >= counted.size)
            SELECT group_id, size, members FROM counted
            """,
            ("f", family), ("t", times), ("l", place.League), ("g", place.Target), ("p", playerId), ("r", race), ("now", now),
            ("cr", start.Credit), ("s0", start.Score), ("rep0", start.Reported), ("lane", (long)lane), ("inuse", (long)inUse), ("first", (long)firstLane),
            ("shift", (long)(OpenGroupsPerLeague - lane)), ("lanes", (long)OpenGroupsPerLeague));
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            if (!await r.ReadAsync()) return null;
            // Closed by this statement already when full: the count is given as one below, so it is not closed again.
            int id = I(r, 0), size = I(r, 1);
            long members = r.GetInt64(2);
            return (id, size, Math.Min(members, size - 1L));
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            // Seated meanwhile (a retry on another process): the whole statement is undone, the count with it.
            return (0, 0, null);
        }
    }

    // A window starts empty and grows by thousands of seats a minute; the planner, going by statistics of a
    // near-empty window, would read a group's seats by scanning the whole window. The tables' statistics are
    // refreshed each time a window's group count doubles (one process does it: group ids are unique), so the
    // plans follow the window as it fills (a fresh plan replaces every cached one after each refresh).
    protected internal override void GroupMade(string family, int times, int groupId)
    {
        if (groupId < 2 || (groupId & (groupId - 1)) != 0) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await using var c = await source.OpenConnectionAsync();
                await Exec(c, null, "ANALYZE seats, event_groups, group_counts");
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                Console.Error.WriteLine($"the seat tables' statistics were not refreshed: {e.Message}");
            }
        });
    }

    // Committed as it runs: no BEGIN or COMMIT round trips around a single change.
    protected internal override async Task<int> WriteAlone(DbConnection c, string sql, params (string, object?)[] args) => await Exec(c, null, sql, args);

    // A seat's score and a group's count change in place many times: room left in each page lets the new row
    // version go beside the old one with no index touched (a seat has four indexes, none on what a report changes).
    protected internal override IEnumerable<string> Tuning =>
    [
        "ALTER TABLE seats SET (fillfactor = 70)",
        "ALTER TABLE group_counts SET (fillfactor = 50)",
    ];

    protected internal override async Task LockSchema(DbConnection c, DbTransaction tx) =>
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", SchemaLockKey));

    protected internal override string ForUpdate => " FOR UPDATE";

    protected internal override string Least => "LEAST";

    protected internal override string Whole(string x) => $"CAST(FLOOR({x}) AS BIGINT)";

    // A read may record the level a report carries in the same round trip.
    protected internal override bool ChangesInReads => true;

    // The two-key form of the advisory locks: a space of its own, apart from the one-key locks above.
    protected internal override async Task LockOwner(DbConnection c, DbTransaction tx, string ownerKey) =>
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(" + CloudOwnerLockSpace + ", hashtext(@k))", ("k", ownerKey));

    private const int CloudOwnerLockSpace = 0x436C6F75; // "Clou"; a constant of the statement (the key is a parameter)

    // The same key on every process: FNV-1a of the lane's name.
    private static long StableKey(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return unchecked((long)h);
    }

    public override async ValueTask DisposeAsync() => await source.DisposeAsync();
}
