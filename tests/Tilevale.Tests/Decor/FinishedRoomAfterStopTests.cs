using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>
/// The game stopped between the last style of a room being saved and its reward being claimed: the next start
/// decides from the saved record, pays the reward once and moves on to the next room.
/// </summary>
public sealed class FinishedRoomAfterStopTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose() => _env.Dispose();

    [Fact]
    public void AFinishedRoomWhoseRewardWasNotClaimedPaysOnceAtTheNextStartAndTheNextRoomComes()
    {
        _env.StartAndLeaveFirstLevel();
        var logic = LogicMng.Instance.DecorLogic;
        var decor = _env.Data.DecorData;
        int room = decor.CurRoomID;
        var row = logic.GetRoomElement(room)!;
        int groups = logic.CalculateFurnitureGroupCount(row);
        // Every group bought and styled, as the style selector saves them; the stop comes before the reward step.
        for (int order = 1; order <= groups; order++)
        {
            decor.UnlockFurniture(room, order);
            decor.SetFurColor(room, order, 1 + order % 4);
        }
        Assert.True(logic.AllFurnituresUnlocked(row));
        Assert.False(logic.IsRoomRewardClaimed(room));
        var rewards = InventoryHelper.GetRewardList(row.RewardType, row.RewardNum);
        int cashReward = rewards.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);
        Assert.True(cashReward > 0);
        int cash = _env.Data.PlayerData.Cash;
        int next = logic.FindNextRoomID(null);
        Assert.NotEqual(0, next);
        RecordWriter.Current?.Flush();

        _env.LaunchAndStart();
        var after = _env.Data.DecorData;
        Assert.True(after.IsRewardClaimed(room));
        Assert.Equal(cash + cashReward, _env.Data.PlayerData.Cash);
        Assert.Equal(next, after.CurRoomID);
        Assert.Equal(next, LogicMng.Instance.DecorLogic.curRoomID);
        Assert.Equal([room, next], after.UnlockedRooms!.TakeLast(2));
        Assert.Equal("", after.GetRoomFurnitrueStr(next));
        // The finished room has the photo its completion show would have taken (the room list shows it).
        Assert.True(Tilevale.Decor.RoomPhotoManager.HasTexture(room));
        RecordWriter.Current?.Flush();

        // Paid once: later starts leave the coins and the rooms as they are.
        _env.LaunchAndStart();
        Assert.Equal(cash + cashReward, _env.Data.PlayerData.Cash);
        Assert.Equal(next, _env.Data.DecorData.CurRoomID);
        Assert.Equal(2, _env.Data.DecorData.UnlockedRooms!.Count(id => id == room || id == next));
    }
}
