/*
 * Exercises the rules of the balloon climb without its window: the height of the tree, joining,
 * balloons staked and lost, rewards, and the end of a period. A typical test sets remote switches
 * and win history, opens a period through the rig, joins, and then plays levels with the rig's
 * win, lose and start helpers. Status moves from Ready to Go on joining, to Result when a reward
 * waits, and back to Go once it is claimed. RestartBalloon stands for the game being killed and
 * started again, so what is read after it must come from the save.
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
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Events;

public sealed class BalloonTests : IDisposable
{
    private readonly TestGame _rig = TestGame.Start(t => t.At(TestGame.EventStart).Frames(awaitInFrames: false, firstFrame: true)
        .DebugClock().Online().Balloon());

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read from the rig on each use, so after RestartBalloon a test goes on with the objects the
    /// rig then holds.
    /// </summary>
    private BalloonLogic Logic => _rig.BalloonLogic;
    private BalloonData Data => _rig.Balloon;

    /// <summary>
    /// The results go up in steps of 5, stay between 20 and 120, and are 50 with no history. One
    /// extreme win count does not set the height: 12, 48 and 47 fit the middle value, 47, rounded
    /// up to 50, and 40, 40 and 10 give 40.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 50)]
    [InlineData(new[] { 33 }, 35)]
    [InlineData(new[] { 12, 48, 47 }, 50)]
    [InlineData(new[] { 3 }, 20)]
    [InlineData(new[] { 200, 130 }, 120)]
    [InlineData(new[] { 40, 40, 10 }, 40)]
    [InlineData(new[] { 25 }, 25)]
    public void TreeHeightFromTheHistory(int[] history, int height)
    {
        Assert.Equal(height, Logic.CalculTreeHigh(history));
    }

    [Theory]
    [InlineData(7, true, 35)]   // odd period: the odd history
    [InlineData(8, true, 60)]   // even period: the even history
    [InlineData(7, false, 50)]  // adaptive height off
    public void JoiningSetsTheTreeFromThePeriodsParity(int times, bool flexible, int height)
    {
        // The two histories lead to different heights, which shows the list that was read: 33
        // gives 35 for period 7, and of 70 and 58 the lower one gives 60 for period 8. With the
        // switch off both are ignored and the height is 50.
        Data.oddGroupCount = [33];
        Data.evenGroupCount = [70, 58];
        if (!flexible) TestGame.Remote("IsBalloonLevelFlexible", false);
        _rig.Period(times);
        Assert.Equal(GActivityStatus.Ready, Logic.activity.status);
        Assert.True(Logic.Join());
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Assert.Equal((height, flexible), (Data.levelCount, Data.flexible));
        // The rows below the top, then the top with the highest row's rewards.
        Assert.Equal([3, 6, 10, height], Data.balloonRewardDataList.Select(r => r.level));
        Assert.Equal(BoxType.box5, Data.balloonRewardDataList[^1].boxType);
    }

    [Fact]
    public void WinsCountedPerPeriod_TheFirstPeriodNeverEntersTheLists_FiveAreKept()
    {
        for (int times = 1; times <= 14; times++)
        {
            Data.times = times;
            // Period n gets n wins, so an entry in the lists names the period it came from. Odd
            // entries run up to 13 and even ones up to 12; keeping the last five leaves 5 to 13
            // and 4 to 12. The 14 wins of the running period are still in currentPassCount.
            for (int w = 0; w < times; w++) Logic.UpdatePassTime();
        }
        // Period 1 was the first counted; 2..13 entered; 14 is being counted.
        Assert.Equal([5, 7, 9, 11, 13], Data.oddGroupCount);
        Assert.Equal([4, 6, 8, 10, 12], Data.evenGroupCount);
        Assert.Equal((14, 14), (Data.currentGroupTimes, Data.currentPassCount));
    }

    /// <summary>
    /// Leaves the player joined in period 8 with three balloons, or with one. The switch is set
    /// first, so that it is already in force when Join hands out the set.
    /// </summary>
    private void JoinWith(bool threeLives)
    {
        if (threeLives) TestGame.Remote("IsBalloonThreeLives", true);
        _rig.Period(8);
        Assert.True(Logic.Join());
    }

    [Fact]
    public void TheStakeIsSavedAtTheStart_AndReturnedOnAWin()
    {
        JoinWith(threeLives: true);
        _rig.WinBalloonLevel();
        _rig.WinBalloonLevel();
        Assert.Equal((2, 3), (Data.score, Data.currentHp));
        // Starting a level takes a balloon at once, 3 to 2, and a win gives it back. That is why a
        // kill during the level counts as a loss.
        _rig.StartBalloonLevel();
        Assert.Equal(2, Data.currentHp);
        // The game is killed during the level: the balloon stays lost and the window will show the loss.
        _rig.RestartBalloon();
        Assert.Equal(2, _rig.Balloon.currentHp);
        _rig.Period(8);
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Assert.True(Logic.IsNeedToShowBreak());
        // Marks the loss as shown by bringing the shown count to the current one; until then the
        // break stays due, even across the restart.
        Logic.UpdateLastShowHp();
        Assert.False(Logic.IsNeedToShowBreak());
    }

    /// <summary>Levels played by a player who never joined a period (no set of balloons yet), won and lost: the saved
    /// record never holds a negative count, and the next start loads it as it was saved.</summary>
    [Fact]
    public void LevelsBeforeAnyJoin_LeaveARecordThatLoadsAsSaved()
    {
        Assert.Equal(0, Data.maxHp);
        _rig.LoseBalloonLevel();
        Assert.Equal((0, 0), (Data.currentHp, Data.lastShowHp));
        _rig.WinBalloonLevel();
        _rig.StartBalloonLevel();
        Assert.True(Data.currentHp >= 0 && Data.lastShowHp >= 0, $"hp {Data.currentHp}, shown {Data.lastShowHp}");
        // Copied before the restart, so the loaded record is compared with the values as they
        // were, not with itself.
        int hp = Data.currentHp, shown = Data.lastShowHp;
        _rig.RestartBalloon();
        Assert.Equal((hp, shown), (_rig.Balloon.currentHp, _rig.Balloon.lastShowHp));
    }

    [Fact]
    public void WithOneBalloon_ALossAndTheNextStartRestartTheClimbWithAFullSet()
    {
        JoinWith(threeLives: false);
        _rig.WinBalloonLevel();
        _rig.WinBalloonLevel();
        Assert.Equal((2, 1), (Data.score, Data.currentHp));
        int resets = 0;
        Logic.onLifeScoreReset.Add(() => resets++);
        _rig.LoseBalloonLevel();
        Assert.Equal(0, Data.currentHp);
        Assert.True(Logic.IsNeedToShowBreak());
        // Starting with no balloons left drops the score from 2 to 0, refills the set and stakes
        // one from it right away. With a set of one that is 1 - 1 = 0, so currentHp reads 0
        // although the set was refilled.
        _rig.StartBalloonLevel();
        Assert.Equal((0, 0, 1), (Data.score, Data.currentHp, resets));
        Assert.Equal(Data.maxHp - 1, Data.currentHp);
    }

    [Fact]
    public void WithThreeBalloons_AWinOnTheGroundRefillsTheSet()
    {
        JoinWith(threeLives: true);
        _rig.LoseBalloonLevel();
        _rig.LoseBalloonLevel();
        Assert.Equal(1, Data.currentHp);
        // Two losses leave 1 of 3 balloons at score 0. A win from there gives the whole set back,
        // not just the stake.
        _rig.WinBalloonLevel();
        Assert.Equal((1, 3), (Data.score, Data.currentHp));
    }

    [Fact]
    public void TheFallAfterTheWindowRestartsFromTheGround()
    {
        JoinWith(threeLives: true);
        _rig.WinBalloonLevel();
        _rig.LoseBalloonLevel();
        _rig.LoseBalloonLevel();
        _rig.LoseBalloonLevel();
        Assert.Equal(0, Data.currentHp);
        // Called by hand here for the restart after the fall. The shown height and shown balloons
        // are reset with the real ones, so no old loss is left to show.
        Logic.ResetLevelData();
        Assert.Equal((0, 3, 3, 0), (Data.score, Data.currentHp, Data.lastShowHp, Data.lastShowLevel));
    }

    [Fact]
    public void AReachedRewardNodeIsPaidOnce_AlsoAcrossAKill_AndNotAgainAfterAFall()
    {
        JoinWith(threeLives: true);
        for (int i = 0; i < 3; i++) _rig.WinBalloonLevel();
        Assert.Equal(GActivityStatus.Result, Logic.activity.status);
        // A win while the reward waits neither climbs nor returns the stake.
        _rig.StartBalloonLevel();
        // The two calls of a win, made while the status is Result: the start took the stake from 3
        // to 2, and neither the score nor the balloon count goes up.
        Logic.UpdateGameScoreAdd();
        Logic.SetQuitGame();
        Assert.Equal((3, 2), (Data.score, Data.currentHp));

        // Killed between the reach and the claim: the next start finds the reward waiting.
        _rig.RestartBalloon();
        _rig.Period(8);
        Assert.Equal(GActivityStatus.Result, Logic.activity.status);
        int cash = _rig.Save.Data.PlayerData.Cash;
        // The first claim pays the 50 of the node at height 3 and returns the status to Go; the
        // second finds nothing to pay and returns 0.
        Assert.Equal(50, Logic.AddMyRankRewardData());
        Assert.Equal(0, Logic.AddMyRankRewardData());
        Assert.Equal(cash + 50, _rig.Save.Data.PlayerData.Cash);
        Assert.Single(_rig.Events.OfType<BalloonRewardTrackEvent>());
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);

        // A fall, then the same node again: no stop and no pay.
        Logic.ResetLevelData();
        for (int i = 0; i < 3; i++) _rig.WinBalloonLevel();
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Assert.Equal(0, Logic.AddMyRankRewardData());
        Assert.Equal(cash + 50, _rig.Save.Data.PlayerData.Cash);
    }

    [Fact]
    public void TheTopChestEndsThePeriod_FinishReportsSentOnce()
    {
        Data.evenGroupCount = [20];
        JoinWith(threeLives: true);
        Assert.Equal(20, Data.levelCount);
        int claims = 0;
        // The reward is claimed inside the loop because a win does not climb while one waits. The
        // nodes at 3, 6, 10 and 20 make the four claims; the limit of 40 stops the loop if the
        // climb gets stuck.
        for (int i = 0; i < 40 && Data.score < Data.levelCount; i++)
        {
            _rig.WinBalloonLevel();
            if (Logic.activity.status == GActivityStatus.Result)
            {
                Logic.AddMyRankRewardData();
                claims++;
            }
        }
        Assert.Equal(4, claims);
        Assert.Equal(20, Data.score);
        // Collected, the period is over for the player and the saved next one takes over (not begun yet).
        Assert.Equal(GActivityStatus.NotReady, Logic.activity.status);
        Assert.Equal(9, Data.nextTimes);
        Assert.Single(_rig.Events.OfType<BalloonFinishTrackEvent>());
        var finish = _rig.Events.OfType<BalloonFinishTrackEvent>().Single();
        Assert.Equal((20, 20, 20, 3, true), (finish.TopStage, finish.FinishStage, finish.HighestScore, finish.Lives, finish.Flexible));
        Assert.Single(_rig.Events.OfType<ActivityFinishTrackEvent>(), e => e.ActName == "BALLOON");
        // A restart in the same period does not send them again.
        _rig.RestartBalloon();
        _rig.Period(8);
        Logic.SendBalloonFinishEvent();
        Assert.Single(_rig.Events.OfType<BalloonFinishTrackEvent>());
    }

    [Fact]
    public void APeriodEndingDuringALevel_HoldsGoUntilTheLevelIsLeft()
    {
        Logic.MIN_TREE_HIGH = 20;
        var begin = _rig.Now.AddHours(-1);
        var end = _rig.Now.AddSeconds(10);
        // The next window opens an hour after this one ends, so the move to it leaves the status
        // at NotReady.
        Logic.initActivityInfo(TestGame.Window(8, begin, end), TestGame.Window(9, end.AddHours(1), end.AddDays(1)));
        Assert.True(Logic.Join());
        _rig.StartBalloonLevel();
        // 900 frames, 15 seconds at 60 a second, carry the clock past the end, which is 10 seconds
        // away. The level is still open, so its win below counts, and SetQuitGame then lets the
        // period end.
        _rig.Frames.Steps(15 * 60);
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Logic.UpdatePassTime();
        Logic.UpdateGameScoreAdd();
        Assert.Equal(1, Data.score);
        Logic.SetQuitGame();
        // Over (reports sent), then the saved next period, which has not begun yet.
        Assert.Single(_rig.Events.OfType<BalloonFinishTrackEvent>());
        Assert.Equal(GActivityStatus.NotReady, Logic.activity.status);
        Assert.Equal(9, Data.nextTimes);
    }

    [Fact]
    public void JoiningNeedsTheNetwork_ReadyAndLevel39()
    {
        _rig.Period(8);
        // The conditions are broken one at a time: first no network, then level 38. A refused Join
        // leaves the status at Ready, so a later try can succeed.
        _rig.Online = false;
        Assert.False(Logic.Join());
        Assert.Equal(GActivityStatus.Ready, Logic.activity.status);
        _rig.Online = true;
        _rig.Save.Data.PlayerData.Level = 38;
        Assert.False(Logic.Join());
        Assert.True(Logic.checkUnlockIcon());
        // The rewards can be listed before joining; with no history the top row is at 50.
        Assert.Equal([3, 6, 10, 50], Logic.GetRewardList().Select(r => r.level));
        _rig.Save.Data.PlayerData.Level = 39;
        Assert.True(Logic.Join());
    }

    [Fact]
    public void TheRemoteSwitch_KeepsAClimb_ClosesAReadyPeriodWithoutMovingOn()
    {
        JoinWith(threeLives: false);
        TestGame.Remote("IsBalloonOpen", false);
        Logic.updateStatus();
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        _rig.RestartBalloon();
        // A player who has not joined the running period.
        Data.raceTime = Data.raceStartTime = Data.raceEndTime = DateTime.MinValue;
        Data.Save();
        Logic.initActivityInfo(null, null);
        Assert.Equal(GActivityStatus.Over, Logic.activity.status);
        Assert.False(Logic.toNext);
    }

    [Fact]
    public void ThePopup_ResultOrALossOrReady_NeverInADailyChallenge()
    {
        _rig.Period(8);
        Assert.True(Logic.IsNeedToShow());
        GameUtils.SetLevel(LevelKind.DC, 1);
        Assert.False(Logic.IsNeedToShow());
        GameUtils.SetLevel(LevelKind.Regular, 50);
        Logic.Join();
        Assert.False(Logic.IsNeedToShow());
        // A joined player has no popup due until a balloon is lost, so the win alone would not be
        // enough here.
        _rig.WinBalloonLevel();
        _rig.LoseBalloonLevel();
        Assert.True(Logic.IsNeedToShow());
    }
}
