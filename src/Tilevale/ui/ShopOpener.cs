namespace Tilevale.UI;

/// <summary>
/// The shop as the folders before it open it (the album, the daily challenge's calendar ...): the shop's logic
/// object implements it and they find it in the logic registry with <c>Logics.The&lt;IShopOpener&gt;()</c>.
/// </summary>
public interface IShopOpener
{
    /// <summary>Opens the shop with the given list type (−1 keeps it) and raises the matching track event;
    /// <paramref name="minCash"/> is the number of coins the player lacks. The screen, or null when none opened.</summary>
    BaseUI? OpenShopUIFromWithListType(OpenShopUIFrom from, int type, int minCash);

    /// <summary>Opens the full list scrolled to the card-pack row, its lives bar hidden unless
    /// <paramref name="showLives"/>. The screen, or null when none opened.</summary>
    BaseUI? OpenAtCardPacks(OpenShopUIFrom from, bool showLives = true);
}
