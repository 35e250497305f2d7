using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Platform;

/// <summary>
/// The remote-configuration service of a build without one: a local file plays the remote service. A fetch
/// answers at once, on the calling (main) thread, from the first of these that exists:
/// the developer's own file (<see cref="CloudRemoteConfig.ResolvedFilePath"/>, "remote_config.json" in the data
/// folder), else the file the deployment settings name with "remoteConfigFile" (a plain file name, beside the
/// settings file) layered over the values the deployment carries inline. A file that exists and parses answers
/// "remote"; a missing or broken one answers "default" (logged), so every setting keeps its built-in default.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    public const string SettingName = "remoteConfigFile";

    public event Action<RemoteConfigResponse>? FetchCompleted;

    public IRemoteConfigValues Config { get; private set; } = JsonRemoteConfigValues.Empty;
    public string ConfigJson { get; private set; } = "{}";
    public string AssignmentId { get; private set; } = "";
    public string CustomUserId { get; private set; } = "";

    /// <summary>The attribute records of the last fetch (what a real service would choose the audience by).</summary>
    public CloudRemoteConfig.UserAttributes? LastUser { get; private set; }
    public CloudRemoteConfig.AppAttributes? LastApp { get; private set; }

    public void SetCustomUserId(string userId) => CustomUserId = userId ?? "";

    public void FetchConfigs(CloudRemoteConfig.UserAttributes user, CloudRemoteConfig.AppAttributes app)
    {
        LastUser = user;
        LastApp = app;
        var origin = Read(out var values, out string source);
        if (values != null)
        {
            Config = new JsonRemoteConfigValues(values);
            ConfigJson = JsonUtil.Text(values);
            AssignmentId = "local:" + source;
        }
        FetchCompleted?.Invoke(new RemoteConfigResponse(origin, origin == RemoteConfigOrigin.Default ? "NoConfig" : "Success"));
    }

    private static RemoteConfigOrigin Read(out JsonObject? values, out string source)
    {
        values = null;
        source = "";
        string own = CloudRemoteConfig.ResolvedFilePath;
        if (File.Exists(own))
        {
            source = Path.GetFileName(own);
            values = ReadFile(own);
            return values == null ? RemoteConfigOrigin.Default : RemoteConfigOrigin.Remote;
        }
        DeploymentSettings? settings = TrySettings();
        var merged = new JsonObject();
        bool any = false;
        if (CloudRemoteConfig.DeploymentValues is JsonRemoteConfigValues inline)
        {
            JsonUtil.Merge(merged, inline.ToJson());
            any = true;
            source = "deployment";
        }
        string named = settings?.GetExtra(SettingName) ?? "";
        if (named.Length > 0)
        {
            string? path = DeploymentFile(settings!, named);
            if (path == null || !File.Exists(path))
            {
                Log.Error("<color=red>LocalRemoteConfigService-->FetchConfigs</color> the deployment's remote configuration file "
                          + (path == null ? "is not a plain file name" : Path.GetFileName(path) + " is missing") + "; built-in defaults in force");
                return RemoteConfigOrigin.Default;
            }
            var fromFile = ReadFile(path);
            if (fromFile == null) return RemoteConfigOrigin.Default;
            JsonUtil.Merge(merged, fromFile);
            any = true;
            source = Path.GetFileName(path);
        }
        if (!any)
        {
            Log.Info("<color=green>LocalRemoteConfigService-->FetchConfigs</color> no remote configuration, built-in defaults in force");
            return RemoteConfigOrigin.Default;
        }
        values = merged;
        return RemoteConfigOrigin.Remote;
    }

    private static DeploymentSettings? TrySettings()
    {
        try
        {
            return DeploymentSettings.Current;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException)
        {
            return null; // the start-up reports unreadable settings itself
        }
    }

    /// <summary>The named file beside the settings file; null unless the name is a plain file name.</summary>
    public static string? DeploymentFile(DeploymentSettings settings, string name)
    {
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return null;
        string folder = settings.Folder ?? Path.Combine(AppContext.BaseDirectory, "settings");
        return Path.Combine(folder, name);
    }

    /// <summary>The file's JSON object, or null (logged) when it cannot be read or is not a JSON object.</summary>
    private static JsonObject? ReadFile(string path)
    {
        try
        {
            var token = JsonUtil.Parse(File.ReadAllText(path));
            if (token is JsonObject o) return o;
            Log.Error("<color=red>LocalRemoteConfigService-->FetchConfigs</color> remote configuration " + Path.GetFileName(path)
                      + " is not a JSON object; built-in defaults in force");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("<color=red>LocalRemoteConfigService-->FetchConfigs</color> unreadable remote configuration " + Path.GetFileName(path)
                      + "; built-in defaults in force: " + e.Message);
        }
        return null;
    }
}
