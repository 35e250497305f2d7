using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Races;
using Tilevale.Tests.Data;
using Tilevale.Tests.Tables;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.Races;

/// <summary>The car race window and start screen, headless: taps on the claim and the keep-stage offer.</summary>
public sealed class RaceScreenTests : IDisposable
{
    private readonly SaveDataFixture _save = new();
    private readonly TableTestKit _tables = new();
    private readonly UITestEnv _env;

    public RaceScreenTests()
    {
        _tables.Serve(TableTestKit.ShippedPlainTexts());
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
        Car.startTime = now.AddHours(-1);
        Car.endTime = now.AddDays(1);
        Car.nStartTime = now.AddDays(2);
        Car.nextTimes = 3;
        Logic.initActivityInfo(null, null);
    }

    public void Dispose()
    {
        _env.Dispose();
        _tables.Dispose();
        _save.Dispose();
    }

    private static CarRaceLogic Logic => LogicMng.Instance.CarRaceLogic;
    private CarRaceData Car => _save.Data.CarRaceData;

    private T Open<T>(string name) where T : BaseUI
    {
        var ui = (T)_env.Host.Start(() => Task.FromResult(UIHelp.Open(name)!)).Result;
        _env.Host.Step(30);
        return ui;
    }

    private void Tap(OrvButton button) => _env.Host.Driver.Tap(button.Node.WorldCenter);

    [Fact]
    public void ADoubleTapOnTheClaimPaysOnce_AndOpensTheRewardBox()
    {
        Logic.Join();
        for (int i = 0; i < 5; i++) Logic.UpdateGameScoreAdd();
        Assert.Equal(GActivityStatus.Result, Logic.status);
        var window = Open<CarRaceUI>(UIName.CarRaceUI);
        var mine = window.itemsList[0];
        Assert.True(mine.Data!.isSelf);
        Assert.True(mine.claimBtn!.Node.ActiveInHierarchy);
        Assert.False(window.itemsList[1].claimBtn!.Node.ActiveInHierarchy);
        int cash = _save.Data.PlayerData.Cash;
        Tap(mine.claimBtn);
        Tap(mine.claimBtn);
        _env.Host.Step(30);
        Assert.Equal(cash + 150, _save.Data.PlayerData.Cash);
        Assert.NotNull(_env.Manager.GetUIByName(UIName.BoxRewardUI));
        Assert.Equal(GActivityStatus.Ready, Logic.status);
    }

    /// <summary>While the stage runs the player's row offers no claim, even in first place; the other racers are
    /// listed by their places under it, so the medals go gold, silver, bronze down the list; a decided stage
    /// keeps that order.</summary>
    [Fact]
    public void TheClaimWaitsForTheStagesEnd_AndTheRowsFollowThePlaces()
    {
        Logic.Join();
        for (int i = 0; i < 3; i++) Logic.UpdateGameScoreAdd();
        // The robots that entered last are ahead of those that entered first.
        var robots = Car.rankList.Skip(1).ToList();
        for (int r = 0; r < robots.Count; r++) robots[r].timeList = Enumerable.Range(1, r + 1).ToList();
        Car.raceTime = Car.raceTime.AddSeconds(-600);
        Car.lastCheckTime = Car.lastCheckTime.AddSeconds(-600);
        var window = Open<CarRaceUI>(UIName.CarRaceUI);
        Assert.Equal(GActivityStatus.Go, Logic.status);
        Assert.True(window.itemsList[0].Data!.isSelf);
        Assert.False(window.itemsList[0].claimBtn!.Node.ActiveInHierarchy);
        var ranks = window.itemsList.Skip(1).Select(r => r.Data!.rank).ToList();
        Assert.Equal(ranks.OrderBy(r => r), ranks);

        // The stage's tip, the countdown and the first row lie one under the other.
        var tip = window.levelDes!.Node.WorldBounds;
        var clock = window.goNode!.WorldBounds;
        var first = window.itemsList[0].Node.WorldBounds;
        Assert.True(tip.Y >= clock.YMax, $"the tip {tip} covers the countdown {clock}");
        Assert.True(clock.Y >= first.YMax, $"the countdown {clock} covers the first row {first}");
    }

    /// <summary>The car race is drawn with cars, and its start screen shows the four rivals its text speaks of.</summary>
    [Fact]
    public void TheCarRaceIsDrawnWithCars_AndItsStartShowsFourRivals()
    {
        var store = new Tilevale.Engine.Assets.AssetStore(System.IO.Path.Combine(RepoPaths.Root, "art"));
        _env.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        Logic.Join();
        var window = Open<CarRaceUI>(UIName.CarRaceUI);
        Assert.All(window.itemsList, row => Assert.StartsWith("car_", row.plane!.Sprite!.Name));
        Assert.Equal("car_self", window.itemsList[0].plane!.Sprite!.Name);
        UIHelp.Close(UIName.CarRaceUI);
        _env.Host.Step(30);

        var start = Open<CarRaceStartUI>(UIName.CarRaceStartUI);
        var art = start.Node.GetComponentsInChildren<Tilevale.Engine.UI.Widgets.Image>()
            .Where(i => i.Node.ActiveInHierarchy && i.Sprite != null).Select(i => i.Sprite!.Name).ToList();
        Assert.Equal(4, art.Count(n => n == "car_other"));
        Assert.Equal(1, art.Count(n => n == "car_self"));
        Assert.DoesNotContain(art, n => n.StartsWith("plane_", StringComparison.Ordinal));
    }

    [Fact]
    public void ALostStageOffersToKeepIt_ADoubleTapOnTheCoinButtonChargesOnce()
    {
        Car.currentStage = 3;
        Car.Save();
        Logic.Join();
        foreach (var robot in Car.rankList.Skip(1).Take(3)) robot.timeList = [1, 2, 3, 4, 5];
        Car.raceTime = Car.raceTime.AddSeconds(-30);
        Car.lastCheckTime = Car.lastCheckTime.AddSeconds(-30);
        Logic.C2SGetRankList(true);
        Assert.Equal(GActivityStatus.Result, Logic.status);
        Open<CarRaceUI>(UIName.CarRaceUI);
        _env.Host.StepSeconds(1.5f);
        var offer = Assert.IsType<CarRaceStartUI>(_env.Manager.GetUIByName(UIName.CarRaceStartUI));
        Assert.Equal(CarRaceStartUI.PanelState.Retry, offer.panelState);
        Assert.Equal("80", offer.retryText1!.Text);
        _save.Data.PlayerData.Cash = 500;
        _env.Host.Step(30);
        Tap(offer.retryBtn1!);
        Tap(offer.retryBtn1!);
        _env.Host.Step(30);
        Assert.Equal(420, _save.Data.PlayerData.Cash);
        Assert.Equal((3, 1), (Car.currentStage, Car.retryTimes));
    }

    [Fact]
    public void TheStopwatchTicksWhileTheRaceRuns_AndRingsOnceWhenItIsDecided()
    {
        GameUtils.SetLevel(LevelKind.Regular, 40);
        Logic.Join();
        var root = new Engine.Scene.Node("LevelClear", _env.Host.CreateCanvas("LevelClear").Node);
        root.SetActive(false); // as the level-clear screen's layout: built first, then shown
        RaceScreens.BuildLevelClearPanels(root);
        root.SetActive(true);
        _env.Host.Step(2);
        var clock = root.GetComponentsInChildren<CarRaceRankWidget>().Single().clockAnim!;
        Assert.Equal(RaceClock.Ticking, clock.CurrentState());
        _env.Host.Step(90);
        Assert.True(clock.IsPlaying(RaceClock.Ticking));

        for (int i = 0; i < 5; i++) Logic.UpdateGameScoreAdd();
        Assert.Equal(GActivityStatus.Result, Logic.status);
        _env.Host.Step(2);
        Assert.Equal(RaceClock.Rung, clock.CurrentState());
        var window = Open<CarRaceUI>(UIName.CarRaceUI).resultClockAnim!;
        Assert.Equal(RaceClock.Rung, window.CurrentState());
        _env.Host.Step(30);
        Assert.False(window.IsPlaying()); // rings once
    }

    [Fact]
    public void BelowLevel25TheStartScreenIsLocked()
    {
        _save.Data.PlayerData.Level = 20;
        var start = Open<CarRaceStartUI>(UIName.CarRaceStartUI);
        Assert.Equal(CarRaceStartUI.PanelState.Lock, start.panelState);
        Assert.Equal("Level 25", start.unlockBtnText!.Text);
        Assert.False(Logic.IsNeedToShowStart());
    }
    [Theory]
    [InlineData(SunRushRankWidget.CollectState, new[] { "CollectText" })]
    [InlineData(SunRushRankWidget.CollectDoubleState, new[] { "CollectText", "X2", "CollectDoubleText" })]
    public void TheSunRushPointsFlightHasANormalAndADoubleState_ShowingTheirTexts(string state, string[] shownInTurn)
    {
        var root = new Tilevale.Engine.Scene.Node("Root", _env.Host.CreateCanvas().Node);
        RaceScreens.BuildLevelClearPanels(root);
        var sun = root.GetComponentsInChildren<SunRushRankWidget>(includeInactive: true).Single();
        var anim = sun.collectAnim!;
        Assert.True(anim.HasState(SunRushRankWidget.CollectState));
        Assert.True(anim.HasState(SunRushRankWidget.CollectDoubleState));
        sun.collectText!.Text = "+3";
        sun.collectDoubleText!.Text = "+6";
        anim.Node.SetActive(true);
        anim.Play(state);
        // Sample the flight every 0.05 s: the texts it shows, each once, in the order they first show.
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            _env.Host.StepSeconds(0.05);
            foreach (var child in anim.Node.Children)
                if (child.ActiveSelf && child.GetComponent<Tilevale.Engine.UI.Widgets.Label>() != null && !seen.Contains(child.Name)) seen.Add(child.Name);
        }
        Assert.Equal(shownInTurn, seen);
        Assert.False(anim.IsPlaying(state));
    }
}
