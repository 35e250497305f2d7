using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Framework.Orvane.Download;
using Tilevale.Platform;

namespace Tilevale.Online.Promotion;

/// <summary>The promotion API's two routes over the enciphered JSON client.</summary>
public sealed class CrossPromotionNetwork
{
    public const string BasicInfoRoute = "CrossPromotion/getBasicInfo";
    public const string AdInfosRoute = "CrossPromotion/getAdInfos";
    public const int TimeoutSeconds = 8;

    public readonly Network network;

    public CrossPromotionNetwork(string key, string serverUrl, bool isDebug) => network = new Network(key, serverUrl);

    public async Task<BasicInfo> GetBasicInfo(string iapProvider, string fromApp, string country)
    {
        var o = new JsonObject { ["iapProvider"] = iapProvider, ["fromApp"] = fromApp, ["country"] = country };
        return Result<BasicInfo>(await network.Send(BasicInfoRoute, o, TimeoutSeconds), BasicInfoRoute);
    }

    public async Task<AdInfo[]> GetAdInfos(string userId, string iapProvider, string fromApp, string country)
    {
        var o = new JsonObject { ["userId"] = userId, ["iapProvider"] = iapProvider, ["fromApp"] = fromApp, ["country"] = country };
        return Result<AdInfo[]>(await network.Send(AdInfosRoute, o, TimeoutSeconds), AdInfosRoute);
    }

    /// <summary>The reply's "result" as <typeparamref name="T"/>; a reply without a usable one throws.</summary>
    private static T Result<T>(string reply, string route) where T : class
    {
        try
        {
            if (JsonUtil.Parse(reply) is JsonObject o && o["result"] is { } result && JsonUtil.FromNode<T>(result) is { } value)
                return value;
        }
        catch (JsonException)
        {
        }
        catch (ArgumentException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        throw new InvalidDataException(route + " reply has no usable result");
    }
}

/// <summary>
/// Cross promotion of the maker's other apps (Amazon build only): asks the promotion API for the promoted apps
/// and their tile ads, keeps the tile bundles on the device, and fills the home tile and the level-clear row.
/// One per run (see <see cref="GameContext"/>); nothing is created on the other builds.
/// </summary>
public sealed class CrossPromotion
{
    public const string AppNameOfThisGame = "Tilevale";
    /// <summary>Spacing between the tiles of the level-clear row.</summary>
    public const float ClearTileSpacing = 30;

    public CrossPromotionConfig? config;
    public BasicInfo? basicInfo;
    public AdInfo[]? adInfos;
    public readonly AdLoader adLoader;
    public readonly CrossPromotionLogic crossPromotionLogic = new();
    /// <summary>What turns the promotion's track events into analytics events (the analytics answer it).</summary>
    public readonly ICrossPromotionTracking crossPromotionTAEventTracker = GameContext.Current.Require<ICrossPromotionTracking>();
    public bool isUpdateServerInfoFinished;

    public CrossPromotion() => adLoader = new AdLoader(this);

    public static CrossPromotion Instance => GameContext.Current.Get<CrossPromotion>();

    /// <summary>The run's instance when one was created; null on the builds without cross promotion.</summary>
    public static CrossPromotion? Existing => GameContext.Current.Find<CrossPromotion>();

    /// <summary>Downloads done in this run (tests and the log read it).</summary>
    public int Downloads { get; private set; }

    public void Init(CrossPromotionConfig config)
    {
        this.config = config;
        crossPromotionTAEventTracker.RegisterEvents();
    }

    /// <summary>Basic info, then the ad list, then every tile bundle; only a full success turns the feature on.</summary>
    public async Task UpdateServerInfo()
    {
        isUpdateServerInfoFinished = false;
        try
        {
            var c = config ?? throw new InvalidOperationException("not initialised");
            string store = Util.GetIapProvider().ToString();
            string country = DeviceRegion.CountryCode();
            var net = new CrossPromotionNetwork(c.NetworkKey, c.ServerApiUrl, c.IsDebug);
            basicInfo = await net.GetBasicInfo(store, c.App, country);
            adInfos = await net.GetAdInfos(c.UserId, store, c.App, country);
            await DownloadAllBlockAds();
        }
        catch (Exception e)
        {
            Log.Error("CrossPromotion UpdateServerInfo Fail: " + e.Message);
            return;
        }
        crossPromotionLogic.Init(basicInfo.mainUIMaxSameAppNum, basicInfo.clearUIBlockNum, basicInfo.clearUIMaxCPDisplayNum, basicInfo.clearUIMaxAppDisplayNum);
        isUpdateServerInfoFinished = true;
        new CrossPromotionUpdateServerInfoFinishedTrackEvent().Trigger();
    }

    /// <summary>Every bundle named in the ad list on disk, one download after another; names that are not plain are skipped.</summary>
    public async Task DownloadAllBlockAds()
    {
        var names = new List<string>();
        foreach (var ad in adInfos ?? [])
            if (ad?.adName is { } n && !names.Contains(n, StringComparer.Ordinal)) names.Add(n);
        foreach (string name in names) await DownloadBlockAd(name);
    }

    public async Task DownloadBlockAd(string adName)
    {
        string? path = adLoader.LocalPath(adName);
        if (path == null)
        {
            Log.Error("<color=red>CrossPromotion-->DownloadBlockAd</color> not a plain bundle name, not downloaded: " + adName);
            return;
        }
        if (File.Exists(path)) return;
        Downloads++;
        await Downloader.Download(config!.ServerResUrl + "/android" + "/" + adName, 30, path);
    }

    /// <summary>Picks and loads the home tile's ad; false while no update has finished.</summary>
    public bool LoadMainUIAd(BlockAdWidget tile)
    {
        if (!isUpdateServerInfoFinished) return false;
        var ad = crossPromotionLogic.SelectMainUIAdInfo(adInfos);
        if (ad == null) return true;
        _ = LoadAd(ad, tile, PlacementType.MainBlock, 0);
        new CrossPromotionMainImpressionTrackEvent { AppName = ad.toApp, AdName = ad.adName }.Trigger();
        return true;
    }

    /// <summary>Fills the level-clear row; false while no update has finished.</summary>
    public bool LoadClearUIAds(Node bar)
    {
        if (!isUpdateServerInfoFinished) return false;
        var ads = crossPromotionLogic.SelectClearUIAdInfos(adInfos);
        int n = ads.Length;
        if (n == 0) return true;
        var tiles = UIUtil.AddChildrenInLayoutGroup<BlockAdWidget>(bar, n);
        for (int i = 0; i < n && i < tiles.Count; i++) _ = LoadAd(ads[i], tiles[i], PlacementType.ClearBlocks, i);
        float w = tiles.Count > 0 ? tiles[0].Node.LocalRect.Width : 0;
        float parent = bar.Parent?.LocalRect.Width ?? 0;
        bar.SetSizeWithCurrentAnchors(Axis.Horizontal, Math.Max(parent, n * w + ClearTileSpacing * (n - 1)));
        crossPromotionLogic.addClearUIDisplayNum(ads);
        new CrossPromotionClearImpressionTrackEvent
        {
            AppNames = ads.Select(a => a.toApp ?? "").ToArray(),
            AdNames = ads.Select(a => a.adName ?? "").ToArray(),
        }.Trigger();
        return true;
    }

    public bool CanShowClearUIAds() => isUpdateServerInfoFinished && crossPromotionLogic.SelectClearUIAdInfos(adInfos).Length > 0;

    /// <summary>Loads one tile; runs on after the caller has returned.</summary>
    public async Task LoadAd(AdInfo? ad, BlockAdWidget tile, PlacementType placement, int clearPos)
    {
        if (ad == null) return;
        try
        {
            var content = await adLoader.LoadAd(ad.adName);
            var app = basicInfo?.appInfos?.FirstOrDefault(a => a != null && string.Equals(a.app, ad.toApp, StringComparison.Ordinal));
            if (Node.IsAlive(tile.Node)) tile.Show(content, app, ad, placement, clearPos);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CrossPromotion-->LoadAd</color> tile " + ad.adName + " failed", e);
        }
    }
}
