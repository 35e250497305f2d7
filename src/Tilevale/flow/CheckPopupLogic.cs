namespace Tilevale.Flow;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class CheckPopupLogic
{
    public CheckPopupLogic()
    {
    }

    public void Init()
    {
    }
}
