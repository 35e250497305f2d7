using System.Text.Json.Serialization;

namespace Tilevale.Online.Promotion;

/// <summary>Where a promotion ad may show.</summary>
public enum PlacementType
{
    /// <summary>The home-screen tile.</summary>
    MainBlock = 0,
    /// <summary>The level-clear row.</summary>
    ClearBlocks = 1,
}

/// <summary>Store ids of one promoted app; an empty id means the app is not on that store.</summary>
public sealed class AppInfo
{
    public string? app;
    public string? apple;
    public string? googlePlay;
    public string? amazon;
}

/// <summary>The promotion server's caps and the promoted apps' store ids.</summary>
public sealed class BasicInfo
{
    public AppInfo[]? appInfos;
    /// <summary>Most tiles in the level-clear row.</summary>
    public int clearUIBlockNum;
    /// <summary>Home-tile picks of one app in a run after which that app is passed over.</summary>
    public int mainUIMaxSameAppNum;
    /// <summary>Most level-clear rows per run; 0 or less: no limit.</summary>
    public int clearUIMaxCPDisplayNum = -1;
    /// <summary>Saved level-clear appearances of one app after which it weighs nothing; 0 or less: no cap.</summary>
    public int clearUIMaxAppDisplayNum = -1;
}

/// <summary>One tile ad: the app it promotes, where it shows, its tile bundle and its value.</summary>
public sealed class AdInfo
{
    public string? toApp;
    public string? placement;
    /// <summary>The tile bundle's name: its file name and the last segment of its address.</summary>
    public string? adName;
    public float eCPM;

    /// <summary>The placement parsed afresh (member name in exact case, or its number); null when it is neither.</summary>
    [JsonIgnore]
    public PlacementType? placementType =>
        placement != null && Enum.TryParse<PlacementType>(placement, ignoreCase: false, out var p) && Enum.IsDefined(p) ? p : null;
}

/// <summary>What cross promotion needs to know about this player and build, with the addresses of its servers.</summary>
public sealed class CrossPromotionConfig
{
    public const string FolderName = "CrossPromotion/BlockAd";
    public const string ResourcePath = "/crosspromotion/blockad";
    /// <summary>Where the embedded server keeps the sample tiles (under its files folder, art/bundles).</summary>
    public const string EmbeddedResourcePath = "/CrossPromotion";

    public string UserId;
    /// <summary>This app's name as the promotion server knows it.</summary>
    public string App;
    public bool IsDebug;
    /// <summary>The promotion API of this build (the test one in a debug build).</summary>
    public string ServerApiUrl;
    public string ServerApiUrlTest;
    /// <summary>Where the tile bundles are downloaded from.</summary>
    public string ServerResUrl;
    /// <summary>The request key, the game server's.</summary>
    public string NetworkKey;

    /// <summary>
    /// The addresses come from the deployment settings ("crossPromotionApiUrl", "crossPromotionApiUrlTest",
    /// "crossPromotionResUrl"); without them the game's own server answers the promotion routes and its
    /// bundle root serves the tiles.
    /// </summary>
    public CrossPromotionConfig(string UserId, string App, bool isDebug)
    {
        this.UserId = UserId;
        this.App = App;
        IsDebug = isDebug;
        var s = DeploymentSettings.Current;
        string gameServer = GameServerEnvironment.Current.ServerUrl;
        string release = s.GetExtraText("crossPromotionApiUrl", gameServer).TrimEnd('/');
        ServerApiUrlTest = s.GetExtraText("crossPromotionApiUrlTest", release).TrimEnd('/');
        ServerApiUrl = isDebug ? ServerApiUrlTest : release;
        string bundleRoot = (isDebug ? AppConfig.ServerUrl.BundleTest : AppConfig.ServerUrl.BundleProduct).TrimEnd('/');
        // The game's own embedded server serves the sample tiles of its promotion answers itself.
        string resources = GameServerEnvironment.InProcessUrl is { } own ? own + EmbeddedResourcePath : bundleRoot + ResourcePath;
        ServerResUrl = s.GetExtraText("crossPromotionResUrl", resources).TrimEnd('/');
        NetworkKey = AppConfig.Keys.Network;
    }

    /// <summary>The folder of downloaded tile bundles.</summary>
    public string LocalPathName => DataFolder.Path + "/" + FolderName;
}
