/*
 * Runs the same checks on three events' rankings through one abstract Board, so a test never names
 * the logic or saved record behind it. Open builds the board for a name, Start makes the event
 * ready, Win scores and reports, and Settle runs the game until no report is pending; only then
 * are scores, rows and sent requests steady enough to compare exactly. The league and tournament
 * boards drive everything through TestGame, while the head-to-head board owns a headless host and
 * moves its clocks itself. The server fixture is shared by the whole class, so its time is set
 * again for each test. The second test class checks the record view those rankings rely on,
 * without a server.
 */
using System.Text.Json.Nodes;
using Tilevale.Data;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.Live.Ranking;
using Tilevale.Pvp;
using Tilevale.Server;
using Tilevale.Tests.Data;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Pvp;
using Xunit;

namespace Tilevale.Tests.Leaderboards;

/// <summary>
/// The group-ranking core as each event uses it, against the local game server: the score-report queue (one report
/// in flight, the rest merged behind it), a failed report (logged, its total carried by the next one), late replies
/// (the score and the rows never go down), and the own row with its pin and climb.
/// </summary>
public sealed class GroupRankingTests : IClassFixture<LocalServerFixture>
{
    private readonly LocalServerFixture _fx;

    public GroupRankingTests(LocalServerFixture fx)
    {
        _fx = fx;
        // Unix milliseconds: three hours past a UTC midnight. The head-to-head board moves this
        // clock forward with each win, and the fixture outlives a single test, so each test case
        // starts by putting it back.
        _fx.Now = 1704067200000 + 3 * 3600 * 1000;
    }

    public static TheoryData<string> Events => new() { "league", "tournament", "pk" };

    /// <summary>One event's ranking as the tests drive it.</summary>
    private abstract class Board : IDisposable
    {
        protected Board(LocalServerFixture fx, string route)
        {
            Fx = fx;
            Route = route;
        }

        public LocalServerFixture Fx { get; }

        /// <summary>The event's score-report route.</summary>
        public string Route { get; }

        /// <summary>Periods fetched and the entry open: the next counted win reports (and joins).</summary>
        public abstract void Start();

        /// <summary>One counted win; with <paramref name="settle"/>, until its report has come back.</summary>
        public abstract void Win(bool settle = true);

        public abstract bool Busy { get; }
        public abstract int Score { get; }
        public abstract int Rank { get; }
        public abstract int LastRank { get; set; }
        public abstract bool Joined { get; }
        public abstract RankItemData? Own { get; }
        public abstract List<RankItemData> Rows { get; }
        public abstract void FetchRows();
        public abstract void Settle();
        public abstract void Dispose();

        /// <summary>
        /// Reads the score out of the body of each request the server recorded for this route, so
        /// tests compare what went over the wire and not what the client believes it sent. Clear
        /// the server's request list first to leave out earlier reports.
        /// </summary>
        public List<int> Sent() => Fx.Server.Requests.ForRoute(Route).Select(r => (int)JsonNode.Parse(r.Json)!["score"]!).ToList();
    }

    private sealed class LeaderboardBoard : Board
    {
        private readonly TestGame _env;
        private readonly bool _league;

        public LeaderboardBoard(LocalServerFixture fx, bool league)
            : base(fx, league ? "LeagueActivity/updateScore" : "Activity/updateScore")
        {
            _env = TestGame.Start(t => t.Server(fx).Headless().DebugClock().Online().Leaderboards());
            _league = league;
        }

        /// <summary>
        /// Chosen anew at each call from the game's two logics, which is why the members below need
        /// no branch of their own unless they read the saved record directly.
        /// </summary>
        private GroupRankLogic Logic => _league ? _env.League : _env.Tournament;

        public override void Start()
        {
            if (_league)
            {
                _env.StartLeague();
                return;
            }
            // The tournament also goes through StartLeague, but with the league record's type set
            // to Rank beforehand. Its own first-start flag is then cleared and saved, and the
            // score multiplier set to 1.
            _env.LeagueData.Type = RankType.Rank;
            _env.StartLeague();
            _env.TournamentData.IsFirstStart = false;
            _env.TournamentData.Save();
            Tilevale.Flow.GameCtrl.Instance.activityScoreMulti = 1;
        }

        public override void Win(bool settle = true) => _env.Win(settle);
        public override bool Busy => Logic.ReportsBusy;
        public override int Score => _league ? _env.LeagueData.Score : _env.TournamentData.Score;
        public override int Rank => Logic.SavedRank;
        public override int LastRank { get => Logic.SavedLastRank; set => Logic.SavedLastRank = value; }
        /// <summary>
        /// Joining is read from the activity status here. The head-to-head board can't do the same:
        /// its Start already requires isGo before any win, so it reads the record's HasJoinedRank.
        /// </summary>
        public override bool Joined => Logic.CurrentStatus == GActivityStatus.Go;
        public override RankItemData? Own => Logic.GetMyRankItemData();
        public override List<RankItemData> Rows => Logic.SavedRankList;
        public override void FetchRows() => Assert.True(_env.RunOnServer(Logic.C2SGetRank));
        public override void Settle() => _env.Settle(() => !Logic.ReportsBusy);
        public override void Dispose() => _env.Dispose();
    }

    private sealed class HeadToHeadBoard : Board
    {
        private readonly TestGame _env;
        private readonly HeadlessHost _host;

        /// <summary>
        /// Order matters: the host's clock starts at the server's time and its loop is made current
        /// before the save's time is taken from DateTimeUtil.Now, and InitActivity runs last, with
        /// all of these in place.
        /// </summary>
        public HeadToHeadBoard(LocalServerFixture fx) : base(fx, "PKActivity/updatePKActivityScore")
        {
            _env = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
            fx.Connect();
            _host = new HeadlessHost(utcStart: DateTimeOffset.FromUnixTimeMilliseconds(fx.Now).UtcDateTime);
            _host.Loop.MakeCurrent();
            _env.Save.Now = DateTimeUtil.Now;
            TestGame.PkLogic.InitActivity();
        }

        private static PKActivityLogic Logic => TestGame.PkLogic;
        private PKActivityData Pk => _env.Pk;

        private T Run<T>(Func<Task<T>> flow)
        {
            var task = _host.Start(flow);
            // The server answers in real time while the host steps its own loop, so each check
            // sleeps 1 ms to give the reply a chance to arrive. GetResult then rethrows the flow's
            // own exception, not an AggregateException.
            _host.RunUntil(() => { Thread.Sleep(1); return task.IsCompleted; }, 60 * 60 * 5);
            return task.GetAwaiter().GetResult();
        }

        public override void Start()
        {
            Assert.True(Run(Logic.GetActivityInfo));
            Assert.True(Logic.isGo());
        }

        public override void Win(bool settle = true)
        {
            // A match takes its time (the server lets a score rise only as fast as matches are won).
            Fx.Now += 90_000;
            // Three clocks must agree: the server's went up by 90,000 ms above, the host's goes up
            // by the same 90 seconds, and the save's time is copied from the result. Move one
            // alone and client and server disagree about how long the match took.
            _host.Clock.UtcNow = _host.Clock.UtcNow.AddSeconds(90);
            _env.Save.Now = DateTimeUtil.Now;
            Logic.UpdateGameScore(true, null);
            if (settle) Settle();
        }

        public override bool Busy => Logic.ReportsBusy;
        public override int Score => Pk.Score;
        public override int Rank => Pk.Rank;
        public override int LastRank { get => Pk.LastRank; set => Pk.LastRank = value; }
        public override bool Joined => Pk.HasJoinedRank;
        public override RankItemData? Own => Logic.GetMyRankItemData();
        public override List<RankItemData> Rows => Pk.RankList;
        /// <summary>
        /// Run needs a flow with a result, so the 0 only fills that place. Unlike the leaderboards'
        /// version, nothing is asserted about the fetch itself.
        /// </summary>
        public override void FetchRows() => Run(async () => { await Logic.C2SGetRank(); return 0; });
        public override void Settle() => _host.RunUntil(() => { Thread.Sleep(1); return !Logic.ReportsBusy; }, 60 * 60 * 5);

        public override void Dispose()
        {
            _host.Dispose();
            _env.Dispose();
        }
    }

    /// <summary>
    /// Every name without an arm of its own gets the head-to-head board, "pk" among them, so a name
    /// added to Events needs an arm here too.
    /// </summary>
    private Board Open(string name) => name switch
    {
        "league" => new LeaderboardBoard(_fx, league: true),
        "tournament" => new LeaderboardBoard(_fx, league: false),
        _ => new HeadToHeadBoard(_fx),
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void WinsDuringAReportWaitBehindIt_MergedIntoOneReportOfTheLatestTotal(string name)
    {
        using var board = Open(name);
        board.Start();
        board.Win();
        Assert.True(board.Joined);
        // The joining win's report is dropped from the list, so Sent() below holds only what
        // follows.
        board.Fx.Server.Requests.Clear();
        // The next reply is held back; two more wins come in meanwhile.
        board.Fx.Server.Faults.Set(board.Route, FaultKind.Delay, times: 1, delay: TimeSpan.FromMilliseconds(400));
        board.Win(settle: false);
        int inFlight = board.Score;
        Assert.True(board.Busy);
        board.Win(settle: false);
        board.Win(settle: false);
        int total = board.Score;
        board.Settle();

        Assert.False(board.Busy);
        // Three wins, two reports. If each win were worth 1, the joining win gives 1, the delayed
        // report carries 2, and the two wins behind it go out together as 4: sent is [2, 4], never
        // [2, 3, 4].
        Assert.Equal(new[] { inFlight, total }, board.Sent());
        Assert.Equal(total, board.Score);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void AFailedReportIsLogged_KeepsTheLocalScore_AndTheNextReportCarriesTheWholeTotal(string name)
    {
        using var board = Open(name);
        board.Start();
        // Both tries of the report fail.
        board.Fx.Server.Faults.Set(board.Route, FaultKind.Http500, times: 2);
        var capture = LogLines.Stripped();
        // The list is kept in a variable because it is read after the capture has ended; the
        // capture covers only the failing win.
        var log = capture.Lines;
        using (capture)
        {
            board.Win();
        }
        int kept = board.Score;
        Assert.True(kept > 0);
        Assert.False(board.Joined);
        Assert.Contains(log, l => l.Contains(GameNetwork.UpdateScoreFailed) && l.Contains("kept"));

        // The two faults are used up, so this report gets through. It must both join the event and
        // carry the first win's points, which the last sent score and then the fetched row
        // confirm.
        board.Win();
        Assert.True(board.Joined);
        Assert.True(board.Score > kept);
        Assert.Equal(board.Score, board.Sent()[^1]);
        board.FetchRows();
        Assert.Equal(board.Score, board.Own!.RankInfo!.score);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void RepliesHeldOutOfOrderNeverLowerTheScoreNorTheOwnRow(string name)
    {
        using var board = Open(name);
        board.Start();
        board.Win();
        board.FetchRows();
        int shown = board.Own!.RankInfo!.score;
        // The server holds the reply to the next report until the one after it is answered.
        board.Fx.Server.Faults.Set(board.Route, FaultKind.OutOfOrder, times: 1, delay: TimeSpan.FromMilliseconds(300));
        board.Win(settle: false);
        board.Win(settle: false);
        int total = board.Score;
        board.Settle();

        Assert.Equal(total, board.Score);
        var sent = board.Sent();
        // Comparing the list with its sorted self shows the totals went out in rising order; equal
        // neighbours would pass.
        Assert.Equal(sent.OrderBy(v => v), sent);
        Assert.Equal(total, sent[^1]);
        // Before a fetch the row may still show the old score or already the new one, but nothing
        // outside that range. After the fetch it must be exact.
        Assert.InRange(board.Own!.RankInfo!.score, shown, total);
        board.FetchRows();
        Assert.Equal(total, board.Own!.RankInfo!.score);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void TheOwnRowIsTheSavedRank_PinnedWhileOutOfView_AndAClimbShowsFromTheLastRankShown(string name)
    {
        using var board = Open(name);
        board.Start();
        board.Win();
        board.FetchRows();

        var own = board.Own;
        Assert.NotNull(own);
        Assert.True(own!.isSelf);
        Assert.Single(board.Rows, r => r.isSelf);
        Assert.Equal(board.Rank, own.PlayerRank);
        Assert.Equal(board.Rows.Select(r => r.PlayerRank).Order(), board.Rows.Select(r => r.PlayerRank));

        int index = board.Rows.IndexOf(own);
        // The arguments are first visible, last visible and own index. With the own row at 10: 9
        // to 11 needs no pin, 10 to 15 pins it to the top, 5 to 10 to the bottom. A row on the
        // very edge therefore already counts as out of view.
        Assert.Equal(OwnRowPin.None, GroupRows.Pin(index - 1, index + 1, index));
        Assert.Equal(OwnRowPin.Top, GroupRows.Pin(index, index + 5, index));
        Assert.Equal(OwnRowPin.Bottom, GroupRows.Pin(index - 5, index, index));

        // A smaller rank is better: going from 8 to 5 is a climb, staying at 5 is not, and a last
        // rank of 0 never counts as one.
        board.LastRank = board.Rank + 3;
        Assert.True(GroupRows.Climbed(board.LastRank, board.Rank));
        board.LastRank = board.Rank;
        Assert.False(GroupRows.Climbed(board.LastRank, board.Rank));
        board.LastRank = 0;
        Assert.False(GroupRows.Climbed(board.LastRank, board.Rank));
    }
}

/// <summary>The saved records the core reads by member name: every event's record carries what it uses.</summary>
public sealed class GroupRecordTests : IDisposable
{
    // The records save themselves when they step to the next period: a run of their own, in a temp folder.
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;

    public void Dispose() => _game.Dispose();

    public static TheoryData<string> Records => new() { nameof(LeagueRankData), nameof(RankData), nameof(PKActivityData) };

    private static Storage New(string name) => name switch
    {
        nameof(LeagueRankData) => new LeagueRankData(),
        nameof(RankData) => new RankData(),
        _ => new PKActivityData(),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TheViewReadsAndWritesTheRecordsOwnFields(string name)
    {
        var record = New(name);
        var view = GroupRecord.Of(record);
        var begin = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        view.Times = 3;
        view.BeginTime = begin;
        view.EndTime = begin.AddDays(7);
        view.NextTimes = 4;
        view.NextBeginTime = begin.AddDays(7);
        view.NextEndTime = begin.AddDays(14);
        view.Score = 12;
        view.Rank = 5;
        view.LastRank = 9;
        // Stores the current period as the race's own: RaceTimes then reads 3 and RaceEndTime
        // seven days after begin, both checked below.
        view.StoreRace(view.Mark());
        view.Rows<RankItemData>().Add(new RankItemData());

        // Reads the values back from the record's JSON under its own member names, which shows
        // that the view wrote to the record and not to a copy.
        var json = record.GetJson();
        Assert.Equal(3, (int)json["RaceTimes"]!);
        Assert.Equal(12, (int)json["Score"]!);
        Assert.Equal(5, (int)json["Rank"]!);
        Assert.Equal(9, (int)json["LastRank"]!);
        Assert.False((bool)json["gotReward"]!);
        Assert.Single(json["RankList"]!.AsArray());
        Assert.Equal(begin.AddDays(7), view.RaceEndTime);

        // The next period's number and times become the current ones: 3 turns into 4, and the
        // window moves from days 0–7 to days 7–14. The row added above must survive the step,
        // since the last check reads it.
        view.ToNextPeriod();
        Assert.Equal((4, begin.AddDays(7), begin.AddDays(14)), (view.Times, view.BeginTime, view.EndTime));
        // The row's core face is not a saved member of the row.
        Assert.DoesNotContain(record.GetJson()["RankList"]!.AsArray()[0]!.AsObject(), p => p.Key is "Entry" or "IsOwn" or "ShownRank");
    }

    [Fact]
    public void TheLeaderboardsRecordsCarryTheEntryWindow_TheHeadToHeadsDoesNot()
    {
        foreach (var record in new Storage[] { new LeagueRankData(), new RankData() })
        {
            var view = GroupRecord.Of(record);
            view.IsFirstStart = false;
            view.PopStartTime = DateTime.MinValue.AddDays(1);
            view.IsResult = true;
            Assert.False(view.IsFirstStart);
            Assert.True(view.IsResult);
        }
        // Making the view of this record works, as the test above shows; the exception comes from
        // reading a member the record lacks. Code shared by all three events must therefore keep
        // away from the entry window for the head-to-head.
        Assert.Throws<MissingFieldException>(() => GroupRecord.Of(new PKActivityData()).IsFirstStart);
    }
}
