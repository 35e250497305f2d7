using System.Globalization;
using System.Text;

namespace Tilevale.Tools.Tables;

/// <summary>
/// Builds the GoldenPass table (one row per step, level group, track and time-item set) from the short
/// description content/tables/GoldenPass.txt:
/// <code>
/// steps 30                       steps of a season
/// groups 1 60 120 200            lowest player level of each level group
/// keys 6-24 +15%                 season score per step, first to last, and the rise per level group
/// track group set every: rewards [| box]
/// </code>
/// A reward line applies to the steps that are a multiple of "every" on the track ("free" is reward group 0,
/// "pass" a pass group), in the time-item set given ("*" both, else 0 or 1). Rewards are "Item count" or
/// "Item a-b" (a ramp from the first to the last step, rounded to tens for coins); the same item on one step
/// adds up; the last box named wins. Every step must end with at least one reward.
/// </summary>
public static class PassTableBuilder
{
    private sealed record Line(string Track, int Group, int? Set, int Every, List<(string Item, int From, int To)> Rewards, string Box);

    public static string Build(string description)
    {
        int steps = 0;
        var groups = new List<int>();
        int keyFrom = 0, keyTo = 0;
        double keyRise = 0;
        var lines = new List<Line>();
        int lineNo = 0;
        foreach (var raw in description.Split('\n'))
        {
            lineNo++;
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            try
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                switch (f[0])
                {
                    case "steps": steps = Int(f[1]); break;
                    case "groups": groups.AddRange(f.Skip(1).Select(Int)); break;
                    case "keys":
                        (keyFrom, keyTo) = Range(f[1]);
                        keyRise = f.Length > 2 ? Int(f[2].TrimStart('+').TrimEnd('%')) / 100.0 : 0;
                        break;
                    case "free":
                    case "pass":
                        lines.Add(ParseRewardLine(line));
                        break;
                    default: throw new FormatException($"unknown keyword \"{f[0]}\"");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
            {
                throw new FormatException($"GoldenPass.txt line {lineNo}: {e.Message}");
            }
        }
        if (steps < 1 || groups.Count == 0) throw new FormatException("GoldenPass.txt needs steps and groups");

        var sb = new StringBuilder("Id\tPassLevel\tKeyNum\tUserLevel\tRewardGroup\tIsTimeItemOpen\tRewardType\tRewardNum\tBoxType\n");
        int id = 1;
        var tracks = lines.Select(l => (l.Track, l.Group)).Distinct().OrderBy(t => t.Group).ToList();
        foreach (int set in new[] { 0, 1 })
            foreach (var (track, group) in tracks)
                for (int g = 0; g < groups.Count; g++)
                    for (int s = 1; s <= steps; s++)
                    {
                        double w = steps == 1 ? 0 : (s - 1.0) / (steps - 1);
                        int key = (int)Math.Round((keyFrom + (keyTo - keyFrom) * w) * (1 + keyRise * g));
                        var rewards = new List<(string Item, int Count)>();
                        string box = "";
                        foreach (var l in lines.Where(l => l.Track == track && l.Group == group && (l.Set == null || l.Set == set) && s % l.Every == 0))
                        {
                            foreach (var (item, from, to) in l.Rewards)
                            {
                                double v = from + (to - from) * w;
                                int count = item is "Cash" ? (int)(Math.Round(v / 10) * 10) : (int)Math.Round(v);
                                int at = rewards.FindIndex(r => r.Item == item);
                                if (at >= 0) rewards[at] = (item, rewards[at].Count + count);
                                else rewards.Add((item, count));
                            }
                            if (l.Box.Length > 0) box = l.Box;
                        }
                        if (rewards.Count == 0) throw new FormatException($"step {s} of the {track} track (group {group}, set {set}) has no reward");
                        sb.Append(CultureInfo.InvariantCulture,
                            $"{id++}\t{s}\t{key}\t{groups[g]}\t{group}\t{set}\t{string.Join('|', rewards.Select(r => r.Item))}\t{string.Join('|', rewards.Select(r => r.Count))}\t{box}\n");
                    }
        return sb.ToString();
    }

    private static Line ParseRewardLine(string line)
    {
        var colon = line.Split(':', 2);
        if (colon.Length != 2) throw new FormatException("a reward line is: track group set every: rewards [| box]");
        var head = colon[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length != 4) throw new FormatException("a reward line starts: track group set every");
        var body = colon[1].Split('|');
        var rewards = new List<(string, int, int)>();
        foreach (var r in body[0].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = r.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 2) throw new FormatException($"reward \"{r.Trim()}\" must be: Item count");
            var (a, b) = Range(p[1]);
            rewards.Add((p[0], a, b));
        }
        int group = Int(head[1]);
        if (head[0] == "free" && group != 0) throw new FormatException("the free track is reward group 0");
        if (head[0] == "pass" && group == 0) throw new FormatException("a pass track needs a pass group above 0");
        return new Line(head[0], group, head[2] == "*" ? null : Int(head[2]), Int(head[3]), rewards, body.Length > 1 ? body[1].Trim() : "");
    }

    private static (int, int) Range(string s)
    {
        var p = s.Split('-');
        return p.Length == 1 ? (Int(p[0]), Int(p[0])) : (Int(p[0]), Int(p[1]));
    }

    private static int Int(string s) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException($"\"{s}\" is not a count");
}

/// <summary>`tables`: writes the generated tables (GoldenPass) from their descriptions under content/tables.</summary>
public static class TablesCommand
{
    public static int Run(string[] args) =>
        ToolOptions.RunGenerator(args, "tables", o =>
        {
            string dir = Path.Combine(o.Root, "content", "tables");
            string target = Path.Combine(dir, "0", "GoldenPass.tsv");
            string text;
            try
            {
                text = PassTableBuilder.Build(File.ReadAllText(Path.Combine(dir, "GoldenPass.txt")));
            }
            catch (FormatException e)
            {
                throw new InvalidOperationException(e.Message);
            }
            File.WriteAllText(target, text);
            return new[] { target };
        });
}
