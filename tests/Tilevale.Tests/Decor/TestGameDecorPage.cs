using System.IO.Compression;
using System.Text;
using Microsoft.Xna.Framework;
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Bundles;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Engine.Assets;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Tests.Tables;
using Tilevale.UI;

namespace Tilevale.Tests.Shared;

/// <summary>
/// The test game's decoration page: rooms 1 to 37 (37 first, then 1, then 2), room 37 "den" with three furniture
/// groups (sofa 2 stars; lamp and shade together 3 stars; rug 1 star) and room 1 "nook" with one, packaged as real
/// room bundles in a folder of the data folder; the other rooms have no bundle. The home and decoration screens on
/// the screen stack (ask for <see cref="Builder.Screens"/>), no other popup due.
/// </summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithDecorPage, PackageDen, PackageNook;

        /// <summary>The decoration page's rooms and bundles (<paramref name="packageDen"/>, <paramref name="packageNook"/>
        /// package the two rooms with bundles) on the shipped tables, the home and decoration screens registered.</summary>
        public Builder DecorPage(bool packageDen = true, bool packageNook = true)
        {
            WithDecorPage = true;
            PackageDen = packageDen;
            PackageNook = packageNook;
            var texts = TableTestKit.ShippedPlainTexts();
            texts["Table/0/Room"] = DecorPageRoomTable();
            texts["Table/0/RoomGroup"] = "Id\ttitle\tBgColor\tUnlockOrder\n" + string.Concat(Enumerable.Range(1, 10).Select(i => $"{i}\tgroup_{i}\t1\t{i}\n"));
            texts["Table/0/Furniture"] = DecorPageFurnitureTable();
            return Tables(texts, load: false);
        }
    }

    public const int FirstRoom = 37, NextRoom = 1, MissingRoom = 2;

    /// <summary>Frames to wait for a room switch: the next room's bundle opens on a worker thread in real time,
    /// and on a busy machine (tests run side by side) frames run far ahead of it.</summary>
    public const int BundleOpenFrames = 20_000;
    public const string Den = "den", Nook = "nook";

    public static readonly (string Piece, int Order, int Group, int Price)[] DenPieces =
        [("sofa", 1, 0, 2), ("lamp", 2, 5, 3), ("shade", 2, 5, 3), ("rug", 3, 0, 1)];

    /// <summary>The folder the decoration page's bundles are packaged in.</summary>
    public string PackagedPage => Path.Combine(Save.Dir, "packaged");

    partial void SetUpDecorPage(Builder b)
    {
        if (!b.WithDecorPage) return;
        FlowScreens.Register(Ui.Registry);
        DecorScreens.Register(Ui.Registry);
        var popups = LogicMng.Instance.CheckPopupLogic;
        _cleanUps.Add(() => LogicMng.Instance.CheckPopupLogic = popups);
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
        Host.Run(Host.Start(() => GameTable.ForceInit("Table")));

        var rooms = Path.Combine(PackagedPage, "Rooms");
        Directory.CreateDirectory(rooms);
        var list = new List<string>();
        if (b.PackageDen) { WriteBundle(Path.Combine(rooms, Den), Den, DenPieces.Select(p => p.Piece).ToArray()); list.Add(Den); }
        if (b.PackageNook) { WriteBundle(Path.Combine(rooms, Nook), Nook, ["chair"]); list.Add(Nook); }
        File.WriteAllText(Path.Combine(rooms, BundleManager.ListFileName), string.Join("\n", list) + "\n");

        var mgr = Host.Scene.CreateRoot(RoomBundleManager.ObjectName).AddComponent<RoomBundleManager>();
        Host.Run(Host.Start(() => mgr.Init(new BundleDownloadConfig(false) { PackagedRoot = PackagedPage })));
        LogicMng.Instance.DecorLogic.Init();
    }

    public static DecorData DecorRecord => DataMng.Instance.DecorData;

    /// <summary>The home screen's room scene.</summary>
    public static RoomManager HomeRooms => RoomManager.Instance!;

    private static string DecorPageRoomTable()
    {
        var sb = new StringBuilder("Id\tPriority\tMutex\ttitle\tRemote\tRoomName\tRoomAssetPath\tLightAssetPath\tUnlockOrder\tRewardType\tRewardNum\n");
        for (int id = 1; id <= 37; id++)
        {
            (int prio, string name) = id switch { FirstRoom => (9, Den), NextRoom => (5, Nook), MissingRoom => (4, "loft"), _ => (1, "room" + id) };
            sb.Append($"{id}\t{prio}\t\troom_{name}\t0\t{name}\tAssets/Rooms/{name}/Room.prefab\tAssets/Rooms/{name}/Light.prefab\t{id}\tCash|Hint\t500|2\n");
        }
        return sb.ToString();
    }

    private static string DecorPageFurnitureTable()
    {
        var sb = new StringBuilder("Id\tBelongs\tOrder\tTransName\tGroup\tUnlockNum\n");
        int id = 1;
        foreach (var p in DenPieces) sb.Append($"{id++}\t{FirstRoom}\t{p.Order}\t{p.Piece}\t{p.Group}\t{p.Price}\n");
        sb.Append($"{id++}\t{NextRoom}\t1\tchair\t0\t1\n");
        for (int room = 2; room <= 36; room++) sb.Append($"{id++}\t{room}\t1\tthing\t0\t1\n");
        return sb.ToString();
    }

    private static JsonObject Doc(string name, Vector2 size, Vector2 pos, JsonArray? components = null, params JsonObject[] children)
    {
        var o = new JsonObject { ["name"] = name, ["size"] = new JsonArray(size.X, size.Y), ["position"] = new JsonArray(pos.X, pos.Y) };
        if (components != null) o["components"] = components;
        if (children.Length > 0) o["children"] = new JsonArray(children);
        return o;
    }

    private static JsonArray ImageOf(string? sprite, string? color = null)
    {
        var c = new JsonObject { ["type"] = "Image" };
        if (sprite != null) c["sprite"] = sprite;
        if (color != null) c["color"] = color;
        return new JsonArray(c);
    }

    /// <summary>A room bundle: the template with its "bg" and pieces (each with a "btn"), one style document and
    /// picture per piece and style 0 to 4, one icon per style 1 to 4, and the light.</summary>
    public static void WriteBundle(string path, string room, string[] pieces)
    {
        string dir = $"assets/rooms/{room}/";
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        void Entry(string name, byte[] data)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(data);
        }
        void Json(string name, JsonObject o) => Entry(name + ".json", Encoding.UTF8.GetBytes(o.ToJsonString(JsonUtil.Indented)));
        byte[] Png(Color c)
        {
            var img = new PixelImage(16, 16);
            img.Fill(c);
            return img.EncodePng();
        }
        Entry(dir + "bg.png", Png(new Color(200, 180, 150)));
        var children = new List<JsonObject> { Doc("bg", new Vector2(1440, 1920), Vector2.Zero, ImageOf(dir + "bg")) };
        for (int i = 0; i < pieces.Length; i++)
        {
            var btn = Doc("btn", new Vector2(96, 96), new Vector2(0, 0), ImageOf(null, "#FFCC00"));
            children.Add(Doc(pieces[i], new Vector2(240, 200), new Vector2(-300 + 200 * i, -200 + 90 * i), null, btn));
            for (int s = 0; s <= 4; s++)
            {
                string style = $"{dir}fur_prefab/{pieces[i]}_{s}";
                Entry(style + ".png", Png(new Color(40 * s + 40, 60 + 30 * i, 90)));
                Json(style + ".prefab", Doc($"{pieces[i]}_{s}", new Vector2(240, 200), Vector2.Zero, ImageOf(style)));
                if (s > 0) Entry($"{dir}fur_icon/{pieces[i]}_{s}.png", Png(new Color(40 * s + 40, 60 + 30 * i, 90)));
            }
        }
        Json(dir + "room.prefab", Doc("Room", new Vector2(1440, 1920), Vector2.Zero, null, children.ToArray()));
        Json(dir + "light.prefab", Doc("Light", new Vector2(10, 10), Vector2.Zero));
    }

    // Driving the home screen.

    public MainUI OpenHome()
    {
        var ui = (MainUI)Host.Start(() => Task.FromResult(UIHelp.Open(new UIOpenEventParams(UIName.MainUI, 0, "", "", null, null))!)).Result;
        Host.StepSeconds(0.5);
        return ui;
    }

    /// <summary>Opens the home screen and swipes to the decoration page.</summary>
    public MainUI OpenDecorPage()
    {
        var home = OpenHome();
        home.DelaySetPage(MainUI.DecorIndex);
        Host.StepSeconds(1);
        return home;
    }

    public FurnitureGroup Group(int order) => HomeRooms.curRoom!.GetFurnitureGroup(order)!;

    public void StepSeconds(double seconds = 1) => Host.StepSeconds(seconds);

    /// <summary>Taps the group's buy button (or, when bought, its look), then an icon, then confirm.</summary>
    public void Style(int order, int style, bool confirm = true)
    {
        TapGroup(order);
        Host.Driver.Tap(HomeRooms.colorSelector!.furColorItems[style - 1].Node.WorldCenter);
        StepSeconds(0.5);
        if (confirm)
        {
            Host.Driver.Tap(HomeRooms.colorSelector.sureBtn!.Node.WorldCenter);
            StepSeconds(0.2);
        }
    }

    public void TapGroup(int order)
    {
        var item = Group(order).furnitureItems[0];
        if (item.iconButton is { } b && b.Node.ActiveInHierarchy) Host.Driver.Tap(b.Node.WorldCenter);
        else item.OnIconBtnClick();
        StepSeconds(0.5);
    }

    public T? TopScreen<T>() where T : BaseUI => UIManager.Instance!.GetUIByName(UIManager.Instance.GetTopUIName() ?? "") as T;
}
