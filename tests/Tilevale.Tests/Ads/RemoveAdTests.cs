/*
 * Checks the remove-ads offer by running the game headlessly: each test sets the player, the ad
 * flags and the clock, triggers the offer, then reads the grade, product, removal end time or
 * window. The constructor leaves a state in which the offer is due, and tests alter only what they
 * examine. Most go through OfferAfterInterstitial, which opens the window with ActionShow, waits
 * until it takes clicks and closes it; hours pass by assigning _env.Now. In the asserts grade 2 is
 * the permanent removal (product "noAd") and grade 1 the 24-hour one.
 */
using Tilevale.Ads;
using Tilevale.App;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Shop;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Ads;

/// <summary>
/// The remove-ads offer: when it pops up after an interstitial, its grades and 72-hour cool-down, what a bought
/// removal does, and its window's buy button.
/// </summary>
public sealed class RemoveAdTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts its own
    /// game here and ends it in Dispose.
    /// </summary>
    private readonly TestGame _env = TestGame.Start(t => t.Screens().DebugClock(keepZone: true).Online().Ads().Logs(LogLines.Stripped));

    public RemoveAdTests()
    {
        // Both sets of screens have to be in the registry before InstallInto passes it to the
        // store, or the offer window could not be opened by name.
        AdScreens.Register(_env.Ui.Registry);
        // The remove-ads offer is the shop's screen.
        ShopScreens.Register(_env.Ui.Registry);
        _env.Ui.Registry.InstallInto(_env.Ui.Store);
        // Level 30 lies well above the limit of 6, so the level does not hold the offer back in
        // tests about something else.
        _env.Player.Level = 30;
        _env.Player.Save();
        Logic.Init();
        // An interstitial was shown: the policy has opened the way for the home icons.
        Ad.IsInterstitialShowed = true;
        _env.Other.canShowAdWidget = true;
    }

    public void Dispose()
    {
        // The remote configuration is static and would outlive this game; without the reset, a
        // test that turns downgrading off would change the grades seen by later tests.
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private static RemoveAdLogic Logic => LogicMng.Instance.RemoveAdLogic;
    private AdLogic Ad => _env.Ad;

    /// <summary>An interstitial was shown: the offer pops up when due and is let pass (closed).</summary>
    private int? OfferAfterInterstitial()
    {
        // Returns the grade that was on offer, or null when ActionShow refuses; in that case no
        // window is looked up and the callback is not expected.
        bool closed = false;
        if (!Logic.ActionShow(() => closed = true)) return null;
        var ui = (RemoveAdUI)UIManager.Instance!.GetUIByName(UIName.RemoveAdUI)!;
        // Read while the window is still open, so the result belongs to this showing and not to
        // whatever state the close leaves behind.
        int grade = Logic.GetCurrentShowRemoveAdGrade();
        _env.Host.RunUntil(() => ui.CanClick, 120);
        ui.OnClose();
        // No frame is stepped after OnClose, so the callback has to run within that call.
        Assert.True(closed);
        _env.Host.Step(30);
        return grade;
    }

    /// <summary>
    /// An interstitial through the policy and the facade, on each provider: a loaded ad that went into a show counts
    /// as shown whether it was displayed or its display failed, so it opens the way for the home icons and the offer
    /// pops up either way.
    /// </summary>
    [Theory]
    [InlineData("mediation", false)]
    [InlineData("mediation", true)]
    [InlineData("multi-unit", false)]
    [InlineData("multi-unit", true)]
    public void AnInterstitialThatWentIntoAShow_CountsAsShown_EvenWhenItsDisplayFailed(string provider, bool displayFails)
    {
        // Undoes what the constructor set, so that the two flags asserted at the end can only have
        // been raised by this show.
        Ad.IsInterstitialShowed = false;
        _env.Other.canShowAdWidget = false;
        _env.AdService.Settings.DisplayFailures = displayFails;
        _env.StartAds();
        // Swaps the SDK inside the running facade for a multi-unit one with a single interstitial
        // unit. Both providers draw on the same local ad service, so DisplayFailures acts on
        // either.
        if (provider == "multi-unit")
        {
            var adMob = new AdMob(new AdMobConfig { InterstitialUnitIds = ["inter"] }, _env.AdService);
            adMob.Init(false, true, false, "player-1");
            ((HybridAd)AdMng.Instance.Ad!).AdSDK = adMob;
        }
        _env.Host.RunUntil(() => AdMng.Instance.IsInterstitialAvailable(), 60);

        // Started without waiting for its result, because the test itself has to close the ad and
        // then the offer while the show is still under way.
        var show = _env.Host.Start(() => Ad.ShowInterstitial(InterstitialAdFrom.LevelSucc));
        _env.Host.Step(3);
        // A failed display leaves no close button to click, yet the offer is expected a few frames
        // later in both cases.
        Assert.Equal(!displayFails, _env.Host.Driver.IsVisible("LocalAds/Interstitial/CloseBtn"));
        if (!displayFails) _env.Host.Driver.Click("LocalAds/Interstitial/CloseBtn");
        _env.Host.Step(3);
        var offer = Assert.IsType<RemoveAdUI>(UIManager.Instance!.GetUIByName(UIName.RemoveAdUI));
        _env.Host.RunUntil(() => offer.CanClick, 120);
        offer.OnClose();

        Assert.True(_env.Host.Run(show, 120));
        Assert.True(Ad.IsInterstitialShowed);
        Assert.True(_env.Other.canShowAdWidget);
        // Exactly one report is sent, and a failed display is still reported as shown, with no
        // reason for not showing.
        var report = Assert.Single(_env.EventsOf<InterstitialAdTrackEvent>());
        Assert.True(report.IsShow);
        Assert.Equal(InterstitialNotShowReason.None, report.NotShowReason);
    }

    /// <summary>
    /// Timeline from the first offer: grade 2 at 0 h, nothing at 71.9 h, grade 1 at 72.1 h. At 96.2
    /// h the one-day offer has run out and grade 2 is displayed, but the next pop-up, at 168.2 h,
    /// is grade 1 again.
    /// </summary>
    [Fact]
    public void ALetPassOffer_IsFollowed72HoursLaterByThe24HourGrade_WhichThenStays()
    {
        Assert.Equal(2, OfferAfterInterstitial());
        // Within the cool-down no offer comes, however many interstitials are shown.
        _env.Now = _env.Now.AddHours(71.9);
        Assert.Null(OfferAfterInterstitial());
        _env.Now = _env.Now.AddHours(0.2);
        Assert.Equal(1, OfferAfterInterstitial());
        Assert.Equal(GameConfig.NoADFor24h, Logic.GetCurrentProductId());
        // 24 h after it popped up the permanent grade is on display again.
        _env.Now = _env.Now.AddHours(24.1);
        Assert.Equal(2, Logic.GetCurrentShowRemoveAdGrade());
        Assert.Equal("noAd", Logic.GetCurrentProductId());
        _env.Now = _env.Now.AddHours(72);
        Assert.Equal(1, OfferAfterInterstitial());
    }

    [Fact]
    public void WithDowngradingOff_EveryOfferIsPermanent_EvenAfterAStoredGradeOne()
    {
        // The stored grade and the configuration are both set before Init runs a second time, so
        // Init meets them together; the switch has to win over the stored 1.
        _env.Other.noAdGrade = 1;
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsNoAdDowngrade\": false}"));
        Logic.Init();
        Assert.Equal(2, OfferAfterInterstitial());
        _env.Now = _env.Now.AddHours(73);
        Assert.Equal(2, OfferAfterInterstitial());
    }

    /// <summary>
    /// The first two rows place the limit between 6 and 7 with an interstitial shown; the third
    /// keeps level 7 and takes the interstitial away. Note that notShown is the inverse of the flag
    /// it sets.
    /// </summary>
    [Theory]
    [InlineData(6, false, false)]
    [InlineData(7, false, true)]
    [InlineData(7, true, false)]
    public void TheOffer_PopsUpAboveLevel6_OnlyAfterAShownInterstitial(int level, bool notShown, bool pops)
    {
        _env.Player.Level = level;
        Ad.IsInterstitialShowed = !notShown;
        Assert.Equal(pops, OfferAfterInterstitial() != null);
    }

    /// <summary>
    /// The purchase ends the 72-hour wait: the grade 1 offer came up at 73 h, and the next one
    /// appears 24 h and 1 minute later, as soon as the removal is over. It is grade 2 because
    /// buying set the stored grade back.
    /// </summary>
    [Fact]
    public void BuyingInTheOneDayOffer_RemovesAdsFor86400Seconds_AndAfterItTheOfferComesAtOnce()
    {
        Assert.Equal(2, OfferAfterInterstitial());
        _env.Now = _env.Now.AddHours(73);
        Assert.Equal(1, OfferAfterInterstitial());
        var bought = _env.Now;
        Logic.FinishBuyRemoveAd();
        Assert.Equal(bought.AddSeconds(86400), _env.Player.RemoveRvEndTime);
        Assert.Equal(2, _env.Other.noAdGrade);
        Assert.True(Logic.ShowRemoveLeftWidget());
        Assert.False(Logic.ShowRemoveAdWidget());
        // No offer while the removal runs; once it has ended the next shown interstitial brings it at once.
        _env.Now = bought.AddHours(23);
        Assert.Null(OfferAfterInterstitial());
        _env.Now = bought.AddHours(24).AddMinutes(1);
        Assert.Equal(2, OfferAfterInterstitial());
    }

    [Fact]
    public void BuyingThePermanentGrade_RemovesAdsForGood()
    {
        // No offer has been shown yet, so the current grade is the permanent one. The same call
        // gives 86400 seconds when grade 1 is current; here the end time becomes
        // DateTime.MaxValue.
        Logic.FinishBuyRemoveAd();
        Assert.Equal(DateTime.MaxValue, _env.Player.RemoveRvEndTime);
        Assert.True(AdLogic.InRemovedPeriod());
    }

    [Fact]
    public void TheBuyButton_StartsOnePurchaseHoweverOftenItIsTapped_AndTheBoughtRemovalTakesTheAdsAway()
    {
        var table = new IapShopTable("IapShop");
        table.CreateTableFromPlainText(TestGame.IapShopRows());
        GameTable.tableDic[typeof(IapShopTable)] = table;
        // Holds the store's question until the test answers it, which keeps a purchase pending for
        // as long as the test needs.
        var held = new HeldConfirmation();
        var store = new LocalStore(new LocalStoreSettings { Approval = LocalStoreApproval.Ask }, held);
        IAPSDK.Instance.Service = store;
        LogicMng.Instance.IAPLogic.Init(false);
        _env.Host.Step(2);

        var ui = (RemoveAdUI)UIHelp.Open(UIName.RemoveAdUI)!;
        _env.Host.RunUntil(() => ui.CanClick, 120);
        Assert.Equal("$3.99", ui.priceCenter!.Text);
        // The first purchase is still waiting for its answer when the other two taps arrive, so
        // those must be dropped: the store counts 1, not 3.
        for (int i = 0; i < 3; i++) _ = _env.Host.Start(() => ui.OnBuy());
        _env.Host.Step(3);
        Assert.Equal(1, store.PurchasesStarted);
        Assert.Equal("noAd", held.Question!.ProductId);

        // Cancelled: nothing changes and the window takes taps again.
        held.Answer!(false);
        _env.Host.Step(5);
        Assert.True(ui.CanClick);
        Assert.False(_env.Player.IsRemoveAd);

        _ = _env.Host.Start(() => ui.OnBuy());
        _env.Host.Step(3);
        // The counter runs on over the cancelled attempt: 1 before, 2 now.
        Assert.Equal(2, store.PurchasesStarted);
        held.Answer!(true);
        _env.Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.RemoveAdUI) == null, 120);
        Assert.True(_env.Player.IsRemoveAd);
        Assert.Equal(DateTime.MaxValue, _env.Player.RemoveRvEndTime);
        Assert.False(Ad.checkInterstitialAdLevel());
    }
    [Fact]
    public void AOneDayOfferWindow_HidesItsBuyButtonWhenTheOfferRunsOut_WhileOpen()
    {
        OfferAfterInterstitial();
        _env.Now = _env.Now.AddHours(73);
        // ActionShow is called directly because OfferAfterInterstitial would close the window this
        // test needs open. The 73 hours put it past the cool-down, hence grade 1.
        Assert.True(Logic.ActionShow(null));
        var ui = (RemoveAdUI)UIManager.Instance!.GetUIByName(UIName.RemoveAdUI)!;
        Assert.Equal(1, ui.enterGrade);
        Assert.True(ui.buyBtn!.Node.ActiveSelf);
        Assert.True(ui.countdownNode!.ActiveSelf);
        // One second beyond the 24 hours; the countdown must stop at 00:00 instead of going
        // negative.
        _env.Now = _env.Now.AddHours(24).AddSeconds(1);
        ui.OnTimerUpdate();
        Assert.False(ui.buyBtn.Node.ActiveSelf);
        Assert.Equal("00:00", ui.countdownText!.Text);
    }

    [Fact]
    public void TheRunningRemovalView_ShowsTheTimeLeft_AndClosesWhenTheRemovalEnds()
    {
        OfferAfterInterstitial();
        _env.Now = _env.Now.AddHours(73);
        OfferAfterInterstitial();
        Logic.FinishBuyRemoveAd();
        var ui = (RemoveAdUI)UIHelp.Open(UIName.RemoveAdUI)!;
        // While a removal is running the window enters with -1 in place of a grade, and shows the
        // time left where the buy button would be.
        Assert.Equal(-1, ui.enterGrade);
        Assert.True(ui.activitedButtonObj!.ActiveSelf);
        Assert.False(ui.buyBtn!.Node.ActiveSelf);
        // Exactly 24 hours left reads "1d 0h" and one second less reads "23:59:59", so either is
        // right, depending on whether the clock has moved since the purchase.
        Assert.Contains(ui.activitedCountdownText!.Text, new[] { "1d 0h", "23:59:59" });
        _env.Now = _env.Player.RemoveRvEndTime.AddSeconds(1);
        ui.OnTimerUpdate();
        _env.Host.Step(60);
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.RemoveAdUI));
    }

    [Fact]
    public void TheHomeIcons_FollowTheOfferAndTheRunningRemoval()
    {
        var column = new Tilevale.Engine.Scene.Node("Column", _env.Ui.Manager.ShowUIRoot);
        RemoveAdIcons.FillHomeColumn(column);
        var offer = column.Find("RemoveAdIcon")!;
        var running = column.Find("RemoveAdLeftIcon")!;
        offer.GetComponent<RemoveAdWidget>()!.InitView();
        running.GetComponent<RemoveAdLeftWidget>()!.InitView();
        // The icons are shown and hidden by scale, one or zero, and follow a changed removal time
        // when InitView is called again.
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, offer.LocalScale);
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, running.LocalScale);

        _env.Player.RemoveRvEndTime = _env.Now.AddHours(24);
        offer.GetComponent<RemoveAdWidget>()!.InitView();
        running.GetComponent<RemoveAdLeftWidget>()!.InitView();
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, offer.LocalScale);
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, running.LocalScale);
    }
    [Fact]
    public void AnOfferClosedAnyOtherWay_StillLetsTheWaitingInterstitialGoOn()
    {
        bool closed = false;
        Assert.True(Logic.ActionShow(() => closed = true));
        _env.Host.Step(30);
        // Closes the window by name without calling its OnClose. The callback must still run,
        // because an interstitial that waits for it would otherwise never finish.
        UIHelp.Close(UIName.RemoveAdUI);
        _env.Host.Step(60);
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.RemoveAdUI));
        Assert.True(closed);
    }
}
