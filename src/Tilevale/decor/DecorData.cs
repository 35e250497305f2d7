using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Decor;

/// <summary>
/// Stars and room decoration. Each unlocked room has a furniture string in <see cref="RoomDic"/>: one
/// two-character pair (order, style) per bought furniture group, in purchase order.
/// </summary>
public class DecorData : Storage
{
    /// <summary>Makes the shown star count follow the saved one (<c>UIHelp.UpdateLogicStarToDisplay</c>).</summary>
    public static Action UpdateLogicStarToDisplay = () => { };

    public int Star;
    public int TotalStar;
    public int TotalUsedStar;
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

    public void AddStar(int i)
    {
        Star += i;
        TotalStar += i;
        if (TotalStar == 1 && FirstGetStar == DateTime.MinValue) FirstGetStar = SaveClock.Now;
        Save();
    }

    public bool DelStar(int i)
    {
        if (Star < i) return false;
        Star -= i;
        TotalUsedStar += i;
        Save();
        UpdateLogicStarToDisplay();
        return true;
    }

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
        Log.Error(string.Format("room {0} has not been unlock!!", roomid));
        return "";
    }

    public void SetRoomFurnitureStr(int roomid, string str)
    {
        if (RoomDic == null || !RoomDic.ContainsKey(roomid))
        {
            Log.Error(string.Format("room {0} has not been unlock!!", roomid));
            return;
        }
        RoomDic[roomid] = str;
    }

    public void UnlockRoom(int roomid)
    {
        UnlockedRooms ??= new();
        if (UnlockedRooms.Contains(roomid))
        {
            Log.Error(string.Format("{0} has already been unlocked!", roomid));
            return;
        }
        UnlockedRooms.Add(roomid);
        (RoomDic ??= new())[roomid] = "";
        (UnlockedRewards ??= new())[roomid] = false;
        CurRoomID = roomid;
        Save();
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

    public static char OrderChar(int order) => (char)(order < 10 ? 48 + order : 55 + order);

    public static int Parse(char c) => c < 58 ? c - 48 : c - 55;
}

/// <summary>The background theme the player picked.</summary>
public class ThemeData : Storage
{
    public int Version = 1;
    public int SelectedThemeId = 1;
    public string SelectedThemeName = "bg_Wildflowers";
    public string SelectedMainThemeName = "main_Wildflowers";

    public override string GetName() => nameof(ThemeData);
}
