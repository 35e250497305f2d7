using Tilevale.Data;
using Tilevale.Live.Rooms;

namespace Tilevale.Races;

/// <summary>Merges a room list from the game server into a race's saved list; see <see cref="RoomRows.Merge{T}"/>
/// (no score ever goes down, newcomers get made-up faces that are then kept).</summary>
public static class RoomRanking
{
    /// <summary>Merges <paramref name="server"/> into <paramref name="rows"/> and re-places every row (higher
    /// score first, then the earlier time); returns the player's own row, or null.</summary>
    public static T? Merge<T>(List<T> rows, IReadOnlyList<PlayerScore> server, string selfId) where T : RaceItemData, new() =>
        RoomRows.Merge(rows, server, selfId, RaceFaces.Instance);
}
