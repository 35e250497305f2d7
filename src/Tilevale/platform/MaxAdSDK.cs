namespace Tilevale.Platform;

/// <summary>
/// The main ad provider, over the mediation service: one unit per format. The interstitial and rewarded units
/// reload after every show and retry a failed load after 2, 4 ... 64 s (then 64 s each time). Every paid
/// interstitial or rewarded impression becomes one revenue record.
/// </summary>
public sealed class MaxAdSDK : IAdInterface
{
    private readonly MaxAdConfig config;
    private readonly IMaxAdService service;
    public readonly MaxAdBanner banner;
    public readonly MaxAdInterstitial interstitial;
    public readonly MaxAdRewarded rewarded;
    private bool isInit;
    private bool initBanner, initInterstitial, initRewarded;

    public MaxAdSDK(MaxAdConfig config, IMaxAdService service)
    {
        this.config = config;
        this.service = service;
        banner = new MaxAdBanner(service);
        interstitial = new MaxAdInterstitial(service);
        rewarded = new MaxAdRewarded(service);
    }

    public void Init(bool isInitBanner, bool isInitInterstitial, bool isInitRewarded, string playerId)
    {
        initBanner = isInitBanner;
        initInterstitial = isInitInterstitial;
        initRewarded = isInitRewarded;
        Log.Info($"MaxAdSDK:Init {isInitBanner} {isInitInterstitial} {isInitRewarded}");
        // The player id is an account id: it goes to the service, never to the log.
        Log.Info("MaxAdSDK setUserId PlayerData.Id: ");
        service.SetUserId(playerId);
        service.SdkInitialized += OnSdkInitializedEvent;
        Log.Info($"MaxAdSDK SetVerboseLogging: {config.IsDebug}");
        service.SetVerboseLogging(config.IsDebug);
        if (config.IsDebug && config.TestDevices != null) service.SetTestDeviceAdvertisingIdentifiers(config.TestDevices);
        Log.Info($"MaxAdSDK SetTestDeviceAdvertisingIdentifiers: {(config.TestDevices != null)}");
        // The key itself never goes to the log.
        Log.Info("MaxAdSDK SetSdkKey: ");
        service.SetSdkKey(config.AppKey);
        service.InitializeSdk();
    }

    private void OnSdkInitializedEvent()
    {
        service.SdkInitialized -= OnSdkInitializedEvent;
        if (initBanner) banner.Init(config.BannerUnitId);
        if (initInterstitial) interstitial.Init(config.InterstitialUnitId);
        if (initRewarded) rewarded.Init(config.RewardedUnitId);
        isInit = true;
        Log.Info("MaxAdSDK:OnSdkInitializedEvent");
    }

    public bool IsInit() => isInit;

    public void ShowBanner()
    {
        if (isInit) banner.Show();
    }

    public void HideBanner()
    {
        if (isInit) banner.Hide();
    }

    public bool IsInterstitialAvailable() => interstitial.IsLoaded();

    public void InterstitialLoad() => interstitial.Load(0);

    public Task<bool> ShowInterstitial() => isInit ? interstitial.Show() : Task.FromResult(false);

    public Task<bool> ShowRewarded() => isInit ? rewarded.Show() : Task.FromResult(false);

    public bool IsRewardedAvailable() => isInit && rewarded.IsLoaded();

    public bool IsHighValueRewardedAvailable() => false;

    /// <summary>This provider keeps no banner records.</summary>
    public List<BannerRecord>? FetchAndResetRecords() => null;

    public void ShowDebugger() => service.ShowMediationDebugger();

    /// <summary>The network that filled the unit of a format; "" for a format without a unit, null when the service knows none.</summary>
    public string? GetNetworkName(AdType adType)
    {
        string unit = adType switch
        {
            AdType.Banner => config.BannerUnitId,
            AdType.Interstitial => config.InterstitialUnitId,
            AdType.Rewarded => config.RewardedUnitId,
            _ => "",
        };
        if (unit.Length == 0) return "";
        return service.GetAdInfo(unit)?.NetworkName;
    }

    /// <summary>Raises the revenue record of one paid impression: the ten "ad_max_" entries, in order.</summary>
    public static void TrackAdRevenue(IMaxAdService service, MaxAdInfo? data)
    {
        if (data == null) return;
        Log.Info($"ImpressionDataReadyEvent: {data}");
        string country = service.CountryCode;
        new AdRevenuePaidTrackEvent
        {
            AdTrackType = TrackEventType.MaxAdRevenuePaid,
            AdInfo = new Dictionary<string, object?>
            {
                ["ad_max_ad_unit_identifier"] = data.AdUnitIdentifier,
                ["ad_max_ad_format"] = data.AdFormat,
                ["ad_max_network_name"] = data.NetworkName,
                ["ad_max_network_placement"] = data.NetworkPlacement,
                ["ad_max_placement"] = data.Placement,
                ["ad_max_creative_identifier"] = data.CreativeIdentifier,
                ["ad_max_revenue"] = data.Revenue,
                ["ad_max_revenue_precision"] = data.RevenuePrecision,
                ["ad_max_dsp_name"] = data.DspName,
                ["ad_max_country_code"] = country,
            },
        }.Trigger();
    }

    /// <summary>Seconds before the next try after this many load failures in a row: 2, 4 ... 64, then 64.</summary>
    public static float RetryDelay(int retryAttempt) => (float)Math.Pow(2, Math.Min(6, retryAttempt));
}

/// <summary>The mediation provider's bottom-centre banner unit.</summary>
public sealed class MaxAdBanner
{
    private readonly IMaxAdService service;
    public string adUnitId = "";

    public MaxAdBanner(IMaxAdService service) => this.service = service;

    public void Init(string adUnitId)
    {
        this.adUnitId = adUnitId;
        service.AdEvent += OnEvent;
        service.CreateBanner(adUnitId);
    }

    private void OnEvent(MaxAdEvent e)
    {
        if (e.Format != AdType.Banner || e.AdUnitId != adUnitId) return;
        switch (e.Kind)
        {
            case MaxAdEventKind.Loaded: Log.Info($"MaxAdBanner:OnAdLoadedEvent: adUnitId:{e.AdUnitId}"); break;
            case MaxAdEventKind.LoadFailed: Log.Info($"MaxAdBanner:OnAdFailedEvent: adUnitId:{e.AdUnitId} errorCode:{e.ErrorCode}"); break;
            case MaxAdEventKind.Clicked: Log.Info($"MaxAdBanner:OnAdClickedEvent: adUnitId:{e.AdUnitId}"); break;
            case MaxAdEventKind.Expanded: Log.Info($"MaxAdBanner:OnAdExpandedEvent: adUnitId:{e.AdUnitId}"); break;
            case MaxAdEventKind.Collapsed: Log.Info($"MaxAdBanner:OnAdCollapsedEvent: adUnitId:{e.AdUnitId}"); break;
            // Banner revenue is not reported.
            case MaxAdEventKind.RevenuePaid: Log.Info($"MaxAdBanner:OnBannerAdRevenuePaidEvent: adUnitId:{e.AdUnitId}"); break;
        }
    }

    public void Show()
    {
        Log.Info("MaxAdBanner:Show");
        service.ShowBanner(adUnitId);
    }

    public void Hide()
    {
        Log.Info("MaxAdBanner:Hide");
        service.HideBanner(adUnitId);
    }
}

/// <summary>Load status of a mediation unit.</summary>
public enum MaxAdStatus
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    Showing = 3,
}

/// <summary>The load, retry and status rules the interstitial and rewarded units share.</summary>
public abstract class MaxAdFullScreenUnit
{
    protected readonly IMaxAdService service;
    public string adUnitId = "";
    public MaxAdStatus status = MaxAdStatus.None;
    public int retryAttempt;

    /// <summary>The delays of the retries this unit has scheduled, in order (tests read the back-off).</summary>
    public readonly List<float> retryDelays = new();

    protected MaxAdFullScreenUnit(IMaxAdService service) => this.service = service;

    protected abstract AdType Format { get; }
    protected abstract string Name { get; }
    protected abstract void RequestLoad();

    public void Init(string adUnitId)
    {
        this.adUnitId = adUnitId;
        service.AdEvent += OnEvent;
        Load(0);
    }

    public bool CanLoad() => status == MaxAdStatus.None;

    /// <summary>After <paramref name="delaySec"/> of game time (0 still waits a frame), loads when nothing is loaded or loading.</summary>
    public void Load(float delaySec) => _ = LoadAsync(delaySec);

    private async Task LoadAsync(float delaySec)
    {
        try
        {
            if (EngineLoop.Current != null)
            {
                if (delaySec > 0) await Waits.Seconds(delaySec);
                else await Waits.NextFrame();
            }
            if (!CanLoad()) return;
            Log.Info($"{Name}:Load");
            status = MaxAdStatus.Loading;
            RequestLoad();
        }
        catch (Exception ex)
        {
            Log.Error("<color=red>" + Name + "-->Load</color> failed", ex);
        }
    }

    private void OnEvent(MaxAdEvent e)
    {
        if (e.Format != Format || e.AdUnitId != adUnitId) return;
        Handle(e);
    }

    protected virtual void Handle(MaxAdEvent e)
    {
        switch (e.Kind)
        {
            case MaxAdEventKind.Loaded:
                status = MaxAdStatus.Loaded;
                retryAttempt = 0;
                break;
            case MaxAdEventKind.LoadFailed:
                status = MaxAdStatus.None;
                retryAttempt++;
                float delay = MaxAdSDK.RetryDelay(retryAttempt);
                retryDelays.Add(delay);
                Load(delay);
                break;
            case MaxAdEventKind.Hidden:
            case MaxAdEventKind.DisplayFailed:
                status = MaxAdStatus.None;
                Load(0);
                break;
            case MaxAdEventKind.RevenuePaid:
                MaxAdSDK.TrackAdRevenue(service, e.Info);
                break;
        }
    }
}

/// <summary>The mediation provider's interstitial unit.</summary>
public sealed class MaxAdInterstitial : MaxAdFullScreenUnit
{
    public MaxAdInterstitial(IMaxAdService service) : base(service)
    {
    }

    protected override AdType Format => AdType.Interstitial;
    protected override string Name => "MaxAdInterstitial";
    protected override void RequestLoad() => service.LoadInterstitial(adUnitId);

    public bool IsLoaded() => status == MaxAdStatus.Loaded;

    protected override void Handle(MaxAdEvent e)
    {
        string id = e.AdUnitId;
        switch (e.Kind)
        {
            case MaxAdEventKind.Loaded: Log.Info($"MaxAdInterstitial:OnInterstitialLoadedEvent: adUnitId:{id}"); break;
            case MaxAdEventKind.LoadFailed: Log.Info($"MaxAdInterstitial:OnInterstitialFailedEvent: adUnitId:{id} errorCode:{e.ErrorCode}"); break;
            case MaxAdEventKind.Hidden: Log.Info($"MaxAdInterstitial:OnInterstitialDismissedEvent: adUnitId:{id}"); break;
            case MaxAdEventKind.Displayed: Log.Info($"MaxAdInterstitial:OnInterstitialShownEvent: adUnitId:{id}"); break;
            case MaxAdEventKind.DisplayFailed: Log.Info($"MaxAdInterstitial:OnInterstitialAdFailedToDisplayEvent: adUnitId:{id} errorCode:{e.ErrorCode}"); break;
            case MaxAdEventKind.Clicked: Log.Info($"MaxAdInterstitial:OnInterstitialClickedEvent: adUnitId:{id}"); break;
            case MaxAdEventKind.RevenuePaid: Log.Info($"MaxAdInterstitial:OnInterstitialRevenuePaidEvent: adUnitId:{id}"); break;
        }
        base.Handle(e);
    }

    /// <summary>Plays the loaded interstitial with the music paused; true once a loaded ad went into a show and the
    /// show ended (closed, or its display failed); false when none was loaded.</summary>
    public async Task<bool> Show()
    {
        Log.Info("MaxAdInterstitial:Show");
        if (!IsLoaded()) return false;
        AdMng.PauseAudio();
        status = MaxAdStatus.Showing;
        if (service.IsInterstitialReady(adUnitId)) service.ShowInterstitial(adUnitId);
        else
        {
            // Not ready after all: handled as a failed display.
            status = MaxAdStatus.None;
            Load(0);
        }
        await Waits.Until(() => status != MaxAdStatus.Showing);
        AdMng.ResumeAudio();
        return true;
    }
}

/// <summary>The mediation provider's rewarded-video unit.</summary>
public sealed class MaxAdRewarded : MaxAdFullScreenUnit
{
    public bool isEarned;

    public MaxAdRewarded(IMaxAdService service) : base(service)
    {
    }

    protected override AdType Format => AdType.Rewarded;
    protected override string Name => "MaxAdRewarded";
    protected override void RequestLoad() => service.LoadRewardedAd(adUnitId);

    /// <summary>The service reports the unit ready (the status is not consulted).</summary>
    public bool IsLoaded() => adUnitId.Length > 0 && service.IsRewardedAdReady(adUnitId);

    protected override void Handle(MaxAdEvent e)
    {
        string id = e.AdUnitId;
        switch (e.Kind)
        {
            case MaxAdEventKind.Loaded: Log.Info($"MaxAdRewarded:OnRewardedVideoLoadedEvent: adUnitId:{id}"); break;
            case MaxAdEventKind.LoadFailed: Log.Info($"MaxAdRewarded:OnRewardedVideoFailedEvent: adUnitId:{id} errorCode:{e.ErrorCode}"); break;
            case MaxAdEventKind.DisplayFailed: Log.Info($"MaxAdRewarded:OnRewardedVideoFailedToPlayEvent: adUnitId:{id} errorCode:{e.ErrorCode}"); break;
            case MaxAdEventKind.Displayed: Log.Info($"MaxAdRewarded:OnRewardedVideoShownEvent: adUnitId:{id}"); break;
            case MaxAdEventKind.Clicked: Log.Info($"MaxAdRewarded:OnRewardedVideoClickedEvent: adUnitId:{id}"); break;
            case MaxAdEventKind.Hidden: Log.Info($"MaxAdRewarded:OnRewardedVideoClosedEvent: adUnitId:{id}"); break;
            case MaxAdEventKind.ReceivedReward: isEarned = true; break;
            case MaxAdEventKind.RevenuePaid: Log.Info($"MaxAdRewarded:OnRewardedAdRevenuePaidEvent: adUnitId:{id}"); break;
        }
        base.Handle(e);
    }

    /// <summary>Plays the video with the music paused; true only when the reward came before the show ended.</summary>
    public async Task<bool> Show()
    {
        Log.Info("MaxAdRewarded:Show");
        if (!IsLoaded()) return false;
        AdMng.PauseAudio();
        isEarned = false;
        status = MaxAdStatus.Showing;
        if (service.IsRewardedAdReady(adUnitId)) service.ShowRewardedAd(adUnitId);
        else
        {
            status = MaxAdStatus.None;
            Load(0);
        }
        await Waits.Until(() => status != MaxAdStatus.Showing);
        AdMng.ResumeAudio();
        return isEarned;
    }
}
