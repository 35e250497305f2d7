namespace Tilevale.Platform;

/// <summary>A banner view of the banner ad service: it loads ads into itself and tells of each outcome.</summary>
public interface IBannerView
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;
    event Action<long, string>? Paid;
    void Load();
    void Show();
    void Hide();
    void SetBottom();
    void SetPosition(int x, int y);
    void Destroy();
}

/// <summary>A loaded full-screen ad (interstitial or rewarded) of the banner ad service.</summary>
public interface IFullScreenAd
{
    /// <summary>Text of the load's response, or null.</summary>
    string? ResponseInfo { get; }
    event Action<long, string>? Paid;
    event Action? Impression;
    event Action? Clicked;
    event Action? Opened;
    event Action? Closed;
    event Action<string>? FailedToOpen;

    /// <summary>Shows the ad; a rewarded ad calls <paramref name="onReward"/> with the reward's amount and type.</summary>
    void Show(Action<double, string>? onReward);
    void Destroy();
}

/// <summary>The banner ad service as the multi-unit provider calls it (several unit ids per format).</summary>
public interface IBannerAdService
{
    void SetiOSAppPauseOnBackground(bool pause);
    void SetRequestConfiguration(IReadOnlyList<string> testDeviceIds);

    /// <summary>Starts the service; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>Opens the ad inspector; the callback gets an error text or null.</summary>
    void OpenAdInspector(Action<string?> onDone);

    /// <summary>Screen pixels per width unit of the service.</summary>
    float DeviceScale { get; }

    /// <summary>Width of the screen's safe area and of the screen, in pixels.</summary>
    int SafeAreaWidth { get; }
    int ScreenWidth { get; }

    IBannerView CreateBannerView(string adUnitId, int width, int x, int y);

    /// <summary>Loads a rewarded ad; the callback runs once with an ad or an error text.</summary>
    void LoadRewardedAd(string adUnitId, Action<IFullScreenAd?, string?> onLoaded);

    void LoadInterstitialAd(string adUnitId, Action<IFullScreenAd?, string?> onLoaded);
}
