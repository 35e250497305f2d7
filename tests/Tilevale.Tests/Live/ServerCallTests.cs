using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Tests.Data;
using Tilevale.Tests.Network;
using Xunit;

namespace Tilevale.Tests.Live;

/// <summary>The one wrapper of calls to the game server: what each outcome of a call comes to, and its log line.</summary>
public sealed class ServerCallTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private sealed class Reach : IReachability
    {
        public bool Online = true;
        public bool IsReachable() => Online;
    }

    public enum Outcome { Offline, Thrown, Empty, Ok, OfflineButSentAnyway }

    private readonly SaveDataFixture _save = new();
    private readonly Reach _reach = new();
    private readonly List<string> _log = new();
    private readonly Log.Sink _sink;

    public ServerCallTests(LocalServerFixture fx)
    {
        fx.Reset();
        NativePlatform.Reachability = _reach;
        GameContext.Current.Set(fx.Client());
        _sink = (level, line) => { lock (_log) _log.Add(level + " " + Log.StripTags(line)); };
        TestLog.Listen(_sink);
    }

    public void Dispose()
    {
        TestLog.Stop(_sink);
        _save.Dispose();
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
        _reach.Online = outcome is not (Outcome.Offline or Outcome.OfflineButSentAnyway);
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
