using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tilevale.Server;

/// <summary>
/// The game server: Kestrel speaking the game's enciphered protocol on every route (POST), plus plain GET of
/// files. Faults can be injected per route; short summaries of the deciphered requests are kept (the newest
/// few thousand). A served file's route is its path, so its faults are set the same way. Files are served only
/// as plain names under the files folder: no symbolic link is followed, and a path with a trailing "/" is 404.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The slowest a body may arrive or a reply be taken, after the idle time's grace.</summary>
    private const double MinBytesPerSecond = 1024;

    /// <summary>Room past the body cap for a chunked body's framing, which Kestrel counts with its bytes.</summary>
    private const long ChunkFramingRoom = 1024 * 1024;

    /// <summary>How many bytes of a connection are read from its socket before its request takes them.</summary>
    private const long RequestReadAhead = 32 * 1024;

    /// <summary>Request bytes taken in since the last trim past which an idle server gives memory back.</summary>
    private const long TrimAfterBytes = 16L * 1024 * 1024;

    private readonly GameServerOptions options;
    private readonly GameRules rules;
    private readonly string wrongKey;
    private readonly string keepAlive;
    private readonly string? tempFolder;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> heldReplies = new(StringComparer.Ordinal);
    // Replies gone out per route that no fault held back: a held reply goes at once when one left after it came in.
    private readonly ConcurrentDictionary<string, long> repliesOut = new(StringComparer.Ordinal);
    private readonly PlayerProofs proofs;
    private readonly RateLimiter perPlayer;
    private readonly RateLimiter perAddress;
    // On PostgreSQL the limits are kept with every process of the database.
    private readonly SharedRateLimiter? sharedPlayer;
    private readonly SharedRateLimiter? sharedAddress;
    private readonly ByteBudget budget;
    private readonly BodyPool bodies;
    private readonly ConnectionGate connections;
    private WebApplication? app;
    private readonly CancellationTokenSource stopTrimming = new();
    private Task trimming = Task.CompletedTask;

    public IServerStore Store { get; }
    public Schedules Schedules { get; }
    public FaultInjector Faults { get; } = new();
    public RequestLog Requests { get; }
    public int Port { get; private set; }
    /// <summary>Where this machine reaches the server: https with a certificate, and 127.0.0.1 for the loopback
    /// and the any-address.</summary>
    public string BaseUrl => (options.Certificate == null ? "http://" : "https://") + UrlHost(options.ListenAddress) + ":" + Port;
    public IEnumerable<string> Routes => rules.Routes;

    private GameServer(GameServerOptions options, IServerStore store, string? tempFolder)
    {
        this.options = options;
        this.tempFolder = tempFolder;
        Store = store;
        Schedules = new Schedules(options.Schedules);
        rules = new GameRules(store, Schedules, options.Content ?? new ServerContent())
        {
            RobotSeed = options.RobotSeed,
            NewCloudSaves = options.NewCloudSaveLimit is { } cloud ? new RateLimiter(cloud) : null,
            CloudSaveCap = options.CloudSaveCap,
            AccountTokenKey = options.AccountTokenKey,
            RegistrationsPerMinute = options.RegistrationsPerMinute,
            SeatsApart = options.SeatsApart,
        };
        Requests = new RequestLog(options.RequestLogCapacity);
        proofs = new PlayerProofs(store);
        perPlayer = new RateLimiter(options.PlayerLimit);
        perAddress = new RateLimiter(options.AddressLimit);
        if (store.Engine == "postgresql")
        {
            Func<long> wall = () => options.ProofClock().ToUnixTimeMilliseconds();
            sharedPlayer = new SharedRateLimiter(store, options.PlayerLimit, "player", wall);
            sharedAddress = new SharedRateLimiter(store, options.AddressLimit, "address", wall);
        }
        budget = new ByteBudget(options.MaxBytesInFlight);
        bodies = new BodyPool(options.MaxBytesInFlight);
        connections = new ConnectionGate(options.MaxConnections, Math.Min(options.MaxConnections, options.MaxConnectionsPerAddress), options.Log);
        keepAlive = "timeout=" + AnnouncedKeepAliveSeconds(options.IdleTimeout).ToString(System.Globalization.CultureInfo.InvariantCulture);
        wrongKey = new string(options.NetworkKey.Select(c => c == '~' ? '!' : (char)(c + 1)).ToArray());
        foreach (var f in options.Faults ?? [])
            Faults.Set(f.Route, f.Kind, Math.Max(1, f.Times), TimeSpan.FromMilliseconds(f.DelayMs));
    }

    /// <summary>Opens the database named by <paramref name="database"/>: PostgreSQL for a connection string with a host, else a SQLite file.</summary>
    public static async Task<IServerStore> OpenStore(string database)
    {
        if (IsPostgres(database)) return await PostgresStore.OpenAsync(database);
        string path = database.StartsWith("Data Source=", StringComparison.OrdinalIgnoreCase) ? database["Data Source=".Length..].Trim() : database;
        return await SqliteStore.OpenAsync(path);
    }

    public static bool IsPostgres(string database) =>
        database.Contains("Host=", StringComparison.OrdinalIgnoreCase) || database.Contains("Server=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Opens the storage and starts listening. A database that cannot be used is a <see cref="StoreException"/>.</summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options, IServerStore? store = null)
    {
        if (!WireCipher.IsValidKey(options.NetworkKey)) throw new ArgumentException("the network key must have 32 characters");
        if (!WireCipher.IsValidIv(options.CipherIv)) throw new ArgumentException("the cipher IV must have 16 characters");
        if (!options.CheckProofs && !IPAddress.IsLoopback(options.ListenAddress))
            throw new ArgumentException("requests without proofs are allowed on the loopback address only");
        if (options.Certificate == null && !IPAddress.IsLoopback(options.ListenAddress))
            throw new ArgumentException($"listening on {options.ListenAddress} needs a certificate: plain http is served on the loopback address only");
        if (options.Certificate is { HasPrivateKey: false })
            throw new ArgumentException("the certificate has no private key");
        string? temp = null;
        if (store == null)
        {
            string database = options.Database ?? Path.Combine(temp = Directory.CreateTempSubdirectory("tilevale-server-").FullName, "server.db");
            store = await OpenStore(database);
        }
        var server = new GameServer(options, store, temp);
        try
        {
            foreach (var m in options.Mail ?? [])
                await store.AddMail(new MailRow(m.Id, SqlStore.RewardsJson(m.Reward.Select(r => (r.type, r.count))), m.Title, m.Desc, m.PlayerIds));
            await server.StartHostAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        server.Say($"game server on {server.BaseUrl}, {store.Engine} storage at schema version {store.SchemaVersion}");
        if (!options.CheckProofs) server.Say("game server: WARNING requests are taken without their players' proofs (load measurement only)");
        return server;
    }

    private async Task StartHostAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // What a connection's socket may read ahead of its request's reader (1 MB by default): a body is read into a
        // buffer of its own, so more here only holds a crowd's bodies twice, in pinned blocks kept for good.
        builder.WebHost.UseSockets(sockets => sockets.MaxReadBufferSize = RequestReadAhead);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.ListenAddress, options.Port, listen =>
            {
                // Before the TLS handshake: a connection past the caps costs no more than its accept.
                listen.Use(next => async connection =>
                {
                    if (connections.Admit(connection) is not { } held) return;
                    try
                    {
                        await next(connection);
                    }
                    finally
                    {
                        connections.Leave(held);
                    }
                });
                if (options.Certificate is { } certificate) listen.UseHttps(certificate);
            });
            // Bodies are bounded where they are read (a message at its route's cap, a refused one where it is
            // drained). Kestrel's own bound, the backstop for a body no one reads, counts a chunked body's framing
            // as its bytes: set past the cap by room for that, it never refuses a body the cap lets in.
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes + ChunkFramingRoom;
            // The same bound past the socket (it holds a request's headers).
            k.Limits.MaxRequestBufferSize = RequestReadAhead;
            // Connections are bounded in number (by the gate, all together and per address) and in how long they
            // may sit idle or trickle, so no flood of silent or slow sockets can exhaust the process (the embedded
            // one would take the game with it).
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.KeepAliveTimeout = options.IdleTimeout;
            k.Limits.RequestHeadersTimeout = options.IdleTimeout;
            // A rate's grace must be longer than Kestrel's one-second heartbeat.
            var grace = options.IdleTimeout > TimeSpan.FromSeconds(2) ? options.IdleTimeout : TimeSpan.FromSeconds(2);
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(MinBytesPerSecond, grace);
            k.Limits.MinResponseDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(MinBytesPerSecond, grace);
        });
        app = builder.Build();
        app.Run(HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        trimming = TrimWhenIdle(stopTrimming.Token);
    }

    // After a burst of large bodies, once nothing is in flight, the heap is compacted and its free memory given
    // back to the system: without this the process keeps the burst's peak for good.
    private async Task TrimWhenIdle(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                if (!budget.ShouldTrim(TrimAfterBytes)) continue;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Say("game server: idle after a burst of requests, memory given back");
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static string UrlHost(IPAddress address) =>
        address.Equals(IPAddress.Any) || address.Equals(IPAddress.Loopback) ? "127.0.0.1"
        : address.Equals(IPAddress.IPv6Any) || address.Equals(IPAddress.IPv6Loopback) ? "[::1]"
        : address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + address + "]"
        : address.ToString();

    /// <summary>Stops when the host is asked to stop (SIGTERM, Ctrl+C).</summary>
    public CancellationToken Stopping => app?.Lifetime.ApplicationStopping ?? CancellationToken.None;

    private void Say(string line) => options.Log?.Invoke(line);

    /// <summary>
    /// How long a client may keep an idle connection for its next request: half the server's idle time, so that
    /// no request is sent on a connection the server is closing (a request lost so is never answered, and a
    /// client that keeps idle connections longer, like the game's own, would meet it at every pause of the
    /// idle time's length). Told in the reply's "Keep-Alive" header, which HTTP/1.1 clients honour.
    /// </summary>
    internal static int AnnouncedKeepAliveSeconds(TimeSpan idle) => (int)Math.Max(1, Math.Floor(idle.TotalSeconds / 2));

    private async Task HandleAsync(HttpContext ctx)
    {
        // A connection with a request in flight is not closed to make room for another.
        using var busy = connections.Begin(ctx.Connection.Id);
        // Connection headers belong to HTTP/1.x only (HTTP/2 keeps its connections by its own rules).
        if (HttpProtocol.IsHttp11(ctx.Request.Protocol) || HttpProtocol.IsHttp10(ctx.Request.Protocol))
            ctx.Response.Headers["Keep-Alive"] = keepAlive;
        string route = ctx.Request.Path.Value is { Length: > 0 } p ? p[1..] : "";
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            if (options.FilesRoot != null && (HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method))
                && FindFile(route) is { } file)
            {
                await ServeFile(ctx, route, file, Faults.Take(route));
                return;
            }
            await Answer(ctx, 404, "not found", route);
            return;
        }

        // An unknown route is refused without keeping anything of its body (read past and dropped, up to the cap).
        if (!rules.TryGet(route, out var handler))
        {
            await Drain(ctx);
            await Refuse(ctx, 404, route, "unknown route");
            return;
        }

        string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
        if (await TakeAddress(address) is double addressWait)
        {
            await Drain(ctx);
            await TooMany(ctx, route, addressWait, "address");
            return;
        }

        // The body's share of the bytes in flight is taken before it is read: its declared length, else its cap.
        long cap = BodyCap(route);
        long share = Math.Min(ctx.Request.ContentLength ?? cap, cap);
        if (!budget.TryTake(share))
        {
            // Read past in small pieces and dropped: it costs the time of the read, not the memory of the body.
            await Drain(ctx);
            ctx.Response.Headers.RetryAfter = "1";
            Say($"game server: /{Shorten(route)} refused (503): {budget.Limit} request bytes in flight already (retry after 1 s)");
            await Answer(ctx, 503, "server busy", route);
            return;
        }
        try
        {
            await HandleMessage(ctx, route, handler, address, cap);
        }
        finally
        {
            budget.Give(share);
            if (share >= LargeBody) AfterLargeBody(share);
        }
    }

    /// <summary>A body from which on its message's tree holds large objects (its long strings, and the store's
    /// copies of them).</summary>
    private const long LargeBody = 256 * 1024;

    private long largeSinceCollection;

    // The large objects a large body leaves behind wait for a full collection, which the runtime starts only once
    // many of them have added up: a burst of large bodies would hold several times the process's idle memory in
    // them. Once a budget's worth of large bodies is answered, a full, compacting collection is made (short: the
    // heap then holds little but a few large objects), so the burst's garbage is freed as the burst goes.
    private void AfterLargeBody(long bytes)
    {
        if (Interlocked.Add(ref largeSinceCollection, bytes) < budget.Limit) return;
        Interlocked.Exchange(ref largeSinceCollection, 0);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    // One message, in four steps: read, prove, the route's rules, the reply. A step that answered the request
    // itself (a refusal, a storage failure, a client gone) ends it.
    private async Task HandleMessage(HttpContext ctx, string route, GameRules.Handler handler, string address, long cap)
    {
        using var message = await ReadMessage(ctx, route, cap);
        if (message == null) return;
        var (json, request) = (message.Text, message.Request);
        long now = options.Clock().ToUnixTimeMilliseconds();
        if (await Prove(ctx, route, json, request) is not var (caller, pending)) return;
        // Before the request is seen (a test waits for that to send the next one): what a held reply waits for.
        long repliesBefore = repliesOut.GetValueOrDefault(route);
        // Registration is left out: it says nothing but an id, and its answer is a secret.
        if (route != WireRoutes.Register) Requests.Add(route, request, message.Length);
        // Proven, the message is its tree: its body's buffer goes back now, for the next body to be read into while
        // this one's rules wait for the store. The registration alone reads its text again (its own signature).
        if (route != WireRoutes.Register)
        {
            message.Dispose();
            json = ReadOnlyMemory<byte>.Empty;
        }

        try { await Faults.Held(route).WaitAsync(ctx.RequestAborted); }
        catch (OperationCanceledException) { return; }
        var fault = Faults.Take(route);
        // A reply held back waits for the next reply of the route: the slot is taken now, before either is made.
        var holdUntil = fault?.Kind == FaultKind.OutOfOrder
            ? heldReplies.GetOrAdd(route, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously))
            : null;
        if (fault?.Kind == FaultKind.Delay)
        {
            try { await Task.Delay(fault.Delay, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }

        if (await RunRules(ctx, route, handler, json, request, now, caller, address, pending) is not { } ran) return;
        await Reply(ctx, route, ran.Result, fault, holdUntil, repliesBefore);
    }

    /// <summary>The deciphered message and its object; null when the request was answered (refused, or the client left).</summary>
    private async Task<RequestMessage?> ReadMessage(HttpContext ctx, string route, long cap)
    {
        try
        {
            return await RequestBody.ReadMessage(ctx.Request, cap, options.NetworkKey, options.CipherIv, bodies, ctx.RequestAborted);
        }
        catch (BadRequestException e)
        {
            await Refuse(ctx, 400, route, e.Message);
            return null;
        }
        catch (Exception e) when (e is Microsoft.AspNetCore.Http.BadHttpRequestException or IOException)
        {
            await Refuse(ctx, 400, route, "the body could not be read (" + e.GetType().Name + ")");
            return null;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>
    /// The caller its proof shows (the message's own caller member when proofs are off; "" on the open routes) and
    /// the nonce the rules record themselves; null when the request was answered: an unproven request, a caller over
    /// its rate limit, or a message naming another player than its proof.
    /// </summary>
    private async Task<(string caller, PendingNonce? pending)?> Prove(HttpContext ctx, string route, ReadOnlyMemory<byte> json, JsonObject request)
    {
        if (!options.CheckProofs) return (WireJson.StringOf(request, WireRoutes.CallerMember(route)) ?? "", null);
        if (WireRoutes.IsOpen(route)) return ("", null);
        long proofNow = options.ProofClock().ToUnixTimeMilliseconds();
        var (playerId, refusal, deferred) = await CheckProof(ctx, route, json, proofNow, rules.RecordsNonce(route) && !Store.KeepsNoncesInProcess);
        if (playerId == null)
        {
            if (refusal != null) await Refuse(ctx, refusal.Status, route, refusal.Reason, refusal.Reply);
            return null;
        }
        if (await TakePlayer(playerId) is double playerWait)
        {
            if (await RecordNonce(ctx, route, deferred, proofNow)) await TooMany(ctx, route, playerWait, "player");
            return null;
        }
        // A message naming another player than its proof changes nothing.
        if (WireJson.StringOf(request, WireRoutes.CallerMember(route)) is { } named && named != playerId)
        {
            if (await RecordNonce(ctx, route, deferred, proofNow))
                await Refuse(ctx, 403, route, WireRoutes.CallerMember(route) + " is not the caller", WireAuth.Refused);
            return null;
        }
        return (playerId, deferred);
    }

    // The result of a route's rules (a box, since a result may be JSON null).
    private sealed record Ran(JsonNode? Result);

    /// <summary>Runs the route's rules; null when they refused the request or failed, which is answered here (each
    /// refusal with its status and plain reply, a storage failure with 503, any other failure with 500).</summary>
    private async Task<Ran?> RunRules(HttpContext ctx, string route, GameRules.Handler handler, ReadOnlyMemory<byte> json, JsonObject request, long now,
        string caller, string address, PendingNonce? pending)
    {
        try
        {
            long proofNow = options.ProofClock().ToUnixTimeMilliseconds();
            long.TryParse(ctx.Request.Headers[WireAuth.TimeHeader].ToString(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out long proofTime);
            var result = await handler(new RequestContext
            {
                Route = route, Request = request, Now = now, PlayerId = caller, Address = address, Nonce = pending,
                Headers = ctx.Request.Headers, Message = json, ProofNow = proofNow, ProofTime = options.CheckProofs ? proofTime : proofNow,
            });
            if (pending is { Recorded: false } && !await proofs.Record(pending, now)) throw new NonceUsedException();
            return new Ran(result);
        }
        catch (NonceUsedException)
        {
            await Refuse(ctx, PlayerProofs.Replayed.Status, route, PlayerProofs.Replayed.Reason, PlayerProofs.Replayed.Reply);
        }
        catch (BadRequestException e)
        {
            await Refuse(ctx, 400, route, e.Message, e.Reply);
        }
        catch (RefusedException e)
        {
            await Refuse(ctx, 403, route, e.Message, e.Reply ?? WireAuth.Refused);
        }
        catch (TooManyException e)
        {
            await TooMany(ctx, route, e.Wait, e.Message);
        }
        catch (UnprovenException e)
        {
            await Refuse(ctx, 401, route, e.Message, WireAuth.BadProof);
        }
        catch (ConflictException e)
        {
            await Refuse(ctx, 409, route, e.Message, e.Reply);
        }
        catch (Exception e) when (e is StoreException or DbException or TimeoutException)
        {
            Say($"game server: /{Shorten(route)} storage failed: {e.GetType().Name}: {e.Message}");
            await Answer(ctx, 503, "storage unavailable", route);
        }
        catch (Exception e)
        {
            Say($"game server: /{Shorten(route)} failed: {e}");
            await Answer(ctx, 500, "server error", route);
        }
        return null;
    }

    /// <summary>The enciphered reply {"result": ...}, shaped, damaged, delayed or held back as the route's fault says.</summary>
    private async Task Reply(HttpContext ctx, string route, JsonNode? result, RouteFault? fault, TaskCompletionSource? holdUntil, long repliesBefore)
    {
        var reply = fault?.Kind switch
        {
            FaultKind.MissingResult => new JsonObject(),
            FaultKind.NullResult => new JsonObject { ["result"] = null },
            _ => new JsonObject { ["result"] = result },
        };
        if (fault?.Kind == FaultKind.ExtraMembers) AddUnknownMembers(reply["result"]);
        if (fault?.Kind == FaultKind.MissingMembers) DropMembers(reply["result"]);
        string text = WireJson.Write(reply);
        string cipher = fault?.Kind switch
        {
            FaultKind.NotBase64 => "this reply is not Base64!",
            FaultKind.WrongKey => WireCipher.Encrypt(text, wrongKey, options.CipherIv),
            _ => WireCipher.Encrypt(text, options.NetworkKey, options.CipherIv),
        };
        if (holdUntil != null)
        {
            // Held until the next reply of the route has gone out, so the two arrive the other way round. That
            // reply may have gone before this one took its slot (a busy machine can stop this request anywhere):
            // then it goes at once.
            try
            {
                if (repliesOut.GetValueOrDefault(route) == repliesBefore)
                    await Task.WhenAny(holdUntil.Task, Task.Delay(fault!.Delay, ctx.RequestAborted));
                // A little after the other reply, so the client has surely read that one first.
                await Task.Delay(100, ctx.RequestAborted);
            }
            catch (OperationCanceledException) { return; }
        }
        await Answer(ctx, fault?.Kind == FaultKind.Http500 ? 500 : 200, cipher, route);
        if (fault?.Kind != FaultKind.OutOfOrder)
        {
            repliesOut.AddOrUpdate(route, 1, (_, n) => n + 1);
            if (heldReplies.TryRemove(route, out var held)) held.TrySetResult();
        }
    }

    /// <summary>The request bytes in flight now: the shares the bodies being read hold of the budget.</summary>
    internal long BytesInFlight => budget.InFlight;

    /// <summary>The largest body of a route: the cloud save may use the whole request cap, every other route far less.</summary>
    internal long BodyCap(string route) => Math.Min(options.MaxRequestBytes, route switch
    {
        "Sync/save" => long.MaxValue,
        "Save" => 512 * 1024,
        _ => 64 * 1024,
    });

    private async Task Drain(HttpContext ctx)
    {
        if (ctx.Request.ContentLength is long declared && declared > options.MaxRequestBytes) return;
        byte[] chunk = bodies.Rent(BodyPool.Smallest);
        long total = 0;
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
                if ((total += n) > options.MaxRequestBytes) return;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            // The connection is closed with the reply.
        }
        finally
        {
            bodies.Return(chunk, chunk.Length);
        }
    }

    private async Task<double?> TakeAddress(string address)
    {
        if (sharedAddress == null) return perAddress.Take(address);
        try
        {
            return await sharedAddress.Take(address);
        }
        catch (Exception e) when (e is StoreException or DbException or TimeoutException)
        {
            return perAddress.Take(address); // the database is busy: this process's own buckets still hold
        }
    }

    private async Task<double?> TakePlayer(string player)
    {
        if (sharedPlayer == null) return perPlayer.Take(player);
        try
        {
            return await sharedPlayer.Take(player);
        }
        catch (Exception e) when (e is StoreException or DbException or TimeoutException)
        {
            return perPlayer.Take(player);
        }
    }

    private async Task Refuse(HttpContext ctx, int status, string route, string reason, string? reply = null)
    {
        Say($"game server: /{Shorten(route)} refused ({status}): {reason}");
        // A connection with a body left unread is not kept for another request.
        if (status == 400 && ctx.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true) ctx.Response.Headers.Connection = "close";
        // A refused message is told what is wrong with it (the reason names a member or a bound, never a value).
        await Answer(ctx, status, reply ?? (status == 404 ? "unknown route" : status == 400 ? "bad request: " + reason : "bad request"), route);
    }

    private async Task TooMany(HttpContext ctx, string route, double wait, string by)
    {
        int seconds = (int)Math.Ceiling(Math.Max(wait, 0.001));
        ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Refuse(ctx, 429, route, $"rate limit of the {by} (retry after {seconds} s)", WireAuth.TooManyRequests);
    }

    private async Task<(string? playerId, ProofRefusal? refusal, PendingNonce? deferred)> CheckProof(HttpContext ctx, string route, ReadOnlyMemory<byte> json, long now,
        bool deferNonce)
    {
        try
        {
            return await proofs.Check(ctx.Request.Headers, route, json, now, deferNonce);
        }
        catch (Exception e) when (e is StoreException or DbException or TimeoutException)
        {
            Say($"game server: /{Shorten(route)} storage failed: {e.GetType().Name}: {e.Message}");
            await Answer(ctx, 503, "storage unavailable", route);
            return (null, null, null);
        }
    }

    // A deferred nonce of a request refused before its rules ran: recorded, so a replay is refused as such.
    // False when the request was answered here (a replay, or the storage failed).
    private async Task<bool> RecordNonce(HttpContext ctx, string route, PendingNonce? deferred, long now)
    {
        try
        {
            if (await proofs.Record(deferred, now)) return true;
            await Refuse(ctx, PlayerProofs.Replayed.Status, route, PlayerProofs.Replayed.Reason, PlayerProofs.Replayed.Reply);
            return false;
        }
        catch (Exception e) when (e is StoreException or DbException or TimeoutException)
        {
            Say($"game server: /{Shorten(route)} storage failed: {e.GetType().Name}: {e.Message}");
            await Answer(ctx, 503, "storage unavailable", route);
            return false;
        }
    }

    /// <summary>A route as it is logged: at most 80 characters, control characters, back-slashes and anything
    /// outside printable ASCII escaped (\n, \u2028), so a route can never start a line of its own.</summary>
    internal static string Shorten(string route)
    {
        var b = new StringBuilder(Math.Min(route.Length, 80) + 8);
        foreach (char ch in route)
        {
            if (b.Length >= 77)
            {
                b.Append("...");
                break;
            }
            if (ch == '\\') b.Append(@"\\");
            else if (ch == '\n') b.Append(@"\n");
            else if (ch == '\r') b.Append(@"\r");
            else if (ch is >= ' ' and <= '~') b.Append(ch);
            else b.Append(@"\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    /// <summary>Serves one file, misbehaving as the route's fault says (a delay, status 500, or a damaged body).</summary>
    private async Task ServeFile(HttpContext ctx, string route, string file, RouteFault? fault)
    {
        if (fault?.Kind == FaultKind.Delay)
        {
            try { await Task.Delay(fault.Delay, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        if (fault?.Kind == FaultKind.Http500)
        {
            await Answer(ctx, 500, "server error", route);
            return;
        }
        if (options.LogRequests) Say($"{ctx.Request.Method} /{Shorten(route)} -> 200");
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = new FileInfo(file).Length;
        if (!HttpMethods.IsGet(ctx.Request.Method)) return;
        if (fault?.Kind is not (FaultKind.Stall or FaultKind.Truncated or FaultKind.Garbled))
        {
            await ctx.Response.SendFileAsync(file, ctx.RequestAborted);
            return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted);
        int half = bytes.Length / 2;
        try
        {
            switch (fault.Kind)
            {
                case FaultKind.Garbled:
                    for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] ^ 0x5A);
                    await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
                    break;
                case FaultKind.Truncated:
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, half), ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    ctx.Abort();
                    break;
                case FaultKind.Stall:
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, half), ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(fault.Delay, ctx.RequestAborted);
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory(half), ctx.RequestAborted);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            // The client gave up (a stalled file is aborted by the game's time-out).
        }
    }

    private async Task Answer(HttpContext ctx, int status, string body, string route)
    {
        if (options.LogRequests) Say($"{ctx.Request.Method} /{Shorten(route)} -> {status}");
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        try
        {
            await ctx.Response.WriteAsync(body, Utf8, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client is gone.
        }
    }

    /// <summary>
    /// The file a GET path names under the files folder, or null: every segment must be a plain name (no
    /// "", ".", "..", back-slash or NUL), no segment may be a symbolic link, and the last must be a file.
    /// </summary>
    internal string? FindFile(string path)
    {
        if (options.FilesRoot == null || path.Length == 0 || path.EndsWith('/')) return null;
        string root = Path.GetFullPath(options.FilesRoot);
        string current = root;
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.IndexOfAny(['\\', '\0']) >= 0) return null;
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists || info.LinkTarget != null) return null;
        }
        if (!File.Exists(current) || !Path.GetFullPath(current).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return current;
    }

    private static void AddUnknownMembers(JsonNode? token)
    {
        if (token is JsonObject o)
        {
            foreach (var (_, value) in o.ToList()) AddUnknownMembers(value);
            o["unknownMember"] = new JsonObject { ["deep"] = 1 };
        }
        else if (token is JsonArray a)
            foreach (var item in a) AddUnknownMembers(item);
    }

    private static void DropMembers(JsonNode? token)
    {
        if (token is JsonObject o) o.Clear();
        else if (token is JsonArray a)
            foreach (var item in a) DropMembers(item);
    }

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }
        await stopTrimming.CancelAsync();
        await trimming;
        stopTrimming.Dispose();
        foreach (var held in heldReplies.Values) held.TrySetResult();
        await Store.DisposeAsync();
        if (tempFolder != null)
        {
            try { Directory.Delete(tempFolder, true); }
            catch (IOException) { }
        }
    }
}
