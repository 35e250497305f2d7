using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Races;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Time;

namespace Tilevale.Tests.Races;

/// <summary>
/// A test's own run for the races: fresh records in a temp folder, the shipped tables, the game's clock on a
/// fake wall clock (the saved records reckon with the same clock), a switchable network and the races set up
/// as the start-up sets them up. Records the track events raised.
/// </summary>
public sealed class RaceRun : IDisposable
{
    private readonly TestGame _game;
    private SaveDataFixture _save => _game.Save;
    public readonly FrameDriver Frames;
    public List<TrackEvent> Tracks => _game.Tracks;

    /// <param name="dir">The data folder to run on (a fresh one when null); a second run on it is a new start.</param>
    /// <param name="serverKeys">The embedded server's test keys in force from the start, so that every record of the
    /// run is written and read with the same keys.</param>
    public RaceRun(DateTime? utcStart = null, string remoteConfig = "{\"IsSkyAndSunOpen2\": true}", string? dir = null, bool serverKeys = false)
    {
        // Awaited game flows resume in the frames, as on the game's main thread; the records reckon with the game's clock.
        _game = TestGame.Start(t => t.In(dir).Tables().At(utcStart ?? new DateTime(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc))
            .Frames(firstFrame: true).DebugClock().SaveClockFollowsGame().Online().RemoteConfig(remoteConfig)
            .Track(TrackEventType.ActivityStart, TrackEventType.ActivityFinish, TrackEventType.CarRaceFinish,
                TrackEventType.CarRaceReward, TrackEventType.CarRaceKeepStage, TrackEventType.SkyRaceRankReward,
                TrackEventType.SunRushRankReward, TrackEventType.OpenSimpleShopUI, TrackEventType.OpenShopUI,
                TrackEventType.CashNotEnough)
            .ServerKeys(serverKeys).Level(30));
        Frames = _game.Frames!;
        InitRaces();
    }

    public DataMng Data => DataMng.Instance;
    public PlayerData Player => Data.PlayerData;
    public CarRaceData Car => Data.CarRaceData;
    public SkyRaceData Sky => Data.OtherData.skyRaceData;
    public SunRushData Sun => Data.OtherData.sunRushData;
    public static CarRaceLogic CarLogic => LogicMng.Instance.CarRaceLogic;
    public static SkyRaceLogic SkyLogic => LogicMng.Instance.SkyRaceLogic;
    public static SunRushLogic SunLogic => LogicMng.Instance.SunRushLogic;

    public bool Online
    {
        get => _game.Online;
        set => _game.Online = value;
    }

    /// <summary>The game's now (the fake wall clock, read in UTC).</summary>
    public DateTime Now => DateTimeUtil.Now;

    public void InitRaces()
    {
        CarLogic.Init();
        SkyLogic.Init();
        SunLogic.Init();
    }

    /// <summary>Moves the clock on and runs the frames in between (countdowns, awaited continuations).</summary>
    public void Advance(TimeSpan span)
    {
        double left = span.TotalSeconds;
        while (left > 0)
        {
            double step = Math.Min(left, 1);
            Frames.Step(step);
            left -= step;
        }
    }

    /// <summary>Jumps the clock without running frames (a long pause of the app).</summary>
    public void Jump(TimeSpan span) => Frames.Clock.UtcNow = Frames.Clock.UtcNow + span;

    /// <summary>Runs frames until the task has finished (network replies come on other threads).</summary>
    public T Await<T>(Task<T> task)
    {
        Frames.RunUntil(() => task.IsCompleted, 20);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task) => Frames.RunUntil(() => task.IsCompleted, 20);

    /// <summary>A new process start on the same folder: the records are read from their files again.</summary>
    public void Restart()
    {
        _save.NewSession();
        _ = DataMng.Instance;
        LogicMng.Instance.CarRaceLogic = new CarRaceLogic();
        LogicMng.Instance.SkyRaceLogic = new SkyRaceLogic();
        LogicMng.Instance.SunRushLogic = new SunRushLogic();
        InitRaces();
    }

    public IEnumerable<T> TracksOf<T>() where T : TrackEvent => _game.TracksOf<T>();

    public void Dispose() => _game.Dispose();
}
