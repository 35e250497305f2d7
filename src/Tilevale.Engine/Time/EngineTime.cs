namespace Tilevale.Engine.Time;

/// <summary>
/// The clocks of one engine loop, advanced once at the start of every frame.
/// Scaled time (<see cref="DeltaTime"/>, <see cref="Time"/>) follows <see cref="TimeScale"/>; unscaled and
/// real time do not. <see cref="RealtimeSinceStartup"/> comes from the wall clock.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    internal EngineTime(IWallClock clock)
    {
        Clock = clock;
        _startSeconds = clock.MonotonicSeconds;
    }

    private readonly double _startSeconds;

    public static EngineTime Current => EngineLoop.Current?.Time ?? throw new InvalidOperationException("no current engine loop");

    public IWallClock Clock { get; }
    /// <summary>Frames per second the host aims for (60).</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value is >= 1 and <= 240 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }
    private int _targetFrameRate = 60;

    /// <summary>
    /// While true the host does not hold frames back to <see cref="TargetFrameRate"/>: the next frame starts
    /// as soon as this one is drawn (the game's start-up, which draws a frame between its steps).
    /// </summary>
    public bool Unpaced { get; set; }

    /// <summary>
    /// How often the frame figures of a --frame-stats run were started again (<see cref="RestartFrameStats"/>).
    /// </summary>
    public int FrameStatsRestarts { get; private set; }

    /// <summary>
    /// The frame figures of a --frame-stats run count from the next frame on: a screen that takes a while to come
    /// up (a sign-in, a download) calls it once it is up, so the figures are its own and not those of the frames
    /// that waited for it.
    /// </summary>
    public void RestartFrameStats()
    {
        FrameStatsRestarts++;
        FrameStatsRestartDue = false;
    }

    /// <summary>
    /// A screen that will restart the frame figures once it is up says so as it starts (<see cref="ExpectFrameStatsRestart"/>):
    /// until it does, a --frame-stats run of N frames does not end, however many frames the start and a join take.
    /// </summary>
    public bool FrameStatsRestartDue { get; private set; }

    /// <summary>The figures will be restarted once the screen under measure is up (see <see cref="FrameStatsRestartDue"/>).</summary>
    public void ExpectFrameStatsRestart() => FrameStatsRestartDue = true;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled seconds of the current frame (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start-up, summed frame by frame.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since the loop was made, read from the wall clock.</summary>
    public double RealtimeSinceStartup => Clock.MonotonicSeconds - _startSeconds;
    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the clocks accept; longer frames are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FixedTime;

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
    }
}
