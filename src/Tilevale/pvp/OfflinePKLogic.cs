namespace Tilevale.Pvp;

// stand-in: offline pvp
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class OfflinePKLogic
{
    public OfflinePKLogic()
    {
    }

    public void Init()
    {
    }
}
