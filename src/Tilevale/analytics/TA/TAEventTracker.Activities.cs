/*
 * Reports timed competitions and the season pass as part of the tracker class. Private handlers
 * receive bus events, verify their class through Is, and either call a public Log... method or
 * build the properties on the spot. League, car race, balloon and pass reports draw on the event
 * record, while the head-to-head pair reads the current season from PKActivityLogic. The pass
 * reward differs in its route: FeatureGrants attaches it to a ledger row, so it receives a
 * LedgerEntry and also logs the rewards through Grant.
 */
using System.Globalization;
using Tilevale.App;
using Tilevale.Engine;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;

namespace Tilevale.Analytics.TA;

// The timed competitions and the season pass: league, head-to-head season, car race, balloon and pass events.
public partial class TAEventTracker
{
    /// <summary>"leagueRank" for the league event; empty for every other activity name.</summary>
    public static string transformActName(string? name) => name == "LEAGUE RANK" ? "leagueRank" : "";

    /// <summary>
    /// Matches the exact, case-sensitive names whose reports are made by separate handlers. Null
    /// matches neither pattern and returns false.
    /// </summary>
    private static bool IsOtherActivity(string? name) => name is "PK" or "CAR RACE";

    private void OnActivityStart(TrackEvent e)
    {
        if (!Is(e, "OnActivityStart Error Type:", out ActivityStartTrackEvent start)) return;
        // This filter drops "PK" and "CAR RACE" early. Other names that are not the league's still
        // reach LogActivityStart, where the transformActName test stops them.
        if (IsOtherActivity(start.ActName)) return;
        LogActivityStart(start);
    }

    public void LogActivityStart(ActivityStartTrackEvent record)
    {
        // level_id comes from the record here, so the event shows the level stored when the record
        // was made, not the one held when it is sent.
        var p = new Dictionary<string, object?>
        {
            ["level_id"] = record.LevelId,
            ["league_activity_date"] = record.Date,
            ["league_activity_stage"] = record.League,
            ["league_activity_times"] = record.ActRounds,
            ["league_activity_group_id"] = record.Group,
        };
        // The check belongs in this public method as well as in the handler, because a caller with
        // its own record does not pass through the handler. Without it, any activity's start would
        // be sent as a league start.
        if (transformActName(record.ActName) == "leagueRank") TAHelp.Track("league_activity_start", p);
    }

    private void OnActivityFinish(TrackEvent e)
    {
        if (!Is(e, "OnActivityFinish Error Type:", out ActivityFinishTrackEvent finish)) return;
        if (IsOtherActivity(finish.ActName)) return;
        LogActivityFinish(finish);
    }

    public void LogActivityFinish(ActivityFinishTrackEvent record)
    {
        // The first five keys repeat those of the league start, with the same names and sources,
        // so that a start and its finish can be matched by date, round and group. A change to one
        // list needs the same change in the other.
        var p = new Dictionary<string, object?>
        {
            ["level_id"] = record.LevelId,
            ["league_activity_date"] = record.Date,
            ["league_activity_stage"] = record.League,
            ["league_activity_times"] = record.ActRounds,
            ["league_activity_group_id"] = record.Group,
            ["league_activity_score"] = record.ActScore,
            ["league_activity_level"] = record.ActFinish,
            ["league_activity_rank"] = record.ActRank,
            ["league_activity_stage_change"] = record.LeagueChange,
        };
        // The dictionary is built before the name is tested, so a record of another activity costs
        // an allocation but sends nothing.
        if (transformActName(record.ActName) == "leagueRank") TAHelp.Track("league_activity_finish", p);
    }

    /// <summary>The head-to-head season's keys common to its start and finish; the group id is left out when the data hold no group.</summary>
    private static Dictionary<string, object?> PKSeason(PKActivityData data) => new()
    {
        ["level_id"] = TrackHelper.GetPlayerLevel(),
        ["activity_date"] = data.RaceBeginTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        ["activity_times"] = data.RaceTimes,
        ["activity_group_id"] = data.group?.groupId,
    };

    private void OnPKJoinRank(TrackEvent e)
    {
        // The typed event is thrown away once its class is confirmed. All reported values come
        // from the logic's current data, which must therefore be set up before the join event is
        // raised.
        if (!Is(e, "PKJoinRankTrackEvent Error Type:", out PKJoinRankTrackEvent _)) return;
        TAHelp.Track("pk_activity_start", PKSeason(LogicMng.Instance.PKActivityLogic.GetActivityData()));
    }

    private void OnPKActivityFinish(TrackEvent e)
    {
        if (!Is(e, "PKActivityEndTrackEvent Error Type:", out PKActivityEndTrackEvent _)) return;
        var data = LogicMng.Instance.PKActivityLogic.GetActivityData();
        // PKSeason supplies the same four keys as the start event, and the results are added to
        // its new dictionary. Score, rank and counts are read now, so the season data must not be
        // cleared until this handler has finished.
        var p = PKSeason(data);
        p["activity_score"] = data.Score;
        p["activity_rank"] = data.Rank;
        p["activity_pk_times"] = data.PlayCount;
        p["activity_pk_wins"] = data.WinCount;
        TAHelp.Track("pk_activity_finish", p);
    }

    private void OnCarRaceFinish(TrackEvent e)
    {
        if (!Is(e, "CarRaceFinishTrackEvent Error Type:", out CarRaceFinishTrackEvent finish)) return;
        LogCarRaceFinish(finish);
    }

    /// <summary>
    /// Public, so a race can be reported from a record without raising an event; the bus handler
    /// above adds just the class check. The level is looked up at send time, while the race figures
    /// are fixed in the record.
    /// </summary>
    public void LogCarRaceFinish(CarRaceFinishTrackEvent record) => TAHelp.Track("car_race_finish", new Dictionary<string, object?>
    {
        ["level_id"] = TrackHelper.GetPlayerLevel(),
        ["carRace_activity_player_times"] = record.Turn,
        ["carRace_activity_player_total_times "] = record.TotalTurn,
        ["carRace_activity_times_fixed"] = record.Times,
        ["carRace_activity_date"] = record.StartDate,
        ["carRace_activity_stage"] = record.Stage,
        ["carRace_activity_score"] = record.TotalScore,
        ["carRace_activity_rank"] = record.Rank,
        ["carRace_activity_time_record"] = record.EachScoreGetTime,
        ["carRace_activity_rank_record"] = record.EachScoreRank,
        ["carRace_activity_expRank"] = record.ExpRank,
        ["carRace_activity_robotBaseTime"] = record.BaseTime,
    });

    private void OnBalloonFinish(TrackEvent e)
    {
        if (!Is(e, "BalloonFinishTrackEvent Error Type:", out BalloonFinishTrackEvent finish)) return;
        LogBalloonFinish(finish);
    }

    /// <summary>
    /// Follows the car race pattern: the current player level plus values copied unchanged from the
    /// record, with no filtering or calculation.
    /// </summary>
    public void LogBalloonFinish(BalloonFinishTrackEvent record) => TAHelp.Track("balloon_activity_finish", new Dictionary<string, object?>
    {
        ["level_id"] = TrackHelper.GetPlayerLevel(),
        ["balloon_activity_times"] = record.Times,
        ["balloon_activity_date"] = record.StartDate,
        ["balloon_activity_top_stage"] = record.TopStage,
        ["balloon_activity_highest_stage"] = record.HighestScore,
        ["balloon_activity_finish_stage"] = record.FinishStage,
        ["balloon_activity_total_score"] = record.TotalScore,
        ["balloon_activity_lives"] = record.Lives,
        ["balloon_activity_flexible"] = record.Flexible,
    });

    private void OnBattlePassBuy(TrackEvent e)
    {
        if (!Is(e, "OnBattlePassBuy Error Type:", out BattlePassBuyTrackEvent buy)) return;
        // The buying screen is sent as its enum member's name, so renaming that member would
        // change the reported value. It is the one key that the unlock event below does not have.
        TAHelp.Track("battle_pass_buy", new Dictionary<string, object?>
        {
            ["battle_pass_id"] = buy.BattlePassId,
            ["battle_pass_stage"] = buy.BattlePassStage,
            ["battle_pass_price"] = buy.BattlePassPrice,
            ["battle_pass_buy_ui"] = buy.BattlePassBuyUI.ToString(),
            ["left_time"] = buy.LeftTime,
            ["level_id"] = TrackHelper.GetPlayerLevel(),
            ["battle_pass_open_time"] = buy.OpenTime,
        });
    }

    private void OnBattlePassUnlock(TrackEvent e)
    {
        if (!Is(e, "OnBattlePassUnlock Error Type:", out BattlePassUnlockTrackEvent unlock)) return;
        // Id, stage, price, time left, level and opening time also appear in the purchase and
        // claim events under the same names, so the three can be compared; rename a key in all of
        // them together.
        TAHelp.Track("battle_pass_unlock", new Dictionary<string, object?>
        {
            ["battle_pass_id"] = unlock.BattlePassId,
            ["battle_pass_stage"] = unlock.BattlePassStage,
            ["battle_pass_price"] = unlock.BattlePassPrice,
            ["left_time"] = unlock.LeftTime,
            ["level_id"] = TrackHelper.GetPlayerLevel(),
            ["battle_pass_open_time"] = unlock.OpenTime,
        });
    }

    private void OnBattlePassReward(LedgerEntry entry)
    {
        // The cast comes before Grant, so an entry holding some other record type throws before
        // anything is logged. FeatureGrants ties this handler to the BattlePassReward row, which
        // is what makes the cast hold.
        var reward = (BattlePassRewardTrackEvent)entry.Record;
        // Grant logs the cash and items received; the claim event that follows describes the pass
        // and chest and does not list the rewards themselves.
        Grant(entry);
        TAHelp.Track("battle_pass_claim", new Dictionary<string, object?>
        {
            ["battle_pass_id"] = reward.BattlePassId,
            ["battle_pass_stage"] = reward.BattlePassStage,
            ["battle_pass_price"] = reward.BattlePassPrice,
            ["is_free"] = reward.IsFree,
            ["chest_num"] = reward.ChestNum,
            ["left_time"] = reward.LeftTime,
            ["level_id"] = TrackHelper.GetPlayerLevel(),
            ["battle_pass_open_time"] = reward.OpenTime,
        });
    }
}
