using static Tilevale.Decor.DecorLogging;

namespace Tilevale.Decor;

/// <summary>Which room bundles the silent download pass fetches ahead, planned from the stars and the unlock order.</summary>
public sealed class RoomDownloadPlan(DecorLogic logic)
{
    private static DecorData Decor => DecorLogic.Decor;

    private static bool IsRoomBundleLocal(RoomElement row) => RoomBundleManager.Instance?.IsLocalHasRoomBundle(row.RoomName) ?? false;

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
        int need = logic.CalculateRoomExpense(cur);
        DecorLog(string.Format("<color=green>当前房间(id={0})解锁还需要{1}颗星</color>", cur, need));
        var curRow = DecorLogic.FindRoomRow(cur);
        if (curRow != null && !IsRoomBundleLocal(curRow)) result.Add(cur);
        stars -= need;
        int max = logic.GetMaxRoomCount();
        while (stars >= 1 && logic.GetUnlockedRoomsCount() + planned.Count < max)
        {
            int id = logic.FindNextRoomID(planned);
            if (id == 0) break;
            int cost = logic.CalculateRoomExpense(id);
            DecorLog(string.Format("<color=green>下一房间(id={0})解锁共需要{1}颗星</color>", id, cost));
            stars -= cost;
            planned.Add(id);
            var row = DecorLogic.FindRoomRow(id);
            if (row != null && !IsRoomBundleLocal(row))
            {
                result.Add(id);
                await NextFrame();
            }
            else DecorLog(string.Format("<color=green>房间(id={0})资源本地已存在</color>", id));
        }

        int beyond = logic.FindNextRoomID(planned);
        if (beyond != 0)
        {
            var row = DecorLogic.FindRoomRow(beyond);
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
                var row = DecorLogic.FindRoomRow(id);
                if (row == null || IsRoomBundleLocal(row)) continue;
                result.Add(id);
                DecorLog(string.Format("<color=green>旧房间(id={0})需要下载</color>", id));
            }
        return result;
    }
}
