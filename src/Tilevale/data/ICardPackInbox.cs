namespace Tilevale.Data;

/// <summary>Where a card-pack reward goes: the card album takes the pack as pending (the player record calls it
/// once per card-pack reward, whatever its count).</summary>
public interface ICardPackInbox
{
    /// <summary>Grants one card pack of index 0, 1 or 2.</summary>
    void AddCardPack(int packIndex);
}
