using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>Holder of the stack-tile difficulty rule and the running level's play statistics.</summary>
public class Game
{
    /// <summary>The run's holder, made on first use.</summary>
    public static Game Current => GameContext.Current.Get<Game>();

    /// <summary>The session's down-tile rule (the board makes a new one for each pick).</summary>
    public readonly DownTileRule DownTileRule = new();

    /// <summary>Statistics of the level being played, started afresh for each level.</summary>
    public readonly LevelStat LevelStat = new();

    /// <summary>Starts the statistics of a new level once the gameplay screen has built its board.</summary>
    public void Begin(BaseTileRegion board) => LevelStat.Begin(board);
}
