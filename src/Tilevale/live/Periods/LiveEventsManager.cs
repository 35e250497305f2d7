namespace Tilevale.Live.Periods;

/// <summary>
/// The manager of the live events' windows as the events reach it: the manager implements it, and an event finds
/// it in the logic registry with <c>Logics.The&lt;ILiveEventsManager&gt;()</c>, so no event names the folder that
/// holds the manager.
/// </summary>
public interface ILiveEventsManager
{
    /// <summary>Fetches the windows of one kind; true when the event has them. Never throws.</summary>
    Task<bool> initActivityInfo(GActivityType type);

    /// <summary>Per kind, whether that event runs now with a score to win; each event puts its own answer here
    /// when it is set up.</summary>
    Dictionary<GActivityType, Func<bool>> activeChecks { get; }

    /// <summary>Ends the season pass's week and asks for the next one.</summary>
    Task nextGoldenPassTime();
}
