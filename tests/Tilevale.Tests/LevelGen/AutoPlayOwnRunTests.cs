using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.LevelGen;

/// <summary>
/// The plays the level tools make side by side, each in a run of its own, leave the player's saved game alone:
/// the default data folder (pointed at a folder of the test's by XDG_DATA_HOME, so the test changes the process's
/// environment and runs alone) is never made, and no play's own folder is left behind.
/// </summary>
[Collection("Process environment")]
public sealed class AutoPlayOwnRunTests : IDisposable
{
    private readonly GameRunFixture _run = new();
    private readonly List<TableBase> _list = GameTable.tableList;
    private readonly Dictionary<Type, TableBase> _dic = GameTable.tableDic;
    private readonly bool _init = GameTable.isInit;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "tv-player-home-" + Guid.NewGuid().ToString("N"));
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public AutoPlayOwnRunTests()
    {
        AIConfig.ForgetInstance();
        SourceTables.Load(RepoPaths.TableSources);
        AutoPlayRunner.Prepare();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _home);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        GameTable.tableList = _list;
        GameTable.tableDic = _dic;
        GameTable.isInit = _init;
        AIConfig.ForgetInstance();
        _run.Dispose();
        if (Directory.Exists(_home)) Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void PlaysInRunsOfTheirOwnWriteNothingToThePlayersDataFolder_AndLeaveNoFolderOfTheirOwn()
    {
        Assert.StartsWith(_home, DataFolder.DefaultPath());
        var levels = AutoPlayRunner.Levels(AutoPlayKind.Regular, 1, 12);
        var tables = AutoPlayTables.Loaded();
        var won = new AutoPlayResult[levels.Count];
        Parallel.For(0, levels.Count, i => won[i] = AutoPlayRunner.InOwnRun(() => AutoPlayRunner.Play(levels[i], new AutoPlaySettings(), tables)));

        Assert.All(won, r => Assert.True(r.Won, r.Level + ": " + (r.Error ?? "lost")));
        // a play matches tiles, and a match asks the time for its sound: the trusted clock would have saved its
        // anchors in the player's folder
        Assert.False(Directory.Exists(DataFolder.DefaultPath()), "the player's data folder was written: "
            + string.Join(", ", Directory.Exists(DataFolder.DefaultPath()) ? Directory.GetFiles(DataFolder.DefaultPath()).Select(Path.GetFileName) : []));
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), AutoPlayRunner.OwnRunFolderPrefix + Environment.ProcessId + "-*"));
    }
}
