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
        using var kit = new DecorTestKit(packageDen: false);
        TestReachability.Install();
        var home = kit.OpenDecorPage();
        var page = DecorTestKit.Rooms.decorPage!;
        Assert.Null(DecorTestKit.Rooms.curRoom);
        Assert.True(page.window!.ActiveInHierarchy);
        Assert.Contains(kit.Env.Host.Driver.VisibleTexts(), t => t.Contains("downloading", StringComparison.OrdinalIgnoreCase));
        Assert.NotEqual(RoomManager.RoomUIState.Decor, DecorTestKit.Rooms.uiState);

        // The bundle comes in (as a download would put it): the room appears by itself.
        string local = Path.Combine(kit.Save.Dir, "RoomBundle");
        DecorTestKit.WriteBundle(Path.Combine(local, DecorTestKit.Den), DecorTestKit.Den, DecorTestKit.DenPieces.Select(p => p.Piece).ToArray());
        RoomBundleManager.Instance!.ScanDownloadPath();
        kit.Step(2);
        Assert.False(page.window.ActiveInHierarchy);
        Assert.Equal(DecorTestKit.FirstRoom, DecorTestKit.Rooms.curRoom!.RoomElement!.Id);
        Assert.Equal(RoomManager.RoomUIState.Decor, DecorTestKit.Rooms.uiState);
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
        using var kit = new DecorTestKit(packageNook: false);
        TestReachability.Install(online);
        kit.OpenDecorPage();
        DecorTestKit.Record.Star = 10;
        foreach (var order in new[] { 1, 2, 3 })
        {
            kit.Style(order, 1);
            kit.Step(3);
        }
        var box = kit.Top<BoxRewardUI>()!;
        kit.Step(2);
        box.onClaimClick();
        for (int i = 0; i < 10 && UIManager.Instance!.GetUIByName(UIName.BoxRewardUI) != null; i++) kit.Step(1);
        kit.Step(1);
        kit.Top<DecorTapContinueUI>()!.OnClickMask();
        kit.Step(1);

        var notice = kit.Top<NoticeUI>();
        Assert.NotNull(notice);
        Assert.Contains(kit.Env.Host.Driver.VisibleTexts(), t => t.EndsWith(title, StringComparison.Ordinal));
        Assert.Equal(DecorTestKit.FirstRoom, DecorTestKit.Record.CurRoomID);
        Assert.Equal(DecorTestKit.FirstRoom, DecorTestKit.Rooms.curRoom!.RoomElement!.Id);
        Assert.Equal(RoomManager.RoomUIState.Decor, DecorTestKit.Rooms.uiState);
        Assert.Null(DecorTestKit.Rooms.SwitchTask);
    }
}
