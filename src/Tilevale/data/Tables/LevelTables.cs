/*
 * Turns rows of the level, daily-challenge, tile and guide tables into typed objects. Each element
 * constructor takes the cells of one row and reads them by fixed position; the matching table
 * class hands that constructor to IdTable as a delegate. Constructing a table loads nothing: its
 * rows appear once a load such as Init reaches parseTable, which skips the header, takes the key
 * from cell 0 and runs the delegate on each row.
 */
namespace Tilevale.Data.Tables;

/// <summary>One regular level: its two step layouts, seed lists and difficulty numbers.</summary>
public class LevelElement : ElementBase
{
    public int Id;
    /// <summary>
    /// Stored without running StepContentCheck, so a malformed layout does not fail the row. A text
    /// that check accepts is "0^1^1^5&amp;0^2^1^5&amp;0^3^1^5": three tiles labelled 5, and 3 % 3
    /// is 0.
    /// </summary>
    public string Step1Content;
    public string Step1Seed;
    public int Step1ShapeId;
    public string Step2Content;
    public string Step2Seed;
    public int Step2ShapeId;
    public int Step2AdInterval;
    /// <summary>
    /// Read as text, unlike the integer FailNumInLevel, so its format is not checked here.
    /// </summary>
    public string Step2FailureNum;
    public float DownTileDiff;
    public int FailNumInLevel;
    public string QuietfitId;
    public float PaidDownTileDiff;

    public LevelElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Step1Content = ReadString(elementData, 1);
        Step1Seed = ReadString(elementData, 2);
        Step1ShapeId = ReadInt(elementData, 3);
        Step2Content = ReadString(elementData, 4);
        Step2Seed = ReadString(elementData, 5);
        Step2ShapeId = ReadInt(elementData, 6);
        Step2AdInterval = ReadInt(elementData, 7);
        Step2FailureNum = ReadString(elementData, 8);
        DownTileDiff = ReadFloat(elementData, 9);
        FailNumInLevel = ReadInt(elementData, 10);
        QuietfitId = ReadString(elementData, 11);
        PaidDownTileDiff = ReadFloat(elementData, 12);
    }
}

/// <summary>
/// A repeated id replaces the object but keeps the first position: ids 1, 2, 1 give two elements,
/// with 1 first and built from the third row.
/// </summary>
public class LevelTable : IdTable<LevelElement>
{
    public LevelTable(string tablePath) : base(tablePath, d => new LevelElement(d)) { }
}

/// <summary>One position of the endless cycle after the last regular level.</summary>
public class InfinityLevelElement : ElementBase
{
    public int Id;
    /// <summary>
    /// Step1Idx and Step2Idx are integers where LevelElement has layout and seed text, so this row
    /// cannot supply a board by itself.
    /// </summary>
    public int Step1Idx;
    public int Step2Idx;
    public string Step2FailureNum;
    public float DownTileDiff;
    public int FailNumInLevel;

    public InfinityLevelElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Step1Idx = ReadInt(elementData, 1);
        Step2Idx = ReadInt(elementData, 2);
        // This cell and the next two sit five columns earlier than in LevelElement (3, 4, 5
        // against 8, 9, 10), so indexes cannot be copied between the constructors.
        Step2FailureNum = ReadString(elementData, 3);
        DownTileDiff = ReadFloat(elementData, 4);
        FailNumInLevel = ReadInt(elementData, 5);
    }
}

public class InfinityLevelTable : IdTable<InfinityLevelElement>
{
    public InfinityLevelTable(string tablePath) : base(tablePath, d => new InfinityLevelElement(d)) { }
}

/// <summary>One daily-challenge level.</summary>
public class DCLevelElement : ElementBase
{
    public int Id;
    public int Time;
    public string Content;
    public string Seed;

    public DCLevelElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Time = ReadInt(elementData, 1);
        Content = ReadString(elementData, 2);
        Seed = ReadString(elementData, 3);
    }
}

public class DCLevelTable : IdTable<DCLevelElement>
{
    public DCLevelTable(string tablePath) : base(tablePath, d => new DCLevelElement(d)) { }
}

/// <summary>One tile kind.</summary>
public class TileElement : ElementBase
{
    public int Id;
    public int UnlockLevel;
    public int ColorId;

    public TileElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        UnlockLevel = ReadInt(elementData, 1);
        ColorId = ReadInt(elementData, 2);
    }
}

public class TileTable : IdTable<TileElement>
{
    public TileTable(string tablePath) : base(tablePath, d => new TileElement(d)) { }
}

/// <summary>One step of a tutorial guide.</summary>
public class GuideElement : ElementBase
{
    public int Id;
    public int Type;
    public int Step;
    public int TriggerType;
    public int LevelId;
    public string ItemUnlock;
    public int GuideUIType;
    public string desc;

    public GuideElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Type = ReadInt(elementData, 1);
        Step = ReadInt(elementData, 2);
        TriggerType = ReadInt(elementData, 3);
        LevelId = ReadInt(elementData, 4);
        ItemUnlock = ReadString(elementData, 5);
        GuideUIType = ReadInt(elementData, 6);
        desc = ReadString(elementData, 7);
    }

    /// <summary>
    /// Translates on each read and keeps no result here; desc holds the raw cell, which is what
    /// CheckTranslateString passes on.
    /// </summary>
    public string Desc => TableSources.TranslateTable(desc);

    public override void CheckTranslateString() => CheckTerm(desc, "Not Translate Guide Desc ");
}

public class GuideTable : IdTable<GuideElement>
{
    public GuideTable(string tablePath) : base(tablePath, d => new GuideElement(d)) { }

    /// <summary>
    /// The base table method is empty, so without this override a check started on the table would
    /// not reach the rows.
    /// </summary>
    public override void CheckTranslateString() => CheckRowsTranslateString();
}
