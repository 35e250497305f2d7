namespace Tilevale.Data.Tables;

/// <summary>
/// Command-line front of the packer, shared by the game's hidden build mode ("--pack-tables") and the
/// tools console ("pack"). Keys come from the deployment settings in force and are never printed.
/// </summary>
public static class TablePackCommand
{
    public const string BuildModeFlag = "--pack-tables";

    public const string Usage =
        "pack <source folder> <output folder>   validate content/tables and write the enciphered Table files\n" +
        "pack --check <source folder>           validate only\n" +
        "pack --decrypt <packed file>           print the plain text of a packed table";

    /// <summary>Runs the command; returns the process exit code (0 ok, 1 bad tables, 2 bad usage).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        try
        {
            if (args.Count == 2 && args[0] == "--decrypt")
            {
                var s = DeploymentSettings.Current;
                output.Write(TablePacker.Unpack(File.ReadAllText(args[1]), s.TableKey, s.CipherIv));
                return 0;
            }
            if (args.Count == 2 && args[0] == "--check")
                return Report(TablePacker.Validate(args[1]), "checked", output, errors);
            if (args.Count == 2 && !args[0].StartsWith("--", StringComparison.Ordinal))
            {
                var s = DeploymentSettings.Current;
                return Report(TablePacker.Pack(args[0], args[1], s.TableKey, s.CipherIv), "packed", output, errors);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
                                      or System.Security.Cryptography.CryptographicException)
        {
            errors.WriteLine("pack: " + e.Message);
            return 1;
        }
        errors.WriteLine("usage:\n" + Usage);
        return 2;
    }

    private static int Report(TablePackResult result, string verb, TextWriter output, TextWriter errors)
    {
        foreach (var p in result.Problems) errors.WriteLine("error: " + p);
        if (!result.Ok)
        {
            errors.WriteLine($"pack: {result.Problems.Count} problem(s); nothing written");
            return 1;
        }
        output.WriteLine($"pack: tables {verb} ({result.FilesPacked} file(s), {result.FilesWritten} rewritten)");
        return 0;
    }
}
