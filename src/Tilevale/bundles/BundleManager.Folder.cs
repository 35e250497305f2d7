using static Tilevale.Bundles.BundleLog;

namespace Tilevale.Bundles;

// The local bundle folder: the first start's copy of the packaged bundles, the scan, and the paths.
public abstract partial class BundleManager
{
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
        foreach (string entry in entries)
        {
            // An empty entry (a blank line, or the one after the list's last line break) is asked for like any
            // other: the copy of the packaged folder itself fails and is logged.
            if (entry.Length > 0 && !CheckName(entry, "CopyBundles")) continue;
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
            StorageHelp.CopyFileReplacing(path, Path.Combine(getRoomBundleDownloadPathRoot(), name), TempSuffix);
            Note("<color=green>文件加载成功！@" + path + "</color>");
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
}
