using Microsoft.Xna.Framework;
using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;
using Tilevale.UI;
using Tilevale.App;

namespace Tilevale.Shop;

// stand-in: in-app purchases
/// <summary>
/// The shop screen. The coin packs and offers come through the store, which this build does not sell yet, so
/// the list holds the entries the game itself sells: the card-pack row (shown on the full list once the album
/// is open). The coin balance and the lives entry sit above the list.
/// </summary>
public class ShopUI : BaseUI
{
    public OrvButton? closeBtn;
    public Label? cashText;
    public Node? lifeNode;
    public Label? lifeText;
    public ScrollRect? list;
    /// <summary>The list's rows in list order; the card-pack row is one of them.</summary>
    public List<Node> rows = new();
    public CardShopItem? cardRow;
    public Node? emptyNote;

    protected override void OnInstantiated(Tilevale.Engine.Scene.Component original)
    {
        base.OnInstantiated(original);
        rows = new(rows);
    }

    protected override void Awake()
    {
        base.Awake();
        closeBtn?.AddListener(() => _ = Close());
    }

    public override void Init(object? data)
    {
        base.Init(data);
        int minCash = data is UIOpenEventParams open ? open.Param : 0;
        var shop = LogicMng.Instance.ShopLogic;
        shop.GetShopList(minCash);
        var cards = LogicMng.Instance.CardLogic;
        bool showCards = shop.NowShowListType == 1 && cards.IsUnlock() && cards.cardShopIndex >= 0;
        cardRow?.Node.SetActive(showCards);
        if (showCards) cardRow!.InitView();
        emptyNote?.SetActive(true);
        lifeNode?.SetActive(true);
        Refresh();
    }

    protected override void Update()
    {
        if (Node.Scene?.Loop.Time.FrameCount % 15 == 0) Refresh();
    }

    private void Refresh()
    {
        var player = DataMng.Instance.PlayerData;
        if (cashText != null) cashText.Text = player.Cash.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        if (lifeText != null) lifeText.Text = player.getCurrentLife().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void setLifeShow(bool show) => lifeNode?.SetActive(show);

    /// <summary>Scrolls the list to the card-pack row (one row above it when there is one).</summary>
    public void moveToCard()
    {
        int index = LogicMng.Instance.CardLogic.cardShopIndex;
        if (index < 0 || list?.Content == null || cardRow == null) return;
        var content = list.Content;
        int at = Math.Max(0, index - 1);
        float y = 0;
        for (int i = 0; i < at && i < rows.Count; i++) y += rows[i].ActiveSelf ? rows[i].Size.Y : 0;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
    }
}
