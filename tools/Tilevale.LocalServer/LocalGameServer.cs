using Tilevale.Server;
using Tilevale.Server.Storage;

namespace Tilevale.LocalServer;

public sealed class LocalServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The 32-character request key (the game's network key).</summary>
    public required string NetworkKey { get; init; }

    /// <summary>The 16-digit cipher IV shared with the game.</summary>
    public required string CipherIv { get; init; }

    /// <summary>PostgreSQL connection string or SQLite file; null: a throw-away SQLite file.</summary>
    public string? Database { get; init; }

    /// <summary>Folder served by plain GET (downloads, content bundles). Null serves no files.</summary>
    public string? FilesRoot { get; init; }

    /// <summary>Server time; tests move it.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;

    public long MaxRequestBytes { get; init; } = 4L * 1024 * 1024;

    public Action<string>? Log { get; init; }

    /// <summary>Write one line per request (route and status, never bodies).</summary>
    public bool LogRequests { get; init; }

    /// <summary>How many request summaries <see cref="LocalGameServer.Requests"/> keeps (the newest).</summary>
    public int RequestLogCapacity { get; init; } = RequestLog.DefaultCapacity;

    /// <summary>Requests one player may make: a burst, then so many a second.</summary>
    public RateLimit PlayerLimit { get; init; } = ServerSettings.Limits.DefaultPlayer;

    /// <summary>Requests one network address may make.</summary>
    public RateLimit AddressLimit { get; init; } = ServerSettings.Limits.DefaultAddress;

    /// <summary>The sign-in service's key account tokens are checked with (null: no cloud save).</summary>
    public string? AccountTokenKey { get; init; }

    /// <summary>New player ids one address may register per minute (0: no bound).</summary>
    public int RegistrationsPerMinute { get; init; }

    /// <summary>What one player may keep through the cloud save.</summary>
    public CloudSaveCap CloudSaveCap { get; init; } = CloudSaveCap.Default;
}

/// <summary>The game server on 127.0.0.1 for one machine and for tests: <see cref="GameServer"/> with local options.</summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    private LocalGameServer(GameServer server) => Server = server;

    public GameServer Server { get; }
    public FaultInjector Faults => Server.Faults;
    public RequestLog Requests => Server.Requests;
    public Schedules Schedules => Server.Schedules;
    public IServerStore Store => Server.Store;
    public int Port => Server.Port;
    public string BaseUrl => Server.BaseUrl;
    public IEnumerable<string> Routes => Server.Routes;

    public static async Task<LocalGameServer> StartAsync(LocalServerOptions options) =>
        new(await GameServer.StartAsync(new GameServerOptions
        {
            Port = options.Port,
            NetworkKey = options.NetworkKey,
            CipherIv = options.CipherIv,
            Database = options.Database,
            FilesRoot = options.FilesRoot,
            Clock = options.Clock,
            MaxRequestBytes = options.MaxRequestBytes,
            Log = options.Log,
            LogRequests = options.LogRequests,
            RequestLogCapacity = options.RequestLogCapacity,
            PlayerLimit = options.PlayerLimit,
            AddressLimit = options.AddressLimit,
            AccountTokenKey = options.AccountTokenKey,
            RegistrationsPerMinute = options.RegistrationsPerMinute,
            CloudSaveCap = options.CloudSaveCap,
        }));

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
