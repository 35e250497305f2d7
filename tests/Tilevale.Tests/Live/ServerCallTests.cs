/*
 * Runs calls through ServerCall and checks the result, the status and the log line that each
 * outcome leaves. Two theories split the work: the first hands the wrapper ready-made tasks, so no
 * route is called, and the second sets a fault on the local server and makes real calls. Both pass
 * a probe label as the caller's name and use it to find the wrapper's lines in the captured log.
 * Online state and faults have to be in place before the call, on the game and server that the
 * constructor prepares for each case.
 */
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Tests.Data;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.Live;

/// <summary>The one wrapper of calls to the game server: what each outcome of a call comes to, and its log line.</summary>
public sealed class ServerCallTests : IClassFixture<LocalServerFixture>, IDisposable
{
    /// <summary>
    /// Offline and OfflineButSentAnyway put the game in the same offline state and differ only in
    /// the needsReach argument, which decides whether the delegate runs.
    /// </summary>
    public enum Outcome { Offline, Thrown, Empty, Ok, OfflineButSentAnyway }

    private readonly TestGame _game;
    private readonly LogLines _logs;
    private readonly LocalServerFixture _fx;
    private List<string> _log => _logs.Lines;

    public ServerCallTests(LocalServerFixture fx)
    {
        _fx = fx;
        _game = TestGame.Start(t => t.Online().Server(fx));
        // One server fixture serves all cases of the class, so it is reset for each; faults or
        // request counts left by an earlier case would otherwise make the exact counts below
        // depend on the order of the cases.
        fx.Reset();
        _logs = LogLines.WithLevel();
    }

    public void Dispose()
    {
        _logs.Dispose();
        _game.Dispose();
    }

    public static TheoryData<Outcome, CallFailure, bool, string?> Outcomes => new()
    {
        // outcome, failure, the call ran, the warning logged
        { Outcome.Ok, CallFailure.None, true, null },
        { Outcome.Offline, CallFailure.Offline, false, null },
        { Outcome.Thrown, CallFailure.Failed, true, "Probe-->Call the call got no reply: IOException: down" },
        { Outcome.Empty, CallFailure.Empty, true, "Probe-->Call the reply holds no result" },
        { Outcome.OfflineButSentAnyway, CallFailure.None, true, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task EveryOutcomeIsAResult_AndEveryFailureIsLogged(Outcome outcome, CallFailure failure, bool ran, string? warning)
    {
        _game.Online = outcome is not (Outcome.Offline or Outcome.OfflineButSentAnyway);
        // Set inside the delegate, so it tells a call that was never sent from one that ran and
        // failed: Offline must leave it false, Thrown and Empty must leave it true.
        bool called = false;
        // Kept outside the delegate so that Assert.Same can show the wrapper hands on this very
        // object.
        var reply = new BothActivitiesInfo();
        var call = await ServerCall.Run("Probe-->Call", net =>
        {
            called = true;
            Assert.Same(GameNetwork.Instance, net);
            return outcome switch
            {
                Outcome.Thrown => Task.FromException<BothActivitiesInfo?>(new IOException("down")),
                Outcome.Empty => Task.FromResult<BothActivitiesInfo?>(null),
                _ => Task.FromResult<BothActivitiesInfo?>(reply),
            };
        }, needsReach: outcome != Outcome.OfflineButSentAnyway);

        // The second member ties Ok to the failure: it must be true exactly when Failure is None.
        Assert.Equal((failure, failure == CallFailure.None, ran), (call.Failure, call.Ok, called));
        Assert.Equal(call.Ok, call.TryGet(out var value));
        Assert.Same(call.Ok ? reply : null, call.Value);
        if (call.Ok) Assert.Same(reply, value);
        if (warning != null) Assert.Contains("Warn " + warning, _log);
        else Assert.DoesNotContain(_log, l => l.StartsWith("Warn", StringComparison.Ordinal));
        // Being offline is logged, but not as a warning, so the row's null warning cannot cover it
        // and the line is looked for here.
        if (outcome == Outcome.Offline) Assert.Contains(_log, l => l.Contains("Probe-->Call offline; not sent", StringComparison.Ordinal));
    }

    /// <summary>
    /// ServerError and FailsTwiceRetried set the same lasting fault and differ only in retryOnce,
    /// hence one request for the former and two for the latter.
    /// </summary>
    public enum Condition { Offline, TimeOut, ServerError, NotTheCipher, OtherKey, NoResult, NullResult, FailsOnceRetried, FailsTwiceRetried }

    /// <summary>
    /// Each constant has to be the route of the call made for it below, GetBothRankInfo here and
    /// GetInvitations for ValueRoute; a fault set on another route would leave the call untouched.
    /// </summary>
    private const string Route = "Activity/getBothActivitiesInfo";
    private const string ValueRoute = "Invitation/getInvitations";

    /// <summary>The one policy: each condition of a real call to the server comes to one result, with one log line
    /// naming the caller (none for a retried call that came through).</summary>
    public static TheoryData<Condition, bool, CallFailure, int, int, string?> Policy => new()
    {
        // condition, a value route, the result, its status, the requests answered (-1: not counted), the one line logged
        { Condition.Offline, false, CallFailure.Offline, 0, 0, "Info Probe-->Policy offline; not sent" },
        // (the server counts a request once it answered it: the held one is not counted yet)
        { Condition.TimeOut, false, CallFailure.TimedOut, 0, -1, "Warn Probe-->Policy the call got no reply (time-out): NetworkException" },
        { Condition.ServerError, false, CallFailure.Refused, 500, 1, "Warn Probe-->Policy the call got no reply (HTTP 500): NetworkException" },
        { Condition.NotTheCipher, false, CallFailure.Garbled, 0, 1, "Warn Probe-->Policy the call got no reply (the reply could not be read)" },
        { Condition.OtherKey, false, CallFailure.Garbled, 0, 1, "Warn Probe-->Policy the call got no reply (the reply could not be read)" },
        { Condition.NullResult, false, CallFailure.Empty, 0, 1, "Warn Probe-->Policy the reply holds no result" },
        { Condition.NoResult, true, CallFailure.Garbled, 0, 1, "Warn Probe-->Policy the call got no reply (the reply could not be read): InvalidDataException" },
        { Condition.FailsOnceRetried, false, CallFailure.None, 0, 2, null },
        { Condition.FailsTwiceRetried, false, CallFailure.Refused, 500, 2, "Warn Probe-->Policy the call got no reply (HTTP 500): NetworkException" },
    };

    [Theory]
    [MemberData(nameof(Policy))]
    public async Task EachConditionOfACall_ComesToItsOneResult_LoggedOnce(Condition condition, bool value, CallFailure failure, int status,
        int requests, string? logged)
    {
        _game.Online = condition != Condition.Offline;
        // A time-out second of 20 ms: the route's 8 s run out long before the server's delay.
        GameContext.Current.Set(condition == Condition.TimeOut ? _fx.FastTimeoutClient() : _fx.Client());
        string route = value ? ValueRoute : Route;
        switch (condition)
        {
            case Condition.TimeOut: _fx.Server.Faults.Set(route, FaultKind.Delay, delay: TimeSpan.FromSeconds(20)); break;
            // Without a times argument the fault also meets the second try; with times: 1, as in
            // the next case, the second try gets a normal answer and the result is None after two
            // requests.
            case Condition.ServerError or Condition.FailsTwiceRetried: _fx.Server.Faults.Set(route, FaultKind.Http500); break;
            case Condition.FailsOnceRetried: _fx.Server.Faults.Set(route, FaultKind.Http500, times: 1); break;
            case Condition.NotTheCipher: _fx.Server.Faults.Set(route, FaultKind.NotBase64); break;
            case Condition.OtherKey: _fx.Server.Faults.Set(route, FaultKind.WrongKey); break;
            case Condition.NoResult: _fx.Server.Faults.Set(route, FaultKind.MissingResult); break;
            case Condition.NullResult: _fx.Server.Faults.Set(route, FaultKind.NullResult); break;
        }
        bool retry = condition is Condition.FailsOnceRetried or Condition.FailsTwiceRetried;

        // The two calls give results of different type arguments, so Came reduces each to the
        // failure and status that a row holds.
        var (got, gotStatus) = value
            ? Came(await ServerCall.RunValue("Probe-->Policy", net => net.GetInvitations("inviter"), retryOnce: retry))
            : Came(await ServerCall.Run("Probe-->Policy", net => net.GetBothRankInfo(), retryOnce: retry));

        Assert.Equal((failure, status), (got, gotStatus));
        if (requests >= 0) Assert.Equal(requests, _fx.Server.Requests.ForRoute(route).Count);
        var lines = _log.Where(l => l.Contains("Probe-->Policy", StringComparison.Ordinal)).ToList();
        // A prefix is compared because the exception's message may follow its type name. Exactly
        // one line is allowed, so a retried call must not log its first failure separately.
        if (logged == null) Assert.Empty(lines);
        else Assert.True(lines.Count == 1 && lines[0].StartsWith(logged, StringComparison.Ordinal), "logged: " + string.Join(" | ", lines));
    }

    private static (CallFailure, int) Came<T>(CallResult<T> call) => (call.Failure, call.Status);
}
