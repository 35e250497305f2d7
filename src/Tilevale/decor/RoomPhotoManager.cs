using Tilevale.Engine;

namespace Tilevale.Decor;

/// <summary>Photos of finished rooms. Room photos are not taken in this build, so there are none to load.</summary>
public static class RoomPhotoManager
{
    public static bool IsInit { get; private set; }

    internal static void ResetForTests()
    {
        IsInit = false;
    }

    /// <summary>Loads the stored room photos.</summary>
    public static Task Init()
    {
        IsInit = true;
        return Task.CompletedTask;
    }

    /// <summary>Forgets the photos in memory and on disk.</summary>
    public static void ClearLocalPics()
    {
        IsInit = false;
        Log.Info("<color=green>RoomPhotoManager-->ClearLocalPics</color>");
    }
}
