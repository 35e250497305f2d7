using Tilevale.Data.Tables;
using Tilevale.Engine.Scene;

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

    /// <summary>Builds a room from its local bundle under <paramref name="parent"/>; no rooms are built yet.</summary>
    public static Task<Node?> InstantiateRoomFromBundle(RoomElement row, Node? parent) => Task.FromResult<Node?>(null);

    /// <summary>Parks a room copy of the pool; nothing to park yet.</summary>
    public static void RecycleRoom(Node? room)
    {
    }
}
