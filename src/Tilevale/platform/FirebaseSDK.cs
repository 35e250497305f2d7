using System.Text.Json.Nodes;

namespace Tilevale.Platform;

/// <summary>
/// The one gate to the product-analytics service and its crash reporter. Start-up runs the service's dependency
/// check; every later call through <see cref="Analytics"/> or <see cref="Crashlytics"/> waits until the check's
/// outcome is known and is dropped unless it succeeded. The Amazon build never runs the check, so it drops every call.
/// </summary>
public class FirebaseSDK
{
    public enum InitStatus
    {
        None = 0,
        Fail = 1,
        Succ = 2,
    }

    /// <summary>The run's gate (see <see cref="GameContext"/>).</summary>
    public static FirebaseSDK Instance => GameContext.Current.Get<FirebaseSDK>();

    /// <summary>Outcome of the dependency check; <see cref="InitStatus.Fail"/> until a check starts.</summary>
    public InitStatus status = InitStatus.Fail;

    public FirebaseSDKAnalytics Analytics { get; } = new();
    public FirebaseSDKCrashlytics Crashlytics { get; } = new();

    /// <summary>The saved first-open record; empty until <see cref="SetUserProperties"/> loads the saved one.</summary>
    public FirebaseLocalData LocalData = new();

    /// <summary>First successful initialisation on this install, in ms since 1970 UTC; 0 = not yet set.</summary>
    public class FirebaseLocalData : Storage
    {
        public long FirstOpenTime;

        public override string GetName() => nameof(FirebaseLocalData);
    }

    /// <summary>Start-up: true when the service is usable and the install properties are set; false on Amazon or a failed check.</summary>
    public static Task<bool> Init() => Instance.InitService();

    private async Task<bool> InitService()
    {
        if (Util.GetIapProvider() == IapProvider.Amazon) return false;
        if (!await CheckAndFixDependencies()) return false;
        await InitAll();
        return true;
    }

    /// <summary>Runs the service's dependency check; true when the service is usable.</summary>
    public Task<bool> CheckAndFixDependencies()
    {
        status = InitStatus.None;
        _checkStarted = true;
        ProductAnalyticsService.Current.CheckAndFixDependencies(OnDependencies);
        return IsInitSucc();
    }

    private void OnDependencies(string state)
    {
        if (state != ProductAnalyticsService.Available)
        {
            Log.Error("<color=red>FirebaseSDK</color> could not resolve all dependencies: " + state);
            status = InitStatus.Fail;
        }
        else status = InitStatus.Succ;
        Log.Info($"FirebaseSDK status: {status}");
    }

    /// <summary>Completes once the check's outcome is known; true when the service is usable.</summary>
    public async Task<bool> IsInitSucc()
    {
        if (status == InitStatus.None) await AsyncHelp.WaitUntil(() => status != InitStatus.None);
        return status == InitStatus.Succ;
    }

    public Task InitAll()
    {
        Analytics.Init();
        Crashlytics.Init();
        HandOnConsent();
        SetUserProperties();
        return Task.CompletedTask;
    }

    /// <summary>The install-time user properties on the first successful start of this install, and the version on every start.</summary>
    public void SetUserProperties()
    {
        var data = new FirebaseLocalData();
        StorageHelp.Load(ref data);
        LocalData = data;
        if (LocalData.FirstOpenTime == 0)
        {
            LocalData.FirstOpenTime = DateTimeUtil.GetCurrentMillisecondsInUTC();
            LocalData.Save();
            Analytics.SetUserProperty("InstallVersion", AppConfig.Version);
            Analytics.SetUserProperty("FirstOpenTime", LocalData.FirstOpenTime);
            Analytics.SetUserProperty("Level", 0);
            Analytics.SetUserProperty("Dollar", 0f);
        }
        Analytics.SetUserProperty("Version", AppConfig.Version);
    }

    /// <summary>The player id, cut to its first 36 characters, to both services.</summary>
    public void SetPlayerId(string playerId)
    {
        string id = playerId.Length > 36 ? playerId[..36] : playerId;
        Analytics.SetUserId(id);
        Crashlytics.SetUserId(id);
    }

    /// <summary>The remote keys of the A/B-test groups, "ABTest0Group" to "ABTest79Group".</summary>
    private static readonly string[] ABTestKeys =
        Enumerable.Range(0, 80).Select(n => "ABTest" + n.ToString(CultureInfo.InvariantCulture) + "Group").ToArray();

    /// <summary>The player's A/B-test groups: the non-empty remote values "ABTest0Group" to "ABTest79Group", in key order.</summary>
    public List<string> GetABTestGroups()
    {
        var groups = new List<string>();
        foreach (var key in ABTestKeys)
        {
            string group = RemoteConfigParam.GetString(key, "");
            if (group.Length > 0) groups.Add(group);
        }
        return groups;
    }

    /// <summary>Reports each group to the game server under "A_ABTestGroup", one after the other; replies are ignored.</summary>
    public void ReportABTestGroup() => _ = ReportGroups();

    private async Task ReportGroups()
    {
        try
        {
            foreach (var group in GetABTestGroups())
                await ServerCall.Run<string>("FirebaseSDK-->ReportABTestGroup", async net => await net.Save("A_ABTestGroup", new JsonObject { ["abTestGroup"] = group }, false));
        }
        catch (Exception e)
        {
            Log.Error("<color=red>FirebaseSDK-->ReportABTestGroup</color> failed", e);
        }
    }

    /// <summary>The privacy-consent outcome last handed on (null: none yet).</summary>
    public bool? ConsentGranted;

    /// <summary>The consent the service was last given (null: none yet).</summary>
    private bool? _consentHandedOn;

    /// <summary>Whether the dependency check has been started on this run; until then the outcome is not known.</summary>
    private bool _checkStarted;

    /// <summary>
    /// All four consent types granted or denied, once the service is usable. The consent may come before the
    /// service's check has even started (the consent flow runs first in the start-up); it is then kept and handed
    /// on when the service is ready (<see cref="InitAll"/>), so neither order loses it.
    /// </summary>
    public async Task SetConsent(bool isGranted)
    {
        ConsentGranted = isGranted;
        Log.Info($"<color=green>FirebaseSDK-->SetConsent</color> {(isGranted ? "granted" : "denied")}");
        if (!_checkStarted) return;
        if (await IsInitSucc()) HandOnConsent();
    }

    /// <summary>Gives the service the consent last set, unless it already has it.</summary>
    private void HandOnConsent()
    {
        if (ConsentGranted is not bool granted || _consentHandedOn == granted) return;
        _consentHandedOn = granted;
        ProductAnalyticsService.Current.SetConsent(granted);
    }

    /// <summary>Runs <paramref name="call"/> once the gate opens; dropped when the service is unusable. Never fails the caller.</summary>
    internal static void Gated(Action<ProductAnalyticsService> call) => _ = RunGated(call);

    private static async Task RunGated(Action<ProductAnalyticsService> call)
    {
        try
        {
            if (await Instance.IsInitSucc()) call(ProductAnalyticsService.Current);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>FirebaseSDK</color> a call to the product-analytics service failed", e);
        }
    }

    /// <summary>The text a user property or custom key takes: "True"/"False", decimal integers, floats in the device's culture.</summary>
    public static string TextOf<T>(T value) => value switch
    {
        bool b => b ? "True" : "False",
        float f => f.ToString("G7", CultureInfo.CurrentCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        null => "",
        _ => value.ToString() ?? "",
    };
}

/// <summary>The product-analytics side of the gate: every call waits for the gate and acts only if it opens.</summary>
public class FirebaseSDKAnalytics
{
    public void Init() => ProductAnalyticsService.Current.SetCollectionEnabled(true);

    public void SetUserId(string playerId) => FirebaseSDK.Gated(s => s.SetUserId(playerId));

    public void SetCurrentScreen(string screenName, string screenClass) =>
        FirebaseSDK.Gated(s => s.LogEvent(ProductAnalyticsService.ScreenView, [new(ProductAnalyticsService.ScreenName, screenName), new(ProductAnalyticsService.ScreenClass, screenClass)]));

    public void LogEvent(string name) => FirebaseSDK.Gated(s => s.LogEvent(name, []));

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var copy = parameters.ToArray();
        FirebaseSDK.Gated(s => s.LogEvent(name, copy));
    }

    public void SetUserProperty<T>(string name, T property)
    {
        string text = FirebaseSDK.TextOf(property);
        FirebaseSDK.Gated(s => s.SetUserProperty(name, text));
    }

    /// <summary>The service's app-instance id, without waiting for the gate.</summary>
    public Task<string> DisplayAnalyticsInstanceId()
    {
        string id = ProductAnalyticsService.Current.AppInstanceId;
        Log.Info(CultureInfo.InvariantCulture, $"App instance ID: {id}");
        return Task.FromResult(id);
    }
}

/// <summary>The crash-reporter side of the gate, with the same waiting and dropping.</summary>
public class FirebaseSDKCrashlytics
{
    public void Init()
    {
    }

    public void SetUserId(string playerId) => FirebaseSDK.Gated(s => s.SetCrashUserId(playerId));

    public void SetCustomKey<T>(string key, T value)
    {
        string text = FirebaseSDK.TextOf(value);
        FirebaseSDK.Gated(s => s.SetCustomKey(key, text));
    }

    public void Log(string message) => FirebaseSDK.Gated(s => s.CrashLog(message));

    public void LogException(Exception exception) => FirebaseSDK.Gated(s => s.RecordException(exception));
}

/// <summary>The local product-analytics service's knobs (tests and developers).</summary>
public sealed class ProductAnalyticsSettings
{
    /// <summary>What the dependency check answers: <see cref="ProductAnalyticsService.Available"/> or the name of an unavailable
    /// state; null holds the answer until <see cref="ProductAnalyticsService.AnswerHeldCheck"/>.</summary>
    public string? DependencyState = ProductAnalyticsService.Available;
}

/// <summary>
/// The local product-analytics service with its crash reporter: events, user properties, screen views, consent and
/// crash keys are lines of its sink; nothing leaves the machine. It answers its dependency check at once.
/// </summary>
public sealed class ProductAnalyticsService
{
    public const string Service = AnalyticsOutputs.ProductAnalytics;
    public const string Available = "Available";
    public const string ScreenView = "screen_view";
    public const string ScreenName = "screen_name";
    public const string ScreenClass = "screen_class";

    // The service's own event and parameter names.
    public const string EventAppOpen = "app_open";
    public const string EventLevelUp = "level_up";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string ParameterLevel = "level";
    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";
    public const string ParameterValue = "value";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterItemName = "item_name";

    public static ProductAnalyticsService Current => GameContext.Current.Get<ProductAnalyticsService>();

    public ProductAnalyticsSettings Settings { get; set; } = new();

    public bool CollectionEnabled { get; private set; }

    /// <summary>This install's id at the service; the local service keeps one per run.</summary>
    public string AppInstanceId { get; } = Guid.NewGuid().ToString("N");

    private static IAnalyticsSink Sink => AnalyticsOutputs.Current.Of(Service);

    private static void Write(string kind, string name, params (string Key, object? Value)[] values) =>
        Sink.Write(new AnalyticsLine(Service, kind, name, values.Select(v => KeyValuePair.Create(v.Key, v.Value)).ToArray()));

    private Action<string>? _heldCheck;

    public void CheckAndFixDependencies(Action<string> answer)
    {
        if (Settings.DependencyState is { } state) answer(state);
        else _heldCheck = answer;
    }

    /// <summary>Answers a dependency check held by the settings.</summary>
    public void AnswerHeldCheck(string state)
    {
        var answer = _heldCheck;
        _heldCheck = null;
        answer?.Invoke(state);
    }

    public void SetCollectionEnabled(bool on) => CollectionEnabled = on;

    public void SetUserId(string id) => Write("user_id", "", ("user_id", id));

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Sink.Write(new AnalyticsLine(Service, "event", name, parameters.Select(p => KeyValuePair.Create(p.Key, (object?)p.Value)).ToArray()));

    public void SetUserProperty(string name, string value) => Write("user_property", name, ("value", value));

    public void SetConsent(bool granted)
    {
        string v = granted ? "granted" : "denied";
        Write("consent", "", ("ad_storage", v), ("analytics_storage", v), ("ad_user_data", v), ("ad_personalization", v));
    }

    public void SetCrashUserId(string id) => Write("crash_user_id", "", ("user_id", id));

    private readonly Dictionary<string, string> _crashKeys = new(StringComparer.Ordinal);

    /// <summary>The crash reporter's custom keys as last set, in the order first set; a crash file carries them.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> CrashKeys
    {
        get { lock (_crashKeys) return _crashKeys.ToArray(); }
    }

    public void SetCustomKey(string key, string value)
    {
        lock (_crashKeys) _crashKeys[key] = value;
        Write("crash_key", key, ("value", value));
    }

    public void CrashLog(string message) => Write("crash_log", "", ("message", message));

    public void RecordException(Exception e) => Write("crash_exception", e.GetType().Name, ("message", e.Message));
}
