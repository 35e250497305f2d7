/*
 * Reports cash and items gained or spent as analytics events. For most features a TrackRow turns
 * the raised event into a LedgerEntry, which Grant or Spend then reports; booster use and prop
 * purchases have their own handlers. Every path ends in one of four Log methods, which send the
 * event with the level context and then pass the amount to the player statistics. The balances
 * sent are read live, so the game must change the stock before it raises the event.
 */
using static Tilevale.Analytics.TA.TAReport;

namespace Tilevale.Analytics.TA;

/// <summary>
/// The event-analytics service's cash and item events: every grant and spending the game reports, each followed by
/// its statistics record; the grants and spendings of the features (rewards, live events, head-to-head, cards, lives).
/// </summary>
public sealed class TALedger : ILedgerReports
{
    /// <summary>
    /// Asked for at each use and not stored, so it gives the kind of play at the time of the event.
    /// </summary>
    private static string LevelKindLower => LedgerRows.PlayKindLower;

    /// <summary>
    /// Type and param are set after the level context, so they win over a context key of the same
    /// name. Either may be null: TAHelp.Track leaves null values out.
    /// </summary>
    private static Dictionary<string, object?> WithContext(string amountKey, int num, string afterKey, int after, string? type, string? param)
    {
        var p = new Dictionary<string, object?>(7) { [amountKey] = num, [afterKey] = after };
        AddLevelContext(p);
        p["type"] = type;
        p["param"] = param;
        return p;
    }

    /// <summary>
    /// The balance is read here, not computed from num: for a gain of 50 on 100 cash, the wallet
    /// must already hold 150. A num of 0 still sends an event.
    /// </summary>
    public static void LogCashGet(string? type, string? param, int num)
    {
        TAHelp.Track("cash_get", WithContext("cash_get_amount", num, "cash_change_after", TrackHelper.GetItemNumByKind(ItemKind.Cash), type, param));
        TrackHelper.PlayerStatInventoryGetEvent(ItemKind.Cash, num);
    }

    /// <summary>
    /// Takes num as the positive amount spent; the event name, not a sign, tells the direction.
    /// </summary>
    public static void LogCashConsume(string? type, string? param, int num)
    {
        TAHelp.Track("cash_consume", WithContext("cash_consume_amount", num, "cash_change_after", TrackHelper.GetItemNumByKind(ItemKind.Cash), type, param));
        TrackHelper.PlayerStatInventoryConsumeEvent(ItemKind.Cash, num);
    }

    public static void LogItemGet(ItemKind kind, string? type, string? param, int num)
    {
        if (Log.VerboseEnabled) Log.Verbose("<color=green>TrackHelper-->LogItemGet</color> " + kind);
        TAHelp.Track("item_get", ItemProperties("item_get_amount", kind, type, param, num));
        TrackHelper.PlayerStatInventoryGetEvent(kind, num);
    }

    public static void LogItemConsume(ItemKind kind, string? type, string? param, int num)
    {
        TAHelp.Track("item_consume", ItemProperties("item_consume_amount", kind, type, param, num));
        TrackHelper.PlayerStatInventoryConsumeEvent(kind, num);
    }

    /// <summary>
    /// Here kind is the item in its enum spelling, such as "Hint", and type is the reason for the
    /// change. The unit price is looked up for the kind and the amount together.
    /// </summary>
    private static Dictionary<string, object?> ItemProperties(string amountKey, ItemKind kind, string? type, string? param, int num)
    {
        var p = new Dictionary<string, object?>(9) { [amountKey] = num, ["item_change_after"] = TrackHelper.GetItemNumByKind(kind) };
        AddLevelContext(p);
        p["kind"] = kind.ToString();
        p["type"] = type;
        p["param"] = param;
        p["item_unit_cash"] = TrackHelper.GetItemUnitPrice(kind, num);
        return p;
    }

    /// <summary>One event per reward, in the order the raiser added them; items only with a count of 1 or more.</summary>
    public static void LogGet(string? type, string? param, TrackEventWithRewardsBase? record) =>
        LedgerEntry.Split(record, cash => LogCashGet(type, param, cash), (kind, count) => LogItemGet(kind, type, param, count));

    /// <summary>
    /// A use paid in cash counts as cash spent, not as an item used. A Hint with IsUseCash and
    /// CostCash 50 sends cash_consume of 50 with type "hint"; without IsUseCash it sends
    /// item_consume of 1.
    /// </summary>
    public static void OnInventory(TrackEvent e)
    {
        if (!Is(e, "OnInventory Error Type:", out InventoryTrackEvent inv)) return;
        string type = inv.Kind.ToString().ToLowerInvariant();
        if (inv.IsUseCash) LogCashConsume(type, LevelKindLower, inv.CostCash);
        else LogItemConsume(inv.Kind, type, LevelKindLower, 1);
    }

    internal static readonly TrackRow<LedgerEntry> DCPlayExpire =
        LedgerRows.Spend<DCPlayExpireTrackEvent>(TrackEventType.DCPlayExpire, "OnDCPlayExpire Error Type:", "dcPlayExpire", r => r.YmdDate, r => r.CostCash);

    /// <summary>
    /// The param is a lambda, so the play kind is read when an event is handled and not when this
    /// static field is set.
    /// </summary>
    internal static readonly TrackRow<LedgerEntry> OutOfCellContinue = LedgerRows.Spend<OutOfCellContinueTrackEvent>(TrackEventType.OutOfCellContinue,
        "OnOutOfCellContinue Error Type:", "outOfCellContinue", _ => LevelKindLower, r => r.CostCash);

    /// <summary>
    /// Not among the ILedgerReports members below, so TAEventTracker registers it by itself, next
    /// to the shared spendings.
    /// </summary>
    internal static readonly TrackRow<LedgerEntry> TimeoutContinue = LedgerRows.Spend<TimeoutContinueTrackEvent>(TrackEventType.TimeoutContinue,
        "OnTimeoutContinue Error Type:", "timeoutContinue", _ => LevelKindLower, r => r.CostCash);

    internal static readonly TrackRow<LedgerEntry> RefillEnergy =
        LedgerRows.Spend<RefillEnergyTrackEvent>(TrackEventType.RefillEnergy, "OnRefillEnergy Error Type:", "refillEnergy", _ => LevelKindLower, r => r.CostCash);

    /// <summary>
    /// A purchase is two entries, the items gained and then the cash spent. Buying 3 hints for 100
    /// sends item_get of 3 with type "cashPurchase", then cash_consume of 100 with type "hint". A
    /// record of another class is ignored without a log line.
    /// </summary>
    public static void OnPropBuy(TrackEvent e)
    {
        if (e is not PropBuyTrackEvent buy) return;
        var kind = TrackHelper.ItemType2ItemKind(buy.ItemType);
        LogItemGet(kind, "cashPurchase", "", buy.Num);
        LogCashConsume(kind.ToString().ToLowerInvariant(), LevelKindLower, buy.CostCash);
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device's language.
    /// </summary>
    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static void Grant(LedgerEntry entry) => LogGet(entry.Kind, entry.Param, entry.Rewards);

    public static void Spend(LedgerEntry entry) => LogCashConsume(entry.Kind, entry.Param, entry.Cost);

    /// <summary>
    /// Stands in for the shared daily row, borrowing only its error text; FeatureGrants in
    /// TAEventTracker picks it by event type.
    /// </summary>
    internal static readonly TrackRow<LedgerEntry> Daily =
        LedgerRows.Grant<DailyRewardTrackEvent>(TrackEventType.DailyReward, LedgerRows.Daily.Error, _ => "daily", r => r.YmdDate);

    internal static readonly TrackRow<LedgerEntry> EndlessTreasure =
        LedgerRows.Grant<EndlessTreasureTrackEvent>(TrackEventType.EndlessTreasureReward, LedgerRows.EndlessTreasure.Error, _ => "endlessTreasure", r => Dec(r.param));

    /// <summary>
    /// Packs league and rank into one number: league 3, rank 7 gives "307". The two can be told
    /// apart only while ranks stay below 100.
    /// </summary>
    internal static readonly TrackRow<LedgerEntry> LeagueRank =
        LedgerRows.Grant<LeagueRankRewardTrackEvent>(TrackEventType.LeagueRankReward, null, _ => "leagueRank", r => Dec(r.League * 100 + r.Rank));

    internal static readonly TrackRow<LedgerEntry> Balloon = LedgerRows.Grant<BalloonRewardTrackEvent>(TrackEventType.BalloonReward, null, _ => "balloonReward", r => Dec(r.Score));

    internal static readonly TrackRow<LedgerEntry> Card = LedgerRows.Grant<CardRewardTrackEvent>(TrackEventType.CardReward, null, _ => "cardSetReward", r => Dec(r.SetId));

    /// <summary>
    /// Kind and param both come from the record, so whoever raises the event names the reason.
    /// </summary>
    internal static readonly TrackRow<LedgerEntry> Life = LedgerRows.Grant<LifeTrackEvent>(TrackEventType.Life, "OnLife Error Type:", r => r.LType, r => r.LParam);

    internal static readonly TrackRow<LedgerEntry> CardPackBuy =
        LedgerRows.Spend<CardPackBuyTrackEvent>(TrackEventType.CardPackBuy, null, "buyCard", r => r.PackType.ToString(), r => r.CostCash);

    /// <summary>
    /// Static methods cannot implement an interface, so these members forward to them for the
    /// shared listeners, which take an instance. The inner call reaches the static method and not
    /// itself, because an explicit member is not visible by its plain name.
    /// </summary>
    void ILedgerReports.Grant(LedgerEntry entry) => Grant(entry);
    void ILedgerReports.Spend(LedgerEntry entry) => Spend(entry);
    void ILedgerReports.OnInventory(TrackEvent e) => OnInventory(e);
    void ILedgerReports.OnPropBuy(TrackEvent e) => OnPropBuy(e);
    TrackRow<LedgerEntry> ILedgerReports.DCPlayExpire => DCPlayExpire;
    TrackRow<LedgerEntry> ILedgerReports.OutOfCellContinue => OutOfCellContinue;
    TrackRow<LedgerEntry> ILedgerReports.RefillEnergy => RefillEnergy;
    TrackRow<LedgerEntry> ILedgerReports.Balloon => Balloon;
    TrackRow<LedgerEntry> ILedgerReports.Card => Card;
}
