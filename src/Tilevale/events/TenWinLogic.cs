namespace Tilevale.Events;

/// <summary>The ten-win streak event; a live event held by the logic registry.</summary>
public class TenWinLogic : GActivityBase
{
    public TenWinLogic()
    {
    }

    /// <summary>The streak has reached its maximum (the streak is not counted yet, so never).</summary>
    public bool isMaxGameStreak() => false;
}
