/*
 * Gives popups fixed numbers, with None at zero so an unset value means no popup. The numbers are
 * written out, so reordering members changes nothing, while renaming one breaks table rows that
 * use its name.
 */
namespace Tilevale.Data;

/// <summary>The popups the scheduler knows; each row of the "PopupOrder" table names one.</summary>
public enum PopUpUIType
{
    None = 0,
    DailyRewardUI = 1,
    DCUnlockUI = 2,
    OfferUI = 3,
    RankUI = 4,
    RankWindowUI = 5,
    SunRushUI = 6,
    SkyRaceUI = 7,
    SunRushStartUI = 8,
    SkyRaceStartUI = 9,
    CoffeeTimeUI = 10,
    GoldenPassFinishUI = 11,
    GoldenPassStartUI = 12,
    PKActivityStartUI = 13,
    PKActivityFinishUI = 14,
    RateUI = 15,
    DCRecommendUI = 16,
    AllowTrackingUI = 17,
    EndlessTreasureUI = 18,
    InvitedRewardUI = 19,
    CarRaceStartUI = 20,
    CarRaceUI = 21,
    BalloonUI = 22,
    CardUI = 23,
    TenWinStartUI = 24,
    TenWinMaxUI = 25,
}
