using System.Text;
using Tilevale.DevTools.LevelCheck;
using Tilevale.Tests.Board;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.DevTools;

/// <summary>The level-check scene's collect-tile report.</summary>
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
