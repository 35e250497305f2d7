/*
 * Exposes the controller's session state to board code through IPlaySession by forwarding to the
 * public fields, since a C# field cannot implement an interface property; no second copy exists to
 * keep in step.
 */
using Tilevale.Board;
using Tilevale.Levelgen;

namespace Tilevale.Flow;

// The session as the board and the level tools see it.
public partial class GameCtrl : IPlaySession
{
    MatchLevelData? IPlaySession.matchLevelData { get => matchLevelData; set => matchLevelData = value; }
    bool IPlaySession.isGaming { get => isGaming; set => isGaming = value; }
    /// <summary>
    /// Get-only here: holders of the interface can read the pause but not set it.
    /// </summary>
    bool IPlaySession.isPause => isPause;
    bool IPlaySession.IsPopupFinish { get => IsPopupFinish; set => IsPopupFinish = value; }
    bool IPlaySession.canClick { get => canClick; set => canClick = value; }
    bool IPlaySession.touchIgnoreAnim { get => touchIgnoreAnim; set => touchIgnoreAnim = value; }
    float IPlaySession.currentTime { get => currentTime; set => currentTime = value; }
    int IPlaySession.activityScoreMulti => activityScoreMulti;
    DateTime IPlaySession.DCDate => DCDate;
    TileRegion? IPlaySession.tileRegion { get => tileRegion; set => tileRegion = value; }

    void IPlaySession.BoardBegins(BaseTileRegion board) => Game.Begin(board);

    /// <summary>
    /// Game.LevelStat is read at this call, so the wiring receives whichever statistics are current
    /// then.
    /// </summary>
    void IPlaySession.WireBoard(BaseTileRegion board, Action<int> step) => PickReports.Wire(board, Game.LevelStat, step);
}
