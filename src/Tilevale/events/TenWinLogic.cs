namespace Tilevale.Events;

/// <summary>The ten-win streak event; a live event held by the logic registry.</summary>
public class TenWinLogic : GActivityBase
{
    public TenWinLogic()
    {
    }
}
