namespace Tilevale.Events;

// stand-in: ten-win streak
/// <summary>The ten-win streak event; a live event held by the logic registry.</summary>
public class TenWinLogic : GActivityBase
{
    public TenWinLogic()
    {
    }

    /// <summary>The streak has reached its maximum (the streak is not counted yet, so never).</summary>
    public bool isMaxGameStreak() => false;

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>The streak of the running level; -1 while the event does not count it.</summary>
    public int gameStreak = -1;

    /// <summary>Any level starts.</summary>
    public void initGame() => gameStreak = -1;

    /// <summary>A regular level is won.</summary>
    public void AddScore(int score)
    {
    }

    /// <summary>The running level is restarted.</summary>
    public void RestartGame()
    {
    }

    /// <summary>The running level is left.</summary>
    public void GameQuit()
    {
    }
}
