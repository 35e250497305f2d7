namespace Tilevale.Platform;

/// <summary>What the attribution service calls back with the install's conversion data and app-open attribution.</summary>
public interface IConversionDataReceiver
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>What the attribution service calls back with the answer of a link request.</summary>
public interface IInviteLinkReceiver
{
    void onInviteLinkGenerated(string link);
    void onInviteLinkGeneratedFailure(string error);
    void onOpenStoreLinkGenerated(string link);
}

/// <summary>The local attribution service's knobs (tests and developers).</summary>
public sealed class AttributionSettings
{
    /// <summary>Conversion data delivered once the service starts (JSON text); none when null.</summary>
    public string? ConversionData;

    /// <summary>Invite-link requests fail (as without a network) instead of answering a link.</summary>
    public bool FailInviteLinks;
}

/// <summary>
/// The local attribution service: each event is one line of its sink (name and text values); nothing leaves the
/// machine. It answers on the caller's (main) thread: conversion data when it starts, if its settings hold some, and
/// invite links made locally. Its own debug log goes to the game's debug log.
/// </summary>
public sealed class AttributionService
{
    public const string Service = AnalyticsOutputs.Attribution;

    public static AttributionService Current => GameContext.Current.Get<AttributionService>();

    public AttributionSettings Settings { get; set; } = new();

    public bool IsDebug { get; private set; }
    public string HostPrefix { get; private set; } = "";
    public string HostName { get; private set; } = "";

    /// <summary>The customer user id; empty when none was set.</summary>
    public string CustomerUserId { get; private set; } = "";

    public bool IsInitialised { get; private set; }
    public bool IsStarted { get; private set; }
    public bool CollectsTcfData { get; private set; }

    private IConversionDataReceiver? _receiver;

    private static IAnalyticsSink Sink => AnalyticsOutputs.Current.Of(Service);

    public void setIsDebug(bool on) => IsDebug = on;

    public void setHost(string prefix, string name)
    {
        HostPrefix = prefix ?? "";
        HostName = name ?? "";
    }

    public void setCustomerUserId(string id) => CustomerUserId = id ?? "";

    /// <summary>Initialises with the developer key and app id (never logged); <paramref name="receiver"/> gets the conversion data.</summary>
    public void initSDK(string devKey, string appId, IConversionDataReceiver receiver)
    {
        _receiver = receiver;
        IsInitialised = true;
    }

    public void enableTCFDataCollection(bool on) => CollectsTcfData = on;

    /// <summary>Starts reporting; delivers the configured conversion data, if any.</summary>
    public void startSDK()
    {
        IsStarted = true;
        if (Settings.ConversionData is { } data) _receiver?.onConversionDataSuccess(data);
    }

    /// <summary>One event with its values (text to text, in the given order).</summary>
    public void sendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values) =>
        Sink.Write(new AnalyticsLine(Service, "track", eventName, values.Select(v => KeyValuePair.Create(v.Key, (object?)v.Value)).ToArray()));

    /// <summary>Asks for a user-invite link with <paramref name="parameters"/>; <paramref name="receiver"/> gets the answer.</summary>
    public void generateUserInviteLink(IReadOnlyList<KeyValuePair<string, string>> parameters, IInviteLinkReceiver receiver)
    {
        if (Settings.FailInviteLinks)
        {
            receiver.onInviteLinkGeneratedFailure("no network");
            return;
        }
        string query = string.Join("&", parameters.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value ?? "")));
        receiver.onInviteLinkGenerated("tilevale://invite?" + query);
    }

    /// <summary>The service's id of this device; the local service keeps none.</summary>
    public string getAppsFlyerId() => "";

    /// <summary>The service's own debug log.</summary>
    public void AFLog(string tag, string text)
    {
        if (Log.VerboseEnabled) Log.Verbose(tag + ": " + text);
    }
}
