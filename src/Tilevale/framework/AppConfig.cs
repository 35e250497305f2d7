namespace Tilevale.Framework;

/// <summary>
/// What is fixed per build and per store. Version numbers and names are constants; addresses, keys and
/// store and advertising ids come from the deployment settings (<see cref="DeploymentSettings.Current"/>) and
/// must never be logged.
/// </summary>
public static class AppConfig
{
    public const int Version = 85;
    public const string BundleVersion = "1.27.4";
    public const string AppFullName = "Tilevale";
    public const string AppName = "Tilevale";
    public const int ReleaseServerPort = 7944;
    public const int DebugServerPort = 7945;
    public const string BundlePath = "/Tilevale/";

    /// <summary>What the run keeps (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool debugMode;
        public bool TAIsLog = true;
        public bool showFPS;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Debug build switch (debug server, tools, verbose logging ...). Off in a release build.</summary>
    public static bool debugMode { get => Run.debugMode; set => Run.debugMode = value; }

    public static bool IsDebug => debugMode;

    /// <summary>The developer asked for the frame-rate label (drawn only in a debug build with the tools open).</summary>
    public static bool showFPS { get => Run.showFPS; set => Run.showFPS = value; }

    public static bool TAIsLog { get => Run.TAIsLog; set => Run.TAIsLog = value; }

    private static DeploymentSettings S => DeploymentSettings.Current;

    /// <summary>The privacy-policy address of this product (deployment setting "privacyUrl").</summary>
    public static string PrivacyUrl => S.GetExtraText("privacyUrl");

    public static readonly VersionConfigData VersionConfig = new();

    /// <summary>Store version thresholds of the update prompt.</summary>
    public sealed class VersionConfigData
    {
        public int AppleSuggestVersion;
        public int AppleForceVersion;
        public int GPSuggestVersion;
        public int GPForceVersion;
        public int AmazonSuggestVersion;
        public int AmazonForceVersion;
    }

    public static class ServerUrl
    {
        /// <summary>Release game server: scheme://host:7944.</summary>
        public static string Product => $"{S.ServerScheme}://{S.ServerHostRelease}:{ReleaseServerPort}";

        /// <summary>Debug game server: scheme://host:7945.</summary>
        public static string Test => $"{S.ServerScheme}://{S.ServerHostDebug}:{DebugServerPort}";

        public static string BundleProduct => S.BundleRootRelease;
        public static string BundleTest => S.BundleRootDebug;

        /// <summary>The game server of this build, chosen by <see cref="debugMode"/>.</summary>
        public static string Current => debugMode ? Test : Product;

        /// <summary>The content-bundle root of this build, chosen by <see cref="debugMode"/>.</summary>
        public static string BundleCurrent => debugMode ? BundleTest : BundleProduct;
    }

    /// <summary>The text keys of the ciphers, by role. Never log them.</summary>
    public static class Keys
    {
        /// <summary>16 characters: the saved records.</summary>
        public static string Storage => S.StorageKey;

        /// <summary>32 characters: game-server messages, content downloads, cross promotion.</summary>
        public static string Network => S.NetworkKey;

        /// <summary>32 characters: level files and recorded-opponent files.</summary>
        public static string Level => S.LevelKey;
    }

    public static class ContactInfo
    {
        public static string Email => S.GetExtraText("contactEmail");
        public const string Subject = "Tilevale";
    }

    public static class PackageName
    {
        public static string AppleAppId => S.GetExtraText("appleAppId");
        public static string Apple => S.GetExtraText("packageName.Apple");
        public static string GP => S.GetExtraText("packageName.GP");
        public static string Amazon => S.GetExtraText("packageName.Amazon");
    }

    public static class FBAppId
    {
        public static string Apple => S.GetExtraText("fbAppId.Apple");
        public static string GP => S.GetExtraText("fbAppId.GP", Apple);
        public static string Amazon => S.GetExtraText("fbAppId.Amazon");
    }

    /// <summary>Banner provider records per store; banner units may be replaced by remote keys on first use.</summary>
    public static class AdMob
    {
        private static StoreRecords<AdMobConfig> Records => GameContext.Current.Get(() => new StoreRecords<AdMobConfig>(Create));

        public static AdMobConfig Apple => Records.For(IapProvider.Apple);
        public static AdMobConfig GP => Records.For(IapProvider.GP);
        public static AdMobConfig Amazon => Records.For(IapProvider.Amazon);

        public static AdMobConfig For(IapProvider store) => Records.For(store);

        private static AdMobConfig Create(IapProvider store)
        {
            string prefix = "adMob." + store;
            return new AdMobConfig
            {
                AppId = S.GetExtraText(prefix + ".appId"),
                BannerUnitIds = RemoteConfigParam.Get("AdMob" + store + "BannerUnitIds", S.GetExtraList(prefix + ".bannerUnitIds")),
                TestDevices = S.GetExtraList(prefix + ".testDevices"),
            };
        }

        /// <summary>Forgets the run's records, so the next use builds them from the values in force (tests).</summary>
        internal static void ResetRecords() => Records.Renew();
    }

    /// <summary>Mediation provider records of the Amazon build, one per store, built on first use.</summary>
    public static class IS
    {
        private static StoreRecords<ISConfig> Records => GameContext.Current.Get(() => new StoreRecords<ISConfig>(Create));

        public static ISConfig Apple => Records.For(IapProvider.Apple);
        public static ISConfig GP => Records.For(IapProvider.GP);
        public static ISConfig Amazon => Records.For(IapProvider.Amazon);

        public static ISConfig For(IapProvider store) => Records.For(store);

        private static ISConfig Create(IapProvider store) => new()
        {
            AppKey = S.GetExtraText("is." + store + ".appKey"),
            AdMobAppId = AdMob.For(store).AppId,
            AppLovinSdkKey = S.GetExtraText("appLovinSdkKey." + store),
        };

        /// <summary>Forgets the run's records, so the next use builds them from the values in force (tests).</summary>
        internal static void ResetRecords() => Records.Renew();
    }

    /// <summary>Mediation provider records of the Apple and Google Play builds, one per store, built on first use.</summary>
    public static class MaxAd
    {
        private static StoreRecords<MaxAdConfig> Records => GameContext.Current.Get(() => new StoreRecords<MaxAdConfig>(Create));

        public static MaxAdConfig Apple => Records.For(IapProvider.Apple);
        public static MaxAdConfig GP => Records.For(IapProvider.GP);
        public static MaxAdConfig Amazon => Records.For(IapProvider.Amazon);

        public static MaxAdConfig For(IapProvider store) => Records.For(store);

        private static MaxAdConfig Create(IapProvider store)
        {
            string prefix = "maxAd." + store;
            return new MaxAdConfig
            {
                AppKey = S.GetExtraText("appLovinSdkKey." + store),
                AdMobAppId = AdMob.For(store).AppId,
                BannerUnitId = S.GetExtraText(prefix + ".bannerUnitId"),
                InterstitialUnitId = S.GetExtraText(prefix + ".interstitialUnitId"),
                RewardedUnitId = S.GetExtraText(prefix + ".rewardedUnitId"),
            };
        }

        /// <summary>Forgets the run's records, so the next use builds them from the values in force (tests).</summary>
        internal static void ResetRecords() => Records.Renew();
    }

    /// <summary>Forgets the run's advertising records, so the next use builds them from the values in force (tests).</summary>
    internal static void ResetAdRecords()
    {
        AdMob.ResetRecords();
        IS.ResetRecords();
        MaxAd.ResetRecords();
    }

    /// <summary>A run's records of one kind, one per store, each built on first use from the settings and remote
    /// values in force then.</summary>
    private sealed class StoreRecords<T>
    {
        private readonly Func<IapProvider, T> create;
        private readonly Lazy<T>[] records;

        public StoreRecords(Func<IapProvider, T> create)
        {
            this.create = create;
            records = Enum.GetValues<IapProvider>().Select(p => new Lazy<T>(() => create(p))).ToArray();
        }

        public T For(IapProvider store) => records[(int)store].Value;

        /// <summary>Forgets the records, so the next use builds them anew.</summary>
        public void Renew()
        {
            for (int i = 0; i < records.Length; i++)
            {
                var p = (IapProvider)i;
                records[i] = new Lazy<T>(() => create(p));
            }
        }
    }
}

public class BaseAdConfig
{
    /// <summary>Set from <see cref="AppConfig.debugMode"/> before the record goes to the ad facade.</summary>
    public bool IsDebug;
}

/// <summary>Banner provider record; its <see cref="BaseAdConfig.IsDebug"/> stays false.</summary>
public sealed class AdMobConfig : BaseAdConfig
{
    public string AppId = "";
    public List<string> BannerUnitIds = new();
    public List<string> InterstitialUnitIds = new();
    public List<string> RewardedUnitIds = new();
    public List<string> TestDevices = new();
}

public sealed class ISConfig : BaseAdConfig
{
    public string AppKey = "";
    public string AdMobAppId = "";
    public string AppLovinSdkKey = "";
    public List<string>? TestDevices;
}

public sealed class MaxAdConfig : BaseAdConfig
{
    public string AppKey = "";
    public string AdMobAppId = "";
    public string BannerUnitId = "";
    public string InterstitialUnitId = "";
    public string RewardedUnitId = "";
    public List<string>? TestDevices;
}
