/*
 * Pins the text lines in which the level tools' result records are stored, and the small
 * calculations made on those records. The Lines table feeds one theory, which compares a record's
 * ToString with a literal line and, where a parser is given, parses that line and writes it again.
 * The other tests cover averaging, sorting, filling the daily slots and the lines a parser cuts
 * short or refuses. A ratio of -1 means a missing one throughout, and R and Item build the records
 * that carry it.
 */
using Tilevale.Levelgen;

namespace Tilevale.Tests.LevelGen;

public class GeneratorRecordsTests
{
    /// <summary>
    /// Pass -1 for a ratio that was not found; a new record starts with both at -1, as the first
    /// entry of Lines shows.
    /// </summary>
    private static ExpectedBar56BurdenRatio R(float five, float six) => new() { BurdenRatio5 = five, BurdenRatio6 = six };

    private static RegularResultItem Item(int bar, int seed, float five, float six) =>
        new() { BarMaxNum = bar, Seed = seed, Content56BurdenRatio = R(five, six) };

    /// <summary>Each record's exact line, and (where the tools read it back) the line parsed and written again.</summary>
    public static TheoryData<string, object, string, Func<string, object>?> Lines => new()
    {
        { "new ratio record", new ExpectedBar56BurdenRatio(), "5:-1.00|6:-1.00", s => ExpectedBar56BurdenRatio.Parse(s) },
        { "solved at 6 only", R(-1, 1.42f), "5:-1.00|6:1.42", s => ExpectedBar56BurdenRatio.Parse(s) },
        { "ratios to two decimals", R(1.234f, 2.5f), "5:1.23|6:2.50", s => ExpectedBar56BurdenRatio.Parse(s) },
        { "regular result", new RegularResult { LevelId = 245, Content = "0^0^0^1", Content56BurdenRatio = R(1.21f, -1) }, "245\t0^0^0^1\t5:1.21|6:-1.00\n", s => RegularResult.Parse(s.TrimEnd('\n')) },
        { "regenerate marker", new RegularResult { LevelId = 7, Content = RegularResult.NeedRegenerate }, "7\tNeed Regenerate\t5:-1.00|6:-1.00\n", s => RegularResult.Parse(s.TrimEnd('\n')) },
        { "candidate", Item(12, 345, 1.2f, 1.5f), "12|345\t5:1.20|6:1.50", s => RegularResultItem.Parse(s) },
        { "all seeds of a level", new FinalRegularResult2 { LevelId = 6, Content = "c", BarMaxNumSeeds = [Item(15, 1, 1, 2), Item(8, 2, -1, 3)] },
            "6\tc\t15|1\t5:1.00|6:2.00\t8|2\t5:-1.00|6:3.00\n", s => FinalRegularResult2.Parse(s.TrimEnd('\n')) },
        { "no seed passed", new FinalRegularResult2 { LevelId = 9, Content = "c" }, "9\tc\t\n", s => FinalRegularResult2.Parse(s.TrimEnd('\n')) },
        { "picked seed list", new FinalLevel { LevelId = 10, Content = "c", BarMaxNumSeeds = [new() { BarMaxNum = 9, Seed = 77 }, new() { BarMaxNum = 8, Seed = 5 }] },
            "10\tc\t9|77,8|5\n", s => FinalLevel.Parse(s.TrimEnd('\n')) },
        { "similar pairs", new FinalRegularResult { LevelId = 600, Content = "c", Content56BurdenRatio = R(1, 2), BarMaxNumSeeds = [Item(60, 3, 1.5f, -1)] },
            "600\tc\t5:1.00|6:2.00\t60|3\t5:1.50|6:-1.00\n", null },
        { "daily hit", new ResultItem { BarMaxNum = 30, Seed = 501, BurdenRatio = 1.666f }, "30|501|1.67", s => ResultItem.Parse(s) },
    };

    /// <summary>
    /// The round trip is compared as text, not as objects, because writing rounds: 1.234 becomes
    /// 1.23 and could not equal the record it came from. A null parse means only the writing is
    /// checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Records_write_their_line_and_read_it_back(string what, object record, string line, Func<string, object>? parse)
    {
        Assert.True(line == record.ToString(), what + ": " + record);
        if (parse != null) Assert.Equal(line, parse(line).ToString());
    }

    [Fact]
    public void The_all_seeds_line_stops_at_an_empty_column_and_refuses_a_candidate_without_its_probe()
    {
        // The double tab leaves an empty column after the first candidate, so reading ends there
        // and 8|2 is not picked up.
        Assert.Single(FinalRegularResult2.Parse("6\tc\t15|1\t5:1.00|6:2.00\t\t8|2\t5:-1.00|6:3.00").BarMaxNumSeeds);
        // Candidates come as two columns, bar and seed and then the ratios; here the second one is
        // absent.
        Assert.Throws<FormatException>(() => FinalRegularResult2.Parse("6\tc\t15|1"));
        Assert.Throws<FormatException>(() => FinalRegularResult2.Parse("six\tc\t"));
    }

    /// <summary>
    /// Both present gives (1.2 + 1.5) / 2 = 1.35; with one at -1 the other is returned unchanged,
    /// not averaged with -1.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1.5f, 1.35f)]
    [InlineData(-1f, 1.5f, 1.5f)]
    [InlineData(2f, -1f, 2f)]
    public void The_average_leaves_out_missing_ratios(float five, float six, float avg) =>
        Assert.Equal(avg, R(five, six).CalcAvgBurdenRatio(), 5);

    /// <summary>
    /// NaN is unequal even to itself, so a caller has to test for this case with float.IsNaN.
    /// </summary>
    [Fact]
    public void Without_any_ratio_the_average_is_not_a_number() => Assert.True(float.IsNaN(new ExpectedBar56BurdenRatio().CalcAvgBurdenRatio()));

    [Fact]
    public void Sorting_by_average_is_stable()
    {
        // The averages are 1.4, 1.2 and 1.4, the last from its only ratio. Seed 2 moves to the
        // front, and the tied seeds 1 and 3 must keep their order, which List.Sort would not
        // guarantee.
        var r = new FinalRegularResult2 { BarMaxNumSeeds = [Item(8, 1, 1.4f, 1.4f), Item(8, 2, 1.2f, 1.2f), Item(8, 3, 1.4f, -1)] };
        r.SortBarMaxNumSeeds();
        Assert.Equal([2, 1, 3], r.BarMaxNumSeeds.Select(i => i.Seed));
    }

    /// <summary>
    /// The slots stand for targets 2, 2.5 and 3. A target close to one of them, such as 2.0004,
    /// still counts, while 1.5 matches none and leaves all three at 0|0.
    /// </summary>
    [Theory]
    [InlineData(2.0004f, "2|9\t0|0\t0|0")]
    [InlineData(2.5f, "0|0\t2|9\t0|0")]
    [InlineData(3f, "0|0\t0|0\t2|9")]
    [InlineData(1.5f, "0|0\t0|0\t0|0")]
    public void A_daily_content_hit_fills_the_slot_of_its_target(float target, string slots)
    {
        var r = new DCResult { LevelId = 41, Content = "c" };
        r.RecordSeed(target, 2, 9);
        Assert.Equal("41\tc\t" + slots + "\n", r.ToString());
    }

    [Fact]
    public void The_daily_seed_line_lists_items_from_the_lowest_ratio_and_keeps_the_list_order()
    {
        var r = new DCResult2 { LevelId = 30, Content = "c", Items = [new() { BarMaxNum = 9, Seed = 1, BurdenRatio = 2.5f }, new() { BarMaxNum = 10, Seed = 2, BurdenRatio = 1.75f }] };
        string line = r.ConvertToResultString();
        Assert.Equal("30\t10|2|1.75$9|1|2.50\n", line);
        // The line puts ratio 1.75 before 2.50, yet the list still starts with bar 9, so the sort
        // works on a copy or a query.
        Assert.Equal(9, r.Items[0].BarMaxNum);
        Assert.Equal(line, DCResult2.Parse(line.TrimEnd('\n')).ConvertToResultString());
        Assert.Empty(DCResult2.Parse("31\t").Items);
    }
}
