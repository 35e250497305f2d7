/*
 * Drives the league and tournament ranking screens, and the icon that leads to them, on a headless
 * UI host with a local server answering the network calls. xUnit builds the class anew for each
 * test, so the constructor gives each its own game, while the server fixture is shared by the
 * class. A test fetches the period first, then writes a race state or wins a level, opens a screen
 * and compares its nodes with the saved data. The loop advances by being stepped, so waits for
 * replies go through Settle and animations through Step or StepSeconds.
 */
using Microsoft.Xna.Framework;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.Server;
using Tilevale.Tests.Data;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.Leaderboards;

/// <summary>The league's ranking screen headless: the list, the pinned row, the result and its claim, the error view.</summary>
public sealed class LeaguePageTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly LocalServerFixture _fx;
    private readonly TestGame _game;
    private SaveDataFixture _save => _game.Save;
    private UITestEnv _env => _game.Ui!;

    // The screen host's clock and the server's stand at the same moment.
    private static readonly DateTime Noon = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The order matters: the server's clock is set before the game starts online, so both begin at
    /// Noon, and the layouts and tables are in place before Init and before a screen is opened. The
    /// league is chosen last; the tournament test switches the choice itself.
    /// </summary>
    public LeaguePageTests(LocalServerFixture fx)
    {
        _fx = fx;
        fx.Now = new DateTimeOffset(Noon).ToUnixTimeMilliseconds();
        _game = TestGame.Start(t => t.Screens().Server(fx).Online().DebugClock());
        _env.Host.Loop.MakeCurrent();
        LeaderboardLayouts.Register(_env.Registry);
        TestGame.UseShipped("LeagueRank", p => new LeagueRankTable(p));
        TestGame.UseShipped("LeagueReward", p => new LeagueRewardTable(p));
        TestGame.UseShipped("NickName", p => new NickNameTable(p));
        _save.Data.PlayerData.Level = 20;
        League.Init();
        LeagueHelper.setRankActivityType(RankType.League);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private static LeagueRankLogic League => LogicMng.Instance.LeagueRankLogic;
    private LeagueRankData Data => _save.Data.LeagueRankData;

    /// <summary>
    /// Steps the loop until the condition holds. Replies come from a real server in real time while
    /// frames run as fast as they can, so the 1 ms sleep in each check gives the server time to
    /// answer before the frames run out.
    /// </summary>
    private void Settle(Func<bool> done) => _env.Host.RunUntil(() =>
    {
        Thread.Sleep(1);
        return done();
    }, 60 * 60 * 5);

    /// <summary>
    /// Opens the screen on the host's loop and returns without waiting for the page to load. The
    /// result is read before another step is taken, so the flow must finish as soon as it starts:
    /// it wraps a ready value and awaits nothing.
    /// </summary>
    private LeagueRankUI OpenScreen() => (LeagueRankUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(UIName.LeagueRankUI)!)).Result;

    private RankUI OpenTournament() => (RankUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(UIName.RankUI)!)).Result;

    /// <summary>
    /// Opens the league screen and waits for either outcome of the load, the list or the error
    /// view, so tests of a failing server can use it too. The five extra steps let the layout
    /// settle before positions and nodes are read. A test that must act before the reply arrives
    /// uses OpenScreen instead.
    /// </summary>
    private LeagueRankPage Open()
    {
        var page = OpenScreen().rankPage!;
        Settle(() => page.waitingNode!.ActiveSelf == false && (page.ScrollView!.Node.ActiveSelf || page.networkErrorNode!.ActiveSelf));
        _env.Host.Step(5);
        return page;
    }

    /// <summary>A finished race in memory: a group of <paramref name="rows"/>, the player at <paramref name="own"/>.</summary>
    private void FinishedRace(int rows, int own)
    {
        // The period comes first because the race times below are derived from Data.BeginTime.
        var start = _env.Host.Start(() => League.GetActivityInfo());
        Settle(() => start.IsCompleted);
        // Feeds the group through the logic's own reply handling instead of writing rows by hand;
        // the row carrying the saved player's id becomes the player's own. Scores fall by 7 a
        // place, from 393 at rank 1 to 50 at rank 50, so score order and rank order agree and no
        // score drops to zero.
        League.GetRankList(Enumerable.Range(1, rows).Select(r => new GroupPlayerRankInfo
        {
            playerId = r == own ? _save.Data.PlayerData.Id : "other-" + r, score = 400 - r * 7, rank = r, updateTimestamp = r,
        }).ToArray());
        Data.Rank = own;
        Data.gotReward = false;
        Data.RaceTimes = 1;
        // Puts the race in the period before the current one: it ended one minute before the
        // present period began, so it is over but its reward is still open.
        Data.RaceBeginTime = Data.BeginTime.AddDays(-7);
        Data.RaceEndTime = Data.BeginTime.AddMinutes(-1);
        // Marks the final list as already in hand, so the page can show the stored rows. The
        // failing-load test clears this flag again to force a fetch.
        Data.IsResult = true;
        League.isRankInited = true;
        League.activity.updateStatus(GActivityStatus.Result, -1);
    }

    /// <summary>
    /// Rank 3 of 50 lies in the promotion zone, so the claim both pays and moves the tier up to
    /// Bronze. The test clicks twice and closes the box by hand to show that the payment happens
    /// once.
    /// </summary>
    [Fact]
    public void TheResultShowsThePromotion_AndTheClaimPaysOnceAndCloses()
    {
        FinishedRace(50, 3);
        // Taken before the page opens, so a payment made at any point up to the end of the claim
        // shows in the difference.
        int cash = _save.Data.PlayerData.Cash;
        var page = Open();
        Assert.True(page.resultBgNode!.ActiveInHierarchy);
        Assert.False(page.timeBgNode!.ActiveInHierarchy);
        Assert.True(page.leagueDesArray[(int)RankStatus.UP]!.ActiveInHierarchy);
        Assert.False(page.leagueDesArray[(int)RankStatus.STAY]!.ActiveInHierarchy);
        Assert.Equal(50, page.RankList.Count);
        Assert.Equal("Claim", page.RewardText!.Text);
        Assert.True(page.RewardBtn!.Node.ActiveInHierarchy);

        // Several rewards: the box screen shows them, the page closes the screen after it.
        var claim = _env.Host.Start(page.onRewardBtnClick);
        _env.Host.Step(3);
        // The first claim is still waiting on the box screen here. The second click has to return
        // at once without starting another claim; the exact cash check below would catch a double
        // payment.
        var second = _env.Host.Start(page.onRewardBtnClick);
        _env.Host.Step(3);
        Assert.True(second.IsCompleted);
        var box = _env.Manager.GetUIByName(UIName.BoxRewardUI) as BoxRewardUI;
        Assert.NotNull(box);
        // Stands for the player closing the box. The claim awaits this callback, so without it the
        // Settle below would not see the claim finish.
        box!.closeAction?.Invoke();
        Settle(() => claim.IsCompleted);
        Assert.Equal(cash + 200, _save.Data.PlayerData.Cash);
        Assert.Equal(LeagueRankType.Bronze, Data.League);
        Assert.True(Data.gotReward);
        // A closing screen may still be registered while its animation plays, so both gone and
        // closing count as closed.
        Settle(() => _env.Manager.GetUIByName(UIName.LeagueRankUI) == null || _env.Manager.GetUIByName(UIName.LeagueRankUI)!.IsClosing);
    }

    /// <summary>
    /// Scrolls the player's row out of view in both directions. With 50 rows and the player at 30,
    /// the row lies below the view at the top of the list and above it at the end.
    /// </summary>
    [Fact]
    public void APlayerRowOutOfViewIsPinnedAtTheEdge_AndNeverShownTwice()
    {
        FinishedRace(50, 30);
        var page = Open();
        var list = page.ScrollView!;
        // After the load the list stands on the player's row: no pin.
        Assert.False(page.MyRankItem!.Node.ActiveSelf);

        // Offset 0 is the top of the list. OnScroll is called directly after each offset change so
        // that the pin is worked out for the new position before the asserts read it.
        list.SetContentOffsetY(0);
        page.OnScroll(Vector2.Zero);
        Assert.True(page.MyRankItem.Node.ActiveSelf);
        Assert.True(page.MyRankItem.Node.LocalPosition.Y < 0, "pinned at the bottom edge");
        Assert.Equal("30", page.MyRankItem.rankText!.Text);
        // While the pin is up, no row in the list may also show as the player's own, or the player
        // would appear twice.
        Assert.DoesNotContain(list.ItemsList.OfType<RankItemBase>(), r => r.Data?.isSelf == true && r.rankNode!.ActiveSelf);

        list.SetContentOffsetY(list.getMaxOffsetY());
        page.OnScroll(Vector2.Zero);
        Assert.True(page.MyRankItem.Node.ActiveSelf);
        Assert.True(page.MyRankItem.Node.LocalPosition.Y > 0, "pinned at the top edge");
    }

    /// <summary>
    /// Going from a last seen rank of 20 to 5 is a climb, which starts the move as the page loads.
    /// </summary>
    [Fact]
    public void AClimbSinceTheLastViewPlaysTheRankUpMove_ThenTheListsOwnRowShowsAgain()
    {
        FinishedRace(50, 5);
        Data.LastRank = 20;
        var page = Open();
        _env.Host.Step(1);
        // The new rank is stored while the move is still playing, not at its end, so a screen
        // closed halfway would not play the same climb again.
        Assert.Equal(5, Data.LastRank);
        Assert.True(page.isRankUpAnim);
        // The result popup opening the screen again meanwhile leaves the result panel in place.
        page.initView();
        Assert.True(page.resultBgNode!.ActiveInHierarchy);
        // The move ends within 1.5 s; the pinned copy is gone and the list's own row shows.
        _env.Host.StepSeconds(2);
        Assert.False(page.isRankUpAnim);
        Assert.False(page.MyRankItem!.Node.ActiveSelf);
        Assert.Single(page.ScrollView!.ItemsList.OfType<RankItemBase>(), r => r.Data?.isSelf == true && r.rankNode!.ActiveSelf);
    }

    /// <summary>
    /// Checks the length from both sides: the move must still run 0.05 s before the expected end
    /// and be over 0.05 s after it. For 10 to 5 that means running at 0.85 s and finished at 0.95
    /// s. Playing the two phases without their overlap would take 0.3 s longer and fail the second
    /// check.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 0.9f)] // five places up: the short move
    [InlineData(11, 5, 1.5f)] // six places up: the long one
    public void TheRankUpMoveOverlapsItsTwoPhasesAndLastsItsLength(int from, int to, float seconds)
    {
        FinishedRace(50, to);
        var page = Open();
        // No move may be running from the load itself, or the timing below would measure the wrong
        // one.
        Assert.False(page.isRankUpAnim);
        page.DoRankUpAnim(from, to);
        // The second phase starts 0.3 s before the first one ends.
        _env.Host.StepSeconds(seconds - 0.05f);
        Assert.True(page.isRankUpAnim);
        Assert.True(page.MyRankItem!.Node.ActiveSelf);
        _env.Host.StepSeconds(0.1f);
        Assert.False(page.isRankUpAnim);
        Assert.False(page.MyRankItem.Node.ActiveSelf);
    }

    [Fact]
    public void ANullListFromTheServerShowsTheErrorViewAndKeepsThePeriod()
    {
        // The period is fetched before the fault is set, so there is a known period for the failed
        // list request to leave alone.
        var start = _env.Host.Start(() => League.GetActivityInfo());
        Settle(() => start.IsCompleted);
        Assert.Equal(GActivityStatus.Ready, League.CurrentStatus);
        var (times, begin) = (Data.Times, Data.BeginTime);
        _fx.Server.Faults.Set("LeagueActivity/getGroupRankInfo", FaultKind.NullResult);
        // Open would wait for the page to finish loading; here the close button has to be hidden
        // before the error view appears, so the screen is taken as soon as it exists.
        var ui = OpenScreen();
        var page = ui.rankPage!;
        // On a quick reply the error view is already up when the screen has opened (and has shown the close
        // button); otherwise hide the button to see the error view bring it back.
        if (!page.networkErrorNode!.ActiveSelf) ui.closeBtn!.Node.SetActive(false);
        Settle(() => page.networkErrorNode!.ActiveSelf);
        Assert.True(ui.closeBtn!.Node.ActiveSelf);
        Assert.False(page.RewardBtn!.Node.ActiveSelf);
        Assert.Equal((times, begin), (Data.Times, Data.BeginTime));
        Assert.Equal(GActivityStatus.Ready, League.CurrentStatus);
    }

    /// <summary>
    /// The rows of FinishedRace are still stored, so a page that fell back to them would offer a
    /// claim on a list the server did not confirm. The status stays Result and the reward
    /// unclaimed, which leaves the claim open for a later try.
    /// </summary>
    [Fact]
    public void AResultWhoseFinalListFailsToLoadShowsTheErrorView_NotTheSavedRowsToClaim()
    {
        FinishedRace(50, 3);
        Data.IsResult = false;
        _fx.Server.Faults.Set("LeagueActivity/getGroupRankInfo", FaultKind.Http500);
        var page = Open();
        Assert.True(page.networkErrorNode!.ActiveSelf);
        Assert.False(page.RewardBtn!.Node.ActiveSelf);
        Assert.False(Data.gotReward);
        Assert.Equal(GActivityStatus.Result, League.CurrentStatus);
    }

    /// <summary>
    /// The points and the game multiplier belong to the win just made, the last value to the next
    /// one. With a streak of 2 before the win, this win pays 4 and the streak of 3 after it gives
    /// x6; from 4 on the multiplier stays at 10, so a streak of 6 shows x10 twice.
    /// </summary>
    [Theory]
    [InlineData(0, "+1", "x1", "x2")]
    [InlineData(2, "+4", "x4", "x6")]
    [InlineData(6, "+10", "x10", "x10")]
    public void TheLevelClearIconShowsThePointsOfThisWinAndTheMultipliers(int streakBefore, string points, string game, string next)
    {
        var start = _env.Host.Start(() => League.GetActivityInfo());
        Settle(() => start.IsCompleted);
        Data.IsFirstStart = false;
        // Set before initGame, so the level starts with this streak and the win is scored by it.
        Data.streak = streakBefore;
        Tilevale.Flow.GameUtils.SetLevel(Tilevale.Framework.TrackEvents.LevelKind.Regular, 20);
        League.initGame();
        League.AddRankScore(1);
        // The report of the win must come back before the status is read, as the first win is what
        // takes the league from Ready to Go.
        Settle(() => !League.ReportsBusy);
        Assert.Equal(GActivityStatus.Go, League.CurrentStatus);

        var canvas = _env.Host.CreateCanvas();
        var icon = LeaderboardLayouts.BuildLeagueIcon(canvas.Node, levelClear: true);
        // Built straight into the scene: enabled again as an opened screen's copy would be.
        icon.Node.SetActive(false);
        icon.Node.SetActive(true);
        icon.initView();
        _env.Host.Step(2);
        Assert.Equal(Vector2.One, icon.Node.LocalScale);
        Assert.Equal(points, icon.scoreText!.Text);
        Assert.Equal(game, icon.multiWidget!.gameMulti!.Text);
        Assert.Equal(next, icon.multiWidget.currentMulti!.Text);

        // A daily challenge hides the level-clear icon.
        Tilevale.Flow.GameUtils.SetLevel(Tilevale.Framework.TrackEvents.LevelKind.DC, 1);
        icon.initView();
        // The icon hides by scaling to zero and its node stays active, so the scale is what tells
        // hidden from shown.
        Assert.Equal(Vector2.Zero, icon.Node.LocalScale);
    }

    /// <summary>The league's icon in the home screen's right column is the way to the leaderboard: before the first
    /// won level of the period it opens the entry window (whose Go lets the player play on), once the player races
    /// it opens the ranking screen.</summary>
    [Fact]
    public void TheHomeIconOpensTheEntryWindowBeforeTheFirstWin_AndTheRankingOnceThePlayerRaces()
    {
        var start = _env.Host.Start(() => League.GetActivityInfo());
        Settle(() => start.IsCompleted);
        Data.IsFirstStart = false;
        Assert.Equal(GActivityStatus.Ready, League.CurrentStatus);
        _save.Data.AvatarData.hasOpenUI = true;

        var column = new Tilevale.Engine.Scene.Node("RightColumn", _env.Host.CreateCanvas().Node);
        LeaderboardLayouts.FillHomeColumns([column]);
        var icon = column.GetComponentsInChildren<LeagueIconWidget>().Single();
        icon.Node.SetActive(false);
        icon.Node.SetActive(true);
        _env.Host.Step(2);
        Assert.Equal(Vector2.One, icon.Node.LocalScale);

        // Goes through the input driver at the icon's centre, so the test also covers hit testing
        // and not just the click handler. The 40 steps leave time for the screen to open.
        _env.Host.Driver.Tap(icon.Node.WorldCenter);
        _env.Host.Step(40);
        Assert.Equal(UIName.LeagueRankWindowUI, _env.Manager.GetTopUIName());
        var window = (LeagueRankWindowUI)_env.Manager.GetUIByName(UIName.LeagueRankWindowUI)!;
        _env.Host.Driver.Tap(window.goBtn!.Node.WorldCenter);
        _env.Host.Step(40);
        Assert.Null(_env.Manager.GetUIByName(UIName.LeagueRankWindowUI));

        // A won level joins the race.
        Tilevale.Flow.GameUtils.SetLevel(Tilevale.Framework.TrackEvents.LevelKind.Regular, 20);
        League.initGame();
        League.AddRankScore(1);
        Settle(() => !League.ReportsBusy);
        Assert.Equal(GActivityStatus.Go, League.CurrentStatus);

        _env.Host.Driver.Tap(icon.Node.WorldCenter);
        _env.Host.Step(40);
        Assert.Equal(UIName.LeagueRankUI, _env.Manager.GetTopUIName());
    }

    /// <summary>
    /// The tournament shares the flow of the league's result but needs its own reward table, the
    /// choice switched to it and its own Init, as the constructor prepares the league alone.
    /// </summary>
    [Fact]
    public void TheTournamentResultShowsTheRanksChest_AndItsClaimFliesEveryCoinReward()
    {
        TestGame.UseShipped("RankReward", p => new RankRewardTable(p));
        LeagueHelper.setRankActivityType(RankType.Rank);
        var board = LogicMng.Instance.RankLogic;
        board.Init();
        var data = _save.Data.RankData;
        var start = _env.Host.Start(() => board.GetActivityInfo());
        Settle(() => start.IsCompleted);
        board.GetRankList(Enumerable.Range(1, 30).Select(r => new GroupPlayerRankInfo
        {
            playerId = r == 2 ? _save.Data.PlayerData.Id : "other-" + r, score = 300 - r, rank = 1, updateTimestamp = r,
        }).ToArray());
        // Equal server ranks: the tournament ranks by the place in the reply.
        Assert.Equal(Enumerable.Range(1, 30), data.RankList.Select(r => r.PlayerRank));
        data.Rank = 2;
        // Equal to Rank, so there is no climb to animate when the page opens.
        data.LastRank = 2;
        data.Score = 298;
        data.gotReward = false;
        data.IsResult = true;
        board.isRankInited = true;
        board.activity.updateStatus(GActivityStatus.Result, -1);
        Assert.True(board.HasResult());

        var page = OpenTournament().rankPage!;
        Settle(() => page.ScrollView!.Node.ActiveSelf);
        Assert.Equal("2", page.rankText!.Text);
        Assert.True(page.rewardBox!.ActiveSelf);
        Assert.False(page.rewardCash!.ActiveSelf);
        Assert.Equal("350", page.rewardText!.Text);

        var player = _save.Data.PlayerData;
        // Both balances are taken before the claim because rank 2 pays more than one kind of
        // reward: 350 coins and 2 hints.
        int cash = player.Cash, hints = player.getItemNum(InventoryItemType.Hint);
        var claim = _env.Host.Start(page.onRewardBtnClick);
        // No box screen has to be closed here, unlike in the league's claim: the flow ends by
        // itself once the loop is stepped.
        Settle(() => claim.IsCompleted);
        Assert.Equal(cash + 350, player.Cash);
        Assert.Equal(hints + 2, player.getItemNum(InventoryItemType.Hint));
        Assert.True(data.gotReward);
        Assert.NotEqual(GActivityStatus.Result, board.CurrentStatus);
    }
}
