namespace Tilevale.Levelgen;

/// <summary>One (bar maximum, seed) pair of a level's seed list; its text form is "barMaxNum|seed".</summary>
public sealed class LevelBarMaxNumSeed
{
    public int BarMaxNum;
    public int Seed;

    /// <summary>Reads "barMaxNum|seed" (decimal integers, optional sign, surrounding blanks allowed).</summary>
    /// <exception cref="FormatException">The text is not two integers joined by "|".</exception>
    public static LevelBarMaxNumSeed Parse(string str)
    {
        if (TryParse(str, out var pair)) return pair!;
        throw new FormatException($"seed pair \"{str}\" must be two integers joined by \"|\"");
    }

    public static bool TryParse(string? str, out LevelBarMaxNumSeed? pair)
    {
        pair = null;
        if (str == null) return false;
        var parts = str.Split('|');
        if (parts.Length != 2) return false;
        const NumberStyles style = NumberStyles.Integer;
        if (!int.TryParse(parts[0], style, CultureInfo.InvariantCulture, out int bar)) return false;
        if (!int.TryParse(parts[1], style, CultureInfo.InvariantCulture, out int seed)) return false;
        pair = new LevelBarMaxNumSeed { BarMaxNum = bar, Seed = seed };
        return true;
    }

    /// <summary>The candidate's bar size and seed as a pair of a seed list.</summary>
    public static LevelBarMaxNumSeed CopyFrom(RegularResultItem item) => new() { BarMaxNum = item.BarMaxNum, Seed = item.Seed };

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}|{1}", BarMaxNum, Seed);
}
