namespace Tilevale.Platform;

/// <summary>Load status of a multi-unit interstitial or rewarded unit.</summary>
public enum AdMobFullScreenStatus
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    Showing = 3,
}

/// <summary>One interstitial or rewarded unit of the multi-unit provider.</summary>
public abstract class AdMobFullScreenUnit
{
    protected readonly AdMob adMob;
    public readonly string adUnitId;
    public AdMobFullScreenStatus status = AdMobFullScreenStatus.None;
    protected IFullScreenAd? ad;
    private readonly int index;

    protected AdMobFullScreenUnit(string adUnitId, AdMob adMob, int index)
    {
        this.adUnitId = adUnitId;
        this.adMob = adMob;
        this.index = index;
    }

    /// <summary>"Level_" and the unit's 1-based place in its own list (log lines only).</summary>
    public string GetLevelName() => "Level_" + (index + 1).ToString(CultureInfo.InvariantCulture);

    public bool IsLoaded() => status == AdMobFullScreenStatus.Loaded;
    public bool CanLoad() => status == AdMobFullScreenStatus.None;

    protected abstract string Kind { get; }

    /// <summary>Shows the loaded ad and waits until it has closed; false when none was loaded (and what the format
    /// counts as a failed show).</summary>
    public abstract Task<bool> Show();
    protected abstract void RequestLoad(Action<IFullScreenAd?, string?> callback);

    protected string Tag => GetLevelName() + " " + adUnitId;

    public void DestroyAd()
    {
        if (ad == null) return;
        Log.Info($"Destroying {Kind.ToLowerInvariant()} ad.");
        ad.Destroy();
        ad = null;
    }

    public async Task<bool> Load()
    {
        Log.Info($"{Kind}{(Kind == "Rewarded" ? "Ad" : "")} load {Tag}");
        DestroyAd();
        Log.Info($"Loading {Kind.ToLowerInvariant()} ad.");
        status = AdMobFullScreenStatus.Loading;
        RequestLoad(OnLoaded);
        await Waits.Until(() => status != AdMobFullScreenStatus.Loading);
        return status == AdMobFullScreenStatus.Loaded;
    }

    private void OnLoaded(IFullScreenAd? loaded, string? error)
    {
        if (error != null)
        {
            Log.Error(Kind + " ad failed to load an ad with error : " + error);
            Log.Info($"{Kind}{(Kind == "Rewarded" ? "AdFailedToLoad " : "FailedToLoad ")}{Tag} with {(Kind == "Rewarded" ? "error: " : "message: ")}{error}");
            status = AdMobFullScreenStatus.None;
            return;
        }
        if (loaded == null)
        {
            // Neither an ad nor an error: taken as a failed load, so the next pass tries again.
            Log.Error("Unexpected error: " + Kind + " load event fired with null ad and null error.");
            status = AdMobFullScreenStatus.None;
            return;
        }
        Log.Info($"{Kind} ad loaded with response : {(loaded.ResponseInfo ?? "")}");
        Log.Info($"{Kind}{(Kind == "Rewarded" ? "AdLoaded " : "Loaded ")}{Tag}");
        status = AdMobFullScreenStatus.Loaded;
        ad = loaded;
        RegisterEventHandlers(loaded);
    }

    protected virtual void OnPaid(long amount, string currency) => Log.Info($"{Kind} ad paid {amount} {currency}.");

    public void RegisterEventHandlers(IFullScreenAd loaded)
    {
        loaded.Paid += OnPaid;
        loaded.Impression += () => Log.Info($"{Kind} ad recorded an impression.");
        loaded.Clicked += () => Log.Info($"{Kind} ad was clicked.");
        loaded.Opened += () =>
        {
            Log.Info($"{Kind} ad full screen content opened.");
            Log.Info($"{Kind}{(Kind == "Rewarded" ? "AdOpening " : "Opened ")}{Tag}");
            AdMng.PauseAudio();
        };
        loaded.Closed += () =>
        {
            Log.Info($"{Kind} ad full screen content closed.");
            Log.Info($"{Kind}{(Kind == "Rewarded" ? "AdClosed " : "Closed ")}{Tag}");
            status = AdMobFullScreenStatus.None;
            AdMng.ResumeAudio();
        };
        loaded.FailedToOpen += error =>
        {
            Log.Error(Kind + " ad failed to open full screen content with error : " + error);
            if (Kind == "Rewarded") Log.Info($"RewardedAdFailedToShow {Tag} with error: {error}");
            status = AdMobFullScreenStatus.None;
        };
    }
}

/// <summary>One rewarded unit: the reward counts when the paid notification comes during the show.</summary>
public sealed class AdMobRewarded : AdMobFullScreenUnit
{
    public bool isEarned;

    public AdMobRewarded(string adUnitId, AdMob adMob, int index = 0) : base(adUnitId, adMob, index)
    {
    }

    protected override string Kind => "Rewarded";

    protected override void RequestLoad(Action<IFullScreenAd?, string?> callback) => adMob.service.LoadRewardedAd(adUnitId, callback);

    protected override void OnPaid(long amount, string currency)
    {
        isEarned = true;
        base.OnPaid(amount, currency);
        Log.Info($"HandleRewardedAdRewarded {Tag} for {amount} {currency}");
    }

    public override async Task<bool> Show()
    {
        if (!IsLoaded())
        {
            Log.Error("RewardedAd show " + Tag + " is not ready yet");
            return false;
        }
        Log.Info($"RewardedAd show {Tag}");
        isEarned = false;
        status = AdMobFullScreenStatus.Showing;
        ad!.Show((amount, type) => Log.Info($"Rewarded ad granted a reward: {amount.ToString(CultureInfo.InvariantCulture)} {type}"));
        await Waits.Until(() => status != AdMobFullScreenStatus.Showing);
        return isEarned;
    }
}

/// <summary>One interstitial unit.</summary>
public sealed class AdMobInterstitial : AdMobFullScreenUnit
{
    public AdMobInterstitial(string adUnitId, AdMob adMob, int index = 0) : base(adUnitId, adMob, index)
    {
    }

    protected override string Kind => "Interstitial";

    protected override void RequestLoad(Action<IFullScreenAd?, string?> callback) => adMob.service.LoadInterstitialAd(adUnitId, callback);

    /// <summary>Shows the loaded ad and waits until its show has ended, by a close or by a failure to open (both
    /// true: the ad was asked to show); false when it was not loaded.</summary>
    public override async Task<bool> Show()
    {
        if (!IsLoaded())
        {
            Log.Error("Interstitial show " + Tag + " is not ready yet");
            return false;
        }
        Log.Info($"Interstitial show {Tag}");
        status = AdMobFullScreenStatus.Showing;
        ad!.Show(null);
        await Waits.Until(() => status != AdMobFullScreenStatus.Showing);
        return true;
    }
}

/// <summary>The units of one full-screen format, in priority order (index 0 the most wanted).</summary>
public abstract class AdMobFullScreenMng<T> where T : AdMobFullScreenUnit
{
    public readonly List<T> ads = new();

    public bool IsLoaded() => ads.Any(a => a.IsLoaded());

    /// <summary>After <paramref name="delaySec"/> of game time, loads every unit without an ad, one after the other.</summary>
    public async Task ReloadAllAds(float delaySec)
    {
        try
        {
            if (delaySec > 0) await Waits.Seconds(delaySec);
            foreach (var ad in ads.ToList())
                if (ad.CanLoad()) await ad.Load();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->ReloadAllAds</color> failed", e);
        }
    }

    /// <summary>Shows the most wanted loaded ad, then reloads the spent units a second later.</summary>
    public async Task<bool> Show()
    {
        bool result = await InnerShow();
        _ = ReloadAllAds(1);
        return result;
    }

    public async Task<bool> InnerShow()
    {
        var ad = ads.FirstOrDefault(a => a.IsLoaded());
        return ad != null && await ad.Show();
    }
}

public sealed class AdMobRewardedMng : AdMobFullScreenMng<AdMobRewarded>
{
    public void Init(AdMob adMob)
    {
        var ids = adMob.Config.RewardedUnitIds;
        for (int i = 0; i < ids.Count; i++) ads.Add(new AdMobRewarded(ids[i], adMob, i));
        _ = AdMob.Every(60, "Rewarded auto reload", () => ReloadAllAds(0));
    }

    public bool IsHighValueLoaded() => ads.Count > 0 && ads[0].IsLoaded();
}

public sealed class AdMobInterstitialMng : AdMobFullScreenMng<AdMobInterstitial>
{
    public void Init(AdMob adMob)
    {
        var ids = adMob.Config.InterstitialUnitIds;
        for (int i = 0; i < ids.Count; i++) ads.Add(new AdMobInterstitial(ids[i], adMob, i));
        _ = ReloadAllAds(0);
    }
}
