using System.Data;
using System.Data.Common;
using Tilevale.Protocol;

namespace Tilevale.Server.Storage;

/// <summary>
/// The SQL both engines share: parameterised statements only, one transaction per operation, schema created
/// and migrated at start under a version table. The engines differ in how they open connections, how they
/// serialise the filling of a lane of groups (the process's write turn for SQLite, an advisory lock per lane for
/// PostgreSQL) and in row locking.
/// </summary>
public abstract partial class SqlStore : IServerStore
{
    public abstract string Engine { get; }

    public int SchemaVersion { get; private set; }

    protected abstract Task<DbConnection> Open();

    /// <summary>Begins the transaction of one change (SQLite: after taking the process's write turn).</summary>
    protected abstract Task<DbTransaction> BeginWrite(DbConnection c);

    /// <summary>Ends the write turn taken by <see cref="BeginWrite"/>.</summary>
    protected virtual void EndWrite() { }

    /// <summary>Appended to a SELECT that reads a row about to be changed.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>Serialises the changes of one cloud-save owner's saves across every server on the database (inside the transaction).</summary>
    protected virtual Task LockOwner(DbConnection c, DbTransaction tx, string ownerKey) => Task.CompletedTask;

    /// <summary>Storage settings of the engine, set at each start after the schema steps (each may run again).</summary>
    protected virtual IEnumerable<string> Tuning => [];

    /// <summary>Held while the schema is checked and migrated, so two servers starting together migrate once.</summary>
    protected abstract Task LockSchema(DbConnection c, DbTransaction tx);

    /// <summary>Runs one change on its own (PostgreSQL: one statement, committed as it runs).</summary>
    protected virtual Task<int> WriteAlone(DbConnection c, string sql, params (string, object?)[] args) =>
        Write(c, async tx =>
        {
            int n = await Exec(c, tx, sql, args);
            await tx.CommitAsync();
            return n;
        });

    public abstract ValueTask DisposeAsync();

    // ---- plumbing ----

    /// <summary>Runs <paramref name="change"/> in a write transaction on a connection of its own; the change commits
    /// what it keeps (a transaction left open is rolled back), and the write turn is ended after it either way.</summary>
    protected async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> change)
    {
        await using var c = await Open();
        return await Write(c, tx => change(c, tx));
    }

    protected async Task Write(Func<DbConnection, DbTransaction, Task> change) =>
        await Write(async (c, tx) =>
        {
            await change(c, tx);
            return true;
        });

    /// <summary>As <see cref="Write{T}(Func{DbConnection, DbTransaction, Task{T}})"/>, on the connection given.</summary>
    protected async Task<T> Write<T>(DbConnection c, Func<DbTransaction, Task<T>> change)
    {
        await using var tx = await BeginWrite(c);
        try
        {
            return await change(tx);
        }
        finally
        {
            EndWrite();
        }
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value switch
            {
                null => DBNull.Value,
                int i => (long)i,
                _ => value,
            };
            if (value is null) p.DbType = DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync();
    }

    protected static int I(DbDataReader r, int i) => (int)Math.Clamp(Convert.ToInt64(r.GetValue(i)), int.MinValue, int.MaxValue);

    protected static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    /// <summary>Rewards of a mail as stored: a JSON array of {"type", "count"}.</summary>
    public static string RewardsJson(IEnumerable<(int type, int count)> rewards) =>
        WireJson.Write(rewards.Select(r => new WireReward { type = r.type, count = r.count }).ToArray());
}
