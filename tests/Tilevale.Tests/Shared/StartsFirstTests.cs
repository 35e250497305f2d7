using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tilevale.Tests.Shared;

public class StartsFirstTests
{
    // Classes only for their marks: the collections the orderer is shown.
#pragma warning disable xUnit1000
    private sealed class Plain;
    [StartsFirst] private sealed class MarkedOnly;
    [StartsFirst(5)] private sealed class Five;
    [StartsFirst(40)] private sealed class Forty;
    [StartsFirst(12)] private sealed class Twelve;
    [StartsFirst(3, Parts = 3)] private sealed class InThree;
#pragma warning restore xUnit1000

    /// <summary>The marked collections come first, those that say how long they take the longest first, then those
    /// that say nothing, then the unmarked, each group in xunit's own order.</summary>
    [Fact]
    public void TheMarkedCollectionsComeFirst_TheLongestOfThemFirst()
    {
        var assembly = new Xunit.Sdk.TestAssembly(Reflector.Wrap(typeof(StartsFirstTests).Assembly));
        ITestCollection Own(Type type) => new TestCollection(assembly, null, "Test collection for " + type.FullName);
        ITestCollection Defined(Type type) => new TestCollection(assembly, Reflector.Wrap(type), "defined by " + type.Name);
        var collections = new[] { Own(typeof(Plain)), Own(typeof(Five)), Own(typeof(MarkedOnly)), Defined(typeof(Forty)), Own(typeof(Twelve)), Defined(typeof(Plain)) };

        var ordered = new StartsFirstOrderer().OrderTestCollections(collections).ToList();

        Assert.Equal(["defined by Forty", "Test collection for " + typeof(Twelve).FullName, "Test collection for " + typeof(Five).FullName],
            ordered.Take(3).Select(c => c.DisplayName));
        Assert.Equal("Test collection for " + typeof(MarkedOnly).FullName, ordered[3].DisplayName);
        Assert.All(ordered.Skip(4), c => Assert.False(StartsFirstOrderer.StartsFirst(c), c.DisplayName));
    }

    /// <summary>Only so that a broken hand-out fails instead of hanging the run.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    /// <summary>A class that asks for parts is handed out as that many, its tests dealt in turn; a part is never
    /// empty, and a collection with a definition of its own (which may hold fixtures for all) stays whole.</summary>
    [Fact]
    public void AClassThatAsksForPartsIsHandedOutInParts()
    {
        var assembly = new Xunit.Sdk.TestAssembly(Reflector.Wrap(typeof(StartsFirstTests).Assembly));
        ITestCollection inThree = new TestCollection(assembly, null, "Test collection for " + typeof(InThree).FullName);
        ITestCollection plain = new TestCollection(assembly, null, "Test collection for " + typeof(Forty).FullName);
        ITestCollection defined = new TestCollection(assembly, Reflector.Wrap(typeof(InThree)), "defined by InThree");

        var handed = StartsFirstOrderer.InParts(new (ITestCollection, List<int>)[]
        {
            (inThree, [0, 1, 2, 3, 4, 5, 6]), (plain, [7, 8]), (defined, [9, 10, 11]), (inThree, [12, 13]),
        });

        Assert.Equal(new[] { "0 3 6", "1 4", "2 5", "7 8", "9 10 11", "12", "13" }, handed.Select(h => string.Join(" ", h.Cases)));
        Assert.Equal(new[] { inThree, inThree, inThree, plain, defined, inThree, inThree }, handed.Select(h => h.Collection));
    }

    /// <summary>Two parts of one class, open at once: the runner hears one start and one end of the collection, the
    /// class and a method they share, the end when the last part ends; a part that runs alone is passed on whole.</summary>
    [Fact]
    public void PartsOpenAtOnceStartAndEndTheirClassOnce()
    {
        var assembly = new Xunit.Sdk.TestAssembly(Reflector.Wrap(typeof(StartsFirstTests).Assembly));
        var collection = new TestCollection(assembly, null, "Test collection for " + typeof(InThree).FullName);
        var testClass = new TestClass(collection, Reflector.Wrap(typeof(StartsFirstTests)));
        var method = new TestMethod(testClass, Reflector.Wrap(typeof(StartsFirstTests).GetMethod(nameof(PartsOpenAtOnceStartAndEndTheirClassOnce))!));
        var heard = new List<string>();
        var runner = new Heard(heard);
        var bus = new StartsFirstFramework.PartsBus(runner);
        IMessageSinkMessage[] Starts() => [new TestCollectionStarting([], collection), new TestClassStarting([], testClass), new TestMethodStarting([], method)];
        IMessageSinkMessage[] Ends() =>
            [new TestMethodFinished([], method, 0, 0, 0, 0), new TestClassFinished([], testClass, 0, 0, 0, 0), new TestCollectionFinished([], collection, 0, 0, 0, 0)];

        foreach (var m in Starts().Concat(Starts()).Concat(Ends())) bus.QueueMessage(m);
        Assert.Equal(["TestCollectionStarting", "TestClassStarting", "TestMethodStarting"], heard);
        foreach (var m in Ends()) bus.QueueMessage(m);
        Assert.Equal(["TestMethodFinished", "TestClassFinished", "TestCollectionFinished"], heard.Skip(3));
        // Once both have ended, a part that comes later opens and ends them again.
        foreach (var m in Starts().Concat(Ends())) bus.QueueMessage(m);
        Assert.Equal(12, heard.Count);
    }

    private sealed class Heard(List<string> heard) : IMessageBus
    {
        public bool QueueMessage(IMessageSinkMessage message)
        {
            heard.Add(message.GetType().Name);
            return true;
        }

        public void Dispose() { }
    }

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
}
