using Tilevale.Cards;
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>
/// Gallery only: once the game has started, makes the player (in memory) one at level 85 with a running streak,
/// opens the home screen and, when asked, one of the streak's windows over it.
/// </summary>
public sealed class TenWinSampleLauncher : Component
{
    public int streak;
    /// <summary>The streak the icon fills from (the one before the last win); the streak itself when below 0.</summary>
    public int before = -1;
    public string? window;
    private int _step;

    protected override void Update()
    {
        if (_step > 1 || !SampleStart.HomeReady(out var ui)) return;
        if (_step == 0)
        {
            var player = Records.Get<PlayerData>();
            if (player.Level < 85) player.Level = 85;
            Records.Get<CardData>().hasPop = true;
            var logic = Logics.Get<TenWinLogic>();
            logic.activityData.Streak = streak;
            logic.activityData.IsFirstStart = false;
            logic.oldStreak = before >= 0 ? before : streak;
            logic.updateStatus();
            if (ui.GetUIByName(UIName.MainUI) is MainUI home) home.mainPage?.initView();
            else UIHelp.Open(UIName.MainUI);
            _step = 1;
            return;
        }
        if (ui.GetTopUIName() != UIName.MainUI) return;
        _step = 2;
        Log.Info($"<color=green>TenWinSampleLauncher</color> streak {streak} {window}");
        if (window != null) UIHelp.Open(window);
    }
}
