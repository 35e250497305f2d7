using System.Data.Common;
using Npgsql;

namespace Tilevale.Server.Storage;

/// <summary>
/// PostgreSQL storage, for one or more server processes on one database: the seating of a window is serialised
/// with a transaction-scoped advisory lock, score changes lock their seat row.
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

    protected override async Task LockWindow(DbConnection c, DbTransaction tx, string family, int times)
    {
        long key = StableKey(family, times);
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", key));
    }

    protected override async Task LockSchema(DbConnection c, DbTransaction tx) =>
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", SchemaLockKey));

    protected override string ForUpdate => " FOR UPDATE";

    // The two-key form of the advisory locks: a space of its own, apart from the one-key locks above.
    protected override async Task LockOwner(DbConnection c, DbTransaction tx, string ownerKey) =>
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(" + CloudOwnerLockSpace + ", hashtext(@k))", ("k", ownerKey));

    private const int CloudOwnerLockSpace = 0x436C6F75; // "Clou"; a constant of the statement (the key is a parameter)

    // The same key on every process: FNV-1a of the family and the window.
    private static long StableKey(string family, int times)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in family + "/" + times)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return unchecked((long)h);
    }

    public override async ValueTask DisposeAsync() => await source.DisposeAsync();
}
