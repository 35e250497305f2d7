using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Platform;

// stand-in: crash and analytics service
/// <summary>The stand-in of the crash and product-analytics service: this desktop build has none, so it only
/// keeps the service's local record, which travels in the cloud payload.</summary>
public class FirebaseSDK
{
    /// <summary>True once <see cref="Init"/> has found the crash and analytics service.</summary>
    public static bool IsInit { get => Instance._isInit; private set => Instance._isInit = value; }

    private bool _isInit;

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

    // stand-in: A/B-test groups
    /// <summary>The player's A/B-test group names; none in this build.</summary>
    public List<string> GetABTestGroups() => new();

    /// <summary>The privacy-consent outcome last handed on (null: none yet): all four consent kinds granted or denied.</summary>
    public bool? ConsentGranted;

    /// <summary>
    /// Sets the service's four consent kinds (ad storage, analytics storage, ad user data, ad personalisation) all to
    /// granted or all to denied. This build has no service; the outcome is kept for the run.
    /// </summary>
    public static Task SetConsent(bool isGranted)
    {
        Instance.ConsentGranted = isGranted;
        Log.Info("<color=green>FirebaseSDK-->SetConsent</color> " + (isGranted ? "granted" : "denied"));
        return Task.CompletedTask;
    }

    /// <summary>The run's service (see <see cref="GameContext"/>).</summary>
    public static FirebaseSDK Instance => GameContext.Current.Get<FirebaseSDK>();

    /// <summary>The saved first-open record; empty until the wrapper loads the saved one.</summary>
    public FirebaseLocalData LocalData = new();

    /// <summary>First successful initialisation on this install, in ms since 1970 UTC; 0 = not yet set.</summary>
    public class FirebaseLocalData : Storage
    {
        public long FirstOpenTime;

        public override string GetName() => nameof(FirebaseLocalData);
    }
}
