using System.Diagnostics;
using EngineLog = Tilevale.Engine.Log;

namespace Tilevale.Decor;

/// <summary>
/// The decoration rules: stars, the current room and the order in which rooms unlock, furniture groups bought
/// with stars and styled, room completion and its reward, the decoration guide's predicates, and which room
/// bundles the silent download pass fetches ahead. Held by the logic registry; reads and writes
/// <see cref="DecorData"/> through the saved-record registry.
/// </summary>
public class DecorLogic : Flow.ILevelClearDecorGuide
{
    public const string LogPrefix = "[DECOR] ";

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

    private static DecorData Decor => Records.Get<DecorData>();

    // ---- Log ----

    /// <summary>The decoration log: every line starts with "[DECOR] ". Used by the bundle managers and the room pool too.</summary>
    public static void DecorLog(string msg) => EngineLog.Debug($"{LogPrefix}{msg}");

    /// <summary>A decoration log line at the given level (failures go out as errors); a debug line only in debug builds.</summary>
    public static void DecorLog(string msg, LogLevel level)
    {
        if (level == LogLevel.Debug) EngineLog.Debug($"{LogPrefix}{msg}");
        else EngineLog.Write(level, LogPrefix + msg);
    }

    /// <summary>Runs <paramref name="action"/> and logs how long it took.</summary>
    public static void DecorStopWatch(string name, Action? action)
    {
        var watch = Stopwatch.StartNew();
        action?.Invoke();
        DecorLog(string.Format("<color=purple>call {0} used : {1}ms</color>", name, watch.Elapsed.TotalMilliseconds));
    }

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

    private static T? Table<T>() where T : TableBase
    {
        if (GameTable.tableDic.TryGetValue(typeof(T), out var t)) return (T)t;
        DecorLog("<color=red>DecorLogic</color> table " + typeof(T).Name + " is not loaded", LogLevel.Error);
        return null;
    }

    public void ResetData() => Decor.ResetData();

    /// <summary>Developer tool: the decoration record back to the first room (applies after a restart).</summary>
    public void ClearData()
    {
        ResetData();
        DecorLog("家装记录清理成功，重启生效！！！");
    }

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
    private static RoomElement? FindRoomRow(int id) =>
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

    // ---- Guide ----

    private static bool GuideAllowed() =>
        GameConfig.IsGuide && GameConfig.Decor.IsDecorGuideOpen && Decor.FirstGetStar != DateTime.MinValue;

    /// <summary>The level-clear step of the decoration guide is due; ends by itself once a style was chosen.</summary>
    public bool IsNeedShowLevelClearGuide()
    {
        if (!GuideAllowed()) return false;
        var decor = Decor;
        if (decor.LevClearGuide) return false;
        if (!decor.HasAtLeastOneColor()) return true;
        decor.SetLevelClearGuide(true);
        return false;
    }

    /// <summary>The main-screen step of the decoration guide is due; an old player skips the level-clear step.</summary>
    public bool IsNeedShowMainPageGuide()
    {
        if (!GuideAllowed()) return false;
        var decor = Decor;
        if (decor.MainPageGuide) return false;
        if (!IsOldPlayer() && !decor.LevClearGuide) return false;
        if (!decor.HasAtLeastOneColor()) return true;
        decor.SetMainPageGudie(true);
        return false;
    }

    public void SetLevelClearGuide(bool v) => Decor.SetLevelClearGuide(v);

    /// <summary>Opens the guide with its hole on <paramref name="target"/>, <paramref name="text"/> beside it.</summary>
    public void ShowGuide(Node target, string text, Vector2 offset, float radius)
    {
        if (UIHelp.Open(UIName.DecorGuideUI) is DecorGuideUI guide) guide.ShowCircle(target, text, offset, radius);
    }

    public void SetMainPageGudie(bool v) => Decor.SetMainPageGudie(v);

    // ---- Download planning ----

    private bool IsRoomBundleLocal(RoomElement row) => RoomBundleManager.Instance?.IsLocalHasRoomBundle(row.RoomName) ?? false;

    private static Task NextFrame() => EngineLoop.Current != null ? Waits.NextFrame() : Task.CompletedTask;

    /// <summary>
    /// The rooms whose bundles the silent pass should fetch, in order: the current room when missing, the next
    /// rooms the player's stars reach, one room beyond, then older unlocked rooms that are missing. Waits a
    /// frame after each room it adds while planning ahead; changes nothing.
    /// </summary>
    public async Task<List<int>> GetNeedDownloadRooms()
    {
        var result = new List<int>();
        var planned = new List<int>();
        int stars = Decor.Star;
        int cur = Decor.CurRoomID;
        int need = CalculateRoomExpense(cur);
        DecorLog(string.Format("<color=green>当前房间(id={0})解锁还需要{1}颗星</color>", cur, need));
        var curRow = FindRoomRow(cur);
        if (curRow != null && !IsRoomBundleLocal(curRow)) result.Add(cur);
        stars -= need;
        int max = GetMaxRoomCount();
        while (stars >= 1 && GetUnlockedRoomsCount() + planned.Count < max)
        {
            int id = FindNextRoomID(planned);
            if (id == 0) break;
            int cost = CalculateRoomExpense(id);
            DecorLog(string.Format("<color=green>下一房间(id={0})解锁共需要{1}颗星</color>", id, cost));
            stars -= cost;
            planned.Add(id);
            var row = FindRoomRow(id);
            if (row != null && !IsRoomBundleLocal(row))
            {
                result.Add(id);
                await NextFrame();
            }
            else DecorLog(string.Format("<color=green>房间(id={0})资源本地已存在</color>", id));
        }

        int beyond = FindNextRoomID(planned);
        if (beyond != 0)
        {
            var row = FindRoomRow(beyond);
            if (row != null && !IsRoomBundleLocal(row))
            {
                result.Add(beyond);
                DecorLog(string.Format("<color=green>再下一房间(id={0})</color>", beyond));
            }
        }
        else DecorLog("<color=green>已经没有再下一房间</color>");

        var rooms = Decor.UnlockedRooms;
        cur = Decor.CurRoomID;
        if (rooms != null)
            for (int i = rooms.IndexOf(cur); i >= 0; i--)
            {
                int id = rooms[i];
                if (id == cur || result.Contains(id)) continue;
                var row = FindRoomRow(id);
                if (row == null || IsRoomBundleLocal(row)) continue;
                result.Add(id);
                DecorLog(string.Format("<color=green>旧房间(id={0})需要下载</color>", id));
            }
        return result;
    }

    // ---- Developer operations ----

    /// <summary>Developer jump: makes the n-th room of the unlock order current (only forward).</summary>
    public void UnlockToRoomIDX(int roomidx)
    {
        int k = GetUnlockedRoomsCount();
        if (k >= roomidx) return;
        var planned = new List<int>();
        while (true)
        {
            int id = FindNextRoomID(planned);
            if (id == 0) return;
            planned.Add(id);
            k++;
            if (k >= roomidx)
            {
                UnlockToRoomID(id);
                return;
            }
        }
    }

    /// <summary>
    /// Developer jump to a room not yet unlocked: every room before it in the unlock order (and the current
    /// one) ends fully styled at random (the room list's copies follow), the target becomes current and
    /// untouched, and the room scene shows it.
    /// </summary>
    public void UnlockToRoomID(int newid)
    {
        if (FindRoomRow(newid) == null) return;
        var decor = Decor;
        if (decor.IsRoomUnlocked(newid)) return;
        var path = new List<int>();
        int a = FindNextRoomID(null);
        if (a == 0) return;
        path.Add(a);
        while (a != newid)
        {
            a = FindNextRoomID(path);
            if (a == 0) return; // the target is excluded by an unlocked room's Mutex: it can never be reached
            if (a != newid) path.Add(a);
        }
        if (path[^1] == newid) path.RemoveAt(path.Count - 1);

        int r = decor.CurRoomID;
        for (int i = 0; ; i++)
        {
            FillAllFurnitures(r);
            if (FindRoomRow(r) is { } filled) RoomPage.Instance?.ReInitRoom(filled);
            if (i == path.Count) break;
            r = path[i];
            decor.UnlockedRooms?.Remove(r);
            decor.RoomDic?.Remove(r);
            decor.UnlockedRewards?.Remove(r);
            decor.UnlockRoom(r);
            curRoomID = decor.CurRoomID;
        }
        decor.UnlockRoom(newid);
        curRoomID = decor.CurRoomID;
        decor.SetRoomFurnitureStr(curRoomID, "");
        decor.Save();
        RoomManager.Instance?.LoadRoom(curRoomID);
    }

    /// <summary>Buys every group of the room that has no pair yet and gives each a random style 1 to 4; no stars, no reward.</summary>
    public void FillAllFurnitures(int roomid)
    {
        var row = FindRoomRow(roomid);
        if (row == null) return;
        var decor = Decor;
        int g = CalculateFurnitureGroupCount(row);
        for (int order = 1; order <= g; order++)
        {
            if (!decor.IsFurnitureUnlocked(roomid, order)) decor.UnlockFurniture(roomid, order);
            int s = EngineLoop.Current?.Random.Range(1, 5) ?? 1;
            decor.SetFurColor(roomid, order, s);
        }
    }

    /// <summary>Developer log of the order in which each room's groups were styled, also as table positions.</summary>
    public void LogOrder()
    {
        var dic = Decor.RoomDic;
        if (dic == null) return;
        foreach (var (room, str) in dic)
        {
            DecorLog(string.Format("<color=green>Room:{0} Furnitures:{1}</color>", room, str));
            var row = FindRoomRow(room);
            if (row == null) continue;
            var rows = GetFurnitures(row);
            if (rows.Count == 0) continue;
            int minId = rows.Min(f => f.Id), maxId = rows.Max(f => f.Id);

            var orders = new List<string>();
            for (int i = 0; i + 1 < str.Length; i += 2) orders.Add(DecorData.Parse(str[i]).ToString());
            DecorLog(string.Format("<color=green>{0}</color>", "房间" + room + "装修顺序:" + string.Join(",", orders)));

            var position = new Dictionary<int, int>();
            int counter = 0;
            for (int i = 0; i + 1 < str.Length; i += 2)
            {
                int order = DecorData.Parse(str[i]);
                var f = rows.FirstOrDefault(x => x.Order == order);
                if (f == null) continue;
                position[f.Id - minId] = ++counter;
                if (f.Group > 0)
                    foreach (var other in rows)
                        if (other != f && other.Group == f.Group) position[other.Id - minId] = ++counter;
            }
            if (position.Count < rows.Count)
            {
                DecorLog(string.Format("<color=yellow>房间{0}装修顺序转换至表格排序: 未装修完无法确定顺序</color>", room));
                continue;
            }
            var cells = new List<string>();
            for (int i = minId; i <= maxId; i++) cells.Add(position.TryGetValue(i - minId, out int p) ? p.ToString() : "");
            DecorLog(string.Format("<color=green>{0}</color>", "房间" + room + "装修顺序转换至表格排序:" + string.Join(",", cells)));
        }
    }
}
