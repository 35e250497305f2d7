using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using static Tilevale.Tests.Decor.DecorWorld;

namespace Tilevale.Tests.Decor;

/// <summary>The decoration rules as one table of cases, each on a small world of its own.</summary>
public sealed class DecorRulesTests
{
    // Rooms 1, 2, 3 with priorities 5, 7, 7 and unlock orders 1, 2, 1; room 2 excludes room 3.
    private static readonly RoomRow[] Ordered = [new(1, 5, 1), new(2, 7, 2, 3), new(3, 7, 1)];

    private static readonly Dictionary<string, (RoomRow[] Rooms, Action<DecorWorld> Check)> Cases = new()
    {
        ["a fresh record holds the first room only, current and untouched"] = (Plain(2), w =>
        {
            Assert.Equal([37], w.Decor.UnlockedRooms!);
            Assert.Equal(37, w.Decor.CurRoomID);
            Assert.Equal(37, w.Logic.CurRoomID);
            Assert.Equal(new Dictionary<int, string> { [37] = "" }, w.Decor.RoomDic);
            Assert.Equal(new Dictionary<int, bool> { [37] = false }, w.Decor.UnlockedRewards);
            Assert.True(w.Decor.IsCurRoom(37));
            Assert.False(w.Decor.HasAtLeastOneColor());
            w.Restart(); // kept as saved, not reset again
            Assert.Equal([37], w.Decor.UnlockedRooms!);
        }),
        ["a record whose room lists disagree is mended at start without losing progress"] = (Plain(3), w =>
        {
            w.Unlock((1, "112131"), (2, "11"));
            w.Decor.RoomDic!.Remove(2);
            w.Decor.UnlockedRewards = null;
            w.Decor.CurRoomID = 9;
            w.Decor.Save();
            w.Restart();
            Assert.Equal([1, 2], w.Decor.UnlockedRooms!);
            Assert.Equal(2, w.Logic.curRoomID);
            Assert.Equal("112131", w.Decor.GetRoomFurnitrueStr(1));
            Assert.Equal("", w.Decor.GetRoomFurnitrueStr(2));
            Assert.False(w.Decor.IsRewardClaimed(1));
            Assert.True(w.Decor.SetRewardClaimed(2));
        }),
        ["a higher priority beats a lower unlock order; equal priorities go by unlock order"] = (Ordered, w =>
        {
            w.Unlock(1);
            Assert.Equal(3, w.Logic.FindNextRoomID(null));
            w.Unlock(1, 3);
            Assert.Equal(2, w.Logic.FindNextRoomID(null));
        }),
        ["an unlocked room's mutex excludes its partner for good; a planned room's does not"] = (Ordered, w =>
        {
            w.Unlock(1);
            Assert.Equal(3, w.Logic.FindNextRoomID([2]));
            w.Unlock(1, 2);
            Assert.Equal(0, w.Logic.FindNextRoomID(null));
            Assert.True(w.Logic.IsLastRoom());
            w.Logic.UnlockNextRoom(); // nothing left: no room 0 is unlocked
            Assert.Equal([1, 2], w.Decor.UnlockedRooms!);
            Assert.Equal(2, w.Logic.curRoomID);
        }),
        ["equal priority and unlock order choose the lower id; planned ids out of range are ignored"] =
            ([new(1, 1, 1), new(2, 4, 3), new(3, 4, 3)], w =>
        {
            w.Unlock(1);
            Assert.Equal(2, w.Logic.FindNextRoomID(null));
            Assert.Equal(2, w.Logic.FindNextRoomID([0, -1, 99]));
            Assert.Equal(3, w.Logic.FindNextRoomID([2]));
            Assert.Equal(0, w.Logic.FindNextRoomID([2, 3]));
        }),
        ["unlocking the next room appends it, makes it current and saves"] = (Ordered, w =>
        {
            w.Unlock(1);
            w.Logic.UnlockNextRoom();
            Assert.Equal(3, w.Logic.curRoomID);
            w.Restart();
            Assert.Equal([1, 3], w.Decor.UnlockedRooms!);
            Assert.Equal(3, w.Decor.CurRoomID);
            Assert.Equal("", w.Decor.GetRoomFurnitrueStr(3));
            Assert.False(w.Decor.IsRewardClaimed(3));
        }),
        ["a room is complete with a styled pair for each of its groups, a group of two rows counting once"] = (Plain(2), w =>
        {
            var room = w.Logic.GetRoomElement(1)!;
            Assert.Equal(3, w.Logic.CalculateFurnitureGroupCount(room));
            foreach (var (furniture, complete) in new[] { ("112131", true), ("113122", true), ("112130", false), ("1121", false), ("11213141", false) })
            {
                w.Unlock((1, furniture));
                Assert.True(complete == w.Logic.AllFurnituresUnlocked(room), furniture);
            }
        }),
        ["a room's price counts a group once; the current room's counts only what is not bought"] = (Plain(2), w =>
        {
            w.Unlock((1, "1121"));
            Assert.Equal(4, w.Logic.CalculateRoomExpense(1));
            Assert.Equal(RoomPrice, w.Logic.CalculateRoomExpense(2));
            w.Unlock((1, "112131"));
            Assert.Equal(0, w.Logic.CalculateRoomExpense(1));
        }),
        ["an odd furniture string keeps its complete pairs; its trailing order still counts as bought"] = (Plain(1), w =>
        {
            w.Unlock((1, "112"));
            Assert.Equal(new Dictionary<int, int> { [1] = 1 }, w.Logic.ParseCurRoomUnlockStatus(w.Logic.GetRoomElement(1)!));
            Assert.True(w.Logic.IsFurnitureUnlocked(1, 2));
            Assert.False(w.Logic.IsFurnitureUnlocked(1, 3));
        }),
        ["stars are spent down to exactly zero and never below"] = (Plain(1), w =>
        {
            w.Decor.AddStar(3);
            Assert.False(w.Logic.DelStar(4));
            Assert.Equal((3, 0), (w.Decor.Star, w.Decor.TotalUsedStar));
            Assert.True(w.Logic.DelStar(3));
            w.Restart();
            Assert.Equal((0, 3, 3), (w.Decor.Star, w.Decor.TotalStar, w.Decor.TotalUsedStar));
            Assert.False(w.Logic.HasEnoughStar(1));
        }),
        ["the first star ever stamps its time, later stars leave it"] = (Plain(1), w =>
        {
            var first = w.Save.Now;
            w.Decor.AddStar(1);
            w.Save.Now = first.AddHours(2);
            w.Decor.AddStar(1);
            Assert.Equal(first, w.Decor.FirstGetStar);
        }),
        ["the room count is capped at four per room group, or at the remote maximum"] = (Plain(40), w =>
        {
            w.SetRoomGroups(9);
            Assert.Equal(36, w.Logic.GetMaxRoomCount());
            w.Unlock(Enumerable.Range(1, 36).ToArray());
            Assert.True(w.Logic.IsLastRoom());
            Tilevale.Framework.CloudRemoteConfig.Apply(Tilevale.Framework.JsonRemoteConfigValues.Parse("{\"MaxRoomCount\": 38}"));
            Assert.Equal(38, w.Logic.GetMaxRoomCount());
            Assert.False(w.Logic.IsLastRoom());
            w.Unlock(Enumerable.Range(1, 38).ToArray());
            Assert.True(w.Logic.IsLastRoom()); // two rows are left, but the cap is reached
        }),
        ["the room list pages four unlocked rooms per group"] = (Plain(6), w =>
        {
            w.Unlock(1, 2, 3, 4, 5, 6);
            Assert.Equal([5, 6], w.Logic.GetAllRoomsByGroupID(2).Select(r => r!.Id));
            Assert.Empty(w.Logic.GetAllRoomsByGroupID(3));
        }),
        ["a finished room's reward is paid and claimed once, and stays claimed across a restart"] = (Plain(2), w =>
        {
            w.Unlock((1, "112131"));
            var events = new List<TrackEvent>();
            TrackEventMng.Instance.AddEventListener(TrackEventType.DecorReward, events.Add);
            int cash = DataMng.Instance.PlayerData.Cash;
            Assert.False(w.Logic.IsCurRoomClear());
            w.Logic.AddUnlockedRoomReward(InventoryHelper.GetRewardList(["Cash"], [100]));
            Assert.True(w.Logic.SetRoomRewardClaimed(1));
            Assert.False(w.Logic.SetRoomRewardClaimed(2)); // not unlocked
            w.Restart();
            Assert.Equal(cash + 100, DataMng.Instance.PlayerData.Cash);
            Assert.True(w.Logic.IsRoomRewardClaimed(1));
            Assert.True(w.Logic.IsCurRoomClear());
            Assert.Equal(1, ((DecorRewardTrackEvent)Assert.Single(events)).RoomOrder);
        }),
        ["the level-clear guide is due until a style is chosen, then ends by itself"] = (Plain(1), w =>
        {
            Tilevale.Framework.CloudRemoteConfig.Apply(Tilevale.Framework.JsonRemoteConfigValues.Parse("{\"IsDecorGuideOpen\": true}"));
            Assert.False(w.Logic.IsNeedShowLevelClearGuide()); // no star earned yet
            w.Decor.AddStar(1);
            w.Unlock((1, "10"));
            Assert.True(w.Logic.IsNeedShowLevelClearGuide());
            w.Unlock((1, "12"));
            Assert.False(w.Logic.IsNeedShowLevelClearGuide());
            w.Restart();
            Assert.True(w.Decor.LevClearGuide);
        }),
        ["the developer jump only goes forward and leaves the rooms before the target styled"] = (Plain(4), w =>
        {
            w.Unlock(1, 2);
            w.Logic.UnlockToRoomIDX(2);
            Assert.Equal([1, 2], w.Decor.UnlockedRooms!);
            w.Logic.UnlockToRoomIDX(4);
            Assert.Equal([1, 2, 3, 4], w.Decor.UnlockedRooms!);
            Assert.Equal(4, w.Logic.curRoomID);
            Assert.Equal("", w.Decor.GetRoomFurnitrueStr(4));
            foreach (int room in new[] { 2, 3 })
                Assert.Equal(3, w.Decor.ParseCurRoomUnlockStatus(w.Logic.GetRoomElement(room)!)!.Values.Count(s => s is >= 1 and <= 4));
            Assert.Equal(0, w.Decor.Star);
        }),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void DecorationRules(string name)
    {
        var (rooms, check) = Cases[name];
        using var world = new DecorWorld(rooms);
        check(world);
    }
}
