using Tilevale.Flow;
using Tilevale.Platform;

namespace Tilevale.Online;

/// <summary>
/// Keeps the notification setting in step with the operating system's permission (60 s after start and at every
/// return to the foreground) and, every 3 days at most, invites a player who turned notifications off to turn them
/// on again, with a guide where the permission lives in the system settings.
/// </summary>
public class TurnOnNotificationLogic
{
    public const float SyncDelaySeconds = 60f;

    public TurnOnNotificationLogic()
    {
    }

    private static INotificationPermission Permission => NotificationServices.Permission;

    public void Init()
    {
        RegisterEvents();
        RegisterForNotification();
        OrvTimer.RegisterOnceTime(SyncDelaySeconds, UpdateSettingNotification);
    }

    public void RegisterEvents() =>
        TrackEventMng.Instance.AddEventListener(TrackEventType.EnterForeground, _ => UpdateSettingNotification(), TrackEventMng.Priority.Low);

    public void RegisterForNotification()
    {
        Permission.Register();
        var other = Records.Get<OtherData>();
        other.IsRegisterNotification = true;
        other.Save();
    }

    /// <summary>A permission turned off in the system turns the setting off; nothing happens while it is on.</summary>
    public void UpdateSettingNotification()
    {
        if (Permission.IsEnabled()) return;
        var setting = Records.Get<SettingData>();
        setting.Notification = false;
        setting.Save();
    }

    public bool IsNeedToShow()
    {
        var other = Records.Get<OtherData>();
        if (!other.IsRegisterNotification || Records.Get<SettingData>().Notification) return false;
        // The stamp of a new install is the minimum date, so the first invitation qualifies at once.
        double ms = (DateTimeUtil.Now - other.TurnNotificationTipTime).TotalMilliseconds;
        return ms >= GameConfig.TurnOnNotificationInterval;
    }

    public void Show()
    {
        UIHelp.Open(UIName.NotificationTurnOnUI);
        var other = Records.Get<OtherData>();
        other.TurnNotificationTipTime = DateTimeUtil.Now;
        other.Save();
    }

    public bool IsNeedToShowNotificationGuideUI() => Util.GetIapProvider() == IapProvider.Apple && !Permission.IsEnabled();

    /// <summary>The player switched notifications on: the setting (saved with its record's next save), and the
    /// system's own switch where it is off.</summary>
    public void OpenSettingNotification()
    {
        Records.Get<SettingData>().Notification = true;
        if (Util.GetIapProvider() != IapProvider.Apple || Permission.IsEnabled()) return;
        if (!Records.Get<OtherData>().IsRegisterNotification) RegisterForNotification();
        UIHelp.Open(UIName.NotificationGuideUI);
    }
}

/// <summary>The invitation to turn notifications on again.</summary>
public class NotificationTurnOnUI : BaseUI
{
    public OrvButton? CloseBtn, SureBtn;

    protected override void OnEnable()
    {
        base.OnEnable();
        CloseBtn?.RemoveAllListeners();
        CloseBtn?.AddListener(() => _ = Close());
        SureBtn?.RemoveAllListeners();
        SureBtn?.AddListener(OnSure);
    }

    private void OnSure()
    {
        var logic = Logics.Get<TurnOnNotificationLogic>();
        if (logic.IsNeedToShowNotificationGuideUI()) Logics.Get<CheckPopupLogic>().WillPopUI(UIName.NotificationGuideUI);
        _ = Close();
        logic.OpenSettingNotification();
    }
}

/// <summary>Where to switch notifications on in the system settings; both buttons close it.</summary>
public class NotificationGuideUI : BaseUI
{
    public OrvButton? CloseBtn, ContinueBtn;

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (var b in new[] { CloseBtn, ContinueBtn })
        {
            b?.RemoveAllListeners();
            b?.AddListener(() => _ = Close());
        }
    }
}

/// <summary>Builders of the notification windows.</summary>
public static class NotificationScreens
{
    public static void Register(UIScreenRegistry r)
    {
        r.Register(UIName.NotificationTurnOnUI, BuildTurnOn, _ => UIHelp.Open(UIName.NotificationTurnOnUI));
        r.Register(UIName.NotificationGuideUI, BuildGuide, _ => UIHelp.Open(UIName.NotificationGuideUI));
    }

    /// <summary>A notification window: its title and text, one button and the close button, handed to
    /// <paramref name="wire"/> as (window, button, close).</summary>
    private static Node Window<T>(string name, string title, string text, string buttonName, string caption, Action<T, OrvButton, OrvButton> wire)
        where T : BaseUI, new()
    {
        var (root, ui) = UITheme.Screen<T>(name);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(880, 760), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(760, 160), new Vector2(0, 360)).GetComponent<Label>()!.Text = title;
        UITheme.Label("Desc", panel, new Vector2(760, 300), new Vector2(0, 80), 44).GetComponent<Label>()!.Text = text;
        var button = UITheme.Button(buttonName, panel, new Vector2(400, 140), new Vector2(0, -230));
        button.buttonTxt!.GetComponent<Label>()!.Text = caption;
        wire(ui, button, UITheme.CloseButton(panel, new Vector2(390, 330)));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    public static Node BuildTurnOn() => Window<NotificationTurnOnUI>(UIName.NotificationTurnOnUI, "STAY IN TOUCH",
        "Turn notifications on and we will tell you when your daily gift is ready.", "SureBtn", "Turn on", (ui, button, close) =>
        {
            ui.SureBtn = button;
            ui.CloseBtn = close;
        });

    public static Node BuildGuide() => Window<NotificationGuideUI>(UIName.NotificationGuideUI, "NOTIFICATIONS",
        "Open Settings, then Notifications, then Tilevale, and switch Allow Notifications on.", "ContinueBtn", "Continue", (ui, button, close) =>
        {
            ui.ContinueBtn = button;
            ui.CloseBtn = close;
        });
}
