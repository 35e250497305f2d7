/*
 * Holds the analytics event classes and their type names to one hand-written table. Records pairs
 * a class with its expected name; reflection supplies the other side, with RecordClasses listing
 * the concrete classes in the assembly and Constants reading the names declared in the framework
 * list and the game list. The tests compare these sets in several directions, so a class, a
 * constant or a table row added alone makes at least one of them fail. The last test checks the
 * values of freshly created records.
 */
using System.Reflection;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.TrackEvents;

/// <summary>
/// The table is written out because a name does not always follow from its class:
/// RewardedAdDisplayTrackEvent carries "RvAdDisplay", NewCardTrackEvent "NewCardGet" and
/// MainUIItemClickTrackEvent "ClickMainUIItem". Deriving the names from the classes would fail for
/// such rows. To add an event, add its class, its constant and its row together, and raise the
/// constant count checked below.
/// </summary>
public class TrackEventCatalogueTests
{
    /// <summary>Every record class with the event-type name it must carry.</summary>
    public static readonly TheoryData<Type, string> Records = new()
    {
        { typeof(ActivityStartTrackEvent), "ActivityStart" },
        { typeof(ActivityProgressTrackEvent), "ActivityProgress" },
        { typeof(ActivityFinishTrackEvent), "ActivityFinish" },
        { typeof(CarRaceFinishTrackEvent), "CarRaceFinish" },
        { typeof(CarRaceRewardTrackEvent), "CarRaceReward" },
        { typeof(CarRaceKeepStageTrackEvent), "CarRaceKeepStage" },
        { typeof(SkyRaceRankRewardTrackEvent), "SkyRaceRankReward" },
        { typeof(SunRushRankRewardTrackEvent), "SunRushRankReward" },
        { typeof(LeagueRankRewardTrackEvent), "LeagueRankReward" },
        { typeof(RankRewardTrackEvent), "RankReward" },
        { typeof(LoopStageRewardTrackEvent), "LoopStageReward" },
        { typeof(BalloonFinishTrackEvent), "BalloonFinish" },
        { typeof(BalloonRewardTrackEvent), "BalloonReward" },
        { typeof(PKLevelStartTrackEvent), "PKLevelStart" },
        { typeof(PKCostEntryFeeTrackEvent), "PKCostEntryFee" },
        { typeof(PKLevelResultTrackEvent), "PKLevelResult" },
        { typeof(PKReviveTrackEvent), "PKRevive" },
        { typeof(PKCostReviveStreakLevelTrackEvent), "PKCostReviveStreakLevel" },
        { typeof(PKWinGameCashTrackEvent), "PKWinGameCash" },
        { typeof(PKCollectRankRewardsTrackEvent), "PKCollectRankRewards" },
        { typeof(PKJoinRankTrackEvent), "PKJoinRank" },
        { typeof(PKActivityEndTrackEvent), "PKActivityEnd" },
        { typeof(InterstitialAdTrackEvent), "InterstitialAd" },
        { typeof(RewardedAdTrackEvent), "RewardedAd" },
        { typeof(RewardedAdRewardTrackEvent), "RewardedAdReward" },
        { typeof(RewardedAdDisplayTrackEvent), "RvAdDisplay" },
        { typeof(RewardedAdClickTrackEvent), "RvAdRewardedClick" },
        { typeof(BannerAdShowTrackEvent), "BannerAdShow" },
        { typeof(AdRevenuePaidTrackEvent), "AdRevenuePaid" },
        { typeof(BannerAdTrackEvent), "BannerAd" },
        { typeof(BannerAdPaidTrackEvent), "BannerAdPaid" },
        { typeof(CheckBannerTrackEvent), "CheckBanner" },
        { typeof(AppInitTrackEvent), "AppInit" },
        { typeof(AppLoadingTrackEvent), "AppLoading" },
        { typeof(AppOpenTrackEvent), "AppOpen" },
        { typeof(EnterForegroundTrackEvent), "EnterForeground" },
        { typeof(EnterBackgroundTrackEvent), "EnterBackground" },
        { typeof(ApplicationQuitTrackEvent), "ApplicationQuit" },
        { typeof(ScreenTrackEvent), "Screen" },
        { typeof(SetBoughtTrackEvent), "SetBought" },
        { typeof(SetRemoveAdTrackEvent), "SetRemoveAd" },
        { typeof(SetRatedTrackEvent), "SetRated" },
        { typeof(SetNotificationTrackEvent), "SetNotification" },
        { typeof(SyncSaveTrackEvent), "SyncSave" },
        { typeof(SyncLoadTrackEvent), "SyncLoad" },
        { typeof(ConversionDataTrackEvent), "ConversionData" },
        { typeof(AdjustConversionDataTrackEvent), "AdjustConversionData" },
        { typeof(UpltvUserTagTrackEvent), "UpltvUserTag" },
        { typeof(RemoteConfigFetchDoneTrackEvent), "RemoteConfigFetchDone" },
        { typeof(RemoteConfigFetchTrackEvent), "RemoteConfigFetch" },
        { typeof(CrossPromotionUpdateServerInfoFinishedTrackEvent), "CrossPromotionUpdateServerInfoFinished" },
        { typeof(CrossPromotionMainImpressionTrackEvent), "CrossPromotionMainImpression" },
        { typeof(CrossPromotionMainClickTrackEvent), "CrossPromotionMainClick" },
        { typeof(CrossPromotionClearImpressionTrackEvent), "CrossPromotionClearImpression" },
        { typeof(CrossPromotionClearClickTrackEvent), "CrossPromotionClearClick" },
        { typeof(LevelSuccTrackEvent), "LevelSucc" },
        { typeof(LevelQuitTrackEvent), "LevelQuit" },
        { typeof(LevelFailOutOfCellTrackEvent), "LevelFailOutOfCell" },
        { typeof(LevelFailTimeoutTrackEvent), "LevelFailTimeout" },
        { typeof(LevelStartTrackEvent), "LevelStart" },
        { typeof(LevelStepTrackEvent), "LevelStep" },
        { typeof(LevelUpTrackEvent), "LevelUp" },
        { typeof(OutOfCellContinueTrackEvent), "OutOfCellContinue" },
        { typeof(TimeoutContinueTrackEvent), "TimeoutContinue" },
        { typeof(CashNotEnoughTrackEvent), "CashNotEnough" },
        { typeof(InventoryTrackEvent), "Inventory" },
        { typeof(PropBuyTrackEvent), "PropBuy" },
        { typeof(RefillEnergyTrackEvent), "RefillEnergy" },
        { typeof(LifeTrackEvent), "Life" },
        { typeof(PlayerStatInventoryGetTrackEvent), "PlayerStatInventoryGet" },
        { typeof(PlayerStatInventoryConsumeTrackEvent), "PlayerStatInventoryConsume" },
        { typeof(PlayerInitTrackEvent), "PlayerInit" },
        { typeof(DCPlayExpireTrackEvent), "DCPlayExpire" },
        { typeof(DailyRewardTrackEvent), "DailyReward" },
        { typeof(DailyRewardOpenTrackEvent), "DailyRewardOpen" },
        { typeof(DailyRewardRVClickTrackEvent), "DailyRewardRVClick" },
        { typeof(DCRewardTrackEvent), "DCReward" },
        { typeof(ComeBackRewardTrackEvent), "ComeBackReward" },
        { typeof(CompensationTrackEvent), "CompensationReward" },
        { typeof(InviteGiftTrackEvent), "InviteGiftReward" },
        { typeof(SetTotalInviteNumTrackEvent), "SetTotalInviteNum" },
        { typeof(RateRewardTrackEvent), "RateReward" },
        { typeof(UpdateVersionRewardTrackEvent), "UpdateVersionReward" },
        { typeof(ATTRewardTrackEvent), "ATTReward" },
        { typeof(ChapterRewardTrackEvent), "ChapterReward" },
        { typeof(DecorRewardTrackEvent), "DecorReward" },
        { typeof(DecorFurnitureEnterTrackEvent), "DecorFurnitureEnter" },
        { typeof(DecorFurnitureColorTrackEvent), "DecorFurnitureColor" },
        { typeof(DecorFurnitureLeaveTrackEvent), "DecorFurnitureLeave" },
        { typeof(NewThemeTrackEvent), "NewTheme" },
        { typeof(NewCardTrackEvent), "NewCardGet" },
        { typeof(CardRewardTrackEvent), "CardReward" },
        { typeof(CardPackBuyTrackEvent), "CardPackBuy" },
        { typeof(MainUIItemClickTrackEvent), "ClickMainUIItem" },
        { typeof(OpenShopUITrackEvent), "OpenShopUI" },
        { typeof(ClickShopItemTrackEvent), "ClickShopItem" },
        { typeof(CloseShopUITrackEvent), "CloseShopUI" },
        { typeof(OpenSimpleShopUITrackEvent), "OpenSimpleShopUI" },
        { typeof(ClickSimpleShopItemTrackEvent), "ClickSimpleShopItem" },
        { typeof(CloseSimpleShopUITrackEvent), "CloseSimpleShopUI" },
        { typeof(OpenLimitedSaleUITrackEvent), "OpenLimitedSaleUI" },
        { typeof(ClickLimitedSaleItemTrackEvent), "ClickLimitedSaleItem" },
        { typeof(CloseLimitedSaleUITrackEvent), "CloseLimitedSaleUI" },
        { typeof(OpenOfferBannerTrackEvent), "OpenOfferBanner" },
        { typeof(OpenHolidaySaleUITrackEvent), "OpenHolidaySaleUI" },
        { typeof(ClickHolidaySaleItemTrackEvent), "ClickHolidaySaleItem" },
        { typeof(CloseHolidaySaleUITrackEvent), "CloseHolidaySaleUI" },
        { typeof(OpenRemoveAdUITrackEvent), "OpenRemoveAdUI" },
        { typeof(ClickRemoveAdItemTrackEvent), "ClickRemoveAdItem" },
        { typeof(CloseRemoveAdUITrackEvent), "CloseRemoveAdUI" },
        { typeof(OpenPiggyBankUITrackEvent), "OpenPiggyBankUI" },
        { typeof(ClickPiggyBankItemTrackEvent), "ClickPiggyBankItem" },
        { typeof(ClosePiggyBankUITrackEvent), "ClosePiggyBankUI" },
        { typeof(OpenGoldenPassUITrackEvent), "OpenGoldenPassUI" },
        { typeof(ClickGoldenPassItemTrackEvent), "ClickGoldenPassItem" },
        { typeof(CloseGoldenPassUITrackEvent), "CloseGoldenPassUI" },
        { typeof(OpenEndlessTreasureUITrackEvent), "OpenEndlessTreasureUI" },
        { typeof(ClickEndlessTreasureItemTrackEvent), "ClickEndlessTreasureItem" },
        { typeof(CloseEndlessTreasureUITrackEvent), "CloseEndlessTreasureUI" },
        { typeof(IAPBuySuccTrackEvent), "IAPBuySucc" },
        { typeof(IAPReceiptTrackEvent), "IAPReceipt" },
        { typeof(BattlePassBuyTrackEvent), "BattlePassBuy" },
        { typeof(BattlePassUnlockTrackEvent), "BattlePassUnlock" },
        { typeof(BattlePassRewardTrackEvent), "BattlePassReward" },
        { typeof(EndlessTreasureTrackEvent), "EndlessTreasureReward" },
    };

    /// <summary>
    /// GetTypes also returns non-public and nested types, so those need a row too. IsAssignableFrom
    /// accepts TrackEvent itself and the shared base classes; being abstract is what keeps a base
    /// out of this list, so a base that loses its abstract modifier would be reported as missing
    /// from the table. Classes in another assembly are not seen.
    /// </summary>
    private static readonly Type[] RecordClasses = typeof(TrackEvent).Assembly.GetTypes()
        .Where(t => typeof(TrackEvent).IsAssignableFrom(t) && !t.IsAbstract)
        .ToArray();

    /// <summary>
    /// IsLiteral is true for const fields and false for static readonly ones, so only true
    /// constants count as names. DeclaredOnly limits the result to the fields of the given class
    /// itself, which is why callers join the results for the game list and the framework list.
    /// </summary>
    private static string[] Constants(Type list) => list
        .GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordCarriesItsTypeName(Type recordClass, string typeName)
    {
        // Activator needs a public parameterless constructor and throws without one. The name must
        // therefore be in place right after construction, with nothing set by the caller.
        var record = (TrackEvent)Activator.CreateInstance(recordClass)!;
        Assert.Equal(typeName, record.Type);
        // The row and the class could agree on a misspelt name; asking for it among the declared
        // constants catches that. Either list will do, as framework events keep their names apart
        // from the game's.
        Assert.Contains(typeName, Constants(typeof(TrackEventType)).Concat(Constants(typeof(Tilevale.Framework.TrackEvents.Orvane.TrackEventType))));
    }

    [Fact]
    public void TableCoversEveryRecordClassAndEachTypeNameOnce()
    {
        var listed = Records.Select(r => (Type)r[0]).ToHashSet();
        // Only classes without a row are looked for. The opposite case, a row for a class that is
        // gone, cannot occur, because its typeof would not compile. Selecting the names makes a
        // failure print which classes are missing.
        Assert.Empty(RecordClasses.Where(t => !listed.Contains(t)).Select(t => t.Name));
        var names = Records.Select(r => (string)r[1]).ToList();
        // Distinct drops repeats, so two classes sharing a name would leave 124 names out of 125
        // rows and the counts would differ.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void TypeListsHoldTheirNamesInOrderWithValuesEqualToNames()
    {
        // The checks on first and last names below use the order in which GetFields returns the
        // fields, so they hold only while reflection hands them back in declaration order.
        var framework = typeof(Tilevale.Framework.TrackEvents.Orvane.TrackEventType)
            .GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
        var game = typeof(TrackEventType).GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);

        // These counts change with the lists: a new constant needs its number raised here, in the
        // list that declares it.
        Assert.Equal(15, framework.Length);
        Assert.Equal(112, game.Length);
        // GetRawConstantValue throws for a field that is not a constant, so this loop also demands
        // that the public static fields of both lists are const. Keeping value equal to name means
        // that renaming a constant changes the name the event carries.
        foreach (var f in framework.Concat(game))
            Assert.Equal(f.Name, f.GetRawConstantValue());
        Assert.Equal("AdRevenuePaid", framework[0].Name);
        Assert.Equal("CrossPromotionClearClick", framework[^1].Name);
        Assert.Equal("AppOpen", game[0].Name);
        Assert.Equal("NewCardGet", game[^1].Name);
        // With no name in both lists, and a field name allowed once per class, the 15 + 112
        // constants are 127 different names. Since values equal names, the values differ as well.
        Assert.Empty(framework.Select(f => f.Name).Intersect(game.Select(f => f.Name)));

        // Both lists reach callers through the game list.
        Assert.Equal("Screen", TrackEventType.Screen);
    }

    [Fact]
    public void TypeNamesWithoutARecordClassAreTheRevenueTags()
    {
        var used = Records.Select(r => (string)r[1]).ToHashSet();
        var all = Constants(typeof(TrackEventType)).Concat(Constants(typeof(Tilevale.Framework.TrackEvents.Orvane.TrackEventType)));
        // The lists declare 127 names and the table uses 125, which leaves these two. A constant
        // added without a record class would turn up here as a third entry. Ordinal order compares
        // character codes, so "I" comes before "M" whatever the culture of the machine.
        Assert.Equal(
            new[] { "ISAdRevenuePaid", "MaxAdRevenuePaid" },
            all.Where(n => !used.Contains(n)).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void FieldsStartAtTheirZeroValueExceptTheTenWinStreak()
    {
        var start = new LevelStartTrackEvent();
        // Left unset, this field would be 0 like other C# ints, so the record has to assign -1
        // itself; an event whose sender never fills it in carries -1.
        Assert.Equal(-1, start.TenWinStreak);
        Assert.Equal(0f, start.DarkDiff);
        Assert.Null(start.YmdDate);

        var quit = new LevelQuitTrackEvent();
        // An unset date stays null and is not turned into an empty string, so code that reads it
        // must expect null.
        Assert.Null(quit.YmdDate);
        Assert.Equal(0, quit.Step);
        Assert.False(quit.IsToday);

        // Assert.Empty rejects null as well as a filled collection, so a record with rewards must
        // create its own empty one during construction. Going through RecordClasses brings a newly
        // added subclass under this check without a change here.
        foreach (var recordClass in RecordClasses.Where(t => typeof(TrackEventWithRewardsBase).IsAssignableFrom(t)))
            Assert.Empty(((TrackEventWithRewardsBase)Activator.CreateInstance(recordClass)!).Rewards);
    }
}
