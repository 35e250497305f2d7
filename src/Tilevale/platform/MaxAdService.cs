namespace Tilevale.Platform;

/// <summary>What the mediation service tells about one impression or one filled unit.</summary>
public sealed class MaxAdInfo
{
    public string AdUnitIdentifier = "";
    public string AdFormat = "";
    public string NetworkName = "";
    public string NetworkPlacement = "";
    public string Placement = "";
    public string CreativeIdentifier = "";
    public double Revenue;
    public string RevenuePrecision = "";
    public string DspName = "";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[unit {0}, format {1}, network {2}, placement {3}, revenue {4} ({5})]",
        AdUnitIdentifier, AdFormat, NetworkName, NetworkPlacement, Revenue, RevenuePrecision);
}

/// <summary>The notifications of the mediation service.</summary>
public enum MaxAdEventKind
{
    Loaded,
    LoadFailed,
    Displayed,
    DisplayFailed,
    Clicked,
    Hidden,
    ReceivedReward,
    RevenuePaid,
    Expanded,
    Collapsed,
}

/// <summary>One notification of the mediation service, for one unit of one format.</summary>
public sealed record MaxAdEvent(AdType Format, MaxAdEventKind Kind, string AdUnitId, int ErrorCode = 0, MaxAdInfo? Info = null);

/// <summary>
/// The ad-mediation service as the mediation provider calls it: one unit per format, loads and shows answered
/// later by notifications. The local ad service is this build's one.
/// </summary>
public interface IMaxAdService
{
    void SetUserId(string userId);
    void SetVerboseLogging(bool enabled);
    void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> ids);
    void SetSdkKey(string key);

    /// <summary>Starts the service; <see cref="SdkInitialized"/> follows once.</summary>
    void InitializeSdk();

    event Action? SdkInitialized;

    /// <summary>Every load, show and revenue notification.</summary>
    event Action<MaxAdEvent>? AdEvent;

    /// <summary>The country code of the service's configuration.</summary>
    string CountryCode { get; }

    void ShowMediationDebugger();

    /// <summary>The latest ad of a unit, or null.</summary>
    MaxAdInfo? GetAdInfo(string adUnitId);

    /// <summary>Creates the bottom-centre banner of a unit; the service loads it by itself.</summary>
    void CreateBanner(string adUnitId);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
}
