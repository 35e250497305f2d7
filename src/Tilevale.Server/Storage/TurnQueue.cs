namespace Tilevale.Server.Storage;

/// <summary>
/// Requests of one kind on this process that take turns at a few statements run side by side: a request that comes
/// while fewer than <c>slots</c> run starts one at once, for itself and every request waiting; those that come while
/// every slot is busy wait, and the first of them runs the next statement for all that came meanwhile, as soon as a
/// statement ends. The busier the process, the more requests each statement serves; with more than one slot, a
/// statement's round trip to the database no longer holds up every request of its kind on the process.
/// </summary>
internal sealed class TurnQueue<T>(int slots = 1) where T : TurnQueue<T>.Waiter
{
    /// <summary>A request in the queue.</summary>
    internal abstract class Waiter
    {
        // True: this request runs the next statement; false: a statement of another request ran for it.
        internal readonly TaskCompletionSource<bool> Turn = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // Given a turn of its own (under the queue's lock): no other turn takes it into its batch.
        internal bool Chosen;
    }

    private readonly int slots = Math.Max(1, slots);
    private readonly List<T> waiting = [];
    private int running;

    /// <summary>Statements that may run at once.</summary>
    public int Slots => slots;

    /// <summary>Joins the queue. True once it is this request's turn to run a statement (at once when a slot is
    /// free); false when the statement of another request ran for it; throws what that statement failed with.</summary>
    public async Task<bool> WaitTurn(T me)
    {
        bool first;
        lock (waiting)
        {
            waiting.Add(me);
            first = running < slots;
            if (first)
            {
                running++;
                me.Chosen = true;
            }
        }
        return first || await me.Turn.Task;
    }

    /// <summary>
    /// The requests this turn's statement runs for, taken from the queue: <paramref name="me"/> (whose turn it is)
    /// first, then up to <paramref name="max"/> in all of those waiting, in the order they came, leaving out those
    /// given a turn of their own, each <paramref name="oncePer"/> key once (a second request of the key waits for
    /// the next turn).
    /// </summary>
    public List<T> Take(T me, int max, Func<T, string>? oncePer = null)
    {
        lock (waiting)
        {
            var batch = new List<T>(Math.Min(max, waiting.Count)) { me };
            waiting.Remove(me);
            var keys = oncePer == null ? null : new HashSet<string>(StringComparer.Ordinal) { oncePer(me) };
            int kept = 0;
            for (int i = 0; i < waiting.Count; i++)
            {
                var w = waiting[i];
                if (batch.Count < max && !w.Chosen && (keys == null || keys.Add(oncePer!(w)))) batch.Add(w);
                else waiting[kept++] = w;
            }
            waiting.RemoveRange(kept, waiting.Count - kept);
            return batch;
        }
    }

    /// <summary>Ends the turn of <paramref name="me"/>: the others of its batch hear that their statement ran, or
    /// what it failed with, and the first request still waiting without a turn runs the next statement.</summary>
    public void Pass(List<T> batch, T me, Exception? failed = null)
    {
        T? next = null;
        lock (waiting)
        {
            foreach (var w in waiting)
                if (!w.Chosen)
                {
                    next = w;
                    w.Chosen = true;
                    break;
                }
            if (next == null) running--;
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
