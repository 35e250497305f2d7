/*
 * Drives the start screen through simulated taps on a stepped headless host, with no window. The
 * constructor serves the shipped tables, registers the screens and writes a running race into the
 * save, then lets the shared race logic read it. The test swaps the platform's reachability for
 * one it can switch, and checks both the logic's status and which screens the manager holds. Much
 * of this state is static, so Dispose has to put it back.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Races;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.UI;

/// <summary>The car race start screen's start button, headless: a join opens the race window; a refused one
/// redraws the screen and takes taps again.</summary>
public sealed class CarRaceStartWindowTests : IDisposable
{
    private readonly SaveDataFixture _save = new();
    private readonly TableTestKit _tables = new();
    private readonly UITestEnv _env;
    /// <summary>
    /// Field initializers run before the constructor and the test body, so this holds the
    /// reachability in place before the test swaps it.
    /// </summary>
    private readonly IReachability _reachability = NativePlatform.Reachability;

    public CarRaceStartWindowTests()
    {
        _tables.Serve(TableTestKit.ShippedPlainTexts());
        // Blocks because a constructor cannot await; the texts must be served first, as the load
        // reads them.
        GameTable.ForceInit("Table").GetAwaiter().GetResult();
        _env = new UITestEnv(registerStock: true, ownState: false);
        RaceScreens.Register(_env.Registry);
        Tilevale.Events.EventScreens.Register(_env.Registry);
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
        _env.Host.Step();
        DateTimeUtil.IsDebug = true;
        SaveClock.Source = null!;
        _save.Data.PlayerData.Level = 40;
        _save.Data.AvatarData.hasOpenUI = true;
        Logic.Init();
        var now = DateTimeUtil.Now;
        // The race began an hour ago and ends in a day, so now falls inside it; the next start, in
        // two days, lies after that end.
        Car.startTime = now.AddHours(-1);
        Car.endTime = now.AddDays(1);
        Car.nStartTime = now.AddDays(2);
        Car.nextTimes = 3;
        Logic.initActivityInfo(null, null);
    }

    public void Dispose()
    {
        NativePlatform.Reachability = _reachability;
        _env.Dispose();
        _tables.Dispose();
        _save.Dispose();
    }

    private static CarRaceLogic Logic => LogicMng.Instance.CarRaceLogic;
    private CarRaceData Car => _save.Data.CarRaceData;

    private CarRaceStartUI OpenStart()
    {
        var ui = (CarRaceStartUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(UIName.CarRaceStartUI)!)).Result;
        _env.Host.Step(30);
        return ui;
    }

    /// <summary>
    /// Input and what follows it advance only as the host steps, so the asserts after a tap see the
    /// state 30 steps later.
    /// </summary>
    private void Tap(OrvButton button)
    {
        _env.Host.Driver.Tap(button.Node.WorldCenter);
        _env.Host.Step(30);
    }

    [Fact]
    public void ARefusedJoinRedrawsTheScreenForAnotherTap_WhichJoinsAndOpensTheRace()
    {
        var net = new TestReachability { Up = false };
        NativePlatform.Reachability = net;
        var start = OpenStart();
        Assert.Equal(CarRaceStartUI.PanelState.State1, start.panelState);

        Tap(start.startBtn!);
        Assert.Equal(GActivityStatus.Ready, Logic.status);
        Assert.Null(_env.Manager.GetUIByName(UIName.CarRaceUI));
        // The same instance must still be open, since the second tap goes to this object's button.
        Assert.Same(start, _env.Manager.GetUIByName(UIName.CarRaceStartUI));

        net.Up = true;
        Tap(start.startBtn!);
        Assert.Equal(GActivityStatus.Go, Logic.status);
        Assert.NotNull(_env.Manager.GetUIByName(UIName.CarRaceUI));
        Assert.Null(_env.Manager.GetUIByName(UIName.CarRaceStartUI));
    }
}
