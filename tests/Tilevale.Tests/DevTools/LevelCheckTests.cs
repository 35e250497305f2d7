#if DEBUG
// The developer tools are compiled into debug builds only; ReleaseBuildTests checks a release carries none.
using System.Text;
using Tilevale.DevTools.LevelCheck;
using Tilevale.Tests.Board;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.DevTools;

/// <summary>The level-check scene's collect-tile report.</summary>
[Trait("Build", "Debug")]
public sealed class LevelCheckTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_report_lists_five_levels_a_line_and_ends_with_the_sum_and_average()
    {
        var chapters = BoardFixtures.Shipped();
        int levels = chapters.GetNormalTableLastLevel() + chapters.GetInfinityTableLastLevel();

        string report = CollectTileReport.Build(chapters);

        Assert.StartsWith("Level\tcount\n", report);
        string body = report["Level\tcount\n".Length..report.IndexOf(Environment.NewLine + Environment.NewLine, StringComparison.Ordinal)];
        var pairs = body.Replace("\n", "\t\t").Split("\t\t", StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('\t')).ToList();
        Assert.Equal(levels, pairs.Count);
        Assert.Equal(Enumerable.Range(1, levels).Select(i => i.ToString()), pairs.Select(p => p[0]));
        // Level 5 ends its line; levels 1 to 4 are followed by two tabs.
        Assert.StartsWith("1\t" + pairs[0][1] + "\t\t2\t", body);
        Assert.Contains("5\t" + pairs[4][1] + "\n6\t", body);
        float sum = pairs.Sum(p => float.Parse(p[1]));
        Assert.EndsWith(Environment.NewLine + Environment.NewLine + $"Sum:{sum}\tAverage:{sum / levels}\n", report);
    }

    [Fact]
    public void The_report_goes_to_the_path_given_with_a_byte_order_mark()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "reports", CollectTileReport.FileName);
        string[] args = ["--frames", "3", LevelCheckLaunch.Flag, path];
        var launch = LevelCheckLaunch.Take(ref args)!;
        Assert.Equal(new[] { "--frames", "3" }, args);
        Assert.Equal(path, launch.ReportPath);

        CollectTileReport.Write(launch.ReportPath, "Level\tcount\n");

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("Level\tcount\n", Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
        Assert.False(File.Exists(Path.Combine(Directory.GetCurrentDirectory(), CollectTileReport.FileName)));
    }

    [Fact]
    public void The_scene_takes_a_report_path()
    {
        string[] args = [LevelCheckLaunch.Flag];
        Assert.Throws<ArgumentException>(() => LevelCheckLaunch.Take(ref args));
        string[] flagNext = [LevelCheckLaunch.Flag, "--frames"];
        Assert.Throws<ArgumentException>(() => LevelCheckLaunch.Take(ref flagNext));
    }
}

/// <summary>The level-check screen in a headless scene: the reference screenshot's path and the step switch.</summary>
[Trait("Build", "Debug")]
public sealed class LevelCheckScreenTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private Tilevale.Tests.Data.SaveDataFixture _f => _game.Save;
    private readonly Tilevale.Engine.Testing.HeadlessHost _host = new();
    private readonly CheckLevelDataUI _ui;

    public LevelCheckScreenTests()
    {
        _host.ThrowOnErrors = false;
        _host.Scene.CreateRoot(CheckStart.ObjectName).AddComponent<CheckStart>().Enabled = false;
        var root = CheckLevelDataUI.Build();
        root.SetParent(_host.CreateCanvas().Node, false);
        _ui = root.GetComponent<CheckLevelDataUI>()!;
    }

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    [Theory]
    [InlineData("1042", 0, "LevelScreens/1042_1.png")]
    [InlineData("1042", 1, "LevelScreens/1042_2.png")]
    [InlineData("20240101-3", 0, "LevelScreensDC/20240101-3.png")]
    [InlineData("20240101-3", 1, "LevelScreensDC/20240101-3.png")]
    [InlineData("../../etc", 0, null)]
    [InlineData("", 0, null)]
    public void The_reference_screenshot_comes_from_the_step_or_the_daily_folder(string id, int step, string? file)
    {
        _ui.levelData = new Tilevale.Board.MatchLevelData { quietfitId = id };
        _ui.step = step;
        string? path = _ui.ScreenshotPath();
        if (file == null) Assert.Null(path);
        else Assert.Equal(Tilevale.Framework.DataFolder.Path + "/../../" + file, path);
    }

    [Fact]
    public void Switching_the_step_twice_returns_to_step_one()
    {
        _ui.levelData = new Tilevale.Board.MatchLevelData { quietfitId = "7" };
        _ui.onSwitchStep();
        Assert.Equal(1, _ui.step);
        Assert.EndsWith("7_2.png", _ui.ScreenshotPath());
        _ui.onSwitchStep();
        Assert.Equal(0, _ui.step);
        Assert.EndsWith("7_1.png", _ui.ScreenshotPath());
    }
}
#endif
