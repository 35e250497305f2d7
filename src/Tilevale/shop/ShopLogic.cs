namespace Tilevale.Shop;

/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class ShopLogic
{
    public ShopLogic()
    {
    }

    /// <summary>The shop's list: 0 the short list, anything else the full list.</summary>
    public int NowShowListType;
}
