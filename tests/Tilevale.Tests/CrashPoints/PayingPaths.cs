/*
 * Ties a name to a factory for each payment, so that a test case can carry a plain string and
 * build its path only when it runs. Names lists the strings from Table, Row finds the factory by
 * its name, and calling that factory with the server fixture gives the PayingPath. The small
 * delegates written into the store rows act on the running game's singletons, so they can run only
 * once the path's Open has started a game. A new way of paying needs just a row in Table, as both
 * methods read from it.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Shop;
using Tilevale.Tests.Network;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// Every path that pays the player, the one list the crash-point walk goes through. A row names the path and
/// makes a fresh trial of it; rows that talk to the game server get the walk's embedded server.
/// </summary>
public static class PayingPaths
{
    /// <summary>
    /// Building the table makes no path, and each call of Make gives a new one, since paths keep
    /// state such as their environment, clock or player id. Making one can already act: MailPath
    /// adds its mail to the server's store in its constructor. The store rows count payments by
    /// whole division of the coins, which Arrange sets to zero first: with p.Cash / 600, a balance
    /// of 600 gives 1, 1200 gives 2 and 599 gives 0. Rows that test a flag or an end time give only
    /// 1 or 0, so a second payment does not show in their count.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Func<LocalServerFixture, PayingPath> Make)> Table =
    [
        ("store purchase: coins", _ => new StorePurchasePath("coins1", p => p.Cash / 600)),
        ("store purchase: offer", _ => new StorePurchasePath("saleOffer1", p => p.Cash / 1200,
            arrange: () => Offers.OpenOffer("saleOffer1", false), marked: () => !Offers.isInOffer(), started: () => Offers.RegisterEvents())),
        ("store purchase: piggy bank", _ => new StorePurchasePath("piggyBank", p => p.Cash / 900, () => Player.BankCash = 900,
            () => Player.BankCash == 0)),
        ("store purchase: remove ads", _ => new StorePurchasePath("noAd", p => p.IsRemoveAd && p.paidRemoveAd ? 1 : 0)),
        ("store purchase: 24-hour ad removal", _ => new StorePurchasePath("noADFor24h", p => p.RemoveRvEndTime > DateTimeUtil.Now ? 1 : 0)),
        ("store purchase: season pass", _ => new PassPurchasePath("goldenPass1", _ => LogicMng.Instance.GoldenPassLogic.hasPass() ? 1 : 0)),
        ("store purchase: endless-treasure step", _ => new PassPurchasePath("endlessTreasure1", p => p.Cash / 101,
            arrange: () => { for (int i = 0; i < 3; i++) Treasure.ClaimFree(DataMng.Instance.EndlessTreasureData.CurrentID); Player.Cash = 0; },
            marked: () => DataMng.Instance.EndlessTreasureData.CurrentID == 2, treasure: true)),
        // A treasure product the running chain does not sell (an older chain's, bought on another device): the
        // rewards of its own row are paid all the same.
        ("store purchase: endless-treasure product off the chain", _ => new PassPurchasePath("endlessTreasure3", p => p.Cash / 7,
            treasure: true, treasureRows: Tilevale.Tests.Pass.EndlessTreasureTests.LoopRows() + "25\t2\tendlessTreasure3\t3\t0\t3\tCash\t7\t\n")),
        ("store restore", _ => new StoreRestorePath()),
        ("mail", server => new MailPath(server, coins: 60)),
        ("daily challenge chest", _ => RewardRows.DailyChallengeChest()),
        ("daily challenge past day", _ => RewardRows.DailyChallengePastDay()),
        ("daily reward", _ => RewardRows.DailyReward()),
        ("daily reward's doubling video", _ => new RewardedVideoPath(RewardedAdFrom.DailyRewardDouble, coins: 50, dailyDouble: true)),
        ("come-back gift", _ => RewardRows.ComeBack()),
        ("update gift", _ => RewardRows.UpdateGift()),
        ("rate-us coins", _ => RewardRows.RateUs()),
        ("tracking reward", _ => RewardRows.Tracking()),
        ("invitee gift", _ => RewardRows.InviteeGift()),
        ("inviter step gifts", _ => RewardRows.InviterSteps()),
        ("season pass: free step", _ => PassPaths.Step(paid: false)),
        ("season pass: paid step", _ => PassPaths.Step(paid: true)),
        ("season pass: result and bank", _ => PassPaths.Bank(coins: 150)),
        ("endless treasure: free step", _ => PassPaths.TreasureFreeStep(coins: 30)),
        ("rewarded video", _ => new RewardedVideoPath(RewardedAdFrom.GameButton, coins: 40)),
        ("car race claim", _ => new CarRaceClaimPath()),
        ("sky race claim", server => new SkyRaceClaimPath(server)),
        ("sun rush join", server => new SunRushPath(server, claim: false)),
        ("sun rush claim", server => new SunRushPath(server, claim: true)),
        ("league claim", server => new LeagueClaimPath(server)),
        ("head-to-head rank reward", server => new PkRankRewardPath(server)),
        ("head-to-head match won", server => new PkMatchWonPath(server)),
        ("tournament claim", server => new TournamentClaimPath(server)),
        ("lives for coins", _ => new LivesForCoinsPath()),
        ("lives window video", _ => new LivesVideoPath()),
        ("golden-tile step", _ => new GoldenStepPath()),
        ("balloon node", _ => new BalloonNodePath()),
        ("album set reward", _ => new AlbumSetPath()),
        ("card pack bought", _ => new CardPackPath()),
        ("room reward", _ => new RoomRewardPath()),
        ("level clear with the chapter box", _ => new LevelClearPath()),
        ("first start's gift of unlimited lives", _ => new FirstStartGiftPath()),
        ("boosters bought for coins", _ => new BoosterForCoinsPath()),
        ("furniture bought with stars", _ => new FurnitureForStarsPath()),
        ("continue bought for coins", _ => new ContinueForCoinsPath()),
        ("versus streak kept for coins", _ => new StreakKeptForCoinsPath()),
        ("car-race stage kept for coins", _ => new StageKeptForCoinsPath()),
    ];

    /// <summary>
    /// These three look the singletons up at each use, so the delegates kept in the static table
    /// work on the instances present when they run, not on those from when the table was built.
    /// </summary>
    private static PlayerData Player => DataMng.Instance.PlayerData;
    private static EndlessTreasureLogic Treasure => LogicMng.Instance.EndlessTreasureLogic;
    private static OfferLogic Offers => LogicMng.Instance.OfferLogic;

    /// <summary>
    /// Single throws both when no row has the name and when two share it, so names must stay unique
    /// and a mistyped one fails here. The match is exact, case included, and the result is the
    /// factory, with no path made yet.
    /// </summary>
    public static Func<LocalServerFixture, PayingPath> Row(string name) => Table.Single(r => r.Name == name).Make;

    /// <summary>Every row's name, one case of the walk each (a walk starts the game again once per write, so the
    /// rows run side by side, each in a collection of its own).</summary>
    public static TheoryData<string> Names()
    {
        // Only the names go into the cases, in the table's order; Row turns a name back into its
        // factory.
        var names = new TheoryData<string>();
        foreach (var (name, _) in Table) names.Add(name);
        return names;
    }
}
