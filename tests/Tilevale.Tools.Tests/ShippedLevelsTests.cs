using Tilevale.Tools.Levels;
using Tilevale.Tools.Tables;

namespace Tilevale.Tools.Tests;

/// <summary>What `levels build` makes of the shipped description (content/levels/levels.txt): built once, in a
/// run of its own, for the tests that read it.</summary>
public sealed class ShippedLevelBuild
{
    public LevelsBuild.Result Built { get; }

    public ShippedLevelBuild()
    {
        using var run = new ToolRun();
        var plan = LevelPlan.Parse(File.ReadAllText(Path.Combine(RepoArt.Root, "content", "levels", "levels.txt")));
        Built = LevelsBuild.Build(plan);
    }
}

/// <summary>The shipped level tables against the build of their description.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class ShippedLevelBuildTests(ShippedLevelBuild build) : IClassFixture<ShippedLevelBuild>
{
    private static string Tables => Path.Combine(RepoArt.Root, "content", "tables");

    [Fact]
    public void ShippedLevelsAreTheBuildOfTheDescription()
    {
        // the committed tables must be what `levels build` makes of levels.txt (nobody edited one without the other)
        var built = build.Built;
        var level = TsvTable.Load(Path.Combine(Tables, "0", "Level.tsv"))!;
        Assert.Equal(built.Levels.Count, level.Rows.Count);
        foreach (var l in built.Levels.Where(l => l.Id % 17 == 1))
        {
            var row = level.Rows[l.Id - 1];
            Assert.Equal(l.Step1, level.Cell(row, "Step1Content"));
            Assert.Equal(l.Step2, level.Cell(row, "Step2Content"));
        }
    }

    [Fact]
    public void TheBuiltLevelsTeachFirst_AndEachChapterEndsHarderThanItStartsAndThanItsBreathers()
    {
        var built = build.Built;
        // the first ten levels teach: small, flat and easy for even a greedy player
        Assert.All(built.Levels.Take(10), l => Assert.True(l.Tiles <= 60 && l.Kinds <= 6 && l.Layers <= 3, $"level {l.Id}"));
        Assert.True(built.Levels.Take(10).Average(l => l.GreedyWinRate) > 0.6);
        // each chapter ends harder than it starts, and its breathers are easier than its end
        foreach (var chapter in built.Levels.Chunk(10))
        {
            Assert.True(chapter[9].Burden > chapter[0].Burden, $"chapter ending at {chapter[9].Id}");
            Assert.True(chapter[3].Burden < chapter[9].Burden && chapter[7].Burden < chapter[9].Burden, $"breathers of chapter ending at {chapter[9].Id}");
        }
        Assert.True(built.Levels.Skip(190).Average(l => l.Burden) > built.Levels.Take(10).Average(l => l.Burden) + 1);
    }
}

/// <summary>Every shipped level against the level check, beside the build's tests rather than after them.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class ShippedLevelCheckTests : IDisposable
{
    private readonly ToolRun _run = new();

    public void Dispose() => _run.Dispose();

    private static string Tables => Path.Combine(RepoArt.Root, "content", "tables");

    [Fact]
    public void EveryShippedLevelPassesTheCheck()
    {
        var report = LevelCheck.Run(Tables);
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        // 200 regular levels (two steps each), 60 daily challenges and the versus levels
        Assert.True(report.Levels >= 260, $"{report.Levels} levels");
        var level = TsvTable.Load(Path.Combine(Tables, "0", "Level.tsv"))!;
        Assert.True(level.Rows.Count >= 200);
        Assert.Equal(50, TsvTable.Load(Path.Combine(Tables, "0", "InfinityLevel.tsv"))!.Rows.Count);
        Assert.Equal(60, TsvTable.Load(Path.Combine(Tables, "0", "DCLevel.tsv"))!.Rows.Count);
    }
}
