using System.Text;

namespace Tilevale.Levelgen;

// The result records of the offline generator tools. Each writes one tab-separated line (or the columns of
// one) of a generator data file; the ones the next tool reads have a parser. Parsers trust the file: a
// missing column or text where a number belongs throws.

/// <summary>The burden ratios of a level's solved plays with an expected bar of 5 and of 6 tiles.</summary>
public sealed class ExpectedBar56BurdenRatio
{
    public const float Invalid_BurdenRatio = -1f;

    public float BurdenRatio5 = Invalid_BurdenRatio;
    public float BurdenRatio6 = Invalid_BurdenRatio;

    /// <summary>"5:1.20|6:-1.00".</summary>
    public override string ToString() =>
        "5:" + BurdenRatio5.ToString("0.00", CultureInfo.InvariantCulture) + "|6:" + BurdenRatio6.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Reads <see cref="ToString"/>'s form; the labels before the ratios are skipped unread.</summary>
    public static ExpectedBar56BurdenRatio Parse(string text)
    {
        var parts = text.Split('|');
        return new ExpectedBar56BurdenRatio
        {
            BurdenRatio5 = float.Parse(parts[0][2..], CultureInfo.InvariantCulture),
            BurdenRatio6 = float.Parse(parts[1][2..], CultureInfo.InvariantCulture),
        };
    }

    /// <summary>The mean of the ratios that are not missing; NaN when both are.</summary>
    public float CalcAvgBurdenRatio()
    {
        float sum = 0;
        int n = 0;
        if (BurdenRatio5 != Invalid_BurdenRatio)
        {
            sum += BurdenRatio5;
            n++;
        }
        if (BurdenRatio6 != Invalid_BurdenRatio)
        {
            sum += BurdenRatio6;
            n++;
        }
        return sum / n;
    }
}

/// <summary>One level of the regular passes: its step-2 content (or the regenerate marker) and its probe.</summary>
public sealed class RegularResult
{
    public const string NeedRegenerate = "Need Regenerate";

    public int LevelId;
    public string Content = "";
    public ExpectedBar56BurdenRatio Content56BurdenRatio = new();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}\n", LevelId, Content, Content56BurdenRatio);

    public static RegularResult Parse(string line)
    {
        var c = line.Split('\t');
        return new RegularResult
        {
            LevelId = int.Parse(c[0], CultureInfo.InvariantCulture),
            Content = c[1],
            Content56BurdenRatio = ExpectedBar56BurdenRatio.Parse(c[2]),
        };
    }
}

/// <summary>One candidate: the generator bar size, the seed it was made with and its probe (two columns).</summary>
public sealed class RegularResultItem
{
    public int BarMaxNum;
    public int Seed;
    public ExpectedBar56BurdenRatio Content56BurdenRatio = new();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}\t{2}", BarMaxNum, Seed, Content56BurdenRatio);

    public static RegularResultItem Parse(string text)
    {
        var c = text.Split('\t');
        var pair = c[0].Split('|');
        return new RegularResultItem
        {
            BarMaxNum = int.Parse(pair[0], CultureInfo.InvariantCulture),
            Seed = int.Parse(pair[1], CultureInfo.InvariantCulture),
            Content56BurdenRatio = ExpectedBar56BurdenRatio.Parse(c[1]),
        };
    }
}

/// <summary>A level's own content and probe followed by the candidates found as hard as it.</summary>
public sealed class FinalRegularResult
{
    public int LevelId;
    public string Content = "";
    public ExpectedBar56BurdenRatio Content56BurdenRatio = new();
    public List<RegularResultItem> BarMaxNumSeeds = new();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}\t", LevelId, Content, Content56BurdenRatio)
        + string.Join("\t", BarMaxNumSeeds) + "\n";
}

/// <summary>Every passing candidate of one level of the all-seeds sweep, with its probe.</summary>
public sealed class FinalRegularResult2
{
    public int LevelId;
    public string Content = "";
    public List<RegularResultItem> BarMaxNumSeeds = new();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t", LevelId, Content) + string.Join("\t", BarMaxNumSeeds) + "\n";

    /// <summary>Reads a line without its line feed; the candidates end at the first empty column.</summary>
    public static FinalRegularResult2 Parse(string line)
    {
        var c = line.Split('\t');
        var r = new FinalRegularResult2 { LevelId = int.Parse(c[0], CultureInfo.InvariantCulture), Content = c[1] };
        for (int k = 2; k < c.Length; k += 2)
        {
            if (c[k].Length == 0) break;
            if (k + 1 >= c.Length) throw new FormatException($"level {r.LevelId}: the candidate \"{c[k]}\" has no probe column");
            r.BarMaxNumSeeds.Add(RegularResultItem.Parse(c[k] + "\t" + c[k + 1]));
        }
        return r;
    }

    /// <summary>Puts the candidates in ascending order of their average burden ratio; equal averages keep their order.</summary>
    public void SortBarMaxNumSeeds() =>
        BarMaxNumSeeds = BarMaxNumSeeds.OrderBy(i => i.Content56BurdenRatio.CalcAvgBurdenRatio()).ToList();
}

/// <summary>A level and its picked seed list, in the level table's seed-column form.</summary>
public sealed class FinalLevel
{
    public int LevelId;
    public string Content = "";
    public List<LevelBarMaxNumSeed> BarMaxNumSeeds = new();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t", LevelId, Content) + string.Join(",", BarMaxNumSeeds) + "\n";

    /// <summary>Reads a line without its line feed (the seed tools' own use: applying picks to the tables).</summary>
    public static FinalLevel Parse(string line)
    {
        var c = line.Split('\t');
        if (c.Length < 3) throw new FormatException($"\"{line}\" is not level, content and seed list");
        return new FinalLevel
        {
            LevelId = int.Parse(c[0], CultureInfo.InvariantCulture),
            Content = c[1],
            BarMaxNumSeeds = LevelBySeed.ParseBarMaxNumSeedArrStr(c[2]),
        };
    }
}

/// <summary>One level of the daily-challenge content pass: a hit per target burden ratio 2, 2.5 and 3.</summary>
public sealed class DCResult
{
    public int LevelId;
    public string Content = "";
    public int BarMaxNum2, Seed2;
    public int BarMaxNum2_5, Seed2_5;
    public int BarMaxNum3, Seed3;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}|{3}\t{4}|{5}\t{6}|{7}\n",
            LevelId, Content, BarMaxNum2, Seed2, BarMaxNum2_5, Seed2_5, BarMaxNum3, Seed3);

    /// <summary>Fills the slot of the target the ratio names; any other ratio changes nothing.</summary>
    public void RecordSeed(float burdenRatio, int BarMaxNum, int Seed1)
    {
        if (Math.Abs(burdenRatio - 2f) < 0.001f)
        {
            BarMaxNum2 = BarMaxNum;
            Seed2 = Seed1;
        }
        else if (Math.Abs(burdenRatio - 2.5f) < 0.001f)
        {
            BarMaxNum2_5 = BarMaxNum;
            Seed2_5 = Seed1;
        }
        else if (Math.Abs(burdenRatio - 3f) < 0.001f)
        {
            BarMaxNum3 = BarMaxNum;
            Seed3 = Seed1;
        }
    }
}

/// <summary>One daily candidate that met the seed pass's goal.</summary>
public sealed class ResultItem
{
    public int BarMaxNum;
    public int Seed;
    public float BurdenRatio;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", BarMaxNum, Seed, BurdenRatio.ToString("0.00", CultureInfo.InvariantCulture));

    public static ResultItem Parse(string text)
    {
        var p = text.Split('|');
        return new ResultItem
        {
            BarMaxNum = int.Parse(p[0], CultureInfo.InvariantCulture),
            Seed = int.Parse(p[1], CultureInfo.InvariantCulture),
            BurdenRatio = float.Parse(p[2], CultureInfo.InvariantCulture),
        };
    }
}

/// <summary>One level of the daily-challenge seed pass and the candidates it kept.</summary>
public sealed class DCResult2
{
    public int LevelId;
    public string Content = "";
    public List<ResultItem> Items = new();

    /// <summary>"id\titem$item...\n", the items by ascending burden ratio (the list itself keeps its order).</summary>
    public string ConvertToResultString()
    {
        if (Items.Count <= 2) Log.Info("AIAutoPlay DCResult2 ConvertToResultString 解<3");
        var sb = new StringBuilder();
        sb.Append(LevelId.ToString(CultureInfo.InvariantCulture)).Append('\t');
        sb.Append(string.Join("$", Items.OrderBy(i => i.BurdenRatio)));
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a <see cref="ConvertToResultString"/> line without its line feed (the content is not in it).</summary>
    public static DCResult2 Parse(string line)
    {
        var c = line.Split('\t');
        var r = new DCResult2 { LevelId = int.Parse(c[0], CultureInfo.InvariantCulture) };
        if (c.Length > 1 && c[1].Length > 0) r.Items.AddRange(c[1].Split('$').Select(ResultItem.Parse));
        return r;
    }
}
