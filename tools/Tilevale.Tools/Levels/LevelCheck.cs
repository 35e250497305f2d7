using Tilevale.Data.Tables;

namespace Tilevale.Tools.Levels;

/// <summary>A plain TSV table read by header names (the level tools read the sources, not the packed files).</summary>
public sealed class TsvTable
{
    public string[] Header { get; }
    public List<string[]> Rows { get; } = new();

    public TsvTable(string text)
    {
        var lines = text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        Header = lines[0].Split('\t');
        foreach (var l in lines.Skip(1)) Rows.Add(l.Split('\t'));
    }

    public static TsvTable? Load(string path) => File.Exists(path) ? new TsvTable(File.ReadAllText(path)) : null;

    public string Cell(string[] row, string column)
    {
        int i = Array.IndexOf(Header, column);
        if (i < 0) throw new FormatException($"no column {column}");
        return i < row.Length ? row[i] : "";
    }
}

/// <summary>One step that the check reads: where it comes from, its text and how many kinds its pool offers.</summary>
public sealed record CheckedStep(string Name, string Content, int PoolSize);

/// <summary>
/// The shipped-level check: every step of the Level, DCLevel and PKLevelDiff tables of every table group
/// (and every endless row's references) must be a sound layout whose label counts are multiples of three,
/// whose distinct labels fit the tiles the level's pool offers, whose stacks overlap no board tile nor each
/// other, and which the search wins with the normal bar.
/// </summary>
public static class LevelCheck
{
    /// <summary>Level at which the daily challenge opens: its layouts use only the tiles unlocked by then.</summary>
    public static int DailyTileLevel => Tilevale.Framework.GameConfig.DC.UnlockLevel;

    public sealed class Report
    {
        public List<string> Problems { get; } = new();
        public int Steps { get; set; }
        public int Levels { get; set; }
        public bool Ok => Problems.Count == 0;
    }

    public static Report Run(string tablesRoot, int solverBudget = Solver.DefaultBudget)
    {
        var report = new Report();
        var steps = new List<CheckedStep>();
        string groupZero = Path.Combine(tablesRoot, "0");
        var groups = Directory.Exists(tablesRoot)
            ? Directory.GetDirectories(tablesRoot).Select(Path.GetFileName).Where(n => n!.All(char.IsDigit)).OrderBy(n => int.Parse(n!)).ToList()
            : new List<string?>();
        if (!groups.Contains("0"))
        {
            report.Problems.Add($"{groupZero}: no table group 0");
            return report;
        }
        foreach (var group in groups)
        {
            TsvTable? Table(string name) => TsvTable.Load(Path.Combine(tablesRoot, group!, name + ".tsv")) ?? TsvTable.Load(Path.Combine(groupZero, name + ".tsv"));
            string tag = group == "0" ? "" : $" (group {group})";
            var tile = Table("Tile");
            var unlock = tile?.Rows.Select(r => IsInt(tile.Cell(r, "UnlockLevel")) ? int.Parse(tile.Cell(r, "UnlockLevel")) : int.MaxValue).ToList() ?? new List<int>();
            int all = unlock.Count;
            int Unlocked(int level) => unlock.Count(u => u <= level);

            var level = Table("Level");
            var levelIds = new HashSet<int>();
            if (level == null) report.Problems.Add("Level: table missing");
            else
                foreach (var r in level.Rows)
                {
                    int id = IsInt(r[0]) ? int.Parse(r[0]) : -1;
                    levelIds.Add(id);
                    report.Levels++;
                    steps.Add(new CheckedStep($"Level {id} step 1{tag}", level.Cell(r, "Step1Content"), Unlocked(id)));
                    string s2 = level.Cell(r, "Step2Content");
                    if (s2.Length > 0) steps.Add(new CheckedStep($"Level {id} step 2{tag}", s2, Unlocked(id)));
                }
            var endless = Table("InfinityLevel");
            if (endless != null)
                foreach (var r in endless.Rows)
                    foreach (var col in new[] { "Step1Idx", "Step2Idx" })
                    {
                        string v = endless.Cell(r, col);
                        if (!IsInt(v) || !levelIds.Contains(int.Parse(v)))
                            report.Problems.Add($"InfinityLevel {r[0]}{tag}: {col} {v} is not a Level id");
                    }
            var dc = Table("DCLevel");
            if (dc != null)
                foreach (var r in dc.Rows)
                {
                    report.Levels++;
                    steps.Add(new CheckedStep($"DCLevel {r[0]}{tag}", dc.Cell(r, "Content"), all));
                }
            var pk = Table("PKLevelDiff");
            if (pk != null)
                foreach (var r in pk.Rows)
                {
                    report.Levels++;
                    steps.Add(new CheckedStep($"PKLevelDiff {r[0]}{tag}", pk.Cell(r, "Content"), all));
                }
        }
        // the same text in several groups is checked once
        var distinct = steps.GroupBy(s => (s.Content, s.PoolSize)).Select(g => g.First()).ToList();
        var problems = new string?[distinct.Count];
        Parallel.For(0, distinct.Count, i => problems[i] = CheckStep(distinct[i], solverBudget));
        var byText = distinct.Select((s, i) => (s, p: problems[i])).ToDictionary(x => (x.s.Content, x.s.PoolSize), x => x.p);
        foreach (var s in steps)
        {
            report.Steps++;
            var p = byText[(s.Content, s.PoolSize)];
            if (p != null) report.Problems.Add($"{s.Name}: {p}");
        }
        return report;
    }

    private static bool IsInt(string s) => int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);

    /// <summary>Null when the step passes every rule, else what is wrong with it.</summary>
    public static string? CheckStep(CheckedStep s, int solverBudget = Solver.DefaultBudget)
    {
        if (s.Content.Length == 0) return "the layout is empty";
        string? format = StepContentCheck.Check(s.Content);
        if (format != null) return format;
        StepLayout step;
        try
        {
            step = StepLayout.Parse(s.Content);
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        if (step.Kinds > s.PoolSize) return $"{step.Kinds} distinct labels but the level's tile pool offers {s.PoolSize}";
        foreach (var stack in step.Stacks)
        {
            var hit = step.Tiles.FirstOrDefault(t => StepLayout.Overlaps(t.X, t.Y, stack.X, stack.Y));
            if (step.Tiles.Any(t => StepLayout.Overlaps(t.X, t.Y, stack.X, stack.Y)))
                return $"the stack at {stack.X},{stack.Y} overlaps the board tile at {hit.X},{hit.Y}";
            if (step.Stacks.Any(o => !ReferenceEquals(o, stack) && StepLayout.Overlaps(o.X, o.Y, stack.X, stack.Y)))
                return $"the stack at {stack.X},{stack.Y} overlaps another stack";
        }
        var solved = Solver.Solve(step, solverBudget);
        return solved.Outcome switch
        {
            SolveOutcome.Won => null,
            SolveOutcome.Lost => "the search finds no win with the 7-slot bar",
            _ => $"the search found no win within {solverBudget} positions",
        };
    }
}
