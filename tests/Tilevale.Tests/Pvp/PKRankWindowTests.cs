/*
 * Opens the ranking window on a headless host and checks both what it shows and what it writes
 * back to the saved PK data. The constructor sets up the common start: a running period the player
 * has joined, and a ranking fetch that answers with a null result. A test then fills the saved
 * list through Group, opens the window through Open and lets Settle run the host until a condition
 * holds. Scores, ranks and their Last values have to be in place before Open, because the window
 * plays its presentation from the old values to the new ones.
 */
using Tilevale.App;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.Pvp;
using Tilevale.Server;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.Pvp;

/// <summary>The ranking window of a running period, headless, its ranking fetched from the local server (which
/// answers the fetch with no list, so the saved list is what the window shows): the after-match presentation, the
/// flying lights and the lose state, and a ranking that does not come back.</summary>
public sealed class PKRankWindowTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private const string Ranking = "PKActivity/getPKActivityGroupRankInfo";
    private readonly TestGame _pk;
    private readonly UITestEnv _ui;

    public PKRankWindowTests(LocalServerFixture fx)
    {
        _pk = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
        _ui = new UITestEnv(registerStock: true, ownState: false);
        PKScreens.Register(_ui.Registry);
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<Tilevale.Data.Tables.PopupOrderElement>() };
        fx.Connect();
        // Set before a window opens, so its fetch brings no list: the window shows what Group
        // saved, or the error view when nothing was saved.
        fx.Server.Faults.Set(Ranking, FaultKind.NullResult);
        _ui.Host.Step();
        _pk.Data.AvatarData.hasOpenUI = true;
        // One reading of the game's clock serves for every bound, so the period began an hour ago
        // and has three days left; the assertion at the end stops a test early if that does not
        // count as running.
        var now = DateTimeUtil.Now;
        Pk.BeginTime = Pk.RaceBeginTime = now.AddHours(-1);
        Pk.EndTime = Pk.RaceEndTime = now.AddDays(3);
        Pk.NextBeginTime = now.AddDays(4);
        Pk.NextEndTime = now.AddDays(7);
        Pk.HasJoinedRank = true;
        Pk.gotReward = false;
        Pk.WinningStreakLevel = 3;
        TestGame.PkLogic.InitActivity();
        TestGame.PkLogic.initStatus();
        Assert.True(TestGame.PkLogic.isGo());
    }

    public void Dispose()
    {
        // Torn down in the reverse of the order they were built in, the windows before the game
        // they read from.
        _ui.Dispose();
        _pk.Dispose();
    }

    private PKActivityData Pk => _pk.Pk;

    /// <summary>A group of <paramref name="rows"/> with the player at <paramref name="rank"/> with <paramref name="score"/>.</summary>
    private void Group(int rows, int rank, int score)
    {
        // The others' scores fall by ten a place, from 390 for the first. The own row takes the
        // score it is given, so the list need not be in score order: 60 at rank 5 stands between
        // 360 and 340. LastScore and LastRank are left to the caller.
        for (int i = 1; i <= rows; i++)
            Pk.RankList.Add(new RankItemData
            {
                RankInfo = new GroupPlayerRankInfo { playerId = i == rank ? _pk.Player.Id : "robot" + i, rank = i, score = i == rank ? score : 400 - 10 * i },
                isSelf = i == rank, PlayerRank = i, PlayerName = "P" + i,
            });
        Pk.Score = score;
        Pk.Rank = rank;
        Pk.Save();
    }

    private PKRankUI Open(PKRankUIOpenParams? p = null)
    {
        _ui.Host.Loop.MakeCurrent();
        var ui = (PKRankUI)(p == null ? UIHelp.Open(UIName.PKRankUI)! : UIHelp.Open(p)!);
        _ui.Host.Step(2);
        return ui;
    }

    /// <summary>
    /// The millisecond of real sleep at each check gives the local server time to answer, which
    /// stepping the host does not wait for. The limit keeps a condition that never comes true from
    /// running on forever.
    /// </summary>
    private void Settle(Func<bool> done) => _ui.Host.RunUntil(() => { Thread.Sleep(1); return done(); }, 60 * 60);

    [Fact]
    public void No_ranking_while_the_period_runs_shows_the_error_view_and_keeps_the_period()
    {
        // Last and current values are equal and Group is not called, so there is neither a change
        // to play nor a saved list to fall back on.
        Pk.Score = Pk.LastScore = 7;
        Pk.Rank = Pk.LastRank = 4;
        Pk.Save();
        var window = Open();
        Settle(() => window.blockCount <= 0);
        // A failed fetch must cost the player nothing: still joined, score and streak as before,
        // and the reward not marked as taken.
        Assert.Equal((true, 7, 3, false), (Pk.HasJoinedRank, Pk.Score, Pk.WinningStreakLevel, Pk.gotReward));
        Assert.True(TestGame.PkLogic.isGo());
        Assert.False(window.ScrollRect!.Node.ActiveSelf);
        Assert.False(window.waitingNode!.ActiveSelf);
        Assert.True(window.closeBtn!.Node.ActiveSelf);
        Assert.False(window.IsClosing);
        // The close button works: the window closes on its press.
        _ui.Host.StepSeconds(1);
        window.closeBtn.Click();
        // The pattern holds in both cases that count as closed: the manager no longer has the
        // window, or still has it while it is closing.
        Settle(() => _ui.Manager.GetUIByName(UIName.PKRankUI) is not { IsClosing: false });
    }

    [Fact]
    public void A_climb_plays_the_lights_then_scrolls_and_moves_the_row_to_its_new_place()
    {
        Group(30, 5, 60);
        // Group has already saved the new state, rank 5 with 60 points; these older values give
        // the climb its start, 15 places lower and three points fewer.
        Pk.LastScore = 57;
        Pk.LastRank = 20;
        Pk.Save();
        var window = Open(new PKRankUIOpenParams { oldScore = 57, newScore = 60, oldStreakLevel = 3, newStreakLevel = 3 });
        Settle(() => window.isRankUpAnim);
        // The list as it was: the floating copy over the old place with the old score, the list masked.
        Assert.True(window.mask!.Node.ActiveSelf);
        Assert.True(window.MyRankItem!.Node.ActiveSelf);
        Assert.Equal("57", window.MyRankItem.scoreText!.Text);
        Assert.Equal("20", window.MyRankItem.rankText!.Text);
        // Three lights fly from the ladder into the copy, each one point.
        Settle(() => window.MyRankItem.itemBg!.Node.Children.Count(c => c.Name.StartsWith("FlyLight")) > 0);
        Assert.Equal(3, window.MyRankItem.itemBg!.Node.Children.Count(c => c.Name.StartsWith("FlyLight")));
        Settle(() => window.MyRankItem.scoreText.Text == "60");
        Assert.DoesNotContain(window.MyRankItem.itemBg.Node.Children, c => c.Name.StartsWith("FlyLight"));
        // Then the list scrolls to the new place and the copy counts down to it.
        float before = window.ScrollView!.ContentOffset;
        // A better rank lies nearer the top of the list, so the offset has to fall on the way from
        // 20 to 5.
        Settle(() => window.ScrollView.ContentOffset < before);
        Settle(() => !window.isRankUpAnim);
        // The Last values have caught up with the current ones, so this climb is no longer a
        // difference left to present.
        Assert.Equal((5, 60), (Pk.LastRank, Pk.LastScore));
        Assert.False(window.mask.Node.ActiveSelf);
        Assert.False(window.MyRankItem.Node.ActiveSelf);
        var own = Assert.Single(window.rows, r => r.Data?.isSelf == true);
        Assert.True(own.childRoot!.ActiveSelf);
        Assert.Equal(5, own.Data!.PlayerRank);
        // Rows that made way for the moving copy must be back at no offset, or the list would stay
        // out of line.
        Assert.All(window.rows, r => Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, r.childRoot!.LocalPosition));
        Assert.True(window.blockCount <= 0);
    }

    [Fact]
    public void A_loss_plays_the_lose_state_and_shows_the_new_score_half_a_second_in()
    {
        Group(5, 3, 9);
        // The rank stays at 3 and just the score drops, so the lose state has to play without any
        // climb.
        Pk.LastScore = 10;
        Pk.LastRank = 3;
        Pk.Save();
        var window = Open(new PKRankUIOpenParams { oldScore = 10, newScore = 9, oldStreakLevel = 3, newStreakLevel = 1 });
        var lose = window.MyRankItem!.loseAnimator!;
        Settle(() => lose.Node.ActiveSelf);
        Assert.Equal("10", window.MyRankItem.scoreText!.Text);
        // Sampled 0.05 s after the half second, when the text has changed but the lose state is
        // still playing.
        _ui.Host.StepSeconds(0.55);
        Assert.Equal("9", window.MyRankItem.scoreText.Text);
        Assert.True(lose.Node.ActiveSelf);
        Settle(() => !lose.Node.ActiveSelf);
        Settle(() => !window.isRankUpAnim);
        Assert.Equal((3, 9), (Pk.LastRank, Pk.LastScore));
    }

    [Fact]
    public void Lights_land_one_after_another_each_adding_a_point()
    {
        Group(5, 3, 9);
        Pk.LastScore = 9;
        Pk.Save();
        var window = Open();
        Settle(() => window.blockCount <= 0);
        var row = window.MyRankItem!;
        // CollectLights is called directly here, so the row that the window keeps hidden has to be
        // shown by hand.
        row.Node.SetActive(true);
        var source = window.streakLevBar!.GetLightItem(2)!;
        var run = _ui.Host.Start(() => row.CollectLights(source, 3, 10));
        var shown = new List<string>();
        // Each light takes 0.7 s (0.2 s to grow and scatter, 0.5 s along its curve), 0.1 s after the one before.
        foreach (var at in new[] { 0.65, 0.1, 0.1, 0.1 })
        {
            _ui.Host.StepSeconds(at);
            shown.Add(row.scoreText!.Text);
        }
        Assert.Equal(new[] { "10", "11", "12", "13" }, shown);
        // The last light landed at 0.9 s, yet the run goes on a little longer and is over by 1.2
        // s.
        Assert.False(run.IsCompleted);
        _ui.Host.StepSeconds(0.25);
        Assert.True(run.IsCompleted);
    }

    [Fact]
    public void The_mask_covers_the_lists_viewport()
    {
        var window = Open();
        Settle(() => window.blockCount <= 0);
        window.mask!.Show(true);
        Assert.Equal((window.ScrollRect!.Node.AnchorMin, window.ScrollRect.Node.AnchorMax), (window.mask.Node.AnchorMin, window.mask.Node.AnchorMax));
        Assert.Equal(window.ScrollRect.Node.Size, window.mask.Node.Size);
        // As a raycast target the image takes the pointer input over the list, which is why it
        // must cover the whole viewport.
        Assert.True(window.mask.Node.GetComponent<Tilevale.Engine.UI.Widgets.Image>()!.RaycastTarget);
    }
}
