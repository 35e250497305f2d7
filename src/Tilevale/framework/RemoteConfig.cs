using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tilevale.Engine;

namespace Tilevale.Framework;

/// <summary>
/// A remote configuration as the settings read it: has-key test, typed getters with the service's own
/// fallbacks (0, false, 0.0, "") for a value of another type, and the JSON-text getter ("{}" fallback).
/// </summary>
public interface IRemoteConfigValues
{
    bool HasKey(string key);
    int GetInt(string key);
    long GetLong(string key);
    bool GetBool(string key);
    float GetFloat(string key);
    string GetString(string key);
    string GetJson(string key);
}

// stand-in: remote config
/// <summary>Remote values held as a JSON object (the local stand-in for the remote service).</summary>
public sealed class JsonRemoteConfigValues : IRemoteConfigValues
{
    public const string JsonFallback = "{}";

    private readonly JObject _values;

    public JsonRemoteConfigValues(JObject values) => _values = (JObject)values.DeepClone();

    public static JsonRemoteConfigValues Parse(string json) =>
        new(JsonConvert.DeserializeObject<JToken>(json) as JObject
            ?? throw new InvalidDataException("remote configuration must be a JSON object"));

    public static readonly JsonRemoteConfigValues Empty = new(new JObject());

    private JToken? Find(string key) =>
        key != null && _values.TryGetValue(key, StringComparison.Ordinal, out var t) ? t : null;

    public bool HasKey(string key) => Find(key) != null;

    public int GetInt(string key)
    {
        long v = GetLong(key);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : 0;
    }

    public long GetLong(string key) => Find(key) switch
    {
        JValue { Type: JTokenType.Integer, Value: long l } => l,
        { Type: JTokenType.String } t when long.TryParse((string?)t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v,
        _ => 0,
    };

    public bool GetBool(string key) => Find(key) switch
    {
        { Type: JTokenType.Boolean } t => (bool)t,
        { Type: JTokenType.String } t when bool.TryParse((string?)t, out var v) => v,
        _ => false,
    };

    public float GetFloat(string key) => Find(key) switch
    {
        { Type: JTokenType.Integer or JTokenType.Float } t => t.ToObject<float>(),
        { Type: JTokenType.String } t when float.TryParse((string?)t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) => v,
        _ => 0f,
    };

    public string GetString(string key) => Find(key) switch
    {
        null or { Type: JTokenType.Null } => "",
        { Type: JTokenType.String } t => (string?)t ?? "",
        JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "",
        var t => t.ToString(Formatting.None),
    };

    /// <summary>A text value is taken as JSON text; an array or object stands for its own JSON text.</summary>
    public string GetJson(string key) => Find(key) switch
    {
        { Type: JTokenType.String } t => (string?)t ?? JsonFallback,
        { Type: JTokenType.Array or JTokenType.Object } t => t.ToString(Formatting.None),
        _ => JsonFallback,
    };
}

/// <summary>
/// The remote-configuration wrapper. This desktop build has no remote service: <see cref="Fetch"/> reads the
/// values from a JSON file ("remote_config.json" in the data folder, or the file set in
/// <see cref="ConfigFilePath"/>, e.g. from the command line) and completes at once.
/// </summary>
public static class CloudRemoteConfig
{
    public const string DefaultFileName = "remote_config.json";

    /// <summary>What the run keeps (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public string? ConfigFilePath;
        public bool IsFetchDone;
        public bool IsFetchValueOK;
        public IRemoteConfigValues Values = JsonRemoteConfigValues.Empty;
        public CloudRemoteConfigLocalData LocalData = new();
        public Action? Fetched;
        public IRemoteConfigValues? DeploymentValues;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The file the next fetch reads; null means <see cref="DefaultFileName"/> in the data folder.</summary>
    public static string? ConfigFilePath { get => Run.ConfigFilePath; set => Run.ConfigFilePath = value; }

    /// <summary>Remote values a deployment brings along (development runs its own server and turns every event on),
    /// applied by a fetch that finds no configuration file; null: none.</summary>
    public static IRemoteConfigValues? DeploymentValues { get => Run.DeploymentValues; set => Run.DeploymentValues = value; }

    /// <summary>True once a fetch has finished (whatever its outcome).</summary>
    public static bool IsFetchDone { get => Run.IsFetchDone; private set => Run.IsFetchDone = value; }

    /// <summary>True when a fetched answer has been applied; settings use their built-in defaults otherwise.</summary>
    public static bool IsFetchValueOK { get => Run.IsFetchValueOK; private set => Run.IsFetchValueOK = value; }

    /// <summary>The configuration in force.</summary>
    public static IRemoteConfigValues Values { get => Run.Values; private set => Run.Values = value; }

    /// <summary>The wrapper's local record; its owner loads it with the other records.</summary>
    public static CloudRemoteConfigLocalData LocalData { get => Run.LocalData; set => Run.LocalData = value; }

    /// <summary>Raised after a fetch applied new values.</summary>
    public static event Action? Fetched
    {
        add => Run.Fetched += value;
        remove => Run.Fetched -= value;
    }

    public static string ResolvedFilePath => ConfigFilePath ?? Path.Combine(DataFolder.Path, DefaultFileName);

    public static void Init()
    {
        IsFetchDone = false;
        IsFetchValueOK = false;
    }

    /// <summary>Reads the local configuration file; a missing or broken file leaves the defaults in force.</summary>
    public static Task Fetch()
    {
        string path = ResolvedFilePath;
        try
        {
            if (File.Exists(path))
            {
                Apply(JsonRemoteConfigValues.Parse(File.ReadAllText(path)));
                Log.Info("<color=green>CloudRemoteConfig-->Fetch</color> applied " + Path.GetFileName(path));
            }
            else if (DeploymentValues is { } deployed)
            {
                Apply(deployed);
                Log.Info("<color=green>CloudRemoteConfig-->Fetch</color> applied the deployment's remote values");
            }
            else
            {
                Log.Info("<color=green>CloudRemoteConfig-->Fetch</color> no remote configuration, built-in defaults in force");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Error("<color=red>CloudRemoteConfig-->Fetch</color> unreadable remote configuration " + Path.GetFileName(path), e);
        }
        IsFetchDone = true;
        return Task.CompletedTask;
    }

    /// <summary>Puts a configuration in force as a successful fetch would (developer tools and tests).</summary>
    public static void Apply(IRemoteConfigValues values)
    {
        Values = values ?? throw new ArgumentNullException(nameof(values));
        IsFetchValueOK = true;
        IsFetchDone = true;
        RemoteConfigParam.ForgetReportedErrors();
        Run.Fetched?.Invoke();
    }

    /// <summary>Back to "nothing fetched": every setting reads its built-in default.</summary>
    public static void Reset()
    {
        Values = JsonRemoteConfigValues.Empty;
        Init();
        RemoteConfigParam.ForgetReportedErrors();
    }
}

/// <summary>
/// The one place where a remote key is read: the remote value when a fetch succeeded and the key exists,
/// else the built-in default. Nothing is cached.
/// </summary>
public static class RemoteConfigParam
{
    /// <summary>The keys of the run whose bad remote value has been logged since the last fetch.</summary>
    private sealed class ReportedKeys
    {
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }

    private static HashSet<string> ReportedBadJson => GameContext.Current.Get<ReportedKeys>().Keys;

    private static bool Has(string key) => CloudRemoteConfig.IsFetchValueOK && CloudRemoteConfig.Values.HasKey(key);

    public static int GetInt(string key, int @default) => Has(key) ? CloudRemoteConfig.Values.GetInt(key) : @default;
    public static long GetLong(string key, long @default) => Has(key) ? CloudRemoteConfig.Values.GetLong(key) : @default;
    public static bool GetBool(string key, bool @default) => Has(key) ? CloudRemoteConfig.Values.GetBool(key) : @default;
    public static float GetFloat(string key, float @default) => Has(key) ? CloudRemoteConfig.Values.GetFloat(key) : @default;
    public static string GetString(string key, string @default) => Has(key) ? CloudRemoteConfig.Values.GetString(key) : @default;

    /// <summary>
    /// A structured value (integer list, integer map, text list) parsed from the key's JSON text. Text that is
    /// not JSON of the expected shape yields the default; the error is logged once per key until the next fetch.
    /// </summary>
    public static T Get<T>(string key, T @default)
    {
        if (!Has(key)) return @default;
        string json = CloudRemoteConfig.Values.GetJson(key);
        try
        {
            var value = JsonConvert.DeserializeObject<T>(json, JsonUtil.Settings);
            if (value != null) return value;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            ReportBadJson(key, typeof(T), e.Message);
            return @default;
        }
        ReportBadJson(key, typeof(T), "null value");
        return @default;
    }

    private static void ReportBadJson(string key, Type type, string why)
    {
        var reported = ReportedBadJson;
        lock (reported)
        {
            if (!reported.Add(key)) return;
        }
        Log.Error("<color=red>RemoteConfigParam-->Get</color> remote value of " + key + " is not JSON of " + type.Name +
                  ", built-in default used: " + why);
    }

    internal static void ForgetReportedErrors()
    {
        var reported = ReportedBadJson;
        lock (reported) reported.Clear();
    }
}

/// <summary>The remote-configuration wrapper's local record: install version and first-open time.</summary>
public sealed class CloudRemoteConfigLocalData : Storage
{
    public int InstallVersion;
    public long FirstOpenTime;

    public override string GetName() => nameof(CloudRemoteConfigLocalData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["InstallVersion"];
}
