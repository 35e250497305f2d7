namespace Tilevale.Framework;

/// <summary>Why a call to the game server gave no reply the caller can use.</summary>
public enum CallFailure
{
    None,
    /// <summary>The device is offline: the call was not sent.</summary>
    Offline,
    /// <summary>The call was sent and failed (transport, timeout, a garbled or refused reply).</summary>
    Failed,
    /// <summary>The server answered without a result.</summary>
    Empty,
}

/// <summary>
/// What one call to the game server came to: its reply, or why there is none. The failure has been logged by
/// <see cref="ServerCall"/> already; the caller decides what it means (keep the saved state, retry later ...).
/// </summary>
public readonly struct CallResult<T> where T : class
{
    private CallResult(T? value, CallFailure failure)
    {
        Value = value;
        Failure = failure;
    }

    /// <summary>The reply; never null when <see cref="Ok"/>.</summary>
    public T? Value { get; }

    public CallFailure Failure { get; }

    public bool Ok => Failure == CallFailure.None;

    internal static CallResult<T> Of(T value) => new(value, CallFailure.None);

    internal static CallResult<T> Fail(CallFailure why) => new(null, why);

    /// <summary>The reply when there is one: <c>if (call.TryGet(out var reply)) ...</c>.</summary>
    public bool TryGet(out T value)
    {
        value = Value!;
        return Ok;
    }
}

/// <summary>
/// The one way a feature calls the game server: checks the device is online, runs the call, and turns every
/// failure (an exception, an empty reply) into a logged <see cref="CallResult{T}"/>, so no feature swallows a
/// failed call without a line in the log and none forgets to look at the outcome.
/// </summary>
public static class ServerCall
{
    /// <summary>
    /// Runs <paramref name="call"/> on the run's client. <paramref name="caller"/> names the feature and method in
    /// the log ("SunRushLogic-->C2SUpdateScore"). With <paramref name="needsReach"/> false the call is sent even
    /// when the reachability check says offline (routes whose callers checked on their own).
    /// </summary>
    public static async Task<CallResult<T>> Run<T>(string caller, Func<GameNetwork, Task<T?>> call, bool needsReach = true) where T : class
    {
        if (needsReach && !Util.IsInternetReachable())
        {
            Log.Info($"<color=yellow>{caller}</color> offline; not sent");
            return CallResult<T>.Fail(CallFailure.Offline);
        }
        T? reply;
        try
        {
            reply = await call(GameNetwork.Instance);
        }
        catch (Exception e)
        {
            Log.Warn("<color=yellow>" + caller + "</color> the call got no reply: " + e.GetType().Name + ": " + e.Message);
            return CallResult<T>.Fail(CallFailure.Failed);
        }
        if (reply == null)
        {
            Log.Warn("<color=yellow>" + caller + "</color> the reply holds no result");
            return CallResult<T>.Fail(CallFailure.Empty);
        }
        return CallResult<T>.Of(reply);
    }
}
