namespace Tilevale.Rewards;

// stand-in: compensation mails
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
