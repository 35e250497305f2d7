/*
 * Checks the shipped opponent records and PKOperatePlayer, which plays a record step by step in
 * the host's time. Two tests go through the shipped records, for completeness and for the outcome
 * each reaches on the real board. The others build small records with Record and Level, start a
 * player on a HeadlessHost, step its time and look at the onOperate calls, the time scale or the
 * gaps. Start takes the first step out of the record's queue and may change the gaps, so each test
 * builds a fresh record.
 */
using Tilevale.Board;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Pvp;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pvp;

/// <summary>The opponent's replay: the shipped records reach their outcomes on the real board; scaling, compression and catching up.</summary>
public sealed class PKReplayTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Every_PK_level_ships_every_record_kind_the_opponent_choice_reads()
    {
        var keys = TestGame.PkShippedKeys().ToHashSet();
        Assert.True(PKLevelReader.levelMax >= 8);
        var kinds = new List<GameRecordResult> { GameRecordResult.Win, GameRecordResult.WinWithItem, GameRecordResult.WinWithItemNoRevive, GameRecordResult.OutOfSpace };
        // Timeout records are needed only when the configured rate lets a timeout be chosen at
        // all.
        if (GameConfig.PK.OfflineRecord.RequestTimeOutRate > 0) kinds.Add(GameRecordResult.Timeout);
        foreach (var row in PKLevelReader.levelTable)
            foreach (var kind in kinds)
                Assert.Contains((row.Id, kind), keys);
    }

    [Fact]
    public void Every_shipped_record_replays_on_the_real_board_to_its_recorded_outcome()
    {
        // Problems are collected and asserted once at the end, so one run names every record that
        // fails and why.
        var failures = new List<string>();
        foreach (var (level, kind) in TestGame.PkShippedKeys())
        {
            string id = OfflinePKRecordReader.LevelText(level);
            var record = OfflinePKRecordReader.ReadRecord(id, kind);
            if (record.gameResult != kind) failures.Add($"{id} {kind}: the file says {record.gameResult}");
            if (record.operateQueues.Count == 0) failures.Add($"{id} {kind}: no steps");
            if (record.operateQueues.Any(o => o.operate == EPKOperate.Simple && o.timeTicks < 200)) failures.Add($"{id} {kind}: a tap closer than a human's");
            var outcome = PKRecordReplay.Play(record, PKLevelReader.ReadLevel(id)!);
            if (!outcome.Matches(kind)) failures.Add($"{id} {kind}: replayed to {string.Join(",", outcome.Reports)}");
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// Each gap is the wait in milliseconds before its step, and the recorded time is their sum
    /// unless a test overwrites it.
    /// </summary>
    private static PKOperateQueue Record(GameRecordResult kind, params long[] gaps) => new()
    {
        levelId = "0001",
        gameResult = kind,
        timeCost = gaps.Sum(),
        operateQueues = gaps.Select((g, i) => new PKOperate { id = i + 1, timeTicks = g, operate = EPKOperate.Hint }).ToList(),
    };

    /// <summary>
    /// The tile count matters to the out-of-space replay, which weighs the number of steps against
    /// it.
    /// </summary>
    private static MatchLevelData Level(int tiles)
    {
        var d = new MatchLevelData();
        d.Step1.totalTileCount = tiles;
        return d;
    }

    [Fact]
    public void A_longer_opponent_time_stretches_every_gap()
    {
        using var host = new HeadlessHost();
        host.Step();
        var record = Record(GameRecordResult.Win, 2000, 58500); // 60 500 ms: 60 s recorded
        var player = new PKOperatePlayer(record, 1) { onOperate = _ => { } };
        player.Start(new PKGameInfo { expRobotPlayTime = 90 }, Level(100), 0, PKGameEnterType.Simple);
        // The recorded time counts in whole seconds: 90 / 60 is exactly 1.5, while 90 / 60.5 would
        // be about 1.488 and fail.
        Assert.Equal(1.5f, player.expTimeScale, 4);
        // The first gap of 2 s becomes 3 s. At 2.9 s that step is still waiting, with the second
        // left in the queue; at 3.1 s it has played and the player has taken the second one out.
        host.StepSeconds(2.9);
        Assert.Single(record.operateQueues);
        host.StepSeconds(0.2);
        Assert.Empty(record.operateQueues);
    }

    /// <summary>
    /// With 50 s expected, 10 s must go, half of the 20 s above the floor: 1200 loses 500 and 19
    /// 200 loses 9500. With 30 s expected, 30 s should go but only 20 s can, so both long gaps end
    /// at 200. The 150 is below the floor already and is left alone.
    /// </summary>
    public static TheoryData<float, long, long, long> Compressions => new()
    {
        // expected opponent time; what the 1200, 150 and 19 200 ms gaps become
        { 50, 700, 150, 9700 },
        { 30, 200, 150, 200 },
    };

    [Theory]
    [MemberData(nameof(Compressions))]
    public void A_shorter_opponent_time_takes_the_same_share_of_every_long_gap_and_never_goes_under_200_ms(float expected, long g1, long g2, long g3)
    {
        // 60 s recorded; the parts of the gaps above 200 ms add up to 20 s.
        var record = Record(GameRecordResult.Win, 1200, 150, 19200);
        // The gaps add up to just 20.55 s, so the recorded time is set by hand to the 60 s the
        // cases are worked out for.
        record.timeCost = 60000;
        using var host = new HeadlessHost();
        host.Step();
        var player = new PKOperatePlayer(record, 1) { onOperate = _ => { } };
        player.Start(new PKGameInfo { expRobotPlayTime = expected }, Level(100), 0, PKGameEnterType.Simple);
        // Start has already moved the first step into curOperate, so it is put back in front of
        // the queue to compare all three gaps.
        var gaps = new[] { player.curOperate!.timeTicks }.Concat(record.operateQueues.Select(o => o.timeTicks)).ToArray();
        Assert.Equal([g1, g2, g3], gaps);
        // Shortening rewrites the gaps themselves and leaves the scale at 1; only lengthening
        // works through the scale.
        Assert.Equal(1f, player.expTimeScale);
    }

    [Fact]
    public void An_out_of_space_replay_gets_the_share_of_the_time_its_steps_are_of_the_tiles()
    {
        var record = Record(GameRecordResult.OutOfSpace, Enumerable.Repeat(1000L, 60).ToArray()); // 60 s, 60 steps
        using var host = new HeadlessHost();
        host.Step();
        var player = new PKOperatePlayer(record, 1) { onOperate = _ => { } };
        // 60 steps on 120 tiles are half the board, so the replay gets half of the expected 100 s.
        player.Start(new PKGameInfo { expRobotPlayTime = 100 }, Level(120), 0, PKGameEnterType.Simple);
        // 50 s of 60: the 10 s are taken from the 48 s above 200 ms, 166 ms of each 800.
        Assert.Equal(1f, player.expTimeScale);
        // The share of 166.67 ms is cut to 166 before it is taken off, which leaves 834 and not
        // 833.
        Assert.Equal(834, player.curOperate!.timeTicks);
    }

    [Fact]
    public void A_timed_out_record_is_never_rescaled()
    {
        var record = Record(GameRecordResult.Timeout, 1000, 1000);
        using var host = new HeadlessHost();
        host.Step();
        var player = new PKOperatePlayer(record, 1) { onOperate = _ => { } };
        player.Start(new PKGameInfo { expRobotPlayTime = 100 }, Level(10), 0, PKGameEnterType.Simple);
        Assert.Equal(1f, player.expTimeScale);
        // Index 0 is the record's second step, as the first is already in curOperate.
        Assert.Equal(1000, record.operateQueues[0].timeTicks);
    }

    /// <summary>
    /// With nothing passed, the step due at 3 s plays then at normal speed. With 5 s already passed
    /// it is overdue, so it comes 0.2 s after the start at 15 times the speed.
    /// </summary>
    [Theory]
    [InlineData(0, 3.0, 1f)]
    [InlineData(5, 0.2, 15f)]
    public void The_first_step_plays_on_time_or_catches_up_fast(float passed, double after, float speed)
    {
        var record = Record(GameRecordResult.Timeout, 3000, 1000);
        using var host = new HeadlessHost();
        host.Step();
        var played = new List<float>();
        var player = new PKOperatePlayer(record, 1) { onOperate = p => played.Add(p.effectSpeed) };
        double start = host.Time.RealtimeSinceStartup;
        player.Start(new PKGameInfo(), Level(10), passed, PKGameEnterType.Simple);
        host.RunUntil(() => played.Count > 0, 600);
        Assert.Equal(after, host.Time.RealtimeSinceStartup - start, 1);
        Assert.Equal(speed, played[0], 3);
    }

    [Fact]
    public void A_pause_loses_no_time_the_missed_steps_follow_at_most_200_ms_apart()
    {
        var record = Record(GameRecordResult.Timeout, 2000, 2000, 2000, 2000);
        using var host = new HeadlessHost();
        host.Step();
        var at = new List<double>();
        var player = new PKOperatePlayer(record, 1) { onOperate = _ => at.Add(host.Time.RealtimeSinceStartup) };
        double start = host.Time.RealtimeSinceStartup;
        player.Start(new PKGameInfo(), Level(10), 0, PKGameEnterType.Simple);
        host.StepSeconds(1);
        player.Pause();
        host.StepSeconds(10);
        Assert.Empty(at);
        player.Resume();
        host.StepSeconds(1);
        Assert.Equal(4, at.Count);
        Assert.All(at.Zip(at.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.15, 0.25));
        // The steps were due at 2, 4, 6 and 8 s, all missed by the resume at 11 s. The first
        // follows 0.2 s later, at about 11.2 s, and the rest at 0.2 s distances, so all four fit
        // into the second that is stepped.
        Assert.InRange(at[0] - start, 11.1, 11.3);
    }
}
