using Tilevale.Framework;

namespace Tilevale.Online;

// stand-in: app update check
/// <summary>
/// The update prompt: asks the player to update when a newer version is required. Until the prompt exists no
/// prompt is ever opened, so the loading screen goes straight on; whether an update is offered is known from
/// the store's version thresholds.
/// </summary>
public class UpdateAppLogic
{
    public UpdateAppLogic()
    {
    }

    /// <summary>Opens the update prompt when the player must see it; true when a prompt was opened.</summary>
    public bool ShowIfNeeded() => false;

    /// <summary>This store's suggested or forced version lies above the client version.</summary>
    public bool IsNeedUpdate()
    {
        var v = AppConfig.VersionConfig;
        var (suggest, force) = Util.GetIapProvider() switch
        {
            IapProvider.Apple => (v.AppleSuggestVersion, v.AppleForceVersion),
            IapProvider.Amazon => (v.AmazonSuggestVersion, v.AmazonForceVersion),
            _ => (v.GPSuggestVersion, v.GPForceVersion),
        };
        return Math.Max(suggest, force) > AppConfig.Version;
    }
}
