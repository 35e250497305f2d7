namespace Tilevale.Flow;

/// <summary>The moments at which the popup scheduler shows what is due.</summary>
public enum CheckPopUpkCondition
{
    MainOrder = 0,
    LevelStartOrder = 1,
    NextLevelOrder = 2,
    ForegroundOrder = 3,
    AfterLevelClearAnim = 4,
}

/// <summary>
/// The popup scheduler, held by the logic registry. No popup entries are built yet, so no moment has a popup
/// due and a run ends at once.
/// </summary>
public class CheckPopupLogic
{
    public CheckPopupLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Whether any popup of that moment would show now (none are built yet: no).</summary>
    public bool checkHasPopUp(CheckPopUpkCondition condition) => false;

    /// <summary>Runs the popups of a moment; answers whether one opened (none are built yet: no).</summary>
    public Task<bool> PopUpIfNeeded(CheckPopUpkCondition condition) => Task.FromResult(false);
}
