namespace Tilevale.Platform;

/// <summary>
/// The main provider (interstitials, rewarded videos, and banners when no banner provider is built) and the
/// banner provider, behind one interface. None of its operations looks at whether the providers have started:
/// the facade does.
/// </summary>
public sealed class HybridAd : HybridIAdInterface
{
    public IAdInterface? AdSDK;
    public IAdInterface? AdBannerSDK;

    /// <summary>Builds the providers for the mediation record (its type picks the main provider) and the banner record.</summary>
    public HybridAd(BaseAdConfig? config, AdMobConfig? adMobConfig, IMaxAdService mediation, IBannerAdService bannerService)
    {
        if (config is ISConfig)
        {
            Log.Info($"<color=green>HybridAd--> ISSDK {false}</color>");
        }
        else if (config is MaxAdConfig max)
        {
            AdSDK = new MaxAdSDK(max, mediation);
            Log.Info($"<color=green>HybridAd--> MaxAdSDK {true}</color>");
        }
        AdBannerSDK = AdSDK;
        if (adMobConfig?.BannerUnitIds is { Count: > 0 })
        {
            AdBannerSDK = new AdMob(adMobConfig, bannerService);
            Log.Info("<color=green>HybridAd--> BannerAdMob</color>");
        }
    }

    public void ShowBannerDebugger() => AdBannerSDK?.ShowDebugger();

    public void Init(bool isInitbanner, bool isInitInterstitial, bool isInitRewarded, string playerId)
    {
        if (!ReferenceEquals(AdSDK, AdBannerSDK))
        {
            AdSDK?.Init(false, isInitInterstitial, isInitRewarded, playerId);
            AdBannerSDK?.Init(isInitbanner, false, false, playerId);
            Log.Info("<color=green>HybridAd--> Init AdSDK AdBannerSDK</color>");
            return;
        }
        Log.Info("<color=green>HybridAd--> Init AdSDK</color>");
        AdSDK?.Init(isInitbanner, isInitInterstitial, isInitRewarded, playerId);
    }

    public bool IsInit() => AdSDK != null && AdBannerSDK != null && AdSDK.IsInit() && AdBannerSDK.IsInit();

    public void ShowBanner() => AdBannerSDK?.ShowBanner();

    public void HideBanner() => AdBannerSDK?.HideBanner();

    public bool IsInterstitialAvailable() => AdSDK?.IsInterstitialAvailable() ?? false;

    public void InterstitialLoad() => AdSDK?.InterstitialLoad();

    public async Task<bool> ShowInterstitial() => AdSDK != null && await AdSDK.ShowInterstitial();

    public async Task<bool> ShowRewarded() => AdSDK != null && await AdSDK.ShowRewarded();

    public bool IsRewardedAvailable() => AdSDK?.IsRewardedAvailable() ?? false;

    public bool IsHighValueRewardedAvailable() => false;

    public List<BannerRecord>? FetchAndResetRecords() => AdBannerSDK?.FetchAndResetRecords();

    public void ShowDebugger() => AdSDK?.ShowDebugger();
}
