using System.Collections.Concurrent;
using Tilevale.Tests.Time;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tilevale.Tests.Shared;

/// <summary>
/// What a test that returns nothing waits for once it has returned, seen by running specimen tests through this
/// project's own test framework: a reply answered after a test's last frame does not keep it waiting, an exception
/// thrown in one of its frames still fails it, and a test without a game still waits for its async work.
/// The specimens are private classes, so the run of this project itself never finds them.
/// </summary>
public sealed class DrivenContextsTests
{
    /// <summary>A specimen run ends within a second; this only turns a run that waits for good into a failure.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    // The specimens are private on purpose: only these tests run them.
#pragma warning disable xUnit1000
    /// <summary>Specimens whose class starts a game with frames, as a game's test class does: its loop's context is
    /// left on the thread, and the tests step the loop themselves.</summary>
    private sealed class OverAGame : IDisposable
    {
        private readonly TestGame _game = TestGame.Start(t => t.Frames());

        private FrameDriver Frames => _game.Frames!;

        public void Dispose() => _game.Dispose();

        public static TheoryData<int> FrameCounts => new() { 3 };

        /// <summary>A reply asked for in the test and answered after its last frame: its continuation goes to a loop
        /// that no frame runs any more.</summary>
        [Fact]
        public void AReplyAnsweredAfterTheLastFrame() => AnswerAfterTheLastFrame(3);

        /// <summary>The same as a case that xunit enumerates as it runs it.</summary>
        [Theory]
        [MemberData(nameof(FrameCounts), DisableDiscoveryEnumeration = true)]
        public void AReplyAnsweredAfterTheLastFrame_InATheory(int frames) => AnswerAfterTheLastFrame(frames);

        private void AnswerAfterTheLastFrame(int frames)
        {
            var reply = new TaskCompletionSource<int>();
            var asked = Ask(reply.Task);
            Frames.Steps(frames);
            Assert.False(asked.IsCompleted);
            AnswerElsewhere(reply);
        }

        /// <summary>Answers as a reply does, from a thread of the network's: the continuation is posted, not run here.</summary>
        private static void AnswerElsewhere(TaskCompletionSource<int> reply)
        {
            var network = new Thread(() => reply.SetResult(1));
            network.Start();
            network.Join();
        }

        private static async Task<int> Ask(Task<int> reply) => await reply + 1;

        /// <summary>A flow started in the test that throws in one of its frames.</summary>
        [Fact]
        public void AFlowThatThrowsInAFrame()
        {
            var reply = new TaskCompletionSource<int>();
            ThrowOnReply(reply.Task);
            AnswerElsewhere(reply);
            Frames.Steps(3);
        }

        private static async void ThrowOnReply(Task<int> reply)
        {
            await reply;
            throw new InvalidOperationException("thrown in a frame");
        }
    }

    /// <summary>A specimen with no context of its own beneath xunit's.</summary>
    private sealed class WithoutAGame
    {
        [Fact]
        public void AFlowThatThrowsAfterTheTestReturned() => ThrowLater();

        private static async void ThrowLater()
        {
            await Task.Delay(50);
            throw new InvalidOperationException("thrown after the test returned");
        }
    }

#pragma warning restore xUnit1000

    /// <summary>Each specimen and how it ends: null when it passes, else a part of its failure.</summary>
    public static TheoryData<string, string, string?> Specimens => new()
    {
        { nameof(OverAGame), nameof(OverAGame.AReplyAnsweredAfterTheLastFrame), null },
        { nameof(OverAGame), nameof(OverAGame.AReplyAnsweredAfterTheLastFrame_InATheory), null },
        { nameof(OverAGame), nameof(OverAGame.AFlowThatThrowsInAFrame), "thrown in a frame" },
        { nameof(WithoutAGame), nameof(WithoutAGame.AFlowThatThrowsAfterTheTestReturned), "thrown after the test returned" },
    };

    [Theory]
    [MemberData(nameof(Specimens))]
    public async Task ASpecimenEndsAsItsOwnWorkSays(string specimen, string method, string? failure)
    {
        var (passed, messages) = await RunSpecimen(typeof(DrivenContextsTests).FullName + "+" + specimen, method);
        if (failure == null) Assert.True(passed, messages);
        else
        {
            Assert.False(passed);
            Assert.Contains(failure, messages);
        }
    }

    /// <summary>Runs the specimen test <paramref name="method"/> of <paramref name="type"/> through this project's test
    /// framework: whether it passed, and its failure's messages.</summary>
    private static async Task<(bool Passed, string Messages)> RunSpecimen(string type, string method)
    {
        var sink = new Outcomes();
        var assembly = typeof(DrivenContextsTests).Assembly;
        using var framework = new StartsFirstFramework(sink);
        var options = new Options();
        using var discoverer = framework.GetDiscoverer(Reflector.Wrap(assembly));
        discoverer.Find(type, false, sink, options);
        await sink.Found.Task.WaitAsync(Guard);
        var cases = sink.Cases.Where(c => c.TestMethod.Method.Name == method).ToList();
        Assert.Single(cases);

        using var executor = framework.GetExecutor(assembly.GetName());
        executor.RunTests(cases, sink, options);
        try
        {
            await sink.Ended.Task.WaitAsync(Guard);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"{method} has not ended {Guard.TotalSeconds} s after it began: its run waits for good");
        }
        return sink.Outcome.Single();
    }

    private sealed class Outcomes : LongLivedMarshalByRefObject, IMessageSink
    {
        public readonly ConcurrentQueue<ITestCase> Cases = new();
        public readonly ConcurrentQueue<(bool, string)> Outcome = new();
        public readonly TaskCompletionSource Found = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool OnMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestCaseDiscoveryMessage found: Cases.Enqueue(found.TestCase); break;
                case IDiscoveryCompleteMessage: Found.TrySetResult(); break;
                case ITestPassed: Outcome.Enqueue((true, "")); break;
                case ITestFailed failed: Outcome.Enqueue((false, string.Join(" | ", failed.Messages))); break;
                case ITestAssemblyFinished: Ended.TrySetResult(); break;
            }
            return true;
        }
    }

    private sealed class Options : ITestFrameworkDiscoveryOptions, ITestFrameworkExecutionOptions
    {
        private readonly ConcurrentDictionary<string, object?> _values = new();

        public TValue GetValue<TValue>(string name) => _values.TryGetValue(name, out var v) && v is TValue value ? value : default!;

        public void SetValue<TValue>(string name, TValue value) => _values[name] = value;
    }
}
