/*
 * Ties the shop's windows and gallery pages to their names in the screen registry and builds the
 * node trees behind them. BuildShop lays out the window once and leaves its product list empty; it
 * hands BuildRow to ShopUI as rowBuilder, and ShopUI calls that whenever it composes its list. The
 * sample openers and pages load the data they need before they open a window through the logic
 * classes. Two pieces of state outlive a call here: the table dictionary that EnsureShopTable
 * fills and the store that PurchasePage puts in StoreServices.Current.
 */
using Tilevale.Cards;

namespace Tilevale.Shop;

/// <summary>The shop's screens.</summary>
public static class ShopScreens
{
    public static void Register(UIScreenRegistry r)
    {
        Platform.LocalStoreConfirmUI.Register(r);
        OfferWindows.Register(r);
        RegisterPurchasePages(r);
        r.Register(UIName.GoldenPassBuyUI, GoldenPassBuyUI.Build);
        PassLayouts.Register(r);
        r.Register(UIName.ShopUI, BuildShop, _ =>
        {
            // ShopUI composes its rows while it initialises, so the album and the product table
            // are put in place before the call that opens it.
            CardSamples.EnsureAlbum();
            EnsureShopTable();
            Logics.Get<ShopLogic>().OpenAtCardPacks(Framework.TrackEvents.OpenShopUIFrom.BuyCardPack);
        });
        r.Register(UIName.RemoveAdUI, RemoveAdUI.Build, _ =>
        {
            EnsureShopTable();
            UIHelp.Open(UIName.RemoveAdUI);
        });
    }

    /// <summary>Gallery pages of a purchase from the shop: the local store's confirmation of a coin pack (asked in the
    /// window), and the coins flying to the bar after the store approved it by itself.</summary>
    private static void RegisterPurchasePages(UIScreenRegistry r)
    {
        // With approve false the page leaves the current store service as it is; with true it puts
        // a self-approving one in its place first.
        r.RegisterPage("ShopPurchaseConfirm", loop => PurchasePage(loop, approve: false));
        r.RegisterPage("ShopCoinFlight", loop => PurchasePage(loop, approve: true));
        r.RegisterPage("OutOfSpaceOffer", loop =>
        {
            var stack = UIFramework.SampleStack(loop);
            EnsureShopTable();
            Logics.Get<OfferLogic>().OpenOffer("saleOffer2", true);
            UIHelp.Open(UIName.OutOfSpaceUI);
            return stack.Node;
        });
        // The full list scrolled to its end (its last rows: ad removal and restore purchases).
        r.RegisterPage("ShopListEnd", loop =>
        {
            var stack = UIFramework.SampleStack(loop);
            CardSamples.EnsureAlbum();
            EnsureShopTable();
            var shop = Logics.Get<ShopLogic>().OpenShopUIFromWithListType(Framework.TrackEvents.OpenShopUIFrom.MainButton, 1, 0) as ShopUI;
            // Not awaited: the page has to return its node now, while the scroll happens 1.5
            // seconds later.
            _ = ScrollToEnd(shop);
            return stack.Node;
        });
        r.RegisterPage("ShopOffers", loop =>
        {
            var stack = UIFramework.SampleStack(loop);
            CardSamples.EnsureAlbum();
            EnsureShopTable();
            Logics.Get<OfferLogic>().OpenOffer("saleOffer2", false);
            Logics.Get<ShopLogic>().OpenShopUIFromWithListType(Framework.TrackEvents.OpenShopUIFrom.MainButton, 0, 0);
            return stack.Node;
        });
    }

    /// <summary>Once the list has been composed and its rows have popped in, shows its end.</summary>
    private static async Task ScrollToEnd(ShopUI? shop)
    {
        // The wait has to outlast the pop-in, where rows start 0.05 s apart and take 0.4 s each:
        // ten rows need about 0.05 × 9 + 0.4 = 0.85 s.
        await Engine.Animation.Waits.Seconds(1.5f);
        // The window can be gone after the wait, and the caller's cast may have given null, so
        // both are checked before the list is touched.
        if (shop?.list != null && Node.IsAlive(shop.Node)) shop.list.VerticalNormalizedPosition = 0;
    }

    /// <summary>
    /// Opens the full sample shop and starts buying one coin pack in it. The store is swapped
    /// before the shop opens, so the purchase started later already meets the approving one.
    /// </summary>
    private static Node PurchasePage(Engine.EngineLoop loop, bool approve)
    {
        var stack = UIFramework.SampleStack(loop);
        CardSamples.EnsureAlbum();
        EnsureShopTable();
        if (approve)
            Platform.StoreServices.Current = new Platform.LocalStore(new Platform.LocalStoreSettings { Approval = Platform.LocalStoreApproval.Approve });
        var shop = Logics.Get<ShopLogic>().OpenShopUIFromWithListType(Framework.TrackEvents.OpenShopUIFrom.MainButton, 0, 0) as ShopUI;
        // The purchase needs composed rows to choose from, so the search runs in the after-layout
        // callback and not straight after the open call.
        UIFramework.AfterLayout(() =>
        {
            // Takes the first coin pack (type 0) above 5000 coins, otherwise the first coin pack
            // of any size. With packs of 1000, 5000 and 10000 in that order it takes the 10000
            // one, since 5000 itself does not pass. With no coin pack, or no shop, row is null and
            // nothing is bought.
            var row = shop?.ProductRows.FirstOrDefault(c => c.Data?.Data?.Type == 0 && c.Data.Data.CashNum > 5000)
                ?? shop?.ProductRows.FirstOrDefault(c => c.Data?.Data?.Type == 0);
            if (row != null) _ = row.OnBuyProduct();
        });
        return stack.Node;
    }

    /// <summary>The gallery sample's products: the shipped IapShop table, loaded as the start-up loads it.</summary>
    internal static void EnsureShopTable()
    {
        // Tables are keyed by their type, so once this one is present further calls return here
        // without loading it again.
        if (Data.Tables.GameTable.tableDic.ContainsKey(typeof(Data.Tables.IapShopTable))) return;
        Flow.SampleTables.Load([new Data.Tables.IapShopTable("IapShop")],
            _ => Engine.Log.Warn("<color=yellow>ShopScreens-->EnsureShopTable</color> the product table is not readable here"));
    }

    public static Node BuildShop()
    {
        var (root, ui) = UITheme.Screen<ShopUI>(UIName.ShopUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(1040, 1500), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(800, 170), new Vector2(0, 720)).GetComponent<Label>()!.Text = UITheme.Term("Code/SHOP", "SHOP");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(460, 690));
        var coins = UITheme.Picture("Coins", panel, new Vector2(320, 96), new Vector2(-300, 560), UITheme.DarkPanelSprite).Node;
        var coin = UITheme.Picture("Icon", coins, new Vector2(100, 100), new Vector2(-140, 0), "common/coin");
        ui.cashText = UITheme.Label("Value", coins, new Vector2(200, 70), new Vector2(20, 0), 46, Color.White, display: true).GetComponent<Label>();
        // The counter works on the nodes made just above: the coin picture and the same label
        // whose text ShopUI.Refresh writes.
        var counter = coins.AddComponent<CoinCounter>();
        counter.Coin = coin.Node;
        counter.Number = ui.cashText!.Node;
        var life = UITheme.Picture("Lives", panel, new Vector2(320, 96), new Vector2(300, 560), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Icon", life, new Vector2(100, 100), new Vector2(-140, 0), "common/heart");
        ui.lifeText = UITheme.Label("Value", life, new Vector2(200, 70), new Vector2(20, 0), 44, Color.White, display: true).GetComponent<Label>();
        ui.lifeNode = life;

        var viewport = UITheme.Box("Viewport", panel, new Vector2(1000, 1100), new Vector2(0, -30));
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = Color.Transparent;
        var content = new Node("Content", viewport);
        // Anchored to the viewport's top edge with the pivot at its own top, the content grows
        // downwards. An anchored Y of 0 therefore shows the first row and a larger Y shows later
        // ones, which ShopUI's scrolling arithmetic relies on.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1100);
        // The content is as tall as its rows, so the list scrolls to its last one.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        // ShopUI.ShownRows adds a fixed 20 between rows, so a change here must be made there too;
        // ShopUI.MoveTo reads the value from this layout.
        layout.Spacing = 20;
        layout.Padding = new Padding(0, 0, 40, 0);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // Rows keep the sizes that BuildRow gives them (heights of 150, 190 or 260) because the
        // layout places them without resizing them.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        ui.list = scroll;
        ui.cardRow = CardScreens.BuildShopCardRow(content);
        // One card row serves the window for good. It starts hidden, and ShopUI.RefreshAllItem
        // shows it when the full list has a place for it and the album is unlocked.
        ui.cardRow.Node.SetActive(false);
        ui.rowBuilder = BuildRow;
        UITheme.OpenClose(root, "Panel");
        UITheme.RestAsOnePicture(root);
        return root;
    }

    /// <summary>A shop row of the given template under <paramref name="parent"/>.</summary>
    public static ShopItemCtrl BuildRow(string template, Node parent)
    {
        // These two templates, from types -1 and -2 in ShopUI.TemplateOf, are a bare button.
        // BuyThisItem is the one control assigned, so code that handles rows must expect the icon,
        // reward and price fields to be unset here.
        if (template is "btn_more" or "btn_restore")
        {
            var holder = UITheme.Box(template, parent, new Vector2(960, 150), Vector2.Zero);
            var c = holder.AddComponent<ShopItemCtrl>();
            bool more = template == "btn_more";
            c.BuyThisItem = UITheme.Button("Btn", holder, new Vector2(more ? 560 : 620, 130), Vector2.Zero, sprite: more ? "ui/button_blue" : "ui/button_grey");
            c.BuyThisItem.oneClick = false;
            c.BuyThisItem.buttonTxt!.GetComponent<Label>()!.Text = more
                ? UITheme.Term("Code/More offers", "More offers")
                : UITheme.Term("Code/Restore purchases", "Restore purchases");
            return c;
        }
        // Any template not named here, an unknown one included, gets the low row of 190.
        bool tall = template is "sale" or "holiday_sale" or "itempack" or "goldenPassShopItem";
        var size = new Vector2(960, tall ? 260 : 190);
        var row = UITheme.Picture(template, parent, size, Vector2.Zero, UITheme.SlotSprite).Node;
        var ctrl = row.AddComponent<ShopItemCtrl>();
        // Positions count from the row's centre, so the left edge of a 960 wide row is -480 and
        // the icon at left + 100 stands at -380.
        float left = -size.X / 2;
        ctrl.Icon = UITheme.Picture("Icon", row, new Vector2(140, 140), new Vector2(left + 100, 0),
            template == "noad" ? "common/red_dot" : "common/coin");
        ctrl.cashFlyTrans = ctrl.Icon.Node;
        var reward = UITheme.Box("Reward", row, new Vector2(360, 80), new Vector2(left + 380, tall ? 60 : 20));
        ctrl.RewordGroup = reward;
        ctrl.RewordNum = UITheme.Label("Num", reward, new Vector2(360, 80), Vector2.Zero, 60, UITheme.Body, display: true).GetComponent<Label>();
        ctrl.TitleText = UITheme.Label("Title", row, new Vector2(420, 60), new Vector2(left + 380, tall ? 120 : 70), 40, UITheme.Body).GetComponent<Label>();
        if (template == "noad") ctrl.TitleText!.Text = UITheme.Term("Code/Remove ads", "Remove ads");
        ctrl.ItemsText = UITheme.Label("Items", row, new Vector2(500, 70), new Vector2(left + 420, tall ? -40 : -50), 30, UITheme.Body).GetComponent<Label>();
        // The centre lies 30 inside the top edge whatever the height: 130 - 30 = 100 in a tall
        // row, 95 - 30 = 65 in a low one. The type tag mirrors it at the bottom.
        ctrl.MorePanel = UITheme.Picture("More", row, new Vector2(130, 60), new Vector2(left + 90, size.Y / 2 - 30), "ui/button_orange").Node;
        ctrl.MoreTsText = UITheme.Label("Text", ctrl.MorePanel, new Vector2(120, 50), Vector2.Zero, 34, Color.White, display: true).GetComponent<Label>();
        ctrl.TypeText = UITheme.Label("Tag", row, new Vector2(130, 50), new Vector2(left + 90, -size.Y / 2 + 30), 34, new Color(0xC0, 0x30, 0x20), display: true).GetComponent<Label>();
        ctrl.Ads = UITheme.Label("NoAds", row, new Vector2(220, 44), new Vector2(160, size.Y / 2 - 30), 30, new Color(0xC0, 0x30, 0x20));
        ctrl.Ads.GetComponent<Label>()!.Text = UITheme.Term("Code/No ads", "+ no ads");
        ctrl.OldReword = UITheme.Label("OldPrice", row, new Vector2(240, 44), new Vector2(330, 70), 32, new Color(0x90, 0x80, 0x70)).GetComponent<Label>();
        // A child of the old price's node, so hiding or moving that price takes the strike line
        // with it.
        UITheme.Picture("Strike", ctrl.OldReword!.Node, new Vector2(110, 3), Vector2.Zero, "ui/white", new Color(0x90, 0x80, 0x70));
        ctrl.LastTime = UITheme.Label("Countdown", row, new Vector2(240, 44), new Vector2(330, -90), 30, UITheme.Body).GetComponent<Label>();
        ctrl.BuyThisItem = UITheme.Button("BuyBtn", row, new Vector2(250, 110), new Vector2(330, -10));
        ctrl.BuyThisItem.oneClick = false;
        // The price is the buy button's own caption, so writing PriceText changes what the button
        // says.
        ctrl.PriceText = ctrl.BuyThisItem.buttonTxt!.GetComponent<Label>();
        return ctrl;
    }
}
