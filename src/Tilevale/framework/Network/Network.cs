using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tilevale.Framework;

/// <summary>Tuning of the transport. Tests shorten the length of one time-out second so no test waits out a real time-out.</summary>
public sealed class NetworkOptions
{
    /// <summary>How long one second of a call's time-out lasts; one real second in the game.</summary>
    public TimeSpan SecondLength { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Largest reply body accepted; a longer reply fails like a transport error.</summary>
    public long MaxReplyBytes { get; init; } = 16L * 1024 * 1024;

    public static NetworkOptions Default { get; } = new();
}

/// <summary>The failure every transport problem is reported as; the log line before it carries the detail.</summary>
public sealed class NetworkException : Exception
{
    public const string PostJsonError = "Network PostJson Error";

    public NetworkException(string message = PostJsonError) : base(message) { }

    public NetworkException(int status, string reply) : base(PostJsonError)
    {
        Status = status;
        Reply = reply;
    }

    /// <summary>The HTTP status of a refusal; 0 for a failure of the transport.</summary>
    public int Status { get; }

    /// <summary>True when the call ran out of its time-out.</summary>
    public bool TimedOut { get; init; }

    /// <summary>The server's plain reply to a refusal (short; "" when none).</summary>
    public string Reply { get; } = "";
}

/// <summary>
/// Enciphered JSON client of one server: each call is one POST of {"content": cipher text of the message}
/// to the server address plus "/" plus the route; the reply body is the bare cipher text of the reply message.
/// Certificates go through the platform's normal validation; plain http is refused unless the host is a
/// loopback address. Bodies are logged only when verbose (debug) logging is on, with save payloads and
/// account ids blanked out.
/// </summary>
public class Network
{
    public const string ContentType = "application/json;charset=utf-8";

    private static readonly UTF8Encoding Utf8 = new(false);

    // One client for the whole process: connections are pooled and no handler of ours touches certificates.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly string key;
    private readonly string serverUrl;
    private readonly NetworkOptions options;

    public Network(string key, string serverUrl, NetworkOptions? options = null)
    {
        this.key = key;
        this.serverUrl = serverUrl;
        this.options = options ?? NetworkOptions.Default;
    }

    public string GetServerUrl() => serverUrl;

    public Task<string> Send(string route, JsonObject o, int timeout) => Send(route, JsonUtil.Text(o), timeout);

    public Task<string> Send(string route, string msg, int timeout) => Send(route, msg, timeout, null);

    /// <summary>Sends one message with extra request headers (a player's proof).</summary>
    public async Task<string> Send(string route, string msg, int timeout, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        string url = serverUrl + "/" + route;
        if (Log.VerboseEnabled)
            Log.Verbose($"<color=blue>Network send {route} {NetworkLogText.Redact(msg)}</color>");
        string content = SecurityUtil.Encrypt(msg, key);
        string postData = JsonUtil.Text(new JsonObject { ["content"] = content });
        string reply = await PostJson(url, postData, timeout, headers);
        if (Log.VerboseEnabled)
            Log.Verbose($"<color=blue>Network response cryptedRes {route} ({reply.Length} chars)</color>");
        string message = SecurityUtil.Decrypt(reply, key);
        if (Log.VerboseEnabled)
            Log.Verbose($"<color=blue>Network response {route} {NetworkLogText.Redact(message)}</color>");
        return message;
    }

    public async Task<string> PostJson(string uri, string postData, int timeout, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        string error;
        if (!IsAllowedAddress(uri, out error))
        {
            Log.Error("PostJson Error: " + error);
            throw new NetworkException();
        }

        using var cts = new CancellationTokenSource();
        if (timeout > 0) cts.CancelAfter(options.SecondLength * timeout);
        try
        {
            // The game's own server may still be starting: its calls wait for it within their time-out, and
            // follow it should it have had to take a fresh port.
            uri = await GameServerEnvironment.InProcessReady(uri, cts.Token);
            using var request = new HttpRequestMessage(HttpMethod.Post, uri);
            request.Content = new ByteArrayContent(Utf8.GetBytes(postData));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            foreach (var (name, value) in headers ?? []) request.Headers.TryAddWithoutValidation(name, value);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            int status = (int)response.StatusCode;
            if (status >= 400)
            {
                // A refusal's reply is a short plain text ("unknown player", "refused"); a longer one is not kept.
                string? text = status < 500 ? await ReadCapped(response.Content, cts.Token, 64) : null;
                Log.Error("PostJson Error: HTTP " + status + (string.IsNullOrEmpty(text) ? "" : " (" + text + ")"));
                throw new NetworkException(status, text ?? "");
            }
            else
            {
                string? body = await ReadCapped(response.Content, cts.Token);
                if (body != null) return body;
                error = "reply larger than " + options.MaxReplyBytes + " bytes";
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Log.Error("PostJson Error: time-out after " + timeout + " s");
            throw new NetworkException { TimedOut = true };
        }
        catch (HttpRequestException e)
        {
            error = Describe(e);
        }
        catch (IOException e)
        {
            error = "connection lost (" + e.GetType().Name + ")";
        }
        Log.Error("PostJson Error: " + error);
        throw new NetworkException();
    }

    /// <summary>https anywhere; http only to a loopback host (the local server).</summary>
    public static bool IsAllowedAddress(string uri, out string why)
    {
        why = "";
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var u))
        {
            why = "not an absolute address";
            return false;
        }
        if (u.Scheme == Uri.UriSchemeHttps) return true;
        if (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback) return true;
        why = u.Scheme == Uri.UriSchemeHttp
            ? "plain http is allowed for loopback hosts only"
            : "unsupported scheme " + u.Scheme;
        return false;
    }

    // Reads the reply into memory; null when it is longer than the cap.
    private async Task<string?> ReadCapped(HttpContent content, CancellationToken ct, long? limit = null)
    {
        long cap = limit ?? options.MaxReplyBytes;
        if (content.Headers.ContentLength is long declared && declared > cap) return null;
        await using var stream = await content.ReadAsStreamAsync(ct);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return Utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // The exception texts of the HTTP stack name the host; the log line keeps to the kind of failure.
    private static string Describe(HttpRequestException e)
    {
        var text = e.HttpRequestError.ToString();
        for (Exception? inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException se) return text + " (" + se.SocketErrorCode + ")";
            if (inner is System.Security.Authentication.AuthenticationException) return text + " (certificate or TLS failure)";
        }
        return text;
    }
}
