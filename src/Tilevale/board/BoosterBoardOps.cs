namespace Tilevale.Board;

/// <summary>
/// The board's booster operations the gameplay screen calls: magnet, hint and undo on the bar, shuffle on the
/// board. They are not in the game yet, so each refuses (and the screen charges nothing); the board's own
/// operations take their place as they are built.
/// </summary>
public static class BoosterBoardOps
{
    public static bool Hint(this BottomRegion bar) => false;

    public static bool Magnet(this BottomRegion bar) => false;

    public static bool Undo(this BottomRegion bar) => false;

    public static bool Shuffle(this BaseTileRegion board, float time) => false;
}
