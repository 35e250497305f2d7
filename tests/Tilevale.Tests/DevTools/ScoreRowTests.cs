#if DEBUG
// The developer tools are compiled into debug builds only; ReleaseBuildTests checks a release carries none.
using Tilevale.App;
using Tilevale.Data;
using Tilevale.DevTools;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.DevTools;

/// <summary>The cheat rows that send scores, against the class's local server.</summary>
[Trait("Build", "Debug")]
public sealed class ScoreRowTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly LocalServerFixture _fx;
    private readonly TestGame _game;

    public ScoreRowTests(LocalServerFixture fx)
    {
        _fx = fx;
        _game = TestGame.Start(t => t.Tables().Headless().Server(fx).Online().DebugClock().Level(40));
        _fx.Reset();
        // The exercises send only to a local server: this one.
        GameServerEnvironment.InProcessUrl = fx.Server.BaseUrl;
    }

    public void Dispose() => _game.Dispose();

    private void Settle(Task task) => _game.Host.RunUntil(() =>
    {
        Thread.Sleep(1);
        return task.IsCompleted;
    }, 60 * 60);

    /// <summary>The cheat window's made-up players go to the tournament even while the league is the active kind.</summary>
    [Fact]
    public void TheCheatWindowsMadeUpPlayers_AlwaysSendTournamentScores()
    {
        LeagueHelper.setRankActivityType(RankType.League);
        var gm = _game.Host.Scene.CreateRoot(GMTools.ObjectName).AddComponent<GMTools>();
        Settle(gm.AddAndOtherUpdateScore(2));
        Assert.Equal(2, _fx.Server.Requests.ForRoute("Activity/updateScore").Count);
        Assert.DoesNotContain(_fx.Server.Requests.All(), r => r.Route.Contains("League", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The versus row's score is applied to the running match event, not only logged.</summary>
    [Fact]
    public void TheVersusScoreRow_AddsItsScoreToTheRunningEvent()
    {
        var pk = LogicMng.Instance.PKActivityLogic;
        pk.Init();
        pk.activity.updateStatus(GActivityStatus.Go, 3600);
        var data = DataMng.Instance.PKActivityData;
        int before = data.Score;
        var options = DebugOptions.Register();
        options.PKActivityScore = 7;
        options.C2SUpdatePKScore();
        Assert.Equal(before + 7, data.Score);
    }
}
#endif
