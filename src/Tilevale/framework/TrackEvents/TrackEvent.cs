namespace Tilevale.Framework.TrackEvents;

/// <summary>
/// Base of every analytics record. A raiser creates the record, fills its fields and calls
/// <see cref="Trigger"/> once: the record is written to the debug log and handed synchronously to every
/// listener registered for its <see cref="Type"/>.
/// </summary>
public abstract class TrackEvent
{
    protected TrackEvent(string type)
    {
        Type = type ?? throw new ArgumentNullException(nameof(type));
    }

    /// <summary>The event-type name listeners are found under; fixed by the record class.</summary>
    public string Type { get; }

    /// <summary>Logs the record, then delivers it. Errors of listeners reach the caller.</summary>
    public void Trigger()
    {
        if (Log.VerboseEnabled)
            Log.Verbose(TrackEventLog.Line(this));
        TrackEventMng.Instance.DispatchEvent(this);
    }
}

/// <summary>Base of the records that report items given to the player.</summary>
public abstract class TrackEventWithRewardsBase : TrackEvent
{
    protected TrackEventWithRewardsBase(string eventName) : base(eventName)
    {
    }

    /// <summary>Item counts by analytics kind; one count per kind (a second reward of a kind adds to it).</summary>
    public Dictionary<ItemKind, int> Rewards { get; } = new();

    public void AddRewardData2TrackEvent(RewardData reward) => TrackHelper.AddRewardData2TrackEvent(this, reward);

    public void AddRewardDataList2TrackEvent(IEnumerable<RewardData> rewardList) =>
        TrackHelper.AddRewardDataList2TrackEvent(this, rewardList);

    /// <summary>Adds <paramref name="count"/> items of <paramref name="kind"/>, summing with any count already held.</summary>
    public void AddReward(ItemKind kind, int count)
    {
        Rewards[kind] = Rewards.TryGetValue(kind, out var held) ? held + count : count;
    }
}
