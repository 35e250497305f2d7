namespace Tilevale.Rewards;

// stand-in: rate prompt
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class RateLogic
{
    public RateLogic()
    {
    }

    public void Init()
    {
    }
}
