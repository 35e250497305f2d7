namespace Tilevale.Board;

/// <summary>How a game on a board ended; the board's finish callback carries it with the board's player index.</summary>
public enum PKGameResult
{
    None = 0,
    Win = 1,
    Fail = 2,
    OutOfSpace = 3,
    OutOfTime = 4,
}
