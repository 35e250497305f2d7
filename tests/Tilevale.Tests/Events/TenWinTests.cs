/*
 * Drives the streak's logic directly, without screens or a board: a level is a call to initGame, a
 * win a raised player level followed by AddScore, and leaving a call to GameQuit or RestartGame.
 * Boot makes a new logic over the current save and must come before the other helpers, while
 * Restart first opens a new session, so that only what reached the files survives. The tests
 * compare the saved streak, the status and the progress events collected by the constructor's
 * listener.
 */
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.Events;

/// <summary>The ten-win streak's rules over levels, restarts and its switch.</summary>
public sealed class TenWinTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    /// <summary>
    /// The percentages sent with the progress events, in order; tests clear the list to look at a
    /// single step.
    /// </summary>
    private readonly List<float> _progress = new();
    private readonly LogLines _logs = LogLines.WithLevel();
    private List<string> _log => _logs.Lines;
    /// <summary>
    /// Null until Boot runs, and replaced by each restart, so no test may hold on to an earlier
    /// instance.
    /// </summary>
    private TenWinLogic _logic = null!;

    public TenWinTests()
    {
        CloudRemoteConfig.Reset();
        TrackEventMng.Instance.AddEventListener(TrackEventType.ActivityProgress,
            e => _progress.Add(((ActivityProgressTrackEvent)e).ProgressPercent));
    }

    public void Dispose()
    {
        _logs.Dispose();
        CloudRemoteConfig.Reset();
        _game.Dispose();
    }

    private TenWinData Data => _save.Data.TenWinData;

    /// <summary>A start of the game: the logic made and initialised, its information fetched as the manager does.</summary>
    private bool Boot()
    {
        _logic = new TenWinLogic();
        // The shared instance is replaced too, so that game code reaching the logic through
        // LogicMng meets the one under test.
        LogicMng.Instance.TenWinLogic = _logic;
        _logic.Init();
        return Fetch();
    }

    /// <summary>The manager's ask for information; the ten-win event answers without waiting.</summary>
    private bool Fetch()
    {
        var task = _logic.getActivityInfo();
        // Reading Result on an unfinished task would block, so a fetch that starts to wait fails
        // here instead.
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    private void Restart()
    {
        // The new session comes first: the new logic has to read the record back from the files,
        // not from the old objects in memory.
        _save.NewSession();
        Boot();
    }

    /// <summary>
    /// Changes only the setting. The event takes it in later, at a quit, a restart of the level, a
    /// fetch or setCurrentIsOpen.
    /// </summary>
    private static void Remote(bool open) =>
        CloudRemoteConfig.Apply(new JsonRemoteConfigValues(new JsonObject { ["IsTenWinOpen"] = open }));

    /// <summary>
    /// Other kinds of level use id 1, since the player's level only says which regular level is
    /// next.
    /// </summary>
    private void Start(LevelKind kind = LevelKind.Regular)
    {
        GameUtils.SetLevel(kind, kind == LevelKind.Regular ? _save.Data.PlayerData.Level : 1);
        _logic.initGame();
    }

    private void Win(LevelKind kind = LevelKind.Regular)
    {
        Start(kind);
        // Another kind of level is started but adds no score and leaves the player's level alone.
        if (kind != LevelKind.Regular) return;
        // The player's level goes up before the score is added, so AddScore already sees the new
        // level: a win at 79 is scored with the player at 80.
        Level(_save.Data.PlayerData.Level + 1);
        _logic.AddScore(1);
    }

    /// <summary>
    /// Saved at once, so that the level is still there after Restart.
    /// </summary>
    private void Level(int level)
    {
        _save.Data.PlayerData.Level = level;
        _save.Data.PlayerData.Save();
    }

    [Fact]
    public void TheStreakSurvivesRestarts_TheMaxPopupHoldsAtExactlyTen_AndTheNextLevelHasTheSlot()
    {
        Level(80);
        Assert.True(Boot());
        Assert.Equal(GActivityStatus.Ready, _logic.status);
        for (int i = 0; i < 5; i++) Win();
        Assert.Equal(5, Data.Streak);
        Assert.Equal(GActivityStatus.Go, _logic.status);

        Restart();
        Assert.Equal(5, Data.Streak);
        Assert.Equal(GActivityStatus.Go, _logic.status);
        for (int i = 0; i < 4; i++) Win();
        // Five wins and four more make 9, one short of the popup.
        Assert.False(_logic.IsNeedToShowMax());
        Win();
        Assert.Equal(10, Data.Streak);
        Assert.True(_logic.IsNeedToShowMax());
        Assert.True(_logic.isMaxStreak());

        Restart();
        Assert.True(_logic.IsNeedToShowMax());
        Start();
        Assert.Equal(10, _logic.gameStreak);
        Assert.True(_logic.isMaxGameStreak());
        // The level started at ten holds the streak in gameStreak while the record is 0, which is
        // also why the popup no longer applies.
        Assert.Equal(0, Data.Streak);
        Assert.False(_logic.IsNeedToShowMax());
        _save.Data.PlayerData.Level++;
        _logic.AddScore(1);
        // The win stores gameStreak + 1, so 10 becomes 11 and the count goes on past ten. The
        // popup wants exactly 10, while the extra slot is kept from 10 upwards.
        Assert.Equal(11, Data.Streak);
        Assert.False(_logic.IsNeedToShowMax());
        Start();
        Assert.True(_logic.isMaxGameStreak());
        // Eleven wins send 0.1 up to 1.1, uncapped; starting a level or restarting the game sends
        // nothing.
        Assert.Equal(Enumerable.Range(1, 11).Select(n => n / 10f), _progress);
    }

    [Fact]
    public void ClosingTheAppMidLevelLosesTheStreak()
    {
        Level(90);
        Boot();
        for (int i = 0; i < 3; i++) Win();
        // The start has already written 0 to the file, so a game that is closed without any
        // further call comes back without the streak.
        Start();
        Restart();
        Assert.Equal(0, Data.Streak);
        Assert.Equal(GActivityStatus.Ready, _logic.status);
    }

    [Theory]
    [InlineData(true, GActivityStatus.Ready)]
    [InlineData(false, GActivityStatus.Over)]
    public void QuittingOrRestartingACountedLevelLosesTheStreak(bool remoteOpen, GActivityStatus after)
    {
        Level(85);
        Boot();
        for (int i = 0; i < 3; i++) Win();
        Remote(remoteOpen);
        // The first round loses a streak of 4 and the second, after one new win, a streak of 1;
        // both must send a single 0.
        foreach (var leave in new Action[] { () => _logic.GameQuit(), () => _logic.RestartGame() })
        {
            Win();
            Start();
            _progress.Clear();
            leave();
            Assert.Equal(0, Data.Streak);
            if (remoteOpen) Assert.Equal(after, _logic.status);
            Assert.Equal(new[] { 0f }, _progress);
            // With the switch off the first quit has closed the event, so there is no streak left
            // for the second way of leaving.
            if (!remoteOpen) break;
        }
        Assert.Equal(after, _logic.status);
        Assert.Equal(remoteOpen, Data.cIsOpen);
    }

    [Fact]
    public void DailyChallengesNeitherCountNorCost()
    {
        Level(100);
        Boot();
        for (int i = 0; i < 4; i++) Win();
        _progress.Clear();
        Win(LevelKind.DC);
        // -1 marks a level that does not count, so neither its end nor a quit touches the saved 4.
        Assert.Equal(-1, _logic.gameStreak);
        Assert.Equal(4, Data.Streak);
        _logic.GameQuit();
        Assert.Equal(4, Data.Streak);
        Assert.Empty(_progress);
    }

    [Fact]
    public void BelowLevelEightyNothingCounts_AndTheWinThatReachesItLeavesZero()
    {
        Level(5);
        Assert.False(Boot());
        Assert.Equal(GActivityStatus.None, _logic.status);

        Level(77);
        // Fetching again without a new Boot is enough: from level 10 the event is there and its
        // icon shows, though nothing counts yet.
        Assert.True(Fetch());
        Assert.True(_logic.isStatusIconEnable());
        Win();
        Win();
        Assert.Equal(-1, _logic.gameStreak);
        // Whether a level counts is settled when it starts. This one started at 79, so reaching 80
        // leaves the streak at 0, and the next win makes it 1.
        Win(); // 79 → 80
        Assert.Equal(80, _save.Data.PlayerData.Level);
        Assert.Equal(0, Data.Streak);
        Win();
        Assert.Equal(1, Data.Streak);
    }

    [Fact]
    public void TheRemoteSwitchClosesOnlyOnceTheStreakIsLost()
    {
        Remote(false);
        Level(80);
        Assert.False(Boot());
        Assert.False(Data.cIsOpen);
        Assert.False(Fetch());
        // A refused fetch leaves the status at None; only the quit after it turns it into Over.
        Assert.Equal(GActivityStatus.None, _logic.status);
        _logic.GameQuit();
        Assert.Equal(GActivityStatus.Over, _logic.status);
        Assert.False(_logic.isStatusIconEnable());

        // A running streak keeps it open.
        Remote(true);
        // No level is running here; the quit serves to make the logic read the switch again and
        // reopen the event.
        _logic.GameQuit();
        for (int i = 0; i < 3; i++) Win();
        Remote(false);
        // Asks for the switch directly: the saved streak of 3 outweighs it, so the event stays
        // open until that streak is lost.
        _logic.setCurrentIsOpen();
        Assert.True(Data.cIsOpen);
        Assert.Equal(GActivityStatus.Go, _logic.status);
    }

    [Fact]
    public void ACorruptRecordStartsFromItsDefaults_WithALoggedError()
    {
        File.WriteAllText(_save.FilePath(nameof(TenWinData)), "this is not a record");
        // The record in memory is still good; only a new session reads the damaged file.
        _save.NewSession();
        Level(80);
        Assert.True(Boot());
        Assert.Equal(0, Data.Streak);
        Assert.True(Data.IsFirstStart);
        Assert.True(Data.cIsOpen);
        Assert.Equal(GActivityStatus.Ready, _logic.status);
        Assert.Contains(_log, l => l.StartsWith("Error") && l.Contains("TenWinData"));
        Win();
        Assert.Equal(1, Data.Streak);
    }

    [Fact]
    public void TheStartPopupWantsToShowOnceUnlockedAndReady()
    {
        Level(60);
        Boot();
        Assert.False(_logic.IsNeedToShowStart());
        // The popup check reads the player's level at the time of asking, so no new fetch is
        // needed after 60 becomes 80.
        Level(80);
        Assert.True(_logic.IsNeedToShowStart());
        Data.IsFirstStart = false;
        Assert.False(_logic.IsNeedToShowStart());
    }
}
