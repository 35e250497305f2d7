using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tilevale.Server;
using Tilevale.Server.Storage;

namespace Tilevale.LocalServer;

public static class Program
{
    public const int DefaultPort = 7945; // the debug build's server port; release builds use 7944
    public const string DefaultDatabase = "tilevale-server.db";

    /// <summary>The password of a PKCS #12 certificate file (kept off the command line).</summary>
    public const string CertificatePasswordVariable = "TILEVALE_CERT_PASSWORD";

    private const string Usage =
        "usage: Tilevale.LocalServer [--port N] [--listen ADDRESS] [--cert FILE [--cert-key FILE]] [--db DATABASE]\n" +
        "                            [--files DIR] [--settings FILE] [--quiet] [--no-proofs]\n" +
        "  --port N         port to listen on (default 7945, the debug server's port)\n" +
        "  --listen ADDRESS address to listen on (default 127.0.0.1; 0.0.0.0 or :: for every interface);\n" +
        "                   any address but the loopback one needs --cert: plain http is for this machine only\n" +
        "  --cert FILE      serve https with this certificate: a PKCS #12 file (.pfx/.p12; its password in\n" +
        "                   " + CertificatePasswordVariable + ") or, with --cert-key, a PEM certificate\n" +
        "  --cert-key FILE  the PEM private key of a PEM --cert\n" +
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
        NativeHeap.KeepLean();
        int port = DefaultPort;
        string? database = null, files = null, settingsPath = null, certFile = null, keyFile = null;
        IPAddress? listen = null;
        bool quiet = false, proofs = true;
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(Value(), out port) && port is > 0 and < 65536: break;
                case "--listen" when IPAddress.TryParse(Value(), out listen): break;
                case "--cert" when (certFile = Value()) != null: break;
                case "--cert-key" when (keyFile = Value()) != null: break;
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
        if (keyFile != null && certFile == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            settingsPath ??= Environment.GetEnvironmentVariable("TILEVALE_SETTINGS") is { Length: > 0 } env
                ? env
                : Path.Combine(AppContext.BaseDirectory, "settings", "development.json");
            var settings = ServerSettings.Load(settingsPath);
            using var certificate = certFile == null ? null : LoadCertificate(certFile, keyFile);
            var options = settings.ToOptions(port, database ?? settings.Server.Database ?? DefaultDatabase, files,
                line => Console.WriteLine(line), logRequests: !quiet, checkProofs: proofs, listen, certificate);
            var server = GameServer.StartAsync(options).GetAwaiter().GetResult();
            string where = server.Store is SqliteStore sqlite ? sqlite.FilePath : "PostgreSQL";
            Console.WriteLine($"local game server on {server.BaseUrl}, data in {where}");
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"limits: {options.MaxConnections} connections ({options.MaxConnectionsPerAddress} an address), an idle one closed after {options.IdleTimeout.TotalSeconds:0.###} s, {options.MaxBytesInFlight} bytes of requests in flight"));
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
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or StoreException or CryptographicException)
        {
            Console.Error.WriteLine("local game server: " + e.Message);
            return 1;
        }
    }

    /// <summary>A certificate with its private key: PEM with a key file, else PKCS #12 (password from the environment).</summary>
    private static X509Certificate2 LoadCertificate(string certFile, string? keyFile)
    {
        if (!File.Exists(certFile)) throw new FileNotFoundException($"certificate file not found: {certFile}");
        if (keyFile != null) return X509Certificate2.CreateFromPemFile(certFile, keyFile);
        return X509CertificateLoader.LoadPkcs12FromFile(certFile, Environment.GetEnvironmentVariable(CertificatePasswordVariable));
    }
}

/// <summary>
/// The C library's heap, which the SQLite engine allocates its rows and pages from. Left as it starts, glibc grows
/// an arena per busy thread and keeps large blocks once freed for reuse by the same thread: a burst of large cloud
/// saves then holds a hundred megabytes and more of freed rows for good. Here the arenas are few and every block of
/// 128 KB and up is a mapping of its own, given back to the system when it is freed.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3, ArenaMax = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    public static void KeepLean()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, 128 * 1024);
            MallOpt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its own heap, left as it is.
        }
    }
}
