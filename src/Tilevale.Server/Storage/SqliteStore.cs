using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tilevale.Server.Storage;

/// <summary>
/// SQLite storage: one database file in WAL mode. Changes take the process's write turn one at a time (reads
/// run beside them); a commit survives the process being killed (WAL with synchronous NORMAL).
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeTurn = new(1, 1);

    public string FilePath { get; }

    private SqliteStore(string path, int busyMilliseconds)
    {
        FilePath = Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = Math.Max(1, busyMilliseconds / 1000),
        }.ToString();
        BusyMilliseconds = busyMilliseconds;
    }

    private int BusyMilliseconds { get; }

    public override string Engine => "sqlite";

    /// <summary>Opens (creating when missing) and migrates the file; a locked, full or damaged file is a <see cref="StoreException"/>.</summary>
    public static async Task<SqliteStore> OpenAsync(string path, int busyMilliseconds = 5000)
    {
        var store = new SqliteStore(path, busyMilliseconds);
        try
        {
            string? dir = Path.GetDirectoryName(store.FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            await using (var c = await store.Open())
            {
                await using (var wal = c.CreateCommand())
                {
                    wal.CommandText = "PRAGMA journal_mode=WAL";
                    string? mode = (await wal.ExecuteScalarAsync()) as string;
                    if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                        throw new StoreException($"the database file {store.FilePath} cannot be put in WAL mode (it is in {mode} mode)");
                }
                await using var check = c.CreateCommand();
                check.CommandText = "PRAGMA quick_check";
                string? result = (await check.ExecuteScalarAsync()) as string;
                if (result != "ok") throw new StoreException($"the database file {store.FilePath} is damaged: {result}");
            }
            await store.Migrate();
            return store;
        }
        catch (SqliteException e)
        {
            await store.DisposeAsync();
            throw new StoreException(Describe(store.FilePath, e), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await store.DisposeAsync();
            throw new StoreException($"the database file {store.FilePath} cannot be opened: {e.Message}", e);
        }
        catch (StoreException)
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static string Describe(string path, SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => $"the database file {path} is locked by another program",
        13 => $"the disk of the database file {path} is full",
        11 or 26 => $"the database file {path} is damaged or not a database",
        14 => $"the database file {path} cannot be opened",
        8 => $"the database file {path} is read-only",
        _ => $"the database file {path} cannot be used: {e.Message}",
    };

    protected override async Task<DbConnection> Open()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA busy_timeout={BusyMilliseconds}; PRAGMA synchronous=NORMAL";
        await cmd.ExecuteNonQueryAsync();
        return c;
    }

    protected override async Task<DbTransaction> BeginWrite(DbConnection c)
    {
        if (!await writeTurn.WaitAsync(TimeSpan.FromMilliseconds(BusyMilliseconds * 4)))
            throw new StoreException("the database is busy");
        try
        {
            return ((SqliteConnection)c).BeginTransaction(deferred: false);
        }
        catch
        {
            writeTurn.Release();
            throw;
        }
    }

    protected override void EndWrite() => writeTurn.Release();

    // One writer at a time already: a single lane, taken with the write turn.
    protected override Task<int> TakeLane(DbConnection c, DbTransaction tx, string family, int times, int league, int target) => Task.FromResult(0);

    protected override Task LockSchema(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    protected override string ForUpdate => "";

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
