namespace Tilevale.Live.Rooms;

/// <summary>The faces a race draws for its rows: the player's own name, avatar and pass frame, and made-up ones
/// for the others. The game hands in the avatar and pass logic behind it.</summary>
public interface IRacerFaces
{
    string OwnName { get; }
    int OwnAvatar { get; }
    /// <summary>The player holds the pass: the own row wears the golden frame.</summary>
    bool OwnGoldenFrame { get; }
    int RandomAvatar();
    string UnusedName(ICollection<string> taken);
    bool RandomGoldenFrame();
}

/// <summary>
/// What every race does with its rows: find the player's own, dress it, and merge a room list from the game
/// server into the saved list. The server sends ids, scores and times; names, pictures and frames of other
/// players are made up the first time an id is seen and then kept. Within one race a score never goes down: a
/// reply that was overtaken by a newer one (replies may come back out of order) cannot lower anybody's score,
/// so the merged list always holds the highest total seen per racer.
/// </summary>
public static class RoomRows
{
    public static T? Own<T>(List<T> rows, string ownId) where T : RaceItemData => rows.FirstOrDefault(r => r.playerId == ownId);

    public static void SetOwnGoldenFrame<T>(List<T> rows, string ownId, IRacerFaces faces) where T : RaceItemData
    {
        if (Own(rows, ownId) is { } mine) mine.goldenFrame = faces.OwnGoldenFrame;
    }

    /// <summary>The own row's frame follows the pass; every other row draws a random one.</summary>
    public static void ResetGoldenFrames<T>(List<T> rows, string ownId, IRacerFaces faces) where T : RaceItemData
    {
        foreach (var row in rows)
            row.goldenFrame = row.playerId == ownId ? faces.OwnGoldenFrame : faces.RandomGoldenFrame();
    }

    /// <summary>The own row takes the player's current name and avatar.</summary>
    public static void RefreshOwnProfile<T>(List<T> rows, string ownId, IRacerFaces faces) where T : RaceItemData
    {
        if (Own(rows, ownId) is not { } mine) return;
        mine.playerName = faces.OwnName;
        mine.avatarImageIndex = faces.OwnAvatar;
    }

    /// <summary>Merges <paramref name="server"/> into <paramref name="rows"/> and re-places every row (higher
    /// score first, then the earlier time); returns the player's own row, or null.</summary>
    public static T? Merge<T>(List<T> rows, IReadOnlyList<PlayerScore> server, string selfId, IRacerFaces faces) where T : RaceItemData, new()
    {
        var ids = new HashSet<string>(server.Where(s => !string.IsNullOrEmpty(s.playerId)).Select(s => s.playerId!), StringComparer.Ordinal);
        rows.RemoveAll(r => string.IsNullOrEmpty(r.playerId) || !ids.Contains(r.playerId));
        // A newcomer gets a name no one of the room carries yet (the player's own included).
        var names = new HashSet<string>(rows.Select(r => r.playerName), StringComparer.Ordinal) { faces.OwnName };
        foreach (var entry in server)
        {
            if (string.IsNullOrEmpty(entry.playerId)) continue;
            var row = rows.FirstOrDefault(r => r.playerId == entry.playerId);
            if (row == null)
            {
                row = new T
                {
                    playerId = entry.playerId,
                    avatarImageIndex = faces.RandomAvatar(),
                    playerName = faces.UnusedName(names),
                    goldenFrame = faces.RandomGoldenFrame(),
                    score = entry.score,
                    scoreTime = entry.time,
                };
                rows.Add(row);
            }
            else if (entry.score > row.score || (entry.score == row.score && entry.time < row.scoreTime))
            {
                row.score = entry.score;
                row.scoreTime = entry.time;
            }
            row.isSelf = row.playerId == selfId;
        }
        var placed = rows.OrderByDescending(r => r.score).ThenBy(r => r.scoreTime).ToList();
        for (int i = 0; i < placed.Count; i++) placed[i].rank = i + 1;
        rows.Clear();
        rows.AddRange(placed);
        var self = rows.FirstOrDefault(r => r.playerId == selfId);
        if (self != null)
        {
            self.playerName = faces.OwnName;
            self.avatarImageIndex = faces.OwnAvatar;
            self.goldenFrame = faces.OwnGoldenFrame;
        }
        return self;
    }
}
