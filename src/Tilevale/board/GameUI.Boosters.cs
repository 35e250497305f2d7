namespace Tilevale.Board;

public sealed partial class GameUI
{
    public void OnHint() { }
    public void OnMagnet() { }
    public void OnShuffle() { }
    public void OnUndo() { }
    public void OnAddStorage() { }
    public void OnAddStorageEffect() { isAddStorageUsed = true; if (tileRegion?.bottomRegion is { } bar) bar.maxSlot += 1; }
    public void refreshItems() { }
    private void ResetShiny() { }
    private bool IsAddStorageUnlocked() => true;
    private void ResetAddStorage() { }
    private void HideAddStorageParticle() { }
}
