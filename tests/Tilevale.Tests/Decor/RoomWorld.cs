/*
 * Builds the shipped decoration tables, logic and a headless room scene for tests, all in the
 * constructor. Tables go in first, then the logic, then the packaged bundle folder, then the
 * bundle manager that is pointed at it, and last the scene nodes and pool. A test then usually
 * calls Current to set the record and Build to turn a bundle template into a live room. Tables,
 * logic and record are reached through process-wide statics, so two worlds alive at once would
 * share them. Dispose ends the scene and removes the temporary state.
 */
using System.IO.Compression;
using Microsoft.Xna.Framework;
using Tilevale.Bundles;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;
using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.Tests.Tables;
using Tilevale.App;

namespace Tilevale.Tests.Decor;

/// <summary>
/// The shipped Room, RoomGroup and Furniture tables with a fresh decoration record (room 37 current), a
/// headless scene with a room scene controller, a room pool and a room bundle manager whose packaged folder
/// holds copies of the named shipped room bundles (optionally changed by the test).
/// </summary>
internal sealed class RoomWorld : IDisposable
{
    public static readonly string RepoBundles = Path.Combine(WindowRun.RepoRoot(), "art", "bundles", "Rooms");
    public static readonly string RepoTables = Path.Combine(WindowRun.RepoRoot(), "content", "tables", "0");

    /// <summary>
    /// Field initialisers run before the constructor body, so the save fixture exists before
    /// Logic.Init is called.
    /// </summary>
    public readonly SaveDataFixture Save = new();
    public readonly HeadlessHost Host = new();
    public readonly TempDir Packaged = new();
    public readonly RoomManager Scene;
    public readonly RoomPool Pool;
    public RoomBundleManager Bundles { get; }

    public RoomWorld(params string[] bundles) : this(bundles, null) { }

    /// <param name="change">changes a bundle's entries (name -> bytes) before it is packaged</param>
    public RoomWorld(string[] bundles, Action<string, SortedDictionary<string, byte[]>>? change)
    {
        foreach (var (name, table) in new (string, TableBase)[] { ("Room", new RoomTable("Room")), ("RoomGroup", new RoomGroupTable("RoomGroup")), ("Furniture", new FurnitureTable("Furniture")) })
        {
            table.CreateTableFromPlainText(File.ReadAllText(Path.Combine(RepoTables, name + ".tsv")));
            // Keyed by runtime type, so the entry is RoomTable and not TableBase; the indexer
            // replaces a table registered earlier.
            GameTable.tableDic[table.GetType()] = table;
        }
        // Installed before Init because the Logic property reads the instance back from LogicMng.
        LogicMng.Instance.DecorLogic = new DecorLogic();
        Logic.Init();

        string folder = Path.Combine(Packaged.Path, RoomBundleManager.localPath);
        Directory.CreateDirectory(folder);
        foreach (var b in bundles)
        {
            string target = Path.Combine(folder, b);
            // File.Copy throws if the target exists, so without a change each bundle may be named
            // only once. With a change, the callback runs once per bundle and receives its name.
            if (change == null) File.Copy(Path.Combine(RepoBundles, b), target);
            else File.WriteAllBytes(target, Rewrite(File.ReadAllBytes(Path.Combine(RepoBundles, b)), e => change(b, e)));
        }
        // One name per line in argument order; no bundles gives an empty file.
        File.WriteAllText(Path.Combine(folder, BundleManager.ListFileName), string.Join("\n", bundles));

        Bundles = Host.Scene.CreateRoot(RoomBundleManager.ObjectName).AddComponent<RoomBundleManager>();
        // Init is asynchronous, so the host runs it to its end before the scene is set up.
        Host.Run(Host.Start(() => Bundles.Init(new BundleDownloadConfig(false) { PackagedRoot = Packaged.Path })));

        var root = Host.Scene.CreateRoot("Home");
        root.AddComponent<Canvas>();
        Scene = root.AddComponent<RoomManager>();
        Scene.RoomRoot = new Node("RoomRoot", root);
        Scene.LightRoot = new Node("LightRoot", root);
        Scene.BtnRoot = new Node("BtnRoot", root);
        Scene.buttonCircle = new Node("circle", Scene.BtnRoot);
        Scene.buttonCircle.SetActive(false);
        Pool = RoomPool.Ensure(Host.Scene);
        Host.Step();
    }

    public DecorLogic Logic => LogicMng.Instance.DecorLogic;
    public DecorData Decor => DataMng.Instance.DecorData;

    /// <summary>
    /// An unknown id yields null in spite of the non-null type, and fails only where the row is
    /// used.
    /// </summary>
    public RoomElement Row(int id) => Logic.GetRoomElement(id)!;

    /// <summary>Makes the room unlocked and current with that furniture string.</summary>
    public void Current(int roomId, string furniture)
    {
        if (!Decor.IsRoomUnlocked(roomId)) Decor.UnlockRoom(roomId);
        Decor.CurRoomID = roomId;
        Decor.SetRoomFurnitureStr(roomId, furniture);
        // The record was edited directly above, so the logic has to load it again.
        Logic.LoadData();
    }

    /// <summary>The room built from its bundle as the home screen's shown room (or as a display copy).</summary>
    public RoomRoot Build(int roomId, bool justShow = false)
    {
        var row = Row(roomId);
        var template = Bundles.LoadRoomAssetFromBundle<Node>(row.RoomName, row.RoomAssetPath)
            ?? throw new InvalidOperationException("no room template for " + row.RoomName);
        // Instantiates a copy under RoomRoot, for a display copy too; justShow only reaches Init.
        var go = Node.Instantiate(template, Scene.RoomRoot);
        var room = go.GetOrAddComponent<RoomRoot>();
        room.Init(row, justShow);
        Host.Step();
        return room;
    }

    /// <summary>The name of the style object a piece shows (its template's name, "piece_style").</summary>
    public static string? Shown(FurnitureItem item) => item.curPrefab?.Name;

    private static byte[] Rewrite(byte[] zip, Action<SortedDictionary<string, byte[]>> change)
    {
        // Ordinal sorting fixes the order entries are written back in; if a zip repeats a name,
        // the last one wins.
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        using (var a = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read))
            foreach (var e in a.Entries)
            {
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                entries[e.FullName] = ms.ToArray();
            }
        // The callback edits the dictionary in place: entries it removes are dropped and ones it
        // adds are packed.
        change(entries);
        using var outMs = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must close
        // before ToArray.
        using (var outZip = new ZipArchive(outMs, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = outZip.CreateEntry(name).Open();
                s.Write(data);
            }
        return outMs.ToArray();
    }

    public void Dispose()
    {
        // The host goes first, so the scene is gone before its bundle folder and save data.
        Host.Dispose();
        Packaged.Dispose();
        Save.Dispose();
    }
}
