/*
 * Pins the public shape of the analytics records by reflection, so that renaming, retyping, adding
 * or dropping a member fails a test. The table gives a readable member list for a record class,
 * Describe builds the same kind of list from the real class, and Sorted brings the table's text
 * into the same order so that the theory can compare two strings. A second test takes the classes
 * in TrackEventCatalogueTests.Records that have no row here and requires their description to be
 * empty. A catalogued record that gains its first member therefore needs a row too.
 */
using System.Reflection;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.TrackEvents;

/// <summary>The fields every record carries for the analytics listeners: names and types. Records not listed have none.</summary>
public class TrackEventFieldTests
{
    /// <summary>
    /// Entries are written as name, space, type, and are separated by a comma and a space. Their
    /// order inside a row is free because Sorted reorders them, but letter case counts: from in
    /// BannerAdShowTrackEvent would not match a member called From. Inherited public members belong
    /// in the row as well. Type and Rewards must stay out, since Describe skips them and a row
    /// naming them would fail.
    /// </summary>
    public static readonly TheoryData<Type, string> Fields = new()
    {
        { typeof(ActivityFinishTrackEvent), "ActName string, ActRounds int, ActTurns int, ActRank int, ActRewards string, G string, LevelId int, ActFinish int, ActScore int, ActRate float, LeagueChange int, League int, NLeague int, Group int, Date string" },
        { typeof(ActivityProgressTrackEvent), "ActType int, ActName string, ActId int, ActStep int, ProgressPercent float" },
        { typeof(ActivityStartTrackEvent), "ActName string, ActRounds int, ActTurns int, ActRank int, G string, LevelId int, ActFinish int, ActScore int, League int, Group int, Date string" },
        { typeof(AdjustConversionDataTrackEvent), "TrackConversionPlatform TrackConversionPlatform, Data string" },
        { typeof(AdRevenuePaidTrackEvent), "AdInfo map, AdTrackType string" },
        { typeof(AppLoadingTrackEvent), "Percent int" },
        { typeof(BannerAdPaidTrackEvent), "properties map" },
        { typeof(BannerAdShowTrackEvent), "NetworkName string, from string, ShowTime long, IsShow bool, NotShowReason BannerNotShowReason" },
        { typeof(BannerAdTrackEvent), "AdUnitId string, LevelName string" },
        { typeof(BattlePassBuyTrackEvent), "BattlePassId string, BattlePassStage int, BattlePassPrice string, BattlePassBuyUI OpenGoldenPassUIFrom, LeftTime int, OpenTime int" },
        { typeof(BattlePassRewardTrackEvent), "BattlePassId string, BattlePassStage int, BattlePassPrice string, IsFree bool, ChestNum int, LeftTime int, OpenTime int" },
        { typeof(BattlePassUnlockTrackEvent), "BattlePassId string, BattlePassStage int, BattlePassPrice string, LeftTime int, OpenTime int" },
        { typeof(CardPackBuyTrackEvent), "CostCash int, PackType ItemKind" },
        { typeof(CardRewardTrackEvent), "SetId int" },
        { typeof(CarRaceFinishTrackEvent), "Turn int, TotalTurn int, Times int, StartDate string, Stage int, TotalScore int, Rank int, EachScoreGetTime string, EachScoreRank string, ExpRank int, BaseTime int" },
        { typeof(CarRaceKeepStageTrackEvent), "CostCash int" },
        { typeof(CarRaceRewardTrackEvent), "Stage int, Rank int" },
        { typeof(BalloonRewardTrackEvent), "Score int" },
        { typeof(BalloonFinishTrackEvent), "Times int, StartDate string, TopStage int, HighestScore int, FinishStage int, TotalScore int, Lives int, Flexible bool" },
        { typeof(CashNotEnoughTrackEvent), "TypeIsDC bool, levelId string" },
        { typeof(ChapterRewardTrackEvent), "Chapter int" },
        { typeof(CheckBannerTrackEvent), "UIName string" },
        { typeof(ClickEndlessTreasureItemTrackEvent), "Name string" },
        { typeof(ClickGoldenPassItemTrackEvent), "Name string" },
        { typeof(ClickHolidaySaleItemTrackEvent), "Name string" },
        { typeof(ClickLimitedSaleItemTrackEvent), "Name string" },
        { typeof(ClickPiggyBankItemTrackEvent), "Name string" },
        { typeof(ClickRemoveAdItemTrackEvent), "Name string" },
        { typeof(ClickShopItemTrackEvent), "Name string" },
        { typeof(ClickSimpleShopItemTrackEvent), "Name string" },
        { typeof(ComeBackRewardTrackEvent), "step int" },
        { typeof(ConversionDataTrackEvent), "TrackConversionPlatform TrackConversionPlatform, Data string" },
        { typeof(CrossPromotionClearClickTrackEvent), "AppName string, AdName string, AdPos int" },
        { typeof(CrossPromotionClearImpressionTrackEvent), "AppNames string[], AdNames string[]" },
        { typeof(CrossPromotionMainClickTrackEvent), "AppName string, AdName string" },
        { typeof(CrossPromotionMainImpressionTrackEvent), "AppName string, AdName string" },
        { typeof(DailyRewardOpenTrackEvent), "IsHaveRVDoubleButton bool, DailyBonusId int" },
        { typeof(DailyRewardTrackEvent), "YmdDate string" },
        { typeof(DCPlayExpireTrackEvent), "CostCash int, YmdDate string" },
        { typeof(DCRewardTrackEvent), "MonthIdx string" },
        { typeof(DecorFurnitureColorTrackEvent), "FurnitureName string, SelectColor int, CostStar int" },
        { typeof(DecorFurnitureLeaveTrackEvent), "Finish int" },
        { typeof(DecorRewardTrackEvent), "RoomOrder int" },
        { typeof(EndlessTreasureTrackEvent), "param int, isFree string" },
        { typeof(IAPBuySuccTrackEvent), "Name string, ProductId string, TransactionId string, Price float" },
        { typeof(IAPReceiptTrackEvent), "Receipt string" },
        { typeof(InterstitialAdTrackEvent), "NetworkName string, IsShow bool, NotShowReason InterstitialNotShowReason, ShowTime long, From InterstitialAdFrom, AdTimer int" },
        { typeof(InventoryTrackEvent), "Kind ItemKind, CostCash int, IsUseCash bool" },
        { typeof(InviteGiftTrackEvent), "from string" },
        { typeof(LeagueRankRewardTrackEvent), "League int, Rank int" },
        { typeof(LevelFailOutOfCellTrackEvent), "FinishEnergy int, YmdDate string, Step int, IsToday bool" },
        { typeof(LevelFailTimeoutTrackEvent), "FinishEnergy int, YmdDate string, Step int, IsToday bool" },
        { typeof(LevelQuitTrackEvent), "FinishEnergy int, YmdDate string, Step int, IsToday bool" },
        { typeof(LevelStartTrackEvent), "StartEnergy int, Stage int, DarkDiff float, TenWinStreak int, YmdDate string, Step int, IsToday bool" },
        { typeof(LevelSuccTrackEvent), "FinishEnergy int, YmdDate string, Step int, IsToday bool, DCPlayedTimes int" },
        { typeof(LifeTrackEvent), "From string, Count int, LType string, LParam string" },
        { typeof(LoopStageRewardTrackEvent), "AType int, Stage int" },
        { typeof(MainUIItemClickTrackEvent), "UIItem UIItemType" },
        { typeof(NewCardTrackEvent), "CardList int list, StarList int list, Count int, NewTokenCount int, GetByPay bool, LevelId int, fromType GetCardFrom" },
        { typeof(NewThemeTrackEvent), "ThemeId int, Success int" },
        { typeof(OpenEndlessTreasureUITrackEvent), "From OpenEndlessTreasureFrom" },
        { typeof(OpenGoldenPassUITrackEvent), "From OpenGoldenPassUIFrom" },
        { typeof(OpenHolidaySaleUITrackEvent), "From OpenHolidaySaleUIFrom" },
        { typeof(OpenLimitedSaleUITrackEvent), "From OpenLimitedSaleUIFrom" },
        { typeof(OpenOfferBannerTrackEvent), "From OpenLimitedSaleUIFrom" },
        { typeof(OpenPiggyBankUITrackEvent), "From OpenPiggyBankUIFrom" },
        { typeof(OpenRemoveAdUITrackEvent), "From OpenRemoveAdUIFrom" },
        { typeof(OpenShopUITrackEvent), "From OpenShopUIFrom" },
        { typeof(OpenSimpleShopUITrackEvent), "From OpenShopUIFrom" },
        { typeof(OutOfCellContinueTrackEvent), "ContinueType string, CostCash int" },
        { typeof(PKCollectRankRewardsTrackEvent), "Rank int" },
        { typeof(PKCostEntryFeeTrackEvent), "StreakLevel int, CostCash int" },
        { typeof(PKCostReviveStreakLevelTrackEvent), "StreakLevel int, CostCash int" },
        { typeof(PKLevelResultTrackEvent), "PlayingLev int" },
        { typeof(PKLevelStartTrackEvent), "PlayingLev int, PKCost int" },
        { typeof(PKReviveTrackEvent), "ContinueType string, CostCash int" },
        { typeof(PKWinGameCashTrackEvent), "StreakLevel int" },
        { typeof(PlayerStatInventoryConsumeTrackEvent), "Kind ItemKind, Count int" },
        { typeof(PlayerStatInventoryGetTrackEvent), "Kind ItemKind, Count int" },
        { typeof(PropBuyTrackEvent), "CostCash int, ItemType InventoryItemType, Num int" },
        { typeof(RankRewardTrackEvent), "Rank int" },
        { typeof(RateRewardTrackEvent), "Level int" },
        { typeof(RefillEnergyTrackEvent), "CostCash int" },
        { typeof(RemoteConfigFetchTrackEvent), "IsSucc bool, Timeout float, ActualTime float" },
        { typeof(RewardedAdClickTrackEvent), "From RewardedAdFrom, Available int, CanClick string" },
        { typeof(RewardedAdDisplayTrackEvent), "From RewardedAdFrom, Available int, CanClick string, Reason int" },
        { typeof(RewardedAdRewardTrackEvent), "From RewardedAdFrom" },
        { typeof(RewardedAdTrackEvent), "NetworkName string, ShowTime long, earnedRewardTime long, from RewardedAdFrom" },
        { typeof(ScreenTrackEvent), "Name string" },
        { typeof(SetBoughtTrackEvent), "IsBought bool" },
        { typeof(SetNotificationTrackEvent), "IsNotification bool" },
        { typeof(SetRatedTrackEvent), "IsRated bool" },
        { typeof(SetRemoveAdTrackEvent), "IsRemoveAd bool" },
        { typeof(SkyRaceRankRewardTrackEvent), "Rank int" },
        { typeof(SunRushRankRewardTrackEvent), "Rank int" },
        { typeof(SyncLoadTrackEvent), "IsSucc bool, SyncAccountType SocialType" },
        { typeof(SyncSaveTrackEvent), "IsSucc bool, SyncAccountType SocialType" },
        { typeof(TimeoutContinueTrackEvent), "CostCash int" },
    };

    /// <summary>
    /// Without this map Type.Name would print Int32 for int, Single for float and a bare generic
    /// name for the dictionary and the list. The generic keys match one closed type only, so a list
    /// of strings would not come out as int list. A value here must not contain a comma followed by
    /// a space, because Sorted would split it into two entries.
    /// </summary>
    private static readonly Dictionary<Type, string> ShortNames = new()
    {
        [typeof(int)] = "int", [typeof(string)] = "string", [typeof(bool)] = "bool", [typeof(float)] = "float",
        [typeof(long)] = "long", [typeof(Dictionary<string, object?>)] = "map", [typeof(List<int>)] = "int list",
        [typeof(string[])] = "string[]",
    };

    /// <summary>
    /// Collects public instance properties and fields, inherited ones included. GetMembers also
    /// returns methods, accessors and constructors, which the first filter drops, while the second
    /// drops two members by name wherever they are declared. The closing sort is needed because
    /// reflection promises no member order. CardRewardTrackEvent gives "SetId int", and a class
    /// with nothing left gives an empty string, which the last test relies on.
    /// </summary>
    private static string Describe(Type recordClass) => string.Join(", ", recordClass
        .GetMembers(BindingFlags.Public | BindingFlags.Instance)
        .Where(m => m is PropertyInfo or FieldInfo)
        .Where(m => m.Name is not (nameof(TrackEvent.Type) or nameof(TrackEventWithRewardsBase.Rewards)))
        .Select(m =>
        {
            // Only properties and fields get past the filter, so whatever is not a property can be
            // cast to FieldInfo. Turning a field into a property of the same name and type leaves
            // the text unchanged.
            var type = m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
            // Types without a short name, such as the enumerations, appear under Type.Name, which
            // carries no namespace: moving ItemKind elsewhere changes nothing here, renaming it
            // breaks the rows that mention it.
            return m.Name + " " + ShortNames.GetValueOrDefault(type, type.Name);
        })
        .Order(StringComparer.Ordinal));

    /// <summary>
    /// Splits a row, sorts it with the comparer Describe uses and joins it again. Ordinal order
    /// puts capitals before small letters, so in BannerAdShowTrackEvent "ShowTime long" comes
    /// before "from string"; a different comparer on one side would make equal lists look unequal.
    /// Empty text stays empty because the empty entry is removed.
    /// </summary>
    private static string Sorted(string fields) =>
        string.Join(", ", fields.Split(", ", StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

    /// <summary>
    /// Runs once per row and compares the whole strings, so one missing, extra or retyped member
    /// fails just that row, and the message shows both lists in the same order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void RecordHasItsFieldsWithTheirTypes(Type recordClass, string fields) =>
        Assert.Equal(Sorted(fields), Describe(recordClass));

    /// <summary>
    /// Covers what the theory cannot see, as that one looks only at classes with a row. It depends
    /// on the catalogue in turn: a class absent from both tables is checked by neither test.
    /// </summary>
    [Fact]
    public void RecordsNotListedHaveNoFieldsOfTheirOwn()
    {
        // Row cells come back as plain objects with the class first, hence the cast here and in
        // the next query.
        var listed = Fields.Select(r => (Type)r[0]).ToHashSet();
        var others = TrackEventCatalogueTests.Records.Select(r => (Type)r[0]).Where(t => !listed.Contains(t));
        // Building name and description, not just a count, makes a failure show the class together
        // with the member text its new row needs.
        Assert.Empty(others.Where(t => Describe(t) != "").Select(t => t.Name + ": " + Describe(t)));
    }
}
