namespace Tilevale.Decor;

/// <summary>What the decoration page asks of the room bundles, in one place: the scene's room bundle manager
/// once it is set up, else the packaged bundles read directly.</summary>
internal static class RoomBundles
{
    private static RoomBundleManager? Manager => RoomBundleManager.Instance is { roomConfig: not null } m && Engine.Scene.Component.IsAlive(m) ? m : null;

    public static bool IsLocal(string roomName) => Manager is { } m ? m.IsLocalHasRoomBundle(roomName) : RoomBundleAccess.IsLocalHasRoomBundle(roomName);

    public static T? Load<T>(string roomName, string assetName) where T : class =>
        Manager is { } m ? m.LoadRoomAssetFromBundle<T>(roomName, assetName) : RoomBundleAccess.LoadRoomAssetFromBundle<T>(roomName, assetName);

    public static Task<T?> LoadAsync<T>(string roomName, string assetName) where T : class =>
        Manager is { } m ? m.LoadRoomAssetFromBundleAsync<T>(roomName, assetName) : RoomBundleAccess.LoadRoomAssetFromBundleAsync<T>(roomName, assetName);

    /// <summary>A background pass over the missing room bundles runs.</summary>
    public static bool IsDownloading => Manager?.isDownloading ?? false;

    /// <summary>A bundle is being loaded into the cache.</summary>
    public static bool IsPreloading => Manager?.isPreloading ?? false;

    public static void TrySilenceDownload() => _ = Manager?.TrySilenceDownload();

    public static void PreLoad(string roomName) => _ = Manager?.PreLoadBundle(roomName);
}
