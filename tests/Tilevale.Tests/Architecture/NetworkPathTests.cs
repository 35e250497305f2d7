using System.Reflection;
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Architecture;

/// <summary>
/// One way to the game server: every call goes through <see cref="ServerCall"/>, which hands the run's client to the
/// call and applies the one offline, time-out, error and retry policy. Outside the client path (the types of
/// framework/Network) nothing reaches the client itself (the run's instance, a new one) or sends through the
/// transport, so no feature can call the server with a retry, a time-out or an error handling of its own.
/// </summary>
public sealed class NetworkPathTests
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Assembly Game = typeof(LogicMng).Assembly;

    /// <summary>What reaches the game server without the one path: the run's client, a new client, a new transport,
    /// a message sent through a transport.</summary>
    private static readonly IReadOnlySet<MethodBase> TheNetwork = new HashSet<MethodBase>(
    [
        typeof(GameNetwork).GetProperty(nameof(GameNetwork.Instance))!.GetMethod!,
        .. typeof(GameNetwork).GetConstructors(Declared),
        .. typeof(Tilevale.Framework.Network).GetConstructors(Declared),
        .. typeof(Tilevale.Framework.Network).GetMethods(Declared).Where(m => m.Name is "Send" or "PostJson"),
    ]);

    /// <summary>The client path itself: the types of framework/Network.</summary>
    private static readonly Type[] ClientPath =
    [
        typeof(GameNetwork), typeof(Tilevale.Framework.Network), typeof(ServerCall), typeof(CallResult<>), typeof(CallFailure),
        typeof(NetworkException), typeof(NetworkOptions), typeof(NetworkLogText), typeof(GameServerEnvironment),
        typeof(IGameServerEnvironment), typeof(DeploymentServerEnvironment), typeof(IPlayerCredentials),
        typeof(MemoryPlayerCredentials), typeof(SavedPlayerCredentials),
    ];

    /// <summary>Clients of other servers, each with the reason it is not the game server's.</summary>
    private static readonly Dictionary<Type, string> OtherServers = new()
    {
        // The cross promotion asks the promoted games' own server, with its own key; no game record goes there.
        [typeof(Tilevale.Online.Promotion.CrossPromotionNetwork)] = "the promotion server",
    };

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    // A closure or state machine is named by the type and member it is written in: "A+<>c.<Run>b__3_0" is "A.Run".
    private static string Written(Type t, MethodBase m)
    {
        string member = m.Name;
        while (t.Name.StartsWith('<') && t.DeclaringType != null)
        {
            if (System.Text.RegularExpressions.Regex.Match(t.Name, "^<([^>]+)>d__") is { Success: true } sm) member = sm.Groups[1].Value;
            t = t.DeclaringType;
        }
        if (System.Text.RegularExpressions.Regex.Match(member, "^<([^>]+)>") is { Success: true } lm) member = lm.Groups[1].Value;
        return t.FullName + "." + member;
    }

    /// <summary>Each method outside the client path that reaches the network itself: "Type.Method reaches
    /// GameNetwork.get_Instance".</summary>
    private static List<string> DirectCalls(IEnumerable<Type> types) =>
        types.Where(t => !ClientPath.Contains(Outermost(t)) && !OtherServers.ContainsKey(Outermost(t)))
            .SelectMany(t => TypeReferences.Calling(t, TheNetwork).Select(m => (t, m)))
            .Select(p => Written(p.t, p.m) + " reaches " + string.Join(", ", TheNetwork
                .Where(n => TypeReferences.CallOffsets(p.m, new HashSet<MethodBase> { n }).Any())
                .Select(n => n.DeclaringType!.Name + "." + n.Name).Order(StringComparer.Ordinal)))
            .Distinct().Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void NothingOutsideTheClientPathCallsTheNetwork()
    {
        var offenders = DirectCalls(Game.GetTypes());
        Assert.True(offenders.Count == 0,
            $"{offenders.Count} methods call the game network without ServerCall (run the call with ServerCall.Run or "
            + "RunValue, which hands the client to it; extend ServerCall when a call needs something it lacks):\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void TheScanFindsADirectCall_InABodyAndInAClosure_AndLetsACallThroughServerCallBe()
    {
        Type[] probes = [typeof(NetworkProbe), .. typeof(NetworkProbe).GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public)];
        string p = typeof(NetworkProbe).FullName!;
        Assert.Equal(
            [
                p + ".Direct reaches GameNetwork.get_Instance",
                p + ".Later reaches GameNetwork.get_Instance",
                p + ".OwnTransport reaches Network..ctor, Network.Send",
            ],
            DirectCalls(probes));
        // And the exemptions still name types of the game: a client path type gone from framework/Network fails here.
        Assert.All(ClientPath.Concat(OtherServers.Keys), t => Assert.Same(Game, t.Assembly));
    }

    /// <summary>Calls the server the three ways a feature once did, and once the one way.</summary>
    private static class NetworkProbe
    {
        public static Task<BothActivitiesInfo?> Direct() => GameNetwork.Instance.GetBothRankInfo();

        public static Task<string> OwnTransport() => new Tilevale.Framework.Network("key", "https://example.invalid").Send("route", "{}", 8);

        public static Func<Task<BothActivitiesInfo?>> Later() => () => GameNetwork.Instance.GetBothLeagueInfo();

        public static Task<CallResult<BothActivitiesInfo>> TheOneWay() => ServerCall.Run("Probe-->TheOneWay", net => net.GetBothRankInfo());
    }
}
