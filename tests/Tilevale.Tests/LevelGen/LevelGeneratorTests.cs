/*
 * Tests the generator that relabels a step's tiles so they can be picked in triples. It picks
 * tiles in a seeded order into a bar, takes three out as one type whenever the bar is full, and
 * appends them to finalSeq; the output text is then written from the new types. Most tests pass a
 * step text and a seed through GenerateStepWith and check either the text or finalSeq, while one
 * fills the bar by hand to reach a single ordering rule. A fixed seed makes each result
 * repeatable.
 */
using Tilevale.Levelgen;
using SeededRandom = Tilevale.Framework.Random;

namespace Tilevale.Tests.LevelGen;

public class LevelGeneratorTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Sets the limits on the generator itself, and GenerateStepWith uses them as they are.
    /// GenerateStep instead overwrites all three, from the settings holder and its bar argument.
    /// </summary>
    private static LevelGenerator NewGenerator(int bar, int seqMax = 100, int layerMax = 5)
    {
        var g = new LevelGenerator();
        g.config.BarMaxNum = bar;
        g.config.SequenceMaxInterval = seqMax;
        g.config.LayerMaxInterval = layerMax;
        return g;
    }

    [Fact]
    public void Seeded_sequence_of_seed_1_is_the_documented_one()
    {
        var r = new SeededRandom(1);
        // Both bounds can be drawn: the expected list holds a 9, unlike System.Random, whose upper
        // bound is exclusive.
        var draws = Enumerable.Range(0, 10).Select(_ => r.Range(0, 9)).ToArray();
        Assert.Equal(new[] { 2, 5, 3, 9, 7, 1, 9, 7, 7, 5 }, draws);
    }

    public static TheoryData<string, string> WorkedExamples => new()
    {
        // board only: the board-only walk
        { "0^0^0^1&0^2^0^1&0^4^0^1&0^0^2^2&0^2^2^2&0^4^2^2&1^1^1^3&1^3^1^3&1^5^1^3",
          "0^0^0^2&0^2^0^2&0^4^0^2&0^0^2^3&0^2^2^1&0^4^2^3&1^1^1^1&1^3^1^3&1^5^1^1" },
        // one stack: the mixed walk
        { "0^0^0^1&0^2^0^1&0^4^0^1&0^0^2^2&0^2^2^2&0^4^2^2|8^0^3%3%3^1",
          "0^0^0^1&0^2^0^3&0^4^0^1&0^0^2^3&0^2^2^2&0^4^2^2|8^0^2%3%1^1" },
    };

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Worked_examples_come_out_exactly(string input, string expected)
    {
        var (text, seed) = NewGenerator(6).GenerateStepWith(StepText.Read(input), 1);
        Assert.Equal(expected, text);
        Assert.Equal(1, seed);
    }

    [Fact]
    public void GenerateStep_takes_the_interval_limits_from_the_holder()
    {
        var holder = AIConfig.Instance;
        var g = new LevelGenerator();
        var (text, _) = g.GenerateStep(StepText.Read((string)WorkedExamples.First()[0]), 6, 1);
        Assert.Equal((string)WorkedExamples.First()[1], text);
        Assert.Equal((holder.SequenceMaxInterval, holder.LayerMaxInterval, 6),
            (g.config.SequenceMaxInterval, g.config.LayerMaxInterval, g.config.BarMaxNum));
    }

    [Fact]
    public void A_drawn_seed_is_returned_and_reproduces_the_text()
    {
        const string input = "0^0^0^1&0^2^0^1&0^4^0^1&0^0^2^2&0^2^2^2&0^4^2^2|8^0^3%3%3^1&12^0^4%4%4^2";
        // A seed of -1 asks the generator to draw one. It has to be returned, since it is the only
        // way to produce the same layout again with a new generator.
        var (text, seed) = NewGenerator(6).GenerateStepWith(StepText.Read(input), -1);
        Assert.InRange(seed, 1, 99998);
        Assert.Equal(text, NewGenerator(6).GenerateStepWith(StepText.Read(input), seed).content);
    }

    [Fact]
    public void A_step_of_only_stacks_takes_the_mixed_walk_and_starts_with_the_separator()
    {
        // The text has nothing before the separator, so there are no board tiles. The two stacks
        // stand on different spots and stay two in the output.
        var (text, _) = NewGenerator(6).GenerateStepWith(StepText.Read("|0^0^1%1%1^0&4^0^2%2%2^0"), 3);
        Assert.StartsWith("|", text);
        Assert.Equal(2, text[1..].Split('&').Length);
    }

    [Fact]
    public void Twelve_board_tiles_with_bar_6_form_a_triple_at_the_sixth_pick_and_every_third_after()
    {
        var tiles = string.Join("&", Enumerable.Range(0, 12).Select(i => $"0^{2 * i}^0^{i / 3}"));
        var g = NewGenerator(6);
        g.GenerateStepWith(StepText.Read(tiles), 7);
        // Triples form after picks 5 (the sixth), 8 and 11, and the last three leave after the walk: each
        // triple holds only tiles picked by then, and the first one includes the sixth pick's bar of six.
        var latest = g.finalSeq.Chunk(3).Select(c => c.Max(i => i.SequenceId)).ToArray();
        Assert.Equal(4, latest.Length);
        // The bounds for k = 0, 1, 2 are 5, 8 and 11: a triple leaves the full bar of six, and
        // three more picks fill it again. SequenceId counts from 0, so 5 is the sixth pick.
        for (int k = 0; k < 3; k++) Assert.True(latest[k] <= 5 + 3 * k, $"triple {k} holds pick {latest[k]}");
        Assert.Equal(11, latest.Max());
    }

    [Fact]
    public void Bar_3_assigns_one_type_to_every_three_picks_in_pick_order()
    {
        var tiles = string.Join("&", Enumerable.Range(0, 9).Select(i => $"0^{2 * i}^0^{i / 3}"));
        var g = NewGenerator(3);
        g.GenerateStepWith(StepText.Read(tiles), 11);
        // finalSeq is in the order in which tiles left the bar, so it is sorted back into pick
        // order. A bar of three is full after each third pick and leaves no choice, which makes
        // picks 0-2, 3-5 and 6-8 the triples.
        var bySeq = g.finalSeq.OrderBy(i => i.SequenceId).Select(i => i.TileCardData.Type).ToArray();
        for (int k = 0; k < 9; k += 3) Assert.True(bySeq[k] == bySeq[k + 1] && bySeq[k] == bySeq[k + 2]);
    }

    [Fact]
    public void Layer_rule_moves_the_stack_bottom_before_a_tile_six_layers_higher()
    {
        // A stack tile at position 0 and a board tile on layer 6 meet in the bar.
        var g = NewGenerator(6, seqMax: 100, layerMax: 5);
        var bottom = new Tilevale.Board.TileCardData { Layer = 0, Type = 1 };
        var high = new Tilevale.Board.TileCardData { Layer = 6, Type = 1 };
        var mid = new Tilevale.Board.TileCardData { Layer = 3, Type = 1 };
        g.GenerateStepWith(StepText.Read("0^0^0^1&0^2^0^1&0^4^0^1"), 1); // sets up types and the generator
        // The layer gap between high and bottom is 6 - 0 = 6, over the limit of 5, so bottom must
        // come out first although high was picked earlier. The gaps to mid are 3 and within the
        // limit, and a sequence limit of 100 keeps that rule out of play.
        g.bar = new List<BarItem> { new(0, high, true), new(1, bottom, false), new(2, mid, true) };
        // Emptied so that index 0 below is a tile from this call and not from the setup run.
        g.finalSeq = new List<BarItem>();
        g.BarRemove3ItemToFinalSeq();
        Assert.Same(bottom, g.finalSeq[0].TileCardData);
    }

    /// <summary>
    /// The third case has 2 board tiles and a stack of 3, which shows that the tiles inside stacks
    /// count towards the total of 5.
    /// </summary>
    [Theory]
    [InlineData(2, "0^0^0^1&0^2^0^1&0^4^0^1", "the bar maximum must be at least 3")]
    [InlineData(6, "0^0^0^1&0^2^0^1&0^4^0^1&0^6^0^2", "the step holds 4 tiles, not a multiple of 3")]
    [InlineData(6, "0^0^0^1&0^2^0^1|4^0^1%1%2^0", "the step holds 5 tiles, not a multiple of 3")]
    public void A_bar_below_3_or_a_tile_count_off_the_triples_is_refused(int bar, string step, string message)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => NewGenerator(bar).GenerateStepWith(StepText.Read(step), 1));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Output_orders_a_layer_by_row_then_column_and_merges_stacks_on_one_spot()
    {
        // Tile fields are layer, column, row and label, so 0^4^0 in row 0 comes before 0^0^2 in
        // row 2 despite its higher column. The stacks of two and one on spot 6^6 become a single
        // stack of three.
        var (text, _) = NewGenerator(6).GenerateStepWith(StepText.Read("0^0^2^1&0^4^0^1&0^2^2^1|6^6^2%2^0&6^6^2^0"), 5);
        var board = text.Split('|')[0].Split('&');
        Assert.StartsWith("0^4^0^", board[0]);
        Assert.StartsWith("0^0^2^", board[1]);
        var stacks = text.Split('|')[1].Split('&');
        Assert.Single(stacks);
        Assert.Equal(3, stacks[0].Split('^')[2].Split('%').Length);
    }

    [Fact]
    public void Every_label_is_used_as_evenly_as_triples_allow()
    {
        // 9 tiles of label 1 and 3 of label 2: four triples, two of each label.
        var tiles = string.Join("&", Enumerable.Range(0, 12).Select(i => $"{i % 3}^{2 * i}^0^{(i < 9 ? 1 : 2)}"));
        var (text, _) = NewGenerator(6).GenerateStepWith(StepText.Read(tiles), 3);
        var counts = text.Split('&').GroupBy(t => t.Split('^')[3]).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(6, counts["1"]);
        Assert.Equal(6, counts["2"]);
    }
}
