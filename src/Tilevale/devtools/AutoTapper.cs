using System.Collections.Immutable;
using Tilevale.Board;
using Tilevale.Flow;
using Tilevale.Pvp;

namespace Tilevale.DevTools;

/// <summary>
/// The developer option "--autoplay": taps free tiles of the gameplay screen through the input queue, as a
/// player's mouse would (press, release on the next frame), every <see cref="TapInterval"/> frames. It picks
/// the free tile whose kind the bar holds most of, so levels are usually won; a won or lost level is started
/// again, so tiles keep flying for as long as the run lasts. Each level end is written to the log.
/// </summary>
public sealed class AutoTapper : Component, IApplicationEvents
{
    public int TapInterval = 9;
    public int Taps { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    /// <summary>Tapped tiles that left the board, and those of them that came to rest in a slot of the bar.</summary>
    public int LeftBoard { get; private set; }
    public int ReachedBar { get; private set; }

    private int _wait;
    private bool _ended;
    private Vector2? _release;
    private readonly Dictionary<int, int> _inBar = new();
    private readonly List<MatchTile> _flying = new();
    /// <summary>Frame times (real seconds) of the frames in which a tile was flying, sliding or vanishing.</summary>
    private readonly List<double> _busyFrames = new();
    private long _lastFrame;
    private bool _playing;

    protected override void Update()
    {
        var loop = Node.Scene?.Loop;
        var ui = GetComponent<GameUI>();
        if (loop == null || ui?.tileRegion is not { } board) return;
        if (!_playing)
        {
            // The run's frame figures (and the frames of a --frames run) count from the level's first frame, not
            // from the start-up's before it, however long that took.
            _playing = true;
            loop.Time.RestartFrameStats();
        }
        Follow(board);
        // Frame times are read from the machine's clock: the host may step game time by a fixed amount.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastFrame != 0 && board.bottomRegion is { } busy && (busy.CheckMatchTileListMoving() || busy.matchingTileList.Count > 0)
            && _busyFrames.Count < 100_000)
            _busyFrames.Add((now - _lastFrame) / (double)System.Diagnostics.Stopwatch.Frequency);
        _lastFrame = now;
        if (_release is { } up)
        {
            loop.Input.PointerUp(up);
            _release = null;
            return;
        }
        if (--_wait > 0) return;
        _wait = TapInterval;
        var ctrl = GameCtrl.Instance;
        if (ui.lastResult != PKGameResult.None)
        {
            if (!_ended) Ended(ui);
            return;
        }
        _ended = false;
        // A tutorial step waits for its own tap (a booster, its OK button, anywhere, or the tile it points at):
        // the player's finger goes there first.
        if (GuideTapPoint() is { } guided)
        {
            loop.Input.PointerMove(guided);
            loop.Input.PointerDown(guided);
            _release = guided;
            GuideTaps++;
            return;
        }
        if (!ctrl.canClick) return;
        Vector2 at = default;
        var tile = Choose(board, t =>
        {
            // Tiles of one layer may overlap at their edges, and a flying tile may pass over: tap a visible part.
            if (VisiblePoint(loop, t) is not { } p) return false;
            at = p;
            return true;
        });
        if (tile == null)
        {
            _wait = 1;
            return;
        }
        loop.Input.PointerMove(at);
        loop.Input.PointerDown(at);
        _release = at;
        _tapped = tile.OnTileRegion ? tile : null;
        Taps++;
    }

    private MatchTile? _tapped;

    /// <summary>Taps given to the tutorial's steps.</summary>
    public int GuideTaps { get; private set; }

    /// <summary>
    /// Where the open tutorial step wants its tap, or null when none is open: the OK button of a step with one,
    /// the place the hand points at (a booster, or the tile a tile step shows), or anywhere for a tap-anywhere step.
    /// </summary>
    public static Vector2? GuideTapPoint()
    {
        var screens = UIManager.Instance;
        if (screens?.GetTopUIName() != UIName.GuideUI || screens.GetUIByName(UIName.GuideUI) is not GuideUI guide
            || !guide.Node.ActiveInHierarchy) return null;
        if (guide.WithButtonPanel is { ActiveInHierarchy: true } && guide.WithButtonOKBtn is { } ok && ok.Node.ActiveInHierarchy)
            return ok.Node.WorldCenter;
        if (guide.HandObj is { ActiveInHierarchy: true } hand) return hand.WorldPosition;
        if (guide.MaskBtn is { Interactable: true } mask && mask.Node.ActiveInHierarchy && guide.NoButtonPanel is { ActiveInHierarchy: true })
            return mask.Node.WorldCenter;
        return null;
    }

    /// <summary>Counts the tapped tile once it has left the board, and again once it has landed in a slot (it may
    /// slide on at once, or leave with a triple, before it comes to rest).</summary>
    private void Follow(BaseTileRegion board)
    {
        if (_tapped != null && _release == null)
        {
            if (!_tapped.OnTileRegion)
            {
                LeftBoard++;
                _flying.Add(_tapped);
            }
            _tapped = null;
        }
        var slots = board.bottomRegion?.CardList;
        for (int i = _flying.Count - 1; i >= 0; i--)
        {
            var t = _flying[i];
            if (!Node.IsAlive(t.Node) || t.OnTileRegion)
                _flying.RemoveAt(i);
            else if (slots != null && t.Node.Parent is { } p && slots.Contains(p))
            {
                ReachedBar++;
                _flying.RemoveAt(i);
            }
        }
    }

    private static readonly ImmutableArray<Vector2> Probes = [Vector2.Zero, new(-0.3f, 0), new(0.3f, 0), new(0, 0.3f), new(0, -0.3f)];

    /// <summary>A point of the tile where a tap reaches the tile itself, or null when something covers it all.</summary>
    public static Vector2? VisiblePoint(Tilevale.Engine.EngineLoop loop, MatchTile tile)
    {
        var size = tile.Node.Size;
        foreach (var p in Probes)
        {
            var at = tile.Node.LocalToWorld(new Vector2(p.X * size.X, p.Y * size.Y));
            if (loop.Events.Raycast(at) is { } hit && hit.Node.IsChildOf(tile.Node)) return at;
        }
        return null;
    }

    /// <summary>The free tile on the board whose kind the bar holds most of (the first on equal counts).</summary>
    public MatchTile? Choose(BaseTileRegion board, Func<MatchTile, bool>? reachable = null)
    {
        _inBar.Clear();
        if (board.bottomRegion is { } bar)
            foreach (var t in bar.MatchTileList)
                if (!bar.matchedTileList.Contains(t)) _inBar[t.Type] = _inBar.GetValueOrDefault(t.Type) + 1;
        MatchTile? best = null;
        int bestCount = -1;
        void Consider(MatchTile t)
        {
            if (!t.touchable || t.IsCovered() || t.Moving || !t.Node.ActiveInHierarchy) return;
            int n = _inBar.GetValueOrDefault(t.Type);
            if (n > bestCount && (reachable == null || reachable(t)))
            {
                best = t;
                bestCount = n;
            }
        }
        foreach (var t in board.AllMatchTiles)
            if (t.OnTileRegion) Consider(t);
        // The tiles the magnet lifted out of the bar wait on its shelf: the level ends only once they are back
        // and matched, so the top tile of each pile is tapped like a free tile of the board.
        if (board.bottomRegion is { } shelf)
            foreach (var pile in shelf.MagnetTileList)
                if (pile.Count > 0) Consider(pile[^1]);
        return best;
    }

    /// <summary>A level ended: it is written to the log and, once its notice shows, started again.</summary>
    private void Ended(GameUI ui)
    {
        if (UIManager.Instance?.GetTopUIName() == UIName.GameUI) return;
        _ended = true;
        bool won = ui.lastResult == PKGameResult.Win;
        if (won) Wins++;
        else Losses++;
        int level = ui.levelData?.Level ?? GameUtils.PlayLevelId;
        Log.Info($"<color=green>AutoTapper</color> level {level}{(won ? " won" : " lost")} after {Taps} taps");
        foreach (var name in UIManager.Instance?.GetStackUINames() ?? [])
            if (name != UIName.GameUI) UIHelp.Close(name);
        GameUIHelper.OpenLevel(level);
    }

    /// <summary>What the run did, written when the game quits.</summary>
    public string Summary()
    {
        var board = GetComponent<GameUI>()?.tileRegion;
        int onBoard = board?.AllMatchTiles.Count ?? 0;
        int inBar = board?.bottomRegion?.MatchTileList.Count ?? 0;
        var sorted = _busyFrames.OrderBy(x => x).ToList();
        string frames = sorted.Count == 0 ? "no frames with tiles moving"
            : $"median frame {sorted[sorted.Count / 2] * 1000:0.00} ms over {sorted.Count} frames with tiles moving";
        return $"autoplay: taps {Taps}, left the board {LeftBoard}, reached the bar {ReachedBar}, wins {Wins}, losses {Losses}, "
               + $"now on the board {onBoard}, in the bar {inBar}; {frames}; tutorial taps {GuideTaps}";
    }

    public void OnApplicationQuit() => Log.Notice($"<color=green>AutoTapper</color> {Summary()}");
}
