namespace Tilevale.UI;

/// <summary>
/// Marks a screen's own coin counter (a label with a coin beside it, not a <see cref="CashBarWidget"/>) so that a
/// coin flight started on that screen, or on a window above it, lands there.
/// </summary>
public sealed class CoinCounter : Component
{
    public Node? Coin;
    public Node? Number;
}
