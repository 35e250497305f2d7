using Tilevale.Flow;

namespace Tilevale.Races;

/// <summary>
/// The races on the level-clear screen: their icons in the window's top-right corner (they keep themselves up to
/// date), and the race panels below the window, whose shown one draws its rows and the player's climb while the
/// other parts collect.
/// </summary>
public sealed class RaceClearPart : LevelClearPart
{
    public static readonly LevelClearPartEntry Icons = new("RaceIcons", LevelClearLayer.UnderContent, layout =>
    {
        RaceScreens.BuildLevelClearIcons(layout.Panel);
        return null;
    });

    public static readonly LevelClearPartEntry Panels = new("RacePanels", LevelClearLayer.OverContent,
        layout => RaceScreens.BuildLevelClearPanels(layout.Root).AddComponent<RaceClearPart>());

    public override string PartName => "raceAnim";

    public override int Step => 60;

    public override bool Collects => true;

    /// <summary>Waits for the shown race panel to draw its rows and the player's climb.</summary>
    public override async Task Collect(LevelClearRun run)
    {
        var panels = Node.GetComponentsInChildren<RaceRankWidget>().Where(p => p.Node.ActiveInHierarchy).ToList();
        await run.Until(() => panels.All(p => p.isAnimFinished));
    }

    /// <summary>Races stake their suns on a give-up.</summary>
    public static void RegisterLosses(LevelEndParts parts) =>
        parts.AddStake(LastChanceEnsureType.SunRush, _ => !GameCtrl.Instance.isInDC() && Logics.Get<SunRushLogic>().gameScore >= 1);
}
