/*
 * Runs the tournament on top of the shared group-leaderboard base: the constructor hands the base
 * the tournament's names, screens and two server queries, and the overrides supply what differs
 * from other boards. InitData binds the saved record that the rest of the class works on, so it
 * comes before scoring, reporting and claiming. PointsFor turns wins into points, PrepareScore
 * sends the running total, and TakeReply stores the rank the server gives back. At the claim, the
 * rank shown on the player's own row selects the reward row that is paid and tracked.
 */
using Tilevale.Live.Periods;
using Tilevale.Flow;
using Tilevale.Live.Ranking;

namespace Tilevale.Leaderboards;

/// <summary>
/// The tournament: the league's twin without tiers and streaks. Every counted win adds 1 times the double-score
/// factor in force; after the period the player claims the reward of the final rank. Main thread only.
/// </summary>
public class RankLogic : GroupRankLogic<RankData>
{
    public RankLogic()
        : base(new BoardSetup(nameof(RankLogic), RankType.Rank, GActivityType.Rank, UIName.RankWindowUI, UIName.RankUI,
            net => net.GetBothRankInfo(), (net, id, times) => net.GetGroupRankInfo(id, times)))
    {
    }

    public override void InitData()
    {
        Bind(Records.Get<RankData>());
        // Assigning through the indexer means a second InitData replaces the check instead of
        // failing on a duplicate key.
        Logics.The<ILiveEventsManager>().activeChecks[GActivityType.Rank] = IsStatusGoReady;
    }

    protected override void ResetRecord() => rankData.ResetRankData();

    public override void initActivityTimes() => rankData.ResetRankData();

    /// <summary>A result waits with a score and a rank (the home icon's red point).</summary>
    public bool HasResult() => activity.status == GActivityStatus.Result && rankData.Score > 0 && rankData.Rank > 0;

    // ---- scoring ----

    /// <summary>A won level counts its wins times the double-score factor in force.</summary>
    protected override int PointsFor(int score) => score * Math.Max(1, GameCtrl.Instance.activityScoreMulti);

    // ---- server exchange ----

    public override Task<bool> C2SActivityUpdateScore() => Ranking.Reports.Send(IsStatusGoReady, PrepareScore, r => r.counted);

    private ScoreReport<UpdateScoreResult> PrepareScore()
    {
        // The values are copied before the lambda is made, so points won while the request is
        // under way do not alter the total it carries.
        int times = ReportTimes, sent = rankData.Score, level = playerData.Level;
        string id = playerData.Id;
        return new(sent, net => net.UpdateScore(id, times, sent, level), TakeReply);
    }

    private bool TakeReply(UpdateScoreResult? reply)
    {
        if (reply != null)
        {
            // -1 is what ResetRankData leaves, so the level is noted only while no group is stored
            // and there is a score.
            if (rankData.GroupID == -1 && rankData.Score != 0) rankData.ActivityOpenStartLevel = playerData.Level;
            rankData.Rank = reply.myRank;
        }
        return Placed();
    }

    protected override RowFill<RankItemData> RowFill() => RankRows.Leaderboard(() => rankData.Type, rankByPlace: true, null);

    // ---- settlement ----

    public RankRewardElement? GetRankRewardElement(int playerRank)
    {
        try
        {
            // Both bounds are inclusive and the first match wins: a row from 4 to 10 covers ranks
            // 4 and 10. A rank outside the rows gives null, which becomes an empty reward box.
            return GameTable.GetTable<RankRewardTable>().GetAllElement().FirstOrDefault(r => r.MinRank <= playerRank && playerRank <= r.MaxRank);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RankLogic-->GetRankRewardElement</color> no reward table", e);
            return null;
        }
    }

    public override RewardBoxData GetRewardBoxDataByRank(int playerRank) =>
        GetRankRewardElement(playerRank) is { } row ? Ranking.RewardBox(row.Id, row.RewardType, row.RewardNum, row.BoxType) : new RewardBoxData();

    public override void AddMyRankRewardData()
    {
        var mine = GetMyRankItemData();
        var finish = new ActivityFinishTrackEvent
        {
            ActName = "TOURNAMENT",
            ActRounds = rankData.Times,
            ActTurns = 1,
            ActRank = rankData.Rank,
            ActRewards = "",
        };
        if (mine != null)
        {
            var rewards = GetRewardBoxDataByRank(mine.PlayerRank).rewardList;
            var reward = new RankRewardTrackEvent { Rank = rankData.Rank };
            reward.AddRewardDataList2TrackEvent(rewards);
            // Pay's result goes into the finish event, so that event is triggered last; without an
            // own row it goes out with empty rewards.
            finish.ActRewards += RankRewards.Pay(playerData, rewards);
            reward.Trigger();
        }
        finish.Trigger();
    }
}
