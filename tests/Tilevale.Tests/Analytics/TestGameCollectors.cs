using Tilevale.Analytics;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's statistics collectors: the game's track context for the running level installed, the
/// level and player collectors at hand. The collector tests run on frames of the debug clock (UTC) from
/// <see cref="CollectorStart"/>.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithCollectors;

        /// <summary>The game's track context installed, for the statistics collectors (<see cref="InitCollectors"/>
        /// starts them).</summary>
        public Builder Collectors()
        {
            WithCollectors = true;
            return this;
        }
    }

    /// <summary>Where the collector tests' clock starts (UTC).</summary>
    public static readonly DateTime CollectorStart = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    private GameTrackContext? _trackContext;

    /// <summary>The game's track context: the level running, as the track events read it.</summary>
    public GameTrackContext TrackContext => _trackContext ?? throw new InvalidOperationException("the test game has no track context: ask for Collectors()");

    partial void SetUpCollectors(Builder b)
    {
        if (b.WithCollectors) _trackContext = GameTrackContext.Install();
    }

    public StatData Stat => Data.StatData;
    public LevelStatLogic LevelStat => LogicMng.Instance.LevelStatLogic;
    public PlayerStatLogic PlayerStat => LogicMng.Instance.PlayerStatLogic;

    /// <summary>Initialises both collectors as the logic registry does (level first).</summary>
    public void InitCollectors()
    {
        LevelStat.Init();
        PlayerStat.Init();
    }

    /// <summary>Moves the loop's fake wall clock and the saved records' clock <paramref name="seconds"/> on, running no frame.</summary>
    public void MoveClockOn(double seconds) => UtcNow = UtcNow.AddSeconds(seconds);

    /// <summary>Runs two frames of the loop (a wait's check, then its continuation), the clock standing still.</summary>
    public void Step()
    {
        Frames.Step(0);
        Frames.Step(0);
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds each (clock and game time move) until <paramref name="seconds"/> have passed.</summary>
    public void RunFrames(double seconds, double frame = 1.0 / 60)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame) Frames.Step(frame);
    }

    /// <summary>Chooses the running level as the game flow does before its start event.</summary>
    public void Choose(LevelKind kind, int id, int playerLevel = 1)
    {
        Data.PlayerData.Level = playerLevel;
        TrackContext.PlayType = kind;
        TrackContext.PlayLevelId = id;
    }
}
