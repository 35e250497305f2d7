/*
 * Tests how the sky race and the sun rush share one place on screen, and what the races show
 * around them. ArbiterTests feeds fixed windows straight to SkyRaceSunRushHelper.Choose, then
 * drives the live race logics to check the remote switch and the order of the level-clear panel.
 * The two later classes push one value or status into the car, sky and sun logics alike and expect
 * the same answer from all three. The tests act on a TestGame whose race logics are reached
 * through static properties, so the game must be started before they are touched and disposed
 * after each test.
 */
using Tilevale.Framework;
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Races;
using Tilevale.Tests.Tables;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Races;

/// <summary>Which of the two room races is current, the remote switch that closes both, and the level-clear panel.</summary>
public sealed class ArbiterTests : IDisposable
{
    /// <summary>
    /// Matters only to the table cases: Choose receives the time as an argument, so the windows are
    /// measured from this value and not from the running game's clock.
    /// </summary>
    private static readonly DateTime Now = new(2024, 5, 1, 12, 0, 0);
    /// <summary>
    /// Stays null in a test that starts no game, such as the one that only reads the settings file;
    /// Dispose allows for that.
    /// </summary>
    private TestGame? _run;

    public void Dispose() => _run?.Dispose();

    // Hours relative to now; null leaves the field at the minimum date-time.
    private static SkyRaceData Sky(double start, double end, double? joined = null) => new()
    {
        startTime = Now.AddHours(start), endTime = Now.AddHours(end),
        raceTime = joined is double j ? Now.AddHours(j) : DateTime.MinValue,
    };

    /// <summary>
    /// The window and the race inside it are separate spans. Leaving out raceStart and raceEnd
    /// gives DateTime.MinValue for both, which stands for a sun rush that has not been joined.
    /// </summary>
    private static SunRushData Sun(double start, double end, double? raceStart = null, double? raceEnd = null) => new()
    {
        startTime = Now.AddHours(start), endTime = Now.AddHours(end),
        raceStartTime = raceStart is double rs ? Now.AddHours(rs) : DateTime.MinValue,
        raceEndTime = raceEnd is double re ? Now.AddHours(re) : DateTime.MinValue,
    };

    /// <summary>
    /// Rows give the sky unlock, then the sun unlock. When both are unlocked the windows decide:
    /// with Now at 12:00, Sky(-6, 5) runs from 06:00 to 17:00 and a sun race begun at 08:00 falls
    /// inside it, so the sun rush wins. Sky(-1, 5) opens at 11:00, after a sun race begun at 09:00,
    /// so the sky race wins. An ended sky window gives Default even while a joined sun race is
    /// running.
    /// </summary>
    public static TheoryData<string, bool, bool, SkyRaceData, SunRushData, GActivityType> Cases => new()
    {
        { "only the sky race unlocked (level 25 to 99)", true, false, Sky(-1, 5), Sun(-1, 5, -0.5, 2), GActivityType.SkyRace },
        { "only the sun rush unlocked", false, true, Sky(-1, 5), Sun(-1, 5), GActivityType.SunRush },
        { "neither unlocked", false, false, Sky(-1, 5), Sun(-1, 5), GActivityType.Default },
        { "sky window ended", true, true, Sky(-10, -1), Sun(-1, 5, -0.5, 2), GActivityType.Default },
        { "joined sun race running", true, true, Sky(-1, 5, -0.8), Sun(-1, 5, -0.5, 2), GActivityType.SunRush },
        { "same windows, sky joined", true, true, Sky(-1, 5, -0.5), Sun(-1, 5), GActivityType.SkyRace },
        { "same windows, sky not joined", true, true, Sky(-1, 5), Sun(-1, 5), GActivityType.SunRush },
        { "sky window opens after the sun race began", true, true, Sky(-1, 5), Sun(-3, 1, -3, -2), GActivityType.SkyRace },
        { "sky window open at the sun race's start", true, true, Sky(-6, 5), Sun(-5, 10, -4, -3), GActivityType.SunRush },
        { "sky window closes before the sun race starts", true, true, Sky(-30, 0.5), Sun(-20, 10, 2, 3), GActivityType.SkyRace },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCurrentRoomRaceFollowsTheTable(string why, bool skyUnlocked, bool sunUnlocked, SkyRaceData sky, SunRushData sun, GActivityType expected)
    {
        _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock().SaveClockFollowsGame().Online()
            .RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());
        // Assert.True is used instead of Assert.Equal because it accepts a message, so a failure
        // names the table row.
        Assert.True(expected == SkyRaceSunRushHelper.Choose(Now, skyUnlocked, sunUnlocked, sky, sun), why);
    }

    [Fact]
    public void WithTheSwitchOffBothRoomRacesStayHidden_WithoutAskingTheServer_ButARunningRaceGoesOn()
    {
        // Unlike the other starts in this class, this one applies no RoomRacesOpen configuration,
        // which leaves the switch off.
        _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock().SaveClockFollowsGame().Online()
            .Level(30).Races());
        // Above 99, the top of the sky-only range named in the table, so the sun rush cannot be
        // hidden merely by a low level.
        _run.Player.Level = 120;
        var sky = TestGame.SkyLogic;
        var sun = TestGame.SunLogic;
        // Both fetches report success although the switch is off: a closed race counts as
        // answered, not as failed.
        Assert.True(_run.Await(sun.GetActivityInfo()));
        Assert.True(_run.Await(sky.GetActivityInfo()));
        _run.Frames.Steps(3);
        Assert.Equal((GActivityStatus.Over, GActivityStatus.Over), (sky.status, sun.status));
        Assert.False(sky.IsStatusShow() || sun.IsStatusShow() || sky.IsNeedToShowStart() || sun.IsNeedToShow());
        Assert.Equal(GActivityType.Default, SkyRaceSunRushHelper.GetLevelClearWidgetType());

        // A race already running is not cut off by the switch.
        Assert.False(SkyRaceSunRushHelper.CheckActivityClosed(GActivityStatus.Go));
        Assert.False(SkyRaceSunRushHelper.CheckActivityClosed(GActivityStatus.Result));
        Assert.True(SkyRaceSunRushHelper.CheckActivityClosed(GActivityStatus.Ready));
    }

    [Fact]
    public void TheDevelopmentRemoteConfigurationTurnsTheRoomRacesOn()
    {
        var settings = JsonUtil.ParseObject(File.ReadAllText(Path.Combine(RepoPaths.Root, "content", "settings", "development.json")));
        Assert.True((bool)settings["remoteConfig"]!["IsSkyAndSunOpen2"]!);
    }

    [Fact]
    public void TheLevelClearPanelIsTheCarRacesFirst_ThenTheCurrentRoomRaces()
    {
        _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock().SaveClockFollowsGame().Online()
            .RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());
        var car = TestGame.CarLogic;
        var sky = TestGame.SkyLogic;
        // Both races are put in Go together, so the next assertion proves precedence and not
        // merely that the car race is the only candidate.
        car.activity.updateStatus(GActivityStatus.Go, -1);
        sky.activity.updateStatus(GActivityStatus.Go, -1);
        SkyRaceSunRushHelper.setCurrentActivityType(); // level 30: only the sky race is unlocked
        Assert.Equal(GActivityType.CarRace, SkyRaceSunRushHelper.GetLevelClearWidgetType());
        // Only the car race changes between the two assertions, so the panel passing to the sky
        // race is due to the car race being over.
        car.activity.updateStatus(GActivityStatus.Over, -1);
        Assert.Equal(GActivityType.SkyRace, SkyRaceSunRushHelper.GetLevelClearWidgetType());
        // Pause is enough to lose the panel even though the sky race is still the current room
        // race; with no other candidate the result is Default.
        sky.activity.updateStatus(GActivityStatus.Pause, -1);
        Assert.Equal(GActivityType.Default, SkyRaceSunRushHelper.GetLevelClearWidgetType());
    }
}

/// <summary>Countdowns shown by the races: the record's seconds to the nearest whole number, halves to even.</summary>
public sealed class RaceCountdownTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so this initializer gives every row its own
    /// game and Dispose ends it.
    /// </summary>
    private readonly TestGame _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock()
        .SaveClockFollowsGame().Online().RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The two halves tell the rounding modes apart: 2.5 gives 2 and 3.5 gives 4, while rounding
    /// halves upwards would give 3 for the first. The -1 row shows that a negative time is passed
    /// through and not raised to zero.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-1f, -1)]
    [InlineData(59.6f, 60)]
    public void TheLeftTimeIsRoundedHalfToEven(float leftTime, int shown)
    {
        TestGame.CarLogic.activity.leftTime = leftTime;
        TestGame.SkyLogic.activity.leftTime = leftTime;
        TestGame.SunLogic.activity.leftTime = leftTime;
        // The sun rush exposes its countdown under a different method name, but must round in the
        // same way as the other two.
        Assert.Equal((shown, shown, shown),
            (TestGame.CarLogic.getDurationLeftTime(), TestGame.SkyLogic.getDurationLeftTime(), TestGame.SunLogic.getActivityLeftTime()));
    }
}

/// <summary>The double-score tip lists a race from the moment its window is open, joined or not, until its result.</summary>
public sealed class RaceDoubleScoreTipTests : IDisposable
{
    private readonly TestGame _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock()
        .SaveClockFollowsGame().Online().RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Ready is listed as well as Go, so a player who has not joined yet still sees the race.
    /// Result is not listed, because further wins no longer count by then.
    /// </summary>
    [Theory]
    [InlineData(GActivityStatus.None, false)]
    [InlineData(GActivityStatus.NotReady, false)]
    [InlineData(GActivityStatus.Ready, true)]
    [InlineData(GActivityStatus.Go, true)]
    [InlineData(GActivityStatus.Result, false)]
    [InlineData(GActivityStatus.Finish, false)]
    [InlineData(GActivityStatus.Over, false)]
    [InlineData(GActivityStatus.Pause, false)]
    public void EachRaceScoresDoubleWhileReadyOrRunning(GActivityStatus status, bool listed)
    {
        // All three races get the same status before the manager is asked, so one expected value
        // serves for the whole tuple.
        TestGame.CarLogic.activity.updateStatus(status, -1);
        TestGame.SkyLogic.activity.updateStatus(status, -1);
        TestGame.SunLogic.activity.updateStatus(status, -1);
        var manager = LogicMng.Instance.GActivityManagerLogic;
        Assert.Equal((listed, listed, listed), (manager.getActivityActiveByType(GActivityType.CarRace),
            manager.getActivityActiveByType(GActivityType.SkyRace), manager.getActivityActiveByType(GActivityType.SunRush)));
    }
}
