using System.Diagnostics;
using System.Reflection;

namespace Tilevale.Framework;

/// <summary>
/// Watches the run's grants of goods. Every path that pays the player writes the goods and the mark that makes
/// them paid in one <see cref="SaveBatch"/>, so that a stop between the two can neither lose the goods nor pay
/// them twice. While <see cref="On"/>, a grant made with no batch open is noted with the calling path (and,
/// when <see cref="Strict"/>, refused with an exception), so a new path that pays outside a batch is caught.
/// The game itself never turns it on; the grant methods (coins, boosters, lives, timed items, the bank, ad
/// removal, the season pass ...) report through <see cref="Granted"/>.
/// </summary>
public sealed class GrantWatch
{
    private readonly object _gate = new();
    private readonly List<string> _unbatched = new();
    private readonly HashSet<MethodBase> _granters = new();

    /// <summary>Grants are watched.</summary>
    public bool On { get; set; }

    /// <summary>A grant outside a batch throws <see cref="InvalidOperationException"/> instead of only being noted.</summary>
    public bool Strict { get; set; }

    /// <summary>Grants seen with no batch open: what was granted, and by which methods.</summary>
    public IReadOnlyList<string> Unbatched
    {
        get { lock (_gate) return _unbatched.ToList(); }
    }

    /// <summary>Grants seen while watching (batched or not).</summary>
    public int Seen { get; private set; }

    /// <summary>Every method found on the way to a grant seen while watching (batched or not).</summary>
    public IReadOnlySet<MethodBase> Granters
    {
        get { lock (_gate) return _granters.ToHashSet(); }
    }

    /// <summary>The run's watch.</summary>
    public static GrantWatch Of(GameContext run) => run.Get<GrantWatch>();

    /// <summary>Forgets what was noted.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _unbatched.Clear();
            _granters.Clear();
        }
        Seen = 0;
    }

    /// <summary>A grant of <paramref name="what"/> is being made (called by the grant methods themselves).</summary>
    public static void Granted(string what)
    {
        if (GameContext.Running?.Find<GrantWatch>() is not { On: true } watch) return;
        watch.Seen++;
        var frames = new StackTrace(1, false).GetFrames();
        lock (watch._gate)
            foreach (var frame in frames)
                if (frame.GetMethod() is { } method) watch._granters.Add(method);
        if (SaveBatch.Current != null) return;
        string line = what + " granted with no save batch open, by " + Callers();
        lock (watch._gate) watch._unbatched.Add(line);
        Log.Error("<color=red>GrantWatch</color> " + line);
        if (watch.Strict) throw new InvalidOperationException(line);
    }

    // The game's methods on the way to the grant, nearest first (a few, enough to name the path).
    private static string Callers()
    {
        var names = new List<string>(6);
        foreach (var frame in new StackTrace(2, false).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (type == null || type == typeof(GrantWatch)) continue;
            string ns = type.Namespace ?? "";
            if (!ns.StartsWith("Tilevale", StringComparison.Ordinal) || ns.StartsWith("Tilevale.Tests", StringComparison.Ordinal)) continue;
            names.Add(type.Name + "." + method!.Name);
            if (names.Count == 6) break;
        }
        return string.Join(" < ", names);
    }
}
