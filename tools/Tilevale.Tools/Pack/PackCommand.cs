using Tilevale.Data.Tables;

namespace Tilevale.Tools.Pack;

/// <summary>
/// "pack": validates the table sources and writes the enciphered table files with the same code the game's
/// build runs; "--check" only validates and "--decrypt" prints a shipped table.
/// </summary>
public static class PackCommand
{
    public static int Run(string[] args) => TablePackCommand.Run(args, Console.Out, Console.Error);
}
