using Tilevale.Engine.Scene;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>
/// The bottom page strip of the game flow (built with its screens). Until then it holds only the page every strip
/// starts on: the tab groups keep each selected index, so the next strip opens on the page chosen last.
/// </summary>
public class BottomPagesView : Component
{
    /// <summary>The page to select when a strip is built; shared by all strips (the tab groups keep it).</summary>
    public static int initIndex { get => UIToggleGroup.StartIndex; set => UIToggleGroup.StartIndex = value; }
}
