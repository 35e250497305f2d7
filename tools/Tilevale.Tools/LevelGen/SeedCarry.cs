namespace Tilevale.Tools.LevelGen;

/// <summary>
/// Keeps the seed cells of a table that is written afresh (the levels build): a row whose step text is the
/// same as before keeps the seeds the seed tools picked for it; a row whose text changed loses them, since
/// they were measured on the old layout (sweep and pick it again).
/// </summary>
public static class SeedCarry
{
    /// <summary>
    /// The new table text with each (content column, seed column) pair's seed cell taken from the old text
    /// where the row id and the content are unchanged and the new cell is empty.
    /// </summary>
    public static string Keep(string? oldText, string newText, params (int content, int seed)[] columns)
    {
        if (string.IsNullOrEmpty(oldText)) return newText;
        var old = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in oldText.Replace("\r\n", "\n").Split('\n').Skip(1))
        {
            var c = line.Split('\t');
            if (c.Length > 1) old[c[0]] = c;
        }
        var lines = newText.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var c = lines[i].Split('\t');
            if (c.Length < 2 || !old.TryGetValue(c[0], out var before)) continue;
            foreach (var (content, seed) in columns)
                if (seed < c.Length && seed < before.Length && c[seed].Length == 0 && c[content] == before[content])
                    c[seed] = before[seed];
            lines[i] = string.Join('\t', c);
        }
        return string.Join('\n', lines);
    }
}
