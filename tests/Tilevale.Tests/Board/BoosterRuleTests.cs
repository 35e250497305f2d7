/*
 * Checks the booster rules and the booster button against a started test game. The rule tests call
 * a HintLogic of their own and read the outcome from the player's coins and stock and from the
 * track events collected in a list. The widget tests build a HintItem by hand and compare its
 * status with the HintLogic held by LogicMng, which is the one the button follows. Both classes
 * set GuideLevelItem on that same LogicMng, so each clears it before and after a test.
 */
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.App;
using Tilevale.Tests.Shared;
using Tilevale.UI;

namespace Tilevale.Tests.Board;

/// <summary>
/// xUnit makes a new instance of the class for each test case, so _rules begins with no free use
/// spent and _events begins empty.
/// </summary>
public sealed class BoosterRuleTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;
    private readonly HintLogic _rules = new();
    private readonly List<TrackEvent> _events = new();

    public BoosterRuleTests()
    {
        // Only these three event types are collected, so an empty _events says nothing about
        // events of other types.
        foreach (var t in new[] { TrackEventType.CashNotEnough, TrackEventType.Inventory, TrackEventType.PropBuy })
            TrackEventMng.Instance.AddEventListener(t, _events.Add);
        LogicMng.Instance.GuideLogic.GuideLevelItem = null;
    }

    public void Dispose()
    {
        LogicMng.Instance.GuideLogic.GuideLevelItem = null;
        _game.Dispose();
    }

    private PlayerData Player => _f.Data.PlayerData;

    /// <summary>
    /// Plain boosters ignore the count: Grid with 9 still costs 200. An unlimited kind scales from
    /// the price of its plain booster: 0 minutes costs nothing, 30 or fewer (even -5) costs half,
    /// 31 to 360 costs the full price, and beyond that it grows as minutes / 360, so 720 minutes of
    /// shuffle cost 2 x 100.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Hint, 0, 150)]
    [InlineData(InventoryItemType.Grid, 9, 200)]
    [InlineData(InventoryItemType.Shuffle, 0, 100)]
    [InlineData(InventoryItemType.Undo, 0, 75)]
    [InlineData(InventoryItemType.Addstorage, 0, 300)]
    [InlineData(InventoryItemType.UnlimitedHint, 0, 0)]
    [InlineData(InventoryItemType.UnlimitedUndo, 15, 38)]     // 37.5 to the even neighbour
    [InlineData(InventoryItemType.UnlimitedUndo, -5, 38)]
    [InlineData(InventoryItemType.UnlimitedShuffle, 30, 50)]
    [InlineData(InventoryItemType.UnlimitedShuffle, 31, 100)]
    [InlineData(InventoryItemType.UnlimitedShuffle, 360, 100)]
    [InlineData(InventoryItemType.UnlimitedShuffle, 720, 200)]
    [InlineData(InventoryItemType.UnlimitedHint, 400, 167)]   // 400 / 360 x 150 = 166.67
    [InlineData(InventoryItemType.Cash, 0, 0)]
    public void Prices(InventoryItemType type, int count, int price) => Assert.Equal(price, _rules.GetOriginalPrice(type, count));

    /// <summary>
    /// Half of 125 is 62.5, which goes down to 62, while 37.5 above goes up to 38. The two cases
    /// together tell rounding to even apart from always rounding halves up.
    /// </summary>
    [Fact]
    public void AHalfPriceGoesToTheEvenNeighbour() => Assert.Equal(62, _rules.GetUnlimitedItemPrice(125, 10));

    [Fact]
    public void AnUnlimitedPeriodGivesOneFreeUsePerLevel()
    {
        Player.Cash = 1000;
        Player.addItemNum(InventoryItemType.UnlimitedHint, 30);
        // This query takes the plain booster type, while isUnlimitedItemUsedInGame below takes the
        // unlimited type.
        Assert.True(_rules.canUnlimitedItemUsedInGame(InventoryItemType.Hint));
        _rules.UseItem(InventoryItemType.Hint);
        Assert.Equal(1000, Player.Cash);
        Assert.True(_rules.isUnlimitedItemUsedInGame(InventoryItemType.UnlimitedHint));
        Assert.False(_rules.canUnlimitedItemUsedInGame(InventoryItemType.Hint));
        Assert.Empty(_events);

        _rules.UseItem(InventoryItemType.Hint); // the second use in the level is paid
        Assert.Equal(850, Player.Cash);
        var e = Assert.IsType<InventoryTrackEvent>(Assert.Single(_events));
        Assert.Equal((150, true), (e.CostCash, e.IsUseCash));

        // The reset clears only the mark of the spent free use. The 30 minutes added above are
        // still running, so the next level has a free use again.
        _rules.initGameParams(); // next level
        Assert.True(_rules.canUnlimitedItemUsedInGame(InventoryItemType.Hint));
    }

    [Fact]
    public void StockIsTakenBeforeCoinsAndOnlyHintAndMagnetAreCounted()
    {
        Player.Cash = 1000;
        Player.addItemNum(InventoryItemType.Shuffle, 2);
        _rules.UseItem(InventoryItemType.Shuffle);
        Assert.Equal((1, 1000), (Player.getItemNum(InventoryItemType.Shuffle), Player.Cash));
        // No Grid is in stock, so its price of 200 is paid: 1000 - 200 = 800. The Grid use is
        // counted in itemUseNum, while the Shuffle use leaves no key there at all.
        _rules.UseItem(InventoryItemType.Grid);
        Assert.Equal(800, Player.Cash);
        Assert.Equal(1, _f.Data.OtherData.itemUseNum[InventoryItemType.Grid]);
        Assert.False(_f.Data.OtherData.itemUseNum.ContainsKey(InventoryItemType.Shuffle));
    }

    [Fact]
    public void OnItsGuideLevelABoosterIsUsableWithoutStockOrCoins()
    {
        Player.Cash = 10;
        // Undo costs 75 and the player has 10. The question alone already sends the shortage
        // event, before any use is tried.
        Assert.False(_rules.CanUseItem(InventoryItemType.Undo));
        Assert.IsType<CashNotEnoughTrackEvent>(Assert.Single(_events));
        LogicMng.Instance.GuideLogic.GuideLevelItem = InventoryItemType.Undo;
        Assert.True(_rules.CanUseItem(InventoryItemType.Undo));
        Assert.True(_rules.UseBooster(InventoryItemType.Undo, () => true));
        Assert.Equal(10, Player.Cash);
        Assert.Equal(0, Player.getItemNum(InventoryItemType.Undo));
    }

    [Fact]
    public void ARefusedBoardOperationChargesNothing()
    {
        Player.Cash = 1000;
        // The board operation decides the payment: when it returns false no coins go and no event
        // is sent, and when it returns true the 150 for a hint is taken.
        Assert.False(_rules.UseBooster(InventoryItemType.Hint, () => false));
        Assert.Equal(1000, Player.Cash);
        Assert.Empty(_events);
        Assert.True(_rules.UseBooster(InventoryItemType.Hint, () => true));
        Assert.Equal(850, Player.Cash);
    }

    [Fact]
    public void APackOfThreeIsBoughtForThreeTimesThePrice()
    {
        Player.Cash = 500;
        // Three hints cost 3 x 150 = 450, which leaves 50 of the 500 coins. The second purchase
        // then fails on the price and must change neither coins nor stock.
        Assert.True(_rules.OnPropBuy(InventoryItemType.Hint, 3));
        Assert.Equal((50, 3), (Player.Cash, Player.getItemNum(InventoryItemType.Hint)));
        var e = Assert.IsType<PropBuyTrackEvent>(Assert.Single(_events));
        Assert.Equal((450, InventoryItemType.Hint, 3), (e.CostCash, e.ItemType, e.Num));
        Assert.False(_rules.OnPropBuy(InventoryItemType.Hint, 3));
        Assert.Equal((50, 3), (Player.Cash, Player.getItemNum(InventoryItemType.Hint)));
    }

    [Fact]
    public void TheShortfallIsThePriceLessTheCoins()
    {
        Player.Cash = 120;
        // 200 - 120 = 80 coins are missing. One Grid in stock makes the shortfall 0, because stock
        // is used before coins.
        Assert.Equal(80, _rules.GetHintNotEnoughCash(InventoryItemType.Grid, 1));
        Player.addItemNum(InventoryItemType.Grid, 1);
        Assert.Equal(0, _rules.GetHintNotEnoughCash(InventoryItemType.Grid, 1));
    }

    /// <summary>
    /// Unlimited hint and undo periods are shown in minutes or hours, so 90 becomes 1.5 hours.
    /// UnlimitedAddstorage is shown as a plain count despite its name.
    /// </summary>
    [Theory]
    [InlineData(30, InventoryItemType.UnlimitedHint, "30Code/m")]
    [InlineData(120, InventoryItemType.UnlimitedHint, "2Code/h")]
    [InlineData(90, InventoryItemType.UnlimitedUndo, "1.5Code/h")]
    [InlineData(30, InventoryItemType.UnlimitedAddstorage, "+30")]
    [InlineData(5, InventoryItemType.Hint, "+5")]
    public void IconCounts(int count, InventoryItemType type, string text)
    {
        string got = _rules.GetElementIconCountStr(count, type);
        // The unit in the expected text goes through the same translation, so the case does not
        // depend on the language in use.
        Assert.Equal(text.Replace("Code/m", Tilevale.UI.UIServices.Translate("Code/m")).Replace("Code/h", Tilevale.UI.UIServices.Translate("Code/h")), got);
    }
}

public sealed class HintItemTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;
    private readonly Tilevale.Engine.Testing.HeadlessHost _host = new();

    /// <summary>
    /// The button follows the shared HintLogic, so a free use spent by another test would change
    /// its state here. The reset runs before and after each test.
    /// </summary>
    public HintItemTests()
    {
        LogicMng.Instance.GuideLogic.GuideLevelItem = null;
        LogicMng.Instance.HintLogic.initGameParams();
        _host.Step();
    }

    public void Dispose()
    {
        LogicMng.Instance.GuideLogic.GuideLevelItem = null;
        LogicMng.Instance.HintLogic.initGameParams();
        _host.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// The node stays inactive until each part is assigned, so the widget first wakes with its
    /// fields filled. Its status is then already set, which lets a test read it without calling
    /// Refresh.
    /// </summary>
    private HintItem Widget(InventoryItemType type)
    {
        var canvas = _host.CreateCanvas();
        var n = new Tilevale.Engine.Scene.Node("Item", canvas.Node);
        n.SetActive(false);
        var w = n.AddComponent<HintItem>();
        w.Type = type;
        w.timeWidget = new Tilevale.Engine.Scene.Node("Time", n).AddComponent<UnlimitedItemTimeWidget>();
        w.NumObj = new Tilevale.Engine.Scene.Node("Num", n);
        w.PriceObj = new Tilevale.Engine.Scene.Node("Price", n);
        w.FreeObj = new Tilevale.Engine.Scene.Node("Free", n);
        w.UnlimitedObj = new Tilevale.Engine.Scene.Node("Unlimited", n);
        n.SetActive(true);
        return w;
    }

    [Fact]
    public void TheButtonShowsStockPriceFreeAndUnlimitedStates()
    {
        // Each step adds a stronger reason without removing the weaker ones, which fixes the
        // order: guide level, then unlimited free use, then stock, then price. Once the level's
        // free use is spent, the two items in stock count again although the period still runs.
        var w = Widget(InventoryItemType.Shuffle);
        Assert.Equal(PROP_STATUS.NOT_ENOUGH, w.status);
        Assert.True(w.PriceObj!.ActiveSelf);
        _f.Data.PlayerData.addItemNum(InventoryItemType.Shuffle, 2);
        w.Refresh();
        Assert.Equal(PROP_STATUS.NORMAL, w.status);
        Assert.True(w.NumObj!.ActiveSelf);
        _f.Data.PlayerData.addItemNum(InventoryItemType.UnlimitedShuffle, 30);
        w.Refresh();
        Assert.Equal(PROP_STATUS.UNLIMITED_FREE, w.status);
        LogicMng.Instance.HintLogic.UseItem(InventoryItemType.Shuffle); // the level's free use
        w.Use();
        Assert.Equal(PROP_STATUS.NORMAL, w.status);
        LogicMng.Instance.GuideLogic.GuideLevelItem = InventoryItemType.Shuffle;
        w.Refresh();
        Assert.Equal(PROP_STATUS.GUIDE_FREE, w.status);
        Assert.True(w.FreeObj!.ActiveSelf);
    }

    [Fact]
    public void AnUnlimitedPeriodOfMoreThanADayCountsDownLikeTheLivesCounter()
    {
        _f.Data.PlayerData.addItemNum(InventoryItemType.UnlimitedHint, 25 * 60);
        var w = Widget(InventoryItemType.Hint);
        var text = new Tilevale.Engine.Scene.Node("TimeText", w.timeWidget!.Node);
        text.AddComponent<Tilevale.Engine.UI.Widgets.Label>();
        w.timeWidget.TimeText = text;
        // The label was attached after the widget woke, so only this refresh writes the countdown
        // of 25 hours into it.
        w.Refresh();
        Assert.Equal(PROP_STATUS.UNLIMITED_FREE, w.status);
        int seconds = LogicMng.Instance.HintLogic.getUnlimitedItemSeconds(InventoryItemType.UnlimitedHint);
        Assert.Equal(LogicMng.Instance.TimerLogic.formatCountdown(seconds), UIWidgets.GetText(text));
        Assert.DoesNotContain(" ", UIWidgets.GetText(text));
    }
}
