/*
 * Checks the decoration logic and its saved record without opening a screen. The Cases table pairs
 * a sentence with a set of rooms and a check; xUnit passes the sentence to DecorationRules, which
 * starts a world with those rooms and runs the check on it. Inside a check, Unlock sets up which
 * rooms are open and how they are furnished, and RestartDecor shows what survives in the record.
 * Furniture strings are pairs of digits, group order then style, where style 0 means not yet
 * styled.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using static Tilevale.Tests.Shared.TestGame;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>The decoration rules as one table of cases, each on a small world of its own.</summary>
public sealed class DecorRulesTests
{
    // Rooms 1, 2, 3 with priorities 5, 7, 7 and unlock orders 1, 2, 1; room 2 excludes room 3.
    private static readonly RoomRow[] Ordered = [new(1, 5, 1), new(2, 7, 2, 3), new(3, 7, 1)];

    /// <summary>
    /// Ordered must stay declared above this table: static fields are set in the order they are
    /// written, so below it the table would take null. A name used twice would replace the earlier
    /// case without an error, because entries are set by index.
    /// </summary>
    private static readonly Dictionary<string, (RoomRow[] Rooms, Action<TestGame> Check)> Cases = new()
    {
        ["a fresh record holds the first room only, current and untouched"] = (PlainRooms(2), w =>
        {
            Assert.Equal([37], w.Decor.UnlockedRooms!);
            Assert.Equal(37, w.Decor.CurRoomID);
            Assert.Equal(37, w.DecorLogic.CurRoomID);
            Assert.Equal(new Dictionary<int, string> { [37] = "" }, w.Decor.RoomDic);
            Assert.Equal(new Dictionary<int, bool> { [37] = false }, w.Decor.UnlockedRewards);
            Assert.True(w.Decor.IsCurRoom(37));
            Assert.False(w.Decor.HasAtLeastOneColor());
            w.RestartDecor(); // kept as saved, not reset again
            Assert.Equal([37], w.Decor.UnlockedRooms!);
        }),
        ["a record whose room lists disagree is mended at start without losing progress"] = (PlainRooms(3), w =>
        {
            // Three kinds of damage are saved before the restart: room 2 has no furniture entry,
            // the reward table is null and the current room 9 is not unlocked.
            w.Unlock((1, "112131"), (2, "11"));
            w.Decor.RoomDic!.Remove(2);
            w.Decor.UnlockedRewards = null;
            w.Decor.CurRoomID = 9;
            w.Decor.Save();
            w.RestartDecor();
            Assert.Equal([1, 2], w.Decor.UnlockedRooms!);
            // 9 is not an unlocked room, so the current room becomes 2, the end of the unlocked
            // list. Room 2's furniture comes back empty, since its entry was removed, while room 1
            // keeps its own.
            Assert.Equal(2, w.DecorLogic.curRoomID);
            Assert.Equal("112131", w.Decor.GetRoomFurnitrueStr(1));
            Assert.Equal("", w.Decor.GetRoomFurnitrueStr(2));
            Assert.False(w.Decor.IsRewardClaimed(1));
            Assert.True(w.Decor.SetRewardClaimed(2));
        }),
        ["a higher priority beats a lower unlock order; equal priorities go by unlock order"] = (Ordered, w =>
        {
            w.Unlock(1);
            // Rooms 2 and 3 share priority 7, and unlock order 1 puts room 3 ahead of room 2.
            Assert.Equal(3, w.DecorLogic.FindNextRoomID(null));
            w.Unlock(1, 3);
            // The exclusion is written on room 2 only, so an unlocked room 3 does not bar it.
            Assert.Equal(2, w.DecorLogic.FindNextRoomID(null));
        }),
        ["an unlocked room's mutex excludes its partner for good; a planned room's does not"] = (Ordered, w =>
        {
            w.Unlock(1);
            // Planned room 2 is skipped as taken, but its exclusion of room 3 is not applied. Once
            // room 2 is really unlocked, room 3 is barred and 0 reports that no room is left.
            Assert.Equal(3, w.DecorLogic.FindNextRoomID([2]));
            w.Unlock(1, 2);
            Assert.Equal(0, w.DecorLogic.FindNextRoomID(null));
            Assert.True(w.DecorLogic.IsLastRoom());
            w.DecorLogic.UnlockNextRoom(); // nothing left: no room 0 is unlocked
            Assert.Equal([1, 2], w.Decor.UnlockedRooms!);
            Assert.Equal(2, w.DecorLogic.curRoomID);
        }),
        ["equal priority and unlock order choose the lower id; planned ids out of range are ignored"] =
            ([new(1, 1, 1), new(2, 4, 3), new(3, 4, 3)], w =>
        {
            w.Unlock(1);
            Assert.Equal(2, w.DecorLogic.FindNextRoomID(null));
            Assert.Equal(2, w.DecorLogic.FindNextRoomID([0, -1, 99]));
            Assert.Equal(3, w.DecorLogic.FindNextRoomID([2]));
            Assert.Equal(0, w.DecorLogic.FindNextRoomID([2, 3]));
        }),
        ["unlocking the next room appends it, makes it current and saves"] = (Ordered, w =>
        {
            w.Unlock(1);
            w.DecorLogic.UnlockNextRoom();
            Assert.Equal(3, w.DecorLogic.curRoomID);
            w.RestartDecor();
            Assert.Equal([1, 3], w.Decor.UnlockedRooms!);
            Assert.Equal(3, w.Decor.CurRoomID);
            Assert.Equal("", w.Decor.GetRoomFurnitrueStr(3));
            Assert.False(w.Decor.IsRewardClaimed(3));
        }),
        ["a room is complete with a styled pair for each of its groups, a group of two rows counting once"] = (PlainRooms(2), w =>
        {
            var room = w.DecorLogic.GetRoomElement(1)!;
            Assert.Equal(3, w.DecorLogic.CalculateFurnitureGroupCount(room));
            // 112131 styles groups 1, 2 and 3. 112130 fails on style 0 for group 3, 1121 lacks
            // group 3, and 11213141 has a fourth pair the room has no group for.
            foreach (var (furniture, complete) in new[] { ("112131", true), ("113122", true), ("112130", false), ("1121", false), ("11213141", false) })
            {
                w.Unlock((1, furniture));
                Assert.True(complete == w.DecorLogic.AllFurnituresUnlocked(room), furniture);
            }
        }),
        ["a room's price counts a group once; the current room's counts only what is not bought"] = (PlainRooms(2), w =>
        {
            w.Unlock((1, "1121"));
            // Groups 1 and 2 are bought, so 4 is the price of group 3 alone. Room 2 is not current
            // and is priced in full.
            Assert.Equal(4, w.DecorLogic.CalculateRoomExpense(1));
            Assert.Equal(RoomPrice, w.DecorLogic.CalculateRoomExpense(2));
            w.Unlock((1, "112131"));
            Assert.Equal(0, w.DecorLogic.CalculateRoomExpense(1));
        }),
        ["an odd furniture string keeps its complete pairs; its trailing order still counts as bought"] = (PlainRooms(1), w =>
        {
            w.Unlock((1, "112"));
            // 112 reads as group 1 in style 1 and a lone 2 without a style. Parsing drops the 2,
            // but the check for bought groups still finds it.
            Assert.Equal(new Dictionary<int, int> { [1] = 1 }, w.DecorLogic.ParseCurRoomUnlockStatus(w.DecorLogic.GetRoomElement(1)!));
            Assert.True(w.DecorLogic.IsFurnitureUnlocked(1, 2));
            Assert.False(w.DecorLogic.IsFurnitureUnlocked(1, 3));
        }),
        ["stars are spent down to exactly zero and never below"] = (PlainRooms(1), w =>
        {
            w.Decor.AddStar(3);
            Assert.False(w.DecorLogic.DelStar(4));
            Assert.Equal((3, 0), (w.Decor.Star, w.Decor.TotalUsedStar));
            Assert.True(w.DecorLogic.DelStar(3));
            w.RestartDecor();
            // The balance, the stars ever earned and the stars spent: spending 3 empties the first
            // and leaves the earned total at 3.
            Assert.Equal((0, 3, 3), (w.Decor.Star, w.Decor.TotalStar, w.Decor.TotalUsedStar));
            Assert.False(w.DecorLogic.HasEnoughStar(1));
        }),
        ["the first star ever stamps its time, later stars leave it"] = (PlainRooms(1), w =>
        {
            var first = w.Save.Now;
            w.Decor.AddStar(1);
            w.Save.Now = first.AddHours(2);
            w.Decor.AddStar(1);
            Assert.Equal(first, w.Decor.FirstGetStar);
        }),
        ["the room count is capped at four per room group, or at the remote maximum"] = (PlainRooms(40), w =>
        {
            w.SetRoomGroups(9);
            // 9 groups of 4 give 36, below the 40 rooms that exist. The remote 38 then replaces
            // that figure, so with 36 rooms unlocked there is a next room again.
            Assert.Equal(36, w.DecorLogic.GetMaxRoomCount());
            w.Unlock(Enumerable.Range(1, 36).ToArray());
            Assert.True(w.DecorLogic.IsLastRoom());
            Tilevale.Framework.CloudRemoteConfig.Apply(Tilevale.Framework.JsonRemoteConfigValues.Parse("{\"MaxRoomCount\": 38}"));
            Assert.Equal(38, w.DecorLogic.GetMaxRoomCount());
            Assert.False(w.DecorLogic.IsLastRoom());
            w.Unlock(Enumerable.Range(1, 38).ToArray());
            Assert.True(w.DecorLogic.IsLastRoom()); // two rows are left, but the cap is reached
        }),
        ["the room list pages four unlocked rooms per group"] = (PlainRooms(6), w =>
        {
            w.Unlock(1, 2, 3, 4, 5, 6);
            // Groups count from 1: group 1 holds rooms 1 to 4 and group 2 the remaining two. A
            // group past the end is empty and not an error.
            Assert.Equal([5, 6], w.DecorLogic.GetAllRoomsByGroupID(2).Select(r => r!.Id));
            Assert.Empty(w.DecorLogic.GetAllRoomsByGroupID(3));
        }),
        ["a finished room's reward is paid and claimed once, and stays claimed across a restart"] = (PlainRooms(2), w =>
        {
            w.Unlock((1, "112131"));
            var events = new List<TrackEvent>();
            TrackEventMng.Instance.AddEventListener(TrackEventType.DecorReward, events.Add);
            int cash = DataMng.Instance.PlayerData.Cash;
            // A fully styled room is not clear until its reward is claimed.
            Assert.False(w.DecorLogic.IsCurRoomClear());
            w.DecorLogic.AddUnlockedRoomReward(InventoryHelper.GetRewardList(["Cash"], [100]));
            Assert.True(w.DecorLogic.SetRoomRewardClaimed(1));
            Assert.False(w.DecorLogic.SetRoomRewardClaimed(2)); // not unlocked
            w.RestartDecor();
            Assert.Equal(cash + 100, DataMng.Instance.PlayerData.Cash);
            Assert.True(w.DecorLogic.IsRoomRewardClaimed(1));
            Assert.True(w.DecorLogic.IsCurRoomClear());
            Assert.Equal(1, ((DecorRewardTrackEvent)Assert.Single(events)).RoomOrder);
        }),
        ["the level-clear guide is due until a style is chosen, then ends by itself"] = (PlainRooms(1), w =>
        {
            Tilevale.Framework.CloudRemoteConfig.Apply(Tilevale.Framework.JsonRemoteConfigValues.Parse("{\"IsDecorGuideOpen\": true}"));
            Assert.False(w.DecorLogic.Guide.IsNeedShowLevelClearGuide()); // no star earned yet
            w.Decor.AddStar(1);
            // In 10 the group is present with style 0, which does not count as a choice; 12 does.
            w.Unlock((1, "10"));
            Assert.True(w.DecorLogic.Guide.IsNeedShowLevelClearGuide());
            w.Unlock((1, "12"));
            Assert.False(w.DecorLogic.Guide.IsNeedShowLevelClearGuide());
            w.RestartDecor();
            Assert.True(w.Decor.LevClearGuide);
        }),
        ["the developer jump only goes forward and leaves the rooms before the target styled"] = (PlainRooms(4), w =>
        {
            w.Unlock(1, 2);
            w.DecorLogic.Developer.UnlockToRoomIDX(2);
            Assert.Equal([1, 2], w.Decor.UnlockedRooms!);
            w.DecorLogic.Developer.UnlockToRoomIDX(4);
            Assert.Equal([1, 2, 3, 4], w.Decor.UnlockedRooms!);
            Assert.Equal(4, w.DecorLogic.curRoomID);
            Assert.Equal("", w.Decor.GetRoomFurnitrueStr(4));
            // The rooms passed on the way have all three groups in a style from 1 to 4, and the
            // star balance stays at 0.
            foreach (int room in new[] { 2, 3 })
                Assert.Equal(3, w.Decor.ParseCurRoomUnlockStatus(w.DecorLogic.GetRoomElement(room)!)!.Values.Count(s => s is >= 1 and <= 4));
            Assert.Equal(0, w.Decor.Star);
        }),
    };

    /// <summary>
    /// Only names go to the runner; the checks are delegates and are looked up by name when the
    /// test runs.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void DecorationRules(string name)
    {
        var (rooms, check) = Cases[name];
        using var world = TestGame.Start(t => t.DecorRooms(rooms));
        check(world);
    }
}
