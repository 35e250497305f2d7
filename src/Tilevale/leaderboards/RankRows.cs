using Tilevale.Live.Ranking;
using Tilevale.Shop;

namespace Tilevale.Leaderboards;

/// <summary>
/// How the rankings fill their rows (see <see cref="GroupRows"/>): a stranger's made-up name, avatar and frame,
/// the player's own profile, and the golden frames of the list.
/// </summary>
public static class RankRows
{
    /// <summary>The leaderboards' rows: strangers with a made-up frame too, the own row with the player's frame;
    /// the shown rank is the server's rank (league) or the place in the list (tournament).</summary>
    public static RowFill<RankItemData> Leaderboard(Func<RankType> type, bool rankByPlace, Func<int, RankStatus>? statusOf) => new()
    {
        Stranger = () =>
        {
            var avatars = Logics.Get<AvatarLogic>();
            return new RankItemData
            {
                AvatarImageIndex = avatars.GetRandomAvatarIndex(null),
                PlayerName = avatars.GetRandomNickName(null),
                goldenFrame = avatars.GetRandomGoldenFrame(),
                ActivityType = type(),
            };
        },
        Own = row =>
        {
            TakeProfile(row);
            row.goldenFrame = Logics.Get<GoldenPassLogic>().hasPass();
        },
        RankByPlace = rankByPlace,
        Placed = statusOf == null ? null : row => row.status = statusOf(row.PlayerRank),
    };

    /// <summary>A stranger's made-up name and avatar (no frame).</summary>
    public static RankItemData PlainStranger()
    {
        var avatars = Logics.Get<AvatarLogic>();
        return new RankItemData { AvatarImageIndex = avatars.GetRandomAvatarIndex(null), PlayerName = avatars.GetRandomNickName(null) };
    }

    /// <summary>The player's name and avatar on the own row.</summary>
    public static void TakeProfile(RankItemData row)
    {
        var avatars = Logics.Get<AvatarLogic>();
        row.PlayerName = avatars.getAvatarName();
        row.AvatarImageIndex = avatars.getAvatarIndex();
    }

    public static void SetOwnGoldenFrame(RankItemData? own)
    {
        if (own != null) own.goldenFrame = Logics.Get<GoldenPassLogic>().hasPass();
    }

    public static void ResetGoldenFrames(List<RankItemData>? rows, string ownId)
    {
        if (rows == null) return;
        foreach (var row in rows)
            row.goldenFrame = row.RankInfo != null && row.RankInfo.playerId == ownId
                ? Logics.Get<GoldenPassLogic>().hasPass()
                : Logics.Get<AvatarLogic>().GetRandomGoldenFrame();
    }
}
