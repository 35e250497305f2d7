/*
 * Tests the album page of the home screen against real card tables and a test save. Each test
 * arranges owned cards, tokens or player level first, then opens the page, since the page takes up
 * that state on opening. Presses go through the screen's nodes, and results are checked both in
 * the save data and in what the page shows. Saved values change at once while animations follow,
 * so checks on the display wait for the host loop.
 */
using Tilevale.Cards;
using Tilevale.Flow;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

/// <summary>The home screen's album page: set states, the token bar with its wild-card charges, set rewards.</summary>
public sealed class AlbumPageTests : IDisposable
{
    private readonly TestGame _c = TestGame.Start(t => t.Screens().CardScreens());

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Opens the home screen with the album tab asked for, then steps a little so that the list is
    /// filled before it is searched.
    /// </summary>
    private CardPage OpenAlbum()
    {
        var home = _c.OpenScreen<MainUI>(() => UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.CardIndex + 1, "", "", null, null)));
        _c.Ui.Host.Step(5);
        return home.Node.GetComponentInChildren<CardPage>(true)!;
    }

    /// <summary>
    /// Rows hold several cells, so they are flattened first. Only active cells count, which passes
    /// over a cell that is switched off; First throws when the set is not in the list.
    /// </summary>
    private CardSetItem Cell(CardPage page, int setId) =>
        page.scrollView!.ItemsList.Cast<CardSetRowSVItem>().SelectMany(r => r.setItemList).First(c => c.setId == setId && c.Node.ActiveSelf);

    [Fact]
    public void EverySetShowsItsState_TwoPerRow()
    {
        _c.Player.Level = 30;
        // Three states are set up together: the first set owned in full, the second with one card,
        // and later sets still locked at level 30.
        var full = _c.CardsOf(_c.Set(0).Id);
        _c.Own(full.Select(c => c.Id).ToArray());
        _c.Own(_c.CardsOf(_c.Set(1).Id)[0].Id);
        var page = OpenAlbum();
        int sets = Tilevale.Data.Tables.GameTable.GetTable<Tilevale.Data.Tables.CardSetTable>().GetAllElement().Count;
        // Rounds up, so an odd last set gets its own row: 7 sets would need 4 rows.
        Assert.Equal((sets + 1) / 2, page.dataList.Count);
        Assert.Equal(CardSetItem.SetState.OpenReward, Cell(page, _c.Set(0).Id).State);
        var second = Cell(page, _c.Set(1).Id);
        Assert.Equal(CardSetItem.SetState.Progress, second.State);
        Assert.Equal($"1/{_c.CardsOf(_c.Set(1).Id).Count}", second.progressText!.Text);
        var locked = _c.Ui.Host.Scene.Find("UIRoot")!.GetComponentsInChildren<CardSetItem>(false)
            .Where(c => c.Node.ActiveInHierarchy && c.State == CardSetItem.SetState.Lock).ToList();
        Assert.NotEmpty(locked);
        Assert.All(locked, c => Assert.Contains("Unlocks at Level", c.unlockTipText!.Text));
        // The full set counts as complete although its reward has not been claimed.
        Assert.Equal($"1/{sets}", page.albumsText!.Text);
    }

    [Theory]
    [InlineData(150, 260, 10, 2)]  // 150 → 200, 0 → 200, panel with two, then 0 → 10
    [InlineData(150, 60, 10, 1)]
    [InlineData(0, 199, 199, 0)]
    [InlineData(0, 200, 0, 1)]     // exactly the charge counts
    public void CollectedTokensFillTheBar_ChargingWildCards(int saved, int collected, int bar, int charged)
    {
        // A wild card costs 200 tokens and the remainder stays: 150 + 260 = 410 gives two cards
        // and 10 left, 0 + 199 gives none.
        _c.Album.TokenNum = saved;
        _c.Album.TokenCollectCacheNum = collected;
        var page = OpenAlbum();
        // The saved state is final at once; the bar and the reward panel catch up.
        Assert.Equal(bar, _c.Album.TokenNum);
        Assert.Equal(charged, _c.Album.WildCardNum);
        Assert.Equal(0, _c.Album.TokenCollectCacheNum);
        if (charged > 0)
        {
            var panel = page.wildReward!;
            // The wait limit grows with the number of charges, as the bar fills once for each: 180
            // for one card, 240 for two.
            _c.Ui.Host.RunUntil(() => panel.Node.ActiveSelf && panel.btnNode!.ActiveSelf && panel.canClick, 60 * charged + 120);
            // The amount label is shown only for more than one card, yet its text is set for a
            // single card too.
            Assert.Equal(charged > 1, page.wildReward!.rewardText!.Node.ActiveSelf);
            Assert.Equal("+" + charged, page.wildReward.rewardText.Text);
            // The panel has to be closed before the page accepts clicks again, which the next wait
            // relies on.
            _c.Press(page.wildReward.closeBtn!.Node);
        }
        _c.Ui.Host.RunUntil(() => page.canClicked, 600);
        Assert.Equal($"{bar}/200", page.wildProgressText!.Text);
        Assert.Equal(charged.ToString(), page.wildCardWidget!.countText!.Text);
        Assert.Equal(charged > 0, page.wildCardWidget.countNode!.ActiveSelf);
    }

    [Fact]
    public void AFinishedSetsReward_IsClaimedOnce_FromItsCell()
    {
        var set = _c.Set(0);
        _c.Own(_c.CardsOf(set.Id).Select(c => c.Id).ToArray());
        int cash = _c.Player.Cash;
        var page = OpenAlbum();
        var cell = Cell(page, set.Id);
        _c.Press(cell.rewardButton!.Node);
        Assert.Equal(UIName.BoxRewardUI, _c.Top);
        // The claim is recorded as soon as the button is pressed, while the reward window is still
        // on top.
        Assert.Contains(set.Id, _c.Album.rewardedSetIdList);
        Assert.True(_c.Player.Cash > cash);
        // The cell is looked up again rather than reused, since the list may have given the set
        // another cell after the claim.
        Assert.Equal(CardSetItem.SetState.Complete, Cell(page, set.Id).State);

        // After a restart the set stays complete: nothing more to claim.
        _c.Save.NewSession();
        Assert.True(_c.Cards.HasGotSetReward(set.Id));
    }

    [Fact]
    public void TheWildCardWidget_OpensTheInfoScreen_WhenNoWildCardCanBeUsed()
    {
        // No cards or tokens are given to the player beforehand, so the widget leads to the
        // information screen and its grey button.
        var page = OpenAlbum();
        _c.Press(page.wildCardWidget!.button!.Node);
        Assert.Equal(UIName.WildCardUI, _c.Top);
        var info = (WildCardUI)_c.Ui.Manager.GetUIByName(UIName.WildCardUI)!;
        _c.Ui.Host.StepSeconds(0.6f);
        Assert.True(info.continueGrayButton!.Node.ActiveSelf);
        Assert.False(info.continueButton!.Node.ActiveSelf);
    }

    [Fact]
    public void TheAlbumCounterTip_IsTextOnly_AndKeepsClearOfTheScreenEdges()
    {
        _c.Player.Level = 30;
        var page = OpenAlbum();
        _c.Press(page.albumsButton!.Node);
        _c.Ui.Host.Step(2);
        var tip = page.albumsPopTip!;
        Assert.True(tip.Node.ActiveInHierarchy);
        Assert.Contains("You complete", tip.text!.GetComponent<Tilevale.Engine.UI.Widgets.Label>()!.Text);
        // No reward rows: the counter has nothing to pay.
        Assert.False(tip.rewardRoot!.ActiveInHierarchy);
        Assert.False(tip.rewardRoot2!.ActiveInHierarchy);
        var box = tip.content!.WorldBounds;
        var screen = _c.Ui.Host.Loop.ScreenSize;
        // The smallest of the four gaps between bubble and screen; a negative value would mean
        // that the bubble runs off an edge.
        float margin = Math.Min(Math.Min(box.X, screen.X - box.XMax), Math.Min(box.Y, screen.Y - box.YMax));
        Assert.True(margin >= CardTips.EdgeMargin, $"tip {box} is {margin} from the screen's edge");
        // The arrow still points from the bubble at the counter.
        var arrow = tip.arrow!.WorldPosition;
        // If the bubble is shifted to stay on screen, the arrow must still lie within its width.
        Assert.InRange(arrow.X, box.X, box.XMax);
    }
}
