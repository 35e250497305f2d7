/*
 * Carries the values reported for timed events, races, head-to-head matches and balloon periods,
 * as plain data objects without game logic. Each constructor hands its own TrackEventType constant
 * to the base class and the caller then fills the properties. Nothing here checks or derives them,
 * so a property left alone keeps 0, false or null. The start and finish of a period share
 * IActivityRecord, which lets one reader handle both. Two static helpers turn lists into
 * culture-independent text; the caller must run them and assign the result.
 */
using System.Text;

namespace Tilevale.Framework.TrackEvents;

// Records of the timed live events and of head-to-head matches.

/// <summary>What the start and the finish of a live-event period both tell.</summary>
public interface IActivityRecord
{
    /// <summary>
    /// The interface offers getters only, so code holding an IActivityRecord can read a record but
    /// not change it. A member added here has to be added to both the start and the finish record.
    /// </summary>
    string? ActName { get; }
    int ActRounds { get; }
    int ActTurns { get; }
    int ActRank { get; }
    string? G { get; }
    int LevelId { get; }
    int ActFinish { get; }
    int ActScore { get; }
    int League { get; }
    int Group { get; }
    string? Date { get; }
}

/// <summary>Start of a live-event period or round; <see cref="ActName"/> tells the events apart.</summary>
public class ActivityStartTrackEvent : TrackEvent, IActivityRecord
{
    public ActivityStartTrackEvent() : base(TrackEventType.ActivityStart)
    {
    }

    public string? ActName { get; set; }
    public int ActRounds { get; set; }
    public int ActTurns { get; set; }
    public int ActRank { get; set; }
    public string? G { get; set; }
    public int LevelId { get; set; }
    public int ActFinish { get; set; }
    public int ActScore { get; set; }
    public int League { get; set; }
    public int Group { get; set; }
    public string? Date { get; set; }
}

/// <summary>
/// Does not implement IActivityRecord although it has ActName too, so code that reads records
/// through that interface does not get progress records.
/// </summary>
public class ActivityProgressTrackEvent : TrackEvent
{
    public ActivityProgressTrackEvent() : base(TrackEventType.ActivityProgress)
    {
    }

    public int ActType { get; set; }
    public string? ActName { get; set; }
    public int ActId { get; set; }
    public int ActStep { get; set; }
    /// <summary>
    /// Stored as given, neither clamped nor scaled; the caller settles the range.
    /// </summary>
    public float ProgressPercent { get; set; }
}

/// <summary>
/// Repeats the members of the start record and adds the outcome: rewards, rate and league movement.
/// Rewards are held here as one text, unlike the records derived from TrackEventWithRewardsBase.
/// </summary>
public class ActivityFinishTrackEvent : TrackEvent, IActivityRecord
{
    public ActivityFinishTrackEvent() : base(TrackEventType.ActivityFinish)
    {
    }

    public string? ActName { get; set; }
    public int ActRounds { get; set; }
    public int ActTurns { get; set; }
    public int ActRank { get; set; }

    /// <summary>Rewards as text, "{count}*{type}, " per reward (see <see cref="FormatActRewards"/>).</summary>
    public string? ActRewards { get; set; }

    public string? G { get; set; }
    public int LevelId { get; set; }
    public int ActFinish { get; set; }
    public int ActScore { get; set; }
    public float ActRate { get; set; }
    /// <summary>
    /// Set independently of League and NLeague; the three are not computed from each other, so the
    /// caller must keep them consistent.
    /// </summary>
    public int LeagueChange { get; set; }
    public int League { get; set; }
    public int NLeague { get; set; }
    public int Group { get; set; }
    public string? Date { get; set; }

    /// <summary>"100*Cash, 1*Hint, " for 100 coins and one hint; empty for no rewards. The trailing ", " stays.</summary>
    public static string FormatActRewards(IEnumerable<RewardData?>? rewards)
    {
        // Each reward writes its own separator after itself, so the loop needs no test for the
        // first or last entry.
        var sb = new StringBuilder();
        // A null list gives the same empty text as an empty one. A null entry is dropped together
        // with its separator: 100 Cash, null, 1 Hint becomes "100*Cash, 1*Hint, ".
        if (rewards != null)
            foreach (var reward in rewards)
                if (reward != null)
                    sb.AppendFormat(CultureInfo.InvariantCulture, "{0}*{1}, ", reward.count, reward.type);
        // Returned untrimmed, so splitting the text on ", " yields an empty last piece.
        return sb.ToString();
    }
}

/// <summary>
/// The two per-level texts match by position only, so both lists must be joined in the same level
/// order. JoinEach turns 12, 9, 15 into "12,9,15", and gives an empty text for a null list as well
/// as an empty one. It formats with the invariant culture, so a minus sign does not vary with the
/// player's locale.
/// </summary>
public class CarRaceFinishTrackEvent : TrackEvent
{
    public CarRaceFinishTrackEvent() : base(TrackEventType.CarRaceFinish)
    {
    }

    public int Turn { get; set; }
    public int TotalTurn { get; set; }
    public int Times { get; set; }
    /// <summary>
    /// Plain text with no format enforced; the caller must format dates the same way each time.
    /// </summary>
    public string? StartDate { get; set; }
    public int Stage { get; set; }
    public int TotalScore { get; set; }
    public int Rank { get; set; }

    /// <summary>The player's time for each race level, comma-separated, no trailing comma.</summary>
    public string? EachScoreGetTime { get; set; }

    /// <summary>The player's rank after each race level, comma-separated.</summary>
    public string? EachScoreRank { get; set; }

    public int ExpRank { get; set; }
    public int BaseTime { get; set; }

    /// <summary>Joins per-level numbers for <see cref="EachScoreGetTime"/> and <see cref="EachScoreRank"/>.</summary>
    public static string JoinEach(IEnumerable<int>? values) =>
        values == null ? "" : string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}

public class CarRaceRewardTrackEvent : TrackEventWithRewardsBase
{
    public CarRaceRewardTrackEvent() : base(TrackEventType.CarRaceReward)
    {
    }

    public int Stage { get; set; }
    public int Rank { get; set; }
}

public class CarRaceKeepStageTrackEvent : TrackEvent
{
    public CarRaceKeepStageTrackEvent() : base(TrackEventType.CarRaceKeepStage)
    {
    }

    public int CostCash { get; set; }
}

public class SkyRaceRankRewardTrackEvent : TrackEventWithRewardsBase
{
    public SkyRaceRankRewardTrackEvent() : base(TrackEventType.SkyRaceRankReward)
    {
    }

    public int Rank { get; set; }
}

public class SunRushRankRewardTrackEvent : TrackEventWithRewardsBase
{
    public SunRushRankRewardTrackEvent() : base(TrackEventType.SunRushRankReward)
    {
    }

    public int Rank { get; set; }
}

public class LeagueRankRewardTrackEvent : TrackEventWithRewardsBase
{
    public LeagueRankRewardTrackEvent() : base(TrackEventType.LeagueRankReward)
    {
    }

    /// <summary>The league, counted from 1.</summary>
    public int League { get; set; }

    public int Rank { get; set; }
}

/// <summary>
/// Has the same single member of its own, Rank, as the sky race, sun rush and PK rank reward
/// records; the event type is what tells them apart.
/// </summary>
public class RankRewardTrackEvent : TrackEventWithRewardsBase
{
    public RankRewardTrackEvent() : base(TrackEventType.RankReward)
    {
    }

    public int Rank { get; set; }
}

public class LoopStageRewardTrackEvent : TrackEventWithRewardsBase
{
    public LoopStageRewardTrackEvent() : base(TrackEventType.LoopStageReward)
    {
    }

    /// <summary>0 for the coffee variant, 1 for the cake variant.</summary>
    public int AType { get; set; }

    public int Stage { get; set; }
}

public class PKLevelStartTrackEvent : TrackEvent
{
    public PKLevelStartTrackEvent() : base(TrackEventType.PKLevelStart)
    {
    }

    public int PlayingLev { get; set; }

    /// <summary>Entry fee paid; 0 when a free entry was used.</summary>
    public int PKCost { get; set; }
}

/// <summary>
/// Separate from PKLevelStartTrackEvent, which has a fee member too (PKCost); adding up both would
/// count a fee twice if both are raised for one entry.
/// </summary>
public class PKCostEntryFeeTrackEvent : TrackEvent
{
    public PKCostEntryFeeTrackEvent() : base(TrackEventType.PKCostEntryFee)
    {
    }

    public int StreakLevel { get; set; }
    public int CostCash { get; set; }
}

public class PKLevelResultTrackEvent : TrackEvent
{
    public PKLevelResultTrackEvent() : base(TrackEventType.PKLevelResult)
    {
    }

    public int PlayingLev { get; set; }
}

public class PKReviveTrackEvent : TrackEvent
{
    public PKReviveTrackEvent() : base(TrackEventType.PKRevive)
    {
    }

    /// <summary>The text "Hint".</summary>
    public string? ContinueType { get; set; }

    public int CostCash { get; set; }
}

/// <summary>
/// Differs from PKReviveTrackEvent in naming the streak level instead of a ContinueType; both have
/// a CostCash.
/// </summary>
public class PKCostReviveStreakLevelTrackEvent : TrackEvent
{
    public PKCostReviveStreakLevelTrackEvent() : base(TrackEventType.PKCostReviveStreakLevel)
    {
    }

    public int StreakLevel { get; set; }
    public int CostCash { get; set; }
}

public class PKWinGameCashTrackEvent : TrackEventWithRewardsBase
{
    public PKWinGameCashTrackEvent() : base(TrackEventType.PKWinGameCash)
    {
    }

    public int StreakLevel { get; set; }
}

public class PKCollectRankRewardsTrackEvent : TrackEventWithRewardsBase
{
    public PKCollectRankRewardsTrackEvent() : base(TrackEventType.PKCollectRankRewards)
    {
    }

    public int Rank { get; set; }
}

/// <summary>
/// Adds no members: the event type alone is the message.
/// </summary>
public class PKJoinRankTrackEvent : TrackEvent
{
    public PKJoinRankTrackEvent() : base(TrackEventType.PKJoinRank)
    {
    }
}

public class PKActivityEndTrackEvent : TrackEvent
{
    public PKActivityEndTrackEvent() : base(TrackEventType.PKActivityEnd)
    {
    }
}

/// <summary>The end of a joined balloon period: how high the player climbed and with how many balloons.</summary>
public class BalloonFinishTrackEvent : TrackEvent
{
    public BalloonFinishTrackEvent() : base(TrackEventType.BalloonFinish)
    {
    }

    public int Times { get; set; }
    public string? StartDate { get; set; }
    /// <summary>
    /// TopStage and FinishStage are separate values, as are HighestScore and TotalScore; none is
    /// raised or corrected when another is set.
    /// </summary>
    public int TopStage { get; set; }
    public int HighestScore { get; set; }
    public int FinishStage { get; set; }
    public int TotalScore { get; set; }
    public int Lives { get; set; }
    public bool Flexible { get; set; }
}

/// <summary>A balloon reward node collected.</summary>
public class BalloonRewardTrackEvent : TrackEventWithRewardsBase
{
    public BalloonRewardTrackEvent() : base(TrackEventType.BalloonReward)
    {
    }

    public int Score { get; set; }
}
