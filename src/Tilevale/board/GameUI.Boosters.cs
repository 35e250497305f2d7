namespace Tilevale.Board;

public sealed partial class GameUI
{
    /// <summary>The booster widgets redraw (level start, and when a screen above closes).</summary>
    public void refreshItems()
    {
        HintItem?.Refresh();
        Magnet?.Refresh();
        Shuffle?.Refresh();
        Undo?.Refresh();
        AddStorage?.Refresh();
    }

    private void ResetShiny()
    {
        HintItem?.ResetShiny();
        Magnet?.ResetShiny();
    }

    private bool IsAddStorageUnlocked()
    {
        AddStorage?.Refresh();
        return AddStorage != null && AddStorage.status != PROP_STATUS.LOCK;
    }

    private void ResetAddStorage()
    {
        if (AddStorage == null) return;
        AddStorage.needHide = false;
        // The idle pose shows the button at full size: a booster still locked before its guide level stays hidden.
        AddStorage.Refresh();
        if (AddStorage.IsShown) AddStorage.anim?.Play("itemIdle");
    }

    private void HideAddStorageParticle() => AddStorage?.particle?.SetActive(false);
}
