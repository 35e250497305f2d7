using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>What a delivered product grants, and which deliveries are reported as new purchases.</summary>
public sealed class GrantTests
{
    public static TheoryData<string, int, int, bool, bool, bool> Products() => new()
    {
        // product, coins, hints, paid other than ad removal, ads removed, paid ad removal
        { "coins1", 600, 0, true, false, false },
        { "itemPack1", 500, 2, true, false, false },
        { "beginner1", 1500, 3, true, false, false },
        { "christmasSale1", 5000, 5, true, false, false },  // the sale is marked bought and its row's goods granted
        { "noAd", 0, 0, false, true, true },
        { "noADFor24h", 0, 0, false, false, false },        // the 24-hour removal is no lasting removal
        { "goldenPass1", 0, 0, false, false, false },       // handed to the pass: none of the row's goods
        { "piggyBank", 0, 0, false, false, false },         // handed to the piggy bank: its banked coins only
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void AProduct_GrantsItsGoodsAndFlags(string product, int coins, int hints, bool paidOther, bool removed, bool paidRemove)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        int cash = env.Player.Cash;
        int hint = env.Player.getItemNum(InventoryItemType.Hint);
        Assert.True(env.IapLogic.OnBuySucc(product, "t-" + product));
        Assert.Equal(cash + coins, env.Player.Cash);
        Assert.Equal(hint + hints, env.Player.getItemNum(InventoryItemType.Hint));
        Assert.Equal(paidOther, env.Player.paidExceptRemoveAd);
        Assert.Equal(removed, env.Player.IsRemoveAd);
        Assert.Equal(paidRemove, env.Player.paidRemoveAd);
        Assert.True(env.Player.IsBought);
        Assert.Equal(product == "christmasSale1", DataMng.Instance.HolidaySaleData.holidaySaleGot);
        Assert.Equal(product == "goldenPass1", DataMng.Instance.PassData.passTicket);
        Assert.Equal(1, env.BuySuccCount);
    }

    [Fact]
    public void APiggyBankProduct_PaysOutTheBank()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        env.Player.BankCash = 900;
        int cash = env.Player.Cash;
        Assert.True(env.IapLogic.OnBuySucc("piggyBank2", "t-piggy"));
        Assert.Equal(cash + 900, env.Player.Cash);
        Assert.Equal(0, env.Player.BankCash);
    }

    [Theory]
    [InlineData(10, "noAd", 0, true)]
    [InlineData(1, "noAd", 0, false)]        // a first-level player's ad removal is a restore
    [InlineData(1, "coins1", 0, true)]
    [InlineData(10, "coins1", 179, false)]   // inside the restore window
    [InlineData(10, "coins1", 181, true)]
    public void ADelivery_IsReportedUnlessItIsARestore(int level, string product, int secondsAfterRestore, bool reported)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        env.Player.Level = level;
        if (secondsAfterRestore > 0) env.IapLogic.restoreClickTime = DateTimeUtil.Now.AddSeconds(-secondsAfterRestore);
        int cash = env.Player.Cash;
        Assert.True(env.IapLogic.OnBuySucc(product, "t-1"));
        Assert.Equal(reported ? 1 : 0, env.BuySuccCount);
        if (product == "coins1") Assert.Equal(cash + 600, env.Player.Cash);
        else Assert.True(env.Player.IsRemoveAd);
    }
}
