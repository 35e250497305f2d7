using System.Net;
using System.Net.Sockets;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Server;

namespace Tilevale.Online;

/// <summary>
/// The game's own game server, for a deployment that names none (development): the same server as the
/// standalone host, in this process on 127.0.0.1 with a free port and its SQLite file in the data folder. Its
/// address is fixed at once so <see cref="GameNetwork"/> points at it from its first call; the server itself
/// starts on a worker thread, off the start-up's path, and a call made before it listens fails like any
/// unreachable server (the events fetch again later).
/// </summary>
public sealed class InProcessGameServer
{
    public const string DatabaseFile = "server/server.db";

    private Task<GameServer?>? starting;

    /// <summary>The run's in-process server, when one was started.</summary>
    public static InProcessGameServer? Current => GameContext.Current.Find<InProcessGameServer>();

    public string Url { get; private set; } = "";

    /// <summary>Completes with the server once it listens (null when it could not start; the reason is logged).</summary>
    public Task<GameServer?> Started => starting ?? Task.FromResult<GameServer?>(null);

    /// <summary>Starts the server when the settings name no game server; otherwise does nothing.</summary>
    public static InProcessGameServer? StartIfWanted(string dataFolder)
    {
        DeploymentSettings settings;
        try
        {
            settings = DeploymentSettings.Current;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or Newtonsoft.Json.JsonException)
        {
            return null; // the start-up reports unreadable settings itself
        }
        if (!settings.WantsEmbeddedServer) return null;
        // The deployment that runs its own server also brings the remote values its events are seen with.
        if (settings.GetExtraToken("remoteConfig") is Newtonsoft.Json.Linq.JObject values)
            CloudRemoteConfig.DeploymentValues = new JsonRemoteConfigValues(values);
        var server = new InProcessGameServer();
        server.Start(settings, Path.Combine(dataFolder, DatabaseFile));
        GameContext.Current.Set(server);
        GameServerEnvironment.InProcessUrl = server.Url;
        return server;
    }

    private void Start(DeploymentSettings settings, string database)
    {
        int port = FreeLoopbackPort();
        Url = "http://127.0.0.1:" + port;
        var options = new GameServerOptions
        {
            Port = port,
            NetworkKey = settings.NetworkKey,
            CipherIv = settings.CipherIv,
            Database = database,
            Log = line => Log.Info("<color=green>InProcessGameServer</color> " + line),
        };
        starting = Task.Run(async () =>
        {
            try
            {
                return await GameServer.StartAsync(options);
            }
            catch (Exception e)
            {
                Log.Error("<color=red>InProcessGameServer-->Start</color> the game's own server could not start: " + e.Message);
                return null;
            }
        });
    }

    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
