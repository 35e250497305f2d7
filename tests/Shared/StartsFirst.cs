using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tilevale.Tests.Shared;

/// <summary>
/// A test class (or collection definition) whose tests take long: its collection starts before all others, so
/// it runs beside the many short ones instead of being left to start near the end and keep the run waiting.
/// <see cref="Seconds"/>, about how long the collection took in a full run of its project (what counts is which
/// is longer), puts the longest first: they start at once, and the shorter ones fill the workers they leave.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StartsFirstAttribute(int seconds = 0) : Attribute
{
    /// <summary>About how long the collection takes; 0 when not said (after those that say).</summary>
    public int Seconds { get; } = seconds;

    /// <summary>On a test class whose tests share nothing but the class (no class fixture, no static state): its
    /// tests are dealt into this many parts, each run as a collection of its own beside the others, so the class
    /// does not hold one worker for the sum of its tests. <see cref="Seconds"/> is then one part's.</summary>
    public int Parts { get; init; } = 1;
}

/// <summary>
/// The test collections in xunit's own order, except that those marked <see cref="StartsFirstAttribute"/> (on
/// their collection definition or, for a class's own collection, on the class) come first, the longest of them
/// first. Collections that run alone still run after the parallel ones: xunit keeps them apart whatever the order.
/// </summary>
public sealed class StartsFirstOrderer : ITestCollectionOrderer
{
    private static readonly string Marker = typeof(StartsFirstAttribute).AssemblyQualifiedName!;

    /// <summary>The name xunit gives the collection of a test class that names none.</summary>
    private const string OwnCollection = "Test collection for ";

    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _default.OrderTestCollections(testCollections).OrderBy(Rank).ToList();

    /// <summary>Where a collection comes: the marked ones by how long they say they take (the longest first, then
    /// those that say nothing), then the rest.</summary>
    private static int Rank(ITestCollection collection) => Marking(collection) switch
    {
        null => int.MaxValue,
        { } marking when marking.GetNamedArgument<int>(nameof(StartsFirstAttribute.Seconds)) is var seconds and > 0 => -seconds,
        _ => 0,
    };

    public static bool StartsFirst(ITestCollection collection) => Marking(collection) != null;

    /// <summary>How many parts the tests of <paramref name="collection"/> are dealt into: more than one only for a
    /// class's own collection that asks for it.</summary>
    public static int Parts(ITestCollection collection) =>
        collection.CollectionDefinition == null && Marking(collection) is { } marking
            ? Math.Max(1, marking.GetNamedArgument<int>(nameof(StartsFirstAttribute.Parts)))
            : 1;

    /// <summary>The collections to hand out: each in its order, a collection that asks for parts as that many,
    /// its tests dealt in turn (so each part has some of every kind of its tests).</summary>
    public static List<(ITestCollection Collection, List<T> Cases)> InParts<T>(IEnumerable<(ITestCollection Collection, List<T> Cases)> ordered)
    {
        var handed = new List<(ITestCollection, List<T>)>();
        foreach (var (collection, cases) in ordered)
        {
            int parts = Math.Min(Parts(collection), cases.Count);
            if (parts <= 1) { handed.Add((collection, cases)); continue; }
            for (int p = 0; p < parts; p++) handed.Add((collection, cases.Where((_, i) => i % parts == p).ToList()));
        }
        return handed;
    }

    private static IAttributeInfo? Marking(ITestCollection collection)
    {
        if (collection.CollectionDefinition is { } definition) return Marked(definition);
        if (!collection.DisplayName.StartsWith(OwnCollection, StringComparison.Ordinal)) return null;
        return collection.TestAssembly.Assembly.GetType(collection.DisplayName[OwnCollection.Length..]) is { } type ? Marked(type) : null;
    }

    private static IAttributeInfo? Marked(ITypeInfo type) => type.GetCustomAttributes(Marker).FirstOrDefault();
}

/// <summary>
/// xunit's own framework, but for how the collections that run side by side are handed out: a fixed number of
/// workers (xunit's thread limit) each take the next collection in the orderer's order as soon as they are free,
/// so the collections marked <see cref="StartsFirstAttribute"/> are the first to start however many there are.
/// (xunit's own hand-out lets whichever collection reaches a free slot first take it.) Collections that run
/// alone run after them, one by one, as before. A class that asks for parts is handed out as that many collections.
/// Each test is run as <see cref="DrivenContexts"/> says: a test that
/// steps a game's loop itself is over when it returns.
/// </summary>
public sealed class StartsFirstFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(System.Reflection.AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>
    /// Runs <paramref name="items"/> on <paramref name="workers"/> workers: each takes the next item in list order
    /// as soon as it is free, until none is left or <paramref name="stop"/> says so. What each run returned, in the
    /// order the runs ended.
    /// </summary>
    public static async Task<List<T>> HandOut<TItem, T>(IReadOnlyList<TItem> items, int workers, Func<TItem, Task<T>> run, Func<bool>? stop = null)
    {
        var queue = new System.Collections.Concurrent.ConcurrentQueue<TItem>(items);
        var results = new List<T>();
        async Task Work()
        {
            while (stop?.Invoke() != true && queue.TryDequeue(out var next))
            {
                var result = await run(next);
                lock (results) results.Add(result);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, Math.Min(workers, items.Count)).Select(_ => Task.Run(Work)));
        return results;
    }

    /// <summary>
    /// What the parts of one class tell the runner: they share its collection, class and methods, and the runner
    /// takes a second start of one of those while the first is open as a fault. So a start is passed on only when
    /// no other part has that one open, and an end only when the last part that had it open ends it.
    /// </summary>
    internal sealed class PartsBus(IMessageBus runner) : IMessageBus
    {
        private readonly Dictionary<string, int> _open = new();

        public bool QueueMessage(IMessageSinkMessage message)
        {
            var (key, starts) = message switch
            {
                ITestMethodStarting m => (Of(m.TestMethod), true),
                ITestMethodFinished m => (Of(m.TestMethod), false),
                ITestClassStarting m => (Of(m.TestClass), true),
                ITestClassFinished m => (Of(m.TestClass), false),
                ITestCollectionStarting m => (Of(m.TestCollection), true),
                ITestCollectionFinished m => (Of(m.TestCollection), false),
                _ => (null, false),
            };
            if (key != null)
                lock (_open)
                {
                    _open.TryGetValue(key, out int open);
                    _open[key] = starts ? open + 1 : open - 1;
                    if (starts ? open > 0 : open > 1) return true;
                }
            return runner.QueueMessage(message);
        }

        private static string Of(ITestCollection collection) => "collection " + collection.UniqueID;

        private static string Of(ITestClass testClass) => Of(testClass.TestCollection) + " class " + testClass.Class.Name;

        private static string Of(ITestMethod method) => Of(method.TestClass) + " method " + method.Method.Name;

        // The runner's own bus is its owner's to end.
        public void Dispose() { }
    }

    private sealed class Executor(System.Reflection.AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new InOrderRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class InOrderRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnostics, executionMessageSink, executionOptions)
    {
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            int workers = Workers();
            if (workers <= 1) return await base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);

            var ordered = OrderTestCollections();
            var alone = ordered.Where(c => RunsAlone(c.Item1)).ToList();
            // Every worker blocks a pool thread while its test runs synchronously: the pool has them from the start.
            ThreadPool.GetMinThreads(out int minWorkers, out int minPorts);
            if (minWorkers < 2 * workers) ThreadPool.SetMinThreads(2 * workers, minPorts);

            var summary = new RunSummary();
            var together = StartsFirstOrderer.InParts(ordered.Where(c => !RunsAlone(c.Item1)).Select(c => (c.Item1, c.Item2)));
            var inParts = together.GroupBy(c => c.Collection).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
            var partsBus = new PartsBus(messageBus);
            foreach (var done in await HandOut(together, workers,
                         c => RunTestCollectionAsync(inParts.Contains(c.Collection) ? partsBus : messageBus, c.Collection, c.Cases, cancellationTokenSource),
                         () => cancellationTokenSource.IsCancellationRequested))
                summary.Aggregate(done);
            foreach (var (collection, cases) in alone)
            {
                if (cancellationTokenSource.IsCancellationRequested) break;
                summary.Aggregate(await RunTestCollectionAsync(messageBus, collection, cases, cancellationTokenSource));
            }
            return summary;
        }

        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            DrivenContexts.CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();

        /// <summary>How many collections run at once: 1 when parallel runs are off, else xunit's thread limit.</summary>
        private int Workers()
        {
            if (ExecutionOptions.GetValue<bool?>("xunit.execution.DisableParallelization") == true) return 1;
            var behavior = TestAssembly.Assembly.GetCustomAttributes(typeof(CollectionBehaviorAttribute)).FirstOrDefault();
            if (behavior?.GetNamedArgument<bool>(nameof(CollectionBehaviorAttribute.DisableTestParallelization)) == true) return 1;
            int max = ExecutionOptions.GetValue<int?>("xunit.execution.MaxParallelThreads") ?? 0;
            if (max == 0 && behavior != null) max = behavior.GetNamedArgument<int>(nameof(CollectionBehaviorAttribute.MaxParallelThreads));
            return max switch { 0 => Environment.ProcessorCount, < 0 => int.MaxValue / 2, _ => max };
        }

        private static bool RunsAlone(ITestCollection collection) =>
            collection.CollectionDefinition?.GetCustomAttributes(typeof(CollectionDefinitionAttribute)).FirstOrDefault()
                ?.GetNamedArgument<bool>(nameof(CollectionDefinitionAttribute.DisableParallelization)) == true;
    }
}
