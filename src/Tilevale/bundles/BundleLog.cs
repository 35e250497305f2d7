using EngineLog = Tilevale.Engine.Log;

namespace Tilevale.Bundles;

/// <summary>The bundle log, shared by the bundle managers and what they use.</summary>
internal static class BundleLog
{
    /// <summary>The bundle log goes out with the decoration log, where the room bundles started.</summary>
    public const string LogPrefix = "[DECOR] ";

    /// <summary>A debug line of the bundle log: it exists in debug builds only, text and all.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public static void Note(string msg) => EngineLog.Debug($"{LogPrefix}{msg}");

    /// <summary>A bundle log line at <paramref name="level"/>; a debug line only in debug builds.</summary>
    public static void Note(string msg, LogLevel level)
    {
        if (level == LogLevel.Debug) EngineLog.Debug($"{LogPrefix}{msg}");
        else EngineLog.Write(level, LogPrefix + msg);
    }

    /// <summary>A name as it may appear in a log line: control characters shown as '?', at most 120 characters.</summary>
    public static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var chars = s.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars) + (s.Length > 120 ? "..." : "");
    }
}
