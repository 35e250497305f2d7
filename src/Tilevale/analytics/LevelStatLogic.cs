using Tilevale.Framework.TrackEvents;

namespace Tilevale.Analytics;

// stand-in: level statistics
/// <summary>
/// Statistics of the running attempt, held by the logic registry. Only the counter the game flow prices
/// continues by is kept so far: the continues of the attempt, zeroed at each level start and raised at each
/// continue, paid or free.
/// </summary>
public class LevelStatLogic
{
    /// <summary>The running attempt's counters.</summary>
    public LevelStatInfo curLevelStatInfo = new();

    private readonly Action<TrackEvent> _onStart, _onContinue;

    public LevelStatLogic()
    {
        _onStart = _ => curLevelStatInfo.Reset();
        _onContinue = _ => curLevelStatInfo.OutOfCellNum++;
    }

    public void Init()
    {
        TrackEventMng.Instance.AddEventListener(TrackEventType.LevelStart, _onStart);
        TrackEventMng.Instance.AddEventListener(TrackEventType.OutOfCellContinue, _onContinue);
    }
}
