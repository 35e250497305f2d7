using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Leaderboards;
using Tilevale.Tests.Network;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's leaderboards: the league and the tournament on the shipped tables, started against
/// the class's local server (<see cref="Builder.Server"/>), a player at level 20 unless given. The saved records'
/// clock stands at the game's now; <see cref="MoveClocks"/> moves the game's and the server's together.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithLeaderboards;

        /// <summary>Both leaderboards, started on the shipped tables against the class's server, the player at level
        /// 20 unless <see cref="Level"/> says otherwise.</summary>
        public Builder Leaderboards()
        {
            WithLeaderboards = true;
            return this;
        }
    }

    private LocalServerFixture? _server;

    /// <summary>The class's local server the game talks to.</summary>
    public LocalServerFixture Fx => _server ?? throw new InvalidOperationException("the test game has no server: ask for Server()");

    partial void SetUpLeague(Builder b)
    {
        _server = b.ServerFixture;
        if (!b.WithLeaderboards) return;
        Save.Now = DateTimeUtil.Now;
        UseShipped("LeagueRank", p => new LeagueRankTable(p));
        UseShipped("LeagueReward", p => new LeagueRewardTable(p));
        UseShipped("RankReward", p => new RankRewardTable(p));
        UseShipped("NickName", p => new NickNameTable(p));
        Player.Level = b.PlayerLevel ?? 20;
        Player.Save();
        League.Init();
        Tournament.Init();
    }

    public LeagueRankLogic League => LogicMng.Instance.LeagueRankLogic;
    public RankLogic Tournament => LogicMng.Instance.RankLogic;
    public LeagueRankData LeagueData => DataMng.Instance.LeagueRankData;
    public RankData TournamentData => DataMng.Instance.RankData;

    /// <summary>Runs a flow on the loop until it ends and returns its result; each frame waits a moment, for the
    /// server's replies come on other threads.</summary>
    public T RunOnServer<T>(Func<Task<T>> flow)
    {
        var task = Host.Start(flow);
        Settle(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void RunOnServer(Func<Task> flow)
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
        RunOnServer(async () =>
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
}
