using static Tilevale.Bundles.BundleLog;

namespace Tilevale.Bundles;

/// <summary>
/// The shared behaviour of the two content-bundle managers (rooms and card sets). On first start the packaged
/// bundles are copied into the local folder; the local folder is scanned for bundle files (files without an
/// extension); bundles are loaded on demand and kept for the run; missing bundles are downloaded from the
/// content server one at a time, with a stall time-out and one retry, by silent background passes.
/// <para>
/// Names that reach the disk or the server (bundle names, list entries) must be plain names; anything else is
/// refused with a logged error. A download goes to a temporary file, is size-capped and must open as a
/// bundle before it replaces the local file; a local file that does not open is deleted and delisted, so the
/// next pass fetches it again. Everything runs on the engine's main thread: transfers and bundle reads run on
/// workers and are polled once per frame.
/// </para>
/// </summary>
public abstract partial class BundleManager : Component
{
    public const string ListFileName = "bundle_list.txt";

    /// <summary>Suffix of a download in progress (it has an extension, so a scan never lists it).</summary>
    public const string TempSuffix = ".download";

    /// <summary>Longest bundle name accepted.</summary>
    public const int MaxNameLength = 100;

    /// <summary>The configuration given to <see cref="Init"/>.</summary>
    public BundleDownloadConfig? roomConfig;

    /// <summary>Bundles loaded during this run, by name; beyond <see cref="MaxLoadedBundles"/> or
    /// <see cref="MaxLoadedBytes"/> the least recently used ones not in use are unloaded.</summary>
    public readonly Dictionary<string, ContentBundle> bundleDic = new(StringComparer.Ordinal);

    /// <summary>Bundle files found in the local folder: name to full path.</summary>
    public readonly Dictionary<string, string> localBundles = new(StringComparer.Ordinal);

    /// <summary>True while a silent pass is downloading.</summary>
    public bool isDownloading;

    /// <summary>True while <see cref="PreLoadBundle"/> runs.</summary>
    public bool isPreloading;

    /// <summary>Largest download accepted, bytes (bundles are well under 1 MB).</summary>
    public long MaxBundleBytes = 16L * 1024 * 1024;

    /// <summary>Seconds without any progress after which a download is aborted.</summary>
    public float timeOut = 3f;

    /// <summary>Most bundles kept loaded at once (those in use are kept beyond it).</summary>
    public int MaxLoadedBundles = 6;

    /// <summary>Most memory the loaded bundles may take, bytes (those in use are kept beyond it).</summary>
    public long MaxLoadedBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, long> _lastUse = new(StringComparer.Ordinal);
    private long _useClock;

    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private bool _folderFailureLogged;
    private EngineLoop? _loop;

    /// <summary>The server path segment, local folder name and packaged folder name of this kind.</summary>
    protected abstract string RemotePathName { get; }
    protected abstract string BasePathName { get; }
    protected abstract string LocalPathName { get; }

    /// <summary>The word naming one item in the silent pass's log ("房间" for rooms, "卡组" for card sets).</summary>
    protected abstract string PassItemWord { get; }

    /// <summary>The asset name the synchronous load looks up.</summary>
    protected virtual string SyncAssetName(string assetName) => assetName;

    /// <summary>Ids of the items whose bundles the silent pass fetches, in order.</summary>
    protected abstract Task<List<int>?> GetNeedDownloadIds();

    /// <summary>The bundle name of an id in the pass, with its table row; null when the id has no row.</summary>
    protected abstract string? PassBundleName(int id, out object? row);

    /// <summary>Runs after the pass fetched a bundle (and waited one frame).</summary>
    protected virtual Task AfterPassDownload(object row, string name) => Task.CompletedTask;

    /// <summary>A debug line of the silent pass's log: it exists in debug builds only, text and all.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    protected void PassLog(string msg) => PassLog(msg, LogLevel.Debug);

    /// <summary>Writes one line of the silent pass's log; a debug line only in debug builds.</summary>
    protected abstract void PassLog(string msg, LogLevel level);

    /// <summary>A bundle the game shows now (the current room's, the album's): never unloaded to make room.</summary>
    protected virtual bool IsInUse(string name) => false;

    protected abstract void SetInstance();

    protected abstract void ClearInstance();

    protected override void Awake()
    {
        _loop = Node.Scene?.Loop ?? EngineLoop.Current;
        Live.Add(this);
        SetInstance();
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        ClearInstance();
    }

    /// <summary>The run's live managers, in the order they woke.</summary>
    private static List<BundleManager> Live => GameContext.Current.Get<LiveBundleManagers>().Managers;

    // ---- Names ----

    /// <summary>
    /// A bundle name that may become a file name and an address part: 1 to 100 letters, digits, '_' or '-'
    /// (no separators, no dots, so no "..", no extension and no absolute path).
    /// </summary>
    public static bool IsPlainBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    private static bool CheckName(string? name, string where)
    {
        if (IsPlainBundleName(name)) return true;
        Note("<color=red>BundleManager-->" + where + "</color> refused bundle name '" + Printable(name) + "'", LogLevel.Error);
        return false;
    }

    protected bool IsLocal(string name) => localBundles.ContainsKey(name);

    // ---- Loading ----

    /// <summary>The bundle of that name: cached, else read from the local file. A file that does not open as a
    /// bundle is deleted and delisted (the next pass downloads it again); null then and when there is no file.</summary>
    protected ContentBundle? LoadBundle(string name)
    {
        if (!CheckName(name, "LoadBundle")) return null;
        if (Known(name, out string? path) is { } known) return known;
        if (path == null) return null;
        var bundle = OpenBundleFile(path);
        if (bundle == null)
        {
            Note("<color=green>LoadBundle Failed to load AssetBundle! " + path + "</color>", LogLevel.Error);
            TryDelete(path);
            localBundles.Remove(name);
            return null;
        }
        Cache(name, bundle);
        return bundle;
    }

    /// <summary>The bundle when this manager holds it (used now) or another live one has it open (then held here
    /// too). Else null, with the path of its local file, or no path (logged) when there is no file.</summary>
    private ContentBundle? Known(string name, out string? path)
    {
        path = null;
        if (bundleDic.TryGetValue(name, out var cached))
        {
            Touch(name);
            return cached;
        }
        if (IsBundleLoaded(name) is { } loaded)
        {
            if (!bundleDic.ContainsValue(loaded)) Cache(name, loaded);
            return loaded;
        }
        string file = getRoomBundleDownloadPath(name);
        if (File.Exists(file)) path = file;
        else Note("<color=green>LoadBundle Not Exists AssetBundlePath! " + file + "</color>");
        return null;
    }

    // ---- Memory ----

    /// <summary>Memory the bundles this manager has loaded take, bytes (their decoded pictures included).</summary>
    public long LoadedBytes
    {
        get
        {
            long total = 0;
            var seen = new HashSet<ContentBundle>(ReferenceEqualityComparer.Instance);
            foreach (var b in bundleDic.Values)
                if (seen.Add(b)) total += b.MemoryBytes;
            return total;
        }
    }

    private void Touch(string name) => _lastUse[name] = ++_useClock;

    private void Cache(string name, ContentBundle bundle)
    {
        bundleDic[name] = bundle;
        Touch(name);
        TrimLoaded(name);
    }

    /// <summary>
    /// Unloads the least recently used bundles while more than <see cref="MaxLoadedBundles"/> are loaded or they take
    /// more than <see cref="MaxLoadedBytes"/>; bundles in use and <paramref name="keep"/> (the one just asked for) stay.
    /// </summary>
    public void TrimLoaded(string? keep = null)
    {
        while (bundleDic.Count > MaxLoadedBundles || (bundleDic.Count > 0 && LoadedBytes > MaxLoadedBytes))
        {
            string? oldest = null;
            long oldestUse = long.MaxValue;
            foreach (var name in bundleDic.Keys)
            {
                if (name == keep || IsInUse(name)) continue;
                long use = _lastUse.GetValueOrDefault(name);
                if (use < oldestUse)
                {
                    oldest = name;
                    oldestUse = use;
                }
            }
            if (oldest == null) return;
            long bytes = bundleDic[oldest].MemoryBytes;
            UnloadBundle(oldest);
            Note("<color=orange>BundleManager-->TrimLoaded</color> unloaded " + oldest + " (" + bytes + " bytes); "
                 + bundleDic.Count + " bundles, " + LoadedBytes + " bytes stay loaded");
        }
    }

    /// <summary>Opens a file as a bundle; null when it is not a readable bundle with at least one entry, or when
    /// any of its entries is damaged (a bundle is whole or corrupt: a half-read one would show rooms with holes).</summary>
    internal static ContentBundle? OpenBundleFile(string path)
    {
        try
        {
            var b = ContentBundle.Open(path);
            if (b == null) return null;
            if (!b.IsIntact)
            {
                Note("<color=red>已下载的文件解析失败！！！" + path + "  Err:damaged entries: "
                     + string.Join(", ", b.DamagedEntries.Take(5).Select(Printable)) + (b.DamagedEntries.Count > 5 ? " ..." : "") + "</color>", LogLevel.Error);
                return null;
            }
            if (b.ImageNames.Any() || b.DocumentNames.Any()) return b;
            Note("<color=red>已下载的文件解析失败！！！" + path + "  Err:the bundle holds nothing</color>", LogLevel.Error);
            return null;
        }
        catch (Exception e)
        {
            Note("<color=red>已下载的文件解析失败！！！" + path + "  Err:" + e.Message + "</color>", LogLevel.Error);
            return null;
        }
    }

    /// <summary>Opens a bundle file on a worker and polls it from the main thread once per frame.</summary>
    private async Task<ContentBundle?> OpenBundleFileInBackground(string path)
    {
        var open = Task.Run(() => OpenBundleFile(path));
        while (!open.IsCompleted) await Frame();
        return open.Result;
    }

    public bool HasRoomBundle(string name) => LoadBundle(name) != null;

    /// <summary>A bundle of that exact name loaded by this manager or another live one of the run, or null.</summary>
    public ContentBundle? IsBundleLoaded(string name)
    {
        if (Loaded(this, name) is { } own) return own;
        foreach (var manager in Live)
            if (manager != this && IsAlive(manager) && Loaded(manager, name) is { } found) return found;
        return null;
    }

    private static ContentBundle? Loaded(BundleManager manager, string name)
    {
        foreach (var b in manager.bundleDic.Values)
            if (b.Name == name) return b;
        return null;
    }

    /// <summary>
    /// An asset of a bundle, loaded at once: a <see cref="Sprite"/> (an image, with or without ".png") or a
    /// <see cref="Node"/> (a document, with or without ".json" or ".prefab": a new detached tree each call, to instantiate
    /// or use directly). Null, logged, when the bundle or the asset is missing.
    /// </summary>
    public T? LoadRoomAssetFromBundle<T>(string name, string assetName) where T : class
    {
        var bundle = LoadBundle(name);
        if (bundle == null)
        {
            Note("<color=green>there is no " + name + " bundle!</color>");
            return null;
        }
        var asset = BundleAssets.Get<T>(bundle, SyncAssetName(assetName));
        // A picture decoded now adds to what the bundle takes.
        if (asset is Sprite) TrimLoaded(name);
        return asset;
    }

    /// <summary>
    /// As <see cref="LoadRoomAssetFromBundle{T}"/>, waiting for the bundle when it is missing: each try starts
    /// a silent pass and waits for the passes to end. Completes only once the bundle loads (an unsafe name
    /// never loads and gives null at once).
    /// </summary>
    public async Task<T?> LoadRoomAssetFromBundleAsync<T>(string name, string assetName) where T : class
    {
        if (!CheckName(name, "LoadRoomAssetFromBundleAsync")) return null;
        var bundle = LoadBundle(name);
        int tries = 0;
        while (bundle == null)
        {
            Note("<color=red>there is no " + name + " bundle!</color>");
            _ = TrySilenceDownload();
            await Frame();
            await Frame();
            await Until(() => !isDownloading);
            // After the first try, at most one try a second: a long wait offline does not flood the log.
            if (++tries > 1) await Loop.Awaits.RealSeconds(1f);
            if (!Alive) return null;
            bundle = LoadBundle(name);
        }
        var asset = BundleAssets.Get<T>(bundle, assetName.ToLowerInvariant());
        if (asset is Sprite) TrimLoaded(name);
        return asset;
    }

    /// <summary>Loads a bundle into the cache in the background; <see cref="isPreloading"/> is set meanwhile.</summary>
    public async Task PreLoadBundle(string name)
    {
        isPreloading = true;
        try
        {
            if (!CheckName(name, "PreLoadBundle")) return;
            if (Known(name, out string? path) != null || path == null) return;
            var bundle = await OpenBundleFileInBackground(path);
            if (bundle == null) Note("<color=red>LoadBundle Failed to load AssetBundle! " + path + "</color>", LogLevel.Error);
            else if (!bundleDic.ContainsKey(name)) Cache(name, bundle);
        }
        catch (Exception e)
        {
            Note("<color=red>BundleManager-->PreLoadBundle</color> " + name + " failed: " + e.Message, LogLevel.Error);
        }
        finally
        {
            isPreloading = false;
        }
    }

    /// <summary>Drops a cached bundle with its assets. What was made from it stays valid (trees and pictures in use
    /// keep what they show); the bundle's memory goes once nothing holds them any more.</summary>
    public void UnloadBundle(string name)
    {
        bundleDic.Remove(name);
        _lastUse.Remove(name);
    }

    // ---- Frames ----

    private EngineLoop Loop => _loop ?? EngineLoop.Current ?? throw new InvalidOperationException("no engine loop for " + GetType().Name);

    protected Task Frame() => Loop.Awaits.NextFrame();

    protected Task Until(Func<bool> predicate) => Loop.Awaits.Until(predicate);
}
