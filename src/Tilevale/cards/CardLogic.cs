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
}
