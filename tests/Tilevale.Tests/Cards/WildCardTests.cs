/*
 * Plays through both ways of spending wild cards on the real screens, with the shipped card tables
 * and a fresh game for each test. Tests first give the player cards and wild cards, then open a
 * screen, tap or call it, and compare the album's counts with what the screen shows. On the set
 * screen a wild card is spent at once; on the use screen choices are only reserved, and the album
 * changes when the use is confirmed. Card lists are ordered by id, so positions in them name the
 * held and missing cards.
 */
using Tilevale.Cards;
using Tilevale.Flow;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

/// <summary>Spending wild cards on missing cards: directly from the set screen, and by choosing on the use screen.</summary>
public sealed class WildCardTests : IDisposable
{
    private readonly TestGame _c = TestGame.Start(t => t.Screens().CardScreens());

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// InitView runs inside the opening step, so the set's cards are filled in before the helper
    /// waits out the opening animation.
    /// </summary>
    private CardSetUI OpenSet(int setId) => _c.OpenScreen<CardSetUI>(() =>
    {
        var ui = (CardSetUI)UIHelp.Open(UIName.CardSetUI)!;
        ui.InitView(setId);
        return ui;
    });

    [Fact]
    public void TheSetScreen_SpendsOneWildCardOnATappedMissingCard_AndWithoutOneOnlyExplains()
    {
        var set = _c.Set(0);
        var cards = _c.CardsOf(set.Id);
        // Holding only the first card leaves the card at index 1 missing, and that is the one
        // tapped below.
        _c.Own(cards[0].Id);
        var ui = OpenSet(set.Id);
        var missing = ui.cards[1];
        Assert.False(missing.imgFrameHold!.Node.ActiveSelf);
        Assert.True(ui.shopObject!.ActiveSelf);

        // No wild card: the explaining tip, nothing spent.
        _c.Press(missing.unholdCardButton!.Node);
        Assert.True(ui.popTipNoWild!.Node.ActiveSelf);
        Assert.False(ui.popTipWithWild!.Node.ActiveSelf);
        Assert.False(_c.Cards.HasCard(cards[1].Id));

        _c.Album.WildCardNum = 2;
        // The count changed while the screen was open, so it gets two frames to notice before the
        // next tap.
        _c.Ui.Host.Step(2);
        _c.Press(missing.unholdCardButton.Node);
        Assert.True(ui.popTipWithWild.Node.ActiveSelf);
        var use = ui.popTipWithWild.Node.GetComponent<WildCardDirectUse>()!;
        _c.Press(use.useButton!.Node);
        Assert.True(_c.Cards.HasCard(cards[1].Id));
        // One of the two wild cards is gone, while the running total of wild cards spent goes from
        // 0 to 1.
        Assert.Equal(1, _c.Album.WildCardNum);
        Assert.Equal(1, _c.Album.totalWildCardNum);
        Assert.True(missing.imgFrameHold.Node.ActiveSelf);
        Assert.Equal("Get", missing.animator!.CurrentState());
        Assert.False(ui.popTipWithWild.Node.ActiveSelf);
        // The card entered the album as new, and the set screen has already looked at it.
        Assert.False(_c.Cards.GetCard(cards[1].Id).isNew);
    }

    [Fact]
    public void TheDirectUse_DoesNotSpendTwiceOnTheSameCard()
    {
        var set = _c.Set(0);
        var cards = _c.CardsOf(set.Id);
        _c.Album.WildCardNum = 3;
        var ui = OpenSet(set.Id);
        ui.UseWildCard(cards[4].Id);
        // The first call takes the count from 3 to 2; the second finds the card already held and
        // must take nothing, or the count would be 1.
        ui.UseWildCard(cards[4].Id);
        Assert.Equal(2, _c.Album.WildCardNum);
        Assert.Equal(0, _c.Album.TokenNewCacheNum + _c.Album.TokenCollectCacheNum);
    }

    [Fact]
    public void OwnedCardsEnlarge_AndTheEnlargedViewClosesAfterHalfASecond()
    {
        var set = _c.Set(0);
        var cards = _c.CardsOf(set.Id);
        // The gap at index 1 makes the tapped card the second one held but the third in the set,
        // so a view that counted only held cards would show the wrong id.
        _c.Own(cards[0].Id, cards[2].Id);
        var ui = OpenSet(set.Id);
        _c.Press(ui.cards[2].holdCardButton!.Node);
        Assert.True(ui.detailAnimator!.Node.ActiveSelf);
        Assert.Equal(cards[2].Id, ui.detailNode!.CardId);
        _c.Press(ui.detailCloseButton!.Node);
        // The view is still there two frames after the tap because its closing animation is
        // running; it is hidden only when that ends.
        Assert.True(ui.detailAnimator.Node.ActiveSelf);
        _c.Ui.Host.StepSeconds(0.6f);
        Assert.False(ui.detailAnimator.Node.ActiveSelf);
    }

    /// <summary>
    /// Opens the home screen directly on its album page; the open parameter is the page index plus
    /// one.
    /// </summary>
    private (MainUI home, CardPage page) OpenAlbum()
    {
        var home = _c.OpenScreen<MainUI>(() => UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.CardIndex + 1, "", "", null, null)));
        _c.Ui.Host.Step(5);
        return (home, home.Node.GetComponentInChildren<CardPage>(true)!);
    }

    [Fact]
    public void TheUseScreen_ListsIncompleteSetsFewestMissingFirst_ChoosesUpToTheWildCardsHeld_AndTheAlbumFliesThem()
    {
        var s0 = _c.CardsOf(_c.Set(0).Id);
        var s1 = _c.CardsOf(_c.Set(1).Id);
        _c.Own(s0.Take(s0.Count - 1).Select(c => c.Id).ToArray()); // set 0 misses one card
        _c.Own(s1.Take(s1.Count - 3).Select(c => c.Id).ToArray()); // set 1 misses three
        _c.Album.WildCardNum = 2;
        var (_, page) = OpenAlbum();
        _c.Press(page.wildCardWidget!.button!.Node);
        Assert.Equal(UIName.WildCardUseUI, _c.Top);
        var use = (WildCardUseUI)_c.Ui.Manager.GetUIByName(UIName.WildCardUseUI)!;
        // DataList holds the row data in listed order, while ItemsList further down holds the
        // views that can be clicked.
        var rows = use.scrollView!.DataList.Cast<MissingCardNodeSVData>().ToList();
        Assert.Equal(_c.Set(0).Id, rows[0].setId);
        // The dictionary has one entry for each missing card, so a set one card short has a single
        // entry.
        Assert.Single(rows[0].selectStateDict);
        Assert.True(use.useGrayButton!.Node.ActiveSelf);
        // The single missing card of the first set gets the collect tip after 0.2 seconds.
        _c.Ui.Host.StepSeconds(0.3f);
        Assert.True(use.popTip!.Node.ActiveSelf);
        Assert.Equal(TipDirection.Right, use.popTip.direction);

        var views = use.scrollView.ItemsList.Cast<MissingCardNodeItem>().ToDictionary(v => v.setId);
        var first = views[_c.Set(0).Id].missingCardList[0];
        var second = views[_c.Set(1).Id].missingCardList;
        first.OnClicked();
        second[0].OnClicked();
        // The cache is what is left to choose with: 2 held less 2 chosen gives 0, although the
        // album still holds both.
        Assert.Equal(0, _c.Cards.GetWildCardCache());
        using (var log = Tilevale.Engine.Log.Capture())
        {
            second[1].OnClicked(); // a third choice with two wild cards
            _c.Ui.Host.Step(2);
            Assert.False(second[1].isSelected);
            Assert.Equal(UIName.TipUI, _c.Top);
        }
        // The order matters: with the cache at 0 another choice is refused, so one has to be given
        // back (0 to 1) before the next is taken (1 to 0).
        second[0].OnClicked(); // unchoose gives the wild card back
        second[1].OnClicked();
        // Each entry reads set id, colon, card id. The last card of set 0 is its only missing one,
        // and the card given back is no longer listed.
        Assert.Equal([$"{_c.Set(0).Id}:{s0[^1].Id}", $"{_c.Set(1).Id}:{second[1].CardId}"], use.targetCardList);
        Assert.True(use.useButton!.Node.ActiveSelf);
        Assert.Equal(2, _c.Album.WildCardNum); // nothing spent while choosing

        use.OnUse();
        // Confirming turns the reservations into a real spend: the count drops from 2 to 0 and the
        // total rises by the same 2.
        Assert.Equal(0, _c.Album.WildCardNum);
        Assert.Equal(2, _c.Album.totalWildCardNum);
        Assert.True(_c.Cards.HasCard(s0[^1].Id) && _c.Cards.HasCard(second[1].CardId));
        Assert.Empty(_c.Album.newCardCache);
        // The album flies one wild card per card to its set: the page is busy until the last lands.
        Assert.False(page.canClicked);
        // Long enough for both flights to land, after which the page takes taps again and no
        // flying card is left active.
        _c.Ui.Host.StepSeconds(2.5f);
        Assert.True(page.canClicked);
        Assert.DoesNotContain(_c.Ui.Host.Scene.Find("UIRoot")!.GetComponentsInChildren<WildCardFly>(false), f => f.Node.ActiveInHierarchy);
    }

    [Fact]
    public void ClosingTheUseScreen_SpendsNothing_AndTheNextOpeningStartsWithoutAChoice()
    {
        var s0 = _c.CardsOf(_c.Set(0).Id);
        // With its first card held, the first missing card of this set is s0[1], which is checked
        // after closing.
        _c.Own(s0[0].Id);
        _c.Album.WildCardNum = 1;
        var use = _c.OpenScreen<WildCardUseUI>(() => { var u = (WildCardUseUI)UIHelp.Open(UIName.WildCardUseUI)!; u.InitView(); return u; });
        use.scrollView!.ItemsList.Cast<MissingCardNodeItem>().First().missingCardList[0].OnClicked();
        Assert.Single(use.targetCardList);
        _c.Press(use.closeButton!.Node);
        _c.Ui.Host.StepSeconds(1);
        Assert.Equal(1, _c.Album.WildCardNum);
        Assert.False(_c.Cards.HasCard(s0[1].Id));
        use = _c.OpenScreen<WildCardUseUI>(() => { var u = (WildCardUseUI)UIHelp.Open(UIName.WildCardUseUI)!; u.InitView(); return u; });
        // Both the target list and the select states in the rows have to be reset; a leftover in
        // either would show a choice the player never made.
        Assert.Empty(use.targetCardList);
        Assert.All(use.scrollView!.DataList.Cast<MissingCardNodeSVData>(), r => Assert.DoesNotContain(true, r.selectStateDict.Values));
    }

    [Theory]
    [InlineData(new[] { true, false, true }, 1)]
    [InlineData(new[] { false, false, true }, null)]
    [InlineData(new[] { true, true }, null)]
    [InlineData(new bool[0], null)]
    public void TheSingleUnchosenCard(bool[] states, int? expected)
    {
        // Keys are the positions in the array. True, false, true gives {0: true, 1: false, 2:
        // true}, whose only false key is 1; two false values, none at all or an empty dictionary
        // give null.
        var dict = states.Select((v, i) => (i, v)).ToDictionary(p => p.i, p => p.v);
        Assert.Equal(expected, MissingCardNodeItem.FindSingleFalseKey(dict));
    }
}
