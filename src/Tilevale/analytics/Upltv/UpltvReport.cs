using Tilevale.Flow;
using Tilevale.Platform;

namespace Tilevale.Analytics.Upltv;

/// <summary>The conventions every report of the further analytics service keeps: its numbers, its "U", "M" and "G" keys, its sending.</summary>
internal static class UpltvReport
{
    internal static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static FurtherAnalyticsService Service => FurtherAnalyticsService.Current;

    /// <summary>True when the record is a <typeparamref name="T"/>; otherwise logs <paramref name="error"/> and its type, unless null.</summary>
    internal static bool Is<T>(TrackEvent e, string? error, out T record) where T : TrackEvent => TrackListeners.Is(e, error, out record);

    internal static string Dec(int value) => value.ToString(Inv);

    internal static string Dec(long value) => value.ToString(Inv);

    internal static string PlayerId => Records.Get<PlayerData>().Id ?? "";

    /// <summary>"M" and "G": the running level while one is played (a daily challenge by its date), else the player's level.</summary>
    internal static (string M, string G) LevelContext()
    {
        if (GameCtrl.Instance.isGaming)
        {
            int level = TrackHelper.GetRunningPuzzleLevel();
            return level < 0
                ? ("DC", GameCtrl.Instance.DCDate.ToString("yyyyMMdd", Inv))
                : ("Regular", Dec(level));
        }
        return ("Regular", Dec(Records.Get<PlayerData>().Level));
    }

    /// <summary>A new map starting with "U".</summary>
    internal static Dictionary<string, string> WithPlayer() => new() { ["U"] = PlayerId };

    /// <summary>A new map starting with "U", "M" and "G".</summary>
    internal static Dictionary<string, string> WithLevelContext()
    {
        var (m, g) = LevelContext();
        return new Dictionary<string, string> { ["U"] = PlayerId, ["M"] = m, ["G"] = g };
    }

    /// <summary>A copy of a held map (empty when none is held), leaving out <paramref name="except"/>; the order stays.</summary>
    internal static Dictionary<string, string> Copy(Dictionary<string, string>? held, string? except = null)
    {
        var copy = new Dictionary<string, string>();
        if (held == null) return copy;
        foreach (var (k, v) in held)
            if (k != except) copy[k] = v;
        return copy;
    }

    internal static void Send(string name) => Service.LogKeyEvent(name);

    internal static void Send(string name, Dictionary<string, string> parameters) => Service.LogEvent(name, parameters);

    /// <summary>Engine play time in seconds since the app started (0 without a running loop).</summary>
    internal static float PlayTime => (float)(EngineLoop.Current?.Time.Time ?? 0);
}
