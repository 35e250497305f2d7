/*
 * Drives the decoration page through taps and simulated time, then checks the stored record, the
 * room scene and the screens against each other. FinishDen takes the two end-of-room tests up to
 * the reward, and ClaimChest takes one of them past it. Steps of game time follow the taps,
 * because screens, fades and effects need frames to pass before their outcome can be read.
 * Furniture is stored as a string of pairs, group order then style, so 12 means group 1 in style
 * 2.
 */
using Tilevale.Data;
using Tilevale.Decor;
using Tilevale.Flow;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>The decoration page headless: buying and styling furniture groups with stars, the star shortage, and the
/// end of a room (its reward once, the next room).</summary>
public sealed class DecorPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so stars, rooms and saved data start
    /// afresh here and no test depends on another's order.
    /// </summary>
    private readonly TestGame _kit = TestGame.Start(t => t.Screens().DecorPage());

    public void Dispose() => _kit.Dispose();

    private static DecorData Record => TestGame.DecorRecord;
    private static RoomManager Rooms => TestGame.HomeRooms;

    /// <summary>
    /// Sets the balance outright instead of adding to it, so earlier stars are overwritten. The
    /// display counter is a separate value and has to be brought level afterwards; the buying test
    /// reads it as FlyStarUI.CurDisplayStar.
    /// </summary>
    private void GiveStars(int n)
    {
        Record.Star = n;
        UIHelp.UpdateLogicStarToDisplay();
    }

    [Fact]
    public void ThePageShowsTheCurrentRoomWithABuyButtonPerGroup_AndLeavingItHidesThem()
    {
        GiveStars(4);
        var home = _kit.OpenDecorPage();
        Assert.Equal(MainUI.DecorIndex, home.currentIndex);
        Assert.Equal(TestGame.FirstRoom, Rooms.curRoom!.RoomElement!.Id);
        Assert.Equal(RoomManager.RoomUIState.Decor, Rooms.uiState);
        Assert.Equal(3, Rooms.curRoom.FurnitureGroups.Count);
        Assert.All(Rooms.curRoom.FurnitureGroups, g => Assert.True(g.furnitureItems[0].iconButton!.Node.ActiveInHierarchy));
        Assert.Equal("4", _kit.Ui.Host.Driver.VisibleTexts().First(t => t == "4"));

        home.DelaySetPage(MainUI.HomeIndex);
        _kit.StepSeconds();
        Assert.Equal(RoomManager.RoomUIState.Idle, Rooms.uiState);
        Assert.All(Rooms.curRoom.FurnitureGroups, g => Assert.False(g.furnitureItems[0].iconButton!.Node.ActiveInHierarchy));
    }

    [Fact]
    public void BuyingSpendsStarsOnce_RestylingIsFree_AndCancelRestoresTheStoredLook()
    {
        GiveStars(5);
        _kit.OpenDecorPage();
        var colors = new List<DecorFurnitureColorTrackEvent>();
        TrackEventMng.Instance.AddEventListener(TrackEventType.DecorFurnitureColor, e => colors.Add((DecorFurnitureColorTrackEvent)e));
        int enters = 0;
        TrackEventMng.Instance.AddEventListener(TrackEventType.DecorFurnitureEnter, _ => enters++);

        // Group 1 costs 2 stars: 5 - 2 leaves 3, the spent total rises from 0 to 2, and the pair
        // 12 is stored.
        _kit.Style(1, 2);
        Assert.Equal(3, Record.Star);
        Assert.Equal(2, Record.TotalUsedStar);
        Assert.Equal("12", Record.GetRoomFurnitrueStr(TestGame.FirstRoom));
        Assert.Equal(2, _kit.Group(1).GetFurColor());
        Assert.Single(colors);
        Assert.Equal(("sofa", 2, 2), (colors[0].FurnitureName, colors[0].SelectColor, colors[0].CostStar));
        Assert.Equal(3, FlyStarUI.CurDisplayStar);
        // The first piece tapped on the shown page reports that decorating began, and only the first.
        Assert.Equal(1, enters);
        _kit.StepSeconds(2);

        // A bought group changes its style for nothing and keeps its place in the string.
        _kit.Style(1, 4);
        // The pair is rewritten in place, 12 to 14, and not appended as 1214. The balance stays at
        // 3 and no second colour event is sent.
        Assert.Equal((3, "14"), (Record.Star, Record.GetRoomFurnitrueStr(TestGame.FirstRoom)));
        Assert.Single(colors);
        Assert.Equal(1, enters);
        _kit.StepSeconds(2);

        // Confirming the style it already has closes the bar and stores nothing.
        _kit.Style(1, 4);
        Assert.Equal((3, "14"), (Record.Star, Record.GetRoomFurnitrueStr(TestGame.FirstRoom)));
        Assert.False(Rooms.isDecorating);
        _kit.StepSeconds(2);

        // A preview that is cancelled leaves the stored style and fades back to it.
        _kit.Style(1, 1, confirm: false);
        // The selector's index counts from 0 while styles count from 1, so previewing style 1
        // selects index 0.
        Assert.Equal(0, Rooms.colorSelector!.index);
        Assert.True(Rooms.colorSelector.furColorItems[0].IsSelected);
        _kit.Ui.Host.Driver.Tap(Rooms.colorSelector.cancleBtn!.Node.WorldCenter);
        _kit.StepSeconds(1);
        Assert.False(Rooms.isDecorating);
        Assert.Equal(RoomManager.RoomUIState.Decor, Rooms.uiState);
        Assert.Equal((3, "14"), (Record.Star, Record.GetRoomFurnitrueStr(TestGame.FirstRoom)));
        var item = _kit.Group(1).furnitureItems[0];
        // The piece itself must agree with the record: order 4 again, the preview object gone and
        // the standing prefab a sofa_4.
        Assert.Equal(4, item.furColorOrder);
        Assert.Null(item.tryPrefab);
        Assert.StartsWith("sofa_4", item.curPrefab!.Name);
    }

    [Fact]
    public void TooFewStars_ShowRedPrice_AndTheShortageScreen_AndSpendNothing()
    {
        GiveStars(2);
        _kit.OpenDecorPage();
        _kit.Style(2, 1, confirm: false);
        var sel = Rooms.colorSelector!;
        Assert.Equal("3", sel.unlockNum!.Text);
        Assert.Equal(sel.redColor, sel.unlockNum.Color);

        _kit.Ui.Host.Driver.Tap(sel.sureBtn!.Node.WorldCenter);
        _kit.StepSeconds(1);
        var shortage = _kit.TopScreen<DecorInsufficientUI>();
        Assert.NotNull(shortage);
        // The refusal comes before anything is stored, and the bar stays open behind the shortage
        // screen until that screen is closed.
        Assert.Equal((2, ""), (Record.Star, Record.GetRoomFurnitrueStr(TestGame.FirstRoom)));
        Assert.True(Rooms.isDecorating);

        // Closing it cancels the bar.
        _kit.Ui.Host.Driver.Tap(shortage!.closeBtn!.Node.WorldCenter);
        _kit.StepSeconds(1);
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.DecorInsufficientUI));
        Assert.False(Rooms.isDecorating);

        // Enough stars: the price turns white and the purchase goes through.
        GiveStars(3);
        _kit.Style(2, 3);
        // 3 - 3 leaves 0. Group 1 is still unbought, so the string begins with the pair that was
        // bought and not with the lowest order.
        Assert.Equal((0, "23"), (Record.Star, Record.GetRoomFurnitrueStr(TestGame.FirstRoom)));
        Assert.All(_kit.Group(2).furnitureItems, i => Assert.Equal(3, i.furColorOrder));
        _kit.StepSeconds(2);

        // Play from the shortage screen drops the open bar (and its preview) before the level starts.
        _kit.Style(3, 2, confirm: false);
        _kit.Ui.Host.Driver.Tap(sel.sureBtn!.Node.WorldCenter);
        _kit.StepSeconds(1);
        _kit.TopScreen<DecorInsufficientUI>()!.OnPlayClick();
        Assert.False(Rooms.isDecorating);
        Assert.Equal(RoomManager.RoomUIState.Idle, Rooms.uiState);
        Assert.Null(_kit.Group(3).furnitureItems[0].tryPrefab);
        Assert.Equal((0, "23"), (Record.Star, Record.GetRoomFurnitrueStr(TestGame.FirstRoom)));
    }

    /// <summary>
    /// Buys the three groups in order with styles 1, 2 and 3, which stores 112233. The decoration
    /// page must be open first. Ten stars cover all three prices, and the waits let one purchase
    /// finish before the next button is tapped.
    /// </summary>
    private void FinishDen()
    {
        GiveStars(10);
        _kit.Style(1, 1);
        _kit.StepSeconds(2);
        _kit.Style(2, 2);
        _kit.StepSeconds(2);
        _kit.Style(3, 3);
        _kit.StepSeconds(3); // the star effect of the last group ends
    }

    /// <summary>
    /// Claims the chest and waits for it to close, for at most ten rounds of a second. Running out
    /// of rounds is not reported here; the caller's check for the next screen would then fail.
    /// </summary>
    private void ClaimChest()
    {
        var box = _kit.TopScreen<BoxRewardUI>();
        Assert.NotNull(box);
        _kit.StepSeconds(2);
        box!.onClaimClick();
        for (int i = 0; i < 10 && UIManager.Instance!.GetUIByName(UIName.BoxRewardUI) != null; i++) _kit.StepSeconds(1);
        _kit.StepSeconds(1);
    }

    [Fact]
    public void TheLastGroupPaysTheRoomRewardOnce_ThenTapToContinueOpensTheNextRoom()
    {
        _kit.OpenDecorPage();
        int cash = _kit.Save.Data.PlayerData.Cash;
        FinishDen();
        Assert.Equal("112233", Record.GetRoomFurnitrueStr(TestGame.FirstRoom));
        Assert.True(Record.IsRewardClaimed(TestGame.FirstRoom));
        // The cash and the claimed flag are both in place while the chest is still unanswered, so
        // claiming it later adds nothing.
        Assert.Equal(cash + 500, _kit.Save.Data.PlayerData.Cash);
        ClaimChest();

        var tap = _kit.TopScreen<DecorTapContinueUI>();
        Assert.NotNull(tap);
        Assert.Equal(RoomManager.RoomUIState.Show, Rooms.uiState);
        _kit.Ui.Host.Driver.Tap(tap!.maskBtn!.Node.WorldCenter);
        _kit.StepSeconds(1);
        // Must hold before the wait below, whose condition reads SwitchTask without a null check.
        // That wait asks for the new-room screen to be gone as well as the task done.
        Assert.NotNull(Rooms.SwitchTask);
        _kit.Ui.Host.RunUntil(() => Rooms.SwitchTask!.IsCompleted && UIManager.Instance!.GetUIByName(UIName.DecorNewRoomUI) == null, TestGame.BundleOpenFrames);

        Assert.Equal(TestGame.NextRoom, Record.CurRoomID);
        Assert.Equal(TestGame.NextRoom, Rooms.curRoom!.RoomElement!.Id);
        // A single child means the finished room's node has left the scene and is not merely
        // covered by the next one.
        Assert.Single(Rooms.RoomRoot!.Children);
        Assert.Equal(RoomManager.RoomUIState.Decor, Rooms.uiState);
        Assert.Equal(cash + 500, _kit.Save.Data.PlayerData.Cash);
        Assert.True(Rooms.CanClick());
    }

    [Fact]
    public void ARewardPaidBeforeARestartIsNotPaidAgain()
    {
        _kit.OpenDecorPage();
        int cash = _kit.Save.Data.PlayerData.Cash;
        FinishDen();
        Assert.Equal(cash + 500, _kit.Save.Data.PlayerData.Cash);

        // The game stops while the chest is shown: the records are read back from their files.
        var chest = _kit.TopScreen<BoxRewardUI>();
        Assert.NotNull(chest);
        // Closed without onClaimClick, so whatever survives the restart was saved when the room
        // was finished and not by a claim.
        _kit.Ui.Host.Run(_kit.Ui.Host.Start(() => chest!.Close()));
        _kit.Save.NewSession();
        Assert.True(Tilevale.App.DataMng.Instance.DecorData.IsRewardClaimed(TestGame.FirstRoom));
        Assert.Equal(cash + 500, Tilevale.App.DataMng.Instance.PlayerData.Cash);
        Tilevale.App.LogicMng.Instance.DecorLogic.Init();

        // Opening the finished room again offers the next room without a second chest.
        var home = (MainUI)UIManager.Instance!.GetUIByName(UIName.MainUI)!;
        TestGame.HomeRooms.colorSelector!.CanClick(true);
        // Called directly in place of a drag; it finds the room finished with its reward claimed
        // and brings up the continue screen alone.
        TestGame.HomeRooms.decorPage!.OnEndDragCheck();
        _kit.StepSeconds(1);
        var tap = _kit.TopScreen<DecorTapContinueUI>();
        Assert.NotNull(tap);
        tap!.OnClickMask();
        _kit.Ui.Host.RunUntil(() => Rooms.SwitchTask is { IsCompleted: true } && UIManager.Instance.GetUIByName(UIName.DecorNewRoomUI) == null, TestGame.BundleOpenFrames);
        Assert.Null(UIManager.Instance.GetUIByName(UIName.BoxRewardUI));
        Assert.Equal(TestGame.NextRoom, Tilevale.App.DataMng.Instance.DecorData.CurRoomID);
        Assert.Equal(cash + 500, Tilevale.App.DataMng.Instance.PlayerData.Cash);
        Assert.NotNull(home);
    }

    /// <summary>
    /// Follows the guide through its steps in order: Decor tab, buy button, style choice, confirm.
    /// The remote flag, the stars and the finished level-clear guide are all set before the home
    /// screen opens, because the guide is expected there within a second.
    /// </summary>
    [Fact]
    public void TheGuideLeadsANewPlayerFromTheDecorTabToTheFirstStyledGroup()
    {
        Tilevale.Framework.CloudRemoteConfig.Apply(Tilevale.Framework.JsonRemoteConfigValues.Parse("{\"IsDecorGuideOpen\": true}"));
        // AddStar also raises the earned total, while GiveStars only sets the balance. Two stars
        // are exactly the price of group 1.
        Record.AddStar(1);
        Record.AddStar(1);
        Record.SetLevelClearGuide(true);
        UIHelp.UpdateLogicStarToDisplay();
        var home = _kit.OpenHome();
        _kit.StepSeconds(1);

        // The home screen points at the Decor tab; only the tab takes the tap.
        var guide = _kit.TopScreen<DecorGuideUI>();
        Assert.NotNull(guide);
        var tab = home.toggleGroup!.toggleList[MainUI.DecorIndex].Node;
        _kit.Ui.Host.Driver.Tap(home.toggleGroup.toggleList[MainUI.HomeIndex].Node.WorldCenter);
        _kit.StepSeconds(1);
        Assert.Equal(MainUI.HomeIndex, home.currentIndex);
        _kit.Ui.Host.Driver.Tap(tab.WorldCenter);
        _kit.StepSeconds(2);
        Assert.Equal(MainUI.DecorIndex, home.currentIndex);

        // On the page it circles the first group's buy button.
        guide = _kit.TopScreen<DecorGuideUI>();
        Assert.NotNull(guide);
        var buy = _kit.Group(1).furnitureItems[0].iconButton!.Node;
        Assert.Equal(buy, guide!.passer!.target);
        _kit.Ui.Host.Driver.Tap(buy.WorldCenter);
        _kit.StepSeconds(1);
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.DecorGuideUI));
        var sel = Rooms.colorSelector!;
        Assert.True(Rooms.isDecorating);
        Assert.Equal((true, 1), (sel.showDecorGuide, sel.guideStep));
        // At step 1 the confirm button is hidden and arrows mark every style, so a style has to be
        // picked before going on.
        Assert.False(sel.sureBtn!.Node.ActiveSelf);
        Assert.All(sel.furColorItems, i => Assert.True(i.arrow!.ActiveSelf));

        // Cancelling at the first step only flashes the icons.
        sel.Cancel(true);
        _kit.StepSeconds(0.2);
        Assert.True(Rooms.isDecorating);
        Assert.True(sel.furColorItems[0].flash!.Node.ActiveSelf);

        _kit.Ui.Host.Driver.Tap(sel.furColorItems[2].Node.WorldCenter);
        _kit.StepSeconds(1);
        Assert.Equal(2, sel.guideStep);
        Assert.True(sel.sureBtn.Node.ActiveSelf);
        Assert.True(sel.arrowGO!.ActiveSelf);
        _kit.Ui.Host.Driver.Tap(sel.sureBtn.Node.WorldCenter);
        _kit.StepSeconds(3);
        // 2 - 2 leaves 0, and icon index 2 is style 3, hence the pair 13. The purchase also
        // records the main-page guide as done, so it is not due again.
        Assert.Equal((0, "13"), (Record.Star, Record.GetRoomFurnitrueStr(TestGame.FirstRoom)));
        Assert.True(Record.MainPageGuide);
        Assert.False(sel.showDecorGuide);
        Assert.False(Tilevale.App.LogicMng.Instance.DecorLogic.Guide.IsNeedShowMainPageGuide());
    }
}
