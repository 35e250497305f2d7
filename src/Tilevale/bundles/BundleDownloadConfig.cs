namespace Tilevale.Bundles;

/// <summary>
/// Where one kind of content bundle is packaged, stored and served: the packaged folder beside the game
/// (art/bundles/&lt;localPath&gt;), the local folder in the persistent data folder (&lt;basePath&gt;) and the
/// content server's resource address of the build (a deployment setting, chosen by the debug switch).
/// </summary>
public sealed class BundleDownloadConfig
{
    /// <summary>The folder of the packaged bundles among the package's assets on a phone build.</summary>
    public const string abRootPath = "AssetBundles";

    /// <summary>The folder of the packaged bundles inside the game's art folder.</summary>
    public const string PackagedBundlesFolder = "bundles";

    /// <summary>Path segment of this bundle kind on the content server (set by the manager's Init).</summary>
    public string remotePath = "";

    /// <summary>Name of the local bundle folder in the persistent data folder (set by the manager's Init).</summary>
    public string basePath = "";

    /// <summary>Name of the packaged bundle folder (set by the manager's Init).</summary>
    public string localPath = "";

    /// <summary>The build's debug flag; the resource address follows <see cref="AppConfig.debugMode"/> itself.</summary>
    public BundleDownloadConfig(bool isDebug)
    {
        IsDebug = isDebug;
    }

    public bool IsDebug { get; }

    /// <summary>
    /// The folder holding the packaged bundle folders: &lt;art folder&gt;/bundles beside the game (or in the
    /// repository when run from the build tree). Tests point it elsewhere.
    /// </summary>
    public string PackagedRoot { get; set; } = Path.Combine(ArtFolder.Find(), PackagedBundlesFolder);

    /// <summary>The game-server client's request key, read from the deployment settings (nothing here uses it).</summary>
    public string NetworkKey => AppConfig.Keys.Network;

    /// <summary>The content server's resource address of this build (ends in "/Tilevale/"); a deployment setting, never logged.</summary>
    public string ServerResUrl => AppConfig.debugMode ? AppConfig.ServerUrl.BundleTest : AppConfig.ServerUrl.BundleProduct;

    /// <summary>The local bundle folder.</summary>
    public string DownLoadPathName => Path.Combine(DataFolder.Path, basePath);

    /// <summary>The packaged bundle folder (an ordinary folder on the desktop).</summary>
    public string SAPathName => Path.Combine(PackagedRoot, localPath);

    /// <summary>The server address of one bundle: resource address, remote path, "android", name.</summary>
    public string RemoteUrl(string name) => JoinUrl(ServerResUrl, remotePath, "android", name);

    /// <summary>Joins address parts with single "/" separators.</summary>
    public static string JoinUrl(string root, params string[] parts)
    {
        var text = root.TrimEnd('/');
        foreach (var p in parts) text += "/" + p.Trim('/');
        return text;
    }
}
