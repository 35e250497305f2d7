/*
 * Checks how the home screen uses the pending deep-link target. The constructor registers the
 * screens, sets the debug clock and prepares a car race that is running, so that its icon shows.
 * Tests then open `MainUI`, set a target through the receiver or directly on `param`, and trigger
 * `executeDeepLink` or the foreground event. The results are read from the receiver's `param` and
 * `handleEnable` and from the name of the top window.
 */
using Tilevale.App;
using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Races;
using Tilevale.Settings;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Tilevale.UI;

namespace Tilevale.Tests.Settings;

/// <summary>The home screen's side of the links, headless: its step runs what the shown race icon answers.</summary>
public sealed class HomeDeepLinkTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Tables().Screens());
    private SaveDataFixture _save => _game.Save;
    private UITestEnv _env => _game.Ui!;

    public HomeDeepLinkTests()
    {
        FlowScreens.Register(_env.Registry);
        RaceScreens.Register(_env.Registry);
        Tilevale.Events.EventScreens.Register(_env.Registry);
        // With no popup rows, no popup can cover the home screen and become the top window.
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
        _env.Host.Step();
        _game.UseDebugClock(keepZone: true);
        _save.Data.PlayerData.Level = 40;
        _save.Data.AvatarData.hasOpenUI = true;
        var car = LogicMng.Instance.CarRaceLogic;
        car.Init();
        // Read after the debug clock is in force, since the race times below are set relative to
        // it. The race began an hour ago and ends in a day, and `initActivityInfo` runs only once
        // these times are stored.
        var now = DateTimeUtil.Now;
        var data = _save.Data.CarRaceData;
        data.startTime = now.AddHours(-1);
        data.endTime = now.AddDays(1);
        data.nStartTime = now.AddDays(2);
        data.nextTimes = 3;
        car.initActivityInfo(null, null);
    }

    public void Dispose() => _game.Dispose();

    private MainUI OpenHome()
    {
        // The open parameter counts pages from one, hence the added 1; `currentIndex` then equals
        // `HomeIndex`.
        var home = _env.Host.Run(_env.Host.Start(() => Task.FromResult((MainUI)UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.HomeIndex + 1, "", "", null, null))!)));
        // Sixty frames let the opening finish, including the popup pass that switches link
        // handling on.
        _env.Host.Step(60);
        return home;
    }

    private string? Top => _env.Manager.GetTopUIName();

    [Fact]
    public void TheHomeStepEnablesHandling_AndTheShownIconAnswersItsTarget()
    {
        var home = OpenHome();
        Assert.Equal(MainUI.HomeIndex, home.currentIndex);
        var icon = Assert.Single(home.Node.GetComponentsInChildren<CarRaceIconWidget>(), i => i.isMain);
        // A scale of zero would mean that the icon is hidden, and a hidden icon does not answer
        // its target.
        Assert.NotEqual(Microsoft.Xna.Framework.Vector2.Zero, icon.Node.LocalScale);
        var mgr = ProcessDeepLinkMngr.Instance;
        // A link that selects nothing runs nothing; a target whose icon does not show is dropped.
        mgr.onDeepLinkActivated("tilevale://SunRush");
        // SunRush is a valid target but its icon is not showing, so the step clears it and no
        // window opens.
        _env.Host.Run(_env.Host.Start(() => { home.executeDeepLink(); return Task.CompletedTask; }));
        Assert.True(mgr.handleEnable);
        Assert.Equal(("", UIName.MainUI), (mgr.param, Top));

        // The car race answers its key with its icon's tap: the start screen of a ready race.
        mgr.param = HomeDeepLinks.CarRace;
        // The key was put on `param` directly because a link naming CarRace selects no target.
        _env.Host.Run(_env.Host.Start(() => { home.executeDeepLink(); return Task.CompletedTask; }));
        _env.Host.Step(30);
        Assert.Equal(UIName.CarRaceStartUI, Top);
        Assert.Equal("", mgr.param);
    }

    [Fact]
    public void AwayFromTheHomePage_ALinkWaits()
    {
        var home = OpenHome();
        var mgr = ProcessDeepLinkMngr.Instance;
        // The opening's popup pass has switched handling on already.
        Assert.True(mgr.handleEnable);
        // Switched off again so the test can see whether the step below switches it on.
        mgr.handleEnable = false;
        home.currentIndex = MainUI.RoomIndex;
        mgr.onDeepLinkActivated("tilevale://SkyRace");
        _env.Host.Run(_env.Host.Start(() => { home.executeDeepLink(); return Task.CompletedTask; }));
        // Away from Home the step does nothing at all: the target stays and handling stays off.
        Assert.Equal(("SkyRace", false), (mgr.param, mgr.handleEnable));
        // Back on Home, coming to the foreground runs it without switching handling on.
        home.currentIndex = MainUI.HomeIndex;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.EnterForeground);
        // The event reached the home page, but handling is off, so the target is kept for later.
        Assert.Equal("SkyRace", mgr.param);
        mgr.handleEnable = true;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.EnterForeground);
        Assert.Equal("", mgr.param);
    }

    [Fact]
    public void ARaceWindowOpenedByAnotherPath_DropsItsOwnPendingLinkOnly()
    {
        OpenHome();
        var mgr = ProcessDeepLinkMngr.Instance;
        mgr.param = HomeDeepLinks.SunRush;
        _env.Host.Start(() => { UIHelp.Open(UIName.CarRaceStartUI); return Task.CompletedTask; });
        _env.Host.Step(30);
        // Opening a car race window must leave another race's target pending.
        Assert.Equal(HomeDeepLinks.SunRush, mgr.param);
        mgr.param = HomeDeepLinks.CarRace;
        _env.Host.Start(() => { UIHelp.Open(UIName.CarRaceUI); return Task.CompletedTask; });
        _env.Host.Step(30);
        // Here the pending target belongs to the window being opened, so it is dropped; otherwise
        // the home step would answer it again later.
        Assert.Equal("", mgr.param);
    }
}
