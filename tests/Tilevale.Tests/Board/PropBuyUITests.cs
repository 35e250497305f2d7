/*
 * Covers buying a pack of three props with coins, and the detour to the shop when coins are short.
 * Each test sets the player's cash, opens the window through Open, presses buy and steps the host
 * so that the result can settle. Outcomes are read from the save data, the window manager and the
 * recorded track events.
 */
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

public sealed class PropBuyUITests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;
    private readonly UITestEnv _ui = new();
    private readonly List<TrackEvent> _events = new();

    public PropBuyUITests()
    {
        _ui.Registry.Register(UIName.PropBuyUI, PropBuyUI.Build);
        // The shop is replaced by a probe that keeps the data it was opened with, so the shortfall
        // can be read back.
        _ui.AddProbe(UIName.ShopUI);
        // These event types share one list, so a Single on it also proves that none of the others
        // fired.
        foreach (var t in new[] { TrackEventType.OpenShopUI, TrackEventType.OpenSimpleShopUI, TrackEventType.PropBuy })
            TrackEventMng.Instance.AddEventListener(t, _events.Add);
    }

    public void Dispose()
    {
        _ui.Dispose();
        _game.Dispose();
    }

    private PropBuyUI Open(InventoryItemType type)
    {
        // Result does not wait here: the window is opened inside the host and wrapped in a
        // finished task. The steps that follow let the opening play on.
        var w = (PropBuyUI)_ui.Host.Start(() => Task.FromResult(UIHelp.Open(new PropBuyUIOpenEventParams(type))!)).Result;
        _ui.Host.StepSeconds(0.6);
        return w;
    }

    [Theory]
    [InlineData(InventoryItemType.Hint, 450)]
    [InlineData(InventoryItemType.Addstorage, 900)]
    public void APackOfThreeIsBoughtWithExactlyItsCost(InventoryItemType type, int cost)
    {
        // Cash equals the price exactly, so the purchase must succeed at the boundary and leave 0:
        // 450 coins for three hints, 900 for three of the other prop.
        _f.Data.PlayerData.Cash = cost;
        int had = _f.Data.PlayerData.getItemNum(type);
        var w = Open(type);
        Assert.Equal(cost, w.PackCost);
        Assert.True(w.nodes[(int)type]!.ActiveSelf);
        Assert.False(w.nodes[(int)InventoryItemType.Shuffle]!.ActiveSelf);
        w.OnBuy();
        _ui.Host.StepSeconds(1);
        Assert.Equal((0, had + 3), (_f.Data.PlayerData.Cash, _f.Data.PlayerData.getItemNum(type)));
        // A completed purchase closes the window by itself.
        Assert.Null(_ui.Manager.GetUIByName(UIName.PropBuyUI));
        Assert.Single(_events.OfType<PropBuyTrackEvent>());
    }

    [Theory]
    [InlineData(InventoryItemType.Hint, OpenShopUIFrom.HintWithoutCash)]
    [InlineData(InventoryItemType.Grid, OpenShopUIFrom.MagnetWithoutCash)]
    [InlineData(InventoryItemType.Undo, OpenShopUIFrom.HintWithoutCash)]
    public void ShortOfCoinsItOpensTheShopWithTheShortfall(InventoryItemType type, OpenShopUIFrom reason)
    {
        // 100 coins are below the price. For hints, at 450, the shop must be handed 350.
        _f.Data.PlayerData.Cash = 100;
        var w = Open(type);
        w.OnBuy();
        _ui.Host.StepSeconds(0.6);
        var shop = (ProbeUI)_ui.Manager.GetUIByName(UIName.ShopUI)!;
        Assert.Equal(w.PackCost - 100, ((UIOpenEventParams)shop.LastData!).Param);
        // Undo has no reason of its own in these rows: it reports the same one as Hint.
        Assert.Equal(reason, ((OpenWindowTrackEvent<OpenShopUIFrom>)_events.Single()).From);
        Assert.NotNull(_ui.Manager.GetUIByName(UIName.PropBuyUI)); // stays below the shop
        Assert.Equal(100, _f.Data.PlayerData.Cash);
        Assert.False(w.CanClick);
    }
}
