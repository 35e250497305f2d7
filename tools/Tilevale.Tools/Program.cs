using Tilevale.Framework;
using Tilevale.Tools.Art;
using Tilevale.Tools.Levels;
using Tilevale.Tools.Sounds;

namespace Tilevale.Tools;

public static class Program
{
    // Each subcommand takes the remaining arguments and returns the process exit code.
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["art"] = ArtCommand.Run,
        ["sounds"] = SoundsCommand.Run,
        ["pack"] = Pack.PackCommand.Run,
        ["records"] = Records.RecordsCommand.Run,
        ["autoplay"] = AutoPlay.AutoPlayCommand.Run,
        ["levels"] = LevelsCommand.Run,
        ["tables"] = Tables.TablesCommand.Run,
        ["levelgen"] = LevelGen.LevelGenCommand.Run,
        ["rooms"] = Rooms.RoomsCommand.Run,
        ["cards"] = Cards.CardsCommand.Run,
        ["economy"] = Economy.EconomyCommand.Run,
        ["pvp"] = Pvp.PvpCommand.Run,
        ["promotion"] = Promotion.PromotionTilesCommand.Run,
    };

    public static int Main(string[] args)
    {
        // One run for the command: the game code it drives finds its tables, records and settings there.
        GameContext.Begin();
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            if (args.Length > 0)
                Console.Error.WriteLine($"unknown command {args[0]}");
            Console.Error.WriteLine("usage: Tilevale.Tools <command> [options]");
            Console.Error.WriteLine("commands: " + string.Join(", ", Commands.Keys));
            return 2;
        }
        return command(args[1..]);
    }
}
