/*
 * Runs one purchase through the local store with its approval set to ask, so a window must open
 * and the purchase must wait for it. The test installs the art, registers the window and sets the
 * window-backed confirmation before it buys. It then reads the open window while the purchase task
 * is unfinished, taps one of the two buttons, and compares the task's result and the player's
 * cash.
 */
using Tilevale.App;
using Tilevale.Engine.Assets;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>The local store's test-purchase window: a purchase goes ahead only when the player taps Buy.</summary>
public sealed class ConfirmWindowTests
{
    [Theory]
    [InlineData("BuyBtn", true)]
    [InlineData("CancelBtn", false)]
    public void ThePurchaseAnswersAsThePlayerTaps(string button, bool bought)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store(new LocalStoreSettings { Approval = LocalStoreApproval.Ask }));
        var store = new AssetStore(Path.Combine(RepoPaths.Root, "art"));
        env.Ui.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        LocalStoreConfirmUI.Register(env.Ui.Registry);
        env.Store.Confirmation = new WindowPurchaseConfirmation();
        int cash = env.Player.Cash;

        // Started without waiting for it: the purchase ends after a button is tapped, and the test
        // itself does the tapping further down.
        var buy = env.Host.Start(() => LogicMng.Instance.ShopLogic.Buy("coins2"));
        env.Host.StepSeconds(0.8);
        Assert.Equal(LocalStoreConfirmUI.ScreenName, env.Ui.Manager.GetTopUIName());
        var ui = (LocalStoreConfirmUI)env.Ui.Manager.GetUIByName(LocalStoreConfirmUI.ScreenName)!;
        Assert.Equal("$4.99", ui.priceText!.Text);
        Assert.False(buy.IsCompleted);

        env.Host.Driver.Tap(ui.Node.Find("Panel/" + button)!.WorldCenter);
        Assert.Equal(bought, env.Run(buy));
        Assert.Equal(bought ? cash + 3300 : cash, env.Player.Cash);
        env.Host.StepSeconds(0.8);
        Assert.Null(env.Ui.Manager.GetTopUIName()); // the confirmation and the waiting screen are closed
    }
}
