namespace Tilevale.Decor;

/// <summary>Content bundles of the rooms. Rooms ship with the game in this build: nothing to fetch.</summary>
public static class RoomBundleManager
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

    /// <summary>Downloads missing room bundles in the background; none are missing.</summary>
    public static void TrySilenceDownload()
    {
    }
}
