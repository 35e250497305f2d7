/*
 * Turns the text of the level description into the lists of a LevelPlan, each entry saying what a
 * layout should be made of rather than holding the layout itself. LevelPlan.Parse cleans each line
 * and passes it to ParseLine, which picks a branch by keyword and appends to one of the plan's
 * lists. Hand-written levels spell their steps out for StepDesc.Parse, while chapter, daily and
 * versus lines give ranges that Blend resolves at a weight from 0 to 1. Bad input surfaces as a
 * FormatException, to which Parse adds the line number. The numbering of regular levels is checked
 * only after the last line, because levels may come from several lines in any order.
 */
using System.Globalization;

namespace Tilevale.Tools.Levels;

/// <summary>What one step is made of: a figure, its tile count, layers, kinds and stacks.</summary>
public sealed record StepDesc(string Shape, int Tiles, int Layers, int Kinds, int Stacks = 0, int StackDepth = 3)
{
    /// <summary>
    /// Uses the notation Parse reads. The stack part is left out when there are no stacks, so a
    /// depth other than 3 is then lost on reading back.
    /// </summary>
    public override string ToString() =>
        $"{Shape} {Tiles} L{Layers} K{Kinds}" + (Stacks > 0 ? $" S{Stacks}x{StackDepth}" : "");

    /// <summary>Reads "shape tiles L&lt;layers&gt; K&lt;kinds&gt; [S&lt;count&gt;x&lt;depth&gt;]".</summary>
    public static StepDesc Parse(string text)
    {
        var f = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length < 4) throw new FormatException($"step \"{text}\" must be: shape tiles L<layers> K<kinds> [S<count>x<depth>]");
        if (!Shapes.Names.Contains(f[0])) throw new FormatException($"unknown shape \"{f[0]}\" (known: {string.Join(", ", Shapes.Names)})");
        int layers = 0, kinds = 0, stacks = 0, depth = 3;
        // The shape and tile count are positional; the parts after them are told apart by their
        // first letter, so their order is free.
        foreach (var p in f.Skip(2))
        {
            if (p.StartsWith('L')) layers = LevelPlan.Int(p[1..]);
            else if (p.StartsWith('K')) kinds = LevelPlan.Int(p[1..]);
            else if (p.StartsWith('S'))
            {
                // "S2x4" gives 2 stacks of depth 4; "S2" alone keeps the depth of 3.
                var sd = p[1..].Split('x');
                stacks = LevelPlan.Int(sd[0]);
                if (sd.Length > 1) depth = LevelPlan.Int(sd[1]);
            }
            else throw new FormatException($"step \"{text}\": unknown part \"{p}\"");
        }
        return new StepDesc(f[0], LevelPlan.Int(f[1]), layers, kinds, stacks, depth);
    }
}

/// <summary>One regular level to build: its steps, its place in the ramp (0 easiest of its chapter, 1
/// hardest) and its table columns.</summary>
public sealed record LevelDesc(int Id, StepDesc Step1, StepDesc? Step2, double Weight, string FailureWindow, double DownTileDiff);

/// <summary>A one-step layout (daily challenge or versus level) with its time columns.</summary>
public sealed record TimedDesc(int Id, StepDesc Step, double Weight, int Time);

/// <summary>An endless-cycle row: the two regular levels whose steps it plays.</summary>
public sealed record EndlessDesc(int Id, int Step1Level, int Step2Level, string FailureWindow, double DownTileDiff);

/// <summary>
/// The level description file (content/levels/levels.txt): the tile unlock plan, hand-written levels,
/// chapters of ten levels expanded along the ramp, the endless cycle, the daily challenges and the versus
/// levels. Lines are "keyword ... | part | part"; '#' starts a comment.
/// </summary>
public sealed class LevelPlan
{
    /// <summary>Place of each level of a chapter on its ramp: it climbs, with breathers at levels 4 and 8.</summary>
    public static readonly double[] ChapterRamp = [0.0, 0.15, 0.3, 0.05, 0.45, 0.6, 0.75, 0.2, 0.85, 1.0];

    /// <summary>
    /// Order matters: tile ids are handed out by position, so groups 3@1 and 2@5 give ids 1 to 3
    /// unlock level 1 and ids 4 and 5 unlock level 5.
    /// </summary>
    public List<(int Count, int Level)> TileGroups { get; } = new();
    public List<LevelDesc> Levels { get; } = new();
    public List<EndlessDesc> Endless { get; } = new();
    public List<TimedDesc> Daily { get; } = new();
    public List<TimedDesc> Versus { get; } = new();

    /// <summary>Unlock level of each tile id (1-based ids in order).</summary>
    public List<int> TileUnlockLevels() => TileGroups.SelectMany(g => Enumerable.Repeat(g.Level, g.Count)).ToList();

    public static LevelPlan Parse(string text)
    {
        var plan = new LevelPlan();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so that the number in an error
            // matches the text.
            lineNo++;
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            try
            {
                plan.ParseLine(line);
            }
            catch (FormatException e)
            {
                throw new FormatException($"levels.txt line {lineNo}: {e.Message}");
            }
            catch (Exception e) when (e is KeyNotFoundException or IndexOutOfRangeException)
            {
                // A required option that is absent, such as "shapes" or "time", arrives here as a
                // failed dictionary lookup.
                throw new FormatException($"levels.txt line {lineNo}: a part is missing or short ({e.Message})");
            }
        }
        // Sorting lets chapter and level lines stand in any order. After it the level at index i
        // must have id i + 1, so a gap or a duplicate shows up as a mismatch: ids 1, 2, 2 fail at
        // index 2, where 3 is expected.
        plan.Levels.Sort((a, b) => a.Id.CompareTo(b.Id));
        for (int i = 0; i < plan.Levels.Count; i++)
            if (plan.Levels[i].Id != i + 1) throw new FormatException($"levels must run 1 to {plan.Levels.Count} without gaps (level {i + 1} is missing or repeated)");
        return plan;
    }

    private void ParseLine(string line)
    {
        var head = line.Split(' ', 2);
        string rest = head.Length > 1 ? head[1] : "";
        switch (head[0])
        {
            case "tiles":
                foreach (var g in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var p = g.Split('@');
                    if (p.Length != 2) throw new FormatException($"tile group \"{g}\" must be count@level");
                    TileGroups.Add((Int(p[0]), Int(p[1])));
                }
                break;
            case "level":
                {
                    // level N: step1 / step2 | failures a-b | downtile d
                    var parts = Parts(rest);
                    var idAndSteps = parts[0].Split(':', 2);
                    if (idAndSteps.Length != 2) throw new FormatException("a level line is: level N: step / step");
                    var steps = idAndSteps[1].Split('/');
                    var opts = Options(parts.Skip(1));
                    int id = Int(idAndSteps[0]);
                    if (id < 1) throw new FormatException($"level {id}: levels count from 1");
                    // Without a "/" the level has no second step. The weight comes from the id's
                    // place in its block of ten: level 14 takes ChapterRamp[3], which is 0.05.
                    Levels.Add(new LevelDesc(id, StepDesc.Parse(steps[0].Trim()),
                        steps.Length > 1 ? StepDesc.Parse(steps[1].Trim()) : null,
                        ChapterRamp[(id - 1) % 10], opts.GetValueOrDefault("failures", "1-4"),
                        Dbl(opts.GetValueOrDefault("downtile", "0.3"))));
                    break;
                }
            case "chapter":
                ParseChapter(rest);
                break;
            case "endless":
                {
                    var parts = Parts(rest);
                    int count = Int(parts[0]);
                    var o = Options(parts.Skip(1));
                    var (lo, hi) = Range(o["levels"]);
                    var (d0, d1) = RangeD(o.GetValueOrDefault("downtile", "0.7-0.9"));
                    // Both ends count. The strides 37 and 61 below scatter the picks: for levels
                    // 1-100 the first rows pair 1 with 18, 38 with 79 and 75 with 40. Unless the
                    // span is a multiple of 37, the first-step pick visits the whole span before
                    // repeating.
                    int span = (int)(hi - lo + 1);
                    for (int i = 0; i < count; i++)
                    {
                        // A single row takes the low end, which also avoids dividing zero by zero.
                        double w = count == 1 ? 0 : (double)i / (count - 1);
                        // each row joins a first step and a second step from different levels of the span
                        int a = (int)lo + i * 37 % span, b = (int)lo + (i * 61 + 17) % span;
                        Endless.Add(new EndlessDesc(i + 1, a, b, o.GetValueOrDefault("failures", "2-5"), Math.Round(Lerp(d0, d1, w), 2)));
                    }
                    break;
                }
            case "daily":
            case "versus":
                {
                    var parts = Parts(rest);
                    int count = Int(parts[0]);
                    var o = Options(parts.Skip(1));
                    var shapes = o["shapes"].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // Without "cycle" the weight climbs once over all rows; with a cycle of 7, row
                    // index 7 starts again at weight 0.
                    int cycle = o.TryGetValue("cycle", out var c) ? Int(c) : count;
                    var list = head[0] == "daily" ? Daily : Versus;
                    for (int i = 0; i < count; i++)
                    {
                        double w = cycle <= 1 ? 0 : (double)(i % cycle) / (cycle - 1);
                        var step = Blend(shapes[i % shapes.Length], o, w, stepOne: false);
                        var (t0, t1) = Range(o["time"]);
                        // Rounded to a multiple of ten: 60-120 at weight 0.25 is 75, then 7.5,
                        // which Math.Round takes to the even 8, giving 80.
                        int time = (int)(Math.Round(Lerp(t0, t1, w) / 10.0) * 10);
                        list.Add(new TimedDesc(i + 1, step, w, time));
                    }
                    break;
                }
            default:
                throw new FormatException($"unknown keyword \"{head[0]}\"");
        }
    }

    // chapter N | step1 a-b | step2 a-b | layers a-b | kinds a-b | stacks a-bxD | failures a-b | downtile a-b | shapes s1 s2 ...
    private void ParseChapter(string rest)
    {
        var parts = Parts(rest);
        int chapter = Int(parts[0]);
        var o = Options(parts.Skip(1));
        var shapes = o["shapes"].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var (d0, d1) = RangeD(o.GetValueOrDefault("downtile", "0.3-0.5"));
        for (int p = 0; p < 10; p++)
        {
            double w = ChapterRamp[p];
            // Blend reads its tile range from "tiles", but a chapter has one range per step. Each
            // step therefore gets its own copy of the options, leaving the shared ones untouched.
            var o1 = new Dictionary<string, string>(o) { ["tiles"] = o["step1"] };
            var o2 = new Dictionary<string, string>(o) { ["tiles"] = o["step2"] };
            var s1 = Blend(shapes[p % shapes.Length], o1, w, stepOne: true);
            // The offset of 4 gives the second step another entry of the shape list than the
            // first, except when the list has 1, 2 or 4 entries.
            var s2 = Blend(shapes[(p + 4) % shapes.Length], o2, w, stepOne: false);
            // Chapter N fills ids (N - 1) * 10 + 1 to N * 10; chapter 3 at p = 3 is level 24.
            Levels.Add(new LevelDesc((chapter - 1) * 10 + p + 1, s1, s2, w, o.GetValueOrDefault("failures", "2-5"), Math.Round(Lerp(d0, d1, w), 2)));
        }
    }

    private static StepDesc Blend(string shape, Dictionary<string, string> o, double w, bool stepOne)
    {
        var (t0, t1) = Range(o["tiles"]);
        var (l0, l1) = Range(o["layers"]);
        var (k0, k1) = Range(o["kinds"]);
        // Kept a multiple of three, since labels must come in threes: 30-50 at weight 0.85 is 47,
        // a third of that rounds to 16, giving 48.
        int tiles = (int)Math.Round(Lerp(t0, t1, w) / 3.0) * 3;
        int layers = (int)Math.Round(Lerp(l0, l1, w));
        int kinds = (int)Math.Round(Lerp(k0, k1, w));
        // A chapter's first step is made lighter than its ranges say, by one layer and two kinds,
        // but neither goes below 2.
        if (stepOne)
        {
            layers = Math.Max(2, layers - 1);
            kinds = Math.Max(2, kinds - 2);
        }
        int stacks = 0, depth = 3;
        // First steps get no stacks, even if the chapter line asks for them.
        if (o.TryGetValue("stacks", out var st) && !stepOne)
        {
            // The depth is cut off before the range is read: "1-3x4" means 1 to 3 stacks of depth
            // 4.
            var sd = st.Split('x');
            var (s0, s1) = Range(sd[0]);
            stacks = (int)Math.Round(Lerp(s0, s1, w));
            if (sd.Length > 1) depth = Int(sd[1]);
        }
        // Each kind needs at least three tiles, so 12 tiles hold at most 4 kinds whatever the
        // range gave.
        return new StepDesc(shape, tiles, layers, Math.Min(kinds, tiles / 3), stacks, depth);
    }

    /// <summary>
    /// Yields at least one part, so parts[0] exists even for an empty rest; Int then rejects the
    /// empty string.
    /// </summary>
    private static string[] Parts(string s) => s.Split('|').Select(p => p.Trim()).ToArray();

    private static Dictionary<string, string> Options(IEnumerable<string> parts)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in parts)
        {
            // Only the first space splits, so a value such as a shape list keeps its own spaces. A
            // repeated name keeps its last value.
            var kv = p.Split(' ', 2);
            if (kv.Length != 2) throw new FormatException($"\"{p}\" must be: name value");
            d[kv[0]] = kv[1].Trim();
        }
        return d;
    }

    /// <summary>
    /// A single number stands for both ends, which makes Lerp constant. As "-" is the separator,
    /// negative bounds cannot be written: "-3" leaves an empty first piece that Int rejects.
    /// </summary>
    private static (double, double) Range(string s)
    {
        var p = s.Split('-');
        return p.Length == 1 ? (Int(p[0]), Int(p[0])) : (Int(p[0]), Int(p[1]));
    }

    private static (double, double) RangeD(string s)
    {
        var p = s.Split('-');
        return p.Length == 1 ? (Dbl(p[0]), Dbl(p[0])) : (Dbl(p[0]), Dbl(p[1]));
    }

    private static double Lerp(double a, double b, double w) => a + (b - a) * w;

    /// <summary>
    /// Parses with the invariant culture, so the result does not depend on the machine's settings,
    /// and throws the exception type to which LevelPlan.Parse adds the line number.
    /// </summary>
    internal static int Int(string s) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException($"\"{s}\" is not an integer");

    internal static double Dbl(string s) =>
        double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : throw new FormatException($"\"{s}\" is not a number");
}
