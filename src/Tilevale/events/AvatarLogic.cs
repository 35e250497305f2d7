namespace Tilevale.Events;

// stand-in: avatars
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class AvatarLogic
{
    public AvatarLogic()
    {
    }

    public void Init()
    {
    }
}
