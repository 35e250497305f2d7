/*
 * Turns a tool name and its options into a batch run over many levels and an exit code. Run checks
 * the name, parses the options, finds the repository root and loads the tables, then gives all of
 * it to a Tool. Most Tool methods choose a list of levels or file records, pass it with a work
 * function to LevelGenBatch.Run, and let Finish print the summary and pick the code. The tools
 * feed one another through files in the generator data folder: pick reads what sweep wrote, and
 * passes 2 and 3 read the file of the pass before.
 */
using System.Globalization;
using Tilevale.Data.Tables;
using Tilevale.Levelgen;
using Tilevale.Tools.AutoPlay;

namespace Tilevale.Tools.LevelGen;

/// <summary>
/// "levelgen": the offline level-generation tools, headless on all cores over the shipped tables:
/// sweep (candidate seeds with their burden ratios), pick (five seeds per level from a sweep), apply (the
/// picked seeds into the level tables' seed cells), passes (the regular passes 1 to 3), dc (the daily-challenge
/// seed or content pass), test (the generator test run) and probe (each level at expected bar sizes 5 and 6;
/// exits 1 on a malformed level). Files go to the generator data folder, appended, one tool at a time.
/// </summary>
public static class LevelGenCommand
{
    public const string Usage =
        "usage: Tilevale.Tools levelgen <sweep|pick|apply|passes|dc|test|probe> [options]\n" +
        "  common:  --levels A-B  --jobs N  --seed N  --data <folder>  --root <repo>  --node-budget N  --verbose\n" +
        "  sweep:   [--step 1|2] [--first-five] [--begin N] [--end N] [--per-size N]\n" +
        "  pick:    [--step 1|2]\n" +
        "  apply:   [--pick quietfit|easy|autoadjust] [--dc-seeds N]\n" +
        "  passes:  --pass 1|2|3 [--max-sweeps N]\n" +
        "  dc:      [--content] [--min-ratio X] [--items N] [--max-sweeps N]\n" +
        "  test, probe";

    /// <summary>Exit code when the data folder is held by another tool.</summary>
    public const int Busy = 3;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 0 on success, 1 when the tool or its setup fails, 2 when the arguments are unusable
    /// or the root is not found, and Busy when the data folder is held. Exceptions of types not
    /// caught below reach the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is not ("sweep" or "pick" or "apply" or "passes" or "dc" or "test" or "probe"))
        {
            error.WriteLine(Usage);
            return 2;
        }
        var o = Options.Parse(args[1..], error);
        if (o == null) return 2;
        // An explicit --root wins; otherwise the search starts at the current directory and then
        // at the program's own folder, so the tool also works when started from elsewhere.
        string? root = o.Root ?? ToolOptions.FindRoot(Directory.GetCurrentDirectory()) ?? ToolOptions.FindRoot(AppContext.BaseDirectory);
        if (root == null)
        {
            error.WriteLine("levelgen: cannot find the repository root (a folder with Tilevale.slnx); pass --root");
            return 2;
        }
        string tables = Path.Combine(root, "content", "tables");
        // This is a static switch, so it stays off for the rest of the process; engine log lines
        // on the console would break into the progress bar and the results.
        Tilevale.Engine.Log.ConsoleEnabled = false;
        // The folder must be set before the lock is taken and before any tool reads or appends, as
        // they all go through LGHelp's folder.
        if (o.Data != null) LGHelp.UseFolder(o.Data);
        try
        {
            // The tables are loaded before Prepare and before the tool lists levels. Being inside
            // the try, a bad table ends as a message and code 1.
            SourceTables.Load(tables);
            AutoPlayRunner.Prepare();
            var tool = new Tool(args[0], o, LGTableSource.FromFolder(tables), tables, output, error);
            // These three run without taking the folder lock here; the others hold it until their
            // run has returned, so two of them cannot interleave their appended lines.
            if (args[0] is "test" or "probe" or "apply") return tool.Run();
            using var hold = LGHelp.Lock("levelgen " + args[0]);
            return tool.Run();
        }
        catch (LGFolderBusyException e)
        {
            error.WriteLine("levelgen: " + e.Message);
            return Busy;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or ArgumentException or TableLoadException)
        {
            error.WriteLine("levelgen: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// From and To are inclusive. HasRange tells an explicit --levels from the default 1 to
    /// int.MaxValue, which must not be expanded into a list.
    /// </summary>
    public sealed record Options(int From, int To, bool HasRange, int Jobs, int Seed, string? Data, string? Root, long NodeBudget, bool Verbose,
        int Step, bool FirstFive, int Begin, int End, int PerSize, string Pick, int DcSeeds, int Pass, int MaxSweeps, bool Content,
        float MinRatio, int Items)
    {
        /// <summary>
        /// Returns null once a message has been written, so the caller just exits. When an option
        /// is repeated, the last value wins.
        /// </summary>
        public static Options? Parse(string[] args, TextWriter error)
        {
            int from = 1, to = int.MaxValue, jobs = Environment.ProcessorCount, seed = 1, step = 2, begin = 15, end = 8, perSize = 2;
            int dcSeeds = 5, pass = 0, maxSweeps = 3, items = 10;
            bool hasRange = false, verbose = false, firstFive = false, content = false;
            long budget = 0;
            float minRatio = 1.6f;
            string? data = null, root = null;
            string pick = "quietfit";
            bool beginSet = false;
            // NumberStyles.None accepts digits alone, so "-3", "+3" and " 3" are refused and no
            // integer option can turn negative.
            static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                bool has = i + 1 < args.Length;
                // The guards consume the value themselves through ++i. A missing or bad value
                // makes the guard false and falls to default, which returns at once, so the moved
                // index is not used again.
                switch (a)
                {
                    case "--levels" when has && AutoPlayCommand.TryRange(args[++i], out from, out to): hasRange = true; break;
                    case "--jobs" when has && Int(args[++i], out jobs) && jobs > 0: break;
                    case "--seed" when has && Int(args[++i], out seed): break;
                    case "--data" when has: data = args[++i]; break;
                    case "--root" when has: root = args[++i]; break;
                    case "--node-budget" when has && long.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out budget): break;
                    case "--verbose": verbose = true; break;
                    case "--step" when has && Int(args[++i], out step) && step is 1 or 2: break;
                    case "--first-five": firstFive = true; break;
                    case "--begin" when has && Int(args[++i], out begin): beginSet = true; break;
                    case "--end" when has && Int(args[++i], out end): break;
                    case "--per-size" when has && Int(args[++i], out perSize) && perSize > 0: break;
                    case "--pick" when has && args[i + 1] is "quietfit" or "easy" or "autoadjust": pick = args[++i]; break;
                    case "--dc-seeds" when has && Int(args[++i], out dcSeeds) && dcSeeds > 0: break;
                    case "--pass" when has && Int(args[++i], out pass) && pass is >= 1 and <= 3: break;
                    case "--max-sweeps" when has && Int(args[++i], out maxSweeps): break;
                    case "--content": content = true; break;
                    case "--min-ratio" when has && float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out minRatio): break;
                    case "--items" when has && Int(args[++i], out items): break;
                    default:
                        error.WriteLine(Usage);
                        return null;
                }
            }
            // A first-five sweep starts from bar size 50 instead of 15. The flag is needed because
            // an explicit --begin 15 looks the same as the default.
            if (firstFive && !beginSet) begin = 50;
            // Checked after the loop because the two options may come in either order and one may
            // be left at its default: --begin 6 alone fails against the default end of 8. The
            // check applies to all the tools.
            if (end < AICommon.RemoveNum || begin < end)
            {
                error.WriteLine($"levelgen: the generator bar sizes run from --begin {begin} down to --end {end}; both must be at least {AICommon.RemoveNum} and begin >= end");
                return null;
            }
            return new Options(from, to, hasRange, jobs, seed, data, root, budget, verbose, step, firstFive, begin, end, perSize, pick, dcSeeds, pass,
                maxSweeps, content, minRatio, items);
        }

        public bool InRange(int id) => id >= From && id <= To;
    }

    /// <summary>
    /// Holds what one invocation needs; its methods return the process exit code.
    /// </summary>
    private sealed class Tool(string name, Options o, LGTableSource source, string tablesRoot, TextWriter output, TextWriter error)
    {
        /// <summary>
        /// The step goes into each level's seed, so sweep and pick draw different candidates for
        /// steps 1 and 2; the other tools leave it at 0. The redrawn bar needs a real console, so
        /// any other writer or a redirected error stream gets plain lines.
        /// </summary>
        private LevelGenBatch Batch(int step = 0, bool measureStep1 = false) => new()
        {
            Tables = source,
            Jobs = o.Jobs,
            Seed = o.Seed,
            Step = step,
            NodeBudget = o.NodeBudget,
            MeasureStep1 = measureStep1,
            Verbose = o.Verbose,
            Output = output,
            Progress = error,
            PlainProgress = !ReferenceEquals(error, Console.Error) || Console.IsErrorRedirected,
        };

        /// <summary>
        /// The defaults apply only without --levels. With it, the ids are counted out from the
        /// range: 5-8 gives 5, 6, 7, 8.
        /// </summary>
        private List<int> RegularIds(int defaultFrom = 1, int defaultTo = int.MaxValue)
        {
            var ids = AutoPlayRunner.Levels(AutoPlayKind.Regular, 1, int.MaxValue).Select(l => l.Id);
            if (!o.HasRange) return ids.Where(i => i >= defaultFrom && i <= defaultTo).ToList();
            // a range may reach past the table: those levels are the endless cycle's
            return Enumerable.Range(o.From, o.To - o.From + 1).ToList();
        }

        /// <summary>
        /// Here the range is a filter on the daily levels, unlike in RegularIds, where it makes the
        /// ids.
        /// </summary>
        private List<int> DailyIds() => AutoPlayRunner.Levels(AutoPlayKind.Daily, o.From, o.To).Select(l => l.Id).ToList();

        /// <summary>
        /// Prints the summary even after a failure, so levels is the number asked for, not the
        /// number finished. The floor of 0.001 s keeps the rate finite for an empty or very short
        /// run.
        /// </summary>
        private int Finish(LevelGenBatch batch, string? failure, int levels, string what)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "levelgen {0}: {1} levels, {2} plays in {3:F1} s ({4:F1} plays/s){5}",
                name, levels, batch.Plays, batch.Elapsed.TotalSeconds, batch.Plays / Math.Max(0.001, batch.Elapsed.TotalSeconds),
                what.Length > 0 ? "; " + what : ""));
            if (failure == null) return 0;
            error.WriteLine("levelgen " + name + ": the run ended at " + failure);
            return 1;
        }

        /// <summary>
        /// The last arm is probe because the caller has already checked the name; a new tool needs
        /// an arm here as well as a place in that check.
        /// </summary>
        public int Run() => name switch
        {
            "sweep" => Sweep(),
            "pick" => Pick(),
            "apply" => SeedApply.Apply(tablesRoot, o.Pick, o.DcSeeds, output, error),
            "passes" => Passes(),
            "dc" => Daily(),
            "test" => Test(),
            _ => Probe(),
        };

        private int Sweep()
        {
            var ids = RegularIds();
            var batch = Batch(o.Step, measureStep1: o.Step == 1);
            // Used only in the summary text; the sweep classes do the writing, so the two must
            // agree on the name.
            string file = o.FirstFive ? LGRegular1.FileName : LGRegular2AllSeed.SeedFileOf(o.Step);
            int kept = 0;
            var failure = batch.Run(ids, i => i, async (ctx, id) =>
            {
                LGSeedSweep sweep = o.FirstFive ? new LGRegular1(ctx) : new LGRegular2AllSeed(ctx);
                sweep.Step = o.Step;
                sweep.BeginNum = o.Begin;
                sweep.EndNum = o.End;
                if (!o.FirstFive) sweep.CandidatesPerSize = o.PerSize;
                // SweepAndWrite is called on the concrete type, while the shared settings above go
                // through the base class.
                if (sweep is LGRegular1 first) await first.SweepAndWrite(id);
                else await ((LGRegular2AllSeed)sweep).SweepAndWrite(id);
            }, (ctx, _) => kept += ctx.LogLines.Where(l => l.StartsWith("LG levelId:", StringComparison.Ordinal))
                .Sum(l => int.Parse(l[(l.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture)));
            return Finish(batch, failure, ids.Count, $"{kept} candidates passed; appended to {Path.Combine(LGHelp.Folder, file)}");
        }

        private int Pick()
        {
            // Reads the seed file of the same step, so the sweep for that step has to run first.
            var all = LGRegularToLevel2.LoadAllSeeds(LGRegular2AllSeed.SeedFileOf(o.Step));
            // Gives one record per level, in level order, even when repeated sweeps appended a
            // level more than once. FirstOf cannot miss, as the ids come from the same list.
            var records = all.Select(r => r.LevelId).Distinct().Where(o.InRange).OrderBy(i => i)
                .Select(id => LGRegularToLevel2.FirstOf(all, id)!).ToList();
            var batch = Batch(o.Step, measureStep1: o.Step == 1);
            var failure = batch.Run(records, r => r.LevelId, async (ctx, record) =>
            {
                var pick = new LGRegularToLevel2(ctx) { Step = o.Step };
                await pick.ToLevelEasy(record);
                await pick.ToLevel(record, isLevel2: o.Step == 2);
            });
            return Finish(batch, failure, records.Count,
                $"picks appended to {LGRegularToLevel2.QuietfitFileOf(o.Step == 2)}, {LGRegularToLevel2.AutoadjustFileOf(o.Step == 2)} and {(o.Step == 1 ? LGRegularToLevel2.Step1EasyFileName : LGRegularToLevel2.EasyFileName)}");
        }

        private int Passes()
        {
            if (o.Pass == 0)
            {
                error.WriteLine("levelgen passes: name the pass with --pass 1, 2 or 3");
                return 2;
            }
            var batch = Batch();
            if (o.Pass == 1)
            {
                var ids = RegularIds(LevelGeneratorRegular.FirstLevel, LevelGeneratorRegular.LastLevel);
                // Without --levels the pass covers the whole span from FirstLevel to LastLevel,
                // whether or not the tables list those ids.
                if (!o.HasRange) ids = Enumerable.Range(LevelGeneratorRegular.FirstLevel, LevelGeneratorRegular.LastLevel - LevelGeneratorRegular.FirstLevel + 1).ToList();
                return Finish(batch, batch.Run(ids, i => i, (ctx, id) => new LevelGeneratorRegular(ctx).GeneratorRegularStep1Level(id)), ids.Count, "");
            }
            if (o.Pass == 2)
            {
                var lines = LevelGeneratorRegular2.Load(LevelGeneratorRegular.FileName);
                // Without a range the generator's own default is read from a throwaway instance;
                // its context is not run. A range changes only FirstLevel here: all loaded lines
                // still go to the batch.
                int first = o.HasRange ? o.From : new LevelGeneratorRegular2(batch.NewContext(0)).FirstLevel;
                var failure = batch.Run(lines, l => l.LevelId, (ctx, line) => new LevelGeneratorRegular2(ctx) { FirstLevel = first }.Line(line));
                return Finish(batch, failure, lines.Count, "");
            }
            // Works on the file named by pass 2 and, unlike that pass, drops the lines outside the
            // range.
            var lines2 = LevelGeneratorRegular2.Load(LevelGeneratorRegular2.FileName)
                .Where(l => !o.HasRange || o.InRange(l.LevelId)).ToList();
            var failure3 = batch.Run(lines2, l => l.LevelId, (ctx, line) => new LevelGeneratorRegular3(ctx) { MaxSweeps = o.MaxSweeps }.Line(line));
            return Finish(batch, failure3, lines2.Count, "");
        }

        private int Daily()
        {
            // The content pass has its own default of three ids; with --levels, or for the seed
            // pass, the ids come from the daily levels.
            var ids = o.Content && !o.HasRange ? new List<int> { 41, 42, 43 } : DailyIds();
            var batch = Batch();
            var failure = batch.Run(ids, i => i, (ctx, id) =>
            {
                var dc = new LevelGeneratorDC(ctx) { MinBurdenRatio = o.MinRatio, ItemsWanted = o.Items, MaxSweeps = o.MaxSweeps };
                return o.Content ? dc.GeneratorDCLevel(id) : dc.GeneratorDCLevel2(id);
            });
            return Finish(batch, failure, ids.Count, "appended to " + (o.Content ? LevelGeneratorDC.ContentFileName : LevelGeneratorDC.SeedFileName));
        }

        private int Test()
        {
            var batch = Batch();
            // The single item serves to get the batch's context, error handling and timing for one
            // level.
            var failure = batch.Run(new[] { 1 }, i => i, (ctx, id) => new LevelGeneratorTest(ctx).TestLevel(id),
                (ctx, _) => { foreach (var l in ctx.LogLines) output.WriteLine(l); });
            return Finish(batch, failure, 1, "");
        }

        private int Probe()
        {
            var ids = RegularIds();
            var batch = Batch();
            var malformed = new List<string>();
            int solvable = 0;
            var failure = batch.Run(ids, i => i, async (ctx, id) =>
            {
                var (ok, ratio) = await LevelGeneratorRegular.CanSolved(ctx, id);
                // The verdict travels to the callback below as a log line, whose "solvable" prefix
                // is matched there; change both together.
                ctx.Log((ok ? "solvable " : "NOT SOLVED ") + ratio);
            }, (ctx, id) =>
            {
                foreach (var l in ctx.LogLines) output.WriteLine(l);
                // Malformed is tested first, so a level is not counted as solvable too. With 100
                // levels, 90 solvable and 2 malformed, the summary says 8 not.
                if (ctx.MalformedPlays > 0) malformed.Add($"level {id}: {ctx.LastError}");
                else if (ctx.LogLines.Any(l => l.StartsWith("solvable", StringComparison.Ordinal))) solvable++;
            });
            foreach (var m in malformed) error.WriteLine("error: malformed " + m);
            int code = Finish(batch, failure, ids.Count, $"{solvable} solvable at 5 or 6, {ids.Count - solvable - malformed.Count} not, {malformed.Count} malformed");
            // A run that ended early keeps its own code; otherwise one malformed level is enough
            // for 1, while an unsolved level leaves 0.
            return code != 0 ? code : malformed.Count > 0 ? 1 : 0;
        }
    }
}
