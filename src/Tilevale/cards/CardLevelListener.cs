using Tilevale.Flow;

namespace Tilevale.Cards;

/// <summary>The cards in the level flow: a regular level's win fetches the card bundles quietly.</summary>
public sealed class CardLevelListener : ILevelListener
{
    public void RegularWon(int level) => _ = CardBundleManager.Instance?.TrySilenceDownload();
}
