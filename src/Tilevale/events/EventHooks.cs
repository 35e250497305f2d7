using Tilevale.Board;
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>What the live events of this folder add to a level on the board and to the level flow.</summary>
public static class EventHooks
{
    /// <summary>The top win streak starts a level with the extra bar slot.</summary>
    public static void AddTo(PlayHooks play) => play.ExtraSlotAtStart.Add(() => Logics.Get<TenWinLogic>().isMaxGameStreak());
}

/// <summary>The golden-tile event in the level flow: in a regular level while it runs, the collected tiles paid
/// with the win.</summary>
public sealed class GoldenLevelListener : ILevelListener
{
    private static GoldenLogic Golden => Logics.Get<GoldenLogic>();

    public void RegularStarting() => Golden.setIsInGame(true);

    public void RegularStartRefused() => Golden.setIsInGame(false);

    public void LevelSetUp(LevelKind kind)
    {
        if (kind != LevelKind.DC) Golden.initGame();
    }

    public void Won(LevelKind kind)
    {
        var golden = Golden;
        int collected = golden.gameScore;
        golden.addGoldenToPlayer();
        if (collected > 0) TrackProgress(golden);
    }

    public void Left(LevelKind kind)
    {
        if (kind == LevelKind.Regular) Golden.setIsInGame(false);
    }

    /// <summary>The event's progress after a level that collected something.</summary>
    private static void TrackProgress(GoldenLogic golden)
    {
        int step = golden.data.rewardStep + 1;
        new ActivityProgressTrackEvent
        {
            ActType = 1,
            ActName = golden.activity.type.ToString(),
            ActStep = step,
            ProgressPercent = golden.data.score / (float)golden.getStepRewardCount(step),
        }.Trigger();
    }
}

/// <summary>The balloon event in the level flow: a regular level costs a balloon at its start, a win scores.</summary>
public sealed class BalloonLevelListener : ILevelListener
{
    private static BalloonLogic Balloon => Logics.Get<BalloonLogic>();

    public void LevelSetUp(LevelKind kind)
    {
        if (kind != LevelKind.DC) Balloon.initGame();
    }

    public void RegularWon(int level)
    {
        Balloon.UpdatePassTime();
        Balloon.UpdateGameScoreAdd();
    }

    public void Left(LevelKind kind)
    {
        if (kind == LevelKind.Regular) Balloon.SetQuitGame();
    }
}

/// <summary>The ten-win streak in the level flow: the streak at stake at the start, a win adds to it, leaving or
/// restarting loses it.</summary>
public sealed class TenWinLevelListener : ILevelListener
{
    private static TenWinLogic TenWin => Logics.Get<TenWinLogic>();

    public void LevelSetUp(LevelKind kind) => TenWin.initGame();

    public void RegularStartReported(LevelStartTrackEvent report)
    {
        int streak = TenWin.gameStreak;
        if (streak >= 0) report.TenWinStreak = Math.Clamp(streak, 0, GameConfig.TenWin.Streak);
    }

    public void RegularWon(int level) => TenWin.AddScore(1);

    public void Restarted() => TenWin.RestartGame();

    public void Leaving() => TenWin.GameQuit();
}

/// <summary>After every win the live events' information is brought up to date.</summary>
public sealed class ActivityInfoLevelListener : ILevelListener
{
    public void WinGranted(LevelKind kind) => Logics.Get<GActivityManagerLogic>().InitActivityInfo();
}
