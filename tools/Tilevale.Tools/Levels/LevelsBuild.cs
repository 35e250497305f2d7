using System.Globalization;
using System.Text;
using SkiaSharp;
using Tilevale.Data.Tables;
using Tilevale.Levelgen;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Levels;

/// <summary>A built level: its step texts, their figures and the automatic player's taps to win it.</summary>
public sealed record BuiltLevel(int Id, string Step1, string Step2, StepFigures F1, StepFigures? F2, int Seed, int Taps)
{
    public int Tiles => F1.Tiles + (F2?.Tiles ?? 0);
    public int Layers => Math.Max(F1.Layers, F2?.Layers ?? 0);
    public int Kinds => Math.Max(F1.Kinds, F2?.Kinds ?? 0);
    public int Stacks => F1.Stacks + (F2?.Stacks ?? 0);
    public double Burden => Ratio(F1, F2);
    public double GreedyWinRate => (double)F1.GreedyWins / F1.GreedyRuns * (F2 == null ? 1 : (double)F2.GreedyWins / F2.GreedyRuns);

    public static double Ratio(StepFigures a, StepFigures? b)
    {
        long picks = a.Picks + (b?.Picks ?? 0), burden = a.Burden + (b?.Burden ?? 0);
        return picks == 0 ? 0 : (double)burden / picks;
    }
}

/// <summary>
/// `levels build`: turns content/levels/levels.txt into the Level, InfinityLevel, DCLevel, PKLevelDiff and
/// Tile tables, measures every level and writes content/levels/RAMP.md with the plot ramp.png. For each
/// level a few label shuffles are tried; a shuffle counts only when the game's automatic player wins it as
/// the level provider gives it (and wins every endless row that plays its second step); the ones won are
/// ranked by the greedy player's burden ratio and the level takes the one at its place on the chapter's
/// ramp, so breathers take an easy shuffle and chapter ends a hard one. Last, every regular level, endless
/// row, daily challenge and versus level of the finished tables is played once more.
/// </summary>
public static class LevelsBuild
{
    public const int Candidates = 8, MaxCandidates = 96;

    public sealed record Result(List<BuiltLevel> Levels, List<(EndlessDesc Desc, double Burden, int Tiles)> Endless,
        List<(TimedDesc Desc, string Content, StepFigures F)> Daily, List<(TimedDesc Desc, string Content, StepFigures F)> Versus);

    public static Result Build(LevelPlan plan)
    {
        AutoPlayCheck.Prepare();
        var unlock = plan.TileUnlockLevels();
        int Unlocked(int level) => unlock.Count(u => u <= level);
        var tiles = AutoPlayCheck.Tiles(TileText(plan));
        int lastId = plan.Levels.Count == 0 ? 0 : plan.Levels.Max(l => l.Id);
        var levels = new BuiltLevel[plan.Levels.Count];
        var errors = new List<string>();
        ForEach(plan.Levels.Count, i =>
        {
            var desc = plan.Levels[i];
            int pool = Unlocked(desc.Id);
            var reusing = plan.Endless.Where(e => e.Step2Level == desc.Id).ToList();
            var candidates = new List<BuiltLevel>();
            // hard layouts are won by fewer shuffles: keep trying until a few are won
            for (int c = 0; c < Candidates || (candidates.Count < 3 && c < MaxCandidates); c++)
            {
                int seed = desc.Id * 1000 + c;
                var s1 = StepBuilder.Build(desc.Step1 with { Kinds = Math.Min(desc.Step1.Kinds, pool) }, seed);
                StepLayout? s2 = desc.Step2 == null ? null : StepBuilder.Build(desc.Step2 with { Kinds = Math.Min(desc.Step2.Kinds, pool) }, seed + 500);
                string t1 = s1.Format(), t2 = s2?.Format() ?? "";
                int? taps = WinsAsShipped(plan, desc, t1, t2, reusing, lastId, tiles);
                if (taps == null) continue;
                var f1 = StepMeasure.Measure(s1);
                StepFigures? f2 = s2 == null ? null : StepMeasure.Measure(s2);
                candidates.Add(new BuiltLevel(desc.Id, t1, t2, f1, f2, seed, taps.Value));
            }
            if (candidates.Count == 0)
            {
                lock (errors) errors.Add($"level {desc.Id}: no shuffle of \"{desc.Step1}\" / \"{desc.Step2}\" is won by the automatic player");
                return;
            }
            levels[i] = PickAt(candidates, desc.Weight, c => c.Burden);
        });
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("\n", errors.OrderBy(e => e)));

        var byId = levels.ToDictionary(l => l.Id);
        var endless = plan.Endless.Select(e =>
        {
            var a = byId[e.Step1Level];
            var b = byId[e.Step2Level];
            // the row plays the first step of one level and the second of the other; without one, the first alone
            var f2 = b.F2;
            return (e, BuiltLevel.Ratio(a.F1, f2), a.F1.Tiles + (f2?.Tiles ?? 0));
        }).ToList();
        int dailyPool = Unlocked(LevelCheck.DailyTileLevel);
        var daily = BuildTimed(plan.Daily, dailyPool, 70_000, "daily challenge", (desc, content) =>
            AutoPlayCheck.Play(new AutoPlayLevel(AutoPlayKind.Daily, desc.Id),
                new AutoPlayTables(null, null, tiles, AutoPlayCheck.Daily(AutoPlayCheck.DailyHeader + DailyRow(desc, content)))).Won);
        int everyKind = unlock.Count == 0 ? 1 : unlock.Max();
        var versus = BuildTimed(plan.Versus, unlock.Count, 90_000, "versus level", (desc, content) =>
            AutoPlayCheck.PlayStep(desc.Id, content, everyKind, tiles).Won);
        var result = new Result(levels.ToList(), endless, daily, versus);
        var lost = LevelCheck.PlayAll(Tables(plan, result), everyKind);
        if (lost.Count > 0) throw new InvalidOperationException("the built tables hold levels the automatic player loses:\n" + string.Join("\n", lost));
        return result;
    }

    /// <summary>
    /// The automatic player's taps to win the level as the level provider gives it, and every endless row that
    /// plays its second step; null when it loses one of them. The provider reads one-level tables: the level's
    /// own row, the row an endless level takes its first step from (this level's text stands in), and an empty
    /// row at the last level id so endless ids count from the right place.
    /// </summary>
    private static int? WinsAsShipped(LevelPlan plan, LevelDesc desc, string step1, string step2, List<EndlessDesc> reusing, int lastId, TileTable tiles)
    {
        string Rows(IEnumerable<int> ids) => AutoPlayCheck.LevelHeader + string.Concat(ids.Distinct().OrderBy(i => i).Select(id =>
            id == desc.Id ? LevelRow(desc, id, step1, step2)
            : id == lastId ? $"{id}\t\t\t0\t\t\t0\t0\t\t0\t3\t\t0\n"
            : LevelRow(desc, id, step1, step2)));
        var own = AutoPlayCheck.Play(new AutoPlayLevel(AutoPlayKind.Regular, desc.Id),
            new AutoPlayTables(AutoPlayCheck.Levels(Rows([desc.Id, lastId])), null, tiles, null));
        if (!own.Won) return null;
        foreach (var e in reusing)
        {
            var tables = new AutoPlayTables(AutoPlayCheck.Levels(Rows([desc.Id, e.Step1Level, lastId])),
                AutoPlayCheck.Endless(AutoPlayCheck.EndlessHeader + EndlessRow(e)), tiles, null);
            if (!AutoPlayCheck.Play(new AutoPlayLevel(AutoPlayKind.Endless, lastId + e.Id), tables).Won) return null;
        }
        return own.Taps;
    }

    private static List<(TimedDesc, string, StepFigures)> BuildTimed(List<TimedDesc> descs, int pool, int seedBase, string what, Func<TimedDesc, string, bool> wins)
    {
        var result = new (TimedDesc, string, StepFigures)[descs.Count];
        var errors = new List<string>();
        ForEach(descs.Count, i =>
        {
            var desc = descs[i];
            var candidates = new List<(TimedDesc, string, StepFigures)>();
            for (int c = 0; c < Candidates || (candidates.Count < 3 && c < MaxCandidates); c++)
            {
                var s = StepBuilder.Build(desc.Step with { Kinds = Math.Min(desc.Step.Kinds, pool) }, seedBase + desc.Id * 100 + c);
                string content = s.Format();
                if (wins(desc, content)) candidates.Add((desc, content, StepMeasure.Measure(s)));
            }
            if (candidates.Count == 0) lock (errors) errors.Add($"{what} {desc.Id}: no shuffle of \"{desc.Step}\" is won by the automatic player");
            else result[i] = PickAt(candidates, desc.Weight, c => c.Item3.BurdenRatio);
        });
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("\n", errors));
        return result.ToList();
    }

    /// <summary>Runs the body for 0 .. count-1 in parallel; a failure surfaces as itself, not wrapped.</summary>
    private static void ForEach(int count, Action<int> body)
    {
        try
        {
            Parallel.For(0, count, i => AutoPlayRunner.InOwnRun(() => body(i)));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            throw e.InnerExceptions[0];
        }
    }

    /// <summary>The candidate at the given place (0 easiest, 1 hardest) of the list ranked by difficulty.</summary>
    private static T PickAt<T>(List<T> candidates, double weight, Func<T, double> difficulty)
    {
        var ranked = candidates.OrderBy(difficulty).ToList();
        int index = (int)Math.Round(Math.Clamp(weight, 0, 1) * (ranked.Count - 1));
        return ranked[index];
    }

    // ---- writing ----

    /// <summary>The Level table row of a level with these step texts.</summary>
    public static string LevelRow(LevelDesc desc, int id, string step1, string step2)
    {
        var inv = CultureInfo.InvariantCulture;
        int shape1 = Array.IndexOf(Shapes.Names, desc.Step1.Shape) + 1, shape2 = desc.Step2 == null ? 0 : Array.IndexOf(Shapes.Names, desc.Step2.Shape) + 1;
        int failNum = id <= 20 ? 2 : 3;
        return string.Create(inv, $"{id}\t{step1}\t\t{shape1}\t{step2}\t\t{shape2}\t0\t{desc.FailureWindow}\t{desc.DownTileDiff.ToString("0.##", inv)}\t{failNum}\ttv{id:0000}\t0\n");
    }

    public static string EndlessRow(EndlessDesc e) =>
        string.Create(CultureInfo.InvariantCulture, $"{e.Id}\t{e.Step1Level}\t{e.Step2Level}\t{e.FailureWindow}\t{e.DownTileDiff.ToString("0.##", CultureInfo.InvariantCulture)}\t3\n");

    public static string DailyRow(TimedDesc desc, string content) => string.Create(CultureInfo.InvariantCulture, $"{desc.Id}\t{desc.Time}\t{content}\t\n");

    public static string TileText(LevelPlan plan)
    {
        var sb = new StringBuilder("Id\tUnlockLevel\tColorId\n");
        var unlock = plan.TileUnlockLevels();
        for (int i = 0; i < unlock.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{unlock[i]}\t{ColorGroup(i)}\n");
        return sb.ToString();
    }

    /// <summary>The texts of the Level, InfinityLevel, DCLevel, PKLevelDiff and Tile tables of a build.</summary>
    public static (string Level, string Endless, string Daily, string Versus, string Tile) TableTexts(LevelPlan plan, Result r)
    {
        var inv = CultureInfo.InvariantCulture;
        var level = new StringBuilder(AutoPlayCheck.LevelHeader);
        foreach (var l in r.Levels) level.Append(LevelRow(plan.Levels[l.Id - 1], l.Id, l.Step1, l.Step2));
        var endless = new StringBuilder(AutoPlayCheck.EndlessHeader);
        foreach (var (e, _, _) in r.Endless) endless.Append(EndlessRow(e));
        var daily = new StringBuilder(AutoPlayCheck.DailyHeader);
        foreach (var (desc, content, _) in r.Daily) daily.Append(DailyRow(desc, content));
        var versus = new StringBuilder("Id\tContent\tLevelTime\tFirstPlayTime\tFurtherPlayTime\n");
        foreach (var (desc, content, _) in r.Versus)
            versus.Append(inv, $"{desc.Id}\t{content}\t{desc.Time}\t{desc.Time * 2 / 3}\t{desc.Time / 2}\n");
        return (level.ToString(), endless.ToString(), daily.ToString(), versus.ToString(), TileText(plan));
    }

    /// <summary>The built tables as the automatic player reads them, with the versus layouts.</summary>
    private static LevelCheck.PlayTables Tables(LevelPlan plan, Result r)
    {
        var t = TableTexts(plan, r);
        return new LevelCheck.PlayTables(
            new AutoPlayTables(AutoPlayCheck.Levels(t.Level), AutoPlayCheck.Endless(t.Endless), AutoPlayCheck.Tiles(t.Tile), AutoPlayCheck.Daily(t.Daily)),
            r.Versus.Select(v => (v.Desc.Id, v.Content)).ToList(), "");
    }

    public static IReadOnlyList<string> Write(string root, LevelPlan plan, Result r)
    {
        var tables = Path.Combine(root, "content", "tables", "0");
        var levelsDir = Path.Combine(root, "content", "levels");
        var written = new List<string>();
        void Put(string path, string text)
        {
            File.WriteAllText(path, text);
            written.Add(path);
        }
        var t = TableTexts(plan, r);
        // the seed tools' picks stay with the layouts they were measured on
        string? Old(string name) => File.Exists(Path.Combine(tables, name)) ? File.ReadAllText(Path.Combine(tables, name)) : null;
        t.Level = LevelGen.SeedCarry.Keep(Old("Level.tsv"), t.Level, (1, 2), (4, 5));
        t.Daily = LevelGen.SeedCarry.Keep(Old("DCLevel.tsv"), t.Daily, (2, 3));
        Put(Path.Combine(tables, "Level.tsv"), t.Level);
        Put(Path.Combine(tables, "InfinityLevel.tsv"), t.Endless);
        Put(Path.Combine(tables, "DCLevel.tsv"), t.Daily);
        Put(Path.Combine(tables, "PKLevelDiff.tsv"), t.Versus);
        Put(Path.Combine(tables, "Tile.tsv"), t.Tile);

        Directory.CreateDirectory(levelsDir);
        Put(Path.Combine(levelsDir, "RAMP.md"), RampMarkdown(r));
        string png = Path.Combine(levelsDir, "ramp.png");
        RampPlot.Write(r.Levels, png, Path.Combine(root, "art", "fonts", "game.ttf"));
        written.Add(png);
        return written;
    }

    /// <summary>Colour group of tile kind i from its face colour: six hue bands, plus one for pale and dark faces.</summary>
    public static int ColorGroup(int i)
    {
        if (i >= TileFaces.All.Length) return 1 + i % 7;
        SKColor.Parse(TileFaces.All[i].Color).ToHsv(out float h, out float s, out float v);
        if (s < 25 || v < 35) return 7;
        return h switch
        {
            < 20 or >= 330 => 1,
            < 50 => 2,
            < 75 => 3,
            < 170 => 4,
            < 255 => 5,
            _ => 6,
        };
    }

    public static string RampMarkdown(Result r)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("# Level ramp");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run --project tools/Tilevale.Tools -c Release -- levels build` from `levels.txt`; do not edit by hand.");
        sb.AppendLine();
        sb.AppendLine("Difficulty is the burden ratio: the average number of unmatched tiles in the 7-slot bar per pick, for a simple");
        sb.AppendLine($"greedy player (completes a triple when it can, else pairs with the bar, else any free tile) over {StepMeasure.GreedyRuns} seeded plays of");
        sb.AppendLine("each step. \"Greedy wins\" is how often that player clears the whole level; every level, endless row, daily challenge and");
        sb.AppendLine("versus level is also won by the game's automatic player as the game gives it (`levels check`); \"Auto taps\" are its taps.");
        sb.AppendLine("Levels 4 and 8 of each chapter are breathers. The plot is `ramp.png`.");
        sb.AppendLine();
        sb.AppendLine("## Chapters");
        sb.AppendLine();
        sb.AppendLine("| Chapter | Levels | Tiles | Kinds | Mean burden | First | Last | Breathers | Greedy wins |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var ch in r.Levels.GroupBy(l => (l.Id - 1) / 10 + 1))
        {
            var list = ch.ToList();
            var breathers = list.Where(l => (l.Id - 1) % 10 is 3 or 7).ToList();
            sb.AppendLine(inv, $"| {ch.Key} | {list[0].Id}-{list[^1].Id} | {list.Min(l => l.Tiles)}-{list.Max(l => l.Tiles)} | {list.Min(l => l.Kinds)}-{list.Max(l => l.Kinds)} | {list.Average(l => l.Burden):F2} | {list[0].Burden:F2} | {list[^1].Burden:F2} | {string.Join(", ", breathers.Select(b => b.Burden.ToString("F2", inv)))} | {list.Average(l => l.GreedyWinRate) * 100:F0}% |");
        }
        sb.AppendLine();
        sb.AppendLine("## Regular levels");
        sb.AppendLine();
        sb.AppendLine("| Level | Tiles | Layers | Kinds | Stacks | Burden | Greedy wins | Auto taps |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var l in r.Levels)
            sb.AppendLine(inv, $"| {l.Id} | {l.Tiles} | {l.Layers} | {l.Kinds} | {l.Stacks} | {l.Burden:F2} | {l.GreedyWinRate * 100:F0}% | {l.Taps} |");
        sb.AppendLine();
        sb.AppendLine("## Endless cycle");
        sb.AppendLine();
        sb.AppendLine("| Row | Step 1 of | Step 2 of | Tiles | Burden |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var (e, burden, tiles) in r.Endless)
            sb.AppendLine(inv, $"| {e.Id} | {e.Step1Level} | {e.Step2Level} | {tiles} | {burden:F2} |");
        foreach (var (title, list) in new[] { ("Daily challenges", r.Daily), ("Versus levels", r.Versus) })
        {
            sb.AppendLine();
            sb.AppendLine("## " + title);
            sb.AppendLine();
            sb.AppendLine("| Id | Time (s) | Tiles | Layers | Kinds | Stacks | Burden | Greedy wins |");
            sb.AppendLine("|---|---|---|---|---|---|---|---|");
            foreach (var (desc, _, f) in list)
                sb.AppendLine(inv, $"| {desc.Id} | {desc.Time} | {f.Tiles} | {f.Layers} | {f.Kinds} | {f.Stacks} | {f.BurdenRatio:F2} | {(double)f.GreedyWins / f.GreedyRuns * 100:F0}% |");
        }
        return sb.ToString();
    }
}
