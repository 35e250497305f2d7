namespace Tilevale.LocalServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("the local game server is not built yet");
        return 1;
    }
}
