namespace Tilevale.Platform;

/// <summary>
/// Where each analytics service of the run writes: by default one JSON-lines file per service in the data folder,
/// opened on first use; a test puts an in-memory sink in instead. Disposing the run writes out and closes the files.
/// </summary>
public sealed class AnalyticsOutputs : IDisposable
{
    /// <summary>The event-analytics service.</summary>
    public const string EventAnalytics = "events";

    /// <summary>The attribution service.</summary>
    public const string Attribution = "attribution";

    /// <summary>The product-analytics service and its crash reporter.</summary>
    public const string ProductAnalytics = "product";

    /// <summary>The further analytics service.</summary>
    public const string Further = "further";

    /// <summary>The social service's app events.</summary>
    public const string Social = "social";

    private readonly Dictionary<string, IAnalyticsSink> _sinks = new(StringComparer.Ordinal);
    private readonly List<JsonLinesAnalyticsSink> _files = new();

    public static AnalyticsOutputs Current => GameContext.Current.Get<AnalyticsOutputs>();

    /// <summary>The file a service writes to in the data folder.</summary>
    public static string FileNameOf(string service) => "analytics-" + service + ".jsonl";

    /// <summary>The sink of <paramref name="service"/>.</summary>
    public IAnalyticsSink Of(string service)
    {
        if (_sinks.TryGetValue(service, out var sink)) return sink;
        var file = JsonLinesAnalyticsSink.InDataFolder(FileNameOf(service));
        _files.Add(file);
        _sinks[service] = file;
        return file;
    }

    /// <summary>Puts <paramref name="sink"/> in place for <paramref name="service"/> (tests, tools).</summary>
    public void Use(string service, IAnalyticsSink sink) => _sinks[service] = sink;

    /// <summary>Completes once every file sink has written what was queued before the call.</summary>
    public Task Flush() => Task.WhenAll(_files.Select(f => f.Flush()));

    /// <summary>
    /// The quit path: waits at most <paramref name="limit"/> for the files to take what was queued, so the last
    /// lines of the run (its app end among them) are not lost with the process; a slow disk is logged.
    /// </summary>
    public void FlushBeforeQuit(TimeSpan limit)
    {
        try
        {
            if (!Flush().Wait(limit)) Log.Warn("<color=yellow>AnalyticsOutputs-->FlushBeforeQuit</color> the analytics files were not written within " + limit.TotalSeconds + " s");
        }
        catch (AggregateException e)
        {
            Log.Error("<color=red>AnalyticsOutputs-->FlushBeforeQuit</color> failed", e);
        }
    }

    public void Dispose()
    {
        foreach (var f in _files) f.Dispose();
        _files.Clear();
        _sinks.Clear();
    }
}
