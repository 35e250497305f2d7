

namespace Tilevale.Board;

/// <summary>Opens the booster purchase window for one booster.</summary>
public class PropBuyUIOpenEventParams : UIOpenEventParams
{
    public InventoryItemType itemType;

    public PropBuyUIOpenEventParams() : base(UIName.PropBuyUI) { }

    public PropBuyUIOpenEventParams(InventoryItemType type) : this() => itemType = type;
}

/// <summary>
/// The booster purchase window: a pack of three of one booster for coins during a level; short of coins it
/// sends the player to the shop with the shortfall.
/// </summary>
public class PropBuyUI : BaseUI
{
    /// <summary>What the purchase window keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public int itemNum = 3;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Boosters per pack.</summary>
    public static int itemNum { get => Run.itemNum; set => Run.itemNum = value; }

    /// <summary>Highest booster value (Addstorage): the per-type arrays reach it.</summary>
    public const int TypeSlots = (int)InventoryItemType.Addstorage + 1;

    public Node?[] titles = new Node?[TypeSlots];
    public Node?[] nodes = new Node?[TypeSlots];
    public Node?[] descs = new Node?[TypeSlots];
    public OrvButton? buyBtn;
    public Node? cashNumText;
    public OrvButton? closeBtn;
    public InventoryItemType ItemType;

    private static HintLogic Rules => Logics.Get<HintLogic>();

    /// <summary>The coins a pack costs.</summary>
    public int PackCost => Rules.GetHintPrice(ItemType, 0) * itemNum;

    /// <summary>The window's title term for a booster.</summary>
    public static string TitleTerm(InventoryItemType type) => type switch
    {
        InventoryItemType.Hint => "Code/Hint",
        InventoryItemType.Grid => "Code/Magnet",
        InventoryItemType.Shuffle => "Code/Shuffle",
        InventoryItemType.Undo => "Code/Undo",
        InventoryItemType.Addstorage => "Code/Extra slot",
        _ => "Code/Booster",
    };

    public override void Init(object? data)
    {
        base.Init(data);
        if (data is not PropBuyUIOpenEventParams p)
        {
            Log.Error("<color=red>PropBuyUI-->Init</color> opened without its booster");
            _ = Close();
            return;
        }
        foreach (var set in new[] { titles, nodes, descs })
            foreach (var n in set) n?.SetActive(false);
        ItemType = p.itemType;
        int i = (int)ItemType;
        if (i >= 0 && i < TypeSlots)
        {
            titles[i]?.SetActive(true);
            nodes[i]?.SetActive(true);
            descs[i]?.SetActive(true);
        }
        UIWidgets.SetText(cashNumText, PackCost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (buyBtn != null)
        {
            buyBtn.RemoveAllListeners();
            buyBtn.oneClick = false;
            buyBtn.AddListener(OnBuy);
        }
        if (closeBtn != null)
        {
            closeBtn.RemoveAllListeners();
            closeBtn.oneClick = false;
            closeBtn.AddListener(() => _ = OnClose());
        }
    }

    public override void OnPause()
    {
        base.OnPause();
        canClick = false;
    }

    public override void OnResume()
    {
        base.OnResume();
        canClick = true;
    }

    /// <summary>Buys the pack, or opens the shop with the coins missing.</summary>
    public void OnBuy()
    {
        canClick = false;
        int cost = PackCost;
        int cash = Records.Get<PlayerData>().Cash;
        if (cash >= cost)
        {
            if (Rules.OnPropBuy(ItemType, itemNum)) _ = OnClose();
            else canClick = true;
            return;
        }
        var reason = ItemType switch
        {
            InventoryItemType.Grid => OpenShopUIFrom.MagnetWithoutCash,
            InventoryItemType.Shuffle => OpenShopUIFrom.ShuffleWithoutCash,
            _ => OpenShopUIFrom.HintWithoutCash,
        };
        // The window stays open below the shop: back with enough coins, the player taps buy again.
        Play.Shop.OpenShop(reason, -1, cost - cash);
    }

    public Task OnClose() => Close();

    private static void FitIn(Node n, Vector2 size, float min, float max, bool wrap)
    {
        n.SizeDelta = size;
        var label = n.GetComponent<Label>()!;
        label.Wrap = wrap;
        label.BestFit = true;
        label.MinSize = min;
        label.MaxSize = max;
    }

    /// <summary>The window's layout: a panel with a title, picture and description per booster, the pack price and two buttons.</summary>
    public static Node Build()
    {
        var root = new Node(UIName.PropBuyUI);
        UITheme.Stretch(root);
        root.AddComponent<Canvas>();
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(760, 820), Vector2.Zero);
        var ui = root.AddComponent<PropBuyUI>();
        foreach (var type in new[] { InventoryItemType.Hint, InventoryItemType.Grid, InventoryItemType.Shuffle, InventoryItemType.Undo, InventoryItemType.Addstorage })
        {
            int i = (int)type;
            ui.titles[i] = WidgetKit.AddLabel(panel, "Title" + type, UITheme.Term(TitleTerm(type), TitleTerm(type)[5..]), 56, UITheme.Title, TextAnchor.MiddleCenter, true).Node;
            ui.titles[i]!.AnchoredPosition = new Vector2(0, 330);
            // Boxes as wide as the panel's inside: a long booster name shrinks on one line, the description wraps.
            FitIn(ui.titles[i]!, new Vector2(560, 90), 32, 56, wrap: false);
            ui.nodes[i] = UITheme.Picture("Icon" + type, panel, new Vector2(220, 220), new Vector2(0, 120), null).Node;
            ui.descs[i] = WidgetKit.AddLabel(panel, "Desc" + type, UITheme.Term("Code/Buy 3 to use in this level", "Buy 3 to use in this level"), 34, UITheme.Body, TextAnchor.MiddleCenter).Node;
            ui.descs[i]!.AnchoredPosition = new Vector2(0, -60);
            FitIn(ui.descs[i]!, new Vector2(660, 130), 22, 34, wrap: true);
        }
        var buy = UITheme.Picture("BuyBtn", panel, new Vector2(340, 120), new Vector2(0, -250), UITheme.SlotSprite);
        buy.RaycastTarget = true;
        ui.buyBtn = buy.Node.AddComponent<OrvButton>();
        ui.cashNumText = WidgetKit.AddLabel(buy.Node, "CashNum", "", 48, UITheme.ButtonText, TextAnchor.MiddleCenter).Node;
        var close = UITheme.Picture("CloseBtn", panel, new Vector2(90, 90), new Vector2(330, 370), UITheme.CloseSprite);
        close.RaycastTarget = true;
        ui.closeBtn = close.Node.AddComponent<OrvButton>();
        return root;
    }
}
