namespace Tilevale.Data;

/// <summary>The kinds of live events; the values index lists and are stored in saved records.</summary>
public enum GActivityType
{
    Default = 0,
    Rank = 1,
    SunRush = 2,
    SkyRace = 3,
    CarRace = 4,
    CoffeeTime = 5,
    CakeMadness = 6,
    GoldenPass = 7,
    HolidaySale = 8,
    EndlessTreasure = 9,
    LeagueRank = 10,
    PKActivity = 11,
    Balloon = 12,
    TenWin = 13,
}
