using Tilevale.Platform;

namespace Tilevale.Online;

/// <summary>
/// The tracking permission: where the operating system asks before an app may track across apps, the game explains
/// the request in its own window first, lets the system prompt ask, and gives a one-time reward once the
/// permission is granted. The window comes back through the popup queue at most every 3 calendar days from level 15.
/// Where the bridge answers that no request is needed (the desktop, Android) nothing of this shows.
/// </summary>
public class AllowTrackingLogic
{
    public AllowTrackingLogic()
    {
    }

    public void Init()
    {
    }

    private static PlayerData Player => Records.Get<PlayerData>();

    public bool isShowWidget() =>
        IOS14ATT.GetNeedIOS14ATT() && !Player.HasGotTrackingReward && Player.Level >= GameConfig.TrackingPopLevel;

    public bool checkPopAllowTracking() =>
        isShowWidget() && DateTimeUtil.CalcDiffDay(Player.PopAllowTrackingTime, DateTimeUtil.Now) >= GameConfig.TrackingPopIntervalDay;

    public bool IsNeedToShow() => checkPopAllowTracking();

    public bool checkPopAllowTrackingReward() =>
        Player.Level >= GameConfig.TrackingPopLevel && !Player.HasGotTrackingReward && Player.HasSetTracking
        && IOS14ATT.GetAuthorizationStatus() == IOS14ATT.Authorized;

    /// <summary>The popup queue's showing: stamps the showing and opens the explanation window.</summary>
    public void Show()
    {
        var player = Player;
        player.HasPopTracking = true;
        player.PopAllowTrackingTime = DateTimeUtil.Now;
        player.Save();
        var window = UIHelp.Open(UIName.AllowTrackingUI) as AllowTrackingUI;
        RefreshIcons();
        if (window != null) window.okAction = RefreshIcons;
    }

    /// <summary>Refreshes the tracking icons of the open home screen and the open level-clear window.</summary>
    public static void RefreshIcons()
    {
        var ui = UIManager.Instance;
        (ui?.GetUIByName(UIName.MainUI) as Flow.MainUI)?.mainPage?.Part<TrackingWidget>()?.initView();
        (ui?.GetUIByName(UIName.LevelClearUI) as Flow.LevelClearUI)?.Part<TrackingClearPart>()?.widget?.initView();
    }

    /// <summary>Grants the reward once: the flag and the goods are saved together.</summary>
    public void setRewardToPlayer()
    {
        var player = Player;
        if (player.HasGotTrackingReward) return;
        var e = new ATTRewardTrackEvent();
        foreach (var reward in GameConfig.trackingRewardList) e.AddRewardData2TrackEvent(reward);
        SaveBatch.Run(() =>
        {
            player.HasGotTrackingReward = true;
            foreach (var reward in GameConfig.trackingRewardList) player.addReward(new RewardData(reward.type, reward.count));
            player.Save();
        });
        e.Trigger();
    }
}
