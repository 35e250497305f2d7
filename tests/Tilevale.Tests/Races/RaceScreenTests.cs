using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Races;
using Tilevale.Tests.Data;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.Races;

/// <summary>The car race window and start screen, headless: taps on the claim and the keep-stage offer.</summary>
public sealed class RaceScreenTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Tables().Screens().DebugClock(keepZone: true).SaveClockFollowsGame());
    private SaveDataFixture _save => _game.Save;
    private UITestEnv _env => _game.Ui!;

    public RaceScreenTests()
    {
        RaceScreens.Register(_env.Registry);
        Tilevale.Events.EventScreens.Register(_env.Registry);
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
        _env.Host.Step();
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
        _game.Dispose();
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
    public void ARefusedJoinRedrawsTheStartScreenForAnotherTap_WhichJoinsAndOpensTheRace()
    {
        var net = TestReachability.Install(up: false);
        var start = Open<CarRaceStartUI>(UIName.CarRaceStartUI);
        Assert.Equal(CarRaceStartUI.PanelState.State1, start.panelState);

        Tap(start.startBtn!);
        _env.Host.Step(30);
        Assert.Equal(GActivityStatus.Ready, Logic.status);
        Assert.Null(_env.Manager.GetUIByName(UIName.CarRaceUI));
        Assert.Same(start, _env.Manager.GetUIByName(UIName.CarRaceStartUI));

        net.Up = true;
        Tap(start.startBtn!);
        _env.Host.Step(30);
        Assert.Equal(GActivityStatus.Go, Logic.status);
        Assert.NotNull(_env.Manager.GetUIByName(UIName.CarRaceUI));
        Assert.Null(_env.Manager.GetUIByName(UIName.CarRaceStartUI));
    }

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

    /// <summary>Standings with ties, as (steps, room time of the latest step) for the player and the four robots,
    /// and the places they end at: every racer has a place of its own, 1 to 5; on equal steps the earlier latest step
    /// goes first, and a complete tie keeps the list order (the player first, then the robots by entry).</summary>
    public static TheoryData<string, (int Steps, int Latest)[], int[]> Ties() => new()
    {
        { "player tied with a robot", [(3, 300), (3, 300), (4, 350), (2, 200), (1, 100)], [2, 3, 1, 4, 5] },
        { "two robots tied ahead of the player", [(2, 200), (3, 280), (3, 280), (1, 90), (4, 400)], [4, 2, 3, 5, 1] },
        { "two robots tied behind the player", [(4, 100), (1, 60), (3, 200), (1, 60), (3, 190)], [1, 4, 3, 5, 2] },
        { "all tied", [(2, 150), (2, 150), (2, 150), (2, 150), (2, 150)], [1, 2, 3, 4, 5] },
        { "all tied at the start", [(0, 0), (0, 0), (0, 0), (0, 0), (0, 0)], [1, 2, 3, 4, 5] },
        { "no ties", [(3, 250), (1, 50), (4, 380), (2, 120), (3, 260)], [2, 5, 1, 4, 3] },
    };

    /// <summary>The place a row shows: the first-place badge, the medal picture of its place, or its number.</summary>
    private static int ShownPlace(Tilevale.Engine.UI.Widgets.Image? first, Tilevale.Engine.UI.Widgets.Image? medal,
        Tilevale.Engine.UI.Widgets.Label? number, Tilevale.Engine.Assets.Sprite?[] medals)
    {
        if (first != null && first.Node.ActiveInHierarchy) return 1;
        if (medal != null && medal.Node.ActiveInHierarchy)
        {
            int i = Array.IndexOf(medals, medal.Sprite);
            Assert.True(i >= 0, "the medal picture is none of the row's medals");
            return i + 1;
        }
        Assert.True(number != null && number.Node.ActiveInHierarchy, "the row shows no place");
        return int.Parse(number!.Text, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [MemberData(nameof(Ties))]
    public void TiedRacersGetPlacesOfTheirOwn_AndTheWindowAndThePanelShowEveryRowAtItsPlace(string _, (int Steps, int Latest)[] racers, int[] places)
    {
        var store = new Tilevale.Engine.Assets.AssetStore(System.IO.Path.Combine(RepoPaths.Root, "art"));
        _env.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        GameUtils.SetLevel(LevelKind.Regular, 40);
        Logic.Join();
        Assert.Equal(GActivityStatus.Go, Logic.status);
        // Everybody has entered; the room clock stands at 500 s: a racer's steps are its step times up to then.
        const int room = 500;
        for (int i = 0; i < 5; i++)
        {
            var (steps, latest) = racers[i];
            var entry = Car.rankList[i];
            entry.score = steps;
            entry.timeList = Enumerable.Range(0, 5).Select(k => k < steps ? latest - 10 * (steps - 1 - k) : i == 0 ? 0 : 9000 + k).ToList();
        }
        Car.score = racers[0].Steps;
        Car.enterTimeList = [0, 0, 0, 0, 0];
        Car.hasEnterActivityList = [true, true, true, true, true];
        Car.roomTime = room;
        Car.lastCheckTime = DateTimeUtil.Now;
        Car.Save();
        Assert.True(Logic.C2SGetRankList(false));
        Assert.Equal(places, Car.rankList.Select(r => r.rank));
        Assert.Equal(places[0], Car.rank);
        Assert.Equal(racers.Select(r => r.Steps), Car.rankList.Select(r => r.score));

        // The window: the player's row first, then the others by place; each row shows its own place, the player's
        // row the rewards of the player's place.
        var window = Open<CarRaceUI>(UIName.CarRaceUI);
        Assert.Equal(places, Car.rankList.Select(r => r.rank));
        var rows = window.itemsList.Take(5).ToList();
        Assert.True(rows[0].Data!.isSelf);
        Assert.Equal(places.Skip(1).OrderBy(p => p), rows.Skip(1).Select(r => r.Data!.rank));
        foreach (var row in rows)
            Assert.Equal(row.Data!.rank, ShownPlace(row.rankFirst, row.rankImg, row.rankText, row.rankSprite));
        Assert.Equal(Logic.GetReward(places[0]).Count > 0, rows[0].boxBtn!.Node.ActiveInHierarchy);
        Assert.Equal(places[0] <= 3, Logic.GetReward(places[0]).Count > 0);
        UIHelp.Close(UIName.CarRaceUI);
        _env.Host.Step(30);

        // The level-clear panel: row k shows the racer at place k, gold, silver, bronze down the list.
        var root = new Engine.Scene.Node("LevelClear", _env.Host.CreateCanvas("LevelClear").Node);
        root.SetActive(false);
        RaceScreens.BuildLevelClearPanels(root);
        root.SetActive(true);
        _env.Host.Step(30);
        var panel = root.GetComponentsInChildren<CarRaceRankWidget>().Single();
        Assert.Equal(5, panel.itemsList.Count);
        for (int k = 0; k < 5; k++)
        {
            var row = panel.itemsList[k];
            Assert.Equal(k + 1, row.Data!.rank);
            Assert.Same(Car.rankList[Array.IndexOf(places, k + 1)], row.Data);
            Assert.Equal(k + 1, ShownPlace(row.rankFirst, row.rankImg, row.rankText, row.rankSprite));
        }
    }

    /// <summary>Joins the race and decides its stage at room time 500: each racer (the player first) has reached its
    /// fifth step at the room times <paramref name="stepTimes"/> gives, or (null) is still on its third.</summary>
    private void DecideStage(Func<int, int[]?> stepTimes)
    {
        Logic.Join();
        for (int i = 0; i < 5; i++)
        {
            var entry = Car.rankList[i];
            int[]? times = stepTimes(i);
            entry.score = times != null ? 5 : 3;
            entry.timeList = times != null ? [.. times] : [100, 200, 300, 9000, 9001];
        }
        Car.score = Car.rankList[0].score;
        Car.enterTimeList = [0, 0, 0, 0, 0];
        Car.hasEnterActivityList = [true, true, true, true, true];
        Car.roomTime = 500;
        Car.lastCheckTime = DateTimeUtil.Now;
        Assert.True(Logic.C2SGetRankList(true));
        Assert.Equal(GActivityStatus.Result, Logic.status);
    }

    /// <summary>A stage decided with ties at the finish: the room times at which each racer (the player first)
    /// reached its fifth step, 0 for one still on its third; the claim pays the rewards of the player's own place.</summary>
    [Theory]
    [InlineData(new[] { 450, 400, 450, 0, 0 }, 2)]   // the player and a robot finish together: the player second
    [InlineData(new[] { 450, 400, 400, 0, 0 }, 3)]   // two robots finish together ahead of the player: the player third
    [InlineData(new[] { 400, 400, 400, 0, 0 }, 1)]   // three finish together: the player first
    public void AStageDecidedWithTies_PaysTheRewardsOfThePlayersPlace(int[] finishAt, int place)
    {
        DecideStage(i => finishAt[i] is int f and > 0 ? [f - 40, f - 30, f - 20, f - 10, f] : null);
        Assert.Equal(place, Car.rank);
        Assert.Equal([1, 2, 3, 4, 5], Car.rankList.Select(r => r.rank).Order());

        var paid = new List<CarRaceRewardTrackEvent>();
        TrackEventMng.Instance.AddEventListener(TrackEventType.CarRaceReward, e => paid.Add((CarRaceRewardTrackEvent)e));
        var due = Logic.GetReward(place);
        Assert.NotEmpty(due);
        Assert.NotEqual(due.Select(r => (r.type, r.count)), Logic.GetReward(place == 1 ? 2 : 1).Select(r => (r.type, r.count)));
        int cash = _save.Data.PlayerData.Cash;
        var window = Open<CarRaceUI>(UIName.CarRaceUI);
        var mine = window.itemsList[0];
        Assert.True(mine.Data!.isSelf);
        Assert.Equal(place, mine.Data.rank);
        Tap(mine.claimBtn!);
        _env.Host.Step(30);
        var record = Assert.Single(paid);
        Assert.Equal(place, record.Rank);
        Assert.Equal(cash + due.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count), _save.Data.PlayerData.Cash);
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

    /// <summary>The rivals enter in the race's first seconds: the open window fills each one's row as it enters,
    /// so the player races the four rivals the start screen promised without reopening the window.</summary>
    [Fact]
    public void TheOpenWindowFillsEachRivalsRowAsTheRivalEnters()
    {
        Logic.Join();
        // Two rivals came in before the player, two come 5 and 12 s after.
        Car.enterTimeList = [0, -4, -2, 5, 12];
        Car.hasEnterActivityList = [true, true, true, false, false];
        var window = Open<CarRaceUI>(UIName.CarRaceUI);
        int Shown() => window.itemsList.Count(r => r.rankNode!.ActiveInHierarchy && r.Data != null);
        Assert.Equal(3, Shown());

        // Twenty seconds on (the race's clock reckons from the join), with the window still open.
        Car.raceTime = Car.raceTime.AddSeconds(-20);
        Car.lastCheckTime = Car.lastCheckTime.AddSeconds(-20);
        _env.Host.Step(3);
        Assert.Equal(5, Shown());
        Assert.All(Car.hasEnterActivityList, Assert.True);
    }

    /// <summary>A later stage's window: its text, the first place's caption and prize, the countdown and the button
    /// each stand clear of the others (the prize used to lie over the countdown, its caption on the text).</summary>
    [Fact]
    public void TheStageWindowsPartsStandClearOfEachOther()
    {
        Car.currentStage = 2;
        Car.Save();
        var start = Open<CarRaceStartUI>(UIName.CarRaceStartUI);
        Assert.Equal(CarRaceStartUI.PanelState.StateOther, start.panelState);
        var parts = new[]
        {
            start.levelDes!.Node, start.stageRewardNode!.Find("Caption")!, start.itemsTip!.Node,
            start.rankCountdownText!.Node.Parent!, start.stageBtn!.Node,
        };
        var drawn = new DrawnExtent();
        var extents = parts.Select(p => drawn.Of(_env.Host.Scene, p)).ToList();
        Assert.All(extents, e => Assert.NotEmpty(e));
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                Assert.True(DrawnExtent.Overlap(extents[i], extents[j]) == 0, $"{parts[i].Name} overlaps {parts[j].Name}");
    }

    /// <summary>A decided stage's window: beside the rung clock a line tells the outcome (won in the top three, or
    /// others faster), and the clock and the line stand clear of each other.</summary>
    [Theory]
    [InlineData(true, "You made it to the top three!")]
    [InlineData(false, "Others were faster this time.")]
    public void TheResultPageTellsTheOutcomeBesideItsClock(bool won, string line)
    {
        DecideStage(i => (won ? i < 3 : i > 0 && i < 4) ? [100, 200, 300, 400, 450 + i] : null);

        var window = Open<CarRaceUI>(UIName.CarRaceUI);
        var shown = window.desArray.Where(l => l != null && l.Node.ActiveInHierarchy).ToList();
        Assert.Equal(line, Assert.Single(shown)!.Text);
        var drawn = new DrawnExtent();
        var clock = drawn.Of(_env.Host.Scene, window.resultClockAnim!.Node);
        var text = drawn.Of(_env.Host.Scene, shown[0]!.Node);
        Assert.NotEmpty(clock);
        Assert.NotEmpty(text);
        Assert.Equal(0, DrawnExtent.Overlap(clock, text));
    }

    /// <summary>Every race window's result strip: each of its lines (any one may be the one shown) is drawn clear of
    /// the rung clock beside it.</summary>
    [Theory]
    [InlineData(UIName.CarRaceUI)]
    [InlineData(UIName.SkyRaceUI)]
    [InlineData(UIName.SunRushUI)]
    public void EachResultLineStandsClearOfTheClock(string window)
    {
        Func<Tilevale.Engine.Scene.Node> build = window switch
        {
            UIName.CarRaceUI => RaceScreens.BuildCarRace,
            UIName.SkyRaceUI => RaceScreens.BuildSkyRace,
            _ => RaceScreens.BuildSunRush,
        };
        _env.Host.Loop.MakeCurrent();
        var root = build();
        root.SetParent(_env.Host.CreateCanvas().Node, false);
        var result = root.GetComponentInChildren<Tilevale.Live.Windows.RankedEventWindow>(includeInactive: true)!.resultNode!;
        result.SetActive(true);
        result.Parent!.SetActive(true);
        var clock = result.Find("Clock")!;
        var lines = result.GetComponentsInChildren<Tilevale.Engine.UI.Widgets.Label>().ToList();
        Assert.NotEmpty(lines);
        foreach (var l in lines) l.Node.SetActive(false);
        var drawn = new DrawnExtent();
        foreach (var line in lines)
        {
            line.Node.SetActive(true);
            if (line.Text.Length == 0) line.Text = "8";
            _env.Host.Step();
            var overlap = DrawnExtent.Overlap(drawn.Of(_env.Host.Scene, clock), drawn.Of(_env.Host.Scene, line.Node));
            Assert.True(overlap == 0, $"{window}: {line.Node.Name} \"{line.Text}\" over the clock");
            line.Node.SetActive(false);
        }
        root.Destroy();
    }

    /// <summary>The player's car at the end of its track stops short of the claim under the chest.</summary>
    [Fact]
    public void AFinishedCarLeavesTheClaimButtonClear()
    {
        Logic.Join();
        var window = Open<CarRaceUI>(UIName.CarRaceUI);
        foreach (var row in window.itemsList)
        {
            row.setScoreText(100);
            var car = row.plane!.Node.WorldBounds;
            var claim = row.claimBtn!.Node.WorldBounds;
            var both = car.Intersect(claim);
            Assert.True(both.Width <= 0 || both.Height <= 0, $"{row.Node.Name}: car {car} over claim {claim}");
        }
    }

    /// <summary>A race on stage 3 that three robots have already finished: once it is decided, the race window
    /// opens the offer to keep the stage.</summary>
    private CarRaceStartUI KeepOfferOnALostStage()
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
        return offer;
    }

    [Fact]
    public void ALostStageOffersToKeepIt_ADoubleTapOnTheCoinButtonChargesOnce()
    {
        var offer = KeepOfferOnALostStage();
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
    public void TheKeepOfferClosesItselfWhenTheWindowEnds_ALateTapChargesNothing()
    {
        var offer = KeepOfferOnALostStage();
        _save.Data.PlayerData.Cash = 500;
        _env.Host.Step(30);

        Car.endTime = DateTimeUtil.Now.AddSeconds(-1); // the window is over while the offer is open
        Tap(offer.retryBtn1!);
        _env.Host.StepSeconds(2f);
        Assert.Null(_env.Manager.GetUIByName(UIName.CarRaceStartUI));
        Assert.Equal(500, _save.Data.PlayerData.Cash);
        Assert.Equal((3, 0), (Car.currentStage, Car.retryTimes));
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
