namespace Tilevale.Board;

/// <summary>
/// The booster bar of a board played outside the gameplay screen (a versus match): a press asks the owner,
/// runs hint, shuffle or undo on the board, and reports the use and, after the booster's time, its completion.
/// A refused board operation reports nothing, so the owner charges nothing.
/// </summary>
public class GameBooster : Component
{
    public BaseTileRegion? tileRegion;
    public List<HintItem> boosters = new();
    public int blockCount;
    public Func<InventoryItemType, bool>? tryToUse;
    public Action<InventoryItemType>? boosterUsedAction;
    public Action<InventoryItemType>? boosterCompleteAction;

    protected override void Awake()
    {
        foreach (var b in boosters) b.clickAction = onBoosterClick;
    }

    public void onBoosterClick(HintItem? widget)
    {
        if (widget == null) return;
        if (tryToUse == null || tryToUse(widget.Type)) _ = RunBooster(widget.Type);
    }

    /// <summary>One booster run: refused types and operations end at once; a used one completes after its time.</summary>
    public async Task RunBooster(InventoryItemType type)
    {
        addBlock();
        float wait = 0f;
        var board = tileRegion;
        bool done = false;
        if (board != null)
            switch (type)
            {
                case InventoryItemType.Undo:
                    done = board.bottomRegion?.Undo() ?? false;
                    break;
                case InventoryItemType.Shuffle:
                    wait = boosterCompleteAction != null ? BaseTileRegion.shuffleTime : 0f;
                    done = board.Shuffle(wait);
                    break;
                case InventoryItemType.Hint:
                    done = board.bottomRegion?.Hint() ?? false;
                    break;
            }
        if (!done)
        {
            delBlock();
            return;
        }
        if (type is InventoryItemType.Hint or InventoryItemType.Shuffle) board!.ClearUndo();
        boosterUsedAction?.Invoke(type);
        Log.Info($"<color=green>PKGameUI-->doBooster</color> {wait}");
        if (wait > 0) await Waits.Seconds(wait);
        else await Waits.NextFrame();
        delBlock();
        boosterCompleteAction?.Invoke(type);
    }

    public void updateBooster(InventoryItemType type) => getBoosterItem(type)?.Refresh();

    public HintItem? getBoosterItem(InventoryItemType type) => boosters.Find(b => b.Type == type);

    public void addBlock() => blockCount++;

    public void delBlock() => blockCount = Math.Max(0, blockCount - 1);

    public void clear() => blockCount = 0;
}
