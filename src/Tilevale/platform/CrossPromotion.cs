using Tilevale.Engine;

namespace Tilevale.Platform;

/// <summary>What the cross-promotion service needs to know about this player and build.</summary>
public sealed class CrossPromotionConfig
{
    public CrossPromotionConfig(string userId, string appName, bool isDebug)
    {
        UserId = userId;
        AppName = appName;
        IsDebug = isDebug;
    }

    public string UserId { get; }
    public string AppName { get; }
    public bool IsDebug { get; }
}

// stand-in: cross promotion
/// <summary>Cross promotion of the maker's other games (Amazon build only). No promotion server in this build.</summary>
public static class CrossPromotion
{
    public static CrossPromotionConfig? Config { get; private set; }

    internal static void ResetForTests()
    {
        Config = null;
    }

    public static void Init(CrossPromotionConfig config)
    {
        Config = config;
    }

    /// <summary>Refreshes the promoted games from the server; there is none to ask, so nothing changes.</summary>
    public static Task UpdateServerInfo()
    {
        Log.Info("<color=green>CrossPromotion-->UpdateServerInfo</color> no promotion server in this build");
        return Task.CompletedTask;
    }
}
