using Tilevale.App;
using Tilevale.Data;
using Tilevale.Shop;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>Which rows the shop shows, in which order, on the short and the full list.</summary>
public sealed class ShopListTests
{
    private sealed class Running : GoldenPassLogic
    {
        public override bool isGoResult(int level) => true;
    }

    private sealed class Sale : HolidaySaleLogic
    {
        public override bool checkActive() => true;
    }

    private sealed class Offer : OfferLogic
    {
        public override bool isInOffer() => true;
    }

    /// <summary>A row as the tests name it: the product, or "card", "more", "restore-" (the restore row without a product).</summary>
    private static string Name(ShowShopList e) => e.Data?.Name ?? e.Type switch { 0 => "card", -1 => "more", _ => "restore-" };

    private static List<string> List(TestGame env, int listType, int minCash)
    {
        var shop = LogicMng.Instance.ShopLogic;
        shop.NowShowListType = listType;
        return shop.GetShopList(minCash).Select(Name).ToList();
    }

    private static void Feature(string featured)
    {
        var logic = LogicMng.Instance;
        if (featured.Contains('p')) logic.GoldenPassLogic = new Running();
        if (featured.Contains('h')) logic.HolidaySaleLogic = new Sale();
        if (featured.Contains('o'))
        {
            logic.OfferLogic = new Offer();
            DataMng.Instance.OtherData.OfferIAPName = "beginner1";
        }
    }

    [Theory]
    // featured (p pass, h holiday sale, o offer), minCash, rows
    [InlineData("", 0, "itemPack1 itemPack2 itemPack3 card coins1 coins2 coins3 coins4 coins5 coins6 noAd restore", 3)]
    [InlineData("pho", 0, "goldenPass1 christmasSale1 beginner1 itemPack1 itemPack2 itemPack3 card coins1 coins2 coins3 coins4 coins5 coins6 noAd restore", 6)]
    // Short of 7 200 coins: a pack of exactly that many is shown, one coin fewer is not; no ad removal,
    // holiday sale, card row or coin-less restore product.
    [InlineData("pho", 7200, "coins3 coins4 coins5 coins6 restore-", -1)]
    [InlineData("", 7201, "coins4 coins5 coins6 restore-", -1)]
    [InlineData("", 1, "itemPack1 itemPack2 itemPack3 coins1 coins2 coins3 coins4 coins5 coins6 restore-", -1)]
    public void TheFullList(string featured, int minCash, string rows, int cardIndex)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        Feature(featured);
        Assert.Equal(rows.Split(' '), List(env, 1, minCash));
        Assert.Equal(cardIndex, LogicMng.Instance.CardLogic.cardShopIndex);
    }

    [Theory]
    // featured, highest dollar paid, ad level, ads removed, rows
    [InlineData("", 0f, AdLevel.R0, false, "itemPack1 itemPack2 coins1 coins2 coins3 noAd more")]
    [InlineData("", 0f, AdLevel.R2, false, "itemPack1 itemPack2 coins1 coins2 coins3 coins4 more")]
    [InlineData("", 0f, AdLevel.R0, true, "itemPack1 itemPack2 coins1 coins2 coins3 coins4 more")]
    [InlineData("", 9.99f, AdLevel.R1, false, "itemPack2 itemPack3 coins2 coins3 coins4 noAd more")]
    [InlineData("", 99.99f, AdLevel.R3, false, "itemPack2 itemPack3 coins3 coins4 coins5 coins6 more")]
    [InlineData("o", 0f, AdLevel.R0, false, "beginner1 itemPack1 coins1 coins2 coins3 noAd more")]
    [InlineData("ho", 0f, AdLevel.R0, false, "christmasSale1 beginner1 itemPack1 coins1 noAd more")]
    [InlineData("pho", 0f, AdLevel.R0, false, "goldenPass1 christmasSale1 beginner1 coins1 noAd more")]
    [InlineData("pho", 19.99f, AdLevel.R2, false, "goldenPass1 christmasSale1 beginner1 coins4 coins5 more")]
    public void TheShortList(string featured, float highest, AdLevel level, bool removed, string rows)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        Feature(featured);
        DataMng.Instance.StatData.SingleHighestDollar = highest;
        env.Player.adLevel = level;
        env.Player.IsRemoveAd = removed;
        LogicMng.Instance.CardLogic.cardShopIndex = 7;
        Assert.Equal(rows.Split(' '), List(env, 0, 0));
        Assert.Equal(7, LogicMng.Instance.CardLogic.cardShopIndex); // the short list leaves the card row's place alone
    }

    [Fact]
    public void AnOwnedPass_AndRemovedAds_AreNotOffered()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        Feature("p");
        DataMng.Instance.PassData.passTicket = true;
        env.Player.IsRemoveAd = true;
        var rows = List(env, 1, 0);
        Assert.DoesNotContain("goldenPass1", rows);
        Assert.DoesNotContain("noAd", rows);
        Assert.Equal("restore", rows[^1]);
    }
}
