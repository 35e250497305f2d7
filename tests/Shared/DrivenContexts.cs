using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tilevale.Tests.Shared;

/// <summary>
/// What a test that returns nothing waits for once it has returned. xunit runs such a test under a context of its
/// own that counts every continuation posted through it and, after the test, waits until each has run. A test
/// whose class left a game's loop context on the thread (a test game with frames, a headless host) steps that
/// loop itself: what reaches the loop through xunit's context runs only in a frame the test steps. A reply the game
/// asked for on its own, answered after the test's last frame, is posted into a loop nobody runs any more, and
/// xunit would wait for it for good.
/// So a synchronous test run over a context its class left is run under <see cref="DrivenByTheTest"/> instead:
/// what it posts goes to that context as before, an exception one of those continuations throws while the test
/// runs still fails the test, but the test is over when it returns. What is still queued in the loop then is
/// left there with the game. Every other test (an async one, or one with no context beneath xunit's, whose
/// continuations go to the thread pool and always run) is run as xunit runs it.
/// </summary>
internal static class DrivenContexts
{
    /// <summary>Whether <paramref name="method"/> is run under <see cref="DrivenByTheTest"/> when
    /// <paramref name="beneath"/> is the thread's context as the test begins.</summary>
    public static bool Applies(MethodInfo method, SynchronizationContext? beneath) =>
        beneath != null
        && !IsXunits(beneath)
        && method.ReturnType == typeof(void)
        && method.GetCustomAttribute<AsyncStateMachineAttribute>() == null;

    /// <summary>xunit's own contexts run what is posted to them on threads of their own: waiting for it is sound.</summary>
    private static bool IsXunits(SynchronizationContext context) =>
        context.GetType().Assembly == typeof(XunitTestInvoker).Assembly;

    /// <summary>The collection runner that runs every test of <paramref name="collection"/> this way.</summary>
    public static XunitTestCollectionRunner CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnostics, IMessageBus messageBus, ITestCaseOrderer orderer, ExceptionAggregator aggregator,
        CancellationTokenSource cancellation) =>
        new Collection(collection, testCases, diagnostics, messageBus, orderer, aggregator, cancellation);

    /// <summary>
    /// The context a synchronous test runs under when its class left one of its own on the thread: posts go to
    /// that context, each run with this one current (so what it awaits next comes back here) and its exception kept
    /// for the test while the test runs. Nothing is counted: the test is over when it returns.
    /// </summary>
    public sealed class DrivenByTheTest(SynchronizationContext driven) : SynchronizationContext
    {
        private Exception? _thrown;
        private volatile bool _over;

        public override void Post(SendOrPostCallback d, object? state) => driven.Post(_ => RunHere(d, state), null);

        public override void Send(SendOrPostCallback d, object? state) => driven.Send(d, state);

        public override SynchronizationContext CreateCopy() => this;

        private void RunHere(SendOrPostCallback d, object? state)
        {
            var previous = Current;
            SetSynchronizationContext(this);
            try
            {
                d(state);
            }
            catch (Exception e) when (!_over)
            {
                // Past the test's end the driven context reports it as its own (a loop logs it).
                Interlocked.CompareExchange(ref _thrown, e, null);
            }
            finally
            {
                SetSynchronizationContext(previous);
            }
        }

        /// <summary>The test has returned: what the continuations run meanwhile threw, as the test's outcome.</summary>
        public Task End()
        {
            _over = true;
            return _thrown is { } e ? Task.FromException(e) : Task.CompletedTask;
        }
    }

    private sealed class Collection(ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageBus messageBus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, messageBus, orderer, aggregator, cancellation)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new Class(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator),
                CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class Class(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageBus messageBus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation,
        IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, testCases, diagnostics, messageBus, orderer, aggregator, cancellation, collectionFixtures)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
            object[] constructorArguments) =>
            new Method(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator),
                CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class Method : XunitTestMethodRunner
    {
        private readonly IMessageSink _diagnostics;
        private readonly object[] _constructorArguments;

        public Method(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
            IMessageSink diagnostics, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellation, object[] constructorArguments)
            : base(testMethod, @class, method, testCases, diagnostics, messageBus, aggregator, cancellation, constructorArguments)
        {
            _diagnostics = diagnostics;
            _constructorArguments = constructorArguments;
        }

        // xunit's own two kinds of case, run as they run themselves but for the invoker; any other kind runs itself.
        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            if (testCase.GetType() == typeof(XunitTheoryTestCase))
                return new TheoryCase(testCase, testCase.DisplayName, testCase.SkipReason, _constructorArguments, _diagnostics, MessageBus,
                    new ExceptionAggregator(Aggregator), CancellationTokenSource).RunAsync();
            if (testCase.GetType() == typeof(XunitTestCase))
                return new Case(testCase, testCase.DisplayName, testCase.SkipReason, _constructorArguments, testCase.TestMethodArguments, MessageBus,
                    new ExceptionAggregator(Aggregator), CancellationTokenSource).RunAsync();
            return base.RunTestCaseAsync(testCase);
        }
    }

    private sealed class Case(IXunitTestCase testCase, string displayName, string skipReason, object[] constructorArguments,
        object[] testMethodArguments, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTestCaseRunner(testCase, displayName, skipReason, constructorArguments, testMethodArguments, messageBus, aggregator, cancellation)
    {
        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments,
            MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes,
            ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
            new Test(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes,
                aggregator, cancellationTokenSource);
    }

    private sealed class TheoryCase(IXunitTestCase testCase, string displayName, string skipReason, object[] constructorArguments,
        IMessageSink diagnostics, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTheoryTestCaseRunner(testCase, displayName, skipReason, constructorArguments, diagnostics, messageBus, aggregator, cancellation)
    {
        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments,
            MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes,
            ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
            new Test(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes,
                aggregator, cancellationTokenSource);
    }

    private sealed class Test(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod,
        object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator,
        CancellationTokenSource cancellation)
        : XunitTestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes,
            aggregator, cancellation)
    {
        protected override Task<decimal> InvokeTestMethodAsync(ExceptionAggregator aggregator) =>
            new Invoker(Test, MessageBus, TestClass, ConstructorArguments, TestMethod, TestMethodArguments, BeforeAfterAttributes, aggregator,
                CancellationTokenSource).RunAsync();
    }

    private sealed class Invoker(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod,
        object[] testMethodArguments, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator,
        CancellationTokenSource cancellation)
        : XunitTestInvoker(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, beforeAfterAttributes, aggregator,
            cancellation)
    {
        /// <summary>The thread's context as the test began, before xunit put its own over it.</summary>
        private SynchronizationContext? _beneath;

        protected override Task<decimal> InvokeTestMethodAsync(object testClassInstance)
        {
            _beneath = SynchronizationContext.Current;
            return base.InvokeTestMethodAsync(testClassInstance);
        }

        protected override object CallTestMethod(object testClassInstance)
        {
            if (!Applies(TestMethod, _beneath)) return base.CallTestMethod(testClassInstance);
            var xunits = SynchronizationContext.Current;
            var own = new DrivenByTheTest(_beneath!);
            SynchronizationContext.SetSynchronizationContext(own);
            try
            {
                base.CallTestMethod(testClassInstance);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(xunits);
            }
            // A task, so xunit awaits it rather than the continuations it counted (none went through its context).
            return own.End();
        }
    }
}
