using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>
/// The daily invitation to play today's challenge while it has not been started: from the second check of a day
/// after a regular level on, until it was shown that day. Its counters live for the run only.
/// </summary>
public class DCRecommendLogic
{
    public string curYMDDate = "";
    public int todayPlayRegularLevelTimes;
    public bool isTodayPopDCStart;

    public DCRecommendLogic()
    {
    }

    public bool IsNeedToShow()
    {
        if (GameConfig.DC.PopUpPlan != 0) return false;
        var dc = Logics.Get<DCLogic>();
        if (!dc.isUnlocked() || !dc.isTodayNotStarted() || GameUtils.PlayType != LevelKind.Regular) return false;
        string today = DCLogic.DayKey(DateTimeUtil.Now);
        if (today != curYMDDate)
        {
            isTodayPopDCStart = false;
            curYMDDate = today;
            todayPlayRegularLevelTimes = 0;
        }
        todayPlayRegularLevelTimes++;
        return !isTodayPopDCStart && todayPlayRegularLevelTimes > 1;
    }

    public void Show()
    {
        isTodayPopDCStart = true;
        UIHelp.Open(UIName.DCRecommendUI);
    }
}

/// <summary>The popup entry of the daily invitation.</summary>
public sealed class DCRecommendPopUpUI : PopUpUI
{
    public DCRecommendPopUpUI() : base(PopUpUIType.DCRecommendUI) { }

    public override bool IsNeedToShow() => Logics.Get<DCRecommendLogic>().IsNeedToShow();

    public override void Show() => Logics.Get<DCRecommendLogic>().Show();
}
