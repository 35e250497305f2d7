using Tilevale.App;
using Microsoft.Xna.Framework;
using Tilevale.Cards;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Shop;

/// <summary>The shop's screens.</summary>
public static class ShopScreens
{
    public static void Register(UIScreenRegistry r)
    {
        Platform.LocalStoreConfirmUI.Register(r);
        r.Register(UIName.ShopUI, BuildShop, _ =>
        {
            CardSamples.EnsureAlbum();
            if (LogicMng.Instance.ShopLogic.OpenShopUIFromWithListType(Framework.TrackEvents.OpenShopUIFrom.BuyCardPack, 1, 0) is ShopUI shop) shop.moveToCard();
        });
    }

    public static Node BuildShop()
    {
        var (root, ui) = UITheme.Screen<ShopUI>(UIName.ShopUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(1040, 1500), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(800, 170), new Vector2(0, 720)).GetComponent<Label>()!.Text = UITheme.Term("Code/SHOP", "SHOP");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(460, 690));
        var coins = UITheme.Picture("Coins", panel, new Vector2(320, 96), new Vector2(-300, 560), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Icon", coins, new Vector2(100, 100), new Vector2(-140, 0), "common/coin");
        ui.cashText = UITheme.Label("Value", coins, new Vector2(200, 70), new Vector2(20, 0), 46, Color.White, display: true).GetComponent<Label>();
        var life = UITheme.Picture("Lives", panel, new Vector2(320, 96), new Vector2(300, 560), UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Icon", life, new Vector2(100, 100), new Vector2(-140, 0), "common/heart");
        ui.lifeText = UITheme.Label("Value", life, new Vector2(200, 70), new Vector2(20, 0), 44, Color.White, display: true).GetComponent<Label>();
        ui.lifeNode = life;

        var viewport = UITheme.Box("Viewport", panel, new Vector2(1000, 1100), new Vector2(0, -30));
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = Color.Transparent;
        var content = new Node("Content", viewport);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1100);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 20;
        layout.Padding = new Padding(0, 0, 40, 0);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        ui.list = scroll;
        ui.cardRow = CardScreens.BuildShopCardRow(content);
        ui.rows.Add(ui.cardRow.Node);
        var note = UITheme.Label("ComingSoon", content, new Vector2(900, 120), Vector2.Zero, 40);
        note.GetComponent<Label>()!.Text = UITheme.Term("Code/More offers are on their way.", "More offers are on their way.");
        ui.emptyNote = note;
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}
