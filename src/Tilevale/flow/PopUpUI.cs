using Tilevale.Engine;
using Tilevale.UI;

namespace Tilevale.Flow;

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

/// <summary>
/// One popup of the scheduler: whether it wants to show now (asked several times, so without side effects) and
/// how it opens its screen, whose closing under <see cref="GetUIName"/> ends the entry.
/// </summary>
public class PopUpUI
{
    public PopUpUIType type;

    public PopUpUI(PopUpUIType type) => this.type = type;

    public virtual string GetUIName() => type.ToString();

    public virtual bool IsNeedToShow() => true;

    public virtual void Show()
    {
        Log.Info("Show uiName: " + type);
        UIHelp.Open(GetUIName());
    }

    /// <summary>The type of that exact name; <see cref="PopUpUIType.None"/> when there is none.</summary>
    public static PopUpUIType GetType(string name) =>
        Enum.TryParse<PopUpUIType>(name, false, out var t) && Enum.IsDefined(t) && t.ToString() == name ? t : PopUpUIType.None;

    /// <summary>The entry of a popup type; none (logged) for an unknown type.</summary>
    public static PopUpUI? Create(PopUpUIType type)
    {
        if (type == PopUpUIType.None || !Enum.IsDefined(type))
        {
            Log.Error("Unknown PopUpUIType " + type);
            return null;
        }
        if (type == PopUpUIType.CardUI) return new Cards.CardPopUpUI();
        return new FeaturePendingPopUpUI(type);
    }
}

// stand-in: feature popups
/// <summary>
/// The entry of a popup whose feature is not in the game yet: it never needs to show. Each feature replaces it
/// in <see cref="PopUpUI.Create"/> with its own entry when its screens are built.
/// </summary>
public sealed class FeaturePendingPopUpUI : PopUpUI
{
    public FeaturePendingPopUpUI(PopUpUIType type) : base(type) { }

    public override bool IsNeedToShow() => false;
}
