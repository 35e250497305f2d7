using System.Runtime.InteropServices;
using Tilevale.Server;
using Tilevale.Server.Storage;

namespace Tilevale.LocalServer;

public static class Program
{
    public const int DefaultPort = 7945; // the debug build's server port; release builds use 7944
    public const string DefaultDatabase = "tilevale-server.db";

    private const string Usage =
        "usage: Tilevale.LocalServer [--port N] [--db DATABASE] [--files DIR] [--settings FILE] [--quiet]\n" +
        "  --port N         port on 127.0.0.1 (default 7945, the debug server's port)\n" +
        "  --db DATABASE    a SQLite file (default tilevale-server.db here) or a PostgreSQL connection\n" +
        "                   string \"Host=...;Database=...;Username=...\" (the password best in PGPASSWORD\n" +
        "                   or the settings' server.database)\n" +
        "  --files DIR      serve the files under DIR by plain GET (downloads, content bundles)\n" +
        "  --settings FILE  deployment settings with the network key, IV and the server section (default:\n" +
        "                   TILEVALE_SETTINGS, else the development settings beside the server)\n" +
        "  --quiet          no line per request (start, stop and refused requests are still written)\n" +
        "  --no-proofs      take requests without their players' proofs (load measurements only)";

    public static int Main(string[] args)
    {
        int port = DefaultPort;
        string? database = null, files = null, settingsPath = null;
        bool quiet = false, proofs = true;
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(Value(), out port) && port is > 0 and < 65536: break;
                case "--db" when (database = Value()) != null: break;
                case "--files" when (files = Value()) != null: break;
                case "--settings" when (settingsPath = Value()) != null: break;
                case "--quiet": quiet = true; break;
                case "--no-proofs": proofs = false; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        try
        {
            settingsPath ??= Environment.GetEnvironmentVariable("TILEVALE_SETTINGS") is { Length: > 0 } env
                ? env
                : Path.Combine(AppContext.BaseDirectory, "settings", "development.json");
            var settings = ServerSettings.Load(settingsPath);
            var options = settings.ToOptions(port, database ?? settings.Server.Database ?? DefaultDatabase, files,
                line => Console.WriteLine(line), logRequests: !quiet, checkProofs: proofs);
            var server = GameServer.StartAsync(options).GetAwaiter().GetResult();
            string where = server.Store is SqliteStore sqlite ? sqlite.FilePath : "PostgreSQL";
            Console.WriteLine($"local game server on {server.BaseUrl}, data in {where}");
            Console.WriteLine("press Ctrl+C to stop");
            using var stop = new ManualResetEventSlim();
            // SIGTERM and Ctrl+C stop the server cleanly: requests in flight finish, the database is closed.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
            using var stopping = server.Stopping.Register(stop.Set);
            stop.Wait();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine("local game server stopped");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or StoreException)
        {
            Console.Error.WriteLine("local game server: " + e.Message);
            return 1;
        }
    }
}
