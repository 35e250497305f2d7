
namespace Tilevale.Online;

/// <summary>The kinds of update prompt.</summary>
public enum AppUpdateType
{
    None = 0,
    ForceUpdate = 1,
    Update = 2,
}

/// <summary>
/// The update prompt: a newer version is suggested (a window with a close button, at most once a calendar day)
/// or forced (no close button, every start), by the store's two version thresholds. As shipped every
/// threshold is 0, so no prompt ever opens.
/// </summary>
public class UpdateAppLogic
{
    /// <summary>The thresholds in force: the build's, unless a test gives its own.</summary>
    public AppConfig.VersionConfigData Config = AppConfig.VersionConfig;

    public UpdateAppLogic()
    {
    }

    /// <summary>The build store's (suggest, force) thresholds; null for any other store.</summary>
    private (int suggest, int force)? Thresholds() => Util.GetIapProvider() switch
    {
        IapProvider.Apple => (Config.AppleSuggestVersion, Config.AppleForceVersion),
        IapProvider.GP => (Config.GPSuggestVersion, Config.GPForceVersion),
        IapProvider.Amazon => (Config.AmazonSuggestVersion, Config.AmazonForceVersion),
        _ => null,
    };

    public AppUpdateType GetUpdateType()
    {
        if (Thresholds() is not var (suggest, force)) return AppUpdateType.None;
        if (force > 85) return AppUpdateType.ForceUpdate;
        if (suggest < 86) return AppUpdateType.None;
        return DateTimeUtil.CalcDiffDay(Records.Get<OtherData>().UpdateShowTime, DateTimeUtil.Now) >= 1 ? AppUpdateType.Update : AppUpdateType.None;
    }

    public bool IsNeedToShow() => GetUpdateType() != AppUpdateType.None;

    /// <summary>Opens the update prompt when the player must see it; true when a prompt was opened.</summary>
    public bool ShowIfNeeded()
    {
        if (GetUpdateType() == AppUpdateType.None) return false;
        Show();
        return true;
    }

    public void Show()
    {
        UIHelp.Open(UIName.UpdateAppUI);
        var other = Records.Get<OtherData>();
        other.UpdateShowTime = DateTimeUtil.Now;
        other.Save();
    }

    /// <summary>This store's suggest or force threshold asks for a version of at least 86.</summary>
    public bool IsNeedUpdate() => Thresholds() is var (suggest, force) && (suggest >= 86 || force >= 86);

    /// <summary>The store page of the app.</summary>
    public void UpdateApp() => NativeUtil.GoToStore(AppConfig.PackageName.AppleAppId);
}

/// <summary>The texts of the thank-you window for updating: the thanks, then what the update brought. Each is the
/// translation of its term (the terms hold the two characters backslash-n where the lines break), read in the
/// language in use when the window shows.</summary>
public static class UpdateConfig
{
    public static string InfoPrefix => UIServices.Translate("Code/Thank you for your update!\\n \\n");

    public static string Info => UIServices.Translate("Code/Added more levels!\\n");
}
