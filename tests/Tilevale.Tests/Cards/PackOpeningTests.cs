/*
 * Shows card packs on the pack-opening screen in a headless host and follows them until the done
 * callback arrives. Most tests go through Shown, which stores a pack as pending and lets the card
 * logic open the screen for it; the last one opens the screen directly with its own parameters.
 * Animations advance as the host is run, so each wait names a condition and a limit. Owned cards
 * and tokens are set up before the screen opens, because it takes its starting token count at that
 * point.
 */
using Tilevale.Cards;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

/// <summary>A pack granted, shown by the pack-opening screen, tapped through: cards in the album, tokens counted.</summary>
public sealed class PackOpeningTests : IDisposable
{
    private readonly TestGame _c = TestGame.Start(t => t.Screens().CardScreens());

    public void Dispose() => _c.Dispose();

    private CardGetUI Shown(List<CardItemData> pack, Action? done = null)
    {
        // Storing comes first, since ShowCardGetUI shows whatever pack is pending. The isNew flags
        // are the test's own here, as nothing is drawn.
        _c.Cards.AddNewCardsCache(pack, false, GetCardFrom.CardPack2);
        var ui = _c.OpenScreen<CardGetUI>(() =>
        {
            _c.Cards.ShowCardGetUI(done);
            // The screen is fetched by name because ShowCardGetUI does not hand it back.
            return _c.Ui.Manager.GetUIByName(UIName.CardGetUI);
        });
        return ui;
    }

    [Fact]
    public void AGrantedPack_OpensTurnsOverAndIsTappedThrough_IntoTheAlbumWithItsTokens()
    {
        var set = _c.Set(0);
        var cards = _c.CardsOf(set.Id);
        _c.Own(cards[0].Id);
        _c.Album.TokenNum = 20;
        // Tokens come from the card already owned and from the second copy of cards[1]; the two
        // new cards give none.
        int dupTokens = cards[0].FragmentNum + cards[1].FragmentNum;
        bool closed = false;
        // An owned card, a new one twice (the second copy is a duplicate) and another new one.
        var ui = Shown(
        [
            new CardItemData { cardId = cards[0].Id }, new CardItemData { cardId = cards[1].Id, isNew = true },
            new CardItemData { cardId = cards[1].Id }, new CardItemData { cardId = cards[2].Id, isNew = true },
        ], () => closed = true);
        Assert.Equal(20, ui.initToken);

        // A tap during the pack animation does nothing.
        _c.Press(ui.CloseBtn!.Node);
        Assert.False(ui.isAnimFinished);
        _c.Ui.Host.RunUntil(() => ui.isAnimFinished, 600);
        Assert.Equal(4, ui.cardItemList.Count);
        Assert.All(ui.cardItemList, i => Assert.False(i.BackNode!.ActiveSelf));
        // The badges follow the pack's order: owned, new, repeated, new.
        Assert.Equal([false, true, false, true], ui.cardItemList.Select(i => i.IsNew!.ActiveSelf));
        // The pack is in the album once the cards are out, before the tap; its tokens wait for the album page.
        Assert.True(_c.Cards.HasCard(cards[1].Id) && _c.Cards.HasCard(cards[2].Id));
        Assert.Empty(_c.Album.newCardCache);
        Assert.Equal(dupTokens, _c.Album.TokenCollectCacheNum);

        _c.Press(ui.CloseBtn.Node);
        _c.Ui.Host.RunUntil(() => _c.Top == UIName.CardShardGetUI, 120);
        // The token screen is picked up while it is on top, so its final text can still be read
        // after the callback.
        var shards = (CardShardGetUI)_c.Ui.Manager.GetUIByName(UIName.CardShardGetUI)!;
        _c.Ui.Host.RunUntil(() => closed, 900);
        Assert.Equal((20 + dupTokens).ToString(), shards.CurrentShardText!.Text);
        // The set panel counted the two new cards onto the set's count.
        Assert.Equal($"3/{cards.Count}", ui.CardSetProgressTxt!.Text);
        _c.Ui.Host.StepSeconds(1);
        Assert.Null(_c.Ui.Manager.GetUIByName(UIName.CardGetUI));
        Assert.Null(_c.Ui.Manager.GetUIByName(UIName.CardShardGetUI));
    }

    [Fact]
    public void WithoutATap_TheCardsAreHandledTenSecondsAfterTheReveal_AndAPackWithoutNewCardsNeverShowsTheSetPanel()
    {
        var cards = _c.CardsOf(_c.Set(0).Id);
        _c.Own(cards[0].Id, cards[1].Id);
        bool closed = false;
        var ui = Shown([new CardItemData { cardId = cards[0].Id }, new CardItemData { cardId = cards[1].Id }], () => closed = true);
        _c.Ui.Host.RunUntil(() => ui.isAnimFinished, 600);
        // Nothing is pressed in this test, so the callback awaited below can only come from the
        // screen going on by itself.
        _c.Ui.Host.StepSeconds(9.5f);
        Assert.True(ui.isAnimFinished);
        _c.Ui.Host.RunUntil(() => closed, 600);
        Assert.False(ui.CardCollectionNode!.ActiveSelf);
    }

    [Fact]
    public void ACardIdMissingFromTheTable_ShowsThePlaceholderAndTheRestOfThePackGoesOn()
    {
        var cards = _c.CardsOf(_c.Set(0).Id);
        bool closed = false;
        var ui = Shown([new CardItemData { cardId = 999999, isNew = true }, new CardItemData { cardId = cards[3].Id, isNew = true }], () => closed = true);
        _c.Ui.Host.RunUntil(() => ui.isAnimFinished, 600);
        Assert.True(ui.cardItemList[0].loadingNode!.ActiveSelf);
        Assert.False(ui.cardItemList[0].Icon!.Node.ActiveSelf);
        _c.Press(ui.CloseBtn!.Node);
        _c.Ui.Host.RunUntil(() => closed, 900);
        // The unknown id in the first slot does not keep the valid card behind it from reaching
        // the album.
        Assert.True(_c.Cards.HasCard(cards[3].Id));
    }

    /// <summary>
    /// The row with index 2 sends packIndex -1, and its shown value of -1 matches no position, so
    /// every pack picture must be hidden. The played flag also picks the source: CardBuy plays the
    /// pack animation, Chapter does not, as with index 3, where the picture shows without it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, -1, false)]
    [InlineData(3, 3, false)]
    public void ThePackPictureFollowsThePackIndex(int index, int shown, bool played)
    {
        _c.OpenScreen<CardGetUI>(() => UIHelp.Open(new CardGetUIOpenParamsEvent
        {
            packIndex = index == 2 ? -1 : index,
            cardFromType = played ? CardFromType.CardBuy : CardFromType.Chapter,
            cardsList = [new CardItemData { cardId = _c.CardsOf(_c.Set(0).Id)[0].Id }],
        }));
        var ui = (CardGetUI)_c.Ui.Manager.GetUIByName(UIName.CardGetUI)!;
        for (int i = 0; i < ui.cardPackObjList.Count; i++) Assert.Equal(i == shown, ui.cardPackObjList[i].ActiveSelf);
        Assert.Equal(played, ui.CardPackageAnim!.Node.ActiveSelf);
    }
}
