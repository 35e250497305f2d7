namespace Tilevale.Platform;

/// <summary>
/// The ad facade: the only way into the ad providers. Until the providers have started every request gets its
/// "not ready" answer (false, null, "" or nothing); nothing is queued or retried. One per run.
/// </summary>
public sealed class AdMng
{
    private HybridIAdInterface? ad;

    private AdMng()
    {
    }

    /// <summary>The run's facade.</summary>
    public static AdMng Instance => GameContext.Current.Get(() => new AdMng());

    /// <summary>The mediation record the facade was started with (null before <see cref="Init"/>).</summary>
    public static BaseAdConfig? MediationConfig => Instance.mediationConfig;

    /// <summary>The banner record the facade was started with (null before <see cref="Init"/>).</summary>
    public static AdMobConfig? BannerConfig => Instance.bannerConfig;

    private BaseAdConfig? mediationConfig;
    private AdMobConfig? bannerConfig;

    /// <summary>The provider pair, once built (tests look inside).</summary>
    public HybridIAdInterface? Ad => ad;

    /// <summary>Builds the providers for this build's records and starts them, once.</summary>
    public void Init(string playerId, BaseAdConfig? isConfig, AdMobConfig? adMobConfig)
    {
        if (ad != null) return;
        mediationConfig = isConfig;
        bannerConfig = adMobConfig;
        ad = CreateAd(isConfig, adMobConfig);
        ad.Init(true, true, true, playerId);
    }

    private static HybridAd CreateAd(BaseAdConfig? isConfig, AdMobConfig? adMobConfig)
    {
        bool banners = adMobConfig?.BannerUnitIds is { Count: > 0 };
        Log.Info($"<color=green>AdMob-->CreateAd ISConfig:{(isConfig is ISConfig)} MaxAdConfig:{(isConfig is MaxAdConfig)} AdMobConfig:{banners}</color>");
        return new HybridAd(isConfig, adMobConfig, AdServices.Mediation, AdServices.Banners);
    }

    public bool IsInit() => ad != null && ad.IsInit();

    public void ShowBanner()
    {
        Log.Info("AdMng ShowBanner");
        if (IsInit()) ad!.ShowBanner();
    }

    public void HideBanner()
    {
        Log.Info("AdMng HideBanner");
        if (IsInit()) ad!.HideBanner();
    }

    public bool IsInterstitialAvailable() => IsInit() && ad!.IsInterstitialAvailable();

    public void InterstitialLoad()
    {
        if (IsInit()) ad!.InterstitialLoad();
    }

    public Task<bool> ShowInterstitial() => IsInit() ? ad!.ShowInterstitial() : Task.FromResult(false);

    public Task<bool> ShowRewarded() => IsInit() ? ad!.ShowRewarded() : Task.FromResult(false);

    public bool IsRewardedAvailable() => IsInit() && ad!.IsRewardedAvailable();

    public bool IsHighValueRewardedAvailable() => IsInit() && ad!.IsHighValueRewardedAvailable();

    /// <summary>Banner impressions since the last call (null before the providers have started); the analytics read it at each level end.</summary>
    public List<BannerRecord>? FetchAndResetRecords() => IsInit() ? ad!.FetchAndResetRecords() : null;

    /// <summary>No advertiser id is read on this platform.</summary>
    public string getAdvertiserId() => "";

    public void ShowDebugger()
    {
        if (IsInit()) ad!.ShowDebugger();
    }

    public void ShowBannerDebugger()
    {
        if (IsInit()) ad!.ShowBannerDebugger();
    }

    /// <summary>Music pauses while a full-screen ad is up; sound effects go on.</summary>
    public static void PauseAudio()
    {
        Log.Info("AdMng PauseAudio");
        AudioMng.Instance.PauseMusic();
    }

    public static void ResumeAudio()
    {
        Log.Info("AdMng ResumeAudio");
        AudioMng.Instance.UnPauseMusic();
    }
}
