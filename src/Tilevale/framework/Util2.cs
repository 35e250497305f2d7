namespace Tilevale.Framework;

/// <summary>Small start-up helpers.</summary>
public static class Util2
{
    /// <summary>Cross promotion runs on the Amazon build only.</summary>
    public static bool isIncludeCrossPromotion() => (int)Util.GetIapProvider() > 1;

    /// <summary>No stack traces on plain log lines; a release build switches verbose logging off.</summary>
    public static void CloseLogStackTrace()
    {
        if (!AppConfig.debugMode) Log.VerboseEnabled = false;
    }

    public static void CheckFBAppId()
    {
    }
}

/// <summary>Marks its object, when created, as kept across scene loads.</summary>
public sealed class DoNotDestory : Component
{
    protected override void Awake() => SceneSingletons.KeepAcrossLoads(Node);
}
