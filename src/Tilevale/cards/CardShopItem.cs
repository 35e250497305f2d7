
/*
 * Sells card packs for coins and explains them in an info bubble. CardShopItem ties each buy
 * button to its index, and BuyPackage checks the coins, has CardLogic make the purchase and opens
 * the screen with the drawn cards. Buttons, price labels and the configured prices share that
 * index, so their order has to agree. Separately, CardShopWidget passes two anchor points to
 * CardShopPopTip, which picks its side of the button and hides itself from Update.
 */
namespace Tilevale.Cards;

/// <summary>The shop's card-pack row: packs of 2, 4 and 8 cards for coins.</summary>
public class CardShopItem : Component
{
    public Button[] buyButtonList = [];
    public Button[] infoButtonList = [];
    public Label[] priceTextList = [];

    protected override void OnInstantiated(Component original)
    {
        buyButtonList = (Button[])buyButtonList.Clone();
        infoButtonList = (Button[])infoButtonList.Clone();
        priceTextList = (Label[])priceTextList.Clone();
    }

    protected override void Awake()
    {
        for (int i = 0; i < buyButtonList.Length; i++)
        {
            // Each handler needs its own copy of the index. Capturing i would give them all its
            // final value, so with three buttons each would ask for pack 3.
            int pack = i;
            buyButtonList[i].OnClick.AddListener(() => BuyPackage(pack));
        }
    }

    public void InitView()
    {
        var prices = GameConfig.Card.CardPackPrice;
        for (int i = 0; i < priceTextList.Length && i < prices.Count; i++) priceTextList[i].Text = prices[i].ToString(CultureInfo.InvariantCulture);
    }

    public void BuyPackage(int packageIndex)
    {
        Log.Info($"buy card package {packageIndex}");
        var prices = GameConfig.Card.CardPackPrice;
        // An index without a price ends here, before anything is charged or tracked.
        if (packageIndex < 0 || packageIndex >= prices.Count) return;
        int price = prices[packageIndex];
        var cards = Logics.Get<CardLogic>();
        // Coins equal to the price are enough; only a smaller amount shows the tip and stops.
        if (Records.Get<PlayerData>().Cash < price)
        {
            UIHelp.ShowTip(LocalizationUtil.TranslateCode(UIServices.Translate("Code/INSUFFICIENT COIN")));
            return;
        }
        // The item type follows from the index, so pack 2 gives 17 + 2 = 19. The pack types must
        // therefore stay consecutive and in the order of the buttons.
        new CardPackBuyTrackEvent { CostCash = price, PackType = TrackHelper.ItemType2ItemKind((InventoryItemType)(17 + packageIndex)) }.Trigger();
        var list = cards.BuyCardPack(packageIndex);
        UIHelp.UpdateLogicCashToDisplay();
        UIHelp.Open(new CardGetUIOpenParamsEvent { cardsList = list, packIndex = packageIndex, initToken = cards.GetTokenCollected() });
    }
}

/// <summary>An info button of the card-pack row: opens its tip bubble.</summary>
public class CardShopWidget : Component
{
    public Button? tipButton;
    public CardShopPopTip? popTip;
    public Node? popTopPos, popBottomPos;

    protected override void Awake() => tipButton?.OnClick.AddListener(OnButtonClicked);

    protected override void OnEnable() => popTip?.hidePopTip();

    public void OnButtonClicked() =>
        popTip?.showPopTipAtPos(popTopPos?.WorldPosition ?? Node.WorldPosition, popBottomPos?.WorldPosition ?? Node.WorldPosition, null, null);
}

/// <summary>The card-pack info bubble: opens below its button near the top of the screen, above it lower down,
/// and closes on the next press that moves or on any release.</summary>
public class CardShopPopTip : Component
{
    public Node? content;
    public Node? arrow;
    public TipParam downParam = new() { contentXOffset = 0, contentYOffset = 30 };
    public TipParam upParam = new() { contentXOffset = 0, contentYOffset = 30 };
    /// <summary>
    /// Where the pointer was when the bubble opened; Update compares against it to notice a moving
    /// press.
    /// </summary>
    public Vector2 tPos = Vector2.One;
    public float space = 50;
    /// <summary>
    /// The frame in which the bubble was last shown, or -1 when no loop was available.
    /// </summary>
    private int _shownFrame = -1;

    public void showPopTipAtPos(Vector2 pos, Vector2 pos2, string? text, List<RewardData>? rewards)
    {
        var loop = Node.Scene?.Loop;
        tPos = loop?.Input.PointerPosition ?? Vector2.Zero;
        _shownFrame = loop?.Time.FrameCount ?? -1;
        Node.SetActive(true);
        Node.WorldPosition = pos;
        var root = UIManager.Instance?.ShowUIRoot;
        var local = root != null && root.TryWorldToLocal(pos, out var l) ? l : pos;
        // Takes the root's height if it is positive, else the screen's, else 1920.
        float h = root?.Size.Y is > 0 and var rh ? rh : (loop?.ScreenSize.Y ?? 1920);
        TipParam p;
        float d;
        // True in the top third, taking the root's origin as its centre: with h = 1920 the limit
        // is -960 + 1280 = 320. There the bubble moves to pos2 and opens downwards.
        if (local.Y > -h / 2 + 2f / 3f * h)
        {
            p = downParam;
            Node.WorldPosition = pos2;
            d = -1;
        }
        else
        {
            p = upParam;
            d = 1;
        }
        if (arrow != null) arrow.LocalScale = new Vector2(1, -d);
        // Half the content's height is added so that the offset counts from its edge: height 200
        // and offset 30 give 130 upwards or -130 downwards.
        if (content != null) content.AnchoredPosition = new Vector2(p.contentXOffset, (p.contentYOffset + content.Size.Y / 2) * d);
    }

    public void hidePopTip() => Node.SetActive(false);

    protected override void Update()
    {
        var input = Node.Scene!.Loop.Input;
        // Skips the frame of opening, since the release that clicked the button would otherwise
        // close the bubble at once.
        if (Node.Scene.Loop.Time.FrameCount == _shownFrame) return;
        if (input.PointerReleasedThisFrame || (input.IsPointerDown && input.PointerPosition != tPos)) hidePopTip();
    }
}
