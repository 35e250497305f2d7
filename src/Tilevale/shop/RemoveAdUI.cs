
/*
 * Shows one of three views of the remove-ads window: the 24-hour offer, the permanent offer, or
 * the time left of a running 24-hour removal. InitView picks the view once per opening and stores
 * it in enterGrade; the timer event then calls OnTimerUpdate, which compares that stored grade
 * with the offer logic to keep the countdown and the buy button current. Buying goes through the
 * shop logic, and success closes the window. However the window ends, the path leads to
 * RunCloseAction, so a waiter set in closeAction is released once.
 */
namespace Tilevale.Shop;

/// <summary>
/// The remove-ads offer: the permanent removal or the 24-hour one, as the offer logic has it, with its price and
/// (for the 24-hour grade) the time the offer lasts. While a 24-hour removal runs it shows the time left instead.
/// </summary>
public sealed class RemoveAdUI : BaseUI
{
    /// <summary>
    /// buyBtn and grayBuyBtn lie at the same place with the same size. Hiding buyBtn leaves the
    /// gray one, which gets no listener from RegisterEventMessage, so an expired offer still looks
    /// like a button but buys nothing.
    /// </summary>
    public OrvButton? closeBtn, buyBtn, grayBuyBtn;
    /// <summary>
    /// Indexed by grade: element 0 is for grade 1, element 1 for grade 2. Build fills only the
    /// first two lists; an empty list is simply passed over in InitView.
    /// </summary>
    public List<Node> titleList = new(), content1List = new(), content2List = new(), content3List = new();
    /// <summary>
    /// price and priceOld sit on the buy button, price2 and priceOld2 on the gray one. priceCenter
    /// replaces the pair on the buy button when the product has no old price.
    /// </summary>
    public Label? price, price2, priceCenter, priceOld, priceOld2, offText;
    public Node? countdownNode;
    public Label? countdownText;
    /// <summary>
    /// The running-removal view: it takes the place of both buttons, so InitView shows either this
    /// node or the buttons.
    /// </summary>
    public Node? activitedButtonObj;
    public Label? activitedCountdownText;

    /// <summary>Runs when the window closes (the ad policy waits for it after an interstitial).</summary>
    public Action? closeAction;

    /// <summary>The grade shown when the window opened; -1 for the running-removal view.</summary>
    public int enterGrade;

    /// <summary>
    /// True from the tap until the purchase call has ended, whether it succeeded, failed or threw.
    /// </summary>
    private bool _buying;

    private static RemoveAdLogic Logic => Logics.Get<RemoveAdLogic>();

    /// <summary>
    /// Clears closeAction, so a caller that needs it must assign it after the window is opened, as
    /// RemoveAdLogic.ActionShow does. Opened from a home-screen icon, the window has no waiter.
    /// </summary>
    public override void Init(object? data)
    {
        base.Init(data);
        closeAction = null;
        _buying = false;
        InitView();
    }

    public override void RegisterEventMessage()
    {
        // Old listeners are removed first, so registering twice does not make one tap run the
        // handler twice.
        if (closeBtn != null) { closeBtn.RemoveAllListeners(); closeBtn.AddListener(OnClose); }
        if (buyBtn != null) { buyBtn.RemoveAllListeners(); buyBtn.AddListener(() => _ = OnBuy()); }
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTick);
    }

    public override void UnRegisterEventMessage()
    {
        closeBtn?.RemoveAllListeners();
        buyBtn?.RemoveAllListeners();
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTick);
        // Closed some other way than its buttons (its own countdown, a screen change): whoever waits goes on.
        RunCloseAction();
    }

    /// <summary>
    /// The field is emptied before the call, so the action runs at most once although the close
    /// button, the unregistering and the destroy handler all come here, and also if the action
    /// itself leads back here.
    /// </summary>
    private void RunCloseAction()
    {
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
    }

    private void OnTick(BaseEventParams? _) => OnTimerUpdate();

    public void InitView()
    {
        var logic = Logic;
        enterGrade = logic.GetCurrentShowRemoveAdGrade();
        int grade = enterGrade;
        // A running removal wins over the offer. Its end time is in the player record, not in the
        // offer's times, hence the separate marker -1 in enterGrade.
        if (logic.ShowRemoveLeftWidget())
        {
            activitedButtonObj?.SetActive(true);
            grayBuyBtn?.Node.SetActive(false);
            buyBtn?.Node.SetActive(false);
            countdownNode?.SetActive(false);
            enterGrade = -1;
            // FinishBuyRemoveAd raised noAdGrade by one with a cap of 2, so one is taken off to
            // get the texts of the 24-hour grade: bought at grade 1 the record holds 2, and 2 - 1
            // = 1 selects element 0 of each list.
            grade = Records.Get<OtherData>().noAdGrade - 1;
        }
        else
        {
            activitedButtonObj?.SetActive(false);
            grayBuyBtn?.Node.SetActive(true);
            buyBtn?.Node.SetActive(true);
            countdownNode?.SetActive(grade == RemoveAdLogic.NoAdLevel1);
            string product = grade == RemoveAdLogic.NoAdLevel1 ? GameConfig.NoADFor24h : GameConfig.NoAdName;
            var row = Logics.Get<IAPLogic>().getIapShopElementByProductId(product);
            // Without a shop row the price labels keep the text and visibility they had.
            if (row != null)
            {
                string local = IAPSDK.Instance.GetLocalPrice(row.Name);
                // The store's localized price comes first; the row's own ShowPrice stands in while
                // the store gives none.
                string text = local.Length > 0 ? local : row.ShowPrice;
                Set(price, text);
                Set(price2, text);
                Set(priceCenter, text);
                string old = GameLogic.GetOldPrice(row);
                Set(priceOld, old);
                Set(priceOld2, old);
                // With an old price, old and new stand side by side on both buttons. Without one,
                // only priceCenter shows, and the gray button then carries no price.
                bool hasOld = row.OldPrice != 0;
                foreach (var l in new[] { price, price2, priceOld, priceOld2 }) l?.Node.SetActive(hasOld);
                priceCenter?.Node.SetActive(!hasOld);
                Set(offText, row.More.ToString(CultureInfo.InvariantCulture) + "% off");
                offText?.Node.SetActive(row.More > 0);
            }
        }
        foreach (var list in new[] { titleList, content1List, content2List, content3List })
            for (int i = 0; i < list.Count; i++) list[i].SetActive(grade == i + 1);
        // Fills the countdown at once instead of leaving it blank until the first tick. In the
        // running view this may already close the window, if less than a second is left.
        OnTimerUpdate();
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>
    /// Runs on each tick and at the end of InitView. The order of the checks matters: the running
    /// view has no grade to compare, and a changed grade must be caught before the countdown is
    /// worked out.
    /// </summary>
    public void OnTimerUpdate()
    {
        var now = DateTimeUtil.Now;
        var logic = Logic;
        if (enterGrade == -1)
        {
            long left = (long)Math.Floor((Records.Get<PlayerData>().RemoveRvEndTime - now).TotalSeconds);
            if (left < 1)
            {
                Set(activitedCountdownText, "00:00");
                // Close is not awaited, so further ticks can arrive while it runs; IsClosing keeps
                // them from starting it again.
                if (!IsClosing) _ = Close();
                return;
            }
            Set(activitedCountdownText, DisplayUtil.GetSecondsToSting(left));
            return;
        }
        // Once NoAdDuration has passed, the logic answers grade 2 while a window opened at grade 1
        // still shows the 24-hour texts. OnBuy asks the logic for the product at the moment of the
        // tap, so the button must go, or the tap would buy the permanent product under the 24-hour
        // price.
        if (logic.GetCurrentShowRemoveAdGrade() != enterGrade)
        {
            buyBtn?.Node.SetActive(false);
            Set(countdownText, "00:00");
            return;
        }
        if (enterGrade == RemoveAdLogic.NoAdLevel2)
        {
            buyBtn?.Node.SetActive(true);
            return;
        }
        // NoAdDuration is in milliseconds and counts from the moment the offer popped up, not from
        // the opening of this window.
        var end = Records.Get<OtherData>().RemoveAdTipTime.AddMilliseconds(GameConfig.NoAdDuration);
        long seconds = (long)Math.Floor((end - now).TotalSeconds);
        // Seconds are rounded down: with 0.4 s left the result is 0 and the button goes, slightly
        // before the grade itself changes.
        if (seconds < 1)
        {
            buyBtn?.Node.SetActive(false);
            Set(countdownText, "00:00");
        }
        else
        {
            buyBtn?.Node.SetActive(true);
            Set(countdownText, DisplayUtil.GetSecondsToSting(seconds));
        }
    }

    /// <summary>The buy button: one purchase at a time, however often it is tapped.</summary>
    public async Task OnBuy()
    {
        if (_buying || !canClick) return;
        _buying = true;
        // This also blocks OnClose, so the close button does nothing while the purchase is
        // pending. It is given back on a refusal or an exception, but not on success, where the
        // window is closing.
        canClick = false;
        try
        {
            string product = Logic.GetCurrentProductId();
            new ClickRemoveAdItemTrackEvent { Name = product }.Trigger();
            if (await Logics.Get<ShopLogic>().buyRemoveAd(product))
            {
                OnCloseUI();
                return;
            }
            canClick = true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RemoveAdUI-->OnBuy</color> failed", e);
            canClick = true;
        }
        finally
        {
            _buying = false;
        }
    }

    public void OnClose()
    {
        if (!canClick) return;
        new CloseRemoveAdUITrackEvent().Trigger();
        OnCloseUI();
    }

    public void OnCloseUI()
    {
        // Clicks stay off from here on, so the closing window takes no second close or purchase.
        // The waiter is released before Close starts, not after it finishes.
        canClick = false;
        RunCloseAction();
        _ = Close();
    }

    /// <summary>A window that goes away without closing still lets its waiter go on.</summary>
    public override void DestoryHandler() => RunCloseAction();

    /// <summary>
    /// Builds the node tree and wires the fields; which parts are visible is decided later by
    /// InitView.
    /// </summary>
    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<RemoveAdUI>(UIName.RemoveAdUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(920, 1000), Vector2.Zero);
        var t2 = UITheme.Ribbon(panel, new Vector2(780, 160), new Vector2(0, 470), "Title2");
        // The label sits on the ribbon's inner node; the lists below take its parent, so the
        // ribbon is hidden along with its text.
        t2.GetComponent<Label>()!.Text = UITheme.Term("Code/NO ADS FOR 24 HOURS", "NO ADS FOR 24 HOURS");
        var t1 = UITheme.Ribbon(panel, new Vector2(780, 160), new Vector2(0, 470), "Title1");
        t1.GetComponent<Label>()!.Text = UITheme.Term("Code/REMOVE ADS", "REMOVE ADS");
        // Element i belongs to grade i + 1: the 24-hour grade first, then the permanent one.
        ui.titleList = new List<Node> { t2.Parent!, t1.Parent! };
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(420, 440));
        RemoveAdIcons.CrossedAd(panel, 260, new Vector2(0, 230));
        var c1 = UITheme.Label("Content1Day", panel, new Vector2(800, 120), new Vector2(0, 20), 48);
        c1.GetComponent<Label>()!.Text = UITheme.Term("Code/No banners and no interstitial ads for one day.", "No banners and no interstitial ads for one day.");
        var c2 = UITheme.Label("Content1Ever", panel, new Vector2(800, 120), new Vector2(0, 20), 48);
        c2.GetComponent<Label>()!.Text = UITheme.Term("Code/No banners and no interstitial ads, for good.", "No banners and no interstitial ads, for good.");
        ui.content1List.Add(c1);
        ui.content1List.Add(c2);
        // In none of the lists, so this line stays visible for both grades and in the running
        // view.
        var c3 = UITheme.Label("Content2", panel, new Vector2(800, 90), new Vector2(0, -90), 38);
        c3.GetComponent<Label>()!.Text = UITheme.Term("Code/Rewarded videos stay available.", "Rewarded videos stay available.");
        ui.offText = UITheme.Outlined(UITheme.Label("Off", panel, new Vector2(300, 80), new Vector2(280, 300), 46, new Color(0xE0, 0x40, 0x30), display: true), Color.White);
        ui.countdownNode = UITheme.Box("Countdown", panel, new Vector2(600, 80), new Vector2(0, -170));
        ui.countdownText = UITheme.Label("Text", ui.countdownNode, new Vector2(600, 80), Vector2.Zero, 44).GetComponent<Label>();
        ui.grayBuyBtn = UITheme.Button("GrayBuyBtn", panel, new Vector2(500, 150), new Vector2(0, -330), captionName: null, sprite: "ui/button_orange");
        ui.grayBuyBtn.Node.GetComponent<Image>()!.Color = new Color(180, 180, 180);
        ui.buyBtn = UITheme.Button("BuyBtn", panel, new Vector2(500, 150), new Vector2(0, -330), captionName: null);
        ui.priceCenter = UITheme.Label("Price", ui.buyBtn.Node, new Vector2(440, 110), Vector2.Zero, 56, Color.White, display: true).GetComponent<Label>();
        ui.price = UITheme.Label("PriceNew", ui.buyBtn.Node, new Vector2(220, 100), new Vector2(100, 0), 52, Color.White, display: true).GetComponent<Label>();
        ui.priceOld = UITheme.Label("PriceOld", ui.buyBtn.Node, new Vector2(200, 80), new Vector2(-120, 0), 38, new Color(230, 230, 230)).GetComponent<Label>();
        ui.price2 = UITheme.Label("PriceNew2", ui.grayBuyBtn.Node, new Vector2(220, 100), new Vector2(100, 0), 52, Color.White, display: true).GetComponent<Label>();
        ui.priceOld2 = UITheme.Label("PriceOld2", ui.grayBuyBtn.Node, new Vector2(200, 80), new Vector2(-120, 0), 38, new Color(230, 230, 230)).GetComponent<Label>();
        ui.activitedButtonObj = UITheme.Picture("Running", panel, new Vector2(600, 150), new Vector2(0, -330), UITheme.DarkPanelSprite).Node;
        ui.activitedCountdownText = UITheme.Label("Text", ui.activitedButtonObj, new Vector2(560, 110), Vector2.Zero, 50, Color.White, display: true).GetComponent<Label>();
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}
