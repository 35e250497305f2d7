using System.Diagnostics;
using System.IO.Compression;
using Microsoft.Xna.Framework;
using Tilevale.Bundles;
using Tilevale.Decor;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Network;
using Tilevale.Tests.Tables;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>
/// A room bundle manager in a headless scene with a packaged folder, a data folder and a local content server
/// of its own (with fault injection), over a <see cref="DecorWorld"/> whose rooms are named "room1", "room2" ...
/// Frames are stepped at about the pace of real time, so the manager's stall time-out measures real silence.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public readonly DecorWorld Decor;
    public readonly TempDir Packaged = new();
    public readonly TempDir ServerFiles = new();
    public readonly LocalGameServer Server;
    public readonly HeadlessHost Host;
    public List<string> Lines => _logs.Lines;
    private readonly TestSettings _settings;
    private readonly LogLines _logs;

    public BundleWorld(int rooms = 4)
    {
        Decor = new DecorWorld(DecorWorld.Plain(rooms));
        LogicMng.Instance.DecorLogic = Decor.Logic;
        Server = Task.Run(() => LocalGameServer.StartAsync(new LocalServerOptions
        {
            NetworkKey = TestKeys.NetworkKey, CipherIv = TestKeys.CipherIv, FilesRoot = ServerFiles.Path,
        })).GetAwaiter().GetResult();
        _settings = new TestSettings($"\"bundleRootRelease\": \"{Server.BaseUrl}/Tilevale/\"");
        _logs = LogLines.Stripped();
        Host = new HeadlessHost();
        Rooms = NewManager();
    }

    public RoomBundleManager Rooms { get; private set; }

    public string LocalFolder => Path.Combine(DataFolder.Path, RoomBundleManager.basePath);

    public string PackagedFolder => Path.Combine(Packaged.Path, RoomBundleManager.localPath);

    /// <summary>The server's address of a room bundle, as the file endpoint's route.</summary>
    public static string Route(string name, string kind = "decor") => "Tilevale/" + kind + "/android/" + name;

    /// <summary>A fresh manager object in the scene (a new start), not yet initialised.</summary>
    public RoomBundleManager NewManager()
    {
        if (Engine.Scene.Component.IsAlive(RoomBundleManager.Instance)) RoomBundleManager.Instance!.Node.Destroy();
        Rooms = Host.Scene.CreateRoot(RoomBundleManager.ObjectName).AddComponent<RoomBundleManager>();
        return Rooms;
    }

    public BundleDownloadConfig Config() => new(false) { PackagedRoot = Packaged.Path };

    public void Init(BundleManager? manager = null) => RunPaced(Host.Start(() => (manager ?? Rooms).Init(Config())));

    /// <summary>Steps frames, each after about one frame of real time, until the task ends; at most a minute.</summary>
    public void RunPaced(Task task)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("still running after a minute");
            Thread.Sleep(15);
            Host.Step();
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>Starts a flow on the loop and runs it to its end.</summary>
    public void Run(Func<Task> flow) => RunPaced(Host.Start(flow));

    /// <summary>One download attempt chain (retries as given); the codes its callback received.</summary>
    public List<int> Download(string name, int retryCount = 1, bool force = false)
    {
        var codes = new List<int>();
        Run(() => Rooms.DownloadRoomBundle(name, codes.Add, retryCount, force));
        return codes;
    }

    /// <summary>A valid bundle: one document "&lt;name&gt;/Room" and one image "&lt;name&gt;/icon_1"; the version tells copies apart.</summary>
    public static byte[] MakeBundle(string name, int version = 1)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var w = new StreamWriter(zip.CreateEntry(name + "/Room.json").Open()))
                w.Write("{\"name\":\"" + name + "\",\"children\":[{\"name\":\"bg\",\"components\":[{\"type\":\"Image\",\"sprite\":\""
                        + name + "/icon_1\"}]}],\"version\":" + version + "}");
            // A template stored under a name with ".prefab", as the rooms tool writes them.
            using (var w = new StreamWriter(zip.CreateEntry(name.ToLowerInvariant() + "/fur_prefab/sofa_1.prefab.json").Open()))
                w.Write("{\"name\":\"sofa_1\"}");
            var img = new PixelImage(4, 4);
            for (int x = 0; x < 4; x++) img.SetPixel(x, x, new Color(version * 40, 10, 200, 255));
            using var s = zip.CreateEntry(name + "/icon_1.png").Open();
            s.Write(img.EncodePng());
        }
        return ms.ToArray();
    }

    public void Package(string listText, params string[] names)
    {
        Directory.CreateDirectory(PackagedFolder);
        File.WriteAllText(Path.Combine(PackagedFolder, BundleManager.ListFileName), listText);
        foreach (var n in names) File.WriteAllBytes(Path.Combine(PackagedFolder, n), MakeBundle(n));
    }

    /// <summary>Puts a bundle on the content server (room or card kind).</summary>
    public byte[] Serve(string name, int version = 1, string kind = "decor")
    {
        string path = Path.Combine(ServerFiles.Path, "Tilevale", kind, "android", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = MakeBundle(name, version);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public void PutLocal(string name, byte[] bytes)
    {
        Directory.CreateDirectory(LocalFolder);
        File.WriteAllBytes(Path.Combine(LocalFolder, name), bytes);
    }

    public int Logged(string fragment)
    {
        lock (Lines) return Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Host.Dispose();
        _logs.Dispose();
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        _settings.Dispose();
        Decor.Dispose();
        Packaged.Dispose();
        ServerFiles.Dispose();
    }
}
