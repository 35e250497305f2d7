using Tilevale.Protocol;
using System.Net;
using System.Net.Sockets;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Network;

/// <summary>Test keys, put in force for the lifetime of the fixture and restored afterwards.</summary>
public static class TestKeys
{
    public const string NetworkKey = "Tq7pX2mVb9" + "LcR4sW8nYd" + "3KfH6jZa1GeU"; // the tests' own key
    public const string CipherIv = "90817263" + "54453627"; // the tests' own IV

    public static DeploymentSettings Settings() => new()
    {
        StorageKey = new string('s', 16),
        NetworkKey = NetworkKey,
        TableKey = new string('t', 32),
        LevelKey = new string('l', 32),
        CipherIv = CipherIv,
    };
}

public sealed class TestServerEnvironment(string serverUrl, string playerId = "p1", string store = "GP", IPlayerCredentials? credentials = null)
    : IGameServerEnvironment
{
    // The secrets the tests' clients got, per server address: every client of one server proves the same players.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, IPlayerCredentials> ByServer = new();

    public string NetworkKey => TestKeys.NetworkKey;
    public string ServerUrl => serverUrl;
    public string IapPlatform => store;
    public int Version => 85;
    public string GetPlayerId() => playerId;
    public IPlayerCredentials? Credentials { get; } = credentials ?? ByServer.GetOrAdd(serverUrl, _ => new MemoryPlayerCredentials(Tilevale.Tests.Framework.TestSettings.AccountTokenKey));
}

/// <summary>One local server on a free loopback port for a test class; <see cref="Reset"/> puts the test keys in
/// force for the test's own run.</summary>
public sealed class LocalServerFixture : IAsyncLifetime
{
    public LocalGameServer Server { get; private set; } = null!;

    /// <summary>Limits no test of the game's play reaches.</summary>
    public static readonly Tilevale.Server.RateLimit Unlimited = new(1_000_000, 1_000_000);

    /// <summary>Server time in ms; tests may move it.</summary>
    public long Now { get; set; } = 1704067200000 + 3 * 3600 * 1000; // 2024-01-01T03:00Z

    public async Task InitializeAsync()
    {
        Server = await LocalGameServer.StartAsync(new LocalServerOptions
        {
            NetworkKey = TestKeys.NetworkKey,
            CipherIv = TestKeys.CipherIv,
            Clock = () => DateTimeOffset.FromUnixTimeMilliseconds(Now),
            PlayerLimit = Unlimited,
            AddressLimit = Unlimited,
            AccountTokenKey = Tilevale.Tests.Framework.TestSettings.AccountTokenKey,
        });
        // The clients' players are new to the server, and their reports come as fast as the tests send them.
        LiftFairPlay(Server);
    }

    /// <summary>
    /// For the tests of the exchange itself, which send totals at one moment of the server's clock: the bound of a
    /// level's least time is lifted (the server's own tests hold it against hostile reports, and the live-event
    /// tests play at the game's pace); the unlock levels and the sky race's one level a report stay.
    /// </summary>
    /// <summary>An invitee that accepted the inviter's invitation and has played since, as the server counts it
    /// (an identity two days old, its level past the invitation's credit): it is credited to the inviter.</summary>
    public async Task<bool> FriendWhoPlayed(string inviter, string invitee)
    {
        long then = Now - 2 * 24 * 3600 * 1000L;
        await Server.Store.Register(new Tilevale.Server.Storage.Registration(invitee, WireAuth.PublicKeyOf(WireAuth.NewDeviceKey()),
            Tilevale.Server.PlayerIds.Look(invitee), "friend", then, then, false, 0));
        await Server.Store.ReportLevel(invitee, 20, 0, Now);
        return await Server.Store.AcceptInvitation(inviter, invitee, Now);
    }

    public static void LiftFairPlay(LocalGameServer server)
    {
        foreach (string family in EventFamilies.All)
            server.Schedules.Change(family, s => s.LeastSecondsPerLevel = 0);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
    }

    /// <summary>A client with the game's time-outs, each second of them counted as <see cref="LoadedSecond"/>: the
    /// local server answers in milliseconds, but a machine loaded by a whole test run can hold a first request for
    /// longer than the two seconds some calls allow. A hang still fails, a few seconds later.</summary>
    public GameNetwork Client(string playerId = "p1", string store = "GP") =>
        new(new TestServerEnvironment(Server.BaseUrl, playerId, store), new NetworkOptions { SecondLength = LoadedSecond });

    /// <summary>How long a second of a request's time-out lasts for the tests' clients.</summary>
    public static readonly TimeSpan LoadedSecond = TimeSpan.FromSeconds(4);

    /// <summary>A client whose time-out second lasts 20 ms, for the delay faults.</summary>
    public GameNetwork FastTimeoutClient() =>
        new(new TestServerEnvironment(Server.BaseUrl), new NetworkOptions { SecondLength = TimeSpan.FromMilliseconds(20) });

    /// <summary>Clears faults and the request log between tests and puts the test keys in force for the calling
    /// test's run (the fixture itself is made in a flow of its own, whose settings no test sees).</summary>
    public void Reset()
    {
        DeploymentSettings.Use(TestKeys.Settings());
        Server.Faults.ClearAll();
        Server.Requests.Clear();
    }

    /// <summary>Joins the calling test's run to this server once its game is built: <see cref="Reset"/>, the network
    /// up (the switch is returned) and the game's client talking to the server as <paramref name="playerId"/>.</summary>
    public TestReachability Connect(string playerId = "p1")
    {
        Reset();
        var net = TestReachability.Install();
        GameContext.Current.Set(Client(playerId));
        return net;
    }

    /// <summary>An address where nothing listens, ever: a port bound but not listened on, held for the rest of the
    /// test run, so no server another test starts meanwhile can take it, and a connection to it is refused at once.
    /// (Released at once, the port went to the next server that asked for a free one.)</summary>
    public static string UnusedLoopbackUrl()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        lock (HeldPorts) HeldPorts.Add(socket);
        return "http://127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The ports handed out as unused: kept bound until the test process ends.</summary>
    private static readonly List<Socket> HeldPorts = new();
}
