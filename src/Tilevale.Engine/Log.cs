using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tilevale.Engine;

public enum LogLevel { Debug, Info, Warn, Error }

/// <summary>Receives every log line (with its rich-text tags).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes lines to the console without the colour and style tags.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly TextWriter? _out, _err;

    public ConsoleLogSink() { }

    /// <summary>Writes to the given writers instead of the console.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter? errors = null) { _out = output; _err = errors ?? output; }

    public void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warn => "[warn] ",
            LogLevel.Error => "[error] ",
            LogLevel.Debug => "[debug] ",
            _ => "",
        } + Log.StripTags(message);
        lock (_gate)
        {
            if (level == LogLevel.Error) (_err ?? Console.Error).WriteLine(line);
            else (_out ?? Console.Out).WriteLine(line);
        }
    }
}

/// <summary>Lines logged on the capturing flow (thread or async flow) while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();
    private readonly LogCapture? _outer;
    private readonly Log.Sink? _onLine;
    private bool _disposed;

    internal LogCapture(LogCapture? outer, Log.Sink? onLine = null) { _outer = outer; _onLine = onLine; }

    /// <summary>Captured lines with their tags.</summary>
    public IReadOnlyList<string> Lines { get { lock (_entries) return _entries.Select(e => e.Message).ToList(); } }
    /// <summary>Captured lines without tags.</summary>
    public IReadOnlyList<string> PlainLines { get { lock (_entries) return _entries.Select(e => Log.StripTags(e.Message)).ToList(); } }
    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_entries) return _entries.ToList(); } }

    public bool Contains(string fragment) => PlainLines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogLevel level, string message)
    {
        lock (_entries) _entries.Add((level, message));
        _onLine?.Invoke(level, message);
        _outer?.Add(level, message);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.EndCapture(this, _outer);
    }
}

/// <summary>
/// The one logger of the engine and the game. Lines use the game's rich text, e.g.
/// "&lt;color=green&gt;GameStart--&gt;Start&lt;/color&gt; started"; the console sink strips the tags.
/// <see cref="Debug"/> lines exist only in debug builds. Never log receipts, save payloads, account ids,
/// e-mails, keys or server addresses.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static readonly ConsoleLogSink s_console = new();
    private static ILogSink[] s_sinks = { s_console };
    private static readonly AsyncLocal<LogCapture?> s_capture = new();

    /// <summary>When false the built-in console sink is left out (tests keep the output quiet).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>
    /// Outside text made safe for one log line: line breaks, tabs and other control characters become their
    /// escapes (\r, \n, \t, \u0007) and a backslash doubles, so the text can never start a line of its own.
    /// </summary>
    public static string Escape(string? text)
    {
        if (text == null) return "(null)";
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\r': sb.Append("\\r"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c == '\u2028' || c == '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>An info line; kept from the sinks while <see cref="InfoEnabled"/> is off (a capture still hears it).</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>
    /// An info line built from its parts only when it is written: <c>Log.Info($"… {x}")</c> formats nothing,
    /// and evaluates none of its holes, while nothing would hear it (see <see cref="InfoHeard"/>).
    /// </summary>
    public static void Info(ref LogLineHandler line)
    {
        if (line.Enabled) Write(LogLevel.Info, line.ToStringAndClear());
    }

    /// <summary>As <see cref="Info(ref LogLineHandler)"/>, its parts formatted with <paramref name="provider"/>.</summary>
    public static void Info(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogLineHandler line)
    {
        if (line.Enabled) Write(LogLevel.Info, line.ToStringAndClear());
    }

    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception e) => Write(LogLevel.Error, message + ": " + e);

    /// <summary>Verbose line; compiled away outside debug builds, kept from the sinks while <see cref="InfoEnabled"/> is off.</summary>
    [Conditional("DEBUG")]
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>As <see cref="Debug(string)"/>, the line built only when it is written.</summary>
    [Conditional("DEBUG")]
    public static void Debug(ref LogLineHandler line)
    {
        if (line.Enabled) Write(LogLevel.Debug, line.ToStringAndClear());
    }

    /// <summary>As <see cref="Debug(ref LogLineHandler)"/>, its parts formatted with <paramref name="provider"/>.</summary>
    [Conditional("DEBUG")]
    public static void Debug(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogLineHandler line)
    {
        if (line.Enabled) Write(LogLevel.Debug, line.ToStringAndClear());
    }

    /// <summary>
    /// Whether info and debug lines reach the sinks (the console, files): on in debug builds, off in release (no
    /// line, and no line built by <see cref="Info(ref LogLineHandler)"/>), until the "--log-info" start argument,
    /// a developer option or a test switches it. Warnings and errors are always written. A capture open on the
    /// flow hears every level whatever the switch says, so what a test reads of the log is the same in every
    /// build. Like <see cref="VerboseEnabled"/> the switch belongs to the calling code's loop (or flow), so a test
    /// switching it off never silences another.
    /// </summary>
    public static bool InfoEnabled
    {
        get => LoopState.Find()?.Info ?? InfoByDefault;
        set => LoopState.Current.Info = value;
    }

    /// <summary>Whether an info or debug line logged now, on this flow, goes anywhere: a capture open on the
    /// flow, or the switch on and a sink. A hot path asks first and builds its line only when it is heard.</summary>
    public static bool InfoHeard => s_capture.Value != null || InfoEnabled && HasOutput;

#if DEBUG
    private const bool InfoByDefault = true;
#else
    private const bool InfoByDefault = false;
#endif

    /// <summary>The start argument that writes info and debug lines in any build.</summary>
    public const string InfoArgument = "--log-info";

    /// <summary>Takes "--log-info" out of the start arguments; when given, info lines are switched on for the
    /// calling flow, so the game's loop made after it (see <see cref="LoopState.ForNewLoop"/>) writes them.</summary>
    public static void TakeArguments(ref string[] args)
    {
        if (!args.Contains(InfoArgument)) return;
        InfoEnabled = true;
        args = args.Where(a => a != InfoArgument).ToArray();
    }

    /// <summary>A sink as a plain method; wrapped into an <see cref="ILogSink"/>.</summary>
    public delegate void Sink(LogLevel level, string line);

    private sealed class DelegateSink(Sink sink) : ILogSink
    {
        public readonly Sink Target = sink;
        public void Write(LogLevel level, string message) => Target(level, message);
    }

    public static void AddSink(Sink sink) => AddSink(new DelegateSink(sink));

    public static void RemoveSink(Sink sink)
    {
        lock (s_gate) s_sinks = s_sinks.Where(s => !(s is DelegateSink d && d.Target == sink)).ToArray();
    }

    /// <summary>
    /// Whether verbose lines are written: on in debug builds, off in release, until the running game switches it
    /// (its start-up does, from its settings) or a test does. The switch belongs to the calling code's loop, so
    /// a game switching it off never silences a test running beside it; code with no loop switches it for its flow.
    /// </summary>
    public static bool VerboseEnabled
    {
        get => LoopState.Find()?.Verbose ?? VerboseByDefault;
        set => LoopState.Current.Verbose = value;
    }

#if DEBUG
    private const bool VerboseByDefault = true;
#else
    private const bool VerboseByDefault = false;
#endif

    /// <summary>A verbose line (track-event JSON, request traces); written only while <see cref="VerboseEnabled"/>.</summary>
    public static void Verbose(string message)
    {
        if (VerboseEnabled) Emit(LogLevel.Debug, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = s_sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Starts collecting the lines logged on this flow (async-local, so parallel tests do not mix).</summary>
    public static LogCapture Capture() => Capture(null);

    /// <summary>As <see cref="Capture()"/>, also handing each captured line to <paramref name="onLine"/> as it comes.</summary>
    public static LogCapture Capture(Sink? onLine)
    {
        var c = new LogCapture(s_capture.Value, onLine);
        s_capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c, LogCapture? outer)
    {
        if (s_capture.Value == c) s_capture.Value = outer;
    }

    /// <summary>
    /// Whether a line logged now, on this flow, goes anywhere: a capture open on the flow, a sink, or the console
    /// while it is on. A hot path (a tile pick) asks first and builds its line only when it is written.
    /// </summary>
    public static bool HasOutput
    {
        get
        {
            if (s_capture.Value != null) return true;
            foreach (var s in s_sinks)
                if (!ReferenceEquals(s, s_console) || ConsoleEnabled) return true;
            return false;
        }
    }

    /// <summary>A line at <paramref name="level"/>; an info or debug line reaches the sinks only while
    /// <see cref="InfoEnabled"/> is on, and an open capture always.</summary>
    public static void Write(LogLevel level, string message)
    {
        if (level is LogLevel.Info or LogLevel.Debug && !InfoEnabled) s_capture.Value?.Add(level, message);
        else Emit(level, message);
    }

    /// <summary>
    /// An info line every build writes, the switch notwithstanding: kept for the few lines that say what a run
    /// is (the deployment settings it started with) and the reports a run was started to give (the automatic
    /// player's, the first-run play's), never for what happens in play.
    /// </summary>
    public static void Notice(string message) => Emit(LogLevel.Info, message);

    private static void Emit(LogLevel level, string message)
    {
        s_capture.Value?.Add(level, message);
        var sinks = s_sinks;
        foreach (var s in sinks)
        {
            if (ReferenceEquals(s, s_console) && !ConsoleEnabled) continue;
            try { s.Write(level, message); }
            catch (Exception e) { ReportSinkFailure(s, e); } // a failing sink never breaks the game
        }
    }

    private static readonly HashSet<ILogSink> s_failedSinks = new(ReferenceEqualityComparer.Instance);

    /// <summary>The first failure of each sink goes to the error stream (the log itself may be what fails).</summary>
    private static void ReportSinkFailure(ILogSink sink, Exception e)
    {
        lock (s_gate) if (!s_failedSinks.Add(sink)) return;
        try { Console.Error.WriteLine($"Log: sink {sink.GetType().Name} failed: {e.GetType().Name}: {e.Message}"); }
        catch (IOException) { }
    }

    /// <summary>The tags removed from plain lines: colour, size, bold, italic, link, underline, strike.</summary>
    private static readonly string[] s_tagNames = ["color", "b", "i", "size", "link", "u", "s"];

    /// <summary>
    /// The line without colour, size, bold, italic and link tags (`&lt;name&gt;`, `&lt;name=value&gt;`,
    /// `&lt;/name&gt;`, names in any case). Anything else between angle brackets stays. A plain scan, no
    /// regular expression: the console sink runs it on every line from the very first one.
    /// </summary>
    public static string StripTags(string message)
    {
        int lt = message.IndexOf('<');
        if (lt < 0) return message;
        var sb = new System.Text.StringBuilder(message.Length);
        int copied = 0;
        while (lt >= 0)
        {
            int end = TagEnd(message, lt);
            if (end > 0)
            {
                sb.Append(message, copied, lt - copied);
                copied = end;
                lt = message.IndexOf('<', end);
            }
            else lt = message.IndexOf('<', lt + 1);
        }
        if (copied == 0) return message;
        sb.Append(message, copied, message.Length - copied);
        return sb.ToString();
    }

    /// <summary>The index just past a known tag starting at <paramref name="lt"/>; 0 when none starts there.</summary>
    private static int TagEnd(string s, int lt)
    {
        int i = lt + 1;
        if (i < s.Length && s[i] == '/') i++;
        foreach (string name in s_tagNames)
        {
            if (i + name.Length > s.Length || string.Compare(s, i, name, 0, name.Length, StringComparison.OrdinalIgnoreCase) != 0) continue;
            int j = i + name.Length;
            if (j >= s.Length) continue;
            if (s[j] == '>') return j + 1;
            if (s[j] != '=') continue;
            int close = s.IndexOf('>', j + 1);
            if (close > 0) return close + 1;
        }
        return 0;
    }
}

/// <summary>
/// Builds an info or debug line from an interpolated string, only when it is heard (<see cref="Log.InfoHeard"/>):
/// otherwise the compiler skips every part, so the holes are neither evaluated nor formatted and nothing is
/// allocated. The parts are formatted as string interpolation formats them (the current culture, or the provider given).
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    private DefaultInterpolatedStringHandler _text;

    /// <summary>Whether the line is being built (and is written).</summary>
    public bool Enabled { get; }

    public LogLineHandler(int literalLength, int formattedCount, out bool enabled)
        : this(literalLength, formattedCount, null, out enabled) { }

    public LogLineHandler(int literalLength, int formattedCount, IFormatProvider? provider, out bool enabled)
    {
        Enabled = enabled = Log.InfoHeard;
        _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, provider) : default;
    }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);

    /// <summary>The line built; the handler's buffer goes back to the pool.</summary>
    internal string ToStringAndClear() => Enabled ? _text.ToStringAndClear() : "";
}
