/*
 * Plays versus matches on a headless UI host and checks the cash, counters, track events and match
 * state that come out. The constructor sets up an open period with no free entry left, and `Start`
 * then brings a match against a recorded opponent to the `Go` state. From there a test taps the
 * board, steps the host, moves its clock or sends application events on the bus. The match
 * controller, UI manager and event bus are reached through static instances, so the order of
 * set-up and disposal matters. xUnit builds a new instance of the class for every test case, so
 * the constructor's values are the starting point of each.
 */
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Levelgen;
using Tilevale.Pvp;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;
using PK = Tilevale.Framework.GameConfig.PK;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pvp;

/// <summary>Versus matches played headless on the real screens against shipped records: win, loss, time-out, revive, interruptions.</summary>
public sealed class PKMatchTests : IDisposable
{
    /// <summary>
    /// Built in the field initialiser, so the game exists before the constructor body creates the
    /// UI environment and sets the period.
    /// </summary>
    private readonly TestGame _pk = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
    private readonly UITestEnv _ui;

    public PKMatchTests()
    {
        // `ownState: false` goes with the game already started in `_pk`; the tests read cash and
        // tracks from that game while the screens run here.
        _ui = new UITestEnv(registerStock: true, ownState: false);
        PKScreens.Register(_ui.Registry);
        _ui.Host.Step();
        // The period began an hour ago and ends in three days, with the next one wholly after it,
        // so a match can start now.
        var now = DateTimeUtil.Now;
        Pk.BeginTime = now.AddHours(-1);
        Pk.EndTime = now.AddDays(3);
        Pk.NextBeginTime = now.AddDays(4);
        Pk.NextEndTime = now.AddDays(7);
        // With the free chance used and its recovery a day away, entering costs cash, which the
        // fee assertions rely on.
        Pk.HasUsedFreeChance = true;
        Pk.FreeChanceRecoveryTime = now.AddDays(1);
        // Runs after the dates above are set, so the activity starts up with the open period in
        // place.
        TestGame.PkLogic.InitActivity();
        TestGame.PkLogic.initStatus();
        // The round starting balance that the expected amounts are worked from, such as 1000 less
        // the fee after entry.
        _pk.Player.Cash = 1000;
        _pk.Data.AvatarData.hasOpenUI = true;
    }

    /// <summary>
    /// Undoes the set-up in reverse: the UI environment was created on top of the game, so it goes
    /// first.
    /// </summary>
    public void Dispose()
    {
        _ui.Dispose();
        _pk.Dispose();
    }

    private PKActivityData Pk => _pk.Pk;
    private static PKGameCtrl Ctrl => PKGameCtrl.Instance;
    private string? Top => UIManager.Instance?.GetTopUIName();

    /// <summary>A match of PK level 4 against its record of the given kind, through to the end of the opening.</summary>
    private PKGameInfo Start(GameRecordResult kind, float robotSeconds)
    {
        // The record plays the opponent's side, and `robotSeconds` sets how long it takes.
        // Checking its kind first makes a wrong record fail here and not as a puzzling match
        // result later.
        var record = OfflinePKRecordReader.ReadRecord("0004", kind);
        Assert.Equal(kind, record.gameResult);
        var game = new PKGameInfo { LevelID = 4, operateQueue = record, expPlayerPlayTime = 60, expRobotPlayTime = robotSeconds };
        Assert.True(StartGame(game));
        _ui.Host.RunUntil(() => Ctrl.state == PKGameCtrl.GameState.Go, 60 * 12);
        return game;
    }

    /// <summary>
    /// Returns the controller's answer without asserting it, so the test for a refused entry can
    /// use it too; `Start` is the variant that demands success.
    /// </summary>
    private bool StartGame(PKGameInfo game)
    {
        _ui.Host.Loop.MakeCurrent();
        return Ctrl.StartPKGame(game, default, default, PKGameEnterType.Simple);
    }

    /// <summary>Taps the player's board with the solver every <paramref name="gap"/> seconds until the match leaves play.</summary>
    private void PlayOwnBoard(float gap = 0.35f, int maxSeconds = 100)
    {
        var board = Ctrl.gameUI!.selfTileRegion!;
        // Bounded by play time as well as state: the defaults allow 286 rounds (100 / 0.35), so a
        // board the solver can't finish doesn't hang the test.
        for (int i = 0; i < maxSeconds / gap && Ctrl.state == PKGameCtrl.GameState.Go; i++)
        {
            // A round with the board locked or no move found taps nothing, but time still advances
            // below, letting animations finish.
            if (Ctrl.gameUI.checkTouchable()) new AISolver(board).Solve(6)?.MatchTile.OnSelectCard();
            _ui.Host.StepSeconds(gap);
        }
    }

    private void Tap(OrvButton? b) => b!.Click();

    [Fact]
    public void The_fee_is_taken_before_the_match_and_a_win_pays_twice_the_fee_once()
    {
        Start(GameRecordResult.Win, 80);
        Assert.Equal(1000 - PK.EntryFee, _pk.Player.Cash);
        Assert.Single(_pk.Tracks.OfType<PKCostEntryFeeTrackEvent>());
        Assert.Equal(PK.EntryFee, Assert.Single(_pk.Tracks.OfType<PKLevelStartTrackEvent>()).PKCost);
        PlayOwnBoard();
        Assert.Equal(PKGameResult.Win, Ctrl.selfGameResult);
        _ui.Host.RunUntil(() => Top == UIName.PKGameResultUI, 300);
        // The fee left at the start and twice the fee came back, so the net gain is one fee.
        Assert.Equal(1000 + PK.EntryFee, _pk.Player.Cash);
        Assert.Equal((1, 1, 2), (Pk.PlayCount, Pk.WinCount, Pk.Score));
        Assert.Equal(2, Ctrl.PKRankUIOpenParams.newScore);
        // Booking the finished match a second time must leave the play count at 1.
        Ctrl.UpdatePKData(false);
        Assert.Equal(1, Pk.PlayCount);
    }

    [Fact]
    public void A_player_who_cannot_pay_gets_no_match_and_no_fee_event()
    {
        // One coin short is the nearest balance that must be refused.
        _pk.Player.Cash = PK.EntryFee - 1;
        var record = OfflinePKRecordReader.ReadRecord("0004", GameRecordResult.Win);
        bool started = StartGame(new PKGameInfo { LevelID = 4, operateQueue = record });
        Assert.False(started);
        Assert.Equal(PKGameCtrl.GameState.None, Ctrl.state);
        Assert.Equal(PK.EntryFee - 1, _pk.Player.Cash);
        Assert.Empty(_pk.Tracks.OfType<PKCostEntryFeeTrackEvent>());
        Assert.Empty(_pk.Tracks.OfType<PKLevelStartTrackEvent>());
        Assert.NotEqual(UIName.PKGameUI, Top);
    }

    [Fact]
    public void The_opponent_clearing_first_is_a_loss_booked_once()
    {
        Pk.WinningStreakLevel = 3;
        // The player never taps, so the opponent's 20-second run clears first.
        Start(GameRecordResult.Win, 20);
        _ui.Host.RunUntil(() => Ctrl.state == PKGameCtrl.GameState.Over, 60 * 60);
        Assert.Equal((PKGameResult.Fail, PKGameResult.Win), (Ctrl.selfGameResult, Ctrl.otherGameResult));
        // The loss takes the winning streak from 3 to 1, not to 0, and leaves the score at 0.
        Assert.Equal((1, 0, 1, 1), (Pk.PlayCount, Pk.Score, Pk.WinningStreakLevel, Pk.LosingStreakLevel));
        Assert.Equal((3, 1), (Ctrl.PKRankUIOpenParams.oldStreakLevel, Ctrl.PKRankUIOpenParams.newStreakLevel));
        _ui.Host.RunUntil(() => Top == UIName.PKGameResultUI, 300);
        Assert.Equal(1000 - PK.EntryFee, _pk.Player.Cash);
    }

    [Fact]
    public void An_opponent_out_of_space_and_a_player_who_does_not_finish_end_by_time()
    {
        var game = Start(GameRecordResult.OutOfSpace, 60);
        _ui.Host.RunUntil(() => Ctrl.gameUI!.isRobotFailed, 60 * 60);
        // An opponent who is out of space doesn't end the match; the player keeps the remaining
        // time.
        Assert.Equal(PKGameCtrl.GameState.Go, Ctrl.state);
        _ui.Host.RunUntil(() => Ctrl.state == PKGameCtrl.GameState.Over, 60 * 200);
        Assert.Equal((PKGameResult.OutOfTime, PKGameResult.OutOfSpace), (Ctrl.selfGameResult, Ctrl.otherGameResult));
        Assert.Equal(1, Pk.PlayCount);
        Assert.Single(_pk.Tracks.OfType<PKLevelResultTrackEvent>());
        Assert.InRange(Ctrl.GetDurationConsume(), Ctrl.GetDuration() - 0.1f, Ctrl.GetDuration());
        _ = game;
    }

    [Fact]
    public void Out_of_space_offers_a_revive_that_a_double_tap_buys_once()
    {
        Start(GameRecordResult.Win, 90);
        var board = Ctrl.gameUI!.selfTileRegion!;
        // Careless taps: a new kind each time, until the bar is full.
        for (int i = 0; i < 40 && Ctrl.state == PKGameCtrl.GameState.Go; i++)
        {
            // False sorts before true, so kinds not yet in the bar are picked first, which avoids
            // matches and fills the bar.
            var held = board.bottomRegion!.MatchTileList.Select(t => t.Type).ToHashSet();
            var tile = board.UpTiles.Where(t => !t.IsCovered()).OrderBy(t => held.Contains(t.Type)).FirstOrDefault();
            tile?.OnSelectCard();
            _ui.Host.StepSeconds(0.4);
        }
        Assert.Equal(PKGameCtrl.GameState.ReviveChange, Ctrl.state);
        _ui.Host.StepSeconds(0.6);
        // Read after the entry fee was taken, so the difference below is the revive alone.
        int cash = _pk.Player.Cash;
        Tap(Ctrl.gameUI.reviveBtn);
        // The first tap has already returned the match to `Go`, so this one must not charge again.
        Tap(Ctrl.gameUI.reviveBtn);
        Assert.Equal(cash - PK.ReviveCost, _pk.Player.Cash);
        Assert.Equal(PKGameCtrl.GameState.Go, Ctrl.state);
        Assert.Single(_pk.Tracks.OfType<PKReviveTrackEvent>());
        Assert.Equal(EPKOperate.Revive, Ctrl.operateRecorder.OperateQueue.operateQueues[^1].operate);
    }

    [Fact]
    public void A_revive_that_cannot_be_paid_changes_nothing()
    {
        Start(GameRecordResult.Win, 90);
        // Sets the state directly, since filling the bar isn't what is tested here.
        Ctrl.updateState(PKGameCtrl.GameState.ReviveChange);
        _pk.Player.Cash = PK.ReviveCost - 1;
        Tap(Ctrl.gameUI!.reviveBtn);
        Assert.Equal(PKGameCtrl.GameState.ReviveChange, Ctrl.state);
        Assert.Equal(PK.ReviveCost - 1, _pk.Player.Cash);
        Assert.False(Ctrl.Revive());
    }

    /// <summary>
    /// Worked against a 120-second level: 30 + 100 passes the limit and ends the match, while 30 +
    /// 20 leaves 70. The 0 in the first row isn't checked.
    /// </summary>
    public static TheoryData<double, double, bool, int> Absences => new()
    {
        // seconds played, seconds away, ends at once, countdown restarted with
        { 30, 100, true, 0 },
        { 30, 20, false, 70 },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void Time_runs_on_while_the_application_is_away(double played, double away, bool over, int restarted)
    {
        Start(GameRecordResult.Win, 200);
        var level = Ctrl.curLevelData!;
        level.duration = 120;
        _ui.Host.StepSeconds(played);
        var bus = OrvEventManager.Instance;
        bus.SendEventMessage(OrvEventName.EnterBackground);
        // The mark stands only while the application is away; `CheckHasQuit` turns one that is
        // left over into a played match.
        Assert.True(Pk.HasQuit);
        _ui.Host.Clock.Advance(away);
        bus.SendEventMessage(OrvEventName.EnterForeground);
        Assert.False(Pk.HasQuit);
        if (over)
        {
            Assert.Equal(PKGameCtrl.GameState.Over, Ctrl.state);
            Assert.Equal(PKGameResult.OutOfTime, Ctrl.selfGameResult);
        }
        else
        {
            Assert.Equal(PKGameCtrl.GameState.Go, Ctrl.state);
            Assert.Equal(restarted, Ctrl.gameTimer!.duration, 0);
        }
        // Both bounds are equal, so this demands exactly 1 or exactly 0.
        Assert.InRange(Pk.PlayCount, over ? 1 : 0, over ? 1 : 0);
    }

    [Fact]
    public void A_lost_network_shows_the_seconds_left_and_the_countdown_restarts_with_the_rest()
    {
        Start(GameRecordResult.Win, 200);
        Ctrl.curLevelData!.duration = 120;
        // Subtracts the time already played, so that 45.5 seconds remain whatever the opening
        // took.
        _ui.Host.Clock.Advance(120 - 45.5 - (DateTimeUtil.Now - Ctrl.gameStartTime).TotalSeconds);
        var bus = OrvEventManager.Instance;
        bus.SendEventMessage(OrvEventName.InternetDisconnected);
        _ui.Host.Step(40);
        var box = Assert.IsType<PKDisconnectedMsgBoxUI>(Assert.Single(Ctrl.curMessageBoxs));
        Assert.InRange(box.leftSeconds, 43, 44);
        // The 40 steps above took 40/60 of a second, so the outage totals 10 seconds: 45.5 - 10
        // leaves 35.5, which rounds to 36.
        _ui.Host.Clock.Advance(10 - 40 / 60.0);
        bus.SendEventMessage(OrvEventName.InternetConnected);
        Assert.Equal(36, Ctrl.gameTimer!.duration, 0);
        Assert.Empty(Ctrl.curMessageBoxs);
    }

    [Fact]
    public void A_network_loss_box_closed_on_reconnection_gives_nothing_up()
    {
        Start(GameRecordResult.Win, 400);
        Ctrl.curLevelData!.duration = 300;
        var bus = OrvEventManager.Instance;
        bus.SendEventMessage(OrvEventName.InternetDisconnected);
        _ui.Host.StepSeconds(2);
        var box = Assert.IsType<PKDisconnectedMsgBoxUI>(Assert.Single(Ctrl.curMessageBoxs));
        // A long level from here on, so the match's own clock does not end it while the box's seconds run out.
        Ctrl.curLevelData.duration = 3000;
        bus.SendEventMessage(OrvEventName.InternetConnected);
        // Long past the seconds the box counted down from, the match still runs and nothing was booked.
        _ui.Host.StepSeconds(box.leftSeconds + 5);
        Assert.False(box.Node.ActiveInHierarchy);
        Assert.Equal(PKGameCtrl.GameState.Go, Ctrl.state);
        // `MinValue` here means that no end time was set for the match.
        Assert.Equal(DateTime.MinValue, Ctrl.gameEndTime);
        Assert.Equal(0, Pk.PlayCount);
    }

    [Theory]
    [InlineData(true)]  // lost, then sent to the background
    [InlineData(false)] // sent to the background, then lost
    public void A_lost_match_cut_off_in_the_background_counts_once_at_the_next_start(bool lostFirst)
    {
        Start(GameRecordResult.Win, 200);
        var bus = OrvEventManager.Instance;
        // Books the loss before or after the background event. In the first order the event must
        // not set the quit mark; in the second the booking must clear it. A mark left standing
        // would be counted again at the next start.
        if (lostFirst) Ctrl.UpdatePKData(false);
        bus.SendEventMessage(OrvEventName.EnterBackground);
        if (!lostFirst) Ctrl.UpdatePKData(false);
        Assert.Equal(1, Pk.PlayCount);
        Assert.False(Pk.HasQuit);
        // The application is never resumed; the next start books nothing more.
        TestGame.PkLogic.InitActivity();
        TestGame.PkLogic.CheckHasQuit();
        Assert.Equal((1, 1), (Pk.PlayCount, Pk.TotalPlayCount));
    }

    [Fact]
    public void Quitting_the_application_mid_match_books_one_loss_and_clears_the_quit_mark()
    {
        Start(GameRecordResult.Win, 200);
        var bus = OrvEventManager.Instance;
        bus.SendEventMessage(OrvEventName.EnterBackground);
        bus.SendEventMessage(OrvEventName.ApplicationQuit);
        // A repeated quit event must not book a second loss or send a second result event.
        bus.SendEventMessage(OrvEventName.ApplicationQuit);
        Assert.Equal(1, Pk.PlayCount);
        Assert.False(Pk.HasQuit);
        Assert.Single(_pk.Tracks.OfType<PKLevelResultTrackEvent>());
    }

    [Fact]
    public void A_match_cut_off_without_a_quit_counts_as_played_at_the_next_start()
    {
        // Recreates what a match sent to the background and never resumed leaves behind.
        Pk.HasQuit = true;
        Pk.WinningStreakLevel = 4;
        Pk.Save();
        // At start-up, before the periods are known.
        TestGame.PkLogic.InitActivity();
        TestGame.PkLogic.CheckHasQuit();
        // The match counts as played, yet the winning streak stays at 4, unlike a loss booked in
        // play.
        Assert.Equal((1, 1, 4, false), (Pk.PlayCount, Pk.TotalPlayCount, Pk.WinningStreakLevel, Pk.HasQuit));
    }
}
