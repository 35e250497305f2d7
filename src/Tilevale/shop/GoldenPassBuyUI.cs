
/*
 * Sells the season pass: the window shows the price and a countdown, and takes the buy and close
 * clicks that the base window passes on. Build makes the node tree and fills the fields that Init
 * then writes to. Openers call trackOpenFrom before the player clicks, because the stored origin
 * picks the click event and goes into the purchase tracking. A purchase and a close both raise the
 * run number, which ends the countdown loop Init started.
 */
namespace Tilevale.Shop;

/// <summary>
/// The season pass's buy window in its least form: the pass's price and a buy button. After a purchase the
/// opener's <see cref="okAction"/> runs (the shop refreshes its list) and the window closes.
/// </summary>
public class GoldenPassBuyUI : ShopWindow
{
    public Label? priceText;
    public Node? timeNode;
    public Label? timeText;
    /// <summary>Run after the pass was bought.</summary>
    public Action? okAction;
    /// <summary>Run when the window closes without a purchase.</summary>
    public Action? closeAction;
    public OpenGoldenPassUIFrom from;

    protected override Task BuyClicked() => onBtnClick();

    protected override void CloseClicked() => onCloseBtnClick();

    public override void Init(object? data)
    {
        base.Init(data);
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(Logics.Get<GoldenPassLogic>().getGroupIAPName());
        // With no shop row for the product group the price stays blank; with a row whose PriceOf
        // text is empty, the next line falls back to the row's own ShowPrice.
        if (priceText != null) priceText.Text = row == null ? "" : ShopItemCtrl.PriceOf(row);
        if (priceText != null && row != null && priceText.Text.Length == 0) priceText.Text = row.ShowPrice;
        // The loop keeps its own copy of the number, so a later Init, a purchase or a close makes
        // the two differ and the old loop stops instead of running beside a new one.
        int run = ++_run;
        SetCountdown(timeNode, timeText);
        _ = PassEffects.EverySecond(this, () => run == _run, () => SetCountdown(timeNode, timeText));
    }

    private int _run;

    /// <summary>The period's countdown, or the finished text once the period ended.</summary>
    public static void SetCountdown(Node? timeNode, Label? timeText)
    {
        var pass = Logics.Get<GoldenPassLogic>();
        var status = pass.activity.status;
        timeNode?.SetActive(status != Data.GActivityStatus.None);
        if (timeText == null) return;
        // Only Result and Go write the text; in any other status the label keeps what it last
        // showed. A negative time left counts as 0.
        if (status == Data.GActivityStatus.Result) timeText.Text = UITheme.Term("Code/FINISHED", "FINISHED");
        else if (status == Data.GActivityStatus.Go) timeText.Text = Framework.DisplayUtil.GetSecondsToSting(Math.Max(0, pass.getDurationLeftTime()));
    }

    /// <summary>Every opener tells where it opened the window from.</summary>
    public void trackOpenFrom(OpenGoldenPassUIFrom openFrom)
    {
        from = openFrom;
        Log.Info($"<color=green>GoldenPassBuyUI-->trackOpenFrom</color> {openFrom}");
        new OpenGoldenPassUITrackEvent { From = openFrom }.Trigger();
    }

    public async Task onBtnClick()
    {
        if (!canClick) return;
        var pass = Logics.Get<GoldenPassLogic>();
        string name = pass.getGroupIAPName();
        // One click event goes out per accepted click, before the purchase starts, so it also
        // counts purchases that are not completed.
        if (from == OpenGoldenPassUIFrom.Shop) new ClickShopItemTrackEvent { Name = name }.Trigger();
        else if (from == OpenGoldenPassUIFrom.SimpleShop) new ClickSimpleShopItemTrackEvent { Name = name }.Trigger();
        else new ClickGoldenPassItemTrackEvent { Name = name }.Trigger();
        await Purchase("GoldenPassBuyUI-->onBtnClick", () => Logics.Get<ShopLogic>().buyGoldenPass(), () =>
        {
            // Both callbacks are cleared before anything else opens: okAction is handed on once,
            // and closeAction must not run after a purchase.
            var action = okAction;
            okAction = null;
            closeAction = null;
            // When the completed dialog opens, the opener's action waits for its button; otherwise
            // it runs right here.
            if (UIHelp.Open(UIName.GoldenPassBuyCompletedUI) is GoldenPassBuyCompletedUI done) done.okAction = action;
            else action?.Invoke();
            pass.Track.trackPassBuy(from);
            _run++;
            _ = Close();
            return Task.CompletedTask;
        });
    }

    public void onCloseBtnClick()
    {
        if (!canClick) return;
        // Turned off before the callback runs, so a second click during closing returns at the
        // check above.
        canClick = false;
        var close = closeAction;
        closeAction = null;
        close?.Invoke();
        _run++;
        _ = Close();
        okAction = null;
        new CloseGoldenPassUITrackEvent().Trigger();
    }

    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<GoldenPassBuyUI>(UIName.GoldenPassBuyUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(880, 760), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(780, 170), new Vector2(0, 370)).GetComponent<Label>()!.Text =
            UITheme.Term("Code/GOLDEN PASS", "GOLDEN PASS");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(390, 340));
        UITheme.Picture("Ticket", panel, new Vector2(220, 220), new Vector2(0, 130), "common/item_pass_privilege");
        var desc = UITheme.Label("Desc", panel, new Vector2(760, 120), new Vector2(0, -50), 40).GetComponent<Label>()!;
        desc.Wrap = true;
        desc.Text = UITheme.Term("Code/Unlock the golden rewards of this season!", "Unlock the golden rewards of this season!");
        ui.timeNode = UITheme.Box("Time", panel, new Vector2(400, 60), new Vector2(0, -140));
        ui.timeText = UITheme.Label("Text", ui.timeNode, new Vector2(400, 60), Vector2.Zero, 38).GetComponent<Label>();
        ui.buyBtn = UITheme.Button("BuyBtn", panel, new Vector2(380, 140), new Vector2(0, -260));
        // The price is written on the buy button's own label.
        ui.priceText = ui.buyBtn.buttonTxt!.GetComponent<Label>();
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}
