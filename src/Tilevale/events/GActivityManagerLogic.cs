namespace Tilevale.Events;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class GActivityManagerLogic
{
    public GActivityManagerLogic()
    {
    }

    public void Init()
    {
    }
}
