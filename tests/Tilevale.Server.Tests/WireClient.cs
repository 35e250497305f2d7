using System.Net;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

public static class TestKeys
{
    public const string NetworkKey = "Tq7pX2mVb9" + "LcR4sW8nYd" + "3KfH6jZa1GeU"; // the tests' own key
    public const string CipherIv = "90817263" + "54453627"; // the tests' own IV
}

/// <summary>A bare client of the wire format: sends a message to a route and gives the reply's "result".</summary>
public sealed class WireClient(string baseUrl)
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    public string BaseUrl => baseUrl;

    public async Task<JToken?> Call(string route, object message)
    {
        var (status, result) = await TryCall(route, message);
        if (status != HttpStatusCode.OK) throw new HttpRequestException($"/{route} gave {(int)status}");
        return result;
    }

    public async Task<(HttpStatusCode status, JToken? result)> TryCall(string route, object message)
    {
        string json = message as string ?? JsonConvert.SerializeObject(message);
        var reply = await Post(route, WireCipher.Wrap(json, TestKeys.NetworkKey, TestKeys.CipherIv));
        if (reply.StatusCode != HttpStatusCode.OK) return (reply.StatusCode, null);
        string text = WireCipher.Decrypt(await reply.Content.ReadAsStringAsync(), TestKeys.NetworkKey, TestKeys.CipherIv);
        return (reply.StatusCode, JObject.Parse(text)["result"]);
    }

    public Task<HttpResponseMessage> Post(string route, string body) =>
        Http.PostAsync(baseUrl + "/" + route, new StringContent(body, Encoding.UTF8, "application/json"));
}

/// <summary>A server on a free loopback port with its own SQLite file and a clock the test moves.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const long Hour = 3600 * 1000;
    public const long StartTime = 1704067200000 + 3 * Hour; // 2024-01-01T03:00Z, inside window 1 of every family

    private TestServer(GameServer server, List<string> lines)
    {
        Server = server;
        Lines = lines;
    }

    public GameServer Server { get; }
    public long Now { get; set; } = StartTime;
    public readonly List<string> Lines;
    public WireClient Client => new(Server.BaseUrl);

    public static async Task<TestServer> Start(string? database = null, IReadOnlyDictionary<string, FamilySchedule>? schedules = null,
        long maxRequestBytes = 4L * 1024 * 1024)
    {
        TestServer? t = null;
        var lines = new List<string>();
        var server = await GameServer.StartAsync(new GameServerOptions
        {
            NetworkKey = TestKeys.NetworkKey,
            CipherIv = TestKeys.CipherIv,
            Database = database,
            Clock = () => DateTimeOffset.FromUnixTimeMilliseconds(t?.Now ?? StartTime),
            Log = line => { lock (lines) lines.Add(line); },
            Schedules = schedules,
            MaxRequestBytes = maxRequestBytes,
        });
        t = new TestServer(server, lines);
        return t;
    }

    public string[] LogLines()
    {
        lock (Lines) return Lines.ToArray();
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
