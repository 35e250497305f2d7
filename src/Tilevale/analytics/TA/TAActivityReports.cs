/*
 * Turns competition and season-pass track events into properties for TAHelp.Track. The internal
 * On... handlers check the event class with Is and pass the typed record to a public Log... method
 * or straight to TAHelp.Track; the public methods can also be called without a bus event. League,
 * car race, balloon and pass values come from the record, while the head-to-head reports use the
 * event as a signal and read the live PKActivityLogic data. Key groups shared by several events
 * are built once, in League, PKSeason and BattlePassProperties. The class itself holds no state.
 */
using Tilevale.Pvp;
using static Tilevale.Analytics.TA.TAReport;

namespace Tilevale.Analytics.TA;

/// <summary>The event-analytics service's events of the timed competitions and the season pass: league, head-to-head season, car race, balloon and pass events.</summary>
public static class TAActivityReports
{
    /// <summary>"leagueRank" for the league event; empty for every other activity name.</summary>
    public static string transformActName(string? name) => name == "LEAGUE RANK" ? "leagueRank" : "";

    /// <summary>
    /// These two names are turned away before the league code, since the head-to-head season and
    /// the car race have handlers of their own below. A null name counts as not other and passes
    /// on.
    /// </summary>
    private static bool IsOtherActivity(string? name) => name is "PK" or "CAR RACE";

    internal static void OnActivityStart(TrackEvent e)
    {
        // Is must come first in the condition, because start holds a usable record only when it
        // returns true. An ActName of "PK" stops here, while an unknown name gets through and is
        // dropped in LogActivityStart.
        if (Is(e, "OnActivityStart Error Type:", out ActivityStartTrackEvent start) && !IsOtherActivity(start.ActName)) LogActivityStart(start);
    }

    /// <summary>The league's keys common to its start and finish, in their order.</summary>
    private static Dictionary<string, object?> League(IActivityRecord record) => new()
    {
        ["level_id"] = record.LevelId,
        ["league_activity_date"] = record.Date,
        ["league_activity_stage"] = record.League,
        ["league_activity_times"] = record.ActRounds,
        ["league_activity_group_id"] = record.Group,
    };

    public static void LogActivityStart(ActivityStartTrackEvent record)
    {
        var p = League(record);
        // The name is tested again because direct callers skip the handler's filter.
        // transformActName gives an empty string for anything but "LEAGUE RANK", so other
        // activities send nothing.
        if (transformActName(record.ActName) == "leagueRank") TAHelp.Track("league_activity_start", p);
    }

    internal static void OnActivityFinish(TrackEvent e)
    {
        if (Is(e, "OnActivityFinish Error Type:", out ActivityFinishTrackEvent finish) && !IsOtherActivity(finish.ActName)) LogActivityFinish(finish);
    }

    public static void LogActivityFinish(ActivityFinishTrackEvent record)
    {
        // League returns a new dictionary on each call, so adding the four result keys here cannot
        // leak into a start event.
        var p = League(record);
        p["league_activity_score"] = record.ActScore;
        p["league_activity_level"] = record.ActFinish;
        p["league_activity_rank"] = record.ActRank;
        p["league_activity_stage_change"] = record.LeagueChange;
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

    internal static void OnPKJoinRank(TrackEvent e)
    {
        // The event's content is discarded and serves as a signal. The season is read from
        // PKActivityLogic at this moment, so its data must already describe the joined season when
        // the event is raised.
        if (!Is(e, "PKJoinRankTrackEvent Error Type:", out PKJoinRankTrackEvent _)) return;
        TAHelp.Track("pk_activity_start", PKSeason(Logics.Get<PKActivityLogic>().GetActivityData()));
    }

    internal static void OnPKActivityFinish(TrackEvent e)
    {
        if (!Is(e, "PKActivityEndTrackEvent Error Type:", out PKActivityEndTrackEvent _)) return;
        // The data are fetched once and used for both the season keys and the results, so the two
        // halves describe the same object. A reset of the season before this handler runs would be
        // reported in place of the final score.
        var data = Logics.Get<PKActivityLogic>().GetActivityData();
        var p = PKSeason(data);
        p["activity_score"] = data.Score;
        p["activity_rank"] = data.Rank;
        p["activity_pk_times"] = data.PlayCount;
        p["activity_pk_wins"] = data.WinCount;
        TAHelp.Track("pk_activity_finish", p);
    }

    internal static void OnCarRaceFinish(TrackEvent e)
    {
        if (!Is(e, "CarRaceFinishTrackEvent Error Type:", out CarRaceFinishTrackEvent finish)) return;
        LogCarRaceFinish(finish);
    }

    /// <summary>
    /// The level is the player's current one, read when the report is made, unlike the league
    /// reports, which take it from the record. A delayed call would thus pair an old race with a
    /// newer level.
    /// </summary>
    public static void LogCarRaceFinish(CarRaceFinishTrackEvent record) => TAHelp.Track("car_race_finish", new Dictionary<string, object?>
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

    internal static void OnBalloonFinish(TrackEvent e)
    {
        if (!Is(e, "BalloonFinishTrackEvent Error Type:", out BalloonFinishTrackEvent finish)) return;
        LogBalloonFinish(finish);
    }

    /// <summary>
    /// Apart from the current player level, every value is copied from the record, so the caller
    /// must have filled it in completely before calling.
    /// </summary>
    public static void LogBalloonFinish(BalloonFinishTrackEvent record) => TAHelp.Track("balloon_activity_finish", new Dictionary<string, object?>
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

    /// <summary>A pass event's keys: the pass, its stage and price, the record's own keys, then the time left, the level and the joining time.</summary>
    public static Dictionary<string, object?> BattlePassProperties(IBattlePassRecord record, int levelId, params (string Key, object? Value)[] own)
    {
        var p = new Dictionary<string, object?>
        {
            ["battle_pass_id"] = record.BattlePassId,
            ["battle_pass_stage"] = record.BattlePassStage,
            ["battle_pass_price"] = record.BattlePassPrice,
        };
        // The record's own keys are written through the indexer, so a repeated key replaces the
        // earlier value instead of throwing. One named "left_time", "level_id" or
        // "battle_pass_open_time" would in turn be overwritten by the lines below. A claim passes
        // two pairs and gets 3 + 2 + 3 = 8 keys.
        foreach (var (k, v) in own) p[k] = v;
        p["left_time"] = record.LeftTime;
        p["level_id"] = levelId;
        p["battle_pass_open_time"] = record.OpenTime;
        return p;
    }

    /// <summary>"battle_pass_claim" for a pass reward, with the level given.</summary>
    public static void LogBattlePassClaim(BattlePassRewardTrackEvent reward, int levelId) =>
        TAHelp.Track("battle_pass_claim", BattlePassProperties(reward, levelId, ("is_free", reward.IsFree), ("chest_num", reward.ChestNum)));

    internal static void OnBattlePassBuy(TrackEvent e)
    {
        if (Is(e, "OnBattlePassBuy Error Type:", out BattlePassBuyTrackEvent buy))
            TAHelp.Track("battle_pass_buy", BattlePassProperties(buy, TrackHelper.GetPlayerLevel(), ("battle_pass_buy_ui", buy.BattlePassBuyUI.ToString())));
    }

    internal static void OnBattlePassUnlock(TrackEvent e)
    {
        // No own pairs are passed, so an unlock carries just the six shared keys; a purchase adds
        // the screen it was made from as a seventh.
        if (Is(e, "OnBattlePassUnlock Error Type:", out BattlePassUnlockTrackEvent unlock))
            TAHelp.Track("battle_pass_unlock", BattlePassProperties(unlock, TrackHelper.GetPlayerLevel()));
    }

    internal static void OnBattlePassReward(LedgerEntry entry)
    {
        // The grant is logged before the claim, so the reward's ledger events precede
        // "battle_pass_claim". The cast relies on this handler being attached to the pass reward
        // row; an entry with another record type would throw after the grant had been logged.
        TALedger.Grant(entry);
        LogBattlePassClaim((BattlePassRewardTrackEvent)entry.Record, TrackHelper.GetPlayerLevel());
    }
}
