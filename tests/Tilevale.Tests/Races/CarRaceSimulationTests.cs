using Tilevale.Data;
using Tilevale.Engine.Time;
using Tilevale.Races;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Races;

/// <summary>The simulated stage: the seeded build, the player's pace, the room clock and the ranking.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class CarRaceSimulationTests : IDisposable
{
    private readonly TestGame _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock()
        .SaveClockFollowsGame().Online().RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());

    public CarRaceSimulationTests()
    {
        Logic.activity.updateStatus(GActivityStatus.Go, 3600);
        _run.Car.raceTime = _run.Now;
        _run.Car.raceEndTime = _run.Now.AddDays(1);
        _run.Car.endTime = _run.Car.raceEndTime;
        _run.Car.startTime = _run.Now.AddHours(-1);
        _run.Car.gotReward = false;
    }

    public void Dispose() => _run.Dispose();

    private static CarRaceLogic Logic => TestGame.CarLogic;
    private CarRaceData Car => _run.Car;

    private string Snapshot() =>
        Car.expRank + "|" + Car.baseTime + "|" + string.Join(",", Car.enterTimeList) + "|" +
        string.Join(";", Car.rankList.Select(r => r.playerId + ":" + string.Join(",", r.timeList)));

    [Fact]
    public void AStageBuildIsTheSameForTheSameSeed_AndDiffersForAnother()
    {
        Car.totalTurns = 7;
        string Build(int seed)
        {
            Logic.random = new EngineRandom(seed);
            Logic.InitStageData(3);
            return Snapshot();
        }
        string first = Build(42);
        Assert.Equal(first, Build(42));
        Assert.NotEqual(first, Build(43));
    }

    [Fact]
    public void NoTwoRacersOfAStageShareAName()
    {
        Car.totalTurns = 5;
        for (int seed = 0; seed < 300; seed++)
        {
            Logic.random = new EngineRandom(seed);
            Logic.InitStageData(1);
            var names = Car.rankList.Select(r => r.playerName).ToList();
            Assert.Equal(5, names.Count);
            Assert.True(names.Distinct().Count() == 5, $"stage {seed}: {string.Join(", ", names)}");
        }
    }

    [Fact]
    public void EntryTimesAreZeroForThePlayerAndFourDistinctOffsetsWithinNineteenSeconds()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            Logic.random = new EngineRandom(seed);
            var times = Logic.GenerateJoinTimes();
            Assert.Equal(0, times[0]);
            Assert.Equal(4, times.Skip(1).Distinct().Count());
            Assert.All(times.Skip(1), t => Assert.True(t != 0 && t >= -19 && t <= 19, "offset " + t));
        }
    }

    [Theory]
    [InlineData(new int[] { 30, 30, 30, 30 }, 9, 300)] // too few passes
    [InlineData(new int[] { 90, 90, 90, 90, 90 }, 1, 300)] // the first stage ever
    [InlineData(new int[] { 30, 30, 30, 30, 30 }, 9, 60)]
    [InlineData(new int[] { 700, 700, 700, 700, 700 }, 9, 600)]
    [InlineData(new int[] { 10, 100, 120, 140, 3000 }, 9, 120)] // lowest and highest dropped
    [InlineData(new int[] { 1, 2, 100, 110, 120, 130, 900, 950 }, 9, 115)] // eight passes: two dropped at each end
    [InlineData(new int[] { 200, 201, 202, 203, 204, 205 }, 9, 202)] // mean 202.5 truncated
    [InlineData(new int[] { -3000, -3000, 100, 100, 100 }, 9, 60)] // spans of a clock moved back pace the robots faster, never slower
    public void TheBaseTimeIsTheTrimmedMeanOfThePassTimes(int[] passes, int totalTurns, int expected)
    {
        Car.passTimeList = passes.ToList();
        Car.totalTurns = totalTurns;
        Assert.Equal(expected, Logic.CalculBaseTime());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void RobotStepTimesFollowThePlayersPace_SoThePlayerFinishesAtTheExpectedPlace(int expRank)
    {
        int exact = 0;
        for (int seed = 0; seed < 30; seed++)
        {
            Logic.random = new EngineRandom(seed);
            // A long base time keeps the whole-second truncation of the step times out of the comparison.
            const int baseTime = 10000;
            var lists = Logic.GenerateStepTimeList(baseTime, expRank);
            Assert.Equal(5, lists.Count);
            Assert.All(lists[0], v => Assert.Equal(0, v));
            foreach (var robot in lists.Skip(1))
            {
                Assert.Equal(5, robot.Count);
                Assert.Equal(robot.OrderBy(v => v), robot);
            }
            // A player stepping every base time seconds reaches the finish at 5 × base time.
            int ahead = lists.Skip(1).Count(l => l[^1] < 5 * baseTime - 5);
            int behind = lists.Skip(1).Count(l => l[^1] > 5 * baseTime);
            int level = 4 - ahead - behind; // a robot whose raw sum equals the reference's
            Assert.InRange(ahead, expRank - 1 - level, expRank - 1);
            Assert.InRange(behind, 5 - expRank - level, 5 - expRank);
            if (level == 0) exact++;
        }
        Assert.True(exact >= 25, "only " + exact + " builds without a tie");
    }

    [Fact]
    public void TheFirstTwoStagesEverPlanFirstPlace_LaterOnesDrawFromTheStagesRows()
    {
        Car.totalTurns = 2;
        Assert.Equal(1, Logic.GenerateExpectedRanking(3));
        Car.totalTurns = 3;
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 200; seed++)
        {
            Logic.random = new EngineRandom(seed);
            seen.Add(Logic.GenerateExpectedRanking(1));
        }
        // Stage 1 of the shipped table plans places 1 to 3.
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(v => v));
    }

    public static TheoryData<int, int, double, int, bool, double> RoomClockCases => new()
    {
        // score, base, room time before, real seconds, all entered, room time after
        { 1, 300, 0, 10, true, 20 },         // player ahead: catches up at double speed
        { 1, 300, 140, 5, true, 150 },       // ... but not past the lower end of the player's range
        { 0, 300, 150, 10, true, 152 },      // player behind: a fifth of real speed
        { 0, 300, 100, 10, true, 110 },      // in range: real speed
        { 2, 301, 440, 10, true, 452 },      // odd base: half is 150, so the range is [452, 752]
        { 0, 300, 0, 30, false, 0 },         // a robot yet to enter holds the clock at 0
    };

    [Theory]
    [MemberData(nameof(RoomClockCases))]
    public void TheRoomClockCatchesUpAndHoldsBack(int score, int baseTime, double before, int pass, bool allIn, double after)
    {
        Car.score = score;
        Car.baseTime = baseTime;
        Car.roomTime = before;
        Car.isFinished = false;
        Car.hasEnterActivityList = [true, true, true, allIn, true];
        Logic.UpdateRoomTime(pass);
        Assert.Equal(after, Car.roomTime, 3);
    }

    [Fact]
    public void AFinishedStageStopsTheClock_AndAClockMovedBackFeedsNothing()
    {
        Car.baseTime = 300;
        Car.roomTime = 50;
        Car.hasEnterActivityList = [true, true, true, true, true];
        Car.isFinished = true;
        Logic.UpdateRoomTime(100);
        Assert.Equal(50, Car.roomTime);

        Car.lastCheckTime = _run.Now.AddSeconds(40);
        Assert.Equal(0, Logic.CalculCheckPassTime());
    }

    private void Racers(params (int score, int[] times, int enter)[] racers)
    {
        Car.rankList = racers.Select((r, i) => new CarRaceItemData
        {
            playerId = i == 0 ? _run.Player.Id : "10" + i, isSelf = i == 0, score = r.score, timeList = r.times.ToList(),
        }).ToList();
        Car.enterTimeList = racers.Select(r => r.enter).ToList();
        Car.hasEnterActivityList = racers.Select(_ => true).ToList();
        Car.isFinished = false;
    }

    [Fact]
    public void AtZeroStepsALateRobotRanksBehindThePlayer_AnEarlyOneAhead_TiesKeepListOrder()
    {
        Racers((0, [0, 0, 0, 0, 0], 0), (0, [50, 60, 70, 80, 90], -5), (0, [50, 60, 70, 80, 90], 12),
            (1, [40, 60, 70, 80, 90], 0), (1, [40, 60, 70, 80, 90], 0));
        Logic.RefreshRank(false);
        Assert.Equal([4, 3, 5, 1, 2], Car.rankList.Select(r => r.rank));
        Assert.Equal(4, Car.rank);
    }

    [Fact]
    public void ThreeRobotsFinishingFirstDecideTheStage_ThePlayerEndsFourthOrFifthWithFourSteps()
    {
        Racers((5, [100, 200, 300, 400, 550], 0), (5, [90, 180, 270, 360, 450], 0), (5, [95, 190, 285, 380, 470], 0),
            (5, [99, 199, 299, 399, 500], 0), (5, [100, 200, 300, 400, 560], 0));
        Logic.RefreshRank(false);
        Assert.True(Car.isFinished);
        var self = Car.rankList[0];
        Assert.Equal(4, self.score);
        Assert.InRange(self.rank, 4, 5);
        Assert.Equal(5, _run.Car.rankList.Count(r => r.rank is >= 1 and <= 5));
        // The robot behind the finish line keeps only the steps it took before the third racer finished.
        Assert.Equal(4, Car.rankList[4].score);
    }

    [Fact]
    public void TheStandingsRefreshMovesTheRobotsToTheRoomTime()
    {
        Car.totalTurns = 5;
        Car.passTimeList = [100, 100, 100, 100, 100];
        Logic.random = new EngineRandom(7);
        Logic.InitStageData(1);
        Assert.Equal(100, Car.baseTime);
        // Everybody has entered after 20 s; the player has scored nothing, so the clock holds back past 50 s.
        _run.Jump(TimeSpan.FromSeconds(25));
        Assert.True(Logic.C2SGetRankList(false));
        Assert.All(Car.hasEnterActivityList!, Assert.True);
        _run.Jump(TimeSpan.FromSeconds(600));
        Assert.True(Logic.C2SGetRankList(false));
        Assert.InRange(Car.roomTime, 50, 50 + 0.2 * 600 + 1);
        foreach (var robot in Car.rankList.Skip(1))
            Assert.Equal(robot.timeList.Count(t => t <= Car.roomTime), robot.score);

        _run.Online = false;
        Assert.False(Logic.C2SGetRankList(false));
    }
}
