using Tilevale.Ads;
using Tilevale.Flow;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Rewards;
using Tilevale.Shop;

namespace Tilevale.Settings;

/// <summary>Where the settings window was opened from.</summary>
public enum MenuOpenFrom
{
    RegularGame = 0,
    DCGame = 1,
    Home = 2,
}

/// <summary>Open request of the settings window ("MenuUI" from home, "PauseUI" from a level).</summary>
public class MenuUIOpenEventParams : UIOpenEventParams
{
    public MenuOpenFrom MenuOpenFrom;

    public MenuUIOpenEventParams()
    {
    }

    public MenuUIOpenEventParams(string name, MenuOpenFrom from) : base(name)
    {
        MenuOpenFrom = from;
        Param = (int)from;
    }
}

/// <summary>
/// The settings window of the home screen and the pause window of a running level: the four switches, the
/// player id (tap to copy), language, save and load, restore, the mail box, the feedback mail and, in a level,
/// the way out through the quit confirmation. Every opening re-reads the settings and re-wires every listener.
/// </summary>
public class MenuUI : BaseUI
{
    public const string CopyState = "copyPlayerId";

    public Node? HomeObj, RestoreObj;
    public OrvButton? HomeBtn, HelpBtn, CloseBtn, RestoreBtn, MailBtn, playerIdBtn, resumeBtn, SaveLoadBtn, LanguageBtn;
    public Animator? copyAnim;
    public Label? playerIdText;
    public string playerIdTextStr = "Player ID : v1";
    public Node? IosBg, AndroidBg;
    public Switch? MusicSwitch, SoundSwitch, VibrateSwitch, NotificationSwitch;
    public Switch? MusicSwitchAndroid, SoundSwitchAndroid, NotificationSwitchAndroid;
    public Label? TextTitle;
    public Action? resumeGame;

    /// <summary>Where this opening came from; null when the open request was not a settings request.</summary>
    public MenuOpenFrom? OpenFrom { get; private set; }

    private bool _leaving;
    // The level this opening paused: its retry and quit act on that level only while it is still played.
    private int _levelRun;

    public override void Init(object? data)
    {
        base.Init(data);
        _leaving = false;
        _levelRun = GameCtrl.Instance.levelRun;
        if (data is not MenuUIOpenEventParams open)
        {
            OpenFrom = null;
            Log.Error("MenuUI Init Fail");
            return;
        }
        OpenFrom = open.MenuOpenFrom;
        AddListeners();
        InitSwitch();
        updateInfo(open.MenuOpenFrom);
    }

    private static void Wire(OrvButton? button, Action action)
    {
        if (button == null) return;
        button.RemoveAllListeners();
        button.AddListener(action);
    }

    public void AddListeners()
    {
        Wire(HomeBtn, OnMain);
        Wire(HelpBtn, SendMail);
        Wire(CloseBtn, () => _ = CloseMenu());
        Wire(RestoreBtn, OnRestore);
        Wire(LanguageBtn, OnLanguageClick);
        Wire(MailBtn, OnMailClick);
        Wire(playerIdBtn, OnPlayerIdClick);
        Wire(resumeBtn, () => _ = CloseMenu());
        Wire(SaveLoadBtn, OnSaveLoadBtnClick);
    }

    /// <summary>The switch panel of this build (the Apple panel has the vibration switch), every switch set from the record.</summary>
    public void InitSwitch()
    {
        bool apple = Util.GetIapProvider() == IapProvider.Apple;
        IosBg?.SetActive(apple);
        AndroidBg?.SetActive(!apple);
        var setting = Records.Get<SettingData>();
        Bind(MusicSwitch, setting.Music, SetMusic);
        Bind(MusicSwitchAndroid, setting.Music, SetMusic);
        Bind(SoundSwitch, setting.Sound, SetSound);
        Bind(SoundSwitchAndroid, setting.Sound, SetSound);
        Bind(VibrateSwitch, setting.Vibrate, SetVibrate);
        Bind(NotificationSwitch, setting.Notification, SetNotification);
        Bind(NotificationSwitchAndroid, setting.Notification, SetNotification);
    }

    private static void Bind(Switch? sw, bool status, Action<bool> onChange)
    {
        if (sw == null) return;
        sw.Status = status;
        sw.onChange.RemoveAllListeners();
        sw.onChange.AddListener(onChange);
    }

    public void updateInfo(MenuOpenFrom from)
    {
        HomeObj?.SetActive(from != MenuOpenFrom.Home);
        RestoreBtn?.Node.SetActive(from == MenuOpenFrom.Home);
        var player = Records.Get<PlayerData>();
        SaveLoadBtn?.Node.SetActive(player.Level >= GameConfig.SaveLoadUnlockLevel);
        if (playerIdText != null)
        {
            string line = playerIdTextStr.Replace("v1", player.Id);
            if (AppConfig.debugMode) line += "\nUserId " + player.UserId;
            playerIdText.Text = line;
        }
        if (TextTitle != null)
            TextTitle.Text = from == MenuOpenFrom.Home ? UITheme.Term("Code/SETTINGS", "SETTINGS") : UITheme.Term("Code/PAUSE", "PAUSE");
    }

    public void SetMusic(bool isOpen)
    {
        var setting = Records.Get<SettingData>();
        setting.Music = isOpen;
        setting.Save();
        AudioMng.Instance.SetMusicMute(!isOpen);
    }

    public void SetSound(bool isOpen)
    {
        var setting = Records.Get<SettingData>();
        setting.Sound = isOpen;
        setting.Save();
        AudioMng.Instance.isMuteSound = !isOpen;
    }

    public void SetVibrate(bool isOpen)
    {
        var setting = Records.Get<SettingData>();
        setting.Vibrate = isOpen;
        setting.Save();
    }

    public void SetNotification(bool isOpen)
    {
        var setting = Records.Get<SettingData>();
        setting.Notification = isOpen;
        setting.Save();
        if (isOpen) Logics.Get<TurnOnNotificationLogic>().OpenSettingNotification();
    }

    public void OnRestore() => _ = ShopRestore.OnRestore();

    public void OnLanguageClick() => UIHelp.Open(UIName.LanguageUI);

    public void OnMailClick() => _ = Logics.Get<CompensationLogic>().GetCompensations();

    public void OnSaveLoadBtnClick() => Logics.Get<CloudSaveLogic>().openSaveLoadUI();

    public void OnPlayerIdClick()
    {
        SettingsPlatform.Clipboard.SetText(Records.Get<PlayerData>().Id);
        if (copyAnim != null) copyAnim.Play(CopyState);
    }

    public void SendMail() => FeedbackMail.Send();

    public static string EscapeUrl(string str) => FeedbackMail.EscapeUrl(str);

    public static string GetCurrentTimeZone() => FeedbackMail.GetCurrentTimeZone();

    /// <summary>Closes the window; a level opened it, so the level goes on.</summary>
    private async Task CloseMenu()
    {
        if (!canClick) return;
        try
        {
            await Close();
            if (OpenFrom is not null and not MenuOpenFrom.Home && !_leaving) GameCtrl.Instance.isPause = false;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MenuUI-->CloseMenu</color> failed", e);
        }
    }

    /// <summary>Not wired by the window itself: closes it and opens the help pages.</summary>
    public void OnHelp() => _ = HelpFlow();

    private async Task HelpFlow()
    {
        try
        {
            await Close();
            await AsyncHelp.Delay(0.3f);
            UIHelp.Open(UIName.HelpUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MenuUI-->OnHelp</color> failed", e);
        }
    }

    /// <summary>
    /// The way out of the level: the quit confirmation, whose choices cost the life at stake. A level won or lost
    /// while the window was open has nothing left to leave or retry: the button only closes the window.
    /// </summary>
    public void OnMain()
    {
        if (!canClick) return;
        if (!PausedLevelRuns())
        {
            Log.Warn("<color=yellow>MenuUI-->OnMain</color> the level is over; the menu only closes");
            _ = CloseMenu();
            return;
        }
        _ = QuitFlow();
    }

    /// <summary>The level this window paused is still being played.</summary>
    private bool PausedLevelRuns()
    {
        var ctrl = GameCtrl.Instance;
        return ctrl.IsLevelRunning && ctrl.levelRun == _levelRun;
    }

    /// <summary>A choice of the quit windows, run only while the paused level is still played.</summary>
    private Action WhilePlayed(Action choice) => () =>
    {
        if (PausedLevelRuns()) choice();
        else Log.Warn("<color=yellow>MenuUI-->OnMain</color> the level is over; the choice only closes its window");
    };

    private async Task QuitFlow()
    {
        try
        {
            _leaving = true;
            await Close();
            await AsyncHelp.Delay(0.3f);
            if (UIHelp.Open(UIName.LevelQuitUI) is not LevelQuitUI quit) return;
            var resume = resumeGame;
            quit.SetCallbacks(
                retryGame: WhilePlayed(() => _ = RetryGame()),
                quitGame: WhilePlayed(() =>
                {
                    TakeLife();
                    GameCtrl.Instance.TriggerGameQuit();
                }),
                notTryToQuit: WhilePlayed(() => _ = LeaveLevel()),
                closeAction: () =>
                {
                    GameCtrl.Instance.isPause = false;
                    resume?.Invoke();
                    quit.closeAction = null;
                });
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MenuUI-->OnMain</color> failed", e);
        }
    }

    /// <summary>Takes the life the running level holds; below the maximum that is a life spent on quitting.</summary>
    public static void TakeLife()
    {
        var player = Records.Get<PlayerData>();
        int max = player.Lives.getCurrentEnergyMax();
        player.Lives.gameDelLife();
        if (player.Life < max) new LifeTrackEvent { From = "quit", Count = -1 }.Trigger();
    }

    private static async Task RetryGame()
    {
        try
        {
            TakeLife();
            await Logics.Get<AdLogic>().ShowInterstitial(InterstitialAdFrom.LevelQuit);
            GameCtrl.Instance.RestartOrLives();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MenuUI-->retryGame</color> failed", e);
        }
    }

    private static async Task LeaveLevel()
    {
        try
        {
            await Logics.Get<AdLogic>().ShowInterstitial(InterstitialAdFrom.LevelQuit);
            GameCtrl.Instance.Quit(false);
            UIHelp.Open(UIName.MainUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MenuUI-->notTryToQuit</color> failed", e);
        }
    }
}

/// <summary>The version line, the privacy-policy link and the entry to deleting the saved game.</summary>
public class VersionPrivacy : Component
{
    public Label? versionText;
    public OrvButton? privacyPolicyBtn, deleteSaveBtn;

    protected override void Start()
    {
        if (versionText != null) versionText.Text = string.Format(CultureInfo.InvariantCulture, "v{0}({1})", AppConfig.BundleVersion, AppConfig.Version);
        privacyPolicyBtn?.RemoveAllListeners();
        privacyPolicyBtn?.AddListener(OpenPrivacyPolicy);
        deleteSaveBtn?.RemoveAllListeners();
        deleteSaveBtn?.AddListener(() => Logics.Get<CloudSaveLogic>().openDeleteSaveUI());
    }

    protected override void OnEnable()
    {
        deleteSaveBtn?.Node.SetActive(Records.Get<PlayerData>().Level >= GameConfig.SaveLoadUnlockLevel);
        // A deployment that names no policy page shows no entry that would do nothing.
        bool privacy = PrivacyPolicyAddress() != null;
        privacyPolicyBtn?.Node.SetActive(privacy);
        // The version stands beside the policy's button, or alone in the middle of the row.
        if (versionText != null)
        {
            var place = new Vector2(privacy ? VersionBesidePolicyX : 0, versionText.Node.AnchoredPosition.Y);
            if (versionText.Node.AnchoredPosition != place) versionText.Node.AnchoredPosition = place;
            versionText.Alignment = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>Where the version text stands (from the row's centre) beside the privacy policy's button.</summary>
    public const float VersionBesidePolicyX = -240;

    /// <summary>The https address of the privacy policy the deployment settings name; null when they name none.</summary>
    public static Uri? PrivacyPolicyAddress() =>
        Uri.TryCreate(AppConfig.PrivacyUrl, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? uri : null;

    /// <summary>The privacy policy in the browser: only an https address from the deployment settings.</summary>
    public static void OpenPrivacyPolicy()
    {
        if (PrivacyPolicyAddress() is not { } uri)
        {
            Log.Error("<color=red>VersionPrivacy-->privacyPolicy</color> no https privacy-policy address in the settings");
            return;
        }
        if (!SettingsPlatform.UrlOpener.Open(uri)) Log.Warn("<color=yellow>VersionPrivacy-->privacyPolicy</color> no browser to open the privacy policy");
    }
}
