using Tilevale.App;
using Tilevale.Data;

namespace Tilevale.Races;

/// <summary>
/// Merges a room list from the game server into a race's saved list. The server sends ids, scores and times;
/// names, pictures and frames of other players are made up the first time an id is seen and then kept. Within
/// one race a score never goes down: a reply that was overtaken by a newer one (replies may come back out of
/// order) cannot lower anybody's score, so the merged list always holds the highest total seen per racer.
/// </summary>
public static class RoomRanking
{
    /// <summary>Merges <paramref name="server"/> into <paramref name="rows"/> and re-places every row (higher
    /// score first, then the earlier time); returns the player's own row, or null.</summary>
    public static T? Merge<T>(List<T> rows, IReadOnlyList<PlayerScore> server, string selfId) where T : RaceItemData, new()
    {
        var avatars = LogicMng.Instance.AvatarLogic;
        var ids = new HashSet<string>(server.Where(s => !string.IsNullOrEmpty(s.playerId)).Select(s => s.playerId!), StringComparer.Ordinal);
        rows.RemoveAll(r => string.IsNullOrEmpty(r.playerId) || !ids.Contains(r.playerId));
        // A newcomer gets a name no one of the room carries yet (the player's own included).
        var names = new HashSet<string>(rows.Select(r => r.playerName), StringComparer.Ordinal) { avatars.getAvatarName() };
        foreach (var entry in server)
        {
            if (string.IsNullOrEmpty(entry.playerId)) continue;
            var row = rows.FirstOrDefault(r => r.playerId == entry.playerId);
            if (row == null)
            {
                row = new T
                {
                    playerId = entry.playerId,
                    avatarImageIndex = avatars.GetRandomAvatarIndex(null),
                    playerName = avatars.GetUnusedNickName(names),
                    goldenFrame = avatars.GetRandomGoldenFrame(),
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
            self.playerName = avatars.getAvatarName();
            self.avatarImageIndex = avatars.getAvatarIndex();
            self.goldenFrame = LogicMng.Instance.GoldenPassLogic.hasPass();
        }
        return self;
    }
}
