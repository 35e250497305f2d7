namespace Tilevale.Pvp;

// stand-in: pvp
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class PKActivityLogic
{
    public PKActivityLogic()
    {
    }

    public void Init()
    {
    }
}
