using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Decor;

namespace Tilevale.Cards;

/// <summary>The card album's logic, held by the logic registry and initialised at start-up once saved records and
/// tables are loaded. The album is not built yet: its entry points are here with empty bodies.</summary>
public class CardLogic
{
    public CardLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Grants one card pack of index 0, 1 or 2 (the player record calls it once per card-pack reward).
    /// Nothing yet: the album is not built.</summary>
    public virtual void AddCardPack(int packIndex)
    {
    }

    /// <summary>Shows the pending card pack, then runs <paramref name="callBack"/>. Until the album is built
    /// there is no pack to show, so the callback runs at once (a reward chest waiting on it goes on).</summary>
    public virtual void ShowCardGetUI(Action? callBack)
    {
        callBack?.Invoke();
    }

    /// <summary>The CardSet row of that id, or null after the table's warning.</summary>
    public CardSetElement? GetCardSetElement(int id) => SetTable()?.GetElement(id);

    private static CardSetTable? SetTable() =>
        GameTable.tableDic.TryGetValue(typeof(CardSetTable), out var t) ? (CardSetTable)t : null;

    /// <summary>Ids, in table order, of the card sets unlocked up to the player's level + 5 whose bundle (the
    /// lower-cased PicName) is not in the card bundle manager's local list.</summary>
    public List<int> GetNeedDownloadCardSets()
    {
        var result = new List<int>();
        int level = DataMng.Instance.PlayerData.Level + 5;
        var manager = CardBundleManager.Instance;
        var table = SetTable();
        if (table == null) return result;
        foreach (var set in table.GetAllElement())
            if (set.UnlockLevel <= level && !(manager?.IsLocalHasCardBundle(set.PicName.ToLowerInvariant()) ?? false))
                result.Add(set.Id);
        return result;
    }
}
