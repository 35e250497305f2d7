using Npgsql;
using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

/// <summary>
/// The databases the storage suite runs on: a SQLite file always, and PostgreSQL when the environment variable
/// <see cref="PgVariable"/> holds a connection string (.ci/run starts a throw-away cluster and sets it). Each
/// test gets its own empty database: a fresh file, or a fresh schema on the PostgreSQL server.
/// </summary>
public static class TestDatabases
{
    public const string PgVariable = "TILEVALE_TEST_PG";
    /// <summary>Set by CI: without PostgreSQL the suite fails instead of skipping it.</summary>
    public const string RequireVariable = "TILEVALE_REQUIRE_PG";

    public static string? PgConnection => Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 } s ? s : null;

    public static TheoryData<string> Engines()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (PgConnection != null) data.Add("postgresql");
        return data;
    }

    /// <summary>A plain connection to a test database, for reading or shaping its tables behind the store's back.</summary>
    public static System.Data.Common.DbConnection Connect(string engine, string connection) => engine == "sqlite"
        ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + connection + ";Pooling=False")
        : new NpgsqlConnection(connection);

    /// <summary>Runs the statements, in order, on one connection of their own.</summary>
    public static async Task Exec(string engine, string connection, IEnumerable<string> statements)
    {
        await using var c = Connect(engine, connection);
        await c.OpenAsync();
        foreach (string sql in statements)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>A fresh, empty database of the engine: its connection text (a file path or a connection string).</summary>
    public static async Task<TestDatabase> Create(string engine)
    {
        if (engine == "sqlite")
        {
            string dir = Directory.CreateTempSubdirectory("tilevale-store-").FullName;
            return new TestDatabase(Path.Combine(dir, "server.db"), async () =>
            {
                await Task.Yield();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            });
        }
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(PgConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var b = new NpgsqlConnectionStringBuilder(PgConnection) { SearchPath = schema };
        return new TestDatabase(b.ConnectionString, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(PgConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        });
    }
}

public sealed class TestDatabase(string connection, Func<Task> drop) : IAsyncDisposable
{
    public string Connection { get; } = connection;

    public Task<IServerStore> Open() => GameServer.OpenStore(Connection);

    public ValueTask DisposeAsync() => new(drop());
}

/// <summary>A fact that runs only with PostgreSQL; without it, skipped with a message (or failing in CI).</summary>
public sealed class PgFactAttribute : FactAttribute
{
    public PgFactAttribute()
    {
        if (TestDatabases.PgConnection == null && Environment.GetEnvironmentVariable(TestDatabases.RequireVariable) != "1")
            Skip = $"PostgreSQL tests: set {TestDatabases.PgVariable} to a connection string to run them";
    }
}

/// <summary>A theory that runs only with PostgreSQL, as <see cref="PgFactAttribute"/>.</summary>
public sealed class PgTheoryAttribute : TheoryAttribute
{
    public PgTheoryAttribute()
    {
        if (TestDatabases.PgConnection == null && Environment.GetEnvironmentVariable(TestDatabases.RequireVariable) != "1")
            Skip = $"PostgreSQL tests: set {TestDatabases.PgVariable} to a connection string to run them";
    }
}
