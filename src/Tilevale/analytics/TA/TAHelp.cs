using Tilevale.Platform;

namespace Tilevale.Analytics.TA;

/// <summary>The wrapper's saved record: the player's country code (nothing in this version sets it).</summary>
public class TAData : Storage
{
    public string? CountryCode;

    public override string GetName() => nameof(TAData);
}

/// <summary>
/// The one way to the event-analytics service: drops absent values and never-set dates, logs what it sends
/// (debug builds), and hands it to the service's default instance. Never answers, never fails the caller.
/// </summary>
public static class TAHelp
{
    private sealed class RunState
    {
        public TAData? Data;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The wrapper's record, loaded from its file on first read.</summary>
    public static TAData Data
    {
        get
        {
            var run = Run;
            if (run.Data != null) return run.Data;
            var data = new TAData();
            StorageHelp.Load(ref data);
            return run.Data = data;
        }
    }

    public static void Track(string eventName, IDictionary<string, object?> properties)
    {
        if (!Log.VerboseEnabled)
        {
            // Absent values are left out as the line is made, without a filtered copy of the properties.
            EventAnalyticsService.Current.TrackPresent(eventName, properties);
            return;
        }
        var filtered = Util.FilterOutNullValue(properties);
        Print("TAHelp Track " + eventName + " :", filtered);
        EventAnalyticsService.Current.Track(eventName, filtered);
    }

    public static void UserSet(IDictionary<string, object?> properties)
    {
        var filtered = Util.FilterOutNullValue(properties);
        Print("TAHelp UserSet: ", filtered);
        EventAnalyticsService.Current.UserSet(filtered);
    }

    public static void UserSetOnce(IDictionary<string, object?> properties)
    {
        var filtered = Util.FilterOutNullValue(properties);
        Print("TAHelp UserSetOnce: ", filtered);
        EventAnalyticsService.Current.UserSetOnce(filtered);
    }

    /// <summary>The five boosters in the order this service lists them: shuffle, hint, grid, undo, extra storage.</summary>
    public static readonly IReadOnlyList<ItemKind> Boosters = [ItemKind.Shuffle, ItemKind.Hint, ItemKind.Grid, ItemKind.Undo, ItemKind.AddStorage];

    /// <summary>Adds one "{prefix}{booster}_num" key per booster (e.g. "start_hint_num"), in the service's order.</summary>
    public static Dictionary<string, object?> AddBoosters(Dictionary<string, object?> p, string prefix, Func<ItemKind, int> count)
    {
        var keys = BoosterKeys(prefix);
        for (int i = 0; i < keys.Count; i++) p[keys[i]] = count(Boosters[i]);
        return p;
    }

    /// <summary>As <see cref="AddBoosters"/>, leaving a key the properties already hold as it is.</summary>
    public static void TryAddBoosters(Dictionary<string, object?> p, string prefix, Func<ItemKind, int> count)
    {
        var keys = BoosterKeys(prefix);
        for (int i = 0; i < keys.Count; i++) p.TryAdd(keys[i], count(Boosters[i]));
    }

    // The property names of the boosters for the prefixes the trackers use, made once: every level sends them.
    private static readonly IReadOnlyList<string> StartKeys = MakeKeys("start_"), FinishKeys = MakeKeys("finish_"),
        TotalKeys = MakeKeys("total_"), PlainKeys = MakeKeys("");

    private static IReadOnlyList<string> BoosterKeys(string prefix) => prefix switch
    {
        "start_" => StartKeys,
        "finish_" => FinishKeys,
        "total_" => TotalKeys,
        "" => PlainKeys,
        _ => MakeKeys(prefix),
    };

    private static string[] MakeKeys(string prefix) => Boosters.Select(kind => prefix + kind.ToString().ToLowerInvariant() + "_num").ToArray();

    /// <summary>Every event name is accepted.</summary>
    public static bool IsValidEvent(string eventName) => true;

    /// <summary>The country code is not looked up: completes at once and changes nothing.</summary>
    public static Task FetchCountryCode() => Task.CompletedTask;

    private static void Print(string prefix, Dictionary<string, object> filtered)
    {
        if (!Log.VerboseEnabled) return;
        var masked = filtered.ToDictionary(p => p.Key, p => AnalyticsPrivacy.Clean(p.Key, p.Value));
        Log.Verbose(prefix + JsonUtil.ToJson(masked, indented: true));
    }
}

/// <summary>The common properties the service adds to every event: a snapshot of the moment it was built.</summary>
public class DynamicSuperProp
{
    public int Version;
    public List<string> ABTests = new();
    public int LevelId;

    // The map made last and the values it was made of: the service asks at every event.
    private Dictionary<string, object>? _map;
    private int _mapVersion, _mapLevelId;
    private List<string>? _mapTests;
    private int _mapTestCount;

    public Dictionary<string, object> GetDynamicSuperProperties()
    {
        if (_map != null && _mapVersion == Version && _mapLevelId == LevelId && ReferenceEquals(_mapTests, ABTests)
            && _mapTestCount == (ABTests?.Count ?? -1)) return _map;
        var map = new Dictionary<string, object>();
        if (Version != 0) map["version"] = Version;
        if (ABTests is { Count: > 0 }) map["abtests"] = ABTests;
        if (LevelId != 0) map["level_id"] = LevelId;
        (_map, _mapVersion, _mapLevelId, _mapTests, _mapTestCount) = (map, Version, LevelId, ABTests, ABTests?.Count ?? -1);
        return map;
    }
}
