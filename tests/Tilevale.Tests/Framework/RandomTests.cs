/*
 * Checks the seeded generator against exact states and values, then the helpers for weighted
 * picks, lists and deep copies. Each draw moves the state to |(state * 9301 + 49297) % 233280| and
 * returns it divided by 233280. Range and Shuffle consume such draws, so the tests also check Seed
 * afterwards: an extra or missing draw would shift all later results for the same seed. Helpers
 * whose order is not fixed are checked by sorted content or by count.
 */
using Tilevale.Framework;
using SeededRandom = Tilevale.Framework.Random;

namespace Tilevale.Tests.Framework;

public class RandomTests
{
    /// <summary>
    /// Seed 1 gives 9301 + 49297 = 58598. Seed -10 gives -93010 + 49297 = -43713, whose sign is
    /// dropped, so the state becomes 43713.
    /// </summary>
    [Theory]
    [InlineData(1, new double[] { 58598, 127215, 79852, 222509 })]
    [InlineData(-10, new double[] { 43713 })]
    [InlineData(0, new double[] { 49297 })]
    public void StateSequenceFromSeed(int seed, double[] states)
    {
        var r = new SeededRandom(seed);
        foreach (double s in states)
        {
            double v = r.rnd();
            Assert.Equal(s, r.Seed);
            Assert.Equal(s / 233280, v);
        }
    }

    [Fact]
    public void WorkedExampleValuesAreExact()
    {
        var r = new SeededRandom(1);
        Assert.Equal(0.2511917009602195, r.rnd());
        Assert.Equal(0.5453317901234568, r.rnd());
        Assert.Equal(0.34230109739368997, r.rnd());
        Assert.Equal(0.9538280178326475, r.rnd());
    }

    [Fact]
    public void ExtremeSeedsStayInRangeAndMatchFmod()
    {
        foreach (int seed in new[] { int.MinValue, int.MaxValue })
        {
            var r = new SeededRandom(seed);
            // The product is about 2e13, too large for int but still exact in a double, so the
            // remainder stays a whole number.
            double expected = Math.Abs(((double)seed * 9301 + 49297) % 233280);
            r.rnd();
            Assert.Equal(expected, r.Seed);
            for (int i = 0; i < 1000; i++)
            {
                double v = r.rnd();
                Assert.InRange(v, 0, 1);
                // InRange accepts 1 itself, so the exclusive upper bound needs its own check.
                Assert.True(v < 1);
                Assert.Equal(Math.Floor(r.Seed), r.Seed);
            }
        }
    }

    /// <summary>
    /// The first draw from seed 1 is about 0.251. For 0 to 9 it is scaled by 10 values: 2.51 gives
    /// 2. For -5 to 5 there are 11 values: 2.76 gives step 2, hence -3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 9, 2)]
    [InlineData(1, 5, 5, 5)]
    [InlineData(1, 3, 2, 3)] // empty range: lower
    [InlineData(1, -5, 5, -3)]
    public void RangeTakesOneDrawWithTheUpperBoundIncluded(int seed, int lower, int upper, int expected)
    {
        var r = new SeededRandom(seed);
        Assert.Equal(expected, r.Range(lower, upper));
        // Even a range with one value or none uses up a draw.
        Assert.Equal(58598, r.Seed);
    }

    [Fact]
    public void RangeReachesBothBounds()
    {
        var r = new SeededRandom(12345);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(0, 3));
        Assert.Equal([0, 1, 2, 3], seen.Order());
    }

    [Fact]
    public void ShuffleMatchesTheWorkedExample()
    {
        var r = new SeededRandom(1);
        var list = new List<int> { 0, 1, 2, 3, 4 };
        Assert.Same(list, r.Shuffle(list));
        // The order follows from swapping each position with one drawn from itself to the end: the
        // draws select indexes 1, 3, 3, 4 and 4.
        Assert.Equal([1, 3, 0, 4, 2], list);
        // This is the fifth state from seed 1, so the last item takes a draw although it has
        // nowhere to move.
        Assert.Equal(178626, r.Seed);
    }

    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(1, 58598.0)]
    public void ShuffleTakesOneDrawPerItem(int count, double seedAfter)
    {
        var r = new SeededRandom(1);
        var items = Enumerable.Range(0, count).Select(i => "s" + i).ToArray();
        r.Shuffle((IList<string>)items);
        Assert.Equal(seedAfter, r.Seed);
    }

    [Fact]
    public void SameSeedSameSequences()
    {
        var a = new SeededRandom(-777);
        var b = new SeededRandom(-777);
        var la = Enumerable.Range(0, 30).ToList();
        var lb = Enumerable.Range(0, 30).ToList();
        a.Shuffle(la);
        b.Shuffle(lb);
        Assert.Equal(la, lb);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Range(-3, 40)), Enumerable.Range(0, 50).Select(_ => b.Range(-3, 40)));
    }

    [Fact]
    public void WeightedPickPutsZeroWeightsLast()
    {
        var weights = new List<int> { 0, 5, 0, 7 };
        // The result holds indexes into weights, not the weights. Indexes 1 and 3 carry the
        // positive weights and fill the first two places.
        var all = RandomHelper.GetRandomList(weights, 4, 42)!;
        Assert.Equal([0, 1, 2, 3], all.Order());
        Assert.Equal([1, 3], all.Take(2).Order());
        Assert.Equal(all, RandomHelper.GetRandomList(weights, 4, 42));
    }

    [Fact]
    public void WeightedPickEdgeCases()
    {
        var weights = new List<int> { 1, 2 };
        Assert.Null(RandomHelper.GetRandomList(null, 1, 1));
        // A count of zero, or one above the list's size, returns the caller's own weights list
        // rather than indexes, so changing that result changes the input.
        Assert.Same(weights, RandomHelper.GetRandomList(weights, 0, 1));
        Assert.Same(weights, RandomHelper.GetRandomList(weights, 3, 1));
        Assert.Equal(3, RandomHelper.GetRandomList([0, 0, 0, 0], 3, -1)!.Count);
        // With very different weights the heavy one nearly always comes first.
        int heavyFirst = Enumerable.Range(0, 200).Count(s => RandomHelper.GetRandomList([1, 1000], 1, s)![0] == 1);
        Assert.True(heavyFirst > 190);
    }

    [Fact]
    public void ListHelpers()
    {
        var list = new List<int> { 0, 1, 2, 3, 4, 5 };
        Assert.Equal([2, 3, 4, 5], list.Slice(2));
        // List<T> has its own Slice(start, length); the from/to form is called by its class name.
        Assert.Equal([1, 2], ListExtension.Slice(list, 1, 3));
        // A start past the end gives an empty list instead of an exception.
        Assert.Empty(list.Slice(9));
        var shuffled = new List<int>(list);
        shuffled.Shuffle();
        Assert.Equal(list, shuffled.Order());
        Assert.Equal(3, list.GetRandomElements(3).Distinct().Count());
        // Asking for more elements than the list has returns all six.
        Assert.Equal(6, list.GetRandomElements(10).Count);
        var grow = new List<Counter> { new() };
        grow.Resize(3);
        Assert.Equal(3, grow.Count);
        // Resize only grows a list; a smaller size leaves it as it is.
        grow.Resize(1);
        Assert.Equal(3, grow.Count);
        var trim = new List<int>(list);
        // Sliced trims the list itself, with the end index excluded, while Slice returns its
        // result separately.
        trim.Sliced(1, 4);
        Assert.Equal([1, 2, 3], trim);
    }

    public class Counter { public int n; }

    [Serializable]
    public class Cloneable
    {
        private int _hidden = 7;
        public List<int> items = [1, 2];
        public Cloneable? self;
        public int Hidden => _hidden;
        public void SetHidden(int v) => _hidden = v;
    }

    [Fact]
    public void DeepCloneCopiesFieldsAndRejectsUnmarkedTypes()
    {
        var src = new Cloneable();
        src.SetHidden(99);
        // The cycle makes a plain recursive copy run forever; the clone must point to itself, not
        // back to src.
        src.self = src;
        var copy = src.DeepClone()!;
        Assert.NotSame(src, copy);
        Assert.NotSame(src.items, copy.items);
        Assert.Equal(src.items, copy.items);
        Assert.Equal(99, copy.Hidden);
        Assert.Same(copy, copy.self);
        // Counter lacks the Serializable attribute, which is what DeepClone refuses.
        var e = Assert.Throws<ArgumentException>(() => new Counter().DeepClone());
        Assert.Equal("source", e.ParamName);
        Assert.StartsWith("The type must be serializable.", e.Message);
    }
}
