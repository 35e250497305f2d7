using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;
using Xunit;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.AppShell;

[Tilevale.Tests.Shared.StartsFirst]
public sealed class StartUpTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose() => _env.Dispose();

    private static readonly float[] ExpectedBar = [0.4f, 0.440625f, 0.66875f, 0.81875f, 0.96875f];

    [Fact]
    public void FirstStart_RunsEveryStepAndLeadsIntoTheFirstLevel()
    {
        int steps = LogicMng.Instance.InitSteps.Count;

        var start = _env.LaunchAndStart();

        Assert.True(GameStart.IsStarted);
        Assert.True(GameStart.isFirstOpen);
        Assert.Same(start, GameStart.instance);
        Assert.Equal(0, GameStart.blockCount);
        Assert.False(start.HasFailed);
        Assert.Equal(
            [(TrackEventType.AppInit, -1), (TrackEventType.AppLoading, 0), (TrackEventType.AppLoading, 40),
             (TrackEventType.AppLoading, 100), (TrackEventType.AppOpen, -1)],
            _env.LaunchTracks);
        Assert.Equal(ExpectedBar, _env.BarTargets);
        var ran = LogicMng.Instance.InitSteps.Skip(steps).ToList();
        Assert.Single(ran, s => s == nameof(LogicMng.AccountLogic));
        Assert.Equal(nameof(GameCtrl), ran[^1]);

        // The first-start defaults are saved, with the first access stamped.
        Assert.True(File.Exists(Path.Combine(_env.DataDir, "PlayerData.dat")));
        Assert.True(File.Exists(Path.Combine(_env.DataDir, "OtherData.dat")));
        Assert.NotEqual(DateTime.MinValue, _env.Data.PlayerData.FirstAccessTime);
        Assert.Equal(GameConfig.InitCash, _env.Data.PlayerData.Cash);

        // The bar fills to the end, the loading screen leaves and the first level is asked for.
        _env.Host!.RunUntil(() => _env.Screens.GetTopUIName() == UIName.GameUI, 300);
        Assert.IsType<Tilevale.Board.GameUI>(_env.Screens.GetUIByName(UIName.GameUI));
        Assert.Null(_env.Screens.GetUIByName(UIName.LoadingUI));
        Assert.Null(_env.Screens.GetUIByName(UIName.MainUI));
        Assert.Equal(1, GameCtrl.Instance.matchLevelData?.Level);
        Assert.Equal(Tilevale.Framework.TrackEvents.LevelKind.Regular, GameUtils.PlayType);
        // 60 minutes of unlimited lives for the new player (the fixture's save clock stands still).
        Assert.Equal(GameConfig.InitUnlimitedLifeTime * 60, _env.Data.PlayerData.Lives.getUnlimitedLifeLeft());
    }

    [Fact]
    public void TheLoadingScreenIsUpInTheFirstFrameAndItsBarMovesWhileTheStepsRun()
    {
        _env.Launch();
        var host = _env.Host!;
        host.Step();
        // The first frame (the one the window draws first) shows the loading screen; the start-up is not done.
        Assert.NotNull(_env.Loading);
        Assert.False(GameStart.IsStarted);
        Assert.True(host.Loop.Time.Unpaced); // its frames are not held back to the frame rate

        var fills = new List<float>();
        for (int frame = 0; frame < 600 && !GameStart.IsStarted; frame++)
        {
            host.Step();
            fills.Add(_env.Loading?.FillAmount ?? 0);
        }
        Assert.True(GameStart.IsStarted);
        Assert.False(host.Loop.Time.Unpaced);
        // Frames were drawn between the steps, and the bar had moved before the start-up ended.
        Assert.True(fills.Count >= 3, $"the start-up ran in {fills.Count + 1} frames");
        Assert.True(fills[^1] > 0, "the bar did not move during the start-up");
    }

    [Fact]
    public void SecondStart_KeepsTheRecordsAndOpensTheHomeScreen()
    {
        _env.LaunchAndStart();
        var firstAccess = _env.Data.PlayerData.FirstAccessTime;
        _env.Data.PlayerData.addCash(7);
        int cash = _env.Data.PlayerData.Cash;

        _env.LaunchAndStart();

        Assert.False(GameStart.isFirstOpen);
        Assert.Equal(firstAccess, _env.Data.PlayerData.FirstAccessTime);
        Assert.Equal(cash, _env.Data.PlayerData.Cash);
        Assert.Equal([0, 40, 100], _env.LaunchTracks.Where(t => t.Type == TrackEventType.AppLoading).Select(t => t.Percent));
        _env.Host!.RunUntil(() => _env.Screens.GetTopUIName() == UIName.MainUI, 300);
        Assert.IsType<MainUI>(_env.Screens.GetUIByName(UIName.MainUI));
        Assert.Null(_env.Screens.GetUIByName(UIName.GameUI));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRecordsAreNotReachedOnTheMainThreadBeforeTheFirstFrame(bool readAhead)
    {
        _env.LaunchAndStart();
        _env.ReadRecordsAhead = readAhead;
        _env.Launch();
        _env.Host!.Step();
        // The loading screen is drawn before any logic reaches the records: a start that reads them ahead is
        // not held by that reading in its first frame.
        Assert.NotNull(_env.Loading);
        Assert.Null(DataMng.Current);
        _env.Host.RunUntil(() => GameStart.IsStarted, 600);
        Assert.NotNull(DataMng.Current);
    }

    [Fact]
    public void RecordsReadAhead_AreReadOffTheMainThreadAndTakenOnce_TheirMigrationsOnTheMainThread()
    {
        _env.LaunchAndStart();
        _env.Data.PlayerData.addCash(7);
        int cash = _env.Data.PlayerData.Cash;
        var firstAccess = _env.Data.PlayerData.FirstAccessTime;
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<(string Line, int Thread)>();
        Tilevale.Engine.Log.Sink sink = (_, tagged) =>
        {
            string line = Tilevale.Engine.Log.StripTags(tagged);
            if (line.Contains("Load PlayerData ") || line.Contains("===AfterLoad Version:4")) lock (threads) threads.Add((line, Environment.CurrentManagedThreadId));
        };
        TestLog.Listen(sink);
        try
        {
            _env.ReadRecordsAhead = true;
            _env.LaunchAndStart();
        }
        finally
        {
            TestLog.Stop(sink);
        }

        Assert.False(GameStart.isFirstOpen);
        Assert.Equal(cash, _env.Data.PlayerData.Cash);
        Assert.Equal(firstAccess, _env.Data.PlayerData.FirstAccessTime);
        lock (threads)
        {
            Assert.Equal(2, threads.Count);
            Assert.NotEqual(main, Assert.Single(threads, t => t.Line.Contains("Load PlayerData ")).Thread);
            Assert.Equal(main, Assert.Single(threads, t => t.Line.Contains("===AfterLoad")).Thread);
        }
        // Handed over once: the registry the main thread uses is the run's, and nothing is left to take.
        Assert.Same(DataMng.Current, _env.Data);
        Assert.Null(StartupWarmUp.TakeRecords());
    }

    [Theory]
    // The group in force is the one the tables were read in: the start-up takes them, reading none itself.
    [InlineData(GameTable.AheadGroup, false)]
    // Another group in force (the remote tunables name one): the tables read ahead are dropped and read again.
    [InlineData(GameTable.AheadGroup + 1, true)]
    public void TablesReadAhead_AreReadOffTheMainThreadAndTakenOnceByTheStartUp(int groupInForce, bool readOnMain)
    {
        int main = Environment.CurrentManagedThreadId;
        var served = TableSources.ReadText;
        var reads = new List<(string Path, int Thread)>();
        TableSources.ReadText = path =>
        {
            lock (reads) reads.Add((path, Environment.CurrentManagedThreadId));
            return served(path);
        };
        TableSources.TableGroup = () => groupInForce;
        _env.ReadTablesAhead = true;

        _env.Launch();
        _env.Host!.Step();
        // Read ahead, they wait for the start-up; nothing of the run's table registry is filled before it reaches them.
        Assert.False(GameTable.IsInit);
        _env.Host.RunUntil(() => GameStart.IsStarted, 600);

        Assert.True(GameStart.IsStarted);
        Assert.False(start().HasFailed);
        Assert.False(GameTable.HasTablesAhead);
        // A reading dropped for its group is not waited for: it may still be reading on its worker.
        SpinWait.SpinUntil(() => { lock (reads) return reads.Count(r => r.Thread != main) >= GameTable.Registrations.Count; },
            TimeSpan.FromSeconds(60));
        lock (reads)
        {
            var ahead = reads.Where(r => r.Thread != main).Select(r => r.Path).ToList();
            Assert.Equal(GameTable.Registrations.Select(t => GameStart.TableFolder + "/" + GameTable.AheadGroup + "/" + t.Name), ahead);
            Assert.Equal(readOnMain, reads.Any(r => r.Thread == main));
        }
        // Every table is the run's, in registration order, each under its own class.
        Assert.True(GameTable.IsInit);
        Assert.Equal(GameTable.Registrations.Select(t => t.Name), GameTable.tableList.Select(t => t.tableName));
        Assert.All(GameTable.tableList, t => Assert.Same(t, GameTable.tableDic[t.GetType()]));
        Assert.NotEmpty(GameTable.GetTable<ItemTable>().ElementList);
        GameStart start() => _env.Launched!;
    }

    [Fact]
    public void TablesReadAhead_BeginOnlyOnceTheFirstFrameIsDrawn_AndAreTakenByTheStartUp()
    {
        _env.ReadTablesAhead = true;
        _env.Launch();
        var host = _env.Host!;
        host.Step();
        // The first frame, with the loading screen, is drawn before the tables' reading begins beside the start-up.
        Assert.NotNull(_env.Loading);
        Assert.False(GameTable.HasTablesAhead);
        host.Step();
        Assert.True(GameTable.HasTablesAhead);
        Assert.False(GameTable.IsInit);

        host.RunUntil(() => GameStart.IsStarted, 600);
        Assert.True(GameStart.IsStarted);
        Assert.False(GameTable.HasTablesAhead);
        Assert.True(GameTable.IsInit);
        // Asked for once a process: a second start of the scene (a restart in place) reads none ahead.
        StartupWarmUp.FirstFrameDrawn();
        Assert.False(GameTable.HasTablesAhead);
    }

    [Fact]
    public void DataFolderCheckedAhead_IsTakenOnceByTheStartUp()
    {
        _env.CheckDataFolderAhead = true;
        var start = _env.LaunchAndStart();

        Assert.False(start.CannotKeepProgress);
        Assert.False(StartupWarmUp.TakeDataFolderCheck(out _, out _));
        Assert.Empty(Directory.GetFiles(_env.DataDir, ".write-check-*"));
    }

    [Fact]
    public void LogicRegistry_IsDrivenOnlyOnceStarted()
    {
        var account = LogicMng.Instance.AccountLogic!;
        _env.Launch();
        GameStart.addBlockCount(); // hold the start-up before the records
        long before = account.UpdateCount;
        _env.Host!.Step(30);
        Assert.False(GameStart.IsStarted);
        Assert.Equal(before, account.UpdateCount);

        GameStart.delBlockCount();
        _env.Host.RunUntil(() => GameStart.IsStarted, 300);
        long started = account.UpdateCount;
        _env.Host.Step(10);
        Assert.Equal(started + 10, account.UpdateCount);
    }

    [Theory]
    [InlineData(false, TrackEventType.EnterBackground, OrvEventName.EnterBackground, true)]
    [InlineData(true, TrackEventType.EnterForeground, OrvEventName.EnterForeground, false)]
    public void Focus_ReachesBothBuses(bool focused, string trackType, string busEvent, bool reschedules)
    {
        _env.LaunchAndStart();
        _env.Lines.Clear();
        _env.Host!.Loop.NotifyFocus(focused);

        Assert.Contains(trackType, _env.TrackTypes);
        Assert.Equal([busEvent], _env.BusEvents);
        Assert.True(_env.LogHolds("NotificationManager-->UnregisterAllNotifications"));
        Assert.Equal(reschedules, _env.LogHolds("NotificationManager-->RegisterNotifications"));
    }

    [Fact]
    public void Quit_RaisesTheQuitEventAndNoBusEvent()
    {
        _env.LaunchAndStart();
        _env.Host!.Loop.NotifyPause(true);
        _env.Host.Loop.NotifyQuit();

        Assert.Equal(1, _env.TrackTypes.Count(t => t == TrackEventType.ApplicationQuit));
        Assert.Empty(_env.BusEvents);
        Assert.True(_env.LogHolds("GameStart-->OnApplicationPause True"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a table that fails its reading ahead fails the start-up's own load the same way
    public void ThrowingStep_EndsOnTheLoadingScreenWithAMessage(bool tablesReadAhead)
    {
        _env.BreakTable("Item");
        _env.ReadTablesAhead = tablesReadAhead;
        var start = _env.Launch();

        _env.Host!.RunUntil(() => start.Sequence is { IsCompleted: true }, 300);

        Assert.True(start.HasFailed);
        Assert.False(GameStart.IsStarted);
        Assert.Equal("GameTable.ForceInit", start.CurrentStep);
        Assert.True(_env.LogHolds("start-up failed at GameTable.ForceInit"));
        Assert.DoesNotContain(TrackEventType.AppOpen, _env.TrackTypes);
        var loading = _env.Loading!;
        Assert.True(loading.IsShowingError);
        Assert.Contains("could not start", loading.errorText!.Text);
        // The bar stays at the last target reached; the screen does not leave.
        _env.Host.Step(120);
        Assert.Equal(0.440625f, loading.FillAmount, 3);
        Assert.Equal(UIName.LoadingUI, _env.Screens.GetTopUIName());
    }

    [Fact]
    public void BlockerNeverLowered_ShowsAMessageAfterTheTimeOut_AndAcceptsALateFinish()
    {
        GameStart.StartupTimeoutSeconds = 3;
        var start = _env.Launch();
        GameStart.addBlockCount();

        _env.Host!.StepSeconds(2);
        Assert.False(start.HasFailed);
        _env.Host.RunUntil(() => start.HasFailed, 120);
        Assert.Equal("blockCount", start.CurrentStep);
        Assert.True(_env.Loading!.IsShowingError);
        Assert.Contains("taking too long", _env.Loading.errorText!.Text);
        Assert.True(_env.LogHolds("still waiting at blockCount"));

        // The blocker is lowered late after all: the start-up goes on and the game opens.
        GameStart.delBlockCount();
        _env.Host.RunUntil(() => _env.Screens.GetTopUIName() == UIName.GameUI, 600);
        Assert.True(GameStart.IsStarted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HeldBlocker_IsLoweredWhetherTheWorkSucceedsOrFails(bool fails)
    {
        _env.LaunchAndStart();
        var host = _env.Host!;
        var task = host.Start(() => GameStart.HoldBlockWhile(async () =>
        {
            await Tilevale.Engine.Animation.Waits.Frames(3);
            if (fails) throw new InvalidOperationException("tracker broke");
        }, "Probe-->Work"));
        Assert.Equal(1, GameStart.blockCount);
        host.Run(task);
        Assert.Equal(0, GameStart.blockCount);
        Assert.Equal(fails, _env.LogHolds("Probe-->Work failed"));
    }
}
