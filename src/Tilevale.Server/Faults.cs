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
    public void Add(string route, Newtonsoft.Json.Linq.JToken message, int length)
    {
        var text = new SummaryText(SummaryLength + 1);
        using (var writer = new SecretBlankingWriter(text)) message.WriteTo(writer);
        Keep(new LoggedRequest(route, Shortened(text.ToString()), length));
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

    // Text that keeps only its first characters and drops the rest as it comes.
    private sealed class SummaryText(int limit) : StringWriter
    {
        public override void Write(char value) => Write([value]);

        public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

        public override void Write(string? value) => Write(value.AsSpan());

        public override void Write(ReadOnlySpan<char> buffer)
        {
            var kept = GetStringBuilder();
            int room = limit - kept.Length;
            if (room > 0) kept.Append(buffer[..Math.Min(room, buffer.Length)]);
        }
    }

    // Compact JSON with the value of every secret member, at any depth, written as "<hidden>".
    private sealed class SecretBlankingWriter(TextWriter text) : Newtonsoft.Json.JsonTextWriter(text)
    {
        private bool secret;

        public override void WritePropertyName(string name, bool escape)
        {
            secret = SecretMembers.Contains(name);
            base.WritePropertyName(name, escape);
        }

        public override void WritePropertyName(string name)
        {
            secret = SecretMembers.Contains(name);
            base.WritePropertyName(name);
        }

        public override void WriteStartObject()
        {
            secret = false;
            base.WriteStartObject();
        }

        public override void WriteStartArray()
        {
            secret = false;
            base.WriteStartArray();
        }

        public override void WriteValue(string? value) => base.WriteValue(Hidden() ?? value);
        public override void WriteValue(long value) { if (Hidden() is { } h) base.WriteValue(h); else base.WriteValue(value); }
        public override void WriteValue(double value) { if (Hidden() is { } h) base.WriteValue(h); else base.WriteValue(value); }
        public override void WriteValue(bool value) { if (Hidden() is { } h) base.WriteValue(h); else base.WriteValue(value); }
        public override void WriteNull() { if (Hidden() is { } h) base.WriteValue(h); else base.WriteNull(); }

        private string? Hidden()
        {
            bool was = secret;
            secret = false;
            return was ? "<hidden>" : null;
        }
    }

    /// <summary>Members whose values the log never keeps: secrets and sign-in keys.</summary>
    public static readonly IReadOnlySet<string> SecretMembers = new HashSet<string>(StringComparer.Ordinal) { "secret", "socialKey" };

    /// <summary>The message with the values of <see cref="SecretMembers"/> blanked (any depth); text that is not JSON as it is.</summary>
    public static string WithoutSecrets(string json)
    {
        if (!SecretMembers.Any(m => json.Contains(m, StringComparison.Ordinal))) return json;
        Newtonsoft.Json.Linq.JToken token;
        try
        {
            token = Newtonsoft.Json.Linq.JToken.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return "(" + json.Length + " chars)";
        }
        foreach (var p in token.SelectTokens("$..*").OfType<Newtonsoft.Json.Linq.JValue>().Select(v => v.Parent).OfType<Newtonsoft.Json.Linq.JProperty>().ToList())
            if (SecretMembers.Contains(p.Name)) p.Value = "<hidden>";
        return token.ToString(Newtonsoft.Json.Formatting.None);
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
