using BenchmarkDotNet.Attributes;
using Tilevale.Bundles;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;
using Tilevale.Framework;
using Tilevale.App;

namespace Tilevale.Benchmarks;

/// <summary>
/// Rooms from the shipped bundles: the start-up preload of the current room (bundle opened, template and furniture
/// built, one frame per table row as the game does), and switching a furniture group's style in the style selector.
/// </summary>
[MemoryDiagnoser]
public class RoomBenchmarks
{
    private string _dir = "";
    private HeadlessHost _host = null!;
    private RoomBundleManager _bundles = null!;
    private RoomPool _pool = null!;
    private FurnitureGroup _group = null!;
    private int _style;

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        DeploymentSettings.Use(new DeploymentSettings
        {
            StorageKey = new string('s', 16), NetworkKey = new string('n', 32), TableKey = new string('t', 32),
            LevelKey = new string('l', 32), CipherIv = string.Concat(Enumerable.Repeat("5647", 4)),
        });
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tilevale.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root");
        _dir = Path.Combine(Path.GetTempPath(), "tilevale-bench-rooms-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        DataFolder.Override(_dir);
        foreach (var (name, table) in new (string, TableBase)[] { ("Room", new RoomTable("Room")), ("RoomGroup", new RoomGroupTable("RoomGroup")), ("Furniture", new FurnitureTable("Furniture")) })
        {
            table.CreateTableFromPlainText(File.ReadAllText(Path.Combine(root, "content", "tables", "0", name + ".tsv")));
            GameTable.tableDic[table.GetType()] = table;
        }
        LogicMng.Instance.DecorLogic.Init();
        _host = new HeadlessHost();
        _bundles = _host.Scene.CreateRoot(RoomBundleManager.ObjectName).AddComponent<RoomBundleManager>();
        _host.Run(_host.Start(() => _bundles.Init(new BundleDownloadConfig(false) { PackagedRoot = Path.Combine(root, "art", "bundles") })));
        var home = _host.Scene.CreateRoot("Home");
        home.AddComponent<Canvas>();
        var scene = home.AddComponent<RoomManager>();
        scene.RoomRoot = new Node("RoomRoot", home);
        scene.LightRoot = new Node("LightRoot", home);
        scene.BtnRoot = new Node("BtnRoot", home);
        _pool = RoomPool.Ensure(_host.Scene);

        // the shown room for the style switch: the sofa group bought in style 1
        var decor = DataMng.Instance.DecorData;
        decor.SetRoomFurnitureStr(decor.CurRoomID, "21");
        var row = LogicMng.Instance.DecorLogic.GetRoomElement(decor.CurRoomID)!;
        var go = Node.Instantiate(_bundles.LoadRoomAssetFromBundle<Node>(row.RoomName, row.RoomAssetPath)!, scene.RoomRoot);
        var room = go.GetOrAddComponent<RoomRoot>();
        room.Init(row, justShow: false);
        _group = room.GetFurnitureGroup(2)!;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        DataFolder.Override(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A cold preload at start-up: the bundle is opened afresh and the current room's copy built.</summary>
    [Benchmark]
    public int PreloadCurrentRoom()
    {
        foreach (var copy in RoomPool.roomDic.Values) copy.Destroy();
        RoomPool.roomDic.Clear();
        _bundles.bundleDic.Clear();
        _host.Run(_host.Start(() => _pool.PreLoadRooms()));
        return RoomPool.roomDic.Count;
    }

    /// <summary>One tap on a style icon: the preview of the next style starts with stripes and its first frame runs.</summary>
    [Benchmark]
    public int SwitchStyle()
    {
        _style = _style % 3 + 1;
        _group.TryShowFurColor(_style, 0.1f);
        _group.ShowLines(true);
        _host.Step();
        return _style;
    }

    /// <summary>Confirming a style: stored on the pieces and shown at once.</summary>
    [Benchmark]
    public int ConfirmStyle()
    {
        _style = _style % 3 + 1;
        _group.SetFurColor(_style);
        _group.ShowFurColor(false);
        _host.Step();
        return _style;
    }
}
