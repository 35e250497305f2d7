using Tilevale.Data;
using Tilevale.UI;

namespace Tilevale.Board;

/// <summary>Opens the booster purchase window for one booster kind.</summary>
public sealed class PropBuyUIOpenEventParams : UIOpenEventParams
{
    public InventoryItemType itemType;

    public PropBuyUIOpenEventParams(InventoryItemType itemType) : base(UIName.PropBuyUI) => this.itemType = itemType;
}
