/*
 * Holds the general settings of GameConfig and those for ads, difficulty, daily play, decoration
 * and cards, plus the helpers its nested classes share. A remote setting passes its key and
 * default to RemoteConfigParam on each read, and card prices are also checked before they are
 * handed out. ClampedAt turns a counter into a list entry and tests for an empty list first, since
 * Math.Clamp throws when its upper bound is -1. The few values that change during play sit in
 * RunState objects fetched from the current GameContext, not in static fields.
 */
namespace Tilevale.Framework;

/// <summary>
/// Every tunable gameplay and business number. Remote settings are read-only properties that ask
/// <see cref="RemoteConfigParam"/> on every read (nothing cached; list and map defaults built anew); plain
/// settings are fields set by each class's static initialiser or named constants.
/// </summary>
public static partial class GameConfig
{
    /// <summary>
    /// Private, yet nested classes can call it, because a nested type sees its container's private
    /// members. Being a method, it can be used in static initialisers wherever they stand, whereas
    /// a field declared further down would still hold its default value.
    /// </summary>
    private static RewardData R(InventoryItemType type, int count) => new(type, count);

    // ---- General: remote ----
    public static int TableGroup => RemoteConfigParam.GetInt("TableGroup4", 0);
    /// <summary>
    /// Several keys here end in a number that the property name lacks. Copy the key from the code,
    /// not from the name, when setting a remote value.
    /// </summary>
    public static int IapShopTableItemPriceGroup => RemoteConfigParam.GetInt("IapShopTableItemPriceGroup2", 3);
    public static int GridCash => RemoteConfigParam.GetInt("GridCash2", 200);
    public static int HintCash => RemoteConfigParam.GetInt("HintCash2", 150);
    public static int ShuffleCash => RemoteConfigParam.GetInt("ShuffleCash2", 100);
    /// <summary>
    /// The key says "Price" while the property says "Cash", as with AddStorageCash below; the three
    /// prices above use "Cash" in both.
    /// </summary>
    public static int UndoCash => RemoteConfigParam.GetInt("UndoPrice", 75);
    public static int AddStorageCash => RemoteConfigParam.GetInt("AddStoragePrice", 300);
    /// <summary>
    /// PlayOnCost reads this once per call and indexes it by continues made. The default has one
    /// entry, so each continue costs 200; with 200 and 300, the first costs 200 and later ones 300.
    /// An empty remote list gives a price of 0. The default list is built on each read, so keep the
    /// result in a local when looping.
    /// </summary>
    public static List<int> PlayOnCostSteps => RemoteConfigParam.Get("PlayOnCostSteps", new List<int> { 200 });
    public static bool IsPopWhenBuyHint => RemoteConfigParam.GetBool("IsPopWhenBuyHint", false);
    public static bool IsTimeItemOpen => RemoteConfigParam.GetBool("IsTimeItemOpen", true);
    public static bool IsUndoOpen => RemoteConfigParam.GetBool("IsUndoOpen", true);
    /// <summary>
    /// Common switch for two events: SkyRaceActivity.IsRunning and SunRushActivity.IsRunning both
    /// require it. It defaults to false, which keeps both off whatever their own switches say.
    /// </summary>
    public static bool IsSkyAndSunOpen => RemoteConfigParam.GetBool("IsSkyAndSunOpen2", false);
    public static int EnergyMax => RemoteConfigParam.GetInt("EnergyMax", 8);
    public static bool IsNoAdDowngrade => RemoteConfigParam.GetBool("IsNoAdDowngrade", true);
    public static string NoAdName => RemoteConfigParam.GetString("NoAdName", "noAd");
    public static bool IsOnlyLevel2 => RemoteConfigParam.GetBool("IsOnlyLevel2", true);
    public static bool IsGameTileFixed => RemoteConfigParam.GetBool("IsGameTileFixed", true);
    public static bool IsGuide => RemoteConfigParam.GetBool("IsGuide", true);
    public static bool IsComboSound => RemoteConfigParam.GetBool("IsComboSound", true);
    public static bool IsUsingISBanner => RemoteConfigParam.GetBool("IsUsingISBanner", false);
    public static bool IsLevelClearRVBtnDown => RemoteConfigParam.GetBool("IsLevelClearRVBtnDown", false);
    public static int SaveLoadUnlockLevel => RemoteConfigParam.GetInt("SaveLoadUnlockLevel", 20);
    public static string TagOnWhichItemPack => RemoteConfigParam.GetString("TagOnWhichItemPack", "itemPack2");

    /// <summary>Price of the next continue: indexed by the continues so far, clamped to the last entry.</summary>
    public static int PlayOnCost(int continuesSoFar) => ClampedAt(PlayOnCostSteps, continuesSoFar);

    // ---- General: plain ----
    public static readonly int InitCash = 200;
    public static readonly int InitShuffleNum = 2;
    public static readonly int InitHintNum = 2;
    public static readonly int InitGridNum = 2;
    public static readonly int InitUndoNum = 2;
    public static readonly int InitAddStorageNum = 2;
    /// <summary>
    /// A const, so its value is compiled into the code that uses it; the readonly fields around it
    /// are read at run time.
    /// </summary>
    public const int UnlockChapterCash = 600;
    public static readonly int ChapterReward = 50;
    public static readonly int ChapterLevelNum = 10;
    public static readonly bool IsAddStorageOpen = true;

    /// <summary>What the run keeps (see <see cref="GameContext"/>): the switches a run may turn.</summary>
    private sealed class RunState
    {
        /// <summary>
        /// Both switches start as false in a new RunState. The public properties of the same names
        /// are the way in, since this class is private.
        /// </summary>
        public bool DCTimeMode;
        public bool IsGeneratingLevel;
    }

    /// <summary>
    /// Looked up on each access on purpose: keeping the object in a static field would tie the
    /// switches to one context even after GameContext.Current changes.
    /// </summary>
    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The level-check screen's time mode: its daily-challenge label counts the day's steps ("n/5").</summary>
    public static bool DCTimeMode { get => Run.DCTimeMode; set => Run.DCTimeMode = value; }
    public static readonly int DCChangeTime = 10;
    public static readonly int DCAddTimeCost = 99;
    public static readonly int DCFailAddTime = 10;
    /// <summary>A daily challenge's seconds and the seconds a pass adds: its levels take their DCLevel row's time, so no level start reads these.</summary>
    public static readonly int DCTime = 90;
    public static readonly int DCPassAddTime = 5;
    public static readonly int ExchangePerLifeCash = 25;
    /// <summary>
    /// Golden pass has its own LifeRecoverTime of 1200, a third shorter; changing this one leaves
    /// that untouched.
    /// </summary>
    public static readonly int LifeRecoverTime = 1800;
    public static readonly int InitUnlimitedLifeTime = 60;
    public static readonly int AvatarCount = 28;
    public static readonly int TrackingPopLevel = 15;
    public static readonly int TrackingPopIntervalDay = 3;
    /// <summary>
    /// One list, built once and shared by its readers. Copy it before adding or removing entries,
    /// or the change lasts until the process ends.
    /// </summary>
    public static readonly List<RewardData> trackingRewardList =
        [R(InventoryItemType.Cash, 150), R(InventoryItemType.Hint, 2), R(InventoryItemType.Shuffle, 1)];
    /// <summary>
    /// Exactly 1000 times NoADFor24hSeconds, so convert before comparing the two. NoAdCDTime is
    /// three times this span.
    /// </summary>
    public static readonly long NoAdDuration = 86400000;
    public static readonly long NoAdCDTime = 259200000;
    public static readonly long TurnOnNotificationInterval = 259200000;
    public static readonly string NoADFor24h = "noADFor24h";
    public static readonly int NoADFor24hSeconds = 86400;
    public static readonly List<RewardData> UpdateVersionRewards =
        [R(InventoryItemType.Cash, 100), R(InventoryItemType.UnlimitedLife, 30)];
    public static readonly int UnitCashNum = 100;
    /// <summary>Set by the level-generation tool only.</summary>
    public static bool IsGeneratingLevel { get => Run.IsGeneratingLevel; set => Run.IsGeneratingLevel = value; }
    public static readonly float NoOprationTime = 5.0f;
    public static readonly int ComboSoundInterval = 4000;

    /// <summary>The entry at index, clamped to 0 .. count-1; 0 for an empty list.</summary>
    public static int ClampedAt(IReadOnlyList<int> list, int index) =>
        list.Count == 0 ? 0 : list[Math.Clamp(index, 0, list.Count - 1)];

    // ---- Advertising ----
    public static class Ad
    {
        public static int R2 => RemoteConfigParam.GetInt("R_M", 200);
        public static int R3 => RemoteConfigParam.GetInt("R_L", 99999999);
        public static bool IsPaidUserDegrade => RemoteConfigParam.GetBool("IsPaidUserDegrade", false);
        public static readonly int RemoveAdLevel = 6;

        public static class Banner
        {
            /// <summary>
            /// Read live, while CrossPromotion.MainBlockStartLevel keeps the first value it saw. If
            /// the remote level moves from 20 to 30 in mid-run, this gives 30 and that one still
            /// gives 20.
            /// </summary>
            public static int Level => RemoteConfigParam.GetInt("AdBannerLevel2", 20);
        }

        public static class Interstitial
        {
            public static int Level => RemoteConfigParam.GetInt("AdInterstitialLevel2", 20);
            public static int Interval => RemoteConfigParam.GetInt("AdInterstitialInterval", 30000);
        }

        public static class RewardedVideo
        {
            /// <summary>
            /// Each key is the lowest level its count applies to. With the default, level 5 gives
            /// 0, levels 6 to 99 give 20, level 100 gives 30 and level 5000 gives 50. Entries must
            /// come in rising key order, because ShowCountForLevel does not sort: with 100 placed
            /// before 6, level 150 would end on 20.
            /// </summary>
            public static Dictionary<int, int> LevelCountMap =>
                RemoteConfigParam.Get("AdRewardedVideoLevelCountMap", new Dictionary<int, int> { [6] = 20, [100] = 30, [5000] = 50 });
            public static int RVReviveDailyLimit => RemoteConfigParam.GetInt("RVReviveDailyLimit", 999);
            public static int GameCash => RemoteConfigParam.GetInt("RVGameCash", 40);
            public static int LevelClearCash => RemoteConfigParam.GetInt("RVLevelClearCash", 40);
            public static int ChapterCash => RemoteConfigParam.GetInt("RVChapterCash", 40);
            public static int DCCash => RemoteConfigParam.GetInt("RVDCCash", 50);
            public static bool IsRvReviveOpen => RemoteConfigParam.GetBool("IsRvReviveOpen", true);
            public static int RvReviveLevel => RemoteConfigParam.GetInt("RvReviveLevel", 200);
            public static bool IsRvPKKeepStreakLevelOpen => RemoteConfigParam.GetBool("IsRVOpen_PKKeepStreakLevel", true);
            public static readonly bool IsDailyRewardDouble = true;
            public const int PaidUserCount = 3;
            public const int DailyRewardLast7DayAverage = 3;
            public const int GameAppearCashLimit = 300;

            /// <summary>Show count for a player level: the value of the last entry (map order) whose key is not above it.</summary>
            public static int ShowCountForLevel(int level)
            {
                // Stays 0 when the level lies below the smallest key or the map is empty.
                int count = 0;
                // The property is evaluated once for the loop, so one lookup works on one map.
                // There is no early exit, as a later matching entry must overwrite an earlier one.
                foreach (var (key, value) in LevelCountMap)
                    if (key <= level) count = value;
                return count;
            }
        }
    }

    // ---- Difficulty adaptation ----
    public static class AutoAdjust
    {
        /// <summary>
        /// Remote, unlike IsRegularAdjustByPlayer and IsDCAutoAdjust in this group, which are fixed
        /// in code.
        /// </summary>
        public static bool IsRegularAdjust => RemoteConfigParam.GetBool("IsRegularAdjust3", true);
        public static int RegularAdjustCoinLimit => RemoteConfigParam.GetInt("AutoAdjustRegularAdjustCoinLimit", 200);
        public static int RegularDiffMax => RemoteConfigParam.GetInt("AutoAdjustRegularDiffMax", 3);
        public static bool IsAdjustPaidUser => RemoteConfigParam.GetBool("AutoAdjustIsAdjustPaidUser", true);
        public static bool IsDecDiffForHardLevel => RemoteConfigParam.GetBool("AutoAdjustIsDecDiffForHardLevel", false);
        public static readonly bool IsRegularAdjustByPlayer = true;
        public static readonly int RegularAdjustLevelNum = 5;
        public static readonly int RegularAdjustStartLevel = 101;
        public static readonly bool IsDCAutoAdjust = true;
        public static readonly List<int> DCFailureNumRange = [2, 4];
        public static readonly int DCAdjustLevelNum = 5;
    }

    /// <summary>Settings of the older level-difficulty adaptor; kept for tools, no rule reads them.</summary>
    public static readonly LevelDiffAutoAdaptorConfig LevelDiffAutoAdaptor = new();

    // ---- Board ----
    public static class Game
    {
        /// <summary>
        /// Without a remote value callers get -1, so they must handle a negative number before
        /// using this as a bound.
        /// </summary>
        public static int TileIdMax => RemoteConfigParam.GetInt("TileIdMax", -1);
    }

    // ---- Daily challenge and neighbours ----
    public static class DC
    {
        /// <summary>
        /// The key lacks the "DC" prefix that the others in this group carry. The events' own
        /// AppearLevel settings also hold 10 but are fixed in code, so a remote change here does
        /// not move them.
        /// </summary>
        public static int AppearLevel => RemoteConfigParam.GetInt("UnlockIconLevel", 10);
        public static int UnlockLevel => RemoteConfigParam.GetInt("DCUnlockLevel", 23);
        public static int ShowAdInterval => RemoteConfigParam.GetInt("DCInLevelAdInterval2", 90);
        public static int PopUpPlan => RemoteConfigParam.GetInt("DCPopUpPlan", 2);
        public const int ExpireCash = 80;
        /// <summary>
        /// Only 5, 15 and 31 are present, and there is no nearest-key helper as for ad counts.
        /// Indexing with 6 throws, so test for the key first.
        /// </summary>
        public static readonly Dictionary<int, int> Star2Cash = new() { [5] = 100, [15] = 300, [31] = 500 };
    }

    public static class DailyBonus
    {
        public static bool Is7DayDailyReward => RemoteConfigParam.GetBool("Is7DayDailyReward", false);
        public const int FirstDayLevel = 14;
        public const int StartLevel = 11;
    }

    public static class Rate
    {
        /// <summary>
        /// The default list is built anew on each read, so editing it does not alter what the next
        /// reader gets.
        /// </summary>
        public static List<int> PopLevels => RemoteConfigParam.Get("RatePopLevels", new List<int> { 51, 201 });
        public const int Cash = 300;
    }

    public static class Invite
    {
        public static bool IsInviteOpen => RemoteConfigParam.GetBool("IsInviteOpen", true);
        /// <summary>
        /// The default is so high that a level check against it fails for any player below 9999999,
        /// even though IsInviteOpen defaults to true. Opening invites therefore takes a remote
        /// value here as well.
        /// </summary>
        public static int InviteUnlockLevel => RemoteConfigParam.GetInt("InviteUnlockLevel", 9999999);
        public static int InvitedCoin => RemoteConfigParam.GetInt("InvitedCoin", 100);
    }

    public static class ComeBackReward
    {
        public static bool IsComeBackRewardOpen => RemoteConfigParam.GetBool("IsComeBackRewardOpen", true);
    }

    public static class CrossPromotion
    {
        /// <summary>What the run captured on first use (see <see cref="GameContext"/>).</summary>
        private sealed class RunState
        {
            /// <summary>
            /// Null means not captured yet, which keeps a captured level of 0 distinct from no
            /// capture.
            /// </summary>
            public int? MainBlockStartLevel;
        }

        /// <summary>
        /// Inside this class Run and RunState mean these, not the outer ones. The two RunState
        /// types are distinct despite the shared name, so this request asks the context for a
        /// different type.
        /// </summary>
        private static RunState Run => GameContext.Current.Get<RunState>();

        public static bool ClearIsOpen
        {
            get
            {
                // Read only for its side effect: it captures the banner level at the first use of
                // either property. Without it, the capture would wait for the first direct read of
                // MainBlockStartLevel and could pick up a level changed since. The switch returned
                // below is not captured and stays live.
                _ = MainBlockStartLevel;
                return RemoteConfigParam.GetBool("CrossPromotionClearIsOpen", true);
            }
        }

        /// <summary><see cref="Ad.Banner.Level"/> as it stood when this group was first used.</summary>
        public static int MainBlockStartLevel
        {
            get
            {
                var run = Run;
                // Stores the banner level only while the field is null, then returns what is
                // stored. ResetCapturedValues puts null back, and the next read captures again.
                return run.MainBlockStartLevel ??= Ad.Banner.Level;
            }
        }

        /// <summary>Forgets the run's captured value, so the next use captures it again (tests).</summary>
        internal static void ResetCapturedValues() => Run.MainBlockStartLevel = null;
    }

    // ---- Decoration ----
    public static class Decor
    {
        public static bool IsDecorGuideOpen => RemoteConfigParam.GetBool("IsDecorGuideOpen", false);
        /// <summary>
        /// Gives -1 without a remote value, so a caller has to treat a negative count separately.
        /// </summary>
        public static int MaxRoomCount => RemoteConfigParam.GetInt("MaxRoomCount", -1);
        public static readonly int DefaultRoomID = 37;
        public static readonly int GuideFurnitureOrder = 1;
    }

    // ---- Cards ----
    public static class Card
    {
        /// <summary>Coin price of pack index 0, 1, 2. A remote list that does not hold exactly one price per pack,
        /// or holds a negative price, is logged and the built-in prices are used.</summary>
        public static List<int> CardPackPrice => ValidPackPrices(RemoteConfigParam.Get("CardPackPrice", DefaultPackPrices()));

        /// <summary>
        /// Returns a new list per call, so a caller that edits its copy cannot spoil the built-in
        /// prices. The fallback is not checked again, so keep one price here for each entry of
        /// ShopPackCount.
        /// </summary>
        private static List<int> DefaultPackPrices() => new() { 150, 450, 900 };

        /// <summary>
        /// Runs on each read of CardPackPrice, so a rejected remote list is logged every time, not
        /// once. Read the property once and keep the result when several prices are needed.
        /// </summary>
        private static List<int> ValidPackPrices(List<int> prices)
        {
            // With three packs, 150,0,900 passes, while 150,450 fails on count and 150,-1,900 on
            // sign. The count test is also what rejects an empty list, since TrueForAll is true
            // for one. A single bad price discards the whole list; prices are not mixed with the
            // built-in ones.
            if (prices.Count == ShopPackCount.Count && prices.TrueForAll(p => p >= 0)) return prices;
            Tilevale.Engine.Log.Error("<color=red>GameConfig.Card-->CardPackPrice</color> remote prices [" + string.Join(",", prices) +
                      "] need one price of 0 or more per pack; built-in prices used");
            return DefaultPackPrices();
        }
        public static readonly int UnlockLevel = 16;
        public static readonly int WildCardChargeNum = 200;
        /// <summary>
        /// Its length sets how many prices ValidPackPrices demands. Adding a pack means adding a
        /// default price too, and a remote list still holding three prices will then be rejected.
        /// </summary>
        public static readonly List<int> ShopPackCount = [2, 4, 8];
    }
}

/// <summary>Settings record of the older level-difficulty adaptor (see <see cref="GameConfig.LevelDiffAutoAdaptor"/>).</summary>
public sealed class LevelDiffAutoAdaptorConfig
{
    /// <summary>
    /// These fields can be written, and GameConfig holds one shared instance whose readonly keyword
    /// fixes only the reference. An assignment is therefore seen by whoever reads that instance
    /// afterwards.
    /// </summary>
    public bool IsOpen = false;
    public int MaxLevelDiff = 1;
    public int DefaultLevelDiff = 0;
    public int StartLevel = 30;
    public int UpCheckLevelNum = 30;
    public float UpHintNum = 4;
    public float UpHintUsePerLevel = 0.3f;
    public int DownCheckLevelNum = 10;
    public float DownHintNum = 1.5f;
}
