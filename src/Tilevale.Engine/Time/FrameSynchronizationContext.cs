namespace Tilevale.Engine.Time;

/// <summary>
/// Runs posted continuations on the main thread when the loop pumps it (once per frame, in the routines
/// phase). Any thread may post; a worker thread hands its result to the game this way.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly object _gate = new();
    private Queue<(SendOrPostCallback, object?)> _queue = new();
    private Queue<(SendOrPostCallback, object?)> _running = new();

    public FrameSynchronizationContext(int mainThreadId) { MainThreadId = mainThreadId; }

    public int MainThreadId { get; internal set; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
        Posted?.Invoke();
    }

    /// <summary>
    /// Called after each post, on the posting thread: a host that does not pump every frame (a test's loop
    /// between its steps) wakes to run what waits. Whoever can post holds this context, and so the host.
    /// </summary>
    public Action? Posted { get; set; }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending { get { lock (_gate) return _queue.Count; } }

    /// <summary>Runs what was posted before this call; continuations posted while running wait for the next pump.</summary>
    internal void Pump()
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        while (_running.Count > 0)
        {
            var (d, s) = _running.Dequeue();
            try { d(s); }
            catch (Exception e) { EngineLoop.ReportException(e, null, "continuation"); }
        }
    }
}
