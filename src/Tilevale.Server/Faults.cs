using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tilevale.Server;

/// <summary>Ways a route can be made to misbehave for a test.</summary>
public enum FaultKind
{
    /// <summary>Status 500; the body is still a valid enciphered reply.</summary>
    Http500,
    /// <summary>Waits <see cref="RouteFault.Delay"/> before answering normally.</summary>
    Delay,
    /// <summary>A reply body that is not Base64.</summary>
    NotBase64,
    /// <summary>A reply enciphered under another key.</summary>
    WrongKey,
    /// <summary>A reply message without "result".</summary>
    MissingResult,
    /// <summary>A reply message {"result":null}.</summary>
    NullResult,
    /// <summary>Adds the member "unknownMember" to every object of the result.</summary>
    ExtraMembers,
    /// <summary>Drops the members of the result's objects (every member of a record, nothing of an array itself).</summary>
    MissingMembers,
    /// <summary>The reply is held back until the next request of the route has been answered (or
    /// <see cref="RouteFault.Delay"/> has passed), so two replies arrive in the other order.</summary>
    OutOfOrder,
    /// <summary>A served file: the first half of its bytes, then nothing for <see cref="RouteFault.Delay"/>, then the rest.</summary>
    Stall,
    /// <summary>A served file: its full length declared, half of it sent, then the connection is cut.</summary>
    Truncated,
    /// <summary>A served file: its full length, every byte changed.</summary>
    Garbled,
}

public sealed record RouteFault(FaultKind Kind, TimeSpan Delay);

/// <summary>Faults per route, each for the next N requests of that route (or for all of them).</summary>
public sealed class FaultInjector
{
    private readonly object gate = new();
    private readonly Dictionary<string, (RouteFault fault, int left)> byRoute = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="times"/> requests of the route get the fault; later ones are answered normally.</summary>
    public void Set(string route, FaultKind kind, int times = int.MaxValue, TimeSpan? delay = null)
    {
        if (times <= 0) throw new ArgumentOutOfRangeException(nameof(times));
        lock (gate) byRoute[route] = (new RouteFault(kind, delay ?? TimeSpan.FromSeconds(30)), times);
    }

    public void Clear(string route)
    {
        lock (gate) byRoute.Remove(route);
    }

    public void ClearAll()
    {
        lock (gate) byRoute.Clear();
    }

    private readonly Dictionary<string, TaskCompletionSource> holds = new(StringComparer.Ordinal);

    /// <summary>
    /// Requests of the route wait, before they are handled, until the returned hold is disposed: what a client
    /// does while its request is out can be looked at before any answer can reach it.
    /// </summary>
    public IDisposable Hold(string route)
    {
        var released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (holds.ContainsKey(route)) throw new InvalidOperationException(route + " is held already");
            holds[route] = released;
        }
        return new Release(() =>
        {
            lock (gate) holds.Remove(route);
            released.TrySetResult();
        });
    }

    /// <summary>Completes once the route is not held (at once when it is not).</summary>
    internal Task Held(string route)
    {
        lock (gate) return holds.TryGetValue(route, out var released) ? released.Task : Task.CompletedTask;
    }

    private sealed class Release(Action release) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) release();
        }
    }

    internal RouteFault? Take(string route)
    {
        lock (gate)
        {
            if (!byRoute.TryGetValue(route, out var entry)) return null;
            if (entry.left == int.MaxValue) return entry.fault;
            if (entry.left <= 1) byRoute.Remove(route);
            else byRoute[route] = (entry.fault, entry.left - 1);
            return entry.fault;
        }
    }
}

/// <summary>One request as the server deciphered it: the route, the start of the message (at most
/// <see cref="RequestLog.SummaryLength"/> characters; longer messages end in "...") and the message length.</summary>
public sealed record LoggedRequest(string Route, string Json, int Length);

/// <summary>
/// Short summaries of the deciphered requests of known routes, newest last: a ring of the last
/// <see cref="Capacity"/>, each at most <see cref="SummaryLength"/> characters, so memory stays bounded
/// whatever the traffic. Save payloads are never kept whole.
/// </summary>
public sealed class RequestLog
{
    public const int DefaultCapacity = 4096;
    public const int SummaryLength = 512;

    private readonly object gate = new();
    private readonly Queue<LoggedRequest> entries = new();

    public RequestLog(int capacity = DefaultCapacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
    }

    public int Capacity { get; }

    public void Add(string route, string json) => Keep(new LoggedRequest(route, Shortened(json), json.Length));

    /// <summary>Keeps a parsed message: its start as compact JSON with <see cref="SecretMembers"/> blanked, written
    /// only as far as the summary reaches, so a large message is never copied.</summary>
    public void Add(string route, JsonNode message, int length)
    {
        var text = new SummaryBytes(SummaryLength * 4 + 4);
        // Written without the writer's checks of its structure: a summary stops where it is full, mid-member or not.
        using (var writer = new Utf8JsonWriter(text, WireJson.WriterOptions with { SkipValidation = true })) WriteBlanked(writer, message, false, text.Limit);
        Keep(new LoggedRequest(route, Shortened(Encoding.UTF8.GetString(text.Kept)), length));
    }

    private static string Shortened(string json) => json.Length <= SummaryLength ? json : json[..(SummaryLength - 3)] + "...";

    private void Keep(LoggedRequest entry)
    {
        lock (gate)
        {
            if (entries.Count == Capacity) entries.Dequeue();
            entries.Enqueue(entry);
        }
    }

    // Bytes that keep only their first ones and drop the rest as they come.
    private sealed class SummaryBytes(int limit) : IBufferWriter<byte>
    {
        private readonly byte[] kept = new byte[limit];
        private byte[] scratch = new byte[256];
        private int length;
        private bool inScratch;

        public int Limit => limit;

        public ReadOnlySpan<byte> Kept => kept.AsSpan(0, length);

        public void Advance(int count)
        {
            if (!inScratch)
            {
                length += count;
                return;
            }
            int n = Math.Min(limit - length, count);
            scratch.AsSpan(0, n).CopyTo(kept.AsSpan(length));
            length += n;
        }

        public Memory<byte> GetMemory(int sizeHint = 0) => Take(sizeHint);

        public Span<byte> GetSpan(int sizeHint = 0) => Take(sizeHint).Span;

        private Memory<byte> Take(int sizeHint)
        {
            int want = Math.Max(sizeHint, 1);
            if (limit - length >= Math.Max(want, 256))
            {
                inScratch = false;
                return kept.AsMemory(length);
            }
            inScratch = true;
            if (scratch.Length < want) scratch = new byte[Math.Max(want, scratch.Length * 2)];
            return scratch;
        }
    }

    // Compact JSON with the value of every secret member, at any depth, written as "<hidden>" (an object or array
    // under such a member is written as it is); written no further than about <paramref name="upTo"/> bytes, and a
    // long string only as far as a summary can reach into it.
    private static void WriteBlanked(Utf8JsonWriter w, JsonNode? node, bool secret, int upTo = int.MaxValue)
    {
        if (w.BytesCommitted + w.BytesPending > upTo) return;
        switch (node)
        {
            case JsonObject o:
                w.WriteStartObject();
                foreach (var (name, value) in o)
                {
                    if (w.BytesCommitted + w.BytesPending > upTo) break;
                    w.WritePropertyName(name);
                    WriteBlanked(w, value, SecretMembers.Contains(name), upTo);
                }
                w.WriteEndObject();
                break;
            case JsonArray a:
                w.WriteStartArray();
                foreach (var item in a) WriteBlanked(w, item, false, upTo);
                w.WriteEndArray();
                break;
            case JsonValue v when !secret && upTo < int.MaxValue && v.GetValueKind() == JsonValueKind.String:
                string s = v.GetValue<string>();
                if (s.Length > SummaryLength)
                {
                    int cut = char.IsHighSurrogate(s[SummaryLength]) ? SummaryLength : SummaryLength + 1;
                    s = s[..cut];
                }
                w.WriteStringValue(s);
                break;
            case null when secret:
            case JsonValue when secret:
                w.WriteStringValue("<hidden>");
                break;
            case null:
                w.WriteNullValue();
                break;
            default:
                node.WriteTo(w);
                break;
        }
    }

    /// <summary>Members whose values the log never keeps: secrets and sign-in keys.</summary>
    public static readonly IReadOnlySet<string> SecretMembers = new HashSet<string>(StringComparer.Ordinal) { "secret", "socialKey" };

    /// <summary>The message with the values of <see cref="SecretMembers"/> blanked (any depth); text that is not JSON as it is.</summary>
    public static string WithoutSecrets(string json)
    {
        if (!SecretMembers.Any(m => json.Contains(m, StringComparison.Ordinal))) return json;
        JsonNode? token;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), WireJson.LenientReader(64));
            using (var doc = JsonDocument.ParseValue(ref reader)) token = WireJson.FromElement(doc.RootElement);
            if (reader.Read()) throw new JsonException("content after the value");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "(" + json.Length + " chars)";
        }
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WireJson.WriterOptions)) WriteBlanked(writer, token, false);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public IReadOnlyList<LoggedRequest> All()
    {
        lock (gate) return entries.ToArray();
    }

    public IReadOnlyList<LoggedRequest> ForRoute(string route)
    {
        lock (gate) return entries.Where(e => e.Route == route).ToArray();
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
