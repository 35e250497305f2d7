namespace Tilevale.Framework;

/// <summary>Where a grant method was called: the source file and line the compiler wrote into the call.</summary>
public readonly record struct GrantSite(string File, int Line);

/// <summary>
/// A record that holds what the player is paid (coins, boosters, lives, timed items, the bank, ad removal, the season
/// pass, furniture ...): it names those counts, so the grant watch can see them rise when the record is saved. A
/// date that ends a timed good counts by its ticks, a flag as 0 or 1.
/// </summary>
public interface IPaidCounts
{
    void CountPaid(PaidTally tally);
}

/// <summary>The paid counts of one record as it is saved.</summary>
public sealed class PaidTally
{
    internal readonly Dictionary<string, long> Counts = new(StringComparer.Ordinal);

    public void Add(string what, long count) => Counts[what] = count;

    public void Add(string what, bool held) => Counts[what] = held ? 1 : 0;

    public void Add(string what, DateTime end) => Counts[what] = end.Ticks;
}

/// <summary>
/// Watches the run's grants of goods. Every path that pays the player writes the goods and the mark that makes
/// them paid in one <see cref="SaveBatch"/>, so that a stop between the two can neither lose the goods nor pay
/// them twice. While <see cref="On"/>, two things are noted as a grant made with no batch open (and, when
/// <see cref="Strict"/>, refused with an exception):
/// <list type="bullet">
/// <item>a save of a paying record (<see cref="IPaidCounts"/>) whose paid counts rose since that record was last
/// saved (or since its file, for the first save seen), made with no batch open: whatever code made the change, in
/// whichever folder of the game;</item>
/// <item>a call of a grant method (coins, boosters, lives, the bank, ad removal, the season pass ...) with no batch
/// open, noted with the place it was called from: the call site the compiler gave the grant method, never one found
/// on the stack at run time (a release build inlines callers away).</item>
/// </list>
/// A rise the clock gives (lives coming back over time) is no grant (<see cref="EarnedByClock"/>). The game itself
/// never turns the watch on.
/// </summary>
public sealed class GrantWatch
{
    private readonly object _gate = new();
    private readonly List<string> _unbatched = new();
    private readonly HashSet<GrantSite> _sites = new();
    // The paid counts of each paying record as last saved while watching, by data folder and record name.
    private readonly Dictionary<(string Folder, string Name), Dictionary<string, long>> _saved = new();
    private int _byClock;
    private int _grantNoted;

    /// <summary>Grants are watched.</summary>
    public bool On { get; set; }

    /// <summary>A grant outside a batch throws <see cref="InvalidOperationException"/> instead of only being noted.</summary>
    public bool Strict { get; set; }

    /// <summary>Grants seen with no batch open: what was granted, by which grant method or in which record, from where.</summary>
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
            _saved.Clear();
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
        // The save that follows is this grant's: noted once, here, with its call site.
        Volatile.Write(ref watch._grantNoted, 1);
        watch.Fault(what + " granted with no save batch open, by " + by
                    + (file.Length > 0 ? " from " + Path.GetFileName(file) + ":" + line : ""));
    }

    /// <summary>
    /// A record is being saved (every save comes through here, batched or not): a paying record whose paid counts
    /// rose with no batch open is a grant outside a batch.
    /// </summary>
    internal static void Saving(Storage record)
    {
        if (record is not IPaidCounts paid) return;
        if (GameContext.Running?.Find<GrantWatch>() is not { On: true } watch) return;
        var now = new PaidTally();
        paid.CountPaid(now);
        var key = (DataFolder.Path, record.GetName());
        Dictionary<string, long>? before;
        lock (watch._gate) watch._saved.TryGetValue(key, out before);
        before ??= SavedCounts(record);
        lock (watch._gate) watch._saved[key] = now.Counts;
        bool noted = Interlocked.Exchange(ref watch._grantNoted, 0) == 1;
        if (noted || SaveBatch.Current != null || Volatile.Read(ref watch._byClock) > 0) return;
        var rose = now.Counts.Where(c => c.Value > before.GetValueOrDefault(c.Key)).Select(c => c.Key).ToList();
        if (rose.Count == 0) return;
        watch.Fault(record.GetName() + " saved with " + string.Join(", ", rose) + " risen and no save batch open");
    }

    /// <summary>The paid counts of the record's saved file (its defaults when it has none).</summary>
    private static Dictionary<string, long> SavedCounts(Storage record)
    {
        var tally = new PaidTally();
        Storage? saved = StorageHelp.ReadSavedCopy(record);
        if (saved == null)
        {
            try { saved = Activator.CreateInstance(record.GetType(), nonPublic: true) as Storage; }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException) { saved = null; }
        }
        (saved as IPaidCounts)?.CountPaid(tally);
        return tally.Counts;
    }

    /// <summary>The saves inside this scope may raise paid counts without a batch: what they save the clock gave (lives
    /// coming back over time), nothing a path paid.</summary>
    public static ClockScope EarnedByClock()
    {
        var watch = GameContext.Running?.Find<GrantWatch>();
        if (watch != null) Interlocked.Increment(ref watch._byClock);
        return new ClockScope(watch);
    }

    public readonly struct ClockScope(GrantWatch? watch) : IDisposable
    {
        public void Dispose()
        {
            if (watch != null) Interlocked.Decrement(ref watch._byClock);
        }
    }

    private void Fault(string text)
    {
        lock (_gate) _unbatched.Add(text);
        Log.Error("<color=red>GrantWatch</color> " + text);
        if (Strict) throw new InvalidOperationException(text);
    }
}
