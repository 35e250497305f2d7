using System.Diagnostics;
using System.Globalization;
using Tilevale.Levelgen;

namespace Tilevale.Tools.LevelGen;

/// <summary>
/// Runs an offline tool headless over many levels at once: one headless context per level on all cores, the
/// levels' appended lines written to the generator data folder in level order as soon as every earlier level
/// is done (so an interrupted run leaves a clean prefix), with a progress bar and the time left on the error
/// stream. The first level that fails ends the run; the lines of the levels before it stay.
/// </summary>
public sealed class LevelGenBatch
{
    public required LGTableSource Tables { get; init; }
    public int Jobs { get; init; } = Environment.ProcessorCount;
    public int Seed { get; init; } = 1;
    public int Step { get; init; }
    public long NodeBudget { get; init; }
    public bool MeasureStep1 { get; init; }

    /// <summary>Write each level's log lines to the output (else only the tool's own summary).</summary>
    public bool Verbose { get; init; }

    public required TextWriter Output { get; init; }
    public required TextWriter Progress { get; init; }

    /// <summary>The progress goes to a file or pipe: a plain line at every tenth of the levels instead of a redrawn bar.</summary>
    public bool PlainProgress { get; init; }

    /// <summary>Plays made by the last run.</summary>
    public int Plays { get; private set; }

    public TimeSpan Elapsed { get; private set; }

    /// <summary>The seed stream of a level's candidates: the same run seed, level and step give the same seeds.</summary>
    public static int LevelSeed(int runSeed, int levelId, int step) =>
        unchecked(runSeed * 1_000_003 + levelId * 7 + step);

    public LGHeadlessContext NewContext(int levelId) => new(Tables, LevelSeed(Seed, levelId, Step))
    {
        NodeBudget = NodeBudget,
        MeasureStep1 = MeasureStep1,
    };

    /// <summary>
    /// Runs the work for every item; <paramref name="done"/> sees each finished item's context in item order.
    /// Returns the error that ended the run, or null.
    /// </summary>
    public string? Run<T>(IReadOnlyList<T> items, Func<T, int> levelOf, Func<LGHeadlessContext, T, Task> work, Action<LGHeadlessContext, T>? done = null)
    {
        var contexts = new LGHeadlessContext?[items.Count];
        var errors = new string?[items.Count];
        int next = 0, finished = 0, plays = 0;
        string? failure = null;
        var gate = new object();
        var clock = Stopwatch.StartNew();
        long lastDraw = 0;

        int lastTenth = -1;
        void Draw(bool force)
        {
            if (PlainProgress)
            {
                int tenth = items.Count == 0 ? 10 : finished * 10 / items.Count;
                if (!force || tenth == lastTenth) return;
                lastTenth = tenth;
                Progress.WriteLine(Bar(finished, items.Count, Volatile.Read(ref plays), clock.Elapsed).TrimEnd());
                return;
            }
            long now = clock.ElapsedMilliseconds;
            if (!force && now - lastDraw < 250) return;
            lastDraw = now;
            Progress.Write("\r" + Bar(finished, items.Count, Volatile.Read(ref plays), clock.Elapsed));
            Progress.Flush();
        }

        // Writes the finished items at the front, in order.
        void FlushPrefix()
        {
            while (next < items.Count && (contexts[next] != null || errors[next] != null))
            {
                if (errors[next] != null)
                {
                    failure ??= errors[next];
                    next = items.Count;
                    return;
                }
                var ctx = contexts[next]!;
                ctx.FlushAppends();
                if (!PlainProgress) Progress.Write("\r" + new string(' ', 100) + "\r");
                if (Verbose) foreach (var line in ctx.LogLines) Output.WriteLine(line);
                done?.Invoke(ctx, items[next]);
                contexts[next] = null;
                next++;
            }
        }

        Parallel.For(0, items.Count, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, (i, state) =>
        {
            if (Volatile.Read(ref failure) != null) return;
            int level = levelOf(items[i]);
            var ctx = NewContext(level);
            ctx.OnPlay = () =>
            {
                Interlocked.Increment(ref plays);
                if (Monitor.TryEnter(gate))
                {
                    try { Draw(false); }
                    finally { Monitor.Exit(gate); }
                }
            };
            string? error = null;
            try
            {
                work(ctx, items[i]).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = $"level {level}: {e.GetType().Name}: {e.Message}";
            }
            lock (gate)
            {
                if (error != null)
                {
                    errors[i] = error;
                    failure ??= error;
                    state.Stop();
                }
                else contexts[i] = ctx;
                finished++;
                FlushPrefix();
                Draw(true);
            }
        });
        lock (gate) FlushPrefix();
        if (!PlainProgress) Progress.WriteLine();
        Plays = plays;
        Elapsed = clock.Elapsed;
        return failure;
    }

    /// <summary>"[#####.....] 12/200 levels, 340 plays, 41 s, about 9 min left".</summary>
    public static string Bar(int done, int total, int plays, TimeSpan elapsed)
    {
        const int width = 30;
        int filled = total == 0 ? width : done * width / total;
        string left = done == 0 ? "time left not known yet"
            : "about " + Duration(TimeSpan.FromTicks(elapsed.Ticks / done * (total - done))) + " left";
        return string.Format(CultureInfo.InvariantCulture, "[{0}{1}] {2}/{3} levels, {4} plays, {5}, {6}   ",
            new string('#', filled), new string('.', width - filled), done, total, plays, Duration(elapsed), left);
    }

    public static string Duration(TimeSpan t) => t.TotalSeconds < 90
        ? t.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture) + " s"
        : t.TotalMinutes < 90 ? t.TotalMinutes.ToString("F1", CultureInfo.InvariantCulture) + " min"
        : t.TotalHours.ToString("F1", CultureInfo.InvariantCulture) + " h";
}
