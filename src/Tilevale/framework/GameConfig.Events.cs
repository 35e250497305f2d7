/*
 * Supplies the settings of events, leaderboards, passes and offers, grouped in one nested static
 * class per feature. Properties look up a remote key through RemoteConfigParam on each read and
 * pass a built-in default, so a value can change between two reads; consts and static readonly
 * fields are set in code. Small helpers turn a count, streak or rank into a price, score,
 * multiplier or reward list. Two of them go through ClampedAt, which GameConfig shares with its
 * nested classes, as it does R for building rewards. Sky race and sun rush also hang on the common
 * switch IsSkyAndSunOpen.
 */
namespace Tilevale.Framework;

/// <summary>How the tournament shows itself; <see cref="Close"/> keeps it from fetching at all.</summary>
public enum RankActivityStrategy
{
    /// <summary>
    /// The numbers are written out so that reordering the names cannot change the value behind a
    /// name.
    /// </summary>
    Close = 0,
    Badge = 1,
    PraiseCombo = 2,
    InTurn = 3,
}

/// <summary>Piggy-bank tier: capacity, unlock amount, coins per cleared level and its store product.</summary>
public class PiggyBankData
{
    public int id;
    public int max;
    public int limit;
    /// <summary>
    /// Sets the pace of a tier: from zero, tier 1 gains 50 a level, so it meets its limit of 750
    /// after 15 levels and its max of 1500 after 30. Tiers 2 and 3 scale the three numbers together
    /// and give the same level counts.
    /// </summary>
    public int once;
    public string iapName = "";

    /// <summary>
    /// Has to be spelled out, because the constructor below stops the language from supplying an
    /// empty one; the four numbers stay 0.
    /// </summary>
    public PiggyBankData() { }

    /// <summary>
    /// The first four arguments are all ints, so swapping max, limit and once still compiles; keep
    /// to the order id, max, limit, once. The parameters hide the fields of the same name, hence
    /// "this." in each assignment.
    /// </summary>
    public PiggyBankData(int id, int max, int limit, int once, string iapName)
    {
        this.id = id;
        this.max = max;
        this.limit = limit;
        this.once = once;
        this.iapName = iapName;
    }
}

public static partial class GameConfig
{
    // ---- Streak events ----
    public static class TenWin
    {
        public static bool IsOpen => RemoteConfigParam.GetBool("IsTenWinOpen", true);
        public static readonly int Streak = 10;
        /// <summary>
        /// A const is copied into the code that uses it at compile time, so after a change any
        /// assembly that reads it must be rebuilt too. A static readonly field such as Streak is
        /// read at run time instead.
        /// </summary>
        public const int AppearLevel = 10;
        public const int UnlockLevel = 80;
    }

    public static class BalloonActivity
    {
        public static bool IsBalloonOpen => RemoteConfigParam.GetBool("IsBalloonOpen", true);
        /// <summary>
        /// With no remote value this is off, while the other two balloon switches are on.
        /// </summary>
        public static bool IsBalloonThreeLives => RemoteConfigParam.GetBool("IsBalloonThreeLives", false);
        public static bool IsBalloonLevelFlexible => RemoteConfigParam.GetBool("IsBalloonLevelFlexible", true);
        public const int AppearLevel = 10;
        public const int UnlockLevel = 39;
    }

    public static class GoldenBlock
    {
        public static bool IsOpen => RemoteConfigParam.GetBool("IsGoldenBlockOpen", true);
        public static int BarRewardGroup => RemoteConfigParam.GetInt("BarRewardGroup", 0);
        public const int GoldenBlockLevel = 41;
    }

    // ---- Race events ----
    public static class CarRaceActivity
    {
        /// <summary>
        /// The string is what gets looked up, and its ending differs from the property name. The
        /// property can be renamed freely, but a changed key no longer finds the value set under
        /// the old one and falls back to the default.
        /// </summary>
        public static bool IsActive => RemoteConfigParam.GetBool("IsCarRaceOpen3", true);
        public static bool RetryWithRv => RemoteConfigParam.GetBool("IsCarRaceRVReviveOpen2", true);
        public static bool IsCarRaceRewardReduce => RemoteConfigParam.GetBool("IsCarRaceRewardReduce", true);
        public static readonly int RaceLevels = 5;
        /// <summary>
        /// Indexed by retries already made: 0 gives 80, 1 gives 120, 3 gives 200, and 7 still gives
        /// 200. Entries can be added without touching RetryCostFor, since the clamp follows the
        /// list's length.
        /// </summary>
        public static readonly List<int> RetryCost = [80, 120, 160, 200];
        public static readonly int InitFirstTimes = 2;
        public const int AppearLevel = 10;
        public const int UnlockLevel = 25;

        /// <summary>Coin price of a retry by the retries so far, clamped to the last entry.</summary>
        public static int RetryCostFor(int retriesSoFar) => ClampedAt(RetryCost, retriesSoFar);
    }

    public static class SkyRaceActivity
    {
        /// <summary>Also needs <see cref="GameConfig.IsSkyAndSunOpen"/>; see <see cref="IsRunning"/>.</summary>
        public static bool IsActive => RemoteConfigParam.GetBool("IsSkyRaceOpen", true);
        /// <summary>
        /// The common switch is tested first and defaults to false, so without remote values this
        /// is false even though IsActive is true. Code that asks whether the race runs must read
        /// this one, as IsActive alone ignores the common switch.
        /// </summary>
        public static bool IsRunning => IsSkyAndSunOpen && IsActive;
        public static readonly int RaceLevels = 15;
        public static readonly RewardData StartReward = R(InventoryItemType.UnlimitedLife, 60);
        /// <summary>
        /// RewardListForRank returns this very list, not a copy. The readonly keyword protects only
        /// the reference, so a caller that adds or removes entries changes the reward for later
        /// readers as well; copy before editing.
        /// </summary>
        public static readonly List<RewardData> WinRewardList =
        [
            R(InventoryItemType.UnlimitedLife, 60), R(InventoryItemType.Grid, 1), R(InventoryItemType.Hint, 1),
            R(InventoryItemType.Shuffle, 1), R(InventoryItemType.CardPack2, 1),
        ];
        public static readonly List<RewardData> SecondRewardList =
        [
            R(InventoryItemType.UnlimitedLife, 30), R(InventoryItemType.Grid, 1), R(InventoryItemType.Shuffle, 1),
            R(InventoryItemType.CardPack1, 1),
        ];
        /// <summary>
        /// Rank 3 is the last with a list. From rank 4, and for 0 or below, RewardListForRank gives
        /// null, so callers need a null check before looping.
        /// </summary>
        public static readonly List<RewardData> ThirdRewardList = [R(InventoryItemType.UnlimitedLife, 30), R(InventoryItemType.Grid, 1)];
        public const int AppearLevel = 10;
        public const int UnlockLevel = 25;

        /// <summary>Reward of ranks 1 to 3; null for any other rank.</summary>
        public static List<RewardData>? RewardListForRank(int rank) => rank switch
        {
            1 => WinRewardList,
            2 => SecondRewardList,
            3 => ThirdRewardList,
            _ => null,
        };
    }

    public static class SunRushActivity
    {
        /// <summary>Also needs <see cref="GameConfig.IsSkyAndSunOpen"/>; see <see cref="IsRunning"/>.</summary>
        public static bool IsActive => RemoteConfigParam.GetBool("IsSunRushOpen", true);
        /// <summary>
        /// Follows the same rule as the sky race: the common switch and the event's own switch must
        /// both be on, and turning the common one off stops both events at once.
        /// </summary>
        public static bool IsRunning => IsSkyAndSunOpen && IsActive;
        public static readonly RewardData StartReward = R(InventoryItemType.UnlimitedLife, 60);
        public static readonly List<RewardData> WinRewardList =
        [
            R(InventoryItemType.Cash, 150), R(InventoryItemType.Grid, 1), R(InventoryItemType.Hint, 1),
            R(InventoryItemType.Shuffle, 1), R(InventoryItemType.CardPack2, 1),
        ];
        public const int UnlockLevel = 100;
    }

    // ---- Leaderboards ----
    public static class RankActivity
    {
        public static bool IsOpen => RemoteConfigParam.GetBool("IsRankActivityOpen", true);
        /// <summary>
        /// Handed on as the raw remote int, with no range check here, so callers must cope with a
        /// number they do not know.
        /// </summary>
        public static int rankType => RemoteConfigParam.GetInt("RankActivityType", 2);
        /// <summary>
        /// Being a const, this cannot be switched remotely, unlike IsOpen and rankType; changing it
        /// takes a rebuild.
        /// </summary>
        public const RankActivityStrategy Strategy = RankActivityStrategy.InTurn;
        /// <summary>
        /// The position is the streak: 0 gives 1, 3 gives 6, 9 gives 10 and -1 gives 1. The upper
        /// bound comes from the list's length, so a sixth entry would extend the range to streak 5.
        /// </summary>
        public static readonly List<int> LeagueStreakMulti = [1, 2, 4, 6, 10];
        public const int AppearLevel = 10;
        public const int UnlockLevel = 15;

        /// <summary>League score multiplier for a win streak, the streak clamped to 0 .. 4.</summary>
        public static int StreakMultiplier(int streak) => ClampedAt(LeagueStreakMulti, streak);
    }

    // ---- Head-to-head ----
    public static class PK
    {
        public static bool IsOpen => RemoteConfigParam.GetBool("PKIsOpen", true);
        public static bool IsPkReviveOpen => RemoteConfigParam.GetBool("PKIsReviveOpen", true);
        public static int EntryFee => RemoteConfigParam.GetInt("PKEntryFee", 150);
        public static bool HasOneFreeChance => RemoteConfigParam.GetBool("PKHasOneFreeChance", true);
        public static readonly int HintCountInRevive = 3;
        public static readonly int AppearLevel = 10;
        public static readonly int UnlockLevel = 61;
        /// <summary>
        /// Has the same figure as NoADFor24hSeconds, whereas Offer.Duration is 1000 times larger;
        /// do not carry a value from one to the other without converting it.
        /// </summary>
        public static readonly int FreeChanceCoolDown = 86400;
        /// <summary>
        /// VictoryScoreFor clamps to the fixed range 1 to 5, so it never returns the 0 at index 0:
        /// level 0 gives 2, level 3 gives 10, level 9 gives 20. The list must keep at least six
        /// entries or the lookup throws, and a seventh is reached only if the clamp is raised too.
        /// </summary>
        public static readonly List<int> VictoryScore = [0, 2, 5, 10, 15, 20];
        public static readonly int ChasingMin = 200;
        public static readonly float GameLength = 120.0f;
        public static readonly int ReviveCost = 250;

        /// <summary>Score of a win by streak level, the level clamped to 1 .. 5.</summary>
        public static int VictoryScoreFor(int streakLevel) => VictoryScore[Math.Clamp(streakLevel, 1, 5)];

        /// <summary>
        /// Only WinMultiplier can be tuned remotely; the other numbers in this group change with a
        /// new build.
        /// </summary>
        public static class OfflineRecord
        {
            public static float WinMultiplier => RemoteConfigParam.GetFloat("PKWinMultiplier", 0.9f);
            public static readonly int RecordMaxCount = 10;
            public static readonly float RecordRate = 0.6f;
            public static readonly int RecordMinLimit = 3;
            public static readonly float DefaultRatio = 0.9f;
            public static readonly float FailCountAdjustRatio = 0.05f;
            /// <summary>
            /// This and the whole numbers below are stored as float, so arithmetic on them keeps
            /// fractions: dividing 50 by 100 gives 0.5, where ints would give 0.
            /// </summary>
            public static readonly float RequestWeakRate = 50;
            public static readonly float RequestWinStreakRatio = 15;
            public static readonly float RequestWinStreakConst = 3;
            public static readonly float RequestFailRatio = 5;
            public static readonly float RequestTimeOutRate = 0;
            public static readonly float RequestSpaceOutRate = 30;
            public static readonly float RequestStrongPassTimeMin = 0.8f;
            public static readonly float RequestWeakPassTimeMax = 1.2f;
            /// <summary>Percent chance of an opponent that won with coins, for a player who does not pay.</summary>
            public static readonly float RequestNoPaidUseCashRate = 20;
            /// <summary>Percent chance of an opponent that won with coins, for a paying player.</summary>
            public static readonly float RequestPaidUseCashRate = 50;
        }
    }

    // ---- Season pass ----
    public static class GoldenPass
    {
        public static bool IsOpen => RemoteConfigParam.GetBool("GoldenPassIsOpen", true);
        public static int PassGroup => RemoteConfigParam.GetInt("GoldenPassPassGroup", 1);
        /// <summary>
        /// A plain int, not the System.DayOfWeek enum. Inside this class the bare name DayOfWeek
        /// means this property. It is remote here, while EndlessTreasure fixes its own in code.
        /// </summary>
        public static int DayOfWeek => RemoteConfigParam.GetInt("GoldenPassDayOfWeek", 5);
        public static readonly int UnlockLevel = 37;
        public static readonly string IAPName = "goldenPass1";
        public static readonly string IAPName2 = "goldenPass2";
        public static readonly int LifeMax = 10;
        /// <summary>
        /// Shares its name with GameConfig.LifeRecoverTime, which is 1800. Unqualified use inside
        /// this class gets 1200, elsewhere in GameConfig it gets 1800, so qualify the name when
        /// moving code.
        /// </summary>
        public static readonly int LifeRecoverTime = 1200;
        public static readonly int BonusExchangeScore = 10;
        public static readonly int goldenFrameRate = 10;
    }

    // ---- Holiday sale ----
    public static class HolidaySale
    {
        /// <summary>
        /// The remote keys of this group start with "Christmas", not with the class name, so search
        /// for that prefix when tracing a setting. The sale stays closed until a remote value opens
        /// it.
        /// </summary>
        public static bool IsOpen => RemoteConfigParam.GetBool("ChristmasIsOpen", false);
        public static int Group => RemoteConfigParam.GetInt("ChristmasPriceGroup", 1);
        public static readonly int UnlockLevel = 10;
        public static readonly string IAPName = "christmasSale1";
        public static readonly string IAPName2 = "christmasSale2";
    }

    // ---- Endless treasure ----
    public static class EndlessTreasure
    {
        /// <summary>
        /// Defaults to closed, so the other defaults here matter only once a remote value opens the
        /// event.
        /// </summary>
        public static bool IsOpen => RemoteConfigParam.GetBool("EndlessTreasureIsOpen3", false);
        public static int EndlessTreasureDataGroup => RemoteConfigParam.GetInt("EndlessTreasureDataGroup", 2);
        public static bool IsDegrade => RemoteConfigParam.GetBool("EndlessTreasureIsDegrade", true);
        public static bool HasFreeReward => RemoteConfigParam.GetBool("EndlessTreasureHasFreeReward", true);
        public static readonly int UnlockLevel = 25;
        public static readonly int DayOfWeek = 1;
        public static readonly int Days = 7;
        public static readonly int Next_StartID = 34;
        public static readonly int Next_EndID = 51;
    }

    // ---- Offers ----
    public static class Offer
    {
        public static bool IsBeginnerOfferTimeLimited => RemoteConfigParam.GetBool("IsBeginnerOfferTimeLimited", true);
        public static bool IsReviveUIHasOffer => RemoteConfigParam.GetBool("IsReviveUIHasOffer", true);
        public static bool IsHighPriceSaleItemOpen => RemoteConfigParam.GetBool("IsHighPriceSaleItemOpen", true);
        public static readonly int BeginnerLevel = 20;
        public static readonly int Duration = 86400000;
        public static readonly int CdTimeMin = 172800000;
        /// <summary>
        /// These three spans are ints, and an int ends at 2147483647, a little over eight times
        /// this value. Widen the type before using much longer spans or multiplying them;
        /// NoAdDuration and its neighbours are already long.
        /// </summary>
        public static readonly int CdTimeMax = 259200000;
    }

    // ---- Piggy bank ----
    public static class PiggyBank
    {
        /// <summary>
        /// The default matches the highest key in Datas. Raise the remote value only together with
        /// a new tier there, because indexing a key the dictionary lacks throws. Tier 0 is present
        /// but null, so check for null before reading its fields.
        /// </summary>
        public static int MaxPiggyBankLevel => RemoteConfigParam.GetInt("PiggyBankMaxStage", 3);
        public static bool IsPiggyBankShowDiscountLabel => RemoteConfigParam.GetBool("PiggyBankIsShowDiscountLabel", true);
        public static bool IsPiggyBankFixOnceCash => RemoteConfigParam.GetBool("PiggyBankIsFixOnceCash", true);
        public static readonly bool HasPiggyBank = true;
        public static readonly int LevelLimit = 6;
        public static readonly int CoolDown = 1440;
        /// <summary>
        /// Equals the per-level coins of tier 1; tiers 2 and 3 hold 100 and 200 in their own data.
        /// </summary>
        public static readonly int FixOnceCash = 50;

        /// <summary>Tiers by number; tier 0 is "none" (null).</summary>
        public static readonly Dictionary<int, PiggyBankData?> Datas = new()
        {
            [0] = null,
            [1] = new PiggyBankData(1, 1500, 750, 50, "piggyBank"),
            [2] = new PiggyBankData(2, 3000, 1500, 100, "piggyBank2"),
            [3] = new PiggyBankData(3, 6000, 3000, 200, "piggyBank3"),
        };
    }
}
