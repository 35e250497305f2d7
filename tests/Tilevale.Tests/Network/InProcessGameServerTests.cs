using System.Net;
using System.Net.Sockets;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Online;
using Tilevale.Tests.Framework;

namespace Tilevale.Tests.Network;

public class InProcessGameServerTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-inprocess-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        _run.Dispose();
    }

    [Fact]
    public async Task WithoutANamedServerTheGameRunsItsOwnAndTalksToIt()
    {
        using var settings = new TestSettings("\"serverUrl\": \"\", \"serverScheme\": \"http\"");
        var own = InProcessGameServer.StartIfWanted(dir);
        Assert.NotNull(own);
        var env = new DeploymentServerEnvironment { PlayerIdSource = () => "own-1" };
        Assert.Equal(own!.Url, env.ServerUrl);
        var network = new GameNetwork(env);
        // A call made while the server has not started yet waits for it (it starts once the game has opened).
        var early = network.GetCurRankInfo();
        Assert.False(own.Started.IsCompleted);
        own.Begin();
        await using var server = (await own.Started)!;
        try
        {
            Assert.NotNull(await early);
            Assert.NotNull(await network.GetCurRankInfo());
            // A cloud save goes with the token its account's sign-in gave, signed with the deployment's sign-in key.
            network.Credentials.SignedIn(1, "own", Tilevale.Protocol.AccountTokens.Issue(Tilevale.Tests.Framework.TestSettings.AccountTokenKey, 1, "own",
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            Assert.True(await network.SyncSave(new SyncSocialAllData { socialId = "own", socialType = 1, data = "d" }));
            Assert.True(File.Exists(Path.Combine(dir, InProcessGameServer.DatabaseFile)));
        }
        finally
        {
            GameServerEnvironment.InProcessUrl = null;
        }
    }

    [Fact]
    public async Task APreparedServerReachesTheRunOnlyWhenInstalled()
    {
        using var settings = new TestSettings("\"serverUrl\": \"\", \"serverScheme\": \"http\", \"remoteConfig\": { \"probe\": 1 }");
        // Prepared on a worker, as the process starts: the port is held, nothing of the run is touched yet.
        var own = (await InProcessGameServer.PrepareInBackground(dir))!;
        try
        {
            Assert.NotEqual("", own.Url);
            Assert.Null(InProcessGameServer.Current);
            Assert.Null(GameServerEnvironment.InProcessUrl);
            Assert.Null(GameServerEnvironment.InProcessStarted);
            Assert.Null(CloudRemoteConfig.DeploymentValues);

            Assert.Same(own, InProcessGameServer.InstallPrepared());
            Assert.Null(InProcessGameServer.InstallPrepared()); // taken once
            Assert.Same(own, InProcessGameServer.Current);
            Assert.Equal(own.Url, GameServerEnvironment.InProcessUrl);
            Assert.Same(own.Started, GameServerEnvironment.InProcessStarted);
            Assert.NotNull(CloudRemoteConfig.DeploymentValues);
            // Installed, it starts at once, with nothing of the game opened (the start-up waits for it to listen
            // before its logic objects ask it for their windows).
            await using var server = (await own.Started.WaitAsync(TimeSpan.FromSeconds(60)))!;
            Assert.Equal(new Uri(own.Url).Port, server.Port);
        }
        finally
        {
            GameServerEnvironment.InProcessUrl = null;
        }
    }

    [Fact]
    public async Task TheOwnServersPortIsHeldFromTheStartUntilItListens()
    {
        using var settings = new TestSettings("\"serverUrl\": \"\", \"serverScheme\": \"http\"");
        var own = InProcessGameServer.StartIfWanted(dir)!;
        try
        {
            int port = new Uri(own.Url).Port;
            // Before the game has opened, no other program can take the port the game already talks to.
            var other = new TcpListener(IPAddress.Loopback, port);
            Assert.Throws<SocketException>(() => other.Start());
            own.Begin();
            await using var server = (await own.Started)!;
            Assert.Equal(port, server.Port);
        }
        finally
        {
            GameServerEnvironment.InProcessUrl = null;
        }
    }

    [Fact]
    public async Task APortTakenAtTheStartMovesTheServerAndTellsTheGame()
    {
        using var settings = new TestSettings("\"serverUrl\": \"\", \"serverScheme\": \"http\"");
        var own = InProcessGameServer.StartIfWanted(dir)!;
        var lines = new List<string>();
        Log.Sink sink = (_, line) => { lock (lines) lines.Add(line); };
        Log.AddSink(sink);
        // Another program holds the port the server is to listen on.
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        int taken = ((IPEndPoint)other.LocalEndpoint).Port;
        try
        {
            var env = new DeploymentServerEnvironment { PlayerIdSource = () => "moved-1" };
            var network = new GameNetwork(env);
            // A call made before the start waits for it and follows the server to its fresh port.
            var early = network.GetCurRankInfo();
            own.Begin(taken);
            await using var server = (await own.Started)!;
            Assert.NotEqual(taken, server.Port);
            Assert.Equal(server.BaseUrl, own.Url);
            Assert.Equal(server.BaseUrl, env.ServerUrl);
            Assert.NotNull(await early);
            Assert.NotNull(await network.GetCurRankInfo());
            Assert.Contains(server.Requests.All(), r => r.Route.EndsWith("getCurActivityInfo", StringComparison.Ordinal));
            lock (lines) Assert.Contains(lines, l => l.Contains($"listens on {server.BaseUrl} in place of port {taken}"));
        }
        finally
        {
            Log.RemoveSink(sink);
            other.Stop();
            GameServerEnvironment.InProcessUrl = null;
        }
    }

    [Theory]
    [InlineData("\"serverUrl\": \"https://games.test:9000/\"", "https://games.test:9000")]
    [InlineData("", "https://debug.test:7945")]
    public void ANamedServerTurnsTheOwnServerOff(string extra, string expected)
    {
        using var settings = new TestSettings(extra);
        Assert.Null(InProcessGameServer.StartIfWanted(dir));
        Assert.Null(InProcessGameServer.Current);
        Assert.Equal(expected, new DeploymentServerEnvironment { DebugMode = true }.ServerUrl);
        Assert.False(Directory.Exists(Path.Combine(dir, "server")));
    }

    public static TheoryData<string, long, int, double, int, string[]> LimitCases() => new()
    {
        // the settings' server member; what the own server's options hold; the settings named in logged errors
        { "", 8L << 20, 2000, 5, 8, [] },
        { "\"server\": {\"maxBytesInFlight\": 2097152, \"maxConnections\": 100, \"idleTimeoutSeconds\": 3, \"limits\": {\"cloudSavesPerOwner\": 3}}",
            2L << 20, 100, 3, 3, [] },
        { "\"server\": {\"maxBytesInFlight\": -5, \"maxConnections\": \"lots\", \"idleTimeoutSeconds\": 0.1, \"limits\": {\"cloudSavesPerOwner\": 1.5}}",
            8L << 20, 2000, 5, 8, ["maxBytesInFlight", "maxConnections", "idleTimeoutSeconds", "limits.cloudSavesPerOwner"] },
        { "\"server\": \"not a section\"", 8L << 20, 2000, 5, 8, [] },
        { "\"server\": {\"limits\": [1, 2]}", 8L << 20, 2000, 5, 8, [] },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void TheOwnServerTakesItsConnectionLimitsFromTheSettings(string extra, long bytes, int connections, double idle, int saves, string[] bad)
    {
        using var settings = new TestSettings(extra);
        using var log = new LogCapture();
        var options = InProcessGameServer.Options(settings.Settings, Path.Combine(dir, "server.db"), 0);
        Assert.Equal((bytes, connections, TimeSpan.FromSeconds(idle), saves),
            (options.MaxBytesInFlight, options.MaxConnections, options.IdleTimeout, options.CloudSaveCap.Saves));
        var errors = log.Lines.Where(l => l.Contains("InProcessGameServer-->Options", StringComparison.Ordinal)).ToList();
        Assert.Equal(bad.Length, errors.Count);
        foreach (string name in bad) Assert.Single(errors, l => l.Contains("setting server " + name + " must be", StringComparison.Ordinal));
        // The own server is called by its game alone: no rate limit of new cloud saves.
        Assert.Null(options.NewCloudSaveLimit);
    }
}
