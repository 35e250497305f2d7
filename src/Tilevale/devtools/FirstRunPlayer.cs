using Tilevale.Board;
using Tilevale.Flow;
using Tilevale.Pvp;

namespace Tilevale.DevTools;

/// <summary>
/// The developer option "--first-run-play": plays a fresh game's first run through the input queue, as a
/// player's mouse would, following whatever screen is on top: the tutorial on level 1 (its pointed tile, a tap
/// anywhere on its mask, then tiles until a match), the rest of the level, the level-clear screen's close, and
/// the home page's Play into the next level. Each stage reached is written once as a "first-run: ..." line.
/// </summary>
public sealed class FirstRunPlayer : Component
{
    public int TapInterval = 9;
    /// <summary>Frames a button is held down before it is released.</summary>
    public const int HoldFrames = 3;

    private readonly AutoTapper _chooser = new();
    private readonly HashSet<string> _reached = new();
    private int _wait, _hold;
    private Vector2? _release;
    private int _settle;

    protected override void Update()
    {
        EngineLoop? loop = Node.Scene?.Loop;
        var screens = UIManager.Instance;
        if (loop is null || screens is null) return;
        if (screens.GetTopUIName() == UIName.LoadingUI) Reach("loading screen");
        if (!StartupState.Current.IsStarted) return;
        if (_release is { } up)
        {
            if (--_hold > 0) return;
            loop.Input.PointerUp(up);
            _release = null;
            return;
        }
        if (--_wait > 0) return;
        _wait = TapInterval;
        string? top = screens.GetTopUIName();
        var game = GameUIHelper.GetGameUI();
        var guide = Logics.Get<GuideLogic>();
        if (game is { lastResult: not PKGameResult.None })
            Reach("level " + (game.levelData?.Level ?? GameUtils.PlayLevelId) + (game.lastResult == PKGameResult.Win ? " won" : " lost"));
        switch (top)
        {
            case UIName.GuideUI when screens.GetUIByName(UIName.GuideUI) is GuideUI overlay && game?.tileRegion is { } board:
                Reach("tutorial started");
                if (!GameCtrl.Instance.canClick) return;
                if (overlay.MaskNode is { Node.ActiveInHierarchy: true }) Tap(loop, overlay.Node.WorldCenter, 1);
                else if (overlay.chooseObjs.FirstOrDefault(n => Node.IsAlive(n) && n.ActiveInHierarchy) is { } pointed)
                    Tap(loop, pointed.GetComponent<MatchTile>() is { } t && AutoTapper.VisiblePoint(loop, t) is { } p ? p : pointed.WorldCenter, 1);
                else TapTile(loop, board);
                return;
            case UIName.GameUI when game?.tileRegion is { } board:
                if (guide.IsGuideFinished(GuideType.Freshman)) Reach("tutorial done");
                if (GameUtils.PlayLevelId >= 2 && GameCtrl.Instance.canClick)
                {
                    Reach("level " + GameUtils.PlayLevelId + " started");
                    return;
                }
                if (game.lastResult == PKGameResult.None && GameCtrl.Instance.canClick) TapTile(loop, board);
                return;
            case UIName.LevelClearUI when screens.GetUIByName(UIName.LevelClearUI) is LevelClearUI clear:
                Reach("level clear");
                if (!clear.CanClick || clear.CloseBtn is not { Node.ActiveInHierarchy: true } close) return;
                // Its buttons fade in: give them a moment once they can be pressed.
                if (_settle++ < 4) return;
                _settle = 0;
                Tap(loop, close.Node.WorldCenter, HoldFrames);
                return;
            case UIName.MainUI when screens.GetUIByName(UIName.MainUI) is MainUI home:
                Reach("home");
                if (!home.CanClick || home.mainPage is not { canClick: true, PlayBtn: { } play }) return;
                if (_settle++ < 4) return;
                _settle = 0;
                Tap(loop, play.Node.WorldCenter, HoldFrames);
                return;
        }
    }

    private void TapTile(EngineLoop loop, BaseTileRegion board)
    {
        Vector2 at = default;
        var tile = _chooser.Choose(board, t =>
        {
            if (AutoTapper.VisiblePoint(loop, t) is not { } p) return false;
            at = p;
            return true;
        });
        if (tile == null)
        {
            _wait = 1;
            return;
        }
        Tap(loop, at, 1);
    }

    private void Tap(EngineLoop loop, Vector2 at, int hold)
    {
        loop.Input.PointerMove(at);
        loop.Input.PointerDown(at);
        _release = at;
        _hold = hold;
    }

    private void Reach(string stage)
    {
        if (_reached.Add(stage)) Log.Notice($"first-run: {stage}");
    }
}
