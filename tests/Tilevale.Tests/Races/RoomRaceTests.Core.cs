/*
 * Runs the same scenarios on the sky race and the sun rush by putting each behind a Room, a set of
 * delegates over its logic and saved data. Joined gets the Room from Of, sets the player's level,
 * fetches the windows and joins, so a test starts inside a running race. Tests then book wins, let
 * the reports settle, and compare the saved totals and rows with the scores the server received.
 * Every test case runs on its own instance, with its own server, game and clocks.
 */
using System.Text.Json.Nodes;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Server;
using Xunit;

namespace Tilevale.Tests.Races;

// The room-race core as both room races use it: the one report queue, merged rows that never go down, failed
// reports, and the claim; a row a race.
public sealed partial class RoomRaceTests
{
    /// <summary>One room race as the tests drive it.</summary>
    private sealed record Room(
        string Name,
        string Prefix,
        int Level,
        Action<int> Win,
        Func<bool> InFlight,
        Func<Task<bool>> Join,
        Action<PlayerScore[]> List,
        Func<int> Score,
        Func<int> Rank,
        Func<IEnumerable<RaceItemData>> Rows,
        Func<int> Claim,
        Func<int> RewardEvents,
        Action FinishFirst);

    /// <summary>
    /// Builds the delegates without fetching or joining anything. The score, rank and row delegates
    /// read the saved data at each call, so they show the state at the moment of the assert.
    /// </summary>
    private Room Of(string race)
    {
        var sky = Sky;
        var sun = Sun;
        // Any name but "sky" selects the sun rush. Before UpdateGameScoreAdd, Win sets gameScore
        // to points - 1 for the sky race but to the points themselves for the sun rush, so Win(1)
        // raises either total by one.
        return race switch
        {
            "sky" => new Room("SkyRaceLogic", "SkyRaceActivity/", 30,
                points => { sky.gameScore = points - 1; sky.UpdateGameScoreAdd(); },
                () => sky.isScoreNetwork, sky.C2SJoin, rows => sky.UpdateRankList(rows),
                () => _run.Sky.score, () => _run.Sky.rank, () => _run.Sky.rankList,
                sky.AddMyRankRewardData, () => _run.TracksOf<SkyRaceRankRewardTrackEvent>().Count(),
                () =>
                {
                    // Each win's report is settled before the next win, so none queues behind
                    // another and the last one completes the race.
                    for (int i = 0; i < GameConfig.SkyRaceActivity.RaceLevels; i++)
                    {
                        PlayALevel();
                        sky.UpdateGameScoreAdd();
                        Settle(() => sky.isScoreNetwork);
                    }
                }),
            _ => new Room("SunRushLogic", "SunRushActivity/", 100,
                points => { sun.gameScore = points; sun.UpdateGameScoreAdd(); },
                () => sun.isScoreNetwork, sun.C2SJoin, rows => sun.UpdateRankList(rows),
                () => _run.Sun.score, () => _run.Sun.rank, () => _run.Sun.rankList,
                () => sun.AddMyRankRewardData().coins, () => _run.TracksOf<SunRushRankRewardTrackEvent>().Count(),
                () =>
                {
                    // Two minutes of play pass on both clocks before the 200 points are reported.
                    // The jump then lands one second past the race's end, so updateStatus can
                    // close it, and the list fetched after that holds the final places.
                    for (int i = 0; i < 4; i++) PlayALevel();
                    sun.gameScore = 200;
                    sun.UpdateGameScoreAdd();
                    Settle(() => sun.isScoreNetwork);
                    Jump(_run.Sun.raceEndTime - _run.Now + TimeSpan.FromSeconds(1));
                    sun.updateStatus();
                    Assert.True(_run.Await(sun.C2SGetRankList()));
                }),
        };
    }

    /// <summary>
    /// Takes a delegate because the flag must be read again on every frame. Two more frames run
    /// once it drops, so asserts don't fall in the very frame of the reply.
    /// </summary>
    private void Settle(Func<bool> inFlight)
    {
        _run.Frames.RunUntil(() => !inFlight(), 20);
        _run.Frames.Steps(2);
    }

    /// <summary>The race's windows fetched and a room joined.</summary>
    private Room Joined(string race)
    {
        // The level comes first: FetchWindows asks for the sun rush only once checkUnlock accepts
        // the player.
        var room = Of(race);
        _run.Player.Level = room.Level;
        FetchWindows();
        Assert.True(_run.Await(room.Join()));
        return room;
    }

    /// <summary>
    /// The scores as the server received them, in request order, which shows how totals were split
    /// over reports.
    /// </summary>
    private List<int> Sent(Room room) =>
        _fx.Server.Requests.ForRoute(room.Prefix + "updateRoomScore").Select(r => (int)JsonNode.Parse(r.Json)!["score"]!).ToList();

    /// <summary>
    /// Single also fails when merging has lost or doubled the player's row.
    /// </summary>
    private int OwnRowScore(Room room) => room.Rows().Single(r => r.isSelf).score;

    /// <summary>
    /// In the sun rush the totals 2 and 3 are both booked while 1 is in flight, and one follow-up
    /// report carries 3.
    /// </summary>
    [Theory]
    // The sky race moves one level a report: the waiting total goes out level by level.
    [InlineData("sky", new[] { 1, 2, 3 })]
    [InlineData("sun", new[] { 1, 3 })]
    public void AReportWhileOneIsInFlightWaits_AndGoesOutAfterIt_WithTheHighestTotal(string race, int[] sent)
    {
        var room = Joined(race);
        // Holds back the reply so that the next two wins are booked while the first report is
        // still out.
        _fx.Server.Faults.Set(room.Prefix + "updateRoomScore", FaultKind.Delay, delay: TimeSpan.FromMilliseconds(300));
        for (int i = 0; i < 3; i++) PlayALevel();
        room.Win(1);
        Assert.True(room.InFlight());
        room.Win(1);
        room.Win(1);
        // The total counts a win at once, before any reply.
        Assert.Equal(3, room.Score());
        Settle(room.InFlight);
        Assert.Equal(sent, Sent(room));
        Assert.Equal(3, OwnRowScore(room));
        Assert.Equal(3, room.Score());
    }

    [Theory]
    [InlineData("sky")]
    [InlineData("sun")]
    public void RepliesOutOfOrderNeverLowerARow_NorTheTotal(string race)
    {
        var room = Joined(race);
        string me = _run.Player.Id;
        room.List([new PlayerScore { playerId = me, score = 6, time = 50 }, new PlayerScore { playerId = "r1", score = 4, time = 10 }]);
        // The older list would keep the same order, so only the scores 6 and 4 show that it was
        // not taken over.
        room.List([new PlayerScore { playerId = me, score = 5, time = 40 }, new PlayerScore { playerId = "r1", score = 3, time = 5 }]);
        Assert.Equal([(me, 6, 1), ("r1", 4, 2)], room.Rows().Select(r => (r.playerId, r.score, r.rank)));
        Assert.Equal(1, room.Rank());
        Assert.Equal(6, room.Score());
    }

    [Theory]
    [InlineData("sky", FaultKind.Http500)]
    [InlineData("sky", FaultKind.MissingResult)]
    [InlineData("sun", FaultKind.Http500)]
    [InlineData("sun", FaultKind.MissingResult)]
    public void AFailedReportIsLogged_AndTheNextReportCarriesTheTotal(string race, FaultKind fault)
    {
        var room = Joined(race);
        // Set after the join, so that only the report fails.
        _fx.Server.Faults.Set(room.Prefix + "updateRoomScore", fault);
        using (var log = Tilevale.Engine.Log.Capture())
        {
            PlayALevel();
            room.Win(1);
            Settle(room.InFlight);
            Assert.Contains(log.Entries, e => e.Level == Tilevale.Engine.LogLevel.Warn && e.Message.Contains(room.Name + "-->C2SUpdateScore", StringComparison.Ordinal));
        }
        // The flag must drop after a failure too, or the next report would wait behind one that is
        // over.
        Assert.False(room.InFlight());
        Assert.Equal(1, room.Score());

        _fx.Server.Faults.ClearAll();
        PlayALevel();
        room.Win(1);
        Settle(room.InFlight);
        // Reports carry the total, not the gain: the second win sends 2 although the first never
        // got through. Only the last report is compared, however many it takes to catch up.
        Assert.Equal(2, Sent(room)[^1]);
        Assert.Equal(2, OwnRowScore(room));
        Assert.Equal(2, room.Score());
    }

    [Theory]
    [InlineData("sky")]
    [InlineData("sun")]
    public void TheFirstPlaceIsPaidOnce(string race)
    {
        var room = Joined(race);
        room.FinishFirst();
        Assert.Equal(GActivityStatus.Result, race == "sky" ? Sky.status : Sun.status);
        Assert.Equal(1, room.Rank());
        // Read after the finish and before the claim, so the differences below come from the
        // claims alone.
        int hints = _run.Player.getItemNum(InventoryItemType.Hint);
        int cash = _run.Player.Cash;
        int coins = room.Claim();
        Assert.Equal(0, room.Claim());
        Assert.Equal(hints + 1, _run.Player.getItemNum(InventoryItemType.Hint));
        // Uses the amount the first claim returned, so the check holds whether or not the place
        // pays coins.
        Assert.Equal(cash + coins, _run.Player.Cash);
        Assert.Equal(1, room.RewardEvents());
        Assert.Single(_run.TracksOf<ActivityFinishTrackEvent>());
    }
}
