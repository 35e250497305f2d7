/*
 * Turns a generator command's arguments into absolute folders and runs the generator on them.
 * RunGenerator calls Parse, which falls back on FindRoot when no root is given, then hands the
 * options to the callback and maps the outcome to an exit code: 0 done, 1 generator failure, 2 bad
 * options.
 */
namespace Tilevale.Tools;

/// <summary>Common options of the generator commands: --root (repository root) and --out (art folder).</summary>
public sealed record ToolOptions(string Root, string ArtDir)
{
    /// <summary>
    /// Returns null only after printing the reason to stderr, so callers need not report it again.
    /// </summary>
    public static ToolOptions? Parse(string[] args, string command)
    {
        string? root = null, outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a trailing "--root" with no value to the usage error; a repeated
                // option keeps its last value.
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                default:
                    Console.Error.WriteLine($"usage: Tilevale.Tools {command} [--root <repo>] [--out <art folder>]");
                    return null;
            }
        }
        root ??= FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
        if (root == null)
        {
            Console.Error.WriteLine("cannot find the repository root (a folder with Tilevale.slnx); pass --root");
            return null;
        }
        // A relative --out resolves against the current directory, not the root.
        return new ToolOptions(Path.GetFullPath(root), Path.GetFullPath(outDir ?? Path.Combine(root, "art")));
    }

    /// <summary>Parses the options, runs a generator and prints the files it wrote; returns the exit code.</summary>
    public static int RunGenerator(string[] args, string command, Func<ToolOptions, IEnumerable<string>> generate)
    {
        var options = Parse(args, command);
        if (options == null) return 2;
        try
        {
            // A lazy sequence does its work during this loop, so it must stay inside the try.
            foreach (var f in generate(options)) Console.WriteLine(Path.GetRelativePath(options.Root, f));
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{command}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Checks the start folder itself, then each parent; null if none has the file.
    /// </summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tilevale.slnx")))
                return dir.FullName;
        return null;
    }
}
