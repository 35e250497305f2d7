using Tilevale.Board;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Pvp;

namespace Tilevale.Benchmarks;

/// <summary>
/// Taps as a player who keeps the bar from filling: a free tile of a kind the bar and the free tiles can make a
/// triple of (the kind the bar holds most of first), pressed and released within one frame. Where no such kind is
/// free and the bar holds tiles, the hint booster's board action completes the bar's run instead (its three tiles
/// fly in); on an empty bar the automatic player's pick is tapped. The bar never fills, so a level runs on.
/// </summary>
internal sealed class BarKeepingTapper
{
    private readonly AutoTapper _chooser = new();

    /// <summary>Taps one tile, handled in the host's next tick; false when none was tapped (the hint was used,
    /// the level is over, or nothing is free).</summary>
    public bool Tap(HeadlessHost host, GameUI ui)
    {
        if (ui.lastResult != PKGameResult.None || ui.tileRegion is not { } board || board.bottomRegion is not { } bar) return false;
        var tile = Completing(host, board, bar);
        if (tile == null && _unmatchedInBar > 0 && bar.Hint()) return false;
        tile ??= _chooser.Choose(board);
        if (tile == null || AutoTapper.VisiblePoint(host.Loop, tile) is not { } at) return false;
        host.Loop.Input.PointerDown(at);
        host.Loop.Input.PointerUp(at);
        return true;
    }

    private readonly Dictionary<int, int> _free = new(), _inBar = new();
    private int _unmatchedInBar;

    private MatchTile? Completing(HeadlessHost host, BaseTileRegion board, BottomRegion bar)
    {
        _free.Clear();
        _inBar.Clear();
        _unmatchedInBar = 0;
        foreach (var t in bar.MatchTileList)
            if (!bar.matchedTileList.Contains(t))
            {
                _inBar[t.Type] = _inBar.GetValueOrDefault(t.Type) + 1;
                _unmatchedInBar++;
            }
        foreach (var t in board.AllMatchTiles)
            if (IsFree(t)) _free[t.Type] = _free.GetValueOrDefault(t.Type) + 1;
        MatchTile? best = null;
        int bestHeld = -1;
        foreach (var t in board.AllMatchTiles)
        {
            if (!IsFree(t)) continue;
            int held = _inBar.GetValueOrDefault(t.Type);
            if (held + _free[t.Type] >= 3 && held > bestHeld && AutoTapper.VisiblePoint(host.Loop, t) != null) (best, bestHeld) = (t, held);
        }
        return best;
    }

    private static bool IsFree(MatchTile t) => t.touchable && !t.IsCovered() && !t.Moving && t.OnTileRegion && t.Node.ActiveInHierarchy;
}
