using Tilevale.Board;

namespace Tilevale.Events;

/// <summary>What the live events of this folder add to a level on the board and to the level flow.</summary>
public static class EventHooks
{
    /// <summary>The top win streak starts a level with the extra bar slot.</summary>
    public static void AddTo(PlayHooks play) => play.ExtraSlotAtStart.Add(() => Logics.Get<TenWinLogic>().isMaxGameStreak());
}
