using System.Globalization;
using Tilevale.Levelgen;

namespace Tilevale.Tools.LevelGen;

/// <summary>
/// "levelgen apply": writes the picked seed lists of the generator data folder into the seed cells of the
/// shipped tables (content/tables/0): Step1Seed and Step2Seed of Level from the step-1 and step-2 picks, and
/// Seed of DCLevel from the daily seed pass. A level's last line wins (the latest run). A pick whose content
/// is not the level's current step text is stale (the layout changed since the sweep) and is left out. Every
/// other cell of the tables stays as it is.
/// </summary>
public static class SeedApply
{
    public const int LevelStep1Content = 1, LevelStep1Seed = 2, LevelStep2Content = 4, LevelStep2Seed = 5;
    public const int DailySeed = 3;

    public static string PickFile(string pick, int step) => pick switch
    {
        "easy" => step == 1 ? LGRegularToLevel2.Step1EasyFileName : LGRegularToLevel2.EasyFileName,
        "autoadjust" => LGRegularToLevel2.AutoadjustFileOf(step == 2),
        _ => LGRegularToLevel2.QuietfitFileOf(step == 2),
    };

    public static int Apply(string tablesRoot, string pick, int dcSeeds, TextWriter output, TextWriter error)
    {
        string levelPath = Path.Combine(tablesRoot, "0", "Level.tsv");
        string dailyPath = Path.Combine(tablesRoot, "0", "DCLevel.tsv");
        var levelLines = File.ReadAllText(levelPath).Split('\n');
        int changed = 0, stale = 0;
        foreach (var (step, contentCol, seedCol) in new[] { (1, LevelStep1Content, LevelStep1Seed), (2, LevelStep2Content, LevelStep2Seed) })
        {
            string file = PickFile(pick, step);
            var picks = LastPerLevel(file, FinalLevel.Parse, f => f.LevelId, error);
            if (picks == null) continue;
            foreach (var p in picks.Values)
            {
                int row = FindRow(levelLines, p.LevelId);
                if (row < 0)
                {
                    error.WriteLine($"warning: {file}: level {p.LevelId} has no row in Level.tsv; left out");
                    continue;
                }
                var cells = levelLines[row].Split('\t');
                if (cells[contentCol] != p.Content)
                {
                    error.WriteLine($"warning: {file}: level {p.LevelId}'s step {step} has changed since its seeds were picked; left out (sweep and pick it again)");
                    stale++;
                    continue;
                }
                string seeds = SeedCell(p.BarMaxNumSeeds);
                if (cells[seedCol] == seeds) continue;
                cells[seedCol] = seeds;
                levelLines[row] = string.Join('\t', cells);
                changed++;
            }
            output.WriteLine($"apply: step {step} seeds from {file}: {picks.Count} levels");
        }

        var dailyLines = File.ReadAllText(dailyPath).Split('\n');
        int dailyChanged = 0;
        var dc = LastPerLevel(LevelGeneratorDC.SeedFileName, DCResult2.Parse, r => r.LevelId, error);
        if (dc != null)
        {
            foreach (var r in dc.Values)
            {
                int row = FindRow(dailyLines, r.LevelId);
                if (row < 0)
                {
                    error.WriteLine($"warning: {LevelGeneratorDC.SeedFileName}: daily level {r.LevelId} has no row in DCLevel.tsv; left out");
                    continue;
                }
                var cells = dailyLines[row].Split('\t');
                // the line lists its items from the lowest burden ratio up: the gentlest of those hard enough
                string seeds = SeedCell(r.Items.Take(dcSeeds).Select(i => new LevelBarMaxNumSeed { BarMaxNum = i.BarMaxNum, Seed = i.Seed }));
                if (cells[DailySeed] == seeds) continue;
                cells[DailySeed] = seeds;
                dailyLines[row] = string.Join('\t', cells);
                dailyChanged++;
            }
            output.WriteLine($"apply: daily seeds from {LevelGeneratorDC.SeedFileName}: {dc.Count} levels");
        }

        if (changed > 0) File.WriteAllText(levelPath, string.Join('\n', levelLines));
        if (dailyChanged > 0) File.WriteAllText(dailyPath, string.Join('\n', dailyLines));
        output.WriteLine($"apply: {changed} Level seed cells and {dailyChanged} DCLevel seed cells changed, {stale} stale picks left out");
        return stale > 0 ? 1 : 0;
    }

    /// <summary>The table cell of a seed list; pairs of a missing step (seed −1) make no list.</summary>
    public static string SeedCell(IEnumerable<LevelBarMaxNumSeed> pairs)
    {
        var list = pairs.ToList();
        if (list.Count == 0 || list.Any(p => p.Seed < 1 || p.BarMaxNum < AICommon.RemoveNum)) return "";
        return string.Join(",", list);
    }

    private static Dictionary<int, T>? LastPerLevel<T>(string file, Func<string, T> parse, Func<T, int> id, TextWriter error)
    {
        if (!File.Exists(Path.Combine(LGHelp.Folder, file)))
        {
            error.WriteLine($"note: {Path.Combine(LGHelp.Folder, file)} does not exist; those cells stay as they are");
            return null;
        }
        var map = new Dictionary<int, T>();
        foreach (var line in LGHelp.LoadLines(file))
        {
            var r = parse(line);
            map[id(r)] = r;
        }
        return map;
    }

    private static int FindRow(string[] lines, int id)
    {
        string prefix = id.ToString(CultureInfo.InvariantCulture) + "\t";
        for (int i = 1; i < lines.Length; i++)
            if (lines[i].StartsWith(prefix, StringComparison.Ordinal)) return i;
        return -1;
    }
}
