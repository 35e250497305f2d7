using Tilevale.Bundles;

namespace Tilevale.Decor;

/// <summary>
/// The room content bundles: one bundle per room, named by the room's <c>RoomName</c>, packaged in
/// art/bundles/Rooms, kept in &lt;data folder&gt;/RoomBundle and served under "decor/android/" on the content
/// server. A scene object of the first scene; <see cref="Instance"/> is the live one.
/// </summary>
public sealed class RoomBundleManager : SceneBundleManager<RoomBundleManager>
{
    public const string remotePath = "decor";
    public const string basePath = "RoomBundle";
    public const string localPath = "Rooms";

    public RoomBundleManager() : base(remotePath, basePath, localPath, "房间")
    {
    }

    /// <summary>The room's bundle file is in the local folder.</summary>
    public bool IsLocalHasRoomBundle(string roomName) => IsLocal(roomName);

    /// <summary>The room's bundle, loaded at once and cached; null when it is missing or broken.</summary>
    public Engine.Assets.ContentBundle? LoadRoomBundle(string roomName) => LoadBundle(roomName);

    /// <summary>The current room's bundle and the one of the room on screen stay loaded.</summary>
    protected override bool IsInUse(string name)
    {
        var logic = Logics.Get<DecorLogic>();
        if (logic != null && logic.GetRoomElement(logic.curRoomID)?.RoomName == name) return true;
        return RoomManager.Instance?.curRoom?.RoomElement?.RoomName == name;
    }

    /// <summary>Room asset names are looked up in lower case.</summary>
    protected override string SyncAssetName(string assetName) => assetName.ToLowerInvariant();

    protected override async Task<List<int>?> GetNeedDownloadIds() => await Logics.Get<DecorLogic>().Downloads.GetNeedDownloadRooms();

    protected override string? PassBundleName(int id, out object? row)
    {
        var room = Logics.Get<DecorLogic>().GetRoomElement(id);
        row = room;
        return room?.RoomName;
    }

    /// <summary>A newly fetched room that is unlocked is built once by the room pool for its photo, then recycled;
    /// its bundle is unloaded again unless the room is in use.</summary>
    protected override async Task AfterPassDownload(object row, string name)
    {
        if (row is not RoomElement room || !Logics.Get<DecorLogic>().IsRoomUnlocked(room)) return;
        PassLog(string.Format("<color=orange>房间 {0} 已解锁，需要生成截图!!! code = {1}</color>", name, 200));
        if (RoomPool.Instance is not { } pool) return;
        var built = await pool.InstantiateRoomFromBundle(room, pool.Node);
        RoomPool.RecycleRoom(built);
        // Loaded for the photo only: a room not on screen gives its bundle back.
        if (!IsInUse(name)) UnloadBundle(name);
    }

    protected override void PassLog(string msg, LogLevel level) => DecorLogging.DecorLog(msg, level);
}
