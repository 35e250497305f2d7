using System.Runtime.InteropServices;
using Tilevale.Framework;

namespace Tilevale.LocalServer;

public static class Program
{
    private const string Usage =
        "usage: Tilevale.LocalServer [--port N] [--state FILE] [--files DIR] [--settings FILE]\n" +
        "  --port N         port on 127.0.0.1 (default 7945, the debug server's port)\n" +
        "  --state FILE     keep the server's state in FILE (read at start, written after every change)\n" +
        "  --files DIR      serve the files under DIR by plain GET (downloads, content bundles)\n" +
        "  --settings FILE  deployment settings with the network key and IV (default: TILEVALE_SETTINGS,\n" +
        "                   else the development settings beside the server)";

    public static int Main(string[] args)
    {
        int port = GameServerEnvironment.DebugPort;
        string? state = null, files = null, settingsPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(Value(), out port) && port is > 0 and < 65536: break;
                case "--state" when (state = Value()) != null: break;
                case "--files" when (files = Value()) != null: break;
                case "--settings" when (settingsPath = Value()) != null: break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        try
        {
            var settings = settingsPath != null ? DeploymentSettings.LoadFile(settingsPath) : DeploymentSettings.LoadDefault();
            var server = LocalGameServer.StartAsync(new LocalServerOptions
            {
                Port = port,
                NetworkKey = settings.NetworkKey,
                CipherIv = settings.CipherIv,
                StatePath = state,
                FilesRoot = files,
                LogRequests = true,
            }).GetAwaiter().GetResult();
            Console.WriteLine($"local game server on {server.BaseUrl}" + (state != null ? $", state in {Path.GetFullPath(state)}" : ", state in memory"));
            Console.WriteLine("press Ctrl+C to stop");
            using var stop = new ManualResetEventSlim();
            // SIGTERM and Ctrl+C stop the server cleanly: the state file is written and the process exits.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
            using var stopping = server.Stopping.Register(stop.Set);
            stop.Wait();
            server.SaveState();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine("local game server stopped" + (state != null ? ", state written" : ""));
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine("local game server: " + e.Message);
            return 1;
        }
    }
}
