namespace Tilevale.Platform;

/// <summary>
/// The app-events side of the social service: app activations and app events with an optional value to sum and
/// their parameters. Each is a line of the social sink, and an activation is also reported to the sign-in side
/// (<see cref="AccountServices.Social"/>); nothing leaves the machine.
/// </summary>
public sealed class SocialAppEvents
{
    public const string Service = AnalyticsOutputs.Social;

    public static SocialAppEvents Current => GameContext.Current.Get<SocialAppEvents>();

    private static IAnalyticsSink Sink => AnalyticsOutputs.Current.Of(Service);

    /// <summary>Whether the social service reports itself initialised.</summary>
    public bool IsInitialized => AccountServices.Social.IsInitialized;

    /// <summary>Asks the social service to initialise, with a completion callback and no visibility callback.</summary>
    public void Init(Action onInit) => AccountServices.Social.Init(onInit, _ => { });

    public void ActivateApp()
    {
        AccountServices.Social.ActivateApp();
        Sink.Write(new AnalyticsLine(Service, "activate_app", "", []));
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var props = new List<KeyValuePair<string, object?>>(parameters.Count + 1);
        if (valueToSum is { } v) props.Add(new("_valueToSum", v));
        foreach (var (k, value) in parameters) props.Add(new(k, value));
        Sink.Write(new AnalyticsLine(Service, "app_event", name, props));
    }
}
