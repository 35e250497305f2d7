/*
 * Plays the win streak through the running game without a window: levels are started, cleared by
 * an automatic tapper or quit, and the saved record, the event logic and the level clear screen
 * are checked after each step. The constructor sets up a level 80 player and a table of small
 * boards. StartLevel, PlayToLevelClear and WinLevel build on one another, each running the host
 * until the game is ready for the next step. The game is reached through static instances, so
 * Dispose puts the loaded level tables back before it ends the game.
 */
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.DevTools;
using Tilevale.Events;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Pvp;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Xunit;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Events;

/// <summary>The streak in the real game, headless: levels won through the board, a quit, the extra slot.</summary>
public sealed class TenWinPlayTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public TenWinPlayTests()
    {
        _env.StartAndLeaveFirstLevel();
        var player = _env.Data.PlayerData;
        // A level counts towards the streak only when it is started at level 80 or above, so the
        // first win here already counts.
        player.Level = 80;
        player.UnlimitedLifeTime = DateTime.MinValue;
        player.Life = 5;
        player.LostLifeTime = _env.Save.Now;
        player.Save();
        // Levels 1 to 100 share one three-entry board, which covers level 80 and the levels
        // reached by winning from it.
        LogicMng.Instance.ChapterLogic.UseTables(
            Levels(Enumerable.Range(1, 100).Select(i => (i, "", "0^0^0^1&0^2^0^1&0^4^0^1")).ToArray()), null, OpenTiles(30));
        // The manager asks again at the next home opening or finished level; here at once.
        LogicMng.Instance.GActivityManagerLogic.InitActivityInfo();
    }

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private static GameCtrl Ctrl => GameCtrl.Instance;
    private static GameUI Game => (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
    private TenWinData Record => _env.Data.TenWinData;

    private void StartLevel()
    {
        _ = Host.Start(() => Ctrl.startPentix(true));
        // The screen being on top is not enough: taps are taken only once canClick is set, and the
        // level runs only once isGaming is.
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && Ctrl.canClick && Ctrl.isGaming, 600);
    }

    private void WinLevel()
    {
        PlayToLevelClear();
        UIHelp.Close(UIName.LevelClearUI);
        Host.StepSeconds(1);
    }

    /// <summary>
    /// Leaves the level clear screen open for the caller, whereas WinLevel closes it.
    /// </summary>
    private LevelClearUI PlayToLevelClear()
    {
        StartLevel();
        var chooser = new AutoTapper();
        // The 400 rounds only bound a level that never ends; the Win check after the loop then
        // fails, as lastResult is still None.
        for (int i = 0; i < 400 && Game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(Game.tileRegion!);
            if (tile != null && Ctrl.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
        Assert.Equal(PKGameResult.Win, Game.lastResult);
        Host.Step(2);
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.LevelClearUI) != null, 600);
        return (LevelClearUI)UIManager.Instance!.GetUIByName(UIName.LevelClearUI)!;
    }

    [Fact]
    public void TheLevelClearScreensIcon_FillsFromTheStreakBeforeTheWin_AndTheScreenWaitsForIt()
    {
        // The win must count on from this value: 3 saved before the level becomes 4, shown as 4/10
        // and a bar at 0.4.
        Record.Streak = 3;
        Record.Save();
        LogicMng.Instance.TenWinLogic.updateStatus();

        var screen = PlayToLevelClear();
        var icon = screen.Part<TenWinClearPart>()!.widget!;
        Assert.True(icon.Node.ActiveInHierarchy);
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, icon.Node.LocalScale);
        Host.RunUntil(() => icon.isAnimFinished, 1200);
        Assert.Equal("4/10", icon.fillText!.Text);
        Assert.Equal(0.4f, icon.fillBar!.progress, 3);
        // The event stage ends only after the fill: the ways on show once every panel has finished.
        Host.RunUntil(() => screen.isAnimFinished, 1200);
        Assert.Equal(4, Record.Streak);
    }

    [Fact]
    public void WonLevelsCount_AQuitLosesTheStreak_AndAtTenTheLevelStartsWithTheExtraSlot()
    {
        var logic = LogicMng.Instance.TenWinLogic;
        Assert.Equal(GActivityStatus.Ready, logic.status);
        WinLevel();
        WinLevel();
        Assert.Equal(2, Record.Streak);
        Assert.Equal(GActivityStatus.Go, logic.status);

        StartLevel();
        Assert.Equal(2, logic.gameStreak);
        // Starting a level moves the saved streak into gameStreak and leaves 0 in the record, so
        // leaving has nothing more to take away; only a win writes the streak back.
        Assert.Equal(0, Record.Streak);
        Assert.False(Game.isAddStorageUsed);
        Ctrl.Quit(true);
        Host.StepSeconds(1);
        Assert.Equal(0, Record.Streak);
        Assert.Equal(GActivityStatus.Ready, logic.status);

        // Ten is set by hand instead of won; updateStatus makes the logic take in the changed
        // record before the level starts.
        Record.Streak = 10;
        Record.Save();
        logic.updateStatus();
        StartLevel();
        Host.StepSeconds(2);
        Assert.True(logic.isMaxGameStreak());
        Assert.True(Game.isAddStorageUsed);
    }
}
