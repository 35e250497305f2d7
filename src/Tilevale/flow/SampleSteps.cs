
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

/// <summary>
/// A window sample that plays a level: once the game has left its loading screen it readies the player and
/// starts the level, and once the level takes taps it plays the sample's moment; <see cref="step"/> counts on
/// from 2 for what follows.
/// </summary>
public abstract class PlayedLevelLauncher : Component
{
    public int level = 1;
    protected int step;

    /// <summary>Leaves what the first start went into and readies the player for the sample's level.</summary>
    protected abstract void Prepare(GameCtrl ctrl);

    /// <summary>The level takes taps: the sample's moment begins (step is 2).</summary>
    protected abstract void Played(GameCtrl ctrl);

    /// <summary>Each frame from step 2 on.</summary>
    protected abstract void Later(UIManager ui, GameCtrl ctrl);

    protected override void Update()
    {
        if (SampleSteps.PastLoading() is not { } ui) return;
        var ctrl = GameCtrl.Instance;
        switch (step)
        {
            case 0:
                Prepare(ctrl);
                _ = ctrl.startPentix(true);
                step = 1;
                break;
            case 1:
                if (!SampleSteps.Playable(ctrl)) return;
                step = 2;
                Played(ctrl);
                break;
            default:
                Later(ui, ctrl);
                break;
        }
    }
}
