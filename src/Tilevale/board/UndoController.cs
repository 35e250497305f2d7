namespace Tilevale.Board;

/// <summary>One undo record: the tile and whether it was picked from the board (else from the magnet area).</summary>
public readonly record struct UndoData(MatchTile tile, bool isFromTileRegion);

/// <summary>The undo history of one board: one record per accepted pick that did not complete a triple.</summary>
public class UndoController
{
    public Action<bool>? onUndoStateChanged;
    public readonly List<UndoData> recordList = new();
    public BaseTileRegion? tileRegion;
    public BottomRegion? bottomRegion;
    /// <summary>The last touched tile is held down; undo waits until it is released.</summary>
    public bool touchedBlock;

    public UndoController(BaseTileRegion? board = null) => tileRegion = board;

    public void Record(MatchTile tile, bool isFromTileRegion)
    {
        Log.Info($"<color=green>BaseTileRegionLog--> Record</color>  {tile.X} {tile.Y} {tile.Layer}");
        recordList.Add(new UndoData(tile, isFromTileRegion));
        onUndoStateChanged?.Invoke(true);
    }

    public bool CanUndo() => recordList.Count > 0 && !touchedBlock;

    /// <summary>The last pick goes back to the board or its magnet group; false when nothing may be undone.</summary>
    public bool Undo()
    {
        if (!CanUndo()) return false;
        var record = recordList[^1];
        recordList.RemoveAt(recordList.Count - 1);
        var tile = record.tile;
        Log.Info($"<color=green>BaseTileRegionLog--> Undo</color>  {tile.X} {tile.Y} {tile.Layer}");
        bottomRegion?.TakeCard(tile);
        if (record.isFromTileRegion) tileRegion?.AddNewTileToTop(tile);
        else bottomRegion?.MoveToMagnetAreaForUndo(tile);
        if (recordList.Count == 0) onUndoStateChanged?.Invoke(false);
        return true;
    }

    /// <summary>Empties the history.</summary>
    public void SetClearUndo()
    {
        recordList.Clear();
        onUndoStateChanged?.Invoke(false);
        touchedBlock = false;
    }

    /// <summary>The board's clear of the history (level start and end, revive).</summary>
    public void Clear() => SetClearUndo();

    /// <summary>Forgets the tiles of a leaving triple and every record older than one of them.</summary>
    public void SetRemoveHint(List<MatchTile> list)
    {
        foreach (var tile in list)
        {
            int i = recordList.FindIndex(r => r.tile == tile);
            if (i < 0) continue;
            if (i == recordList.Count - 1)
            {
                SetClearUndo();
                return;
            }
            recordList.RemoveRange(0, i + 1);
        }
    }
}
