namespace Tilevale.Rewards;

// stand-in: invite gift
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class InviteGiftLogic
{
    public InviteGiftLogic()
    {
    }

    public void Init()
    {
    }
}
