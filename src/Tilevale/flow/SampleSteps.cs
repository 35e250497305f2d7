using Tilevale.App;

namespace Tilevale.Flow;

/// <summary>The steps the window samples of a played level share (`--screen`).</summary>
public static class SampleSteps
{
    /// <summary>Adds <paramref name="launcher"/> to the game's root; returns the root.</summary>
    public static Node With(Node root, Component launcher)
    {
        root.AddComponent(launcher);
        return root;
    }

    /// <summary>The screen manager once the game has started and a screen other than the loading one is on top;
    /// else null (the sample waits).</summary>
    public static UIManager? PastLoading() => SampleStart.Loaded(out var ui) ? ui : null;

    /// <summary>The sample's level is in play and takes taps.</summary>
    public static bool Playable(GameCtrl ctrl) => ctrl.isGaming && ctrl.canClick && ctrl.tileRegion != null;
}
