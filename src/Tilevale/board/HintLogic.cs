using System.Globalization;
using Tilevale.Data;

namespace Tilevale.Board;

/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class HintLogic
{
    public HintLogic()
    {
    }

    /// <summary>The count text of a reward or booster icon: "+" and the count. (The timed kinds will read as
    /// minutes or hours once the boosters are built.)</summary>
    public virtual string GetElementIconCountStr(int count, InventoryItemType type) =>
        "+" + count.ToString(CultureInfo.InvariantCulture);
}
