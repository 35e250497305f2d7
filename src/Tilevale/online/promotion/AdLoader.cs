namespace Tilevale.Online.Promotion;

/// <summary>
/// The promotion tiles' content: one content bundle per ad, kept in the local folder once downloaded, read
/// through the engine's checked bundle reader (data only: pictures and node documents of whitelisted
/// components) once per run, and handed out as a fresh copy of its first document for each tile.
/// </summary>
public sealed class AdLoader
{
    private readonly CrossPromotion crossPromotion;
    private readonly Dictionary<string, ContentBundle> adName2GameObj = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadingAdNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> failedAdNames = new(StringComparer.Ordinal);

    public AdLoader(CrossPromotion owner) => crossPromotion = owner;

    /// <summary>Bundle reads from file so far in this run (one per name at most).</summary>
    public int FileLoads { get; private set; }

    /// <summary>
    /// A bundle name is used as a file name and as the last segment of its address, so only a plain file name is
    /// valid: not empty, no slash or backslash, not "." or "..", no character a file name cannot hold.
    /// </summary>
    public static bool IsPlainName(string? adName) =>
        !string.IsNullOrEmpty(adName) && adName is not ("." or "..")
        && adName.IndexOfAny(['/', '\\']) < 0 && adName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && adName.Trim() == adName;

    /// <summary>The bundle's file in the local folder; null for a name that is not plain.</summary>
    public string? LocalPath(string? adName) =>
        IsPlainName(adName) && crossPromotion.config is { } c ? c.LocalPathName + "/" + adName : null;

    /// <summary>A new copy of the bundle's tile, or nothing when the bundle is missing, invalid or holds no tile.</summary>
    public async Task<Node?> LoadAd(string? adName)
    {
        string? path = LocalPath(adName);
        if (path == null)
        {
            Log.Error("<color=red>AdLoader-->LoadAd</color> not a plain bundle name, nothing loaded: " + adName);
            return null;
        }
        string name = adName!;
        if (loadingAdNames.Contains(name))
            await AsyncHelp.WaitUntil(() => !loadingAdNames.Contains(name));
        if (adName2GameObj.TryGetValue(name, out var cached)) return Copy(cached);
        if (failedAdNames.Contains(name) || !File.Exists(path)) return null;

        loadingAdNames.Add(name);
        ContentBundle? bundle;
        try
        {
            FileLoads++;
            bundle = await Task.Run(() => ContentBundle.Open(path));
        }
        finally
        {
            loadingAdNames.Remove(name);
        }
        if (bundle == null || !bundle.IsIntact || !bundle.DocumentNames.Any())
        {
            // Waiting loads of the same name end with nothing rather than waiting for ever.
            failedAdNames.Add(name);
            Log.Error("<color=red>AdLoader-->LoadAd</color> bundle " + name + " is unreadable or holds no tile");
            return null;
        }
        adName2GameObj[name] = bundle;
        return Copy(bundle);
    }

    private static Node? Copy(ContentBundle bundle) => bundle.Instantiate(bundle.DocumentNames.First());
}
