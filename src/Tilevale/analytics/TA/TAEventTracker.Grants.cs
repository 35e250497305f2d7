
/*
 * Maps feature rewards and spendings to cash and item events. Each TrackRow ties an event type to
 * a record class and says how to derive the entry's kind and parameter, and for spendings the
 * cost. FeatureGrants walks the shared rows in order and picks a listener for each: a row
 * redefined here, a dedicated handler, or the shared row as it stands. Entries then flow through
 * Grant to LogGet, or through Spend to LogCashConsume.
 */
namespace Tilevale.Analytics.TA;

// The grants and spendings of the features (rewards, live events, head-to-head, cards, lives).
public partial class TAEventTracker
{
    /// <summary>
    /// The invariant culture keeps the number text the same whatever the device's language
    /// settings.
    /// </summary>
    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Grant(LedgerEntry entry) => LogGet(entry.Kind, entry.Param, entry.Rewards);

    private void Spend(LedgerEntry entry) => LogCashConsume(entry.Kind, entry.Param, entry.Cost);

    /// <summary>
    /// The error text is taken from the shared row, so this redefinition changes the mapping
    /// without a second copy of the message.
    /// </summary>
    private static readonly TrackRow<LedgerEntry> Daily =
        LedgerRows.Grant<DailyRewardTrackEvent>(TrackEventType.DailyReward, LedgerRows.Daily.Error, _ => "daily", r => r.YmdDate);

    private static readonly TrackRow<LedgerEntry> EndlessTreasure =
        LedgerRows.Grant<EndlessTreasureTrackEvent>(TrackEventType.EndlessTreasureReward, LedgerRows.EndlessTreasure.Error, _ => "endlessTreasure", r => Dec(r.param));

    /// <summary>
    /// League and rank are packed into one number: league 3 with rank 7 gives "307". The pair can
    /// be read back as long as ranks stay from 0 to 99, since league 3 with rank 100 would equal
    /// league 4 with rank 0.
    /// </summary>
    private static readonly TrackRow<LedgerEntry> LeagueRank =
        LedgerRows.Grant<LeagueRankRewardTrackEvent>(TrackEventType.LeagueRankReward, null, _ => "leagueRank", r => Dec(r.League * 100 + r.Rank));

    private static readonly TrackRow<LedgerEntry> Balloon = LedgerRows.Grant<BalloonRewardTrackEvent>(TrackEventType.BalloonReward, null, _ => "balloonReward", r => Dec(r.Score));

    private static readonly TrackRow<LedgerEntry> Card = LedgerRows.Grant<CardRewardTrackEvent>(TrackEventType.CardReward, null, _ => "cardSetReward", r => Dec(r.SetId));

    /// <summary>
    /// Both kind and parameter come from the record here, whereas the other grant rows in this
    /// class fix the kind.
    /// </summary>
    private static readonly TrackRow<LedgerEntry> Life = LedgerRows.Grant<LifeTrackEvent>(TrackEventType.Life, "OnLife Error Type:", r => r.LType, r => r.LParam);

    private static readonly TrackRow<LedgerEntry> CardPackBuy =
        LedgerRows.Spend<CardPackBuyTrackEvent>(TrackEventType.CardPackBuy, null, "buyCard", r => r.PackType.ToString(), r => r.CostCash);

    /// <summary>The listeners of the features' grants, in the shared order; the first grant, the rewarded video and the pass do more.</summary>
    private IEnumerable<(string Type, Action<TrackEvent> Listener)> FeatureGrants() =>
        LedgerRows.FeatureGrants.Select(row => row.EventType switch
        {
            TrackEventType.PlayerInit => (row.EventType, OnPlayerInit),
            TrackEventType.RewardedAdReward => (row.EventType, OnRewardedAdReward),
            TrackEventType.BattlePassReward => Listen(row, OnBattlePassReward),
            TrackEventType.DailyReward => Listen(Daily, Grant),
            TrackEventType.EndlessTreasureReward => Listen(EndlessTreasure, Grant),
            TrackEventType.ComeBackReward => Listen(row.Quiet(), Grant),
            TrackEventType.LeagueRankReward => Listen(LeagueRank, Grant),
            _ => Listen(row, Grant),
        });
}
