namespace Tilevale.Protocol;

/// <summary>The event families the server keeps windows for (the first segment of their routes).</summary>
public static class EventFamilies
{
    public const string Tournament = "Activity";
    public const string SunRush = "SunRushActivity";
    public const string SkyRace = "SkyRaceActivity";
    public const string CarRace = "CarRaceActivity";
    public const string GoldenTile = "CoffeeCakeActivity";
    public const string League = "LeagueActivity";
    public const string HeadToHead = "PKActivity";
    public const string Balloon = "BalloonActivity";

    public static readonly IReadOnlyList<string> All = [Tournament, SunRush, SkyRace, CarRace, GoldenTile, League, HeadToHead, Balloon];
}

/// <summary>Every route the game server answers (POST), and those answered without a player's proof.</summary>
public static class WireRoutes
{
    /// <summary>Registers a device's public key for a player id: {"playerId" (optional), "publicKey"}, signed with that key.</summary>
    public const string Register = "Player/register";

    /// <summary>A store purchase the game is about to grant: {"playerId", "transactionId", "productId", "claim"};
    /// answered with a <see cref="PurchaseRecordResult"/>.</summary>
    public const string RecordPurchase = "Purchase/recordPurchase";

    public static readonly IReadOnlyList<string> All =
    [
        Register,
        "Activity/getCurActivityInfo", "SunRushActivity/getCurActivityInfo", "SkyRaceActivity/getCurActivityInfo",
        "CoffeeCakeActivity/getCurActivityInfo",
        "Activity/getBothActivitiesInfo", "SkyRaceActivity/getBothActivitiesInfo", "CarRaceActivity/getBothActivitiesInfo",
        "CoffeeCakeActivity/getBothActivitiesInfo", "LeagueActivity/getBothActivitiesInfo", "BalloonActivity/getBothActivitiesInfo",
        "PKActivity/getBothPKActivitiesInfo", "SunRushActivity/getMoreActivitiesInfo",
        "Activity/updateScore", "Activity/getGroupRankInfo",
        "LeagueActivity/updateScore", "LeagueActivity/getGroupRankInfo",
        "PKActivity/updatePKActivityScore", "PKActivity/getPKActivityGroupRankInfo",
        "SunRushActivity/joinRoom", "SunRushActivity/updateRoomScore", "SunRushActivity/getRoomScore",
        "SkyRaceActivity/joinRoom", "SkyRaceActivity/updateRoomScore", "SkyRaceActivity/getRoomScore",
        "Compensation/getCompensation", "Compensation/receiveCompensation",
        "Invitation/acceptInvitation", "Invitation/getInvitations",
        "Sync/save", "Sync/load", "Sync/delete",
        "Save", RecordPurchase,
        "CrossPromotion/getBasicInfo", "CrossPromotion/getAdInfos",
    ];

    /// <summary>The cloud-save routes: proven by the player, as every route, and carrying the sign-in account's token
    /// (<see cref="WireAuth.AccountHeader"/>).</summary>
    public static readonly IReadOnlyList<string> CloudSave = ["Sync/save", "Sync/load", "Sync/delete"];

    /// <summary>Routes that need no registered player's proof: registration itself (signed with the key it
    /// registers) and the promotion answers (the app's, not a player's).</summary>
    public static readonly IReadOnlyList<string> Open = [Register, "CrossPromotion/getBasicInfo", "CrossPromotion/getAdInfos"];

    /// <summary>The member of a route's message that names its caller: the inviter asking for its count, the invitee
    /// accepting, else the player. A message whose member names another player than the proof's is refused.</summary>
    public static string CallerMember(string route) => route switch
    {
        "Invitation/acceptInvitation" => "inviteeId",
        "Invitation/getInvitations" => "inviterId",
        _ => "playerId",
    };

    public static bool IsOpen(string route) => Open.Contains(route);
}
