/*
 * Runs the two level subcommands and turns their outcome into a process exit code. Run checks the
 * subcommand and options, silences the engine's console log, then hands the repo root and the
 * console writers to RunBuild or RunCheck. Both take their writers as parameters, and failures
 * they throw are caught only in Run, so a direct caller must handle exceptions itself.
 */
using System.Diagnostics;

namespace Tilevale.Tools.Levels;

/// <summary>
/// `levels build` writes the level tables, RAMP.md and ramp.png from content/levels/levels.txt and prints the
/// figures; `levels check` checks every shipped level and exits 1 naming each one that breaks a rule.
/// </summary>
public static class LevelsCommand
{
    public const string Usage = "usage: Tilevale.Tools levels build|check [--root <repo>]";

    /// <summary>
    /// Returns 0 on success, 1 when the work fails or the check finds problems, and 2 when the
    /// subcommand or options are not accepted.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("build" or "check"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = ToolOptions.Parse(args[1..], "levels " + args[0]);
        if (options == null) return 2;
        // the automatic player's boards log every tap: keep the console for the tool's own lines
        Tilevale.Engine.Log.ConsoleEnabled = false;
        // Only these four exception types become a one-line message and exit code 1; others
        // propagate. AggregateException is not among them, so this relies on LevelsBuild.ForEach
        // rethrowing the inner exception of its parallel loop.
        try
        {
            return args[0] == "build" ? RunBuild(options.Root, Console.Out) : RunCheck(options.Root, Console.Out, Console.Error);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("levels: " + e.Message);
            return 1;
        }
    }

    public static int RunBuild(string root, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        var plan = LevelPlan.Parse(File.ReadAllText(Path.Combine(root, "content", "levels", "levels.txt")));
        // Build throws if any level has no winnable shuffle, which happens before Write, so the
        // existing tables then stay untouched.
        var result = LevelsBuild.Build(plan);
        output.WriteLine("level\ttiles\tlayers\tkinds\tstacks\tburden\tgreedy wins");
        foreach (var l in result.Levels)
            output.WriteLine($"{l.Id}\t{l.Tiles}\t{l.Layers}\t{l.Kinds}\t{l.Stacks}\t{l.Burden:F2}\t{l.GreedyWinRate * 100:F0}%");
        foreach (var f in LevelsBuild.Write(root, plan, result)) output.WriteLine("wrote " + Path.GetRelativePath(root, f));
        output.WriteLine($"levels: {result.Levels.Count} levels, {result.Endless.Count} endless rows, {result.Daily.Count} daily challenges, {result.Versus.Count} versus levels in {watch.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    public static int RunCheck(string root, TextWriter output, TextWriter errors)
    {
        // This is the parent of the "0" folder that LevelsBuild.Write fills.
        var report = LevelCheck.Run(Path.Combine(root, "content", "tables"));
        foreach (var p in report.Problems) errors.WriteLine("error: " + p);
        if (!report.Ok)
        {
            errors.WriteLine($"levels check: {report.Problems.Count} problem(s) in {report.Steps} steps");
            return 1;
        }
        output.WriteLine($"levels check: {report.Levels} levels, {report.Steps} steps sound, every level won by the automatic player");
        return 0;
    }
}
