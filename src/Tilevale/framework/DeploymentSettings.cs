using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tilevale.Framework;

/// <summary>
/// Values that differ per deployment: cipher keys and IV, server and content addresses, the store build.
/// Read once from a JSON file at start-up: the file named by the environment variable
/// <see cref="EnvironmentVariable"/>, else the deployment file a publish put beside the game
/// (<see cref="DeploymentFile"/>), else the development file shipped beside the game.
/// None of these values is ever logged.
/// </summary>
public sealed class DeploymentSettings : IJsonOnSerializing, IJsonOnSerialized, IJsonOnDeserialized
{
    public const string EnvironmentVariable = "TILEVALE_SETTINGS";
    public const string DevelopmentFile = "settings/development.json";
    public const string DeploymentFile = "settings/deployment.json";

    [JsonPropertyName("storageKey")] public string StorageKey { get; set; } = "";
    [JsonPropertyName("networkKey")] public string NetworkKey { get; set; } = "";
    [JsonPropertyName("tableKey")] public string TableKey { get; set; } = "";
    [JsonPropertyName("levelKey")] public string LevelKey { get; set; } = "";
    [JsonPropertyName("cipherIv")] public string CipherIv { get; set; } = "";
    [JsonPropertyName("serverHostRelease")] public string ServerHostRelease { get; set; } = "127.0.0.1";
    [JsonPropertyName("serverHostDebug")] public string ServerHostDebug { get; set; } = "127.0.0.1";
    /// <summary>"https" in a real deployment; "http" is accepted for loopback hosts only.</summary>
    [JsonPropertyName("serverScheme")] public string ServerScheme { get; set; } = "https";
    /// <summary>
    /// The game server's address. Absent: the host settings above name it. Empty: no server is named and the game
    /// runs its own, in-process on a free loopback port with its data in the data folder. Otherwise the full
    /// address ("https://host:port"), which turns the in-process server off.
    /// </summary>
    [JsonPropertyName("serverUrl")] public string? ServerUrl { get; set; }
    [JsonPropertyName("bundleRootRelease")] public string BundleRootRelease { get; set; } = "";
    [JsonPropertyName("bundleRootDebug")] public string BundleRootDebug { get; set; } = "";
    /// <summary>Network-time host; empty turns the network-time query off.</summary>
    [JsonPropertyName("ntpHost")] public string NtpHost { get; set; } = "";
    [JsonPropertyName("ntpPort")] public int NtpPort { get; set; } = 123;
    /// <summary>"Apple", "GP" or "Amazon"; empty means the platform's default.</summary>
    [JsonPropertyName("storeBuild")] public string StoreBuild { get; set; } = "";
    /// <summary>Everything else a deployment sets (store ids, ad ids ...), by name.</summary>
    [JsonIgnore] public JsonObject Extra { get; set; } = new();

    // The extra members as the reader collects them and the writer writes them (the JSON library writes an extension
    // object of the node kind wrongly, so the members travel as elements and live in Extra).
    [JsonExtensionData, JsonInclude] private Dictionary<string, JsonElement>? ExtraMembers { get; set; }

    void IJsonOnSerializing.OnSerializing() =>
        ExtraMembers = Extra.ToDictionary(p => p.Key, p => JsonSerializer.SerializeToElement(p.Value, JsonUtil.Options));

    void IJsonOnSerialized.OnSerialized() => ExtraMembers = null;

    void IJsonOnDeserialized.OnDeserialized()
    {
        var extra = new JsonObject();
        foreach (var (name, value) in ExtraMembers ?? [])
            extra[name] = JsonUtil.Parse(value.GetRawText());
        Extra = extra;
        ExtraMembers = null;
    }

    /// <summary>The run's settings in force (see <see cref="GameContext"/>); loaded from the default place on first use
    /// (once: threads that ask while it loads wait for that load).</summary>
    public static DeploymentSettings Current => GameContext.Current.Find<DeploymentSettings>() ?? LoadOnce();

    private static readonly object s_loading = new();

    private static DeploymentSettings LoadOnce()
    {
        lock (s_loading) return GameContext.Current.Get(LoadDefault);
    }

    /// <summary>Puts the given settings in force for the run (start-up with an explicit file, tests with their own keys).</summary>
    public static void Use(DeploymentSettings settings)
    {
        settings.Validate();
        GameContext.Current.Set(settings);
    }

    public static DeploymentSettings LoadDefault()
    {
        string? path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(path))
        {
            path = Path.Combine(AppContext.BaseDirectory, DeploymentFile);
            if (!File.Exists(path)) path = Path.Combine(AppContext.BaseDirectory, DevelopmentFile);
        }
        return LoadFile(path);
    }

    public static DeploymentSettings LoadFile(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"deployment settings file not found: {path}");
        var s = FromJson(File.ReadAllText(path));
        s.Folder = Path.GetDirectoryName(Path.GetFullPath(path));
        Log.Notice("<color=green>DeploymentSettings-->LoadFile</color> " + Path.GetFileName(path));
        return s;
    }

    public static DeploymentSettings FromJson(string json)
    {
        DeploymentSettings? s;
        try
        {
            s = JsonUtil.FromJson<DeploymentSettings>(json);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            throw new InvalidDataException("deployment settings: " + e.Message, e);
        }
        if (s == null) throw new InvalidDataException("deployment settings: empty document");
        s.Validate();
        return s;
    }

    /// <summary>Keys must have the lengths their cipher role needs; the message names the setting, never its value.</summary>
    public void Validate()
    {
        CheckKey(nameof(StorageKey), StorageKey, 16);
        CheckKey(nameof(NetworkKey), NetworkKey, 32);
        CheckKey(nameof(TableKey), TableKey, 32);
        CheckKey(nameof(LevelKey), LevelKey, 32);
        CheckKey(nameof(CipherIv), CipherIv, 16);
        // The IV shared with the game server and the packed files is 16 ASCII digits.
        if (!CipherIv.All(char.IsAsciiDigit))
            throw new InvalidDataException($"deployment setting {nameof(CipherIv)} must be 16 ASCII digits");
        // Only web addresses: the server scheme and the content roots are http or https.
        if (ServerScheme is not ("http" or "https"))
            throw new InvalidDataException($"deployment setting {nameof(ServerScheme)} must be \"http\" or \"https\"");
        if (!string.IsNullOrEmpty(ServerUrl)) CheckWebRoot(nameof(ServerUrl), ServerUrl);
        CheckWebRoot(nameof(BundleRootRelease), BundleRootRelease);
        CheckWebRoot(nameof(BundleRootDebug), BundleRootDebug);
    }

    private static void CheckWebRoot(string name, string value)
    {
        if (value.Length == 0) return;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new InvalidDataException($"deployment setting {name} must be an http or https address");
    }

    private static void CheckKey(string name, string value, int length)
    {
        if (value.Length != length || value.Any(c => c < 0x21 || c > 0x7e))
            throw new InvalidDataException($"deployment setting {name} must be {length} printable ASCII characters");
    }

    /// <summary>The folder of the file the settings were read from (files they name are looked up there); null
    /// for settings made in code, which look beside the game's own settings.</summary>
    [JsonIgnore] public string? Folder { get; set; }

    /// <summary>True when the settings name no game server, so the game runs its own in-process.</summary>
    [JsonIgnore] public bool WantsEmbeddedServer => ServerUrl is "";

    /// <summary>
    /// An extra member by dotted path ("adMob.GP.appId" looks in the object "adMob", then "GP"); null when absent.
    /// </summary>
    public JsonNode? GetExtraToken(string path)
    {
        string[] parts = path.Split('.');
        if (!Extra.TryGetPropertyValue(parts[0], out var token)) return null;
        for (int i = 1; i < parts.Length && token != null; i++)
            token = token is JsonObject o ? o[parts[i]] : null;
        return token;
    }

    /// <summary>An extra text by dotted path, or the fallback when absent or not a text.</summary>
    public string GetExtraText(string path, string fallback = "") =>
        GetExtraToken(path) is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : fallback;

    /// <summary>An extra text list by dotted path (non-text entries skipped); empty when absent.</summary>
    public List<string> GetExtraList(string path) =>
        GetExtraToken(path) is JsonArray a
            ? a.Where(t => t is JsonValue v && v.GetValueKind() == JsonValueKind.String).Select(t => t!.GetValue<string>()).ToList()
            : new List<string>();

    /// <summary>A setting from the extra members, or the fallback when absent or of another type.</summary>
    /// <summary>The record of the deployment's setting <paramref name="name"/>; the defaults (logged as
    /// <paramref name="reader"/>'s) when it names none or a broken entry.</summary>
    public static T ExtraRecord<T>(string name, string reader) where T : new()
    {
        try
        {
            if (Current.Extra.TryGetPropertyValue(name, out var token))
                return JsonUtil.FromNode<T>(token) ?? new T();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
            Log.Error("<color=red>" + reader + "-->FromDeployment</color> unreadable \"" + name + "\" setting, defaults used: " + e.Message);
        }
        return new T();
    }

    public string GetExtra(string name, string fallback = "") =>
        Extra.TryGetPropertyValue(name, out var t) && t is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : fallback;
}
