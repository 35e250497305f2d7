/*
 * Opens the shop window in a headless game backed by the local store and checks what a player
 * would see and cause there. Each test first starts a TestGame, because Open works on the
 * singletons that the game sets up, then Open registers art and screens and shows the window on
 * the short list (0) or the full list (1). Taps, drags and wheel turns go through the host, and
 * nothing they cause is visible until frames have been stepped, so a step sits between each input
 * and its asserts.
 */
using Tilevale.App;
using Tilevale.Engine.Assets;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Shop;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>The shop window's rows: prices as the store shows them, buying from a row, the more button, offline.</summary>
public sealed class ShopWindowTests
{
    private static ShopUI Open(TestGame env, int listType, int minCash = 0)
    {
        // The art store must be filled from the registry and handed to the resource manager before
        // the window is asked for, since the window is built from both.
        var store = new AssetStore(Path.Combine(RepoPaths.Root, "art"));
        env.Ui.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        ShopScreens.Register(env.Ui.Registry);
        var ui = (ShopUI)env.Host.Start(() => Task.FromResult(LogicMng.Instance.ShopLogic.OpenShopUIFromWithListType(OpenShopUIFrom.MainButton, listType, minCash)!)).Result;
        // Lets the opening play out, so that row positions have settled before a test measures or
        // taps them.
        env.Host.StepSeconds(0.6);
        return ui;
    }

    /// <summary>
    /// Rows without a product, such as the card or more row, compare as null and are passed over; a
    /// product that is not listed makes First throw and fails the test.
    /// </summary>
    private static ShopItemCtrl RowOf(ShopUI ui, string product) => ui.ProductRows.First(r => r.Data?.Data?.Name == product);

    [Fact]
    public void TheRowsShowTheStorePrices_TheBonus_AndTheHotLabel()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        var ui = Open(env, 1);
        // The first visit of a young player who never paid starts the beginner offer, listed first.
        Assert.Equal(["beginner1", "itemPack1", "itemPack2", "itemPack3", "coins1", "coins2", "coins3", "coins4", "coins5", "coins6", "noAd", "restore"],
            ui.ProductRows.Select(r => r.Data!.Data?.Name ?? "?"));
        Assert.Equal("$9.99", RowOf(ui, "coins3").PriceText!.Text);
        Assert.Equal("7,200", RowOf(ui, "coins3").RewordNum!.Text);
        Assert.False(RowOf(ui, "coins1").MorePanel!.ActiveSelf);         // no bonus
        Assert.Equal("20%", RowOf(ui, "coins3").MoreTsText!.Text);
        Assert.Equal("HOT", RowOf(ui, "itemPack2").TypeText!.Text);     // the pack the setting names
        Assert.False(RowOf(ui, "itemPack1").TypeText!.Node.ActiveSelf);
    }

    /// <summary>
    /// An approved purchase of coins2 must add exactly 3300 coins, and a cancelled one must leave
    /// the balance as it was.
    /// </summary>
    [Theory]
    [InlineData(LocalStoreApproval.Approve, 3300)]
    [InlineData(LocalStoreApproval.Cancel, 0)]
    public void TappingACoinPack_BuysItThroughTheStore(LocalStoreApproval approval, int granted)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store(new LocalStoreSettings { Approval = approval }));
        var ui = Open(env, 1);
        // Read before the tap, so the check is on the difference and does not depend on the coins
        // a new player starts with.
        int cash = env.Player.Cash;
        var row = RowOf(ui, "coins2");
        // The tap goes to a world position, so the row has to be scrolled into view and laid out
        // first.
        ui.MoveTo(row);
        env.Host.Step(2);
        env.Host.Driver.Tap(row.BuyThisItem!.Node.WorldCenter);
        env.Host.StepSeconds(3);
        Assert.Equal(cash + granted, env.Player.Cash);
        // The flag follows the outcome of the purchase, not the tap: it stays false after a
        // cancel.
        Assert.Equal(granted > 0, ui.bought);
        Assert.True(row.BuyThisItem.Interactable); // a coin pack can be bought again
        Assert.DoesNotContain(env.Host.Driver.VisibleTexts(), t => t.Contains("00:00")); // a coin pack has no countdown
        // No reward or notice window may be left covering the shop.
        Assert.Equal(UIName.ShopUI, env.Ui.Manager.GetTopUIName());
    }

    [Fact]
    public void TheMoreButton_SwitchesToTheFullList()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        var ui = Open(env, 0);
        var more = ui.ProductRows.Last();
        Assert.Equal(-1, more.Data!.Type);
        ui.MoveTo(more);
        env.Host.Step(2);
        env.Host.Driver.Tap(more.BuyThisItem!.Node.WorldCenter);
        env.Host.Step(2);
        Assert.Equal(1, LogicMng.Instance.ShopLogic.NowShowListType);
        // The rows are read again because the switch replaces the list: its end is now the restore
        // row without a product (-2), no longer the more row (-1).
        Assert.Equal(-2, ui.ProductRows.Last().Data!.Type);
    }

    /// <summary>The list's content is measured from its rows: a drag (or the wheel) past the end of either list
    /// brings its last row fully into the viewport, where a tap reaches it.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void TheListScrollsToItsLastRow(int listType, bool wheel)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        var ui = Open(env, listType);
        var viewport = ui.list!.Viewport!;
        var last = ui.ProductRows.Last();
        // Guards the test itself: if the last row were visible from the start, the final check
        // would pass without any scrolling.
        Assert.True(last.Node.WorldBounds.YMax < viewport.WorldBounds.Y, "the last row starts below the viewport"); // y grows upwards
        // Six turns are enough to pass the end of either list. The drag runs from 300 units below
        // the viewport's centre to 300 above it, which pulls the content up; the wheel does the
        // same with a negative step.
        for (int i = 0; i < 6; i++)
        {
            if (wheel)
            {
                env.Host.Loop.Input.Scroll(viewport.WorldCenter, -3);
                env.Host.Step();
            }
            else env.Host.Driver.Drag(viewport.WorldCenter - new Microsoft.Xna.Framework.Vector2(0, 300), viewport.WorldCenter + new Microsoft.Xna.Framework.Vector2(0, 300));
        }
        // Having been pulled past its end, the list needs time to come to rest before it is
        // measured.
        env.Host.StepSeconds(1.5);
        var row = last.Node.WorldBounds;
        var view = viewport.WorldBounds;
        // Half a unit of slack absorbs rounding in the layout.
        Assert.True(row.Y >= view.Y - 0.5f && row.YMax <= view.YMax + 0.5f, $"last row {row} outside the viewport {view}");
        // The returned point is not used; the call matters only because it would fail the test by
        // throwing.
        env.Host.Driver.HitPoint(last.BuyThisItem!.Node.Path);
    }

    [Fact]
    public void Offline_TheShopTellsThePlayerAndCloses()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        // The network goes down after the game has started online and before the shop opens, so it
        // is the shop that meets the missing connection.
        TestReachability.Install(up: false);
        var ui = Open(env, 1);
        env.Host.StepSeconds(1);
        Assert.Equal(UIName.NoticeUI, env.Ui.Manager.GetTopUIName());
        Assert.False(ui.Node.ActiveInHierarchy);
    }

    /// <summary>The shop closed by its back button, with a video ready: below 300 coins and nothing bought, the
    /// video window opens for the coins the gameplay screen's button pays.</summary>
    [Theory]
    [InlineData(299, false, true)]
    [InlineData(300, false, false)]
    [InlineData(299, true, false)]
    public void ClosingTheShop_OffersTheVideoBelow300Coins_WhenNothingWasBought(int cash, bool bought, bool offered)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        env.Player.Level = 50;
        env.Player.Cash = cash;
        AdServices.Local = new LocalAdService(new LocalAdSettings { LoadDelaySeconds = 0 });
        AdMng.Instance.Init("player-1", TestGame.Mediation(), new AdMobConfig());
        // Waits for a loaded video, as otherwise the cases without an offer could pass merely
        // because no video was ready.
        env.Host.RunUntil(() => AdMng.Instance.IsRewardedAvailable(), 120);
        Tilevale.Ads.AdScreens.Register(env.Ui.Registry);
        var ui = Open(env, 1);
        // Set by hand in place of a real purchase, which would also change the coins under test.
        ui.bought = bought;

        ui.OnBack();
        env.Host.StepSeconds(1.5);
        Assert.False(ui.Node.ActiveInHierarchy);
        // The lookup gives null when the window was not opened, which is how the cases without an
        // offer are recognised.
        var video = env.Ui.Manager.GetUIByName(UIName.RewardedVideoUI) as Tilevale.Ads.RewardedVideoUI;
        Assert.Equal(offered, video != null);
        if (video != null) Assert.Equal("+40", video.CashTxt!.Text);
    }
}
