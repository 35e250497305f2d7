namespace Tilevale.Rewards;

// stand-in: daily reward
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class DailyRewardLogic
{
    public DailyRewardLogic()
    {
    }

    public void Init()
    {
    }
}
