using System.Diagnostics;

namespace Tilevale.Engine.Testing;

/// <summary>
/// Runs what waits in a test loop's context once the test has stopped stepping the loop.
/// </summary>
/// <remarks>
/// A test that leaves the loop's context current when its method starts hands that context to xunit, which wraps
/// it and, once a (non-async) test method returns, waits for every continuation posted through the wrapper to run.
/// Only frames run them, so a reply that reaches one of the test's flows after its last frame would keep the whole
/// run waiting for ever. When no frame has been stepped for the idle limit and continuations wait, this runs them
/// itself (never during a step): a test's flows always finish, in frames while it steps them.
/// The loop's context holds this (whoever can post to it can reach it), and its timer runs only while something
/// waits: it lives as long as a flow may post to the loop, and leaves no timer behind.
/// </remarks>
public sealed class IdleContinuations
{
    /// <summary>How long the loop may go without a step before waiting continuations are run outside a frame.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(3);

    private readonly EngineLoop _loop;
    private readonly TimeSpan _limit;
    private readonly object _stepping = new();
    private readonly object _gate = new();
    private long _lastStep = Stopwatch.GetTimestamp();
    private Timer? _timer;

    public IdleContinuations(EngineLoop loop, TimeSpan? limit = null)
    {
        _loop = loop;
        _limit = limit ?? DefaultLimit;
        loop.Context.Posted = Arm;
    }

    /// <summary>Runs one step of the loop; no idle run happens at the same time.</summary>
    public void Step(Action step)
    {
        lock (_stepping) step();
        Volatile.Write(ref _lastStep, Stopwatch.GetTimestamp());
    }

    private void Arm()
    {
        lock (_gate)
        {
            var period = _limit / 3;
            _timer ??= new Timer(_ => RunIfIdle(), null, period, period);
        }
    }

    private void RunIfIdle()
    {
        lock (_gate)
        {
            // A post after this check arms a new timer (it enqueues before it calls Arm).
            if (_loop.Context.Pending == 0)
            {
                _timer?.Dispose();
                _timer = null;
                return;
            }
        }
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastStep)) < _limit) return;
        if (!Monitor.TryEnter(_stepping)) return;
        try
        {
            _loop.RunPosted();
        }
        finally
        {
            Monitor.Exit(_stepping);
        }
    }
}
