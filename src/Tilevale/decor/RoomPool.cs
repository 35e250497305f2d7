
namespace Tilevale.Decor;

/// <summary>
/// One display copy per room (no buttons, no light) for the room list, the room display screen and photos,
/// kept for the whole run; at start-up it builds the current room and the unlocked rooms without a photo.
/// Its node parks the copies not in use. The map of copies outlives a scene reload; an entry whose object was
/// destroyed with the old scene is dropped when next asked for and the room is built again.
/// </summary>
public class RoomPool : Component
{
    public const string ObjectName = "RoomPool";

    private sealed class RunState
    {
        public readonly Dictionary<string, Node> roomDic = new(StringComparer.Ordinal);
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The run's pool, once its scene object has woken.</summary>
    public static RoomPool? Instance
    {
        get => GameContext.Current.Find<RoomPool>();
        set => GameContext.Current.Set(value);
    }

    /// <summary>One copy per RoomName.</summary>
    public static Dictionary<string, Node> roomDic => Run.roomDic;

    /// <summary>True from the start of <see cref="PreLoadRooms"/> until it completes.</summary>
    public bool isLoading;

    protected override void Awake()
    {
        if (Instance == null || !Instance.Alive) Instance = this;
    }

    /// <summary>The scene's pool, made on its own root when there is none yet.</summary>
    public static RoomPool Ensure(GameScene scene)
    {
        if (Instance != null && Instance.Alive) return Instance;
        var pool = scene.CreateRoot(ObjectName).AddComponent<RoomPool>();
        Instance = pool;
        return pool;
    }

    public async Task PreLoadRooms()
    {
        isLoading = true;
        DecorLogging.DecorLog("<color=green>preload rooms is start!</color>");
        await Waits.NextFrame();
        await LoadPool();
        DecorLogging.DecorLog("<color=green>preload rooms is done!</color>");
        isLoading = false;
    }

    public bool IsLoading() => isLoading;

    /// <summary>
    /// Builds the current room and every unlocked room without a photo, one frame apart. A room passed over costs no
    /// frame; a room built is built at once (its furniture needs nothing of a frame) and photographed on the next
    /// frame, once its objects have started. The current room keeps a photo that still shows it as it is.
    /// </summary>
    public async Task LoadPool()
    {
        var decor = Records.Get<DecorData>();
        foreach (var row in Logics.Get<DecorLogic>().RoomElements.ToList())
        {
            bool current = decor.IsCurRoom(row.Id);
            bool qualifies = current || (decor.IsRoomUnlocked(row.Id) && !HasPhoto(row.Id));
            if (!qualifies) continue;
            var copy = await PreloadRoom(row);
            if (copy == null) continue;
            bool photoHolds = current && RoomPhotoManager.IsPhotoCurrent(row);
            if (!photoHolds && copy.GetComponent<RoomRoot>() is { } built) await RoomPhotoManager.Capture(built, row.Id);
            copy.SetActive(false);
            await Waits.NextFrame();
        }
    }

    /// <summary>The preload's copy of a room with a local bundle (else null, logged): built in one go, then a frame.</summary>
    private async Task<Node?> PreloadRoom(RoomElement row)
    {
        if (!RoomBundleAccess.IsLocalHasRoomBundle(row.RoomName))
        {
            DecorLogging.DecorLog("<color=red>local has not found bundle of " + row.RoomName + "</color>");
            return null;
        }
        if (roomDic.TryGetValue(row.RoomName, out var held) && !held.Alive) roomDic.Remove(row.RoomName);
        if (roomDic.TryGetValue(row.RoomName, out held)) return Place(held, Node);
        var template = await RoomBundleAccess.LoadRoomAssetFromBundleAsync<Node>(row.RoomName, row.RoomAssetPath);
        if (template == null) return null;
        var go = Node.Instantiate(template, Node);
        var room = go.GetOrAddComponent<RoomRoot>();
        room.Init(row, justShow: true);
        room.SetDisplayScale();
        roomDic.TryAdd(row.RoomName, go);
        var copy = Place(go, Node);
        await Waits.NextFrame();
        return copy;
    }

    /// <summary>Whether the room has a photo.</summary>
    private static bool HasPhoto(int roomId) => RoomPhotoManager.HasTexture(roomId);

    /// <summary>The room's copy under <paramref name="parent"/> when its bundle is local; else null, logged.</summary>
    public async Task<Node?> InstantiateRoomFromBundle(RoomElement row, Node parent)
    {
        if (RoomBundleAccess.IsLocalHasRoomBundle(row.RoomName)) return await InstantiateRoom(row, parent);
        DecorLogging.DecorLog("<color=red>local has not found bundle of " + row.RoomName + "</color>");
        return null;
    }

    public async Task<Node?> InstantiateRoom(RoomElement row, Node parent)
    {
        if (roomDic.TryGetValue(row.RoomName, out var held))
        {
            if (!held.Alive)
            {
                roomDic.Remove(row.RoomName);
                return await InstantiateRoom(row, parent);
            }
            return Place(held, parent);
        }
        var template = await RoomBundleAccess.LoadRoomAssetFromBundleAsync<Node>(row.RoomName, row.RoomAssetPath);
        if (template == null) return null;
        var go = Node.Instantiate(template, parent);
        var room = go.GetOrAddComponent<RoomRoot>();
        await room.InitAsync(row, justShow: true);
        room.SetDisplayScale();
        // Every copy built here is photographed, so a room fetched by the silent download pass has its photo in the list.
        await RoomPhotoManager.Capture(room, row.Id);
        roomDic.TryAdd(row.RoomName, go);
        return Place(go, parent);
    }

    /// <summary>The room's copy under <paramref name="parent"/>, built synchronously when the pool has none (no photo).</summary>
    public Node? InstantiateOrGetRoom(RoomElement row, Node parent)
    {
        if (roomDic.TryGetValue(row.RoomName, out var held))
        {
            if (held.Alive) return Place(held, parent);
            roomDic.Remove(row.RoomName);
        }
        var template = RoomBundleAccess.LoadRoomAssetFromBundle<Node>(row.RoomName, row.RoomAssetPath);
        if (template == null) return null;
        var go = Node.Instantiate(template, parent);
        go.GetOrAddComponent<RoomRoot>().Init(row, justShow: true);
        roomDic[row.RoomName] = go;
        return Place(go, parent);
    }

    private static Node Place(Node go, Node parent)
    {
        if (go.Parent != parent) go.SetParent(parent, keepWorld: false);
        go.SetActive(true);
        go.LocalPosition = Vector2.Zero;
        go.LocalScale = Vector2.One;
        return go;
    }

    /// <summary>A pool copy goes back, inactive, under the pool's node; other objects are left alone.</summary>
    public static void RecycleRoom(Node? go)
    {
        if (go == null || !roomDic.ContainsValue(go)) return;
        go.SetActive(false);
        if (Instance != null && Instance.Alive) go.SetParent(Instance.Node, keepWorld: false);
        go.LocalPosition = Vector2.Zero;
        go.LocalScale = Vector2.One;
    }
}
