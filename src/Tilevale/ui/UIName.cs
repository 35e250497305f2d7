/*
 * Fixes the strings by which screens are opened, found and closed. A name travels in
 * UIOpenEventParams.uiName to UIManager.OpenUI, which looks for it among the parked screens, then
 * on the stack, and only then loads the template under the "UI/" prefix. UIManager compares names
 * ordinally, so case and every character count. As all three lookups use the one string, a name
 * stands for at most one screen object per stack, and opening it again reuses that object. All is
 * written out by hand, so a new constant must be added there as well.
 */
namespace Tilevale.UI;

/// <summary>
/// Every screen's name: its key on the screen stack and the last segment of its template path ("UI/" + name).
/// Each value equals its constant's name, except <see cref="LevelClearUI"/>, whose screen is "LevelclearUI".
/// </summary>
public static class UIName
{
    /// <summary>
    /// With nameof the value follows the identifier: EditProfileUI gives "EditProfileUI" and loads
    /// "UI/EditProfileUI". Renaming a constant therefore also changes its stack key and template
    /// path, and the template must be registered under the new name or OpenUI logs an error and
    /// returns null. Being const, the values are compiled into the code that uses them, so other
    /// assemblies need a rebuild after a change.
    /// </summary>
    public const string EditProfileUI = nameof(EditProfileUI);
    public const string BalloonUI = nameof(BalloonUI);
    public const string CarRaceStartUI = nameof(CarRaceStartUI);
    public const string CarRaceUI = nameof(CarRaceUI);
    public const string CardGetUI = nameof(CardGetUI);
    public const string CardSetUI = nameof(CardSetUI);
    public const string CardShardGetUI = nameof(CardShardGetUI);
    public const string CardUI = nameof(CardUI);
    public const string WildCardHelpUI = nameof(WildCardHelpUI);
    public const string WildCardTokenUI = nameof(WildCardTokenUI);
    public const string WildCardUI = nameof(WildCardUI);
    public const string WildCardUseUI = nameof(WildCardUseUI);
    public const string CloudDataSelectUI = nameof(CloudDataSelectUI);
    public const string DeleteSaveConfirmUI = nameof(DeleteSaveConfirmUI);
    /// <summary>
    /// The trailing 2 makes this a separate screen from DeleteSaveConfirmUI: names are compared
    /// whole, never by prefix, so both can be on the stack together and closing one leaves the
    /// other.
    /// </summary>
    public const string DeleteSaveConfirmUI2 = nameof(DeleteSaveConfirmUI2);
    public const string NoSignInUI = nameof(NoSignInUI);
    public const string SaveLoadConfirmUI = nameof(SaveLoadConfirmUI);
    public const string SaveLoadUI = nameof(SaveLoadUI);
    public const string SignInUI = nameof(SignInUI);
    public const string ComeBackRewardUI = nameof(ComeBackRewardUI);
    public const string Daily7DaysRewardUI = nameof(Daily7DaysRewardUI);
    public const string CoffeeProgressUI = nameof(CoffeeProgressUI);
    public const string CoffeeTimeUI = nameof(CoffeeTimeUI);
    public const string HolidayOfferUI = nameof(HolidayOfferUI);
    public const string InviteGiftUI = nameof(InviteGiftUI);
    public const string InvitedRewardUI = nameof(InvitedRewardUI);
    public const string LeagueHelpUI = nameof(LeagueHelpUI);
    public const string LeagueRankUI = nameof(LeagueRankUI);
    public const string LeagueRankWindowUI = nameof(LeagueRankWindowUI);
    public const string LifeUI = nameof(LifeUI);
    public const string PKActivityUI = nameof(PKActivityUI);
    public const string PKDisconnectedMsgBoxUI = nameof(PKDisconnectedMsgBoxUI);
    public const string PKFailedMsgBoxUI = nameof(PKFailedMsgBoxUI);
    public const string PKGameResultUI = nameof(PKGameResultUI);
    /// <summary>
    /// PKGameUI, GameUI, DCGameUI and TimeMode_GameUI are four unrelated keys. A lookup for one
    /// does not find another, so code that must act on whichever is open has to check each name.
    /// </summary>
    public const string PKGameUI = nameof(PKGameUI);
    public const string PKQuitMsgBoxUI = nameof(PKQuitMsgBoxUI);
    public const string PKRankUI = nameof(PKRankUI);
    public const string PKTryAgainMsgBoxUI = nameof(PKTryAgainMsgBoxUI);
    public const string GoldenPassBonusRewardUI = nameof(GoldenPassBonusRewardUI);
    public const string GoldenPassBuyCompletedUI = nameof(GoldenPassBuyCompletedUI);
    public const string GoldenPassBuyUI = nameof(GoldenPassBuyUI);
    public const string GoldenPassFinishUI = nameof(GoldenPassFinishUI);
    public const string GoldenPassHelpUI = nameof(GoldenPassHelpUI);
    public const string GoldenPassProgressUI = nameof(GoldenPassProgressUI);
    public const string GoldenPassRewardUI = nameof(GoldenPassRewardUI);
    public const string GoldenPassStartUI = nameof(GoldenPassStartUI);
    public const string PiggyBankUI = nameof(PiggyBankUI);
    public const string RankResultUI = nameof(RankResultUI);
    public const string RankUI = nameof(RankUI);
    public const string RankWindowUI = nameof(RankWindowUI);
    public const string SkyRaceRewardUI = nameof(SkyRaceRewardUI);
    public const string SkyRaceStartUI = nameof(SkyRaceStartUI);
    public const string SkyRaceUI = nameof(SkyRaceUI);
    public const string SunRushJoinUI = nameof(SunRushJoinUI);
    public const string SunRushStartUI = nameof(SunRushStartUI);
    public const string SunRushUI = nameof(SunRushUI);
    public const string CheckLevelDataUI = nameof(CheckLevelDataUI);
    public const string NewThemeUI = nameof(NewThemeUI);
    /// <summary>
    /// UIHelp.FlyCash looks this name up on the stack first and opens it only when absent. The
    /// template's screen component must be a FlyCashUI: the result is cast with "as", and on null
    /// the flight is skipped and the displayed cash is set straight to the recorded amount.
    /// </summary>
    public const string FlyCashUI = nameof(FlyCashUI);
    /// <summary>
    /// Works as FlyCashUI does, through UIHelp.FlyStar: the screen component must be a FlyStarUI,
    /// or the star display is updated at once without a flight.
    /// </summary>
    public const string FlyStarUI = nameof(FlyStarUI);
    public const string GameUI = nameof(GameUI);
    public const string DCGameUI = nameof(DCGameUI);
    /// <summary>
    /// The underscore is part of the key and of the template path, "UI/TimeMode_GameUI".
    /// </summary>
    public const string TimeMode_GameUI = nameof(TimeMode_GameUI);
    public const string MainUI = nameof(MainUI);
    public const string ExtraWordUI = nameof(ExtraWordUI);
    /// <summary>
    /// Opened by UIHelp.Prompt with a NoticeUIOpenEventParams. A second prompt while the box is
    /// open does not stack another: OpenUI moves the same box to the top and calls Init again with
    /// the new texts and callback.
    /// </summary>
    public const string NoticeUI = nameof(NoticeUI);
    /// <summary>
    /// UIHelp.OpenWaiting and CloseWaiting work on this name. Opens are not counted: after two
    /// opens there is still one screen, and a single CloseWaiting starts its close.
    /// </summary>
    public const string WaitingUI = nameof(WaitingUI);
    public const string ShopUI = nameof(ShopUI);
    public const string OfferUI = nameof(OfferUI);
    /// <summary>
    /// UIHelp.ShowTip opens this with the message in ShowMsg, Param 0 and an empty title.
    /// </summary>
    public const string TipUI = nameof(TipUI);
    public const string ExtraRewardUI = nameof(ExtraRewardUI);
    public const string DailyRewardUI = nameof(DailyRewardUI);
    public const string DCUnlockUI = nameof(DCUnlockUI);
    public const string DCRecommendUI = nameof(DCRecommendUI);
    /// <summary>
    /// One of the names without the "UI" ending, like DailyPage, so code must not add or expect
    /// that suffix; the path is "UI/RotateHelp".
    /// </summary>
    public const string RotateHelp = nameof(RotateHelp);
    public const string AllowTrackingUI = nameof(AllowTrackingUI);
    public const string TrackRewardUI = nameof(TrackRewardUI);
    public const string BoxRewardUI = nameof(BoxRewardUI);
    public const string CompensateUI = nameof(CompensateUI);
    public const string DCCalendarUI = nameof(DCCalendarUI);
    public const string DailyPage = nameof(DailyPage);
    public const string DecorDisplayUI = nameof(DecorDisplayUI);
    public const string DecorGuideUI = nameof(DecorGuideUI);
    public const string DecorInsufficientUI = nameof(DecorInsufficientUI);
    public const string DecorNewRoomUI = nameof(DecorNewRoomUI);
    public const string DecorTapContinueUI = nameof(DecorTapContinueUI);
    public const string EndlessTreasureUI = nameof(EndlessTreasureUI);
    public const string GuideUI = nameof(GuideUI);
    public const string HelpUI = nameof(HelpUI);
    public const string LanguageUI = nameof(LanguageUI);
    /// <summary>
    /// Written as a literal because nameof would give a capital C. With the ordinal comparison
    /// "LevelClearUI" would not match the screen stacked as "LevelclearUI", so callers should use
    /// the constant rather than type the name.
    /// </summary>
    public const string LevelClearUI = "LevelclearUI";
    public const string LevelFailUI = nameof(LevelFailUI);
    public const string LevelQuitUI = nameof(LevelQuitUI);
    public const string LevelRetryUI = nameof(LevelRetryUI);
    public const string LoadingUI = nameof(LoadingUI);
    /// <summary>The local store's test-purchase confirmation.</summary>
    public const string LocalStoreConfirmUI = nameof(LocalStoreConfirmUI);
    /// <summary>
    /// In All this name, SaveLoadWarnUI and LocalStoreConfirmUI come last, after TenWinStartUI,
    /// although they are declared here before MenuUI. Don't derive an index in All from a
    /// constant's place in this list.
    /// </summary>
    public const string LocalAccountUI = nameof(LocalAccountUI);
    public const string SaveLoadWarnUI = nameof(SaveLoadWarnUI);
    public const string MenuUI = nameof(MenuUI);
    public const string PauseUI = nameof(PauseUI);
    public const string NotificationGuideUI = nameof(NotificationGuideUI);
    public const string NotificationTurnOnUI = nameof(NotificationTurnOnUI);
    public const string OutOfSpaceUI = nameof(OutOfSpaceUI);
    public const string OutOfTimeUI = nameof(OutOfTimeUI);
    public const string PropBuyUI = nameof(PropBuyUI);
    public const string RateCashUI = nameof(RateCashUI);
    public const string RateRewardUI = nameof(RateRewardUI);
    public const string RateUI = nameof(RateUI);
    public const string RemoveAdUI = nameof(RemoveAdUI);
    public const string RewardInfoUI = nameof(RewardInfoUI);
    public const string RewardedVideoUI = nameof(RewardedVideoUI);
    public const string UpdateAppRewardUI = nameof(UpdateAppRewardUI);
    public const string UpdateAppUI = nameof(UpdateAppUI);
    public const string TenWinHelpUI = nameof(TenWinHelpUI);
    public const string TenWinMaxUI = nameof(TenWinMaxUI);
    /// <summary>
    /// Last constant declared, but not the last entry of All: three names follow it there.
    /// </summary>
    public const string TenWinStartUI = nameof(TenWinStartUI);

    /// <summary>All names in declaration order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        EditProfileUI, BalloonUI, CarRaceStartUI, CarRaceUI, CardGetUI, CardSetUI,
        CardShardGetUI, CardUI, WildCardHelpUI, WildCardTokenUI, WildCardUI, WildCardUseUI,
        CloudDataSelectUI, DeleteSaveConfirmUI, DeleteSaveConfirmUI2, NoSignInUI, SaveLoadConfirmUI, SaveLoadUI,
        SignInUI, ComeBackRewardUI, Daily7DaysRewardUI, CoffeeProgressUI, CoffeeTimeUI, HolidayOfferUI,
        InviteGiftUI, InvitedRewardUI, LeagueHelpUI, LeagueRankUI, LeagueRankWindowUI, LifeUI,
        PKActivityUI, PKDisconnectedMsgBoxUI, PKFailedMsgBoxUI, PKGameResultUI, PKGameUI, PKQuitMsgBoxUI,
        PKRankUI, PKTryAgainMsgBoxUI, GoldenPassBonusRewardUI, GoldenPassBuyCompletedUI, GoldenPassBuyUI, GoldenPassFinishUI,
        GoldenPassHelpUI, GoldenPassProgressUI, GoldenPassRewardUI, GoldenPassStartUI, PiggyBankUI, RankResultUI,
        RankUI, RankWindowUI, SkyRaceRewardUI, SkyRaceStartUI, SkyRaceUI, SunRushJoinUI,
        SunRushStartUI, SunRushUI, CheckLevelDataUI, NewThemeUI, FlyCashUI, FlyStarUI,
        GameUI, DCGameUI, TimeMode_GameUI, MainUI, ExtraWordUI, NoticeUI,
        WaitingUI, ShopUI, OfferUI, TipUI, ExtraRewardUI, DailyRewardUI,
        DCUnlockUI, DCRecommendUI, RotateHelp, AllowTrackingUI, TrackRewardUI, BoxRewardUI,
        CompensateUI, DCCalendarUI, DailyPage, DecorDisplayUI, DecorGuideUI, DecorInsufficientUI,
        DecorNewRoomUI, DecorTapContinueUI, EndlessTreasureUI, GuideUI, HelpUI, LanguageUI,
        LevelClearUI, LevelFailUI, LevelQuitUI, LevelRetryUI, LoadingUI, MenuUI,
        PauseUI, NotificationGuideUI, NotificationTurnOnUI, OutOfSpaceUI, OutOfTimeUI, PropBuyUI,
        RateCashUI, RateRewardUI, RateUI, RemoveAdUI, RewardInfoUI, RewardedVideoUI,
        UpdateAppRewardUI, UpdateAppUI, TenWinHelpUI, TenWinMaxUI, TenWinStartUI,
        LocalStoreConfirmUI,
        LocalAccountUI, SaveLoadWarnUI,
    ];
}
