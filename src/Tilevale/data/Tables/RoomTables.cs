/*
 * Describes rooms, room groups, furniture and background themes as typed rows. Loading fills the
 * tables through the constructors passed to IdTable, and callers then read by id or take the whole
 * list. Rooms, groups and themes also carry a title term: the raw cell stays in a field, a
 * property translates it on demand, and the table's translation check visits the rows one by one.
 */
namespace Tilevale.Data.Tables;

/// <summary>A room: its choice order, content bundle and completion reward.</summary>
public class RoomElement : ElementBase
{
    public int Id;
    /// <summary>
    /// The table does not sort by Priority or UnlockOrder. GetAllElement returns rows by first
    /// appearance in the file, and its list is shared, so sort a copy.
    /// </summary>
    public int Priority;
    public int[] Mutex;
    public string title;
    public int Remote;
    public string RoomName;
    public string RoomAssetPath;
    public string LightAssetPath;
    public int UnlockOrder;
    public string[] RewardType;
    public int[] RewardNum;

    public RoomElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Priority = ReadInt(elementData, 1);
        Mutex = ReadIntArray(elementData, 2);
        title = ReadString(elementData, 3);
        Remote = ReadInt(elementData, 4);
        RoomName = ReadString(elementData, 5);
        RoomAssetPath = ReadString(elementData, 6);
        LightAssetPath = ReadString(elementData, 7);
        UnlockOrder = ReadInt(elementData, 8);
        RewardType = ReadStringArray(elementData, 9);
        RewardNum = ReadIntArray(elementData, 10);
    }

    public string Title => TableSources.TranslateTable(title);

    /// <summary>
    /// Passes the raw term, not the translated Title, so the check works on the text that the file
    /// contains.
    /// </summary>
    public override void CheckTranslateString() => CheckTerm(title, "Not Translate Room Title ");
}

public class RoomTable : IdTable<RoomElement>
{
    public RoomTable(string tablePath) : base(tablePath, d => new RoomElement(d)) { }

    /// <summary>
    /// Goes through the distinct keys, so a row replaced by a later one with the same id is not
    /// checked.
    /// </summary>
    public override void CheckTranslateString() => CheckRowsTranslateString();
}

/// <summary>A group of four rooms on the room page.</summary>
public class RoomGroupElement : ElementBase
{
    public int Id;
    /// <summary>
    /// Differs from the Title property only in case. Using this field by mistake still compiles,
    /// but gives the untranslated term.
    /// </summary>
    public string title;
    public int BgColor;
    public int UnlockOrder;

    /// <summary>
    /// The row names no rooms and nothing here enforces a group size, so the link between a group
    /// and its rooms must be made by the caller.
    /// </summary>
    public RoomGroupElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        title = ReadString(elementData, 1);
        BgColor = ReadInt(elementData, 2);
        UnlockOrder = ReadInt(elementData, 3);
    }

    public string Title => TableSources.TranslateTable(title);

    public override void CheckTranslateString() => CheckTerm(title, "Not Translate RoomGroup Title ");
}

public class RoomGroupTable : IdTable<RoomGroupElement>
{
    public RoomGroupTable(string tablePath) : base(tablePath, d => new RoomGroupElement(d)) { }

    public override void CheckTranslateString() => CheckRowsTranslateString();
}

/// <summary>A furniture piece of a room with its star price.</summary>
public class FurnitureElement : ElementBase
{
    public int Id;
    /// <summary>
    /// An ordinary cell, not the key: GetElement finds a piece by its own Id, so collecting pieces
    /// by Belongs means filtering the full list. Order does not affect that list either.
    /// </summary>
    public int Belongs;
    public int Order;
    /// <summary>
    /// Exposed as read; unlike the room and theme titles, it has no translating property in this
    /// class.
    /// </summary>
    public string TransName;
    public int Group;
    public int UnlockNum;

    public FurnitureElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Belongs = ReadInt(elementData, 1);
        Order = ReadInt(elementData, 2);
        TransName = ReadString(elementData, 3);
        Group = ReadInt(elementData, 4);
        UnlockNum = ReadInt(elementData, 5);
    }
}

public class FurnitureTable : IdTable<FurnitureElement>
{
    public FurnitureTable(string tablePath) : base(tablePath, d => new FurnitureElement(d)) { }
}

/// <summary>A background theme unlocked by player level.</summary>
public class ThemeElement : ElementBase
{
    public int Id;
    public string Bg_name;
    public string Main_bg;
    public string Theme_show;
    public string theme_title;
    public string Theme_icon;
    public int Unlock_level;

    public ThemeElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Bg_name = ReadString(elementData, 1);
        Main_bg = ReadString(elementData, 2);
        Theme_show = ReadString(elementData, 3);
        theme_title = ReadString(elementData, 4);
        Theme_icon = ReadString(elementData, 5);
        // Only stored here: neither GetElement nor GetAllElement filters by level, so the caller
        // must compare it with the player's level.
        Unlock_level = ReadInt(elementData, 6);
    }

    public string Theme_title => TableSources.TranslateTable(theme_title);

    public override void CheckTranslateString() => CheckTerm(theme_title, "Not Translate Theme Theme_title ");
}

public class ThemeTable : IdTable<ThemeElement>
{
    public ThemeTable(string tablePath) : base(tablePath, d => new ThemeElement(d)) { }

    public override void CheckTranslateString() => CheckRowsTranslateString();
}
