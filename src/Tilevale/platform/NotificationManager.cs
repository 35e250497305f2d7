using Tilevale.Engine;

namespace Tilevale.Platform;

// stand-in: notifications
/// <summary>Local notifications. The desktop build delivers none; the scheduler only logs what it would do.</summary>
public static class NotificationManager
{
    /// <summary>Cancels every pending local notification.</summary>
    public static void UnregisterAllNotifications()
    {
        Log.Info("<color=green>NotificationManager-->UnregisterAllNotifications</color>");
    }

    /// <summary>Schedules the local notifications afresh.</summary>
    public static void RegisterNotifications()
    {
        Log.Info("<color=green>NotificationManager-->RegisterNotifications</color>");
    }
}
