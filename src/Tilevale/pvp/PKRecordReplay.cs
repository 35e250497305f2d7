using Tilevale.Board;
using Tilevale.Engine.Testing;

namespace Tilevale.Pvp;

/// <summary>What a recorded play did when replayed on a board.</summary>
public sealed record PKReplayOutcome(IReadOnlyList<PKGameResult> Reports, int Steps, double Seconds, IReadOnlyList<int> ReportedAt)
{
    /// <summary>How the replay ended: a win, a full bar left without a revive, or none (the record ran out first).</summary>
    public PKGameResult Final => Reports.Count == 0 ? PKGameResult.None : Reports[^1];

    /// <summary>True when the replay ended the way the record says its play ended.</summary>
    public bool Matches(GameRecordResult kind) => kind switch
    {
        GameRecordResult.Win or GameRecordResult.WinWithItemNoRevive => Reports.SequenceEqual([PKGameResult.Win]),
        // The play ran out of space, was revived and won.
        GameRecordResult.WinWithItem => Reports.Count >= 2 && Reports[^1] == PKGameResult.Win && Reports.Take(Reports.Count - 1).All(r => r == PKGameResult.OutOfSpace),
        GameRecordResult.OutOfSpace => Reports.SequenceEqual([PKGameResult.OutOfSpace]),
        GameRecordResult.Timeout => Reports.Count == 0,
        _ => false,
    };
}

/// <summary>
/// Replays a recorded opponent on an opponent board of its own, in real time on a headless engine loop, exactly
/// as a versus match replays it (same player, same board, same frame-driven timers), and reports what the board
/// reported. The record tool checks every record it writes this way, and the tests check the shipped ones.
/// </summary>
public static class PKRecordReplay
{
    /// <summary>
    /// Plays <paramref name="record"/> (consumed) on <paramref name="level"/>. <paramref name="playSeconds"/> is the
    /// opponent's time for the match (the record's own length when 0). Stops at a win, or <paramref name="graceSeconds"/>
    /// after the last step (a full bar is reported as the last tile lands).
    /// </summary>
    public static PKReplayOutcome Play(PKOperateQueue record, MatchLevelData level, float playSeconds = 0, float graceSeconds = 5)
    {
        using var host = new HeadlessHost(seed: level.Level);
        var canvas = host.CreateCanvas();
        var bar = BottomRegion.Create(canvas.Node, 7);
        var board = OperateTileRegion.Create(canvas.Node, bar);
        board.SetTileCount(7);
        board.pIndex = 1;
        var reports = new List<PKGameResult>();
        var at = new List<int>();
        PKOperatePlayer? player = null;
        board.gameFinish = (r, _) =>
        {
            reports.Add(r);
            at.Add(record.operateQueues.Count);
        };
        board.Begin(level);
        host.Step();

        int steps = record.operateQueues.Count;
        player = new PKOperatePlayer(record, 1);
        player.onOperate = p =>
        {
            if (p.curOperate != null) board.doOpertion(p.curOperate, p.effectSpeed);
        };
        float time = playSeconds > 0 ? playSeconds : record.timeCost / 1000f;
        player.Start(new PKGameInfo { expRobotPlayTime = time }, level, 0, PKGameEnterType.Simple);
        double start = host.Time.RealtimeSinceStartup;
        double limit = time * 1.5 + 60;
        double idleSince = -1;
        while (host.Time.RealtimeSinceStartup - start < limit)
        {
            host.Step();
            if (reports.Count > 0 && reports[^1] == PKGameResult.Win) break;
            bool more = player.HasNext() || player.curOperate != null || board.HasEarlyTaps;
            if (more) idleSince = -1;
            else if (idleSince < 0) idleSince = host.Time.RealtimeSinceStartup;
            else if (host.Time.RealtimeSinceStartup - idleSince > graceSeconds) break;
        }
        player.Stop();
        double seconds = host.Time.RealtimeSinceStartup - start;
        board.Clear();
        return new PKReplayOutcome(reports, steps, seconds, at.Select(left => steps - left).ToList());
    }
}
