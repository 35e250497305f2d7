/*
 * Loads two unrelated configurations: store products and the queue positions of popups. Both use
 * the same parse path, in which a delegate builds one element per data row, but their keys differ.
 * Products go through IdTable and are found by integer, while popups derive from TableBase
 * directly and are found by name. Product titles are translated when read and can be checked
 * across the whole table.
 */
namespace Tilevale.Data.Tables;

/// <summary>One store product of one price group.</summary>
public class IapShopElement : ElementBase
{
    public int Id;
    public string Name;
    public string Kind;
    /// <summary>
    /// Presentation type: -2 restore button, -1 more button, 0 coin pack, 1 beginner offer, 2 sale offer,
    /// 3 ad removal, 4 subscription, 5 item pack, 6 season pass, 7 holiday sale, 8 a product sold only from its
    /// own window (piggy bank, endless treasure).
    /// </summary>
    public int Type;

    /// <summary>
    /// These constants name three of the Type values and have no cell of their own, so the column
    /// after Type (3) is CashNum (4).
    /// </summary>
    public const int BeginnerOfferType = 1;
    public const int SaleOfferType = 2;
    public const int OwnWindowType = 8;
    public int CashNum;
    public int HintNum;
    public int ShuffleNum;
    public int GridNum;
    public int UndoNum;
    public int UnlimitedLife;
    public int More;
    public string ShowPrice;
    public float Price;
    public string Tag;
    public int NoAd;
    public string Pic;
    public float OldPrice;
    public int OfferCashLimit;
    public string title;
    /// <summary>
    /// Raw cell text, although GuideElement has a translating property of the same name. Only Title
    /// is translated here, and only title is checked.
    /// </summary>
    public string Desc;
    /// <summary>
    /// The ids for the three stores are all loaded, whatever the platform; the caller picks the one
    /// it needs.
    /// </summary>
    public string ProductIdAppleStore;
    public string ProductIdGooglePlay;
    public string ProductIdAmazon;
    /// <summary>
    /// Not part of the key. Two rows for one product in different price groups need different ids,
    /// or the later row replaces the earlier one.
    /// </summary>
    public int ItemPriceGroup;

    public IapShopElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Name = ReadString(elementData, 1);
        Kind = ReadString(elementData, 2);
        Type = ReadInt(elementData, 3);
        CashNum = ReadInt(elementData, 4);
        HintNum = ReadInt(elementData, 5);
        ShuffleNum = ReadInt(elementData, 6);
        GridNum = ReadInt(elementData, 7);
        UndoNum = ReadInt(elementData, 8);
        UnlimitedLife = ReadInt(elementData, 9);
        More = ReadInt(elementData, 10);
        ShowPrice = ReadString(elementData, 11);
        Price = ReadFloat(elementData, 12);
        Tag = ReadString(elementData, 13);
        NoAd = ReadInt(elementData, 14);
        Pic = ReadString(elementData, 15);
        OldPrice = ReadFloat(elementData, 16);
        OfferCashLimit = ReadInt(elementData, 17);
        title = ReadString(elementData, 18);
        Desc = ReadString(elementData, 19);
        ProductIdAppleStore = ReadString(elementData, 20);
        ProductIdGooglePlay = ReadString(elementData, 21);
        ProductIdAmazon = ReadString(elementData, 22);
        ItemPriceGroup = ReadInt(elementData, 23);
    }

    public string Title => TableSources.TranslateTable(title);

    public override void CheckTranslateString() => CheckTerm(title, "Not Translate IapShop Title ");
}

public class IapShopTable : IdTable<IapShopElement>
{
    public IapShopTable(string tablePath) : base(tablePath, d => new IapShopElement(d)) { }

    public override void CheckTranslateString() => CheckRowsTranslateString();
}

/// <summary>A popup and its place in each moment's queue; keyed by the popup's name.</summary>
public class PopupOrderElement : ElementBase
{
    public string Name;
    /// <summary>
    /// The order numbers are data only: the table keeps file order, so building a queue for one
    /// moment means sorting by the matching field.
    /// </summary>
    public int MainOrder;
    public int LevelStartOrder;
    public int NextLevelOrder;
    public int LevelClearOrder;
    public int ForegroundOrder;
    public int Eat;

    public PopupOrderElement(string[] elementData)
    {
        // Cell 0 is read twice: ReadKey takes it for the dictionary and this line keeps it on the
        // row. The numeric cells therefore start at index 1.
        Name = ReadString(elementData, 0);
        MainOrder = ReadInt(elementData, 1);
        LevelStartOrder = ReadInt(elementData, 2);
        NextLevelOrder = ReadInt(elementData, 3);
        LevelClearOrder = ReadInt(elementData, 4);
        ForegroundOrder = ReadInt(elementData, 5);
        Eat = ReadInt(elementData, 6);
    }
}

/// <summary>The one table keyed by text: cell 0 unchanged.</summary>
public class PopupOrderTable : TableBase<string, PopupOrderElement>
{
    public PopupOrderTable(string tablePath) : base(tablePath, d => new PopupOrderElement(d)) { }

    /// <summary>
    /// Nothing is trimmed or case-folded, so "Shop" and "shop" are two keys, and an empty cell is
    /// the key "". Unlike the integer version, this accepts any text and raises no cell error.
    /// </summary>
    protected override string ReadKey(string cell) => cell;
}
