using static Tilevale.Decor.DecorLogging;

namespace Tilevale.Decor;

/// <summary>
/// The decoration rules: stars, the current room and the order in which rooms unlock, furniture groups bought
/// with stars and styled, room completion and its reward. The guide's steps (<see cref="DecorGuide"/>), the
/// download plan (<see cref="RoomDownloadPlan"/>) and the developer operations (<see cref="DecorDeveloperTools"/>)
/// are classes of their own over it. Held by the logic registry; reads and writes <see cref="DecorData"/> through
/// the saved-record registry.
/// </summary>
public class DecorLogic : Flow.ILevelClearDecorGuide
{
        /// <summary>Stars the player had before the last star was added (the level-clear star flight counts from it).</summary>
    public int lastStar;

    /// <summary>The current room's id (a copy of <see cref="DecorData.CurRoomID"/>).</summary>
    public int curRoomID;

    /// <summary>Rows of the RoomGroup, Room and Furniture tables, in table order, taken by <see cref="LoadData"/>.</summary>
    public List<RoomGroupElement> RoomGroupElements = new();
    public List<RoomElement> RoomElements = new();
    public List<FurnitureElement> FurnitureElements = new();

    public DecorLogic()
    {
    }

    public int CurRoomID => curRoomID;

    /// <summary>The decoration guide's steps: when each is due.</summary>
    public DecorGuide Guide => new(this);

    // The guide's steps as the level-clear and main screens ask for them.
    public bool IsNeedShowLevelClearGuide() => Guide.IsNeedShowLevelClearGuide();

    public bool IsNeedShowMainPageGuide() => Guide.IsNeedShowMainPageGuide();

    public void SetLevelClearGuide(bool v) => Guide.SetLevelClearGuide(v);

    /// <summary>Which room bundles the silent download pass fetches ahead.</summary>
    public RoomDownloadPlan Downloads => new(this);

    /// <summary>The developer tools' operations on the decoration record.</summary>
    public DecorDeveloperTools Developer => new(this);

    internal static DecorData Decor => Records.Get<DecorData>();

    // ---- Start-up and data ----

    public void Init()
    {
        if (Decor.UnlockedRooms == null || Decor.UnlockedRooms.Count == 0) Decor.ResetData();
        else MendRoomLists(Decor);
        LoadData();
    }

    /// <summary>
    /// A record whose room lists disagree (edited or damaged file) is mended without losing progress: every
    /// unlocked room gets a furniture string and a reward flag (empty and unpaid when missing) and the current
    /// room is an unlocked one (the last, when it was not). Logged and saved when anything changed.
    /// </summary>
    private static void MendRoomLists(DecorData decor)
    {
        var rooms = decor.UnlockedRooms!;
        decor.RoomDic ??= new Dictionary<int, string>();
        decor.UnlockedRewards ??= new Dictionary<int, bool>();
        bool mended = false;
        foreach (int id in rooms)
        {
            if (decor.RoomDic.TryAdd(id, "")) mended = true;
            if (decor.UnlockedRewards.TryAdd(id, false)) mended = true;
        }
        if (!rooms.Contains(decor.CurRoomID))
        {
            decor.CurRoomID = rooms[^1];
            mended = true;
        }
        if (!mended) return;
        DecorLog("<color=red>DecorLogic-->Init</color> the decoration record's room lists disagreed; mended, current room "
                 + decor.CurRoomID, LogLevel.Error);
        decor.Save();
    }

    /// <summary>Takes the rows of the three tables (a table that is not loaded gives no rows, logged) and the current room.</summary>
    public void LoadData()
    {
        RoomGroupElements = Table<RoomGroupTable>()?.GetAllElement() ?? new List<RoomGroupElement>();
        RoomElements = Table<RoomTable>()?.GetAllElement() ?? new List<RoomElement>();
        FurnitureElements = Table<FurnitureTable>()?.GetAllElement() ?? new List<FurnitureElement>();
        curRoomID = Decor.CurRoomID;
    }

    internal static T? Table<T>() where T : TableBase
    {
        if (GameTable.tableDic.TryGetValue(typeof(T), out var t)) return (T)t;
        DecorLog("<color=red>DecorLogic</color> table " + typeof(T).Name + " is not loaded", LogLevel.Error);
        return null;
    }

    public void ResetData() => Decor.ResetData();

    public void Log() => Decor.Log();

    public static int Parse(char c) => DecorData.Parse(c);

    // ---- Stars ----

    /// <summary>One star for a won level (saved), then a silent room download pass is started.</summary>
    public void AddStarToPlayer()
    {
        lastStar = Decor.Star;
        Decor.AddStar(1);
        RoomBundleManager.Instance?.TrySilenceDownload();
    }

    public bool HasEnoughStar(int price) => Decor.Star >= price;

    /// <summary>Spends stars; false (and nothing spent) when the player has too few.</summary>
    public bool DelStar(int price) => HasEnoughStar(price) && Decor.DelStar(price);

    /// <summary>The player has stars, has never spent one and is above level 2.</summary>
    public bool IsOldPlayer() => Decor.Star >= 1 && Decor.TotalUsedStar <= 0 && Records.Get<PlayerData>().Level > 2;

    // ---- Rooms ----

    /// <summary>The Room row of that id, or null (the table logs its own warning).</summary>
    public RoomElement? GetRoomElement(int id) => Table<RoomTable>()?.GetElement(id);

    /// <summary>The row of that id without the table's warning for a missing one.</summary>
    internal static RoomElement? FindRoomRow(int id) =>
        Table<RoomTable>() is { } t && t.HaveElement(id) ? t.GetElement(id) : null;

    public bool IsCurRoom(RoomElement roomElement) => Decor.IsCurRoom(roomElement.Id);

    public bool IsRoomUnlocked(RoomElement roomElement) => Decor.IsRoomUnlocked(roomElement.Id);

    public bool IsLocalHasRoomBundle(int roomid)
    {
        var row = FindRoomRow(roomid);
        if (row == null) return false;
        return RoomBundleManager.Instance?.IsLocalHasRoomBundle(row.RoomName) ?? false;
    }

    public bool IsLocalHasCurRoomBundle() => IsLocalHasRoomBundle(curRoomID);

    /// <summary>The room unlocked just before <paramref name="id"/>; 0 for the first or an id not unlocked.</summary>
    public int GetLastUnlockedRoomIDByID(int id)
    {
        var rooms = Decor.UnlockedRooms;
        if (rooms == null) return 0;
        int i = rooms.IndexOf(id);
        return i > 0 ? rooms[i - 1] : 0;
    }

    /// <summary>Every unlocked room, from the current one back to the first, has its bundle locally.</summary>
    public bool AreLocalHasAllUnlockedRoomsBundle()
    {
        var rooms = Decor.UnlockedRooms;
        if (rooms == null) return true;
        int id = curRoomID;
        for (int guard = 0; id != 0 && guard <= rooms.Count; guard++)
        {
            if (!IsLocalHasRoomBundle(id)) return false;
            id = GetLastUnlockedRoomIDByID(id);
        }
        return true;
    }

    /// <summary>
    /// The room to unlock next: among the rooms neither unlocked, excluded by an unlocked room's Mutex, nor in
    /// <paramref name="saveIDs"/>, the highest Priority, then the lowest UnlockOrder, then the lowest id.
    /// 0 when none is left.
    /// </summary>
    public int FindNextRoomID(List<int>? saveIDs)
    {
        int r = RoomElements.Count;
        var marked = new bool[r + 1];
        if (saveIDs != null)
            foreach (int id in saveIDs)
                if (id > 0 && id <= r) marked[id] = true;
        if (Decor.UnlockedRooms != null)
            foreach (int id in Decor.UnlockedRooms)
            {
                var row = FindRoomRow(id);
                if (row == null)
                {
                    DecorLog(string.Format("<color=red>there is no room with id : {0}</color>", id), LogLevel.Error);
                    continue;
                }
                foreach (int m in row.Mutex)
                    if (m > 0 && m <= r) marked[m] = true;
                if (id > 0 && id <= r) marked[id] = true;
            }

        var buckets = new Dictionary<int, List<RoomElement>>();
        int maxPriority = int.MinValue;
        for (int id = 1; id <= r; id++)
        {
            if (marked[id]) continue;
            var row = FindRoomRow(id);
            if (row == null) continue; // a gap in the ids: that id cannot be chosen
            if (!buckets.TryGetValue(row.Priority, out var bucket)) buckets[row.Priority] = bucket = new List<RoomElement>();
            bucket.Add(row);
            if (row.Priority > maxPriority) maxPriority = row.Priority;
        }
        if (buckets.Count == 0)
        {
            DecorLog("<color=yellow>all rooms can be unlocked is unlocked!</color>");
            return 0;
        }
        // OrderBy is stable: equal UnlockOrders keep ascending id order.
        var next = buckets[maxPriority].OrderBy(e => e.UnlockOrder).First();
        DecorLog(string.Format("<color=green>find next room id {0}</color>", next.Id));
        return next.Id;
    }

    /// <summary>Unlocks the next room and makes it current. Callers check <see cref="IsLastRoom"/> first.</summary>
    public void UnlockNextRoom()
    {
        int next = FindNextRoomID(null);
        if (next == 0) return; // nothing left: unlocking room 0 would corrupt the record
        Decor.UnlockRoom(next);
        curRoomID = Decor.CurRoomID;
    }

    /// <summary>The most rooms a player can unlock: the remote "MaxRoomCount", or four per room group when it is negative.</summary>
    public int GetMaxRoomCount()
    {
        int max = GameConfig.Decor.MaxRoomCount;
        return max < 0 ? 4 * RoomGroupElements.Count : max;
    }

    public bool IsLastRoom() => GetUnlockedRoomsCount() >= GetMaxRoomCount() || FindNextRoomID(null) == 0;

    /// <summary>The rows of the unlocked rooms shown in room group <paramref name="groupIdx"/> (from 1): four per group, in unlock order.</summary>
    public List<RoomElement?> GetAllRoomsByGroupID(int groupIdx)
    {
        var result = new List<RoomElement?>();
        var rooms = Decor.UnlockedRooms;
        if (rooms == null || groupIdx < 1) return result;
        for (int i = 4 * (groupIdx - 1); i < 4 * groupIdx && i < rooms.Count; i++) result.Add(FindRoomRow(rooms[i]));
        return result;
    }

    public int GetUnlockedRoomsCount() => Decor.UnlockedRooms?.Count ?? 0;

    // ---- Rewards and completion ----

    public bool IsRoomRewardClaimed(int roomid) => Decor.IsRewardClaimed(roomid);

    public bool SetRoomRewardClaimed(int roomid) => Decor.SetRewardClaimed(roomid);

    public bool IsCurRoomClear()
    {
        var row = FindRoomRow(curRoomID);
        return row != null && AllFurnituresUnlocked(row) && IsRoomRewardClaimed(curRoomID);
    }

    /// <summary>
    /// Pays the current room's reward when the saved record shows every group of the room bought and styled and
    /// the reward unpaid, and marks it paid. Returns the rewards paid; null when none was owed (the room is not
    /// complete, or its reward was paid already), so calling it again never pays twice.
    /// </summary>
    public List<RewardData>? PayCurRoomRewardIfOwed()
    {
        var row = FindRoomRow(curRoomID);
        if (row == null || !AllFurnituresUnlocked(row) || IsRoomRewardClaimed(row.Id)) return null;
        return PayRoomReward(row);
    }

    /// <summary>Pays a finished room's rewards and marks them claimed, saved as one; returns what was paid.</summary>
    public List<RewardData> PayRoomReward(RoomElement row)
    {
        var rewards = InventoryHelper.GetRewardList(row.RewardType, row.RewardNum);
        SaveBatch.Run(() =>
        {
            AddUnlockedRoomReward(rewards);
            SetRoomRewardClaimed(row.Id);
        });
        return rewards;
    }

    /// <summary>
    /// At start-up, once every logic object is ready: a current room that the saved record shows complete with its
    /// reward unpaid (the game stopped between the last style and the reward) pays its reward now and the next
    /// room is unlocked, as the tap after the reward would have done. The next room's bundle need not be here:
    /// the room scene shows the last room whose bundle is local until it arrives. Returns the finished room's row
    /// (its photo is still to be taken), or null when nothing was owed.
    /// </summary>
    public RoomElement? SettleFinishedRoom()
    {
        var row = FindRoomRow(curRoomID);
        var paid = PayCurRoomRewardIfOwed();
        if (paid == null || row == null) return null;
        DecorLog(string.Format("<color=green>room {0} was finished before the last stop: its reward ({1}) is paid now</color>",
            row.Id, string.Join(", ", paid.Select(r => r.type + " x" + r.count))), LogLevel.Info);
        if (IsLastRoom()) return row;
        UnlockNextRoom();
        DecorLog(string.Format("<color=green>moved on to room {0}</color>", curRoomID), LogLevel.Info);
        return row;
    }

    /// <summary>Pays a finished room's rewards to the player and reports them; the caller marks the reward claimed.</summary>
    public void AddUnlockedRoomReward(List<RewardData>? rewardList)
    {
        DecorLog("<color=green>AddUnlockedRoomReward</color>");
        if (rewardList == null || rewardList.Count == 0) return;
        var track = new DecorRewardTrackEvent();
        track.AddRewardDataList2TrackEvent(rewardList);
        foreach (var reward in rewardList) Records.Get<PlayerData>().addReward(reward);
        track.RoomOrder = GetUnlockedRoomsCount();
        track.Trigger();
    }

    // ---- Furniture ----

    public List<FurnitureElement> FindFurnituresInTable(List<FurnitureElement> table, RoomElement element)
    {
        var list = new List<FurnitureElement>();
        foreach (var f in table)
            if (f.Belongs == element.Id) list.Add(f);
        return list;
    }

    /// <summary>The room's furniture rows by Order (stable: equal Orders keep table order).</summary>
    public List<FurnitureElement> GetFurnitures(RoomElement element) =>
        FindFurnituresInTable(FurnitureElements, element).OrderBy(f => f.Order).ToList();

    /// <summary>The room's number of furniture groups: each row with Group 0, plus each distinct positive Group.</summary>
    public int CalculateFurnitureGroupCount(RoomElement element)
    {
        int count = 0;
        var groups = new HashSet<int>();
        foreach (var f in GetFurnitures(element))
        {
            if (f.Group <= 0) count++;
            else groups.Add(f.Group);
        }
        return count + groups.Count;
    }

    /// <summary>Stars a room costs: all its groups, or for the current room the groups not yet bought.</summary>
    public int CalculateRoomExpense(int roomid)
    {
        var row = FindRoomRow(roomid);
        if (row == null) return 0;
        bool current = roomid == curRoomID;
        string bought = current ? Decor.GetRoomFurnitrueStr(roomid) : "";
        var seen = new HashSet<int>();
        int sum = 0;
        foreach (var f in GetFurnitures(row))
        {
            if (seen.Contains(f.Group)) continue;
            if (f.Group != 0) seen.Add(f.Group);
            if (current && HasPair(bought, f.Order)) continue;
            sum += f.UnlockNum;
        }
        return sum;
    }

    /// <summary>The current room's furniture string has a styled pair for every group of <paramref name="roomElement"/>.</summary>
    public bool AllFurnituresUnlocked(RoomElement? roomElement)
    {
        if (roomElement == null) return false;
        int g = CalculateFurnitureGroupCount(roomElement);
        string s = Decor.GetRoomFurnitrueStr(Decor.CurRoomID);
        return s.Length == 2 * g && !s.Contains('0');
    }

    private static bool HasPair(string furnitures, int order)
    {
        for (int i = 0; i < furnitures.Length; i += 2)
            if (DecorData.Parse(furnitures[i]) == order) return true;
        return false;
    }

    public bool IsFurnitureUnlocked(int roomid, int order) => Decor.IsFurnitureUnlocked(roomid, order);

    public bool IsFurnitureUnlocked(FurnitureElement element) => Decor.IsFurnitureUnlocked(curRoomID, element.Order);

    /// <summary>Records the purchase of a group in the current room; the caller has already spent the stars.</summary>
    public void UnlockFurniture(int order) => Decor.UnlockFurniture(curRoomID, order);

    public void UnlockFurniture(FurnitureElement element) => UnlockFurniture(element.Order);

    public void SetFurColor(int furOrder, int sortOrder) => Decor.SetFurColor(curRoomID, furOrder, sortOrder);

    /// <summary>
    /// Buys a furniture group of the current room for <paramref name="price"/> stars in the chosen style: the stars
    /// spent, the group unlocked and its style are saved as one. False, changing nothing, when the stars are short
    /// or the group is bought already.
    /// </summary>
    public bool BuyFurniture(int order, int style, int price) => SaveBatch.Run(() =>
    {
        if (price < 0 || IsFurnitureUnlocked(curRoomID, order) || !DelStar(price)) return false;
        UnlockFurniture(order);
        SetFurColor(order, style);
        return true;
    });

    public void SetFurColor(FurnitureElement element, int sortOrder) => SetFurColor(element.Order, sortOrder);

    public Dictionary<int, int>? ParseCurRoomUnlockStatus(RoomElement roomElement) => Decor.ParseCurRoomUnlockStatus(roomElement);

    /// <summary>The decorate button shows: the room is current, and some group not yet bought is affordable.</summary>
    public bool CanDecor(RoomElement roomElement)
    {
        int star = Decor.Star;
        if (star == 0 || !Decor.IsCurRoom(roomElement.Id)) return false;
        string bought = Decor.GetRoomFurnitrueStr(roomElement.Id);
        foreach (var f in FurnitureElements)
            if (f.Belongs == roomElement.Id && !HasPair(bought, f.Order) && f.UnlockNum <= star)
                return true;
        return false;
    }

    /// <summary>Opens the guide with its hole on <paramref name="target"/>, <paramref name="text"/> beside it.</summary>
    public void ShowGuide(Node target, string text, Vector2 offset, float radius)
    {
        if (UIHelp.Open(UIName.DecorGuideUI) is DecorGuideUI guide) guide.ShowCircle(target, text, offset, radius);
    }
}
