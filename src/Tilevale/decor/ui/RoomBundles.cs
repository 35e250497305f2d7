using Tilevale.Engine.Scene;

namespace Tilevale.Decor;

/// <summary>What the decoration page asks of the room bundles, in one place.</summary>
internal static class RoomBundles
{
    public static bool IsLocal(string roomName) => RoomBundleAccess.IsLocalHasRoomBundle(roomName);

    public static T? Load<T>(string roomName, string assetName) where T : class => RoomBundleAccess.LoadRoomAssetFromBundle<T>(roomName, assetName);

    public static Task<T?> LoadAsync<T>(string roomName, string assetName) where T : class => RoomBundleAccess.LoadRoomAssetFromBundleAsync<T>(roomName, assetName);

    /// <summary>A background pass over the missing room bundles runs.</summary>
    public static bool IsDownloading => false;

    /// <summary>A bundle is being loaded into the cache.</summary>
    public static bool IsPreloading => false;

    public static void TrySilenceDownload() => RoomBundleManager.TrySilenceDownload();

    public static void PreLoad(string roomName)
    {
    }
}
