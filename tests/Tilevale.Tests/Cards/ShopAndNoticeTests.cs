/*
 * Drives the real shop, home and notice screens through taps and checks the player's coins, the
 * screen on top and the node positions. Each test gets a fresh game from the card-screens set-up,
 * with the shipped card tables and the player at level 40, so a test that depends on another level
 * or a coin balance sets it first. Screens are opened through a helper that runs past the opening
 * animation, since taps are ignored until then.
 */
using Tilevale.App;
using Tilevale.Cards;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Shop;
using Tilevale.UI;
using Tilevale.Data.Tables;
using Xunit;
using Tilevale.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

/// <summary>The shop's card-pack row and the album's one-time unlock notice.</summary>
public sealed class ShopAndNoticeTests : IDisposable
{
    private readonly TestGame _c = TestGame.Start(t => t.Screens().CardScreens());

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// A minCash above 0 opens the shop as if the player were that many coins short; the default 0
    /// asks for the plain list.
    /// </summary>
    private ShopUI OpenShop(int minCash = 0) => _c.OpenScreen<ShopUI>(() => LogicMng.Instance.ShopLogic.OpenShopUIFromWithListType(OpenShopUIFrom.BuyCardPack, 1, minCash));

    [Theory]
    [InlineData(0, 150, 150, true)]   // exactly the price: bought, nothing left
    [InlineData(1, 1000, 450, true)]
    [InlineData(2, 899, 900, false)]  // one coin short: refused
    public void ThePackRow_BuysForCoinsOrRefusesWithoutEnough(int pack, int cash, int price, bool buys)
    {
        _c.Player.Cash = cash;
        var shop = OpenShop();
        Assert.True(shop.cardRow!.Node.ActiveSelf);
        Assert.Equal(price.ToString(), shop.cardRow.priceTextList[pack].Text);
        // The press also runs two frames, so the purchase or the refusal has taken effect when the
        // checks below read it. Pack 1 with 1000 coins leaves 1000 - 450 = 550.
        _c.Press(shop.cardRow.buyButtonList[pack].Node);
        if (buys)
        {
            Assert.Equal(cash - price, _c.Player.Cash);
            Assert.Equal(UIName.CardGetUI, _c.Top);
            var get = (CardGetUI)_c.Ui.Manager.GetUIByName(UIName.CardGetUI)!;
            Assert.Equal(GameConfig.Card.ShopPackCount[pack], get.cardsList.Count);
            Assert.True(_c.Album.newCardCacheByCash);
            // The new cards wait in the album's cache while the card screen plays, so the cache is
            // checked only once the animation reports its end.
            _c.Ui.Host.RunUntil(() => get.isAnimFinished, 600);
            Assert.Empty(_c.Album.newCardCache);
        }
        else
        {
            Assert.Equal(cash, _c.Player.Cash);
            Assert.Equal(UIName.TipUI, _c.Top);
            Assert.Null(_c.Ui.Manager.GetUIByName(UIName.CardGetUI));
            Assert.Empty(_c.Album.newCardCache);
        }
    }

    [Fact]
    public void MovingToTheCardRow_PutsTheSecondRowAboveIt15BelowTheTop()
    {
        // The card set-up installs only the three card tables; the shop's other rows, and so the
        // card row's place among them, need this one too.
        TestGame.UseShipped("IapShop", n => new IapShopTable(n));
        var shop = OpenShop();
        int index = _c.Cards.cardShopIndex;
        // Keeps the row lookups below in range. With an index of 2, rows[1] is the row lined up
        // near the top and rows[3] is the card row, so the card row sits one past cardShopIndex.
        Assert.True(index >= 2, "card row at " + index + " of " + shop.rows.Count);
        shop.moveToCard();
        _c.Host.Step(2);
        var viewport = (shop.list!.Viewport ?? shop.list.Node).WorldBounds;
        // World units per list unit, so that the gap can be compared with 15 whatever the screen
        // size. With a scale of 2, a gap of 30 world units gives 15.
        float scale = viewport.Height / (shop.list.Viewport ?? shop.list.Node).Size.Y;
        var above = shop.rows[index - 1].WorldBounds;
        Assert.Equal(15f, (viewport.Max.Y - above.Max.Y) / scale, 1);
        Assert.Same(shop.cardRow!.Node, shop.rows[index + 1]);
    }

    [Theory]
    [InlineData(40, 0, true)]
    [InlineData(15, 0, false)]  // below the album's level
    [InlineData(40, 120, false)] // opened for a shortfall of coins
    public void TheShopShowsTheRow_OnlyOnTheFullListOnceTheAlbumIsOpen(int level, int minCash, bool shown)
    {
        // The level must be set before the shop opens, because the row's visibility is read
        // straight after opening with no later refresh.
        _c.Player.Level = level;
        var shop = OpenShop(minCash);
        Assert.Equal(shown, shop.cardRow!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void APacksInfoTip_IsDrawnOverEveryPackItReaches(int pack)
    {
        var shop = OpenShop();
        var row = shop.cardRow!;
        _c.Press(row.infoButtonList[pack].Node);
        // Lets the tip be laid out before its box is measured and the drawing order is built.
        _c.Ui.Host.Step(2);
        var tip = row.infoButtonList[pack].Node.GetComponent<CardShopWidget>()!.popTip!;
        Assert.True(tip.Node.ActiveInHierarchy);
        var bubble = tip.content!;
        var box = bubble.WorldBounds;

        var order = new Tilevale.Engine.UI.GraphicOrder();
        order.Build(_c.Ui.Host.Scene);
        var entries = order.Entries.ToList();
        // Entries are in drawing order, so whatever comes after the bubble's index is painted over
        // it.
        int at = entries.FindIndex(e => e.Graphic.Node == bubble);
        Assert.True(at >= 0);
        // Every graphic of the shop's packs that shares the bubble's place is drawn before it.
        var covering = entries.Skip(at + 1)
            .Where(e => !IsUnder(e.Graphic.Node, tip.Node) && IsUnder(e.Graphic.Node, row.Node))
            .Where(e => e.Graphic.Node.WorldBounds.Intersect(box) is var o && o.Width * o.Height > 0)
            .Select(e => e.Graphic.Node.Name).ToList();
        // Only graphics of the card row count, the tip's own children are left out, and boxes that
        // merely touch have an overlap of zero area and pass.
        Assert.Empty(covering);
        // The bubble stays on the screen, clear of its edges, with its arrow under it.
        var screen = _c.Ui.Host.Loop.ScreenSize;
        Assert.True(box.X >= CardTips.EdgeMargin && box.XMax <= screen.X - CardTips.EdgeMargin, $"bubble {box} leaves the screen");
        Assert.InRange(tip.arrow!.WorldPosition.X, box.X, box.XMax);
    }

    private static bool IsUnder(Tilevale.Engine.Scene.Node n, Tilevale.Engine.Scene.Node root)
    {
        // Starts at the node itself, so a node counts as under itself; running out of parents
        // means it is elsewhere in the scene.
        for (var p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void TheUnlockNotice_ShowsOnceAtTheAlbumsLevel_AndLeadsToTheAlbumPage()
    {
        var entry = PopUpUI.Create(PopUpUIType.CardUI)!;
        // Levels 15 and 16 stand on either side of the limit, so a shift of one level in either
        // direction fails here.
        _c.Player.Level = 15;
        Assert.False(entry.IsNeedToShow());
        _c.Player.Level = 16;
        Assert.True(entry.IsNeedToShow());

        var home = _c.OpenScreen<MainUI>(() => UIHelp.Open(UIName.MainUI));
        _c.Ui.Host.Step(5);
        // Show is not asked for the screen it opens, so the screen is fetched by name for the
        // helper to wait on.
        _c.OpenScreen<CardUI>(() => { entry.Show(); return _c.Ui.Manager.GetUIByName(UIName.CardUI); });
        Assert.True(_c.Album.hasPop);
        Assert.False(entry.IsNeedToShow());
        var notice = (CardUI)_c.Ui.Manager.GetUIByName(UIName.CardUI)!;
        _c.Ui.Host.StepSeconds(0.5f);
        _c.Press(notice.onShowCard!.Node);
        // Leaves time for the notice to close and the home screen to change page before both are
        // checked.
        _c.Ui.Host.StepSeconds(1.5f);
        Assert.Equal(MainUI.CardIndex, home.currentIndex);
        Assert.Null(_c.Ui.Manager.GetUIByName(UIName.CardUI));

        // After a restart the saved flag keeps it away.
        _c.Save.NewSession();
        Assert.True(_c.Album.hasPop);
        // A new entry is created so that the answer comes from the reloaded album record and not
        // from anything the first entry remembers.
        Assert.False(PopUpUI.Create(PopUpUIType.CardUI)!.IsNeedToShow());
    }
}
