namespace Tilevale.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Tilevale.Tools <command> [options]");
            return 2;
        }
        if (args[0] == "pack") return Pack.PackCommand.Run(args[1..]);
        Console.Error.WriteLine($"unknown command {args[0]}");
        return 2;
    }
}
