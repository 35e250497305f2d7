namespace Tilevale.Data;

/// <summary>
/// State of the golden-tile collect event, kept inside <see cref="OtherData"/> and saved with it.
/// <c>nextTimes</c> is the current period's number, <c>nextTimes2</c> the next one's; a change of
/// <c>times</c> starts a fresh ladder (the event's rule, in Tilevale.Events' <c>GoldenDataPeriods</c>).
/// </summary>
public class GoldenData
{
    public DateTime startTime = DateTime.MinValue;
    public DateTime endTime = DateTime.MinValue;
    public DateTime nStartTime = DateTime.MinValue;
    public DateTime nEndTime = DateTime.MinValue;
    public int nextTimes2 = -1;
    public GActivityType cType = GActivityType.CoffeeTime;
    public int times = -1;
    public int nextTimes = -1;
    [SavedCount] public int rewardStep;
    [SavedCount] public int score;
    public bool popStart = true;
    public int rewardGroup;

    /// <summary>Saves the whole shared record that holds this state.</summary>
    public void Save() => GameContext.Current.Require<ISavedRecords>().OtherData.Save();

    public void addGold(int count)
    {
        score += count;
        Save();
    }

    public bool checkGold(int count) => score >= count;

    public bool delGold(int count)
    {
        if (score < count) return false;
        score -= count;
        Save();
        return true;
    }

    public void clearScore()
    {
        score = 0;
        Save();
    }

    public void goldRewardStepIncrease()
    {
        rewardStep++;
        Save();
    }

    public void clearData()
    {
        rewardStep = 0;
        score = 0;
        popStart = true;
    }
}
