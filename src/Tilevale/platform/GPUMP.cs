
namespace Tilevale.Platform;

/// <summary>
/// The privacy-consent flow, the only code that talks to the consent-form service. <see cref="InitUMP"/> raises the
/// start-up block counter, asks the service to update the consent information, lets it show its form when one is
/// required, hands the outcome to the product-analytics service, and lowers the counter exactly once on every path:
/// an error of either step, a failure of the analytics hand-over, or a service that never answers within
/// <see cref="AnswerLimitSeconds"/>.
/// </summary>
public sealed class GPUMP : Component
{
    /// <summary>How long the start-up is held for a service that does not answer, in real seconds.</summary>
    public const float AnswerLimitSeconds = 30f;

    private sealed class RunState
    {
        public bool isDebug;
        public IConsentFormService Service = new LocalConsentFormService();
        public bool IsConsentHandled;
        public int Requests;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Asks in the service's test mode (EEA geography, the test devices); off in every build.</summary>
    public static bool isDebug { get => Run.isDebug; set => Run.isDebug = value; }

    /// <summary>The hashed ids of the test devices handed to the service in test mode (a deployment setting).</summary>
    public static IReadOnlyList<string> TestDeviceHashedIds
    {
        get
        {
            var ids = DeploymentSettings.Current.GetExtraList("consentTestDevices");
            return ids.Count > 0 ? ids : ["0123456789abcdef0123456789abcdef"];
        }
    }

    /// <summary>The consent-form service in force; the local one unless a test sets another.</summary>
    public static IConsentFormService Service { get => Run.Service; set => Run.Service = value; }

    /// <summary>True once a consent request of this run has ended (on any path).</summary>
    public static bool IsConsentHandled => Run.IsConsentHandled;

    /// <summary>Consent requests started in this run.</summary>
    public static int Requests => Run.Requests;

    private bool _done;
    private IConsentFormService? _service;

    public static void InitUMP()
    {
        Log.Info(CultureInfo.InvariantCulture, $"<color=green>GPUMP-->InitUMP</color> {(isDebug ? "True" : "False")}");
        var scene = EngineLoop.Current?.Scene;
        var node = scene != null ? scene.CreateRoot(nameof(GPUMP)) : new Node(nameof(GPUMP));
        node.AddComponent<GPUMP>().init();
    }

    public void init()
    {
        var parameters = new ConsentRequestParameters();
        if (isDebug)
        {
            parameters.DebugSettings = new ConsentDebugSettings(DebugGeography.EEA, TestDeviceHashedIds);
            parameters.TagForUnderAgeOfConsent = false;
        }
        _service = Service;
        Run.Requests++;
        requestStart();
        _ = ReleaseIfNoAnswer();
        try
        {
            _service.Update(parameters, OnConsentInfoUpdated);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GPUMP-->init</color> the consent request could not start", e);
            Done();
        }
    }

    public static void requestStart()
    {
        Log.Info("<color=green>GPUMP-->requestStart</color>");
        StartupState.Current.AddBlock();
    }

    public static void requestDone()
    {
        Log.Info("<color=green>GPUMP-->requestDone</color>");
        StartupState.Current.RemoveBlock();
    }

    public void OnConsentInfoUpdated(ConsentError? consentError)
    {
        if (_done) return;
        if (consentError != null)
        {
            Log.Error("<color=red>GPUMP-->OnConsentInfoUpdated</color> " + consentError.Message);
            Done();
            return;
        }
        try
        {
            _service!.LoadAndShowConsentFormIfRequired(formError => OnFormDismissed(formError));
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GPUMP-->OnConsentInfoUpdated</color> the consent form could not be shown", e);
            Done();
            return;
        }
        LogStatus();
    }

    private void OnFormDismissed(FormError? formError)
    {
        if (_done) return;
        if (formError != null)
        {
            Log.Error("<color=red>GPUMP-->OnConsentInfoUpdated</color> " + formError.Message);
            Done();
            return;
        }
        try
        {
            // The analytics service takes the outcome once its own check has ended; the start-up does not wait for it.
            var handOn = FirebaseSDK.Instance.SetConsent(_service!.CanRequestAds);
            _ = handOn.ContinueWith(t => Log.Error("<color=red>GPUMP-->OnConsentInfoUpdated</color> the consent could not be handed on", t.Exception!),
                TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (Exception e)
        {
            // The start-up is released all the same; the analytics service keeps the consent it had.
            Log.Error("<color=red>GPUMP-->OnConsentInfoUpdated</color> the consent could not be handed on", e);
        }
        LogStatus();
        Done();
    }

    private void LogStatus() =>
        Log.Info(CultureInfo.InvariantCulture, $"<color=green>GPUMP-->OnConsentInfoUpdated</color> {(isDebug ? "True" : "False")} {_service!.ConsentStatus}");

    private async Task ReleaseIfNoAnswer()
    {
        if (EngineLoop.Current == null) return;
        await Waits.RealSeconds(AnswerLimitSeconds);
        if (_done) return;
        Log.Error("<color=red>GPUMP-->init</color> the consent service has not answered in " + AnswerLimitSeconds + " s; the start-up goes on");
        Done();
    }

    /// <summary>Ends the request: the block is lowered once, whatever path got here first.</summary>
    private void Done()
    {
        if (_done) return;
        _done = true;
        Run.IsConsentHandled = true;
        requestDone();
    }
}
