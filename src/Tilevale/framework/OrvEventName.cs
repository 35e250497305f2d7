/*
 * Gives senders and listeners one shared set of keys for OrvEventManager, which stores its handler
 * arrays in a dictionary under these strings. A handler runs only when the name it was registered
 * with equals the name sent, compared ordinally, so case counts. A name with no handlers is no
 * error: the send simply returns. The constants carry no parameter type, so sender and handler
 * must agree on which BaseEventParams, if any, goes with a name.
 */
namespace Tilevale.Framework;

/// <summary>
/// Names of the named-event bus. Each constant's value is its own name, except <see cref="FinishCloseUI"/>.
/// The framework's one name comes first, the game's names follow in their declared order.
/// </summary>
public static class OrvEventName
{
    // Framework.
    public const string FinishCloseUI = "finishCloseUI";

    // Game.
    public const string ApplicationQuit = nameof(ApplicationQuit);
    /// <summary>
    /// Renaming a nameof constant changes its string too, so a caller that spells the old text as a
    /// literal would stop matching without any error.
    /// </summary>
    public const string EnterBackground = nameof(EnterBackground);
    public const string EnterForeground = nameof(EnterForeground);
    public const string InternetConnected = nameof(InternetConnected);
    public const string InternetDisconnected = nameof(InternetDisconnected);
    public const string RefreshShopList = nameof(RefreshShopList);
    public const string ClearResult = nameof(ClearResult);
    public const string UpdateCashBar = nameof(UpdateCashBar);
    public const string UpdateStarBar = nameof(UpdateStarBar);
    public const string LevelGuideStart = nameof(LevelGuideStart);
    public const string TouchToy = nameof(TouchToy);
    public const string LevelGridGuide = nameof(LevelGridGuide);
    public const string LevelUndoGuide = nameof(LevelUndoGuide);
    public const string LevelStep2Guide = nameof(LevelStep2Guide);
    public const string PressHint = nameof(PressHint);
    public const string PressGrid = nameof(PressGrid);
    public const string PressShuffle = nameof(PressShuffle);
    public const string PressUndo = nameof(PressUndo);
    public const string PressAddStorage = nameof(PressAddStorage);
    public const string TriggerCardBuyGuide = nameof(TriggerCardBuyGuide);
    public const string PressCardBuyGuide = nameof(PressCardBuyGuide);
    public const string CardInfoRefreshIamge = nameof(CardInfoRefreshIamge);
    public const string LevelRewardBoxOpen = nameof(LevelRewardBoxOpen);
    public const string LoadingAnimTo = nameof(LoadingAnimTo);
    public const string CollectGemItem = nameof(CollectGemItem);
    /// <summary>
    /// Keys match whole, never by part: sending CollectGemItem does not reach handlers registered
    /// under PopCollectGemItem.
    /// </summary>
    public const string PopCollectGemItem = nameof(PopCollectGemItem);
    public const string OnUpdateTheme = nameof(OnUpdateTheme);
    public const string StatusChange = nameof(StatusChange);
    public const string StatusTimerUpdate = nameof(StatusTimerUpdate);
    public const string StatusTimerFinished = nameof(StatusTimerFinished);
    public const string PiggyBuySuccess = nameof(PiggyBuySuccess);
    public const string UITimerCountdown = nameof(UITimerCountdown);
    /// <summary>
    /// Member names are unique within a class, so nameof values cannot collide; a hand-written
    /// value equal to another would merge both events' handlers.
    /// </summary>
    public const string UISortOrderUpdate = nameof(UISortOrderUpdate);
}
