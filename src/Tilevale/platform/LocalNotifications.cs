
namespace Tilevale.Platform;

/// <summary>A notification channel: id, name, description and importance (3 is the default importance).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>A one-shot local notification.</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);

/// <summary>A scheduled notification as the service keeps it.</summary>
public sealed record PendingNotification(int Id, string Channel, LocalNotification Notification);

/// <summary>The local-notification service: register a channel, schedule a one-shot notification with an explicit
/// id, cancel every scheduled or shown notification.</summary>
public interface ILocalNotificationService
{
    void RegisterChannel(NotificationChannel channel);
    void SendNotification(LocalNotification notification, int id, string channel);
    void CancelAllScheduledNotifications();
    void CancelAllDisplayedNotifications();
    IReadOnlyList<PendingNotification> Pending { get; }
}

/// <summary>
/// The desktop's local notifications: nothing pops up, the pending reminders are written to a JSON file in the
/// data folder ("notifications/pending.json", temp file and rename) while the game is in the background, and the
/// file is removed when they are cancelled, so what would fire, and when, can be read there.
/// </summary>
public sealed class FileNotificationService : ILocalNotificationService
{
    public const string FileName = "notifications/pending.json";

    private readonly List<PendingNotification> _pending = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);

    public IReadOnlyList<PendingNotification> Pending => _pending;

    public static string FilePath => Path.Combine(DataFolder.Path, FileName);

    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    public void SendNotification(LocalNotification notification, int id, string channel)
    {
        if (!_channels.ContainsKey(channel)) Log.Warn("<color=yellow>FileNotificationService-->SendNotification</color> unknown channel " + channel);
        _pending.RemoveAll(p => p.Id == id);
        _pending.Add(new PendingNotification(id, channel, notification));
        Write();
    }

    public void CancelAllScheduledNotifications()
    {
        _pending.Clear();
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>FileNotificationService-->CancelAll</color> the pending reminders could not be removed: " + e.Message);
        }
    }

    public void CancelAllDisplayedNotifications()
    {
    }

    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var rows = _pending.OrderBy(p => p.Notification.FireTime).Select(p => new
            {
                id = p.Id,
                channel = p.Channel,
                fireTime = p.Notification.FireTime.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
                title = p.Notification.Title,
                text = p.Notification.Text,
            });
            StorageHelp.WriteFileReplacing(FilePath, System.Text.Encoding.UTF8.GetBytes(JsonUtil.ToJson(rows.ToList(), indented: true)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>FileNotificationService-->SendNotification</color> the pending reminders could not be written: " + e.Message);
        }
    }
}

/// <summary>The operating system's notification permission; a platform without one answers enabled.</summary>
public interface INotificationPermission
{
    void Register();
    bool IsEnabled();
    void OpenSystemSetting();
}

public sealed class AlwaysEnabledNotifications : INotificationPermission
{
    public void Register() { }
    public bool IsEnabled() => true;
    public void OpenSystemSetting() { }
}

/// <summary>The notification services in force for a run.</summary>
public static class NotificationServices
{
    private sealed class RunState
    {
        public ILocalNotificationService Service = new FileNotificationService();
        public INotificationPermission Permission = new AlwaysEnabledNotifications();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static ILocalNotificationService Service { get => Run.Service; set => Run.Service = value; }
    public static INotificationPermission Permission { get => Run.Permission; set => Run.Permission = value; }
}
