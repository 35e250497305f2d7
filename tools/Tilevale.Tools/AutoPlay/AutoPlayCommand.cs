/*
 * Plays a range of levels with the automatic player and reports each outcome. Run parses the
 * options, finds and loads the tables, picks the levels, then spreads the plays over parallel
 * workers. The order of the setup matters: tables are loaded before levels are listed, and the
 * shared table set is taken before the first worker starts. Workers share the result array, the
 * counter and both writers, and touch them only under one lock. Result lines go to the output
 * writer, the progress bar and messages to the error writer. The exit code is 0 when all levels
 * are won, 1 when any is lost and 2 when the run could not start.
 */
using System.Diagnostics;
using System.Globalization;
using Tilevale.Engine;
using Tilevale.Levelgen;

namespace Tilevale.Tools.AutoPlay;

/// <summary>
/// "autoplay": lets the automatic player play levels headless on all cores and prints one line per level
/// (result, taps, solver nodes, time), then "won W of N levels". Exits 1 when any level is lost.
/// </summary>
public static class AutoPlayCommand
{
    private const string Usage =
        "usage: Tilevale.Tools autoplay [--levels A-B] [--daily] [--endless] [--jobs N] [--node-budget N] [--expected N] [--root <repo>]";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = Parse(args, error);
        if (options == null) return 2;
        // Searches from --root or the current directory first. If that finds nothing, even with
        // --root given, it searches from the program's own directory.
        string? tables = SourceTables.FindRoot(options.Root ?? Directory.GetCurrentDirectory()) ?? SourceTables.FindRoot(AppContext.BaseDirectory);
        if (tables == null)
        {
            error.WriteLine("autoplay: cannot find content/tables; pass --root <repo>");
            return 2;
        }

        // Set before the tables load and the plays begin, so it is in force for both.
        Log.ConsoleEnabled = false;
        SourceTables.Load(tables);
        var levels = AutoPlayRunner.Levels(options.Kind, options.From, options.To);
        if (levels.Count == 0)
        {
            error.WriteLine("autoplay: no level in that range");
            return 2;
        }

        AutoPlayRunner.Prepare();
        var settings = new AutoPlaySettings { ExpectedBarTileNum = options.Expected, NodeBudget = options.NodeBudget };
        // Each slot belongs to the level with the same index, whatever order the plays finish in.
        // The printed lines follow the finishing order instead.
        var results = new AutoPlayResult?[levels.Count];
        int done = 0;
        var progressLock = new object();
        var clock = Stopwatch.StartNew();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.Jobs };
        // each play runs on its own, so the tables it reads are taken from this run first
        var loaded = AutoPlayTables.Loaded();
        Parallel.For(0, levels.Count, parallel, i =>
        {
            var r = AutoPlayRunner.InOwnRun(() => AutoPlayRunner.Play(levels[i], settings, loaded));
            // The play itself runs outside the lock. Inside it, wiping the bar, printing the line
            // and redrawing the bar form one step, so lines from two workers cannot mix.
            lock (progressLock)
            {
                results[i] = r;
                done++;
                // Blanks 60 columns and returns to the start, so the result line does not land on
                // the remains of the bar when both writers share a terminal.
                error.Write("\r" + new string(' ', 60) + "\r");
                output.WriteLine(Line(r));
                DrawProgress(error, done, levels.Count, clock.Elapsed);
            }
        });
        error.WriteLine();

        // Parallel.For returns only after all iterations have finished, so no slot is null here.
        int won = results.Count(r => r!.Won);
        output.WriteLine($"won {won} of {levels.Count} levels");
        return won == levels.Count ? 0 : 1;
    }

    /// <summary>One result line: kind and id, result, taps, solver nodes, time.</summary>
    public static string Line(AutoPlayResult r)
    {
        // Padded to the four letters of LOST to keep the columns aligned.
        string result = r.Won ? "won " : "LOST";
        string extra = r.Won ? "" : string.Format(CultureInfo.InvariantCulture, "  at {0:P0} of its step", r.FinishRate);
        // Added for won levels too, since a play can hit the budget and still win.
        if (r.BudgetHit) extra += "  (node budget hit)";
        if (r.Error != null) extra += "  error: " + r.Error;
        return string.Format(CultureInfo.InvariantCulture, "{0,-8} {1}  taps {2,4}  nodes {3,10}  {4,8:F3} s{5}",
            r.Level, result, r.Taps, r.Nodes, r.Elapsed.TotalSeconds, extra);
    }

    private static void DrawProgress(TextWriter error, int done, int total, TimeSpan elapsed)
    {
        const int width = 30;
        // Integer division rounds down: 5 of 8 gives 5 * 30 / 8 = 18 filled marks, and the bar is
        // full only when all are done. A total of zero counts as full.
        int filled = total == 0 ? width : done * width / total;
        error.Write(string.Format(CultureInfo.InvariantCulture, "\r[{0}{1}] {2}/{3} {4:F1} s",
            new string('#', filled), new string('.', width - filled), done, total, elapsed.TotalSeconds));
    }

    private sealed record Options(AutoPlayKind Kind, int From, int To, int Jobs, long NodeBudget, int Expected, string? Root);

    private static Options? Parse(string[] args, TextWriter error)
    {
        var kind = AutoPlayKind.Regular;
        // Without --levels the range covers all ids from 1 up.
        int from = 1, to = int.MaxValue, jobs = Environment.ProcessorCount, expected = 6;
        long budget = 0;
        string? root = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool hasValue = i + 1 < args.Length;
            switch (a)
            {
                case "--daily": kind = AutoPlayKind.Daily; break;
                case "--endless": kind = AutoPlayKind.Endless; break;
                // The conditions here also do the work: they step to the value, parse it and check
                // it. If one fails, no other label matches and default prints the usage and
                // returns null, so half-parsed values are never used. With --daily and --endless
                // together, the later one wins.
                case "--levels" when hasValue && TryRange(args[++i], out from, out to): break;
                case "--jobs" when hasValue && int.TryParse(args[++i], out jobs) && jobs > 0: break;
                case "--node-budget" when hasValue && long.TryParse(args[++i], out budget) && budget >= 0: break;
                case "--expected" when hasValue && int.TryParse(args[++i], out expected) && expected > 0: break;
                case "--root" when hasValue: root = args[++i]; break;
                default:
                    error.WriteLine(Usage);
                    return null;
            }
        }
        return new Options(kind, from, to, jobs, budget, expected, root);
    }

    /// <summary>"A-B" or a single "A".</summary>
    internal static bool TryRange(string text, out int from, out int to)
    {
        var parts = text.Split('-');
        from = to = 0;
        if (parts.Length == 1 && int.TryParse(parts[0], out from) && from > 0)
        {
            to = from;
            return true;
        }
        return parts.Length == 2 && int.TryParse(parts[0], out from) && int.TryParse(parts[1], out to) && from > 0 && to >= from;
    }
}
