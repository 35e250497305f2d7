/*
 * Wins whole levels on the board in a headless game and checks that the wins reach the season
 * pass. The constructor gets past the first level, raises the player, swaps in small test levels
 * and only then starts the activities. WinLevel plays one level with automatic taps and returns
 * its clear screen, whose pass icon the test follows.
 */
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Pvp;
using Tilevale.Shop;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Xunit;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pass;

/// <summary>The season pass in the real game, headless: levels won through the board climb it.</summary>
public sealed class PassPlayTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public PassPlayTests()
    {
        _env.StartAndLeaveFirstLevel();
        var player = _env.Data.PlayerData;
        // The level must be raised before InitActivityInfo runs below, because the pass opens no
        // period for a low level.
        player.Level = 40;
        player.UnlimitedLifeTime = DateTime.MinValue;
        player.Life = 5;
        player.LostLifeTime = _env.Save.Now;
        player.Save();
        LogicMng.Instance.ChapterLogic.UseTables(
            Levels(Enumerable.Range(1, 100).Select(i => (i, "", "0^0^0^1&0^2^0^1&0^4^0^1")).ToArray()), null, OpenTiles(30));
        LogicMng.Instance.GActivityManagerLogic.InitActivityInfo();
    }

    public void Dispose()
    {
        // The test levels were put into the shared ChapterLogic, so the loaded tables are restored
        // before the game is torn down.
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private static GameCtrl Ctrl => GameCtrl.Instance;
    private static GameUI Game => (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
    private PassData Pass => _env.Data.PassData;

    private LevelClearUI WinLevel()
    {
        _ = Host.Start(() => Ctrl.startPentix(true));
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && Ctrl.canClick && Ctrl.isGaming, 600);
        var chooser = new AutoTapper();
        // At most 400 rounds of six frames, so a level that cannot be finished ends in the failed
        // Win check instead of hanging. A round without a free tile or with clicks blocked just
        // waits.
        for (int i = 0; i < 400 && Game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(Game.tileRegion!);
            if (tile != null && Ctrl.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
        Assert.Equal(PKGameResult.Win, Game.lastResult);
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.LevelClearUI) != null, 600);
        return (LevelClearUI)UIManager.Instance!.GetUIByName(UIName.LevelClearUI)!;
    }

    [Fact]
    public void WonLevels_ClimbThePass_AndTheLevelClearIconFillsWithTheirKeys()
    {
        var logic = LogicMng.Instance.GoldenPassLogic;
        Assert.Equal(GActivityStatus.Go, logic.activity.status);
        Pass.PopStart = true; // the start window was seen
        // One key short of step 1: the first win reaches it with a score of 0, and the second
        // leaves a score of 1.
        Pass.Score = logic.Steps.getStepScore(1) - 1;
        Pass.Save();

        var clear = WinLevel();
        Assert.Equal((1, 0), (Pass.Step, Pass.Score));
        var icon = clear.Part<Tilevale.Shop.PassClearPart>()!.widget!;
        Host.RunUntil(() => clear.isAnimFinished, 900);
        Assert.True(icon.isAnimFinished);
        Assert.Equal(1, logic.cStep);
        Assert.True(icon.openTextNode!.ActiveSelf);
        UIHelp.Close(UIName.LevelClearUI);
        Host.StepSeconds(1);

        WinLevel();
        Assert.Equal((1, 1), (Pass.Step, Pass.Score));
    }
}
