namespace Tilevale.Levelgen;

/// <summary>
/// The one holder of the settings shared by the level generator, the solver, the automatic player and the
/// down-tile rule, and of the live difficulty that the adaptive difficulty writes at each regular level start.
/// A scene object named "AIConfig"; nothing here is saved.
/// </summary>
public sealed partial class AIConfig : Component
{
    public const string ObjectName = "AIConfig";

    // The run's holder lives in the context; the lock only keeps two threads from making two holders.
    private static readonly object InstanceLock = new();

    /// <summary>The down-tile rule may exchange tiles (set by the adaptive difficulty at each regular start).</summary>
    public bool IsAdjust;

    /// <summary>Live difficulty read by the down-tile rule: 0 reveals the cheapest type, 1 the dearest.</summary>
    public float Difficulty = 0.6f;

    /// <summary>Bar tiles up to which the solver's simulated player keeps digging into stacks.</summary>
    public int ExpectedBarTileNum = 6;

    /// <summary>Developers only: ±0.2 on the difficulty by the share of stack tiles taken.</summary>
    public bool IsAdjustHalf;

    /// <summary>Developers only: the solver leaves out board tiles that cannot be seen.</summary>
    public bool IsOnlySeeBrightTile;

    /// <summary>Bar maximum of the generator's calls that take none of their own.</summary>
    public int BarMaxNum = 7;

    /// <summary>Waiting-time limit of the generator's first removal rule.</summary>
    public int SequenceMaxInterval = 100;

    /// <summary>Layer-spread limit of the generator's second removal rule.</summary>
    public int LayerMaxInterval = 5;

    /// <summary>Percent done of an offline sweep.</summary>
    public string Progress = "0%";

    /// <summary>Set by the automatic player's level restart: the popup scheduler then shows nothing.</summary>
    public bool IsCloseAllPopUp;

    /// <summary>
    /// The holder: the one already in use, else the first in the loaded scene, else a new scene object
    /// "AIConfig" carrying a new holder.
    /// </summary>
    public static AIConfig Instance
    {
        get
        {
            var context = GameContext.Current;
            // The holder in use is read without the lock: the automatic player asks for it in its inner loops,
            // and parallel plays (a level sweep, the level tools) would otherwise queue on the lock for it.
            var inUse = context.Find<AIConfig>();
            if (IsUsable(inUse)) return inUse!;
            lock (InstanceLock)
            {
                var instance = context.Find<AIConfig>();
                if (!IsUsable(instance))
                {
                    // Only the loop running on this thread may receive the object: another thread's loop (a
                    // parallel tool or test) would be changed under its own frame.
                    instance = EngineDraw.OwnLoop() != null
                        ? SceneSingletons.Find<AIConfig>() ?? SceneSingletons.Create<AIConfig>(ObjectName, keepAcrossLoads: false)
                        : new Node(ObjectName).AddComponent<AIConfig>();
                    context.Set(instance);
                }
                return instance!;
            }
        }
    }

    // The holder in use stays in use while its object lives, whichever thread asks (parallel plays share it).
    private static bool IsUsable(AIConfig? c) => Component.IsAlive(c);

    protected override void OnDestroy()
    {
        // Never begins a run: a holder destroyed outside any run was in none.
        var context = GameContext.Running;
        if (context == null) return;
        lock (InstanceLock)
        {
            if (context.Find<AIConfig>() == this) context.Set<AIConfig>(null);
        }
    }

    /// <summary>Destroys the holder in use (tests); the next use makes one afresh.</summary>
    internal static void ForgetInstance()
    {
        var context = GameContext.Current;
        AIConfig? old;
        lock (InstanceLock)
        {
            old = context.Find<AIConfig>();
            context.Set<AIConfig>(null);
        }
        if (Component.IsAlive(old)) old!.Node.Destroy();
    }
}
