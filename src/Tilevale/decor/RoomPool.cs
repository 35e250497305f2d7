namespace Tilevale.Decor;

/// <summary>Preloaded room objects. No rooms are built yet, so preloading finishes at once.</summary>
public static class RoomPool
{
    /// <summary>True while rooms are being preloaded.</summary>
    public static bool isLoading { get; private set; }

    internal static void ResetForTests()
    {
        isLoading = false;
    }

    public static Task PreLoadRooms()
    {
        isLoading = false;
        return Task.CompletedTask;
    }
}
