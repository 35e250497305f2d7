/*
 * Runs the autoplay command in-process on ranges of levels and checks its exit code, its line for
 * each level and its closing summary. Exit code 0 stands for all levels won, 1 for a lost level,
 * and 2 for bad options or a range that matches no level. The losing case plays an altered copy of
 * the tables in a temporary root.
 */
using Tilevale.Tools.AutoPlay;

namespace Tilevale.Tools.Tests;

[Collection("Tables")]
public class AutoPlayCommandTests : IDisposable
{
    private readonly ToolRun _run = new();

    public void Dispose() => _run.Dispose();

    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AutoPlayCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_first_shipped_levels_are_all_won_one_line_each()
    {
        var (code, output, _) = Run("--root", RepoArt.Root, "--levels", "1-3");
        var lines = output.Trim().Split('\n');
        Assert.Equal(0, code);
        Assert.StartsWith("won ", lines[^1]);
        var parts = lines[^1].Split(' ');
        // The summary reads "won A of B levels", so parts 1 and 3 are the wins and the levels
        // played.
        Assert.Equal(parts[1], parts[3]);
        Assert.Equal(int.Parse(parts[3]), lines.Length - 1);
        Assert.All(lines[..^1], l => Assert.Matches(@"^level \d+\s+won\s+taps\s+\d+\s+nodes\s+\d+\s+[\d.]+ s$", l));
    }

    [Fact]
    public void A_lost_level_is_reported_and_the_exit_code_says_so()
    {
        using var tmp = new TempDir();
        File.WriteAllText(Path.Combine(tmp.Path, "Tilevale.slnx"), "<Solution />");
        var tables = Path.Combine(tmp.Path, "content", "tables", "0");
        Directory.CreateDirectory(tables);
        // The tables are copied because the test rewrites a row, and the repository's own files
        // must stay as they are.
        foreach (var f in Directory.GetFiles(Path.Combine(RepoArt.Root, "content", "tables", "0"))) File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
        // one stack whose top eight tiles are all different: the bar fills before any triple
        var types = Enumerable.Range(0, 3).SelectMany(_ => Enumerable.Range(1, 8)).Reverse();
        // The list holds 24 tiles, types 8 down to 1 three times over, so each type does have its
        // triple and the order is what loses the level.
        string level1 = "0^0^" + string.Join("%", types) + "^1";
        var lines = File.ReadAllLines(Path.Combine(tables, "Level.tsv"));
        var cells = lines[1].Split('\t');
        cells[4] = "|" + level1;
        lines[1] = string.Join('\t', cells);
        File.WriteAllLines(Path.Combine(tables, "Level.tsv"), lines);

        var (code, output, _) = Run("--root", tmp.Path, "--levels", "1-2", "--jobs", "1");
        Assert.Equal(1, code);
        Assert.Contains(output.Split('\n'), l => l.StartsWith("level 1 ", StringComparison.Ordinal) && l.Contains("LOST"));
        // Level 2 keeps its shipped content and is still played and won after the loss.
        Assert.EndsWith("won 1 of 2 levels", output.Trim());
    }

    [Theory]
    [InlineData("--levels", "x")]
    [InlineData("--levels", "5-2")]
    [InlineData("--jobs", "0")]
    [InlineData("--bogus")]
    public void Bad_options_print_the_usage(params string[] args)
    {
        var (code, _, error) = Run(args);
        // Code 2 keeps a wrong call apart from a lost level, which gives 1.
        Assert.Equal(2, code);
        Assert.Contains("usage: Tilevale.Tools autoplay", error);
    }

    [Fact]
    public void A_range_outside_the_table_plays_nothing()
    {
        var (code, _, error) = Run("--root", RepoArt.Root, "--levels", "900-901");
        Assert.Equal(2, code);
        Assert.Contains("no level", error);
    }
}
