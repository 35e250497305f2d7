namespace Tilevale.Framework;

/// <summary>
/// One-shot, repeating and progress timers on the frame loop. They measure the engine's real time since
/// start-up (seconds, double), so the game's time scale neither slows nor stops them. Main thread only.
/// </summary>
public sealed class OrvTimer
{
    public float duration;
    public bool isLoop;
    private bool isDone;
    public Action? onComplete;
    /// <summary>The next deadline, real seconds since start-up.</summary>
    public double finalCompareTime;
    public float intervalTime;
    public double intervalCompareTime;
    public Action<float>? intervalHandler;

    /// <summary>The run's timer manager (see <see cref="GameContext"/>), once made.</summary>
    public static OrvTimerManager? manager
    {
        get => GameContext.Current.Find<OrvTimerManager>();
        set => GameContext.Current.Set(value);
    }

    public bool IsDone
    {
        get => isDone;
        set => isDone = value;
    }

    public OrvTimer(float duration, bool isLoop, Action? onComplete)
    {
        this.duration = duration;
        this.isLoop = isLoop;
        this.onComplete = onComplete;
        finalCompareTime = Now + duration;
    }

    public OrvTimer(float duration, float intervalTime, Action<float>? onUpdate, Action? onComplete)
    {
        this.duration = duration;
        this.intervalTime = intervalTime;
        intervalHandler = onUpdate;
        this.onComplete = onComplete;
        isLoop = false;
        double now = Now;
        finalCompareTime = now + duration;
        intervalCompareTime = now + intervalTime;
    }

    private static double Now => EngineLoop.Current?.Time.RealtimeSinceStartup ?? 0;

    /// <summary>Calls <paramref name="onComplete"/> once, <paramref name="duration"/> seconds from now.</summary>
    public static OrvTimer RegisterOnceTime(float duration, Action? onComplete) =>
        Register(new OrvTimer(duration, false, onComplete));

    /// <summary>Calls <paramref name="onUpdate"/> every <paramref name="duration"/> seconds until cancelled.</summary>
    public static OrvTimer RepeaterTime(float duration, Action? onUpdate) =>
        Register(new OrvTimer(duration, true, onUpdate));

    /// <summary>Reports progress every <paramref name="intervalTime"/> seconds, then completes after <paramref name="duration"/>.
    /// Either callback may be left out.</summary>
    public static OrvTimer RegisterIntervalTimer(float duration, float intervalTime, Action<float>? onUpdate, Action? onComplete) =>
        Register(new OrvTimer(duration, intervalTime, onUpdate, onComplete));

    private static OrvTimer Register(OrvTimer timer)
    {
        InitOrvTimerManager();
        manager!.RegisterTimer(timer);
        return timer;
    }

    /// <summary>Makes sure <see cref="manager"/> is a live manager of the current scene.</summary>
    public static void InitOrvTimerManager()
    {
        var context = GameContext.Current;
        if (SceneSingletons.IsLiveInCurrentScene(context.Find<OrvTimerManager>())) return;
        context.Set(SceneSingletons.Find<OrvTimerManager>()
                    ?? SceneSingletons.Create<OrvTimerManager>(OrvTimerManager.ObjectName, keepAcrossLoads: false));
    }

    /// <summary>Stops the timer; no callback runs afterwards.</summary>
    public void Cancel() => isDone = true;

    /// <summary>Runs the timer again with fresh deadlines counted from now.</summary>
    public void Restart()
    {
        // A timer that finished in this very update is still in the manager's list; it is not done any more
        // when the update ends, so it stays there, and the manager never adds a timer it already holds.
        if (isDone) manager?.RegisterTimer(this);
        isDone = false;
        double now = Now;
        finalCompareTime = now + duration;
        intervalCompareTime = now + intervalTime;
    }

    /// <summary>One step, called by the manager.</summary>
    public void Update()
    {
        if (isDone) return;
        double now = Now;
        if (now >= finalCompareTime)
        {
            if (!isLoop) isDone = true;
            finalCompareTime += duration;
            onComplete?.Invoke();
            return;
        }
        if (intervalTime > 0 && now >= intervalCompareTime)
        {
            intervalCompareTime += intervalTime;
            intervalHandler?.Invoke((float)(1 - (finalCompareTime - now) / duration));
        }
    }
}

/// <summary>Drives every <see cref="OrvTimer"/> once per frame; lives on the object "TimerManager" of the current scene.</summary>
public sealed class OrvTimerManager : Component
{
    public const string ObjectName = "TimerManager";

    private readonly List<OrvTimer> _timers = new();
    private readonly List<OrvTimer> _timersToAdd = new();

    public int Count => _timers.Count + _timersToAdd.Count;

    public void RegisterTimer(OrvTimer timer)
    {
        if (!_timersToAdd.Contains(timer)) _timersToAdd.Add(timer);
    }

    protected override void Update()
    {
        if (_timersToAdd.Count > 0)
        {
            foreach (var t in _timersToAdd)
                if (!_timers.Contains(t)) _timers.Add(t);
            _timersToAdd.Clear();
        }
        for (int i = 0; i < _timers.Count; i++) _timers[i].Update();
        _timers.RemoveAll(t => t.IsDone);
    }

    protected override void OnDestroy()
    {
        if (GameContext.Running is { } context && context.Find<OrvTimerManager>() == this) context.Set<OrvTimerManager>(null);
    }
}
