using System.Data.Common;
using Npgsql;

namespace Tilevale.Server.Storage;

/// <summary>
/// PostgreSQL storage, for one or more server processes on one database: a join seats and counts in one statement
/// that holds only while its group has room; making a lane's next group is serialised with a transaction-scoped
/// advisory lock; a score change holds only if its seat is still as read.
/// </summary>
public sealed class PostgresStore : SqlStore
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
        // between uses of a pooled connection (the locks are per transaction), so it need not be reset.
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

    protected override async Task<DbConnection> Open() => await source.OpenConnectionAsync();

    protected override async Task<DbTransaction> BeginWrite(DbConnection c) => await c.BeginTransactionAsync();

    /// <summary>Lanes per league and target on PostgreSQL: joins of one league fill this many groups side by side.</summary>
    public const int OpenGroupsPerLeague = 8;

    public override int Lanes => OpenGroupsPerLeague;

    private long[] LaneKeys(string family, int times, int league, int target)
    {
        var keys = new long[OpenGroupsPerLeague];
        for (int i = 0; i < keys.Length; i++) keys[i] = StableKey($"{family}/{times}/{league}/{target}/{i}");
        return keys;
    }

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
    protected override async Task<int> TakeLane(DbConnection c, DbTransaction tx, string family, int times, int league, int target)
    {
        var keys = LaneKeys(family, times, league, target);
        if (await TryLane(c, tx, keys) is int free) return free;
        int lane = (int)((uint)Interlocked.Increment(ref queued) % OpenGroupsPerLeague);
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", keys[lane]));
        return lane;
    }

    private int queued, turn;

    // Turns a join waits for a lane's new group before it queues for a lane of its own.
    private const int LaneWaits = 20;

    // Most joins find a group with room: they seat and count in one statement committed as it runs, with no lane
    // taken. A join that finds every group of its league and target full (or filled under it) takes a free lane,
    // to seat in the lane's group or make the lane's next one. When every lane is held (each making a group), it
    // waits for one of them to be let go, holding nothing, and looks again.
    protected override async Task<bool> Seat(DbConnection c, string family, int times, int race, string playerId, SeatPlace place, SeatStart start, long now)
    {
        long[]? keys = null;
        for (int wait = 0; wait < LaneWaits; wait++)
        {
            int first = (int)((uint)Interlocked.Increment(ref turn) % OpenGroupsPerLeague);
            if (await SeatWhereRoom(c, null, family, times, first, race, playerId, place, start, now) != null) return false;
            keys ??= LaneKeys(family, times, place.League, place.Target);
            await using (var tx = await c.BeginTransactionAsync())
            {
                if (await TryLane(c, tx, keys) is int lane) return await SeatInLane(c, tx, lane, family, times, race, playerId, place, start, now);
                await tx.RollbackAsync();
            }
            // A shared hold waits for the lane's maker and is let go in the same statement: every join waiting on
            // the lane goes on at once when its new group is there.
            long key = keys[(int)((uint)Interlocked.Increment(ref queued) % OpenGroupsPerLeague)];
            await Scalar(c, null, "SELECT pg_advisory_lock_shared(@k), pg_advisory_unlock_shared(@k)", ("k", key));
        }
        return await base.Seat(c, family, times, race, playerId, place, start, now);
    }

    // Under the lane: the lane's own group first, else another lane's with room, else (null) the lane makes one.
    protected override Task<(int groupId, int size, long? members)?> SeatInOpenGroup(DbConnection c, DbTransaction tx,
        string family, int times, int lane, int race, string playerId, SeatPlace place, SeatStart start, long now) =>
        SeatWhereRoom(c, tx, family, times, lane, race, playerId, place, start, now);

    private const string UniqueViolation = "23505";

    /// <summary>
    /// Seats the player in a group of the league and target that still has room, in one statement: the count
    /// rises only while it is below the size (checked again on the row as it is when its lock is got, so two
    /// joins at once never overfill a group), the seat goes in with it, and the group is closed by the join that
    /// fills it. Groups of lane <paramref name="first"/> are tried first, then the lanes after it (joins in turn
    /// spread over the groups with room). Null: no group had room; else the group, its size and its count after
    /// the seat (null: the player was seated meanwhile, nothing done).
    /// </summary>
    private async Task<(int groupId, int size, long? members)?> SeatWhereRoom(DbConnection c, DbTransaction? tx,
        string family, int times, int first, int race, string playerId, SeatPlace place, SeatStart start, long now)
    {
        await using var cmd = Command(c, tx,
            """
            WITH open AS (
              SELECT g.group_id, g.size FROM event_groups g
              WHERE g.family = @f AND g.times = @t AND g.league = @l AND g.target = @g AND g.is_open = 1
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
            ("cr", start.Credit), ("s0", start.Score), ("rep0", start.Reported), ("shift", (long)(OpenGroupsPerLeague - first)), ("lanes", (long)OpenGroupsPerLeague));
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
    protected override void GroupMade(string family, int times, int groupId)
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
    protected override async Task<int> WriteAlone(DbConnection c, string sql, params (string, object?)[] args) => await Exec(c, null, sql, args);

    // A seat's score and a group's count change in place many times: room left in each page lets the new row
    // version go beside the old one with no index touched (a seat has four indexes, none on what a report changes).
    protected override IEnumerable<string> Tuning =>
    [
        "ALTER TABLE seats SET (fillfactor = 70)",
        "ALTER TABLE group_counts SET (fillfactor = 50)",
    ];

    protected override async Task LockSchema(DbConnection c, DbTransaction tx) =>
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", SchemaLockKey));

    protected override string ForUpdate => " FOR UPDATE";

    // A read may record the level a report carries in the same round trip.
    protected override bool ChangesInReads => true;

    // The two-key form of the advisory locks: a space of its own, apart from the one-key locks above.
    protected override async Task LockOwner(DbConnection c, DbTransaction tx, string ownerKey) =>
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
