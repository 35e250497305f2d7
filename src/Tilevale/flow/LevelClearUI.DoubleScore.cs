using Tilevale.Events;

namespace Tilevale.Flow;

/// <summary>The level-clear screen's double-score countdown: shown while the level scored double and double-score
/// time is left, counted down while it lasts.</summary>
public sealed partial class LevelClearUI
{
    public DoubleTimeWidget? doubleTimeWidget;

    private void InitDoubleTime()
    {
        int multi = GameCtrl.Instance.activityScoreMulti;
        Log.Info($"<color=green>LevelClearUI-->Init </color> {multi}");
        if (multi > 1) doubleTimeWidget?.initView();
        else doubleTimeWidget?.hideView();
    }
}
