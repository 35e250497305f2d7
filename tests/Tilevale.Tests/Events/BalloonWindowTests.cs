/*
 * Runs the balloon window, the home icon and the screens around them in a headless game. The
 * constructor gets past the first level and sets up period 8 with rewards at heights 3 and 8;
 * tests then open the window, step frames until it reaches a state, and compare the screen with
 * BalloonData. Levels are not played: Win and the shorter initGame and SetQuitGame pair drive the
 * logic directly. The window replays what changed since it was last shown, so tests usually open
 * and close it once before making the change they look at.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Testing;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Events;

/// <summary>The balloon window and icon in the real game, headless: joining on opening, the replayed climb, a lost
/// balloon and the fall, and a reached reward handed to the chest screen and paid once.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class BalloonWindowTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public BalloonWindowTests()
    {
        // Has to come first: the logic and save data used below belong to the running game. Level
        // 60 is above the 39 that joining needs.
        _env.StartAndLeaveFirstLevel();
        _env.Data.PlayerData.Level = 60;
        _env.Data.PlayerData.Save();
        // The album's unlock popup is not what these tests look at.
        _env.Data.CardData.hasPop = true;
        // Set before initActivityInfo so the period starts with these two rows. They are the
        // branches at 3 and 8 and the 50 cash the tests expect.
        Logic.rowSource = () => [TestGame.BalloonRow(1, 3, "Cash", "50", "box2"), TestGame.BalloonRow(2, 8, "Cash", "90", "box4")];
        var now = DateTimeUtil.Now;
        Logic.initActivityInfo(TestGame.Window(8, now.AddHours(-1), now.AddDays(2)), TestGame.Window(9, now.AddDays(3), now.AddDays(4)));
        // No other popup in the way.
        LogicMng.Instance.GoldenLogic.data.popStart = false;
    }

    public void Dispose() => _env.Dispose();

    private HeadlessHost Host => _env.Host!;
    private static BalloonLogic Logic => LogicMng.Instance.BalloonLogic;
    private BalloonData Data => _env.Data.BalloonData;
    /// <summary>
    /// Gives null when no screen of that name is open, which is how the tests wait for a window to
    /// close.
    /// </summary>
    private static T? Screen<T>(string name) where T : BaseUI => UIManager.Instance!.GetUIByName(name) as T;

    private BalloonUI Open()
    {
        // Opened with the loop's context current: what the screen starts resumes inside the frames.
        var ui = (BalloonUI)Host.Start(() => Task.FromResult(UIHelp.Open(UIName.BalloonUI)!)).Result;
        Host.Step(2);
        return ui;
    }

    /// <summary>
    /// A whole won level: initGame stakes a balloon, UpdatePassTime counts the win,
    /// UpdateGameScoreAdd climbs and returns the stake, and SetQuitGame leaves. Leaving out the two
    /// middle calls makes a loss, as the tests below do.
    /// </summary>
    private void Win()
    {
        Logic.initGame();
        Logic.UpdatePassTime();
        Logic.UpdateGameScoreAdd();
        Logic.SetQuitGame();
    }

    [Fact]
    public void OpeningInReadyJoins_ShowsTheTree_AndTheFirstArrivalHoldsTheCloseButton()
    {
        Assert.Equal(GActivityStatus.Ready, Logic.activity.status);
        var ui = Open();
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        Assert.Equal(50, ui.levelNodeDict.Count);
        Assert.False(ui.levelNodeDict[50].Node.ActiveSelf);
        // Sorted first, because a dictionary does not promise the order of its keys.
        Assert.Equal([3, 8], ui.branchDict.Keys.Order());
        Assert.False(ui.canClickCloseOrBox);
        // The click comes while the arrival still plays and must be ignored, so the window is
        // still there two frames later.
        ui.OnCloseClicked();
        Host.Step(2);
        Assert.NotNull(Screen<BalloonUI>(UIName.BalloonUI));
        Host.RunUntil(() => ui.canClickCloseOrBox, 400);
        Assert.False(ui.balloonNode!.isInitHide);
    }

    [Fact]
    public void TheClimbSinceTheLastShowingLightsTheNodes_AndALossClosesTheWindowByItself()
    {
        TestGame.Remote("IsBalloonThreeLives", true);
        var ui = Open();
        Host.RunUntil(() => ui.canClickCloseOrBox, 400);
        int closed = 0;
        ui.closeAction = () => closed++;
        ui.OnCloseClicked();
        Host.Step(30);
        Win();
        Win();
        // Started and left without a win: the balloon stays lost, 3 to 2, while the score stays at
        // 2.
        Logic.initGame();
        Logic.SetQuitGame();
        Assert.True(Logic.IsNeedToShowBreak());
        ui = Open();
        ui.closeAction = () => closed++;
        Host.RunUntil(() => Screen<BalloonUI>(UIName.BalloonUI) == null, 600);
        // One close comes from the click and one from the window itself, since nothing clicks the
        // second time.
        Assert.Equal(2, closed);
        Assert.True(ui.levelNodeDict[2].IsFinished);
        Assert.False(ui.levelNodeDict[3].IsFinished);
        Assert.Equal((2, 2, 2), (Data.lastShowLevel, Data.lastShowHp, Data.currentHp));
        Assert.False(ui.balloonNode!.ball3!.ActiveSelf);
        TestGame.Remote("IsBalloonThreeLives", false);
    }

    [Fact]
    public void GivingUpWithABalloonAtStake_ListsIt_ThenShowsTheBurstBeforeTheRetryScreen()
    {
        TestGame.Remote("IsBalloonThreeLives", true);
        var ui = Open();
        Host.RunUntil(() => ui.canClickCloseOrBox, 400);
        ui.OnCloseClicked();
        Host.Step(30);
        Win();
        // The level being given up: its balloon is already staked.
        Logic.initGame();
        Logic.SetQuitGame();
        Assert.Equal((1, 2), (Data.score, Data.currentHp));
        Assert.True(Logic.IsNeedToShowBreak());

        var fail = (LevelFailUI)UIHelp.Open(UIName.LevelFailUI)!;
        Host.Step(2);
        var items = fail.Node.GetComponentsInChildren<LastChanceItemWidget>().Single();
        items.init();
        // tList and nodeList run side by side: the entry at k is on show when the node at k is
        // active.
        var shown = items.tList.Where((t, k) => items.nodeList[k].ActiveSelf).ToList();
        Assert.Equal([LastChanceEnsureType.Balloon3], shown);

        fail.ensureAnimToEnd();
        Host.Step(2);
        // The balloon window must come first and alone; a retry screen open already would hide the
        // order being checked.
        Assert.NotNull(Screen<BalloonUI>(UIName.BalloonUI));
        Assert.Null(Screen<LevelRetryUI>(UIName.LevelRetryUI));
        // The burst plays and the balloon screen closes by itself; only then does the retry screen open.
        Host.RunUntil(() => Screen<BalloonUI>(UIName.BalloonUI) == null, 600);
        Host.RunUntil(() => Screen<LevelRetryUI>(UIName.LevelRetryUI) != null, 120);
        Assert.False(Logic.IsNeedToShowBreak());
        TestGame.Remote("IsBalloonThreeLives", false);
    }

    [Fact]
    public void TheLastBalloonLost_TheAvatarFalls_AndTheClimbRestartsWithAFullSet()
    {
        var ui = Open();
        Host.RunUntil(() => ui.canClickCloseOrBox, 400);
        ui.OnCloseClicked();
        Host.Step(30);
        // The switch is off, so there is one balloon. The win puts the score at 1, and the lost
        // level leaves 0 balloons, which makes the window play the fall and reset the climb.
        Win();
        Logic.initGame();
        Logic.SetQuitGame();
        Assert.Equal((1, 0), (Data.score, Data.currentHp));
        Open();
        Host.RunUntil(() => Screen<BalloonUI>(UIName.BalloonUI) == null, 600);
        Assert.Equal((0, 1, 1), (Data.score, Data.currentHp, Data.lastShowHp));
    }

    [Fact]
    public void AReachedRewardGoesToTheChestScreen_IsPaidOnce_AndTheWindowComesBackOnlyWhenDue()
    {
        var ui = Open();
        Host.RunUntil(() => ui.canClickCloseOrBox, 400);
        ui.OnCloseClicked();
        Host.Step(30);
        for (int i = 0; i < 3; i++) Win();
        Assert.Equal(GActivityStatus.Result, Logic.activity.status);
        int cash = _env.Data.PlayerData.Cash;
        Open();
        // Waits for both halves of the handover, the chest screen open and the balloon window
        // gone, before looking at the cash.
        Host.RunUntil(() => Screen<BoxRewardUI>(UIName.BoxRewardUI) != null && Screen<BalloonUI>(UIName.BalloonUI) == null, 600);
        Assert.Equal(cash + 50, _env.Data.PlayerData.Cash);
        Assert.Equal(GActivityStatus.Go, Logic.activity.status);
        // The claim is guarded in the logic: a second one pays nothing.
        Assert.Equal(0, Logic.AddMyRankRewardData());
        Assert.Equal(cash + 50, _env.Data.PlayerData.Cash);
        // ui was taken at the first opening, yet it must show the branch at 3 as cleared after the
        // later showing.
        Assert.True(ui.branchDict[3].boxClearObject!.ActiveSelf);
    }

    [Fact]
    public void TheHomeIconShowsAJoinablePeriod_WithTheBalloonsAJoinWouldGive_AndNoNode()
    {
        // Below level 39 a Ready period can be seen but not joined (no popup joins it on the way).
        _env.Data.PlayerData.Level = 30;
        Host.Start(() => Task.FromResult(UIHelp.Open(UIName.MainUI)));
        Host.Step(5);
        // The search includes inactive nodes, and isInMain picks the icon of the home screen.
        var icon = Screen<MainUI>(UIName.MainUI)!.Node.GetComponentsInChildren<BalloonIconWidget>(true).First(w => w.isInMain);
        icon.initView();
        Assert.Equal(GActivityStatus.Ready, Logic.activity.status);
        Assert.True(icon.Node.LocalScale.X > 0);
        Assert.False(icon.rankNode!.ActiveSelf);
        // Nobody has joined, so the number of balloons shown comes from the three-lives switch,
        // which is off.
        Assert.True(icon.node1Hp!.ActiveSelf);
        Assert.False(icon.node3Hp!.ActiveSelf);
    }
}
