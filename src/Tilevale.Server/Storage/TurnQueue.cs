namespace Tilevale.Server.Storage;

/// <summary>
/// Requests of one kind on this process that take turns at one statement: the first to come runs it for every
/// request waiting; those that come while it runs wait, and the first of them runs the next one for all that came
/// meanwhile. The busier the process, the more requests each statement serves.
/// </summary>
internal sealed class TurnQueue<T> where T : TurnQueue<T>.Waiter
{
    /// <summary>A request in the queue.</summary>
    internal abstract class Waiter
    {
        // True: this request runs the next statement; false: a statement of another request ran for it.
        internal readonly TaskCompletionSource<bool> Turn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly List<T> waiting = [];
    private bool running;

    /// <summary>Joins the queue. True once it is this request's turn to run a statement (at once when none runs);
    /// false when the statement of another request ran for it; throws what that statement failed with.</summary>
    public async Task<bool> WaitTurn(T me)
    {
        bool first;
        lock (waiting)
        {
            waiting.Add(me);
            first = !running;
            running = true;
        }
        return first || await me.Turn.Task;
    }

    /// <summary>
    /// The requests this turn's statement runs for, taken from the queue: up to <paramref name="max"/> of those
    /// waiting, in the order they came (the one whose turn it is first), each <paramref name="oncePer"/> key once
    /// (a second request of the key waits for the next turn).
    /// </summary>
    public List<T> Take(int max, Func<T, string>? oncePer = null)
    {
        lock (waiting)
        {
            if (oncePer == null)
            {
                int n = Math.Min(waiting.Count, max);
                var all = waiting.GetRange(0, n);
                waiting.RemoveRange(0, n);
                return all;
            }
            var batch = new List<T>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < waiting.Count && batch.Count < max; i++)
                if (keys.Add(oncePer(waiting[i]))) batch.Add(waiting[i]);
            foreach (var w in batch) waiting.Remove(w);
            return batch;
        }
    }

    /// <summary>Ends the turn of <paramref name="me"/>: the others of its batch hear that their statement ran, or
    /// what it failed with, and the first request still waiting runs the next statement.</summary>
    public void Pass(List<T> batch, T me, Exception? failed = null)
    {
        T? next = null;
        lock (waiting)
        {
            if (waiting.Count > 0) next = waiting[0];
            else running = false;
        }
        foreach (var w in batch)
        {
            if (ReferenceEquals(w, me)) continue;
            if (failed != null) w.Turn.TrySetException(failed);
            else w.Turn.TrySetResult(false);
        }
        next?.Turn.TrySetResult(true);
    }
}
