using Tilevale.Engine;
using Tilevale.Framework;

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
    /// <summary>What the promotion keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public CrossPromotionConfig? Config;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static CrossPromotionConfig? Config => Run.Config;

    public static void Init(CrossPromotionConfig config)
    {
        Run.Config = config;
    }

    /// <summary>Refreshes the promoted games from the server; there is none to ask, so nothing changes.</summary>
    public static Task UpdateServerInfo()
    {
        Log.Info("<color=green>CrossPromotion-->UpdateServerInfo</color> no promotion server in this build");
        return Task.CompletedTask;
    }
}
