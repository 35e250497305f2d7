namespace Tilevale.Online;

// stand-in: notifications
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class TurnOnNotificationLogic
{
    public TurnOnNotificationLogic()
    {
    }

    public void Init()
    {
    }
}
