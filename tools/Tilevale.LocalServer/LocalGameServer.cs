using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tilevale.Framework;

namespace Tilevale.LocalServer;

public sealed class LocalServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The 32-character request key (the game's network key).</summary>
    public required string NetworkKey { get; init; }

    /// <summary>The 16-digit cipher IV shared with the game.</summary>
    public required string CipherIv { get; init; }

    /// <summary>State file: read at start when it exists, rewritten after every change. Null keeps state in memory only.</summary>
    public string? StatePath { get; init; }

    /// <summary>Folder served by plain GET (downloads, content bundles). Null serves no files.</summary>
    public string? FilesRoot { get; init; }

    /// <summary>Server time; tests move it.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;

    public long MaxRequestBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>Write one console line per request (route and status, never bodies).</summary>
    public bool LogRequests { get; init; }

    /// <summary>How many deciphered requests <see cref="LocalGameServer.Requests"/> keeps (the newest).</summary>
    public int RequestLogCapacity { get; init; } = RequestLog.DefaultCapacity;
}

/// <summary>
/// The game server on one machine: Kestrel on 127.0.0.1 speaking the game's enciphered protocol on every
/// route (POST), plus plain GET of files. Faults can be injected per route and the deciphered requests are
/// logged (the newest few thousand); a served file's route is its path, so its faults are set the same way.
/// Files are served only as plain names under the files folder: no symbolic link is followed, and a path
/// with a trailing "/" (a folder, or a file taken for one) is 404.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly LocalServerOptions options;
    private readonly object gate = new();
    private readonly GameRoutes routes;
    private readonly string wrongKey;
    private WebApplication? app;

    public ServerState State { get; }
    public FaultInjector Faults { get; } = new();
    public RequestLog Requests { get; }
    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    private LocalGameServer(LocalServerOptions options, ServerState state)
    {
        this.options = options;
        State = state;
        routes = new GameRoutes(state);
        Requests = new RequestLog(options.RequestLogCapacity);
        wrongKey = new string(options.NetworkKey.Select(c => c == '~' ? '!' : (char)(c + 1)).ToArray());
    }

    public IEnumerable<string> Routes => routes.Routes;

    public static async Task<LocalGameServer> StartAsync(LocalServerOptions options)
    {
        if (options.NetworkKey.Length != 32) throw new ArgumentException("the network key must have 32 characters");
        if (options.CipherIv.Length != 16) throw new ArgumentException("the cipher IV must have 16 characters");
        var state = options.StatePath != null ? StateFile.Load(options.StatePath) : new ServerState();
        var server = new LocalGameServer(options, state);
        await server.StartHostAsync();
        return server;
    }

    /// <summary>Changes the state under the server's lock (and writes the state file).</summary>
    public void Change(Action<ServerState> change)
    {
        lock (gate)
        {
            change(State);
            Persist();
        }
    }

    private async Task StartHostAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
        });
        app = builder.Build();
        app.Run(HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    /// <summary>Stops when the host is asked to stop (SIGTERM, Ctrl+C).</summary>
    public CancellationToken Stopping => app?.Lifetime.ApplicationStopping ?? CancellationToken.None;

    /// <summary>Writes the state file now (at a clean stop).</summary>
    public void SaveState()
    {
        lock (gate) Persist();
    }

    private async Task HandleAsync(HttpContext ctx)
    {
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

        string json;
        JObject request;
        try
        {
            using var readerStream = new StreamReader(ctx.Request.Body, Utf8);
            string body = await readerStream.ReadToEndAsync(ctx.RequestAborted);
            var envelope = JObject.Parse(body);
            if (envelope["content"] is not JValue { Type: JTokenType.String } content)
                throw new BadRequestException("the body has no \"content\" text");
            json = SecurityUtil.Decrypt((string)content!, options.NetworkKey, options.CipherIv);
            request = ParseObject(json);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await Answer(ctx, e is Microsoft.AspNetCore.Http.BadHttpRequestException ? 413 : 400, "bad request", route);
            return;
        }
        Requests.Add(route, json);

        var fault = Faults.Take(route);
        if (fault?.Kind == FaultKind.Delay)
        {
            try { await Task.Delay(fault.Delay, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }

        if (!routes.TryGet(route, out var handler, out bool changesState))
        {
            await Answer(ctx, 404, "unknown route", route);
            return;
        }

        JToken? result;
        try
        {
            lock (gate)
            {
                result = handler(request, options.Clock().ToUnixTimeMilliseconds());
                if (changesState) Persist();
            }
        }
        catch (BadRequestException e)
        {
            await Answer(ctx, 400, e.Message, route);
            return;
        }
        catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException or ArgumentException)
        {
            Console.Error.WriteLine($"local game server: /{route} bad request value: {e.GetType().Name} {e.Message}");
            await Answer(ctx, 400, "bad request", route);
            return;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"local game server: /{route} failed: {e}");
            await Answer(ctx, 500, "server error", route);
            return;
        }

        var reply = fault?.Kind switch
        {
            FaultKind.MissingResult => new JObject(),
            FaultKind.NullResult => new JObject { ["result"] = JValue.CreateNull() },
            _ => new JObject { ["result"] = result ?? JValue.CreateNull() },
        };
        if (fault?.Kind == FaultKind.ExtraMembers) AddUnknownMembers(reply["result"]);
        string text = reply.ToString(Formatting.None);
        string body2 = fault?.Kind switch
        {
            FaultKind.NotBase64 => "this reply is not Base64!",
            FaultKind.WrongKey => SecurityUtil.Encrypt(text, wrongKey, options.CipherIv),
            _ => SecurityUtil.Encrypt(text, options.NetworkKey, options.CipherIv),
        };
        await Answer(ctx, fault?.Kind == FaultKind.Http500 ? 500 : 200, body2, route);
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
        if (options.LogRequests) Console.WriteLine($"{ctx.Request.Method} /{route} -> 200");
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
        if (options.LogRequests) Console.WriteLine($"{ctx.Request.Method} /{route} -> {status}");
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(body, Utf8);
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

    private static void AddUnknownMembers(JToken? token)
    {
        if (token is JObject o)
        {
            foreach (var p in o.Properties().ToList()) AddUnknownMembers(p.Value);
            o["unknownMember"] = new JObject { ["deep"] = 1 };
        }
        else if (token is JArray a)
            foreach (var item in a) AddUnknownMembers(item);
    }

    private static JObject ParseObject(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        var o = JObject.Load(reader);
        if (reader.Read()) throw new BadRequestException("content after the message object");
        return o;
    }

    private void Persist()
    {
        if (options.StatePath != null) StateFile.Save(options.StatePath, State);
    }

    public async ValueTask DisposeAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }
}

/// <summary>The state file: JSON, replaced by rename so a crash never leaves half a file.</summary>
public static class StateFile
{
    public static ServerState Load(string path)
    {
        if (!File.Exists(path)) return new ServerState();
        try
        {
            return JsonUtil.FromJson<ServerState>(File.ReadAllText(path)) ?? new ServerState();
        }
        catch (JsonException e)
        {
            // Never overwrite a state file we could not read: the caller stops with this message.
            throw new InvalidDataException($"the state file {path} is not valid: {e.Message}", e);
        }
    }

    public static void Save(string path, ServerState state)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, Utf8NoBom))
        {
            writer.Write(JsonConvert.SerializeObject(state, Formatting.Indented, JsonUtil.Settings));
            writer.Flush();
            stream.Flush(true);
        }
        File.Move(temp, full, overwrite: true);
    }

    private static readonly UTF8Encoding Utf8NoBom = new(false);
}
