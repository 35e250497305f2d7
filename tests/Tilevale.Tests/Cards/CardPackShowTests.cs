using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Engine.Scene;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

/// <summary>A stand-in pack screen that keeps its open request.</summary>
public sealed class FakeCardGetUI : BaseUI, ICardGetUI
{
    public Action? onClosed { get; set; }
    public CardGetUIOpenParamsEvent? Request;
    public int Opens;

    public override void Init(object? data)
    {
        base.Init(data);
        Request = data as CardGetUIOpenParamsEvent;
        Opens++;
    }
}

/// <summary>Showing a granted pack on the pack screen, reached by its screen name.</summary>
public sealed class CardPackShowTests : IDisposable
{
    private readonly TestGame _f = TestGame.Start(t => t.Logs(LogLines.Errors).Album());
    private readonly UITestEnv _ui;
    private FakeCardGetUI? _screen;

    public CardPackShowTests()
    {
        _ui = new UITestEnv(ownState: false);
        _ui.Registry.Register(UIName.CardGetUI, () =>
        {
            var n = new Node(UIName.CardGetUI);
            _screen = n.AddComponent<FakeCardGetUI>();
            return n;
        });
    }

    public void Dispose()
    {
        _ui.Dispose();
        _f.Dispose();
    }

    private void Show(Action callBack) => _ui.Host.Start(() => { _f.AlbumLogic.ShowCardGetUI(callBack); return Task.CompletedTask; }).Wait();

    [Fact]
    public void The_pending_pack_opens_on_the_pack_screen_and_the_callback_waits_for_its_close()
    {
        _f.Album.TokenNum = 40;
        _f.Album.TokenNewCacheNum = 15;
        _f.AlbumLogic.AddCardPack(1);
        var pending = _f.AlbumLogic.GetCardCache().cards;
        int calls = 0;

        Show(() => calls++);

        var request = _screen!.Request!;
        Assert.Same(pending, request.cardsList);
        Assert.Equal((1, 40, CardFromType.CardBuy), (request.packIndex, request.initToken, request.cardFromType));
        Assert.Equal(15, _f.Album.TokenCollectCacheNum);   // the applied tokens are now the screen's to show
        Assert.Equal(0, calls);
        Assert.Same(pending, _f.AlbumLogic.GetCardCache().cards); // the screen applies the pack after its animation

        _screen.onClosed!();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Two_card_pack_rewards_at_once_show_one_pack_and_never_an_empty_one()
    {
        _f.Player.addReward(new RewardData(InventoryItemType.CardPack1, 1));
        _f.Player.addReward(new RewardData(InventoryItemType.CardPack3, 1));
        Assert.Single(_f.EventsOf<NewCardTrackEvent>()); // the first entered the album when the second was stored
        int calls = 0;

        Show(() => calls++);
        Assert.Equal(8, _screen!.Request!.cardsList.Count);
        _f.AlbumLogic.ApplyNewCardsCache();                   // what the screen does after its animation
        _screen.onClosed!();
        Show(() => calls++);                             // the chest's second pack row

        Assert.Equal(1, _screen.Opens);
        Assert.Equal(2, calls);
    }
}
