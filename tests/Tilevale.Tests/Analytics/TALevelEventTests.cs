/*
 * Checks what is sent over the life of a level, and how common properties are merged into each
 * line. A regular level sends nothing at its start: the start record is kept, steps, boosters and
 * spendings are counted, and the end record sends one line with both halves. A daily challenge
 * also sends a level_begin at once. Tests go through Start, which chooses and starts the level
 * before raising the start record. The later tests call TAHelp directly to check which values are
 * dropped and which common ones take their place.
 */
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.Analytics.TA;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The event-analytics level events in the in-memory sink: exact names, keys, values and order.</summary>
public sealed class TALevelEventTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public TALevelEventTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        // As at start-up: the hub's trackers first (Low), then the collectors (High).
        TrackMng.Instance.taEventTracker.Init();
        _env.InitCollectors();
        // Level lookups find nothing, so the tests need no level content; the expected lines
        // accordingly have an empty level_md5.
        _env.TrackContext.LevelElementOf = _ => null;
        // Becomes start_cash=500, and the three hints below start_hint_num=3. A test that changes
        // them during the level sees the new values in the finish_ properties.
        _env.Data.PlayerData.Cash = 500;
        _env.Data.PlayerData.ItemDict[InventoryItemType.Hint] = 3;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The level must be chosen and started before the record is triggered, because the tracker
    /// takes the level's kind and numbers from the running level and not from the record.
    /// </summary>
    private void Start(LevelKind kind, int id, int playerLevel, LevelStartTrackEvent? record = null)
    {
        _env.Choose(kind, id, playerLevel);
        TrackHelper.StartLevel(kind);
        (record ?? new LevelStartTrackEvent { Stage = 1, StartEnergy = 5 }).Trigger();
    }

    /// <summary>
    /// Lists are shown as [list], since their contents do not matter here. Strings are enumerable
    /// too and have to be excluded from that arm, or each text value would be shown as a list.
    /// </summary>
    private static string Text(AnalyticsLine line) => (line.Name + " " + string.Join(" ", line.Properties.Select(p => p.Key + "=" + p.Value switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        System.Collections.IEnumerable and not string => "[list]",
        var v => Convert.ToString(v, CultureInfo.InvariantCulture),
    }))).TrimEnd();

    [Fact]
    public void A_won_regular_level_sends_level_succ_with_both_halves_and_the_common_properties()
    {
        Start(LevelKind.Regular, 12, 12, new LevelStartTrackEvent { Stage = 1, DarkDiff = 0.5f, StartEnergy = 5, TenWinStreak = 2 });
        // The start half is held back until the level ends.
        Assert.Empty(_sink.Lines);
        // Lowers the stock by hand, as the hint record raised below does not; the line then has
        // start_hint_num=3 and finish_hint_num=2.
        _env.Data.PlayerData.ItemDict[InventoryItemType.Hint] = 2;

        new LevelStepTrackEvent().Trigger();
        new LevelStepTrackEvent().Trigger();
        new InventoryTrackEvent { Kind = ItemKind.Hint }.Trigger();
        _env.Data.PlayerData.Cash = 400;
        new OutOfCellContinueTrackEvent { CostCash = 100 }.Trigger();
        // Gives duration=3.
        _env.MoveClockOn(3);
        new LevelSuccTrackEvent { FinishEnergy = 4 }.Trigger();

        // A hint used from stock still counts towards cash_consume_amount at its price, so the
        // total is this price plus the 100 paid to continue.
        int hint = Tilevale.App.LogicMng.Instance.HintLogic.GetHintPrice(InventoryItemType.Hint, 0);
        // Depends on the machine that runs the test, so the expected text asks the same helper.
        string net = Util.IsInternetReachable() ? "true" : "false";
        // The hint and the paid continue send lines of their own, so the level's line is picked by
        // name.
        var line = Assert.Single(_sink.Named("level_succ"));
        Assert.Equal("track", line.Kind);
        Assert.Equal(
            "level_succ level_stage=1 dark_diff=0.5 start_energy=5 start_tenwin_point=2 level_id=12 playing_level_id=12 " +
            "level_kind=Regular level_md5= start_cash=500 start_shuffle_num=0 start_hint_num=3 start_grid_num=0 " +
            "start_undo_num=0 start_addstorage_num=0 " +
            $"finish_energy=4 finish_star_num=0 is_internet_reachable={net} duration=3 hint_num=1 grid_num=0 " +
            "shuffle_num=0 undo_num=0 addstorage_num=0 out_of_cell_num=1 timeout_num=0 unlimited_hint_num=-1 " +
            $"unlimited_grid_num=-1 unlimited_shuffle_num=-1 cash_consume_amount={hint + 100} step_num=2 finish_cash=400 " +
            "finish_shuffle_num=0 finish_hint_num=2 finish_grid_num=0 finish_undo_num=0 finish_addstorage_num=0 " +
            "play_num=1 version=85",
            Text(line));
    }

    [Theory]
    [InlineData(TrackEventType.LevelFailTimeout, "level_fail_timeout")]
    [InlineData(TrackEventType.LevelFailOutOfCell, "level_fail_out_of_cell")]
    [InlineData(TrackEventType.LevelQuit, "level_quit")]
    public void Each_level_end_has_its_event_and_a_replay_of_a_passed_level_sends_none(string type, string name)
    {
        // Builds a new record on each call, since the test ends two levels.
        TrackEvent End() => type switch
        {
            TrackEventType.LevelFailTimeout => new LevelFailTimeoutTrackEvent(),
            TrackEventType.LevelFailOutOfCell => new LevelFailOutOfCellTrackEvent(),
            _ => new LevelQuitTrackEvent(),
        };
        Start(LevelKind.Regular, 7, 7);
        End().Trigger();
        Assert.Equal(name, Assert.Single(_sink.Lines).Name);
        Assert.Equal(1, Assert.Single(_sink.Lines)["play_num"]);

        _sink.Clear();
        // Level 3 lies below the player's level 7, so this is a replay: neither the chosen end nor
        // a success sends a line.
        Start(LevelKind.Regular, 3, 7);
        End().Trigger();
        new LevelSuccTrackEvent().Trigger();
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void Only_the_first_start_of_a_daily_challenges_first_step_sends_level_begin()
    {
        // The fields map to dc_ymd, dc_step and dc_is_today. In the expected line level_id is the
        // player's level, 4, while the challenge level 9 appears negated as playing_level_id=-9.
        var record = new LevelStartTrackEvent { Stage = 1, StartEnergy = -1, YmdDate = "20240310", Step = 1, IsToday = true };
        Start(LevelKind.DC, 9, 4, record);

        var begin = Assert.Single(_sink.Lines);
        Assert.Equal(
            "level_begin level_stage=1 dark_diff=0 start_energy=-1 level_id=4 playing_level_id=-9 level_kind=DC level_md5= " +
            "start_cash=500 start_shuffle_num=0 start_hint_num=3 start_grid_num=0 start_undo_num=0 start_addstorage_num=0 " +
            "dc_ymd=20240310 dc_step=1 dc_is_today=true version=85",
            Text(begin));

        // The same date and step again, then step 2: neither adds to the one line already sent.
        Start(LevelKind.DC, 9, 4, record);
        Start(LevelKind.DC, 10, 4, new LevelStartTrackEvent { YmdDate = "20240310", Step = 2 });
        Assert.Single(_sink.Lines);
    }

    [Fact]
    public void A_wrong_level_start_record_still_refreshes_the_common_level_and_sends_nothing()
    {
        _env.Data.PlayerData.Level = 6;
        new StrayTrackEvent(TrackEventType.LevelStart).Trigger();
        Assert.Contains("OnLevelStart Error Type:LevelStart", _env.Errors);
        Assert.Empty(_sink.Lines);

        // The stray record sent nothing itself, so a neutral event is used to make the common
        // properties visible: level_id=6 shows that the level was refreshed before the class check
        // failed.
        TAHelp.Track("probe", new Dictionary<string, object?>());
        Assert.Equal("probe version=85 level_id=6", Text(Assert.Single(_sink.Lines)));
    }

    [Fact]
    public void Absent_values_and_never_set_dates_are_dropped_and_set_once_keeps_the_first_value()
    {
        TAHelp.Track("app_install", new Dictionary<string, object?>());
        // Null and DateTime.MinValue count as absent and are dropped. Zero and the empty string
        // are real values and stay, as total_pay_num=0 and note= show.
        TAHelp.Track("pay", new Dictionary<string, object?> { ["first_pay_time"] = DateTime.MinValue, ["total_pay_num"] = 0, ["campaign"] = null, ["note"] = "" });
        TAHelp.UserSetOnce(new Dictionary<string, object?> { ["first_level"] = 1 });
        // first_level is already set, so just the new key "other" is sent. User lines have no
        // name, hence the leading space in the expected texts.
        TAHelp.UserSetOnce(new Dictionary<string, object?> { ["first_level"] = 2, ["other"] = true });

        Assert.Equal(["app_install", "pay total_pay_num=0 note=", " first_level=1", " other=true"], _sink.Lines.Select(Text));
        Assert.Equal("user_set_once", _sink.Lines[3].Kind);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_property_left_out_as_absent_gives_way_to_the_common_property_of_its_name_and_the_common_ones_follow_their_record(bool verbose)
    {
        bool was = Tilevale.Engine.Log.VerboseEnabled;
        // The flag is global, so the finally block puts it back even when an assertion fails. Both
        // ways of filtering must give the same lines.
        Tilevale.Engine.Log.VerboseEnabled = verbose; // with verbose lines the properties are filtered first, to be logged
        try
        {
            AbsentAndCommonProperties();
        }
        finally
        {
            Tilevale.Engine.Log.VerboseEnabled = was;
        }
    }

    private void AbsentAndCommonProperties()
    {
        var prop = new DynamicSuperProp { Version = 85, LevelId = 9 };
        // Passes the method and not its result, so the common properties are read anew for each
        // event and the changes to prop below show up in the lines after them.
        EventAnalyticsService.Current.SetDynamicSuperProperties(prop.GetDynamicSuperProperties);
        // The event's own version=3 wins over the common 85, while its null level_id gives way to
        // the common 9. In "b" a version of DateTime.MinValue counts as absent too, and 85
        // returns.
        TAHelp.Track("a", new Dictionary<string, object?> { ["level_id"] = null, ["version"] = 3, ["x"] = DateTime.MinValue, ["y"] = 1 });
        TAHelp.Track("b", new Dictionary<string, object?> { ["version"] = DateTime.MinValue });
        prop.LevelId = 10;
        prop.ABTests.Add("g0");
        TAHelp.Track("c", new Dictionary<string, object?>());
        // Zero and an empty list mean "not set", so "d" keeps level_id alone.
        prop.Version = 0;
        prop.ABTests = [];
        TAHelp.Track("d", new Dictionary<string, object?>());

        Assert.Equal(["a version=3 y=1 level_id=9", "b version=85 level_id=9", "c version=85 abtests=[list] level_id=10", "d level_id=10"],
            _sink.Lines.Select(Text));
    }

    [Theory]
    [InlineData(85, 0, 0, "version=85")]
    [InlineData(0, 2, 9, "abtests=[list] level_id=9")]
    [InlineData(0, 0, 0, "")]
    public void The_common_properties_leave_out_what_is_empty(int version, int groups, int level, string expected)
    {
        var prop = new DynamicSuperProp { Version = version, LevelId = level, ABTests = Enumerable.Range(0, groups).Select(i => "g" + i).ToList() };
        // Wraps the properties in a line without going through the service, so that Text can print
        // them; the name is empty, which is why the result is trimmed.
        var line = new AnalyticsLine("events", "track", "", prop.GetDynamicSuperProperties().Select(p => KeyValuePair.Create(p.Key, (object?)p.Value)).ToArray());
        Assert.Equal(expected, Text(line).Trim());
    }
}
