using System.Text.Json.Serialization;

namespace Tilevale.Data;

/// <summary>The player's sound, music, vibration and notification switches.</summary>
public class SettingData : Storage
{
    public int Version = 1;
    public bool Sound = true;
    public bool Music = true;
    public bool Vibrate = true;

    [JsonIgnore] private bool notification = true;

    /// <summary>Raises its track event on a change unless the record is being read; callers save.</summary>
    public bool Notification
    {
        get => notification;
        set
        {
            if (notification == value) return;
            notification = value;
            if (!IsLoading()) new SetNotificationTrackEvent { IsNotification = value }.Trigger();
        }
    }

    public override string GetName() => nameof(SettingData);
}
