namespace Tilevale.Tests.Shared;

public class StartsFirstTests
{
    /// <summary>Only so that a broken hand-out fails instead of hanging the run.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    /// <summary>Five runs on two workers, each held until the test lets it end: which have started at each step.</summary>
    [Fact]
    public async Task WorkersTakeTheItemsInListOrder_NeverMoreAtOnceThanThereAreWorkers()
    {
        const int count = 5, workers = 2;
        var started = Enumerable.Range(0, count).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var release = Enumerable.Range(0, count).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var order = new List<int>();
        int running = 0, most = 0;
        var all = StartsFirstFramework.HandOut(Enumerable.Range(0, count).ToList(), workers, async i =>
        {
            lock (order)
            {
                order.Add(i);
                most = Math.Max(most, ++running);
            }
            started[i].SetResult();
            await release[i].Task;
            lock (order) running--;
            return i;
        });

        await Task.WhenAll(started[0].Task, started[1].Task).WaitAsync(Guard);
        // Each end lets the next item in, and only it: the two workers are busy again.
        foreach (var (end, next) in new[] { (1, 2), (0, 3), (3, 4) })
        {
            release[end].SetResult();
            await started[next].Task.WaitAsync(Guard);
            lock (order) AssertInListOrder(order, next + 1);
        }
        release[2].SetResult();
        release[4].SetResult();
        var ended = await all.WaitAsync(Guard);

        AssertInListOrder(order, count);
        Assert.Equal(workers, most);
        Assert.Equal(new[] { 1, 0, 3 }, ended.Take(3));
        Assert.Equal(Enumerable.Range(0, count), ended.Order());
    }

    /// <summary>The first two items are taken at once by the two workers, so either may start first; every later
    /// one is taken alone, by the worker an end freed, in list order.</summary>
    private static void AssertInListOrder(List<int> order, int started)
    {
        Assert.Equal(started, order.Count);
        Assert.Equal([0, 1], order.Take(2).Order());
        Assert.Equal(Enumerable.Range(2, started - 2), order.Skip(2));
    }

    [Fact]
    public async Task AStopEndsTheHandOutBeforeTheNextItem()
    {
        var ran = new List<int>();
        await StartsFirstFramework.HandOut(Enumerable.Range(0, 4).ToList(), 1, i =>
        {
            ran.Add(i);
            return Task.FromResult(i);
        }, stop: () => ran.Count == 2);
        Assert.Equal(new[] { 0, 1 }, ran);
    }

    [StartsFirst(StartsFirstAttribute.Chain)] private sealed class Longest;
    [StartsFirst] private sealed class Long;
    [StartsFirst(StartsFirstAttribute.Longest)] private sealed class Longer;
    private sealed class Short;

    [Fact]
    public void MarkedCollectionsComeFirst_LowerRanksBeforeHigher()
    {
        var assembly = new Xunit.Sdk.TestAssembly(Xunit.Sdk.Reflector.Wrap(typeof(StartsFirstTests).Assembly));
        Xunit.Abstractions.ITestCollection Own(Type t) => new Xunit.Sdk.TestCollection(assembly, null, "Test collection for " + t.FullName);
        var collections = new[] { typeof(Short), typeof(Long), typeof(Longest), typeof(Short), typeof(Longer), typeof(Long) }.Select(Own).ToList();

        var ordered = new StartsFirstOrderer().OrderTestCollections(collections).Select(c => StartsFirstOrderer.Rank(c)).ToList();

        Assert.Equal(new int?[] { 0, 1, 2, 2, null, null }, ordered);
    }
    // Stand-ins for test classes: their methods are only named to the hand-out, never run.
    private sealed class WithRows
    {
        [RowsSideBySide]
        public void Row(string name) { }

        public void Alone() { }
    }

    private sealed class Plain
    {
        public void Alone() { }
    }

    /// <summary>A marked theory's rows leave its class's collection for one each, where the class's stood; the
    /// rest of the class and the other classes keep theirs.</summary>
    [Fact]
    public void EachRowOfAMarkedTheoryGetsACollectionOfItsOwn_InTheClassesPlace()
    {
        var assembly = new Xunit.Sdk.TestAssembly(Xunit.Sdk.Reflector.Wrap(typeof(StartsFirstTests).Assembly));
        var sink = new Xunit.Sdk.NullMessageSink();
        Tuple<Xunit.Abstractions.ITestCollection, List<Xunit.Sdk.IXunitTestCase>> Own(Type type, params (string Method, object[]? Args)[] cases)
        {
            var collection = new Xunit.Sdk.TestCollection(assembly, null, "Test collection for " + type.FullName);
            var testClass = new Xunit.Sdk.TestClass(collection, Xunit.Sdk.Reflector.Wrap(type));
            return Tuple.Create<Xunit.Abstractions.ITestCollection, List<Xunit.Sdk.IXunitTestCase>>(collection, cases
                .Select(c => (Xunit.Sdk.IXunitTestCase)new Xunit.Sdk.XunitTestCase(sink, Xunit.Sdk.TestMethodDisplay.ClassAndMethod,
                    Xunit.Sdk.TestMethodDisplayOptions.None, new Xunit.Sdk.TestMethod(testClass, Xunit.Sdk.Reflector.Wrap(type.GetMethod(c.Method)!)), c.Args))
                .ToList());
        }
        var first = Own(typeof(Plain), ("Alone", null));
        var marked = Own(typeof(WithRows), ("Row", ["a"]), ("Alone", null), ("Row", ["b"]), ("Row", ["c"]));
        var last = Own(typeof(Plain), ("Alone", null));

        var apart = StartsFirstFramework.RowsApart([first, marked, last]);

        Assert.Equal(6, apart.Count);
        Assert.Same(first.Item1, apart[0].Item1);
        Assert.Same(marked.Item1, apart[1].Item1);
        Assert.Equal("Alone", Assert.Single(apart[1].Item2).TestMethod.Method.Name);
        Assert.Equal(new[] { "a", "b", "c" }, apart.Skip(2).Take(3).Select(c => (string)Assert.Single(c.Item2).TestMethodArguments[0]));
        Assert.Equal(3, apart.Skip(2).Take(3).Select(c => c.Item1).Concat([marked.Item1]).Distinct().Count() - 1);
        Assert.Same(last.Item1, apart[5].Item1);
    }
}
