/*
 * Tests two timed shop features through their logic objects: the piggy bank, which gathers coins
 * and sells them tier by tier, and the holiday sale, which runs between two dates. Settings,
 * level, bank contents and clock are set first, because initialising reads them and works out the
 * current tier or the sale's status. Purchases then go through the local store, and the clock is
 * moved to reach a cool-down's or a window's end. A last, separate class buys an endless-treasure
 * product that its chain does not hold.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Shop;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>The piggy bank's tiers, cap and cool-down, and the holiday sale's window on a moved clock.</summary>
public sealed class PiggyAndHolidayTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Screens().Online().Store());

    public PiggyAndHolidayTests()
    {
        _env.UseDebugClock(new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc));
    }

    public void Dispose() => _env.Dispose();

    private static PiggyBankLogic Piggy => LogicMng.Instance.PiggyBankLogic;
    private static HolidaySaleLogic Holiday => LogicMng.Instance.HolidaySaleLogic;
    private PlayerData Player => _env.Player;

    private static void Remote(string json) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));

    /// <summary>
    /// The time is relabelled as UTC and not converted, so 08:00 stays 08:00 on the host clock
    /// whatever the time zone of the machine.
    /// </summary>
    private void At(DateTime local) => _env.Host.Clock.UtcNow = DateTime.SpecifyKind(local, DateTimeKind.Utc);

    // ---- piggy bank ----

    [Fact]
    public void WinsFillTheBank_UpToTheTiersMaximum_AndAFullBankStaysFull()
    {
        Piggy.Init();
        Assert.True(Piggy.HasPiggyBank());
        Player.BankCash = 1480;
        // 1480 + 50 would be 1530, so the win is cut to the tier's 1500. The full flag is still
        // false after this; it is set by the next win, which finds no room at all.
        Player.PiggyBank.addBankCash();
        Assert.Equal(1500, Player.BankCash); // 20 of the fixed 50 fit
        Assert.False(Player.IsBankCashFull);
        Player.PiggyBank.addBankCash();
        Assert.Equal(1500, Player.BankCash);
        Assert.True(Player.IsBankCashFull);

        Remote("{\"PiggyBankIsFixOnceCash\":false}");
        // The record maps a bought tier to the player's level at the purchase. With tiers 1 and 2
        // in it, initialising moves on to tier 3, where a win adds 200 coins once the fixed amount
        // is switched off.
        Player.piggyBankBuyRecord[1] = 10;
        Player.piggyBankBuyRecord[2] = 12;
        Piggy.InitData();
        Assert.Equal((3, 200), (Piggy.GetID(), Piggy.GetOnceCash()));
    }

    [Fact]
    public void BuyingTheBank_PaysItsCoins_AndTheNextTierWaitsADay()
    {
        Piggy.Init();
        Player.Level = 30;
        Player.BankCash = 1500;
        int cash = Player.Cash;
        Assert.True(_env.Run(_env.Buy("piggyBank")));
        Assert.Equal(cash + 1500, Player.Cash);
        Assert.Equal(0, Player.BankCash);
        Assert.Equal(30, Player.piggyBankBuyRecord[1]);
        // The current tier moves on at once, but the bank is not on offer until the day has
        // passed: the tier number alone does not tell whether there is a bank to show.
        Assert.Equal(2, Piggy.GetID());
        Assert.False(Piggy.HasPiggyBank());

        _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddHours(24).AddSeconds(1);
        Assert.True(Piggy.HasPiggyBank());
    }

    /// <summary>
    /// Tier 0 means that there is no current tier. Stage 0 switches the bank off, yet a player who
    /// already has 300 coins in tier 1 keeps it, so saved coins are not lost. With stage 1, buying
    /// tier 1 leaves nothing further to offer.
    /// </summary>
    public static TheoryData<string, int, int[], int, bool, int> Tiers() => new()
    {
        // case, highest stage, tiers bought, coins in the bank, on offer, current tier
        { "nothing bought", 3, new int[0], 0, true, 1 },
        { "stage 1 after tier 1", 1, new[] { 1 }, 0, false, 0 },
        { "stage 0 with coins in tier 1", 0, new int[0], 300, true, 1 },
        { "stage 0 without coins", 0, new int[0], 0, false, 0 },
        { "all three bought", 3, new[] { 1, 2, 3 }, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void TheCurrentTier_FollowsTheRemoteStageAndThePurchases(string name, int stage, int[] bought, int bank, bool offered, int tier)
    {
        Remote("{\"PiggyBankMaxStage\":" + stage + "}");
        foreach (int t in bought) Player.piggyBankBuyRecord[t] = 10;
        Player.BankCash = bank;
        Piggy.InitData();
        // Assert.True is used in place of Assert.Equal because it takes a message, so a failure
        // names its case.
        Assert.True(offered == Piggy.HasPiggyBank(), name);
        Assert.True(tier == Piggy.GetID(), name);
    }

    [Fact]
    public void AnEarlierVersionsTierOneFlag_CountsAsBought_WithTheCoolDownOver()
    {
        Player.Level = 30;
        Player.hasGotPiggyBank = true;
        // Initialising turns the old flag into a record for tier 1 at the player's present level.
        // Unlike a purchase made now, it starts no day of waiting, so tier 2 is on offer straight
        // away.
        Piggy.InitData();
        Assert.Equal(30, Player.piggyBankBuyRecord[1]);
        Assert.Equal(2, Piggy.GetID());
        Assert.True(Piggy.HasPiggyBank());
    }

    [Fact]
    public void TheValueLabel_IsTheRowsExtraPlusAHundred_OverAHundred()
    {
        var table = new Tilevale.Data.Tables.IapShopTable("IapShop");
        // Gives the bank's row an extra of 400, which makes (400 + 100) / 100 = 5.0. The expected
        // text is formatted in the current culture, as the label is, so a machine that writes a
        // decimal comma passes too.
        table.CreateTableFromPlainText(TestGame.IapShopRows().Replace("piggyBank\tconsumable\t8\t0\t0\t0\t0\t0\t0\t0\t", "piggyBank\tconsumable\t8\t0\t0\t0\t0\t0\t0\t400\t"));
        Tilevale.Data.Tables.GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = table;
        Piggy.InitData();
        Assert.Equal(5.0f.ToString("F1", System.Globalization.CultureInfo.CurrentCulture), Piggy.GetDiscountRate());
    }

    /// <summary>The bank's name is the translation of its catalogue title; a title without one reads as the term
    /// itself, as the translation service gives it, never as an empty name.</summary>
    [Theory]
    [InlineData("Piggy Bank", "Piggy Bank")]
    [InlineData(null, "shop_piggybank")]
    public void TheBanksName_IsItsTitlesTranslation_OrTheTitleTermWithoutOne(string? translation, string expected)
    {
        Piggy.Init();
        // The localisation source is static, so the previous one is kept and put back in the
        // finally block, even when an assertion fails; otherwise later code would read this test's
        // words.
        var previous = LocalizationUtil.Source;
        var source = new InMemoryLocalization();
        var terms = new Dictionary<string, string>();
        // A null translation leaves the language without the term. The name then falls back to the
        // bare term, without the table prefix used for the lookup.
        if (translation != null) terms[LocalizationUtil.TablePrefix + "shop_piggybank"] = translation;
        source.AddLanguage("English", "en", terms);
        LocalizationUtil.Source = source;
        try
        {
            Assert.Equal(1, Piggy.GetID());
            Assert.Equal(expected, Piggy.GetName());
        }
        finally
        {
            LocalizationUtil.Source = previous;
        }
    }

    // ---- holiday sale ----

    public static TheoryData<string, string, bool, int, GActivityStatus, bool> Windows() => new()
    {
        // case, local now, switched on, player level, status, active
        { "before the window", "2022-12-10 08:00:00", true, 20, GActivityStatus.NotReady, false },
        { "inside, switched off", "2022-12-20 08:00:00", false, 20, GActivityStatus.None, false },
        { "inside, switched on", "2022-12-20 08:00:00", true, 20, GActivityStatus.Go, true },
        { "inside, level 9", "2022-12-20 08:00:00", true, 9, GActivityStatus.Go, false },
        { "inside, level 10", "2022-12-20 08:00:00", true, 10, GActivityStatus.Go, true },
        { "the last moment is inside", "2023-01-01 00:00:00", true, 20, GActivityStatus.Go, true },
        { "after the window", "2023-01-01 00:00:01", true, 20, GActivityStatus.Over, false },
    };

    /// <summary>
    /// Status and activity are separate answers: at level 9 inside the window the status is Go, but
    /// checkActive is false because it also asks for level 10. The window's end belongs to it, so
    /// midnight is still Go and one second later is Over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void TheSaleRuns_InsideItsWindow_WhileSwitchedOn_FromLevel10(string name, string now, bool on, int level, GActivityStatus status, bool active)
    {
        At(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Remote("{\"ChristmasIsOpen\":" + (on ? "true" : "false") + "}");
        Player.Level = level;
        // Comes after the clock, the switch and the level, since the status is worked out here.
        Holiday.Init();
        Assert.True(status == Holiday.activity.status, name + ": " + Holiday.activity.status);
        Assert.True(active == Holiday.checkActive(), name);
    }

    [Fact]
    public void TheSaleEndsByItsTimer_OneSecondAfterTheWindow()
    {
        At(new DateTime(2022, 12, 31, 23, 59, 50));
        Remote("{\"ChristmasIsOpen\":true}");
        Holiday.Init();
        Assert.Equal(GActivityStatus.Go, Holiday.activity.status);
        Assert.Equal(10, Holiday.getLeftTime());
        // Stepping runs the game's timers and the line below moves the clock, so both are advanced
        // by the same amount to stay together.
        _env.Host.StepSeconds(5);
        _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddSeconds(5);
        Assert.Equal(GActivityStatus.Go, Holiday.activity.status);
        // 5 + 7 = 12 s have now passed. The window had 10 s left and the timer fires a second
        // after its end, so the sale must be over without a new call to Init.
        _env.Host.StepSeconds(7);
        _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddSeconds(7);
        Assert.Equal(GActivityStatus.Over, Holiday.activity.status);
    }

    [Fact]
    public void BuyingTheBundle_EndsTheSale_AndARestartInTheWindowKeepsItHidden()
    {
        At(new DateTime(2022, 12, 20, 10, 0, 0));
        Remote("{\"ChristmasIsOpen\":true, \"ChristmasPriceGroup\":2}");
        Player.Level = 20;
        Holiday.Init();
        Assert.Equal(0, DataMng.Instance.HolidaySaleData.Times);
        // The remote price group picks the product: group 2 sells christmasSale2, which holds 9000
        // coins.
        Assert.Equal("christmasSale2", Holiday.getIAPName());
        int cash = Player.Cash;
        Assert.True(_env.Run(_env.Buy("christmasSale2")));
        Assert.Equal(cash + 9000, Player.Cash);
        Assert.Equal(GActivityStatus.Over, Holiday.activity.status);

        // Starts a new session on the saved data with the clock still inside the window. The sale
        // stays hidden because the purchase was saved, and its status is now None, where the run
        // that sold it ended with Over.
        _env.Save.NewSession();
        Remote("{\"ChristmasIsOpen\":true, \"ChristmasPriceGroup\":2}");
        LogicMng.Instance.HolidaySaleLogic.Init();
        Assert.Equal(GActivityStatus.None, LogicMng.Instance.HolidaySaleLogic.activity.status);
        Assert.Equal(0, DataMng.Instance.HolidaySaleData.Times);
        Assert.True(DataMng.Instance.HolidaySaleData.holidaySaleGot);
    }
}

/// <summary>A paid endless-treasure product whose step the running chain does not hold.</summary>
public sealed class EndlessTreasureGrantTests
{
    [Fact]
    public void AnEndlessTreasureProductOutsideTheChain_GetsItsRowsGoods_AndTheChainStaysPut()
    {
        // Puts 300 coins and two hints in a row that otherwise has zero of both. Without them, a
        // purchase that granted the row's goods would look the same as one that granted nothing.
        var rows = TestGame.IapShopRows().Replace("endlessTreasure1\tconsumable\t8\t0\t0\t", "endlessTreasure1\tconsumable\t8\t300\t2\t");
        using var env = TestGame.Start(t => t.Screens().Online().Store(iapShopText: rows));
        var chain = new Tilevale.Data.Tables.EndlessTreasureTable("EndlessTreasure");
        chain.CreateTableFromPlainText(File.ReadAllText(Path.Combine(Tilevale.Tests.Tables.RepoPaths.Root, "content", "tables", "0", "EndlessTreasure.tsv")));
        // The chain comes from the game's own content table and is put in place before the
        // purchase, so the logic has a real chain in which to look for the product.
        Tilevale.Data.Tables.GameTable.tableDic[typeof(Tilevale.Data.Tables.EndlessTreasureTable)] = chain;
        var record = DataMng.Instance.EndlessTreasureData;
        int step = record.CurrentID;
        int cash = env.Player.Cash;
        int hints = env.Player.getItemNum(InventoryItemType.Hint);
        Assert.True(env.Run(env.Buy("endlessTreasure1")));
        Assert.Equal(cash + 300, env.Player.Cash);
        Assert.Equal(hints + 2, env.Player.getItemNum(InventoryItemType.Hint));
        // The goods were granted from the shop row, so the chain must not count this as a step
        // taken: its position and its bought flag stay as they were, while the player still counts
        // as a payer.
        Assert.Equal(step, record.CurrentID);
        Assert.False(record.HasBought);
        Assert.True(env.Player.paidExceptRemoveAd);
    }
}
