using Tilevale.Data.Tables;
using Tilevale.Engine.Host;

namespace Tilevale;

public static class Program
{
    public static int Main(string[] args)
    {
        // Hidden build mode: the project's build runs "--pack-tables <content/tables> <output Table folder>"
        // to turn the table sources into the enciphered files the game loads; no window is opened.
        if (args.Length > 0 && args[0] == TablePackCommand.BuildModeFlag)
            return TablePackCommand.Run(args[1..], Console.Out, Console.Error);
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        DevTools.ArtGallery.Register();
        using var game = new DesktopGame(options);
        game.Run();
        return game.ExitCode;
    }
}
