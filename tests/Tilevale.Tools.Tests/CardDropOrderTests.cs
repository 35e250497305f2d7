/*
 * Checks the order in which cards are dealt from sets, first as the plan of set positions from
 * GenCardGroupOrder, then as the tab-separated table the "cards droporder" command writes. Plan
 * positions count from 1, while the table's card numbers are built on set ids such as 102.
 */
using Tilevale.Tools.Cards;

namespace Tilevale.Tools.Tests;

public class CardDropOrderTests
{
    private static string[][] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToArray();

    [Fact]
    public void The_plan_opens_the_oldest_sets_first()
    {
        var plan = new GenCardGroupOrder().Gen();
        Assert.Equal(new[] { 1, 1, 2, 1, 3, 1, 2, 1, 1, 1, 2, 3 }, plan.Take(12));
    }

    [Theory]
    [InlineData(102, 106, 73)]
    [InlineData(102, 102, 20)]
    public void A_run_plans_twelve_cards_of_each_set_and_the_window_positions_past_the_last(int begin, int end, int entries)
    {
        int sets = end - begin + 1;
        var plan = new GenCardGroupOrder { MaxCardGroupId = sets }.Gen();
        // Five sets give 5 * 12 = 60 cards plus 13 positions past the last set, 73 in all; one set
        // gives 12 + 8 = 20.
        Assert.Equal(entries, plan.Count);
        for (int g = 1; g <= sets; g++) Assert.Equal(12, plan.Count(k => k == g));
        Assert.Equal(sets, plan[^1]);
        if (sets == 1) Assert.Equal(new[] { 5, 3 }, new[] { plan.Count(k => k == 2), plan.Count(k => k == 3) });
        else Assert.Equal(new[] { 5, 3, 2, 1, 1, 1 }, Enumerable.Range(6, 6).Select(g => plan.Count(k => k == g)));
    }

    [Fact]
    public void The_command_writes_the_documented_table()
    {
        using var tmp = new TempDir();
        string path = Path.Combine(tmp.Path, "out", GenCardOrder.FileName);

        // The "out" folder is not made beforehand, so the command has to create it. Without a
        // range it covers sets 102 to 106.
        Assert.Equal(0, Program.Main(new[] { "cards", "droporder", "--out", path }));

        byte[] bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        var lines = Lines(File.ReadAllText(path));
        Assert.Equal(73, lines.Length);
        // The columns are line number, set position, index within the set, and card. The index is
        // not the card's number: set 1's index 1 deals card 10209.
        Assert.Equal(new[] { "1\t1\t0\t10201", "2\t1\t1\t10209", "3\t2\t0\t10303", "4\t1\t2\t10204" }, lines.Take(4).Select(l => string.Join('\t', l)));
        // Positions past the last set carry index 0 and card 0; the last line is set 5's twelfth card.
        Assert.All(lines.Where(l => int.Parse(l[1]) > 5), l => Assert.Equal(("0", "0"), (l[2], l[3])));
        Assert.Equal(("5", "11"), (lines[^1][1], lines[^1][2]));
        // Every card of every set is dealt exactly once.
        var cards = lines.Select(l => int.Parse(l[3])).Where(c => c != 0).OrderBy(c => c);
        // A card is its set id times 100 plus 1 to 12, from 10201 to 10612. Comparing the sorted
        // lists catches both a missing and a repeated card.
        Assert.Equal(Enumerable.Range(102, 5).SelectMany(g => Enumerable.Range(1, 12).Select(j => g * 100 + j)), cards);
    }

    [Theory]
    [InlineData("--begin", "106", "--end", "102")]
    [InlineData("--begin", "x")]
    [InlineData("--bogus")]
    public void Bad_arguments_are_a_usage_error(params string[] args)
    {
        Assert.Equal(2, Program.Main(new[] { "cards", "droporder" }.Concat(args).ToArray()));
    }
}
