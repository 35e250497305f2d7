using System.Security.Cryptography;
using System.Text.Json;

namespace Tilevale.Framework;

/// <summary>Why a call to the game server gave no reply the caller can use.</summary>
public enum CallFailure
{
    None,
    /// <summary>The device is offline: the call was not sent.</summary>
    Offline,
    /// <summary>The call was sent and failed in any other way (the connection, a fault of the call itself).</summary>
    Failed,
    /// <summary>The server answered without a result.</summary>
    Empty,
    /// <summary>The call ran out of its route's time-out.</summary>
    TimedOut,
    /// <summary>The server refused the call or failed on it (an HTTP error status, in <see cref="CallResult{T}.Status"/>).</summary>
    Refused,
    /// <summary>The reply could not be read (not the cipher, not JSON, not the route's shape).</summary>
    Garbled,
}

/// <summary>
/// What one call to the game server came to: its reply, or why there is none. The failure has been logged by
/// <see cref="ServerCall"/> already; the caller decides what it means (keep the saved state, retry later ...).
/// </summary>
public readonly struct CallResult<T>
{
    private CallResult(T? value, CallFailure failure, int status)
    {
        Value = value;
        Failure = failure;
        Status = status;
    }

    /// <summary>The reply; never null when <see cref="Ok"/>.</summary>
    public T? Value { get; }

    public CallFailure Failure { get; }

    /// <summary>The HTTP status of a refusal (<see cref="CallFailure.Refused"/>), else 0.</summary>
    public int Status { get; }

    public bool Ok => Failure == CallFailure.None;

    internal static CallResult<T> Of(T value) => new(value, CallFailure.None, 0);

    internal static CallResult<T> Fail(CallFailure why, int status = 0) => new(default, why, status);

    /// <summary>The reply when there is one: <c>if (call.TryGet(out var reply)) ...</c>.</summary>
    public bool TryGet(out T value)
    {
        value = Value!;
        return Ok;
    }
}

/// <summary>
/// The one way the game calls its server, with one policy for every call:
/// <list type="bullet">
/// <item>Offline (the reachability check says so): the call is not sent; <see cref="CallFailure.Offline"/>. With
/// <c>needsReach</c> false it is sent anyway (routes whose callers decide on their own).</item>
/// <item>Time-out: each route's own, kept by <see cref="GameNetwork"/> (2 s for the mail and the invitations, 8 s for
/// the quick routes, 30 s for the ranking lists and score reports); <see cref="CallFailure.TimedOut"/>.</item>
/// <item>A refusal or a failure of the server (an HTTP error status): <see cref="CallFailure.Refused"/>, with the
/// status; a reply that cannot be read: <see cref="CallFailure.Garbled"/>; any other failure (the connection):
/// <see cref="CallFailure.Failed"/>; a reply without a result: <see cref="CallFailure.Empty"/>.</item>
/// <item>Retry: none, unless the caller asks for one, for calls the server takes once however often they come:
/// <c>retryOnce</c> sends a failed or empty call a second time at once (a mail's claim); <c>againAfter</c> sends it
/// again after each of the given waits (the purchase check, while the store holds the purchase pending). The score
/// reports' routes are tried twice inside <see cref="GameNetwork"/>. A caller does not loop on its own; it asks
/// again at its next occasion.</item>
/// <item>Log: each call that fails logs one line, naming its caller ("SunRushLogic-->C2SUpdateScore"): Info when it
/// was not sent, Warn for the rest ("the call got no reply (HTTP 500): ..."). The caller logs no second line for the
/// failure; it shows the player what it means.</item>
/// </list>
/// Features never reach the client themselves (an architecture test holds it): the client is handed to the call.
/// </summary>
public static class ServerCall
{
    /// <summary>
    /// Runs <paramref name="call"/> on the run's client. <paramref name="caller"/> names the feature and method in
    /// the log ("SunRushLogic-->C2SUpdateScore"). With <paramref name="emptyIsAnswer"/> a reply without a result is
    /// a normal answer (no copy on the server): <see cref="CallFailure.Empty"/> without a warning.
    /// </summary>
    public static Task<CallResult<T>> Run<T>(string caller, Func<GameNetwork, Task<T?>> call, bool needsReach = true,
        bool retryOnce = false, bool emptyIsAnswer = false, IReadOnlyList<float>? againAfter = null) where T : class =>
        Send<T>(caller, async net => await call(net), needsReach, retryOnce ? [0f] : againAfter ?? [], emptyIsAnswer);

    /// <summary>As <see cref="Run{T}"/> for a route whose result is a number or a yes/no: a reply without one is
    /// <see cref="CallFailure.Garbled"/>.</summary>
    public static Task<CallResult<T>> RunValue<T>(string caller, Func<GameNetwork, Task<T>> call, bool needsReach = true,
        bool retryOnce = false) where T : struct =>
        Send<T>(caller, async net => await call(net), needsReach, retryOnce ? [0f] : [], emptyIsAnswer: false);

    /// <summary>The secrets the run's client proves its requests with (an account signed in hands its token here).</summary>
    public static IPlayerCredentials Credentials => GameNetwork.Instance.Credentials;

    private static async Task<CallResult<T>> Send<T>(string caller, Func<GameNetwork, Task<T?>> call, bool needsReach,
        IReadOnlyList<float> againAfter, bool emptyIsAnswer)
    {
        if (needsReach && !Util.IsInternetReachable())
        {
            Log.Info($"<color=yellow>{caller}</color> offline; not sent");
            return CallResult<T>.Fail(CallFailure.Offline);
        }
        var (result, why) = await Once(call);
        bool Answered() => result.Ok || (emptyIsAnswer && result.Failure == CallFailure.Empty);
        int tries = 1;
        foreach (float wait in againAfter)
        {
            if (Answered()) break;
            // A second at once needs no wait (and no frame of it).
            if (wait > 0) await AsyncHelp.Delay(wait);
            (result, why) = await Once(call);
            tries++;
        }
        if (Answered()) return result;
        Log.Warn("<color=yellow>" + caller + "</color> " + why + (tries > 1 ? " (tried " + tries + " times)" : ""));
        return result;
    }

    /// <summary>One try: the result, and the log text of its failure.</summary>
    private static async Task<(CallResult<T>, string)> Once<T>(Func<GameNetwork, Task<T?>> call)
    {
        T? reply;
        try
        {
            reply = await call(GameNetwork.Instance);
        }
        catch (Exception e)
        {
            var failure = e switch
            {
                NetworkException { TimedOut: true } => CallFailure.TimedOut,
                NetworkException { Status: > 0 } => CallFailure.Refused,
                InvalidDataException or JsonException or CryptographicException or FormatException => CallFailure.Garbled,
                _ => CallFailure.Failed,
            };
            int status = e is NetworkException n ? n.Status : 0;
            string what = "the call got no reply" + failure switch
            {
                CallFailure.TimedOut => " (time-out)",
                CallFailure.Refused => " (HTTP " + status + ")",
                CallFailure.Garbled => " (the reply could not be read)",
                _ => "",
            };
            return (CallResult<T>.Fail(failure, status), what + ": " + e.GetType().Name + ": " + e.Message);
        }
        if (reply == null) return (CallResult<T>.Fail(CallFailure.Empty), "the reply holds no result");
        return (CallResult<T>.Of(reply), "");
    }
}
