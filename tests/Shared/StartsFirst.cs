using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tilevale.Tests.Shared;

/// <summary>
/// A test class (or collection definition) whose tests take long: its collection starts before all others, so
/// it runs beside the many short ones instead of being left to start near the end and keep the run waiting.
/// There are more such collections than workers: those of a lower <see cref="Rank"/> are handed out first, so
/// the longest start with the run rather than whenever a worker comes free (a ten-second class started half way
/// through a run keeps it waiting at the end).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StartsFirstAttribute(int rank = StartsFirstAttribute.DefaultRank) : Attribute
{
    /// <summary>A chain longer than any class, started before all else (the release publishes).</summary>
    public const int Chain = 0;

    /// <summary>The longest classes, each ten seconds or more on a busy machine: fewer of them than workers.</summary>
    public const int Longest = 1;

    public const int DefaultRank = 2;

    public int Rank { get; } = rank;
}

/// <summary>
/// A collection that runs alone (its definition disables parallel runs) because its tests time real seconds, not
/// because it changes what other tests share: it runs after the parallel collections, side by side with the other
/// collections so marked, each waiting mostly on its own clock. Those that change the process (its environment,
/// its memory figures) are not marked, and run one by one, on a machine to themselves.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class QuietTogetherAttribute : Attribute
{
}

/// <summary>
/// A theory whose rows each take long: every row runs in a test collection of its own, so the rows run side by
/// side instead of one after another, as the cases of one class do. Each row's collection gets the class's
/// fixtures of its own, and starts where the class would have (its <see cref="StartsFirstAttribute"/> rank).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class RowsSideBySideAttribute : Attribute
{
}

/// <summary>
/// The test collections in xunit's own order, except that those marked <see cref="StartsFirstAttribute"/> (on
/// their collection definition or, for a class's own collection, on the class) come first, by rank. Collections
/// that run alone still run after the parallel ones: xunit keeps them apart whatever the order.
/// </summary>
public sealed class StartsFirstOrderer : ITestCollectionOrderer
{
    private static readonly string Marker = typeof(StartsFirstAttribute).AssemblyQualifiedName!;

    /// <summary>The name xunit gives the collection of a test class that names none.</summary>
    private const string OwnCollection = "Test collection for ";

    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _default.OrderTestCollections(testCollections).OrderBy(c => Rank(c) ?? int.MaxValue).ToList();

    /// <summary>The collection's <see cref="StartsFirstAttribute.Rank"/>; null when it is not marked.</summary>
    public static int? Rank(ITestCollection collection)
    {
        if (collection.CollectionDefinition is { } definition) return Marked(definition);
        if (!collection.DisplayName.StartsWith(OwnCollection, StringComparison.Ordinal)) return null;
        return collection.TestAssembly.Assembly.GetType(collection.DisplayName[OwnCollection.Length..]) is { } type ? Marked(type) : null;
    }

    private static int? Marked(ITypeInfo type) =>
        type.GetCustomAttributes(Marker).FirstOrDefault() is { } mark
            ? mark.GetConstructorArguments().OfType<int>().DefaultIfEmpty(StartsFirstAttribute.DefaultRank).First()
            : null;
}

/// <summary>
/// xunit's own framework, but for how the collections that run side by side are handed out: a fixed number of
/// workers (xunit's thread limit) each take the next collection in the orderer's order as soon as they are free,
/// so the collections marked <see cref="StartsFirstAttribute"/> are the first to start however many there are.
/// (xunit's own hand-out lets whichever collection reaches a free slot first take it.) Collections that run
/// alone run after them: those marked <see cref="QuietTogetherAttribute"/> side by side, then the others one by one.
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

    private static readonly string RowsMark = typeof(RowsSideBySideAttribute).AssemblyQualifiedName!;

    /// <summary>The collections in order, each row of a <see cref="RowsSideBySideAttribute"/> theory taken out of
    /// its class's collection into one of its own, in the place of the collection it came from.</summary>
    public static List<Tuple<ITestCollection, List<IXunitTestCase>>> RowsApart(List<Tuple<ITestCollection, List<IXunitTestCase>>> ordered)
    {
        var apart = new List<Tuple<ITestCollection, List<IXunitTestCase>>>();
        foreach (var (collection, cases) in ordered)
        {
            var rows = cases.Where(c => c.TestMethod.Method.GetCustomAttributes(RowsMark).Any()).ToList();
            var rest = cases.Except(rows).ToList();
            if (rest.Count > 0 || rows.Count == 0) apart.Add(Tuple.Create(collection, rest));
            apart.AddRange(rows.Select((row, i) =>
            {
                var own = new TestCollection(collection.TestAssembly, collection.CollectionDefinition, collection.DisplayName + ", row " + (i + 1));
                return Tuple.Create<ITestCollection, List<IXunitTestCase>>(own, [InCollection(row, own)]);
            }));
        }
        return apart;
    }

    /// <summary>The row as a case of its class in <paramref name="collection"/>: a class (and its fixtures) of its own
    /// there, since a class runs once per collection it is in. Its id stays the row's, so its result is reported as
    /// the row's.</summary>
    private static IXunitTestCase InCollection(IXunitTestCase row, ITestCollection collection)
    {
        var method = new TestMethod(new TestClass(collection, row.TestMethod.TestClass.Class), row.TestMethod.Method);
        var moved = new XunitTestCase(Diagnostics, TestMethodDisplay.ClassAndMethod, TestMethodDisplayOptions.None, method, row.TestMethodArguments);
        if (moved.UniqueID != row.UniqueID)
            throw new InvalidOperationException("a row moved to a collection of its own changed its id: " + row.DisplayName);
        return moved;
    }

    private static readonly IMessageSink Diagnostics = new NullMessageSink();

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

            var ordered = RowsApart(OrderTestCollections());
            var alone = ordered.Where(c => RunsAlone(c.Item1)).ToList();
            // Every worker blocks a pool thread while its test runs synchronously: the pool has them from the start.
            ThreadPool.GetMinThreads(out int minWorkers, out int minPorts);
            if (minWorkers < 2 * workers) ThreadPool.SetMinThreads(2 * workers, minPorts);

            var summary = new RunSummary();
            foreach (var done in await HandOut(ordered.Where(c => !RunsAlone(c.Item1)).ToList(), workers,
                         c => RunTestCollectionAsync(messageBus, c.Item1, c.Item2, cancellationTokenSource),
                         () => cancellationTokenSource.IsCancellationRequested))
                summary.Aggregate(done);
            var quiet = alone.Where(c => QuietTogether(c.Item1)).ToList();
            if (!cancellationTokenSource.IsCancellationRequested)
                foreach (var done in await Task.WhenAll(quiet.Select(c =>
                             Task.Run(() => RunTestCollectionAsync(messageBus, c.Item1, c.Item2, cancellationTokenSource)))))
                    summary.Aggregate(done);
            foreach (var (collection, cases) in alone.Except(quiet))
            {
                if (cancellationTokenSource.IsCancellationRequested) break;
                summary.Aggregate(await RunTestCollectionAsync(messageBus, collection, cases, cancellationTokenSource));
            }
            return summary;
        }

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

        private static readonly string QuietMark = typeof(QuietTogetherAttribute).AssemblyQualifiedName!;

        private static bool QuietTogether(ITestCollection collection) =>
            collection.CollectionDefinition?.GetCustomAttributes(QuietMark).Any() == true;

        private static bool RunsAlone(ITestCollection collection) =>
            collection.CollectionDefinition?.GetCustomAttributes(typeof(CollectionDefinitionAttribute)).FirstOrDefault()
                ?.GetNamedArgument<bool>(nameof(CollectionDefinitionAttribute.DisableParallelization)) == true;
    }
}
