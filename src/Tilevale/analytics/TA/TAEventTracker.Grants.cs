using System.Globalization;
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Engine;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Analytics.TA;

// The grants and spendings of the features (rewards, live events, head-to-head, cards, lives).
public partial class TAEventTracker
{
    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Checks the record class (logging <paramref name="error"/> when one is given) and reports its rewards.</summary>
    private void Grant<T>(TrackEvent e, string? error, Func<T, string?> type, Func<T, string?> param) where T : TrackEventWithRewardsBase
    {
        if (e is not T record)
        {
            if (error != null) Log.Error(error + e.Type);
            return;
        }
        LogGet(type(record), param(record), record);
    }

    private void OnDailyReward(TrackEvent e) => Grant<DailyRewardTrackEvent>(e, "onDailyReward Error Type:", _ => "daily", r => r.YmdDate);

    private void OnChapterReward(TrackEvent e) => Grant<ChapterRewardTrackEvent>(e, "onChapterReward Error Type:", _ => "chapter", r => Dec(r.Chapter));

    private void OnRateReward(TrackEvent e) => Grant<RateRewardTrackEvent>(e, "onRateReward Error Type:", _ => "rate", r => Dec(r.Level));

    private void OnDCReward(TrackEvent e) => Grant<DCRewardTrackEvent>(e, "OnDCReward Error Type:", _ => "dc", r => r.MonthIdx ?? "");

    private void OnUpdateVersionReward(TrackEvent e) =>
        Grant<UpdateVersionRewardTrackEvent>(e, "OnUpdateVersionReward Error Type:", _ => "updateVersion", _ => Dec(AppConfig.Version));

    private void OnATTReward(TrackEvent e) => Grant<ATTRewardTrackEvent>(e, "onATTReward Error Type:", _ => "att", _ => "");

    private void OnRankReward(TrackEvent e) => Grant<RankRewardTrackEvent>(e, "onRankReward Error Type:", _ => "rank", r => Dec(r.Rank));

    private void OnLoopStageReward(TrackEvent e) =>
        Grant<LoopStageRewardTrackEvent>(e, "onLoopStageReward Error Type:", r => r.AType != 0 ? "cakeLoopStage" : "coffeeLoopStage", r => Dec(r.Stage));

    private void OnSunRushRankReward(TrackEvent e) =>
        Grant<SunRushRankRewardTrackEvent>(e, "onSunRushRankReward Error Type:", _ => "sunRushRank", r => Dec(r.Rank));

    private void OnSkyRaceRankReward(TrackEvent e) =>
        Grant<SkyRaceRankRewardTrackEvent>(e, "onSkyRaceRankReward Error Type:", _ => "skyRaceRank", r => Dec(r.Rank));

    private void OnDecorReward(TrackEvent e) => Grant<DecorRewardTrackEvent>(e, "OnDecorReward Error Type:", _ => "decor", r => Dec(r.RoomOrder));

    private void OnCompasitionReward(TrackEvent e) => Grant<CompensationTrackEvent>(e, "OnCompasitionReward Error Type:", _ => "support", _ => "support");

    private void OnEndlessTreasureReward(TrackEvent e) =>
        Grant<EndlessTreasureTrackEvent>(e, "OnEndlessTreasureReward Error Type:", _ => "endlessTreasure", r => Dec(r.param));

    private void OnInviteGiftReward(TrackEvent e) => Grant<InviteGiftTrackEvent>(e, "OnInviteGiftReward Error Type:", r => r.from, _ => "");

    private void OnComeBackReward(TrackEvent e) => Grant<ComeBackRewardTrackEvent>(e, null, _ => "comeBackReward", r => Dec(r.step));

    private void OnLeagueRankReward(TrackEvent e) =>
        Grant<LeagueRankRewardTrackEvent>(e, null, _ => "leagueRank", r => Dec(r.League * 100 + r.Rank));

    private void OnPKCollectRankRewards(TrackEvent e) =>
        Grant<PKCollectRankRewardsTrackEvent>(e, "PKCollectRankRewardsTrackEvent Error Type:", _ => "pkRank", r => Dec(r.Rank));

    private void OnPKWinGameCash(TrackEvent e) =>
        Grant<PKWinGameCashTrackEvent>(e, "PKWinGameCashTrackEvent Error Type:", _ => "pkWin", r => Dec(r.StreakLevel));

    private void OnCarRaceReward(TrackEvent e) =>
        Grant<CarRaceRewardTrackEvent>(e, null, _ => "carRace", r => string.Format(CultureInfo.InvariantCulture, "{0}0{1}", r.Stage, r.Rank));

    private void OnBalloonReward(TrackEvent e) => Grant<BalloonRewardTrackEvent>(e, null, _ => "balloonReward", r => Dec(r.Score));

    private void OnCardReward(TrackEvent e) => Grant<CardRewardTrackEvent>(e, null, _ => "cardSetReward", r => Dec(r.SetId));

    private void OnLife(TrackEvent e) => Grant<LifeTrackEvent>(e, "OnLife Error Type:", r => r.LType, r => r.LParam);

    /// <summary>Checks the record class and reports one cash spending.</summary>
    private void Spend<T>(TrackEvent e, string? error, string type, Func<T, string?> param, Func<T, int> cost) where T : TrackEvent
    {
        if (e is not T record)
        {
            if (error != null) Log.Error(error + e.Type);
            return;
        }
        LogCashConsume(type, param(record), cost(record));
    }

    private void OnCarRaceKeepStage(TrackEvent e) =>
        Spend<CarRaceKeepStageTrackEvent>(e, "OnCarRaceKeepStage Error Type:", "keepStage", _ => LevelKindLower, r => r.CostCash);

    private void OnCardPackBuy(TrackEvent e) => Spend<CardPackBuyTrackEvent>(e, null, "buyCard", r => r.PackType.ToString(), r => r.CostCash);

    private void OnPKRevive(TrackEvent e) =>
        Spend<PKReviveTrackEvent>(e, "PKReviveTrackEvent Error Type:", "pkOutOfSpaceRevive", _ => LevelKindLower, r => r.CostCash);

    private void OnPKCostEntryFee(TrackEvent e) =>
        Spend<PKCostEntryFeeTrackEvent>(e, "OnPKCostEntryFeeTrackEvent Error Type:", "pkStart", r => Dec(r.StreakLevel), r => r.CostCash);

    private void OnPKCostReviveStreakLevel(TrackEvent e) =>
        Spend<PKCostReviveStreakLevelTrackEvent>(e, "PKCostReviveStreakLevelTrackEvent Error Type:", "pkStackRevive", r => Dec(r.StreakLevel), r => r.CostCash);
}
