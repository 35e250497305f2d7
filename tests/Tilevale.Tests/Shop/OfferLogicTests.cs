/*
 * Checks the rules that choose, start and end an offer by calling the offer logic directly,
 * without opening windows. Each test sets the player's level, coins, paid flag and purchase
 * history, moves the clock, and reads the product name or the saved offer fields. The saved end
 * time serves two purposes: a running offer lasts until it, and the cool-down before the next
 * offer is counted from it. Remote settings are applied before the call that reads them.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Shop;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>Which offer the player gets, when, and what a purchase does to it, on a moved clock.</summary>
public sealed class OfferLogicTests : IDisposable
{
    private static readonly DateTime Start = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// One hour in milliseconds, the unit of the saved offer end time.
    /// </summary>
    private const long Hour = 3600_000;
    private readonly TestGame _env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store());

    public OfferLogicTests()
    {
        // The clock is set to the fixed start before the offer logic is initialised. It moves when
        // a test moves it, which is why end times can be compared for exact equality.
        _env.UseDebugClock(Start);
        Offer.Init();
    }

    public void Dispose() => _env.Dispose();

    private static OfferLogic Offer => LogicMng.Instance.OfferLogic;
    private static OtherData Other => DataMng.Instance.OtherData;
    private PlayerData Player => _env.Player;

    /// <summary>
    /// Moves the clock without stepping a frame, so an offer that has ended after this call was
    /// found ended from the time alone, with no update needed.
    /// </summary>
    private void Hours(double h) => _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddHours(h);

    private void Remote(string json) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));

    /// <summary>
    /// The coin border is GameConfig.UnitCashNum: a player holding exactly that many has enough
    /// coins, one coin less puts the player in the group with few.
    /// </summary>
    private void Segment(bool paid, bool coins)
    {
        Player.paidExceptRemoveAd = paid;
        Player.Cash = coins ? GameConfig.UnitCashNum : GameConfig.UnitCashNum - 1;
    }

    [Fact]
    public void AFreshFreePlayerAtLevel25_GetsTheBeginnerOffer_ThenWaitsOutTheLongCoolDown()
    {
        Player.Level = 25;
        Segment(paid: false, coins: true);
        Other.OfferEndTimestamp = 0;
        Assert.Equal("beginner1", Offer.CalcOfferIapName());
        Assert.Equal(DateTimeUtil.GetCurrentMillisecondsInUTC(), Other.OfferEndTimestamp); // set to now on the way

        Assert.True(Offer.IsNeedToShow()); // opened for the pop-up
        Assert.Equal(OfferType.Beginner, Offer.getType());
        Assert.True(Offer.isInOffer());
        Hours(24.001);
        Assert.False(Offer.isInOffer());

        // Ended unbought: more than 72 h after its end with coins, more than 48 h without.
        Hours(71.9);
        // The offer ended 24 h after it opened, so this is 71.901 h past the end: too early with
        // coins (72 h), late enough without (48 h). The extra 0.2 h below makes it 72.101 h, and
        // the player with coins is due as well.
        Assert.Equal("", Offer.CalcOfferIapName());
        Segment(paid: false, coins: false);
        Assert.Equal("beginner1", Offer.CalcOfferIapName());
        Segment(paid: false, coins: true);
        Hours(0.2);
        Assert.Equal("beginner1", Offer.CalcOfferIapName());
    }

    public static TheoryData<string, bool, bool, int, double, string> Segments() => new()
    {
        // case, paid, enough coins, level, hours since the last offer ended, offer
        { "free, coins, level 20: must be above 20", false, true, 20, 100, "" },
        { "free, coins, level 21", false, true, 21, 72.1, "beginner1" },
        { "free, few coins, level 20, after 48 h", false, false, 20, 48.1, "beginner1" },
        { "free, few coins, before 48 h", false, false, 30, 47.9, "" },
        { "paid, coins, after 72 h", true, true, 30, 72.1, "saleOffer1" },
        { "paid, coins, before 72 h", true, true, 30, 71.9, "" },
        { "paid, few coins, after 48 h", true, false, 30, 48.1, "saleOffer1" },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void EachSegment_WaitsItsOwnCoolDown(string name, bool paid, bool coins, int level, double hours, string expected)
    {
        Player.Level = level;
        Segment(paid, coins);
        Other.OfferAppeared = true;
        Other.OfferIAPName = "saleOffer2";
        // The last offer ends now and the clock then moves on, so the case's hours are exactly the
        // time since the end. The cases sit 0.1 h either side of the 48 and 72 hour borders.
        Other.OfferEndTimestamp = DateTimeUtil.GetCurrentMillisecondsInUTC();
        Hours(hours);
        Assert.True(expected == Offer.CalcOfferIapName(), name);
    }

    /// <summary>
    /// With 4.99 as the dearest purchase the pack is saleOffer3, and two unbought offers bring it
    /// down one tier to saleOffer2. Five unbought offers cannot push it below saleOffer1. With the
    /// high-price rows closed, 49.99 leads to saleOffer4, and two unbought offers again take one
    /// tier off.
    /// </summary>
    public static TheoryData<float, int, bool, string> SaleTiers() => new()
    {
        // dearest purchase, unbought offers, high-price rows open, product
        { 4.99f, 0, true, "saleOffer3" },
        { 4.99f, 2, true, "saleOffer2" },
        { 0f, 5, true, "saleOffer1" },
        { 99.99f, 0, true, "saleOffer5" },
        { 49.99f, 0, false, "saleOffer4" },
        { 49.99f, 2, false, "saleOffer3" },
    };

    [Theory]
    [MemberData(nameof(SaleTiers))]
    public void TheSalePack_IsOneTierAboveTheDearestPurchase(float highest, int unbought, bool highOpen, string expected)
    {
        Remote("{\"IsHighPriceSaleItemOpen\":" + (highOpen ? "true" : "false") + "}");
        DataMng.Instance.StatData.SingleHighestDollar = highest;
        Other.CurSaleDonnotBuyNum = unbought;
        // No coins, so that a pack's coin limit cannot hide the tier under test; the next test
        // covers that limit.
        Player.Cash = 0;
        Assert.Equal(expected, Offer.GetSaleIapName());
    }

    [Fact]
    public void ASalePackWithACoinLimit_IsNotOfferedToAPlayerHoldingThatMany()
    {
        DataMng.Instance.StatData.SingleHighestDollar = 0;
        Player.Cash = 999;
        Assert.Equal("saleOffer1", Offer.GetSaleIapName());
        Player.Cash = 1000; // the limit is strict
        Assert.Equal("", Offer.GetSaleIapName());
    }

    [Fact]
    public void TheShopStartsTheBeginnerOffer_ForAYoungNonPayer_WithoutAPopUp()
    {
        Player.Level = 12;
        Offer.OnOpenShop(false);
        Assert.Equal("beginner1", Other.OfferIAPName);
        Assert.True(Offer.isInOffer());
        Assert.False(Offer.IsNeedToShow());
        // The offer counts as unbought from the moment it starts; a purchase sets the count back
        // to zero.
        Assert.Equal(1, Other.CurSaleDonnotBuyNum);

        Player.paidExceptRemoveAd = true;
        // Clears the saved name so that a newly started offer would show. A player who has paid
        // gets none from the shop.
        Other.OfferIAPName = "";
        Offer.OnOpenShop(false);
        Assert.Equal("", Other.OfferIAPName);
    }

    [Fact]
    public void BuyingAnyOfferProduct_EndsTheOffer_AndStartsItsCoolDown()
    {
        Player.Level = 12;
        Offer.OpenOffer("saleOffer3", true);
        Other.CurSaleDonnotBuyNum = 3;
        Assert.True(_env.Run(_env.Buy("beginner1"))); // another offer product than the saved one
        Assert.Equal("", Other.OfferIAPName);
        Assert.False(Other.OfferPop);
        Assert.Equal(0, Other.CurSaleDonnotBuyNum);
        // The end time becomes the moment of purchase rather than the planned end, so the
        // cool-down starts at once.
        Assert.Equal(DateTimeUtil.GetCurrentMillisecondsInUTC(), Other.OfferEndTimestamp);
        Assert.False(Offer.isInOffer());
    }

    [Fact]
    public void BuyingAnythingButAnOfferProduct_LeavesTheRunningOfferAndItsCoolDownAlone()
    {
        var rows = LogicMng.Instance.IAPLogic.getAllIapShopElementByGroup()
            .Where(r => r.Type is not (IapShopElement.BeginnerOfferType or IapShopElement.SaleOfferType)).ToList();
        // These two checks prove that the filter left real rows to try; the loop below would pass
        // unseen on an empty list.
        Assert.Contains(rows, r => r.Name == "piggyBank");
        Assert.Contains(rows, r => r.Name == "endlessTreasure1");
        Offer.OpenOffer("saleOffer2", true);
        long end = Other.OfferEndTimestamp;
        foreach (var row in rows)
        {
            // The purchase event is handed straight to the logic, so each product is tried without
            // the store or its grants. Name, end time and pop flag are compared together after
            // each one.
            Offer.OnIAPBuySucc(new IAPBuySuccTrackEvent { Name = row.Name });
            Assert.True(("saleOffer2", end, true) == (Other.OfferIAPName, Other.OfferEndTimestamp, Other.OfferPop), row.Name + " ended the offer");
        }
        Assert.True(Offer.isInOffer());
    }

    [Fact]
    public void ANewDearestPurchase_RestartsTheUnboughtCount_ACheaperOneDoesNot()
    {
        var stat = DataMng.Instance.StatData;
        stat.SingleHighestDollar = 9.99f;
        // Initialised again after the 9.99 is set, so the logic takes that as the dearest purchase
        // so far. The first event finds the figure unchanged and keeps the count at 2; the second
        // finds 19.99 and resets it.
        Offer.Init();
        Other.CurSaleDonnotBuyNum = 2;
        Offer.OnIAPBuySucc(new IAPBuySuccTrackEvent { Name = "coins1" });
        Assert.Equal(2, Other.CurSaleDonnotBuyNum);
        stat.SingleHighestDollar = 19.99f;
        Offer.OnIAPBuySucc(new IAPBuySuccTrackEvent { Name = "coins4" });
        Assert.Equal(0, Other.CurSaleDonnotBuyNum);

        // An event of another type must be turned down with an error line in the log and not with
        // an exception.
        Offer.OnIAPBuySucc(new CloseShopUITrackEvent());
        Assert.Contains(_env.Lines, e => e.Contains("onIAPBuySucc Error Type:"));
    }

    [Fact]
    public void ABeginnerOfferWithoutTimeLimit_NeverEnds_AndGetsAWindowOnceTheLimitIsBack()
    {
        Remote("{\"IsBeginnerOfferTimeLimited\":false}");
        Offer.OpenOffer("beginner1", false);
        // No time limit is stored as the largest possible end time, so the usual comparison with
        // the clock keeps the offer running, here for 400 days.
        Assert.Equal(long.MaxValue, Other.OfferEndTimestamp);
        Hours(24 * 400);
        Assert.True(Offer.isInOffer());
        Assert.True(Offer.getLeftTime() > Offer.getDuration());

        Remote("{\"IsBeginnerOfferTimeLimited\":true}");
        Offer.Init();
        // Once the limit is back, initialising gives the endless offer a full window counted from
        // now, not from the day it was opened.
        Assert.Equal(DateTimeUtil.GetCurrentMillisecondsInUTC() + Offer.getDuration(), Other.OfferEndTimestamp);
    }

    [Fact]
    public void TheFullBar_StartsTheDueOffer_ForTheOutOfSpaceScreen_UnlessSwitchedOff()
    {
        Player.Level = 30;
        Segment(paid: true, coins: false);
        Other.OfferAppeared = true;
        // 49 h since the last end is past the 48 h that a player with few coins waits, so an offer
        // is due in both calls and the remote switch alone decides the outcome.
        Other.OfferEndTimestamp = DateTimeUtil.GetCurrentMillisecondsInUTC() - 49 * Hour;
        Remote("{\"IsReviveUIHasOffer\":false}");
        Offer.LevelFailedTryOpenOffer();
        Assert.False(Offer.isInOffer());

        Remote("{\"IsReviveUIHasOffer\":true}");
        Offer.LevelFailedTryOpenOffer();
        Assert.Equal("saleOffer1", Other.OfferIAPName);
        Assert.True(Other.OfferPop);
        Assert.True(Offer.checkReviveOffer());
    }
}
