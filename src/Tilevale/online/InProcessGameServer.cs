using System.Net;
using System.Net.Sockets;
using Tilevale.Server;

namespace Tilevale.Online;

/// <summary>
/// The game's own game server, for a deployment that names none (development): the same server as the
/// standalone host, in this process on 127.0.0.1 with a free port and its SQLite file in the data folder. It is
/// prepared on a worker as the process starts (<see cref="PrepareInBackground"/>), taken into the run and started
/// on a worker thread as the game is built (<see cref="InstallPrepared"/>), so <see cref="GameNetwork"/> points at
/// it from its first call, and the start-up waits for it to listen (at most <see cref="LatestStart"/>) before the
/// logic objects ask for their event windows. Its port is held from the preparation on, so no other program can
/// take it and answer the game's calls; calls made before it listens wait for it within their time-out. Should
/// the port still be lost in the instant between letting it go and listening, the server listens on a fresh
/// port, the game is pointed there, and the log says so.
/// </summary>
public sealed class InProcessGameServer
{
    public const string DatabaseFile = "server/server.db";

    /// <summary>How long the start-up waits for the server to listen before it goes on without it.</summary>
    public static readonly TimeSpan LatestStart = TimeSpan.FromSeconds(5);

    private readonly TaskCompletionSource<GameServer?> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Func<int, GameServerOptions>? optionsOn;
    private Socket? heldPort;
    private int begun;
    private JsonRemoteConfigValues? deploymentValues;

    /// <summary>The run's in-process server, when one was started.</summary>
    public static InProcessGameServer? Current => GameContext.Current.Find<InProcessGameServer>();

    public string Url { get; private set; } = "";

    /// <summary>Completes with the server once it listens (null when it could not start; the reason is logged).</summary>
    public Task<GameServer?> Started => started.Task;

    /// <summary>Starts the server when the settings name no game server; otherwise does nothing.</summary>
    public static InProcessGameServer? StartIfWanted(string dataFolder) => PrepareIfWanted(dataFolder)?.Install();

    /// <summary>
    /// <see cref="PrepareIfWanted"/> on a worker thread: the deployment settings (the first JSON read of the
    /// process, shared with the start-up's warm-up) and the port are not waited for on the main thread. The
    /// server comes into the run with <see cref="Install"/>, once the window is up.
    /// </summary>
    public static Task<InProcessGameServer?> PrepareInBackground(string dataFolder)
    {
        var preparing = Task.Run(() => PrepareIfWanted(dataFolder));
        GameContext.Current.Set(new Preparation(preparing));
        return preparing;
    }

    /// <summary>The run's server in preparation, until <see cref="InstallPrepared"/> takes it.</summary>
    private sealed class Preparation(Task<InProcessGameServer?> preparing)
    {
        public readonly Task<InProcessGameServer?> Preparing = preparing;
    }

    /// <summary>
    /// Installs the server <see cref="PrepareInBackground"/> prepared for the run and starts it on a worker, once
    /// (later calls, and a run that prepared none, do nothing). Its preparation has long ended when the game is
    /// built; a failure of it (no port to hold) ends the start here as it would have at the preparation.
    /// </summary>
    public static InProcessGameServer? InstallPrepared()
    {
        var context = GameContext.Current;
        var preparation = context.Find<Preparation>();
        if (preparation == null) return null;
        context.Set<Preparation>(null);
        var server = preparation.Preparing.GetAwaiter().GetResult()?.Install();
        server?.Begin();
        return server;
    }

    /// <summary>
    /// Waits until the run's own server listens (or failed to start), at most <see cref="LatestStart"/>; at once
    /// for a run without one. The start-up calls it before anything asks the server.
    /// </summary>
    public static async Task WaitUntilListening()
    {
        if (GameServerEnvironment.InProcessStarted is not { IsCompleted: false } started) return;
        var late = Tilevale.Engine.Animation.Waits.RealSeconds((float)LatestStart.TotalSeconds);
        if (await Task.WhenAny(started, late) == late)
            Log.Warn("<color=yellow>InProcessGameServer-->WaitUntilListening</color> the game's own server did not listen within "
                     + LatestStart.TotalSeconds + " s; the start goes on and its calls wait for it");
    }

    /// <summary>
    /// The server the settings want (none when they name a game server): its port held and its address fixed,
    /// touching nothing of the running game, so any thread may call it. Nothing of the web stack is loaded here:
    /// that comes with <see cref="Begin()"/>.
    /// </summary>
    public static InProcessGameServer? PrepareIfWanted(string dataFolder)
    {
        DeploymentSettings settings;
        try
        {
            settings = DeploymentSettings.Current;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            return null; // the start-up reports unreadable settings itself
        }
        if (!settings.WantsEmbeddedServer) return null;
        var server = new InProcessGameServer();
        // The deployment that runs its own server also brings the remote values its events are seen with.
        if (settings.GetExtraToken("remoteConfig") is System.Text.Json.Nodes.JsonObject values)
            server.deploymentValues = new JsonRemoteConfigValues(values);
        server.Prepare(settings, Path.Combine(dataFolder, DatabaseFile));
        return server;
    }

    /// <summary>
    /// Makes the prepared server the run's (main thread, before the start-up reads the game server's address or
    /// the remote values): the game talks to it from then on; <see cref="Begin()"/> starts it.
    /// </summary>
    public InProcessGameServer Install()
    {
        if (deploymentValues != null) CloudRemoteConfig.DeploymentValues = deploymentValues;
        GameContext.Current.Set(this);
        GameServerEnvironment.InProcessUrl = Url;
        GameServerEnvironment.InProcessStarted = Started;
        return this;
    }

    private void Prepare(DeploymentSettings settings, string database)
    {
        heldPort = HoldFreeLoopbackPort();
        int port = ((IPEndPoint)heldPort.LocalEndPoint!).Port;
        Url = "http://127.0.0.1:" + port;
        optionsOn = p => Options(settings, database, p);
    }

    internal static GameServerOptions Options(DeploymentSettings settings, string database, int port)
    {
        // The connection limits and the cloud-save caps of the settings' "server" member (the standalone host's
        // shape); a bad value is logged and its default used. The rate limits stay off: only this game calls.
        void Bad(string line) => Log.Error("<color=red>InProcessGameServer-->Options</color> " + line);
        var server = settings.GetExtraToken("server");
        var connections = ServerSettings.ConnectionLimits.Read(server, Bad);
        var given = (server as System.Text.Json.Nodes.JsonObject)?["limits"] as System.Text.Json.Nodes.JsonObject;
        var limits = new ServerSettings.Limits
        {
            CloudSavesPerOwner = given?["cloudSavesPerOwner"],
            CloudSaveBytesPerOwner = given?["cloudSaveBytesPerOwner"],
            RegistrationBurstSeconds = given?["registrationBurstSeconds"],
        };
        return new()
        {
            Port = port,
            MaxBytesInFlight = connections.MaxBytesInFlight,
            MaxConnections = connections.MaxConnections,
            IdleTimeout = connections.IdleTimeout,
            CloudSaveCap = limits.CloudSaveCap(Bad),
            AccountTokenKey = settings.GetExtraText("accountTokenKey") is { Length: >= Tilevale.Protocol.AccountTokens.MinKeyLength } accountKey ? accountKey : null,
            RegistrationsPerMinute = (int)ServerSettings.Setting.Whole(given?["registrationsPerMinute"], "limits.registrationsPerMinute", 0, 1_000_000,
                ServerSettings.Limits.DefaultRegistrationsPerMinute, Bad),
            SeatsApart = limits.SeatsApart(Bad),
            NetworkKey = settings.NetworkKey,
            CipherIv = settings.CipherIv,
            Database = database,
            Log = line => Log.Info($"<color=green>InProcessGameServer</color> {line}"),
            Content = PromotionContent(settings),
            // With promotion answers it also serves their tile bundles (art/bundles/CrossPromotion/android/...).
            FilesRoot = settings.GetExtraToken("crossPromotion") is System.Text.Json.Nodes.JsonObject ? Path.Combine(Tilevale.Engine.Assets.ArtFolder.Find(), "bundles") : null,
        };
    }

    /// <summary>
    /// The cross-promotion answers of the deployment's "crossPromotion" entry ({"basicInfo": ..., "adInfos": [...]},
    /// as the standalone server's settings give them); none without one.
    /// </summary>
    internal static ServerContent? PromotionContent(DeploymentSettings settings)
    {
        if (settings.GetExtraToken("crossPromotion") is not System.Text.Json.Nodes.JsonObject cp) return null;
        var content = new ServerContent();
        if (cp["basicInfo"] is System.Text.Json.Nodes.JsonObject basic) content.CrossPromotionBasicInfo = (System.Text.Json.Nodes.JsonObject)basic.DeepClone();
        if (cp["adInfos"] is System.Text.Json.Nodes.JsonArray ads) content.AdInfos = (System.Text.Json.Nodes.JsonArray)ads.DeepClone();
        return content;
    }

    /// <summary>Puts cross-promotion answers into the server's content (the deployment's entry, tests).</summary>
    internal static void SetPromotion(ServerContent content, System.Text.Json.Nodes.JsonObject basicInfo, System.Text.Json.Nodes.JsonArray adInfos)
    {
        content.CrossPromotionBasicInfo = (System.Text.Json.Nodes.JsonObject)basicInfo.DeepClone();
        content.AdInfos = (System.Text.Json.Nodes.JsonArray)adInfos.DeepClone();
    }

    /// <summary>Starts the server on a worker thread (once; later calls do nothing).</summary>
    public void Begin() => Begin(new Uri(Url).Port);

    /// <summary>Starts the server on <paramref name="port"/> (tests: a port another program holds).</summary>
    internal void Begin(int port)
    {
        if (Interlocked.Exchange(ref begun, 1) != 0) return;
        var context = GameContext.Current;
        _ = Task.Run(async () =>
        {
            context.MakeCurrent();
            try
            {
                started.TrySetResult(await Listen(port));
            }
            catch (Exception e)
            {
                Log.Error("<color=red>InProcessGameServer-->Begin</color> the game's own server could not start: " + e.Message);
                started.TrySetResult(null);
            }
        });
    }

    /// <summary>
    /// Lets the held port go and listens on it at once; when another program took it in that instant (the start
    /// fails to bind), listens on a fresh port and points the game there.
    /// </summary>
    private async Task<GameServer> Listen(int port)
    {
        heldPort?.Dispose();
        heldPort = null;
        try
        {
            return await GameServer.StartAsync(optionsOn!(port));
        }
        catch (IOException e)
        {
            Log.Warn($"<color=yellow>InProcessGameServer-->Listen</color> port {port} could not be bound ({e.Message}); trying a fresh port");
        }
        var server = await GameServer.StartAsync(optionsOn!(0));
        Url = server.BaseUrl;
        GameServerEnvironment.InProcessMoved(Url);
        Log.Warn($"<color=yellow>InProcessGameServer-->Listen</color> the game's own server listens on {Url} in place of port {port}; the game talks to it there");
        return server;
    }

    /// <summary>A free port on 127.0.0.1, kept until the server listens on it.</summary>
    private static Socket HoldFreeLoopbackPort()
    {
        // Listening, as only a listening socket keeps a port from others that reuse addresses. Nothing is
        // accepted on it: the game's calls wait for the server's start before they connect.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(1);
        return socket;
    }
}
