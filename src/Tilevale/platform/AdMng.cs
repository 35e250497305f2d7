using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Platform;

// stand-in: ads
/// <summary>The ad facade. The desktop build shows no ads: it keeps the records it was started with.</summary>
public static class AdMng
{
    public static bool IsInit { get; private set; }
    public static BaseAdConfig? MediationConfig { get; private set; }
    public static AdMobConfig? BannerConfig { get; private set; }

    internal static void ResetForTests()
    {
        IsInit = false;
        MediationConfig = null;
        BannerConfig = null;
    }

    /// <summary>Starts the facade for the player with the mediation and banner records of this build.</summary>
    public static void Init(string userId, BaseAdConfig mediationConfig, AdMobConfig bannerConfig)
    {
        MediationConfig = mediationConfig;
        BannerConfig = bannerConfig;
        IsInit = true;
        Log.Info("<color=green>AdMng-->Init</color> no ad provider in this build");
    }
}
