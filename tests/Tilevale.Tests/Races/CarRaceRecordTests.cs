/*
 * Checks the car race's saved record apart from the race itself: upgrading old versions on load,
 * noting pass times, and taking over a new window. The upgrade test saves an old record and
 * restarts the races, because the upgrade happens while loading. The pass-time tests use a record
 * of their own, and the window test calls the game's record directly.
 */
using Tilevale.Races;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Races;

/// <summary>The car race's saved record: old versions upgraded on load, pass times, adopting a window.</summary>
public sealed class CarRaceRecordTests : IDisposable
{
    private readonly TestGame _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock()
        .SaveClockFollowsGame().Online().RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Version 1 loses its stage flags in the upgrade, while version 2 keeps them; both end at
    /// version 3.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void AnOlderRecordIsUpgradedOnLoadAndSavedAsVersion3(int version, bool getsFreshStageFlags)
    {
        var car = _run.Car;
        car.Version = version;
        car.stageRewardRecordList = [true, true, false, false, false];
        // Joined 30 minutes ago, so the upgrade should set roomTime near 1800 seconds; the test
        // allows two seconds either way. The window ended 10 minutes ago, which is earlier than
        // now and so becomes lastCheckTime.
        car.raceTime = _run.Now.AddMinutes(-30);
        car.raceEndTime = _run.Now.AddMinutes(-10);
        car.Save();

        _run.RestartRaces();
        var loaded = _run.Car;
        Assert.Equal(3, loaded.Version);
        Assert.Equal(getsFreshStageFlags ? [false, false, false, false, false] : [true, true, false, false, false],
            loaded.stageRewardRecordList);
        Assert.InRange(loaded.roomTime, 30 * 60 - 2, 30 * 60 + 2);
        // The earlier of now and the end of the joined window.
        Assert.Equal(loaded.raceEndTime, loaded.lastCheckTime);

        // The upgrade was written back: the next start reads version 3 and changes nothing.
        _run.RestartRaces();
        Assert.Equal(3, _run.Car.Version);
        Assert.Equal(loaded.roomTime, _run.Car.roomTime);
    }

    /// <summary>
    /// The limit lies between 3599 seconds, which is recorded, and 3600, which is not.
    /// latestPassTime moves on in both cases, so a long break is not added to the next span.
    /// </summary>
    [Theory]
    [InlineData(3599, new[] { 3599 })]
    [InlineData(3600, new int[0])]
    [InlineData(-5, new[] { -5 })] // the clock went back: counted as it is
    [InlineData(45, new[] { 45 })]
    public void APassIsRecordedWithinTheHour_AlsoWhenTheClockWentBack(int seconds, int[] recorded)
    {
        var car = new CarRaceData { latestPassTime = _run.Now };
        var at = _run.Now.AddSeconds(seconds);
        car.AddPassTime(at);
        Assert.Equal(recorded, car.passTimeList);
        Assert.Equal(at, car.latestPassTime);
    }

    [Fact]
    public void ElevenPassesKeepTheLastTen()
    {
        var car = new CarRaceData { latestPassTime = _run.Now };
        var t = _run.Now;
        // Each gap is ten seconds longer than the last, from 10 to 110, so every span is distinct.
        // The list must then hold 20 to 110, with the oldest dropped.
        for (int i = 1; i <= 11; i++) car.AddPassTime(t = t.AddSeconds(i * 10));
        Assert.Equal(Enumerable.Range(2, 10).Select(i => i * 10), car.passTimeList);
    }

    [Fact]
    public void AdoptingAWindowRestartsTheChainOnce()
    {
        var car = _run.Car;
        car.nextTimes = 4;
        car.times = 3;
        car.currentStage = 3;
        car.retryTimes = 2;
        car.needPopStart = false;
        car.stageRewardRecordList = [true, true, true, false, false];
        // The window number 4 differs from the chain's 3, so the record takes it over and starts
        // again at stage 1.
        car.initSetActivityTimes();
        Assert.Equal((4, 1, 0, true), (car.times, car.currentStage, car.retryTimes, car.needPopStart));
        Assert.All(car.stageRewardRecordList, Assert.False);

        car.currentStage = 2;
        car.needPopStart = false;
        // Both numbers are now 4, so this second call must leave the player's progress alone.
        car.initSetActivityTimes();
        Assert.Equal((2, false), (car.currentStage, car.needPopStart));
    }
}
