using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Platform;

// stand-in: crash and analytics service
/// <summary>The stand-in of the crash and product-analytics service: this desktop build has none, so it only
/// keeps the service's local record, which travels in the cloud payload.</summary>
public class FirebaseSDK
{
    /// <summary>True once <see cref="Init"/> has found the crash and analytics service.</summary>
    public static bool IsInit { get; private set; }

    internal static void ResetForTests()
    {
        IsInit = false;
        Instance.LocalData = new FirebaseLocalData();
    }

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

    public static FirebaseSDK Instance => Holder.Value;

    /// <summary>The saved first-open record; empty until the wrapper loads the saved one.</summary>
    public FirebaseLocalData LocalData = new();

    private static class Holder
    {
        internal static readonly FirebaseSDK Value = new();
    }

    /// <summary>First successful initialisation on this install, in ms since 1970 UTC; 0 = not yet set.</summary>
    public class FirebaseLocalData : Storage
    {
        public long FirstOpenTime;

        public override string GetName() => nameof(FirebaseLocalData);
    }
}
