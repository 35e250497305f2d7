namespace Tilevale.Decor;

/// <summary>What the decoration page asks of the room bundles, in one place: the scene's room bundle manager.</summary>
internal static class RoomBundles
{
    private static RoomBundleManager? Manager => RoomBundleManager.Instance is { roomConfig: not null } m && Engine.Scene.Component.IsAlive(m) ? m : null;

    public static bool IsLocal(string roomName) => Manager?.IsLocalHasRoomBundle(roomName) ?? false;

    public static T? Load<T>(string roomName, string assetName) where T : class => Manager?.LoadRoomAssetFromBundle<T>(roomName, assetName);

    public static Task<T?> LoadAsync<T>(string roomName, string assetName) where T : class =>
        Manager?.LoadRoomAssetFromBundleAsync<T>(roomName, assetName) ?? Task.FromResult<T?>(null);

    /// <summary>A background pass over the missing room bundles runs.</summary>
    public static bool IsDownloading => Manager?.isDownloading ?? false;

    /// <summary>A bundle is being loaded into the cache.</summary>
    public static bool IsPreloading => Manager?.isPreloading ?? false;

    public static void TrySilenceDownload() => _ = Manager?.TrySilenceDownload();

    public static void PreLoad(string roomName) => _ = Manager?.PreLoadBundle(roomName);
}
