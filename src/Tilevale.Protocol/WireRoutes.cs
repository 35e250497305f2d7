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

/// <summary>Routes outside the event families.</summary>
public static class WireRoutes
{
    /// <summary>A store purchase the game is about to grant: {"playerId", "transactionId", "productId", "claim"};
    /// answered with a <see cref="PurchaseRecordResult"/>.</summary>
    public const string RecordPurchase = "Purchase/recordPurchase";
}
