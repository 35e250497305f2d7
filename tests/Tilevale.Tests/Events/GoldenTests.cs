/*
 * Checks the golden-tile rules without a server, on a TestGame rig with a debug clock. A test puts
 * a period live with Period or hands two windows to initActivityInfo, plays levels through
 * WinGoldenLevel or the single calls, then reads the status from Logic and the saved progress from
 * _rig.Golden. Points count in gameScore during a level and reach the saved score only through
 * addGoldenToPlayer. BootGolden stands for a new start of the game on the same save, and leaving a
 * level with setIsInGame(false) lets a held status change go through.
 */
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Xunit;
using Tilevale.Board;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Events;

public sealed class GoldenTests : IDisposable
{
    private readonly TestGame _rig = TestGame.Start(t => t.At(TestGame.EventStart).Frames(awaitInFrames: false, firstFrame: true)
        .DebugClock().Golden());

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read from the rig on each use and not kept in a field, so the tests follow the rig's current
    /// logic after BootGolden.
    /// </summary>
    private GoldenLogic Logic => _rig.GoldenLogic;

    [Theory]
    [InlineData(7, GActivityType.CakeMadness)]
    [InlineData(8, GActivityType.CoffeeTime)]
    [InlineData(1, GActivityType.CakeMadness)]
    [InlineData(2, GActivityType.CoffeeTime)]
    public void ThePeriodNumbersParityPicksTheFace(int times, GActivityType face)
    {
        // Odd numbers give cake and even ones coffee: 7 is CakeMadness with step ids from 11, 8 is
        // CoffeeTime with step ids from 1.
        _rig.Period(times);
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Assert.Equal(face, Logic.activity.type);
        Assert.Equal(face == GActivityType.CoffeeTime, Logic.IsCoffeeTime());
        Assert.Equal(face == GActivityType.CakeMadness, Logic.IsCakeMadness());
        Assert.Equal(face == GActivityType.CoffeeTime ? 1 : 11, Logic.getActivityRewardStepMinId());
        Assert.True(LogicMng.Instance.GActivityManagerLogic.getActivityActiveByType(face));
    }

    /// <summary>
    /// The steps take 10, 20 and 30 points, each paid out of what the one before left. With 35
    /// points, 10 and 20 are spent, 5 remain and two steps are paid. With 200, the three steps use
    /// 60 and the rest is dropped, so the score ends at 0.
    /// </summary>
    [Theory]
    // score before, points, steps paid, score after, step after
    [InlineData(0, 35, 2, 5, 2)]
    [InlineData(0, 9, 0, 9, 0)]
    [InlineData(0, 10, 1, 0, 1)]
    [InlineData(0, 60, 3, 0, 3)]
    [InlineData(0, 200, 3, 0, 3)]
    public void BankedPointsPayTheLadderStepByStep(int before, int points, int paid, int scoreAfter, int stepAfter)
    {
        _rig.Period(8);
        _rig.Golden.score = before;
        int cash = _rig.Save.Data.PlayerData.Cash;
        _rig.WinGoldenLevel(points);
        Assert.Equal(scoreAfter, _rig.Golden.score);
        Assert.Equal(stepAfter, _rig.Golden.rewardStep);
        Assert.Equal(paid, Logic.newRewardList.Count);
        // Each entry carries the score before the win and the points of the whole win, not the
        // share its own step used up.
        Assert.All(Logic.newRewardList, e => Assert.Equal((before, points), (e.originGold, e.gameTotalGetCount)));
        // With nothing paid, Range(1, 0) is empty and so must be the reward list.
        Assert.Equal(Enumerable.Range(1, paid), Logic.newRewardList.Select(e => e.rewardStep));
        int[] coins = [30, 40, 100];
        // Coins add up over the paid steps: two steps give 30 + 40 = 70.
        Assert.Equal(cash + coins.Take(paid).Sum(), _rig.Save.Data.PlayerData.Cash);
        // One pair of reports per step, step 1's first, the stage record before the finish.
        var pairs = _rig.Events.Where(e => e is LoopStageRewardTrackEvent or ActivityFinishTrackEvent).ToList();
        Assert.Equal(paid * 2, pairs.Count);
        // Step i + 1 owns the entries 2i and 2i + 1. ActTurns is the step number, while ActRounds
        // is the period number, 8.
        for (int i = 0; i < paid; i++)
        {
            var stage = Assert.IsType<LoopStageRewardTrackEvent>(pairs[2 * i]);
            var finish = Assert.IsType<ActivityFinishTrackEvent>(pairs[2 * i + 1]);
            Assert.Equal((i + 1, i + 1, "COFFEE", 8), (stage.Stage, finish.ActTurns, finish.ActName, finish.ActRounds));
        }
        // Index 3 is the finish report of step 2. The reward text ends in a separator after the
        // last item too, and the comparison includes it.
        if (paid >= 2) Assert.Equal("40*Cash, 1*Hint, ", ((ActivityFinishTrackEvent)pairs[3]).ActRewards);
    }

    [Fact]
    public void LadderQueriesClampToTheLastStep()
    {
        _rig.Period(8);
        Assert.Equal(3, Logic.getActivityRewardMaxStep());
        // There are three steps, so asking for step 5 answers with the 30 points of step 3.
        Assert.Equal(30, Logic.getStepRewardCount(5));
        Assert.Equal(10, Logic.getStepRewardCount(1));
        Assert.Equal(100, Logic.getMaxStepRewardCoins());
        Assert.Equal(BoxType.box3, Logic.getStepBoxType(2));
        _rig.BootGolden();
        // The odd period switches to the cake ladder, whose rewards differ: its best coin reward
        // is 120, against 100 for coffee.
        _rig.Period(9);
        Assert.Equal(120, Logic.getMaxStepRewardCoins());
        Assert.Equal([new RewardData(InventoryItemType.Hint, 2).ToString()], Logic.getStepReward(2).Select(r => r.ToString()));
    }

    [Fact]
    public void PointsAreBankedOnAWinOnly()
    {
        _rig.Period(8);
        // A level collects 7 and is lost or left: the next level starts from nothing.
        Logic.setIsInGame(true);
        Logic.initGame();
        for (int i = 0; i < 7; i++) Logic.gameGetGolden(1);
        // Left without addGoldenToPlayer, which is how a lost level differs from a won one here.
        Logic.setIsInGame(false);
        Assert.Equal(0, _rig.Golden.score);
        // The result is 4 and not 11, so the 7 points of the abandoned level did not carry over.
        _rig.WinGoldenLevel(4);
        Assert.Equal(4, _rig.Golden.score);
        // The banked points are on disk.
        _rig.Save.NewSession();
        Assert.Equal(4, _rig.Save.Data.OtherData.goldenData.score);
    }

    [Fact]
    public void TheDoubleScoreMultiplierDoublesEachTile()
    {
        _rig.Period(8);
        GameCtrl.Instance.activityScoreMulti = 2;
        Logic.initGame();
        // The call returns the points this tile earned, multiplier included; gameScore holds the
        // sum for the level.
        Assert.Equal(2, Logic.gameGetGolden(1));
        Logic.gameGetGolden(1);
        Assert.Equal(4, Logic.gameScore);
        // GameCtrl.Instance is reached statically, so the multiplier is put back to 1 to keep it
        // from doubling scores elsewhere.
        GameCtrl.Instance.activityScoreMulti = 1;
    }

    [Fact]
    public void ANewPeriodNumberStartsAFreshLadder_TheSameNumberKeepsIt()
    {
        _rig.Period(8);
        _rig.WinGoldenLevel(15);
        // Changed by hand so that a kept record (false) can be told from a fresh one (true) below.
        _rig.Golden.popStart = false;
        Assert.Equal((5, 1), (_rig.Golden.score, _rig.Golden.rewardStep));
        // The same period again (a new start of the game): kept.
        _rig.BootGolden();
        _rig.Period(8);
        Assert.Equal((5, 1, false), (_rig.Golden.score, _rig.Golden.rewardStep, _rig.Golden.popStart));
        // The next period: a fresh ladder and the start popup due.
        _rig.BootGolden();
        _rig.Period(9);
        Assert.Equal((0, 0, true), (_rig.Golden.score, _rig.Golden.rewardStep, _rig.Golden.popStart));
        Assert.True(Logic.checkIsNewTimes());
    }

    [Fact]
    public void TheLastStepPaidDuringALevel_FinishesOnlyWhenTheLevelIsLeft()
    {
        _rig.Period(8);
        // 60 points are exactly 10 + 20 + 30, so the ladder is complete, yet the status holds at
        // Go while the game still counts as inside a level.
        _rig.WinGoldenLevel(60);
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        // With no step left to pay, further points are not kept.
        _rig.WinGoldenLevel(10);
        Assert.Equal(0, _rig.Golden.score);
        Logic.setIsInGame(false);
        Assert.Equal(GActivityStatus.Finish, Logic.activity.status);
        // Finish still has a countdown: 23 hours are 82,800 s, with 5 s allowed for time that has
        // passed.
        Assert.InRange(Logic.activity.leftTime, 23 * 3600 - 5, 23 * 3600);
        Assert.False(Logic.isGoldenBlockActive());
    }

    [Fact]
    public void TheWindowEndingDuringALevel_HoldsGoUntilTheLevelIsLeft_ThenTheNextWindow()
    {
        // hoursLeft is in hours, so 10 / 3600.0 leaves ten seconds.
        _rig.Period(8, startedHoursAgo: 1, hoursLeft: 10 / 3600.0);
        Logic.setIsInGame(true);
        // 900 frames are about 15 seconds, enough to pass the end of the window while the level is
        // open.
        _rig.Frames.Steps(15 * 60);
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        // A leftTime of -1 shows that the countdown has run out although the status is still Go.
        Assert.Equal(-1, Logic.activity.leftTime);
        // The level was started before the end: its points still bank.
        Logic.gameGetGolden(1);
        Logic.addGoldenToPlayer();
        Assert.Equal(1, _rig.Golden.score);
        Logic.setIsInGame(false);
        // Over, then the saved next window (it began a second after the end): period 9 goes live as cake.
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Assert.Equal(9, _rig.Golden.times);
        Assert.Equal(GActivityType.CakeMadness, Logic.activity.type);
        // The point banked above belonged to period 8; the step to period 9 resets the score.
        Assert.Equal(0, _rig.Golden.score);
    }

    [Fact]
    public void AReplyWithoutANextWindowStoresNothing()
    {
        _rig.Period(8);
        var saved = (_rig.Golden.startTime, _rig.Golden.endTime, _rig.Golden.nextTimes, _rig.Golden.nextTimes2, _rig.Golden.nStartTime);
        // The first window is running and would be valid on its own, but without a next window the
        // pair is ignored as a whole and period 8 goes on.
        Logic.initActivityInfo(TestGame.Window(20, _rig.Now.AddDays(-1), _rig.Now.AddDays(3)), null);
        Assert.Equal(saved, (_rig.Golden.startTime, _rig.Golden.endTime, _rig.Golden.nextTimes, _rig.Golden.nextTimes2, _rig.Golden.nStartTime));
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
    }

    [Fact]
    public void TheRemoteSwitch_KeepsARunningPeriod_ClosesAnythingElse()
    {
        _rig.Period(8);
        // Switching off acts on the next evaluation, which is why updateStatus is called right
        // after; a period already in Go is left alone.
        CloudRemoteConfig.Apply(new JsonRemoteConfigValues(new JsonObject { ["IsGoldenBlockOpen"] = false }));
        Logic.updateStatus();
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Assert.True(Logic.checkBothInfo());
        // A fresh start while it is off, before the next window: the first evaluation closes it, with no step to
        // the next window.
        _rig.BootGolden();
        // Window 9 starts only in an hour, so there is no running period to protect and the switch
        // closes the event.
        Logic.initActivityInfo(TestGame.Window(9, _rig.Now.AddHours(1), _rig.Now.AddDays(1)), TestGame.Window(10, _rig.Now.AddDays(1), _rig.Now.AddDays(2)));
        Assert.Equal(GActivityStatus.Over, Logic.activity.status);
        Assert.False(Logic.toNext);
    }

    [Fact]
    public void TheStartPopup_ShowsInGoWithPopStart_NeverInADailyChallenge()
    {
        _rig.Period(8);
        GameUtils.SetLevel(LevelKind.Regular, 50);
        Assert.True(Logic.IsNeedToShow());
        GameUtils.SetLevel(LevelKind.DC, 1);
        Assert.False(Logic.IsNeedToShow());
        // Back to a regular level first, so that popStart is the only reason left for the popup to
        // stay away.
        GameUtils.SetLevel(LevelKind.Regular, 50);
        _rig.Golden.popStart = false;
        Assert.False(Logic.IsNeedToShow());
    }

    [Fact]
    public void AFirstEvaluationOfAnEndedWindow_IsOverUntilANewFetch()
    {
        var past = _rig.Now.AddDays(-3);
        // Both windows are over, the second since yesterday, so there is nothing to step into and
        // the status is Over.
        Logic.initActivityInfo(TestGame.Window(3, past, past.AddDays(1)), TestGame.Window(4, past.AddDays(1), past.AddDays(2)));
        Assert.Equal(GActivityStatus.Over, Logic.activity.status);
        // A later fetch brings a running window.
        _rig.Period(5);
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Assert.Equal(GActivityType.CakeMadness, Logic.activity.type);
    }

    [Fact]
    public void CollectTilesAppearInStepTwoOnlyWhileTheEventRuns_TheSameForTheSameLevel()
    {
        // Twelve entries in two rows of six, with four types of three tiles each. For i = 7 the
        // entry is 0^2^2^3.
        string row = string.Join("&", Enumerable.Range(0, 12).Select(i => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{1 + i / 3}"));
        var chapters = LogicMng.Instance.ChapterLogic;
        chapters.UseTables(Levels((60, row, row), (61, row, row)), null, OpenTiles(30));
        // Has to be read before Period(8): with no event running, the level holds no collect
        // tiles.
        Assert.Equal(0, chapters.GetMatchLevelData(60)!.collectTotalCount);

        _rig.Period(8);
        var a = chapters.GetMatchLevelData(60)!;
        var b = chapters.GetMatchLevelData(60)!;
        // Three collect tiles in the level, none of them in step 1. Two separate builds of level
        // 60 must agree tile by tile.
        Assert.Equal(3, a.collectTotalCount);
        Assert.Equal(0, a.Step1.CountType(MonoUtils.collectType));
        Assert.Equal(Faces(a.Step2), Faces(b.Step2));
        // The same level in the next period (the other face) lays its collect tiles on the same places.
        _rig.BootGolden();
        _rig.Period(9);
        Assert.Equal(Faces(a.Step2), Faces(chapters.GetMatchLevelData(60)!.Step2));
    }

    /// <summary>
    /// Flattens the layers in their order, so two equal lists mean the same types on the same
    /// places and not just equal counts.
    /// </summary>
    private static List<int> Faces(LevelStep step) => step.UpList.SelectMany(l => l.AllTiles).Select(t => t.Type).ToList();
}
