namespace Tilevale.Rewards;

// stand-in: come-back reward
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class ComeBackRewardLogic
{
    public ComeBackRewardLogic()
    {
    }

    public void Init()
    {
    }
}
