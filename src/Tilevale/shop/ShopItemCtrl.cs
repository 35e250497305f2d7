
/*
 * Fills one shop row from a ShowShopList entry and gives its button the action that entry calls
 * for. Init must run first: it stores the entry, and the entry's type picks the set-up methods.
 * Product clicks go through OnClick to OnBuyProduct and ShopLogic.Buy, while the pass row opens
 * its own buying screen and the restore row runs ShopRestore. While the component is enabled, a
 * tick redraws the timed rows. Code that changes what the shop should list sends RefreshShopList
 * rather than touching other rows.
 */
namespace Tilevale.Shop;

/// <summary>
/// One row of the shop list: a product with its price, crossed-out price, labels, coins and boosters, and its buy
/// button; or the "more" and restore buttons. Parts a row's template lacks are left alone.
/// </summary>
public class ShopItemCtrl : Component
{
    public Label? RewordNum;
    public Node? RewordGroup;
    public Label? MoreTsText;
    public Node? MorePanel;
    public Label? PriceText;
    public Image? Icon;
    public Node? cashFlyTrans;
    public Label? TypeText;
    public Node? Ads;
    public OrvButton? BuyThisItem;
    public Label? LastTime;
    public Label? TitleText;
    public Label? OldReword;
    public Label? ItemsText;

    public ShowShopList? Data;
    public int NowIndex;
    /// <summary>
    /// Copy of Data.Type taken by Init; set-up and the tick branch on it. Among the values, 7 is
    /// the holiday sale, 6 the season pass, -1 the "more" button and -2 restore.
    /// </summary>
    public int iType;
    public ShopLogic? ShopLogic;

    /// <summary>
    /// Null both before Init and for entries that carry no product, such as the card-pack row (type
    /// 0) and the "more" row (type -1), so callers need one check for both.
    /// </summary>
    private static IapShopElement? RowOf(ShowShopList? d) => d?.Data;

    public void Init(ShowShopList data, int index)
    {
        ShopLogic = Logics.Get<ShopLogic>();
        // An earlier purchase or an ended offer may have switched this button off, so a row that
        // is set up again starts enabled.
        if (BuyThisItem != null) BuyThisItem.Interactable = true;
        NowIndex = index;
        Data = data;
        iType = data.Type;
        // Only the timed rows show a countdown (their own set-up turns it on).
        LastTime?.Node.SetActive(false);
        switch (iType)
        {
            case 0: case 3: case 5:
                SetData(); SetRewordNum(); break;
            case 1: case 2: case 7:
                // SetCountdownText has to follow SetData: SetData ends in SetAction, which enables
                // the button again and would undo the switch-off of an ended offer.
                SetData(); SetItem1Data(); SetCountdownText(); SetRewordNum(); break;
            case 6:
                InitGoldenTicket(); break;
            case -2: case -1: case 4:
                SetAction(); break;
        }
    }

    public void SetData()
    {
        var row = RowOf(Data);
        if (row == null) return;
        string tag = row.Tag ?? "";
        string hot = GameConfig.TagOnWhichItemPack;
        // With a hot pack configured, type 5 rows lose their table tag unless it is "BEST": the
        // row whose Name equals the setting shows "HOT" and the others show nothing. With an empty
        // setting the table's tags stay.
        if (row.Type == 5 && hot.Length > 0 && tag != "BEST") tag = row.Name == hot ? "HOT" : "";
        if (TypeText != null)
        {
            TypeText.Node.SetActive(tag.Length > 0);
            TypeText.Text = tag;
        }
        bool removed = Records.Get<PlayerData>().IsRemoveAd;
        // The sign shows only while the player still has ads and the product has NoAd set to 1;
        // type 3 rows go without it.
        Ads?.SetActive(!removed && row.NoAd == 1 && Data!.Type != 3);
        MorePanel?.SetActive(row.More != 0);
        if (MoreTsText != null) MoreTsText.Text = row.More != 0 ? row.More.ToString(CultureInfo.InvariantCulture) + "%" : "";
        if (PriceText != null) PriceText.Text = PriceOf(row);
        if (OldReword != null)
        {
            string old = GameLogic.GetOldPrice(row);
            OldReword.Text = old;
            OldReword.Node.SetActive(old.Length > 0);
        }
        SetItemData();
        SetAction();
    }

    /// <summary>The store's price of the row's product, or the table's price text when the store has none.</summary>
    public static string PriceOf(IapShopElement row)
    {
        string local = IAPSDK.Instance.GetLocalPrice(row.Name);
        return local.Length > 0 ? local : row.ShowPrice;
    }

    public void SetItemData()
    {
        var row = RowOf(Data);
        if (ItemsText == null || row == null) return;
        var parts = new List<string>();
        // Counts of zero or less are left out, so HintNum 3 with UndoNum 0 gives "Hint +3" and no
        // Undo entry.
        void Add(int count, string term, string english)
        {
            if (count > 0) parts.Add(UITheme.Term(term, english) + " +" + count.ToString(CultureInfo.InvariantCulture));
        }
        Add(row.GridNum, "Code/Magnet", "Magnet");
        Add(row.HintNum, "Code/Hint", "Hint");
        Add(row.ShuffleNum, "Code/Shuffle", "Shuffle");
        Add(row.UndoNum, "Code/Undo", "Undo");
        if (row.UnlimitedLife > 0) parts.Add(UITheme.Term("Code/Unlimited lives", "Unlimited lives") + " " + UIHelp.GetTimeStr(row.UnlimitedLife));
        ItemsText.Node.SetActive(parts.Count > 0);
        ItemsText.Text = string.Join("   ", parts);
    }

    public void SetItem1Data()
    {
        var row = RowOf(Data);
        if (TitleText != null && row != null) TitleText.Text = TitleOf(row);
    }

    /// <summary>The row's translated title; its product name when it has none.</summary>
    public static string TitleOf(IapShopElement row) =>
        row.title.Length > 0 && LocalizationUtil.IsTranslateTableTermExist(row.title) ? LocalizationUtil.TranslateTable(row.title) : row.Name;

    public void SetRewordNum()
    {
        var row = RowOf(Data);
        // Hidden first, so type 3 rows and rows without a product, which return on the next line,
        // don't keep a coin amount from an earlier set-up.
        RewordGroup?.SetActive(false);
        if (row == null || iType is not (0 or 1 or 2 or 5 or 7)) return;
        RewordGroup?.SetActive(true);
        if (RewordNum != null) RewordNum.Text = UIUtil.Number(row.CashNum);
    }

    /// <summary>The row's countdown: the holiday sale's seconds left, or the running offer's; hidden once over,
    /// and an ended offer's button goes off.</summary>
    public void SetCountdownText()
    {
        if (LastTime == null) return;
        // The holiday sale reports seconds and the offer milliseconds, hence the division. It
        // drops the remainder: 1999 ms shows as 1 second, and 999 ms gives 0, which hides the
        // label.
        long seconds = iType == 7 ? Logics.Get<HolidaySaleLogic>().getLeftTime() : Logics.Get<OfferLogic>().getLeftTime() / 1000;
        // An offer with more time left than its whole duration isn't really counting down, so it
        // gets the "Only once" text in place of a time.
        bool endless = iType != 7 && Logics.Get<OfferLogic>().getLeftTime() > Logics.Get<OfferLogic>().getDuration();
        LastTime.Node.SetActive(seconds > 0);
        if (seconds > 0) LastTime.Text = endless ? ShopText.T("Code/Only once") : DisplayUtil.GetSecondsToSting(seconds);
        if (iType != 7 && Logics.Get<OfferLogic>().getLeftTime() < 0 && BuyThisItem != null) BuyThisItem.Interactable = false;
    }

    private CountdownTick _tick;

    protected override void OnEnable()
    {
        // The type and Data are read at each tick, not captured once, so a row enabled before Init
        // is skipped and one set up again follows its new entry.
        _tick.Start(() => { if (iType is 1 or 2 or 6 or 7 && Data != null) SetCountdownText(); });
    }

    protected override void OnDisable()
    {
        _tick.Stop();
    }

    /// <summary>
    /// Sets only the price and the button. The purchase happens in GoldenPassBuyUI, so this row's
    /// click never reaches OnClick or OnBuyProduct.
    /// </summary>
    public void InitGoldenTicket()
    {
        var row = RowOf(Data);
        if (PriceText != null && row != null) PriceText.Text = PriceOf(row);
        if (BuyThisItem == null) return;
        BuyThisItem.Interactable = true;
        BuyThisItem.OnClick.RemoveAllListeners();
        BuyThisItem.AddListener(() =>
        {
            // After a purchase the shop composes its list again (the pass row goes).
            if (UIHelp.Open(UIName.GoldenPassBuyUI) is not GoldenPassBuyUI buy) return;
            buy.okAction = () => OrvEventManager.Instance.SendEventMessage(OrvEventName.RefreshShopList, new BaseEventParams());
            var shop = ShopLogic ?? Logics.Get<ShopLogic>();
            buy.trackOpenFrom(shop.NowShowListType == 1 ? OpenGoldenPassUIFrom.Shop : OpenGoldenPassUIFrom.SimpleShop);
        });
    }

    public void SetAction()
    {
        if (BuyThisItem == null || Data == null) return;
        BuyThisItem.Interactable = true;
        // Set-up can run more than once on the same row; without clearing, one tap would run
        // OnClick several times.
        BuyThisItem.OnClick.RemoveAllListeners();
        BuyThisItem.AddListener(OnClick);
    }

    private void OnClick()
    {
        var shop = ShopLogic ?? Logics.Get<ShopLogic>();
        switch (Data!.Type)
        {
            case -1:
                // Set before the event is sent, because GetShopList reads NowShowListType to
                // choose between the short and the full list.
                shop.NowShowListType = 1;
                OrvEventManager.Instance.SendEventMessage(OrvEventName.RefreshShopList, new BaseEventParams());
                new CloseSimpleShopUITrackEvent().Trigger();
                new OpenShopUITrackEvent { From = OpenShopUIFrom.SimpleShopUI }.Trigger();
                break;
            case -2:
                _ = ShopRestore.OnRestore();
                Log.Info("Restore");
                break;
            case 4:
                Log.Info("ShopItemCtrl subscription row");
                break;
            default:
                var row = RowOf(Data);
                if (row == null) return;
                if (shop.NowShowListType == 1) new ClickShopItemTrackEvent { Name = row.Name }.Trigger();
                else new ClickSimpleShopItemTrackEvent { Name = row.Name }.Trigger();
                // Not awaited: OnBuyProduct logs its own exceptions, and the code below goes on
                // while the purchase is pending. A holiday sale click therefore moves to the full
                // list whatever the purchase's outcome.
                _ = OnBuyProduct();
                if (Data.Type == 7)
                {
                    shop.NowShowListType = 1;
                    OrvEventManager.Instance.SendEventMessage(OrvEventName.RefreshShopList, new BaseEventParams());
                }
                break;
        }
    }

    public async Task OnBuyProduct()
    {
        var row = RowOf(Data);
        if (row == null) return;
        try
        {
            // False also covers a purchase already in progress, a failure and an exception caught
            // in ShopLogic; the row then stays as it was.
            if (!await Logics.Get<ShopLogic>().Buy(row.Name)) return;
            if (LastTime != null && iType is 1 or 2 or 7) LastTime.Text = "00:00";
            if (iType is 1 or 2 && BuyThisItem != null) BuyThisItem.Interactable = false;
            // The coins fly from cashFlyTrans, or from the icon when the template has no such
            // node; products without coins skip this.
            if (row.CashNum > 0) await UIHelp.FlyCash(row.CashNum, true, CashBarType.NoPlusButton, cashFlyTrans ?? Icon?.Node, 8);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>ShopItemCtrl-->OnBuyProduct</color> " + row.Name, e);
        }
    }
}

/// <summary>The crossed-out price of a discounted product.</summary>
public static class GameLogic
{
    /// <summary>The price of the catalogue product that costs exactly the row's old price, as the store shows it;
    /// "" when no product costs that.</summary>
    public static string GetOldPrice(IapShopElement itemdata)
    {
        // The old price is looked up as another product so that it appears in the store's own
        // price format. An OldPrice of 9.99 needs a product priced exactly 9.99, and the first in
        // the list wins. Type -2, the restore row, is not a candidate.
        var match = Logics.Get<IAPLogic>().getAllIapShopElementByGroup()
            .FirstOrDefault(r => r.Price == itemdata.OldPrice && r.Type != -2);
        return match == null ? "" : ShopItemCtrl.PriceOf(match);
    }
}

/// <summary>Interface texts of the shop: the translation, or the English after the term's prefix until translated.</summary>
internal static class ShopText
{
    /// <summary>
    /// Cuts after the first slash: "Code/RESTORE" falls back to "RESTORE". A term without a slash
    /// is used whole, since IndexOf gives -1 and the cut starts at 0.
    /// </summary>
    public static string T(string term) => UITheme.Term(term, term[(term.IndexOf('/') + 1)..]);
}

/// <summary>The restore-purchases button's flow.</summary>
public static class ShopRestore
{
    public static async Task OnRestore()
    {
        // Checked before the waiting screen opens, so this early return has nothing to close.
        if (!Util.IsInternetReachable())
        {
            UIHelp.Prompt(ShopText.T("Code/Please connect to the internet and try again."), ShopText.T("Code/NETWORK UNAVAILABLE"));
            return;
        }
        UIHelp.OpenWaiting();
        bool ok;
        try
        {
            ok = await Logics.Get<IAPLogic>().Restore();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>ShopRestore-->OnRestore</color>", e);
            // An exception counts as a failed restore, so control still reaches CloseWaiting and
            // the player gets a message.
            ok = false;
        }
        UIHelp.CloseWaiting();
        string title = ShopText.T("Code/RESTORE");
        if (ok)
        {
            // Restore returning true means only that the call succeeded; the remove-ads flag
            // decides which of the two messages appears.
            UIHelp.Prompt(Records.Get<PlayerData>().IsRemoveAd
                ? ShopText.T("Code/Restore successful!")
                : ShopText.T("Code/No purchase needed to be restored. Please make sure to use the correct account that you purchased in the Store."), title);
            // GetShopList leaves out the remove-ads product once the player owns it, so the list
            // is composed again after a restore.
            OrvEventManager.Instance.SendEventMessage(OrvEventName.RefreshShopList, new BaseEventParams());
        }
        else UIHelp.Prompt(ShopText.T("Code/Restore failed, please try again! If this persists, please contact us!"), title);
    }
}
