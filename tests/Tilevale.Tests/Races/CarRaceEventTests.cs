/*
 * Runs the car race's logic against a local game server and checks its life cycle: fetching
 * windows, joining, scoring, the result, the claim, and keeping or losing a stage. Most tests call
 * OpenWindow to save a running window with a known successor, then Join, then Win or
 * RobotsFinishFirst to end the stage, and finally claim with AddMyRankRewardData. The game clock
 * moves only by explicit jumps, so windows and step times can be worked out exactly. The server
 * fixture is shared by the tests of the class, so the constructor resets it and sets it to the new
 * game's time each time.
 */
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Races;
using Tilevale.Server;
using Tilevale.Tests.Network;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Races;

/// <summary>The car race event: windows from the game server, joins, scored wins, results, claims and kept stages.</summary>
public sealed class CarRaceEventTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly LocalServerFixture _fx;
    private readonly TestGame _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock()
        .SaveClockFollowsGame().Online().RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());

    /// <summary>
    /// The field initializer has already started the game when this body runs, so its clock and
    /// player id are available. The server must share the game's time, or the windows it hands out
    /// would not surround the game's present.
    /// </summary>
    public CarRaceEventTests(LocalServerFixture fx)
    {
        _fx = fx;
        fx.Reset();
        fx.Now = DateTimeUtil.GetTimeStamp(_run.Now);
        GameContext.Current.Set(fx.Client(_run.Player.Id));
    }

    public void Dispose() => _run.Dispose();

    private static CarRaceLogic Logic => TestGame.CarLogic;
    private CarRaceData Car => _run.Car;

    /// <summary>
    /// Opens a window from one hour ago to one day ahead, and a next one that starts an hour after
    /// the first ends. With times = 5 the current window is number 5 and the next is 6. Knowing
    /// both keeps the logic from asking the server, and initActivityInfo then derives the Ready
    /// status from the record.
    /// </summary>
    private void OpenWindow(int times = 5)
    {
        var now = _run.Now;
        Car.startTime = now.AddHours(-1);
        Car.endTime = now.AddDays(1);
        Car.nextTimes = times;
        Car.nStartTime = Car.endTime.AddHours(1);
        Car.nEndTime = Car.endTime.AddDays(2);
        Car.nextTimes2 = times + 1;
        Car.Save();
        Logic.initActivityInfo(null, null);
    }

    /// <summary>
    /// One won level: a minute passes, the pass time is noted, then the step is scored. Without a
    /// joined race the score does not move, which the level test relies on.
    /// </summary>
    private void Win()
    {
        _run.Jump(TimeSpan.FromSeconds(60));
        Logic.UpdatePassTime();
        Logic.UpdateGameScoreAdd();
    }

    /// <summary>Three robots finish at once: the stage is lost by the player.</summary>
    private void RobotsFinishFirst()
    {
        // The player is the first entry of rankList, so Skip(1) leaves the robots. Their five
        // steps are due in the first five seconds of the room's clock.
        foreach (var robot in Car.rankList.Skip(1).Take(3)) robot.timeList = [1, 2, 3, 4, 5];
        // Robots enter within 19 seconds of the player, and the room's clock is held at zero until
        // all have entered; 25 seconds covers both the entries and the steps.
        _run.Jump(TimeSpan.FromSeconds(25));
        // The refresh moves the robots to the current room time and ranks them, so this call is
        // what turns the new step times into a lost stage.
        Logic.C2SGetRankList(true);
    }

    [Fact]
    public void WindowsComeFromTheServer_AndAServerFaultLeavesTheEventAsItWas()
    {
        Assert.True(_run.Await(Logic.GetActivityInfo()));
        Assert.Equal(GActivityStatus.Ready, Logic.status);
        Assert.Equal(1, Car.nextTimes);
        Assert.Equal(2, Car.nextTimes2);
        Assert.True(Logic.hasCurrentInfo);
        Assert.True(Car.startTime <= _run.Now && _run.Now < Car.endTime);

        // A saved running window with a known next one asks the server for nothing.
        int before = _fx.Server.Requests.ForRoute("CarRaceActivity/getBothActivitiesInfo").Count();
        // The request count is taken before and after, because a true result alone would not show
        // whether the server had been asked.
        Assert.True(_run.Await(Logic.GetActivityInfo()));
        Assert.Equal(before, _fx.Server.Requests.ForRoute("CarRaceActivity/getBothActivitiesInfo").Count());

        foreach (var fault in new[] { FaultKind.Http500, FaultKind.NotBase64, FaultKind.WrongKey, FaultKind.MissingResult })
        {
            // Each fault starts from freshly restarted races, so status and hasCurrentInfo cannot
            // be left over from the successful fetch or the previous fault. The client is then set
            // again for the restarted game.
            _run.RestartRaces();
            GameContext.Current.Set(_fx.Client(_run.Player.Id));
            // Clearing these times makes the saved windows unusable. Otherwise the fetch would be
            // answered from the record and the fault would never be reached.
            Car.startTime = Car.endTime = Car.nStartTime = DateTime.MinValue;
            _fx.Server.Faults.Set("CarRaceActivity/getBothActivitiesInfo", fault);
            Assert.False(_run.Await(Logic.GetActivityInfo()), fault.ToString());
            Assert.False(Logic.hasCurrentInfo);
            Assert.Equal(GActivityStatus.None, Logic.status);
        }
    }

    /// <summary>
    /// The rows sit on both sides of two limits. Level 9 fetches nothing, 10 to 24 fetch the window
    /// and show only the icon, and 25 allows play.
    /// </summary>
    [Theory]
    [InlineData(9, false, false, false)]
    [InlineData(10, true, true, false)]
    [InlineData(24, true, true, false)]
    [InlineData(25, true, true, true)]
    public void TheRaceAppearsFromLevel10_AndIsPlayedFromLevel25(int level, bool fetched, bool icon, bool playable)
    {
        _run.Player.Level = level;
        Assert.Equal(fetched, _run.Await(Logic.GetActivityInfo()));
        Assert.Equal(icon, Logic.IsIconShow());
        Assert.Equal(playable, Logic.IsStatusShow());
        Assert.Equal(playable, Logic.IsNeedToShowStart());
        Logic.Join();
        // Join is called at every level, and the status shows how far it got: None at 9 because
        // nothing was fetched, Ready at 10 and 24 because the join was refused, Go at 25.
        Assert.Equal(playable ? GActivityStatus.Go : fetched ? GActivityStatus.Ready : GActivityStatus.None, Logic.status);
        Win();
        Assert.Equal(playable ? 1 : 0, Car.score);
    }

    [Fact]
    public void TheFifthStepGivesTheResult_TheClaimPaysOnce_AndTheNextStageIsReady()
    {
        OpenWindow();
        Assert.Equal(GActivityStatus.Ready, Logic.status);
        Assert.True(Logic.Join());
        Assert.Equal(GActivityStatus.Go, Logic.status);
        Assert.Equal(5, Car.rankList.Count);
        Assert.Equal(0, Logic.AddMyRankRewardData()); // nothing to claim while the race runs
        // Four of the five steps must leave the race running, which places the change to Result
        // exactly at the fifth.
        for (int i = 0; i < 4; i++) Win();
        Assert.Equal(GActivityStatus.Go, Logic.status);
        Win();
        Assert.Equal(GActivityStatus.Result, Logic.status);
        Assert.Equal(1, Car.rank); // the first stage ever is planned for first place

        int cash = _run.Player.Cash;
        int hints = _run.Player.getItemNum(InventoryItemType.Hint);
        // The return value is the number of coins paid, so 0 from the later calls means nothing
        // was paid. The hint is granted along with the coins but is not part of the number.
        Assert.Equal(150, Logic.AddMyRankRewardData());
        Assert.Equal(cash + 150, _run.Player.Cash);
        Assert.Equal(hints + 1, _run.Player.getItemNum(InventoryItemType.Hint));
        // A second call, a double tap: nothing more.
        Assert.Equal(0, Logic.AddMyRankRewardData());
        Assert.Equal(0, Logic.AddMyRankRewardData());
        Assert.Equal(cash + 150, _run.Player.Cash);
        Assert.Equal(GActivityStatus.Ready, Logic.status);
        Assert.Equal(2, Car.currentStage);
        Assert.True(Car.needPopStart);
        Assert.Equal("stage 1 expRank 1 rank 1", Assert.Single(Car.histories).ToString());
        var finish = Assert.Single(_run.TracksOf<CarRaceFinishTrackEvent>());
        Assert.Equal(5, finish.TotalScore);
        Assert.Equal(5, finish.EachScoreGetTime!.Split(',').Length);
        Assert.Equal("150*Cash, 1*Hint, ", Assert.Single(_run.TracksOf<ActivityFinishTrackEvent>()).ActRewards);

        // A restart after the claim pays nothing more either.
        _run.RestartRaces();
        // The status is worked out again from the saved record. Ready here proves that the claim
        // itself was saved, not only held in memory.
        Logic.initActivityInfo(null, null);
        Assert.Equal(GActivityStatus.Ready, Logic.status);
        Assert.Equal(0, Logic.AddMyRankRewardData());
        Assert.Equal(cash + 150, _run.Player.Cash);
    }

    [Theory]
    [InlineData(true, 80)]
    [InlineData(false, 150)]
    public void AStageWonAgainInTheSameWindowPaysTheReducedReward_WhileTheSwitchIsOn(bool reduce, int coins)
    {
        if (!reduce) CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsSkyAndSunOpen2\": true, \"IsCarRaceRewardReduce\": false}"));
        OpenWindow();
        // Index 0 belongs to stage 1, the stage about to be raced. Marking it as already rewarded
        // lowers the payment from 150 to 80, unless the configuration turns the reduction off.
        Car.stageRewardRecordList[0] = true;
        Car.Save();
        Logic.Join();
        for (int i = 0; i < 5; i++) Win();
        Assert.Equal(1, Car.rank);
        Assert.Equal(coins, Logic.AddMyRankRewardData());
    }

    [Fact]
    public void ALostStageIsKeptForCoinsOnce_EvenUnderADoubleTap()
    {
        OpenWindow();
        // A stage above 1 is needed to tell a kept stage from a chain that has started again.
        Car.currentStage = 3;
        Car.Save();
        Logic.Join();
        RobotsFinishFirst();
        Assert.Equal(GActivityStatus.Result, Logic.status);
        Assert.InRange(Car.rank, 4, 5);
        // The claim pays nothing for fourth or fifth place, but it still has to be made: it closes
        // the result and leaves the keep offer pending.
        Assert.Equal(0, Logic.AddMyRankRewardData());
        Assert.Equal(3, Car.currentStage); // a lost stage stays
        Assert.True(Logic.keepStagePending);

        _run.Player.Cash = 500;
        Assert.Equal(80, Logic.getCarRaceRetryPrice());
        Assert.Equal(CarRaceLogic.KeepStageOutcome.Kept, Logic.KeepStageWithCoins());
        // The first call has used up the offer, so the second charges nothing: 500 less one price
        // of 80 leaves 420, with one retry and one track event.
        Assert.Equal(CarRaceLogic.KeepStageOutcome.NothingToKeep, Logic.KeepStageWithCoins());
        Assert.Equal(420, _run.Player.Cash);
        Assert.Equal(1, Car.retryTimes);
        Assert.Equal(80, Assert.Single(_run.TracksOf<CarRaceKeepStageTrackEvent>()).CostCash);
        Assert.Equal(3, Car.currentStage);
    }

    /// <summary>A stage kept after its window has ended would be paid for and never raced (the next window starts
    /// the chain at stage 1): the offer lapses with the window.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKeepOfferLapsesWithItsWindow_NothingIsChargedOrKept(bool withCoins)
    {
        OpenWindow();
        Car.currentStage = 2;
        Car.Save();
        Logic.Join();
        RobotsFinishFirst();
        Logic.AddMyRankRewardData();
        Assert.True(Logic.KeepStageOpen());
        _run.Player.Cash = 500;

        // The window ends one day after it was opened and RobotsFinishFirst has already used 25
        // seconds, so this jump lands just past the end.
        _run.Jump(TimeSpan.FromDays(1));
        // Paying with coins and watching an ad are separate ways to keep the stage, and each must
        // check the window for itself.
        if (withCoins) Assert.Equal(CarRaceLogic.KeepStageOutcome.NothingToKeep, Logic.KeepStageWithCoins());
        else Assert.False(Logic.KeepStageWithAd());
        Assert.Equal(500, _run.Player.Cash);
        Assert.Equal(0, Car.retryTimes);
        Assert.Empty(_run.TracksOf<CarRaceKeepStageTrackEvent>());
        Assert.False(Logic.keepStagePending);
    }

    [Fact]
    public void KeepingWithTooFewCoinsChargesNothingAndOpensTheShop_DecliningRestartsTheChain()
    {
        OpenWindow();
        Car.currentStage = 2;
        // Five earlier keeps put the price at 200, so the 150 coins set below are too few.
        Car.retryTimes = 5;
        Car.Save();
        Logic.Join();
        RobotsFinishFirst();
        Logic.AddMyRankRewardData();
        _run.Player.Cash = 150;
        Assert.Equal(200, Logic.getCarRaceRetryPrice()); // the fifth and every later keep
        Assert.Equal(CarRaceLogic.KeepStageOutcome.NotEnoughCoins, Logic.KeepStageWithCoins());
        Assert.Equal(150, _run.Player.Cash);
        var shop = _run.Tracks.OfType<OpenWindowTrackEvent<OpenShopUIFrom>>().Last();
        Assert.Equal(OpenShopUIFrom.KeepStageWithoutCash, shop.From);
        Assert.True(Logic.keepStagePending); // the offer stays open

        Logic.DeclineKeepStage();
        // Declining also resets the retry count, so the price of a later keep starts from the
        // bottom again.
        Assert.Equal((1, 0), (Car.currentStage, Car.retryTimes));
        Assert.Equal(CarRaceLogic.KeepStageOutcome.NothingToKeep, Logic.KeepStageWithCoins());
    }

    [Fact]
    public void TheWindowEndingDuringTheRaceGivesTheResult_TheClaimThenHandsOverToTheNextWindow()
    {
        OpenWindow();
        Logic.Join();
        Win();
        // The jump follows the minute spent in Win, so the window's end has passed while the race
        // is at one step of five.
        _run.Jump(TimeSpan.FromDays(1));
        Logic.updateStatus();
        Assert.Equal(GActivityStatus.Result, Logic.status);
        Logic.AddMyRankRewardData();
        // The saved next window becomes current; it starts an hour after the old one ended.
        Assert.Equal(GActivityStatus.NotReady, Logic.status);
        // OpenWindow numbered the next window 6, and the claim moves that number into the current
        // place.
        Assert.Equal(6, Car.nextTimes);
    }

    [Fact]
    public void ANewWindowBetweenJoinAndClaimRestartsTheChain()
    {
        OpenWindow();
        Car.currentStage = 4;
        Car.stageRewardRecordList = [true, true, true, false, false];
        Car.Save();
        Logic.Join();
        for (int i = 0; i < 5; i++) Win();
        // OpenWindow had set 5. The claim compares this number with the window the chain belongs
        // to; as they differ, the won stage 4 does not lead to stage 5 but back to stage 1 with
        // its flags cleared.
        Car.nextTimes = 9; // the server announced a new window meanwhile
        Logic.AddMyRankRewardData();
        Assert.Equal(1, Car.currentStage);
        Assert.All(Car.stageRewardRecordList, Assert.False);
        Assert.Equal(9, Car.times);
    }

    [Fact]
    public void OfflineTheJoinIsRefusedAndTheStandingsStay()
    {
        OpenWindow();
        _run.Online = false;
        Assert.False(Logic.Join());
        Assert.Equal(GActivityStatus.Ready, Logic.status);
        _run.Online = true;
        // This join must succeed first, so that the refresh below is refused for being offline and
        // not for want of a race.
        Logic.Join();
        _run.Online = false;
        Assert.False(Logic.C2SGetRankList(true));
    }
}
