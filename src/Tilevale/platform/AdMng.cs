using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Platform;

// stand-in: ads
/// <summary>The ad facade. The desktop build shows no ads: it keeps the records it was started with.</summary>
public static class AdMng
{
    /// <summary>What the facade keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool IsInit;
        public BaseAdConfig? MediationConfig;
        public AdMobConfig? BannerConfig;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static bool IsInit => Run.IsInit;
    public static BaseAdConfig? MediationConfig => Run.MediationConfig;
    public static AdMobConfig? BannerConfig => Run.BannerConfig;

    /// <summary>Starts the facade for the player with the mediation and banner records of this build.</summary>
    public static void Init(string userId, BaseAdConfig mediationConfig, AdMobConfig bannerConfig)
    {
        var run = Run;
        run.MediationConfig = mediationConfig;
        run.BannerConfig = bannerConfig;
        run.IsInit = true;
        Log.Info("<color=green>AdMng-->Init</color> no ad provider in this build");
    }
}
