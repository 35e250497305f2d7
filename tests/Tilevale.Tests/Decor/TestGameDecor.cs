using System.Diagnostics;
using System.IO.Compression;
using Microsoft.Xna.Framework;
using Tilevale.App;
using Tilevale.Bundles;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Network;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Shared;

/// <summary>
/// The test game's decoration, in three forms:
/// <list type="bullet">
/// <item><see cref="Builder.DecorRooms"/>: the decoration rules on small Room, RoomGroup and Furniture tables of the
/// test's own. Every room has three furniture groups: Order 1 (2 stars), Order 2 (two rows of one group, 3 stars)
/// and Order 3 (4 stars), so a whole room costs 9 stars.</item>
/// <item><see cref="Builder.RoomScenes"/>: the shipped tables with a fresh record (room 37 current), a headless scene
/// with a room scene controller, a room pool and a room bundle manager whose packaged folder holds copies of the
/// named shipped room bundles (optionally changed by the test).</item>
/// <item><see cref="Builder.BundleServer"/>: a room bundle manager in a headless scene with a packaged folder and a
/// local content server of its own (with fault injection), over the rules' rooms named "room1", "room2" ... Frames
/// are stepped at about the pace of real time, so the manager's stall time-out measures real silence.</item>
/// </list>
/// </summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal IReadOnlyList<RoomRow>? DecorRoomRows;
        internal int DecorRoomGroups = 2;
        internal string? DecorRemote;
        internal string[]? RoomBundles;
        internal Action<string, SortedDictionary<string, byte[]>>? RoomBundleChange;
        internal bool WithBundleServer;

        /// <summary>The decoration rules (<see cref="TestGame.DecorLogic"/>, a logic of the test's own) on these rooms
        /// and that many room groups, with <paramref name="remoteJson"/> applied first when given.</summary>
        public Builder DecorRooms(IReadOnlyList<RoomRow> rooms, int roomGroups = 2, string? remoteJson = null)
        {
            DecorRoomRows = rooms;
            DecorRoomGroups = roomGroups;
            DecorRemote = remoteJson;
            return this;
        }

        /// <summary>The shipped rooms built in a scene from copies of the named shipped bundles.</summary>
        public Builder RoomScenes(params string[] bundles) => RoomScenes(bundles, null);

        /// <param name="change">changes a bundle's entries (name -> bytes) before it is packaged</param>
        public Builder RoomScenes(string[] bundles, Action<string, SortedDictionary<string, byte[]>>? change)
        {
            RoomBundles = bundles;
            RoomBundleChange = change;
            return this;
        }

        /// <summary>A room bundle manager with a content server of its own, over <paramref name="rooms"/> plain rooms.</summary>
        public Builder BundleServer(int rooms = 4)
        {
            WithBundleServer = true;
            return DecorRooms(PlainRooms(rooms));
        }
    }

    public const int RoomPrice = 9;

    /// <summary>One Room row: id, priority, unlock order and the rooms it excludes.</summary>
    public readonly record struct RoomRow(int Id, int Priority, int UnlockOrder, params int[] Mutex);

    public static readonly string RepoBundles = Path.Combine(WindowRun.RepoRoot(), "art", "bundles", "Rooms");
    public static readonly string RepoTables = Path.Combine(WindowRun.RepoRoot(), "content", "tables", "0");

    private DecorLogic? _decorRules;
    private HeadlessHost? _sceneHost;
    private TempDir? _packaged;

    /// <summary>The decoration rules: the test's own (<see cref="Builder.DecorRooms"/>), else the registry's.</summary>
    public DecorLogic DecorLogic => _decorRules ?? LogicMng.Instance.DecorLogic;

    public DecorData Decor => DataMng.Instance.DecorData;

    /// <summary>The folder the packaged bundles are copied to.</summary>
    public TempDir Packaged => _packaged ?? throw new InvalidOperationException("the test game has no packaged bundles: ask for RoomScenes() or BundleServer()");

    partial void SetUpDecor(Builder b)
    {
        if (b.DecorRoomRows is { } rooms)
        {
            _decorRules = new DecorLogic();
            if (b.DecorRemote != null) CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(b.DecorRemote));
            Register(new RoomTable("Room"), RoomText(rooms));
            RegisterGroups(b.DecorRoomGroups);
            Register(new FurnitureTable("Furniture"), FurnitureText(rooms));
            _decorRules.Init();
        }
        if (b.RoomBundles is { } bundles) SetUpRoomScenes(bundles, b.RoomBundleChange);
        if (b.WithBundleServer) SetUpBundleServer();
    }

    /// <summary>Rooms 1 to <paramref name="count"/>, all of priority 1, unlocked in id order.</summary>
    public static RoomRow[] PlainRooms(int count) =>
        Enumerable.Range(1, count).Select(i => new RoomRow(i, 1, i)).ToArray();

    /// <summary>Makes exactly these rooms unlocked, in order, the last one current, each with its furniture string.</summary>
    public void Unlock(params (int Room, string Furniture)[] rooms)
    {
        var decor = Decor;
        decor.UnlockedRooms = rooms.Select(r => r.Room).ToList();
        decor.RoomDic = rooms.ToDictionary(r => r.Room, r => r.Furniture);
        decor.UnlockedRewards = rooms.ToDictionary(r => r.Room, _ => false);
        decor.CurRoomID = rooms[^1].Room;
        decor.Save();
        DecorLogic.LoadData();
    }

    public void Unlock(params int[] rooms) => Unlock(rooms.Select(r => (r, "")).ToArray());

    /// <summary>A new process start on the same folder: the record is read from its file and the rules start afresh.</summary>
    public void RestartDecor()
    {
        Save.NewSession();
        _decorRules = new DecorLogic();
        _decorRules.Init();
    }

    /// <summary>Puts a RoomGroup table of that many rows in force.</summary>
    public void SetRoomGroups(int count)
    {
        RegisterGroups(count);
        DecorLogic.LoadData();
    }

    private static void RegisterGroups(int count) =>
        Register(new RoomGroupTable("RoomGroup"), "Id\ttitle\tBgColor\tUnlockOrder\n"
            + string.Concat(Enumerable.Range(1, count).Select(g => $"{g}\tgroup_{g}\t1\t{g}\n")));

    private static void Register(TableBase table, string text)
    {
        table.CreateTableFromPlainText(text);
        GameTable.tableDic[table.GetType()] = table;
    }

    private static string RoomText(IEnumerable<RoomRow> rooms) =>
        "Id\tPriority\tMutex\ttitle\tRemote\tRoomName\tRoomAssetPath\tLightAssetPath\tUnlockOrder\tRewardType\tRewardNum\n"
        + string.Concat(rooms.Select(r =>
            $"{r.Id}\t{r.Priority}\t{string.Join("|", r.Mutex)}\troom_{r.Id}\t0\troom{r.Id}\troom{r.Id}/Room\troom{r.Id}/Light\t{r.UnlockOrder}\tCash\t100\n"));

    private static string FurnitureText(IEnumerable<RoomRow> rooms)
    {
        var text = new System.Text.StringBuilder("Id\tBelongs\tOrder\tTransName\tGroup\tUnlockNum\n");
        int id = 1;
        foreach (var r in rooms)
        {
            // Table order differs from Order on purpose: the rules sort by Order.
            text.Append($"{id++}\t{r.Id}\t3\tlamp\t0\t4\n");
            text.Append($"{id++}\t{r.Id}\t1\tsofa\t0\t2\n");
            text.Append($"{id++}\t{r.Id}\t2\tchair_a\t{r.Id + 100}\t3\n");
            text.Append($"{id++}\t{r.Id}\t2\tchair_b\t{r.Id + 100}\t9\n");
        }
        return text.ToString();
    }

    // The rooms in a scene.

    /// <summary>The room scene controller of the home screen.</summary>
    public RoomManager RoomScene { get; private set; } = null!;
    public RoomPool Pool { get; private set; } = null!;
    public RoomBundleManager Bundles { get; private set; } = null!;

    private void SetUpRoomScenes(string[] bundles, Action<string, SortedDictionary<string, byte[]>>? change)
    {
        foreach (var (name, table) in new (string, TableBase)[] { ("Room", new RoomTable("Room")), ("RoomGroup", new RoomGroupTable("RoomGroup")), ("Furniture", new FurnitureTable("Furniture")) })
        {
            table.CreateTableFromPlainText(File.ReadAllText(Path.Combine(RepoTables, name + ".tsv")));
            GameTable.tableDic[table.GetType()] = table;
        }
        LogicMng.Instance.DecorLogic = new DecorLogic();
        DecorLogic.Init();

        var packaged = _packaged = new TempDir();
        var host = _sceneHost = new HeadlessHost();
        _cleanUps.Add(() =>
        {
            host.Dispose();
            packaged.Dispose();
        });
        string folder = Path.Combine(packaged.Path, RoomBundleManager.localPath);
        Directory.CreateDirectory(folder);
        foreach (var b in bundles)
        {
            string target = Path.Combine(folder, b);
            if (change == null) File.Copy(Path.Combine(RepoBundles, b), target);
            else File.WriteAllBytes(target, Rewrite(File.ReadAllBytes(Path.Combine(RepoBundles, b)), e => change(b, e)));
        }
        File.WriteAllText(Path.Combine(folder, BundleManager.ListFileName), string.Join("\n", bundles));

        Bundles = host.Scene.CreateRoot(RoomBundleManager.ObjectName).AddComponent<RoomBundleManager>();
        host.Run(host.Start(() => Bundles.Init(new BundleDownloadConfig(false) { PackagedRoot = packaged.Path })));

        var root = host.Scene.CreateRoot("Home");
        root.AddComponent<Canvas>();
        RoomScene = root.AddComponent<RoomManager>();
        RoomScene.RoomRoot = new Node("RoomRoot", root);
        RoomScene.LightRoot = new Node("LightRoot", root);
        RoomScene.BtnRoot = new Node("BtnRoot", root);
        RoomScene.buttonCircle = new Node("circle", RoomScene.BtnRoot);
        RoomScene.buttonCircle.SetActive(false);
        Pool = RoomPool.Ensure(host.Scene);
        host.Step();
    }

    public RoomElement Room(int id) => DecorLogic.GetRoomElement(id)!;

    /// <summary>Makes the room unlocked and current with that furniture string.</summary>
    public void Current(int roomId, string furniture)
    {
        if (!Decor.IsRoomUnlocked(roomId)) Decor.UnlockRoom(roomId);
        Decor.CurRoomID = roomId;
        Decor.SetRoomFurnitureStr(roomId, furniture);
        DecorLogic.LoadData();
    }

    /// <summary>The room built from its bundle as the home screen's shown room (or as a display copy).</summary>
    public RoomRoot BuildRoom(int roomId, bool justShow = false)
    {
        var row = Room(roomId);
        var template = Bundles.LoadRoomAssetFromBundle<Node>(row.RoomName, row.RoomAssetPath)
            ?? throw new InvalidOperationException("no room template for " + row.RoomName);
        var go = Node.Instantiate(template, RoomScene.RoomRoot);
        var room = go.GetOrAddComponent<RoomRoot>();
        room.Init(row, justShow);
        Host.Step();
        return room;
    }

    /// <summary>The name of the style object a piece shows (its template's name, "piece_style").</summary>
    public static string? Shown(FurnitureItem item) => item.curPrefab?.Name;

    private static byte[] Rewrite(byte[] zip, Action<SortedDictionary<string, byte[]>> change)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        using (var a = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read))
            foreach (var e in a.Entries)
            {
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                entries[e.FullName] = ms.ToArray();
            }
        change(entries);
        using var outMs = new MemoryStream();
        using (var outZip = new ZipArchive(outMs, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = outZip.CreateEntry(name).Open();
                s.Write(data);
            }
        return outMs.ToArray();
    }

    // The bundles from a content server.

    private TempDir? _serverFiles;
    private LocalGameServer? _bundleServer;

    public TempDir ServerFiles => _serverFiles ?? throw new InvalidOperationException("the test game has no content server: ask for BundleServer()");
    public LocalGameServer Server => _bundleServer ?? throw new InvalidOperationException("the test game has no content server: ask for BundleServer()");

    private void SetUpBundleServer()
    {
        LogicMng.Instance.DecorLogic = DecorLogic;
        var packaged = _packaged = new TempDir();
        var files = _serverFiles = new TempDir();
        var server = _bundleServer = Task.Run(() => LocalGameServer.StartAsync(new LocalServerOptions
        {
            NetworkKey = TestKeys.NetworkKey, CipherIv = TestKeys.CipherIv, FilesRoot = files.Path,
        })).GetAwaiter().GetResult();
        var settings = new TestSettings($"\"bundleRootRelease\": \"{server.BaseUrl}/Tilevale/\"");
        // The lines from here on: the server's start is not the manager's.
        _logs ??= LogLines.Stripped();
        var host = _sceneHost = new HeadlessHost();
        _cleanUps.Add(() =>
        {
            host.Dispose();
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
            settings.Dispose();
            packaged.Dispose();
            files.Dispose();
        });
        Bundles = NewBundleManager();
    }

    public string LocalFolder => Path.Combine(DataFolder.Path, RoomBundleManager.basePath);

    public string PackagedFolder => Path.Combine(Packaged.Path, RoomBundleManager.localPath);

    /// <summary>The server's address of a room bundle, as the file endpoint's route.</summary>
    public static string Route(string name, string kind = "decor") => "Tilevale/" + kind + "/android/" + name;

    /// <summary>A fresh manager object in the scene (a new start), not yet initialised.</summary>
    public RoomBundleManager NewBundleManager()
    {
        if (Engine.Scene.Component.IsAlive(RoomBundleManager.Instance)) RoomBundleManager.Instance!.Node.Destroy();
        Bundles = Host.Scene.CreateRoot(RoomBundleManager.ObjectName).AddComponent<RoomBundleManager>();
        return Bundles;
    }

    public BundleDownloadConfig BundleConfig() => new(false) { PackagedRoot = Packaged.Path };

    public void InitBundles(BundleManager? manager = null) => RunPaced(Host.Start(() => (manager ?? Bundles).Init(BundleConfig())));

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

    /// <summary>Starts a flow on the loop and runs it, paced, to its end.</summary>
    public void RunPaced(Func<Task> flow) => RunPaced(Host.Start(flow));

    /// <summary>One download attempt chain (retries as given); the codes its callback received.</summary>
    public List<int> Download(string name, int retryCount = 1, bool force = false)
    {
        var codes = new List<int>();
        RunPaced(() => Bundles.DownloadRoomBundle(name, codes.Add, retryCount, force));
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

    /// <summary>How many kept log lines hold <paramref name="fragment"/>.</summary>
    public int LoggedTimes(string fragment)
    {
        lock (Lines) return Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }
}
