using System.Globalization;
using System.Text;

namespace Tilevale.Tools.Levels;

/// <summary>One board tile of a step: layer, position in half-tile units and label.</summary>
public readonly record struct BoardTile(int Layer, int X, int Y, int Label);

/// <summary>One stack: position, labels bottom first (the last one is the top) and fan direction.</summary>
public sealed record StackPile(int X, int Y, IReadOnlyList<int> Labels, int Direction);

/// <summary>
/// A level step as the level tools see it: the board tiles and the stacks of a step-content text
/// ("layer^x^y^label" items joined by "&amp;", then "|" and "x^y^l%l%l^direction" stacks). The tools read it
/// here so that the check and the solver agree with what the text says; the game's step reader builds the
/// same tiles from the same text.
/// </summary>
public sealed class StepLayout
{
    public List<BoardTile> Tiles { get; } = new();
    public List<StackPile> Stacks { get; } = new();

    public int TileCount => Tiles.Count + Stacks.Sum(s => s.Labels.Count);
    public int Layers => Tiles.Count == 0 ? 0 : Tiles.Max(t => t.Layer) + 1;

    public IEnumerable<int> AllLabels => Tiles.Select(t => t.Label).Concat(Stacks.SelectMany(s => s.Labels));
    public int Kinds => AllLabels.Distinct().Count();

    /// <summary>Reads a step-content text; throws <see cref="FormatException"/> on a malformed one.</summary>
    public static StepLayout Parse(string content)
    {
        var step = new StepLayout();
        var sections = content.Split('|');
        foreach (var item in sections[0].Split('&'))
        {
            var f = item.Split('^');
            if (f.Length < 4) continue;
            int layer = Int(f[0]);
            if (layer < 0) throw new FormatException($"tile \"{item}\" has a negative layer");
            step.Tiles.Add(new BoardTile(layer, Int(f[1]), Int(f[2]), Int(f[3])));
        }
        if (sections.Length > 1)
            foreach (var item in sections[1].Split('&'))
            {
                var f = item.Split('^');
                if (f.Length < 4) continue;
                var labels = f[2].Split('%').Select(l => l.Trim().Length == 0 ? throw new FormatException($"stack \"{item}\" has an empty label") : Int(l)).ToList();
                step.Stacks.Add(new StackPile(Int(f[0]), Int(f[1]), labels, Int(f[3])));
            }
        return step;
    }

    private static int Int(string s) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"\"{s}\" is not an integer");

    /// <summary>The step-content text of this step.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Tiles.Count; i++)
        {
            if (i > 0) sb.Append('&');
            var t = Tiles[i];
            sb.Append(CultureInfo.InvariantCulture, $"{t.Layer}^{t.X}^{t.Y}^{t.Label}");
        }
        if (Stacks.Count > 0)
        {
            sb.Append('|');
            for (int i = 0; i < Stacks.Count; i++)
            {
                if (i > 0) sb.Append('&');
                var s = Stacks[i];
                sb.Append(CultureInfo.InvariantCulture, $"{s.X}^{s.Y}^{string.Join('%', s.Labels)}^{s.Direction}");
            }
        }
        return sb.ToString();
    }

    /// <summary>Two 2 x 2 squares at these positions overlap (the board's cover test).</summary>
    public static bool Overlaps(int x1, int y1, int x2, int y2) => Math.Abs(x1 - x2) <= 1 && Math.Abs(y1 - y2) <= 1;
}
