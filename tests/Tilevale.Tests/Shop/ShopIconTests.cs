/*
 * Builds the shop's side icons on a canvas in a test game, then steps time and reads their text,
 * scale and active badges. The state behind an icon is set first, through the player, the logic
 * classes, the remote config or the clock; the widget is then refreshed or its routine is started
 * on the host. Windows opened by a routine are closed by tapping their button, as a player would.
 * The product title tests start their own game, because they need a store that asks for
 * confirmation.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Assets;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Shop;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>The shop's side icons: the piggy bank's collect count-up and full-bank window, the offer icon and its
/// beginner badge.</summary>
public sealed class ShopIconTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own game, and
    /// Dispose ends it.
    /// </summary>
    private readonly TestGame _env = TestGame.Start(t => t.Screens().Online().Store());

    /// <summary>
    /// The resource store is filled from the registry before the game is given it, and the shop
    /// screens are registered before a test opens a window. The debug clock lets tests move the
    /// time by hand.
    /// </summary>
    public ShopIconTests()
    {
        _env.UseDebugClock();
        var store = new AssetStore(Path.Combine(RepoPaths.Root, "art"));
        _env.Ui.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        ShopScreens.Register(_env.Ui.Registry);
        LogicMng.Instance.OfferLogic.Init();
    }

    public void Dispose() => _env.Dispose();

    private PlayerData Player => _env.Player;

    /// <summary>
    /// Puts the widget on a canvas of its own and runs two steps, so it has been through its first
    /// updates before a test reads it.
    /// </summary>
    private T Icon<T>(Func<Tilevale.Engine.Scene.Node, T> build) where T : Tilevale.Engine.Scene.Component
    {
        var canvas = _env.Host.CreateCanvas("Icons", 5);
        var icon = build(canvas.Node);
        _env.Host.Step(2);
        return icon;
    }

    /// <summary>The bank's icon after a level, for a level-20 player with <paramref name="bank"/> coins in the bank,
    /// <paramref name="got"/> of them (when given) just paid in by the level.</summary>
    private PiggyBankWidget CollectIcon(int bank, int? got = null)
    {
        Player.Level = 20;
        // The balance is written after InitData, so the widget sees exactly the amount the test
        // asked for. Without got, piggyBankGet is left as it was.
        LogicMng.Instance.PiggyBankLogic.InitData();
        Player.BankCash = bank;
        if (got is int paid) GameCtrl.Instance.piggyBankGet = paid;
        return Icon(n => OfferWindows.BuildPiggyIcon(n, isCollect: true));
    }

    /// <summary>
    /// Collects the text at each step, so a single frame in another number format fails the test.
    /// The count goes from 1480 - 20 = 1460 up to 1480.
    /// </summary>
    [Fact]
    public void ACollectAboveAThousandCoins_CountsInTheOneCoinFormatFromStartToEnd()
    {
        var pig = CollectIcon(1480, 20);
        var seen = new HashSet<string>();
        var collect = _env.Host.Start(pig.piggyBankCollect);
        // The count runs 1.2 s after a 0.2 s delay, past the end of the pig's animation.
        for (int f = 0; f < 150; f++)
        {
            seen.Add(pig.cashBarText!.Text);
            _env.Host.Step(1);
        }
        Assert.True(collect.IsCompleted);
        seen.Add(pig.cashBarText!.Text);
        // The second argument of Range is a count: 21 values from 1460 reach 1480 inclusive.
        var allowed = Enumerable.Range(1460, 21).Select(v => UIUtil.Number(v)).ToHashSet();
        Assert.DoesNotContain(seen, t => !allowed.Contains(t));
        Assert.Contains(UIUtil.Number(1460), seen);
        Assert.Contains(UIUtil.Number(1480), seen);
    }

    [Fact]
    public void TheCollectCountsUpToTheNewBalance_ThenTheBankAtItsLimitOpensItsWindow_AndTheWaitEndsWhenItCloses()
    {
        // 750 coins with 50 just paid in means the old balance was 700, which is what
        // setOldCashBarText shows before the count.
        var pig = CollectIcon(750, 50);
        Assert.True(pig.refreshWidgetState());
        pig.setOldCashBarText();
        Assert.Equal("700", pig.cashBarText!.Text);

        var collect = _env.Host.Start(pig.piggyBankCollect);
        _env.Host.StepSeconds(0.15);
        Assert.Equal("700", pig.cashBarText.Text); // the count starts after its delay
        // Now 0.9 seconds in, or 0.7 into the 1.2 second count, the text must lie strictly between
        // the old and new balance.
        _env.Host.StepSeconds(0.75);
        int mid = int.Parse(pig.cashBarText.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, 701, 749);
        _env.Host.Run(collect, 300);
        // The extra second lets the count reach its end even if the collect routine finishes
        // before it.
        _env.Host.StepSeconds(1);
        Assert.Equal("750", pig.cashBarText.Text);
        // The collect uses up the paid-in amount, so it cannot be counted a second time.
        Assert.Equal(0, GameCtrl.Instance.piggyBankGet);

        Assert.True(pig.needPiggyBankShow());
        var check = _env.Host.Start(pig.checkPiggyBankFull);
        _env.Host.StepSeconds(1);
        var window = Assert.IsType<PiggyBankUI>(_env.Ui.Manager.GetUIByName(UIName.PiggyBankUI));
        // The check is still running while the window is open; it ends only after the tap on the
        // close button.
        Assert.False(check.IsCompleted);
        _env.Host.Driver.Tap(window.closeBtn!.Node.WorldCenter);
        _env.Host.Run(check, 300);
    }

    /// <summary>
    /// The first check uses up the day. A second one on the same date opens nothing, and moving the
    /// clock on by a day makes the window due again.
    /// </summary>
    [Fact]
    public void AFullBank_OpensItsWindowByItselfOncePerCalendarDay()
    {
        var pig = CollectIcon(1500);
        pig.refreshWidgetState();
        Assert.True(pig.needPiggyBankShow());
        var check = _env.Host.Start(pig.checkPiggyBankFull);
        _env.Host.StepSeconds(1);
        var window = Assert.IsType<PiggyBankUI>(_env.Ui.Manager.GetUIByName(UIName.PiggyBankUI));
        _env.Host.Driver.Tap(window.closeBtn!.Node.WorldCenter);
        _env.Host.Run(check, 300);
        _env.Host.StepSeconds(1);

        Assert.False(pig.needPiggyBankShow()); // the same day
        _env.Host.Run(_env.Host.Start(pig.checkPiggyBankFull), 120);
        Assert.Null(_env.Ui.Manager.GetUIByName(UIName.PiggyBankUI));
        _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddDays(1);
        Assert.True(pig.needPiggyBankShow());
    }

    /// <summary>
    /// Tests both sides of the level limit, 6 and 7, then hides the icon again by recording a
    /// purchase made just now.
    /// </summary>
    [Fact]
    public void ThePiggyIcon_ShowsFromLevel7_AndHidesDuringItsCoolDown()
    {
        Player.Level = 6;
        LogicMng.Instance.PiggyBankLogic.InitData();
        var pig = Icon(n => OfferWindows.BuildPiggyIcon(n, isCollect: false));
        Assert.False(pig.refreshWidgetState());
        Player.Level = 7;
        _env.Host.Run(_env.Host.Start(pig.initPiggy), 120);
        Assert.True(pig.isShown);
        // Any size above zero counts as shown here, while hidden means a scale of exactly zero.
        Assert.NotEqual(Microsoft.Xna.Framework.Vector2.Zero, pig.Node.LocalScale);
        Player.piggyBankBuyRecord[1] = 7;
        Player.LastBuyPiggyBankTime = DateTimeUtil.Now;
        // The logic is initialised again so that it takes in the purchase record before the icon
        // is refreshed.
        LogicMng.Instance.PiggyBankLogic.InitData();
        Assert.False(pig.refreshWidgetState());
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, pig.Node.LocalScale);
    }

    /// <summary>
    /// Two icons come from the same builder, and isInMain = false makes the second one the level
    /// screen's. During a daily challenge only the home icon may show.
    /// </summary>
    [Fact]
    public void TheHolidayIcon_ShowsWhileTheSaleRuns_ButNotOnALevelScreenDuringADailyChallenge()
    {
        // The date and the config switch are both set before Init, so the sale is running when the
        // logic reads them.
        _env.Host.Clock.UtcNow = new DateTime(2022, 12, 20, 10, 0, 0, DateTimeKind.Utc);
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"ChristmasIsOpen\":true}"));
        Player.Level = 9;
        LogicMng.Instance.HolidaySaleLogic.Init();
        var home = Icon(OfferWindows.BuildHolidayIcon);
        var level = Icon(OfferWindows.BuildHolidayIcon);
        level.isInMain = false;
        home.initView();
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, home.Node.LocalScale); // below level 10

        // Level 10 is the first at which the icon shows; level 9 above kept it hidden.
        Player.Level = 10;
        GameUtils.SetLevel(Tilevale.Framework.TrackEvents.LevelKind.DC, 1);
        home.initView();
        level.initView();
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, home.Node.LocalScale);
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, level.Node.LocalScale);
        Assert.Equal(DisplayUtil.GetSecondsToSting(LogicMng.Instance.HolidaySaleLogic.getLeftTime()), home.timeText!.Text);

        // Bought: the status changes and the icon follows at once.
        DataMng.Instance.HolidaySaleData.holidaySaleGot = true;
        // initView is not called after this, so the icon must react to the status change by
        // itself.
        LogicMng.Instance.HolidaySaleLogic.updateStatus();
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, home.Node.LocalScale);
    }

    /// <summary>
    /// The badge has two exclusive parts: countDown for an offer with a time limit, and once for
    /// one without.
    /// </summary>
    [Fact]
    public void TheOfferIcon_FollowsTheOffer_AndItsBadgeShowsOnceOnlyForAnEndlessBeginnerOffer()
    {
        var icon = Icon(OfferWindows.BuildOfferIcon);
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, icon.Node.LocalScale);

        LogicMng.Instance.OfferLogic.OpenOffer("beginner1", false);
        // One second into a 24-hour offer leaves 23:59:59, an exact text because the clock moves
        // only by hand.
        _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddSeconds(1);
        icon.setCountdownText();
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, icon.Node.LocalScale);
        Assert.Equal("23:59:59", icon.ShowLastTime!.Text);
        Assert.True(icon.bWidget!.countDown!.ActiveSelf);
        Assert.False(icon.bWidget.once!.ActiveSelf);

        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsBeginnerOfferTimeLimited\":false}"));
        // The offer is opened again after the config change, and initView then switches the badge
        // from countDown to once.
        LogicMng.Instance.OfferLogic.OpenOffer("beginner1", false);
        icon.initView();
        Assert.False(icon.bWidget.countDown.ActiveSelf);
        Assert.True(icon.bWidget.once.ActiveSelf);

        LogicMng.Instance.OfferLogic.closeOffer();
        // The countdown refresh also hides the icon once the offer is closed, with no call to
        // initView.
        icon.setCountdownText();
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, icon.Node.LocalScale);
    }
}

/// <summary>Product titles are table texts: translated under their "Table/" term, in the shop and in the
/// local store's confirmation.</summary>
public sealed class ProductTitleTests
{
    /// <summary>
    /// Holding the confirmation open lets the test read the title and price the store shows.
    /// Answering false then ends the purchase as refused, so nothing is left waiting when the game
    /// is disposed.
    /// </summary>
    [Fact]
    public void TheConfirmationAndTheShopRows_ShowTheTranslatedTitle()
    {
        var held = new HeldConfirmation();
        using var env = TestGame.Start(t => t.Screens().Online().Store(new LocalStoreSettings { Approval = LocalStoreApproval.Ask }));
        env.Store.Confirmation = held;
        var buy = env.Buy("coins3");
        env.Host.Step(3);
        Assert.Equal("Bag of Coins", held.Question!.Title);
        Assert.Equal("$9.99", held.Question.Price);
        held.Answer!(false);
        Assert.False(env.Run(buy));
        Assert.Equal("Good Deal", ShopItemCtrl.TitleOf(env.Row("saleOffer2")));
    }
}
