using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.Channels;

namespace Tilevale.Platform;

/// <summary>One call made to an analytics service: what kind of call, the event (or empty for a property call) and its properties.</summary>
public sealed record AnalyticsLine(string Service, string Kind, string Name, IReadOnlyList<KeyValuePair<string, object?>> Properties)
{
    /// <summary>The value under <paramref name="key"/>; null when the line has none.</summary>
    public object? this[string key]
    {
        get
        {
            foreach (var (k, v) in Properties)
                if (k == key) return v;
            return null;
        }
    }

    public bool Has(string key) => Properties.Any(p => p.Key == key);
}

/// <summary>Where an analytics service's calls end up. Writing never blocks and never fails the caller.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsLine line);
}

/// <summary>Keeps every line in memory, in order (tests read them back).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsLine> _lines = new();

    public IReadOnlyList<AnalyticsLine> Lines => _lines;

    public void Write(AnalyticsLine line) => _lines.Add(line);

    public IEnumerable<AnalyticsLine> Named(string name) => _lines.Where(l => l.Name == name);

    public void Clear() => _lines.Clear();
}

/// <summary>
/// What analytics may carry off the device: e-mail addresses and personal names never leave it; texts under a
/// name-like key are replaced whole, e-mail addresses inside any text are masked.
/// </summary>
public static partial class AnalyticsPrivacy
{
    public const string Masked = "[redacted]";

    [GeneratedRegex(@"[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();

    /// <summary>Keys whose text is a person's name or address.</summary>
    public static bool IsPersonalKey(string key) => key.ToLowerInvariant() switch
    {
        "email" or "e_mail" or "mail" or "name_of_player" or "player_name" or "user_name" or "username"
            or "nickname" or "nick_name" or "first_name" or "last_name" or "full_name" or "display_name" => true,
        _ => false,
    };

    /// <summary>The text with every e-mail address masked.</summary>
    public static string Redact(string text) =>
        text.Contains('@') ? EmailPattern().Replace(text, Masked) : text;

    /// <summary>The value as it may be written under <paramref name="key"/>.</summary>
    public static object? Clean(string key, object? value)
    {
        if (value is not string s) return value;
        return IsPersonalKey(key) ? Masked : Redact(s);
    }
}

/// <summary>
/// Appends each line as one JSON object to a file in the data folder, on a worker: the caller only queues the
/// line. The queue is bounded (the oldest lines go first when the worker falls behind) and the file is rotated
/// to "name.1.jsonl" when it passes its size limit, so the folder holds at most about twice that limit.
/// A failing disk is logged once and the lines are dropped; the game never waits for or hears of it.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const int DefaultMaxBytes = 1 << 20;
    public const int QueueCapacity = 8192;

    private readonly Channel<object> _queue;
    private readonly Task _worker;
    private readonly long _maxBytes;
    private bool _failed;

    /// <summary>The file written; its older half is <see cref="RotatedPath"/>.</summary>
    public string FilePath { get; }

    public string RotatedPath { get; }

    public JsonLinesAnalyticsSink(string filePath, long maxBytes = DefaultMaxBytes)
    {
        FilePath = filePath;
        RotatedPath = Path.ChangeExtension(filePath, null) + ".1" + Path.GetExtension(filePath);
        _maxBytes = Math.Max(256, maxBytes);
        _queue = Channel.CreateBounded<object>(new BoundedChannelOptions(QueueCapacity)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
            SingleWriter = false,
        });
        _worker = Task.Run(Drain);
    }

    /// <summary>The sink of one service in the run's data folder, e.g. "analytics-events.jsonl".</summary>
    public static JsonLinesAnalyticsSink InDataFolder(string fileName, long maxBytes = DefaultMaxBytes) =>
        new(Path.Combine(DataFolder.Path, fileName), maxBytes);

    public void Write(AnalyticsLine line)
    {
        // The properties are copied here so that the caller may reuse its collection at once.
        var copy = new AnalyticsLine(line.Service, line.Kind, line.Name, line.Properties.ToArray());
        _queue.Writer.TryWrite(new Stamped(DateTime.UtcNow, copy));
    }

    /// <summary>Completes once every line queued before the call is on disk.</summary>
    public Task Flush()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(done)) done.TrySetResult();
        return done.Task;
    }

    private sealed record Stamped(DateTime Utc, AnalyticsLine Line);

    private async Task Drain()
    {
        var reader = _queue.Reader;
        var buffer = new MemoryStream();
        var line = new MemoryStream();
        var pending = new List<TaskCompletionSource>();
        // One JSON writer for every line, reset onto the line's buffer: a writer and its buffer per line add up.
        using var json = new Utf8JsonWriter(line);
        long length = -1;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            if (length < 0) length = CurrentLength();
            while (reader.TryRead(out var item))
            {
                if (item is TaskCompletionSource tcs)
                {
                    pending.Add(tcs);
                    continue;
                }
                if (item is not Stamped s) continue;
                line.SetLength(0);
                Encode(json, line, s);
                if (length + buffer.Length + line.Length > _maxBytes && length + buffer.Length > 0)
                {
                    Append(buffer);
                    buffer.SetLength(0);
                    Rotate();
                    length = 0;
                }
                line.Position = 0;
                line.CopyTo(buffer);
            }
            if (buffer.Length > 0)
            {
                Append(buffer);
                length += buffer.Length;
                buffer.SetLength(0);
            }
            foreach (var tcs in pending) tcs.TrySetResult();
            pending.Clear();
        }
        foreach (var tcs in pending) tcs.TrySetResult();
    }

    private static void Encode(Utf8JsonWriter w, MemoryStream buffer, Stamped s)
    {
        w.Reset(buffer);
        Span<char> time = stackalloc char[24];
        s.Utc.TryFormat(time, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("time", time[..n]);
        w.WriteString("service", s.Line.Service);
        w.WriteString("kind", s.Line.Kind);
        if (s.Line.Name.Length > 0) w.WriteString("event", s.Line.Name);
        w.WriteStartObject("properties");
        var properties = s.Line.Properties;
        for (int i = 0; i < properties.Count; i++)
        {
            var (key, value) = properties[i];
            w.WritePropertyName(key);
            WriteValue(w, AnalyticsPrivacy.Clean(key, value));
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        buffer.WriteByte((byte)'\n');
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case DateTime t: w.WriteStringValue(t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private long CurrentLength()
    {
        try { return File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    private void Rotate()
    {
        if (_failed) return;
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, RotatedPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private void Append(MemoryStream buffer)
    {
        if (_failed) return;
        try
        {
            try
            {
                AppendTo(buffer);
            }
            catch (DirectoryNotFoundException)
            {
                // The folder is made when first missing (not before every batch), and again should it go.
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                AppendTo(buffer);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    // The batch goes in one write, with no buffer of the stream's own (a buffer a batch added up over a session).
    private void AppendTo(MemoryStream buffer)
    {
        using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Fail(Exception e)
    {
        _failed = true;
        Log.Error("<color=red>JsonLinesAnalyticsSink-->Append</color> analytics file not writable, lines dropped: " + Path.GetFileName(FilePath), e);
    }

    /// <summary>Writes out what is queued (waiting a short while at most) and stops the worker.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        try { _worker.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException e) { Log.Error("<color=red>JsonLinesAnalyticsSink-->Dispose</color> " + Path.GetFileName(FilePath), e); }
    }
}

/// <summary>Text helpers for the lines: how values are written where a service takes text.</summary>
public static class AnalyticsText
{
    public static string Bool(bool value) => value ? "True" : "False";

    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A line for the log: name and properties, e-mail addresses and names masked.</summary>
    public static string Describe(AnalyticsLine line)
    {
        var sb = new StringBuilder(line.Name);
        foreach (var (k, v) in line.Properties)
            sb.Append(' ').Append(k).Append('=').Append(Convert.ToString(AnalyticsPrivacy.Clean(k, v), CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
