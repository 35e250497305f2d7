namespace Tilevale.Decor;

/// <summary>Content bundles of the card images. Cards ship with the game in this build: nothing to fetch.</summary>
public static class CardBundleManager
{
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
}
