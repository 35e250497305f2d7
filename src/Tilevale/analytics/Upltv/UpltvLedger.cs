using static Tilevale.Analytics.Upltv.UpltvReport;

namespace Tilevale.Analytics.Upltv;

/// <summary>
/// The further analytics service's coin and item ledger: every change of the player's coins ("T0G") or items ("T0H")
/// that the game reports, with the amount, its direction, the balance afterwards and whether real money paid for it;
/// lives have "T0H1".
/// </summary>
public sealed class UpltvLedger : ILedgerReports
{
    /// <summary>The item id: the kind's name with its first letter lower-cased (a number without a name as its digits).</summary>
    public static string ItemKind2ItemStr(ItemKind kind)
    {
        string name = kind.ToString();
        if (name.Length == 0) return name;
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private static string Lower<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();

    /// <summary>Paid with real money: purchases, the paid pass and the paid treasure.</summary>
    private static bool IsPaid(string type, string param) =>
        type == "iap" || (type == "battlePass" && param == "paid") || (type == "endlessTreasure" && param == "paid");

    /// <summary>One "T0G" line; a positive amount is a gain, zero or negative a spend.</summary>
    public static void LogCash(string type, string param, int costCash)
    {
        var p = WithLevelContext();
        p["EVENT"] = type;
        p["TYPE_MONEY"] = "1";
        p["X"] = costCash > 0 ? "0" : "1";
        p["X_MONEY"] = Dec(Math.Abs((long)costCash));
        int cash = Records.Get<PlayerData>().Cash;
        p["AFTER_MONEY"] = Dec(type == "iap" ? (long)cash + costCash : cash);
        p["IS_PAY"] = IsPaid(type, param) ? "1" : "0";
        Send("T0G", p);
    }

    /// <summary>One "T0H" line, with the same sign rule.</summary>
    public static void LogItem(ItemKind kind, string type, string param, int costNum)
    {
        var p = WithLevelContext();
        p["EVENT"] = type;
        p["ITEMID"] = ItemKind2ItemStr(kind);
        p["X"] = costNum > 0 ? "0" : "1";
        p["X_ITEM"] = Dec(Math.Abs((long)costNum));
        int held = TrackHelper.GetItemNumByKind(kind);
        p["AFTER_ITEM"] = Dec(type == "iap" ? (long)held + costNum : held);
        p["IS_PAY"] = IsPaid(type, param) ? "1" : "0";
        Send("T0H", p);
    }

    /// <summary>A reward split into lines: coins whatever their amount, other kinds from one up, in the record's order.</summary>
    public static void LogGet(string type, string param, TrackEventWithRewardsBase? se) =>
        LedgerEntry.Split(se, cash => LogCash(type, param, cash), (kind, count) => LogItem(kind, type, param, count));

    /// <summary>One "T0H1" line for a change of lives.</summary>
    public static void LogLife(LifeTrackEvent se)
    {
        int level = TrackHelper.GetRunningPuzzleLevel();
        var p = WithPlayer();
        p["M"] = level < 0 ? "DC" : "Regular";
        p["G"] = Dec(level);
        p["EVENT"] = se.From ?? "";
        p["ITEMID"] = "life";
        p["X"] = se.Count > 0 ? "0" : "1";
        p["X_ITEM"] = Dec(Math.Abs((long)se.Count));
        p["AFTER_ITEM"] = Dec(Records.Get<PlayerData>().Life);
        Send("T0H1", p);
    }

    /// <summary>Reports a grant's rewards; a grant without its kind or parameter text is not reported.</summary>
    internal static bool TryGrant(LedgerEntry entry)
    {
        if (entry.Kind == null || entry.Param == null) return false;
        LogGet(entry.Kind, entry.Param, entry.Rewards);
        return true;
    }

    /// <summary>Writes one coin spending.</summary>
    public void Grant(LedgerEntry entry) => TryGrant(entry);

    public void Spend(LedgerEntry entry) => LogCash(entry.Kind ?? "", entry.Param ?? "", -entry.Cost);

    public TrackRow<LedgerEntry> Balloon { get; } =
        LedgerRows.Grant<BalloonRewardTrackEvent>(TrackEventType.BalloonReward, "OnBalloonReward Error Type:", _ => "balloon", r => Dec(r.Score));

    public TrackRow<LedgerEntry> Card { get; } =
        LedgerRows.Grant<CardRewardTrackEvent>(TrackEventType.CardReward, "OnCardReward Error Type:", _ => "cardReward", r => Dec(r.SetId));

    // ---- spendings ----

    public void OnInventory(TrackEvent e)
    {
        if (!Is(e, "OnInventory Error Type:", out InventoryTrackEvent r)) return;
        if (r.IsUseCash) LogCash(Lower(r.Kind), "", -r.CostCash);
        else LogItem(r.Kind, Lower(r.Kind), "", -1);
    }

    public TrackRow<LedgerEntry> DCPlayExpire { get; } =
        LedgerRows.Spend<DCPlayExpireTrackEvent>(TrackEventType.DCPlayExpire, "OnDCPlayExpire Error Type:", "dcPlayExpire", r => r.YmdDate ?? "", r => r.CostCash);

    public TrackRow<LedgerEntry> OutOfCellContinue { get; } =
        LedgerRows.Spend<OutOfCellContinueTrackEvent>(TrackEventType.OutOfCellContinue, "OnOutOfCellContinue Error Type:", "outOfCellContinue", _ => "", r => r.CostCash);

    public TrackRow<LedgerEntry> RefillEnergy { get; } =
        LedgerRows.Spend<RefillEnergyTrackEvent>(TrackEventType.RefillEnergy, "OnRefillEnergy Error Type:", "refillEnergy", _ => "", r => r.CostCash);

    /// <summary>Boosters bought with coins: the items always; the coins only in a regular or daily-challenge level.</summary>
    public void OnPropBuy(TrackEvent e)
    {
        if (!Is(e, null, out PropBuyTrackEvent r)) return;
        var kind = TrackHelper.ItemType2ItemKind(r.ItemType);
        LogItem(kind, "cashPurchase", "", r.Num);
        if (TrackHelper.GetPlayLevelKind() is LevelKind.Regular or LevelKind.DC)
            LogCash(Lower(kind), "", -r.CostCash);
    }

    internal static void OnCardPackBuy(TrackEvent e)
    {
        if (!Is(e, "OnCardPackBuy Error Type:", out CardPackBuyTrackEvent r)) return;
        LogCash("buyCardPack", r.PackType.ToString(), -r.CostCash);
        LogItem(r.PackType, "buyCardPack", "", 1);
    }

    internal static void OnLife(TrackEvent e)
    {
        if (!Is(e, "OnLife Error Type:", out LifeTrackEvent r)) return;
        LogLife(r);
    }
}
