namespace Tilevale.Events;

// stand-in: golden tiles event
/// <summary>The golden-tile collect event's logic, held by the logic registry and initialised at start-up once
/// saved records and tables are loaded. The event is not built yet.</summary>
public class GoldenLogic
{
    public GoldenLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Reloads the event's reward rows for the record's reward group. Nothing yet.</summary>
    public virtual void initRewardGroupData()
    {
    }

    /// <summary>True while the golden-tile collect event runs (status Go); the event is not built yet, so never.</summary>
    public bool isGoldenBlockActive() => false;

    /// <summary>True when the event's current period is the coffee-time kind (its collect tiles show coffee).</summary>
    public bool IsCoffeeTime() => false;

    /// <summary>A regular level is being played (the collect tiles count).</summary>
    public bool isInGame;

    public void setIsInGame(bool inGame) => isInGame = inGame;

    /// <summary>Banks the level's collect tiles into the event and pays its reached steps (the event is not built
    /// yet: the level's score is only let go).</summary>
    public void addGoldenToPlayer()
    {
    }

    /// <summary>A step reward of the event waits to be shown; never while the event is not built.</summary>
    public bool checkStepReward() => false;

    /// <summary>Forgets the step rewards shown on the level-clear screen.</summary>
    public void clearReward()
    {
    }

    /// <summary>True when the event's current period is the cake kind; the event is not built yet, so never.</summary>
    public bool IsCakeMadness() => false;

    /// <summary>A level starts: nothing collected yet.</summary>
    public void initGame() => gameScore = 0;

    /// <summary>The collect score of the running level, already multiplied by the session's multiplier.</summary>
    public int gameScore;

    /// <summary>Adds <paramref name="count"/> collect tiles times the session's multiplier; returns what was added.</summary>
    public int gameGetGolden(int count)
    {
        int added = count * Math.Max(1, Flow.GameCtrl.Instance.activityScoreMulti);
        gameScore += added;
        return added;
    }
}
