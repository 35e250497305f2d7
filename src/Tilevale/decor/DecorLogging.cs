using System.Diagnostics;
using EngineLog = Tilevale.Engine.Log;

namespace Tilevale.Decor;

/// <summary>The decoration log's lines (the decoration rules, the room bundles, the room pool and photos).</summary>
public static class DecorLogging
{
    public const string LogPrefix = "[DECOR] ";

    /// <summary>The decoration log: every line starts with "[DECOR] ". Used by the bundle managers and the room pool too.</summary>
    public static void DecorLog(string msg) => EngineLog.Debug($"{LogPrefix}{msg}");

    /// <summary>A decoration log line at the given level (failures go out as errors); a debug line only in debug builds.</summary>
    public static void DecorLog(string msg, LogLevel level)
    {
        if (level == LogLevel.Debug) EngineLog.Debug($"{LogPrefix}{msg}");
        else EngineLog.Write(level, LogPrefix + msg);
    }

    /// <summary>Runs <paramref name="action"/> and logs how long it took.</summary>
    public static void DecorStopWatch(string name, Action? action)
    {
        var watch = Stopwatch.StartNew();
        action?.Invoke();
        DecorLog(string.Format("<color=purple>call {0} used : {1}ms</color>", name, watch.Elapsed.TotalMilliseconds));
    }
}
