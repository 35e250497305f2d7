/*
 * Checks the path from level text and tables to playable steps. Step turns one text into board
 * layers and stacks, taking tile types from the pool that a ChapterLogic chooses for the level;
 * the same ChapterLogic looks up normal and endless levels and builds both of their steps.
 * Spawning then turns some tiles of a built step golden or collectable. Expected types are
 * computed from pool ids, and a tile's Type is its pool id minus one. Choices depend on level or
 * seed, so the tests can repeat a call and compare.
 */
using Tilevale.Board;
using static Tilevale.Tests.Board.BoardFixtures;

namespace Tilevale.Tests.Board;

/// <summary>
/// Board tiles are written layer^x^y^label and joined by "&amp;"; after the first "|" come stacks
/// written x^y^labels^direction, with the labels joined by "%".
/// </summary>
public class StepTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own run,
    /// disposed when it ends, while the static Pools is shared by them.
    /// </summary>
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private static readonly ChapterLogic Pools = Provider(OpenTiles(12));

    [Fact]
    public void ReadsTheExampleStepIntoLayersAndAStack()
    {
        var step = Step("0^0^0^1&0^2^0^1&0^4^0^1&1^1^0^2&1^3^0^2&1^2^2^2|0^6^3%3%3^0", 7, Pools);
        // Asking for the pool with the same level, 7, and the number of distinct labels, 3, gives
        // the ids the step must have used, so no id is hard-coded here.
        var pool = Pools.getTypePoolByLevelAndCount(7, 3);

        Assert.Equal(new[] { 0, 1 }, step.UpList.Select(l => l.ID));
        Assert.Equal(new[] { (0, 0), (2, 0), (4, 0) }, step.UpList[0].AllTiles.Select(t => (t.X, t.Y)));
        Assert.All(step.UpList[0].AllTiles, t => Assert.Equal(pool[0] - 1, t.Type));
        Assert.All(step.UpList[1].AllTiles, t => Assert.Equal(pool[1] - 1, t.Type));
        var stack = Assert.Single(step.DownList);
        Assert.Equal((0, 6, 3, Direction.Up), (stack.X, stack.Y, stack.Blocks, stack.Direction));
        Assert.Equal(new[] { 0, 1, 2 }, stack.AllTiles.Select(t => t.Layer));
        // The blocks of a stack share one position and direction and differ just in Layer, which
        // counts 0, 1, 2 in text order.
        Assert.All(stack.AllTiles, t => Assert.Equal((0, 6, Direction.Up, pool[2] - 1), (t.X, t.Y, t.Direction, t.Type)));
        // Six board tiles plus three stack blocks.
        Assert.Equal(9, step.totalTileCount);
        Assert.Equal(pool.Take(3).Select(id => id - 1), step.tileTypeList);
        Assert.All(step.tileTypeList, t => Assert.Equal(3, step.typeCountDic[t]));
    }

    [Theory]
    [InlineData("0^x^0^1")]                 // not a number
    [InlineData("0^0^0^1.5")]
    [InlineData("0^0^0^99999999999")]       // beyond 32 bits
    [InlineData("0^0^0^1|0^0^3%%3^0")]      // empty label inside a stack
    [InlineData("0^0^0^1|0^0^^0")]          // empty stack content
    [InlineData("-1^0^0^1")]                // negative layer
    [InlineData("65^0^0^1")]                // layer beyond the cap: refused, not 66 empty layers
    [InlineData("2147483647^0^0^1")]
    [InlineData("0^0^0^1|0^0^1^up")]
    public void MalformedTextFailsTheRead(string text)
    {
        // ThrowsAny also accepts types derived from FormatException, whereas Throws would demand
        // that exact type.
        Assert.ThrowsAny<FormatException>(() => Step(text, 1, Pools));
    }

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("0^0^0^1&", 1, 0)]
    [InlineData("0^0^0^1\n", 1, 0)]
    [InlineData("0^0^0^1&&0^2^0^1", 2, 0)]
    [InlineData("0^0^0^1&0^2^0", 1, 0)]            // three fields: skipped
    [InlineData("0^0^0^1^extra^9", 1, 0)]          // fields past the fourth ignored
    [InlineData("0^0^0^1|", 1, 0)]
    [InlineData("0^0^0^1|&", 1, 0)]
    [InlineData(" 0 ^ +2 ^\t0^1|4^4^1^1&|9^9^9^9", 1, 1)] // white space and sign; after a second "|" ignored
    [InlineData("64^0^0^1", 1, 0)]
    public void SeparatorsAndBlanksAddNothing(string text, int boardTiles, int stacks)
    {
        // In the longest case the board part gives one tile at (0, 2) and the stack part one stack
        // with a single block, so the total is 2 and the third part adds nothing.
        var step = Step(text, 1, Pools);
        Assert.Equal(boardTiles, step.UpList.Sum(l => l.AllTiles.Count));
        Assert.Equal(stacks, step.DownList.Count);
        Assert.Equal(boardTiles + step.DownList.Sum(s => s.Blocks), step.totalTileCount);
    }

    [Fact]
    public void LabelsTakePoolEntriesInOrderOfFirstAppearance()
    {
        // A label is no tile id, it only groups tiles: 9 is met first and takes pool[0], 5 takes
        // pool[1], then the stack's 4 and 7 take pool[2] and pool[3]. The board part is numbered
        // before the stacks.
        var step = Step("0^0^0^9&0^2^0^5&0^4^0^9&0^6^0^5|0^8^4%4%7^7", 3, Pools);
        var pool = Pools.getTypePoolByLevelAndCount(3, 4);
        Assert.Equal(new[] { pool[0] - 1, pool[1] - 1, pool[0] - 1, pool[1] - 1 }, step.UpList[0].AllTiles.Select(t => t.Type));
        var stack = step.DownList[0];
        Assert.Equal(new[] { pool[2] - 1, pool[2] - 1, pool[3] - 1 }, stack.AllTiles.Select(t => t.Type)); // label 7 on top
        Assert.Equal((Direction)7, stack.Direction);
    }

    [Fact]
    public void LayersNeedNotBeContiguous()
    {
        // A single tile on layer 5 yields layers 0 to 5, the first five empty, so a layer's index
        // in UpList matches its number. This is why a huge layer number has to be refused.
        var step = Step("5^0^0^1", 1, Pools);
        Assert.Equal(6, step.UpList.Count);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1 }, step.UpList.Select(l => l.AllTiles.Count));
    }

    [Fact]
    public void ACountThatIsNotAMultipleOfThreeIsLoggedAndTheStepBuilt()
    {
        using var cap = Tilevale.Engine.Log.Capture();
        // The total of 3 divides by three, but label 1 occurs twice and label 2 once, so the
        // message has to come from the count of each label and not from the total.
        var step = Step("0^0^0^1&0^2^0^1&0^4^0^2", 1, Pools);
        Assert.Equal(3, step.totalTileCount);
        Assert.Contains(cap.PlainLines, l => l.Contains("PentixLevelData-->Fail  1 2 False"));
    }

    [Fact]
    public void APoolThatRunsDryOrATileWithoutAPictureFailsTheLoad()
    {
        // Three labels need three pool entries and only two tiles exist; the next case has just id
        // 46, and the last an empty tile table.
        Assert.Throws<LevelFormatException>(() => Step("0^0^0^1&0^2^0^2&0^4^0^3", 1, Provider(OpenTiles(2))));
        Assert.Throws<LevelFormatException>(() => Step("0^0^0^1", 1, Provider(Tiles((46, 1, 1)))));
        Assert.Throws<LevelFormatException>(() => Step("0^0^0^1", 1, Provider(Tiles())));
    }
}

public class TilePoolTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    // Ids 1-8 unlock at 1, 9-10 at 10, 11-12 at 30.
    private static readonly ChapterLogic Pools = Provider(Tiles(
        (1, 1, 1), (2, 1, 2), (3, 1, 3), (4, 1, 1), (5, 1, 2), (6, 1, 3), (7, 1, 1), (8, 1, 2),
        (9, 10, 3), (10, 10, 1), (11, 30, 2), (12, 30, 3)));

    [Fact]
    public void TheNewestGroupLeadsThePoolUntilItsFixedLevel()
    {
        // At level 15 the group opened at 10 is the newest, so 9 and 10 come first and the other
        // four places are filled from 1-8. At level 5 only the starting group is open and nothing
        // is fixed.
        var p15 = Pools.getTypePoolByLevelAndCount(15, 6);
        Assert.Equal(new[] { 9, 10 }, p15.Take(2));
        Assert.Equal(6, p15.Count);
        Assert.All(p15.Skip(2), id => Assert.InRange(id, 1, 8));
        Assert.Equal(6, p15.Distinct().Count());
        Assert.Equal(new[] { 9, 10 }, Pools.getFixedTypePoolByLevel(15));

        var p5 = Pools.getTypePoolByLevelAndCount(5, 6);
        Assert.Empty(Pools.getFixedTypePoolByLevel(5));
        Assert.All(p5, id => Assert.InRange(id, 1, 8));
        Assert.Equal(6, p5.Distinct().Count());
    }

    [Fact]
    public void OnceAllAreUnlockedTheLastGroupStaysFixedAsLongAsTheGapBefore()
    {
        // The last group opens at 30, 20 levels after the one before, so it stays in front through
        // level 50 (30 + 20). From 51 the pool is a plain draw from all unlocked tiles, seeded
        // with the level.
        Assert.Equal(new[] { 11, 12 }, Pools.getTypePoolByLevelAndCount(45, 4).Take(2));
        Assert.Equal(new[] { 11, 12 }, Pools.getTypePoolByLevelAndCount(50, 4).Take(2));
        // The group still leads the pool at 45, yet this method does not report it, so callers
        // cannot use it to tell which ids lead.
        Assert.Empty(Pools.getFixedTypePoolByLevel(45));
        var all = Pools.getAllUnlockType(51);
        Assert.Equal(Pools.getFixAddTypePool(new(), all, 4, 51), Pools.getTypePoolByLevelAndCount(51, 4));
    }

    [Fact]
    public void ACountAboveTheUnlockedTilesDrawsFromTheWholeList()
    {
        // Level 5 has eight tiles unlocked, so ten distinct ids must include at least two that are
        // still locked. Repeating the call must give the same ids in the same order.
        var p = Pools.getTypePoolByLevelAndCount(5, 10);
        Assert.Equal(10, p.Distinct().Count());
        Assert.Contains(p, id => id > 8);
        Assert.Equal(p, Pools.getTypePoolByLevelAndCount(5, 10));
    }

    [Fact]
    public void ColoursAreSpreadEvenly()
    {
        // The third value is the colour: tiles 1 and 2 share 7, and only tile 3 has 8.
        var rows = Tiles((1, 1, 7), (2, 1, 7), (3, 1, 8)).GetAllElement();
        for (int seed = 1; seed < 40; seed++)
        {
            var pick = Pools.getFixAddTypePool(new(), new(rows), 2, seed);
            Assert.Equal(2, pick.Count);
            Assert.Contains(3, pick); // whichever came first, the second is of the unused colour
        }
    }

    [Fact]
    public void TileIdMaxIsReadAtInit()
    {
        Assert.Equal(12, Pools.tilesList.Count);
        // Level 9 is the last one before ids 9 and 10 open, which pins the unlock boundary from
        // below.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, Pools.getAllUnlockType(9).Select(t => t.Id));
    }
}

public class LevelProviderTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private const string A = "0^0^0^1&0^2^0^1&0^4^0^1";
    /// <summary>
    /// A makes 3 tiles and B makes 6, three on the board and three in a stack, so totals tell which
    /// text a step was built from.
    /// </summary>
    private const string B = "0^0^0^2&0^2^0^2&0^4^0^2|0^6^3%3%3^1";

    /// <summary>
    /// An endless row is its id, then the level that supplies the first step, then the level that
    /// supplies the second.
    /// </summary>
    private static ChapterLogic Provider3(params (int, int, int)[] endless) =>
        Provider(OpenTiles(10), Levels((1, A, B), (2, B, A), (3, A, A)), Endless(endless));

    [Fact]
    public void EndlessLevelsCycleTheEndlessTable()
    {
        var c = Provider3((1, 2, 3), (2, 3, 1));
        Assert.Equal(3, c.GetNormalTableLastLevel());
        Assert.Equal(2, c.GetInfinityTableLastLevel());
        Assert.Equal("q3", c.GetLevelElement(3)!.QuietfitId);
        // With three normal levels and two endless rows, level 4 uses row 1, level 5 row 2, and
        // level 6 wraps round to row 1. Row 1 names levels 2 and 3, which gives texts B and A.
        var e4 = c.GetLevelElement(4)!;
        Assert.Equal((4, "1", B, A), (e4.Id, e4.QuietfitId, e4.Step1Content, e4.Step2Content));
        Assert.Equal("2", c.GetLevelElement(5)!.QuietfitId);
        var e6 = c.GetLevelElement(6)!;
        // Both calls return the same object, so a caller must not change the result or treat it as
        // a private copy.
        Assert.Same(e4, e6); // one shared answer
        Assert.Equal("1", e6.QuietfitId);
        Assert.Equal(c.GetContentLevelElement(6), (c.GetContentLevelElement(2).Step1Row, c.GetContentLevelElement(3).Step1Row));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void NoRowGivesNoLevelWithAnEmptyEndlessTable(int level)
    {
        // Level 4 is the first past the normal table and int.MaxValue is the far end of the range;
        // with no endless rows to cycle through, the lookups must return null rather than throw.
        var c = Provider3();
        Assert.Null(c.GetLevelElement(level));
        Assert.Null(c.GetMatchLevelData(level));
        Assert.Null(c.TryGetMatchLevelData(level));
    }

    [Fact]
    public void AnEndlessRowNamingAMissingLevelGivesNoLevel()
    {
        // Level 2 exists but level 9 does not, and one missing source is enough to leave both
        // steps without a row.
        var c = Provider3((1, 2, 9));
        Assert.Null(c.GetLevelElement(4));
        Assert.Equal((null, null), c.GetContentLevelElement(4));
    }

    [Fact]
    public void BuildsBothStepsWithTheLevelNumberAsSeed()
    {
        var c = Provider3((1, 2, 3));
        var d = c.GetMatchLevelData(4)!;
        Assert.Equal((4, 1, 4, "1", -1, -1), (d.ID, d.Chapter, d.Level, d.quietfitId, d.limitTime, d.duration));
        // Level 4 falls on endless row 1, so the first step is B with 6 tiles and the second is A
        // with 3.
        Assert.Equal(6, d.Step1.totalTileCount);
        Assert.Equal(3, d.Step2.totalTileCount);
        Assert.Equal(0, d.goldenTotalCount + d.collectTotalCount);
    }

    [Fact]
    public void AnUnplayableLevelIsRefusedWithAMessage()
    {
        // Creating the provider with bad text does not fail; the error appears when the level is
        // built, where TryGetMatchLevelData logs it and returns null.
        var c = Provider(OpenTiles(10), Levels((1, "0^x^0^1", "")));
        using var cap = Tilevale.Engine.Log.Capture();
        Assert.Null(c.TryGetMatchLevelData(1));
        Assert.Contains(cap.PlainLines, l => l.Contains("level 1 cannot be played"));
    }

    [Fact]
    public void ChapterPositions()
    {
        var c = new ChapterLogic();
        // Chapters hold ten levels and positions start at 1: level 10 is position 10 of chapter 1,
        // level 11 is position 1 of chapter 2. No tables are needed for this.
        Assert.Equal((10, 1, 1, 2), (c.GetLevelIndexByLevel(10), c.GetLevelIndexByLevel(11), c.GetChapterIdByLevel(10), c.GetChapterIdByLevel(11)));
        Assert.True(c.IsChapterEndLevel(30));
        Assert.False(c.IsChapterEndLevel(31));
    }

    [Fact]
    public void EveryShippedLevelBuilds()
    {
        var c = Shipped();
        // Going through the endless table twice also covers the levels where it wraps round.
        for (int level = 1; level <= c.GetNormalTableLastLevel() + 2 * c.GetInfinityTableLastLevel(); level++)
        {
            var d = c.GetMatchLevelData(level)!;
            // One step may be empty as long as the other has tiles; Assert.All passes on an empty
            // dictionary. Counts must divide by three for each type, not just in total.
            Assert.True(d.Step1.totalTileCount + d.Step2.totalTileCount > 0);
            foreach (var s in new[] { d.Step1, d.Step2 })
                Assert.All(s.typeCountDic, kv => Assert.Equal(0, kv.Value % 3));
        }
    }
}

public class SpawnTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private static readonly ChapterLogic Pools = Provider(OpenTiles(40));
    /// <summary>
    /// Five labels with three tiles each: 1 to 3 lie spread out on the board, 4 and 5 fill one
    /// stack each.
    /// </summary>
    private const string Text = "0^0^0^1&0^4^0^1&0^8^0^1&0^0^4^2&0^4^4^2&0^8^4^2&1^0^8^3&1^4^8^3&1^8^8^3|0^12^4%4%4^1&2^12^5%5%5^0";

    [Fact]
    public void GoldenAndCollectChoicesRepeatForOneSeed()
    {
        for (int seed = 1; seed < 30; seed++)
        {
            var a = Step(Text, 20, Pools);
            var b = Step(Text, 20, Pools);
            a.spawnGoldenTile(seed); b.spawnGoldenTile(seed);
            // Collect tiles are chosen after golden ones and must leave them alone, or the golden
            // count below would no longer be 3.
            a.spawnCollectTile(seed, 20, Pools); b.spawnCollectTile(seed, 20, Pools);
            Assert.Equal(Types(a), Types(b));
            Assert.Equal(3, a.CountType(MonoUtils.goldenType));
            Assert.Equal(3, a.CountType(MonoUtils.collectType));
            Assert.Contains(MonoUtils.goldenType, a.tileTypeList);
            Assert.Contains(MonoUtils.collectType, a.tileTypeList);
            // Spawning replaces types and adds none: of five types two are converted, leaving
            // three ordinary ones plus golden and collect.
            Assert.Equal(5, a.tileTypeList.Count);
        }
    }

    [Fact]
    public void ATypeWithFourOpenTilesIsNeverGolden()
    {
        // Six open tiles of one type, in two rows far apart: no candidate.
        var s = Step("0^0^0^1&0^4^0^1&0^8^0^1&0^0^8^1&0^4^8^1&0^8^8^1", 1, Pools);
        // The step has no second type to fall back on, so a count of zero shows that the
        // spread-out type itself was passed over.
        s.spawnGoldenTile(3);
        Assert.Equal(0, s.CountType(MonoUtils.goldenType));
    }

    [Fact]
    public void TypesAbove27AreNeverCollectTiles()
    {
        // Ids 30 to 34 become types 29 to 33, so whichever one the label receives lies above the
        // limit.
        var high = Provider(Tiles(Enumerable.Range(30, 5).Select(i => (i, 1, 1)).ToArray()));
        var s = Step("0^0^0^1&0^4^0^1&0^8^0^1", 1, high);
        s.spawnCollectTile(1, 1, high);
        Assert.Equal(0, s.CountType(MonoUtils.collectType));
    }

    [Fact]
    public void AnEmptyStepSpawnsNothing()
    {
        var s = Step("", 1, Pools);
        s.spawnGoldenTile(1);
        s.spawnCollectTile(1, 1, Pools);
        Assert.Empty(s.tileTypeList);
    }

    /// <summary>
    /// Lists board tiles before stack tiles in stored order, so comparing two results also compares
    /// where the special tiles were placed, not just how many there are.
    /// </summary>
    private static IEnumerable<int> Types(LevelStep s) =>
        s.UpList.SelectMany(l => l.AllTiles).Concat(s.DownList.SelectMany(d => d.AllTiles)).Select(t => t.Type);
}
