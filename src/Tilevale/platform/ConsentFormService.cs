namespace Tilevale.Platform;

/// <summary>The consent status as the consent-form service reports it (only its name is logged).</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

public sealed record ConsentDebugSettings(DebugGeography DebugGeography, IReadOnlyList<string> TestDeviceHashedIds);

/// <summary>The request: whether the user is under the age of consent, and the test mode's settings.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
    public ConsentDebugSettings? DebugSettings;
}

public sealed record ConsentError(string Message);

public sealed record FormError(string Message);

/// <summary>
/// The consent-form service, called in this order: update the consent information, load and show the form if
/// required (a service with no form to show calls back at once with no error), then read the status and whether
/// ads may be requested. Callbacks come on the main thread.
/// </summary>
public interface IConsentFormService
{
    void Update(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated);
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);
    ConsentStatus ConsentStatus { get; }
    bool CanRequestAds { get; }
}

/// <summary>
/// A desktop build asks no consent form: the information update answers at once that none is required, the form
/// step calls back at once, and ads may be requested.
/// </summary>
public sealed class LocalConsentFormService : IConsentFormService
{
    public ConsentRequestParameters? LastRequest { get; private set; }

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated)
    {
        LastRequest = parameters;
        onUpdated(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed) => onDismissed(null);

    public ConsentStatus ConsentStatus => ConsentStatus.NotRequired;

    public bool CanRequestAds => true;
}
