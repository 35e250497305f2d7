using EngineLog = Tilevale.Engine.Log;

namespace Tilevale.Decor;

/// <summary>
/// Stars and room decoration. Each unlocked room has a furniture string in <see cref="RoomDic"/>: one
/// two-character pair (order, style) per bought furniture group, in purchase order.
/// </summary>
public class DecorData : Storage, IPaidCounts
{
    [SavedCount] public int Star;
    [SavedCount] public int TotalStar;
    [SavedCount] public int TotalUsedStar;
    public int CurRoomID;
    public DateTime FirstColorTime = DateTime.MinValue;
    public DateTime FirstGetStar = DateTime.MinValue;
    public bool LevClearGuide;
    public bool MainPageGuide;
    public List<int>? UnlockedRooms;
    public Dictionary<int, string>? RoomDic;
    public Dictionary<int, bool>? UnlockedRewards;
    public int RoomNumABTestPlayerLevel = -1;

    public override string GetName() => nameof(DecorData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["Star"];

    /// <summary>What the player holds in this record: the furniture groups bought (one pair each in a room's string).</summary>
    public void CountPaid(PaidTally tally)
    {
        long groups = 0;
        if (RoomDic != null)
            foreach (var str in RoomDic.Values) groups += (str?.Length ?? 0) / 2;
        tally.Add("furniture", groups);
    }

    public void AddStar(int i)
    {
        Star = StorageCounts.Add(Star, i);
        TotalStar = StorageCounts.Add(TotalStar, i);
        if (TotalStar == 1 && FirstGetStar == DateTime.MinValue) FirstGetStar = SaveClock.Now;
        Save();
    }

    public bool DelStar(int i)
    {
        if (Star < i) return false;
        Star -= i;
        TotalUsedStar = StorageCounts.Add(TotalUsedStar, i);
        Save();
        UpdateLogicStarToDisplay();
        return true;
    }

    /// <summary>The star bars show the saved star count (the displayed count is set and "UpdateStarBar" sent).</summary>
    public void UpdateLogicStarToDisplay() => UIHelp.UpdateLogicStarToDisplay();

    public void SetLevelClearGuide(bool v)
    {
        LevClearGuide = v;
        Save();
    }

    public void SetMainPageGudie(bool v)
    {
        MainPageGuide = v;
        Save();
    }

    public string GetRoomFurnitrueStr(int roomid)
    {
        if (RoomDic != null && RoomDic.TryGetValue(roomid, out var s)) return s;
        EngineLog.Error(string.Format("room {0} has not been unlock!!", roomid));
        return "";
    }

    public void SetRoomFurnitureStr(int roomid, string str)
    {
        if (RoomDic == null || !RoomDic.ContainsKey(roomid))
        {
            EngineLog.Error(string.Format("room {0} has not been unlock!!", roomid));
            return;
        }
        RoomDic[roomid] = str;
    }

    public void UnlockRoom(int roomid)
    {
        UnlockedRooms ??= new();
        if (UnlockedRooms.Contains(roomid))
        {
            EngineLog.Error(string.Format("{0} has already been unlocked!", roomid));
            return;
        }
        UnlockedRooms.Add(roomid);
        (RoomDic ??= new())[roomid] = "";
        (UnlockedRewards ??= new())[roomid] = false;
        CurRoomID = roomid;
        Save();
    }

    /// <summary>Appends the bought group's pair (order, style '0') to the room's furniture string; saves.</summary>
    public void UnlockFurniture(int roomid, int furOrder)
    {
        string str = GetRoomFurnitrueStr(roomid) + OrderChar(furOrder) + '0';
        SetRoomFurnitureStr(roomid, str);
        Save();
    }

    public void UnlockFurniture(int furOrder) => UnlockFurniture(CurRoomID, furOrder);

    /// <summary>
    /// Sets the style of the first pair of that order; saves only on a change. The first style change ever
    /// stamps <see cref="FirstColorTime"/>.
    /// </summary>
    public void SetFurColor(int roomid, int furOrder, int colOrder)
    {
        string str = GetRoomFurnitrueStr(roomid);
        for (int i = 0; i + 1 < str.Length; i += 2)
        {
            if (Parse(str[i]) != furOrder) continue;
            if (Parse(str[i + 1]) == colOrder) return;
            var chars = str.ToCharArray();
            chars[i + 1] = OrderChar(colOrder);
            SetRoomFurnitureStr(roomid, new string(chars));
            if (FirstColorTime == DateTime.MinValue) FirstColorTime = SaveClock.Now;
            Save();
            return;
        }
    }

    /// <summary>Some order character (even position) of the room's furniture string is that order.</summary>
    public bool IsFurnitureUnlocked(int roomid, int order)
    {
        string str = GetRoomFurnitrueStr(roomid);
        for (int i = 0; i < str.Length; i += 2)
            if (Parse(str[i]) == order) return true;
        return false;
    }

    /// <summary>
    /// Order -> style of every complete pair of the room's furniture string (a trailing single character is
    /// ignored); null when the room is not unlocked. A repeated order is logged and keeps its first style.
    /// </summary>
    public Dictionary<int, int>? ParseCurRoomUnlockStatus(RoomElement roomElement)
    {
        int roomid = roomElement.Id;
        if (RoomDic == null || !RoomDic.TryGetValue(roomid, out var str)) return null;
        var status = new Dictionary<int, int>();
        for (int i = 0; i + 1 < str.Length; i += 2)
        {
            int order = Parse(str[i]);
            if (!status.TryAdd(order, Parse(str[i + 1])))
                EngineLog.Error(string.Format("Room {0} has dumplicate furniture order {1}", roomid, order));
        }
        return status;
    }

    /// <summary>Some style has been chosen: more than one room unlocked, or the first bought group is styled.</summary>
    public bool HasAtLeastOneColor()
    {
        if (UnlockedRooms == null || UnlockedRooms.Count == 0) return false;
        if (UnlockedRooms.Count > 1) return true;
        string str = GetRoomFurnitrueStr(UnlockedRooms[0]);
        return str.Length >= 2 && Parse(str[1]) > 0;
    }

    public bool IsCurRoom(int roomid) => RoomDic is { Count: > 0 } && RoomDic.ContainsKey(roomid) && roomid == CurRoomID;

    public bool IsRoomUnlocked(int roomid) => RoomDic is { Count: > 0 } && RoomDic.ContainsKey(roomid);

    public bool IsRewardClaimed(int roomid) => UnlockedRewards != null && UnlockedRewards.GetValueOrDefault(roomid);

    public bool SetRewardClaimed(int roomid)
    {
        if (UnlockedRooms == null || !UnlockedRooms.Contains(roomid) || UnlockedRewards == null
            || !UnlockedRewards.ContainsKey(roomid))
            return false;
        UnlockedRewards[roomid] = true;
        Save();
        return true;
    }

    /// <summary>Back to the first room only; stars, totals, dates and guide flags stay.</summary>
    public void ResetData()
    {
        int room = GameConfig.Decor.DefaultRoomID;
        CurRoomID = room;
        UnlockedRooms = new List<int> { room };
        UnlockedRewards = new Dictionary<int, bool> { [room] = false };
        RoomDic = new Dictionary<int, string> { [room] = "" };
        Save();
    }

    public void Log()
    {
        EngineLog.Debug($"<color=green>Current Room:{CurRoomID}</color>");
        if (RoomDic == null) return;
        foreach (var kv in RoomDic)
            EngineLog.Debug($"<color=green>Room:{kv.Key} Furnitures:{kv.Value}</color>");
    }

    public static char OrderChar(int order) => (char)(order < 10 ? 48 + order : 55 + order);

    public static int Parse(char c) => c < 58 ? c - 48 : c - 55;
}

/// <summary>The background theme the player picked.</summary>
public class ThemeData : Storage
{
    public int Version = 1;
    [SavedCount(1)] public int SelectedThemeId = 1;
    public string SelectedThemeName = "bg_Wildflowers";
    public string SelectedMainThemeName = "main_Wildflowers";

    public override string GetName() => nameof(ThemeData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["SelectedThemeId"];
}
