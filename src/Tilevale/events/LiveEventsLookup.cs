using Tilevale.Live.Periods;

namespace Tilevale.Events;

// The manager as the events reach it, and the events it reaches by their kind: every windowed event the logic
// registry holds, so a new event on the period machine needs no line here.
public partial class GActivityManagerLogic : ILiveEventsManager
{
    Dictionary<GActivityType, Func<bool>> ILiveEventsManager.activeChecks => activeChecks;

    /// <summary>The windowed event of that kind the logic registry holds.</summary>
    private static WindowedEvent Event(GActivityType kind) =>
        Logics.Every<WindowedEvent>().FirstOrDefault(e => e.Serves(kind))
        ?? throw new InvalidOperationException("the logic registry holds no event of kind " + kind);
}
