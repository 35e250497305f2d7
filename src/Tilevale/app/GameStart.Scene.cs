using Tilevale.Cards;
using Tilevale.Decor;
using Tilevale.DevTools;
using Tilevale.App.Loading;

namespace Tilevale.App;

public sealed partial class GameStart
{
    /// <summary>Root objects of services kept across scene loads that a restart destroys.</summary>
    /// <summary>The developer overlay's root object (debug builds create it).</summary>
    public const string GMToolsObjectName = "GMTools";

    public static readonly IReadOnlyList<string> RestartDestroyedRoots =
    [
        "OrvCity", GMToolsObjectName, AudioMng.ObjectName, NTPLocalTime.ObjectName,
    ];

    /// <summary>The first scene: the screen stack and the start-up object, which starts on the next frame.</summary>
    public static GameStart BuildFirstScene(GameScene scene)
    {
        UIScreenRegistry.Shared.InstallInto(OrvResManager.Instance.Store);
        UIManager.Create(scene);
        scene.CreateRoot(RoomBundleManager.ObjectName).AddComponent<RoomBundleManager>();
        scene.CreateRoot(CardBundleManager.ObjectName).AddComponent<CardBundleManager>();
        return scene.CreateRoot(ObjectName).AddComponent<GameStart>();
    }

    /// <summary>
    /// Restarts the game in place: destroys the services kept across loads, clears the room photos and both
    /// event buses, and loads the first scene again. Static state (the logic registry, the saved records,
    /// <see cref="IsStarted"/>) is kept.
    /// </summary>
    public void restartApp()
    {
        var scene = Node.Scene;
        if (scene == null) return;
        Log.Info("<color=green>GameStart-->restartApp</color>");
        foreach (var root in scene.Roots.ToArray())
            if (scene.IsKeptAcrossLoads(root) && RestartDestroyedRoots.Contains(root.Name)) root.Destroy();
        RoomPhotoManager.ClearLocalPics();
        TrackEventMng.Instance.RemoveAllEventListener();
        OrvEventManager.Instance.UnRegisterAllEventMessage();
        scene.Load(s => BuildFirstScene(s));
    }

    /// <summary>Mediation record of the Apple and Google Play builds for this build's store.</summary>
    public static MaxAdConfig GetMaxConfig()
    {
        var config = AppConfig.MaxAd.For(StoreOfBuild());
        config.IsDebug = AppConfig.debugMode;
        return config;
    }

    /// <summary>Mediation record of the Amazon build for this build's store.</summary>
    public static ISConfig GetISConfig()
    {
        var config = AppConfig.IS.For(StoreOfBuild());
        config.IsDebug = AppConfig.debugMode;
        return config;
    }

    /// <summary>
    /// The banner record of this build's store. When banners go through the mediation provider
    /// (IsUsingISBanner), the Apple and Google Play records come without banner units. The shared record is
    /// left as it is: a copy carries the emptied list.
    /// </summary>
    public static AdMobConfig GetAdMobConfig()
    {
        var store = Util.GetIapProvider();
        switch (store)
        {
            case IapProvider.Amazon:
                return AppConfig.AdMob.Amazon;
            case IapProvider.GP:
            case IapProvider.Apple:
                var record = AppConfig.AdMob.For(store);
                if (!GameConfig.IsUsingISBanner) return record;
                return new AdMobConfig
                {
                    AppId = record.AppId,
                    BannerUnitIds = new List<string>(),
                    InterstitialUnitIds = record.InterstitialUnitIds,
                    RewardedUnitIds = record.RewardedUnitIds,
                    TestDevices = record.TestDevices,
                };
            default:
                return AppConfig.AdMob.Apple;
        }
    }

    private static IapProvider StoreOfBuild() => Util.GetIapProvider() switch
    {
        IapProvider.Amazon => IapProvider.Amazon,
        IapProvider.GP => IapProvider.GP,
        _ => IapProvider.Apple,
    };
}
