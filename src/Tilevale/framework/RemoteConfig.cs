using System.Text.Json;
using System.Text.Json.Nodes;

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
    /// <summary>Whether the key's value can be read as <paramref name="type"/> (int, long, bool, float, string, or
    /// any other type for JSON text) without the service's own fallback.</summary>
    bool IsOfType(string key, Type type);
}

/// <summary>Remote values held as a JSON object, as the local service reads them from its file.</summary>
public sealed class JsonRemoteConfigValues : IRemoteConfigValues
{
    public const string JsonFallback = "{}";

    private readonly JsonObject _values;

    // Held as parsed text, so every value reads the same whether it was parsed or built in code.
    public JsonRemoteConfigValues(JsonObject values) => _values = (JsonObject)JsonUtil.Parse(JsonUtil.Text(values))!;

    public static JsonRemoteConfigValues Parse(string json) =>
        new(JsonUtil.Parse(json) as JsonObject
            ?? throw new InvalidDataException("remote configuration must be a JSON object"));

    public static readonly JsonRemoteConfigValues Empty = new(new JsonObject());

    /// <summary>A copy of the values as a JSON object.</summary>
    public JsonObject ToJson() => (JsonObject)_values.DeepClone();

    /// <summary>The value of the key; a JSON null counts as a value (present), as it is written.</summary>
    private (bool Found, JsonNode? Value) Find(string key) =>
        key != null && _values.TryGetPropertyValue(key, out var t) ? (true, t) : (false, null);

    private static JsonValueKind KindOf(JsonNode? t) => t?.GetValueKind() ?? JsonValueKind.Null;

    private static string? Text(JsonNode? t) => KindOf(t) == JsonValueKind.String ? t!.GetValue<string>() : null;

    private static bool Whole(JsonNode? t, out long l)
    {
        l = 0;
        return KindOf(t) == JsonValueKind.Number && t!.AsValue().TryGetValue(out l);
    }

    public bool HasKey(string key) => Find(key).Found;

    public int GetInt(string key)
    {
        long v = GetLong(key);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : 0;
    }

    public long GetLong(string key)
    {
        var t = Find(key).Value;
        if (Whole(t, out long l)) return l;
        return Text(t) is { } s && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public bool GetBool(string key)
    {
        var t = Find(key).Value;
        return KindOf(t) switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String => bool.TryParse(Text(t), out var v) && v,
            _ => false,
        };
    }

    public float GetFloat(string key)
    {
        var t = Find(key).Value;
        if (KindOf(t) == JsonValueKind.Number) return (float)t!.GetValue<double>();
        return Text(t) is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }

    public string GetString(string key)
    {
        var t = Find(key).Value;
        return KindOf(t) switch
        {
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            JsonValueKind.String => Text(t) ?? "",
            // A whole number as written (however large), any other number as its shortest invariant text.
            JsonValueKind.Number => JsonUtil.Text(t) is var raw && raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 ? raw
                : t!.GetValue<double>().ToString(CultureInfo.InvariantCulture),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => JsonUtil.Text(t),
        };
    }

    public bool IsOfType(string key, Type type)
    {
        var (found, t) = Find(key);
        if (!found) return false;
        var kind = KindOf(t);
        if (type == typeof(int) || type == typeof(long))
        {
            if (Whole(t, out long l)) return type == typeof(long) || l is >= int.MinValue and <= int.MaxValue;
            return kind == JsonValueKind.String && (type == typeof(int)
                ? int.TryParse(Text(t), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                : long.TryParse(Text(t), NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
        }
        if (type == typeof(bool))
            return kind is JsonValueKind.True or JsonValueKind.False || (kind == JsonValueKind.String && bool.TryParse(Text(t), out _));
        if (type == typeof(float))
            return kind == JsonValueKind.Number
                   || (kind == JsonValueKind.String && float.TryParse(Text(t), NumberStyles.Float, CultureInfo.InvariantCulture, out _));
        if (type == typeof(string)) return kind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False;
        return kind is JsonValueKind.String or JsonValueKind.Array or JsonValueKind.Object;
    }

    /// <summary>A text value is taken as JSON text; an array or object stands for its own JSON text.</summary>
    public string GetJson(string key)
    {
        var t = Find(key).Value;
        return KindOf(t) switch
        {
            JsonValueKind.String => Text(t) ?? JsonFallback,
            JsonValueKind.Array or JsonValueKind.Object => JsonUtil.Text(t),
            _ => JsonFallback,
        };
    }
}

/// <summary>Where an answer of the remote-configuration service came from; only cached and remote answers count.</summary>
public enum RemoteConfigOrigin
{
    Default = 0,
    Cached = 1,
    Remote = 2,
}

/// <summary>An answer of the remote-configuration service: its origin, the request status and the body.</summary>
public sealed record RemoteConfigResponse(RemoteConfigOrigin requestOrigin, string status = "Success", string body = "");

/// <summary>
/// The remote-configuration service as the wrapper calls it: a fetch-completed event, a custom user id, a fetch
/// with the two attribute records, and the configuration in force once an answer has come. An answer is
/// delivered on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    event Action<RemoteConfigResponse>? FetchCompleted;
    void SetCustomUserId(string userId);
    void FetchConfigs(CloudRemoteConfig.UserAttributes user, CloudRemoteConfig.AppAttributes app);
    /// <summary>The configuration of the last answer that brought one (empty before).</summary>
    IRemoteConfigValues Config { get; }
    /// <summary>The whole configuration as JSON text, for the log.</summary>
    string ConfigJson { get; }
    string AssignmentId { get; }
}

/// <summary>The game's side of the attribute records the wrapper sends with every fetch (built where the records are).</summary>
public interface IRemoteConfigAttributeSource
{
    /// <summary>The player's id, the service's custom user id.</summary>
    string PlayerId { get; }
    CloudRemoteConfig.UserAttributes GetUserAttributes();
    CloudRemoteConfig.AppAttributes GetAppAttributes();
}

/// <summary>
/// The remote-configuration wrapper: sends the player's attributes with every fetch, records whether an answer has
/// arrived (<see cref="IsFetchDone"/>) and whether remote values may be used (<see cref="IsFetchValueOK"/>), and
/// keeps the first-install record. The service in force is the run's <see cref="Service"/> (the local one by
/// default, which reads a file, see <see cref="Platform.LocalRemoteConfigService"/>).
/// </summary>
public static class CloudRemoteConfig
{
    public const string DefaultFileName = "remote_config.json";

    /// <summary>The longest a fetch waits for its answer, in seconds of game time.</summary>
    public const float FetchWaitSeconds = 5f;

    /// <summary>Attributes of the player that audiences are chosen by (field names are the service's keys).</summary>
    public sealed class UserAttributes
    {
        public int Level;
        public float Dollar;
        public int RoomNumABTestPlayerLevel;
    }

    /// <summary>Attributes of the install (field names are the service's keys).</summary>
    public sealed class AppAttributes
    {
        public string IapProvider = "";
        public int InstallVersion;
        public int Version;
        public long FirstOpenTime;
        public bool IsOrganic;
        public string? Campaign;
        public float CostCentsUSD;
        public string UpltvUserTag = "";
    }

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
        public IRemoteConfigService? Service;
        public IRemoteConfigAttributeSource? Attributes;
        public int FetchCount;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The developer's own file that the local service reads first; null means <see cref="DefaultFileName"/> in the data folder.</summary>
    public static string? ConfigFilePath { get => Run.ConfigFilePath; set => Run.ConfigFilePath = value; }

    /// <summary>Remote values a deployment brings along (development runs its own server and turns every event on),
    /// answered by the local service under the deployment's own file; null: none.</summary>
    public static IRemoteConfigValues? DeploymentValues { get => Run.DeploymentValues; set => Run.DeploymentValues = value; }

    /// <summary>The service in force for the run; the local one unless a test sets another.</summary>
    public static IRemoteConfigService Service
    {
        get => Run.Service ??= new Platform.LocalRemoteConfigService();
        set => Run.Service = value;
    }

    /// <summary>Where the attribute records come from; set by the start-up (none: empty records, logged).</summary>
    public static IRemoteConfigAttributeSource? Attributes { get => Run.Attributes; set => Run.Attributes = value; }

    /// <summary>True once the service has answered the latest fetch (whatever the answer's origin).</summary>
    public static bool IsFetchDone { get => Run.IsFetchDone; private set => Run.IsFetchDone = value; }

    /// <summary>True once an answer came from the service's cache or its server; settings use their built-in defaults otherwise.</summary>
    public static bool IsFetchValueOK { get => Run.IsFetchValueOK; private set => Run.IsFetchValueOK = value; }

    /// <summary>The configuration in force.</summary>
    public static IRemoteConfigValues Values { get => Run.Values; private set => Run.Values = value; }

    /// <summary>The wrapper's local record; its owner loads it with the other records.</summary>
    public static CloudRemoteConfigLocalData LocalData { get => Run.LocalData; set => Run.LocalData = value; }

    /// <summary>Fetches started in this run (start-up and refetches).</summary>
    public static int FetchCount => Run.FetchCount;

    /// <summary>Raised after an answer put values in force.</summary>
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

    /// <summary>
    /// Starts a fetch and completes when the answer has arrived or <see cref="FetchWaitSeconds"/> of game time have
    /// passed, whichever comes first; raises <see cref="RemoteConfigFetchDoneTrackEvent"/> before completing. An
    /// answer that comes later is still applied when it comes.
    /// </summary>
    public static async Task Fetch()
    {
        var run = Run;
        run.FetchCount++;
        Log.Info("<color=green>CloudRemoteConfig-->Fetch</color> start");
        var service = Service;
        if (!IsFetchValueOK)
        {
            service.FetchCompleted -= ApplyRemoteSettings;
            service.FetchCompleted += ApplyRemoteSettings;
            service.SetCustomUserId(Attributes?.PlayerId ?? "");
        }
        IsFetchDone = false;
        var user = GetUserAttributes();
        var app = GetAppAttributes();
        long begin = DateTimeUtil.GetCurrentMillisecondsInUTC();
        try
        {
            service.FetchConfigs(user, app);
        }
        catch (Exception e)
        {
            // A service that fails at once is an answer with nothing in it: the start-up goes on with what it has.
            Log.Error("<color=red>CloudRemoteConfig-->Fetch</color> the service could not start a fetch", e);
            IsFetchDone = true;
        }
        Log.Info($"<color=green>CloudRemoteConfig-->Fetch</color> {LocalData.FirstOpenTime.ToString(CultureInfo.InvariantCulture)}");
        if (!IsFetchDone)
            await Task.WhenAny(AsyncHelp.Delay(FetchWaitSeconds), AsyncHelp.WaitUntil(() => run.IsFetchDone));
        long elapsed = DateTimeUtil.GetCurrentMillisecondsInUTC() - begin;
        Log.Info($"<color=green>CloudRemoteConfig-->Fetch</color> {(run.IsFetchDone ? "answered" : "no answer")} after {elapsed} ms");
        new TrackEvents.RemoteConfigFetchDoneTrackEvent().Trigger();
    }

    /// <summary>The service's fetch-completed handler: only a cached or remote answer makes remote values usable.</summary>
    public static void ApplyRemoteSettings(RemoteConfigResponse configResponse)
    {
        Log.Info($"<color=green>CloudRemoteConfig-->ApplyRemoteSettings</color> {configResponse.requestOrigin}");
        if (configResponse.requestOrigin is RemoteConfigOrigin.Cached or RemoteConfigOrigin.Remote)
        {
            var service = Service;
            Log.Info($"<color=green>CloudRemoteConfig-->ApplyRemoteSettings</color> {service.ConfigJson} {service.AssignmentId}");
            Values = service.Config;
            IsFetchValueOK = true;
            RemoteConfigParam.ForgetReportedErrors();
            IsFetchDone = true;
            Run.Fetched?.Invoke();
            return;
        }
        IsFetchDone = true;
    }

    public static UserAttributes GetUserAttributes()
    {
        var user = Attributes?.GetUserAttributes() ?? new UserAttributes();
        Log.Info($"<color=green>CloudRemoteConfig-->GetUserAttributes</color> {JsonUtil.ToJson(user, indented: true)}");
        return user;
    }

    public static AppAttributes GetAppAttributes()
    {
        var app = Attributes?.GetAppAttributes() ?? new AppAttributes();
        Log.Info($"<color=green>CloudRemoteConfig-->GetAppAttributes</color> {JsonUtil.ToJson(app, indented: true)}");
        return app;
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

    /// <summary>True when the key has a remote value of the type; a value of another type is logged (once per key
    /// until the next fetch) and the caller keeps its built-in default.</summary>
    private static bool HasOf(string key, Type type)
    {
        if (!Has(key)) return false;
        if (CloudRemoteConfig.Values.IsOfType(key, type)) return true;
        Report(key, "remote value of " + key + " is not " + type.Name + ", built-in default used");
        return false;
    }

    public static int GetInt(string key, int @default) => HasOf(key, typeof(int)) ? CloudRemoteConfig.Values.GetInt(key) : @default;
    public static long GetLong(string key, long @default) => HasOf(key, typeof(long)) ? CloudRemoteConfig.Values.GetLong(key) : @default;
    public static bool GetBool(string key, bool @default) => HasOf(key, typeof(bool)) ? CloudRemoteConfig.Values.GetBool(key) : @default;
    public static float GetFloat(string key, float @default) => HasOf(key, typeof(float)) ? CloudRemoteConfig.Values.GetFloat(key) : @default;
    public static string GetString(string key, string @default) => HasOf(key, typeof(string)) ? CloudRemoteConfig.Values.GetString(key) : @default;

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
            var value = JsonUtil.FromJson<T>(json);
            if (value is System.Collections.ICollection { Count: 0 })
            {
                ReportBadJson(key, typeof(T), "empty list");
                return @default;
            }
            if (value != null) return value;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException or InvalidOperationException or NotSupportedException)
        {
            ReportBadJson(key, typeof(T), e.Message);
            return @default;
        }
        ReportBadJson(key, typeof(T), "null value");
        return @default;
    }

    private static void ReportBadJson(string key, Type type, string why) =>
        Report(key, "remote value of " + key + " is not JSON of " + type.Name + ", built-in default used: " + why);

    private static void Report(string key, string message)
    {
        var reported = ReportedBadJson;
        lock (reported)
        {
            if (!reported.Add(key)) return;
        }
        Log.Error("<color=red>RemoteConfigParam-->Get</color> " + message);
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
