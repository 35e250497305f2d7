/*
 * Plays purchases through the real windows of a headless game: a test opens a window, taps its
 * button at its place on screen, steps the game, then checks coins, items, the offer or bank state
 * and which window is on top. The constructor prepares the art, screens and offer logic, and
 * collects each out-of-space continue that is reported, so a test can tell whether a continue
 * happened and what it cost. Host time passes by stepping, while the clock that offers and sales
 * read is set by hand. The last test rebuilds the store on the same saved data to follow a
 * purchase from one run into the next.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Assets;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Shop;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>The offer, piggy-bank and holiday windows' purchases, the continue bought through the shop, the offer
/// page of the level-end screens and purchases a store keeps pending across runs.</summary>
public sealed class OfferFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts its own
    /// game here and ends it in Dispose; no coins, offers or open windows carry over.
    /// </summary>
    private readonly TestGame _env = TestGame.Start(t => t.Screens().Online().Store());
    /// <summary>
    /// Filled by the listener added in the constructor. An empty list means that no continue was
    /// reported, and a single entry carries the coins it cost.
    /// </summary>
    private readonly List<TrackEvent> _continues = new();

    /// <summary>
    /// The debug clock goes in before the offer logic starts, so offer times come from a clock the
    /// tests can move. The art store and screen builders have to be in place before a test opens
    /// its first window.
    /// </summary>
    public OfferFlowTests()
    {
        _env.UseDebugClock();
        var store = new AssetStore(Path.Combine(RepoPaths.Root, "art"));
        _env.Ui.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        ShopScreens.Register(_env.Ui.Registry);
        FlowScreens.Register(_env.Ui.Registry);
        LogicMng.Instance.OfferLogic.Init();
        TrackEventMng.Instance.AddEventListener(TrackEventType.OutOfCellContinue, _continues.Add);
    }

    public void Dispose() => _env.Dispose();

    private PlayerData Player => _env.Player;
    /// <summary>
    /// Built anew at each use, which costs nothing in state: the record holds just the game it
    /// drives.
    /// </summary>
    private HeadlessHostShortcuts H => new(_env);

    private sealed record HeadlessHostShortcuts(TestGame Env)
    {
        /// <summary>
        /// The opening task is already completed, so reading its result does not wait for frames;
        /// the 0.6 s of stepping afterwards lets the window finish appearing before it is read or
        /// tapped. The cast throws if the name opens a window of another type.
        /// </summary>
        public T Open<T>(string name) where T : BaseUI
        {
            var ui = (T)Env.Host.Start(() => Task.FromResult(UIHelp.Open(name)!)).Result;
            Env.Host.StepSeconds(0.6);
            return ui;
        }

        public T Open<T>(UIOpenEventParams p) where T : BaseUI
        {
            var ui = (T)Env.Host.Start(() => Task.FromResult(UIHelp.Open(p)!)).Result;
            Env.Host.StepSeconds(0.6);
            return ui;
        }

        /// <summary>
        /// Steps three seconds after the tap, so a purchase and what follows it have usually played
        /// out on return. Tests that must catch something on the way, such as the coin flight, tap
        /// through the driver and step by themselves.
        /// </summary>
        public void Tap(Tilevale.Engine.Scene.Node n)
        {
            Env.Host.Driver.Tap(n.WorldCenter);
            Env.Host.StepSeconds(3);
        }
    }

    /// <summary>
    /// Empty when no window is open, so it can be compared with a window name without a null check.
    /// </summary>
    private string Top => _env.Ui.Manager.GetTopUIName() ?? "";

    [Fact]
    public void BuyingTheOfferInItsWindow_GrantsThePack_EndsTheOffer_AndClosesWithACoinFlight()
    {
        Player.paidExceptRemoveAd = true;
        LogicMng.Instance.OfferLogic.OpenOffer("saleOffer3", false);
        var ui = H.Open<OfferUI>(UIName.OfferUI);
        Assert.Equal("$9.99", ui.Price!.Text);
        Assert.Equal("$19.99", ui.OldPrice!.Text);
        Assert.Equal(5, ui.ItemParent!.Children.Count(c => c.ActiveSelf)); // magnet, hint, shuffle, undo, lives
        Assert.True(ui.DiscountPackTitleObj!.ActiveSelf);
        Assert.False(ui.LimitedSaleTitleObj!.ActiveSelf);
        int cash = Player.Cash;
        int magnets = Player.getItemNum(InventoryItemType.Grid);

        _env.Host.Driver.Tap(ui.BuyThisBtn!.Node.WorldCenter);
        // The two waits are ordered: first the flight window must have appeared, then the offer
        // window must have left the top. Checking the end state alone would not show that coins
        // flew.
        _env.Host.RunUntil(() => _env.Ui.Manager.GetUIByName(UIName.FlyCashUI) != null, 600); // the coins fly to the bar
        _env.Host.RunUntil(() => Top != UIName.OfferUI, 600);
        Assert.Equal(cash + 6500, Player.Cash);
        Assert.Equal(magnets + 2, Player.getItemNum(InventoryItemType.Grid));
        Assert.False(LogicMng.Instance.OfferLogic.isInOffer());
    }

    [Fact]
    public void AnEndedOffer_TurnsItsWindowsButtonOff_AndKeepsTheLastCountdown()
    {
        LogicMng.Instance.OfferLogic.OpenOffer("saleOffer1", false);
        var ui = H.Open<OfferUI>(UIName.OfferUI);
        Assert.True(ui.BuyThisBtn!.Interactable);
        // Puts the clock one second before the end of the 24-hour offer. The 1.1 s of stepping
        // gives the window time to refresh, so the text read next is the last countdown of a
        // running offer.
        _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddHours(24).AddSeconds(-1);
        _env.Host.StepSeconds(1.1);
        string last = ui.ShowTime!.Text;
        // 24 h - 1 s + 5 s is four seconds past the end. The refresh that follows must turn the
        // button off and leave the countdown text as it was.
        _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddSeconds(5);
        _env.Host.StepSeconds(1.1);
        Assert.False(ui.BuyThisBtn.Interactable);
        Assert.Equal(last, ui.ShowTime.Text);
    }

    [Fact]
    public void ShortOfCoinsForAContinue_ACoinPackBoughtInTheShopPaysTheContinueWhenItCloses()
    {
        Player.Cash = 0;
        int price = GameCtrl.Instance.getPlayOnPrice();
        // With no coins the continue cannot be paid, so this call ends with the shop open rather
        // than with a continue.
        _env.Host.Run(_env.Host.Start(PlayOn.OnPlayOn));
        _env.Host.StepSeconds(0.6);
        var shop = Assert.IsType<ShopUI>(_env.Ui.Manager.GetUIByName(UIName.ShopUI));
        // The shop is told how many coins are missing. With an empty purse that is the whole
        // price; a player holding 100 coins gets the cost less 100, as the booster pack test
        // shows.
        Assert.Equal(price, shop.minCash);
        var row = shop.ProductRows.First(r => r.Data?.Data?.Name == "coins2");
        // Scrolls the list to the row and gives it two frames to settle, because the tap goes to
        // the row's position on screen.
        shop.MoveTo(row);
        _env.Host.Step(2);
        H.Tap(row.BuyThisItem!.Node);
        Assert.Equal(3300, Player.Cash);
        Assert.Empty(_continues); // not before the shop closes

        H.Tap(shop.closeBtn!.Node);
        _env.Host.StepSeconds(2);
        // Exactly one continue must be reported, at the full price. The pack's 3300 coins arrive
        // first and the price is taken from them when the shop closes.
        var e = Assert.IsType<OutOfCellContinueTrackEvent>(Assert.Single(_continues));
        Assert.Equal(price, e.CostCash);
        Assert.Equal(3300 - price, Player.Cash);
    }

    [Fact]
    public void ShortOfCoinsForAContinue_TheReviveOfferBoughtInTheShopContinuesForFree()
    {
        Player.Cash = 0;
        Player.Level = 30;
        Player.paidExceptRemoveAd = true;
        // The second argument is saved as the offer's pop flag. Compare with the coin pack test:
        // there the bought coins pay for the continue, here the purchase of the offer itself does,
        // so its 1200 coins stay untouched.
        LogicMng.Instance.OfferLogic.OpenOffer("saleOffer1", true);
        _env.Host.Run(_env.Host.Start(PlayOn.OnPlayOn));
        _env.Host.StepSeconds(0.6);
        var shop = Assert.IsType<ShopUI>(_env.Ui.Manager.GetUIByName(UIName.ShopUI));
        var row = shop.ProductRows.First(r => r.Data?.Data?.Name == "saleOffer1");
        H.Tap(row.BuyThisItem!.Node);
        H.Tap(shop.closeBtn!.Node);
        _env.Host.StepSeconds(2);
        var e = Assert.IsType<OutOfCellContinueTrackEvent>(Assert.Single(_continues));
        Assert.Equal(0, e.CostCash);
        Assert.Equal(1200, Player.Cash); // the offer's coins, nothing paid
    }

    [Fact]
    public void ClosingTheShopWithoutEnoughCoins_LeavesTheContinueUndone()
    {
        // No coins and no purchase in the shop: closing it must not be taken for a payment, so the
        // list of continues stays empty.
        Player.Cash = 0;
        _env.Host.Run(_env.Host.Start(PlayOn.OnPlayOn));
        _env.Host.StepSeconds(0.6);
        var shop = Assert.IsType<ShopUI>(_env.Ui.Manager.GetUIByName(UIName.ShopUI));
        H.Tap(shop.closeBtn!.Node);
        _env.Host.StepSeconds(2);
        Assert.Empty(_continues);
    }

    [Fact]
    public void ShortOfCoinsForABoosterPack_BackFromTheShopWithCoins_TheWindowWaitsForTheBuyTap()
    {
        // The booster window's builder is added here because the constructor registers the shop
        // and flow screens, and this is the one test that opens this window.
        _env.Ui.Registry.Register(UIName.PropBuyUI, Tilevale.Board.PropBuyUI.Build);
        Player.Cash = 100;
        int hints = Player.getItemNum(InventoryItemType.Hint);
        // The same window object is used again after the shop has closed, so the test also shows
        // that the window outlives the trip to the shop and accepts taps again.
        var w = H.Open<Tilevale.Board.PropBuyUI>(new Tilevale.Board.PropBuyUIOpenEventParams(InventoryItemType.Hint));
        int cost = w.PackCost;
        w.OnBuy();
        _env.Host.StepSeconds(0.6);
        var shop = Assert.IsType<ShopUI>(_env.Ui.Manager.GetUIByName(UIName.ShopUI));
        Assert.Equal(cost - 100, shop.minCash);
        var row = shop.ProductRows.First(r => r.Data?.Data?.Name == "coins1");
        shop.MoveTo(row);
        _env.Host.Step(2);
        H.Tap(row.BuyThisItem!.Node);
        Assert.Equal(hints, Player.getItemNum(InventoryItemType.Hint));

        H.Tap(shop.closeBtn!.Node);
        _env.Host.StepSeconds(2);
        // Nothing is bought until the player taps buy in the window, which is open again below where the shop was.
        Assert.Equal((hints, 700), (Player.getItemNum(InventoryItemType.Hint), Player.Cash));
        Assert.Equal(UIName.PropBuyUI, Top);
        Assert.True(w.CanClick);
        H.Tap(w.buyBtn!.Node);
        // One tap buys a pack of three hints. The purse goes from 100 to 700 with the coin pack
        // and then down by the cost, after which the window closes itself.
        Assert.Equal(hints + 3, Player.getItemNum(InventoryItemType.Hint));
        Assert.Equal(100 + 600 - cost, Player.Cash);
        Assert.Null(_env.Ui.Manager.GetUIByName(UIName.PropBuyUI));
    }

    [Fact]
    public void TheOutOfSpaceScreensOfferPage_ShowsTheReviveOffer_AndBuyingThereContinuesForFree()
    {
        var ui = H.Open<OutOfSpaceUI>(UIName.OutOfSpaceUI);
        Assert.False(ui.bottomPages!.Node.ActiveSelf); // no offer: no page

        // Closing takes time, so the task is left to run and the second of stepping carries it
        // through. The screen is then opened afresh, and its offer page is there because an offer
        // now runs.
        _ = _env.Host.Start(() => ui.Close());
        _env.Host.StepSeconds(1);
        LogicMng.Instance.OfferLogic.OpenOffer("saleOffer2", true);
        ui = H.Open<OutOfSpaceUI>(UIName.OutOfSpaceUI);
        Assert.True(ui.bottomPages!.Node.ActiveSelf);
        var bar = (OfferBar)ui.bottomPages.offerBar!;
        Assert.Equal("$4.99", bar.Price!.Text);
        int cash = Player.Cash;
        H.Tap(bar.BuyThisBtn!.Node);
        _env.Host.StepSeconds(2);
        Assert.Equal(cash + 3000, Player.Cash);
        var e = Assert.IsType<OutOfCellContinueTrackEvent>(Assert.Single(_continues));
        Assert.Equal(0, e.CostCash);
    }

    [Fact]
    public void TheFailScreensOfferPage_RunsItsFreeContinueAfterAPurchase()
    {
        LogicMng.Instance.OfferLogic.OpenOffer("saleOffer2", true);
        var ui = H.Open<LevelFailUI>(UIName.LevelFailUI);
        bool continued = false;
        // The paid continue does nothing here and the free one sets the flag, so a purchase that
        // ran the wrong callback would leave the flag false and fail the test.
        ui.SetCallbacks(playOnGame: () => { }, iapPlayOnAction: () => continued = true, quitGame: null, retryGame: null);
        Assert.True(ui.bottomPages!.Node.ActiveSelf);
        H.Tap(((OfferBar)ui.bottomPages.offerBar!).BuyThisBtn!.Node);
        _env.Host.StepSeconds(2);
        Assert.True(continued);
        Assert.Null(_env.Ui.Manager.GetUIByName(UIName.LevelFailUI));
    }

    [Fact]
    public void ThePiggyBankWindow_SellsFromItsLimit_AndFliesTheBanksCoins()
    {
        Player.Level = 20;
        LogicMng.Instance.PiggyBankLogic.InitData();
        // Below the 750 coins from which the bank is sold, so the window opens with its button off
        // and shows the text that names the limit.
        Player.BankCash = 700;
        var ui = H.Open<PiggyBankUI>(UIName.PiggyBankUI);
        Assert.False(ui.buyBtn!.Interactable);
        Assert.True(ui.disableNode!.ActiveSelf);
        Assert.Equal("Add at least 750 coins to the Piggy Bank to buy it at a great deal!", ui.describeText!.Text);
        Assert.Equal("$1.99", ui.priceText!.Text);

        _ = _env.Host.Start(() => ui.Close());
        _env.Host.StepSeconds(1);
        // 1500 is the first tier's maximum, so on reopening the window shows the full state
        // instead of the limit text.
        Player.BankCash = 1500;
        ui = H.Open<PiggyBankUI>(UIName.PiggyBankUI);
        Assert.True(ui.cashFullNode!.ActiveSelf);
        Assert.Equal("The Piggy Bank is full!\nBreak it now for the best deal!", ui.describeText!.Text);
        bool closed = false;
        // The window's own close callback marks the end of the sale, after the coins have flown;
        // the balances are read after that.
        ui.closeAction = () => closed = true;
        int cash = Player.Cash;
        H.Tap(ui.buyBtn!.Node);
        _env.Host.RunUntil(() => closed, 600);
        Assert.Equal(cash + 1500, Player.Cash);
        Assert.Equal(0, Player.BankCash);
        Assert.False(LogicMng.Instance.PiggyBankLogic.HasPiggyBank()); // the next tier waits a day
    }

    [Fact]
    public void ACancelledPiggyPurchase_LeavesTheBankAndTheWindowAsTheyWere()
    {
        _env.Store.Settings.Approval = LocalStoreApproval.Cancel;
        Player.Level = 20;
        LogicMng.Instance.PiggyBankLogic.InitData();
        // 900 is above the 750-coin limit, so the button works and the tap reaches the store. With
        // fewer coins the button would be off, and the test would pass without any purchase having
        // been cancelled.
        Player.BankCash = 900;
        var ui = H.Open<PiggyBankUI>(UIName.PiggyBankUI);
        H.Tap(ui.buyBtn!.Node);
        Assert.Equal(900, Player.BankCash);
        Assert.Equal(UIName.PiggyBankUI, Top);
        // The window must take input again after the refusal, or the player would be stuck in
        // front of a dead window.
        Assert.True(ui.CanClick);
    }

    [Fact]
    public void AHolidayBundleWithoutCoins_ClosesRightAfterItsPurchase()
    {
        var table = new Tilevale.Data.Tables.IapShopTable("IapShop");
        // Sets the bundle's coins from 5000 to 0 and leaves its other goods. Replace changes
        // nothing if the row's text no longer matches; the bundle would then keep its coins and
        // the check for no coin flight would fail.
        table.CreateTableFromPlainText(TestGame.IapShopRows().Replace("christmasSale1\tconsumable\t7\t5000\t", "christmasSale1\tconsumable\t7\t0\t"));
        Tilevale.Data.Tables.GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = table;
        // The store is started again by force so that it works with the table just swapped in.
        _env.StartStore(isForce: true);
        _env.Host.Clock.UtcNow = new DateTime(2022, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"ChristmasIsOpen\":true}"));
        Player.Level = 20;
        LogicMng.Instance.HolidaySaleLogic.Init();
        var ui = H.Open<HolidayOfferUI>(UIName.HolidayOfferUI);
        Assert.True(ui.timeNode!.ActiveSelf);
        int hints = Player.getItemNum(InventoryItemType.Hint);
        _env.Host.Driver.Tap(ui.buyBtn!.Node.WorldCenter);
        bool flew = false;
        // Looks after every single frame, because a flight window that opened and closed between
        // two longer steps would go unseen.
        for (int i = 0; i < 180; i++)
        {
            _env.Host.Step();
            flew |= _env.Ui.Manager.GetUIByName(UIName.FlyCashUI) != null;
        }
        Assert.False(flew); // no coins, no flight
        Assert.NotEqual(UIName.HolidayOfferUI, Top);
        // The rest of the bundle is still granted: its five hints arrive although there are no
        // coins.
        Assert.Equal(hints + 5, Player.getItemNum(InventoryItemType.Hint));
        Assert.False(LogicMng.Instance.HolidaySaleLogic.checkActive());
    }

    /// <summary>The holiday window's buy button reports the press and then the close, once each, whether the
    /// purchase goes through (after the coin flight, the window closing) or is cancelled (the window staying).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHolidayBuyButton_RaisesTheClickRecordThenTheCloseRecord(bool approved)
    {
        _env.Host.Clock.UtcNow = new DateTime(2022, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"ChristmasIsOpen\":true}"));
        Player.Level = 20;
        LogicMng.Instance.HolidaySaleLogic.Init();
        var records = new List<TrackEvent>();
        // Both event types feed one list, so the list keeps the order in which the records were
        // raised.
        foreach (var t in new[] { TrackEventType.ClickHolidaySaleItem, TrackEventType.CloseHolidaySaleUI })
            TrackEventMng.Instance.AddEventListener(t, records.Add);
        if (!approved) _env.Store.Settings.Approval = LocalStoreApproval.Cancel;
        var ui = H.Open<HolidayOfferUI>(UIName.HolidayOfferUI);
        _env.Host.Driver.Tap(ui.buyBtn!.Node.WorldCenter);
        _env.Host.RunUntil(() => records.Count == 2, 900);
        // Runs on for a second after the second record. A record raised twice would then be in the
        // list too, and Assert.Collection would fail because it expects exactly two.
        _env.Host.StepSeconds(1);
        Assert.Collection(records,
            e => Assert.Equal(LogicMng.Instance.HolidaySaleLogic.getIAPName(), Assert.IsType<ClickHolidaySaleItemTrackEvent>(e).Name),
            e => Assert.IsType<CloseHolidaySaleUITrackEvent>(e));
        // After an approved purchase the window is gone from the top; after a cancelled one it is
        // still there and takes taps again.
        Assert.Equal(approved, Top != UIName.HolidayOfferUI);
        Assert.Equal(!approved, ui.CanClick);
    }

    [Fact]
    public void APurchaseLeftPending_IsDeliveredAtTheNextRunsStoreStart()
    {
        // Kept so that the later run can put back the table that knows the product.
        var known = Tilevale.Data.Tables.GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)];
        var table = new Tilevale.Data.Tables.IapShopTable("IapShop");
        // The store sells the product, but this run's table no longer knows it: the store keeps the purchase.
        table.CreateTableFromPlainText(TestGame.IapShopRows().Replace("\tcoins3\t", "\tcoinsX\t"));
        Tilevale.Data.Tables.GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = table;
        int cash = Player.Cash;
        // The purchase is paid at the store but cannot be granted, since the game finds no row for
        // it. Buy therefore answers false, the cash stays, and the store holds on to the purchase.
        Assert.False(_env.Run(_env.Buy("coins3")));
        Assert.Equal(cash, Player.Cash);
        Assert.Single(_env.Store.PendingPurchases);

        // A later run: a new store on the same data folder, the product known again.
        _env.Save.NewSession();
        Tilevale.Data.Tables.GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = known;
        // A new store object shares no memory with the first, so it can know of the pending
        // purchase from the saved data alone.
        var store = new LocalStore(new LocalStoreSettings { Approval = LocalStoreApproval.Approve });
        IAPSDK.Instance.Service = store;
        LogicMng.Instance.IAPLogic.Init(true);
        _env.Host.Step(3);
        Assert.Equal(cash + 7200, DataMng.Instance.PlayerData.Cash);
        Assert.Empty(store.PendingPurchases);
        // Reads the store's record back from storage: the purchase must be gone from the saved
        // data as well as from memory, or a further run would find it there again.
        var saved = new LocalStoreData();
        StorageHelp.Load(ref saved);
        Assert.Empty(saved.Pending);
    }
}
