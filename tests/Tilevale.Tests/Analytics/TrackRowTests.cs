/*
 * Checks the rows that turn a track record into the values a tracker needs, and the base class
 * that subscribes a tracker to its events. The ledger theory feeds one matching record to each
 * listed row and compares kind, parameter and cost. Further tests cover records of the wrong class
 * and the order of the feature grants. The last one registers two small trackers that write to one
 * shared list, so the list shows who heard an event and in which order.
 */
using Tilevale.Analytics;
using Tilevale.Framework.TrackEvents;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The rows the trackers read their records through, and the tracker base that registers them.</summary>
public sealed class TrackRowTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());

    public void Dispose() => _env.Dispose();

    /// <summary>The shared grant and spending rows: the record each reads, and the kind, parameter and cost it gives.</summary>
    public static readonly TheoryData<string, Func<TrackEvent>, string?, string?, int> Ledger = new()
    {
        { nameof(LedgerRows.Daily), () => new DailyRewardTrackEvent(), "daily", "", 0 },
        { nameof(LedgerRows.RewardedAd), () => new RewardedAdRewardTrackEvent { From = RewardedAdFrom.Life }, "rewarded_ad", "Life", 0 },
        { nameof(LedgerRows.BattlePass), () => new BattlePassRewardTrackEvent { IsFree = false }, "battlePass", "paid", 0 },
        { nameof(LedgerRows.EndlessTreasure), () => new EndlessTreasureTrackEvent { isFree = "free" }, "endlessTreasure", "free", 0 },
        { nameof(LedgerRows.ComeBack), () => new ComeBackRewardTrackEvent { step = 3 }, "comeBackReward", "3", 0 },
        { nameof(LedgerRows.LeagueRank), () => new LeagueRankRewardTrackEvent { League = 4, Rank = 7 }, "leagueRank", "407", 0 },
        { nameof(LedgerRows.PKRank), () => new PKCollectRankRewardsTrackEvent { Rank = 2 }, "pkRank", "2", 0 },
        { nameof(LedgerRows.PKWin), () => new PKWinGameCashTrackEvent { StreakLevel = 5 }, "pkWin", "5", 0 },
        { nameof(LedgerRows.CarRace), () => new CarRaceRewardTrackEvent { Stage = 3, Rank = 12 }, "carRace", "3012", 0 },
        { nameof(LedgerRows.PKEntryFee), () => new PKCostEntryFeeTrackEvent { StreakLevel = 2, CostCash = 300 }, "pkStart", "2", 300 },
        { nameof(LedgerRows.PKStreakRevive), () => new PKCostReviveStreakLevelTrackEvent { StreakLevel = 6, CostCash = 90 }, "pkStackRevive", "6", 90 },
        { nameof(LedgerRows.KeepStage), () => new CarRaceKeepStageTrackEvent { CostCash = 40 }, "keepStage", "none", 40 },
    };

    /// <summary>
    /// Finds the row by its field name, so the theory data can carry a plain string. The field must
    /// be public and static; a name that matches none fails here with a null reference.
    /// </summary>
    private static TrackRow<LedgerEntry> Row(string name) =>
        (TrackRow<LedgerEntry>)typeof(LedgerRows).GetField(name)!.GetValue(null)!;

    /// <summary>
    /// Two-part parameters are packed into one number: league 4 with rank 7 gives 407, which leaves
    /// two digits for the rank, and stage 3 with rank 12 gives 3012, which leaves three.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ledger))]
    public void A_ledger_row_reads_its_records_kind_parameter_and_cost(string row, Func<TrackEvent> record, string? kind, string? param, int cost)
    {
        // The record is built here and not in the static data, so it is created after the test
        // game has started.
        var e = record();
        Assert.Equal(e.Type, Row(row).EventType);
        Assert.True(Row(row).TryRead(e, out var entry));
        Assert.Equal((kind, param, cost), (entry.Kind, entry.Param, entry.Cost));
        Assert.Same(e, entry.Record);
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void A_record_of_another_class_is_not_read_and_logs_the_rows_text_unless_the_row_is_quiet()
    {
        var row = LedgerRows.ComeBack;
        // It carries the row's event type but is of another class, so only the class check can
        // turn it down.
        var stray = new StrayTrackEvent(row.EventType);

        Assert.False(row.TryRead(stray, out _));
        Assert.False(row.Quiet().TryRead(stray, out _));
        Assert.False(LedgerRows.CarRace.TryRead(new StrayTrackEvent(TrackEventType.CarRaceReward), out _));

        // Three reads failed but one text is logged: Quiet silences the second, and the CarRace
        // row logs nothing without being asked.
        Assert.Equal(["OnComeBackReward Error Type:ComeBackReward"], _env.Errors);
    }

    [Fact]
    public void The_feature_grants_cover_each_event_type_once_in_the_shared_order()
    {
        var types = LedgerRows.FeatureGrants.Select(r => r.EventType).ToList();
        Assert.Equal(19, types.Distinct().Count());
        // The two ends of the list are pinned by name, so moving a grant into or out of these
        // places fails the test.
        Assert.Equal([TrackEventType.PlayerInit, TrackEventType.DailyReward, TrackEventType.ChapterReward], types.Take(3));
        Assert.Equal([TrackEventType.InviteGiftReward, TrackEventType.ComeBackReward, TrackEventType.LeagueRankReward], types.TakeLast(3));
    }

    /// <summary>
    /// Writes its name to the shared list for each event heard. Its table holds both forms of
    /// entry: a bare type with a listener, and a row whose listener gets the value already read,
    /// here the chapter.
    /// </summary>
    private sealed class Counter(TrackEventMng.Priority priority, List<string> heard, string name) : EventTracker
    {
        protected override TrackEventMng.Priority Priority => priority;

        protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.LevelStep, _ => heard.Add(name)),
            Listen(TrackRow.Of(TrackEventType.ChapterReward, "Chapter?", (ChapterRewardTrackEvent r) => r.Chapter), c => heard.Add(name + c)),
        ];
    }

    [Fact]
    public void A_tracker_registers_its_table_once_and_a_collector_hears_before_every_tracker()
    {
        var heard = new List<string>();
        var tracker = new Counter(TrackEventMng.Priority.Low, heard, "tracker");
        var collector = new Counter(TrackEventMng.Priority.High, heard, "collector");
        // The Low tracker registers first and does so twice. Its name must still appear once per
        // event and after the collector's, so priority decides the order, not the time of
        // registration.
        tracker.RegisterEvents();
        tracker.RegisterEvents();
        collector.RegisterEvents();

        new LevelStepTrackEvent().Trigger();
        new ChapterRewardTrackEvent { Chapter = 4 }.Trigger();

        Assert.Equal([TrackEventType.LevelStep, TrackEventType.ChapterReward], tracker.ListenedTypes);
        // The chapter record ends as "collector4" and "tracker4": the row reads 4 from the record
        // and the listener adds it to the name.
        Assert.Equal(["collector", "tracker", "collector4", "tracker4"], heard);
    }
}
