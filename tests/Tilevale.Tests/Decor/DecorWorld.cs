using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Framework;
using Tilevale.Tests.Data;

namespace Tilevale.Tests.Decor;

/// <summary>
/// A decoration record in a temp folder with small Room, RoomGroup and Furniture tables of the test's own.
/// Every room has three furniture groups: Order 1 (2 stars), Order 2 (two rows of one group, 3 stars) and
/// Order 3 (4 stars), so a whole room costs 9 stars.
/// </summary>
public sealed class DecorWorld : IDisposable
{
    public const int RoomPrice = 9;

    /// <summary>One Room row: id, priority, unlock order and the rooms it excludes.</summary>
    public readonly record struct RoomRow(int Id, int Priority, int UnlockOrder, params int[] Mutex);

    public readonly SaveDataFixture Save;
    public DecorLogic Logic { get; private set; }

    /// <param name="dir">The data folder to run on (a fresh one when null); a second run on it is a new start.</param>
    public DecorWorld(IReadOnlyList<RoomRow> rooms, int roomGroups = 2, string? remoteJson = null, string? dir = null)
    {
        Save = new SaveDataFixture(dir);
        Logic = new DecorLogic();
        if (remoteJson != null) CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(remoteJson));
        Register(new RoomTable("Room"), RoomText(rooms));
        RegisterGroups(roomGroups);
        Register(new FurnitureTable("Furniture"), FurnitureText(rooms));
        Logic.Init();
    }

    /// <summary>Rooms 1 to <paramref name="count"/>, all of priority 1, unlocked in id order.</summary>
    public static RoomRow[] Plain(int count) =>
        Enumerable.Range(1, count).Select(i => new RoomRow(i, 1, i)).ToArray();

    public DecorData Decor => DataMng.Instance.DecorData;

    /// <summary>Makes exactly these rooms unlocked, in order, the last one current, each with its furniture string.</summary>
    public void Unlock(params (int Room, string Furniture)[] rooms)
    {
        var decor = Decor;
        decor.UnlockedRooms = rooms.Select(r => r.Room).ToList();
        decor.RoomDic = rooms.ToDictionary(r => r.Room, r => r.Furniture);
        decor.UnlockedRewards = rooms.ToDictionary(r => r.Room, _ => false);
        decor.CurRoomID = rooms[^1].Room;
        decor.Save();
        Logic.LoadData();
    }

    public void Unlock(params int[] rooms) => Unlock(rooms.Select(r => (r, "")).ToArray());

    /// <summary>A new process start on the same folder: the record is read from its file and the rules start afresh.</summary>
    public void Restart()
    {
        Save.NewSession();
        Logic = new DecorLogic();
        Logic.Init();
    }

    /// <summary>Puts a RoomGroup table of that many rows in force.</summary>
    public void SetRoomGroups(int count)
    {
        RegisterGroups(count);
        Logic.LoadData();
    }

    private static void RegisterGroups(int count) =>
        Register(new RoomGroupTable("RoomGroup"), "Id\ttitle\tBgColor\tUnlockOrder\n"
            + string.Concat(Enumerable.Range(1, count).Select(g => $"{g}\tgroup_{g}\t1\t{g}\n")));

    private static void Register(TableBase table, string text)
    {
        table.CreateTableFromPlainText(text);
        GameTable.tableDic[table.GetType()] = table;
    }

    private static string RoomText(IEnumerable<RoomRow> rooms) =>
        "Id\tPriority\tMutex\ttitle\tRemote\tRoomName\tRoomAssetPath\tLightAssetPath\tUnlockOrder\tRewardType\tRewardNum\n"
        + string.Concat(rooms.Select(r =>
            $"{r.Id}\t{r.Priority}\t{string.Join("|", r.Mutex)}\troom_{r.Id}\t0\troom{r.Id}\troom{r.Id}/Room\troom{r.Id}/Light\t{r.UnlockOrder}\tCash\t100\n"));

    private static string FurnitureText(IEnumerable<RoomRow> rooms)
    {
        var text = new System.Text.StringBuilder("Id\tBelongs\tOrder\tTransName\tGroup\tUnlockNum\n");
        int id = 1;
        foreach (var r in rooms)
        {
            // Table order differs from Order on purpose: the rules sort by Order.
            text.Append($"{id++}\t{r.Id}\t3\tlamp\t0\t4\n");
            text.Append($"{id++}\t{r.Id}\t1\tsofa\t0\t2\n");
            text.Append($"{id++}\t{r.Id}\t2\tchair_a\t{r.Id + 100}\t3\n");
            text.Append($"{id++}\t{r.Id}\t2\tchair_b\t{r.Id + 100}\t9\n");
        }
        return text.ToString();
    }

    public void Dispose() => Save.Dispose();
}
