/*
 * Runs the level generator's subcommands in process on a temporary repository and checks their
 * exit codes, messages and files. The constructor copies the shipped tables there, and Run points
 * each command at that root and its data folder. State passes between subcommands through files:
 * sweep writes candidate seeds, pick chooses from them and apply puts the choice into Level.tsv,
 * so they must run in that order. SetCell and Cell edit and read that table between runs. Two
 * tests need none of this: one calls SeedCarry directly, the other passes bad arguments.
 */
using Tilevale.Levelgen;
using Tilevale.Tools.LevelGen;

namespace Tilevale.Tools.Tests;

/// <summary>The levelgen command on a copy of the shipped tables, a few levels and few seeds each.</summary>
[Collection("Tables")]
public class LevelGenCommandTests : IDisposable
{
    private readonly ToolRun _run = new();

    private readonly TempDir _repo = new();
    private string Data => Path.Combine(_repo.Path, "lg");
    private string LevelTsv => Path.Combine(_repo.Path, "content", "tables", "0", "Level.tsv");

    public LevelGenCommandTests()
    {
        File.WriteAllText(Path.Combine(_repo.Path, "Tilevale.slnx"), "<Solution />");
        var tables = Path.Combine(_repo.Path, "content", "tables", "0");
        Directory.CreateDirectory(tables);
        foreach (var f in Directory.GetFiles(Path.Combine(RepoArt.Root, "content", "tables", "0"))) File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        // The folder setting is static, so it is reset before the temporary folder is deleted;
        // otherwise it could outlive this test and point at a folder that is gone.
        LGHelp.UseFolder(null);
        _repo.Dispose();
        _run.Dispose();
    }

    private (int code, string output, string error) Run(params string[] args)
    {
        // New writers for each call, so a test that runs several commands sees only the text of
        // the latest one.
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelGenCommand.Run([.. args, "--root", _repo.Path, "--data", Data], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private void SetCell(int level, int column, string value)
    {
        var lines = File.ReadAllLines(LevelTsv);
        var cells = lines[level].Split('\t');
        cells[column] = value;
        lines[level] = string.Join('\t', cells);
        File.WriteAllText(LevelTsv, string.Join('\n', lines) + "\n");
    }

    private string Cell(int level, int column) => File.ReadAllLines(LevelTsv)[level].Split('\t')[column];

    [Fact]
    public void Probe_reports_each_level_at_5_and_6_and_fails_on_a_malformed_level()
    {
        var (code, output, _) = Run("probe", "--levels", "2-3");
        Assert.Equal(0, code);
        Assert.Matches(@"AIAutoPlay level:2\t5:1 burdenRatio: [\d.]+\t6:1 burdenRatio: [\d.]+\t", output);
        Assert.Contains("2 solvable at 5 or 6, 0 not, 0 malformed", output);

        // The first tile's last field is "x" where a number belongs. A bad step 1 is enough to
        // make level 1 malformed, yet level 2 is still probed, hence one solvable, one malformed
        // and exit code 1.
        SetCell(1, SeedApply.LevelStep1Content, "0^0^0^x&0^2^0^1&0^4^0^1");
        (code, output, string error) = Run("probe", "--levels", "1-2");
        Assert.Equal(1, code);
        Assert.Contains("error: malformed level 1:", error);
        Assert.Contains("1 solvable at 5 or 6, 0 not, 1 malformed", output);
    }

    [Fact]
    public void Sweep_pick_and_apply_put_the_tools_seeds_into_the_level_table_and_a_second_sweep_appends()
    {
        // Sizes run downwards, so begin must not be below end. From 9 to 8 with one seed per size
        // gives two seeds a level, the count checked after pick.
        string[] sweep = ["sweep", "--levels", "1-2", "--begin", "9", "--end", "8", "--per-size", "1", "--step", "2"];
        Assert.Equal(0, Run(sweep).code);
        var lines = File.ReadAllLines(Path.Combine(Data, LGRegular2AllSeed.FileName));
        Assert.Equal(["1", "2"], lines.Select(l => l.Split('\t')[0]));
        Assert.Equal(0, Run(sweep).code);
        var twice = File.ReadAllLines(Path.Combine(Data, LGRegular2AllSeed.FileName));
        // The first run's two lines must still lead the file, which shows that the second sweep
        // appended and did not overwrite.
        Assert.Equal(lines, twice[..2]);
        // the same run seed draws the same candidates
        Assert.Equal(lines, twice[2..]);

        Assert.Equal(0, Run("pick", "--levels", "1-2").code);
        var picked = File.ReadAllLines(Path.Combine(Data, "regular_2_quietfit.tsv")).Select(FinalLevel.Parse).ToList();
        Assert.Equal([1, 2], picked.Select(p => p.LevelId));
        Assert.All(picked, p => Assert.Equal(2, p.BarMaxNumSeeds.Count));

        var (code, output, _) = Run("apply");
        Assert.Equal(0, code);
        Assert.Contains("2 Level seed cells", output);
        Assert.Equal(string.Join(",", picked[0].BarMaxNumSeeds), Cell(1, SeedApply.LevelStep2Seed));
        Assert.Equal(string.Join(",", picked[1].BarMaxNumSeeds), Cell(2, SeedApply.LevelStep2Seed));

        // a layout changed after its sweep: its stale seeds are not applied
        SetCell(2, SeedApply.LevelStep2Content, Cell(1, SeedApply.LevelStep2Content));
        // The earlier apply filled this cell. Emptying it lets the last assertion tell a refused
        // write from seeds left over from before.
        SetCell(2, SeedApply.LevelStep2Seed, "");
        string error;
        (code, _, error) = Run("apply");
        Assert.Equal(1, code);
        Assert.Contains("level 2's step 2 has changed since its seeds were picked", error);
        Assert.Equal("", Cell(2, SeedApply.LevelStep2Seed));
    }

    [Fact]
    public void A_second_tool_on_the_same_data_folder_is_refused_and_writes_nothing()
    {
        // The lock is held only inside this block. The same sweep must succeed once it is
        // released, which proves that the lock and not the arguments caused the refusal.
        using (LGDataLock.Acquire(Data, "another run"))
        {
            var (code, _, error) = Run("sweep", "--levels", "1-1", "--begin", "8");
            Assert.Equal(LevelGenCommand.Busy, code);
            Assert.Contains("is in use by another generator tool", error);
            Assert.False(File.Exists(Path.Combine(Data, LGRegular2AllSeed.FileName)));
        }
        Assert.Equal(0, Run("sweep", "--levels", "1-1", "--begin", "8").code);
    }

    [Fact]
    public void A_rebuilt_table_keeps_the_seeds_of_unchanged_layouts_only()
    {
        // The pair (1, 2) gives the content and seed columns. Row 1 still has content A and keeps
        // 9|1, row 2 went from B to B2 and stays without a seed, row 3 is gone and row 4 is new.
        // With no old table the rebuilt text comes back unchanged.
        const string old = "Id\tContent\tSeed\n1\tA\t9|1\n2\tB\t9|2\n3\tC\t9|3\n";
        const string rebuilt = "Id\tContent\tSeed\n1\tA\t\n2\tB2\t\n4\tD\t\n";
        Assert.Equal("Id\tContent\tSeed\n1\tA\t9|1\n2\tB2\t\n4\tD\t\n", SeedCarry.Keep(old, rebuilt, (1, 2)));
        Assert.Equal(rebuilt, SeedCarry.Keep(null, rebuilt, (1, 2)));
    }

    [Theory]
    [InlineData("bogus")]
    [InlineData("sweep", "--end", "2")]
    [InlineData("sweep", "--begin", "8", "--end", "9")]
    [InlineData("sweep", "--step", "3")]
    [InlineData("passes", "--pass", "4")]
    public void Bad_subcommands_and_options_are_refused(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Called without the Run helper, so no root or data folder is given. Code 2 stands for bad
        // usage, apart from 1 for a run that found problems.
        Assert.Equal(2, LevelGenCommand.Run(args, output, error));
        Assert.NotEmpty(error.ToString());
    }
}
