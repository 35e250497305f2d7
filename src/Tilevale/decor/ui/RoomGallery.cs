using Tilevale.Bundles;

namespace Tilevale.Decor;

/// <summary>
/// Developer pages that show rooms from their bundles with sample decoration (the player's record is not
/// touched): the first room bare ("RoomGallery"), furnished ("RoomGallery.Furnished"), with a group being styled
/// ("RoomGallery.Styling"), and every room furnished on one sheet ("RoomGallery.All").
/// </summary>
public static class RoomGallery
{
    public const string ScreenName = "RoomGallery";

    public enum Mode { Bare, Furnished, Styling, All }

    public static void Register(UIScreenRegistry registry)
    {
        registry.RegisterPage(ScreenName, loop => Build(loop, Mode.Bare));
        registry.RegisterPage(ScreenName + ".Furnished", loop => Build(loop, Mode.Furnished));
        registry.RegisterPage(ScreenName + ".Styling", loop => Build(loop, Mode.Styling));
        registry.RegisterPage(ScreenName + ".All", loop => Build(loop, Mode.All));
    }

    /// <summary>Every group of the room bought, styles turning through 1 to 3 by order.</summary>
    public static Dictionary<int, int> FurnishedStatus(RoomElement room) =>
        (Logics.Get<DecorLogic>().GetFurnitures(room)).Select(f => f.Order).Distinct().ToDictionary(o => o, o => (o - 1) % 3 + 1);

    public static Node Build(EngineLoop loop, Mode mode)
    {
        var root = loop.Scene.CreateRoot(ScreenName);
        root.AddComponent<Canvas>();
        try
        {
            if (!GameTable.IsInit) GameTable.Init(GameTable.TableFolder).GetAwaiter().GetResult();
        }
        catch (TableLoadException e)
        {
            Log.Error("<color=red>RoomGallery</color> the tables cannot be loaded: " + e.Message);
            WidgetKit.AddLabel(root, "NoTables", "The room tables are not packed beside the game.", 40, Color.White, TextAnchor.MiddleCenter);
            return root;
        }
        Logics.Get<DecorLogic>().LoadData();
        if (RoomBundleManager.Instance is not { roomConfig: not null })
            RoomBundleManager.GetOrCreate().Init(new BundleDownloadConfig(AppConfig.debugMode)).GetAwaiter().GetResult();
        var scene = root.AddComponent<RoomManager>();
        var rooms = new Node("Rooms", root);
        scene.RoomRoot = rooms;
        scene.LightRoot = new Node("Lights", root);
        scene.BtnRoot = new Node("Btns", root);
        scene.uiState = RoomManager.RoomUIState.Decor;
        if (mode == Mode.All)
        {
            var all = Logics.Get<DecorLogic>().RoomElements.OrderBy(r => r.UnlockOrder).ToList();
            const int cols = 6;
            float cell = 1080f / cols, cellH = cell * 1920f / 1440f;
            int rowsCount = (all.Count + cols - 1) / cols;
            for (int i = 0; i < all.Count; i++)
            {
                var copy = Show(all[i], rooms, FurnishedStatus(all[i]), justShow: true);
                if (copy == null) continue;
                copy.LocalScale = new Vector2(cell / 1440f * 0.97f);
                copy.LocalPosition = new Vector2(-540 + cell * (i % cols + 0.5f), cellH * rowsCount / 2f - cellH * (i / cols + 0.5f));
            }
            return root;
        }
        var first = Logics.Get<DecorLogic>().GetRoomElement(GameConfig.Decor.DefaultRoomID);
        if (first == null) return root;
        var status = mode == Mode.Bare ? new Dictionary<int, int>() : FurnishedStatus(first);
        if (mode == Mode.Styling) status.Remove(status.Keys.Max());
        var shown = Show(first, rooms, status, justShow: false);
        if (shown?.GetComponent<RoomRoot>() is not { } room) return root;
        room.SetMainScale();
        if (mode == Mode.Bare) room.ShowButton();
        if (mode == Mode.Styling && room.FurnitureGroups.LastOrDefault() is { } g)
        {
            g.TryShowFurColor(2, 0f);
            g.ShowLines(true);
        }
        return root;
    }

    /// <summary>The room built from its bundle with the given bought groups (order -> style).</summary>
    private static Node? Show(RoomElement row, Node parent, Dictionary<int, int> status, bool justShow)
    {
        var template = RoomBundleAccess.LoadRoomAssetFromBundle<Node>(row.RoomName, row.RoomAssetPath);
        if (template == null) return null;
        var go = Node.Instantiate(template, parent);
        var room = go.GetOrAddComponent<RoomRoot>();
        room.RoomElement = row;
        room.curRoomUnlockStatus = status;
        // the pieces of a display copy show their stored look when the room is unlocked; the sample shows them as bought
        room.LoadFurnitureGroups(justShow: false);
        if (justShow) room.HideButton(false);
        else room.LoadLight(false);
        return go;
    }
}
