using Tilevale.Data;

namespace Tilevale.Board;

/// <summary>Booster rules of the running game; held by the logic registry and used as constructed.</summary>
public partial class HintLogic
{
    /// <summary>Unlimited booster kinds used in the running game; emptied at each level start.</summary>
    public readonly HashSet<InventoryItemType> unlimitedUsedInGame = new();

    public HintLogic()
    {
    }

    /// <summary>Whether the running game has used the unlimited booster of this type.</summary>
    public bool IsUnlimitedItemUsedInGame(InventoryItemType type) => unlimitedUsedInGame.Contains(type);

    /// <summary>Start of a level: no unlimited booster used yet.</summary>
    public void ResetGameUse() => unlimitedUsedInGame.Clear();
}
