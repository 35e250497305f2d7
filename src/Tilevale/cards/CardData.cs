namespace Tilevale.Cards;

/// <summary>One owned or newly drawn card.</summary>
public class CardItemData
{
    public int cardId;
    public bool isNew;

    /// <summary>The card's Card row; an id the table does not hold gives the table's warning, this error and null.</summary>
    public CardElement? GetCardsData()
    {
        var row = GameTable.GetTable<CardTable>().GetElement(cardId);
        if (row == null) Log.Error("出错了ID在表里找不到---- " + cardId);
        return row;
    }
}

/// <summary>The card album: owned cards, tokens and wild cards, the pending pack and the paid sets.</summary>
public class CardData : Storage
{
    public int Version = 1;
    public List<CardItemData> holdCardItemDict = new();
    [SavedCount] public int TokenNum;
    [SavedCount] public int WildCardNum;
    [SavedCount] public int TokenCollectCacheNum;
    [SavedCount] public int TokenNewCacheNum;
    public List<CardItemData> newCardCache = new();
    public bool newCardCacheByCash;
    public GetCardFrom newCardFromWhere = GetCardFrom.CardPack1;
    public List<int> rewardedSetIdList = new();
    public bool hasPop;
    [SavedCount] public int totalCardNum;
    [SavedCount] public int totalTokenNum;
    [SavedCount] public int totalWildCardNum;

    public override string GetName() => nameof(CardData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["TokenNum"];
}
