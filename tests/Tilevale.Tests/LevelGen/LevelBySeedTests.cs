/*
 * Checks how levels get their layouts regenerated from pairs of a bar maximum and a seed.
 * LevelBySeedTests covers the seed-list parser and the rule that a regeneration starts from the
 * hand-made text, not from an earlier result. RegularLevelStartTests covers when a level start may
 * regenerate or adjust at all, and GeneratorByLevelTests calls the generator by level id. The
 * tests share the static game tables, so each one installs its rows through a fixture that is
 * disposed when the test ends.
 */
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.LevelGen;

public class LevelBySeedTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    // 18 board tiles on two layers (six labels) and 9 tiles of three labels with a stack
    private const string A = "0^0^0^1&0^2^0^1&0^4^0^1&0^0^2^2&0^2^2^2&0^4^2^2&0^0^4^3&0^2^4^3&0^4^4^3&1^1^1^4&1^3^1^4&1^5^1^4&1^1^3^5&1^3^3^5&1^5^3^5&1^1^5^6&1^3^5^6&1^5^5^6";
    private const string B = "0^0^0^7&0^2^0^7&0^4^0^8&0^0^2^8&0^2^2^9&0^4^2^9|8^0^7%8%9^1";

    [Fact]
    public void One_pair_regenerates_the_same_layout_at_every_start_from_the_hand_made_text()
    {
        using var t = new LevelTablesFixture();
        t.Levels((1, A, "6|1523", B, "6|77"));
        LevelBySeed.RegularFixBySeed(1);
        var first = (t.Row(1).Step1Content, t.Row(1).Step2Content);
        // Without this check the equality below would also hold if nothing had been regenerated.
        Assert.NotEqual(A, first.Step1Content);
        LevelBySeed.RegularFixBySeed(1);
        Assert.Equal(first, (t.Row(1).Step1Content, t.Row(1).Step2Content));
        // the kept hand-made texts come back before each regeneration
        LevelBySeed.GetLevelTableElement(1);
        Assert.Equal((A, B), (t.Row(1).Step1Content, t.Row(1).Step2Content));
    }

    [Fact]
    public void The_regenerated_text_is_the_generator_output_for_the_pair()
    {
        using var t = new LevelTablesFixture();
        t.Levels((1, A, "7|99", "", ""));
        // Worked out before RegularFixBySeed runs, while the row still holds A; afterwards the
        // row's text is the generated one.
        var expected = new LevelGenerator().GenerateStep1(1, 7, 99).content;
        LevelBySeed.RegularFixBySeed(1);
        Assert.Equal(expected, t.Row(1).Step1Content);
        Assert.NotNull(LogicMng.Instance.ChapterLogic.GetMatchLevelData(1));
    }

    [Fact]
    public void Two_pairs_give_one_of_two_layouts()
    {
        using var t = new LevelTablesFixture();
        t.Levels((1, A, "6|1,6|2", "", ""));
        // GetLevelTableElement comes first so that each option is generated from the hand-made
        // text, as a real start would do.
        var options = new[] { 1, 2 }.Select(s => { LevelBySeed.GetLevelTableElement(1); return new LevelGenerator().GenerateStep1(1, 6, s).content; }).ToHashSet();
        var seen = new HashSet<string>();
        // If the two pairs are equally likely, the chance that 40 starts miss one of them is 2 *
        // 0.5^40, about 2 in 10^12.
        for (int i = 0; i < 40; i++)
        {
            LevelBySeed.RegularFixBySeed(1);
            seen.Add(t.Row(1).Step1Content);
        }
        // Subset rules out a third layout; the count then demands that both options turned up,
        // which also means the two seeds give different texts.
        Assert.Subset(options, seen);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void An_empty_step_2_stays_untouched_and_an_empty_list_keeps_the_text()
    {
        using var t = new LevelTablesFixture();
        // Each step lacks one half: step 1 has a text but no pairs, and step 2 has a pair but no
        // text. Neither can be regenerated.
        t.Levels((1, A, "", "", "6|5"));
        LevelBySeed.RegularFixBySeed(1);
        Assert.Equal((A, ""), (t.Row(1).Step1Content, t.Row(1).Step2Content));
    }

    [Fact]
    public void Levels_past_the_table_end_do_not_depend_on_what_was_played_before()
    {
        // endless level 3 plays rows 1 and 2, endless level 4 rows 2 and 1
        static (string, string) Play(Action before)
        {
            // Each Play has a fixture of its own, disposed on return, so the only history a run
            // sees is its own before action.
            using var t = new LevelTablesFixture();
            t.Levels((1, A, "6|11", A, "6|12"), (2, B, "6|21", B, "6|22"));
            // The table ends at level 2, so level 3 is endless entry 3 - 2 = 1 and level 4 is
            // entry 2.
            t.Endless((1, 1, 2), (2, 2, 1));
            before();
            LevelBySeed.RegularFixBySeed(3);
            var data = LogicMng.Instance.ChapterLogic.GetLevelElement(3)!;
            return (data.Step1Content, data.Step2Content);
        }

        var alone = Play(() => { });
        // Level 4 uses the same two rows in swapped order, and level 1 below regenerates row 1. A
        // level 3 that started from leftovers of either would differ from alone.
        var afterOther = Play(() => LevelBySeed.RegularFixBySeed(4));
        var afterSelfRow = Play(() => LevelBySeed.RegularFixBySeed(1));
        Assert.Equal(alone, afterOther);
        Assert.Equal(alone, afterSelfRow);
    }

    [Fact]
    public void An_unreadable_seed_piece_is_left_out()
    {
        using var t = new LevelTablesFixture();
        // The trailing comma leaves an empty second piece. ParseBarMaxNumSeedArrStr throws on such
        // a text, but a level start drops the piece and still uses 6|1523.
        t.Levels((1, A, "6|1523,", "", ""));
        LevelBySeed.RegularFixBySeed(1);
        LevelBySeed.GetLevelTableElement(1);
        Assert.Equal(A, t.Row(1).Step1Content);
        LevelBySeed.RegularFixBySeed(1);
        Assert.Equal(new LevelGenerator().GenerateStep(StepOf(A), 6, 1523).content.Length, t.Row(1).Step1Content.Length);
    }

    /// <summary>
    /// Reads a text straight into a step, so the expected value does not depend on what the table
    /// row holds at that moment.
    /// </summary>
    private static Tilevale.Board.LevelStep StepOf(string text)
    {
        var s = new Tilevale.Board.LevelStep();
        s.SetValue(text, 1, LogicMng.Instance.ChapterLogic);
        return s;
    }

    [Fact]
    public void A_daily_level_regenerates_from_its_kept_content()
    {
        using var t = new LevelTablesFixture();
        t.Daily((1, B, "6|5"));
        LevelBySeed.DCFixByDiff(1, 3);
        var row = GameTable.GetTable<DCLevelTable>().GetElement(1)!;
        var once = row.Content;
        Assert.NotEqual(B, once);
        // The list has a single pair, so the other second argument still leads to it. Equal texts
        // also show that the second run began from the kept content and not from its own output.
        LevelBySeed.DCFixByDiff(1, 0);
        Assert.Equal(once, row.Content);
    }

    /// <summary>
    /// The numbers are flattened pairs, bar first and seed second. An empty text gives no pairs
    /// instead of an error, spaces are ignored, and a negative seed is kept.
    /// </summary>
    public static TheoryData<string, int[]> SeedLists => new()
    {
        { "", Array.Empty<int>() },
        { "6|1523", new[] { 6, 1523 } },
        { "6|1523,7|90211", new[] { 6, 1523, 7, 90211 } },
        { " 6 | -4 ", new[] { 6, -4 } },
    };

    [Theory]
    [MemberData(nameof(SeedLists))]
    public void Seed_lists_read_in_text_order(string text, int[] flat)
    {
        var pairs = LevelBySeed.ParseBarMaxNumSeedArrStr(text);
        Assert.Equal(flat, pairs.SelectMany(p => new[] { p.BarMaxNum, p.Seed }));
        // A pair prints as bar|seed, so joining the pairs with commas gives the input back without
        // its spaces.
        Assert.Equal(text.Replace(" ", ""), string.Join(",", pairs));
    }

    [Fact]
    public void A_piece_that_is_not_two_integers_cannot_be_read()
    {
        Assert.Throws<FormatException>(() => LevelBySeed.ParseBarMaxNumSeedArrStr("6|1523,"));
    }
}

public class RegularLevelStartTests
{
    private const string A = "0^0^0^1&0^2^0^1&0^4^0^1&0^0^2^2&0^2^2^2&0^4^2^2|8^0^3%3%3^1";

    [Theory]
    [InlineData("{}", false, true)]                              // built in: tiles fixed
    [InlineData("{\"IsGameTileFixed\": false}", false, false)]   // regenerated
    [InlineData("{\"IsGameTileFixed\": false}", true, true)]     // generator mode: neither rule
    public void The_start_adjusts_and_regenerates_only_when_allowed(string remote, bool generating, bool keepsText)
    {
        // The three using locals are disposed in reverse order: remote values first, then the
        // tables, then the game they belong to.
        using var d = TestGame.Start(t => t.Difficulty());
        using var t = new LevelTablesFixture();
        t.Levels((1, A, "6|1523", "", ""));
        using var r = RemoteValues.Use(remote);
        d.PlayerLevel = 1;
        GameConfig.IsGeneratingLevel = generating;
        try
        {
            float live = d.Adaptor.OnRegularLevelStart(1);
            // Keeping the text and adjusting are separate rules: the first case keeps A yet still
            // returns 0.7 and sets IsAdjust. Generator mode switches both off, so the third case
            // keeps A even though the remote value allows regeneration.
            Assert.Equal(keepsText, t.Row(1).Step1Content == A);
            Assert.Equal(generating ? 0f : 0.7f, live);
            Assert.Equal(!generating, d.Holder.IsAdjust);
        }
        finally
        {
            // The flag is static and would carry generator mode into later tests.
            GameConfig.IsGeneratingLevel = false;
        }
    }
}

public class GeneratorByLevelTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private const string A = "0^0^0^1&0^2^0^1&0^4^0^1&0^0^2^2&0^2^2^2&0^4^2^2|8^0^3%3%3^1";

    [Fact]
    public void A_level_without_step_2_gives_an_empty_text_and_seed_minus_1()
    {
        using var t = new LevelTablesFixture();
        t.Levels((1, A, "", "", ""));
        // The arguments after the level id are bar and seed for step 1, then bar and seed for step
        // 2. The 7 is not echoed back, because a step without a text generates nothing.
        var (c1, s1, c2, s2) = new LevelGenerator().Generate(1, 6, 5, 6, 7);
        Assert.Equal((5, "", -1), (s1, c2, s2));
        Assert.Equal(new LevelGenerator().GenerateStep1(1, 6, 5).content, c1);
    }

    [Fact]
    public void GenerateAndFix_writes_the_texts_into_the_lookup_record_until_its_next_refill()
    {
        using var t = new LevelTablesFixture();
        t.Levels((1, A, "", A, ""));
        var chapter = LogicMng.Instance.ChapterLogic;
        var (c1, _, c2, _) = new LevelGenerator().GenerateAndFix(1, 6, 3, 6, 4);
        // This has to be checked before GetLevelElement is called, since that call refills the
        // same lookup record from the table row. Unlike RegularFixBySeed, GenerateAndFix leaves
        // the row itself as it was.
        Assert.Equal((c1, c2), (chapter.levelElement!.Step1Content, chapter.levelElement.Step2Content));
        Assert.Equal(A, chapter.GetLevelElement(1)!.Step1Content);
        Assert.Equal(A, t.Row(1).Step1Content);
    }

    [Fact]
    public void A_daily_level_is_read_as_one_step_with_its_time()
    {
        using var t = new LevelTablesFixture();
        t.Daily((1, A, ""));
        var d = LogicMng.Instance.DCLogic.GetMatchLevelData(1)!;
        // every daily level is played against its row's time
        Assert.Equal((9, false, 120), (d.Step1.totalTileCount, d.Step2.HasContent, d.limitTime));
        // An id without a daily row gives null and does not throw.
        Assert.Null(LogicMng.Instance.DCLogic.GetMatchLevelData(2));
        // Splitting on all three separators counts tiles: six on the board plus three in the stack
        // "8^0^a%b%c^1" make nine.
        Assert.Equal(9, new LevelGenerator().GenerateDCStep(1, 6, 1).content.Split('&', '|', '%').Length);
    }
}
