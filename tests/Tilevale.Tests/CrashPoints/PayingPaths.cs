using Tilevale.Tests.Network;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// Every path that pays the player, the one list the crash-point walk goes through. A row names the path and
/// makes a fresh trial of it; rows that talk to the game server get the walk's embedded server.
/// </summary>
public static class PayingPaths
{
    public static readonly IReadOnlyList<(string Name, Func<LocalServerFixture, PayingPath> Make)> Table =
    [
        ("store purchase: coins", _ => new StorePurchasePath("coins1", coins: 600)),
        ("car race claim", _ => new CarRaceClaimPath()),
        ("golden-tile step", _ => new GoldenStepPath()),
        ("balloon node", _ => new BalloonNodePath()),
        ("album set reward", _ => new AlbumSetPath()),
        ("card pack bought", _ => new CardPackPath()),
        ("room reward", _ => new RoomRewardPath()),
        ("level clear with the chapter box", _ => new LevelClearPath()),
    ];

    public static Func<LocalServerFixture, PayingPath> Row(string name) => Table.Single(r => r.Name == name).Make;

    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var row in Table) names.Add(row.Name);
        return names;
    }
}
