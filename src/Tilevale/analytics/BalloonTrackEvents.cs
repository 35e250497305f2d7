using Tilevale.Framework.TrackEvents;

namespace Tilevale.Analytics;

// The balloon streak event's two records, heard by the event-analytics tracker.

/// <summary>The player collects the balloon rewards of the stage reached; <see cref="TrackEventWithRewardsBase.Rewards"/> are the goods.</summary>
public class BalloonRewardTrackEvent : TrackEventWithRewardsBase
{
    public BalloonRewardTrackEvent() : base(TrackEventType.BalloonReward)
    {
    }

    /// <summary>The stage reached.</summary>
    public int Score { get; set; }
}

/// <summary>Raised once per balloon run when its result is final.</summary>
public class BalloonFinishTrackEvent : TrackEvent
{
    public BalloonFinishTrackEvent() : base(TrackEventType.BalloonFinish)
    {
    }

    /// <summary>The number of the run.</summary>
    public int Times { get; set; }

    /// <summary>The run's start date "yyyyMMdd" (invariant culture).</summary>
    public string? StartDate { get; set; }

    /// <summary>Number of stages of the run.</summary>
    public int TopStage { get; set; }

    /// <summary>The highest stage reached.</summary>
    public int HighestScore { get; set; }

    /// <summary>The stage at the end.</summary>
    public int FinishStage { get; set; }

    public int TotalScore { get; set; }

    /// <summary>The run's maximum lives.</summary>
    public int Lives { get; set; }

    public bool Flexible { get; set; }
}
