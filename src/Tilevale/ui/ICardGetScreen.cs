namespace Tilevale.UI;

/// <summary>The card pack screen a reward chest opens for each card pack it gives.</summary>
public interface ICardGetScreen
{
    /// <summary>Shows the pending pack; <paramref name="callBack"/> runs once the screen has handled its cards (at
    /// once when there is nothing to show).</summary>
    void ShowCardGetUI(Action? callBack);
}
