namespace Tilevale.Analytics;

/// <summary>One grant or spending as its record tells it: the kind ("daily", "pkStart"), the parameter, the coins spent.</summary>
public readonly record struct LedgerEntry(string? Kind, string? Param, int Cost, TrackEvent Record)
{
    /// <summary>The items a grant brought; null for a spending.</summary>
    public TrackEventWithRewardsBase? Rewards => Record as TrackEventWithRewardsBase;

    /// <summary>
    /// Splits a grant as every service takes it: coins whatever their count, other kinds from one up, in the order
    /// the raiser added them. Nothing for no record.
    /// </summary>
    public static void Split(TrackEventWithRewardsBase? record, Action<int> coins, Action<ItemKind, int> items)
    {
        if (record == null) return;
        foreach (var (kind, count) in record.Rewards.ToArray())
        {
            if (kind == ItemKind.Cash) coins(count);
            else if (count >= 1) items(kind, count);
        }
    }
}

/// <summary>
/// The grants and spendings that the event-analytics and the further analytics trackers read alike, with the texts
/// the services know them by. A tracker that reads one differently keeps its own row for it.
/// </summary>
public static class LedgerRows
{
    /// <summary>A grant: the record's rewards under a kind and a parameter.</summary>
    public static TrackRow<LedgerEntry> Grant<T>(string eventType, string? error, Func<T, string?> kind, Func<T, string?> param) where T : TrackEventWithRewardsBase =>
        TrackRow.Of(eventType, error, (T r) => new LedgerEntry(kind(r), param(r), 0, r));

    /// <summary>A spending of coins under a fixed kind.</summary>
    public static TrackRow<LedgerEntry> Spend<T>(string eventType, string? error, string kind, Func<T, string?> param, Func<T, int> cost) where T : TrackEvent =>
        TrackRow.Of(eventType, error, (T r) => new LedgerEntry(kind, param(r), cost(r), r));

    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Dec(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The kind of level played, lower case ("regular", "dc" ...).</summary>
    public static string PlayKindLower => TrackHelper.GetPlayLevelKind().ToString().ToLowerInvariant();

    public static readonly TrackRow<LedgerEntry> PlayerInit = Grant<PlayerInitTrackEvent>(TrackEventType.PlayerInit, "OnPlayerInit Error Type:", _ => "init", _ => "");

    public static readonly TrackRow<LedgerEntry> Daily = Grant<DailyRewardTrackEvent>(TrackEventType.DailyReward, "onDailyReward Error Type:", _ => "daily", r => r.YmdDate ?? "");

    public static readonly TrackRow<LedgerEntry> RewardedAd =
        Grant<RewardedAdRewardTrackEvent>(TrackEventType.RewardedAdReward, "onRewardedAdReward Error Type:", _ => "rewarded_ad", r => r.From.ToString());

    public static readonly TrackRow<LedgerEntry> BattlePass =
        Grant<BattlePassRewardTrackEvent>(TrackEventType.BattlePassReward, "OnBattlePassReward Error Type:", _ => "battlePass", r => r.IsFree ? "free" : "paid");

    public static readonly TrackRow<LedgerEntry> EndlessTreasure =
        Grant<EndlessTreasureTrackEvent>(TrackEventType.EndlessTreasureReward, "OnEndlessTreasureReward Error Type:", _ => "endlessTreasure", r => r.isFree);

    public static readonly TrackRow<LedgerEntry> ComeBack =
        Grant<ComeBackRewardTrackEvent>(TrackEventType.ComeBackReward, "OnComeBackReward Error Type:", _ => "comeBackReward", r => Dec(r.step));

    public static readonly TrackRow<LedgerEntry> LeagueRank =
        Grant<LeagueRankRewardTrackEvent>(TrackEventType.LeagueRankReward, "LeagueRankReward Error Type:", _ => "leagueRank", r => Dec(100L * r.League + r.Rank));

    /// <summary>The grants of the features, in the order both trackers register them.</summary>
    public static readonly IReadOnlyList<TrackRow<LedgerEntry>> FeatureGrants =
    [
        PlayerInit,
        Daily,
        Grant<ChapterRewardTrackEvent>(TrackEventType.ChapterReward, "onChapterReward Error Type:", _ => "chapter", r => Dec(r.Chapter)),
        RewardedAd,
        Grant<RateRewardTrackEvent>(TrackEventType.RateReward, "onRateReward Error Type:", _ => "rate", r => Dec(r.Level)),
        Grant<DCRewardTrackEvent>(TrackEventType.DCReward, "OnDCReward Error Type:", _ => "dc", r => r.MonthIdx ?? ""),
        Grant<UpdateVersionRewardTrackEvent>(TrackEventType.UpdateVersionReward, "OnUpdateVersionReward Error Type:", _ => "updateVersion", _ => Dec(AppConfig.Version)),
        Grant<ATTRewardTrackEvent>(TrackEventType.ATTReward, "onATTReward Error Type:", _ => "att", _ => ""),
        Grant<RankRewardTrackEvent>(TrackEventType.RankReward, "onRankReward Error Type:", _ => "rank", r => Dec(r.Rank)),
        Grant<LoopStageRewardTrackEvent>(TrackEventType.LoopStageReward, "onLoopStageReward Error Type:",
            r => r.AType == 0 ? "coffeeLoopStage" : "cakeLoopStage", r => Dec(r.Stage)),
        Grant<SunRushRankRewardTrackEvent>(TrackEventType.SunRushRankReward, "onSunRushRankReward Error Type:", _ => "sunRushRank", r => Dec(r.Rank)),
        Grant<SkyRaceRankRewardTrackEvent>(TrackEventType.SkyRaceRankReward, "onSkyRaceRankReward Error Type:", _ => "skyRaceRank", r => Dec(r.Rank)),
        BattlePass,
        Grant<DecorRewardTrackEvent>(TrackEventType.DecorReward, "OnDecorReward Error Type:", _ => "decor", r => Dec(r.RoomOrder)),
        Grant<CompensationTrackEvent>(TrackEventType.CompensationReward, "OnCompasitionReward Error Type:", _ => "support", _ => "support"),
        EndlessTreasure,
        Grant<InviteGiftTrackEvent>(TrackEventType.InviteGiftReward, "OnInviteGiftReward Error Type:", r => r.from, _ => ""),
        ComeBack,
        LeagueRank,
    ];

    public static readonly TrackRow<LedgerEntry> PKRank =
        Grant<PKCollectRankRewardsTrackEvent>(TrackEventType.PKCollectRankRewards, "PKCollectRankRewardsTrackEvent Error Type:", _ => "pkRank", r => Dec(r.Rank));

    public static readonly TrackRow<LedgerEntry> PKWin =
        Grant<PKWinGameCashTrackEvent>(TrackEventType.PKWinGameCash, "PKWinGameCashTrackEvent Error Type:", _ => "pkWin", r => Dec(r.StreakLevel));

    public static readonly TrackRow<LedgerEntry> CarRace =
        Grant<CarRaceRewardTrackEvent>(TrackEventType.CarRaceReward, null, _ => "carRace", r => Dec(r.Stage) + "0" + Dec(r.Rank));

    public static readonly TrackRow<LedgerEntry> KeepStage =
        Spend<CarRaceKeepStageTrackEvent>(TrackEventType.CarRaceKeepStage, "OnCarRaceKeepStage Error Type:", "keepStage", _ => PlayKindLower, r => r.CostCash);

    public static readonly TrackRow<LedgerEntry> PKRevive =
        Spend<PKReviveTrackEvent>(TrackEventType.PKRevive, "PKReviveTrackEvent Error Type:", "pkOutOfSpaceRevive", _ => PlayKindLower, r => r.CostCash);

    public static readonly TrackRow<LedgerEntry> PKEntryFee =
        Spend<PKCostEntryFeeTrackEvent>(TrackEventType.PKCostEntryFee, "OnPKCostEntryFeeTrackEvent Error Type:", "pkStart", r => Dec(r.StreakLevel), r => r.CostCash);

    public static readonly TrackRow<LedgerEntry> PKStreakRevive =
        Spend<PKCostReviveStreakLevelTrackEvent>(TrackEventType.PKCostReviveStreakLevel, "PKCostReviveStreakLevelTrackEvent Error Type:",
            "pkStackRevive", r => Dec(r.StreakLevel), r => r.CostCash);
}
