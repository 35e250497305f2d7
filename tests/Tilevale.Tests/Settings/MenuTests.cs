/*
 * Drives the settings window, opened from home or from a level, through a headless game and checks
 * what it shows, saves and starts. Each test first prepares the saved data and global settings,
 * then opens the window, since the layout is checked right after opening. Taps go through the test
 * game's input and step its loop, after which the test reads the save record, the audio manager or
 * the recording device services. xunit builds a new instance per test, so the game held in the
 * field is started and disposed around each case.
 */
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Settings;
using Tilevale.Tests.Shared;
using Tilevale.UI;

namespace Tilevale.Tests.Settings;

/// <summary>The settings window from home and the pause window of a level, headless.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// The settings screens are set up as an "Apple" build by default, with the clipboard and link
    /// opener replaced by recorders that the tests read back.
    /// </summary>
    private readonly TestGame _env = TestGame.Start(t => t.Screens(stock: false).SettingsScreens());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The window name and the origin go in together: home opens MenuUI, any other origin opens
    /// PauseUI, and both come back as a MenuUI. The wait for the window to take taps happens inside
    /// the game's Open.
    /// </summary>
    private MenuUI Open(MenuOpenFrom from) =>
        _env.Open<MenuUI>(new MenuUIOpenEventParams(from == MenuOpenFrom.Home ? UIName.MenuUI : UIName.PauseUI, from));

    /// <summary>
    /// ActiveInHierarchy also counts hidden parents, so a button inside a switched-off block reads
    /// as not shown.
    /// </summary>
    [Theory]
    [InlineData(MenuOpenFrom.Home, false, true, "SETTINGS")]
    [InlineData(MenuOpenFrom.RegularGame, true, false, "PAUSE")]
    public void HomeAndLevelLayouts(MenuOpenFrom from, bool exitShown, bool restoreShown, string title)
    {
        var menu = Open(from);
        Assert.Equal(exitShown, menu.HomeObj!.ActiveInHierarchy);
        Assert.Equal(restoreShown, menu.RestoreBtn!.Node.ActiveInHierarchy);
        Assert.Equal(title, menu.TextTitle!.Text);
        // Exactly one way back: the level's exit block or the restore block, never both in one spot.
        Assert.NotEqual(menu.HomeObj.ActiveInHierarchy, menu.RestoreBtn.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// 19 and 20 sit on either side of the unlock, so a threshold moved by one level fails one of
    /// the two cases.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void SaveAndLoadAndDeleteShowFromTheUnlockLevel(int level, bool shown)
    {
        _env.Save.Data.PlayerData.Level = level;
        var menu = Open(MenuOpenFrom.Home);
        Assert.Equal(shown, menu.SaveLoadBtn!.Node.ActiveInHierarchy);
        // The delete button and the version text belong to a VersionPrivacy component somewhere
        // below the menu's node, not to the menu itself.
        var vp = menu.Node.GetComponentInChildren<VersionPrivacy>()!;
        Assert.Equal(shown, vp.deleteSaveBtn!.Node.ActiveInHierarchy);
        Assert.Equal("v1.27.4(85)", vp.versionText!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIdLineIsTheTemplateWithTheId_AndInDebugTheUserIdBelow(bool debug)
    {
        // The flag is static and has to be set before the window opens, as the text is read
        // without any further step.
        AppConfig.debugMode = debug;
        var player = _env.Save.Data.PlayerData;
        var menu = Open(MenuOpenFrom.Home);
        string expected = "Player ID : " + player.Id + (debug ? "\nUserId " + player.UserId : "");
        Assert.Equal(expected, menu.playerIdText!.Text);
    }

    [Fact]
    public void EachSwitchIsSavedAndAppliedAtOnce()
    {
        var menu = Open(MenuOpenFrom.Home);
        // This reference is kept across the taps, so the checks below also need the switches to
        // write into this same record and not into a replacement.
        var setting = _env.Save.Data.SettingData;
        Assert.True(menu.IosBg!.ActiveInHierarchy);
        Assert.False(menu.AndroidBg!.ActiveInHierarchy);

        // The switches start on, so one tap on each turns it off. Tap lets half a second pass,
        // which covers the 0.2 s slide before a switch reports its change.
        _env.Tap(menu.MusicSwitch!.Node);
        Assert.False(setting.Music);
        Assert.True(AudioMng.Instance.musicAudioSource!.Mute);
        _env.Tap(menu.SoundSwitch!.Node);
        Assert.False(setting.Sound);
        Assert.True(AudioMng.Instance.isMuteSound);
        _env.Tap(menu.VibrateSwitch!.Node);
        Assert.False(setting.Vibrate);
        _env.Tap(menu.NotificationSwitch!.Node);
        Assert.False(setting.Notification);

        // Saved: a fresh read of the record has every switch off.
        _env.Save.NewSession();
        // Read through DataMng after the new session, so the values come from what was stored and
        // not from the reference held above.
        var read = DataMng.Instance.SettingData;
        Assert.Equal((false, false, false, false), (read.Music, read.Sound, read.Vibrate, read.Notification));

        // Back on: the music plays again, the sound too.
        var again = Open(MenuOpenFrom.Home);
        _env.Tap(again.MusicSwitch!.Node);
        _env.Tap(again.SoundSwitch!.Node);
        Assert.False(AudioMng.Instance.musicAudioSource!.Mute);
        Assert.False(AudioMng.Instance.isMuteSound);
    }

    [Fact]
    public void AnAndroidBuildShowsThePanelWithoutVibration_ItsSwitchesDoTheSame()
    {
        // Overrides the "Apple" build set at start. It must come before Open, because the test
        // expects the panel to be chosen by the time the window is ready.
        DeploymentSettings.Current.StoreBuild = "GP";
        var menu = Open(MenuOpenFrom.Home);
        Assert.False(menu.IosBg!.ActiveInHierarchy);
        Assert.True(menu.AndroidBg!.ActiveInHierarchy);
        _env.Tap(menu.SoundSwitchAndroid!.Node);
        Assert.False(_env.Save.Data.SettingData.Sound);
        // The switch's own state is checked besides the saved value, so the two cannot drift apart
        // unnoticed.
        Assert.False(menu.SoundSwitchAndroid.Status);
    }

    /// <summary>Notifications back on save the setting first, then ask the system (here: off) for its permission.</summary>
    [Fact]
    public void SwitchingNotificationsOnSavesFirst_ThenRunsThePermissionCheck()
    {
        var setting = _env.Save.Data.SettingData;
        setting.Notification = false;
        // Installed before the tap, so the permission check meets a system that answers no.
        NotificationServices.Permission = new DeniedPermission();
        var menu = Open(MenuOpenFrom.Home);
        // Shows the flag is still false after opening, so the true read below must come from the
        // tap.
        Assert.False(_env.Save.Data.OtherData.IsRegisterNotification);
        _env.Tap(menu.NotificationSwitch!.Node);
        Assert.True(setting.Notification);
        Assert.True(_env.Save.Data.OtherData.IsRegisterNotification);
        Assert.True(_env.Save.EventsOf<Tilevale.Framework.TrackEvents.SetNotificationTrackEvent>().Last().IsNotification);
    }

    /// <summary>
    /// Stands for a system with notifications turned off: asking for permission or opening the
    /// system settings changes nothing, and IsEnabled keeps answering false.
    /// </summary>
    private sealed class DeniedPermission : INotificationPermission
    {
        public void Register() { }
        public bool IsEnabled() => false;
        public void OpenSystemSetting() { }
    }

    [Fact]
    public void TappingTheIdCopiesIt_AndPlaysTheCopiedPop()
    {
        var menu = Open(MenuOpenFrom.Home);
        // Taps and steps by hand instead of using _env.Tap, whose half second would pass before
        // the animation is checked. A single step catches it while it is still playing.
        _env.Ui.Host.Driver.Tap(menu.playerIdBtn!.Node.WorldCenter);
        _env.Ui.Host.Step();
        Assert.Equal(_env.Save.Data.PlayerData.Id, _env.Clipboard.GetText());
        Assert.True(menu.copyAnim!.IsPlaying(MenuUI.CopyState));
    }

    /// <summary>
    /// The setting starts at true. One listener turns it to false, while a second one left from the
    /// first opening could flip it back to true with the same tap.
    /// </summary>
    [Fact]
    public void ReopeningNeverDoublesAListener()
    {
        var menu = Open(MenuOpenFrom.Home);
        _env.Ui.Host.Run(menu.Close());
        menu = Open(MenuOpenFrom.Home);
        _env.Tap(menu.MusicSwitch!.Node);
        // One change, one flip: the saved value and the switch agree.
        Assert.False(_env.Save.Data.SettingData.Music);
        Assert.False(menu.MusicSwitch.Status);
    }

    [Fact]
    public void AnOpenRequestThatIsNotASettingsRequest_LogsAndWiresNothing()
    {
        var capture = new LogLines((_, line) => line);
        var lines = capture.Lines;
        using (capture)
        {
            // Opening by name alone sends a plain UIOpenEventParams, which carries no origin.
            // OpenFrom therefore stays null, and the tap below must leave Music at true.
            var menu = _env.Open<MenuUI>(UIName.MenuUI);
            Assert.Null(menu.OpenFrom);
            _env.Tap(menu.MusicSwitch!.Node);
            Assert.True(_env.Save.Data.SettingData.Music);
            // The list is locked while it is searched, because a log line may arrive from another
            // thread.
            lock (lines) Assert.Contains(lines, l => l.Contains("MenuUI Init Fail"));
        }
    }

    [Fact]
    public void LanguageOpensTheList_TheFeedbackButtonOpensTheMail()
    {
        // The level is only a recognisable number here: it has to turn up again in the mail's
        // text.
        _env.Save.Data.PlayerData.Level = 7;
        DeploymentSettings.Current.Extra["contactEmail"] = "support@tilevale.test";
        var menu = Open(MenuOpenFrom.Home);
        _env.Tap(menu.LanguageBtn!.Node);
        Assert.Equal(UIName.LanguageUI, _env.Ui.Manager.GetTopUIName());
        _env.Ui.Host.Run(_env.Ui.Manager.GetUIByName(UIName.LanguageUI)!.Close());
        // The menu has to take clicks again after the language window closes, or the next tap
        // could be lost.
        _env.Ui.Host.RunUntil(() => menu.CanClick, 120);
        _env.Tap(menu.HelpBtn!.Node);
        var mail = Assert.Single(_env.Opener.Opened);
        Assert.Equal("mailto", mail.Scheme);
        Assert.StartsWith("mailto:support@tilevale.test?subject=Tilevale+Feedback+---+provider(Apple)", mail.OriginalString);
        // This is "[Level] 7" in form encoding: %5b and %5d are the brackets and the plus is a
        // space.
        Assert.Contains("%5bLevel%5d+7", mail.OriginalString);
    }

    [Fact]
    public void SaveAndLoadOpensTheCloudWindow_TheMailButtonTheMailBox_OfflineItsNotice()
    {
        // The game was started without the stock screens, so the windows these buttons lead to are
        // registered here, before any tap asks for them.
        Tilevale.Online.OnlineScreens.Register(_env.Ui.Registry);
        StockScreens.Register(_env.Ui.Registry);
        TestReachability.Install(up: false);
        // 20 is the lowest level at which the save and load button is shown, so a lower one would
        // leave nothing to tap.
        _env.Save.Data.PlayerData.Level = 20;
        var menu = Open(MenuOpenFrom.Home);
        _env.Tap(menu.SaveLoadBtn!.Node);
        // Signed out: the cloud flow asks to sign in first.
        Assert.Equal(UIName.SignInUI, _env.Ui.Manager.GetTopUIName());
        _env.Ui.Host.Run(_env.Ui.Manager.GetUIByName(UIName.SignInUI)!.Close());
        _env.Ui.Host.RunUntil(() => menu.CanClick, 120);
        _env.Tap(menu.MailBtn!.Node);
        _env.Ui.Host.StepSeconds(1);
        Assert.Equal(UIName.NoticeUI, _env.Ui.Manager.GetTopUIName());
    }

    /// <summary>
    /// The first two addresses differ only in their scheme, which shows that https decides and not
    /// the host.
    /// </summary>
    [Theory]
    [InlineData("https://tilevale.test/privacy", true)]
    [InlineData("http://tilevale.test/privacy", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void ThePrivacyPolicyOpensOnlyAnHttpsAddress(string url, bool opened)
    {
        DeploymentSettings.Current.Extra["privacyUrl"] = url;
        var menu = Open(MenuOpenFrom.Home);
        var vp = menu.Node.GetComponentInChildren<VersionPrivacy>()!;
        Assert.Equal(opened, vp.privacyPolicyBtn!.Node.ActiveInHierarchy); // no entry that would do nothing
        // The tap is sent even when the button is hidden, to show that nothing reaches the opener
        // from that spot either.
        _env.Tap(vp.privacyPolicyBtn!.Node);
        Assert.Equal(opened ? [url] : Array.Empty<string>(), _env.Opener.Opened.Select(u => u.OriginalString));
    }
}
