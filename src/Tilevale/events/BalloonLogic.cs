namespace Tilevale.Events;

// stand-in: balloon streak
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class BalloonLogic
{
    public BalloonLogic()
    {
    }

    public void Init()
    {
    }

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>A regular level starts: the balloon streak stakes a balloon.</summary>
    public void initGame()
    {
    }

    /// <summary>A regular level is won: the time of the pass.</summary>
    public void UpdatePassTime()
    {
    }

    /// <summary>A regular level is won: the balloon streak counts it.</summary>
    public void UpdateGameScoreAdd()
    {
    }

    /// <summary>A regular level is left.</summary>
    public void SetQuitGame()
    {
    }

    /// <summary>A lost balloon waits to be shown; never while the event is not built.</summary>
    public bool IsNeedToShowBreak() => false;

    /// <summary>The balloon streak runs or shows its result (-1: the current level); never yet.</summary>
    public bool isGoResult(int level) => false;
}
