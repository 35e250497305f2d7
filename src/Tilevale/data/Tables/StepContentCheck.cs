namespace Tilevale.Data.Tables;

/// <summary>
/// Checks a level step's layout text: board tiles "layer^x^y^type" joined by "&amp;", optionally "|" and the
/// stacks "x^y^types^direction" joined by "&amp;" (types joined by "%"). Every tile label must occur a
/// multiple of three times, as the board clears tiles in threes.
/// </summary>
public static class StepContentCheck
{
    /// <summary>Null when the text is a sound layout, else what is wrong with it.</summary>
    public static string? Check(string content)
    {
        var sections = content.Split('|');
        if (sections.Length > 2) return "a layout has at most two sections (tiles|stacks)";
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        int tiles = 0;
        foreach (var item in sections[0].Split('&'))
        {
            if (item.Length == 0) continue;
            var f = item.Split('^');
            if (f.Length != 4 || !f.All(TableRules.IsInt)) return $"tile \"{item}\" must be layer^x^y^type (integers)";
            if (int.Parse(f[0]) < 0) return $"tile \"{item}\" has a negative layer";
            if (int.Parse(f[0]) > Board.LevelStep.MaxLayer) return $"tile \"{item}\" has a layer above {Board.LevelStep.MaxLayer}";
            counts[f[3]] = counts.GetValueOrDefault(f[3]) + 1;
            tiles++;
        }
        if (sections.Length == 2)
            foreach (var item in sections[1].Split('&'))
            {
                if (item.Length == 0) continue;
                var f = item.Split('^');
                if (f.Length != 4 || !TableRules.IsInt(f[0]) || !TableRules.IsInt(f[1]) || !TableRules.IsInt(f[3]))
                    return $"stack \"{item}\" must be x^y^types^direction";
                foreach (var label in f[2].Split('%'))
                {
                    if (!TableRules.IsInt(label)) return $"stack \"{item}\" has a tile type \"{label}\" that is not an integer";
                    counts[label] = counts.GetValueOrDefault(label) + 1;
                    tiles++;
                }
            }
        if (tiles == 0) return "the layout has no tiles";
        var odd = counts.Where(kv => kv.Value % 3 != 0).Select(kv => $"{kv.Key} x{kv.Value}").ToList();
        return odd.Count == 0 ? null : "tile counts must be multiples of three: " + string.Join(", ", odd);
    }
}
