using Microsoft.Xna.Framework;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Flow;
using Tilevale.UI;

namespace Tilevale.Board;

/// <summary>
/// The developer option "--autoplay": taps free tiles of the gameplay screen through the input queue, as a
/// player's mouse would (press, release on the next frame), every <see cref="TapInterval"/> frames. It picks
/// the free tile whose kind the bar holds most of, so levels are usually won; a won or lost level is started
/// again, so tiles keep flying for as long as the run lasts. Each level end is written to the log.
/// </summary>
public sealed class AutoTapper : Component
{
    public int TapInterval = 9;
    public int Taps { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }

    private int _wait;
    private Vector2? _release;
    private readonly Dictionary<int, int> _inBar = new();

    protected override void Update()
    {
        var loop = Node.Scene?.Loop;
        var ui = GetComponent<GameUI>();
        if (loop == null || ui?.tileRegion is not { } board) return;
        if (_release is { } up)
        {
            loop.Input.PointerUp(up);
            _release = null;
            return;
        }
        if (--_wait > 0) return;
        _wait = TapInterval;
        var ctrl = GameCtrl.Instance;
        if (!ctrl.isGaming || UIManager.Instance?.GetTopUIName() != UIName.GameUI)
        {
            Restart(ui, won: !ctrl.isGaming);
            return;
        }
        if (!ctrl.canClick) return;
        var tile = Choose(board);
        if (tile == null) return;
        var at = tile.Node.WorldCenter;
        loop.Input.PointerMove(at);
        loop.Input.PointerDown(at);
        _release = at;
        Taps++;
    }

    /// <summary>The free tile on the board whose kind the bar holds most of (the first on equal counts).</summary>
    public MatchTile? Choose(BaseTileRegion board)
    {
        _inBar.Clear();
        if (board.bottomRegion is { } bar)
            foreach (var t in bar.MatchTileList)
                if (!bar.matchedTileList.Contains(t)) _inBar[t.Type] = _inBar.GetValueOrDefault(t.Type) + 1;
        MatchTile? best = null;
        int bestCount = -1;
        foreach (var t in board.AllMatchTiles)
        {
            if (!t.touchable || t.IsCovered() || t.Moving || !t.OnTileRegion || !t.Node.ActiveInHierarchy) continue;
            int n = _inBar.GetValueOrDefault(t.Type);
            if (n > bestCount)
            {
                best = t;
                bestCount = n;
            }
        }
        return best;
    }

    private void Restart(GameUI ui, bool won)
    {
        // Wait for the level's end to show, then go again.
        if (UIManager.Instance?.GetTopUIName() == UIName.GameUI && GameCtrl.Instance.isGaming) return;
        if (won) Wins++;
        else Losses++;
        int level = ui.levelData?.Level ?? GameUtils.PlayLevelId;
        Log.Info("<color=green>AutoTapper</color> level " + level + (won ? " won" : " lost") + " after " + Taps + " taps");
        foreach (var name in UIManager.Instance?.GetStackUINames() ?? [])
            if (name != UIName.GameUI) UIHelp.Close(name);
        GameUIHelper.OpenLevel(level);
    }
}
