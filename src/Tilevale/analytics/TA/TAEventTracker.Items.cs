/*
 * Builds and sends the cash and item ledger events. LogGet splits a record's rewards into
 * LogCashGet and LogItemGet calls, while spendings go to LogCashConsume or LogItemConsume. All
 * four read the balance at call time, so the inventory must be updated first, and all send the
 * event before recording statistics. OnInventory and OnPropBuy feed them directly; the TrackRow
 * fields describe spendings whose kind is fixed.
 */
namespace Tilevale.Analytics.TA;

// The cash and item events: every grant and spending the game reports, each followed by its statistics record.
public partial class TAEventTracker
{
    /// <summary>
    /// A property, not a stored value: the row lambdas below read it again for each event and so
    /// get the kind of play at that moment.
    /// </summary>
    private static string LevelKindLower => LedgerRows.PlayKindLower;

    private static Dictionary<string, object?> WithContext(string amountKey, int num, string afterKey, int after, string? type, string? param)
    {
        var p = new Dictionary<string, object?>(7) { [amountKey] = num, [afterKey] = after };
        AddLevelContext(p);
        p["type"] = type;
        p["param"] = param;
        return p;
    }

    public void LogCashGet(string? type, string? param, int num)
    {
        // With a balance of 100 and a gain of 50 already applied, this sends an amount of 50 and a
        // balance of 150. Called before the gain is applied, it would report 100.
        TAHelp.Track("cash_get", WithContext("cash_get_amount", num, "cash_change_after", TrackHelper.GetItemNumByKind(ItemKind.Cash), type, param));
        TrackHelper.PlayerStatInventoryGetEvent(ItemKind.Cash, num);
    }

    public void LogCashConsume(string? type, string? param, int num)
    {
        // The amount is sent as given; the event name and key mark it as a spending, not a minus
        // sign.
        TAHelp.Track("cash_consume", WithContext("cash_consume_amount", num, "cash_change_after", TrackHelper.GetItemNumByKind(ItemKind.Cash), type, param));
        TrackHelper.PlayerStatInventoryConsumeEvent(ItemKind.Cash, num);
    }

    public void LogItemGet(ItemKind kind, string? type, string? param, int num)
    {
        // The check avoids building the message text when verbose logging is off.
        if (Log.VerboseEnabled) Log.Verbose("<color=green>TrackHelper-->LogItemGet</color> " + kind);
        TAHelp.Track("item_get", ItemProperties("item_get_amount", kind, type, param, num));
        TrackHelper.PlayerStatInventoryGetEvent(kind, num);
    }

    public void LogItemConsume(ItemKind kind, string? type, string? param, int num)
    {
        TAHelp.Track("item_consume", ItemProperties("item_consume_amount", kind, type, param, num));
        TrackHelper.PlayerStatInventoryConsumeEvent(kind, num);
    }

    private static Dictionary<string, object?> ItemProperties(string amountKey, ItemKind kind, string? type, string? param, int num)
    {
        var p = new Dictionary<string, object?>(9) { [amountKey] = num, ["item_change_after"] = TrackHelper.GetItemNumByKind(kind) };
        AddLevelContext(p);
        p["kind"] = kind.ToString();
        p["type"] = type;
        p["param"] = param;
        // The unit price lookup takes the count as well as the kind, so pass the same num that is
        // reported as the amount.
        p["item_unit_cash"] = TrackHelper.GetItemUnitPrice(kind, num);
        return p;
    }

    /// <summary>One event per reward, in the order the raiser added them; items only with a count of 1 or more.</summary>
    public void LogGet(string? type, string? param, TrackEventWithRewardsBase? record) =>
        LedgerEntry.Split(record, cash => LogCashGet(type, param, cash), (kind, count) => LogItemGet(kind, type, param, count));

    private void OnInventory(TrackEvent e)
    {
        if (!Is(e, "OnInventory Error Type:", out InventoryTrackEvent inv)) return;
        string type = inv.Kind.ToString().ToLowerInvariant();
        // One use yields one event: the cash cost when it was paid in cash, otherwise a single
        // item taken from stock.
        if (inv.IsUseCash) LogCashConsume(type, LevelKindLower, inv.CostCash);
        else LogItemConsume(inv.Kind, type, LevelKindLower, 1);
    }

    /// <summary>
    /// The parameter is the record's date, unlike the three rows below, which pass the kind of
    /// play.
    /// </summary>
    private static readonly TrackRow<LedgerEntry> DCPlayExpire =
        LedgerRows.Spend<DCPlayExpireTrackEvent>(TrackEventType.DCPlayExpire, "OnDCPlayExpire Error Type:", "dcPlayExpire", r => r.YmdDate, r => r.CostCash);

    private static readonly TrackRow<LedgerEntry> OutOfCellContinue = LedgerRows.Spend<OutOfCellContinueTrackEvent>(TrackEventType.OutOfCellContinue,
        "OnOutOfCellContinue Error Type:", "outOfCellContinue", _ => LevelKindLower, r => r.CostCash);

    private static readonly TrackRow<LedgerEntry> TimeoutContinue = LedgerRows.Spend<TimeoutContinueTrackEvent>(TrackEventType.TimeoutContinue,
        "OnTimeoutContinue Error Type:", "timeoutContinue", _ => LevelKindLower, r => r.CostCash);

    private static readonly TrackRow<LedgerEntry> RefillEnergy =
        LedgerRows.Spend<RefillEnergyTrackEvent>(TrackEventType.RefillEnergy, "OnRefillEnergy Error Type:", "refillEnergy", _ => LevelKindLower, r => r.CostCash);

    private void OnPropBuy(TrackEvent e)
    {
        // A mismatched event is dropped without an error log, unlike in OnInventory.
        if (e is not PropBuyTrackEvent buy) return;
        var kind = TrackHelper.ItemType2ItemKind(buy.ItemType);
        // A purchase is logged as two events, the gain and then its price. Buying 3 for 900 cash
        // sends an item gain of 3 with type "cashPurchase", then a cash spending of 900 whose type
        // is the item kind in lower case.
        LogItemGet(kind, "cashPurchase", "", buy.Num);
        LogCashConsume(kind.ToString().ToLowerInvariant(), LevelKindLower, buy.CostCash);
    }
}
