namespace Tilevale.Platform;

/// <summary>The outcome of a social-service login: an error text, whether the player cancelled, the raw answer.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled, string RawResult);

/// <summary>The social service's profile of the logged-in player.</summary>
public sealed record SocialProfile(string UserId, string Email, string FirstName, string MiddleName, string LastName);

/// <summary>
/// The social sign-in service as the account calls it: initialise, report an app activation, log in with read
/// permissions, the login state, a profile request, log out and the current profile. Callbacks come on the main thread.
/// </summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    /// <summary>Initialises; <paramref name="onHideUnity"/> receives whether the game is shown while the service's own screens are up.</summary>
    void Init(Action onInit, Action<bool> onHideUnity);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    bool IsLoggedIn { get; }
    /// <summary>A profile request ("me?fields=id,name"); the answer is a key/value dictionary, null on an error.</summary>
    void API(string query, string method, Action<IReadOnlyDictionary<string, string>?> callback);
    void LogOut();
    SocialProfile? CurrentProfile { get; }
}

/// <summary>The platform account's credential states.</summary>
public enum CredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
}

/// <summary>The platform's authorisation error codes.</summary>
public enum AuthorizationErrorCode
{
    Unknown = 1000,
    Canceled = 1001,
    InvalidResponse = 1002,
    NotHandled = 1003,
    Failed = 1004,
}

/// <summary>An error of the platform account sign-in.</summary>
public sealed record PlatformAuthError(AuthorizationErrorCode Code, string Text);

/// <summary>A credential of the platform account sign-in (absent parts are null).</summary>
public sealed record PlatformCredential(string? UserId, string? Email, PlatformFullName? FullName);

public sealed record PlatformFullName(string? GivenName, string? MiddleName, string? FamilyName);

/// <summary>
/// The platform account sign-in as the account calls it. Login options: include full name 1, include e-mail 2.
/// Callbacks are delivered when <see cref="Update"/> runs (each frame).
/// </summary>
public interface IPlatformSignIn
{
    bool IsCurrentPlatformSupported { get; }
    void SetCredentialsRevokedCallback(Action<string> callback);
    void Update();
    void GetCredentialState(string userId, Action<CredentialState> ok, Action<PlatformAuthError> error);
    void LoginWithAppleId(int options, Action<PlatformCredential> ok, Action<PlatformAuthError> error);
}

/// <summary>A desktop has no platform account sign-in: it reports "not supported" and its button stays hidden.</summary>
public sealed class DesktopPlatformSignIn : IPlatformSignIn
{
    public bool IsCurrentPlatformSupported => false;
    public void SetCredentialsRevokedCallback(Action<string> callback) { }
    public void Update() { }

    public void GetCredentialState(string userId, Action<CredentialState> ok, Action<PlatformAuthError> error) =>
        error(new PlatformAuthError(AuthorizationErrorCode.NotHandled, "not supported"));

    public void LoginWithAppleId(int options, Action<PlatformCredential> ok, Action<PlatformAuthError> error) =>
        error(new PlatformAuthError(AuthorizationErrorCode.NotHandled, "not supported"));
}

/// <summary>The account services in force for a run: the local profiles and the desktop's unsupported platform sign-in.</summary>
public static class AccountServices
{
    private sealed class RunState
    {
        public ISocialService? Social;
        public IPlatformSignIn PlatformSignIn = new DesktopPlatformSignIn();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static ISocialService Social
    {
        get => Run.Social ??= new LocalAccountService(LocalAccountStore.Current, new WindowAccountPicker());
        set => Run.Social = value;
    }

    public static IPlatformSignIn PlatformSignIn { get => Run.PlatformSignIn; set => Run.PlatformSignIn = value; }
}

/// <summary>Asks the player which local profile to sign in with; answers null when they cancel.</summary>
public interface ILocalAccountPicker
{
    void Pick(LocalAccountStore store, Action<LocalAccount?> answer);
}

/// <summary>
/// The social sign-in of a build without the social service: local profiles, kept by <see cref="LocalAccountStore"/>
/// outside the game's data folder as a provider keeps its accounts, picked or created in a small dialog. The
/// profile request answers the profile's id and name.
/// </summary>
public sealed class LocalAccountService : ISocialService
{
    private readonly LocalAccountStore _store;
    private readonly ILocalAccountPicker _picker;
    private LocalAccount? _current;

    public LocalAccountService(LocalAccountStore store, ILocalAccountPicker picker)
    {
        _store = store;
        _picker = picker;
    }

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action onInit, Action<bool> onHideUnity)
    {
        IsInitialized = true;
        onInit();
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        _picker.Pick(_store, account =>
        {
            if (account == null)
            {
                callback(new SocialLoginResult(null, true, ""));
                return;
            }
            _current = account;
            _store.MarkUsed(account.id);
            callback(new SocialLoginResult(null, false, "{\"granted\":\"" + string.Join(",", permissions) + "\"}"));
        });
    }

    /// <summary>The member of the profile answer holding the account's token.</summary>
    public const string TokenMember = "token";

    /// <summary>The deployment setting holding the sign-in service's key (its tokens are signed with it).</summary>
    public const string AccountTokenKeySetting = "accountTokenKey";

    /// <summary>The provider the local profiles stand in for (the social sign-in's).</summary>
    public const int SocialTypeOfProfiles = 1;

    public bool IsLoggedIn => _current != null;

    public void API(string query, string method, Action<IReadOnlyDictionary<string, string>?> callback)
    {
        if (_current == null || method != "GET" || !query.StartsWith("me", StringComparison.Ordinal))
        {
            callback(null);
            return;
        }
        var answer = new Dictionary<string, string> { ["id"] = _current.id, ["name"] = _current.name };
        // The service's token for the account, signed with its key (deployment settings), which the game server checks.
        string serviceKey = DeploymentSettings.Current.GetExtraText(AccountTokenKeySetting);
        if (serviceKey.Length >= Tilevale.Protocol.AccountTokens.MinKeyLength)
            answer[TokenMember] = Tilevale.Protocol.AccountTokens.Issue(serviceKey, SocialTypeOfProfiles, _current.id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        callback(answer);
    }

    public void LogOut() => _current = null;

    public SocialProfile? CurrentProfile => _current == null ? null : new SocialProfile(_current.id, "", _current.name, "", "");
}

/// <summary>Picks in the game window with <see cref="LocalAccountUI"/>; cancels when the window cannot open.</summary>
public sealed class WindowAccountPicker : ILocalAccountPicker
{
    public void Pick(LocalAccountStore store, Action<LocalAccount?> answer)
    {
        var ui = UI.UIHelp.Open(new UI.UIOpenEventParams(LocalAccountUI.ScreenName, 0, "", "", new LocalAccountUI.Request(store, answer), null));
        if (ui == null)
        {
            Log.Warn("<color=yellow>WindowAccountPicker-->Pick</color> the profile window could not open");
            answer(null);
        }
    }
}
