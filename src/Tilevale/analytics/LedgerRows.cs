using System.Globalization;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Analytics;

/// <summary>One grant or spending as its record tells it: the kind ("daily", "pkStart"), the parameter, the coins spent.</summary>
public readonly record struct LedgerEntry(string? Kind, string? Param, int Cost, TrackEvent Record)
{
    /// <summary>The items a grant brought; null for a spending.</summary>
    public TrackEventWithRewardsBase? Rewards => Record as TrackEventWithRewardsBase;
}

/// <summary>
/// How the trackers read one record class into a <see cref="LedgerEntry"/>: its event type, the error logged when a
/// record of another class comes under that type (none when null), and what its kind, parameter and cost are.
/// </summary>
public sealed class LedgerRow
{
    private readonly Func<TrackEvent, string?, LedgerEntry?> _read;

    private LedgerRow(string eventType, string? error, Func<TrackEvent, string?, LedgerEntry?> read)
    {
        EventType = eventType;
        Error = error;
        _read = read;
    }

    public string EventType { get; }

    public string? Error { get; }

    /// <summary>A grant: the record's rewards under a kind and a parameter.</summary>
    public static LedgerRow Grant<T>(string eventType, string? error, Func<T, string?> kind, Func<T, string?> param) where T : TrackEventWithRewardsBase =>
        new(eventType, error, (e, err) => TrackListeners.Is(e, err, out T r) ? new LedgerEntry(kind(r), param(r), 0, r) : null);

    /// <summary>A spending of coins under a fixed kind.</summary>
    public static LedgerRow Spend<T>(string eventType, string? error, string kind, Func<T, string?> param, Func<T, int> cost) where T : TrackEvent =>
        new(eventType, error, (e, err) => TrackListeners.Is(e, err, out T r) ? new LedgerEntry(kind, param(r), cost(r), r) : null);

    /// <summary>The same row, logging nothing for a record of another class.</summary>
    public LedgerRow Quiet() => new(EventType, null, _read);

    /// <summary>The entry of <paramref name="e"/>; null (the error logged) when it is not of the row's class.</summary>
    public LedgerEntry? Read(TrackEvent e) => _read(e, Error);
}

/// <summary>
/// The grants and spendings that the event-analytics and the further analytics trackers read alike, with the texts
/// the services know them by. A tracker that reads one differently keeps its own row for it.
/// </summary>
public static class LedgerRows
{
    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Dec(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The kind of level played, lower case ("regular", "dc" ...).</summary>
    public static string PlayKindLower => TrackHelper.GetPlayLevelKind().ToString().ToLowerInvariant();

    public static readonly LedgerRow PlayerInit = LedgerRow.Grant<PlayerInitTrackEvent>(TrackEventType.PlayerInit, "OnPlayerInit Error Type:", _ => "init", _ => "");

    public static readonly LedgerRow Daily = LedgerRow.Grant<DailyRewardTrackEvent>(TrackEventType.DailyReward, "onDailyReward Error Type:", _ => "daily", r => r.YmdDate ?? "");

    public static readonly LedgerRow RewardedAd =
        LedgerRow.Grant<RewardedAdRewardTrackEvent>(TrackEventType.RewardedAdReward, "onRewardedAdReward Error Type:", _ => "rewarded_ad", r => r.From.ToString());

    public static readonly LedgerRow BattlePass =
        LedgerRow.Grant<BattlePassRewardTrackEvent>(TrackEventType.BattlePassReward, "OnBattlePassReward Error Type:", _ => "battlePass", r => r.IsFree ? "free" : "paid");

    public static readonly LedgerRow EndlessTreasure =
        LedgerRow.Grant<EndlessTreasureTrackEvent>(TrackEventType.EndlessTreasureReward, "OnEndlessTreasureReward Error Type:", _ => "endlessTreasure", r => r.isFree);

    public static readonly LedgerRow ComeBack =
        LedgerRow.Grant<ComeBackRewardTrackEvent>(TrackEventType.ComeBackReward, "OnComeBackReward Error Type:", _ => "comeBackReward", r => Dec(r.step));

    public static readonly LedgerRow LeagueRank =
        LedgerRow.Grant<LeagueRankRewardTrackEvent>(TrackEventType.LeagueRankReward, "LeagueRankReward Error Type:", _ => "leagueRank", r => Dec(100L * r.League + r.Rank));

    /// <summary>The grants of the features, in the order both trackers register them.</summary>
    public static readonly IReadOnlyList<LedgerRow> FeatureGrants =
    [
        PlayerInit,
        Daily,
        LedgerRow.Grant<ChapterRewardTrackEvent>(TrackEventType.ChapterReward, "onChapterReward Error Type:", _ => "chapter", r => Dec(r.Chapter)),
        RewardedAd,
        LedgerRow.Grant<RateRewardTrackEvent>(TrackEventType.RateReward, "onRateReward Error Type:", _ => "rate", r => Dec(r.Level)),
        LedgerRow.Grant<DCRewardTrackEvent>(TrackEventType.DCReward, "OnDCReward Error Type:", _ => "dc", r => r.MonthIdx ?? ""),
        LedgerRow.Grant<UpdateVersionRewardTrackEvent>(TrackEventType.UpdateVersionReward, "OnUpdateVersionReward Error Type:", _ => "updateVersion", _ => Dec(AppConfig.Version)),
        LedgerRow.Grant<ATTRewardTrackEvent>(TrackEventType.ATTReward, "onATTReward Error Type:", _ => "att", _ => ""),
        LedgerRow.Grant<RankRewardTrackEvent>(TrackEventType.RankReward, "onRankReward Error Type:", _ => "rank", r => Dec(r.Rank)),
        LedgerRow.Grant<LoopStageRewardTrackEvent>(TrackEventType.LoopStageReward, "onLoopStageReward Error Type:",
            r => r.AType == 0 ? "coffeeLoopStage" : "cakeLoopStage", r => Dec(r.Stage)),
        LedgerRow.Grant<SunRushRankRewardTrackEvent>(TrackEventType.SunRushRankReward, "onSunRushRankReward Error Type:", _ => "sunRushRank", r => Dec(r.Rank)),
        LedgerRow.Grant<SkyRaceRankRewardTrackEvent>(TrackEventType.SkyRaceRankReward, "onSkyRaceRankReward Error Type:", _ => "skyRaceRank", r => Dec(r.Rank)),
        BattlePass,
        LedgerRow.Grant<DecorRewardTrackEvent>(TrackEventType.DecorReward, "OnDecorReward Error Type:", _ => "decor", r => Dec(r.RoomOrder)),
        LedgerRow.Grant<CompensationTrackEvent>(TrackEventType.CompensationReward, "OnCompasitionReward Error Type:", _ => "support", _ => "support"),
        EndlessTreasure,
        LedgerRow.Grant<InviteGiftTrackEvent>(TrackEventType.InviteGiftReward, "OnInviteGiftReward Error Type:", r => r.from, _ => ""),
        ComeBack,
        LeagueRank,
    ];

    public static readonly LedgerRow PKRank =
        LedgerRow.Grant<PKCollectRankRewardsTrackEvent>(TrackEventType.PKCollectRankRewards, "PKCollectRankRewardsTrackEvent Error Type:", _ => "pkRank", r => Dec(r.Rank));

    public static readonly LedgerRow PKWin =
        LedgerRow.Grant<PKWinGameCashTrackEvent>(TrackEventType.PKWinGameCash, "PKWinGameCashTrackEvent Error Type:", _ => "pkWin", r => Dec(r.StreakLevel));

    public static readonly LedgerRow CarRace =
        LedgerRow.Grant<CarRaceRewardTrackEvent>(TrackEventType.CarRaceReward, null, _ => "carRace", r => Dec(r.Stage) + "0" + Dec(r.Rank));

    public static readonly LedgerRow KeepStage =
        LedgerRow.Spend<CarRaceKeepStageTrackEvent>(TrackEventType.CarRaceKeepStage, "OnCarRaceKeepStage Error Type:", "keepStage", _ => PlayKindLower, r => r.CostCash);

    public static readonly LedgerRow PKRevive =
        LedgerRow.Spend<PKReviveTrackEvent>(TrackEventType.PKRevive, "PKReviveTrackEvent Error Type:", "pkOutOfSpaceRevive", _ => PlayKindLower, r => r.CostCash);

    public static readonly LedgerRow PKEntryFee =
        LedgerRow.Spend<PKCostEntryFeeTrackEvent>(TrackEventType.PKCostEntryFee, "OnPKCostEntryFeeTrackEvent Error Type:", "pkStart", r => Dec(r.StreakLevel), r => r.CostCash);

    public static readonly LedgerRow PKStreakRevive =
        LedgerRow.Spend<PKCostReviveStreakLevelTrackEvent>(TrackEventType.PKCostReviveStreakLevel, "PKCostReviveStreakLevelTrackEvent Error Type:",
            "pkStackRevive", r => Dec(r.StreakLevel), r => r.CostCash);
}
