/*
 * Runs the decoration page with one room's bundle held back: the current room's in one test, the
 * following room's in the other. Each test starts a kit without that bundle, installs
 * TestReachability before opening the page, and steps simulated seconds after each action so that
 * the flows it began can finish. Outcomes are read from the visible texts, the room manager and
 * the saved record, all while the kit is still alive.
 */
using Tilevale.Decor;
using Tilevale.Flow;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>Rooms whose bundle is not here yet: the page says so and never stays blank or fails.</summary>
public sealed class DecorDownloadTests
{
    [Fact]
    public void TheCurrentRoomsMissingBundleShowsTheDownloadingCover_UntilTheBundleArrives()
    {
        using var kit = TestGame.Start(t => t.Screens().DecorPage(packageDen: false));
        TestReachability.Install();
        var home = kit.OpenDecorPage();
        var page = TestGame.HomeRooms.decorPage!;
        Assert.Null(TestGame.HomeRooms.curRoom);
        Assert.True(page.window!.ActiveInHierarchy);
        Assert.Contains(kit.Ui.Host.Driver.VisibleTexts(), t => t.Contains("downloading", StringComparison.OrdinalIgnoreCase));
        Assert.NotEqual(RoomManager.RoomUIState.Decor, TestGame.HomeRooms.uiState);

        // The bundle comes in (as a download would put it): the room appears by itself.
        string local = Path.Combine(kit.Save.Dir, "RoomBundle");
        // The file is written without the manager taking part, so ScanDownloadPath must follow for
        // it to be listed. The page itself is told nothing and must notice during the two seconds
        // of steps.
        TestGame.WriteBundle(Path.Combine(local, TestGame.Den), TestGame.Den, TestGame.DenPieces.Select(p => p.Piece).ToArray());
        RoomBundleManager.Instance!.ScanDownloadPath();
        kit.StepSeconds(2);
        Assert.False(page.window.ActiveInHierarchy);
        Assert.Equal(TestGame.FirstRoom, TestGame.HomeRooms.curRoom!.RoomElement!.Id);
        Assert.Equal(RoomManager.RoomUIState.Decor, TestGame.HomeRooms.uiState);
        Assert.Equal(MainUI.DecorIndex, home.currentIndex);
    }

    public static TheoryData<bool, string> NextRoomMissing() => new()
    {
        { true, "Downloading" },
        { false, "Connection required" },
    };

    [Theory]
    [MemberData(nameof(NextRoomMissing))]
    public void AFinishedRoomWhoseNextBundleIsMissing_SaysSoAndStaysOnTheFinishedRoom(bool online, string title)
    {
        using var kit = TestGame.Start(t => t.Screens().DecorPage(packageNook: false));
        TestReachability.Install(online);
        kit.OpenDecorPage();
        TestGame.DecorRecord.Star = 10;
        // Styling orders 1, 2 and 3 finishes the room, which brings up the reward box used below.
        // The pause lets each piece's flow end before the next begins.
        foreach (var order in new[] { 1, 2, 3 })
        {
            kit.Style(order, 1);
            kit.StepSeconds(3);
        }
        var box = kit.TopScreen<BoxRewardUI>()!;
        kit.StepSeconds(2);
        box.onClaimClick();
        // The box may take a while to close, so it is polled for up to ten seconds. Running out
        // does not fail here; the tap-to-continue screen expected next would then be missing.
        for (int i = 0; i < 10 && UIManager.Instance!.GetUIByName(UIName.BoxRewardUI) != null; i++) kit.StepSeconds(1);
        kit.StepSeconds(1);
        kit.TopScreen<DecorTapContinueUI>()!.OnClickMask();
        kit.StepSeconds(1);

        var notice = kit.TopScreen<NoticeUI>();
        Assert.NotNull(notice);
        // Only the end of the text is compared, so something may stand before the title.
        Assert.Contains(kit.Ui.Host.Driver.VisibleTexts(), t => t.EndsWith(title, StringComparison.Ordinal));
        Assert.Equal(TestGame.FirstRoom, TestGame.DecorRecord.CurRoomID);
        Assert.Equal(TestGame.FirstRoom, TestGame.HomeRooms.curRoom!.RoomElement!.Id);
        Assert.Equal(RoomManager.RoomUIState.Decor, TestGame.HomeRooms.uiState);
        // No switch may be left pending, or the room could still change after the notice.
        Assert.Null(TestGame.HomeRooms.SwitchTask);
    }
}
