namespace Tilevale.Shop;

// stand-in: holiday sale
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class HolidaySaleLogic
{
    public HolidaySaleLogic()
    {
    }

    public void Init()
    {
    }
}
