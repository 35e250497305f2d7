using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>
/// The board's pick reports as the gameplay screen and the headless runner both set them: every pick is
/// recorded in the level statistics, then the down-tile rule (stack tile) or the up-tile rule (board tile)
/// runs while the tile is still on the board's lists.
/// </summary>
public static class PickReports
{
    /// <summary>Sets the board's reports; <paramref name="onStep"/> runs after the statistics on every report.</summary>
    public static void Wire(BaseTileRegion board, LevelStat stat, Action<int>? onStep = null)
    {
        board.gameRecordStep = index =>
        {
            stat.RecordStep();
            onStep?.Invoke(index);
        };
        board.gameRecordSelect = (tile, _) => TileRules(board, stat, tile);
    }

    private static void TileRules(BaseTileRegion board, LevelStat stat, MatchTile tile)
    {
        if (board.DownTiles.Contains(tile)) new DownTileRule().Execute(tile, board, stat);
        else if (board.UpTiles.Contains(tile)) new UpTileRule().Execute(tile);
    }
}
