namespace Tilevale.Platform;

/// <summary>The three ad formats.</summary>
public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

/// <summary>One banner impression: the unit shown and its place in the banner list ("level_" and its 1-based position).</summary>
public sealed class BannerRecord
{
    public string AdUnitId = "";
    public string LevelName = "";
}

/// <summary>What every ad provider answers, in this order.</summary>
public interface IAdInterface
{
    /// <summary>Starts the provider for the formats whose flag is true.</summary>
    void Init(bool isInitBanner, bool isInitInterstitial, bool isInitRewarded, string playerId);
    bool IsInit();
    void ShowBanner();
    void HideBanner();
    bool IsInterstitialAvailable();
    void InterstitialLoad();
    /// <summary>Plays an interstitial; completes after its show has ended. True when a loaded ad went into a show
    /// (also when its display then failed); false when none was loaded.</summary>
    Task<bool> ShowInterstitial();
    /// <summary>Plays a rewarded video; completes after it is closed, true when the reward was earned.</summary>
    Task<bool> ShowRewarded();
    bool IsRewardedAvailable();
    bool IsHighValueRewardedAvailable();
    /// <summary>Banner impressions since the last call; the provider starts a new list.</summary>
    List<BannerRecord>? FetchAndResetRecords();
    void ShowDebugger();
}

/// <summary>The provider pair behind the facade: adds the banner provider's debugging screen.</summary>
public interface HybridIAdInterface : IAdInterface
{
    void ShowBannerDebugger();
}
