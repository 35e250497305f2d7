using Tilevale.Board;

namespace Tilevale.Flow;

/// <summary>
/// The continue after running out of space, used by the out-of-space and fail screens: for coins, through the
/// shop when coins are short, or free after a video or a bought offer. A continue empties the undo history and
/// frees the bar with one or two hints.
/// </summary>
public static class PlayOn
{
    private static PlayerData Player => Records.Get<PlayerData>();

    /// <summary>Continue for coins, or through the shop when they are short.</summary>
    public static async Task OnPlayOn()
    {
        try
        {
            int price = GameCtrl.Instance.getPlayOnPrice();
            if (Player.Cash >= price)
            {
                await PayAndContinue(price);
                return;
            }
            new CashNotEnoughTrackEvent { TypeIsDC = GameCtrl.Instance.isInDC() }.Trigger();
            // The revive offer bought in the shop continues for free; enough coins bought there pay the continue.
            string offer = Play.Shop.ReviveOfferName();
            bool buyOffer = false;
            bool opened = Play.Shop.OpenShopForMissingCash(OpenShopUIFrom.OutOfSpaceWithoutCash, price - Player.Cash,
                whenClosed: () =>
                {
                    if (buyOffer) _ = onPlayOnNoCast();
                    else if (Player.Cash >= GameCtrl.Instance.getPlayOnPrice()) _ = PayAndContinueSafe(GameCtrl.Instance.getPlayOnPrice());
                },
                bought: name =>
                {
                    if (offer.Length > 0 && name == offer && Framework.GameConfig.Offer.IsReviveUIHasOffer) buyOffer = true;
                });
            if (!opened) Log.Info("<color=green>PlayOn-->OnPlayOn</color> no shop to buy coins in; the screen stays");
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PlayOn-->OnPlayOn</color> failed", e);
        }
    }

    private static async Task PayAndContinueSafe(int price)
    {
        try
        {
            await PayAndContinue(price);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PlayOn-->OnPlayOn</color> the continue after the shop failed", e);
        }
    }

    /// <summary>Takes the coins and continues. The coins and the continue they buy (its count in the statistics) are
    /// saved as one; the continue itself is the level on screen, which a stop ends in any case.</summary>
    private static async Task PayAndContinue(int price)
    {
        bool paid = SaveBatch.Run(() =>
        {
            if (!Player.delCash(price)) return false;
            new OutOfCellContinueTrackEvent { ContinueType = nameof(InventoryItemType.Hint), CostCash = price }.Trigger();
            return true;
        });
        if (!paid) return;
        UIHelp.UpdateLogicCashToDisplay();
        await doPlayOn();
    }

    /// <summary>A free continue (after a video, a bought revive offer or a purchase on the offer pages).</summary>
    public static async Task onPlayOnNoCast()
    {
        try
        {
            new OutOfCellContinueTrackEvent { ContinueType = nameof(InventoryItemType.Hint), CostCash = 0 }.Trigger();
            await doPlayOn();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PlayOn-->onPlayOnNoCast</color> failed", e);
        }
    }

    /// <summary>Performs a continue: the screens close, undo is emptied, the bar gets one hint, or two when no
    /// two of its tiles share a kind; then the board takes taps again.</summary>
    public static async Task doPlayOn()
    {
        UIHelp.Close(UIName.OutOfSpaceUI);
        UIHelp.Close(UIName.LevelFailUI);
        var board = GameUIHelper.GetGameUI()?.tileRegion ?? GameCtrl.Instance.tileRegion;
        board?.ClearUndo();
        await Waits.Seconds(0.5f);
        if (board?.bottomRegion is { } bar)
        {
            int tiles = bar.MatchTileList.Count;
            int kinds = bar.MatchTileList.Select(t => t.Type).Distinct().Count();
            bar.Hint();
            if (tiles == kinds) bar.Hint();
        }
        if (GameUIHelper.GetGameUI() is { } ui) ui.lastResult = PKGameResult.None;
        GameCtrl.Instance.canClick = true;
    }
}
