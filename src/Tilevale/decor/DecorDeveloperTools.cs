using static Tilevale.Decor.DecorLogging;

namespace Tilevale.Decor;

/// <summary>The developer tools' operations on the decoration record: jumps to a room, filled rooms, the record's log.</summary>
public sealed class DecorDeveloperTools(DecorLogic logic)
{
    private static DecorData Decor => DecorLogic.Decor;

    /// <summary>Developer tool: the decoration record back to the first room (applies after a restart).</summary>
    public void ClearData()
    {
        logic.ResetData();
        DecorLog("家装记录清理成功，重启生效！！！");
    }

    /// <summary>Developer jump: makes the n-th room of the unlock order current (only forward).</summary>
    public void UnlockToRoomIDX(int roomidx)
    {
        int k = logic.GetUnlockedRoomsCount();
        if (k >= roomidx) return;
        var planned = new List<int>();
        while (true)
        {
            int id = logic.FindNextRoomID(planned);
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
        if (DecorLogic.FindRoomRow(newid) == null) return;
        var decor = Decor;
        if (decor.IsRoomUnlocked(newid)) return;
        var path = new List<int>();
        int a = logic.FindNextRoomID(null);
        if (a == 0) return;
        path.Add(a);
        while (a != newid)
        {
            a = logic.FindNextRoomID(path);
            if (a == 0) return; // the target is excluded by an unlocked room's Mutex: it can never be reached
            if (a != newid) path.Add(a);
        }
        if (path[^1] == newid) path.RemoveAt(path.Count - 1);

        int r = decor.CurRoomID;
        for (int i = 0; ; i++)
        {
            FillAllFurnitures(r);
            if (DecorLogic.FindRoomRow(r) is { } filled) RoomPage.Instance?.ReInitRoom(filled);
            if (i == path.Count) break;
            r = path[i];
            decor.UnlockedRooms?.Remove(r);
            decor.RoomDic?.Remove(r);
            decor.UnlockedRewards?.Remove(r);
            decor.UnlockRoom(r);
            logic.curRoomID = decor.CurRoomID;
        }
        decor.UnlockRoom(newid);
        logic.curRoomID = decor.CurRoomID;
        decor.SetRoomFurnitureStr(logic.curRoomID, "");
        decor.Save();
        RoomManager.Instance?.LoadRoom(logic.curRoomID);
    }

    /// <summary>Buys every group of the room that has no pair yet and gives each a random style 1 to 4; no stars, no reward.</summary>
    public void FillAllFurnitures(int roomid)
    {
        var row = DecorLogic.FindRoomRow(roomid);
        if (row == null) return;
        var decor = Decor;
        int g = logic.CalculateFurnitureGroupCount(row);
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
            var row = DecorLogic.FindRoomRow(room);
            if (row == null) continue;
            var rows = logic.GetFurnitures(row);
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
