/*
 * Plays the car race through the real screens without a display: it wins five levels by tapping
 * tiles, checks the race panel after the first, and claims the stage by tapping the button in the
 * race window. The constructor prepares the player, a table of small boards and an open race
 * window, and PlayToLevelClear carries one level from its start to the level-clear screen. The
 * host advances only when stepped, so each screen change has to be waited for. The level tables
 * belong to a shared logic object, so Dispose puts the loaded ones back.
 */
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Pvp;
using Tilevale.Races;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.Tests.Shared;
using Xunit;
using static Tilevale.Tests.Board.BoardFixtures;

namespace Tilevale.Tests.Races;

/// <summary>The car race in the real game, headless: levels won through the board move the player on, the
/// level-clear screen shows the race panel, and the stage is claimed in the race window.</summary>
public sealed class CarRacePlayTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public CarRacePlayTests()
    {
        _env.StartAndLeaveFirstLevel();
        TestReachability.Install();
        var player = _env.Data.PlayerData;
        // Level 30 is above 25, where the race becomes playable, and below the level at which the
        // sun rush opens.
        player.Level = 30;
        player.UnlimitedLifeTime = DateTime.MinValue;
        player.Life = 5;
        player.LostLifeTime = _env.Save.Now;
        player.Save();
        _env.Data.AvatarData.hasOpenUI = true;
        // Every level from 1 to 100 gets the same small board, so the levels reached by five wins
        // from 30 all have a quick, winnable one.
        LogicMng.Instance.ChapterLogic.UseTables(
            Levels(Enumerable.Range(1, 100).Select(i => (i, "", "0^0^0^1&0^2^0^1&0^4^0^1")).ToArray()), null, OpenTiles(30));
        var car = _env.Data.CarRaceData;
        // The window lasts three days and its successor is already known, so neither its end nor a
        // fetch can interrupt the five levels.
        var now = DateTimeUtil.Now;
        car.startTime = now.AddHours(-1);
        car.endTime = now.AddDays(3);
        car.nStartTime = now.AddDays(4);
        car.nextTimes = 2;
        Logic.initActivityInfo(null, null);
    }

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private static GameCtrl Ctrl => GameCtrl.Instance;
    private static CarRaceLogic Logic => LogicMng.Instance.CarRaceLogic;
    private static GameUI Game => (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;

    private LevelClearUI PlayToLevelClear()
    {
        _ = Host.Start(() => Ctrl.startPentix(true));
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && Ctrl.canClick && Ctrl.isGaming, 600);
        var chooser = new AutoTapper();
        // A tap is sent only if a tile was chosen and the board accepts clicks; the six steps run
        // either way, so animations can finish. The limit of 400 rounds keeps a stuck board from
        // hanging the test.
        for (int i = 0; i < 400 && Game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(Game.tileRegion!);
            if (tile != null && Ctrl.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
        // If the rounds run out the result is still None, so this also catches a level that was
        // never finished.
        Assert.Equal(PKGameResult.Win, Game.lastResult);
        Host.Step(2);
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.LevelClearUI) != null, 600);
        return (LevelClearUI)UIManager.Instance!.GetUIByName(UIName.LevelClearUI)!;
    }

    [Fact]
    public void WonLevelsMoveThePlayerOn_TheLevelClearShowsTheRace_AndTheWindowPaysTheStage()
    {
        Assert.Equal(GActivityStatus.Ready, Logic.status);
        Assert.True(Logic.Join());
        Assert.Equal(GActivityStatus.Go, Logic.status);
        for (int won = 1; won <= 5; won++)
        {
            var clear = PlayToLevelClear();
            Assert.Equal(won, _env.Data.CarRaceData.score);
            if (won == 1)
            {
                var panel = clear.Node.GetComponentsInChildren<CarRaceRankWidget>().Single();
                Host.RunUntil(() => panel.isAnimFinished, 600);
                Assert.Equal(Microsoft.Xna.Framework.Vector2.One, panel.Node.LocalScale);
                // The rows are ordered by rank, counted from 1, so the player's row is at rank -
                // 1. One step of five reads "1/5".
                Assert.Equal("1/5", panel.itemsList[_env.Data.CarRaceData.rank - 1].scoreText!.Text);
            }
            UIHelp.Close(UIName.LevelClearUI);
            Host.StepSeconds(1);
            // The popups of the home screen (the race's result among them) are not this test's business.
            foreach (var name in new[] { UIName.CarRaceUI, UIName.CarRaceStartUI }) UIHelp.Close(name);
            Host.StepSeconds(1);
        }
        Assert.Equal(GActivityStatus.Result, Logic.status);
        Assert.Equal(1, _env.Data.CarRaceData.rank);

        int cash = _env.Data.PlayerData.Cash;
        var window = (CarRaceUI)Host.Run(Host.Start(() => Task.FromResult(UIHelp.Open(UIName.CarRaceUI)!)));
        Host.StepSeconds(1);
        // The player finished first, so the claim button is in the first row. Tapping its position
        // tests the button's wiring as well as the payment.
        Host.Driver.Tap(window.itemsList[0].claimBtn!.Node.WorldCenter);
        Host.StepSeconds(1);
        Assert.Equal(cash + 150, _env.Data.PlayerData.Cash);
        Assert.Equal(2, _env.Data.CarRaceData.currentStage);
        Assert.Equal(GActivityStatus.Ready, Logic.status);
    }
}
