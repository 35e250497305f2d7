namespace Tilevale.Framework;

/// <summary>Where a grant method was called: the source file and line the compiler wrote into the call.</summary>
public readonly record struct GrantSite(string File, int Line);

/// <summary>
/// Watches the run's grants of goods. Every path that pays the player writes the goods and the mark that makes
/// them paid in one <see cref="SaveBatch"/>, so that a stop between the two can neither lose the goods nor pay
/// them twice. While <see cref="On"/>, a grant made with no batch open is noted with the grant method and the
/// place it was called from (and, when <see cref="Strict"/>, refused with an exception), so a new path that pays
/// outside a batch is caught. The grant methods (coins, boosters, lives, timed items, the bank, ad removal, the
/// season pass ...) report through <see cref="Granted"/> with the call site the compiler gave them, never one
/// found on the stack at run time (a release build inlines callers away). The game itself never turns it on.
/// </summary>
public sealed class GrantWatch
{
    private readonly object _gate = new();
    private readonly List<string> _unbatched = new();
    private readonly HashSet<GrantSite> _sites = new();

    /// <summary>Grants are watched.</summary>
    public bool On { get; set; }

    /// <summary>A grant outside a batch throws <see cref="InvalidOperationException"/> instead of only being noted.</summary>
    public bool Strict { get; set; }

    /// <summary>Grants seen with no batch open: what was granted, by which grant method, called from where.</summary>
    public IReadOnlyList<string> Unbatched
    {
        get { lock (_gate) return _unbatched.ToList(); }
    }

    /// <summary>Grants seen while watching (batched or not).</summary>
    public int Seen { get; private set; }

    /// <summary>The places grant methods were called from while watching (batched or not).</summary>
    public IReadOnlySet<GrantSite> Sites
    {
        get { lock (_gate) return _sites.ToHashSet(); }
    }

    /// <summary>The run's watch.</summary>
    public static GrantWatch Of(GameContext run) => run.Get<GrantWatch>();

    /// <summary>Forgets what was noted.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _unbatched.Clear();
            _sites.Clear();
        }
        Seen = 0;
    }

    /// <summary>
    /// A grant of <paramref name="what"/> is being made by the grant method <paramref name="by"/> ("Type.method"),
    /// called from <paramref name="file"/> at <paramref name="line"/> (the grant method's own caller information;
    /// empty where the grant is a property set and has none).
    /// </summary>
    public static void Granted(string what, string by, string file = "", int line = 0)
    {
        if (GameContext.Running?.Find<GrantWatch>() is not { On: true } watch) return;
        lock (watch._gate)
        {
            watch.Seen++;
            if (file.Length > 0) watch._sites.Add(new GrantSite(file, line));
        }
        if (SaveBatch.Current != null) return;
        string text = what + " granted with no save batch open, by " + by
            + (file.Length > 0 ? " from " + Path.GetFileName(file) + ":" + line : "");
        lock (watch._gate) watch._unbatched.Add(text);
        Log.Error("<color=red>GrantWatch</color> " + text);
        if (watch.Strict) throw new InvalidOperationException(text);
    }
}
