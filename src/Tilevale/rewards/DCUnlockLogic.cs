namespace Tilevale.Rewards;

// stand-in: daily challenge unlock
/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class DCUnlockLogic
{
    public DCUnlockLogic()
    {
    }
}
