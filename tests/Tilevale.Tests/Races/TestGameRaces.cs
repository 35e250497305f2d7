using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Races;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's races: the car race, the sky race and the sun rush set up as the start-up sets them up,
/// their track events recorded. The race tests run on frames of the debug clock from <see cref="RaceStart"/>, the
/// room races open (<see cref="RoomRacesOpen"/>).</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithRaces;

        /// <summary>The three races started as a game start starts them, their track events recorded.</summary>
        public Builder Races()
        {
            WithRaces = true;
            return this;
        }
    }

    /// <summary>Where the race tests' clock starts (UTC): the embedded server's now.</summary>
    public static readonly DateTime RaceStart = new(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>The remote settings that open the sky race and the sun rush.</summary>
    public const string RoomRacesOpen = "{\"IsSkyAndSunOpen2\": true}";

    partial void SetUpRaces(Builder b)
    {
        if (!b.WithRaces) return;
        foreach (var type in new[] { TrackEventType.ActivityStart, TrackEventType.ActivityFinish, TrackEventType.CarRaceFinish,
                     TrackEventType.CarRaceReward, TrackEventType.CarRaceKeepStage, TrackEventType.SkyRaceRankReward,
                     TrackEventType.SunRushRankReward, TrackEventType.OpenSimpleShopUI, TrackEventType.OpenShopUI,
                     TrackEventType.CashNotEnough })
            TrackEventMng.Instance.AddEventListener(type, Tracks.Add);
        InitRaces();
    }

    public CarRaceData Car => Data.CarRaceData;
    public SkyRaceData Sky => Data.OtherData.skyRaceData;
    public SunRushData Sun => Data.OtherData.sunRushData;
    public static CarRaceLogic CarLogic => LogicMng.Instance.CarRaceLogic;
    public static SkyRaceLogic SkyLogic => LogicMng.Instance.SkyRaceLogic;
    public static SunRushLogic SunLogic => LogicMng.Instance.SunRushLogic;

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

    /// <summary>A new process start on the same folder: the records are read from their files again, the races
    /// started afresh.</summary>
    public void RestartRaces()
    {
        Save.NewSession();
        _ = DataMng.Instance;
        LogicMng.Instance.CarRaceLogic = new CarRaceLogic();
        LogicMng.Instance.SkyRaceLogic = new SkyRaceLogic();
        LogicMng.Instance.SunRushLogic = new SunRushLogic();
        InitRaces();
    }
}
