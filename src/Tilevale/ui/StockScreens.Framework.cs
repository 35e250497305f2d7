/*
 * Builds the node trees of the notice, tip, waiting, coin flight, star flight and box reward
 * screens in code, and passes each builder to the registry under its screen name. UITheme holds
 * the shared colours and the helpers that make boxes, labels, buttons and screen roots. A builder
 * starts with UITheme.Screen, hangs children under the root, stores those the screen works with in
 * the fields of its component, and returns the root. The trees get sizes, positions and start
 * states here, but no sprites or texts.
 */
using Tilevale.Engine.UI.Widgets;
using Microsoft.Xna.Framework;
using Tilevale.Data;
using Tilevale.Engine.Assets;
using Tilevale.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.UI;

/// <summary>Shared look of every screen: colours, sizes and the building blocks of panels and buttons.</summary>
public static class UITheme
{
    public static readonly Color Backdrop = new(0x10, 0x14, 0x2A, 0xB0);
    public static readonly Color Panel = new(0xFF, 0xF6, 0xE6);
    public static readonly Color PanelEdge = new(0xE0, 0x9A, 0x4A);
    public static readonly Color Title = new(0x6A, 0x3B, 0x1A);
    public static readonly Color Body = new(0x4A, 0x3A, 0x30);
    public static readonly Color ButtonGreen = new(0x4C, 0xB8, 0x4C);
    public static readonly Color ButtonText = Color.White;
    public static readonly Color ToastBack = new(0x20, 0x20, 0x30, 0xE0);

    /// <summary>A sprite "atlas/name" of the art (null, logged, when missing).</summary>
    public static Sprite? Sprite(string path) => OrvResManager.Instance.LoadSprite(path);

    /// <summary>
    /// Anchors at the parent's two corners with a zero size delta make the node cover its parent
    /// and follow its size. The same node is returned so that a component can be added in the same
    /// expression.
    /// </summary>
    public static Node Stretch(Node n)
    {
        n.SetAnchors(Vector2.Zero, Vector2.One);
        n.SizeDelta = Vector2.Zero;
        n.AnchoredPosition = Vector2.Zero;
        return n;
    }

    public static Node Box(string name, Node parent, Vector2 size, Vector2 pos)
    {
        var n = new Node(name, parent) { SizeDelta = size, AnchoredPosition = pos };
        return n;
    }

    /// <summary>
    /// Returns the node rather than the Label, because fields such as StarBarWidget.StarTxt hold
    /// nodes; code that needs the label gets it from the node.
    /// </summary>
    public static Node Label(string name, Node parent, Vector2 size, Vector2 pos)
    {
        var n = Box(name, parent, size, pos);
        n.AddComponent<Label>();
        return n;
    }

    /// <summary>
    /// The image is fully transparent, so it draws nothing itself. The caption is a child as large
    /// as the button and is kept in buttonTxt; with a null captionName none is made and buttonTxt
    /// is not assigned here, as for the notice's CloseBtn.
    /// </summary>
    public static OrvButton Button(string name, Node parent, Vector2 size, Vector2 pos, string? captionName = "Text")
    {
        var n = Box(name, parent, size, pos);
        n.AddComponent<Image>().Color = Color.Transparent;
        var b = n.AddComponent<OrvButton>();
        b.oneClick = false;
        if (captionName != null) b.buttonTxt = Label(captionName, n, size, Vector2.Zero);
        return b;
    }

    /// <summary>A screen root with its canvas, raycaster and screen component.</summary>
    public static (Node root, T ui) Screen<T>(string name) where T : BaseUI, new()
    {
        // Anchored to all four edges of its parent, so the screen follows the window. The canvas
        // and raycaster go on before T, so both are already on the node when the screen component
        // arrives.
        var root = new Node(name);
        root.SetAnchors(Vector2.Zero, Vector2.One);
        root.SizeDelta = Vector2.Zero;
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var ui = root.AddComponent<T>();
        return (root, ui);
    }
}

public static partial class StockScreens
{
    /// <summary>
    /// Each name here is also the one its builder gives to UITheme.Screen, so a root node carries
    /// the name it is registered under; change both together.
    /// </summary>
    static partial void RegisterFramework(UIScreenRegistry registry)
    {
        registry.Register(UIName.NoticeUI, BuildNotice);
        registry.Register(UIName.TipUI, BuildTip);
        registry.Register(UIName.WaitingUI, BuildWaiting);
        registry.Register(UIName.FlyCashUI, BuildFlyCash);
        registry.Register(UIName.FlyStarUI, BuildFlyStar);
        registry.Register(UIName.BoxRewardUI, BuildBoxReward);
    }

    /// <summary>
    /// The parts stack inside a 640-high panel, whose edges lie 320 from its centre: the title
    /// spans 180 to 280, the message −130 to 170 and the OK button −285 to −155. Enlarging one soon
    /// makes it overlap its neighbour. OkBtnText is the caption node inside OkBtn, not a separate
    /// label.
    /// </summary>
    public static Node BuildNotice()
    {
        var (root, ui) = UITheme.Screen<NoticeUI>(UIName.NoticeUI);
        UITheme.Stretch(new Node("Backdrop", root)).AddComponent<Image>().Color = Color.Transparent;
        var panel = UITheme.Box("Panel", root, new Vector2(860, 640), Vector2.Zero);
        ui.TitleMsg = UITheme.Label("Title", panel, new Vector2(760, 100), new Vector2(0, 230));
        ui.ShowMsg = UITheme.Label("Message", panel, new Vector2(760, 300), new Vector2(0, 20));
        ui.CloseBtn = UITheme.Button("CloseBtn", panel, new Vector2(96, 96), new Vector2(380, 290), null);
        ui.OkBtn = UITheme.Button("OkBtn", panel, new Vector2(420, 130), new Vector2(0, -220));
        ui.OkBtnText = ui.OkBtn.buttonTxt;
        return root;
    }

    public static Node BuildTip()
    {
        var (root, ui) = UITheme.Screen<TipUI>(UIName.TipUI);
        ui.IsShowBanner = true;
        var panel = UITheme.Box("Panel", root, new Vector2(900, 160), new Vector2(0, 200));
        ui.ShowPanel = panel.AddComponent<CanvasGroup>();
        // The tip lies over whatever is open, so its group lets touches through to the content
        // below.
        ui.ShowPanel.BlocksRaycasts = false;
        ui.ShowMsgText = UITheme.Label("Message", panel, new Vector2(840, 120), Vector2.Zero);
        return root;
    }

    /// <summary>
    /// BaseUI itself serves as the screen component: no child has to be stored in a field, so the
    /// second value of the pair is dropped.
    /// </summary>
    public static Node BuildWaiting()
    {
        var (root, _) = UITheme.Screen<BaseUI>(UIName.WaitingUI);
        UITheme.Stretch(new Node("Blocker", root)).AddComponent<Image>().Color = Color.Transparent;
        UITheme.Box("Spinner", root, new Vector2(160, 160), Vector2.Zero);
        UITheme.Label("Message", root, new Vector2(600, 80), new Vector2(0, -140));
        return root;
    }

    /// <summary>
    /// Both bars of the coin flight come from here. Only with plus are ShopBtn, AddObj and SaleObj
    /// assigned; the add and sale marks are children of the shop button, so hiding the button hides
    /// them too. The sale mark starts hidden.
    /// </summary>
    private static CashBarWidget CashBar(string name, Node parent, Vector2 pos, bool plus)
    {
        var bar = UITheme.Box(name, parent, new Vector2(320, 90), pos);
        var w = bar.AddComponent<CashBarWidget>();
        w.CoinObj = UITheme.Box("Coin", bar, new Vector2(90, 90), new Vector2(-140, 0));
        w.CashTxt = UITheme.Label("CashTxt", bar, new Vector2(200, 80), new Vector2(20, 0));
        if (plus)
        {
            w.ShopBtn = UITheme.Button("ShopBtn", bar, new Vector2(80, 80), new Vector2(150, 0), null).Node;
            w.AddObj = UITheme.Box("Add", w.ShopBtn, new Vector2(60, 60), Vector2.Zero);
            w.SaleObj = UITheme.Box("Sale", w.ShopBtn, new Vector2(80, 40), new Vector2(0, 40));
            w.SaleObj.SetActive(false);
        }
        return w;
    }

    public static Node BuildFlyCash()
    {
        var (root, ui) = UITheme.Screen<FlyCashUI>(UIName.FlyCashUI);
        ui.IsPlaySound = false;
        var top = new Node("Top", root);
        // Anchored to the middle of the top edge, so the bars keep their distance from it on any
        // screen height: 200 high and centred 140 below the edge, the node spans 40 to 240 below
        // it.
        top.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        top.SizeDelta = new Vector2(1080, 200);
        top.AnchoredPosition = new Vector2(0, -140);
        ui.WithPlusCashBar = CashBar("WithPlusCashBar", top, new Vector2(-300, 0), true);
        ui.NoPlusCashBar = CashBar("NoPlusCashBar", top, new Vector2(-300, 0), false);
        // Both bars occupy the same place, so they must not be active together; the one with the
        // shop button is the initial choice.
        ui.NoPlusCashBar.Node.SetActive(false);
        ui.CashObj = UITheme.Box("CashObj", root, new Vector2(72, 72), Vector2.Zero);
        ui.CashObj.SetActive(false);
        return root;
    }

    public static Node BuildFlyStar()
    {
        var (root, ui) = UITheme.Screen<FlyStarUI>(UIName.FlyStarUI);
        ui.IsPlaySound = false;
        var bar = UITheme.Box("StarBar", root, new Vector2(300, 90), new Vector2(300, 820));
        var w = bar.AddComponent<StarBarWidget>();
        w.StarTxt = UITheme.Label("StarTxt", bar, new Vector2(200, 80), new Vector2(30, 0));
        ui.starWidget = w;
        ui.starObj = UITheme.Box("Star", bar, new Vector2(90, 90), new Vector2(-120, 0));
        ui.animNode = UITheme.Box("Anim", root, new Vector2(120, 120), Vector2.Zero);
        var light = UITheme.Box("StarLight", bar, new Vector2(160, 160), new Vector2(-120, 0));
        // Zero alpha keeps the light invisible until its clip runs. The clip swells it from 0.6 to
        // 1.3 in a quarter of a second and settles it at 1 by 0.6, while its alpha falls from 0.9
        // to 0 over the same 0.6 seconds, so it ends invisible again. The animator is disabled
        // below, so building the screen does not play it.
        light.AddComponent<Image>().Color = new Color(255, 240, 160, 0);
        ui.StarLightAnimator = light.AddComponent<Tilevale.Engine.Animation.Animator>()
            .AddState("starlight", new Tilevale.Engine.Animation.AnimationClip("starlight")
                .Scale("", (0f, 0.6f), (0.25f, 1.3f), (0.6f, 1f))
                .Alpha("", (0f, 0.9f), (0.6f, 0f)));
        ui.StarLightAnimator.Enabled = false;
        return root;
    }

    /// <summary>Kinds a reward slot has a ready-made icon for.</summary>
    public static readonly InventoryItemType[] IconKinds =
        Enum.GetValues<InventoryItemType>().Where(t => t >= InventoryItemType.Cash).ToArray();

    /// <summary>
    /// Holds one icon node per entry of IconKinds, all at the same spot and all inactive, so
    /// filling the slot means activating the wanted one. The chest view covers the same area and
    /// starts hidden.
    /// </summary>
    public static RewardTypeNodeItem RewardSlot(string name, Node parent, Vector2 pos)
    {
        var slot = UITheme.Box(name, parent, new Vector2(180, 200), pos);
        var item = slot.AddComponent<RewardTypeNodeItem>();
        item.rewardNode = UITheme.Box("Reward", slot, new Vector2(180, 200), Vector2.Zero);
        item.chestNode = UITheme.Box("Chest", slot, new Vector2(180, 200), Vector2.Zero);
        item.chestNode.SetActive(false);
        foreach (var kind in IconKinds)
        {
            var n = UITheme.Box(kind.ToString(), item.rewardNode, new Vector2(150, 150), new Vector2(0, 20));
            var icon = n.AddComponent<RewardIconItem>();
            icon.type = kind;
            // The component sits on the very node it refers to, so deactivating the icon also
            // deactivates its RewardIconItem.
            icon.icon = n;
            var countBack = UITheme.Box("CountBack", n, new Vector2(140, 56), new Vector2(0, -80));
            icon.countText = UITheme.Label("Count", countBack, new Vector2(130, 50), Vector2.Zero);
            n.SetActive(false);
            item.rewards.Add(icon);
        }
        return item;
    }

    public static Node BuildBoxReward()
    {
        var (root, ui) = UITheme.Screen<BoxRewardUI>(UIName.BoxRewardUI);
        UITheme.Stretch(new Node("Backdrop", root)).AddComponent<Image>().Color = Color.Transparent;
        ui.jumpInitPos = UITheme.Box("JumpFrom", root, new Vector2(10, 10), new Vector2(0, -900));
        ui.rewardBoxMoveNode = UITheme.Box("BoxMove", root, new Vector2(360, 320), new Vector2(0, 380));
        ui.rewardBoxImg = UITheme.Box("BoxImg", ui.rewardBoxMoveNode, new Vector2(360, 320), Vector2.Zero);
        // Here the box and its image are one node, so a change made through either field affects
        // both.
        ui.rewardBox = ui.rewardBoxImg;
        ui.rewardNode = UITheme.Box("Rewards", root, new Vector2(900, 460), new Vector2(0, -40));
        for (int i = 0; i < 6; i++)
        {
            // Two rows of three: i % 3 picks the column and i < 3 the upper row. Slot 4 gives 4 %
            // 3 = 1, hence x = −300 + 300 = 0 and y = −130.
            var pos = new Vector2(-300 + (i % 3) * 300, i < 3 ? 110 : -130);
            var slot = RewardSlot("Reward" + i, ui.rewardNode, pos);
            slot.Node.SetActive(false);
            ui.rewardList.Add(slot);
        }
        // The three texts share one position and start hidden, so no more than one should be
        // active at a time.
        for (int i = 0; i < 3; i++)
        {
            var t = UITheme.Label("Des" + i, root, new Vector2(800, 80), new Vector2(0, 640));
            t.SetActive(false);
            ui.desTextArray.Add(t);
        }
        ui.closeBtn = UITheme.Button("ClaimBtn", root, new Vector2(420, 140), new Vector2(0, -460));
        return root;
    }
}
