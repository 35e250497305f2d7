using System.Data.Common;
using Npgsql;

namespace Tilevale.Server.Storage;

/// <summary>
/// PostgreSQL storage, for one or more server processes on one database: the filling of each lane of groups is
/// serialised with a transaction-scoped advisory lock, score changes lock their seat row.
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

    // The lowest free lane in one statement (the scan stops at the first lock it gets); when every lane is
    // held, the join queues for one lane, picked in turn (spread over the lanes).
    // A join never looks past a lane it holds nor seats without one, so a lane's groups fill one at a time.
    protected override async Task<int> TakeLane(DbConnection c, DbTransaction tx, string family, int times, int league, int target)
    {
        var keys = new long[OpenGroupsPerLeague];
        for (int i = 0; i < keys.Length; i++) keys[i] = StableKey($"{family}/{times}/{league}/{target}/{i}");
        object? free = await Scalar(c, tx,
            "SELECT k.lane - 1 FROM unnest(@keys) WITH ORDINALITY AS k(key, lane) WHERE pg_try_advisory_xact_lock(k.key) LIMIT 1",
            ("keys", keys));
        if (free is not null and not DBNull) return Convert.ToInt32(free);
        int lane = (int)((uint)Interlocked.Increment(ref queued) % OpenGroupsPerLeague);
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", keys[lane]));
        return lane;
    }

    private int queued;

    // Find, seat and count in one statement (one round trip while the lane is held).
    protected override async Task<(int groupId, int size, long? members)?> SeatInOpenGroup(DbConnection c, DbTransaction tx,
        string family, int times, int lane, int race, string playerId, SeatPlace place, long now)
    {
        await using var cmd = Command(c, tx,
            $"""
            WITH open AS ({OpenGroupOfLane}),
            seat AS (
              INSERT INTO seats (family, times, race, player_id, group_id, score, reported, updated, credit_from)
              SELECT @f, @t, @r, @p, open.group_id, 0, -1, @now, @cr FROM open ON CONFLICT DO NOTHING RETURNING group_id),
            counted AS (
              UPDATE group_counts n SET members = n.members + 1 FROM seat
              WHERE n.family = @f AND n.times = @t AND n.group_id = seat.group_id RETURNING n.members)
            SELECT open.group_id, open.size, (SELECT members FROM counted) FROM open
            """,
            ("f", family), ("t", times), ("l", place.League), ("g", place.Target), ("lane", lane), ("p", playerId),
            ("r", race), ("now", now), ("cr", place.CreditFrom ?? now));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (I(r, 0), I(r, 1), r.IsDBNull(2) ? null : r.GetInt64(2));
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

    protected override async Task LockSchema(DbConnection c, DbTransaction tx) =>
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", SchemaLockKey));

    protected override string ForUpdate => " FOR UPDATE";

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
