/*
 * Checks what the streak event shows: the home icon, the start and maximum windows, their popup
 * entries and the level clear icon's animation, along with the profile editor that opens before a
 * first join. Boot writes level and streak into the saved data and initialises the logic from
 * them; OpenHome or LevelClearIcon then builds the view, and the tests tap, step the host and read
 * the nodes. The logic, the saved data and the remote settings are shared through static
 * instances, so a test must set its data before it opens a screen.
 */
using Microsoft.Xna.Framework;
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine.Scene;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.Tests.Data;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Events;

/// <summary>The streak's icon, windows and popup entries, headless.</summary>
public sealed class TenWinScreenTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in the order they are written, so the game exists before the screen
    /// environment is made; Dispose takes them down in the reverse order.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    private readonly UITestEnv _env = new(ownState: false);
    private readonly TenWinLogic _logic;

    public TenWinScreenTests()
    {
        // Remote settings are static and outlive a test, so they are reset on both sides: a switch
        // left off by another test would close the event here.
        CloudRemoteConfig.Reset();
        FlowScreens.Register(_env.Registry);
        EventScreens.Register(_env.Registry);
        Tilevale.Settings.SettingsScreens.Register(_env.Registry);
        // With no rows in the popup order, the check has no window to put over the home screen
        // while a test taps the icon.
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
        _logic = LogicMng.Instance.TenWinLogic;
    }

    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        _env.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Level and streak go in before Init and the fetch, because the logic works out its status
    /// from them. The fetch result is dropped: a level below 10 gives no event, and the tests read
    /// the status instead.
    /// </summary>
    private void Boot(int level, int streak = 0)
    {
        _save.Data.PlayerData.Level = level;
        _save.Data.TenWinData.Streak = streak;
        _logic.Init();
        _ = _logic.getActivityInfo();
    }

    private MainUI OpenHome()
    {
        // The task is complete as soon as the window is open, so reading Result does not wait; the
        // steps after it let the screen settle before its nodes are read.
        var ui = (MainUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(UIName.MainUI)!)).Result;
        _env.Host.Step(5);
        return ui;
    }

    private static TenWinIconWidget Icon(MainUI home) => Assert.Single(home.Node.GetComponentsInChildren<TenWinIconWidget>());

    /// <summary>
    /// Finds a window by name wherever it is in the stack, and gives null once it is closed.
    /// </summary>
    private BaseUI? Top(string name) => _env.Manager.GetUIByName(name);

    [Fact]
    public void TheHomeIconAppearsAndDisappearsWithTheEventsStatus()
    {
        // Level 40 is enough for the icon, although the streak only starts to count at 80.
        Boot(40, 0);
        var home = OpenHome();
        var icon = Icon(home);
        Assert.Equal(Vector2.One, icon.Node.LocalScale);
        Assert.Equal("0/10", icon.fillText!.Text);
        var columns = home.mainPage!.iconContainer!;
        Assert.Contains(icon.Node, columns.activeWidgetsDic[0]);

        // Switched off remotely with no streak: the next quit closes the event and the icon goes.
        CloudRemoteConfig.Apply(new JsonRemoteConfigValues(new JsonObject { ["IsTenWinOpen"] = false }));
        // The switch alone does not hide the icon; the quit makes the logic read it again, and
        // with a streak of 0 nothing keeps the event open.
        _logic.GameQuit();
        Assert.Equal(GActivityStatus.Over, _logic.status);
        Assert.Equal(Vector2.Zero, icon.Node.LocalScale);
        Assert.DoesNotContain(icon.Node, columns.activeWidgetsDic[0]);
        // A hidden icon must count as finished, or a screen waiting for its animation would never
        // go on.
        Assert.True(icon.isAnimFinished);
    }

    [Fact]
    public void OpeningTheHomeScreenAsksForTheWindowsNotFetchedYet()
    {
        _save.Data.PlayerData.Level = 5;
        _logic.Init();
        var manager = LogicMng.Instance.GActivityManagerLogic;
        int asked = 0;
        // Answering false leaves this event unfetched, so the manager asks again at the next
        // opening: two openings give a count of 2.
        manager.fetches[GActivityType.CarRace] = () => { asked++; return Task.FromResult(false); };
        // Below level 10 the streak does not appear; by the next opening the player is at level 12.
        var home = OpenHome();
        Assert.Equal(GActivityStatus.None, _logic.status);
        Assert.Equal(Vector2.Zero, Icon(home).Node.LocalScale);
        _env.Host.Start(() => home.Close());
        _env.Host.StepSeconds(1);
        _save.Data.PlayerData.Level = 12;
        home = OpenHome();
        Assert.Equal(GActivityStatus.Ready, _logic.status);
        Assert.Equal(Vector2.One, Icon(home).Node.LocalScale);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void BelowLevelTenTheIconStaysHidden()
    {
        Boot(5);
        var home = OpenHome();
        Assert.Equal(Vector2.Zero, Icon(home).Node.LocalScale);
        Assert.Equal(GActivityStatus.None, _logic.status);
    }

    [Fact]
    public void ALockedPlayerTappingTheIconSeesTheLockedWindow()
    {
        // Level 40 lies between the two limits: the icon shows from level 10, but the window stays
        // locked until 80.
        Boot(40);
        var home = OpenHome();
        _env.Host.Driver.Tap(Icon(home).Node.WorldCenter);
        _env.Host.StepSeconds(1);
        var start = Assert.IsType<TenWinStartUI>(Top(UIName.TenWinStartUI));
        Assert.True(start.lockNode!.ActiveSelf);
        Assert.False(start.unlockNode!.ActiveSelf);
        Assert.Equal("Level 80", start.lockBtnText!.Text);
        // Seeing the locked window does not use up the first start, so the start popup can still
        // appear once the player reaches 80.
        Assert.True(_save.Data.TenWinData.IsFirstStart);
    }

    /// <summary>
    /// A streak of 7 leaves 10 - 7 = 3 levels to beat. At 10 and at 12 nothing is left, so the
    /// maximum text takes the place of the count and the slider stops at 10.
    /// </summary>
    [Theory]
    [InlineData(7, "3")]
    [InlineData(10, null)]
    [InlineData(12, null)]
    public void TheStartWindowShowsTheStreakAndWhatIsLeft(int streak, string? left)
    {
        Boot(85, streak);
        OpenHome();
        _env.Host.Start(() => { _logic.ShowStart(); return Task.CompletedTask; });
        _env.Host.StepSeconds(1);
        var start = Assert.IsType<TenWinStartUI>(Top(UIName.TenWinStartUI));
        Assert.Equal(Math.Min(10, streak), start.slider!.Value);
        Assert.Equal(left != null, start.beatText!.Node.ActiveSelf);
        Assert.Equal(left == null, start.maxText!.Node.ActiveSelf);
        if (left != null) Assert.Equal("Beat " + left + " more levels in a row to activate the Ten Streak Bonus!", start.beatText.Text);
        Assert.True(start.unlockNode!.ActiveSelf);
        Assert.True(start.startText!.ActiveSelf);
        Assert.False(start.okText!.ActiveSelf);
        // Opening the unlocked window is what clears the first-start mark, which the start popup
        // depends on.
        Assert.False(_save.Data.TenWinData.IsFirstStart);

        _env.Host.Driver.Tap(start.closeBtn!.Node.WorldCenter);
        _env.Host.StepSeconds(1);
        Assert.Null(Top(UIName.TenWinStartUI));
    }

    [Fact]
    public void ThePopupEntriesAskTheLogic_AndTheStartOneShowsOnce()
    {
        // Level 80 with no streak is the one state where the start entry applies and the maximum
        // entry does not.
        Boot(80);
        var startEntry = Assert.IsType<PopTenWinStartUI>(PopUpUI.Create(PopUpUIType.TenWinStartUI));
        var maxEntry = Assert.IsType<PopTenWinMaxUI>(PopUpUI.Create(PopUpUIType.TenWinMaxUI));
        Assert.Equal("TenWinStartUI", startEntry.GetUIName());
        Assert.Equal("TenWinMaxUI", maxEntry.GetUIName());
        Assert.True(startEntry.IsNeedToShow());
        Assert.False(maxEntry.IsNeedToShow());
        _env.Host.Start(() => { startEntry.Show(); return Task.CompletedTask; });
        _env.Host.StepSeconds(1);
        Assert.NotNull(Top(UIName.TenWinStartUI));
        Assert.False(startEntry.IsNeedToShow());

        // The entry reads the record when it is asked, so the new streak counts without a save or
        // a status update.
        _save.Data.TenWinData.Streak = 10;
        Assert.True(maxEntry.IsNeedToShow());
        _env.Host.Start(() => { maxEntry.Show(); return Task.CompletedTask; });
        _env.Host.StepSeconds(1);
        var max = Assert.IsType<TenWinMaxUI>(Top(UIName.TenWinMaxUI));
        _env.Host.Driver.Tap(max.startBtn!.Node.WorldCenter);
        _env.Host.StepSeconds(1);
        Assert.Null(Top(UIName.TenWinMaxUI));
    }

    /// <summary>
    /// Builds the icon on a bare canvas, without the level clear screen, so that a test can call
    /// initView and collectAnim itself.
    /// </summary>
    private TenWinIconWidget LevelClearIcon()
    {
        var canvas = _env.Host.CreateCanvas("LevelClear");
        var icon = EventScreens.BuildTenWinIcon(canvas.Node, isLevelClear: true);
        _env.Host.Step();
        return icon;
    }

    /// <summary>
    /// A win goes from 4 to 5 and a lost streak falls from 4 to 0. A streak of 12 is shown as 10/10
    /// with a full bar, as both text and fill stop at ten.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "4/10", "5/10", 0.5f)]
    [InlineData(4, 0, "4/10", "0/10", 0f)]
    [InlineData(12, 12, "10/10", "10/10", 1f)]
    public void TheLevelClearIconAnimatesFromTheShownToTheSavedStreak(int shown, int saved, string before, string after, float fill)
    {
        Boot(90, saved);
        var icon = LevelClearIcon();
        // oldStreak is what the icon shows first, so it has to be set before initView draws the
        // text.
        _logic.oldStreak = shown;
        icon.initView();
        Assert.Equal(before, icon.fillText!.Text);
        Assert.False(icon.isAnimFinished);
        icon.collectAnim();
        _env.Host.RunUntil(() => icon.isAnimFinished, 600);
        Assert.Equal(after, icon.fillText.Text);
        Assert.Equal(fill, icon.fillBar!.progress, 3);
        // The animation ends by storing the saved streak as the shown one, uncapped: 12 stays 12.
        // The next animation starts from there.
        Assert.Equal(saved, _logic.oldStreak);
    }

    [Fact]
    public void TheProfileEditorOpensBeforeTheFirstJoinOnly()
    {
        Boot(30);
        var avatar = LogicMng.Instance.AvatarLogic;
        int ran = 0;
        // The callback waits for the editor: it has not run while the window is open, and runs
        // once when the player confirms.
        _env.Host.Start(() => { avatar.openAvatarUI(() => ran++, true); return Task.CompletedTask; });
        _env.Host.StepSeconds(1);
        var editor = Assert.IsType<EditProfileUI>(Top(UIName.EditProfileUI));
        Assert.True(_save.Data.AvatarData.hasOpenUI);
        Assert.Equal(0, ran);
        _env.Host.Driver.Tap(editor.ConfirmBtn!.Node.WorldCenter);
        _env.Host.StepSeconds(1);
        Assert.Null(Top(UIName.EditProfileUI));
        Assert.Equal(1, ran);

        // hasOpenUI is now set, so the callback runs inside the call itself and no stepping is
        // needed before the check.
        avatar.openAvatarUI(() => ran++, true);
        Assert.Equal(2, ran);
        Assert.Null(Top(UIName.EditProfileUI));
    }
}
