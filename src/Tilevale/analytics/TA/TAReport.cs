namespace Tilevale.Analytics.TA;

/// <summary>The conventions the event-analytics service's events keep: the level context properties, merged property sets, funnel ids.</summary>
public static class TAReport
{
    /// <summary>True when the record is a <typeparamref name="T"/>; otherwise logs <paramref name="error"/> and its type, unless null.</summary>
    internal static bool Is<T>(TrackEvent e, string? error, out T record) where T : TrackEvent => TrackListeners.Is(e, error, out record);

    /// <summary>Every entry of <paramref name="first"/>, then those of <paramref name="second"/> whose key is new.</summary>
    public static Dictionary<string, object?> Merge(Dictionary<string, object?> first, Dictionary<string, object?> second)
    {
        var result = new Dictionary<string, object?>(first.Count + second.Count);
        foreach (var (k, v) in first) result.Add(k, v);
        foreach (var (k, v) in second) result.TryAdd(k, v);
        return result;
    }

    /// <summary>"level_kind", "level_id" and "playing_level_id" of the moment.</summary>
    public static Dictionary<string, object?> LevelContext()
    {
        var p = new Dictionary<string, object?>(3);
        AddLevelContext(p);
        return p;
    }

    /// <summary>Sets the <see cref="LevelContext"/> properties on <paramref name="p"/>, in the same order.</summary>
    public static void AddLevelContext(Dictionary<string, object?> p)
    {
        p["level_kind"] = TrackHelper.GetPlayingLevelKind().ToString();
        p["level_id"] = TrackHelper.GetPlayerLevel();
        p["playing_level_id"] = TrackHelper.GetRunningPuzzleLevel();
    }

    /// <summary>"level_kind", "level_id" (as given) and "playing_level_id", in that order.</summary>
    internal static Dictionary<string, object?> LevelContextInOrder(int levelId) => new()
    {
        ["level_kind"] = TrackHelper.GetPlayingLevelKind().ToString(),
        ["level_id"] = levelId,
        ["playing_level_id"] = TrackHelper.GetRunningPuzzleLevel(),
    };

    /// <summary>A new funnel identifier from 1000000 to 9999999 (the engine's shared generator).</summary>
    internal static int NewTrackId() =>
        EngineLoop.Current?.Random.Range(1000000, 10000000) ?? System.Random.Shared.Next(1000000, 10000000);
}
