using System.Text.RegularExpressions;

namespace Tilevale.Engine;

/// <summary>
/// The one logger of the engine and the game. Lines carry the game's rich-text colour tags
/// ("&lt;color=green&gt;GameStart--&gt;Start&lt;/color&gt; started"); the console sink strips them.
/// </summary>
public static partial class Log
{
    public enum Level { Debug, Info, Warn, Error }

    public delegate void Sink(Level level, string line);

    private static readonly object Gate = new();
    private static Sink[] _sinks = { ConsoleSink };

    /// <summary>Verbose lines are written only in debug builds (or when a test turns them on).</summary>
    public static bool VerboseEnabled { get; set; }
#if DEBUG
        = true;
#endif

    public static void AddSink(Sink sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(Sink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Removes the console sink (tests keep their output quiet this way).</summary>
    public static void RemoveConsoleSink() => RemoveSink(ConsoleSink);

    public static void Verbose(string line)
    {
        if (VerboseEnabled) Write(Level.Debug, line);
    }

    public static void Info(string line) => Write(Level.Info, line);
    public static void Warn(string line) => Write(Level.Warn, line);
    public static void Error(string line) => Write(Level.Error, line);
    public static void Error(string line, Exception e) => Write(Level.Error, line + " " + e.GetType().Name + ": " + e.Message);

    public static void Write(Level level, string line)
    {
        foreach (var s in _sinks)
        {
            try { s(level, line); }
            catch { /* a broken sink must never break the caller */ }
        }
    }

    public static string StripTags(string line) => TagRegex().Replace(line, "");

    private static void ConsoleSink(Level level, string line)
    {
        var text = StripTags(line);
        if (level == Level.Error) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }

    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>")]
    private static partial Regex TagRegex();
}
