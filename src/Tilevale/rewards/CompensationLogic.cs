namespace Tilevale.Rewards;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class CompensationLogic
{
    public CompensationLogic()
    {
    }

    public void Init()
    {
    }
}
