namespace Tilevale.Platform;

/// <summary>
/// The operating system's tracking-permission prompt. Status: 0 not determined, 1 restricted, 2 denied, 3 authorised.
/// </summary>
public interface ITrackingPermission
{
    /// <summary>Whether the operating system requires the request at all.</summary>
    bool IsRequestNeeded { get; }
    /// <summary>Shows the prompt; the answer comes later, read through <see cref="Status"/>.</summary>
    void Request();
    int Status { get; }
}

/// <summary>A platform without a tracking prompt answers as Android does: not needed, status 0.</summary>
public sealed class NoTrackingPrompt : ITrackingPermission
{
    public bool IsRequestNeeded => false;
    public void Request() { }
    public int Status => 0;
}

/// <summary>The bridge to the tracking-permission prompt (the desktop has none, see <see cref="NoTrackingPrompt"/>).</summary>
public static class IOS14ATT
{
    public const int Authorized = 3;

    private sealed class RunState
    {
        public ITrackingPermission Prompt = new NoTrackingPrompt();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The prompt in force; tests and other platforms set their own.</summary>
    public static ITrackingPermission Prompt { get => Run.Prompt; set => Run.Prompt = value; }

    public static bool GetNeedIOS14ATT() => Prompt.IsRequestNeeded;

    public static void RequestTrackingAuthorizationByNotification()
    {
        if (Prompt.IsRequestNeeded) Prompt.Request();
    }

    public static void RequestTrackingAuthorization() => RequestTrackingAuthorizationByNotification();

    public static bool isTrackingEnabled() => !Prompt.IsRequestNeeded || Prompt.Status == Authorized;

    /// <summary>The prompt's answer as a number (0 where there is no prompt).</summary>
    public static int GetAuthorizationStatus() => Prompt.IsRequestNeeded ? Prompt.Status : 0;
}
