namespace Tilevale.Decor;

/// <summary>Content bundles of the card images. Cards ship with the game in this build: nothing to fetch.</summary>
public class CardBundleManager
{
    /// <summary>The scene's manager.</summary>
    public static CardBundleManager Instance { get; } = new();

    public static BundleDownloadConfig? Config { get; private set; }

    internal static void ResetForTests()
    {
        Config = null;
    }

    public static Task Init(BundleDownloadConfig config)
    {
        Config = config;
        return Task.CompletedTask;
    }

    /// <summary>Downloads missing card bundles in the background; none are missing.</summary>
    public static void TrySilenceDownload()
    {
    }

    /// <summary>Whether the card bundle of that name is in the local folder; none is listed in this build.</summary>
    public bool IsLocalHasCardBundle(string name) => false;

    /// <summary>An asset of a card bundle; nothing while no bundle is listed.</summary>
    public T? LoadRoomAssetFromBundle<T>(string name, string assetName) where T : class => null;
}
