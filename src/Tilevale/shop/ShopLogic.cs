namespace Tilevale.Shop;

/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class ShopLogic
{
    /// <summary>Which product list the shop shows when it opens next; 0 the short list, anything else the full list; the gameplay screen resets it to 0.</summary>
    public int NowShowListType;

    public ShopLogic()
    {
    }
}
