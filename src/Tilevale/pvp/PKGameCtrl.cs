using Tilevale.Framework;

namespace Tilevale.Pvp;

/// <summary>The level file of a head-to-head match.</summary>
public class PKLevelData
{
    public int Level;
}

// stand-in: head-to-head match controller
/// <summary>
/// The running head-to-head match: what the opponent's record expects and how the player's game ended. Set in the
/// run's context while a match is played; none outside a match. The matches themselves are not built yet, so the
/// answers are the fields a caller filled in.
/// </summary>
public class PKGameCtrl
{
    /// <summary>The running match; null when none is played.</summary>
    public static PKGameCtrl? Instance => GameContext.Current.Find<PKGameCtrl>();

    public PKLevelData curLevelData = new();
    public bool ExpPlayerWin;
    public float ExpPlayerTimeCost;
    public GameRecordResult ExpResult;
    public float ExpRobotTimeCost;
    public float Duration;

    /// <summary>"win", "robotFinishFirst", "outOfSpace", "outOfTime" or "quit".</summary>
    public string GameResult = "quit";

    public float DurationConsume;

    public bool GetExpPlayerWin() => ExpPlayerWin;
    public float GetExpPlayerTimeCost() => ExpPlayerTimeCost;
    public GameRecordResult GetExpResult() => ExpResult;
    public float GetExpRobotTimeCost() => ExpRobotTimeCost;
    public float GetDuration() => Duration;
    public string GetGameResult() => GameResult;
    public float GetDurationConsume() => DurationConsume;
}
