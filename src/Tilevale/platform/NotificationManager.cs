
namespace Tilevale.Platform;

/// <summary>
/// The reminders kept on the device while the game is in the background: one come-back reminder at the next
/// lunch-time or evening slot and ten daily ones 1 to 30 days later at the time of day this run started. Leaving
/// the game cancels and schedules them afresh with the same ids, coming back cancels them, so one set at most is
/// pending. Nothing is scheduled while the player's notification setting is off.
/// </summary>
public static class NotificationManager
{
    public const int RemindPlayNotificationID = 10000;
    public const int RemindDailyBonusNotificationID = 20000;
    public const int RemindHintNotificationID = 30000;
    public const int RemindRewardNotificationID = 40000;

    public static readonly NotificationChannel Channel = new("default", "Tilevale Channel", "Generic notifications", 3);

    /// <summary>Days ahead of the daily reminders, in scheduling order.</summary>
    public static readonly IReadOnlyList<int> DailyDays = [1, 2, 3, 4, 5, 7, 10, 15, 20, 30];

    public static readonly TimeSpan Noon = new(12, 30, 0);
    public static readonly TimeSpan Evening = new(19, 30, 0);

    private static readonly string[] Texts =
    [
        "Code/Need a break? Just start the game!",
        "Code/Need a cheer-up? Get an all-day charge!",
        "Code/Keep your mind sharp with {0} !",
        "Code/Big and sweet rewards awaits you! Collect coins right now!",
        "Code/Gift only for you! Now get it!",
        "Code/You re lucky. A daily gift awaits!",
    ];

    private static ILocalNotificationService Service => NotificationServices.Service;

    private static bool IsOn => Records.Get<SettingData>().Notification;

    public static void RegisterNotifications()
    {
        Service.RegisterChannel(Channel);
        RegisterWordNotification(0);
        foreach (int d in DailyDays) RegisterDailyNotification(d);
        Log.Info($"<color=green>NotificationManager-->RegisterNotifications</color> {Service.Pending.Count}");
    }

    /// <summary>The come-back reminder's time: today 12:30 before noon, today 19:30 between, else tomorrow 12:30.</summary>
    public static DateTime ComeBackFireTime(DateTime now)
    {
        var noon = now.Date + Noon;
        var evening = now.Date + Evening;
        if (now < noon) return noon;
        if (now > noon && now < evening) return evening;
        return now.Date.AddDays(1) + Noon;
    }

    /// <summary>A daily reminder's time: that many days after now's date, at the hour and minute the run started.</summary>
    public static DateTime DailyFireTime(DateTime now, DateTime startTime, int delayDay) =>
        now.Date.AddTicks(delayDay * NotificationConstants.TicksToSeconds * NotificationConstants.OneDaySecs)
            .AddHours(startTime.Hour).AddMinutes(startTime.Minute);

    public static void RegisterWordNotification(int delayDay)
    {
        if (!IsOn) return;
        var now = DateTimeUtil.Now;
        var fire = AppConfig.debugMode ? now.AddSeconds(30) : ComeBackFireTime(now);
        Send(Text(System.Random.Shared.Next(3)), fire, RemindDailyBonusNotificationID + delayDay);
    }

    public static void RegisterDailyNotification(int delayDay)
    {
        if (!IsOn) return;
        var fire = DailyFireTime(DateTimeUtil.Now, StartupState.Current.GameStartTime, delayDay);
        Send(Text(System.Random.Shared.Next(Texts.Length)), fire, RemindDailyBonusNotificationID + delayDay);
    }

    private static void Send(string text, DateTime fire, int id) =>
        Service.SendNotification(new LocalNotification("Tilevale", text, "icon_s", "icon_l", fire), id, Channel.Id);

    private static string Text(int index)
    {
        string text = UIServices.Translate(Texts[index]);
        return index == 2 ? text.Replace("{0}", UIServices.Translate("App_Name"), StringComparison.Ordinal) : text;
    }

    /// <summary>Cancels every pending local notification.</summary>
    public static void UnregisterAllNotifications()
    {
        Log.Info("<color=green>NotificationManager-->UnregisterAllNotifications</color>");
        Service.CancelAllScheduledNotifications();
    }

    public static void ClearNotifications()
    {
        Log.Info("ClearNotifications");
        Service.CancelAllDisplayedNotifications();
    }

    public static void PrintNotification() => Log.Info("PrintNotification");

    public static void NotificationMessage(string title, string message, DateTime newDate)
    {
    }
}

/// <summary>Time constants of the schedulers.</summary>
public static class NotificationConstants
{
    public const long TicksToSeconds = 10000000;
    public const int HintDiscountDuration = 3600;
    public const int ThreeDaySecs = 259200;
    public const int OneDaySecs = 86400;
}
