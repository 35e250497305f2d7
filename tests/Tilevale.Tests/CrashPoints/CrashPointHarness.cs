using System.Reflection;
using Tilevale.Platform;
using Tilevale.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// One path that pays the player, as the crash-point harness drives it: one trial (its own player, its own mail
/// or offer on the server) through a first run and a restart. A run of the game is opened on a data folder
/// (<see cref="Open"/>) and ended (<see cref="Close"/>); on a first run the player is arranged (<see cref="Arrange"/>, saved before any
/// counted write), then the path pays (<see cref="Pay"/>). After a stop, a new run on the folder the stopped one
/// left finishes whatever the game offers again (<see cref="Finish"/>: the store delivers again, the mail is
/// listed again, the reward is claimable again ...). <see cref="TimesPaid"/> and <see cref="Marked"/> say what the
/// player holds at the end.
/// </summary>
public abstract class PayingPath : IDisposable
{
    /// <summary>Opens a run of the game on <paramref name="dir"/>: a first start, or a restart on a folder a stopped run left.</summary>
    public abstract void Open(string dir, bool restart);

    /// <summary>First run only: the player and the offer as the path needs them, saved.</summary>
    public virtual void Arrange()
    {
    }

    /// <summary>The path itself: what the player does to be paid.</summary>
    public abstract void Pay();

    /// <summary>A restart: whatever the game offers again is taken.</summary>
    public abstract void Finish();

    /// <summary>How many times the goods reached the player (1 is right).</summary>
    public abstract int TimesPaid();

    /// <summary>The mark that makes the path paid stands (the reward claimed, the transaction granted ...).</summary>
    public abstract bool Marked();

    /// <summary>A stop may leave the path undone, neither paid nor marked, when nothing of it reached the records and
    /// nothing is owed for it (a video nobody offers again); otherwise it must end paid once.</summary>
    public virtual bool MayBeUndone => false;

    /// <summary>Its trials share nothing (no server, no clock of someone else's), so the stops of its walk may run
    /// side by side; a path that has many writes and a slow start says so.</summary>
    public virtual bool StopsSideBySide => false;

    /// <summary>
    /// The run stops here (from inside a write): from now on it says nothing to the server or the store. The
    /// default takes the network away; a path whose store waits for the game's answer also keeps that answer back.
    /// </summary>
    public virtual void Stopped() => TestReachability.Install(up: false);

    /// <summary>Ends the run opened last (its records stay in its folder).</summary>
    public abstract void Close();

    public void Dispose() => Close();
}

/// <summary>What one stop left: the write it came before and what the player held after the next start.</summary>
public sealed record CrashStop(int BeforeWrite, int TimesPaid, bool Marked, bool MayBeUndone = false)
{
    public bool Sound => (TimesPaid == 1 && Marked) || (MayBeUndone && TimesPaid == 0 && !Marked);
}

/// <summary>The walk of one path: its record writes, the grants it made outside a batch, and each stop tried.</summary>
public sealed record CrashWalk(string Path, int Writes, IReadOnlyList<string> WritesSeen, IReadOnlyList<string> Unbatched,
    int PaidInFullRun, bool MarkedInFullRun, IReadOnlyList<CrashStop> Stops)
{
    public string Describe() =>
        Path + ": " + Writes + " writes (" + string.Join(", ", WritesSeen) + "); stops "
        + string.Join(" ", Stops.Select(s => s.BeforeWrite + (!s.Sound ? ":paid " + s.TimesPaid + (s.Marked ? " marked" : " unmarked")
            : s.TimesPaid == 0 ? ":undone" : ":ok")));
}

/// <summary>
/// Stops the game before each record write of a paying path, and starts it again on the folder as it was then.
/// A full run counts the path's writes N (record files and the batch journal; the records of the store's own side
/// are not the game's and always land). Then for k = 0..N a fresh first run pays again, with a copy of the data
/// folder taken just before its write k (after the last write for k = N): the run is stopped there
/// (<see cref="PayingPath.Stopped"/>), and a new run opened on the copy (with the store's own record as the store
/// left it) finishes what the game offers. Sound is paid once with the mark standing, after every stop.
/// </summary>
public static class CrashPointHarness
{
    /// <summary>Records kept by the other side (the store), not by the game: they survive a stop of the game as they are.</summary>
    public static readonly IReadOnlySet<string> SideRecords = new HashSet<string>(StringComparer.Ordinal) { nameof(LocalStoreData) };

    /// <summary>What a full run of a path (not stopped) wrote and granted.</summary>
    public sealed record FullRun(IReadOnlyList<string> Writes, IReadOnlyList<string> Unbatched, IReadOnlySet<GrantSite> Sites,
        int TimesPaid, bool Marked, bool SideBySide);

    /// <summary>One trial of the path, not stopped, in a folder under <paramref name="root"/>, with its grants watched.</summary>
    public static FullRun RunFull(PayingPath trial, string root)
    {
        using var full = trial;
        var seen = new List<string>();
        string dir = Path.Combine(root, "full");
        full.Open(dir, restart: false);
        full.Arrange();
        var watch = GrantWatch.Of(GameContext.Current);
        watch.Clear();
        watch.On = true;
        StorageHelp.BeforeWrite = path => { if (Counted(dir, path) is { } n) lock (seen) seen.Add(n); };
        try { full.Pay(); }
        finally { StorageHelp.BeforeWrite = null; watch.On = false; }
        return new FullRun(seen, watch.Unbatched, watch.Sites, full.TimesPaid(), full.Marked(), full.StopsSideBySide);
    }

    /// <summary>The full run of each path by name, made once for the run of the tests: its walk and the coverage
    /// test both read it. A full run's trial has a player of its own, so what it saw does not depend on who made it.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<FullRun>> FullRuns = new();

    /// <summary>The full run of the path named <paramref name="name"/>: made by the first to ask, in a folder of its own.</summary>
    public static FullRun FullRunOf(string name, Func<PayingPath> make) =>
        FullRuns.GetOrAdd(name, _ => new Lazy<FullRun>(() =>
        {
            var root = Path.Combine(Path.GetTempPath(), "tv-crash-full-" + Guid.NewGuid().ToString("N"));
            try { return RunFull(make(), root); }
            finally
            {
                try { Directory.Delete(root, true); } catch (IOException) { }
            }
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>How many stops of one walk run at once.</summary>
    private const int StopsAtOnce = 4;

    public static CrashWalk Walk(string name, Func<PayingPath> make)
    {
        var root = Path.Combine(Path.GetTempPath(), "tv-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var full = FullRunOf(name, make);
            // Each stop is a game of its own on folders of its own: a path whose trials share nothing has a few run
            // side by side, so its many writes do not hold the whole run up.
            var stops = new CrashStop[full.Writes.Count + 1];
            Parallel.For(0, stops.Length, new ParallelOptions { MaxDegreeOfParallelism = full.SideBySide ? StopsAtOnce : 1 },
                k => stops[k] = StopBefore(make(), root, k));
            return new CrashWalk(name, full.Writes.Count, full.Writes, full.Unbatched, full.TimesPaid, full.Marked, stops);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static CrashStop StopBefore(PayingPath trial, string root, int k)
    {
        using var first = trial;
        string dir = Path.Combine(root, "run" + k), copy = Path.Combine(root, "stop" + k);
        {
            first.Open(dir, restart: false);
            first.Arrange();
            int writes = 0;
            bool stopped = false;
            void Stop()
            {
                if (stopped) return;
                stopped = true;
                CopyFolder(dir, copy);
                first.Stopped();
            }
            StorageHelp.BeforeWrite = path =>
            {
                if (Counted(dir, path) == null) return;
                if (writes++ == k) Stop();
            };
            try
            {
                first.Pay();
                Stop();
            }
            finally { StorageHelp.BeforeWrite = null; }
            // The store's own record as the store left it: the store does not stop with the game.
            foreach (string side in SideRecords)
                foreach (string file in Directory.GetFiles(dir, side + StorageHelp.Extension + "*"))
                    if (!file.EndsWith(StorageHelp.TempSuffix, StringComparison.Ordinal))
                        File.Copy(file, Path.Combine(copy, Path.GetFileName(file)), overwrite: true);
            first.Close();
        }
        trial.Open(copy, restart: true);
        trial.Finish();
        return new CrashStop(k, trial.TimesPaid(), trial.Marked(), trial.MayBeUndone);
    }

    /// <summary>The record name of a counted write in the run's folder (the journal included), or null.</summary>
    private static string? Counted(string dir, string path)
    {
        if (!string.Equals(Path.GetFullPath(Path.GetDirectoryName(path)!), Path.GetFullPath(dir), StringComparison.Ordinal)) return null;
        string file = Path.GetFileName(path);
        if (file == SaveBatch.JournalFileName) return "journal";
        string record = file.EndsWith(StorageHelp.Extension, StringComparison.Ordinal) ? file[..^StorageHelp.Extension.Length] : file;
        return SideRecords.Contains(record) ? null : record;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(StorageHelp.TempSuffix, StringComparison.Ordinal)) continue;
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
