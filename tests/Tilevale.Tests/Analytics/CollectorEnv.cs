using Tilevale.Analytics;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Time;

namespace Tilevale.Tests.Analytics;

/// <summary>
/// The two statistics collectors on a temp data folder, with the device clock (UTC zone) that tests move and the
/// game's track context for the running level. Captures error log lines.
/// </summary>
internal sealed class CollectorEnv : IDisposable
{
    private readonly TestGame _game;
    private SaveDataFixture _save => _game.Save;
    private readonly FrameDriver _driver;
    public readonly List<string> Errors = new();

    /// <summary>Every log line of the test, tags stripped.</summary>
    public readonly List<string> Lines = new();
    private readonly Log.Sink _listen;

    public CollectorEnv(DateTime? utcStart = null)
    {
        // Awaited continuations resume on the loop, as in the game, so a test steps them deterministically.
        _game = TestGame.Start(t => t.At(utcStart ?? new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc)).Frames().DebugClock());
        _driver = _game.Frames!;
        Track = GameTrackContext.Install();
        _listen = (level, line) =>
        {
            string text = Log.StripTags(line);
            lock (Errors)
            {
                Lines.Add(text);
                if (level == LogLevel.Error) Errors.Add(text);
            }
        };
        TestLog.Listen(_listen);
    }

    public GameTrackContext Track { get; }

    public DataMng Data => DataMng.Instance;
    public StatData Stat => Data.StatData;
    public LevelStatLogic LevelStat => LogicMng.Instance.LevelStatLogic;
    public PlayerStatLogic PlayerStat => LogicMng.Instance.PlayerStatLogic;

    /// <summary>Initialises both collectors as the logic registry does (level first).</summary>
    public void InitCollectors()
    {
        LevelStat.Init();
        PlayerStat.Init();
    }

    public DateTime UtcNow
    {
        get => _driver.Clock.UtcNow;
        set { _driver.Clock.UtcNow = value; _save.Now = value; }
    }

    public void Advance(double seconds) => UtcNow = UtcNow.AddSeconds(seconds);

    /// <summary>Runs two frames of the loop (a wait's check, then its continuation), the clock standing still.</summary>
    public void Step()
    {
        _driver.Step(0);
        _driver.Step(0);
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds each (clock and game time move) until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frame = 1.0 / 60)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame) _driver.Step(frame);
    }

    /// <summary>Chooses the running level as the game flow does before its start event.</summary>
    public void Choose(LevelKind kind, int id, int playerLevel = 1)
    {
        Data.PlayerData.Level = playerLevel;
        Track.PlayType = kind;
        Track.PlayLevelId = id;
    }

    public void Dispose()
    {
        TestLog.Stop(_listen);
        _game.Dispose();
    }
}

/// <summary>A record of a class no listener expects, under the event type of another.</summary>
internal sealed class StrayTrackEvent(string type) : TrackEvent(type);
