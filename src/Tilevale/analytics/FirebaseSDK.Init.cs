using Tilevale.Engine;

namespace Tilevale.Analytics;

public partial class FirebaseSDK
{
    /// <summary>True once <see cref="Init"/> has found the crash and analytics service.</summary>
    public static bool IsInit { get; private set; }

    /// <summary>
    /// Initialises the crash and analytics service. This desktop build has none, so the call completes with
    /// false (as on a store without the service); the start-up goes on either way.
    /// </summary>
    public static Task<bool> Init()
    {
        IsInit = false;
        Log.Info("<color=green>FirebaseSDK-->Init</color> no crash and analytics service in this build");
        return Task.FromResult(false);
    }
}
