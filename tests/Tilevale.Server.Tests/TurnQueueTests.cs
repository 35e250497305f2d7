using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

public class TurnQueueTests
{
    private sealed class Ask(string key) : TurnQueue<Ask>.Waiter
    {
        public string Key { get; } = key;
        public int Served;
    }

    // A request runs a statement for the batch it took; the others of the batch are answered by it.
    private static async Task<int> Request(TurnQueue<Ask> q, Ask me, Func<List<Ask>, Task> statement, int max, bool oncePerKey)
    {
        if (!await q.WaitTurn(me)) return 0;
        var batch = q.Take(me, max, oncePerKey ? a => a.Key : null);
        Exception? failed = null;
        try
        {
            await statement(batch);
            foreach (var a in batch) Interlocked.Increment(ref a.Served);
        }
        catch (Exception e)
        {
            failed = e;
            throw;
        }
        finally
        {
            q.Pass(batch, me, failed);
        }
        return 1;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)] // every key twice: a key's second request waits for a later turn
    [InlineData(false, 3)] // three statements side by side, never more
    [InlineData(true, 3)]
    public async Task EveryRequestIsServedOnce_AndAStatementServesThoseThatCameWhileTheLastRan(bool oncePerKey, int slots)
    {
        var q = new TurnQueue<Ask>(slots);
        int running = 0, most = 0, biggest = 0;
        var keysRunning = new System.Collections.Concurrent.ConcurrentDictionary<Ask, bool>();
        async Task Statement(List<Ask> batch)
        {
            int now = Interlocked.Increment(ref running);
            Assert.InRange(now, 1, slots);
            // No request is in two statements at once.
            Assert.All(batch, a => Assert.True(keysRunning.TryAdd(a, true)));
            if (oncePerKey) Assert.Equal(batch.Count, batch.Select(a => a.Key).Distinct().Count());
            lock (batch) { biggest = Math.Max(biggest, batch.Count); most = Math.Max(most, now); }
            await Task.Delay(5);
            Interlocked.Decrement(ref running);
        }
        var asks = Enumerable.Range(0, 400).Select(i => new Ask("p" + i / 2)).ToList();
        int[] statements = await Task.WhenAll(asks.Select(a => Task.Run(() => Request(q, a, Statement, 16, oncePerKey))));

        Assert.All(asks, a => Assert.Equal(1, a.Served));
        // One statement at a time with one slot; with more, more than one ran at once (400 requests, 5 ms each).
        if (slots == 1) Assert.Equal(1, most);
        else Assert.InRange(most, 2, slots);
        Assert.True(statements.Sum() < asks.Count, "no statement served more than its own request");
        Assert.True(biggest <= 16);
        // The queue is free again: the next request runs at once.
        Assert.Equal(1, await Request(q, new Ask("late"), _ => Task.CompletedTask, 16, oncePerKey));
    }

    [Fact]
    public async Task AFailedStatementFailsEveryRequestOfItsBatch_AndTheNextTurnStillRuns()
    {
        var q = new TurnQueue<Ask>();
        var gate = new TaskCompletionSource();
        var first = new Ask("a");
        var runningFirst = Request(q, first, _ => gate.Task, 8, false);
        var second = new Ask("b");
        var third = new Ask("c");
        var waitingSecond = Request(q, second, _ => throw new InvalidOperationException("statement failed"), 8, false);
        var waitingThird = Request(q, third, _ => Task.CompletedTask, 8, false);
        gate.SetResult();
        Assert.Equal(1, await runningFirst);
        // The second request's turn takes the third into its batch: both hear its statement's failure.
        await Assert.ThrowsAsync<InvalidOperationException>(() => waitingSecond);
        await Assert.ThrowsAsync<InvalidOperationException>(() => waitingThird);
        Assert.Equal(1, await Request(q, new Ask("d"), _ => Task.CompletedTask, 8, false));
    }
}
