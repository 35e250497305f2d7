/*
 * Turns the text rows of album cards, card sets and pack weights into typed objects. GameTable
 * builds each table with its name as path, and the table gives IdTable a delegate that makes one
 * row object from one array of cells. The row constructors read cells by index, so the column
 * order of the data and the indices here must change together. After loading, GameTable calls
 * CheckTranslateString, through which the card and set tables have their localisation terms
 * checked.
 */
namespace Tilevale.Data.Tables;

/// <summary>A card of the album.</summary>
public class CardElement : ElementBase
{
    public int Id;
    public int CardGrade;
    /// <summary>
    /// The localisation term as it stands in the cell. CardName looks up the translation on each
    /// read, so the row stores no translated text.
    /// </summary>
    public string cardName;
    public int GroupId;
    public int FragmentNum;
    public string PicName;

    public CardElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        CardGrade = ReadInt(elementData, 1);
        cardName = ReadString(elementData, 2);
        GroupId = ReadInt(elementData, 3);
        FragmentNum = ReadInt(elementData, 4);
        PicName = ReadString(elementData, 5);
    }

    public string CardName => TableSources.TranslateTable(cardName);

    public override void CheckTranslateString() => CheckTerm(cardName, "Not Translate Card CardName ");
}

public class CardTable : IdTable<CardElement>
{
    public CardTable(string tablePath) : base(tablePath, d => new CardElement(d)) { }

    public override void CheckTranslateString() => CheckRowsTranslateString();
}

/// <summary>A card set: unlock level, pictures and completion reward.</summary>
public class CardSetElement : ElementBase
{
    public int Id;
    public string cardSetName;
    public int UnlockLevel;
    public string PicName;
    /// <summary>
    /// A cell "a|b" gives two entries, an empty cell an empty array. RewardNum is split from its
    /// own cell, so matching lengths are up to the data.
    /// </summary>
    public string[] RewardType;
    public int[] RewardNum;
    public string BoxType;
    public string ColorType;
    public string CardAssetPath;

    public CardSetElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        cardSetName = ReadString(elementData, 1);
        UnlockLevel = ReadInt(elementData, 2);
        PicName = ReadString(elementData, 3);
        RewardType = ReadStringArray(elementData, 4);
        RewardNum = ReadIntArray(elementData, 5);
        BoxType = ReadString(elementData, 6);
        ColorType = ReadString(elementData, 7);
        CardAssetPath = ReadString(elementData, 8);
    }

    public string CardSetName => TableSources.TranslateTable(cardSetName);

    public override void CheckTranslateString() => CheckTerm(cardSetName, "Not Translate CardSet CardSetName ");
}

public class CardSetTable : IdTable<CardSetElement>
{
    public CardSetTable(string tablePath) : base(tablePath, d => new CardSetElement(d)) { }

    public override void CheckTranslateString() => CheckRowsTranslateString();
}

/// <summary>The weight of one card grade in one pack kind.</summary>
public class CardProbabilityElement : ElementBase
{
    public int Id;
    public int PackType;
    public int ExpStarNum;
    /// <summary>
    /// Only digits with an optional leading sign parse: "1,000" throws a TableCellException for
    /// column 3, while an empty cell reads as 0.
    /// </summary>
    public int Weight;

    public CardProbabilityElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        PackType = ReadInt(elementData, 1);
        ExpStarNum = ReadInt(elementData, 2);
        Weight = ReadInt(elementData, 3);
    }
}

public class CardProbabilityTable : IdTable<CardProbabilityElement>
{
    public CardProbabilityTable(string tablePath) : base(tablePath, d => new CardProbabilityElement(d)) { }
}
