#if DEBUG
// The developer tools are compiled into debug builds only; ReleaseBuildTests checks a release carries none.
using Tilevale.App;
using Tilevale.Board;
using Tilevale.DevTools;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.DevTools;

/// <summary>Debug-panel rows that act on a running feature: the season pass's score row and the pass-level row in a versus match.</summary>
[Trait("Build", "Debug")]
public sealed class CheatRowEffectTests
{
    /// <summary>The row adds one level's pass score at its own multiplier, never keys the running level collected.</summary>
    [Fact]
    public void ThePassScoreRow_AddsOnlyItsOwnScore_AndPutsTheMultiplierBack()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Pass());
        env.StartPass();
        var options = DebugOptions.Register();
        options.GoldenPassScoreMulti = 10;
        GameCtrl.Instance.activityScoreMulti = 2;
        env.Pass.gameGetScore(3); // keys the running level has collected so far

        options.AddGoldenPassScore();

        var added = env.Tracks.OfType<ActivityStartTrackEvent>().Last(e => e.ActName == "GOLDENPASS");
        Assert.Equal(10, added.ActFinish);
        Assert.Equal(2, GameCtrl.Instance.activityScoreMulti);
    }

    /// <summary>In a versus match the pass-level row (key P) wins the match for the player.</summary>
    [Fact]
    public void ThePassLevelRow_WinsARunningVersusMatch()
    {
        using var pk = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
        using var ui = new UITestEnv(registerStock: true, ownState: false);
        PKScreens.Register(ui.Registry);
        ui.Host.Step();
        var now = DateTimeUtil.Now;
        pk.Pk.BeginTime = now.AddHours(-1);
        pk.Pk.EndTime = now.AddDays(3);
        pk.Pk.NextBeginTime = now.AddDays(4);
        pk.Pk.NextEndTime = now.AddDays(7);
        TestGame.PkLogic.InitActivity();
        TestGame.PkLogic.initStatus();
        pk.Player.Cash = 1000;
        pk.Data.AvatarData.hasOpenUI = true;
        var record = OfflinePKRecordReader.ReadRecord("0004", GameRecordResult.Win);
        ui.Host.Loop.MakeCurrent();
        Assert.True(PKGameCtrl.Instance.StartPKGame(new PKGameInfo { LevelID = 4, operateQueue = record, expPlayerPlayTime = 60, expRobotPlayTime = 80 },
            default, default, PKGameEnterType.Simple));
        ui.Host.RunUntil(() => PKGameCtrl.Instance.state == PKGameCtrl.GameState.Go, 60 * 12);

        DebugOptions.Register().PassGame();

        Assert.Equal(PKGameResult.Win, PKGameCtrl.Instance.selfGameResult);
        Assert.Equal(1, pk.Pk.WinCount);
        ui.Host.RunUntil(() => UIManager.Instance?.GetTopUIName() == UIName.PKGameResultUI, 300);
    }
}
#endif
