namespace Tilevale.Rewards;

// stand-in: daily challenge recommendation
/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class DCRecommendLogic
{
    public DCRecommendLogic()
    {
    }
}
