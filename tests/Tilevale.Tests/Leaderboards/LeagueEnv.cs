using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Leaderboards;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Network;

namespace Tilevale.Tests.Leaderboards;

/// <summary>
/// Both leaderboards set up against the class's local game server: a fresh data folder, the shipped league and
/// tournament tables, a player at level 20 with an id of its own (its own groups on the shared server), and one
/// headless loop whose wall clock is the server's clock. <see cref="MoveClocks"/> moves both together.
/// </summary>
public sealed class LeagueEnv : IDisposable
{
    private readonly TestGame _game;
    public SaveDataFixture Save => _game.Save;
    public readonly LocalServerFixture Fx;
    public HeadlessHost Host => _game.Host;

    /// <param name="dir">The data folder to run on (a fresh one when null); a second run on it is a new start.</param>
    public LeagueEnv(LocalServerFixture fx, int level = 20, string? dir = null)
    {
        Fx = fx;
        _game = TestGame.Start(t => t.In(dir).Server(fx).Headless().DebugClock().Online());
        Save.Now = DateTimeUtil.Now;
        UseShipped("LeagueRank", p => new LeagueRankTable(p));
        UseShipped("LeagueReward", p => new LeagueRewardTable(p));
        UseShipped("RankReward", p => new RankRewardTable(p));
        UseShipped("NickName", p => new NickNameTable(p));
        Player.Level = level;
        Player.Save();
        League.Init();
        Tournament.Init();
    }

    public static void UseShipped<T>(string name, Func<string, T> create) where T : TableBase => TestGame.UseShipped(name, create);

    public bool Online { set => _game.Online = value; }

    public PlayerData Player => DataMng.Instance.PlayerData;
    public LeagueRankLogic League => LogicMng.Instance.LeagueRankLogic;
    public RankLogic Tournament => LogicMng.Instance.RankLogic;
    public LeagueRankData LeagueData => DataMng.Instance.LeagueRankData;
    public RankData TournamentData => DataMng.Instance.RankData;

    /// <summary>Runs a flow on the loop until it ends and returns its result.</summary>
    public T Run<T>(Func<Task<T>> flow)
    {
        var task = Host.Start(flow);
        Settle(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> flow)
    {
        var task = Host.Start(flow);
        Settle(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps until every report and fetch started without waiting has come back.</summary>
    public void Settle(Func<bool> done) => Host.RunUntil(() =>
    {
        Thread.Sleep(1);
        return done();
    }, 60 * 60 * 5);

    /// <summary>Moves the game's and the server's clocks by the same amount (the countdown timers do not fire).</summary>
    public void MoveClocks(TimeSpan by)
    {
        Fx.Now += (long)by.TotalMilliseconds;
        Host.Clock.UtcNow = Host.Clock.UtcNow + by;
        Save.Now = DateTimeUtil.Now;
    }

    /// <summary>Fetches the periods of both boards and opens the league's entry window once (first start over).</summary>
    public void StartLeague()
    {
        Run(async () =>
        {
            await League.GetActivityInfo();
            await Tournament.GetActivityInfo();
        });
        LeagueData.IsFirstStart = false;
        LeagueData.PopStartTime = LeagueData.BeginTime;
        LeagueData.Save();
    }

    /// <summary>A won regular level as the level session reports it: the level start, then the win.</summary>
    public void Win(bool settle = true)
    {
        // A level takes its time: both clocks move on by half a minute of play.
        MoveClocks(TimeSpan.FromSeconds(30));
        Tilevale.Flow.GameUtils.SetLevel(LevelKind.Regular, Player.Level);
        League.initGame();
        League.AddRankScore(1);
        Tournament.AddRankScore(1);
        if (settle) Settle(() => !League.ReportsBusy && !Tournament.ReportsBusy);
    }

    public void Dispose() => _game.Dispose();
}
