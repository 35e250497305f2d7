namespace Tilevale.Board;

/// <summary>
/// What the features add to a level on the board: each adds its own at the run's start (the start-up wiring calls
/// the features' registrations, in their order), so a new live event needs no edit of the board.
/// </summary>
public sealed class PlayHooks
{
    /// <summary>The run's hooks, made with every feature's registrations on first use.</summary>
    public static PlayHooks Current => GameContext.Current.Require<PlayHooks>();

    /// <summary>Each may give a level the extra bar slot at its start, the booster left unspent.</summary>
    public readonly List<Func<bool>> ExtraSlotAtStart = new();

}
