/*
 * Runs ads from a list of unit ids per format, where list order is priority. Start waits for the
 * ad service to answer, then starts the managers asked for; AdMobBannerMng builds one AdMobBanner
 * per id and runs a load pass every 60 seconds. Service events arrive at the AdMobBanner, which
 * updates its status and then tells the manager, and the manager decides whether to swap what is
 * on screen. Show and Hide on the manager record the wish, so a banner that loads later still
 * appears.
 */
namespace Tilevale.Platform;

/// <summary>
/// The multi-unit provider over the banner ad service: several unit ids per format, the first the most wanted.
/// In the game's composition it serves banners only; its interstitial and rewarded managers stay idle unless it
/// is started for them with unit ids.
/// </summary>
public sealed class AdMob : IAdInterface
{
    private bool isInitted;
    public AdMobConfig Config { get; set; }
    public readonly IBannerAdService service;
    public readonly AdMobBannerMng bannerMng = new();
    public readonly AdMobInterstitialMng interstitialMng = new();
    public readonly AdMobRewardedMng rewardedMng = new();

    public AdMob(AdMobConfig config, IBannerAdService service)
    {
        Config = config;
        this.service = service;
    }

    public void Init(bool isInitBanner, bool isInitInterstitial, bool isInitRewarded, string playerId) =>
        _ = Start(isInitBanner, isInitInterstitial, isInitRewarded);

    /// <summary>
    /// Runs unawaited from Init, so failures are caught and logged here. After an exception, or
    /// while the service has not called back, isInitted stays false and callers that check IsInit
    /// hold back.
    /// </summary>
    private async Task Start(bool banner, bool interstitial, bool rewarded)
    {
        try
        {
            service.SetiOSAppPauseOnBackground(true);
            Log.Info($"AdMob:Init {banner} {interstitial} {rewarded}");
            var devices = new List<string> { "SIMULATOR" };
            devices.AddRange(Config.TestDevices);
            service.SetRequestConfiguration(devices);
            bool ready = false;
            service.Initialize(() => ready = true);
            await Waits.Until(() => ready);
            if (banner) bannerMng.Init(this);
            if (interstitial) interstitialMng.Init(this);
            if (rewarded) rewardedMng.Init(this);
            // Set last, so IsInit turns true only once the managers have their units.
            isInitted = true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AdMob-->Init</color> failed", e);
        }
    }

    public bool IsInit() => isInitted;
    public void ShowBanner() => bannerMng.Show();
    public void HideBanner() => bannerMng.Hide();
    public bool IsInterstitialAvailable() => interstitialMng.IsLoaded();
    public void InterstitialLoad() => _ = interstitialMng.ReloadAllAds(0);
    public Task<bool> ShowInterstitial() => interstitialMng.Show();
    public Task<bool> ShowRewarded() => rewardedMng.Show();
    public bool IsRewardedAvailable() => rewardedMng.IsLoaded();
    public bool IsHighValueRewardedAvailable() => rewardedMng.IsHighValueLoaded();

    /// <summary>
    /// Hands over the list itself; ResetRecords puts a new list in its place instead of clearing
    /// this one, so the caller's records stay intact.
    /// </summary>
    public List<BannerRecord>? FetchAndResetRecords()
    {
        var list = bannerMng.bannerRecords;
        bannerMng.ResetRecords();
        return list;
    }

    public void ShowDebugger() => service.OpenAdInspector(error =>
    {
        if (error != null) Log.Error("AdMob-->Failed to open Ad Inspector: " + error);
        else Log.Info("AdMob-->Ad Inspector opened successfully.");
    });

    /// <summary>Runs <paramref name="pass"/> now and then every <paramref name="intervalSec"/> of game time, for good.</summary>
    internal static async Task Every(float intervalSec, string line, Func<Task> pass)
    {
        try
        {
            while (true)
            {
                Log.Info(line);
                // Not awaited: the interval counts from the start of a pass. One lasting 90
                // seconds overlaps the next, which skips units still Loading because CanLoad wants
                // None.
                _ = pass();
                await Waits.Seconds(intervalSec);
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AdMob-->" + line + "</color> failed", e);
        }
    }
}

/// <summary>Load status of a banner unit.</summary>
public enum AdMobBannerStatus
{
    None = 0,
    Loading = 1,
    Available = 2,
}

/// <summary>One banner view for one unit id; parked far off screen while hidden.</summary>
public sealed class AdMobBanner
{
    private readonly AdMob adMob;
    private readonly AdMobBannerMng bannerMng;
    public string adUnitId { get; set; }
    public IBannerView? bannerView;
    public AdMobBannerStatus status = AdMobBannerStatus.None;
    /// <summary>
    /// Whether the present load has been counted as an impression. Hide leaves it true, so showing
    /// the same ad again adds no record; only a new load clears it.
    /// </summary>
    public bool isShown;
    public const int hideX = 5000, hideY = 5000;

    public AdMobBanner(string adUnitId, AdMobBannerMng bannerMng, AdMob adMob)
    {
        this.adUnitId = adUnitId;
        this.bannerMng = bannerMng;
        this.adMob = adMob;
    }

    /// <summary>
    /// Place in the configured list, 0 the most wanted; an id listed twice gets the first place for
    /// both. Index 0 gives the name "level_1".
    /// </summary>
    public int GetIdx() => adMob.Config.BannerUnitIds.IndexOf(adUnitId);

    public string GetLevelName() => "level_" + (GetIdx() + 1).ToString(CultureInfo.InvariantCulture);

    public bool IsAvailable() => status == AdMobBannerStatus.Available;

    public bool CanLoad() => status == AdMobBannerStatus.None;

    public async Task<bool> Load()
    {
        Log.Info($"Banner load {GetLevelName()} {adUnitId}");
        bannerView?.Destroy();
        var service = adMob.service;
        int pixels = service.SafeAreaWidth > 0 ? service.SafeAreaWidth : service.ScreenWidth;
        // Pixels to density-independent width, truncated: 1080 pixels at scale 2.75 give 392. A
        // scale of 0 or less counts as 1.
        int width = (int)(pixels / (service.DeviceScale > 0 ? service.DeviceScale : 1f));
        var view = service.CreateBannerView(adUnitId, width, hideX, hideY);
        bannerView = view;
        view.Loaded += HandleBannerLoaded;
        view.FailedToLoad += HandleBannerFailedToLoad;
        view.Opened += HandleBannerOpened;
        view.Closed += HandleBannerClosed;
        view.Paid += HandleBannerPaidEvent;
        // Set before the request, so that a handler running inside Load() is not overwritten and
        // the wait below can end.
        status = AdMobBannerStatus.Loading;
        view.Load();
        await Waits.Until(() => status != AdMobBannerStatus.Loading);
        return status == AdMobBannerStatus.Available;
    }

    /// <summary>
    /// Status and isShown must be set before the manager is told: it may choose and show this
    /// banner within the same call, which needs Available to pick it and a cleared isShown to count
    /// it.
    /// </summary>
    public void HandleBannerLoaded()
    {
        Log.Info($"HandleBannerLoaded {GetLevelName()} {adUnitId}");
        bannerView?.Hide();
        isShown = false;
        status = AdMobBannerStatus.Available;
        bannerMng.OnLoadSucceeded(this);
    }

    /// <summary>
    /// Back to None, so the next pass tries again; the old view stays until that load destroys it.
    /// </summary>
    public void HandleBannerFailedToLoad(string error)
    {
        Log.Info($"HandleBannerFailedToReceiveAd {GetLevelName()} {adUnitId} with message: {error}");
        status = AdMobBannerStatus.None;
        bannerMng.OnLoadFailed(this);
    }

    public void HandleBannerOpened() => Log.Info($"HandleBannerOpened {GetLevelName()} {adUnitId}");

    public void HandleBannerClosed() => Log.Info($"HandleBannerClosed {GetLevelName()} {adUnitId}");

    public void HandleBannerPaidEvent(long value, string currency)
    {
        // Banner revenue is not reported.
    }

    public void Show()
    {
        Log.Info($"Banner Show {GetLevelName()} {adUnitId}");
        bannerView?.SetBottom();
        bannerView?.Show();
        if (!isShown)
        {
            bannerMng.OnShown(this);
            isShown = true;
        }
    }

    /// <summary>
    /// Keeps the status Available, so the banner can return without another load.
    /// </summary>
    public void Hide()
    {
        Log.Info($"Banner Hide {GetLevelName()} {adUnitId}");
        bannerView?.Hide();
        bannerView?.SetPosition(hideX, hideY);
    }
}

/// <summary>Loads every banner unit and keeps the best loaded one on screen while a banner is wanted.</summary>
public sealed class AdMobBannerMng
{
    public readonly List<AdMobBanner> ads = new();
    public AdMobBanner? curAd;
    public bool isShowing;
    public List<BannerRecord> bannerRecords = new();

    public void Init(AdMob adMob)
    {
        foreach (var id in adMob.Config.BannerUnitIds) ads.Add(new AdMobBanner(id, this, adMob));
        _ = AdMob.Every(60, "Banner auto reload", ReloadAllAds);
    }

    public void Show()
    {
        isShowing = true;
        InnerShow();
    }

    public void Hide()
    {
        isShowing = false;
        InnerHide();
    }

    /// <summary>
    /// Hides nothing itself, so a swap calls InnerHide first. With no unit loaded, curAd becomes
    /// null.
    /// </summary>
    public void InnerShow()
    {
        curAd = ChooseBestLoaded();
        curAd?.Show();
    }

    public void InnerHide()
    {
        if (curAd == null) return;
        curAd.Hide();
        curAd = null;
    }

    public AdMobBanner? ChooseBestLoaded() => ads.FirstOrDefault(a => a.IsAvailable());

    /// <summary>
    /// Loads one unit at a time in priority order; a failed unit does not stop the rest. Available
    /// units are skipped.
    /// </summary>
    public async Task ReloadAllAds()
    {
        try
        {
            foreach (var ad in ads.ToList())
                if (ad.CanLoad()) await ad.Load();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AdMobBannerMng-->ReloadAllAds</color> failed", e);
        }
    }

    public void OnLoadSucceeded(AdMobBanner ad)
    {
        if (!isShowing) return;
        // A lower index wins: with index 2 on screen, index 0 takes over, while index 3 changes
        // nothing. Equal means the current unit loaded again; its handler has just hidden it, so
        // it must be shown anew.
        if (curAd == null || curAd.GetIdx() >= ad.GetIdx())
        {
            InnerHide();
            InnerShow();
        }
    }

    public void OnLoadFailed(AdMobBanner ad)
    {
        if (!isShowing || curAd == null) return;
        // The failed unit's status is already None, so InnerShow passes over it to the next loaded
        // one, if there is one.
        if (curAd.GetIdx() == ad.GetIdx())
        {
            InnerHide();
            InnerShow();
        }
    }

    /// <summary>
    /// Reached once per load, through isShown; the tracked event and the stored record carry the
    /// same values.
    /// </summary>
    public void OnShown(AdMobBanner ad)
    {
        Log.Info("AdMobBannerMng ReportBannerRecord: OnShown");
        new BannerAdTrackEvent { AdUnitId = ad.adUnitId, LevelName = ad.GetLevelName() }.Trigger();
        bannerRecords.Add(new BannerRecord { AdUnitId = ad.adUnitId, LevelName = ad.GetLevelName() });
    }

    public void ResetRecords() => bannerRecords = new List<BannerRecord>();
}
