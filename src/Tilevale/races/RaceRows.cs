using Tilevale.App;
using Tilevale.Data;

namespace Tilevale.Races;

/// <summary>What every race does with its own row: find it, give it the golden frame of a pass holder, refresh its
/// name and avatar, and draw the robots' frames.</summary>
internal static class RaceRows
{
    public static T? Own<T>(List<T> rows, string ownId) where T : RaceItemData => rows.FirstOrDefault(r => r.playerId == ownId);

    public static void SetOwnGoldenFrame<T>(List<T> rows, string ownId) where T : RaceItemData
    {
        if (Own(rows, ownId) is { } mine) mine.goldenFrame = LogicMng.Instance.GoldenPassLogic.hasPass();
    }

    /// <summary>The own row's frame follows the pass; every other row draws a random one.</summary>
    public static void ResetGoldenFrames<T>(List<T> rows, string ownId) where T : RaceItemData
    {
        foreach (var row in rows)
            row.goldenFrame = row.playerId == ownId ? LogicMng.Instance.GoldenPassLogic.hasPass() : LogicMng.Instance.AvatarLogic.GetRandomGoldenFrame();
    }

    /// <summary>A tap on the player's own row opens the avatar window; when it closes the race's record and the row
    /// take the new name and avatar.</summary>
    public static void ChangeOwnAvatar(IRaceRow row, Action refreshOwn, Func<RaceItemData?> own)
    {
        if (row.RowData?.isSelf != true) return;
        LogicMng.Instance.AvatarLogic.openAvatarUI(() =>
        {
            refreshOwn();
            if (own() is not { } mine) return;
            row.RefreshName(mine.playerName, mine.goldenFrame);
            row.RefreshHead(mine.avatarImageIndex, mine.goldenFrame);
        }, false);
    }

    /// <summary>The own row takes the player's current name and avatar.</summary>
    public static void RefreshOwnProfile<T>(List<T> rows, string ownId) where T : RaceItemData
    {
        if (Own(rows, ownId) is not { } mine) return;
        mine.playerName = LogicMng.Instance.AvatarLogic.getAvatarName();
        mine.avatarImageIndex = LogicMng.Instance.AvatarLogic.getAvatarIndex();
    }
}

/// <summary>A row of a race window that shows a racer's name and avatar.</summary>
public interface IRaceRow
{
    RaceItemData? RowData { get; }
    void RefreshName(string? name, bool golden);
    void RefreshHead(int avatarIndex, bool golden);
}
