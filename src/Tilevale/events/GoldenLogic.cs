namespace Tilevale.Events;

/// <summary>The golden-tile collect event's logic, held by the logic registry and initialised at start-up once
/// saved records and tables are loaded. The event is not built yet.</summary>
public class GoldenLogic
{
    public GoldenLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Reloads the event's reward rows for the record's reward group. Nothing yet.</summary>
    public virtual void initRewardGroupData()
    {
    }
}
