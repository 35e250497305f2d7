using System.Text.Json.Nodes;
using Tilevale.Platform;
using Tilevale.Rewards;
using Tilevale.Shop;

namespace Tilevale.Analytics.AppsFlyer;

/// <summary>The attribution tracker's saved record (kept for the file's shape; nothing reads it).</summary>
public class AppsFlyerLocalData : Storage
{
    public int T0QCVTracked;

    public override string GetName() => nameof(AppsFlyerLocalData);
}

/// <summary>
/// Reports launches, purchases, level milestones and ads to the attribution service as its conversion events,
/// hands the install's conversion data to the game ("ConversionData"), and asks for invite links.
/// </summary>
public class AppsFlyerTracker : EventTracker
{
    public AppsFlyerLocalData localData = new();
    public AppsFlyerObjectScript? behaviour;
    public Dictionary<string, string>? rewardAdParams;

    /// <summary>The name of the engine object that receives the service's callbacks.</summary>
    public const string BehaviourName = "AppsFlyerObjectScript";

    private static readonly KeyValuePair<string, string>[] NoValues = [];

    private static readonly int[] RewardedMilestones = [10, 20, 50, 100, 200, 500, 1000];

    private static AttributionService Service => AttributionService.Current;

    private static StatData Stat => Records.Get<StatData>();

    /// <summary>The customer user id the service was given; empty when none.</summary>
    public string CustomerUserId => Service.CustomerUserId;

    public bool IsStarted => Service.IsStarted;

    public void Init(string cuid)
    {
        InitData();
        InitAppsFlyer(cuid);
        RegisterEvents();
    }

    private void InitData()
    {
        var data = new AppsFlyerLocalData();
        StorageHelp.Load(ref data);
        localData = data;
    }

    public void InitAppsFlyer(string cuid)
    {
        // A restart leaves the previous callback object behind in a kept scene; one receiver is enough.
        if (Component.IsAlive(behaviour)) behaviour!.Node.Destroy();
        behaviour = SceneSingletons.Create<AppsFlyerObjectScript>(BehaviourName, keepAcrossLoads: true);
        var service = Service;
        service.setIsDebug(AppConfig.debugMode);
        var settings = DeploymentSettings.Current;
        service.setHost("", settings.GetExtraText("attribution.hostName"));
        if (!string.IsNullOrEmpty(cuid))
        {
            // The id itself is an account id: it goes to the service, not to the log.
            Log.Info("<color=green>AppsFlyerTracker-->InitAppsFlyer</color> customer user id set");
            service.setCustomerUserId(cuid);
        }
        service.initSDK(settings.GetExtraText("attribution.devKey"), settings.GetExtraText("attribution.appId"), behaviour);
        Log.Info($"AppsFlyerTracker invite link template: {settings.GetExtraText("attribution.inviteTemplateId")}");
        service.enableTCFDataCollection(true);
    }

    public void startSDK()
    {
        Log.Info("AppsFlyerTracker-->startSDK");
        Service.startSDK();
    }

    /// <summary>The attribution service's id of this device; empty until the service has one.</summary>
    public string GetAppsFlyerId() => Service.getAppsFlyerId();

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.IAPBuySucc, OnIAPBuySucc),
            (TrackEventType.LevelSucc, OnLevelFinish),
            (TrackEventType.RvAdDisplay, OnRvAdDisplay),
            (TrackEventType.RvAdRewardedClick, OnRvAdRewardedClick),
            (TrackEventType.RewardedAd, OnRewardedAd),
            (TrackEventType.RewardedAdReward, OnRewardedAdReward),
            (TrackEventType.BannerAd, OnBannerAd),
            (TrackEventType.InterstitialAd, OnInterstitialAd),
            (TrackEventType.AppInit, OnAppInit),
        ];

    private static void Send(string name, IReadOnlyList<KeyValuePair<string, string>>? values = null) => Service.sendEvent(name, values ?? NoValues);

    private static KeyValuePair<string, string> V(string key, string value) => new(key, value);

    private static string PlayerId => Records.Get<PlayerData>().Id ?? "";

    /// <summary>Called by the callback object with the install's conversion data as JSON text.</summary>
    public void didReceiveConversionData(string conversionData)
    {
        if (Log.VerboseEnabled) Log.Verbose("AppsFlyerTracker didReceiveConversionData got conversion data = " + conversionData);
        JsonObject data;
        try
        {
            data = JsonUtil.ParseObject(conversionData);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error("AppsFlyerTracker didReceiveConversionData: the conversion data is not a JSON object, ignored: " + e.Message);
            return;
        }
        Log.Info($"AppsFlyerTracker didReceiveConversionData af_status:{Text(data, "af_status")} media_source:{Text(data, "media_source")} campaign:{Text(data, "campaign")}");
        new ConversionDataTrackEvent { Data = conversionData, TrackConversionPlatform = TrackConversionPlatform.AF }.Trigger();
        if (InviterOf(data) is { } inviter) _ = Logics.Get<InviteGiftLogic>().setInvite(inviter);
    }

    /// <summary>Longest user id an invite link may carry.</summary>
    public const int MaxInviterIdLength = 64;

    /// <summary>
    /// The inviter's user id when the install came through an invite link (its channel "User_invite" and its
    /// deep-link value); null otherwise, and for a value that is no plain id (letters, digits, '-' and '_').
    /// </summary>
    public static string? InviterOf(JsonObject data)
    {
        string channel = Text(data, "af_channel").Length > 0 ? Text(data, "af_channel") : Text(data, "channel");
        if (channel != "User_invite") return null;
        string id = Text(data, "deep_link_value");
        if (id.Length == 0 || id.Length > MaxInviterIdLength || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            if (id.Length > 0) Log.Error("AppsFlyerTracker didReceiveConversionData: an invite carries no plain user id, ignored");
            return null;
        }
        return id;
    }

    private static string Text(JsonObject o, string key) => JsonUtil.TextOf(o[key]) ?? o[key]?.ToJsonString() ?? "";

    /// <summary>Asks the service for an invite link; the answer reaches <see cref="behaviour"/>.</summary>
    public void generateAppsFlyerLink() => behaviour?.generateAppsFlyerLink();

    private void OnAppInit(TrackEvent e) => LogAppInit();

    public void LogAppInit() => Send("af_open");

    private void OnAppOpen(TrackEvent e) => LogAppOpen();

    public void LogAppOpen()
    {
        Send("af_login");
        if (TrackMilestones.LaunchMilestones.TryGetValue(Stat.AppOpenNum, out var name)) Send(name);
    }

    private void OnLevelFinish(TrackEvent e)
    {
        if (TrackHelper.GetPlayLevelKind() != LevelKind.Regular || TrackHelper.IsRegularReplay()) return;
        int level = TrackHelper.GetPlayerLevel();
        if (TrackMilestones.LevelFunnel.TryGetValue(level, out var funnel)) Send(funnel);
        if (level < 3) return;
        if (level > 20 && level is not (50 or 100 or 200)) return;
        string name = level == 3 ? "af_tutorial_complete" : string.Format(CultureInfo.InvariantCulture, "af_level{0}_complete", level);
        Send(name);
        Log.Info($"AppsFlyerTracker OnLevelFinish eventName:{name}");
    }

    private void OnIAPBuySucc(TrackEvent e)
    {
        if (!Is(e, "onIAPBuySucc Error Type:", out IAPBuySuccTrackEvent buy)) return;
        LogIAPBuySucc(buy.Name ?? "", buy.TransactionId ?? "");
    }

    /// <summary>A price or revenue as the service takes it (see <see cref="TrackMilestones.PriceText"/>).</summary>
    public static string PriceText(float value) => TrackMilestones.PriceText(value);

    /// <summary>A purchase: revenue, product, its price band and the spending milestones. Only the product and the transaction id are sent, never the receipt.</summary>
    public void LogIAPBuySucc(string name, string transactionId)
    {
        var item = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(name);
        float price = item?.Price ?? 0f;
        float revenue;
        string contentId;
        switch (Util.GetIapProvider())
        {
            case IapProvider.Apple:
                (revenue, contentId) = (price, item?.ProductIdAppleStore ?? "");
                break;
            case IapProvider.GP:
                (revenue, contentId) = (price, item?.ProductIdGooglePlay ?? "");
                break;
            case IapProvider.Amazon:
                (revenue, contentId) = (price * 0.7f * 0.9f, item?.ProductIdAmazon ?? "");
                break;
            default:
                (revenue, contentId) = (0f, "");
                break;
        }
        Send("af_purchase", [
            V("af_currency", "USD"), V("af_revenue", PriceText(revenue)), V("af_content_id", contentId), V("af_quantity", "1"), V("af_order_id", transactionId),
        ]);
        string itemName = item?.Name ?? name;
        Log.Info($"AppsFlyerTracker LogIAPBuySucc eventName:iap_{itemName}");
        Send("iap_" + itemName);
        TrackMilestones.SendPurchaseMarks(price, Stat.PayNum == 1, TrackMilestones.CrossesSpendingMark(Stat.Dollar, price), n => Send(n),
            priceEvent => Log.Info($"<color=green>AppsFlyerTracker-->LogIAPBuySucc af_price_</color> {priceEvent}"));
    }

    private void OnRvAdDisplay(TrackEvent e)
    {
        if (!Is(e, "OnRvAdDisplay Error Type:", out RewardedAdDisplayTrackEvent display)) return;
        rewardAdParams = new Dictionary<string, string>
        {
            ["U"] = PlayerId,
            ["AD_ENTRANCE"] = display.From.ToString(),
            ["AD_CACHE"] = display.Available.ToString(CultureInfo.InvariantCulture),
            ["AD_BUTTON"] = display.CanClick ?? "",
            ["AD_REASON"] = display.Reason.ToString(CultureInfo.InvariantCulture),
        };
    }

    private void OnRvAdRewardedClick(TrackEvent e)
    {
        if (!Is(e, "OnRvAdRewardedClick Error Type:", out RewardedAdClickTrackEvent click)) return;
        LogRewardedAdClick(click, rewardAdParams);
    }

    /// <summary>"T0O": the latest button display's values without its reason; no values before any display.</summary>
    public void LogRewardedAdClick(RewardedAdClickTrackEvent record, Dictionary<string, string>? displayed) =>
        Send("T0O", displayed?.Where(p => p.Key != "AD_REASON").ToArray());

    private void OnRewardedAd(TrackEvent e)
    {
        if (!Is(e, "OnRewardedAd Error Type:", out RewardedAdTrackEvent ad)) return;
        Send("af_ad_btn_click");
        Send("T0O1", [V("U", PlayerId), V("AD_ENTRANCE", ad.from.ToString()), V("RV_FINISH", ad.earnedRewardTime > 0 ? "1" : "0")]);
    }

    private void OnRewardedAdReward(TrackEvent e)
    {
        if (!Is(e, "onRewardedAdReward Error Type:", out RewardedAdRewardTrackEvent _)) return;
        int finished = Stat.FinishRewardedAdNum;
        if (RewardedMilestones.Contains(finished))
        {
            string name = "af_finish_rv_" + finished.ToString(CultureInfo.InvariantCulture);
            Send(name);
            Log.Info($"AppsFlyerTracker OnRewardedAdReward eventName:{name}");
        }
        LogTotalAdNum();
    }

    /// <summary>The ad milestones over rewarded and shown interstitial ads together.</summary>
    public void LogTotalAdNum()
    {
        if (TrackMilestones.AdMilestones.TryGetValue(Stat.FinishRewardedAdNum + Stat.ShowInterstitialAdNum, out var name)) Send(name);
    }

    private void OnBannerAd(TrackEvent e)
    {
        if (!Is(e, "OnBannerAd Error Type:", out BannerAdTrackEvent banner)) return;
        LogBannerAdShow(banner);
    }

    public void LogBannerAdShow(BannerAdTrackEvent record) =>
        Send("T0T", [V("U", PlayerId), V("AD_ENTRANCE", "ui"), V("AD_CACHE", "1"), V("AD_REASON", "1")]);

    private void OnInterstitialAd(TrackEvent e)
    {
        if (!Is(e, "OnInterstitialAd Error Type:", out InterstitialAdTrackEvent ad)) return;
        if (!ad.IsShow) return;
        LogInterstitialTimer(ad);
    }

    public void LogInterstitialTimer(InterstitialAdTrackEvent record)
    {
        LogTotalAdNum();
        Send("T0S1", [V("U", PlayerId), V("AD_ENTRANCE", record.From.ToString()), V("IS_TIME", record.AdTimer.ToString(CultureInfo.InvariantCulture))]);
    }
}

/// <summary>
/// The engine object that receives the attribution service's callbacks (on the main thread) and starts invite-link
/// requests. Survives scene loads.
/// </summary>
public class AppsFlyerObjectScript : Component, IConversionDataReceiver, IInviteLinkReceiver
{
    private static AppsFlyerTracker Tracker => TrackMng.Instance.appsFlyerTracker;

    public void onConversionDataSuccess(string conversionData) => Tracker.didReceiveConversionData(conversionData);

    public void onConversionDataFail(string error) => AttributionService.Current.AFLog("AppsFlyerObjectScript didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        AttributionService.Current.AFLog("AppsFlyerObjectScript onAppOpenAttribution", "");
        try
        {
            _ = JsonUtil.ParseObject(attributionData);
        }
        catch (System.Text.Json.JsonException)
        {
            // Not used either way.
        }
    }

    public void onAppOpenAttributionFailure(string error) => AttributionService.Current.AFLog("AppsFlyerObjectScript onAppOpenAttributionFailure", error);

    public void generateAppsFlyerLink()
    {
        Log.Info("AppsFlyerObjectScript generateAppsFlyerLink");
        AttributionService.Current.generateUserInviteLink([
            new("channel", "User_invite"),
            new("campaign", DeploymentSettings.Current.GetExtraText("attribution.inviteCampaign")),
            new("deep_link_value", Records.Get<PlayerData>().UserId ?? ""),
        ], this);
    }

    public void onInviteLinkGenerated(string link)
    {
        // The link carries the player's user id: the log gets it without its query.
        Log.Info($"AppsFlyerObjectScript onInviteLinkGenerated: {WithoutQuery(link)}");
        Logics.Get<InviteGiftLogic>().onInviteLinkGenerated(link);
        AttributionService.Current.AFLog("onInviteLinkGenerated", WithoutQuery(link));
    }

    public void onInviteLinkGeneratedFailure(string error)
    {
        Log.Info($"AppsFlyerObjectScript onInviteLinkGeneratedFailure: {Log.Escape(error)}");
        Logics.Get<InviteGiftLogic>().onInviteLinkGeneratedFailure();
        AttributionService.Current.AFLog("onInviteLinkGeneratedFailure", error);
    }

    public void onOpenStoreLinkGenerated(string link)
    {
        Log.Info($"AppsFlyerObjectScript onOpenStoreLinkGenerated: {WithoutQuery(link)}");
        AttributionService.Current.AFLog("onOpenStoreLinkGenerated", WithoutQuery(link));
    }

    private static string WithoutQuery(string link)
    {
        int q = link.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? link : link[..q] + "?" + AnalyticsPrivacy.Masked;
    }
}
