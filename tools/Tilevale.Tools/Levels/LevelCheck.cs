using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.Levelgen;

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

/// <summary>One step that the check reads: where it comes from, its text and the level whose tile pool it
/// draws from (regular levels may only use the kinds unlocked by then).</summary>
public sealed record CheckedStep(string Name, string Content, int PoolLevel);

/// <summary>
/// The shipped-level check: every step of the Level, DCLevel and PKLevelDiff tables of every table group
/// (and every endless row's references) must be a sound layout whose label counts are multiples of three,
/// whose distinct labels fit the tiles the level's pool offers and whose stacks overlap no board tile nor each
/// other; then every regular level, endless row, daily challenge and versus level of sound steps must be won
/// by the game's automatic player with the normal bar, read by the level provider from the group's tables.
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

    /// <summary>The tables of one table group as the automatic player reads them, with its versus layouts.</summary>
    public sealed record PlayTables(AutoPlayTables Tables, List<(int Id, string Content)> Versus, string Tag);

    /// <summary>
    /// Plays every regular level, endless row and daily challenge of the tables (and every versus layout, typed
    /// from the pools with every kind unlocked) with the automatic player; what each lost play was, in order.
    /// Levels named in <paramref name="skip"/> (broken steps, already reported) are not played.
    /// </summary>
    public static List<string> PlayAll(PlayTables t, int everyKind, ISet<string>? skip = null)
    {
        AutoPlayCheck.Prepare();
        var chapter = new ChapterLogic();
        chapter.UseTables(t.Tables.Levels, t.Tables.Endless, t.Tables.Tiles);
        int last = chapter.GetNormalTableLastLevel(), rows = chapter.GetInfinityTableLastLevel();
        var plays = new List<(string Key, string Name, Func<AutoPlayResult> Play)>();
        foreach (var row in t.Tables.Levels?.GetAllElement() ?? new List<LevelElement>())
        {
            int id = row.Id;
            plays.Add(($"Level {id}{t.Tag}", $"Level {id}{t.Tag}", () => AutoPlayCheck.Play(new AutoPlayLevel(AutoPlayKind.Regular, id), t.Tables)));
        }
        for (int k = 1; k <= rows; k++)
        {
            int id = last + k;
            plays.Add(($"InfinityLevel {k}{t.Tag}", $"InfinityLevel {k}{t.Tag} (level {id})", () => AutoPlayCheck.Play(new AutoPlayLevel(AutoPlayKind.Endless, id), t.Tables)));
        }
        foreach (var row in t.Tables.Daily?.GetAllElement() ?? new List<DCLevelElement>())
        {
            int id = row.Id;
            plays.Add(($"DCLevel {id}{t.Tag}", $"DCLevel {id}{t.Tag}", () => AutoPlayCheck.Play(new AutoPlayLevel(AutoPlayKind.Daily, id), t.Tables)));
        }
        if (t.Tables.Tiles != null)
            foreach (var (id, content) in t.Versus)
                plays.Add(($"PKLevelDiff {id}{t.Tag}", $"PKLevelDiff {id}{t.Tag}", () => AutoPlayCheck.PlayStep(id, content, everyKind, t.Tables.Tiles)));
        plays.RemoveAll(p => skip != null && skip.Contains(p.Key));
        var problems = new string?[plays.Count];
        Parallel.For(0, plays.Count, i => problems[i] = AutoPlayRunner.InOwnRun(() => AutoPlayCheck.Problem(plays[i].Play())));
        return plays.Select((p, i) => problems[i] == null ? null : $"{p.Name}: {problems[i]}").OfType<string>().ToList();
    }

    public static Report Run(string tablesRoot)
    {
        var report = new Report();
        var steps = new List<(CheckedStep Step, ChapterLogic Pools, string Level)>();
        var playTables = new List<(string Group, PlayTables Tables, int EveryKind)>();
        var endlessUses = new Dictionary<string, string[]>();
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
            string tilePath = File.Exists(Path.Combine(tablesRoot, group!, "Tile.tsv")) ? Path.Combine(tablesRoot, group!, "Tile.tsv") : Path.Combine(groupZero, "Tile.tsv");
            ChapterLogic pools;
            try
            {
                pools = Pools(File.ReadAllText(tilePath));
            }
            catch (Exception e) when (e is IOException or TableLoadException)
            {
                report.Problems.Add($"Tile{tag}: {e.Message}");
                continue;
            }
            int everyKind = pools.tilesList.Count == 0 ? 1 : pools.tilesList.Max(t => t.UnlockLevel);

            var level = Table("Level");
            var levelIds = new HashSet<int>();
            if (level == null) report.Problems.Add("Level: table missing");
            else
                foreach (var r in level.Rows)
                {
                    int id = IsInt(r[0]) ? int.Parse(r[0]) : -1;
                    levelIds.Add(id);
                    report.Levels++;
                    steps.Add((new CheckedStep($"Level {id} step 1{tag}", level.Cell(r, "Step1Content"), id), pools, $"Level {id}{tag}"));
                    string s2 = level.Cell(r, "Step2Content");
                    if (s2.Length > 0) steps.Add((new CheckedStep($"Level {id} step 2{tag}", s2, id), pools, $"Level {id}{tag}"));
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
                    steps.Add((new CheckedStep($"DCLevel {r[0]}{tag}", dc.Cell(r, "Content"), DailyTileLevel), pools, $"DCLevel {r[0]}{tag}"));
                }
            var pk = Table("PKLevelDiff");
            if (pk != null)
                foreach (var r in pk.Rows)
                {
                    report.Levels++;
                    steps.Add((new CheckedStep($"PKLevelDiff {r[0]}{tag}", pk.Cell(r, "Content"), everyKind), pools, $"PKLevelDiff {r[0]}{tag}"));
                }
            try
            {
                string Text(string name) => File.ReadAllText(File.Exists(Path.Combine(tablesRoot, group!, name + ".tsv")) ? Path.Combine(tablesRoot, group!, name + ".tsv") : Path.Combine(groupZero, name + ".tsv"));
                var tables = new AutoPlayTables(level == null ? null : AutoPlayCheck.Levels(Text("Level")),
                    endless == null ? null : AutoPlayCheck.Endless(Text("InfinityLevel")), AutoPlayCheck.Tiles(File.ReadAllText(tilePath)),
                    dc == null ? null : AutoPlayCheck.Daily(Text("DCLevel")));
                var versus = pk == null ? new List<(int, string)>() : pk.Rows.Where(r => IsInt(r[0])).Select(r => (int.Parse(r[0]), pk.Cell(r, "Content"))).ToList();
                playTables.Add((group!, new PlayTables(tables, versus, tag), everyKind));
            }
            catch (Exception e) when (e is IOException or TableLoadException or FormatException)
            {
                report.Problems.Add($"tables{tag}: {e.Message}");
            }
            // an endless row plays the steps of the levels it names: broken ones are reported with those levels
            if (endless != null)
                foreach (var r in endless.Rows)
                    endlessUses[$"InfinityLevel {r[0]}{tag}"] = new[] { "Step1Idx", "Step2Idx" }.Select(c => $"Level {endless.Cell(r, c)}{tag}").ToArray();
        }
        var problems = new string?[steps.Count];
        Parallel.For(0, steps.Count, i => problems[i] = AutoPlayRunner.InOwnRun(() => CheckStep(steps[i].Step, steps[i].Pools)));
        var broken = new HashSet<string>();
        for (int i = 0; i < steps.Count; i++)
        {
            report.Steps++;
            if (problems[i] == null) continue;
            report.Problems.Add($"{steps[i].Step.Name}: {problems[i]}");
            broken.Add(steps[i].Level);
        }
        if (!report.Ok && broken.Count == 0) return report;
        foreach (var (key, uses) in endlessUses)
            if (uses.Any(broken.Contains)) broken.Add(key);
        foreach (var (_, tables, everyKind) in playTables)
            report.Problems.AddRange(PlayAll(tables, everyKind, broken));
        return report;
    }

    private static bool IsInt(string s) => int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);

    /// <summary>The tile pools of a Tile table (its plain TSV text), as the level provider builds them.</summary>
    public static ChapterLogic Pools(string tileTable)
    {
        var tiles = new TileTable("Tile");
        tiles.CreateTableFromPlainText(tileTable);
        var pools = new ChapterLogic();
        pools.UseTables(null, null, tiles);
        return pools;
    }

    /// <summary>Null when the step's layout passes every rule, else what is wrong with it (whether it is won is the play's check).</summary>
    public static string? CheckStep(CheckedStep s, ChapterLogic pools)
    {
        if (s.Content.Length == 0) return "the layout is empty";
        string? format = StepContentCheck.Check(s.Content);
        if (format != null) return format;
        // read with the game's own step reader, which also gives every label its tile type from the pool
        var read = new LevelStep();
        try
        {
            read.SetValue(s.Content, s.PoolLevel, pools);
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        var step = FromGame(read);
        int unlocked = pools.getAllUnlockType(Math.Max(1, s.PoolLevel)).Count;
        if (step.Kinds > unlocked) return $"{step.Kinds} distinct labels but the level's tile pool offers {unlocked}";
        foreach (var stack in step.Stacks)
        {
            var hit = step.Tiles.FirstOrDefault(t => StepLayout.Overlaps(t.X, t.Y, stack.X, stack.Y));
            if (step.Tiles.Any(t => StepLayout.Overlaps(t.X, t.Y, stack.X, stack.Y)))
                return $"the stack at {stack.X},{stack.Y} overlaps the board tile at {hit.X},{hit.Y}";
            if (step.Stacks.Any(o => !ReferenceEquals(o, stack) && StepLayout.Overlaps(o.X, o.Y, stack.X, stack.Y)))
                return $"the stack at {stack.X},{stack.Y} overlaps another stack";
        }
        return null;
    }

    /// <summary>The tools' view of a step the game has read: its tiles in text order, labelled by tile type.</summary>
    public static StepLayout FromGame(LevelStep read)
    {
        var step = new StepLayout();
        var boardTiles = read.UpList.SelectMany(l => l.AllTiles).ToList();
        foreach (var t in boardTiles) step.Tiles.Add(new BoardTile(t.Layer, t.X, t.Y, t.Type));
        foreach (var d in read.DownList) step.Stacks.Add(new StackPile(d.X, d.Y, d.AllTiles.Select(t => t.Type).ToList(), (int)d.Direction));
        return step;
    }
}
