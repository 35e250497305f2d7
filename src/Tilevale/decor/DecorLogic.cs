namespace Tilevale.Decor;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class DecorLogic
{
    public DecorLogic()
    {
    }

    public void Init()
    {
    }
}
