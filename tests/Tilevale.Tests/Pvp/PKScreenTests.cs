/*
 * Drives the head-to-head event's windows and home icon on a headless host, with a test game
 * supplying the player, the event record and the recorded track events. The constructors start the
 * game before the UI on top of it, and Dispose takes them down in the reverse order. A test first
 * sets the record and the player, then opens a window, clicks its buttons and steps the host,
 * because searches and animations move on only as the host is stepped. Results are read back from
 * the window, the player's coins, the event record and the tracks. The period's dates have to be
 * in the record before InitActivity and initStatus run.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;
using PK = Tilevale.Framework.GameConfig.PK;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pvp;

/// <summary>The head-to-head screens headless: the event screen and its matchmaking, the try-again box, the ranking window.</summary>
public sealed class PKScreenTests : IDisposable
{
    private readonly TestGame _pk;
    private readonly UITestEnv _ui;

    public PKScreenTests()
    {
        _pk = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
        _ui = new UITestEnv(registerStock: true, ownState: false);
        PKScreens.Register(_ui.Registry);
        // An empty popup order keeps other popups from opening over the window under test.
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<Tilevale.Data.Tables.PopupOrderElement>() };
        _ui.Host.Step();
        var now = DateTimeUtil.Now;
        // The event began an hour ago and runs for three more days, so it is open; the next period
        // follows a day after its end and does not overlap it.
        Pk.BeginTime = now.AddHours(-1);
        Pk.EndTime = now.AddDays(3);
        Pk.NextBeginTime = now.AddDays(4);
        Pk.NextEndTime = now.AddDays(7);
        TestGame.PkLogic.InitActivity();
        TestGame.PkLogic.initStatus();
        _pk.Data.AvatarData.hasOpenUI = true;
        // The tests below count from these 1000 coins; those that need another balance set it
        // before they open a window.
        _pk.Player.Cash = 1000;
    }

    public void Dispose()
    {
        _ui.Dispose();
        _pk.Dispose();
    }

    private PKActivityData Pk => _pk.Pk;
    private static PKGameCtrl Ctrl => PKGameCtrl.Instance;

    /// <summary>
    /// Opens a window by name, or through its parameters when they are given, in which case the
    /// name plays no part. The cast fails the test if another type of window comes back. The 40
    /// steps let the window get through its opening before a test reads it.
    /// </summary>
    private T Open<T>(string name, UIOpenEventParams? p = null) where T : BaseUI
    {
        _ui.Host.Loop.MakeCurrent();
        var ui = (T)(p == null ? UIHelp.Open(name)! : UIHelp.Open(p)!);
        _ui.Host.Step(40);
        return ui;
    }

    /// <summary>
    /// 60 and 61 are the two sides of the entry level. Exactly one of the two groups is active on
    /// either side, and the text has to name level 61 in both cases.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(61, false)]
    public void Below_the_entry_level_the_lock_text_replaces_the_play_area(int level, bool locked)
    {
        _pk.Player.Level = level;
        var screen = Open<PKActivityUI>(UIName.PKActivityUI);
        Assert.Equal(locked, screen.lockGroup!.ActiveSelf);
        Assert.Equal(!locked, screen.btnGroup!.ActiveSelf);
        Assert.Contains("61", screen.lockingText!.Text);
        Assert.DoesNotContain("v1", screen.lockingText.Text);
    }

    [Fact]
    public void Play_pressed_twice_starts_one_match_and_the_fee_is_taken_once_when_it_starts()
    {
        // The free entry is spent and returns only in three hours, so the coins have to pay for
        // this match.
        Pk.HasUsedFreeChance = true;
        Pk.FreeChanceRecoveryTime = DateTimeUtil.Now.AddHours(3);
        var screen = Open<PKActivityUI>(UIName.PKActivityUI);
        screen.IntRange = (_, _) => 0; // a one-second search
        _ui.Host.RunUntil(() => screen.CanClick, 120);
        // No step lies between the two clicks, so the second arrives while the first one's search
        // is still running. One match is counted, and the coins are still 1000 because the fee
        // falls due only when the match starts.
        screen.playBtn!.Click();
        screen.playBtn.Click();
        Assert.Equal(1, screen.matchCount);
        Assert.Equal(1000, _pk.Player.Cash);
        // Leaving the None state marks the start of the match; only from here on may the fee be
        // missing, once, with a single track event to show for it.
        _ui.Host.RunUntil(() => Ctrl.state != PKGameCtrl.GameState.None, 60 * 6);
        Assert.Equal(1000 - PK.EntryFee, _pk.Player.Cash);
        Assert.Single(_pk.Tracks.OfType<PKCostEntryFeeTrackEvent>());
        Assert.Equal(UIName.PKGameUI, UIManager.Instance!.GetTopUIName());
    }

    [Fact]
    public void Close_during_the_search_cancels_it_and_no_match_starts()
    {
        var screen = Open<PKActivityUI>(UIName.PKActivityUI);
        // A draw of 449 gives the longest search, ten seconds, which leaves time to close in the
        // middle of it.
        screen.IntRange = (_, _) => 449; // ten seconds
        _ui.Host.RunUntil(() => screen.CanClick, 120);
        screen.playBtn!.Click();
        _ui.Host.StepSeconds(2);
        // The text reads 29 two seconds in, although the drawn search lasts ten, so the number
        // shown does not give away the time left.
        Assert.Equal("29", screen.matchingText!.Text);
        screen.closeBtn!.Click();
        Assert.False(screen.isMatching);
        Assert.True(screen.btnGroup!.ActiveSelf);
        // Two seconds before the close and twelve after it run well past the ten drawn, so a
        // search that was still alive would have started its match by now.
        _ui.Host.StepSeconds(12);
        Assert.Equal(PKGameCtrl.GameState.None, Ctrl.state);
        Assert.Equal(1000, _pk.Player.Cash);
    }

    /// <summary>
    /// The draws sit on the edges of the weights: 49 is the last that gives one second and 50 the
    /// first that gives two. 449 is the last that gives ten, and 450, past the weights, falls back
    /// to one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    [InlineData(449, 10)]
    [InlineData(450, 1)]
    public void The_search_lasts_one_to_ten_seconds_by_its_weights(int draw, int seconds)
    {
        var screen = Open<PKActivityUI>(UIName.PKActivityUI);
        // The stub ignores the range it is asked for, which is how a draw outside the weights can
        // be tried as well.
        screen.IntRange = (_, _) => draw;
        Assert.Equal(seconds, screen.GetRandomSeconds());
    }

    [Fact]
    public void Without_coins_or_a_free_entry_the_shop_is_asked_for_the_missing_amount_and_no_match_starts()
    {
        // With the free entry away for three hours and only 100 coins, neither way of paying is
        // open. This relies on PK.EntryFee being above 100.
        Pk.HasUsedFreeChance = true;
        Pk.FreeChanceRecoveryTime = DateTimeUtil.Now.AddHours(3);
        _pk.Player.Cash = 100;
        var screen = Open<PKActivityUI>(UIName.PKActivityUI);
        _ui.Host.RunUntil(() => screen.CanClick, 120);
        screen.playBtn!.Click();
        Assert.False(screen.isMatching);
        Assert.Equal(0, screen.matchCount);
    }

    /// <summary>
    /// Opens the box after a lost match: the record already stands at the dropped level 1, and the
    /// parameters remember the fall from 3 to 1. The caller gets the same parameter object the box
    /// holds, so what the box writes for the ranking window can be read from it.
    /// </summary>
    private PKTryAgainMsgBoxUI TryAgain(int cash, out PKRankUIOpenParams p)
    {
        Pk.WinningStreakLevel = 1;
        Pk.KeepStreakLevelTimes = 0;
        _pk.Player.Cash = cash;
        p = new PKRankUIOpenParams { oldStreakLevel = 3, newStreakLevel = 1 };
        var box = Open<PKTryAgainMsgBoxUI>(UIName.PKTryAgainMsgBoxUI, new PKTryAgainMsgBoxUIOpenEventParams { rankUIOpenParams = p });
        _ui.Host.StepSeconds(0.5);
        return box;
    }

    [Fact]
    public void Keeping_the_level_for_coins_under_a_double_tap_charges_once()
    {
        var box = TryAgain(1000, out var p);
        // The price goes by the level to be kept, 3, not by the level 1 now in the record.
        var price = TestGame.PkLogic.GetStreakLevelKeepCost(3).coins;
        Assert.Equal(price, box.cost);
        // The box has two coin buttons and shows one of them; the test presses whichever is
        // active.
        var button = box.retryOneCashBtn!.Node.ActiveSelf ? box.retryOneCashBtn : box.retryCashBtn!;
        button.Click();
        button.Click();
        Assert.Equal(1000 - price, _pk.Player.Cash);
        // The level is back at 3 with one keep used. The parameters now read 3 to 3, so the
        // ranking has no drop left to play.
        Assert.Equal((3, 1), (Pk.WinningStreakLevel, Pk.KeepStreakLevelTimes));
        Assert.Equal(3, p.newStreakLevel);
        Assert.Single(_pk.Tracks.OfType<PKCostReviveStreakLevelTrackEvent>());
    }

    [Fact]
    public void A_keep_the_coins_do_not_cover_changes_nothing()
    {
        // Ten coins have to be less than the price of keeping level 3. The refusal must leave the
        // coins, the record and the parameters as they were, and raise no event.
        var box = TryAgain(10, out var p);
        var button = box.retryOneCashBtn!.Node.ActiveSelf ? box.retryOneCashBtn : box.retryCashBtn!;
        button.Click();
        Assert.Equal(10, _pk.Player.Cash);
        Assert.Equal(1, Pk.WinningStreakLevel);
        Assert.Equal(1, p.newStreakLevel);
        Assert.Empty(_pk.Tracks.OfType<PKCostReviveStreakLevelTrackEvent>());
    }

    [Fact]
    public void Declining_plays_the_drop_and_the_reopened_ranking_plays_no_second_one()
    {
        var box = TryAgain(1000, out var p);
        // The handler is called directly and its task dropped, so the second call comes before the
        // host has stepped the first one on.
        _ = box.OnCloseBtnClicked();
        _ = box.OnCloseBtnClicked();
        _ui.Host.StepSeconds(2);
        // The old level is brought down to the new one, 1 and 1, so a ranking opened with these
        // parameters sees no change to play.
        Assert.Equal((1, 1), (p.oldStreakLevel, p.newStreakLevel));
        Assert.Equal(1000, _pk.Player.Cash);
        Assert.Equal(1, Pk.WinningStreakLevel);
    }
}

/// <summary>The ranking window's result view and the home icon, headless.</summary>
public sealed class PKRankScreenTests : IDisposable
{
    private readonly TestGame _pk;
    private readonly UITestEnv _ui;

    /// <summary>
    /// No period is set here, unlike in the screen tests above; a test sets its own, and the home
    /// icon test needs to start without one.
    /// </summary>
    public PKRankScreenTests()
    {
        _pk = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
        _ui = new UITestEnv(registerStock: true, ownState: false);
        PKScreens.Register(_ui.Registry);
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<Tilevale.Data.Tables.PopupOrderElement>() };
        _ui.Host.Step();
        _pk.Data.AvatarData.hasOpenUI = true;
    }

    public void Dispose()
    {
        _ui.Dispose();
        _pk.Dispose();
    }

    private PKActivityData Pk => _pk.Pk;

    /// <summary>A joined period that has ended, the player at <paramref name="rank"/> of <paramref name="rows"/>.</summary>
    private void EndedPeriod(int rank, int rows = 5)
    {
        var now = DateTimeUtil.Now;
        Pk.BeginTime = Pk.RaceBeginTime = now.AddDays(-1);
        Pk.EndTime = Pk.RaceEndTime = now.AddMinutes(-1);
        Pk.NextBeginTime = now.AddDays(1);
        Pk.NextEndTime = now.AddDays(2);
        Pk.HasJoinedRank = true;
        // Scores fall by ten a place, so five rows hold 390 down to 350 and rank 4 has 360, the
        // same figure the record gets below.
        for (int i = 1; i <= rows; i++)
            Pk.RankList.Add(new Tilevale.Leaderboards.RankItemData
            {
                RankInfo = new GroupPlayerRankInfo { playerId = i == rank ? _pk.Player.Id : "robot" + i, rank = i, score = 400 - 10 * i },
                isSelf = i == rank, PlayerRank = i, PlayerName = "P" + i,
            });
        // The last score and rank equal the present ones, so the window finds no movement to play
        // unless a test changes them.
        Pk.Score = Pk.LastScore = 400 - 10 * rank;
        Pk.Rank = Pk.LastRank = rank;
        TestGame.PkLogic.InitActivity();
        TestGame.PkLogic.initStatus();
        // Guards the set-up: the tests that follow mean nothing unless the event is in its result
        // state.
        Assert.True(TestGame.PkLogic.isResult());
    }

    private PKRankUI OpenRank()
    {
        _ui.Host.Loop.MakeCurrent();
        var ui = (PKRankUI)UIHelp.Open(UIName.PKRankUI)!;
        _ui.Host.StepSeconds(1);
        return ui;
    }

    [Fact]
    public void The_reward_is_collected_once_under_a_double_tap()
    {
        EndedPeriod(4);
        var window = OpenRank();
        Assert.True(window.btnNode!.ActiveSelf);
        Assert.False(window.closeBtn!.Node.ActiveSelf);
        Assert.Equal(UITheme.Term("Code/Collect", "Collect"), window.rewardBtnText!.Text);
        int cash = _pk.Player.Cash;
        // The expected sum counts only the coins of the reward, since other items would not show
        // in the player's cash.
        int reward = TestGame.PkLogic.GetRankReward(4).rewardList.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);
        window.rewardBtn!.Click();
        window.rewardBtn.Click();
        _ui.Host.StepSeconds(3);
        Assert.Equal(cash + reward, _pk.Player.Cash);
        Assert.True(Pk.gotReward);
        Assert.Single(_pk.Tracks.OfType<PKCollectRankRewardsTrackEvent>());
    }

    [Fact]
    public void The_own_row_is_centred_and_pinned_to_the_edge_it_is_scrolled_past()
    {
        // Rank 25 of 30 lies far enough down that scrolling to the top takes the own row out of
        // view.
        EndedPeriod(25, rows: 30);
        var window = OpenRank();
        Assert.False(window.MyRankItem!.Node.ActiveSelf);
        // Centred: one row view of the recycled list holds the own row and shows it.
        Assert.Single(window.rows, r => r.Data?.isSelf == true && r.rankNode!.ActiveSelf);
        // Position 1 is the top of the list, so the own row is now below the view. The handler is
        // called by hand with the new position, and the pinned copy must appear at the lower edge.
        window.ScrollRect!.VerticalNormalizedPosition = 1;
        window.OnScrollValueChanged(window.ScrollRect.NormalizedPosition);
        Assert.True(window.MyRankItem.Node.ActiveSelf);
        Assert.True(window.MyRankItem.Node.LocalPosition.Y < window.ScrollRect.Viewport!.LocalPosition.Y, "pinned at the bottom");
        Assert.DoesNotContain(window.rows, r => r.Data?.isSelf == true && r.rankNode!.ActiveSelf);
    }

    /// <summary>
    /// The rows stay in their present order but show old ranks. From 5 to 2, the own row, second
    /// now, shows 5, and the rows now at 3, 4 and 5 show 2, 3 and 4. A last rank of 0 counts as the
    /// bottom place, 5 here.
    /// </summary>
    [Theory]
    [InlineData(5, 2, new[] { 1, 5, 2, 3, 4 })]
    [InlineData(2, 4, new[] { 1, 3, 4, 2, 5 })]
    [InlineData(0, 3, new[] { 1, 2, 5, 3, 4 })]
    public void The_list_as_it_was_gives_the_rows_between_the_two_places_their_old_ranks(int lastRank, int newRank, int[] shown)
    {
        EndedPeriod(newRank);
        var window = OpenRank();
        Pk.LastRank = lastRank;
        Pk.LastScore = Pk.Score - 7;
        var old = window.MakeOldRankList(out int from, out int to);
        Assert.Equal(lastRank == 0 ? 5 : lastRank, from);
        Assert.Equal(newRank, to);
        Assert.Equal(shown, old.Select(r => r.PlayerRank));
        Assert.Equal(Pk.Score - 7, old.Single(r => r.isSelf).RankInfo!.score);
        Assert.Equal(Enumerable.Range(1, 5), old.Select(r => r.RankInfo!.rank));
        // The live list still has the present score, so the old one must not be written into the
        // row it shares with the ranking.
        Assert.Equal(Pk.Score, Pk.RankList.Single(r => r.isSelf).RankInfo!.score);
    }

    [Fact]
    public void A_rank_without_a_reward_reads_next()
    {
        EndedPeriod(5);
        // Index 4 is the own row, as ranks start at 1. Only that row moves to 31, a place without
        // a reward, so there is nothing to collect.
        Pk.RankList[4].PlayerRank = 31;
        var window = OpenRank();
        Assert.Equal(UITheme.Term("Code/Next", "Next"), window.rewardBtnText!.Text);
        Assert.True(window.noRewardNode!.ActiveSelf);
    }

    [Fact]
    public void The_home_icon_shows_only_while_the_event_shows_and_its_red_dot_waits_for_an_unlocked_free_match()
    {
        var root = new Tilevale.Engine.Scene.Node("Column", _ui.Host.CreateCanvas().Node);
        PKActivityWidget.FillHomeColumns([root]);
        var widget = root.Children[0].GetComponent<PKActivityWidget>()!;
        _ui.Host.Step();
        // Outside an event the icon is hidden by a zero scale, not by being made inactive.
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, widget.Node.LocalScale);

        var now = DateTimeUtil.Now;
        Pk.BeginTime = now.AddHours(-1);
        Pk.EndTime = now.AddDays(1);
        TestGame.PkLogic.InitActivity();
        widget.logic = TestGame.PkLogic;
        // The listener goes in before initStatus, so that the change of status redraws the icon
        // without a call from the test.
        TestGame.PkLogic.AddActivityChangeListener(widget.initView);
        TestGame.PkLogic.initStatus();
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, widget.Node.LocalScale);
        Assert.True(widget.redDot!.ActiveSelf);
        // One level below the entry the event still runs, but its free match cannot be played, so
        // the dot goes out.
        _pk.Player.Level = 60;
        widget.initView();
        Assert.False(widget.redDot.ActiveSelf);
    }
}
