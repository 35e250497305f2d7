namespace Tilevale.Decor;

/// <summary>
/// How the room code reaches room bundles: whether a room's bundle is here, and its assets by name. The scene's
/// room bundle manager answers once it is set up; before that (developer pages, tools) the bundle files of
/// <see cref="FolderOverride"/>, else the packaged ones (art/bundles/Rooms), are read straight through the
/// engine's <see cref="ContentBundle"/>. Asset names are looked up lower-cased, as the room bundles are written:
/// a document "x.prefab" is the entry "x.prefab.json", a picture "x.png" the entry "x.png".
/// </summary>
public static class RoomBundleAccess
{
    private sealed class RunState
    {
        public readonly Dictionary<string, ContentBundle?> bundles = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Node?> templates = new(StringComparer.Ordinal);
        public string? folderOverride;
        public string? found;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The folder the packaged room bundles are read from; null looks beside the game, then in the repository.</summary>
    public static string? FolderOverride { get => Run.folderOverride; set => Run.folderOverride = value; }

    /// <summary>The decoration log line ("[DECOR] " in front).</summary>
    internal static void DecorLog(string msg) => DecorLogging.DecorLog(msg);

    /// <summary>The scene's room bundle manager when it is alive and set up.</summary>
    private static RoomBundleManager? Manager =>
        RoomBundleManager.Instance is { roomConfig: not null } m && Component.IsAlive(m) ? m : null;

    public static string Folder
    {
        get
        {
            var run = Run;
            return run.folderOverride ?? (run.found ??= FindPackaged());
        }
    }

    /// <summary>art/bundles/Rooms beside the game, else in the repository above it.</summary>
    private static string FindPackaged()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "art", "bundles", "Rooms");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilevale.slnx"))) return Path.Combine(d.FullName, "art", "bundles", "Rooms");
        return beside;
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && AssetPaths.IsPlainRelative(name) && !name.Contains('/');

    public static bool IsLocalHasRoomBundle(string roomName) =>
        Manager is { } m ? m.IsLocalHasRoomBundle(roomName) : IsPlainName(roomName) && File.Exists(Path.Combine(Folder, roomName));

    /// <summary>
    /// The version of the room's layout as its bundle file tells it (length and time of last write: a bundle copied or
    /// downloaded again is another version); "" when the room has no bundle file here.
    /// </summary>
    public static string LayoutVersion(string roomName)
    {
        if (!IsPlainName(roomName)) return "";
        string path = Manager is { } m
            ? (m.localBundles.TryGetValue(roomName, out var local) ? local : m.getRoomBundleDownloadPath(roomName))
            : Path.Combine(Folder, roomName);
        var file = new FileInfo(path);
        return file.Exists ? string.Create(CultureInfo.InvariantCulture, $"{file.Length}@{file.LastWriteTimeUtc.Ticks}") : "";
    }

    /// <summary>The opened bundle of the room, cached; null (logged) when it is missing or unreadable.</summary>
    public static ContentBundle? LoadRoomBundle(string roomName)
    {
        if (Manager is { } m) return m.LoadRoomBundle(roomName);
        var bundles = Run.bundles;
        if (bundles.TryGetValue(roomName, out var cached)) return cached;
        if (!IsPlainName(roomName))
        {
            DecorLog("<color=red>refused room bundle name " + roomName + "</color>");
            return null;
        }
        string path = Path.Combine(Folder, roomName);
        if (!File.Exists(path))
        {
            DecorLog("<color=green>there is no " + roomName + " bundle!</color>");
            return null;
        }
        var bundle = ContentBundle.Open(path);
        bundles[roomName] = bundle;
        return bundle;
    }

    /// <summary>
    /// An asset of a room bundle: a <see cref="Node"/> template (detached, shared: instantiate copies of it) or a
    /// <see cref="Sprite"/>; null when the bundle or the asset is missing.
    /// </summary>
    public static T? LoadRoomAssetFromBundle<T>(string roomName, string assetName) where T : class
    {
        if (Manager is { } m) return m.LoadRoomAssetFromBundle<T>(roomName, assetName);
        var bundle = LoadRoomBundle(roomName);
        if (bundle == null || string.IsNullOrEmpty(assetName)) return null;
        string key = assetName.ToLowerInvariant();
        if (typeof(T) == typeof(Sprite))
            return bundle.GetSprite(key.EndsWith(".png", StringComparison.Ordinal) ? key[..^4] : key) as T;
        if (typeof(T) != typeof(Node)) return null;
        string cacheKey = roomName + "|" + key;
        var templates = Run.templates;
        if (!templates.TryGetValue(cacheKey, out var template))
        {
            template = bundle.DocumentNames.Contains(key) ? bundle.Instantiate(key) : null;
            if (template == null) Log.Error($"<color=red>RoomBundleAccess</color> {roomName}: no asset '{assetName}'");
            templates[cacheKey] = template;
        }
        return template as T;
    }

    /// <summary>The asset, through the manager's asynchronous load (which waits for a missing bundle) once it is set up.</summary>
    public static Task<T?> LoadRoomAssetFromBundleAsync<T>(string roomName, string assetName) where T : class =>
        Manager is { } m ? m.LoadRoomAssetFromBundleAsync<T>(roomName, assetName) : Task.FromResult(LoadRoomAssetFromBundle<T>(roomName, assetName));
}
