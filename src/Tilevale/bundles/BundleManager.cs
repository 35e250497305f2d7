using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.Framework.Orvane.Download;
using EngineLog = Tilevale.Engine.Log;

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
public abstract class BundleManager : Component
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

    /// <summary>The bundle log goes out with the decoration log, where the room bundles started.</summary>
    private const string LogPrefix = "[DECOR] ";

    /// <summary>A debug line of the bundle log: it exists in debug builds only, text and all.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private static void Note(string msg) => EngineLog.Debug(LogPrefix + msg);

    /// <summary>A bundle log line at <paramref name="level"/>; a debug line only in debug builds.</summary>
    private static void Note(string msg, LogLevel level)
    {
        if (level == LogLevel.Debug) EngineLog.Debug(LogPrefix + msg);
        else EngineLog.Write(level, LogPrefix + msg);
    }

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

    /// <summary>A name as it may appear in a log line: control characters shown as '?', at most 120 characters.</summary>
    private static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var chars = s.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars) + (s.Length > 120 ? "..." : "");
    }

    // ---- Start-up ----

    /// <summary>Stores the configuration, copies the packaged bundles on first start and scans the local folder.</summary>
    public async Task Init(BundleDownloadConfig config)
    {
        roomConfig = config;
        config.remotePath = RemotePathName;
        config.basePath = BasePathName;
        config.localPath = LocalPathName;
        try
        {
            await initBundleDic();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data folder that cannot be written lets the game run without keeping progress: here, without
            // local bundles (every one counts as missing).
            Note("<color=red>BundleManager-->Init</color> the local bundle folder " + config.DownLoadPathName
                 + " cannot be read: " + e.Message, LogLevel.Error);
        }
    }

    public async Task initBundleDic()
    {
        string root = getRoomBundleDownloadPathRoot();
        if (!File.Exists(Path.Combine(root, ListFileName))) await CopyBundles();
        ScanDownloadPath();
    }

    private BundleDownloadConfig Config => roomConfig ?? throw new InvalidOperationException(GetType().Name + " is used before Init");

    /// <summary>
    /// Copies every bundle named in the packaged list into the local folder, then writes the list there (which
    /// marks the copy as done, also when single entries failed). An unreadable list copies nothing and is
    /// tried again at the next start.
    /// </summary>
    public Task CopyBundles()
    {
        Note("<color=green>CopyBundles！</color>");
        string listPath = Path.Combine(Config.SAPathName, ListFileName);
        byte[] raw;
        try
        {
            raw = File.ReadAllBytes(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note("<color=red>bundle_list 文件加载失败！</color>", LogLevel.Error);
            Note("<color=red>" + e.GetType().Name + ": " + e.Message + "</color>", LogLevel.Error);
            Note(string.Format("<color=red>{0}</color>", listPath), LogLevel.Error);
            return Task.CompletedTask;
        }
        Note("<color=green>bundle_list 文件加载成功！</color>");
        string text = System.Text.Encoding.UTF8.GetString(raw).Replace("\r", "");
        Note("<color=green>listStr = " + text.Replace('\n', '\t') + "</color>");
        var entries = text.Split('\n');
        for (int i = 0; i < entries.Length; i++)
        {
            string entry = entries[i];
            if (entry.Length == 0)
            {
                // The list ends with a line break: the empty last entry is not a bundle.
                if (i == entries.Length - 1) continue;
                Note("<color=yellow>bundle_list has an empty line (" + (i + 1) + "); skipped</color>", LogLevel.Warn);
                continue;
            }
            if (!CheckName(entry, "CopyBundles")) continue;
            string address = Path.Combine(Config.SAPathName, entry);
            Note("<color=green>newPath = " + address + "</color>");
            MoveBundle2PersistentDataPath(address);
        }
        try
        {
            StorageHelp.WriteFileReplacing(Path.Combine(getRoomBundleDownloadPathRoot(), ListFileName), raw, TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note("<color=red>bundle_list could not be written to the local folder: " + e.Message + "</color>", LogLevel.Error);
        }
        return Task.CompletedTask;
    }

    /// <summary>Copies one packaged bundle file (a plain name in the packaged folder) into the local folder.</summary>
    public Task MoveBundle2PersistentDataPath(string path)
    {
        string name = Path.GetFileName(path);
        string folder = Path.GetFullPath(Path.GetDirectoryName(path) ?? "");
        if (!CheckName(name, "MoveBundle2PersistentDataPath")
            || folder != Path.GetFullPath(Config.SAPathName).TrimEnd(Path.DirectorySeparatorChar))
        {
            Note("<color=red>文件加载失败！@" + Printable(path) + "  E:not a bundle of the packaged folder</color>", LogLevel.Error);
            return Task.CompletedTask;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            Note("<color=green>文件加载成功！@" + path + "</color>");
            StorageHelp.WriteFileReplacing(Path.Combine(getRoomBundleDownloadPathRoot(), name), bytes, TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note("<color=red>文件加载失败！@" + path + "  E:" + e.Message + "</color>", LogLevel.Error);
        }
        return Task.CompletedTask;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note("<color=red>could not delete " + path + ": " + e.Message + "</color>", LogLevel.Error);
        }
    }

    // ---- Scanning ----

    public void ScanDownloadPath()
    {
        string root = Config.DownLoadPathName;
        if (Directory.Exists(root)) FliterFiles(root);
    }

    public void ScanSAPath()
    {
        string root = Config.SAPathName;
        if (Directory.Exists(root)) FliterFiles(root);
    }

    /// <summary>
    /// Lists the bundle files (plain names without extension) lying in the folder itself; only adds. A bundle is
    /// always loaded from the folder's own file of its name, so a file in a sub-folder, which would never load, is
    /// not listed; nor is anything that is not a plain file (a folder, a link).
    /// </summary>
    public void FliterFiles(string folder)
    {
        IEnumerable<string> files;
        try
        {
            files = new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.TopDirectoryOnly)
                .Where(f => (f.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == 0)
                .Select(f => f.FullName)
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note("<color=red>BundleManager-->FliterFiles</color> " + folder + ": " + e.Message, LogLevel.Error);
            return;
        }
        foreach (string file in files)
        {
            if (Path.HasExtension(file)) continue;
            string name = Path.GetFileName(file);
            if (!IsPlainBundleName(name)) continue;
            Note("<color=orange>Bundle Find " + name + " @ " + file + "</color>");
            localBundles.TryAdd(name, file);
        }
    }

    protected bool IsLocal(string name) => localBundles.ContainsKey(name);

    // ---- Loading ----

    /// <summary>The bundle of that name: cached, else read from the local file. A file that does not open as a
    /// bundle is deleted and delisted (the next pass downloads it again); null then and when there is no file.</summary>
    protected ContentBundle? LoadBundle(string name)
    {
        if (!CheckName(name, "LoadBundle")) return null;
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
        string path = getRoomBundleDownloadPath(name);
        if (!File.Exists(path))
        {
            Note("<color=green>LoadBundle Not Exists AssetBundlePath! " + path + "</color>");
            return null;
        }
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
        var asset = GetAsset<T>(bundle, SyncAssetName(assetName));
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
        var asset = GetAsset<T>(bundle, assetName.ToLowerInvariant());
        if (asset is Sprite) TrimLoaded(name);
        return asset;
    }

    private static T? GetAsset<T>(ContentBundle bundle, string assetName) where T : class
    {
        if (typeof(T) == typeof(Sprite))
        {
            string? key = FindEntry(bundle.ImageNames, StripExtension(assetName, ".png"));
            return key == null ? null : bundle.GetSprite(key) as T;
        }
        if (typeof(T) == typeof(Node))
        {
            // A document is stored as "<asset name>.json"; a name ending in ".prefab" may be stored with or without it.
            string name = StripExtension(assetName, ".json");
            string? key = FindEntry(bundle.DocumentNames, name) ?? FindEntry(bundle.DocumentNames, StripExtension(name, ".prefab"));
            return key == null ? null : bundle.Instantiate(key) as T;
        }
        Note("<color=red>BundleManager-->LoadAsset</color> a bundle holds no assets of type " + typeof(T).Name, LogLevel.Error);
        return null;
    }

    private static string StripExtension(string name, string extension) =>
        name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? name[..^extension.Length] : name;

    /// <summary>The entry of that name: exactly, else ignoring case (bundle asset names are not case-sensitive).</summary>
    private static string? FindEntry(IEnumerable<string> names, string name)
    {
        string? loose = null;
        foreach (var n in names)
        {
            if (n == name) return n;
            if (loose == null && string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) loose = n;
        }
        return loose;
    }

    /// <summary>Loads a bundle into the cache in the background; <see cref="isPreloading"/> is set meanwhile.</summary>
    public async Task PreLoadBundle(string name)
    {
        isPreloading = true;
        try
        {
            if (!CheckName(name, "PreLoadBundle")) return;
            if (bundleDic.ContainsKey(name))
            {
                Touch(name);
                return;
            }
            if (IsBundleLoaded(name) is { } loaded)
            {
                if (!bundleDic.ContainsValue(loaded)) Cache(name, loaded);
                return;
            }
            string path = getRoomBundleDownloadPath(name);
            if (!File.Exists(path))
            {
                Note("<color=green>LoadBundle Not Exists AssetBundlePath! " + path + "</color>");
                return;
            }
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

    // ---- Downloads ----

    /// <summary>Downloads a bundle that does not load (two attempts); the callback gets 200 at once when it loads.</summary>
    public void DownloadRoomBundle(string name, Action<int>? callback)
    {
        if (HasRoomBundle(name))
        {
            callback?.Invoke(200);
            return;
        }
        _ = DownloadRoomBundle(name, callback, 1, false);
    }

    /// <summary>
    /// One download attempt, retried <paramref name="retryCount"/> more times on failure. The callback is called
    /// exactly once, by the attempt that ends the chain: 200 when a file is already in place (and
    /// <paramref name="force"/> is false), else the last response code (0 when no response came).
    /// </summary>
    public async Task DownloadRoomBundle(string name, Action<int>? callback, int retryCount, bool force)
    {
        bool called = false;
        void Report(int code)
        {
            if (called) return;
            called = true;
            callback?.Invoke(code);
        }

        try
        {
            Note("<color=green>BundleManager-->DownloadRoomBundle</color> ");
            if (!CheckName(name, "DownloadRoomBundle"))
            {
                Report(0);
                return;
            }
            // Two passes may want the same bundle: one request per file at a time.
            while (_inFlight.Contains(name)) await Frame();
            string localPath = getRoomBundleDownloadPath(name);
            // A file in place counts only when it loads as a whole bundle; a corrupt one is deleted here and fetched.
            if (!force && File.Exists(localPath) && LoadBundle(name) != null)
            {
                Report(200);
                return;
            }

            _inFlight.Add(name);
            bool success;
            int code;
            try
            {
                (success, code) = await Attempt(name, localPath);
            }
            finally
            {
                _inFlight.Remove(name);
            }
            if (success || retryCount <= 0 || !Alive)
            {
                Report(code);
                return;
            }
            await DownloadRoomBundle(name, Report, retryCount - 1, false);
        }
        catch (Exception e)
        {
            Note("<color=red>BundleManager-->DownloadRoomBundle</color> " + name + " failed: " + e.Message, LogLevel.Error);
            Report(0);
        }
    }

    /// <summary>One request into a temporary file, aborted after <see cref="timeOut"/> seconds without progress,
    /// then verified as a bundle before it replaces the local file.</summary>
    private async Task<(bool Success, int Code)> Attempt(string name, string localPath)
    {
        string resUrl = getRoomBundleRemoteUrl(name);
        string where = Uri.TryCreate(resUrl, UriKind.Absolute, out var u) ? u.AbsolutePath : "(bad address)";
        string tmp = localPath + TempSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(localPath)!);

        var transfer = new BundleTransfer(MaxBundleBytes);
        var task = transfer.Run(resUrl, tmp);
        long lastDownloadProgress = transfer.Received;
        float timeOutCount = 0f;
        while (!task.IsCompleted)
        {
            long progress = transfer.Received;
            if (progress > lastDownloadProgress)
            {
                lastDownloadProgress = progress;
                timeOutCount = 0f;
            }
            else
            {
                timeOutCount += Loop.Time.UnscaledDeltaTime;
                if (timeOutCount >= timeOut && !transfer.Aborted)
                {
                    Note("<color=green>" + name + "下载超时，手动终止下载</color>", LogLevel.Warn);
                    transfer.Abort("no data for " + timeOut + " s");
                }
            }
            if (!Alive && !transfer.Aborted) transfer.Abort("the manager was destroyed");
            if (task.IsCompleted) break;
            await Frame();
        }

        if (transfer.Error != null)
        {
            Note("<color=green>BundleManager-->DownloadAsset error</color> " + transfer.Error + " " + where, LogLevel.Error);
            TryDelete(tmp);
            return (false, transfer.Code);
        }

        Note("<color=green>bundle文件下载完成！！！" + localPath + "</color>");
        var bundle = await OpenBundleFileInBackground(tmp);
        if (bundle == null)
        {
            // The body came but is not a whole bundle: the good local file stays, and the answer is a failure.
            Note("<color=red>已下载的文件解析失败！！！" + localPath + "</color>", LogLevel.Error);
            TryDelete(tmp);
            return (false, 0);
        }
        try
        {
            File.Move(tmp, localPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note("<color=red>BundleManager-->DownloadAsset</color> " + localPath + " could not be replaced: " + e.Message, LogLevel.Error);
            TryDelete(tmp);
            return (false, transfer.Code);
        }
        Note("<color=green>bundle文件验证成功！！！" + localPath + "</color>");
        ScanDownloadPath();
        if (!bundleDic.ContainsKey(name)) Cache(name, bundle);
        return (true, transfer.Code);
    }

    /// <summary>
    /// One silent download pass: the bundles the player will need soon that are not local, one after another.
    /// Runs on by itself; the returned task ends with the pass (it never fails).
    /// </summary>
    public Task TrySilenceDownload() => SilenceDownload();

    private async Task SilenceDownload()
    {
        bool started = false;
        try
        {
            await Frame();
            var list = await GetNeedDownloadIds();
            if (list == null || list.Count == 0)
            {
                PassLog("<color=green>检查结果：无需下载</color>");
                return;
            }
            PassLog(string.Format("<color=green>开始下载:需要下载{0}个" + PassItemWord + "</color>", list.Count));
            isDownloading = true;
            started = true;
            foreach (int id in list)
            {
                if (!Alive) break;
                string? name = PassBundleName(id, out var row);
                if (name == null || row == null || IsLocal(name)) continue;
                bool isDone = false;
                int netCode = -1;
                PassLog("<color=green>开始下载" + PassItemWord + name + "…… </color>");
                _ = DownloadRoomBundle(name, c =>
                {
                    netCode = c;
                    isDone = true;
                }, 1, false);
                await Until(() => isDone);
                if (!IsLocal(name))
                {
                    PassLog(string.Format("<color=red>" + PassItemWord + " {0} 下载失败!!! code = {1}</color>", name, netCode), LogLevel.Error);
                    continue;
                }
                PassLog(string.Format("<color=green>" + PassItemWord + " {0} 下载成功!!! code = {1}</color>", name, netCode));
                await Frame();
                await AfterPassDownload(row, name);
            }
            PassLog("<color=green>静默下载结束</color>");
        }
        catch (Exception e)
        {
            PassLog("<color=red>BundleManager-->TrySilenceDownload</color> the pass failed: " + e.Message, LogLevel.Error);
        }
        finally
        {
            if (started) isDownloading = false;
        }
    }

    public bool IsNetWorkReachability() => Util.IsInternetReachable();

    public bool IsDownloading() => isDownloading;

    public bool IsPreloading() => isPreloading;

    // ---- Paths ----

    public string getRoomBundleSAPathRoot() => Config.SAPathName;

    public string getRoomBundleSAPath(string name) => Path.Combine(Config.SAPathName, name);

    /// <summary>The local bundle folder, created when missing.</summary>
    public string getRoomBundleDownloadPathRoot()
    {
        string root = Config.DownLoadPathName;
        try
        {
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_folderFailureLogged)
                Note("<color=red>BundleManager-->getRoomBundleDownloadPathRoot</color> the local bundle folder " + root
                     + " cannot be used: " + e.Message, LogLevel.Error);
            _folderFailureLogged = true;
        }
        return root;
    }

    public string getRoomBundleDownloadPath(string name) => Path.Combine(getRoomBundleDownloadPathRoot(), name);

    public string getRoomBundleRemoteUrl(string name) => Config.RemoteUrl(name);

    public string getRoomBundleManifestRemoteUrl() => BundleDownloadConfig.JoinUrl(Config.ServerResUrl, Config.remotePath, "android", "android");

    // ---- Frames ----

    private EngineLoop Loop => _loop ?? EngineLoop.Current ?? throw new InvalidOperationException("no engine loop for " + GetType().Name);

    protected Task Frame() => Loop.Awaits.NextFrame();

    protected Task Until(Func<bool> predicate) => Loop.Awaits.Until(predicate);
}

/// <summary>The run's live bundle managers (the room and the card one), so each can reuse a bundle another has open.</summary>
internal sealed class LiveBundleManagers
{
    public readonly List<BundleManager> Managers = new();
}

/// <summary>
/// One bundle request on a worker: the body goes into a temporary file, capped in size and checked against
/// its declared length. The main thread reads <see cref="Received"/> to see progress and may abort.
/// </summary>
internal sealed class BundleTransfer
{
    private readonly long _maxBytes;
    private readonly CancellationTokenSource _cts = new();
    private long _received;
    private volatile string? _abortReason;

    public BundleTransfer(long maxBytes)
    {
        _maxBytes = maxBytes;
    }

    public long Received => Interlocked.Read(ref _received);

    public bool Aborted => _abortReason != null;

    /// <summary>The failure (no address in it), or null after a complete body. Read once the run has ended.</summary>
    public string? Error { get; private set; }

    /// <summary>The response's status code; 0 when no response came.</summary>
    public int Code { get; private set; }

    public void Abort(string reason)
    {
        _abortReason = reason;
        _cts.Cancel();
    }

    public Task Run(string url, string tmp) => Task.Run(async () =>
    {
        try
        {
            var uri = DownloadBody.CheckUri(url);
            using var response = await OrvDownloadCertHandler.Client
                .GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            Code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) throw new DownloadFailedException("HTTP " + Code);
            long? declared = response.Content.Headers.ContentLength;
            if (declared > _maxBytes) throw new DownloadFailedException("the bundle is larger than " + _maxBytes + " bytes");
            await using (var body = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false))
            await using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, _cts.Token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > _maxBytes) throw new DownloadFailedException("the bundle is larger than " + _maxBytes + " bytes");
                    await fs.WriteAsync(buffer.AsMemory(0, n), _cts.Token).ConfigureAwait(false);
                    Interlocked.Exchange(ref _received, total);
                }
                if (declared.HasValue && total != declared.Value)
                    throw new DownloadFailedException("the body ended after " + total + " of " + declared.Value + " bytes");
                await fs.FlushAsync(_cts.Token).ConfigureAwait(false);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e)
        {
            Error = _abortReason != null ? "aborted: " + _abortReason : OrvDownloadCertHandler.Describe(e);
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    });
}
