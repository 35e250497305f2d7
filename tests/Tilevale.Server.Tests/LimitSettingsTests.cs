using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

/// <summary>The connection limits and the cloud-save caps come from the server's settings: a missing value keeps
/// its default, a bad one is logged and keeps its default, and the standalone host serves with what they say.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public class LimitSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-limit-settings-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private const long MB = 1024 * 1024;

    private static readonly (long bytes, int connections, double idle, int saves, long saveBytes) Defaults =
        (8 * MB, 2000, 5, CloudSaveCap.Default.Saves, CloudSaveCap.Default.Bytes);

    /// <summary>The options a settings file with the keys and this "server" section gives, and the lines it logged.</summary>
    private (GameServerOptions options, List<string> lines) OptionsOf(string section)
    {
        string path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, new JsonObject
        {
            ["networkKey"] = TestKeys.NetworkKey, ["cipherIv"] = TestKeys.CipherIv, ["server"] = JsonNode.Parse(section),
        }.ToString());
        var lines = new List<string>();
        return (ServerSettings.Load(path).ToOptions(0, null, null, lines.Add, false), lines);
    }

    public static TheoryData<string, long, int, int, double, int, long, string[]> Cases() => new()
    {
        // server section, then what the options hold (bytes in flight, connections, of one address, idle seconds,
        // cloud saves and their bytes), and the settings named in logged errors
        { "{}", 8 * MB, 2000, 100, 5, 8, 8 * MB, [] },
        { """{"maxBytesInFlight": 1048576, "maxConnections": 50, "idleTimeoutSeconds": 2.5, "maxConnectionsPerAddress": 8}""", MB, 50, 8, 2.5, 8, 8 * MB, [] },
        { """{"limits": {"cloudSavesPerOwner": 2, "cloudSaveBytesPerOwner": 5000}}""", 8 * MB, 2000, 100, 5, 2, 5000, [] },
        { """{"maxBytesInFlight": null, "maxConnections": 3000.0, "maxConnectionsPerAddress": 300.0}""", 8 * MB, 3000, 300, 5, 8, 8 * MB, [] },
        { """{"maxBytesInFlight": "32 MB", "maxConnections": -1, "idleTimeoutSeconds": 0, "maxConnectionsPerAddress": 0}""", 8 * MB, 2000, 100, 5, 8, 8 * MB,
            ["maxBytesInFlight", "maxConnections", "idleTimeoutSeconds", "maxConnectionsPerAddress"] },
        { """{"maxBytesInFlight": 1024, "maxConnections": 12.5, "idleTimeoutSeconds": 1e9, "maxConnectionsPerAddress": "a few"}""", 8 * MB, 2000, 100, 5, 8, 8 * MB,
            ["maxBytesInFlight", "maxConnections", "idleTimeoutSeconds", "maxConnectionsPerAddress"] },
        { """{"maxConnections": 99999999999999999999999, "idleTimeoutSeconds": [5]}""", 8 * MB, 2000, 100, 5, 8, 8 * MB,
            ["maxConnections", "idleTimeoutSeconds"] },
        { """{"limits": {"cloudSavesPerOwner": 0, "cloudSaveBytesPerOwner": {"a": 1}}}""", 8 * MB, 2000, 100, 5, 8, 8 * MB,
            ["limits.cloudSavesPerOwner", "limits.cloudSaveBytesPerOwner"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSectionSetsTheLimitsAndABadValueIsLoggedAndKeepsItsDefault(string section, long bytes, int connections, int perAddress,
        double idle, int saves, long saveBytes, string[] bad)
    {
        var (options, lines) = OptionsOf(section);

        Assert.Equal((bytes, connections, perAddress, TimeSpan.FromSeconds(idle)),
            (options.MaxBytesInFlight, options.MaxConnections, options.MaxConnectionsPerAddress, options.IdleTimeout));
        Assert.Equal(new CloudSaveCap(saves, saveBytes), options.CloudSaveCap);
        Assert.Equal(bad.Length, lines.Count);
        foreach (string name in bad) Assert.Single(lines, l => l.Contains("ERROR setting server " + name + " must be", StringComparison.Ordinal));
        // The line names the setting and the default in force, never the value given.
        Assert.All(lines, l => Assert.DoesNotContain("32 MB", l));
    }

    // The registration burst that seats a crowd apart: a minute unless set; 0 turns it off; a bad value keeps the minute.
    [Theory]
    [InlineData("{}", 60_000L, false)]
    [InlineData("""{"limits": {"registrationBurstSeconds": 5}}""", 5_000L, false)]
    [InlineData("""{"limits": {"registrationBurstSeconds": 0}}""", null, false)]
    [InlineData("""{"limits": {"registrationBurstSeconds": "a minute"}}""", 60_000L, true)]
    [InlineData("""{"limits": {"registrationBurstSeconds": -3}}""", 60_000L, true)]
    public void TheRegistrationBurstSeatsCrowdsApartUnlessTurnedOff(string section, long? burstMs, bool bad)
    {
        var (options, lines) = OptionsOf(section);
        Assert.Equal(burstMs, options.SeatsApart?.BurstMs);
        Assert.Equal(bad ? 1 : 0, lines.Count(l => l.Contains("ERROR setting server limits.registrationBurstSeconds must be", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutTheMembersTheOptionsKeepTheServersDefaults()
    {
        var options = new ServerSettings().ToOptions(0, null, null, null, false);
        var plain = new GameServerOptions { NetworkKey = TestKeys.NetworkKey, CipherIv = TestKeys.CipherIv };
        Assert.Equal((plain.MaxBytesInFlight, plain.MaxConnections, plain.MaxConnectionsPerAddress, plain.IdleTimeout, plain.CloudSaveCap),
            (options.MaxBytesInFlight, options.MaxConnections, options.MaxConnectionsPerAddress, options.IdleTimeout, options.CloudSaveCap));
        Assert.Equal((Defaults.bytes, Defaults.connections, TimeSpan.FromSeconds(Defaults.idle), new CloudSaveCap(Defaults.saves, Defaults.saveBytes)),
            (plain.MaxBytesInFlight, plain.MaxConnections, plain.IdleTimeout, plain.CloudSaveCap));
    }

    /// <summary>The host closes a silent connection after the idle time its settings give, says which value it
    /// could not use, and caps a sign-in's cloud saves as they say.</summary>
    [Fact]
    public async Task TheStandaloneHostServesWithTheLimitsOfItsSettings()
    {
        string path = Path.Combine(dir, "settings.json");
        var limits = new JsonObject
        {
            ["playerBurst"] = 1e6, ["playerPerSecond"] = 1e6, ["addressBurst"] = 1e6, ["addressPerSecond"] = 1e6,
            ["cloudSavesPerOwner"] = 2,
        };
        File.WriteAllText(path, new JsonObject
        {
            ["networkKey"] = TestKeys.NetworkKey, ["cipherIv"] = TestKeys.CipherIv, ["accountTokenKey"] = TestKeys.AccountTokenKey,
            ["server"] = new JsonObject { ["limits"] = limits, ["idleTimeoutSeconds"] = 1, ["maxConnections"] = "many" },
        }.ToString());
        await using var server = await ServerProcess.Start(Path.Combine(dir, "server.db"), path);
        Assert.Contains(server.Output, l => l.Contains("ERROR setting server maxConnections must be a whole number", StringComparison.Ordinal));
        // The host serves with the limits it read (the bad one at its default) and says so as it starts.
        Assert.Contains(server.Output, l => l.Contains("limits: 2000 connections (100 an address), an idle one closed after 1 s,", StringComparison.Ordinal));

        // A connection that sends nothing is closed: the server's own check comes once a second, and a loaded
        // machine may hold it up for a while, so the wait is long enough for that and short of a hang.
        using var silent = new TcpClient();
        await silent.ConnectAsync(IPAddress.Loopback, server.Port);
        try
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            Assert.Equal(0, await silent.GetStream().ReadAsync(new byte[16], bound.Token));
        }
        catch (IOException)
        {
            // Reset by the server: closed as well.
        }

        var c = server.Client;
        object Save(int i) => new { socialId = "host-" + i, socialType = 1, data = "d", displayData = "" };
        Assert.Equal(HttpStatusCode.OK, (await c.TryCall("Sync/save", Save(0))).status);
        Assert.Equal(HttpStatusCode.OK, (await c.TryCall("Sync/save", Save(1))).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await c.TryCall("Sync/save", Save(2))).status);
    }
}
