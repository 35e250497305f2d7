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

    public int getGroup() => Framework.GameConfig.HolidaySale.Group;

    /// <summary>The sale's product of the price group in force.</summary>
    public string getIAPName() => getGroup() == 2 ? Framework.GameConfig.HolidaySale.IAPName2 : Framework.GameConfig.HolidaySale.IAPName;

    /// <summary>The sale's product was bought: recorded and saved.</summary>
    public void setHolidaySaleGot()
    {
        var data = App.DataMng.Instance.HolidaySaleData;
        data.holidaySaleGot = true;
        data.Save();
        updateStatus();
    }

    /// <summary>The sale is unlocked and running; never until its window is built.</summary>
    public virtual bool checkActive() => false; // stand-in: holiday sale window

    /// <summary>Moves the sale to the status its window and purchase call for.</summary>
    public void updateStatus()
    {
        // stand-in: holiday sale
    }
}
