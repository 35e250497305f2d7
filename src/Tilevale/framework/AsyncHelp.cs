namespace Tilevale.Framework;

/// <summary>
/// Awaitable waits on the engine's frame loop, for game flows written as asynchronous sequences. Every task
/// completes on the main thread; a failure inside a wait completes its task with that failure.
/// </summary>
public static class AsyncHelp
{
    /// <summary>Completes after <paramref name="seconds"/> of game time (stands still while the time scale is 0);
    /// 0 or less completes at the next check of the engine's waits.</summary>
    public static Task Delay(float seconds) => Waits.Seconds(seconds);

    /// <summary>Completes once <paramref name="predicate"/> is true; tested in the calling frame, then once per frame.</summary>
    public static Task WaitUntil(Func<bool> predicate)
    {
        var wait = new WaitUtilPredicate(predicate);
        return Waits.Until(() => !wait.KeepWaiting);
    }

    /// <summary>
    /// Plays <paramref name="stateName"/> (from its start when <paramref name="reset"/>) and completes once the
    /// state has had time to finish: its length divided by the animator's speed (0 when the speed is 0).
    /// </summary>
    public static async Task PlayAnim(IAnimatorPlayer animator, string stateName, bool reset)
    {
        if (reset) animator.Play(stateName, 0, 0f);
        else animator.Play(stateName);
        float length = await GetStateLength(animator, stateName);
        float speed = animator.Speed;
        await Delay(speed == 0f ? 0f : length / speed);
    }

    /// <summary>Plays a state of an engine animator and completes once it has had time to finish.</summary>
    public static Task PlayAnim(Animator animator, string stateName, bool reset) =>
        PlayAnim(new EngineAnimatorPlayer(animator), stateName, reset);

    /// <summary>Waits two frame ends, then the length of the layer-0 state when it is the named state, else 0.</summary>
    public static async Task<float> GetStateLength(IAnimatorPlayer animator, string stateName)
    {
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
        if (animator.CurrentStateName(0) != stateName) return 0f;
        float length = animator.CurrentStateLength(0);
        return float.IsFinite(length) ? length : 0f;
    }

    /// <summary>Network seconds since 1970 from one network-time query, 0 when it failed.</summary>
    public static Task<long> GetTimestamp() => NetworkTime.GetTimestamp();
}

/// <summary>
/// What <see cref="AsyncHelp.PlayAnim"/> needs of an animator: play a named state, its speed, and the state
/// that a layer shows with its length in seconds.
/// </summary>
public interface IAnimatorPlayer
{
    /// <summary>Plays a state at the animator's own default start.</summary>
    void Play(string stateName);

    /// <summary>Plays a state on a layer from a normalised time (0 = start).</summary>
    void Play(string stateName, int layer, float normalizedTime);

    float Speed { get; }

    /// <summary>Name of the state a layer is in, or null.</summary>
    string? CurrentStateName(int layer);

    /// <summary>Length in seconds of the state a layer is in.</summary>
    float CurrentStateLength(int layer);
}

/// <summary>The engine's animator seen through <see cref="IAnimatorPlayer"/>. Its states always start at
/// their beginning, so a normalised start time is not needed.</summary>
public sealed class EngineAnimatorPlayer(Animator animator) : IAnimatorPlayer
{
    public void Play(string stateName) => animator.Play(stateName);

    public void Play(string stateName, int layer, float normalizedTime) => animator.Play(stateName);

    public float Speed => animator.Speed;

    public string? CurrentStateName(int layer) => animator.CurrentState(layer);

    public float CurrentStateLength(int layer) =>
        animator.CurrentState(layer) is { } name ? animator.StateLength(name) : 0f;
}

/// <summary>The per-frame condition behind <see cref="AsyncHelp.WaitUntil"/>: keeps waiting while the predicate is false.</summary>
public sealed class WaitUtilPredicate : CustomWait
{
    private readonly Func<bool> _predicate;

    public WaitUtilPredicate(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool KeepWaiting => !_predicate();
}

/// <summary>
/// A first-in first-out queue of actions run on the main thread. Any thread may queue; the lock is held only
/// while one action is added or taken, never while one runs, so actions queued during the drain run in the
/// same frame.
/// </summary>
public sealed class MainThreadHandler : Component
{
    /// <summary>The run's queue (see <see cref="GameContext"/>): it outlives a handler that is replaced.</summary>
    private sealed class RunState
    {
        public readonly Queue<Action> Actions = new();
    }

    private static Queue<Action> Actions => GameContext.Current.Get<RunState>().Actions;

    /// <summary>The run's handler, while it is alive in the current scene.</summary>
    public static MainThreadHandler? instance
    {
        get
        {
            var handler = GameContext.Current.Find<MainThreadHandler>();
            return SceneSingletons.IsLiveInCurrentScene(handler) ? handler : null;
        }
    }

    protected override void Start()
    {
        GameContext.Current.Set(this);
        SceneSingletons.KeepAcrossLoads(Node);
    }

    protected override void Update()
    {
        var actions = Actions;
        while (true)
        {
            Action? action;
            lock (actions)
            {
                if (!actions.TryDequeue(out action)) return;
            }
            action();
        }
    }

    protected override void OnDestroy()
    {
        if (GameContext.Running is { } context && context.Find<MainThreadHandler>() == this) context.Set<MainThreadHandler>(null);
    }

    public static void ExecuteOnMainThread(Action action)
    {
        if (instance == null)
        {
            Log.Error("<color=red>MainThreadHandler-->ExecuteOnMainThread</color> MainThreadDispatcher not present in the scene.");
            return;
        }
        var actions = Actions;
        lock (actions) actions.Enqueue(action);
    }
}

/// <summary>An editor label for a field; the inspector shows <see cref="Name"/> above it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LabelAttribute : Attribute
{
    public LabelAttribute(string name) { Name = name; }

    public string Name { get; }
}
