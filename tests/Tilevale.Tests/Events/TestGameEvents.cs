using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.Shared;

/// <summary>
/// The test game's windowed events, the balloon climb and the golden tiles, each on reward rows of the test's own:
/// the built-in remote settings, a player at level 50 unless given, the event's track events recorded. The event
/// tests run on frames of the debug clock from <see cref="EventStart"/>; <see cref="Period"/> opens a window.
/// </summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithBalloon, WithGolden;
        internal List<GoldenTileElement>? GoldenLadder;

        /// <summary>The balloon climb on its three test rows (<see cref="BalloonRows"/>), the level session at level 50.</summary>
        public Builder Balloon() { WithBalloon = true; return this; }

        /// <summary>The golden tiles on <paramref name="rows"/> (the small ladder when null).</summary>
        public Builder Golden(List<GoldenTileElement>? rows = null)
        {
            WithGolden = true;
            GoldenLadder = rows;
            return this;
        }
    }

    /// <summary>Where the event tests' clock starts (UTC).</summary>
    public static readonly DateTime EventStart = new(2024, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    private Action<ActivityInfo, ActivityInfo>? _initWindows;

    partial void SetUpEvents(Builder b)
    {
        if (!b.WithBalloon && !b.WithGolden) return;
        CloudRemoteConfig.Reset();
        _cleanUps.Add(CloudRemoteConfig.Reset);
        Save.Data.PlayerData.Level = b.PlayerLevel ?? 50;
        if (b.WithBalloon)
        {
            Record(TrackEventType.BalloonFinish, TrackEventType.BalloonReward, TrackEventType.ActivityFinish);
            GameUtils.SetLevel(LevelKind.Regular, 50);
            BootBalloon();
            _initWindows = (current, next) => BalloonLogic.initActivityInfo(current, next);
        }
        if (b.WithGolden)
        {
            Record(TrackEventType.ActivityFinish, TrackEventType.LoopStageReward, TrackEventType.ActivityProgress);
            GoldenRows = b.GoldenLadder ?? SmallLadder();
            BootGolden();
            _initWindows = (current, next) => GoldenLogic.initActivityInfo(current, next);
        }
    }

    public static ActivityInfo Window(int times, DateTime begin, DateTime end) => new()
    {
        times = times, beginTime = DateTimeUtil.GetTimeStamp(begin), endTime = DateTimeUtil.GetTimeStamp(end),
    };

    /// <summary>Period <paramref name="times"/> of the event running now for a day, the next one after it.</summary>
    public void Period(int times, double startedHoursAgo = 1, double hoursLeft = 23)
    {
        var init = _initWindows ?? throw new InvalidOperationException("the test game has no windowed event: ask for Balloon() or Golden()");
        var begin = Now.AddHours(-startedHoursAgo);
        var end = Now.AddHours(hoursLeft);
        init(Window(times, begin, end), Window(times + 1, end.AddSeconds(1), end.AddDays(1)));
    }

    /// <summary>One remote setting applied from here.</summary>
    public static void Remote(string key, bool value) =>
        CloudRemoteConfig.Apply(new JsonRemoteConfigValues(new JsonObject { [key] = value }));

    // The balloon climb.

    public BalloonLogic BalloonLogic = null!;

    public static BalloonRewardElement BalloonRow(int id, int node, string types, string nums, string box) =>
        new([id.ToString(), node.ToString(), types, nums, box]);

    public List<BalloonRewardElement> BalloonRows =
    [
        BalloonRow(1, 3, "Cash", "50", "box1"), BalloonRow(2, 6, "Cash|Hint", "80|1", "box2"), BalloonRow(3, 10, "Cash|Shuffle", "200|1", "box5"),
    ];

    public void BootBalloon()
    {
        BalloonLogic = new BalloonLogic { rowSource = () => BalloonRows };
        LogicMng.Instance.BalloonLogic = BalloonLogic;
        BalloonLogic.Init();
    }

    /// <summary>A new start of the game on the same files, the climb started afresh.</summary>
    public void RestartBalloon()
    {
        Save.NewSession();
        BootBalloon();
    }

    public BalloonData Balloon => Save.Data.BalloonData;

    public void StartBalloonLevel() => BalloonLogic.initGame();

    public void WinBalloonLevel()
    {
        BalloonLogic.initGame();
        BalloonLogic.UpdatePassTime();
        BalloonLogic.UpdateGameScoreAdd();
        BalloonLogic.SetQuitGame();
    }

    public void LoseBalloonLevel()
    {
        BalloonLogic.initGame();
        BalloonLogic.SetQuitGame();
    }

    // The golden tiles.

    public GoldenLogic GoldenLogic = null!;
    public List<GoldenTileElement> GoldenRows = null!;

    public static GoldenTileElement GoldenRow(int id, int target, int eventId, string types, string nums, string box = "", int timeItem = 1, int group = 0) =>
        new([id.ToString(), target.ToString(), eventId.ToString(), types, nums, box, timeItem.ToString(), group.ToString()]);

    /// <summary>The 10/20/30 ladder of both faces.</summary>
    public static List<GoldenTileElement> SmallLadder() =>
    [
        GoldenRow(1, 10, 1, "Cash", "30"), GoldenRow(2, 20, 1, "Cash|Hint", "40|1", "box3"), GoldenRow(3, 30, 1, "Cash", "100"),
        GoldenRow(11, 10, 2, "Cash", "35"), GoldenRow(12, 20, 2, "Hint", "2"), GoldenRow(13, 30, 2, "Cash|Shuffle", "120|1", "box8"),
    ];

    public void BootGolden()
    {
        GoldenLogic = new GoldenLogic { rowSource = () => GoldenRows };
        LogicMng.Instance.GoldenLogic = GoldenLogic;
        GoldenLogic.Init();
    }

    public GoldenData Golden => Save.Data.OtherData.goldenData;

    /// <summary>A won level that collected <paramref name="collected"/> golden tiles.</summary>
    public void WinGoldenLevel(int collected)
    {
        GoldenLogic.setIsInGame(true);
        GoldenLogic.initGame();
        for (int i = 0; i < collected; i++) GoldenLogic.gameGetGolden(1);
        GoldenLogic.addGoldenToPlayer();
    }
}
