namespace Tilevale.Platform;

/// <summary>
/// The local event-analytics service: its default instance writes each event, with the common properties of the
/// registered provider after the event's own, and each user-property call as one line of its sink. Nothing leaves
/// the machine. Set-once properties keep their first value for the run.
/// </summary>
public sealed class EventAnalyticsService
{
    public const string Service = AnalyticsOutputs.EventAnalytics;

    private readonly HashSet<string> _setOnce = new(StringComparer.Ordinal);
    private Func<IReadOnlyDictionary<string, object>>? _dynamicSuperProperties;

    public static EventAnalyticsService Current => GameContext.Current.Get<EventAnalyticsService>();

    /// <summary>The identity the service files events under; empty until the game sets one.</summary>
    public string DistinctId { get; private set; } = "";

    /// <summary>Files the following events and properties under <paramref name="distinctId"/>.</summary>
    public void Identify(string distinctId)
    {
        if (DistinctId == distinctId) return;
        DistinctId = distinctId ?? "";
        Sink.Write(new AnalyticsLine(Service, "identify", "", [KeyValuePair.Create("distinct_id", (object?)DistinctId)]));
    }

    /// <summary>True once the automatic app-end event has been switched on.</summary>
    public bool AppEndAutoTrack { get; private set; }

    private static IAnalyticsSink Sink => AnalyticsOutputs.Current.Of(Service);

    /// <summary>Registers the provider asked for the common properties at every event, replacing the previous one.</summary>
    public void SetDynamicSuperProperties(Func<IReadOnlyDictionary<string, object>> provider) => _dynamicSuperProperties = provider;

    public void EnableAppEndAutoTrack() => AppEndAutoTrack = true;

    /// <summary>The service's own app-end event, as the application quits: "ta_app_end" with the common properties,
    /// once the automatic app-end event has been switched on; nothing otherwise.</summary>
    public void OnApplicationQuit()
    {
        if (AppEndAutoTrack) Track(AppEndEvent, NoProperties);
    }

    public const string AppEndEvent = "ta_app_end";

    private static readonly IReadOnlyDictionary<string, object> NoProperties = new Dictionary<string, object>();

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties)
    {
        var props = new List<KeyValuePair<string, object?>>(properties.Count + 3);
        foreach (var (k, v) in properties) props.Add(new(k, v));
        if (_dynamicSuperProperties?.Invoke() is { } common)
            foreach (var (k, v) in common)
                if (!properties.ContainsKey(k)) props.Add(new(k, v));
        Sink.Write(new AnalyticsLine(Service, "track", eventName, props));
    }

    /// <summary>
    /// As <see cref="Track"/> for properties that may hold absent values: a null or a never-set date is left out, as
    /// if the property were not given (a common property of the same name is then added).
    /// </summary>
    public void TrackPresent(string eventName, IDictionary<string, object?> properties)
    {
        var props = new List<KeyValuePair<string, object?>>(properties.Count + 3);
        foreach (var (k, v) in properties)
            if (IsPresent(v)) props.Add(new(k, v));
        if (_dynamicSuperProperties?.Invoke() is { } common)
            foreach (var (k, v) in common)
                if (!(properties.TryGetValue(k, out var own) && IsPresent(own))) props.Add(new(k, v));
        Sink.Write(new AnalyticsLine(Service, "track", eventName, props));
    }

    private static bool IsPresent(object? value) => value != null && !(value is DateTime date && date == DateTime.MinValue);

    public void UserSet(IReadOnlyDictionary<string, object> properties) =>
        Sink.Write(new AnalyticsLine(Service, "user_set", "", properties.Select(p => KeyValuePair.Create(p.Key, (object?)p.Value)).ToArray()));

    public void UserSetOnce(IReadOnlyDictionary<string, object> properties)
    {
        var fresh = properties.Where(p => _setOnce.Add(p.Key)).Select(p => KeyValuePair.Create(p.Key, (object?)p.Value)).ToArray();
        if (fresh.Length > 0) Sink.Write(new AnalyticsLine(Service, "user_set_once", "", fresh));
    }
}
