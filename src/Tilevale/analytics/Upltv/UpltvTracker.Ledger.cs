/*
 * Turns track events about rewards, purchases and spendings into ledger lines. Rewards go through
 * Grant, which checks the record class, derives a type and a param and passes the reward list to
 * LogGet, which splits it between LogCash and LogItem. Spendings go through Spend or a handler of
 * their own, with the cost negated, because the sign of the amount alone decides the direction.
 * Balances are read while the line is built, not taken from the record, so outside "iap" the
 * change must be applied before the event is handled. Life changes take a separate path through
 * LogLife.
 */
using Tilevale.Analytics.TA;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Analytics.Upltv;

// The coin and item ledger: every change of the player's coins ("T0G") or items ("T0H") that the game reports,
// with the amount, its direction, the balance afterwards and whether real money paid for it; lives have "T0H1".
public partial class UpltvTracker
{
    /// <summary>The item id: the kind's name with its first letter lower-cased (a number without a name as its digits).</summary>
    public static string ItemKind2ItemStr(ItemKind kind)
    {
        string name = kind.ToString();
        // The index below needs at least one character. AddStorage becomes "addStorage".
        if (name.Length == 0) return name;
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>
    /// Lower-cases the whole name, unlike ItemKind2ItemStr: AddStorage gives "addstorage" here and
    /// "addStorage" there. Event names use this form and item ids the other, so the two are not
    /// interchangeable.
    /// </summary>
    private static string Lower<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();

    /// <summary>
    /// Evaluated on each read, so it gives the level kind at the moment the event is handled, not
    /// one stored in the record.
    /// </summary>
    private static string PlayKindLower => Lower(TrackHelper.GetPlayLevelKind());

    /// <summary>Paid with real money: purchases, the paid pass and the paid treasure.</summary>
    private static bool IsPaid(string type, string param) =>
        type == "iap" || (type == "battlePass" && param == "paid") || (type == "endlessTreasure" && param == "paid");

    /// <summary>One "T0G" line; a positive amount is a gain, zero or negative a spend.</summary>
    public void LogCash(string type, string param, int costCash)
    {
        // The param goes into the line only through IS_PAY; type is what EVENT carries.
        var p = WithLevelContext();
        p["EVENT"] = type;
        p["TYPE_MONEY"] = "1";
        p["X"] = costCash > 0 ? "0" : "1";
        // Widened to long first, because Math.Abs throws on int.MinValue.
        p["X_MONEY"] = Dec(Math.Abs((long)costCash));
        int cash = D.PlayerData.Cash;
        // For "iap" the amount is added to the balance read above: 500 coins and a purchase of 100
        // give "600". Other types send the balance as read, so it is the balance afterwards only
        // if the caller's change is already in it.
        p["AFTER_MONEY"] = Dec(type == "iap" ? (long)cash + costCash : cash);
        p["IS_PAY"] = IsPaid(type, param) ? "1" : "0";
        Send("T0G", p);
    }

    /// <summary>One "T0H" line, with the same sign rule.</summary>
    public void LogItem(ItemKind kind, string type, string param, int costNum)
    {
        var p = WithLevelContext();
        p["EVENT"] = type;
        p["ITEMID"] = ItemKind2ItemStr(kind);
        p["X"] = costNum > 0 ? "0" : "1";
        p["X_ITEM"] = Dec(Math.Abs((long)costNum));
        int held = TrackHelper.GetItemNumByKind(kind);
        // Same rule as for coins: with 3 held, an "iap" of 2 reports "5", while any other type
        // reports "3". The sum is done in long so that it cannot overflow int.
        p["AFTER_ITEM"] = Dec(type == "iap" ? (long)held + costNum : held);
        p["IS_PAY"] = IsPaid(type, param) ? "1" : "0";
        Send("T0H", p);
    }

    /// <summary>A reward split into lines: coins whatever their amount, other kinds from one up, in the record's order.</summary>
    public void LogGet(string type, string param, TrackEventWithRewardsBase? se)
    {
        if (se == null) return;
        foreach (var (kind, amount) in se.Rewards)
        {
            // Rewards of Cash 0, Hint 2 and Undo 0 give two lines: a "T0G" with X "1" and X_MONEY
            // "0", and a "T0H" for the hints. The Undo entry is dropped.
            if (kind == ItemKind.Cash) LogCash(type, param, amount);
            else if (amount > 0) LogItem(kind, type, param, amount);
        }
    }

    /// <summary>One "T0H1" line for a change of lives.</summary>
    public void LogLife(LifeTrackEvent se)
    {
        // A negative level marks the daily challenge. G then carries that negative number itself,
        // whereas the level start report puts the date there.
        int level = TrackHelper.GetRunningPuzzleLevel();
        var p = WithPlayer();
        p["M"] = level < 0 ? "DC" : "Regular";
        p["G"] = Dec(level);
        p["EVENT"] = se.From ?? "";
        p["ITEMID"] = "life";
        p["X"] = se.Count > 0 ? "0" : "1";
        p["X_ITEM"] = Dec(Math.Abs((long)se.Count));
        p["AFTER_ITEM"] = Dec(D.PlayerData.Life);
        Send("T0H1", p);
    }

    /// <summary>Checks the record class and reports its rewards; a null type or param (a record without its text) is not reported.</summary>
    private T? Grant<T>(TrackEvent e, string? error, Func<T, string?> type, Func<T, string?> param) where T : TrackEventWithRewardsBase
    {
        // The type and param functions run only after this check, so they can rely on a record of
        // class T.
        if (!Is(e, error, out T record)) return null;
        string? t = type(record), p = param(record);
        // Null and "" differ here: "" is reported, null drops the whole reward. Handlers that
        // write ?? "" therefore keep a reward whose text is missing.
        if (t == null || p == null) return null;
        LogGet(t, p, record);
        // A non-null result means the reward was handed to LogGet, even if its list was empty.
        // Handlers with follow-up work test for it.
        return record;
    }

    private void OnPlayerInit(TrackEvent e) => Grant<PlayerInitTrackEvent>(e, "OnPlayerInit Error Type:", _ => "init", _ => "");

    private void OnDailyReward(TrackEvent e) => Grant<DailyRewardTrackEvent>(e, "onDailyReward Error Type:", _ => "daily", r => r.YmdDate ?? "");

    private void OnChapterReward(TrackEvent e) => Grant<ChapterRewardTrackEvent>(e, "onChapterReward Error Type:", _ => "chapter", r => Dec(r.Chapter));

    private void OnRewardedAdReward(TrackEvent e)
    {
        // The advertisement milestone is checked only after an accepted grant, so a record of the
        // wrong class cannot trigger it.
        if (Grant<RewardedAdRewardTrackEvent>(e, "onRewardedAdReward Error Type:", _ => "rewarded_ad", r => r.From.ToString()) != null)
            LogTotalAdNum();
    }

    private void OnRateReward(TrackEvent e) => Grant<RateRewardTrackEvent>(e, "onRateReward Error Type:", _ => "rate", r => Dec(r.Level));

    private void OnDCReward(TrackEvent e) => Grant<DCRewardTrackEvent>(e, "OnDCReward Error Type:", _ => "dc", r => r.MonthIdx ?? "");

    /// <summary>
    /// The param is the version of the running app, not a value from the record.
    /// </summary>
    private void OnUpdateVersionReward(TrackEvent e) =>
        Grant<UpdateVersionRewardTrackEvent>(e, "OnUpdateVersionReward Error Type:", _ => "updateVersion", _ => Dec(AppConfig.Version));

    private void OnATTReward(TrackEvent e) => Grant<ATTRewardTrackEvent>(e, "onATTReward Error Type:", _ => "att", _ => "");

    private void OnRankReward(TrackEvent e) => Grant<RankRewardTrackEvent>(e, "onRankReward Error Type:", _ => "rank", r => Dec(r.Rank));

    /// <summary>
    /// AType 0 selects the coffee name; every other value falls to the cake name.
    /// </summary>
    private void OnLoopStageReward(TrackEvent e) =>
        Grant<LoopStageRewardTrackEvent>(e, "onLoopStageReward Error Type:", r => r.AType == 0 ? "coffeeLoopStage" : "cakeLoopStage", r => Dec(r.Stage));

    private void OnSunRushRankReward(TrackEvent e) =>
        Grant<SunRushRankRewardTrackEvent>(e, "onSunRushRankReward Error Type:", _ => "sunRushRank", r => Dec(r.Rank));

    private void OnSkyRaceRankReward(TrackEvent e) =>
        Grant<SkyRaceRankRewardTrackEvent>(e, "onSkyRaceRankReward Error Type:", _ => "skyRaceRank", r => Dec(r.Rank));

    private void OnBattlePassReward(TrackEvent e)
    {
        // The word "paid" must match the one in IsPaid, since it is what sets IS_PAY to "1" for
        // this type. A rejected record also skips the event below.
        if (Grant<BattlePassRewardTrackEvent>(e, "OnBattlePassReward Error Type:", _ => "battlePass", r => r.IsFree ? "free" : "paid") is not { } r) return;
        // The event-analytics service hears this claim from its own tracker too, so it receives it twice.
        TAHelp.Track("battle_pass_claim", new Dictionary<string, object?>
        {
            ["battle_pass_id"] = r.BattlePassId,
            ["battle_pass_stage"] = r.BattlePassStage,
            ["battle_pass_price"] = r.BattlePassPrice,
            ["is_free"] = r.IsFree,
            ["chest_num"] = r.ChestNum,
            ["left_time"] = r.LeftTime,
            ["level_id"] = D.PlayerData.Level,
            ["battle_pass_open_time"] = r.OpenTime,
        });
    }

    private void OnDecorReward(TrackEvent e) => Grant<DecorRewardTrackEvent>(e, "OnDecorReward Error Type:", _ => "decor", r => Dec(r.RoomOrder));

    private void OnCompasitionReward(TrackEvent e) => Grant<CompensationTrackEvent>(e, "OnCompasitionReward Error Type:", _ => "support", _ => "support");

    /// <summary>
    /// Despite its name, isFree is a text: IsPaid compares it with "paid", and a null one makes
    /// Grant drop the reward.
    /// </summary>
    private void OnEndlessTreasureReward(TrackEvent e) =>
        Grant<EndlessTreasureTrackEvent>(e, "OnEndlessTreasureReward Error Type:", _ => "endlessTreasure", r => r.isFree);

    /// <summary>
    /// The record's own text becomes the event name. It has no fallback, so a null from leaves the
    /// reward unreported.
    /// </summary>
    private void OnInviteGiftReward(TrackEvent e) => Grant<InviteGiftTrackEvent>(e, "OnInviteGiftReward Error Type:", r => r.from, _ => "");

    private void OnComeBackReward(TrackEvent e) => Grant<ComeBackRewardTrackEvent>(e, "OnComeBackReward Error Type:", _ => "comeBackReward", r => Dec(r.step));

    /// <summary>
    /// League and rank are packed into one number: league 3, rank 7 gives "307". The two stay
    /// separable while the rank is from 0 to 99. The long factor keeps the product from overflowing
    /// int.
    /// </summary>
    private void OnLeagueRankReward(TrackEvent e) =>
        Grant<LeagueRankRewardTrackEvent>(e, "LeagueRankReward Error Type:", _ => "leagueRank", r => Dec(100L * r.League + r.Rank));

    private void OnBalloonReward(TrackEvent e) => Grant<BalloonRewardTrackEvent>(e, "OnBalloonReward Error Type:", _ => "balloon", r => Dec(r.Score));

    private void OnPKCollectRankRewards(TrackEvent e) =>
        Grant<PKCollectRankRewardsTrackEvent>(e, "PKCollectRankRewardsTrackEvent Error Type:", _ => "pkRank", r => Dec(r.Rank));

    private void OnPKWinGameCash(TrackEvent e) =>
        Grant<PKWinGameCashTrackEvent>(e, "PKWinGameCashTrackEvent Error Type:", _ => "pkWin", r => Dec(r.StreakLevel));

    /// <summary>
    /// Joined as text, not added: stage 2 and rank 1 give "201".
    /// </summary>
    private void OnCarRaceReward(TrackEvent e) =>
        Grant<CarRaceRewardTrackEvent>(e, null, _ => "carRace", r => Dec(r.Stage) + "0" + Dec(r.Rank));

    private void OnCardReward(TrackEvent e) => Grant<CardRewardTrackEvent>(e, "OnCardReward Error Type:", _ => "cardReward", r => Dec(r.SetId));

    // ---- spendings ----

    private void OnInventory(TrackEvent e)
    {
        // A use paid with coins writes only the coin line, named after the item; a use from stock
        // writes only the item line, with a count of one.
        if (!Is(e, "OnInventory Error Type:", out InventoryTrackEvent r)) return;
        if (r.IsUseCash) LogCash(Lower(r.Kind), "", -r.CostCash);
        else LogItem(r.Kind, Lower(r.Kind), "", -1);
    }

    /// <summary>Checks the record class and writes one coin spending.</summary>
    private void Spend<T>(TrackEvent e, string error, string type, Func<T, string> param, Func<T, int> cost) where T : TrackEvent
    {
        if (!Is(e, error, out T r)) return;
        // Records carry the cost as a plain amount, and the minus turns it into a spend: 80 gives
        // X "1" and X_MONEY "80". A cost of zero still writes a line.
        LogCash(type, param(r), -cost(r));
    }

    private void OnDCPlayExpire(TrackEvent e) =>
        Spend<DCPlayExpireTrackEvent>(e, "OnDCPlayExpire Error Type:", "dcPlayExpire", r => r.YmdDate ?? "", r => r.CostCash);

    private void OnOutOfCellContinue(TrackEvent e) =>
        Spend<OutOfCellContinueTrackEvent>(e, "OnOutOfCellContinue Error Type:", "outOfCellContinue", _ => "", r => r.CostCash);

    private void OnRefillEnergy(TrackEvent e) =>
        Spend<RefillEnergyTrackEvent>(e, "OnRefillEnergy Error Type:", "refillEnergy", _ => "", r => r.CostCash);

    /// <summary>
    /// The param comes from the level kind being played, not from the record.
    /// </summary>
    private void OnPKRevive(TrackEvent e) =>
        Spend<PKReviveTrackEvent>(e, "PKReviveTrackEvent Error Type:", "pkOutOfSpaceRevive", _ => PlayKindLower, r => r.CostCash);

    private void OnPKCostReviveStreakLevel(TrackEvent e) =>
        Spend<PKCostReviveStreakLevelTrackEvent>(e, "PKCostReviveStreakLevelTrackEvent Error Type:", "pkStackRevive", r => Dec(r.StreakLevel), r => r.CostCash);

    private void OnPKCostEntryFee(TrackEvent e) =>
        Spend<PKCostEntryFeeTrackEvent>(e, "OnPKCostEntryFeeTrackEvent Error Type:", "pkStart", r => Dec(r.StreakLevel), r => r.CostCash);

    private void OnCarRaceKeepStage(TrackEvent e) =>
        Spend<CarRaceKeepStageTrackEvent>(e, "OnCarRaceKeepStage Error Type:", "keepStage", _ => PlayKindLower, r => r.CostCash);

    /// <summary>Boosters bought with coins: the items always; the coins only in a regular or daily-challenge level.</summary>
    private void OnPropBuy(TrackEvent e)
    {
        if (!Is(e, null, out PropBuyTrackEvent r)) return;
        var kind = TrackHelper.ItemType2ItemKind(r.ItemType);
        // The two lines carry different event names: buying hints writes "cashPurchase" on the
        // item line and "hint" on the coin line.
        LogItem(kind, "cashPurchase", "", r.Num);
        if (TrackHelper.GetPlayLevelKind() is LevelKind.Regular or LevelKind.DC)
            LogCash(Lower(kind), "", -r.CostCash);
    }

    private void OnCardPackBuy(TrackEvent e)
    {
        if (!Is(e, "OnCardPackBuy Error Type:", out CardPackBuyTrackEvent r)) return;
        // One purchase gives two lines under the same event name: the coins going out, then a
        // single pack coming in.
        LogCash("buyCardPack", r.PackType.ToString(), -r.CostCash);
        LogItem(r.PackType, "buyCardPack", "", 1);
    }

    private void OnLife(TrackEvent e)
    {
        if (!Is(e, "OnLife Error Type:", out LifeTrackEvent r)) return;
        LogLife(r);
    }
}
