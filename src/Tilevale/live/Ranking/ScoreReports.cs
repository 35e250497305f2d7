namespace Tilevale.Live.Ranking;

/// <summary>
/// One score report as it goes out: the total sent, the server call for it and what the reply does to the record
/// (null when the server answered without a result). The reply's outcome is the report's: false keeps nothing of it.
/// </summary>
public sealed record ScoreReport<TReply>(int Sent, Func<GameNetwork, Task<TReply?>> Call, Func<TReply?, bool> Apply) where TReply : class;

/// <summary>
/// The score reports of one group ranking, kept in order: one report in flight, and a report asked for while one is
/// on its way waits behind it, merged with every other asked for meanwhile. The waiting report reads the record's
/// total when it goes out, so the latest total is sent once and no total is lost; replies come back in the order the
/// reports went out. The call goes through <see cref="ServerCall"/> (a failure is logged and keeps the local score,
/// which the next report carries again); a reply the server did not count changes nothing. Main thread only.
/// </summary>
public sealed class ScoreReportQueue
{
    private readonly string _caller;
    private Task<bool>? _inFlight;
    private Task<bool>? _queued;
    private int _observed;

    /// <param name="caller">The ranking's name in the log ("LeagueRankLogic").</param>
    public ScoreReportQueue(string caller = nameof(ScoreReportQueue)) => _caller = caller;

    /// <summary>A report, or a join or report let run on by <see cref="Observe"/>, has not come back yet.</summary>
    public bool Busy => _observed > 0 || _inFlight is { IsCompleted: false } || _queued is { IsCompleted: false };

    /// <summary>
    /// Reports the total <paramref name="prepare"/> reads when the report goes out; true at once while
    /// <paramref name="open"/> says the period takes no reports (then nothing is sent), and the same when it has
    /// closed by the time the report goes out. <paramref name="counted"/> tells a reply the server counted.
    /// </summary>
    public Task<bool> Send<TReply>(Func<bool> open, Func<ScoreReport<TReply>> prepare, Func<TReply, bool> counted) where TReply : class
    {
        if (!open()) return Task.FromResult(true);
        return Send(() => SendOne(open, prepare, counted));
    }

    /// <summary>Runs <paramref name="report"/> now, or behind the report in flight (one waiting report at most).</summary>
    public Task<bool> Send(Func<Task<bool>> report)
    {
        if (_inFlight is not { IsCompleted: false }) return _inFlight = report();
        return _queued ??= After(_inFlight, report);
    }

    private async Task<bool> After(Task<bool> previous, Func<Task<bool>> report)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // The earlier report's caller sees its failure (it is logged there); this one still goes out.
        }
        _queued = null;
        // A report started meanwhile (the earlier one ended before this resumed) already reads the latest total.
        if (_inFlight is not { IsCompleted: false }) _inFlight = report();
        return await _inFlight;
    }

    private async Task<bool> SendOne<TReply>(Func<bool> open, Func<ScoreReport<TReply>> prepare, Func<TReply, bool> counted) where TReply : class
    {
        if (!open()) return true;
        var report = prepare();
        string caller = _caller + "-->C2SActivityUpdateScore";
        // The label carries what a failure means, so the failure's own line says it.
        var call = await ServerCall.Run(caller + " (the score " + report.Sent + " is kept)", report.Call, needsReach: false);
        if (!call.Ok && call.Failure != CallFailure.Empty) return false;
        if (call.Value != null && !counted(call.Value))
        {
            // Outside the window by the server's clock: the report changed nothing there.
            Log.Warn("<color=yellow>" + caller + "</color> the server did not count the score " + report.Sent + ": the period is over");
            return false;
        }
        return report.Apply(call.Value);
    }

    /// <summary>Lets a join or report run on without the caller waiting; its failure is logged, and
    /// <see cref="Busy"/> holds until it has ended.</summary>
    public void Observe(Task<bool> task, string what) => _ = ObserveAsync(task, what);

    private async Task ObserveAsync(Task<bool> task, string what)
    {
        _observed++;
        try
        {
            if (!await task) Log.Info($"<color=green>{_caller}-->{what}</color> was not accepted");
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + _caller + "-->" + what + "</color> failed", e);
        }
        finally
        {
            _observed--;
        }
    }
}
