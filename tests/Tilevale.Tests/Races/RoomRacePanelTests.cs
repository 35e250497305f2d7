using Microsoft.Xna.Framework;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Races;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Tilevale.Flow;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.Races;

/// <summary>
/// The sky race's and the sun rush's level-clear panels and the sky race rows, headless. The player has joined no
/// room on the class's server, so the room-list fetch fails and the panels read the saved list, which each test
/// writes itself.
/// </summary>
public sealed class RoomRacePanelTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly TestGame _game;
    private UITestEnv _env => _game.Ui!;

    public RoomRacePanelTests(LocalServerFixture fx)
    {
        fx.Now = new DateTimeOffset(new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        _game = TestGame.Start(t => t.Tables().Screens().Server(fx).Online().DebugClock().SaveClockFollowsGame()
            .RemoteConfig("{\"IsSkyAndSunOpen2\": true}").Level(40));
        _env.Host.Loop.MakeCurrent();
        RaceScreens.Register(_env.Registry);
        Tilevale.Events.EventScreens.Register(_env.Registry);
        LogicMng.Instance.SkyRaceLogic.Init();
        LogicMng.Instance.SunRushLogic.Init();
        GameUtils.SetLevel(LevelKind.Regular, 40);
    }

    public void Dispose() => _game.Dispose();

    private static SkyRaceLogic Sky => LogicMng.Instance.SkyRaceLogic;
    private static SunRushLogic Sun => LogicMng.Instance.SunRushLogic;
    private static OtherData Other => DataMng.Instance.OtherData;

    /// <summary>A decided room of five with the player at <paramref name="place"/>, the race the arbiter picked.</summary>
    private void Decided(string race, int place)
    {
        string own = DataMng.Instance.PlayerData.Id;
        if (race == "sky")
        {
            Other.skyRaceData.rankList = Enumerable.Range(1, 5).Select(r => new SkyRaceItemData
            {
                playerId = r == place ? own : "robot-" + r, isSelf = r == place, rank = r, score = 16 - r, playerName = "P" + r,
            }).ToList();
            Other.skyRaceData.rank = place;
            // Below the sun rush's level only the sky race runs.
            SkyRaceSunRushHelper.setCurrentActivityType();
            Assert.Equal(GActivityType.SkyRace, SkyRaceSunRushHelper.activityType);
            Sky.activity.updateStatus(GActivityStatus.Result, 3600);
        }
        else
        {
            Other.sunRushData.rankList = Enumerable.Range(1, 5).Select(r => new SunRushItemData
            {
                playerId = r == place ? own : "robot-" + r, isSelf = r == place, rank = r, score = 300 - 10 * r, playerName = "P" + r,
            }).ToList();
            Other.sunRushData.rank = place;
            Other.sunRushData.needPopStart = false;
            // Both unlocked: the sun rush whose race runs now is the current one.
            DataMng.Instance.PlayerData.Level = 120;
            var now = DateTimeUtil.Now;
            Other.skyRaceData.endTime = now.AddDays(1);
            Other.sunRushData.raceStartTime = now.AddHours(-1);
            Other.sunRushData.raceEndTime = now.AddHours(1);
            SkyRaceSunRushHelper.setCurrentActivityType();
            Assert.Equal(GActivityType.SunRush, SkyRaceSunRushHelper.activityType);
            Sun.activity.updateStatus(GActivityStatus.Result, 3600);
        }
    }

    /// <summary>The level-clear screen's race panels, shown; the chosen race's panel with its outcome drawn.</summary>
    private RaceRankWidget ShowPanel(string race, int lines = -1)
    {
        var root = new Node("LevelClear", _env.Host.CreateCanvas("LevelClear").Node);
        root.SetActive(false);
        RaceScreens.BuildLevelClearPanels(root);
        RaceRankWidget panel = race == "sky"
            ? root.GetComponentsInChildren<SkyRaceRankWidget>(includeInactive: true).Single()
            : root.GetComponentsInChildren<SunRushRankWidget>(includeInactive: true).Single();
        if (lines >= 0) panel.resultDesArray = panel.resultDesArray.Take(lines).ToArray();
        // Both hidden until the outcome is drawn, which waits for the room-list fetch.
        panel.rewardNode!.SetActive(false);
        panel.noRewardNode!.SetActive(false);
        root.SetActive(true);
        _env.Host.RunUntil(() =>
        {
            Thread.Sleep(1);
            return panel.rewardNode!.ActiveSelf || panel.noRewardNode!.ActiveSelf;
        }, 60 * 60);
        _env.Host.Step(2);
        return panel;
    }

    public static TheoryData<string, int, int, bool, int> Outcomes => new()
    {
        // race, place, texts kept (-1: as built), reward shown, the one text shown (-1: none)
        { "sky", 1, -1, true, 0 },
        { "sky", 3, -1, true, 2 },
        { "sky", 4, -1, false, 3 },
        { "sky", 5, -1, false, 4 },
        { "sky", 4, 3, false, -1 },   // place 4 with three texts shows no text
        { "sun", 1, -1, true, 0 },    // one reward picture: only first place is rewarded
        { "sun", 2, -1, false, 1 },
        { "sun", 5, 4, false, -1 },
    };

    /// <summary>The panel's first show in a decided race draws the outcome (not the racers): the reward picture of
    /// the place and the reward node while the place has a picture, else the no-reward node, and only the text of the
    /// place, none when there are fewer texts.</summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void TheFirstShowOfADecidedRace_DrawsThePlacesOutcome(string race, int place, int lines, bool rewarded, int text)
    {
        Decided(race, place);
        var panel = ShowPanel(race, lines);

        Assert.Equal(Vector2.One, panel.Node.LocalScale);
        Assert.True(panel.resultNode!.ActiveSelf);
        Assert.False(panel.activeNode!.ActiveSelf);
        Assert.Equal(rewarded, panel.rewardNode!.ActiveSelf);
        Assert.Equal(!rewarded, panel.noRewardNode!.ActiveSelf);
        if (rewarded) Assert.Same(panel.iconArray[place - 1], panel.reward!.Sprite);
        var shown = Enumerable.Range(0, panel.resultDesArray.Length).Where(i => panel.resultDesArray[i]!.Node.ActiveSelf).ToList();
        Assert.Equal(text < 0 ? [] : [text], shown);
    }

    private T Open<T>(string name) where T : BaseUI
    {
        var ui = (T)_env.Host.Start(() => Task.FromResult(UIHelp.Open(name)!)).Result;
        _env.Host.Step(30);
        return ui;
    }

    private SkyRaceItem SkyRow(int rank, int score, bool self = false)
    {
        var window = Open<SkyRaceUI>(UIName.SkyRaceUI);
        var row = window.itemsList[0];
        row.Show(new SkyRaceItemData { playerId = "racer", rank = rank, score = score, isSelf = self, playerName = "R" }, false);
        return row;
    }

    private static float TrackShare(RacePlaneItem row)
    {
        float width = row.rankwayNode!.SizeDelta.X;
        return (row.plane!.Node.AnchoredPosition.X + width / 2) / width;
    }

    /// <summary>A sky race row: the plane at score ÷ (2 × 15) of the track, so a finished racer (pushed on by 15)
    /// stands at its end; the score badge only above 0; the reward box for a place with more than one reward; a
    /// row without a place hides its content.</summary>
    [Theory]
    [InlineData(2, 0, 0f, false, true)]
    [InlineData(2, 7, 7f / 30, true, true)]
    [InlineData(4, 14, 14f / 30, true, false)]
    [InlineData(1, 30, 1f, true, true)]
    public void ASkyRaceRow_StandsAtItsScoreOverTwiceTheLevels(int rank, int score, float share, bool badge, bool box)
    {
        Sky.activity.updateStatus(GActivityStatus.Go, 3600);
        var row = SkyRow(rank, score);
        Assert.True(row.rankNode!.ActiveSelf);
        Assert.Equal(share, TrackShare(row), 3);
        Assert.Equal(badge, row.scoreText!.Node.Parent!.ActiveSelf);
        Assert.Equal(box, row.boxBtn!.Node.ActiveSelf);

        row.Show(new SkyRaceItemData { playerId = "racer", rank = 0, score = 3 }, false);
        Assert.False(row.rankNode.ActiveSelf);
    }

    /// <summary>The plane moves with the tween library's default ease: halfway through its 2 s it has covered
    /// three quarters of the way (an out-quad), not half.</summary>
    [Fact]
    public void ASkyRacePlane_MovesWithTheDefaultEase()
    {
        Sky.activity.updateStatus(GActivityStatus.Go, 3600);
        var row = SkyRow(2, 0);
        row.animUpdateScore(0, 12, 2f, 0.5f);
        _env.Host.StepSeconds(0.5 + 1.0);
        float covered = TrackShare(row) / (12f / 30);
        Assert.InRange(covered, 0.72f, 0.78f);
        _env.Host.StepSeconds(1.2);
        Assert.Equal(12f / 30, TrackShare(row), 3);
    }

    /// <summary>The start-reward screen shows the sky race's start reward, grants nothing and closes on its button,
    /// running its start action once.</summary>
    [Fact]
    public void TheStartRewardScreen_ShowsTheStartReward_AndClosesOnItsButton()
    {
        var screen = Open<SkyRaceRewardUI>(UIName.SkyRaceRewardUI);
        int runs = 0;
        screen.startAction = () => runs++;
        var lives = DataMng.Instance.PlayerData.UnlimitedLifeTime;
        Assert.Equal(GameConfig.SkyRaceActivity.StartReward.type, screen.rewardItem!.type);
        _env.Host.Driver.Tap(screen.startBtn!.Node.WorldCenter);
        _env.Host.Driver.Tap(screen.startBtn.Node.WorldCenter);
        _env.Host.Step(30);
        Assert.Equal(1, runs);
        Assert.Null(_env.Manager.GetUIByName(UIName.SkyRaceRewardUI));
        Assert.Equal(lives, DataMng.Instance.PlayerData.UnlimitedLifeTime);
    }
}
