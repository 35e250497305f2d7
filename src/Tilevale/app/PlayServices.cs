using System.Runtime.CompilerServices;
using Tilevale.Ads;
using Tilevale.Analytics;
using Tilevale.Cards;
using Tilevale.Board;
using Tilevale.Decor;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;
using Tilevale.Levelgen;
using Tilevale.Races;
using Tilevale.Rewards;
using Tilevale.Settings;
using Tilevale.Shop;

namespace Tilevale.App;

/// <summary>
/// Says, once for the process, which feature answers each service the gameplay core (board/, levelgen/, flow/)
/// declares: the core never names a feature, the wiring here does. Like <see cref="BaseServices"/> it runs as a
/// module initializer, so every run (a test's too) has them from its first call.
/// </summary>
internal static class PlayServices
{
    [ModuleInitializer]
    internal static void Wire()
    {
        // The level session is the run's level controller.
        GameContext.Provide<IPlaySession>(c => c.Get<GameCtrl>());
        GameContext.Provide<ILevelGuide>(_ => new PlayLogicServices());
        GameContext.Provide<ISunTileScore>(_ => new PlayLogicServices());
        GameContext.Provide<ICollectTileScore>(_ => new PlayLogicServices());
        GameContext.Provide<IGameShop>(_ => new PlayLogicServices());
        GameContext.Provide<IGameAds>(_ => new PlayLogicServices());
        GameContext.Provide<IGameShare>(_ => new PlayLogicServices());
        GameContext.Provide<IThemeBackground>(_ => new PlayLogicServices());
        GameContext.Provide<IDailyLevels>(_ => new PlayLogicServices());
        GameContext.Provide<IAutoPlayScreens>(_ => new PlayLogicServices());

        GameContext.Provide<IDailyChallenge>(_ => new DailyChallengeProgress());
        GameContext.Provide<ILevelFeatures>(_ => new PlayLogicServices());

        // What each feature adds to a level on the board.
        GameContext.Provide(_ =>
        {
            var play = new PlayHooks();
            EventHooks.AddTo(play);
            return play;
        });

        // The features listening to the level flow, in the order they hear each moment (a win's grants in this
        // order, then the level-clear screen shows them).
        GameContext.Provide(_ =>
        {
            var flow = new LevelFlowHooks();
            flow.Add("golden tiles", new GoldenLevelListener());
            flow.Add("decoration", new DecorLevelListener());
            flow.Add("play statistics", new PlayerStatLevelListener());
            flow.Add("level ranking", new RankLevelListener());
            flow.Add("league", new LeagueLevelListener());
            flow.Add("sun rush", new SunRushLevelListener());
            flow.Add("sky race", new SkyRaceLevelListener());
            flow.Add("car race", new CarRaceLevelListener());
            flow.Add("balloons", new BalloonLevelListener());
            flow.Add("season pass", new GoldenPassLevelListener());
            flow.Add("ten-win streak", new TenWinLevelListener());
            flow.Add("card bundles", new CardLevelListener());
            flow.Add("live events", new ActivityInfoLevelListener());
            flow.Add("piggy bank", new PiggyBankLevelListener());
            return flow;
        });
    }
}

/// <summary>
/// The core's services answered by the logic object the run's registry holds at the time of each call (tests give
/// the registry's fields other objects, so none is kept).
/// </summary>
internal sealed class PlayLogicServices : ILevelGuide, ISunTileScore, ICollectTileScore, IGameShop, IGameAds, IGameShare,
    IThemeBackground, IDailyLevels, IAutoPlayScreens, ILevelFeatures
{
    private static GuideLogic Guide => Logics.Get<GuideLogic>();
    private static SunRushLogic Sun => Logics.Get<SunRushLogic>();
    private static GoldenLogic Golden => Logics.Get<GoldenLogic>();
    private static ShopLogic Shop => Logics.Get<ShopLogic>();
    private static AdLogic Ad => Logics.Get<AdLogic>();

    bool ILevelGuide.CanShowItemButton(InventoryItemType type) => Guide.CanShowItemButton(type);
    bool ILevelGuide.isGuideLevelByItemType(InventoryItemType type) => Guide.isGuideLevelByItemType(type);
    bool ILevelGuide.EndsStepOnTileTap() => Guide.EndsStepOnTileTap();
    bool ILevelGuide.IsFreshmanGuiding => Guide.isGuidingByGuideType(GuideType.Freshman);

    bool ISunTileScore.IsActivityGo() => Sun.IsActivityGo();
    int ISunTileScore.gameGetScore(int count) => Sun.gameGetScore(count);
    int ISunTileScore.gameScore => Sun.gameScore;

    bool ICollectTileScore.isGoldenBlockActive() => Golden.isGoldenBlockActive();
    int ICollectTileScore.gameGetGolden(int count) => Golden.gameGetGolden(count);
    int ICollectTileScore.gameScore => Golden.gameScore;
    bool ICollectTileScore.IsCoffeeTime() => Golden.IsCoffeeTime();
    bool ICollectTileScore.IsCakeMadness() => Golden.IsCakeMadness();

    void IGameShop.OpenShop(OpenShopUIFrom from, int listType, int minCash) => Shop.OpenShopUIFromWithListType(from, listType, minCash);
    void IGameShop.ResetShopList() => Shop.NowShowListType = 0;
    void IGameShop.OfferAfterLevelFailed() => Logics.Get<OfferLogic>().LevelFailedTryOpenOffer();
    bool IGameShop.OpenShopForMissingCash(OpenShopUIFrom from, int missing, Action whenClosed, Action<string>? bought) =>
        Shop.OpenShopForMissingCash(from, missing, whenClosed, bought);
    string IGameShop.ReviveOfferName() =>
        Logics.Get<OfferLogic>().checkReviveOffer()
        && Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(Records.Get<OtherData>().OfferIAPName) is { } row
            ? row.Name : "";

    Task<bool> IGameAds.ShowInterstitial(InterstitialAdFrom from) => Ad.ShowInterstitial(from);
    bool IGameAds.checkRVAdLevel(RewardedAdFrom from) => Ad.checkRVAdLevel(from);
    bool IGameAds.IsRVAvailable() => Ad.IsRVAvailable();
    RewardAdNotShowReason IGameAds.rewardAdNotShowReason { get => Ad.rewardAdNotShowReason; set => Ad.rewardAdNotShowReason = value; }
    Task<bool> IGameAds.ShowRewarded(RewardedAdFrom from, Action? payWith) => Ad.ShowRewarded(from, payWith);

    void IGameShare.Share(string subject, string message) => Platform.NativeShare.Share(subject, message);

    Node IThemeBackground.Add(Node root, bool isMainBg) => ThemeBgImageWidget.Add(root, isMainBg).Node;

    int IDailyLevels.RowCount => Logics.Get<DCLogic>().RowCount;
    MatchLevelData? IDailyLevels.GetMatchLevelData(int levelId) => Logics.Get<DCLogic>().GetMatchLevelData(levelId);

    void IAutoPlayScreens.PressLevelClearContinue()
    {
        if (UIManager.Instance?.GetUIByName(UIName.LevelClearUI) is LevelClearUI clear) clear.ContinueBtn?.OnClick.Invoke();
    }

    int ILevelFeatures.OutOfSpaceCount => Logics.Get<LevelStatLogic>().curLevelStatInfo.OutOfCellNum;
    bool ILevelFeatures.LeagueStreakAtStake => Logics.Get<LeagueRankLogic>().gameStreak >= 1;
    BaseUI? ILevelFeatures.OpenPauseMenu() => UIHelp.Open(new MenuUIOpenEventParams(UIName.PauseUI, MenuOpenFrom.RegularGame));
}
