using Tilevale.Events;
using Tilevale.Leaderboards;
using Tilevale.Live.Rooms;
using Tilevale.Shop;

namespace Tilevale.Races;

/// <summary>The faces of the races' rows: the player's avatar and pass, and the avatar logic's made-up racers.</summary>
internal sealed class RaceFaces : IRacerFaces
{
    public static readonly RaceFaces Instance = new();

    public string OwnName => Logics.Get<AvatarLogic>().getAvatarName();
    public int OwnAvatar => Logics.Get<AvatarLogic>().getAvatarIndex();
    public bool OwnGoldenFrame => Logics.Get<GoldenPassLogic>().hasPass();
    public int RandomAvatar() => Logics.Get<AvatarLogic>().GetRandomAvatarIndex(null);
    public string UnusedName(ICollection<string> taken) => Logics.Get<AvatarLogic>().GetUnusedNickName(taken);
    public bool RandomGoldenFrame() => Logics.Get<AvatarLogic>().GetRandomGoldenFrame();
}

/// <summary>What the race windows do with the player's own row (finding, dressing and merging rows is
/// <see cref="RoomRows"/>'s).</summary>
internal static class RaceRows
{
    /// <summary>A tap on the player's own row opens the avatar window; when it closes the race's record and the row
    /// take the new name and avatar.</summary>
    public static void ChangeOwnAvatar(IRaceRow row, Action refreshOwn, Func<RaceItemData?> own)
    {
        if (row.RowData?.isSelf != true) return;
        Logics.Get<AvatarLogic>().openAvatarUI(() =>
        {
            refreshOwn();
            if (own() is not { } mine) return;
            row.RefreshName(mine.playerName, mine.goldenFrame);
            row.RefreshHead(mine.avatarImageIndex, mine.goldenFrame);
        }, false);
    }
}

/// <summary>A row of a race window that shows a racer's name and avatar.</summary>
public interface IRaceRow
{
    RaceItemData? RowData { get; }
    void RefreshName(string? name, bool golden);
    void RefreshHead(int avatarIndex, bool golden);
}
