using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.Live;

/// <summary>The one wrapper of calls to the game server: what each outcome of a call comes to, and its log line.</summary>
public sealed class ServerCallTests : IClassFixture<LocalServerFixture>, IDisposable
{
    public enum Outcome { Offline, Thrown, Empty, Ok, OfflineButSentAnyway }

    private readonly TestGame _game;
    private readonly LogLines _logs;
    private List<string> _log => _logs.Lines;

    public ServerCallTests(LocalServerFixture fx)
    {
        _game = TestGame.Start(t => t.Online().Server(fx));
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
        bool called = false;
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

        Assert.Equal((failure, failure == CallFailure.None, ran), (call.Failure, call.Ok, called));
        Assert.Equal(call.Ok, call.TryGet(out var value));
        Assert.Same(call.Ok ? reply : null, call.Value);
        if (call.Ok) Assert.Same(reply, value);
        if (warning != null) Assert.Contains("Warn " + warning, _log);
        else Assert.DoesNotContain(_log, l => l.StartsWith("Warn", StringComparison.Ordinal));
        if (outcome == Outcome.Offline) Assert.Contains(_log, l => l.Contains("Probe-->Call offline; not sent", StringComparison.Ordinal));
    }
}
