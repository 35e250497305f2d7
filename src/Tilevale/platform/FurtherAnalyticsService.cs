using System.Text.Json.Nodes;

namespace Tilevale.Platform;

/// <summary>How the local further analytics service answers its initialisation.</summary>
public enum FurtherAnalyticsAnswer
{
    Success = 0,
    Fail = 1,
    Never = 2,

    /// <summary>The call itself throws (a broken service library).</summary>
    Throw = 3,
}

/// <summary>
/// The local further analytics service: its reports (key events, parameter events, the app-use timing calls and
/// receipts) are lines of its sink; nothing leaves the machine. It answers its requests on a later frame, on the
/// main thread, as its knobs say.
/// </summary>
public sealed class FurtherAnalyticsService
{
    public const string Service = AnalyticsOutputs.Further;

    public static FurtherAnalyticsService Current => GameContext.Current.Get<FurtherAnalyticsService>();

    public FurtherAnalyticsAnswer Answer = FurtherAnalyticsAnswer.Success;

    /// <summary>Frames the initialisation answer waits (1: the next frame).</summary>
    public int AnswerAfterFrames = 1;

    /// <summary>The service's id of the player once initialised; null when it gives none.</summary>
    public string? OpenId = "local-open-id";

    /// <summary>The service's user id once initialised.</summary>
    public string UserId = "local-user-id";

    /// <summary>What the measure-data request answers (JSON text); null makes it fail.</summary>
    public string? MeasureData = "{\"measures\":{}}";

    /// <summary>The user tag the conversion-data request answers; null derives it from the data ("organic" or "paid").</summary>
    public string? UserTag;

    public bool IsInitialised { get; private set; }

    /// <summary>The attribution service's id handed over, "" until then.</summary>
    public string AttributionId { get; private set; } = "";

    private static IAnalyticsSink Sink => AnalyticsOutputs.Current.Of(Service);

    private static void Write(string kind, string name, params (string Key, object? Value)[] values) =>
        Sink.Write(new AnalyticsLine(Service, kind, name, values.Select(v => KeyValuePair.Create(v.Key, v.Value)).ToArray()));

    /// <summary>Starts the initialisation; one of the callbacks hears the answer later, or none (knob).</summary>
    public void Init(string productId, string channelId, Action<string> onSuccess, Action<string> onFail)
    {
        if (Answer == FurtherAnalyticsAnswer.Throw) throw new InvalidOperationException("further analytics service failed to start");
        Write("init", "", ("product_id", productId), ("channel_id", channelId));
        _ = AnswerInit(onSuccess, onFail);
    }

    private async Task AnswerInit(Action<string> onSuccess, Action<string> onFail)
    {
        await Waits.Frames(Math.Max(1, AnswerAfterFrames));
        switch (Answer)
        {
            case FurtherAnalyticsAnswer.Success:
                IsInitialised = true;
                onSuccess("ok");
                break;
            case FurtherAnalyticsAnswer.Fail:
                onFail("local service set to fail");
                break;
        }
    }

    /// <summary>Measure-data requests so far.</summary>
    public int MeasureRequests { get; private set; }

    public void RequestMeasureData(Action<string> onSuccess, Action<string> onFail)
    {
        MeasureRequests++;
        _ = AnswerMeasure(onSuccess, onFail);
    }

    private async Task AnswerMeasure(Action<string> onSuccess, Action<string> onFail)
    {
        await Waits.NextFrame();
        if (MeasureData is { } data) onSuccess(data);
        else onFail("no measure data");
    }

    public string? GetOpenId() => IsInitialised ? OpenId : null;

    public string GetUserId() => IsInitialised ? UserId : "";

    public void SetAttributionId(string id)
    {
        AttributionId = id;
        Write("attribution_id", "", ("id", id));
    }

    /// <summary>A report that is a name alone.</summary>
    public void LogKeyEvent(string name) => Write("event", name);

    /// <summary>A report with text parameters, in the order given.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        Sink.Write(new AnalyticsLine(Service, "event", name, parameters.Select(p => KeyValuePair.Create(p.Key, (object?)p.Value)).ToArray()));

    /// <summary>Turns the attribution's conversion data into the service's user tag; data that is not a JSON object fails.</summary>
    public void RequestConversionData(string conversionData, Action<string> onSuccess, Action<string> onFail) =>
        _ = AnswerConversion(conversionData, onSuccess, onFail);

    private async Task AnswerConversion(string conversionData, Action<string> onSuccess, Action<string> onFail)
    {
        await Waits.NextFrame();
        JsonObject? data;
        try
        {
            data = JsonUtil.Parse(conversionData) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            data = null;
        }
        if (data == null)
        {
            onFail("conversion data is not a JSON object");
            return;
        }
        string tag = UserTag ?? (string.Equals(JsonUtil.TextOf(data["af_status"]), "Non-organic", StringComparison.OrdinalIgnoreCase) ? "paid" : "organic");
        Write("user_tag", "", ("tag", tag));
        onSuccess(tag);
    }

    public void BecomeActive() => Write("become_active", "");

    public void ResignActive() => Write("resign_active", "");

    public void GuestLogin(string playerId) => Write("guest_login", "", ("player_id", playerId));

    public void InitDurationReport(string serverName, string serverZone, string userId, string gameId) =>
        Write("duration_report", "", ("server_name", serverName), ("server_zone", serverZone), ("user_id", userId), ("game_id", gameId));

    // Receipts are checked by the store service; only their sizes are kept here, never their text.
    public void ReportGooglePlayReceipt(string playerId, string purchaseJson, string signature) =>
        Write("receipt", "GooglePlay", ("player_id", playerId), ("json_length", purchaseJson.Length), ("signature_length", signature.Length));

    public void ReportAppleReceipt(string playerId, string receipt, bool isBase64) =>
        Write("receipt", "Apple", ("player_id", playerId), ("receipt_length", receipt.Length), ("base64", isBase64));
}
