namespace Tilevale.Board;

/// <summary>
/// The level session as the board, its play screen and the level tools see it: the level being played, whether
/// the board takes taps, and the session's answers to the board's results. The game flow's level controller is it.
/// </summary>
public interface IPlaySession
{
    /// <summary>The level being played.</summary>
    MatchLevelData? matchLevelData { get; set; }
    /// <summary>A level session is running.</summary>
    bool isGaming { get; set; }
    /// <summary>The level is paused (a menu is open over it).</summary>
    bool isPause { get; }
    /// <summary>Go signal for the play screen: the popups before the level are done.</summary>
    bool IsPopupFinish { get; set; }
    /// <summary>The board accepts taps.</summary>
    bool canClick { get; set; }
    /// <summary>Tiles may be pressed while the play screen's opening animation runs.</summary>
    bool touchIgnoreAnim { get; set; }
    /// <summary>Seconds played in the running level.</summary>
    float currentTime { get; set; }
    /// <summary>What the live events multiply their in-level scores by (2 while double score runs).</summary>
    int activityScoreMulti { get; }
    /// <summary>The daily-challenge date being played.</summary>
    DateTime DCDate { get; }
    /// <summary>The board of the play screen once it has begun a level.</summary>
    TileRegion? tileRegion { get; set; }

    /// <summary>The common set-up of a level start (scores and counters of the level begin afresh).</summary>
    void initGameParams();
    /// <summary>Starts regular level <paramref name="id"/>; false when the start was refused.</summary>
    bool startPentixByLevelId(int id, int life);
    /// <summary>Reports the level start, once per level, when the level really begins.</summary>
    void triggerStartTrackEvent();
    /// <summary>The play screen has built the board of a new level and is about to begin it.</summary>
    void BoardBegins(BaseTileRegion board);
    /// <summary>The play screen's board is wired: the session follows its picks (<paramref name="step"/> each tap).</summary>
    void WireBoard(BaseTileRegion board, Action<int> step);
    /// <summary>The board reports a win.</summary>
    Task finish(float delayTime);
    /// <summary>The bar is full.</summary>
    void outOfSpace();
    /// <summary>The play screen's menu button.</summary>
    void OpenMenu();
    /// <summary>The booster kind the player used most, when the bar is crowded.</summary>
    bool checkMaxItemHint(InventoryItemType type);
}

/// <summary>The tutorial as the booster buttons and the board ask it.</summary>
public interface ILevelGuide
{
    /// <summary>The booster's button is shown (its guide level is reached).</summary>
    bool CanShowItemButton(InventoryItemType type);
    /// <summary>The level being played is the booster's guide level (the booster is free on it).</summary>
    bool isGuideLevelByItemType(InventoryItemType type);
    /// <summary>A tile tap ends the running guide step.</summary>
    bool EndsStepOnTileTap();
    /// <summary>The first-level guide runs: the menu and shop buttons take no press.</summary>
    bool IsFreshmanGuiding { get; }
}

/// <summary>The live event that scores the sun of a golden tile taken from the board.</summary>
public interface ISunTileScore
{
    /// <summary>The event runs: a regular level gets golden tiles.</summary>
    bool IsActivityGo();
    /// <summary>Golden tiles taken: the event's score of this level goes up.</summary>
    int gameGetScore(int count);
    /// <summary>The event's score of this level.</summary>
    int gameScore { get; }
}

/// <summary>The live event that scores the collect tiles taken from the board.</summary>
public interface ICollectTileScore
{
    /// <summary>The event runs: a regular level gets collect tiles.</summary>
    bool isGoldenBlockActive();
    /// <summary>Collect tiles taken; what the event's score of this level went up by.</summary>
    int gameGetGolden(int count);
    /// <summary>The event's score of this level.</summary>
    int gameScore { get; }
    /// <summary>The coffee-time period: the collect tile wears the coffee face, else the cake face.</summary>
    bool IsCoffeeTime();
    /// <summary>The cake-madness period.</summary>
    bool IsCakeMadness();
}

/// <summary>The shop as the play screen and the level's windows open it.</summary>
public interface IGameShop
{
    /// <summary>Opens the shop from <paramref name="from"/> on list <paramref name="listType"/> (-1: the one shown
    /// last), telling it the coins missing.</summary>
    void OpenShop(OpenShopUIFrom from, int listType, int minCash);
    /// <summary>The shop opens on its first list again (a level starts).</summary>
    void ResetShopList();
    /// <summary>The bar is full: an offer may open.</summary>
    void OfferAfterLevelFailed();
    /// <summary>Opens the shop for <paramref name="missing"/> coins; false when there is no shop to open.</summary>
    bool OpenShopForMissingCash(OpenShopUIFrom from, int missing, Action whenClosed, Action<string>? bought = null);
    /// <summary>The name of the revive offer on sale now, "" when none.</summary>
    string ReviveOfferName();
}

/// <summary>The advertisements a level shows.</summary>
public interface IGameAds
{
    /// <summary>An interstitial from <paramref name="from"/>, when one may show; done when it has closed.</summary>
    Task<bool> ShowInterstitial(InterstitialAdFrom from);
    /// <summary>A rewarded video may be offered at <paramref name="from"/>.</summary>
    bool checkRVAdLevel(RewardedAdFrom from);
    /// <summary>A rewarded video is loaded.</summary>
    bool IsRVAvailable();
    /// <summary>Why the last check held a video back.</summary>
    RewardAdNotShowReason rewardAdNotShowReason { get; set; }
    /// <summary>Plays a rewarded video; true when it was watched to its reward (<paramref name="payWith"/> paid).</summary>
    Task<bool> ShowRewarded(RewardedAdFrom from, Action? payWith = null);
}

/// <summary>The device's share sheet.</summary>
public interface IGameShare
{
    void Share(string subject, string message);
}

/// <summary>The theme's background of a screen.</summary>
public interface IThemeBackground
{
    /// <summary>Adds the background to <paramref name="root"/>; <paramref name="isMainBg"/> for the home screen's.</summary>
    Node Add(Node root, bool isMainBg);
}

/// <summary>The daily challenge's levels.</summary>
public interface IDailyLevels
{
    /// <summary>Rows of the daily-challenge table (0 when it is not loaded).</summary>
    int RowCount { get; }
    /// <summary>The ready-to-play daily-challenge level, or null (logged) when it cannot be played.</summary>
    MatchLevelData? GetMatchLevelData(int levelId);
}

/// <summary>
/// The services the gameplay core declares and the features answer (the start-up wiring says which). Each is
/// the run's own; a feature never needs an edit of the board to answer one.
/// </summary>
public static class Play
{
    public static IPlaySession Session => GameContext.Current.Require<IPlaySession>();
    public static ILevelGuide Guide => GameContext.Current.Require<ILevelGuide>();
    public static ISunTileScore SunTiles => GameContext.Current.Require<ISunTileScore>();
    public static ICollectTileScore CollectTiles => GameContext.Current.Require<ICollectTileScore>();
    public static IGameShop Shop => GameContext.Current.Require<IGameShop>();
    public static IGameAds Ads => GameContext.Current.Require<IGameAds>();
    public static IGameShare Share => GameContext.Current.Require<IGameShare>();
    public static IThemeBackground Background => GameContext.Current.Require<IThemeBackground>();
    public static IDailyLevels DailyLevels => GameContext.Current.Require<IDailyLevels>();
}
