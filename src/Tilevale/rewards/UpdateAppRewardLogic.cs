namespace Tilevale.Rewards;

// stand-in: update reward
/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class UpdateAppRewardLogic
{
    public UpdateAppRewardLogic()
    {
    }
}
