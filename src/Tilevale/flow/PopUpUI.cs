namespace Tilevale.Flow;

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
        Log.Info($"Show uiName: {type}");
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
        if (type == PopUpUIType.TenWinStartUI) return new Events.PopTenWinStartUI();
        if (type == PopUpUIType.TenWinMaxUI) return new Events.PopTenWinMaxUI();
        if (type == PopUpUIType.OfferUI) return new Shop.OfferPopUpUI();
        if (type == PopUpUIType.DailyRewardUI) return new Rewards.DailyRewardPopUpUI();
        if (type == PopUpUIType.DCUnlockUI) return new Rewards.DCUnlockPopUpUI();
        if (type == PopUpUIType.DCRecommendUI) return new Rewards.DCRecommendPopUpUI();
        if (type == PopUpUIType.RateUI) return new Rewards.RatePopUpUI();
        if (type == PopUpUIType.InvitedRewardUI) return new Rewards.InvitedRewardPopUpUI();
        if (type == PopUpUIType.RankUI) return new Leaderboards.RankPopUpUI();
        if (type == PopUpUIType.RankWindowUI) return new Leaderboards.RankWindowPopUpUI();
        if (Races.RacePopUps.Create(type) is { } race) return race;
        if (type == PopUpUIType.PKActivityStartUI) return new Pvp.PKActivityStartPopUpUI();
        if (type == PopUpUIType.PKActivityFinishUI) return new Pvp.PKActivityResultPopUpUI();
        if (type == PopUpUIType.AllowTrackingUI) return new Online.AllowTrackingPopUpUI();
        if (type == PopUpUIType.CoffeeTimeUI) return new Events.CoffeeTimePopUpUI();
        if (type == PopUpUIType.BalloonUI) return new Events.BalloonPopUpUI();
        if (Shop.PassPopUps.Create(type) is { } pass) return pass;
        Log.Error("PopUpUIType " + type + " has no entry");
        return null;
    }
}

/// <summary>An entry whose two answers come from its feature's logic, asked anew each time.</summary>
public class LogicPopUpUI(PopUpUIType type, Func<bool> isNeedToShow, Action show) : PopUpUI(type)
{
    public override bool IsNeedToShow() => isNeedToShow();

    public override void Show() => show();
}
