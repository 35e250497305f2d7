using Tilevale.Engine.Scene;
using Tilevale.Framework;

namespace Tilevale.Flow;

/// <summary>
/// The bottom page strip of the game flow (built with its screens). Until then it holds only the page every strip
/// starts on: the tab groups write each selected index here, so the next strip opens on the page chosen last.
/// </summary>
public class BottomPagesView : Component
{
    /// <summary>The page to select when a strip is built; shared by all strips.</summary>
    public static int initIndex { get => Run.initIndex; set => Run.initIndex = value; }

    /// <summary>What the strips keep for their run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public int initIndex;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();
}
