namespace Tilevale.Races;

// stand-in: sun rush
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class SunRushLogic
{
    public SunRushLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>True while the sun rush runs (status Go); the event is not built yet, so never.</summary>
    public bool IsActivityGo() => false;

    /// <summary>A level starts: nothing collected yet.</summary>
    public void initGame() => gameScore = 0;

    /// <summary>The sun-rush score collected in the running level (golden tiles times the score multiplier).</summary>
    public int gameScore;

    /// <summary>Adds <paramref name="count"/> golden tiles times the session's multiplier; returns what was added.</summary>
    public int gameGetScore(int count)
    {
        int added = count * Math.Max(1, Flow.GameCtrl.Instance.activityScoreMulti);
        gameScore += added;
        return added;
    }

    /// <summary>A regular level is won: the sun rush banks the level's score (the event is not built yet).</summary>
    public void UpdateGameScoreAdd()
    {
    }
}
