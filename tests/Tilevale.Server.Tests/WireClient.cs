using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

public static class TestKeys
{
    public const string NetworkKey = "Tq7pX2mVb9" + "LcR4sW8nYd" + "3KfH6jZa1GeU"; // the tests' own key
    public const string CipherIv = "90817263" + "54453627"; // the tests' own IV
    public const string AccountTokenKey = "TestServer" + "SignInKey-42"; // the tests' own sign-in service key

    /// <summary>The sign-in service's token for an account, as its stand-in makes them.</summary>
    public static string AccountToken(string socialId, int socialType = 1, long? issued = null) =>
        AccountTokens.Issue(AccountTokenKey, socialType, socialId, issued ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
}

/// <summary>The proof headers of one request, each part replaceable to make a hostile one: the player, its device
/// key (<see cref="Secret"/>), time, nonce, and the account token a cloud-save request goes with.</summary>
public sealed record Proof(string PlayerId, string Secret, long Time, string Nonce, string? Account = null, string? Legacy = null)
{
    public void Apply(HttpRequestMessage request, string route, string message, string? authenticator = null)
    {
        request.Headers.Add(WireAuth.PlayerHeader, PlayerId);
        request.Headers.Add(WireAuth.TimeHeader, Time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(WireAuth.NonceHeader, Nonce);
        request.Headers.Add(WireAuth.ProofHeader, authenticator ?? WireAuth.SignWithDevice(Secret, route, Time, Nonce, message));
        if (Account != null) request.Headers.Add(WireAuth.AccountHeader, Account);
        if (Legacy != null) request.Headers.Add(WireAuth.LegacyProofHeader, Legacy);
    }
}

/// <summary>
/// A bare client of the wire format: sends a message to a route and gives the reply's "result". Each request
/// is proven as the player its message names (its caller member), else as the client's own player; a player
/// is registered with its own id on first use and again when the server no longer knows it. Secrets are kept
/// per database (<paramref name="database"/>; by default per server address), so servers on one database share them.
/// </summary>
public sealed class WireClient(string baseUrl, string player = "wire-player", string? database = null)
{
    // Idle connections are let go well before the server's 5 s keep-alive ends, so that on a loaded machine a
    // request is not sent on a connection the server is closing.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(1),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2),
    })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    // Device keys per server address and player, kept across the clients of one test run.
    private static readonly ConcurrentDictionary<(string, string), string> Secrets = new();

    public string BaseUrl => baseUrl;

    public async Task<JsonNode?> Call(string route, object message)
    {
        var (status, result) = await TryCall(route, message);
        if (status != HttpStatusCode.OK) throw new HttpRequestException($"/{route} gave {(int)status}");
        return result;
    }

    public async Task<(HttpStatusCode status, JsonNode? result)> TryCall(string route, object message)
    {
        string json = message as string ?? WireJson.Write(message);
        string signer = SignerOf(route, json);
        string? account = AccountOf(route, json);
        var reply = await PostMessage(route, json, (await ProofFor(signer)) with { Account = account });
        if (reply.StatusCode == HttpStatusCode.Unauthorized && await reply.Content.ReadAsStringAsync() == WireAuth.UnknownPlayer)
        {
            await Register(signer, Secrets[(database ?? baseUrl, signer)]);
            reply = await PostMessage(route, json, (await ProofFor(signer)) with { Account = account });
        }
        return await Read(reply);
    }

    public static async Task<(HttpStatusCode status, JsonNode? result)> Read(HttpResponseMessage reply)
    {
        if (reply.StatusCode != HttpStatusCode.OK) return (reply.StatusCode, null);
        string text = WireCipher.Decrypt(await reply.Content.ReadAsStringAsync(), TestKeys.NetworkKey, TestKeys.CipherIv);
        return (reply.StatusCode, JsonNode.Parse(text)!["result"]);
    }

    /// <summary>The player a message is proven as: the string its route's caller member holds, else the client's.</summary>
    public string SignerOf(string route, string json)
    {
        try
        {
            if (JsonNode.Parse(json) is JsonObject o && WireJson.StringOf(o, WireRoutes.CallerMember(route)) is { } v) return v;
        }
        catch (JsonException)
        {
        }
        return player;
    }

    /// <summary>The account token of a cloud-save message (its own account's), else null.</summary>
    public static string? AccountOf(string route, string json)
    {
        if (!WireRoutes.CloudSave.Contains(route)) return null;
        try
        {
            if (JsonNode.Parse(json) is JsonObject o && WireJson.StringOf(o, "socialId") is { } id && o["socialType"] is JsonValue type && type.TryGetValue(out int socialType))
                return TestKeys.AccountToken(id, socialType);
        }
        catch (JsonException)
        {
        }
        return null;
    }

    /// <summary>A fresh proof for the player (registered first when this client has no key of it).</summary>
    public async Task<Proof> ProofFor(string playerId, long? time = null)
    {
        if (!Secrets.TryGetValue((database ?? baseUrl, playerId), out var key))
        {
            key = WireAuth.NewDeviceKey();
            await Register(playerId, key);
            Secrets[(database ?? baseUrl, playerId)] = key;
        }
        return new Proof(playerId, key, time ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce());
    }

    /// <summary>The registration message of a device key for an id.</summary>
    public static string RegistrationOf(string? playerId, string key) =>
        WireJson.Write(playerId == null
            ? new JsonObject { [WireAuth.PublicKeyMember] = WireAuth.PublicKeyOf(key) }
            : new JsonObject { ["playerId"] = playerId, [WireAuth.PublicKeyMember] = WireAuth.PublicKeyOf(key) });

    /// <summary>Sends a registration of the key for the id, signed with it (and with the other proof parts given).</summary>
    public Task<HttpResponseMessage> PostRegistration(string? playerId, string key, string? account = null, string? legacySecret = null, long? time = null) =>
        PostMessage(WireRoutes.Register, RegistrationOf(playerId, key),
            new Proof(playerId is { } id && id.All(char.IsAscii) ? id : "", key, time ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce(), account, legacySecret));

    /// <summary>Registers the player's device key with its own id. The tests' players are of long standing (their
    /// identity as old as the server's clock allows) unless their id starts with <see cref="NewcomerPrefix"/>.</summary>
    public async Task Register(string playerId, string key)
    {
        var (status, result) = await Read(await PostRegistration(playerId, key));
        if (status != HttpStatusCode.OK || (string?)result?["playerId"] != playerId) throw new HttpRequestException($"registering {playerId} gave {(int)status}");
        if (playerId.StartsWith(NewcomerPrefix, StringComparison.Ordinal)) return;
        if (Stores.TryGetValue(baseUrl, out var store)) await store.Backdate(playerId, 0);
        else if (database != null) await (await StoreOf(database)).Backdate(playerId, 0);
    }

    // Stores of databases that server processes use, opened once per test run.
    private static readonly ConcurrentDictionary<string, Task<Storage.SqlStore>> DatabaseStores = new();

    private static Task<Storage.SqlStore> StoreOf(string database) =>
        DatabaseStores.GetOrAdd(database, async d => (Storage.SqlStore)await GameServer.OpenStore(d));

    /// <summary>Ids of players that registered just now (the first-report bound applies to them as it is).</summary>
    public const string NewcomerPrefix = "newcomer-";

    /// <summary>The stores of the in-process servers by address, so their players can be made of long standing.</summary>
    internal static readonly ConcurrentDictionary<string, Storage.SqlStore> Stores = new();

    /// <summary>Sends one message with the given proof (none: no proof headers); the authenticator may be replaced.</summary>
    public Task<HttpResponseMessage> PostMessage(string route, string json, Proof? proof, string? authenticator = null) =>
        Post(route, WireCipher.Wrap(json, TestKeys.NetworkKey, TestKeys.CipherIv), proof == null ? null : r => proof.Apply(r, route, json, authenticator));

    public Task<HttpResponseMessage> Post(string route, string body, Action<HttpRequestMessage>? headers = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/" + route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        headers?.Invoke(request);
        return Http.SendAsync(request);
    }

    /// <summary>A client of the same server and database speaking for another player.</summary>
    public WireClient As(string playerId) => new(baseUrl, playerId, database);

    /// <summary>Posts a message proven as the player its message names (see <see cref="SignerOf"/>).</summary>
    public async Task<HttpResponseMessage> PostSigned(string route, string json) =>
        await PostMessage(route, json, (await ProofFor(SignerOf(route, json))) with { Account = AccountOf(route, json) });
}

/// <summary>A server on a free loopback port with its own SQLite file and a clock the test moves.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const long Hour = 3600 * 1000;
    public const long StartTime = 1704067200000 + 3 * Hour; // 2024-01-01T03:00Z, inside window 1 of every family

    /// <summary>Limits no test reaches but the tests of the limits themselves.</summary>
    public static readonly RateLimit Unlimited = new(1_000_000, 1_000_000);

    private TestDatabase? _database;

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
        long maxRequestBytes = 4L * 1024 * 1024, RateLimit? playerLimit = null, RateLimit? addressLimit = null, bool realClock = false,
        long maxBytesInFlight = 32L * 1024 * 1024, int maxConnections = 2000, TimeSpan? idleTimeout = null,
        RateLimit? newCloudSaveLimit = null, Storage.CloudSaveCap? cloudSaveCap = null, int registrationsPerMinute = 0,
        Storage.SeatsApart? seatsApart = null, int? maxConnectionsPerAddress = null)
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
            PlayerLimit = playerLimit ?? Unlimited,
            AddressLimit = addressLimit ?? Unlimited,
            MaxBytesInFlight = maxBytesInFlight,
            MaxConnections = maxConnections,
            // One address (the tests') may hold every connection, but for the tests of that cap.
            MaxConnectionsPerAddress = maxConnectionsPerAddress ?? maxConnections,
            NewCloudSaveLimit = newCloudSaveLimit,
            CloudSaveCap = cloudSaveCap ?? Storage.CloudSaveCap.Default,
            AccountTokenKey = TestKeys.AccountTokenKey,
            RegistrationsPerMinute = registrationsPerMinute,
            SeatsApart = seatsApart,
            IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(5),
        });
        t = new TestServer(server, lines);
        if (server.Store is Storage.SqlStore sql) WireClient.Stores[server.BaseUrl] = sql;
        return t;
    }

    public string[] LogLines()
    {
        lock (Lines) return Lines.ToArray();
    }

    /// <summary>A server on a fresh, empty database of the engine, dropped when the server is disposed.</summary>
    public static async Task<TestServer> StartOn(string engine)
    {
        var db = await TestDatabases.Create(engine);
        try
        {
            var t = await Start(db.Connection);
            t._database = db;
            return t;
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (_database != null) await _database.DisposeAsync();
    }
}
