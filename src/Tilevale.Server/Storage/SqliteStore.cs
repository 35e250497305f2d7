using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tilevale.Server.Storage;

/// <summary>
/// SQLite storage: one database file in WAL mode. Changes take the process's write turn one at a time (reads
/// run beside them); a commit survives the process being killed (WAL with synchronous NORMAL). The log is carried
/// into the file by a thread of the store's own, beside the writers, never by a commit: the syncs of the file
/// that carrying it costs hold up no request's write turn.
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
            await store.LoadNonces(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)Tilevale.Protocol.WireAuth.AllowedSkew.TotalMilliseconds);
            store.StartCheckpoints();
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

    protected internal override async Task<DbConnection> Open()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = ConnectionPragmas;
        await cmd.ExecuteNonQueryAsync();
        return c;
    }

    // Every connection's settings; no commit carries the log into the file (see Checkpoints).
    private string ConnectionPragmas => $"PRAGMA busy_timeout={BusyMilliseconds}; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0";

    // ---- the log carried into the file ----

    // Left to SQLite, the commit that takes the log past a thousand pages carries it into the file there and then,
    // syncing the file, inside its write turn: every write waits behind it, and on a busy disk that is tens of
    // milliseconds. Here a thread of the store's own carries what is committed every CheckpointEveryMs (passive:
    // it waits for no reader nor writer, and a commit never waits for it), so the log stays short.
    private const int CheckpointEveryMs = 200;
    private readonly CancellationTokenSource stopCheckpoints = new();
    private Thread? checkpoints;

    private void StartCheckpoints()
    {
        checkpoints = new Thread(Checkpoints) { IsBackground = true, Name = "sqlite checkpoints" };
        checkpoints.Start();
    }

    private void Checkpoints()
    {
        var stop = stopCheckpoints.Token;
        SqliteConnection? c = null;
        while (!stop.WaitHandle.WaitOne(CheckpointEveryMs))
        {
            try
            {
                if (c == null)
                {
                    c = new SqliteConnection(connectionString);
                    c.Open();
                    using var setup = c.CreateCommand();
                    setup.CommandText = ConnectionPragmas;
                    setup.ExecuteNonQuery();
                }
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                // Tried again at the next tick, on a connection opened anew (the file may have been busy or gone).
                Console.Error.WriteLine($"the database log of {FilePath} was not carried into the file: {e.Message}");
                c?.Dispose();
                c = null;
            }
        }
        c?.Dispose();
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
    protected internal override Task<int> TakeLane(DbConnection c, DbTransaction tx, string family, int times, int league, int target) => Task.FromResult(0);

    protected internal override Task LockSchema(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    protected internal override string ForUpdate => "";

    // ---- nonces ----

    // One server per file: a nonce is judged in the process, against every nonce still fresh (those in the file
    // are read at start) and written in batches, a few milliseconds after it came, in one transaction: a request
    // with a proof neither waits for a write turn of its own nor reads the file. Only a crash within those
    // milliseconds loses a batch (its requests' replays would pass while fresh, after the restart).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), long> seen = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<RequestNonce> toWrite = new();
    private readonly SemaphoreSlim flushing = new(1, 1);
    private int flushQueued, sinceForget;
    private const int FlushDelayMs = 50, ForgetEvery = 20_000;

    public override bool KeepsNoncesInProcess => true;

    public override Task<bool> UseNonce(string playerId, string nonce, long expires, long now)
    {
        if (seen.TryGetValue((playerId, nonce), out long until) && until >= now) return Task.FromResult(false);
        if (!seen.TryAdd((playerId, nonce), expires))
        {
            // Held by a stale entry (expired, so no replay), or taken just now by the same nonce (a replay).
            if (!seen.TryGetValue((playerId, nonce), out until) || until >= now || !seen.TryUpdate((playerId, nonce), expires, until))
                return Task.FromResult(false);
        }
        if (Interlocked.Increment(ref sinceForget) >= ForgetEvery)
        {
            Interlocked.Exchange(ref sinceForget, 0);
            foreach (var (k, e) in seen)
                if (e < now) seen.TryRemove(new KeyValuePair<(string, string), long>(k, e));
        }
        toWrite.Enqueue(new RequestNonce(playerId, nonce, expires));
        if (Interlocked.Exchange(ref flushQueued, 1) == 0) _ = FlushSoon(now);
        return Task.FromResult(true);
    }

    // A report's nonce is judged the same way (the batch writes it).
    protected internal override Task<bool> UseNonce(DbConnection c, RequestNonce n, long now) => UseNonce(n.PlayerId, n.Nonce, n.Expires, now);

    /// <summary>Reads the file's nonces that are still fresh into the process (at start).</summary>
    private async Task LoadNonces(long now)
    {
        await using var c = await Open();
        await using var cmd = Command(c, null, "SELECT player_id, nonce, expires FROM request_nonces WHERE expires >= @now", ("now", now));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) seen[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
    }

    private async Task FlushSoon(long now)
    {
        await Task.Delay(FlushDelayMs);
        Interlocked.Exchange(ref flushQueued, 0);
        await Flush(now);
    }

    private async Task Flush(long now, bool sweep = false)
    {
        await flushing.WaitAsync();
        try
        {
            var batch = new List<RequestNonce>();
            while (batch.Count < 4096 && toWrite.TryDequeue(out var n)) batch.Add(n);
            if (batch.Count == 0) return;
            try
            {
                await WriteNonces(batch, now, sweep);
            }
            catch (Exception e) when (e is SqliteException or StoreException)
            {
                // Kept for the next batch: they are still judged here meanwhile.
                foreach (var n in batch) toWrite.Enqueue(n);
                if (Interlocked.Exchange(ref flushQueued, 1) == 0) _ = FlushSoon(now);
                return;
            }
            if (!toWrite.IsEmpty && Interlocked.Exchange(ref flushQueued, 1) == 0) _ = FlushSoon(now);
        }
        finally
        {
            flushing.Release();
        }
    }

    /// <summary>Writes the nonces held in the process now and sweeps the stale ones (tests; the store does both by
    /// itself a moment later).</summary>
    internal async Task FlushNonces(long now)
    {
        while (!toWrite.IsEmpty) await Flush(now, sweep: true);
    }

    public override async ValueTask DisposeAsync()
    {
        try
        {
            while (!toWrite.IsEmpty) await Flush(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        catch (Exception e) when (e is SqliteException or StoreException or InvalidOperationException)
        {
            // The file is gone or unusable: nothing more can be kept.
        }
        stopCheckpoints.Cancel();
        checkpoints?.Join();
        SqliteConnection.ClearAllPools();
    }
}
